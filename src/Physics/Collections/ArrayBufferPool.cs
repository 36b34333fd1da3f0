using System.Numerics;

namespace Qor_EngineUtilities;

/// <summary>
/// Spare arrays of power-of-two lengths for the quick collections: stack i holds arrays of length 2^i.
/// The array returned last is taken first; the pool never clears an array and checks neither length nor
/// duplicates of what it is given. Not thread-safe; see <see cref="LockingArrayBufferPool{T}"/>.
/// </summary>
public class ArrayBufferPool<T>
{
    /// <summary>Number of stacks; valid pool indices are 0 to 30.</summary>
    public const int PoolCount = 31;

    private readonly Stack<T[]>[] stacks = new Stack<T[]>[PoolCount];

    public ArrayBufferPool()
    {
        for (int i = 0; i < PoolCount; i++)
            stacks[i] = new Stack<T[]>();
    }

    internal Stack<T[]>[] Stacks => stacks;

    /// <summary>The smallest i with 2^i ≥ <paramref name="count"/>; 0 for counts up to 1, 31 above 2^30.</summary>
    public static int GetPoolIndex(int count) => count < 1 ? 0 : BitOperations.Log2(unchecked((uint)count * 2 - 1));

    /// <summary>An array of exactly 2^<paramref name="poolIndex"/> slots, holding whatever its last user left in it.</summary>
    public virtual T[] Take(int poolIndex)
    {
        var stack = StackOf(poolIndex);
        return stack.TryPop(out var array) ? array : new T[1 << poolIndex];
    }

    public virtual void Return(T[] array, int poolIndex) => StackOf(poolIndex).Push(array);

    public T[] TakeAtLeast(int minimumCount) => Take(GetPoolIndex(minimumCount));

    /// <summary>Files <paramref name="array"/> under the pool index of its length, which is a power of two.</summary>
    public void Return(T[] array) => Return(array, GetPoolIndex(array.Length));

    /// <summary>Fills stack <paramref name="poolIndex"/> with new arrays until it holds at least <paramref name="count"/>.</summary>
    public void EnsureCount(int poolIndex, int count)
    {
        var stack = StackOf(poolIndex);
        while (stack.Count < count)
            stack.Push(new T[1 << poolIndex]);
    }

    public void Clear()
    {
        foreach (var stack in stacks)
            stack.Clear();
    }

    private Stack<T[]> StackOf(int poolIndex)
    {
        if ((uint)poolIndex >= PoolCount)
            throw new ArgumentOutOfRangeException(nameof(poolIndex), poolIndex, "Pool indices run from 0 to 30.");
        return stacks[poolIndex];
    }
}
