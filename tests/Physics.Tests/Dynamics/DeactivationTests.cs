/*
 * Checks when bodies fall asleep, what wakes them, and how links join and split simulation
 * islands. Tests build undamped balls with Ball, put them in a Space with SpaceWith and tie them
 * together with IdleLink, which exerts nothing and so leaves the island bookkeeping as its only
 * effect. Adding a link joins islands at once, whereas removing one only queues a split that a
 * later Space.Update carries out, within a budget per step. This is why many assertions come in
 * pairs, before and after an update.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.Dynamics;

/// <summary>A two-body link that does nothing; it only joins the islands of its bodies.</summary>
internal sealed class IdleLink : TwoBodyConstraint
{
    public IdleLink(Entity a, Entity b)
    {
        // Setting the two connections is what fills the link's island connection with the members
        // of both bodies, even before the link is added to a space.
        ConnectionA = a;
        ConnectionB = b;
    }

    public override void Update(Fix64 dt)
    {
    }

    public override void LockedUpdate()
    {
    }

    /// <summary>
    /// Reports that no impulse was applied.
    /// </summary>
    public override Fix64 IterateOnce() => Fix64.Zero;
}

public class DeactivationTests
{
    private static Entity Ball(int x = 0)
    {
        // Balls stand 10 apart so that they do not touch and only links can join their islands.
        // Damping is off so that a velocity set by a test stays exactly as written.
        Entity body = Bodies.Ball(new Vector3(x * 10, 0, 0));
        body.LinearDamping = 0;
        body.AngularDamping = 0;
        return body;
    }

    private static Space SpaceWith(params Entity[] bodies)
    {
        var space = new Space();
        // Slow bodies would otherwise be damped on their way to sleep, which would spoil the exact
        // velocity checks.
        space.DeactivationManager.DampSlowBodies = false;
        foreach (Entity body in bodies)
            space.Add(body);
        return space;
    }

    [Fact]
    public void ALoneSlowBodyBecomesACandidateAfterTheDelayAndSleeps()
    {
        Entity body = Ball();
        Space space = SpaceWith(body);
        body.LinearVelocity = new Vector3(0.1m, 0, 0);
        int steps = 0;
        // The cap of 200 steps turns a body that never becomes a candidate into a failed assertion
        // instead of an endless loop.
        while (!body.IslandMember.IsSleepCandidate && steps < 200)
        {
            space.Update();
            steps++;
        }
        // 61 steps of 1/60 s exceed the delay of 1 s.
        Assert.Equal(61, steps);
        // The body goes to sleep in the same step in which it becomes a candidate. It keeps its
        // velocity, but the next update no longer moves it.
        Assert.False(body.IsActive);
        Assert.Equal(body.LinearVelocity, new Vector3(0.1m, 0, 0));
        Vector3 position = body.Position;
        space.Update();
        Assert.Equal(position, body.Position);
    }

    [Fact]
    public void ASpeedExactlyAtTheLimitOrWrappedNegativeIsNotSlow()
    {
        Entity atLimit = Ball();
        Entity fast = Ball(1);
        Space space = SpaceWith(atLimit, fast);
        Fix64 limitSquared = space.DeactivationManager.SleepSpeedLimitSquared;
        atLimit.LinearVelocity = new Vector3(Fix64.Sqrt(limitSquared), 0, 0);
        // Makes sure the root squares back to the limit without rounding; otherwise the body would
        // not sit exactly on the boundary. Only speeds below the limit count as slow.
        Assert.Equal(limitSquared, atLimit.LinearVelocity.LengthSquared());
        // The squares add up to 7.2 billion, beyond the signed 32-bit whole part of Fix64. Wrapped
        // by 2^32 that becomes -1,389,934,592, which a bare comparison with the limit would take
        // for very slow. The angular square, 3.6 billion, wraps to a negative number as well.
        fast.LinearVelocity = new Vector3(60000, 60000, 0);
        fast.AngularVelocity = new Vector3(60000, 0, 0);
        space.Update();
        Assert.Equal(Fix64.Zero, atLimit.IslandMember.SlowTime);
        Assert.Equal(Fix64.Zero, fast.IslandMember.SlowTime);
    }

    [Fact]
    public void KinematicBodiesSleepWhenStillAndKeepTheirNeighboursAwakeWhenMoving()
    {
        // Entities made from a shape without a mass are kinematic.
        Entity still = new(new SphereShape(1));
        Entity moving = new(new SphereShape(1)) { Position = new Vector3(50, 0, 0) };
        Entity ball = Ball(2);
        Space space = SpaceWith(still, moving, ball);
        moving.LinearVelocity = new Vector3(0.001m, 0, 0);
        space.Add(new IdleLink(moving, ball));
        // For a kinematic body this value works as a stage and not as seconds: -1 at the start or
        // while moving, 0 after one still step, and 1 after the second, when it may sleep.
        Assert.Equal(-Fix64.One, still.IslandMember.SlowTime);
        space.Update();
        Assert.Equal(Fix64.Zero, still.IslandMember.SlowTime);
        Assert.True(still.IsActive);
        space.Update();
        Assert.Equal(Fix64.One, still.IslandMember.SlowTime);
        Assert.False(still.IsActive);
        // Far more steps than the ball needs to become a candidate. The ball is ready to sleep,
        // but its linked neighbour still moves and stays at -1, so the shared island remains
        // awake.
        for (int i = 0; i < 200; i++)
            space.Update();
        Assert.Equal(-Fix64.One, moving.IslandMember.SlowTime);
        Assert.True(ball.IslandMember.IsSleepCandidate);
        Assert.True(ball.IsActive);
    }

    [Fact]
    public void WakeSourcesOfASleepingBody()
    {
        Entity body = Ball();
        Entity partner = Ball(1);
        Space space = SpaceWith(body, partner);
        space.Add(new IdleLink(body, partner));
        SimulationIsland island = body.IslandMember.GetSimulationIsland()!;
        Assert.Same(island, partner.IslandMember.GetSimulationIsland());
        island.IsActive = false;
        // A step by itself does not wake a sleeping island.
        space.Update();
        Assert.False(body.IsActive);

        // Adding a force changes the velocity but leaves the body asleep, unlike the impulse and
        // the velocity setter below.
        body.AddForce(new Vector3(1, 0, 0), 1);
        Assert.NotEqual(default(Vector3), body.LinearVelocity);
        Assert.False(body.IsActive);
        // Waking works on the whole island, so it is checked on the other body: the impulse on one
        // wakes the partner, and later the partner's new velocity wakes the first.
        body.ApplyImpulseAt(body.Position, new Vector3(0, 1, 0));
        Assert.True(partner.IsActive);

        island.IsActive = false;
        partner.LinearVelocity = new Vector3(0, 0, 1);
        Assert.True(body.IsActive);
    }

    [Fact]
    public void ALinkJoinsTwoIslandsAndItsRemovalSplitsThemAtTheNextStep()
    {
        Entity a = Ball(), b = Ball(1);
        Space space = SpaceWith(a, b);
        Assert.NotSame(a.IslandMember.GetSimulationIsland(), b.IslandMember.GetSimulationIsland());
        var link = new IdleLink(a, b);
        space.Add(link);
        Assert.Same(a.IslandMember.GetSimulationIsland(), b.IslandMember.GetSimulationIsland());
        space.Update();
        // Put to sleep so that the last assertion shows that removing the link woke both sides.
        a.IslandMember.GetSimulationIsland()!.IsActive = false;
        space.Remove(link);
        // The split is only queued so far, so both bodies still share one island until the next
        // update.
        Assert.Same(a.IslandMember.GetSimulationIsland(), b.IslandMember.GetSimulationIsland());
        space.Update();
        Assert.NotSame(a.IslandMember.GetSimulationIsland(), b.IslandMember.GetSimulationIsland());
        Assert.True(a.IsActive && b.IsActive);
    }

    [Fact]
    public void CuttingAChainMovesTheShortSideAndAReaddedLinkCausesNoSplit()
    {
        Entity a = Ball(), b = Ball(1), c = Ball(2);
        Space space = SpaceWith(a, b, c);
        var ab = new IdleLink(a, b);
        var bc = new IdleLink(b, c);
        space.Add(ab);
        space.Add(bc);
        space.Update();
        SimulationIsland island = a.IslandMember.GetSimulationIsland()!;

        // The removal queues a split, but by the time it is tried the link is back and the bodies
        // are connected again, so nothing may change.
        space.Remove(bc);
        space.Add(bc);
        space.Update();
        Assert.Same(island, c.IslandMember.GetSimulationIsland());

        space.Remove(bc);
        space.Update();
        // Cutting b from c leaves two bodies on one side and one on the other. The larger side
        // keeps the island object and the single body gets a new one.
        Assert.Same(island, a.IslandMember.GetSimulationIsland());
        Assert.Same(island, b.IslandMember.GetSimulationIsland());
        SimulationIsland alone = c.IslandMember.GetSimulationIsland()!;
        Assert.NotSame(island, alone);
        Assert.Equal(1, alone.MemberCount);
    }

    /// <summary>
    /// A connection removed, added back and removed again is queued twice; its first attempt runs and the second
    /// is left beyond the step's budget. Cleaned up and reused, as the pool hands it out, it joins two bodies of
    /// another space and is removed there: the attempt still queued in the first space must not split them,
    /// only their own space's next step does.
    /// </summary>
    [Fact]
    public void ASplitQueuedForAConnectionsLastUseLeavesItsNextUseAlone()
    {
        Entity a = Ball(), b = Ball(1), e = Ball(2), f = Ball(3);
        Space first = SpaceWith(a, b, e, f);
        DeactivationManager firstManager = first.DeactivationManager;
        // The owner is never added to the space; it only gives the connection an owner, and the
        // test hands the connection to the manager directly.
        var owner = new IdleLink(a, b);
        var reused = new IslandConnection { Owner = owner };
        reused.Add(a.IslandMember);
        reused.Add(b.IslandMember);
        var be = new IdleLink(b, e);
        var ef = new IdleLink(e, f);
        firstManager.Add(reused);
        first.Add(be);
        first.Add(ef);
        first.Update();
        firstManager.Remove(reused);
        firstManager.Add(reused);
        first.Remove(be);
        first.Remove(ef);
        firstManager.Remove(reused);
        // Four removals are waiting: the reused connection twice and the two links once each. The
        // step below tries three of them, which leaves the second entry of the reused connection
        // in the queue.
        Assert.Equal(4, firstManager.QueuedSplitCount);
        first.Update();
        Assert.Equal(1, firstManager.QueuedSplitCount);
        Assert.NotSame(a.IslandMember.GetSimulationIsland(), b.IslandMember.GetSimulationIsland());

        Entity c = Ball(4), d = Ball(5);
        Space second = SpaceWith(c, d);
        // From here on the same object belongs to the second space, while the first space's queue
        // still refers to it.
        reused.CleanUp();
        reused.Owner = owner;
        reused.Add(c.IslandMember);
        reused.Add(d.IslandMember);
        second.DeactivationManager.Add(reused);
        SimulationIsland joined = c.IslandMember.GetSimulationIsland()!;
        Assert.Same(joined, d.IslandMember.GetSimulationIsland());
        second.DeactivationManager.Remove(reused);

        // The leftover entry is used up, yet the connection must stay listed with its new members
        // and their island must stay whole.
        first.Update();
        Assert.Equal(0, firstManager.QueuedSplitCount);
        Assert.Same(c.IslandMember.GetSimulationIsland(), d.IslandMember.GetSimulationIsland());
        Assert.Equal([reused], c.IslandMember.Connections.ToArray());
        second.Update();
        Assert.NotSame(c.IslandMember.GetSimulationIsland(), d.IslandMember.GetSimulationIsland());
        Assert.Empty(c.IslandMember.Connections.ToArray());
    }

    /// <summary>
    /// A link that binds a body to itself lists the body's member twice, so the member lists it twice. When another
    /// connection's removal moves one of those two places, taking the link out later must still take out both its
    /// places and nothing else: not a connection that happens to sit where a stale place points.
    /// </summary>
    [Fact]
    public void ALinkOfABodyToItselfLeavesTheMembersOtherConnectionsInPlace()
    {
        Entity a = Ball(), b = Ball(1), c = Ball(2), d = Ball(3);
        Space space = SpaceWith(a, b, c, d);
        var other = new IdleLink(a, b);
        var self = new IdleLink(a, a);
        var third = new IdleLink(a, c);
        var fourth = new IdleLink(a, d);
        space.Add(other);
        space.Add(self);
        // The link from a to itself takes two places in the member's list, after the one of the
        // ordinary link.
        Assert.Equal([other.IslandConnection, self.IslandConnection, self.IslandConnection], a.IslandMember.Connections.ToArray());
        space.Remove(other);
        // The connection leaves the member lists only when its split is processed, so this step
        // has to come before the new links are added.
        space.Update();
        space.Add(third);
        space.Add(fourth);
        space.Remove(self);
        space.Update();
        IslandConnection[] left = a.IslandMember.Connections.ToArray();
        Assert.Equal(2, left.Length);
        // The order of the remaining connections is not part of the promise, so only their
        // presence is checked.
        Assert.Contains(third.IslandConnection, left);
        Assert.Contains(fourth.IslandConnection, left);
        Assert.Same(a.IslandMember.GetSimulationIsland(), c.IslandMember.GetSimulationIsland());
        Assert.Same(a.IslandMember.GetSimulationIsland(), d.IslandMember.GetSimulationIsland());

        // A place that holds another connection is never taken: a connection taken out twice leaves the rest.
        third.IslandConnection.DetachFromMembers();
        // The second call finds nothing of its own left and must not remove the fourth connection
        // in its place.
        third.IslandConnection.DetachFromMembers();
        Assert.Equal([fourth.IslandConnection], a.IslandMember.Connections.ToArray());

        // Each place the member keeps is the one its connection records: removing them empties the list.
        space.Remove(third);
        space.Remove(fourth);
        space.Update();
        Assert.Empty(a.IslandMember.Connections.ToArray());
        Assert.Empty(c.IslandMember.Connections.ToArray());
        Assert.Empty(d.IslandMember.Connections.ToArray());
    }

    [Fact]
    public void SettingsAndTheSplitBudget()
    {
        var manager = new DeactivationManager(new StepSettings());
        Assert.Equal(3, DeactivationManager.SplitBudget(400));
        // One member more than 400 raises the budget from 3, which is also the minimum, to 4.
        Assert.Equal(4, DeactivationManager.SplitBudget(401));
        Assert.Throws<ArgumentException>(() => manager.SleepDelay = 0);
        Assert.Throws<ArgumentException>(() => DeactivationManager.SplitBudgetFraction = 1.5m);
        Assert.Throws<ArgumentException>(() => DeactivationManager.SplitBudgetFraction = -0.1m);
        Assert.Throws<ArgumentException>(() => DeactivationManager.SplitBudgetMinimum = -1);
        // The budget settings are static and shared with other tests, so a refused value must
        // leave the old one standing.
        Assert.Equal(3, DeactivationManager.SplitBudgetMinimum);
        manager.SleepSpeedLimit = -1;
        // A negative speed limit is raised to zero instead of being refused. Squaring -1 as given
        // would have produced a limit of 1, so the squared value is checked too.
        Assert.Equal((Fix64.Zero, Fix64.Zero), (manager.SleepSpeedLimit, manager.SleepSpeedLimitSquared));
    }

    [Fact]
    public void AMemberListYieldsItsMembersInOrderAndRefusesWrites()
    {
        Entity a = Ball(), b = Ball(1);
        // The link is built with b first, yet the list gives a first: the second connection comes
        // before the first one.
        var link = new IdleLink(b, a);
        SimulationIslandMemberList list = link.IslandConnection.ConnectedMembers;
        Assert.Equal([a.IslandMember, b.IslandMember], list.ToArray());
        using (SimulationIslandMemberList.Enumerator walk = list.GetEnumerator())
        {
            Assert.True(walk.MoveNext());
            Assert.True(walk.MoveNext());
            Assert.False(walk.MoveNext());
        }
        Assert.Equal(1, list.IndexOf(b.IslandMember));
        Assert.True(list.IsReadOnly);
        // Adding, removing, replacing and clearing all throw, because the list only shows the
        // members that the connection holds.
        Assert.Throws<NotSupportedException>(() => list.Add(a.IslandMember));
        Assert.Throws<NotSupportedException>(() => list.RemoveAt(0));
        Assert.Throws<NotSupportedException>(() => list[0] = a.IslandMember);
        Assert.Throws<NotSupportedException>(() => list.Clear());
    }

    [Fact]
    public void AnEmptiedManagerStartsAfresh()
    {
        Entity a = Ball(), b = Ball(1);
        Space space = SpaceWith(a, b);
        var link = new IdleLink(a, b);
        space.Add(link);
        space.Update();
        space.Remove(link);
        space.Remove(a);
        // Removing the last body empties the manager without a further step: the split queued by
        // the link's removal is dropped and the cursor returns to the start.
        space.Remove(b);
        Assert.Empty(space.DeactivationManager.Islands);
        Assert.Equal(0, space.DeactivationManager.IslandCursor);
        Assert.Equal(0, space.DeactivationManager.QueuedSplitCount);
    }
}
