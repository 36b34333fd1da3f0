using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>
/// The LuaJIT C API (Lua 5.1 interface). Calls marked with a suppressed GC transition neither allocate in
/// the Lua heap nor call back into managed code, so they stay cheap on the call paths.
/// Several functions can raise a Lua error, which must never unwind through managed frames: those that
/// allocate run a collector step when it is due, whose finalizers may raise, and those that grow the stack
/// raise when it cannot grow. Managed code calls them only while the state's collector is held (see
/// LuaState.Collector.cs) and within stack room it has made sure of (see LuaState.Calls.cs); table access is
/// raw, and everything that may run script code goes through <see cref="lua_pcall"/>.
/// </summary>
internal static unsafe partial class LuaApi
{
    internal const int LUA_REGISTRYINDEX = -10000;
    internal const int LUA_GLOBALSINDEX = -10002;

    internal const int LUA_TNONE = -1;
    internal const int LUA_TNIL = 0;
    internal const int LUA_TBOOLEAN = 1;
    internal const int LUA_TLIGHTUSERDATA = 2;
    internal const int LUA_TNUMBER = 3;
    internal const int LUA_TSTRING = 4;
    internal const int LUA_TTABLE = 5;
    internal const int LUA_TFUNCTION = 6;
    internal const int LUA_TUSERDATA = 7;
    internal const int LUA_TTHREAD = 8;

    internal const int LUA_OK = 0;
    internal const int LUA_ERRRUN = 2;
    internal const int LUA_ERRSYNTAX = 3;

    internal const int LUA_REFNIL = -1;

    /// <summary>The free slots every C function may use without checking the stack.</summary>
    internal const int LUA_MINSTACK = 20;

    internal const int LUA_GCSTOP = 0;
    internal const int LUA_GCRESTART = 1;
    internal const int LUA_GCCOUNT = 3;
    internal const int LUA_GCCOUNTB = 4;
    internal const int LUA_GCISRUNNING = 9;

    internal static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    [LibraryImport(LuaLibrary.Name)] internal static partial nint luaL_newstate();
    [LibraryImport(LuaLibrary.Name)] internal static partial void luaL_openlibs(nint L);
    [LibraryImport(LuaLibrary.Name)] internal static partial void lua_close(nint L);
    [LibraryImport(LuaLibrary.Name)] internal static partial nint lua_newthread(nint L);
    [LibraryImport(LuaLibrary.Name)] internal static partial nint lua_getallocf(nint L, void** ud);
    /// <summary>Only for the options that neither collect nor step (stop, restart, counts, is-running).</summary>
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] internal static partial int lua_gc(nint L, int what, int data);

    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] internal static partial int lua_gettop(nint L);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] internal static partial void lua_settop(nint L, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] internal static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] internal static partial void lua_remove(nint L, int idx);
    [LibraryImport(LuaLibrary.Name)] internal static partial int lua_checkstack(nint L, int extra);

    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] internal static partial int lua_type(nint L, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] internal static partial double lua_tonumberx(nint L, int idx, int* isnum);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] internal static partial int lua_toboolean(nint L, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] internal static partial void* lua_touserdata(nint L, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] internal static partial nuint lua_objlen(nint L, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] internal static partial nint lua_topointer(nint L, int idx);
    /// <summary>Converts numbers in place, which allocates: never suppress the transition here.</summary>
    [LibraryImport(LuaLibrary.Name)] internal static partial byte* lua_tolstring(nint L, int idx, nuint* len);
    /// <summary><see cref="lua_tolstring"/> for a value known to be a string, which it only reads.</summary>
    [LibraryImport(LuaLibrary.Name, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    internal static partial byte* lua_tolstring_of_string(nint L, int idx, nuint* len);

    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] internal static partial void lua_pushnil(nint L);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] internal static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] internal static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] internal static partial void lua_pushlightuserdata(nint L, void* p);
    [LibraryImport(LuaLibrary.Name)] internal static partial void lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(LuaLibrary.Name)] internal static partial void lua_pushcclosure(nint L, delegate* unmanaged<nint, int> fn, int n);

    [LibraryImport(LuaLibrary.Name)] internal static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(LuaLibrary.Name)] internal static partial void* lua_newuserdata(nint L, nuint size);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] internal static partial void lua_rawget(nint L, int idx);
    [LibraryImport(LuaLibrary.Name), SuppressGCTransition] internal static partial void lua_rawgeti(nint L, int idx, int n);
    [LibraryImport(LuaLibrary.Name)] internal static partial void lua_rawset(nint L, int idx);
    [LibraryImport(LuaLibrary.Name)] internal static partial void lua_rawseti(nint L, int idx, int n);
    [LibraryImport(LuaLibrary.Name)] internal static partial int lua_setmetatable(nint L, int idx);
    [LibraryImport(LuaLibrary.Name)] internal static partial int lua_next(nint L, int idx);

    [LibraryImport(LuaLibrary.Name)] internal static partial void lua_concat(nint L, int n);
    [LibraryImport(LuaLibrary.Name)] internal static partial void luaL_where(nint L, int level);

    [LibraryImport(LuaLibrary.Name)] internal static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    [LibraryImport(LuaLibrary.Name)] internal static partial int luaL_loadbufferx(nint L, byte* buff, nuint size, byte* name, byte* mode);
    [LibraryImport(LuaLibrary.Name)] internal static partial int luaL_ref(nint L, int t);
    [LibraryImport(LuaLibrary.Name)] internal static partial void luaL_unref(nint L, int t, int r);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
}
