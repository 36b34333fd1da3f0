/*
 * Covers behaviour that convex shapes share, using boxes, spheres and a small test shape: how the
 * margin extends a support point, how bounds are formed, swept and expressed in an affine frame,
 * and how a change is refused or announced. A support query first finds the core point and then
 * moves it along the direction by the margin, unless the direction is too short to normalize. The
 * sphere is the special case whose radius is its margin.
 */
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionShapes;

public class ConvexShapeTests
{
    [Fact]
    public void TheMarginIsAddedOnlyAlongADirectionLongerThanTheTolerance()
    {
        var box = new BoxShape(1, 1, 1);
        box.GetLocalSupportPointWithoutMargin(new Vector3(1, 0, 0), out Vector3 core);

        // Raw 1358983 squares to raw 429, 1358984 to raw 430.
        var shortDirection = new Vector3(Fix64.FromRaw(1358983), 0, 0);
        // The tolerance is compared with the squared length: raw 429 still counts as too short and
        // the bare core point comes back, while raw 430 gets the margin.
        box.GetLocalSupportPoint(shortDirection, out Vector3 atTolerance);
        Assert.Equal(core, atTolerance);

        var longerDirection = new Vector3(Fix64.FromRaw(1358984), 0, 0);
        box.GetLocalSupportPoint(longerDirection, out Vector3 aboveTolerance);
        Assert.Equal((Fix64.Zero, Fix64.Zero), (aboveTolerance.Y, aboveTolerance.Z));
        Assert.InRange((decimal)(aboveTolerance.X - core.X), 0.03999m, 0.04001m);
        // The offset is the direction times margin ÷ √(squared length), to the bit.
        Fix64 scale = box.CollisionMargin / Fix64.Sqrt(longerDirection.LengthSquared());
        Assert.Equal(core.X + longerDirection.X * scale, aboveTolerance.X);

        box.GetLocalSupportPoint(new Vector3(0, 3, 4), out Vector3 full);
        // The direction (0, 3, 4) has length 5, so the core's 0.46 grows by 0.024 along Y and
        // 0.032 along Z, giving about 0.484 and 0.492.
        Fix64 step = box.CollisionMargin / 5;
        Assert.Equal(new Vector3(0, core.X + (Fix64)3 * step, core.X + (Fix64)4 * step), full);
    }

    [Fact]
    public void AZeroMarginMakesBothWorldSupportsEqual()
    {
        var box = new BoxShape(2, 2, 2);
        box.SetCollisionMargin(0);
        var transform = new RigidTransform(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 1));
        var direction = new Vector3(1, -2, 0.5m);
        box.GetSupportPoint(direction, transform, out Vector3 withMargin);
        box.GetSupportPointWithoutMargin(direction, transform, out Vector3 withoutMargin);
        // Both queries rotate and translate in the same way, so with no margin to add they must
        // agree to the last bit.
        Assert.Equal(withoutMargin, withMargin);
    }

    [Fact]
    public void ANegativeMarginIsRefusedAndChangesNothing()
    {
        var box = new BoxShape(1, 1, 1);
        int notified = 0;
        box.ShapeChanged += _ => notified++;
        var before = (box.CollisionMargin, box.Volume, box.MaximumRadius, box.MinimumRadius);

        // Raw −1 is the negative value closest to zero, so even the slightest negative margin must
        // be refused, before a field is written or a handler is called.
        Assert.Throws<ArgumentException>(() => box.SetCollisionMargin(Fix64.FromRaw(-1)));
        Assert.Equal(before, (box.CollisionMargin, box.Volume, box.MaximumRadius, box.MinimumRadius));
        Assert.Equal(0, notified);

        // Zero is the lowest margin accepted, and it notifies like any other change.
        box.SetCollisionMargin(0);
        Assert.Equal((Fix64.Zero, 1), (box.CollisionMargin, notified));
    }

    /// <summary>A diamond-shaped core (the octahedron of radius 1) with the generic support-based box.</summary>
    private sealed class Octahedron : ConvexShape
    {
        public override EntityCollidable CreateCollidable() => new ConvexCollidable<Octahedron>(this);

        /// <summary>
        /// Picks the vertex on the axis with the largest absolute component, so (1, −2, 0.5) gives
        /// (0, −1, 0). On equal components X goes before Y and Y before Z.
        /// </summary>
        public override void GetLocalSupportPointWithoutMargin(in Vector3 direction, out Vector3 extremePoint)
        {
            Fix64 x = Fix64.Abs(direction.X), y = Fix64.Abs(direction.Y), z = Fix64.Abs(direction.Z);
            extremePoint = x >= y && x >= z ? new Vector3(Fix64.Sign(direction.X), 0, 0)
                : y >= z ? new Vector3(0, Fix64.Sign(direction.Y), 0)
                : new Vector3(0, 0, Fix64.Sign(direction.Z));
        }
    }

    [Fact]
    public void TheGenericBoundingBoxRunsFromTheAxisSupportsWidenedByTheMargin()
    {
        var shape = new Octahedron();
        var position = new Vector3(5, 6, 7);
        shape.GetBoundingBox(new RigidTransform(position), out BoundingBox box);
        // The core reaches 1 along each axis, and the base class's box, which is not overridden
        // here, adds the margin on both sides.
        Fix64 reach = Fix64.One + shape.CollisionMargin;
        Assert.Equal(position - new Vector3(reach, reach, reach), box.Min);
        Assert.Equal(position + new Vector3(reach, reach, reach), box.Max);

        shape.GetSweptBoundingBox(new RigidTransform(position), default, out BoundingBox unswept);
        Assert.Equal((box.Min, box.Max), (unswept.Min, unswept.Max));
        // A sweep stretches the box on one side per axis: +2 moves only the maximum of X, −3 only
        // the minimum of Y.
        shape.GetSweptBoundingBox(new RigidTransform(position), new Vector3(2, -3, 0), out BoundingBox swept);
        Assert.Equal((box.Min - new Vector3(0, 3, 0), box.Max + new Vector3(2, 0, 0)), (swept.Min, swept.Max));
    }

    [Fact]
    public void TheAffineBoxIsTheShapeSeenFromTheAffineFrame()
    {
        var box = new BoxShape(2, 2, 2);
        var frame = new AffineTransform(Matrix3x3.CreateScale(2), new Vector3(10, 0, 0));
        box.GetAffineBoundingBox(new RigidTransform(new Vector3(12, 0, 0)), frame, out BoundingBox local);
        // The frame maps local x to 2x + 10, so world 11..13 becomes 0.5..1.5 and −1..1 on the
        // other axes becomes −0.5..0.5.
        Assert.Equal((new Vector3(0.5m, -0.5m, -0.5m), new Vector3(1.5m, 0.5m, 0.5m)), (local.Min, local.Max));

        box.GetSweptAffineBoundingBox(new RigidTransform(new Vector3(12, 0, 0)), frame, new Vector3(0, 4, 0), out BoundingBox swept);
        Assert.Equal(local.Max.Y + 8, swept.Max.Y);
    }

    [Fact]
    public void TheRadiusOfASphereIsItsMargin()
    {
        var sphere = new SphereShape(2);
        Assert.Equal(((Fix64)2, (Fix64)2, (Fix64)2), (sphere.CollisionMargin, sphere.MinimumRadius, sphere.MaximumRadius));
        // Exact equality pins the order of the multiplications; the band below checks the size
        // independently of the constant, 4/3 · π · 2³ ≈ 33.5103.
        Assert.Equal(Fix64.Pi * FixedConstants.C30 * 2 * 2 * 2, sphere.Volume);
        Assert.InRange((decimal)sphere.Volume, 33.5102m, 33.5104m);
        Assert.Equal(FixedConstants.C31 * 2 * 2, sphere.VolumeDistribution.M22);
        // The solid sphere's 2/5 · r² with r = 2 is 1.6.
        Assert.InRange((decimal)sphere.VolumeDistribution.M11, 1.5999m, 1.6001m);

        // Turning a sphere must not disturb its box, so the bounds are exact for each angle: (1,
        // 2, 3) ± 2.
        foreach (var angle in new Fix64[] { 0, 1, Fix64.PiOver4 })
        {
            sphere.GetBoundingBox(new RigidTransform(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 1, 0)), angle)), out BoundingBox box);
            Assert.Equal((new Vector3(-1, 0, 1), new Vector3(3, 4, 5)), (box.Min, box.Max));
        }

        Assert.Throws<ArgumentException>(() => new SphereShape(-1));
        Assert.Throws<ArgumentException>(() => sphere.Radius = Fix64.FromRaw(-1));
        sphere.Radius = 1;
        // With radius 1 the distribution is the bare constant, so the quotient is 1; this shows
        // that the setter refreshed it.
        Assert.Equal(((Fix64)1, (Fix64)1), (sphere.MaximumRadius, sphere.VolumeDistribution.M33 / FixedConstants.C31));
    }

    [Fact]
    public void TheSphereRayTestCountsMultiplesOfTheRayDirection()
    {
        var sphere = new SphereShape(1);
        var centre = new RigidTransform(new Vector3(5, 0, 0));
        var ray = new Ray(new Vector3(0, 0, 0), new Vector3(2, 0, 0));

        Assert.True(sphere.RayTest(ray, centre, 2, out RayHit hit));
        // The surface is met at x = 4, and with a direction of length 2 that is T = 2, not 4. The
        // maximum length counts in the same unit and includes its end: 2 hits, 1.9 misses.
        Assert.Equal(((Fix64)2, new Vector3(4, 0, 0), new Vector3(-1, 0, 0)), (hit.T, hit.Location, hit.Normal));
        Assert.False(sphere.RayTest(ray, centre, 1.9m, out RayHit beyond));
        Assert.Equal(default, beyond.T);

        Assert.True(sphere.RayTest(new Ray(new Vector3(5, 0.5m, 0), new Vector3(1, 0, 0)), centre, 1, out RayHit inside));
        // A ray starting inside hits at once, at its own origin.
        Assert.Equal((Fix64.Zero, new Vector3(5, 0.5m, 0)), (inside.T, inside.Location));
        // The sphere lies behind this ray, so even a length of 100 finds nothing.
        Assert.False(sphere.RayTest(new Ray(new Vector3(7, 0, 0), new Vector3(1, 0, 0)), centre, 100, out _));
    }

    [Fact]
    public void ShapesMakeTypedCollidablesOverThemselves()
    {
        var box = new BoxShape(1, 1, 1);
        var sphere = new SphereShape(1);
        // The type check is exact, so a collidable typed over the base shape would fail, and the
        // collidable must hold this very instance and not a copy.
        Assert.Same(box, Assert.IsType<ConvexCollidable<BoxShape>>(box.CreateCollidable()).Shape);
        Assert.Same(sphere, Assert.IsType<ConvexCollidable<SphereShape>>(sphere.CreateCollidable()).Shape);
    }

    [Fact]
    public void ShapeChangeHandlersAddedFromManyThreadsAreAllKept()
    {
        var box = new BoxShape(1, 1, 1);
        int calls = 0;
        // Concurrent subscriptions would lose handlers if the event were updated by a plain read
        // and write. Parallel.For returns only when its 64 iterations are done, so the change
        // below reaches the complete list.
        Parallel.For(0, 64, _ => box.ShapeChanged += shape => Interlocked.Increment(ref calls));
        box.Height = 2;
        Assert.Equal(64, calls);
    }
}
