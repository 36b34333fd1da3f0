/*
 * Runs the golden batch of the fixture board once and writes its hash, each kept result with its
 * key and velocities, the errors and the shot table to the test output; it asserts nothing, so it
 * fails only when something in it throws.
 */
using Client.Games.Physics;
using Engine;
using Xunit.Abstractions;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Games.Physics;

[Collection(MiniGameWorldCollection.Name)]
public class DropBallBoardTests
{
    private readonly ITestOutputHelper output;

    public DropBallBoardTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Explore()
    {
        using var scene = new DropBallScene();
        var kept = new List<DropBallTestResult>();
        string trace = scene.Trace(kept: kept);
        output.WriteLine(trace);
        foreach (var r in kept)
            output.WriteLine($"{r.testIndex}: {string.Join(" ", r.ballFinalPositions)} key {DropBallShotManager.ShotKey(r.ballFinalPositions)} v {string.Join(",", r.ballVelocities)}");
        output.WriteLine($"kept {kept.Count}; errors {string.Join("|", scene.Errors)}; table {scene.Board.LastShotTable}");
    }
}
