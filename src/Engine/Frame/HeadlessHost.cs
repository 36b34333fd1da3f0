namespace Engine;

/// <summary>
/// A host without window, sound or real input. Its clock moves by <see cref="FrameStep"/> seconds per frame, so
/// frames run as fast as the code allows and every run is repeatable.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    private readonly string? ownedRoot;

    /// <param name="renderer">Optional: a stand-in renderer for tests of the render hooks.</param>
    public HeadlessHost(EngineOptions? options = null, float frameStep = 1f / 30f, IInputSource? input = null, IRenderer? renderer = null)
        : this(Prepare(options, out var owned), new ManualClock(), frameStep, input, renderer, owned) { }

    private HeadlessHost(EngineOptions options, ManualClock clock, float frameStep, IInputSource? input, IRenderer? renderer, string? ownedRoot)
        : base(options, clock, input, renderer)
    {
        if (!(frameStep > 0f)) throw new ArgumentOutOfRangeException(nameof(frameStep), frameStep, "A frame step is above 0.");
        Clock = clock;
        FrameStep = frameStep;
        this.ownedRoot = ownedRoot;
    }

    public ManualClock Clock { get; }

    /// <summary>Seconds the clock moves per frame.</summary>
    public float FrameStep { get; set; }

    protected override bool RunsInRealTime => false;

    public override bool RunFrame()
    {
        if (QuitRequested) return false;
        Clock.Advance(FrameStep);
        return base.RunFrame();
    }

    /// <summary>
    /// Moves the engine's times on by <paramref name="seconds"/> without running frames, as if the app had been up
    /// that long: the next frame starts there and takes one frame step, like any other.
    /// </summary>
    public void SkipTime(double seconds) => Context.Time.Skip(seconds);

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, yielding the thread between frames so that work on other
    /// threads (network replies) can arrive. False when it did not hold within <paramref name="realTimeout"/>.
    /// </summary>
    public bool RunUntil(Func<bool> done, TimeSpan realTimeout)
    {
        var deadline = DateTime.UtcNow + realTimeout;
        while (!done())
        {
            if (DateTime.UtcNow > deadline || !RunFrame()) return done();
#pragma warning disable RS0030 // the condition belongs to other threads and has no signal; the pause keeps the loop off the processor.
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
        return true;
    }

    protected override void Dispose(bool disposing)
    {
        if (ownedRoot is null) return;
        try { Directory.Delete(ownedRoot, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static EngineOptions Prepare(EngineOptions? options, out string? ownedRoot)
    {
        options ??= new EngineOptions();
        ownedRoot = null;
        if (options.DataRoot is not null) return options;
        ownedRoot = Path.Combine(Path.GetTempPath(), "qorpoker-" + Guid.NewGuid().ToString("N"));
        return options with { DataRoot = ownedRoot };
    }
}
