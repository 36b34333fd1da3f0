using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.CollisionShapes;

namespace Qor_EnginePhysics.BroadPhaseEntries;

/// <summary>A broad-phase entry with a collision shape, through whose event sink the narrow phase reports its pairs.</summary>
public abstract class Collidable : BroadPhaseEntry
{
    /// <summary>The collidable's collision shape.</summary>
    public CollisionShape? Shape { get; protected set; }

    /// <summary>The receiver of the pair and contact events of this collidable.</summary>
    public abstract IContactEventSink EventSource { get; }
}
