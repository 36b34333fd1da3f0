using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.Dynamics;

/// <summary>A user updateable of every stage kind that logs each call with its stage and dt.</summary>
internal sealed class LoggingUpdateable : SpaceUpdateable, IDuringForcesUpdateable, IBeforeNarrowPhaseUpdateable, IBeforeSolverUpdateable,
    IBeforePositionUpdateUpdateable, IEndOfTimeStepUpdateable, IEndOfFrameUpdateable
{
    public List<(string Stage, Fix64 Dt)> Log { get; } = [];

    public int Additions { get; private set; }

    public int Removals { get; private set; }

    public int Count(string stage) => Log.Count(entry => entry.Stage == stage);

    public override void OnAdditionToSpace(Space newSpace) => Additions++;

    public override void OnRemovalFromSpace(Space oldSpace) => Removals++;

    void IDuringForcesUpdateable.Update(Fix64 dt) => Log.Add(("during forces", dt));

    void IBeforeNarrowPhaseUpdateable.Update(Fix64 dt) => Log.Add(("before narrow phase", dt));

    void IBeforeSolverUpdateable.Update(Fix64 dt) => Log.Add(("before solver", dt));

    void IBeforePositionUpdateUpdateable.Update(Fix64 dt) => Log.Add(("before position update", dt));

    void IEndOfTimeStepUpdateable.Update(Fix64 dt) => Log.Add(("end of step", dt));

    void IEndOfFrameUpdateable.Update(Fix64 dt) => Log.Add(("end of frame", dt));
}

/// <summary>An end-of-step updateable that only counts; for the managers' own tests.</summary>
internal sealed class StepCounter : SpaceUpdateable, IEndOfTimeStepUpdateable
{
    public int Steps { get; private set; }

    public void Update(Fix64 dt) => Steps++;
}

internal static class Bodies
{
    /// <summary>A dynamic ball of radius 0.5 and mass 1 at <paramref name="position"/>.</summary>
    public static Entity Ball(Vector3 position = default, Fix64? mass = null)
    {
        var body = new Entity(new SphereShape(0.5m), mass ?? Fix64.One);
        body.Position = position;
        return body;
    }

    /// <summary>A dynamic box of the given size and mass.</summary>
    public static Entity Box(Fix64 size, Fix64 mass) => new(new BoxShape(size, size, size), mass);
}
