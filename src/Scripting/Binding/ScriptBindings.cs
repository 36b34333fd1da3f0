namespace Scripting.Binding;

/// <summary>
/// The explicit list of what scripts can reach: host classes with their members, enumerations, and the
/// delegate types that Lua functions can become. Build it once and install it into a state with
/// <see cref="LuaState.Install"/>; each class's member tables and call thunks are made here, once.
/// </summary>
public sealed class ScriptBindings
{
    internal List<ClassInfo> Classes { get; } = [];
    internal List<(string Name, KeyValuePair<string, double>[] Values)> Enums { get; } = [];
    internal Dictionary<Type, Delegate> DelegateFactories { get; } = [];

    /// <summary>
    /// Registers host class <typeparamref name="T"/> under a global name (dots make nested tables, as in
    /// "Game.Sprite"). Asking again for the same name adds to the same class.
    /// </summary>
    public ClassBinding<T> Class<T>(string name) => new(Find(name, typeof(T)));

    /// <summary>
    /// Makes host delegates of type <typeparamref name="D"/> callable from Lua: register their call as the
    /// instance method "__call" of the returned binding. The class has no global name.
    /// </summary>
    public ClassBinding<D> Callable<D>() where D : Delegate => new(Find(NestedName(typeof(D)), typeof(D), global: false));

    /// <summary>A type's name with the names of the types it is nested in ("EventDelegate.Callback").</summary>
    private static string NestedName(Type type) => type.DeclaringType is { } outer ? NestedName(outer) + "." + type.Name : type.Name;

    /// <summary>Registers a class with static members only (a C# static class cannot be a type argument).</summary>
    public ClassBinding<StaticClass> Static(string name) => new(Find(name, null));

    /// <summary>Registers an enumeration as a table of its names and numeric values.</summary>
    public ScriptBindings Enum<E>(string name) where E : struct, Enum
    {
        var values = System.Enum.GetValues<E>()
            .Select(v => new KeyValuePair<string, double>(v.ToString(), Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)))
            .ToArray();
        Enums.Add((name, values));
        return this;
    }

    /// <summary>
    /// Registers how a Lua function becomes a delegate of type <typeparamref name="D"/>, for example
    /// <c>Delegate&lt;Action&lt;string&gt;&gt;(f =&gt; s =&gt; f.Call(ScriptErrorMode.Raise, s))</c>.
    /// Arguments, fields and events of that type then accept Lua functions.
    /// </summary>
    public ScriptBindings Delegate<D>(Func<LuaFunction, D> factory) where D : Delegate
    {
        DelegateFactories[typeof(D)] = factory;
        return this;
    }

    private ClassInfo Find(string name, Type? type, bool global = true)
    {
        var info = Classes.Find(c => c.Name == name);
        if (info is null)
        {
            info = new ClassInfo(name, type) { Global = global };
            Classes.Add(info);
        }
        else if (info.Type != type)
        {
            throw new ArgumentException($"'{name}' is already registered for {info.Type?.Name ?? "static members"}");
        }
        return info;
    }
}

/// <summary>The type argument of a class registered with <see cref="ScriptBindings.Static"/>; it has no instances.</summary>
public sealed class StaticClass
{
    private StaticClass()
    {
    }
}

internal sealed class ClassInfo(string name, Type? type)
{
    internal string Name { get; } = name;

    /// <summary>The host type whose objects use this class's members; null for a static class.</summary>
    internal Type? Type { get; } = type;

    /// <summary>Whether the class table is placed under its name in the globals.</summary>
    internal bool Global { get; init; } = true;

    internal Dictionary<string, MethodInfo> Methods { get; } = [];
    internal Dictionary<string, Thunk> Getters { get; } = [];
    internal Dictionary<string, Thunk> Setters { get; } = [];
    internal Dictionary<string, EventInfo> Events { get; } = [];
    internal Dictionary<string, Thunk> StaticGetters { get; } = [];
    internal Dictionary<string, Thunk> StaticSetters { get; } = [];
    internal Dictionary<string, EventInfo> StaticEvents { get; } = [];
}

internal sealed class MethodInfo(bool hasSelf)
{
    /// <summary>Whether the first argument is the object the method is called on.</summary>
    internal bool HasSelf { get; set; } = hasSelf;
    internal List<Thunk> Overloads { get; } = [];
}

internal sealed record EventInfo(Thunk Add, Thunk Remove);
