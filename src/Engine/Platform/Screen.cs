namespace Engine;

internal sealed class ScreenState(EngineOptions options)
{
    public int Width = options.ScreenWidth;
    public int Height = options.ScreenHeight;
    public float Dpi = options.Dpi;
    public int SleepTimeout = Engine.SleepTimeout.SystemSetting;
    public Rect? SafeArea;
}

/// <summary>Values for <see cref="Screen.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The screen (or window) the app draws to. Pixel coordinates start at the bottom left.</summary>
public static class Screen
{
    /// <summary>The Screen state of the current engine context, which every member here reads.</summary>
    private static ScreenState State => EngineContext.Current.Screen;

    public static int Width => State.Width;

    public static int Height => State.Height;

    /// <summary>The part of the screen not covered by notches or rounded corners: the whole window here.</summary>
    /// <summary>The part of the screen free of notches and rounded corners, in pixels; the whole screen unless one was set.</summary>
    public static Rect SafeArea => State.SafeArea ?? new(0, 0, State.Width, State.Height);

    /// <summary>Sets the safe area (as a device reports it); none goes back to the whole screen.</summary>
    public static void SetSafeArea(Rect? area) => State.SafeArea = area;

    /// <summary>Reports a screen of no size, as a device may while its window is not laid out yet; for tests.</summary>
    public static void ReportZeroSize()
    {
        State.Width = 0;
        State.Height = 0;
    }

    /// <summary>Dots per inch; 0 when unknown.</summary>
    public static float Dpi => State.Dpi;

    /// <summary>Seconds of inactivity before the screen dims, or a <see cref="Engine.SleepTimeout"/> value.</summary>
    public static int SleepTimeout
    {
        get => State.SleepTimeout;
        set => State.SleepTimeout = value;
    }

    /// <summary>Set by the host when the window changes size; tests use it to simulate screens.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A screen is at least 1 × 1 pixels.");
        State.Width = width;
        State.Height = height;
    }

    /// <summary>The screen's refresh rate in Hz as the host reports it; the settings' rate until a window says.</summary>
    public static float CurrentRefreshRate
    {
        get
        {
            var ctx = EngineContext.Current;
            float rate = ctx.RefreshRate;
            return float.IsNaN(rate) ? ctx.Options.RefreshRate : rate;
        }
    }

    /// <summary>Set by the window host from its monitor.</summary>
    public static void SetRefreshRate(float hertz) => EngineContext.Current.RefreshRate = hertz;

    public static void SetDpi(float dpi)
    {
        if (!(dpi >= 0f)) throw new ArgumentOutOfRangeException(nameof(dpi));
        State.Dpi = dpi;
    }
}
