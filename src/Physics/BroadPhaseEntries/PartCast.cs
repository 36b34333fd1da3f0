using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries;

/// <summary>
/// One ray or sweep put to the parts of a collidable (a compound's children, a static group's members): which parts
/// a part tree offers for it, and each part's own cast, filtered when a filter is given.
/// </summary>
internal readonly struct PartCast
{
    private readonly Ray ray;
    private readonly Fix64 maximumLength;
    private readonly ConvexShape? castShape;
    private readonly RigidTransform startingTransform;
    private readonly Vector3 sweep;
    private readonly Func<BroadPhaseEntry, bool>? filter;

    public PartCast(Ray ray, Fix64 maximumLength, Func<BroadPhaseEntry, bool>? filter)
    {
        this.ray = ray;
        this.maximumLength = maximumLength;
        this.filter = filter;
        castShape = null;
        startingTransform = default;
        sweep = default;
    }

    public PartCast(ConvexShape castShape, RigidTransform startingTransform, Vector3 sweep, Func<BroadPhaseEntry, bool>? filter)
    {
        this.castShape = castShape;
        this.startingTransform = startingTransform;
        this.sweep = sweep;
        this.filter = filter;
        ray = default;
        maximumLength = default;
    }

    /// <summary>The parts under the ray within its length, or under the cast's swept box.</summary>
    public bool FindCandidates<T>(AabbTree<T> tree, PackedList<T> candidates) where T : class, IBoxBounded
    {
        if (castShape is null)
            return tree.GetOverlaps(ray, maximumLength, candidates);
        castShape.GetSweptBoundingBox(startingTransform, sweep, out BoundingBox box);
        return tree.GetOverlaps(box, candidates);
    }

    public bool Test(BroadPhaseEntry part, out RayHit hit)
    {
        if (castShape is null)
            return filter is null ? part.RayCast(ray, maximumLength, out hit) : part.RayCast(ray, maximumLength, filter, out hit);
        return filter is null
            ? part.ConvexCast(castShape, startingTransform, sweep, out hit)
            : part.ConvexCast(castShape, startingTransform, sweep, filter, out hit);
    }
}
