/*
 * Checks the orientation, slide, hinge and twist motors that act between two bodies, along with
 * the ConstraintMath helpers for servo bias and angular distance. A test that needs bodies builds
 * its own pair of boxes, sets a mode, goal or force limit on the motor, and reads back errors,
 * biases, impulses or velocities. Update has to run before those readings and before WarmStart and
 * SolveIteration, which some tests call by hand while others leave the driving to Steps.Run or a
 * space. Fixed-point results are compared exactly where the arithmetic must agree to the last bit,
 * and through Steps.Near where rounding or softness leaves a small gap.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.Constraints;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Constraints;

public class OrientationMotorTests
{
    private static readonly Fix64 dt = OptionalFixtures.Step;

    [Fact]
    public void BuiltWithItsBodiesTheServoStartsWithoutError()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        // The two bodies get unrelated orientations, so a zero error can only mean that the
        // constructor took the goal from their current relative orientation.
        a.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.7m);
        b.Orientation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 1, 0)), -1.2m);
        var motor = new OrientationMotor(a, b);
        motor.Settings.Mode = MotorDriveMode.Servomechanism;
        motor.Update(dt);
        Assert.Equal(Fix64.Zero, motor.ErrorAngle);
        Assert.Equal(Vector3.GetZero(), motor.BiasVelocity);
        Assert.True(motor.IsActive);
    }

    [Fact]
    public void TheServoBiasStartsOneRawUnitAboveTheEpsilon()
    {
        // Only the servo settings are needed here, so a motor without bodies supplies them.
        var servo = new OrientationMotor().Settings.Servo;
        Vector3 axis = new(0, 0, 1);
        Fix64 epsilon = GeometryToolbox.CoarseEpsilon;
        ConstraintMath.OrientationServoBias(axis, epsilon, 60, 10, servo, negate: true, out Vector3 atEpsilon);
        Assert.Equal(Vector3.GetZero(), atEpsilon);
        // One raw unit is the smallest step a Fix64 can take. With zero bias at the epsilon itself
        // and a bias at the very next value, the comparison is pinned as strictly greater.
        Fix64 above = epsilon + Fix64.FromRaw(1);
        ConstraintMath.OrientationServoBias(axis, above, 60, 10, servo, negate: true, out Vector3 bias);
        // Base speed 0: only the spring's share, turned back along the axis.
        Assert.Equal(new Vector3(0, 0, -((Fix64)10 * above)), bias);
        // Without negation only the sign changes: the bias points along the axis with the same
        // size.
        ConstraintMath.OrientationServoBias(axis, above, 60, 10, servo, negate: false, out Vector3 single);
        Assert.Equal(-bias.Z, single.Z);
    }

    [Fact]
    public void AZeroMaximumForceKeepsTheAccumulatedImpulseAtZero()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        // The spin gives the motor something to resist. With both boxes at rest the impulse would
        // stay zero even without the force limit.
        b.AngularVelocity = new Vector3(0, 2, 0);
        var motor = new OrientationMotor(a, b);
        motor.Settings.MaximumForce = 0;
        motor.Update(dt);
        motor.WarmStart();
        for (int i = 0; i < 5; i++)
        {
            // What the iteration would add is undone at once: the net impulse, and so its size, is zero.
            Assert.Equal(Fix64.Zero, motor.SolveIteration());
            Assert.Equal(Vector3.GetZero(), motor.TotalImpulse);
        }
        // B keeps its full spin through the warm start and all five iterations.
        Assert.Equal(new Vector3(0, 2, 0), b.AngularVelocity);
    }

    [Fact]
    public void AVelocityGoalSpinsBRelativeToAAboutTheBasisPrimaryAxis()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        // A lies turned a quarter about x: its local z axis points along world −y.
        a.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), Fix64.PiOver2);
        // A spins too, so a motor that drove B's absolute velocity to the goal, instead of its
        // velocity relative to A, would fail.
        a.AngularVelocity = new Vector3(0.3m, 0, 0);
        var motor = new OrientationMotor(a, b);
        // The mode is not set: a new motor follows its velocity goal until it is switched to a
        // servo.
        motor.Settings.Velocity.GoalVelocity = new Vector3(0, 0, 1);
        for (int step = 0; step < 3; step++)
            Steps.Run(motor, dt, 20);

        Vector3 relative = b.AngularVelocity - a.AngularVelocity;
        // The goal is given in A's frame, so it must be turned by A's orientation before it can be
        // compared with world velocities.
        Vector3 axis = Matrix3x3.Transform(new Vector3(0, 0, 1), a.OrientationMatrix);
        Assert.True(Steps.Near(relative, axis, 0.001m), $"{relative} vs {axis}");
        // The motor measures A minus B, the opposite of the difference taken above.
        Assert.Equal(-relative, motor.RelativeVelocity);
    }

    [Fact]
    public void BuiltWithoutBodiesItIsInactiveWithAnAllZeroGoal()
    {
        var motor = new OrientationMotor();
        Assert.False(motor.IsActive);
        // All zeros is not the identity rotation, whose W is 1: with no bodies there was no
        // relative orientation to take as the goal.
        Assert.Equal(new Quaternion(0, 0, 0, 0), motor.Settings.Servo.Goal);
        Assert.Same(TwoBodyConstraint.WorldEntity, motor.ConnectionA);
        motor.GetAngularJacobianB(out Vector3 first, out _, out Vector3 third);
        // B's Jacobian rows are negated unit axes, which is why the motor's relative velocity
        // comes out as A minus B.
        Assert.Equal(new Vector3(-1, 0, 0), first);
        Assert.Equal(new Vector3(0, 0, -1), third);
    }
}

public class SlideMotorTests
{
    [Fact]
    public void AServoAtItsGoalDistanceHasNoErrorAndNoBias()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes(new Vector3(3, 1, 0));
        // Only the offset along the axis counts. B lies at (3, 1, 0), so its distance along x is 3
        // and the 1 along y adds no error.
        var motor = new SlideMotor(a, b, a.Position, b.Position, new Vector3(1, 0, 0));
        motor.Settings.Mode = MotorDriveMode.Servomechanism;
        motor.Settings.Servo.Goal = 3;
        motor.Update(OptionalFixtures.Step);
        Assert.Equal(Fix64.Zero, motor.Error);
        Assert.Equal(Fix64.Zero, motor.BiasVelocity);
    }

    /// <summary>
    /// The error is 2 and the step 0.1, so closing it in one step takes a speed of 20. A base speed
    /// of 1 is below that and is used as it is, while 100 is cut to 20.
    /// </summary>
    [Theory]
    [InlineData(1, "1")]
    [InlineData(100, "20")]
    public void TheBaseCorrectionSpeedNeverAsksMoreThanClosesTheErrorInOneStep(int baseSpeed, string bias)
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes(new Vector3(2, 0, 0));
        var motor = new SlideMotor(a, b, a.Position, b.Position, new Vector3(1, 0, 0));
        motor.Settings.Mode = MotorDriveMode.Servomechanism;
        // Zero stiffness removes the spring's share, leaving the base speed alone in the bias.
        motor.Settings.Servo.SpringSettings.Stiffness = 0;
        motor.Settings.Servo.BaseCorrectionSpeed = baseSpeed;
        motor.Update(0.1m);
        Assert.Equal((Fix64)2, motor.Error);
        // 1 / 0.1 is 10 within a few hundred raw units, since 0.1 is truncated.
        Assert.True(Steps.Near(motor.BiasVelocity, decimal.Parse(bias, System.Globalization.CultureInfo.InvariantCulture), Fix64.FromRaw(256)), $"{motor.BiasVelocity.RawValue}");
    }

    [Fact]
    public void OffsetSettersKeepWorldAndLocalFormsTogether()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        a.Position = new Vector3(1, 2, 3);
        // Moved and turned a quarter about z, A has local, offset and world forms that all differ,
        // so a setter that updated only one of them would be caught.
        a.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2);
        var motor = new SlideMotor(a, b, a.Position, b.Position, new Vector3(1, 0, 0));
        // Local x becomes world y under the quarter turn, so the offset is (0, 1, 0) and the
        // anchor (1, 2, 3) + (0, 1, 0) = (1, 3, 3).
        motor.LocalOffsetA = new Vector3(1, 0, 0);
        Vector3 rotated = Matrix3x3.Transform(new Vector3(1, 0, 0), a.OrientationMatrix);
        Assert.Equal(a.Position + rotated, motor.WorldAnchorA);
        Assert.Equal(rotated, motor.OffsetA);
        Assert.True(Steps.Near(motor.WorldAnchorA, new Vector3(1, 3, 3), Fix64.FromRaw(16)));

        // The new anchor lies 2 along z from A, and a turn about z leaves that direction alone, so
        // the local offset is (0, 0, 2).
        motor.WorldAnchorA = new Vector3(1, 2, 5);
        Assert.True(Steps.Near(motor.LocalOffsetA, new Vector3(0, 0, 2), Fix64.FromRaw(16)));
        // The setter normalises, so the length of 3 is dropped, and world y turned back into A's
        // frame is local x.
        motor.Axis = new Vector3(0, 3, 0);
        Assert.True(Steps.Near(motor.Axis, new Vector3(0, 1, 0), Fix64.FromRaw(16)));
        Assert.True(Steps.Near(motor.LocalAxis, new Vector3(1, 0, 0), Fix64.FromRaw(16)));
    }

    [Fact]
    public void AVelocityGoalMovesTheAnchorsApartAtTheGoalSpeed()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        var motor = new SlideMotor(a, b, a.Position, b.Position, new Vector3(1, 0, 0));
        motor.Settings.Velocity.GoalVelocity = 2;
        // The velocity softness leaves the speed short by about softness / dt × the impulse.
        Steps.Run(motor, OptionalFixtures.Step, 30);
        Assert.True(Steps.Near(b.LinearVelocity.X - a.LinearVelocity.X, 2, 0.01m), $"{b.LinearVelocity} {a.LinearVelocity} {motor.BiasVelocity}");
        // The sign is reversed because the motor measures A's velocity minus B's.
        Assert.True(Steps.Near(motor.RelativeVelocity, -2, 0.01m));
    }
}

public class HingeAndTwistMotorTests
{
    private static readonly Fix64 dt = OptionalFixtures.Step;

    /// <summary>
    /// The result is goal minus angle, brought into the half turn either side of zero. For goal 3
    /// and angle −3 the plain difference is 6, and 6 − 2π is −0.2831853. Goal 4 and angle −2 give
    /// the same.
    /// </summary>
    [Theory]
    [InlineData("0", "0.1", "-0.1")]
    [InlineData("0", "-0.1", "0.1")]
    [InlineData("3", "-3", "-0.2831853")]
    [InlineData("4", "-2", "-0.2831853")]
    [InlineData("-3", "3", "0.2831853")]
    [InlineData("1", "1", "0")]
    public void TheGoalDistanceTakesTheShorterWayRound(string goal, string angle, string error)
    {
        Fix64 result = ConstraintMath.GetDistanceFromGoal(Parse(angle), Parse(goal));
        Assert.True(Steps.Near(result, Parse(error), 0.0001m), $"{result}");
    }

    /// <summary>
    /// Attribute arguments cannot be decimals, so the numbers travel as text. The invariant culture
    /// keeps the point a decimal separator on any machine.
    /// </summary>
    private static Fix64 Parse(string text) => decimal.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void AGoalOfFourIsUsedAsFourMinusTwoPi()
    {
        Fix64 wrapped = (Fix64)4 - ScalarMath.TwoPi;
        // The angles cover both cases: at −3 the plain difference from 4 is 7 and must wrap, while
        // at 3 it is 1 and need not.
        foreach (Fix64 angle in new Fix64[] { -3, -1, 0, 2, 3 })
            Assert.Equal(ConstraintMath.GetDistanceFromGoal(angle, wrapped), ConstraintMath.GetDistanceFromGoal(angle, 4));
    }

    [Fact]
    public void ATwistMotorWithOppositeAxesSkipsTheStepAndKeepsItsMassAndCap()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        var motor = new AxialTwistMotor(a, b, new Vector3(0, 0, 1), new Vector3(0, 0, 1));
        motor.Settings.MaximumForce = 100;
        // The first update, with the axes aligned, sets the mass and impulse cap that the skipped
        // update must leave alone.
        motor.Update(dt);
        Assert.True(motor.RunsInSolver);
        motor.GetEffectiveMass(out Fix64 mass);
        Fix64 cap = motor.MaximumImpulse;

        // Half a turn about x points B's z axis against A's.
        b.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), Fix64.Pi);
        b.AngularVelocity = new Vector3(0, 0, 1);
        // Damping would slow the spin during the space's step and break the exact comparison at
        // the end.
        b.AngularDamping = 0;
        // A changed limit makes the skip visible: an update that ran through would compute a new
        // cap from 5 instead of keeping the one from 100.
        motor.Settings.MaximumForce = 5;
        motor.Update(dt);
        Assert.False(motor.RunsInSolver);
        motor.GetEffectiveMass(out Fix64 kept);
        Assert.Equal(mass, kept);
        Assert.Equal(cap, motor.MaximumImpulse);

        // Stepped in a space, the skipped motor leaves the spin alone.
        Space space = OptionalFixtures.CreateSpace();
        space.Add(a);
        space.Add(b);
        space.Add(motor);
        space.Update();
        Assert.Equal(new Vector3(0, 0, 1), b.AngularVelocity);
        Assert.Equal(Fix64.Zero, motor.TotalImpulse);
    }

    /// <summary>
    /// The zero direction is the hinge axis crossed with up. For an axis along up that product
    /// vanishes, so unit x takes up's place: y × x = −z, whereas an x axis gives x × y = +z.
    /// </summary>
    [Fact]
    public void AHingeAxisAlongUpTakesItsZeroDirectionFromUnitX()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        var up = new HingeMotor(a, b, new Vector3(0, 1, 0));
        Assert.Equal(new Vector3(0, 0, -1), up.Basis.XAxis);
        // The test axis starts on the zero direction, so the measured angle starts at zero.
        Assert.Equal(up.Basis.XAxis, up.TestAxis);
        var along = new HingeMotor(a, b, new Vector3(1, 0, 0));
        Assert.Equal(new Vector3(0, 0, 1), along.Basis.XAxis);
    }

    [Fact]
    public void AHingeServoMeasuresTheTestAxisAngleAndTurnsBTowardTheGoal()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        var motor = new HingeMotor(a, b, new Vector3(0, 0, 1));
        motor.Settings.Mode = MotorDriveMode.Servomechanism;
        motor.Settings.Servo.Goal = 0.5m;
        motor.Update(dt);
        // The boxes are unturned, so the error is goal minus angle, 0.5 − 0.
        Assert.True(Steps.Near(motor.Error, 0.5m, 0.0001m), $"{motor.Error}");
        Assert.True(motor.BiasVelocity > Fix64.Zero);
        motor.WarmStart();
        for (int i = 0; i < 10; i++)
            motor.SolveIteration();
        // Turning B about +z raises the measured angle toward the goal.
        Assert.True((b.AngularVelocity - a.AngularVelocity).Z > Fix64.Zero);
    }

    [Fact]
    public void ATwistServoTurnsBAboutTheSharedAxis()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        var motor = new AxialTwistMotor(a, b, new Vector3(1, 0, 0), new Vector3(1, 0, 0));
        motor.Settings.Mode = MotorDriveMode.Servomechanism;
        motor.Settings.Servo.Goal = -0.4m;
        Steps.Run(motor, dt);
        // The boxes start untwisted, so the error is the goal itself, and its negative sign must
        // carry through to B's spin relative to A.
        Assert.True(Steps.Near(motor.Error, -0.4m, 0.0001m), $"{motor.Error}");
        Fix64 relative = (b.AngularVelocity - a.AngularVelocity).X;
        Assert.True(relative < Fix64.Zero, $"{relative}");
    }
}
