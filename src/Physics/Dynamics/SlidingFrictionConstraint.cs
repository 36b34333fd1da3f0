/*
 * Resists sliding between two bodies with one two-axis impulse at a shared contact point. Setup
 * takes the bodies from the manifold, and Update then derives the centre, offsets, friction axes,
 * angular rows and inverted mass that the later calls read. LockedUpdate applies the impulse kept
 * from before along those axes, and IterateOnce corrects it against current velocities within a
 * limit set by the normal impulses. Both go through Apply, so Update has to come first in a step.
 * CleanUp drops the references and the stored impulse.
 */
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// The two-axis friction of a convex constraint, acting at the centre of its contacts and limited to a disc
/// by the sum of their normal impulses.
/// </summary>
public class SlidingFrictionConstraint : ContactChildConstraint
{
    /// <summary>
    /// Each row is the angular part of one friction axis: offset × axis for A, but axis × offset
    /// for B, so B's opposite sign is already inside its rows.
    /// </summary>
    private Matrix2x3 angularA;
    private Matrix2x3 angularB;
    /// <summary>
    /// Row one is the first axis and row two the second. Row one outlives the step, and all zeros
    /// means that no direction has been chosen yet.
    /// </summary>
    private Matrix2x3 frictionAxes;
    private Vector3 offsetA;
    private Vector3 offsetB;
    private Matrix2x2 velocityToImpulse;
    private Vector3 manifoldCenter;
    private Vector3 tangentVelocity;

    public ConvexContactConstraint? Manifold { get; private set; }

    /// <summary>The impulse accumulated along the two friction axes, kept from step to step; zero once cleaned up.</summary>
    public Vector2 AccumulatedImpulse { get; set; }

    /// <summary>The penetration constraints in use this step.</summary>
    public int ContactCount { get; private set; }

    /// <summary>The coefficient chosen for this step: kinetic while sliding fast, else static.</summary>
    public Fix64 FrictionCoefficient { get; private set; }

    /// <summary>The point the friction acts at, the centre of the contacts; recomputed by every update.</summary>
    public Vector3 ManifoldCenter
    {
        get => manifoldCenter;
        set => manifoldCenter = value;
    }

    /// <summary>The relative velocity at the centre without its normal part.</summary>
    public Vector3 TangentVelocity => tangentVelocity;

    /// <summary>The first friction axis.</summary>
    public Vector3 FrictionDirection => new(frictionAxes.M11, frictionAxes.M12, frictionAxes.M13);

    /// <summary>The inverse of the negated effective mass of the two axes.</summary>
    public Matrix2x2 VelocityToImpulse => velocityToImpulse;

    /// <summary>
    /// Clearing the axes makes the next Update pick a fresh direction if the bodies are not
    /// sliding, rather than reuse one that belonged to another contact normal. The accumulated
    /// impulse is not reset here; CleanUp does that.
    /// </summary>
    public void Setup(ConvexContactConstraint manifold)
    {
        frictionAxes = default;
        Manifold = manifold;
        IsActive = true;
        EntityA = manifold.EntityA;
        EntityB = manifold.EntityB;
    }

    public void CleanUp()
    {
        IsActive = false;
        AccumulatedImpulse = default;
        Manifold = null;
        EntityA = null;
        EntityB = null;
    }

    /// <summary>The relative velocity at the centre along the two axes.</summary>
    public Vector2 RelativeVelocity()
    {
        Vector3 dv = default;
        // A missing body counts as standing still. The offsets come from the last Update while the
        // velocities are read now, so each iteration sees the impulses applied before it.
        if (EntityA is Entity a)
        {
            Vector3 v = VelocityAt(a, offsetA);
            dv = v;
        }
        if (EntityB is Entity b)
        {
            Vector3 v = VelocityAt(b, offsetB);
            dv = new Vector3(dv.X - v.X, dv.Y - v.Y, dv.Z - v.Z);
        }
        return new Vector2(
            frictionAxes.M11 * dv.X + frictionAxes.M12 * dv.Y + frictionAxes.M13 * dv.Z,
            frictionAxes.M21 * dv.X + frictionAxes.M22 * dv.Y + frictionAxes.M23 * dv.Z);
    }

    /// <summary>
    /// Requires a manifold from Setup and at least one penetration constraint, since the normal is
    /// read from the first one.
    /// </summary>
    public override void Update(Fix64 dt)
    {
        RefreshDynamicFlags();
        ConvexContactConstraint manifold = Manifold!;
        PackedList<PenetrationConstraint> penetrations = manifold.PenetrationList;
        ContactCount = penetrations.Count;
        PenetrationConstraint[] items = penetrations.Elements;
        // One to four contacts give a centre from their summed positions; any other count stores
        // the sentinel vector.
        switch (ContactCount)
        {
            case 1:
                manifoldCenter = items[0].Contact!.Position;
                break;
            case 2:
                manifoldCenter = Scaled(items[0].Contact!.Position + items[1].Contact!.Position, FixedConstants.C13);
                break;
            case 3:
                manifoldCenter = Scaled(items[0].Contact!.Position + items[1].Contact!.Position + items[2].Contact!.Position, FixedConstants.C20);
                break;
            case 4:
                manifoldCenter = Scaled(
                    items[0].Contact!.Position + items[1].Contact!.Position + items[2].Contact!.Position + items[3].Contact!.Position,
                    FixedConstants.C14);
                break;
            default:
                manifoldCenter = GeometryToolbox.SentinelVector;
                break;
        }

        Vector3 velocityA = default, velocityB = default;
        if (EntityA is Entity a)
        {
            Vector3.Subtract(manifoldCenter, a.Position, out offsetA);
            velocityA = VelocityAt(a, offsetA);
        }
        if (EntityB is Entity b)
        {
            Vector3.Subtract(manifoldCenter, b.Position, out offsetB);
            velocityB = VelocityAt(b, offsetB);
        }
        Vector3 normal = items[0].Contact!.Normal;
        Vector3.Subtract(velocityA, velocityB, out Vector3 relative);
        // Taking away the part along the normal leaves only sliding. With normal (0, 1, 0) and
        // relative velocity (3, -2, 4), along is -2 and the tangent velocity is (3, 0, 4).
        Fix64 along = relative.X * normal.X + relative.Y * normal.Y + relative.Z * normal.Z;
        tangentVelocity = new Vector3(relative.X - normal.X * along, relative.Y - normal.Y * along, relative.Z - normal.Z * along);

        InteractionProperties interaction = manifold.Interaction;
        Fix64 lengthSquared = tangentVelocity.LengthSquared();
        // The first axis follows the sliding direction only when there is enough speed to
        // normalise; this also keeps the division away from zero.
        if (lengthSquared > GeometryToolbox.Epsilon)
        {
            Fix64 length = Fix64.Sqrt(lengthSquared);
            Fix64 inverse = Fix64.One / length;
            frictionAxes.M11 = tangentVelocity.X * inverse;
            frictionAxes.M12 = tangentVelocity.Y * inverse;
            frictionAxes.M13 = tangentVelocity.Z * inverse;
            FrictionCoefficient = length > ContactResponseSettings.StaticFrictionSpeedLimit ? interaction.KineticFriction : interaction.StaticFriction;
        }
        else
        {
            FrictionCoefficient = interaction.StaticFriction;
            // At near rest the previous axis is kept, so the stored impulse keeps its direction.
            // Only an axis still zero since Setup is built from the normal.
            if (frictionAxes.M11 == Fix64.Zero && frictionAxes.M12 == Fix64.Zero && frictionAxes.M13 == Fix64.Zero)
            {
                Vector3 axis = Vector3.Cross(normal, Vector3.GetXAxis());
                Fix64 axisSquared = axis.LengthSquared();
                // A normal along X makes the first cross product vanish, so the Y axis is used
                // instead.
                axis = axisSquared > GeometryToolbox.Epsilon
                    ? Scaled(axis, Fix64.One / Fix64.Sqrt(axisSquared))
                    : Vector3.Normalize(Vector3.Cross(normal, Vector3.GetYAxis()));
                frictionAxes.M11 = axis.X;
                frictionAxes.M12 = axis.Y;
                frictionAxes.M13 = axis.Z;
            }
        }
        Vector3 first = new(frictionAxes.M11, frictionAxes.M12, frictionAxes.M13);
        Vector3.Cross(first, normal, out Vector3 second);
        frictionAxes.M21 = second.X;
        frictionAxes.M22 = second.Y;
        frictionAxes.M23 = second.Z;

        if (EntityA is not null)
            angularA = Rows(Vector3.Cross(offsetA, first), Vector3.Cross(offsetA, second));
        if (EntityB is not null)
            angularB = Rows(Vector3.Cross(first, offsetB), Vector3.Cross(second, offsetB));

        // Only a dynamic body adds to the mass. A body that is not dynamic still counts in the
        // relative velocity but takes no impulse.
        Matrix2x2 massA = EntityADynamic ? EffectiveMass(EntityA!, angularA) : default;
        Matrix2x2 massB = EntityBDynamic ? EffectiveMass(EntityB!, angularB) : default;
        // The negation makes velocity times the inverse an impulse against the motion. If the
        // summed mass is the identity, a velocity of (2, 0) asks for an impulse of (-2, 0).
        var negated = new Matrix2x2(-(massA.M11 + massB.M11), -(massA.M12 + massB.M12), -(massA.M21 + massB.M21), -(massA.M22 + massB.M22));
        Matrix2x2.Invert(negated, out velocityToImpulse);
    }

    /// <summary>Applies the accumulated impulse: the warm start.</summary>
    public override void LockedUpdate() => Apply(AccumulatedImpulse);

    public override Fix64 IterateOnce()
    {
        Vector2 velocity = RelativeVelocity();
        Vector2 previous = AccumulatedImpulse;
        Matrix2x2 v = velocityToImpulse;
        // The velocity multiplies the matrix as a row vector, hence M11 with M21 for X. The total
        // is limited below, not this correction, so a later pass can take back earlier friction.
        var accumulated = new Vector2(
            previous.X + velocity.X * v.M11 + velocity.Y * v.M21,
            previous.Y + velocity.X * v.M12 + velocity.Y * v.M22);
        PenetrationConstraint[] items = Manifold!.PenetrationList.Elements;
        Fix64 normalSum = Fix64.Zero;
        // The sum is taken afresh on each call, so the limit follows the normal impulses as they
        // change between passes.
        for (int i = 0; i < ContactCount; i++)
            normalSum += items[i].AccumulatedImpulse;
        Fix64 limit = FrictionCoefficient * normalSum;
        Fix64 squared = accumulated.LengthSquared();
        // Shrinks the pair to the disc's edge without turning it. For (3, 4) and a limit of 2.5,
        // 25 exceeds 6.25, so the scale is 0.5 and the result (1.5, 2). A zero impulse never gets
        // here, so the root is not zero.
        if (squared > limit * limit)
        {
            Fix64 scale = limit / Fix64.Sqrt(squared);
            accumulated = new Vector2(accumulated.X * scale, accumulated.Y * scale);
        }
        AccumulatedImpulse = accumulated;
        // Only the change is applied, because the bodies already carry the previous total. The
        // result sums its absolute parts, so it nears zero as the impulse settles.
        var lambda = new Vector2(accumulated.X - previous.X, accumulated.Y - previous.Y);
        Apply(lambda);
        return Fix64.Abs(lambda.X) + Fix64.Abs(lambda.Y);
    }

    private void Apply(in Vector2 impulse)
    {
        Matrix2x3.Transform(impulse, frictionAxes, out Vector3 linear);
        if (EntityADynamic)
        {
            Matrix2x3.Transform(impulse, angularA, out Vector3 angular);
            EntityA!.ApplyLinearImpulse(linear);
            EntityA.ApplyAngularImpulse(angular);
        }
        if (EntityBDynamic)
        {
            Matrix2x3.Transform(impulse, angularB, out Vector3 angular);
            // Only the linear part is negated for B, as its angular rows already hold the opposite
            // sign.
            EntityB!.ApplyLinearImpulse(new Vector3(-linear.X, -linear.Y, -linear.Z));
            EntityB.ApplyAngularImpulse(angular);
        }
    }

    /// <summary>(rows × the body's world inverse inertia) × transpose(rows), with the inverse mass on the diagonal.</summary>
    private static Matrix2x2 EffectiveMass(Entity body, in Matrix2x3 rows)
    {
        Matrix2x3.Multiply(rows, body.InertiaTensorInverse, out Matrix2x3 product);
        Matrix2x3.Transpose(rows, out Matrix3x2 transposed);
        Matrix2x2.Multiply(product, transposed, out Matrix2x2 mass);
        Fix64 inverseMass = body.InverseMass;
        // The axes are perpendicular unit vectors, so the inverse mass adds to the diagonal alone;
        // coupling between the axes comes only from rotation.
        mass.M11 += inverseMass;
        mass.M22 += inverseMass;
        return mass;
    }

    private static Matrix2x3 Rows(in Vector3 first, in Vector3 second) =>
        new(first.X, first.Y, first.Z, second.X, second.Y, second.Z);

    private static Vector3 Scaled(in Vector3 v, Fix64 factor) => new(v.X * factor, v.Y * factor, v.Z * factor);
}
