using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes.ConvexShapes;

/// <summary>
/// A cone along the local Y axis whose local origin is its centre of mass: the base circle lies at a quarter of
/// the height below it, the tip three quarters above. The collision margin lies outside these dimensions.
/// </summary>
public class ConeShape : ConvexShape
{
    private Fix64 height;
    private Fix64 radius;

    public ConeShape(Fix64 height, Fix64 radius)
    {
        this.height = height;
        this.radius = radius;
        UpdateFromDescription(ComputeDescription(height, radius, CollisionMargin));
    }

    /// <summary>A cone that takes <paramref name="description"/> as it is, computing nothing.</summary>
    public ConeShape(Fix64 height, Fix64 radius, in ConvexShapeDescription description)
    {
        this.height = height;
        this.radius = radius;
        UpdateFromDescription(description);
    }

    /// <summary>The height of the core, from the base to the tip.</summary>
    public Fix64 Height
    {
        get => height;
        set
        {
            height = value;
            OnShapeChanged();
        }
    }

    /// <summary>The radius of the core's base circle.</summary>
    public Fix64 Radius
    {
        get => radius;
        set
        {
            radius = value;
            OnShapeChanged();
        }
    }

    /// <summary>Recomputes the description from the size and margin, then notifies the listeners.</summary>
    protected override void OnShapeChanged()
    {
        UpdateFromDescription(ComputeDescription(height, radius, CollisionMargin));
        base.OnShapeChanged();
    }

    /// <summary>
    /// The volume, the unit-mass inertia tensor and the radii of a cone. The tensor's cross-axis entries are
    /// 0.1 H² + 0.15 R², larger than a solid cone's 3/80 H² + 3/20 R²; bodies built from it depend on that value.
    /// </summary>
    public static ConvexShapeDescription ComputeDescription(Fix64 height, Fix64 radius, Fix64 collisionMargin)
    {
        ConvexShapeDescription description;
        description.EntityShapeVolume.Volume = height * (Fix64.Pi * FixedConstants.C20 * radius * radius);
        Fix64 sideways = height * (FixedConstants.C19 * height) + radius * (FixedConstants.C22 * radius);
        Fix64 along = FixedConstants.C23 * radius * radius;
        description.EntityShapeVolume.VolumeDistribution = new Matrix3x3(sideways, 0, 0, 0, along, 0, 0, 0, sideways);
        Fix64 tip = FixedConstants.C21 * height;
        Fix64 rim = Fix64.Sqrt(radius * radius + height * (FixedConstants.C24 * height));
        description.MaximumRadius = collisionMargin + ScalarMath.Max(tip, rim);
        Fix64 slope = radius / height;
        Fix64 side = height * (FixedConstants.C21 * slope / Fix64.Sqrt(Fix64.One + slope * slope));
        description.MinimumRadius = collisionMargin + ScalarMath.Min(FixedConstants.C14 * height, side);
        description.CollisionMargin = collisionMargin;
        return description;
    }

    public override EntityCollidable CreateCollidable() => new ConvexCollidable<ConeShape>(this);

    /// <summary>The tip when the direction lies within the tip's cone of normals, else the base rim point, else the base centre.</summary>
    public override void GetLocalSupportPointWithoutMargin(in Vector3 direction, out Vector3 extremePoint)
    {
        Fix64 radiusSquared = radius * radius;
        Fix64 sinSquared = radiusSquared / (radiusSquared + height * height);
        if (direction.Y > Fix64.Zero && direction.Y * direction.Y >= direction.LengthSquared() * sinSquared)
        {
            extremePoint = new Vector3(0, FixedConstants.C21 * height, 0);
            return;
        }
        Fix64 planarSquared = direction.X * direction.X + direction.Z * direction.Z;
        Fix64 baseY = FixedConstants.C39 * height;
        if (planarSquared > GeometryToolbox.Epsilon)
        {
            Fix64 k = radius / Fix64.Sqrt(planarSquared);
            extremePoint = new Vector3(direction.X * k, baseY, direction.Z * k);
            return;
        }
        extremePoint = new Vector3(0, baseY, 0);
    }
}
