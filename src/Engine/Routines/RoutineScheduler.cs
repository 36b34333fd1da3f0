using System.Collections;

namespace Engine;

/// <summary>The routines and delayed calls of one context, stepped by the frame loop.</summary>
internal sealed class RoutineScheduler(EngineContext context)
{
    readonly List<Routine?> routines = [];
    readonly List<(Behaviour Target, string Method, double Due)> invokes = [];
    int holes;

    public EngineContext Context { get; } = context;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(this, owner, body);
        routines.Add(r);
        r.Step();
        return r;
    }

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
        // Routines started during this pass already ran their first step; they continue next frame.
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
        => invokes.Add((target, method, Context.Time.ScaledTime + Math.Max(0f, delay)));

    public void CancelInvokes(Behaviour target) => invokes.RemoveAll(x => ReferenceEquals(x.Target, target));

    void RunInvokes()
    {
        if (invokes.Count == 0) return;
        double now = Context.Time.ScaledTime;
        List<(Behaviour Target, string Method, double Due)>? due = null;
        for (int i = 0; i < invokes.Count; i++)
        {
            if (invokes[i].Due > now) continue;
            (due ??= []).Add(invokes[i]);
            invokes.RemoveAt(i--);
        }
        if (due is null) return;
        foreach (var (target, method, _) in due)
        {
            if (!target.IsAlive) continue;
            if (!Messages.Deliver(target, method, null))
                Debug.LogWarning($"Delayed call {target.GetType().Name}.{method} has no message handler of that name.", target);
        }
    }

    void Compact()
    {
        if (holes < 32 || holes * 2 < routines.Count) return;
        routines.RemoveAll(r => r is null);
        holes = 0;
    }
}
