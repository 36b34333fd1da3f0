using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

namespace Qor_EnginePhysics.BroadPhaseEntries.Events;

/// <summary>The pair-level triggers through which the narrow phase reports to an entry's event manager.</summary>
public interface IPairEventSink
{
    void NotifyPairCreated(BroadPhaseEntry other, NarrowPhasePair pair);

    void NotifyPairRemoved(BroadPhaseEntry other);

    void NotifyPairUpdated(BroadPhaseEntry other, NarrowPhasePair pair);
}
