using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// The one solver item of a group pair handler: it gathers the contact constraints of the pair's children and is
/// in the solver while it holds any. Its bodies are the pair's two bodies; either may be null.
/// </summary>
public class ContactConstraintGroup : SolverUpdateableGroup
{
    public Entity? EntityA { get; private set; }

    public Entity? EntityB { get; private set; }

    /// <summary>The number of child constraints.</summary>
    public int Count => SolverUpdateables.Count;

    /// <summary>Binds the group to the pair's two bodies.</summary>
    public virtual void Initialize(Entity? a, Entity? b)
    {
        EntityA = a;
        EntityB = b;
        CheckInvolvedBodies();
    }

    /// <summary>Forgets both bodies.</summary>
    public virtual void CleanUp()
    {
        EntityA = null;
        EntityB = null;
        CheckInvolvedBodies();
    }

    /// <summary>Appends a child constraint; it takes the group's solver.</summary>
    /// <exception cref="InvalidOperationException">The constraint belongs to a solver or to a group already.</exception>
    public new void Add(SolverUpdateable manifoldConstraint) => base.Add(manifoldConstraint);

    /// <summary>Takes a child constraint out, keeping the order of the rest.</summary>
    /// <exception cref="InvalidOperationException">The constraint is not a child of this group.</exception>
    public new void Remove(SolverUpdateable manifoldConstraint) => base.Remove(manifoldConstraint);

    /// <summary>Collects the bodies again, without waking them or telling a parent group.</summary>
    public override void CheckInvolvedBodies() => RefreshInvolvedEntities();

    /// <summary>The pair's bodies that exist, A first.</summary>
    protected internal override void GatherInvolvedBodies(PackedList<Entity> outputInvolvedEntities)
    {
        if (EntityA is not null)
            outputInvolvedEntities.Add(EntityA);
        if (EntityB is not null && EntityB != EntityA)
            outputInvolvedEntities.Add(EntityB);
    }
}
