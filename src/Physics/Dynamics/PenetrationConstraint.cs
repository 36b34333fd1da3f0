using Qor_EnginePhysics.CollisionTests;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// Keeps the two bodies of one contact from sinking into each other, and makes them bounce by the pair's
/// bounciness. Its normal impulse never pulls and carries over from step to step.
/// </summary>
public sealed class PenetrationConstraint : ContactChildConstraint
{
    private Vector3 angularA;
    private Vector3 angularB;
    private Vector3 linearA;
    private Vector3 offsetA;
    private Vector3 offsetB;

    /// <summary>The contact served; null while pooled.</summary>
    public Contact? Contact { get; private set; }

    /// <summary>The normal impulse accumulated in the step, never below 0, kept from step to step; 0 once cleaned up.</summary>
    public Fix64 AccumulatedImpulse { get; set; }

    /// <summary>The softness term of this step.</summary>
    public Fix64 Softness { get; private set; }

    /// <summary>The target separating speed of this step.</summary>
    public Fix64 Bias { get; private set; }

    /// <summary>−1 over the effective mass plus the softness.</summary>
    public Fix64 VelocityToImpulse { get; private set; }

    /// <summary>The constraint that uses this one; null while pooled.</summary>
    public ContactConstraintBase? Manifold { get; private set; }

    /// <summary>The linear row: the negated contact normal.</summary>
    public Vector3 LinearA => linearA;

    /// <summary>The angular row of body A: offset A × the linear row.</summary>
    public Vector3 AngularA => angularA;

    /// <summary>The angular row of body B: the linear row × offset B.</summary>
    public Vector3 AngularB => angularB;

    /// <summary>The contact position relative to body A's centre.</summary>
    public Vector3 OffsetA => offsetA;

    /// <summary>The contact position relative to body B's centre.</summary>
    public Vector3 OffsetB => offsetB;

    public void Setup(ContactConstraintBase manifold, Contact contact)
    {
        Manifold = manifold;
        Contact = contact;
        IsActive = true;
        EntityA = manifold.EntityA;
        EntityB = manifold.EntityB;
    }

    public void CleanUp()
    {
        Manifold = null;
        Contact = null;
        EntityA = null;
        EntityB = null;
        IsActive = false;
        AccumulatedImpulse = Fix64.Zero;
    }

    /// <summary>The relative velocity along the row; negative while the bodies approach.</summary>
    public Fix64 RelativeVelocity() => RowVelocity(linearA, angularA, angularB);

    public override void Update(Fix64 dt) => Update(ContactStepConstants.Of(Solver, dt));

    /// <summary>The row's update with the step's shared constants.</summary>
    internal void Update(in ContactStepConstants step)
    {
        RefreshDynamicFlags();
        Contact contact = Contact!;
        Vector3 normal = contact.Normal;
        linearA = new Vector3(-normal.X, -normal.Y, -normal.Z);
        Vector3 position = contact.Position;
        if (EntityA is Entity a)
        {
            Vector3.Subtract(position, a.Position, out offsetA);
            CrossInPlane(offsetA, linearA, out angularA);
        }
        if (EntityB is Entity b)
        {
            Vector3.Subtract(position, b.Position, out offsetB);
            CrossInPlane(linearA, offsetB, out angularB);
        }
        RefreshPlanar(linearA, angularA, angularB);
        Fix64 effectiveA = EntityADynamic ? RowEffectiveMass(EntityA!, angularA) : Fix64.Zero;
        Fix64 effectiveB = EntityBDynamic ? RowEffectiveMass(EntityB!, angularB) : Fix64.Zero;
        Fix64 updateRate = step.UpdateRate;
        Fix64 softness = (effectiveA + effectiveB) * ContactResponseSettings.Softness * updateRate;
        Softness = softness;
        VelocityToImpulse = Fix64.MinusOne / (effectiveA + effectiveB + softness);

        Fix64 depth = contact.PenetrationDepth;
        if (depth < Fix64.Zero)
        {
            Bias = depth * updateRate;
            return;
        }
        Fix64 excess = ScalarMath.Max(Fix64.Zero, depth - ContactDetectionSettings.PenetrationAllowance);
        Fix64 bias = ScalarMath.Min(excess * ContactResponseSettings.RecoveryStiffness * updateRate, ContactResponseSettings.MaxRecoverySpeed);
        Fix64 bounciness = Manifold!.Interaction.Bounciness;
        if (bounciness > Fix64.Zero)
        {
            Fix64 approach = -SolverRowVelocity(linearA, angularA, angularB);
            if (approach > Fix64.Zero)
            {
                Fix64 fraction = ScalarMath.Clamp((approach - step.BounceLow) / step.BounceRange, Fix64.Zero, Fix64.One);
                Fix64 bounce = bounciness * (fraction * approach);
                bias = ScalarMath.Max(bounce, bias);
            }
        }
        Bias = bias;
    }

    /// <summary>Copies the row as its update left it for the solver's packed passes.</summary>
    internal void CopyTo(PackedContactRows packed, ref PackedRow row)
    {
        CopyCommonTo(packed, ref row);
        row.Friction = false;
        row.Linear = linearA;
        row.AngularA = angularA;
        row.AngularB = angularB;
        row.VelocityToImpulse = VelocityToImpulse;
        row.Softness = Softness;
        row.Bias = Bias;
        row.AccumulatedImpulse = AccumulatedImpulse;
    }

    /// <summary>Takes what the packed passes changed: the accumulated impulse, whether the row runs and its counters.</summary>
    internal void TakeFrom(in PackedRow row)
    {
        TakeCommonFrom(row);
        AccumulatedImpulse = row.AccumulatedImpulse;
    }

    /// <summary>Applies the accumulated impulse: the warm start.</summary>
    public override void LockedUpdate() => ApplyImpulse(AccumulatedImpulse, linearA, angularA, angularB);

    public override Fix64 IterateOnce()
    {
        Fix64 velocity = SolverRowVelocity(linearA, angularA, angularB);
        Fix64 lambda = VelocityToImpulse * (velocity + Softness * AccumulatedImpulse - Bias);
        Fix64 previous = AccumulatedImpulse;
        AccumulatedImpulse = ScalarMath.Max(Fix64.Zero, lambda + previous);
        lambda = AccumulatedImpulse - previous;
        ApplyImpulse(lambda, linearA, angularA, angularB);
        return Fix64.Abs(lambda);
    }
}
