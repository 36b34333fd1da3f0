using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>One part of a compound shape: a shared entity shape placed in the compound's frame, with its share of the mass.</summary>
public struct CompoundShapeEntry
{
    public RigidTransform LocalTransform;
    public EntityShape Shape;
    public Fix64 Weight;

    public CompoundShapeEntry(EntityShape shape, RigidTransform localTransform, Fix64 weight)
    {
        LocalTransform = localTransform;
        Shape = shape;
        Weight = weight;
    }

    public CompoundShapeEntry(EntityShape shape, Vector3 position, Fix64 weight) : this(shape, new RigidTransform(position), weight)
    {
    }

    public CompoundShapeEntry(EntityShape shape, Quaternion orientation, Fix64 weight) : this(shape, new RigidTransform(default, orientation), weight)
    {
    }

    public CompoundShapeEntry(EntityShape shape, Fix64 weight) : this(shape, RigidTransform.GetIdentity(), weight)
    {
    }

    /// <summary>An entry weighted by its shape's volume.</summary>
    public CompoundShapeEntry(EntityShape shape, RigidTransform localTransform) : this(shape, localTransform, shape.Volume)
    {
    }

    public CompoundShapeEntry(EntityShape shape, Vector3 position) : this(shape, new RigidTransform(position), shape.Volume)
    {
    }

    public CompoundShapeEntry(EntityShape shape, Quaternion orientation) : this(shape, new RigidTransform(default, orientation), shape.Volume)
    {
    }

    public CompoundShapeEntry(EntityShape shape) : this(shape, RigidTransform.GetIdentity(), shape.Volume)
    {
    }
}

/// <summary>
/// A rigid assembly of entity shapes, each placed by a local transform and weighted for the mass distribution.
/// The recentring constructors move the weighted centre of the entries to the local origin. The entries are not
/// observed: a later change of a child shape does not reach the compound's volume data.
/// </summary>
public class CompoundShape : EntityShape
{
    private readonly PackedList<CompoundShapeEntry> shapes;

    /// <exception cref="ArgumentException">The list is empty.</exception>
    /// <exception cref="NotFiniteNumberException">The total weight is not above zero.</exception>
    public CompoundShape(IList<CompoundShapeEntry> shapes) : this(shapes, out _)
    {
    }

    /// <summary>The compound recentred on the weighted centre of the entries, which <paramref name="center"/> gives in their frame.</summary>
    /// <exception cref="ArgumentException">The list is empty.</exception>
    /// <exception cref="NotFiniteNumberException">The total weight is not above zero.</exception>
    public CompoundShape(IList<CompoundShapeEntry> shapes, out Vector3 center)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        if (shapes.Count < 1)
            throw new ArgumentException("A compound shape needs at least one entry.", nameof(shapes));
        ComputeVolumeDistribution(shapes, out Fix64 volume, out Matrix3x3 distribution, out center);
        Volume = volume;
        VolumeDistribution = distribution;
        this.shapes = new PackedList<CompoundShapeEntry>(shapes.Count);
        for (int i = 0; i < shapes.Count; i++)
        {
            CompoundShapeEntry entry = shapes[i];
            entry.LocalTransform.Position -= center;
            this.shapes.Add(entry);
        }
    }

    /// <summary>A copy of the entries with the given volume data, as they are: no check and no recentring.</summary>
    public CompoundShape(IList<CompoundShapeEntry> shapes, EntityShapeVolumeDescription volumeDescription)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        this.shapes = new PackedList<CompoundShapeEntry>(Math.Max(shapes.Count, 1));
        for (int i = 0; i < shapes.Count; i++)
            this.shapes.Add(shapes[i]);
        SetVolumeDescription(volumeDescription);
    }

    /// <summary>The compound's own copy of the entries, in the order given.</summary>
    public ReadOnlyList<CompoundShapeEntry> Shapes => new(shapes);

    /// <summary>
    /// The plain sum of the entries' volumes, and the centre and distribution weighted by <see cref="CompoundShapeEntry.Weight"/>.
    /// </summary>
    /// <exception cref="NotFiniteNumberException">The total weight is not above zero.</exception>
    public static void ComputeVolumeDistribution(IList<CompoundShapeEntry> entries, out Fix64 volume, out Matrix3x3 volumeDistribution, out Vector3 center)
    {
        center = default;
        volume = Fix64.Zero;
        Fix64 totalWeight = Fix64.Zero;
        for (int i = 0; i < entries.Count; i++)
        {
            CompoundShapeEntry entry = entries[i];
            center += entry.LocalTransform.Position * entry.Weight;
            volume += entry.Shape.Volume;
            totalWeight += entry.Weight;
        }
        if (totalWeight <= Fix64.Zero)
            throw new NotFiniteNumberException("The entries of a compound shape must weigh more than zero in total.");
        Fix64 inverse = Fix64.One / totalWeight;
        center *= inverse;
        volumeDistribution = default;
        for (int i = 0; i < entries.Count; i++)
        {
            CompoundShapeEntry entry = entries[i];
            TransformContribution(entry.LocalTransform, center, entry.Shape.VolumeDistribution, entry.Weight, out Matrix3x3 contribution);
            Matrix3x3.Add(volumeDistribution, contribution, out volumeDistribution);
        }
        volumeDistribution *= inverse;
    }

    /// <summary>
    /// The share of one entry in the distribution about <paramref name="center"/>: its own distribution turned by the
    /// entry's orientation plus the parallel-axis term of its offset, times its weight.
    /// </summary>
    public static void TransformContribution(in RigidTransform transform, in Vector3 center, in Matrix3x3 baseContribution, Fix64 weight, out Matrix3x3 contribution)
    {
        Matrix3x3.CreateFromQuaternion(transform.Orientation, out Matrix3x3 rotation);
        Matrix3x3.MultiplyTransposed(rotation, baseContribution, out Matrix3x3 turned);
        Matrix3x3.Multiply(turned, rotation, out turned);
        Vector3 offset = transform.Position - center;
        Fix64 squared = offset.LengthSquared();
        Matrix3x3.CreateOuterProduct(offset, offset, out Matrix3x3 outer);
        Matrix3x3 parallel = Matrix3x3.CreateScale(squared);
        Matrix3x3.Subtract(parallel, outer, out parallel);
        Matrix3x3.Add(turned, parallel, out Matrix3x3 sum);
        contribution = sum * weight;
    }

    public override EntityCollidable CreateCollidable() => new CompoundCollidable(this);

    /// <summary>The smallest box holding every entry's box at its place under <paramref name="shapeTransform"/>; no margin of its own.</summary>
    public override void GetBoundingBox(in RigidTransform shapeTransform, out BoundingBox boundingBox)
    {
        boundingBox = default;
        for (int i = 0; i < shapes.Count; i++)
        {
            CompoundShapeEntry entry = shapes.Elements[i];
            RigidTransform.Multiply(entry.LocalTransform, shapeTransform, out RigidTransform placed);
            entry.Shape.GetBoundingBox(placed, out BoundingBox box);
            if (i == 0)
                boundingBox = box;
            else
                BoundingBox.CreateMerged(boundingBox, box, out boundingBox);
        }
    }
}
