/*
 * Exercises a double-ended queue kept in a ring array, through both its locking methods and their
 * Unsafe counterparts. Items are added at the end and taken from either side, while the tests read
 * the backing array and the first and last indices to pin down growth, wrapping and the clearing
 * of freed slots. The last test fills one deque from several threads and drains it after they have
 * finished.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Collections;

public class LockedDequeTests
{
    private static List<T> DrainFront<T>(LockedDeque<T> deque)
    {
        var items = new List<T>();
        // Draining empties the deque that is passed in, so the callers check its array and indices
        // beforehand or rely on it being empty afterwards.
        while (deque.TryDequeueFirst(out var item))
            items.Add(item);
        return items;
    }

    [Fact]
    public void AnEmptyRingGrowsToFourThenDoubles()
    {
        foreach (var enqueue in new Action<LockedDeque<int>, int>[] { (d, x) => d.Enqueue(x), (d, x) => d.UnsafeEnqueue(x) })
        {
            // Doubling cannot start from zero, so the first item brings four slots. Items 2 to 4
            // fill them and the fifth doubles the array to 8.
            var deque = new LockedDeque<int>(0);
            enqueue(deque, 1);
            Assert.Equal(4, deque.Elements.Length);
            for (int i = 2; i <= 5; i++)
                enqueue(deque, i);
            Assert.Equal(8, deque.Elements.Length);
            Assert.Equal([1, 2, 3, 4, 5], DrainFront(deque));
        }

        var standard = new LockedDeque<int>();
        for (int i = 0; i < 16; i++)
            standard.Enqueue(i);
        Assert.Equal(16, standard.Elements.Length);
        standard.Enqueue(16);
        Assert.Equal(32, standard.Elements.Length);
    }

    [Fact]
    public void TakingFromAnEmptyDequeGivesFalseAndTheDefault()
    {
        var deque = new LockedDeque<string>();
        Assert.False(deque.TryDequeueFirst(out var first));
        Assert.False(deque.TryDequeueLast(out var last));
        Assert.False(deque.TryUnsafeDequeueFirst(out _));
        Assert.False(deque.TryUnsafeDequeueLast(out _));
        Assert.Null(first);
        Assert.Null(last);
        // In an empty new deque the last index sits one before the first, so the first enqueue
        // lands in slot 0.
        Assert.Equal((0, 0, -1), (deque.Count, deque.FirstIndex, deque.LastIndex));
    }

    [Fact]
    public void FrontIsFirstInFirstOutAndEndIsLastInFirstOut()
    {
        var deque = new LockedDeque<string>();
        deque.Enqueue("a");
        deque.Enqueue("b");
        deque.Enqueue("c");
        Assert.True(deque.TryDequeueLast(out var c) && c == "c");
        Assert.True(deque.TryDequeueFirst(out var a) && a == "a");
        Assert.True(deque.TryUnsafeDequeueFirst(out var b) && b == "b");
        Assert.False(deque.TryDequeueFirst(out _));
        // Taken slots are set back to null, so the array does not keep removed objects alive.
        Assert.All(deque.Elements, Assert.Null);
    }

    [Fact]
    public void GrowingAWrappedRingUnrollsItToSlotZero()
    {
        var deque = new LockedDeque<string>(4);
        foreach (var item in new[] { "a", "b", "c", "d" })
            deque.Enqueue(item);
        Assert.Equal((0, 3), (deque.FirstIndex, deque.LastIndex));
        // Taking "a" frees slot 0 and moves the front to slot 1. The array is full at its far end,
        // so "e" wraps into slot 0 and the last index becomes 0.
        deque.TryDequeueFirst(out _);
        deque.Enqueue("e");
        Assert.Equal((1, 0), (deque.FirstIndex, deque.LastIndex));
        // A fifth item does not fit in four slots. Growth copies from the front, giving b, c, d, e
        // in slots 0 to 3, and "f" follows in slot 4.
        deque.Enqueue("f");
        Assert.Equal((0, 4, 5), (deque.FirstIndex, deque.LastIndex, deque.Count));
        Assert.Equal(["b", "c", "d", "e", "f"], deque.Elements[..5]);
        Assert.All(deque.Elements[5..], Assert.Null);
        Assert.Equal(["b", "c", "d", "e", "f"], DrainFront(deque));
    }

    [Fact]
    public void AnEmptiedDequeKeepsItsGrownCapacity()
    {
        var deque = new LockedDeque<string>(3);
        foreach (var item in new[] { "a", "b", "c", "d", "e", "f", "g" })
            deque.UnsafeEnqueue(item);
        // Three slots double to 6 at the fourth item and to 12 at the seventh.
        Assert.Equal(12, deque.Elements.Length);
        string[] grown = deque.Elements;
        Assert.Equal(7, DrainFront(deque).Count);
        deque.Enqueue("h");
        Assert.Same(grown, deque.Elements);
        // Draining seven items leaves the front at slot 7 and does not rewind it, so "h" goes into
        // slot 7 and is both first and last.
        Assert.Equal((7, 7), (deque.FirstIndex, deque.LastIndex));
    }

    [Fact]
    public void TakingFromTheEndWrapsBelowSlotZero()
    {
        var deque = new LockedDeque<int>(4);
        for (int i = 1; i <= 4; i++)
            deque.Enqueue(i);
        // Taking 1 and 2 frees slots 0 and 1, and 5 wraps into slot 0. Taking 5 from the end must
        // then step the last index from 0 back to 3, where 4 lies.
        deque.TryDequeueFirst(out _);
        deque.TryDequeueFirst(out _);
        deque.Enqueue(5);
        Assert.True(deque.TryDequeueLast(out int five) && five == 5);
        Assert.Equal(3, deque.LastIndex);
        Assert.True(deque.TryUnsafeDequeueLast(out int four) && four == 4);
        Assert.Equal("LockedDeque, Count: 1", deque.ToString());
    }

    [Fact]
    public void ConcurrentEnqueuesAreDrainedExactlyOnce()
    {
        const int Threads = 4;
        const int PerThread = 10_000;
        var deque = new LockedDeque<int>(0);
        Parallel.For(0, Threads, t =>
        {
            // Each worker adds its own block of 10,000 numbers, so together they make 0 to 39,999
            // without repeats, and a lost or doubled item shows in the final comparison.
            for (int i = 0; i < PerThread; i++)
                deque.Enqueue(t * PerThread + i);
        });
        Assert.Equal(Threads * PerThread, deque.Count);

        var drained = new List<int>();
        // Parallel.For returns after its workers are done, so the take without locking has no
        // rival here.
        while (deque.TryUnsafeDequeueFirst(out int item))
            drained.Add(item);
        Assert.Equal(Enumerable.Range(0, Threads * PerThread), drained.Order());
    }
}
