using System.Numerics;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseSystems.Hierarchies;

/// <summary>
/// The hierarchy's own sort of leaves by their box's Min on one axis. It is an introspective sort with a fixed
/// order among equal keys, so that a rebuild gives the same tree, and with it the same pair order, on every
/// runtime version:
/// <list type="bullet">
/// <item>a range of 2 or 3 leaves is put in order by compare-exchanges (0–1; 0–1, 0–2, 1–2), which exchange equal
/// keys too, so equal leaves come out reversed;</item>
/// <item>a range of 4 to 16 leaves is insertion-sorted, equal keys keeping their order;</item>
/// <item>a longer range is split around the median of its first, middle and last leaf (quicksort), the longer side
/// handled in the loop and the upper part first; after 2 × (⌊log2 n⌋ + 1) splits a range is heap-sorted instead.</item>
/// </list>
/// "Before" means a strictly smaller key; two leaves with equal keys never compare as equal, the later-tested one
/// being treated as the greater. These are the orders the hierarchy has always produced.
/// </summary>
internal static class LeafOrder
{
    private const int SmallRange = 16;

    /// <summary>Sorts the leaves by Min on <paramref name="axis"/> (0 X, 1 Y, 2 Z).</summary>
    public static void Sort(Span<LeafNode> leaves, int axis)
    {
        if ((uint)axis > 2)
            throw new ArgumentOutOfRangeException(nameof(axis), axis, "The axis is 0, 1 or 2.");
        if (leaves.Length > 1)
            Introspective(leaves, 2 * (BitOperations.Log2((uint)leaves.Length) + 1), axis);
    }

    // Rebuilds come only now and then, so the runtime would tier this up only after a board's first seconds: optimized at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Introspective(Span<LeafNode> leaves, int splitsLeft, int axis)
    {
        int length = leaves.Length;
        while (length > 1)
        {
            if (length <= SmallRange)
            {
                Span<LeafNode> range = leaves[..length];
                if (length == 2)
                    OrderPair(range, 0, 1, axis);
                else if (length == 3)
                {
                    OrderPair(range, 0, 1, axis);
                    OrderPair(range, 0, 2, axis);
                    OrderPair(range, 1, 2, axis);
                }
                else
                    Insertion(range, axis);
                return;
            }
            if (splitsLeft == 0)
            {
                Heap(leaves[..length], axis);
                return;
            }
            splitsLeft--;
            int pivot = Partition(leaves[..length], axis);
            Introspective(leaves[(pivot + 1)..length], splitsLeft, axis);
            length = pivot;
        }
    }

    private static Fix64 Key(LeafNode leaf, int axis) => axis switch
    {
        0 => leaf.BoundingBox.Min.X,
        1 => leaf.BoundingBox.Min.Y,
        _ => leaf.BoundingBox.Min.Z,
    };

    private static bool Before(LeafNode a, LeafNode b, int axis) => Key(a, axis) < Key(b, axis);

    /// <summary>Exchanges leaves i and j unless leaf i comes strictly before leaf j.</summary>
    private static void OrderPair(Span<LeafNode> leaves, int i, int j, int axis)
    {
        if (!Before(leaves[i], leaves[j], axis))
            (leaves[i], leaves[j]) = (leaves[j], leaves[i]);
    }

    // Rebuilds come only now and then, so the runtime would tier this up only after a board's first seconds: optimized at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Insertion(Span<LeafNode> leaves, int axis)
    {
        for (int i = 1; i < leaves.Length; i++)
        {
            LeafNode leaf = leaves[i];
            int j = i - 1;
            for (; j >= 0 && Before(leaf, leaves[j], axis); j--)
                leaves[j + 1] = leaves[j];
            leaves[j + 1] = leaf;
        }
    }

    /// <summary>
    /// Orders first, middle and last leaf, parks the middle one (the pivot) just below the last, and moves the
    /// leaves that come before it below it and the others above it. Returns where the pivot ends up.
    /// </summary>
    // Rebuilds come only now and then, so the runtime would tier this up only after a board's first seconds: optimized at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static int Partition(Span<LeafNode> leaves, int axis)
    {
        int last = leaves.Length - 1;
        int middle = last >> 1;
        OrderPair(leaves, 0, middle, axis);
        OrderPair(leaves, 0, last, axis);
        OrderPair(leaves, middle, last, axis);
        LeafNode pivot = leaves[middle];
        (leaves[middle], leaves[last - 1]) = (leaves[last - 1], leaves[middle]);
        int left = 0, right = last - 1;
        while (left < right)
        {
            // The pivot at last - 1 stops the upward scan and the first leaf (not after the pivot) the downward one.
            while (Before(leaves[++left], pivot, axis))
            {
            }
            while (Before(pivot, leaves[--right], axis))
            {
            }
            if (left >= right)
                break;
            (leaves[left], leaves[right]) = (leaves[right], leaves[left]);
        }
        if (left != last - 1)
            (leaves[left], leaves[last - 1]) = (leaves[last - 1], leaves[left]);
        return left;
    }

    /// <summary>Heap sort over positions 1..n (the leaf at position p lies at index p - 1).</summary>
    private static void Heap(Span<LeafNode> leaves, int axis)
    {
        int n = leaves.Length;
        for (int i = n >> 1; i >= 1; i--)
            SiftDown(leaves, i, n, axis);
        for (int i = n; i > 1; i--)
        {
            (leaves[0], leaves[i - 1]) = (leaves[i - 1], leaves[0]);
            SiftDown(leaves, 1, i - 1, axis);
        }
    }

    private static void SiftDown(Span<LeafNode> leaves, int position, int n, int axis)
    {
        LeafNode leaf = leaves[position - 1];
        while (position <= n >> 1)
        {
            int child = 2 * position;
            if (child < n && Before(leaves[child - 1], leaves[child], axis))
                child++;
            if (!Before(leaf, leaves[child - 1], axis))
                break;
            leaves[position - 1] = leaves[child - 1];
            position = child;
        }
        leaves[position - 1] = leaf;
    }
}
