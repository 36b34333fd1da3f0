/*
 * Tests the constraints that act on a single body: the angular and linear speed limits, and the
 * point and orientation motors. Each is solved without a space, through Steps.Run or by calling
 * Update, WarmStart and SolveIteration directly, so velocities change but positions and
 * orientations do not advance. Update computes the error, bias and softness, and the iterations
 * build up TotalImpulse. The two groups treat that impulse differently: a speed limit discards it
 * on warm start, while the point motor keeps it when it is assigned the same body again.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.Constraints;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Constraints;

public class SpeedLimitTests
{
    private static readonly Fix64 dt = OptionalFixtures.Step;

    public static TheoryData<bool> Kinds => [true, false];

    /// <summary>
    /// Gives the body its velocity and pairs the matching limit with a function that reads that
    /// velocity back. The function reads the body on each call, so a test sees the value after
    /// solving and not the one set here.
    /// </summary>
    private static (SpeedLimit Limit, Func<Vector3> Velocity) Make(bool angular, Entity body, Fix64 cap, Vector3 velocity)
    {
        if (angular)
        {
            body.AngularVelocity = velocity;
            return (new AngularSpeedLimit(body, cap), () => body.AngularVelocity);
        }
        body.LinearVelocity = velocity;
        return (new LinearSpeedLimit(body, cap), () => body.LinearVelocity);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ABodyExactlyAtTheCapGetsNothing(bool angular)
    {
        Entity body = OptionalFixtures.DynamicBox();
        (SpeedLimit limit, Func<Vector3> velocity) = Make(angular, body, 2, new Vector3(0, 2, 0));
        limit.Update(dt);
        limit.WarmStart();
        Assert.Equal(Fix64.Zero, limit.SolveIteration());
        Assert.Equal(new Vector3(0, 2, 0), velocity());
        Assert.Equal(Vector3.GetZero(), limit.TotalImpulse);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AtTwiceTheCapTheFirstIterationHalvesTheVelocity(bool angular)
    {
        Entity body = OptionalFixtures.DynamicBox();
        (SpeedLimit limit, Func<Vector3> velocity) = Make(angular, body, 2, new Vector3(4, 0, 0));
        limit.Update(dt);
        limit.WarmStart();
        Assert.True(limit.SolveIteration() > Fix64.Zero);
        // −w / 2 through the effective mass, which the softness makes a little smaller than the body's own.
        Assert.True(Steps.Near(velocity(), new Vector3(2, 0, 0), 0.002m), $"{velocity()}");
        // The impulse that would remove the excess of 2 falls slightly short because of the
        // softness, so one iteration ends just above the cap and never below it.
        Assert.True(velocity().X > (Fix64)2);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AZeroMaximumForceGivesNoNetImpulse(bool angular)
    {
        Entity body = OptionalFixtures.DynamicBox();
        (SpeedLimit limit, Func<Vector3> velocity) = Make(angular, body, 1, new Vector3(0, 0, 5));
        limit.MaximumForce = -1;
        Assert.Equal(Fix64.Zero, limit.MaximumForce);
        Steps.Run(limit, dt);
        Assert.Equal(new Vector3(0, 0, 5), velocity());
        Assert.Equal(Vector3.GetZero(), limit.TotalImpulse);
    }

    [Fact]
    public void BuiltWithoutArgumentsTheCapIsZeroSoEveryMotionIsResisted()
    {
        var limit = new AngularSpeedLimit();
        Assert.False(limit.IsActive);
        Assert.Equal(Fix64.Zero, limit.MaximumSpeed);
        Entity body = OptionalFixtures.DynamicBox();
        body.AngularVelocity = new Vector3(0.01m, 0, 0);
        // A limit built without a body starts inactive, so both the body and the active flag have
        // to be set before it is run.
        limit.Entity = body;
        limit.IsActive = true;
        Steps.Run(limit, dt);
        Assert.True(Fix64.Abs(body.AngularVelocity.X) < 0.0001m, $"{body.AngularVelocity}");
    }

    [Fact]
    public void WarmStartingClearsTheImpulseAndTheForceSetterLeavesTheBodyAsleep()
    {
        Entity body = OptionalFixtures.DynamicBox();
        body.LinearVelocity = new Vector3(3, 0, 0);
        var limit = new LinearSpeedLimit(body, 1);
        limit.Update(dt);
        // Iterating without a warm start leaves an impulse in place. The later WarmStart must
        // clear it without applying it, which the unchanged velocity shows.
        limit.SolveIteration();
        Assert.NotEqual(Vector3.GetZero(), limit.TotalImpulse);
        Vector3 before = body.LinearVelocity;
        limit.WarmStart();
        Assert.Equal(Vector3.GetZero(), limit.TotalImpulse);
        Assert.Equal(before, body.LinearVelocity);

        // Unlike the motor settings, whose setters wake the owner, the setters of a speed limit
        // leave a sleeping body alone even when the value changes.
        Steps.Sleep(body);
        limit.MaximumForce = 7;
        limit.MaximumSpeed = -2;
        Assert.False(body.IslandMember.IsActive);
        Assert.Equal(Fix64.Zero, limit.MaximumSpeed);
        Assert.Equal((Fix64)7, limit.MaximumForce);
    }
}

public class SingleEntityMotorTests
{
    private static readonly Fix64 dt = OptionalFixtures.Step;

    [Fact]
    public void APointMotorAtItsGoalHasNoBiasAndKeepsItsSoftness()
    {
        Entity body = OptionalFixtures.DynamicBox(new Vector3(1, 2, 3));
        // The anchor lies 0.5 above the body's centre, so a goal at the centre gives a real error
        // and lets the first Update compute a softness.
        var motor = new EntityPointMotor(body, body.Position + new Vector3(0, 0.5m, 0));
        motor.Settings.Mode = MotorDriveMode.Servomechanism;
        motor.Settings.Servo.Goal = body.Position;
        motor.Update(dt);
        Fix64 softness = motor.UsedSoftness;
        Assert.True(softness > Fix64.Zero);
        Assert.NotEqual(Vector3.GetZero(), motor.BiasVelocity);

        // With the goal on the point the error is zero. The new stiffness would change the
        // softness if it were computed again, so the equal value shows that Update keeps the
        // earlier one in this case.
        motor.Settings.Servo.Goal = motor.Point;
        motor.Settings.Servo.SpringSettings.Stiffness = 1;
        motor.Update(dt);
        Assert.Equal(Vector3.GetZero(), motor.BiasVelocity);
        Assert.Equal(Vector3.GetZero(), motor.Error);
        Assert.Equal(softness, motor.UsedSoftness);
    }

    [Fact]
    public void ThePointMotorKeepsItsImpulseForTheSameBodyAndClearsItForAnother()
    {
        Entity body = OptionalFixtures.DynamicBox();
        body.LinearVelocity = new Vector3(1, 0, 0);
        var motor = new EntityPointMotor(body, body.Position);
        Steps.Run(motor, dt);
        Vector3 impulse = motor.TotalImpulse;
        Assert.NotEqual(Vector3.GetZero(), impulse);
        // Assigning the body it already has must not count as a change; only a different body
        // makes the stored impulse meaningless and clears it.
        motor.Entity = body;
        Assert.Equal(impulse, motor.TotalImpulse);
        motor.Entity = OptionalFixtures.DynamicBox();
        Assert.Equal(Vector3.GetZero(), motor.TotalImpulse);
    }

    [Fact]
    public void AnOrientationMotorBuiltWithABodyStartsWithoutError()
    {
        Entity body = OptionalFixtures.DynamicBox();
        // An arbitrary rotation shows that the constructor takes the body's current orientation as
        // the goal; with a fixed identity goal the error would not be zero.
        body.Orientation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 2.1m);
        var motor = new EntityOrientationMotor(body);
        motor.Settings.Mode = MotorDriveMode.Servomechanism;
        motor.Update(dt);
        Assert.Equal(Vector3.GetZero(), motor.Error);
        Assert.Equal(Vector3.GetZero(), motor.BiasVelocity);
        Assert.Throws<ArgumentNullException>(() => new EntityOrientationMotor(null!));
    }

    [Fact]
    public void AnOrientationServoTurnsTheBodyTowardItsGoal()
    {
        Entity body = OptionalFixtures.DynamicBox();
        var motor = new EntityOrientationMotor(body);
        motor.Settings.Mode = MotorDriveMode.Servomechanism;
        motor.Settings.Servo.Goal = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.5m);
        Steps.Run(motor, dt);
        // The error is a rotation vector, axis times angle. It still holds the full 0.5 rad after
        // the run because solving changes only the angular velocity.
        Assert.True(Steps.Near(motor.Error, new Vector3(0, 0.5m, 0), 0.0001m), $"{motor.Error}");
        Assert.True(body.AngularVelocity.Y > Fix64.Zero);
    }

    [Fact]
    public void AFarServoGoalIsCappedToTheMaximumCorrectionSpeedAlongTheError()
    {
        Entity body = OptionalFixtures.DynamicBox();
        var motor = new EntityPointMotor(body, body.Position);
        motor.Settings.Mode = MotorDriveMode.Servomechanism;
        VectorServoParameters servo = motor.Settings.Servo;
        servo.Goal = new Vector3(0, 0, 2);
        // At dt 1, stiffness 1 and damping 1 give an error reduction of 1 / (1 + 1) = 0.5.
        servo.SpringSettings.Stiffness = 1;
        servo.SpringSettings.Damping = 1;
        servo.MaxCorrectionSpeed = 0.5m;
        // The uncapped bias would be 2 × 0.5 / 1 = 1 along z. The cap shortens it to 0.5 and keeps
        // its direction; without the cap, the second Update gives the full 1.
        motor.Update(1);
        Assert.Equal(new Vector3(0, 0, 2), motor.Error);
        Assert.Equal(new Vector3(0, 0, 0.5m), motor.BiasVelocity);

        servo.MaxCorrectionSpeed = Fix64.MaxValue;
        motor.Update(1);
        Assert.Equal(new Vector3(0, 0, 1), motor.BiasVelocity);
    }

    [Fact]
    public void ThePointFollowsTheBodyAndAVelocityGoalMovesIt()
    {
        Entity body = OptionalFixtures.DynamicBox(new Vector3(1, 0, 0));
        body.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2);
        var motor = new EntityPointMotor(body, new Vector3(2, 0, 0));
        // The point is (1, 0, 0) from the body in world space. Undoing the body's quarter turn
        // about z gives (0, -1, 0); the tolerance of 16 raw units absorbs rounding in the
        // rotation.
        Assert.True(Steps.Near(motor.LocalPoint, new Vector3(0, -1, 0), Fix64.FromRaw(16)));
        motor.Settings.Velocity.GoalVelocity = new Vector3(0, 0, 1);
        Steps.Run(motor, dt, 20);
        // The point's velocity is the body's plus ω × r.
        Vector3 pointVelocity = body.LinearVelocity + Vector3.Cross(body.AngularVelocity, motor.Point - body.Position);
        Assert.True(Steps.Near(pointVelocity, new Vector3(0, 0, 1), 0.01m), $"{pointVelocity}");
        // RelativeVelocity has the opposite sign to the point's own velocity, which matters when
        // the two are compared.
        Assert.True(Steps.Near(motor.RelativeVelocity, -pointVelocity, 0.0001m));
        var idle = new EntityPointMotor();
        Assert.False(idle.IsActive);
        // Without a body there is no transform to undo, so the world point is stored unchanged as
        // the local one.
        idle.Point = new Vector3(1, 1, 1);
        Assert.Equal(new Vector3(1, 1, 1), idle.LocalPoint);
    }
}
