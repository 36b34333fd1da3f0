/*
 * Two one-sided limits on how far one body may swing relative to another. SwingLimit compares the
 * cosine of the angle between two axes with a stored minimum; EllipseSwingLimit tests a rotation
 * vector against an ellipse with two half-angles. In both, Update rebuilds world axes from local
 * ones and leaves early with the impulse cleared when the pose is inside the limit. Otherwise it
 * prepares the row, bias and effective mass that WarmStart and SolveIteration use. The two classes
 * use opposite signs: the accumulated impulse is never negative in the first and never positive in
 * the second.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>Keeps the angle between an axis of A and an axis of B at most a maximum angle.</summary>
public class SwingLimit : JointLimit, IErrorReport1D, IJacobianView1D
{
    private Fix64 accumulatedImpulse;
    private Fix64 biasVelocity;
    /// <summary>
    /// Direction of the row for A, with its negative used for B. An early return from Update leaves
    /// the value of the last active step here.
    /// </summary>
    private Vector3 hingeAxis;
    /// <summary>
    /// Cosine falls as the angle grows, so the largest angle is kept as the smallest allowed dot
    /// product. The starting value of 1 means a maximum angle of 0.
    /// </summary>
    private Fix64 minimumCosine = Fix64.One;
    private Fix64 error;
    private Vector3 localAxisA;
    private Vector3 localAxisB;
    private Vector3 worldAxisA;
    private Vector3 worldAxisB;
    private Fix64 effectiveMass;

    /// <summary>A limit without bodies, inactive until set up and activated.</summary>
    public SwingLimit() => IsActive = false;

    public SwingLimit(Entity? connectionA, Entity? connectionB, Vector3 axisA, Vector3 axisB, Fix64 maximumAngle)
    {
        // Bodies must be connected before the axes are set, because each axis setter reads its
        // body's orientation.
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        WorldAxisA = axisA;
        WorldAxisB = axisB;
        MaximumAngle = maximumAngle;
    }

    public Vector3 WorldAxisA
    {
        get => worldAxisA;
        set
        {
            worldAxisA = Vector3.Normalize(value);
            // The conjugate of a unit rotation is its inverse, so this takes the axis from world
            // to local space. Update later derives the world axis from this local copy.
            Quaternion.Transform(worldAxisA, Quaternion.Conjugate(BodyA.Orientation), out localAxisA);
        }
    }

    public Vector3 WorldAxisB
    {
        get => worldAxisB;
        set
        {
            worldAxisB = Vector3.Normalize(value);
            Quaternion.Transform(worldAxisB, Quaternion.Conjugate(BodyB.Orientation), out localAxisB);
        }
    }

    public Vector3 LocalAxisA
    {
        get => localAxisA;
        set
        {
            localAxisA = Vector3.Normalize(value);
            Matrix3x3.Transform(localAxisA, BodyA.OrientationMatrix, out worldAxisA);
        }
    }

    public Vector3 LocalAxisB
    {
        get => localAxisB;
        set
        {
            localAxisB = Vector3.Normalize(value);
            Matrix3x3.Transform(localAxisB, BodyB.OrientationMatrix, out worldAxisB);
        }
    }

    /// <summary>The largest angle between the axes, clamped to [0, π]; the limit keeps its cosine.</summary>
    public Fix64 MaximumAngle
    {
        get => Fix64.Acos(minimumCosine);
        // Clamping to half a turn keeps the cosine one-to-one, so the getter can recover the
        // angle. A maximum of 60 degrees is stored as 0.5.
        set => minimumCosine = Fix64.Cos(ScalarMath.Clamp(value, Fix64.Zero, ScalarMath.Pi));
    }

    /// <summary>
    /// Gives zero while inactive, since the hinge axis is then left over from an earlier step.
    /// </summary>
    public Fix64 RelativeVelocity => isLimitActive ? Velocity() : Fix64.Zero;

    public Fix64 TotalImpulse => accumulatedImpulse;

    public Fix64 Error => error;

    public Fix64 BiasVelocity => biasVelocity;

    public void GetAngularJacobianA(out Vector3 row) => row = hingeAxis;

    public void GetAngularJacobianB(out Vector3 row) => row = -hingeAxis;

    public void GetLinearJacobianA(out Vector3 row) => row = default;

    public void GetLinearJacobianB(out Vector3 row) => row = default;

    public void GetEffectiveMass(out Fix64 effectiveMass) => effectiveMass = this.effectiveMass;

    /// <summary>dot (wA − wB, H): the rate of change of the axes' dot product.</summary>
    private Fix64 Velocity() => Vector3.Dot(BodyA.AngularVelocity - BodyB.AngularVelocity, hingeAxis);

    public override void Update(Fix64 dt)
    {
        Entity a = BodyA, b = BodyB;
        Matrix3x3.Transform(localAxisA, a.OrientationMatrix, out worldAxisA);
        Matrix3x3.Transform(localAxisB, b.OrientationMatrix, out worldAxisB);
        Fix64 dot = Vector3.Dot(worldAxisA, worldAxisB);
        // A larger dot product means a smaller angle, so this is the allowed side. Exact equality
        // counts as being at the limit and goes on to the solver setup.
        if (dot > minimumCosine)
        {
            EnterRange();
            // Dropping the total keeps an old push from being warm started when the limit is next
            // reached.
            accumulatedImpulse = Fix64.Zero;
            error = Fix64.Zero;
            return;
        }
        isLimitActive = true;
        // Not normalized: its length is the sine of the angle.
        hingeAxis = Vector3.Cross(worldAxisA, worldAxisB);
        // Parallel or opposite axes give no usable cross product, so a direction perpendicular to
        // A's axis is picked instead. The second fallback covers an axis along Y, where the first
        // is also zero.
        if (hingeAxis.LengthSquared() < GeometryToolbox.Epsilon)
        {
            hingeAxis = Vector3.Cross(worldAxisA, GeometryToolbox.PositiveYVector);
            if (hingeAxis.LengthSquared() < GeometryToolbox.Epsilon)
                hingeAxis = Vector3.Cross(worldAxisA, GeometryToolbox.PositiveXVector);
        }
        SpringSettings.ComputeErrorReductionAndSoftness(dt, Fix64.One / dt, out Fix64 errorReduction, out softness);
        // Measured in cosine, not in radians. With a minimum of 0.5, a dot product of 0.3 and a
        // margin of 0.05 the error is 0.15; inside the margin it is 0.
        error = ScalarMath.Max(Fix64.Zero, minimumCosine - dot - Margin);
        biasVelocity = ScalarMath.Clamp(error * errorReduction, -MaxCorrectiveVelocity, MaxCorrectiveVelocity);
        // The velocity is negated so that the bounce calculation receives a positive speed when
        // the angle is growing. The larger of bounce and correction wins; they are not added.
        if (Bounciness > Fix64.Zero)
            biasVelocity = ScalarMath.Max(biasVelocity, ComputeBounceVelocity(-Velocity()));
        Fix64 entryA = ConstraintMath.AngularEntry(a, hingeAxis);
        Fix64 entryB = ConstraintMath.AngularEntry(b, hingeAxis);
        // Because the hinge axis is not unit length, the bodies' entries carry the squared sine.
        // The same unscaled axis has to be used in Velocity and Apply for the impulse to match.
        effectiveMass = Fix64.One / (softness + entryA + entryB);
    }

    public override void WarmStart() => Apply(accumulatedImpulse);

    public override Fix64 SolveIteration()
    {
        Fix64 lambda = effectiveMass * (-Velocity() + biasVelocity - softness * accumulatedImpulse);
        // The limit can push the axes together but not pull them apart. From a total of 2, a
        // change of -3 stops at 0, so -2 is applied.
        Fix64 updated = ScalarMath.Max(accumulatedImpulse + lambda, Fix64.Zero);
        lambda = updated - accumulatedImpulse;
        accumulatedImpulse = updated;
        Apply(lambda);
        return Fix64.Abs(lambda);
    }

    private void Apply(Fix64 impulse)
    {
        Entity a = BodyA, b = BodyB;
        // Equal and opposite angular impulses, so two dynamic bodies exchange angular momentum
        // without changing their sum.
        Vector3 angular = hingeAxis * impulse;
        if (a.IsDynamic)
            a.ApplyAngularImpulse(angular);
        if (b.IsDynamic)
            b.ApplyAngularImpulse(-angular);
    }
}

/// <summary>
/// Keeps a test axis of B inside an elliptical cone around the primary axis of a basis on A, with half-angles
/// toward the basis x and y axes, measured by the rotation vector.
/// </summary>
public class EllipseSwingLimit : JointLimit, IErrorReport1D, IJacobianView1D
{
    /// <summary>
    /// World frame attached to A. Update turns it with A's orientation before reading its axes.
    /// </summary>
    private readonly AxisBasis3D basis = new();
    private Fix64 accumulatedImpulse;
    private Fix64 biasVelocity;
    private Vector3 angularJacobianA;
    private Vector3 angularJacobianB;
    private Fix64 error;
    private Vector3 localTestAxis;
    private Fix64 maximumAngleX;
    private Fix64 maximumAngleY;
    private Vector3 worldTestAxis;
    private Fix64 effectiveMass;

    /// <summary>A limit without bodies, inactive until set up and activated.</summary>
    public EllipseSwingLimit() => IsActive = false;

    /// <summary>A limit between the bodies with the default basis and both half-angles 0 until set.</summary>
    public EllipseSwingLimit(Entity? connectionA, Entity? connectionB)
    {
        // Leaves the basis and test axis unset; SetupJointTransforms can fill both once the bodies
        // are connected.
        ConnectionA = connectionA;
        ConnectionB = connectionB;
    }

    public EllipseSwingLimit(Entity? connectionA, Entity? connectionB, Vector3 axis, Fix64 maximumAngleX, Fix64 maximumAngleY)
    {
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        // Needs both connections, as it reads A's orientation for the basis and B's for the test
        // axis.
        SetupJointTransforms(axis);
        MaximumAngleX = maximumAngleX;
        MaximumAngleY = maximumAngleY;
    }

    public AxisBasis3D Basis => basis;

    /// <summary>The half-angle toward the basis x axis, clamped to [0.00001, π].</summary>
    public Fix64 MaximumAngleX
    {
        get => maximumAngleX;
        set => maximumAngleX = ScalarMath.Clamp(value, GeometryToolbox.CoarseEpsilon, ScalarMath.Pi);
    }

    /// <summary>The half-angle toward the basis y axis, clamped to [0.00001, π].</summary>
    public Fix64 MaximumAngleY
    {
        get => maximumAngleY;
        set => maximumAngleY = ScalarMath.Clamp(value, GeometryToolbox.CoarseEpsilon, ScalarMath.Pi);
    }

    /// <summary>The test axis in world space, stored as given (not normalized).</summary>
    public Vector3 TestAxis
    {
        get => worldTestAxis;
        set
        {
            // Supply a unit vector: Update passes this axis to a rotation function that expects
            // normalized input.
            worldTestAxis = value;
            Matrix3x3.TransformTranspose(value, BodyB.OrientationMatrix, out localTestAxis);
        }
    }

    public Vector3 LocalTestAxis
    {
        get => localTestAxis;
        set
        {
            localTestAxis = value;
            Matrix3x3.Transform(value, BodyB.OrientationMatrix, out worldTestAxis);
        }
    }

    /// <summary>Sets the basis on A around <paramref name="axis"/> and points the test axis along it.</summary>
    /// <exception cref="ArgumentException">The axes built are not perpendicular.</exception>
    public void SetupJointTransforms(Vector3 axis)
    {
        // Builds two directions perpendicular to the axis, switching to X when the axis lies along
        // Y. An axis of (0, 0, 1) gives x = (-1, 0, 0) and y = (0, -1, 0).
        Vector3 x = Vector3.Cross(axis, GeometryToolbox.PositiveYVector);
        if (x.LengthSquared() < GeometryToolbox.Epsilon)
            x = Vector3.Cross(axis, GeometryToolbox.PositiveXVector);
        Vector3 y = Vector3.Cross(axis, x);
        basis.SetWorldAxes(axis, x, y, BodyA.OrientationMatrix);
        // Pointing the test axis along the primary axis makes the present pose the centre of the
        // cone, with zero swing.
        TestAxis = axis;
    }

    public Fix64 RelativeVelocity => isLimitActive ? ConstraintMath.AngularVelocity(BodyA, BodyB, angularJacobianA, angularJacobianB) : Fix64.Zero;

    public Fix64 TotalImpulse => accumulatedImpulse;

    /// <summary>The ellipse value minus the margin; may be negative.</summary>
    public Fix64 Error => error;

    public Fix64 BiasVelocity => biasVelocity;

    public void GetAngularJacobianA(out Vector3 row) => row = angularJacobianA;

    public void GetAngularJacobianB(out Vector3 row) => row = angularJacobianB;

    public void GetLinearJacobianA(out Vector3 row) => row = default;

    public void GetLinearJacobianB(out Vector3 row) => row = default;

    public void GetEffectiveMass(out Fix64 effectiveMass) => effectiveMass = this.effectiveMass;

    public override void Update(Fix64 dt)
    {
        Entity a = BodyA, b = BodyB;
        basis.SetRotationMatrix(a.OrientationMatrix);
        Matrix3x3.Transform(localTestAxis, b.OrientationMatrix, out worldTestAxis);
        // The shortest rotation from the test axis to the primary axis holds swing alone; twist
        // about the axis does not enter the limit.
        Quaternion.CreateBetweenNormalizedVectors(worldTestAxis, basis.PrimaryAxis, out Quaternion rotation);
        Quaternion.GetAxisAngle(rotation, out Vector3 axis, out Fix64 angle);
        Vector3 rotationVector = axis * angle;
        // Amounts of rotation about the basis x and y axes, in radians. MaximumAngleX bounds the
        // first and MaximumAngleY the second.
        Fix64 x = Vector3.Dot(rotationVector, basis.XAxis);
        Fix64 y = Vector3.Dot(rotationVector, basis.YAxis);
        Fix64 squaredX = maximumAngleX * maximumAngleX;
        Fix64 squaredY = maximumAngleY * maximumAngleY;
        // The ellipse equation multiplied through by both squared half-angles, which avoids
        // dividing. With half-angles 1 and 0.5, the point x = 0.8, y = 0.2 gives 0.16 + 0.04 -
        // 0.25 = -0.05, inside; y = 0.4 gives 0.07, outside.
        Fix64 ellipse = x * x * squaredY + y * y * squaredX - squaredX * squaredY;
        if (ellipse < Fix64.Zero)
        {
            EnterRange();
            accumulatedImpulse = Fix64.Zero;
            error = Fix64.Zero;
            return;
        }
        isLimitActive = true;
        // A zero half-angle makes these divisions saturate.
        Fix64 gradientX = x * FixedConstants.C3 / squaredX;
        // Dividing by the squared half-angle makes the narrower direction count more: half the
        // half-angle gives four times the gradient for the same component.
        Fix64 gradientY = y * FixedConstants.C3 / squaredY;
        // Reversed, the rotation leads from the primary axis to the test axis. It carries the
        // basis x and y axes to directions perpendicular to the test axis, so the row has no part
        // about that axis.
        Quaternion.Conjugate(rotation, out rotation);
        Vector3 rotatedX = Quaternion.Transform(basis.XAxis, rotation);
        Vector3 rotatedY = Quaternion.Transform(basis.YAxis, rotation);
        angularJacobianA = rotatedX * gradientX + rotatedY * gradientY;
        angularJacobianB = -angularJacobianA;
        SpringSettings.ComputeErrorReductionAndSoftness(dt, Fix64.One / dt, out Fix64 errorReduction, out softness);
        error = ellipse - Margin;
        // Kept as a non-negative size; SolveIteration subtracts it, which drives the velocity
        // negative and back into the ellipse.
        biasVelocity = ScalarMath.Min(errorReduction * ScalarMath.Max(error, Fix64.Zero), MaxCorrectiveVelocity);
        // Here a positive row velocity already means moving outward, so it is passed on without a
        // sign change.
        if (Bounciness > Fix64.Zero)
            biasVelocity = ScalarMath.Max(biasVelocity, ComputeBounceVelocity(ConstraintMath.AngularVelocity(a, b, angularJacobianA, angularJacobianB)));
        effectiveMass = ConstraintMath.AngularEffectiveMass(a, b, angularJacobianA, angularJacobianB, softness);
    }

    public override void WarmStart() => ConstraintMath.ApplyAngular(BodyA, BodyB, angularJacobianA, angularJacobianB, accumulatedImpulse);

    public override Fix64 SolveIteration()
    {
        Entity a = BodyA, b = BodyB;
        Fix64 velocity = ConstraintMath.AngularVelocity(a, b, angularJacobianA, angularJacobianB);
        Fix64 target = -velocity - biasVelocity - softness * accumulatedImpulse;
        // Just non-positive totals are allowed, the direction that reduces the swing. From -2, a
        // change of 3 ends at 0 and 2 is applied.
        Fix64 updated = ScalarMath.Min(accumulatedImpulse + effectiveMass * target, Fix64.Zero);
        Fix64 lambda = updated - accumulatedImpulse;
        accumulatedImpulse = updated;
        ConstraintMath.ApplyAngular(a, b, angularJacobianA, angularJacobianB, lambda);
        return Fix64.Abs(lambda);
    }
}
