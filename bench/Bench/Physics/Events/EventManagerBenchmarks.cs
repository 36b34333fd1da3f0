/*
 * Measures raising contact events on one manager and handing them out later in one go. The set-up
 * adds the manager to the stage and subscribes two handlers that only count. Each timed call then
 * raises 64 rounds of notifications for the same pair and has the stage dispatch them.
 */
using BenchmarkDotNet.Attributes;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.Materials;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Bench.Physics.Events;

/// <summary>One step's worth of contact triggers on a ball's manager, then the deferred dispatch, as the ball games run it.</summary>
[MemoryDiagnoser]
public class EventManagerBenchmarks
{
    private const int N = 64;

    /// <summary>
    /// Meets the abstract handler's contract with constants and empty bodies, so the notifications
    /// have a pair to carry and no collision work enters the time.
    /// </summary>
    private sealed class Pair : CollidablePairHandler
    {
        private readonly Collidable a = new ConvexCollidable<SphereShape>(new SphereShape(1));
        private readonly Collidable b = new ConvexCollidable<SphereShape>(new SphereShape(1));

        public override Collidable CollidableA => a;

        public override Collidable CollidableB => b;

        public override int ContactCount => 0;

        public override Entity? EntityA => null;

        public override Entity? EntityB => null;

        public override void UpdateTimeOfImpact(Collidable requester, Fix64 dt)
        {
        }

        public override void SetMaterialProperties(InteractionProperties properties)
        {
        }

        public override void GetContactInformation(int index, out ContactInformation info) => info = default;

        public override void UpdateMaterialProperties(Material? materialA, Material? materialB)
        {
        }

        public override void UpdateCollision(Fix64 dt)
        {
        }

        public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
        {
        }

        public override void OnAddedToNarrowPhase()
        {
        }

        public override void CleanUp()
        {
        }
    }

    private readonly ContactEventManager<string> manager = new("ball");
    private readonly DeferredEventStage stage = new();
    private readonly Pair pair = new();
    private readonly Contact contact = new();
    /// <summary>
    /// Kept across calls and not reset, so the value returned is a running total.
    /// </summary>
    private int delivered;

    [GlobalSetup]
    public void Setup()
    {
        stage.Add(manager);
        manager.ContactCreated += (sender, other, p, c) => delivered++;
        manager.CollisionEnded += (sender, other, p) => delivered++;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int TriggerAndDispatch()
    {
        for (int i = 0; i < N; i++)
        {
            manager.NotifyContactCreated(pair.CollidableB, pair, contact);
            // No handler is subscribed for touching here, so this call adds its own cost but
            // nothing to the count.
            manager.NotifyPairTouched(pair.CollidableB, pair);
            manager.NotifyCollisionEnded(pair.CollidableB, pair);
        }
        // Handlers run in this update; with one call per created and per ended notification, it
        // adds 64 × 2 = 128 to the count.
        stage.Update();
        return delivered;
    }
}
