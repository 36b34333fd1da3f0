using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// Marks an instance method (public or not) of a component as a message handler: it can be called by name
/// through <see cref="GameObject.SendMessage(string, object?)"/>, <see cref="GameObject.BroadcastMessage"/>, <see cref="Behaviour.Invoke"/>
/// and the toolkit's named callbacks. Only marked methods can be called by name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class MessageAttribute : Attribute
{
    public MessageAttribute(string? name = null) => Name = name;

    /// <summary>The name to call it by; the method's own name when null.</summary>
    public string? Name { get; }
}

/// <summary>Whether a message sent by name must find a handler; one that must and does not is logged as an error.</summary>
public enum SendMessageOptions
{
    RequireReceiver,
    DontRequireReceiver,
}

/// <summary>One callable message handler of a component type.</summary>
public sealed class MessageHandler
{
    private readonly Func<object, object?[], object?> call;

    internal MessageHandler(string name, MethodInfo method)
    {
        Name = name;
        Method = method;
        Parameters = method.GetParameters();
        call = Compile(method);
    }

    public string Name { get; }

    public MethodInfo Method { get; }

    public IReadOnlyList<ParameterInfo> Parameters { get; }

    public Type ReturnType => Method.ReturnType;

    /// <summary>
    /// Calls the handler on <paramref name="target"/>. Throws <see cref="ArgumentException"/> when the argument
    /// count or types do not fit; an exception thrown by the handler itself propagates unchanged.
    /// </summary>
    public object? Invoke(object target, params object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(target);
        arguments ??= [];
        if (!Method.DeclaringType!.IsInstanceOfType(target))
            throw new ArgumentException($"{target.GetType().Name} has no handler {Method.DeclaringType.Name}.{Name}.", nameof(target));
        if (arguments.Length != Parameters.Count)
            throw new ArgumentException($"{Method.DeclaringType.Name}.{Name} takes {Parameters.Count} argument(s), not {arguments.Length}.", nameof(arguments));
        for (int i = 0; i < arguments.Length; i++)
        {
            var type = Parameters[i].ParameterType;
            var arg = arguments[i];
            bool fits = arg is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(arg);
            if (!fits)
                throw new ArgumentException($"{Method.DeclaringType.Name}.{Name} takes {type.Name} as argument {i + 1}, not {arg?.GetType().Name ?? "null"}.", nameof(arguments));
        }
        return call(target, arguments);
    }

    private static Func<object, object?[], object?> Compile(MethodInfo method)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var parameters = method.GetParameters().Select((p, i) =>
            (Expression)Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType));
        Expression call = Expression.Call(Expression.Convert(target, method.DeclaringType!), method, parameters);
        call = method.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<object, object?[], object?>>(call, target, args).Compile();
    }
}

/// <summary>The table of message handlers of each component type, built once per type from its marked methods.</summary>
public static class Messages
{
    // Process-wide: a type's message handlers are a fact of the type.
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, MessageHandler>> tables = new();

    /// <summary>The handler <paramref name="name"/> of the type, searched from the most derived type up through its bases.</summary>
    public static MessageHandler? Find(Type type, string name)
        => For(type).TryGetValue(name, out var h) ? h : null;

    /// <summary>Every handler of the type by name.</summary>
    public static IReadOnlyDictionary<string, MessageHandler> For(Type type) => tables.GetOrAdd(type, Build);

    private static IReadOnlyDictionary<string, MessageHandler> Build(Type type)
    {
        var table = new Dictionary<string, MessageHandler>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var own = new HashSet<string>(StringComparer.Ordinal);
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var mark = m.GetCustomAttribute<MessageAttribute>(inherit: true);
                if (mark is null) continue;
                var name = mark.Name ?? m.Name;
                if (m.IsGenericMethodDefinition || m.GetParameters().Any(p => p.ParameterType.IsByRef))
                    throw new InvalidOperationException($"{t.Name}.{m.Name} cannot be a message handler: generic and by-reference parameters are not supported.");
                if (!own.Add(name))
                    throw new InvalidOperationException($"{t.Name} has two message handlers named {name}.");
                // A derived type's handler hides its base's handler of the same name.
                table.TryAdd(name, new MessageHandler(name, m));
            }
        }
        return table;
    }

    /// <summary>
    /// Calls the handler <paramref name="name"/> of one component with the argument, if it has one: a handler without
    /// parameters is called without it. A failure inside the handler is logged. True when a handler was found.
    /// </summary>
    public static bool Deliver(Component target, string name, object? argument)
    {
        var handler = Find(target.GetType(), name);
        if (handler is null) return false;
        try
        {
            switch (handler.Parameters.Count)
            {
                case 0: handler.Invoke(target); break;
                case 1: handler.Invoke(target, argument); break;
                default:
                    Debug.LogError($"{target.GetType().Name}.{name} takes {handler.Parameters.Count} arguments and cannot receive a message.", target);
                    break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, target);
        }
        return true;
    }
}
