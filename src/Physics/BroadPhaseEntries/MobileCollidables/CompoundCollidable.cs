using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;

/// <summary>The collidable of a compound body: each child has a collidable of its own, whose events go through the compound's manager.</summary>
public abstract class CompoundCollidable : EntityCollidable
{
    internal readonly PackedList<CompoundChild> children = new();

    protected CompoundCollidable()
    {
        Events = new CompoundEventManager();
    }

    public ReadOnlyList<CompoundChild> Children => new(children);
}
