/*
 * Ends the recursive walks of the hierarchy at a single entry, answering from a copy of that
 * entry's box. The copy is renewed by initialization, refits and leaf collection; in between, the
 * tree works with the box as it was then. Queries and pair reports make no box test of their own,
 * because the calling node is expected to have made it. Initialize must come first, since queries
 * and refits read the entry unchecked.
 */
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseSystems.Hierarchies;

/// <summary>A node holding one entry, with a copy of the entry's box as of the last refit.</summary>
public sealed class LeafNode : HierarchyNode
{
    private BroadPhaseEntry? element;

    public override bool IsLeaf => true;

    public override HierarchyNode? ChildA => null;

    public override HierarchyNode? ChildB => null;

    public override BroadPhaseEntry? Element => element;

    public void Initialize(BroadPhaseEntry entry)
    {
        element = entry;
        BoundingBox = entry.BoundingBox;
    }

    /// <summary>
    /// Drops the reference so that this leaf no longer keeps the entry reachable; until Initialize
    /// runs again, a query would add null and a refit would throw.
    /// </summary>
    public void ClearElement() => element = null;

    public override void QueryBox(in BoundingBox box, IList<BroadPhaseEntry> entries) => entries.Add(element!);

    public override void QuerySphere(in BoundingSphere sphere, IList<BroadPhaseEntry> entries) => entries.Add(element!);

    public override void QueryRay(in Ray ray, Fix64 maximumLength, IList<BroadPhaseEntry> entries) => entries.Add(element!);

    /// <summary>
    /// Keeps this leaf fixed and descends only the opposing side, testing each child's box before
    /// going on. Two leaves are therefore reported without a test, which relies on the caller
    /// having found their boxes to intersect.
    /// </summary>
    public override void CollectOverlaps(HierarchyNode opposing, BoundingBoxHierarchy hierarchy)
    {
        if (opposing is BranchNode branch)
        {
            HierarchyNode childA = branch.ChildA!, childB = branch.ChildB!;
            if (BoundingBox.Intersects(childA.BoundingBox))
                CollectOverlaps(childA, hierarchy);
            if (BoundingBox.Intersects(childB.BoundingBox))
                CollectOverlaps(childB, hierarchy);
            return;
        }
        if (opposing.IsLeaf)
        {
            hierarchy.ReportPair(element!, opposing.Element!);
            return;
        }
        HierarchyNode a = opposing.ChildA!, b = opposing.ChildB!;
        if (BoundingBox.Intersects(a.BoundingBox))
            CollectOverlaps(a, hierarchy);
        if (BoundingBox.Intersects(b.BoundingBox))
            CollectOverlaps(b, hierarchy);
    }

    /// <summary>
    /// A branch replaces a leaf child itself, so this serves an insertion that starts at a leaf.
    /// The new branch comes back in next although the result is true, and the caller must put it in
    /// this leaf's place.
    /// </summary>
    public override bool TryToInsert(LeafNode leaf, BoundingBoxHierarchy hierarchy, out HierarchyNode? next)
    {
        BranchNode branch = hierarchy.TakeBranch();
        BoundingBox.CreateMerged(BoundingBox, leaf.BoundingBox, out branch.BoundingBox);
        branch.CurrentVolume = GetVolume(branch.BoundingBox);
        branch.SetChildren(this, leaf);
        next = branch;
        return true;
    }

    public override void CollectDepths(List<int> depths, int depth, ref int count)
    {
        // Count takes in branches too, but depths only leaves: a branch at depth 0 over two leaves
        // gives count 3 and depths 1, 1.
        count++;
        depths.Add(depth);
    }

    public override void Refit(bool keepStructure, BoundingBoxHierarchy hierarchy) => BoundingBox = element!.BoundingBox;

    /// <summary>Takes the entry's activity and deciding group, as they stand for the rest of the update.</summary>
    internal void RefreshRuleState()
    {
        // CombineRuleState derives a branch's state from its children, so leaves must be refreshed
        // before the branches above them.
        BroadPhaseEntry entry = element!;
        AnyActive = entry.IsActive;
        // Most steps find the group of the last: the reference is stored only when it changes.
        CollisionGroup? group = entry.CollisionRules.DecidingGroup;
        if (!ReferenceEquals(group, DecidingGroup))
            DecidingGroup = group;
    }

    public override void CollectLeaves(PackedList<LeafNode> leaves, BoundingBoxHierarchy hierarchy)
    {
        // A branch that rebuilds skips the refit of its children, so the box is brought up to date
        // here, before the rebuild sorts and merges by it.
        BoundingBox = element!.BoundingBox;
        leaves.Add(this);
    }

    /// <summary>
    /// Adds nothing: a leaf reached above the split depth gets its box from PostRefit instead,
    /// before its parent merges.
    /// </summary>
    public override void CollectTaskNodes(int splitDepth, int depth, PackedList<HierarchyNode> nodes, BoundingBoxHierarchy hierarchy)
    {
    }

    public override void PostRefit(int splitDepth, int depth) => BoundingBox = element!.BoundingBox;

    public override void CollectTaskPairs(HierarchyNode opposing, int splitDepth, int depth, BoundingBoxHierarchy hierarchy, PackedList<NodePair> pairs)
    {
        // Against a BranchNode the whole search is finished at once, so no pair is added to the
        // task list, whatever the split depth.
        if (opposing is BranchNode branch)
        {
            HierarchyNode childA = branch.ChildA!, childB = branch.ChildB!;
            if (BoundingBox.Intersects(childA.BoundingBox))
                CollectOverlaps(childA, hierarchy);
            if (BoundingBox.Intersects(childB.BoundingBox))
                CollectOverlaps(childB, hierarchy);
            return;
        }
        if (opposing.IsLeaf)
        {
            hierarchy.ReportPair(element!, opposing.Element!);
            return;
        }
        HierarchyNode a = opposing.ChildA!, b = opposing.ChildB!;
        if (BoundingBox.Intersects(a.BoundingBox))
            CollectTaskPair(this, a, splitDepth, depth, hierarchy, pairs);
        if (BoundingBox.Intersects(b.BoundingBox))
            CollectTaskPair(this, b, splitDepth, depth, hierarchy, pairs);
    }

    public override bool Remove(BroadPhaseEntry entry, out LeafNode? leafNode, out HierarchyNode? replacement) => RemoveFast(entry, out leafNode, out replacement);

    public override bool RemoveFast(BroadPhaseEntry entry, out LeafNode? leafNode, out HierarchyNode? replacement)
    {
        if (ReferenceEquals(element, entry))
        {
            leafNode = this;
            // Null tells the parent that the leaf itself is gone; Detach then lets the sibling
            // take the parent's place.
            replacement = null;
            return true;
        }
        leafNode = null;
        replacement = this;
        return false;
    }

    /// <summary>
    /// Ends the sum: two leaves of volume 1 under a branch of volume 8 cost 8 + 1 + 1 = 10.
    /// </summary>
    public override Fix64 MeasureSubtreeCost() => GetVolume(BoundingBox);
}
