using BenchmarkDotNet.Attributes;
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.Constraints;
using Qor_EngineUtilities;

namespace Bench.Physics.Optional;

/// <summary>
/// One space step of 500 hinge groups, each holding a dynamic box on the world body, and 500 weld groups of
/// two dynamic boxes, all under gravity and 10 apart so that no two boxes meet. The bodies are put back to
/// their starting states before each step, so the work stays the same however long the benchmark runs.
/// </summary>
[MemoryDiagnoser]
public class JointGroupStepBenchmarks
{
    private const int GroupCount = 500;

    private Space space = null!;
    private Entity[] bodies = [];
    private MotionState[] starts = [];

    /// <summary>Bytes the thread allocated over one step after warm-up.</summary>
    public long StepAllocation { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        space = new Space();
        space.ForceUpdater.Gravity = new Vector3(0, -10, 0);
        space.StepSettings.StepDuration = 0.016m;
        bodies = new Entity[GroupCount * 3];
        starts = new MotionState[bodies.Length];
        for (int i = 0; i < GroupCount; i++)
        {
            Fix64 x = (Fix64)(i % 25) * 10, z = (Fix64)(i / 25) * 10;
            Entity hanging = Box(new Vector3(x + 1, 0, z), i * 3);
            Entity first = Box(new Vector3(x, 50, z), (i * 3) + 1);
            Entity second = Box(new Vector3(x + 1.1m, 50.2m, z), (i * 3) + 2);
            hanging.AngularVelocity = new Vector3(0, 0, 1);
            first.AngularVelocity = new Vector3(1, 0.5m, 0);
            space.Add(new HingeGroup(null, hanging, new Vector3(x, 0, z), new Vector3(0, 0, 1)));
            space.Add(new WeldGroup(first, second));
        }
        for (int i = 0; i < bodies.Length; i++)
            starts[i] = bodies[i].MotionState;
        Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step();
        StepAllocation = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private Entity Box(Vector3 position, int index)
    {
        var body = new Entity(new BoxShape(1, 1, 1), 1) { Position = position };
        space.Add(body);
        bodies[index] = body;
        return body;
    }

    [Benchmark]
    public void Step()
    {
        for (int i = 0; i < bodies.Length; i++)
            bodies[i].MotionState = starts[i];
        space.Update();
    }
}
