using System.Runtime.InteropServices;
using Scripting.Binding;
using Scripting.Marshalling;
using Scripting.Native;
using static Scripting.Native.LuaApi;

namespace Scripting;

public sealed unsafe partial class LuaState
{
    private const string TracebackHeader = "\nstack traceback:";

    /// <summary>
    /// The deepest nesting of calls from C# into Lua (each through a host function called from Lua) that
    /// is let through: each level takes native stack, and this many fit well inside a 2 MB thread stack.
    /// </summary>
    internal const int MaxCallDepth = 256;

    /// <summary>The arguments a call may push before the stack is checked again.</summary>
    internal const int CallArguments = 8;

    private static readonly string depthRefusal = $"stack overflow (calls between C# and Lua nested more than {MaxCallDepth} deep)";
    private const string RoomRefusal = "stack overflow (no room left on the Lua stack for a call from C#)";

    private int callDepth;
    private string refusal = "";

    /// <summary>
    /// Inside a host function called from Lua: the stack top up to which Lua guarantees room (the top at
    /// entry plus <see cref="LUA_MINSTACK"/>). Negative in host code that no script called, where only
    /// the host's own values are on the stack.
    /// </summary>
    private int frameRoom = -1;

    /// <summary>The stack top up to which the last protected growth made room; only until the next call into Lua.</summary>
    private int reservedRoom = -1;

    /// <summary>
    /// Prepares a protected call: room on the stack and the traceback handler pushed; returns the old top.
    /// Returns -1 when the call cannot be made (too deep, or no room on the stack); then nothing is pushed,
    /// and <see cref="EndCall"/> fails with the reason as a script error.
    /// </summary>
    internal int BeginCall(nint L)
    {
        ThrowIfDisposed();
        if (callDepth >= MaxCallDepth) return Refuse(depthRefusal);
        if (!EnsureStack(L, 2 + CallArguments)) return Refuse(RoomRefusal);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        return top;
    }

    /// <summary>Runs the function pushed after <see cref="BeginCall"/> with its arguments and restores the stack.</summary>
    internal bool EndCall(nint L, int top, int arguments, ScriptErrorMode mode)
    {
        if (top < 0) return Fail(refusal, mode);
        reservedRoom = -1;
        ReleaseCollector();
        int status = StepIfDue(L, top + 1) ? CallProtected(L, arguments, top + 1) : LUA_ERRRUN;
        HoldCollector();
        if (status == LUA_OK)
        {
            lua_settop(L, top);
            return true;
        }
        string text = lua_type(L, -1) == LUA_TSTRING ? Strings.Read(L, -1) : "(error object is not a string)";
        lua_settop(L, top);
        return Fail(text, mode);
    }

    /// <summary>
    /// Runs the function pushed after <see cref="BeginCall"/> and reads its first result as a <typeparamref name="R"/>;
    /// a result of another type fails as a script error. The stack is restored.
    /// </summary>
    internal R EndCall<R>(nint L, int top, int arguments, ScriptErrorMode mode)
    {
        if (top < 0)
        {
            Fail(refusal, mode);
            return default!;
        }
        reservedRoom = -1;
        ReleaseCollector();
        int status = StepIfDue(L, top + 1) ? CallProtected(L, arguments, top + 1, 1) : LUA_ERRRUN;
        HoldCollector();
        if (status == LUA_OK)
        {
            string failure;
            try
            {
                return ValueMarshaller<R>.Read(this, L, top + 2);
            }
            catch (ScriptArgumentException e)
            {
                failure = "the function's result: " + e.Message;
            }
            finally
            {
                lua_settop(L, top);
            }
            Fail(failure, mode);
            return default!;
        }
        string text = lua_type(L, -1) == LUA_TSTRING ? Strings.Read(L, -1) : "(error object is not a string)";
        lua_settop(L, top);
        Fail(text, mode);
        return default!;
    }

    private int CallProtected(nint L, int arguments, int handler, int results = 0)
    {
        callDepth++;
        int status = ProtectedCall(L, arguments, results, handler);
        callDepth--;
        return status;
    }

    /// <summary>
    /// <c>lua_pcall</c>, after which the host frame that was current before it is current again: the thread
    /// running host code and the stack room it was guaranteed. A host function called from Lua makes its own
    /// frame current as it starts and leaves it so, which is cheaper than every call keeping and putting
    /// back the outer one; since host code only ever reaches Lua through a protected call, the frame is put
    /// back before any host code runs again, whether the Lua code returned, raised or called host functions.
    /// </summary>
    internal int ProtectedCall(nint L, int arguments, int results, int handler)
    {
        var outer = currentL;
        int outerRoom = frameRoom;
        int status = lua_pcall(L, arguments, results, handler);
        currentL = outer;
        frameRoom = outerRoom;
        return status;
    }

    /// <summary>
    /// Makes sure <paramref name="slots"/> more values fit on the stack, without raising. In host code that
    /// no script called, the stack holds only the host's values, so growing it cannot fail and
    /// <c>lua_checkstack</c> answers. Inside a host function the Lua stack below may be nearly full, where
    /// <c>lua_checkstack</c> raises: beyond the room Lua guarantees, the stack is grown by calling a function
    /// with a large frame in a protected call, which fails as a script error when the stack cannot grow.
    /// </summary>
    internal bool EnsureStack(nint L, int slots)
    {
        if (frameRoom < 0) return lua_checkstack(L, slots) != 0;
        int top = lua_gettop(L);
        // One slot stays free beyond what is asked for: the reserve function needs it when more is asked later.
        int room = Math.Max(frameRoom, reservedRoom);
        if (top + slots < room) return true;
        if (top >= room || slots >= ReserveSlots) return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, reserveRef);
        ReleaseCollector();
        int status = ProtectedCall(L, 0, 0, 0);
        HoldCollector();
        if (status != LUA_OK)
        {
            lua_settop(L, top);
            return false;
        }
        reservedRoom = top + ReserveSlots;
        return true;
    }

    /// <summary>The slots above its call that the prelude's <c>reserve</c> function makes sure of.</summary>
    private const int ReserveSlots = 40;

    /// <summary>
    /// Called as a host function starts on thread <paramref name="L"/> with <paramref name="arguments"/> on
    /// its stack: makes it the thread running host code, with the room Lua guarantees it. The outer frame is
    /// not kept here: the protected call that ran the Lua code puts it back (<see cref="ProtectedCall"/>).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void EnterHostFrame(nint L, int arguments)
    {
        currentL = L;
        frameRoom = arguments + LUA_MINSTACK;
    }

    /// <summary>Abandons a call whose arguments do not fit: -1, for <see cref="EndCall"/> to report.</summary>
    internal int RefuseRoom() => Refuse(RoomRefusal);

    private int Refuse(string reason)
    {
        refusal = reason;
        return -1;
    }

    private bool Fail(string text, ScriptErrorMode mode)
    {
        if (mode == ScriptErrorMode.Raise)
        {
            int split = text.IndexOf(TracebackHeader, StringComparison.Ordinal);
            throw split < 0 ? new ScriptException(text, "") : new ScriptException(text[..split], text[(split + 1)..]);
        }
        Log(ScriptLogLevel.Error, text);
        return false;
    }

    private void PushGlobal(nint L, string name)
    {
        LuaStrings.Push(L, name);
        lua_rawget(L, LUA_GLOBALSINDEX);
    }

    private void LogMissingFunction(string name)
    {
        if (reportedMissing.Add("function " + name)) Log(ScriptLogLevel.Warning, $"Lua function '{name}' does not exist");
    }

    private void RunCollector(string what, int argument)
    {
        var L = CurrentL;
        int top = BeginCall(L);
        if (top >= 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, collectRef);
            LuaStrings.Push(L, what);
            lua_pushnumber(L, argument);
        }
        EndCall(L, top, 2, ScriptErrorMode.Report);
    }

    /// <summary>A registry reference to the value at <paramref name="idx"/>.</summary>
    internal int NewRef(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal void ReleaseRef(int reference)
    {
        if (IsDisposed) return;
        if (Environment.CurrentManagedThreadId == mainThread)
        {
            EnsureHeld();
            luaL_unref(main, LUA_REGISTRYINDEX, reference);
        }
        else QueueRelease(reference);
    }

    /// <summary>Called from finalizers and other threads: the release waits for the main thread's next <see cref="Step"/>.</summary>
    internal void QueueRelease(int reference) => pendingReleases.Enqueue(reference);

    private void DrainReleases()
    {
        while (pendingReleases.TryDequeue(out int reference)) luaL_unref(main, LUA_REGISTRYINDEX, reference);
    }

    private int HostFunction(string name)
    {
        LuaStrings.Push(main, name);
        lua_rawget(main, -2);
        return luaL_ref(main, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Pushes a C closure that calls <paramref name="member"/>. A <paramref name="raising"/> closure raises
    /// its failures as errors at the script's call when <see cref="RaisesDirectly"/>; any other returns
    /// (false, message) for the Lua code that called it to raise.
    /// </summary>
    internal void PushMember(nint L, ScriptFunction member, bool raising = false)
    {
        raising &= RaisesDirectly;
        delegate* unmanaged<nint, int> entry = null;
        if (MemberEntries.TryAdd(member, out void* address))
        {
            memberEntries.Add((nint)address);
            lua_pushlightuserdata(L, address);
            if (StackLayout.UpvalueKnown) MemberEntries.NoteSlot(address, StackLayout.Top(L));
            entry = RaisingEntry.EntryFor(MemberEntries.IndexOf(address), raising);
        }
        else
        {
            var handle = GCHandle.Alloc(member);
            memberHandles.Add(handle);
            EntryHandle.Push(L, handle);
        }
        if (entry == null) entry = raising ? RaisingEntry.Address : &LuaEntryPoints.Dispatch;
        lua_pushcclosure(L, entry, 1);
    }

    /// <summary>
    /// Whether a script has reached the upvalues of host functions (through the debug library), so that
    /// calls check that their closure's upvalue is still the one it was made with.
    /// </summary>
    internal bool UpvaluesReached { get; private set; }

    /// <summary>Whether methods are pushed as closures that raise their own errors, with no Lua wrapper.</summary>
    internal static bool RaisesDirectly => RaisingEntry.Address != null;

    private void PushCollector(nint L)
    {
        EntryHandle.Push(L, self);
        lua_pushcclosure(L, &LuaEntryPoints.Collect, 1);
    }

    /// <summary>Loads a chunk as source text; a precompiled chunk is refused. On failure the message is pushed.</summary>
    private static int LoadText(nint L, ReadOnlySpan<byte> source, string chunkName)
    {
        if (source is [0x1B, ..])
        {
            LuaStrings.Push(L, chunkName.TrimStart('@', '=') + ": precompiled chunks are refused, scripts load as text only");
            return LUA_ERRSYNTAX;
        }
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1;
        Span<byte> name = max <= 512 ? stackalloc byte[max] : new byte[max];
        int length = System.Text.Encoding.UTF8.GetBytes(chunkName, name);
        name[length] = 0;
        fixed (byte* text = source)
        fixed (byte* n = name)
        fixed (byte* mode = "t\0"u8)
            return luaL_loadbufferx(L, text, (nuint)source.Length, n, mode);
    }
}
