using Qor_EnginePhysics.BroadPhaseEntries;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>The narrow-phase pair of two collidables, offering its contacts with their impulses.</summary>
public abstract class CollidablePairHandler : NarrowPhasePair
{
    protected CollidablePairHandler()
    {
        Contacts = new ContactCollection(this);
    }

    public abstract Collidable CollidableA { get; }

    public abstract Collidable CollidableB { get; }

    public abstract int ContactCount { get; }

    /// <summary>A read-only view of the contacts with their impulses.</summary>
    public ContactCollection Contacts { get; }

    public abstract void GetContactInformation(int index, out ContactInformation info);
}
