/*
 * Drives a pair tester for convex shapes through its separated, shallow and deep states and checks
 * the contact, the states and the stored axes after single calls. Place puts a shape's collidable
 * at a position and Bind hands two of them to a new tester. The tester carries its state and axes
 * from one call to the next, so the order of moves and FindContactCandidate calls is part of what
 * is tested. Distances are chosen so that the expected overlap can be read off the centres.
 */
using Physics.Tests.BroadPhaseEntries;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionTests.CollisionAlgorithms;

public class GeneralConvexPairTesterTests
{
    /// <summary>
    /// The tester holds on to the returned collidable, so a test moves a shape between calls by
    /// setting a new transform on it, without binding the pair again.
    /// </summary>
    internal static ConvexCollidable Place(ConvexShape shape, Vector3 position)
    {
        var collidable = (ConvexCollidable)shape.CreateCollidable();
        collidable.SetTransform(new RigidTransform(position));
        return collidable;
    }

    private static GeneralConvexPairTester Bind(ConvexCollidable a, ConvexCollidable b)
    {
        var tester = new GeneralConvexPairTester();
        tester.Initialize(a, b);
        return tester;
    }

    [Fact]
    public void MarginsThatJustOverlapGiveOneShallowContactInTheFirstCall()
    {
        // The radii sum to 1 and the centres are 0.95 apart, which leaves an overlap of 0.05, or
        // 214748365 as a raw value (0.05 × 2^32, rounded). The contact lies halfway between the
        // centres at 0.475, raw 2040109465.
        var tester = Bind(Place(new CapsuleShape(1, 0.5m), default), Place(new CapsuleShape(1, 0.5m), new Vector3(0.95m, 0, 0)));
        Assert.Equal(PairTesterState.Separated, tester.State);

        Assert.True(tester.FindContactCandidate(out ContactData contact));
        // PreviousState holds the state from before the call, so the first contact shows the step
        // from separated to shallow.
        Assert.Equal((PairTesterState.ShallowContact, PairTesterState.Separated), (tester.State, tester.PreviousState));
        Assert.Equal(214748365, contact.PenetrationDepth.RawValue);
        Assert.Equal(new Vector3(1, 0, 0), contact.Normal);
        Assert.Equal(new Vector3(Fix64.FromRaw(2040109465), 0, 0), contact.Position);
        Assert.Equal(0, contact.Id);
        Assert.False(GeneralConvexPairTester.SimplexCachingEnabled);
    }

    [Fact]
    public void TheStatesFollowTheCoresFromDeepToShallowToApart()
    {
        ConvexCollidable a = Place(new BoxShape(1, 1, 1), default);
        // Unit boxes whose centres are 0.5 apart overlap by 0.5 along X, which is the depth
        // expected below within 0.01.
        ConvexCollidable b = Place(new BoxShape(1, 1, 1), new Vector3(0.5m, 0, 0));
        var tester = Bind(a, b);

        Assert.True(tester.FindContactCandidate(out ContactData deep));
        Assert.Equal(PairTesterState.DeepContact, tester.State);
        Assert.InRange((decimal)deep.PenetrationDepth, 0.49m, 0.51m);
        Assert.InRange((decimal)deep.Normal.X, 0.99m, 1m);

        // The portal depth falls below the summed margins: shallow from the next call on.
        b.SetTransform(new RigidTransform(new Vector3(0.95m, 0, 0)));
        Assert.True(tester.FindContactCandidate(out ContactData leaving));
        Assert.Equal(PairTesterState.ShallowContact, tester.State);
        // The overlap is now 1 − 0.95 = 0.05. This call still starts in the deep state, so its
        // depth is only held to 0.01; the next one starts shallow and is held to 0.0001.
        Assert.InRange((decimal)leaving.PenetrationDepth, 0.04m, 0.06m);
        Assert.True(tester.FindContactCandidate(out ContactData shallow));
        Assert.Equal((PairTesterState.ShallowContact, PairTesterState.ShallowContact), (tester.State, tester.PreviousState));
        Assert.InRange((decimal)shallow.PenetrationDepth, 0.0499m, 0.0501m);

        b.SetTransform(new RigidTransform(new Vector3(2, 0, 0)));
        Assert.False(tester.FindContactCandidate(out ContactData apart));
        Assert.Equal((PairTesterState.Separated, default(ContactData)), (tester.State, apart));
        // A second separated call is needed to see PreviousState settle, because the call before
        // it still came from a shallow contact.
        Assert.False(tester.FindContactCandidate(out _));
        Assert.Equal(PairTesterState.Separated, tester.PreviousState);

        // Cores overlapping again: the shallow test hands over to the deep one in the same call.
        b.SetTransform(new RigidTransform(new Vector3(0.5m, 0, 0)));
        Assert.True(tester.FindContactCandidate(out _));
        Assert.Equal(PairTesterState.DeepContact, tester.State);
    }

    [Fact]
    public void AJumpFromApartToDeepSeedsTheAxisWithTheRelativeVelocity()
    {
        ConvexCollidable a = Place(new BoxShape(1, 1, 1), default);
        ConvexCollidable b = Place(new BoxShape(1, 1, 1), new Vector3(3, 0, 0));
        // Initializing an entity with the collidable is what makes the Entity property below
        // usable, and with it the velocities that the tester reads.
        new Entity().Initialize(a, 1);
        new Entity().Initialize(b, 1);
        a.Entity!.LinearVelocity = new Vector3(2, 1, 0);
        b.Entity!.LinearVelocity = new Vector3(-1, 0, 0.5m);
        var tester = Bind(a, b);
        // The pair must be seen apart once, here with a gap of 2, so that the next call is a jump
        // straight from separated to deep.
        Assert.False(tester.FindContactCandidate(out _));

        b.SetTransform(new RigidTransform(new Vector3(0.4m, 0, 0)));
        Assert.True(tester.FindContactCandidate(out _));
        Assert.Equal(PairTesterState.DeepContact, tester.State);
        // The seed is the velocity of A relative to B: (2, 1, 0) − (−1, 0, 0.5) = (3, 1, −0.5). It
        // is stored without being normalized.
        Assert.Equal(new Vector3(3, 1, -0.5m), tester.PenetrationAxis);
    }

    [Fact]
    public void WithoutEntitiesTheJumpSeedsTheAxisWithTheKeptSeparatingAxis()
    {
        ConvexCollidable a = Place(new BoxShape(1, 1, 1), default);
        ConvexCollidable b = Place(new BoxShape(1, 1, 1), new Vector3(0, 3, 0));
        var tester = Bind(a, b);
        Assert.False(tester.FindContactCandidate(out _));
        // Without entities there is no velocity to use, so the axis left by the separated call is
        // the seed. It is read before the move because the next call may change it.
        Vector3 kept = tester.LocalSeparatingAxis;
        Assert.NotEqual(default, kept);

        b.SetTransform(new RigidTransform(new Vector3(0, 0.4m, 0)));
        Assert.True(tester.FindContactCandidate(out _));
        Assert.Equal(PairTesterState.DeepContact, tester.State);
        Assert.Equal(kept, tester.PenetrationAxis);
    }

    [Fact]
    public void ResetForgetsTheStateButKeepsThePenetrationAxis()
    {
        var tester = Bind(Place(new CapsuleShape(1, 0.5m), default), Place(new CapsuleShape(1, 0.5m), new Vector3(0.95m, 0, 0)));
        Assert.True(tester.FindContactCandidate(out _));
        Vector3 axis = tester.PenetrationAxis;
        tester.Reset();
        Assert.Equal((PairTesterState.Separated, PairTesterState.Separated, default(Vector3)), (tester.State, tester.PreviousState, tester.LocalSeparatingAxis));
        Assert.Null(tester.CollidableA);
        Assert.Null(tester.CollidableB);
        Assert.Equal(axis, tester.PenetrationAxis);
        // After a reset the tester has no pair, and a query is refused until Initialize is called
        // again.
        Assert.Throws<InvalidOperationException>(() => tester.FindContactCandidate(out _));

        // The static has a box shape, yet its side stays null: the tester takes the collidable
        // itself only when it is a convex one.
        tester.Initialize(Place(new SphereShape(1), default), new TestStatic(new BoxShape(1, 1, 1), default));
        Assert.NotNull(tester.CollidableA);
        Assert.Null(tester.CollidableB);
    }
}
