/*
 * Pins down how a tree of bounding boxes is built, searched, refitted and taken apart. The tree's
 * text form, nested pairs with child A before child B, lets a test compare the whole structure at
 * once. Leaves keep a box of their own, grown by a margin, so moving an element reaches the tree's
 * boxes only through Refit. Tests that depend on structure either add elements one by one or rely
 * on the fixed order in which the constructor adds them.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Collections;

public class AabbTreeTests
{
    /// <summary>
    /// The box can be set, so a test can move an element behind the tree's back. ToString gives the
    /// bare name because the tree's own text is built from it.
    /// </summary>
    private sealed class Item(string name, BoundingBox box) : IBoxBounded
    {
        public BoundingBox BoundingBox { get; set; } = box;

        public override string ToString() => name;
    }

    private static BoundingBox Box(int minX, int minY, int minZ, int maxX, int maxY, int maxZ) =>
        new(new Vector3(minX, minY, minZ), new Vector3(maxX, maxY, maxZ));

    /// <summary>Unit cubes along X, at x = 0, 2, 4 ...</summary>
    private static Item[] Row(int count) =>
        Enumerable.Range(0, count).Select(i => new Item("e" + i, Box(2 * i, 0, 0, 2 * i + 1, 1, 1))).ToArray();

    /// <summary>
    /// Must equal AabbTree.LeafMargin, which the first test checks; the other tests compute the
    /// exact faces of grown boxes from it.
    /// </summary>
    private static readonly Fix64 margin = Fix64.FromRaw(4294967);

    [Fact]
    public void AnEmptyTreeHasTheZeroBoxAndOneElementIsGrownByTheMargin()
    {
        var tree = new AabbTree<Item>([]);
        Assert.Equal(default, tree.BoundingBox);
        Assert.Null(tree.Root);
        Assert.Equal(margin, AabbTree<Item>.LeafMargin);

        tree.Add(new Item("a", Box(0, 0, 0, 1, 2, 3)));
        var box = tree.BoundingBox;
        // Each of the six faces moves outwards by the margin, so touching elements still overlap
        // in the tree.
        Assert.Equal(new Vector3(-margin, -margin, -margin), box.Min);
        Assert.Equal(new Vector3(Fix64.One + margin, Fix64.Two + margin, Fix64.Three + margin), box.Max);
    }

    /// <summary>
    /// The constructor walks the elements with a fixed stride, modulo the count: for 5 it is 3,
    /// giving 0, 3, 6 - 5 = 1, 4, 2; for 8 it is 5; for 7 it is 1. The stride must share no factor
    /// with the count, or some elements would be skipped and others added twice.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 0, 3, 1, 4, 2 })]
    [InlineData(8, new[] { 0, 5, 2, 7, 4, 1, 6, 3 })]
    [InlineData(10, new[] { 0, 3, 6, 9, 2, 5, 8, 1, 4, 7 })]
    [InlineData(7, new[] { 0, 1, 2, 3, 4, 5, 6 })]
    public void ReconstructAddsInAPrimeStrideOrder(int count, int[] order)
    {
        var items = Row(count);
        var rebuilt = new AabbTree<Item>(items);
        var byHand = new AabbTree<Item>([]);
        // Adding by hand in the listed order must give the same structure as the constructor.
        foreach (int index in order)
            byHand.Add(items[index]);
        Assert.Equal(byHand.ToString(), rebuilt.ToString());
    }

    [Fact]
    public void ANewLeafJoinsTheSideWhoseVolumeGrowsLessAndATieGoesToB()
    {
        var items = Row(3);
        var tree = new AabbTree<Item>([]);
        // Added singly, since the result depends on the order: e0 and e2 have to form the root
        // pair before e1 arrives.
        tree.Add(items[0]);
        tree.Add(items[2]);
        Assert.Equal("(e0, e2)", tree.ToString());

        // e1 lies between the two: both sides grow by the same volume, so it joins e2 on the B side, as child A.
        tree.Add(items[1]);
        Assert.Equal("(e0, (e1, e2))", tree.ToString());

        // Far beyond e2: the A side would grow far more, and a new leaf on an inner node's A side becomes child B.
        var near0 = new Item("n", Box(-3, 0, 0, -2, 1, 1));
        tree.Add(near0);
        Assert.Equal("((e0, n), (e1, e2))", tree.ToString());
        // The root's box must have grown to take in the new leaf, which starts at x = -3.
        Assert.True(tree.Root!.BoundingBox.Min.X < -2);
    }

    [Fact]
    public void QueriesAppendToTheCallersListAndReportWhetherItHoldsAnything()
    {
        var items = Row(4);
        var tree = new AabbTree<Item>(items);
        var hits = new List<Item>();
        // The box spans x = 3 to 4, exactly from the end of e1 to the start of e2, so it finds
        // both by touch.
        Assert.True(tree.GetOverlaps(Box(3, 0, 0, 4, 1, 1), hits));
        Assert.Equal(["e1", "e2"], hits.Select(h => h.ToString()).Order());

        // The result tells whether the list holds anything, not whether this query found
        // something. With one element already in it, a query that hits nothing still returns true;
        // with a new list it returns false.
        var kept = new List<Item> { items[0] };
        Assert.True(tree.GetOverlaps(Box(100, 0, 0, 101, 1, 1), kept));
        Assert.Single(kept);
        Assert.False(tree.GetOverlaps(Box(100, 0, 0, 101, 1, 1), new List<Item>()));

        var inSphere = new List<Item>();
        // The sphere reaches from x = 5.5 to 6.5. It overlaps e3, which starts at 6, and misses
        // e2, which ends at 5.
        Assert.True(tree.GetOverlaps(new BoundingSphere(new Vector3(6, 0, 0), Fix64.One / Fix64.Two), inSphere));
        Assert.Equal([items[3]], inSphere);
    }

    [Fact]
    public void ABoxThatOnlyTouchesALeafFindsIt()
    {
        var item = new Item("a", Box(0, 0, 0, 1, 1, 1));
        var tree = new AabbTree<Item>([item]);
        // The far face of the grown leaf. A box that starts exactly there still counts as
        // overlapping, so the comparison includes equality.
        var edge = Fix64.One + margin;
        var touching = new BoundingBox(new Vector3(edge, 0, 0), new Vector3(5, 1, 1));
        var hits = new List<Item>();
        Assert.True(tree.GetOverlaps(touching, hits));
        Assert.Same(item, Assert.Single(hits));
    }

    [Fact]
    public void RayEntriesMustLieStrictlyWithinTheLengthBelowTheRoot()
    {
        var near = new Item("near", Box(2, 0, 0, 3, 1, 1));
        var far = new Item("far", Box(6, 0, 0, 7, 1, 1));
        var tree = new AabbTree<Item>([near, far]);
        var ray = new Ray(new Vector3(0, Fix64.One / Fix64.Two, Fix64.One / Fix64.Two), new Vector3(1, 0, 0));

        var all = new List<Item>();
        Assert.True(tree.GetOverlaps(ray, all));
        Assert.Equal([near, far], all);

        // The ray starts at x = 0, so it enters the grown box of far at 6 minus the margin. A
        // length equal to that misses it, and one raw unit more finds it: the comparison is
        // strict.
        var entryOfFar = 6 - margin;
        var short_ = new List<Item>();
        tree.GetOverlaps(ray, entryOfFar, short_);
        Assert.Equal([near], short_);

        var longer = new List<Item>();
        tree.GetOverlaps(ray, entryOfFar + Fix64.FromRaw(1), longer);
        Assert.Equal([near, far], longer);

        // When the root is itself a leaf, the length is not compared: far is reported although the
        // ray enters it near 6 and the length is only 1.
        var oneLeaf = new AabbTree<Item>([far]);
        var anyDistance = new List<Item>();
        Assert.True(oneLeaf.GetOverlaps(ray, Fix64.One, anyDistance));
        Assert.Equal([far], anyDistance);
    }

    [Fact]
    public void TreeAgainstTreePutsThisTreesElementFirst()
    {
        var mine = new Item("mine", Box(0, 0, 0, 1, 1, 1));
        var theirs = new Item("theirs", Box(1, 0, 0, 2, 1, 1));
        var pairs = new List<TreeOverlapPair<Item, Item>>();
        // The two boxes meet at x = 1. The element of the tree the method is called on must come
        // first in the pair.
        Assert.True(new AabbTree<Item>([mine]).GetOverlaps(new AabbTree<Item>([theirs]), pairs));
        Assert.Equal([new TreeOverlapPair<Item, Item>(mine, theirs)], pairs);

        var left = Row(4);
        // These cubes stand at x = 0, 4 and 8, those on the left at 0, 2, 4 and 6. Only the ones
        // at 0 and 4 coincide; the others are a full unit or more apart.
        var right = Enumerable.Range(0, 3).Select(i => new Item("r" + i, Box(4 * i, 0, 0, 4 * i + 1, 1, 1))).ToArray();
        var found = new List<TreeOverlapPair<Item, Item>>();
        new AabbTree<Item>(left).GetOverlaps(new AabbTree<Item>(right), found);
        Assert.Equal(["e0/r0", "e2/r1"], found.Select(p => p.OverlapA + "/" + p.OverlapB).Order());
        Assert.False(new AabbTree<Item>([]).GetOverlaps(new AabbTree<Item>(right), new List<TreeOverlapPair<Item, Item>>()));
    }

    [Fact]
    public void RemovalLetsTheSiblingTakeTheParentsPlace()
    {
        var items = Row(3);
        var two = new AabbTree<Item>(items[..2]);
        // Removing one child of the root leaves no use for the root, so the other leaf becomes the
        // root itself.
        two.Remove(items[0]);
        Assert.True(two.Root!.IsLeaf);
        Assert.Same(items[1], two.Root.Element);

        two.Remove(items[1]);
        Assert.Null(two.Root);
        Assert.Throws<ArgumentException>(() => two.Remove(items[1]));

        var three = new AabbTree<Item>(items);
        // The tree is (e0, (e2, e1)) before this, so e2 moves up into the place of the inner node
        // it shared with e1.
        three.Remove(items[1]);
        Assert.Equal("(e0, e2)", three.ToString());
    }

    [Fact]
    public void RemovingAnAbsentElementFailsAndLeavesTheTree()
    {
        var items = Row(4);
        // It has the same box as e0, so a search by box reaches that leaf. Only the comparison of
        // the elements themselves can tell the two apart.
        var stranger = new Item("x", items[0].BoundingBox);
        // Covers both a root that is a leaf and a root with children.
        foreach (var tree in new[] { new AabbTree<Item>(items[..1]), new AabbTree<Item>(items) })
        {
            string before = tree.ToString();
            var box = tree.BoundingBox;
            Assert.Throws<ArgumentException>(() => tree.Remove(stranger));
            // The failed removal must change neither the structure nor the boxes.
            Assert.Equal((before, box), (tree.ToString(), tree.BoundingBox));
        }
    }

    [Fact]
    public void AnElementThatMovedSinceTheLastRefitIsStillRemoved()
    {
        var items = Row(4);
        var tree = new AabbTree<Item>(items);
        // The element's present box is now far from the one its leaf was stored with, so a search
        // by the present box alone would miss it.
        items[3].BoundingBox = Box(50, 50, 50, 51, 51, 51);
        tree.Remove(items[3]);
        var leaves = new List<Item>();
        tree.CollectLeaves(leaves);
        // Sorted by name, because the leaves come out in tree order, not in the order of the
        // array.
        Assert.Equal(items[..3], leaves.OrderBy(i => i.ToString()));
    }

    [Fact]
    public void RefitFollowsTheElementsAndCollectLeavesWalksAFirst()
    {
        var items = Row(3);
        var tree = new AabbTree<Item>(items);
        // Moves e2 from x = 4 to x = 10. Refit recomputes the boxes but keeps the structure, as
        // the text form below shows.
        items[2].BoundingBox = Box(10, 0, 0, 11, 1, 1);
        tree.Refit();
        Assert.Equal(11 + margin, tree.BoundingBox.Max.X);
        var hits = new List<Item>();
        // The query box is a single point on the near face of e2's new box.
        tree.GetOverlaps(Box(10, 0, 0, 10, 0, 0), hits);
        Assert.Equal([items[2]], hits);

        var leaves = new List<Item>();
        tree.CollectLeaves(leaves);
        // e2 joined leaf e1 on the B side, so it stands first there.
        Assert.Equal("(e0, (e2, e1))", tree.ToString());
        Assert.Equal(["e0", "e2", "e1"], leaves.Select(l => l.ToString()));
    }

    [Fact]
    public void AnalyzeMeasuresDepthsAndNodes()
    {
        var one = new AabbTree<Item>(Row(1));
        one.Analyze(out var depths, out int minDepth, out int maxDepth, out int nodeCount);
        // A root that is a leaf has depth 0.
        Assert.Equal([0], depths);
        Assert.Equal((0, 0, 1), (minDepth, maxDepth, nodeCount));

        var three = new AabbTree<Item>([]);
        foreach (var item in Row(3))
            three.Add(item);
        three.Analyze(out depths, out minDepth, out maxDepth, out nodeCount);
        // The tree is (e0, (e1, e2)): e0 lies at depth 1, the other two at depth 2. Three leaves
        // and two inner nodes make 5.
        Assert.Equal((1, 2, 5), (minDepth, maxDepth, nodeCount));
        Assert.Equal([1, 2, 2], depths.Order());

        // Without leaves there is no smallest or largest depth to give, so the call throws.
        Assert.Throws<InvalidOperationException>(() => new AabbTree<Item>([]).Analyze(out _, out _, out _, out _));
    }
}
