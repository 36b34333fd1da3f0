/*
 * Tests a list whose array is borrowed from a buffer pool, where pool index n stands for a length
 * of 2^n. Growing and compacting swap the array for one of another length, and Dispose hands it
 * back, so the tests look into the pool's stacks to see which array was returned and whether it
 * was cleared. Others cover removal, insertion, searching, copying and walking over the live
 * elements.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Collections;

public class QuickListTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this pool starts empty each time
    /// and Assert.Single can count the returned arrays.
    /// </summary>
    private readonly ArrayBufferPool<string> pool = new();

    private QuickList<string> ListOf(params string[] items)
    {
        // Index 2 gives four slots, so lists of up to four items do not grow and leave the pool's
        // stacks alone.
        var list = new QuickList<string>(pool, 2);
        foreach (var item in items)
            list.Add(item);
        return list;
    }

    /// <summary>
    /// Slices off the slots past Count, which are null or, after TryPop, may still hold an old
    /// element.
    /// </summary>
    private static string[] Live(in QuickList<string> list) => list.Elements[..list.Count];

    [Fact]
    public void GrowingMovesTheElementsAndReturnsTheResetOldArray()
    {
        var ints = new ArrayBufferPool<int>();
        var list = new QuickList<int>(ints, 5);
        Assert.Equal(32, list.Elements.Length);
        var first = list.Elements;
        // The 33rd item exceeds 2^5 = 32 slots, so the list moves to index 6. The old array goes
        // back to stack 5 with its slots set to zero.
        for (int i = 1; i <= 33; i++)
            list.Add(i);

        Assert.Equal((6, 64), (list.PoolIndex, list.Elements.Length));
        Assert.Equal(Enumerable.Range(1, 33), list.Elements[..33]);
        Assert.Same(first, Assert.Single(ints.Stacks[5]));
        Assert.All(first, slot => Assert.Equal(0, slot));
    }

    [Fact]
    public void GrowsFromOneSlotByDoubling()
    {
        // Index 0 is the smallest array, with 2^0 = 1 slot, so the second, third and fifth items
        // each force a doubling.
        var list = new QuickList<int>(new ArrayBufferPool<int>(), 0);
        var lengths = new List<int> { list.Elements.Length };
        for (int i = 0; i < 8; i++)
        {
            list.Add(i);
            if (lengths[^1] != list.Elements.Length)
                lengths.Add(list.Elements.Length);
        }
        Assert.Equal([1, 2, 4, 8], lengths);
    }

    /// <summary>
    /// The wanted size is rounded up to a power of two: 33 gives 64 and 100 gives 128. A request
    /// for 32 already fits, so the array stays.
    /// </summary>
    [Theory]
    [InlineData(33, 64)]
    [InlineData(32, 32)]
    [InlineData(100, 128)]
    public void EnsureCapacityResizesOnlyWhenTooSmall(int wanted, int length)
    {
        var list = new QuickList<string>(pool, 5);
        list.Add("a");
        list.EnsureCapacity(wanted);
        Assert.Equal(length, list.Elements.Length);
        Assert.Equal(["a"], Live(list));
    }

    /// <summary>
    /// Five elements need 8 slots, so the 64-slot array is exchanged. Eight elements already fill
    /// their array exactly. Zero and one both end at a single slot, the shortest length there is.
    /// </summary>
    [Theory]
    [InlineData(5, 6, 8)]
    [InlineData(8, 3, 8)]
    [InlineData(0, 6, 1)]
    [InlineData(1, 6, 1)]
    public void CompactMovesToTheSmallestArrayThatHoldsTheElements(int count, int poolIndex, int length)
    {
        var list = new QuickList<int>(new ArrayBufferPool<int>(), poolIndex);
        var array = list.Elements;
        for (int i = 0; i < count; i++)
            list.Add(i);
        list.Compact();
        Assert.Equal(length, list.Elements.Length);
        // An array of the right length must be kept, not swapped for another of equal size, so
        // identity and equal length have to agree.
        Assert.Equal(length == array.Length, ReferenceEquals(array, list.Elements));
        Assert.Equal(Enumerable.Range(0, count), list.Elements[..count]);
    }

    [Fact]
    public void RemovalsResetTheFreedSlot()
    {
        var shifted = ListOf("a", "b", "c");
        shifted.RemoveAt(0);
        Assert.Equal(["b", "c"], Live(shifted));
        Assert.Null(shifted.Elements[2]);

        var fast = ListOf("a", "b", "c");
        // The last element is moved into slot 0 and its old slot is reset, so the order changes
        // from a, b, c to c, b.
        fast.FastRemoveAt(0);
        Assert.Equal(["c", "b"], Live(fast));
        Assert.Null(fast.Elements[2]);

        var last = ListOf("a", "b", "c");
        last.FastRemoveAt(2);
        Assert.Equal(["a", "b"], Live(last));
        Assert.Null(last.Elements[2]);
    }

    [Fact]
    public void InsertShiftsOrAppendsAndGrowsWhenFull()
    {
        var list = ListOf("a", "b", "c");
        list.Insert(1, "x");
        Assert.Equal(["a", "x", "b", "c"], Live(list));
        // Index 4 equals Count, which makes this an append. The first insert filled the fourth
        // slot, so this one also grows the array to 8.
        list.Insert(4, "y");
        Assert.Equal(["a", "x", "b", "c", "y"], Live(list));
        Assert.Equal(8, list.Elements.Length);
    }

    [Fact]
    public void TryPopLeavesTheSlotAsItWas()
    {
        var list = ListOf("a", "b");
        Assert.True(list.TryPop(out var b));
        // Unlike the removal methods, TryPop lowers Count and leaves "b" in its slot, so the array
        // still holds the reference.
        Assert.Equal(("b", 1, "b"), (b, list.Count, list.Elements[1]));

        var empty = ListOf();
        Assert.False(empty.TryPop(out var none));
        Assert.Null(none);
    }

    [Fact]
    public void SearchesTakeTheFirstEqualLiveElement()
    {
        var list = ListOf("a", "b", "a");
        Assert.True(list.Remove("a"));
        Assert.Equal(["b", "a"], Live(list));
        Assert.False(list.Remove("z"));

        var fast = ListOf("a", "b", "c");
        // FastRemove takes its argument by reference, so the value needs a variable.
        var a = "a";
        Assert.True(fast.FastRemove(ref a));
        Assert.Equal(["c", "b"], Live(fast));
        Assert.Equal((true, false, -1), (fast.Contains("b"), fast.Contains("a"), fast.IndexOf("a")));
    }

    [Fact]
    public void DisposeClearsAndReturnsTheArrayEvenWhenUnused()
    {
        // The constructor takes a 16-slot array at once, so even a list that was not filled has
        // one to give back.
        var unused = new QuickList<string>(pool, 4);
        unused.Dispose();
        Assert.Same(unused.Elements, Assert.Single(pool.Stacks[4]));

        var used = ListOf("a", "b");
        used.Dispose();
        Assert.Same(used.Elements, Assert.Single(pool.Stacks[2]));
        // The elements are cleared before the array is reused, so the next borrower does not see
        // "a" and "b".
        Assert.All(used.Elements, Assert.Null);
    }

    [Fact]
    public void EnumeratorWalksTheElementsThereWhenItWasMade()
    {
        var list = ListOf("a", "b");
        var walk = list.GetEnumerator();
        // There is room for "c", so the array stays the same and the walk ends at two through the
        // count it began with.
        list.Add("c");
        var seen = new List<string>();
        while (walk.MoveNext())
            seen.Add(walk.Current);
        Assert.Equal(["a", "b"], seen);
        Assert.Equal(["a", "b", "c"], Live(list));
    }

    [Fact]
    public void CopyToRefusesADestinationTooSmall()
    {
        var list = ListOf("a", "b");
        // Two elements from index 1 need three slots, and the destination has two.
        Assert.Throws<ArgumentException>(() => list.CopyTo(new string[2], 1));
        var destination = new string[3];
        list.CopyTo(destination, 1);
        Assert.Equal(["a", "b"], destination[1..]);
    }
}
