/*
 * Guards the determinism of the stepping by comparing hashes of whole runs. Each golden test
 * builds the free-flight scene from the same seed, traces it for the same number of steps and
 * expects the one stored hash; what differs is what ran before. The last test checks the
 * conditions the scene relies on.
 */
using Physics.Tests.CollisionTests;
using Qor_EnginePhysics;
using Qor_EngineUtilities;

namespace Physics.Tests.Dynamics;

/// <summary>
/// The free-flight scene's trace must give the stored hash in every process and build: the stepping is bit
/// for bit the same whatever ran before it. It reads the process-wide settings, so it runs apart.
/// </summary>
[Collection(CollisionToleranceCollection.Name)]
public class GoldenTraceTests
{
    private const ulong Seed = 0x5EED_F1A7_0000_0001UL;
    private const ulong OtherSeed = 0x5EED_F1A7_0000_0002UL;
    /// <summary>
    /// At 0.016 per step this is 4.8 units of simulated time.
    /// </summary>
    private const int Steps = 300;
    /// <summary>
    /// It depends on the seed, the step count, the order of the scene's random draws and the fields
    /// hashed, so a change to any of these calls for a new value.
    /// </summary>
    private const string StoredHash = "07EE362DB9B8EC2AAEB2DC75BE44D36C6E00B1FA0EBCB31A9A0A901B1EEE8925";

    [Fact]
    public void AFreshSpaceGivesTheStoredTrace()
    {
        Space space = FreeFlightScene.CreateSpace();
        List<Entity> bodies = FreeFlightScene.Build(space, Seed);
        Assert.Equal(StoredHash, FreeFlightScene.Trace(space, bodies, Steps));
    }

    [Fact]
    public void ASpaceEmptiedAndBuiltAgainGivesTheStoredTrace()
    {
        Space space = FreeFlightScene.CreateSpace();
        List<Entity> first = FreeFlightScene.Build(space, Seed);
        FreeFlightScene.Trace(space, first, 20);
        // Walks the test's own list, since removal changes the space's collection.
        foreach (Entity body in first)
            space.Remove(body);
        Assert.Empty(space.Entities);
        // The new bodies have higher instance ids than the first ones, so the trace must not
        // depend on ids.
        List<Entity> second = FreeFlightScene.Build(space, Seed);
        Assert.Equal(StoredHash, FreeFlightScene.Trace(space, second, Steps));
    }

    /// <summary>
    /// The other run uses a space of its own, so only state shared across the process could carry
    /// over.
    /// </summary>
    [Fact]
    public void AnotherSceneRunBeforeChangesNothing()
    {
        Space other = FreeFlightScene.CreateSpace();
        FreeFlightScene.Trace(other, FreeFlightScene.Build(other, OtherSeed), Steps);
        Space space = FreeFlightScene.CreateSpace();
        Assert.Equal(StoredHash, FreeFlightScene.Trace(space, FreeFlightScene.Build(space, Seed), Steps));
    }

    [Fact]
    public void TheSceneStaysApartAndAwake()
    {
        Space space = FreeFlightScene.CreateSpace();
        List<Entity> bodies = FreeFlightScene.Build(space, Seed);
        // Four times the squared limit means a combined speed above twice the limit, well clear of
        // sleep.
        Fix64 sleepSpeedSquared = space.DeactivationManager.SleepSpeedLimitSquared;
        for (int step = 0; step < Steps; step++)
        {
            space.Update();
            Assert.Empty(space.NarrowPhase.Pairs);
            foreach (Entity body in bodies)
                Assert.True(body.LinearVelocity.LengthSquared() + body.AngularVelocity.LengthSquared() > sleepSpeedSquared * 4);
        }
        Assert.Equal(48, bodies.Count(b => b.IsDynamic));
        // The builder stops at 16, although 32 of the 64 indices would qualify. Continuous bodies
        // are the multiples of three from 0 to 63, which makes 22.
        Assert.Equal(16, bodies.Count(b => b.PersonalGravity is not null));
        Assert.Equal(22, bodies.Count(b => b.PositionUpdateMode == PositionUpdateMode.Continuous));
        Assert.Contains(bodies, b => b.PositionUpdateMode == PositionUpdateMode.Passive);
    }
}
