namespace Qor_EngineUtilities;

/// <summary>The array pools of one element type: one shared locking pool, and one unlocked pool per thread.</summary>
public static class StaticArrayPools<T>
{
    [ThreadStatic]
    private static ArrayBufferPool<T>? threadPool;

    /// <summary>The process-wide pool, for collections made on one thread and disposed on another.</summary>
    public static LockingArrayBufferPool<T> LockingPool { get; } = new();

    /// <summary>The calling thread's own pool, made on its first request and kept for the thread's lifetime.</summary>
    public static ArrayBufferPool<T> ThreadPool => threadPool ??= new ArrayBufferPool<T>();
}
