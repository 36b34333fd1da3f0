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
        switch (axis)
        {
            case 0:
                Sort(leaves, new LeafKeys<AxisX>());
                break;
            case 1:
                Sort(leaves, new LeafKeys<AxisY>());
                break;
            case 2:
                Sort(leaves, new LeafKeys<AxisZ>());
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(axis), axis, "The axis is 0, 1 or 2.");
        }
    }

    /// <summary>
    /// Sorts indices into <paramref name="boxes"/> by the Min on <paramref name="axis"/> of the boxes they name, in
    /// exactly the order that <see cref="Sort(Span{LeafNode}, int)"/> puts leaves with those boxes in.
    /// </summary>
    public static void Sort(Span<int> indices, BoundingBox[] boxes, int axis)
    {
        switch (axis)
        {
            case 0:
                Sort(indices, new IndexKeys<AxisX>(boxes));
                break;
            case 1:
                Sort(indices, new IndexKeys<AxisY>(boxes));
                break;
            case 2:
                Sort(indices, new IndexKeys<AxisZ>(boxes));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(axis), axis, "The axis is 0, 1 or 2.");
        }
    }

    private static void Sort<T, TKeys>(Span<T> items, TKeys keys) where TKeys : struct, IKeys<T>
    {
        if (items.Length > 1)
            Introspective(items, 2 * (BitOperations.Log2((uint)items.Length) + 1), keys);
    }

    /// <summary>The key of an item: a box's Min on one axis.</summary>
    private interface IKeys<T>
    {
        Fix64 Key(T item);
    }

    private interface IAxis
    {
        static abstract Fix64 Of(in BoundingBox box);
    }

    private readonly struct AxisX : IAxis
    {
        public static Fix64 Of(in BoundingBox box) => box.Min.X;
    }

    private readonly struct AxisY : IAxis
    {
        public static Fix64 Of(in BoundingBox box) => box.Min.Y;
    }

    private readonly struct AxisZ : IAxis
    {
        public static Fix64 Of(in BoundingBox box) => box.Min.Z;
    }

    private readonly struct LeafKeys<TAxis> : IKeys<LeafNode> where TAxis : struct, IAxis
    {
        public Fix64 Key(LeafNode item) => TAxis.Of(item.BoundingBox);
    }

    private readonly struct IndexKeys<TAxis>(BoundingBox[] boxes) : IKeys<int> where TAxis : struct, IAxis
    {
        public Fix64 Key(int item) => TAxis.Of(boxes[item]);
    }

    // Rebuilds come only now and then, so the runtime would tier this up only after a board's first seconds: optimized at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Introspective<T, TKeys>(Span<T> items, int splitsLeft, TKeys keys) where TKeys : struct, IKeys<T>
    {
        int length = items.Length;
        while (length > 1)
        {
            if (length <= SmallRange)
            {
                Span<T> range = items[..length];
                if (length == 2)
                    OrderPair(range, 0, 1, keys);
                else if (length == 3)
                {
                    OrderPair(range, 0, 1, keys);
                    OrderPair(range, 0, 2, keys);
                    OrderPair(range, 1, 2, keys);
                }
                else
                    Insertion(range, keys);
                return;
            }
            if (splitsLeft == 0)
            {
                Heap(items[..length], keys);
                return;
            }
            splitsLeft--;
            int pivot = Partition(items[..length], keys);
            Introspective(items[(pivot + 1)..length], splitsLeft, keys);
            length = pivot;
        }
    }

    private static bool Before<T, TKeys>(T a, T b, TKeys keys) where TKeys : struct, IKeys<T> => keys.Key(a) < keys.Key(b);

    /// <summary>Exchanges items i and j unless item i comes strictly before item j.</summary>
    private static void OrderPair<T, TKeys>(Span<T> items, int i, int j, TKeys keys) where TKeys : struct, IKeys<T>
    {
        if (!Before(items[i], items[j], keys))
            (items[i], items[j]) = (items[j], items[i]);
    }

    // Rebuilds come only now and then, so the runtime would tier this up only after a board's first seconds: optimized at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Insertion<T, TKeys>(Span<T> items, TKeys keys) where TKeys : struct, IKeys<T>
    {
        for (int i = 1; i < items.Length; i++)
        {
            T item = items[i];
            Fix64 key = keys.Key(item);
            int j = i - 1;
            for (; j >= 0 && key < keys.Key(items[j]); j--)
                items[j + 1] = items[j];
            items[j + 1] = item;
        }
    }

    /// <summary>
    /// Orders first, middle and last item, parks the middle one (the pivot) just below the last, and moves the
    /// items that come before it below it and the others above it. Returns where the pivot ends up.
    /// </summary>
    // Rebuilds come only now and then, so the runtime would tier this up only after a board's first seconds: optimized at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static int Partition<T, TKeys>(Span<T> items, TKeys keys) where TKeys : struct, IKeys<T>
    {
        int last = items.Length - 1;
        int middle = last >> 1;
        OrderPair(items, 0, middle, keys);
        OrderPair(items, 0, last, keys);
        OrderPair(items, middle, last, keys);
        T pivot = items[middle];
        Fix64 pivotKey = keys.Key(pivot);
        (items[middle], items[last - 1]) = (items[last - 1], items[middle]);
        int left = 0, right = last - 1;
        while (left < right)
        {
            // The pivot at last - 1 stops the upward scan and the first item (not after the pivot) the downward one.
            while (keys.Key(items[++left]) < pivotKey)
            {
            }
            while (pivotKey < keys.Key(items[--right]))
            {
            }
            if (left >= right)
                break;
            (items[left], items[right]) = (items[right], items[left]);
        }
        if (left != last - 1)
            (items[left], items[last - 1]) = (items[last - 1], items[left]);
        return left;
    }

    /// <summary>Heap sort over positions 1..n (the item at position p lies at index p - 1).</summary>
    private static void Heap<T, TKeys>(Span<T> items, TKeys keys) where TKeys : struct, IKeys<T>
    {
        int n = items.Length;
        for (int i = n >> 1; i >= 1; i--)
            SiftDown(items, i, n, keys);
        for (int i = n; i > 1; i--)
        {
            (items[0], items[i - 1]) = (items[i - 1], items[0]);
            SiftDown(items, 1, i - 1, keys);
        }
    }

    private static void SiftDown<T, TKeys>(Span<T> items, int position, int n, TKeys keys) where TKeys : struct, IKeys<T>
    {
        T item = items[position - 1];
        while (position <= n >> 1)
        {
            int child = 2 * position;
            if (child < n && Before(items[child - 1], items[child], keys))
                child++;
            if (!Before(item, items[child - 1], keys))
                break;
            items[position - 1] = items[child - 1];
            position = child;
        }
        items[position - 1] = item;
    }
}
