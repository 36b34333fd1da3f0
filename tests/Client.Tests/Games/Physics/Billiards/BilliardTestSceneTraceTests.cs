using System.Security.Cryptography;
using System.Text;
using Client.Games.Physics;
using Physics.Tests.Dynamics;

namespace Client.Tests.Games.Physics;

/// <summary>
/// The golden trace of the billiards tuning scene: its default tool values, a tap aim at the rack's apex ball,
/// spin 0.75 and a bar released at 0.6. Every ball body's state after each world step and the move-finished
/// payload are hashed; the hash must be the stored one in a fresh process, after the scene was closed and opened
/// again, and after a plinko board ran.
/// </summary>
[Collection(MiniGameWorldCollection.Name)]
public class BilliardTestSceneTraceTests
{
    public const string Golden = "7791F0BAABEE30C498BD922B9D160CE013EB17DBCD807695D2049CDCA9E4D884";

    /// <summary>The argument that makes the test assembly's entry point write the trace.</summary>
    public const string Argument = "--billiard-test-scene-trace";

    internal static string Trace(BilliardToolScene<BilliardTestScene> scene)
    {
        var t = scene.Tool;
        var bodies = new[] { scene.Cue.entity!.Body! }.Concat(t.ballItemList.Select(b => b.entity!.Body!)).ToList();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        scene.Finished.Clear();
        t.UpdateAim(t.ballItemList[0].Transform.LocalPosition, true);
        t.forcePosOffsetProgress!.value = 0.75f;
        t.forceDragStartY = 0f;
        t.ChargeTo(-0.6f * BilliardAimScene.ForceBarLength);
        t.OnForceDragEnd();
        if (!scene.RunShot(afterFrame: () =>
        {
            foreach (var body in bodies)
                FreeFlightScene.AppendState(hash, body);
        }))
            throw new InvalidOperationException("the shot did not finish");
        foreach (string payload in scene.Finished)
            hash.AppendData(Encoding.UTF8.GetBytes(payload));
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    internal static string FreshTrace()
    {
        using var scene = new BilliardToolScene<BilliardTestScene>();
        return Trace(scene);
    }

    [Fact]
    public void TheTraceIsTheStoredOneAfterTheSceneWasOpenedAgainAndAfterAPlinkoRun()
    {
        using (var scene = new BilliardToolScene<BilliardTestScene>())
        {
            Assert.Equal(Golden, Trace(scene));
            Assert.Single(scene.Finished);
            Assert.Empty(scene.Errors);
            scene.Close();
            scene.Open();
            Assert.Equal(Golden, Trace(scene));
        }
        using (var plinko = new PlinkoScene())
            plinko.Trace(PlinkoTraceTests.Seed, 300);
        Assert.Equal(Golden, FreshTrace());
        Assert.Empty(MiniGamePhysicsWorld.Instance.GetSpace().Entities);
    }

    [Fact]
    public async Task AFreshProcessGivesTheStoredTrace() =>
        Assert.Equal(Golden, await global::Physics.Tests.FreshProcess.ReportAsync(typeof(BilliardTestSceneTraceTests).Assembly, Argument));
}
