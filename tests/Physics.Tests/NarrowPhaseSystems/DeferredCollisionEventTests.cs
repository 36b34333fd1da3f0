/*
 * Checks that deferred collision events are stored while the world simulates and reach their
 * handlers only when the event queue is updated. The test splits one step into world.Simulate and
 * world.Events.Update and subscribes further handlers in between. A full world.Step then shows
 * which of those handlers run once they were present from the start of a step.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.NarrowPhaseSystems;

public class DeferredCollisionEventTests
{
    private readonly TestWorld world = new();
    private readonly ScriptedCollidable ball = new("ball");
    private readonly ScriptedCollidable peg = new("peg");

    /// <summary>Two overlapping balls whose pair, in whichever order the broad phase reports it, scripts contacts 3, 1 and 2.</summary>
    public DeferredCollisionEventTests()
    {
        world.Add(ball, new Vector3(0, 0.9m, 0), 1);
        world.Add(peg, Vector3.GetZero(), 0);
        foreach (ScriptedCollidable collidable in new[] { ball, peg })
        {
            // The ids are deliberately out of numeric order, so that delivery by manifold order
            // can be told from delivery sorted by id.
            collidable.Script.Add(ScriptedRows.Contact(3, 0.1m, new Vector3(3, 0, 0)));
            collidable.Script.Add(ScriptedRows.Contact(1, 0.1m, new Vector3(1, 0, 0)));
            collidable.Script.Add(ScriptedRows.Contact(2, 0.1m, new Vector3(2, 0, 0)));
        }
    }

    [Fact]
    public void ABallWithOnlyAContactCreatedHandlerGetsItsContactsInManifoldOrder()
    {
        var delivered = new List<(EntityCollidable Sender, Collidable Other, CollidablePairHandler Pair, ContactData Contact)>();
        ball.Events.ContactCreated += (sender, other, pair, contact) => delivered.Add((sender, other, pair, contact));

        world.Simulate();
        var late = new List<string>();
        // These handlers arrive after the events of this step were gathered, so the coming Update
        // must not call them.
        ball.Events.InitialCollisionDetected += (_, _, _) => late.Add("initial collision");
        ball.Events.PairTouched += (_, _, _) => late.Add("pair touched");
        ball.Events.PairCreated += (_, _, _) => late.Add("pair created");
        ball.Events.PairUpdated += (_, _, _) => late.Add("pair updated");
        world.Events.Update();

        Assert.Single(world.BroadPhase.Overlaps);
        Assert.Single(world.NarrowPhase.Pairs);
        Assert.Equal(3, ((CollidablePairHandler)world.NarrowPhase.Pairs[0]).ContactCount);
        Assert.Empty(late);
        // The contact handler was subscribed before the simulation, so its three events were
        // stored and now arrive in script order.
        Assert.Equal([3, 1, 2], delivered.Select(record => record.Contact.Id));
        var live = (CollidablePairHandler)world.NarrowPhase.Pairs.Single();
        Assert.All(delivered, record => Assert.Equal((ball, peg, live), (record.Sender, record.Other, record.Pair)));
        Assert.Equal((Fix64)0.1m, delivered[0].Contact.PenetrationDepth);
        Assert.Equal([("add", (SolverUpdateable)((StandardPairHandler)live).Constraint)], world.Solver.Log);

        world.Step();
        Assert.Equal(3, delivered.Count);
        // The contacts persist, so the second step reports touching and updating but no new
        // contact, initial collision or pair creation.
        Assert.Equal(["pair touched", "pair updated"], late);
    }
}
