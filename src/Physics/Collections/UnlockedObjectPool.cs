/*
 * Take pops an idle object or makes one when the stack is empty, and Return pushes with no size
 * limit, reset or duplicate check, so a taken object must be returned at most once.
 */
namespace Qor_EngineUtilities;

/// <summary>A single-thread object pool over a stack: it hands out the object returned last.</summary>
public sealed class UnlockedObjectPool<T> : ObjectPoolBase<T> where T : class, new()
{
    private readonly Stack<T> items;

    public UnlockedObjectPool(int initialResourceCount, Action<T>? initializer) : base(initializer)
    {
        items = new Stack<T>(initialResourceCount);
        Initialize(initialResourceCount);
    }

    public UnlockedObjectPool(int initialResourceCount) : this(initialResourceCount, null)
    {
    }

    public UnlockedObjectPool() : this(10)
    {
    }

    public override int Count => items.Count;

    public override void Return(T item) => items.Push(item);

    public override T Take() => items.TryPop(out var item) ? item : CreateNew();

    public override void Clear() => items.Clear();

    /// <summary>
    /// Drops the surplus first, so the initializer, if any, reruns only on kept objects, then fills
    /// the gap: with 3 idle and a target of 10, 3 are rerun and 7 made.
    /// </summary>
    public override void Initialize(int initialResourceCount)
    {
        while (items.Count > initialResourceCount)
            items.Pop();
        if (Initializer is { } initializer)
        {
            foreach (var item in items)
                initializer(item);
        }
        while (items.Count < initialResourceCount)
            items.Push(CreateNew());
    }
}
