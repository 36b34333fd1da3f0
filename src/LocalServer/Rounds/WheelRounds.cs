using System.Text.Json.Nodes;

namespace LocalServer.Rounds;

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
