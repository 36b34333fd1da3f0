using System.Text.Json.Nodes;

namespace LocalServer.Rounds;

/// <summary>
/// The cockfight's round table: a request <c>{"game":"cockfight"}</c>, or <c>{"game":"cockfight","fight":k}</c> for
/// fight k of the table, is answered with <c>{"ids":[a,b],"seed":s,"hp":[h1,h2],"fight":{"result":r,"endTime":t,
/// "hits":[{"attackId":…,"attackPlace":…,"damage":…},…]}}</c>: the two fighters, the seed of the replay, their hit points
/// and the fight, drawn from the table <c>Games/Cockfight/cockfight-fights.json</c> (knock-outs, result 1 or 2 for the first or
/// second fighter, and fights to the end time, result 3).
/// </summary>
public sealed class CockfightRounds
{
    public const string Game = "cockfight";

    public const string TablePath = "Games/Cockfight/cockfight-fights.json";

    private readonly JsonArray fights;

    private CockfightRounds(JsonArray fights) => this.fights = fights;

    /// <summary>The fights of the table.</summary>
    public int Count => fights.Count;

    public static CockfightRounds? Register(RoundService rounds, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(rounds);
        ArgumentNullException.ThrowIfNull(contentRoot);
        string path = Path.Combine(contentRoot, TablePath);
        var table = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path))?["fights"] as JsonArray : null;
        var service = new CockfightRounds(table ?? []);
        rounds.Add(Game, service.Draw);
        return service;
    }

    internal JsonObject Draw(JsonObject request, Random random)
    {
        if (fights.Count == 0) return new JsonObject { ["error"] = "the cockfight has no fights" };
        int index;
        if (request["fight"] is { } given)
        {
            if (given is not JsonValue v || !v.TryGetValue(out index) || index < 0 || index >= fights.Count)
                return new JsonObject { ["error"] = $"the cockfight has fights 0 to {fights.Count - 1}" };
        }
        else
        {
            index = random.Next(fights.Count);
        }
        var fight = fights[index]!.AsObject();
        return new JsonObject
        {
            ["ids"] = fight["ids"]!.DeepClone(),
            ["seed"] = random.Next(1, int.MaxValue),
            ["hp"] = fight["hp"]!.DeepClone(),
            ["fight"] = fight["fight"]!.DeepClone(),
        };
    }
}
