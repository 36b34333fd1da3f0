/*
 * Verifies convex hulls built from point clouds and hulls built from a ready description. The
 * computing constructor finds the surface, moves its vertices onto the volume centre and can hand
 * out triangles and vertices through lists supplied by the caller; the description constructor
 * keeps the given points and radii. In contrast to the box, the margin lies outside the vertices,
 * so the radii include it and a change of margin leaves the vertices and volume data alone.
 */
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionShapes;

public class ConvexHullShapeTests
{
    /// <summary>
    /// Returns the eight corners of a unit cube, with Z changing fastest, so indices 0 to 7 are
    /// corners and a point appended afterwards has index 8.
    /// </summary>
    private static Vector3[] Cube(Vector3 centre)
    {
        var corners = new List<Vector3>();
        foreach (decimal x in new[] { -0.5m, 0.5m })
            foreach (decimal y in new[] { -0.5m, 0.5m })
                foreach (decimal z in new[] { -0.5m, 0.5m })
                    corners.Add(centre + new Vector3(x, y, z));
        return corners.ToArray();
    }

    [Fact]
    public void TheUnitCubeHullHasItsExactVolumeDataAndRadii()
    {
        var hull = new ConvexHullShape(Cube(default), out Vector3 centre);
        Assert.Equal(Fix64.One, hull.Volume);
        Assert.Equal(default, centre);
        // 0.5 + 0.04 in raw form, 2147483648 + 171798691; the maximum is likewise √3 / 2 + 0.04.
        Assert.Equal(2319282339, hull.MinimumRadius.RawValue);
        Assert.Equal(3891349478, hull.MaximumRadius.RawValue);
        Assert.Equal(8, hull.Vertices.Length);
        Matrix3x3 inertia = hull.VolumeDistribution;
        Assert.InRange((decimal)inertia.M11, 1m / 6 - 0.000001m, 1m / 6 + 0.000001m);
        Assert.InRange((decimal)inertia.M12, -0.000001m, 0.000001m);
        Assert.Equal(hull.UnexpandedMinimumRadius + hull.CollisionMargin, hull.MinimumRadius);
    }

    [Fact]
    public void AnOffsetCloudIsRecentredAndHandsOutItsTriangles()
    {
        var triangles = new List<int>();
        var surface = new List<Vector3>();
        // The ninth point is the cube's centre. It lies inside the hull, so index 8 must not turn
        // up in a triangle and the vertices must leave it out.
        Vector3[] points = [.. Cube(new Vector3(3, -2, 1)), new Vector3(3, -2, 1)];
        var hull = new ConvexHullShape(points, out Vector3 centre, triangles, surface);
        Assert.InRange((decimal)(centre - new Vector3(3, -2, 1)).Length(), 0m, 0.000001m);
        Assert.InRange((decimal)hull.Volume, 0.999999m, 1.000001m);
        // Six faces of two triangles with three indices each.
        Assert.Equal(36, triangles.Count);
        Assert.DoesNotContain(8, triangles);
        Assert.Equal(surface, hull.Vertices.ToArray());
        // The cloud sits around x = 3, so values of ±0.5 prove that the handed-out vertices are
        // the recentred ones.
        Assert.All(surface, p => Assert.InRange((decimal)Fix64.Abs(p.X), 0.499999m, 0.500001m));
        // The handed-out triangles keep the builder's winding, outward along (c − a) × (b − a).
        for (int i = 0; i < triangles.Count; i += 3)
        {
            // The indices refer to the caller's input points, not to the shorter recentred list,
            // so the outward test is made around the cloud's own centre.
            Vector3 a = points[triangles[i]], b = points[triangles[i + 1]], c = points[triangles[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(c - a, b - a), a - centre) > Fix64.Zero);
        }

        // Output lists must arrive empty. Here the triangle list still holds its 36 indices, and
        // in the next call the surface list is the filled one.
        Assert.Throws<ArgumentException>(() => new ConvexHullShape(points, out _, triangles, new List<Vector3>()));
        Assert.Throws<ArgumentException>(() => ConvexHullShape.ComputeDescription(points, 0, out _, new List<int>(), surface));
        Assert.Throws<ArgumentException>(() => new ConvexHullShape(Array.Empty<Vector3>()));
        Assert.Throws<ArgumentException>(() => new ConvexHullShape(Array.Empty<Vector3>(), new ConvexShapeDescription()));
    }

    [Fact]
    public void ANewMarginShiftsTheRadiiOnly()
    {
        var hull = new ConvexHullShape(Cube(default));
        Vector3[] before = hull.Vertices.ToArray();
        (Fix64 volume, Matrix3x3 distribution) = (hull.Volume, hull.VolumeDistribution);
        int notified = 0;
        hull.ShapeChanged += shape => notified++;
        hull.SetCollisionMargin(0.1m);
        Assert.Equal(1, notified);
        // 0.5 + 0.1, where 0.1 × 2^32 = 429496729.6 is cut down; the new margin replaces the old
        // 0.04 and does not add to it.
        Assert.Equal(2147483648 + Fix64.FromRaw(429496729).RawValue, hull.MinimumRadius.RawValue);
        Assert.Equal(hull.UnexpandedMaximumRadius + (Fix64)0.1m, hull.MaximumRadius);
        Assert.Equal(before, hull.Vertices.ToArray());
        Assert.Equal((volume, distribution), (hull.Volume, hull.VolumeDistribution));
    }

    [Fact]
    public void SupportTiesGoToTheLowestIndexAndTheBoxScansTheVertices()
    {
        Vector3[] given = [new(1, 0, 0), new(1, 1, 0), new(-1, 0, 2), new(0, -3, 0)];
        var description = new ConvexShapeDescription { MinimumRadius = 1, MaximumRadius = 4, CollisionMargin = 0.5m };
        var hull = new ConvexHullShape(given, description);
        Assert.Equal(given, hull.Vertices.ToArray());
        // The given radii count as including the margin: 1 − 0.5 = 0.5 and 4 − 0.5 = 3.5.
        Assert.Equal(((Fix64)0.5m, (Fix64)3.5m), (hull.UnexpandedMinimumRadius, hull.UnexpandedMaximumRadius));

        // Vertices 0 and 1 tie along +X. Along −Z, vertices 0, 1 and 3 tie at 0, and the zero
        // direction ties the whole list; index 0 wins each time.
        var cases = new (Vector3 Direction, int Vertex)[]
        {
            (new Vector3(1, 0, 0), 0), (new Vector3(0, 1, 0), 1), (new Vector3(0, 0, 1), 2),
            (new Vector3(0, -1, 0), 3), (new Vector3(0, 0, -1), 0), (default, 0),
        };
        foreach ((Vector3 direction, int vertex) in cases)
        {
            hull.GetLocalSupportPointWithoutMargin(direction, out Vector3 point);
            Assert.Equal(given[vertex], point);
        }

        hull.GetBoundingBox(new RigidTransform(new Vector3(10, 0, 0)), out BoundingBox box);
        // Along Y the vertices run from −3 to 1, and the margin of 0.5 widens this to −3.5..1.5; X
        // is also moved by 10.
        Assert.Equal((new Vector3(8.5m, -3.5m, -0.5m), new Vector3(11.5m, 1.5m, 2.5m)), (box.Min, box.Max));
    }

    [Fact]
    public void ADegenerateCloudFailsWithTheBuildersError()
    {
        // The four points share the plane y = 0 and enclose no volume.
        Vector3[] flat = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1)];
        Assert.Throws<ArgumentException>(() => new ConvexHullShape(flat));
    }
}
