/*
 * Checks the closest-point, barycentric, segment, line and plane queries of GeometryToolbox
 * against hand-worked fixed-point answers. Most cases use the right triangle cornerA, cornerB,
 * cornerC in the plane z = 0, and the tetrahedron cases add d above it. Theory methods take their
 * rows from the static TheoryData properties and run the same input through several overloads, so
 * that the point, the vertex list and the index and weight lists must agree. Comparisons are exact
 * unless a result such as 1/3 has no exact fixed-point value. The shared corners are readonly, so
 * the tests need no order.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Math;

public class ClosestPointTests
{
    /// <summary>
    /// With unit legs along x and y, the weights of B and C at a point are simply its x and y, and
    /// A takes 1 − x − y. That makes the expected values below easy to check by hand.
    /// </summary>
    private static readonly Vector3 cornerA = new(0, 0, 0), cornerB = new(1, 0, 0), cornerC = new(0, 1, 0);

    private static Fix64 R(long raw) => Fix64.FromRaw(raw);

    /// <summary>
    /// Adds the weights with no tolerance. Fixed-point addition is exact, so comparing the result
    /// with Fix64.One catches an error of a single raw unit.
    /// </summary>
    private static Fix64 Sum(PackedList<Fix64> weights)
    {
        Fix64 sum = Fix64.Zero;
        foreach (Fix64 w in weights)
            sum += w;
        return sum;
    }

    /// <summary>
    /// Each row holds the query point, the expected region and the expected closest point. For (1,
    /// 1, 0) the projection onto BC falls halfway, giving (0.5, 0.5, 0). For (0.25, 0.25, 5) the
    /// height is dropped and the point lands inside the face.
    /// </summary>
    public static TheoryData<Vector3, TriangleVoronoiRegion, Vector3> TriangleCases => new()
    {
        { new Vector3(-1, -1, 0), TriangleVoronoiRegion.A, cornerA },
        { new Vector3(2, 0, 0), TriangleVoronoiRegion.B, cornerB },
        { new Vector3(0.5m, -1, 0), TriangleVoronoiRegion.AB, new Vector3(0.5m, 0, 0) },
        { new Vector3(0, 2, 3), TriangleVoronoiRegion.C, cornerC },
        { new Vector3(-1, 0.5m, 0), TriangleVoronoiRegion.AC, new Vector3(0, 0.5m, 0) },
        { new Vector3(1, 1, 0), TriangleVoronoiRegion.BC, new Vector3(0.5m, 0.5m, 0) },
        { new Vector3(0.25m, 0.25m, 5), TriangleVoronoiRegion.ABC, new Vector3(0.25m, 0.25m, 0) },
        // d1 < 0 with d2 = 0 is not region A: it falls through to edge AC with weight zero.
        { new Vector3(-1, 0, 0), TriangleVoronoiRegion.AC, cornerA },
    };

    [Theory]
    [MemberData(nameof(TriangleCases))]
    public void TriangleRegionsAndTheirFeatures(Vector3 p, TriangleVoronoiRegion region, Vector3 expected)
    {
        // Region and point are checked first through the plain overload. The later overloads
        // return no checked region, so their lists are compared with the letters of this one.
        Assert.Equal(region, GeometryToolbox.GetClosestPointOnTriangleToPoint(cornerA, cornerB, cornerC, p, out Vector3 closest));
        Assert.Equal(expected, closest);

        // The list starts with a foreign point, so the comparison below fails if the overload
        // appends to old content instead of replacing it.
        var vertices = new PackedList<Vector3> { new(9, 9, 9) };
        GeometryToolbox.GetClosestPointOnTriangleToPoint(cornerA, cornerB, cornerC, p, vertices, out closest);
        Assert.Equal(expected, closest);
        string feature = region.ToString();
        // The region's name doubles as the expected feature: "AC" becomes cornerA, cornerC. This
        // also fixes the order of the output, so renaming an enum member or reordering the
        // reported vertices breaks the test.
        Assert.Equal(feature.Select(letter => letter switch { 'A' => cornerA, 'B' => cornerB, _ => cornerC }), vertices);

        // The triangle at slots 4, 7 and 2 of a larger list: the feature is reported by those indices.
        var cloud = new PackedList<Vector3>();
        // The filler points lie at y = 100, far from the triangle, so reading a wrong slot gives a
        // visibly wrong closest point.
        for (int i = 0; i < 8; i++)
            cloud.Add(new Vector3(i, 100, 0));
        cloud[4] = cornerA;
        cloud[7] = cornerB;
        cloud[2] = cornerC;
        // Both lists again start with a stale entry. The slots 4, 7, 2 are neither ascending nor
        // equal to 0, 1, 2, so returning local corner numbers or sorted indices would fail.
        var indices = new PackedList<int> { 99 };
        var weights = new PackedList<Fix64> { 99 };
        GeometryToolbox.GetClosestPointOnTriangleToPoint(cloud, 4, 7, 2, p, indices, weights, out closest);
        Assert.Equal(expected, closest);
        Assert.Equal(feature.Select(letter => letter switch { 'A' => 4, 'B' => 7, _ => 2 }), indices);
        Assert.Equal(Fix64.One, Sum(weights));
        // Rebuilds the point from the reported indices and weights. This ties each weight to its
        // index: for region AB at (0.5, −1, 0), slots 4 and 7 at 0.5 each give (0.5, 0, 0), while
        // weights paired with the wrong corners would miss in an asymmetric case.
        Vector3 weighted = default;
        for (int i = 0; i < indices.Count; i++)
            weighted += cloud[indices[i]] * weights[i];
        Assert.Equal(expected, weighted);
    }

    /// <summary>
    /// Legs of 3 and 7 force weights that binary fixed point can't hold exactly. The point (1, −1,
    /// 0) meets edge AB at 1/3, so the weights are about 2/3 and 1/3. Rounding each on its own
    /// could leave the sum a raw unit away from one.
    /// </summary>
    [Fact]
    public void EdgeWeightsSumToOneExactly()
    {
        var cloud = new PackedList<Vector3> { new(0, 0, 0), new(3, 0, 0), new(0, 7, 0) };
        var indices = new PackedList<int>();
        var weights = new PackedList<Fix64>();
        GeometryToolbox.GetClosestPointOnTriangleToPoint(cloud, 0, 1, 2, new Vector3(1, -1, 0), indices, weights, out _);
        Assert.Equal([0, 1], indices);
        Assert.Equal(Fix64.One, weights[0] + weights[1]);
        // The point projects to (1, 1, 0) inside the face, with weights of about 11/21, 1/3 and
        // 1/7. The lists still hold the edge result from the first call, which must be replaced.
        GeometryToolbox.GetClosestPointOnTriangleToPoint(cloud, 0, 1, 2, new Vector3(1, 1, 4), indices, weights, out _);
        Assert.Equal([0, 1, 2], indices);
        Assert.Equal(Fix64.One, Sum(weights));
    }

    [Fact]
    public void AnIndexOutsideTheVertexListIsAnIndexError()
    {
        // Three vertices make index 3 the first invalid one. Assert.Throws accepts only the exact
        // exception type, so the ArgumentOutOfRangeException that a List indexer throws would not
        // pass.
        var cloud = new PackedList<Vector3> { cornerA, cornerB, cornerC };
        Assert.Throws<IndexOutOfRangeException>(() =>
            GeometryToolbox.GetClosestPointOnTriangleToPoint(cloud, 0, 1, 3, cornerA, new PackedList<int>(), new PackedList<Fix64>(), out _));
    }

    /// <summary>
    /// Rows hold the point, the triangle's three corners and their expected weights. In the first
    /// six the coordinate off the triangle's plane (7, 9 or −3) must not affect the weights, and
    /// swapping the last two corners must swap only their weights. In the collinear rows 0.2 is
    /// nearest to 0 and gives (1, 0, 0), while 0.5 is equally far from 0 and 1 and goes to the
    /// second corner. With three equal corners the third one wins.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Fix64, Fix64, Fix64> BarycentricCases => new()
    {
        // Each projection axis, in both windings.
        { new Vector3(0.25m, 0.5m, 7), cornerA, cornerB, cornerC, 0.25m, 0.25m, 0.5m },
        { new Vector3(0.25m, 0.5m, 7), cornerA, cornerC, cornerB, 0.25m, 0.5m, 0.25m },
        { new Vector3(0.25m, 9, 0.5m), cornerA, new Vector3(1, 0, 0), new Vector3(0, 0, 1), 0.25m, 0.25m, 0.5m },
        { new Vector3(0.25m, 9, 0.5m), cornerA, new Vector3(0, 0, 1), new Vector3(1, 0, 0), 0.25m, 0.5m, 0.25m },
        { new Vector3(-3, 0.25m, 0.5m), cornerA, new Vector3(0, 1, 0), new Vector3(0, 0, 1), 0.25m, 0.25m, 0.5m },
        { new Vector3(-3, 0.25m, 0.5m), cornerA, new Vector3(0, 0, 1), new Vector3(0, 1, 0), 0.25m, 0.5m, 0.25m },
        // The vertices themselves.
        { cornerA, cornerA, cornerB, cornerC, 1, 0, 0 },
        { cornerB, cornerA, cornerB, cornerC, 0, 1, 0 },
        { cornerC, cornerA, cornerB, cornerC, 0, 0, 1 },
        // Collinear points: the nearest vertex, and on a tie the later one.
        { new Vector3(0.2m, 0, 0), cornerA, cornerB, new Vector3(2, 0, 0), 1, 0, 0 },
        { new Vector3(1, 1, 0), cornerA, cornerB, new Vector3(2, 0, 0), 0, 1, 0 },
        { new Vector3(1.5m, 0, 0), cornerA, cornerB, new Vector3(2, 0, 0), 0, 0, 1 },
        { new Vector3(0.5m, 0, 0), cornerA, cornerB, new Vector3(2, 0, 0), 0, 1, 0 },
        { new Vector3(3, 3, 3), cornerA, cornerA, cornerA, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(BarycentricCases))]
    public void BarycentricCoordinates(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Fix64 wa, Fix64 wb, Fix64 wc)
    {
        GeometryToolbox.GetBarycentricCoordinates(p, a, b, c, out Fix64 aWeight, out Fix64 bWeight, out Fix64 cWeight);
        Assert.Equal((wa, wb, wc), (aWeight, bWeight, cWeight));
    }

    [Fact]
    public void BarycentricCoordinatesOfAGeneralTriangleReproduceThePoint()
    {
        // A triangle aligned with no axis, with the point built from weights 0.2, 0.3 and 0.5,
        // which gives about (0.4, 1.4, 0.8).
        Vector3 a = new(1, -2, 0.5m), b = new(4, 1, -1), c = new(-2, 3, 2);
        Vector3 p = a * 0.2m + b * 0.3m + c * 0.5m;
        GeometryToolbox.GetBarycentricCoordinates(p, a, b, c, out Fix64 wa, out Fix64 wb, out Fix64 wc);
        // The sum must be exact although 0.2 and 0.3 are rounded. With wa and wb each held within
        // 1e-8, this also holds wc within about 2e-8 of 0.5, so it needs no range of its own.
        Assert.Equal(Fix64.One, wa + wb + wc);
        Assert.InRange(Fix64.ToDouble(wa), 0.2 - 1e-8, 0.2 + 1e-8);
        Assert.InRange(Fix64.ToDouble(wb), 0.3 - 1e-8, 0.3 + 1e-8);
    }

    /// <summary>
    /// A point on an edge is inside, and so is one slightly beyond it: a B weight of −428 raw units
    /// passes, but −Epsilon itself does not, so the limit is excluded. Passing 0.001 as the margin
    /// lets the −Epsilon point in, yet (1, 1, 0) stays out because its A weight is −1.
    /// </summary>
    [Fact]
    public void PointInsideTriangleUsesAStrictMargin()
    {
        Assert.True(GeometryToolbox.IsPointInsideTriangle(cornerA, cornerB, cornerC, new Vector3(0.5m, 0, 0)));
        Assert.False(GeometryToolbox.IsPointInsideTriangle(cornerA, cornerB, cornerC, new Vector3(-GeometryToolbox.Epsilon, 0.5m, 0)));
        Assert.True(GeometryToolbox.IsPointInsideTriangle(cornerA, cornerB, cornerC, new Vector3(R(-428), 0.5m, 0)));
        Assert.True(GeometryToolbox.IsPointInsideTriangle(cornerA, cornerB, cornerC, new Vector3(-GeometryToolbox.Epsilon, 0.5m, 0), 0.001m));
        Assert.False(GeometryToolbox.IsPointInsideTriangle(cornerA, cornerB, cornerC, new Vector3(1, 1, 0), 0.001m));
    }

    /// <summary>
    /// Attribute arguments can't be Fix64, so the rows use doubles that are converted in the body.
    /// In the last row the point x = 0.5 on a segment of length 2 gives B a weight of 0.25. In the
    /// two endpoint rows weightOfB is not used.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, 0, 0, "A")]
    [InlineData(3, 0, 2, 0, "B")]
    [InlineData(0.5, 1, 0.5, 0.25, "AB")]
    public void SegmentClosestPointAndFeature(double px, double py, double closestX, double weightOfB, string feature)
    {
        Vector3 a = new(0, 0, 0), b = new(2, 0, 0), p = new((Fix64)(decimal)px, (Fix64)(decimal)py, 0);
        var expected = new Vector3((Fix64)(decimal)closestX, 0, 0);
        GeometryToolbox.GetClosestPointOnSegmentToPoint(a, b, p, out Vector3 closest);
        Assert.Equal(expected, closest);

        var vertices = new List<Vector3> { new(9, 9, 9) };
        GeometryToolbox.GetClosestPointOnSegmentToPoint(a, b, p, vertices, out closest);
        Assert.Equal(expected, closest);
        Assert.Equal(feature.Select(letter => letter == 'A' ? a : b), vertices);

        var indices = new List<int> { 99 };
        var weights = new List<Fix64> { 99 };
        // The list holds the points in reverse with p in front, so a is at 2 and b at 1. An
        // overload that returned 0 and 1, or swapped the ends, would fail.
        GeometryToolbox.GetClosestPointOnSegmentToPoint(new List<Vector3> { p, b, a }, 2, 1, p, indices, weights, out closest);
        Assert.Equal(expected, closest);
        Assert.Equal(feature.Select(letter => letter == 'A' ? 2 : 1), indices);
        Fix64 bWeight = (Fix64)(decimal)weightOfB;
        // An endpoint feature carries one weight of exactly one, not a pair with a zero in it. An
        // edge lists A's share first, here 0.75 and then 0.25.
        Fix64[] expectedWeights = feature == "AB" ? [Fix64.One - bWeight, bWeight] : [Fix64.One];
        Assert.Equal(expectedWeights, weights);
    }

    /// <summary>
    /// The line goes on past both given points. (5, 3, 0) lies beyond x = 2 and still measures 3² =
    /// 9, where a segment would give 3² + 3² = 18.
    /// </summary>
    [Fact]
    public void SquaredDistanceToALine()
    {
        Assert.Equal((Fix64)9, GeometryToolbox.GetSquaredDistanceToLine(new Vector3(5, 3, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0)));
        Assert.Equal(Fix64.Zero, GeometryToolbox.GetSquaredDistanceToLine(new Vector3(-7, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0)));
    }

    /// <summary>
    /// Rows hold both segments, the parameters s and t, and the two closest points. In the third
    /// row s starts at 0.5, at x = 1. Then t = (1 − 3) / 2 = −1 is clamped to 0, and s is
    /// recomputed as 3 / 2 and clamped to 1. A zero-length segment reports parameter 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Fix64, Fix64, Vector3, Vector3> SegmentPairCases => new()
    {
        // Skew segments crossing at their middles.
        { new(0, 0, 0), new(2, 0, 0), new(1, -1, 1), new(1, 1, 1), 0.5m, 0.5m, new(1, 0, 0), new(1, 0, 1) },
        // Parallel and overlapping: the middle of the first segment, then t brought onto the second.
        { new(0, 0, 0), new(2, 0, 0), new(1, 1, 0), new(3, 1, 0), 0.5m, 0, new(1, 0, 0), new(1, 1, 0) },
        // Parallel and apart: t below zero, s corrected to the end of the first.
        { new(0, 0, 0), new(2, 0, 0), new(3, 1, 0), new(5, 1, 0), 1, 0, new(2, 0, 0), new(3, 1, 0) },
        // The lines' closest points lie beyond the segments: clamped and corrected.
        { new(0, 0, 0), new(1, 0, 0), new(3, 1, 1), new(3, 2, 1), 1, 0, new(1, 0, 0), new(3, 1, 1) },
        { new(0, 0, 0), new(1, 0, 0), new(-2, -2, 1), new(-2, -1, 1), 0, 1, new(0, 0, 0), new(-2, -1, 1) },
        // Zero-length segments: points.
        { new(1, 2, 3), new(1, 2, 3), new(4, 5, 6), new(4, 5, 6), 0, 0, new(1, 2, 3), new(4, 5, 6) },
        { new(1, 1, 0), new(1, 1, 0), new(0, 0, 0), new(2, 0, 0), 0, 0.5m, new(1, 1, 0), new(1, 0, 0) },
        { new(0, 0, 0), new(2, 0, 0), new(5, 1, 0), new(5, 1, 0), 1, 0, new(2, 0, 0), new(5, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(SegmentPairCases))]
    public void ClosestPointsOfTwoSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, Fix64 s, Fix64 t, Vector3 c1, Vector3 c2)
    {
        GeometryToolbox.GetClosestPointsBetweenSegments(p1, q1, p2, q2, out Fix64 gotS, out Fix64 gotT, out Vector3 gotC1, out Vector3 gotC2);
        Assert.Equal((s, t, c1, c2), (gotS, gotT, gotC1, gotC2));
        // The overload without parameters must give the same points, and it overwrites the
        // variables of the first call.
        GeometryToolbox.GetClosestPointsBetweenSegments(p1, q1, p2, q2, out gotC1, out gotC2);
        Assert.Equal((c1, c2), (gotC1, gotC2));
    }

    [Fact]
    public void ClosestPointsOfLinesAreNotClamped()
    {
        // The same pair as the fourth segment row, but here s = 3 and t = −1 are kept, so both
        // points lie outside the given spans.
        GeometryToolbox.GetClosestPointsBetweenLines(new(0, 0, 0), new(1, 0, 0), new(3, 1, 1), new(3, 2, 1), out Fix64 s, out Fix64 t, out Vector3 c1, out Vector3 c2);
        Assert.Equal(((Fix64)3, (Fix64)(-1), new Vector3(3, 0, 0), new Vector3(3, 0, 1)), (s, t, c1, c2));
        // A degenerate segment still clamps the other parameter.
        GeometryToolbox.GetClosestPointsBetweenLines(new(9, 1, 0), new(9, 1, 0), new(0, 0, 0), new(2, 0, 0), out s, out t, out c1, out c2);
        // The first line is the single point (9, 1, 0). Its projection onto the second is 9 / 2 =
        // 4.5, which is cut to 1 and gives (2, 0, 0).
        Assert.Equal((Fix64.Zero, Fix64.One, new Vector3(9, 1, 0), new Vector3(2, 0, 0)), (s, t, c1, c2));
        // Parallel lines take the middle of the first.
        GeometryToolbox.GetClosestPointsBetweenLines(new(0, 0, 0), new(2, 0, 0), new(3, 1, 0), new(5, 1, 0), out s, out t, out _, out _);
        // The middle of the first pair is x = 1, and (1 − 3) / 2 = −1 is kept unclamped on the
        // second.
        Assert.Equal((FixedConstants.C13, (Fix64)(-1)), (s, t));
    }

    /// <summary>
    /// The plane is z = 0. Heights 1 and −1 are opposite and 1 and 2 are not, while a point at
    /// height 0 counts as opposite to one on either side.
    /// </summary>
    [Fact]
    public void OppositeSidesOfAPlaneIncludeThePlane()
    {
        Assert.True(GeometryToolbox.ArePointsOnOppositeSidesOfPlane(new(0, 0, 1), new(5, 5, -1), cornerA, cornerB, cornerC));
        Assert.True(GeometryToolbox.ArePointsOnOppositeSidesOfPlane(new(0, 0, 0), new(5, 5, 1), cornerA, cornerB, cornerC));
        Assert.False(GeometryToolbox.ArePointsOnOppositeSidesOfPlane(new(0, 0, 1), new(5, 5, 2), cornerA, cornerB, cornerC));
    }

    /// <summary>
    /// Fourth corner, above cornerA, which completes the tetrahedron used below. It has index 3 in
    /// the indexed overloads.
    /// </summary>
    private static readonly Vector3 d = new(0, 0, 1);

    /// <summary>
    /// The feature column lists corner numbers in the order A, B, C, d. For (−1, 0.5, −1) both x
    /// and z are pushed back to 0, which leaves the middle of edge AC, hence [0, 2].
    /// </summary>
    public static TheoryData<Vector3, Vector3, int[]> TetrahedronCases => new()
    {
        { new(-1, -1, -1), cornerA, [0] },
        { new(3, -1, -1), cornerB, [1] },
        { new(0.25m, 0.25m, -2), new(0.25m, 0.25m, 0), [0, 1, 2] },
        { new(-1, 0.5m, -1), new(0, 0.5m, 0), [0, 2] },
    };

    [Theory]
    [MemberData(nameof(TetrahedronCases))]
    public void TetrahedronFromOutsideGivesTheNearestFaceFeature(Vector3 p, Vector3 expected, int[] feature)
    {
        Vector3[] corners = [cornerA, cornerB, cornerC, d];
        GeometryToolbox.GetClosestPointOnTetrahedronToPoint(cornerA, cornerB, cornerC, d, p, out Vector3 closest);
        Assert.Equal(expected, closest);

        var vertices = new PackedList<Vector3>();
        GeometryToolbox.GetClosestPointOnTetrahedronToPoint(cornerA, cornerB, cornerC, d, p, vertices, out closest);
        Assert.Equal(expected, closest);
        Assert.Equal(feature.Select(i => corners[i]), vertices);

        var indices = new PackedList<int> { 7 };
        var weights = new PackedList<Fix64> { 7 };
        GeometryToolbox.GetClosestPointOnTetrahedronToPoint(new PackedList<Vector3>(corners), p, indices, weights, out closest);
        Assert.Equal(expected, closest);
        Assert.Equal(feature, indices);
        Assert.Equal(Fix64.One, Sum(weights));
    }

    /// <summary>
    /// Outside the slanted face the feature comes back as B, d, C, so the order follows that face's
    /// own vertex order and is not ascending. The point and index overloads must agree on it, since
    /// callers pair weights with indices by position.
    /// </summary>
    [Fact]
    public void TetrahedronFaceFacingThePointGivesItsFace()
    {
        var p = new Vector3(1, 1, 1);
        var vertices = new PackedList<Vector3>();
        GeometryToolbox.GetClosestPointOnTetrahedronToPoint(cornerA, cornerB, cornerC, d, p, vertices, out Vector3 closest);
        Assert.Equal([cornerB, d, cornerC], vertices);
        var indices = new PackedList<int>();
        var weights = new PackedList<Fix64>();
        GeometryToolbox.GetClosestPointOnTetrahedronToPoint(new PackedList<Vector3> { cornerA, cornerB, cornerC, d }, p, indices, weights, out Vector3 indexed);
        Assert.Equal(closest, indexed);
        Assert.Equal([1, 3, 2], indices);
        Assert.Equal(Fix64.One, Sum(weights));
        // (1, 1, 1) projects to a third on each axis, which fixed point can't hold, so this is a
        // range check, while the two overloads are still compared exactly above.
        Assert.InRange(Fix64.ToDouble(closest.X), 1 / 3.0 - 1e-6, 1 / 3.0 + 1e-6);
    }

    /// <summary>
    /// With no face turned towards the point, the query returns the point itself and the feature is
    /// the whole tetrahedron, corners in input order.
    /// </summary>
    [Fact]
    public void APointInsideTheTetrahedronIsItsOwnClosestPoint()
    {
        var p = new Vector3(0.125m, 0.25m, 0.25m);
        GeometryToolbox.GetClosestPointOnTetrahedronToPoint(cornerA, cornerB, cornerC, d, p, out Vector3 closest);
        Assert.Equal(p, closest);

        var vertices = new PackedList<Vector3> { p };
        GeometryToolbox.GetClosestPointOnTetrahedronToPoint(cornerA, cornerB, cornerC, d, p, vertices, out closest);
        Assert.Equal((p, 4), (closest, vertices.Count));
        Assert.Equal([cornerA, cornerB, cornerC, d], vertices);

        var indices = new PackedList<int>();
        var weights = new PackedList<Fix64> { 5 };
        GeometryToolbox.GetClosestPointOnTetrahedronToPoint(new PackedList<Vector3> { cornerA, cornerB, cornerC, d }, p, indices, weights, out closest);
        Assert.Equal(p, closest);
        Assert.Equal([0, 1, 2, 3], indices);
        // For this tetrahedron the weights of B, C and d are the point's x, y and z: 0.125, 0.25
        // and 0.25. A gets the remainder, 1 − 0.625 = 0.375. These are exact binary fractions, so
        // no tolerance is needed.
        Assert.Equal([(Fix64)0.375m, (Fix64)0.125m, (Fix64)0.25m, (Fix64)0.25m], weights);
    }

    /// <summary>
    /// A caller may pass the same variable as input and output. An implementation that writes an
    /// output before it has finished reading its inputs would then compute from a changed value.
    /// </summary>
    [Fact]
    public void OutputsMayBeTheInputVariables()
    {
        Vector3 p1 = new(0, 0, 0), q1 = new(2, 0, 0), p2 = new(1, -1, 1), q2 = new(1, 1, 1);
        // The outputs are crossed on purpose: the first segment's point goes to p2 and the
        // second's to p1, so each overwrites an input of the other segment.
        GeometryToolbox.GetClosestPointsBetweenSegments(p1, q1, p2, q2, out p2, out p1);
        Assert.Equal((new Vector3(1, 0, 1), new Vector3(1, 0, 0)), (p1, p2));

        var p = new Vector3(1, 1, 1);
        GeometryToolbox.GetClosestPointOnTetrahedronToPoint(cornerA, cornerB, cornerC, d, p, out p);
        // The same query with a separate output gives the reference value.
        GeometryToolbox.GetClosestPointOnTetrahedronToPoint(cornerA, cornerB, cornerC, d, new Vector3(1, 1, 1), out Vector3 expected);
        Assert.Equal(expected, p);

        Vector3 a = new(0, 0, 0), b = new(0, 0, 4);
        // The intersection (0, 0, 1) replaces the segment's own start point.
        GeometryToolbox.GetSegmentPlaneIntersection(a, b, new Plane(new Vector3(0, 0, 1), 1), out _, out a);
        Assert.Equal(new Vector3(0, 0, 1), a);
    }
}
