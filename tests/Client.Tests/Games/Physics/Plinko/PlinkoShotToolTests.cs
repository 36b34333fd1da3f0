/*
 * Exercises the tool that launches plinko balls in sweeps, records where they end, writes the
 * results as table files and replays recorded shots to compare outcomes. PlinkoToolScene builds
 * the fixture board first and the tool second, and time passes only when a test runs frames. Some
 * tests start a sweep and watch the board's BallNameCounter between frames to see each launch.
 * Others feed records made by Record straight into the tool and read back its lists, counters and
 * the files in the persistent data folder. The table format, label and folder tests manage without
 * the board.
 */
using System.Text;
using Client.Common;
using Client.Games.Physics;
using Engine;
using Engine.Rendering;

namespace Client.Tests.Games.Physics;

/// <summary>The fixture plinko board with the shot-table tool beside it.</summary>
internal sealed class PlinkoToolScene : IDisposable
{
    /// <summary>
    /// The callback runs after the engine and the tool exist but before the next frame, so it can
    /// change tool fields, files, preferences or environment variables that the tool reads when it
    /// starts in that frame.
    /// </summary>
    public PlinkoToolScene(Action<PlinkoBallTestManager>? configure = null)
    {
        Scene = new PlinkoScene();
        var go = new GameObject("PlinkoTool");
        Tool = go.AddComponent<PlinkoBallTestManager>();
        configure?.Invoke(Tool);
        Scene.Frame();
    }

    public PlinkoScene Scene { get; }

    public PlinkoBallTestManager Tool { get; }

    /// <summary>
    /// Read through the scene on each use, so it follows a board that PlinkoScene.Build replaces.
    /// </summary>
    public PlinkoBallManager Board => Scene.Board;

    public static string Persistent(string name) => Path.Combine(Application.PersistentDataPath, name);

    /// <summary>Runs frames until <paramref name="done"/> or the limit; true when it came.</summary>
    public bool RunUntil(Func<bool> done, int limit)
    {
        // The condition is checked before each frame and once more after the last, so a limit of n
        // allows n frames and n + 1 checks. Callers rely on this rhythm: their conditions also
        // count frames and collect launches, and see the state once per frame.
        for (int i = 0; i < limit; i++)
        {
            if (done())
                return true;
            Scene.Frame();
        }
        return done();
    }

    public void Dispose()
    {
        // Some tests destroy the tool themselves, hence the check. The tool goes before the board,
        // and the frame run by Scene.Dispose completes both destructions.
        if (Tool)
            EngineObject.Destroy(Tool.GameObject);
        Scene.Dispose();
    }
}

/// <summary>
/// The tests touch process-wide state (the physics world, the target frame rate, an environment
/// variable, the static isAutoRunData), so they must stay in the collection that runs one at a
/// time.
/// </summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class PlinkoShotToolTests
{
    /// <summary>
    /// Builds a record with fixed defaults so that a test names only the values it is about. The
    /// data id is left at its default, and two records with equal arguments differ in nothing.
    /// </summary>
    private static ShotTestDataS Record(int ball, float flight, int point = 1, int force = 7, int dir = 1, int strength = 12, int contacts = 0, int result = 5) =>
        new()
        {
            ballID = ball, durationTime = flight, shotMachineId = point, shotForce = force, efForceDir = dir, efForceStrength = strength,
            contactTimes = contacts, resultType = result,
        };

    [Fact]
    public void TheJsonTableHasTheNineMembersInOrderWithoutWhitespaceOrMarkAndKeepsTheFlightTimeBits()
    {
        float flight = 2.7182817f;
        var table = new TestListDataClass { List = [Record(3, flight) with { dataId = 9 }] };
        string json = ShotTableFiles.ToJson(table);
        // The expected text formats the flight time with the same Number method as the table, so
        // this line pins the member order and the lack of whitespace; the number's precision is
        // pinned by the round trip that follows.
        Assert.Equal("{\"List\":[{\"ballID\":3,\"durationTime\":" + ShotTableFiles.Number(flight)
            + ",\"shotMachineId\":1,\"shotForce\":7,\"efForceDir\":1,\"efForceStrength\":12,\"contactTimes\":0,\"resultType\":5,\"dataId\":9}]}", json);
        Assert.Equal(BitConverter.SingleToInt32Bits(flight), BitConverter.SingleToInt32Bits(ShotTableFiles.FromJson(json).List[0].durationTime));

        // A host has to exist before the persistent data folder is asked for.
        using var host = new HeadlessHost();
        string path = Path.Combine(Application.PersistentDataPath, "t.json");
        ShotTableFiles.Write(path, json, ShotTableFiles.PlainUtf8);
        // Comparing raw bytes rather than text catches a byte-order mark, which a text read would
        // swallow.
        Assert.Equal(Encoding.UTF8.GetBytes(json), File.ReadAllBytes(path));
    }

    /// <summary>
    /// A row is launch point, force, direction, strength and rounded flight time. 2.5 becomes 2 and
    /// 3.5 becomes 4; rounding halves up would give 3 for the first. No records give an empty pair
    /// of braces.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 5f, 4f }, "{{1,7,1,12,5},{1,7,2,12,4}}")]
    [InlineData(new float[] { 2.5f, 3.5f }, "{{1,7,1,12,2},{1,7,2,12,4}}")]
    [InlineData(new float[0], "{}")]
    public void TheBraceListRoundsFlightTimesHalvesToEven(float[] flights, string expected)
    {
        var rows = flights.Select((f, i) => Record(i, f, dir: i + 1)).ToList();
        Assert.Equal(expected, ShotTableFiles.ToBraceList(rows));
    }

    /// <summary>
    /// The result table keeps flights from 1 to 15 seconds with both ends included, so 0.99 and
    /// 15.01 drop out. The launch point's own table is unfiltered: four balls with result 5 and one
    /// with result 0 make five rows. Result 0 gets no table of its own.
    /// </summary>
    [Fact]
    public void WritingTablesFiltersOnlyResultTablesSkipsLostBallsAndMarksTheBraceList()
    {
        using var scene = new PlinkoToolScene();
        var tool = scene.Tool;
        tool.shotPosId = 2;
        tool.ballIdCounter = 41;
        float[] flights = [1f, 15f, 0.99f, 15.01f];
        for (int i = 0; i < flights.Length; i++)
            tool.RecordResult(Record(i + 1, flights[i], point: 2, result: 5));
        tool.RecordResult(Record(9, 3f, point: 2, result: 0));
        tool.WriteResultTables();

        var result = ShotTableFiles.FromJson(File.ReadAllText(PlinkoToolScene.Persistent(PlinkoBallTestManager.ResultTableName(2, 5))));
        Assert.Equal([1f, 15f], result.List.Select(r => r.durationTime));
        var launchPoint = ShotTableFiles.FromJson(File.ReadAllText(PlinkoToolScene.Persistent("PlinkoShots_0_2.json")));
        Assert.Equal(5, launchPoint.List.Count);
        Assert.False(File.Exists(PlinkoToolScene.Persistent(PlinkoBallTestManager.ResultTableName(2, 0))));
        byte[] list = File.ReadAllBytes(PlinkoToolScene.Persistent("PlinkoResult_2_5.txt"));
        // The brace list starts with the UTF-8 byte-order mark, unlike the JSON tables, so the
        // text is compared from the fourth byte on.
        Assert.Equal([0xEF, 0xBB, 0xBF], list[..3]);
        Assert.Equal("{{2,7,1,12,1},{2,7,1,12,15}}", Encoding.UTF8.GetString(list[3..]));
        Assert.Equal("41", File.ReadAllText(PlinkoToolScene.Persistent(PlinkoToolTexts.CounterFile)));
    }

    /// <summary>
    /// With no file the first ball gets id 1. With a file it gets the stored number plus two, so 41
    /// leads to 43, and text that is not a number counts as 0 and leads to 2.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("41", 43)]
    [InlineData("not a number", 2)]
    public void TheBallCounterStartsFromItsFile(string? counter, int firstBall)
    {
        using var scene = new PlinkoToolScene(_ =>
        {
            string path = PlinkoToolScene.Persistent(PlinkoToolTexts.CounterFile);
            // Deleting makes the case without a file hold whatever the folder already contains.
            if (counter is null)
                File.Delete(path);
            else
                File.WriteAllText(path, counter);
        });
        // The tool sets the frame rate to 30 while it lives; the check after its destruction shows
        // that 60 comes back, which needs the extra frame because destruction finishes at the end
        // of one.
        Assert.Equal(30, Application.TargetFrameRate);
        var ball = scene.Tool.LaunchTestBall();
        Assert.Equal(firstBall, ball!.dataS.ballID);
        EngineObject.Destroy(scene.Tool.GameObject);
        scene.Scene.Frame();
        Assert.Equal(60, Application.TargetFrameRate);
    }

    /// <summary>
    /// The expected range is 5 through 56, which is 52 launches at one force each.
    /// </summary>
    [Fact]
    public void SingleForceSweepLaunchesFromTheStartForceToOnePastTheMaximumAndWritesNothing()
    {
        using var scene = new PlinkoToolScene();
        var forces = new List<int>();
        var sweep = scene.Tool.StartRoutine(scene.Tool.SingleForceSweep());
        int launched = 0;
        Assert.True(scene.RunUntil(() =>
        {
            // One force is noted per check, so this works only while no more than one ball is
            // launched per frame and shotForce still holds that ball's force when the frame ends.
            if (scene.Board.BallNameCounter > launched)
            {
                launched = scene.Board.BallNameCounter;
                forces.Add(scene.Tool.shotForce);
            }
            return sweep.IsDone;
        }, 2000));
        Assert.Equal(Enumerable.Range(5, 52), forces);
        Assert.Empty(Directory.GetFiles(Application.PersistentDataPath, "Plinko*"));
    }

    /// <summary>
    /// A group is three strengths, each kicked left then right, so six launches. The stop is
    /// requested after launch 8, inside the second group, and that group is still finished: 12
    /// launches with strengths 1 to 6.
    /// </summary>
    [Fact]
    public void ACentreKickSweepLaunchesLeftThenRightPerStrengthWithAnExtraWaitPerGroupAndAStopWritesNothing()
    {
        using var scene = new PlinkoToolScene(t => t.shotInterval = 0.06f);
        var tool = scene.Tool;
        var launches = new List<(int Frame, PlinkoForceDirection Dir, int Strength)>();
        int launched = 0, frame = 0;
        tool.ToggleSweep();
        Assert.False(tool.isStopped);
        scene.RunUntil(() =>
        {
            frame++;
            while (scene.Board.BallNameCounter > launched)
            {
                launched++;
                launches.Add((frame, tool.efDir, tool.efForce));
            }
            // The launch count stays at 8 for several frames, and a second toggle would start the
            // sweep again, so the toggle is sent only while the tool is running.
            if (launches.Count == 8 && !tool.isStopped)
                tool.ToggleSweep();
            // isStopped turns true at the request, before the group has finished; shotTimes
            // returning to 0 is what shows that the sweep has really ended.
            return tool.shotTimes == 0 && tool.isStopped && launches.Count >= 8;
        }, 2000);
        Assert.Equal(12, launches.Count);
        Assert.Equal([1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6], launches.Select(l => l.Strength));
        Assert.All(launches.Where((_, i) => i % 2 == 0), l => Assert.Equal(PlinkoForceDirection.Left, l.Dir));
        Assert.All(launches.Where((_, i) => i % 2 == 1), l => Assert.Equal(PlinkoForceDirection.Right, l.Dir));
        var gaps = launches.Zip(launches.Skip(1), (a, b) => b.Frame - a.Frame).ToList();
        int step = gaps[0];
        Assert.Equal(Enumerable.Repeat(step, 5), gaps.Take(5));
        // The sixth gap lies between the two groups and holds the normal interval plus the extra
        // wait.
        Assert.Equal(2 * step, gaps[5]);
        Assert.Equal(tool.startShotForce, tool.shotForce);
        Assert.False(tool.StageDoneFlags[0]);
        // The extra frames give a late write the chance to show up before the folder is checked.
        scene.Scene.Frame(30);
        Assert.Empty(Directory.GetFiles(Application.PersistentDataPath, "Plinko*"));
    }

    /// <summary>
    /// Strengths 1 to 1002, two kicks each, make 2004 launches in 334 groups of six. With one extra
    /// wait per group that is 2338 intervals of 0.06 s, about 7000 frames of 0.02 s, well inside
    /// the limit of 20000.
    /// </summary>
    [Fact]
    public void AFullCentreKickSweepMakes2004LaunchesAndThenWritesItsTables()
    {
        using var scene = new PlinkoToolScene(t => t.shotInterval = 0.06f);
        var tool = scene.Tool;
        int maxStrength = 0;
        tool.ToggleSweep();
        Assert.True(scene.RunUntil(() =>
        {
            // Sampled at each check, so the highest strength is known whatever value the field
            // holds once the sweep is over.
            maxStrength = Math.Max(maxStrength, tool.efForce);
            return tool.StageDoneFlags[0];
        }, 20000));
        Assert.Equal(2004, scene.Board.BallNameCounter);
        Assert.Equal(2004, tool.ballIdCounter);
        Assert.Equal(1002, maxStrength);
        Assert.True(tool.isStopped);
        Assert.Equal(0, tool.shotTimes);
        Assert.NotEmpty(Directory.GetFiles(Application.PersistentDataPath, "PlinkoResult_0_*.json"));
        Assert.Equal("2004", File.ReadAllText(PlinkoToolScene.Persistent(PlinkoToolTexts.CounterFile)));
    }

    [Fact]
    public void StartSweepWhileIdleEndsAtOnceAndALaunchPointOutsideTheBoardEndsWithAnError()
    {
        using var scene = new PlinkoToolScene();
        scene.Tool.StartSweep();
        scene.Scene.Frame(10);
        Assert.Equal(0, scene.Board.BallNameCounter);

        // The board's launch points are numbered 0 to 3, so 4 is the first one outside. Clearing
        // isStopped by hand keeps the sweep from ending early as idle, as it did above.
        scene.Tool.shotPosId = 4;
        scene.Tool.isStopped = false;
        var sweep = scene.Tool.StartRoutine(scene.Tool.CentreForceSweep());
        // No frame has run since the routine was started, so it must have failed within its first
        // step.
        Assert.True(sweep.IsDone);
        Assert.True(scene.Tool.SweepFailed);
        Assert.Equal(0, scene.Board.BallNameCounter);
        Assert.Contains(scene.Scene.Errors, e => e.Contains("launch point 4", StringComparison.Ordinal));
    }

    [Fact]
    public void ASweepWithAnEmptyPoolSkipsTheLaunchWithAnErrorAndGoesOn()
    {
        using var scene = new PlinkoToolScene(t => t.shotInterval = 0.02f);
        var taken = new List<GameObject>();
        // TakeBall returns null once the pool is empty, which ends the loop; the balls are kept so
        // that they can be returned.
        while (scene.Board.TakeBall() is { } ball)
            taken.Add(ball);
        var sweep = scene.Tool.StartRoutine(scene.Tool.SingleForceSweep());
        scene.Scene.Frame(3);
        Assert.Contains(scene.Scene.Errors, e => e.Contains("no free ball", StringComparison.Ordinal));
        foreach (var ball in taken)
            scene.Board.ReturnBall(ball);
        Assert.True(scene.RunUntil(() => sweep.IsDone, 200));
        // A full sweep makes 52 launches and at least one was skipped, so 51 is the most that can
        // remain; at least one must succeed after the balls are back.
        Assert.InRange(scene.Board.BallNameCounter, 1, 51);
    }

    /// <summary>
    /// The comma case guards against reading by culture or with group separators, which could turn
    /// "0,5" into 0.5 or 5.
    /// </summary>
    [Theory]
    [InlineData("0.25", 0.25f)]
    [InlineData("soon", 0f)]
    [InlineData("0,5", 0f)]
    public void SetShotIntervalReadsADecimalNumberOrSetsZero(string text, float expected)
    {
        using var scene = new PlinkoToolScene();
        scene.Tool.SetShotInterval(text);
        Assert.Equal(expected, scene.Tool.shotInterval);
    }

    [Fact]
    public void MismatchesOfOneKeyKeepTheFirstAndMatchesDuringACheckOnlyCount()
    {
        using var scene = new PlinkoToolScene();
        var tool = scene.Tool;
        tool.isInDataCheck = true;
        tool.RecordMismatch(Record(7, 3f, result: 4));
        tool.RecordMismatch(Record(7, 4f, result: 4));
        tool.RecordMismatch(Record(7, 4f, result: 6));
        // The second record shares its key with the first although its flight time differs, so it
        // is dropped; the third has another result type and therefore another key.
        Assert.Equal([3f, 4f], tool.MismatchList.List.Select(r => r.durationTime));
        tool.RecordStatistics(true);
        tool.RecordResult(Record(8, 3f));
        Assert.Empty(tool.ResultTables);
        // RecordMismatch leaves the counters alone; only RecordStatistics moves them. One match of
        // one gives 1, and two mismatches later it is 1 of 3.
        Assert.Equal((1, 0, 1f), (tool.matchCount, tool.mismatchCount, tool.matchRatio));
        tool.RecordStatistics(false);
        tool.RecordStatistics(false);
        Assert.Equal(1f / 3f, tool.matchRatio);
    }

    /// <summary>
    /// One match and one mismatch give exactly a half, which still counts as green; one in three is
    /// red.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 0, true)]
    [InlineData(1, 2, false)]
    public void TheStatisticsLabelIsGreenFromHalfAMatchUpAndSitsAtAThirdOfTheScreen(int matches, int mismatches, bool green)
    {
        var renderer = new HeadlessRenderer();
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 1000, ScreenHeight = 720 }, renderer: renderer);
        var go = new GameObject("Statistics");
        var tool = go.AddComponent<PlinkoBallTestManager>();
        go.AddComponent<StatisticsView>();
        for (int i = 0; i < matches; i++)
            tool.RecordStatistics(true);
        for (int i = 0; i < mismatches; i++)
            tool.RecordStatistics(false);
        host.RunFrame();
        var label = Assert.Single(renderer.Gui, c => c.Kind == GuiCommandKind.Text);
        // The text starts at the rectangle's left and is centred in its height: x 1000 / 3, y 150, 48 high.
        Assert.Equal(new Rect(333, 150, 300, 48), PlinkoBallTestManager.StatisticsRect);
        Assert.Equal((333f, 174f), (label.Rect.X, label.Rect.Y + (label.Rect.Height / 2)));
        Assert.Equal(green ? new Color(0, 1, 0, 1) : new Color(1, 0, 0, 1), label.Color);
        Assert.Equal(50, tool.labelFontSize);
        EngineObject.Destroy(go);
        host.RunFrame();
    }

    /// <summary>
    /// Draws the label from the engine's GUI callback. It looks up the tool on its own object, so
    /// both components must sit on the same one.
    /// </summary>
    private sealed class StatisticsView : Behaviour
    {
        protected override void OnGUI() => GetComponent<PlinkoBallTestManager>()!.DrawStatistics();
    }

    [Fact]
    public void TheAutomaticRunRequestIsReadOnceAndABadStartForceDeletesNothing()
    {
        string marker;
        using (var scene = new PlinkoToolScene(_ =>
        {
            PrefsStore.SetInt(PlinkoToolTexts.AutoRunFlag, 1);
            Environment.SetEnvironmentVariable(PlinkoToolTexts.StartForceVariable, "4.5");
            // The folder must exist before the tool starts, so that there is something a rejected
            // start could delete.
            Directory.CreateDirectory(PlinkoBallTestManager.ResultsFolderPath());
        }))
        {
            marker = Path.Combine(PlinkoBallTestManager.ResultsFolderPath(), "kept.txt");
            // The write fails if the folder is gone, so it also shows that the folder is there
            // after the rejected start.
            File.WriteAllText(marker, "last results");
            // The variable belongs to the whole process, so it is cleared before the checks, where
            // a failure would otherwise leave it set for later tests.
            Environment.SetEnvironmentVariable(PlinkoToolTexts.StartForceVariable, null);
            Assert.True(PlinkoBallTestManager.isAutoRunData);
            // 4.5 is not a whole number, so the start is rejected: the request flag stays at 1 for
            // the next start, the start force keeps its 5 and no ball is launched.
            Assert.Equal(1, PrefsStore.GetInt(PlinkoToolTexts.AutoRunFlag, 0));
            Assert.Contains(scene.Scene.Errors, e => e.Contains("4.5", StringComparison.Ordinal));
            Assert.Equal(5, scene.Tool.startShotForce);
            Assert.True(File.Exists(marker));
            scene.Scene.Frame(300);
            Assert.Equal(0, scene.Board.BallNameCounter);

            // The next start of the tool honours the request, once.
            EngineObject.Destroy(scene.Tool.GameObject);
            scene.Scene.Frame();
            Environment.SetEnvironmentVariable(PlinkoToolTexts.StartForceVariable, "7");
            var again = new GameObject("PlinkoTool").AddComponent<PlinkoBallTestManager>();
            scene.Scene.Frame();
            Environment.SetEnvironmentVariable(PlinkoToolTexts.StartForceVariable, null);
            // A valid force uses the request up: the flag is back at 0, the old results are
            // deleted and the folders per machine are made afresh.
            Assert.Equal(0, PrefsStore.GetInt(PlinkoToolTexts.AutoRunFlag, 0));
            Assert.Equal(7, again.startShotForce);
            Assert.False(File.Exists(marker));
            Assert.True(Directory.Exists(Path.Combine(PlinkoBallTestManager.ResultsFolderPath(), "Machine3")));
            // The scene knows only the first tool, so this one has to be destroyed here.
            EngineObject.Destroy(again.GameObject);
            scene.Scene.Frame();
        }
    }

    /// <summary>
    /// An automatic run deletes what this folder holds, so it must be a direct child of the
    /// persistent data folder and never that folder itself.
    /// </summary>
    [Fact]
    public void TheResultsFolderIsAFixedSubfolderOfThePersistentDataFolder()
    {
        using var host = new HeadlessHost();
        string folder = PlinkoBallTestManager.ResultsFolderPath();
        Assert.Equal(Path.GetFullPath(Application.PersistentDataPath), Path.GetDirectoryName(folder));
        Assert.Equal(PlinkoToolTexts.ResultsFolder, Path.GetFileName(folder));
    }

    /// <summary>
    /// Balls 1 and 2 differ only in their id, so the id decides which record a mismatch removes.
    /// The results are recorded before the check is switched on, since results during a check enter
    /// no table. The file is named for launch point 1 although the balls came from point 3, and
    /// result 6 loses its only record and gets no file.
    /// </summary>
    [Fact]
    public void TheCheckedTablesDropEveryRecordWithAMismatchingReplayAndAreNamedWithLaunchPointOne()
    {
        using var scene = new PlinkoToolScene();
        var tool = scene.Tool;
        tool.RecordResult(Record(1, 3f, point: 3, result: 5));
        tool.RecordResult(Record(2, 3f, point: 3, result: 5));
        tool.RecordResult(Record(3, 3f, point: 2, result: 6));
        tool.isInDataCheck = true;
        tool.RecordMismatch(Record(1, 3f, point: 3, result: 0));
        tool.RecordMismatch(Record(3, 3f, point: 2, result: 7));
        tool.isInDataCheck = false;
        tool.WriteCheckedResultTables();
        var five = ShotTableFiles.FromJson(File.ReadAllText(PlinkoToolScene.Persistent(PlinkoBallTestManager.ResultTableName(1, 5))));
        Assert.Equal([2], five.List.Select(r => r.ballID));
        Assert.False(File.Exists(PlinkoToolScene.Persistent(PlinkoBallTestManager.ResultTableName(1, 6))));
        Assert.False(File.Exists(PlinkoToolScene.Persistent(PlinkoBallTestManager.ResultTableName(3, 5))));
    }

    [Fact]
    public void ACheckReplaysEveryRecordAndAReplayThatNeverLandsIsAMismatch()
    {
        using var scene = new PlinkoToolScene();
        var tool = scene.Tool;
        var shipped = ShotTableFiles.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", LocalServer.Rounds.PlinkoRounds.TablePath)));
        var good = shipped.List[0];
        // Moves the result to the next of 1 to 17, wrapping 17 to 1, so it differs from the
        // recorded one and each replay of this record must mismatch.
        var wrong = shipped.List[1] with { resultType = (shipped.List[1].resultType % 17) + 1 };
        tool.CheckList = new TestListDataClass { List = [good, wrong] };
        // Each record is replayed twice, which gives tallies of two matches for the first and two
        // mismatches for the second. Both mismatches share one key, so the list holds one entry.
        tool.shotLimitCount = 2;
        var check = tool.StartRoutine(tool.CheckEveryRecord());
        Assert.True(scene.RunUntil(() => check.IsDone, 3000));
        Assert.False(tool.isInDataCheck);
        Assert.Equal((2, 0), tool.ReplayTally[1]);
        Assert.Equal((0, 2), tool.ReplayTally[2]);
        Assert.Equal((2, 2), (tool.matchCount, tool.mismatchCount));
        Assert.Single(tool.MismatchList.List);
        Assert.Empty(tool.ResultTables);

        // A replay held in flight past its timer reports as a mismatch and leaves its group.
        tool.isInDataCheck = true;
        // The check has ended, so its flag, the data id and the replay group are set up by hand;
        // the id comes before the key is made, so that the key is taken from the ball's final
        // data.
        var stuck = scene.Board.ShotFromList(0, 3, 0, 0, "0_1")!;
        stuck.dataS.dataId = 5;
        string key = PlinkoBallTestManager.MakeRecordKey(stuck.dataS);
        tool.ReplayGroups[key] = [stuck];
        scene.RunUntil(() =>
        {
            // Repeated before every frame so that the ball cannot wake and fall into a hole. The
            // limit of 1200 frames gives the replay timer 24 seconds to run out.
            stuck.SphereBridge!.SetActivity(false);
            return stuck.Recycled;
        }, 1200);
        Assert.Equal((0, 1), tool.ReplayTally[5]);
        Assert.Empty(tool.ReplayGroups[key]);
        Assert.Equal(3, tool.mismatchCount);
    }
}
