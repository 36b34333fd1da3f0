/*
 * Drives angular joints directly on a pair of boxes, without a space. Update computes error and
 * bias from the current orientations, while Steps.Run lets the joint act on the velocities for one
 * or more steps. Poses are set by hand between calls, so Error describes a new orientation only
 * after another Update.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.Constraints;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Constraints;

public class AngularJointTests
{
    private static readonly Fix64 dt = OptionalFixtures.Step;

    [Fact]
    public void ANoRotationJointStartsWithoutErrorWhateverTheOrientations()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        a.Orientation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, -2, 0.5m)), 2.4m);
        b.Orientation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0, 1, 3)), -0.9m);
        // Built after both boxes are turned, so the zero error below shows that the constructor
        // takes the current relative orientation as the rest pose.
        var joint = new NoRotationJoint(a, b);
        joint.Update(dt);
        Assert.Equal(Vector3.GetZero(), joint.Error);
        Assert.Equal(Vector3.GetZero(), joint.BiasVelocity);

        Quaternion set = Quaternion.Normalize(new Quaternion(0.1m, 0.2m, 0.3m, 0.9m));
        joint.InitialOrientationA = set;
        Assert.Equal(set, joint.InitialOrientationA);

        // Only b spins, so the joint has a relative velocity to remove. The check compares the two
        // velocities instead of expecting rest, since a may take over part of the spin.
        b.AngularVelocity = new Vector3(0, 0, 1);
        joint.InitialOrientationA = a.Orientation;
        Steps.Run(joint, dt, 20);
        Assert.True(Steps.Near(b.AngularVelocity - a.AngularVelocity, Vector3.GetZero(), 0.01m), $"{b.AngularVelocity} {a.AngularVelocity}");
    }

    [Fact]
    public void ASwivelJointWithPerpendicularAxesHasNoErrorAndParallelAxesGiveZeroJacobians()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        var joint = new SwivelAngularJoint(a, b, new Vector3(0, 0, 1), new Vector3(1, 0, 0));
        joint.Update(dt);
        Assert.Equal(Fix64.Zero, joint.Error);
        Assert.Equal(Fix64.Zero, joint.BiasVelocity);

        // The cross product of (0,0,1) and (0,0,2) is zero, so no direction square to both axes
        // exists to act along.
        var parallel = new SwivelAngularJoint(a, b, new Vector3(0, 0, 1), new Vector3(0, 0, 2));
        b.AngularVelocity = new Vector3(1, 0, 0);
        Steps.Run(parallel, dt);
        parallel.GetAngularJacobianA(out Vector3 row);
        Assert.Equal(Vector3.GetZero(), row);
        // The impulse still accumulates against the bias (the mass is 1 / softness), but zero rows apply none of it.
        Assert.Equal(new Vector3(1, 0, 0), b.AngularVelocity);
        Assert.Equal(Vector3.GetZero(), a.AngularVelocity);
    }

    [Fact]
    public void ATwistJointMeasuresTwistButNotSwing()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        var joint = new TwistJoint(a, b, new Vector3(1, 0, 0), new Vector3(1, 0, 0));
        joint.Update(dt);
        Assert.Equal(Fix64.Zero, joint.Error);

        // Turning about z tilts b's x axis by 0.6 without rolling b around it, so the twist must
        // stay near zero.
        b.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), 0.6m);
        joint.Update(dt);
        Assert.True(Fix64.Abs(joint.Error) < 0.0001m, $"swing gave {joint.Error}");

        // Replaces the swing instead of adding to it, which leaves a pure turn of 0.5 about the
        // twist axis.
        b.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), 0.5m);
        joint.Update(dt);
        // The engine's arc tangent is a rational approximation, about 4e-3 off.
        Assert.True(Steps.Near(Fix64.Abs(joint.Error), 0.5m, 0.005m), $"twist gave {joint.Error}");

        // With b back at identity the two axes are 180 degrees apart, where no single shortest
        // swing aligns them and twist has no definite value. Update then takes the joint out of
        // the solver.
        var opposite = new TwistJoint(a, b, new Vector3(1, 0, 0), new Vector3(-1, 0, 0));
        b.Orientation = Quaternion.GetIdentity();
        opposite.Update(dt);
        Assert.False(opposite.RunsInSolver);
    }

    [Fact]
    public void ARevoluteJointKeepsTheFreeAxesParallelAndTakesItsAxesFromUnitXForAnUpAxis()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        // For the free axis Y the expected pair is X × Y = Z, then Y × Z = X.
        var up = new RevoluteAngularJoint(a, b, new Vector3(0, 1, 0));
        Assert.Equal(new Vector3(0, 0, 1), up.LocalConstrainedAxis1);
        Assert.Equal(new Vector3(1, 0, 0), up.LocalConstrainedAxis2);

        var joint = new RevoluteAngularJoint(a, b, new Vector3(0, 0, 1));
        // The x part must be removed, while the z part lies along the free axis and must survive
        // as a relative speed of 2.
        b.AngularVelocity = new Vector3(1, 0, 2);
        Steps.Run(joint, dt, 20);
        Vector3 relative = b.AngularVelocity - a.AngularVelocity;
        Assert.True(Fix64.Abs(relative.X) < 0.01m && Fix64.Abs(relative.Y) < 0.01m, $"{relative}");
        Assert.True(Steps.Near(relative.Z, 2, 0.01m), $"{relative}");
        joint.GetEffectiveMass(out Matrix2x2 mass);
        Assert.True(mass.M11 > Fix64.Zero && mass.M22 > Fix64.Zero);
    }
}
