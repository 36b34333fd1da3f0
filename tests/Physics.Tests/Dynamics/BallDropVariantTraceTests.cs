using Physics.Tests.CollisionTests;
using Qor_EnginePhysics;
using Qor_EngineUtilities;

namespace Physics.Tests.Dynamics;

/// <summary>
/// More boards traced with contact constraints acting, each against its stored hash: the balls in one group that
/// never pairs, four hundred balls, and balls moved off the board's plane so that their contacts are not planar.
/// They change the process-wide bounce threshold, so they run apart.
/// </summary>
[Collection(CollisionToleranceCollection.Name)]
public class BallDropVariantTraceTests
{
    private const ulong Seed = 0x5EED_B0A2_0000_0001UL;

    /// <summary>The name of the board, its stored hash, the steps traced.</summary>
    public static TheoryData<string, string, int> Boards => new()
    {
        { "balls apart", "D323184F4B61D6C81BDED95823526141C5182403422E69C5E6248635F6E011E0", 600 },
        { "400 balls", "3CA44B8A38149F67926B9B3E463A7F7F390C008287E6D80D1F984A1032250163", 300 },
        { "off the plane", "516B91A89DD6D13CEBA471BC607C7FF319C6BB226735E230990FCEF59D63281C", 600 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void TheBoardGivesItsStoredTrace(string board, string hash, int steps) => Assert.Equal(hash, Trace(board, steps));

    /// <summary>
    /// The solver runs the contact constraints' passes on their rows copied side by side only while every running
    /// item is a pair's contact constraint. A quiet constraint on every tenth ball, which applies nothing and
    /// stops after its first low iterations, makes the items run their own passes on every step it runs: the bits
    /// must be those of the board without it, on the plane and off it.
    /// </summary>
    [Theory]
    [InlineData("colliding")]
    [InlineData("off the plane")]
    public void TheContactPassesGiveTheSameBitsWhereTheItemsRunTheirOwn(string board)
    {
        Assert.Equal(Trace(board, 300), Trace(board, 300, quietItems: true));
    }

    /// <summary>Builds the named board in a fresh space and traces it over <paramref name="steps"/> steps.</summary>
    internal static string Trace(string board, int steps, bool quietItems = false)
    {
        using IDisposable settings = BallDropBoard.WorldSettings();
        Space space = BallDropBoard.CreateSpace();
        List<Entity> balls = board switch
        {
            "balls apart" => BallDropBoard.Build(space, Seed, ballsCollide: false),
            "400 balls" => BallDropBoard.Build(space, Seed, ballsCollide: true, ballRows: 40),
            "colliding" => BallDropBoard.Build(space, Seed, ballsCollide: true),
            _ => OffThePlane(space),
        };
        if (quietItems)
        {
            for (int i = 0; i < balls.Count; i += 10)
                space.Add(new ScriptedConstraint(balls[i], null, _ => Fix64.Zero));
        }
        return FreeFlightScene.Trace(space, balls, steps);
    }

    /// <summary>The colliding board with each ball moved along z by a seeded raw amount within ±0.05.</summary>
    private static List<Entity> OffThePlane(Space space)
    {
        List<Entity> balls = BallDropBoard.Build(space, Seed, ballsCollide: true);
        var random = new SplitMix64(Seed ^ 0xD0);
        foreach (Entity ball in balls)
            ball.Position += new Vector3(0, 0, random.Signed(0, 0.05m));
        return balls;
    }
}
