using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>Calls its updateables during the force stage, after the forces were applied, each with the step duration, skipping those not updating.</summary>
public class DuringForcesUpdateableManager : TypedUpdateableManager<IDuringForcesUpdateable>
{
    public DuringForcesUpdateableManager(StepSettings stepSettings) : base(stepSettings)
    {
    }

    public DuringForcesUpdateableManager(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(stepSettings, parallelLooper)
    {
    }

    protected override void UpdateParallelAt(int index) => UpdateItem(ParallelUpdateables.Elements[index]);

    protected override void UpdateSequentialAt(int index) => UpdateItem(SequentialUpdateables.Elements[index]);

    private void UpdateItem(IDuringForcesUpdateable updateable)
    {
        if (updateable.IsUpdating)
            updateable.Update(StepSettings.StepDuration);
    }
}

/// <summary>Calls its updateables after the broad phase, before the narrow phase, each with the step duration, skipping those not updating.</summary>
public class BeforeNarrowPhaseUpdateableManager : TypedUpdateableManager<IBeforeNarrowPhaseUpdateable>
{
    public BeforeNarrowPhaseUpdateableManager(StepSettings stepSettings) : base(stepSettings)
    {
    }

    public BeforeNarrowPhaseUpdateableManager(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(stepSettings, parallelLooper)
    {
    }

    protected override void UpdateParallelAt(int index) => UpdateItem(ParallelUpdateables.Elements[index]);

    protected override void UpdateSequentialAt(int index) => UpdateItem(SequentialUpdateables.Elements[index]);

    private void UpdateItem(IBeforeNarrowPhaseUpdateable updateable)
    {
        if (updateable.IsUpdating)
            updateable.Update(StepSettings.StepDuration);
    }
}

/// <summary>Calls its updateables after the narrow phase, before the solver, each with the step duration, skipping those not updating.</summary>
public class BeforeSolverUpdateableManager : TypedUpdateableManager<IBeforeSolverUpdateable>
{
    public BeforeSolverUpdateableManager(StepSettings stepSettings) : base(stepSettings)
    {
    }

    public BeforeSolverUpdateableManager(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(stepSettings, parallelLooper)
    {
    }

    protected override void UpdateParallelAt(int index) => UpdateItem(ParallelUpdateables.Elements[index]);

    protected override void UpdateSequentialAt(int index) => UpdateItem(SequentialUpdateables.Elements[index]);

    private void UpdateItem(IBeforeSolverUpdateable updateable)
    {
        if (updateable.IsUpdating)
            updateable.Update(StepSettings.StepDuration);
    }
}

/// <summary>Calls its updateables after the solver, before the position update, each with the step duration, skipping those not updating.</summary>
public class BeforePositionUpdateUpdateableManager : TypedUpdateableManager<IBeforePositionUpdateUpdateable>
{
    public BeforePositionUpdateUpdateableManager(StepSettings stepSettings) : base(stepSettings)
    {
    }

    public BeforePositionUpdateUpdateableManager(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(stepSettings, parallelLooper)
    {
    }

    protected override void UpdateParallelAt(int index) => UpdateItem(ParallelUpdateables.Elements[index]);

    protected override void UpdateSequentialAt(int index) => UpdateItem(SequentialUpdateables.Elements[index]);

    private void UpdateItem(IBeforePositionUpdateUpdateable updateable)
    {
        if (updateable.IsUpdating)
            updateable.Update(StepSettings.StepDuration);
    }
}

/// <summary>Calls its updateables at the end of every time step, each with the step duration, skipping those not updating.</summary>
public class EndOfTimeStepUpdateableManager : TypedUpdateableManager<IEndOfTimeStepUpdateable>
{
    public EndOfTimeStepUpdateableManager(StepSettings stepSettings) : base(stepSettings)
    {
    }

    public EndOfTimeStepUpdateableManager(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(stepSettings, parallelLooper)
    {
    }

    protected override void UpdateParallelAt(int index) => UpdateItem(ParallelUpdateables.Elements[index]);

    protected override void UpdateSequentialAt(int index) => UpdateItem(SequentialUpdateables.Elements[index]);

    private void UpdateItem(IEndOfTimeStepUpdateable updateable)
    {
        if (updateable.IsUpdating)
            updateable.Update(StepSettings.StepDuration);
    }
}

/// <summary>Calls its updateables once per space update, after its time steps, each with the step duration, skipping those not updating.</summary>
public class EndOfFrameUpdateableManager : TypedUpdateableManager<IEndOfFrameUpdateable>
{
    public EndOfFrameUpdateableManager(StepSettings stepSettings) : base(stepSettings)
    {
    }

    public EndOfFrameUpdateableManager(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(stepSettings, parallelLooper)
    {
    }

    protected override void UpdateParallelAt(int index) => UpdateItem(ParallelUpdateables.Elements[index]);

    protected override void UpdateSequentialAt(int index) => UpdateItem(SequentialUpdateables.Elements[index]);

    private void UpdateItem(IEndOfFrameUpdateable updateable)
    {
        if (updateable.IsUpdating)
            updateable.Update(StepSettings.StepDuration);
    }
}
