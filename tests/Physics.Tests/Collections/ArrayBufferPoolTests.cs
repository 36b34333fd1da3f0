/*
 * Pins down a pool that keeps arrays in stacks by size, where the stack with index i holds arrays
 * of length 2 to the power i. Take and the two-argument Return work with that index, while
 * TakeAtLeast and the one-argument Return derive it from a length. The last tests cover the shared
 * pool with its lock and the pool that belongs to each thread.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Collections;

public class ArrayBufferPoolTests
{
    /// <summary>
    /// The index is the smallest power of two that holds the count: 5 needs 8, so it gives 3.
    /// Counts of 1 or less give 0. Counts above 2 to the power 30 give 31, which lies past the last
    /// stack and is refused by Take.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    [InlineData(16, 4)]
    [InlineData(17, 5)]
    [InlineData(32, 5)]
    [InlineData(100, 7)]
    [InlineData(1000, 10)]
    [InlineData(65536, 16)]
    [InlineData(65537, 17)]
    [InlineData(1 << 30, 30)]
    [InlineData((1 << 30) + 1, 31)]
    [InlineData(int.MaxValue, 31)]
    public void PoolIndexIsTheCeilingOfTheBinaryLogarithm(int count, int poolIndex)
    {
        Assert.Equal(poolIndex, ArrayBufferPool<int>.GetPoolIndex(count));
    }

    [Fact]
    public void TheLastReturnedArrayComesOutFirstWithItsContent()
    {
        var pool = new ArrayBufferPool<int>();
        var a = pool.Take(3);
        // The argument is a pool index, not a length: 3 means an array of 8.
        Assert.Equal(new int[8], a);
        a[0] = 42;
        var b = new int[8];
        pool.Return(a, 3);
        pool.Return(b, 3);
        Assert.Same(b, pool.Take(3));
        var again = pool.Take(3);
        Assert.Same(a, again);
        // Arrays are not cleared on the way in or out, so whoever takes one must not expect zeros.
        Assert.Equal(42, again[0]);
        // Both returned arrays are out again, so the empty stack has to supply a new one.
        Assert.NotSame(a, pool.Take(3));
    }

    [Theory]
    [InlineData(31)]
    [InlineData(-1)]
    public void IndicesOutsideTheStacksFailAndLeaveTheLockFree(int poolIndex)
    {
        var pool = new LockingArrayBufferPool<int>();
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Take(poolIndex));
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Return(new int[1], poolIndex));
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.EnsureCount(poolIndex, 1));
        Assert.True(pool.Lock.TryEnter());
    }

    [Fact]
    public void EnsureCountFillsAStackAndClearEmptiesThemAll()
    {
        var pool = new ArrayBufferPool<string>();
        pool.EnsureCount(2, 5);
        Assert.Equal(5, pool.Stacks[2].Count);
        Assert.All(pool.Stacks[2], array => Assert.Equal(4, array.Length));
        // Asking for fewer than are there removes nothing.
        pool.EnsureCount(2, 3);
        Assert.Equal(5, pool.Stacks[2].Count);
        pool.Clear();
        Assert.All(pool.Stacks, stack => Assert.Empty(stack));
    }

    [Fact]
    public void TakeAtLeastAndTheOneArgumentReturnUseThePoolIndexOfTheLength()
    {
        var pool = new ArrayBufferPool<int>();
        var array = pool.TakeAtLeast(5);
        Assert.Equal(8, array.Length);
        // The length of 8 leads back to index 3, the stack it was taken from, even though only 5
        // were asked for.
        pool.Return(array);
        Assert.Same(array, Assert.Single(pool.Stacks[3]));
    }

    [Fact]
    public void EachThreadHasItsOwnPool()
    {
        var mine = StaticArrayPools<int>.ThreadPool;
        Assert.Same(mine, StaticArrayPools<int>.ThreadPool);
        ArrayBufferPool<int>? theirs = null;
        var other = new Thread(() => theirs = StaticArrayPools<int>.ThreadPool);
        other.Start();
        // The join makes sure the other thread has stored its pool before it is read here.
        other.Join();
        Assert.NotNull(theirs);
        Assert.NotSame(mine, theirs);
        Assert.Same(StaticArrayPools<int>.LockingPool, StaticArrayPools<int>.LockingPool);
    }
}
