using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>
/// The base of every convex shape: a core convex solid, known only by its support function, thickened by a
/// collision margin. It gives support points with and without the margin, bounding boxes and a ray test.
/// </summary>
public abstract class ConvexShape : EntityShape
{
    protected ConvexShape()
    {
        CollisionMargin = ContactDetectionSettings.DefaultMargin;
    }

    /// <summary>The radius of the sphere swept over the core shape; never negative.</summary>
    public Fix64 CollisionMargin { get; private set; }

    /// <summary>A lower bound of the distance from the local origin to the surface, margin included.</summary>
    public Fix64 MinimumRadius { get; set; }

    /// <summary>The distance from the local origin to the farthest point of the shape, margin included.</summary>
    public Fix64 MaximumRadius { get; set; }

    /// <summary>Stores the margin and runs <see cref="CollisionShape.OnShapeChanged"/>.</summary>
    /// <exception cref="ArgumentException">The margin is negative; nothing changes.</exception>
    public void SetCollisionMargin(Fix64 margin)
    {
        if (margin < Fix64.Zero)
            throw new ArgumentException("The collision margin must not be negative.", nameof(margin));
        CollisionMargin = margin;
        OnShapeChanged();
    }

    /// <summary>Stores the margin as it is: no range check, no notification. For scratch shapes rewritten before each use.</summary>
    protected internal void StoreCollisionMargin(Fix64 margin) => CollisionMargin = margin;

    /// <summary>Stores the volume data, the radii and the margin as they are: no range check, no notification.</summary>
    public void UpdateFromDescription(in ConvexShapeDescription description)
    {
        SetVolumeDescription(description.EntityShapeVolume);
        MinimumRadius = description.MinimumRadius;
        MaximumRadius = description.MaximumRadius;
        CollisionMargin = description.CollisionMargin;
    }

    /// <summary>The farthest local point of the core in the local <paramref name="direction"/>.</summary>
    public abstract void GetLocalSupportPointWithoutMargin(in Vector3 direction, out Vector3 extremePoint);

    /// <summary>The core support point pushed out by the margin along the direction; a near-zero direction gets no margin.</summary>
    public void GetLocalSupportPoint(in Vector3 direction, out Vector3 extremePoint)
    {
        GetLocalSupportPointWithoutMargin(direction, out extremePoint);
        AddMargin(direction, ref extremePoint);
    }

    /// <summary>The core support point in world space for a shape placed by <paramref name="shapeTransform"/>.</summary>
    public void GetSupportPointWithoutMargin(Vector3 direction, in RigidTransform shapeTransform, out Vector3 extremePoint)
    {
        Quaternion.Conjugate(shapeTransform.Orientation, out Quaternion conjugate);
        Quaternion.Transform(direction, conjugate, out direction);
        GetLocalSupportPointWithoutMargin(direction, out extremePoint);
        Quaternion.Transform(extremePoint, shapeTransform.Orientation, out extremePoint);
        Vector3.Add(extremePoint, shapeTransform.Position, out extremePoint);
    }

    /// <summary>The world support point with the margin added along the world direction.</summary>
    public void GetSupportPoint(in Vector3 direction, in RigidTransform shapeTransform, out Vector3 extremePoint)
    {
        GetSupportPointWithoutMargin(direction, shapeTransform, out extremePoint);
        AddMargin(direction, ref extremePoint);
    }

    private void AddMargin(in Vector3 direction, ref Vector3 point)
    {
        Fix64 lengthSquared = direction.LengthSquared();
        if (lengthSquared > GeometryToolbox.Epsilon)
        {
            Vector3.Multiply(direction, CollisionMargin / Fix64.Sqrt(lengthSquared), out Vector3 offset);
            Vector3.Add(point, offset, out point);
        }
    }

    /// <summary>
    /// The world box from the core's support points along the world axes seen in the local frame, widened
    /// by the margin on every side.
    /// </summary>
    public override void GetBoundingBox(in RigidTransform shapeTransform, out BoundingBox boundingBox)
    {
        Matrix3x3.CreateFromQuaternion(shapeTransform.Orientation, out Matrix3x3 m);
        GetAxisSupports(m, support: false, out Vector3 max, out Vector3 min);
        Fix64 margin = CollisionMargin;
        Vector3 position = shapeTransform.Position;
        boundingBox.Max = new Vector3(position.X + max.X + margin, position.Y + max.Y + margin, position.Z + max.Z + margin);
        boundingBox.Min = new Vector3(position.X + min.X - margin, position.Y + min.Y - margin, position.Z + min.Z - margin);
    }

    /// <summary><see cref="EntityShape.GetBoundingBox"/> widened by the sweep.</summary>
    public void GetSweptBoundingBox(in RigidTransform shapeTransform, in Vector3 sweep, out BoundingBox boundingBox)
    {
        GetBoundingBox(shapeTransform, out boundingBox);
        GeometryToolbox.ExpandBoundingBox(ref boundingBox, sweep);
    }

    /// <summary>
    /// The box of the shape placed by <paramref name="shapeTransform"/>, expressed in the local frame of
    /// <paramref name="spaceTransform"/>; the support points carry the margin.
    /// </summary>
    public void GetAffineBoundingBox(in RigidTransform shapeTransform, in AffineTransform spaceTransform, out BoundingBox boundingBox)
    {
        AffineTransform.Invert(spaceTransform, out AffineTransform inverse);
        AffineTransform.MultiplyRigidByAffine(shapeTransform, inverse, out AffineTransform local);
        GetAxisSupports(local.LinearTransform, support: true, out Vector3 max, out Vector3 min);
        Vector3.Add(local.Translation, max, out boundingBox.Max);
        Vector3.Add(local.Translation, min, out boundingBox.Min);
    }

    /// <summary><see cref="GetAffineBoundingBox"/> widened by the sweep taken into the affine frame.</summary>
    public void GetSweptAffineBoundingBox(in RigidTransform shapeTransform, in AffineTransform spaceTransform, in Vector3 sweep, out BoundingBox boundingBox)
    {
        GetAffineBoundingBox(shapeTransform, spaceTransform, out boundingBox);
        Matrix3x3.TransformTranspose(sweep, spaceTransform.LinearTransform, out Vector3 localSweep);
        GeometryToolbox.ExpandBoundingBox(ref boundingBox, localSweep);
    }

    /// <summary>
    /// Queries the support along each column of <paramref name="m"/> and its negation (+c1, −c1, +c2, −c2, +c3,
    /// −c3), then takes the extremes through <paramref name="m"/>.
    /// </summary>
    private void GetAxisSupports(in Matrix3x3 m, bool support, out Vector3 max, out Vector3 min)
    {
        var c1 = new Vector3(m.M11, m.M21, m.M31);
        var c2 = new Vector3(m.M12, m.M22, m.M32);
        var c3 = new Vector3(m.M13, m.M23, m.M33);
        Query(c1, support, out Vector3 right);
        Query(-c1, support, out Vector3 left);
        Query(c2, support, out Vector3 up);
        Query(-c2, support, out Vector3 down);
        Query(c3, support, out Vector3 backward);
        Query(-c3, support, out Vector3 forward);
        TransformExtremePoints(right, up, backward, m, out max);
        TransformExtremePoints(left, down, forward, m, out min);
    }

    private void Query(in Vector3 direction, bool withMargin, out Vector3 point)
    {
        if (withMargin)
            GetLocalSupportPoint(direction, out point);
        else
            GetLocalSupportPointWithoutMargin(direction, out point);
    }

    /// <summary>
    /// The ray against the shape placed by <paramref name="transform"/>; hits beyond <paramref name="maximumLength"/>
    /// are rejected. Without a closed form of its own a shape uses the portal ray cast, whose result and hit are
    /// returned as they are.
    /// </summary>
    public virtual bool RayTest(in Ray ray, in RigidTransform transform, Fix64 maximumLength, out RayHit hit) =>
        MprTests.RayCast(ray, maximumLength, this, transform, out hit);
}
