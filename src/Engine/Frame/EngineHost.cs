namespace Engine;

/// <summary>
/// Runs the frame loop of one engine context. Each frame: poll input; fixed steps (callbacks, then the 3D and 2D bodies); start and update callbacks;
/// routine steps and delayed calls; the animation step (tweens, clip animations and animators, skeletons, particles); late-update callbacks; render; end of frame (end-of-frame routines, deferred
/// destroys, frame count). Creating a host makes its context current for the calling code flow; disposing it
/// shuts the app down (quit callbacks, preferences saved) and restores the previous context.
/// </summary>
public class EngineHost : IDisposable
{
    private readonly EngineContext? previous;
    private readonly IInputSource? input;
    private readonly IRenderer? renderer;
    private bool shutDown;
    private MainThreadSynchronizationContext? frameContext;

    public EngineHost(EngineOptions options, IClock clock, IInputSource? input = null, IRenderer? renderer = null)
    {
        previous = EngineContext.Explicit;
        Context = new EngineContext(options, clock);
        EngineContext.Current = Context;
        Context.Log.BindMainThread();
        this.input = input;
        this.renderer = renderer;
    }

    public EngineContext Context { get; }

    /// <summary>True once <see cref="Application.Quit"/> was called or the host was shut down.</summary>
    public bool QuitRequested => Context.Application.QuitRequested || shutDown;

    /// <summary>The frame rate the app asked for (<see cref="Application.TargetFrameRate"/>); -1 or 0 for none.</summary>
    public int TargetFrameRate => Context.Application.TargetFrameRate;

    /// <summary>Runs one frame; false once the app is quitting.</summary>
    public virtual bool RunFrame()
    {
        if (QuitRequested) return false;
        // While the frame runs, the thread carries the engine's main-thread context; the caller's comes back after.
        var callerContext = SynchronizationContext.Current;
        bool install = callerContext is not MainThreadSynchronizationContext main || !main.Serves(Context);
        if (install)
        {
            // One context per host and thread, made once: frames run back to back on one thread.
            int thread = Environment.CurrentManagedThreadId;
            if (frameContext is null || !frameContext.RunsOn(thread)) frameContext = new MainThreadSynchronizationContext(Context, thread);
            SynchronizationContext.SetSynchronizationContext(frameContext);
        }
        try
        {
            return RunFrameSteps();
        }
        finally
        {
            if (install) SynchronizationContext.SetSynchronizationContext(callerContext);
        }
    }

    private bool RunFrameSteps()
    {
        var ctx = Context;
        var time = ctx.Time;
        var scene = ctx.Scene;
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        // The thread that runs the frames is the main thread; what other threads logged arrives first.
        ctx.Log.BindMainThread();
        ctx.Log.DeliverPending();
        time.BeginFrame();
        scene.Routines.BeginFrame();

        input?.Poll(ctx.Input);
        ctx.Input.BeginFrame();
        ctx.DrainMainThreadQueue();
        ctx.RaiseFrameStarting();
        // A scene asked for between frames (the first one, before the loop starts) is in place for this
        // frame, so that the frame draws it; one asked for during a frame is loaded at that frame's end.
        SceneManager.ApplyPending(ctx);

        long physics = ProfilerMarkers.PhysicsStep.Begin();
        time.InFixedStep = true;
        try
        {
            while (time.NextFixedStep())
            {
                scene.RunFixedUpdates();
                scene.Bodies.Step(scene, time.FixedDeltaTime);
                scene.Bodies2D.Step(time.FixedDeltaTime);
                scene.Contacts.Step(scene);
                scene.Triggers2D.Step(scene);
            }
        }
        finally
        {
            time.InFixedStep = false;
            ProfilerMarkers.PhysicsStep.End(physics);
        }

        scene.RunStarts();
        scene.RunUpdates();
        scene.Routines.RunFrameSteps();
        scene.Steps.Run(ctx, time.DeltaTime, time.UnscaledDeltaTime);
        scene.RunLateUpdates();

        if (renderer is not null)
        {
            long render = ProfilerMarkers.Render.Begin();
            try { renderer.Render(ctx); }
            catch (Exception e) { Debug.LogException(e); }
            finally { ProfilerMarkers.Render.End(render); }
        }

        scene.Routines.RunEndOfFrame();
        scene.ApplyDestroys();
        SceneManager.ApplyPending(ctx);
        time.FrameCount++;
        var frameTime = System.Diagnostics.Stopwatch.GetElapsedTime(frameStart);
        ctx.LatestFrameTiming = new FrameTiming(frameTime.TotalMilliseconds);
        ctx.Profiler.Add(ProfilerMarkers.PlayerLoop, frameTime.Ticks * 100);
        ctx.Profiler.EndFrame();
        return !QuitRequested;
    }

    /// <summary>Runs up to <paramref name="count"/> frames, fewer when the app quits; returns the number run.</summary>
    public int RunFrames(int count)
    {
        int run = 0;
        while (run < count && RunFrame()) run++;
        return run;
    }

    /// <summary>
    /// Runs frames until the app quits (or <paramref name="maxFrames"/> have run), holding
    /// <see cref="Application.TargetFrameRate"/> when it is set and the host runs in real time. Returns the frames run.
    /// </summary>
    public int Run(int maxFrames = int.MaxValue)
    {
        int run = 0;
        var pace = System.Diagnostics.Stopwatch.StartNew();
        double next = 0;
        while (run < maxFrames && RunFrame())
        {
            run++;
            int fps = Context.Application.TargetFrameRate;
            if (!RunsInRealTime || fps <= 0) continue;
            next = Math.Max(next + 1.0 / fps, pace.Elapsed.TotalSeconds - 0.25);
            double wait = next - pace.Elapsed.TotalSeconds;
#pragma warning disable RS0030 // pacing the loop to the target frame rate: the wait is the time to the next frame, not a guess.
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
#pragma warning restore RS0030
        }
        return run;
    }

    /// <summary>False for hosts whose clock is simulated, which never wait between frames.</summary>
    protected virtual bool RunsInRealTime => true;

    /// <summary>Asks the loop to stop after the current frame; safe from any thread.</summary>
    public void RequestQuit() => Context.Application.QuitRequested = true;

    /// <summary>Tells every component that the app was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        foreach (var b in Context.Scene.AllBehaviours().ToArray()) b.RunPause(paused);
        Context.Application.RaisePaused(paused);
    }

    /// <summary>Tells every component that the app lost or regained focus.</summary>
    public void SetFocused(bool focused)
    {
        foreach (var b in Context.Scene.AllBehaviours().ToArray()) b.RunFocus(focused);
        Context.Application.RaiseFocusChanged(focused);
    }

    /// <summary>Quit callbacks, then the preferences are saved. Runs once.</summary>
    public void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        Context.Application.IsPlaying = false;
        Context.Application.RaiseQuitting();
        foreach (var b in Context.Scene.AllBehaviours().ToArray()) b.Run(Callback.Quit);
        Context.Prefs.Save();
        Context.Log.UnbindMainThread();
    }

    public void Dispose()
    {
        Shutdown();
        if (ReferenceEquals(EngineContext.Explicit, Context)) EngineContext.Current = previous!;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}
