using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;

/// <summary>
/// The collidable of a compound body. Every entry of its shape has a child collidable of its own, with its own
/// rules, events, material and tag, whose events go through the compound's manager; a tree over the children serves
/// the casts and the compound pairs.
/// </summary>
public class CompoundCollidable : EntityCollidable
{
    internal readonly PackedList<CompoundChild> children = new();
    private CompoundHierarchy hierarchy;

    /// <summary>A compound without shape or children, as the split and the partial compound start from.</summary>
    public CompoundCollidable()
    {
        Events = new CompoundEventManager();
        hierarchy = new CompoundHierarchy(this);
    }

    /// <summary>A compound over a new recentred shape of the children's entries.</summary>
    /// <exception cref="ArgumentException">The list is empty.</exception>
    public CompoundCollidable(IList<CompoundChildData> children) : this(children, out _)
    {
    }

    /// <summary>The same, with the centre the entries were shifted by.</summary>
    /// <exception cref="ArgumentException">The list is empty.</exception>
    public CompoundCollidable(IList<CompoundChildData> children, out Vector3 center)
    {
        ArgumentNullException.ThrowIfNull(children);
        Events = new CompoundEventManager();
        var entries = new CompoundShapeEntry[children.Count];
        for (int i = 0; i < entries.Length; i++)
            entries[i] = children[i].Entry;
        base.Shape = new CompoundShape(entries, out center);
        for (int i = 0; i < children.Count; i++)
            this.children.Add(GetChild(children[i], i));
        hierarchy = new CompoundHierarchy(this);
    }

    /// <summary>A compound over <paramref name="shape"/>, one child without material per entry.</summary>
    public CompoundCollidable(CompoundShape shape) : base(shape)
    {
        Events = new CompoundEventManager();
        for (int i = 0; i < shape.Shapes.Count; i++)
            children.Add(GetChild(shape.Shapes[i], i));
        hierarchy = new CompoundHierarchy(this);
    }

    private CompoundChild GetChild(in CompoundChildData data, int index)
    {
        EntityCollidable collidable = data.Entry.Shape.CreateCollidable();
        if (data.Events is not null)
            collidable.Events = data.Events;
        collidable.Events.SetParent(Events);
        if (data.CollisionRules is not null)
            collidable.CollisionRules = data.CollisionRules;
        collidable.Tag = data.Tag;
        return new CompoundChild(Shape!, collidable, data.Material ?? new Material(), index);
    }

    private CompoundChild GetChild(in CompoundShapeEntry entry, int index)
    {
        EntityCollidable collidable = entry.Shape.CreateCollidable();
        collidable.Events.SetParent(Events);
        return new CompoundChild(Shape!, collidable, index);
    }

    /// <summary>
    /// The compound's manager; each child's manager takes a new one as parent before it is installed. Null when a
    /// manager of another kind was installed through the base.
    /// </summary>
    public new CompoundEventManager? Events
    {
        get => base.Events as CompoundEventManager;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            for (int i = 0; i < children.Count; i++)
                children.Elements[i].CollisionInformation.Events.SetParent(value);
            base.Events = value;
        }
    }

    public new CompoundShape? Shape
    {
        get => (CompoundShape?)base.Shape;
        set => base.Shape = value;
    }

    public ReadOnlyList<CompoundChild> Children => new(children);

    public CompoundHierarchy Hierarchy => hierarchy;

    /// <summary>Builds the tree anew over the current children.</summary>
    internal void RebuildHierarchy() => hierarchy.Tree.Reconstruct(children);

    /// <summary>Every child's collidable follows the compound's body.</summary>
    protected override void OnEntityChanged()
    {
        for (int i = 0; i < children.Count; i++)
            children.Elements[i].CollisionInformation.Entity = Entity;
    }

    /// <summary>Places the compound, then each child at its entry's local transform within it.</summary>
    public override void UpdateWorldTransform(in Vector3 position, in Quaternion orientation)
    {
        base.UpdateWorldTransform(position, orientation);
        for (int i = 0; i < children.Count; i++)
        {
            CompoundChild child = children.Elements[i];
            RigidTransform.Multiply(child.Entry.LocalTransform, worldTransform, out RigidTransform placed);
            child.CollisionInformation.UpdateWorldTransform(placed.Position, placed.Orientation);
        }
    }

    /// <summary>Each child's box (widened by its own body's motion), then the tree refitted; the compound's box is the root's.</summary>
    protected internal override void UpdateBoundingBoxInternal(Fix64 dt)
    {
        for (int i = 0; i < children.Count; i++)
            children.Elements[i].CollisionInformation.UpdateBoundingBoxInternal(dt);
        hierarchy.Tree.Refit();
        boundingBox = hierarchy.Tree.BoundingBox;
    }

    public override bool RayCast(Ray ray, Fix64 maximumLength, out RayHit rayHit) => RayCast(ray, maximumLength, out rayHit, out _);

    /// <summary>The nearest hit of the children under the ray, and that child; of equal distances the first in tree order.</summary>
    public bool RayCast(Ray ray, Fix64 maximumLength, out RayHit rayHit, out CompoundChild? hitChild) =>
        Cast(new PartCast(ray, maximumLength, null), out rayHit, out hitChild);

    /// <summary>The nearest hit as a result naming the hit child's collidable; a miss leaves the hit object empty.</summary>
    public bool RayCast(Ray ray, Fix64 maximumLength, out RayCastResult result)
    {
        bool hit = RayCast(ray, maximumLength, out RayHit rayHit, out CompoundChild? child);
        result = hit ? new RayCastResult(rayHit, child!.CollisionInformation) : default;
        return hit;
    }

    /// <summary>Nothing when the filter rejects the compound; otherwise the children's own filtered casts.</summary>
    public override bool RayCast(Ray ray, Fix64 maximumLength, Func<BroadPhaseEntry, bool> filter, out RayHit rayHit) =>
        RayCast(ray, maximumLength, filter, out rayHit, out _);

    public bool RayCast(Ray ray, Fix64 maximumLength, Func<BroadPhaseEntry, bool> filter, out RayHit rayHit, out CompoundChild? hitChild)
    {
        if (!filter(this))
        {
            rayHit = default;
            hitChild = null;
            return false;
        }
        return Cast(new PartCast(ray, maximumLength, filter), out rayHit, out hitChild);
    }

    public bool RayCast(Ray ray, Fix64 maximumLength, Func<BroadPhaseEntry, bool> filter, out RayCastResult result)
    {
        bool hit = RayCast(ray, maximumLength, filter, out RayHit rayHit, out CompoundChild? child);
        result = hit ? new RayCastResult(rayHit, child!.CollisionInformation) : default;
        return hit;
    }

    public override bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, out RayHit hit) =>
        ConvexCast(castShape, startingTransform, sweep, out hit, out _);

    /// <summary>The earliest hit of the children under the cast's swept box, and that child; of equal times the first in tree order.</summary>
    public bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, out RayHit hit, out CompoundChild? hitChild) =>
        Cast(new PartCast(castShape, startingTransform, sweep, null), out hit, out hitChild);

    public bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, out RayCastResult result)
    {
        bool found = ConvexCast(castShape, startingTransform, sweep, out RayHit hit, out CompoundChild? child);
        result = found ? new RayCastResult(hit, child!.CollisionInformation) : default;
        return found;
    }

    public override bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, Func<BroadPhaseEntry, bool> filter, out RayHit hit) =>
        ConvexCast(castShape, startingTransform, sweep, filter, out hit, out _);

    public bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, Func<BroadPhaseEntry, bool> filter, out RayHit hit, out CompoundChild? hitChild)
    {
        if (!filter(this))
        {
            hit = default;
            hitChild = null;
            return false;
        }
        return Cast(new PartCast(castShape, startingTransform, sweep, filter), out hit, out hitChild);
    }

    public bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, Func<BroadPhaseEntry, bool> filter, out RayCastResult result)
    {
        bool found = ConvexCast(castShape, startingTransform, sweep, filter, out RayHit hit, out CompoundChild? child);
        result = found ? new RayCastResult(hit, child!.CollisionInformation) : default;
        return found;
    }

    private bool Cast(in PartCast cast, out RayHit hit, out CompoundChild? hitChild)
    {
        hit = default;
        hitChild = null;
        PackedList<CompoundChild> candidates = EngineListPools.TakeCompoundChildList();
        if (!cast.FindCandidates(hierarchy.Tree, candidates))
        {
            EngineListPools.ReturnCompoundChildList(candidates);
            return false;
        }
        hit.T = Fix64.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            CompoundChild candidate = candidates.Elements[i];
            if (cast.Test(candidate.CollisionInformation, out RayHit candidateHit) && candidateHit.T < hit.T)
            {
                hit = candidateHit;
                hitChild = candidate;
            }
        }
        EngineListPools.ReturnCompoundChildList(candidates);
        if (hit.T != Fix64.MaxValue)
            return true;
        hit = default;
        return false;
    }
}
