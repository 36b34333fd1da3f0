using Qor_EngineUtilities;

namespace Physics.Tests.Collections;

/// <summary>
/// Lists that grow through the shared array pools. Each test uses element types of its own, so the
/// process-wide pools of those types serve no other test.
/// </summary>
public class PooledStorageTests
{
    private sealed class Item;

    private sealed class Kept;

    [Fact]
    public void AGrowingListHandsItsOldArrayOnClearedAndAnEmptiedOneGivesItsStorageBack()
    {
        var first = new PackedList<Item>();
        var items = Enumerable.Range(0, 5).Select(_ => new Item()).ToArray();
        Item[] initial = first.Elements;
        foreach (Item item in items)
            first.AddPooled(item);
        Assert.Equal(8, first.Elements.Length);
        Assert.Equal(items, first.ToArray());
        Assert.All(initial, Assert.Null);

        // The four-slot array went back to the pool: the next list that grows to four takes it.
        var second = new PackedList<Item>(1);
        second.AddPooled(items[0]);
        second.AddPooled(items[1]);
        Assert.Same(initial, second.Elements);
        Assert.Equal(new Item?[] { items[0], items[1], null, null }, second.Elements);

        Item[] grown = first.Elements;
        first.ReleaseIfEmpty();
        Assert.Same(grown, first.Elements);
        while (first.Count > 0)
            first.FastRemoveAt(first.Count - 1);
        first.ReleaseIfEmpty();
        Assert.Empty(first.Elements);
        first.AddPooled(items[4]);
        first.Add(items[3]);
        Assert.Equal([items[4], items[3]], first.ToArray());

        // A list made with a length that is no power of two grows to the next power of two past double.
        var odd = new PackedList<Item>(3);
        for (int i = 0; i < 4; i++)
            odd.AddPooled(items[i]);
        Assert.Equal(8, odd.Elements.Length);
        Assert.Equal(items[..4], odd.ToArray());
    }

    [Fact]
    public void APoolKeepsABoundedStockOfEachLength()
    {
        var pool = new LockingArrayBufferPool<Kept>();
        Kept[][] arrays = [.. Enumerable.Range(0, 3).Select(_ => new Kept[8])];
        Assert.True(pool.ReturnUnlessFull(arrays[0], 2));
        Assert.True(pool.ReturnUnlessFull(arrays[1], 2));
        Assert.False(pool.ReturnUnlessFull(arrays[2], 2));
        Assert.True(pool.ReturnUnlessFull(new Kept[16], 2));
        Assert.Same(arrays[1], pool.Take(3));
        Assert.Same(arrays[0], pool.Take(3));
        Assert.NotSame(arrays[2], pool.Take(3));
    }
}
