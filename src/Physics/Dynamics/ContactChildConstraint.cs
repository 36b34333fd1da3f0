using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// A child of a contact constraint. It holds the accumulated state of one part of the contact response and acts
/// on no body of its own: its preparation and iteration do nothing and report no impulse.
/// </summary>
public abstract class ContactChildConstraint : SolverUpdateable
{
    protected ContactChildConstraint()
    {
        IsActive = false;
    }

    public override void Update(Fix64 dt)
    {
    }

    public override void LockedUpdate()
    {
    }

    public override Fix64 IterateOnce() => Fix64.Zero;

    protected internal override void GatherInvolvedBodies(PackedList<Entity> outputInvolvedEntities)
    {
    }
}
