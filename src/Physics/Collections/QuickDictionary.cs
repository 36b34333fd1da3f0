using System.Collections;
using System.Diagnostics;

namespace Qor_EngineUtilities;

/// <summary>
/// A pooled hash map value: <see cref="QuickSet{T}"/> with keys for elements and a parallel
/// <see cref="Values"/> array, a key and its value always sharing one dense index. All three arrays come
/// from pools and go back on <see cref="Dispose"/>. Growing re-adds the pairs last to first.
/// </summary>
public struct QuickDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>, IDisposable
{
    public int Count;

    /// <summary>The hash table; a slot holds pair index + 1, and 0 means empty.</summary>
    public int[] Table;

    public TKey[] Keys;

    public TValue[] Values;

    public ArrayBufferPool<int> TablePool;

    public ArrayBufferPool<TKey> KeyPool;

    public ArrayBufferPool<TValue> ValuePool;

    /// <summary>Pool index of <see cref="Keys"/> and of <see cref="Values"/>.</summary>
    public int ElementPoolIndex;

    /// <summary>Always <see cref="ElementPoolIndex"/> + the table size power.</summary>
    public int TablePoolIndex;

    public int TableMask;

    public QuickDictionary(ArrayBufferPool<TKey> keyPool, ArrayBufferPool<TValue> valuePool, ArrayBufferPool<int> tablePool,
        int initialElementPoolIndex, int tableSizePower)
    {
        if (tableSizePower < 1)
            throw new ArgumentException("The table must be larger than the key array.", nameof(tableSizePower));
        if (initialElementPoolIndex < 0)
            throw new ArgumentException("The pool index may not be negative.", nameof(initialElementPoolIndex));
        TablePool = tablePool;
        KeyPool = keyPool;
        ValuePool = valuePool;
        ElementPoolIndex = initialElementPoolIndex;
        TablePoolIndex = initialElementPoolIndex + tableSizePower;
        Keys = keyPool.Take(ElementPoolIndex);
        Values = valuePool.Take(ElementPoolIndex);
        Table = tablePool.Take(TablePoolIndex);
        Array.Clear(Table);
        Count = 0;
        TableMask = Table.Length - 1;
    }

    /// <summary>The pair at a dense index. A write must store a key equal to the one it replaces.</summary>
    public KeyValuePair<TKey, TValue> this[int index]
    {
        readonly get
        {
            Debug.Assert((uint)index < (uint)Count, "The index must name a pair.");
            return new KeyValuePair<TKey, TValue>(Keys[index], Values[index]);
        }
        set
        {
            Debug.Assert((uint)index < (uint)Count, "The index must name a pair.");
            Keys[index] = value.Key;
            Values[index] = value.Value;
        }
    }

    public readonly bool FindSlot(TKey key, out int tableIndex, out int elementIndex) =>
        HashSlots.Find(Table, TableMask, Keys, key, out tableIndex, out elementIndex);

    public readonly int IndexOf(TKey key)
    {
        FindSlot(key, out _, out int elementIndex);
        return elementIndex;
    }

    public readonly bool ContainsKey(TKey key) => FindSlot(key, out _, out _);

    public readonly bool TryGetValue(TKey key, out TValue value)
    {
        if (FindSlot(key, out _, out int elementIndex))
        {
            value = Values[elementIndex];
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Adds the pair; false, keeping the stored value, when the key is there. A full map grows first, even then.</summary>
    public bool Add(TKey key, TValue value)
    {
        if (GrowAndFind(key, out int tableIndex, out _))
            return false;
        Append(key, value, tableIndex);
        return true;
    }

    /// <summary>Adds the pair, or overwrites the stored key and its value; true only when it added.</summary>
    public bool AddOrReplace(TKey key, TValue value)
    {
        if (GrowAndFind(key, out int tableIndex, out int elementIndex))
        {
            Keys[elementIndex] = key;
            Values[elementIndex] = value;
            return false;
        }
        Append(key, value, tableIndex);
        return true;
    }

    // The growth test comes before the lookup, so a full map doubles even when the key is there.
    private bool GrowAndFind(TKey key, out int tableIndex, out int elementIndex)
    {
        if (Count == Keys.Length)
            Resize(ElementPoolIndex + 1, TablePoolIndex + 1);
        return FindSlot(key, out tableIndex, out elementIndex);
    }

    private void Append(TKey key, TValue value, int tableIndex)
    {
        Keys[Count] = key;
        Values[Count] = value;
        Table[tableIndex] = ++Count;
    }

    /// <summary>Removes the key and its value; the last pair fills their dense slot.</summary>
    public bool FastRemove(TKey key)
    {
        if (!FindSlot(key, out int tableIndex, out int elementIndex))
            return false;
        HashSlots.Remove(Table, TableMask, Keys, tableIndex);
        Count--;
        if (elementIndex < Count)
        {
            Keys[elementIndex] = Keys[Count];
            Values[elementIndex] = Values[Count];
            HashSlots.Repoint(Table, TableMask, Keys, Count, elementIndex);
        }
        Keys[Count] = default!;
        Values[Count] = default!;
        return true;
    }

    /// <summary>Rebuilds the map in arrays of the given pool indices, re-adding the pairs last to first.</summary>
    public void Resize(int elementPoolIndex, int tablePoolIndex)
    {
        var old = this;
        this = new QuickDictionary<TKey, TValue>(KeyPool, ValuePool, TablePool, elementPoolIndex, tablePoolIndex - elementPoolIndex);
        for (int i = old.Count - 1; i >= 0; i--)
            Add(old.Keys[i], old.Values[i]);
        old.Dispose();
    }

    /// <summary>Rebuilds at the smallest pool index that holds the pairs, keeping the table size power.</summary>
    public void Compact()
    {
        int poolIndex = ArrayBufferPool<TKey>.GetPoolIndex(Count);
        if (poolIndex != ElementPoolIndex)
            Resize(poolIndex, poolIndex + TablePoolIndex - ElementPoolIndex);
    }

    public void Clear()
    {
        Array.Clear(Table);
        Array.Clear(Keys, 0, Count);
        Array.Clear(Values, 0, Count);
        Count = 0;
    }

    /// <summary>Empties the map without resetting the key and value slots.</summary>
    public void FastClear()
    {
        Array.Clear(Table);
        Count = 0;
    }

    /// <summary>Gives the three arrays back to their pools; the map is not used again.</summary>
    public void Dispose()
    {
        if (Count > 0)
            Clear();
        TablePool.Return(Table, TablePoolIndex);
        KeyPool.Return(Keys, ElementPoolIndex);
        ValuePool.Return(Values, ElementPoolIndex);
    }

    public readonly Enumerator GetEnumerator() => new(Keys, Values, Count);

    readonly IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly TKey[] keys;
        private readonly TValue[] values;
        private readonly int count;
        private int index;

        public Enumerator(TKey[] keys, TValue[] values, int count)
        {
            this.keys = keys;
            this.values = values;
            this.count = count;
            index = -1;
        }

        public readonly KeyValuePair<TKey, TValue> Current => new(keys[index], values[index]);

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < count;

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
