using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalServer.Rounds;

/// <summary>
/// The lucky plinko table of the round service: a request <c>{"game":"lucky","count":n}</c> (1 … <see cref="MaxCount"/>,
/// 1 when it names none) is answered with n shots drawn from the board's grouped results <c>Games/LuckyPlinko/lucky-shots.json</c>,
/// each <c>{"force":[x,y,z],"kick":[x,y,z],"result":r}</c>. The table is <c>{"Results":[{"result":r,"shots":[[fx,fy,fz,kx,ky,kz],…]},…]}</c>.
/// </summary>
public sealed class LuckyRounds
{
    public const string Game = "lucky";

    public const string TablePath = "Games/LuckyPlinko/lucky-shots.json";

    public const int MaxCount = 20;

    private readonly List<Shot> shots;

    private LuckyRounds(List<Shot> shots) => this.shots = shots;

    /// <summary>One shot of the table: the launch force, the centre node's kick and the result node it ends in.</summary>
    public readonly record struct Shot(float[] Force, float[] Kick, int Result);

    public IReadOnlyList<Shot> Shots => shots;

    public static LuckyRounds Register(RoundService rounds, string contentRoot)
    {
        var table = new LuckyRounds(Read(Path.Combine(contentRoot, TablePath)));
        rounds.Add(Game, table.Draw);
        return table;
    }

    private static List<Shot> Read(string path) => File.Exists(path) ? Parse(File.ReadAllText(path)) : [];

    /// <summary>The shots of a table text, in order; groups and shots that do not read as the table's form are left out.</summary>
    public static List<Shot> Parse(string json)
    {
        var read = new List<Shot>();
        if (JsonNode.Parse(json)?["Results"] is not JsonArray groups)
            return read;
        foreach (var group in groups)
        {
            if (group?["result"] is not JsonValue r || !r.TryGetValue(out int result) || result < 1 || group["shots"] is not JsonArray list)
                continue;
            foreach (var shot in list)
            {
                if (shot is not JsonArray v || v.Count != 6)
                    continue;
                var values = new float[6];
                bool ok = true;
                for (int i = 0; i < 6 && ok; i++)
                    ok = v[i] is JsonValue n && n.TryGetValue(out values[i]);
                if (ok)
                    read.Add(new Shot(values[..3], values[3..], result));
            }
        }
        return read;
    }

    private static JsonArray Vector(float[] v) => [v[0], v[1], v[2]];

    private JsonObject Draw(JsonObject request, Random random)
    {
        if (shots.Count == 0)
            return new JsonObject { ["game"] = Game, ["error"] = $"no table for the game \"{Game}\"" };
        int count = 1;
        if (request["count"] is { } given && !(given is JsonValue c && c.TryGetValue(out count)))
            count = 0;
        if (count < 1 || count > MaxCount)
            return new JsonObject { ["game"] = Game, ["error"] = string.Create(CultureInfo.InvariantCulture, $"the count is 1 to {MaxCount}") };
        var drawn = new JsonArray();
        for (int i = 0; i < count; i++)
        {
            var s = shots[random.Next(shots.Count)];
            drawn.Add(new JsonObject { ["force"] = Vector(s.Force), ["kick"] = Vector(s.Kick), ["result"] = s.Result });
        }
        return new JsonObject { ["game"] = Game, ["shots"] = drawn };
    }
}
