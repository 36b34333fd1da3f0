using Client.Games.Physics;

namespace Client.Tests.Games.Physics;

/// <summary>
/// The golden trace of the fixture billiards table: a break and three seeded shots, each after the previous one
/// finished, hashed over every ball body's state after each world step and the events' payloads. It must give the
/// stored value in a fresh process, after the table was destroyed and built again, and after a plinko board ran.
/// </summary>
[Collection(MiniGameWorldCollection.Name)]
public class BilliardTraceTests
{
    public const ulong Seed = 0x5EED_9113_0000_0001UL;
    public const string Golden = "83F0DD40C618DA902899911DD5334F0BA19000807B19FF98997E7E4817CAA1CE";

    /// <summary>The argument that makes the test assembly's entry point write the trace.</summary>
    public const string Argument = "--billiard-trace";

    internal static string FreshTrace()
    {
        using var scene = new BilliardScene();
        return scene.Trace(Seed);
    }

    [Fact]
    public void TheTraceIsTheStoredOneAfterTheTableWasBuiltAgainAndAfterAPlinkoRun()
    {
        var events = new List<BilliardEvent>();
        using (var scene = new BilliardScene())
        {
            Assert.Equal(Golden, scene.Trace(Seed, events));
            Assert.Empty(scene.Errors);
        }
        Assert.Equal(4, events.Count(e => e.Id == BilliardTexts.MoveFinishEvent));
        using (var scene = new BilliardScene())
            Assert.Equal(Golden, scene.Trace(Seed));
        using (var plinko = new PlinkoScene())
            plinko.Trace(PlinkoTraceTests.Seed, 300);
        using (var scene = new BilliardScene())
            Assert.Equal(Golden, scene.Trace(Seed));
        Assert.Empty(MiniGamePhysicsWorld.Instance.GetSpace().Entities);
        Assert.False(MiniGamePhysicsConstants.SphereTangency);
    }

    [Fact]
    public async Task AFreshProcessGivesTheStoredTrace() =>
        Assert.Equal(Golden, await global::Physics.Tests.FreshProcess.ReportAsync(typeof(BilliardTraceTests).Assembly, Argument));
}
