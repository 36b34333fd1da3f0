/*
 * Checks that the GJK and portal queries, and a box's own ray test, allocate no managed memory
 * once they have run. RunAll makes the same series of calls twice: the first warms things up and
 * the second is measured with the thread's allocation counter. Results are thrown away, since only
 * the allocations matter here.
 */
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;
using Qor_EngineUtilities;
using Tests.Shared;

namespace Physics.Tests.CollisionTests;

[Collection(CollisionToleranceCollection.Name)]
public class CollisionQueryAllocationTests
{
    [Fact]
    public void WarmedUpQueriesAllocateNothing()
    {
        var box = new BoxShape(1, 1, 1);
        var sphere = new SphereShape(0.5m);
        var origin = RigidTransform.GetIdentity();
        // The boxes overlap by 0.1 in height at this pose, so the queries against it take their
        // overlapping branches, while the far pose keeps the shapes apart.
        var near = new RigidTransform(new Vector3(0.3m, 0.9m, 0.1m), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.4m));
        var far = new RigidTransform(new Vector3(3, 0.2m, 0));
        var ray = new Ray(new Vector3(0, 10, 0), new Vector3(0, -1, 0));
        // The direction is not a unit vector: with a length of 1 the sweep runs from x = −5 to x =
        // 5, right through the box at the origin.
        var sweepRay = new Ray(new Vector3(-5, 0, 0), new Vector3(10, 0, 0));
        var cache = new CachedSimplex();

        void RunAll()
        {
            // The axis starts from zero in both runs, but the cache outside is shared, so the
            // measured run begins with the simplex left by the warm-up.
            Vector3 axis = default;
            GjkTests.TestIntersection(box, sphere, origin, far, ref axis);
            GjkTests.TestIntersection(box, box, origin, near);
            GjkTests.FindClosestPoints(box, sphere, origin, far, ref cache, out _, out _);
            GjkTests.FindClosestPoints(box, box, origin, near, out _, out _);
            GjkTests.RayCast(ray, box, near, 100, out _);
            GjkTests.SphereCast(sweepRay, 0.4m, box, origin, 1, out _);
            GjkTests.SphereCastWithShrinking(sweepRay, 0.4m, box, origin, 1, out _);
            GjkTests.ConvexCast(box, sphere, new Vector3(10, 0, 0), origin, far, out _);
            MprTests.TestOverlap(box, box, origin, near);
            MprTests.GetContact(box, box, origin, near, ref axis, out ContactData _);
            MprTests.FindOverlapPoint(box, sphere, origin, near, out _);
            MprTests.RayCast(ray, 100, box, near, out _);
            MprTests.Sweep(sphere, box, new Vector3(10, 0, 0), Vector3.GetZero(), new RigidTransform(new Vector3(-5, 0, 0)), near, out _);
            box.RayTest(ray, near, 100, out _);
        }

        RunAll();
        long before = ThreadAllocations.StartCount();
        RunAll();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
