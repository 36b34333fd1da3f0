/*
 * Tests the fixed-point geometry types: boxes, spheres, rays and planes, with their tolerances and
 * memory layout. Expected values are often given as raw Fix64 numbers, so that a result wrong by a
 * single unit of 2^-32 fails. Many cases sit right on a boundary, such as touching faces, a gap of
 * one raw unit, or a ray direction just below or above Epsilon. The helpers R and Box build the
 * raw values and boxes that these cases share.
 */
using System.Runtime.InteropServices;
using Qor_EngineUtilities;

namespace Physics.Tests.Math;

public class BoundingVolumeTests
{
    /// <summary>
    /// The raw value of 1 in Fix64, 2^32, so One / 2 stands for 0.5 and 2 * One for 2.
    /// </summary>
    private const long One = 4294967296;

    private static Fix64 R(long raw) => Fix64.FromRaw(raw);

    /// <summary>
    /// Takes the minimum corner first, then the maximum corner.
    /// </summary>
    private static BoundingBox Box(int x0, int y0, int z0, int x1, int y1, int z1) => new(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1));

    [Fact]
    public void ToleranceAndAxisConstants()
    {
        // Divided by 2^32, these raw values are about 0.00001 and 0.0000001.
        Assert.Equal(42950, GeometryToolbox.CoarseEpsilon.RawValue);
        Assert.Equal(429, GeometryToolbox.Epsilon.RawValue);
        // Uses -long.MaxValue rather than long.MinValue because long.MinValue has no positive
        // counterpart. Negating the sentinel therefore gives exactly MaxValue.
        Assert.Equal(new Vector3(R(-long.MaxValue), R(-long.MaxValue), R(-long.MaxValue)), GeometryToolbox.SentinelVector);
        Assert.Equal(new Vector3(Fix64.MaxValue, Fix64.MaxValue, Fix64.MaxValue), -GeometryToolbox.SentinelVector);
        Assert.Equal(new Vector3(0, 0, 1), GeometryToolbox.PositiveZVector);
        Assert.Equal(new Vector3(0, -1, 0), GeometryToolbox.NegativeYVector);
        Assert.Equal(new Vector3(0, 0, -1), GeometryToolbox.NegativeZVector);
        Assert.Equal(new Vector3(-1, 0, 0), GeometryToolbox.NegativeXVector);
        Assert.Equal(new Vector3(1, 0, 0), GeometryToolbox.PositiveXVector);
        Assert.Equal(new Vector3(0, 1, 0), GeometryToolbox.PositiveYVector);
        Assert.Equal(default, GeometryToolbox.ZeroVector);
    }

    [Fact]
    public void LayoutsKeepTheirFieldOrder()
    {
        // Radius lies before Center in memory, although the constructor takes the center first.
        Assert.True(Marshal.OffsetOf<BoundingSphere>(nameof(BoundingSphere.Radius)) < Marshal.OffsetOf<BoundingSphere>(nameof(BoundingSphere.Center)));
        Assert.Equal(0, (int)Marshal.OffsetOf<RayHit>(nameof(RayHit.Location)));
        // A Vector3 is three 8-byte numbers, so Normal starts at 24 and T at 48.
        Assert.Equal(24, (int)Marshal.OffsetOf<RayHit>(nameof(RayHit.Normal)));
        Assert.Equal(48, (int)Marshal.OffsetOf<RayHit>(nameof(RayHit.T)));
        Assert.Equal([0, 1, 2], Enum.GetValues<ContainmentType>().Select(c => (int)c));
        var sphere = new BoundingSphere(new Vector3(1, 2, 3), 4);
        Assert.Equal((new Vector3(1, 2, 3), (Fix64)4), (sphere.Center, sphere.Radius));
    }

    [Fact]
    public void CornersWalkTheMaxZFaceThenTheMinZFace()
    {
        Vector3[] corners = Box(0, 1, 2, 3, 4, 5).GetCorners();
        // Both faces are walked in the same order: from minimum x and maximum y to maximum x, down
        // to minimum y, then back to minimum x.
        Assert.Equal(
            [new(0, 4, 5), new(3, 4, 5), new(3, 1, 5), new(0, 1, 5), new(0, 4, 2), new(3, 4, 2), new(3, 1, 2), new(0, 1, 2)],
            corners);
        // Each call gives a new array, so a caller may change its own.
        Assert.NotSame(corners, Box(0, 1, 2, 3, 4, 5).GetCorners());
    }

    [Fact]
    public void BoxOverlapAndContainment()
    {
        BoundingBox a = Box(0, 0, 0, 1, 1, 1);
        BoundingBox touching = Box(1, 0, 0, 2, 1, 1);
        // The boxes share just the face x = 1, and that counts as an overlap.
        Assert.True(a.Intersects(touching));
        a.Intersects(touching, out bool intersects);
        Assert.True(intersects);
        Assert.Equal(ContainmentType.Intersects, a.Contains(touching));
        Assert.True(a.Intersects(a));
        // Containment includes the boundary, so a box contains itself.
        Assert.Equal(ContainmentType.Contains, a.Contains(a));
        Assert.Equal(ContainmentType.Contains, Box(-1, -1, -1, 2, 2, 2).Contains(a));
        // The argument is the larger box here, so the answer is Intersects: the result describes
        // what this box does to the other, not the reverse.
        Assert.Equal(ContainmentType.Intersects, a.Contains(Box(-1, -1, -1, 2, 2, 2)));

        // Begins one raw unit beyond x = 1, the smallest gap that can be expressed; no tolerance
        // may close it.
        BoundingBox apart = new(new Vector3(R(One + 1), 0, 0), new Vector3(2, 1, 1));
        Assert.False(a.Intersects(apart));
        Assert.False(apart.Intersects(a));
        Assert.Equal(ContainmentType.Disjoint, a.Contains(apart));
        Assert.False(a.Intersects(Box(0, 0, 2, 1, 1, 3)));
    }

    [Fact]
    public void SphereOverlapIncludesTouching()
    {
        BoundingBox box = Box(0, 0, 0, 1, 1, 1);
        // The nearest point of the box is at x = 1, a distance of 2 from the center, which equals
        // the radius.
        box.IntersectsSphere(new BoundingSphere(new Vector3(3, R(One / 2), R(One / 2)), 2), out bool touching);
        Assert.True(touching);
        // One raw unit less than the needed radius of 2 must already miss.
        box.IntersectsSphere(new BoundingSphere(new Vector3(3, R(One / 2), R(One / 2)), R(2 * One - 1)), out bool short_);
        Assert.False(short_);
        box.IntersectsSphere(new BoundingSphere(new Vector3(R(One / 2), R(One / 2), R(One / 2)), R(1)), out bool inside);
        Assert.True(inside);
        // The sphere's own bounding box touches this box at (1, 1, 1), but the distance to that
        // corner is √3, about 1.73, which is more than the radius. Comparing boxes would wrongly
        // report a hit.
        box.IntersectsSphere(new BoundingSphere(new Vector3(2, 2, 2), 1), out bool corner);
        Assert.False(corner);
    }

    [Fact]
    public void BoxesFromPointsMergesAndSpheres()
    {
        Assert.Equal(Box(1, 2, 3, 1, 2, 3), BoundingBox.CreateFromPoints([new Vector3(1, 2, 3)]));
        Assert.Equal(Box(-1, 0, -5, 4, 7, 3),
            BoundingBox.CreateFromPoints([new Vector3(1, 2, 3), new Vector3(-1, 7, 0), new Vector3(4, 0, -5), new Vector3(0, 1, 1)]));
        // No points means no box, so an empty list is refused rather than given a default box.
        Assert.Throws<ArgumentException>(() => BoundingBox.CreateFromPoints(new List<Vector3>()));

        BoundingBox a = Box(0, 0, 0, 1, 1, 1);
        BoundingBox.CreateMerged(a, a, out BoundingBox self);
        Assert.Equal(a, self);
        BoundingBox merged = a;
        // The result is written over the first input, so that box's values must still count in the
        // merge.
        BoundingBox.CreateMerged(merged, Box(-1, 2, 0, 0, 3, 1), out merged);
        Assert.Equal(Box(-1, 0, 0, 1, 3, 1), merged);

        BoundingBox.CreateFromSphere(new BoundingSphere(new Vector3(1, 2, 3), 2), out BoundingBox around);
        Assert.Equal(Box(-1, 0, 1, 3, 4, 5), around);
    }

    /// <summary>
    /// Each case holds a name, the ray, the box, whether it hits, and the expected raw t. The value
    /// t counts multiples of the direction, not distance: "slow ahead" covers 2 units at 0.5 per
    /// step, so t is 4. Starting inside gives 0, and so does a miss. A direction component of raw
    /// 400 is below Epsilon (429) and is treated as parallel, so that axis checks just whether the
    /// origin lies within the box's range.
    /// </summary>
    public static TheoryData<string, Ray, BoundingBox, bool, long> RayBoxCases => new()
    {
        { "inside", new Ray(new Vector3(R(One / 2), R(One / 2), R(One / 2)), new Vector3(1, 0, 0)), Box(0, 0, 0, 1, 1, 1), true, 0 },
        { "ahead", new Ray(new Vector3(-2, R(One / 2), R(One / 2)), new Vector3(1, 0, 0)), Box(0, 0, 0, 1, 1, 1), true, 2 * One },
        { "slow ahead", new Ray(new Vector3(-2, 0, 0), new Vector3(R(One / 2), 0, 0)), Box(0, -1, -1, 1, 1, 1), true, 4 * One },
        { "reversed", new Ray(new Vector3(3, 0, 0), new Vector3(-1, 0, 0)), Box(0, -1, -1, 1, 1, 1), true, 2 * One },
        { "behind", new Ray(new Vector3(2, R(One / 2), R(One / 2)), new Vector3(1, 0, 0)), Box(0, 0, 0, 1, 1, 1), false, 0 },
        { "beside", new Ray(new Vector3(-2, 3, 0), new Vector3(1, 0, 0)), Box(0, -1, -1, 1, 1, 1), false, 0 },
        { "grazing corner", new Ray(new Vector3(-1, -1, 0), new Vector3(1, 1, 0)), Box(0, 0, -1, 1, 1, 1), true, One },
        { "raw 400 is parallel", new Ray(new Vector3(-2, 2, 0), new Vector3(R(One), R(400), 0)), Box(0, -1, -1, 1, 1, 1), false, 0 },
        { "raw 400 inside its slab", new Ray(new Vector3(-2, 0, 0), new Vector3(R(One), R(400), 0)), Box(0, -1, -1, 1, 1, 1), true, 2 * One },
        // inv × (hi − p) is about 3·10^9 here: the wrapping product would turn it negative and miss.
        { "far slab saturates", new Ray(new Vector3(0, 0, 0), new Vector3(R(One), R(430), 0)), Box(5, -1, -1, 10, 300, 1), true, 5 * One },
    };

    [Theory]
    [MemberData(nameof(RayBoxCases))]
    public void RayAgainstBox(string name, Ray ray, BoundingBox box, bool hit, long t)
    {
        Assert.True(hit == ray.Intersects(box, out Fix64 result), name);
        // The out value is checked after a miss too, where it must be 0.
        Assert.Equal(t, result.RawValue);
    }

    [Fact]
    public void RayAgainstPlane()
    {
        var up = new Ray(default, new Vector3(0, 0, 1));
        // The second argument is D in normal · p + D = 0, so D = -3 puts the plane at z = 3.
        Assert.True(up.Intersects(new Plane(new Vector3(0, 0, 1), R(-3 * One)), out Fix64 t));
        Assert.Equal(3 * One, t.RawValue);
        // This constructor takes a point and a normal instead. The plane passes through the ray's
        // origin, so t is 0.
        Assert.True(up.Intersects(new Plane(default, new Vector3(0, 0, 1)), out t));
        Assert.Equal(0, t.RawValue);
        // A plane behind the origin by less than Epsilon still counts.
        Assert.True(up.Intersects(new Plane(new Vector3(0, 0, 1), R(100)), out t));
        // The hit lies at a slightly negative t, which is returned as it is and not raised to 0.
        Assert.Equal(-100, t.RawValue);
        Assert.False(up.Intersects(new Plane(new Vector3(0, 0, 1), Fix64.One), out t));
        // The plane is at z = -1, behind the ray. The call reports no hit but still writes the
        // negative t, unlike the parallel cases below, which give 0.
        Assert.Equal(-One, t.RawValue);
        Assert.False(up.Intersects(new Plane(new Vector3(1, 0, 0), Fix64.One), out t));
        Assert.Equal(0, t.RawValue);
        // The x component of raw 400 is below Epsilon, so the ray counts as parallel to the plane
        // although it is not exactly so.
        Assert.False(new Ray(default, new Vector3(R(400), 0, 1)).Intersects(new Plane(new Vector3(1, 0, 0), Fix64.One), out t));
        Assert.Equal(0, t.RawValue);
    }

    [Fact]
    public void PlanesThroughAPointAndPointsOnRays()
    {
        // Thirds cannot be represented exactly, and the position has odd raw values, so the
        // products involve rounding.
        Vector3 position = new(R(123456789), R(-5 * One), R(77)), normal = new(R(One / 3), R(2 * One / 3), R(-2 * One / 3));
        var plane = new Plane(position, normal);
        plane.GetSignedValue(position, out Fix64 value);
        // The result must be exactly zero despite that rounding, so D has to be derived with the
        // same arithmetic that GetSignedValue uses.
        Assert.Equal(Fix64.Zero, value);
        plane.GetSignedValue(position + normal, out value);
        // The positive side of the plane is the one the normal points to.
        Assert.True(value > Fix64.Zero);
        Assert.Equal((new Vector3(1, 2, 3), (Fix64)4), (new Plane(new Vector3(1, 2, 3), 4).Normal, new Plane(new Vector3(1, 2, 3), 4).D));

        new Ray(new Vector3(1, 2, 3), new Vector3(1, 0, -2)).GetPointOnRay(3, out Vector3 point);
        // Origin plus 3 times the direction: (1 + 3, 2 + 0, 3 - 6).
        Assert.Equal(new Vector3(4, 2, -3), point);
    }
}
