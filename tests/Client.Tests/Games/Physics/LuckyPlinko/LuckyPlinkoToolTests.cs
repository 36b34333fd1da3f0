/*
 * Tests the lucky plinko launch tool: how its speed slider becomes physics steps, how launch pairs
 * are read from a file or a text, and what a batch records and writes. The pure calculations are
 * called as static methods, while the rest runs in a LuckyToolScene that holds a headless engine,
 * the board and the tool. A batch moves on only while frames run, so tests start it with
 * StartDataTest, drive it with RunBatch and then read TestResults and the written files.
 */
using System.Numerics;
using Client.Games.Physics;
using Client.Tests.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.Tests.Games.Physics;

[Collection(MiniGameWorldCollection.Name)]
public sealed class LuckyPlinkoToolTests
{
    /// <summary>A pair that the lucky board's tests see landing in a hole.</summary>
    private const string LandingPair = "0,-1,0,1,0,0";

    /// <summary>
    /// Owns the engine, board and tool of one test and collects the log messages of all types,
    /// since the tests look for warnings as well as errors.
    /// </summary>
    private sealed class LuckyToolScene : IDisposable
    {
        public LuckyToolScene(string? launchFile = null)
        {
            Texture2D.Decoder ??= new FixturePngDecoder();
            Host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ContentRoot = UiScene.Fixtures }, 0.02f);
            Debug.Logger.WriteToConsole = false;
            Application.LogMessageReceived += (message, _, type) => Log.Add((type, message));
            Directory.CreateDirectory(Application.DataPath);
            // The file has to be written before the tool is added, because the tool has its pairs
            // from it by the end of the constructor's frame.
            if (launchFile is not null)
                File.WriteAllText(Path.Combine(Application.DataPath, LuckyToolTexts.DefaultLaunchFile), launchFile);
            Board = ShotTableCheck.OpenBoard(ShotTableCheck.LuckyBoardPath, () => Host.RunFrame());
            Tool = new GameObject("LuckyTool").AddComponent<LuckyPlinkoBallTestManager>();
            // The tool launches the board's own ball, so the reference is set before the first
            // frame with the tool runs.
            Tool.ball = Board.GetComponentInChildren<LuckyPlinkoBallManager>()!.ball;
            Host.RunFrame();
        }

        public HeadlessHost Host { get; }

        public LuckyPlinkoBallTestManager Tool { get; }

        /// <summary>The board's UI root; destroying it takes the board's bodies out of the process's one world.</summary>
        public GameObject Board { get; }

        public List<(LogType Type, string Message)> Log { get; } = [];

        /// <summary>
        /// Steps frames until the batch stops. False means that it was still running after the
        /// limit, so callers assert the result.
        /// </summary>
        public bool RunBatch(int limit = 20000)
        {
            for (int i = 0; i < limit && Tool.isRunning; i++)
                Host.RunFrame();
            return !Tool.isRunning;
        }

        public void Dispose()
        {
            EngineObject.Destroy(Tool.GameObject);
            EngineObject.Destroy(Board);
            Host.RunFrame();
            Host.Dispose();
        }
    }

    /// <summary>
    /// The slider is multiplied by 40, brought to a whole number and kept at 1 or more: 0.03 gives
    /// 1.2 and so 1, 0.0625 gives 2.5 and so 2, and 0 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.03f, 1)]
    [InlineData(0.0625f, 2)]
    [InlineData(0.5f, 20)]
    [InlineData(1f, 40)]
    public void TheSpeedSliderGivesOneToFortyStepsPerEnginePhysicsStep(float slider, int steps) =>
        Assert.Equal(steps, LuckyPlinkoBallTestManager.StepsOf(slider));

    /// <summary>
    /// The upper bound is 200 steps, reached at a slider of 5 (5 * 40); 4.9 still gives 196. NaN
    /// and negative infinity fall to the lower bound of 1.
    /// </summary>
    [Theory]
    [InlineData(1e8f, 200)]
    [InlineData(float.PositiveInfinity, 200)]
    [InlineData(5f, 200)]
    [InlineData(4.9f, 196)]
    [InlineData(float.NaN, 1)]
    [InlineData(float.NegativeInfinity, 1)]
    public void ASpeedPastTheSliderStaysWithinTheFramesBound(float slider, int steps) =>
        Assert.Equal(steps, LuckyPlinkoBallTestManager.StepsOf(slider));

    /// <summary>
    /// Worked through: (13 - 8) / 2.75 is about 1.818, which rounds to 1.8.
    /// </summary>
    [Fact]
    public void TheDurationMixesEngineAndSimulatedTimeOverTwoPointSevenFiveToOneDecimal() =>
        Assert.Equal(1.8f, LuckyPlinkoBallTestManager.DurationOf(10f + 3f, 8f));

    [Fact]
    public void TheLaunchFileGivesAPairForLinesOfSixFieldsOrMoreAndSkipsTheRest()
    {
        // The first line is a plain pair, the second is one field short and the next two are
        // blank. The fifth shows that spaces, an exponent, a plus sign and a bare decimal point
        // are accepted and that a seventh field is ignored. The last has six fields but one is no
        // number, so it is skipped with an error that quotes it.
        using var scene = new LuckyToolScene("1,2,3,4,5,6\n1,2,3,4,5\n\n   \n 1.5e1 , -2 ,+3,.5,0,1,99\n1,2,x,4,5,6\n");
        var tool = scene.Tool;
        Assert.Equal([(new Vector3(1, 2, 3), new Vector3(4, 5, 6)), (new Vector3(15, -2, 3), new Vector3(0.5f, 0, 1))], tool.LaunchPairs);
        Assert.Equal(2, tool.testIterations);
        Assert.Contains(scene.Log, l => l.Type == LogType.Error && l.Message.Contains("1,2,x,4,5,6", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("1 2 3 4 5 6 7", 1, true)]
    [InlineData("(1.5, -2, 3e0) (4, 5, 6)\n(7, 8, 9), (1, 1, 1)", 2, false)]
    [InlineData("   ", 0, false)]
    public void AParsedTextGivesAPairPerSixNumbersAndWarnsOfTheRest(string text, int pairs, bool warns)
    {
        using var scene = new LuckyToolScene();
        // Unlike the file, the text is read as one run of numbers: line breaks, brackets and
        // commas only separate them. Seven numbers give one pair and a warning for the one left
        // over; a blank text gives no pair and no warning.
        scene.Tool.ParseLaunchConfigFromString(text);
        Assert.Equal(pairs, scene.Tool.LaunchPairs.Count);
        Assert.Equal(pairs, scene.Tool.testIterations);
        Assert.Equal(warns, scene.Log.Any(l => l.Type == LogType.Warning && l.Message.Contains("7 numbers", StringComparison.Ordinal)
            && l.Message.Contains("1 left over", StringComparison.Ordinal)));
    }

    [Fact]
    public void ABatchOverAnEmptyTextReloadsTheFileRecordsLandingsAndWritesTheGroupedFileWithoutAReport()
    {
        using var scene = new LuckyToolScene(LandingPair + "\n" + LandingPair + "\n" + LandingPair + "\n");
        var tool = scene.Tool;
        // With the list emptied, the three pairs found after the start can only come from the
        // file.
        tool.LaunchPairs.Clear();
        tool.saveToFile = false;
        tool.StartDataTest("", 0.25f);
        Assert.Equal(3, tool.LaunchPairs.Count);
        Assert.Equal(10, tool.physicsStepsPerFrame);
        Assert.True(scene.RunBatch());
        Assert.Equal([0, 1, 2], tool.TestResults.Select(r => r.testIndex));
        Assert.All(tool.TestResults, r => Assert.NotEqual(PinkoResultType.Empty, r.rewardResultType));
        // Turning saveToFile off suppresses the report alone; the grouped file is written all the
        // same and must read back to the recorded results.
        Assert.Null(tool.LastReportPath);
        string grouped = File.ReadAllText(tool.LastGroupedPath!);
        var read = LuckyPlinkoBallTestManager.ReadGrouped(grouped);
        Assert.Equal(tool.TestResults.Select(r => ((int)r.rewardResultType, r.force, r.efForce, r.duration)), read);
        Assert.StartsWith("{[", grouped, StringComparison.Ordinal);

        // The start without arguments keeps the loaded pairs, and testIterations limits the batch
        // to the first two of the three. The indices start at 0 again because the earlier results
        // are dropped.
        tool.testIterations = 2;
        tool.StartDataTest();
        Assert.True(scene.RunBatch());
        Assert.Equal([0, 1], tool.TestResults.Select(r => r.testIndex));

        tool.saveToFile = true;
        tool.StartDataTest(LandingPair, 0.25f);
        Assert.True(scene.RunBatch());
        Assert.True(File.Exists(tool.LastReportPath));
        Assert.StartsWith("Lucky plinko launch test\n", File.ReadAllText(tool.LastReportPath!), StringComparison.Ordinal);
    }

    [Fact]
    public void ALaunchThatReachesNoHoleInTimeLeavesNoResult()
    {
        using var scene = new LuckyToolScene();
        var tool = scene.Tool;
        // 0.2 s is too short for the ball to reach a hole, and the slider at 0 keeps the
        // simulation at one step. With no result at all, no grouped file is written either.
        tool.testDuration = 0.2f;
        tool.StartDataTest(LandingPair, 0f);
        Assert.True(scene.RunBatch());
        Assert.Empty(tool.TestResults);
        Assert.Null(tool.LastGroupedPath);
        Assert.Contains(scene.Log, l => l.Type == LogType.Warning && l.Message.Contains("no result", StringComparison.Ordinal));
    }

    [Fact]
    public void TheGroupedTextWritesTheShortestNumbersThatReadBack()
    {
        // The results are given in the order 3, 1 so that the expected text shows the sorting by
        // result type; the inner index starts at 1 in each group.
        var results = new[]
        {
            new TestResult { testIndex = 0, force = new Vector3(0.1f, -1f / 3f, 1e-7f), efForce = new Vector3(2.5f, 0, -0f), duration = 1.8f, rewardResultType = PinkoResultType.Result3 },
            new TestResult { testIndex = 1, force = new Vector3(1, 2, 3), efForce = new Vector3(4, 5, 6), duration = 0.4f, rewardResultType = PinkoResultType.Result1 },
        };
        string text = LuckyPlinkoBallTestManager.GroupedText(results);
        Assert.Equal("{[1] = {\n  [1] = {[1] = {1,2,3},[2] = {4,5,6},[3] = 0.4},\n},\n[3] = {\n  [1] = {[1] = {0.1,-0.33333334,1E-07},[2] = {2.5,0,-0},[3] = 1.8},\n},\n}", text);
        var read = LuckyPlinkoBallTestManager.ReadGrouped(text);
        // Compares the bits, so a value that is merely close would fail. Index 1 is the Result3
        // entry, which comes second after the sorting.
        Assert.Equal(BitConverter.SingleToInt32Bits(-1f / 3f), BitConverter.SingleToInt32Bits(read[1].Force.Y));
        Assert.Equal([1, 3], read.Select(r => r.ResultType));
    }
}
