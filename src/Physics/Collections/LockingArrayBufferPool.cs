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

    /// <summary>
    /// Files <paramref name="array"/>, whose length is a power of two, unless the pool keeps <paramref name="kept"/>
    /// arrays of its length already; false when the array is left to the collector. The stock of a length is
    /// made for all <paramref name="kept"/> arrays when its first comes, so giving arrays back allocates only then.
    /// </summary>
    public bool ReturnUnlessFull(T[] array, int kept)
    {
        int poolIndex = GetPoolIndex(array.Length);
        Lock.Enter();
        try
        {
            Stack<T[]> stack = Stacks[poolIndex];
            if (stack.Count >= kept)
                return false;
            // The stock's storage is made whole at its first array, not doubled as arrays come.
            stack.EnsureCapacity(kept);
            stack.Push(array);
            return true;
        }
        finally
        {
            Lock.Exit();
        }
    }
}
