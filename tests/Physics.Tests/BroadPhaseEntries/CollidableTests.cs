/*
 * Checks how collidables react to change: box growth and placement, the pair list and the views
 * over it, and the spread of rule, shape and material changes. Tests build balls and static boxes,
 * or bare collidables linked by test pairs, change one thing and read its effect on the box, the
 * pair or the owner. Pairs are registered by hand with AddPair, and where indices matter the
 * returned index is stored on the owner's side of the pair.
 */
using Physics.Tests.Events;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Physics.Tests.BroadPhaseEntries;

public class CollidableTests
{
    /// <summary>
    /// The side shifts by velocity times step: 2 × 0.5 = 1 on the max side, -2 × 0.5 = -1 on the
    /// min side. The last two rows have a velocity but a step of 0 or -1, and expect the resting
    /// box.
    /// </summary>
    public static TheoryData<int, int, int, string, decimal, string> Motions => new()
    {
        // velocity, dt, then the box side that moves and by how much
        { 2, 0, 0, "max x", 1, "0.5" },
        { 0, -2, 0, "min y", -1, "0.5" },
        { 0, 0, 0, "none", 0, "0.5" },
        { 2, 0, 0, "none", 0, "0" },
        { 0, 0, 4, "none", 0, "-1" },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void TheBoxGrowsTowardTheVelocityByItsTravelOverTheStep(int vx, int vy, int vz, string side, decimal offset, string dt)
    {
        var ball = Bodies.Ball(new Vector3(1, 2, 3), 2, new Vector3(vx, vy, vz));
        BoundingBox shapeBox = ball.BoundingBox;
        // Radius 2 around (1, 2, 3). The ball already has its velocity here, so this also shows
        // that a refresh without a step ignores motion.
        Assert.Equal((new Vector3(-1, 0, 1), new Vector3(3, 4, 5)), (shapeBox.Min, shapeBox.Max));

        ball.UpdateBoundingBox(decimal.Parse(dt, System.Globalization.CultureInfo.InvariantCulture));

        // Only the leading side may move; the trailing side must stay, as the box has to cover
        // both the start and the end of the step.
        Vector3 expectedMin = shapeBox.Min, expectedMax = shapeBox.Max;
        if (side == "max x")
            expectedMax.X += offset;
        else if (side == "min y")
            expectedMin.Y += offset;
        Assert.Equal((expectedMin, expectedMax), (ball.BoundingBox.Min, ball.BoundingBox.Max));
    }

    [Fact]
    public void TheWorldTransformFollowsTheBodyAndTheLocalOffset()
    {
        var ball = Bodies.Ball(new Vector3(1, 1, 1), 1);
        ball.LocalPosition = new Vector3(0, 2, 0);
        ball.Entity!.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.Pi);
        ball.UpdateBoundingBox();
        // The half turn about Z carries the local offset (0, 2, 0) to (0, -2, 0), so the centre
        // lands at y = 1 - 2 = -1. The range allows for rounding in the fixed-point rotation.
        Assert.InRange((decimal)ball.WorldTransform.Position.Y, -1.0001m, -0.9999m);
        Assert.Equal(ball.Entity.Orientation, ball.WorldTransform.Orientation);

        // The transform given is the body's, without a turn, so the local offset still applies:
        // the centre is (10, 2, 0) and the box reaches 1 around it.
        ball.SetTransform(new RigidTransform(new Vector3(10, 0, 0)));
        Assert.Equal((new Vector3(9, 1, -1), new Vector3(11, 3, 1)), (ball.BoundingBox.Min, ball.BoundingBox.Max));
    }

    /// <summary>
    /// Builds an owner with the given number of pairs and writes each index that AddPair reports to
    /// IndexInA or IndexInB, whichever side the owner is on. The other side's index keeps its
    /// initial -1, which the removal test relies on.
    /// </summary>
    private static (TestCollidable Owner, TestPair[] Pairs) Paired(int count)
    {
        var owner = new TestCollidable("owner");
        var pairs = new TestPair[count];
        for (int i = 0; i < count; i++)
        {
            // Alternate the owner's side so that both stored indices are exercised.
            pairs[i] = i % 2 == 0 ? new TestPair(owner, new TestCollidable("x" + i)) : new TestPair(new TestCollidable("y" + i), owner);
            owner.AddPair(pairs[i], out int index);
            if (i % 2 == 0)
                pairs[i].IndexInA = index;
            else
                pairs[i].IndexInB = index;
        }
        return (owner, pairs);
    }

    [Fact]
    public void RemovingAPairMovesTheLastIntoItsPlaceAndUpdatesThatPairsIndex()
    {
        var (owner, pairs) = Paired(3);
        Assert.Equal(new[] { 0, 1, 2 }, new[] { pairs[0].IndexInA, pairs[1].IndexInB, pairs[2].IndexInA });

        int index = pairs[1].IndexInB;
        // The last pair moves from slot 2 to slot 1, and its IndexInA must follow, or its own
        // later removal would use a stale slot. The caller's index is reset to -1 through the ref.
        owner.RemovePair(pairs[1], ref index);
        Assert.Equal(-1, index);
        Assert.Equal(new[] { pairs[0], pairs[2] }, owner.Pairs.ToArray());
        Assert.Equal((1, -1), (pairs[2].IndexInA, pairs[2].IndexInB));

        index = 1;
        owner.RemovePair(pairs[2], ref index);
        // The removed pair was itself the last, so nothing takes its place and its stored index
        // stays 1; only the ref is cleared.
        Assert.Equal((-1, 1), (index, pairs[2].IndexInA));
        Assert.Equal(new[] { pairs[0] }, owner.Pairs.ToArray());

        // Index 5 lies beyond the single remaining pair: the list is left alone, yet the ref still
        // becomes -1.
        index = 5;
        owner.RemovePair(pairs[0], ref index);
        Assert.Equal((-1, 1), (index, owner.Pairs.Count));

        // Here the pair that moves has the owner on side B, so IndexInB must go from 1 to 0 while
        // IndexInA stays untouched.
        var (other, twoPairs) = Paired(2);
        index = 0;
        other.RemovePair(twoPairs[0], ref index);
        Assert.Equal((0, -1), (twoPairs[1].IndexInB, twoPairs[1].IndexInA));
    }

    [Fact]
    public void TheOverlappedCollidablesAreTheOtherSidesInPairOrder()
    {
        var (owner, pairs) = Paired(2);
        var view = owner.OverlappedCollidables;
        // The owner is side A of the first pair and side B of the second, so the view has to
        // choose the opposite side pair by pair.
        Assert.Equal(new[] { pairs[0].CollidableB, pairs[1].CollidableA }, view.ToArray());
        Assert.Equal(new[] { "x0", "y1" }, view.Select(c => c.ToString()));
        Assert.Equal(1, view.IndexOf(pairs[1].CollidableA));
        Assert.Equal(-1, view.IndexOf(new TestCollidable("unpaired")));
        Assert.DoesNotContain(owner, view);
        Assert.True(view.IsReadOnly);
        Assert.Throws<NotSupportedException>(() => view.Add(owner));
        Assert.Throws<NotSupportedException>(() => view.Clear());
        Assert.Throws<NotSupportedException>(() => view[0] = owner);

        var array = new Collidable[3];
        view.CopyTo(array, 1);
        Assert.Equal(new[] { null, pairs[0].CollidableB, pairs[1].CollidableA }, array);
    }

    [Fact]
    public void TheOverlappedEntitiesSkipOtherKindsAndRepeatABodyPairedTwice()
    {
        var ball = Bodies.Ball(default, 1);
        var other = Bodies.Ball(default, 1);
        var board = TestStatic.Spanning(new Vector3(-5, -1, -5), new Vector3(5, 0, 5));
        foreach (var pair in new[] { new TestPair(ball, board), new TestPair(other, ball), new TestPair(ball, other) })
            ball.AddPair(pair, out _);
        // The board has no entity and drops out. The other ball appears once per pair, from either
        // side, because the view does not remove duplicates.
        Assert.Equal(new[] { other.Entity, other.Entity }, ball.OverlappedEntities.ToArray());
    }

    [Fact]
    public void ARulesChangeRecomputesAStaticsPairRulesButOnlyWakesABody()
    {
        var board = TestStatic.Spanning(new Vector3(-5, -1, -5), new Vector3(5, 0, 5));
        var ball = Bodies.Ball(default, 1);
        var pair = new TestPair(ball, board) { Overlap = new(ball, board, CollisionRule.Normal) };
        board.AddPair(pair, out _);
        ball.AddPair(pair, out _);

        // The ball is put to sleep first so that IsActive afterwards shows the wake. Its rule
        // change leaves the pair at Normal until something recomputes the pair.
        Bodies.Sleep(ball);
        ball.CollisionRules.SetPersonal(CollisionRule.NoSolver);
        Assert.True(ball.IsActive);
        Assert.Equal(CollisionRule.Normal, pair.CollisionRule);

        // The static's change triggers the recomputation, which also picks up the ball's pending
        // NoSolver; that rule wins over the board's Defer.
        board.CollisionRules.SetPersonal(CollisionRule.Defer);
        Assert.Equal(CollisionRule.NoSolver, pair.CollisionRule);

        // The new rules object has no personal rule set, so the ball's NoSolver still decides.
        // Changing the new object directly then shows that the board listens to it.
        var replaced = new CollisionRules();
        board.CollisionRules = replaced;
        Assert.Equal(CollisionRule.NoSolver, pair.CollisionRule);
        replaced.SetPersonal(CollisionRule.NoNarrowPhasePair);
        Assert.Equal(CollisionRule.NoNarrowPhasePair, pair.CollisionRule);
    }

    [Fact]
    public void AStaticFollowsItsShapeUnlessItIgnoresShapeChanges()
    {
        var shape = new BoxShape(2, 2, 2);
        var listening = new TestStatic(shape, new Vector3(0, 0, 0));
        var ignoring = new TestStatic(shape, new Vector3(0, 0, 0)) { IgnoreShapeChanges = true };
        var deaf = new TestStatic(shape, new Vector3(0, 0, 0)) { ListensToShapeChanges = false };

        shape.Width = 4;
        // Width 4 puts the side at 2; the other two statics keep the box of the old width, at 1.
        Assert.Equal((Fix64)2, listening.BoundingBox.Max.X);
        Assert.Equal((Fix64)1, ignoring.BoundingBox.Max.X);
        Assert.Equal((Fix64)1, deaf.BoundingBox.Max.X);

        // Turning listening on is followed by a fresh shape change, since that notification is
        // what refreshes the box.
        deaf.ListensToShapeChanges = true;
        shape.Height = 4;
        Assert.Equal((Fix64)2, deaf.BoundingBox.Max.Y);

        var other = new BoxShape(6, 6, 6);
        listening.Shape = other;
        Assert.Equal((Fix64)3, listening.BoundingBox.Max.X);
        // The listening static now has the 6-unit shape. A box taken from the old one would reach
        // 4 in Z, half of 8, instead of 3.
        shape.Length = 8;
        Assert.Equal((Fix64)3, listening.BoundingBox.Max.Z);
    }

    [Fact]
    public void AStaticStartsKinematicAndInactiveAndRefreshesItsPairsOnAMaterialChange()
    {
        var board = TestStatic.Spanning(new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        Assert.Same(CollisionRules.DefaultKinematicGroup, board.CollisionRules.Group);
        Assert.False(board.IsActive);

        var pair = new TestPair(Bodies.Ball(default, 1), board);
        board.AddPair(pair, out _);
        Material first = board.Material!;
        first.SetBounciness(1);
        Assert.Equal(1, pair.MaterialUpdates);

        var second = new Material();
        board.Material = second;
        Assert.Equal(2, pair.MaterialUpdates);
        // Of these two changes one counts: the detached material no longer reaches the pair, so
        // the total rises from 2 to 3.
        first.SetBounciness(0);
        second.SetBounciness(0);
        Assert.Equal(3, pair.MaterialUpdates);
        board.Material = null;
        Assert.Equal(4, pair.MaterialUpdates);
    }

    [Fact]
    public void BodiesMoveBetweenTheDefaultGroupsButKeepAGroupOfTheirOwn()
    {
        var ball = Bodies.Ball(default, 1);
        Assert.Same(CollisionRules.DefaultDynamicGroup, ball.CollisionRules.Group);
        Assert.True(ball.IsActive);

        var kinematic = new ConvexCollidable<SphereShape>(new SphereShape(1));
        // An entity built without a mass is kinematic and moves its collidable to the kinematic
        // default group. The mass of 1 further down makes a dynamic one, which leaves a custom
        // group in place.
        _ = new Qor_EnginePhysics.TypedEntity<ConvexCollidable<SphereShape>>(kinematic);
        Assert.Same(CollisionRules.DefaultKinematicGroup, kinematic.CollisionRules.Group);

        var own = new CollisionGroup();
        var grouped = new ConvexCollidable<SphereShape>(new SphereShape(1));
        grouped.CollisionRules.SetGroup(own);
        _ = new Qor_EnginePhysics.TypedEntity<ConvexCollidable<SphereShape>>(grouped, 1);
        Assert.Same(own, grouped.CollisionRules.Group);

        Assert.False(new ConvexCollidable<SphereShape>(new SphereShape(1)).IsActive);
    }

    [Fact]
    public void AnEventManagerOfAnotherCollidableIsRefused()
    {
        var first = new TestCollidable("first");
        var second = new TestCollidable("second");
        var manager = first.Events;
        Assert.Throws<ArgumentException>(() => second.Events = manager);
        Assert.Same(second, second.Events.Owner);

        // Assigning a collidable its own manager again is accepted. Replacing it must release the
        // old manager, whose owner becomes null, and claim the new one.
        first.Events = manager;
        var replacement = new ContactEventManager<EntityCollidable>(null);
        first.Events = replacement;
        Assert.Equal((null, (EntityCollidable?)first), (manager.Owner, replacement.Owner));
    }

    [Fact]
    public void AFilteredCastOfARejectedEntryMissesWithAClearedHit()
    {
        var board = TestStatic.Spanning(new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        // The ray starts 5 units before the face at x = 0, so an accepted cast reports T = 5.
        var ray = new Ray(new Vector3(-5, 0.5m, 0.5m), new Vector3(1, 0, 0));
        Assert.False(board.RayCast(ray, 100, _ => false, out RayHit rejected));
        Assert.Equal(default, rejected.T);
        Assert.True(board.RayCast(ray, 100, _ => true, out RayHit accepted));
        Assert.Equal((Fix64)5, accepted.T);
    }
}
