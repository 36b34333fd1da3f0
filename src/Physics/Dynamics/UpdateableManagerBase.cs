namespace Qor_EnginePhysics;

/// <summary>The base of the space's user-updateable stages.</summary>
public abstract class UpdateableManagerBase : ThreadableUpdateStage
{
    protected UpdateableManagerBase(StepSettings stepSettings)
    {
        StepSettings = stepSettings;
        Enabled = true;
    }

    protected UpdateableManagerBase(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(parallelLooper)
    {
        StepSettings = stepSettings;
        Enabled = true;
    }

    public StepSettings StepSettings { get; set; }

    /// <summary>The space the manager belongs to, if any.</summary>
    public Space? Space { get; set; }

    /// <summary>The per-index body handed to the parallel looper.</summary>
    protected Action<int>? ParallelLoopBody { get; set; }

    /// <summary>Called by an updateable of this manager after its <see cref="ISpaceUpdateable.IsUpdatedSequentially"/> changed.</summary>
    public abstract void SequentialFlagChanged(ISpaceUpdateable updateable);
}
