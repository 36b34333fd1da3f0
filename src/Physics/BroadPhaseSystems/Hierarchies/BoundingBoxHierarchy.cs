using System.Numerics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseSystems.Hierarchies;

/// <summary>
/// The broad phase every space builds: a dynamic binary tree of boxes over the entries. Each update refits the
/// tree to the entries' boxes, rebuilding branches that grew too much, then walks the tree against itself and
/// reports every pair of leaves whose boxes intersect. Single-threaded, the order of <see cref="BroadPhase.Overlaps"/>
/// is fixed by the traversal: child A before child B at every branch.
/// </summary>
/// <remarks>
/// Each hierarchy has its own pools of branches and leaf lists, so that the tree it builds, and with it the
/// overlap order, does not depend on what other hierarchies did earlier in the process. The branch pool starts
/// with ten new branches and hands out the one returned longest ago; a reused branch keeps the volumes it had.
/// When the last entry leaves, the pool holds ten new branches again, as at construction.
/// </remarks>
public class BoundingBoxHierarchy : BroadPhase
{
    private static readonly int[] splitOffsets = [2, 2, 2, 1];

    private const int InitialBranchCount = 10;

    private readonly LockingObjectPool<BranchNode> branchPool = new(InitialBranchCount);
    // The scratch lists of the rebuilds, empty between uses: shared by every hierarchy and made only when all are
    // in use, so that the few lists there are, and a hierarchy made later, find them grown to the largest rebuild
    // before instead of growing them again while they step.
    private static readonly LockingObjectPool<PackedList<LeafNode>> leafListPool = new(0);
    private readonly UnlockedObjectPool<LeafNode> leafPool = new();
    private readonly PackedList<HierarchyNode> taskNodes = new(4);
    private readonly PackedList<NodePair> taskPairs = new(10);
    private readonly Action<int> refitTask;
    private readonly Action<int> overlapTask;

    public BoundingBoxHierarchy()
    {
        refitTask = RefitTaskNode;
        overlapTask = CollectTaskPairOverlaps;
        Queries = new HierarchyQueries(this);
    }

    public BoundingBoxHierarchy(ParallelLooper? parallelLooper) : base(parallelLooper)
    {
        refitTask = RefitTaskNode;
        overlapTask = CollectTaskPairOverlaps;
        Queries = new HierarchyQueries(this);
    }

    /// <summary>When set, refits never rebuild a branch; off unless a caller sets it.</summary>
    public bool KeepStructure { get; set; }

    /// <summary>The root of the tree, or none while it is empty.</summary>
    public HierarchyNode? Root { get; private set; }

    internal BranchNode TakeBranch() => branchPool.Take();

    internal void ReturnBranch(BranchNode branch) => branchPool.Return(branch);

    internal PackedList<LeafNode> TakeLeafList() => leafListPool.Take();

    /// <summary>Clears the list and gives it back.</summary>
    internal void ReturnLeafList(PackedList<LeafNode> leaves)
    {
        leaves.Clear();
        leafListPool.Return(leaves);
    }

    /// <summary>
    /// Binds the entry and inserts a leaf for it where the tree's volume grows least. An entry whose box has no
    /// volume has its box updated first.
    /// </summary>
    /// <exception cref="ArgumentException">The entry belongs to a broad phase already; the tree is untouched.</exception>
    public override void Add(BroadPhaseEntry entry)
    {
        base.Add(entry);
        if (HierarchyNode.GetVolume(entry.BoundingBox) == Fix64.Zero)
            entry.UpdateBoundingBox();
        LeafNode leaf = leafPool.Take();
        leaf.Initialize(entry);
        if (Root is null)
        {
            Root = leaf;
            return;
        }
        if (Root is LeafNode rootLeaf)
        {
            rootLeaf.TryToInsert(leaf, this, out HierarchyNode? newRoot);
            Root = newRoot;
            return;
        }
        var root = (BranchNode)Root;
        BoundingBox.CreateMerged(root.BoundingBox, leaf.BoundingBox, out root.BoundingBox);
        root.CurrentVolume = HierarchyNode.GetVolume(root.BoundingBox);
        HierarchyNode node = root;
        while (!node.TryToInsert(leaf, this, out HierarchyNode? next))
            node = next!;
    }

    /// <summary>Takes the entry's leaf out of the tree and unbinds the entry.</summary>
    /// <exception cref="InvalidOperationException">The entry is not in the tree; nothing changes.</exception>
    public override void Remove(BroadPhaseEntry entry)
    {
        LeafNode? leaf = null;
        HierarchyNode? replacement = null;
        bool found = Root is not null &&
            (Root.RemoveFast(entry, out leaf, out replacement) || Root.Remove(entry, out leaf, out replacement));
        if (!found)
            throw new InvalidOperationException("The entry is not in this hierarchy.");
        Root = replacement;
        leaf!.ClearElement();
        leafPool.Return(leaf);
        base.Remove(entry);
        // An emptied tree starts over with fresh branches: recycled ones keep stale volumes, and a tree built
        // again from them would take another shape, with another overlap order, than one built from new.
        if (Root is null)
        {
            branchPool.Clear();
            branchPool.Initialize(InitialBranchCount);
        }
    }

    protected override void UpdateSingleThreaded()
    {
        lock (UpdateLock)
        {
            Overlaps.Clear();
            if (Root is null)
                return;
            Root.Refit(KeepStructure, this);
            if (!Root.IsLeaf)
                Root.CollectOverlaps(Root, this);
        }
    }

    protected override void UpdateMultithreaded()
    {
        lock (UpdateLock)
        {
            Overlaps.Clear();
            if (Root is null)
                return;
            int splitDepth = GetSplitDepth(ParallelLooper!.ThreadCount);
            if (splitDepth < 1)
            {
                Root.Refit(KeepStructure, this);
                if (!Root.IsLeaf)
                    Root.CollectOverlaps(Root, this);
                return;
            }
            Root.CollectTaskNodes(splitDepth, 1, taskNodes, this);
            ParallelLooper.ForLoop(0, taskNodes.Count, refitTask);
            taskNodes.Clear();
            Root.PostRefit(splitDepth, 1);
            if (Root.IsLeaf)
                return;
            Root.CollectTaskPairs(Root, splitDepth, 1, this, taskPairs);
            ParallelLooper.ForLoop(0, taskPairs.Count, overlapTask);
            taskPairs.Clear();
        }
    }

    /// <summary>The depth at which the tree is cut into tasks for <paramref name="threadCount"/> threads.</summary>
    internal static int GetSplitDepth(int threadCount)
    {
        int offset = threadCount <= 4 ? splitOffsets[threadCount - 1] : BitOperations.IsPow2(threadCount) ? 0 : 2;
        return offset + BitOperations.Log2(BitOperations.RoundUpToPowerOf2((uint)threadCount));
    }

    private void RefitTaskNode(int index) => taskNodes.Elements[index].Refit(false, this);

    private void CollectTaskPairOverlaps(int index)
    {
        NodePair pair = taskPairs.Elements[index];
        pair.NodeA.CollectOverlaps(pair.NodeB, this);
    }

    /// <summary>Rebuilds the whole tree from its leaves.</summary>
    public void ForceRevalidation()
    {
        if (Root is BranchNode root)
            root.Revalidate(this);
    }

    /// <summary>The summed box volumes of all nodes over the root's box volume; zero for a tree without volume.</summary>
    public Fix64 MeasureCostMetric()
    {
        if (Root is null)
            return Fix64.Zero;
        Fix64 volume = HierarchyNode.GetVolume(Root.BoundingBox);
        return volume < FixedConstants.C16 ? Fix64.Zero : Root.MeasureSubtreeCost() / volume;
    }

    /// <summary>Appends the depth of every leaf, left to right; <paramref name="count"/> counts every node.</summary>
    public void CollectDepths(List<int> depths, out int count)
    {
        count = 0;
        Root?.CollectDepths(depths, 0, ref count);
    }
}
