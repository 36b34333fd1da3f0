using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseSystems.Hierarchies;

/// <summary>
/// A node with two children. It is rebuilt from its leaves when its volume has grown beyond
/// <see cref="MaximumVolumeScale"/> times its volume at its last rebuild.
/// </summary>
public sealed class BranchNode : HierarchyNode
{
    /// <summary>How far a branch may grow beyond its rebuilt volume before it is rebuilt again.</summary>
    public static readonly Fix64 MaximumVolumeScale = 1.4m;

    private HierarchyNode? childA;
    private HierarchyNode? childB;

    /// <summary>The box volume as of the last refit or insertion.</summary>
    public Fix64 CurrentVolume;

    /// <summary>The volume above which the next refit rebuilds the branch; set only by a rebuild.</summary>
    public Fix64 MaximumVolume;

    /// <summary>
    /// Whether the box and volume are those of the children's boxes as they were merged last; cleared wherever the
    /// box, the volume or a child is set otherwise, so that a refit may keep a branch none of whose children changed.
    /// </summary>
    internal bool Merged;

    public override bool IsLeaf => false;

    public override HierarchyNode? ChildA => childA;

    /// <summary>Child A of a branch in a tree, read without the virtual getter.</summary>
    internal HierarchyNode A => childA!;

    /// <summary>Child B of a branch in a tree, read without the virtual getter.</summary>
    internal HierarchyNode B => childB!;

    public override HierarchyNode? ChildB => childB;

    public override BroadPhaseEntry? Element => null;

    internal void SetChildren(HierarchyNode a, HierarchyNode b)
    {
        childA = a;
        childB = b;
    }

    public override void QueryBox(in BoundingBox box, IList<BroadPhaseEntry> entries)
    {
        if (childA!.BoundingBox.Intersects(box))
            childA.QueryBox(box, entries);
        if (childB!.BoundingBox.Intersects(box))
            childB.QueryBox(box, entries);
    }

    public override void QuerySphere(in BoundingSphere sphere, IList<BroadPhaseEntry> entries)
    {
        childA!.BoundingBox.IntersectsSphere(sphere, out bool intersectsA);
        if (intersectsA)
            childA.QuerySphere(sphere, entries);
        childB!.BoundingBox.IntersectsSphere(sphere, out bool intersectsB);
        if (intersectsB)
            childB.QuerySphere(sphere, entries);
    }

    public override void QueryRay(in Ray ray, Fix64 maximumLength, IList<BroadPhaseEntry> entries)
    {
        if (ray.Intersects(childA!.BoundingBox, out Fix64 tA) && tA < maximumLength)
            childA.QueryRay(ray, maximumLength, entries);
        if (ray.Intersects(childB!.BoundingBox, out Fix64 tB) && tB < maximumLength)
            childB.QueryRay(ray, maximumLength, entries);
    }

    public override void CollectOverlaps(HierarchyNode opposing, BoundingBoxHierarchy hierarchy)
    {
        HierarchyNode a = childA!, b = childB!;
        if (ReferenceEquals(opposing, this))
        {
            if (IsBranch(a))
                a.CollectOverlaps(a, hierarchy);
            if (IsBranch(b))
                b.CollectOverlaps(b, hierarchy);
            if (a.BoundingBox.Intersects(b.BoundingBox))
                a.CollectOverlaps(b, hierarchy);
        }
        else if (opposing is BranchNode branch)
        {
            HierarchyNode oppositeA = branch.childA!, oppositeB = branch.childB!;
            if (a.BoundingBox.Intersects(oppositeA.BoundingBox))
                a.CollectOverlaps(oppositeA, hierarchy);
            if (a.BoundingBox.Intersects(oppositeB.BoundingBox))
                a.CollectOverlaps(oppositeB, hierarchy);
            if (b.BoundingBox.Intersects(oppositeA.BoundingBox))
                b.CollectOverlaps(oppositeA, hierarchy);
            if (b.BoundingBox.Intersects(oppositeB.BoundingBox))
                b.CollectOverlaps(oppositeB, hierarchy);
        }
        else if (opposing.IsLeaf)
        {
            if (a.BoundingBox.Intersects(opposing.BoundingBox))
                a.CollectOverlaps(opposing, hierarchy);
            if (b.BoundingBox.Intersects(opposing.BoundingBox))
                b.CollectOverlaps(opposing, hierarchy);
        }
        else
        {
            HierarchyNode oppositeA = opposing.ChildA!, oppositeB = opposing.ChildB!;
            if (a.BoundingBox.Intersects(oppositeA.BoundingBox))
                a.CollectOverlaps(oppositeA, hierarchy);
            if (a.BoundingBox.Intersects(oppositeB.BoundingBox))
                a.CollectOverlaps(oppositeB, hierarchy);
            if (b.BoundingBox.Intersects(oppositeA.BoundingBox))
                b.CollectOverlaps(oppositeA, hierarchy);
            if (b.BoundingBox.Intersects(oppositeB.BoundingBox))
                b.CollectOverlaps(oppositeB, hierarchy);
        }
    }

    /// <summary>Whether the node is a branch; the two node kinds of this tree are told apart without a virtual call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsBranch(HierarchyNode node) => node is BranchNode || (node is not LeafNode && !node.IsLeaf);

    public override void CollectTaskPairs(HierarchyNode opposing, int splitDepth, int depth, BoundingBoxHierarchy hierarchy, PackedList<NodePair> pairs)
    {
        HierarchyNode a = childA!, b = childB!;
        if (ReferenceEquals(opposing, this))
        {
            if (!a.IsLeaf)
                CollectTaskPair(a, a, splitDepth, depth, hierarchy, pairs);
            if (!b.IsLeaf)
                CollectTaskPair(b, b, splitDepth, depth, hierarchy, pairs);
            if (a.BoundingBox.Intersects(b.BoundingBox))
                CollectTaskPair(a, b, splitDepth, depth, hierarchy, pairs);
        }
        else if (opposing.IsLeaf)
        {
            if (a.BoundingBox.Intersects(opposing.BoundingBox))
                CollectTaskPair(a, opposing, splitDepth, depth, hierarchy, pairs);
            if (b.BoundingBox.Intersects(opposing.BoundingBox))
                CollectTaskPair(b, opposing, splitDepth, depth, hierarchy, pairs);
        }
        else
        {
            HierarchyNode oppositeA = opposing.ChildA!, oppositeB = opposing.ChildB!;
            if (a.BoundingBox.Intersects(oppositeA.BoundingBox))
                CollectTaskPair(a, oppositeA, splitDepth, depth, hierarchy, pairs);
            if (a.BoundingBox.Intersects(oppositeB.BoundingBox))
                CollectTaskPair(a, oppositeB, splitDepth, depth, hierarchy, pairs);
            if (b.BoundingBox.Intersects(oppositeA.BoundingBox))
                CollectTaskPair(b, oppositeA, splitDepth, depth, hierarchy, pairs);
            if (b.BoundingBox.Intersects(oppositeB.BoundingBox))
                CollectTaskPair(b, oppositeB, splitDepth, depth, hierarchy, pairs);
        }
    }

    /// <summary>
    /// Sends the leaf to the child whose box grows less by it (child B on a tie). A branch child takes the merged
    /// box and the insertion goes on there; a leaf child is replaced by a new branch over both leaves.
    /// </summary>
    public override bool TryToInsert(LeafNode leaf, BoundingBoxHierarchy hierarchy, out HierarchyNode? next)
    {
        Merged = false;
        BoundingBox.CreateMerged(childA!.BoundingBox, leaf.BoundingBox, out BoundingBox mergedA);
        BoundingBox.CreateMerged(childB!.BoundingBox, leaf.BoundingBox, out BoundingBox mergedB);
        Fix64 volumeA = GetVolume(mergedA), volumeB = GetVolume(mergedB);
        Fix64 growthA = volumeA - GetVolume(childA.BoundingBox);
        Fix64 growthB = volumeB - GetVolume(childB.BoundingBox);
        bool toA = growthA < growthB;
        HierarchyNode chosen = toA ? childA : childB;
        BoundingBox merged = toA ? mergedA : mergedB;
        Fix64 mergedVolume = toA ? volumeA : volumeB;

        if (chosen is BranchNode branchChild)
        {
            branchChild.BoundingBox = merged;
            branchChild.CurrentVolume = mergedVolume;
            branchChild.Merged = false;
            next = branchChild;
            return false;
        }

        BranchNode branch = hierarchy.TakeBranch();
        branch.BoundingBox = merged;
        branch.CurrentVolume = mergedVolume;
        if (toA)
        {
            branch.SetChildren(chosen, leaf);
            childA = branch;
        }
        else
        {
            branch.SetChildren(leaf, chosen);
            childB = branch;
        }
        next = null;
        return true;
    }

    public override void CollectDepths(List<int> depths, int depth, ref int count)
    {
        count++;
        childA!.CollectDepths(depths, depth + 1, ref count);
        childB!.CollectDepths(depths, depth + 1, ref count);
    }

    public override void Refit(bool keepStructure, BoundingBoxHierarchy hierarchy)
    {
        if (CurrentVolume > MaximumVolume && !keepStructure)
        {
            Revalidate(hierarchy);
            return;
        }
        childA!.Refit(keepStructure, hierarchy);
        childB!.Refit(keepStructure, hierarchy);
        MergeChildren();
    }

    internal void MergeChildren()
    {
        BoundingBox.CreateMerged(childA!.BoundingBox, childB!.BoundingBox, out BoundingBox);
        CurrentVolume = GetVolume(BoundingBox);
        Merged = true;
    }

    /// <summary>
    /// <see cref="MergeChildren"/> of a refit; true when the box changed. A box that did not change keeps its
    /// volume, which a merged branch took from that same box.
    /// </summary>
    internal bool MergeChildrenIfChanged()
    {
        BoundingBox.CreateMerged(childA!.BoundingBox, childB!.BoundingBox, out BoundingBox merged);
        bool changed = !BoundingBoxHierarchy.SameBox(merged, BoundingBox);
        if (changed || !Merged)
        {
            BoundingBox = merged;
            CurrentVolume = GetVolume(merged);
            Merged = true;
        }
        return changed;
    }

    /// <summary>Combines what the children found below them for the overlap walk.</summary>
    internal void CombineRuleState()
    {
        HierarchyNode a = childA!, b = childB!;
        AnyActive = a.AnyActive || b.AnyActive;
        CollisionGroup? group = a.DecidingGroup is { } first && ReferenceEquals(first, b.DecidingGroup) ? first : null;
        // Most steps find the group of the last: the reference is stored only when it changes.
        if (!ReferenceEquals(group, DecidingGroup))
            DecidingGroup = group;
    }

    /// <summary>Rebuilds the subtree from its leaves, with the entries' current boxes.</summary>
    // Rebuilds come only now and then, so the runtime would tier this up only after a board's first seconds: optimized at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Revalidate(BoundingBoxHierarchy hierarchy)
    {
        HierarchyNode a = childA!, b = childB!;
        childA = null;
        childB = null;
        RebuildScratch scratch = hierarchy.TakeRebuildScratch();
        PackedList<LeafNode> leaves = scratch.Leaves;
        a.CollectLeaves(leaves, hierarchy);
        b.CollectLeaves(leaves, hierarchy);
        scratch.Prepare();
        Reconstruct(scratch, 0, leaves.Count, hierarchy);
        hierarchy.ReturnRebuildScratch(scratch);
    }

    // Rebuilds come only now and then, so the runtime would tier this up only after a board's first seconds: optimized at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public override void CollectLeaves(PackedList<LeafNode> leaves, BoundingBoxHierarchy hierarchy)
    {
        HierarchyNode a = childA!, b = childB!;
        childA = null;
        childB = null;
        hierarchy.ReturnBranch(this);
        a.CollectLeaves(leaves, hierarchy);
        b.CollectLeaves(leaves, hierarchy);
    }

    /// <summary>
    /// Builds this branch over the leaves at order positions [start, end) (at least two): the range is sorted along
    /// the longest axis of its box and split at the middle, child A's side built first. The leaves are named by
    /// their index in the scratch's list and their boxes read from its copy, so that the sort moves and compares
    /// plain numbers.
    /// </summary>
    // Rebuilds come only now and then, so the runtime would tier this up only after a board's first seconds: optimized at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Reconstruct(RebuildScratch scratch, int start, int end, BoundingBoxHierarchy hierarchy)
    {
        int[] order = scratch.Order;
        BoundingBox[] boxes = scratch.Boxes;
        BoundingBox box = Merge(boxes, order.AsSpan(start, end - start));
        BoundingBox = box;
        CurrentVolume = GetVolume(box);
        MaximumVolume = Fix64.SaturatingMultiply(CurrentVolume, MaximumVolumeScale);
        Merged = false;

        Vector3 size = box.Max - box.Min;
        int axis = size.X > size.Y && size.X > size.Z ? 0 : size.Y > size.Z ? 1 : 2;
        LeafOrder.Sort(order.AsSpan(start, end - start), boxes, axis);

        int mid = (start + end) / 2;
        childA = Build(scratch, start, mid, hierarchy);
        childB = Build(scratch, mid, end, hierarchy);
    }

    /// <summary>
    /// The box around the named boxes (at least two), as merging them one by one gives it: the least Min and the
    /// greatest Max on each axis. Where the processor has 256-bit vectors, a box's six numbers (Min.X, Min.Y, Min.Z,
    /// Max.X, Max.Y, Max.Z) are read as two overlapping runs of four, from its first and from its third number, and
    /// taken lane by lane: minima and maxima of integers come out the same in any order.
    /// </summary>
    internal static BoundingBox Merge(BoundingBox[] boxes, ReadOnlySpan<int> names)
    {
        if (!Vector256.IsHardwareAccelerated)
        {
            BoundingBox.CreateMerged(boxes[names[0]], boxes[names[1]], out BoundingBox merged);
            for (int i = 2; i < names.Length; i++)
                BoundingBox.CreateMerged(merged, boxes[names[i]], out merged);
            return merged;
        }
        ref long first = ref Unsafe.As<BoundingBox, long>(ref boxes[names[0]]);
        // The Mins in lanes 0–2 of the first run, the Maxes in lanes 1–3 of the second.
        Vector256<long> low = Vector256.LoadUnsafe(ref first);
        Vector256<long> high = Vector256.LoadUnsafe(ref first, 2);
        for (int i = 1; i < names.Length; i++)
        {
            ref long next = ref Unsafe.As<BoundingBox, long>(ref boxes[names[i]]);
            low = Vector256.Min(low, Vector256.LoadUnsafe(ref next));
            high = Vector256.Max(high, Vector256.LoadUnsafe(ref next, 2));
        }
        return new BoundingBox(
            new Vector3(Fix64.FromRaw(low.GetElement(0)), Fix64.FromRaw(low.GetElement(1)), Fix64.FromRaw(low.GetElement(2))),
            new Vector3(Fix64.FromRaw(high.GetElement(1)), Fix64.FromRaw(high.GetElement(2)), Fix64.FromRaw(high.GetElement(3))));
    }

    private static HierarchyNode Build(RebuildScratch scratch, int start, int end, BoundingBoxHierarchy hierarchy)
    {
        if (end - start <= 1)
            return scratch.Leaves.Elements[scratch.Order[start]];
        BranchNode branch = hierarchy.TakeBranch();
        branch.Reconstruct(scratch, start, end, hierarchy);
        return branch;
    }

    /// <summary>Orders the leaves by their box's Min on the axis (0 X, 1 Y, 2 Z), in the hierarchy's own fixed order.</summary>
    internal static void SortByMin(Span<LeafNode> leaves, int axis) => LeafOrder.Sort(leaves, axis);

    public override void CollectTaskNodes(int splitDepth, int depth, PackedList<HierarchyNode> nodes, BoundingBoxHierarchy hierarchy)
    {
        if (CurrentVolume > MaximumVolume)
        {
            Revalidate(hierarchy);
            return;
        }
        if (depth == splitDepth)
        {
            nodes.Add(childA!);
            nodes.Add(childB!);
            return;
        }
        childA!.CollectTaskNodes(splitDepth, depth + 1, nodes, hierarchy);
        childB!.CollectTaskNodes(splitDepth, depth + 1, nodes, hierarchy);
    }

    public override void PostRefit(int splitDepth, int depth)
    {
        if (depth < splitDepth)
        {
            childA!.PostRefit(splitDepth, depth + 1);
            childB!.PostRefit(splitDepth, depth + 1);
        }
        MergeChildren();
    }

    public override bool Remove(BroadPhaseEntry entry, out LeafNode? leafNode, out HierarchyNode? replacement)
    {
        if (childA!.Remove(entry, out leafNode, out HierarchyNode? childReplacement))
        {
            replacement = Detach(childA, childReplacement, ref childA, childB!);
            return true;
        }
        if (childB!.Remove(entry, out leafNode, out childReplacement))
        {
            replacement = Detach(childB, childReplacement, ref childB, childA);
            return true;
        }
        replacement = this;
        return false;
    }

    public override bool RemoveFast(BroadPhaseEntry entry, out LeafNode? leafNode, out HierarchyNode? replacement)
    {
        BoundingBox entryBox = entry.BoundingBox;
        if (childA!.BoundingBox.Intersects(entryBox) && childA.RemoveFast(entry, out leafNode, out HierarchyNode? childReplacement))
        {
            replacement = Detach(childA, childReplacement, ref childA, childB!);
            return true;
        }
        if (childB!.BoundingBox.Intersects(entryBox) && childB.RemoveFast(entry, out leafNode, out childReplacement))
        {
            replacement = Detach(childB, childReplacement, ref childB, childA);
            return true;
        }
        leafNode = null;
        replacement = this;
        return false;
    }

    /// <summary>
    /// After a removal below <paramref name="child"/>: a removed leaf child leaves this branch to be replaced by its
    /// sibling; otherwise the child's replacement takes the child's slot and this branch stays.
    /// </summary>
    private HierarchyNode Detach(HierarchyNode child, HierarchyNode? childReplacement, ref HierarchyNode? slot, HierarchyNode sibling)
    {
        if (child.IsLeaf)
            return sibling;
        slot = childReplacement;
        Merged = false;
        return this;
    }

    public override Fix64 MeasureSubtreeCost() => GetVolume(BoundingBox) + childA!.MeasureSubtreeCost() + childB!.MeasureSubtreeCost();
}
