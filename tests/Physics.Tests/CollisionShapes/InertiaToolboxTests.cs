/*
 * Pins the results of the static InertiaToolbox on inputs small enough to work out by hand. The
 * sample sphere is checked first as constants and then rebuilt by GenerateSphere, so the stored
 * arrays and the generator must agree. The volume and radius tests share one right-angled
 * tetrahedron with legs of 2, but wind it in opposite ways, because the two computations read
 * opposite windings. The tests share no state. Raw values are fixed-point numbers with 2^32 units
 * to one, compared exactly.
 */
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionShapes;

public class InertiaToolboxTests
{
    [Fact]
    public void TheSampleSphereIsTheOnceSubdividedDistortedIcosahedron()
    {
        // Subdividing adds one vertex per edge: 12 + 30 = 42, then 42 + 120 = 162. Triangles grow
        // fourfold from 20, so one level holds 80 × 3 = 240 indices.
        Assert.Equal((12, 42, 162), (InertiaToolbox.GetSphereVertexCount(0), InertiaToolbox.GetSphereVertexCount(1), InertiaToolbox.GetSphereVertexCount(2)));
        Assert.Equal(42, InertiaToolbox.SampleDirections.Length);
        Assert.Equal(240, InertiaToolbox.SampleTriangleIndices.Length);
        Assert.Equal(9096886714, FixedConstants.C42.RawValue);
        Fix64 s = Fix64.Sqrt(Fix64.One + FixedConstants.C42 * FixedConstants.C42);
        Assert.Equal(10059825643, s.RawValue);
        Assert.Equal(new Vector3(0, Fix64.FromRaw(1833704154), Fix64.FromRaw(3883847724)), InertiaToolbox.SampleDirections[0]);
        Assert.Equal(10737418240, InertiaToolbox.InertiaTensorScale.RawValue);

        InertiaToolbox.GenerateSphere(0, out Vector3[] baseVertices, out int[] baseTriangles);
        Assert.Equal(InertiaToolbox.SampleDirections[..12].ToArray(), baseVertices);
        Assert.Equal(new[] { 8, 10, 6, 2, 3, 10 }, baseTriangles[..6]);

        // The first base triangle (8, 10, 6) meets its edges (8, 10), (10, 6), (8, 6) first: vertices 12, 13, 14.
        int[] first = InertiaToolbox.SampleTriangleIndices[..12].ToArray();
        // A triangle (a, b, c) splits into (a, ab, ca), (ab, b, bc), (ab, bc, ca) and (ca, bc, c),
        // which keeps the parent's winding.
        Assert.Equal(new[] { 8, 12, 14, 12, 10, 13, 12, 13, 14, 14, 13, 6 }, first);
        Assert.Equal(Vector3.Normalize(baseVertices[8] + baseVertices[10]), InertiaToolbox.SampleDirections[12]);
        // The second (2, 3, 10) shares no edge with it: (2, 3), (3, 10), (2, 10) become 15, 16, 17.
        Assert.Equal(new[] { 2, 15, 17 }, InertiaToolbox.SampleTriangleIndices[12..15].ToArray());

        InertiaToolbox.GenerateSphere(2, out Vector3[] twice, out int[] twiceTriangles);
        Assert.Equal((162, 960), (twice.Length, twiceTriangles.Length));
        Assert.Equal(InertiaToolbox.SampleDirections.ToArray(), twice[..42]);
        foreach (Vector3 direction in InertiaToolbox.SampleDirections)
            Assert.InRange((decimal)direction.Length(), 0.99999m, 1.00001m);
    }

    [Fact]
    public void TheVolumeSumsOfAClosedSetAndOfAFlatSet()
    {
        Vector3[] corners =
        [
            new(0, 0, 0), new(2, 0, 0), new(0, 2, 0), new(0, 0, 2),
        ];
        // Wound outward by (b − a) × (c − a).
        int[] tetrahedron = [0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3];
        InertiaToolbox.ComputeShapeDistribution(corners, tetrahedron, out Vector3 centre, out Fix64 volume, out Matrix3x3 distribution);
        // Three legs of 2 give 2 × 2 × 2 / 6 = 4/3, and the centre is the mean of the four
        // corners, 2 / 4 on each axis.
        Assert.Equal((Fix64)4 / 3, volume);
        Assert.Equal(new Vector3(0.5m, 0.5m, 0.5m), centre);
        Assert.True(distribution.M11 > Fix64.Zero && distribution.M12 != Fix64.Zero);

        InertiaToolbox.ComputeVolumeDistribution(corners, tetrahedron, out Fix64 aboutOrigin, out Matrix3x3 originDistribution);
        Assert.Equal(volume, aboutOrigin);
        // Moving the tensor from the origin to the centre subtracts the contribution of a point of
        // weight 1 at the centre. The weight is 1 rather than 4/3 because the distribution is per
        // unit of volume.
        InertiaToolbox.GetPointContribution(1, default, centre, out Matrix3x3 shift);
        Assert.Equal(originDistribution.M11 - shift.M11, distribution.M11);

        // These points lie in the plane z = 0, which holds the origin too, so each triangle spans
        // no volume with the origin and the sum to divide by is zero.
        Vector3[] flat = [new(1, 0, 0), new(0, 1, 0), new(-1, -1, 0), new(2, 2, 0)];
        int[] flatTriangles = [0, 1, 2, 0, 2, 1, 1, 3, 0];
        InertiaToolbox.ComputeShapeDistribution(flat, flatTriangles, out Vector3 flatCentre, out Fix64 flatVolume, out Matrix3x3 flatDistribution);
        Assert.Equal((default(Vector3), Fix64.Zero, default(Matrix3x3)), (flatCentre, flatVolume, flatDistribution));
        InertiaToolbox.ComputeVolumeDistribution(flat, flatTriangles, out Fix64 unguarded, out Matrix3x3 unguardedDistribution);
        Assert.Equal(Fix64.Zero, unguarded);
        Assert.Equal(Fix64.Zero, unguardedDistribution.M11);
    }

    [Fact]
    public void TheMinimumRadiusReadsTheHullBuildersWinding()
    {
        Vector3[] corners = [new(0, 0, 0), new(2, 0, 0), new(0, 2, 0), new(0, 0, 2)];
        // Outward by (c − a) × (b − a), as the hull builder winds.
        int[] tetrahedron = [0, 1, 2, 0, 3, 1, 0, 2, 3, 1, 3, 2];
        Fix64 radius = InertiaToolbox.ComputeMinimumRadius(corners, tetrahedron, new Vector3(0.5m, 0.5m, 0.5m));
        // The slanted face x + y + z = 2 is the nearest: (2 − 1.5) / √3.
        Assert.InRange((decimal)radius, 0.288675m, 0.288676m);
        // With the centre lowered to z = 0.25 the face z = 0 is nearest, at 0.25, while the
        // slanted face is (2 − 1.25) / √3, about 0.433, away.
        Assert.Equal((Fix64)0.5m, InertiaToolbox.ComputeMinimumRadius(corners, tetrahedron, new Vector3(0.5m, 0.5m, 0.25m)) + (Fix64)0.25m);
        // The same index order that the volume test passes as outward; here it counts as inward
        // and is refused.
        int[] inward = [0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3];
        Assert.Throws<ArgumentException>(() => InertiaToolbox.ComputeMinimumRadius(corners, inward, new Vector3(0.5m, 0.5m, 0.5m)));
    }

    [Fact]
    public void AppendItemStoresAndCounts()
    {
        int[] items = new int[2];
        int count = 0;
        // The item goes to the slot at count, then count moves on by one. The array never grows,
        // so a third item for two slots throws.
        InertiaToolbox.AppendItem(items, 7, ref count);
        ConvexHullPointSet.Add(items, 9, ref count);
        Assert.Equal(new[] { 7, 9 }, items);
        Assert.Equal(2, count);
        Assert.Throws<IndexOutOfRangeException>(() => InertiaToolbox.AppendItem(items, 1, ref count));
    }
}
