using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes.ConvexShapes;

/// <summary>
/// The Minkowski sum of oriented convex shapes (a box swept by a sphere, say), moved by <see cref="LocalOffset"/>
/// so that the centre of its sampled hull is the local origin. Each part keeps its own margin as part of the
/// core; the sum's own margin lies outside. Changes of the entry list are followed, changes inside a part are not.
/// </summary>
public class MinkowskiSumShape : ConvexShape
{
    private readonly ObservedList<OrientedConvexShapeEntry> shapes = new();
    private Vector3 localOffset;

    public MinkowskiSumShape(OrientedConvexShapeEntry a, OrientedConvexShapeEntry b) : this(a, b, out _)
    {
    }

    /// <summary>The sum of the two; <paramref name="center"/> is where the sum's centre lay before it was moved to the origin.</summary>
    public MinkowskiSumShape(OrientedConvexShapeEntry a, OrientedConvexShapeEntry b, out Vector3 center)
    {
        shapes.Add(a);
        shapes.Add(b);
        UpdateConvexShapeInfo();
        center = -localOffset;
        shapes.AddChanged(OnShapesChanged);
    }

    /// <exception cref="ArgumentException">The list is empty.</exception>
    public MinkowskiSumShape(IList<OrientedConvexShapeEntry> shapeEntries) : this(shapeEntries, out _)
    {
    }

    /// <exception cref="ArgumentException">The list is empty.</exception>
    public MinkowskiSumShape(IList<OrientedConvexShapeEntry> shapeEntries, out Vector3 center)
    {
        if (shapeEntries.Count == 0)
            throw new ArgumentException("A Minkowski sum needs at least one shape.", nameof(shapeEntries));
        for (int i = 0; i < shapeEntries.Count; i++)
            shapes.Add(shapeEntries[i]);
        UpdateConvexShapeInfo();
        center = -localOffset;
        shapes.AddChanged(OnShapesChanged);
    }

    /// <summary>A sum that takes the offset and the description as they are, sampling nothing; the list may be empty.</summary>
    public MinkowskiSumShape(IList<OrientedConvexShapeEntry> shapeEntries, Vector3 localOffset, in ConvexShapeDescription description)
    {
        for (int i = 0; i < shapeEntries.Count; i++)
            shapes.Add(shapeEntries[i]);
        this.localOffset = localOffset;
        UpdateFromDescription(description);
        shapes.AddChanged(OnShapesChanged);
    }

    /// <summary>The parts; changing the list resamples the sum and raises <see cref="CollisionShape.ShapeChanged"/>.</summary>
    public ObservedList<OrientedConvexShapeEntry> Shapes => shapes;

    /// <summary>Added to every support point: minus the centre of the sampled hull.</summary>
    public Vector3 LocalOffset => localOffset;

    /// <summary>The change handler of <see cref="Shapes"/>.</summary>
    protected void OnShapesChanged(ObservedList<OrientedConvexShapeEntry> list) => OnShapeChanged();

    protected override void OnShapeChanged()
    {
        UpdateConvexShapeInfo();
        base.OnShapeChanged();
    }

    /// <summary>
    /// Samples the sum's surface (margin included), stores the volume data and moves <see cref="LocalOffset"/> so
    /// that the sampled centre is the origin; the radii are the sums of the parts' radii plus the margin.
    /// </summary>
    public void UpdateConvexShapeInfo()
    {
        SurfaceSampling.Result sampled = SurfaceSampling.Sample(this, withMargin: true, aboutOrigin: false);
        Volume = sampled.Volume;
        VolumeDistribution = sampled.VolumeDistribution;
        localOffset -= sampled.Center;
        Fix64 minimum = Fix64.Zero, maximum = Fix64.Zero;
        for (int i = 0; i < shapes.Count; i++)
        {
            ConvexShape shape = shapes.InnerList.Elements[i].CollisionShape;
            minimum += shape.MinimumRadius;
            maximum += shape.MaximumRadius;
        }
        MinimumRadius = minimum + CollisionMargin;
        MaximumRadius = maximum + CollisionMargin;
    }

    public override EntityCollidable CreateCollidable() => new ConvexCollidable<MinkowskiSumShape>(this);

    /// <summary>The sum of the parts' support points (each with its own margin) in the direction, plus the offset.</summary>
    public override void GetLocalSupportPointWithoutMargin(in Vector3 direction, out Vector3 extremePoint)
    {
        extremePoint = default;
        PackedList<OrientedConvexShapeEntry> entries = shapes.InnerList;
        for (int i = 0; i < entries.Count; i++)
        {
            ref OrientedConvexShapeEntry entry = ref entries.Elements[i];
            entry.CollisionShape.GetSupportPoint(direction, new RigidTransform(entry.Orientation), out Vector3 point);
            extremePoint = i == 0 ? point : extremePoint + point;
        }
        extremePoint += localOffset;
    }
}
