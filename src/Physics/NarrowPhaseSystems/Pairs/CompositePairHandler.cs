using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>
/// What the group pair handlers share: child pair handlers kept in a map whose order decides the order of their
/// updates and of the contact indices, one contact count kept by the children's notifications, the events of one
/// pair, and one solver item gathering the children's contact constraints.
/// </summary>
public abstract class CompositePairHandler<TKey, TChild> : CollidablePairHandler, IPairHandlerParent
    where TKey : notnull, IEquatable<TKey>
    where TChild : CollidablePairHandler
{
    private readonly ContactConstraintGroup constraintGroup = new();
    private int contactCount;

    /// <summary>The live child pairs, in the map's order.</summary>
    protected readonly SlotMap<TKey, TChild> subPairs = new();

    /// <summary>The live child pairs, in the map's order.</summary>
    public ReadOnlySlotMap<TKey, TChild> SubPairs => new(subPairs);

    /// <summary>The solver item that gathers the children's contact constraints.</summary>
    public ContactConstraintGroup ConstraintGroup => constraintGroup;

    public override int ContactCount => contactCount;

    /// <summary>Whether the continuous-collision filter decides which children are asked for their time of impact.</summary>
    protected abstract bool FiltersTimeOfImpact { get; }

    /// <summary>Finds this step's children, drops the stale ones and updates the rest.</summary>
    protected abstract void UpdateContainedPairs(Fix64 dt);

    /// <summary>Ends what a child stands on before the child itself is cleaned up; nothing here.</summary>
    protected virtual void OnChildCleaningUp(TChild child)
    {
    }

    /// <summary>Removes one child: what it stands on, the child's clean-up, then back to its factory.</summary>
    protected void RemoveChild(TKey key)
    {
        subPairs.TryGetValue(key, out TChild child);
        subPairs.Remove(key);
        OnChildCleaningUp(child);
        child.CleanUp();
        child.Factory!.GiveBack(child);
    }

    /// <summary>
    /// Pair updated, the children's update, then pair touched while there are contacts, with initial collision
    /// detected for the first ones or collision ended for the loss of the last; none of them while events are
    /// suppressed.
    /// </summary>
    public override void UpdateCollision(Fix64 dt)
    {
        if (!SuppressEvents)
            RaisePairUpdated();
        UpdateContainedPairs(dt);
        if (contactCount > 0)
        {
            if (!SuppressEvents)
            {
                RaisePairTouched();
                if (PreviousContactCount == 0)
                    RaiseInitialCollisionDetected();
            }
        }
        else if (PreviousContactCount > 0 && !SuppressEvents)
        {
            RaiseCollisionEnded();
        }
        PreviousContactCount = contactCount;
    }

    /// <summary>Counts the child's contact and reports it as this pair's own.</summary>
    public virtual void OnChildContactAdded(Contact contact)
    {
        contactCount++;
        OnContactAdded(contact);
    }

    /// <summary>Uncounts the child's contact and reports its loss as this pair's own.</summary>
    public virtual void OnChildContactRemoved(Contact contact)
    {
        contactCount--;
        OnContactRemoved(contact);
    }

    /// <summary>Takes a child's constraint into the group; the group goes up, to the parent or else the solver, with its first constraint.</summary>
    public virtual void AddSolverUpdateable(SolverUpdateable solverUpdateable)
    {
        constraintGroup.Add(solverUpdateable);
        if (constraintGroup.SolverUpdateables.Count != 1)
            return;
        if (Parent is not null)
            Parent.AddSolverUpdateable(constraintGroup);
        else
            NarrowPhase?.NotifyUpdateableAdded(constraintGroup);
    }

    /// <summary>Lets a child's constraint go; the group leaves with its last one.</summary>
    public virtual void RemoveSolverUpdateable(SolverUpdateable solverUpdateable)
    {
        constraintGroup.Remove(solverUpdateable);
        if (constraintGroup.SolverUpdateables.Count != 0)
            return;
        if (Parent is not null)
            Parent.RemoveSolverUpdateable(constraintGroup);
        else
            NarrowPhase?.NotifyUpdateableRemoved(constraintGroup);
    }

    /// <summary>
    /// The earliest time of impact of the children (those the continuous-collision filter accepts, where the kind
    /// filters), each asked for its own entry on the requester's side; 1 without any.
    /// </summary>
    public override void UpdateTimeOfImpact(Collidable requester, Fix64 dt)
    {
        TimeOfImpact = Fix64.One;
        bool first = ReferenceEquals(requester, Overlap.EntryA);
        bool filtered = FiltersTimeOfImpact;
        foreach (KeyValuePair<TKey, TChild> entry in subPairs)
        {
            TChild child = entry.Value;
            if (filtered && !MotionSettings.CCDFilter(child))
                continue;
            child.UpdateTimeOfImpact((Collidable)(first ? child.Overlap.EntryA : child.Overlap.EntryB), dt);
            if (child.TimeOfImpact < TimeOfImpact)
                TimeOfImpact = child.TimeOfImpact;
        }
    }

    /// <summary>The children's contacts laid end to end in the map's order.</summary>
    /// <exception cref="IndexOutOfRangeException">The index is at or past the total contact count.</exception>
    public override void GetContactInformation(int index, out ContactInformation info)
    {
        foreach (KeyValuePair<TKey, TChild> entry in subPairs)
        {
            int count = entry.Value.ContactCount;
            if (index < count)
            {
                entry.Value.GetContactInformation(index, out info);
                return;
            }
            index -= count;
        }
        throw new IndexOutOfRangeException("The contact index is past the contacts of the pair's children.");
    }

    public override void SetMaterialProperties(InteractionProperties properties)
    {
        foreach (KeyValuePair<TKey, TChild> entry in subPairs)
            entry.Value.SetMaterialProperties(properties);
    }

    /// <summary>Hands the materials to every child; two nulls make each child blend its own bodies' materials again.</summary>
    public override void UpdateMaterialProperties(Material? materialA, Material? materialB)
    {
        foreach (KeyValuePair<TKey, TChild> entry in subPairs)
            entry.Value.UpdateMaterialProperties(materialA, materialB);
    }

    public override void ClearContacts()
    {
        foreach (KeyValuePair<TKey, TChild> entry in subPairs)
            entry.Value.ClearContacts();
        base.ClearContacts();
    }

    /// <summary>Binds the constraint group to the two bodies, then raises the pair-created events.</summary>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        constraintGroup.Initialize(EntityA, EntityB);
        base.Initialize(entryA, entryB);
    }

    /// <summary>
    /// Ends every child in the map's order (their contacts' removals bring the contact count back to zero), empties
    /// the map, cleans up the constraint group, then runs the base clean-up.
    /// </summary>
    public override void CleanUp()
    {
        foreach (KeyValuePair<TKey, TChild> entry in subPairs)
        {
            OnChildCleaningUp(entry.Value);
            entry.Value.CleanUp();
            entry.Value.Factory!.GiveBack(entry.Value);
        }
        subPairs.Clear();
        constraintGroup.CleanUp();
        base.CleanUp();
    }
}
