namespace Engine;

/// <summary>
/// The animation step of the frame, after the routine steps and before the late updates: the tween package
/// (tweens, sequences and delayed calls), then clip animations and animators, then skeletal animation, then
/// particle systems, each in the order its components were created, with the scaled delta (tweens in unscaled
/// time with the unscaled delta). Values set by components in their update therefore show in the same frame, and
/// late updates see the animated values.
/// </summary>
public static class AnimationStep
{
    /// <summary>
    /// Adds a component to the skeletal stage of the step: <paramref name="step"/> is called with the scaled delta
    /// every frame while the component is active and enabled, until it is destroyed. A component registered twice
    /// is stepped once.
    /// </summary>
    public static void RegisterSkeletal(Behaviour component, Action<float> step)
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(step);
        if (!component.IsAttached) throw new InvalidOperationException("Only a component on an object can be stepped.");
        component.GameObject.Scene.Steps.Skeletal.Add(component, step);
    }
}

/// <summary>The stages of the animation step of one scene.</summary>
internal sealed class AnimationSteps
{
    public readonly StepList Players = new();
    public readonly StepList Skeletal = new();
    public readonly StepList Particles = new();

    public void Run(EngineContext context, float delta, float unscaledDelta)
    {
        Tweening.TweenScheduler.Of(context).Step(delta, unscaledDelta);
        Players.Run(delta);
        Skeletal.Run(delta);
        Particles.Run(delta);
    }
}

/// <summary>
/// Components stepped in the order they were added. Destroyed ones are dropped as the list is walked, so the walk
/// neither copies the list nor trips over components added or destroyed during it; one added during the walk is
/// first stepped in the next frame.
/// </summary>
internal sealed class StepList
{
    private readonly List<(Behaviour Owner, Action<float> Step)> entries = [];

    public int Count => entries.Count;

    public void Add(Behaviour owner, Action<float> step)
    {
        foreach (var e in entries)
            if (ReferenceEquals(e.Owner, owner)) return;
        entries.Add((owner, step));
    }

    public void Run(float delta)
    {
        int count = entries.Count, kept = 0;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (!e.Owner.IsAlive) continue;
            entries[kept++] = e;
            if (!e.Owner.IsActiveAndEnabled) continue;
            try { e.Step(delta); }
            catch (Exception ex) { Debug.LogException(ex, e.Owner); }
        }
        // Entries added during the walk move down over the dropped ones.
        if (kept == count) return;
        int added = entries.Count - count;
        for (int i = 0; i < added; i++) entries[kept + i] = entries[count + i];
        entries.RemoveRange(kept + added, entries.Count - kept - added);
    }
}
