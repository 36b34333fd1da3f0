using Qor_EnginePhysics.BroadPhaseEntries.Events;

namespace Qor_EnginePhysics.BroadPhaseEntries;

/// <summary>The hand-over of a static collidable's event manager, which belongs to one collidable at a time.</summary>
internal static class EventManagerOwnership
{
    /// <summary>The old manager loses its owner and <paramref name="value"/> becomes <paramref name="owner"/>'s.</summary>
    /// <exception cref="ArgumentException">The manager belongs to another collidable; nothing changes.</exception>
    public static void Replace<T>(ref ContactEventManager<T>? events, ContactEventManager<T> value, T owner) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Owner is not null && value.Owner != owner)
            throw new ArgumentException("The event manager already belongs to another collidable.", nameof(value));
        if (events is not null)
            events.Owner = null;
        events = value;
        value.Owner = owner;
    }
}
