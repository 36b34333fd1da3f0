using System.Runtime.InteropServices;
using Scripting.Marshalling;
using static Scripting.Native.LuaApi;

namespace Scripting.Native;

/// <summary>
/// Plain C functions registered straight through the C API, with no binding layer in between: each reads
/// an object and numbers (or a string) the way a bound call does and returns what the bound method
/// returns. They are the floor that the benchmarks measure the bound call shapes against.
/// </summary>
internal static unsafe class CallFloor
{
    // Process-wide: a sink the benchmark functions write so their work is not optimised away; nothing reads it.
    private static double sum;

    /// <summary>Places the functions under the globals RawM0 … RawM4 (object, then 0 … 4 numbers), RawEcho, RawSet and RawGet.</summary>
    internal static void Register(LuaState state)
    {
        var L = state.CurrentL;
        Place(L, "RawM0", &RawM0);
        Place(L, "RawM1", &RawM1);
        Place(L, "RawM2", &RawM2);
        Place(L, "RawM3", &RawM3);
        Place(L, "RawM4", &RawM4);
        Place(L, "RawEcho", &RawEcho);
        Place(L, "RawSet", &RawSet);
        Place(L, "RawGet", &RawGet);
    }

    private static void Place(nint L, string name, delegate* unmanaged<nint, int> fn)
    {
        LuaStrings.Push(L, name);
        lua_pushcclosure(L, fn, 0);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    private static double Number(nint L, int i) => lua_tonumberx(L, i, null);

    [UnmanagedCallersOnly]
    private static int RawM0(nint L)
    {
        if (lua_touserdata(L, 1) != null) sum++;
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int RawM1(nint L)
    {
        if (lua_touserdata(L, 1) != null) sum += Number(L, 2);
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int RawM2(nint L)
    {
        if (lua_touserdata(L, 1) != null) sum += Number(L, 2) + Number(L, 3);
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int RawM3(nint L)
    {
        if (lua_touserdata(L, 1) != null) sum += Number(L, 2) + Number(L, 3) + Number(L, 4);
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int RawM4(nint L)
    {
        if (lua_touserdata(L, 1) != null) sum += Number(L, 2) + Number(L, 3) + Number(L, 4) + Number(L, 5);
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int RawEcho(nint L)
    {
        nuint length;
        if (lua_touserdata(L, 1) == null || lua_tolstring_of_string(L, 2, &length) == null) return 0;
        lua_pushvalue(L, 2);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int RawSet(nint L)
    {
        if (lua_touserdata(L, 1) != null) sum = Number(L, 2);
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int RawGet(nint L)
    {
        if (lua_touserdata(L, 1) == null) return 0;
        lua_pushnumber(L, sum);
        return 1;
    }
}
