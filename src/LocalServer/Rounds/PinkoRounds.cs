namespace LocalServer.Rounds;

/// <summary>
/// The pinko table of the round service, answered as the plinko table is: shots drawn from the pinko board's shot
/// table <c>Games/Pinko/pinko-shots.json</c>, with the same fault switches.
/// </summary>
public static class PinkoRounds
{
    public const string Game = "pinko";

    public const string TablePath = "Games/Pinko/pinko-shots.json";

    /// <summary>The reward the stand-in pays for one of the eleven holes: more for the outer ones.</summary>
    public static int Reward(int result) => result <= 0 ? 0 : 10 + (5 * Math.Abs(6 - result));

    public static PlinkoRounds Register(RoundService rounds, string contentRoot) =>
        PlinkoRounds.Register(rounds, contentRoot, Game, TablePath, Reward);
}
