/*
 * Checks how ContactEventManager treats two kinds of event: deferred ones, whose arguments are
 * queued by a Notify call and delivered by a later dispatch, and immediate ones, whose handlers
 * run inside the Notify call. The tests subscribe handlers that write to a shared log, raise
 * events with the Notify methods, dispatch, and compare the log with the expected lines in order.
 * Dispatching goes either straight through IDeferredEventCreator or through a DeferredEventStage,
 * which visits the managers that currently have deferred handlers. A handler must be subscribed
 * before the Notify call, because an event raised without one leaves nothing to deliver.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.Events;

public class ContactEventManagerTests
{
    /// <summary>
    /// Its ToString gives "other", which is the text the immediate handler test expects in its log
    /// line.
    /// </summary>
    private readonly TestCollidable other = new("other");
    private readonly TestPair pair;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the log starts empty without a
    /// reset.
    /// </summary>
    private readonly List<string> log = [];

    public ContactEventManagerTests()
    {
        // Built here because a field initializer cannot read another instance field such as other.
        pair = new TestPair(new TestCollidable("owner"), other);
    }

    /// <summary>
    /// The id doubles as the penetration depth, so ContactWith(5) has depth 5 and a test can
    /// recognise both values later. Position stays at its default.
    /// </summary>
    private static Contact ContactWith(int id) => new() { Id = id, PenetrationDepth = id, Normal = new Vector3(0, 1, 0) };

    /// <summary>
    /// Subscribes one logging handler to each of the eight deferred events. The log line starts
    /// with the sender, and contact events add the contact's id, so the order within one kind shows
    /// too. PairRemoved passes no pair, unlike the others.
    /// </summary>
    private void HookEveryDeferredEvent(ContactEventManager<string> manager)
    {
        manager.ContactCreated += (s, o, p, c) => log.Add($"{s} ContactCreated {c.Id}");
        manager.InitialCollisionDetected += (s, o, p) => log.Add($"{s} InitialCollisionDetected");
        manager.ContactRemoved += (s, o, p, c) => log.Add($"{s} ContactRemoved {c.Id}");
        manager.CollisionEnded += (s, o, p) => log.Add($"{s} CollisionEnded");
        manager.PairTouched += (s, o, p) => log.Add($"{s} PairTouched");
        manager.PairCreated += (s, o, p) => log.Add($"{s} PairCreated");
        manager.PairRemoved += (s, o) => log.Add($"{s} PairRemoved");
        manager.PairUpdated += (s, o, p) => log.Add($"{s} PairUpdated");
    }

    /// <summary>
    /// The interface parameter converts the manager, so DispatchEvents is called through
    /// IDeferredEventCreator.
    /// </summary>
    private static void Dispatch(IDeferredEventCreator manager) => manager.DispatchEvents();

    [Fact]
    public void DispatchFollowsTheFixedOrderWhateverTheTriggerOrder()
    {
        var manager = new ContactEventManager<string>("ball");
        HookEveryDeferredEvent(manager);
        // The kinds are raised in exactly the reverse of the expected delivery order, so a plain
        // first-in, first-out queue over all kinds would fail. The two created contacts go in as 1
        // then 2 and must come out that way, which fixes the order within a kind.
        manager.NotifyPairUpdated(other, pair);
        manager.NotifyPairRemoved(other);
        manager.NotifyPairCreated(other, pair);
        manager.NotifyPairTouched(other, pair);
        manager.NotifyCollisionEnded(other, pair);
        manager.NotifyContactRemoved(other, pair, ContactWith(3));
        manager.NotifyInitialCollisionDetected(other, pair);
        manager.NotifyContactCreated(other, pair, ContactWith(1));
        manager.NotifyContactCreated(other, pair, ContactWith(2));
        // Nothing may reach a handler before the dispatch.
        Assert.Empty(log);

        Dispatch(manager);
        Assert.Equal(
        [
            "ball ContactCreated 1", "ball ContactCreated 2", "ball InitialCollisionDetected", "ball ContactRemoved 3",
            "ball CollisionEnded", "ball PairTouched", "ball PairCreated", "ball PairRemoved", "ball PairUpdated",
        ], log);

        // A second dispatch must find the queues empty, otherwise events would be delivered twice.
        log.Clear();
        Dispatch(manager);
        Assert.Empty(log);
    }

    [Fact]
    public void ImmediateHandlersRunInsideTheTriggerAndQueueNothing()
    {
        var stage = new DeferredEventStage();
        var manager = new ContactEventManager<string>("ball");
        stage.Add(manager);
        Contact? live = null;
        // These two events are the immediate ones: they run during the Notify calls below, without
        // a dispatch.
        manager.CreatingContact += (s, o, p, c) => live = c;
        manager.CollisionEnding += (s, o, p) => log.Add($"{s} ending with {o}");
        var contact = ContactWith(4);
        manager.NotifyContactCreated(other, pair, contact);
        manager.NotifyCollisionEnded(other, pair);

        // The immediate handler receives the Contact object itself, not a copy of its values.
        Assert.Same(contact, live);
        Assert.Equal(["ball ending with other"], log);
        // Immediate handlers do not count towards IsActive, so a manager with no others has
        // nothing for the stage to visit.
        Assert.False(manager.IsActive);

        // The new deferred handler makes the manager active, so the update does reach it. The log
        // still does not change, because no ContactCreated handler existed when the contact was
        // notified and so no record was queued.
        manager.ContactCreated += (s, o, p, c) => log.Add("late");
        stage.Update();
        Assert.Equal(["ball ending with other"], log);
    }

    [Fact]
    public void AQueuedContactKeepsItsValuesOfTheMomentItWasCreated()
    {
        var manager = new ContactEventManager<string>("ball");
        ContactData? delivered = null;
        manager.ContactCreated += (s, o, p, c) => delivered = c;
        var contact = ContactWith(5);
        manager.NotifyContactCreated(other, pair, contact);
        // Changing the contact between the trigger and the dispatch would show up in the delivered
        // data if the queue held a reference to it.
        contact.PenetrationDepth = Fix64.Zero;
        contact.Position = new Vector3(9, 9, 9);

        Dispatch(manager);
        // Depth is still 5 and Position still the default, although the contact now has depth 0
        // and position (9, 9, 9): the values were copied at the Notify call.
        Assert.Equal(new ContactData { Id = 5, PenetrationDepth = 5, Normal = new Vector3(0, 1, 0) }, delivered);
    }

    /// <summary>
    /// Kept as a method rather than a lambda because two delegates made from the same method and
    /// target compare equal. That lets -= find a handler through a newly created delegate.
    /// </summary>
    private void Touched(string sender, Collidable other, CollidablePairHandler pair) => log.Add("touched");

    [Fact]
    public void AHandlerAddedTwiceIsCalledTwiceAndAnEqualNewOneRemovesOne()
    {
        var manager = new ContactEventManager<string>("ball");
        manager.PairTouched += Touched;
        manager.PairTouched += Touched;
        manager.NotifyPairTouched(other, pair);
        Dispatch(manager);
        Assert.Equal(["touched", "touched"], log);

        // One removal takes away one of the two subscriptions, so the manager stays active.
        manager.PairTouched -= Touched;
        Assert.True(manager.IsActive);
        // This lambda equals no subscribed handler, so removing it must leave the remaining
        // Touched in place and raise no error.
        manager.PairTouched -= (s, o, p) => log.Add("never added");
        log.Clear();
        manager.NotifyPairTouched(other, pair);
        Dispatch(manager);
        Assert.Equal(["touched"], log);

        // Removing the last deferred handler makes the manager inactive.
        manager.PairTouched -= Touched;
        Assert.False(manager.IsActive);
    }

    [Fact]
    public void ARecordWhoseHandlersWereRemovedBeforeTheDispatchIsDropped()
    {
        var manager = new ContactEventManager<string>("ball");
        // Held in a variable so that the same delegate can be removed and later added again.
        CollisionEndedEventHandler<string> ended = (s, o, p) => log.Add("ended");
        manager.CollisionEnded += ended;
        // Queued while a handler is present. The record then outlives the removals below: once
        // ended is subscribed again, the dispatch is expected to deliver it, giving one "ended" in
        // the log.
        manager.NotifyCollisionEnded(other, pair);
        manager.CollisionEnded -= ended;
        manager.CollisionEnded += (s, o, p) => log.Add("too late for the record");
        // Clears the second handler as well, so its text must not appear even though it was
        // subscribed while the record waited.
        manager.RemoveAllHandlers();
        Assert.False(manager.IsActive);

        manager.CollisionEnded += ended;
        Dispatch(manager);
        Assert.Equal(["ended"], log);
    }

    [Fact]
    public void AFailingHandlerLeavesTheLaterRecordsQueued()
    {
        var manager = new ContactEventManager<string>("ball");
        manager.ContactCreated += (s, o, p, c) =>
        {
            log.Add($"created {c.Id}");
            // Throws for the first of two queued contacts, after logging it, so that the dispatch
            // stops with the second still waiting.
            if (c.Id == 1)
                throw new InvalidOperationException("handler failed");
        };
        manager.NotifyContactCreated(other, pair, ContactWith(1));
        manager.NotifyContactCreated(other, pair, ContactWith(2));
        Assert.Throws<InvalidOperationException>(() => Dispatch(manager));
        // The second dispatch logs contact 2 and does not repeat contact 1. A record must
        // therefore leave the queue before its handler runs, or a failing handler would be called
        // for it again.
        Dispatch(manager);
        Assert.Equal(["created 1", "created 2"], log);
    }

    [Fact]
    public void TheStageListsAManagerWhileItHasDeferredHandlers()
    {
        var stage = new DeferredEventStage();
        var manager = new ContactEventManager<string>("ball");
        stage.Add(manager);
        Assert.Same(stage, manager.DeferredEventDispatcher);
        // A manager may be added once, and a stage refuses to remove a manager that it does not
        // hold.
        Assert.Throws<ArgumentException>(() => stage.Add(manager));
        Assert.Throws<ArgumentException>(() => new DeferredEventStage().Remove(manager));

        InitialCollisionDetectedEventHandler<string> first = (s, o, p) => log.Add("first");
        manager.InitialCollisionDetected += first;
        manager.NotifyInitialCollisionDetected(other, pair);
        stage.Update();
        Assert.Equal(["first"], log);

        // With its last deferred handler gone, the manager queues nothing for the next Notify
        // call. Subscribing again makes it active, so the removal below happens while the stage
        // would otherwise visit it.
        manager.InitialCollisionDetected -= first;
        manager.NotifyInitialCollisionDetected(other, pair);
        manager.InitialCollisionDetected += first;
        stage.Remove(manager);
        // Removal also clears the manager's link back to the stage.
        Assert.Null(manager.DeferredEventDispatcher);
        stage.Update();
        Assert.Equal(["first"], log);
    }

    [Fact]
    public void OfTwoManagersActivatedInTurnTheSecondIsDispatchedFirst()
    {
        var stage = new DeferredEventStage();
        var first = new ContactEventManager<string>("first");
        var second = new ContactEventManager<string>("second");
        stage.Add(first);
        stage.Add(second);
        // Subscribing is what makes a manager active, here first and then second. The stage walks
        // its active managers from the last to the first, hence the order "second", "first".
        first.PairUpdated += (s, o, p) => log.Add(s);
        second.PairUpdated += (s, o, p) => log.Add(s);
        first.NotifyPairUpdated(other, pair);
        second.NotifyPairUpdated(other, pair);
        stage.Update();
        Assert.Equal(["second", "first"], log);
    }

    [Fact]
    public void AManagerLeavingTheListDuringTheWalkIsNotRevisited()
    {
        var stage = new DeferredEventStage();
        var managers = Enumerable.Range(0, 3).Select(i => new ContactEventManager<string>("m" + i)).ToArray();
        // The delegates are kept so that the handler added below can unsubscribe exactly these
        // instances.
        PairRemovedEventHandler<string>[] handlers = new PairRemovedEventHandler<string>[3];
        for (int i = 0; i < 3; i++)
        {
            stage.Add(managers[i]);
            handlers[i] = (s, o) => log.Add(s);
            managers[i].PairRemoved += handlers[i];
            managers[i].NotifyPairRemoved(other);
        }
        // While m2 is dispatched, a handler of its own takes m1 out of the stage: m1 is not visited.
        managers[2].PairRemoved += (s, o) =>
        {
            // m2 keeps the handler that is running now and so stays active, while m1 loses its
            // only handler and leaves the stage's list in the middle of the walk.
            managers[2].PairRemoved -= handlers[2];
            managers[1].PairRemoved -= handlers[1];
        };
        stage.Update();
        // The walk goes backwards from m2, passes over the departed m1 and still reaches m0, so a
        // removal during the walk must not make it skip a manager that remains.
        Assert.Equal(["m2", "m0"], log);
    }
}
