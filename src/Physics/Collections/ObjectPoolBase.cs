namespace Qor_EngineUtilities;

/// <summary>
/// A pool of reusable engine objects. A pool owns the objects while they lie in it; it keeps no record
/// of the objects handed out and clears nothing: users clear what they used before returning it.
/// </summary>
public abstract class ObjectPoolBase<T> where T : class, new()
{
    protected ObjectPoolBase(Action<T>? initializer)
    {
        Initializer = initializer;
    }

    /// <summary>Run on every object the pool creates, and by <see cref="Initialize"/> on every object it holds.</summary>
    public Action<T>? Initializer { get; set; }

    public abstract int Count { get; }

    public abstract void Return(T item);

    /// <summary>Brings the pool to exactly <paramref name="initialResourceCount"/> objects.</summary>
    public abstract void Initialize(int initialResourceCount);

    /// <summary>Hands out a pooled object, or a new one when the pool is empty.</summary>
    public abstract T Take();

    public abstract void Clear();

    protected T CreateNew()
    {
        var item = new T();
        Initializer?.Invoke(item);
        return item;
    }
}
