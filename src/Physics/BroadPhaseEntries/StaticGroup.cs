using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries;

/// <summary>
/// One static entry standing for a set of member collidables: the broad phase sees its one box, and its pair
/// handlers pair the other side with the members that side's box reaches.
/// </summary>
public class StaticGroup : StaticCollidable
{
    private ContactEventManager<StaticGroup>? events;

    public StaticGroup(IList<Collidable> collidables)
    {
        base.Shape = new StaticGroupShape(collidables, this);
        Events = new ContactEventManager<StaticGroup>(null);
    }

    public new StaticGroupShape Shape => (StaticGroupShape)base.Shape!;

    /// <summary>The group's collision events. A manager that belongs to another collidable is refused.</summary>
    /// <exception cref="ArgumentException">The manager has another owner; the group keeps its own.</exception>
    public ContactEventManager<StaticGroup> Events
    {
        get => events!;
        set => EventManagerOwnership.Replace(ref events, value, this);
    }

    public override IContactEventSink EventSource => events!;

    public override IDeferredEventCreator DeferredEventSource => events!;

    /// <summary>The root box of the member tree; the zero box for an empty group.</summary>
    public override void UpdateBoundingBox() => boundingBox = Shape.CollidableTree.BoundingBox;

    public override bool RayCast(Ray ray, Fix64 maximumLength, out RayHit rayHit)
    {
        bool hit = Shape.RayCast(ray, maximumLength, out RayCastResult result);
        rayHit = result.HitData;
        return hit;
    }

    /// <summary>The members' filtered casts; the filter is not applied to the group itself.</summary>
    public override bool RayCast(Ray ray, Fix64 maximumLength, Func<BroadPhaseEntry, bool> filter, out RayHit rayHit)
    {
        bool hit = Shape.RayCast(ray, maximumLength, filter, out RayCastResult result);
        rayHit = result.HitData;
        return hit;
    }

    public override bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, out RayHit hit)
    {
        bool found = Shape.ConvexCast(castShape, startingTransform, sweep, out RayCastResult result);
        hit = result.HitData;
        return found;
    }

    public override bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, Func<BroadPhaseEntry, bool> filter, out RayHit hit)
    {
        bool found = Shape.ConvexCast(castShape, startingTransform, sweep, filter, out RayCastResult result);
        hit = result.HitData;
        return found;
    }
}
