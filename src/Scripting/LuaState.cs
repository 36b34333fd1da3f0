using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Scripting.Binding;
using Scripting.Marshalling;
using Scripting.Native;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// One LuaJIT script state with the standard libraries, the host binding and the host's hooks.
/// Every entry from C# into Lua is a protected call with a traceback handler; the caller picks what a
/// script error does (<see cref="ScriptErrorMode"/>). Main thread only, except that dropped
/// <see cref="LuaRef"/>s may be finalized anywhere: their releases wait for <see cref="Step"/>.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>The modules <see cref="OpenModules"/> opens, in order.</summary>
    public static IReadOnlyList<string> HostModules { get; } = ["pb", "lpeg", "bit", "socket.core", "cjson", "cjson.safe", "struct"];

    private static readonly ulong handleTag = (ulong)Random.Shared.NextInt64() | 1;

    private readonly nint main;
    private readonly GCHandle self;
    private readonly List<GCHandle> memberHandles = [];
    private readonly List<nint> memberEntries = [];
    private readonly ConcurrentQueue<int> pendingReleases = new();
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private readonly Dictionary<Type, int> metatables = [];
    private readonly Dictionary<Type, int> resolvedMetatables = [];
    private readonly Dictionary<Type, Delegate> delegateFactories = [];
    private readonly List<string> searchPaths = [];
    private readonly HashSet<string> reportedMissing = [];
    private readonly List<Subscription> subscriptions = [];
    private readonly int tracebackRef, objectCacheRef, defaultMetatableRef;
    private readonly int dofileRef, requireRef, collectRef, tickRef, defineClassRef, placeRef, reserveRef, stepRef, compilerRef;

    public LuaState() : this(findThreshold: true)
    {
    }

    /// <summary>A state; <paramref name="findThreshold"/> false holds the collector by stopping it, as on builds whose threshold is not found.</summary>
    internal LuaState(bool findThreshold)
    {
        main = luaL_newstate();
        if (main == 0) throw new InvalidOperationException("LuaJIT could not create a state");
        currentL = main;
        self = GCHandle.Alloc(this);
        luaL_openlibs(main);
        InitCollectorHold(findThreshold);

        var (path, cpath) = SystemModulePaths();
        if (LoadText(main, preludeSource.Value, "=host") != LUA_OK)
            throw new InvalidOperationException("the host prelude does not load: " + Strings.Read(main, -1));
        LuaStrings.Push(main, path);
        LuaStrings.Push(main, cpath);
        PushMember(main, new ScriptFunction(this, "IsNull", false, [new IsNullThunk()]));
        PushMember(main, new ScriptFunction(this, "loadscript", false, [new LoadScriptThunk()]));
        PushMember(main, new ScriptFunction(this, "report", false, [new ActionThunk<string>(text => Log(ScriptLogLevel.Error, text))]));
        PushMember(main, new ScriptFunction(this, "warn", false, [new ActionThunk<string>(text => Log(ScriptLogLevel.Warning, text))]));
        PushMember(main, new ScriptFunction(this, "roomlost", false, [new ActionThunk<string>(RoomLost)]));
        PushMember(main, new ScriptFunction(this, "reached", false, [new ActionThunk(() => UpvaluesReached = true)]));
        if (ProtectedCall(main, 8, 1, 0) != LUA_OK)
            throw new InvalidOperationException("the host prelude failed: " + Strings.Read(main, -1));
        tracebackRef = HostFunction("traceback");
        dofileRef = HostFunction("dofile");
        requireRef = HostFunction("require");
        collectRef = HostFunction("collect");
        tickRef = HostFunction("tick");
        defineClassRef = HostFunction("defineClass");
        placeRef = HostFunction("place");
        reserveRef = HostFunction("reserve");
        stepRef = HostFunction("step");
        compilerRef = HostFunction("compiler");
        lua_settop(main, 0);

        lua_createtable(main, 0, 0);
        lua_createtable(main, 0, 1);
        LuaStrings.Push(main, "__mode");
        LuaStrings.Push(main, "v");
        lua_rawset(main, -3);
        _ = lua_setmetatable(main, -2);
        objectCacheRef = luaL_ref(main, LUA_REGISTRYINDEX);
        defaultMetatableRef = DefineClass(new ClassInfo("object", typeof(object)), global: false);
    }

    /// <summary>
    /// Where script errors, missing functions and missing modules are reported. Defaults to standard error.
    /// The first sink set in a process whose Lua compiler may lack room for machine code is told so, once.
    /// </summary>
    public Action<ScriptLogLevel, string> Log
    {
        get => log;
        set
        {
            log = value;
            if (CodeRoom.TakeProblemToTell()) log(ScriptLogLevel.Warning, CodeRoom.Problem!);
        }
    }

#pragma warning disable RS0030 // the binding layer has no engine log; this sink serves until the host sets its own.
    private Action<ScriptLogLevel, string> log = (level, text) => Console.Error.WriteLine($"[lua {level}] {text}");
#pragma warning restore RS0030

    /// <summary>
    /// A trace's machine code could not be placed (the compiler is turned off next): the process's room
    /// problem is told if it was not yet, and with the debug switch on, the library's room as it is now.
    /// </summary>
    private void RoomLost(string flags)
    {
        if (CodeRoom.TakeProblemToTell()) Log(ScriptLogLevel.Warning, CodeRoom.Problem!);
        if (CodeRoom.Tracing) Log(ScriptLogLevel.Warning, "the Lua compiler lost its room for machine code; its flags: " + flags + "; " + CodeRoom.Describe());
    }

    /// <summary>
    /// Whether a host object is still alive. An object this says is dead reads as destroyed in Lua:
    /// using it is a script error, <c>IsNull(obj)</c> is true, and pushing it gives nil.
    /// </summary>
    public Func<object, bool>? IsAlive { get; set; }

    /// <summary>
    /// Reads a script by path (a search path with the name filled in): its bytes, or null when there is no
    /// such file. <c>require</c>, <c>dofile</c>, <c>loadfile</c> and <see cref="DoFile"/> read through it.
    /// </summary>
    public Func<string, byte[]?> FileReader { get; set; } = _ => null;

    public IReadOnlyList<string> SearchPaths => searchPaths;

    internal bool IsDisposed { get; private set; }

    /// <summary>
    /// The Lua thread currently running host code (a coroutine while one calls into the host), for host
    /// code to work on: the collector is held from here on (see <see cref="EnsureHeld"/>).
    /// </summary>
    internal nint CurrentL
    {
        get
        {
            EnsureHeld();
            return currentL;
        }
        set => currentL = value;
    }

    private nint currentL;

    internal LuaStrings Strings { get; } = new();

    internal ObjectTable Objects { get; } = new();

    /// <summary>
    /// Adds a search path: a pattern whose '?' stands for the script name with dots as slashes
    /// ("Lua/?.lua"), or a folder, which means "folder/?.lua". Paths are tried in the order added.
    /// </summary>
    public void AddSearchPath(string pattern)
    {
        if (!pattern.Contains('?')) pattern = pattern.TrimEnd('/') + "/?.lua";
        if (!searchPaths.Contains(pattern)) searchPaths.Add(pattern);
    }

    /// <summary>Installs a binding list: its classes, enumerations and delegate factories.</summary>
    public void Install(ScriptBindings bindings)
    {
        ThrowIfDisposed();
        foreach (var (type, factory) in bindings.DelegateFactories) delegateFactories[type] = factory;
        var byType = bindings.Classes.Where(c => c.Type is not null).ToDictionary(c => c.Type!);
        foreach (var info in bindings.Classes)
        {
            int meta = DefineClass(Flatten(info, byType), global: info.Global);
            if (info.Type is null) luaL_unref(main, LUA_REGISTRYINDEX, meta);
            else
            {
                if (metatables.Remove(info.Type, out int old)) luaL_unref(main, LUA_REGISTRYINDEX, old);
                metatables[info.Type] = meta;
            }
        }
        foreach (var (name, values) in bindings.Enums)
        {
            int top = BeginCall(main);
            if (top >= 0)
            {
                lua_rawgeti(main, LUA_REGISTRYINDEX, placeRef);
                LuaStrings.Push(main, name);
                lua_createtable(main, 0, values.Length);
                foreach (var (key, value) in values)
                {
                    LuaStrings.Push(main, key);
                    lua_pushnumber(main, value);
                    lua_rawset(main, -3);
                }
            }
            EndCall(main, top, 2, ScriptErrorMode.Raise);
        }
        // Types resolved earlier through a base class may now have a closer match.
        resolvedMetatables.Clear();
    }

    /// <summary>
    /// Opens <see cref="HostModules"/> (each stored in <c>package.loaded</c> under its name). A module that
    /// is not installed is logged once and skipped; the names of those are returned.
    /// </summary>
    public IReadOnlyList<string> OpenModules()
    {
        ThrowIfDisposed();
        var missing = new List<string>();
        foreach (var name in HostModules)
        {
            var L = CurrentL;
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, requireRef);
            LuaStrings.Push(L, name);
            // The loader answers (ok, error); should the call itself fail, its one result is the error.
            int status = ProtectedCall(L, 1, 2, 0);
            bool loaded = status == LUA_OK && lua_toboolean(L, top + 1) != 0;
            string error = loaded ? "" : Strings.Read(L, status == LUA_OK ? top + 2 : top + 1);
            lua_settop(L, top);
            if (loaded) continue;
            missing.Add(name);
            if (!reportedMissing.Add("module " + name)) continue;
            if (error.StartsWith($"module '{name}' not found", StringComparison.Ordinal))
                Log(ScriptLogLevel.Warning, $"Lua module '{name}' is missing: it is not installed here, and scripts that require it will fail");
            else
                Log(ScriptLogLevel.Error, $"Lua module '{name}' failed to load: {error}");
        }
        return missing;
    }

    /// <summary>Runs a script found through the search paths and <see cref="FileReader"/>.</summary>
    public bool DoFile(string name, ScriptErrorMode mode = ScriptErrorMode.Report)
    {
        ThrowIfDisposed();
        var L = CurrentL;
        int top = BeginCall(L);
        if (top >= 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, dofileRef);
            LuaStrings.Push(L, name);
        }
        return EndCall(L, top, 1, mode);
    }

    /// <summary>Runs a chunk of Lua source text; precompiled chunks are refused.</summary>
    public bool DoString(string source, string chunkName = "chunk", ScriptErrorMode mode = ScriptErrorMode.Report) =>
        DoBytes(Encoding.UTF8.GetBytes(source), chunkName, mode);

    /// <summary>Runs a chunk of Lua source given as bytes; precompiled chunks are refused.</summary>
    public bool DoBytes(ReadOnlySpan<byte> source, string chunkName = "chunk", ScriptErrorMode mode = ScriptErrorMode.Report)
    {
        ThrowIfDisposed();
        var L = CurrentL;
        int top = BeginCall(L);
        if (top < 0) return EndCall(L, top, 0, mode);
        if (LoadText(L, source, "=" + chunkName) != LUA_OK)
        {
            string message = Strings.Read(L, -1);
            lua_settop(L, top);
            return Fail(message, mode);
        }
        return EndCall(L, top, 0, mode);
    }

    /// <summary>The global function of that name, or null (logged) when there is none.</summary>
    public LuaFunction? GetFunction(string name)
    {
        ThrowIfDisposed();
        var L = CurrentL;
        PushGlobal(L, name);
        if (lua_type(L, -1) == LUA_TFUNCTION) return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_pop(L, 1);
        LogMissingFunction(name);
        return null;
    }

    /// <summary>
    /// Starts a call of a global function without holding a reference to it. False (logged once per
    /// name) when there is no such function; then nothing is left to invoke.
    /// </summary>
    public bool TryBeginGlobal(string name, out LuaCall call)
    {
        ThrowIfDisposed();
        var L = CurrentL;
        int top = BeginCall(L);
        if (top < 0)
        {
            // No room for the call: invoking it reports why.
            call = new LuaCall(this, L, top);
            return true;
        }
        PushGlobal(L, name);
        if (lua_type(L, -1) == LUA_TFUNCTION)
        {
            call = new LuaCall(this, L, top);
            return true;
        }
        lua_settop(L, top);
        LogMissingFunction(name);
        call = default;
        return false;
    }

    public bool CallGlobal(string name, ScriptErrorMode mode) => TryBeginGlobal(name, out var call) && call.Invoke(mode);

    public bool CallGlobal<T1>(string name, ScriptErrorMode mode, T1 a1)
    {
        if (!TryBeginGlobal(name, out var call)) return false;
        call.Push(a1);
        return call.Invoke(mode);
    }

    public bool CallGlobal<T1, T2>(string name, ScriptErrorMode mode, T1 a1, T2 a2)
    {
        if (!TryBeginGlobal(name, out var call)) return false;
        call.Push(a1);
        call.Push(a2);
        return call.Invoke(mode);
    }

    public bool CallGlobal<T1, T2, T3>(string name, ScriptErrorMode mode, T1 a1, T2 a2, T3 a3)
    {
        if (!TryBeginGlobal(name, out var call)) return false;
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        return call.Invoke(mode);
    }

    public bool CallGlobal<T1, T2, T3, T4>(string name, ScriptErrorMode mode, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!TryBeginGlobal(name, out var call)) return false;
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        return call.Invoke(mode);
    }

    /// <summary>Reads a global (raw: no metamethods run).</summary>
    public T GetGlobal<T>(string name)
    {
        ThrowIfDisposed();
        var L = CurrentL;
        PushGlobal(L, name);
        try
        {
            return ValueMarshaller<T>.Read(this, L, -1);
        }
        catch (ScriptArgumentException e)
        {
            throw new InvalidCastException($"global '{name}': {e.Message}");
        }
        finally
        {
            lua_pop(L, 1);
        }
    }

    /// <summary>Sets a global (raw: no metamethods run).</summary>
    public void SetGlobal<T>(string name, T value)
    {
        ThrowIfDisposed();
        var L = CurrentL;
        LuaStrings.Push(L, name);
        ValueMarshaller<T>.Push(this, L, value);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    /// <summary>Turns a Lua function into a host delegate through the factory registered for <typeparamref name="D"/>.</summary>
    public D CreateDelegate<D>(LuaFunction function) where D : Delegate => MakeDelegate<D>(function);

    /// <summary>Resumes the script routines (coroutine.wait and coroutine.step) that are due after <paramref name="deltaTime"/> seconds.</summary>
    public void TickRoutines(float deltaTime)
    {
        ThrowIfDisposed();
        var L = CurrentL;
        int top = BeginCall(L);
        if (top >= 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, tickRef);
            lua_pushnumber(L, deltaTime);
        }
        EndCall(L, top, 1, ScriptErrorMode.Report);
    }

    /// <summary>The per-frame housekeeping: releases dropped references and runs one bounded garbage-collection step.</summary>
    public void Step(int stepSize = 0)
    {
        ThrowIfDisposed();
        DrainReleases();
        RunCollector("step", stepSize);
    }

    /// <summary>A full garbage collection.</summary>
    public void CollectGarbage()
    {
        ThrowIfDisposed();
        DrainReleases();
        RunCollector("collect", 0);
    }

    /// <summary>
    /// Whether LuaJIT's trace compiler is on, and how many traces it holds. The state turns the compiler
    /// off by itself, with one warning, when a trace's machine code cannot be placed.
    /// </summary>
    public ScriptCompilerStatus Compiler
    {
        get
        {
            ThrowIfDisposed();
            var L = CurrentL;
            int top = BeginCall(L);
            if (top < 0) return default;
            lua_rawgeti(L, LUA_REGISTRYINDEX, compilerRef);
            ReleaseCollector();
            int status = ProtectedCall(L, 0, 2, top + 1);
            HoldCollector();
            var result = status == LUA_OK
                ? new ScriptCompilerStatus(lua_toboolean(L, top + 2) != 0, (int)lua_tonumberx(L, top + 3, null))
                : default;
            lua_settop(L, top);
            return result;
        }
    }

    /// <summary>Empties the Lua stack of the main thread.</summary>
    public void ClearStack()
    {
        ThrowIfDisposed();
        lua_settop(main, 0);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        lua_close(main);
        IsDisposed = true;
        foreach (var handle in memberHandles) handle.Free();
        memberHandles.Clear();
        foreach (var address in memberEntries) MemberEntries.Remove((void*)address);
        memberEntries.Clear();
        subscriptions.Clear();
        self.Free();
    }

    /// <summary>At the start of every public member that works on the state: it must be open, and the collector is held from here on.</summary>
    private void ThrowIfDisposed()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        EnsureHeld();
    }
}
