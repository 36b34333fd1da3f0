using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes.ConvexShapes;

/// <summary>
/// The convex hull of convex shapes placed by rigid transforms. Every update moves the entries so that the
/// centre of the sampled hull is the local origin. Each child keeps its own margin as part of the core.
/// Changes of the entry list are followed, changes inside a child are not.
/// </summary>
public class WrappedShape : ConvexShape
{
    private readonly ObservedList<ConvexShapeEntry> shapes = new();

    public WrappedShape(ConvexShapeEntry a, ConvexShapeEntry b) : this(a, b, out _)
    {
    }

    /// <summary>The hull of the two; <paramref name="center"/> is the sampled centre the entries were moved by.</summary>
    public WrappedShape(ConvexShapeEntry a, ConvexShapeEntry b, out Vector3 center)
    {
        shapes.Add(a);
        shapes.Add(b);
        UpdateConvexShapeInfo(out center);
        shapes.AddChanged(OnShapesChanged);
    }

    /// <exception cref="ArgumentException">The list is empty.</exception>
    public WrappedShape(IList<ConvexShapeEntry> shapeEntries) : this(shapeEntries, out _)
    {
    }

    /// <exception cref="ArgumentException">The list is empty.</exception>
    public WrappedShape(IList<ConvexShapeEntry> shapeEntries, out Vector3 center)
    {
        AddEntries(shapeEntries);
        UpdateConvexShapeInfo(out center);
        shapes.AddChanged(OnShapesChanged);
    }

    /// <summary>A wrapped shape that takes the entries and the description as they are, sampling and moving nothing.</summary>
    /// <exception cref="ArgumentException">The list is empty.</exception>
    public WrappedShape(IList<ConvexShapeEntry> shapeEntries, in ConvexShapeDescription description)
    {
        AddEntries(shapeEntries);
        UpdateFromDescription(description);
        shapes.AddChanged(OnShapesChanged);
    }

    private void AddEntries(IList<ConvexShapeEntry> shapeEntries)
    {
        if (shapeEntries.Count == 0)
            throw new ArgumentException("A wrapped shape needs at least one shape.", nameof(shapeEntries));
        for (int i = 0; i < shapeEntries.Count; i++)
            shapes.Add(shapeEntries[i]);
    }

    /// <summary>The entries; changing the list resamples the shape and raises <see cref="CollisionShape.ShapeChanged"/>.</summary>
    public ObservedList<ConvexShapeEntry> Shapes => shapes;

    /// <summary>The change handler of <see cref="Shapes"/>.</summary>
    protected void OnShapesChanged(ObservedList<ConvexShapeEntry> list) => OnShapeChanged();

    protected override void OnShapeChanged()
    {
        UpdateConvexShapeInfo(out _);
        base.OnShapeChanged();
    }

    /// <summary>
    /// Samples the surface (margin included), stores the volume data and moves every entry by minus the sampled
    /// centre, in place and without a change notification; then recomputes the radii from the moved entries.
    /// </summary>
    public void UpdateConvexShapeInfo(out Vector3 center)
    {
        SurfaceSampling.Result sampled = SurfaceSampling.Sample(this, withMargin: true, aboutOrigin: false);
        Volume = sampled.Volume;
        VolumeDistribution = sampled.VolumeDistribution;
        center = sampled.Center;
        PackedList<ConvexShapeEntry> entries = shapes.InnerList;
        for (int i = 0; i < entries.Count; i++)
            entries.Elements[i].Transform.Position -= center;
        MinimumRadius = ComputeMinimumRadius();
        MaximumRadius = ComputeMaximumRadius();
    }

    /// <summary>The smallest minimum radius of the entries' shapes, plus the margin.</summary>
    public Fix64 ComputeMinimumRadius()
    {
        PackedList<ConvexShapeEntry> entries = shapes.InnerList;
        Fix64 minimum = Fix64.MaxValue;
        for (int i = 0; i < entries.Count; i++)
            minimum = ScalarMath.Min(minimum, entries.Elements[i].CollisionShape.MinimumRadius);
        return minimum + CollisionMargin;
    }

    /// <summary>The largest reach of an entry (its shape's maximum radius plus its distance from the origin), plus the margin.</summary>
    public Fix64 ComputeMaximumRadius()
    {
        PackedList<ConvexShapeEntry> entries = shapes.InnerList;
        Fix64 maximum = Fix64.Zero;
        for (int i = 0; i < entries.Count; i++)
        {
            ref ConvexShapeEntry entry = ref entries.Elements[i];
            maximum = ScalarMath.Max(maximum, entry.CollisionShape.MaximumRadius + entry.Transform.Position.Length());
        }
        return maximum + CollisionMargin;
    }

    public override EntityCollidable CreateCollidable() => new ConvexCollidable<WrappedShape>(this);

    /// <summary>The entries' support point (each with its own margin) farthest along the direction; ties go to the earlier entry.</summary>
    public override void GetLocalSupportPointWithoutMargin(in Vector3 direction, out Vector3 extremePoint)
    {
        PackedList<ConvexShapeEntry> entries = shapes.InnerList;
        extremePoint = default;
        Fix64 best = Fix64.MinValue;
        for (int i = 0; i < entries.Count; i++)
        {
            ref ConvexShapeEntry entry = ref entries.Elements[i];
            entry.CollisionShape.GetSupportPoint(direction, entry.Transform, out Vector3 point);
            Fix64 dot = Vector3.Dot(point, direction);
            if (i == 0 || dot > best)
            {
                best = dot;
                extremePoint = point;
            }
        }
    }

    /// <summary>The merged boxes of the entries placed within <paramref name="shapeTransform"/>, grown by the margin.</summary>
    public override void GetBoundingBox(in RigidTransform shapeTransform, out BoundingBox boundingBox)
    {
        PackedList<ConvexShapeEntry> entries = shapes.InnerList;
        boundingBox = default;
        for (int i = 0; i < entries.Count; i++)
        {
            ref ConvexShapeEntry entry = ref entries.Elements[i];
            RigidTransform.Multiply(entry.Transform, shapeTransform, out RigidTransform placed);
            entry.CollisionShape.GetBoundingBox(placed, out BoundingBox box);
            if (i == 0)
                boundingBox = box;
            else
                BoundingBox.CreateMerged(boundingBox, box, out boundingBox);
        }
        Fix64 margin = CollisionMargin;
        boundingBox.Min = new Vector3(boundingBox.Min.X - margin, boundingBox.Min.Y - margin, boundingBox.Min.Z - margin);
        boundingBox.Max = new Vector3(boundingBox.Max.X + margin, boundingBox.Max.Y + margin, boundingBox.Max.Z + margin);
    }
}
