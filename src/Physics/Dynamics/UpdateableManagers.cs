using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A manager that calls each updateable that is updating with the step duration.</summary>
public abstract class StageUpdateableManager<T> : TypedUpdateableManager<T> where T : class, ISpaceUpdateable
{
    protected StageUpdateableManager(StepSettings stepSettings) : base(stepSettings)
    {
    }

    protected StageUpdateableManager(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(stepSettings, parallelLooper)
    {
    }

    protected override void UpdateItemMultithreaded(int index) => UpdateItem(ParallelUpdateables.Elements[index]);

    protected override void UpdateItemSequential(int index) => UpdateItem(SequentialUpdateables.Elements[index]);

    private void UpdateItem(T updateable)
    {
        if (updateable.IsUpdating)
            Call(updateable, StepSettings.StepDuration);
    }

    /// <summary>Calls the updateable's update of this manager's stage.</summary>
    protected abstract void Call(T updateable, Fix64 dt);
}

/// <summary>Calls its updateables during the force stage, after the forces were applied.</summary>
public class DuringForcesUpdateableManager : StageUpdateableManager<IDuringForcesUpdateable>
{
    public DuringForcesUpdateableManager(StepSettings stepSettings) : base(stepSettings)
    {
    }

    public DuringForcesUpdateableManager(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(stepSettings, parallelLooper)
    {
    }

    protected override void Call(IDuringForcesUpdateable updateable, Fix64 dt) => updateable.Update(dt);
}

/// <summary>Calls its updateables after the broad phase, before the narrow phase.</summary>
public class BeforeNarrowPhaseUpdateableManager : StageUpdateableManager<IBeforeNarrowPhaseUpdateable>
{
    public BeforeNarrowPhaseUpdateableManager(StepSettings stepSettings) : base(stepSettings)
    {
    }

    public BeforeNarrowPhaseUpdateableManager(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(stepSettings, parallelLooper)
    {
    }

    protected override void Call(IBeforeNarrowPhaseUpdateable updateable, Fix64 dt) => updateable.Update(dt);
}

/// <summary>Calls its updateables after the narrow phase, before the solver.</summary>
public class BeforeSolverUpdateableManager : StageUpdateableManager<IBeforeSolverUpdateable>
{
    public BeforeSolverUpdateableManager(StepSettings stepSettings) : base(stepSettings)
    {
    }

    public BeforeSolverUpdateableManager(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(stepSettings, parallelLooper)
    {
    }

    protected override void Call(IBeforeSolverUpdateable updateable, Fix64 dt) => updateable.Update(dt);
}

/// <summary>Calls its updateables after the solver, before the position update.</summary>
public class BeforePositionUpdateUpdateableManager : StageUpdateableManager<IBeforePositionUpdateUpdateable>
{
    public BeforePositionUpdateUpdateableManager(StepSettings stepSettings) : base(stepSettings)
    {
    }

    public BeforePositionUpdateUpdateableManager(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(stepSettings, parallelLooper)
    {
    }

    protected override void Call(IBeforePositionUpdateUpdateable updateable, Fix64 dt) => updateable.Update(dt);
}

/// <summary>Calls its updateables at the end of every time step.</summary>
public class EndOfTimeStepUpdateableManager : StageUpdateableManager<IEndOfTimeStepUpdateable>
{
    public EndOfTimeStepUpdateableManager(StepSettings stepSettings) : base(stepSettings)
    {
    }

    public EndOfTimeStepUpdateableManager(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(stepSettings, parallelLooper)
    {
    }

    protected override void Call(IEndOfTimeStepUpdateable updateable, Fix64 dt) => updateable.Update(dt);
}

/// <summary>Calls its updateables once per space update, after its time steps.</summary>
public class EndOfFrameUpdateableManager : StageUpdateableManager<IEndOfFrameUpdateable>
{
    public EndOfFrameUpdateableManager(StepSettings stepSettings) : base(stepSettings)
    {
    }

    public EndOfFrameUpdateableManager(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(stepSettings, parallelLooper)
    {
    }

    protected override void Call(IEndOfFrameUpdateable updateable, Fix64 dt) => updateable.Update(dt);
}
