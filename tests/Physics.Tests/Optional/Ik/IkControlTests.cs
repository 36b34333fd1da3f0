/*
 * Tests the controls that pull single bones toward goals, and the motors and constraints they
 * wrap. Some tests only set properties and read what the control passes on to its parts. Others
 * hand controls to a solver and look at the pose the bone ends with, and one prepares a motor by
 * hand in the order the solve needs.
 */
using Qor_EnginePhysics.Ik;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Ik;

public class IkControlTests
{
    [Fact]
    public void APoseControlTakesTheBonesOrientationAsItsGoalOnce()
    {
        // The bone starts turned, so a goal copied from it can be told apart from the identity.
        IkBone bone = IkFixtures.Bone(0, 0, 0, new Vector3(0, 1, 0), 0.5m);
        IkPoseControl control = new() { TargetBone = bone };
        Assert.Equal(bone.Orientation, control.AngularMotor.TargetOrientation);
        Assert.Same(bone, control.LinearMotor.TargetBone);
        Assert.Same(bone, control.AngularMotor.TargetBone);
        Quaternion goal = bone.Orientation;
        // The goal was copied when the bone was assigned. Turning the bone later must not move it,
        // and neither must taking the bone away below.
        bone.Orientation = Quaternion.GetIdentity();
        control.LinearMotor.TargetPosition = new Vector3(3, 0, 0);
        Assert.Equal(goal, control.AngularMotor.TargetOrientation);
        control.TargetBone = null!;
        Assert.Equal(goal, control.AngularMotor.TargetOrientation);

        control.MaximumForce = 7;
        Assert.Equal((Fix64)7, control.LinearMotor.MaximumForce);
        Assert.Equal((Fix64)7, control.AngularMotor.MaximumForce);
    }

    [Fact]
    public void AnAlignConstraintAlongYCrossesWithX()
    {
        IkAxisAlignConstraint align = new() { FreeAxis = new Vector3(0, 1, 0) };
        // Crossing Y with X gives (0, 0, -1), and crossing Y with that gives (-1, 0, 0), so the
        // three axes stand at right angles to each other.
        Assert.Equal(Vector3.Normalize(Vector3.Cross(new Vector3(0, 1, 0), new Vector3(1, 0, 0))), align.ConstrainedAxis1);
        Assert.Equal(new Vector3(0, 0, -1), align.ConstrainedAxis1);
        Assert.Equal(Vector3.Cross(new Vector3(0, 1, 0), align.ConstrainedAxis1), align.ConstrainedAxis2);
        // Along Z the first axis is -X, which is Z × Y and not Z × X; X serves as the partner in
        // the case above, where Y × Y would be zero. The length of 2 drops out through
        // normalising.
        align.FreeAxis = new Vector3(0, 0, 2);
        Assert.Equal(new Vector3(-1, 0, 0), align.ConstrainedAxis1);
    }

    [Fact]
    public void AControlWithoutForceExertsNothing()
    {
        IkBone bone = IkFixtures.Bone(0, 0, 0);
        IkPointDragControl drag = IkFixtures.Drag(bone, new Vector3(5, 0, 0));
        drag.MaximumForce = 0;
        new IkSolver().SolveControls([drag]);
        Assert.Equal(default, bone.Position);

        // The same drag with its default force brings the bone past 4 of the 5 units, which shows
        // that the bone above stayed put for lack of force.
        IkBone free = IkFixtures.Bone(0, 0, 0);
        new IkSolver().SolveControls([IkFixtures.Drag(free, new Vector3(5, 0, 0))]);
        Assert.True(free.Position.X > (Fix64)4);
    }

    [Fact]
    public void AnOrientationMotorAtItsTargetHasNoBias()
    {
        IkBone bone = IkFixtures.Bone(0, 0, 0, new Vector3(1, 0, 0), 0.25m);
        IkOrientationMotor motor = new() { TargetBone = bone, TargetOrientation = bone.Orientation };
        // UpdateJacobians also sets the velocity bias, so the inertia and the step factors are
        // prepared before it.
        bone.UpdateInertiaTensor();
        motor.Preupdate(1, 1);
        motor.UpdateJacobians();
        // The rotation left between two equal orientations is computed with rounding, so a few raw
        // units may remain.
        Assert.InRange(motor.VelocityBias.LengthSquared().RawValue, 0, 16);
        Assert.Equal(Matrix3x3.GetIdentity(), motor.AngularJacobian);

        IkOrientationMotor identity = new() { TargetBone = IkFixtures.Bone(0, 0, 0), TargetOrientation = Quaternion.GetIdentity() };
        identity.UpdateJacobians();
        Assert.Equal(default, identity.VelocityBias);
    }

    [Fact]
    public void EveryControlBuildsItsConstraintsWithDampingOne()
    {
        Assert.Equal(Fix64.One, new IkPointDragControl().LinearMotor.Damping);
        Assert.Equal(Fix64.One, new IkAxisInPlaneControl().PlaneConstraint.Damping);
        Assert.Equal(Fix64.One, new IkAxisAlignControl().AlignConstraint.Damping);
        IkPoseControl pose = new();
        Assert.Equal(Fix64.One, pose.LinearMotor.Damping);
        Assert.Equal(Fix64.One, pose.AngularMotor.Damping);
        // A motor made on its own keeps the general default of 16, so the damping of one comes
        // from the control that builds it.
        Assert.Equal((Fix64)16, new IkPositionMotor().Damping);
    }

    [Fact]
    public void ControlsTurnTheirBonesTowardTheirGoals()
    {
        // Turned by 0.5 about Z, the bone's own X axis starts with an X part of cos 0.5, about
        // 0.88. To lie in the plane whose normal is X, that part has to go to zero.
        IkBone inPlane = IkFixtures.Bone(0, 0, 0, new Vector3(0, 0, 1), 0.5m);
        IkAxisInPlaneControl plane = new() { TargetBone = inPlane };
        plane.PlaneConstraint.PlaneNormal = new Vector3(1, 0, 0);
        plane.PlaneConstraint.BoneLocalAxis = new Vector3(1, 0, 0);
        IkBone aligned = IkFixtures.Bone(3, 0, 0);
        IkAxisAlignControl align = new() { TargetBone = aligned };
        align.AlignConstraint.FreeAxis = new Vector3(1, 0, 0);
        // The bone's Y axis starts at a right angle to the X axis it should line up with, so the
        // solve has to turn it by a quarter turn.
        align.AlignConstraint.BoneLocalAxis = new Vector3(0, 1, 0);
        new IkSolver().SolveControls([plane, align]);

        Vector3 planeAxis = Quaternion.Transform(new Vector3(1, 0, 0), inPlane.Orientation);
        // The solve only approaches the goal, so one hundredth is allowed here.
        Assert.InRange(Fix64.Abs(planeAxis.X).RawValue, 0, Fix64.One.RawValue / 100);
        Vector3 alignedAxis = Quaternion.Transform(new Vector3(0, 1, 0), aligned.Orientation);
        // Either direction along X counts as aligned, hence the absolute value.
        Assert.True(Fix64.Abs(alignedAxis.X) > (Fix64)0.99m);
    }

    [Fact]
    public void APositionMotorsOffsetReadsInWorldAxes()
    {
        // After a quarter turn about Z the bone's own X axis points along world Y. The world
        // offset (0, 1, 0) is therefore stored as the local (1, 0, 0) and turned back when read.
        // The bone's position at x = 4 plays no part.
        IkBone bone = IkFixtures.Bone(4, 0, 0, new Vector3(0, 0, 1), Fix64.PiOver2);
        IkPositionMotor motor = new() { TargetBone = bone };
        motor.Offset = new Vector3(0, 1, 0);
        Assert.InRange((motor.LocalOffset - new Vector3(1, 0, 0)).LengthSquared().RawValue, 0, 64);
        Assert.InRange((motor.Offset - new Vector3(0, 1, 0)).LengthSquared().RawValue, 0, 64);
    }
}
