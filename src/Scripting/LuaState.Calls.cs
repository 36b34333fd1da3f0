using System.Runtime.InteropServices;
using Scripting.Binding;
using Scripting.Marshalling;
using static Scripting.Native.LuaApi;

namespace Scripting;

public sealed unsafe partial class LuaState
{
    private const string TracebackHeader = "\nstack traceback:";

    /// <summary>Prepares a protected call: room on the stack and the traceback handler pushed; returns the old top.</summary>
    internal int BeginCall(nint L)
    {
        ThrowIfDisposed();
        lua_checkstack(L, 24);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        return top;
    }

    /// <summary>Runs the function pushed after <see cref="BeginCall"/> with its arguments and restores the stack.</summary>
    internal bool EndCall(nint L, int top, int arguments, ScriptErrorMode mode)
    {
        int status = lua_pcall(L, arguments, 0, top + 1);
        if (status == LUA_OK)
        {
            lua_settop(L, top);
            return true;
        }
        string text = lua_type(L, -1) == LUA_TSTRING ? Strings.Read(L, -1) : "(error object is not a string)";
        lua_settop(L, top);
        return Fail(text, mode);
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
        lua_rawgeti(L, LUA_REGISTRYINDEX, collectRef);
        LuaStrings.Push(L, what);
        lua_pushnumber(L, argument);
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
        if (Environment.CurrentManagedThreadId == mainThread) luaL_unref(main, LUA_REGISTRYINDEX, reference);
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

    /// <summary>Pushes a C closure that calls <paramref name="member"/>.</summary>
    internal void PushMember(nint L, ScriptFunction member)
    {
        var handle = GCHandle.Alloc(member);
        memberHandles.Add(handle);
        *(nint*)lua_newuserdata(L, (nuint)sizeof(nint)) = GCHandle.ToIntPtr(handle);
        lua_pushcclosure(L, &LuaEntryPoints.Dispatch, 1);
    }

    private void PushCollector(nint L)
    {
        *(nint*)lua_newuserdata(L, (nuint)sizeof(nint)) = GCHandle.ToIntPtr(self);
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
