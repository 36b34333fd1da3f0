using System.Runtime.CompilerServices;
using static Scripting.Native.LuaApi;

namespace Scripting.Native;

/// <summary>
/// Reads a running C function's arguments straight from the Lua stack, where the hot call path would
/// otherwise ask the API for each: how many there are, whether the first is a full userdata of a given
/// length, which are numbers, and the function's own first upvalue. The layout (where a thread keeps its
/// stack bounds, how a stack slot tags each kind of value, where a userdata keeps its length and payload
/// and a C closure its upvalues) is found once per process on a scratch state, by pushing every kind of
/// value through the public API and reading it back; where anything differs from what is expected (a
/// 32-bit process, or a build whose values are not tagged this way), <see cref="Known"/> (or
/// <see cref="UpvalueKnown"/>) is false and the callers go through the API.
/// </summary>
internal static unsafe class StackLayout
{
    /// <summary>Where the stack's base and top pointers lie in a thread (after the header, the global state and the collector's list).</summary>
    private const int BaseOffset = 32, TopOffset = 40;

    /// <summary>The pointer bits of a tagged stack slot; the bits above are its type.</summary>
    private const int TagShift = 47;
    private const ulong PointerMask = (1UL << TagShift) - 1;

    internal static readonly bool Known;
    private static readonly ulong userdataTag;

    /// <summary>Whether <see cref="LightUpvalue"/> can read the first upvalue of the running C function.</summary>
    internal static readonly bool UpvalueKnown;

    // Set while the layout is found, partly from inside the closure that looks for its own upvalue.
    private static ulong functionTag, lightTag;
    private static int upvalueOffset;

    /// <summary>The type bits of every number are below this, and those of every other value at or above it.</summary>
    private static readonly ulong numberBound;
    private static readonly int payloadOffset, lengthOffset;

    static StackLayout()
    {
        if (!Environment.Is64BitProcess) return;
        nint L = luaL_newstate();
        if (L == 0) return;
        try
        {
            Known = Find(L, out userdataTag, out payloadOffset, out lengthOffset, out numberBound);
            UpvalueKnown = Known && FindUpvalue(L);
        }
        finally
        {
            lua_close(L);
        }
    }

    /// <summary>The number of values on the stack of the running function (what lua_gettop answers).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Count(nint L) => (int)((*(byte**)(L + TopOffset) - *(byte**)(L + BaseOffset)) >> 3);

    /// <summary>
    /// The payload of the value at stack index 1 when it is a full userdata of exactly <paramref name="length"/>
    /// bytes; null for any other value, or when the stack is empty.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void* FirstUserdata(nint L, uint length)
    {
        var slot = *(ulong**)(L + BaseOffset);
        if (slot >= *(ulong**)(L + TopOffset)) return null;
        ulong value = *slot;
        if (value >> TagShift != userdataTag) return null;
        var udata = (byte*)(value & PointerMask);
        return *(uint*)(udata + lengthOffset) == length ? udata + payloadOffset : null;
    }

    /// <summary>
    /// The number at stack index <paramref name="index"/> (counted from 1) when the value there is one; false
    /// for anything else, a string that reads as a number included, which the API converts.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryNumber(nint L, int index, out double value)
    {
        var slot = *(ulong**)(L + BaseOffset) + (index - 1);
        ulong bits;
        if (index <= 0 || slot >= *(ulong**)(L + TopOffset) || (bits = *slot) >> TagShift >= numberBound)
        {
            value = 0;
            return false;
        }
        value = BitConverter.UInt64BitsToDouble(bits);
        return true;
    }

    /// <summary>
    /// The stack-slot form of the first upvalue of the running C function when it is a light userdata, 0
    /// when it is anything else. Only for C functions made with at least one upvalue. (A light userdata's
    /// slot is not its address: the address is split into a segment and an offset.)
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong LightUpvalue(nint L)
    {
        // The running function sits two slots below the base: the function, then its frame link.
        ulong function = (*(ulong**)(L + BaseOffset))[-2];
        if (function >> TagShift != functionTag) return 0;
        ulong upvalue = *(ulong*)((byte*)(function & PointerMask) + upvalueOffset);
        return upvalue >> TagShift == lightTag ? upvalue : 0;
    }

    /// <summary>The stack-slot form of the value on top of the stack.</summary>
    internal static ulong Top(nint L) => *(*(ulong**)(L + TopOffset) - 1);

    /// <summary>
    /// Learns where a C closure keeps its upvalues: a closure with a known light userdata is called, and
    /// looks for it in itself, two slots below its base; the reading is then checked against the API.
    /// </summary>
    private static bool FindUpvalue(nint L)
    {
        lua_settop(L, 0);
        lua_pushcclosure(L, &Nothing, 0);
        functionTag = Slot(L, 1) >> TagShift;
        lua_pushlightuserdata(L, (void*)0x5A5A50);
        lightTag = Slot(L, 2) >> TagShift;
        lua_settop(L, 0);
        if (functionTag == lightTag || functionTag == userdataTag || lightTag == userdataTag) return false;
        upvalueOffset = -1;
        bool found = true;
        foreach (long marker in (long[])[0x5A5A50, 0x7FFF_0000_1230])
        {
            lua_pushlightuserdata(L, (void*)(nint)marker);
            lua_pushcclosure(L, &FindOwnUpvalue, 1);
            found &= lua_pcall(L, 0, 0, 0) == LUA_OK && upvalueOffset > 0;
            lua_settop(L, 0);
        }
        return found;
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int FindOwnUpvalue(nint L)
    {
        lua_pushvalue(L, UpvalueIndex(1));
        ulong expected = Top(L);
        ulong function = (*(ulong**)(L + BaseOffset))[-2];
        int found = -1;
        if (function >> TagShift == functionTag && expected >> TagShift == lightTag)
        {
            var closure = (byte*)(function & PointerMask);
            for (int offset = 16; offset <= 96 && found < 0; offset += 8)
                if (*(ulong*)(closure + offset) == expected) found = offset;
        }
        // The place must be the same for every closure.
        upvalueOffset = found > 0 && (upvalueOffset < 0 || upvalueOffset == found) ? found : 0;
        return 0;
    }

    private static bool Find(nint L, out ulong tag, out int payload, out int length, out ulong bound)
    {
        tag = 0;
        bound = 0;
        payload = length = 0;
        lua_settop(L, 0);
        if (lua_checkstack(L, 64) == 0 || !BoundsMatch(L)) return false;

        // A userdata's tag, payload and length, learned from one and checked on others of other lengths.
        var first = lua_newuserdata(L, 16);
        ulong value = Slot(L, 1);
        tag = value >> TagShift;
        payload = (int)((byte*)first - (byte*)(value & PointerMask));
        if (payload is < 16 or > 128) return false;
        length = -1;
        for (int offset = 8; offset + 4 <= payload; offset += 4)
            if (*(uint*)((byte*)(value & PointerMask) + offset) == 16)
            {
                length = offset;
                break;
            }
        if (length < 0) return false;
        foreach (uint size in (uint[])[0, 1, 40, 1000])
        {
            var p = lua_newuserdata(L, size);
            ulong v = Slot(L, lua_gettop(L));
            var udata = (byte*)(v & PointerMask);
            if (v >> TagShift != tag || udata + payload != p || *(uint*)(udata + length) != size) return false;
        }

        // Every other kind of value carries another tag.
        int start = lua_gettop(L);
        lua_pushnil(L);
        lua_pushboolean(L, 0);
        lua_pushboolean(L, 1);
        foreach (double n in (double[])[0, -0.0, 1.5, -1.5, double.MaxValue, double.MinValue, double.Epsilon, double.PositiveInfinity, double.NegativeInfinity, double.NaN])
            lua_pushnumber(L, n);
        lua_pushlightuserdata(L, first);
        lua_pushlightuserdata(L, (void*)PointerMask);
        lua_createtable(L, 0, 0);
        Marshalling.LuaStrings.Push(L, "a string");
        lua_pushcclosure(L, &Nothing, 0);
        _ = lua_newthread(L);
        fixed (byte* chunk = "return 1"u8)
        fixed (byte* name = "=layout\0"u8)
            if (luaL_loadbufferx(L, chunk, 8, name, null) != LUA_OK) return false;
        int end = lua_gettop(L);
        ulong lowestOther = ulong.MaxValue, highestNumber = 0;
        for (int i = start + 1; i <= end; i++)
        {
            ulong type = Slot(L, i) >> TagShift;
            if (type == tag || lua_type(L, i) == LUA_TUSERDATA) return false;
            if (lua_type(L, i) == LUA_TNUMBER)
            {
                if (BitConverter.UInt64BitsToDouble(Slot(L, i)) is var n && !(n == lua_tonumberx(L, i, null) || double.IsNaN(n))) return false;
                highestNumber = Math.Max(highestNumber, type);
            }
            else lowestOther = Math.Min(lowestOther, type);
        }
        lowestOther = Math.Min(lowestOther, tag);
        if (highestNumber >= lowestOther) return false;
        bound = lowestOther;
        bool bounds = BoundsMatch(L);
        lua_settop(L, 0);
        return bounds && BoundsMatch(L);
    }

    /// <summary>Whether the stack bounds read as lua_gettop counts, with its values where they should be.</summary>
    private static bool BoundsMatch(nint L)
    {
        int top = lua_gettop(L);
        if (Count(L) != top) return false;
        lua_pushnumber(L, 12.25);
        bool matches = Count(L) == top + 1 && BitConverter.UInt64BitsToDouble(Slot(L, top + 1)) == 12.25;
        lua_settop(L, top);
        return matches && Count(L) == top;
    }

    private static ulong Slot(nint L, int index) => (*(ulong**)(L + BaseOffset))[index - 1];

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int Nothing(nint L) => 0;
}
