namespace Engine;

/// <summary>
/// A stack of reusable objects: <see cref="Get"/> takes a kept one or makes a new one, <see cref="Release"/>
/// keeps it again, up to <c>maxSize</c> kept objects (more are handed to the destroy action). With the collection
/// check on, releasing an object that is already kept is refused.
/// </summary>
public sealed class ObjectPool<T> : IDisposable where T : class
{
    public const int DefaultCapacity = 10;
    public const int DefaultMaxSize = 10000;

    private readonly Stack<T> kept;
    private readonly Func<T> create;
    private readonly Action<T>? onGet;
    private readonly Action<T>? onRelease;
    private readonly Action<T>? onDestroy;
    private readonly bool collectionCheck;
    private readonly int maxSize;

    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDestroy = null,
        bool collectionCheck = true, int defaultCapacity = DefaultCapacity, int maxSize = DefaultMaxSize)
    {
        ArgumentNullException.ThrowIfNull(create);
        ArgumentOutOfRangeException.ThrowIfNegative(defaultCapacity);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSize);
        this.create = create;
        this.onGet = onGet;
        this.onRelease = onRelease;
        this.onDestroy = onDestroy;
        this.collectionCheck = collectionCheck;
        this.maxSize = maxSize;
        kept = new Stack<T>(defaultCapacity);
    }

    /// <summary>Objects made by the pool and not destroyed by it.</summary>
    public int CountAll { get; private set; }

    public int CountInactive => kept.Count;

    public int CountActive => CountAll - CountInactive;

    public T Get()
    {
        T item;
        if (kept.Count == 0)
        {
            item = create();
            CountAll++;
        }
        else
        {
            item = kept.Pop();
        }
        onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (collectionCheck && kept.Contains(item))
            throw new InvalidOperationException("The object was released to the pool already.");
        onRelease?.Invoke(item);
        if (kept.Count < maxSize)
        {
            kept.Push(item);
        }
        else
        {
            CountAll--;
            onDestroy?.Invoke(item);
        }
    }

    /// <summary>Destroys every kept object.</summary>
    public void Clear()
    {
        while (kept.Count > 0)
        {
            var item = kept.Pop();
            CountAll--;
            onDestroy?.Invoke(item);
        }
    }

    public void Dispose() => Clear();
}
