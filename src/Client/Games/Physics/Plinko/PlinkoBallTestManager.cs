using System.Globalization;
using Client.Common;
using Engine;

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
public sealed partial class PlinkoBallTestManager : ShotTool<PlinkoBallTestManager, ShotTestDataS, QorPlinkoBallItem>, IShotBookkeeper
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
    public float shotInterval = 0.1f;
    public int ballIdCounter;
    public TestListDataClass? CheckList;
    public TestListDataClass MismatchList = new();
    public int labelFontSize;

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
}
