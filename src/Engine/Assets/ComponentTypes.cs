using System.Reflection;

namespace Engine;

/// <summary>Component types by name, for stored data (templates, clips) that names them.</summary>
internal static class ComponentTypes
{
    // Process-wide: an index of the loaded assemblies' types, the same for every engine; guarded by indexGate.
    private static Dictionary<string, Type?>? componentTypes;
    private static int indexedAssemblies;
    private static readonly object indexGate = new();

    /// <summary>A component type by full name, or by its own name when only one loaded type has it.</summary>
    public static Type? Find(string name)
    {
        lock (indexGate)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (componentTypes is null || (!componentTypes.ContainsKey(name) && assemblies.Length != indexedAssemblies))
            {
                componentTypes = Index(assemblies);
                indexedAssemblies = assemblies.Length;
            }
            return componentTypes.GetValueOrDefault(name);
        }
    }

    private static Dictionary<string, Type?> Index(Assembly[] assemblies)
    {
        var map = new Dictionary<string, Type?>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic) continue;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t == typeof(Transform) || t.GetConstructor(Type.EmptyTypes) is null) continue;
                map[t.FullName!] = t;
                if (t.IsDefined(typeof(StoredByFullNameAttribute), false)) continue;
                // A short name shared by two types is ambiguous: it then resolves to nothing.
                map[t.Name] = map.TryGetValue(t.Name, out var seen) && seen != t ? null : t;
            }
        }
        return map;
    }
}

/// <summary>Marks a component type that stored objects name only by its full name, so its short name stays with another type.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class StoredByFullNameAttribute : Attribute;
