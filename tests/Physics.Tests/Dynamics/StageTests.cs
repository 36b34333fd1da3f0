/*
 * Checks the machinery behind one physics step: force integration, position integration, deferred
 * event dispatch, and the list pools, parallel loop and contact validator they rest on. Some tests
 * drive a single updater by hand, which isolates one phase; others step a whole Space, which must
 * run once before a body has collision pairs to inspect. Bodies and updaters are created per test,
 * while the detection and motion settings and the list pools are static. Classes that touch this
 * static state share an xUnit collection, which keeps them from running in parallel with each
 * other.
 */
using Physics.Tests.CollisionTests;
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.Dynamics;

public class ForceUpdaterTests
{
    /// <summary>A force updateable whose kind the test switches behind the updater's back.</summary>
    private sealed class Switchable : IForceUpdateable
    {
        /// <summary>
        /// Counts the integrations, so a test can tell a skipped update from one that ran.
        /// </summary>
        public int Steps { get; private set; }

        /// <summary>
        /// Written by the updater on Add and cleared on Remove; the tests read it to see who owns
        /// the item.
        /// </summary>
        public ForceUpdater? ForceUpdater { get; set; }

        /// <summary>
        /// Setting this tells the updater nothing, so flag and dynamic list can disagree until
        /// OnBecameDynamic or OnBecameKinematic is called.
        /// </summary>
        public bool IsDynamic { get; set; }

        /// <summary>
        /// Constantly true, so a missing step can't be blamed on sleep.
        /// </summary>
        public bool IsActive => true;

        public void IntegrateForces(Fix64 dt) => Steps++;
    }

    /// <summary>
    /// Gravity and step duration are changed between two steps without adding the body again, so
    /// values cached at Add would fail here. The second step gives -10 * 0.01 = -0.1 on Y.
    /// </summary>
    [Fact]
    public void GravityAndStepAreReadAtEveryForceUpdate()
    {
        var space = new Space();
        // A body at rest would get the slow-body damping from its second step on.
        space.DeactivationManager.DampSlowBodies = false;
        Assert.Equal(default(Vector3), space.ForceUpdater.Gravity);
        Entity body = Bodies.Ball();
        // Without damping the velocity after one step is exactly gravity times the duration, which
        // permits the equality check at the end.
        body.LinearDamping = 0;
        space.Add(body);
        space.Update();
        Assert.Equal(default(Vector3), body.LinearVelocity);
        space.ForceUpdater.Gravity = new Vector3(0, -10, 0);
        space.StepSettings.StepDuration = 0.01m;
        space.Update();
        Assert.Equal(new Vector3(0, -10, 0) * (Fix64)0.01m, space.ForceUpdater.GravityDt);
        Assert.Equal(space.ForceUpdater.GravityDt, body.LinearVelocity);
    }

    /// <summary>
    /// Ownership and integration are separate: Add sets the owner even for a body without mass, but
    /// only bodies with mass stand in DynamicObjects. Changing Mass moves the body in or out of
    /// that list at once, without a new Add.
    /// </summary>
    [Fact]
    public void AKinematicBodyIsOwnedButIntegratedOnlyOnceDynamic()
    {
        var space = new Space();
        space.ForceUpdater.Gravity = new Vector3(0, -10, 0);
        var body = new Entity(new SphereShape(1));
        space.Add(body);
        Assert.Same(space.ForceUpdater, body.ForceUpdater);
        Assert.Empty(space.ForceUpdater.DynamicObjects);
        space.Update();
        Assert.Equal(default(Vector3), body.LinearVelocity);
        body.Mass = 1;
        Assert.Single(space.ForceUpdater.DynamicObjects);
        space.Update();
        // Only the sign is compared, because this body keeps its default damping.
        Assert.True(body.LinearVelocity.Y < Fix64.Zero);
        body.Mass = 0;
        Assert.Empty(space.ForceUpdater.DynamicObjects);
    }

    /// <summary>
    /// Walks one item through the refused calls first, then the permitted ones. Each refusal has to
    /// leave the ownership intact, or the later steps on the same item would fail.
    /// </summary>
    [Fact]
    public void TheUpdaterRefusesOwnedForeignAndLostUpdateables()
    {
        var updater = new ForceUpdater(new StepSettings());
        var item = new Switchable();
        updater.Add(item);
        Assert.Throws<ArgumentException>(() => updater.Add(item));
        Assert.Throws<ArgumentException>(() => new ForceUpdater(new StepSettings()).Remove(item));
        Assert.Throws<ArgumentException>(() => new ForceUpdater(new StepSettings()).OnBecameDynamic(item));
        // The item was added as kinematic, so it has no place in the dynamic list to give up.
        Assert.Throws<InvalidOperationException>(() => updater.OnBecameKinematic(item));
        item.IsDynamic = true;
        // The flag now claims a place in the list that the updater never gave, so Remove throws,
        // and the next line proves that the owner wasn't cleared before the failure.
        Assert.Throws<InvalidOperationException>(() => updater.Remove(item));
        Assert.Same(updater, item.ForceUpdater);
        // This call brings the list in line with the flag; from here on the item is stepped and
        // can be removed.
        updater.OnBecameDynamic(item);
        updater.Update();
        Assert.Equal(1, item.Steps);
        updater.Remove(item);
        Assert.Null(item.ForceUpdater);
        Assert.Empty(updater.DynamicObjects);
    }

    [Fact]
    public void ASleepingBodyKeepsItsPlaceAndIsSkipped()
    {
        var updater = new ForceUpdater(new StepSettings()) { Gravity = new Vector3(0, -10, 0) };
        Entity body = Bodies.Ball();
        updater.Add(body);
        // The body belongs to no Space, so the test sets its slow time by hand. Gravity is on, yet
        // the velocity stays zero, and the body keeps its entry in the list.
        body.IslandMember.SlowTime = 1;
        updater.Update();
        Assert.Equal(default(Vector3), body.LinearVelocity);
        Assert.Single(updater.DynamicObjects);
    }

    /// <summary>
    /// Covers both ends of the slow-body damping: speeds too large to measure must neither throw
    /// nor be damped hard, and a truly slow body is damped only once it counts as slowing.
    /// </summary>
    [Fact]
    public void AnOverflowingSpeedMeasureGivesNoBoostAndNoFailure()
    {
        var space = new Space();
        Entity body = Bodies.Ball();
        space.Add(body);
        // Each of the three components of 50000 squares to 2.5 billion, 7.5 billion in sum, which
        // is beyond a signed 32-bit whole part.
        body.LinearVelocity = new Vector3(50000, 50000, 0);
        body.AngularVelocity = new Vector3(50000, 0, 0);
        // Set by hand because the extra damping applies to slowing bodies; otherwise the first
        // step would skip the case under test.
        body.IslandMember.IsSlowing = true;
        space.Update();
        // The margin from 50000 to 40000 leaves room for the default damping, but not for a strong
        // boost.
        Assert.True(body.LinearVelocity.X > 40000);
        Entity slow = Bodies.Ball(new Vector3(100, 0, 0));
        space.Add(slow);
        // With its own damping off, only the slow-body damping can lower this speed, so the first
        // step must keep 0.1 exactly.
        slow.LinearDamping = 0;
        slow.AngularDamping = 0;
        slow.LinearVelocity = new Vector3(0.1m, 0, 0);
        space.Update();
        Assert.Equal((Fix64)0.1m, slow.LinearVelocity.X);
        // Its speed did not rise since the last step: now it is slowing and gets the damping.
        space.Update();
        Assert.True(slow.LinearVelocity.X < (Fix64)0.1m);
    }
}

public class DeferredEventOrderTests
{
    /// <summary>A source that logs its dispatches and runs an action during them.</summary>
    private sealed class Source(string name, List<string> log) : IDeferredEventCreator
    {
        /// <summary>
        /// Runs after the name is logged, so a source that removes itself still shows up for that
        /// pass.
        /// </summary>
        public Action? During { get; set; }

        public DeferredEventStage? DeferredEventDispatcher { get; set; }

        public bool IsActive { get; set; } = true;

        public int ActiveChildCount { get; set; }

        public void DispatchEvents()
        {
            log.Add(name);
            During?.Invoke();
        }
    }

    /// <summary>
    /// The stage dispatches from the last source to the first. In the first pass d runs, c removes
    /// itself, b removes d, which has already run, and a must still get its turn once: d, c, b, a.
    /// The second pass finds only b and a.
    /// </summary>
    [Fact]
    public void SourcesThatLeaveDuringDispatchNeitherSkipNorRepeatOthers()
    {
        var log = new List<string>();
        var stage = new DeferredEventStage();
        Source[] sources = [new("a", log), new("b", log), new("c", log), new("d", log)];
        foreach (Source source in sources)
            stage.Add(source);
        sources[2].During = () => stage.Remove(sources[2]);
        sources[1].During = () =>
        {
            stage.Remove(sources[3]);
            // Cleared so that the second pass doesn't remove d again.
            sources[1].During = null;
        };
        stage.Update();
        Assert.Equal(["d", "c", "b", "a"], log);
        log.Clear();
        stage.Update();
        Assert.Equal(["b", "a"], log);
    }
}

/// <summary>
/// One test here rewrites static settings, so the class must not run beside others that depend on
/// them.
/// </summary>
[Collection(CollisionToleranceCollection.Name)]
public class PositionUpdaterTests
{
    /// <summary>
    /// Used both for the updater's step and for direct calls, so one expected displacement fits
    /// both: 10 * 0.016 = 0.16.
    /// </summary>
    private static readonly Fix64 dt = 0.016m;
    /// <summary>
    /// xUnit builds a new instance for each test, so the updater's lists start empty.
    /// </summary>
    private readonly ContinuousPositionUpdater updater = new(new StepSettings { StepDuration = dt });

    /// <summary>
    /// The mode is set before Add, which sorts the body into a list by it. The body spins as well
    /// as moves, so position and orientation can be checked apart.
    /// </summary>
    private Entity Moving(PositionUpdateMode mode)
    {
        Entity body = Bodies.Ball();
        body.PositionUpdateMode = mode;
        body.LinearVelocity = new Vector3(10, 0, 0);
        body.AngularVelocity = new Vector3(0, 5, 0);
        updater.Add(body);
        return body;
    }

    [Fact]
    public void DiscreteBodiesMoveInThePosePassTheOthersInTheAdvancePass()
    {
        Entity discrete = Moving(PositionUpdateMode.Discrete);
        Entity passive = Moving(PositionUpdateMode.Passive);
        Entity continuous = Moving(PositionUpdateMode.Continuous);
        var moved = new List<Entity>();
        passive.PositionUpdated += moved.Add;
        // For a passive body the pose pass only turns it; the position and the PositionUpdated
        // event wait for the advance pass.
        passive.IntegratePose(dt);
        Assert.Equal(default(Vector3), passive.Position);
        Assert.NotEqual(Quaternion.GetIdentity(), passive.Orientation);
        Assert.Empty(moved);
        // Undoes the turn of the direct call, so that Update starts from an unturned body.
        passive.Orientation = Quaternion.GetIdentity();
        updater.Update();
        Vector3 step = new Vector3(10, 0, 0) * dt;
        Assert.Equal(step, discrete.Position);
        Assert.Equal(step, passive.Position);
        Assert.Equal(step, continuous.Position);
        // Exactly one notification: the pose pass must not raise a second one.
        Assert.Equal([passive], moved);
        Assert.Equal(discrete.Orientation, continuous.Orientation);
        Assert.Equal(step, discrete.CollisionInformation!.WorldTransform.Position);
    }

    [Fact]
    public void ASleepingContinuousBodyComputesItsImpactsButDoesNotMove()
    {
        var space = new Space();
        Entity body = Bodies.Ball();
        space.Add(body);
        // A kinematic neighbour: the contact constraint would otherwise join a dynamic one to the body's island.
        space.Add(new Entity(new SphereShape(0.5m)) { Position = new Vector3(0.5m, 0, 0) });
        space.Update();
        body.PositionUpdateMode = PositionUpdateMode.Continuous;
        body.LinearVelocity = new Vector3(0, 8, 0);
        CollidablePairHandler pair = Assert.Single(body.CollisionInformation!.Pairs);
        // A value the engine would not leave by itself: reading 1 at the end proves that the
        // impact was computed anew although the body stayed put.
        pair.TimeOfImpact = 0.5m;
        // Put to sleep last, after the mode and velocity are written, so the updater meets a
        // sleeping body that still has speed.
        body.IslandMember.GetSimulationIsland()!.IsActive = false;
        Vector3 start = body.Position;
        space.PositionUpdater.Update();
        Assert.Equal(start, body.Position);
        Assert.Equal(Fix64.One, pair.TimeOfImpact);
    }

    /// <summary>
    /// Setting the mode on an owned body must move it between the lists without Remove and Add.
    /// After Remove the owner is null, so a second Remove throws while a new Add is accepted.
    /// </summary>
    [Fact]
    public void AModeChangeMovesTheBodyBetweenListsAtOnce()
    {
        Entity body = Moving(PositionUpdateMode.Discrete);
        Assert.Contains(body, updater.DiscreteUpdateables);
        body.PositionUpdateMode = PositionUpdateMode.Continuous;
        Assert.Empty(updater.DiscreteUpdateables);
        Assert.Contains(body, updater.ContinuousUpdateables);
        updater.Remove(body);
        Assert.Empty(updater.ContinuousUpdateables);
        Assert.Null(body.PositionUpdater);
        Assert.Throws<ArgumentException>(() => updater.Remove(body));
        updater.Add(body);
        Assert.Throws<ArgumentException>(() => updater.Add(body));
    }

    /// <summary>
    /// The pair reports an impact at a quarter of the step, so the body moves for 0.25 * 0.016 =
    /// 0.004 and covers 8 * 0.004 = 0.032 instead of 0.128.
    /// </summary>
    [Fact]
    public void AContinuousBodyStopsAtTheTimeOfImpactItsPairReports()
    {
        var space = new Space();
        Entity body = Bodies.Ball();
        Entity other = Bodies.Ball(new Vector3(0.5m, 0, 0));
        space.Add(body);
        space.Add(other);
        space.Update();
        CollidablePairHandler pair = Assert.Single(body.CollisionInformation!.Pairs);
        pair.TimeOfImpact = 0.25m;
        body.LinearVelocity = new Vector3(8, 0, 0);
        Vector3 start = body.Position;
        // Called directly rather than through the updater, which would compute the impact time
        // again and overwrite the 0.25.
        body.AdvanceToFirstImpact(dt);
        Assert.Equal(start + new Vector3(8, 0, 0) * ((Fix64)0.25m * dt), body.Position);
        body.ClearTimesOfImpact();
        Assert.Equal(Fix64.One, pair.TimeOfImpact);
    }

    /// <summary>
    /// NoSolver is the boundary and is itself refused. One real pair is reused, with only its rule
    /// changed.
    /// </summary>
    [Fact]
    public void TheDefaultFilterTakesOnlyPairsBelowNoSolver()
    {
        var space = new Space();
        Entity body = Bodies.Ball();
        space.Add(body);
        space.Add(Bodies.Ball(new Vector3(0.5m, 0, 0)));
        space.Update();
        CollidablePairHandler pair = Assert.Single(body.CollisionInformation!.Pairs);
        (CollisionRule Rule, bool Taken)[] cases =
        [
            (CollisionRule.Defer, true), (CollisionRule.Normal, true), (CollisionRule.NoSolver, false),
            (CollisionRule.NoNarrowPhaseUpdate, false), (CollisionRule.NoNarrowPhasePair, false), (CollisionRule.NoBroadPhase, false),
        ];
        foreach ((CollisionRule rule, bool taken) in cases)
        {
            pair.CollisionRule = rule;
            Assert.Equal(taken, MotionSettings.CCDFilter(pair));
        }
    }

    /// <summary>
    /// The drift limit is kept as its square, 0.2 * 0.2 = 0.04, so reading it back takes a root and
    /// may be off by a few raw units. The core scale is clamped, 1.5 to 0.99 and -1 to 0, whereas a
    /// negative reach throws and leaves the old value.
    /// </summary>
    [Fact]
    public void TheSettingsStoreTheirFormsAndRefuseANegativeReach()
    {
        Fix64 drift = ContactDetectionSettings.ContactDriftLimit;
        Fix64 core = MotionSettings.CoreScaleFactor;
        Fix64 reach = ContactDetectionSettings.ContactReachLimit;
        try
        {
            ContactDetectionSettings.ContactDriftLimit = 0.2m;
            Assert.Equal((Fix64)0.04m, ContactDetectionSettings.ContactDriftLimitSquared);
            Assert.True(Fix64.Abs(ContactDetectionSettings.ContactDriftLimit - 0.2m) <= Fix64.FromRaw(2));
            MotionSettings.CoreScaleFactor = 1.5m;
            Assert.Equal((Fix64)0.99m, MotionSettings.CoreScaleFactor);
            MotionSettings.CoreScaleFactor = -1;
            Assert.Equal(Fix64.Zero, MotionSettings.CoreScaleFactor);
            Assert.Throws<ArgumentException>(() => ContactDetectionSettings.ContactReachLimit = -0.1m);
            Assert.Equal(reach, ContactDetectionSettings.ContactReachLimit);
            Assert.Equal((Fix64)0.01m, ContactDetectionSettings.PenetrationAllowance);
            Assert.True(Fix64.Abs(ContactDetectionSettings.NormalMergeLimit - 0.1415m) < (Fix64)0.001m);
            Assert.True(Fix64.Abs(ContactDetectionSettings.ContactMergeDistance - 0.03m) <= Fix64.FromRaw(16));
            Assert.Equal(Fix64.One, ContactResponseSettings.BounceVelocityThreshold);
        }
        finally
        {
            // These settings are static, so they are put back even when an assertion fails. The
            // reach limit needs no restoring, since its only write is refused.
            ContactDetectionSettings.ContactDriftLimit = drift;
            MotionSettings.CoreScaleFactor = core;
        }
    }
}

[Collection(CollisionToleranceCollection.Name)]
public class EnginePoolTests
{
    /// <summary>
    /// A count of zero isn't enough: a reference left in the backing array would keep its object
    /// alive while the list waits in the pool. The test therefore looks at slot 0 through the
    /// reference it still holds.
    /// </summary>
    [Fact]
    public void AReturnedListIsClearedDownToItsFirstSlot()
    {
        PackedList<RayCastResult> list = EngineListPools.TakeRayCastResultList();
        list.Add(new RayCastResult(new RayHit { T = 5 }, new SphereShape(1).CreateCollidable()));
        EngineListPools.ReturnRayCastResultList(list);
        Assert.Empty(list);
        Assert.Null(list.Elements[0].HitObject);
        Assert.Equal(Fix64.Zero, list.Elements[0].HitData.T);
        PackedList<Entity> bodies = EngineListPoolsUnlocked.TakeEntityList();
        bodies.Add(Bodies.Ball());
        EngineListPoolsUnlocked.ReturnEntityList(bodies);
        // The list returned last is the next one handed out, so this is the same object.
        Assert.Same(bodies, EngineListPoolsUnlocked.TakeEntityList());
        Assert.Empty(bodies);
        Assert.Null(bodies.Elements[0]);
    }

    [Fact]
    public void TheBodyListPoolStartsWithSixteenLists()
    {
        // The count is static, so a test that keeps a body list taken from this pool would change
        // it.
        Assert.Equal(16, EngineListPools.EntityListCount);
    }

    /// <summary>
    /// Two workers at 12 tasks each make 24 tasks, and 1000 / 24 rounds down to 41 indices per
    /// task. Those cover 24 * 41 = 984, so a 25th task takes the remaining 16.
    /// </summary>
    [Fact]
    public void TwoWorkersCutAThousandIndicesIntoTwentyFiveTasksAndRunEachOnce()
    {
        using var looper = new WorkerThreadLooper();
        int initialised = 0;
        looper.AddThread(() => Interlocked.Increment(ref initialised));
        looper.AddThread();
        int[] runs = new int[1000];
        // The counts are read right afterwards, so ForLoop may return only when all the work is
        // done. Interlocked keeps a double run from being lost in a race.
        looper.ForLoop(0, 1000, i => Interlocked.Increment(ref runs[i]));
        Assert.Equal(12, looper.TasksPerThread);
        Assert.Equal(41, looper.IterationsPerTask);
        Assert.Equal(25, looper.LastTaskIndex);
        Assert.All(runs, count => Assert.Equal(1, count));
        Assert.Equal(1, initialised);
        int calls = 0;
        looper.ForLoop(0, 0, _ => calls++);
        Assert.Equal(0, calls);
        looper.RemoveThread();
        Assert.Equal(1, looper.ThreadCount);
        int[] again = new int[10];
        // The start is included and the end is not: indices 5 to 9 run, 0 to 4 stay untouched.
        looper.ForLoop(5, 10, i => again[i]++);
        Assert.Equal([0, 0, 0, 0, 0, 1, 1, 1, 1, 1], again);
    }

    /// <summary>
    /// List.Add isn't thread-safe, and the exact order is asserted; both work only because the loop
    /// runs on the calling thread.
    /// </summary>
    [Fact]
    public void ALooperWithoutWorkersRunsTheLoopInOrderOnTheCaller()
    {
        using var looper = new WorkerThreadLooper();
        var order = new List<int>();
        looper.ForLoop(3, 7, order.Add);
        Assert.Equal([3, 4, 5, 6], order);
    }

    /// <summary>
    /// A normal of length 0.9 is rejected, while ContactData passes even with a zero normal, so its
    /// overload doesn't demand unit length. Passing means only that no exception is thrown.
    /// </summary>
    [Fact]
    public void AContactWithAShortNormalFailsValidation()
    {
        ContactValidator.Validate(new Contact { Normal = new Vector3(0, 1, 0) });
        Assert.Throws<ArithmeticException>(() => ContactValidator.Validate(new Contact { Normal = new Vector3(0, 0.9m, 0) }));
        ContactValidator.Validate(new ContactData { Normal = default });
    }
}
