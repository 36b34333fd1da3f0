using System.Numerics;

namespace Qor_EngineUtilities;

/// <summary>
/// Growth of lists that bodies, islands and the broad phase keep while a space runs, through the shared pool of
/// arrays of their element type: a list that grows takes an array of the next power-of-two length from the pool
/// and gives its old one back, and a list released while empty gives its array back and holds none until its
/// next item. Bodies and islands come and go; their lists reuse the storage of earlier ones instead of
/// allocating it again. Arrays go back cleared and are cleared again when taken, so no result depends on which
/// array a list receives; the pool locks, as pairs are added from the narrow phase's workers.
/// </summary>
public static class PooledStorage
{
    /// <summary>
    /// The most arrays of one length the pool keeps: the new bodies of every board bring arrays of their own, and
    /// an unbounded stock would grow with each board; past this many, a given-back array is left to the collector.
    /// </summary>
    public const int KeptPerLength = 1024;

    /// <summary>Appends <paramref name="item"/>, growing the storage from the pool when it is full.</summary>
    public static void AddPooled<T>(this PackedList<T> list, T item)
    {
        if (list.Count == list.Elements.Length)
            Grow(list);
        list.Elements[list.Count++] = item;
    }

    /// <summary>Gives the storage of an empty list back to the pool; the list holds no array until its next item.</summary>
    public static void ReleaseIfEmpty<T>(this PackedList<T> list)
    {
        if (list.Count != 0 || list.Elements.Length == 0)
            return;
        GiveBack(list.Elements);
        list.Elements = [];
    }

    private static void Grow<T>(PackedList<T> list)
    {
        T[] old = list.Elements;
        T[] grown = StaticArrayPools<T>.LockingPool.TakeAtLeast(Math.Max(4, old.Length * 2));
        Array.Copy(old, grown, list.Count);
        Array.Clear(grown, list.Count, grown.Length - list.Count);
        Array.Clear(old, 0, list.Count);
        GiveBack(old);
        list.Elements = grown;
    }

    /// <summary>An array of at least <paramref name="minimumLength"/> slots from the pool, all of them cleared.</summary>
    public static T[] TakeCleared<T>(int minimumLength)
    {
        T[] array = StaticArrayPools<T>.LockingPool.TakeAtLeast(minimumLength);
        Array.Clear(array);
        return array;
    }

    /// <summary>Files a cleared array by its length; one whose length is no power of two (a list's first), or one past the stock's bound, is left to the collector.</summary>
    public static void GiveBack<T>(T[] array)
    {
        if (array.Length != 0 && BitOperations.IsPow2(array.Length))
            StaticArrayPools<T>.LockingPool.ReturnUnlessFull(array, KeptPerLength);
    }
}
