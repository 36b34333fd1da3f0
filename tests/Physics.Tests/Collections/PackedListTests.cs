/*
 * Tests an array-backed list that keeps its live items in slots 0 to Count - 1 and exposes its
 * array, so spare slots can be checked as well as contents. Order-keeping operations are set
 * beside Fast ones, which move a single item instead of shifting the rest. Other tests cover
 * growth, bounds, searching, sorting, and an enumerator that tolerates changes during a walk. The
 * pair type at the end has its own equality, to show that searches honour it.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Collections;

public class PackedListTests
{
    private static PackedList<string> ListOf(params string[] items) => new(items);

    [Fact]
    public void GrowsByDoublingFromFour()
    {
        var list = new PackedList<int>();
        Assert.Equal((0, 4), (list.Count, list.Capacity));
        for (int i = 0; i < 5; i++)
            list.Add(i);
        Assert.Equal(8, list.Capacity);
        Assert.Equal([0, 1, 2, 3, 4], list.ToArray());
    }

    [Theory]
    [InlineData(2, 4)]
    [InlineData(9, 9)]
    public void ListConstructorTakesAtLeastFourSlots(int sourceCount, int capacity)
    {
        // The capacity is the larger of 4 and the source's count: two items still get four slots,
        // and nine items get exactly nine.
        var list = new PackedList<int>(Enumerable.Range(0, sourceCount).ToList());
        Assert.Equal((sourceCount, capacity), (list.Count, list.Capacity));
        Assert.Equal(Enumerable.Range(0, sourceCount), list.ToArray());
    }

    [Fact]
    public void CapacityConstructorRefusesLessThanOne()
    {
        Assert.Throws<ArgumentException>(() => new PackedList<int>(0));
    }

    /// <summary>
    /// The list holds 3 of 4 slots. Adding 10 needs 13, which is more than twice the capacity, so
    /// it becomes 13. Adding 2 needs 5, so doubling to 8 is enough. Adding 1 fits exactly and
    /// nothing grows.
    /// </summary>
    [Theory]
    [InlineData(10, 13)]
    [InlineData(2, 8)]
    [InlineData(1, 4)]
    public void AddRangeGrowsOnceToTwiceTheCapacityOrTheNeededCount(int added, int capacity)
    {
        var source = Enumerable.Range(100, added).ToList();
        foreach (var addRange in AddRangeForms())
        {
            var list = new PackedList<int>(4);
            list.Add(1);
            list.Add(2);
            list.Add(3);
            addRange(list, source);
            Assert.Equal(capacity, list.Capacity);
            Assert.Equal(new[] { 1, 2, 3 }.Concat(source), list.ToArray());
        }
    }

    /// <summary>
    /// Supplies one call for each source type, so that the separate AddRange overloads are held to
    /// the same growth rule.
    /// </summary>
    private static IEnumerable<Action<PackedList<int>, List<int>>> AddRangeForms()
    {
        yield return (list, items) => list.AddRange(items);
        yield return (list, items) => list.AddRange(new PackedList<int>(items));
        // The cast picks the overload for the interface, here backed by an array and not a List.
        yield return (list, items) => list.AddRange((IList<int>)items.ToArray());
    }

    [Fact]
    public void AddRangeOfItselfAppendsItsOwnItems()
    {
        var list = ListOf("a", "b", "c");
        // Source and target are the same object, so the number of items to copy must be fixed at 3
        // before Count changes, and the copy must survive the array being replaced by growth.
        list.AddRange(list);
        Assert.Equal(["a", "b", "c", "a", "b", "c"], list.ToArray());
    }

    [Fact]
    public void RemovalsResetTheFreedSlot()
    {
        var shifted = ListOf("a", "b", "c");
        shifted.RemoveAt(0);
        Assert.Equal(["b", "c"], shifted.ToArray());
        Assert.Null(shifted.Elements[2]);

        var fast = ListOf("a", "b", "c");
        // The last item, "c", fills the gap at slot 0 and its old slot is reset, so order is given
        // up to avoid a shift.
        fast.FastRemoveAt(0);
        Assert.Equal(["c", "b"], fast.ToArray());
        Assert.Null(fast.Elements[2]);

        var last = ListOf("a", "b", "c");
        // Here the removed item is itself the last one, so there is nothing to move and its slot
        // is just reset.
        last.FastRemoveAt(2);
        Assert.Equal(["a", "b"], last.ToArray());
        Assert.Null(last.Elements[2]);
    }

    [Fact]
    public void RemovalOutsideTheLiveItemsFailsAndChangesNothing()
    {
        var list = ListOf("a", "b", "c");
        // Index 3 is a real slot of the four-slot array but lies past the three live items, so the
        // check has to use Count.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.FastRemoveAt(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Insert(-1, "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.FastInsert(-1, "x"));
        Assert.Equal(["a", "b", "c"], list.ToArray());
    }

    [Fact]
    public void IndexerChecksAgainstCountNotTheArray()
    {
        var list = ListOf("a", "b");
        Assert.Equal(4, list.Capacity);
        // Slot 2 exists in the array, so without a check against Count this read would return null
        // instead of failing.
        Assert.Throws<IndexOutOfRangeException>(() => list[2]);
        Assert.Throws<IndexOutOfRangeException>(() => list[-1]);
        Assert.Throws<IndexOutOfRangeException>(() => list[2] = "x");
        list[1] = "x";
        Assert.Equal(["a", "x"], list.ToArray());
    }

    [Fact]
    public void InsertionsShiftOrMoveTheDisplacedItemToTheEnd()
    {
        var shifted = ListOf("a", "b", "c");
        shifted.Insert(1, "x");
        Assert.Equal(["a", "x", "b", "c"], shifted.ToArray());

        var fast = ListOf("a", "b", "c");
        // "b" moves from slot 1 to the end and "x" takes its place, so a single item is displaced.
        fast.FastInsert(1, "x");
        Assert.Equal(["a", "x", "c", "b"], fast.ToArray());

        var past = ListOf("a", "b", "c");
        // An index beyond Count is treated as an append: "x" goes to slot 3 and leaves no gap.
        // Negative indices are refused, as tested above.
        past.Insert(past.Count + 5, "x");
        past.FastInsert(past.Count + 5, "y");
        Assert.Equal(["a", "b", "c", "x", "y"], past.ToArray());

        var full = ListOf("a", "b", "c", "d");
        full.Insert(0, "x");
        Assert.Equal(8, full.Capacity);
        Assert.Equal(["x", "a", "b", "c", "d"], full.ToArray());
    }

    [Fact]
    public void SearchesUseTheElementEqualityAndTakeTheFirstMatch()
    {
        var list = new PackedList<int>([1, 2, 1, 3]);
        // The first 1 goes and the rest shift down to 2, 1, 3. FastRemove(2) then moves the 3 into
        // slot 0, giving 3, 1.
        Assert.True(list.Remove(1));
        Assert.Equal([2, 1, 3], list.ToArray());
        Assert.False(list.Remove(7));
        Assert.True(list.FastRemove(2));
        Assert.Equal([3, 1], list.ToArray());

        var pairs = new PackedList<UnorderedPair> { new(1, 2) };
        Assert.Contains(new UnorderedPair(2, 1), pairs);
        Assert.Equal(-1, pairs.IndexOf(new UnorderedPair(1, 3)));
    }

    [Fact]
    public void SlotsPastCountAreNeverExamined()
    {
        var list = new PackedList<int>([0, 5]);
        // Lowering Count hides the 5 but leaves it in the array, so a search running past Count
        // would find it at index 1.
        list.Count = 1;
        Assert.Equal(-1, list.IndexOf(5));
    }

    [Fact]
    public void ClearResetsTheLiveSlotsAndKeepsTheCapacity()
    {
        var list = ListOf("a", "b", "c", "d", "e");
        list.Clear();
        Assert.Equal((0, 5), (list.Count, list.Capacity));
        Assert.All(list.Elements, Assert.Null);
        Assert.Empty(list.ToArray());
    }

    [Fact]
    public void CapacityWriteKeepsItemsAndCount()
    {
        var list = ListOf("a", "b", "c");
        list.Capacity = 10;
        Assert.Equal((3, 10), (list.Count, list.Capacity));
        Assert.Equal(["a", "b", "c"], list.ToArray());
    }

    [Fact]
    public void CopyToRefusesADestinationTooSmall()
    {
        var list = ListOf("a", "b", "c");
        var destination = new string[4];
        // Three items from index 2 would need five slots and there are four. The refusal must come
        // before the first write, as the untouched destination shows.
        Assert.Throws<ArgumentException>(() => list.CopyTo(destination, 2));
        Assert.All(destination, Assert.Null);
        list.CopyTo(destination, 1);
        Assert.Null(destination[0]);
        Assert.Equal(["a", "b", "c"], destination[1..]);
    }

    [Fact]
    public void SortOrdersTheLiveItems()
    {
        var list = new PackedList<int>([3, 1, 2]);
        // Adding and removing the 0 leaves a spare slot that holds 0. If Sort covered the whole
        // array, the ascending sort would bring that 0 in among the live items.
        list.Add(0);
        list.RemoveAt(3);
        list.Sort(Comparer<int>.Create((a, b) => b.CompareTo(a)));
        Assert.Equal([3, 2, 1], list.ToArray());
        // A null comparer means the default order, ascending for integers.
        list.Sort(null);
        Assert.Equal([1, 2, 3], list.ToArray());
    }

    [Fact]
    public void EnumeratorFollowsTheLiveCount()
    {
        var list = ListOf("a", "b", "c");
        var seen = new List<string>();
        var walk = list.GetEnumerator();
        while (walk.MoveNext())
        {
            seen.Add(walk.Current);
            // After "a" is seen, "c" moves into slot 0 and Count drops to 2. The walk goes on to
            // slot 1, sees "b" and stops at the new Count, so "c" is missed until the Reset below.
            if (seen.Count == 1)
                list.FastRemoveAt(0);
        }
        Assert.Equal(["a", "b"], seen);

        walk.Reset();
        Assert.True(walk.MoveNext());
        Assert.Equal("c", walk.Current);
        Assert.Equal(["c", "b"], (IEnumerable<string>)list);
    }
}

/// <summary>A value equal to another holding the same two numbers in either order.</summary>
internal readonly record struct UnorderedPair(int A, int B)
{
    public bool Equals(UnorderedPair other) => (A == other.A && B == other.B) || (A == other.B && B == other.A);

    /// <summary>
    /// Equal values must have equal hashes, so the hash has to ignore order: (1, 2) and (2, 1) both
    /// give 3. Unequal pairs such as (0, 3) may share it.
    /// </summary>
    public override int GetHashCode() => A + B;
}
