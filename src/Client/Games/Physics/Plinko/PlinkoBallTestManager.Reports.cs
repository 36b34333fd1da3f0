using Client.Common;
using System.Collections;
using System.Globalization;
using System.Text;
using Client.Shell;
using Engine;
using Engine.Rendering;

namespace Client.Games.Physics;

public sealed partial class PlinkoBallTestManager
{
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
}
