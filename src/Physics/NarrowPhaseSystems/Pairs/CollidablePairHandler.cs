using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>
/// The narrow-phase pair of two collidables. It raises the pair and contact events of both collidables, each
/// first to A's receiver naming B and then to B's naming A, none while <see cref="SuppressEvents"/> is set,
/// and offers its contacts with their impulses.
/// </summary>
public abstract class CollidablePairHandler : NarrowPhasePair
{
    protected CollidablePairHandler()
    {
        Contacts = new ContactCollection(this);
    }

    /// <summary>The pair's index in collidable A's pair list; −1 while it is in none.</summary>
    public int IndexInA { get; set; } = -1;

    /// <summary>The pair's index in collidable B's pair list; −1 while it is in none.</summary>
    public int IndexInB { get; set; } = -1;

    /// <summary>The contact count at the end of the last update.</summary>
    public int PreviousContactCount { get; protected set; }

    /// <summary>The fraction of the step continuous collision detection allows the bodies; 1 for the whole step.</summary>
    public Fix64 TimeOfImpact { get; protected internal set; } = Fix64.One;

    /// <summary>While set, no pair or contact event is raised; contacts and the solver change as always.</summary>
    public bool SuppressEvents { get; set; }

    /// <summary>The group pair that owns this child pair; null for a pair of the narrow phase.</summary>
    public IPairHandlerParent? Parent { get; set; }

    /// <summary>A read-only view of the contacts with their impulses.</summary>
    public ContactCollection Contacts { get; set; }

    public abstract Collidable CollidableA { get; }

    public abstract Collidable CollidableB { get; }

    /// <summary>The body of collidable A, or null.</summary>
    public abstract Entity? EntityA { get; }

    /// <summary>The body of collidable B, or null.</summary>
    public abstract Entity? EntityB { get; }

    public abstract int ContactCount { get; }

    /// <summary>Computes <see cref="TimeOfImpact"/> for the motion over <paramref name="dt"/>, as asked for <paramref name="requester"/>.</summary>
    public abstract void UpdateTimeOfImpact(Collidable requester, Fix64 dt);

    /// <summary>Stores the blended coefficients as they are.</summary>
    public abstract void SetMaterialProperties(InteractionProperties properties);

    /// <summary>Blends the pair's material properties from the two materials, or from the bodies' own when a material is null.</summary>
    public abstract void UpdateMaterialProperties(Material? materialA, Material? materialB);

    public abstract void GetContactInformation(int index, out ContactInformation info);

    /// <summary>Blends the material properties again from the bodies' current materials.</summary>
    public void RefreshMaterialProperties() => UpdateMaterialProperties(null, null);

    /// <summary>Whether some contact touches or overlaps (depth 0 or more).</summary>
    public bool HasNonNegativeDepthContact()
    {
        int count = ContactCount;
        for (int i = 0; i < count; i++)
        {
            GetContactInformation(i, out ContactInformation info);
            if (info.Contact.PenetrationDepth >= Fix64.Zero)
                return true;
        }
        return false;
    }

    /// <summary>The part every handler runs last when it is bound: the pair-created events.</summary>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB) =>
        Raise(static (sink, other, pair) => sink.NotifyPairCreated(other, pair));

    /// <summary>Enters the pair in both collidables' pair lists.</summary>
    public override void OnAddedToNarrowPhase()
    {
        CollidableA.AddPair(this, out int indexInA);
        IndexInA = indexInA;
        CollidableB.AddPair(this, out int indexInB);
        IndexInB = indexInB;
    }

    /// <summary>Raises the contact-created events, then tells the parent.</summary>
    protected virtual void OnContactAdded(Contact contact)
    {
        Raise(static (sink, other, pair, contact) => sink.NotifyContactCreated(other, pair, contact), contact);
        Parent?.OnChildContactAdded(contact);
    }

    /// <summary>Raises the contact-removed events, then tells the parent.</summary>
    protected virtual void OnContactRemoved(Contact contact)
    {
        Raise(static (sink, other, pair, contact) => sink.NotifyContactRemoved(other, pair, contact), contact);
        Parent?.OnChildContactRemoved(contact);
    }

    /// <summary>Forgets the contact count of the last update.</summary>
    public virtual void ClearContacts() => PreviousContactCount = 0;

    /// <summary>
    /// The part every handler runs when it is cleaned up: the collision-ended event of a touching pair, removal
    /// from both pair lists, the pair-removed event, then the reset to the pooled state.
    /// </summary>
    public override void CleanUp()
    {
        if (PreviousContactCount > 0)
            RaiseCollisionEnded();
        if (IndexInA != -1)
        {
            int index = IndexInA;
            CollidableA.RemovePair(this, ref index);
            IndexInA = index;
            index = IndexInB;
            CollidableB.RemovePair(this, ref index);
            IndexInB = index;
        }
        Raise(static (sink, other, _) => sink.NotifyPairRemoved(other));
        StoreOverlap(default);
        SuppressEvents = false;
        Parent = null;
        PreviousContactCount = 0;
        TimeOfImpact = Fix64.One;
    }

    // Raised for every pair on every step: the triggers are called straight, as Raise calls them, without a delegate between.
    protected void RaisePairUpdated()
    {
        if (SuppressEvents)
            return;
        Collidable a = CollidableA, b = CollidableB;
        a.EventSource.NotifyPairUpdated(b, this);
        b.EventSource.NotifyPairUpdated(a, this);
    }

    protected void RaisePairTouched()
    {
        if (SuppressEvents)
            return;
        Collidable a = CollidableA, b = CollidableB;
        a.EventSource.NotifyPairTouched(b, this);
        b.EventSource.NotifyPairTouched(a, this);
    }

    protected void RaiseInitialCollisionDetected() => Raise(static (sink, other, pair) => sink.NotifyInitialCollisionDetected(other, pair));

    protected void RaiseCollisionEnded() => Raise(static (sink, other, pair) => sink.NotifyCollisionEnded(other, pair));

    /// <summary>Tells A's receiver naming B, then B's naming A; nothing while events are suppressed.</summary>
    private void Raise(Action<IContactEventSink, Collidable, CollidablePairHandler> notify)
    {
        if (SuppressEvents)
            return;
        Collidable a = CollidableA, b = CollidableB;
        notify(a.EventSource, b, this);
        notify(b.EventSource, a, this);
    }

    private void Raise(Action<IContactEventSink, Collidable, CollidablePairHandler, Contact> notify, Contact contact)
    {
        if (SuppressEvents)
            return;
        Collidable a = CollidableA, b = CollidableB;
        notify(a.EventSource, b, this, contact);
        notify(b.EventSource, a, this, contact);
    }
}
