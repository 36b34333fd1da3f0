using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// The friction at one contact of a non-convex constraint, bound to the penetration constraint of that contact
/// and limited by its normal impulse. It acts along the current sliding direction, or the last one while the
/// sliding is near zero.
/// </summary>
public sealed class PointFrictionConstraint : ContactChildConstraint
{
    private Vector3 angularA;
    private Vector3 angularB;
    private Vector3 direction;

    public ContactConstraintBase? Manifold { get; private set; }

    /// <summary>The penetration constraint of the same contact; null while pooled.</summary>
    public PenetrationConstraint? PenetrationConstraint { get; private set; }

    /// <summary>The friction impulse accumulated in the step, kept from step to step; 0 once cleaned up.</summary>
    public Fix64 AccumulatedImpulse { get; set; }

    /// <summary>The coefficient chosen for this step: kinetic while sliding fast, else static.</summary>
    public Fix64 FrictionCoefficient { get; private set; }

    /// <summary>The unit sliding direction; zero until the first sliding.</summary>
    public Vector3 Direction => direction;

    /// <summary>−1 over the effective mass along the direction.</summary>
    public Fix64 VelocityToImpulse { get; private set; }

    public void Setup(ContactConstraintBase manifold, PenetrationConstraint penetrationConstraint)
    {
        Manifold = manifold;
        PenetrationConstraint = penetrationConstraint;
        IsActive = true;
        direction = default;
        EntityA = manifold.EntityA;
        EntityB = manifold.EntityB;
    }

    public void CleanUp()
    {
        Manifold = null;
        PenetrationConstraint = null;
        EntityA = null;
        EntityB = null;
        AccumulatedImpulse = Fix64.Zero;
        IsActive = false;
    }

    /// <summary>The relative velocity along the direction.</summary>
    public Fix64 RelativeVelocity() => RowVelocity(direction, angularA, angularB);

    public override void Update(Fix64 dt)
    {
        RefreshDynamicFlags();
        PenetrationConstraint penetration = PenetrationConstraint!;
        Vector3 offsetA = penetration.OffsetA, offsetB = penetration.OffsetB;
        Vector3 normal = penetration.Contact!.Normal;
        Vector3 relative;
        if (normal.Z == Fix64.Zero && offsetA.Z == Fix64.Zero && offsetB.Z == Fix64.Zero
            && (!EntityAMoves || MovesInPlane(EntityA!)) && (!EntityBMoves || MovesInPlane(EntityB!)))
        {
            relative = PlanarSlidingVelocity(normal, offsetA, offsetB);
        }
        else
        {
            Vector3 velocityA = EntityAMoves ? VelocityAt(EntityA!, offsetA) : default;
            Vector3 velocityB = EntityBMoves ? VelocityAt(EntityB!, offsetB) : default;
            Vector3.Subtract(velocityA, velocityB, out relative);
            Fix64 along = relative.X * normal.X + relative.Y * normal.Y + relative.Z * normal.Z;
            relative = new Vector3(relative.X - normal.X * along, relative.Y - normal.Y * along, relative.Z - normal.Z * along);
        }

        InteractionProperties interaction = Manifold!.Interaction;
        Fix64 lengthSquared = relative.LengthSquared();
        if (lengthSquared > GeometryToolbox.Epsilon)
        {
            Fix64 length = Fix64.Sqrt(lengthSquared);
            // An exact zero component stays zero: the quotient of zero by a positive length is zero.
            direction = new Vector3(relative.X / length, relative.Y / length, relative.Z == Fix64.Zero ? Fix64.Zero : relative.Z / length);
            FrictionCoefficient = length > ContactResponseSettings.StaticFrictionSpeedLimit ? interaction.KineticFriction : interaction.StaticFriction;
        }
        else if (direction.X != Fix64.Zero || direction.Y != Fix64.Zero || direction.Z != Fix64.Zero)
        {
            FrictionCoefficient = interaction.StaticFriction;
        }
        else
        {
            RunsInSolver = false;
            return;
        }
        CrossInPlane(offsetA, direction, out angularA);
        CrossInPlane(direction, offsetB, out angularB);
        RefreshPlanar(direction, angularA, angularB);
        Fix64 effectiveA = EntityADynamic ? RowEffectiveMass(EntityA!, angularA) : Fix64.Zero;
        Fix64 effectiveB = EntityBDynamic ? RowEffectiveMass(EntityB!, angularB) : Fix64.Zero;
        VelocityToImpulse = Fix64.MinusOne / (effectiveA + effectiveB);
    }

    /// <summary>
    /// The sliding velocity at a contact whose normal and offsets lie in the x–y plane, between bodies that move
    /// only in it: the relative velocity of the contact points without its normal part, as the general form takes
    /// it, with the terms of the zero components (exact zeros) left out.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private Vector3 PlanarSlidingVelocity(in Vector3 normal, in Vector3 offsetA, in Vector3 offsetB)
    {
        Fix64 x = Fix64.Zero, y = Fix64.Zero;
        if (EntityAMoves)
        {
            Entity a = EntityA!;
            Fix64 spin = a.AngularVelocityInPlace.Z;
            ref readonly Vector3 v = ref a.LinearVelocityInPlace;
            x = (Fix64.Zero - spin * offsetA.Y) + v.X;
            y = spin * offsetA.X + v.Y;
        }
        if (EntityBMoves)
        {
            Entity b = EntityB!;
            Fix64 spin = b.AngularVelocityInPlace.Z;
            ref readonly Vector3 v = ref b.LinearVelocityInPlace;
            x -= (Fix64.Zero - spin * offsetB.Y) + v.X;
            y -= spin * offsetB.X + v.Y;
        }
        Fix64 along = x * normal.X + y * normal.Y;
        return new Vector3(x - normal.X * along, y - normal.Y * along, Fix64.Zero);
    }

    /// <summary>Whether the body moves in the x–y plane alone: no linear z and no angular x or y.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool MovesInPlane(Entity body)
    {
        ref readonly Vector3 v = ref body.LinearVelocityInPlace;
        ref readonly Vector3 w = ref body.AngularVelocityInPlace;
        return v.Z == Fix64.Zero && w.X == Fix64.Zero && w.Y == Fix64.Zero;
    }

    /// <summary>Copies the row as its update left it for the solver's packed passes; the caller sets the row of its penetration constraint.</summary>
    internal void CopyTo(PackedContactRows packed, ref PackedRow row)
    {
        CopyCommonTo(packed, ref row);
        row.Friction = true;
        row.Linear = direction;
        row.AngularA = angularA;
        row.AngularB = angularB;
        row.VelocityToImpulse = VelocityToImpulse;
        row.FrictionCoefficient = FrictionCoefficient;
        row.AccumulatedImpulse = AccumulatedImpulse;
    }

    /// <summary>Takes what the packed passes changed: the accumulated impulse, whether the row runs and its counters.</summary>
    internal void TakeFrom(in PackedRow row)
    {
        TakeCommonFrom(row);
        AccumulatedImpulse = row.AccumulatedImpulse;
    }

    /// <summary>Applies the accumulated impulse along the direction: the warm start.</summary>
    public override void LockedUpdate() => ApplyImpulse(AccumulatedImpulse, direction, angularA, angularB);

    public override Fix64 IterateOnce()
    {
        Fix64 lambda = VelocityToImpulse * SolverRowVelocity(direction, angularA, angularB);
        Fix64 previous = AccumulatedImpulse;
        Fix64 limit = FrictionCoefficient * PenetrationConstraint!.AccumulatedImpulse;
        AccumulatedImpulse = ScalarMath.Clamp(lambda + previous, -limit, limit);
        lambda = AccumulatedImpulse - previous;
        ApplyImpulse(lambda, direction, angularA, angularB);
        return Fix64.Abs(lambda);
    }
}
