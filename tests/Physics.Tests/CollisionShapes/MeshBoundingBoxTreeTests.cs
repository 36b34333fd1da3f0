/*
 * Checks how MeshBoundingBoxTree builds, queries and refits a binary tree of triangle boxes.
 * Expected trees are written as text, where "(0, 3)" is a node with two leaves, and a leaf is
 * named by the position of its triangle's first index, hence multiples of three. Queries append
 * those positions to a list owned by the caller, and their answer depends on that list, so the
 * tests watch closely what it held before. Boxes are stored at build time, so moving the mesh data
 * needs a Refit before queries see it.
 */
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionShapes;

public class MeshBoundingBoxTreeTests
{
    /// <summary>
    /// The amount by which a leaf's box is grown on each side, about 0.001. It gives even a flat
    /// triangle a box with thickness.
    /// </summary>
    private static readonly Fix64 margin = Fix64.FromRaw(4294967);

    private static MeshBoundingBoxTree SquareTree() => new(new StaticMeshData(Boards.SquareVertices(), Boards.SquareIndices()));

    [Fact]
    public void TwoTrianglesMakeAnInternalRootWithTheFirstInsertedAsChildA()
    {
        MeshBoundingBoxTree tree = SquareTree();

        var root = Assert.IsType<MeshBoundingBoxTree.InternalNode>(tree.Root);
        Assert.Equal(0, Assert.IsType<MeshBoundingBoxTree.LeafNode>(root.ChildA).LeafIndex);
        Assert.Equal(3, Assert.IsType<MeshBoundingBoxTree.LeafNode>(root.ChildB).LeafIndex);
        Assert.Equal("(0, 3)", root.ToString());
        BoundingBox box = tree.GetBoundingBox();
        Assert.Equal(new Vector3(-1 - margin, -margin, -1 - margin), box.Min);
        Assert.Equal(new Vector3(1 + margin, margin, 1 + margin), box.Max);
        // One unit is 4294967296 raw, so −1 − margin is −4294967296 − 4294967. The flat board's
        // height is twice the margin, 8589934.
        Assert.Equal(-4299262263, box.Min.X.RawValue);
        Assert.Equal(8589934, (box.Max.Y - box.Min.Y).RawValue);
    }

    [Fact]
    public void TrianglesAreInsertedInTheScatteredOrderAndEqualGrowthGoesToSideB()
    {
        // Three identical triangles: every merge grows nothing, so each new leaf goes to side B as its first child.
        var vertices = new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1) };
        var tree = new MeshBoundingBoxTree(new StaticMeshData(vertices, [0, 1, 2, 0, 1, 2, 0, 1, 2]));

        // t = 0, 1, 2 give (t × 982451653) mod 3 = 0, 1, 2: triangle 0, then 3 (root a leaf), then 6 on side B.
        Assert.Equal("(0, (6, 3))", tree.Root!.ToString());
        // Leaf 0 hangs directly under the root at depth 1 and leaves 6 and 3 one level lower.
        // Three leaves and two internal nodes make five.
        tree.Analyze(out List<int> depths, out int minimum, out int maximum, out int nodeCount);
        Assert.Equal([1, 2, 2], depths);
        Assert.Equal((1, 2, 5), (minimum, maximum, nodeCount));

        // Nine triangles: the product is taken in 64 bits, so the order is a permutation of every triangle.
        Vector3[] grid = Boards.GridVertices();
        var big = new MeshBoundingBoxTree(new StaticMeshData(grid, Boards.GridIndices()));
        // With 18 triangles the product passes the 32-bit range from t = 3 on (2947354959), which
        // the three-triangle case above never reaches. A binary tree of 18 leaves has 17 internal
        // nodes, so 35 in total.
        big.Analyze(out List<int> gridDepths, out _, out _, out int gridNodes);
        Assert.Equal(18, gridDepths.Count);
        Assert.Equal(35, gridNodes);
        var all = new List<int>();
        big.GetOverlaps(big.GetBoundingBox(), all);
        Assert.Equal(Enumerable.Range(0, 18).Select(i => i * 3), all.Order());
    }

    [Fact]
    public void QueriesAppendDepthFirstWithoutClearingAndAnswerWhetherTheListHoldsAnything()
    {
        MeshBoundingBoxTree tree = SquareTree();
        var list = new List<int> { 99 };

        // The 99 already in the list survives, and the hits follow it in child A, child B order.
        Assert.True(tree.GetOverlaps(new BoundingBox(new Vector3(-2, -1, -2), new Vector3(2, 1, 2)), list));
        Assert.Equal([99, 0, 3], list);

        // A box touching only the root's top face still counts; a box beside the board finds nothing.
        var touching = new List<int>();
        Assert.True(tree.GetOverlaps(new BoundingBox(new Vector3(0, margin, 0), new Vector3(1, 2, 1)), touching));
        Assert.Equal([0, 3], touching);
        var none = new List<int>();
        Assert.False(tree.GetOverlaps(new BoundingBox(new Vector3(3, 0, 3), new Vector3(4, 1, 4)), none));

        var sphere = new List<int>();
        // The sphere reaches down to y = −margin, well into the boxes. The later one, centred at y
        // = 2 with radius 1, stops at y = 1, far above their top.
        Assert.True(tree.GetOverlaps(new BoundingSphere(new Vector3(0, 1, 0), Fix64.One + margin), sphere));
        Assert.Equal([0, 3], sphere);
        // Reusing this list is sound because the earlier miss left it empty; a leftover entry
        // would turn the answer to true.
        Assert.False(tree.GetOverlaps(new BoundingSphere(new Vector3(0, 2, 0), Fix64.One), none));
        Assert.Empty(none);
    }

    [Fact]
    public void ARayEntersTheRootAtAnyDistanceButAChildOnlyBeforeTheMaximumLength()
    {
        // Two triangles side by side along x: the ray from x = −10 reaches the first leaf at about 9 and the second at about 11.
        var vertices = new Vector3[] { new(-1, 0, -1), new(-1, 0, 1), new(0, 0, 0), new(1, 0, -1), new(1, 0, 1), new(2, 0, 0) };
        var tree = new MeshBoundingBoxTree(new StaticMeshData(vertices, [0, 1, 2, 3, 4, 5]));
        var ray = new Ray(new Vector3(-10, 0, 0), new Vector3(1, 0, 0));

        var all = new List<int>();
        Assert.True(tree.GetOverlaps(ray, all));
        Assert.Equal([0, 3], all);
        var first = new List<int>();
        // The leaf boxes begin at x = −1 − margin and x = 1 − margin, so they are entered at 9 −
        // margin and 11 − margin. A maximum of 10 falls between them.
        Assert.True(tree.GetOverlaps(ray, 10, first));
        Assert.Equal([0], first);
        // The root box starts at about 9 but is still entered with a maximum length of 1; no child is.
        var beyond = new List<int>();
        Assert.False(tree.GetOverlaps(ray, 1, beyond));
        // Exactly at a child's entry distance the child is skipped (strict comparison).
        var exact = new List<int>();
        // This raw value is 9 − margin, the exact distance at which the ray enters the first
        // leaf's box.
        tree.GetOverlaps(ray, Fix64.FromRaw(9 * 4294967296L - 4294967), exact);
        Assert.Empty(exact);
    }

    [Fact]
    public void AnEmptyIndexArrayGivesTheZeroBoxAndLeavesEveryListAsItWas()
    {
        var tree = new MeshBoundingBoxTree(new StaticMeshData(Boards.SquareVertices(), []));

        Assert.Null(tree.Root);
        Assert.Equal(default, tree.GetBoundingBox());
        var list = new List<int> { 7 };
        // True here reports the 7 that was already in the list, not a hit. The sphere query below
        // starts from an empty list and answers false.
        Assert.True(tree.GetOverlaps(new BoundingBox(new Vector3(-5, -5, -5), new Vector3(5, 5, 5)), list));
        Assert.True(tree.GetOverlaps(new Ray(default, new Vector3(0, 1, 0)), list));
        Assert.Equal([7], list);
        Assert.False(tree.GetOverlaps(new BoundingSphere(default, 10), new List<int>()));
        Assert.Throws<InvalidOperationException>(() => tree.Analyze(out _, out _, out _, out _));
    }

    [Fact]
    public void IndexArraysOfIncompleteTrianglesAreRefusedBeforeAnythingChanges()
    {
        MeshBoundingBoxTree tree = SquareTree();
        MeshData old = tree.Data;

        Assert.Throws<ArgumentException>(() => new MeshBoundingBoxTree(new StaticMeshData(Boards.SquareVertices(), [0, 1, 2, 3])));
        // The setter checks the index count before it stores the data or rebuilds, so a refused
        // assignment leaves both the old data and the old tree in use.
        Assert.Throws<ArgumentException>(() => tree.Data = new StaticMeshData(Boards.SquareVertices(), [0, 1]));
        Assert.Same(old, tree.Data);
        Assert.Equal("(0, 3)", tree.Root!.ToString());
    }

    [Fact]
    public void ALeafKeepsItsOldBoxAfterANewTransformUntilRefit()
    {
        var data = new TransformableMeshData(Boards.SquareVertices(), Boards.SquareIndices());
        var tree = new MeshBoundingBoxTree(data);
        BoundingBox before = tree.GetBoundingBox();

        data.WorldTransform = new AffineTransform(new Vector3(0, 5, 0));
        // The data applies its new transform at once, while the tree still answers from the boxes
        // it stored at y = 0.
        data.GetTriangle(0, out Vector3 a, out _, out _);
        Assert.Equal(new Vector3(-1, 5, -1), a);
        Assert.Equal(before, tree.GetBoundingBox());
        var stale = new List<int>();
        Assert.False(tree.GetOverlaps(new BoundingBox(new Vector3(-1, 4, -1), new Vector3(1, 6, 1)), stale));

        // Refit recomputes the boxes from the current triangles and keeps the tree's shape, as the
        // unchanged "(0, 3)" below shows.
        tree.Refit();
        Assert.Equal(5 - margin, tree.GetBoundingBox().Min.Y);
        Assert.True(tree.GetOverlaps(new BoundingBox(new Vector3(-1, 4, -1), new Vector3(1, 6, 1)), stale));
        Assert.Equal("(0, 3)", tree.Root!.ToString());
    }
}
