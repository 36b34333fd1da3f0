using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>The members of a static group in a bounding-box tree; casts against the group ask the members the tree finds.</summary>
public class StaticGroupShape : CollisionShape
{
    public StaticGroupShape(IList<Collidable> collidables, StaticGroup owner)
    {
        Owner = owner;
        CollidableTree = new AabbTree<Collidable>(collidables);
    }

    public StaticGroup Owner { get; set; }

    public AabbTree<Collidable> CollidableTree { get; set; }

    /// <summary>Adds a member to the tree and raises the shape-changed notification.</summary>
    public void Add(Collidable collidable)
    {
        CollidableTree.Add(collidable);
        OnShapeChanged();
    }

    /// <summary>Removes a member from the tree and raises the shape-changed notification.</summary>
    public void Remove(Collidable collidable)
    {
        CollidableTree.Remove(collidable);
        OnShapeChanged();
    }

    /// <summary>The nearest hit of the members under the ray; of equal distances the first in tree order.</summary>
    public bool RayCast(Ray ray, Fix64 maximumLength, out RayCastResult result) => Cast(new PartCast(ray, maximumLength, null), out result);

    /// <summary>The same, each member applying <paramref name="filter"/> to itself.</summary>
    public bool RayCast(Ray ray, Fix64 maximumLength, Func<BroadPhaseEntry, bool> filter, out RayCastResult result) =>
        Cast(new PartCast(ray, maximumLength, filter), out result);

    /// <summary>The earliest hit of the members under the cast's swept box; of equal times the first in tree order.</summary>
    public bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, out RayCastResult result) =>
        Cast(new PartCast(castShape, startingTransform, sweep, null), out result);

    public bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, Func<BroadPhaseEntry, bool> filter, out RayCastResult result) =>
        Cast(new PartCast(castShape, startingTransform, sweep, filter), out result);

    private bool Cast(in PartCast cast, out RayCastResult result)
    {
        PackedList<Collidable> candidates = EngineListPools.TakeCollidableList();
        cast.FindCandidates(CollidableTree, candidates);
        result = default;
        result.HitData.T = Fix64.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            Collidable member = candidates.Elements[i];
            if (cast.Test(member, out RayHit hit) && hit.T < result.HitData.T)
                result = new RayCastResult(hit, member);
        }
        EngineListPools.ReturnCollidableList(candidates);
        return result.HitData.T < Fix64.MaxValue;
    }
}
