using BenchmarkDotNet.Attributes;
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Bench.Physics.Dynamics;

/// <summary>
/// Parameterless space updates of a free-flight scene: boxes and balls 100 apart on a square grid of the x–z
/// plane, three in four dynamic and falling, the rest kinematic, a third continuous, all spinning. Each
/// invocation puts every body back where it started and runs a block of steps, so the scene never drifts
/// toward the limits of the number range however long the run. The set-up measures the thread's allocation
/// over a block after warm-up and refuses to run when a step allocates anything.
/// </summary>
[MemoryDiagnoser]
public class SpaceStepBenchmarks
{
    private const int StepsPerInvoke = 100;

    private Space space = null!;
    private Entity[] bodies = [];
    private MotionState[] starts = [];

    [Params(1, 64, 1000)]
    public int Bodies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        space = new Space();
        space.ForceUpdater.Gravity = new Vector3(Fix64.Zero, Fix64.FromRaw(-42133630976), Fix64.Zero);
        space.StepSettings.StepDuration = Fix64.FromRaw(68719476);
        int side = 1;
        while (side * side < Bodies)
            side++;
        bodies = new Entity[Bodies];
        starts = new MotionState[Bodies];
        ulong state = 0x5EED;
        for (int i = 0; i < Bodies; i++)
        {
            Fix64 size = Fix64.FromRaw((long)(Next(ref state) % (2UL << 32)) + (1L << 32));
            EntityShape shape = i % 2 == 0 ? new SphereShape(size / 2) : new BoxShape(size, size, size);
            Entity body = i % 4 == 3 ? new Entity(shape) : new Entity(shape, size);
            body.Position = new Vector3((i % side) * 100, 0, (i / side) * 100);
            body.LinearVelocity = new Vector3(1, i % 4 == 3 ? 1 : 0, -1);
            body.AngularVelocity = new Vector3(1, 2, -1);
            if (i % 3 == 0)
                body.PositionUpdateMode = PositionUpdateMode.Continuous;
            space.Add(body);
            bodies[i] = body;
            starts[i] = body.MotionState;
        }
        Steps();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > 0)
            throw new InvalidOperationException($"{allocated} bytes were allocated over {StepsPerInvoke} steps of {Bodies} bodies.");
    }

    /// <summary>The next draw of a splitmix64 sequence kept in <paramref name="state"/>.</summary>
    internal static ulong Next(ref ulong state)
    {
        state += 0x9E3779B97F4A7C15UL;
        ulong z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    [Benchmark(OperationsPerInvoke = StepsPerInvoke)]
    public void Steps()
    {
        for (int i = 0; i < bodies.Length; i++)
            bodies[i].MotionState = starts[i];
        for (int step = 0; step < StepsPerInvoke; step++)
            space.Update();
    }
}
