namespace Qor_EngineUtilities;

/// <summary>
/// A thread-safe object pool over a <see cref="LockedDeque{T}"/>: it hands out the object that has waited
/// longest. <see cref="Initialize"/> runs only while no other thread uses the pool.
/// </summary>
public sealed class LockingObjectPool<T> : ObjectPoolBase<T> where T : class, new()
{
    private readonly LockedDeque<T> items;

    public LockingObjectPool(int initialResourceCount, Action<T>? initializer) : base(initializer)
    {
        items = new LockedDeque<T>(initialResourceCount);
        Initialize(initialResourceCount);
    }

    public LockingObjectPool(int initialResourceCount) : this(initialResourceCount, null)
    {
    }

    public LockingObjectPool() : this(10)
    {
    }

    public override int Count => items.Count;

    public override void Return(T item) => items.Enqueue(item);

    public override T Take() => items.TryDequeueFirst(out var item) ? item : CreateNew();

    /// <summary><see cref="Take"/> without the lock, for a phase in which only the calling thread uses the pool.</summary>
    public T UnsafeTake() => items.TryUnsafeDequeueFirst(out var item) ? item : CreateNew();

    /// <summary><see cref="Return"/> without the lock, for a phase in which only the calling thread uses the pool.</summary>
    public void UnsafeReturn(T item) => items.UnsafeEnqueue(item);

    public override void Clear()
    {
        while (items.Count >= 1)
            items.TryDequeueFirst(out _);
    }

    public override void Initialize(int initialResourceCount)
    {
        while (items.Count > initialResourceCount)
            items.TryUnsafeDequeueFirst(out _);
        if (Initializer is { } initializer)
        {
            // Rotate each held object once through the deque, front to back, so that an initializer error
            // leaves every object in the pool and the order as it was.
            for (int remaining = items.Count; remaining > 0; remaining--)
            {
                items.TryUnsafeDequeueFirst(out var item);
                items.UnsafeEnqueue(item);
                initializer(item);
            }
        }
        while (items.Count < initialResourceCount)
            items.UnsafeEnqueue(CreateNew());
    }
}
