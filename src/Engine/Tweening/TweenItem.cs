namespace Engine.Tweening;

/// <summary>How a tween or sequence repeats: each cycle from the start, every second cycle backwards, or each cycle from where the previous one ended.</summary>
public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>Which clock drives an item: the engine's scaled time (it follows the time scale) or unscaled time.</summary>
public enum UpdateMode { Scaled, Unscaled }

/// <summary>
/// A callback of a tween: a delegate, or a message (a name and an argument) sent to the components of the tween's
/// target through their handler tables, where a name that no handler answers is ignored.
/// </summary>
public readonly struct TweenCallback
{
    private readonly Action? action;
    private readonly string? message;
    private readonly object? argument;

    private TweenCallback(Action? action, string? message, object? argument)
    {
        this.action = action;
        this.message = message;
        this.argument = argument;
    }

    public static TweenCallback Of(Action action) => new(action ?? throw new ArgumentNullException(nameof(action)), null, null);

    public static TweenCallback Message(string name, object? argument = null)
        => new(null, name ?? throw new ArgumentNullException(nameof(name)), argument);

    public bool IsSet => action is not null || message is not null;

    /// <summary>Runs the callback; an exception is logged and does not stop the tween.</summary>
    internal void Run(GameObject? target)
    {
        try
        {
            if (action is not null) action();
            else if (message is not null && target is not null && target.IsAlive) target.SendMessage(message, argument);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}

/// <summary>
/// What the scheduler runs: a tween, a sequence or a delayed call. An item is active from its creation until it
/// completes or is killed; a kill does not complete it (values stay where they are and no complete callback runs).
/// </summary>
public abstract class TweenItem
{
    private protected readonly TweenScheduler Scheduler;
    private protected bool Killed;
    private protected bool Completed;
    private protected float Elapsed;
    private protected TweenCallback CompleteCallback;

    private protected TweenItem(TweenScheduler scheduler, GameObject? target)
    {
        Scheduler = scheduler;
        Target = target;
    }

    /// <summary>The object whose tweens a kill by object reaches.</summary>
    public GameObject? Target { get; }

    public float Delay { get; private protected set; }

    public UpdateMode UpdateMode { get; private protected set; }

    /// <summary>The sequence this item was placed in; it then runs as part of that sequence only.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>False once it has completed or been killed.</summary>
    public bool IsActive => !Killed && !Completed && (Parent is null || Parent.IsActive);

    /// <summary>False once it has completed or been killed.</summary>
    public bool IsPlaying => IsActive;

    public bool IsComplete => Completed;

    /// <summary>Seconds of the item from its start, with its delay and all its cycles; infinity for endless loops.</summary>
    public abstract float FullDuration { get; }

    /// <summary>Ends the item where it stands: no complete callback, and the pending items of a sequence never run.</summary>
    public void Kill()
    {
        if (Parent is not null)
        {
            Parent.Kill();
            return;
        }
        Killed = true;
    }

    /// <summary>Advances a top-level item by its clock's delta.</summary>
    internal void Advance(float delta)
    {
        if (Killed || Completed) return;
        if (Target is { IsAlive: false })
        {
            Killed = true;
            return;
        }
        Elapsed += delta;
        Goto(Elapsed);
    }

    internal bool IsFinished => Killed || Completed;

    /// <summary>Shows the item at <paramref name="time"/> seconds from its start (its delay included), running the callbacks it passes going forward.</summary>
    internal abstract void Goto(float time);

    /// <summary>Puts a started item back to its start, for a sequence's next cycle.</summary>
    internal abstract void Rewind();

    /// <summary>True when this item tweens something of <paramref name="target"/>.</summary>
    internal virtual bool Touches(GameObject target) => ReferenceEquals(Target, target);

    private protected void RunComplete() => CompleteCallback.Run(Target);

    private protected void CheckEditable()
    {
        if (Parent is not null && Parent.Started)
            throw new InvalidOperationException("A tween cannot be changed once the sequence that holds it has started.");
    }
}

/// <summary>A callback after a delay.</summary>
public sealed class DelayedCall : TweenItem
{
    private readonly TweenCallback callback;

    internal DelayedCall(TweenScheduler scheduler, float delay, TweenCallback callback, GameObject? target) : base(scheduler, target)
    {
        Delay = Math.Max(0f, delay);
        this.callback = callback;
    }

    public override float FullDuration => Delay;

    public DelayedCall SetUpdate(UpdateMode mode)
    {
        UpdateMode = mode;
        return this;
    }

    internal override void Goto(float time)
    {
        if (Completed || Killed || time < Delay) return;
        Completed = true;
        callback.Run(Target);
    }

    internal override void Rewind() => Completed = false;
}
