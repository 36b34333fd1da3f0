using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes.ConvexShapes;

/// <summary>
/// A segment along the local Y axis, from (0, −<see cref="HalfLength"/>, 0) to (0, <see cref="HalfLength"/>, 0),
/// swept by a sphere: the radius is the collision margin.
/// </summary>
public class CapsuleShape : ConvexShape
{
    private Fix64 halfLength;

    /// <exception cref="ArgumentException">The radius is negative.</exception>
    public CapsuleShape(Fix64 length, Fix64 radius)
    {
        RequireRadius(radius);
        halfLength = length * FixedConstants.C13;
        UpdateFromDescription(ComputeDescription(length, radius));
    }

    /// <summary>A capsule that takes <paramref name="description"/> as it is; its margin is the radius.</summary>
    public CapsuleShape(Fix64 length, in ConvexShapeDescription description)
    {
        halfLength = length * FixedConstants.C13;
        UpdateFromDescription(description);
    }

    /// <summary>Half the length of the core segment.</summary>
    public Fix64 HalfLength
    {
        get => halfLength;
        set
        {
            halfLength = value;
            OnShapeChanged();
        }
    }

    /// <summary>The length of the core segment, without the end caps.</summary>
    public Fix64 Length
    {
        get => halfLength * FixedConstants.C3;
        set
        {
            halfLength = value * FixedConstants.C13;
            OnShapeChanged();
        }
    }

    /// <summary>The collision margin; a negative radius fails with an argument error and changes nothing.</summary>
    public Fix64 Radius
    {
        get => CollisionMargin;
        set => SetCollisionMargin(value);
    }

    /// <summary>Recomputes the description from the length and radius, then notifies the listeners.</summary>
    protected override void OnShapeChanged()
    {
        UpdateFromDescription(ComputeDescription(halfLength * FixedConstants.C3, CollisionMargin));
        base.OnShapeChanged();
    }

    /// <summary>The volume, the unit-mass inertia tensor and the radii of a capsule; its margin is the radius.</summary>
    public static ConvexShapeDescription ComputeDescription(Fix64 length, Fix64 radius)
    {
        ConvexShapeDescription description;
        description.EntityShapeVolume.Volume = Fix64.Pi * radius * radius * length + FixedConstants.C30 * Fix64.Pi * radius * radius * radius;
        Fix64 reach = length + radius / 2;
        Fix64 sideways = reach * (reach * FixedConstants.C43) + radius * (FixedConstants.C14 * radius);
        Fix64 along = FixedConstants.C13 * radius * radius;
        description.EntityShapeVolume.VolumeDistribution = new Matrix3x3(sideways, 0, 0, 0, along, 0, 0, 0, sideways);
        description.MinimumRadius = radius;
        description.MaximumRadius = radius + FixedConstants.C13 * length;
        description.CollisionMargin = radius;
        return description;
    }

    public override EntityCollidable CreateCollidable() => new ConvexCollidable<CapsuleShape>(this);

    /// <summary>The segment end on the direction's side; the centre for a direction across the axis.</summary>
    public override void GetLocalSupportPointWithoutMargin(in Vector3 direction, out Vector3 extremePoint)
    {
        if (direction.Y > Fix64.Zero)
            extremePoint = new Vector3(0, halfLength, 0);
        else if (direction.Y < Fix64.Zero)
            extremePoint = new Vector3(0, -halfLength, 0);
        else
            extremePoint = default;
    }

    /// <summary>The exact world box: the rotated half segment's absolute components plus the radius.</summary>
    public override void GetBoundingBox(in RigidTransform shapeTransform, out BoundingBox boundingBox)
    {
        Quaternion.TransformY(halfLength, shapeTransform.Orientation, out Vector3 axis);
        Fix64 radius = CollisionMargin;
        var extent = new Vector3(Positive(axis.X) + radius, Positive(axis.Y) + radius, Positive(axis.Z) + radius);
        Vector3.Add(shapeTransform.Position, extent, out boundingBox.Max);
        Vector3.Subtract(shapeTransform.Position, extent, out boundingBox.Min);
    }

    private static void RequireRadius(Fix64 radius)
    {
        if (radius < Fix64.Zero)
            throw new ArgumentException("The radius must not be negative.", nameof(radius));
    }

    private static Fix64 Positive(Fix64 value) => value > Fix64.Zero ? value : -value;

    /// <summary>
    /// The first hit of the ray with the capsule: the side of the cylinder part, else the end sphere on the side
    /// where the ray meets the infinite cylinder. A ray starting inside the cylinder part hits at T = 0 with the
    /// radial normal, zero on the axis. T counts multiples of the ray's own direction.
    /// </summary>
    public override bool RayTest(in Ray ray, in RigidTransform transform, Fix64 maximumLength, out RayHit hit)
    {
        UprightRays.ToLocal(ray, transform, out Vector3 origin, out Vector3 direction);
        Fix64 h = halfLength, radius = CollisionMargin;
        if (origin.Y >= -h && origin.Y <= h && origin.X * origin.X + origin.Z * origin.Z <= radius * radius)
            return UprightRays.RadialHit(Fix64.Zero, origin, transform, out hit);

        var localRay = new Ray(origin, direction);
        Fix64 planarSquared = direction.X * direction.X + direction.Z * direction.Z;
        if (planarSquared < GeometryToolbox.Epsilon)
        {
            if (origin.Y > h)
                return EndSphere(localRay, h, radius, maximumLength, transform, out hit);
            if (origin.Y < -h)
                return EndSphere(localRay, -h, radius, maximumLength, transform, out hit);
            return UprightRays.Miss(out hit);
        }

        if (!UprightRays.MeetCylinder(origin, direction, planarSquared, radius, out Fix64 t))
            return UprightRays.Miss(out hit);
        localRay.GetPointOnRay(t, out Vector3 point);
        if (point.Y >= -h && point.Y <= h && t >= Fix64.Zero && t < maximumLength)
            return UprightRays.RadialHit(t, point, transform, out hit);
        return EndSphere(localRay, point.Y < h ? -h : h, radius, maximumLength, transform, out hit);
    }

    private static bool EndSphere(in Ray localRay, Fix64 y, Fix64 radius, Fix64 maximumLength, in RigidTransform transform, out RayHit hit)
    {
        if (!GeometryToolbox.RayCastSphere(localRay, new Vector3(0, y, 0), radius, maximumLength, out RayHit local))
            return UprightRays.Miss(out hit);
        return UprightRays.ToWorld(local, transform, out hit);
    }
}
