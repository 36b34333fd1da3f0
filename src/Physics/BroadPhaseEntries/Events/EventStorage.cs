/*
 * Read-only records that carry a trigger's arguments from the Notify methods to the dispatch
 * loops. They hold no sender: dispatch passes the manager's Owner of that moment, even if it
 * changed after the record was queued.
 */
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

namespace Qor_EnginePhysics.BroadPhaseEntries.Events;

// The records of the deferred events, queued by the triggers and delivered at the next dispatch.

public readonly struct EventStoragePairCreated(BroadPhaseEntry other, NarrowPhasePair pair)
{
    public readonly NarrowPhasePair Pair = pair;
    public readonly BroadPhaseEntry Other = other;
}

/// <summary>
/// Holds no pair, since NotifyPairRemoved receives none and its handlers take only the other entry.
/// </summary>
public readonly struct EventStoragePairRemoved(BroadPhaseEntry other)
{
    public readonly BroadPhaseEntry Other = other;
}

public readonly struct EventStoragePairUpdated(BroadPhaseEntry other, NarrowPhasePair pair)
{
    public readonly NarrowPhasePair Pair = pair;
    public readonly BroadPhaseEntry Other = other;
}

public readonly struct EventStorageContactCreated(Collidable other, CollidablePairHandler pair, ContactData contactData)
{
    public readonly CollidablePairHandler Pair = pair;
    /// <summary>
    /// Built by the trigger, so dispatch hands this on without going back to the live contact.
    /// </summary>
    public readonly ContactData ContactData = contactData;
    public readonly Collidable Other = other;
}

public readonly struct EventStorageContactRemoved(Collidable other, CollidablePairHandler pair, ContactData contactData)
{
    public readonly CollidablePairHandler Pair = pair;
    public readonly ContactData ContactData = contactData;
    public readonly Collidable Other = other;
}

public readonly struct EventStorageInitialCollisionDetected(Collidable other, CollidablePairHandler pair)
{
    public readonly CollidablePairHandler Pair = pair;
    public readonly Collidable Other = other;
}

public readonly struct EventStorageCollisionEnded(Collidable other, CollidablePairHandler pair)
{
    public readonly CollidablePairHandler Pair = pair;
    public readonly Collidable Other = other;
}

/// <summary>
/// Touches are not merged: three NotifyPairTouched calls before a dispatch queue three records,
/// each delivered separately while a handler remains.
/// </summary>
public readonly struct EventStoragePairTouched(Collidable other, CollidablePairHandler pair)
{
    public readonly CollidablePairHandler Pair = pair;
    public readonly Collidable Other = other;
}
