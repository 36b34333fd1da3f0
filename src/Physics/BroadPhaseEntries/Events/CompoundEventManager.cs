using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;

namespace Qor_EnginePhysics.BroadPhaseEntries.Events;

/// <summary>
/// The event manager of a compound collidable: every child's manager names it as parent, and its dispatch
/// delivers the events of its active children, in child order, before its own.
/// </summary>
public class CompoundEventManager : ContactEventManager<EntityCollidable>
{
    public CompoundEventManager() : base(null)
    {
    }

    protected override void DispatchDeferredEvents()
    {
        if (Owner is not CompoundCollidable compound)
            throw new InvalidOperationException("A compound event manager dispatches only for a compound collidable.");
        foreach (var child in compound.Children)
        {
            var events = child.CollisionInformation.Events;
            if (events.IsActive)
                events.DispatchEvents();
        }
        base.DispatchDeferredEvents();
    }
}
