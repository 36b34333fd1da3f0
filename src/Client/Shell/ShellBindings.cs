using Engine;
using Engine.Rendering;
using Scripting;
using Scripting.Binding;
using static Client.Shell.MarlowDelegates;

namespace Client.Shell;

/// <summary>The shell's classes and callback types as the scripts reach them.</summary>
public static class ShellBindings
{
    /// <summary>Messages longer than this make the script-facing log calls warn first.</summary>
    public const int LongMessageLength = 4096;

    public const string LongMessageWarning = "A script logged a message of more than 4096 characters.";

    /// <summary>Adds the shell's classes and callback types to the bindings.</summary>
    public static ScriptBindings Register(ScriptBindings bindings)
    {
        RegisterDelegates(bindings);
        RegisterLogAndPrefs(bindings);
        RegisterConfiguration(bindings);
        RegisterUtilities(bindings);
        RegisterFacades(bindings);
        RegisterUIBridges(bindings);
        return bindings;
    }

    // Script functions bound to the shared callback types; their errors propagate to the host code that raised them.
    private static void RegisterDelegates(ScriptBindings b) => b
        .Delegate<ObjectDelegate>(f => (id, args) => f.Call(ScriptErrorMode.Raise, id, args))
        .Delegate<NullDelegate>(f => id => f.Call(ScriptErrorMode.Raise, id))
        .Delegate<StringDelegate>(f => (id, arg) => f.Call(ScriptErrorMode.Raise, id, arg))
        .Delegate<FloatDelegate>(f => (id, arg) => f.Call(ScriptErrorMode.Raise, id, arg))
        .Delegate<BoolSceneObjectDelegate>(f => (id, arg, go) => f.Call(ScriptErrorMode.Raise, id, arg, go))
        .Delegate<SceneObjectDelegate>(f => (id, go) => f.Call(ScriptErrorMode.Raise, id, go))
        .Delegate<UISceneObject2Handle>(f => (id, a, c) => f.Call(ScriptErrorMode.Raise, id, a, c))
        .Delegate<UIObjectHandle>(f => (id, arg) => f.Call(ScriptErrorMode.Raise, id, arg))
        .Delegate<UIObject2Handle>(f => (id, go, arg) => f.Call(ScriptErrorMode.Raise, id, go, arg))
        .Delegate<UISceneObjectVector2>(f => (id, go, x, y) => f.Call(ScriptErrorMode.Raise, id, go, x, y))
        .Delegate<UISceneObjectTwoInt>(f => (id, go, a, c) => f.Call(ScriptErrorMode.Raise, id, go, a, c))
        .Delegate<UISceneObjectAndVector2>(f => (id, go, delta) => f.Call(ScriptErrorMode.Raise, id, go, delta.X, delta.Y));

    private static void RegisterLogAndPrefs(ScriptBindings b)
    {
        b.Class<AppLogger>(nameof(AppLogger))
            .Method("New", () => new AppLogger())
            .Method<string>(nameof(AppLogger.Log), message => WarnWhenLong(message, AppLogger.Log))
            .Method<string>(nameof(AppLogger.Infor), AppLogger.Infor)
            .Method<string>(nameof(AppLogger.Warning), message => WarnWhenLong(message, AppLogger.Warning))
            .Method<string>(nameof(AppLogger.Error), message => WarnWhenLong(message, AppLogger.Error));

        b.Class<PrefsStore>(nameof(PrefsStore))
            .Method("New", () => new PrefsStore())
            .Method<string, int>(nameof(PrefsStore.GetInt), PrefsStore.GetInt)
            .Method<string, int, int>(nameof(PrefsStore.GetInt), PrefsStore.GetInt)
            .Method<string, int>(nameof(PrefsStore.SetInt), PrefsStore.SetInt)
            .Method<string, float>(nameof(PrefsStore.GetFloat), PrefsStore.GetFloat)
            .Method<string, float, float>(nameof(PrefsStore.GetFloat), PrefsStore.GetFloat)
            .Method<string, float>(nameof(PrefsStore.SetFloat), PrefsStore.SetFloat)
            .Method<string, string>(nameof(PrefsStore.GetString), PrefsStore.GetString)
            .Method<string, string, string>(nameof(PrefsStore.GetString), PrefsStore.GetString)
            .Method<string, string>(nameof(PrefsStore.SetString), PrefsStore.SetString)
            .Method<string, bool>(nameof(PrefsStore.HasKey), PrefsStore.HasKey)
            .Method<string>(nameof(PrefsStore.DeleteKey), PrefsStore.DeleteKey)
            .Method(nameof(PrefsStore.DeleteAll), PrefsStore.DeleteAll)
            .Method(nameof(PrefsStore.Save), PrefsStore.Save);
    }

    private static void RegisterConfiguration(ScriptBindings b)
    {
        b.Static(nameof(AppData))
            .StaticProperty(nameof(AppData.ChannelData), () => AppData.ChannelData, value => AppData.ChannelData = value)
            .StaticProperty(nameof(AppData.HotUpdateData), () => AppData.HotUpdateData, value => AppData.HotUpdateData = value);

        b.Class<QorChannelData>(nameof(QorChannelData))
            .Property(nameof(QorChannelData.ChannelID), d => d.ChannelID)
            .Property(nameof(QorChannelData.Version), d => d.Version)
            .Property(nameof(QorChannelData.Branch), d => d.Branch)
            .Property(nameof(QorChannelData.Svn), d => d.Svn)
            .Property(nameof(QorChannelData.ModuleCtl), d => d.ModuleCtl)
            .Property(nameof(QorChannelData.AppName), d => d.AppName);

        b.Static(nameof(DebugSettings))
            .StaticProperty(nameof(DebugSettings.DebugMode), () => DebugSettings.DebugMode, value => DebugSettings.DebugMode = value)
            .StaticProperty(nameof(DebugSettings.AppFolderName), () => DebugSettings.AppFolderName)
            .StaticProperty(nameof(DebugSettings.DataDirectory), () => DebugSettings.DataDirectory);

        b.Static(nameof(PrefsKeyNames))
            .StaticProperty(nameof(PrefsKeyNames.DataRevision), () => PrefsKeyNames.DataRevision)
            .StaticProperty(nameof(PrefsKeyNames.Language), () => PrefsKeyNames.Language)
            .StaticProperty(nameof(PrefsKeyNames.ResetRequest), () => PrefsKeyNames.ResetRequest);

        b.Static(nameof(PanelPaths))
            .StaticProperty(nameof(PanelPaths.StartupPanel), () => PanelPaths.StartupPanel)
            .StaticProperty(nameof(PanelPaths.TipsPanel), () => PanelPaths.TipsPanel)
            .StaticProperty(nameof(PanelPaths.NetworkDetectionPanel), () => PanelPaths.NetworkDetectionPanel);

        b.Static(nameof(ClientEventIds))
            .StaticProperty(nameof(ClientEventIds.TcpError), () => ClientEventIds.TcpError)
            .StaticProperty(nameof(ClientEventIds.Resume), () => ClientEventIds.Resume)
            .StaticProperty(nameof(ClientEventIds.Pause), () => ClientEventIds.Pause)
            .StaticProperty(nameof(ClientEventIds.HttpError), () => ClientEventIds.HttpError)
            .StaticProperty(nameof(ClientEventIds.NetworkDetection), () => ClientEventIds.NetworkDetection);
    }

    private static void RegisterUtilities(ScriptBindings b)
    {
        b.Static(nameof(AppUtil))
            .Method<string, string, string>(nameof(AppUtil.SaveToFile), AppUtil.SaveToFile)
            .Method<string, string, string, string>(nameof(AppUtil.GetByFile), AppUtil.GetByFile)
            .Method<string, string>(nameof(AppUtil.DelByFile), AppUtil.DelByFile)
            .Method<string, string, string, string, string>(nameof(AppUtil.GetPlayerInfo), AppUtil.GetPlayerInfo)
            .Method<string, string, string, string>(nameof(AppUtil.SavePlayerInfo), AppUtil.SavePlayerInfo)
            .Method<string, string, int>(nameof(AppUtil.CompareVersion), AppUtil.CompareVersion)
            .Method<string, string>(nameof(AppUtil.EscapeURL), AppUtil.EscapeURL)
            .Method<string, string>(nameof(AppUtil.CreateMD5Hash), AppUtil.CreateMD5Hash);

        b.Static(nameof(Util))
            .Method(nameof(Util.GetDataDirectory), Util.GetDataDirectory)
            .Method("GetDataPath", Util.GetDataDirectory)
            .Method(nameof(Util.GetTempCacheDirectory), Util.GetTempCacheDirectory)
            .Method(nameof(Util.GetTempFilePath), Util.GetTempFilePath)
            .Method(nameof(Util.AppContentPath), () => Util.AppContentPath())
            .Method<bool, string>(nameof(Util.AppContentPath), Util.AppContentPath)
            .Method(nameof(Util.GetDataDirectoryWithSuffix), Util.GetDataDirectoryWithSuffix)
            .Method(nameof(Util.AppContentPathWithSuffix), Util.AppContentPathWithSuffix)
            .Method(nameof(Util.GetHotUpdateConfigUrl), Util.GetHotUpdateConfigUrl);

        b.Class<InputBindings>(nameof(InputBindings))
            .StaticProperty(nameof(InputBindings.Instance), () => InputBindings.Instance)
            .Method<InputBindings, string, string>(nameof(InputBindings.RegisterKey), (o, key, id) => o.RegisterKey(key, id))
            .Method<InputBindings, string, string>(nameof(InputBindings.RemoveKey), (o, key, id) => o.RemoveKey(key, id))
            .Method<InputBindings, string, string>(nameof(InputBindings.RegisterInputAxis), (o, axis, id) => o.RegisterInputAxis(axis, id))
            .Method<InputBindings, string, string>(nameof(InputBindings.RemoveInputAxis), (o, axis, id) => o.RemoveInputAxis(axis, id));

        b.Class<QorLuaObjectBridge>(nameof(QorLuaObjectBridge))
            .Property(nameof(QorLuaObjectBridge.LuaObjectID), o => o.LuaObjectID, (o, id) => o.LuaObjectID = id);
    }

    private static void RegisterFacades(ScriptBindings b)
    {
        b.Enum<RuntimePlatform>(nameof(RuntimePlatform)).Enum<NetworkReachability>(nameof(NetworkReachability));

        b.Static(nameof(ApplicationFacade))
            .StaticProperty(nameof(ApplicationFacade.IsPlaying), () => ApplicationFacade.IsPlaying)
            .StaticProperty(nameof(ApplicationFacade.Platform), () => ApplicationFacade.Platform)
            .StaticProperty(nameof(ApplicationFacade.IsEditor), () => ApplicationFacade.IsEditor)
            .StaticProperty(nameof(ApplicationFacade.TargetFrameRate), () => ApplicationFacade.TargetFrameRate, value => ApplicationFacade.TargetFrameRate = value)
            .StaticProperty(nameof(ApplicationFacade.InternetReachability), () => ApplicationFacade.InternetReachability)
            .Method<string>(nameof(ApplicationFacade.OpenURL), ApplicationFacade.OpenURL)
            .Method(nameof(ApplicationFacade.Quit), ApplicationFacade.Quit);

        b.Static(nameof(TimeFacade))
            .StaticProperty(nameof(TimeFacade.DeltaTime), () => TimeFacade.DeltaTime)
            .StaticProperty(nameof(TimeFacade.UnscaledTime), () => TimeFacade.UnscaledTime)
            .StaticProperty(nameof(TimeFacade.UnscaledDeltaTime), () => TimeFacade.UnscaledDeltaTime)
            .StaticProperty(nameof(TimeFacade.RealtimeSinceStartup), () => TimeFacade.RealtimeSinceStartup)
            .StaticProperty(nameof(TimeFacade.TimeScale), () => TimeFacade.TimeScale, value => TimeFacade.TimeScale = value);

        b.Static(nameof(SystemInfoFacade))
            .StaticProperty(nameof(SystemInfoFacade.GraphicsDeviceVersion), () => SystemInfoFacade.GraphicsDeviceVersion)
            .StaticProperty(nameof(SystemInfoFacade.ProcessorType), () => SystemInfoFacade.ProcessorType);

        b.Static(nameof(AudioClipFacade))
            .Method<AudioClip, float>(nameof(AudioClipFacade.GetLength), AudioClipFacade.GetLength);

        b.Static(nameof(ImageFacade))
            .Method<Texture2D, int, byte[]>(nameof(ImageFacade.EncodeToJPG), ImageFacade.EncodeToJPG);

        b.Static(nameof(SceneLoader))
            .Method<string>(nameof(SceneLoader.LoadScene), SceneLoader.LoadScene);
    }

    private static void RegisterUIBridges(ScriptBindings b)
    {
        b.Static(nameof(UIContainerFacade))
            .Method<LuaTable>(nameof(UIContainerFacade.QorUIContainer_FillProperty), UIContainerFacade.QorUIContainer_FillProperty)
            .Method<GameObject?, LuaTable>(nameof(UIContainerFacade.UIContainer_FillProperty), UIContainerFacade.UIContainer_FillProperty);

        b.Class<QorUIContainer>(nameof(QorUIContainer))
            .Method<QorUIContainer, string, GameObject?>(nameof(QorUIContainer.FindByName), (c, text) => c.FindByName(text))
            .Method<GameObject?, LuaTable>(nameof(QorUIContainer.FillProperty), QorUIContainer.FillProperty);

        b.Class<GuestureCheck>(nameof(GuestureCheck))
            .StaticProperty(nameof(GuestureCheck.Instance), () => GuestureCheck.Instance)
            .StaticProperty(nameof(GuestureCheck.pressNotify), () => GuestureCheck.pressNotify, value => GuestureCheck.pressNotify = value)
            .StaticProperty(nameof(GuestureCheck.dragNotify), () => GuestureCheck.dragNotify, value => GuestureCheck.dragNotify = value)
            .StaticProperty(nameof(GuestureCheck.onDragNotify), () => GuestureCheck.onDragNotify, value => GuestureCheck.onDragNotify = value);
    }

    private static void WarnWhenLong(string message, Action<string> log)
    {
        if (message.Length > LongMessageLength)
            Debug.LogWarning(LongMessageWarning);
        log(message);
    }
}
