using System.Collections;

namespace Engine;

/// <summary>
/// A running routine: an iterator stepped by the frame loop. Yield <c>null</c> for the next frame, a
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, a
/// <see cref="CustomYieldInstruction"/> (such as an <see cref="AsyncOperation"/>), another <see cref="Routine"/> to wait
/// for its end, or an <see cref="IEnumerator"/> to run it nested to its end. A routine can itself be yielded.
/// </summary>
public sealed class Routine
{
    private enum Wait { None, NextFrame, ScaledTime, RealTime, EndOfFrame, Routine, Custom }

    private readonly RoutineScheduler? scheduler;
    private IEnumerator? body;
    private Wait wait;
    private double until;
    private long fromPass;
    private Routine? awaited;
    private CustomYieldInstruction? custom;
    private Routine? nested;
    private List<Routine>? waiters;
    private bool running;
    private bool stopRequested;

    internal Routine(RoutineScheduler scheduler, Behaviour owner, IEnumerator body)
    {
        this.scheduler = scheduler;
        Owner = owner;
        this.body = body;
    }

    private Routine(Behaviour owner)
    {
        Owner = owner;
        IsDone = true;
    }

    internal static Routine Finished(Behaviour owner) => new(owner);

    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Ends the routine; its <c>finally</c> blocks run (a routine that stops itself ends after its current step).</summary>
    internal void Stop()
    {
        if (IsDone) return;
        if (running)
        {
            stopRequested = true;
            return;
        }
        Finish();
    }

    /// <summary>Runs steps until the routine waits or ends.</summary>
    internal void Step()
    {
        while (!IsDone)
        {
            bool more;
            running = true;
            try
            {
                more = body!.MoveNext();
            }
            catch (Exception e)
            {
                running = false;
                Debug.LogException(e, Owner);
                Finish();
                return;
            }
            running = false;
            if (stopRequested || !more)
            {
                Finish();
                return;
            }
            if (!Await(body.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; true when that is already over and the routine goes straight on.</summary>
    private bool Await(object? yielded)
    {
        custom = null;
        awaited = null;
        fromPass = scheduler!.NextFramePass;
        switch (yielded)
        {
            case null:
                wait = Wait.NextFrame;
                return false;
            case WaitForSeconds w:
                wait = Wait.ScaledTime;
                until = scheduler!.Context.Time.ScaledTime + w.Seconds;
                return false;
            case WaitForSecondsRealtime w:
                wait = Wait.RealTime;
                until = scheduler!.Context.Time.RealtimeSinceStartup + w.Seconds;
                return false;
            case WaitForEndOfFrame:
                wait = Wait.EndOfFrame;
                return false;
            case CustomYieldInstruction c:
                wait = Wait.Custom;
                custom = c;
                return false;
            case Routine r:
                return WaitFor(r);
            case IEnumerator e:
                nested = scheduler!.Start(Owner, e);
                return WaitFor(nested);
            default:
                wait = Wait.NextFrame;
                return false;
        }
    }

    private bool WaitFor(Routine r)
    {
        if (r.IsDone) return true;
        wait = Wait.Routine;
        awaited = r;
        (r.waiters ??= []).Add(this);
        return false;
    }

    /// <summary>True when the routine's wait is over in the routine step of this frame.</summary>
    internal bool ReadyInFrameStep()
    {
        if (scheduler!.Pass < fromPass) return false;
        switch (wait)
        {
            case Wait.NextFrame: return true;
            case Wait.ScaledTime: return scheduler!.Context.Time.ScaledTime >= until;
            case Wait.RealTime: return scheduler!.Context.Time.RealtimeSinceStartup >= until;
            case Wait.Custom:
                try
                {
                    return !custom!.KeepWaiting;
                }
                catch (Exception e)
                {
                    Debug.LogException(e, Owner);
                    Finish();
                    return false;
                }
            default: return false;
        }
    }

    internal bool WaitsForEndOfFrame => wait == Wait.EndOfFrame;

    internal void ClearWait() => wait = Wait.None;

    private void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        wait = Wait.None;
        nested?.Stop();
        nested = null;
        awaited = null;
        custom = null;
        var b = body;
        body = null;
        if (b is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception e) { Debug.LogException(e, Owner); }
        }
        scheduler?.Remove(this);
        var resume = waiters;
        waiters = null;
        if (resume is null) return;
        foreach (var w in resume)
        {
            if (!w.IsDone && ReferenceEquals(w.awaited, this))
            {
                w.awaited = null;
                w.wait = Wait.None;
                if (ReferenceEquals(w.nested, this)) w.nested = null;
                w.Step();
            }
        }
    }
}
