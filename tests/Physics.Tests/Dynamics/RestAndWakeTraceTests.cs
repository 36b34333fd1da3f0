using Physics.Tests.CollisionTests;
using Qor_EnginePhysics;

namespace Physics.Tests.Dynamics;

/// <summary>
/// The rest-and-wake scene's trace, activity included, must give the stored hash in a fresh space, in a space
/// emptied and built again, and after another scene ran in the process. It reads the process-wide settings,
/// so it runs apart.
/// </summary>
[Collection(CollisionToleranceCollection.Name)]
public class RestAndWakeTraceTests
{
    private const ulong Seed = 0x5EED_2E57_0000_0001UL;
    private const ulong OtherSeed = 0x5EED_2E57_0000_0002UL;
    private const int Steps = 600;
    private const string StoredHash = "BDD0BED9F82ECE63309FBDBC29A95D305711CEF6D8A449126B18DCE4F32983B1";

    private static Space CreateSpace() => FreeFlightScene.CreateSpace();

    [Fact]
    public void AFreshSpaceGivesTheStoredTrace()
    {
        Space space = CreateSpace();
        Assert.Equal(StoredHash, RestAndWakeScene.Build(space, Seed).Trace(Steps));
    }

    [Fact]
    public void ASpaceEmptiedAndBuiltAgainGivesTheStoredTrace()
    {
        Space space = CreateSpace();
        RestAndWakeScene first = RestAndWakeScene.Build(space, Seed);
        first.Trace(400);
        first.Clear();
        Assert.Empty(space.Entities);
        Assert.Empty(space.DeactivationManager.Islands);
        Assert.Equal(StoredHash, RestAndWakeScene.Build(space, Seed).Trace(Steps));
    }

    [Fact]
    public void AnotherSceneRunBeforeChangesNothing()
    {
        Space other = CreateSpace();
        RestAndWakeScene.Build(other, OtherSeed).Trace(Steps);
        Space space = CreateSpace();
        Assert.Equal(StoredHash, RestAndWakeScene.Build(space, Seed).Trace(Steps));
    }

    [Fact]
    public void TheBodiesComeToRestSleepAndWake()
    {
        Space space = CreateSpace();
        RestAndWakeScene scene = RestAndWakeScene.Build(space, Seed);
        IReadOnlyList<Entity> bodies = scene.Bodies;
        int firstSleep = -1;
        int mostAsleep = 0;
        var wokenAgain = new HashSet<Entity>();
        var asleep = new HashSet<Entity>();
        scene.Trace(Steps, step =>
        {
            Assert.Empty(space.NarrowPhase.Pairs);
            int sleeping = 0;
            foreach (Entity body in bodies.Where(b => b.IsDynamic))
            {
                if (!body.IsActive)
                {
                    sleeping++;
                    asleep.Add(body);
                }
                else if (asleep.Contains(body))
                {
                    wokenAgain.Add(body);
                }
            }
            if (sleeping > 0 && firstSleep < 0)
                firstSleep = step;
            mostAsleep = System.Math.Max(mostAsleep, sleeping);
        });
        Assert.Equal(RestAndWakeScene.BodyCount, bodies.Count);
        Assert.True(firstSleep is >= 60 and <= 400, $"first sleep at {firstSleep}, at most {mostAsleep} asleep, {scene.Wakes} wakes, {wokenAgain.Count} woken again");
        // Every lone body sleeps at some point; the chains of the moving kinematic bodies never do.
        int loneAsleep = bodies.Take(RestAndWakeScene.LoneCount).Count(asleep.Contains);
        Assert.True(loneAsleep == RestAndWakeScene.LoneCount, $"{loneAsleep} lone bodies slept");
        // The chains of the moving kinematic bodies (0 and 4) never sleep; the others do.
        for (int chain = 0; chain < RestAndWakeScene.ChainCount; chain++)
        {
            bool slept = asleep.Contains(bodies[RestAndWakeScene.LoneCount + (chain * 3) + 1]);
            Assert.True(slept == (chain is not 0 and not 4), $"chain {chain} slept: {slept}");
        }
        Assert.True(mostAsleep >= RestAndWakeScene.LoneCount, $"at most {mostAsleep} asleep");
        Assert.True(scene.Wakes >= 6, $"{scene.Wakes} wakes");
        Assert.NotEmpty(wokenAgain);
    }
}
