using System.Runtime.CompilerServices;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// Keeps the Lua collector from stepping while managed code runs API calls. A call that allocates runs a
/// collector step when one is due, and a finalizer that raises inside that step would unwind through
/// managed frames, which ends the process. So the collector is held whenever managed code is on top of the
/// Lua stack (host code between calls, and every host function called from Lua) and released only while
/// Lua code runs inside a protected call, where a finalizer's error is an ordinary script error.
/// Holding sets the collector's threshold (the allocation total at which the next step is due) out of
/// reach, as LuaJIT itself does around a finalizer, and releasing puts the saved value back, so the
/// collector's pace is kept: what managed code allocated meanwhile is paid for at the next step in Lua.
/// The threshold's place is found once per state and checked through the public API; on a build where it
/// cannot be found, the collector is stopped and restarted instead, which keeps the same safety but makes
/// the next step due at once.
/// </summary>
public sealed unsafe partial class LuaState
{
    /// <summary>The threshold LuaJIT's own "stop" sets on 64-bit builds: no allocation total reaches it.</summary>
    private const ulong StoppedThreshold = 1UL << 47;

    private ulong* collectorThreshold;
    private ulong savedThreshold;
    private bool collectorHeld;
    private bool restartCollector;

    /// <summary>Whether the collector's threshold was found, so that holding keeps the collector's pace.</summary>
    internal bool HoldsByThreshold => collectorThreshold != null;

    /// <summary>Finds the collector's threshold of a new state (before any script runs), then holds the collector.</summary>
    private void InitCollectorHold(bool findThreshold)
    {
        if (findThreshold) collectorThreshold = FindThreshold(main);
        HoldCollector();
    }

    /// <summary>Holds the collector unless it is held already; true when this call took the hold.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool HoldCollector()
    {
        if (collectorHeld || IsDisposed) return false;
        collectorHeld = true;
        if (collectorThreshold != null)
        {
            savedThreshold = *collectorThreshold;
            *collectorThreshold = StoppedThreshold;
        }
        else
        {
            // A collector stopped already (by a script, or around a finalizer) stays as it is.
            restartCollector = lua_gc(main, LUA_GCISRUNNING, 0) != 0;
            if (restartCollector) lua_gc(main, LUA_GCSTOP, 0);
        }
        return true;
    }

    /// <summary>Lets the collector step again, as it would have; only right before Lua code runs protected.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ReleaseCollector()
    {
        if (!collectorHeld || IsDisposed) return;
        collectorHeld = false;
        if (collectorThreshold != null) *collectorThreshold = savedThreshold;
        else if (restartCollector) lua_gc(main, LUA_GCRESTART, 0);
    }

    /// <summary>
    /// The collector's threshold in LuaJIT's global state, or null when this build's layout is not the one
    /// expected: the global state is reached through the thread, recognised by the allocator the public API
    /// reports, and the two counters after it must behave as the allocation total and the threshold do.
    /// </summary>
    private static ulong* FindThreshold(nint L)
    {
        const int GlobalOffset = 16;
        if (!Environment.Is64BitProcess) return null;
        nint thread = lua_newthread(L);
        nint global = *(nint*)(L + GlobalOffset);
        bool sameGlobal = thread != 0 && *(nint*)(thread + GlobalOffset) == global;
        lua_settop(L, -2);
        if (!sameGlobal || global == 0 || (global & 7) != 0) return null;
        void* allocd;
        nint allocf = lua_getallocf(L, &allocd);
        var fields = (ulong*)global;
        if (fields[0] != (ulong)allocf || fields[1] != (ulong)allocd) return null;
        ulong* total = fields + 2, threshold = fields + 3;
        ulong counted = ((ulong)lua_gc(L, LUA_GCCOUNT, 0) << 10) + (ulong)lua_gc(L, LUA_GCCOUNTB, 0);
        if (*total != counted || lua_gc(L, LUA_GCISRUNNING, 0) == 0) return null;
        ulong original = *threshold;
        lua_gc(L, LUA_GCSTOP, 0);
        bool stops = *threshold == StoppedThreshold;
        lua_gc(L, LUA_GCRESTART, 0);
        bool restarts = *threshold == *total;
        *threshold = original;
        return stops && restarts && lua_gc(L, LUA_GCISRUNNING, 0) != 0 ? threshold : null;
    }
}
