using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// The friction of a convex constraint against spinning about the contact normal, limited by the normal
/// impulses of the contacts times their distances from the centre of the contacts.
/// </summary>
public class SpinFrictionConstraint : ContactChildConstraint
{
    private readonly Fix64[] leverArms = new Fix64[4];
    private Vector3 axis;

    public ConvexContactConstraint? Manifold { get; private set; }

    /// <summary>The twisting impulse accumulated in the step, kept from step to step; 0 once cleaned up.</summary>
    public Fix64 AccumulatedImpulse { get; set; }

    /// <summary>The axis of the row: the normal of the first contact.</summary>
    public Vector3 Axis => axis;

    /// <summary>The penetration constraints in use this step.</summary>
    public int ContactCount { get; private set; }

    /// <summary>The coefficient chosen for this step, times the spin friction factor.</summary>
    public Fix64 FrictionCoefficient { get; private set; }

    /// <summary>−1 over the effective mass about the axis.</summary>
    public Fix64 VelocityToImpulse { get; private set; }

    public void Setup(ConvexContactConstraint manifold)
    {
        Manifold = manifold;
        IsActive = true;
        EntityA = manifold.EntityA;
        EntityB = manifold.EntityB;
    }

    public void CleanUp()
    {
        IsActive = false;
        EntityA = null;
        EntityB = null;
        Manifold = null;
        AccumulatedImpulse = Fix64.Zero;
    }

    /// <summary>The angular velocity of A about the axis minus that of B.</summary>
    public Fix64 RelativeVelocity()
    {
        Fix64 velocity = Fix64.Zero;
        if (EntityA is Entity a)
            velocity = Vector3.Dot(a.AngularVelocity, axis);
        if (EntityB is Entity b)
            velocity -= Vector3.Dot(b.AngularVelocity, axis);
        return velocity;
    }

    public override void Update(Fix64 dt)
    {
        RefreshDynamicFlags();
        ConvexContactConstraint manifold = Manifold!;
        PackedList<PenetrationConstraint> penetrations = manifold.PenetrationList;
        PenetrationConstraint[] items = penetrations.Elements;
        axis = items[0].Contact!.Normal;
        // The inverse mass enters although the row is purely angular.
        Fix64 effectiveA = EntityADynamic ? EffectiveMass(EntityA!, axis) : Fix64.Zero;
        Fix64 effectiveB = EntityBDynamic ? EffectiveMass(EntityB!, axis) : Fix64.Zero;
        VelocityToImpulse = Fix64.MinusOne / (effectiveA + effectiveB);

        InteractionProperties interaction = manifold.Interaction;
        Fix64 limit = ContactResponseSettings.StaticFrictionSpeedLimit;
        Vector3 tangent = manifold.SlidingFriction.TangentVelocity;
        bool kinetic = Fix64.Abs(RelativeVelocity()) > limit
            || Fix64.Abs(tangent.X) + Fix64.Abs(tangent.Y) + Fix64.Abs(tangent.Z) > limit;
        FrictionCoefficient = (kinetic ? interaction.KineticFriction : interaction.StaticFriction) * ContactResponseSettings.SpinFrictionFactor;

        ContactCount = penetrations.Count;
        Vector3 center = manifold.SlidingFriction.ManifoldCenter;
        for (int i = 0; i < ContactCount; i++)
            leverArms[i] = (items[i].Contact!.Position - center).Length();
    }

    /// <summary>Applies the accumulated impulse: the warm start.</summary>
    public override void LockedUpdate() => Apply(AccumulatedImpulse);

    public override Fix64 IterateOnce()
    {
        Fix64 lambda = RelativeVelocity() * VelocityToImpulse;
        PenetrationConstraint[] items = Manifold!.PenetrationList.Elements;
        Fix64 sum = Fix64.Zero;
        for (int i = 0; i < ContactCount; i++)
            sum += items[i].AccumulatedImpulse * leverArms[i];
        Fix64 limit = FrictionCoefficient * sum;
        Fix64 previous = AccumulatedImpulse;
        AccumulatedImpulse = ScalarMath.Clamp(lambda + previous, -limit, limit);
        lambda = AccumulatedImpulse - previous;
        Apply(lambda);
        return Fix64.Abs(lambda);
    }

    private void Apply(Fix64 impulse)
    {
        var angular = new Vector3(axis.X * impulse, axis.Y * impulse, axis.Z * impulse);
        if (EntityADynamic)
            EntityA!.ApplyAngularImpulse(angular);
        if (EntityBDynamic)
            EntityB!.ApplyAngularImpulse(new Vector3(-angular.X, -angular.Y, -angular.Z));
    }
}
