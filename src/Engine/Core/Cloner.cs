using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Marks a non-public field as part of a component's stored state, so that copies made by
/// <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/> carry its value. Public fields are stored unless
/// marked <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// Copies a hierarchy: objects, components and the stored fields of each component. References to objects
/// and components inside the copied hierarchy are pointed at their copies; references outside stay as they
/// are. Arrays (one- and two-dimensional), lists and [Serializable] classes are copied deeply; other values that are not stored keep the
/// value the component's constructor gave them.
/// </summary>
internal static class Cloner
{
    private const int MaxDepth = 10;

    // Process-wide: a type's copy plan is a fact of the type.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> plans = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"{original.GetType().Name} cannot be instantiated; only scene objects and components can.", nameof(original)),
        };
        if (parent is not null && !parent.IsAlive) throw new ArgumentException("The parent has been destroyed.", nameof(parent));

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var copyRoot = CopyObject(sourceRoot, map, pairs);
        copyRoot.Name = sourceRoot.Name + "(Clone)";
        foreach (var (source, copy) in pairs) CopyFields(source, copy, map, 0);

        var t = copyRoot.Transform;
        var src = sourceRoot.Transform;
        if (parent is not null) parent.LinkCopiedChild(t);
        if (parent is null || worldPositionStays)
        {
            t.Position = src.Position;
            t.Rotation = src.Rotation;
            if (parent is null) t.LocalScale = src.LossyScale;
        }
        copyRoot.RefreshActivation();
        return (T)map[original];
    }

    private static GameObject CopyObject(GameObject source, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var copy = GameObject.CreateInert(source);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.CopyLocal(source.Transform);
        foreach (var c in source.components)
        {
            if (c is Transform || !c.IsAlive) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            copy.AddCopiedComponent(cc);
            if (c is Behaviour b) ((Behaviour)cc).Enabled = b.Enabled;
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in source.Transform.ChildrenSnapshot())
        {
            var childCopy = CopyObject(child.GameObject, map, pairs);
            copy.Transform.LinkCopiedChild(childCopy.Transform);
        }
        return copy;
    }

    private static void CopyFields(object source, object copy, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        foreach (var f in StoredFields(source.GetType()))
        {
            var value = f.GetValue(source);
            if (TryCopy(value, map, depth, out var copied)) f.SetValue(copy, copied);
        }
    }

    private static bool TryCopy(object? value, Dictionary<EngineObject, EngineObject> map, int depth, out object? copy)
    {
        copy = value;
        switch (value)
        {
            case null:
            case string:
            // Shaders are shared, like the assets they stand for.
            case Rendering.Shader:
                return true;
            case EngineObject o:
                copy = map.TryGetValue(o, out var mapped) ? mapped : o;
                return true;
            case Delegate:
                return false;
        }
        var type = value.GetType();
        if (type.IsValueType) return true;
        if (depth >= MaxDepth) return false;
        if (value is Array { Rank: 2 } grid)
        {
            var result = Array.CreateInstance(type.GetElementType()!, grid.GetLength(0), grid.GetLength(1));
            for (int r = 0; r < grid.GetLength(0); r++)
                for (int c = 0; c < grid.GetLength(1); c++)
                    if (TryCopy(grid.GetValue(r, c), map, depth + 1, out var e)) result.SetValue(e, r, c);
            copy = result;
            return true;
        }
        // A grid of more dimensions is run-time state that no template stores: the copy keeps its own.
        if (value is Array { Rank: > 2 }) return false;
        if (value is Array array)
        {
            var result = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++)
                if (TryCopy(array.GetValue(i), map, depth + 1, out var e)) result.SetValue(e, i);
            copy = result;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var result = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var item in source)
                result.Add(TryCopy(item, map, depth + 1, out var e) ? e : null);
            copy = result;
            return true;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var result = Activator.CreateInstance(type)!;
            CopyFields(value, result, map, depth + 1);
            copy = result;
            return true;
        }
        return false;
    }

    /// <summary>The stored fields of a type: public or [SerializeField], not static, readonly or [NonSerialized].</summary>
    internal static FieldInfo[] StoredFields(Type type) => plans.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(object) && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) fields.Add(f);
            }
        }
        return [.. fields];
    });
}
