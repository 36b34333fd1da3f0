/*
 * Checks the two small lists that keep up to eight items inside the value itself. Neither throws
 * for a full list or a bad index: TinyList reads a default and ignores the write, while
 * TinyStructList reports through its bool results. Slots beyond Count may hold old values, so Live
 * reads only the live items and Slots reads the raw memory.
 */
using System.Runtime.InteropServices;
using Qor_EngineUtilities;

namespace Physics.Tests.Collections;

public class TinyListTests
{
    private static TinyList<string> ListOf(params string[] items)
    {
        var list = new TinyList<string>();
        // Add reports a full list only through its result, so a ninth item would fail here and not
        // be lost unnoticed.
        foreach (var item in items)
            Assert.True(list.Add(item));
        return list;
    }

    private static string[] Live(in TinyList<string> list)
    {
        var items = new string[list.Count];
        for (int i = 0; i < items.Length; i++)
            items[i] = list[i];
        return items;
    }

    [Fact]
    public void HoldsAtMostEight()
    {
        var list = new TinyList<int>();
        var added = new bool[9];
        // The ninth Add returns false and leaves the list as it was.
        for (int i = 0; i < added.Length; i++)
            added[i] = list.Add(i);
        Assert.Equal(Enumerable.Repeat(true, 8).Append(false), added);
        Assert.Equal(8, list.Count);
        Assert.Equal(7, list[7]);

        var values = new TinyStructList<int>();
        for (int i = 0; i < 8; i++)
            values.Add(i);
        Assert.False(values.Add(8));
        Assert.Equal(8, values.Count);
    }

    /// <summary>
    /// With two live items, -1 lies below the list, 2 is the first free slot and 8 lies past the
    /// storage.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(8)]
    public void IndicesOutsideTheLiveSlotsReadTheDefaultAndWriteNothing(int index)
    {
        var list = ListOf("a", "b");
        Assert.Null(list[index]);
        list[index] = "x";
        Assert.Equal(["a", "b"], Live(list));

        var values = new TinyStructList<int>();
        values.Add(1);
        values.Add(2);
        Assert.False(values.Get(index, out int value));
        Assert.Equal(0, value);
        Assert.False(values.Replace(index, 9));
        Assert.False(values.RemoveAt(index));
        Assert.Equal(2, values.Count);
    }

    [Fact]
    public void GetAndReplaceReachTheLiveSlots()
    {
        var values = new TinyStructList<int>();
        values.Add(1);
        values.Add(2);
        Assert.True(values.Replace(1, 5));
        Assert.True(values.Get(1, out int five));
        Assert.Equal(5, five);
    }

    [Fact]
    public void RemovalShiftsTheLaterSlotsDown()
    {
        var list = ListOf("a", "b", "c");
        Assert.True(list.RemoveAt(0));
        Assert.Equal(["b", "c"], Live(list));
        Assert.False(list.RemoveAt(2));
        Assert.True(list.Remove("c"));
        Assert.False(list.Remove("c"));
        Assert.Equal(["b"], Live(list));

        // A full list covers both extremes: removing slot 7 has nothing to shift, and removing
        // slot 0 shifts every later item.
        var full = ListOf("a", "b", "c", "d", "e", "f", "g", "h");
        Assert.True(full.RemoveAt(7));
        Assert.Equal(["a", "b", "c", "d", "e", "f", "g"], Live(full));
        Assert.True(full.RemoveAt(0));
        Assert.Equal(["b", "c", "d", "e", "f", "g"], Live(full));
    }

    /// <summary>The eight slots of a list of ints as they lie in the value, live or not.</summary>
    private static int[] Slots<TList>(ref TList list) where TList : struct =>
        MemoryMarshal.Cast<TList, int>(MemoryMarshal.CreateSpan(ref list, 1))[..8].ToArray();

    [Fact]
    public void FreedSlotsKeepTheirValuesExceptInATinyListsClear()
    {
        var list = new TinyList<int>();
        var values = new TinyStructList<int>();
        for (int i = 1; i <= 8; i++)
        {
            list.Add(i);
            values.Add(i);
        }
        // The values 2 to 8 move down into slots 0 to 6. Slot 7 is not reset, so 8 appears twice
        // although Count is 7.
        list.RemoveAt(0);
        values.RemoveAt(0);
        Assert.Equal(7, list.Count);
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 8], Slots(ref list));
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 8], Slots(ref values));

        // Clearing the struct list resets only its count, so the raw slots read the same as
        // before.
        values.Clear();
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 8], Slots(ref values));
        list.Clear();
        Assert.Equal(new int[8], Slots(ref list));
    }

    [Fact]
    public void SearchesNeverCompareTheEmptySlots()
    {
        var ints = new TinyList<int>();
        ints.Add(5);
        // Unused slots of an int list hold 0, so a search that ran past Count would wrongly find
        // it there.
        Assert.Equal(-1, ints.IndexOf(0));
        Assert.False(ints.Remove(0));

        var references = ListOf("a", "b");
        Assert.Equal(-1, references.IndexOf("c"));
        // The unused slots hold null, which must not count as a match either.
        Assert.Equal(-1, references.IndexOf(null!));
        Assert.Equal(1, references.IndexOf("b"));
    }

    [Fact]
    public void ClearOfATinyListResetsItsSlotsAndOfAStructListOnlyTheCount()
    {
        var list = ListOf("a", "b");
        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.True(list.Add("c"));
        Assert.Equal(["c"], Live(list));

        var values = new TinyStructList<int>();
        values.Add(3);
        values.Clear();
        // The 3 is still in the slot, but with a count of zero Get refuses index 0.
        Assert.False(values.Get(0, out _));
        values.Add(4);
        Assert.True(values.Get(0, out int four));
        Assert.Equal(4, four);
    }

    [Fact]
    public void TextNamesTheElementTypeAndCount()
    {
        // The element type appears under its runtime name, hence String and Int32 and not the C#
        // keywords.
        Assert.Equal("TinyList<String>, Count: 2", ListOf("a", "b").ToString());
        Assert.Equal("TinyStructList<Int32>, Count: 0", new TinyStructList<int>().ToString());
    }

    [Fact]
    public void ACopyIsIndependent()
    {
        var list = ListOf("a");
        // Assigning a struct copies its slots and count, so neither the added b nor the rewritten
        // slot 0 reaches the first list. A method that takes the list by value changes only its
        // own copy in the same way.
        var copy = list;
        copy.Add("b");
        copy[0] = "z";
        Assert.Equal(["a"], Live(list));
        Assert.Equal(["z", "b"], Live(copy));
    }
}
