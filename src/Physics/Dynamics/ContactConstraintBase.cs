using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.Materials;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

namespace Qor_EnginePhysics;

/// <summary>
/// The solver item of one pair handler: it serves the pair's contacts between its two bodies with the pair's
/// blended material coefficients. Either body may be null, which stands for the static world.
/// </summary>
public abstract class ContactConstraintBase : SolverUpdateableGroup
{
    protected ContactConstraintBase(CollidablePairHandler pair)
    {
        Pair = pair;
    }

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
}
