/*
 * Checks the GJK queries of GjkTests (closest points, intersection, ray, sphere and convex casts)
 * on small scenes whose answers can be worked out by hand. The closest-point queries answer for
 * the cores, the shapes less their collision margin, while the casts and the intersection test
 * count the margins in. ScriptedShape answers support queries from a lambda and records their
 * number and directions, so a test can watch the search as well as its result. Where a
 * CachedSimplex or an axis is passed by ref, it carries state from one query to the next, so the
 * order of calls within such a test matters.
 */
using System.Globalization;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;
using Qor_EngineUtilities;
using static Physics.Tests.CollisionTests.Shapes;

namespace Physics.Tests.CollisionTests;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other; GjkDistanceTests
/// carries the same collection name.
/// </summary>
[Collection(CollisionToleranceCollection.Name)]
public class GjkQueryTests
{
    private static readonly RigidTransform origin = RigidTransform.GetIdentity();

    /// <summary>
    /// The core of a sphere is its centre, so the radii of 0.5 do not show in the points. Moving
    /// both spheres by 1 along X must move both points by 1, which shows that the result is in
    /// world space.
    /// </summary>
    [Fact]
    public void SeparatedSpheresGiveTheirCoreCentresThroughTransformA()
    {
        var a = new SphereShape(0.5m);
        var b = new SphereShape(0.5m);
        Assert.False(GjkTests.FindClosestPoints(a, b, origin, At(3, 0, 0), out Vector3 closestA, out Vector3 closestB));
        Assert.Equal(Vector3.GetZero(), closestA);
        // Fix64 keeps 32 fraction bits, so this raw value is 3 · 2^32, exactly 3: the comparison
        // allows no rounding at all.
        Assert.Equal(new Vector3(Fix64.FromRaw(12884901888), 0, 0), closestB);

        Assert.False(GjkTests.FindClosestPoints(a, b, At(1, 0, 0), At(4, 0, 0), out closestA, out closestB));
        Assert.Equal(new Vector3(1, 0, 0), closestA);
        Assert.Equal(new Vector3(4, 0, 0), closestB);
    }

    /// <summary>
    /// Centres 0.5 apart in Y leave the unit boxes' cores overlapping, so there is no closest pair
    /// to report. The world form then gives A's position for both points, which a caller must not
    /// read as contact points.
    /// </summary>
    [Fact]
    public void OverlappingCoresAnswerTrueAtAsPositionAndWriteTheCache()
    {
        var a = new BoxShape(1, 1, 1);
        var b = new BoxShape(1, 1, 1);
        var cache = new CachedSimplex();
        var transformA = At(2, 3, 4);
        Assert.True(GjkTests.FindClosestPoints(a, b, transformA, At(2, 3.5m, 4), ref cache, out Vector3 closestA, out Vector3 closestB));
        Assert.Equal(transformA.Position, closestA);
        Assert.Equal(transformA.Position, closestB);
        // A new cache is in the Point state, so any other state proves that the query wrote its
        // simplex back even though it ended in an overlap.
        Assert.NotEqual(SimplexState.Point, cache.State);

        // The local form gives zero points.
        MinkowskiLocal(transformA, At(2, 3.5m, 4), out RigidTransform local);
        var fresh = new CachedSimplex();
        Assert.True(GjkTests.FindLocalClosestPoints(a, b, local, ref fresh, out closestA, out closestB));
        Assert.Equal((Vector3.GetZero(), Vector3.GetZero()), (closestA, closestB));
    }

    private static void MinkowskiLocal(in RigidTransform a, in RigidTransform b, out RigidTransform local) =>
        Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.MinkowskiToolbox.ComputeLocalTransform(a, b, out local);

    [Fact]
    public void AFreshCacheStartsFromTheNegatedOffsetOfB()
    {
        var cache = new CachedSimplex();
        Assert.Equal(SimplexState.Point, cache.State);
        // The rotation of B is there to show that the starting point depends on the offset alone:
        // (1, −2, 3) gives (−1, 2, −3) whatever the orientation.
        var local = new RigidTransform(new Vector3(1, -2, 3), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 1));
        var simplex = new PairSimplex(cache, local);
        Assert.Equal(new Vector3(-1, 2, -3), simplex.A);
        Assert.Equal(simplex.A, new PairSimplex(local).A);

        // The first support query of A therefore looks along B's offset.
        var a = new ScriptedShape(d => ScriptedShape.BoxSupport(d, 0.5m, 0.5m, 0.5m), 0, 1);
        GjkTests.FindLocalClosestPoints(a, new SphereShape(0.5m), local, ref cache, out _, out _);
        Assert.Equal(local.Position, a.Directions[0]);
    }

    [Fact]
    public void ADistanceThatKeepsFallingRunsToTheQueryCap()
    {
        // Each answer of A halves the distance along the search vector, so no progress test ever fires and the
        // squared distance shrinks at every step: the convergence test, which waits for the ninth support query,
        // never sees the distance stop falling, and the query cap ends the search.
        var b = new Vector3(0, -10, 0);
        // With B at Y −10 the first direction is (0, −10, 0), so A answers Y −5, which is 5 above
        // B. The next direction is (0, −5, 0) and A answers −7.5, 2.5 above B, and so on.
        var a = new ScriptedShape(d => new Vector3(b.X - Half(d.X), b.Y - Half(d.Y), b.Z - Half(d.Z)), 0, 1);
        var point = new SphereShape(0);
        var cache = new CachedSimplex();
        Assert.False(GjkTests.FindLocalClosestPoints(a, point, new RigidTransform(b), ref cache, out Vector3 closestA, out Vector3 closestB));
        Assert.Equal(GjkTests.MaximumIterations, a.Queries);
        // One halving of the starting distance of 10 per query.
        Assert.Equal(Fix64.FromRaw(10L << 32 >> GjkTests.MaximumIterations), closestA.Y - closestB.Y);
    }

    /// <summary>
    /// Integer division truncates toward zero, so a value and its negation halve to opposite
    /// values; a right shift would round negatives down. The exact comparison above relies on this,
    /// and 10 · 2^32 divides by two 33 times without a remainder.
    /// </summary>
    private static Fix64 Half(Fix64 value) => Fix64.FromRaw(value.RawValue / 2);

    /// <summary>
    /// The sphere's core is its centre, so the query reduces to the closest point of a box core to
    /// a point, which a clamp per axis gives independently of GJK.
    /// </summary>
    [Fact]
    public void ClosestPointsOfAPointAndARotatedBoxMatchTheClampedPoint()
    {
        var box = new BoxShape(2, 1, 3);
        var sphere = new SphereShape(0.25m);
        Quaternion orientation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 0.5m)), 0.7m);
        var boxTransform = new RigidTransform(new Vector3(0.5m, -1, 2), orientation);
        // One cache serves all three centres, so the second and third searches start from a
        // simplex left by a different placement and must still reach the right points.
        var cache = new CachedSimplex();
        foreach (Vector3 centre in new[] { new Vector3(3, 0.5m, 1), new Vector3(-1, -3, 2.5m), new Vector3(0.6m, 0.2m, 5) })
        {
            Assert.False(GjkTests.FindClosestPoints(box, sphere, boxTransform, new RigidTransform(centre), ref cache, out Vector3 onBox, out Vector3 onSphere));
            Shapes.AssertNear(centre, onSphere, 0.000001m);
            Shapes.AssertNear(ClampToCore(box, boxTransform, centre), onBox, 0.0001m);
        }
    }

    /// <summary>The closest point of the margin-less core box to a point, in doubles.</summary>
    private static Vector3 ClampToCore(BoxShape box, RigidTransform transform, Vector3 point)
    {
        // In the box's own frame the core is axis-aligned, so each coordinate can be clamped by
        // itself to ±(half size − margin). A point inside the core would come back unchanged.
        RigidTransform.TransformByInverse(point, transform, out Vector3 local);
        double margin = (double)box.CollisionMargin;
        double Clamp(Fix64 value, Fix64 half) => System.Math.Clamp((double)value, -((double)half - margin), (double)half - margin);
        var clamped = new Vector3(Clamp(local.X, box.HalfWidth), Clamp(local.Y, box.HalfHeight), Clamp(local.Z, box.HalfLength));
        RigidTransform.Transform(clamped, transform, out Vector3 world);
        return world;
    }

    /// <summary>
    /// The second query starts from the simplex the first one left, so it must need fewer support
    /// queries of A and yet agree with the cold points to 0.00001.
    /// </summary>
    [Fact]
    public void AWarmCacheGivesTheSamePointsWithFewerQueries()
    {
        var a = new ScriptedShape(d => ScriptedShape.BoxSupport(d, 0.5m, 0.25m, 1), 0.04m, 2);
        var b = new BoxShape(1, 1, 1);
        var transformA = new RigidTransform(new Vector3(0, 0, 0), Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), 0.3m));
        var transformB = new RigidTransform(new Vector3(2, 1.5m, 0.2m), Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), 0.4m));
        var cache = new CachedSimplex();
        Assert.False(GjkTests.FindClosestPoints(a, b, transformA, transformB, ref cache, out Vector3 coldA, out Vector3 coldB));
        int cold = a.Queries;
        // The query count runs on across calls, so it is reset before each measurement that is
        // compared with the cold one.
        a.Reset();
        Assert.False(GjkTests.FindClosestPoints(a, b, transformA, transformB, ref cache, out Vector3 warmA, out Vector3 warmB));
        Assert.True(a.Queries < cold, $"{a.Queries} warm queries against {cold} cold");
        AssertNear(coldA, warmA, 0.00001m);
        AssertNear(coldB, warmB, 0.00001m);

        // The cache holds each shape's own local points, so it stays valid when the pair moves as one.
        var shift = new Vector3(10, -4, 7);
        a.Reset();
        Assert.False(GjkTests.FindClosestPoints(a, b, new RigidTransform(transformA.Position + shift, transformA.Orientation),
            new RigidTransform(transformB.Position + shift, transformB.Orientation), ref cache, out Vector3 movedA, out _));
        Assert.True(a.Queries < cold);
        AssertNear(coldA + shift, movedA, 0.00001m);
    }

    /// <summary>
    /// The ref axis is both input and output: the search starts along it, and a miss leaves a
    /// separating direction in it for the next test of the pair.
    /// </summary>
    [Fact]
    public void TheIntersectionTestStartsAlongItsAxisAndKeepsTheSeparatingDirection()
    {
        var a = new ScriptedShape(_ => Vector3.GetZero(), 0.5m, 0.5m);
        var b = new SphereShape(0.5m);
        Vector3 axis = default;
        Assert.False(GjkTests.TestIntersection(a, b, origin, At(3, 0, 0), ref axis));
        // The zero axis is used as it stands and is not replaced by the offset between the
        // centres.
        Assert.Equal(Vector3.GetZero(), a.Directions[0]);
        Assert.True(axis.X > Fix64.Zero);
        Assert.Equal((Fix64.Zero, Fix64.Zero), (axis.Y, axis.Z));

        Vector3 kept = axis;
        // The centres are √(0.81 + 0.04) ≈ 0.92 apart, less than the radii's sum of 1. A hit has
        // no separating direction, so the axis must keep its earlier value.
        Assert.True(GjkTests.TestIntersection(a, b, origin, At(0.9m, 0.2m, 0), ref axis));
        Assert.Equal(kept, axis);
        Assert.True(GjkTests.TestIntersection(new BoxShape(1, 1, 1), new BoxShape(1, 1, 1), origin, At(0.9m, 0.9m, 0)));
        Assert.False(GjkTests.TestIntersection(new BoxShape(1, 1, 1), new BoxShape(1, 1, 1), origin, At(1.1m, 0.9m, 0)));
    }

    /// <summary>
    /// The ray meets the full box, margin included: from Y 10 down to the top face at 0.5 is 9.5
    /// along a unit direction.
    /// </summary>
    [Fact]
    public void TheRayCastHitsTheOuterShapeAndAnInsideRayStaysAtItsOrigin()
    {
        var box = new BoxShape(1, 1, 1);
        var ray = new Ray(new Vector3(0, 10, 0), new Vector3(0, -1, 0));
        Assert.True(GjkTests.RayCast(ray, box, origin, 100, out RayHit hit));
        AssertNear(9.5m, hit.T, 0.001m);
        AssertNear(new Vector3(0, 0.5m, 0), hit.Location, 0.001m);
        Assert.True(hit.Normal.Y > Fix64.Zero);

        // A limit of 9 falls short of the face at 9.5, and a miss must clear the hit left by the
        // previous cast.
        Assert.False(GjkTests.RayCast(ray, box, origin, 9, out hit));
        Assert.Equal(default, (hit.T, hit.Location, hit.Normal));

        var inside = new Ray(new Vector3(5.1m, 0.2m, 0), new Vector3(1, 0, 0));
        Assert.True(GjkTests.RayCast(inside, box, At(5, 0, 0), 100, out hit));
        Assert.Equal((Fix64.Zero, inside.Position, Vector3.GetZero()), (hit.T, hit.Location, hit.Normal));
    }

    /// <summary>
    /// T counts in lengths of the ray direction, not in world units. The sphere touches the face at
    /// X −0.5 when its centre is at −0.9, and (5 − 0.9) / 10 = 0.41. The shrinking cast reports
    /// that centre as the location, not the touched point at −0.5.
    /// </summary>
    [Fact]
    public void TheSphereCastsFindTheShrunkenTouch()
    {
        var box = new BoxShape(1, 1, 1);
        var ray = new Ray(new Vector3(-5, 0, 0), new Vector3(10, 0, 0));
        Assert.True(GjkTests.SphereCast(ray, 0.4m, box, origin, 1, out RayHit hit));
        AssertNear(0.41m, hit.T, 0.001m);
        Assert.True(GjkTests.SphereCastWithShrinking(ray, 0.4m, box, origin, 1, out hit));
        AssertNear(0.41m, hit.T, 0.001m);
        AssertNear(new Vector3(-0.9m, 0, 0), hit.Location, 0.001m);
    }

    /// <summary>
    /// A sphere of radius r below 1 touches the point after 1 − r, so 0.96 gives 0.04 and 0.9728
    /// gives 0.0272. For 1.96 the fourth radius is 1.96 · 0.512 = 1.00352, still above 1. The
    /// numbers are strings because an attribute cannot hold a decimal.
    /// </summary>
    [Theory]
    // Started inside while the radius exceeds 1: every such attempt hits at T 0 and the radius shrinks by 0.8.
    [InlineData("1.2", "0.04")] // 1.2, then 0.96 hits
    [InlineData("1.9", "0.0272")] // 1.9, 1.52, 1.216, then 0.9728 hits on the fourth attempt
    [InlineData("1.96", "1")] // four attempts all start inside; the ray cast then passes the core point at T 1
    public void TheShrinkingCastRetriesFourTimesThenCastsARay(string radius, string expectedT)
    {
        var point = new ScriptedShape(_ => Vector3.GetZero(), 0, 0);
        var ray = new Ray(new Vector3(-1, 0, 0), new Vector3(1, 0, 0));
        Assert.True(GjkTests.SphereCastWithShrinking(ray, decimal.Parse(radius, CultureInfo.InvariantCulture), point, origin, 10, out RayHit hit));
        AssertNear(decimal.Parse(expectedT, CultureInfo.InvariantCulture), hit.T, 0.0001m);
    }

    [Fact]
    public void AShrinkingCastThatMovesBehindTheRayStopsAtOnce()
    {
        var point = new ScriptedShape(_ => Vector3.GetZero(), 0, 0);
        var away = new Ray(new Vector3(-5, 0, 0), new Vector3(-1, 0, 0));
        Assert.False(GjkTests.SphereCast(away, 0.5m, point, origin, 10, out RayHit hit));
        // The touch lies behind the start: the centre is at X −5 − T, which is −0.5 for T = −4.5.
        // The plain sphere cast answers false but still leaves this T in the hit.
        AssertNear(-4.5m, hit.T, 0.0001m);
        point.Reset();
        Assert.False(GjkTests.SphereCastWithShrinking(away, 0.5m, point, origin, 10, out _));
        Assert.Equal(1, point.Queries);
    }

    /// <summary>
    /// The gap between the surfaces is 5 − 0.5 − 0.5 = 4, and a relative sweep of 10 closes it at T
    /// 0.4. Sweeping away, or past a sphere 3 higher, misses and leaves a default hit.
    /// </summary>
    [Fact]
    public void TheGjkConvexCastSweepsTheRelativeMotion()
    {
        var sphere = new SphereShape(0.5m);
        var box = new BoxShape(1, 1, 1);
        Assert.True(GjkTests.ConvexCast(box, sphere, new Vector3(10, 0, 0), origin, At(5, 0, 0), out RayHit hit));
        AssertNear(0.4m, hit.T, 0.001m);
        Assert.True(hit.Normal.X > Fix64.Zero);
        // Only the relative motion counts.
        Assert.True(GjkTests.ConvexCast(box, sphere, Vector3.GetZero(), new Vector3(-10, 0, 0), origin, At(5, 0, 0), out RayHit same));
        Assert.Equal(hit.T, same.T);
        Assert.False(GjkTests.ConvexCast(box, sphere, new Vector3(-10, 0, 0), origin, At(5, 0, 0), out hit));
        Assert.Equal(default, (hit.T, hit.Location, hit.Normal));
        Assert.False(GjkTests.ConvexCast(box, sphere, new Vector3(10, 0, 0), origin, At(5, 3, 0), out hit));
        Assert.Equal(default, (hit.T, hit.Location, hit.Normal));
    }
}
