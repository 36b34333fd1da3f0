/*
 * Restricts a point of body B to a line carried by body A by solving two velocity equations, one
 * along each of two axes perpendicular to the line; sliding along the line and turning stay free.
 * The setters keep a world and a local copy of anchor, direction and point. Update rebuilds the
 * world geometry, lever arms, error, bias and mass matrix from the local copies, so it has to run
 * before WarmStart and SolveIteration, which read those results. WarmStart reapplies the stored
 * impulse, and SolveIteration adds a correction to it and hands that correction to the bodies
 * through Apply.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>Keeps a point on B on a line fixed to A, restricting the two directions perpendicular to the line.</summary>
public class PointOnLineJoint : CorrectiveJoint, IErrorReport2D, IJacobianView2D
{
    /// <summary>
    /// Running sum of the impulses along the two restricted axes, X for the first and Y for the
    /// second. It outlives the step so that WarmStart can reuse it.
    /// </summary>
    private Vector2 accumulatedImpulse;
    private Vector3 angularA1;
    private Vector3 angularA2;
    private Vector3 angularB1;
    private Vector3 angularB2;
    private Vector2 biasVelocity;
    /// <summary>
    /// Held in A's space so that the pair turns with A. Update just rotates it, which keeps the
    /// components of accumulatedImpulse tied to the same two axes from step to step.
    /// </summary>
    private Vector3 localRestrictedAxis1;
    private Vector3 localRestrictedAxis2;
    private Vector2 error;
    private Vector3 localLineAnchor;
    private Vector3 localLineDirection;
    private Vector3 localPoint;
    private Vector3 worldLineAnchor;
    private Vector3 worldLineDirection;
    private Vector3 worldPoint;
    /// <summary>
    /// Stored with its sign flipped so that multiplying by a velocity error directly gives the
    /// impulse that opposes the error.
    /// </summary>
    private Matrix2x2 negatedEffectiveMass;
    private Vector3 rA;
    private Vector3 rB;
    private Vector3 worldRestrictedAxis1;
    private Vector3 worldRestrictedAxis2;

    /// <summary>A joint without bodies, inactive until set up and activated.</summary>
    public PointOnLineJoint() => IsActive = false;

    /// <summary>
    /// The connections are assigned first because the setters that follow read the poses of BodyA
    /// and BodyB to derive the local values. Line and point are thereby attached to the bodies at
    /// their poses at this moment.
    /// </summary>
    public PointOnLineJoint(Entity? connectionA, Entity? connectionB, Vector3 lineAnchor, Vector3 lineDirection, Vector3 point)
    {
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        LineAnchor = lineAnchor;
        LineDirection = lineDirection;
        Point = point;
    }

    public Vector3 LineAnchor
    {
        get => worldLineAnchor;
        set
        {
            worldLineAnchor = value;
            // The transpose of a rotation matrix is its inverse, so this undoes A's rotation once
            // the position has been subtracted.
            Matrix3x3.TransformTranspose(value - BodyA.Position, BodyA.OrientationMatrix, out localLineAnchor);
        }
    }

    /// <summary>The line direction in world space; stored normalized.</summary>
    public Vector3 LineDirection
    {
        get => worldLineDirection;
        set
        {
            worldLineDirection = Vector3.Normalize(value);
            Matrix3x3.TransformTranspose(worldLineDirection, BodyA.OrientationMatrix, out localLineDirection);
            // The restricted axes depend on the direction and have to follow it. Their world
            // versions and the Jacobian rows change at the next Update.
            ComputeRestrictedAxes();
        }
    }

    /// <summary>The point on B, in world space.</summary>
    public Vector3 Point
    {
        get => worldPoint;
        set
        {
            worldPoint = value;
            Matrix3x3.TransformTranspose(value - BodyB.Position, BodyB.OrientationMatrix, out localPoint);
        }
    }

    public Vector3 LocalLineAnchor
    {
        get => localLineAnchor;
        set
        {
            localLineAnchor = value;
            // Derived from A's current pose, so it goes stale when A moves, until Update computes
            // it again from the local anchor.
            worldLineAnchor = Matrix3x3.Transform(value, BodyA.OrientationMatrix) + BodyA.Position;
        }
    }

    public Vector3 LocalLineDirection
    {
        get => localLineDirection;
        set
        {
            // Normalized before rotating so that both copies have unit length; the projection onto
            // the line in Update relies on that.
            localLineDirection = Vector3.Normalize(value);
            Matrix3x3.Transform(localLineDirection, BodyA.OrientationMatrix, out worldLineDirection);
            ComputeRestrictedAxes();
        }
    }

    public Vector3 LocalPoint
    {
        get => localPoint;
        set
        {
            localPoint = value;
            worldPoint = Matrix3x3.Transform(value, BodyB.OrientationMatrix) + BodyB.Position;
        }
    }

    /// <summary>The point of the line nearest to the point on B, minus A's position, at the last update.</summary>
    public Vector3 OffsetA => rA;

    /// <summary>The point on B minus B's position, at the last update.</summary>
    public Vector3 OffsetB => rB;

    /// <summary>The first restricted axis in A's local space.</summary>
    public Vector3 LocalRestrictedAxis1 => localRestrictedAxis1;

    public Vector3 LocalRestrictedAxis2 => localRestrictedAxis2;

    /// <summary>
    /// Combines the bodies' current velocities with the lever arms and axes of the last Update, so
    /// it changes during the iterations while the geometry stands still.
    /// </summary>
    public Vector2 RelativeVelocity
    {
        get
        {
            Vector3 d = PointVelocityDifference();
            return new Vector2(Vector3.Dot(d, worldRestrictedAxis1), Vector3.Dot(d, worldRestrictedAxis2));
        }
    }

    public Vector2 TotalImpulse => accumulatedImpulse;

    /// <summary>The offset of the point from the line along the two restricted axes.</summary>
    public Vector2 Error => error;

    public Vector2 BiasVelocity => biasVelocity;

    public void GetAngularJacobianA(out Vector3 first, out Vector3 second)
    {
        first = angularA1;
        second = angularA2;
    }

    public void GetAngularJacobianB(out Vector3 first, out Vector3 second)
    {
        first = angularB1;
        second = angularB2;
    }

    public void GetLinearJacobianA(out Vector3 first, out Vector3 second)
    {
        first = worldRestrictedAxis1;
        second = worldRestrictedAxis2;
    }

    /// <summary>
    /// Negated because the relative velocity subtracts the velocity of B's point; Apply likewise
    /// gives B the opposite linear impulse.
    /// </summary>
    public void GetLinearJacobianB(out Vector3 first, out Vector3 second)
    {
        first = -worldRestrictedAxis1;
        second = -worldRestrictedAxis2;
    }

    /// <summary>The effective mass; the joint keeps it negated.</summary>
    public void GetEffectiveMass(out Matrix2x2 effectiveMass) => Matrix2x2.Negate(negatedEffectiveMass, out effectiveMass);

    /// <summary>
    /// The two axes perpendicular to the local line direction: (0, 1, 0) × direction, or (1, 0, 0) × direction when
    /// the first is too short, and direction × the first.
    /// </summary>
    public void ComputeRestrictedAxes()
    {
        Vector3 first = Vector3.Cross(GeometryToolbox.PositiveYVector, localLineDirection);
        // A direction close to the Y axis makes the first product almost zero, too short to
        // normalize reliably. For (0, 1, 0) it is zero, so the X axis steps in: the first axis
        // becomes (0, 0, 1) and the second (1, 0, 0).
        if (first.LengthSquared() < FixedConstants.C12)
            first = Vector3.Cross(GeometryToolbox.PositiveXVector, localLineDirection);
        Vector3 second = Vector3.Cross(localLineDirection, first);
        localRestrictedAxis1 = Vector3.Normalize(first);
        localRestrictedAxis2 = Vector3.Normalize(second);
    }

    public override void Update(Fix64 dt)
    {
        Entity a = BodyA, b = BodyB;
        Matrix3x3 orientationA = a.OrientationMatrix;
        Matrix3x3.Transform(localRestrictedAxis1, orientationA, out worldRestrictedAxis1);
        Matrix3x3.Transform(localRestrictedAxis2, orientationA, out worldRestrictedAxis2);
        worldLineAnchor = Matrix3x3.Transform(localLineAnchor, orientationA) + a.Position;
        Matrix3x3.Transform(localLineDirection, orientationA, out worldLineDirection);
        // Kept before the position is added, since the lever arm is the rotated offset alone.
        Matrix3x3.Transform(localPoint, b.OrientationMatrix, out rB);
        worldPoint = rB + b.Position;

        // Relies on a unit direction. With anchor (0, 0, 0), direction (1, 0, 0) and point (3, 2,
        // 0), along is 3, nearest is (3, 0, 0) and the offset is (0, 2, 0), which has no part
        // along the line.
        Fix64 along = Vector3.Dot(worldPoint - worldLineAnchor, worldLineDirection);
        Vector3 nearest = worldLineAnchor + worldLineDirection * along;
        // The lever arm reaches to the nearest point, not the anchor, so the impulse acts on A at
        // the place where B's point has slid to.
        rA = nearest - a.Position;
        Vector3 offset = worldPoint - nearest;
        error = new Vector2(Vector3.Dot(offset, worldRestrictedAxis1), Vector3.Dot(offset, worldRestrictedAxis2));

        SpringSettings.ComputeErrorReductionAndSoftness(dt, Fix64.One / dt, out Fix64 errorReduction, out softness);
        // The sign is flipped because the error is measured from A's line to B's point, while the
        // relative velocity is A minus B. An error of 0.1 with a reduction of 6 gives a bias of
        // -0.6; without softness the solve then aims for a relative velocity of +0.6, and A's side
        // closes in on the point.
        Fix64 reduction = -errorReduction;
        biasVelocity = new Vector2(error.X * reduction, error.Y * reduction);
        ConstraintMath.CapLength(ref biasVelocity, MaxCorrectiveVelocity, maxCorrectiveVelocitySquared);

        // The operands are swapped for B, which yields the negative of rB × axis, so one impulse
        // value serves both bodies.
        Vector3.Cross(rA, worldRestrictedAxis1, out angularA1);
        Vector3.Cross(worldRestrictedAxis1, rB, out angularB1);
        Vector3.Cross(rA, worldRestrictedAxis2, out angularA2);
        Vector3.Cross(worldRestrictedAxis2, rB, out angularB2);

        // A body that is not dynamic adds nothing to the matrix and so counts as immovable.
        Fix64 m11 = Fix64.Zero, m12 = Fix64.Zero, m22 = Fix64.Zero;
        if (a.IsDynamic)
            AddMass(a, angularA1, angularA2, ref m11, ref m12, ref m22);
        if (b.IsDynamic)
            AddMass(b, angularB1, angularB2, ref m11, ref m12, ref m22);
        // Softness on the diagonal belongs with the softness term in SolveIteration; changing one
        // without the other makes the iterations settle wrongly.
        Matrix2x2.Invert(new Matrix2x2(m11 + softness, m12, m12, m22 + softness), out Matrix2x2 inverse);
        Matrix2x2.Negate(inverse, out negatedEffectiveMass);
    }

    /// <summary>
    /// Adds one body's response to unit impulses along the two axes. The inverse mass enters the
    /// diagonal terms alone, because the axes are perpendicular unit vectors: their dot product is
    /// 1 with themselves and 0 with each other. Three sums suffice as the matrix is symmetric.
    /// </summary>
    private static void AddMass(Entity body, in Vector3 first, in Vector3 second, ref Fix64 m11, ref Fix64 m12, ref Fix64 m22)
    {
        Matrix3x3 inverseInertia = body.InertiaTensorInverse;
        Vector3 weightedFirst = Matrix3x3.Transform(first, inverseInertia);
        Vector3 weightedSecond = Matrix3x3.Transform(second, inverseInertia);
        m11 += body.InverseMass + Vector3.Dot(weightedFirst, first);
        m12 += Vector3.Dot(weightedFirst, second);
        m22 += body.InverseMass + Vector3.Dot(weightedSecond, second);
    }

    /// <summary>
    /// Applies the impulse remembered from earlier solving along the axes Update has just
    /// refreshed, so the iterations start near the previous answer.
    /// </summary>
    public override void WarmStart() => Apply(accumulatedImpulse);

    /// <summary>
    /// Solves both axes together, since an impulse along one can change the velocity along the
    /// other. The sum is not clamped, as the joint may push either way. The result adds the
    /// absolute components: a lambda of (0.3, -0.4) returns 0.7, not the length 0.5.
    /// </summary>
    public override Fix64 SolveIteration()
    {
        Vector3 d = PointVelocityDifference();
        var velocity = new Vector2(
            Vector3.Dot(d, worldRestrictedAxis1) + biasVelocity.X + softness * accumulatedImpulse.X,
            Vector3.Dot(d, worldRestrictedAxis2) + biasVelocity.Y + softness * accumulatedImpulse.Y);
        Matrix2x2.Transform(velocity, negatedEffectiveMass, out Vector2 lambda);
        accumulatedImpulse += lambda;
        Apply(lambda);
        return Fix64.Abs(lambda.X) + Fix64.Abs(lambda.Y);
    }

    /// <summary>(cross (wA, rA) + vA) − (cross (wB, rB) + vB).</summary>
    private Vector3 PointVelocityDifference()
    {
        Entity a = BodyA, b = BodyB;
        return Vector3.Cross(a.AngularVelocity, rA) + a.LinearVelocity - (Vector3.Cross(b.AngularVelocity, rB) + b.LinearVelocity);
    }

    /// <summary>
    /// Turns the two axis impulses into world impulses for both bodies. SolveIteration must pass
    /// the new correction here and not the accumulated sum, or earlier impulses would be applied
    /// again.
    /// </summary>
    private void Apply(in Vector2 impulse)
    {
        Entity a = BodyA, b = BodyB;
        Vector3 linear = worldRestrictedAxis1 * impulse.X + worldRestrictedAxis2 * impulse.Y;
        if (a.IsDynamic)
        {
            a.ApplyLinearImpulse(linear);
            a.ApplyAngularImpulse(angularA1 * impulse.X + angularA2 * impulse.Y);
        }
        if (b.IsDynamic)
        {
            b.ApplyLinearImpulse(-linear);
            b.ApplyAngularImpulse(angularB1 * impulse.X + angularB2 * impulse.Y);
        }
    }
}
