namespace Scripting.Binding;

// The attributes below declare script access at the type and the member. A source generator reads them
// and writes the registration a binding list gets (the same fluent calls of ScriptBindings and
// ClassBinding that adapters write by hand): one typed thunk per member, overloads grouped under their
// shared name in declaration order. The generated list is GeneratedBindings.Register of the assembly.

/// <summary>
/// Exports a class, struct, static class or enumeration under a global name (its own name unless given;
/// dots make nested tables). Only the members marked <see cref="ScriptMemberAttribute"/>,
/// <see cref="ScriptGetterAttribute"/> or <see cref="ScriptSetterAttribute"/> are exported; an
/// enumeration exports all its values.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, Inherited = false)]
public sealed class ScriptClassAttribute : Attribute
{
    public ScriptClassAttribute()
    {
    }

    public ScriptClassAttribute(string name) => Name = name;

    public string? Name { get; }
}

/// <summary>
/// Exports a method, constructor (as "New"), property, field or event under its own name or the given
/// one. Methods with optional parameters get one form per argument count. A property or field with a
/// public setter is read-write unless <see cref="ReadOnly"/>; properties of structs are read-only.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event, AllowMultiple = true)]
public sealed class ScriptMemberAttribute : Attribute
{
    public ScriptMemberAttribute()
    {
    }

    public ScriptMemberAttribute(string name) => Name = name;

    public string? Name { get; }

    public bool ReadOnly { get; set; }

    /// <summary>
    /// For a collection: scripts read it as a sequence, a table with a copy of its elements taken at each
    /// read, instead of the collection object itself. Such a member is read-only.
    /// </summary>
    public bool Sequence { get; set; }
}

/// <summary>Exports a parameterless method as the read side of a property of the given name.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class ScriptGetterAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Exports a one-parameter method as the write side of a property of the given name.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class ScriptSetterAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// Makes host delegates of this type callable from Lua: <c>d(...)</c> on the value a script reads calls
/// the delegate. Turning a Lua function into one stays a delegate factory of the binding list.
/// </summary>
[AttributeUsage(AttributeTargets.Delegate, Inherited = false)]
public sealed class ScriptCallableAttribute : Attribute;

/// <summary>
/// Exports a type of another assembly that cannot carry the attributes itself, with the listed members:
/// "Name" (all its overloads, under its own name), "script=Name" (under another name), "Name:get" (a
/// property or field read-only) and "New" (the constructors). Operators are reached by their metadata
/// name under a metamethod name ("__add=op_Addition"). Placed on the assembly.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptImportAttribute(Type type, string name, params string[] members) : Attribute
{
    public Type Type { get; } = type;

    public string Name { get; } = name;

    public IReadOnlyList<string> Members { get; } = members;
}
