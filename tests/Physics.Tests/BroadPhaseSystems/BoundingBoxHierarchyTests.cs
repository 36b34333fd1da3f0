/*
 * Pins down how BoundingBoxHierarchy inserts, removes, refits and rebuilds its tree of leaf and
 * branch nodes, and which overlaps Update reports in which order. Entries are usually unit-high
 * boxes along X or moving balls; a scene changes entry boxes first and then calls Update, which
 * fills Overlaps. Order matters as much as content, since several tests compare ordered pair names
 * or the tree written out by Shape. Others drive the rebuild's sorting and merging directly,
 * compare threaded with single-threaded results, or measure allocations after a warm-up.
 */
using System.Globalization;
using Physics.Tests.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.BroadPhaseSystems.Hierarchies;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;
using Tests.Shared;

namespace Physics.Tests.BroadPhaseSystems;

public class BoundingBoxHierarchyTests
{
    /// <summary>
    /// Entries are inserted in the order given, which helps to shape the tree. No Update runs here,
    /// so the caller sees the tree as insertion alone left it and has to call Update before reading
    /// overlaps.
    /// </summary>
    private static BoundingBoxHierarchy Hierarchy(params BroadPhaseEntry[] entries)
    {
        var hierarchy = new BoundingBoxHierarchy { Enabled = true };
        foreach (var entry in entries)
            hierarchy.Add(entry);
        return hierarchy;
    }

    /// <summary>
    /// Y and Z always span 0 to 1, so a box's volume equals its length along X and the volumes of
    /// branches can be worked out by hand.
    /// </summary>
    private static ConvexCollidable<BoxShape> Box(decimal minX, decimal maxX, string name) =>
        Bodies.Box(new Vector3(minX, 0, 0), new Vector3(maxX, 1, 1), name);

    /// <summary>
    /// Writes the tree recursively with child A before child B, so a string such as (A, (B, C))
    /// fixes both the nesting and the sides. The entries must carry string tags.
    /// </summary>
    private static string Shape(HierarchyNode node) =>
        node.IsLeaf ? (string)node.Element!.Tag! : "(" + Shape(node.ChildA!) + ", " + Shape(node.ChildB!) + ")";

    /// <summary>
    /// Neighbours overlap by 0.1, A with B from 0.9 to 1 and B with C from 1.8 to 1.9, while A and
    /// C stay 0.8 apart.
    /// </summary>
    private static (BoundingBoxHierarchy Hierarchy, string Shape, string[] Overlaps) RowOfThree()
    {
        var hierarchy = Hierarchy(Box(0, 1, "A"), Box(0.9m, 1.9m, "B"), Box(1.8m, 2.8m, "C"));
        hierarchy.Update();
        return (hierarchy, Shape(hierarchy.Root!), BroadPhases.Pairs(hierarchy));
    }

    [Fact]
    public void ThreeBoxesInARowGiveTheNeighbouringPairsInTraversalOrder()
    {
        var (_, shape, overlaps) = RowOfThree();
        Assert.Equal("(A, (B, C))", shape);
        // B-C lies within the root's child B and is reported before A-B, which crosses the root's
        // two sides.
        Assert.Equal(new[] { "B-C", "A-B" }, overlaps);
    }

    [Fact]
    public void TheOrderDoesNotDependOnWhatAnotherHierarchyDidBefore()
    {
        // A hierarchy that rebuilds large subtrees leaves branches with large stale volumes behind.
        var other = Hierarchy(Enumerable.Range(0, 40).Select(i => (BroadPhaseEntry)Box(i * 3, i * 3 + 2.5m, "x" + i)).ToArray());
        // Forcing revalidation before each update makes the other hierarchy rebuild and recycle
        // branches over and over.
        for (int step = 0; step < 5; step++)
        {
            other.ForceRevalidation();
            other.Update();
        }

        // The expectations are those of the test above, so anything the other hierarchy left in
        // shared state would show up as a different shape or order.
        var (_, shape, overlaps) = RowOfThree();
        Assert.Equal("(A, (B, C))", shape);
        Assert.Equal(new[] { "B-C", "A-B" }, overlaps);
    }

    [Fact]
    public void AnEmptiedHierarchyBuildsWithFreshBranchesAgain()
    {
        // Stale volumes in recycled branches would make the second build take another shape.
        BroadPhaseEntry[] first = Enumerable.Range(0, 12).Select(i => (BroadPhaseEntry)Box(i * 3, i * 3 + 2.5m, "x" + i)).ToArray();
        var hierarchy = Hierarchy(first);
        hierarchy.ForceRevalidation();
        hierarchy.Update();
        // Removing the last entry leaves no root, and that is the moment at which the recycled
        // branches have to be dropped.
        foreach (BroadPhaseEntry entry in first)
            hierarchy.Remove(entry);
        Assert.Null(hierarchy.Root);

        // Twelve leaves needed eleven branches, so ten taken ones would show old boxes if recycled
        // ones were still handed out. They must also be ten different objects.
        var taken = Enumerable.Range(0, 10).Select(_ => hierarchy.TakeBranch()).ToList();
        Assert.All(taken, branch => Assert.Equal(default(BoundingBox), branch.BoundingBox));
        Assert.Equal(10, taken.Distinct().Count());

        // A hierarchy that keeps an entry keeps its recycled branches.
        ConvexCollidable<BoxShape> middle = Box(3, 4, "b");
        var kept = Hierarchy(Box(0, 1, "a"), middle, Box(6, 7, "c"));
        kept.Update();
        // Removing one of three leaves frees a branch that still holds its old box; since the tree
        // is not empty, that branch must turn up among the next ten taken.
        kept.Remove(middle);
        Assert.Contains(Enumerable.Range(0, 10).Select(_ => kept.TakeBranch()), branch => !branch.BoundingBox.Equals(default(BoundingBox)));
    }

    /// <summary>A scripted scene of bouncing balls over a board, with balls dropped in and taken out during play.</summary>
    private static List<string> ScriptedScene()
    {
        var hierarchy = Hierarchy(TestStatic.Spanning(new Vector3(-12, -1, -2), new Vector3(12, 0, 2), "board"));
        var balls = new List<ConvexCollidable<SphereShape>>();
        var trace = new List<string>();
        Fix64 dt = 0.016m;
        for (int step = 0; step < 240; step++)
        {
            // A ball joins at every eighth step while fewer than 24 are in play; start position,
            // velocity and name all follow from the current count, with no randomness.
            if (step % 8 == 0 && balls.Count < 24)
            {
                // The count falls after a removal, so names can repeat: seven balls exist by step
                // 48, b0 leaves at step 49, and the ball added at step 56 is a second b6.
                int i = balls.Count;
                var ball = Bodies.Ball(new Vector3(i % 7 * 3 - 9, 6, i % 3 - 1), 0.6m, new Vector3(i % 5 - 2, -3, i % 3 - 1), "b" + i);
                balls.Add(ball);
                hierarchy.Add(ball);
            }
            // One ball, the oldest, leaves at steps 49, 99, 149 and 199, so the tree also shrinks
            // during play.
            if (step % 50 == 49)
            {
                hierarchy.Remove(balls[0]);
                balls.RemoveAt(0);
            }
            foreach (var ball in balls)
            {
                var body = ball.Entity!;
                body.Position += body.LinearVelocity * dt;
                Vector3 velocity = body.LinearVelocity;
                // The ball's radius is 0.6 and the board's top is at y 0, so the lower limit is
                // where the ball reaches the board.
                if (body.Position.Y < (Fix64)0.6m || body.Position.Y > (Fix64)8)
                    velocity.Y = -velocity.Y;
                if (Fix64.Abs(body.Position.X) > (Fix64)11)
                    velocity.X = -velocity.X;
                body.LinearVelocity = velocity;
                // The box is updated after position and velocity and before the hierarchy's
                // update, which works from these boxes.
                ball.UpdateBoundingBox(dt);
            }
            hierarchy.Update();
            // Each step becomes one line with its pairs in reported order, so comparing two traces
            // also compares the order.
            trace.Add(string.Join(" ", BroadPhases.Pairs(hierarchy)));
        }
        return trace;
    }

    [Fact]
    public void AScriptedSceneGivesTheSameOverlapsInTheSameOrderEveryRun()
    {
        List<string> first = ScriptedScene();
        // Guards against an empty comparison: some step must involve the board and report more
        // than three pairs.
        Assert.Contains(first, step => step.Contains("board") && step.Split(' ').Length > 3);
        Assert.Equal(first, ScriptedScene());
    }

    [Fact]
    public void TheUpdateReportsWhatTheNodesOwnWalkReportsInItsOrderWhateverTheRulesAndActivityAndKeepsEveryBranchMerged()
    {
        // Crowds of balls in a group kept out of the broad phase, in a group that collides within, in the default
        // group, and with personal and specific rules, over overlapping statics; some balls asleep.
        var apart = new CollisionGroup();
        var together = new CollisionGroup();
        // Balls within the first group, and balls of the first group against the second, are kept
        // out of the overlaps; balls within the second group are reported with a different rule.
        CollisionGroup.DefineGroupRule(apart, apart, CollisionRule.NoBroadPhase);
        CollisionGroup.DefineGroupRule(together, together, CollisionRule.NoSolver);
        CollisionGroup.DefineGroupRule(apart, together, CollisionRule.NoBroadPhase);
        var entries = new List<BroadPhaseEntry>
        {
            TestStatic.Spanning(new Vector3(-12, -1, -2), new Vector3(12, 0, 2), "floor"),
            TestStatic.Spanning(new Vector3(-12, -1, -2), new Vector3(-11, 9, 2), "wall"),
            TestStatic.Spanning(new Vector3(11, -1, -2), new Vector3(12, 9, 2), "wall2"),
        };
        // A shelf of statics beside the crowd, whose branches see no motion, only removals and insertions.
        var shelf = Enumerable.Range(0, 12).Select(i => (BroadPhaseEntry)TestStatic.Spanning(new Vector3(20 + (i * 1.5m), 0, 0), new Vector3(21 + (i * 1.5m), 1 + (i % 3), 1), "s" + i)).ToList();
        entries.AddRange(shelf);
        var balls = new List<ConvexCollidable<SphereShape>>();
        for (int i = 0; i < 48; i++)
        {
            // Whole-number division puts twelve balls in each of four rows 0.9 apart. With a
            // radius of 0.8 the rows overlap from the start, and neighbours in a row stand 1.6
            // apart, one diameter.
            var ball = Bodies.Ball(new Vector3(i % 12 * 1.6m - 9, 0.7m + i / 12 * 0.9m, i % 2), 0.8m, new Vector3(i % 5 - 2, i % 3 - 1, 0), "b" + i);
            // Indices with remainder 3 by four stay in the default group. Of the others, 0 to 2 in
            // each run of eight go to the first group and 4 to 6 to the second.
            if (i % 4 != 3)
                ball.CollisionRules.SetGroup(i % 8 < 4 ? apart : together);
            // Applies to balls 5, 16, 27 and 38, and the sleeping ones below are 7, 20, 33 and 46,
            // so both are spread over the groups.
            if (i % 11 == 5)
                ball.CollisionRules.SetPersonal(CollisionRule.NoNarrowPhasePair);
            if (i % 13 == 7)
                Bodies.Sleep(ball);
            balls.Add(ball);
            entries.Add(ball);
        }
        // Ball 0 is in the first group and ball 4 in the second, whose group rule is NoBroadPhase,
        // so this specific rule contradicts the groups. Balls 9 and 1 are both in the first group,
        // where the specific rule agrees with the group rule.
        CollisionRules.AddSpecificRule(balls[0], balls[4], CollisionRule.Normal);
        CollisionRules.AddSpecificRule(balls[9], balls[1], CollisionRule.NoBroadPhase);
        var hierarchy = Hierarchy(entries.ToArray());

        // Names both sides and the rule, so the comparison below fails on a swapped pair or a
        // different rule as well as on a missing overlap.
        static string Describe(BroadPhaseOverlap overlap) => overlap.EntryA.Tag + "-" + overlap.EntryB.Tag + ":" + overlap.CollisionRule;
        Fix64 dt = 0.016m;
        int seen = 0;
        for (int step = 0; step < 120; step++)
        {
            foreach (var ball in balls)
            {
                var body = ball.Entity!;
                // Moving eight time steps at once makes pairs form and part much faster than the
                // box update's own time step would suggest.
                body.Position += body.LinearVelocity * dt * 8;
                Vector3 velocity = body.LinearVelocity;
                if (body.Position.Y < (Fix64)0.8m || body.Position.Y > (Fix64)6)
                    velocity.Y = -velocity.Y;
                if (Fix64.Abs(body.Position.X) > (Fix64)10)
                    velocity.X = -velocity.X;
                body.LinearVelocity = velocity;
                ball.UpdateBoundingBox(dt);
            }
            if (step == 60)
                balls[5].CollisionRules.SetGroup(together);
            // Happens at steps 10, 40, 70 and 100.
            if (step % 30 == 10)
            {
                // Removals leave branches whose boxes a refit must shrink again, insertions grow them.
                for (int i = step % 7; i < balls.Count; i += 9)
                {
                    // A ball without a broad phase is currently out of the tree, so the same loop
                    // takes balls out and puts them back. Balls that are out keep moving and
                    // return at a new place.
                    if (balls[i].BroadPhase is null)
                        hierarchy.Add(balls[i]);
                    else
                        hierarchy.Remove(balls[i]);
                }
                // At step 10 this removes shelf entries 2 and 7, and step 70 puts them back;
                // entries 0, 5 and 10 leave at step 40 and return at step 100.
                for (int i = step % 4; i < shelf.Count; i += 5)
                {
                    if (shelf[i].BroadPhase is null)
                        hierarchy.Add(shelf[i]);
                    else
                        hierarchy.Remove(shelf[i]);
                }
            }
            hierarchy.Update();
            // Checked before the reference walk, which relies on the branch boxes being up to
            // date.
            AssertMerged(hierarchy.Root!);
            // Copied into an array first, because the walk below writes into the same list after
            // it has been cleared.
            string[] reported = hierarchy.Overlaps.Select(Describe).ToArray();
            hierarchy.Overlaps.Clear();
            // Walking the root against itself is the plain traversal that Update's result has to
            // match exactly, in content and order.
            hierarchy.Root!.CollectOverlaps(hierarchy.Root, hierarchy);
            Assert.Equal(hierarchy.Overlaps.Select(Describe).ToArray(), reported);
            seen += reported.Length;
        }
        // Makes sure the equal lists were not equal merely because they were short or empty.
        Assert.True(seen > 1000, $"only {seen} overlaps");
    }

    /// <summary>Every branch's box is the merge of its children's boxes and its volume that of its box, as a full refit leaves them.</summary>
    private static void AssertMerged(HierarchyNode node)
    {
        if (node.IsLeaf)
        {
            // A leaf must hold its entry's present box exactly, since the branch boxes above are
            // built from it.
            Assert.Equal(node.Element!.BoundingBox, node.BoundingBox);
            return;
        }
        AssertMerged(node.ChildA!);
        AssertMerged(node.ChildB!);
        BoundingBox.CreateMerged(node.ChildA!.BoundingBox, node.ChildB!.BoundingBox, out BoundingBox merged);
        // Equality is stricter than containment: a branch that still covers a removed or departed
        // entry fails here.
        Assert.Equal(merged, node.BoundingBox);
        Assert.Equal(HierarchyNode.GetVolume(merged), ((BranchNode)node).CurrentVolume);
    }

    [Fact]
    public void TwoEntriesAddedLeftThenRightOverlapInThatOrderAndMirroredTheOtherWay()
    {
        var right = Hierarchy(Box(0, 1, "A"), Box(0.5m, 1.5m, "B"));
        right.Update();
        Assert.Equal("(A, B)", Shape(right.Root!));
        Assert.Equal(new[] { "A-B" }, BroadPhases.Pairs(right));

        // The entry further left becomes child A although it was added second, and the pair is
        // reported as B-A. Position in the tree, not the order of insertion, decides which entry
        // comes first.
        var left = Hierarchy(Box(0.5m, 1.5m, "A"), Box(0, 1, "B"));
        left.Update();
        Assert.Equal("(B, A)", Shape(left.Root!));
        Assert.Equal(new[] { "B-A" }, BroadPhases.Pairs(left));
    }

    [Fact]
    public void EqualGrowthSendsANewLeafToSideB()
    {
        // Before C arrives the root holds A and B. Joining C to A would span 0 to 3 and joining it
        // to B 2 to 5, a growth of 2 either way, and the tie goes to side B. The new leaf becomes
        // child A of the new branch.
        var hierarchy = Hierarchy(Box(0, 1, "A"), Box(4, 5, "B"), Box(2, 3, "C"));
        Assert.Equal("(A, (C, B))", Shape(hierarchy.Root!));
        var root = (BranchNode)hierarchy.Root!;
        // The root spans 0 to 5, so its volume is already 5 after insertion. The inner branch has
        // not been through a rebuild, so its limit is still zero.
        Assert.Equal((Fix64)5, root.CurrentVolume);
        Assert.Equal(Fix64.Zero, ((BranchNode)root.ChildB!).MaximumVolume);
    }

    [Fact]
    public void ABranchIsRebuiltOnlyAfterItsStoredVolumePassesOnePointFourTimesItsRebuiltVolume()
    {
        var a = Bodies.Box(new Vector3(0, 0, 0), new Vector3(0.5m, 1, 1), "A");
        var b = Bodies.Box(new Vector3(0.5m, 0, 0), new Vector3(1, 1, 1), "B");
        var hierarchy = Hierarchy(a, b);
        // The first update rebuilds the new branch and sets its limit from the volume it has then:
        // the two halves together span 0 to 1.
        hierarchy.Update();
        var root = (BranchNode)hierarchy.Root!;
        Fix64 rebuilt = root.CurrentVolume;
        Assert.Equal(Fix64.SaturatingMultiply(rebuilt, BranchNode.MaximumVolumeScale), root.MaximumVolume);
        // Volume 1 rebuilt: the limit is 1.4 converted from the decimal constant.
        Assert.Equal((Fix64.One, 6012954214L), (rebuilt, root.MaximumVolume.RawValue));

        // The branch now spans 0 to 1.3, which stays below the limit of 1.4, so even a second
        // update must not rebuild it.
        Bodies.MoveTo(b, new Vector3(0.8m, 0, 0), new Vector3(1.3m, 1, 1));
        hierarchy.Update();
        hierarchy.Update();
        Assert.Equal(Fix64.SaturatingMultiply(rebuilt, BranchNode.MaximumVolumeScale), root.MaximumVolume);

        // The span is now 1.5 and exceeds the limit, but this update only stores the grown volume;
        // the limit is unchanged until a later update sees that volume.
        Bodies.MoveTo(b, new Vector3(1, 0, 0), new Vector3(1.5m, 1, 1));
        hierarchy.Update();
        Assert.Equal(Fix64.SaturatingMultiply(rebuilt, BranchNode.MaximumVolumeScale), root.MaximumVolume);
        Fix64 grown = root.CurrentVolume;
        // The stored 1.5 is compared with 1.4 at this update, the branch is rebuilt, and its new
        // limit is 1.4 times 1.5, about 2.1.
        hierarchy.Update();
        Assert.Equal(Fix64.SaturatingMultiply(grown, BranchNode.MaximumVolumeScale), root.MaximumVolume);
    }

    [Fact]
    public void AddingTwiceFailsAndRemovingAnEntryNotInTheTreeChangesNothing()
    {
        var a = Box(0, 1, "A");
        var b = Box(2, 3, "B");
        var hierarchy = Hierarchy(a, b);
        // An entry belongs to one hierarchy at a time, so adding it again fails both here and in
        // another hierarchy, and its owner stays the first one.
        Assert.Throws<ArgumentException>(() => hierarchy.Add(a));
        Assert.Throws<ArgumentException>(() => Hierarchy().Add(a));
        Assert.Same(hierarchy, a.BroadPhase);

        HierarchyNode root = hierarchy.Root!;
        // The stranger has exactly the box of A, so a removal that matched by box instead of by
        // entry would take out the wrong leaf.
        var stranger = Box(0, 1, "stranger");
        Assert.Throws<InvalidOperationException>(() => hierarchy.Remove(stranger));
        Assert.Same(root, hierarchy.Root);
        Assert.Equal("(A, B)", Shape(hierarchy.Root!));

        // Removing one of two leaves makes the other the root itself, with no branch left over;
        // removing that one leaves the root null.
        hierarchy.Remove(a);
        Assert.Null(a.BroadPhase);
        // A second removal fails just as for an entry that never belonged, also when the tree is
        // empty, as the last line checks.
        Assert.Throws<InvalidOperationException>(() => hierarchy.Remove(a));
        Assert.Equal("B", Shape(hierarchy.Root!));
        hierarchy.Remove(b);
        Assert.Null(hierarchy.Root);
        Assert.Throws<InvalidOperationException>(() => hierarchy.Remove(b));
    }

    [Fact]
    public void AnEntryThatMovedOffItsLeafBoxIsStillRemoved()
    {
        var a = Box(0, 1, "A");
        var b = Box(2, 3, "B");
        var c = Box(4, 5, "C");
        var hierarchy = Hierarchy(a, b, c);
        hierarchy.Update();
        // No update follows the move, so the leaf still holds 2 to 3 while the entry's box is at
        // 50 to 51. A search guided only by the entry's current box would miss the leaf.
        Bodies.MoveTo(b, new Vector3(50, 0, 0), new Vector3(51, 1, 1));

        hierarchy.Remove(b);
        // The branch that held B gives way to its other child, so C moves up beside A.
        Assert.Equal("(A, C)", Shape(hierarchy.Root!));
        hierarchy.Update();
        Assert.Empty(hierarchy.Overlaps);
    }

    [Fact]
    public void AnEntryWithoutVolumeHasItsBoxUpdatedWhenAdded()
    {
        var ball = new ConvexCollidable<SphereShape>(new SphereShape(1)) { Tag = "ball" };
        // The entity links itself to the ball, which is why the variable can be discarded. Setting
        // the position does not yet give the ball a box.
        _ = new Qor_EnginePhysics.TypedEntity<ConvexCollidable<SphereShape>>(ball, 1) { Position = new Vector3(5, 0, 0) };
        Assert.Equal(default, ball.BoundingBox.Max);

        var hierarchy = Hierarchy(ball);
        // Adding computes the missing box before the leaf is placed: centre 5 and radius 1 give a
        // maximum of 6 along X, and the leaf holds the same box.
        Assert.Equal(new Vector3(6, 1, 1), ball.BoundingBox.Max);
        Assert.Equal(new Vector3(6, 1, 1), hierarchy.Root!.BoundingBox.Max);
    }

    [Fact]
    public void QueriesWalkTheTreeChildAFirst()
    {
        var a = Box(0, 1, "A");
        // The root is a leaf here, which must not be reported as overlapping itself and must still
        // answer queries.
        var single = Hierarchy(a);
        single.Update();
        Assert.Empty(single.Overlaps);
        var found = new List<BroadPhaseEntry>();
        single.Queries!.QueryEntries(new BoundingBox(new Vector3(2, 2, 2), new Vector3(3, 3, 3)), found);
        Assert.Empty(found);
        // The query box shares only the corner point (1, 1, 1) with A, and touching counts as
        // overlapping.
        single.Queries.QueryEntries(new BoundingBox(new Vector3(1, 1, 1), new Vector3(3, 3, 3)), found);
        Assert.Equal(new[] { "A" }, found.Select(e => (string)e.Tag!));

        var hierarchy = Hierarchy(Box(0, 1, "A"), Box(2, 3, "B"), Box(4, 5, "C"));
        hierarchy.Update();
        found.Clear();
        // The box ends exactly where C begins, at x 4, so all three are found, in tree order with
        // child A first.
        hierarchy.Queries!.QueryEntries(new BoundingBox(new Vector3(0.5m, 0, 0), new Vector3(4, 1, 1)), found);
        Assert.Equal(new[] { "A", "B", "C" }, found.Select(e => (string)e.Tag!));

        found.Clear();
        // The sphere covers x 1.5 to 3.5; A ends at 1 and C starts at 4, so only B remains.
        hierarchy.Queries.QueryEntries(new BoundingSphere(new Vector3(2.5m, 0.5m, 0.5m), 1), found);
        Assert.Equal(new[] { "B" }, found.Select(e => (string)e.Tag!));

        found.Clear();
        var ray = new Ray(new Vector3(-10, 0.5m, 0.5m), new Vector3(1, 0, 0));
        // The ray reaches A after 10 units, B after 12 and C after 14, so a length of 13 stops
        // short of C. The overload without a length finds all three.
        Assert.True(hierarchy.Queries.RayCast(ray, 13, found));
        Assert.Equal(new[] { "A", "B" }, found.Select(e => (string)e.Tag!));
        found.Clear();
        Assert.True(hierarchy.Queries.RayCast(ray, found));
        Assert.Equal(3, found.Count);
        found.Clear();
        // The ray passes at y 5 above every box; an empty hierarchy also answers false instead of
        // failing on its missing root.
        Assert.False(hierarchy.Queries.RayCast(new Ray(new Vector3(-10, 5, 0), new Vector3(1, 0, 0)), found));
        Assert.False(Hierarchy().Queries!.RayCast(ray, found));
    }

    [Fact]
    public void TheTreeReportsItsDepthsAndCost()
    {
        var hierarchy = Hierarchy(Box(0, 1, "A"), Box(2, 3, "B"), Box(4, 5, "C"));
        hierarchy.Update();
        var depths = new List<int>();
        // The count covers all five nodes, three leaves and two branches, while the list gets only
        // the depths of leaves. The root has depth 0, so A is at 1 and the other two at 2.
        hierarchy.CollectDepths(depths, out int count);
        Assert.Equal(5, count);
        Assert.Equal(new[] { 1, 2, 2 }, depths);
        // The metric is the mean node volume: three leaves of 1, the root of 5 and the inner
        // branch of 3 give 11 over 5 nodes.
        Fix64 leaves = 3, branches = 5 + 3;
        Assert.Equal((leaves + branches) / 5, hierarchy.MeasureCostMetric());

        var empty = Hierarchy();
        empty.CollectDepths(depths, out int none);
        // Without nodes the cost is zero rather than the result of a division by zero.
        Assert.Equal((0, Fix64.Zero), (none, empty.MeasureCostMetric()));
    }

    /// <summary>
    /// Builds one leaf per key, named after its index, with the key as its minimum along the chosen
    /// axis and zero along the others. The names let a test read off where equal keys ended up.
    /// </summary>
    private static LeafNode[] Leaves(IEnumerable<int> keys, int axis) => [.. keys.Select((key, i) =>
    {
        var leaf = new LeafNode();
        leaf.Initialize(new TestStatic(new BoxShape(1, 1, 1), default, i.ToString(CultureInfo.InvariantCulture)));
        var min = new Vector3(axis == 0 ? key : 0, axis == 1 ? key : 0, axis == 2 ? key : 0);
        // Set after Initialize so that the key-based box, not the entry's own, is the one being
        // sorted.
        leaf.BoundingBox = new BoundingBox(min, min + new Vector3(1, 1, 1));
        return leaf;
    })];

    private static string Names(LeafNode[] leaves) => string.Join(",", leaves.Select(l => (string)l.Element!.Tag!));

    /// <summary>
    /// A rebuild's box over a range of leaves is the one merging them one by one gives, also with the extreme raw
    /// values, negative and equal coordinates and boxes named out of order or twice.
    /// </summary>
    [Fact]
    public void ARebuildMergesARangeOfBoxesAsMergingThemOneByOneDoes()
    {
        var random = new Random(250101);
        long[] extremes = [long.MinValue, long.MinValue + 1, -1, 0, 1, long.MaxValue - 1, long.MaxValue];
        // About one coordinate in four is an extreme raw value; the others lie within 2^40 raw,
        // which is 256 units either side of zero.
        Fix64 Coordinate() => Fix64.FromRaw(random.Next(4) == 0 ? extremes[random.Next(extremes.Length)] : random.NextInt64(-1L << 40, 1L << 40));
        var boxes = new BoundingBox[40];
        // Minimum and maximum are drawn independently, so many boxes are inverted and the merge
        // may not assume any order between them.
        for (int i = 0; i < boxes.Length; i++)
            boxes[i] = new BoundingBox(new Vector3(Coordinate(), Coordinate(), Coordinate()), new Vector3(Coordinate(), Coordinate(), Coordinate()));
        for (int trial = 0; trial < 500; trial++)
        {
            // Between 2 and 13 indices, possibly repeated; two is the least because the reference
            // result starts by merging a pair.
            int[] names = Enumerable.Range(0, 2 + random.Next(12)).Select(_ => random.Next(boxes.Length)).ToArray();
            BoundingBox.CreateMerged(boxes[names[0]], boxes[names[1]], out BoundingBox expected);
            foreach (int name in names.Skip(2))
                BoundingBox.CreateMerged(expected, boxes[name], out expected);
            BoundingBox merged = BranchNode.Merge(boxes, names);
            Assert.Equal((expected.Min, expected.Max), (merged.Min, merged.Max));
        }
    }

    [Fact]
    public void TheRebuildSortReversesTwoOrThreeEqualKeysAndKeepsTheOrderOfFourToSixteen()
    {
        // With all keys equal, the resulting names show purely how the sort treats ties.
        static string Sorted(int count)
        {
            var leaves = Leaves(Enumerable.Repeat(0, count), 0);
            BranchNode.SortByMin(leaves, 0);
            return Names(leaves);
        }

        // The sort is not stable for every length: short ranges come out reversed, and the order
        // of leaves in turn affects the order of overlaps, so these tie orders have to be kept.
        Assert.Equal("1,0", Sorted(2));
        Assert.Equal("2,1,0", Sorted(3));
        for (int count = 4; count <= 16; count++)
            Assert.Equal(string.Join(",", Enumerable.Range(0, count)), Sorted(count));
    }

    /// <summary>
    /// Peg-board-like key sets (many equal keys, runs, reversed runs) up to the lengths where the split and the heap
    /// sort take over. The digest is of the orders the hierarchy has produced with these inputs; a change in it
    /// changes the pair order of every scene with those leaves.
    /// </summary>
    [Fact]
    public void TheRebuildSortGivesTheSameOrdersAsItAlwaysHas()
    {
        // The digest depends on the fixed seed and on the exact sequence of draws, so adding,
        // removing or reordering a random call below changes the expected value.
        var random = new Random(140106);
        ulong digest = 14695981039346656037;
        for (int round = 0; round < 400; round++)
        {
            // The first forty rounds take each length from 0 to 39 once; later rounds draw lengths
            // from 17 to 299.
            int count = round < 40 ? round : random.Next(17, 300);
            // The range sets how many ties occur: 1 makes all keys equal, 3 leaves large groups, a
            // quarter of the count gives small ones, and 1,000 makes most keys distinct.
            int range = random.Next(4) switch { 0 => 1, 1 => 3, 2 => count / 4 + 1, _ => 1_000 };
            // About one round in five uses falling runs of up to three equal keys: seven leaves
            // get 2, 2, 1, 1, 1, 0, 0.
            int[] keys = random.Next(5) == 0
                ? [.. Enumerable.Range(0, count).Select(i => (count - i) / 3)]
                : [.. Enumerable.Range(0, count).Select(_ => random.Next(range))];
            int axis = round % 3;
            var leaves = Leaves(keys, axis);
            // Copied before the leaves are sorted in place, so that index i still means the leaf
            // named i.
            BoundingBox[] boxes = [.. leaves.Select(l => l.BoundingBox)];
            int[] order = [.. Enumerable.Range(0, leaves.Length)];
            BranchNode.SortByMin(leaves, axis);
            // The rebuild sorts indices into a copy of the boxes; it must give the leaves' order exactly.
            LeafOrder.Sort(order, boxes, axis);
            Assert.Equal(leaves.Select(l => (string)l.Element!.Tag!), order.Select(i => i.ToString(CultureInfo.InvariantCulture)));
            for (int i = 0; i < leaves.Length; i++)
            {
                // Neighbours may be equal but never fall, which checks that the result is sorted
                // at all, apart from the order of ties.
                Assert.True(i == 0 || keys[int.Parse((string)leaves[i - 1].Element!.Tag!, CultureInfo.InvariantCulture)] <= keys[int.Parse((string)leaves[i].Element!.Tag!, CultureInfo.InvariantCulture)]);
                // Multiplying after each step makes the digest depend on the position of every
                // index and not just on which indices occur; the product is meant to wrap around.
                digest = (digest ^ (ulong)int.Parse((string)leaves[i].Element!.Tag!, CultureInfo.InvariantCulture)) * 1099511628211;
            }
        }
        Assert.Equal(15889830364585362546UL, digest);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(8)]
    public void TheThreadedUpdateFindsTheSameOverlaps(int threads)
    {
        var random = new Random(7);
        // The local function reads the random variable when it is called, so replacing the
        // generator below with one of the same seed yields an identical second scene.
        BroadPhaseEntry[] Scene() => Enumerable.Range(0, 60).Select(i =>
            (BroadPhaseEntry)Bodies.Ball(new Vector3(random.Next(0, 20), random.Next(0, 20), random.Next(0, 3)), 1.5m, name: "b" + i)).ToArray();
        BroadPhaseEntry[] entries = Scene();
        var single = Hierarchy(entries);
        var threaded = new BoundingBoxHierarchy(new PoolLooper(threads)) { Enabled = true };
        // A second set of entries is needed because an entry can belong to only one hierarchy.
        random = new Random(7);
        foreach (var entry in Scene())
            threaded.Add(entry);

        // Three updates cover the first build and the later passes over a tree that already
        // exists.
        for (int step = 0; step < 3; step++)
        {
            single.Update();
            threaded.Update();
            Assert.NotEmpty(single.Overlaps);
            // Compared through PairSet and not as ordered names: the threads have to find the same
            // pairs, while the order is not part of this check.
            Assert.Equal(BroadPhases.PairSet(single), BroadPhases.PairSet(threaded));
        }
    }

    /// <summary>
    /// The depth does not simply rise with the thread count: three threads split deeper than four,
    /// and six deeper than eight.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 3)]
    [InlineData(6, 5)]
    [InlineData(8, 3)]
    public void TheSplitDepthFollowsTheThreadCount(int threads, int depth) =>
        Assert.Equal(depth, BoundingBoxHierarchy.GetSplitDepth(threads));

    [Fact]
    public void ASteadyStepAllocatesNothing()
    {
        var board = TestStatic.Spanning(new Vector3(-20, -1, -20), new Vector3(20, 0, 20), "board");
        var balls = Enumerable.Range(0, 50)
            .Select(i => Bodies.Ball(new Vector3(i % 10 * 3 - 15, 1 + i / 10, 0), 0.5m, new Vector3(i % 3 - 1, -1, 0), "b" + i)).ToArray();
        var hierarchy = Hierarchy([board, .. balls]);
        Fix64 dt = 0.016m;

        // Runs inside the measured section, so it must not allocate anything itself; it loops over
        // an array and creates no objects.
        void Step()
        {
            foreach (var ball in balls)
            {
                var body = ball.Entity!;
                body.Position += body.LinearVelocity * dt;
                ball.UpdateBoundingBox(dt);
            }
            hierarchy.Update();
        }

        // The warm-up lets lists and pools grow to the size these balls need before counting
        // begins.
        for (int i = 0; i < 200; i++)
            Step();
        // Each rebuild of the whole tree takes the next of the ten pooled leaf lists and grows it to hold every leaf.
        for (int i = 0; i < 10; i++)
            hierarchy.ForceRevalidation();
        long before = ThreadAllocations.StartCount();
        for (int i = 0; i < 200; i++)
            Step();
        // The counter covers the current thread alone, which suffices because this hierarchy was
        // created without a looper.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured steps had real work: after 400 steps the balls have sunk 6.4
        // units, so those from y 5 are at -1.4 and still reach into the board.
        Assert.Contains(hierarchy.Overlaps, o => ReferenceEquals(o.EntryA, board) || ReferenceEquals(o.EntryB, board));
    }
}
