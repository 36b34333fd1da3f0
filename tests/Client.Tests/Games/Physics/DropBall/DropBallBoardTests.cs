/*
 * Checks the drop-ball shot manager in two parts: its static rules, called without a board, then a
 * live board in a headless engine. Each board test gets its own DropBallScene, starts launches
 * through StartDataTest, runs frames, then reads the board's fields, its written files and the
 * warnings and errors the scene collected. A start given vectors fires one launch without setting
 * testing; a start given text is a run, and testing holds until it ends. The physics space and the
 * engine step are shared, so a counter added to the space is removed again.
 */
using System.Globalization;
using Client.Games.Other;
using Client.Games.Physics;
using Engine;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using FixedVector3 = Qor_EngineUtilities.Vector3;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Games.Physics;

/// <summary>The drop-ball board's pure rules: speed, launch tables, zones, filter, report groups and the shot-table text.</summary>
public class DropBallRulesTests
{
    /// <summary>
    /// The count is the slider times 20, rounded and at least 1. Halves go to the even number:
    /// 0.125 gives 2.5 and so 2, 0.375 gives 7.5 and so 8. 0.02 gives 0.4, which rounds to 0 and is
    /// raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10)]
    [InlineData(0.125f, 2)]
    [InlineData(0.375f, 8)]
    [InlineData(0f, 1)]
    [InlineData(0.02f, 1)]
    [InlineData(-0.5f, 1)]
    [InlineData(1f, 20)]
    public void TheSliderGivesTheWorldStepsOfAnEnginePhysicsStep(float slider, int steps) =>
        Assert.Equal(steps, DropBallShotManager.StepsFromSlider(slider));

    /// <summary>
    /// Zones 1 to 3 run along x where z is above 0, zones 4 to 6 where it is 0 or less. The cuts at
    /// x 2.93 and 4.45 belong to the zone of higher x, so 2.9299998 is still zone 1. A NaN
    /// coordinate gives 0, which is no zone.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 1)]
    [InlineData(3.5f, 0f, -2f, 5)]
    [InlineData(5f, 0f, -1f, 6)]
    [InlineData(2.93f, 0f, 0.5f, 2)]
    [InlineData(2.9299998f, 0f, 0.5f, 1)]
    [InlineData(4.45f, 0f, 0.5f, 3)]
    [InlineData(4.449999f, 0f, 0f, 5)]
    [InlineData(float.NaN, 0f, 1f, 0)]
    [InlineData(1f, float.NaN, 1f, 0)]
    public void ARestingPlaceLiesInItsZone(float x, float y, float z, int zone) =>
        Assert.Equal(zone, DropBallShotManager.GetZone(new Vector3(x, y, z)));

    /// <summary>
    /// The zones are decimal digits in ball order: 1, 5 and 6 give 156.
    /// </summary>
    [Fact]
    public void TheThreeZonesMakeTheKey() =>
        Assert.Equal(156, DropBallShotManager.ShotKey([new(1, 0, 1), new(3.5f, 0, -2), new(5, 0, -1)]));

    /// <summary>
    /// Places near a border between zones are dropped: x 3.0 is too close to the cut at 2.93 and x
    /// 4.5 to the one at 4.45, while 2.69 and 3.15 are clear. In z the band lies around 0, with
    /// -0.74 and 0.12 outside it. A y of -8.6 still passes, -8.61 does not.
    /// </summary>
    [Theory]
    [InlineData(3.0f, -8.3f, 1f, false)]
    [InlineData(2.69f, -8.3f, 1f, true)]
    [InlineData(3.15f, -8.3f, 1f, true)]
    [InlineData(4.5f, -8.3f, 1f, false)]
    [InlineData(1f, -8.3f, 0f, false)]
    [InlineData(1f, -8.3f, -0.74f, true)]
    [InlineData(1f, -8.3f, 0.12f, true)]
    [InlineData(1f, -8.6f, 1f, true)]
    [InlineData(1f, -8.61f, 1f, false)]
    public void TheFilterKeepsPlacesClearOfTheBordersAndOnTheBoard(float x, float y, float z, bool kept) =>
        Assert.Equal(kept, DropBallShotManager.PassesFilter(new Vector3(x, y, z)));
}

/// <summary>The drop-ball board on its fixture scene.</summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class DropBallBoardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts on a board just built.
    /// </summary>
    private readonly DropBallScene scene = new();

    /// <summary>
    /// Read from the scene on each use, because Build replaces the board.
    /// </summary>
    private DropBallShotManager Board => scene.Board;

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The forces are the same for each result, so a test chooses only the resting places and can
    /// expect fixed numbers in the shot table.
    /// </summary>
    private static DropBallTestResult Result(params Vector3[] finals) => new()
    {
        ballFinalPositions = finals,
        ballForces = [new(0.5f, -1, 2), new(0, 0, 0), new(1.25f, 3, -1)],
    };

    [Fact]
    public void TheShotTableListsTheLaunchesOfEveryKeyInAscendingOrder()
    {
        Board.results.Add(Result(new(1, 0, 1), new(3.5f, 0, -2), new(5, 0, 1)));
        Assert.Equal("{[153]={{{\"0.5\",\"-1\",\"2\"},{\"0\",\"0\",\"0\"},{\"1.25\",\"3\",\"-1\"}}}}", Board.BuildShotTable());

        // Zones 3, 1 and 1 make key 311. It goes in front of the 153 result yet must come last in
        // the table, so the keys are sorted and do not follow the order of the results.
        Board.results.Insert(0, Result(new(5, 0, 1), new(1, 0, 1), new(1, 0, 1)));
        // A second result of key 153 adds another launch under that key, not a second entry.
        Board.results.Add(Result(new(1, 0, 1), new(3.5f, 0, -2), new(5, 0, 1)));
        string table = Board.BuildShotTable();
        Assert.StartsWith("{[153]={{{", table, StringComparison.Ordinal);
        Assert.Contains("{\"1.25\",\"3\",\"-1\"}},{{\"0.5\"", table, StringComparison.Ordinal);
        Assert.EndsWith("}}},[311]={{{\"0.5\",\"-1\",\"2\"},{\"0\",\"0\",\"0\"},{\"1.25\",\"3\",\"-1\"}}}}", table, StringComparison.Ordinal);
    }

    [Fact]
    public void TheReportGroupsByPatternLargestFirstAndEqualSizesByKey()
    {
        Board.results.Add(Result(new(5, 0, 1), new(1, 0, 1), new(1, 0, 1)));
        Board.results.Add(Result(new(1, 0, 1), new(6, 0, -2), new(3.5f, 0, -1)));
        Board.results.Add(Result(new(1, 0, -1), new(1, 0, -1), new(1, 0, -1)));
        Board.results.Add(Result(new(5, 0, 1), new(1, 0, 1), new(1, 0, 1)));
        // The group of two comes first; 1-6-5 and 4-4-4 have one result each, so the key decides
        // between them.
        var groups = Board.GroupResults();
        Assert.Equal(["3-1-1", "1-6-5", "4-4-4"], groups.Select(g => g.Key));
        Assert.Equal([2, 1, 1], groups.Select(g => g.Results.Count));
        string report = Board.BuildReport();
        Assert.True(report.IndexOf("3-1-1", StringComparison.Ordinal) < report.IndexOf("1-6-5", StringComparison.Ordinal));
        Assert.Contains("ball 2 at 6, 0, -2 zone 6", report, StringComparison.Ordinal);
    }

    [Fact]
    public void ATextGivesItsWholeLaunchesAndWarnsOfTheRest()
    {
        // Twenty signed numbers, 0.5 to 10 with every second one negative; the third is written
        // 1.5e1, that is 15. At nine numbers a launch they fill two launches and leave two over,
        // which the warning must name. The second launch starts at the tenth number, -5.
        string text = string.Join(" ; ", Enumerable.Range(1, 20).Select(i => (i % 2 == 0 ? "-" : "+") + (i * 0.5f).ToString(CultureInfo.InvariantCulture) + (i == 3 ? "e1" : "")));
        Board.ParseLaunchConfigFromString("x " + text + " y");
        Assert.Equal(2, Board.launches.Count);
        Assert.Equal(2, Board.testIterations);
        Assert.Equal(new Vector3(0.5f, -1f, 15f), Board.launches[0][0]);
        Assert.Equal(new Vector3(-5f, 5.5f, -6f), Board.launches[1][0]);
        Assert.Contains(scene.Warnings, w => w.Contains("20", StringComparison.Ordinal) && w.Contains("last 2", StringComparison.Ordinal));
        Board.ParseLaunchConfigFromString("  ");
        Assert.Empty(Board.launches);
        Assert.Equal(0, Board.testIterations);
    }

    [Fact]
    public void TheLaunchFileSkipsShortAndBadLinesAndReadsPointsInEveryCulture()
    {
        string file = Path.Combine(Path.GetTempPath(), $"dropball-{Guid.NewGuid():N}.csv");
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Only the third and fifth lines become launches. The first has eight numbers and is
            // skipped, as is the empty one; the third has ten, and the tenth is ignored; the x in
            // the fourth is logged as an error.
            File.WriteAllLines(file, ["1,2,3,4,5,6,7,8", "", "0.5,1,2,3,4,5,6,7,8.25,99", "1,2,x,4,5,6,7,8,9", "-1.5e0,0,0,0,0,0,0,0,0"]);
            Board.launchConfigFile = file;
            // French uses a decimal comma, so 8.25 reads right only if the parsing does not follow
            // the current culture.
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Board.ReadLaunchFile();
            Assert.Equal(2, Board.launches.Count);
            Assert.Equal([new(0.5f, 1, 2), new(3, 4, 5), new(6, 7, 8.25f)], Board.launches[0]);
            Assert.Equal(new Vector3(-1.5f, 0, 0), Board.launches[1][0]);
            Assert.Equal(2, Board.testIterations);
            Assert.Contains(scene.Errors, e => e.Contains("1,2,x", StringComparison.Ordinal));

            // A missing file empties the launches but leaves the iteration count at 2, unlike a
            // blank text, which sets it to 0.
            Board.launchConfigFile = file + ".missing";
            Board.ReadLaunchFile();
            Assert.Empty(Board.launches);
            Assert.Equal(2, Board.testIterations);
            Assert.Contains(scene.Errors, e => e.Contains(file + ".missing", StringComparison.Ordinal));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            File.Delete(file);
        }
    }

    [Fact]
    public void TheBoardIsFoundByTheAccessorAndItsSetUpIsNotSupported()
    {
        // Must be asked before Instance is read: the accessor finds the board, and only then does
        // Exists hold.
        Assert.False(DropBallShotManager.Exists);
        Assert.Same(Board, DropBallShotManager.Instance);
        Assert.True(DropBallShotManager.Exists);
        // Initialize is not public, so it is called by reflection, which wraps what it throws; the
        // exception to check is the inner one.
        var initialize = typeof(DropBallShotManager).GetMethod("Initialize", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var thrown = Assert.Throws<System.Reflection.TargetInvocationException>(() => initialize.Invoke(Board, null));
        Assert.IsType<NotImplementedException>(thrown.InnerException);
    }

    [Fact]
    public void ResettingPutsEveryBallAtItsStartFrozenWithTheRestDamping()
    {
        Board.StartDataTest([new(1, 2, 0), new(0, 1, 1), new(-1, 1, 0)], 0.5f);
        // Three frames leave the balls still moving, so the reset has motion to clear.
        scene.Host.RunFrames(3);
        Assert.False(Board.IsBallStopped());
        Board.StopTest();
        Board.ResetAllBalls();
        for (int i = 0; i < 3; i++)
        {
            var bridge = Board.ballEntities[i]!;
            var body = bridge.Body!;
            Assert.Equal(Board.startPositions[i], Board.ballList[i]!.Transform.LocalPosition);
            Assert.Equal(0f, bridge.gravityScale);
            Assert.False(bridge.SyncToTransform);
            Assert.Equal(default(FixedVector3), body.LinearVelocity);
            Assert.Equal(default(FixedVector3), body.AngularVelocity);
            Assert.Equal(0x66666666L, body.LinearDamping.RawValue);
            Assert.Equal(0x66666666L, body.AngularDamping.RawValue);
        }
        // At their start the balls are above the rim: not at rest.
        Assert.False(Board.IsBallStopped());
    }

    [Fact]
    public void AScriptsSpeedPastTheFramesBoundRunsTheBoundWithOneWarningAndTheFramesEnd()
    {
        using var lua = new Scripting.LuaState();
        lua.Log = (_, _) => { };
        lua.Install(Client.Shell.HostBindings.All);
        lua.SetGlobal("board", Board);
        Board.testDuration = 1f;
        // 1e8 is far past the bound, so the start stores MaxStepsPerFrame and warns once, naming
        // the speed the script asked for.
        lua.DoString("board:StartDataTest({ Vector3.New(0, 0, 0), Vector3.New(0, 0, 0), Vector3.New(0, 0, 0) }, 1e8)", "test", Scripting.ScriptErrorMode.Raise);
        Assert.Equal(MiniGamePhysicsWorld.MaxStepsPerFrame, Board.physicsStepsPerFrame);
        scene.Host.RunFrames(5);
        Assert.Contains("100000000", Assert.Single(scene.Warnings, w => w.Contains("world steps", StringComparison.Ordinal)));

        // A step count written straight into the field is run within the bound too, warned of once however many frames.
        scene.Warnings.Clear();
        // This write is lost: the start that follows sets the field from its own slider, 0.5
        // giving 10. Only the write after that start reaches the frames.
        lua.DoString("board.physicsStepsPerFrame = 2000000000", "test", Scripting.ScriptErrorMode.Raise);
        lua.DoString("board:StartDataTest({ Vector3.New(0, 0, 0), Vector3.New(0, 0, 0), Vector3.New(0, 0, 0) }, 0.5)", "test", Scripting.ScriptErrorMode.Raise);
        Assert.Equal(10, Board.physicsStepsPerFrame);
        lua.DoString("board.physicsStepsPerFrame = 2000000000", "test", Scripting.ScriptErrorMode.Raise);
        scene.Host.RunFrames(5);
        Assert.Single(scene.Warnings, w => w.Contains("2000000000 world steps", StringComparison.Ordinal));
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// The count stops at 200: a slider of 10 reaches it exactly and 9.9 gives 198. NaN and minus
    /// infinity fall to the lower bound of 1.
    /// </summary>
    [Theory]
    [InlineData(1e8f, 200)]
    [InlineData(float.PositiveInfinity, 200)]
    [InlineData(float.NaN, 1)]
    [InlineData(float.NegativeInfinity, 1)]
    [InlineData(10f, 200)]
    [InlineData(9.9f, 198)]
    public void TheSliderStepsStayWithinTheFramesBound(float slider, int steps) =>
        Assert.Equal(steps, DropBallShotManager.StepsFromSlider(slider));

    [Fact]
    public void ASingleLaunchFallsToRestAndLeavesTheRunStep()
    {
        Board.testDuration = 4f;
        Board.StartDataTest([Vector3.Zero, Vector3.Zero, Vector3.Zero], 0.5f);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        // A single launch is not a run, so testing stays false and the loop has to wait on
        // IsBallStopped.
        Assert.False(Board.testing);
        for (int frame = 0; frame < 200 && !Board.IsBallStopped(); frame++)
            scene.Host.RunFrame();
        Assert.True(Board.IsBallStopped());
        Assert.Equal([1, 5, 3], Board.ballList.Select(b => DropBallShotManager.GetZone(b!.Transform.LocalPosition)));
        scene.Host.RunFrames(30);
        Assert.Equal(Board.physicsUpdateRate, Time.FixedDeltaTime);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// Keeps the name of each clip played, in order, and makes no sound. Play returns the number of
    /// plays so far, so voices start at 1 and do not repeat.
    /// </summary>
    private sealed class RecordingAudio : IAudio
    {
        public readonly List<string> Played = [];

        public AudioClip? LoadClip(string path) => null;

        public int Play(AudioClip clip, float volume, float pitch, bool loop = false)
        {
            Played.Add(clip.Name);
            return Played.Count;
        }

        public bool IsPlaying(int voice) => false;

        public void Stop(int voice) { }

        public void StopAll() { }
    }

    /// <summary>
    /// Counts world steps: once added to the space, its Update runs at the end of each step.
    /// </summary>
    private sealed class StepCounter : SpaceUpdateable, IEndOfTimeStepUpdateable
    {
        public int Steps;

        public void Update(Qor_EngineUtilities.Fix64 dt) => Steps++;
    }

    [Fact]
    public void ARunStepsTheWorldOnceMoreThanItCountsAndRestoresTheStepAtItsEnd()
    {
        float boardStep = Board.savedFixedStep;
        Assert.Equal(MiniGamePhysicsConstants.EngineStep, boardStep);
        Board.testDuration = 1f;
        Board.saveToFile = false;
        Board.StartDataTest(DropBallScene.ToText([[Vector3.Zero, Vector3.Zero, Vector3.Zero], [new(0.5f, 1, 0), Vector3.Zero, Vector3.Zero]]), 0.25f);
        Assert.True(Board.testing);
        Assert.Equal(5, Board.physicsStepsPerFrame);
        Assert.Equal(0.02f, Time.FixedDeltaTime);

        // A start during the run changes nothing but the step count of the single launch.
        Board.StartDataTest("1,1,1,1,1,1,1,1,1", 0.5f);
        Board.StartDataTest();
        // Had the text start been taken, the count would be 10 and only one launch would be left.
        Assert.Equal(5, Board.physicsStepsPerFrame);
        Assert.Equal(2, Board.launches.Count);
        Board.StartDataTest([Vector3.One, Vector3.One, Vector3.One], 0.15f);
        Assert.Equal(3, Board.physicsStepsPerFrame);
        Assert.True(Board.testing);

        var counter = new StepCounter();
        var space = MiniGamePhysicsWorld.Instance.GetSpace();
        space.Add(counter);
        try
        {
            scene.Host.RunFrame();
            // The frame runs the 3 counted steps and one more.
            Assert.Equal(4, counter.Steps);
        }
        finally
        {
            space.Remove(counter);
        }
        scene.RunToEnd();
        Assert.False(Board.testing);
        Assert.Equal(boardStep, Time.FixedDeltaTime);
        // Kept results are filed even without the report, and only the shot table is written.
        Assert.NotEmpty(Board.results);
        Assert.Single(Board.WrittenFiles);
        Assert.StartsWith(Path.Combine(Application.PersistentDataPath, DropBallShotManager.ShotTablePrefix), Board.WrittenFiles[0], StringComparison.Ordinal);
        Assert.Equal(Board.LastShotTable, File.ReadAllText(Board.WrittenFiles[0]));
        Assert.StartsWith("{[153]={{{\"0\",\"0\",\"0\"}", Board.LastShotTable, StringComparison.Ordinal);
        File.Delete(Board.WrittenFiles[0]);
    }

    [Fact]
    public void ARunThatKeepsNothingWritesNoFileAndAWrongLaunchFiresNothing()
    {
        Board.testDuration = 0.4f;
        // A ball starting on a border band is thrown out with every launch.
        Board.startPositions[0] = new Vector3(3.0f, 0, 1.8f);
        Board.launches.Clear();
        // One vector where a launch needs three, one for each ball: ShotLaunch logs an error
        // naming launch 0, returns zero vectors and leaves the ball without velocity.
        Board.launches.Add([Vector3.One]);
        Board.testIterations = 1;
        var (force, direction) = Board.ShotLaunch(0);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (force, direction));
        Assert.Contains(scene.Errors, e => e.Contains("launch 0", StringComparison.Ordinal));
        Assert.Equal(default(FixedVector3), Board.ballEntities[0]!.Body!.LinearVelocity);

        Board.StartDataTest(DropBallScene.ToText([[Vector3.Zero, Vector3.Zero, Vector3.Zero]]), 0.5f);
        scene.RunToEnd();
        Assert.Empty(Board.results);
        Assert.Empty(Board.WrittenFiles);
        Assert.Contains(scene.Warnings, w => w.Contains("no file", StringComparison.Ordinal));
    }

    [Fact]
    public void TheReportIsWrittenBesideTheShotTable()
    {
        Board.testDuration = 3f;
        Board.StartDataTest(DropBallScene.ToText([[Vector3.Zero, Vector3.Zero, Vector3.Zero]]), 0.5f);
        scene.RunToEnd();
        Assert.Equal(2, Board.WrittenFiles.Count);
        string report = File.ReadAllText(Board.WrittenFiles[0]);
        // A report line holds the pattern, a tab and the size of its group.
        Assert.Contains("1-5-3\t1", report, StringComparison.Ordinal);
        foreach (string file in Board.WrittenFiles)
            File.Delete(file);
    }

    [Fact]
    public void TwoDropBallsTouchingSoundOncePerContactOfEachBall()
    {
        var audio = new RecordingAudio();
        scene.Host.Context.Audio = audio;
        int contacts = 0;
        var first = Board.ballEntities[0]!;
        var second = Board.ballList[1]!;
        // Counts only the contacts of ball 0 with ball 1, not those with the board.
        ContactCreatedEventHandler<EntityCollidable> count = (_, other, _, _) =>
        {
            if (ReferenceEquals(SceneObjectLink.Of(other), second))
                contacts++;
        };
        first.ContactCreated += count;
        try
        {
            Board.startPositions[1] = Board.startPositions[0] + new Vector3(0.5f, 0.1f, 0);
            Board.StartDataTest([Vector3.Zero, Vector3.Zero, Vector3.Zero], 0.5f);
            for (int frame = 0; frame < 100 && !Board.IsBallStopped(); frame++)
                scene.Host.RunFrame();
        }
        finally
        {
            first.ContactCreated -= count;
        }
        // Without this check, no contacts and no sounds would also pass.
        Assert.True(contacts >= 1);
        // Both balls sound at a contact, so one contact gives two plays of hitBall.
        Assert.Equal(2 * contacts, audio.Played.Count(p => p == Board.hitBall!.Name));
    }

    [Fact]
    public void TheBoardPausesTheColourCubeGeneratorAndItsEndLeavesTheBoardStep()
    {
        // The fixture's board goes first, so the generator exists before a board is built and the
        // step read next is the one left without a board.
        scene.Destroy();
        float engineStep = Time.FixedDeltaTime;
        var generator = new GameObject(QorColorGameDataGenerater.ObjectName).AddComponent<QorColorGameDataGenerater>();
        try
        {
            scene.Build();
            Assert.False(generator.GameObject.ActiveSelf);
            Assert.False(Engine.Physics.AutoSimulation);
            // Set by hand to show that the board's end takes the engine step from savedFixedStep.
            Board.savedFixedStep = 0.03f;
            scene.Destroy();
            Assert.True(generator.GameObject.ActiveSelf);
            Assert.True(Engine.Physics.AutoSimulation);
            Assert.Equal(0.03f, Time.FixedDeltaTime);
        }
        finally
        {
            // The engine step outlives this test, so it is put back even when a check fails.
            EngineObject.Destroy(generator.GameObject);
            Time.FixedDeltaTime = engineStep;
            scene.Build();
        }
    }
}
