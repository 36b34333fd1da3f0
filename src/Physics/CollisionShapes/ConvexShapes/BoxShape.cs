using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes.ConvexShapes;

/// <summary>
/// A box centred on its local origin. The half extents are its outer size: the collision margin lies inside
/// them, so the core box is smaller by the margin on every side.
/// </summary>
public class BoxShape : ConvexShape
{
    private Fix64 halfWidth;
    private Fix64 halfHeight;
    private Fix64 halfLength;

    public BoxShape(Fix64 width, Fix64 height, Fix64 length)
    {
        SetHalfExtents(width, height, length);
        UpdateFromDescription(ComputeDescription(width, height, length, CollisionMargin));
    }

    /// <summary>A box that takes <paramref name="description"/> as it is, computing nothing.</summary>
    public BoxShape(Fix64 width, Fix64 height, Fix64 length, in ConvexShapeDescription description)
    {
        SetHalfExtents(width, height, length);
        UpdateFromDescription(description);
    }

    private void SetHalfExtents(Fix64 width, Fix64 height, Fix64 length)
    {
        halfWidth = width * FixedConstants.C13;
        halfHeight = height * FixedConstants.C13;
        halfLength = length * FixedConstants.C13;
    }

    /// <summary>Half the extent along local X.</summary>
    public Fix64 HalfWidth
    {
        get => halfWidth;
        set
        {
            halfWidth = value;
            OnShapeChanged();
        }
    }

    /// <summary>Half the extent along local Y.</summary>
    public Fix64 HalfHeight
    {
        get => halfHeight;
        set
        {
            halfHeight = value;
            OnShapeChanged();
        }
    }

    /// <summary>Half the extent along local Z.</summary>
    public Fix64 HalfLength
    {
        get => halfLength;
        set
        {
            halfLength = value;
            OnShapeChanged();
        }
    }

    public Fix64 Width
    {
        get => halfWidth * FixedConstants.C3;
        set => HalfWidth = value * FixedConstants.C13;
    }

    public Fix64 Height
    {
        get => halfHeight * FixedConstants.C3;
        set => HalfHeight = value * FixedConstants.C13;
    }

    public Fix64 Length
    {
        get => halfLength * FixedConstants.C3;
        set => HalfLength = value * FixedConstants.C13;
    }

    /// <summary>Recomputes the description from the current size and margin, then notifies the listeners.</summary>
    protected override void OnShapeChanged()
    {
        UpdateFromDescription(ComputeDescription(Width, Height, Length, CollisionMargin));
        base.OnShapeChanged();
    }

    /// <summary>The volume, the unit-mass inertia tensor and the radii of a box of the given size.</summary>
    public static ConvexShapeDescription ComputeDescription(Fix64 width, Fix64 height, Fix64 length, Fix64 collisionMargin)
    {
        Fix64 lengthSquared = length * length;
        Fix64 heightSquared = height * height;
        Fix64 widthSquared = width * width;
        ConvexShapeDescription description;
        description.EntityShapeVolume.Volume = length * (height * width);
        description.EntityShapeVolume.VolumeDistribution = new Matrix3x3(
            (lengthSquared + heightSquared) * FixedConstants.C43, 0, 0,
            0, (lengthSquared + widthSquared) * FixedConstants.C43, 0,
            0, 0, (heightSquared + widthSquared) * FixedConstants.C43);
        description.MaximumRadius = Fix64.Sqrt(lengthSquared + heightSquared + widthSquared) * FixedConstants.C13;
        description.MinimumRadius = ScalarMath.Min(width, ScalarMath.Min(height, length)) * FixedConstants.C13;
        description.CollisionMargin = collisionMargin;
        return description;
    }

    public override EntityCollidable CreateCollidable() => new ConvexCollidable<BoxShape>(this);

    /// <summary>The corner of the core box on the direction's side; a zero direction component gives a zero coordinate.</summary>
    public override void GetLocalSupportPointWithoutMargin(in Vector3 direction, out Vector3 extremePoint)
    {
        Fix64 margin = CollisionMargin;
        extremePoint = new Vector3(
            Fix64.Sign(direction.X) * (halfWidth - margin),
            Fix64.Sign(direction.Y) * (halfHeight - margin),
            Fix64.Sign(direction.Z) * (halfLength - margin));
    }

    /// <summary>The exact world box: on each world axis the sum of |matrix entry| × half extent over the local axes.</summary>
    public override void GetBoundingBox(in RigidTransform shapeTransform, out BoundingBox boundingBox)
    {
        Matrix3x3.CreateFromQuaternion(shapeTransform.Orientation, out Matrix3x3 m);
        var s1 = new Vector3(Fix64.Sign(m.M11) * halfWidth, Fix64.Sign(m.M21) * halfHeight, Fix64.Sign(m.M31) * halfLength);
        var s2 = new Vector3(Fix64.Sign(m.M12) * halfWidth, Fix64.Sign(m.M22) * halfHeight, Fix64.Sign(m.M32) * halfLength);
        var s3 = new Vector3(Fix64.Sign(m.M13) * halfWidth, Fix64.Sign(m.M23) * halfHeight, Fix64.Sign(m.M33) * halfLength);
        TransformExtremePoints(s1, s2, s3, m, out Vector3 extent);
        Vector3.Add(shapeTransform.Position, extent, out boundingBox.Max);
        Vector3.Subtract(shapeTransform.Position, extent, out boundingBox.Min);
    }

    /// <summary>
    /// Slab test against the outer box in its own frame, X then Y then Z. A ray that starts inside hits at T = 0
    /// with a zero normal. The slab parameters saturate, so an axis-parallel ray through a long box still hits.
    /// </summary>
    public override bool RayTest(in Ray ray, in RigidTransform transform, Fix64 maximumLength, out RayHit hit)
    {
        hit = default;
        Quaternion.Conjugate(transform.Orientation, out Quaternion conjugate);
        Vector3.Subtract(ray.Position, transform.Position, out Vector3 origin);
        Quaternion.Transform(origin, conjugate, out origin);
        Quaternion.Transform(ray.Direction, conjugate, out Vector3 direction);

        Vector3 normal = default;
        Fix64 tmin = Fix64.Zero, tmax = maximumLength;
        if (!ClipSlab(origin.X, direction.X, halfWidth, GeometryToolbox.NegativeXVector, ref normal, ref tmin, ref tmax) ||
            !ClipSlab(origin.Y, direction.Y, halfHeight, GeometryToolbox.NegativeYVector, ref normal, ref tmin, ref tmax) ||
            !ClipSlab(origin.Z, direction.Z, halfLength, GeometryToolbox.NegativeZVector, ref normal, ref tmin, ref tmax))
            return false;

        hit.T = tmin;
        ray.GetPointOnRay(tmin, out hit.Location);
        Quaternion.Transform(normal, transform.Orientation, out hit.Normal);
        return true;
    }

    private static bool ClipSlab(Fix64 origin, Fix64 direction, Fix64 halfExtent, Vector3 candidateNormal, ref Vector3 normal, ref Fix64 tmin, ref Fix64 tmax)
    {
        if (Fix64.Abs(direction) < GeometryToolbox.Epsilon && (origin < -halfExtent || origin > halfExtent))
            return false;
        Fix64 inverse = Fix64.One / direction;
        Fix64 t1 = Fix64.SaturatingMultiply(-halfExtent - origin, inverse);
        Fix64 t2 = Fix64.SaturatingMultiply(halfExtent - origin, inverse);
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            candidateNormal = -candidateNormal;
        }
        Fix64 t = ScalarMath.Max(tmin, t1);
        if (t != tmin)
            normal = candidateNormal;
        tmin = t;
        tmax = ScalarMath.Min(tmax, t2);
        return tmin <= tmax;
    }
}
