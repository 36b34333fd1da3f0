namespace Engine;

/// <summary>The rendering quality settings of the current engine.</summary>
public static class QualitySettings
{
    /// <summary>Screen refreshes per presented frame; 0 presents without waiting for the refresh.</summary>
    public static int VSyncCount
    {
        get => EngineContext.Current.VSyncCount;
        set => EngineContext.Current.VSyncCount = Math.Clamp(value, 0, 4);
    }

    /// <summary>Mip levels skipped for every texture; this renderer always draws the full chain.</summary>
    public static int GlobalTextureMipmapLimit => 0;
}
