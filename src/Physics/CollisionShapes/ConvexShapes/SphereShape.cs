using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes.ConvexShapes;

/// <summary>A ball: its core is the local origin and its radius is the collision margin.</summary>
public class SphereShape : ConvexShape
{
    /// <exception cref="ArgumentException">The radius is negative.</exception>
    public SphereShape(Fix64 radius)
    {
        SetCollisionMargin(radius);
        UpdateFromDescription(ComputeDescription(radius));
    }

    /// <summary>A sphere that takes <paramref name="description"/> as it is, computing nothing.</summary>
    public SphereShape(in ConvexShapeDescription description)
    {
        UpdateFromDescription(description);
    }

    /// <summary>The collision margin; a negative radius fails with an argument error and changes nothing.</summary>
    public Fix64 Radius
    {
        get => CollisionMargin;
        set => SetCollisionMargin(value);
    }

    /// <summary>Recomputes the description from the radius, then notifies the listeners.</summary>
    protected override void OnShapeChanged()
    {
        UpdateFromDescription(ComputeDescription(Radius));
        base.OnShapeChanged();
    }

    /// <summary>The volume, the unit-mass inertia tensor and the radii of a sphere of radius <paramref name="radius"/>.</summary>
    public static ConvexShapeDescription ComputeDescription(Fix64 radius)
    {
        ConvexShapeDescription description;
        description.EntityShapeVolume.Volume = Fix64.Pi * FixedConstants.C30 * radius * radius * radius;
        Fix64 diagonal = FixedConstants.C31 * radius * radius;
        description.EntityShapeVolume.VolumeDistribution = new Matrix3x3(diagonal, 0, 0, 0, diagonal, 0, 0, 0, diagonal);
        description.MinimumRadius = radius;
        description.MaximumRadius = radius;
        description.CollisionMargin = radius;
        return description;
    }

    public override EntityCollidable CreateCollidable() => new ConvexCollidable<SphereShape>(this);

    public override void GetLocalSupportPointWithoutMargin(in Vector3 direction, out Vector3 extremePoint) => extremePoint = default;

    /// <summary>The position ± the radius on every axis, whatever the orientation.</summary>
    public override void GetBoundingBox(in RigidTransform shapeTransform, out BoundingBox boundingBox)
    {
        Fix64 radius = Radius;
        Vector3 position = shapeTransform.Position;
        boundingBox.Min = new Vector3(position.X - radius, position.Y - radius, position.Z - radius);
        boundingBox.Max = new Vector3(position.X + radius, position.Y + radius, position.Z + radius);
    }

    /// <summary>
    /// The first hit of the ray with the sphere at the transform's position. <paramref name="maximumLength"/> and
    /// the hit's T count multiples of the ray's own direction; a ray that starts inside hits at T = 0.
    /// </summary>
    public override bool RayTest(in Ray ray, in RigidTransform transform, Fix64 maximumLength, out RayHit hit) =>
        GeometryToolbox.RayCastSphere(ray, transform.Position, Radius, maximumLength, out hit);
}
