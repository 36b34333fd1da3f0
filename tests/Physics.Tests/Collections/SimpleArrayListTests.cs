/*
 * Checks an array-backed list that removes by moving its last item into the hole, so order is not
 * kept. Only the slots below Count are live, and removing or clearing leaves old values in the
 * slots beyond, which the tests read through Elements.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Collections;

public class SimpleArrayListTests
{
    private static SimpleArrayList<string> ListOf(params string[] items)
    {
        // Four slots, so a fifth item makes the array double to eight.
        var list = new SimpleArrayList<string>(4);
        foreach (var item in items)
            list.Add(item);
        return list;
    }

    [Fact]
    public void RemoveAtMovesTheLastItemAndKeepsTheFreedSlot()
    {
        var list = ListOf("a", "b", "c");
        list.RemoveAt(0);
        Assert.Equal(["c", "b"], list.Elements[..list.Count]);
        // The freed slot is not reset, so c now stands in slot 0 and slot 2.
        Assert.Equal("c", list.Elements[2]);

        list.RemoveAt(1);
        Assert.Equal(1, list.Count);
        Assert.Equal("b", list.Elements[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(-1));
    }

    [Fact]
    public void TheIndexerReadsAndRewritesOnlyLiveItems()
    {
        var list = ListOf("a", "b");
        list[1] = "B";
        Assert.Equal(("a", "B"), (list[0], list[1]));
        list.RemoveAt(1);
        // Slot 1 still exists in the array, but the index is checked against Count.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[1] = "x");
        Assert.Equal("B", list.Elements[1]);
    }

    [Fact]
    public void StaysAlignedWithAPackedListUnderOrderIgnoringRemovals()
    {
        var contacts = new PackedList<string>(["a", "b", "c", "d"]);
        var supplements = ListOf("A", "B", "C", "D");
        // Both lists must fill holes in the same way for an index to mean the same item in each: a
        // b c d becomes a d c, then c d, then c.
        foreach (int index in new[] { 1, 0, 1 })
        {
            contacts.FastRemoveAt(index);
            supplements.RemoveAt(index);
            Assert.Equal(contacts.ToArray(), supplements.Elements[..supplements.Count].Select(s => s.ToLowerInvariant()));
        }
    }

    [Fact]
    public void ClearForgetsItemsButKeepsTheSlots()
    {
        var list = ListOf("a", "b");
        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.Equal(-1, list.IndexOf("a"));
        Assert.False(list.Remove("a"));
        Assert.Equal("a", list.Elements[0]);
    }

    [Fact]
    public void GrowsByDoublingAndRefusesACapacityBelowCount()
    {
        var list = ListOf("a", "b", "c", "d", "e");
        Assert.Equal(8, list.Capacity);
        Assert.Throws<ArgumentException>(() => list.Capacity = 4);
        Assert.Equal(8, list.Capacity);
        // A capacity equal to Count is the smallest allowed and leaves no spare slot.
        list.Capacity = 5;
        Assert.Equal(["a", "b", "c", "d", "e"], list.Elements);
        Assert.Throws<ArgumentException>(() => new SimpleArrayList<int>(0));
    }
}
