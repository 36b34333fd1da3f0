using Engine.RaylibHost.Fonts;
using Engine.RaylibHost.Graphics;
using Engine.RaylibHost.Input;
using Raylib_cs;

namespace Engine.RaylibHost;
/// <summary>
/// The desktop window and everything behind it: GL drawing, input, clipboard, sound and font rasterising. Runs
/// an engine host's frames at the app's target frame rate until the window is closed or the app quits.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private const int DefaultFrameRate = 60;

    private readonly IAudio audio;
    private bool disposed;

    private RaylibWindow(RaylibRenderer renderer, IAudio audio)
    {
        Renderer = renderer;
        this.audio = audio;
    }

    public RaylibRenderer Renderer { get; }

    public IInputSource Input { get; } = new RaylibInputSource();

    /// <summary>Opens the window; throws when no display can be reached.</summary>
    public static RaylibWindow Open(string title, int width, int height)
    {
        using (var probe = DisplayProbe.Open(out string? problem))
        {
            if (problem is not null) throw new InvalidOperationException("The window could not be opened: " + problem);
            RaylibLog.Install();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(width, height, title);
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened: no display is reachable.");
        // Escape is a key like any other; only closing the window ends the app.
        Raylib.SetExitKey(KeyboardKey.Null);
        return new RaylibWindow(new RaylibRenderer(), RaylibAudio.Open());
    }

    /// <summary>
    /// An engine host drawing into this window, with the window's platform services on its context. Its clock is the
    /// system clock unless <paramref name="clock"/> gives another (a capture run steps a clock of its own per frame);
    /// its input comes from the window unless <paramref name="input"/> gives another source (which may read the window's first).
    /// </summary>
    public EngineHost CreateHost(EngineOptions options, IClock? clock = null, IInputSource? input = null)
    {
        var host = new EngineHost(options with { ScreenWidth = Raylib.GetScreenWidth(), ScreenHeight = Raylib.GetScreenHeight() },
            clock ?? new SystemClock(), input ?? Input, Renderer);
        var (deviceName, deviceVersion) = RaylibGraphicsDevice.Describe();
        SystemInfo.SetGraphicsDevice(deviceName, deviceVersion);
        var (textureArrays, astc) = RaylibGraphicsDevice.Capabilities();
        SystemInfo.SetGraphicsCapabilities(textureArrays, astc, -1);
        Screen.SetRefreshRate(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        var context = host.Context;
        context.Audio = audio;
        if (audio is RaylibAudio device) context.FrameStarting += device.Update;
        context.Graphics = Renderer;
        context.FrameCapture = Renderer;
        context.Clipboard = new RaylibClipboard();
        context.Fonts = new RaylibFontRasterizer();
        return host;
    }

    /// <summary>
    /// Runs frames until the window closes, the app quits, or <paramref name="frames"/> have run; then shuts the
    /// host down. The app hears when the window loses or regains the focus. When the host runs on
    /// <paramref name="frameClock"/>, that clock is stepped by one frame period before every frame after the first.
    /// Returns the number of frames run.
    /// </summary>
    public int Run(EngineHost host, int? frames = null, Action<int>? afterFrame = null, ManualClock? frameClock = null)
    {
        int run = 0;
        bool focused = true;
        bool minimised = false;
        while (frames is null || run < frames)
        {
            if (Raylib.WindowShouldClose()) break;
            if (Raylib.IsWindowFocused() != focused)
            {
                focused = !focused;
                host.SetFocused(focused);
            }
            if (Raylib.IsWindowMinimized() != minimised)
            {
                minimised = !minimised;
                host.SetPaused(minimised);
            }
            int target = host.TargetFrameRate > 0 ? host.TargetFrameRate : DefaultFrameRate;
            Raylib.SetTargetFPS(target);
            // A stepped clock moves one frame period per frame, so that frame N shows the same moment on any machine.
            if (run > 0) frameClock?.Advance(1.0 / target);
            Screen.SetSize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
            if (!host.RunFrame()) break;
            run++;
            afterFrame?.Invoke(run);
        }
        host.Shutdown();
        return run;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Renderer.Dispose();
        (audio as IDisposable)?.Dispose();
        Raylib.CloseWindow();
    }
}
