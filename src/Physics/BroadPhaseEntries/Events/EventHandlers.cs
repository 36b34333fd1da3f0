using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

namespace Qor_EnginePhysics.BroadPhaseEntries.Events;

// Deferred handlers run at the space's deferred-event stage; the immediate ones (present-participle names)
// run at once, inside the narrow phase, on its thread. The sender is the owner of the event manager and
// other is the other member of the pair.

public delegate void PairCreatedEventHandler<T>(T sender, BroadPhaseEntry other, NarrowPhasePair pair);

public delegate void CreatingPairEventHandler<T>(T sender, BroadPhaseEntry other, NarrowPhasePair pair);

public delegate void PairRemovedEventHandler<T>(T sender, BroadPhaseEntry other);

public delegate void RemovingPairEventHandler<T>(T sender, BroadPhaseEntry other);

public delegate void PairUpdatedEventHandler<T>(T sender, BroadPhaseEntry other, NarrowPhasePair pair);

public delegate void PairUpdatingEventHandler<T>(T sender, BroadPhaseEntry other, NarrowPhasePair pair);

/// <summary>Receives a copy of the contact taken when it was created.</summary>
public delegate void ContactCreatedEventHandler<T>(T sender, Collidable other, CollidablePairHandler pair, ContactData contact);

/// <summary>Receives the live contact.</summary>
public delegate void CreatingContactEventHandler<T>(T sender, Collidable other, CollidablePairHandler pair, Contact contact);

public delegate void ContactRemovedEventHandler<T>(T sender, Collidable other, CollidablePairHandler pair, ContactData contact);

public delegate void RemovingContactEventHandler<T>(T sender, Collidable other, CollidablePairHandler pair, Contact contact);

public delegate void InitialCollisionDetectedEventHandler<T>(T sender, Collidable other, CollidablePairHandler pair);

public delegate void DetectingInitialCollisionEventHandler<T>(T sender, Collidable other, CollidablePairHandler pair);

public delegate void CollisionEndedEventHandler<T>(T sender, Collidable other, CollidablePairHandler pair);

public delegate void CollisionEndingEventHandler<T>(T sender, Collidable other, CollidablePairHandler pair);

public delegate void PairTouchedEventHandler<T>(T sender, Collidable other, CollidablePairHandler pair);

public delegate void PairTouchingEventHandler<T>(T sender, Collidable other, CollidablePairHandler pair);
