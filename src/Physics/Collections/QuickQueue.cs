using System.Collections;

namespace Qor_EngineUtilities;

/// <summary>
/// A pooled double-ended queue value: a ring of 2^<see cref="PoolIndex"/> slots taken from
/// <see cref="Pool"/>, growing by doubling and given back on <see cref="Dispose"/>. Element i in queue order
/// sits at ring slot (<see cref="FirstIndex"/> + i) &amp; <see cref="CapacityMask"/>; an empty queue has
/// FirstIndex 0 and LastIndex = CapacityMask. A copy shares the ring, so only one of the two may be used on.
/// </summary>
public struct QuickQueue<T> : IEnumerable<T>, IDisposable
{
    public int PoolIndex;

    public ArrayBufferPool<T> Pool;

    public int CapacityMask;

    /// <summary>The ring.</summary>
    public T[] Elements;

    public QuickQueue(ArrayBufferPool<T> pool, int initialPoolIndex)
    {
        Pool = pool;
        PoolIndex = initialPoolIndex;
        Elements = pool.Take(initialPoolIndex);
        CapacityMask = Elements.Length - 1;
        FirstIndex = 0;
        LastIndex = CapacityMask;
        Count = 0;
    }

    /// <summary>Ring slot of the first element.</summary>
    public int FirstIndex { readonly get; private set; }

    /// <summary>Ring slot of the last element.</summary>
    public int LastIndex { readonly get; private set; }

    public int Count { readonly get; private set; }

    /// <summary>The element at a queue position; the position is the caller's to keep below Count.</summary>
    public T this[int position]
    {
        readonly get => Elements[(position + FirstIndex) & CapacityMask];
        set => Elements[(position + FirstIndex) & CapacityMask] = value;
    }

    public void Enqueue(T element) => Enqueue(ref element);

    public void Enqueue(ref T element)
    {
        if (Count == Elements.Length)
            Resize(PoolIndex + 1);
        LastIndex = (LastIndex + 1) & CapacityMask;
        Elements[LastIndex] = element;
        Count++;
    }

    public void EnqueueFirst(T element) => EnqueueFirst(ref element);

    public void EnqueueFirst(ref T element)
    {
        if (Count == Elements.Length)
            Resize(PoolIndex + 1);
        FirstIndex = (FirstIndex - 1) & CapacityMask;
        Elements[FirstIndex] = element;
        Count++;
    }

    public T Dequeue()
    {
        if (!TryDequeue(out var element))
            throw new InvalidOperationException("The queue is empty.");
        return element;
    }

    public T DequeueLast()
    {
        if (!TryDequeueLast(out var element))
            throw new InvalidOperationException("The queue is empty.");
        return element;
    }

    public bool TryDequeue(out T element)
    {
        if (Count < 1)
        {
            element = default!;
            return false;
        }
        element = Elements[FirstIndex];
        Elements[FirstIndex] = default!;
        Count--;
        FirstIndex = (FirstIndex + 1) & CapacityMask;
        return true;
    }

    public bool TryDequeueLast(out T element)
    {
        if (Count < 1)
        {
            element = default!;
            return false;
        }
        element = Elements[LastIndex];
        Elements[LastIndex] = default!;
        LastIndex = (LastIndex - 1) & CapacityMask;
        Count--;
        return true;
    }

    /// <summary>Copies the elements in queue order to <paramref name="array"/> from <paramref name="arrayIndex"/>.</summary>
    public readonly void CopyTo(T[] array, int arrayIndex)
    {
        CopyDestination.Check(array, arrayIndex, Count);
        if (Count <= 0)
            return;
        if (LastIndex >= FirstIndex)
        {
            Array.Copy(Elements, FirstIndex, array, arrayIndex, Count);
        }
        else
        {
            int head = Elements.Length - FirstIndex;
            Array.Copy(Elements, FirstIndex, array, arrayIndex, head);
            Array.Copy(Elements, 0, array, arrayIndex + head, LastIndex + 1);
        }
    }

    /// <summary>Moves the elements, in queue order, to slots 0 onward of a ring of pool index <paramref name="poolIndex"/>.</summary>
    public void Resize(int poolIndex)
    {
        var old = this;
        Elements = Pool.Take(poolIndex);
        PoolIndex = poolIndex;
        CapacityMask = Elements.Length - 1;
        old.CopyTo(Elements, 0);
        FirstIndex = 0;
        LastIndex = (Count - 1) & CapacityMask;
        old.Dispose();
    }

    /// <summary>Moves the elements into the smallest ring that holds them.</summary>
    public void Compact()
    {
        int poolIndex = ArrayBufferPool<T>.GetPoolIndex(Count);
        if (poolIndex != PoolIndex)
            Resize(poolIndex);
    }

    public void Clear()
    {
        if (LastIndex >= FirstIndex)
        {
            Array.Clear(Elements, FirstIndex, Count);
        }
        else if (Count > 0)
        {
            Array.Clear(Elements, FirstIndex, Elements.Length - FirstIndex);
            Array.Clear(Elements, 0, LastIndex + 1);
        }
        FastClear();
    }

    /// <summary>Empties the queue without resetting its slots.</summary>
    public void FastClear()
    {
        FirstIndex = 0;
        LastIndex = CapacityMask;
        Count = 0;
    }

    /// <summary>Clears the queue and gives its ring back to the pool; the queue is not used again.</summary>
    public void Dispose()
    {
        Clear();
        Pool.Return(Elements, PoolIndex);
    }

    public readonly Enumerator GetEnumerator() => new(Elements, Count, FirstIndex);

    readonly IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly T[] backingArray;
        private readonly int count;
        private readonly int firstIndex;
        private readonly int capacityMask;
        private int index;

        public Enumerator(T[] backingArray, int count, int firstIndex)
        {
            this.backingArray = backingArray;
            this.count = count;
            this.firstIndex = firstIndex;
            capacityMask = backingArray.Length - 1;
            index = -1;
        }

        public readonly T Current => backingArray[(index + firstIndex) & capacityMask];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext() => ++index < count;

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
