using System.Text.Json.Nodes;

namespace LocalServer.Rounds;

/// <summary>
/// The colour cube's round table: a request <c>{"game":"colorcube","layout":n}</c> (n is 3 or 6 cubes; 6 when it is
/// left out) is answered with <c>{"layout":n,"colors":[…]}</c>, one colour name of the cube model per cube, drawn
/// uniformly and independently.
/// </summary>
public static class ColorCubeRounds
{
    public const string Game = "colorcube";

    /// <summary>The colours of the cube model, as the client names them.</summary>
    public static readonly IReadOnlyList<string> Colors = ["red", "yellow", "green", "blue", "white", "pink"];

    public static void Register(RoundService rounds, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(rounds);
        rounds.Add(Game, Draw);
    }

    internal static JsonObject Draw(JsonObject request, Random random)
    {
        int layout = 6;
        if (request["layout"] is { } given)
        {
            if (given is not JsonValue value || !value.TryGetValue(out layout) || (layout != 3 && layout != 6))
                return new JsonObject { ["error"] = $"the colour cube has no layout {given.ToJsonString()}; it has 3 and 6" };
        }
        var colors = new JsonArray();
        for (int i = 0; i < layout; i++) colors.Add(Colors[random.Next(Colors.Count)]);
        return new JsonObject { ["layout"] = layout, ["colors"] = colors };
    }
}
