namespace Qor_EngineUtilities;

/// <summary>Anything that reports its own axis-aligned bounding box, as the elements of an <see cref="AabbTree{T}"/> do.</summary>
public interface IBoxBounded
{
    BoundingBox BoundingBox { get; }
}
