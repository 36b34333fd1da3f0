using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseSystems.SortAndSweep;

/// <summary>The ordering by box Min.X and the sweep test that both sweep broad phases share.</summary>
internal static class SweepOrder
{
    /// <summary>Where an item with box Min.X <paramref name="x"/> goes in a list sorted by Min.X: at an equal key when the search meets one.</summary>
    public static int GetIndex<T>(PackedList<T> items, Fix64 x) where T : IBoxBounded
    {
        int lo = 0, hi = items.Count;
        T[] elements = items.Elements;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            Fix64 minX = elements[mid].BoundingBox.Min.X;
            if (minX > x)
                hi = mid;
            else if (minX < x)
                lo = mid + 1;
            else
                return mid;
        }
        return lo;
    }

    /// <summary>Insertion sort by box Min.X; equal keys keep their order.</summary>
    public static void InsertionSort<T>(PackedList<T> items) where T : IBoxBounded => InsertionSort(items, 1, items.Count);

    /// <summary>
    /// Moves each item from index <paramref name="first"/> to <paramref name="end"/> - 1 down past every item before
    /// it with a larger box Min.X (down to index 0); equal keys keep their order.
    /// </summary>
    public static void InsertionSort<T>(PackedList<T> items, int first, int end) where T : IBoxBounded
    {
        T[] elements = items.Elements;
        for (int i = Math.Max(first, 1); i < end; i++)
        {
            T item = elements[i];
            Fix64 x = item.BoundingBox.Min.X;
            int j = i - 1;
            for (; j >= 0 && x < elements[j].BoundingBox.Min.X; j--)
                elements[j + 1] = elements[j];
            elements[j + 1] = item;
        }
    }

    /// <summary>Whether b, later in the order than a, starts beyond a's end on X, so that no later item can meet a.</summary>
    public static bool EndsSweep(in BoundingBox a, in BoundingBox b) => !(a.Max.X >= b.Min.X);

    /// <summary>Whether two boxes that overlap on X are apart on Y or Z.</summary>
    public static bool AreApartInYOrZ(in BoundingBox a, in BoundingBox b) =>
        a.Min.Y > b.Max.Y || a.Max.Y < b.Min.Y || a.Min.Z > b.Max.Z || a.Max.Z < b.Min.Z;

    /// <summary>(Max.X − Min.X) × (Max.Y − Min.Y) × (Max.Z − Min.Z) with wrapping products is zero.</summary>
    public static bool HasNoVolume(in BoundingBox box) =>
        (box.Max.X - box.Min.X) * (box.Max.Y - box.Min.Y) * (box.Max.Z - box.Min.Z) == Fix64.Zero;
}
