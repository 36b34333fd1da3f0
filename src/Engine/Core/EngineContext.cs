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

    /// <summary>The input state that the host's input source fills each frame; tests may script it directly.</summary>
    public InputState Input { get; }

    public IAudio Audio { get; set; } = new NullAudio();

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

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

    internal Action<Camera>? PreCullHandlers { get; set; }

    internal float ListenerVolume { get; set; } = 1f;

    internal string[] LayerNames { get; } = Engine.LayerMask.DefaultNames();

    internal bool QueriesHitTriggers { get; set; } = true;

    internal bool QueriesHitTriggers2D { get; set; } = true;

    /// <summary>Queues work from any thread for the main thread; it runs at the start of the next frame.</summary>
    internal void Post(Action action) => mainThreadQueue.Enqueue(action);

    internal void DrainMainThreadQueue()
    {
        while (mainThreadQueue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
