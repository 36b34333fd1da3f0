/*
 * Takes seven kinds of convex shape through one path: shape to collidable to entity, then bounding
 * box and ray cast. Make builds a fresh shape for each name in Kinds. The theory checks volume and
 * radii first, then the inertia the entity takes from the shape. Only then does it move the
 * collidable, since the box and both rays are tested at the new place.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionShapes;

public class ShapeBodyTests
{
    private static readonly Vector3[] cube =
    [
        new(-0.5m, -0.5m, -0.5m), new(0.5m, -0.5m, -0.5m), new(-0.5m, 0.5m, -0.5m), new(0.5m, 0.5m, -0.5m),
        new(-0.5m, -0.5m, 0.5m), new(0.5m, -0.5m, 0.5m), new(-0.5m, 0.5m, 0.5m), new(0.5m, 0.5m, 0.5m),
    ];

    /// <summary>
    /// A name added here needs a case in Make, which throws ArgumentOutOfRangeException for a name
    /// it does not know.
    /// </summary>
    public static TheoryData<string> Kinds => ["capsule", "cone", "cylinder", "hull", "minkowski", "transformable", "wrapped"];

    private static ConvexShape Make(string kind) => kind switch
    {
        "capsule" => new CapsuleShape(1, 0.5m),
        "cone" => new ConeShape(2, 1),
        "cylinder" => new CylinderShape(2, 1),
        "hull" => new ConvexHullShape(cube),
        "minkowski" => new MinkowskiSumShape(new OrientedConvexShapeEntry(new BoxShape(1, 1, 1)), new OrientedConvexShapeEntry(new SphereShape(0.25m))),
        "transformable" => new TransformableShape(new BoxShape(1, 1, 1), Matrix3x3.CreateScale(1, 2, 1)),
        "wrapped" => new WrappedShape(new ConvexShapeEntry(new Vector3(-1, 0, 0), new SphereShape(0.5m)), new ConvexShapeEntry(new Vector3(1, 0, 0), new BoxShape(1, 1, 1))),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryShapeMakesABodyWithInertiaItsCollidableBoxAndARayHit(string kind)
    {
        ConvexShape shape = Make(kind);
        Assert.True(shape.Volume > Fix64.Zero);
        Assert.True(shape.MinimumRadius > Fix64.Zero && shape.MinimumRadius <= shape.MaximumRadius);

        var collidable = (ConvexCollidable)shape.CreateCollidable();
        var body = new Entity();
        body.Initialize(collidable, 2);
        // The distribution is scaled by the mass of 2 and the tensor scale. The comparison is
        // exact, so the entity has to arrive at the same fixed-point rounding.
        Matrix3x3 expected = shape.VolumeDistribution * (2 * InertiaToolbox.InertiaTensorScale);
        Assert.Equal(expected, body.LocalInertiaTensor);
        Assert.True(expected.M11 > Fix64.Zero && expected.M22 > Fix64.Zero && expected.M33 > Fix64.Zero);

        collidable.SetTransform(new RigidTransform(new Vector3(0, 10, 0)));
        BoundingBox box = collidable.BoundingBox;
        // With the centre at y = 10, the box top may rise above it by no more than the maximum
        // radius; 0.001 allows for rounding.
        Assert.True(box.Min.Y < 10 && box.Max.Y > 10 && box.Max.Y - 10 <= shape.MaximumRadius + 0.001m);
        // Slightly off the centre line: the shapes that use the portal ray cast reach their surface by refinement.
        Assert.True(collidable.RayCast(new Ray(new Vector3(0.1m, 20, 0.05m), new Vector3(0, -1, 0)), 100, out RayHit hit));
        Assert.InRange((decimal)hit.Location.Y, (decimal)box.Min.Y, (decimal)box.Max.Y + 0.001m);
        // The widest shape, the wrapped one, reaches only about 1.5 from its middle, so a ray at x
        // = 5 passes it by.
        Assert.False(collidable.RayCast(new Ray(new Vector3(5, 20, 0), new Vector3(0, -1, 0)), 100, out _));
    }
}
