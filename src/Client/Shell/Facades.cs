using Engine;
using Engine.Rendering;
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

    /// <summary>The renderer's name as the graphics driver gives it; the status line of the sample scripts shows it.</summary>
    [ScriptMember]
    public static string GraphicsDeviceName => SystemInfo.GraphicsDeviceName;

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

/// <summary>Image encoding for the scripts.</summary>
[ScriptClass]
public static class ImageFacade
{
    /// <summary>The texture as JPEG bytes at <paramref name="quality"/> (1 to 100).</summary>
    /// <exception cref="InvalidOperationException">The texture is not readable.</exception>
    [ScriptMember]
    public static byte[] EncodeToJPG(Texture2D texture, int quality) => texture.EncodeToJPG(quality);
}

/// <summary>Legacy animation playback by clip name; the scripts do not reach it.</summary>
public static class AnimationFacade
{
    /// <summary>Plays the named clip; false when the animation has no clip of that name.</summary>
    public static bool Play(Animation animation, string name) => animation.Play(name);

    /// <summary>Stops every clip of the animation.</summary>
    public static void Stop(Animation animation) => animation.Stop();

    public static void Stop(Animation animation, string name) => animation.Stop(name);

    /// <summary>The transform of the object that carries the animation.</summary>
    public static Transform GetTransform(Animation animation) => animation.Transform;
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
