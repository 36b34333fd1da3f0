using System.Text.Json.Nodes;

namespace LocalServer.Rounds;

/// <summary>
/// The slot machines' round table: a request <c>{"game":"slots","reels":n,"rows":r,"theme":t}</c> (3 reels of 3 rows of
/// the classic machine, theme 1, when left out) is answered with <c>{"strips":[[…],…],"results":[[…],…]}</c>: for each
/// reel a strip of symbols to spin through and the symbols it stops on, row 1 first.
/// </summary>
/// <remarks>
/// The classic machine's long symbol, the wild, spans two rows: it stands in a strip as two <see cref="LongSymbol"/>
/// entries in a row, and in a result either in the two rows at the top, or alone in row 1 as the upper half of a wild
/// whose lower half hangs below the window (the machine puts that half in the strip just before the results). The win
/// value machine, theme 2, has numbers for symbols, which its cells show as win values.
/// </remarks>
public static class SlotsRounds
{
    public const string Game = "slots";

    /// <summary>The classic machine's plain symbols.</summary>
    public static readonly IReadOnlyList<string> Symbols = ["cherry", "bell", "bar", "seven", "star"];

    /// <summary>A part of the classic machine's two-row wild.</summary>
    public const string LongSymbol = "wild";

    /// <summary>The win value machine's symbols.</summary>
    public static readonly IReadOnlyList<string> WinValues = ["50", "200", "800", "1500", "25000", "1000000"];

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
        if (!Count(request, "theme", 1, 1, 2, out int theme))
            return new JsonObject { ["error"] = "the slot machines are themes 1 and 2" };
        var strips = new JsonArray();
        var results = new JsonArray();
        for (int r = 0; r < reels; r++)
        {
            strips.Add(theme == 2 ? Plain(WinValues, StripLength, random) : ClassicStrip(random));
            results.Add(theme == 2 ? Plain(WinValues, rows, random) : ClassicResult(rows, random));
        }
        return new JsonObject { ["strips"] = strips, ["results"] = results };
    }

    private static JsonArray Plain(IReadOnlyList<string> symbols, int count, Random random)
    {
        var list = new JsonArray();
        for (int i = 0; i < count; i++) list.Add(symbols[random.Next(symbols.Count)]);
        return list;
    }

    /// <summary>Plain symbols with a wild, both its halves, now and then.</summary>
    private static JsonArray ClassicStrip(Random random)
    {
        var strip = new JsonArray();
        while (strip.Count < StripLength)
        {
            if (strip.Count + 2 <= StripLength && random.Next(6) == 0)
            {
                strip.Add(LongSymbol);
                strip.Add(LongSymbol);
            }
            else strip.Add(Symbols[random.Next(Symbols.Count)]);
        }
        return strip;
    }

    /// <summary>Plain symbols, or a whole wild in the two top rows, or the upper half of one in row 1.</summary>
    private static JsonArray ClassicResult(int rows, Random random)
    {
        var result = Plain(Symbols, rows, random);
        if (rows < 2) return result;
        switch (random.Next(4))
        {
            case 0:
                result[rows - 2] = LongSymbol;
                result[rows - 1] = LongSymbol;
                break;
            case 1:
                result[0] = LongSymbol;
                break;
        }
        return result;
    }

    private static bool Count(JsonObject request, string name, int fallback, int min, int max, out int value)
    {
        value = fallback;
        if (request[name] is not { } given) return true;
        return given is JsonValue v && v.TryGetValue(out value) && value >= min && value <= max;
    }
}
