/*
 * Checks the pooled ring queue: where its indices start, how they wrap at either end, and what
 * growing, compacting, clearing and disposing do to the slots. Several tests start from
 * WrappedRing, whose contents run past the end of the array, because that is where an index or
 * copy error shows. They look directly at Elements, FirstIndex and LastIndex, and at the pool's
 * Stacks to see which array came back.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Collections;

public class QuickQueueTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this pool starts empty and
    /// Assert.Single on a stack counts only arrays returned by the running test.
    /// </summary>
    private readonly ArrayBufferPool<string> pool = new();

    private static string[] InOrder(in QuickQueue<string> queue)
    {
        var items = new string[queue.Count];
        queue.CopyTo(items, 0);
        return items;
    }

    /// <summary>The ring e, f, c, d of four slots: FirstIndex 2, LastIndex 1.</summary>
    private QuickQueue<string> WrappedRing()
    {
        // The second argument is a pool index and the array length is two to that power, so 2
        // gives four slots.
        var queue = new QuickQueue<string>(pool, 2);
        foreach (var item in new[] { "a", "b", "c", "d" })
            queue.Enqueue(item);
        // Taking a and b frees slots 0 and 1, so the next two items wrap round instead of forcing
        // the full ring to grow.
        Assert.Equal("a", queue.Dequeue());
        Assert.Equal("b", queue.Dequeue());
        queue.Enqueue("e");
        queue.Enqueue("f");
        return queue;
    }

    [Fact]
    public void AnEmptyQueueEndsJustBeforeSlotZero()
    {
        var back = new QuickQueue<string>(pool, 2);
        // LastIndex starts at length minus one so that the first Enqueue steps to slot 0: 3 + 1
        // wraps to 0 in four slots.
        Assert.Equal((4, 0, 3), (back.Elements.Length, back.FirstIndex, back.LastIndex));
        back.Enqueue("a");
        Assert.Equal(("a", 0), (back.Elements[0], back.LastIndex));

        var front = new QuickQueue<string>(pool, 2);
        // FirstIndex steps back from 0 to 3, where LastIndex already stands, so a single item has
        // both indices equal.
        front.EnqueueFirst("a");
        Assert.Equal(("a", 3, 3), (front.Elements[3], front.FirstIndex, front.LastIndex));
    }

    [Fact]
    public void AWrappedRingReadsInQueueOrder()
    {
        var queue = WrappedRing();
        Assert.Equal(["e", "f", "c", "d"], queue.Elements);
        Assert.Equal((2, 1), (queue.FirstIndex, queue.LastIndex));
        Assert.Equal(["c", "d", "e", "f"], Enumerable.Range(0, 4).Select(i => queue[i]));
        Assert.Equal(["c", "d", "e", "f"], InOrder(queue));
        Assert.Equal(["c", "d", "e", "f"], queue);
    }

    [Fact]
    public void GrowingAWrappedRingUnrollsIt()
    {
        var queue = WrappedRing();
        // Growing replaces Elements, so the old array must be held here to recognise it in the
        // pool afterwards.
        var oldRing = queue.Elements;
        queue.Enqueue("g");
        Assert.Equal(["c", "d", "e", "f", "g"], queue.Elements[..5]);
        Assert.Equal((0, 4, 8), (queue.FirstIndex, queue.LastIndex, queue.Elements.Length));
        Assert.Same(oldRing, Assert.Single(pool.Stacks[2]));
        Assert.All(oldRing, Assert.Null);
    }

    [Fact]
    public void TakingFromTheEndWrapsBelowSlotZero()
    {
        var queue = WrappedRing();
        Assert.Equal("f", queue.DequeueLast());
        // LastIndex goes 1, 0, 3 as f and e are taken.
        Assert.Equal(0, queue.LastIndex);
        Assert.Equal("e", queue.DequeueLast());
        Assert.Equal(3, queue.LastIndex);
        Assert.True(queue.TryDequeueLast(out var d) && d == "d");
        Assert.True(queue.TryDequeue(out var c) && c == "c");
        Assert.All(queue.Elements, Assert.Null);
    }

    [Fact]
    public void TakingFromAnEmptyQueue()
    {
        var queue = new QuickQueue<string>(pool, 1);
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
        Assert.Throws<InvalidOperationException>(() => queue.DequeueLast());
        Assert.False(queue.TryDequeue(out var first));
        Assert.False(queue.TryDequeueLast(out var last));
        Assert.Equal((null, null, 0, 0, 1), (first, last, queue.Count, queue.FirstIndex, queue.LastIndex));
    }

    [Fact]
    public void CompactMovesAWrappedQueueToTheStartOfASmallerRing()
    {
        var queue = new QuickQueue<string>(pool, 4);
        // Sixteen slots: x0 to x14 fill slots 0 to 14, the removals leave only x14, y takes slot
        // 15 and z wraps to slot 0.
        for (int i = 0; i < 15; i++)
            queue.Enqueue("x" + i);
        for (int i = 0; i < 14; i++)
            queue.Dequeue();
        queue.Enqueue("y");
        queue.Enqueue("z");
        Assert.True(queue.LastIndex < queue.FirstIndex);

        queue.Compact();
        Assert.Equal(4, queue.Elements.Length);
        Assert.Equal(["x14", "y", "z"], queue.Elements[..3]);
        Assert.Equal((0, 2, 3), (queue.FirstIndex, queue.LastIndex, queue.Count));
    }

    [Fact]
    public void CompactOfAnEmptyQueueLeavesOneSlot()
    {
        var queue = new QuickQueue<string>(pool, 4);
        // No items need only two to the power 0, one slot, where length minus one is 0 and every
        // index step lands on the same slot.
        queue.Compact();
        Assert.Equal((1, 0, 0), (queue.Elements.Length, queue.FirstIndex, queue.LastIndex));
        queue.EnqueueFirst("a");
        Assert.Equal("a", queue.DequeueLast());
    }

    [Fact]
    public void ClearResetsExactlyTheOccupiedSlotsAndFastClearNone()
    {
        var queue = WrappedRing();
        queue.Dequeue();
        queue.Elements[0] = "e";
        queue.Clear();
        Assert.All(queue.Elements, Assert.Null);
        Assert.Equal((0, 3, 0), (queue.FirstIndex, queue.LastIndex, queue.Count));

        var fast = WrappedRing();
        // FastClear resets only the indices and count, so the array goes on holding references to
        // the old items.
        fast.FastClear();
        Assert.Equal(["e", "f", "c", "d"], fast.Elements);
        Assert.Equal((0, 3, 0), (fast.FirstIndex, fast.LastIndex, fast.Count));
    }

    [Fact]
    public void CopyToRefusesADestinationTooSmall()
    {
        var queue = WrappedRing();
        // Four items written from index 1 need five slots.
        Assert.Throws<ArgumentException>(() => queue.CopyTo(new string[4], 1));
    }

    [Fact]
    public void DisposeReturnsTheClearedRing()
    {
        var queue = WrappedRing();
        queue.Dispose();
        Assert.Same(queue.Elements, Assert.Single(pool.Stacks[2]));
        Assert.All(queue.Elements, Assert.Null);
    }
}
