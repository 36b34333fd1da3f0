/*
 * Checks how contact event managers of child collidables work with the manager of their compound.
 * A manager is active while it has handlers or active children, and each change of a child's
 * activity is counted in its parent, so a stage can reach children through the compound alone.
 * Deferred events are only recorded when notified and are delivered by the stage's Update,
 * children first. Parent links, owners and counts must stay in step when managers are moved or
 * replaced.
 */
using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;

namespace Physics.Tests.Events;

public class CompoundEventTests
{
    /// <summary>
    /// The fields are fresh for each test, since xUnit creates a new instance every time.
    /// </summary>
    private readonly TestCollidable other = new("other");
    private readonly TestPair pair = new();
    private readonly List<string> log = [];

    /// <summary>
    /// Children are put straight into the compound's list, so the parent link is set by hand;
    /// without it a child's activity would never be counted. Each child's index is the list length
    /// before it is added: 0, 1, 2.
    /// </summary>
    private static (CompoundCollidable Compound, TestCollidable[] Children) CompoundOf(int count)
    {
        var compound = new TestCompound();
        var children = Enumerable.Range(0, count).Select(i => new TestCollidable("child" + i)).ToArray();
        foreach (var child in children)
        {
            compound.children.Add(new CompoundChild(null!, child, compound.children.Count));
            child.Events.SetParent(compound.Events);
        }
        return (compound, children);
    }

    /// <summary>
    /// The parent's count runs 1, 2, 1, 0, and it goes idle only at 0, having no handler of its
    /// own.
    /// </summary>
    [Fact]
    public void AnActiveChildActivatesItsParentAndDeactivatesItAgain()
    {
        var (compound, children) = CompoundOf(2);
        var parent = compound.Events!;
        // Kept in a variable because unsubscribing needs an equal delegate; a second lambda with
        // the same body would not match.
        PairTouchedEventHandler<EntityCollidable> touched = (s, o, p) => { };
        children[0].Events.PairTouched += touched;
        Assert.Equal((1, true), (parent.ActiveChildCount, parent.IsActive));

        children[1].Events.PairTouched += touched;
        Assert.Equal(2, parent.ActiveChildCount);
        children[1].Events.PairTouched -= touched;
        Assert.Equal((1, true), (parent.ActiveChildCount, parent.IsActive));

        children[0].Events.PairTouched -= touched;
        Assert.Equal((0, false), (parent.ActiveChildCount, parent.IsActive));
    }

    [Fact]
    public void AParentWithItsOwnHandlerStaysActiveWhenItsLastChildGoesIdle()
    {
        var (compound, children) = CompoundOf(1);
        // The parent's own handler keeps it active after the child count has fallen back to 0.
        compound.Events!.PairRemoved += (s, o) => { };
        PairRemovedEventHandler<EntityCollidable> removed = (s, o) => { };
        children[0].Events.PairRemoved += removed;
        children[0].Events.PairRemoved -= removed;
        Assert.Equal((0, true), (compound.Events.ActiveChildCount, compound.Events.IsActive));
    }

    /// <summary>
    /// An idle manager adds nothing to either parent. An active one takes its count of 1 along, so
    /// the old parent drops to 0 and goes idle while the new one becomes active.
    /// </summary>
    [Fact]
    public void SetParentMovesTheCountOfAnActiveManagerOnly()
    {
        var from = new CompoundEventManager();
        var to = new CompoundEventManager();
        var idle = new ContactEventManager<EntityCollidable>(null);
        idle.SetParent(from);
        idle.SetParent(to);
        Assert.Equal((0, 0), (from.ActiveChildCount, to.ActiveChildCount));

        var active = new ContactEventManager<EntityCollidable>(null);
        active.ContactRemoved += (s, o, p, c) => { };
        active.SetParent(from);
        Assert.Equal((1, true), (from.ActiveChildCount, from.IsActive));
        active.SetParent(to);
        Assert.Equal((0, false, 1, true), (from.ActiveChildCount, from.IsActive, to.ActiveChildCount, to.IsActive));
        Assert.Same(to, active.Parent);
    }

    /// <summary>
    /// Notifications arrive as compound, child 2, child 0, child 1, but delivery follows the
    /// children's index order and ends with the compound. Child 1 has no handler, so it leaves no
    /// entry.
    /// </summary>
    [Fact]
    public void ACompoundDeliversItsActiveChildrensEventsBeforeItsOwn()
    {
        var stage = new Qor_EnginePhysics.DeferredEventStage();
        var (compound, children) = CompoundOf(3);
        stage.Add(compound.Events!);
        compound.Events!.PairCreated += (s, o, p) => log.Add($"{s} own");
        children[2].Events.PairCreated += (s, o, p) => log.Add($"{s}");
        children[0].Events.PairCreated += (s, o, p) => log.Add($"{s}");
        compound.Events.NotifyPairCreated(other, pair);
        children[2].Events.NotifyPairCreated(other, pair);
        children[0].Events.NotifyPairCreated(other, pair);
        children[1].Events.NotifyPairCreated(other, pair);

        stage.Update();
        Assert.Equal(["child0", "child2", $"{compound} own"], log);
    }

    /// <summary>
    /// A compound manager dispatches to the children of its owner, so one set on a plain collidable
    /// throws. The cast is needed to call DispatchEvents through the interface.
    /// </summary>
    [Fact]
    public void ACompoundManagerOfAnotherOwnerRefusesToDispatch()
    {
        var manager = new CompoundEventManager();
        var body = new TestCollidable("plain");
        body.Events = manager;
        Assert.Throws<InvalidOperationException>(() => ((Qor_EnginePhysics.IDeferredEventCreator)manager).DispatchEvents());
    }

    [Fact]
    public void AdoptingAManagerHandsTheParentOnAndRefusesAnotherCollidablesManager()
    {
        var (compound, children) = CompoundOf(1);
        var child = children[0];
        var oldManager = child.Events;
        var newManager = new ContactEventManager<EntityCollidable>(null);
        // Subscribed before the adoption, so the manager arrives active and the compound's count
        // must rise from 0 to 1 in the handover.
        newManager.PairUpdated += (s, o, p) => { };
        child.Events = newManager;

        Assert.Null(oldManager.Owner);
        Assert.Null(oldManager.Parent);
        Assert.Same(child, newManager.Owner);
        Assert.Same(compound.Events, newManager.Parent);
        Assert.Equal(1, compound.Events!.ActiveChildCount);

        var stranger = new TestCollidable("stranger");
        // The manager already has an owner. The refusal must come before anything changes, so the
        // child still owns it.
        Assert.Throws<ArgumentException>(() => stranger.Events = newManager);
        Assert.Same(child, newManager.Owner);
    }
}
