using System.Runtime.InteropServices;
using Scripting.Binding;

namespace Client.Games.Physics;

/// <summary>What a node of the plinko board does when a ball's contact with it ends.</summary>
[ScriptClass]
public enum PlinkoNodeType
{
    /// <summary>A peg.</summary>
    NormalNode = 0,
    /// <summary>The centre node, which gives a ball its one sideways kick.</summary>
    EFNode = 1,
    /// <summary>A reward hole.</summary>
    ResultNode = 2,
    RechargePowerNode = 3,
    /// <summary>A catch zone for a lost ball.</summary>
    Filtrate = 4,
}

[ScriptClass]
public enum PlinkoResultType
{
    Empty = 0,
    Result1, Result2, Result3, Result4, Result5, Result6, Result7, Result8, Result9,
    Result10, Result11, Result12, Result13, Result14, Result15, Result16, Result17,
}

[ScriptClass]
public enum PlinkoForceDirection
{
    Empty = 0,
    Left = 1,
    Right = 2,
    Down = 3,
}

[ScriptClass]
public enum BoardEffectState
{
    EnterGame = 1,
    EnterSpecialState = 2,
}

/// <summary>
/// One shot of a ball-drop board and its outcome, as the boards and their shot tables keep it: nine 32-bit fields
/// in this order, 36 bytes.
/// </summary>
[Serializable]
[StructLayout(LayoutKind.Sequential)]
public struct ShotTestDataS
{
    /// <summary>The ball number: 0 for the shots of a game.</summary>
    public int ballID;
    /// <summary>While the ball flies, the engine time of its launch; after landing, its flight time in seconds.</summary>
    public float durationTime;
    /// <summary>The launch point's index into the board's list.</summary>
    public int shotMachineId;
    public int shotForce;
    public int efForceDir;
    public int efForceStrength;
    /// <summary>The recharge-node contacts of the flight.</summary>
    public int contactTimes;
    public int resultType;
    public int dataId;
}

/// <summary>
/// The bookkeeping of the offline shot-table tool that a board's landings report to. A board reports only to a
/// bookkeeper that is registered; a live game has none and never gets one made for it.
/// </summary>
public interface IShotBookkeeper
{
    /// <summary>Whether a check replay runs: landings are then not filed, and mismatches are recorded.</summary>
    bool IsInDataCheck { get; }

    void RecordStatistics(bool matched);

    void RecordMismatch(ShotTestDataS record);

    void ReleaseReplayBall(QorPlinkoBallItem ball);

    void RecordResult(ShotTestDataS record);
}

/// <summary>The plinko shot-table tool that is registered in the running engine, if any.</summary>
public static class PlinkoShotBookkeeping
{
    private static readonly Engine.ContextLocal<IShotBookkeeper?> current = new();

    /// <summary>The registered tool; a tool that is a destroyed component counts as none.</summary>
    public static IShotBookkeeper? Current
    {
        get => current.Value is Engine.EngineObject { IsAlive: false } ? null : current.Value;
        set => current.Value = value;
    }
}

/// <summary>The stored texts of the plinko board, which the scripts and the board's content follow.</summary>
public static class PlinkoTexts
{
    /// <summary>The id of the landing event the scripts receive.</summary>
    public const string BallDownOverEvent = "PlinkoBallDownOver";

    /// <summary>Between the contact count and the result type in an outcome signature.</summary>
    public const string SignatureSeparator = "_";

    /// <summary>The board's child under which pooled balls wait.</summary>
    public const string PoolRootName = "BallPool";

    /// <summary>The name of a launched ball, filled with its number.</summary>
    public const string BallNamePattern = "PlinkoBall{0}";

    /// <summary>The signature a ball holds before any shot.</summary>
    public const string DefaultSignature = "none";

    /// <summary>The routine name of a ball's recycle timer.</summary>
    public const string RecycleTimerRoutine = "SetRecycleTimer";

    public const string AnimatorParameter = "EffectState";

    public const string MissingFirstRing = "The recharge node has no first ring sprite.";

    public const string MissingSecondRing = "The recharge node has no second ring sprite.";

    /// <summary>The outcome signature of a record: contacts, the separator, the result type.</summary>
    public static string Signature(in ShotTestDataS record) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{record.contactTimes}{SignatureSeparator}{record.resultType}");
}
