using Engine;
using Scripting;
using Scripting.Binding;

namespace Client.Shell;

/// <summary>The application facilities the scripts use.</summary>
[ScriptClass]
public static class ApplicationFacade
{
    [ScriptMember]
    public static bool IsPlaying => Application.IsPlaying;

    [ScriptMember]
    public static RuntimePlatform Platform => Application.Platform;

    [ScriptMember]
    public static bool IsEditor => Application.IsEditor;

    [ScriptMember]
    public static int TargetFrameRate
    {
        get => Application.TargetFrameRate;
        set => Application.TargetFrameRate = value;
    }

    [ScriptMember]
    public static void OpenURL(string url) => Application.OpenURL(url);

    [ScriptMember]
    public static void Quit() => Application.Quit();

    [ScriptMember]
    public static NetworkReachability InternetReachability => Application.InternetReachability;
}

/// <summary>The engine's clocks as the scripts read them.</summary>
[ScriptClass]
public static class TimeFacade
{
    /// <summary>The scaled frame time in seconds.</summary>
    [ScriptMember]
    public static float DeltaTime => Time.DeltaTime;

    /// <summary>Unscaled seconds since the start.</summary>
    [ScriptMember]
    public static float UnscaledTime => Time.UnscaledTime;

    [ScriptMember]
    public static float UnscaledDeltaTime => Time.UnscaledDeltaTime;

    /// <summary>Seconds on the real-time clock since start-up.</summary>
    [ScriptMember]
    public static float RealtimeSinceStartup => Time.RealtimeSinceStartup;

    [ScriptMember]
    public static float TimeScale
    {
        get => Time.TimeScale;
        set => Time.TimeScale = value;
    }
}

[ScriptClass]
public static class SystemInfoFacade
{
    [ScriptMember]
    public static string GraphicsDeviceVersion => SystemInfo.GraphicsDeviceVersion;

    [ScriptMember]
    public static string ProcessorType => SystemInfo.ProcessorType;
}

[ScriptClass]
public static class AudioClipFacade
{
    /// <summary>The clip's length in seconds.</summary>
    [ScriptMember]
    public static float GetLength(AudioClip clip) => clip.Length;
}

[ScriptClass]
public static class SceneLoader
{
    /// <summary>Loads the named scene in place of the current one.</summary>
    [ScriptMember]
    public static void LoadScene(string sceneName) => SceneManager.LoadScene(sceneName);
}

/// <summary>Fills script tables from the UI containers of authored panels.</summary>
[ScriptClass]
public static class UIContainerFacade
{
    /// <summary>Fills the table from the container of the scene object in the table's <see cref="QorUIContainer.SceneObjectField"/>.</summary>
    [ScriptMember]
    public static void QorUIContainer_FillProperty(LuaTable table) => QorUIContainer.FillProperty(table);

    [ScriptMember]
    public static void UIContainer_FillProperty(GameObject? go, LuaTable table) => QorUIContainer.FillProperty(go, table);
}
