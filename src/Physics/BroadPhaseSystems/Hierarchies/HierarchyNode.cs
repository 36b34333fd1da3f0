using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseSystems.Hierarchies;

/// <summary>A node of the bounding-box hierarchy: a branch with two children or a leaf holding one entry.</summary>
public abstract class HierarchyNode
{
    public BoundingBox BoundingBox;

    // What the single-threaded refit found below the node for the overlap walk of the same update: whether any
    // entry is active, and the group that alone decides the rules of every entry below (null when there is none).
    internal bool AnyActive = true;
    internal CollisionGroup? DecidingGroup;

    // Whether the single-threaded refit may pass the node by while the hierarchy's quiet marks hold: every entry
    // below rests alone, so no box below can change, and the node's box, volume and rule state are what a refit
    // would leave them.
    internal bool Quiet;

    public abstract bool IsLeaf { get; }

    public abstract HierarchyNode? ChildA { get; }

    public abstract HierarchyNode? ChildB { get; }

    public abstract BroadPhaseEntry? Element { get; }

    /// <summary>Appends the entries below this node whose boxes meet <paramref name="box"/>, child A's first.</summary>
    public abstract void QueryBox(in BoundingBox box, IList<BroadPhaseEntry> entries);

    public abstract void QuerySphere(in BoundingSphere sphere, IList<BroadPhaseEntry> entries);

    /// <summary>Appends the entries below this node whose boxes the ray enters before <paramref name="maximumLength"/>.</summary>
    public abstract void QueryRay(in Ray ray, Fix64 maximumLength, IList<BroadPhaseEntry> entries);

    /// <summary>Reports every pair of a leaf below this node and a leaf below <paramref name="opposing"/> whose boxes intersect.</summary>
    public abstract void CollectOverlaps(HierarchyNode opposing, BoundingBoxHierarchy hierarchy);

    /// <summary>
    /// One step of inserting <paramref name="leaf"/>: true when it was placed, else false with the node to go on
    /// from in <paramref name="next"/>. A leaf hands back the new branch over both.
    /// </summary>
    public abstract bool TryToInsert(LeafNode leaf, BoundingBoxHierarchy hierarchy, out HierarchyNode? next);

    public abstract void CollectDepths(List<int> depths, int depth, ref int count);

    /// <summary>Brings the subtree's boxes up to date with the entries' boxes, rebuilding branches that grew too much.</summary>
    public abstract void Refit(bool keepStructure, BoundingBoxHierarchy hierarchy);

    /// <summary>Appends the leaves below this node from left to right, returning the branches to the pool on the way.</summary>
    public abstract void CollectLeaves(PackedList<LeafNode> leaves, BoundingBoxHierarchy hierarchy);

    public abstract void CollectTaskNodes(int splitDepth, int depth, PackedList<HierarchyNode> nodes, BoundingBoxHierarchy hierarchy);

    public abstract void PostRefit(int splitDepth, int depth);

    public abstract void CollectTaskPairs(HierarchyNode opposing, int splitDepth, int depth, BoundingBoxHierarchy hierarchy, PackedList<NodePair> pairs);

    /// <summary>Removes the entry's leaf searching every child; <paramref name="replacement"/> is what takes this node's place.</summary>
    public abstract bool Remove(BroadPhaseEntry entry, out LeafNode? leafNode, out HierarchyNode? replacement);

    /// <summary>As <see cref="Remove"/>, but only through children whose boxes meet the entry's current box.</summary>
    public abstract bool RemoveFast(BroadPhaseEntry entry, out LeafNode? leafNode, out HierarchyNode? replacement);

    /// <summary>The sum of the box volumes of this node and every node below it.</summary>
    public abstract Fix64 MeasureSubtreeCost();

    /// <summary>(Max.X − Min.X) × (Max.Y − Min.Y) × (Max.Z − Min.Z), the differences wrapping and the products saturating.</summary>
    public static Fix64 GetVolume(in BoundingBox box) =>
        Fix64.SaturatingMultiply(Fix64.SaturatingMultiply(box.Max.X - box.Min.X, box.Max.Y - box.Min.Y), box.Max.Z - box.Min.Z);

    /// <summary>Hands the pair (x, y) to a task list at the split depth, reports it at once when both are leaves, else descends.</summary>
    private protected static void CollectTaskPair(HierarchyNode x, HierarchyNode y, int splitDepth, int depth, BoundingBoxHierarchy hierarchy, PackedList<NodePair> pairs)
    {
        if (x.IsLeaf && y.IsLeaf)
            hierarchy.ReportPair(x.Element!, y.Element!);
        else if (depth == splitDepth)
            pairs.Add(new NodePair(x, y));
        else
            x.CollectTaskPairs(y, splitDepth, depth + 1, hierarchy, pairs);
    }
}

/// <summary>Two nodes whose leaves one task of the multithreaded overlap search pairs up.</summary>
public readonly record struct NodePair(HierarchyNode NodeA, HierarchyNode NodeB);
