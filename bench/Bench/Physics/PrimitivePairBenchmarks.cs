using BenchmarkDotNet.Attributes;
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Bench.Physics;

/// <summary>
/// The dedicated tests of the ball and box pairs: two balls (plain and with the tangency mode on), a ball resting
/// on a box, and a box on a box, stacked level and turned by an eighth of a turn about the vertical.
/// </summary>
[MemoryDiagnoser]
public class PrimitivePairBenchmarks
{
    private readonly SphereShape ball = new(0.5m);
    private readonly BoxShape box = new(1, 1, 1);
    private readonly Vector3 mover = new(1, 0, 0);
    private readonly Vector3 offside = new(0.8m, 0.3m, 0);
    private readonly Vector3 resting = new(0, 0.95m, 0);
    private readonly RigidTransform below = RigidTransform.GetIdentity();
    private readonly RigidTransform stacked = new(new Vector3(0, 0.9m, 0));
    private readonly RigidTransform turned = new(new Vector3(0, 0.9m, 0), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), Fix64.PiOver4));

    [Params(false, true)]
    public bool Tangency { get; set; }

    [GlobalSetup]
    public void Setup() => PhysicsWorldConstants.SphereTangencyMode = Tangency;

    [GlobalCleanup]
    public void Cleanup() => PhysicsWorldConstants.SphereTangencyMode = false;

    [Benchmark]
    public bool SpherePair() => SphereTester.AreSpheresColliding(ball, ball, mover, default, default, offside, out ContactData _);

    [Benchmark]
    public bool BoxSphere() => BoxSphereTester.AreShapesColliding(box, ball, below, resting, out ContactData _);

    [Benchmark]
    public int BoxBoxStacked()
    {
        BoxBoxCollider.GenerateContacts(box, box, below, stacked, out _, out _, out TinyStructList<BoxContactData> contacts);
        return contacts.Count;
    }

    [Benchmark]
    public int BoxBoxTurned()
    {
        BoxBoxCollider.GenerateContacts(box, box, below, turned, out _, out _, out TinyStructList<BoxContactData> contacts);
        return contacts.Count;
    }
}
