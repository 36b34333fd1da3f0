using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// The solver item of a group pair handler (compound and mesh-group pairs): it gathers the contact constraints
/// of the child pairs into one item between the pair's two bodies. Either body may be null.
/// </summary>
public class ContactConstraintGroup : SolverUpdateableGroup
{
    public Entity? EntityA { get; private set; }

    public Entity? EntityB { get; private set; }

    /// <summary>Binds the group to the pair's two bodies and gathers them as its involved bodies.</summary>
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

    /// <summary>Appends a child pair's constraint; the involved bodies stay as they are.</summary>
    /// <exception cref="InvalidOperationException">The constraint belongs to a solver or to a group already; nothing changes.</exception>
    public new void Add(SolverUpdateable manifoldConstraint) => AddChild(manifoldConstraint);

    /// <summary>Takes a child pair's constraint out, keeping the order of the rest; the involved bodies stay as they are.</summary>
    /// <exception cref="InvalidOperationException">The constraint is not a child of this group; nothing changes.</exception>
    public new void Remove(SolverUpdateable manifoldConstraint) => RemoveChild(manifoldConstraint);

    /// <summary>Gathers the bodies again; unlike the general form it wakes nobody and tells no parent group.</summary>
    public override void CheckInvolvedBodies() => RefreshInvolvedEntities();

    /// <summary>Body A, then body B, each when present.</summary>
    protected internal override void GatherInvolvedBodies(PackedList<Entity> outputInvolvedEntities)
    {
        if (EntityA is not null)
            outputInvolvedEntities.Add(EntityA);
        if (EntityB is not null)
            outputInvolvedEntities.Add(EntityB);
    }
}
