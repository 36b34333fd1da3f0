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
    // The routines waiting for this one's end, in the order they began to wait: nearly always one.
    private Routine? waiter;
    private List<Routine>? moreWaiters;
    private bool running;
    private bool stopRequested;
    // Started without a handle: nothing else refers to it, so once it has ended it serves the next such start.
    private bool unheld;
    // Steps of this routine under way: one that ends inside a step is kept for reuse only once the step is over.
    private int steps;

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

    /// <summary>Makes a finished nested routine, which nothing refers to any more, run <paramref name="body"/> for <paramref name="owner"/>.</summary>
    internal Routine Reuse(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        this.body = body;
        IsDone = false;
        wait = Wait.None;
        until = 0;
        fromPass = 0;
        running = false;
        stopRequested = false;
        unheld = false;
        awaited = null;
        custom = null;
        nested = null;
        return this;
    }

    /// <summary>Marks a routine whose starter keeps no handle of it: once it has ended, the scheduler uses it again.</summary>
    internal void MarkUnheld() => unheld = true;

    public Behaviour Owner { get; private set; }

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
        steps++;
        try
        {
            StepUntilWait();
        }
        finally
        {
            steps--;
            if (steps == 0 && unheld && IsDone)
            {
                unheld = false;
                scheduler!.RecycleNested(this);
            }
        }
    }

    private void StepUntilWait()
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
                var inner = scheduler!.StartNested(Owner, e);
                if (inner.IsDone)
                {
                    scheduler.RecycleNested(inner);
                    return true;
                }
                nested = inner;
                return WaitFor(inner);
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
        if (r.waiter is null) r.waiter = this;
        else (r.moreWaiters ??= []).Add(this);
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
        var inner = nested;
        nested = null;
        if (inner is not null)
        {
            inner.Stop();
            // A nested routine that is running now ends after its current step and is not used again.
            if (inner.IsDone) scheduler!.RecycleNested(inner);
        }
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
        var first = waiter;
        var more = moreWaiters;
        waiter = null;
        moreWaiters = null;
        bool released = false;
        if (first is not null) released |= Resume(first);
        if (more is not null)
            foreach (var w in more) released |= Resume(w);
        // The routine this one ran nested in let go of it, or nothing ever held it (and no step of it is under way):
        // the next run can use it.
        if (unheld && steps == 0)
        {
            unheld = false;
            released = true;
        }
        if (released) scheduler!.RecycleNested(this);
    }

    /// <summary>Lets a waiting routine go on; true when it was the one this routine ran nested in.</summary>
    private bool Resume(Routine w)
    {
        if (w.IsDone || !ReferenceEquals(w.awaited, this)) return false;
        w.awaited = null;
        w.wait = Wait.None;
        bool released = ReferenceEquals(w.nested, this);
        if (released) w.nested = null;
        w.Step();
        return released;
    }
}
