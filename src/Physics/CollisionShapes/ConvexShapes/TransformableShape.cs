using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes.ConvexShapes;

/// <summary>
/// A convex shape seen through a linear transform (scale, shear, rotation), applied to its points as row vectors.
/// The child keeps its own margin as part of this shape's core. Changes inside the child are not followed.
/// </summary>
public class TransformableShape : ConvexShape
{
    private ConvexShape shape;
    private Matrix3x3 transform;

    public TransformableShape(ConvexShape shape, Matrix3x3 transform)
    {
        this.shape = shape ?? throw new ArgumentNullException(nameof(shape));
        this.transform = transform;
        UpdateConvexShapeInfo();
    }

    /// <summary>A transformed shape that takes <paramref name="description"/> as it is, sampling nothing.</summary>
    public TransformableShape(ConvexShape shape, Matrix3x3 transform, in ConvexShapeDescription description)
    {
        this.shape = shape ?? throw new ArgumentNullException(nameof(shape));
        this.transform = transform;
        UpdateFromDescription(description);
    }

    /// <summary>The transformed shape; setting it resamples and notifies.</summary>
    public ConvexShape Shape
    {
        get => shape;
        set
        {
            shape = value ?? throw new ArgumentNullException(nameof(value));
            OnShapeChanged();
        }
    }

    /// <summary>The linear transform, applied as point × matrix; setting it resamples and notifies.</summary>
    public Matrix3x3 Transform
    {
        get => transform;
        set
        {
            transform = value;
            OnShapeChanged();
        }
    }

    protected override void OnShapeChanged()
    {
        UpdateConvexShapeInfo();
        base.OnShapeChanged();
    }

    /// <summary>
    /// Samples the transformed child (with the child's margin, without this shape's) for the volume data about the
    /// local origin and the minimum radius, so that mass and inertia describe the transformed shape.
    /// </summary>
    public void UpdateConvexShapeInfo()
    {
        SurfaceSampling.Result sampled = SurfaceSampling.Sample(this, withMargin: false, aboutOrigin: true);
        Volume = sampled.Volume;
        VolumeDistribution = sampled.VolumeDistribution;
        MinimumRadius = sampled.MinimumRadius + CollisionMargin;
        MaximumRadius = ComputeMaximumRadius();
    }

    /// <summary>The diagonal of this shape's own box at the identity transform, margin included.</summary>
    public Fix64 ComputeMaximumRadius()
    {
        GetBoundingBox(RigidTransform.GetIdentity(), out BoundingBox box);
        return (box.Max - box.Min).Length();
    }

    public override EntityCollidable CreateCollidable() => new ConvexCollidable<TransformableShape>(this);

    /// <summary>The child's support (with its margin) in the direction seen through the transform, transformed.</summary>
    public override void GetLocalSupportPointWithoutMargin(in Vector3 direction, out Vector3 extremePoint)
    {
        Matrix3x3.TransformTranspose(direction, transform, out Vector3 childDirection);
        shape.GetLocalSupportPoint(childDirection, out Vector3 childPoint);
        Matrix3x3.Transform(childPoint, transform, out extremePoint);
    }
}
