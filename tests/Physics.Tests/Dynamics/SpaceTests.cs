/*
 * Drives a whole Space and checks when its stages run, which stages an object joins or leaves, and
 * which hit a cast reports. xUnit makes a new instance of the test class for each test, so every
 * test starts with its own space and whatever the constructor put in it. The stepping tests read
 * the log of one updateable that takes part in all six updateable stages. The membership tests
 * compare the references that objects and stages hold to each other. The cast tests query three
 * kinematic balls on the x axis.
 */
using Physics.Tests.BroadPhaseEntries;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.Dynamics;

/// <summary>
/// With the one updateable from the constructor, a full step with its end of frame writes six log
/// entries. Several tests count on that number.
/// </summary>
public class SpaceSteppingTests
{
    private readonly Space space = new();
    private readonly LoggingUpdateable updateable = new();

    public SpaceSteppingTests()
    {
        space.Add(updateable);
    }

    [Fact]
    public void ANewSpaceStepsASixtiethOfASecondAtMostThreeTimesAFrame()
    {
        Assert.Equal(3, space.StepSettings.MaxStepsPerFrame);
        // The duration is held in 32 fractional bits: 2^32 / 60 is 71582788.27, cut to 71582788.
        // The exact raw value matters because the accumulator tests below expect sums without a
        // remainder.
        Assert.Equal(71582788, space.StepSettings.StepDuration.RawValue);
        Assert.Equal(Fix64.Zero, space.StepSettings.AccumulatedTime);
    }

    /// <summary>
    /// Five steps of time are offered and three run, which leaves 2 * 71582788 = 143165576 raw
    /// units. The next frame brings no time of its own but still runs those two steps.
    /// </summary>
    [Fact]
    public void TimeBeyondThreeStepsStaysForTheNextFrames()
    {
        Fix64 step = space.StepSettings.StepDuration;
        space.Update(step * 5);
        Assert.Equal(3, updateable.Count("end of step"));
        Assert.Equal(143165576, space.StepSettings.AccumulatedTime.RawValue);
        space.Update(Fix64.Zero);
        Assert.Equal(5, updateable.Count("end of step"));
        Assert.Equal(Fix64.Zero, space.StepSettings.AccumulatedTime);
        // The end of frame runs once per Update call, not once per step: two calls against five
        // steps.
        Assert.Equal(2, updateable.Count("end of frame"));
    }

    /// <summary>
    /// The end of frame runs even when no step does, and it gets the step duration rather than the
    /// time that passed.
    /// </summary>
    [Fact]
    public void LessThanAStepRunsOnlyTheEndOfFrameWithTheStepDuration()
    {
        Fix64 step = space.StepSettings.StepDuration;
        space.Update(step / 2);
        Assert.Equal(0, updateable.Count("end of step"));
        Assert.Equal([("end of frame", step)], updateable.Log);
        // Subtracting the first half, instead of halving again, makes the two parts add up to
        // exactly one step however the division rounds.
        space.Update(step - step / 2);
        Assert.Equal(1, updateable.Count("end of step"));
        Assert.Equal(Fix64.Zero, space.StepSettings.AccumulatedTime);
    }

    /// <summary>
    /// Each call is one step and one end of frame, and no time is added to the accumulator.
    /// </summary>
    [Fact]
    public void TheParameterlessUpdateRunsOneStepAndLeavesTheAccumulatorAlone()
    {
        // Changing the duration inside the existing settings object reaches the updateables, as
        // the logged dt shows. Replacing the object does not, see
        // NewStepSettingsReachTheForceAndPositionUpdatersOnly.
        space.StepSettings.StepDuration = 0.016m;
        for (int i = 0; i < 4; i++)
            space.Update();
        Assert.Equal(4, updateable.Count("end of step"));
        Assert.Equal(4, updateable.Count("end of frame"));
        Assert.Equal(Fix64.Zero, space.StepSettings.AccumulatedTime);
        Assert.All(updateable.Log, entry => Assert.Equal((Fix64)0.016m, entry.Dt));
    }

    /// <summary>
    /// The table lists the stages in the order they must run. Each starting hook logs its stage's
    /// name, so a stage that is missing, doubled or moved makes the lists differ. A new stage needs
    /// a row at its place here.
    /// </summary>
    [Fact]
    public void EveryStageRunsOncePerStepInTheFixedOrder()
    {
        var log = new List<string>();
        // The table expects the read buffers to take part in the step, so they are switched on
        // first.
        space.BufferedStatesManager.ReadBuffers.Enabled = true;
        (string Name, Action<Action> Hook)[] stages =
        [
            ("space objects", h => space.SpaceObjectBuffer.AddStartingHook(h)),
            ("state writes", h => space.EntityStateWriteBuffer.AddStartingHook(h)),
            ("deactivation", h => space.DeactivationManager.AddStartingHook(h)),
            ("forces", h => space.ForceUpdater.AddStartingHook(h)),
            ("during forces", h => space.DuringForcesUpdateables.AddStartingHook(h)),
            ("bounding boxes", h => space.BoundingBoxUpdater.AddStartingHook(h)),
            ("broad phase", h => space.BroadPhase.AddStartingHook(h)),
            ("before narrow phase", h => space.BeforeNarrowPhaseUpdateables.AddStartingHook(h)),
            ("narrow phase", h => space.NarrowPhase.AddStartingHook(h)),
            ("before solver", h => space.BeforeSolverUpdateables.AddStartingHook(h)),
            ("solver", h => space.Solver.AddStartingHook(h)),
            ("before position update", h => space.BeforePositionUpdateUpdateables.AddStartingHook(h)),
            ("position update", h => space.PositionUpdater.AddStartingHook(h)),
            ("read buffers", h => space.BufferedStatesManager.ReadBuffers.AddStartingHook(h)),
            ("deferred events", h => space.DeferredEventDispatcher.AddStartingHook(h)),
            ("end of step", h => space.EndOfTimeStepUpdateables.AddStartingHook(h)),
            ("end of frame", h => space.EndOfFrameUpdateables.AddStartingHook(h)),
        ];
        foreach ((string name, Action<Action> hook) in stages)
            hook(() => log.Add(name));
        space.Update();
        Assert.Equal(stages.Select(stage => stage.Name), log);
        // The hooks only show when a stage starts. This checks that the work inside the six
        // updateable stages comes in the same order.
        Assert.Equal(["during forces", "before narrow phase", "before solver", "before position update", "end of step", "end of frame"], updateable.Log.Select(entry => entry.Stage));
    }

    /// <summary>
    /// The finishing hook writes the updateable's count into the log: "finish:1" means the stage
    /// had already made its call when the hook ran. The second step logs no "start", as that hook
    /// is gone by then.
    /// </summary>
    [Fact]
    public void AFinishingHookRunsAfterTheStageAndARemovedHookNoMore()
    {
        var log = new List<string>();
        // Kept in a variable so that the removal gets the same delegate as the addition.
        Action starting = () => log.Add("start");
        space.EndOfTimeStepUpdateables.AddStartingHook(starting);
        space.EndOfTimeStepUpdateables.AddFinishingHook(() => log.Add("finish:" + updateable.Count("end of step")));
        space.Update();
        space.EndOfTimeStepUpdateables.RemoveStartingHook(starting);
        space.Update();
        Assert.Equal(["start", "finish:1", "finish:2"], log);
    }

    /// <summary>
    /// IsUpdating pauses the calls without leaving the managers, so switching it on again needs no
    /// new add. The six entries all come from the second step.
    /// </summary>
    [Fact]
    public void AnUpdateableThatIsNotUpdatingStaysAndIsSkipped()
    {
        updateable.IsUpdating = false;
        space.Update();
        Assert.Empty(updateable.Log);
        Assert.Equal(6, updateable.Managers.Count);
        updateable.IsUpdating = true;
        space.Update();
        Assert.Equal(6, updateable.Log.Count);
    }

    /// <summary>
    /// The change moves the updateable to another list inside each manager. Six entries for one
    /// step show that it was neither lost nor called from both lists.
    /// </summary>
    [Fact]
    public void SwitchingToParallelUpdatingMovesTheUpdateableAndKeepsItUpdated()
    {
        updateable.IsUpdatedSequentially = false;
        space.Update();
        Assert.Equal(6, updateable.Log.Count);
        // The flag can also be set before the updateable is in any manager, when there is no list
        // to move between.
        var loose = new StepCounter();
        loose.IsUpdatedSequentially = false;
        Assert.False(loose.IsUpdatedSequentially);
        Assert.Empty(loose.Managers);
    }

    /// <summary>
    /// Works on one manager directly, without going through the space. Add, Remove and the notice
    /// of a changed flag each check first whether the manager holds the updateable.
    /// </summary>
    [Fact]
    public void AManagerRefusesAnUpdateableTwiceAndOneItDoesNotHold()
    {
        var counter = new StepCounter();
        space.EndOfTimeStepUpdateables.Add(counter);
        Assert.Throws<ArgumentException>(() => space.EndOfTimeStepUpdateables.Add(counter));
        space.EndOfTimeStepUpdateables.Remove(counter);
        Assert.Throws<ArgumentException>(() => space.EndOfTimeStepUpdateables.Remove(counter));
        Assert.Throws<ArgumentException>(() => space.EndOfTimeStepUpdateables.SequentialFlagChanged(counter));
    }

    [Fact]
    public void AddingAndRemovingAnUpdateableSetsItsSpaceAndTellsItOnce()
    {
        Assert.Same(space, updateable.Space);
        Assert.Equal(1, updateable.Additions);
        space.Remove(updateable);
        Assert.Null(updateable.Space);
        Assert.Equal(1, updateable.Removals);
        Assert.Empty(updateable.Managers);
        space.Update();
        Assert.Empty(updateable.Log);
    }

    /// <summary>
    /// The replaced object is handed on to four stages: forces, positions, deactivation and solver.
    /// The others checked here keep the one they started with.
    /// </summary>
    [Fact]
    public void NewStepSettingsReachTheForceAndPositionUpdatersOnly()
    {
        StepSettings original = space.StepSettings;
        var replacement = new StepSettings { StepDuration = 0.01m };
        space.StepSettings = replacement;
        Assert.Same(replacement, space.ForceUpdater.StepSettings);
        Assert.Same(replacement, space.PositionUpdater.StepSettings);
        Assert.Same(replacement, space.DeactivationManager.StepSettings);
        Assert.Same(replacement, space.Solver.StepSettings);
        Assert.Same(original, space.BoundingBoxUpdater.StepSettings);
        Assert.Same(original, space.NarrowPhase.StepSettings);
        Assert.Same(original, space.EndOfFrameUpdateables.StepSettings);
        Assert.Same(original, space.DuringForcesUpdateables.StepSettings);
        space.Update();
        // The updateable stages still hold the original settings, so their dt is a sixtieth of a
        // second and not the new 0.01.
        Assert.All(updateable.Log, entry => Assert.Equal(original.StepDuration, entry.Dt));
    }
}

public class SpaceMembershipTests
{
    private readonly Space space = new();

    /// <summary>
    /// Adding links the body, its island member and its collision information to their stages.
    /// Removing must clear each link again, or the body could not join another space: a stage
    /// refuses an object that is still held elsewhere.
    /// </summary>
    [Fact]
    public void ABodyReachesEveryStageOfItsKinds()
    {
        Entity body = Bodies.Ball();
        space.Add(body);
        Assert.Same(space, body.Space);
        Assert.Same(space.DeactivationManager, body.IslandMember.Manager);
        Assert.Same(space.ForceUpdater, body.ForceUpdater);
        Assert.Contains(body, space.ForceUpdater.DynamicObjects);
        Assert.Same(space.BroadPhase, body.CollisionInformation!.BroadPhase);
        Assert.Contains(body.CollisionInformation, space.BoundingBoxUpdater.Entries);
        Assert.Same(space.PositionUpdater, body.PositionUpdater);
        Assert.Equal(new[] { body }, space.Entities);
        Assert.Same(space.DeferredEventDispatcher, body.CollisionInformation.Events.DeferredEventDispatcher);
        space.Remove(body);
        Assert.Null(body.Space);
        Assert.Null(body.IslandMember.Manager);
        Assert.Null(body.ForceUpdater);
        Assert.Null(body.CollisionInformation.BroadPhase);
        Assert.Empty(space.BoundingBoxUpdater.Entries);
        Assert.Null(body.PositionUpdater);
        Assert.Empty(space.Entities);
        Assert.Null(body.CollisionInformation.Events.DeferredEventDispatcher);
    }

    /// <summary>
    /// Shows how far an add gets before it fails. Deactivation, forces, broad phase and bounding
    /// boxes already hold the body when the position updater refuses it. The entity list and the
    /// event dispatcher come later and never see it. The add is not rolled back, so the body keeps
    /// its Space after the exception.
    /// </summary>
    [Fact]
    public void AStageThatRefusesABodyLeavesTheEarlierStagesHoldingIt()
    {
        Entity body = Bodies.Ball();
        // A second position updater that already holds the body makes the space's own one refuse
        // it.
        var foreign = new ContinuousPositionUpdater(new StepSettings());
        foreign.Add(body);
        Assert.Throws<ArgumentException>(() => space.Add(body));
        Assert.Same(space, body.Space);
        Assert.Same(space.DeactivationManager, body.IslandMember.Manager);
        Assert.Same(space.ForceUpdater, body.ForceUpdater);
        Assert.Same(space.BroadPhase, body.CollisionInformation!.BroadPhase);
        Assert.Contains(body.CollisionInformation, space.BoundingBoxUpdater.Entries);
        Assert.Empty(space.Entities);
        Assert.Null(body.CollisionInformation.Events.DeferredEventDispatcher);
    }

    /// <summary>
    /// Four refusals: a second add, an add to another space, a removal from another space and a
    /// removal of a body in no space. The checks afterwards show the body still held once by its
    /// first space.
    /// </summary>
    [Fact]
    public void AddingAnObjectOfASpaceOrRemovingOneOfAnotherChangesNothing()
    {
        Entity body = Bodies.Ball();
        space.Add(body);
        Assert.Throws<ArgumentException>(() => space.Add(body));
        Assert.Throws<ArgumentException>(() => new Space().Add(body));
        Assert.Throws<ArgumentException>(() => new Space().Remove(body));
        Assert.Throws<ArgumentException>(() => space.Remove(Bodies.Ball()));
        Assert.Equal(new[] { body }, space.Entities);
        Assert.Single(space.ForceUpdater.DynamicObjects);
        Assert.Same(space, body.Space);
    }

    [Fact]
    public void AStaticCollidableReachesOnlyTheBroadPhaseAndTheEventStage()
    {
        var ground = TestStatic.Spanning(new Vector3(-5, -1, -5), new Vector3(5, 0, 5));
        // A static is not in the bounding box updater, so no step would do this for it; the box is
        // set before the broad phase takes the object.
        ground.UpdateBoundingBox();
        space.Add(ground);
        Assert.Same(space, ground.Space);
        Assert.Same(space.BroadPhase, ground.BroadPhase);
        Assert.Same(space.DeferredEventDispatcher, ground.DeferredEventSource.DeferredEventDispatcher);
        Assert.Empty(space.BoundingBoxUpdater.Entries);
        Assert.Empty(space.Entities);
        space.Remove(ground);
        Assert.Null(ground.Space);
        Assert.Null(ground.BroadPhase);
        Assert.Null(ground.DeferredEventSource.DeferredEventDispatcher);
    }

    /// <summary>
    /// The buffer is emptied as the first stage of a step, so a queued body gets its gravity in
    /// that same step. Until then its Space stays null.
    /// </summary>
    [Fact]
    public void AQueuedAddIsInTheSpaceBeforeTheForcesOfTheNextStep()
    {
        space.ForceUpdater.Gravity = new Vector3(0, -10, 0);
        Entity body = Bodies.Ball();
        space.SpaceObjectBuffer.Add(body);
        Assert.Null(body.Space);
        space.Update();
        Assert.Same(space, body.Space);
        Assert.True(body.LinearVelocity.Y < Fix64.Zero);
    }

    /// <summary>
    /// The queue keeps its order. With the removal first, it would meet a body that is not in the
    /// space, and that throws.
    /// </summary>
    [Fact]
    public void AQueuedAddThenRemoveLeavesTheObjectOut()
    {
        Entity body = Bodies.Ball();
        space.SpaceObjectBuffer.Add(body);
        space.SpaceObjectBuffer.Remove(body);
        space.Update();
        Assert.Null(body.Space);
        Assert.Empty(space.Entities);
        Assert.Same(space, space.SpaceObjectBuffer.Space);
    }

    /// <summary>
    /// The queued removal of a body that is not in the space throws out of Update. As this is the
    /// first stage, the step ends there and the counter stays at 0. The failed change is not tried
    /// again, while the add behind it waits and goes through on the next Update.
    /// </summary>
    [Fact]
    public void AFailingQueuedChangeReachesTheCallerAndTheRestWaitsForTheNextStep()
    {
        var counter = new StepCounter();
        Entity body = Bodies.Ball();
        space.Add(counter);
        space.SpaceObjectBuffer.Remove(Bodies.Ball());
        space.SpaceObjectBuffer.Add(body);
        Assert.Throws<ArgumentException>(() => space.Update());
        Assert.Equal(0, counter.Steps);
        Assert.Null(body.Space);
        space.Update();
        Assert.Same(space, body.Space);
        Assert.Equal(1, counter.Steps);
    }
}

/// <summary>
/// Two balls share one place so that the nearest hit is a tie, and a third stands behind them to be
/// found when the filter rejects both.
/// </summary>
public class SpaceCastTests
{
    private readonly Space space = new();
    private readonly Entity near;
    private readonly Entity twin;
    private readonly Entity far;

    public SpaceCastTests()
    {
        near = Kinematic(new Vector3(10, 0, 0), "near");
        twin = Kinematic(new Vector3(10, 0, 0), "twin");
        far = Kinematic(new Vector3(20, 0, 0), "far");
        // The step runs the bounding box and broad phase stages for the new bodies before the
        // first query.
        space.Update();
    }

    /// <summary>
    /// Leaving out the mass makes the body kinematic, so gravity does not move it off the axis. The
    /// tag goes on the collision information because that is the entry a filter gets to see.
    /// </summary>
    private Entity Kinematic(Vector3 position, string name)
    {
        var body = new Entity(new SphereShape(1)) { Position = position };
        body.CollisionInformation!.Tag = name;
        space.Add(body);
        return body;
    }

    /// <summary>A near ball and its twin at the same place and a far ball; the filter accepts only the far one.</summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "ray", false },
        { "ray", true },
        { "convex", false },
        { "convex", true },
    };

    /// <summary>
    /// Compares the closest-hit form with the all-hits form of the same query. The balls have
    /// radius 1, so the ray meets the twins at 9 and the far ball at 19. The swept sphere of radius
    /// 0.5 touches them after 8.5 and 18.5, within its sweep of 30.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheClosestHitIsTheFirstListedOfTheNearestAmongTheAccepted(string kind, bool filtered)
    {
        Func<BroadPhaseEntry, bool>? filter = filtered ? entry => (string?)entry.Tag == "far" : null;
        var all = new List<RayCastResult>();
        bool hitAll;
        bool hit;
        RayCastResult closest;
        if (kind == "ray")
        {
            var ray = new Ray(new Vector3(0, 0, 0), new Vector3(1, 0, 0));
            hitAll = space.RayCast(ray, 100, filter, all);
            // The ray has separate overloads with and without a filter; the convex cast takes a
            // null filter instead.
            hit = filtered ? space.RayCast(ray, filter!, out closest) : space.RayCast(ray, out closest);
        }
        else
        {
            var sphere = new SphereShape(0.5m);
            var start = new RigidTransform(new Vector3(0, 0, 0));
            var sweep = new Vector3(30, 0, 0);
            hitAll = space.ConvexCast(sphere, start, sweep, filter, all);
            hit = space.ConvexCast(sphere, start, sweep, filter, out closest);
        }
        Assert.True(hit);
        Assert.True(hitAll);
        Assert.Equal(filtered ? 1 : 3, all.Count);
        if (!filtered)
        {
            // Either twin may come first in the list, so the expected object is read from it: the
            // first entry with the smallest T.
            RayCastResult firstNear = all.First(result => result.HitData.T == all.Min(r => r.HitData.T));
            Assert.Same(firstNear.HitObject, closest.HitObject);
            // Makes sure the tie is real, with the twin hit at the very same T.
            Assert.Contains(all, result => result.HitObject == twin.CollisionInformation && result.HitData.T == firstNear.HitData.T);
        }
        else
        {
            // The rejected twins are nearer, so the cast has to pass over them and not stop at the
            // first hit.
            Assert.Same(far.CollisionInformation, closest.HitObject);
        }
    }

    [Fact]
    public void ARayThatHitsNothingGivesFalseAndAZeroResult()
    {
        bool hit = space.RayCast(new Ray(new Vector3(0, 0, 0), new Vector3(0, 1, 0)), out RayCastResult result);
        Assert.False(hit);
        Assert.Null(result.HitObject);
        Assert.Equal(Fix64.Zero, result.HitData.T);
        // This ray would meet the near ball at 9, so only the length limit of 5 makes it miss.
        Assert.False(space.RayCast(new Ray(new Vector3(0, 0, 0), new Vector3(1, 0, 0)), 5, out _));
    }

    /// <summary>
    /// The ray hits nothing, yet the call returns true because the list already holds an entry. The
    /// list is not cleared either, so a caller that reuses one must empty it first for the result
    /// to mean a new hit.
    /// </summary>
    [Fact]
    public void TheAllHitsFormCountsResultsThatWereThereBefore()
    {
        var results = new List<RayCastResult> { new(default, near.CollisionInformation!) };
        Assert.True(space.RayCast(new Ray(new Vector3(0, 0, 0), new Vector3(0, 1, 0)), 100, results));
        Assert.Single(results);
    }
}
