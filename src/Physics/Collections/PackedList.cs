using System.Collections;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Qor_EngineUtilities;

/// <summary>
/// The engine's growable list. <see cref="Elements"/> and <see cref="Count"/> are public so that hot
/// loops index the storage directly; the checked operations serve the less frequent paths.
/// Every operation that frees a slot resets it to the default value.
/// </summary>
public class PackedList<T> : IList<T>
{
    private const int DefaultCapacity = 4;

    /// <summary>The storage; its length is the capacity. Replaced, never resized, when the list grows.</summary>
    public T[] Elements;

    /// <summary>Number of live items, Elements[0] to Elements[Count - 1].</summary>
    public int Count;

    public PackedList()
    {
        Elements = new T[DefaultCapacity];
    }

    public PackedList(int initialCapacity)
    {
        if (initialCapacity < 1)
            throw new ArgumentException("The capacity must be at least 1.", nameof(initialCapacity));
        Elements = new T[initialCapacity];
    }

    public PackedList(IList<T> source)
    {
        Elements = new T[Math.Max(source.Count, DefaultCapacity)];
        source.CopyTo(Elements, 0);
        Count = source.Count;
    }

    /// <summary>
    /// The length of <see cref="Elements"/>. Writing it moves the first min(value, Count) items into a new
    /// array and leaves <see cref="Count"/> alone: a caller that shrinks below Count lowers Count right after.
    /// </summary>
    public int Capacity
    {
        get => Elements.Length;
        set
        {
            Debug.Assert(value >= 1, "A list keeps at least one slot.");
            var grown = new T[value];
            Array.Copy(Elements, grown, Math.Min(value, Count));
            Elements = grown;
        }
    }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
                throw new IndexOutOfRangeException();
            return Elements[index];
        }
        set
        {
            if ((uint)index >= (uint)Count)
                throw new IndexOutOfRangeException();
            Elements[index] = value;
        }
    }

    int ICollection<T>.Count => Count;

    public bool IsReadOnly => false;

    public void Add(T item)
    {
        if (Count == Elements.Length)
            Capacity = Count == 0 ? DefaultCapacity : Count * 2;
        Elements[Count++] = item;
    }

    public void AddRange(PackedList<T> items) => AddSpan(items.Elements.AsSpan(0, items.Count));

    public void AddRange(List<T> items) => AddSpan(CollectionsMarshal.AsSpan(items));

    public void AddRange(IList<T> items)
    {
        int added = items.Count;
        EnsureRoomFor(added);
        items.CopyTo(Elements, Count);
        Count += added;
    }

    // The span may be this list's own storage: growing swaps in a new array and the span keeps reading the old one.
    private void AddSpan(ReadOnlySpan<T> items)
    {
        EnsureRoomFor(items.Length);
        items.CopyTo(Elements.AsSpan(Count));
        Count += items.Length;
    }

    private void EnsureRoomFor(int added)
    {
        int needed = Count + added;
        if (needed > Elements.Length)
            Capacity = Math.Max(Elements.Length * 2, needed);
    }

    /// <summary>Inserts at <paramref name="index"/>, shifting the later items up; an index at or past Count appends.</summary>
    public void Insert(int index, T item)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= Count)
        {
            Add(item);
            return;
        }
        if (Count == Elements.Length)
            Capacity = Count * 2;
        Array.Copy(Elements, index, Elements, index + 1, Count - index);
        Elements[index] = item;
        Count++;
    }

    /// <summary>Inserts at <paramref name="index"/> and moves the item that stood there to the end.</summary>
    public void FastInsert(int index, T item)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= Count)
        {
            Add(item);
            return;
        }
        if (Count == Elements.Length)
            Capacity = Count * 2;
        Elements[Count++] = Elements[index];
        Elements[index] = item;
    }

    /// <summary>Removes the item at <paramref name="index"/>, shifting the later items down.</summary>
    public void RemoveAt(int index)
    {
        CheckLiveIndex(index);
        Count--;
        if (index < Count)
            Array.Copy(Elements, index + 1, Elements, index, Count - index);
        Elements[Count] = default!;
    }

    /// <summary>Removes the item at <paramref name="index"/> by moving the last item into its slot.</summary>
    public void FastRemoveAt(int index)
    {
        CheckLiveIndex(index);
        Count--;
        if (index < Count)
            Elements[index] = Elements[Count];
        Elements[Count] = default!;
    }

    private void CheckLiveIndex(int index)
    {
        if ((uint)index >= (uint)Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "The index must name a live item.");
    }

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0)
            return false;
        RemoveAt(index);
        return true;
    }

    public bool FastRemove(T item)
    {
        int index = IndexOf(item);
        if (index < 0)
            return false;
        FastRemoveAt(index);
        return true;
    }

    public int IndexOf(T item) => Array.IndexOf(Elements, item, 0, Count);

    public bool Contains(T item) => IndexOf(item) >= 0;

    public void Clear()
    {
        Array.Clear(Elements, 0, Count);
        Count = 0;
    }

    public T[] ToArray() => Elements.AsSpan(0, Count).ToArray();

    public void CopyTo(T[] array, int arrayIndex)
    {
        CopyDestination.Check(array, arrayIndex, Count);
        Array.Copy(Elements, 0, array, arrayIndex, Count);
    }

    /// <summary>Sorts the live items in place; the sort is not stable.</summary>
    public void Sort(IComparer<T>? comparer) => Array.Sort(Elements, 0, Count, comparer);

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the list as it is at each step: it re-reads Count and detects no changes.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly PackedList<T> list;
        private int index;

        public Enumerator(PackedList<T> list)
        {
            this.list = list;
            index = -1;
        }

        public readonly T Current => list.Elements[index];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext() => ++index < list.Count;

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
