using Client.Common;
using System.Collections;
using System.Globalization;
using System.Text;
using Client.Shell;
using Engine;
using Engine.Rendering;

namespace Client.Games.Physics;

/// <summary>The stored texts of the plinko shot-table tool: file names, keys and its log lines.</summary>
public static class PlinkoToolTexts
{
    public const string CounterFile = "plinko-ball-counter.txt";
    public const string ResultsFolder = "PlinkoResults";
    public const string LaunchPointFolderPattern = "Machine{0}";
    public const string MergedFolder = "Merged";
    public const string LaunchPointTablePattern = "PlinkoShots_{0}_{1}.json";
    public const string ResultTablePattern = "PlinkoResult_{0}_{1}.json";
    public const string ResultListPattern = "PlinkoResult_{0}_{1}.txt";
    public const string MismatchPattern = "PlinkoMismatch_{0}_{1}.json";
    public const string RecordKeyPattern = "{0}#{1}#{2}#{3}";
    public const string AutoRunFlag = "PlinkoAutoRunFlag";
    public const string StartForceVariable = "QOR_PLINKO_START_FORCE";
    public const string DefaultCheckFile = "plinko-check.json";
    public const string StatisticsPrefix = "Check: ";
    public const string StatisticsPattern = "mismatches {0}, matches {1}, ratio {2}";
    public const string RecordTextPattern = "ball {0} point {1} force {2} kick {3} {4} contacts {5} result {6} flight {7}";
    public const string NoClient = "The root client is absent.";

    // Merge texts: each launch point's list file of a result loses its outer braces and gains a separating comma.
    public const string MergeStart = "";
    public const string MergeListPattern = "/" + LaunchPointFolderPattern + "/";
    public const string MergeResultPattern = "Result{0}.txt";
    public const string MergeOpen = "{{";
    public const string MergeOpenInto = "{";
    public const string MergeClose = "}}";
    public const string MergeCloseInto = "},";
    public const string MergedPattern = "Merged{0}.txt";
    public const string FinalKeyPattern = "Result{0}";
    public const string FinalSeparator = " = ";
    public const string FinalValuePattern = "--{0}\n";
    public const string FinalLineEnd = "\n";
    public const string FinalFile = "PlinkoMerged.txt";
}

/// <summary>
/// The plinko shot-table tool of the plinko test scene. It launches balls on the board with swept launch
/// parameters, files how each one lands into tables by launch point and by result, checks tables by replaying
/// their records with the outcome they promise, and writes them into the persistent data folder. The board
/// reports its landings to it while it is registered (only a tool scene holds one). Not exposed to the scripts.
/// </summary>
public sealed class PlinkoBallTestManager : SingletonComponent<PlinkoBallTestManager>, IShotBookkeeper
{
    /// <summary>Result tables that the automatic run fills before it checks them.</summary>
    public const int AutoRunRecordsPerResult = 10;

    /// <summary>Strength of the last group of a centre-kick sweep is reached past this.</summary>
    private const int SweepStrengthLimit = 1001;

    // One per engine (context-local), the tool's own flag: set at start when the automatic run was asked for.
    private static readonly ContextLocal<bool> autoRunData = new();

    public int shotForce = 5;
    public PlinkoForceDirection efDir = PlinkoForceDirection.Empty;
    public int efForce = 10;
    public bool clearSlider;
    public int shotPosId;
    public int startShotForce = 5;
    public int maxShotForce = 55;
    public bool isSingle;
    public string jsonFilePath = PlinkoToolTexts.DefaultCheckFile;
    public int minTestBallID;
    public int maxTestBallID;
    public int resultTestShotId;
    public int resultTestID;
    public int shotLimitCount = 30;
    public bool isTestAllData;
    public GameObject? boarderGO;

    public bool isStopped = true;
    public bool isInDataCheck;
    public int shotTimes;
    public float shotInterval = 0.1f;
    public int ballIdCounter;
    public readonly bool[] StageDoneFlags = new bool[5];
    public Action[]? StageActions;
    public readonly Dictionary<int, List<ShotTestDataS>> ResultTables = [];
    private readonly List<int> tableOrder = [];
    public TestListDataClass? CheckList;
    public TestListDataClass MismatchList = new();
    public readonly Dictionary<string, ShotTestDataS> MismatchKeys = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<QorPlinkoBallItem>> ReplayGroups = new(StringComparer.Ordinal);
    public readonly Queue<string> ReplayGroupOrder = new();
    public int matchCount;
    public int mismatchCount;
    public float matchRatio = 1f;
    public int labelFontSize;

    /// <summary>Per replay tag: the replays that matched and those that did not, for the check of a whole table.</summary>
    public readonly Dictionary<int, (int Matched, int Mismatched)> ReplayTally = [];

    /// <summary>Set when a sweep ended on an error (a launch point outside the board's list).</summary>
    public bool SweepFailed;

    /// <summary>Set when the automatic run ended, by its last line or by an error.</summary>
    public bool AutoRunEnded;

    /// <summary>Whether the automatic run was asked for at the tool's start; while set, a sweep's end writes no files.</summary>
    public static bool isAutoRunData
    {
        get => autoRunData.Value;
        set => autoRunData.Value = value;
    }

    bool IShotBookkeeper.IsInDataCheck => isInDataCheck;

    private static PlinkoBallManager? Board => PlinkoBallManager.Exists ? PlinkoBallManager.Instance : null;

    protected override void Initialize() => PlinkoShotBookkeeping.Current = this;

    protected override void ReleaseInstance()
    {
        bool mine = ReferenceEquals(PlinkoShotBookkeeping.Current, this);
        base.ReleaseInstance();
        if (!mine)
            return;
        PlinkoShotBookkeeping.Current = null;
        Application.TargetFrameRate = 60;
    }

    protected override void Start()
    {
        string counter = Path.Combine(Application.PersistentDataPath, PlinkoToolTexts.CounterFile);
        if (File.Exists(counter))
        {
            _ = int.TryParse(File.ReadAllText(counter).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out ballIdCounter);
            ballIdCounter++;
        }
        Application.TargetFrameRate = 30;
        labelFontSize = 50;
        int request = PrefsStore.GetInt(PlinkoToolTexts.AutoRunFlag, 0);
        isAutoRunData = request == 1;
        if (request == 1 && !BeginAutoRun())
            return;
        PrefsStore.SetInt(PlinkoToolTexts.AutoRunFlag, 0);
    }

    // ---- launches

    private bool ValidPoint(int index)
    {
        if (Board is { } board && index >= 0 && index < board.shotPosList.Count)
            return true;
        Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Plinko tool: the launch point {index} is not one of the board's."), this);
        return false;
    }

    private void ClearRecharge(PlinkoBallManager board)
    {
        if (!clearSlider || board.rechargeNode is not { } node)
            return;
        board.RechargePower = 0;
        if (node.firstRingSp)
            node.firstRingSp!.SetFillAmount(0f);
        if (node.secondRingSp)
            node.secondRingSp!.SetFillAmount(0f);
    }

    /// <summary>Launches one ball with the tool's current launch parameters; none (with an error line) when the board has no free ball or the point is not the board's.</summary>
    public QorPlinkoBallItem? LaunchTestBall()
    {
        if (!ValidPoint(shotPosId))
            return null;
        var board = Board!;
        ClearRecharge(board);
        var ball = board.ShotForTool(board.shotPosList[shotPosId], shotForce, (int)efDir, efForce);
        if (ball is null)
        {
            Debug.LogError(string.Create(CultureInfo.InvariantCulture,
                $"Plinko tool: no free ball for the launch at force {shotForce}, kick {efDir} {efForce}; skipped."), this);
            return null;
        }
        ball.dataS.shotMachineId = shotPosId;
        ball.dataS.shotForce = shotForce;
        ball.dataS.efForceDir = (int)efDir;
        ball.dataS.efForceStrength = efForce;
        ballIdCounter++;
        ball.dataS.ballID = ballIdCounter;
        return ball;
    }

    // ---- sweeps

    public void ToggleSweep()
    {
        if (isSingle)
        {
            StartRoutine(SingleForceSweep());
            return;
        }
        if (isStopped)
        {
            isStopped = false;
            ClearStageFlags();
            StartRoutine(SweepRunner());
        }
        else
        {
            isStopped = true;
        }
    }

    public void StartSweep()
    {
        ClearStageFlags();
        StartRoutine(SweepRunner());
    }

    private IEnumerator SweepRunner()
    {
        shotTimes = 0;
        shotForce = startShotForce;
        return CentreForceSweep();
    }

    public IEnumerator SingleForceSweep()
    {
        shotForce = startShotForce;
        if (!ValidPoint(shotPosId))
            yield break;
        LaunchTestBall();
        yield return new WaitForSeconds(shotInterval);
        while (shotForce <= maxShotForce)
        {
            shotForce++;
            LaunchTestBall();
            yield return new WaitForSeconds(shotInterval);
        }
    }

    public IEnumerator CentreForceSweep()
    {
        SweepFailed = false;
        if (isStopped)
        {
            ResetSweep();
            yield break;
        }
        if (!ValidPoint(shotPosId))
        {
            SweepFailed = true;
            ResetSweep();
            isStopped = true;
            yield break;
        }
        while (true)
        {
            for (int pair = 0; pair < 3; pair++)
            {
                shotTimes++;
                efDir = PlinkoForceDirection.Left;
                efForce = shotTimes;
                LaunchTestBall();
                yield return new WaitForSeconds(shotInterval);
                efDir = PlinkoForceDirection.Right;
                LaunchTestBall();
                yield return new WaitForSeconds(shotInterval);
            }
            yield return new WaitForSeconds(shotInterval);
            if (shotTimes < SweepStrengthLimit)
            {
                if (isStopped)
                {
                    ResetSweep();
                    yield break;
                }
                continue;
            }
            shotTimes = 0;
            yield return new WaitForSeconds(15f);
            isStopped = true;
            if (!isAutoRunData)
                WriteResultTables();
            StageDoneFlags[0] = true;
            shotForce = startShotForce;
            yield break;
        }
    }

    private void ResetSweep()
    {
        shotForce = startShotForce;
        shotTimes = 0;
    }

    /// <summary>The text as a decimal number of seconds; a text that does not read as one gives 0.</summary>
    public void SetShotInterval(string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out shotInterval))
            shotInterval = 0f;
    }

    public void ClearStageFlags() => Array.Clear(StageDoneFlags);

    public void EnsureStageActions()
    {
        if (StageActions is not null)
            return;
        StageActions = new Action[StageDoneFlags.Length];
        for (int i = 0; i < StageActions.Length; i++)
        {
            int stage = i;
            StageActions[i] = () => StageDoneFlags[stage] = true;
        }
    }

    public void InvokeStageAction()
    {
        EnsureStageActions();
        if (shotPosId >= 0 && shotPosId < StageActions!.Length)
            StageActions[shotPosId]();
    }

    public void ClearResults()
    {
        ResultTables.Clear();
        tableOrder.Clear();
        MismatchList.List.Clear();
        MismatchKeys.Clear();
    }

    public void ReleaseOldestGroup()
    {
        if (!ReplayGroupOrder.TryDequeue(out var key))
            return;
        if (!ReplayGroups.Remove(key, out var group))
            return;
        foreach (var ball in group)
            if (ball)
                ball.Recycle();
        group.Clear();
    }

    public void PrintClientState()
    {
        if (QorPokerClient.Instance is not { } client)
            Debug.Log(PlinkoToolTexts.NoClient, this);
        else
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"The root client's object is active: {client.GameObject.ActiveSelf}."), this);
    }

    // ---- statistics label

    public Color StatisticsColor => matchRatio >= 0.5f ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0f, 0f, 1f);

    public string StatisticsText => PlinkoToolTexts.StatisticsPrefix
        + string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.StatisticsPattern, mismatchCount, matchCount, matchRatio);

    public static Rect StatisticsRect => new(Screen.Width / 3, 150, 300, 48);

    /// <summary>Draws the check's statistics: green from a ratio of one half up, red below.</summary>
    public void DrawStatistics()
    {
        var saved = GUI.ContentColor;
        GUI.ContentColor = StatisticsColor;
        GUI.Label(StatisticsRect, StatisticsText);
        GUI.ContentColor = saved;
    }

    // ---- the ball's reports

    public void RecordStatistics(bool matched)
    {
        if (matched)
            matchCount++;
        else
            mismatchCount++;
        matchRatio = matchCount / (float)(matchCount + mismatchCount);
    }

    public void RecordMismatch(ShotTestDataS record)
    {
        Tally(record.dataId, matched: false);
        string key = MakeRecordKey(record);
        if (MismatchKeys.ContainsKey(key))
            return;
        MismatchKeys[key] = record;
        MismatchList.List.Add(record);
    }

    public void ReleaseReplayBall(QorPlinkoBallItem ball)
    {
        if (ReplayGroups.TryGetValue(MakeRecordKey(ball.dataS), out var group))
            group.Remove(ball);
    }

    public void RecordResult(ShotTestDataS record)
    {
        if (isInDataCheck)
        {
            Tally(record.dataId, matched: true);
            return;
        }
        AddToTable(record.shotMachineId, record);
        AddToTable(100 + record.resultType, record);
    }

    private void Tally(int tag, bool matched)
    {
        if (!isInDataCheck)
            return;
        var (m, n) = ReplayTally.GetValueOrDefault(tag);
        ReplayTally[tag] = matched ? (m + 1, n) : (m, n + 1);
    }

    private void AddToTable(int key, ShotTestDataS record)
    {
        if (!ResultTables.TryGetValue(key, out var table))
        {
            ResultTables[key] = table = [];
            tableOrder.Add(key);
        }
        table.Add(record);
    }

    /// <summary>The tables in the order their keys were first filed.</summary>
    public IEnumerable<(int Key, List<ShotTestDataS> Table)> Tables()
    {
        foreach (int key in tableOrder)
            yield return (key, ResultTables[key]);
    }

    public static string MakeRecordKey(in ShotTestDataS record) =>
        string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.RecordKeyPattern, record.ballID, record.shotMachineId, record.contactTimes,
            ((PlinkoResultType)record.resultType).ToString());

    /// <summary>A record as one log line.</summary>
    public static string RecordText(in ShotTestDataS r) =>
        string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.RecordTextPattern, r.ballID, r.shotMachineId, r.shotForce,
            ((PlinkoForceDirection)r.efForceDir).ToString(), r.efForceStrength, r.contactTimes, ((PlinkoResultType)r.resultType).ToString(),
            ShotTableFiles.Number(r.durationTime));

    // ---- checks

    public void StartCheck()
    {
        if (!isStopped)
        {
            isStopped = true;
            return;
        }
        if (isInDataCheck)
            return;
        if (isTestAllData)
        {
            StartRoutine(CheckAllTables());
            return;
        }
        LoadCheckList();
        if (CheckList is null)
            return;
        StartRoutine(minTestBallID < 1 ? CheckEveryRecord() : CheckByBallNumber());
    }

    private static string Persistent(string name) => Path.Combine(Application.PersistentDataPath, name);

    public static string ResultTableName(int point, int result) =>
        string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.ResultTablePattern, point, result);

    public void LoadCheckList()
    {
        CheckList = null;
        string path;
        if (resultTestID < 1)
        {
            path = Path.IsPathRooted(jsonFilePath) ? jsonFilePath : Persistent(jsonFilePath);
        }
        else
        {
            Debug.LogWarning("Plinko tool: checking a result table of the persistent data folder " + Application.PersistentDataPath, this);
            path = Persistent(ResultTableName(resultTestShotId, resultTestID));
        }
        if (!File.Exists(path))
            return;
        try
        {
            CheckList = ShotTableFiles.FromJson(File.ReadAllText(path));
        }
        catch (ArgumentException e)
        {
            Debug.LogError($"Plinko tool: {path} is not a shot table: {e.Message}", this);
            return;
        }
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"{CheckList.List.Count} records to check."), this);
    }

    /// <summary>Launches one replay of a record; none when it cannot be launched (the error is logged).</summary>
    private QorPlinkoBallItem? Replay(in ShotTestDataS record, int tag, out bool badPoint)
    {
        badPoint = !ValidPoint(record.shotMachineId);
        if (badPoint)
            return null;
        var ball = Board!.ShotFromList(record.shotMachineId, record.shotForce, record.efForceDir, record.efForceStrength, PlinkoTexts.Signature(record));
        if (ball is null)
        {
            Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Plinko tool: no free ball for a replay of record {tag}; skipped."), this);
            return null;
        }
        ball.dataS.ballID = record.ballID;
        ball.dataS.dataId = tag;
        return ball;
    }

    public IEnumerator CheckByBallNumber()
    {
        isStopped = false;
        isInDataCheck = true;
        int last = Math.Max(minTestBallID, maxTestBallID);
        for (int b = minTestBallID; b <= last && !isStopped; b++)
        {
            foreach (var record in CheckList?.List ?? [])
            {
                if (record.ballID != b)
                    continue;
                for (int n = 0; n < shotLimitCount; n++)
                {
                    yield return new WaitForSeconds(0.1f);
                    Replay(record, b, out bool bad);
                    if (bad)
                    {
                        EndCheck();
                        yield break;
                    }
                }
                yield return new WaitForSeconds(0.2f);
            }
        }
        yield return new WaitForSeconds(12f);
        EndCheck();
    }

    public IEnumerator CheckEveryRecord()
    {
        isStopped = false;
        isInDataCheck = true;
        var list = CheckList?.List ?? [];
        for (int i = 0; i < list.Count && !isStopped; i++)
        {
            var record = list[i];
            string key = MakeRecordKey(record);
            for (int n = 0; n < shotLimitCount; n++)
            {
                yield return new WaitForSeconds(0.1f);
                var ball = Replay(record, i + 1, out bool bad);
                if (bad)
                {
                    EndCheck();
                    yield break;
                }
                if (ball is null)
                    continue;
                if (!ReplayGroups.TryGetValue(key, out var group))
                {
                    ReplayGroups[key] = group = [];
                    ReplayGroupOrder.Enqueue(key);
                }
                group.Add(ball);
            }
            yield return new WaitForSeconds(0.2f);
        }
        yield return new WaitForSeconds(12f);
        EndCheck();
    }

    private void EndCheck()
    {
        isInDataCheck = false;
        isStopped = true;
    }

    public IEnumerator CheckAllTables()
    {
        for (int m = 1; m <= 3; m++)
        {
            for (int r = 1; r <= 17; r++)
            {
                resultTestShotId = m;
                resultTestID = r;
                LoadCheckList();
                if (CheckList is null)
                    continue;
                StartRoutine(CheckEveryRecord());
                yield return new WaitUntil(() => isStopped);
            }
        }
    }

    // ---- the automatic run

    /// <summary>
    /// Starts the automatic run; false when the start-force override is not a decimal integer (the error is
    /// logged, nothing is deleted and the request stays set).
    /// </summary>
    public bool BeginAutoRun()
    {
        Debug.Log("Plinko tool: the automatic run writes into " + Application.PersistentDataPath, this);
        if (Environment.GetEnvironmentVariable(PlinkoToolTexts.StartForceVariable) is { Length: > 0 } text)
        {
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int force))
            {
                Debug.LogError($"Plinko tool: {PlinkoToolTexts.StartForceVariable} is \"{text}\", not a decimal integer; the automatic run does not start.", this);
                return false;
            }
            startShotForce = force;
        }
        string folder = ResultsFolderPath();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
            Debug.Log("Plinko tool: the results folder was deleted: " + folder);
        }
        CreateResultFolders();
        StartRoutine(AutoRun());
        return true;
    }

    /// <summary>The results folder: a fixed subfolder of the persistent data folder, never the folder itself.</summary>
    public static string ResultsFolderPath()
    {
        string root = Path.GetFullPath(Application.PersistentDataPath);
        string folder = Path.GetFullPath(Path.Combine(root, PlinkoToolTexts.ResultsFolder));
        if (!folder.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidOperationException("The results folder lies outside the persistent data folder.");
        return folder;
    }

    public IEnumerator AutoRun()
    {
        AutoRunEnded = false;
        yield return new WaitForSeconds(3f);
        int k = 0;
        do
        {
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Plinko tool: automatic run, round {k + 1}."), this);
            for (int m = 1; m <= 3; m++)
            {
                StageDoneFlags[0] = false;
                isStopped = false;
                shotTimes = 0;
                shotPosId = m;
                shotForce = startShotForce + k;
                StartRoutine(CentreForceSweep());
                yield return new WaitUntil(() => StageDoneFlags[0] || SweepFailed);
                if (SweepFailed)
                {
                    Debug.LogError("Plinko tool: the automatic run ends: a sweep failed.", this);
                    AutoRunEnded = true;
                    yield break;
                }
                LogResultTables(m switch { 1 => "after launch point 1: ", 2 => "after launch point 2: ", _ => "after launch point 3: " });
            }
            k++;
        }
        while (!ResultTablesFull());
        Debug.Log("Plinko tool: every result table is full; checking them.", this);
        RemoveBorderBodies();
        shotLimitCount = 1;
        CheckList = new TestListDataClass();
        MismatchList = new TestListDataClass();
        foreach (var (key, table) in Tables())
            if (key >= 101)
                CheckList.List.AddRange(table);
        StartRoutine(CheckEveryRecord());
        yield return new WaitUntil(() => isStopped);
        Debug.Log("Plinko tool: mismatches " + ShotTableFiles.ToJson(MismatchList), this);
        WriteCheckedResultTables();
        WriteMismatchList();
        MergeResultTables();
        yield return new WaitForSeconds(3f);
        Debug.Log("Plinko tool: the automatic run is done.", this);
        AutoRunEnded = true;
    }

    private bool ResultTablesFull()
    {
        for (int r = 1; r <= 17; r++)
            if (!ResultTables.TryGetValue(100 + r, out var table) || table.Count < AutoRunRecordsPerResult)
                return false;
        return true;
    }

    public void RemoveBorderBodies()
    {
        if (!boarderGO)
            return;
        foreach (var bridge in boarderGO!.GetComponentsInChildren<KeshPhysicsBaseEntity>())
        {
            bridge.RemoveFromWorld();
            Debug.Log("Plinko tool: left the physics space: " + bridge.GameObject.Name, this);
        }
    }

    // ---- files

    private void DropOutOfRangeFlights()
    {
        foreach (var (key, table) in Tables())
        {
            if (key < 101)
                continue;
            for (int i = table.Count - 1; i >= 0; i--)
                if (table[i].durationTime > 15f || table[i].durationTime < 1f)
                    table.RemoveAt(i);
        }
    }

    private static void WriteResultFiles(int point, int result, List<ShotTestDataS> table)
    {
        ShotTableFiles.Write(Persistent(ResultTableName(point, result)), ShotTableFiles.ToJson(new TestListDataClass { List = table }), ShotTableFiles.PlainUtf8);
        ShotTableFiles.Write(Persistent(string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.ResultListPattern, point, result)),
            ShotTableFiles.ToBraceList(table), ShotTableFiles.MarkedUtf8);
    }

    public void WriteResultTables()
    {
        DropOutOfRangeFlights();
        foreach (var (key, table) in Tables())
        {
            if (key == 100)
                continue;
            if (key < 100)
            {
                string path = Persistent(string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.LaunchPointTablePattern, 0, key));
                ShotTableFiles.Write(path, ShotTableFiles.ToJson(new TestListDataClass { List = table }), ShotTableFiles.PlainUtf8);
                Debug.Log("Plinko tool: wrote " + path, this);
            }
            else
            {
                WriteResultFiles(shotPosId, key - 100, table);
            }
        }
        ShotTableFiles.Write(Persistent(PlinkoToolTexts.CounterFile), ballIdCounter.ToString(CultureInfo.InvariantCulture), ShotTableFiles.PlainUtf8);
    }

    /// <summary>
    /// The automatic run's tables after its check: flights out of range go, and for every mismatching replay,
    /// whatever it ended in, the last record of each result table with the same ball number goes too.
    /// </summary>
    public void WriteCheckedResultTables()
    {
        DropOutOfRangeFlights();
        foreach (var mismatch in MismatchList.List)
        {
            foreach (var (key, table) in Tables())
            {
                if (key < 101)
                    continue;
                int at = table.FindLastIndex(r => r.ballID == mismatch.ballID);
                if (at >= 0)
                    table.RemoveAt(at);
            }
        }
        LogResultTables("checked: ");
        foreach (var (key, table) in Tables())
            if (key >= 101 && table.Count > 0)
                WriteResultFiles(1, key - 100, table);
    }

    public void LogResultTables(string prefix)
    {
        foreach (var (key, table) in Tables())
            if (key >= 100)
                Debug.Log(prefix + string.Create(CultureInfo.InvariantCulture, $"result {key - 100}: ") + ShotTableFiles.ToJson(new TestListDataClass { List = table }), this);
    }

    public void WriteMismatchList()
    {
        if (MismatchList.List.Count > 0)
        {
            ShotTableFiles.Write(Persistent(string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.MismatchPattern, resultTestShotId, resultTestID)),
                ShotTableFiles.ToJson(MismatchList), ShotTableFiles.PlainUtf8);
            Debug.Log("Plinko tool: the mismatches were written.", this);
        }
        MismatchList.List.Clear();
        MismatchKeys.Clear();
    }

    public static void CreateResultFolders()
    {
        string folder = ResultsFolderPath();
        EnsureFolder(folder);
        for (int m = 1; m <= 3; m++)
            EnsureFolder(Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.LaunchPointFolderPattern, m)));
        EnsureFolder(Path.Combine(folder, PlinkoToolTexts.MergedFolder));
    }

    private static void EnsureFolder(string path)
    {
        if (Directory.Exists(path))
        {
            Debug.Log("Plinko tool: the folder exists: " + path);
            return;
        }
        Directory.CreateDirectory(path);
        Debug.Log("Plinko tool: the folder was created: " + path);
    }

    public static void MergeResultTables()
    {
        string folder = ResultsFolderPath();
        for (int r = 1; r <= 17; r++)
        {
            var acc = new StringBuilder(PlinkoToolTexts.MergeStart);
            for (int m = 1; m <= 3; m++)
            {
                string path = folder + string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.MergeListPattern, m)
                    + string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.MergeResultPattern, r);
                if (File.Exists(path))
                    acc.Append(File.ReadAllText(path).Replace(PlinkoToolTexts.MergeOpen, PlinkoToolTexts.MergeOpenInto, StringComparison.Ordinal)
                        .Replace(PlinkoToolTexts.MergeClose, PlinkoToolTexts.MergeCloseInto, StringComparison.Ordinal));
            }
            ShotTableFiles.Write(MergedPath(folder, r), PlinkoToolTexts.MergeOpenInto + acc + PlinkoToolTexts.MergeCloseInto, ShotTableFiles.MarkedUtf8);
        }
        var final = new StringBuilder(PlinkoToolTexts.MergeStart);
        for (int r = 1; r <= 17; r++)
        {
            string merged = MergedPath(folder, r);
            if (!File.Exists(merged))
                continue;
            final.Append(CultureInfo.InvariantCulture, $"{string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.FinalKeyPattern, r)}{PlinkoToolTexts.FinalSeparator}")
                .Append(string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.FinalValuePattern, r))
                .Append(File.ReadAllText(merged)).Append(PlinkoToolTexts.FinalLineEnd);
        }
        ShotTableFiles.Write(Path.Combine(folder, PlinkoToolTexts.FinalFile), final.ToString(), ShotTableFiles.MarkedUtf8);
    }

    private static string MergedPath(string folder, int r) =>
        Path.Combine(folder, PlinkoToolTexts.MergedFolder, string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.MergedPattern, r));
}
