using Scripting.Marshalling;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// A Lua value held by C# through the registry. Dispose it on the main thread when done; a reference
/// that is only dropped is released later on the main thread, since its finalizer just queues the release.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int reference;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        this.reference = reference;
    }

    public LuaState State { get; }

    internal void Push(nint l)
    {
        ObjectDisposedException.ThrowIf(reference == LUA_REFNIL || State.IsDisposed, this);
        lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
    }

    public void Dispose()
    {
        int r = Interlocked.Exchange(ref reference, LUA_REFNIL);
        if (r != LUA_REFNIL) State.ReleaseRef(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (reference != LUA_REFNIL) State.QueueRelease(reference);
    }
}

/// <summary>A Lua function held by C#.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>Starts a call: push the arguments on the returned call, then invoke it.</summary>
    public LuaCall Begin()
    {
        var l = State.CurrentL;
        int top = State.BeginCall(l);
        if (top >= 0) Push(l);
        return new LuaCall(State, l, top);
    }

    public bool Call(ScriptErrorMode mode) => Begin().Invoke(mode);

    public bool Call<T1>(ScriptErrorMode mode, T1 a1)
    {
        var call = Begin();
        call.Push(a1);
        return call.Invoke(mode);
    }

    public bool Call<T1, T2>(ScriptErrorMode mode, T1 a1, T2 a2)
    {
        var call = Begin();
        call.Push(a1);
        call.Push(a2);
        return call.Invoke(mode);
    }

    public bool Call<T1, T2, T3>(ScriptErrorMode mode, T1 a1, T2 a2, T3 a3)
    {
        var call = Begin();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        return call.Invoke(mode);
    }

    public bool Call<T1, T2, T3, T4>(ScriptErrorMode mode, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var call = Begin();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        return call.Invoke(mode);
    }

    public bool Call<T1, T2, T3, T4, T5>(ScriptErrorMode mode, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var call = Begin();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Push(a5);
        return call.Invoke(mode);
    }

    /// <summary>The function's identity in Lua: equal for two references to the same function.</summary>
    internal nint Identity()
    {
        var l = State.CurrentL;
        Push(l);
        nint p = lua_topointer(l, -1);
        lua_pop(l, 1);
        return p;
    }
}

/// <summary>
/// A Lua table held by C#. Access is raw: metamethods are not run, so reading a table never runs script code.
/// </summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference)
    {
    }

    public T Get<T>(string key)
    {
        var l = State.CurrentL;
        Push(l);
        LuaStrings.Push(l, key);
        lua_rawget(l, -2);
        return ReadAndPop<T>(l, key);
    }

    public T Get<T>(int index)
    {
        var l = State.CurrentL;
        Push(l);
        lua_rawgeti(l, -1, index);
        return ReadAndPop<T>(l, index);
    }

    public void Set<T>(string key, T value)
    {
        var l = State.CurrentL;
        Push(l);
        LuaStrings.Push(l, key);
        ValueMarshaller<T>.Push(State, l, value);
        lua_rawset(l, -3);
        lua_pop(l, 1);
    }

    public void Set<T>(int index, T value)
    {
        var l = State.CurrentL;
        Push(l);
        ValueMarshaller<T>.Push(State, l, value);
        lua_rawseti(l, -2, index);
        lua_pop(l, 1);
    }

    /// <summary>The length of the table's array part (the <c>#</c> operator without metamethods).</summary>
    public int Length
    {
        get
        {
            var l = State.CurrentL;
            Push(l);
            int n = (int)lua_objlen(l, -1);
            lua_pop(l, 1);
            return n;
        }
    }

    /// <summary>A snapshot of the table's entries, in Lua's traversal order.</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Entries()
    {
        var l = State.CurrentL;
        var entries = new List<KeyValuePair<object, object?>>();
        Push(l);
        lua_pushnil(l);
        while (lua_next(l, -2) != 0)
        {
            // Reading a number key as text would convert it in place and break the traversal, so keys are
            // copied before they are read.
            lua_pushvalue(l, -2);
            var key = State.ReadAny(l, -1);
            lua_pop(l, 1);
            entries.Add(new(key!, State.ReadAny(l, -1)));
            lua_pop(l, 1);
        }
        lua_pop(l, 1);
        return entries;
    }

    private T ReadAndPop<T>(nint l, object key)
    {
        try
        {
            return ValueMarshaller<T>.Read(State, l, -1);
        }
        catch (ScriptArgumentException e)
        {
            throw new InvalidCastException($"field '{key}' of the table: {e.Message}");
        }
        finally
        {
            lua_pop(l, 2);
        }
    }
}

/// <summary>
/// A call into Lua being prepared: push the arguments, then invoke it once. The function and a traceback
/// handler are already on the stack; <see cref="Invoke"/> takes them off again whatever happens. A call
/// that could not be prepared (no room on the stack) takes no arguments and fails when invoked.
/// </summary>
public ref struct LuaCall
{
    private readonly LuaState state;
    private readonly nint l;
    private int top;
    private int arguments;
    private int room;

    internal LuaCall(LuaState state, nint l, int top)
    {
        this.state = state;
        this.l = l;
        this.top = top;
        room = LuaState.CallArguments;
    }

    public void Push<T>(T value)
    {
        if (!MakeRoom()) return;
        ValueMarshaller<T>.Push(state, l, value);
        arguments++;
    }

    /// <summary>Pushes bytes as one Lua string (embedded zeros kept).</summary>
    public void PushBytes(ReadOnlySpan<byte> bytes)
    {
        if (!MakeRoom()) return;
        LuaStrings.PushBytes(l, bytes);
        arguments++;
    }

    /// <summary>Runs the call; false when a reported script error ended it.</summary>
    public readonly bool Invoke(ScriptErrorMode mode) => state.EndCall(l, top, arguments, mode);

    /// <summary>Runs the call and returns its first result; the default value when a reported script error ended it.</summary>
    public readonly R Invoke<R>(ScriptErrorMode mode) => state.EndCall<R>(l, top, arguments, mode);

    private bool MakeRoom()
    {
        if (top < 0) return false;
        if (arguments < room) return true;
        if (state.EnsureStack(l, LuaState.CallArguments))
        {
            room += LuaState.CallArguments;
            return true;
        }
        lua_settop(l, top);
        top = state.RefuseRoom();
        return false;
    }
}
