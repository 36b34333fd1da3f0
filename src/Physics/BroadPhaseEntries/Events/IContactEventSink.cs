using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

namespace Qor_EnginePhysics.BroadPhaseEntries.Events;

/// <summary>The contact-level triggers through which the narrow phase reports to a collidable's event manager.</summary>
public interface IContactEventSink
{
    void NotifyCollisionEnded(Collidable other, CollidablePairHandler pair);

    void NotifyPairTouched(Collidable other, CollidablePairHandler pair);

    void NotifyContactCreated(Collidable other, CollidablePairHandler pair, Contact contact);

    void NotifyContactRemoved(Collidable other, CollidablePairHandler pair, Contact contact);

    void NotifyInitialCollisionDetected(Collidable other, CollidablePairHandler pair);
}
