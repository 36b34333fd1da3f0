using Client.Games.Physics;

namespace Client.Tests.Games.Physics;

/// <summary>
/// The golden trace of the fixture plinko board: 40 seeded shots at seeded frames over 1500 fixed steps, hashed
/// as the physics tests hash their scenes, followed by the landings. It must give the stored value in a fresh
/// process, after the board was destroyed and built again in the same world, and after another board ran.
/// </summary>
[Collection(MiniGameWorldCollection.Name)]
public class PlinkoTraceTests
{
    public const ulong Seed = 0x5EED_9111_0000_0001UL;
    private const ulong OtherSeed = 0x5EED_9111_0000_0002UL;
    public const string Golden = "BEE9CD1216B667D4527878A76C0032C81588807ECA2A3D818401DFC4DC4182F0";

    /// <summary>The argument that makes the test assembly's entry point write the trace.</summary>
    public const string Argument = "--plinko-trace";

    internal static string FreshTrace()
    {
        using var scene = new PlinkoScene();
        return scene.Trace(Seed);
    }

    // Each board opens in an engine of its own, so that its launches and landings are stamped from the same
    // engine time; the physics world is the process's one, reused.
    [Fact]
    public void TheTraceIsTheStoredOneAfterTheBoardWasBuiltAgainAndAfterAnotherRun()
    {
        var landings = new List<Landing>();
        using (var scene = new PlinkoScene())
        {
            Assert.Equal(Golden, scene.Trace(Seed, landings: landings));
            Assert.Empty(scene.Errors);
        }
        // Most of the 40 shots land in a hole within the run.
        Assert.True(landings.Count(l => l.ResultType > 0) > 20, $"{landings.Count(l => l.ResultType > 0)} balls in holes");
        using (var scene = new PlinkoScene())
            Assert.Equal(Golden, scene.Trace(Seed));
        using (var scene = new PlinkoScene())
            scene.Trace(OtherSeed, 600);
        using (var scene = new PlinkoScene())
            Assert.Equal(Golden, scene.Trace(Seed));
        using (var pinko = new PinkoScene())
            pinko.Trace(PinkoBoardTests.TraceSeed, 600);
        using (var scene = new PlinkoScene())
            Assert.Equal(Golden, scene.Trace(Seed));
        using (var lucky = new LuckyPlinkoScene())
            lucky.Trace(LuckyPlinkoTraceTests.Seed);
        using (var drop = new DropBallScene())
            drop.Trace(3);
        using (var scene = new PlinkoScene())
            Assert.Equal(Golden, scene.Trace(Seed));
        Assert.Empty(MiniGamePhysicsWorld.Instance.GetSpace().Entities);
    }

    [Fact]
    public async Task AFreshProcessGivesTheStoredTrace() =>
        Assert.Equal(Golden, await global::Physics.Tests.FreshProcess.ReportAsync(typeof(PlinkoTraceTests).Assembly, Argument));
}

/// <summary>
/// The benchmark's scenario with 100 balls, pinned: a faster step must give the same bits. The benchmark measures
/// the run after a warm-up run on the same board, whose pool then hands out its balls in another order.
/// </summary>
[Collection(MiniGameWorldCollection.Name)]
public class PlinkoFlightScenarioTests
{
    public const string Hundred = "04BB1334B865F56F7F2B99748E7E939213F49F44235B5B5002098EF43904D296";
    public const string HundredAfterWarmUp = "83836A809E8279DE07F3773FE4337897AAFBFF4ECD6D8CF12D532CA6135143CD";

    [Fact]
    public void TheHundredBallScenarioGivesTheStoredTraces()
    {
        using var scene = new PlinkoScene();
        Assert.Equal(Hundred, PlinkoFlightScenario.Run(scene.Board, scene.Bridges, 100, _ => scene.Host.RunFrame()));
        Assert.Equal(PlinkoBallManager.CacheBallCount, scene.Board.BallPool.Count);
        Assert.Equal(HundredAfterWarmUp, PlinkoFlightScenario.Run(scene.Board, scene.Bridges, 100, _ => scene.Host.RunFrame()));
    }
}
