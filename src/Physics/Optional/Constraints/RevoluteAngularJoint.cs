/*
 * Aligns an axis fixed to body A with an axis fixed to body B by removing relative rotation about
 * two directions perpendicular to A's axis. It applies angular impulses alone, so it does not hold
 * the bodies together in position. Setting A's axis also derives the two constrained directions in
 * A's space. Update rotates them into the world, measures the misalignment and prepares bias and
 * mass matrix, and has to precede WarmStart and SolveIteration. These two share the accumulated
 * impulse and act on the bodies through Apply.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>Keeps a free axis of A parallel to a free axis of B; rotation about it stays free.</summary>
public class RevoluteAngularJoint : CorrectiveJoint, IErrorReport2D, IJacobianView2D
{
    /// <summary>
    /// Angular impulse about the two constrained axes, X for the first and Y for the second,
    /// carried into the next step by WarmStart.
    /// </summary>
    private Vector2 accumulatedImpulse;
    private Vector2 biasVelocity;
    private Matrix2x2 negatedEffectiveMass;
    private Vector3 localFreeAxisA;
    private Vector3 localFreeAxisB;
    /// <summary>
    /// Fixed in A's space, so the components of accumulatedImpulse refer to the same directions of
    /// A while it turns.
    /// </summary>
    private Vector3 localConstrainedAxis1;
    private Vector3 localConstrainedAxis2;
    private Vector2 error;
    private Vector3 worldFreeAxisA;
    private Vector3 worldFreeAxisB;
    private Vector3 worldConstrainedAxis1;
    private Vector3 worldConstrainedAxis2;

    /// <summary>A joint without bodies, inactive until set up and activated.</summary>
    public RevoluteAngularJoint() => IsActive = false;

    /// <summary>
    /// Giving both bodies the same world axis makes the present relative orientation the aligned
    /// one, with an error that starts at zero. The connections must be set first, because the axis
    /// setters read the bodies' orientations.
    /// </summary>
    public RevoluteAngularJoint(Entity? connectionA, Entity? connectionB, Vector3 freeAxis)
    {
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        WorldFreeAxisA = freeAxis;
        WorldFreeAxisB = freeAxis;
    }

    public Vector3 WorldFreeAxisA
    {
        get => worldFreeAxisA;
        set
        {
            worldFreeAxisA = Vector3.Normalize(value);
            Matrix3x3.TransformTranspose(worldFreeAxisA, BodyA.OrientationMatrix, out localFreeAxisA);
            // The constrained axes are built from A's free axis, so they are renewed here. The
            // setters for B's axis have no such step, since B's axis enters through the error
            // alone.
            ComputeRestrictedAxes();
        }
    }

    public Vector3 WorldFreeAxisB
    {
        get => worldFreeAxisB;
        set
        {
            worldFreeAxisB = Vector3.Normalize(value);
            Matrix3x3.TransformTranspose(worldFreeAxisB, BodyB.OrientationMatrix, out localFreeAxisB);
        }
    }

    public Vector3 LocalFreeAxisA
    {
        get => localFreeAxisA;
        set
        {
            localFreeAxisA = Vector3.Normalize(value);
            Matrix3x3.Transform(localFreeAxisA, BodyA.OrientationMatrix, out worldFreeAxisA);
            ComputeRestrictedAxes();
        }
    }

    public Vector3 LocalFreeAxisB
    {
        get => localFreeAxisB;
        set
        {
            localFreeAxisB = Vector3.Normalize(value);
            // Follows B's orientation at the time of the call; Update derives it again from the
            // local axis.
            Matrix3x3.Transform(localFreeAxisB, BodyB.OrientationMatrix, out worldFreeAxisB);
        }
    }

    /// <summary>The first constrained axis in A's local space.</summary>
    public Vector3 LocalConstrainedAxis1 => localConstrainedAxis1;

    public Vector3 LocalConstrainedAxis2 => localConstrainedAxis2;

    /// <summary>
    /// Angular velocity of A minus that of B about the constrained axes. Spin about the free axis
    /// is perpendicular to both and does not show up. The axes come from the last Update, while the
    /// velocities are current.
    /// </summary>
    public Vector2 RelativeVelocity
    {
        get
        {
            Vector3 dw = BodyA.AngularVelocity - BodyB.AngularVelocity;
            return new Vector2(Vector3.Dot(worldConstrainedAxis1, dw), Vector3.Dot(worldConstrainedAxis2, dw));
        }
    }

    public Vector2 TotalImpulse => accumulatedImpulse;

    public Vector2 Error => error;

    public Vector2 BiasVelocity => biasVelocity;

    public void GetAngularJacobianA(out Vector3 first, out Vector3 second)
    {
        first = worldConstrainedAxis1;
        second = worldConstrainedAxis2;
    }

    /// <summary>
    /// The negation mirrors the subtraction of B's angular velocity in RelativeVelocity and the
    /// opposite impulse B gets in Apply.
    /// </summary>
    public void GetAngularJacobianB(out Vector3 first, out Vector3 second)
    {
        first = -worldConstrainedAxis1;
        second = -worldConstrainedAxis2;
    }

    /// <summary>
    /// Zero rows, since linear motion has no part in this constraint.
    /// </summary>
    public void GetLinearJacobianA(out Vector3 first, out Vector3 second)
    {
        first = default;
        second = default;
    }

    public void GetLinearJacobianB(out Vector3 first, out Vector3 second)
    {
        first = default;
        second = default;
    }

    /// <summary>The positive effective mass; the joint keeps it negated.</summary>
    public void GetEffectiveMass(out Matrix2x2 effectiveMass) => Matrix2x2.Negate(negatedEffectiveMass, out effectiveMass);

    /// <summary>The constrained axes: (0, 1, 0) × free axis A, or (1, 0, 0) × it when too short, and free axis A × the first.</summary>
    public void ComputeRestrictedAxes()
    {
        Vector3 first = Vector3.Cross(GeometryToolbox.PositiveYVector, localFreeAxisA);
        // When the free axis lies near Y the first product is too short to give a reliable
        // direction. A free axis of (1, 0, 0) passes the test and yields (0, 0, -1) and (0, 1, 0);
        // a free axis of (0, 1, 0) fails it and yields (0, 0, 1) and (1, 0, 0).
        if (first.LengthSquared() < FixedConstants.C12)
            first = Vector3.Cross(GeometryToolbox.PositiveXVector, localFreeAxisA);
        Vector3 second = Vector3.Cross(localFreeAxisA, first);
        localConstrainedAxis1 = Vector3.Normalize(first);
        localConstrainedAxis2 = Vector3.Normalize(second);
    }

    /// <exception cref="InvalidOperationException">Neither body is dynamic.</exception>
    public override void Update(Fix64 dt)
    {
        Entity a = BodyA, b = BodyB;
        Matrix3x3 orientationA = a.OrientationMatrix;
        Matrix3x3.Transform(localFreeAxisA, orientationA, out worldFreeAxisA);
        Matrix3x3.Transform(localFreeAxisB, b.OrientationMatrix, out worldFreeAxisB);
        Matrix3x3.Transform(localConstrainedAxis1, orientationA, out worldConstrainedAxis1);
        Matrix3x3.Transform(localConstrainedAxis2, orientationA, out worldConstrainedAxis2);
        // The product points along the axis that turns A's free axis toward B's, and its length is
        // the sine of the angle between them: 30 degrees gives 0.5. It is perpendicular to A's
        // free axis, so the two constrained axes capture it whole.
        Vector3 cross = Vector3.Cross(worldFreeAxisA, worldFreeAxisB);
        error = new Vector2(Vector3.Dot(cross, worldConstrainedAxis1), Vector3.Dot(cross, worldConstrainedAxis2));
        SpringSettings.ComputeErrorReductionAndSoftness(dt, Fix64.One / dt, out Fix64 errorReduction, out softness);
        // Negated so that the solve turns A toward B: for an error of 0.5 and a reduction of 4 the
        // bias is -2, and the relative angular velocity is driven toward +2 if neither the cap nor
        // softness intervenes.
        Fix64 reduction = -errorReduction;
        biasVelocity = new Vector2(error.X * reduction, error.Y * reduction);
        ConstraintMath.CapLength(ref biasVelocity, MaxCorrectiveVelocity, maxCorrectiveVelocitySquared);
        Matrix3x3 inverseInertia;
        // The rows of A and B differ in sign alone, and the sign cancels in the mass matrix, so
        // the two tensors can be added once instead of being transformed separately. A body that
        // is not dynamic is left out and counts as unable to turn.
        if (a.IsDynamic && b.IsDynamic)
            Matrix3x3.Add(a.InertiaTensorInverse, b.InertiaTensorInverse, out inverseInertia);
        else if (a.IsDynamic)
            inverseInertia = a.InertiaTensorInverse;
        else if (b.IsDynamic)
            inverseInertia = b.InertiaTensorInverse;
        else
            throw new InvalidOperationException(ConstraintMath.NoDynamicBodyMessage);
        Vector3 t1 = Matrix3x3.Transform(worldConstrainedAxis1, inverseInertia);
        Vector3 t2 = Matrix3x3.Transform(worldConstrainedAxis2, inverseInertia);
        // Softness sits on the diagonal to match the softness term in SolveIteration. The
        // off-diagonal entries couple the axes, because an impulse about one can also cause
        // rotation about the other.
        var mass = new Matrix2x2(
            Vector3.Dot(t1, worldConstrainedAxis1) + softness, Vector3.Dot(t1, worldConstrainedAxis2),
            Vector3.Dot(t2, worldConstrainedAxis1), Vector3.Dot(t2, worldConstrainedAxis2) + softness);
        Matrix2x2.Invert(mass, out Matrix2x2 inverse);
        Matrix2x2.Negate(inverse, out negatedEffectiveMass);
    }

    /// <summary>
    /// Reuses the stored components with the world axes Update has just rotated, which gives the
    /// iterations a head start.
    /// </summary>
    public override void WarmStart() => Apply(accumulatedImpulse);

    /// <summary>
    /// Finds the change in impulse that cancels the remaining velocity error about both axes at
    /// once, adds it to the sum and applies that change alone. The returned sum of absolute
    /// components tells how much this iteration still had to correct.
    /// </summary>
    public override Fix64 SolveIteration()
    {
        Vector2 velocity = RelativeVelocity + biasVelocity + accumulatedImpulse * softness;
        Matrix2x2.Transform(velocity, negatedEffectiveMass, out Vector2 lambda);
        accumulatedImpulse += lambda;
        Apply(lambda);
        return Fix64.Abs(lambda.X) + Fix64.Abs(lambda.Y);
    }

    /// <summary>
    /// Equal and opposite angular impulses leave the total angular momentum of two dynamic bodies
    /// unchanged; with one dynamic body, that body takes the whole correction.
    /// </summary>
    private void Apply(in Vector2 impulse)
    {
        Entity a = BodyA, b = BodyB;
        Vector3 angular = worldConstrainedAxis1 * impulse.X + worldConstrainedAxis2 * impulse.Y;
        if (a.IsDynamic)
            a.ApplyAngularImpulse(angular);
        if (b.IsDynamic)
            b.ApplyAngularImpulse(-angular);
    }
}
