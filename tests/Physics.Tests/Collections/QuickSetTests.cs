/*
 * Checks the pooled hash set, which keeps its elements packed in Elements and finds them through
 * Table, where an entry is the dense index plus one and zero marks an empty slot. An element whose
 * home slot is taken goes to the next free one, wrapping at the end. The tests therefore follow
 * both arrays through adding, growing, removing and compacting. Probe, a key with a chosen hash,
 * lets them force collisions.
 */
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EngineUtilities;

namespace Physics.Tests.Collections;

public class QuickSetTests
{
    /// <summary>
    /// Each call makes its own pools, which tests reach through ElementPool and TablePool. The
    /// table's pool index is the sum of the two arguments: 5 and 3 give 32 element slots and, at
    /// index 8, 256 table slots.
    /// </summary>
    private static QuickSet<T> NewSet<T>(int elementPoolIndex, int tableSizePower) =>
        new(new ArrayBufferPool<T>(), new ArrayBufferPool<int>(), elementPoolIndex, tableSizePower);

    [Fact]
    public void ConstructorSizesTheTableAndChecksThePowerBeforeTheIndex()
    {
        var set = NewSet<int>(5, 3);
        Assert.Equal((32, 256, 255, 8), (set.Elements.Length, set.Table.Length, set.TableMask, set.TablePoolIndex));

        var tables = new ArrayBufferPool<int>();
        Assert.Throws<ArgumentException>(() => new QuickSet<int>(new ArrayBufferPool<int>(), tables, 5, 0));
        // Both arguments are bad here, so the reported parameter name shows which check comes
        // first.
        var both = Assert.Throws<ArgumentException>(() => new QuickSet<int>(new ArrayBufferPool<int>(), tables, -1, 0));
        Assert.Equal("tableSizePower", both.ParamName);
        Assert.Equal("initialElementPoolIndex",
            Assert.Throws<ArgumentException>(() => new QuickSet<int>(new ArrayBufferPool<int>(), tables, -1, 3)).ParamName);
        Assert.All(tables.Stacks, stack => Assert.Empty(stack));
    }

    [Fact]
    public void APooledTableIsEmptiedButThePooledElementsAreNot()
    {
        var elements = new ArrayBufferPool<int>();
        var tables = new ArrayBufferPool<int>();
        var stale = new[] { 9, 9 };
        // The element array of length 2 goes in at index 1 and the table of length 4 at index 1 +
        // 1 = 2, exactly the sizes the constructor below asks for.
        elements.Return(stale, 1);
        tables.Return([5, 5, 5, 5], 2);
        var set = new QuickSet<int>(elements, tables, 1, 1);
        Assert.Same(stale, set.Elements);
        Assert.Equal([9, 9], set.Elements);
        // Leftover table entries would point at elements that were never added, so the table must
        // start at zero. Old elements do no harm, as lookups reach them only through the table.
        Assert.Equal(new int[4], set.Table);
        Assert.False(set.Contains(9));
    }

    [Fact]
    public void AddRefusesAnEqualElement()
    {
        var set = NewSet<int>(2, 1);
        Assert.Equal((true, true, false), (set.Add(1), set.Add(2), set.Add(1)));
        Assert.Equal(2, set.Count);

        // An Edge equals its reverse, so both the hash and the comparison must ignore the order of
        // its two ends.
        var edges = NewSet<Edge>(2, 2);
        Assert.True(edges.Add(new Edge(2, 5)));
        Assert.False(edges.Add(new Edge(5, 2)));
        Assert.True(edges.Contains(new Edge(5, 2)));
        Assert.Equal(0, edges.IndexOf(new Edge(2, 5)));
        Assert.Equal(-1, edges.IndexOf(new Edge(2, 6)));
    }

    [Fact]
    public void GrowingReversesTheDenseOrder()
    {
        var set = NewSet<int>(5, 3);
        var oldElements = set.Elements;
        var oldTable = set.Table;
        // The 33rd element does not fit in 32 slots. Growing adds the old elements again from last
        // to first, so 0 to 31 end up as 31 to 0, and 32 follows them.
        for (int i = 0; i < 33; i++)
            Assert.True(set.Add(i));

        // Both pool indices rise by one, which keeps the table eight times as long as the element
        // array.
        Assert.Equal((64, 512, 6, 9), (set.Elements.Length, set.Table.Length, set.ElementPoolIndex, set.TablePoolIndex));
        Assert.Equal(Enumerable.Range(0, 32).Reverse().Append(32), set.Elements[..33]);
        Assert.All(Enumerable.Range(0, 33), i => Assert.True(set.Contains(i)));
        Assert.Same(oldElements, Assert.Single(set.ElementPool.Stacks[5]));
        Assert.Same(oldTable, Assert.Single(set.TablePool.Stacks[8]));
        Assert.All(oldElements, slot => Assert.Equal(0, slot));
        Assert.All(oldTable, slot => Assert.Equal(0, slot));
    }

    [Fact]
    public void AFullSetGrowsEvenWhenTheAddFindsTheElement()
    {
        var set = NewSet<int>(1, 1);
        set.Add(1);
        set.Add(2);
        // The two slots are full, so this Add doubles both arrays and reverses the order although
        // it returns false. Dense indices taken before an Add may therefore be out of date even
        // when nothing was added.
        Assert.False(set.Add(1));
        Assert.Equal((4, 8), (set.Elements.Length, set.Table.Length));
        Assert.Equal([2, 1], set.Elements[..2]);
    }

    [Fact]
    public void NegativeHashesFindTheirHomeAndProbesWrap()
    {
        var set = NewSet<int>(5, 3);
        set.Add(-1);
        set.Add(255);
        // With mask 255 the hash -1 has its home in slot 255, which is also the home of 255. The
        // second element finds it taken and wraps to slot 0.
        Assert.Equal((1, 2), (set.Table[255], set.Table[0]));
        Assert.True(set.Contains(255));
        // Element 255 moves to dense index 0 and its table entry moves back to slot 255, so the
        // entry now reads 1.
        Assert.True(set.FastRemove(-1));
        Assert.Equal((1, 0), (set.Table[255], set.Table[0]));
        Assert.True(set.Contains(255));
    }

    /// <summary>
    /// Each row gives the homes of three probes and the table expected once the first probe is
    /// removed.
    /// </summary>
    public static TheoryData<int[], int[]> BackwardShifts => new()
    {
        // Homes (3, 4, 3) in slots 3, 4, 5: the third moves into the hole, the second stays.
        // The third also takes dense index 0 from the removed first, so its entry reads 1.
        { [3, 4, 3], [0, 0, 0, 1, 2, 0, 0, 0] },
        // Homes (3, 3, 4) in slots 3, 4, 5: both others move down one slot.
        { [3, 3, 4], [0, 0, 0, 2, 1, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(BackwardShifts))]
    public void RemovalShiftsBackEntriesWhoseHomeIsNotAfterTheHole(int[] homes, int[] tableAfter)
    {
        var set = NewSet<Probe>(2, 1);
        // The ids keep probes with the same home unequal.
        var probes = homes.Select((home, id) => new Probe(id, home)).ToArray();
        foreach (var probe in probes)
            set.Add(probe);
        // Both rows fill the same slots: with homes 3, 4, 3 the third probe finds 3 and 4 taken
        // and settles in 5.
        Assert.Equal([0, 0, 0, 1, 2, 3, 0, 0], set.Table);

        Assert.True(set.FastRemove(probes[0]));
        Assert.Equal([probes[2], probes[1]], set.Elements[..2]);
        Assert.Equal(tableAfter, set.Table);
        // A lookup stops at the first empty slot, so a hole left between an entry's home and its
        // slot would make that entry unfindable.
        Assert.All(probes[1..], probe => Assert.True(set.Contains(probe)));
        Assert.False(set.Contains(probes[0]));
    }

    [Fact]
    public void RemovalsKeepEveryOtherElementFindable()
    {
        // The fixed seed repeats the same homes and removal order on every run.
        var random = new Random(7);
        var set = NewSet<Probe>(4, 1);
        // Sixteen probes share the five homes 0 to 4, since the upper bound is exclusive, so they
        // form one long run in the 32-slot table and most removals have entries to shift.
        var probes = Enumerable.Range(0, 16).Select(id => new Probe(id, random.Next(0, 5))).ToList();
        foreach (var probe in probes)
            set.Add(probe);
        while (probes.Count > 0)
        {
            var gone = probes[random.Next(probes.Count)];
            probes.Remove(gone);
            Assert.True(set.FastRemove(gone));
            Assert.False(set.FastRemove(gone));
            Assert.Equal(probes.Count, set.Count);
            Assert.All(probes, probe => Assert.Equal(probe, set.Elements[set.IndexOf(probe)]));
        }
        Assert.All(set.Table, slot => Assert.Equal(0, slot));
    }

    [Fact]
    public void RemovingTheFirstElementMovesTheLastIntoItsPlace()
    {
        var set = NewSet<string>(2, 1);
        foreach (var item in new[] { "a", "b", "c" })
            set.Add(item);
        // The last element, c, fills the hole to keep the elements packed, and its old slot is set
        // to null so that the array holds no stray reference.
        Assert.True(set.FastRemove("a"));
        Assert.Equal(["c", "b"], set.Elements[..2]);
        Assert.Null(set.Elements[2]);
        Assert.Equal(0, set.IndexOf("c"));
    }

    [Fact]
    public void AddOrReplaceOverwritesTheStoredEqualElement()
    {
        var set = NewSet<Probe>(2, 1);
        set.Add(new Probe(1, 0, "old"));
        set.Add(new Probe(2, 0));
        // Equality ignores Tag, so the stored probe counts as a match. The result is false because
        // nothing was added, yet the new value is written over the old one.
        Assert.False(set.AddOrReplace(new Probe(1, 0, "new")));
        Assert.Equal("new", set.Elements[0].Tag);
        Assert.True(set.AddOrReplace(new Probe(3, 0)));
        Assert.Equal(3, set.Count);
    }

    [Fact]
    public void CompactRebuildsAtTheSmallestSizeKeepingTheTablePower()
    {
        var set = NewSet<int>(5, 3);
        for (int i = 0; i < 5; i++)
            set.Add(i);
        // Five elements fit in eight slots, index 3, and the table gets index 3 + 3 = 6. The
        // rebuild adds from last to first, so the order is reversed as in growing.
        set.Compact();
        Assert.Equal((3, 6, 8, 64), (set.ElementPoolIndex, set.TablePoolIndex, set.Elements.Length, set.Table.Length));
        Assert.Equal([4, 3, 2, 1, 0], set.Elements[..5]);
    }

    [Fact]
    public void ClearResetsTheElementsAndFastClearDoesNot()
    {
        var set = NewSet<string>(2, 1);
        set.Add("a");
        // The string stays in its slot, but lookups no longer find it.
        set.FastClear();
        Assert.Equal((0, "a"), (set.Count, set.Elements[0]));
        Assert.False(set.Contains("a"));
        set.Add("b");
        set.Clear();
        Assert.Equal((0, null), (set.Count, set.Elements[0]));
        Assert.All(set.Table, slot => Assert.Equal(0, slot));
    }

    [Fact]
    public void DisposeReturnsBothArrays()
    {
        var set = NewSet<string>(2, 1);
        set.Dispose();
        // The set still refers to the arrays it gave back, which lets the test compare them with
        // the pooled ones.
        Assert.Same(set.Elements, Assert.Single(set.ElementPool.Stacks[2]));
        Assert.Same(set.Table, Assert.Single(set.TablePool.Stacks[3]));

        var used = NewSet<string>(2, 1);
        used.Add("a");
        used.Dispose();
        Assert.All(used.Elements, Assert.Null);
        Assert.All(used.Table, slot => Assert.Equal(0, slot));
    }

    /// <summary>A set element with a chosen hash, equal by its id alone.</summary>
    internal readonly record struct Probe(int Id, int Home, string Tag = "")
    {
        /// <summary>
        /// This replaces the equality the record would generate over all its properties, so Home
        /// and Tag do not count.
        /// </summary>
        public bool Equals(Probe other) => Id == other.Id;

        /// <summary>
        /// Returning Home lets a test pick the table slot. Probes with the same id must be given
        /// the same home, or equal elements would have different hashes.
        /// </summary>
        public override int GetHashCode() => Home;
    }
}
