/*
 * Measures launches and turns the kept results into a readable report and a script table.
 * BuildTestResult takes a snapshot of the balls at the moment it is called; the builders then work
 * from the kept results, the report also from the launch table's size. Both outputs rest on
 * GetZone: the report groups results by the zones of the balls, and the shot table files their
 * forces under a key made from the first three. The two writers save to the persistent data
 * folder, note each written path in WrittenFiles, and log a file error instead of passing it on.
 */
using System.Globalization;
using System.Text;
using Engine;
using Vector3 = System.Numerics.Vector3;

namespace Client.Games.Physics;

public sealed partial class DropBallShotManager
{
    // ---- results, the report and the shot table

    /// <summary>The result of launch <paramref name="index"/>: where every ball is now, how fast, how far it went.</summary>
    public DropBallTestResult BuildTestResult(int index, float startTime, Vector3 force, Vector3 direction)
    {
        // The arrays get one slot per entry of ballList, so an index means the same ball in each
        // of them, even when some balls are missing.
        int n = ballList.Length;
        var result = new DropBallTestResult
        {
            testIndex = index,
            testDuration = Time.ScaledTime - startTime,
            timestamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            force = force,
            direction = direction,
            ballFinalPositions = new Vector3[n],
            ballVelocities = new float[n],
            ballsStopped = new bool[n],
            ballForces = new Vector3[n],
        };
        float distance = 0f, speed = 0f;
        for (int j = 0; j < n; j++)
        {
            // A missing or destroyed ball leaves its slot at the defaults: zero vectors, speed 0
            // and not stopped.
            if (ballList[j] is not { } ball || !ball)
                continue;
            var final = ball.Transform.LocalPosition;
            result.ballFinalPositions[j] = final;
            // A launch outside the table, or one with fewer vectors than there are balls, leaves
            // the force at zero.
            if (index >= 0 && index < launches.Count && j < launches[index].Length)
                result.ballForces[j] = launches[index][j];
            float v = 0f;
            // A ball without a body adds speed 0 and is not counted as stopped, since only a
            // measured speed below 0.1 sets that flag.
            if (j < ballEntities.Length && ballEntities[j]?.Body is { } body)
            {
                v = (float)body.LinearVelocity.Length();
                result.ballVelocities[j] = v;
                result.ballsStopped[j] = v < 0.1f;
                if (result.ballsStopped[j])
                    result.stoppedBallsCount++;
            }
            // This is the straight line from start to present position, not the path travelled; a
            // ball with no recorded start is measured from the local origin.
            distance += Vector3.Distance(j < startPositions.Length ? startPositions[j] : Vector3.Zero, final);
            speed += v;
        }
        // With no ball slots the average is set to 0, because 0f / 0 would give NaN.
        result.averageDistance = n == 0 ? 0f : distance / n;
        result.averageVelocity = n == 0 ? 0f : speed / n;
        return result;
    }

    /// <summary>The zone of a resting place: 1 … 3 by x for z above 0, 4 … 6 for z at or below 0; 0 for a position that is no number.</summary>
    public static int GetZone(Vector3 position)
    {
        // Comparisons with NaN are false, so without this test a NaN x would land in column 3 and
        // a NaN z in the lower row.
        if (float.IsNaN(position.X) || float.IsNaN(position.Y) || float.IsNaN(position.Z))
            return 0;
        // A position exactly on a border belongs to the column on its right: x equal to
        // FirstBorder gives 2, and with z at 0 the zone is 2 + 3 = 5.
        int column = position.X < FirstBorder ? 1 : position.X < SecondBorder ? 2 : 3;
        return position.Z > 0f ? column : column + 3;
    }

    /// <summary>Whether a resting place is clear of the zone borders and on the board.</summary>
    public static bool PassesFilter(Vector3 p) =>
        p.Y >= -8.6f
        && !(p.X > 2.69f && p.X < 3.15f)
        && !(p.X > 4.21f && p.X < 4.7f)
        && !(p.Z > -0.74f && p.Z < 0.12f);

    /// <summary>The shot-table key of three resting places: the zones of balls 0, 1 and 2 as three digits.</summary>
    public static int ShotKey(IReadOnlyList<Vector3> positions) => GetZone(positions[0]) * 100 + GetZone(positions[1]) * 10 + GetZone(positions[2]);

    /// <summary>
    /// Joins the zones in ball order, so the same zones reached by different balls make different
    /// patterns.
    /// </summary>
    private string GroupKey(DropBallTestResult result)
    {
        // A result may hold a different number of balls than the board has now; the smaller count
        // keeps the index within the result's positions.
        int n = Math.Min(result.ballFinalPositions.Length, ballList.Length);
        var zones = new string[n];
        for (int i = 0; i < n; i++)
            zones[i] = GetZone(result.ballFinalPositions[i]).ToString(CultureInfo.InvariantCulture);
        return string.Join(GroupKeySeparator, zones);
    }

    /// <summary>The report's groups: results by landing pattern, largest first, equal sizes by ascending key.</summary>
    public List<(string Key, List<DropBallTestResult> Results)> GroupResults()
    {
        var groups = new List<(string Key, List<DropBallTestResult> Results)>();
        foreach (var result in results)
        {
            if (result.ballFinalPositions.Length == 0)
                continue;
            string key = GroupKey(result);
            int at = groups.FindIndex(g => string.Equals(g.Key, key, StringComparison.Ordinal));
            if (at < 0)
                groups.Add((key, [result]));
            else
                groups[at].Results.Add(result);
        }
        // List.Sort is not stable, but keys are unique among the groups, so the key comparison
        // settles each tie and the order is the same on every run.
        groups.Sort((a, b) => a.Results.Count != b.Results.Count ? b.Results.Count.CompareTo(a.Results.Count) : string.CompareOrdinal(a.Key, b.Key));
        return groups;
    }

    /// <summary>The readable report of the kept results.</summary>
    public string BuildReport()
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        int total = launches.Count;
        // The cast keeps this from being an integer division: 3 kept of 8 launches gives 37.5,
        // where whole numbers would give 0.
        float rate = results.Count == 0 || total == 0 ? 0f : results.Count / (float)total * 100f;
        text.AppendLine("Drop ball launch report");
        text.AppendLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", inv));
        text.AppendLine(string.Create(inv, $"Launches: {total}"));
        text.AppendLine(string.Create(inv, $"Kept: {results.Count} of {total} ({rate:0.##} %)"));
        text.AppendLine();
        var groups = GroupResults();
        text.AppendLine("Landing patterns");
        text.AppendLine(string.Create(inv, $"Kept results: {results.Count}"));
        text.AppendLine("Zones\tCount");
        foreach (var (key, list) in groups)
            text.AppendLine(string.Create(inv, $"{key}\t{list.Count}"));
        text.AppendLine();
        text.AppendLine("Results by pattern");
        // The number runs on across the patterns, so it identifies a result within the whole
        // report.
        int number = 0;
        foreach (var (key, list) in groups)
        {
            text.AppendLine(string.Create(inv, $"Zones {key}: {list.Count}"));
            foreach (var result in list)
            {
                text.AppendLine(string.Create(inv, $"#{++number} {result.timestamp}"));
                for (int b = 0; b < result.ballForces.Length; b++)
                    text.AppendLine(string.Create(inv, $"  ball {b + 1} impulse {result.ballForces[b].X}, {result.ballForces[b].Y}, {result.ballForces[b].Z}"));
                for (int b = 0; b < result.ballFinalPositions.Length; b++)
                {
                    var p = result.ballFinalPositions[b];
                    text.AppendLine(string.Create(inv, $"  ball {b + 1} at {p.X}, {p.Y}, {p.Z} zone {GetZone(p)}"));
                }
                text.AppendLine();
            }
        }
        return text.ToString();
    }

    /// <summary>The script table from landing key to launches, keys ascending, each component as invariant text in quotes.</summary>
    public string BuildShotTable()
    {
        var byKey = new SortedDictionary<int, List<Vector3[]>>();
        foreach (var result in results)
        {
            // ShotKey reads three positions and the writing loop below three forces, so a shorter
            // result would run past the end of its arrays.
            if (result.ballFinalPositions.Length < 3 || result.ballForces.Length < 3 || ballList.Length < 3)
                continue;
            // Zones 2, 5 and 1 give 2 * 100 + 5 * 10 + 1 = 251; a NaN position puts a 0 in its
            // digit.
            int key = ShotKey(result.ballFinalPositions);
            if (!byKey.TryGetValue(key, out var list))
                byKey[key] = list = [];
            list.Add(result.ballForces);
        }
        // The nesting is key, launches, balls, components. One launch under 251 comes out as
        // {[251]={{{"1","0","2"},{"0","0","3"},{"4","0","1"}}}}, and further launches with that
        // key follow inside the same list. Without results the text is {}.
        var text = new StringBuilder("{");
        bool firstKey = true;
        foreach (var (key, list) in byKey)
        {
            if (!firstKey)
                text.Append(',');
            firstKey = false;
            text.Append('[').Append(key.ToString(CultureInfo.InvariantCulture)).Append("]={");
            for (int l = 0; l < list.Count; l++)
            {
                if (l > 0)
                    text.Append(',');
                text.Append('{');
                // Three balls are written even if the launch has more, to match the three digits
                // of the key.
                for (int v = 0; v < 3; v++)
                {
                    if (v > 0)
                        text.Append(',');
                    var f = list[l][v];
                    text.Append("{\"").Append(f.X.ToString(CultureInfo.InvariantCulture)).Append("\",\"")
                        .Append(f.Y.ToString(CultureInfo.InvariantCulture)).Append("\",\"")
                        .Append(f.Z.ToString(CultureInfo.InvariantCulture)).Append("\"}");
                }
                text.Append('}');
            }
            text.Append('}');
        }
        return text.Append('}').ToString();
    }

    /// <summary>
    /// The time becomes part of the file name, so it must hold only characters a file name allows.
    /// A path enters WrittenFiles only after its write has succeeded.
    /// </summary>
    private void WriteReport(string time)
    {
        try
        {
            string folder = Application.PersistentDataPath;
            Log("Drop ball: report folder " + folder);
            string path = Path.Combine(folder, outputFileName + time + ReportSuffix);
            File.WriteAllText(path, BuildReport());
            WrittenFiles.Add(path);
            Log("Drop ball: report written to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The shot table, the step restore and the end of the run go on.
            Debug.LogError("Drop ball: the report could not be written: " + e.Message, this);
        }
    }

    private void WriteShotTable(string time)
    {
        string table = BuildShotTable();
        // Stored before the file is tried, so the table can still be read from LastShotTable when
        // the write fails.
        LastShotTable = table;
        try
        {
            string path = Path.Combine(Application.PersistentDataPath, ShotTablePrefix + time + ShotTableSuffix);
            File.WriteAllText(path, table);
            WrittenFiles.Add(path);
            if (printToConsole)
                Log("Drop ball: shot table written to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("Drop ball: the shot table could not be written: " + e.Message, this);
        }
    }
}
