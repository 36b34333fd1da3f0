namespace Engine;

/// <summary>Waits <see cref="Seconds"/> of scaled time from the moment it is yielded; never ends while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits <see cref="Seconds"/> of real time from the moment it is yielded, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes at the end of the frame, after rendering and before deferred destroys.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A wait that a routine polls once per frame, in the routine step, until it is over.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits until the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => !condition();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => condition();
}

/// <summary>Something that completes later (a web request, a load); a routine can yield it to wait for it.</summary>
public abstract class AsyncOperation : CustomYieldInstruction
{
    public abstract bool IsDone { get; }

    /// <summary>From 0 to 1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    public override bool KeepWaiting => !IsDone;
}

/// <summary>Waits until the next fixed step has run (a frame with no fixed step goes on waiting).</summary>
public sealed class WaitForFixedUpdate : CustomYieldInstruction
{
    private readonly double yieldedAt = Time.FixedSeconds;

    public override bool KeepWaiting => Time.FixedSeconds <= yieldedAt;
}
