/*
 * Checks ConvexHullBuilder on exact small shapes, seeded random clouds, clouds with repeated
 * points and degenerate input, then its grid-based point thinning and the BlockedCell key.
 * AssertClosedOutwardHull judges a triangle list by its topology and orientation, and
 * AssertRepeatsChangeNothing uses it before comparing the hull of a cloud with that of its
 * distinct points. Random clouds come from fixed seeds, so a failure repeats on each run. Changing
 * the number or order of random draws changes the clouds tested.
 */
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.Math;

public class ConvexHullTests
{
    private static readonly Vector3[] unitTetrahedron = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)];

    private static Vector3[] Cube()
    {
        var corners = new List<Vector3>();
        // Bits 0, 1 and 2 of the index become x, y and z, so corner 5 (binary 101) is (1, 0, 1).
        for (int i = 0; i < 8; i++)
            corners.Add(new Vector3(i & 1, (i >> 1) & 1, (i >> 2) & 1));
        return [.. corners];
    }

    /// <summary>
    /// Coordinates lie between −2 and 2. Each call consumes three draws, in the order x, y, z.
    /// </summary>
    private static Vector3 RandomPoint(Random random) =>
        new((Fix64)(random.NextDouble() * 4 - 2), (Fix64)(random.NextDouble() * 4 - 2), (Fix64)(random.NextDouble() * 4 - 2));

    // A closed convex surface: every directed edge appears once and its reverse once, the triangle count is
    // 2V − 4, every face points away from the hull's centre and no point lies in front of any face.
    private static void AssertClosedOutwardHull(IList<Vector3> points, PackedList<int> triangles)
    {
        Assert.Equal(0, triangles.Count % 3);
        var edges = new HashSet<(int, int)>();
        var vertices = new HashSet<int>();
        // The centre averages only the points used by triangles, each once. It lies inside a solid
        // hull however the unused points are spread.
        Vector3 centre = default;
        foreach (int index in triangles)
            vertices.Add(index);
        foreach (int index in vertices)
            centre += points[index];
        centre /= (Fix64)vertices.Count;
        for (int t = 0; t < triangles.Count; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            Assert.True(edges.Add((a, b)) && edges.Add((b, c)) && edges.Add((c, a)), "a directed edge repeats");
            // The cross product takes c before b, so outward faces run clockwise when seen from
            // outside. Swapping the operands would reverse the meaning of both checks below.
            Vector3 normal = Vector3.Cross(points[c] - points[a], points[b] - points[a]);
            Assert.True(Vector3.Dot(points[a] - centre, normal) > Fix64.Zero, "a face points inward");
            // The normal is not normalised, so the limit bounds a scaled distance. It leaves room
            // for the truncation of fixed-point products on points that lie in the face's plane.
            foreach (Vector3 p in points)
                Assert.True(Fix64.ToDouble(Vector3.Dot(p - points[a], normal)) < 1e-6, "a point lies outside the hull");
        }
        // Together with the ban on repeated edges this means exactly two faces meet at each edge,
        // in opposite directions, so the surface has no hole.
        foreach ((int a, int b) in edges)
            Assert.Contains((b, a), edges);
        // Follows from Euler's formula V − E + F = 2 with E = 3F / 2. A cube has V = 8, so 2 × 8 −
        // 4 = 12 triangles.
        Assert.Equal(2 * vertices.Count - 4, triangles.Count / 3);
    }

    /// <summary>
    /// Pins the literal output order, so a change to the order in which the builder scans points or
    /// emits faces shows here even if the hull is still correct. The surface points come as 0, 1,
    /// 3, 2, which is neither input order nor the order of first use in the triangles.
    /// </summary>
    [Fact]
    public void TheUnitTetrahedronKeepsItsExactOrder()
    {
        var points = new PackedList<Vector3>(unitTetrahedron);
        var triangles = new PackedList<int>();
        var surface = new List<Vector3>();
        ConvexHullBuilder.GetConvexHull(points, triangles, surface);
        Assert.Equal([2, 1, 3, 1, 2, 0, 2, 3, 0, 3, 1, 0], triangles);
        Assert.Equal([unitTetrahedron[0], unitTetrahedron[1], unitTetrahedron[3], unitTetrahedron[2]], surface);
        AssertClosedOutwardHull(unitTetrahedron, triangles);
    }

    [Fact]
    public void GeneralListFormsAppendWithoutClearing()
    {
        // The sentinels must survive in front of the results. The PackedList triangle form behaves
        // differently and refuses a list that already has entries.
        var triangles = new List<int> { -1 };
        var surface = new List<Vector3> { new(9, 9, 9) };
        ConvexHullBuilder.GetConvexHull(unitTetrahedron, triangles, surface);
        Assert.Equal([-1, 2, 1, 3, 1, 2, 0, 2, 3, 0, 3, 1, 0], triangles);
        Assert.Equal([new(9, 9, 9), unitTetrahedron[0], unitTetrahedron[1], unitTetrahedron[3], unitTetrahedron[2]], surface);

        triangles = [-1];
        ConvexHullBuilder.GetConvexHull(unitTetrahedron.ToList(), triangles);
        // One sentinel plus four faces of three indices.
        Assert.Equal(13, triangles.Count);

        var fromPacked = new List<Vector3>();
        var fromList = new List<Vector3>();
        ConvexHullBuilder.GetHullSurfacePoints(new PackedList<Vector3>(unitTetrahedron), fromPacked);
        ConvexHullBuilder.GetHullSurfacePoints(unitTetrahedron, fromList);
        // Skips the sentinel, so the surface-only call must give the same points in the same order
        // as the full build.
        Assert.Equal(surface.Skip(1), fromPacked);
        Assert.Equal(fromPacked, fromList);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACubeHasTwelveTrianglesAndDropsAFaceCentre(bool centreFirst)
    {
        var points = new PackedList<Vector3>(Cube());
        var triangles = new PackedList<int>();
        ConvexHullBuilder.GetConvexHull(points, triangles);
        Assert.Equal(36, triangles.Count);
        AssertClosedOutwardHull(points, triangles);

        // This point lies in the plane of the face z = 1 and is no corner of the hull. Placed
        // first it is at index 0, placed last at index 8, and neither position may make it a
        // vertex.
        var faceCentre = new Vector3(0.5m, 0.5m, 1);
        var withCentre = new PackedList<Vector3>();
        if (centreFirst)
            withCentre.Add(faceCentre);
        withCentre.AddRange(Cube());
        if (!centreFirst)
            withCentre.Add(faceCentre);
        triangles.Clear();
        ConvexHullBuilder.GetConvexHull(withCentre, triangles);
        Assert.Equal(36, triangles.Count);
        Assert.DoesNotContain(centreFirst ? 0 : 8, triangles);
        AssertClosedOutwardHull(withCentre, triangles);
    }

    [Fact]
    public void OfTwoEqualPointsAtMostOneIsAVertex()
    {
        var points = new PackedList<Vector3>(Cube());
        // The copy of corner 5 becomes index 8 and the cube's centre index 9. Which of the two
        // equal points the hull uses is left open, but using both would add a vertex with no
        // extent.
        points.Add(points[5]);
        points.Add(new Vector3(0.5m, 0.5m, 0.5m));
        var triangles = new PackedList<int>();
        ConvexHullBuilder.GetConvexHull(points, triangles);
        Assert.Equal(36, triangles.Count);
        Assert.False(triangles.Contains(5) && triangles.Contains(8));
        Assert.DoesNotContain(9, triangles);
    }

    // A box of half extents about (0.43, 0.73, 0.98), each corner moved by a few thousandths.
    private static readonly Vector3[] jitteredBox =
    [
        Raw(-1900784472, -3116530810, -4230206590), Raw(1815267885, -3147457385, -4171835713),
        Raw(-1845890152, 3195008832, -4262686169), Raw(1856127903, 3127015631, -4217321734),
        Raw(-1849896203, -3166864229, 4314509873), Raw(1812639208, -3077687255, 4198742587),
        Raw(-1850121585, 3149234627, 4290456677), Raw(1798076189, 3151101185, 4156554077),
    ];

    // A cloud with its repeats builds the hull of the cloud without them: measured from a triangle's first
    // corner, a copy of its second or third corner is a raw unit off the plane, and used to count as outside.
    private static void AssertRepeatsChangeNothing(Vector3[] cloud)
    {
        Vector3[] distinct = cloud.Distinct().ToArray();
        var triangles = new PackedList<int>();
        var surface = new List<Vector3>();
        ConvexHullBuilder.GetConvexHull(new PackedList<Vector3>(cloud), triangles, surface);
        // The Euler count works on indices, so two indices with equal coordinates would count as
        // two vertices. The distinct check that follows compares the coordinates themselves.
        AssertClosedOutwardHull(cloud, triangles);
        Assert.Equal(surface.Count, surface.Distinct().Count());

        var expected = new List<Vector3>();
        ConvexHullBuilder.GetHullSurfacePoints(distinct, expected);
        // Repeats shift the indices and may change the output order, so both surfaces are sorted
        // by raw coordinates and compared as sets.
        Assert.Equal(expected.OrderBy(v => v.X.RawValue).ThenBy(v => v.Y.RawValue).ThenBy(v => v.Z.RawValue),
            surface.OrderBy(v => v.X.RawValue).ThenBy(v => v.Y.RawValue).ThenBy(v => v.Z.RawValue));

        // The collision shape built from the same cloud must also end up without the repeats.
        var shape = new ConvexHullShape(cloud);
        Assert.Equal(expected.Count, shape.Vertices.Length);
    }

    /// <summary>
    /// Puts each corner's copy once at the front and once at the end. Position 9 exceeds the eight
    /// corners and is cut to the list's length by the test, which means append.
    /// </summary>
    public static TheoryData<int, int> RepeatedCorners()
    {
        var data = new TheoryData<int, int>();
        for (int corner = 0; corner < 8; corner++)
        {
            data.Add(corner, 0);
            data.Add(corner, 9);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RepeatedCorners))]
    public void ARepeatedCornerOfAJitteredBoxIsOneVertex(int corner, int position)
    {
        var cloud = new List<Vector3>(jitteredBox);
        // The full name System.Math is needed because inside this namespace plain Math refers to
        // Physics.Tests.Math.
        cloud.Insert(System.Math.Min(position, cloud.Count), jitteredBox[corner]);
        Vector3[] points = [.. cloud];
        var triangles = new PackedList<int>();
        ConvexHullBuilder.GetConvexHull(new PackedList<Vector3>(points), triangles);
        Assert.Equal(36, triangles.Count);
        AssertRepeatsChangeNothing(points);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void SeededCloudsWithRepeatsBuildTheHullWithoutThem(int kind)
    {
        // Each kind has its own seed, and one generator runs through its 500 rounds, so a failing
        // round can be reached only by replaying those before it.
        var random = new Random(1070 + kind);
        for (int round = 0; round < 500; round++)
        {
            var cloud = new List<Vector3>();
            if (kind == 0)
            {
                // Jittered boxes of random extents.
                Fix64 hx = (Fix64)(0.2 + random.NextDouble() * 2), hy = (Fix64)(0.2 + random.NextDouble() * 2), hz = (Fix64)(0.2 + random.NextDouble() * 2);
                // The bits of i choose the signs, as in Cube. Jitter is at most 0.025 against half
                // extents of at least 0.2, so corners never change sides, yet the faces are
                // usually not quite flat.
                for (int i = 0; i < 8; i++)
                {
                    cloud.Add(new Vector3(
                        ((i & 1) == 0 ? -hx : hx) + (Fix64)((random.NextDouble() - 0.5) * 0.05),
                        ((i & 2) == 0 ? -hy : hy) + (Fix64)((random.NextDouble() - 0.5) * 0.05),
                        ((i & 4) == 0 ? -hz : hz) + (Fix64)((random.NextDouble() - 0.5) * 0.05)));
                }
            }
            else
            {
                // Random clouds, few points (mostly vertices) or many (mostly inside).
                int count = kind == 1 ? 5 + random.Next(8) : 20 + random.Next(40);
                // Kind 1 uses 5 to 12 points and kind 2 uses 20 to 59.
                for (int i = 0; i < count; i++)
                    cloud.Add(RandomPoint(random));
            }
            int repeats = 1 + random.Next(3);
            // Adds one to three copies. The position may equal the count, which appends, and a
            // later copy may repeat an earlier one, giving three or more equal points.
            for (int r = 0; r < repeats; r++)
                cloud.Insert(random.Next(cloud.Count + 1), cloud[random.Next(cloud.Count)]);
            AssertRepeatsChangeNothing([.. cloud]);
        }
    }

    [Theory]
    [InlineData(64)]
    [InlineData(256)]
    public void RandomCloudsGiveClosedOutwardHulls(int count)
    {
        var random = new Random(count);
        var points = new PackedList<Vector3>();
        for (int i = 0; i < count; i++)
            points.Add(RandomPoint(random));
        var triangles = new PackedList<int>();
        ConvexHullBuilder.GetConvexHull(points, triangles);
        AssertClosedOutwardHull(points, triangles);

        // A second build from the same points must give the same indices in the same order, so the
        // result may not depend on state left by the first.
        var again = new PackedList<int>();
        ConvexHullBuilder.GetConvexHull(points, again);
        Assert.Equal(triangles, again);
    }

    [Fact]
    public void AScanThatAcceptsNoPointEndsTheBuild()
    {
        // Two points a few raw units from the edge shared by two faces of the first tetrahedron: each lies in
        // front of one face by the truncated products, yet is not the farthest outside point along that face's
        // normal, so no face accepts either of them and a rescan would change nothing.
        var points = new PackedList<Vector3>
        {
            Raw(3430759937, 10564238962, 2172272329),
            Raw(27270922510, 3189416383, 5713165718),
            Raw(223301460, 12862032917, 2709488431),
            Raw(12588557567, 4784003798, 304888794),
            Raw(15350841223, 6876827674, 3942719025),
            Raw(15350841225, 6876827674, 3942719026),
        };
        var triangles = new PackedList<int>();
        ConvexHullBuilder.GetConvexHull(points, triangles);
        // Four faces of three indices, using only points 0 to 3: the first tetrahedron is the
        // result and the two near-edge points are left out. Finishing at all is part of the check,
        // since endless rescans would hang the test.
        Assert.Equal(12, triangles.Count);
        Assert.All(triangles, index => Assert.InRange(index, 0, 3));
    }

    /// <summary>
    /// Builds a point from raw units so that the exact bits are kept. The cases that use it depend
    /// on differences of single units, which decimal literals would blur.
    /// </summary>
    private static Vector3 Raw(long x, long y, long z) => new(Fix64.FromRaw(x), Fix64.FromRaw(y), Fix64.FromRaw(z));

    /// <summary>
    /// A hull needs four points that are not in one plane. The clouds are a single point, one point
    /// repeated, a diagonal line, a line along y, and 3 × 3 grids in the planes z = 2 and y = 1.
    /// </summary>
    public static TheoryData<Vector3[]> DegenerateClouds => new()
    {
        new Vector3[] { new(1, 2, 3) },
        new Vector3[] { new(1, 2, 3), new(1, 2, 3), new(1, 2, 3) },
        new Vector3[] { new(0, 0, 0), new(1, 1, 1), new(2, 2, 2), new(3, 3, 3) },
        new Vector3[] { new(0, 5, 0), new(0, 6, 0), new(0, 7, 0), new(0, 8, 0) },
        Enumerable.Range(0, 9).Select(i => new Vector3(i % 3, i / 3, 2)).ToArray(),
        Enumerable.Range(0, 9).Select(i => new Vector3(i % 3, 1, i / 3)).ToArray(),
    };

    [Theory]
    [MemberData(nameof(DegenerateClouds))]
    public void DegenerateCloudsAreRefused(Vector3[] cloud)
    {
        Assert.Throws<ArgumentException>(() => ConvexHullBuilder.GetConvexHull(new PackedList<Vector3>(cloud), new PackedList<int>()));
        var triangles = new List<int> { 7 };
        Assert.Throws<ArgumentException>(() => ConvexHullBuilder.GetConvexHull(cloud, triangles));
        // The caller's list keeps its old entry and gains nothing, so the refusal comes before any
        // triangle is appended.
        Assert.Equal([7], triangles);
    }

    [Fact]
    public void EmptyCloudsAndUsedTriangleListsAreRefused()
    {
        Assert.Throws<ArgumentException>(() => ConvexHullBuilder.GetConvexHull(new PackedList<Vector3>(), new PackedList<int>()));
        Assert.Throws<ArgumentException>(() => ConvexHullBuilder.GetConvexHull(new List<Vector3>(), new List<int>()));
        Assert.Throws<ArgumentException>(() => ConvexHullBuilder.GetHullSurfacePoints(new List<Vector3>(), new List<Vector3>()));
        // The PackedList form requires an empty triangle list. It throws on a used one and leaves
        // the contents as they were.
        var used = new PackedList<int> { 0, 1, 2 };
        Assert.Throws<ArgumentException>(() => ConvexHullBuilder.GetConvexHull(new PackedList<Vector3>(unitTetrahedron), used));
        Assert.Equal([0, 1, 2], used);
    }

    /// <summary>
    /// With cell size 1, 0.5 and 0.7 share cell 0 and 1.2 is in cell 1. The later point 0.7 stays
    /// and 0.5 goes. Input order is not kept: 1.2, the last point, takes the freed first slot. Both
    /// list types must give this same order.
    /// </summary>
    [Fact]
    public void RemoveRedundantPointsKeepsTheLastPointOfEachCell()
    {
        Vector3[] cloud = [new(0.5m, 0, 0), new(0.7m, 0, 0), new(1.2m, 0, 0)];
        var packed = new PackedList<Vector3>(cloud);
        ConvexHullBuilder.RemoveRedundantPoints(packed, 1);
        Assert.Equal([new(1.2m, 0, 0), new(0.7m, 0, 0)], packed);

        var list = new List<Vector3>(cloud);
        ConvexHullBuilder.RemoveRedundantPoints(list, 1);
        Assert.Equal([new(1.2m, 0, 0), new(0.7m, 0, 0)], list);
    }

    /// <summary>
    /// Uses the default cell size. Flooring puts −0.0005 and −0.0009 in cell −1 and 0.0005 in cell
    /// 0, so two points remain. Truncating towards zero would merge the three into one cell.
    /// </summary>
    [Fact]
    public void RemoveRedundantPointsFloorsNegativeCoordinates()
    {
        var packed = new PackedList<Vector3> { new(-0.0005m, 0, 0), new(0.0005m, 0, 0), new(-0.0009m, 0, 0) };
        ConvexHullBuilder.RemoveRedundantPoints(packed);
        Assert.Equal([new(-0.0009m, 0, 0), new(0.0005m, 0, 0)], packed);

        var list = new List<Vector3> { new(1, 1, 1), new(1.0001m, 1, 1), new(1, 1, 2) };
        ConvexHullBuilder.RemoveRedundantPoints(list);
        Assert.Equal([new(1, 1, 2), new(1.0001m, 1, 1)], list);
    }

    /// <summary>
    /// A zero size can't divide space into cells. The call throws before it removes anything, so
    /// the list still has both points.
    /// </summary>
    [Fact]
    public void RemoveRedundantPointsRefusesAZeroCellSize()
    {
        var list = new List<Vector3> { new(1, 1, 1), new(2, 1, 1) };
        Assert.Throws<ArgumentOutOfRangeException>(() => ConvexHullBuilder.RemoveRedundantPoints(list, Fix64.Zero));
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void ANegativeCellSizeThinsOnTheMirroredGrid()
    {
        // Cell edges lie at the same places, but a point on an edge falls to the other side: with size −1,
        // 0.5 and 1 both floor to cell −1, where size 1 puts them in cells 0 and 1.
        var mirrored = new PackedList<Vector3> { new(0.5m, 0, 0), new(1, 0, 0), new(-0.5m, 0, 0) };
        // −0.5 / −1 = 0.5 floors to cell 0. The points 1 and 0.5 share cell −1, so the later one,
        // 1, stays and the last point moves into the freed slot.
        ConvexHullBuilder.RemoveRedundantPoints(mirrored, -1);
        Assert.Equal([new(-0.5m, 0, 0), new(1, 0, 0)], mirrored);

        // With size 1 the three points fall in cells 0, 1 and −1, so nothing is removed and the
        // order stays.
        var plain = new List<Vector3> { new(0.5m, 0, 0), new(1, 0, 0), new(-0.5m, 0, 0) };
        ConvexHullBuilder.RemoveRedundantPoints(plain, 1);
        Assert.Equal([new(0.5m, 0, 0), new(1, 0, 0), new(-0.5m, 0, 0)], plain);
    }

    [Fact]
    public void BlockedCellHashAndEquality()
    {
        var cell = new BlockedCell(1, 2, 3);
        // The hash is x, y and z times three large constants, added with wraparound. The sum
        // 5832601768 exceeds int and wraps to 1537634472. Without unchecked, this constant
        // expression would not compile.
        Assert.Equal(unchecked(961748927 + 2 * 961748941 + 3 * 982451653), cell.GetHashCode());
        Assert.Equal(unchecked(-961748927), new BlockedCell(-1, 0, 0).GetHashCode());
        Assert.True(cell.Equals(new BlockedCell(1, 2, 3)));
        Assert.True(cell.Equals((object)new BlockedCell(1, 2, 3)));
        Assert.False(cell.Equals(new BlockedCell(1, 2, 4)));
        // Null and objects of another type compare as unequal and do not throw.
        Assert.False(cell.Equals(null));
        Assert.False(cell.Equals("(1, 2, 3)"));
    }
}
