using System.Globalization;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>
/// A bounding-box tree over the triangles of a mesh data object. Queries append the first index positions of
/// the triangles that may touch a box, sphere or ray, depth first with the whole first-child subtree first.
/// Nothing here locks: queries only read, while building, refitting and the setters must not overlap with them.
/// </summary>
public class MeshBoundingBoxTree
{
    /// <summary>The margin added on all six sides of every leaf box.</summary>
    public static readonly Fix64 LeafMargin = Fix64.FromRaw(4294967);

    // Spreads the insertion order over the triangles; prime, so every triangle comes exactly once.
    private const long InsertionStride = 982451653;

    private MeshData data;

    /// <exception cref="ArgumentException">The index count is not a multiple of three.</exception>
    public MeshBoundingBoxTree(MeshData data)
    {
        this.data = data;
        Reconstruct();
    }

    /// <summary>The triangles the tree is built over; a new data object rebuilds the tree.</summary>
    /// <exception cref="ArgumentException">The index count is not a multiple of three; the tree keeps its old data.</exception>
    public MeshData Data
    {
        get => data;
        set
        {
            ValidateIndices(value);
            data = value;
            Reconstruct();
        }
    }

    /// <summary>The top node; null while the tree is empty.</summary>
    public Node? Root { get; private set; }

    /// <summary>The root's box, or the zero box for an empty tree.</summary>
    public BoundingBox GetBoundingBox() => Root?.BoundingBox ?? default;

    /// <summary>Rebuilds the tree, inserting every triangle once in a scattered order.</summary>
    /// <exception cref="ArgumentException">The index count is not a multiple of three; the tree stays as it was.</exception>
    public void Reconstruct()
    {
        ValidateIndices(data);
        Root = null;
        int length = data.Indices.Length;
        long count = length / 3;
        for (long t = 0; 3 * t < length; t++)
            Insert((int)(t * InsertionStride % count) * 3);
    }

    private static void ValidateIndices(MeshData meshData)
    {
        if (meshData.Indices.Length % 3 != 0)
            throw new ArgumentException("The index array must hold whole triangles (a multiple of three indices).", nameof(meshData));
    }

    /// <summary>Adds a leaf for the triangle whose first index is at <paramref name="triangleIndex"/>.</summary>
    public void Insert(int triangleIndex)
    {
        var leaf = new LeafNode(triangleIndex, data);
        Node? root = Root;
        if (root is null)
        {
            Root = leaf;
            return;
        }
        if (root.IsLeaf)
        {
            root.TryToInsert(leaf, out Node? merged);
            Root = merged;
            return;
        }
        BoundingBox.CreateMerged(leaf.BoundingBox, root.BoundingBox, out root.BoundingBox);
        Node node = root;
        while (!node.TryToInsert(leaf, out Node? next))
            node = next!;
    }

    /// <summary>Recomputes every box from the data as it now reads; the tree's shape stays.</summary>
    public void Refit() => Root?.Refit(data);

    public bool GetOverlaps(BoundingBox boundingBox, IList<int> overlaps)
    {
        Node? root = Root;
        if (root is not null && root.BoundingBox.Intersects(boundingBox))
            root.GetOverlaps(boundingBox, overlaps);
        return overlaps.Count > 0;
    }

    public bool GetOverlaps(BoundingSphere sphere, IList<int> overlaps)
    {
        Node? root = Root;
        if (root is not null)
        {
            root.BoundingBox.IntersectsSphere(sphere, out bool intersects);
            if (intersects)
                root.GetOverlaps(sphere, overlaps);
        }
        return overlaps.Count > 0;
    }

    public bool GetOverlaps(Ray ray, IList<int> overlaps) => GetOverlaps(ray, Fix64.MaxValue, overlaps);

    /// <summary>
    /// The triangles whose boxes the ray enters before <paramref name="maximumLength"/>; the root is entered at
    /// any distance, a child only below the maximum length.
    /// </summary>
    public bool GetOverlaps(Ray ray, Fix64 maximumLength, IList<int> overlaps)
    {
        Node? root = Root;
        if (root is not null && ray.Intersects(root.BoundingBox, out _))
            root.GetOverlaps(ray, maximumLength, overlaps);
        return overlaps.Count > 0;
    }

    /// <summary>The depth of every leaf, the smallest and largest of them and the number of nodes of a non-empty tree.</summary>
    /// <exception cref="InvalidOperationException">The tree is empty.</exception>
    public void Analyze(out List<int> leafDepths, out int minimumDepth, out int maximumDepth, out int nodeCount)
    {
        Node root = Root ?? throw new InvalidOperationException("An empty tree has nothing to analyze.");
        leafDepths = [];
        nodeCount = 0;
        root.Analyze(leafDepths, 0, ref nodeCount);
        maximumDepth = 0;
        minimumDepth = int.MaxValue;
        foreach (int depth in leafDepths)
        {
            if (depth > maximumDepth)
                maximumDepth = depth;
            if (depth < minimumDepth)
                minimumDepth = depth;
        }
    }

    private static Fix64 Volume(in BoundingBox box) =>
        (box.Max.X - box.Min.X) * (box.Max.Y - box.Min.Y) * (box.Max.Z - box.Min.Z);

    /// <summary>A node of the tree: its box holds everything below it.</summary>
    public abstract class Node
    {
        public BoundingBox BoundingBox;

        public abstract bool IsLeaf { get; }

        public abstract void GetOverlaps(in BoundingBox boundingBox, IList<int> overlaps);

        public abstract void GetOverlaps(in BoundingSphere sphere, IList<int> overlaps);

        public abstract void GetOverlaps(in Ray ray, Fix64 maximumLength, IList<int> overlaps);

        /// <summary>Places <paramref name="leaf"/> below this node, or names the child to continue at and returns false.</summary>
        public abstract bool TryToInsert(LeafNode leaf, out Node? next);

        public abstract void Analyze(List<int> leafDepths, int depth, ref int nodeCount);

        public abstract void Refit(MeshData data);
    }

    /// <summary>A node with two children, never null.</summary>
    public sealed class InternalNode : Node
    {
        public Node ChildA;
        public Node ChildB;

        public InternalNode(in BoundingBox boundingBox, Node childA, Node childB)
        {
            BoundingBox = boundingBox;
            ChildA = childA;
            ChildB = childB;
        }

        public override bool IsLeaf => false;

        public override void GetOverlaps(in BoundingBox boundingBox, IList<int> overlaps)
        {
            if (ChildA.BoundingBox.Intersects(boundingBox))
                ChildA.GetOverlaps(boundingBox, overlaps);
            if (ChildB.BoundingBox.Intersects(boundingBox))
                ChildB.GetOverlaps(boundingBox, overlaps);
        }

        public override void GetOverlaps(in BoundingSphere sphere, IList<int> overlaps)
        {
            ChildA.BoundingBox.IntersectsSphere(sphere, out bool intersects);
            if (intersects)
                ChildA.GetOverlaps(sphere, overlaps);
            ChildB.BoundingBox.IntersectsSphere(sphere, out intersects);
            if (intersects)
                ChildB.GetOverlaps(sphere, overlaps);
        }

        public override void GetOverlaps(in Ray ray, Fix64 maximumLength, IList<int> overlaps)
        {
            if (ray.Intersects(ChildA.BoundingBox, out Fix64 t) && t < maximumLength)
                ChildA.GetOverlaps(ray, maximumLength, overlaps);
            if (ray.Intersects(ChildB.BoundingBox, out t) && t < maximumLength)
                ChildB.GetOverlaps(ray, maximumLength, overlaps);
        }

        public override bool TryToInsert(LeafNode leaf, out Node? next)
        {
            BoundingBox.CreateMerged(ChildA.BoundingBox, leaf.BoundingBox, out BoundingBox mergedA);
            BoundingBox.CreateMerged(ChildB.BoundingBox, leaf.BoundingBox, out BoundingBox mergedB);
            long growthA = unchecked(Volume(mergedA).RawValue - Volume(ChildA.BoundingBox).RawValue);
            long growthB = unchecked(Volume(mergedB).RawValue - Volume(ChildB.BoundingBox).RawValue);
            if (growthA < growthB)
            {
                if (ChildA.IsLeaf)
                {
                    ChildA = new InternalNode(mergedA, ChildA, leaf);
                    next = null;
                    return true;
                }
                ChildA.BoundingBox = mergedA;
                next = ChildA;
                return false;
            }
            if (ChildB.IsLeaf)
            {
                // On this side the new leaf comes first.
                ChildB = new InternalNode(mergedB, leaf, ChildB);
                next = null;
                return true;
            }
            ChildB.BoundingBox = mergedB;
            next = ChildB;
            return false;
        }

        public override void Analyze(List<int> leafDepths, int depth, ref int nodeCount)
        {
            nodeCount++;
            ChildA.Analyze(leafDepths, depth + 1, ref nodeCount);
            ChildB.Analyze(leafDepths, depth + 1, ref nodeCount);
        }

        public override void Refit(MeshData data)
        {
            ChildA.Refit(data);
            ChildB.Refit(data);
            BoundingBox.CreateMerged(ChildA.BoundingBox, ChildB.BoundingBox, out BoundingBox);
        }

        public override string ToString() => "(" + ChildA + ", " + ChildB + ")";
    }

    /// <summary>The node of one triangle, named by the position of its first index.</summary>
    public sealed class LeafNode : Node
    {
        public readonly int LeafIndex;

        public LeafNode(int leafIndex, MeshData data)
        {
            LeafIndex = leafIndex;
            Refit(data);
        }

        public override bool IsLeaf => true;

        public override void GetOverlaps(in BoundingBox boundingBox, IList<int> overlaps) => overlaps.Add(LeafIndex);

        public override void GetOverlaps(in BoundingSphere sphere, IList<int> overlaps) => overlaps.Add(LeafIndex);

        public override void GetOverlaps(in Ray ray, Fix64 maximumLength, IList<int> overlaps) => overlaps.Add(LeafIndex);

        public override bool TryToInsert(LeafNode leaf, out Node? next)
        {
            BoundingBox.CreateMerged(BoundingBox, leaf.BoundingBox, out BoundingBox merged);
            next = new InternalNode(merged, this, leaf);
            return true;
        }

        public override void Analyze(List<int> leafDepths, int depth, ref int nodeCount)
        {
            nodeCount++;
            leafDepths.Add(depth);
        }

        public override void Refit(MeshData data)
        {
            data.GetBoundingBox(LeafIndex, out BoundingBox box);
            Fix64 margin = LeafMargin;
            box.Min = new Vector3(box.Min.X - margin, box.Min.Y - margin, box.Min.Z - margin);
            box.Max = new Vector3(box.Max.X + margin, box.Max.Y + margin, box.Max.Z + margin);
            BoundingBox = box;
        }

        public override string ToString() => LeafIndex.ToString(CultureInfo.InvariantCulture);
    }
}
