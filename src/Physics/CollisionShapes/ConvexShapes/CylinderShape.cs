using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes.ConvexShapes;

/// <summary>
/// An upright cylinder along the local Y axis, centred on its local origin. Radius and half height are the
/// outer size: the collision margin lies inside them.
/// </summary>
public class CylinderShape : ConvexShape
{
    private Fix64 radius;
    private Fix64 halfHeight;

    public CylinderShape(Fix64 height, Fix64 radius)
    {
        this.radius = radius;
        halfHeight = height * FixedConstants.C13;
        UpdateFromDescription(ComputeDescription(height, radius, CollisionMargin));
    }

    /// <summary>A cylinder that takes <paramref name="description"/> as it is, computing nothing.</summary>
    public CylinderShape(Fix64 height, Fix64 radius, in ConvexShapeDescription description)
    {
        this.radius = radius;
        halfHeight = height * FixedConstants.C13;
        UpdateFromDescription(description);
    }

    /// <summary>The outer radius, margin included.</summary>
    public Fix64 Radius
    {
        get => radius;
        set
        {
            radius = value;
            OnShapeChanged();
        }
    }

    /// <summary>Half the outer height, margin included.</summary>
    public Fix64 HalfHeight => halfHeight;

    /// <summary>The outer height, margin included.</summary>
    public Fix64 Height
    {
        get => halfHeight * FixedConstants.C3;
        set
        {
            halfHeight = value * FixedConstants.C13;
            OnShapeChanged();
        }
    }

    /// <summary>Recomputes the description from the size and margin, then notifies the listeners.</summary>
    protected override void OnShapeChanged()
    {
        UpdateFromDescription(ComputeDescription(Height, radius, CollisionMargin));
        base.OnShapeChanged();
    }

    /// <summary>The volume, the unit-mass inertia tensor and the radii; the margin lies inside the size, so the radii do not grow by it.</summary>
    public static ConvexShapeDescription ComputeDescription(Fix64 height, Fix64 radius, Fix64 collisionMargin)
    {
        Fix64 half = height * FixedConstants.C13;
        ConvexShapeDescription description;
        description.EntityShapeVolume.Volume = Fix64.Pi * radius * radius * height;
        Fix64 sideways = height * (height * FixedConstants.C43) + radius * (radius * FixedConstants.C14);
        Fix64 along = radius * (radius * FixedConstants.C13);
        description.EntityShapeVolume.VolumeDistribution = new Matrix3x3(sideways, 0, 0, 0, along, 0, 0, 0, sideways);
        description.MinimumRadius = ScalarMath.Min(radius, half);
        description.MaximumRadius = Fix64.Sqrt(radius * radius + half * half);
        description.CollisionMargin = collisionMargin;
        return description;
    }

    public override EntityCollidable CreateCollidable() => new ConvexCollidable<CylinderShape>(this);

    /// <summary>The core's rim point on the direction's side; on the axis, the cap centre (the mid plane's centre for d.Y = 0).</summary>
    public override void GetLocalSupportPointWithoutMargin(in Vector3 direction, out Vector3 extremePoint)
    {
        Fix64 margin = CollisionMargin;
        Fix64 y = Fix64.Sign(direction.Y) * (halfHeight - margin);
        Fix64 planarSquared = direction.X * direction.X + direction.Z * direction.Z;
        if (planarSquared > GeometryToolbox.Epsilon)
        {
            Fix64 k = (radius - margin) / Fix64.Sqrt(planarSquared);
            extremePoint = new Vector3(direction.X * k, y, direction.Z * k);
            return;
        }
        extremePoint = new Vector3(0, y, 0);
    }

    /// <summary>The box from the core's supports along the world axes seen locally, widened by the margin; the cylinder's point symmetry gives the lower side.</summary>
    public override void GetBoundingBox(in RigidTransform shapeTransform, out BoundingBox boundingBox)
    {
        Matrix3x3.CreateFromQuaternion(shapeTransform.Orientation, out Matrix3x3 m);
        GetLocalSupportPointWithoutMargin(new Vector3(m.M11, m.M21, m.M31), out Vector3 right);
        GetLocalSupportPointWithoutMargin(new Vector3(m.M12, m.M22, m.M32), out Vector3 up);
        GetLocalSupportPointWithoutMargin(new Vector3(m.M13, m.M23, m.M33), out Vector3 backward);
        TransformExtremePoints(right, up, backward, m, out Vector3 extent);
        Fix64 margin = CollisionMargin;
        Vector3 position = shapeTransform.Position;
        boundingBox.Min = new Vector3(position.X - extent.X - margin, position.Y - extent.Y - margin, position.Z - extent.Z - margin);
        boundingBox.Max = new Vector3(position.X + extent.X + margin, position.Y + extent.Y + margin, position.Z + extent.Z + margin);
    }

    /// <summary>
    /// The first hit of the ray with the outer cylinder: its side, else the cap on the side where the ray meets the
    /// infinite cylinder. A ray starting inside hits at T = 0 with the radial normal, zero on the axis. Hits behind
    /// the ray's start are rejected. T counts multiples of the ray's own direction.
    /// </summary>
    public override bool RayTest(in Ray ray, in RigidTransform transform, Fix64 maximumLength, out RayHit hit)
    {
        UprightRays.ToLocal(ray, transform, out Vector3 origin, out Vector3 direction);
        Fix64 hh = halfHeight, r = radius;
        if (origin.Y >= -hh && origin.Y <= hh && origin.X * origin.X + origin.Z * origin.Z <= r * r)
            return UprightRays.RadialHit(Fix64.Zero, origin, transform, out hit);

        Fix64 planarSquared = direction.X * direction.X + direction.Z * direction.Z;
        bool top;
        if (planarSquared < GeometryToolbox.Epsilon)
        {
            if (origin.Y > hh)
                top = true;
            else if (origin.Y < -hh)
                top = false;
            else
                return UprightRays.Miss(out hit);
        }
        else
        {
            if (!UprightRays.MeetCylinder(origin, direction, planarSquared, r, out Fix64 t))
                return UprightRays.Miss(out hit);
            Vector3 point = origin + direction * t;
            if (point.Y >= -hh && point.Y <= hh && t >= Fix64.Zero && t < maximumLength)
                return UprightRays.RadialHit(t, point, transform, out hit);
            top = point.Y >= hh;
        }

        // A cap is reached only by a ray moving toward it.
        if (top ? direction.Y > FixedConstants.C17 : direction.Y < FixedConstants.C16)
            return UprightRays.Miss(out hit);
        Fix64 capY = top ? hh : -hh;
        Fix64 capT = (capY - origin.Y) / direction.Y;
        Vector3 onCap = origin + direction * capT;
        if (!(onCap.X * onCap.X + onCap.Z * onCap.Z < r * r + FixedConstants.C16 && capT >= Fix64.Zero && capT < maximumLength))
            return UprightRays.Miss(out hit);
        RayHit local;
        local.T = capT;
        local.Location = onCap;
        local.Normal = top ? new Vector3(0, 1, 0) : new Vector3(0, -1, 0);
        return UprightRays.ToWorld(local, transform, out hit);
    }
}
