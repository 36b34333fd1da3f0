/*
 * Checks the pinko board by running the fixture board without a window, frame by frame. PinkoScene
 * builds the host, the UI root and the board, collects logged errors, and launches balls either
 * singly through Shoot or as a seeded series through Trace, which reduces a run to one SHA-256
 * text. PinkoBoardTests compares that text with a stored one and checks launches, contacts, entry
 * effects and bookkeeping on scenes of its own. The landing event, the engine step and the
 * bookkeeper are static, so a test that changes one puts it back in a finally block.
 */
using Client.Games.Physics;
using Client.Games.Physics.Pinko;
using Client.Tests.UI.Core;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using FixedVector3 = Qor_EngineUtilities.Vector3;

namespace Client.Tests.Games.Physics;

/// <summary>The fixture pinko board of the content folder under a UI root, in frames of one 0.02 s fixed step.</summary>
internal sealed class PinkoScene : IDisposable
{
    /// <summary>
    /// Runs once per process, before the first scene is built, and leaves a decoder that is already
    /// installed in place.
    /// </summary>
    static PinkoScene() => Texture2D.Decoder ??= new FixturePngDecoder();

    /// <summary>
    /// The order matters: the host comes first because loading and instantiating need a running
    /// engine, and the log handler is attached before the board is made so that errors raised while
    /// it is built land in Errors too. The closing frame lets the board start up before a test
    /// touches it.
    /// </summary>
    public PinkoScene(float frameStep = 0.02f)
    {
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ContentRoot = UiScene.Fixtures }, frameStep);
        Debug.Logger.WriteToConsole = false;
        Application.LogMessageReceived += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) Errors.Add(message);
        };
        var root = TarnTools.CreateUiRoot(false);
        var template = Resources.Load<GameObject>("Games/Pinko/PinkoBoard") ?? throw new InvalidOperationException("no board template");
        Board = EngineObject.Instantiate(template, root.Transform, false).GetComponent<PinkoBallManager>()!;
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public PinkoBallManager Board { get; }

    public List<string> Errors { get; } = [];

    /// <summary>
    /// The path is relative to the board, as in "Holes/Result4". A wrong path fails here with a
    /// null reference instead of handing null to the test.
    /// </summary>
    public QorPinkoBallNode Node(string path) => Board.Transform.Find(path)!.GameObject.GetComponent<QorPinkoBallNode>()!;

    /// <summary>The ball launched last: the pool hands out its last ball.</summary>
    public QorPinkoBallItem Shoot(int point = 2, int force = 3, int dir = 0, int strength = 0, string signature = "", int reward = 0)
    {
        // Read before the launch, because the launch takes this ball out of the pool. The pool
        // must hold at least one ball: on an empty one the index throws before the board is asked
        // to launch.
        var next = Board.BallPool[^1];
        Board.ShotPinkoBallWithParam(Board.shotPosList[point], force, dir, strength, signature, reward);
        return next.GetComponent<QorPinkoBallItem>()!;
    }

    /// <summary>
    /// The golden run: 30 shots drawn from the seed launched before drawn frames; after each of
    /// <paramref name="steps"/> frames every bridge body of the board is hashed in board order, and the landing
    /// records (ball, hole, power) follow.
    /// </summary>
    public string Trace(ulong seed, int steps = 1500)
    {
        // Collected once, before the first shot, so the order in which bodies enter the hash is
        // the same in every frame of the run.
        var bridges = Board.GetComponentsInChildren<KeshPhysicsBaseEntity>();
        var random = new global::Physics.Tests.Dynamics.SplitMix64(seed);
        var shots = new List<(int Frame, int Point, int Force, int Dir, int Strength)>();
        // The draws happen left to right, five per shot, so reordering them or adding one changes
        // each later shot and with it the hash. Points run from 0 to 4, forces from 1 to 5,
        // directions from 0 to 3 and strengths from 0 to 4. Frames stay in the first two thirds of
        // the run: with 1500 steps they are 0 to 999, which leaves the last 500 frames for the
        // balls to land.
        for (int i = 0; i < 30; i++)
            shots.Add(((int)(random.Next() % (ulong)(steps * 2 / 3)), (int)(random.Next() % 5), 1 + (int)(random.Next() % 5), (int)(random.Next() % 4), (int)(random.Next() % 5)));
        // OrderBy is stable, so shots drawn for the same frame keep their drawing order and take
        // balls from the pool in that order.
        shots = [.. shots.OrderBy(s => s.Frame)];
        var landings = new List<PinkoBallResult>();
        Client.Common.MarlowDelegates.ObjectDelegate record = (_, payload) => landings.Add((PinkoBallResult)payload!);
        // The event is static and outlives the scene. The delegate is kept in a variable so that
        // the finally block removes exactly this handler, even when a frame throws.
        PinkoBallManager.onBallDownOver += record;
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        try
        {
            int next = 0;
            for (int step = 0; step < steps; step++)
            {
                // A loop and not a single test, because several shots can share a frame. They
                // leave before the frame runs, so their first step is part of that frame's hash.
                while (next < shots.Count && shots[next].Frame == step)
                {
                    var shot = shots[next++];
                    Board.ShotPinkoBallWithParam(Board.shotPosList[shot.Point], shot.Force, shot.Dir, shot.Strength, "", 0);
                }
                Host.RunFrame();
                // Bridges without a body are skipped and add nothing to the hash, so a body that
                // appears or goes away during the run also changes the result.
                foreach (var bridge in bridges)
                    if (bridge.Body is { } body)
                        global::Physics.Tests.Dynamics.FreeFlightScene.AppendState(hash, body);
            }
        }
        finally
        {
            PinkoBallManager.onBallDownOver -= record;
        }
        // The landings are hashed after the body states and in the order they happened, so two
        // runs with equal motion but another landing order, hole or power still differ.
        foreach (var landing in landings)
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes($"{landing.BallName}|{landing.LandingResult}|{landing.PowerAtLanding};"));
        Landings = landings;
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>
    /// Filled by Trace and replaced on each call; empty until the first one has finished.
    /// </summary>
    public List<PinkoBallResult> Landings { get; private set; } = [];

    /// <summary>
    /// The frame after Destroy lets the board's teardown run while the host still exists; disposing
    /// the host first would leave the teardown without an engine.
    /// </summary>
    public void Dispose()
    {
        EngineObject.Destroy(Board.GameObject);
        Host.RunFrame();
        Host.Dispose();
    }
}

/// <summary>
/// The shared collection keeps xUnit from running these tests in parallel with the other classes in
/// it, which they need because they use the same static physics world, events and engine step.
/// </summary>
[Collection(MiniGameWorldCollection.Name)]
public class PinkoBoardTests
{
    public const ulong TraceSeed = 0x5EED_9112_0000_0001UL;
    /// <summary>
    /// Belongs to TraceSeed, the default 1500 steps and the 0.02 s frame together. A change to any
    /// of these, to the draws in Trace or to the physics gives another hash.
    /// </summary>
    public const string Golden = "3F819C253F9524BB0103DC7079E3EDF2077A3C5EC85E4CC942C44336758F7CD8";
    public const string TraceArgument = "--pinko-trace";

    /// <summary>
    /// Compares the report of a separate process started with the trace argument, so nothing that
    /// earlier tests left in static state can have shaped the result.
    /// </summary>
    [Fact]
    public async Task AFreshProcessGivesTheStoredTrace() =>
        Assert.Equal(Golden, await global::Physics.Tests.FreshProcess.ReportAsync(typeof(PinkoBoardTests).Assembly, TraceArgument));

    /// <summary>The golden trace in this process, with the world reused, after the board was built again and after a plinko board ran.</summary>
    [Fact]
    public void TheTraceIsTheStoredOneAfterTheBoardWasBuiltAgainAndAfterAnotherBoardRan()
    {
        // The scopes are written out so that each scene is gone before the next one is built; the
        // later runs then meet the physics world as the earlier ones left it.
        using (var scene = new PinkoScene())
        {
            Assert.Equal(Golden, scene.Trace(TraceSeed));
            // Guards the meaning of the hash: at least 20 of the 30 shots must land, so a stored
            // value taken from a run where balls hang or are refused would not pass.
            Assert.True(scene.Landings.Count >= 20, $"{scene.Landings.Count} landings");
            Assert.Empty(scene.Errors);
        }
        using (var scene = new PinkoScene())
            Assert.Equal(Golden, scene.Trace(TraceSeed));
        // This trace is not compared with anything; its 600 steps only put another board's use of
        // the shared world between two pinko runs.
        using (var plinko = new PlinkoScene())
            plinko.Trace(PlinkoTraceTests.Seed, 600);
        using (var scene = new PinkoScene())
            Assert.Equal(Golden, scene.Trace(TraceSeed));
    }

    [Fact]
    public void ALaunchFallsUnderFiftyTimesTheBaseGravityAndAFullPoolLaunchesNothing()
    {
        using var scene = new PinkoScene();
        var item = scene.Shoot(force: 2);
        var body = item.SphereBridge!.Body!;
        // The raw fixed-point number is compared, so even the smallest change of the gravity
        // shows; a comparison in floats could round it away.
        Assert.Equal(-2106681548800, body.PersonalGravity!.Value.Y.RawValue);
        // The launch speed is 100 per unit of force, straight down: force 2 gives -200. No frame
        // has run since the launch, so gravity has not added to it yet.
        Assert.Equal(new FixedVector3(0, -200, 0), body.LinearVelocity);
        Assert.Equal("PinkoBall1", item.GameObject.Name);
        // Starts at 1 because one ball is already out; the loop takes exactly the rest of the
        // pool.
        for (int i = 1; i < PinkoBallManager.CacheBallCount; i++)
            scene.Shoot();
        Assert.Empty(scene.Board.BallPool);
        Assert.True(scene.Board.HasRunningBall());
        // Calls the board directly, since Shoot would index the empty pool. The refused launch
        // must not use up a ball name, so the counter stays at the pool size, and it must not log
        // an error.
        scene.Board.ShotPinkoBallWithParam(scene.Board.shotPosList[0], 3, 0, 0, "", 0);
        Assert.Equal(PinkoBallManager.CacheBallCount, scene.Board.BallNameCounter);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void AContactRightAfterTheLaunchCountsAndTheEventCarriesTheResult()
    {
        using var scene = new PinkoScene();
        var results = new List<PinkoBallResult>();
        Client.Common.MarlowDelegates.ObjectDelegate handler = (id, payload) =>
        {
            Assert.Equal(PinkoTexts.BallDownOverEvent, id);
            results.Add((PinkoBallResult)payload!);
        };
        PinkoBallManager.onBallDownOver += handler;
        try
        {
            scene.Board.SetCurGameBallNum(2);
            scene.Board.SetRechargeValue(40);
            // No frame runs between launch and contact, so a contact at flight time zero has to
            // count here, whereas the plinko ball ignores its first 0.1 s.
            var first = scene.Shoot(reward: 12);
            first.NodeContactEnded(scene.Node("Holes/Result4"));
            var second = scene.Shoot(reward: 30);
            var odd = scene.Node("Pegs/Peg02_01");
            // The cast gives the peg a type outside the ones handled, and the contact with it must
            // leave no mark: of this ball's three contacts only one is counted in contactTimes.
            // The peg's own type is put back straight afterwards.
            odd.nodeType = (PinkoNodeType)4;
            second.NodeContactEnded(odd);
            odd.nodeType = PinkoNodeType.NormalNode;
            second.NodeContactEnded(scene.Node("Recharge"));
            second.NodeContactEnded(scene.Node("Holes/Result9"));

            Assert.Equal(2, results.Count);
            // The result holds the state at the landing. The first ball touches no recharge node
            // and reports the 40 set above; with two balls left to play it is not the last.
            Assert.Equal(("PinkoBall1", false, 40, 4, 12), (results[0].BallName, results[0].IsLastBall, results[0].PowerAtLanding, results[0].LandingResult, results[0].LandingReward));
            // The recharge contact adds 25 to the 40, giving 65, and the count of balls to play
            // reaches zero with this landing, so it is marked as the last.
            Assert.Equal(("PinkoBall2", true, 65, 9, 30), (results[1].BallName, results[1].IsLastBall, results[1].PowerAtLanding, results[1].LandingResult, results[1].LandingReward));
            Assert.Equal(0, scene.Board.GetCurGameBallNum());
            Assert.Equal(1, second.dataS.contactTimes);
            Assert.Equal(PinkoBallManager.CacheBallCount, scene.Board.BallPool.Count);
        }
        finally
        {
            PinkoBallManager.onBallDownOver -= handler;
        }
    }

    [Fact]
    public void TheEntryEffectsStopShootingUntilReleasedAndAnUnknownEffectChangesNothing()
    {
        using var scene = new PinkoScene();
        var board = scene.Board;
        // The board's animator with its entry states (templates cannot name a controller yet, so it is put on here).
        board._animator = board.GameObject.AddComponent<Animator>();
        board._animator.RuntimeAnimatorController = Resources.Load<AnimatorController>("Games/Pinko/PinkoBoardEffects");
        // Set by hand so that the parameter is true before effect 1 is played; otherwise its being
        // cleared further down would prove nothing.
        board._animator.SetBool(board.AnimatorParameter, true);
        Assert.Equal(BoardEffectState.EnterGame, board.GetCurEffectState());
        Assert.False(board.canShot);
        board.TriggerStaticObjPosUpdate();
        Assert.True(board.canShot);
        // Effect 3 is not a known one. Shooting was released just before, so a wrongly started
        // effect would show as canShot turning false.
        board.PlayPinkoBallEffect(3);
        Assert.True(board.canShot);
        Assert.Equal(BoardEffectState.EnterGame, board.GetCurEffectState());
        Assert.True(board._animator.GetBool(board.AnimatorParameter));
        board.PlayPinkoBallEffect(1);
        Assert.False(board._animator.GetBool(board.AnimatorParameter));
        Assert.False(board.canShot);
        // Released again first; without this the blocked state checked after effect 2 could simply
        // be left over from effect 1.
        board.TriggerStaticObjPosUpdate();
        board.PlayPinkoBallEffect(2);
        Assert.Equal(BoardEffectState.EnterSpecialState, board.GetCurEffectState());
        Assert.False(board.canShot);
        Assert.False(board.enterGamePar!.ActiveSelf);
        Assert.True(board.enterSpecialStatePar!.ActiveSelf);
        Assert.True(board._animator!.GetBool(board.AnimatorParameter));
        board.TriggerStaticObjPosUpdate();
        // The unknown effect is tried a second time from the special state, to show that it keeps
        // the current state and does not fall back to the entry one.
        board.PlayPinkoBallEffect(3);
        Assert.True(board.canShot);
        Assert.True(board._animator.GetBool(board.AnimatorParameter));
        Assert.True(board.enterSpecialStatePar.ActiveSelf);
        board.PlayPinkoBallEffect(1);
        Assert.False(board._animator.GetBool(board.AnimatorParameter));
        Assert.False(board.canShot);
        Assert.True(board.enterGamePar.ActiveSelf);
        Assert.False(board.enterSpecialStatePar.ActiveSelf);
    }

    [Fact]
    public void TheBoardPausesTheColourCubeGeneratorWhileItLives()
    {
        using var scene = new PinkoScene();
        var uiRoot = scene.Board.Transform.Parent;
        // The scene's own board has to go first, so that the generator is made while no board
        // lives and only the board built below can pause it.
        EngineObject.Destroy(scene.Board.GameObject);
        scene.Host.RunFrame();
        var generator = new GameObject(Client.Games.Other.QorColorGameDataGenerater.ObjectName).AddComponent<Client.Games.Other.QorColorGameDataGenerater>();
        var board = EngineObject.Instantiate(Resources.Load<GameObject>("Games/Pinko/PinkoBoard")!, uiRoot, false);
        // Checked without a frame in between: the board switches the generator off while it is
        // being instantiated. Switching it back on is checked after the frame that follows
        // Destroy.
        Assert.False(generator.GameObject.ActiveSelf);
        scene.Host.RunFrame();
        EngineObject.Destroy(board);
        scene.Host.RunFrame();
        Assert.True(generator.GameObject.ActiveSelf);
        EngineObject.Destroy(generator.GameObject);
    }

    [Fact]
    public void ABoardStepsAtTheEngineStepTheGamesLeft()
    {
        float engineStep = MiniGamePhysicsConstants.EngineStep;
        try
        {
            // Must be set before the scene is built, since the board takes its step from here. The
            // scene is disposed at the end of the try block, so the finally block restores the
            // value only after the teardown.
            MiniGamePhysicsConstants.EngineStep = 0.01f;
            using var scene = new PinkoScene();
            Assert.Equal(0.01f, Time.FixedDeltaTime);
            Assert.False(Engine.Physics.AutoSimulation);
        }
        finally
        {
            MiniGamePhysicsConstants.EngineStep = engineStep;
        }
    }

    /// <summary>
    /// Notes the order of the bookkeeping calls and reports a check as running, which selects the
    /// mismatch path of a landing.
    /// </summary>
    private sealed class Checker : IPinkoShotBookkeeper
    {
        public readonly List<string> Calls = [];

        public bool IsInDataCheck => true;

        public void RecordStatistics(bool matched) => Calls.Add("statistics " + matched);

        public void RecordMismatch(Client.Games.Physics.Pinko.ShotTestDataS record) => Calls.Add("mismatch " + record.resultType);

        public void ReleaseReplayBall(QorPinkoBallItem ball) => Calls.Add("release");

        public void RecordResult(Client.Games.Physics.Pinko.ShotTestDataS record) => Calls.Add("result");
    }

    [Fact]
    public void AMismatchDuringACheckLeavesTheBallInPlayUntilItsTimerAndItLandsOnce()
    {
        using var scene = new PinkoScene();
        var checker = new Checker();
        PinkoShotBookkeeping.Current = checker;
        try
        {
            scene.Board.SetCurGameBallNum(5);
            // The signature names hole 3 but the ball is put into hole 4, which makes the landing
            // a mismatch.
            var ball = scene.Shoot(signature: "0_3");
            // Right after the launch this field holds the launch time, so it is read here, before
            // a landing can change it.
            float launched = ball.dataS.durationTime;
            ball.NodeContactEnded(scene.Node("Holes/Result4"));
            // The repeated contact must do nothing: the two calls stay the only ones, and the
            // balls to play drop from 5 to 4, not to 3.
            ball.NodeContactEnded(scene.Node("Holes/Result4"));
            Assert.Equal(["statistics False", "mismatch 4"], checker.Calls);
            Assert.Equal(4, scene.Board.GetCurGameBallNum());
            Assert.DoesNotContain(ball.GameObject, scene.Board.BallPool);
            // The 25 s limit ends the loop when the ball does not come back; the range check below
            // then fails instead of the test hanging.
            while (!scene.Board.BallPool.Contains(ball.GameObject) && Time.ScaledTime < launched + 25f)
                scene.Host.RunFrame();
            Assert.InRange(Time.ScaledTime - launched, 20f, 20.05f);
            Assert.Equal(2, checker.Calls.Count);
        }
        finally
        {
            PinkoShotBookkeeping.Current = null;
        }
    }

    [Fact]
    public void ShotsFallThroughThePegsIntoTheHoles()
    {
        using var scene = new PinkoScene();
        int landed = 0;
        Client.Common.MarlowDelegates.ObjectDelegate handler = (_, _) => landed++;
        PinkoBallManager.onBallDownOver += handler;
        try
        {
            // Covers each launch point once, with forces 1 to 5, directions 1 and 2 in turn and
            // strengths 0 to 4.
            for (int i = 0; i < 5; i++)
                scene.Shoot(point: i, force: 1 + i, dir: 1 + (i % 2), strength: i);
            // 600 frames are 12 s, less than the 20 s after which a ball's timer takes it back, so
            // the five landings have to come from the holes.
            for (int frame = 0; frame < 600 && landed < 5; frame++)
                scene.Host.RunFrame();
            Assert.Equal(5, landed);
            Assert.Empty(scene.Errors);
        }
        finally
        {
            PinkoBallManager.onBallDownOver -= handler;
        }
    }
}
