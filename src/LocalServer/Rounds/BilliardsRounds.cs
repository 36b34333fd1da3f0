using System.Text.Json.Nodes;

namespace LocalServer.Rounds;

/// <summary>
/// The billiards table of the round service: a request <c>{"game":"billiards"}</c> is answered with one table
/// layout drawn from <c>Games/Billiards/billiards-layouts.json</c>, <c>{"game":"billiards","cue":{"x":…,"y":…},"balls":[{"id":n,"x":…,"y":…}, …]}</c>.
/// The outcome of a shot is the client's: the service only lays the table out. Without layouts every request gets
/// an error reply.
/// </summary>
public sealed class BilliardsRounds
{
    public const string Game = "billiards";

    /// <summary>The content path of the layouts, <c>{"layouts":[{"cue":{…},"balls":[…]}, …]}</c>.</summary>
    public const string LayoutsPath = "Games/Billiards/billiards-layouts.json";

    private readonly List<JsonObject> layouts;

    private BilliardsRounds(List<JsonObject> layouts) => this.layouts = layouts;

    /// <summary>The layouts read from the content, each checked: a cue position and balls with distinct positive ids.</summary>
    public IReadOnlyList<JsonObject> Layouts => layouts;

    /// <summary>Adds the layouts of <paramref name="contentRoot"/> to the service and returns the table.</summary>
    public static BilliardsRounds Register(RoundService rounds, string contentRoot)
    {
        var table = new BilliardsRounds(Read(Path.Combine(contentRoot, LayoutsPath)));
        rounds.Add(Game, table.Draw);
        return table;
    }

    private static List<JsonObject> Read(string path)
    {
        if (!File.Exists(path))
            return [];
        var list = JsonNode.Parse(File.ReadAllText(path))?["layouts"] as JsonArray ?? [];
        var read = new List<JsonObject>(list.Count);
        foreach (var node in list)
            if (node is JsonObject layout && Valid(layout))
                read.Add(layout);
        return read;
    }

    private static bool Valid(JsonObject layout)
    {
        if (!Point(layout["cue"]) || layout["balls"] is not JsonArray balls)
            return false;
        var seen = new HashSet<int>();
        foreach (var ball in balls)
            if (ball is not JsonObject b || !Point(b) || b["id"] is not JsonValue id || !id.TryGetValue(out int n) || n <= 0 || !seen.Add(n))
                return false;
        return true;
    }

    private static bool Point(JsonNode? node) =>
        node is JsonObject p && p["x"] is JsonValue x && x.TryGetValue(out double _) && p["y"] is JsonValue y && y.TryGetValue(out double _);

    private JsonObject Draw(JsonObject request, Random random)
    {
        if (layouts.Count == 0)
            return new JsonObject { ["game"] = Game, ["error"] = $"no layouts for the game \"{Game}\"" };
        var layout = layouts[random.Next(layouts.Count)];
        return new JsonObject { ["game"] = Game, ["cue"] = layout["cue"]!.DeepClone(), ["balls"] = layout["balls"]!.DeepClone() };
    }
}
