using Client.Games.Physics;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Games.Physics;

/// <summary>
/// The golden trace of the fixture drop-ball board: the 20 launches of its launch file in one batch at 10 world
/// steps an engine physics step, hashed after every world step, then the kept results. It must give the stored
/// value in a fresh process, after the board was built again, and after other boards ran in the same process.
/// </summary>
[Collection(MiniGameWorldCollection.Name)]
public class DropBallTraceTests
{
    public const string Golden = "9D692695E28A3AAB71CD87C4E13F97D4095D8941D7606E78EBEBFD3FECD532AE";
    public const string Argument = "--dropball-trace";

    internal static string FreshTrace()
    {
        using var scene = new DropBallScene();
        return scene.Trace();
    }

    [Fact]
    public async Task AFreshProcessGivesTheStoredTrace() =>
        Assert.Equal(Golden, await global::Physics.Tests.FreshProcess.ReportAsync(typeof(DropBallTraceTests).Assembly, Argument));

    [Fact]
    public void TheTraceIsTheStoredOneAfterTheBoardWasBuiltAgainAndAfterOtherBoardsRan()
    {
        var kept = new List<DropBallTestResult>();
        using (var scene = new DropBallScene())
        {
            Assert.Equal(Golden, scene.Trace(kept: kept));
            Assert.Empty(scene.Errors);
            // The round service's table is this run's shot table.
            Assert.Equal(File.ReadAllText(Path.Combine(Client.Tests.UI.Core.UiScene.Fixtures, LocalServer.Rounds.DropBallRounds.TablePath)), scene.Board.LastShotTable);
            foreach (string file in scene.Board.WrittenFiles)
                File.Delete(file);
            scene.Destroy();
            scene.Build();
            Assert.Equal(Golden, scene.Trace());
        }
        Assert.True(kept.Count >= 5, $"{kept.Count} kept");
        using (var plinko = new PlinkoScene())
            plinko.Trace(PlinkoTraceTests.Seed, 300);
        using (var pinko = new PinkoScene())
            pinko.Trace(PinkoBoardTests.TraceSeed, 300);
        using (var scene = new DropBallScene())
            Assert.Equal(Golden, scene.Trace());
    }

    /// <summary>Every launch of the batch lands as it does when fired first on a board just built.</summary>
    [Fact]
    public void ALaunchOfTheBatchLandsAsItDoesFiredFirstOnAFreshBoard()
    {
        var batch = new List<DropBallTestResult>();
        List<Vector3[]> launches;
        using (var scene = new DropBallScene())
        {
            scene.Trace(kept: batch);
            launches = [.. scene.Board.launches];
        }
        Assert.Equal(20, launches.Count);
        for (int k = 0; k < launches.Count; k++)
        {
            using var scene = new DropBallScene();
            scene.Board.StartDataTest(DropBallScene.ToText([launches[k]]), 0.5f);
            scene.RunToEnd();
            var inBatch = batch.Find(r => r.testIndex == k);
            Assert.Equal(inBatch is null, scene.Board.results.Count == 0);
            if (inBatch is not null)
                Assert.Equal(inBatch.ballFinalPositions, scene.Board.results[0].ballFinalPositions);
        }
    }
}
