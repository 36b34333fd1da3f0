/*
 * Receives the outcome of each reported ball and either files it as a new result or, during a
 * check, counts it as a match or mismatch. MakeRecordKey ties the reports to the replay groups and
 * the mismatch list.
 */
using System.Globalization;

namespace Client.Games.Physics;

public sealed partial class PlinkoBallTestManager
{
    // ---- the ball's reports

    public void RecordMismatch(ShotTestDataS record)
    {
        // Tallied before the duplicate test, so repeated mismatches all count while the list keeps
        // only the first.
        Tally(record.dataId, matched: false);
        string key = MakeRecordKey(record);
        if (MismatchKeys.ContainsKey(key))
            return;
        MismatchKeys[key] = record;
        MismatchList.List.Add(record);
    }

    public void ReleaseReplayBall(QorPlinkoBallItem ball)
    {
        // The key comes from the ball's current data; if no group has that key, nothing is
        // removed.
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
        // Point 2 with result 7 goes into tables 2 and 107, so launch points must stay below 100.
        AddToTable(record.shotMachineId, record);
        AddToTable(100 + record.resultType, record);
    }

    /// <summary>
    /// Ball 12 from point 3 with 5 contacts gives 12#3#5# and the result's name; force and kick are
    /// not part of it.
    /// </summary>
    public static string MakeRecordKey(in ShotTestDataS record) =>
        string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.RecordKeyPattern, record.ballID, record.shotMachineId, record.contactTimes,
            ((PlinkoResultType)record.resultType).ToString());

    /// <summary>A record as one log line.</summary>
    public static string RecordText(in ShotTestDataS r) =>
        string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.RecordTextPattern, r.ballID, r.shotMachineId, r.shotForce,
            ((PlinkoForceDirection)r.efForceDir).ToString(), r.efForceStrength, r.contactTimes, ((PlinkoResultType)r.resultType).ToString(),
            ShotTableFiles.Number(r.durationTime));
}
