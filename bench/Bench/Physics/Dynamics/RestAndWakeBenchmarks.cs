using BenchmarkDotNet.Attributes;
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Bench.Physics.Dynamics;

/// <summary>
/// Parameterless space updates of a rest-and-wake scene of 1000 bodies 100 apart on a square grid: lone
/// damped dynamic bodies without gravity that come to rest and sleep, chains of three joined by damping
/// links, and kinematic bodies (half moving) each linked to a chain. Each invocation puts every body back
/// where it started (which wakes it) and runs a block of steps in which one link of every chain leaves the
/// space and comes back, so islands split and merge in every block. The set-up measures the thread's
/// allocation over a block after warm-up in BlockAllocation.
/// </summary>
[MemoryDiagnoser]
public class RestAndWakeBenchmarks
{
    private const int StepsPerInvoke = 200;
    private const int BodyCount = 1000;
    private const int KinematicCount = 77;
    private const int ChainCount = 153;
    private const int LoneCount = BodyCount - KinematicCount - (ChainCount * 3);

    private Space space = null!;
    private Entity[] bodies = [];
    private MotionState[] starts = [];
    private DampingLink[] cutLinks = [];

    /// <summary>Bytes the thread allocated over one block after warm-up.</summary>
    public long BlockAllocation { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        space = new Space();
        space.StepSettings.StepDuration = Fix64.FromRaw(68719476);
        const int Side = 32;
        bodies = new Entity[BodyCount];
        starts = new MotionState[BodyCount];
        ulong state = 0x5EED_2E57;
        for (int i = 0; i < BodyCount; i++)
        {
            Fix64 size = Fix64.FromRaw((long)(SpaceStepBenchmarks.Next(ref state) % (2UL << 32)) + (1L << 32));
            EntityShape shape = i % 2 == 0 ? new SphereShape(size / 2) : new BoxShape(size, size, size);
            bool dynamic = i < LoneCount + (ChainCount * 3);
            Entity body = dynamic ? new Entity(shape, size) : new Entity(shape);
            body.Position = new Vector3((i % Side) * 100, 0, (i / Side) * 100);
            Fix64 speed = Fix64.FromRaw((long)(SpaceStepBenchmarks.Next(ref state) % (5UL << 31)) + (1L << 31));
            if (dynamic || i % 2 == 0)
            {
                body.LinearVelocity = new Vector3(speed, 0, -speed);
                body.AngularVelocity = new Vector3(speed, speed, 0);
            }
            if (dynamic)
            {
                body.LinearDamping = Fix64.FromRaw(3L << 30);
                body.AngularDamping = Fix64.FromRaw(3L << 30);
                body.PersonalGravity = default(Vector3);
            }
            space.Add(body);
            bodies[i] = body;
            starts[i] = body.MotionState;
        }
        cutLinks = new DampingLink[ChainCount];
        for (int chain = 0; chain < ChainCount; chain++)
        {
            int first = LoneCount + (chain * 3);
            space.Add(new DampingLink(bodies[first], bodies[first + 1]));
            cutLinks[chain] = new DampingLink(bodies[first + 1], bodies[first + 2]);
            space.Add(cutLinks[chain]);
        }
        for (int k = 0; k < KinematicCount; k++)
            space.Add(new DampingLink(bodies[LoneCount + (ChainCount * 3) + k], bodies[LoneCount + (k * 3)]));
        Steps();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps();
        BlockAllocation = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Benchmark(OperationsPerInvoke = StepsPerInvoke)]
    public void Steps()
    {
        for (int i = 0; i < bodies.Length; i++)
            bodies[i].MotionState = starts[i];
        for (int step = 0; step < StepsPerInvoke; step++)
        {
            if (step == 40)
            {
                foreach (DampingLink link in cutLinks)
                    space.Remove(link);
            }
            else if (step == 80)
            {
                foreach (DampingLink link in cutLinks)
                    space.Add(link);
            }
            space.Update();
        }
    }

    /// <summary>Removes a quarter of two bodies' relative velocity along the line between them per iteration.</summary>
    private sealed class DampingLink : TwoBodyConstraint
    {
        private static readonly Fix64 share = Fix64.FromRaw(1L << 30);

        private Vector3 normal;
        private Fix64 effectiveMass;

        public DampingLink(Entity a, Entity b)
        {
            ConnectionA = a;
            ConnectionB = b;
        }

        public override void Update(Fix64 dt)
        {
            Vector3 offset = ConnectionB!.Position - ConnectionA!.Position;
            Fix64 length = offset.Length();
            normal = length > Fix64.Zero ? offset / length : default;
            Fix64 inverseMass = (ConnectionA.IsDynamic ? ConnectionA.InverseMass : Fix64.Zero) + (ConnectionB.IsDynamic ? ConnectionB.InverseMass : Fix64.Zero);
            effectiveMass = inverseMass > Fix64.Zero ? Fix64.One / inverseMass : Fix64.Zero;
        }

        public override void LockedUpdate()
        {
        }

        public override Fix64 IterateOnce()
        {
            Fix64 magnitude = -Vector3.Dot(ConnectionB!.LinearVelocity - ConnectionA!.LinearVelocity, normal) * share * effectiveMass;
            Vector3 impulse = normal * magnitude;
            if (ConnectionA.IsDynamic)
                ConnectionA.ApplyLinearImpulse(-impulse);
            if (ConnectionB.IsDynamic)
                ConnectionB.ApplyLinearImpulse(impulse);
            return Fix64.Abs(magnitude);
        }
    }
}
