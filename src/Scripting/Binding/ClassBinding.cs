/*
 * Collects typed host delegates into a ClassInfo, which holds a class's methods, properties and
 * events by name. Each registration wraps its delegate in a thunk of the matching signature;
 * methods go through Add, which groups overloads, while properties and events are stored directly.
 * Calls return the binding itself, so they can be chained. Events go through the state of the Lua
 * function a script passes in, so a binding is tied to no particular state.
 */
namespace Scripting.Binding;

/// <summary>
/// Adds members to one registered class. A method whose first parameter is the class type is an instance
/// method (scripts call it as <c>obj:Name(...)</c>); any other is static (<c>Class.Name(...)</c>).
/// Constructors are static methods named "New". Registering a name again adds an overload; overloads are
/// chosen by argument count, then by argument types, in registration order.
/// </summary>
public readonly struct ClassBinding<T>
{
    /// <summary>
    /// A reference shared by copies of this struct, so chained calls fill the same ClassInfo.
    /// </summary>
    private readonly ClassInfo info;

    internal ClassBinding(ClassInfo info) => this.info = info;

    /// <summary>
    /// No parameter can hold the object, so this form is registered as static.
    /// </summary>
    public ClassBinding<T> Method(string name, Action fn) => Add(name, new ActionThunk(fn), false);
    /// <summary>
    /// Also static: R is only the result, even when it equals T, as in a "New" without arguments.
    /// </summary>
    public ClassBinding<T> Method<R>(string name, Func<R> fn) => Add(name, new FuncThunk<R>(fn), false);
    /// <summary>
    /// The comparison is exact. A first parameter of a base class or interface of T does not count
    /// as the object, and the method is registered as static.
    /// </summary>
    public ClassBinding<T> Method<A1>(string name, Action<A1> fn) => Add(name, new ActionThunk<A1>(fn), typeof(A1) == typeof(T));
    /// <summary>
    /// The last type argument is the result and takes no part in the self test; only A1 does.
    /// </summary>
    public ClassBinding<T> Method<A1, R>(string name, Func<A1, R> fn) => Add(name, new FuncThunk<A1, R>(fn), typeof(A1) == typeof(T));
    public ClassBinding<T> Method<A1, A2>(string name, Action<A1, A2> fn) => Add(name, new ActionThunk<A1, A2>(fn), typeof(A1) == typeof(T));
    public ClassBinding<T> Method<A1, A2, R>(string name, Func<A1, A2, R> fn) => Add(name, new FuncThunk<A1, A2, R>(fn), typeof(A1) == typeof(T));
    public ClassBinding<T> Method<A1, A2, A3>(string name, Action<A1, A2, A3> fn) => Add(name, new ActionThunk<A1, A2, A3>(fn), typeof(A1) == typeof(T));
    public ClassBinding<T> Method<A1, A2, A3, R>(string name, Func<A1, A2, A3, R> fn) => Add(name, new FuncThunk<A1, A2, A3, R>(fn), typeof(A1) == typeof(T));
    public ClassBinding<T> Method<A1, A2, A3, A4>(string name, Action<A1, A2, A3, A4> fn) => Add(name, new ActionThunk<A1, A2, A3, A4>(fn), typeof(A1) == typeof(T));
    public ClassBinding<T> Method<A1, A2, A3, A4, R>(string name, Func<A1, A2, A3, A4, R> fn) => Add(name, new FuncThunk<A1, A2, A3, A4, R>(fn), typeof(A1) == typeof(T));
    public ClassBinding<T> Method<A1, A2, A3, A4, A5>(string name, Action<A1, A2, A3, A4, A5> fn) => Add(name, new ActionThunk<A1, A2, A3, A4, A5>(fn), typeof(A1) == typeof(T));
    public ClassBinding<T> Method<A1, A2, A3, A4, A5, R>(string name, Func<A1, A2, A3, A4, A5, R> fn) => Add(name, new FuncThunk<A1, A2, A3, A4, A5, R>(fn), typeof(A1) == typeof(T));
    public ClassBinding<T> Method<A1, A2, A3, A4, A5, A6>(string name, Action<A1, A2, A3, A4, A5, A6> fn) => Add(name, new ActionThunk<A1, A2, A3, A4, A5, A6>(fn), typeof(A1) == typeof(T));
    public ClassBinding<T> Method<A1, A2, A3, A4, A5, A6, R>(string name, Func<A1, A2, A3, A4, A5, A6, R> fn) => Add(name, new FuncThunk<A1, A2, A3, A4, A5, A6, R>(fn), typeof(A1) == typeof(T));
    public ClassBinding<T> Method<A1, A2, A3, A4, A5, A6, A7>(string name, Action<A1, A2, A3, A4, A5, A6, A7> fn) => Add(name, new ActionThunk<A1, A2, A3, A4, A5, A6, A7>(fn), typeof(A1) == typeof(T));
    public ClassBinding<T> Method<A1, A2, A3, A4, A5, A6, A7, R>(string name, Func<A1, A2, A3, A4, A5, A6, A7, R> fn) => Add(name, new FuncThunk<A1, A2, A3, A4, A5, A6, A7, R>(fn), typeof(A1) == typeof(T));
    public ClassBinding<T> Method<A1, A2, A3, A4, A5, A6, A7, A8>(string name, Action<A1, A2, A3, A4, A5, A6, A7, A8> fn) => Add(name, new ActionThunk<A1, A2, A3, A4, A5, A6, A7, A8>(fn), typeof(A1) == typeof(T));
    public ClassBinding<T> Method<A1, A2, A3, A4, A5, A6, A7, A8, R>(string name, Func<A1, A2, A3, A4, A5, A6, A7, A8, R> fn) => Add(name, new FuncThunk<A1, A2, A3, A4, A5, A6, A7, A8, R>(fn), typeof(A1) == typeof(T));

    public ClassBinding<T> Method<A1, A2, A3, A4, A5, A6, A7, A8, A9>(string name, Action<A1, A2, A3, A4, A5, A6, A7, A8, A9> fn) => Add(name, new ActionThunk<A1, A2, A3, A4, A5, A6, A7, A8, A9>(fn), typeof(A1) == typeof(T));
    public ClassBinding<T> Method<A1, A2, A3, A4, A5, A6, A7, A8, A9, R>(string name, Func<A1, A2, A3, A4, A5, A6, A7, A8, A9, R> fn) => Add(name, new FuncThunk<A1, A2, A3, A4, A5, A6, A7, A8, A9, R>(fn), typeof(A1) == typeof(T));
    /// <summary>
    /// The widest form; ten parameters are accepted only without a result. For an instance method
    /// the object is one of them, which leaves nine for the script to pass.
    /// </summary>
    public ClassBinding<T> Method<A1, A2, A3, A4, A5, A6, A7, A8, A9, A10>(string name, Action<A1, A2, A3, A4, A5, A6, A7, A8, A9, A10> fn) => Add(name, new ActionThunk<A1, A2, A3, A4, A5, A6, A7, A8, A9, A10>(fn), typeof(A1) == typeof(T));

    /// <summary>A property or field of the object; without a setter it is read-only to scripts.</summary>
    public ClassBinding<T> Property<V>(string name, Func<T, V> get, Action<T, V>? set = null)
    {
        // Stored by name, so registering a property again replaces its getter instead of adding an
        // overload.
        info.Getters[name] = new FuncThunk<T, V>(get);
        // Without a setter, Setters is left untouched.
        if (set is not null) info.Setters[name] = new ActionThunk<T, V>(set);
        return this;
    }

    /// <summary>
    /// The thunks take no object, and they go into tables separate from the instance ones, so a
    /// static and an instance property may share a name.
    /// </summary>
    public ClassBinding<T> StaticProperty<V>(string name, Func<V> get, Action<V>? set = null)
    {
        info.StaticGetters[name] = new FuncThunk<V>(get);
        if (set is not null) info.StaticSetters[name] = new ActionThunk<V>(set);
        return this;
    }

    /// <summary>
    /// An event or callback of the object: scripts call <c>obj.Name:Add(fn)</c> and <c>obj.Name:Remove(fn)</c>.
    /// The function becomes a <typeparamref name="D"/> through its delegate factory and stays referenced
    /// until it is removed.
    /// </summary>
    public ClassBinding<T> Event<D>(string name, Action<T, D> add, Action<T, D> remove) where D : Delegate
    {
        // Subscribe and Unsubscribe must receive the same key, or a removal would not match its
        // addition. The event "Opened" of a class "Door" gets "Door.Opened".
        string key = info.Name + "." + name;
        // The state comes from the function the script passes in. The pair holds the adding thunk
        // first, then the removing one.
        info.Events[name] = new EventInfo(
            new ActionThunk<T, LuaFunction>((self, fn) => fn.State.Subscribe(self, key, fn, add)),
            new ActionThunk<T, LuaFunction>((self, fn) => fn.State.Unsubscribe(self, key, fn, remove)));
        return this;
    }

    /// <summary>A static event or callback: <c>Class.Name:Add(fn)</c> and <c>Class.Name:Remove(fn)</c>.</summary>
    public ClassBinding<T> StaticEvent<D>(string name, Action<D> add, Action<D> remove) where D : Delegate
    {
        // Has the same form as an instance event's key; the null object passed below is what sets
        // a static subscription apart.
        string key = info.Name + "." + name;
        // Subscribe expects a delegate that takes an object as well, so the lambda drops that
        // argument. The type arguments are written out because null and an untyped lambda give the
        // compiler nothing to infer them from.
        info.StaticEvents[name] = new EventInfo(
            new ActionThunk<LuaFunction>(fn => fn.State.Subscribe<object?, D>(null, key, fn, (_, d) => add(d))),
            new ActionThunk<LuaFunction>(fn => fn.State.Unsubscribe<object?, D>(null, key, fn, (_, d) => remove(d))));
        return this;
    }

    /// <summary>
    /// The common end of the Method forms: finds or creates the entry for the name and appends the
    /// thunk, which keeps overloads in registration order.
    /// </summary>
    private ClassBinding<T> Add(string name, Thunk thunk, bool hasSelf)
    {
        if (!info.Methods.TryGetValue(name, out var method)) info.Methods[name] = method = new MethodInfo(hasSelf);
        // A name counts as an instance method only while all its overloads take the object first.
        // One static overload makes it false, and later instance overloads cannot set it back.
        method.HasSelf &= hasSelf;
        method.Overloads.Add(thunk);
        return this;
    }
}
