namespace Qor_EngineUtilities;

/// <summary>
/// A bare growable list kept beside a contact list, index for index. Its removal moves the last item into
/// the hole, the same rule as <see cref="PackedList{T}.FastRemoveAt"/>, so the two lists stay aligned.
/// Freed slots are never reset.
/// </summary>
public class SimpleArrayList<T>
{
    /// <summary>The storage; its length is the capacity. Callers read and rewrite live items in place.</summary>
    public T[] Elements;

    public SimpleArrayList()
    {
        Elements = new T[4];
    }

    public SimpleArrayList(int initialCapacity)
    {
        if (initialCapacity < 1)
            throw new ArgumentException("The capacity must be at least 1.", nameof(initialCapacity));
        Elements = new T[initialCapacity];
    }

    public int Count { get; private set; }

    /// <summary>The live item at <paramref name="index"/>, read or rewritten in place.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index names no live item.</exception>
    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(index), index, "The index must name a live item.");
            return Elements[index];
        }
        set
        {
            if ((uint)index >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(index), index, "The index must name a live item.");
            Elements[index] = value;
        }
    }

    public int Capacity
    {
        get => Elements.Length;
        set
        {
            if (value < Count)
                throw new ArgumentException($"A capacity of {value} cannot hold the {Count} live items.", nameof(value));
            var resized = new T[value];
            Array.Copy(Elements, resized, Count);
            Elements = resized;
        }
    }

    public void Add(T item)
    {
        if (Count == Elements.Length)
            Capacity = Count * 2;
        Elements[Count++] = item;
    }

    /// <summary>Removes the item at <paramref name="index"/> by moving the last item into its slot.</summary>
    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "The index must name a live item.");
        Count--;
        if (index < Count)
            Elements[index] = Elements[Count];
    }

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0)
            return false;
        RemoveAt(index);
        return true;
    }

    public int IndexOf(T item) => Array.IndexOf(Elements, item, 0, Count);

    /// <summary>Empties the list; the slots keep what they held.</summary>
    public void Clear() => Count = 0;
}
