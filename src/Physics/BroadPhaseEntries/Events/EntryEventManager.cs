using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries.Events;

/// <summary>
/// The pair-level events of a broad-phase entry, each with an immediate handler list called inside the
/// trigger and a deferred one called when the deferred-event stage dispatches the manager. A trigger queues
/// a record only while its deferred list has a handler. A manager is active while it has a deferred handler
/// or an active child manager; activity changes reach the parent's count and the dispatcher.
/// </summary>
public abstract class EntryEventManager<T> : IDeferredEventCreator, IPairEventSink where T : class
{
    private int activeChildCount;
    private bool isActive;

    private PairUpdatingEventHandler<T>? pairUpdating;
    private CreatingPairEventHandler<T>? creatingPair;
    private RemovingPairEventHandler<T>? removingPair;
    private PairCreatedEventHandler<T>? pairCreated;
    private PairRemovedEventHandler<T>? pairRemoved;
    private PairUpdatedEventHandler<T>? pairUpdated;

    private readonly LockedDeque<EventStoragePairCreated> pairCreatedQueue = new(0);
    private readonly LockedDeque<EventStoragePairRemoved> pairRemovedQueue = new(0);
    private readonly LockedDeque<EventStoragePairUpdated> pairUpdatedQueue = new(0);

    /// <summary>The manager above this one, for the child of a compound.</summary>
    public CompoundEventManager? Parent { get; private set; }

    /// <summary>The sender passed to every handler.</summary>
    public T? Owner { get; set; }

    public DeferredEventStage? DeferredEventDispatcher { get; set; }

    public bool IsActive
    {
        get => isActive;
        set
        {
            if (isActive == value)
                return;
            isActive = value;
            if (Parent is not null)
                Parent.ActiveChildCount += value ? 1 : -1;
            DeferredEventDispatcher?.CreatorActivityChanged(this);
        }
    }

    /// <summary>The number of active managers that have this one as parent.</summary>
    public int ActiveChildCount
    {
        get => activeChildCount;
        set
        {
            int previous = activeChildCount;
            activeChildCount = value;
            if (previous == 0 && value != 0)
                IsActive = true;
            else if (previous != 0 && value == 0 && HasNoDeferredHandlers())
                IsActive = false;
        }
    }

    /// <summary>Moves this manager, and its activity, under <paramref name="parent"/>.</summary>
    public void SetParent(CompoundEventManager? parent)
    {
        if (Parent is not null && IsActive)
            Parent.ActiveChildCount--;
        Parent = parent;
        if (parent is not null && IsActive)
            parent.ActiveChildCount++;
    }

    public event PairCreatedEventHandler<T> PairCreated
    {
        add => AddDeferred(ref pairCreated, value);
        remove => RemoveDeferred(ref pairCreated, value);
    }

    public event PairRemovedEventHandler<T> PairRemoved
    {
        add => AddDeferred(ref pairRemoved, value);
        remove => RemoveDeferred(ref pairRemoved, value);
    }

    public event PairUpdatedEventHandler<T> PairUpdated
    {
        add => AddDeferred(ref pairUpdated, value);
        remove => RemoveDeferred(ref pairUpdated, value);
    }

    public event CreatingPairEventHandler<T> CreatingPair
    {
        add => HandlerChain.Add(ref creatingPair, value);
        remove => HandlerChain.Remove(ref creatingPair, value);
    }

    public event RemovingPairEventHandler<T> RemovingPair
    {
        add => HandlerChain.Add(ref removingPair, value);
        remove => HandlerChain.Remove(ref removingPair, value);
    }

    public event PairUpdatingEventHandler<T> PairUpdating
    {
        add => HandlerChain.Add(ref pairUpdating, value);
        remove => HandlerChain.Remove(ref pairUpdating, value);
    }

    protected void AddDeferred<THandler>(ref THandler? chain, THandler handler) where THandler : Delegate
    {
        HandlerChain.Add(ref chain, handler);
        IsActive = true;
    }

    protected void RemoveDeferred<THandler>(ref THandler? chain, THandler handler) where THandler : Delegate
    {
        HandlerChain.Remove(ref chain, handler);
        DeactivateIfIdle();
    }

    private void DeactivateIfIdle()
    {
        if (HasNoDeferredHandlers() && activeChildCount == 0)
            IsActive = false;
    }

    protected virtual bool HasNoDeferredHandlers() => pairCreated is null && pairRemoved is null && pairUpdated is null;

    /// <summary>Empties every handler list; records already queued stay queued.</summary>
    public virtual void RemoveAllHandlers()
    {
        pairUpdating = null;
        creatingPair = null;
        removingPair = null;
        pairCreated = null;
        pairRemoved = null;
        pairUpdated = null;
        DeactivateIfIdle();
    }

    public void NotifyPairCreated(BroadPhaseEntry other, NarrowPhasePair pair)
    {
        if (pairCreated is not null)
            pairCreatedQueue.Enqueue(new EventStoragePairCreated(other, pair));
        creatingPair?.Invoke(Owner!, other, pair);
    }

    public void NotifyPairRemoved(BroadPhaseEntry other)
    {
        if (pairRemoved is not null)
            pairRemovedQueue.Enqueue(new EventStoragePairRemoved(other));
        removingPair?.Invoke(Owner!, other);
    }

    public void NotifyPairUpdated(BroadPhaseEntry other, NarrowPhasePair pair)
    {
        if (pairUpdated is not null)
            pairUpdatedQueue.Enqueue(new EventStoragePairUpdated(other, pair));
        pairUpdating?.Invoke(Owner!, other, pair);
    }

    public void DispatchEvents() => DispatchDeferredEvents();

    /// <summary>
    /// Drains the queues in a fixed order, each oldest first; every record reads its handler list afresh
    /// and is dropped when the list is empty by then.
    /// </summary>
    protected virtual void DispatchDeferredEvents()
    {
        while (pairCreatedQueue.TryUnsafeDequeueFirst(out var created))
            pairCreated?.Invoke(Owner!, created.Other, created.Pair);
        while (pairRemovedQueue.TryUnsafeDequeueFirst(out var removed))
            pairRemoved?.Invoke(Owner!, removed.Other);
        while (pairUpdatedQueue.TryUnsafeDequeueFirst(out var updated))
            pairUpdated?.Invoke(Owner!, updated.Other, updated.Pair);
    }
}
