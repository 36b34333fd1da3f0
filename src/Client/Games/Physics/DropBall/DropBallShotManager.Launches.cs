/*
 * Fills the launch table from a text or from a file; a launch is three vectors, read as nine
 * numbers in x, y, z order. Both readers clear the table first, so a load replaces the earlier
 * launches, and a completed read sets testIterations to the new count. The text reader takes
 * numbers wherever they stand, while the file reader works line by line and drops a line it cannot
 * use.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Client.Games.Physics;

public sealed partial class DropBallShotManager
{
    // ---- the launch table

    /// <summary>The launch table from a text: every number in it, nine a launch; a remainder is left out with a warning.</summary>
    public void ParseLaunchConfigFromString(string configText)
    {
        launches.Clear();
        if (string.IsNullOrWhiteSpace(configText))
        {
            testIterations = 0;
            return;
        }
        var values = new List<float>();
        foreach (Match match in numberToken.Matches(configText))
            if (float.TryParse(match.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
                values.Add(value);
        if (values.Count % 9 != 0)
            Debug.LogWarning(string.Create(CultureInfo.InvariantCulture, $"Drop ball: {values.Count} numbers are not whole launches of nine; the last {values.Count % 9} are left out."), this);
        // Only whole groups of nine pass the bound: 20 numbers give launches from 0 to 8 and 9 to
        // 17, and the last two stay unread.
        for (int i = 0; i + 9 <= values.Count; i += 9)
            launches.Add([new(values[i], values[i + 1], values[i + 2]), new(values[i + 3], values[i + 4], values[i + 5]), new(values[i + 6], values[i + 7], values[i + 8])]);
        testIterations = launches.Count;
        Log(string.Create(CultureInfo.InvariantCulture, $"Drop ball: {launches.Count} launches read from the text."));
    }

    /// <summary>The launch table from <see cref="launchConfigFile"/>: a line of nine comma-separated numbers a launch.</summary>
    public void ReadLaunchFile()
    {
        launches.Clear();
        // A relative name is looked up under the content folder; a rooted one is used as it
        // stands.
        string path = Path.IsPathRooted(launchConfigFile) ? launchConfigFile : Path.Combine(Application.ContentPath, launchConfigFile);
        if (!File.Exists(path))
        {
            Debug.LogError("Drop ball: there is no launch file " + path, this);
            return;
        }
        foreach (string line in File.ReadAllLines(path))
        {
            if (string.IsNullOrWhiteSpace(line))
                continue;
            string[] parts = line.Split(',');
            // A short line is skipped silently, whereas an unreadable number below is logged.
            // Fields after the ninth are ignored.
            if (parts.Length < 9)
                continue;
            var v = new float[9];
            bool read = true;
            // The loop ends at the first field that fails, and spaces around a number are
            // accepted.
            for (int i = 0; i < 9 && read; i++)
                read = float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]);
            if (!read)
            {
                Debug.LogError("Drop ball: a line of the launch file is no launch: " + line, this);
                continue;
            }
            launches.Add([new(v[0], v[1], v[2]), new(v[3], v[4], v[5]), new(v[6], v[7], v[8])]);
        }
        testIterations = launches.Count;
        Log(string.Create(CultureInfo.InvariantCulture, $"Drop ball: {launches.Count} launches read from {path}."));
    }
}
