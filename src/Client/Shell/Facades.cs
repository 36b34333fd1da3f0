using Engine;
using Engine.Rendering;
using Scripting;

namespace Client.Shell;

/// <summary>The application facilities the scripts use.</summary>
public static class ApplicationFacade
{
    public static bool IsPlaying => Application.IsPlaying;

    public static RuntimePlatform Platform => Application.Platform;

    public static bool IsEditor => Application.IsEditor;

    public static int TargetFrameRate
    {
        get => Application.TargetFrameRate;
        set => Application.TargetFrameRate = value;
    }

    public static void OpenURL(string url) => Application.OpenURL(url);

    public static void Quit() => Application.Quit();

    public static NetworkReachability InternetReachability => Application.InternetReachability;
}

/// <summary>The engine's clocks as the scripts read them.</summary>
public static class TimeFacade
{
    /// <summary>The scaled frame time in seconds.</summary>
    public static float DeltaTime => Time.DeltaTime;

    /// <summary>Unscaled seconds since the start.</summary>
    public static float UnscaledTime => Time.UnscaledTime;

    public static float UnscaledDeltaTime => Time.UnscaledDeltaTime;

    /// <summary>Seconds on the real-time clock since start-up.</summary>
    public static float RealtimeSinceStartup => Time.RealtimeSinceStartup;

    public static float TimeScale
    {
        get => Time.TimeScale;
        set => Time.TimeScale = value;
    }
}

public static class SystemInfoFacade
{
    public static string GraphicsDeviceVersion => SystemInfo.GraphicsDeviceVersion;

    public static string ProcessorType => SystemInfo.ProcessorType;
}

public static class AudioClipFacade
{
    /// <summary>The clip's length in seconds.</summary>
    public static float GetLength(AudioClip clip) => clip.Length;
}

/// <summary>Image encoding for the scripts.</summary>
public static class ImageFacade
{
    /// <summary>The texture as JPEG bytes at <paramref name="quality"/> (1 to 100).</summary>
    /// <exception cref="InvalidOperationException">The texture is not readable.</exception>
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

public static class SceneLoader
{
    /// <summary>Loads the named scene in place of the current one.</summary>
    public static void LoadScene(string sceneName) => SceneManager.LoadScene(sceneName);
}

/// <summary>Fills script tables from the UI containers of authored panels.</summary>
public static class UIContainerFacade
{
    /// <summary>Fills the table from the container of the scene object in the table's <see cref="QorUIContainer.SceneObjectField"/>.</summary>
    public static void QorUIContainer_FillProperty(LuaTable table) => QorUIContainer.FillProperty(table);

    public static void UIContainer_FillProperty(GameObject? go, LuaTable table) => QorUIContainer.FillProperty(go, table);
}
