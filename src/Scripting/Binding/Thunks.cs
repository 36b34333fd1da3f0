/*
 * Adapts typed host delegates to Lua's stack-based calls, with separate classes by parameter count
 * and by whether there is a result. ScriptFunction groups thunks by Arity, uses Accepts to pick
 * among those sharing a count, then calls Invoke, or InvokeOn when it has already read the object.
 * Both read arguments from fixed stack positions, run the delegate, push its result if it has one,
 * and return the number of values pushed. A thunk holds only its delegate, arity and self type;
 * state and stack arrive with each call, so nothing from one call is left for the next.
 */
using System.Runtime.CompilerServices;
using Scripting.Marshalling;

namespace Scripting.Binding;

/// <summary>
/// A typed call of one host function from Lua: reads its arguments from the Lua stack, calls the delegate
/// and pushes the result. Made once when a class is registered; nothing on the call path is looked up
/// by reflection or boxed.
/// </summary>
internal abstract class Thunk(int arity, Type? selfType = null)
{
    /// <summary>
    /// Counts every parameter of the delegate, the object included: a method called as obj:f(x) has
    /// arity 2. ScriptFunction uses it as an index into its overload table, so it must equal the
    /// number of stack positions that Invoke reads.
    /// </summary>
    internal int Arity { get; } = arity;

    /// <summary>Calls the function with the arguments at 1..Arity; returns the number of results pushed.</summary>
    internal abstract int Invoke(LuaState s, nint L);

    /// <summary>Whether the arguments have this overload's types.</summary>
    internal abstract bool Accepts(LuaState s, nint L);

    /// <summary>
    /// The type of the first parameter when it is a class, so that the object a method is called on can be
    /// read and checked without going through the generic reader; null when there is no such parameter.
    /// </summary>
    internal Type? SelfType { get; } = selfType;

    /// <summary>
    /// <see cref="Invoke"/> with the first argument already read and checked as a <see cref="SelfType"/>
    /// (the other arguments are read as there).
    /// </summary>
    internal virtual int InvokeOn(LuaState s, nint L, object self) => throw new InvalidOperationException("this call has no object parameter");

    /// <summary>The first parameter's type when it is a class: values of it are references that need no conversion.</summary>
    private protected static Type? ClassOrNull<A>() => typeof(A).IsValueType ? null : typeof(A);

    /// <summary>
    /// Reinterprets the reference without any type check, so a wrong object would not throw here
    /// but corrupt whatever uses it. It is valid only when A is a reference type and the object is
    /// an A; ScriptFunction ensures this by calling InvokeOn only with a non-null SelfType and an
    /// object that TryReadSelf returned for it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected static A As<A>(object self) => Unsafe.As<object, A>(ref self);
}

/// <summary>
/// Passes no self type, so SelfType is null and InvokeOn stays the base version that throws.
/// ScriptFunction does not reach it, because it calls InvokeOn only when onlySelf, taken from
/// SelfType, is not null.
/// </summary>
internal sealed class ActionThunk(Action fn) : Thunk(0)
{
    internal override int Invoke(LuaState s, nint L)
    {
        // An exception from the delegate is not caught here. It travels up to
        // LuaEntryPoints.Guarded, which turns it into a failure message before control goes back
        // to Lua's native frames.
        fn();
        // Zero means that no value is handed back; Lua fills in nil where the caller expects one.
        return 0;
    }

    /// <summary>
    /// There is nothing to check, since the argument count was matched before this is asked. Of two
    /// overloads without parameters, Choose would therefore take the first in the list.
    /// </summary>
    internal override bool Accepts(LuaState s, nint L) => true;
}

/// <summary>
/// The result is pushed by its declared type R, not by the runtime type of the value: a delegate
/// declared to return object goes through the marshaller for object even when it returns a string.
/// </summary>
internal sealed class FuncThunk<R>(Func<R> fn) : Thunk(0)
{
    internal override int Invoke(LuaState s, nint L)
    {
        // The delegate finishes before Push starts, so if it throws, no result has been put on the
        // stack.
        ValueMarshaller<R>.Push(s, L, fn());
        return 1;
    }

    internal override bool Accepts(LuaState s, nint L) => true;
}

/// <summary>
/// ClassOrNull is evaluated for the actual type argument: string gives typeof(string), int gives
/// null. With null, an instance method gets no direct path in ScriptFunction, and its object is
/// read by the marshaller in Invoke.
/// </summary>
internal sealed class ActionThunk<A1>(Action<A1> fn) : Thunk(1, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        // Index 1 is the first argument, because Lua numbers a C function's arguments from the
        // bottom of its stack frame.
        fn(ValueMarshaller<A1>.Read(s, L, 1));
        return 0;
    }

    /// <summary>
    /// Asked only when several overloads share this arity. A lone candidate is invoked at once, and
    /// a value of the wrong type is then left for Read to deal with.
    /// </summary>
    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1);

    /// <summary>
    /// Reached only for instance methods. A static function whose first parameter is a class has a
    /// SelfType too, but ScriptFunction leaves onlySelf null for it and calls Invoke.
    /// </summary>
    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        fn(As<A1>(self));
        return 0;
    }
}

internal sealed class FuncThunk<A1, R>(Func<A1, R> fn) : Thunk(1, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        // Runs from the inside out: read, call, push. The argument stays below the result on the
        // stack; Lua takes the returned number of values from the top and discards the rest.
        ValueMarshaller<R>.Push(s, L, fn(ValueMarshaller<A1>.Read(s, L, 1)));
        return 1;
    }

    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        // Must give the same outcome as Invoke for the same object, because ScriptFunction picks
        // between the two on each call by whether TryReadSelf succeeds. Change both together.
        ValueMarshaller<R>.Push(s, L, fn(As<A1>(self)));
        return 1;
    }
}

/// <summary>
/// Fits an instance method with one script argument or a static function with two. For obj:move(3)
/// Lua passes the object at 1 and the 3 at 2, so the count is 2 and matches the arity.
/// </summary>
internal sealed class ActionThunk<A1, A2>(Action<A1, A2> fn) : Thunk(2, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        // C# evaluates arguments from left to right, so if both reads would throw, the one for
        // position 1 is the one reported.
        fn(ValueMarshaller<A1>.Read(s, L, 1), ValueMarshaller<A2>.Read(s, L, 2));
        return 0;
    }

    /// <summary>
    /// For an instance method, InvokeAny has only established that position 1 holds a userdata; the
    /// check of A1 is where the object's own type enters the choice.
    /// </summary>
    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1) && ValueMarshaller<A2>.Accepts(s, L, 2);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        // The second argument is still at 2: reading the object beforehand does not take it off
        // the stack, so the positions are the same as in Invoke.
        fn(As<A1>(self), ValueMarshaller<A2>.Read(s, L, 2));
        return 0;
    }
}

/// <summary>
/// The last type parameter is the result and takes no stack position, so three type parameters give
/// arity 2. ActionThunk with three type parameters has arity 3.
/// </summary>
internal sealed class FuncThunk<A1, A2, R>(Func<A1, A2, R> fn) : Thunk(2, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        ValueMarshaller<R>.Push(s, L, fn(ValueMarshaller<A1>.Read(s, L, 1), ValueMarshaller<A2>.Read(s, L, 2)));
        return 1;
    }

    /// <summary>
    /// Choose takes the first candidate that answers true, not the closest match, so where two
    /// overloads accept the same values, their order in the list decides.
    /// </summary>
    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1) && ValueMarshaller<A2>.Accepts(s, L, 2);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        ValueMarshaller<R>.Push(s, L, fn(As<A1>(self), ValueMarshaller<A2>.Read(s, L, 2)));
        return 1;
    }
}

/// <summary>
/// The compiler does not compare the arity literal with the type parameters. With 2 here,
/// ScriptFunction would file the thunk under two arguments, and Invoke would read position 3, which
/// such a call does not fill.
/// </summary>
internal sealed class ActionThunk<A1, A2, A3>(Action<A1, A2, A3> fn) : Thunk(3, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        // The numbers must be true stack positions, since errors are worded from them. For an
        // instance method, Describe subtracts one: an argument exception with index 3 is reported
        // as argument #2, which is how the script counts when it calls with a colon.
        fn(ValueMarshaller<A1>.Read(s, L, 1), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3));
        return 0;
    }

    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1) && ValueMarshaller<A2>.Accepts(s, L, 2) && ValueMarshaller<A3>.Accepts(s, L, 3);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        fn(As<A1>(self), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3));
        return 0;
    }
}

internal sealed class FuncThunk<A1, A2, A3, R>(Func<A1, A2, A3, R> fn) : Thunk(3, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        // The delegate may call back into Lua and reach this same thunk again. Arguments and
        // result live only in locals and on the stack, so the inner call does not disturb the
        // outer one; a field used as scratch space would break that.
        ValueMarshaller<R>.Push(s, L, fn(ValueMarshaller<A1>.Read(s, L, 1), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3)));
        return 1;
    }

    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1) && ValueMarshaller<A2>.Accepts(s, L, 2) && ValueMarshaller<A3>.Accepts(s, L, 3);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        ValueMarshaller<R>.Push(s, L, fn(As<A1>(self), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3)));
        return 1;
    }
}

/// <summary>
/// As the only overload of an instance method, this is refused when three values arrive: byCount
/// has no entry at 3, and CountMessage, leaving out the object, says that the method takes 3
/// arguments, got 2.
/// </summary>
internal sealed class ActionThunk<A1, A2, A3, A4>(Action<A1, A2, A3, A4> fn) : Thunk(4, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        fn(ValueMarshaller<A1>.Read(s, L, 1), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4));
        return 0;
    }

    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1) && ValueMarshaller<A2>.Accepts(s, L, 2) && ValueMarshaller<A3>.Accepts(s, L, 3) && ValueMarshaller<A4>.Accepts(s, L, 4);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        fn(As<A1>(self), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4));
        return 0;
    }
}

internal sealed class FuncThunk<A1, A2, A3, A4, R>(Func<A1, A2, A3, A4, R> fn) : Thunk(4, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        ValueMarshaller<R>.Push(s, L, fn(ValueMarshaller<A1>.Read(s, L, 1), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4)));
        return 1;
    }

    /// <summary>
    /// The result type plays no part in the choice. An ActionThunk with the same parameter types
    /// answers the same, and whichever comes first in the list is called.
    /// </summary>
    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1) && ValueMarshaller<A2>.Accepts(s, L, 2) && ValueMarshaller<A3>.Accepts(s, L, 3) && ValueMarshaller<A4>.Accepts(s, L, 4);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        ValueMarshaller<R>.Push(s, L, fn(As<A1>(self), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4)));
        return 1;
    }
}

/// <summary>
/// Overloads of different arity never compete. If a function has overloads of 2 and 5 parameters, a
/// call with five values finds one candidate in byCount and runs it without asking Accepts.
/// </summary>
internal sealed class ActionThunk<A1, A2, A3, A4, A5>(Action<A1, A2, A3, A4, A5> fn) : Thunk(5, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        // All the values are converted before the delegate is entered, so a fifth argument that
        // cannot be read fails the call before the host function has had any effect.
        fn(ValueMarshaller<A1>.Read(s, L, 1), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5));
        return 0;
    }

    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1) && ValueMarshaller<A2>.Accepts(s, L, 2) && ValueMarshaller<A3>.Accepts(s, L, 3) && ValueMarshaller<A4>.Accepts(s, L, 4) && ValueMarshaller<A5>.Accepts(s, L, 5);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        fn(As<A1>(self), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5));
        return 0;
    }
}

internal sealed class FuncThunk<A1, A2, A3, A4, A5, R>(Func<A1, A2, A3, A4, A5, R> fn) : Thunk(5, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        ValueMarshaller<R>.Push(s, L, fn(ValueMarshaller<A1>.Read(s, L, 1), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5)));
        return 1;
    }

    /// <summary>
    /// Only the answer is kept, not the values looked at: Invoke reads them again afterwards. Both
    /// must therefore use the same type at the same position.
    /// </summary>
    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1) && ValueMarshaller<A2>.Accepts(s, L, 2) && ValueMarshaller<A3>.Accepts(s, L, 3) && ValueMarshaller<A4>.Accepts(s, L, 4) && ValueMarshaller<A5>.Accepts(s, L, 5);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        ValueMarshaller<R>.Push(s, L, fn(As<A1>(self), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5)));
        return 1;
    }
}

/// <summary>
/// Trailing arguments cannot be left out, as the arity must match exactly. An explicit nil counts
/// as a value: f(a, b, c, d, e, nil) arrives with a count of 6, while f(a, b, c, d, e) arrives with
/// 5 and needs another overload.
/// </summary>
internal sealed class ActionThunk<A1, A2, A3, A4, A5, A6>(Action<A1, A2, A3, A4, A5, A6> fn) : Thunk(6, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        fn(ValueMarshaller<A1>.Read(s, L, 1), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6));
        return 0;
    }

    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1) && ValueMarshaller<A2>.Accepts(s, L, 2) && ValueMarshaller<A3>.Accepts(s, L, 3) && ValueMarshaller<A4>.Accepts(s, L, 4) && ValueMarshaller<A5>.Accepts(s, L, 5) && ValueMarshaller<A6>.Accepts(s, L, 6);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        fn(As<A1>(self), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6));
        return 0;
    }
}

internal sealed class FuncThunk<A1, A2, A3, A4, A5, A6, R>(Func<A1, A2, A3, A4, A5, A6, R> fn) : Thunk(6, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        // A failure in Push comes after the delegate has run, so the script would get an error
        // although the effects of the host function remain.
        ValueMarshaller<R>.Push(s, L, fn(ValueMarshaller<A1>.Read(s, L, 1), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6)));
        return 1;
    }

    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1) && ValueMarshaller<A2>.Accepts(s, L, 2) && ValueMarshaller<A3>.Accepts(s, L, 3) && ValueMarshaller<A4>.Accepts(s, L, 4) && ValueMarshaller<A5>.Accepts(s, L, 5) && ValueMarshaller<A6>.Accepts(s, L, 6);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        ValueMarshaller<R>.Push(s, L, fn(As<A1>(self), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6)));
        return 1;
    }
}

/// <summary>
/// Only A1 goes to ClassOrNull. A class in a later position is read by its marshaller like any
/// other type, in Invoke and InvokeOn alike.
/// </summary>
internal sealed class ActionThunk<A1, A2, A3, A4, A5, A6, A7>(Action<A1, A2, A3, A4, A5, A6, A7> fn) : Thunk(7, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        fn(ValueMarshaller<A1>.Read(s, L, 1), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6), ValueMarshaller<A7>.Read(s, L, 7));
        return 0;
    }

    /// <summary>
    /// Each type parameter must be paired with the position of its own number. A swapped index
    /// compiles too, and would show only when this overload competes with another of seven
    /// parameters.
    /// </summary>
    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1) && ValueMarshaller<A2>.Accepts(s, L, 2) && ValueMarshaller<A3>.Accepts(s, L, 3) && ValueMarshaller<A4>.Accepts(s, L, 4) && ValueMarshaller<A5>.Accepts(s, L, 5) && ValueMarshaller<A6>.Accepts(s, L, 6) && ValueMarshaller<A7>.Accepts(s, L, 7);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        fn(As<A1>(self), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6), ValueMarshaller<A7>.Read(s, L, 7));
        return 0;
    }
}

internal sealed class FuncThunk<A1, A2, A3, A4, A5, A6, A7, R>(Func<A1, A2, A3, A4, A5, A6, A7, R> fn) : Thunk(7, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        ValueMarshaller<R>.Push(s, L, fn(ValueMarshaller<A1>.Read(s, L, 1), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6), ValueMarshaller<A7>.Read(s, L, 7)));
        return 1;
    }

    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1) && ValueMarshaller<A2>.Accepts(s, L, 2) && ValueMarshaller<A3>.Accepts(s, L, 3) && ValueMarshaller<A4>.Accepts(s, L, 4) && ValueMarshaller<A5>.Accepts(s, L, 5) && ValueMarshaller<A6>.Accepts(s, L, 6) && ValueMarshaller<A7>.Accepts(s, L, 7);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        ValueMarshaller<R>.Push(s, L, fn(As<A1>(self), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6), ValueMarshaller<A7>.Read(s, L, 7)));
        return 1;
    }
}

internal sealed class ActionThunk<A1, A2, A3, A4, A5, A6, A7, A8>(Action<A1, A2, A3, A4, A5, A6, A7, A8> fn) : Thunk(8, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        fn(ValueMarshaller<A1>.Read(s, L, 1), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6), ValueMarshaller<A7>.Read(s, L, 7), ValueMarshaller<A8>.Read(s, L, 8));
        return 0;
    }

    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1) && ValueMarshaller<A2>.Accepts(s, L, 2) && ValueMarshaller<A3>.Accepts(s, L, 3) && ValueMarshaller<A4>.Accepts(s, L, 4) && ValueMarshaller<A5>.Accepts(s, L, 5) && ValueMarshaller<A6>.Accepts(s, L, 6) && ValueMarshaller<A7>.Accepts(s, L, 7) && ValueMarshaller<A8>.Accepts(s, L, 8);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        fn(As<A1>(self), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6), ValueMarshaller<A7>.Read(s, L, 7), ValueMarshaller<A8>.Read(s, L, 8));
        return 0;
    }
}

internal sealed class FuncThunk<A1, A2, A3, A4, A5, A6, A7, A8, R>(Func<A1, A2, A3, A4, A5, A6, A7, A8, R> fn) : Thunk(8, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        // The arguments stay on the Lua stack until the call returns, so Lua's collector cannot
        // reclaim the strings or userdata behind them while the delegate runs.
        ValueMarshaller<R>.Push(s, L, fn(ValueMarshaller<A1>.Read(s, L, 1), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6), ValueMarshaller<A7>.Read(s, L, 7), ValueMarshaller<A8>.Read(s, L, 8)));
        return 1;
    }

    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1) && ValueMarshaller<A2>.Accepts(s, L, 2) && ValueMarshaller<A3>.Accepts(s, L, 3) && ValueMarshaller<A4>.Accepts(s, L, 4) && ValueMarshaller<A5>.Accepts(s, L, 5) && ValueMarshaller<A6>.Accepts(s, L, 6) && ValueMarshaller<A7>.Accepts(s, L, 7) && ValueMarshaller<A8>.Accepts(s, L, 8);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        ValueMarshaller<R>.Push(s, L, fn(As<A1>(self), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6), ValueMarshaller<A7>.Read(s, L, 7), ValueMarshaller<A8>.Read(s, L, 8)));
        return 1;
    }
}

/// <summary>
/// Action and Func come from the .NET base library, which defines them for up to 16 parameters, so
/// a thunk for a larger arity can follow this same pattern without a new delegate type.
/// </summary>
internal sealed class ActionThunk<A1, A2, A3, A4, A5, A6, A7, A8, A9>(Action<A1, A2, A3, A4, A5, A6, A7, A8, A9> fn) : Thunk(9, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        fn(ValueMarshaller<A1>.Read(s, L, 1), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6), ValueMarshaller<A7>.Read(s, L, 7), ValueMarshaller<A8>.Read(s, L, 8), ValueMarshaller<A9>.Read(s, L, 9));
        return 0;
    }

    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1) && ValueMarshaller<A2>.Accepts(s, L, 2) && ValueMarshaller<A3>.Accepts(s, L, 3) && ValueMarshaller<A4>.Accepts(s, L, 4) && ValueMarshaller<A5>.Accepts(s, L, 5) && ValueMarshaller<A6>.Accepts(s, L, 6) && ValueMarshaller<A7>.Accepts(s, L, 7) && ValueMarshaller<A8>.Accepts(s, L, 8) && ValueMarshaller<A9>.Accepts(s, L, 9);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        fn(As<A1>(self), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6), ValueMarshaller<A7>.Read(s, L, 7), ValueMarshaller<A8>.Read(s, L, 8), ValueMarshaller<A9>.Read(s, L, 9));
        return 0;
    }
}

internal sealed class FuncThunk<A1, A2, A3, A4, A5, A6, A7, A8, A9, R>(Func<A1, A2, A3, A4, A5, A6, A7, A8, A9, R> fn) : Thunk(9, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        ValueMarshaller<R>.Push(s, L, fn(ValueMarshaller<A1>.Read(s, L, 1), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6), ValueMarshaller<A7>.Read(s, L, 7), ValueMarshaller<A8>.Read(s, L, 8), ValueMarshaller<A9>.Read(s, L, 9)));
        return 1;
    }

    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1) && ValueMarshaller<A2>.Accepts(s, L, 2) && ValueMarshaller<A3>.Accepts(s, L, 3) && ValueMarshaller<A4>.Accepts(s, L, 4) && ValueMarshaller<A5>.Accepts(s, L, 5) && ValueMarshaller<A6>.Accepts(s, L, 6) && ValueMarshaller<A7>.Accepts(s, L, 7) && ValueMarshaller<A8>.Accepts(s, L, 8) && ValueMarshaller<A9>.Accepts(s, L, 9);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        ValueMarshaller<R>.Push(s, L, fn(As<A1>(self), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6), ValueMarshaller<A7>.Read(s, L, 7), ValueMarshaller<A8>.Read(s, L, 8), ValueMarshaller<A9>.Read(s, L, 9)));
        return 1;
    }
}

/// <summary>
/// If this is the largest overload of a function, byCount has 11 entries, 0 to 10. A call with
/// eleven values falls outside it and is refused with the count message; extra arguments are not
/// dropped silently.
/// </summary>
internal sealed class ActionThunk<A1, A2, A3, A4, A5, A6, A7, A8, A9, A10>(Action<A1, A2, A3, A4, A5, A6, A7, A8, A9, A10> fn) : Thunk(10, ClassOrNull<A1>())
{
    internal override int Invoke(LuaState s, nint L)
    {
        fn(ValueMarshaller<A1>.Read(s, L, 1), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6), ValueMarshaller<A7>.Read(s, L, 7), ValueMarshaller<A8>.Read(s, L, 8), ValueMarshaller<A9>.Read(s, L, 9), ValueMarshaller<A10>.Read(s, L, 10));
        return 0;
    }

    internal override bool Accepts(LuaState s, nint L) => ValueMarshaller<A1>.Accepts(s, L, 1) && ValueMarshaller<A2>.Accepts(s, L, 2) && ValueMarshaller<A3>.Accepts(s, L, 3) && ValueMarshaller<A4>.Accepts(s, L, 4) && ValueMarshaller<A5>.Accepts(s, L, 5) && ValueMarshaller<A6>.Accepts(s, L, 6) && ValueMarshaller<A7>.Accepts(s, L, 7) && ValueMarshaller<A8>.Accepts(s, L, 8) && ValueMarshaller<A9>.Accepts(s, L, 9) && ValueMarshaller<A10>.Accepts(s, L, 10);

    internal override int InvokeOn(LuaState s, nint L, object self)
    {
        // For an instance method these are nine script arguments at positions 2 to 10. Only the
        // object skips its marshaller, so the direct path saves one read of the ten.
        fn(As<A1>(self), ValueMarshaller<A2>.Read(s, L, 2), ValueMarshaller<A3>.Read(s, L, 3), ValueMarshaller<A4>.Read(s, L, 4), ValueMarshaller<A5>.Read(s, L, 5), ValueMarshaller<A6>.Read(s, L, 6), ValueMarshaller<A7>.Read(s, L, 7), ValueMarshaller<A8>.Read(s, L, 8), ValueMarshaller<A9>.Read(s, L, 9), ValueMarshaller<A10>.Read(s, L, 10));
        return 0;
    }
}
