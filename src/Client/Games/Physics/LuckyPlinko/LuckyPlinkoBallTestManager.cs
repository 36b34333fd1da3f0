/*
 * Runs a table of launch pairs on the lucky plinko board and files each landing under the result
 * it reached. Pairs come from a file or a script's string into LaunchPairs; RunBatch resets the
 * ball, fires a pair and lets StepUntil drive the physics world until a landing or the time limit.
 * The landing comes back through LuckyShotBookkeeping: the ball's contact with a result node calls
 * TakeResult, which needs a LuckyPlinkoBallManager to exist and this tool to be registered.
 * InitTool must have found the ball before a run, otherwise Launch has nothing to fire. When the
 * batch ends, the results become a readable report and a grouped table that ReadGrouped can read
 * back.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Client.Common;
using Engine;
using Scripting.Binding;
using Vector3 = System.Numerics.Vector3;

namespace Client.Games.Physics;

/// <summary>The result of one launch pair of a lucky plinko batch.</summary>
public struct TestResult
{
    /// <summary>
    /// Zero-based place in LaunchPairs; the log and the report show it plus one.
    /// </summary>
    public int testIndex;
    public Vector3 force;
    public Vector3 efForce;
    /// <summary>
    /// Comes from DurationOf, so it is a scaled mix of engine and simulated time rather than plain
    /// simulated seconds.
    /// </summary>
    public float duration;
    public PinkoResultType rewardResultType;
}

/// <summary>The stored texts of the lucky plinko launch test tool, with the grouped-results file's pieces.</summary>
public static partial class LuckyToolTexts
{
    public const string DefaultLaunchFile = "lucky-launches.txt";
    public const string DefaultReportName = "LuckyPlinkoReport_";
    public const string DateTimePattern = "yyyyMMdd_HHmmss";
    public const string ReportExtension = ".txt";
    public const string GroupedPrefix = "LuckyPlinkoGrouped_";
    public const string GroupedSuffix = ".lua";
    /// <summary>
    /// Takes an optional sign, digits on at least one side of the point and an optional exponent:
    /// 12, 12., .5 and -1.5e3 each match whole.
    /// </summary>
    public const string NumberPattern = @"[-+]?(?:\d+\.?\d*|\.\d+)(?:[eE][-+]?\d+)?";

    // The grouped file: a table literal keyed by result type, then by entry, of [1] force, [2] kick, [3] duration.
    public const string A = "] = {";
    public const string B = "  [";
    public const string C = "[";
    public const string D = "] = {";
    public const string E = ",";
    public const string F = "}";
    public const string G = ",";
    public const string H = "] = ";
    public const string I = "";
    public const string J = "},";

    [GeneratedRegex(NumberPattern, RegexOptions.CultureInvariant)]
    public static partial Regex Number();

    /// <summary>
    /// Mirrors the heading GroupedText writes for a result type, so the two must change together.
    /// It takes digits only, with no sign.
    /// </summary>
    [GeneratedRegex(@"^\[(\d+)\] = \{$", RegexOptions.CultureInvariant)]
    internal static partial Regex GroupLine();

    /// <summary>
    /// Mirrors one entry line of GroupedText down to the two leading spaces and the final comma; a
    /// change to the constants above must be made here too. Groups 1 to 3 are the force, 4 to 6 the
    /// kick and 7 the duration.
    /// </summary>
    [GeneratedRegex(@"^  \[\d+\] = \{\[1\] = \{([^,]+),([^,]+),([^}]+)\},\[2\] = \{([^,]+),([^,]+),([^}]+)\},\[3\] = ([^}]+)\},$", RegexOptions.CultureInvariant)]
    internal static partial Regex EntryLine();
}

/// <summary>
/// The lucky plinko launch test tool: it launches the board's one ball with each launch pair (launch force and
/// centre-node kick) in turn, stepping the world many times per engine physics step, records which hole each
/// pair reached, and writes a report and a file of the pairs grouped by result into the persistent data folder.
/// The board reports its landings to it while it is registered (only the tool scene holds one).
/// </summary>
[ScriptClass]
public sealed class LuckyPlinkoBallTestManager : SingletonComponent<LuckyPlinkoBallTestManager>, ILuckyShotBookkeeper
{
    private const int FlightGravityScale = 10;

    public string launchConfigFile = LuckyToolTexts.DefaultLaunchFile;
    [ScriptMember] public GameObject? ball;
    /// <summary>
    /// Overwritten with the number of pairs whenever a file or string is read, so a smaller batch
    /// has to be set after the read.
    /// </summary>
    public int testIterations = 100;
    /// <summary>
    /// The limit of one launch in simulated seconds, compared with elapsed and not with the
    /// engine's clock.
    /// </summary>
    public float testDuration = 15f;
    /// <summary>
    /// Must be at least 1: StepUntil adds the step times this number to elapsed, so at zero the
    /// time limit would never be reached. PaceOf keeps to that; a value written directly is used as
    /// it is.
    /// </summary>
    public int physicsStepsPerFrame = 10;
    public bool saveToFile = true;
    public bool printToConsole = true;
    public string outputFileName = LuckyToolTexts.DefaultReportName;

    /// <summary>
    /// True during a batch only. A single launch leaves it false, so another start may replace it.
    /// </summary>
    [ScriptMember(ReadOnly = true)] public bool isRunning;
    public readonly List<(Vector3 Force, Vector3 Kick)> LaunchPairs = [];
    public readonly List<TestResult> TestResults = [];
    /// <summary>
    /// Set by TakeResult and cleared before each batch launch; it is what ends StepUntil early.
    /// </summary>
    public bool hasResult;
    public PinkoResultType landedResult;
    public float launchTime;
    public float resultTime;
    /// <summary>
    /// Simulated seconds of the current launch. It grows after a frame's steps have run, so a
    /// landing inside those steps sees the total of the frames before.
    /// </summary>
    public float elapsed;
    public float SavedFixedStep;
    public KeshPhysicsBaseEntity? BallBridge;
    public LuckyPlinkoBallItem? BallItem;

    /// <summary>The paths the last batch wrote: its report (none when it wrote none) and its grouped file.</summary>
    public string? LastReportPath;
    public string? LastGroupedPath;

    private bool initialised;

    /// <summary>
    /// Registering here is what makes the ball's landings reach this tool. The engine step is noted
    /// as well, so that StopTest has a value to put back even if InitTool gives up for want of a
    /// ball.
    /// </summary>
    protected override void Initialize()
    {
        var world = MiniGamePhysicsWorld.Instance;
        world.DisableEnginePhysics();
        world.NoRevalidation = true;
        LuckyShotBookkeeping.Current = this;
        SavedFixedStep = Time.FixedDeltaTime;
    }

    protected override void ReleaseInstance()
    {
        // Only the tool that is still registered clears the registration and gives the engine step
        // back; if another has taken its place, both are left alone.
        bool mine = ReferenceEquals(LuckyShotBookkeeping.Current, this);
        base.ReleaseInstance();
        if (!mine)
            return;
        LuckyShotBookkeeping.Current = null;
        MiniGamePhysicsWorld.Instance.RestoreEngineStep(this);
    }

    protected override void Start()
    {
        LoadLaunchConfigFile();
        InitTool();
    }

    /// <summary>
    /// Goes on during a run too, so these updates come on top of the ones StepUntil makes, and
    /// elapsed does not count them.
    /// </summary>
    protected override void FixedUpdate() => MiniGamePhysicsWorld.Instance.Update();

    /// <summary>
    /// Readies the ball for launches. The bridges are initialised before ResetBall, which works on
    /// the ball's bridge, and without a ball it stops early, leaving BallBridge and BallItem unset.
    /// </summary>
    public void InitTool()
    {
        if (!ball)
        {
            Debug.LogError("Lucky plinko tool: no ball is set; the tool is not initialised.", this);
            return;
        }
        foreach (var bridge in GetComponentsInChildren<KeshPhysicsBaseEntity>())
            bridge.Init();
        BallBridge = ball!.GetComponent<KeshPhysicsBaseEntity>();
        BallItem = ball.GetComponent<LuckyPlinkoBallItem>();
        BallItem?.ResetBall();
        // Must come before SaveAndSetEngineStep, which changes the engine step; read afterwards,
        // it would hold the tool's step and the end of a batch would put back the wrong one.
        SavedFixedStep = Time.FixedDeltaTime;
        MiniGamePhysicsWorld.Instance.SaveAndSetEngineStep(this);
        initialised = true;
        Debug.Log("Lucky plinko tool: ready.", this);
    }

    public void RestoreFixedStep() => Time.FixedDeltaTime = SavedFixedStep;

    public void ResetTestBall() => BallItem?.ResetBall();

    void ILuckyShotBookkeeper.TakeResult(int resultType, float engineTime) => TakeResult((PinkoResultType)resultType, engineTime);

    /// <summary>The board's report of a landing: the hole's result type, at the engine time now.</summary>
    [ScriptMember]
    public void GetResult(PinkoResultType rewardResultType) => TakeResult(rewardResultType, Time.ScaledTime);

    /// <summary>
    /// Adds the simulated seconds so far to the engine time, because many world steps pass within
    /// one engine step and the engine clock alone would hardly move. DurationOf later takes
    /// launchTime off this sum.
    /// </summary>
    private void TakeResult(PinkoResultType type, float engineTime)
    {
        landedResult = type;
        hasResult = true;
        resultTime = engineTime + elapsed;
    }

    // ---- pairs

    private string ConfigPath() => Path.IsPathRooted(launchConfigFile) ? launchConfigFile : Path.Combine(Application.DataPath, launchConfigFile);

    /// <summary>
    /// Replaces the pairs with those of the file, one per line: 1,2,3,4,5,6 gives force (1,2,3) and
    /// kick (4,5,6). Blank lines and lines of fewer than six fields are passed over silently,
    /// fields after the sixth are ignored, and a line with an unreadable number is logged and
    /// skipped. A missing file leaves no pairs, so a batch then launches nothing.
    /// </summary>
    public void LoadLaunchConfigFile()
    {
        LaunchPairs.Clear();
        string path = ConfigPath();
        if (!File.Exists(path))
        {
            Debug.Log("Lucky plinko tool: no launch file at " + path, this);
            return;
        }
        foreach (string line in File.ReadLines(path))
        {
            if (string.IsNullOrWhiteSpace(line))
                continue;
            var fields = line.Split(',');
            if (fields.Length < 6)
                continue;
            var v = new float[6];
            bool ok = true;
            for (int i = 0; i < 6 && ok; i++)
                ok = float.TryParse(fields[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]);
            if (!ok)
            {
                Debug.LogError("Lucky plinko tool: a launch line does not read: " + line, this);
                continue;
            }
            LaunchPairs.Add((new Vector3(v[0], v[1], v[2]), new Vector3(v[3], v[4], v[5])));
        }
        testIterations = LaunchPairs.Count;
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Lucky plinko tool: {LaunchPairs.Count} launch pairs read."), this);
    }

    /// <summary>
    /// Picks the numbers out of any text and takes them six at a time, whatever stands between
    /// them: 14 numbers give two pairs and a warning about 2 left over. Digits in labels or table
    /// keys count as numbers too and would shift every pair after them.
    /// </summary>
    [ScriptMember]
    public void ParseLaunchConfigFromString(string configText)
    {
        LaunchPairs.Clear();
        if (string.IsNullOrWhiteSpace(configText))
        {
            testIterations = 0;
            return;
        }
        var numbers = new List<float>();
        foreach (Match m in LuckyToolTexts.Number().Matches(configText))
            if (float.TryParse(m.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                numbers.Add(f);
        if (numbers.Count % 6 != 0)
            Debug.LogWarning(string.Create(CultureInfo.InvariantCulture,
                $"Lucky plinko tool: {numbers.Count} numbers are not whole pairs; {numbers.Count % 6} left over."), this);
        for (int i = 0; i + 6 <= numbers.Count; i += 6)
            LaunchPairs.Add((new Vector3(numbers[i], numbers[i + 1], numbers[i + 2]), new Vector3(numbers[i + 3], numbers[i + 4], numbers[i + 5])));
        testIterations = LaunchPairs.Count;
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Lucky plinko tool: {LaunchPairs.Count} launch pairs read."), this);
    }

    /// <summary>
    /// The steps per engine physics step of a speed slider from 0 to 1: its value × 40 rounded (halves to even), at
    /// least 1 and at most <see cref="MiniGamePhysicsWorld.MaxStepsPerFrame"/>.
    /// </summary>
    public static int StepsOf(float speedSliderValue)
    {
        if (float.IsNaN(speedSliderValue) || speedSliderValue <= 0f)
            return 1;
        // Tested before the conversion to int, so that a huge or infinite speed does not reach the
        // cast.
        if (speedSliderValue * 40f >= MiniGamePhysicsWorld.MaxStepsPerFrame)
            return MiniGamePhysicsWorld.MaxStepsPerFrame;
        // A speed of 0.0625 gives 2.5 and rounds to 2; 0.01 gives 0.4, rounds to 0 and is raised
        // to 1 below.
        int steps = (int)MathF.Round(speedSliderValue * 40f, MidpointRounding.ToEven);
        return steps < 2 ? 1 : steps;
    }

    // The steps of a speed, with one warning when the speed asks for more than a frame runs.
    private int PaceOf(float speedSliderValue)
    {
        int steps = StepsOf(speedSliderValue);
        if (speedSliderValue * 40f > MiniGamePhysicsWorld.MaxStepsPerFrame)
            Debug.LogWarning(string.Create(CultureInfo.InvariantCulture,
                $"Lucky plinko tool: the speed {speedSliderValue:0.###} asks for more world steps a frame than {MiniGamePhysicsWorld.MaxStepsPerFrame}; the run takes {steps}."), this);
        return steps;
    }

    // ---- runs

    [ScriptMember]
    public void StartDataTest()
    {
        if (!isRunning)
            StartRoutine(RunBatch());
    }

    /// <summary>
    /// Refused while a batch runs. Otherwise it stops a single launch still in flight, so that two
    /// routines do not step the world at once. An empty string reads the launch file, but one of
    /// blanks is parsed, gives no pairs and ends in a batch without results.
    /// </summary>
    [ScriptMember]
    public void StartDataTest(string dataStr, float speedSliderValue)
    {
        if (isRunning)
            return;
        StopAllRoutines();
        physicsStepsPerFrame = PaceOf(speedSliderValue);
        if (string.IsNullOrEmpty(dataStr))
            LoadLaunchConfigFile();
        else
            ParseLaunchConfigFromString(dataStr);
        StartRoutine(RunBatch());
    }

    [ScriptMember]
    public void StartDataTest(Vector3[] forces, float speedSliderValue)
    {
        if (isRunning)
            return;
        physicsStepsPerFrame = PaceOf(speedSliderValue);
        StopAllRoutines();
        StartRoutine(RunSingleLaunch(forces));
    }

    /// <summary>
    /// Stopping the routines cuts RunBatch off before its closing lines, so the flag and the engine
    /// step are put back here. No file is written for a stopped batch.
    /// </summary>
    [ScriptMember]
    public void StopTest()
    {
        isRunning = false;
        StopAllRoutines();
        Time.FixedDeltaTime = SavedFixedStep;
    }

    public (Vector3 Force, Vector3 Kick) LaunchPair(int i)
    {
        if (i < 0 || i >= LaunchPairs.Count)
        {
            Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Lucky plinko tool: there is no launch pair {i}."), this);
            return (Vector3.Zero, Vector3.Zero);
        }
        var (force, kick) = LaunchPairs[i];
        Launch(force, kick);
        return (force, kick);
    }

    /// <summary>
    /// Undoes the freeze of ResetBall (inactive, no gravity, not copied back) before the force is
    /// added, so the ball must have been reset first. The kick is only stored here; it is applied
    /// when the ball meets the centre node.
    /// </summary>
    private void Launch(Vector3 force, Vector3 kick)
    {
        if (BallBridge is { } bridge)
        {
            bridge.SetActivity(true);
            bridge.SetGravityScale(FlightGravityScale);
            bridge.SyncToTransform = true;
            bridge.AddForce(force);
        }
        BallItem?.SetCenterKick(kick);
    }

    public static string VectorText(Vector3 v) =>
        $"({ShotTableFiles.Number(v.X)}, {ShotTableFiles.Number(v.Y)}, {ShotTableFiles.Number(v.Z)})";

    /// <summary>Seconds with one decimal (halves to even) of a landing: engine time and simulated time mixed, over 2.75.</summary>
    public static float DurationOf(float resultTime, float launchTime) => MathF.Round((resultTime - launchTime) / 2.75f, 1, MidpointRounding.ToEven);

    /// <summary>
    /// Runs one block of world steps per engine physics step. At a step of 0.02 and 10 steps a
    /// frame, elapsed grows by 0.2, so 15 seconds take about 75 frames. A landing is noticed
    /// between blocks: the rest of its block still runs. With untilLanding false, neither a landing
    /// nor isRunning ends the loop early.
    /// </summary>
    private IEnumerator StepUntil(bool untilLanding)
    {
        elapsed = 0f;
        while (elapsed < testDuration && (!untilLanding || (!hasResult && isRunning)))
        {
            for (int s = 0; s < physicsStepsPerFrame; s++)
                MiniGamePhysicsWorld.Instance.Update();
            elapsed += Time.FixedDeltaTime * physicsStepsPerFrame;
            yield return new WaitForFixedUpdate();
        }
    }

    public IEnumerator RunBatch()
    {
        isRunning = true;
        TestResults.Clear();
        Debug.Log("Lucky plinko tool: the batch starts.", this);
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Lucky plinko tool: {testIterations} launches of at most {testDuration} s."), this);
        // testIterations can be set apart from the pairs: 100 with 6 pairs runs 6, and 4 with 6
        // pairs runs the first 4.
        int n = Math.Min(testIterations, LaunchPairs.Count);
        for (int i = 0; i < n && isRunning; i++)
        {
            if (printToConsole)
                Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Lucky plinko tool: launch {i + 1} of {testIterations}."), this);
            BallItem?.ResetBall();
            // Cleared before the launch; a landing left from the previous pair would otherwise end
            // StepUntil before its first step.
            hasResult = false;
            landedResult = PinkoResultType.Empty;
            var (force, kick) = LaunchPair(i);
            launchTime = Time.ScaledTime;
            Debug.Log("Lucky plinko tool: force " + VectorText(force) + ", kick " + VectorText(kick), this);
            // The inner enumerator is advanced by hand and its waits are passed on, so elapsed and
            // hasResult are final when the loop ends.
            var steps = StepUntil(untilLanding: true);
            while (steps.MoveNext())
                yield return steps.Current;
            var result = new TestResult
            {
                testIndex = i,
                force = force,
                efForce = kick,
                rewardResultType = landedResult,
                duration = DurationOf(resultTime, launchTime),
            };
            // A launch that used up its time has no landing to file and is dropped; its resultTime
            // would still be that of an earlier launch.
            if (elapsed < testDuration)
                TestResults.Add(result);
            yield return new WaitForSeconds(0.05f);
        }
        FinishReport();
        WriteGroupedResults();
        Time.FixedDeltaTime = SavedFixedStep;
        isRunning = false;
        Debug.Log("Lucky plinko tool: the batch is done.", this);
    }

    /// <summary>
    /// For watching one shot: it steps for the full testDuration and adds nothing to TestResults.
    /// Arrays of fewer than two vectors are refused, and elements after the second are ignored.
    /// </summary>
    public IEnumerator RunSingleLaunch(Vector3[]? forces)
    {
        if (forces is null || forces.Length < 2)
        {
            Debug.LogError("Lucky plinko tool: a single launch needs a launch force and a kick.", this);
            yield break;
        }
        BallItem?.ResetBall();
        Debug.Log("Lucky plinko tool: force " + VectorText(forces[0]) + ", kick " + VectorText(forces[1]), this);
        Launch(forces[0], forces[1]);
        var steps = StepUntil(untilLanding: false);
        while (steps.MoveNext())
            yield return steps.Current;
    }

    // ---- files

    private void FinishReport()
    {
        // Cleared first, so that a batch without results or with saveToFile off does not show the
        // path of an earlier report.
        LastReportPath = null;
        if (TestResults.Count == 0)
        {
            Debug.LogWarning("Lucky plinko tool: the batch has no result.", this);
            return;
        }
        if (saveToFile)
            WriteReport();
    }

    /// <summary>
    /// Precise to the second and taken anew for each file, so the report and grouped file of one
    /// batch can carry different stamps.
    /// </summary>
    private static string Stamp() => DateTime.Now.ToString(LuckyToolTexts.DateTimePattern, CultureInfo.InvariantCulture);

    public void WriteReport()
    {
        string path = Path.Combine(Application.PersistentDataPath, outputFileName + Stamp() + LuckyToolTexts.ReportExtension);
        Debug.Log("Lucky plinko tool: the report goes to " + Application.PersistentDataPath, this);
        var text = new StringBuilder();
        text.Append("Lucky plinko launch test\n");
        text.Append(CultureInfo.InvariantCulture, $"Time: {DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}\n");
        text.Append(CultureInfo.InvariantCulture, $"Launch pairs: {LaunchPairs.Count}\n");
        text.Append('\n');
        text.Append("Results by type:\n");
        // Holds the types in the order they were first reached, while the launches further down
        // are sorted by type: landings 3, 1, 3 are counted as 3 then 1 but listed as 1, 3, 3. The
        // sort is stable, so launches of one type stay in launch order.
        var order = new List<PinkoResultType>();
        foreach (var r in TestResults)
            if (!order.Contains(r.rewardResultType))
                order.Add(r.rewardResultType);
        foreach (var type in order)
            text.Append(CultureInfo.InvariantCulture, $"{type}: {TestResults.Count(r => r.rewardResultType == type)}\n");
        text.Append('\n');
        foreach (var r in TestResults.OrderBy(r => (int)r.rewardResultType))
        {
            text.Append(CultureInfo.InvariantCulture, $"Launch {r.testIndex + 1}\n");
            text.Append(CultureInfo.InvariantCulture,
                $"{ShotTableFiles.Number(r.force.X)},{ShotTableFiles.Number(r.force.Y)},{ShotTableFiles.Number(r.force.Z)},{ShotTableFiles.Number(r.efForce.X)},{ShotTableFiles.Number(r.efForce.Y)},{ShotTableFiles.Number(r.efForce.Z)} -> {r.rewardResultType}\n");
            text.Append('\n');
        }
        ShotTableFiles.Write(path, text.ToString(), ShotTableFiles.PlainUtf8);
        LastReportPath = path;
        Debug.Log("Lucky plinko tool: the report was written to " + path, this);
    }

    /// <summary>The grouped-results text of the results: by result type ascending, each entry its force, kick and duration.</summary>
    public static string GroupedText(IEnumerable<TestResult> results)
    {
        // The opening brace shares a line with the first heading, which ReadGrouped allows for.
        // One result of type 2 gives a heading line {[2] = { then an entry line, a line with },
        // and the last brace. No results give {}.
        var text = new StringBuilder("{");
        foreach (var group in results.GroupBy(r => (int)r.rewardResultType).OrderBy(g => g.Key))
        {
            text.Append(CultureInfo.InvariantCulture, $"[{group.Key}{LuckyToolTexts.A}\n");
            // Entry numbers start again at 1 in each group and follow the order of the results.
            int j = 0;
            foreach (var r in group)
            {
                j++;
                text.Append(CultureInfo.InvariantCulture, $"{LuckyToolTexts.B}{j}{LuckyToolTexts.A}");
                AppendVector(text, 1, r.force);
                AppendVector(text, 2, r.efForce);
                text.Append(CultureInfo.InvariantCulture, $"{LuckyToolTexts.C}3{LuckyToolTexts.H}{LuckyToolTexts.I}{ShotTableFiles.Number(r.duration)}{LuckyToolTexts.I}");
                text.Append(LuckyToolTexts.J).Append('\n');
            }
            text.Append(LuckyToolTexts.J).Append('\n');
        }
        return text.Append('}').ToString();
    }

    private static void AppendVector(StringBuilder text, int k, Vector3 v) =>
        text.Append(CultureInfo.InvariantCulture,
            $"{LuckyToolTexts.C}{k}{LuckyToolTexts.D}{ShotTableFiles.Number(v.X)}{LuckyToolTexts.E}{ShotTableFiles.Number(v.Y)}{LuckyToolTexts.E}{ShotTableFiles.Number(v.Z)}{LuckyToolTexts.F}{LuckyToolTexts.G}");

    /// <summary>The entries of a grouped-results text: each pair with the result type it is filed under.</summary>
    public static List<(int ResultType, Vector3 Force, Vector3 Kick, float Duration)> ReadGrouped(string text)
    {
        var read = new List<(int, Vector3, Vector3, float)>();
        // Stays -1 until the first heading is read, so entries before it are skipped.
        int type = -1;
        foreach (var raw in text.Split('\n'))
        {
            // Takes off the table's opening brace, turning {[2] = { into [2] = { so that the first
            // heading matches like the others.
            string line = raw.TrimEnd('\r').TrimStart('{').TrimEnd('}');
            if (LuckyToolTexts.GroupLine().Match(line) is { Success: true } g)
            {
                type = int.Parse(g.Groups[1].Value, CultureInfo.InvariantCulture);
                continue;
            }
            var e = LuckyToolTexts.EntryLine().Match(raw.TrimEnd('\r'));
            if (!e.Success || type < 0)
                continue;
            // The pattern accepts any text between the separators, so an entry whose field is not
            // a number throws here instead of being skipped.
            float F(int i) => float.Parse(e.Groups[i].Value, NumberStyles.Float, CultureInfo.InvariantCulture);
            read.Add((type, new Vector3(F(1), F(2), F(3)), new Vector3(F(4), F(5), F(6)), F(7)));
        }
        return read;
    }

    /// <summary>
    /// Does not depend on saveToFile, which governs the report alone; any batch with results writes
    /// this file.
    /// </summary>
    public void WriteGroupedResults()
    {
        LastGroupedPath = null;
        if (TestResults.Count == 0)
            return;
        string path = Path.Combine(Application.PersistentDataPath, LuckyToolTexts.GroupedPrefix + Stamp() + LuckyToolTexts.GroupedSuffix);
        // File and access failures are logged and not passed on, so RunBatch still restores the
        // engine step and clears isRunning. LastGroupedPath then stays null, as it is set only
        // after the write.
        try
        {
            ShotTableFiles.Write(path, GroupedText(TestResults), ShotTableFiles.PlainUtf8);
            LastGroupedPath = path;
            if (printToConsole)
                Debug.Log("Lucky plinko tool: the grouped results were written to " + path, this);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Lucky plinko tool: the grouped results were not written: " + e.Message, this);
        }
    }

    [ScriptMember("ToString")]
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"LuckyPlinkoBallTestManager ({LaunchPairs.Count} pairs, running {isRunning})");

    internal bool Initialised => initialised;
}
