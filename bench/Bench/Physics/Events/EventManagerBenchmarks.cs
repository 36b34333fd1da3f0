using BenchmarkDotNet.Attributes;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

namespace Bench.Physics.Events;

/// <summary>One step's worth of contact triggers on a ball's manager, then the deferred dispatch, as the ball games run it.</summary>
[MemoryDiagnoser]
public class EventManagerBenchmarks
{
    private const int N = 64;

    private sealed class Ball : EntityCollidable
    {
    }

    private sealed class Pair : CollidablePairHandler
    {
        private readonly Collidable a = new Ball();
        private readonly Collidable b = new Ball();

        public override Collidable CollidableA => a;

        public override Collidable CollidableB => b;

        public override int ContactCount => 0;

        public override void GetContactInformation(int index, out ContactInformation info) => info = default;
    }

    private readonly ContactEventManager<string> manager = new("ball");
    private readonly DeferredEventStage stage = new();
    private readonly Pair pair = new();
    private readonly Contact contact = new();
    private int delivered;

    [GlobalSetup]
    public void Setup()
    {
        stage.AddEventSource(manager);
        manager.ContactCreated += (sender, other, p, c) => delivered++;
        manager.CollisionEnded += (sender, other, p) => delivered++;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int TriggerAndDispatch()
    {
        for (int i = 0; i < N; i++)
        {
            manager.NotifyContactCreated(pair.CollidableB, pair, contact);
            manager.NotifyPairTouched(pair.CollidableB, pair);
            manager.NotifyCollisionEnded(pair.CollidableB, pair);
        }
        stage.Update();
        return delivered;
    }
}
