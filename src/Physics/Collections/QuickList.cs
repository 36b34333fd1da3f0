using System.Collections;
using System.Diagnostics;

namespace Qor_EngineUtilities;

/// <summary>
/// A pooled list value that lives inside one operation: its array of 2^<see cref="PoolIndex"/> slots comes
/// from <see cref="Pool"/> and goes back on <see cref="Dispose"/>. A copy shares the array, so only one of
/// the two may be changed or disposed; owners keep the list in place and pass it by reference.
/// Indices are the caller's to keep in range.
/// </summary>
public struct QuickList<T> : IList<T>, IDisposable
{
    /// <summary>Pool index of <see cref="Elements"/>, which holds 2^PoolIndex slots.</summary>
    public int PoolIndex;

    public ArrayBufferPool<T> Pool;

    /// <summary>The element array; live elements are Elements[0] to Elements[Count - 1].</summary>
    public T[] Elements;

    /// <summary>Number of live elements. Writing it neither resets slots nor grows the array.</summary>
    public int Count;

    public QuickList(ArrayBufferPool<T> pool, int initialPoolIndex)
    {
        Pool = pool;
        PoolIndex = initialPoolIndex;
        Elements = pool.Take(initialPoolIndex);
        Count = 0;
    }

    public T this[int index]
    {
        readonly get
        {
            Debug.Assert((uint)index < (uint)Count, "The index must name a live element.");
            return Elements[index];
        }
        set
        {
            Debug.Assert((uint)index < (uint)Count, "The index must name a live element.");
            Elements[index] = value;
        }
    }

    readonly int ICollection<T>.Count => Count;

    public readonly bool IsReadOnly => false;

    public void EnsureCapacity(int count)
    {
        if (Elements.Length < count)
            Resize(ArrayBufferPool<T>.GetPoolIndex(count));
    }

    /// <summary>Moves the live elements into an array of pool index <paramref name="poolIndex"/>, which must hold them.</summary>
    public void Resize(int poolIndex)
    {
        var old = this;
        Elements = Pool.Take(poolIndex);
        PoolIndex = poolIndex;
        Array.Copy(old.Elements, Elements, Count);
        old.Dispose();
    }

    public void Add(T element) => Add(ref element);

    public void Add(ref T element)
    {
        if (Count == Elements.Length)
            Resize(PoolIndex + 1);
        Elements[Count++] = element;
    }

    /// <summary>Appends without testing for room; the caller has made it.</summary>
    public void AddUnchecked(T element) => AddUnchecked(ref element);

    public void AddUnchecked(ref T element)
    {
        Debug.Assert(Count < Elements.Length, "The caller makes room before an unchecked add.");
        Elements[Count++] = element;
    }

    public void Insert(int index, T element) => Insert(index, ref element);

    public void Insert(int index, ref T element)
    {
        Debug.Assert((uint)index <= (uint)Count, "The index must lie within the list or at its end.");
        if (Count == Elements.Length)
            Resize(PoolIndex + 1);
        Array.Copy(Elements, index, Elements, index + 1, Count - index);
        Elements[index] = element;
        Count++;
    }

    public void RemoveAt(int index)
    {
        Debug.Assert((uint)index < (uint)Count, "The index must name a live element.");
        Count--;
        if (index < Count)
            Array.Copy(Elements, index + 1, Elements, index, Count - index);
        Elements[Count] = default!;
    }

    /// <summary>Removes by moving the last element into the hole.</summary>
    public void FastRemoveAt(int index)
    {
        Debug.Assert((uint)index < (uint)Count, "The index must name a live element.");
        Count--;
        if (index < Count)
            Elements[index] = Elements[Count];
        Elements[Count] = default!;
    }

    /// <summary>Takes out the last element; its slot keeps the value.</summary>
    public bool TryPop(out T element)
    {
        if (Count < 1)
        {
            element = default!;
            return false;
        }
        element = Elements[--Count];
        return true;
    }

    public readonly int IndexOf(T element) => Array.IndexOf(Elements, element, 0, Count);

    public readonly int IndexOf(ref T element) => Array.IndexOf(Elements, element, 0, Count);

    public readonly bool Contains(T element) => IndexOf(element) >= 0;

    public readonly bool Contains(ref T element) => IndexOf(ref element) >= 0;

    public bool Remove(T element) => Remove(ref element);

    public bool Remove(ref T element)
    {
        int index = IndexOf(ref element);
        if (index < 0)
            return false;
        RemoveAt(index);
        return true;
    }

    public bool FastRemove(T element) => FastRemove(ref element);

    public bool FastRemove(ref T element)
    {
        int index = IndexOf(ref element);
        if (index < 0)
            return false;
        FastRemoveAt(index);
        return true;
    }

    public readonly void CopyTo(T[] array, int arrayIndex)
    {
        CopyDestination.Check(array, arrayIndex, Count);
        Array.Copy(Elements, 0, array, arrayIndex, Count);
    }

    public void Clear()
    {
        Array.Clear(Elements, 0, Count);
        Count = 0;
    }

    /// <summary>Moves the elements into the smallest array that holds them (one slot for 0 or 1).</summary>
    public void Compact()
    {
        int poolIndex = ArrayBufferPool<T>.GetPoolIndex(Count);
        if (poolIndex != PoolIndex)
            Resize(poolIndex);
    }

    /// <summary>Clears the list and gives its array back to the pool; the list is not used again.</summary>
    public void Dispose()
    {
        Clear();
        Pool.Return(Elements, PoolIndex);
    }

    /// <summary>An enumerator over the elements as they are now.</summary>
    public readonly Enumerator GetEnumerator() => new(Elements, Count);

    readonly IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly T[] backingArray;
        private readonly int count;
        private int index;

        public Enumerator(T[] backingArray, int count)
        {
            this.backingArray = backingArray;
            this.count = count;
            index = -1;
        }

        public readonly T Current => backingArray[index];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext() => ++index < count;

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
