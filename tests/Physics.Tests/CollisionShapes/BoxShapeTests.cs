/*
 * Checks a box's derived numbers and its support, bounds and ray queries against values worked out
 * by hand. Many expectations are raw fixed-point integers with 32 fractional bits, so a change in
 * rounding or in the order of operations inside the shape can fail them even if the mathematics
 * stays the same. Lengths that a rotation rounds are compared within a small decimal band instead.
 * The tests build their own boxes and share only a read-only constant, so their order does not
 * matter.
 */
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionShapes;

public class BoxShapeTests
{
    private static readonly Fix64 half = Fix64.One / 2;

    [Fact]
    public void TheUnitBoxHasItsExactVolumeDataRadiiAndCoreSupport()
    {
        var box = new BoxShape(1, 1, 1);

        Assert.Equal((half, half, half), (box.HalfWidth, box.HalfHeight, box.HalfLength));
        Assert.Equal(Fix64.One, box.Volume);
        Matrix3x3 inertia = box.VolumeDistribution;
        // The diagonal terms are (1² + 1²) / 12 = 1/6, and 2^32 / 6 = 715827882.67 is cut down,
        // not rounded up.
        Assert.Equal(new long[] { 715827882, 0, 0, 0, 715827882, 0, 0, 0, 715827882 },
            new[] { inertia.M11, inertia.M12, inertia.M13, inertia.M21, inertia.M22, inertia.M23, inertia.M31, inertia.M32, inertia.M33 }.Select(v => v.RawValue));
        Assert.Equal(half, box.MinimumRadius);
        // √3 / 2 ≈ 0.8660254, the distance from the centre to a corner; the margin below is 0.04 ×
        // 2^32 = 171798691.84, again cut down.
        Assert.Equal(3719550787, box.MaximumRadius.RawValue);
        Assert.Equal(171798691, box.CollisionMargin.RawValue);

        box.GetLocalSupportPointWithoutMargin(new Vector3(1, 1, 1), out Vector3 corner);
        // The core is the box shrunk by its margin: 2147483648 − 171798691 = 1975684957, about
        // 0.46.
        Assert.Equal(new Vector3(Fix64.FromRaw(1975684957), Fix64.FromRaw(1975684957), Fix64.FromRaw(1975684957)), corner);
        // Only the signs of the direction count, and a zero component gives coordinate 0 instead
        // of picking a side.
        box.GetLocalSupportPointWithoutMargin(new Vector3(-3, 0, 2), out Vector3 edge);
        Assert.Equal(new Vector3(Fix64.FromRaw(-1975684957), 0, Fix64.FromRaw(1975684957)), edge);
    }

    [Fact]
    public void ASizeSetterGivesTheDescriptionOfAFreshBoxAndNotifies()
    {
        var box = new BoxShape(1, 1, 1);
        int notified = 0;
        box.ShapeChanged += shape => notified++;

        box.Width = 3;
        // A fresh box as the yardstick exposes a setter that changes the size but leaves a derived
        // value stale.
        var fresh = new BoxShape(3, 1, 1);
        Assert.Equal(1, notified);
        Assert.Equal((fresh.HalfWidth, fresh.Volume, fresh.VolumeDistribution, fresh.MinimumRadius, fresh.MaximumRadius),
            (box.HalfWidth, box.Volume, box.VolumeDistribution, box.MinimumRadius, box.MaximumRadius));

        box.HalfLength = 2;
        Assert.Equal(2, notified);
        Assert.Equal(new BoxShape(3, 1, 4).Volume, box.Volume);
    }

    [Fact]
    public void TheBoundingBoxIsThePositionPlusTheRotatedHalfExtents()
    {
        var box = new BoxShape(2, 4, 6);
        var position = new Vector3(10, -1, 3);
        // Half extents 1, 2 and 3 around (10, −1, 3) give 9..11, −3..1 and 0..6.
        box.GetBoundingBox(new RigidTransform(position), out BoundingBox aligned);
        Assert.Equal((new Vector3(9, -3, 0), new Vector3(11, 1, 6)), (aligned.Min, aligned.Max));

        var turned = new RigidTransform(default, Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), Fix64.PiOver4));
        box.GetBoundingBox(turned, out BoundingBox rotated);
        // After an eighth turn about Y, half width 1 and half length 3 both project onto X and Z,
        // about 2.828 in total; the Y extent stays exact.
        decimal expected = (1m + 3m) * 0.70710678m;
        Assert.InRange((decimal)rotated.Max.X, expected - 0.0001m, expected + 0.0001m);
        Assert.InRange((decimal)rotated.Max.Z, expected - 0.0001m, expected + 0.0001m);
        Assert.Equal((Fix64)2, rotated.Max.Y);
        Assert.Equal(-rotated.Max.X, rotated.Min.X);
    }

    /// <summary>
    /// A unit-wide box has its left face at x = −0.5, so a ray from x = −10 arrives at T = 9.5,
    /// which a maximum length of 9 does not reach.
    /// </summary>
    public static TheoryData<string, int, int, int, int, bool, long, int> RayCases => new()
    {
        // name, box height, ray origin X and Y (direction +X), maximum length, hit, T raw, normal X
        { "from the left", 1, -10, 0, 100, true, 9L * (1L << 32) + (1L << 31), -1 },
        { "starting inside", 1, 0, 0, 100, true, 0, 0 },
        { "parallel outside the Y slab", 1, -10, 2, 100, false, 0, 0 },
        { "beyond the maximum length", 1, -10, 0, 9, false, 0, 0 },
        { "through the centre of a tall box", 4, -10, 0, 100, true, 9L * (1L << 32) + (1L << 31), -1 },
        { "through a tall box off its centre", 4, -10, 1, 100, true, 9L * (1L << 32) + (1L << 31), -1 },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void TheRayTestClipsTheThreeSlabs(string name, int height, int x, int y, int maximumLength, bool hits, long t, int normalX)
    {
        var box = new BoxShape(1, height, 1);
        var ray = new Ray(new Vector3(x, y, 0), new Vector3(1, 0, 0));

        bool result = box.RayTest(ray, RigidTransform.GetIdentity(), maximumLength, out RayHit hit);

        Assert.True(hits == result, name);
        Assert.Equal(t, hit.T.RawValue);
        Assert.Equal(new Vector3(normalX, 0, 0), hit.Normal);
        // A miss must leave the hit at its default values, hence the zeros in the missing rows.
        Assert.Equal(hits ? new Vector3(x + hit.T, y, 0) : default, hit.Location);
    }

    [Fact]
    public void TheRayHitOfATurnedBoxIsInWorldSpace()
    {
        var box = new BoxShape(1, 1, 1);
        // The quarter turn brings a local X face to the bottom at y = 4.5, so a normal left in
        // local space would lie along X and fail the last two checks.
        var transform = new RigidTransform(new Vector3(0, 5, 0), Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2));
        var ray = new Ray(new Vector3(0, 0, 0), new Vector3(0, 1, 0));

        Assert.True(box.RayTest(ray, transform, 100, out RayHit hit));
        Assert.InRange((decimal)hit.T, 4.4999m, 4.5001m);
        Assert.InRange((decimal)hit.Normal.Y, -1.0001m, -0.9999m);
        Assert.InRange((decimal)hit.Normal.X, -0.0001m, 0.0001m);
    }
}
