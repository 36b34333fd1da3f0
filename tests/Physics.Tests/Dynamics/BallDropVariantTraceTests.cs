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

    /// <summary>
    /// A quiet constraint added once the board is running lies after every contact constraint in the solver's list,
    /// so that each step the contact constraints are first prepared for the passes on their rows side by side, then
    /// take their rows back and run their own passes. After each step every contact row must show what the
    /// same board solved side by side throughout shows: its impulse, its update's values, its flags and counters,
    /// with the bodies' bits; on the plane, where the rows run in lanes, and off it.
    /// </summary>
    [Theory]
    [InlineData("colliding")]
    [InlineData("off the plane")]
    public void ContactRowsTakenBackBeforeTheirOwnPassesShowWhatThePackedPassesShow(string board)
    {
        using IDisposable settings = BallDropBoard.WorldSettings();
        (Space packed, List<Entity> packedBalls) = Build(board);
        (Space own, List<Entity> ownBalls) = Build(board);
        for (int step = 0; step < 90; step++)
        {
            packed.Update();
            own.Update();
        }
        own.Add(new ScriptedConstraint(ownBalls[0], null, _ => Fix64.Zero));
        for (int step = 0; step < 30; step++)
        {
            packed.Update();
            own.Update();
            List<string> expected = Rows(packed, packedBalls);
            Assert.True(expected.Count > 100, "the board has its contacts");
            Assert.Equal(expected, Rows(own, ownBalls));
        }
    }

    private static (Space Space, List<Entity> Balls) Build(string board)
    {
        Space space = BallDropBoard.CreateSpace();
        return (space, board == "colliding" ? BallDropBoard.Build(space, Seed, ballsCollide: true) : OffThePlane(space));
    }

    /// <summary>What outside code reads of every pair's contact constraint and its rows in use, and of the balls, as raw values.</summary>
    private static List<string> Rows(Space space, List<Entity> balls)
    {
        static string Raw(Vector3 v) => $"{v.X.RawValue} {v.Y.RawValue} {v.Z.RawValue}";
        static string Counters(SolverUpdateable item) =>
            $"{item.RunsInSolver} {item.SolverSettings.CurrentIterations} {item.SolverSettings.QuietIterations}";
        var rows = new List<string>();
        foreach (SolverUpdateable item in space.Solver.SolverUpdateables)
        {
            if (item is not NonConvexContactConstraint contacts)
                continue;
            rows.Add($"item {Counters(contacts)}");
            foreach (PenetrationConstraint p in contacts.PenetrationConstraints)
            {
                rows.Add($"penetration {Counters(p)} {p.AccumulatedImpulse.RawValue} {p.Softness.RawValue} {p.Bias.RawValue} "
                    + $"{p.VelocityToImpulse.RawValue} {Raw(p.LinearA)} {Raw(p.AngularA)} {Raw(p.AngularB)} {Raw(p.OffsetA)} "
                    + $"{Raw(p.OffsetB)} {p.EntityADynamic} {p.EntityBDynamic} {p.RelativeVelocity().RawValue}");
            }
            foreach (PointFrictionConstraint f in contacts.FrictionConstraints)
            {
                rows.Add($"friction {Counters(f)} {f.AccumulatedImpulse.RawValue} {f.FrictionCoefficient.RawValue} "
                    + $"{Raw(f.Direction)} {f.VelocityToImpulse.RawValue} {f.EntityADynamic} {f.EntityBDynamic} {f.RelativeVelocity().RawValue}");
            }
        }
        foreach (Entity ball in balls)
            rows.Add($"ball {Raw(ball.Position)} {Raw(ball.LinearVelocity)} {Raw(ball.AngularVelocity)}");
        return rows;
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
