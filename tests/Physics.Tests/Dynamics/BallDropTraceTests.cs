using Physics.Tests.CollisionTests;
using Qor_EnginePhysics;
using Qor_EngineUtilities;

namespace Physics.Tests.Dynamics;

/// <summary>
/// The ball-drop board (balls colliding with one another) and a single ball dropped on a slab, traced with
/// contact constraints acting: each must give its stored hash in a fresh space, in a space emptied and built
/// again, after another scene ran in the process, and in a fresh process. They change the process-wide bounce
/// threshold, so they run apart.
/// </summary>
[Collection(CollisionToleranceCollection.Name)]
public class BallDropTraceTests
{
    private const ulong Seed = 0x5EED_B0A2_0000_0001UL;
    private const ulong OtherSeed = 0x5EED_B0A2_0000_0002UL;
    internal const int BoardSteps = 600;
    private const int DropSteps = 300;
    internal const string BoardHash = "82A1FB4A3B1819C033DCC0AEAC6E0155C8DC4404231035E22DFF84597B94A0F3";
    private const string DropHash = "341D955D34F55488F07ECD62C13CE943CF5DB9104A3940591583B08ADF8D7022";

    /// <summary>The argument that makes the test assembly's entry point write both hashes.</summary>
    public const string Argument = "--ball-drop-trace";

    /// <summary>The board's hash and the drop's hash, one a line, as a fresh process writes them.</summary>
    internal static string FreshHashes() => BoardTrace() + "\n" + DropTrace() + "\n";

    /// <summary>The argument that makes the entry point run the other boards first, then write both hashes.</summary>
    public const string AfterOtherBoardsArgument = "--ball-drop-trace-after-other-boards";

    /// <summary>
    /// Both hashes after the other boards ran in this process, in the order of their own tests: their pairs and
    /// their solver items go back to the pools, and the board and the drop are served from what they left.
    /// </summary>
    internal static string HashesAfterOtherBoards()
    {
        BallDropVariantTraceTests.Trace("balls apart", 600);
        BallDropVariantTraceTests.Trace("400 balls", 300);
        BallDropVariantTraceTests.Trace("off the plane", 600);
        return FreshHashes();
    }

    internal static string BoardTrace()
    {
        using IDisposable settings = BallDropBoard.WorldSettings();
        Space space = BallDropBoard.CreateSpace();
        return Trace(space, BallDropBoard.Build(space, Seed, ballsCollide: true), BoardSteps);
    }

    internal static string DropTrace()
    {
        using IDisposable settings = BallDropBoard.WorldSettings();
        Space space = BallDropBoard.CreateSpace();
        return Trace(space, BuildDrop(space), DropSteps);
    }

    /// <summary>A ball of radius 0.5 and mass 1 above a kinematic 10 × 1 × 10 slab, both of bounciness 0.5.</summary>
    private static List<Entity> BuildDrop(Space space)
    {
        var slab = new BoxEntity(10, 1, 10);
        slab.Material!.SetBounciness(0.5m);
        var ball = new SphereEntity(new Vector3(0, 5, 0), 0.5m, 1);
        ball.Material!.SetBounciness(0.5m);
        space.Add(slab);
        space.Add(ball);
        return [ball];
    }

    private static string Trace(Space space, IReadOnlyList<Entity> bodies, int steps) => FreeFlightScene.Trace(space, bodies, steps);

    [Fact]
    public void AFreshSpaceGivesTheStoredTraces()
    {
        Assert.Equal(BoardHash, BoardTrace());
        Assert.Equal(DropHash, DropTrace());
    }

    [Fact]
    public void ASpaceEmptiedAndBuiltAgainGivesTheStoredTraces()
    {
        using IDisposable settings = BallDropBoard.WorldSettings();
        Space space = BallDropBoard.CreateSpace();
        BallDropBoard.Build(space, OtherSeed, ballsCollide: true);
        for (int i = 0; i < 200; i++)
            space.Update();
        Empty(space);
        Assert.Equal(BoardHash, Trace(space, BallDropBoard.Build(space, Seed, ballsCollide: true), BoardSteps));
        Empty(space);
        Assert.Equal(DropHash, Trace(space, BuildDrop(space), DropSteps));
    }

    [Fact]
    public void AnotherSceneRunBeforeChangesNothing()
    {
        using (BallDropBoard.WorldSettings())
        {
            Space other = BallDropBoard.CreateSpace();
            Trace(other, BallDropBoard.Build(other, OtherSeed, ballsCollide: false), 300);
        }
        Space free = FreeFlightScene.CreateSpace();
        FreeFlightScene.Trace(free, FreeFlightScene.Build(free, OtherSeed), 50);
        Assert.Equal(BoardHash, BoardTrace());
        Assert.Equal(DropHash, DropTrace());
    }

    /// <summary>The same hashes from a fresh process, where no other scene has filled the pools first.</summary>
    [Fact]
    public async Task AFreshProcessGivesTheStoredTraces()
    {
        Assert.Equal(BoardHash + "\n" + DropHash + "\n", await FreshProcess.ReportAsync(typeof(BallDropTraceTests).Assembly, Argument));
    }

    /// <summary>
    /// The same hashes from fresh processes whose runtime compiles otherwise: without vector instructions (the
    /// solver's lanes give way to one constraint at a time), without the wide ones, and fully optimized from the
    /// first call.
    /// </summary>
    [Theory]
    [InlineData("DOTNET_EnableHWIntrinsic=0")]
    [InlineData("DOTNET_EnableAVX2=0")]
    [InlineData("DOTNET_TieredCompilation=0")]
    public async Task AFreshProcessCompiledOtherwiseGivesTheStoredTraces(string setting)
    {
        Assert.Equal(BoardHash + "\n" + DropHash + "\n", await FreshProcess.ReportAsync(typeof(BallDropTraceTests).Assembly, Argument, setting));
    }

    /// <summary>
    /// The same hashes from a fresh process that runs the other boards first: which pooled pair, constraint or
    /// island connection serves a pair must never change a bit.
    /// </summary>
    [Fact]
    public async Task TheOtherBoardsRunFirstInAFreshProcessChangeNothing()
    {
        Assert.Equal(BoardHash + "\n" + DropHash + "\n", await FreshProcess.ReportAsync(typeof(BallDropTraceTests).Assembly, AfterOtherBoardsArgument));
    }

    [Fact]
    public void ThePegsSpreadTheBallsAndTheFloorAndPanesHoldMostOfThem()
    {
        using IDisposable settings = BallDropBoard.WorldSettings();
        Space space = BallDropBoard.CreateSpace();
        List<Entity> balls = BallDropBoard.Build(space, Seed, ballsCollide: true);
        for (int i = 0; i < BoardSteps; i++)
            space.Update();
        // Discrete balls faster than about 70 per second can pass through the floor, which is 1 thick; the rest
        // lie on it, on one another or on pegs, between the walls and the panes.
        List<Entity> held = balls.Where(b => b.Position.Y > Fix64.Zero).ToList();
        Assert.True(held.Count >= 80, $"{held.Count} balls held");
        Assert.All(held, b => Assert.InRange((decimal)b.Position.X, -7.85m, 7.85m));
        Assert.All(balls, b => Assert.InRange((decimal)b.Position.Z, -0.25m, 0.25m));
        Assert.True(held.Count(b => b.Position.Y < 0.3m) >= 20, "few balls reached the floor");
        Assert.Contains(held, b => Fix64.Abs(b.Position.X - Fix64.Round(b.Position.X)) > 0.2m);
    }

    [Fact]
    public void TheDroppedBallBouncesAndSettlesOnTheSlab()
    {
        using IDisposable settings = BallDropBoard.WorldSettings();
        Space space = BallDropBoard.CreateSpace();
        Entity ball = BuildDrop(space)[0];
        bool rose = false;
        Fix64 previousY = ball.Position.Y;
        for (int i = 0; i < DropSteps; i++)
        {
            space.Update();
            if (ball.LinearVelocity.Y > Fix64.Zero && ball.Position.Y < 2)
                rose = true;
            previousY = ball.Position.Y;
        }
        Assert.True(rose, "the ball never bounced");
        Assert.InRange((decimal)previousY, 0.95m, 1.05m);
    }

    /// <summary>Removes every body, then steps once so that the narrow phase lets their pairs go.</summary>
    private static void Empty(Space space)
    {
        foreach (Entity body in space.Entities.ToList())
            space.Remove(body);
        space.Update();
        Assert.Empty(space.Entities);
        Assert.Empty(space.NarrowPhase.Pairs);
        Assert.Empty(space.Solver.SolverUpdateables);
    }
}
