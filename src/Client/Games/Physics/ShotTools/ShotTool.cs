using System.Globalization;
using Client.Common;
using Client.Shell;
using Engine;
using Engine.Rendering;

namespace Client.Games.Physics;

/// <summary>A ball of a board's pool that a tool can send back before it lands.</summary>
public interface IPooledBall
{
    /// <summary>Ends the ball's flight and returns it to its board's pool.</summary>
    void Recycle();
}

/// <summary>
/// The bookkeeping a shot-table tool of a peg board keeps: its sweeps' stage flags, the tables it files landings
/// into (by launch point below 100, by result from 100 up), the replays of a check grouped by record, and the
/// check's statistics, per replay tag too.
/// </summary>
public abstract class ShotTool<TSelf, TRecord, TBall> : SingletonComponent<TSelf>
    where TSelf : ShotTool<TSelf, TRecord, TBall>, new()
    where TBall : Behaviour, IPooledBall
{
    public int shotPosId;
    public bool isInDataCheck;
    public int shotTimes;
    public readonly bool[] StageDoneFlags = new bool[5];
    public Action[]? StageActions;
    public readonly Dictionary<int, List<TRecord>> ResultTables = [];
    private readonly List<int> tableOrder = [];
    public readonly Dictionary<string, TRecord> MismatchKeys = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<TBall>> ReplayGroups = new(StringComparer.Ordinal);
    public readonly Queue<string> ReplayGroupOrder = new();
    public int matchCount;
    public int mismatchCount;
    public float matchRatio = 1f;

    /// <summary>Per replay tag: the replays that matched and those that did not.</summary>
    public readonly Dictionary<int, (int Matched, int Mismatched)> ReplayTally = [];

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

    public void RecordStatistics(bool matched)
    {
        if (matched)
            matchCount++;
        else
            mismatchCount++;
        matchRatio = matchCount / (float)(matchCount + mismatchCount);
    }

    /// <summary>Counts a replay of the tag as matched or not; only during a check.</summary>
    protected void Tally(int tag, bool matched)
    {
        if (!isInDataCheck)
            return;
        var (m, n) = ReplayTally.GetValueOrDefault(tag);
        ReplayTally[tag] = matched ? (m + 1, n) : (m, n + 1);
    }

    /// <summary>Files the record into the table of the key; a new key goes last in the order of the tables.</summary>
    protected void AddToTable(int key, TRecord record)
    {
        if (!ResultTables.TryGetValue(key, out var table))
        {
            ResultTables[key] = table = [];
            tableOrder.Add(key);
        }
        table.Add(record);
    }

    /// <summary>The tables in the order their keys were first filed.</summary>
    public IEnumerable<(int Key, List<TRecord> Table)> Tables()
    {
        foreach (int key in tableOrder)
            yield return (key, ResultTables[key]);
    }

    /// <summary>Empties every table.</summary>
    protected void ClearTables()
    {
        ResultTables.Clear();
        tableOrder.Clear();
    }

    /// <summary>Adds a replay to the group of its record's key; a new group goes last in the release order.</summary>
    protected void AddReplay(string key, TBall ball)
    {
        if (!ReplayGroups.TryGetValue(key, out var group))
        {
            ReplayGroups[key] = group = [];
            ReplayGroupOrder.Enqueue(key);
        }
        group.Add(ball);
    }

    /// <summary>Returns the balls of the oldest replay group to the pool and forgets the group.</summary>
    public void ReleaseOldestGroup()
    {
        if (!ReplayGroupOrder.TryDequeue(out var key) || !ReplayGroups.Remove(key, out var group))
            return;
        foreach (var ball in group)
            if (ball)
                ball.Recycle();
        group.Clear();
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

    /// <summary>Marks the stage of the current launch point done.</summary>
    public void InvokeStageAction()
    {
        EnsureStageActions();
        if (shotPosId >= 0 && shotPosId < StageActions!.Length)
            StageActions[shotPosId]();
    }

    public void PrintClientState()
    {
        if (QorPokerClient.Instance is not { } client)
            Debug.Log(PlinkoToolTexts.NoClient, this);
        else
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"The root client's object is active: {client.GameObject.ActiveSelf}."), this);
    }
}
