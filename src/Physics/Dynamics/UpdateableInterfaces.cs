using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A user updateable called during the force stage, after the forces were applied.</summary>
public interface IDuringForcesUpdateable : ISpaceUpdateable
{
    void Update(Fix64 dt);
}

/// <summary>A user updateable called after the broad phase, before the narrow phase.</summary>
public interface IBeforeNarrowPhaseUpdateable : ISpaceUpdateable
{
    void Update(Fix64 dt);
}

/// <summary>A user updateable called after the narrow phase, before the solver.</summary>
public interface IBeforeSolverUpdateable : ISpaceUpdateable
{
    void Update(Fix64 dt);
}

/// <summary>A user updateable called after the solver, before the position update.</summary>
public interface IBeforePositionUpdateUpdateable : ISpaceUpdateable
{
    void Update(Fix64 dt);
}

/// <summary>A user updateable called at the end of every time step.</summary>
public interface IEndOfTimeStepUpdateable : ISpaceUpdateable
{
    void Update(Fix64 dt);
}

/// <summary>A user updateable called once per space update, after its time steps.</summary>
public interface IEndOfFrameUpdateable : ISpaceUpdateable
{
    void Update(Fix64 dt);
}
