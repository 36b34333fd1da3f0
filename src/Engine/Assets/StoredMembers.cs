using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Checks what a loader read from a content file against the members' declarations: a member, list entry or map
/// value that holds null where its declaration does not allow null (a JSON <c>null</c> in the file) is named, so
/// that the loader refuses the asset at once instead of failing at every later use.
/// </summary>
public static class StoredMembers
{
    /// <summary>How deep the data of one asset nests at most; deeper data is not walked further.</summary>
    public const int MaxDepth = 32;

    [ThreadStatic] private static NullabilityInfoContext? nullability;

    /// <summary>The path of the first stored field that holds a forbidden null ("Bones[2].Name"); null when there is none.</summary>
    public static string? FindNull(object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return Walk(root, "", 0, new HashSet<object>(ReferenceEqualityComparer.Instance));
    }

    /// <summary>Throws an <see cref="InvalidDataException"/> naming the first forbidden null of the asset's data.</summary>
    public static void RequireNoNull(object root, string asset)
    {
        if (FindNull(root) is { } member)
            throw new InvalidDataException($"{asset}: the member {member} is null");
    }

    private static string? Walk(object target, string prefix, int depth, HashSet<object> seen)
    {
        if (depth > MaxDepth || !seen.Add(target)) return null;
        var context = nullability ??= new NullabilityInfoContext();
        foreach (var field in target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.DeclaringType is { } declaring && (declaring == typeof(EngineObject) || declaring == typeof(DataAsset))) continue;
            if (field.IsDefined(typeof(System.Text.Json.Serialization.JsonIgnoreAttribute)) || field.IsDefined(typeof(NonSerializedAttribute))) continue;
            if (field.FieldType.IsValueType) continue;
            var info = context.Create(field);
            string name = prefix + field.Name;
            object? value = field.GetValue(target);
            if (value is null)
            {
                if (info.ReadState == NullabilityState.NotNull) return name;
                continue;
            }
            if (Entries(value, info, name, depth, seen) is { } found) return found;
        }
        return null;
    }

    private static string? Entries(object value, NullabilityInfo info, string name, int depth, HashSet<object> seen)
    {
        switch (value)
        {
            case string:
                return null;
            case IDictionary map:
            {
                bool required = info.GenericTypeArguments.Length == 2 && info.GenericTypeArguments[1].ReadState == NullabilityState.NotNull;
                foreach (DictionaryEntry entry in map)
                {
                    string at = $"{name}[{entry.Key}]";
                    if (entry.Value is null)
                    {
                        if (required) return at;
                    }
                    else if (Walkable(entry.Value.GetType()) && Walk(entry.Value, at + ".", depth + 1, seen) is { } found) return found;
                }
                return null;
            }
            case IList list:
            {
                var element = info.ElementType ?? (info.GenericTypeArguments.Length == 1 ? info.GenericTypeArguments[0] : null);
                bool required = element is { ReadState: NullabilityState.NotNull };
                for (int i = 0; i < list.Count; i++)
                {
                    string at = $"{name}[{i}]";
                    object? item = list[i];
                    if (item is null)
                    {
                        if (required) return at;
                    }
                    else if (item is IList inner && element is not null)
                    {
                        if (Entries(inner, element, at, depth + 1, seen) is { } found) return found;
                    }
                    else if (Walkable(item.GetType()) && Walk(item, at + ".", depth + 1, seen) is { } found) return found;
                }
                return null;
            }
            default:
                return Walkable(value.GetType()) ? Walk(value, name + ".", depth + 1, seen) : null;
        }
    }

    // Our own data classes; assets referred to by a member are checked by their own loaders.
    private static bool Walkable(Type type) =>
        type.IsClass && !typeof(EngineObject).IsAssignableFrom(type)
        && type.Namespace is { } ns && (ns == "Engine" || ns.StartsWith("Engine.", StringComparison.Ordinal) || ns == "Client" || ns.StartsWith("Client.", StringComparison.Ordinal));
}
