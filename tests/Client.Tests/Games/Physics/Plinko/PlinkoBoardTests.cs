/*
 * Checks the plinko board on a fixture scene by launching balls and then reporting node contacts
 * to them by hand, so that each reaction can be tested without waiting for a real fall. Launch and
 * Node fetch the ball and the node, and frames are run only where flight time matters. A ball
 * ignores contacts in its first 0.1 s, so most tests run ten frames between launch and contact.
 * The landing event, the bookkeeper and the engine step are static and are put back in finally
 * blocks.
 */
using Client.Games.Physics;
using Engine;
using FixedVector3 = Qor_EngineUtilities.Vector3;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Games.Physics;

/// <summary>The plinko board's launches, node reactions, landings, pool and bookkeeping, on the fixture board.</summary>
[Collection(MiniGameWorldCollection.Name)]
public class PlinkoBoardTests
{
    /// <summary>
    /// Launches from the first launch point and needs a ball in the pool: on an empty pool the
    /// board returns null and this helper throws, so the test of the empty pool calls the board
    /// itself.
    /// </summary>
    private static QorPlinkoBallItem Launch(PlinkoScene scene, int force = 3, int dir = 0, int strength = 0, string signature = "", int reward = 0)
    {
        var ball = scene.Board.ShotPlinkoBallWithParam(scene.Board.shotPosList[0], force, dir, strength, signature, reward);
        return ball!.GetComponent<QorPlinkoBallItem>()!;
    }

    private static QorPlinkoBallNode Node(PlinkoScene scene, string path) =>
        scene.Board.Transform.Find(path)!.GameObject.GetComponent<QorPlinkoBallNode>()!;

    [Fact]
    public void WhileABoardLivesTheEngineStepsAt002WithItsOwnPhysicsOffAndAfterwardsTheSavedStepIsBack()
    {
        // Remembered because the board's life changes this static value; other tests in the
        // process would otherwise run on with the step left here.
        float engineStep = MiniGamePhysicsConstants.EngineStep;
        try
        {
            var scene = new PlinkoScene();
            Assert.Equal(0.02f, Time.FixedDeltaTime);
            Assert.Equal(0.02f, MiniGamePhysicsConstants.EngineStep);
            Assert.False(Engine.Physics.AutoSimulation);
            Assert.True(MiniGamePhysicsWorld.Instance.NoRevalidation);
            // Read while the board lives, as the value that the engine's step must return to.
            float saved = MiniGamePhysicsWorld.Instance.SavedEngineStep;
            // Destroys the board but keeps the host, so the engine's settings can still be read
            // afterwards. The engine gets its own step back, while the step constant for the games
            // goes to 0.01.
            scene.Destroy();
            Assert.Equal(saved, Time.FixedDeltaTime);
            Assert.Equal(0.01f, MiniGamePhysicsConstants.EngineStep);
            Assert.True(Engine.Physics.AutoSimulation && Engine.Physics.AutoSyncTransforms);
            scene.Dispose();
        }
        finally
        {
            MiniGamePhysicsConstants.EngineStep = engineStep;
        }
    }

    [Fact]
    public void ALaunchGivesTheFlightGravityAndTheDownwardImpulseAndTheKickComesAfter()
    {
        using var scene = new PlinkoScene();
        // A waiting ball has no gravity of its own, so it does not fall while it lies in the pool;
        // the launch sets the flight gravity.
        var pooled = scene.Board.BallPool[0].GetComponent<KeshPhysicsSphereEntity>()!;
        Assert.Equal(0f, pooled.gravityScale);
        Assert.Equal(default(FixedVector3), pooled.Body!.PersonalGravity!.Value);

        var item = Launch(scene, force: 4, dir: (int)PlinkoForceDirection.Right, strength: 3);
        var body = item.SphereBridge!.Body!;
        Assert.Equal(-5688040181760, body.PersonalGravity!.Value.Y.RawValue);
        // Force 4 gives 400 downwards, 100 per unit. The sideways part is still zero, because the
        // kick is only stored at the launch and applied at the centre node.
        Assert.Equal(new FixedVector3(0, -400, 0), body.LinearVelocity);
        Assert.Equal(new Vector3(3, 0, 0), item.CenterKick);
        Assert.Equal("PlinkoBall1", item.GameObject.Name);
        Assert.Same(scene.Board.shotPosList[0], item.Transform.Parent);

        // Only left and right give a kick. Down yields zero whatever the strength, here 50, and
        // left turns the sign, so strength 2 becomes -2.
        Assert.Equal(Vector3.Zero, Launch(scene, dir: (int)PlinkoForceDirection.Down, strength: 50).CenterKick);
        Assert.Equal(new Vector3(-2, 0, 0), Launch(scene, dir: (int)PlinkoForceDirection.Left, strength: 2).CenterKick);
    }

    [Fact]
    public void TheCentreNodeKicksOnceAndEarlyRecycledOrUnknownContactsAreIgnored()
    {
        using var scene = new PlinkoScene();
        var item = Launch(scene, dir: (int)PlinkoForceDirection.Right, strength: 2);
        var centre = Node(scene, "Centre");
        var hole = Node(scene, "Holes/Result5");
        // Within 0.1 s of the launch nothing counts, a hole neither.
        scene.Frame(2);
        var body = item.SphereBridge!.Body!;
        var velocity = body.LinearVelocity;
        item.NodeContactEnded(centre);
        item.NodeContactEnded(hole);
        Assert.False(item.KickApplied);
        Assert.False(item.Recycled);
        Assert.Equal(velocity, body.LinearVelocity);

        // Seven frames after the launch the 0.1 s are over: with one 0.02 s step per frame that is
        // 0.14 s, against 0.04 s before.
        scene.Frame(5);
        // Read again because gravity and contacts have changed the velocity during the frames.
        velocity = body.LinearVelocity;
        item.NodeContactEnded(centre);
        item.NodeContactEnded(centre);
        Assert.True(item.KickApplied);
        // The stored kick of 2 adds 2 × 100 = 200 once; a second kick from the repeated contact
        // would show as 400.
        Assert.Equal(velocity.X + 200, body.LinearVelocity.X);

        var odd = scene.Board.Transform.Find("Pegs/Peg02_01")!.GameObject.GetComponent<QorPlinkoBallNode>()!;
        // A type value the ball does not know must neither land it nor throw.
        odd.nodeType = (PlinkoNodeType)7;
        item.NodeContactEnded(odd);
        odd.nodeType = PlinkoNodeType.NormalNode;
        Assert.False(item.Recycled);

        item.Recycle();
        // Taken after Recycle, so that only the late hole contact could change it. A ball that is
        // back in the pool must not count as landed again.
        int count = scene.Board.CurGameBallNum;
        item.NodeContactEnded(hole);
        Assert.Equal(count, scene.Board.CurGameBallNum);
    }

    [Fact]
    public void AHoleLandingRaisesTheEventBeforeTheCountAndACatchZoneRaisesNone()
    {
        using var scene = new PlinkoScene();
        scene.Board.SetCurGameBallNum(5);
        var seen = new List<(string Id, object? Ball, int Count, int Reward)>();
        // Notes the balls to play at the moment of the event. The payload is the ball's game
        // object, unlike the pinko board's result record, so the handler reads the reward from the
        // ball.
        Client.Common.MarlowDelegates.ObjectDelegate handler = (id, payload) =>
        {
            var ball = (GameObject)payload!;
            seen.Add((id, payload, scene.Board.GetCurGameBallNum(), ball.GetComponent<QorPlinkoBallItem>()!.GetRewardNum()));
        };
        PlinkoBallManager.onBallDownOver += handler;
        try
        {
            var item = Launch(scene, reward: 77);
            scene.Frame(10);
            item.NodeContactEnded(Node(scene, "Holes/Result5"));
            // The handler saw 5 and the count is 4 afterwards: the event comes first, and a
            // listener still finds the landing ball included.
            Assert.Equal([(PlinkoTexts.BallDownOverEvent, (object?)item.GameObject, 5, 77)], seen);
            Assert.Equal(4, scene.Board.GetCurGameBallNum());
            Assert.Equal(5, item.dataS.resultType);
            Assert.True(item.Recycled);
            Assert.Contains(item.GameObject, scene.Board.BallPool);

            var lost = Launch(scene);
            scene.Frame(10);
            var catchZone = Node(scene, "Catch");
            // Set to a real result on purpose: the catch zone resets it to Empty at the contact,
            // so the ball ends with result 0 and no event, yet it still uses up one ball to play.
            catchZone.rewardResultType = PlinkoResultType.Result3;
            lost.NodeContactEnded(catchZone);
            Assert.Single(seen);
            Assert.Equal(3, scene.Board.GetCurGameBallNum());
            Assert.Equal(PlinkoResultType.Empty, catchZone.rewardResultType);
            Assert.Equal(0, lost.dataS.resultType);
        }
        finally
        {
            PlinkoBallManager.onBallDownOver -= handler;
        }
    }

    [Fact]
    public void RechargePowerClampsThroughTheBoardAndContactsCountAlsoWithoutRecharge()
    {
        using var scene = new PlinkoScene();
        var board = scene.Board;
        // Four times 30 would be 120; the board stops at 100 and the ring is full.
        for (int i = 0; i < 4; i++)
            board.AddRechargePower(30);
        Assert.Equal(100, board.RechargePower);
        Assert.Equal(1f, board.rechargeNode!.firstRingSp!.GetFillAmount());
        board.SetRechargeValue(-5);
        Assert.Equal(0, board.RechargePower);
        // Assigning the property directly goes round both the limit and the ring: 150 stays as it
        // is, and the ring keeps the 0 from the call before.
        board.RechargePower = 150;
        Assert.Equal(150, board.RechargePower);
        Assert.Equal(0f, board.rechargeNode.firstRingSp.GetFillAmount());

        board.SetRechargeValue(0);
        board.SetCanRechargeState(false);
        var item = Launch(scene);
        scene.Frame(10);
        item.NodeContactEnded(board.rechargeNode);
        item.NodeContactEnded(board.rechargeNode);
        Assert.Equal(0, board.RechargePower);
        item.NodeContactEnded(Node(scene, "Holes/Result5"));
        // The signature is the number of counted contacts and then the hole. Both recharge
        // contacts count although recharging is off and the power stays 0, which gives "2_5".
        Assert.Equal("2_5", PlinkoTexts.Signature(item.dataS));
    }

    [Fact]
    public void AFullPlayEmptiesThePoolAndABallThatNeverLandsComesBackAfterTwentySeconds()
    {
        using var scene = new PlinkoScene();
        var first = Launch(scene);
        Assert.True(scene.Board.HasRunningBall());
        for (int i = 1; i < PlinkoBallManager.CacheBallCount; i++)
            Launch(scene);
        Assert.Empty(scene.Board.BallPool);
        // An empty pool is an ordinary answer and no error: the result is null and nothing is
        // logged.
        Assert.Null(scene.Board.ShotPlinkoBallWithParam(scene.Board.shotPosList[1], 3, 0, 0, "", 0));
        Assert.Empty(scene.Errors);

        // Held in place, the first ball never lands; its timer returns it 20 s of engine time after the launch.
        first.SphereBridge!.SetActivity(false);
        float launched = first.dataS.durationTime;
        int frames = 0;
        // The ball is stopped anew before each frame so that it cannot start moving again. The
        // limit of 2000 frames only keeps a broken timer from looping for good.
        while (!first.Recycled && frames < 2000)
        {
            first.SphereBridge.SetActivity(false);
            scene.Frame();
            frames++;
        }
        Assert.True(first.Recycled);
        Assert.InRange(Time.ScaledTime - launched, 20f, 20.05f);
        Assert.Contains(first.GameObject, scene.Board.BallPool);
    }

    /// <summary>
    /// Notes the order of the calls. IsInDataCheck can be switched, so one test covers landings
    /// both outside and during a check.
    /// </summary>
    private sealed class Bookkeeper : IShotBookkeeper
    {
        public readonly List<string> Calls = [];

        public bool IsInDataCheck { get; set; }

        public void RecordStatistics(bool matched) => Calls.Add("statistics " + matched);

        public void RecordMismatch(ShotTestDataS record) => Calls.Add("mismatch " + record.resultType);

        public void ReleaseReplayBall(QorPlinkoBallItem ball) => Calls.Add("release");

        public void RecordResult(ShotTestDataS record) => Calls.Add("result " + record.resultType);
    }

    [Fact]
    public void LandingsReportToARegisteredToolOnlyAndNoneIsMadeForAGame()
    {
        using var scene = new PlinkoScene();
        var hole = Node(scene, "Holes/Result5");
        // With no tool registered, a landing with a signature must neither create a bookkeeper nor
        // keep the ball from being returned.
        var plain = Launch(scene, signature: "0_5");
        scene.Frame(10);
        plain.NodeContactEnded(hole);
        Assert.Null(PlinkoShotBookkeeping.Current);
        Assert.True(plain.Recycled);

        var tool = new Bookkeeper();
        PlinkoShotBookkeeping.Current = tool;
        try
        {
            var matched = Launch(scene, signature: "0_5");
            var wrong = Launch(scene, signature: "0_6");
            scene.Frame(10);
            matched.NodeContactEnded(hole);
            // Switched on between the landings. The match outside a check gives statistics,
            // release and result; the mismatch during one gives statistics and the mismatch
            // record, with neither release nor result.
            tool.IsInDataCheck = true;
            wrong.NodeContactEnded(hole);
            Assert.Equal(["statistics True", "release", "result 5", "statistics False", "mismatch 5"], tool.Calls);
            // On this board a mismatched ball returns to the pool at once, whereas a pinko ball
            // stays in play until its timer.
            Assert.True(wrong.Recycled);
        }
        finally
        {
            PlinkoShotBookkeeping.Current = null;
        }
    }
}
