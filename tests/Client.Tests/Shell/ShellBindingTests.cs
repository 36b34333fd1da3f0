/*
 * Runs script text in a LuaState with all host bindings installed and checks what reaches the
 * host: log lines, preferences, settings, callbacks and input calls. Most tests work in both
 * directions, with a script chunk acting first and the results then read from host members or
 * through Eval, which carries a value back by way of a script global. Chunks run in Raise mode, so
 * a script error fails the test at that call unless the test expects it. The input test builds its
 * own boot scene and script state instead of sharing the ones set up for the binding tests.
 */
using Client.Common;
using Client.Shell;
using Engine;
using Scripting;

namespace Client.Tests.Shell;

/// <summary>
/// xUnit makes a new instance for each test, so every test begins with its own engine and script
/// state, and script globals such as calls don't carry over.
/// </summary>
public sealed class ShellBindingTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly LuaState lua = new();

    /// <summary>
    /// Field initialisers have already run here, so the engine exists before the script state and
    /// before the bindings are installed. The log handler is replaced first, which keeps the
    /// state's own messages out of the tests.
    /// </summary>
    public ShellBindingTests()
    {
        lua.Log = (_, _) => { };
        lua.Install(HostBindings.All);
    }

    /// <summary>
    /// Disposes in reverse order of creation, so the script state doesn't outlive the engine its
    /// bindings work on.
    /// </summary>
    public void Dispose()
    {
        lua.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// Assigns the expression to the global __result and reads that back as T. The argument must be
    /// an expression, not a statement, and each call overwrites the previous result.
    /// </summary>
    private T Eval<T>(string expression)
    {
        lua.DoString("__result = " + expression, "test", ScriptErrorMode.Raise);
        return lua.GetGlobal<T>("__result");
    }

    [Fact]
    public void LongScriptMessagesWarnOnceExceptThroughInfor()
    {
        lua.DoString("""
            local long = string.rep('x', 4097)
            AppLogger.Log(long)
            AppLogger.Warning(long)
            AppLogger.Error(long)
            AppLogger.Infor(long)
            AppLogger.Log(string.rep('y', 4096))
            """, "test", ScriptErrorMode.Raise);

        // Four messages of 4097 characters give only three warnings because Infor adds none. The
        // 4096-character message adds none either, so the limit itself is still allowed.
        Assert.Equal(3, engine.Warnings(m => m == ShellBindings.LongMessageWarning).Count);
        // The long text is still logged in full: Log and Infor each leave one plain line, while
        // Warning and Error keep their own levels.
        Assert.Equal(2, engine.Plain(m => m.Length == 4097).Count);
        Assert.Single(engine.Warnings(m => m.Length == 4097));
        Assert.Single(engine.Errors(m => m.Length == 4097));
        Assert.Single(engine.Plain(m => m.Length == 4096));
    }

    [Fact]
    public void PreferenceGettersTakeOneOrTwoArguments()
    {
        lua.DoString("PrefsStore.SetInt('coins', 3); PrefsStore.SetString('name', 'ann')", "test", ScriptErrorMode.Raise);

        Assert.Equal(3, Eval<int>("PrefsStore.GetInt('coins')"));
        Assert.Equal(7, Eval<int>("PrefsStore.GetInt('none', 7)"));
        Assert.Equal("ann", Eval<string>("PrefsStore.GetString('name')"));
        Assert.True(Eval<bool>("PrefsStore.HasKey('coins')"));
        // Reads on the host side what the script wrote, which shows that both use one store.
        Assert.Equal(3, PrefsStore.GetInt("coins"));
        Assert.NotNull(Eval<PrefsStore>("PrefsStore.New()"));
        // No argument and three arguments both lie outside the accepted one or two, and must raise
        // a script error instead of falling back to a default.
        foreach (var call in new[] { "PrefsStore.GetInt()", "PrefsStore.GetFloat('a', 1, 2)" })
            Assert.Throws<ScriptException>(() => lua.DoString(call, "test", ScriptErrorMode.Raise));
    }

    [Fact]
    public void ConfigurationUtilitiesAndFacadesAreReachable()
    {
        AppData.ChannelData = new QorChannelData { ChannelID = "google", Version = "1.2.3", Svn = 9 };

        Assert.Equal("google", Eval<string>("AppData.ChannelData.ChannelID"));
        Assert.Equal(9, Eval<int>("AppData.ChannelData.Svn"));
        // Parts compare as numbers: 1 equals 1, then 10 beats 9, so the result is 1. A plain text
        // comparison would put '1.10' before '1.9.9'.
        Assert.Equal(1, Eval<int>("AppUtil.CompareVersion('1.10', '1.9.9')"));
        Assert.Equal(Util.GetHotUpdateConfigUrl(), Eval<string>("Util.GetHotUpdateConfigUrl()"));
        // The script name differs here: GetDataPath in script answers with the host's
        // GetDataDirectory.
        Assert.Equal(Util.GetDataDirectory(), Eval<string>("Util.GetDataPath()"));
        Assert.Equal(Util.AppContentPath(true), Eval<string>("Util.AppContentPath(true)"));
        Assert.Equal(PrefsKeyNames.DataRevision, Eval<string>("PrefsKeyNames.DataRevision"));
        Assert.Equal(ClientEventIds.Pause, Eval<int>("ClientEventIds.Pause"));

        // Assignments in script must change the host's static members, so the next checks read
        // those directly and not through Eval.
        lua.DoString("DebugSettings.DebugMode = true; TimeFacade.TimeScale = 0.5; ApplicationFacade.TargetFrameRate = 20", "test", ScriptErrorMode.Raise);
        Assert.True(DebugSettings.DebugMode);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(20, Application.TargetFrameRate);
        // The platform enum is compared as a number, which is the form a script sees it in.
        Assert.Equal((double)RuntimePlatform.Desktop, Eval<double>("ApplicationFacade.Platform"));
        Assert.Equal(SystemInfo.ProcessorType, Eval<string>("SystemInfoFacade.ProcessorType"));
    }

    [Fact]
    public void TwoScriptFunctionsOnOneCallbackAreCalledInTheOrderOfBinding()
    {
        lua.DoString("calls = {} function first(id, arg) calls[#calls + 1] = 'first ' .. id .. arg end function second(id, arg) calls[#calls + 1] = 'second ' .. id .. arg end",
            "test", ScriptErrorMode.Raise);
        var first = lua.CreateDelegate<MarlowDelegates.StringDelegate>(lua.GetFunction("first")!);
        var second = lua.CreateDelegate<MarlowDelegates.StringDelegate>(lua.GetFunction("second")!);

        // Adding the delegates makes one multicast delegate, which .NET invokes in the order of
        // addition. The script appends to calls, so index 1 must hold the first function's entry.
        var both = first + second;
        both("evt", "!");

        Assert.Equal("first evt!", Eval<string>("calls[1]"));
        Assert.Equal("second evt!", Eval<string>("calls[2]"));
    }

    [Fact]
    public void EverySharedCallbackTypeButTheLoadingProgressTakesAScriptFunction()
    {
        // Joins whatever arguments arrive into one text entry. The count comes from select('#',
        // ...), which includes nil arguments, and the extra parentheses cut select down to a
        // single value before tostring sees it.
        lua.DoString("""
            calls = {}
            function record(...)
              local parts = {}
              for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
              calls[#calls + 1] = table.concat(parts, ' ')
            end
            """, "test", ScriptErrorMode.Raise);
        LuaFunction Record() => lua.GetFunction("record")!;
        var go = new GameObject("go");
        var other = new GameObject("other");

        lua.CreateDelegate<MarlowDelegates.ObjectDelegate>(Record())("object", 7);
        // This callback carries nothing but its id, so the entry must be the single word, with no
        // trailing nil.
        lua.CreateDelegate<MarlowDelegates.NullDelegate>(Record())("null");
        lua.CreateDelegate<MarlowDelegates.StringDelegate>(Record())("string", "arg");
        lua.CreateDelegate<MarlowDelegates.FloatDelegate>(Record())("float", 0.5f);
        lua.CreateDelegate<MarlowDelegates.BoolSceneObjectDelegate>(Record())("press", true, go);
        lua.CreateDelegate<MarlowDelegates.SceneObjectDelegate>(Record())("drag", go);
        lua.CreateDelegate<MarlowDelegates.UISceneObject2Handle>(Record())("hit", go, other);
        lua.CreateDelegate<MarlowDelegates.UIObjectHandle>(Record())(1, "x");
        lua.CreateDelegate<MarlowDelegates.UIObject2Handle>(Record())(2, go, "y");
        lua.CreateDelegate<MarlowDelegates.UISceneObjectVector2>(Record())(3, go, 1.5f, -2f);
        lua.CreateDelegate<MarlowDelegates.UISceneObjectTwoInt>(Record())(4, go, 5, 6);
        // The vector has to be recorded as "3 -4", the same form that two separate numbers would
        // give.
        lua.CreateDelegate<MarlowDelegates.UISceneObjectAndVector2>(Record())("move", go, new System.Numerics.Vector2(3, -4));

        // Lua arrays start at 1, so the range runs from 1 to Length and keeps the order of the
        // calls above.
        using var calls = lua.GetGlobal<LuaTable>("calls");
        Assert.Equal(
        [
            "object 7", "null", "string arg", "float 0.5", "press true go (GameObject)", "drag go (GameObject)",
            "hit go (GameObject) other (GameObject)", "1 x", "2 go (GameObject) y", "3 go (GameObject) 1.5 -2",
            "4 go (GameObject) 5 6", "move go (GameObject) 3 -4",
        ], Enumerable.Range(1, calls.Length).Select(calls.Get<string>));
        // The refusal comes while the delegate is being created, before any call is made.
        Assert.Throws<InvalidOperationException>(() => lua.CreateDelegate<MarlowDelegates.UpdateProgressDelegate>(Record()));
    }

    [Fact]
    public void AScriptErrorInABoundCallbackReachesTheHostCaller()
    {
        lua.DoString("function broken(id) error('bad ' .. id) end", "test", ScriptErrorMode.Raise);
        var callback = lua.CreateDelegate<MarlowDelegates.NullDelegate>(lua.GetFunction("broken")!);

        // Calling with "x" makes the script raise 'bad x'. Lua's error normally puts the chunk
        // position in front of the text, hence Contains instead of an exact match.
        var e = Assert.Throws<ScriptException>(() => callback("x"));
        Assert.Contains("bad x", e.Message);
    }

    [Fact]
    public void TheObjectBridgeReportsTrackedObjectsOnly()
    {
        var events = new List<string>();
        // The notifier is static, so it must be set before either object is made; otherwise the
        // creation event would be missed.
        QorLuaObjectBridge.gameobjectNotify = (id, args) => events.Add(id + ":" + args);
        var tracked = new GameObject("tracked");
        // The object is switched off before the component is added, so that LuaObjectID is already
        // 12 when activation reports the creation. On an active object the component would start
        // without its id.
        tracked.SetActive(false);
        tracked.AddComponent<QorLuaObjectBridge>().LuaObjectID = 12;
        tracked.SetActive(true);
        var untracked = new GameObject("untracked");
        untracked.AddComponent<QorLuaObjectBridge>();

        // Immediate destruction puts the events in the list before the assertion, with no frame
        // run. The object without an id adds nothing, either when created or when destroyed.
        EngineObject.DestroyImmediate(tracked);
        EngineObject.DestroyImmediate(untracked);

        Assert.Equal(["12:" + QorLuaObjectBridge.CreatedEvent, "12:" + QorLuaObjectBridge.DestroyedEvent], events);
        lua.SetGlobal("bridge", new GameObject("b").AddComponent<QorLuaObjectBridge>());
        // An id that was never set reads as -1 from script, which is the state the untracked
        // object above was in.
        Assert.Equal(-1, Eval<int>("bridge.LuaObjectID"));
    }
}

public sealed class InputBindingsTests
{
    /// <summary>
    /// Records each binding call as text, '+' for registering and '-' for removing, so one list
    /// comparison covers the method, the arguments and the order.
    /// </summary>
    private sealed class FakeInput : IClientModule, IInputBindingTarget
    {
        public readonly List<string> Calls = [];

        public string ModuleName => ModuleNames.Input;

        public bool Initialize(IModuleOwner owner) => true;

        public void Dispose()
        {
        }

        public void OnUpdate(float deltaTime, float unscaledDeltaTime)
        {
        }

        public void RegisterKey(string key, string luaEvtID) => Calls.Add($"+key {key} {luaEvtID}");

        public void RemoveKey(string key, string luaEvtID) => Calls.Add($"-key {key} {luaEvtID}");

        public void RegisterInputAxis(string axis, string luaEvtID) => Calls.Add($"+axis {axis} {luaEvtID}");

        public void RemoveInputAxis(string axis, string luaEvtID) => Calls.Add($"-axis {axis} {luaEvtID}");
    }

    [Fact]
    public void ScriptCallsReachTheInputModuleOfTheRootObject()
    {
        using var boot = new BootScene();
        var input = new FakeInput();
        using var lua = new LuaState();
        lua.Install(HostBindings.All);
        // No input module has been added yet. The call must neither raise an error nor be replayed
        // later: the final list holds just one "+key" entry.
        lua.DoString("InputBindings.Instance:RegisterKey('space', 'jump')", "test", ScriptErrorMode.Raise);

        boot.Client.AddModule(input);
        lua.DoString("""
            local bindings = InputBindings.Instance
            bindings:RegisterKey('space', 'jump')
            bindings:RemoveKey('space', 'jump')
            bindings:RegisterInputAxis('Horizontal', 'move')
            bindings:RemoveInputAxis('Horizontal', 'move')
            """, "test", ScriptErrorMode.Raise);

        Assert.Equal(["+key space jump", "-key space jump", "+axis Horizontal move", "-axis Horizontal move"], input.Calls);
        // Repeated reads give the same object, so a script may keep it in a local as the chunk
        // above does.
        Assert.Same(InputBindings.Instance, InputBindings.Instance);
    }
}
