using System.Text.Json.Nodes;

namespace LocalServer.Rounds;

/// <summary>
/// The slot machine's round table: a request <c>{"game":"slots","reels":n,"rows":r}</c> (3 reels of 3 rows when left
/// out) is answered with <c>{"strips":[[…],…],"results":[[…],…]}</c>: for each reel a strip of symbols to spin through
/// and the symbols it stops on, row 1 first.
/// </summary>
public static class SlotsRounds
{
    public const string Game = "slots";

    /// <summary>The sample machine's symbols.</summary>
    public static readonly IReadOnlyList<string> Symbols = ["cherry", "bell", "bar", "seven", "star"];

    public const int StripLength = 12;

    public static void Register(RoundService rounds, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(rounds);
        rounds.Add(Game, Draw);
    }

    internal static JsonObject Draw(JsonObject request, Random random)
    {
        if (!Count(request, "reels", 3, 1, 6, out int reels) || !Count(request, "rows", 3, 1, 5, out int rows))
            return new JsonObject { ["error"] = "a slot machine has 1 to 6 reels of 1 to 5 rows" };
        var strips = new JsonArray();
        var results = new JsonArray();
        for (int r = 0; r < reels; r++)
        {
            var strip = new JsonArray();
            for (int i = 0; i < StripLength; i++) strip.Add(Symbols[random.Next(Symbols.Count)]);
            strips.Add(strip);
            var result = new JsonArray();
            for (int i = 0; i < rows; i++) result.Add(Symbols[random.Next(Symbols.Count)]);
            results.Add(result);
        }
        return new JsonObject { ["strips"] = strips, ["results"] = results };
    }

    private static bool Count(JsonObject request, string name, int fallback, int min, int max, out int value)
    {
        value = fallback;
        if (request[name] is not { } given) return true;
        return given is JsonValue v && v.TryGetValue(out value) && value >= min && value <= max;
    }
}

/// <summary>The prize wheel's round table: a request <c>{"game":"wheel","segments":n}</c> (8 when left out) is answered with <c>{"segment":k}</c>, k from 0 to n − 1.</summary>
public static class WheelRounds
{
    public const string Game = "wheel";

    public static void Register(RoundService rounds, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(rounds);
        rounds.Add(Game, Draw);
    }

    internal static JsonObject Draw(JsonObject request, Random random)
    {
        int segments = 8;
        if (request["segments"] is { } given && (given is not JsonValue v || !v.TryGetValue(out segments) || segments < 2 || segments > 64))
            return new JsonObject { ["error"] = "a wheel has 2 to 64 segments" };
        return new JsonObject { ["segment"] = random.Next(segments) };
    }
}
