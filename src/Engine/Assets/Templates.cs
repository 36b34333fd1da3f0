using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Reads templates stored as JSON files with the extension ".template". A template is one object:
/// <code>
/// { "active": true, "layer": 5, "tag": "Untagged",
///   "position": [0, 0, 0], "rotation": [0, 0, 0], "scale": [1, 1, 1],
///   "components": [ { "type": "Client.UI.Core.UISprite", "enabled": true,
///                     "fields": { "mWidth": 200, "color": [1, 1, 1, 1],
///                                 "label": { "ref": "Body/Text", "component": "UILabel" },
///                                 "atlas": { "asset": "atlases/common" } } } ],
///   "children": [ { "name": "Body", ... } ] }
/// </code>
/// The root takes its name from the file; every key is optional except the children's "name" and each component's "type". Rotation is Euler degrees. Component types are
/// named in full or by their own name when that is unique. Fields are the component's stored fields (public or
/// marked <see cref="SerializeFieldAttribute"/>); values are numbers, texts, booleans, enum names or numbers, arrays
/// for vectors, quaternions, colours and rects, arrays for lists, an array of rows of one length for a two-dimensional
/// array (<c>[[a, b], [c, d]]</c>, row by row), an array of keys for an animation curve (each
/// <c>[time, value]</c> or <c>[time, value, inTangent, outTangent]</c>, at distinct times), objects for [Serializable] classes
/// and structs, <c>{"ref": path, "component": type}</c> for an object or component of the template (path of child names
/// from the template's root, "" for the root; without "component", the first component of the field's type, also of an
/// interface it names) and <c>{"asset": path}</c> for a resource. A value that does not fit its field, or a reference
/// that leads to no object of the template, refuses the whole template with an error naming the field.
/// </summary>
public static class Templates
{
    private static readonly JsonSerializerOptions fallbackOptions = new() { IncludeFields = true };

    [ThreadStatic] private static NullabilityInfoContext? nullability;

    /// <summary>Builds a template from its JSON text; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static GameObject Parse(string json, string name)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                ?? throw new InvalidDataException("the template is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the template is not valid JSON: {e.Message}", e);
        }
        var template = GameObject.CreateTemplate(name);
        var pending = new List<(Component Component, JsonObject Fields, string Where)>();
        try
        {
            Fill(template, root, template, pending, name);
            foreach (var (component, fields, where) in pending) SetFields(component, fields, template, where);
            template.SetActive(Bool(root, "active", name) ?? true);
        }
        catch
        {
            EngineObject.DestroyImmediate(template);
            throw;
        }
        return template;
    }

    internal static EngineObject? Load(string file, string name, Type requested)
        => requested.IsAssignableFrom(typeof(GameObject)) ? Parse(TextAsset.DecodeUtf8(Resources.ReadContentFile(file)), name) : null;

    private static void Fill(GameObject go, JsonObject node, GameObject root, List<(Component, JsonObject, string)> pending, string where)
    {
        if (!ReferenceEquals(go, root)) go.SetActive(Bool(node, "active", where) ?? true);
        if (node["layer"] is { } layer) go.Layer = Read<int>(layer, $"{where}.layer");
        if (node["tag"] is { } tag) go.Tag = Read<string>(tag, $"{where}.tag");
        var t = go.Transform;
        if (node["position"] is { } p) t.LocalPosition = (Vector3)Convert(p, typeof(Vector3), root, $"{where}.position")!;
        if (node["rotation"] is { } r) t.LocalEulerAngles = (Vector3)Convert(r, typeof(Vector3), root, $"{where}.rotation")!;
        if (node["scale"] is { } s) t.LocalScale = (Vector3)Convert(s, typeof(Vector3), root, $"{where}.scale")!;

        if (node["components"] is JsonArray components)
        {
            for (int i = 0; i < components.Count; i++)
            {
                var at = $"{where}.components[{i}]";
                if (components[i] is not JsonObject c) throw new InvalidDataException($"{at} is not an object");
                var typeName = (c["type"] is { } typeNode ? Read<string>(typeNode, $"{at}.type") : null) ?? throw new InvalidDataException($"{at} has no type");
                var type = ComponentTypes.Find(typeName) ?? throw new InvalidDataException($"{at}: there is no component type \"{typeName}\"");
                var component = go.AddComponent(type);
                if (component is Behaviour b && Bool(c, "enabled", at) is { } enabled) b.Enabled = enabled;
                if (c["fields"] is JsonObject fields) pending.Add((component, fields, at));
            }
        }
        if (node["children"] is JsonArray children)
        {
            for (int i = 0; i < children.Count; i++)
            {
                var at = $"{where}.children[{i}]";
                if (children[i] is not JsonObject child) throw new InvalidDataException($"{at} is not an object");
                var childName = (child["name"] is { } nameNode ? Read<string>(nameNode, $"{at}.name") : null) ?? throw new InvalidDataException($"{at} has no name");
                var childObject = new GameObject(childName);
                childObject.Transform.SetParent(go.Transform, false);
                Fill(childObject, child, root, pending, $"{where}/{childName}");
            }
        }
    }

    private static void SetFields(object target, JsonObject fields, GameObject root, string where)
    {
        var type = target.GetType();
        foreach (var (key, value) in fields)
        {
            var field = StoredField(type, key) ?? throw new InvalidDataException($"{where}: {type.Name} has no stored field \"{key}\"");
            // A null is refused where the field may not hold one: it would fail at every later use instead of here.
            if (value is null && !field.FieldType.IsValueType && (nullability ??= new NullabilityInfoContext()).Create(field).WriteState == NullabilityState.NotNull)
                throw new InvalidDataException($"{where}.{key}: {type.Name}.{field.Name} may not be null");
            var converted = Convert(value, field.FieldType, root, $"{where}.{key}");
            if (converted is not null && !field.FieldType.IsInstanceOfType(converted))
                throw new InvalidDataException($"{where}.{key}: a {converted.GetType().Name} does not fit {type.Name}.{field.Name}, a field of type {field.FieldType.Name}");
            field.SetValue(target, converted);
        }
    }

    /// <summary>The stored field of that name, the most derived one first: the fields a copy of the object carries.</summary>
    private static FieldInfo? StoredField(Type type, string name) => Array.Find(Cloner.StoredFields(type), f => f.Name == name);

    private static object? Convert(JsonNode? node, Type type, GameObject root, string where)
    {
        try
        {
            if (node is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
            if (node is JsonObject o && o["ref"] is { } reference) return Reference(reference.GetValue<string>(), o["component"]?.GetValue<string>(), type, root, where);
            if (node is JsonObject a && a["asset"] is { } asset)
            {
                var path = asset.GetValue<string>();
                return Resources.Load(path, type) ?? throw new InvalidDataException($"{where}: there is no {type.Name} resource \"{path}\"");
            }
            // A shader is named as the shader table knows it.
            if (type == typeof(Rendering.Shader) && node.GetValueKind() == JsonValueKind.String)
            {
                var name = node.GetValue<string>();
                return Rendering.Shader.Find(name) ?? throw new InvalidDataException($"{where}: there is no shader \"{name}\"");
            }
            if (type.IsEnum) return node.GetValueKind() == JsonValueKind.String ? Enum.Parse(type, node.GetValue<string>()) : Enum.ToObject(type, node.GetValue<long>());
            if (type == typeof(Vector2))
            {
                var v = Floats(node, 2, 2, where);
                return new Vector2(v[0], v[1]);
            }
            if (type == typeof(Vector3))
            {
                var v = Floats(node, 3, 3, where);
                return new Vector3(v[0], v[1], v[2]);
            }
            if (type == typeof(Vector4))
            {
                var v = Floats(node, 4, 4, where);
                return new Vector4(v[0], v[1], v[2], v[3]);
            }
            if (type == typeof(Quaternion))
            {
                var q = Floats(node, 3, 4, where);
                return q.Length == 3 ? EulerAngles.ToQuaternion(q[0], q[1], q[2]) : Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
            }
            if (type == typeof(Color))
            {
                var c = Floats(node, 3, 4, where);
                return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
            }
            if (type == typeof(Rect))
            {
                var r = Floats(node, 4, 4, where);
                return new Rect(r[0], r[1], r[2], r[3]);
            }
            if (type == typeof(AnimationCurve) && node is JsonArray keys) return Curve(keys, where);
            if (type.IsArray && type.GetArrayRank() == 2 && node is JsonArray rows) return Grid(rows, type.GetElementType()!, root, where);
            if (type.IsArray && node is JsonArray items)
            {
                var element = type.GetElementType()!;
                var array = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], element, root, $"{where}[{i}]"), i);
                return array;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && node is JsonArray list)
            {
                var element = type.GetGenericArguments()[0];
                var result = (IList)Activator.CreateInstance(type)!;
                for (int i = 0; i < list.Count; i++) result.Add(Convert(list[i], element, root, $"{where}[{i}]"));
                return result;
            }
            if (node is JsonObject fields && type.IsDefined(typeof(SerializableAttribute), false) && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
            {
                var instance = Activator.CreateInstance(type)!;
                SetFields(instance, fields, root, where);
                return instance;
            }
            return node.Deserialize(type, fallbackOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException($"{where}: the value {node?.ToJsonString()} does not fit {type.Name} ({e.Message})", e);
        }
    }

    private static object Reference(string path, string? componentName, Type type, GameObject root, string where)
    {
        // A reference names an object of this template by its path of child names from the root; nothing leads
        // up and out of it, to the objects of whatever scene the template is copied into.
        if (path.Split('/').Any(part => part is "." or "..") || path.StartsWith('/'))
            throw new InvalidDataException($"{where}: \"{path}\" leads outside the template; a reference names an object of the template by its path from the root");
        var t = path.Length == 0 ? root.Transform : root.Transform.Find(path) ?? throw new InvalidDataException($"{where}: the template has no object \"{path}\"");
        if (componentName is not null)
        {
            var ct = ComponentTypes.Find(componentName) ?? throw new InvalidDataException($"{where}: there is no component type \"{componentName}\"");
            var component = t.GameObject.GetComponent(ct) ?? throw new InvalidDataException($"{where}: \"{path}\" has no {componentName}");
            return type.IsInstanceOfType(component) ? component
                : throw new InvalidDataException($"{where}: the {ct.Name} of \"{path}\" does not fit a field of type {type.Name}");
        }
        if (type.IsAssignableFrom(typeof(GameObject))) return t.GameObject;
        // A field typed by an interface takes the first component of the object that has it.
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            return t.GameObject.GetComponent(type) ?? throw new InvalidDataException($"{where}: \"{path}\" has no {type.Name}");
        throw new InvalidDataException($"{where}: a field of type {type.Name} cannot hold an object of the template");
    }

    // A grid is a list of rows of equal length, row by row: [[a, b], [c, d]] puts a at [0, 0], b at [0, 1] and c at
    // [1, 0]. An empty list is a grid of no rows and no columns.
    private static Array Grid(JsonArray rows, Type element, GameObject root, string where)
    {
        int columns = rows.Count == 0 ? 0 : rows[0] is JsonArray first ? first.Count : -1;
        var grid = Array.CreateInstance(element, rows.Count, Math.Max(0, columns));
        for (int r = 0; r < rows.Count; r++)
        {
            var at = $"{where}[{r}]";
            if (rows[r] is not JsonArray row) throw new InvalidDataException($"{at}: a row of a grid is an array");
            if (row.Count != columns)
                throw new InvalidDataException($"{at}: the row has {row.Count} entries where row 0 has {columns}; the rows of a grid are of one length");
            for (int c = 0; c < columns; c++)
            {
                var value = Convert(row[c], element, root, $"{at}[{c}]");
                if (value is not null && !element.IsInstanceOfType(value))
                    throw new InvalidDataException($"{at}[{c}]: a {value.GetType().Name} does not fit a grid of {element.Name}");
                grid.SetValue(value, r, c);
            }
        }
        return grid;
    }

    private static AnimationCurve Curve(JsonArray keys, string where)
    {
        var curve = new AnimationCurve();
        for (int i = 0; i < keys.Count; i++)
        {
            var at = $"{where}[{i}]";
            var k = Floats(keys[i], 2, 4, at);
            if (k.Length == 3) throw new InvalidDataException($"{at}: a key is [time, value] or [time, value, inTangent, outTangent]");
            var key = k.Length == 2 ? new Keyframe(k[0], k[1]) : new Keyframe(k[0], k[1], k[2], k[3]);
            if (curve.AddKey(key) < 0) throw new InvalidDataException($"{at}: there is a key at time {k[0]} already");
        }
        return curve;
    }

    private static float[] Floats(JsonNode? node, int min, int max, string where)
    {
        if (node is not JsonArray a || a.Count < min || a.Count > max)
            throw new InvalidDataException($"{where}: expected an array of {(min == max ? $"{min}" : $"{min} or {max}")} numbers");
        return [.. a.Select(x => x!.GetValue<float>())];
    }

    private static T Read<T>(JsonNode node, string where)
    {
        try { return node.GetValue<T>(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{where}: expected a {typeof(T).Name}", e);
        }
    }

    private static bool? Bool(JsonObject node, string key, string where) => node[key] is { } v ? Read<bool>(v, $"{where}.{key}") : null;
}
