/*
 * Tests the stock kept by PooledPairHandlerFactory: its starting size, what happens when it runs
 * out, how pairs return to it and how its size is adjusted. Count is the number of pairs waiting
 * in stock, so it falls with GetNarrowPhasePair and rises with GiveBack. TestPair is the pooled
 * class, and OtherPair exists to be handed back to a factory that does not pool it.
 */
using Physics.Tests.Events;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.Materials;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.Stages;

public class PooledPairHandlerFactoryTests
{
    /// <summary>
    /// Many members throw NotSupportedException, CleanUp among them. Assert.Throws demands the
    /// exact exception type, so if GiveBack called one of these before its cast, the
    /// InvalidCastException assertion would fail.
    /// </summary>
    private sealed class OtherPair : CollidablePairHandler
    {
        public override Qor_EnginePhysics.BroadPhaseEntries.Collidable CollidableA => throw new NotSupportedException();

        public override Qor_EnginePhysics.BroadPhaseEntries.Collidable CollidableB => throw new NotSupportedException();

        public override int ContactCount => 0;

        public override Entity? EntityA => null;

        public override Entity? EntityB => null;

        public override void UpdateTimeOfImpact(Collidable requester, Fix64 dt)
        {
        }

        public override void SetMaterialProperties(InteractionProperties properties)
        {
        }

        public override void GetContactInformation(int index, out ContactInformation info) => throw new NotSupportedException();

        public override void UpdateMaterialProperties(Qor_EnginePhysics.Materials.Material? materialA, Qor_EnginePhysics.Materials.Material? materialB) => throw new NotSupportedException();

        public override void UpdateCollision(Qor_EngineUtilities.Fix64 dt) => throw new NotSupportedException();

        public override void Initialize(Qor_EnginePhysics.BroadPhaseEntries.BroadPhaseEntry entryA, Qor_EnginePhysics.BroadPhaseEntries.BroadPhaseEntry entryB) => throw new NotSupportedException();

        public override void OnAddedToNarrowPhase() => throw new NotSupportedException();

        public override void CleanUp() => throw new NotSupportedException();
    }

    [Fact]
    public void ANewFactoryHoldsTenAndCreatesTheEleventh()
    {
        var factory = new PooledPairHandlerFactory<TestPair>();
        Assert.Equal(10, factory.Count);
        // ToList runs the lazy query once, here. Without it no pair would be drawn before Count is
        // read, and each later enumeration would draw eleven more.
        var pairs = Enumerable.Range(0, 11).Select(_ => factory.GetNarrowPhasePair()).ToList();
        Assert.Equal(0, factory.Count);
        Assert.Equal(11, pairs.Distinct().Count());
        Assert.All(pairs, pair => Assert.True(pair.NeedsUpdate));
    }

    [Fact]
    public void WithoutOnDemandConstructionAnEmptyStockRefuses()
    {
        // The initializer runs after the constructor, so the ten starting pairs are already in
        // stock; the flag only affects the eleventh request.
        var factory = new PooledPairHandlerFactory<TestPair> { AllowOnDemandConstruction = false };
        for (int i = 0; i < 10; i++)
            factory.GetNarrowPhasePair();
        Assert.Throws<InvalidOperationException>(() => factory.GetNarrowPhasePair());
        Assert.Equal(0, factory.Count);
    }

    [Fact]
    public void GiveBackDetachesThePairAndRefusesAnotherClass()
    {
        var factory = new PooledPairHandlerFactory<TestPair>();
        var pair = factory.GetNarrowPhasePair();
        // Attached by hand, so that the null found after GiveBack proves that the factory cleared
        // it.
        pair.NarrowPhase = new NarrowPhase(new Qor_EnginePhysics.StepSettings());
        factory.GiveBack(pair);
        Assert.Null(pair.NarrowPhase);
        Assert.Equal(10, factory.Count);

        var narrowPhase = new NarrowPhase(new Qor_EnginePhysics.StepSettings());
        var stranger = new OtherPair { NarrowPhase = narrowPhase };
        Assert.Throws<InvalidCastException>(() => factory.GiveBack(stranger));
        // The pair is detached before the cast fails, so even a refused pair loses its narrow
        // phase, while the stock stays at ten.
        Assert.Null(stranger.NarrowPhase);
        Assert.Equal(10, factory.Count);
    }

    [Fact]
    public void EnsureAndTrimMoveTheStockOnlyInTheirDirection()
    {
        var factory = new PooledPairHandlerFactory<TestPair>();
        factory.EnsureCount(20);
        Assert.Equal(20, factory.Count);
        factory.TrimCount(5);
        Assert.Equal(5, factory.Count);
        // With five in stock, trimming to 8 must not add pairs and ensuring 3 must not drop any.
        factory.TrimCount(8);
        factory.EnsureCount(3);
        Assert.Equal(5, factory.Count);
        factory.Clear();
        Assert.Equal(0, factory.Count);
    }
}
