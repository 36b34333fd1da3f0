namespace Qor_EngineUtilities;

/// <summary>
/// A binary tree of axis-aligned boxes over elements that report their own box. It is built by insertion
/// (each new leaf goes down the side whose volume grows less, a tie going to B), refitted as the elements
/// move and queried by box, sphere, ray and against another tree. Queries append to the caller's list and
/// return whether it holds anything afterwards. Volumes use the wrapping fixed-point product, so two devices
/// build the same tree from the same input.
/// </summary>
public class AabbTree<T> where T : class, IBoxBounded
{
    /// <summary>Added on every side of an element's box in its leaf.</summary>
    public static readonly Fix64 LeafMargin = 0.001m;

    private const long ReconstructStride = 982451653;

    public AabbTree(IList<T> elements)
    {
        Reconstruct(elements);
    }

    /// <summary>Null while the tree is empty.</summary>
    public Node? Root { get; private set; }

    /// <summary>The root's box; the all-zero box when the tree is empty.</summary>
    public BoundingBox BoundingBox => Root?.BoundingBox ?? default;

    /// <summary>Drops the tree and adds every element in a permuted order that keeps the tree balanced on sorted input.</summary>
    public void Reconstruct(IList<T> elements)
    {
        Root = null;
        int count = elements.Count;
        for (long i = 0; i < count; i++)
            Add(elements[(int)(i * ReconstructStride % count)]);
    }

    public void Add(T element)
    {
        var leaf = new LeafNode(element);
        if (Root is null)
        {
            Root = leaf;
            return;
        }
        Node? node = Root;
        if (node.IsLeaf)
        {
            node.TryToInsert(leaf, ref node);
            Root = node;
            return;
        }
        BoundingBox.CreateMerged(leaf.BoundingBox, Root.BoundingBox, out Root.BoundingBox);
        while (!node!.TryToInsert(leaf, ref node))
        {
        }
    }

    /// <summary>Removes the leaf of <paramref name="element"/>; an argument error, with the tree unchanged, when none holds it.</summary>
    public void Remove(T element)
    {
        if (Root is null)
            throw new ArgumentException("The tree is empty.", nameof(element));
        Node? replacement = Root;
        if (!Root.Remove(element, ref replacement) && !Root.RemoveExhaustive(element, ref replacement))
            throw new ArgumentException("The tree does not hold the element.", nameof(element));
        Root = replacement;
    }

    /// <summary>Recomputes every box from the elements' current boxes, bottom up.</summary>
    public void Refit() => Root?.Refit();

    public bool GetOverlaps(BoundingBox box, IList<T> results)
    {
        if (Root is not null && Root.BoundingBox.Intersects(box))
            Root.GetOverlaps(box, results);
        return results.Count > 0;
    }

    public bool GetOverlaps(BoundingSphere sphere, IList<T> results)
    {
        if (Root is not null)
        {
            Root.BoundingBox.IntersectsSphere(sphere, out bool hit);
            if (hit)
                Root.GetOverlaps(sphere, results);
        }
        return results.Count > 0;
    }

    public bool GetOverlaps(Ray ray, IList<T> results) => GetOverlaps(ray, Fix64.MaxValue, results);

    /// <summary>
    /// The elements whose leaf boxes the ray enters closer than <paramref name="maximumLength"/>. The root's
    /// box is entered at any distance, so a one-leaf tree reports its element whenever the ray hits it.
    /// </summary>
    public bool GetOverlaps(Ray ray, Fix64 maximumLength, IList<T> results)
    {
        if (Root is not null && ray.Intersects(Root.BoundingBox, out _))
            Root.GetOverlaps(ray, maximumLength, results);
        return results.Count > 0;
    }

    /// <summary>Every pair of leaves, this tree's element first, whose boxes meet.</summary>
    public bool GetOverlaps<T2>(AabbTree<T2> tree, IList<TreeOverlapPair<T, T2>> results) where T2 : class, IBoxBounded
    {
        if (Root is not null && tree.Root is not null && Root.BoundingBox.Intersects(tree.Root.BoundingBox))
            Root.GetOverlaps(tree.Root, results);
        return results.Count > 0;
    }

    /// <summary>Every element, depth first, child A's subtree before child B's.</summary>
    public void CollectLeaves(IList<T> results) => Root?.CollectLeaves(results);

    /// <summary>The depth of every leaf (the root has depth 0), their extremes and the number of nodes.</summary>
    public void Analyze(out List<int> depths, out int minDepth, out int maxDepth, out int nodeCount)
    {
        if (Root is null)
            throw new InvalidOperationException("An empty tree has nothing to measure.");
        depths = [];
        nodeCount = 0;
        Root.CollectMeasurements(depths, 0, ref nodeCount);
        maxDepth = 0;
        minDepth = int.MaxValue;
        foreach (int depth in depths)
        {
            maxDepth = Math.Max(maxDepth, depth);
            minDepth = Math.Min(minDepth, depth);
        }
    }

    public override string ToString() => Root?.ToString() ?? string.Empty;

    /// <summary>(dx × dy) × dz with the wrapping fixed-point product.</summary>
    private static Fix64 Volume(in BoundingBox box)
    {
        Vector3.Subtract(box.Max, box.Min, out Vector3 span);
        return span.X * span.Y * span.Z;
    }

    public abstract class Node
    {
        public BoundingBox BoundingBox;

        public abstract bool IsLeaf { get; }

        public abstract Node? ChildA { get; }

        public abstract Node? ChildB { get; }

        public abstract T? Element { get; }

        public abstract void GetOverlaps(in BoundingBox box, IList<T> results);

        public abstract void GetOverlaps(in BoundingSphere sphere, IList<T> results);

        public abstract void GetOverlaps(in Ray ray, Fix64 maximumLength, IList<T> results);

        public abstract void GetOverlaps<T2>(AabbTree<T2>.Node opposingNode, IList<TreeOverlapPair<T, T2>> results)
            where T2 : class, IBoxBounded;

        /// <summary>
        /// Takes <paramref name="leaf"/> into this subtree: true when it is placed; false with
        /// <paramref name="treeNode"/> set to the child to descend into.
        /// </summary>
        public abstract bool TryToInsert(LeafNode leaf, ref Node? treeNode);

        public abstract void CollectMeasurements(List<int> depths, int depth, ref int nodeCount);

        public abstract void Refit();

        /// <summary>
        /// Removes the leaf of <paramref name="element"/>, looking only into children whose boxes meet the
        /// element's current box; <paramref name="replacementNode"/> receives the node that takes this one's place.
        /// </summary>
        public abstract bool Remove(T element, ref Node? replacementNode);

        /// <summary>As <see cref="Remove"/>, but searching every leaf.</summary>
        public abstract bool RemoveExhaustive(T element, ref Node? replacementNode);

        public abstract void CollectLeaves(IList<T> results);
    }

    public sealed class InternalNode : Node
    {
        private Node childA;
        private Node childB;

        public InternalNode(in BoundingBox boundingBox, Node childA, Node childB)
        {
            BoundingBox = boundingBox;
            this.childA = childA;
            this.childB = childB;
        }

        public override bool IsLeaf => false;

        public override Node ChildA => childA;

        public override Node ChildB => childB;

        public override T? Element => null;

        public override void GetOverlaps(in BoundingBox box, IList<T> results)
        {
            if (childA.BoundingBox.Intersects(box))
                childA.GetOverlaps(box, results);
            if (childB.BoundingBox.Intersects(box))
                childB.GetOverlaps(box, results);
        }

        public override void GetOverlaps(in BoundingSphere sphere, IList<T> results)
        {
            childA.BoundingBox.IntersectsSphere(sphere, out bool hitA);
            if (hitA)
                childA.GetOverlaps(sphere, results);
            childB.BoundingBox.IntersectsSphere(sphere, out bool hitB);
            if (hitB)
                childB.GetOverlaps(sphere, results);
        }

        public override void GetOverlaps(in Ray ray, Fix64 maximumLength, IList<T> results)
        {
            if (ray.Intersects(childA.BoundingBox, out Fix64 tA) && tA < maximumLength)
                childA.GetOverlaps(ray, maximumLength, results);
            if (ray.Intersects(childB.BoundingBox, out Fix64 tB) && tB < maximumLength)
                childB.GetOverlaps(ray, maximumLength, results);
        }

        public override void GetOverlaps<T2>(AabbTree<T2>.Node opposingNode, IList<TreeOverlapPair<T, T2>> results)
        {
            if (opposingNode.IsLeaf)
            {
                if (childA.BoundingBox.Intersects(opposingNode.BoundingBox))
                    childA.GetOverlaps(opposingNode, results);
                if (childB.BoundingBox.Intersects(opposingNode.BoundingBox))
                    childB.GetOverlaps(opposingNode, results);
                return;
            }
            var opposingA = opposingNode.ChildA!;
            var opposingB = opposingNode.ChildB!;
            if (childA.BoundingBox.Intersects(opposingA.BoundingBox))
                childA.GetOverlaps(opposingA, results);
            if (childA.BoundingBox.Intersects(opposingB.BoundingBox))
                childA.GetOverlaps(opposingB, results);
            if (childB.BoundingBox.Intersects(opposingA.BoundingBox))
                childB.GetOverlaps(opposingA, results);
            if (childB.BoundingBox.Intersects(opposingB.BoundingBox))
                childB.GetOverlaps(opposingB, results);
        }

        public override bool TryToInsert(LeafNode leaf, ref Node? treeNode)
        {
            BoundingBox.CreateMerged(childA.BoundingBox, leaf.BoundingBox, out BoundingBox mergedA);
            BoundingBox.CreateMerged(childB.BoundingBox, leaf.BoundingBox, out BoundingBox mergedB);
            Fix64 costA = Volume(mergedA) - Volume(childA.BoundingBox);
            Fix64 costB = Volume(mergedB) - Volume(childB.BoundingBox);
            if (costA < costB)
            {
                if (childA.IsLeaf)
                {
                    childA = new InternalNode(mergedA, childA, leaf);
                    treeNode = null;
                    return true;
                }
                childA.BoundingBox = mergedA;
                treeNode = childA;
                return false;
            }
            if (childB.IsLeaf)
            {
                childB = new InternalNode(mergedB, leaf, childB);
                treeNode = null;
                return true;
            }
            childB.BoundingBox = mergedB;
            treeNode = childB;
            return false;
        }

        public override void CollectMeasurements(List<int> depths, int depth, ref int nodeCount)
        {
            nodeCount++;
            childA.CollectMeasurements(depths, depth + 1, ref nodeCount);
            childB.CollectMeasurements(depths, depth + 1, ref nodeCount);
        }

        public override void Refit()
        {
            childA.Refit();
            childB.Refit();
            BoundingBox.CreateMerged(childA.BoundingBox, childB.BoundingBox, out BoundingBox);
        }

        public override bool Remove(T element, ref Node? replacementNode) => Remove(element, ref replacementNode, exhaustive: false);

        public override bool RemoveExhaustive(T element, ref Node? replacementNode) => Remove(element, ref replacementNode, exhaustive: true);

        // Nothing changes on the way down; a child is replaced only once its subtree reports the removal.
        private bool Remove(T element, ref Node? replacementNode, bool exhaustive)
        {
            BoundingBox elementBox = element.BoundingBox;
            Node? childReplacement = null;
            if ((exhaustive || childA.BoundingBox.Intersects(elementBox)) && RemoveFrom(childA, element, ref childReplacement, exhaustive))
            {
                if (childA.IsLeaf)
                {
                    replacementNode = childB;
                }
                else
                {
                    childA = childReplacement!;
                    replacementNode = this;
                }
                return true;
            }
            if ((exhaustive || childB.BoundingBox.Intersects(elementBox)) && RemoveFrom(childB, element, ref childReplacement, exhaustive))
            {
                if (childB.IsLeaf)
                {
                    replacementNode = childA;
                }
                else
                {
                    childB = childReplacement!;
                    replacementNode = this;
                }
                return true;
            }
            replacementNode = this;
            return false;
        }

        private static bool RemoveFrom(Node child, T element, ref Node? replacementNode, bool exhaustive) =>
            exhaustive ? child.RemoveExhaustive(element, ref replacementNode) : child.Remove(element, ref replacementNode);

        public override void CollectLeaves(IList<T> results)
        {
            childA.CollectLeaves(results);
            childB.CollectLeaves(results);
        }

        public override string ToString() => "(" + childA + ", " + childB + ")";
    }

    public sealed class LeafNode : Node
    {
        private readonly T element;

        public LeafNode(T element)
        {
            this.element = element;
            BoundingBox = Grown(element.BoundingBox);
        }

        public override bool IsLeaf => true;

        public override Node? ChildA => null;

        public override Node? ChildB => null;

        public override T Element => element;

        private static BoundingBox Grown(BoundingBox box)
        {
            Fix64 margin = LeafMargin;
            return new BoundingBox(
                new Vector3(box.Min.X - margin, box.Min.Y - margin, box.Min.Z - margin),
                new Vector3(box.Max.X + margin, box.Max.Y + margin, box.Max.Z + margin));
        }

        public override void GetOverlaps(in BoundingBox box, IList<T> results) => results.Add(element);

        public override void GetOverlaps(in BoundingSphere sphere, IList<T> results) => results.Add(element);

        public override void GetOverlaps(in Ray ray, Fix64 maximumLength, IList<T> results) => results.Add(element);

        public override void GetOverlaps<T2>(AabbTree<T2>.Node opposingNode, IList<TreeOverlapPair<T, T2>> results)
        {
            if (opposingNode.IsLeaf)
            {
                results.Add(new TreeOverlapPair<T, T2>(element, opposingNode.Element!));
                return;
            }
            var opposingA = opposingNode.ChildA!;
            var opposingB = opposingNode.ChildB!;
            if (BoundingBox.Intersects(opposingA.BoundingBox))
                GetOverlaps(opposingA, results);
            if (BoundingBox.Intersects(opposingB.BoundingBox))
                GetOverlaps(opposingB, results);
        }

        public override bool TryToInsert(LeafNode leaf, ref Node? treeNode)
        {
            BoundingBox.CreateMerged(BoundingBox, leaf.BoundingBox, out BoundingBox merged);
            treeNode = new InternalNode(merged, this, leaf);
            return true;
        }

        public override void CollectMeasurements(List<int> depths, int depth, ref int nodeCount)
        {
            nodeCount++;
            depths.Add(depth);
        }

        public override void Refit() => BoundingBox = Grown(element.BoundingBox);

        public override bool Remove(T element, ref Node? replacementNode) => RemoveExhaustive(element, ref replacementNode);

        public override bool RemoveExhaustive(T element, ref Node? replacementNode)
        {
            if (EqualityComparer<T>.Default.Equals(this.element, element))
            {
                replacementNode = null;
                return true;
            }
            replacementNode = this;
            return false;
        }

        public override void CollectLeaves(IList<T> results) => results.Add(element);

        public override string ToString() => element.ToString() ?? string.Empty;
    }
}
