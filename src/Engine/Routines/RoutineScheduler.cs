using System.Collections;

namespace Engine;

/// <summary>The routines and delayed calls of one context, stepped by the frame loop.</summary>
internal sealed class RoutineScheduler(EngineContext context)
{
    private readonly List<Routine?> routines = [];
    private readonly List<(Behaviour Target, string Method, double Due, double Rate)> invokes = [];
    private int holes;

    // Finished routines that nothing refers to any more (they ran nested in another one, or were started without a
    // handle), for the next such start.
    private readonly Stack<Routine> spareNested = new(SpareNestedLimit);
    private const int SpareNestedLimit = 16;

    // Routine passes begun so far, and whether the current frame's pass is still to come.
    private long passes;
    private bool passPending;

    public EngineContext Context { get; } = context;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(this, owner, body);
        routines.Add(r);
        r.Step();
        return r;
    }

    /// <summary>Starts a routine that runs nested in another, which alone knows it: a spare one is used when there is one.</summary>
    public Routine StartNested(Behaviour owner, IEnumerator body)
    {
        var r = spareNested.TryPop(out var spare) ? spare.Reuse(owner, body) : new Routine(this, owner, body);
        routines.Add(r);
        r.Step();
        return r;
    }

    /// <summary>Starts a routine whose starter keeps no handle of it: a spare one is used when there is one, and it is kept again once it has ended.</summary>
    public void StartUnheld(Behaviour owner, IEnumerator body)
    {
        var r = spareNested.TryPop(out var spare) ? spare.Reuse(owner, body) : new Routine(this, owner, body);
        r.MarkUnheld();
        routines.Add(r);
        r.Step();
    }

    /// <summary>Keeps a finished nested routine for <see cref="StartNested"/>; its outer routine has let go of it.</summary>
    public void RecycleNested(Routine r)
    {
        if (spareNested.Count < SpareNestedLimit) spareNested.Push(r);
    }

    /// <summary>Marks the start of a frame: waits begun from now until the routine pass end no earlier than the next frame's pass.</summary>
    public void BeginFrame() => passPending = true;

    /// <summary>The first routine pass in which a wait begun now can end: the next frame's, never the current frame's.</summary>
    public long NextFramePass => passes + (passPending ? 2 : 1);

    /// <summary>The routine pass running now, or the last one run.</summary>
    public long Pass => passes;

    public void Remove(Routine r)
    {
        int i = routines.LastIndexOf(r);
        if (i < 0) return;
        routines[i] = null;
        holes++;
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            var r = routines[i];
            if (r is not null && ReferenceEquals(r.Owner, owner)) r.Stop();
        }
    }

    /// <summary>The routine step of the frame: resumes every routine whose wait is over, then runs due delayed calls.</summary>
    public void RunFrameSteps()
    {
        passPending = false;
        passes++;
        // Routines that started or began a wait earlier in this frame, this pass included, continue next frame.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r is null || r.IsDone || !r.ReadyInFrameStep()) continue;
            r.ClearWait();
            r.Step();
        }
        RunInvokes();
        Compact();
    }

    public void RunEndOfFrame()
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r is null || r.IsDone || !r.WaitsForEndOfFrame) continue;
            r.ClearWait();
            r.Step();
        }
        Compact();
    }

    public void ScheduleInvoke(Behaviour target, string method, float delay)
        => invokes.Add((target, method, Context.Time.ScaledTime + Math.Max(0f, delay), 0d));

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds until cancelled.</summary>
    public void ScheduleRepeating(Behaviour target, string method, float delay, float rate)
        => invokes.Add((target, method, Context.Time.ScaledTime + Math.Max(0f, delay), rate > 0f ? rate : 0d));

    public bool IsInvoking(Behaviour target, string? method)
        => invokes.Exists(x => ReferenceEquals(x.Target, target) && (method is null || x.Method == method));

    public void CancelInvoke(Behaviour target, string method)
        => invokes.RemoveAll(x => ReferenceEquals(x.Target, target) && x.Method == method);

    public void CancelInvokes(Behaviour target) => invokes.RemoveAll(x => ReferenceEquals(x.Target, target));

    private void RunInvokes()
    {
        if (invokes.Count == 0) return;
        double now = Context.Time.ScaledTime;
        List<(Behaviour Target, string Method, double Due, double Rate)>? due = null;
        for (int i = 0; i < invokes.Count; i++)
        {
            var entry = invokes[i];
            if (entry.Due > now) continue;
            (due ??= []).Add(entry);
            // A repeating call stays scheduled for its next turn (at most one turn per frame).
            if (entry.Rate > 0d) invokes[i] = entry with { Due = entry.Due + entry.Rate };
            else invokes.RemoveAt(i--);
        }
        if (due is null) return;
        foreach (var (target, method, _, rate) in due)
        {
            if (!target.IsAlive) continue;
            // A repeating call cancelled by an earlier call of this frame does not run.
            if (rate > 0d && !IsInvoking(target, method)) continue;
            if (!Messages.Deliver(target, method, null))
                Debug.LogWarning($"Delayed call {target.GetType().Name}.{method} has no message handler of that name.", target);
        }
    }

    private void Compact()
    {
        if (holes < 32 || holes * 2 < routines.Count) return;
        routines.RemoveAll(r => r is null);
        holes = 0;
    }
}
