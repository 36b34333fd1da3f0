/*
 * Times four queries on one pair: closest points, a yes-or-no intersection test, a contact and a
 * swept sphere. The set-up picks shape A from the pair name and fixes the poses, one apart and one
 * overlapping, so each query keeps meeting the same case. Only the closest-point query carries
 * state between calls, through the cached simplex.
 */
using BenchmarkDotNet.Attributes;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;
using Qor_EngineUtilities;

namespace Bench.Physics;

/// <summary>The GJK and portal queries of the convex pairs, on a box-box and a sphere-box pair.</summary>
[MemoryDiagnoser]
public class CollisionQueryBenchmarks
{
    private ConvexShape shapeA = null!;
    private readonly BoxShape box = new(1, 1, 1);
    private RigidTransform transformA;
    private RigidTransform separated;
    private RigidTransform overlapping;
    private CachedSimplex cache;
    private Ray sweepRay;

    [Params("box-box", "sphere-box")]
    public string Pair { get; set; } = "box-box";

    [GlobalSetup]
    public void Setup()
    {
        shapeA = Pair == "box-box" ? new BoxShape(1, 1, 1) : new SphereShape(0.5m);
        transformA = new RigidTransform(new Vector3(0.1m, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 1, 0)), 0.3m));
        // The centres lie 1.3 apart on x, while the turned box reaches about 0.68 that way and
        // shape A at most about 0.60, which leaves a narrow gap.
        separated = new RigidTransform(new Vector3(1.4m, 0.6m, 0.2m), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.5m));
        overlapping = new RigidTransform(new Vector3(0.5m, 0.7m, 0.1m), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.5m));
        cache = new CachedSimplex();
        // Running the query once fills the simplex, so the timed calls start from an earlier
        // result for the same poses.
        GjkTests.FindClosestPoints(shapeA, box, transformA, separated, ref cache, out _, out _);
        sweepRay = new Ray(new Vector3(-5, 0.1m, 0), new Vector3(10, 0, 0));
    }

    [Benchmark]
    public bool FindClosestPointsWarm() => GjkTests.FindClosestPoints(shapeA, box, transformA, separated, ref cache, out _, out _);

    [Benchmark]
    public bool TestIntersectionSeparated()
    {
        // A local axis starts at zero on each call, so no call gains from the one before.
        Vector3 axis = default;
        return GjkTests.TestIntersection(shapeA, box, transformA, separated, ref axis);
    }

    [Benchmark]
    public bool GetContact()
    {
        Vector3 axis = default;
        return MprTests.GetContact(shapeA, box, transformA, overlapping, ref axis, out ContactData _);
    }

    [Benchmark]
    public bool SphereCastWithShrinking() => GjkTests.SphereCastWithShrinking(sweepRay, 0.4m, shapeA, transformA, 1, out _);
}
