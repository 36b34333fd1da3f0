using System.Collections;

namespace Client.Voice;

/// <summary>
/// A growable list whose instances are recycled through a pool per element type, so that the voice path's many
/// short-lived lists (packets, packet bytes, queued samples) do not allocate. Storage grows in steps of 128 elements.
/// Releasing a list twice puts it into the pool twice: the owner that releases a list must not touch it again.
/// </summary>
public sealed class PooledList<T> : IList<T>, IReadOnlyList<T>, IDisposable
{
    /// <summary>The step in which the storage grows, and its size at construction.</summary>
    public const int Step = 128;

    // Process-wide: the lists hold no host state once released, and the voice path hands them across threads; guarded by poolLock.
    private static readonly Queue<PooledList<T>> pool = new(1024);
    private static readonly object poolLock = new();
    private static readonly bool isValueType = typeof(T).IsValueType;

    public PooledList() => Items = new T[Step];

    public PooledList(int capacity) : this() => EnsureCapacity(capacity);

    public PooledList(IList<T> items) : this() => AddRange(items);

    /// <summary>The storage; its length is the capacity. Only the first <see cref="Count"/> elements are in use.</summary>
    public T[] Items { get; private set; }

    public int Count { get; private set; }

    public int Capacity => Items.Length;

    public bool IsReadOnly => false;

    /// <summary>Number of lists of this element type waiting in the pool.</summary>
    public static int PooledCount
    {
        get { lock (poolLock) return pool.Count; }
    }

    /// <summary>A list from the pool, or a new one when the pool is empty.</summary>
    public static PooledList<T> Obtain()
    {
        lock (poolLock)
        {
            if (pool.TryDequeue(out var list)) return list;
        }
        return new PooledList<T>();
    }

    public static PooledList<T> ObtainWithCapacity(int capacity)
    {
        var list = Obtain();
        list.EnsureCapacity(capacity);
        return list;
    }

    /// <summary>Drops every pooled list of this element type.</summary>
    public static void ClearPool()
    {
        lock (poolLock)
        {
            pool.Clear();
            pool.TrimExcess();
        }
    }

    /// <summary>Clears the list and returns it to the pool.</summary>
    public void Release()
    {
        Clear();
        lock (poolLock) pool.Enqueue(this);
    }

    public void Dispose() => Release();

    /// <summary>Grows the storage, keeping its contents, to the next multiple of 128 above <paramref name="capacity"/>.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (Items.Length >= capacity) return;
        var grown = new T[capacity / Step * Step + Step];
        Array.Copy(Items, grown, Count);
        Items = grown;
    }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new IndexOutOfRangeException($"Index {index} is outside the list of {Count} elements.");
            return Items[index];
        }
        set
        {
            if ((uint)index >= (uint)Count) throw new IndexOutOfRangeException($"Index {index} is outside the list of {Count} elements.");
            Items[index] = value;
        }
    }

    public void Add(T item)
    {
        EnsureCapacity(Count + 1);
        Items[Count++] = item;
    }

    public void Add(T a, T b)
    {
        EnsureCapacity(Count + 2);
        Items[Count++] = a;
        Items[Count++] = b;
    }

    public void Add(T a, T b, T c)
    {
        EnsureCapacity(Count + 3);
        Items[Count++] = a;
        Items[Count++] = b;
        Items[Count++] = c;
    }

    public void Add(T a, T b, T c, T d)
    {
        EnsureCapacity(Count + 4);
        Items[Count++] = a;
        Items[Count++] = b;
        Items[Count++] = c;
        Items[Count++] = d;
    }

    public void AddRange(PooledList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        AddRange(items.Items.AsSpan(0, items.Count));
    }

    public void AddRange(T[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        AddRange(items.AsSpan());
    }

    public void AddRange(ReadOnlySpan<T> items)
    {
        EnsureCapacity(Count + items.Length);
        items.CopyTo(Items.AsSpan(Count));
        Count += items.Length;
    }

    public void AddRange(IList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items is PooledList<T> pooled)
        {
            AddRange(pooled);
            return;
        }
        EnsureCapacity(Count + items.Count);
        items.CopyTo(Items, Count);
        Count += items.Count;
    }

    public void Insert(int index, T item)
    {
        if ((uint)index > (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, "The index lies outside the list.");
        EnsureCapacity(Count + 1);
        Array.Copy(Items, index, Items, index + 1, Count - index);
        Items[index] = item;
        Count++;
    }

    public void InsertRange(int index, T[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        InsertRange(index, items.AsSpan());
    }

    public void InsertRange(int index, PooledList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        InsertRange(index, items.Items.AsSpan(0, items.Count));
    }

    private void InsertRange(int index, ReadOnlySpan<T> items)
    {
        if (index < 0 || index > Count) throw new ArgumentOutOfRangeException(nameof(index), index, "The index lies outside the list.");
        // Copied out first: the source may be this list's own storage.
        var copy = items.ToArray();
        EnsureCapacity(Count + copy.Length);
        Array.Copy(Items, index, Items, index + copy.Length, Count - index);
        copy.CopyTo(Items, index);
        Count += copy.Length;
    }

    public int IndexOf(T item) => Array.IndexOf(Items, item, 0, Count);

    public bool Contains(T item) => IndexOf(item) >= 0;

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, "The index lies outside the list.");
        Count--;
        Array.Copy(Items, index + 1, Items, index, Count - index);
        Items[Count] = default!;
    }

    public void RemoveRange(int index, int length)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "The index is below 0.");
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length), length, "The length is below 0.");
        if (length > Count - index) throw new ArgumentOutOfRangeException(nameof(length), length, "The range runs past the end of the list.");
        Array.Copy(Items, index + length, Items, index, Count - index - length);
        Array.Clear(Items, Count - length, length);
        Count -= length;
    }

    /// <summary>Removes every element the predicate accepts, keeping the order of the rest; gives how many went.</summary>
    public int RemoveAll(Predicate<T> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            if (match(Items[i])) continue;
            Items[kept++] = Items[i];
        }
        int removed = Count - kept;
        Array.Clear(Items, kept, removed);
        Count = kept;
        return removed;
    }

    /// <summary>Empties the list. Value elements stay in the storage; references are dropped from every slot.</summary>
    public void Clear()
    {
        if (!isValueType) Array.Clear(Items);
        Count = 0;
    }

    public void TrimExcess()
    {
        if (Items.Length == Count) return;
        var trimmed = new T[Count];
        Array.Copy(Items, trimmed, Count);
        Items = trimmed;
    }

    public void CopyTo(T[] array) => CopyTo(array, 0);

    public void CopyTo(T[] array, int arrayIndex) => Array.Copy(Items, 0, array, arrayIndex, Count);

    public void CopyTo(int sourceIndex, T[] dest, int destIndex, int length)
    {
        if (sourceIndex + length > Count) throw new IndexOutOfRangeException("The source range runs past the end of the list.");
        ArgumentNullException.ThrowIfNull(dest);
        if (dest.Length < destIndex + length) throw new IndexOutOfRangeException("The destination array is too short for the range.");
        Array.Copy(Items, sourceIndex, dest, destIndex, length);
    }

    public T[] ToArray() => Items.AsSpan(0, Count).ToArray();

    /// <summary>An array of exactly <see cref="Count"/> elements from <see cref="ExactSizeArrayPool{T}"/>.</summary>
    public T[] ToPooledArray()
    {
        var array = ExactSizeArrayPool<T>.Obtain(Count);
        Array.Copy(Items, array, Count);
        return array;
    }

    public List<T> ToList()
    {
        var list = new List<T>(Count);
        list.AddRange(Items.AsSpan(0, Count));
        return list;
    }

    public PooledList<T> Clone()
    {
        var clone = ObtainWithCapacity(Count);
        clone.AddRange(this);
        return clone;
    }

    public void Reverse() => Array.Reverse(Items, 0, Count);

    public void Sort() => Array.Sort(Items, 0, Count);

    public void Sort(IComparer<T>? comparer) => Array.Sort(Items, 0, Count, comparer);

    public void Sort(Comparison<T> comparison)
    {
        ArgumentNullException.ThrowIfNull(comparison);
        if (Count == 0) return;
        using var comparer = PooledComparer.Obtain(comparison);
        Array.Sort(Items, 0, Count, comparer);
    }

    public void ForEach(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        for (int i = 0; i < Count; i++) action(Items[i]);
    }

    public PooledList<T> Concat(PooledList<T> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var list = ObtainWithCapacity(Count + other.Count);
        list.AddRange(this);
        list.AddRange(other);
        return list;
    }

    public bool Any(Func<T, bool> predicate)
    {
        for (int i = 0; i < Count; i++)
        {
            if (predicate(Items[i])) return true;
        }
        return false;
    }

    public int CountWhere(Func<T, bool> predicate)
    {
        int n = 0;
        for (int i = 0; i < Count; i++)
        {
            if (predicate(Items[i])) n++;
        }
        return n;
    }

    public T First() => Count > 0 ? Items[0] : throw new IndexOutOfRangeException("The list is empty.");

    public T? FirstOrDefault() => Count > 0 ? Items[0] : default;

    public T? First(Func<T, bool> predicate)
    {
        for (int i = 0; i < Count; i++)
        {
            if (predicate(Items[i])) return Items[i];
        }
        return default;
    }

    public T Last() => Count > 0 ? Items[Count - 1] : throw new IndexOutOfRangeException("The list is empty.");

    public T? LastOrDefault() => Count > 0 ? Items[Count - 1] : default;

    public T? Last(Func<T, bool> predicate)
    {
        for (int i = Count - 1; i >= 0; i--)
        {
            if (predicate(Items[i])) return Items[i];
        }
        return default;
    }

    public PooledList<T> Where(Func<T, bool> predicate)
    {
        var list = ObtainWithCapacity(Count);
        for (int i = 0; i < Count; i++)
        {
            if (predicate(Items[i])) list.Add(Items[i]);
        }
        return list;
    }

    public PooledList<TResult> Select<TResult>(Func<T, TResult> selector)
    {
        var list = PooledList<TResult>.ObtainWithCapacity(Count);
        for (int i = 0; i < Count; i++) list.Add(selector(Items[i]));
        return list;
    }

    /// <summary>The elements converted to <typeparamref name="TResult"/>; one that does not convert is an invalid-cast error.</summary>
    public PooledList<TResult> Cast<TResult>()
    {
        var list = PooledList<TResult>.ObtainWithCapacity(Count);
        for (int i = 0; i < Count; i++) list.Add((TResult)(object)Items[i]!);
        return list;
    }

    public PooledEnumerator GetEnumerator() => PooledEnumerator.Obtain(this, null);

    /// <summary>A pooled enumerator over the elements the filter accepts.</summary>
    public PooledEnumerator Filter(Predicate<T> filter) => PooledEnumerator.Obtain(this, filter);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// An enumerator that goes back to its queue when it reaches the end (or is disposed before). The queue has no
    /// lock: each thread has its own (in the app, the main thread's is the only one).
    /// </summary>
    public sealed class PooledEnumerator : IEnumerator<T>, IEnumerable<T>
    {
        [ThreadStatic] private static Queue<PooledEnumerator>? threadQueue;

        private PooledList<T>? list;
        private Predicate<T>? filter;
        private int position;
        private T current = default!;

        private PooledEnumerator() { }

        private static Queue<PooledEnumerator> Waiting => threadQueue ??= new Queue<PooledEnumerator>();

        /// <summary>Whether it is in use; false once it is back in its queue.</summary>
        public bool IsActive { get; private set; }

        /// <summary>Number of enumerators of this element type waiting in the queue.</summary>
        public static int QueuedCount => Waiting.Count;

        public static PooledEnumerator Obtain(PooledList<T> list, Predicate<T>? filter)
        {
            ArgumentNullException.ThrowIfNull(list);
            if (!Waiting.TryDequeue(out var e)) e = new PooledEnumerator();
            e.list = list;
            e.filter = filter;
            e.position = 0;
            e.current = default!;
            e.IsActive = true;
            return e;
        }

        public T Current => IsActive ? current : throw new InvalidOperationException("The enumerator is not in use.");

        object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (!IsActive) throw new InvalidOperationException("The enumerator is not in use.");
            var items = list!;
            while (position < items.Count)
            {
                var item = items.Items[position++];
                if (filter is not null && !filter(item)) continue;
                current = item;
                return true;
            }
            current = default!;
            ReturnToQueue();
            return false;
        }

        public void Reset() => throw new NotSupportedException("A pooled enumerator cannot be reset.");

        public void Dispose()
        {
            if (IsActive) ReturnToQueue();
        }

        public PooledEnumerator GetEnumerator() => this;

        IEnumerator<T> IEnumerable<T>.GetEnumerator() => this;

        IEnumerator IEnumerable.GetEnumerator() => this;

        private void ReturnToQueue()
        {
            IsActive = false;
            list = null;
            filter = null;
            Waiting.Enqueue(this);
        }
    }

    /// <summary>A comparer around a comparison, recycled through a queue without a lock, one per thread.</summary>
    public sealed class PooledComparer : IComparer<T>, IDisposable
    {
        [ThreadStatic] private static Queue<PooledComparer>? threadQueue;

        private Comparison<T>? comparison;

        private PooledComparer() { }

        private static Queue<PooledComparer> Waiting => threadQueue ??= new Queue<PooledComparer>();

        public static PooledComparer Obtain(Comparison<T> comparison)
        {
            ArgumentNullException.ThrowIfNull(comparison);
            if (!Waiting.TryDequeue(out var c)) c = new PooledComparer();
            c.comparison = comparison;
            return c;
        }

        public int Compare(T? x, T? y) => comparison!(x!, y!);

        public void Release()
        {
            comparison = null;
            if (!Waiting.Contains(this)) Waiting.Enqueue(this);
        }

        public void Dispose() => Release();
    }
}

/// <summary>
/// Arrays recycled by their exact length. They come back with their old contents: users overwrite the part they use.
/// The pool has no lock: each thread has its own (in the app, the main thread's is the only one).
/// </summary>
public static class ExactSizeArrayPool<T>
{
    [ThreadStatic] private static Dictionary<int, Queue<T[]>>? threadQueues;

    private static Dictionary<int, Queue<T[]>> Queues => threadQueues ??= [];

    /// <summary>An array of exactly <paramref name="length"/> elements, recycled when one is waiting.</summary>
    public static T[] Obtain(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (!Queues.TryGetValue(length, out var queue)) Queues[length] = queue = new Queue<T[]>();
        return queue.TryDequeue(out var array) ? array : new T[length];
    }

    /// <summary>Returns an array; only lengths that were obtained before have a queue.</summary>
    public static void Release(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (!Queues.TryGetValue(array.Length, out var queue))
            throw new InvalidOperationException($"No array of {array.Length} elements was obtained from this pool.");
        queue.Enqueue(array);
    }

    /// <summary>Number of arrays of that length waiting in the pool.</summary>
    public static int PooledCount(int length) => Queues.TryGetValue(length, out var queue) ? queue.Count : 0;
}
