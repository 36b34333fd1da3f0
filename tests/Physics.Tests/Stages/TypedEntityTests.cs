/*
 * Tests entities that know the class of their collidable, and the convex collidables that link a
 * shape to such a body. CubeShape gives simple geometry whose boxes and ray hits can be worked out
 * by hand, while OtherShape supplies a collidable of the wrong class. The tests cover typed
 * access, mass and inertia, instance numbers, bounding boxes widened by motion, world transforms
 * and ray casts. Those on boxes and rays call UpdateWorldTransform first, because the results
 * depend on the stored transform.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.Stages;

public class TypedEntityTests
{
    /// <summary>An axis-aligned cube of half size h around the transform's position (orientation ignored).</summary>
    internal sealed class CubeShape : ConvexShape
    {
        public CubeShape(int halfSize)
        {
            HalfSize = halfSize;
            // An identity distribution makes the inertia easy to predict: the tensor becomes a
            // plain multiple of the identity.
            VolumeDistribution = Matrix3x3.GetIdentity();
        }

        public Fix64 HalfSize { get; }

        public override EntityCollidable CreateCollidable() => new ConvexCollidable<CubeShape>(this);

        public override void GetLocalSupportPointWithoutMargin(in Vector3 direction, out Vector3 extremePoint) => extremePoint = default;

        public override void GetBoundingBox(in RigidTransform shapeTransform, out BoundingBox boundingBox)
        {
            var half = new Vector3(HalfSize, HalfSize, HalfSize);
            boundingBox = new BoundingBox(shapeTransform.Position - half, shapeTransform.Position + half);
        }

        /// <summary>
        /// Tests the ray against the world-space box from GetBoundingBox. A hit exactly at
        /// maximumLength counts. Only T is filled in; the rest of the hit keeps its default values,
        /// so callers cannot use it for a surface normal.
        /// </summary>
        public override bool RayTest(in Ray ray, in RigidTransform transform, Fix64 maximumLength, out RayHit hit)
        {
            GetBoundingBox(transform, out var box);
            hit = default;
            if (!ray.Intersects(box, out Fix64 t) || t > maximumLength)
                return false;
            hit.T = t;
            return true;
        }
    }

    private sealed class OtherShape : ConvexShape
    {
        public override EntityCollidable CreateCollidable() => new ConvexCollidable<OtherShape>(this);

        public override void GetLocalSupportPointWithoutMargin(in Vector3 direction, out Vector3 extremePoint) => extremePoint = default;

        public override void GetBoundingBox(in RigidTransform shapeTransform, out BoundingBox boundingBox) => boundingBox = default;

        public override bool RayTest(in Ray ray, in RigidTransform transform, Fix64 maximumLength, out RayHit hit) => throw new NotSupportedException();
    }

    [Fact]
    public void TheTypedAccessorsReturnTheBodysOwnCollidableAndShape()
    {
        var shape = new CubeShape(1);
        var body = new TypedEntity<ConvexCollidable<CubeShape>>(new ConvexCollidable<CubeShape>(shape), 2);
        Assert.Same(((Entity)body).CollisionInformation, body.CollisionInformation);
        Assert.Same(shape, body.CollisionInformation!.Shape);
        Assert.Same(body, body.CollisionInformation.Entity);
        Assert.Same(body.CollisionInformation, body.CollisionInformation.Events.Owner);
        Assert.True(body.IsDynamic);
        // The identity distribution times mass 2 times the inertia scale 2.5 gives 5.
        Assert.Equal(Matrix3x3.GetIdentity() * (Fix64)5, body.LocalInertiaTensor);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void AMassThatIsNotPositiveGivesAKinematicBody(int mass)
    {
        var body = new TypedEntity<ConvexCollidable<CubeShape>>(new ConvexCollidable<CubeShape>(new CubeShape(1)), mass);
        Assert.False(body.IsDynamic);
        Assert.Equal(Fix64.Zero, body.Mass);

        // A supplied tensor does not make the body dynamic; the mass alone decides.
        var withTensor = new TypedEntity<ConvexCollidable<CubeShape>>(new ConvexCollidable<CubeShape>(new CubeShape(1)), mass, Matrix3x3.GetIdentity());
        Assert.False(withTensor.IsDynamic);
        var given = new TypedEntity<ConvexCollidable<CubeShape>>(new ConvexCollidable<CubeShape>(new CubeShape(1)), 4, Matrix3x3.GetIdentity());
        // A tensor passed in is kept as given, without scaling by the mass of 4.
        Assert.Equal((true, (Fix64)4, Matrix3x3.GetIdentity()), (given.IsDynamic, given.Mass, given.LocalInertiaTensor));
    }

    [Fact]
    public void ACollidableOfAnotherClassFailsTheTypedAccessors()
    {
        // This constructor attaches no collidable, so the typed accessor returns null until
        // Initialize is called.
        var body = new TypedEntity<ConvexCollidable<CubeShape>>();
        Assert.Null(body.CollisionInformation);
        body.Initialize(new ConvexCollidable<OtherShape>(new OtherShape()));
        // Initialize accepts the other class; the mismatch surfaces only when the typed property
        // casts the collidable on reading.
        Assert.Throws<InvalidCastException>(() => body.CollisionInformation);
        Assert.False(body.IsDynamic);
    }

    [Fact]
    public void EachBodyDrawsALargerInstanceNumber()
    {
        var first = new Entity();
        var second = new Entity();
        // Only the order is asserted, not a difference of one, so entities created elsewhere in
        // between do no harm.
        Assert.True(second.InstanceId > first.InstanceId);
        // The hash is the low 32 bits of the instance number times 15, with overflow wrapping
        // instead of throwing.
        Assert.Equal(unchecked((int)(second.InstanceId * 15)), second.GetHashCode());
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void TheBoxUpdateIsTheShapesBoxWidenedByTheMotion()
    {
        var collidable = new ConvexCollidable<CubeShape>(new CubeShape(1));
        // The body is discarded because the collidable holds the link to it, and the velocity is
        // read through that link.
        _ = new TypedEntity<ConvexCollidable<CubeShape>>(collidable, 1) { LinearVelocity = new Vector3(2, -4, 0) };
        collidable.UpdateWorldTransform(new Vector3(10, 0, 0), Quaternion.GetIdentity());

        collidable.UpdateBoundingBoxInternal(Fix64.Zero);
        Assert.Equal(new BoundingBox(new Vector3(9, -1, -1), new Vector3(11, 1, 1)), collidable.BoundingBox, BoxComparer.Instance);

        // In half a second the velocity (2, -4, 0) moves the body by (1, -2, 0). The box grows
        // only on the leading sides: maximum x from 11 to 12, minimum y from -1 to -3.
        collidable.UpdateBoundingBoxInternal(Fix64.One / 2);
        Assert.Equal(new BoundingBox(new Vector3(9, -3, -1), new Vector3(12, 1, 1)), collidable.BoundingBox, BoxComparer.Instance);
    }

    [Fact]
    public void TheWorldTransformCarriesTheLocalOffsetThroughTheOrientation()
    {
        var collidable = new ConvexCollidable<CubeShape>(new CubeShape(1)) { LocalPosition = new Vector3(0, 2, 0) };
        // With the identity orientation the offset is simply added: (1, 1, 1) + (0, 2, 0) = (1, 3,
        // 1).
        collidable.UpdateWorldTransform(new Vector3(1, 1, 1), Quaternion.GetIdentity());
        Assert.Equal(new Vector3(1, 3, 1), collidable.WorldTransform.Position);
    }

    [Fact]
    public void RayCastIsTheShapesRayTestInWorldSpace()
    {
        var collidable = new ConvexCollidable<CubeShape>(new CubeShape(1));
        collidable.UpdateWorldTransform(new Vector3(5, 0, 0), Quaternion.GetIdentity());
        var ray = new Ray(new Vector3(0, 0, 0), new Vector3(1, 0, 0));
        Assert.True(collidable.RayCast(ray, 10, out var hit));
        // The cube at x = 5 has its near face at 5 - 1 = 4. A limit of 10 reaches it and a limit
        // of 3 does not; a ray at y = 5 passes above the cube's top at 1.
        Assert.Equal((Fix64)4, hit.T);
        Assert.False(collidable.RayCast(ray, 3, out _));
        Assert.False(collidable.RayCast(new Ray(new Vector3(0, 5, 0), new Vector3(1, 0, 0)), 10, out _));
    }

    private sealed class BoxComparer : IEqualityComparer<BoundingBox>
    {
        public static readonly BoxComparer Instance = new();

        public bool Equals(BoundingBox a, BoundingBox b) => a.Min == b.Min && a.Max == b.Max;

        /// <summary>
        /// Equal boxes have equal Min, so hashing Min alone agrees with Equals.
        /// </summary>
        public int GetHashCode(BoundingBox box) => box.Min.GetHashCode();
    }
}
