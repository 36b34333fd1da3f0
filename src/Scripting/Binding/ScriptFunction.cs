using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>
/// One script-visible function in one state: its overloads by argument count, and the name its errors
/// carry. Lua reaches it through a C closure whose upvalue holds a handle to this object.
/// </summary>
internal sealed class ScriptFunction
{
    private readonly string name;
    private readonly bool hasSelf;
    private readonly Thunk[]?[] byCount;

    /// <summary>The one overload of a function that has a single one, called without choosing; else null.</summary>
    private readonly Thunk? only;
    private readonly int onlyArity = -1;

    /// <summary>The class the object of <see cref="only"/> is read as, when it is an instance method whose object is a class.</summary>
    private readonly Type? onlySelf;

    /// <summary>The class derived from <see cref="onlySelf"/> of the last object of such a class this was called on.</summary>
    private Type? onlySelfDerived;

    internal ScriptFunction(LuaState state, string name, bool hasSelf, IReadOnlyList<Thunk> overloads)
    {
        State = state;
        this.name = name;
        this.hasSelf = hasSelf;
        byCount = new Thunk[]?[overloads.Max(t => t.Arity) + 1];
        foreach (var group in overloads.GroupBy(t => t.Arity)) byCount[group.Key] = [.. group];
        if (overloads.Count == 1 && (!hasSelf || overloads[0].SelfType is not null))
        {
            only = overloads[0];
            onlyArity = only.Arity;
            onlySelf = hasSelf ? only.SelfType : null;
        }
    }

    internal LuaState State { get; }

    internal int Invoke(nint L) => Invoke(L, lua_gettop(L));

    /// <summary>Calls the overload for the <paramref name="count"/> arguments on the stack.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Invoke(nint L, int count)
    {
        // The common call, a single overload given its own number of arguments: no choosing, and the object
        // read straight from its userdata. Whatever does not fit goes the general way, which makes every
        // error, so a failed call reads the same either way.
        if (count == onlyArity)
        {
            if (onlySelf is null) return only!.Invoke(State, L);
            if (State.TryReadSelf(L, onlySelf, ref onlySelfDerived) is { } self) return only!.InvokeOn(State, L, self);
        }
        return InvokeAny(L, count);
    }

    private int InvokeAny(nint L, int count)
    {
        var candidates = (uint)count < (uint)byCount.Length ? byCount[count] : null;
        if (hasSelf && lua_type(L, 1) != LUA_TUSERDATA)
            throw new ScriptCallException($"'{name}' needs the object it is called on (call it with ':'), got {State.DescribeValue(L, 1)}");
        if (candidates is null) throw new ScriptCallException(CountMessage(count));
        var thunk = candidates.Length == 1 ? candidates[0] : Choose(candidates, L, count);
        return thunk.Invoke(State, L);
    }

    /// <summary>The Lua error text for a failure of this member.</summary>
    internal string Describe(Exception e) => e switch
    {
        ScriptArgumentException a when hasSelf && a.Index == 1 => $"bad self for '{name}' ({a.Message})",
        ScriptArgumentException a => $"bad argument #{(hasSelf ? a.Index - 1 : a.Index)} to '{name}' ({a.Message})",
        _ => e.Message,
    };

    private Thunk Choose(Thunk[] candidates, nint L, int count)
    {
        foreach (var t in candidates)
            if (t.Accepts(State, L)) return t;
        var types = Enumerable.Range(hasSelf ? 2 : 1, hasSelf ? count - 1 : count).Select(i => State.DescribeValue(L, i));
        throw new ScriptCallException($"no overload of '{name}' takes ({string.Join(", ", types)})");
    }

    private string CountMessage(int count)
    {
        int offset = hasSelf ? 1 : 0;
        var counts = Enumerable.Range(offset, byCount.Length - offset).Where(n => byCount[n] is not null).Select(n => n - offset).ToList();
        string allowed = counts.Count == 1 ? counts[0].ToString(CultureInfo.InvariantCulture) : string.Join(", ", counts[..^1]) + " or " + counts[^1];
        string noun = counts is [1] ? "argument" : "arguments";
        return $"'{name}' takes {allowed} {noun}, got {Math.Max(0, count - offset)}";
    }
}

/// <summary>A call that no overload of a host function can take.</summary>
internal sealed class ScriptCallException(string message) : Exception(message);

/// <summary>
/// The payload of the upvalue of a host C closure: a handle to what the closure calls, tagged so that a
/// value a script put in its place (through <c>debug.setupvalue</c>) is recognised and never dereferenced.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct EntryHandle
{
    private static readonly ulong entryTag = (ulong)Random.Shared.NextInt64() | 1;

    private nint handle;
    private ulong tag;

    internal static void Push(nint L, GCHandle target)
    {
        var payload = (EntryHandle*)lua_newuserdata(L, (nuint)sizeof(EntryHandle));
        payload->handle = GCHandle.ToIntPtr(target);
        payload->tag = entryTag;
    }

    /// <summary>The target of the closure being called, or null when its upvalue is not one of ours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static object? Target(nint L)
    {
        int upvalue = UpvalueIndex(1);
        var payload = (EntryHandle*)lua_touserdata(L, upvalue);
        if (payload == null || lua_objlen(L, upvalue) != (nuint)sizeof(EntryHandle) || payload->tag != entryTag) return null;
        return GCHandle.FromIntPtr(payload->handle).Target;
    }
}

/// <summary>The C entry points through which Lua calls into the host.</summary>
internal static unsafe class LuaEntryPoints
{
    private const string DamagedUpvalue = "this host function cannot be called: its upvalue was replaced";

    /// <summary>The number passed for a closure that finds its function through its upvalue.</summary>
    private const int ThroughUpvalue = Native.RaisingEntry.RaisingBit - 1;

    /// <summary>A host function's entry: a failure returns (false, message) for the Lua wrapper to raise.</summary>
    [UnmanagedCallersOnly]
    internal static int Dispatch(nint L) => Run(L, ThroughUpvalue);

    /// <summary>
    /// A host function's entry through <see cref="Native.RaisingEntry"/>: a failure leaves its message, with
    /// the position of the script's call, on the stack and returns -1, and the entry raises it.
    /// </summary>
    [UnmanagedCallersOnly]
    internal static int DispatchRaising(nint L) => Run(L, ThroughUpvalue | Native.RaisingEntry.RaisingBit);

    /// <summary>
    /// The entry of one host function (see <see cref="Native.RaisingEntry.EntryFor"/>): <paramref name="code"/>
    /// is the function's number, with <see cref="Native.RaisingEntry.RaisingBit"/> for a raising entry.
    /// </summary>
    [UnmanagedCallersOnly]
    internal static int DispatchAt(nint L, int code) => Run(L, code);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Run(nint L, int code)
    {
        bool raising = (code & Native.RaisingEntry.RaisingBit) != 0;
        int index = code & ThroughUpvalue;
        ScriptFunction? member;
        if (index == ThroughUpvalue) member = FromUpvalue(L);
        else
        {
            member = MemberEntries.At(index);
            // The closure's upvalue plays no part in such a call, but once a script has reached the upvalues
            // of host functions, a closure whose upvalue was replaced is refused, as where the upvalue counts.
            if (member is not null && member.State.UpvaluesReached && !ReferenceEquals(FromUpvalue(L), member)) member = null;
        }
        if (member is null) return Refuse(L, DamagedUpvalue, raising);
        var state = member.State;
        int count = Native.StackLayout.Known ? Native.StackLayout.Count(L) : lua_gettop(L);
        state.EnterHostFrame(L, count);
        // The collector is held only once the call does something that can allocate in Lua (see
        // LuaState.EnsureHeld): a call that reads numbers and objects and returns a number never holds it.
        // Held when the call came in, it stays held; held by the call, it is let go as the call returns.
        if (state.CollectorHeld) return Guarded(member, L, count, raising);
        int results = Guarded(member, L, count, raising);
        if (state.CollectorHeld) state.ReleaseCollector();
        return results;
    }

    /// <summary>
    /// The call itself, apart from the rest so that the values the rest keeps need not live on the stack
    /// around the exception handler, and so that it is compiled in tiers like other code (the entry points
    /// are compiled once), which lets the call of a function that is always the same be inlined.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Guarded(ScriptFunction member, nint L, int count, bool raising)
    {
        try
        {
            return member.Invoke(L, count);
        }
        catch (Exception e)
        {
            // Raising a Lua error here would unwind through managed frames: report the failure as
            // (false, message) for the Lua-side wrapper to raise, or leave the message for the entry.
            // The message is a new string, so the collector is held first.
            member.State.EnsureHeld();
            return Fail(L, member.Describe(e), raising);
        }
    }

    /// <summary>The host function that the running closure's upvalue names, or null when it names none.</summary>
    private static ScriptFunction? FromUpvalue(nint L) =>
        (Native.StackLayout.UpvalueKnown ? MemberEntries.FindBySlot(Native.StackLayout.LightUpvalue(L)) : null)
            ?? MemberEntries.Find(lua_touserdata(L, UpvalueIndex(1)))
            ?? EntryHandle.Target(L) as ScriptFunction;

    /// <summary>
    /// Replaces the stack with a failure: (false, message), or for a raising entry the message after the
    /// position of the script's call (as <c>error(message, 2)</c> in a wrapper gives it), returning -1.
    /// </summary>
    private static int Fail(nint L, string message, bool raising)
    {
        lua_settop(L, 0);
        if (!raising)
        {
            lua_pushboolean(L, 0);
            Marshalling.LuaStrings.Push(L, message);
            return 2;
        }
        luaL_where(L, 1);
        Marshalling.LuaStrings.Push(L, message);
        lua_concat(L, 2);
        return -1;
    }

    /// <summary>The <c>__gc</c> of host-object userdata: gives the object's slot back.</summary>
    [UnmanagedCallersOnly]
    internal static int Collect(nint L)
    {
        try
        {
            if (EntryHandle.Target(L) is LuaState state) state.ReleaseHostObject(L, 1);
        }
        catch (Exception)
        {
            // A finalizer must not raise; the slot stays taken, which only costs its memory.
        }
        return 0;
    }

    /// <summary>
    /// Fails a call (see <see cref="Fail"/>) from a closure that has no state to hold the collector with: the
    /// collector is stopped while the message is made, so that no finalizer can run in between.
    /// </summary>
    private static int Refuse(nint L, string message, bool raising = false)
    {
        bool running = lua_gc(L, LUA_GCISRUNNING, 0) != 0;
        if (running) _ = lua_gc(L, LUA_GCSTOP, 0);
        int results = Fail(L, message, raising);
        if (running) _ = lua_gc(L, LUA_GCRESTART, 0);
        return results;
    }
}
