using Qor_EnginePhysics.BroadPhaseEntries.Events;

namespace Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;

/// <summary>The collidable of a rigid body; it owns its contact event manager.</summary>
public abstract class EntityCollidable : MobileCollidable
{
    private ContactEventManager<EntityCollidable>? events;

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
}
