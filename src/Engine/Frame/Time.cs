namespace Engine;

/// <summary>Frame timing of one engine context.</summary>
internal sealed class TimeState
{
    private readonly IClock clock;
    private readonly double startSeconds;
    private double lastFrameSeconds;
    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;
    private float maximumDeltaTime = 1f / 3f;

    // Fixed steps run in the current frame, against the frame's bound.
    private int fixedStepsThisFrame;

    public TimeState(IClock clock)
    {
        this.clock = clock;
        startSeconds = lastFrameSeconds = clock.Seconds;
    }

    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double ScaledTime;
    public double UnscaledTime;
    public double FixedTime;
    public int FrameCount;
    public bool InFixedStep;

    public double RealtimeSinceStartup => clock.Seconds - startSeconds;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number of at least 0.");
            timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step is a finite number above 0.");
            fixedDeltaTime = value;
        }
    }

    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum frame time is above 0.");
            maximumDeltaTime = value;
        }
    }

    /// <summary>Reads the clock at the start of a frame.</summary>
    public void BeginFrame()
    {
        double now = clock.Seconds;
        UnscaledDeltaTime = (float)Math.Min(now - lastFrameSeconds, maximumDeltaTime);
        lastFrameSeconds = now;
        DeltaTime = UnscaledDeltaTime * timeScale;
        UnscaledTime += UnscaledDeltaTime;
        ScaledTime += DeltaTime;
        fixedStepsThisFrame = 0;
    }

    /// <summary>
    /// The most fixed steps one frame runs: the longest frame time counted, in fixed steps. A time scale that makes
    /// the scaled frame longer than that catches up no further; the fixed time skips the rest.
    /// </summary>
    public int MaximumFixedSteps => (int)Math.Min(int.MaxValue, Math.Ceiling((double)maximumDeltaTime / fixedDeltaTime - 1e-6));

    /// <summary>Moves the scaled, unscaled and fixed times on by <paramref name="seconds"/> at once, as a long uptime would.</summary>
    public void Skip(double seconds)
    {
        if (!(seconds >= 0d) || double.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The time skipped is a finite number of at least 0.");
        ScaledTime += seconds;
        UnscaledTime += seconds;
        FixedTime += seconds;
    }

    /// <summary>True while another fixed step is due in this frame; advances the fixed time.</summary>
    public bool NextFixedStep()
    {
        if (FixedTime + fixedDeltaTime > ScaledTime + 1e-9) return false;
        if (fixedStepsThisFrame >= MaximumFixedSteps)
        {
            // The steps still due are skipped whole: the fixed time stays on its grid and does not fall behind for good.
            double behind = Math.Floor((ScaledTime + 1e-9 - FixedTime) / fixedDeltaTime);
            FixedTime += behind * fixedDeltaTime;
            return false;
        }
        fixedStepsThisFrame++;
        FixedTime += fixedDeltaTime;
        return true;
    }
}

/// <summary>Frame time of the current engine context.</summary>
public static class Time
{
    /// <summary>The Time state of the current engine context, which every member here reads.</summary>
    private static TimeState State => EngineContext.Current.Time;

    /// <summary>Scaled seconds of this frame; the fixed step while fixed updates run.</summary>
    public static float DeltaTime => State.InFixedStep ? State.FixedDeltaTime : State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    /// <summary>
    /// Scaled seconds since start-up: as of the start of this frame, and inside a fixed-step callback the time of
    /// that fixed step (<see cref="FixedTime"/>), so that what the fixed steps stamp advances with them.
    /// </summary>
    public static float ScaledTime => State.InFixedStep ? (float)State.FixedTime : (float)State.ScaledTime;

    /// <summary>
    /// <see cref="ScaledTime"/> in double precision, whose resolution stays fine after days of uptime (a float's step
    /// is 1/32 s past 262 144 s): game timers that compare short spans take it.
    /// </summary>
    public static double ScaledSeconds => State.InFixedStep ? State.FixedTime : State.ScaledTime;

    /// <summary><see cref="FixedTime"/> in double precision, for telling one fixed step from the next after any uptime.</summary>
    public static double FixedSeconds => State.FixedTime;

    public static float UnscaledTime => (float)State.UnscaledTime;

    /// <summary>Real seconds since start-up, read from the clock now.</summary>
    public static float RealtimeSinceStartup => (float)State.RealtimeSinceStartup;

    /// <summary>Scaled time of the current (or last) fixed step.</summary>
    public static float FixedTime => (float)State.FixedTime;

    /// <summary>Frames completed so far; counts up at the end of each frame.</summary>
    public static int FrameCount => State.FrameCount;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    /// <summary>Seconds per fixed step; 0.02 by default.</summary>
    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    /// <summary>The longest frame time counted; a longer pause is clipped to it.</summary>
    public static float MaximumDeltaTime
    {
        get => State.MaximumDeltaTime;
        set => State.MaximumDeltaTime = value;
    }

    public static bool InFixedTimeStep => State.InFixedStep;
}
