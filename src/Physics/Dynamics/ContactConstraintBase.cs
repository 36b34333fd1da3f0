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
    protected const int ContactCapacity = 4;

    private readonly PackedList<PenetrationConstraint> penetrationConstraints = new(ContactCapacity);
    private readonly Stack<PenetrationConstraint> penetrationPool = new(ContactCapacity);

    protected ContactConstraintBase(CollidablePairHandler pair)
    {
        Pair = pair;
    }

    /// <summary>The penetration constraints in use, in the order their contacts were added.</summary>
    public ReadOnlyList<PenetrationConstraint> PenetrationConstraints => new(penetrationConstraints);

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

    /// <summary>Binds the constraint to the pair's two bodies.</summary>
    public virtual void Initialize(Entity? a, Entity? b)
    {
        EntityA = a;
        EntityB = b;
    }

    /// <summary>Forgets both bodies.</summary>
    public virtual void CleanUp()
    {
        EntityA = null;
        EntityB = null;
    }

    /// <summary>
    /// Blends <see cref="Interaction"/> from the two materials: the products of their coefficients when both are
    /// given, the one material's coefficients when only one is, zeros when neither is.
    /// </summary>
    public void BlendMaterials(Material? materialA, Material? materialB)
    {
        if (materialA is not null && materialB is not null)
        {
            Interaction.KineticFriction = materialA.KineticFriction * materialB.KineticFriction;
            Interaction.StaticFriction = materialA.StaticFriction * materialB.StaticFriction;
            Interaction.Bounciness = materialA.Bounciness * materialB.Bounciness;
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

    /// <summary>Puts a penetration constraint made by the constructor in the pool.</summary>
    protected void PoolPenetrationConstraint(PenetrationConstraint penetration) => penetrationPool.Push(penetration);

    /// <summary>Sets up a pooled penetration constraint for <paramref name="contact"/> and appends it to those in use.</summary>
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
