/*
 * Checks how EntityMover and EntityRotator drive a body towards a target, and how a
 * CombinedUpdateable joins the update managers of a space. The single-update cases call the
 * follower's during-forces update directly, with no space, so they see just what that call writes:
 * a velocity on a kinematic body, motor settings on a dynamic one. CurveTrace puts followers into
 * a real space, sets new targets before each step and writes the states as text for comparison
 * with a stored trace. The second class counts stage updates through a probe while its flags are
 * switched.
 */
using Physics.Tests.Optional.Constraints;
using Qor_EnginePhysics;
using Qor_EnginePhysics.Constraints;
using Qor_EnginePhysics.Paths;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Paths;

public class PathFollowerTests
{
    /// <summary>
    /// The 62.5 asserted below for 1 / dt means a step of 0.016 seconds.
    /// </summary>
    private static readonly Fix64 dt = OptionalFixtures.Step;

    /// <summary>
    /// The interface parameter type selects the during-forces Update. Nothing integrates the body
    /// here, so a velocity can change but the position stays.
    /// </summary>
    private static void DuringForces(IDuringForcesUpdateable follower) => follower.Update(dt);

    [Fact]
    public void AKinematicBodyGetsTheVelocityThatReachesTheTargetInOneStep()
    {
        Entity body = OptionalFixtures.KinematicBox();
        // The box starts 1 unit from the target, so the velocity must be 1 / 0.016 = 62.5 to
        // arrive in one step.
        var mover = new EntityMover(body) { TargetPosition = new Vector3(1, 0, 0) };
        DuringForces(mover);
        Assert.Equal(new Vector3(Fix64.One / dt, 0, 0), body.LinearVelocity);
        Assert.Equal(62.5m, (decimal)body.LinearVelocity.X, 5);
        Assert.False(mover.LinearMotor.IsActive);

        Entity offset = OptionalFixtures.KinematicBox();
        // The target applies to the offset point, not the centre. That point already lies at (0,
        // 1, 0), so the velocity must be zero.
        var held = new EntityMover(offset) { LocalOffset = new Vector3(0, 1, 0), TargetPosition = new Vector3(0, 1, 0) };
        DuringForces(held);
        Assert.Equal(Vector3.GetZero(), offset.LinearVelocity);

        Entity turned = OptionalFixtures.KinematicBox();
        // The body is turned before the rotator is built. The zero angular velocity after the
        // first update shows that the rotator's initial target is the orientation the body had at
        // construction.
        turned.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.4m);
        var rotator = new EntityRotator(turned);
        DuringForces(rotator);
        Assert.Equal(Vector3.GetZero(), turned.AngularVelocity);
        // From 0.4 to 0.5 radians leaves 0.1, and 0.1 / 0.016 = 6.25 radians a second about y. The
        // tolerance absorbs the rounding of the quaternion arithmetic.
        rotator.TargetOrientation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.5m);
        DuringForces(rotator);
        Assert.True(Steps.Near(turned.AngularVelocity, new Vector3(0, 0.1m / dt, 0), 0.05m), $"{turned.AngularVelocity}");
    }

    [Fact]
    public void ADynamicBodyIsDrivenOnlyByItsServoMotor()
    {
        Entity body = OptionalFixtures.DynamicBox();
        var mover = new EntityMover(body) { TargetPosition = new Vector3(0, 0, 2) };
        // Switched off by hand, so that the assertion below proves the update switches it on.
        mover.LinearMotor.IsActive = false;
        DuringForces(mover);
        // The update only hands the goal to the motor. A velocity would appear once a solver ran
        // the motor, and none runs here.
        Assert.Equal(Vector3.GetZero(), body.LinearVelocity);
        Assert.True(mover.LinearMotor.IsActive);
        Assert.Equal(MotorDriveMode.Servomechanism, mover.LinearMotor.Settings.Mode);
        Assert.Equal(new Vector3(0, 0, 2), mover.LinearMotor.Settings.Servo.Goal);

        var rotator = new EntityRotator(body) { TargetOrientation = Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), 1) };
        DuringForces(rotator);
        Assert.Equal(Vector3.GetZero(), body.AngularVelocity);
        Assert.Equal(rotator.TargetOrientation, rotator.AngularMotor.Settings.Servo.Goal);
    }

    [Fact]
    public void AMotorOnAnotherBodyFailsTheNextUpdateAndMovesNothing()
    {
        Entity body = OptionalFixtures.KinematicBox(), other = OptionalFixtures.KinematicBox();
        var mover = new EntityMover(body) { TargetPosition = new Vector3(5, 0, 0) };
        // The motor now acts on a body the mover does not own. The update has to detect this
        // before it writes the velocity, which is why the body must still be at rest afterwards.
        mover.LinearMotor.Entity = other;
        Assert.Throws<InvalidOperationException>(() => DuringForces(mover));
        Assert.Equal(Vector3.GetZero(), body.LinearVelocity);

        var rotator = new EntityRotator(body);
        // Replaces the whole motor, where the mover case above only redirected the existing one;
        // both mismatches surface at the update, not at the assignment.
        rotator.AngularMotor = new EntityOrientationMotor(other);
        Assert.Throws<InvalidOperationException>(() => DuringForces(rotator));
    }

    [Fact]
    public void FollowersBringTheirMotorsIntoTheSpaceAndTakeThemOut()
    {
        Space space = OptionalFixtures.CreateSpace();
        Entity body = OptionalFixtures.DynamicBox();
        space.Add(body);
        var mover = new EntityMover(body);
        var rotator = new EntityRotator(body);
        Assert.False(mover.IsUpdatedSequentially);
        space.Add(mover);
        space.Add(rotator);
        // The motors were never added by hand: adding a follower adds its motor too, and removing
        // it below must clear the motor's Space again.
        Assert.Same(space, mover.LinearMotor.Space);
        Assert.Same(space, rotator.AngularMotor.Space);
        space.Remove(mover);
        space.Remove(rotator);
        Assert.Null(mover.LinearMotor.Space);
        Assert.Null(rotator.AngularMotor.Space);
    }

    /// <summary>A kinematic box following a constant-speed curve at 2 units a second, turning as it goes; a dynamic one chasing it by motor.</summary>
    internal static string CurveTrace()
    {
        Space space = OptionalFixtures.CreateSpace();
        var points = new LinearCurve3D();
        // The legs are 4, 3 and about 4.47 long. At speed 2 the 300 steps (4.8 seconds) cover 9.6
        // units, so the run ends on the third leg, before the end of the path.
        points.ControlPoints.Add(0, Vector3.GetZero());
        points.ControlPoints.Add(1, new Vector3(4, 0, 0));
        points.ControlPoints.Add(2, new Vector3(4, 0, 3));
        points.ControlPoints.Add(3, new Vector3(0, 2, 3));
        var path = new ConstantLinearSpeedCurve(2, points);
        Entity kinematic = OptionalFixtures.KinematicBox();
        Entity chaser = OptionalFixtures.DynamicBox(new Vector3(0, -2, 0));
        space.Add(kinematic);
        space.Add(chaser);
        var mover = new EntityMover(kinematic);
        var rotator = new EntityRotator(kinematic);
        var chase = new EntityMover(chaser);
        chase.LinearMotor.Settings.MaximumForce = 30;
        space.Add(mover);
        space.Add(rotator);
        space.Add(chase);
        var writer = new RawStateWriter();
        for (int step = 0; step < 300; step++)
        {
            // Aims at the time the step ends, because the mover picks the velocity that arrives
            // within that step. Step 0 therefore targets time 0.016, not 0.
            Fix64 time = dt * (step + 1);
            mover.TargetPosition = path.Evaluate(time);
            rotator.TargetOrientation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), time * 0.5m);
            // Keeps the chaser's goal 2 below the leader's, matching its start at (0, -2, 0), so
            // both begin without a jump.
            chase.TargetPosition = mover.TargetPosition + new Vector3(0, -2, 0);
            space.Update();
            writer.Step(step).Body("kinematic", kinematic).Body("chaser", chaser);
        }
        return writer.ToString();
    }

    [Fact]
    public async Task TheCurveFollowingSceneGivesTheStoredStates() => await GoldenFiles.AssertMatchesInParallelAsync("curve-follower", CurveTrace);
}

public class CombinedUpdateableTests
{
    /// <summary>
    /// Implements two stage interfaces and therefore joins two managers. Updates is shared by both
    /// stages, so one space step adds 2.
    /// </summary>
    private sealed class Probe : CombinedUpdateable, IDuringForcesUpdateable, IEndOfFrameUpdateable
    {
        public int Updates { get; private set; }

        public override void Update(Fix64 dt)
        {
        }

        public override void LockedUpdate()
        {
        }

        public override Fix64 IterateOnce() => Fix64.Zero;

        protected internal override void GatherInvolvedBodies(PackedList<Entity> outputInvolvedEntities)
        {
        }

        /// <summary>
        /// Explicit implementations are needed because both stage methods share the signature of
        /// the public Update. Keeping that one empty leaves solver calls out of the count.
        /// </summary>
        void IDuringForcesUpdateable.Update(Fix64 dt) => Updates++;

        void IEndOfFrameUpdateable.Update(Fix64 dt) => Updates++;
    }

    private sealed class LoggingManager(string name, List<string> log) : UpdateableManagerBase(new StepSettings())
    {
        /// <summary>
        /// Reads the flag from the object during the call, so the logged "False" also shows that
        /// the new value is stored before the managers are told.
        /// </summary>
        public override void SequentialFlagChanged(ISpaceUpdateable updateable) => log.Add(name + " " + updateable.IsUpdatedSequentially);

        protected override void UpdateMultithreaded()
        {
        }

        protected override void UpdateSingleThreaded()
        {
        }
    }

    [Fact]
    public void ManagersAreToldInListOrderAndOnlyOfAChange()
    {
        var log = new List<string>();
        var probe = new Probe();
        probe.Managers.Add(new LoggingManager("first", log));
        probe.Managers.Add(new LoggingManager("second", log));
        // The flag is true from the start, so this assignment changes nothing and must not reach
        // the managers.
        probe.IsUpdatedSequentially = true;
        Assert.Empty(log);
        probe.IsUpdatedSequentially = false;
        Assert.Equal(["first False", "second False"], log);
    }

    [Fact]
    public void TheSequentialFlagMovesTheObjectInEveryManagerOnlyWhenItChanges()
    {
        Space space = OptionalFixtures.CreateSpace();
        var probe = new Probe();
        space.Add(probe);
        Assert.Equal(2, probe.Managers.Count);
        Assert.True(probe.IsUpdatedSequentially);
        probe.IsUpdatedSequentially = true;
        // A real change while the probe is registered. The next step must still count exactly 2:
        // it may neither drop out of a stage nor run twice in one.
        probe.IsUpdatedSequentially = false;
        space.Update();
        Assert.Equal(2, probe.Updates);
        probe.IsUpdatedSequentially = false;
        probe.IsUpdatedSequentially = true;
        space.Update();
        Assert.Equal(4, probe.Updates);

        // Pauses both stage updates, so the count stays at 4, but the probe keeps its two managers
        // and its place in the solver.
        probe.IsUpdating = false;
        space.Update();
        Assert.Equal(4, probe.Updates);
        Assert.Equal(2, probe.Managers.Count);
        Assert.Contains(probe, space.Solver.SolverUpdateables.ToArray());
        space.Remove(probe);
        Assert.Equal(0, probe.Managers.Count);
    }
}
