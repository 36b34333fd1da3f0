using System.Numerics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseSystems.Hierarchies;

/// <summary>
/// The broad phase every space builds: a dynamic binary tree of boxes over the entries. Each update refits the
/// tree to the entries' boxes, rebuilding branches that grew too much, then walks the tree against itself and
/// reports every pair of leaves whose boxes intersect. Single-threaded, the order of <see cref="BroadPhase.Overlaps"/>
/// is fixed by the traversal: child A before child B at every branch.
/// </summary>
/// <remarks>
/// Each hierarchy has its own pools of branches and rebuild scratch, so that the tree it builds, and with it the
/// overlap order, does not depend on what other hierarchies did earlier in the process. The branch pool starts
/// with ten new branches and hands out the one returned longest ago; a reused branch keeps the volumes it had.
/// When the last entry leaves, the pool holds ten new branches again, as at construction.
/// </remarks>
public class BoundingBoxHierarchy : BroadPhase
{
    private static readonly int[] splitOffsets = [2, 2, 2, 1];

    private const int InitialBranchCount = 10;

    private readonly LockingObjectPool<BranchNode> branchPool = new(InitialBranchCount);
    // The scratch of the rebuilds, its leaf list empty between uses, made only when all are in use. Each hierarchy
    // has its own: shared by every hierarchy of the process, a list that another one made small while this one's
    // were taken came back to it and grew again in a steady step.
    private readonly LockingObjectPool<RebuildScratch> rebuildPool = new(0);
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

    // Set while the single-threaded update runs: it alone touches the pools then, so it takes and returns
    // without their locks, which guard the threaded refit's tasks.
    private bool poolsUnshared;

    internal BranchNode TakeBranch()
    {
        BranchNode branch = poolsUnshared ? branchPool.UnsafeTake() : branchPool.Take();
        branch.Merged = false;
        return branch;
    }

    internal void ReturnBranch(BranchNode branch)
    {
        if (poolsUnshared)
            branchPool.UnsafeReturn(branch);
        else
            branchPool.Return(branch);
    }

    internal RebuildScratch TakeRebuildScratch() => poolsUnshared ? rebuildPool.UnsafeTake() : rebuildPool.Take();

    /// <summary>Clears the scratch's leaf list and gives it back.</summary>
    internal void ReturnRebuildScratch(RebuildScratch scratch)
    {
        scratch.Leaves.Clear();
        if (poolsUnshared)
            rebuildPool.UnsafeReturn(scratch);
        else
            rebuildPool.Return(scratch);
    }

    /// <summary>
    /// Binds the entry and inserts a leaf for it where the tree's volume grows least. An entry whose box has no
    /// volume has its box updated first.
    /// </summary>
    /// <exception cref="ArgumentException">The entry belongs to a broad phase already; the tree is untouched.</exception>
    public override void Add(BroadPhaseEntry entry)
    {
        base.Add(entry);
        quietMarksHold = false;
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
        root.Merged = false;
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
        quietMarksHold = false;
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

    // The rules of the update's overlap walk: whether the rule calculator is the default one, the rule between the
    // members of the last group asked for and the rule between the last two groups asked for, each looked up once
    // per update.
    private bool defaultRules;
    private CollisionGroup? ruleGroup;
    private CollisionRule ruleWithinGroup;
    private CollisionGroup? pairGroupA;
    private CollisionGroup? pairGroupB;
    private CollisionRule ruleBetweenGroups;

    // Whether the nodes' quiet marks hold: set by a single-threaded refit, at the rest version it started at, and
    // cleared by every change of the tree's shape that the refit does not mark (insertions, removals, a rebuild of
    // the whole tree, a threaded update). While they hold and the version has not moved, the refit passes quiet
    // nodes by.
    private bool quietMarksHold;
    private long quietVersion;
    private bool passQuiet;

    /// <summary>
    /// The refit and the overlap walk of <see cref="HierarchyNode.Refit"/> and <see cref="HierarchyNode.CollectOverlaps"/>,
    /// in the same order and with the same results, without a virtual call per node. The refit notes below each
    /// node whether any entry is active and which group alone decides their rules; the walk leaves out the node
    /// pairs whose every leaf pair the rules drop (two inactive entries, or members of one group kept out of the
    /// broad phase), and takes the rule of a pair that only the two entries' groups decide from the group table once per update.
    /// </summary>
    protected override void UpdateSingleThreaded()
    {
        lock (UpdateLock)
        {
            Overlaps.Clear();
            if (Root is null)
                return;
            defaultRules = ReferenceEquals(CollisionRules.RuleCalculator, CollisionRules.DefaultCalculator);
            ForgetGroupRules();
            long version = SimulationIslandMember.RestVersion;
            passQuiet = quietMarksHold && version == quietVersion;
            quietMarksHold = true;
            poolsUnshared = true;
            try
            {
                RefitNode(Root, KeepStructure);
            }
            finally
            {
                poolsUnshared = false;
            }
            quietVersion = version;
            if (!Root.IsLeaf)
                CollectNode(Root, Root);
            ForgetGroupRules();
        }
    }

    /// <summary>
    /// <see cref="HierarchyNode.Refit"/> of the node; true when its box changed. A branch none of whose children
    /// changed keeps the box and volume it merged from them last, which a merge would give again.
    /// </summary>
    private bool RefitNode(HierarchyNode node, bool keepStructure)
    {
        if (node is LeafNode leaf)
            return RefitLeaf(leaf);
        if (node is not BranchNode branch)
        {
            node.Refit(keepStructure, this);
            node.AnyActive = true;
            node.DecidingGroup = null;
            return true;
        }
        if (passQuiet && branch.Quiet)
            return false;
        if (branch.CurrentVolume > branch.MaximumVolume && !keepStructure)
        {
            branch.Revalidate(this);
            RefreshRuleStates(branch);
            return true;
        }
        // Half the nodes are leaves: a leaf child is refitted here rather than through another call.
        HierarchyNode a = branch.A, b = branch.B;
        bool childMoved = a is LeafNode leafA ? RefitLeaf(leafA) : RefitNode(a, keepStructure);
        childMoved |= b is LeafNode leafB ? RefitLeaf(leafB) : RefitNode(b, keepStructure);
        bool changed = childMoved || !branch.Merged ? branch.MergeChildrenIfChanged() : false;
        branch.CombineRuleState();
        MarkQuiet(branch);
        return changed;
    }

    /// <summary>A leaf takes its entry's box; true when the box changed.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool RefitLeaf(LeafNode leaf)
    {
        if (passQuiet && leaf.Quiet)
            return false;
        BroadPhaseEntry entry = leaf.Element!;
        ref readonly BoundingBox box = ref entry.boundingBox;
        bool moved = !SameBox(box, leaf.BoundingBox);
        if (moved)
            leaf.BoundingBox = box;
        leaf.RefreshRuleState();
        MarkQuiet(leaf);
        return moved;
    }

    /// <summary>A leaf whose entry rests alone is quiet: its box and rules change only through a wake, which moves the rest version.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void MarkQuiet(LeafNode leaf) => leaf.Quiet = leaf.Element is EntityCollidable { IslandMember.RestsAlone: true };

    /// <summary>
    /// A refitted or rebuilt branch whose children are quiet, which is merged and within its volume, is quiet: the
    /// next refit would change nothing there.
    /// </summary>
    private static void MarkQuiet(BranchNode branch) =>
        branch.Quiet = branch.A.Quiet && branch.B.Quiet && branch.Merged && !(branch.CurrentVolume > branch.MaximumVolume);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static bool SameBox(in BoundingBox a, in BoundingBox b) =>
        a.Min.X == b.Min.X && a.Min.Y == b.Min.Y && a.Min.Z == b.Min.Z && a.Max.X == b.Max.X && a.Max.Y == b.Max.Y && a.Max.Z == b.Max.Z;

    /// <summary>The rule states and quiet marks of a subtree whose boxes are up to date.</summary>
    private static void RefreshRuleStates(HierarchyNode node)
    {
        if (node is LeafNode leaf)
        {
            leaf.RefreshRuleState();
            MarkQuiet(leaf);
            return;
        }
        if (node is BranchNode branch)
        {
            RefreshRuleStates(branch.A);
            RefreshRuleStates(branch.B);
            branch.CombineRuleState();
            MarkQuiet(branch);
            return;
        }
        node.AnyActive = true;
        node.DecidingGroup = null;
    }

    private void ForgetGroupRules()
    {
        ruleGroup = null;
        pairGroupA = null;
        pairGroupB = null;
    }

    /// <summary>The rule of a pair of entries that only <paramref name="group"/> decides, as the default calculator gives it.</summary>
    private CollisionRule RuleWithin(CollisionGroup group)
    {
        if (!ReferenceEquals(group, ruleGroup))
        {
            ruleWithinGroup = GroupRule(group, group);
            ruleGroup = group;
        }
        return ruleWithinGroup;
    }

    /// <summary>The rule of a pair of entries that only their groups decide, as the default calculator gives it.</summary>
    private CollisionRule RuleBetween(CollisionGroup a, CollisionGroup b)
    {
        if (ReferenceEquals(a, b))
            return RuleWithin(a);
        if (!((ReferenceEquals(a, pairGroupA) && ReferenceEquals(b, pairGroupB)) || (ReferenceEquals(a, pairGroupB) && ReferenceEquals(b, pairGroupA))))
        {
            ruleBetweenGroups = GroupRule(a, b);
            pairGroupA = a;
            pairGroupB = b;
        }
        return ruleBetweenGroups;
    }

    /// <summary>The group table's rule for the two groups, else the default rule.</summary>
    private static CollisionRule GroupRule(CollisionGroup a, CollisionGroup b) =>
        CollisionRules.GroupRuleTable.TryGetValue(new CollisionGroupPair(a, b), out CollisionRule rule) && rule != CollisionRule.Defer
            ? rule
            : CollisionRules.DefaultRule;

    /// <summary>Whether the rules drop every pair of a leaf below <paramref name="x"/> and one below <paramref name="y"/>.</summary>
    private bool DropsAll(HierarchyNode x, HierarchyNode y)
    {
        if (!x.AnyActive && !y.AnyActive)
            return true;
        return defaultRules && x.DecidingGroup is { } group && ReferenceEquals(group, y.DecidingGroup) && RuleWithin(group) == CollisionRule.NoBroadPhase;
    }

    /// <summary><see cref="HierarchyNode.CollectOverlaps"/> of <paramref name="x"/> against <paramref name="opposing"/>.</summary>
    private void CollectNode(HierarchyNode x, HierarchyNode opposing)
    {
        if (DropsAll(x, opposing))
            return;
        if (x is BranchNode branch)
        {
            HierarchyNode a = branch.A, b = branch.B;
            if (ReferenceEquals(opposing, x))
            {
                if (BranchNode.IsBranch(a))
                    CollectNode(a, a);
                if (BranchNode.IsBranch(b))
                    CollectNode(b, b);
                if (a.BoundingBox.Intersects(b.BoundingBox))
                    CollectNode(a, b);
                return;
            }
            HierarchyNode oppositeA, oppositeB;
            if (opposing is BranchNode opposingBranch)
            {
                oppositeA = opposingBranch.A;
                oppositeB = opposingBranch.B;
            }
            else if (opposing is LeafNode || opposing.IsLeaf)
            {
                if (a.BoundingBox.Intersects(opposing.BoundingBox))
                    CollectNode(a, opposing);
                if (b.BoundingBox.Intersects(opposing.BoundingBox))
                    CollectNode(b, opposing);
                return;
            }
            else
            {
                oppositeA = opposing.ChildA!;
                oppositeB = opposing.ChildB!;
            }
            if (a.BoundingBox.Intersects(oppositeA.BoundingBox))
                CollectNode(a, oppositeA);
            if (a.BoundingBox.Intersects(oppositeB.BoundingBox))
                CollectNode(a, oppositeB);
            if (b.BoundingBox.Intersects(oppositeA.BoundingBox))
                CollectNode(b, oppositeA);
            if (b.BoundingBox.Intersects(oppositeB.BoundingBox))
                CollectNode(b, oppositeB);
            return;
        }
        if (x is not LeafNode leaf)
        {
            x.CollectOverlaps(opposing, this);
            return;
        }
        if (opposing is BranchNode opposingTree)
        {
            HierarchyNode childA = opposingTree.A, childB = opposingTree.B;
            if (leaf.BoundingBox.Intersects(childA.BoundingBox))
                CollectNode(leaf, childA);
            if (leaf.BoundingBox.Intersects(childB.BoundingBox))
                CollectNode(leaf, childB);
            return;
        }
        if (opposing is LeafNode || opposing.IsLeaf)
        {
            ReportLeaves(leaf, opposing);
            return;
        }
        HierarchyNode otherA = opposing.ChildA!, otherB = opposing.ChildB!;
        if (leaf.BoundingBox.Intersects(otherA.BoundingBox))
            CollectNode(leaf, otherA);
        if (leaf.BoundingBox.Intersects(otherB.BoundingBox))
            CollectNode(leaf, otherB);
    }

    /// <summary>
    /// <see cref="BroadPhase.ReportPair"/> of two leaves whose entries are not both inactive, with the activity the
    /// refit took; a pair that only the two entries' groups decide takes the rule between them.
    /// </summary>
    private void ReportLeaves(LeafNode leaf, HierarchyNode opposing)
    {
        BroadPhaseEntry a = leaf.Element!, b = opposing.Element!;
        if (opposing is not LeafNode)
        {
            ReportPair(a, b);
            return;
        }
        CollisionRule rule = defaultRules && leaf.DecidingGroup is { } group && opposing.DecidingGroup is { } other
            ? RuleBetween(group, other)
            : CollisionRules.GetCollisionRule(a, b);
        if (rule != CollisionRule.NoBroadPhase)
            AddOverlap(new BroadPhaseOverlap(a, b, rule));
    }

    protected override void UpdateMultithreaded()
    {
        lock (UpdateLock)
        {
            quietMarksHold = false;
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
        quietMarksHold = false;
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

/// <summary>
/// What a rebuild works in: the leaves of the rebuilt branch, a copy of their boxes and the order the rebuild has
/// put them in, as indices into the list.
/// </summary>
internal sealed class RebuildScratch
{
    public readonly PackedList<LeafNode> Leaves = new();

    public BoundingBox[] Boxes = [];

    public int[] Order = [];

    /// <summary>
    /// Gives every leaf its entry's current box, copies the boxes and sets the order to the list's. The arrays are
    /// as long as the list's storage, so that they grow only when it does.
    /// </summary>
    public void Prepare()
    {
        LeafNode[] leaves = Leaves.Elements;
        int count = Leaves.Count;
        if (Boxes.Length < count)
        {
            Boxes = new BoundingBox[leaves.Length];
            Order = new int[leaves.Length];
        }
        for (int i = 0; i < count; i++)
        {
            LeafNode leaf = leaves[i];
            leaf.BoundingBox = leaf.Element!.BoundingBox;
            Boxes[i] = leaf.BoundingBox;
            Order[i] = i;
        }
    }
}
