/*
 * Receives the narrow phase's contact reports for one collidable and turns each into up to two
 * callbacks. A Notify method first queues a record, if a deferred handler is subscribed, and then
 * calls the immediate handlers before it returns. The records wait until the inherited
 * DispatchEvents reaches DispatchDeferredEvents, which empties the queues here and then those of
 * the base. Deferred subscriptions also drive the base's activity flag, by which the parent
 * manager and the dispatcher learn of this manager. Owner has to be set before handlers run,
 * because it is passed to them as a non-null sender.
 */
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries.Events;

/// <summary>
/// The event manager of a collidable: the pair-level events plus the five contact-level ones. Dispatch
/// delivers contact created, initial collision detected, contact removed, collision ended and pair touched,
/// then the pair-level events, whatever the order of the triggers.
/// </summary>
public class ContactEventManager<T> : EntryEventManager<T>, IContactEventSink where T : class
{
    /// <summary>
    /// The first five lists are immediate. They play no part in activity, so HasNoDeferredHandlers
    /// leaves them out.
    /// </summary>
    private CollisionEndingEventHandler<T>? collisionEnding;
    private PairTouchingEventHandler<T>? pairTouching;
    private CreatingContactEventHandler<T>? creatingContact;
    private DetectingInitialCollisionEventHandler<T>? detectingInitialCollision;
    private RemovingContactEventHandler<T>? removingContact;
    /// <summary>
    /// From here on the lists are deferred. A non-null one lets its trigger queue records and keeps
    /// the manager active, so each must appear in both HasNoDeferredHandlers and RemoveAllHandlers.
    /// </summary>
    private CollisionEndedEventHandler<T>? collisionEnded;
    private PairTouchedEventHandler<T>? pairTouched;
    private ContactCreatedEventHandler<T>? contactCreated;
    private ContactRemovedEventHandler<T>? contactRemoved;
    private InitialCollisionDetectedEventHandler<T>? initialCollisionDetected;

    /// <summary>
    /// One queue per kind keeps order within a kind but not between kinds: created A, removed A,
    /// created B is delivered as created A, created B, removed A.
    /// </summary>
    private readonly LockedDeque<EventStorageContactCreated> contactCreatedQueue = new(0);
    private readonly LockedDeque<EventStorageInitialCollisionDetected> initialCollisionDetectedQueue = new(0);
    private readonly LockedDeque<EventStorageContactRemoved> contactRemovedQueue = new(0);
    private readonly LockedDeque<EventStorageCollisionEnded> collisionEndedQueue = new(0);
    private readonly LockedDeque<EventStoragePairTouched> pairTouchedQueue = new(0);

    /// <summary>A manager for <paramref name="owner"/>; the collidable that adopts a manager without owner sets it later.</summary>
    public ContactEventManager(T? owner)
    {
        Owner = owner;
    }

    public event CollisionEndedEventHandler<T> CollisionEnded
    {
        // Adding also activates the manager. Removing deactivates it only when no deferred list,
        // pair-level ones included, has a handler left and no child manager is active.
        add => AddDeferred(ref collisionEnded, value);
        remove => RemoveDeferred(ref collisionEnded, value);
    }

    public event PairTouchedEventHandler<T> PairTouched
    {
        add => AddDeferred(ref pairTouched, value);
        remove => RemoveDeferred(ref pairTouched, value);
    }

    public event ContactCreatedEventHandler<T> ContactCreated
    {
        add => AddDeferred(ref contactCreated, value);
        remove => RemoveDeferred(ref contactCreated, value);
    }

    public event ContactRemovedEventHandler<T> ContactRemoved
    {
        add => AddDeferred(ref contactRemoved, value);
        remove => RemoveDeferred(ref contactRemoved, value);
    }

    public event InitialCollisionDetectedEventHandler<T> InitialCollisionDetected
    {
        add => AddDeferred(ref initialCollisionDetected, value);
        remove => RemoveDeferred(ref initialCollisionDetected, value);
    }

    public event CollisionEndingEventHandler<T> CollisionEnding
    {
        // Bypasses AddDeferred, so IsActive stays as it is: a manager with only immediate handlers
        // is inactive, and a compound skips it when dispatching its children.
        add => HandlerChain.Add(ref collisionEnding, value);
        remove => HandlerChain.Remove(ref collisionEnding, value);
    }

    public event PairTouchingEventHandler<T> PairTouching
    {
        add => HandlerChain.Add(ref pairTouching, value);
        remove => HandlerChain.Remove(ref pairTouching, value);
    }

    public event CreatingContactEventHandler<T> CreatingContact
    {
        add => HandlerChain.Add(ref creatingContact, value);
        remove => HandlerChain.Remove(ref creatingContact, value);
    }

    public event DetectingInitialCollisionEventHandler<T> DetectingInitialCollision
    {
        add => HandlerChain.Add(ref detectingInitialCollision, value);
        remove => HandlerChain.Remove(ref detectingInitialCollision, value);
    }

    public event RemovingContactEventHandler<T> RemovingContact
    {
        add => HandlerChain.Add(ref removingContact, value);
        remove => HandlerChain.Remove(ref removingContact, value);
    }

    /// <summary>
    /// The base asks this when a handler is removed or the last active child goes idle. A deferred
    /// list missing here could let the manager go inactive while that list still has a handler.
    /// </summary>
    protected override bool HasNoDeferredHandlers() =>
        collisionEnded is null && pairTouched is null && contactCreated is null && contactRemoved is null &&
        initialCollisionDetected is null && base.HasNoDeferredHandlers();

    public override void RemoveAllHandlers()
    {
        collisionEnding = null;
        pairTouching = null;
        creatingContact = null;
        detectingInitialCollision = null;
        removingContact = null;
        collisionEnded = null;
        pairTouched = null;
        contactCreated = null;
        contactRemoved = null;
        initialCollisionDetected = null;
        // Must come last: the base then checks for idleness through HasNoDeferredHandlers, and a
        // deferred list not yet cleared would keep the manager active.
        base.RemoveAllHandlers();
    }

    public void NotifyCollisionEnded(Collidable other, CollidablePairHandler pair)
    {
        // The check precedes the immediate call, so a deferred handler subscribed from inside an
        // immediate one gets no record of this event.
        if (collisionEnded is not null)
            collisionEndedQueue.Enqueue(new EventStorageCollisionEnded(other, pair));
        collisionEnding?.Invoke(Owner!, other, pair);
    }

    public void NotifyPairTouched(Collidable other, CollidablePairHandler pair)
    {
        if (pairTouched is not null)
            pairTouchedQueue.Enqueue(new EventStoragePairTouched(other, pair));
        pairTouching?.Invoke(Owner!, other, pair);
    }

    public void NotifyContactCreated(Collidable other, CollidablePairHandler pair, Contact contact)
    {
        // The contact's data is taken before the immediate handlers receive the live contact.
        if (contactCreated is not null)
            contactCreatedQueue.Enqueue(new EventStorageContactCreated(other, pair, new ContactData(contact)));
        creatingContact?.Invoke(Owner!, other, pair, contact);
    }

    public void NotifyContactRemoved(Collidable other, CollidablePairHandler pair, Contact contact)
    {
        if (contactRemoved is not null)
            contactRemovedQueue.Enqueue(new EventStorageContactRemoved(other, pair, new ContactData(contact)));
        removingContact?.Invoke(Owner!, other, pair, contact);
    }

    public void NotifyInitialCollisionDetected(Collidable other, CollidablePairHandler pair)
    {
        if (initialCollisionDetected is not null)
            initialCollisionDetectedQueue.Enqueue(new EventStorageInitialCollisionDetected(other, pair));
        detectingInitialCollision?.Invoke(Owner!, other, pair);
    }

    protected override void DispatchDeferredEvents()
    {
        // Each record leaves the queue before its handlers run, so if one throws, the later
        // records stay for the next dispatch. A record of the same kind queued by a handler is
        // still delivered in this loop.
        while (contactCreatedQueue.TryUnsafeDequeueFirst(out var created))
            contactCreated?.Invoke(Owner!, created.Other, created.Pair, created.ContactData);
        while (initialCollisionDetectedQueue.TryUnsafeDequeueFirst(out var initial))
            initialCollisionDetected?.Invoke(Owner!, initial.Other, initial.Pair);
        while (contactRemovedQueue.TryUnsafeDequeueFirst(out var removed))
            contactRemoved?.Invoke(Owner!, removed.Other, removed.Pair, removed.ContactData);
        while (collisionEndedQueue.TryUnsafeDequeueFirst(out var ended))
            collisionEnded?.Invoke(Owner!, ended.Other, ended.Pair);
        while (pairTouchedQueue.TryUnsafeDequeueFirst(out var touched))
            pairTouched?.Invoke(Owner!, touched.Other, touched.Pair);
        // Without this call the pair-level records would pile up undelivered.
        base.DispatchDeferredEvents();
    }
}
