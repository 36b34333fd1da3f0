namespace Qor_EngineUtilities;

/// <summary>
/// An <see cref="ArrayBufferPool{T}"/> whose take and return run under its own spin lock, so that an array
/// may be taken on one thread and returned on another. <see cref="ArrayBufferPool{T}.EnsureCount"/> and
/// <see cref="ArrayBufferPool{T}.Clear"/> take no lock: they run while no other thread uses the pool.
/// </summary>
public class LockingArrayBufferPool<T> : ArrayBufferPool<T>
{
    internal EngineSpinLock Lock { get; } = new();

    public override T[] Take(int poolIndex)
    {
        Lock.Enter();
        try
        {
            return base.Take(poolIndex);
        }
        finally
        {
            Lock.Exit();
        }
    }

    public override void Return(T[] array, int poolIndex)
    {
        Lock.Enter();
        try
        {
            base.Return(array, poolIndex);
        }
        finally
        {
            Lock.Exit();
        }
    }
}
