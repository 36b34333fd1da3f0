using BenchmarkDotNet.Attributes;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EngineUtilities;

namespace Bench.Physics.NarrowPhaseSystems;

/// <summary>
/// One steady step of the narrow-phase stage: every overlap of a fixed list (balls each over a box) already has
/// its box-sphere pair, so the step is the overlap pass, the pair updates with their events, the stale pass and
/// an empty addition. Measures the stage's own cost per pair and that it allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class NarrowPhaseBenchmarks
{
    private NarrowPhase narrowPhase = null!;

    [Params(1, 10, 100)]
    public int Pairs { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var overlaps = new PackedList<BroadPhaseOverlap>();
        narrowPhase = new NarrowPhase(new StepSettings { StepDuration = 0.016m }, overlaps) { Solver = new Solver() };
        for (int i = 0; i < Pairs; i++)
        {
            var ball = new ConvexCollidable<SphereShape>(new SphereShape(0.5m));
            var box = new ConvexCollidable<BoxShape>(new BoxShape(1, 1, 1));
            new Entity().Initialize(ball, 1);
            new Entity().Initialize(box);
            overlaps.Add(new BroadPhaseOverlap(ball, box, CollisionRule.Normal));
        }
        narrowPhase.Update();
    }

    [Benchmark]
    public void Step() => narrowPhase.Update();
}
