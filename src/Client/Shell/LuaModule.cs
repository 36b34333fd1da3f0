using System.Collections;
using Client.Common;
using Client.Games.Other;
using Client.Games.Physics;
using Client.Net;
using Client.UI.Views;
using Engine;
using Engine.Rendering;
using Scripting;

namespace Client.Shell;

/// <summary>
/// The client module that owns the one script state: it opens the script libraries, installs the
/// host's classes, connects host callbacks to the scripts' global handler functions, runs the main
/// script and its entry function, and calls the script update function every frame. Scripts are read
/// through the asset manager, so they come from the verified bundles.
/// </summary>
public sealed class LuaModule : IClientModule, IScriptEventTarget, IDisposable
{
    public const string MainScript = "Main";
    public const string EntryFunction = "Main";
    public const string UpdateFunction = "Update";
    public const string ObjectEventFunction = "OnObjectEvent";
    public const string UIEventFunction = "OnUIEvent";
    public const string NativeEventFunction = "OnNativeEvent";
    public const string SceneObjectFunction = "OnSceneObjectEvent";
    public const string TextDownloadFunction = "OnTextDownload";
    public const string TextureDownloadFunction = "OnTextureDownload";

    /// <summary>Receives TCP packets, the network events and pause and resume: (event or message id, second, third).</summary>
    public const string NetworkFunction = "OnNetworkEvent";

    /// <summary>The script folders; the second is searched first, then the others in order.</summary>
    public static readonly IReadOnlyList<string> LuaSearchPaths =
        ["Lua/?.lua", "Lua/Framework/?.lua", "Lua/Common/?.lua", "Lua/Logic/?.lua", "Lua/View/?.lua"];

    private static readonly int[] searchOrder = [1, 0, 2, 3, 4];

    private static readonly ContextLocal<LuaState?> state = new();

    private readonly List<EventBinding> bindings = [];
    private readonly LuaState lua;
    private bool bound;

    /// <summary>Creates the script state (in place of an earlier one), opens its libraries and installs the host's classes.</summary>
    public LuaModule()
    {
        state.Value?.Dispose();
        lua = new LuaState { Log = Log, IsAlive = IsAlive, FileReader = ReadScript };
        state.Value = lua;
        lua.OpenModules();
        lua.ClearStack();
        lua.Install(HostBindings.All);
        RoutineHost.StartRoutine(RunScriptRoutines(lua));
    }

    /// <summary>The script state, or null before the module is made and after it is disposed.</summary>
    public static LuaState? State => state.Value;

    public string ModuleName => ModuleNames.Lua;

    public bool Initialize(IModuleOwner owner)
    {
        if (!ReferenceEquals(State, lua))
            return false;
        UIEffectGradeMgr.Init();
        if (bindings.Count == 0)
            bindings.AddRange(EventBindings());
        foreach (var binding in bindings)
            binding.Bind();
        QorBilliardManager.onFirstColliderBall += OnObjectEvent;
        bound = true;
        foreach (int i in searchOrder)
            lua.AddSearchPath(LuaSearchPaths[i]);

        QorPokerClient.ReportStartupEvent(StartupSteps.Script, StartupSteps.Begin, "");
        lua.DoFile(MainScript);
        using (var entry = lua.GetFunction(EntryFunction))
            entry?.Call(ScriptErrorMode.Report);
        if (DebugSettings.DebugMode)
            AppLogger.Log($"Scripts started: {lua.Compiler}.");
        QorPokerClient.ReportStartupEvent(StartupSteps.ScriptStarted, StartupSteps.Begin, "");
        return true;
    }

    /// <summary>Calls the script update function with the scaled and the unscaled frame time.</summary>
    public void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        using var timing = ProfilerMarkers.ScriptUpdate.Auto();
        State?.CallGlobal(UpdateFunction, ScriptErrorMode.Report, deltaTime, unscaledDeltaTime);
    }

    public void Dispose()
    {
        if (bound)
        {
            foreach (var binding in bindings)
                binding.Unbind();
            QorBilliardManager.onFirstColliderBall -= OnObjectEvent;
            bound = false;
        }
        lua.Dispose();
        if (ReferenceEquals(State, lua))
            state.Value = null;
    }

    /// <summary>The global script function of that name, or null (logged once) when there is none.</summary>
    public static LuaFunction? GetFunction(string name) => State?.GetFunction(name);

    /// <summary>A protected call of a global script function; false when it is missing or failed (both logged).</summary>
    public bool Call<T1, T2, T3>(string functionName, T1 a1, T2 a2, T3 a3) =>
        State?.CallGlobal(functionName, ScriptErrorMode.Report, a1, a2, a3) ?? false;

    /// <summary>Calls the function with (text, the bytes as one byte string) when the scripts define it.</summary>
    public void CallWithBytes(string functionName, string text, byte[]? bytes)
    {
        if (State is not { } lua || !lua.TryBeginGlobal(functionName, out var call))
            return;
        call.Push(text);
        call.PushBytes(bytes);
        call.Invoke(ScriptErrorMode.Report);
    }

    /// <summary>Calls the function with (message id, extra field, body as one byte string) when the scripts define it.</summary>
    public void CallWithPacket(string functionName, Packet packet)
    {
        if (State is not { } lua || !lua.TryBeginGlobal(functionName, out var call))
            return;
        call.Push((int)packet.MsgId);
        call.Push((int)packet.Extra);
        call.PushBytes(packet.Body);
        call.Invoke(ScriptErrorMode.Report);
    }

    public void CollectGarbage() => State?.CollectGarbage();

    /// <summary>Calls the network function with (event id, 0, text).</summary>
    public void RaiseNetworkEvent(int eventId, string text) => Call(NetworkFunction, eventId, 0, text);

    /// <summary>A text download has finished or failed: the text-download function gets (id, state, text).</summary>
    public static void NotifyTextDownload(string id, int downloadState, string text) =>
        State?.CallGlobal(TextDownloadFunction, ScriptErrorMode.Report, id, downloadState, text);

    /// <summary>A texture download has finished or failed: the texture-download function gets (id, state, texture).</summary>
    public static void NotifyTextureDownload(string id, int downloadState, Texture? texture) =>
        State?.CallGlobal(TextureDownloadFunction, ScriptErrorMode.Report, id, downloadState, texture);

    /// <summary>The host callbacks that reach the scripts' handler functions, in binding order.</summary>
    private static IEnumerable<EventBinding> EventBindings()
    {
        var update = BootSeams.Update;
        yield return new(() => update.InitCallBack += OnObjectEvent, () => update.InitCallBack -= OnObjectEvent);
        yield return new(() => WexUIEventHandle.object2Handle += OnUIObject2, () => WexUIEventHandle.object2Handle -= OnUIObject2);
        yield return new(() => WexUIEventHandle.objectHandle += OnUIObject, () => WexUIEventHandle.objectHandle -= OnUIObject);
        yield return new(() => WexUIEventHandle.objectVector2Handle += OnUIVector2, () => WexUIEventHandle.objectVector2Handle -= OnUIVector2);
        yield return new(() => WexUIEventHandle.objectTwoIntHandle += OnUITwoInt, () => WexUIEventHandle.objectTwoIntHandle -= OnUITwoInt);
        yield return new(() => NativeModule.FloatCallback += OnNativeFloat, () => NativeModule.FloatCallback -= OnNativeFloat);
        yield return new(() => NativeModule.NullCallback += OnNativeNull, () => NativeModule.NullCallback -= OnNativeNull);
        yield return new(() => NativeModule.ObjectCallback += OnNativeObject, () => NativeModule.ObjectCallback -= OnNativeObject);
        yield return new(() => NativeModule.StringCallback += OnNativeString, () => NativeModule.StringCallback -= OnNativeString);
        yield return new(() => QorLuaObjectBridge.gameobjectNotify += OnSceneObject, () => QorLuaObjectBridge.gameobjectNotify -= OnSceneObject);
        yield return new(() => GuestureCheck.pressNotify += OnPress, () => GuestureCheck.pressNotify -= OnPress);
        yield return new(() => GuestureCheck.dragNotify += OnDrag, () => GuestureCheck.dragNotify -= OnDrag);
        yield return new(() => WexUIEventHandle.onCollisionEnter += OnObjectPair, () => WexUIEventHandle.onCollisionEnter -= OnObjectPair);
        yield return new(() => QorColorGameDataGenerater.onColorDataGenerate += OnObjectEvent, () => QorColorGameDataGenerater.onColorDataGenerate -= OnObjectEvent);
        yield return new(() => PinkoBallManager.onBallDownOver += OnObjectEvent, () => PinkoBallManager.onBallDownOver -= OnObjectEvent);
        yield return new(() => PlinkoBallManager.onBallDownOver += OnObjectEvent, () => PlinkoBallManager.onBallDownOver -= OnObjectEvent);
        yield return new(() => QorBilliardManager.onBallMoveFinish += OnObjectEvent, () => QorBilliardManager.onBallMoveFinish -= OnObjectEvent);
        yield return new(() => QorBilliardManager.onBallGoal += OnObjectEvent, () => QorBilliardManager.onBallGoal -= OnObjectEvent);
    }

    // The handlers pass their arguments unchanged to one script function. They call it unprotected:
    // a script error is raised into the host code that raised the callback.
    private static void OnObjectEvent(string id, object? args) => Raise(ObjectEventFunction, id, args);

    private static void OnPress(string id, bool pressed, GameObject? go) => Raise(ObjectEventFunction, id, pressed, go);

    private static void OnDrag(string id, GameObject? go) => Raise(ObjectEventFunction, id, go);

    private static void OnObjectPair(string id, GameObject? a, GameObject? b) => Raise(ObjectEventFunction, id, a, b);

    private static void OnUIObject(int id, object? arg) => Raise(UIEventFunction, id, arg);

    private static void OnUIObject2(int id, GameObject? go, object? arg) => Raise(UIEventFunction, id, go, arg);

    private static void OnUIVector2(int id, GameObject? go, float x, float y) => Raise(UIEventFunction, id, go, x, y);

    private static void OnUITwoInt(int id, GameObject? go, int a, int b) => Raise(UIEventFunction, id, go, a, b);

    private static void OnNativeFloat(string listener, float value) => Raise(NativeEventFunction, listener, value);

    private static void OnNativeNull(string listener) => Raise(NativeEventFunction, listener);

    private static void OnNativeObject(string listener, object? payload) => Raise(NativeEventFunction, listener, payload);

    private static void OnNativeString(string listener, string text) => Raise(NativeEventFunction, listener, text);

    private static void OnSceneObject(string id, object? evt) => Raise(SceneObjectFunction, id, evt);

    private static void Raise<T1>(string function, T1 a1)
    {
        if (State is not { } lua || !lua.TryBeginGlobal(function, out var call))
            return;
        call.Push(a1);
        call.Invoke(ScriptErrorMode.Raise);
    }

    private static void Raise<T1, T2>(string function, T1 a1, T2 a2)
    {
        if (State is not { } lua || !lua.TryBeginGlobal(function, out var call))
            return;
        call.Push(a1);
        call.Push(a2);
        call.Invoke(ScriptErrorMode.Raise);
    }

    private static void Raise<T1, T2, T3>(string function, T1 a1, T2 a2, T3 a3)
    {
        if (State is not { } lua || !lua.TryBeginGlobal(function, out var call))
            return;
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Invoke(ScriptErrorMode.Raise);
    }

    private static void Raise<T1, T2, T3, T4>(string function, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (State is not { } lua || !lua.TryBeginGlobal(function, out var call))
            return;
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Invoke(ScriptErrorMode.Raise);
    }

    /// <summary>
    /// Reads a script from the verified bundles through the asset manager. A load that fails is logged,
    /// handed to the manager's bundle repair and counts as not found, so the script asking for it gets the usual
    /// missing-file error.
    /// </summary>
    private static byte[]? ReadScript(string path)
    {
        var update = BootSeams.Update;
        try
        {
            return update.ReadScript(path);
        }
        catch (Exception e)
        {
            AppLogger.Warning($"The script {path} could not be read: {e.Message}");
            update.TryHandleAssetBundleLoadError(e.Message);
            return null;
        }
    }

    /// <summary>Resumes the scripts' waiting routines once per frame while the state lives.</summary>
    private static IEnumerator RunScriptRoutines(LuaState scripts)
    {
        while (true)
        {
            yield return null;
            if (!ReferenceEquals(State, scripts))
                yield break;
            scripts.TickRoutines(Time.DeltaTime);
            scripts.Step();
        }
    }

    private static bool IsAlive(object target) => target is not EngineObject o || EngineObject.Exists(o);

    private static void Log(ScriptLogLevel level, string text)
    {
        switch (level)
        {
            case ScriptLogLevel.Info:
                AppLogger.Infor(text);
                break;
            case ScriptLogLevel.Warning:
                AppLogger.Warning(text);
                break;
            default:
                AppLogger.Error(text);
                break;
        }
    }

    /// <summary>Connects one host callback to its script handler, and disconnects it.</summary>
    private sealed record EventBinding(Action Bind, Action Unbind);
}
