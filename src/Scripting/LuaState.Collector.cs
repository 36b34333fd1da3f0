using System.Runtime.CompilerServices;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// Keeps the Lua collector from stepping while managed code runs API calls. A call that allocates runs a
/// collector step when one is due, and a finalizer that raises inside that step would unwind through
/// managed frames, which ends the process. So the collector is held whenever managed code is on top of the
/// Lua stack and may allocate there (host code between calls, and a host function called from Lua from
/// its first such call on) and released only while Lua code runs inside a protected call, where a
/// finalizer's error is an ordinary script error.
/// A host function called from Lua takes the hold lazily, through <see cref="EnsureHeld"/>: every path of
/// managed code that can allocate in Lua, or run host code that may, passes through it first (the state's
/// thread as host code asks for it, <see cref="CurrentL"/>; the public entry points; the marshalling of
/// every value but numbers, booleans and host objects read; a failure's message). A call that reads
/// numbers and objects and pushes numbers allocates nothing in Lua, so it needs no hold.
/// Holding sets the collector's threshold (the allocation total at which the next step is due) out of
/// reach, as LuaJIT itself does around a finalizer, and releasing puts the saved value back, so the
/// collector's pace is kept: what managed code allocated meanwhile is paid for at the next step in Lua.
/// When what managed code allocated made a step due, the step runs in a protected call of its own before
/// the host's next call into Lua (<see cref="StepIfDue"/>), so that garbage the host makes is collected at
/// its pace even when the Lua code it calls never allocates; a finalizer's error there is the error of
/// that call. (A host function returning to Lua leaves the step to Lua's next allocation.)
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
    private int heldKilobytes;

    /// <summary>Whether the collector's threshold was found, so that holding keeps the collector's pace.</summary>
    internal bool HoldsByThreshold => collectorThreshold != null;

    /// <summary>Whether the collector is held now.</summary>
    internal bool CollectorHeld => collectorHeld;

    /// <summary>Holds the collector unless it is held already; before anything that can allocate in Lua.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EnsureHeld()
    {
        if (!collectorHeld) HoldLate();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void HoldLate() => HoldCollector();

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
            if (restartCollector)
            {
                _ = lua_gc(main, LUA_GCSTOP, 0);
                heldKilobytes = lua_gc(main, LUA_GCCOUNT, 0);
            }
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
        else if (restartCollector) _ = lua_gc(main, LUA_GCRESTART, 0);
    }

    /// <summary>
    /// Right after <see cref="ReleaseCollector"/>: when the allocation total has reached the threshold (with
    /// the threshold unknown: when managed code allocated a kilobyte or more while it was held), runs the
    /// step that came due in a protected call, with the message handler at <paramref name="handler"/> (0:
    /// one is pushed). It takes two stack slots at most. False when the step failed (a finalizer's error,
    /// or no stack left for it): then the error is on the stack in place of what was pushed here, and the
    /// caller makes it the error of the call it was about to make.
    /// </summary>
    internal bool StepIfDue(nint L, int handler = 0)
    {
        if (!StepDue()) return true;
        int top = lua_gettop(L);
        if (handler == 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
            handler = top + 1;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, stepRef);
        if (ProtectedCall(L, 0, 0, handler) == LUA_OK)
        {
            lua_settop(L, top);
            return true;
        }
        if (lua_gettop(L) > top + 1) lua_remove(L, top + 1);
        return false;
    }

    private bool StepDue() => collectorThreshold != null
        ? collectorThreshold[-1] >= collectorThreshold[0]
        : restartCollector && lua_gc(main, LUA_GCCOUNT, 0) != heldKilobytes;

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
        _ = lua_gc(L, LUA_GCSTOP, 0);
        bool stops = *threshold == StoppedThreshold;
        _ = lua_gc(L, LUA_GCRESTART, 0);
        bool restarts = *threshold == *total;
        *threshold = original;
        return stops && restarts && lua_gc(L, LUA_GCISRUNNING, 0) != 0 ? threshold : null;
    }
}
