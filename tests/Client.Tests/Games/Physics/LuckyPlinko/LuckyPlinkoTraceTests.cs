namespace Client.Tests.Games.Physics;

/// <summary>
/// The golden trace of the fixture lucky plinko board: 10 seeded shots one after another, hashed after every
/// frame, then their results. It must give the stored value in a fresh process, after the board was built again
/// and after another board ran in the same process.
/// </summary>
[Collection(MiniGameWorldCollection.Name)]
public class LuckyPlinkoTraceTests
{
    public const ulong Seed = 0x5EED_9113_0000_0001UL;
    public const string Golden = "F2098C3275CC8280F630BF844B382D3DA6B36878D873B187758C434687594CB9";
    public const string Argument = "--lucky-trace";

    internal static string FreshTrace()
    {
        using var scene = new LuckyPlinkoScene();
        return scene.Trace(Seed);
    }

    [Fact]
    public async Task AFreshProcessGivesTheStoredTrace() =>
        Assert.Equal(Golden, await global::Physics.Tests.FreshProcess.ReportAsync(typeof(LuckyPlinkoTraceTests).Assembly, Argument));

    [Fact]
    public void TheTraceIsTheStoredOneAfterTheBoardWasBuiltAgainAndAfterAnotherBoardRan()
    {
        var results = new List<int>();
        using (var scene = new LuckyPlinkoScene())
        {
            Assert.Equal(Golden, scene.Trace(Seed, results));
            Assert.Empty(scene.Errors);
        }
        Assert.True(results.Count(r => r > 0) >= 8, string.Join(",", results));
        using (var scene = new LuckyPlinkoScene())
            Assert.Equal(Golden, scene.Trace(Seed));
        using (var pinko = new PinkoScene())
            pinko.Trace(PinkoBoardTests.TraceSeed, 300);
        using (var drop = new DropBallScene())
            drop.Trace(3);
        using (var scene = new LuckyPlinkoScene())
            Assert.Equal(Golden, scene.Trace(Seed));
    }
}
