/*
 * Checks the settings shared by motors and joint limits: how setters clamp values and keep their
 * squares, how a force becomes an impulse cap, and when a setter wakes the body. ProbeMotor and
 * ProbeLimit expose base-class state without any solving, while the zero-force case drives a
 * SlideMotor by hand through Update, WarmStart and SolveIteration, in that order. Fix64.MaxValue
 * means "no limit", so it must survive scaling and squaring unchanged.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.Constraints;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Constraints;

public class MotorSettingsTests
{
    private static readonly Fix64 dt = OptionalFixtures.Step;

    [Fact]
    public void AnUnlimitedForceKeepsTheImpulseCapUnlimitedAndAFiniteOneGivesForceTimesDt()
    {
        var motor = new ProbeMotor();
        // MaxValue passes through without being multiplied by dt; scaled, it would turn into an
        // ordinary finite cap.
        motor.ComputeMaxImpulse(Fix64.MaxValue, dt);
        Assert.Equal(Fix64.MaxValue, motor.MaximumImpulse);
        Assert.Equal(Fix64.MaxValue, motor.MaximumImpulseSquared);

        // One raw unit below MaxValue already counts as finite, so the test for "unlimited" has to
        // be an exact comparison.
        Fix64 force = Fix64.MaxValue - Fix64.FromRaw(1);
        motor.ComputeMaxImpulse(force, dt);
        Assert.Equal(force * dt, motor.MaximumImpulse);
        Assert.Equal(force * dt * (force * dt), motor.MaximumImpulseSquared);
        motor.ComputeMaxImpulse(50, dt);
        Assert.Equal((Fix64)50 * dt, motor.MaximumImpulse);
    }

    [Fact]
    public void ANegativeMaximumForceStoresZeroAndTheMotorAppliesNoNetImpulse()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        // Body b moves at 1 and the goal below is 3, so the motor has a velocity error to act on;
        // the zero force cap must hold the impulse at zero all the same.
        b.LinearVelocity = new Vector3(1, 0, 0);
        var motor = new SlideMotor(a, b, a.Position, b.Position, new Vector3(1, 0, 0));
        motor.Settings.MaximumForce = -5;
        Assert.Equal(Fix64.Zero, motor.Settings.MaximumForce);
        motor.Settings.Mode = MotorDriveMode.VelocityMotor;
        motor.Settings.Velocity.GoalVelocity = 3;

        motor.Update(dt);
        motor.WarmStart();
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(Fix64.Zero, motor.SolveIteration());
            Assert.Equal(Fix64.Zero, motor.TotalImpulse);
        }
        Assert.Equal(new Vector3(1, 0, 0), b.LinearVelocity);
        Assert.Equal(Vector3.GetZero(), a.LinearVelocity);
    }

    [Fact]
    public void ServoAndVelocityParameterDefaultsAndClamps()
    {
        var motor = new HingeMotor();
        ScalarServoParameters servo = motor.Settings.Servo;
        Assert.Equal(Fix64.Zero, servo.BaseCorrectionSpeed);
        Assert.Equal(Fix64.MaxValue, servo.MaxCorrectionSpeed);
        Assert.Equal(Fix64.MaxValue, servo.MaxCorrectionSpeedSquared);
        Assert.Equal(90000, (int)servo.SpringSettings.Damping);
        Assert.Equal(MotorDriveMode.VelocityMotor, motor.Settings.Mode);
        Assert.Equal(Fix64.MaxValue, motor.Settings.MaximumForce);
        // 0.0001 truncated to the raw scale.
        Assert.Equal(429496, motor.Settings.Velocity.Softness.RawValue);

        // The square follows each write: 3 gives 9, while MaxValue stays MaxValue because its true
        // square does not fit the type.
        servo.MaxCorrectionSpeed = 3;
        Assert.Equal((Fix64)9, servo.MaxCorrectionSpeedSquared);
        servo.MaxCorrectionSpeed = Fix64.MaxValue;
        Assert.Equal(Fix64.MaxValue, servo.MaxCorrectionSpeedSquared);
        servo.MaxCorrectionSpeed = -1;
        Assert.Equal(Fix64.Zero, servo.MaxCorrectionSpeed);
        servo.BaseCorrectionSpeed = -2;
        Assert.Equal(Fix64.Zero, servo.BaseCorrectionSpeed);
        motor.Settings.Velocity.Softness = -1;
        Assert.Equal(Fix64.Zero, motor.Settings.Velocity.Softness);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. "correction speed" has no arm of
    /// its own and lands in the discard arm, as would a new name added here without one.
    /// </summary>
    public static TheoryData<string> Setters => ["scalar goal", "vector goal", "quaternion goal", "goal velocity", "maximum force", "mode", "correction speed"];

    [Theory]
    [MemberData(nameof(Setters))]
    public void SettingAValueWakesTheOwnerOnlyWhenItChanges(string setter)
    {
        (Entity body, _) = OptionalFixtures.BoxAndWorld();
        var slide = new SlideMotor(body, null, body.Position, body.Position, new Vector3(1, 0, 0));
        var point = new EntityPointMotor(body, body.Position);
        var orientation = new EntityOrientationMotor(body);
        // Each action must write something other than the motor's starting value, since the first
        // call has to count as a change. Calling it again writes the same value, which gives the
        // unchanged case.
        Action set = setter switch
        {
            "scalar goal" => () => slide.Settings.Servo.Goal = 2,
            "vector goal" => () => point.Settings.Servo.Goal = new Vector3(body.Position.X, body.Position.Y, 1),
            "quaternion goal" => () => orientation.Settings.Servo.Goal = new Quaternion(0, 0, 0, 2),
            "goal velocity" => () => orientation.Settings.Velocity.GoalVelocity = new Vector3(0, 0, 1),
            "maximum force" => () => slide.Settings.MaximumForce = 10,
            "mode" => () => slide.Settings.Mode = MotorDriveMode.Servomechanism,
            _ => () => slide.Settings.Servo.MaxCorrectionSpeed = 4,
        };

        Steps.Sleep(body);
        set();
        Assert.True(body.IslandMember.IsActive);
        Steps.Sleep(body);
        set();
        Assert.False(body.IslandMember.IsActive);
    }
}

public class JointBaseTests
{
    [Fact]
    public void CorrectiveVelocityAndLimitSettingsClamp()
    {
        var limit = new ProbeLimit();
        Assert.Equal(Fix64.MaxValue, limit.MaxCorrectiveVelocity);
        Assert.Equal(Fix64.MaxValue, limit.SquaredCap);
        // Clamping comes before squaring: -3 is stored as 0 with square 0, where squaring the raw
        // input would give 9.
        limit.MaxCorrectiveVelocity = -3;
        Assert.Equal(Fix64.Zero, limit.MaxCorrectiveVelocity);
        Assert.Equal(Fix64.Zero, limit.SquaredCap);
        limit.MaxCorrectiveVelocity = 3;
        Assert.Equal((Fix64)9, limit.SquaredCap);
        limit.MaxCorrectiveVelocity = Fix64.MaxValue;
        Assert.Equal(Fix64.MaxValue, limit.SquaredCap);

        Assert.Equal(Fix64.One, limit.BounceVelocityThreshold);
        Assert.Equal((Fix64)0.005m, limit.Margin);
        Assert.Equal(Fix64.Zero, limit.Bounciness);
        Assert.False(limit.IsLimitActive);
        limit.Bounciness = 2;
        Assert.Equal(Fix64.One, limit.Bounciness);
        limit.Bounciness = -1;
        Assert.Equal(Fix64.Zero, limit.Bounciness);
        limit.Margin = -1;
        Assert.Equal(Fix64.Zero, limit.Margin);
        limit.BounceVelocityThreshold = -1;
        Assert.Equal(Fix64.Zero, limit.BounceVelocityThreshold);
        Assert.Same(limit.SpringSettings, ((ISpringSettingsHolder)limit).SpringSettings);
    }

    /// <summary>
    /// With threshold 1 the fraction is (approach - 0.3) / (0.7 + 1e-7), cut at 1, and it scales
    /// the approach speed. So 0.3 gives 0, and 2 gives 1.7 / 0.7, cut to 1, for a result of 2.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("0.3", "0")]
    [InlineData("1", "1")]
    [InlineData("2", "2")]
    public void TheBounceVelocityRisesFromThreeTenthsOfTheThreshold(string approach, string expected)
    {
        var limit = new ProbeLimit { Bounciness = 1 };
        // The numbers arrive as strings because attribute arguments cannot be decimal; the
        // invariant culture makes the parsing independent of the machine's locale.
        Fix64 result = limit.ComputeBounceVelocity(decimal.Parse(approach, System.Globalization.CultureInfo.InvariantCulture));
        // At approach 1 the fraction is 0.7 / (0.7 + 1e-7): a few hundred raw units short of 1.
        Assert.True(Steps.Near(result, decimal.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), Fix64.FromRaw(1000)), $"{result}");
        if (approach == "1")
            Assert.True(result < Fix64.One);
    }
}
