/*
 * Checks the capsule, cone and cylinder shapes, which stand along the local Y axis: their
 * descriptions, support points, boxes and rays. Expected values follow from the dimensions, and
 * are compared exactly where the arithmetic allows and within a tolerance where rotation or
 * normalising rounds. The shapes treat the collision margin differently: it is the whole radius
 * for the capsule, lies outside the given size for the cone and inside it for the cylinder.
 * Changing a dimension recomputes the description and raises ShapeChanged.
 */
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionShapes;

public class RoundShapeTests
{
    /// <summary>
    /// Wide enough for the rounding of square roots and quaternion rotation, at about 4295 raw
    /// units.
    /// </summary>
    private const decimal Tolerance = 0.000001m;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.InRange((decimal)actual.X, (decimal)expected.X - Tolerance, (decimal)expected.X + Tolerance);
        Assert.InRange((decimal)actual.Y, (decimal)expected.Y - Tolerance, (decimal)expected.Y + Tolerance);
        Assert.InRange((decimal)actual.Z, (decimal)expected.Z - Tolerance, (decimal)expected.Z + Tolerance);
    }

    /// <summary>
    /// Lists the matrix row by row as raw integers, so a change in the last bit fails the test and
    /// is visible in the message.
    /// </summary>
    private static long[] Raw(Matrix3x3 m) =>
        new[] { m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33 }.Select(v => v.RawValue).ToArray();

    [Fact]
    public void TheCapsuleBoxFollowsItsAxis()
    {
        var capsule = new CapsuleShape(2, 0.5m);
        var position = new Vector3(3, -2, 1);
        capsule.GetBoundingBox(new RigidTransform(position), out BoundingBox upright);
        // Upright, the capsule reaches half its length plus the radius along Y, 1 + 0.5 = 1.5, and
        // the radius alone along X and Z.
        Assert.Equal(position - new Vector3(0.5m, 1.5m, 0.5m), upright.Min);
        Assert.Equal(position + new Vector3(0.5m, 1.5m, 0.5m), upright.Max);

        // A quarter turn about Z lays the axis along X, so the extents of 1.5 and 0.5 change
        // places.
        var lying = new RigidTransform(position, Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2));
        capsule.GetBoundingBox(lying, out BoundingBox turned);
        Near(position - new Vector3(1.5m, 0.5m, 0.5m), turned.Min);
        Near(position + new Vector3(1.5m, 0.5m, 0.5m), turned.Max);
    }

    [Fact]
    public void TheCapsuleRadiiSupportsAndDescriptionFollowItsSize()
    {
        var capsule = new CapsuleShape(2, 0.5m);
        Assert.Equal((Fix64)1.5m, capsule.MaximumRadius);
        Assert.Equal((Fix64)0.5m, capsule.MinimumRadius);
        Assert.Equal((Fix64)0.5m, capsule.CollisionMargin);
        Assert.Equal(Fix64.One, capsule.HalfLength);

        // Without the margin the capsule shrinks to its axis segment. A direction with no Y part
        // favours neither end, and the centre is returned instead of picking one.
        capsule.GetLocalSupportPointWithoutMargin(new Vector3(1, 0, 1), out Vector3 centre);
        Assert.Equal(default, centre);
        capsule.GetLocalSupportPoint(new Vector3(1, 0, 1), out Vector3 equator);
        Assert.Equal(Fix64.Zero, equator.Y);
        Assert.InRange((decimal)equator.Length(), 0.5m - Tolerance, 0.5m + Tolerance);
        // The sign of Y alone picks the end, so (0, −3, 1) gives the lower one, one half length
        // down.
        capsule.GetLocalSupportPointWithoutMargin(new Vector3(0, -3, 1), out Vector3 bottom);
        Assert.Equal(new Vector3(0, -1, 0), bottom);

        int notified = 0;
        capsule.ShapeChanged += shape => notified++;
        capsule.Length = 4;
        capsule.Radius = 1;
        Assert.Equal(2, notified);
        // Half of the new length 4 plus the new radius 1. Each of the two setters notified once.
        Assert.Equal((Fix64)3, capsule.MaximumRadius);
        Assert.Equal(CapsuleShape.ComputeDescription(4, 1).EntityShapeVolume.Volume, capsule.Volume);
        Assert.IsType<ConvexCollidable<CapsuleShape>>(capsule.CreateCollidable());
    }

    [Fact]
    public void ANegativeCapsuleRadiusFailsAndChangesNothing()
    {
        Assert.Throws<ArgumentException>(() => new CapsuleShape(2, -0.5m));
        var capsule = new CapsuleShape(2, 0.5m);
        Assert.Throws<ArgumentException>(() => capsule.Radius = -1);
        // The setter refuses the value before storing it, so the old radius remains.
        Assert.Equal((Fix64)0.5m, capsule.Radius);
    }

    [Fact]
    public void CapsuleRaysHitTheEndSpheresAndTheSide()
    {
        var capsule = new CapsuleShape(2, 0.5m);
        RigidTransform at = RigidTransform.GetIdentity();

        Assert.True(capsule.RayTest(new Ray(new Vector3(0, 5, 0), new Vector3(0, -1, 0)), at, 100, out RayHit top));
        Near(new Vector3(0, 1.5m, 0), top.Location);
        Assert.InRange((decimal)top.T, 3.5m - Tolerance, 3.5m + Tolerance);

        // At x = 0.6 the ray runs parallel to the axis outside the radius of 0.5. A miss also
        // resets the hit to its default.
        Assert.False(capsule.RayTest(new Ray(new Vector3(0.6m, 5, 0), new Vector3(0, -1, 0)), at, 100, out RayHit missed));
        Assert.Equal(default, missed);

        Assert.True(capsule.RayTest(new Ray(new Vector3(0.3m, 0.5m, 0), new Vector3(1, 0, 0)), at, 100, out RayHit inside));
        Assert.Equal((Fix64.Zero, new Vector3(0.3m, 0.5m, 0)), (inside.T, inside.Location));
        // For a start inside, the normal points from the axis through the start point, whatever
        // the ray's direction. On the axis itself there is no such direction, so it is zero.
        Near(new Vector3(1, 0, 0), inside.Normal);
        Assert.True(capsule.RayTest(new Ray(new Vector3(0, 0.5m, 0), new Vector3(1, 0, 0)), at, 100, out RayHit onAxis));
        Assert.Equal(default, onAxis.Normal);

        var moved = new RigidTransform(new Vector3(10, 0, 0), Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2));
        Assert.True(capsule.RayTest(new Ray(new Vector3(10, 5, 0), new Vector3(0, -1, 0)), moved, 100, out RayHit side));
        Near(new Vector3(10, 0.5m, 0), side.Location);
        Near(new Vector3(0, 1, 0), side.Normal);
        // The side lies 4.5 below the start, from y = 5 to y = 0.5, so a maximum length of 4 ends
        // too early.
        Assert.False(capsule.RayTest(new Ray(new Vector3(10, 5, 0), new Vector3(0, -1, 0)), moved, 4, out _));
    }

    [Fact]
    public void TheConeHasItsPinnedDescriptionAndSupports()
    {
        var cone = new ConeShape(4, 1);
        // The origin is the cone's centre of mass, a quarter of the height above the base, which
        // puts the apex at y = 3 and the base at y = −1. The margin of 0.04 comes on top, giving
        // 3.04.
        Assert.Equal(13056700579, cone.MaximumRadius.RawValue);
        Assert.Equal(17990716932, cone.Volume.RawValue);
        // In units these are 1.75 for X and Z and 0.3 for Y.
        Assert.Equal(new long[] { 7516192758, 0, 0, 0, 1288490188, 0, 0, 0, 7516192758 }, Raw(cone.VolumeDistribution));
        // The base is 1 from the origin, so the minimum radius cannot exceed 1 plus the margin.
        Assert.True(cone.MinimumRadius > cone.CollisionMargin && cone.MinimumRadius <= 1 + cone.CollisionMargin);

        // The answer is the apex or a point of the base, whichever lies further along the
        // direction. For (0, 1, 0.1) the apex scores 3 and the rim −1 + 0.1 = −0.9. Straight down
        // has no sideways part, so the centre of the base is returned and not a rim point.
        var cases = new (Vector3 Direction, Vector3 Expected)[]
        {
            (new Vector3(0, 1, 0), new Vector3(0, 3, 0)),
            (new Vector3(1, 0, 0), new Vector3(1, -1, 0)),
            (new Vector3(0, 0, -2), new Vector3(0, -1, -1)),
            (new Vector3(0, -1, 0), new Vector3(0, -1, 0)),
            (new Vector3(0, 1, 0.1m), new Vector3(0, 3, 0)),
        };
        foreach ((Vector3 direction, Vector3 expected) in cases)
        {
            cone.GetLocalSupportPointWithoutMargin(direction, out Vector3 point);
            Assert.Equal(expected, point);
        }

        int notified = 0;
        cone.ShapeChanged += shape => notified++;
        cone.Height = 2;
        Assert.Equal(1, notified);
        // The setter must pass the current margin on to the description, or this comparison with a
        // fresh one fails.
        Assert.Equal(ConeShape.ComputeDescription(2, 1, cone.CollisionMargin).MaximumRadius, cone.MaximumRadius);
    }

    [Fact]
    public void TheConeUsesThePortalRayTest()
    {
        var cone = new ConeShape(4, 1);
        Assert.True(cone.RayTest(new Ray(new Vector3(0, 10, 0), new Vector3(0, -1, 0)), RigidTransform.GetIdentity(), 100, out RayHit hit));
        // The apex is at 3 and the ray meets the surface grown by the margin, near 3.04, so the
        // range allows for an approximate hit.
        Assert.InRange((decimal)hit.Location.Y, 3m, 3.05m);
        Assert.False(cone.RayTest(new Ray(new Vector3(5, 10, 0), new Vector3(0, -1, 0)), RigidTransform.GetIdentity(), 100, out _));
    }

    [Fact]
    public void TheCylinderHasItsDescriptionSupportsAndBox()
    {
        var cylinder = new CylinderShape(2, 1);
        Assert.Equal(26986075408, cylinder.Volume.RawValue);
        // For height 2 and radius 1 these are 1/4 + 4/12, about 0.5833, across the axis and 1/2
        // about it.
        Assert.Equal(new long[] { 2505397588, 0, 0, 0, 2147483648, 0, 0, 0, 2505397588 }, Raw(cylinder.VolumeDistribution));
        Assert.Equal(Fix64.One, cylinder.MinimumRadius);
        // The furthest points are on the rims, at √(1 + 1), about 1.41421. The margin adds nothing
        // because it is inside the size.
        Assert.Equal(6074001000, cylinder.MaximumRadius.RawValue);

        // The support shape is the cylinder shrunk by the margin, so that adding the margin back
        // gives the stated height.
        Fix64 core = cylinder.HalfHeight - cylinder.CollisionMargin;
        cylinder.GetLocalSupportPointWithoutMargin(new Vector3(0, 2, 0), out Vector3 up);
        cylinder.GetLocalSupportPointWithoutMargin(new Vector3(0, -2, 0), out Vector3 down);
        cylinder.GetLocalSupportPointWithoutMargin(new Vector3(3, 0, 4), out Vector3 across);
        Assert.Equal((new Vector3(0, core, 0), new Vector3(0, -core, 0)), (up, down));
        Assert.Equal(Fix64.Zero, across.Y);
        // (3, 0, 4) normalises to 0.6 in X, times the shrunken radius 1 − 0.04 = 0.96.
        Assert.InRange((decimal)across.X, 0.576m - Tolerance, 0.576m + Tolerance);

        cylinder.GetBoundingBox(new RigidTransform(new Vector3(1, 2, 3)), out BoundingBox box);
        Assert.Equal((new Vector3(0, 1, 2), new Vector3(2, 3, 4)), (box.Min, box.Max));

        int notified = 0;
        cylinder.ShapeChanged += shape => notified++;
        cylinder.Height = 4;
        Assert.Equal((1, (Fix64)2), (notified, cylinder.HalfHeight));
        Assert.Equal(CylinderShape.ComputeDescription(4, 1, cylinder.CollisionMargin).EntityShapeVolume.Volume, cylinder.Volume);
    }

    [Fact]
    public void CylinderRaysHitTheSideAndCapsAndMissBehindTheirStart()
    {
        var cylinder = new CylinderShape(2, 1);
        RigidTransform at = RigidTransform.GetIdentity();

        Assert.True(cylinder.RayTest(new Ray(new Vector3(0.5m, 0.2m, 0), new Vector3(0, 1, 0)), at, 10, out RayHit inside));
        // The ray points up, but the normal is radial, as for the capsule: a start inside looks at
        // the axis and not at the nearest cap.
        Assert.Equal((Fix64.Zero, new Vector3(0.5m, 0.2m, 0), new Vector3(1, 0, 0)), (inside.T, inside.Location, inside.Normal));
        Assert.True(cylinder.RayTest(new Ray(new Vector3(0, 0.2m, 0), new Vector3(0, 1, 0)), at, 10, out RayHit onAxis));
        Assert.Equal(default, onAxis.Normal);

        // Parallel to the axis at x = 1.5, beyond the radius of 1, the ray can reach neither the
        // side nor a cap.
        Assert.False(cylinder.RayTest(new Ray(new Vector3(1.5m, 5, 0), new Vector3(0, -1, 0)), at, 10, out _));

        Assert.True(cylinder.RayTest(new Ray(new Vector3(0.5m, 5, 0), new Vector3(0, -1, 0)), at, 10, out RayHit cap));
        Assert.Equal((Fix64)4, cap.T);
        Assert.Equal((new Vector3(0.5m, 1, 0), new Vector3(0, 1, 0)), (cap.Location, cap.Normal));
        // On the way down to the cap at y = 1 the ray drifts from x = 0.5 to 0.9, still within the
        // radius, so the cap is hit before the side.
        Assert.True(cylinder.RayTest(new Ray(new Vector3(0.5m, 5, 0), new Vector3(0.1m, -1, 0)), at, 10, out RayHit slanted));
        Assert.Equal(new Vector3(0, 1, 0), slanted.Normal);

        Assert.True(cylinder.RayTest(new Ray(new Vector3(-5, 0, 0), new Vector3(1, 0, 0)), at, 10, out RayHit side));
        Assert.Equal((Fix64)4, side.T);
        Assert.Equal(new Vector3(-1, 0, 0), side.Normal);

        // Here the cylinder lies behind the start on the ray's line, and crossings at negative T
        // must not count. The next ray checks the same for the caps.
        Assert.False(cylinder.RayTest(new Ray(new Vector3(-5, 0, 0), new Vector3(-1, 0, 0)), at, 10, out _));
        Assert.False(cylinder.RayTest(new Ray(new Vector3(0.5m, 5, 0), new Vector3(0, 1, 0)), at, 10, out _));
        Assert.False(cylinder.RayTest(new Ray(new Vector3(-5, 0, 0), new Vector3(1, 0, 0)), at, 3, out _));

        // Turned onto the X axis, the cylinder shows its cap at x = −1 to a ray along X, and both
        // location and normal must come back in world space.
        var lying = new RigidTransform(new Vector3(0, 10, 0), Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2));
        Assert.True(cylinder.RayTest(new Ray(new Vector3(-5, 10, 0), new Vector3(1, 0, 0)), lying, 10, out RayHit turnedCap));
        Near(new Vector3(-1, 10, 0), turnedCap.Location);
        Near(new Vector3(-1, 0, 0), turnedCap.Normal);
    }
}
