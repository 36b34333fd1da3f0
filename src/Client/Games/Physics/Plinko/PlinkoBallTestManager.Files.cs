/*
 * Writes the collected tables to disk and merges per-point list files into one text. Table keys
 * below 100 are launch points, and keys from 100 up are 100 plus the result. WriteResultTables
 * serves a sweep started by hand, while WriteCheckedResultTables, WriteMismatchList and
 * MergeResultTables serve the automatic run in that order. Single tables, mismatches and the ball
 * counter go directly into the persistent data folder; MergeResultTables reads and writes inside
 * the results folder.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Client.Games.Physics;

public sealed partial class PlinkoBallTestManager
{
    // ---- files

    private void DropOutOfRangeFlights()
    {
        foreach (var (key, table) in Tables())
        {
            if (key < 101)
                continue;
            // Flights of 1 to 15 seconds stay, both ends included. Going backwards keeps the
            // indexes still to be visited valid after a removal. Launch point tables are not
            // filtered.
            for (int i = table.Count - 1; i >= 0; i--)
                if (table[i].durationTime > 15f || table[i].durationTime < 1f)
                    table.RemoveAt(i);
        }
    }

    /// <summary>
    /// The JSON form is the one LoadCheckList can read back; the brace list is a second form of the
    /// same records.
    /// </summary>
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
            // Result 0 gets no file. Of the others, key 2 goes to PlinkoShots_0_2.json, and key
            // 107 with shotPosId 2 to PlinkoResult_2_7.json and its list, so shotPosId must still
            // be the swept point here.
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
        // Start reads this back and adds one, and LaunchTestBall adds one before use: after a
        // saved 40 the next ball is 42.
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
                // At most one record per table goes for each mismatch; a table without that ball
                // number gives -1 and stays as it is.
                int at = table.FindLastIndex(r => r.ballID == mismatch.ballID);
                if (at >= 0)
                    table.RemoveAt(at);
            }
        }
        LogResultTables("checked: ");
        // Each table mixes the records of the three launch points in the automatic run, and its
        // files carry point 1 in their names.
        foreach (var (key, table) in Tables())
            if (key >= 101 && table.Count > 0)
                WriteResultFiles(1, key - 100, table);
    }

    public void LogResultTables(string prefix)
    {
        // Result 0 is included here, although it is never written to a file.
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
        // List and keys must be emptied together, even when nothing was written: RecordMismatch
        // ignores a record whose key is still known, so a leftover key would keep it out of the
        // next list.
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
        // CreateDirectory accepts an existing folder too; the test only decides which line is
        // logged.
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
                // The pattern starts with a slash, so the parts are joined as text; Path.Combine
                // would take it as a rooted path and drop the folder.
                string path = folder + string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.MergeListPattern, m)
                    + string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.MergeResultPattern, r);
                if (File.Exists(path))
                    acc.Append(File.ReadAllText(path).Replace(PlinkoToolTexts.MergeOpen, PlinkoToolTexts.MergeOpenInto, StringComparison.Ordinal)
                        .Replace(PlinkoToolTexts.MergeClose, PlinkoToolTexts.MergeCloseInto, StringComparison.Ordinal));
            }
            // Written for every result, even when no point had a file; the text is then {},
            ShotTableFiles.Write(MergedPath(folder, r), PlinkoToolTexts.MergeOpenInto + acc + PlinkoToolTexts.MergeCloseInto, ShotTableFiles.MarkedUtf8);
        }
        var final = new StringBuilder(PlinkoToolTexts.MergeStart);
        for (int r = 1; r <= 17; r++)
        {
            string merged = MergedPath(folder, r);
            if (!File.Exists(merged))
                continue;
            // For result 7 this gives the line Result7 = --7, then the merged text on the next
            // line.
            final.Append(CultureInfo.InvariantCulture, $"{string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.FinalKeyPattern, r)}{PlinkoToolTexts.FinalSeparator}")
                .Append(string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.FinalValuePattern, r))
                .Append(File.ReadAllText(merged)).Append(PlinkoToolTexts.FinalLineEnd);
        }
        ShotTableFiles.Write(Path.Combine(folder, PlinkoToolTexts.FinalFile), final.ToString(), ShotTableFiles.MarkedUtf8);
    }

    private static string MergedPath(string folder, int r) =>
        Path.Combine(folder, PlinkoToolTexts.MergedFolder, string.Format(CultureInfo.InvariantCulture, PlinkoToolTexts.MergedPattern, r));
}
