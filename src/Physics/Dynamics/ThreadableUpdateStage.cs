using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// A stage of the time step that runs on several threads when it may and its looper has more than one,
/// between its optional starting and finishing hooks.
/// </summary>
public abstract class ThreadableUpdateStage
{
    private Action? starting;
    private Action? finishing;

    protected ThreadableUpdateStage()
    {
    }

    protected ThreadableUpdateStage(ParallelLooper? parallelLooper)
    {
        ParallelLooper = parallelLooper;
        AllowMultithreading = true;
    }

    public virtual bool Enabled { get; set; }

    public bool AllowMultithreading { get; set; }

    public ParallelLooper? ParallelLooper { get; set; }

    protected bool ShouldUseMultithreading => AllowMultithreading && ParallelLooper is { ThreadCount: > 1 };

    public void AddStartingHook(Action hook) => HandlerChain.Add(ref starting, hook);

    public void RemoveStartingHook(Action hook) => HandlerChain.Remove(ref starting, hook);

    public void AddFinishingHook(Action hook) => HandlerChain.Add(ref finishing, hook);

    public void RemoveFinishingHook(Action hook) => HandlerChain.Remove(ref finishing, hook);

    public void Update()
    {
        if (!Enabled)
            return;
        starting?.Invoke();
        if (ShouldUseMultithreading)
            UpdateMultithreaded();
        else
            UpdateSingleThreaded();
        finishing?.Invoke();
    }

    protected abstract void UpdateMultithreaded();

    protected abstract void UpdateSingleThreaded();
}
