/*
 * Replays stored shot records on the board so that the balls' reports can be tallied as matches or
 * mismatches. StartCheck loads a table into CheckList and starts one of the check routines, which
 * launch through Replay with the signature the record promises. While isInDataCheck is set,
 * RecordResult tallies landings instead of filing them. The sweeps share isStopped: setting it
 * asks the running routine to stop, and EndCheck sets it to tell waiting routines that a check is
 * over.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Client.Games.Physics;

public sealed partial class PlinkoBallTestManager
{
    // ---- checks

    public void StartCheck()
    {
        // While a sweep or check runs, the call only asks it to stop; a second call is needed to
        // start a check.
        if (!isStopped)
        {
            isStopped = true;
            return;
        }
        // A stopped check still waits for its last balls. Until then isStopped is already true but
        // isInDataCheck is not yet cleared, and no second check may start.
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

    /// <summary>
    /// Point 2 and result 7 give PlinkoResult_2_7.json. WriteResultFiles uses the same name, so a
    /// written table can be loaded again for a check.
    /// </summary>
    public static string ResultTableName(int point, int result) =>
        string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.ResultTablePattern, point, result);

    public void LoadCheckList()
    {
        // Cleared first, so a missing file or a failed parse leaves null, which callers take as
        // nothing to check, and not the list of an earlier load.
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
        // Tells the two failures apart: a bad launch point ends the whole check, while an empty
        // pool costs only this replay.
        badPoint = !ValidPoint(record.shotMachineId);
        if (badPoint)
            return null;
        var ball = Board!.ShotFromList(record.shotMachineId, record.shotForce, record.efForceDir, record.efForceStrength, PlinkoTexts.Signature(record));
        if (ball is null)
        {
            Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Plinko tool: no free ball for a replay of record {tag}; skipped."), this);
            return null;
        }
        // ShotFromList fills in only the point and the force. The record's ball number goes into
        // the key of a mismatch, and the tag is what Tally counts the report under.
        ball.dataS.ballID = record.ballID;
        ball.dataS.dataId = tag;
        return ball;
    }

    public IEnumerator CheckByBallNumber()
    {
        isStopped = false;
        isInDataCheck = true;
        // A maximum below the minimum checks the minimum alone: 12 and 0 give just ball 12.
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
        // Balls still in flight must report while isInDataCheck is set; a landing after EndCheck
        // would be filed as a new result.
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
                // The tag is the record's position counted from 1, whereas CheckByBallNumber tags
                // with the ball number.
                var ball = Replay(record, i + 1, out bool bad);
                if (bad)
                {
                    EndCheck();
                    yield break;
                }
                if (ball is null)
                    continue;
                AddReplay(key, ball);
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
                // LoadCheckList builds the file name from these two fields, which keep their last
                // values, 3 and 17, after the run.
                resultTestShotId = m;
                resultTestID = r;
                LoadCheckList();
                if (CheckList is null)
                    continue;
                StartRoutine(CheckEveryRecord());
                // isStopped is already true when the check is started, so the wait relies on
                // CheckEveryRecord clearing it first.
                yield return new WaitUntil(() => isStopped);
            }
        }
    }
}
