/*
 * Builds three deterministic motor scenes, steps each one a fixed number of times and records body
 * states and impulses as text. GoldenFiles receives the scene methods themselves and compares what
 * they return with the stored traces, so a change to a scene's setup, recorded values or step
 * count calls for new stored states. The hinge scene has a second use: a callback collects the
 * box's angle after each step, and the last test checks that the servo really arrives, and by
 * which way round.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.Constraints;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Constraints;

/// <summary>Motor and speed-limit scenes stepped 200 times must give the committed raw states, also on parallel threads.</summary>
public class MotorTraceTests
{
    /// <summary>
    /// The scene loops and the angle array share this count; the goal checks also index steps 119
    /// and 199 directly.
    /// </summary>
    private const int StepCount = 200;

    /// <summary>A hinge servo turns a box on the world body to 1.5 rad about z, then on toward −2.5 through ±π.</summary>
    internal static string HingeServoTrace() => HingeServo(null);

    /// <summary>The hinge servo scene; <paramref name="afterStep"/> sees the box after every step.</summary>
    private static string HingeServo(Action<int, Entity>? afterStep)
    {
        Space space = OptionalFixtures.CreateSpace();
        Entity box = OptionalFixtures.DynamicBox(new Vector3(0, 1, 0), 2);
        space.Add(box);
        var motor = new HingeMotor(TwoBodyConstraint.WorldEntity, box, new Vector3(0, 0, 1));
        motor.Settings.Mode = MotorDriveMode.Servomechanism;
        motor.Settings.Servo.Goal = 1.5m;
        motor.Settings.Servo.BaseCorrectionSpeed = 1;
        motor.Settings.Servo.SpringSettings.Stiffness = 300;
        motor.Settings.Servo.SpringSettings.Damping = 40;
        motor.Settings.MaximumForce = 20;
        space.Add(motor);
        var writer = new RawStateWriter();
        for (int step = 0; step < StepCount; step++)
        {
            // The goal changes before the update, so step 119 is the last one driven toward 1.5.
            // Going straight to -2.5 would be a turn of -4 rad; through ±π it is 2π - 4, about
            // 2.28 rad, so the servo keeps turning upward.
            if (step == 120)
                motor.Settings.Servo.Goal = -2.5m;
            space.Update();
            afterStep?.Invoke(step, box);
            writer.Step(step).Body("box", box).Value("impulse", motor.TotalImpulse).Value("error", motor.Error);
        }
        return writer.ToString();
    }

    /// <summary>The angle of the box about z, in (−π, π].</summary>
    private static Fix64 AngleAboutZ(Entity box)
    {
        // For a pure turn about z the first matrix row is (cos, sin, 0), so Atan2 of M12 and M11
        // recovers the signed angle. The result means nothing once the box tilts off that axis.
        Matrix3x3 m = box.OrientationMatrix;
        return Fix64.Atan2(m.M12, m.M11);
    }

    /// <summary>A slide servo pulls a falling box along a tilted axis to 2 from the world anchor; then a velocity goal drives it back.</summary>
    internal static string SlideTrace()
    {
        Space space = OptionalFixtures.CreateSpace(OptionalFixtures.Gravity);
        Entity box = OptionalFixtures.DynamicBox(new Vector3(0.5m, 0, 0));
        Entity other = OptionalFixtures.DynamicBox(new Vector3(-1, 0, 0), 3);
        space.Add(box);
        space.Add(other);
        // The anchor sits 0.5 above the box's centre, so the pull along the axis also turns the
        // box. The axis is passed without being normalized.
        var servo = new SlideMotor(null, box, Vector3.GetZero(), box.Position + new Vector3(0, 0.5m, 0), new Vector3(1, 0.2m, 0));
        servo.Settings.Mode = MotorDriveMode.Servomechanism;
        servo.Settings.Servo.Goal = 2;
        servo.Settings.Servo.MaxCorrectionSpeed = 3;
        var pair = new SlideMotor(other, box, other.Position, box.Position, new Vector3(0, 1, 0));
        // No mode is set here: motors start as velocity motors, so the goal velocity takes effect
        // at once.
        pair.Settings.Velocity.GoalVelocity = 0.5m;
        pair.Settings.MaximumForce = 15;
        space.Add(servo);
        space.Add(pair);
        var writer = new RawStateWriter();
        for (int step = 0; step < StepCount; step++)
        {
            // Mode and goal velocity change together before the update, so step 100 is already
            // solved as a velocity drive.
            if (step == 100)
            {
                servo.Settings.Mode = MotorDriveMode.VelocityMotor;
                servo.Settings.Velocity.GoalVelocity = -1;
            }
            space.Update();
            writer.Step(step).Body("box", box).Body("other", other).Value("servo", servo.TotalImpulse).Value("pair", pair.TotalImpulse);
        }
        return writer.ToString();
    }

    /// <summary>A falling, fast-spinning box held to angular speed 2 and linear speed 3, with an orientation motor and a twist motor on a second box.</summary>
    internal static string SpeedLimitTrace()
    {
        Space space = OptionalFixtures.CreateSpace(OptionalFixtures.Gravity);
        Entity box = OptionalFixtures.DynamicBox(new Vector3(0, 5, 0), 1.5m);
        // The starting spin has length √110, about 10.5, far above the cap of 2, so the angular
        // limit has work from the first step.
        box.AngularVelocity = new Vector3(1, 10, 3);
        Entity second = OptionalFixtures.DynamicBox(new Vector3(3, 5, 0));
        space.Add(box);
        space.Add(second);
        var angular = new AngularSpeedLimit(box, 2) { MaximumForce = 40 };
        var linear = new LinearSpeedLimit(box, 3);
        var orientation = new OrientationMotor(box, second);
        orientation.Settings.Mode = MotorDriveMode.Servomechanism;
        orientation.Settings.MaximumForce = 5;
        var twist = new AxialTwistMotor(box, second, new Vector3(1, 0, 0), new Vector3(1, 0, 0));
        twist.Settings.Velocity.GoalVelocity = 0.3m;
        var point = new EntityPointMotor(second, second.Position);
        point.Settings.Mode = MotorDriveMode.Servomechanism;
        var turn = new EntityOrientationMotor(second);
        turn.Settings.Velocity.GoalVelocity = new Vector3(0, 0.2m, 0);
        turn.Settings.MaximumForce = 2;
        foreach (SolverUpdateable item in new SolverUpdateable[] { angular, linear, orientation, twist, point, turn })
            space.Add(item);
        var writer = new RawStateWriter();
        for (int step = 0; step < StepCount; step++)
        {
            space.Update();
            // The impulses of twist and turn are not recorded; those two motors show up in the
            // trace only through the motion of the bodies.
            writer.Step(step).Body("box", box).Body("second", second).Value("angular", angular.TotalImpulse)
                .Value("linear", linear.TotalImpulse).Value("orientation", orientation.TotalImpulse).Value("point", point.TotalImpulse);
        }
        return writer.ToString();
    }

    /// <summary>
    /// The scene is handed over as a method so that it can run several times at once; each run must
    /// therefore create its own space and bodies.
    /// </summary>
    [Fact]
    public async Task TheHingeServoSceneGivesTheStoredStates() => await GoldenFiles.AssertMatchesInParallelAsync("hinge-servo", HingeServoTrace);

    [Fact]
    public async Task TheSlideSceneGivesTheStoredStates() => await GoldenFiles.AssertMatchesInParallelAsync("slide-motor", SlideTrace);

    [Fact]
    public async Task TheSpeedLimitSceneGivesTheStoredStates() => await GoldenFiles.AssertMatchesInParallelAsync("speed-limits", SpeedLimitTrace);

    [Fact]
    public void TheHingeServoReachesItsGoals()
    {
        var angles = new Fix64[StepCount];
        // The returned trace is dropped; this run serves only to fill the angles.
        HingeServo((step, box) => angles[step] = AngleAboutZ(box));
        Assert.True(Steps.Near(angles[119], 1.5m, 0.01m), $"{angles[119]}");
        Assert.True(Steps.Near(angles[199], -2.5m, 0.01m), $"{angles[199]}");
        // From 1.5 to −2.5 the short way runs up through ±π, never back down through 0.
        for (int step = 120; step < StepCount; step++)
            Assert.True(angles[step] >= 1.4m || angles[step] <= -2, $"step {step}: {angles[step]}");
        // A second run leaves the spring and the maximum force at their defaults and passes null
        // for the world body, to show that the servo also arrives without tuning.
        Space space = OptionalFixtures.CreateSpace();
        Entity box = OptionalFixtures.DynamicBox();
        space.Add(box);
        var motor = new HingeMotor(null, box, new Vector3(0, 0, 1));
        motor.Settings.Mode = MotorDriveMode.Servomechanism;
        motor.Settings.Servo.Goal = 1.5m;
        motor.Settings.Servo.BaseCorrectionSpeed = 1;
        space.Add(motor);
        for (int step = 0; step < 200; step++)
            space.Update();
        // The axis check is needed beside the angle: a turn of -1.5 about z can be reported as
        // +1.5 about -z, which the angle alone would let through.
        Quaternion.GetAxisAngle(box.Orientation, out Vector3 axis, out Fix64 angle);
        Assert.True(Steps.Near(angle, 1.5m, 0.01m), $"{angle}");
        Assert.True(axis.Z > 0.99m);
    }
}
