using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// All state of one running engine: scene, time, input, screen, application, preferences and log settings,
/// plus the platform services. The static fronts (<see cref="Time"/>, <see cref="Input"/>, <see cref="Screen"/>, ...)
/// read the current context, which a host makes current for the code flow that created it (and the threads
/// and tasks started from it). Tests that create their own host therefore share nothing and can run in parallel.
/// </summary>
public sealed class EngineContext
{
    private static readonly AsyncLocal<EngineContext?> current = new();
    private static readonly Lazy<EngineContext> fallback = new(() => new EngineContext(new EngineOptions(), new SystemClock()));

    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private Purchasing.IPurchasingService? purchasing;

    public EngineContext(EngineOptions options, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(clock);
        Options = options;
        Clock = clock;
        Time = new TimeState(clock);
        Log = new Logger();
        Application = new ApplicationState(options);
        Screen = new ScreenState(options);
        Prefs = new PrefsStore(() => Application.PersistentDataPath);
        Scene = new Scene(this);
        Input = new InputState();
        Audio = new NullAudio(() => Time.UnscaledTime);
    }

    /// <summary>
    /// The context of the calling code flow; without one, a process-wide default context (real clock,
    /// data under a temporary folder). A thread, task, timer or socket callback started from an engine's code
    /// flow carries that engine's context with it, so a module's own threads log into their engine even when
    /// several engines run side by side. Work started with the execution context suppressed
    /// (<c>UnsafeStart</c>, <c>ExecutionContext.SuppressFlow</c>) sees the default context.
    /// </summary>
    public static EngineContext Current
    {
        get => current.Value ?? fallback.Value;
        set => current.Value = value;
    }

    internal static EngineContext? Explicit => current.Value;

    public EngineOptions Options { get; }

    public IClock Clock { get; }

    /// <summary>The calendar clock and time zone (see <see cref="Engine.WallClock"/>); tests put their own in place to move the date.</summary>
    public TimeProvider WallClock
    {
        get => wallClock;
        set => wallClock = value ?? TimeProvider.System;
    }

    private TimeProvider wallClock = TimeProvider.System;

    /// <summary>The input state that the host's input source fills each frame; tests may script it directly.</summary>
    public InputState Input { get; }

    public IAudio Audio { get; set; }

    /// <summary>Reading back the drawn screen and render textures; the window host sets its own.</summary>
    public Rendering.IFrameCapture FrameCapture { get; set; } = new Rendering.HeadlessFrameCapture();

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The user's grants of device permissions and the permission requests.</summary>
    public IPermissionService Permissions { get; set; } = new DesktopPermissions();

    /// <summary>The device's location service.</summary>
    public ILocationService Location { get; set; } = new NoLocationService();

    /// <summary>The device's microphones.</summary>
    public IMicrophoneService Microphone { get; set; } = new NoMicrophoneService();

    /// <summary>The device's vibration motor.</summary>
    public IVibration Vibration { get; set; } = new RecordedVibration();

    /// <summary>The store's in-app purchasing service; a simulated store unless a platform back end sets its own.</summary>
    public Purchasing.IPurchasingService Purchasing
    {
        get => purchasing ??= new Purchasing.SimPurchasingService(this, new Purchasing.SimStoreSettings());
        set => purchasing = value;
    }

    /// <summary>
    /// Raised on the main thread at the start of every frame, after the queued main-thread work and before the
    /// fixed steps: the place where a platform back end delivers what it answered since the last frame.
    /// </summary>
    public event Action? FrameStarting;

    /// <summary>Graphics commands outside the frame's drawing; recorded in runs without graphics.</summary>
    public Rendering.IGraphicsCommands Graphics { get; set; } = new Rendering.RecordedGraphicsCommands();

    /// <summary>Rasterises TrueType glyphs; null in headless runs without a font back end.</summary>
    public Rendering.IFontRasterizer? Fonts { get; set; }

    internal TimeState Time { get; }

    internal Logger Log { get; }

    internal ApplicationState Application { get; }

    internal ScreenState Screen { get; }

    internal PrefsStore Prefs { get; }

    internal Scene Scene { get; }

    internal Dictionary<(string Path, Type Type), EngineObject> AssetCache { get; } = [];

    internal Dictionary<string, Action> SceneBuilders { get; } = [];

    internal (string Name, Action Build)? PendingScene { get; set; }

    internal string ActiveSceneName { get; set; } = "";

    internal string GraphicsDeviceName { get; set; } = "None";

    internal string GraphicsDeviceVersion { get; set; } = "None (headless)";

    /// <summary>Graphics memory in MB as the window host measured it; null until then (the settings' figure applies).</summary>
    internal int? GraphicsMemoryMb { get; set; }

    /// <summary>Texture capabilities as the window host found them; null until then (the settings apply).</summary>
    internal (bool TextureArrays, bool Astc)? GraphicsCapabilities { get; set; }

    internal float RefreshRate { get; set; } = float.NaN;

    internal int VSyncCount { get; set; }

    /// <summary>The CPU time of the last completed frame.</summary>
    internal FrameTiming LatestFrameTiming { get; set; }

    /// <summary>The per-frame sums of the profiler markers.</summary>
    internal FrameProfiler Profiler { get; } = new();

    internal Action<Camera>? PreCullHandlers { get; set; }

    /// <summary>The handlers of <see cref="PreCullHandlers"/> one by one, cached for the delegate they were taken from.</summary>
    internal Delegate[] PreCullList { get; set; } = [];

    internal Action<Camera>? PreCullListOf { get; set; }

    internal Action<Rendering.Font>? FontRebuiltHandlers { get; set; }

    internal float ListenerVolume { get; set; } = 1f;

    internal string[] LayerNames { get; } = Engine.LayerMask.DefaultNames();

    internal bool QueriesHitTriggers { get; set; } = true;

    internal bool QueriesHitTriggers2D { get; set; } = true;

    /// <summary>Queues work from any thread for the main thread; it runs at the start of the next frame.</summary>
    internal void Post(Action action) => mainThreadQueue.Enqueue(action);

    internal void RaiseFrameStarting()
    {
        if (FrameStarting is null) return;
        foreach (var h in Delegate.EnumerateInvocationList(FrameStarting))
        {
            try { h(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal void DrainMainThreadQueue()
    {
        while (mainThreadQueue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
