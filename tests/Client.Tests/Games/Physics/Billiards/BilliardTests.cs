/*
 * Drives the billiards table through a fixture scene: a test builds a BilliardScene, usually lays
 * out balls, then either shoots with the cue ball's AddForce or calls the table's methods
 * directly. Physics outcomes are read after Host.RunFrame or RunShot, and reports come back as
 * recorded events or through static callbacks. The shot state lives on the table, and BeginShot
 * clears most of it, so the order of pushes, strikes and resets matters in many tests. The sphere
 * tangency flag, the engine step and the registered manager are process-wide, and the last table's
 * destruction is expected to restore them.
 */
using Client.Games.Physics;
using Engine;
using Qor_EnginePhysics;
using Qor_EngineUtilities;
using FixedVector3 = Qor_EngineUtilities.Vector3;
using Vector3 = System.Numerics.Vector3;
using Tests.Shared;

namespace Client.Tests.Games.Physics;

/// <summary>The billiards table's shots, hand-overs, stop check, pockets, cushions, sounds, pool and lifecycle on the fixture table.</summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class BilliardTests
{
    private static readonly Vector3 right = new(1f, 0f, 0f);

    /// <summary>
    /// The node must already have its entity and body; otherwise the access throws here instead of
    /// giving the test a null.
    /// </summary>
    private static Entity Body(QorBilliardBaseNode node) => node.entity!.Body!;

    [Fact]
    public void TheSixArgumentShotChoosesTheFrictionByXAndYAndStillMovesThePointByZ()
    {
        using var scene = new BilliardScene();
        scene.LayOut([], new Vector3(-250f, 0f, 0f));
        var cue = scene.Cue;
        var material = Body(cue).Material!;
        // Pins a non-zero value first, so the later comparisons with spinFriction cannot pass
        // merely because both sides are zero.
        Assert.Equal((Fix64)0.2f, cue.spinFriction);

        // A z offset: no spin friction, but the impulse point moves, which turns the ball about y.
        cue.AddForce(0.5f, right, right, -1, false, new Vector3(0f, 0f, 0.5f));
        Assert.Equal(Fix64.Zero, material.KineticFriction);
        Assert.NotEqual(Fix64.Zero, Body(cue).AngularVelocity.Y);

        // An x offset alone is enough to switch the spin friction on, which leaves a non-zero
        // value for the next shot to clear.
        cue.AddForce(0.5f, right, right, -1, false, new Vector3(0.5f, 0f, 0f));
        Assert.Equal(cue.spinFriction, material.KineticFriction);
        // An explicit zero offset writes zero friction over the value of the shot before, unlike
        // leaving the argument out.
        cue.AddForce(0.5f, right, right, -1, false, Vector3.Zero);
        Assert.Equal(Fix64.Zero, material.KineticFriction);
        // The friction is already zero here, so this shows only that the five-argument form does
        // not switch it on; the pair of shots below shows that it does not switch it off either.
        cue.AddForce(0.5f, right, right, -1, false);
        Assert.Equal(Fix64.Zero, material.KineticFriction);

        // A five-argument shot after a spin shot keeps the spin friction.
        cue.AddForce(0.5f, right, right, -1, false, new Vector3(0f, 0.5f, 0f));
        cue.AddForce(0.5f, right, right, -1, false);
        Assert.Equal(cue.spinFriction, material.KineticFriction);
    }

    [Fact]
    public void TheFiveArgumentRatioIsTheSinglePrecisionSumAndTheImpulseGoesThroughTheCentre()
    {
        using var scene = new BilliardScene();
        scene.LayOut([], new Vector3(-250f, 0f, 0f));
        var table = scene.Table;
        table.forceLevel = 3f;
        table.forceLevelRatio = 0.3f;
        table.forceRatio = 7.7f;
        var body = Body(scene.Cue);
        // The impulse direction has to be a unit vector, because the expected velocity below
        // scales it with the force and ratio alone.
        var direction = Vector3.Normalize(new Vector3(0.3f, 0.7f, 0f));
        scene.Cue.AddForce(0.9f, direction, right, -1, false);
        // The casts round each step to single precision: 7.7 * 3 = 23.1, then * 0.3 = 6.93, plus
        // 7.7 gives about 14.63. Wider intermediate values could differ in the last bit and break
        // the exact comparison.
        float ratio = 7.7f + (float)((float)(7.7f * 3f) * 0.3f);
        // The ball starts at rest, so its velocity is the impulse times the inverse mass.
        // Fixed-point products round, so the order of the factors is part of what is compared.
        var expected = FloatMathConverter.ToFixedVector3(direction) * (Fix64)0.9f * (Fix64)ratio * body.InverseMass;
        Assert.Equal(expected, body.LinearVelocity);
        // An impulse applied off the centre would also turn the ball, so zero spin shows that it
        // went through the centre.
        Assert.Equal(default(FixedVector3), body.AngularVelocity);
        Assert.True(table.isRunning);
    }

    /// <summary>
    /// A null expectation means that the shot must leave the flag as it found it. When the table
    /// allows switching, the result is the opposite of the first-shot argument.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, null)]
    [InlineData(false, false, null)]
    public void TheShotSwitchesTheTangencyByTheFirstShotFlagWhileTheTableAllowsIt(bool allowed, bool isFirst, bool? expected)
    {
        using var scene = new BilliardScene();
        scene.LayOut([], new Vector3(-250f, 0f, 0f));
        scene.Table.openSphereCollidTangency = allowed;
        // Both starting values are tried, because with only one of them an untouched flag could
        // look like a correctly written one.
        foreach (bool before in new[] { false, true })
        {
            MiniGamePhysicsConstants.SphereTangency = before;
            scene.Cue.AddForce(0.1f, right, right, -1, isFirst);
            Assert.Equal(expected ?? before, MiniGamePhysicsConstants.SphereTangency);
        }
    }

    [Fact]
    public void BeginShotClearsTheShotButKeepsTheRestCount()
    {
        using var scene = new BilliardScene();
        var table = scene.Table;
        // The cushion is pushed before firstColliderBall is set, because a push after a strike
        // leaves firstColliderWall at 0 and BeginShot would then have nothing to clear.
        table.PushColliderWallList(4);
        table.firstColliderBall = 3;
        table.goalList.Add(new BallGoalInfoClass { ballID = 2, holeID = 1 });
        table.restStepCount = 5;
        table.BeginShot();
        Assert.True(table.isRunning);
        Assert.Equal(-1, table.firstColliderBall);
        Assert.Equal(0, table.firstColliderWall);
        Assert.Empty(table.wallHitList);
        Assert.Empty(table.goalList);
        // The rest count survives into the next shot, so tests that need to count from zero set
        // restStepCount themselves after BeginShot.
        Assert.Equal(5, table.restStepCount);
    }

    [Fact]
    public void TheHandOverSpeedIsLimitedAndGivesTheRestingTargetTheLimitAlongTheNormalFromTheCueBall()
    {
        using var scene = new BilliardScene();
        // Unlimited, a force of 20 would give 10 + 20 * 1000 * 0.05 = 1010, so the limit of 900
        // applies; a force of 1 gives 60 and stays below it.
        Assert.Equal(900f, QorBilliardMainBall.HandOverSpeed(scene.Table, 20f));
        Assert.Equal(10f + (1f * 1000f * 0.05f), QorBilliardMainBall.HandOverSpeed(scene.Table, 1f));

        // A slow cue ball reaches the target before the solver has moved it; the target lies a little above the
        // line of the shot, so the contact normal is not the shot's direction. The speed per unit of force is
        // raised so that the hand-over reaches the limit.
        scene.Table.firstColliderAddSpeed = 100f;
        scene.LayOut([(5, new Vector3(-226f, 1f, 0f))], new Vector3(-250f, 0f, 0f));
        var target = Body(scene.Balls[5]);
        FixedVector3? handed = null;
        // The velocity is read inside the callback, right after the hand-over, because later steps
        // change it; the null-coalescing assignment keeps only the first reading.
        QorBilliardManager.onFirstColliderBall += (_, _) => handed ??= target.LinearVelocity;
        // With the raised factor the speed would be 10 + 0.0105 * 1000 * 100 = 1060, which is
        // above the limit although the cue ball itself moves slowly.
        scene.Cue.AddForce(0.0105f, right, right, 5, false);
        // The frame limit turns a missed contact into a failed assertion below instead of an
        // endless loop.
        for (int i = 0; i < 40 && scene.Table.firstColliderBall == -1; i++)
            scene.Host.RunFrame();
        Assert.Equal(5, scene.Table.firstColliderBall);
        // The hit uses the target up: its id goes back to -1.
        Assert.Equal(-1, scene.Cue.targetBallId);
        var v = Assert.NotNull(handed);
        Assert.InRange((float)v.Length(), 899.9f, 900.1f);
        // The normal points from the cue ball towards the struck ball: right and a little up.
        Assert.True(v.X > Fix64.Zero && v.Y > Fix64.Zero, v.ToString());
    }

    [Fact]
    public void AMovingTargetGetsNoHandOverButTheFirstHitIsStillReported()
    {
        using var scene = new BilliardScene();
        scene.LayOut([(5, new Vector3(-180f, 0f, 0f))], new Vector3(-250f, 0f, 0f));
        var target = Body(scene.Balls[5]);
        scene.Cue.AddForce(0.5f, right, right, 5, false);
        // Set after the shot and before the first frame, so the target is already moving when the
        // cue ball reaches it and does not count as resting.
        target.LinearVelocity = new FixedVector3(-300, 0, 0);
        for (int i = 0; i < 40 && scene.Table.firstColliderBall == -1; i++)
            scene.Host.RunFrame();
        Assert.Equal(5, scene.Table.firstColliderBall);
        Assert.Equal(-1, scene.Cue.targetBallId);
        Assert.NotInRange((float)target.LinearVelocity.Length(), 59f, 61f);
        Assert.Single(scene.Events, e => e.Id == BilliardTexts.FirstColliderBallEvent);
    }

    [Fact]
    public void TheLineTargetHandsTheRestingTargetItsSpeedAndTheForcedReportReplacesTheFirstHit()
    {
        using var scene = new BilliardScene();
        // A lies just ahead of the cue ball; B, the target, touches only the line-target body behind it.
        scene.LayOut([(1, new Vector3(-225.5f, 0f, 0f)), (2, new Vector3(-250f, -25f, 0f))], new Vector3(-250f, 0f, 0f));
        var direction = Vector3.Normalize(new Vector3(0f, -1f, 0f));
        // The impulse goes right, towards ball 1, while the target direction points down at ball
        // 2. Keeping the two apart lets the cue ball strike one ball while its line target touches
        // the other.
        scene.Cue.AddForce(1f, right, direction, 2, false);
        var firstHits = new List<int>();
        FixedVector3? handed = null;
        var forcedAt = Vector3.Zero;
        QorBilliardManager.onFirstColliderBall += (_, _) =>
        {
            // The callback runs for both reports, so the ids are collected in order and the rest
            // is evaluated only for the forced one.
            firstHits.Add(scene.Table.firstColliderBall);
            if (scene.Table.firstColliderBall != 2)
                return;
            handed = Body(scene.Balls[2]).LinearVelocity;
            var p = scene.Balls[2].Transform.LocalPosition;
            // The direction is taken back from the cue ball's fixed-point value, not from the
            // local float vector, because the JSON texts are compared exactly and a rounding
            // difference would show.
            var d = FloatMathConverter.ToFloatVector3(scene.Cue.targetDirection);
            forcedAt = new Vector3(p.X - (d.X * 12f), p.Y - (d.Y * 12f), p.Z - (d.Z * 12f));
        };
        for (int i = 0; i < 10; i++)
            scene.Host.RunFrame();
        Assert.Equal([1, 2], firstHits);
        var v = Assert.NotNull(handed);
        // For a force of 1 the speed is 10 + 50 = 60, and it runs along the target direction
        // rather than the contact normal.
        Assert.Equal(scene.Cue.targetDirection * (Fix64)QorBilliardMainBall.HandOverSpeed(scene.Table, 1f), v);
        var reports = scene.Events.Where(e => e.Id == BilliardTexts.FirstColliderBallEvent).ToList();
        Assert.Equal(2, reports.Count);
        // The forced report's point: B's position less the direction times its radius, near the cue ball's side.
        Assert.Equal(JsonUtility.ToJson(new BilliardPoint { x = forcedAt.X, y = forcedAt.Y, z = forcedAt.Z }), reports[1].Payload);
        // Ball 2 starts at y = -25 and the direction is straight down, so the point lies 12
        // higher, at about -13.
        Assert.InRange(forcedAt.Y, -13.1f, -12.9f);
    }

    [Fact]
    public void TheStopCheckStopsSlowBallsAndFinishesAfterTwoQuietSteps()
    {
        using var scene = new BilliardScene();
        scene.LayOut([(3, new Vector3(0f, 0f, 0f)), (4, new Vector3(100f, 100f, 0f))], new Vector3(-250f, 0f, 0f));
        var table = scene.Table;
        // A ball the scripts never opened is not looked at, however it moves.
        var unopened = table.GetBallObject(new Vector3(50f, -100f, 0f), Vector3.Zero)!;
        // Lets the new balls have their first frame before speeds are set, since a ball's own
        // first frame parks it.
        scene.Host.RunFrame();
        table.BeginShot();
        // BeginShot keeps the count, so it is cleared by hand to make the quiet steps below count
        // from zero.
        table.restStepCount = 0;
        Body(scene.Balls[3]).LinearVelocity = new FixedVector3(9, 0, 0);
        Body(scene.Balls[4]).LinearVelocity = new FixedVector3(200, 0, 0);
        unopened.GetComponent<KeshPhysicsBaseEntity>()!.Body!.LinearVelocity = new FixedVector3(500, 0, 0);
        table.CheckBallsAtRest();
        Assert.Equal(default(FixedVector3), Body(scene.Balls[3]).LinearVelocity);
        // Ball 3 was slow enough to be stopped, but ball 4 at 200 still moves, so the step is not
        // a quiet one.
        Assert.Equal(0, table.restStepCount);
        Body(scene.Balls[4]).LinearVelocity = new FixedVector3(10, 0, 0);
        table.CheckBallsAtRest();
        Assert.Equal(default(FixedVector3), Body(scene.Balls[4]).LinearVelocity);
        // A step that stops the last slow ball already counts as quiet, but one such step does not
        // finish the shot.
        Assert.Equal(1, table.restStepCount);
        Assert.True(table.isRunning);
        // Both cushion hits come before firstColliderBall is set, which is why the payload below
        // has firstColliderWall at 1 even though it also names a first ball.
        table.PushColliderWallList(3);
        table.PushColliderWallList(0);
        table.goalList.Add(new BallGoalInfoClass { ballID = 3, holeID = 2 });
        table.firstColliderBall = 3;
        table.CheckBallsAtRest();
        Assert.False(table.isRunning);
        Assert.Equal(
            new BilliardEvent(BilliardTexts.MoveFinishEvent, "{\"colliderWallList\":[3,0],\"firstColliderBall\":3,\"goalBallList\":[{\"ballID\":3,\"holeID\":2}],\"firstColliderWall\":1}"),
            scene.Events[^1]);

        // After a finished shot, a shot too weak to move a ball ends at its first step.
        scene.Events.Clear();
        scene.Cue.AddForce(0.005f, right, right, -1, false);
        // One frame is enough here, although the check above needed two quiet steps from zero,
        // because the new shot keeps the earlier rest count.
        scene.Host.RunFrame();
        Assert.False(table.isRunning);
        Assert.Single(scene.Events, e => e.Id == BilliardTexts.MoveFinishEvent);
    }

    [Fact]
    public void TheStopCheckAllocatesNothing()
    {
        using var scene = new BilliardScene();
        scene.LayOut(BilliardScene.Rack, new Vector3(-250f, 0f, 0f));
        var table = scene.Table;
        table.BeginShot();
        // A call before counting takes the one-time costs of the first run, such as compilation,
        // out of the measurement.
        table.CheckBallsAtRest();
        table.BeginShot();
        long before = ThreadAllocations.StartCount();
        for (int i = 0; i < 50; i++)
        {
            // Without this reset the count could reach two quiet steps; the shot would then finish
            // and its payload text would be allocated.
            table.restStepCount = 0;
            // Speeds of 5 and 500 alternate, so the loop measures both the branch that stops a
            // ball and the one that lets it roll.
            Body(scene.Balls[1]).LinearVelocity = new FixedVector3(i % 2 == 0 ? 5 : 500, 0, 0);
            table.CheckBallsAtRest();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TheStopCheckListFollowsBallsThatComeAndGo()
    {
        using var scene = new BilliardScene();
        // The list may hold bodies before the layout, so the test compares differences and not
        // absolute counts.
        int before = scene.Table.StopCheckBridges.Count;
        scene.LayOut([(1, new Vector3(0f, 0f, 0f)), (2, new Vector3(50f, 0f, 0f))], new Vector3(-250f, 0f, 0f));
        Assert.Equal(before + 2, scene.Table.StopCheckBridges.Count);
        scene.Balls[2].GameObject.SetActive(false);
        // Deactivating the object is enough to take its body off the list, and activating it again
        // puts it back without a new layout.
        Assert.Equal(before + 1, scene.Table.StopCheckBridges.Count);
        scene.Balls[2].GameObject.SetActive(true);
        Assert.Contains(scene.Balls[2].entity!, scene.Table.StopCheckBridges);
    }

    [Fact]
    public void ABallInTwoPocketsAtOnceIsReportedTwiceListedOnceAndRestartsOneEffect()
    {
        using var scene = new BilliardScene();
        var table = scene.Table;
        var first = table.Transform.Find("Pockets/Pocket1")!;
        var second = table.Transform.Find("Pockets/Pocket2")!;
        second.LocalPosition = first.LocalPosition;
        // Moving the transform alone would leave the physics body at the old place; this copies
        // the new position to it so that both pockets overlap.
        second.GetComponent<KeshPhysicsBaseEntity>()!.SyncToBody();
        scene.LayOut([(7, new Vector3(-400f, 200f, 0f) + new Vector3(30f, -30f, 0f))], new Vector3(-250f, 0f, 0f));
        var ball = scene.Balls[7];
        table.BeginShot();
        // The ball starts 30 right of and 30 below the pocket, so equal speeds left and up lead it
        // straight in.
        Body(ball).LinearVelocity = new FixedVector3(-300, 300, 0);
        for (int i = 0; i < 20 && ball.inUser; i++)
            scene.Host.RunFrame();
        Assert.False(ball.inUser);
        Assert.Equal(new Vector3(10000f, 10000f, 0f), ball.Transform.LocalPosition);
        // Each of the two pockets sends its own event, whereas the goal list, checked next, takes
        // the ball only once.
        Assert.Equal(2, scene.Events.Count(e => e == new BilliardEvent(BilliardTexts.BallGoalEvent, "7")));
        var goal = Assert.Single(table.goalList);
        Assert.Equal(7, goal.ballID);
        // The pocket whose contact came first took the ball; only its effect restarted.
        var (took, other) = goal.holeID == 1 ? (first, second) : (second, first);
        // Passes only for hole 1 or 2, since any other id is compared with 2.
        Assert.Equal(goal.holeID == 1 ? 1 : 2, goal.holeID);
        Assert.True(took.Find(BilliardTexts.PocketEffectName)!.GameObject.ActiveSelf);
        Assert.False(other.Find(BilliardTexts.PocketEffectName)!.GameObject.ActiveSelf);
        // The cue-ball pocket in the same place took no notice, and the ball went back to the pool.
        Assert.False(table.Transform.Find("CuePockets/CuePocket1/" + BilliardTexts.PocketEffectName)!.GameObject.ActiveSelf);
        Assert.Same(ball.GameObject, Assert.Single(table.ballPool));
    }

    [Fact]
    public void ThePocketedCueBallIsParkedButNotPooledAndIgnoresTheObjectBallPockets()
    {
        using var scene = new BilliardScene();
        var table = scene.Table;
        scene.LayOut([], new Vector3(-370f, 170f, 0f));
        table.BeginShot();
        Body(scene.Cue).LinearVelocity = new FixedVector3(-300, 300, 0);
        for (int i = 0; i < 20 && scene.Cue.inUser; i++)
            scene.Host.RunFrame();
        Assert.False(scene.Cue.inUser);
        // Object balls go back to the pool when pocketed; the cue ball leaves play in the same way
        // but must not be handed out as a new ball.
        Assert.Empty(table.ballPool);
        Assert.Contains(new BilliardEvent(BilliardTexts.BallGoalEvent, "0"), scene.Events);
        Assert.Equal(1, Assert.Single(table.goalList).holeID);
        // Pocket 1 and cue pocket 1 share one place, so the effect that is active shows which of
        // them responded to the cue ball.
        Assert.False(table.Transform.Find("Pockets/Pocket1/" + BilliardTexts.PocketEffectName)!.GameObject.ActiveSelf);
        Assert.True(table.Transform.Find("CuePockets/CuePocket1/" + BilliardTexts.PocketEffectName)!.GameObject.ActiveSelf);
        Assert.False(scene.Cue.GetActiveState());
    }

    [Fact]
    public void CushionsBeforeTheFirstStrikeMarkTheShotAndTheListHoldsEachBallOnce()
    {
        using var scene = new BilliardScene();
        var table = scene.Table;
        table.BeginShot();
        table.PushColliderWallList(0);
        table.PushColliderWallList(0);
        // No ball has been struck in this shot, so the very first push sets the mark; the repeated
        // ball adds nothing.
        Assert.Equal(1, table.firstColliderWall);
        table.BeginShot();
        // Setting a struck ball first is what keeps firstColliderWall at 0 for the three pushes
        // that follow.
        table.firstColliderBall = 2;
        table.PushColliderWallList(5);
        table.PushColliderWallList(0);
        table.PushColliderWallList(5);
        Assert.Equal(0, table.firstColliderWall);
        Assert.Equal([5, 0], table.wallHitList);

        // Through the physics: the cue ball driven into the right cushion.
        scene.LayOut([], new Vector3(300f, 0f, 0f));
        scene.Cue.AddForce(0.5f, right, right, -1, false);
        Assert.True(scene.RunShot());
        Assert.Equal([0], table.wallHitList);
        Assert.Equal(1, table.firstColliderWall);
        // The cue ball has id 0 and touched only a cushion, so the first ball stays -1 and the
        // goal list is empty.
        Assert.Equal("{\"colliderWallList\":[0],\"firstColliderBall\":-1,\"goalBallList\":[],\"firstColliderWall\":1}", scene.Events[^1].Payload);
    }

    [Fact]
    public void ASoundPlaysOnlyDuringAShotAndRestartingItLeavesTheOthersPlaying()
    {
        using var scene = new BilliardScene();
        var table = scene.Table;
        AudioSource Source(string name) => table.audioSourceList.First(a => a.name == name).audio!;
        Assert.Equal(5, table.audioSourceList.Count);
        table.PlaySound(BilliardTexts.PocketSound);
        // No shot is running yet, so the request is dropped and not saved for later.
        Assert.False(Source(BilliardTexts.PocketSound).IsPlaying);
        table.BeginShot();
        table.PlaySound(BilliardTexts.CueBallPocketSound);
        table.PlaySound(BilliardTexts.PocketSound);
        table.PlaySound(BilliardTexts.PocketSound);
        // An unknown name must be ignored without an exception and without disturbing the sources
        // already playing.
        table.PlaySound("no such sound");
        Assert.True(Source(BilliardTexts.PocketSound).IsPlaying);
        Assert.True(Source(BilliardTexts.CueBallPocketSound).IsPlaying);
        Assert.False(Source(BilliardTexts.BallClickSound).IsPlaying);
    }

    [Fact]
    public void ThePoolHandsOutItsOldestBallAndNewBallsStayParkedUntilOpened()
    {
        using var scene = new BilliardScene();
        var table = scene.Table;
        var a = table.GetBallObject(new Vector3(0f, 0f, 0f), Vector3.Zero)!;
        var b = table.GetBallObject(new Vector3(50f, 0f, 0f), Vector3.Zero)!;
        Assert.NotSame(a, b);
        // Opened in the frame it was made, a ball is parked again by its own first frame.
        table.OpenBallPhysics(a);
        scene.Host.RunFrame();
        var bridge = a.GetComponent<KeshPhysicsBaseEntity>()!;
        // A parked ball neither drives its transform nor takes part in the active simulation;
        // opening it must reverse both.
        Assert.False(bridge.SyncToTransform);
        Assert.False(bridge.Body!.IslandMember.IsInActiveIsland);
        table.OpenBallPhysics(a);
        Assert.True(bridge.SyncToTransform);
        Assert.True(bridge.Body.IslandMember.IsInActiveIsland);

        table.RemoveBall(b, false);
        table.RemoveBall(a, false);
        // Removing the same ball again must not add a second entry, or the pool could hand one
        // ball out twice.
        table.RemoveBall(a, false);
        Assert.Equal([b, a], table.ballPool);
        // The pool works first in, first out: b was removed before a, so b comes back, in use and
        // at the requested position.
        Assert.Same(b, table.GetBallObject(new Vector3(1f, 2f, 0f), Vector3.Zero));
        Assert.True(b.GetComponent<QorBilliardBall>()!.inUser);
        Assert.Equal(new Vector3(1f, 2f, 0f), b.Transform.LocalPosition);
        Assert.Same(a, Assert.Single(table.ballPool));
    }

    [Fact]
    public void TheTableSetsTheWorldUpAtItsFirstFrameAndOnlyTheRegisteredOnePutsItBack()
    {
        using var scene = new BilliardScene();
        var world = MiniGamePhysicsWorld.Instance;
        Assert.Same(scene.Table, QorBilliardManager.Instance);
        Assert.Same(scene.Table.Transform, world.ReferenceTransform);
        Assert.Equal(0.01f, Time.FixedDeltaTime);
        Assert.False(Engine.Physics.AutoSimulation);
        Assert.True(world.NoRevalidation);
        float saved = world.SavedEngineStep;

        // A second table registers itself; destroying the first then changes nothing.
        var first = scene.Table;
        scene.Build();
        Assert.Same(scene.Table, QorBilliardManager.Instance);
        // Set by hand to a value that the clean-up would reset, so a wrong clean-up by the
        // unregistered first table becomes visible.
        MiniGamePhysicsConstants.SphereTangency = true;
        EngineObject.Destroy(first.GameObject);
        // Destruction is given a frame to take effect before the shared state is checked.
        scene.Host.RunFrame();
        Assert.True(MiniGamePhysicsConstants.SphereTangency);
        Assert.False(Engine.Physics.AutoSimulation);
        Assert.Same(scene.Table.Transform, world.ReferenceTransform);

        // This table is the registered one, so its destruction clears the manager and reference
        // transform and restores simulation, tangency and step.
        scene.Destroy();
        Assert.Null(QorBilliardManager.Instance);
        Assert.Null(world.ReferenceTransform);
        Assert.False(MiniGamePhysicsConstants.SphereTangency);
        Assert.True(Engine.Physics.AutoSimulation);
        Assert.Equal(0.01f, MiniGamePhysicsConstants.EngineStep);
        Assert.Equal(world.SavedEngineStep, Time.FixedDeltaTime);
        _ = saved;
    }

    /// <summary>
    /// The rectangle spans x from -100 to 100 and y from -50 to 50. The target only gives a
    /// direction: from the origin towards y = 3 the ray still runs on to the edge at 50. Equal
    /// start and target give no direction and so the miss value of 10000.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Rectangle => new()
    {
        { "straight down", Vector3.Zero, new Vector3(0f, -10f, 0f), new Vector3(0f, -50f, 0f) },
        { "straight right", Vector3.Zero, new Vector3(10f, 0f, 0f), new Vector3(100f, 0f, 0f) },
        { "straight up", Vector3.Zero, new Vector3(0f, 3f, 0f), new Vector3(0f, 50f, 0f) },
        { "no direction", new Vector3(5f, 5f, 0f), new Vector3(5f, 5f, 0f), new Vector3(10000f, 10000f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Rectangle))]
    public void TheRectangleOperationGivesWhereTheRayLeaves(string _, Vector3 start, Vector3 target, Vector3 expected)
    {
        using var scene = new BilliardScene();
        var hit = scene.Table.CalculateLineSegmentRectangleIntersection(-100f, 100f, -50f, 50f, start, target);
        Assert.Equal(expected.X, hit.X, 3);
        Assert.Equal(expected.Y, hit.Y, 3);
        Assert.Equal(0f, hit.Z);
    }

    [Fact]
    public void TheCircleOperationFindsTheFirstPointAndRejectsCirclesBehindOrBeside()
    {
        using var scene = new BilliardScene();
        var table = scene.Table;
        var miss = new Vector3(10000f, 10000f, 0f);
        // Ahead on the line: the nearer point.
        var ahead = table.CalculateNearestCircleLineIntersection(Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(50f, 0f, 0f), 10f);
        Assert.Equal(40f, ahead.X, 3);
        Assert.Equal(0f, ahead.Y, 3);
        Assert.Equal(miss, table.CalculateNearestCircleLineIntersection(Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(-50f, 0f, 0f), 10f));
        // The centre lies 20 beside the line, which is more than the radius of 10, so there is no
        // crossing.
        Assert.Equal(miss, table.CalculateNearestCircleLineIntersection(Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(50f, 20f, 0f), 10f));
        // From inside the circle: the point behind the start.
        var inside = table.CalculateNearestCircleLineIntersection(Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f), 10f);
        Assert.Equal(-8f, inside.X, 3);
        // Starts on the circle, along its tangent: where the square-root arguments round below zero the
        // differences are clamped, and the start itself comes back.
        int points = 0;
        // A tangent only just touches the circle, so rounding decides whether a point is found.
        // Misses are therefore allowed, but every point found must lie within 0.05 of the start.
        for (int degree = 0; degree < 360; degree++)
        {
            float angle = degree * MathF.PI / 180f;
            var start = new Vector3(37f * MathF.Cos(angle), 37f * MathF.Sin(angle), 0f);
            var along = start + new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0f);
            var on = table.CalculateNearestCircleLineIntersection(start, along, Vector3.Zero, 37f);
            if (on == miss)
                continue;
            points++;
            Assert.InRange(Vector3.Distance(on, start), 0f, 0.05f);
        }
        // Keeps the loop from passing when all 360 angles miss and nothing was compared.
        Assert.True(points > 0);
        // Two equal points have no direction, and the result must be the zero vector instead of a
        // division by zero length.
        Assert.Equal(Vector3.Zero, table.GetLineDirection(new Vector3(2f, 3f, 0f), new Vector3(2f, 3f, 0f)));
        Assert.Equal(1f, table.GetLineDirection(Vector3.Zero, new Vector3(0f, 7f, 0f)).Y, 5);
        Assert.Equal(new System.Numerics.Vector2(10000f, 10000f), table.GetCantIntersectionV2());
    }
}
