using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;

/// <summary>The collidable of a rigid body; it owns its contact event manager.</summary>
public abstract class EntityCollidable : MobileCollidable
{
    private ContactEventManager<EntityCollidable>? events;

    /// <summary>The shape's placement in world space, refreshed from the body before each bounding-box update.</summary>
    public RigidTransform WorldTransform;

    /// <summary>The shape's offset from the body's origin, in the body's frame.</summary>
    public Vector3 LocalPosition;

    /// <summary>The body that owns the collidable, if any.</summary>
    public Entity? Entity { get; set; }

    /// <summary>
    /// The collidable's event manager. Installing one refuses a manager that belongs to another collidable,
    /// releases the old manager and hands its parent on to the new one.
    /// </summary>
    public ContactEventManager<EntityCollidable> Events
    {
        get => events!;
        set
        {
            if (value.Owner is not null && value.Owner != this)
                throw new ArgumentException("The event manager already belongs to another collidable.", nameof(value));
            CompoundEventManager? parent = null;
            if (events is not null)
            {
                events.Owner = null;
                parent = events.Parent;
                events.SetParent(null);
            }
            events = value;
            value.Owner = this;
            value.SetParent(parent);
        }
    }

    public override IContactEventSink EventSource => Events;

    /// <summary>Places the shape for a body at <paramref name="position"/> with <paramref name="orientation"/>.</summary>
    public void UpdateWorldTransform(in Vector3 position, in Quaternion orientation)
    {
        Quaternion.Transform(LocalPosition, orientation, out Vector3 offset);
        WorldTransform = new RigidTransform(position + offset, orientation);
    }

    /// <summary>
    /// Widens <paramref name="boundingBox"/> by the body's motion over <paramref name="dt"/>: on each axis the
    /// side toward which the linear velocity points moves by velocity × dt. Nothing when dt is not positive.
    /// </summary>
    public void ExpandBoundingBox(ref BoundingBox boundingBox, Fix64 dt)
    {
        if (dt <= Fix64.Zero || Entity is null)
            return;
        Vector3 sweep = Entity.LinearVelocity * dt;
        ExpandAxis(ref boundingBox.Min.X, ref boundingBox.Max.X, sweep.X);
        ExpandAxis(ref boundingBox.Min.Y, ref boundingBox.Max.Y, sweep.Y);
        ExpandAxis(ref boundingBox.Min.Z, ref boundingBox.Max.Z, sweep.Z);
    }

    private static void ExpandAxis(ref Fix64 min, ref Fix64 max, Fix64 sweep)
    {
        if (sweep > Fix64.Zero)
            max += sweep;
        else
            min += sweep;
    }
}
