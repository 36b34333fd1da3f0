/*
 * Checks the jacobian rows and velocity bias that the IK joints and limits compute from the poses
 * of two bones. A typical test builds bones with IkFixtures, constructs a constraint on them,
 * calls IkFixtures.Prepare and then reads the jacobians and VelocityBias. Constructors capture
 * local axes and anchors from the pose they are given, so tests that need a departure from that
 * pose move a bone after construction. When a pose or bound changes later, UpdateJacobians runs
 * before the bias is read again. Raw values are fixed-point, with 4294967296 standing for 1.
 */
using Qor_EnginePhysics.Ik;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Ik;

public class IkJointAndLimitTests
{
    private static readonly Vector3 up = new(0, 1, 0);

    /// <summary>
    /// Single-axis constraints put their direction in the first matrix row, so this row alone shows
    /// which way they push.
    /// </summary>
    private static Vector3 Row1(Matrix3x3 m) => new(m.M11, m.M12, m.M13);

    [Fact]
    public void AFixedDistanceJointWithCoincidentAnchorsHasAnEmptyRow()
    {
        // Both world anchors are the same point, so the captured distance is 0 and there is no
        // direction to build a row from. The row must then be zero, and solving must add no
        // impulse.
        IkFixedDistanceJoint joint = new(IkFixtures.Bone(0, 0, 0), IkFixtures.Bone(0, 1, 0), new Vector3(0, 0.5m, 0), new Vector3(0, 0.5m, 0));
        IkFixtures.Prepare(joint);
        Assert.Equal(Fix64.Zero, joint.Distance);
        Assert.Equal(default, joint.LinearJacobianA);
        Assert.Equal(default, joint.AngularJacobianB);
        Assert.Equal(default, joint.VelocityBias);
        joint.SolveVelocity();
        Assert.Equal(default, joint.AccumulatedImpulse);
        // The setter raises a negative distance to 0 instead of throwing.
        joint.Distance = -1;
        Assert.Equal(Fix64.Zero, joint.Distance);
    }

    [Fact]
    public void AFixedAngleJointAtItsGoalHasNoBias()
    {
        // The bones start with different orientations, so the goal is their relative rotation at
        // construction and not a shared orientation. Rounding in the quaternion products leaves a
        // tiny residue, hence the bound of 16 raw units on the squared length.
        IkBone a = IkFixtures.Bone(0, 0, 0, new Vector3(1, 0, 0), 0.3m), b = IkFixtures.Bone(0, 1, 0, new Vector3(0, 0, 1), 0.6m);
        IkFixedAngleJoint joint = new(a, b);
        IkFixtures.Prepare(joint);
        Assert.InRange(joint.VelocityBias.LengthSquared().RawValue, 0, 16);
        Assert.Equal(Matrix3x3.GetIdentity(), joint.AngularJacobianA);
        Assert.Equal(Matrix3x3.CreateScale(-1), joint.AngularJacobianB);

        // With both bones unrotated there is nothing to round, so the bias is exactly zero.
        IkFixedAngleJoint exact = new(IkFixtures.Bone(0, 0, 0), IkFixtures.Bone(0, 1, 0));
        IkFixtures.Prepare(exact);
        Assert.Equal(default, exact.VelocityBias);
    }

    [Fact]
    public void AHingeAlongYTakesZAsItsFirstConstrainedAxis()
    {
        // With Y free, the constrained axes are Z and then Y × Z = X. Their order decides which
        // bias component reports which error.
        IkHingeJoint hinge = new(IkFixtures.Bone(0, 0, 0), IkFixtures.Bone(0, 1, 0), up);
        Assert.Equal(new Vector3(0, 0, 1), hinge.LocalConstrainedAxis1);
        Assert.Equal(Vector3.Cross(up, new Vector3(0, 0, 1)), hinge.LocalConstrainedAxis2);

        // Turning B about the free axis leaves no error; turning it about X does.
        IkHingeJoint turned = new(IkFixtures.Bone(0, 0, 0), IkFixtures.Bone(0, 1, 0), up);
        // Tilting B about X moves its free axis within the YZ plane, so the error lies along X.
        // That is the second constrained axis, so it appears in VelocityBias.Y while
        // VelocityBias.X stays exactly 0.
        turned.BoneB.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), 0.2m);
        IkFixtures.Prepare(turned);
        Assert.Equal(Fix64.Zero, turned.VelocityBias.X);
        Assert.NotEqual(Fix64.Zero, turned.VelocityBias.Y);
        turned.BoneB.Orientation = Quaternion.CreateFromAxisAngle(up, 0.2m);
        turned.UpdateJacobians();
        Assert.InRange(turned.VelocityBias.LengthSquared().RawValue, 0, 16);
    }

    [Fact]
    public void PerpendicularAxesThatAreParallelGiveAnEmptyRow()
    {
        // Parallel axes have a zero cross product, so there is no axis to turn about and both rows
        // and the effective mass are empty. The bias is still computed: the angle 0 minus the goal
        // of π/2, times the correction factor.
        IkPerpendicularAxesJoint joint = new(IkFixtures.Bone(0, 0, 0), IkFixtures.Bone(0, 1, 0), up, up);
        IkFixtures.Prepare(joint);
        Assert.Equal(default, joint.AngularJacobianA);
        Assert.Equal(default, joint.AngularJacobianB);
        Assert.Equal(default, joint.EffectiveMass);
        Assert.Equal(-Fix64.PiOver2 * joint.ErrorCorrectionFactor, joint.VelocityBias.X);
    }

    [Fact]
    public void TwistsOneWayAndTheOtherGiveBiasesOfOppositeSign()
    {
        // B turns only after the joint exists, so the measurement axes are taken in the untwisted
        // pose and the whole angle counts as error.
        Fix64 BiasFor(Fix64 angle)
        {
            IkTwistLockJoint joint = new(IkFixtures.Bone(0, 0, 0), IkFixtures.Bone(0, 1, 0), up, up);
            joint.BoneB.Orientation = Quaternion.CreateFromAxisAngle(up, angle);
            IkFixtures.Prepare(joint);
            return joint.VelocityBias.X;
        }
        // The cast comes before the minus sign, so both angles have the same raw magnitude and the
        // biases can be compared to within 64 raw units.
        Fix64 positive = BiasFor(0.3m), negative = BiasFor(-(Fix64)0.3m);
        Assert.True(positive != Fix64.Zero);
        Assert.Equal(-Fix64.SignAsInt(positive), Fix64.SignAsInt(negative));
        Assert.InRange((positive + negative).RawValue, -64, 64);
    }

    /// <summary>
    /// With the range [1, 3] the middle is 2. Distance 2.5 is nearer the maximum: 2.5 − 3 = −0.5,
    /// row along +X. Distance 1.5 is nearer the minimum: 1 − 1.5 = −0.5, row along −X. The middle
    /// itself counts as the lower half, giving 1 − 2 = −1. A negative bias is the room left before
    /// the bound.
    /// </summary>
    public static TheoryData<decimal, long, int> RangeCases => new()
    {
        // distance of B, expected bias (raw, 0 marks the k-scaled branches checked below), direction sign
        { 2m, -4294967296, -1 },
        { 2.5m, -2147483648, 1 },
        { 1.5m, -2147483648, -1 },
    };

    [Theory]
    [MemberData(nameof(RangeCases))]
    public void InsideTheRangeTheBiasIsTheRawDistanceToTheNearerBound(decimal distance, long biasRaw, int sign)
    {
        IkBone a = IkFixtures.Bone(0, 0, 0), b = IkFixtures.Bone(distance, 0, 0);
        IkDistanceRangeLimit limit = new(a, b, a.Position, b.Position, 1, 3);
        IkFixtures.Prepare(limit);
        Assert.Equal(biasRaw, limit.VelocityBias.X.RawValue);
        Assert.Equal(new Vector3(sign, 0, 0), Row1(limit.LinearJacobianA));
    }

    [Fact]
    public void OutsideTheRangeTheBiasIsScaledByTheErrorCorrection()
    {
        IkBone a = IkFixtures.Bone(0, 0, 0), far = IkFixtures.Bone(4, 0, 0), near = IkFixtures.Bone(0.5m, 0, 0);
        // Distance 4 exceeds the maximum 3 by 1, so the bias turns positive and is scaled, with
        // the row along +X. The squeezed case lacks 0.5 to the minimum 1 and its row points along
        // −X.
        IkDistanceRangeLimit stretched = new(a, far, a.Position, far.Position, 1, 3);
        IkFixtures.Prepare(stretched);
        Assert.Equal((Fix64)1 * stretched.ErrorCorrectionFactor, stretched.VelocityBias.X);
        Assert.Equal(new Vector3(1, 0, 0), Row1(stretched.LinearJacobianA));
        IkDistanceRangeLimit squeezed = new(a, near, a.Position, near.Position, 1, 3);
        IkFixtures.Prepare(squeezed);
        Assert.Equal((Fix64)0.5m * squeezed.ErrorCorrectionFactor, squeezed.VelocityBias.X);
        Assert.Equal(new Vector3(-1, 0, 0), Row1(squeezed.LinearJacobianA));

        // Distance 0 is below the minimum 1, but coincident anchors give no direction, so the bias
        // is cleared along with the row.
        IkDistanceRangeLimit coincident = new(a, IkFixtures.Bone(0, 0, 0), a.Position, a.Position, 1, 3);
        IkFixtures.Prepare(coincident);
        Assert.Equal(default, coincident.LinearJacobianA);
        Assert.Equal(default, coincident.VelocityBias);
        coincident.MinimumDistance = -2;
        Assert.Equal(Fix64.Zero, coincident.MinimumDistance);
    }

    [Fact]
    public void AnAxisOffsetLimitMeasuresInUnitsOfItsDirectionsLength()
    {
        IkBone a = IkFixtures.Bone(0, 0, 0), b = IkFixtures.Bone(1, 0, 0);
        // The direction is not normalized: (1, 0, 0) · (2, 0, 0) = 2. The bias is 0 − 2 = −2, and
        // the row is the negated direction at its full length.
        IkAxisOffsetLimit limit = new(a, b, a.Position, new Vector3(2, 0, 0), b.Position, 0, 5);
        IkFixtures.Prepare(limit);
        // Offset 1 along a direction of length 2 reads 2, below the middle of [0, 5]: branch 4.
        Assert.Equal(-(Fix64)2, limit.VelocityBias.X);
        Assert.Equal(new Vector3(-2, 0, 0), Row1(limit.LinearJacobianA));
        // An offset along an axis has a sign, so a negative minimum is kept here, unlike the
        // minimum of the distance range.
        limit.MinimumDistance = -1;
        Assert.Equal(-(Fix64)1, limit.MinimumDistance);
    }

    [Fact]
    public void ASwingLimitOfZeroPushesAsSoonAsTheAxesDifferWithAnUnnormalizedRow()
    {
        IkBone a = IkFixtures.Bone(0, 0, 0), b = IkFixtures.Bone(0, 1, 0);
        IkSwingAngleLimit limit = new(a, b, up, up, 0);
        // Swinging by 0.4 about Z makes the cross product of the axes (0, 0, sin 0.4), about 0.39
        // long. The row keeps that length.
        b.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), 0.4m);
        IkFixtures.Prepare(limit);
        Vector3 axisB = Quaternion.Transform(up, b.Orientation);
        // Rounding can push the dot product just past 1, so it is clamped to the domain of Acos.
        Fix64 angle = Fix64.Acos(ScalarMath.Clamp(Vector3.Dot(up, axisB), -1, Fix64.One));
        Assert.Equal(angle * limit.ErrorCorrectionFactor, limit.VelocityBias.X);
        Assert.Equal(Vector3.Cross(up, axisB), Row1(limit.AngularJacobianA));
        Assert.True(Row1(limit.AngularJacobianA).LengthSquared() < Fix64.One);

        limit.MaximumAngle = angle;
        limit.UpdateJacobians();
        Assert.Equal(Fix64.Zero, limit.VelocityBias.X);
        // One radian of room gives angle − maximum = −1, without the correction factor that
        // applies beyond the bound.
        limit.MaximumAngle = angle + 1;
        limit.UpdateJacobians();
        Assert.Equal(-(Fix64)1, limit.VelocityBias.X);
        limit.MaximumAngle = -1;
        Assert.Equal(Fix64.Zero, limit.MaximumAngle);
    }

    [Fact]
    public void ATwistLimitAtItsBoundHasNoBiasAndPushesOnlyAbove()
    {
        IkBone a = IkFixtures.Bone(0, 0, 0), b = IkFixtures.Bone(0, 1, 0);
        IkTwistAngleLimit limit = new(a, b, up, up, 0.2m);
        // The twist runs in the negative sense. TwistAngle reports that through its out flag, and
        // the limit compares the angle, about 0.5, with 0.2.
        b.Orientation = Quaternion.CreateFromAxisAngle(up, -(Fix64)0.5m);
        IkFixtures.Prepare(limit);
        Fix64 angle = IkMath.TwistAngle(up, up, limit.MeasurementAxisA, limit.MeasurementAxisB, out bool negative);
        Assert.True(negative);
        Assert.Equal((angle - (Fix64)0.2m) * limit.ErrorCorrectionFactor, limit.VelocityBias.X);
        // The twist is the other way round: the row turns with it.
        Assert.True(limit.AngularJacobianA.M12 < Fix64.Zero);

        limit.MaximumAngle = angle;
        limit.UpdateJacobians();
        Assert.Equal(Fix64.Zero, limit.VelocityBias.X);
        limit.MaximumAngle = angle + 1;
        limit.UpdateJacobians();
        Assert.Equal(-(Fix64)1, limit.VelocityBias.X);
    }

    [Fact]
    public void LineAndPlaneJointsMeasureTheAnchorOffTheirLineAndPlane()
    {
        IkBone a = IkFixtures.Bone(0, 0, 0), b = IkFixtures.Bone(0, 2, 0);
        IkLineJoint line = new(a, b, a.Position, up, b.Position);
        Assert.Equal(new Vector3(0, 0, -1), line.LocalRestrictedAxis1);
        // B moves 0.5 along Z, against the first restricted axis (0, 0, −1), so the first error is
        // −0.5 and the second is 0. The distance 2 along the line itself is free.
        b.Position = new Vector3(0, 2, 0.5m);
        IkFixtures.Prepare(line);
        Assert.Equal(Fix64.Zero, line.VelocityBias.Y);
        Assert.Equal(-(Fix64)0.5m * line.ErrorCorrectionFactor, line.VelocityBias.X);

        IkBone c = IkFixtures.Bone(0, 0, 0), d = IkFixtures.Bone(1, 0, 0);
        IkPlaneJoint plane = new(c, d, c.Position, up, d.Position);
        // Rising 0.25 along the plane's normal is the whole error, and the row is that normal.
        d.Position = new Vector3(1, 0.25m, 0);
        IkFixtures.Prepare(plane);
        Assert.Equal((Fix64)0.25m * plane.ErrorCorrectionFactor, plane.VelocityBias.X);
        Assert.Equal(up, Row1(plane.LinearJacobianA));
    }

    [Fact]
    public void WorldAnchorsAndAxesAreKeptInTheOwningBonesFrame()
    {
        // Bone A is turned a quarter turn about Z, so the world offset (0, 1, 0) from its position
        // is stored locally as (1, 0, 0).
        IkBone a = IkFixtures.Bone(1, 0, 0, new Vector3(0, 0, 1), Fix64.PiOver2), b = IkFixtures.Bone(0, 1, 0);
        IkPointJoint joint = new(a, b, new Vector3(1, 1, 0));
        Assert.InRange((joint.LocalOffsetA - new Vector3(1, 0, 0)).LengthSquared().RawValue, 0, 64);
        Assert.InRange((joint.OffsetA - new Vector3(0, 1, 0)).LengthSquared().RawValue, 0, 64);
        // Moving the bone without turning it leaves the world offset unchanged, because the offset
        // is relative to the bone's position.
        a.Position += new Vector3(5, 0, 0);
        Assert.InRange((joint.OffsetA - new Vector3(0, 1, 0)).LengthSquared().RawValue, 0, 64);
    }
}
