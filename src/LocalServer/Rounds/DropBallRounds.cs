using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace LocalServer.Rounds;

/// <summary>
/// The drop-ball table of the round service: a request <c>{"game":"dropball"}</c> is answered with one launch drawn
/// from the board's shot table literal <c>Games/DropBall/dropball-shots.txt</c> (<c>{[key]={{{"x","y","z"},…},…},…}</c>, as
/// the board's batch run writes it): <c>{"launch":[[x,y,z],[x,y,z],[x,y,z]],"key":k}</c>, the key naming the zones
/// the three balls come to rest in.
/// </summary>
public sealed partial class DropBallRounds
{
    public const string Game = "dropball";

    public const string TablePath = "Games/DropBall/dropball-shots.txt";

    private readonly List<(int Key, float[][] Launch)> launches;

    private DropBallRounds(List<(int Key, float[][] Launch)> launches) => this.launches = launches;

    public IReadOnlyList<(int Key, float[][] Launch)> Launches => launches;

    public static DropBallRounds Register(RoundService rounds, string contentRoot)
    {
        string path = Path.Combine(contentRoot, TablePath);
        var table = new DropBallRounds(File.Exists(path) ? Parse(File.ReadAllText(path)) : []);
        rounds.Add(Game, table.Draw);
        return table;
    }

    [GeneratedRegex(@"\[(\d+)\]=\{((?:\{\{""[^""]*"",""[^""]*"",""[^""]*""\}(?:,\{""[^""]*"",""[^""]*"",""[^""]*""\}){2}\},?)*)\}")]
    private static partial Regex KeyEntry();

    [GeneratedRegex(@"\{\{""([^""]*)"",""([^""]*)"",""([^""]*)""\},\{""([^""]*)"",""([^""]*)"",""([^""]*)""\},\{""([^""]*)"",""([^""]*)"",""([^""]*)""\}\}")]
    private static partial Regex LaunchEntry();

    /// <summary>The launches of a shot table literal by key; entries that do not read as three vectors of numbers are left out.</summary>
    public static List<(int Key, float[][] Launch)> Parse(string literal)
    {
        var read = new List<(int, float[][])>();
        foreach (Match key in KeyEntry().Matches(literal))
        {
            if (!int.TryParse(key.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int k))
                continue;
            foreach (Match launch in LaunchEntry().Matches(key.Groups[2].Value))
            {
                var v = new float[9];
                bool ok = true;
                for (int i = 0; i < 9 && ok; i++)
                    ok = float.TryParse(launch.Groups[i + 1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]);
                if (ok)
                    read.Add((k, [v[..3], v[3..6], v[6..]]));
            }
        }
        return read;
    }

    private JsonObject Draw(JsonObject request, Random random)
    {
        if (launches.Count == 0)
            return new JsonObject { ["game"] = Game, ["error"] = $"no table for the game \"{Game}\"" };
        var (key, launch) = launches[random.Next(launches.Count)];
        var vectors = new JsonArray();
        foreach (var v in launch)
            vectors.Add(new JsonArray(v[0], v[1], v[2]));
        return new JsonObject { ["game"] = Game, ["launch"] = vectors, ["key"] = key };
    }
}
