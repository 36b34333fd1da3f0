using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

namespace Qor_EnginePhysics.BroadPhaseEntries.Events;

/// <summary>
/// The triggers through which the narrow phase reports to a collidable's event manager: the contact-level ones
/// here and the pair-level ones it inherits.
/// </summary>
public interface IContactEventSink : IPairEventSink
{
    void NotifyCollisionEnded(Collidable other, CollidablePairHandler pair);

    void NotifyPairTouched(Collidable other, CollidablePairHandler pair);

    void NotifyContactCreated(Collidable other, CollidablePairHandler pair, Contact contact);

    void NotifyContactRemoved(Collidable other, CollidablePairHandler pair, Contact contact);

    void NotifyInitialCollisionDetected(Collidable other, CollidablePairHandler pair);
}
