/*
 * Checks the ray, segment, plane and sphere queries of GeometryToolbox on small shapes whose
 * answers can be worked out by hand. Expected values are compared exactly, with offsets of a few
 * raw units used to find where a tolerance begins. A large part of what is fixed here is the
 * content of the out parameters after a refusal, which differs between queries: some leave
 * defaults, others keep the distance and point already computed. The static corners, ray and plane
 * are read-only and shared by the tests.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Math;

public class GeometryIntersectionTests
{
    /// <summary>
    /// In the order A, B, C the cross product of the two edges from A is (0, 0, 1), so the normal
    /// faces the ray below. Swapping B and C reverses it.
    /// </summary>
    private static readonly Vector3 cornerA = new(0, 0, 0), cornerB = new(1, 0, 0), cornerC = new(0, 1, 0);
    /// <summary>
    /// Meets the triangle exactly at corner A, where both barycentric coordinates are 0, so the
    /// tests using it also rely on inclusive edges.
    /// </summary>
    private static readonly Ray down = new(new Vector3(0, 0, 1), new Vector3(0, 0, -1));

    private static Fix64 R(long raw) => Fix64.FromRaw(raw);

    /// <summary>
    /// This overload accepts both faces and reports the normal as wound. The clockwise flag is true
    /// when the ray runs against that normal, as with A, B, C, and false when it runs along it.
    /// </summary>
    [Fact]
    public void RayMeetsEitherFaceAndReportsItsWinding()
    {
        Assert.True(GeometryToolbox.FindRayTriangleIntersection(down, 10, cornerA, cornerB, cornerC, out bool clockwise, out RayHit hit));
        Assert.True(clockwise);
        Assert.Equal((Fix64)1, hit.T);
        Assert.Equal(new Vector3(0, 0, 0), hit.Location);
        Assert.Equal(new Vector3(0, 0, 1), hit.Normal);

        Assert.True(GeometryToolbox.FindRayTriangleIntersection(down, 10, cornerA, cornerC, cornerB, out clockwise, out hit));
        Assert.False(clockwise);
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);
    }

    /// <summary>
    /// This overload first rejects a face that does not match the sidedness, then reverses a normal
    /// that points along the ray. So the reversed triangle, wound to (0, 0, -1), still reports (0,
    /// 0, 1).
    /// </summary>
    [Theory]
    [InlineData(false, TriangleSidedness.Clockwise, true)]
    [InlineData(false, TriangleSidedness.DoubleSided, true)]
    [InlineData(false, TriangleSidedness.Counterclockwise, false)]
    [InlineData(true, TriangleSidedness.Counterclockwise, true)]
    [InlineData(true, TriangleSidedness.DoubleSided, true)]
    [InlineData(true, TriangleSidedness.Clockwise, false)]
    public void SidednessFiltersTheFacesAndTurnsTheNormalTowardTheRay(bool reversed, TriangleSidedness sidedness, bool hits)
    {
        Vector3 second = reversed ? cornerC : cornerB, third = reversed ? cornerB : cornerC;
        Assert.Equal(hits, GeometryToolbox.FindRayTriangleIntersection(down, 10, sidedness, cornerA, second, third, out RayHit hit));
        if (hits)
        {
            Assert.Equal(new Vector3(0, 0, 1), hit.Normal);
            Assert.Equal((Fix64)1, hit.T);
        }
    }

    /// <summary>
    /// The cast makes a value outside the enum. It matches no filter, so the hit stands and the
    /// normal keeps its winding direction, unlike DoubleSided, which would turn it.
    /// </summary>
    [Fact]
    public void AnUnknownSidednessNeitherFiltersNorFlips()
    {
        Assert.True(GeometryToolbox.FindRayTriangleIntersection(down, 10, (TriangleSidedness)7, cornerA, cornerC, cornerB, out RayHit hit));
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);
    }

    /// <summary>
    /// The triangle has unit edges along X and Y, so the ray's x and y are its barycentric
    /// coordinates directly. The last two rows bracket the edge tolerance: raw -40000, about
    /// -9.3e-6, still hits and raw -50000, about -1.16e-5, misses.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4294967296, true)]              // T exactly the maximum length
    [InlineData(0, 0, 4294967295, false)]             // T just past it
    [InlineData(2147483648, 0, 10L << 32, true)]      // on edge AB (v = 0)
    [InlineData(2147483648, 2147483648, 10L << 32, true)] // on edge BC (u + v = 1)
    [InlineData(-40000, 2147483648, 10L << 32, true)] // outside by less than the coarse tolerance
    [InlineData(-50000, 2147483648, 10L << 32, false)] // outside by more
    public void TheLengthAndBarycentricLimitsAreInclusive(long xRaw, long yRaw, long maximumLengthRaw, bool hits)
    {
        var ray = new Ray(new Vector3(R(xRaw), R(yRaw), 1), new Vector3(0, 0, -1));
        Assert.Equal(hits, GeometryToolbox.FindRayTriangleIntersection(ray, R(maximumLengthRaw), cornerA, cornerB, cornerC, out _, out _));
    }

    [Fact]
    public void ARayStartingOnTheTriangleHitsAtZero()
    {
        var ray = new Ray(new Vector3(0.25m, 0.25m, 0), new Vector3(0, 0, -1));
        Assert.True(GeometryToolbox.FindRayTriangleIntersection(ray, 10, TriangleSidedness.DoubleSided, cornerA, cornerB, cornerC, out RayHit hit));
        Assert.Equal(Fix64.Zero, hit.T);
        Assert.Equal(ray.Position, hit.Location);
    }

    /// <summary>
    /// The three points lie on one line, so the edge cross product is zero. The query stops there
    /// and the hit stays at its default, with a zero normal.
    /// </summary>
    [Fact]
    public void ADegenerateTriangleIsRefusedWithTheNormalAsComputed()
    {
        Assert.False(GeometryToolbox.FindRayTriangleIntersection(down, 10, cornerA, cornerB, new Vector3(2, 0, 0), out bool clockwise, out RayHit hit));
        Assert.False(clockwise);
        Assert.Equal(default, hit);
    }

    /// <summary>
    /// The distance is computed before it is rejected, so T holds -1 and Normal is filled while
    /// Location is not yet written. Callers must look at the return value, not at whether the hit
    /// is default.
    /// </summary>
    [Fact]
    public void AMissBehindTheRayKeepsWhatWasComputed()
    {
        var up = new Ray(new Vector3(0, 0, 1), new Vector3(0, 0, 1));
        Assert.False(GeometryToolbox.FindRayTriangleIntersection(up, 10, cornerA, cornerB, cornerC, out bool clockwise, out RayHit hit));
        Assert.False(clockwise);
        Assert.Equal((Fix64)(-1), hit.T);
        Assert.Equal(new Vector3(0, 0, 1), hit.Normal);
        Assert.Equal(default, hit.Location);
    }

    /// <summary>
    /// The ray lies in the triangle's plane, so numerator and denominator of the distance are both
    /// zero, and Fix64 division turns that into MaxValue. The query then misses because this
    /// exceeds the length limit of 1000.
    /// </summary>
    [Fact]
    public void ARayParallelToTheTriangleMissesUnlessTheLengthIsUnlimited()
    {
        var along = new Ray(new Vector3(0.25m, 0.25m, 0), new Vector3(1, 0, 0));
        Assert.False(GeometryToolbox.FindRayTriangleIntersection(along, 1000, TriangleSidedness.DoubleSided, cornerA, cornerB, cornerC, out RayHit hit));
        Assert.Equal(Fix64.MaxValue, hit.T);
        Assert.False(GeometryToolbox.FindRayTriangleIntersection(along, 1000, TriangleSidedness.Clockwise, cornerA, cornerB, cornerC, out _));
    }

    /// <summary>
    /// Used by the segment and ray queries as the plane z = 1, so they read the second argument as
    /// the dot product of the normal with a point on the plane.
    /// </summary>
    private static readonly Plane zIsOne = new(new Vector3(0, 0, 1), 1);

    [Fact]
    public void SegmentPlaneCrossings()
    {
        // The segment rises 4 and the plane is 1 above its start, so t is 1/4, raw 1073741824.
        Assert.True(GeometryToolbox.GetSegmentPlaneIntersection(new Vector3(0, 0, 0), new Vector3(0, 0, 4), zIsOne, out Fix64 t, out Vector3 q));
        Assert.Equal((R(1073741824), new Vector3(0, 0, 1)), (t, q));
        Assert.True(GeometryToolbox.IsSegmentCrossingPlane(new Vector3(0, 0, 0), new Vector3(0, 0, 4), zIsOne, out q));

        // The crossing lies beyond b: found, but the segment does not cross; t and q are written either way.
        Assert.True(GeometryToolbox.GetSegmentPlaneIntersection(new Vector3(0, 0, 0), new Vector3(0, 0, 0.5m), zIsOne, out t, out q));
        Assert.Equal(((Fix64)2, new Vector3(0, 0, 1)), (t, q));
        Assert.False(GeometryToolbox.IsSegmentCrossingPlane(new Vector3(0, 0, 0), new Vector3(0, 0, 0.5m), zIsOne, out t, out q));
        Assert.Equal(((Fix64)2, new Vector3(0, 0, 1)), (t, q));
    }

    /// <summary>
    /// The segment direction dotted with the normal decides, and the two calls bracket the limit:
    /// 428 raw units are refused with t at MaxValue and q at default, 429 are accepted. The raw
    /// form of 0.0000001 is 429.
    /// </summary>
    [Fact]
    public void ASegmentParallelToThePlaneWithinEpsilonIsRefused()
    {
        var b = new Vector3(1, 0, (Fix64)3 + R(428));
        Assert.False(GeometryToolbox.GetSegmentPlaneIntersection(new Vector3(0, 0, 3), b, zIsOne, out Fix64 t, out Vector3 q));
        Assert.Equal((Fix64.MaxValue, default(Vector3)), (t, q));
        Assert.True(GeometryToolbox.GetSegmentPlaneIntersection(new Vector3(0, 0, 0), new Vector3(1, 0, R(429)), zIsOne, out _, out _));
    }

    /// <summary>
    /// The triangle only supplies a plane: x = 5, y = 5 is far outside it, yet the crossing counts.
    /// The ends of the segment do limit the result, so going from z = 2 to z = 3 fails.
    /// </summary>
    [Fact]
    public void SegmentAgainstTrianglePlaneIgnoresTheTriangleBounds()
    {
        Vector3 a = new(0, 0, 1), b = new(1, 0, 1), c = new(0, 1, 1);
        Assert.True(GeometryToolbox.GetSegmentTrianglePlaneIntersection(new Vector3(5, 5, 0), new Vector3(5, 5, 2), a, b, c, out Vector3 q));
        Assert.Equal(new Vector3(5, 5, 1), q);
        Assert.False(GeometryToolbox.GetSegmentTrianglePlaneIntersection(new Vector3(5, 5, 2), new Vector3(5, 5, 3), a, b, c, out _));
    }

    /// <summary>
    /// A negative t returns false but still writes t and q; only a parallel ray leaves q at
    /// default. For the direction (0, 0, -2) t is 0.5, since it counts lengths of the direction,
    /// not world units.
    /// </summary>
    [Fact]
    public void RayPlaneIntersectionWritesThePointBehindTheRay()
    {
        var ray = new Ray(new Vector3(0, 0, 2), new Vector3(0, 0, 1));
        Assert.False(GeometryToolbox.GetRayPlaneIntersection(ray, zIsOne, out Fix64 t, out Vector3 q));
        Assert.Equal(((Fix64)(-1), new Vector3(0, 0, 1)), (t, q));
        var back = new Ray(new Vector3(0, 0, 2), new Vector3(0, 0, -2));
        Assert.True(GeometryToolbox.GetRayPlaneIntersection(back, zIsOne, out t, out q));
        Assert.Equal((R(2147483648), new Vector3(0, 0, 1)), (t, q));
        Assert.False(GeometryToolbox.GetRayPlaneIntersection(new Ray(ray.Position, new Vector3(1, 0, 0)), zIsOne, out t, out q));
        Assert.Equal((Fix64.MaxValue, default(Vector3)), (t, q));
    }

    /// <summary>
    /// The sphere surface is 4 units away and the direction is 2 long, so T is 2. The maximum
    /// length uses the same unit and is inclusive: 2 hits, 1.9 misses.
    /// </summary>
    [Fact]
    public void RayCastSphereMeasuresInUnitsOfTheDirection()
    {
        var ray = new Ray(new Vector3(-5, 0, 0), new Vector3(2, 0, 0));
        Assert.True(GeometryToolbox.RayCastSphere(ray, default, 1, 2, out RayHit hit));
        Assert.Equal((Fix64)2, hit.T);
        Assert.Equal(new Vector3(-1, 0, 0), hit.Location);
        Assert.Equal(new Vector3(-1, 0, 0), hit.Normal);
        Assert.False(GeometryToolbox.RayCastSphere(ray, default, 1, 1.9m, out hit));
        Assert.Equal(default, hit);
    }

    /// <summary>
    /// An origin inside the sphere is a hit at T = 0 even with a maximum length of 0. The normal
    /// points from the centre toward the origin of the ray.
    /// </summary>
    [Fact]
    public void RayCastSphereFromInsideHitsAtTheOrigin()
    {
        var ray = new Ray(new Vector3(0.5m, 0, 0), new Vector3(1, 0, 0));
        Assert.True(GeometryToolbox.RayCastSphere(ray, default, 2, 0, out RayHit hit));
        Assert.Equal(Fix64.Zero, hit.T);
        Assert.Equal(ray.Position, hit.Location);
        Assert.Equal(new Vector3(1, 0, 0), hit.Normal);
    }

    [Theory]
    [InlineData(-5, 0, -1)] // outside and moving away
    [InlineData(-5, 2, 1)]  // passes beside
    public void RayCastSphereMisses(int x, int y, int directionX)
    {
        var ray = new Ray(new Vector3(x, y, 0), new Vector3(directionX, 0, 0));
        Assert.False(GeometryToolbox.RayCastSphere(ray, default, 1, 100, out RayHit hit));
        Assert.Equal(default, hit);
    }

    /// <summary>
    /// A point within the epsilon of a plane belongs to both sides, so raw heights 400 and -400
    /// agree. The points must agree for all planes given, and an empty list gives true.
    /// </summary>
    [Fact]
    public void SameSideOfPlanesCountsPointsWithinEpsilonOnEitherSide()
    {
        var floor = new Plane(new Vector3(0, 0, 1), Fix64.Zero);
        // Here D is added to the dot product: the side is the sign of x - 1, so the wall stands at
        // x = 1. The point with x = 0 gives -1 and the one with x = 2 gives 1, which separates
        // them.
        var wall = new Plane(new Vector3(1, 0, 0), -1);
        Vector3 above = new(0, 0, R(400)), below = new(0, 0, R(-400));
        Assert.True(GeometryToolbox.ArePointsOnSameSideOfPlanes(above, [floor], below));
        Assert.False(GeometryToolbox.ArePointsOnSameSideOfPlanes(new Vector3(0, 0, 1), [floor], new Vector3(0, 0, -1)));
        Assert.True(GeometryToolbox.ArePointsOnSameSideOfPlanes(new Vector3(0, 0, 1), [floor, wall], new Vector3(0, 3, 2)));
        Assert.False(GeometryToolbox.ArePointsOnSameSideOfPlanes(new Vector3(0, 0, 1), [floor, wall], new Vector3(2, 3, 2)));
        Assert.True(GeometryToolbox.ArePointsOnSameSideOfPlanes(new Vector3(0, 0, 1), [], new Vector3(0, 0, -1)));
    }

    /// <summary>
    /// The distance is the offset dotted with the normal, divided by the normal's squared length: 2
    /// * 2 / 4 = 1. It counts normals, not units, so the point minus 1 times (0, 0, 2) lands on the
    /// plane at z = 1.
    /// </summary>
    [Fact]
    public void PlaneProjectionAndDistanceScaleByTheNormalLength()
    {
        Vector3 point = new(1, 2, 3), normal = new(0, 0, 2), onPlane = new(5, 5, 1);
        GeometryToolbox.ProjectPointOntoPlane(point, normal, onPlane, out Vector3 projected);
        Assert.Equal(new Vector3(1, 2, 1), projected);
        Assert.Equal((Fix64)1, GeometryToolbox.GetDistanceAlongNormal(point, normal, onPlane));
        Assert.Equal((Fix64)(-2), GeometryToolbox.GetDistanceAlongNormal(new Vector3(0, 0, -1), new Vector3(0, 0, 1), onPlane));
    }
}
