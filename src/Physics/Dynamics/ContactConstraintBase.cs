using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.Materials;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// The solver item of one pair handler: it serves the pair's contacts between its two bodies with the pair's
/// blended material coefficients. Either body may be null, which stands for the static world.
/// </summary>
public abstract class ContactConstraintBase : SolverUpdateableGroup
{
    /// <summary>The most contacts a pair hands its constraint at once.</summary>
    internal const int ContactCapacity = 4;

    private readonly PackedList<PenetrationConstraint> penetrationConstraints = new(ContactCapacity);
    private readonly Stack<PenetrationConstraint> penetrationPool = new(ContactCapacity);

    protected ContactConstraintBase(CollidablePairHandler pair)
    {
        Pair = pair;
    }

    /// <summary>The penetration constraints in use, in the order their contacts were added.</summary>
    public ReadOnlyList<PenetrationConstraint> PenetrationConstraints => new(penetrationConstraints);

    /// <summary>The penetration constraints in use, for the children that read them every step.</summary>
    internal PackedList<PenetrationConstraint> PenetrationList => penetrationConstraints;

    /// <summary>The pair's blended friction and bounciness.</summary>
    public InteractionProperties Interaction;

    public Entity? EntityA { get; private set; }

    public Entity? EntityB { get; private set; }

    /// <summary>The pair handler that owns the constraint.</summary>
    public CollidablePairHandler Pair { get; }

    /// <summary>Starts serving <paramref name="contact"/>.</summary>
    public abstract void AddContact(Contact contact);

    /// <summary>Stops serving <paramref name="contact"/>.</summary>
    public abstract void RemoveContact(Contact contact);

    /// <summary>Binds the constraint to the pair's two bodies and gathers them as its involved bodies.</summary>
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

    /// <summary>
    /// The constraint runs while it is active, its pair's rule lets the solver act, and one of its bodies is
    /// dynamic and awake; its children run when they are in use and it runs.
    /// </summary>
    public override void RefreshSolverActivity()
    {
        if (!IsActive)
        {
            RunsInSolver = false;
            return;
        }
        bool runs = RunsFor(this);
        RunsInSolver = runs;
        ReadOnlyList<SolverUpdateable> children = SolverUpdateables;
        for (int i = 0; i < children.Count; i++)
        {
            SolverUpdateable child = children[i];
            child.RunsInSolver = child.IsActive && runs;
        }
    }

    /// <summary>
    /// Blends <see cref="Interaction"/> from the two materials: through the material manager when both are
    /// given, the one material's coefficients when only one is, zeros when neither is.
    /// </summary>
    public void BlendMaterials(Material? materialA, Material? materialB)
    {
        if (materialA is not null && materialB is not null)
        {
            MaterialManager.GetInteractionProperties(materialA, materialB, out Interaction);
        }
        else if ((materialA ?? materialB) is Material only)
        {
            Interaction.KineticFriction = only.KineticFriction;
            Interaction.StaticFriction = only.StaticFriction;
            Interaction.Bounciness = only.Bounciness;
        }
        else
        {
            Interaction = default;
        }
    }

    /// <summary>The first update pass over a list of children in use, in list order.</summary>
    protected static void UpdateChildren<T>(PackedList<T> children, Fix64 dt) where T : SolverUpdateable
    {
        T[] items = children.Elements;
        for (int i = 0; i < children.Count; i++)
            UpdateChild(items[i], dt);
    }

    /// <summary>The warm start of a list of children in use, in list order.</summary>
    protected static void LockedUpdateChildren<T>(PackedList<T> children) where T : SolverUpdateable
    {
        T[] items = children.Elements;
        for (int i = 0; i < children.Count; i++)
        {
            if (items[i].RunsInSolver)
                items[i].LockedUpdate();
        }
    }

    /// <summary>One iteration of a list of children in use, in list order.</summary>
    protected void SolveChildren<T>(PackedList<T> children, ref int activeCount) where T : SolverUpdateable
    {
        T[] items = children.Elements;
        for (int i = 0; i < children.Count; i++)
            SolveChild(items[i], ref activeCount);
    }

    /// <summary>Whether the constraint's pair lets the solver act and one of its bodies is dynamic and awake.</summary>
    private protected static bool RunsFor(ContactConstraintBase constraint) =>
        constraint.Pair.CollisionRule <= CollisionRule.Normal && (IsAwakeDynamic(constraint.EntityA) || IsAwakeDynamic(constraint.EntityB));

    private static bool IsAwakeDynamic(Entity? body) => body is not null && body.IsDynamic && body.IslandMember.IsActive;

    /// <summary>Puts a penetration constraint made by the constructor in the pool.</summary>
    protected void PoolPenetrationConstraint(PenetrationConstraint penetration) => penetrationPool.Push(penetration);

    /// <summary>Sets up a pooled penetration constraint for <paramref name="contact"/> and appends it to those in use.</summary>
    // Contacts come and go only now and then, so the runtime would tier this up only after a board's first seconds: optimized at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    protected PenetrationConstraint TakePenetrationConstraint(Contact contact)
    {
        PenetrationConstraint penetration = penetrationPool.Pop();
        penetration.Setup(this, contact);
        penetrationConstraints.Add(penetration);
        return penetration;
    }

    /// <summary>
    /// Cleans up the first penetration constraint in use of <paramref name="contact"/>, takes it out keeping the
    /// order of the rest and pools it; null when no constraint serves the contact.
    /// </summary>
    // Contacts come and go only now and then, so the runtime would tier this up only after a board's first seconds: optimized at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    protected PenetrationConstraint? ReturnPenetrationConstraint(Contact contact)
    {
        for (int i = 0; i < penetrationConstraints.Count; i++)
        {
            PenetrationConstraint penetration = penetrationConstraints.Elements[i];
            if (!ReferenceEquals(penetration.Contact, contact))
                continue;
            penetration.CleanUp();
            penetrationConstraints.RemoveAt(i);
            penetrationPool.Push(penetration);
            return penetration;
        }
        return null;
    }

    /// <summary>Cleans up and pools every penetration constraint in use, last to first.</summary>
    // Contacts come and go only now and then, so the runtime would tier this up only after a board's first seconds: optimized at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    protected void ReturnAllPenetrationConstraints()
    {
        for (int i = penetrationConstraints.Count - 1; i >= 0; i--)
        {
            PenetrationConstraint penetration = penetrationConstraints.Elements[i];
            penetration.CleanUp();
            penetrationConstraints.RemoveAt(i);
            penetrationPool.Push(penetration);
        }
    }
}
