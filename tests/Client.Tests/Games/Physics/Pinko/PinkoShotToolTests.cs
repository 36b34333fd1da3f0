/*
 * Drives the pinko shot tools against a running fixture board: the test manager, which sweeps
 * launches, writes result tables and replays recorded shots, and the shot window, which launches
 * from typed values or a JSON list. Open and Close frame the manager tests, and RunUntil advances
 * frames until a condition holds or a limit is reached. The tools work through routines that move
 * on only with the host's frames, so a test starts one and then runs frames until it is done.
 * Results are read from the tool's fields, the board's launch counter, the logged errors and the
 * files under the persistent data path.
 */
using Client.Games.Physics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;

namespace Client.Tests.Games.Physics;

[Collection(MiniGameWorldCollection.Name)]
public sealed class PinkoShotToolTests
{
    /// <summary>
    /// The board is built before the tool so that the tool finds it when it starts, and the extra
    /// frame lets that start happen.
    /// </summary>
    private static (PinkoScene Scene, PinkoBallTestManager Tool) Open()
    {
        var scene = new PinkoScene();
        var tool = new GameObject("PinkoTool").AddComponent<PinkoBallTestManager>();
        scene.Host.RunFrame();
        return (scene, tool);
    }

    /// <summary>
    /// The tool is destroyed first; the frame inside the scene's Dispose then clears it away
    /// together with the board, before the host ends.
    /// </summary>
    private static void Close(PinkoScene scene, Behaviour tool)
    {
        EngineObject.Destroy(tool.GameObject);
        scene.Dispose();
    }

    /// <summary>
    /// The condition is tested before each frame and once more at the end, so it must stand being
    /// called twice without a frame in between. A true result on entry runs no frame, and after the
    /// limit the return value tells whether the last frame was enough.
    /// </summary>
    private static bool RunUntil(PinkoScene scene, Func<bool> done, int limit)
    {
        for (int i = 0; i < limit && !done(); i++)
            scene.Host.RunFrame();
        return done();
    }

    /// <summary>
    /// Only launch point, hole and flight time vary; force, direction and strength are fixed, so
    /// records differ just where a test wants them to.
    /// </summary>
    private static Client.Games.Physics.Pinko.ShotTestDataS Record(int point, int result, float flight = 3f) =>
        new() { shotMachineId = point, shotForce = 3, efForceDir = PinkoForceDirection.Left, efForceStrength = 2, resultType = result, durationTime = flight };

    [Fact]
    public void ASequenceSweepsEveryLaunchPointTwiceTheSecondTimeInTheSpecialStateAndASinglePassOnce()
    {
        var (scene, tool) = Open();
        try
        {
            var sweeps = new List<(int Point, BoardEffectState State)>();
            var strengths = new List<int>();
            int launched = 0;
            // Runs inside the waiting condition, hence once per frame, and catches up on launches
            // by the board's counter. A sweep is added only when the launch point or the board's
            // state differs from the last entry, so 504 launches from one point become a single
            // entry.
            void Watch()
            {
                while (scene.Board.BallNameCounter > launched)
                {
                    launched++;
                    // Keeps the strengths of the first 504 counted launches, which is one launch
                    // point's sweep.
                    if (strengths.Count < 504)
                        strengths.Add(tool.efForce);
                    if (sweeps.Count == 0 || sweeps[^1].Point != tool.shotPosId || sweeps[^1].State != scene.Board.EffectState)
                        sweeps.Add((tool.shotPosId, scene.Board.EffectState));
                }
            }
            tool.StartSequence();
            Assert.True(RunUntil(scene, () =>
            {
                Watch();
                // The flags alone do not separate the end of the first pass from the end of the
                // sequence, so the wait also needs secondPass to be false. The launch count and
                // the sweep list below prove that both passes ran.
                return !tool.secondPass && tool.StageDoneFlags.All(f => f);
            }, 300_000));
            // Each strength is launched twice in steps of 4: 4, 4, 8, 8 and so on up to 1008,
            // 1008, which makes 252 × 2 = 504 launches.
            Assert.Equal(Enumerable.Range(1, 252).SelectMany(i => new[] { 4 * i, 4 * i }), strengths);
            // A launch that finds the pool empty is skipped with an error line.
            int Skipped() => scene.Errors.Count(e => e.Contains("no free ball", StringComparison.Ordinal));
            // Five launch points in two passes are ten sweeps, so 5040 launches. Skipped ones do
            // not raise the board's counter and are added from the error lines.
            Assert.Equal(10 * 504, launched + Skipped());
            var normal = BoardEffectState.EnterGame;
            var special = BoardEffectState.EnterSpecialState;
            Assert.Equal([(0, normal), (1, normal), (2, normal), (3, normal), (4, normal), (0, special), (1, special), (2, special), (3, special), (4, special)], sweeps);

            // Only the sweep list is emptied; the launch counter goes on, which is why the next
            // total covers 15 sweeps, the ten before and five new ones.
            sweeps.Clear();
            tool.StartSinglePass();
            Assert.True(RunUntil(scene, () =>
            {
                Watch();
                return tool.StageDoneFlags.All(f => f);
            }, 200_000));
            Assert.Equal(15 * 504, launched + Skipped());
            Assert.Equal([0, 1, 2, 3, 4], sweeps.Select(s => s.Point));
            Assert.NotEmpty(Directory.GetFiles(Application.PersistentDataPath, "PinkoResult_special_*.json"));
        }
        finally
        {
            Close(scene, tool);
        }
    }

    [Fact]
    public void PastTheLastStrengthEveryLandingWritesTheTablesWithTheNextFileIndex()
    {
        var (scene, tool) = Open();
        try
        {
            // Two landings in the same hole but from different points; the tool only collects
            // them, as the file index staying at 0 shows.
            tool.RecordResult(Record(2, 4));
            tool.RecordResult(Record(3, 4));
            Assert.Equal(0, tool.fileIndex);
            // Moves the tool's counter forward so that the next landing counts as past the last
            // strength, without running the sweep.
            tool.shotTimes = 1004;
            tool.RecordResult(Record(2, 5));
            // The names carry the file index first and then the key: the hole for a result table,
            // the launch point for a shot table. With index 0 the three landings are split over
            // holes 4 and 5, so the two lists together must hold 3 records.
            string Path0(string name) => Path.Combine(Application.PersistentDataPath, name);
            Assert.Equal(3, JsonUtility.FromJson<Client.Games.Physics.Pinko.TestListDataClass>(File.ReadAllText(Path0("PinkoResult_normal_0_4.json"))).List.Count
                + JsonUtility.FromJson<Client.Games.Physics.Pinko.TestListDataClass>(File.ReadAllText(Path0("PinkoResult_normal_0_5.json"))).List.Count);
            Assert.True(File.Exists(Path0("PinkoShots_normal_0_3.json")));
            Assert.Equal(1, tool.fileIndex);
            // Writing empties the tables and raises the index, so the next landing starts from
            // nothing.
            Assert.Empty(tool.ResultTables);
            tool.RecordResult(Record(1, 6));
            Assert.Equal(2, tool.fileIndex);
            // The fourth landing, point 1 into hole 6, is alone in its files: one result table for
            // hole 6 and one shot table for point 1, both with index 1. The names are sorted
            // because the directory listing promises no order.
            Assert.Equal(["PinkoResult_normal_1_6.json", "PinkoShots_normal_1_1.json"],
                Directory.GetFiles(Application.PersistentDataPath, "Pinko*_1_*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            Close(scene, tool);
        }
    }

    [Fact]
    public void ACheckFilesMatchingReplaysMovesOnWhenReplaysNeverLandAndWritesItsMismatchFileEvenEmpty()
    {
        var (scene, tool) = Open();
        try
        {
            // The replay count per record has a floor of 1, so a zero cannot leave a check with
            // nothing to launch.
            tool.shotLimitCount = 0;
            Assert.Equal(1, tool.shotLimitCount);
            // A check without records still has to end and to write its file with an empty list.
            tool.CheckList = new Client.Games.Physics.Pinko.TestListDataClass();
            var empty = tool.StartRoutine(tool.CheckEveryRecord());
            Assert.True(RunUntil(scene, () => empty.IsDone, 10));
            Assert.Equal("{\"List\":[]}", File.ReadAllText(Path.Combine(Application.PersistentDataPath, PinkoToolTexts.MismatchFile)));

            // The shipped table gives shots whose landings are known, so replaying them must
            // reproduce the recorded results.
            var shipped = JsonUtility.FromJson<Client.Games.Physics.Pinko.TestListDataClass>(
                File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", LocalServer.Rounds.PinkoRounds.TablePath)));
            tool.CheckList = new() { List = [shipped.List[0], shipped.List[1]] };
            tool.shotLimitCount = 2;
            var check = tool.StartRoutine(tool.CheckEveryRecord());
            Assert.True(RunUntil(scene, () => check.IsDone, 5000));
            // The tally is keyed by record from 1 and holds matches, then mismatches: two records
            // replayed twice each give (2, 0) for both.
            Assert.Equal([(2, 0), (2, 0)], new[] { tool.ReplayTally[1], tool.ReplayTally[2] });
            // Only tables with keys below 100 are summed, and they hold each replay once: 2
            // records × 2 replays = 4.
            Assert.Equal(4, tool.Tables().Where(t => t.Key < 100).Sum(t => t.Table.Count));

            // Replays held in flight until their timers: each is a mismatch, and the check still ends.
            tool.CheckList = new() { List = [shipped.List[2], shipped.List[3]] };
            tool.shotLimitCount = 1;
            // The second check uses the keys 1 and 2 again, so the counts of the first are removed
            // before it starts.
            tool.ReplayTally.Clear();
            var stuck = tool.StartRoutine(tool.CheckEveryRecord());
            Assert.True(RunUntil(scene, () =>
            {
                // Repeated before each frame, so that replays launched in the meantime are stopped
                // as well. None of them can reach a hole, and the check can only go on through
                // their timers.
                foreach (var group in tool.ReplayGroups.Values)
                    foreach (var ball in group)
                        ball.SphereBridge!.SetActivity(false);
                return stuck.IsDone;
            }, 5000));
            Assert.Equal([(0, 1), (0, 1)], new[] { tool.ReplayTally[1], tool.ReplayTally[2] });
        }
        finally
        {
            Close(scene, tool);
        }
    }

    /// <summary>
    /// The threshold itself belongs to the fast side: 0.74 still gives 1, 0.75 already gives 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.74f, 1)]
    [InlineData(0.75f, 2)]
    [InlineData(1f, 2)]
    public void TheWindowsSpeedFactorIsTwoFromThreeQuartersUp(float slider, int factor) =>
        Assert.Equal(factor, PinkoBallGMWindow.SpeedFactorOf(slider));

    private const string TwoLaunches = "{\"launches\":[{\"point\":0,\"force\":3,\"dir\":1,\"strength\":2},{\"point\":4,\"force\":2,\"dir\":2,\"strength\":1}]}";

    /// <summary>
    /// Entries are taken over one at a time, so in the first case the valid launch stays when the
    /// second one's point is not a number. The other cases fail earlier, on "launches" not being an
    /// array, on a top level that is no object, or on text that is no JSON, and keep nothing.
    /// </summary>
    [Theory]
    [InlineData("{\"launches\":[{\"point\":1,\"force\":3,\"dir\":1,\"strength\":2},{\"point\":\"two\",\"force\":3,\"dir\":1,\"strength\":2}]}", 1)]
    [InlineData("{\"launches\":{}}", 0)]
    [InlineData("[1,2,3]", 0)]
    [InlineData("not json", 0)]
    public void LaunchListTextOfTheWrongFormIsRejectedAndKeepsWhatWasRead(string text, int kept)
    {
        var scene = new PinkoScene();
        try
        {
            var window = new GameObject("ShotWindow").AddComponent<PinkoBallGMWindow>();
            window.ParseLaunchConfigFromString(text);
            Assert.Equal(kept, window.LaunchList.Count);
            Assert.Contains(scene.Errors, e => e.Contains("launch list", StringComparison.Ordinal));
        }
        finally
        {
            scene.Dispose();
        }
    }

    [Fact]
    public void TheSameLaunchTextTwiceLaunchesEveryEntryTwiceAndAFailingLaunchIsLoggedAndTheNextFollows()
    {
        var scene = new PinkoScene();
        try
        {
            var window = new GameObject("ShotWindow").AddComponent<PinkoBallGMWindow>();
            Assert.False(window.isPlinkoBoard);
            // Shortens the wait so that four launches fit into the 200 frames, 4 s, allowed below.
            window.watchSeconds = 0.1f;
            window.ParseLaunchConfigFromString(TwoLaunches);
            // Parsing appends and does not replace, so the list has four entries from points 0, 4,
            // 0 and 9. Point 9 lies outside the board's five launch points and makes the last
            // entry fail.
            window.ParseLaunchConfigFromString(TwoLaunches.Replace("\"point\":4", "\"point\":9", StringComparison.Ordinal));
            Assert.Equal(4, window.LaunchList.Count);
            var run = window.StartRoutine(window.LaunchListRoutine());
            // True without a frame having run, so the routine does its first part as soon as it is
            // started.
            Assert.True(window.isBusy);
            Assert.True(RunUntil(scene, () => run.IsDone, 200));
            Assert.False(window.isBusy);
            // Three of the four entries launched. The failed one is logged under its place in the
            // list, counted from 1, and still lets the routine finish and clear isBusy.
            Assert.Equal(3, scene.Board.BallNameCounter);
            Assert.Contains(scene.Errors, e => e.Contains("launch 4 failed", StringComparison.Ordinal));
        }
        finally
        {
            scene.Dispose();
        }
    }

    /// <summary>
    /// A fraction, a word or an empty field in any one input refuses the whole launch: no ball
    /// leaves and one error line names the rule.
    /// </summary>
    [Theory]
    [InlineData("1", "3", "0", "2", true)]
    [InlineData("1", "3.5", "0", "2", false)]
    [InlineData("one", "3", "0", "2", false)]
    [InlineData("1", "", "0", "2", false)]
    public void AManualLaunchNeedsFourDecimalIntegers(string point, string force, string dir, string strength, bool launches)
    {
        var scene = new PinkoScene();
        try
        {
            var go = new GameObject("ShotWindow");
            // Builds a bare input holding the given text; the window reads only the value, so no
            // label or visual is needed.
            UIInput Input(string value)
            {
                var input = new GameObject("Input").AddComponent<UIInput>();
                input.SetValue(value);
                return input;
            }
            var window = go.AddComponent<PinkoBallGMWindow>();
            window.shotMachine = Input(point);
            window.shotForce = Input(force);
            window.efForceDir = Input(dir);
            window.efForce = Input(strength);
            Assert.Equal(launches, window.LaunchFromInputs());
            Assert.Equal(launches ? 1 : 0, scene.Board.BallNameCounter);
            Assert.Equal(!launches, scene.Errors.Any(e => e.Contains("four decimal integers", StringComparison.Ordinal)));
        }
        finally
        {
            scene.Dispose();
        }
    }
}

/// <summary>The pinko tool scene's shot window as the scene builds it: its controls bound to the window.</summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class PinkoShotWindowSceneTests
{
    /// <summary>
    /// Goes through the controls and not through the window's methods: the launches and the closing
    /// happen by firing the buttons' click lists, so a missing binding fails the test.
    /// </summary>
    [Fact]
    public void TheSceneBuildsTheWindowWithItsInputsToggleSliderListAndButtonsBound()
    {
        // Needed here because this test builds its host itself and does not pass through the
        // static constructor of PinkoScene.
        Engine.Rendering.Texture2D.Decoder ??= new Client.Tests.UI.Core.FixturePngDecoder();
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ContentRoot = Client.Tests.UI.Core.UiScene.Fixtures }, 0.02f);
        Debug.Logger.WriteToConsole = false;
        var scene = ShotToolScenes.Build("pinko", null);
        host.RunFrames(2);
        // Single throws when the scene holds no window or more than one.
        var window = EngineObject.FindObjectsOfType<PinkoBallGMWindow>().Single();
        Assert.True(window.shotMachine && window.shotForce && window.efForceDir && window.efForce);
        Assert.True(window.shotBtn && window.closeBtn && window.speedSlider && window.configInputLabel && window.manualToggle);
        Assert.False(window.isPlinkoBoard);
        Assert.True(window.manualToggle!.value);
        window.shotMachine!.value = "2";
        window.shotForce!.value = "5";
        window.efForceDir!.value = "1";
        window.efForce!.value = "3";
        EventDelegate.FireAll(window.shotBtn!.onClick);
        Assert.Equal(1, PinkoBallManager.Instance.BallNameCounter);
        // With the toggle off, the same button reads the launch list from the label instead of the
        // four inputs.
        window.manualToggle.value = false;
        window.configInputLabel!.text = "{\"launches\":[{\"point\":1,\"force\":3,\"dir\":0,\"strength\":0}]}";
        EventDelegate.FireAll(window.shotBtn.onClick);
        Assert.True(window.isBusy);
        // No frame has run since the click, so the first entry of the list leaves within the click
        // itself, as the second ball on this board.
        Assert.Equal(2, PinkoBallManager.Instance.BallNameCounter);
        EventDelegate.FireAll(window.closeBtn!.onClick);
        host.RunFrame();
        // An engine object converts to false once it is destroyed; the frame before lets the
        // destruction take effect.
        Assert.False(window);
        EngineObject.Destroy(scene);
        host.RunFrame();
    }
}
