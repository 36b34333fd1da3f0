/*
 * Limits how far one body may turn relative to another, as solver constraints that act only once a
 * bound is reached. Update reads the current orientations, decides whether a bound is violated and
 * caches the Jacobians, bias velocity and effective mass. WarmStart then applies the impulse kept
 * from before, and SolveIteration refines it, so both depend on the preceding Update. Accumulated
 * impulses are clamped at zero or above, so a limit pushes back toward its range and never pulls
 * outward. HingeLimit gives each bound its own row, while TwistLimit has one row whose direction
 * is flipped to suit the violated bound.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>
/// Keeps the rotation of a test axis on B about the primary axis of a basis on A between a minimum and a
/// maximum angle, with one row for each bound.
/// </summary>
public class HingeLimit : JointLimit, IErrorReport2D, IJacobianView2D
{
    private readonly AxisBasis2D basis = new();
    /// <summary>
    /// X belongs to the minimum row and Y to the maximum row, as in the other two-component fields.
    /// Neither component goes below zero.
    /// </summary>
    private Vector2 accumulatedImpulse;
    private Vector2 biasVelocity;
    private Vector3 angularMaximumA;
    private Vector3 angularMaximumB;
    private Vector3 angularMinimumA;
    private Vector3 angularMinimumB;
    private bool maximumRowActive;
    private bool minimumRowActive;
    private Vector2 error;
    /// <summary>
    /// Fixed to B and the source of truth: Update recomputes worldTestAxis from it, so a change to
    /// the world axis must also be carried over here, as the TestAxis setter does.
    /// </summary>
    private Vector3 localTestAxis;
    private Fix64 maximumAngle;
    private Fix64 minimumAngle;
    private Vector3 worldTestAxis;
    private Vector2 effectiveMass;

    /// <summary>A limit without bodies, inactive until set up and activated.</summary>
    public HingeLimit() => IsActive = false;

    /// <summary>A limit between the bodies with the default basis, both angles 0 and a zero test axis until set.</summary>
    public HingeLimit(Entity? connectionA, Entity? connectionB)
    {
        ConnectionA = connectionA;
        ConnectionB = connectionB;
    }

    /// <summary>
    /// Takes both axes in world space. They must be perpendicular, or the basis throws an
    /// ArgumentException.
    /// </summary>
    public HingeLimit(Entity? connectionA, Entity? connectionB, Vector3 axis, Vector3 measurementAxis, Fix64 minimumAngle, Fix64 maximumAngle)
    {
        // The connections come first because the basis and the test axis are converted to local
        // space with the orientations of BodyA and BodyB.
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        basis.SetWorldAxes(axis, measurementAxis, BodyA.OrientationMatrix);
        // Starting the test axis on the basis's x axis makes the bodies' present pose angle 0.
        TestAxis = basis.XAxis;
        MinimumAngle = minimumAngle;
        MaximumAngle = maximumAngle;
    }

    /// <summary>Primary axis = the hinge axis, x axis = the direction of angle 0.</summary>
    public AxisBasis2D Basis => basis;

    /// <summary>The test axis in world space; stored normalized.</summary>
    public Vector3 TestAxis
    {
        get => worldTestAxis;
        set
        {
            worldTestAxis = Vector3.Normalize(value);
            // The transpose of a rotation matrix is its inverse, so this takes the world axis into
            // B's local space.
            Matrix3x3.TransformTranspose(worldTestAxis, BodyB.OrientationMatrix, out localTestAxis);
        }
    }

    public Vector3 LocalTestAxis
    {
        get => localTestAxis;
        set
        {
            localTestAxis = Vector3.Normalize(value);
            Matrix3x3.Transform(localTestAxis, BodyB.OrientationMatrix, out worldTestAxis);
        }
    }

    /// <summary>The lower bound, wrapped into (−π, π].</summary>
    public Fix64 MinimumAngle
    {
        get => minimumAngle;
        // For example, 3π/2 is stored as −π/2, and −π as π.
        set => minimumAngle = ConstraintMath.WrapIntoHalfOpenRange(value);
    }

    /// <summary>The upper bound, wrapped into (−π, π].</summary>
    public Fix64 MaximumAngle
    {
        get => maximumAngle;
        set => maximumAngle = ConstraintMath.WrapIntoHalfOpenRange(value);
    }

    public bool IsMinimumRowActive => minimumRowActive;

    public bool IsMaximumRowActive => maximumRowActive;

    /// <summary>How far <paramref name="angle"/> lies from the minimum going round in the positive direction.</summary>
    public Fix64 GetDistanceFromMinimum(Fix64 angle) => ConstraintMath.GetDistanceFromMinimum(angle, minimumAngle);

    /// <summary>
    /// A row that is not active reads as zero, because its Jacobian may date from an earlier step.
    /// </summary>
    public Vector2 RelativeVelocity
    {
        get
        {
            if (!isLimitActive)
                return default;
            Entity a = BodyA, b = BodyB;
            return new Vector2(
                minimumRowActive ? ConstraintMath.AngularVelocity(a, b, angularMinimumA, angularMinimumB) : Fix64.Zero,
                maximumRowActive ? ConstraintMath.AngularVelocity(a, b, angularMaximumA, angularMaximumB) : Fix64.Zero);
        }
    }

    public Vector2 TotalImpulse => accumulatedImpulse;

    /// <summary>Per row: X for the minimum, Y for the maximum.</summary>
    public Vector2 Error => error;

    public Vector2 BiasVelocity => biasVelocity;

    /// <summary>
    /// Update refreshes a Jacobian only while its row is active, so check the row flags before
    /// using either output here or in GetAngularJacobianB.
    /// </summary>
    public void GetAngularJacobianA(out Vector3 first, out Vector3 second)
    {
        first = angularMinimumA;
        second = angularMaximumA;
    }

    public void GetAngularJacobianB(out Vector3 first, out Vector3 second)
    {
        first = angularMinimumB;
        second = angularMaximumB;
    }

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

    /// <summary>
    /// The off-diagonal terms are zero because the two rows are solved one after the other, not as
    /// a coupled pair.
    /// </summary>
    public void GetEffectiveMass(out Matrix2x2 effectiveMass) => effectiveMass = new Matrix2x2(this.effectiveMass.X, 0, 0, this.effectiveMass.Y);

    public override void Update(Fix64 dt)
    {
        Entity a = BodyA, b = BodyB;
        basis.SetRotationMatrix(a.OrientationMatrix);
        Vector3 primary = basis.PrimaryAxis, zero = basis.XAxis;
        Matrix3x3.Transform(localTestAxis, b.OrientationMatrix, out worldTestAxis);
        // Each side vector points a quarter turn from its bound toward the allowed side. For a
        // test axis in the hinge plane, its dot product is therefore the sine of the angle past
        // the minimum, or of the angle left before the maximum. With bounds of −45° and 45° and
        // the axis at 60°, dMin is sin 105° = 0.97 and dMax is sin −15° = −0.26, so only the
        // maximum is violated.
        Vector3 minimumSide = Matrix3x3.Transform(zero, Matrix3x3.CreateFromAxisAngle(primary, minimumAngle + ScalarMath.PiOver2));
        Vector3 maximumSide = Matrix3x3.Transform(zero, Matrix3x3.CreateFromAxisAngle(primary, maximumAngle - ScalarMath.PiOver2));
        Fix64 dMin = Vector3.Dot(minimumSide, worldTestAxis);
        Fix64 dMax = Vector3.Dot(maximumSide, worldTestAxis);
        // A range of half a turn or more is the union of the two half planes, a smaller one their
        // intersection. From −135° to 135°, an axis at 100° gives dMin −0.82 and dMax 0.57; it is
        // inside, though one value is negative. A value of exactly 0 lies on the bound and does
        // not count as inside that half plane.
        bool wide = GetDistanceFromMinimum(maximumAngle) >= ScalarMath.Pi;
        bool inside = wide ? dMax > Fix64.Zero || dMin > Fix64.Zero : dMax > Fix64.Zero && dMin > Fix64.Zero;
        if (inside)
        {
            minimumRowActive = false;
            maximumRowActive = false;
            error = default;
            // Dropping the impulse keeps a later violation from being warm started with the push
            // of an old one.
            accumulatedImpulse = default;
            EnterRange();
            return;
        }
        if (wide)
        {
            // Outside a wide range both values are zero or negative, and the larger one marks the
            // nearer bound. With −135° to 135° and the axis at 170°, dMax is −0.57 and dMin −0.82,
            // so the maximum row acts. A tie goes to the minimum.
            if (dMax > dMin)
                OnlyMaximum(dMax);
            else
                OnlyMinimum(dMin);
        }
        else if (dMin <= Fix64.Zero && dMax <= Fix64.Zero)
        {
            // The axis is behind both bounds. With −45° to 45° and the axis at 180°, both values
            // are −0.71 and both rows get an error of 0.71. Errors are sines, not angles.
            minimumRowActive = true;
            maximumRowActive = true;
            error = new Vector2(-dMin, -dMax);
        }
        else if (dMin <= Fix64.Zero)
        {
            OnlyMinimum(dMin);
        }
        else
        {
            OnlyMaximum(dMax);
        }
        isLimitActive = true;
        // This sets softness, which the row masses below and SolveRow read, so it must come before
        // them. The step dt must not be zero.
        SpringSettings.ComputeErrorReductionAndSoftness(dt, Fix64.One / dt, out Fix64 errorReduction, out softness);
        if (minimumRowActive)
        {
            RowJacobian(minimumSide, primary, out angularMinimumA, out angularMinimumB);
            biasVelocity.X = RowBias(error.X, errorReduction, angularMinimumA, angularMinimumB);
        }
        if (maximumRowActive)
        {
            RowJacobian(maximumSide, primary, out angularMaximumA, out angularMaximumB);
            biasVelocity.Y = RowBias(error.Y, errorReduction, angularMaximumA, angularMaximumB);
        }
        effectiveMass.X = RowMass(minimumRowActive, angularMinimumA, angularMinimumB);
        effectiveMass.Y = RowMass(maximumRowActive, angularMaximumA, angularMaximumB);
    }

    private void OnlyMinimum(Fix64 dMin)
    {
        minimumRowActive = true;
        maximumRowActive = false;
        error = new Vector2(-dMin, Fix64.Zero);
        // The idle row loses its impulse, so it starts from zero when it next becomes active.
        accumulatedImpulse.Y = Fix64.Zero;
    }

    private void OnlyMaximum(Fix64 dMax)
    {
        minimumRowActive = false;
        maximumRowActive = true;
        error = new Vector2(Fix64.Zero, -dMax);
        accumulatedImpulse.X = Fix64.Zero;
    }

    /// <summary>
    /// Builds a unit axis about which a positive impulse turns B's test axis toward the side
    /// vector, and so back into the range, while A gets the opposite turn.
    /// </summary>
    private void RowJacobian(in Vector3 side, in Vector3 primary, out Vector3 angularA, out Vector3 angularB)
    {
        angularA = Vector3.Cross(side, worldTestAxis);
        // The cross product vanishes when the test axis points directly away from the side vector,
        // a quarter turn outside the bound. The hinge axis replaces it, since there is no
        // direction left to normalize.
        if (angularA.LengthSquared() < GeometryToolbox.Epsilon)
            angularA = primary;
        angularA.Normalize();
        angularB = -angularA;
    }

    /// <summary>
    /// Error within Margin gives no correction, and the rest is scaled and capped: a reduction of
    /// 10, an error of 0.05 and a margin of 0.01 give 0.4, if the cap allows. The bounce velocity
    /// is compared after the cap, so it may exceed MaxCorrectiveVelocity.
    /// </summary>
    private Fix64 RowBias(Fix64 rowError, Fix64 errorReduction, in Vector3 angularA, in Vector3 angularB)
    {
        Fix64 bias = ScalarMath.Min(errorReduction * ScalarMath.Max(Fix64.Zero, rowError - Margin), MaxCorrectiveVelocity);
        if (Bounciness > Fix64.Zero)
            bias = ScalarMath.Max(bias, ComputeBounceVelocity(-ConstraintMath.AngularVelocity(BodyA, BodyB, angularA, angularB)));
        return bias;
    }

    private Fix64 RowMass(bool active, in Vector3 angularA, in Vector3 angularB) =>
        active ? ConstraintMath.AngularEffectiveMass(BodyA, BodyB, angularA, angularB, softness) : Fix64.One / softness;

    public override void WarmStart()
    {
        Entity a = BodyA, b = BodyB;
        if (a.IsDynamic)
            a.ApplyAngularImpulse(Combined(angularMinimumA, angularMaximumA));
        if (b.IsDynamic)
            b.ApplyAngularImpulse(Combined(angularMinimumB, angularMaximumB));
    }

    /// <summary>
    /// Leaves out a row that is not active, whose Jacobian may be out of date.
    /// </summary>
    private Vector3 Combined(in Vector3 minimumRow, in Vector3 maximumRow) =>
        (minimumRowActive ? minimumRow * accumulatedImpulse.X : default) + (maximumRowActive ? maximumRow * accumulatedImpulse.Y : default);

    /// <summary>
    /// Solves the minimum row before the maximum row, each reading the bodies' velocities afresh,
    /// and returns the summed size of the impulse changes.
    /// </summary>
    public override Fix64 SolveIteration()
    {
        Fix64 total = Fix64.Zero;
        if (minimumRowActive)
            total += SolveRow(angularMinimumA, angularMinimumB, biasVelocity.X, effectiveMass.X, ref accumulatedImpulse.X);
        if (maximumRowActive)
            total += SolveRow(angularMaximumA, angularMaximumB, biasVelocity.Y, effectiveMass.Y, ref accumulatedImpulse.Y);
        return total;
    }

    /// <summary>
    /// Clamps the accumulated impulse rather than the change, so an iteration may take back part of
    /// an earlier push. With 2 accumulated, a mass of 1, a velocity of 5 and no bias or softness,
    /// the sum is −3; it is clamped to 0, −2 is applied and 2 is returned.
    /// </summary>
    private Fix64 SolveRow(in Vector3 angularA, in Vector3 angularB, Fix64 bias, Fix64 mass, ref Fix64 accumulated)
    {
        Entity a = BodyA, b = BodyB;
        Fix64 velocity = ConstraintMath.AngularVelocity(a, b, angularA, angularB);
        Fix64 updated = ScalarMath.Max(accumulated + mass * (-velocity + bias - softness * accumulated), Fix64.Zero);
        Fix64 lambda = updated - accumulated;
        accumulated = updated;
        ConstraintMath.ApplyAngular(a, b, angularA, angularB, lambda);
        return Fix64.Abs(lambda);
    }
}

/// <summary>Keeps the twist of B's basis about the axes, measured against A's basis, between a minimum and a maximum angle.</summary>
public class TwistLimit : JointLimit, IErrorReport1D, IJacobianView1D
{
    private readonly AxisBasis3D basisA = new();
    private readonly AxisBasis2D basisB = new();
    /// <summary>
    /// Zero or above on either side of the range; the Jacobians carry the direction.
    /// </summary>
    private Fix64 accumulatedImpulse;
    private Fix64 biasVelocity;
    private Vector3 angularJacobianA;
    private Vector3 angularJacobianB;
    private Fix64 error;
    private Fix64 maximumAngle;
    private Fix64 minimumAngle;
    private Fix64 effectiveMass;

    /// <summary>A limit without bodies, inactive until set up and activated.</summary>
    public TwistLimit() => IsActive = false;

    public TwistLimit(Entity? connectionA, Entity? connectionB, Vector3 axisA, Vector3 axisB, Fix64 minimumAngle, Fix64 maximumAngle)
    {
        // SetupJointTransforms reads both bodies' orientations, so the connections must be set
        // before it.
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        SetupJointTransforms(axisA, axisB);
        MinimumAngle = minimumAngle;
        MaximumAngle = maximumAngle;
    }

    public AxisBasis3D BasisA => basisA;

    public AxisBasis2D BasisB => basisB;

    /// <summary>The lower bound, wrapped into (−π, π].</summary>
    public Fix64 MinimumAngle
    {
        get => minimumAngle;
        set => minimumAngle = ConstraintMath.WrapIntoHalfOpenRange(value);
    }

    /// <summary>The upper bound, wrapped into (−π, π].</summary>
    public Fix64 MaximumAngle
    {
        get => maximumAngle;
        set => maximumAngle = ConstraintMath.WrapIntoHalfOpenRange(value);
    }

    /// <summary>Sets both bases from the twist axes, as the twist motor does.</summary>
    public void SetupJointTransforms(Vector3 axisA, Vector3 axisB) =>
        ConstraintMath.SetupTwistBases(basisA, basisB, axisA, axisB, BodyA.OrientationMatrix, BodyB.OrientationMatrix);

    /// <summary>
    /// The angle counted from the minimum in the positive direction; with a minimum of 90°, an
    /// angle of −90° is 180° away.
    /// </summary>
    public Fix64 GetDistanceFromMinimum(Fix64 angle) => ConstraintMath.GetDistanceFromMinimum(angle, minimumAngle);

    /// <summary>Whether <paramref name="angle"/> lies in the range, with its distance and the maximum's from the minimum.</summary>
    public bool IsWithinLimits(Fix64 angle, out Fix64 distanceFromMinimum, out Fix64 distanceOfMaximum)
    {
        distanceFromMinimum = GetDistanceFromMinimum(angle);
        distanceOfMaximum = GetDistanceFromMinimum(maximumAngle);
        // Measuring from the minimum lets a range cross ±180°. From 170° to −170° the span is 20°,
        // so 175° at distance 5° is inside and −160° at 30° is not. The maximum itself counts as
        // outside, so equal bounds admit no angle.
        return distanceFromMinimum < distanceOfMaximum;
    }

    /// <summary>The signed error of an angle outside the range: positive toward the minimum, negative toward the maximum.</summary>
    public static Fix64 ComputeTwistError(Fix64 distanceFromMinimum, Fix64 distanceOfMaximum)
    {
        // Picks the shorter way back. With −45° to 45°, an angle of 60° is 105° from the minimum,
        // 15° beyond the maximum and 255° short of the minimum, giving −15°. An angle of −60° is
        // at 345°, so 15° is the shorter way and the error is +15°. A tie goes to the maximum.
        Fix64 backward = ScalarMath.TwoPi - distanceFromMinimum;
        Fix64 beyond = distanceFromMinimum - distanceOfMaximum;
        return beyond > backward ? backward : -beyond;
    }

    public Fix64 RelativeVelocity => isLimitActive ? ConstraintMath.AngularVelocity(BodyA, BodyB, angularJacobianA, angularJacobianB) : Fix64.Zero;

    public Fix64 TotalImpulse => accumulatedImpulse;

    /// <summary>Positive below the minimum, negative above the maximum.</summary>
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
        // Both bases need their world axes refreshed before the twist between them is measured.
        basisA.SetRotationMatrix(a.OrientationMatrix);
        basisB.SetRotationMatrix(b.OrientationMatrix);
        Fix64 angle = ConstraintMath.MeasureTwist(basisA, basisB);
        if (IsWithinLimits(angle, out Fix64 distanceFromMinimum, out Fix64 distanceOfMaximum))
        {
            error = Fix64.Zero;
            accumulatedImpulse = Fix64.Zero;
            EnterRange();
            return;
        }
        isLimitActive = true;
        error = ComputeTwistError(distanceFromMinimum, distanceOfMaximum);
        Vector3 sum = basisA.PrimaryAxis + basisB.PrimaryAxis;
        if (sum.LengthSquared() < GeometryToolbox.Epsilon)
        {
            // Opposite axes: there is no twist to measure, and nothing runs this step.
            RunsInSolver = false;
            return;
        }
        sum.Normalize();
        // A positive impulse must always lead back into the range: below the minimum it turns B
        // positively about the shared axis, otherwise negatively. An angle exactly at the maximum
        // has error 0 and takes the second branch.
        if (error > Fix64.Zero)
        {
            angularJacobianB = sum;
            angularJacobianA = -sum;
        }
        else
        {
            angularJacobianA = sum;
            angularJacobianB = -sum;
        }
        SpringSettings.ComputeErrorReductionAndSoftness(dt, Fix64.One / dt, out Fix64 errorReduction, out softness);
        // The error's sign is already in the Jacobians, so only its size beyond Margin matters
        // here.
        biasVelocity = ScalarMath.Min(errorReduction * ScalarMath.Max(Fix64.Zero, Fix64.Abs(error) - Margin), MaxCorrectiveVelocity);
        if (Bounciness > Fix64.Zero)
            biasVelocity = ScalarMath.Max(biasVelocity, ComputeBounceVelocity(-ConstraintMath.AngularVelocity(a, b, angularJacobianA, angularJacobianB)));
        effectiveMass = ConstraintMath.AngularEffectiveMass(a, b, angularJacobianA, angularJacobianB, softness);
    }

    public override void WarmStart() => ConstraintMath.ApplyAngular(BodyA, BodyB, angularJacobianA, angularJacobianB, accumulatedImpulse);

    public override Fix64 SolveIteration()
    {
        Entity a = BodyA, b = BodyB;
        Fix64 velocity = ConstraintMath.AngularVelocity(a, b, angularJacobianA, angularJacobianB);
        // The zero floor applies to the running total, so a negative change can undo earlier
        // impulse but never reverse the push.
        Fix64 updated = ScalarMath.Max(accumulatedImpulse + effectiveMass * (-velocity + biasVelocity - softness * accumulatedImpulse), Fix64.Zero);
        Fix64 lambda = updated - accumulatedImpulse;
        accumulatedImpulse = updated;
        ConstraintMath.ApplyAngular(a, b, angularJacobianA, angularJacobianB, lambda);
        return Fix64.Abs(lambda);
    }
}
