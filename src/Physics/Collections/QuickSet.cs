using System.Collections;
using System.Diagnostics;

namespace Qor_EngineUtilities;

/// <summary>
/// A pooled hash set value: the elements sit densely in <see cref="Elements"/>, and a linear-probing table
/// 2^p times longer finds them by hash. Both arrays come from pools and go back on <see cref="Dispose"/>.
/// A copy shares both arrays, so only one of the two may be changed or disposed.
/// Growing re-adds the elements last to first, so the dense order after a resize is reversed.
/// </summary>
public struct QuickSet<T> : IEnumerable<T>, IDisposable
{
    public int Count;

    /// <summary>The hash table; a slot holds element index + 1, and 0 means empty.</summary>
    public int[] Table;

    public T[] Elements;

    public ArrayBufferPool<int> TablePool;

    public ArrayBufferPool<T> ElementPool;

    public int ElementPoolIndex;

    /// <summary>Always <see cref="ElementPoolIndex"/> + the table size power.</summary>
    public int TablePoolIndex;

    public int TableMask;

    public QuickSet(ArrayBufferPool<T> elementPool, ArrayBufferPool<int> tablePool, int initialElementPoolIndex, int tableSizePower)
    {
        if (tableSizePower < 1)
            throw new ArgumentException("The table must be larger than the element array.", nameof(tableSizePower));
        if (initialElementPoolIndex < 0)
            throw new ArgumentException("The pool index may not be negative.", nameof(initialElementPoolIndex));
        TablePool = tablePool;
        ElementPool = elementPool;
        ElementPoolIndex = initialElementPoolIndex;
        TablePoolIndex = initialElementPoolIndex + tableSizePower;
        Elements = elementPool.Take(ElementPoolIndex);
        Table = tablePool.Take(TablePoolIndex);
        Array.Clear(Table);
        Count = 0;
        TableMask = Table.Length - 1;
    }

    /// <summary>The element at a dense index. A write must store an element equal to the one it replaces.</summary>
    public T this[int index]
    {
        readonly get
        {
            Debug.Assert((uint)index < (uint)Count, "The index must name an element.");
            return Elements[index];
        }
        set
        {
            Debug.Assert((uint)index < (uint)Count, "The index must name an element.");
            Elements[index] = value;
        }
    }

    /// <summary>Probes for <paramref name="element"/>: when absent, <paramref name="tableIndex"/> is the empty slot where it would go.</summary>
    public readonly bool FindSlot(T element, out int tableIndex, out int elementIndex) =>
        HashSlots.Find(Table, TableMask, Elements, element, out tableIndex, out elementIndex);

    public readonly int IndexOf(T element)
    {
        FindSlot(element, out _, out int elementIndex);
        return elementIndex;
    }

    public readonly bool Contains(T element) => FindSlot(element, out _, out _);

    /// <summary>Adds the element; false when an equal one is there. A full set grows first, even then.</summary>
    public bool Add(T element)
    {
        if (GrowAndFind(element, out int tableIndex, out _))
            return false;
        Append(element, tableIndex);
        return true;
    }

    /// <summary>Adds the element, or overwrites the stored equal one with it; true only when it added.</summary>
    public bool AddOrReplace(T element)
    {
        if (GrowAndFind(element, out int tableIndex, out int elementIndex))
        {
            Elements[elementIndex] = element;
            return false;
        }
        Append(element, tableIndex);
        return true;
    }

    // The growth test comes before the lookup, so a full set doubles even when the element is there.
    private bool GrowAndFind(T element, out int tableIndex, out int elementIndex)
    {
        if (Count == Elements.Length)
            Resize(ElementPoolIndex + 1, TablePoolIndex + 1);
        return FindSlot(element, out tableIndex, out elementIndex);
    }

    private void Append(T element, int tableIndex)
    {
        Elements[Count] = element;
        Table[tableIndex] = ++Count;
    }

    /// <summary>Removes the equal element; the last element fills its dense slot.</summary>
    public bool FastRemove(T element)
    {
        if (!FindSlot(element, out int tableIndex, out int elementIndex))
            return false;
        HashSlots.Remove(Table, TableMask, Elements, tableIndex);
        Count--;
        if (elementIndex < Count)
        {
            Elements[elementIndex] = Elements[Count];
            HashSlots.Repoint(Table, TableMask, Elements, Count, elementIndex);
        }
        Elements[Count] = default!;
        return true;
    }

    /// <summary>Rebuilds the set in arrays of the given pool indices, re-adding the elements last to first.</summary>
    public void Resize(int elementPoolIndex, int tablePoolIndex)
    {
        var old = this;
        this = new QuickSet<T>(ElementPool, TablePool, elementPoolIndex, tablePoolIndex - elementPoolIndex);
        for (int i = old.Count - 1; i >= 0; i--)
            Add(old.Elements[i]);
        old.Dispose();
    }

    /// <summary>Rebuilds at the smallest element pool index that holds the elements, keeping the table size power.</summary>
    public void Compact()
    {
        int poolIndex = ArrayBufferPool<T>.GetPoolIndex(Count);
        if (poolIndex != ElementPoolIndex)
            Resize(poolIndex, poolIndex + TablePoolIndex - ElementPoolIndex);
    }

    public void Clear()
    {
        Array.Clear(Table);
        Array.Clear(Elements, 0, Count);
        Count = 0;
    }

    /// <summary>Empties the set without resetting the element slots.</summary>
    public void FastClear()
    {
        Array.Clear(Table);
        Count = 0;
    }

    /// <summary>Gives both arrays back to their pools; the set is not used again.</summary>
    public void Dispose()
    {
        if (Count > 0)
            Clear();
        TablePool.Return(Table, TablePoolIndex);
        ElementPool.Return(Elements, ElementPoolIndex);
    }

    public readonly QuickList<T>.Enumerator GetEnumerator() => new(Elements, Count);

    readonly IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
