namespace Engine.Tweening;

/// <summary>
/// One value animated over a duration, after a delay, through an ease, with loops. Its start value is read when
/// the delay ends (in a sequence: when the sequence first reaches it); at its end it sets exactly its end value.
/// The setters return the tween, so that they chain.
/// </summary>
public sealed class Tween : TweenItem
{
    private readonly TweenDriver driver;
    private Ease ease = Ease.Unset;
    private AnimationCurve? curve;
    private int loops = 1;
    private LoopType loopType;
    private bool began;
    private int cycle;
    private TweenCallback startCallback;
    private TweenCallback updateCallback;

    internal Tween(TweenScheduler scheduler, GameObject? target, float duration, TweenDriver driver) : base(scheduler, target)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration is a finite number of at least 0.");
        Duration = duration;
        this.driver = driver;
    }

    public float Duration { get; }

    public Ease Ease => ease;

    public int Loops => loops;

    public LoopType LoopType => loopType;

    public bool IsRelative => driver.Relative;

    /// <summary>Loop count as a sequence counts it: an endless tween counts as one cycle there.</summary>
    internal int CountedLoops => loops < 0 && Parent is not null ? 1 : loops;

    public override float FullDuration => CountedLoops < 0 ? float.PositiveInfinity : Delay + Duration * CountedLoops;

    public Tween SetDelay(float seconds)
    {
        CheckEditable();
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>Eases through a curve over 0 to 1 (<see cref="Ease.InternalCustom"/>).</summary>
    public Tween SetEase(AnimationCurve value)
    {
        curve = value ?? throw new ArgumentNullException(nameof(value));
        ease = Ease.InternalCustom;
        return this;
    }

    /// <summary>Cycles: 1 plays once, n times, −1 for ever. The complete callback runs once, after the last cycle.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        CheckEditable();
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "A loop count is −1 (endless) or at least 1.");
        loops = count;
        loopType = type;
        return this;
    }

    /// <summary>The end value is added to the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        driver.Relative = relative;
        return this;
    }

    public Tween SetUpdate(UpdateMode mode)
    {
        UpdateMode = mode;
        return this;
    }

    public Tween OnStart(Action callback)
    {
        startCallback = TweenCallback.Of(callback);
        return this;
    }

    public Tween OnStart(string message, object? argument = null)
    {
        startCallback = TweenCallback.Message(message, argument);
        return this;
    }

    /// <summary>Runs on each update of the tween, once per frame while it runs.</summary>
    public Tween OnUpdate(Action callback)
    {
        updateCallback = TweenCallback.Of(callback);
        return this;
    }

    public Tween OnUpdate(string message, object? argument = null)
    {
        updateCallback = TweenCallback.Message(message, argument);
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        CompleteCallback = TweenCallback.Of(callback);
        return this;
    }

    public Tween OnComplete(string message, object? argument = null)
    {
        CompleteCallback = TweenCallback.Message(message, argument);
        return this;
    }

    internal override void Goto(float time)
    {
        if (Killed) return;
        if (time < Delay && !began) return;
        if (!began)
        {
            began = true;
            driver.Begin();
            startCallback.Run(Target);
            if (Killed) return;
        }
        int counted = CountedLoops;
        float local = Math.Max(0f, time - Delay);
        bool ended = counted > 0 && (Duration <= 0f || local >= Duration * counted);
        int target = ended ? counted - 1 : Duration > 0f ? (int)MathF.Floor(local / Duration) : 0;
        if (counted > 0) target = Math.Min(target, counted - 1);
        // A sequence playing backwards brings the tween back through its cycles.
        if (target < cycle)
        {
            Completed = false;
            if (loopType != LoopType.Incremental) cycle = target;
        }
        while (cycle < target)
        {
            cycle++;
            if (loopType == LoopType.Incremental) driver.NextIncrementalCycle();
        }
        bool backwards = loopType == LoopType.Yoyo && (cycle & 1) == 1;
        if (ended)
        {
            driver.ApplyExact(atEnd: !backwards);
            updateCallback.Run(Target);
            if (Completed || Killed) return;
            Completed = true;
            RunComplete();
            return;
        }
        Completed = false;
        float t = Duration > 0f ? (local - cycle * Duration) / Duration : 1f;
        if (backwards) t = 1f - t;
        driver.Apply(Eases.Evaluate(ease, Math.Clamp(t, 0f, 1f), curve));
        updateCallback.Run(Target);
    }

    internal override void Rewind()
    {
        if (!began) return;
        driver.Restore();
        driver.ApplyExact(atEnd: false);
        cycle = 0;
        Completed = false;
    }
}
