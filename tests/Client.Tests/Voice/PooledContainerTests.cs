using System.Globalization;
using Client.Voice;

namespace Client.Tests.Voice;

[Collection(VoiceCollection.Name)]
public sealed class PooledContainerTests
{
    /// <summary>Element types used by no other test, so that the static pools start empty here.</summary>
    private sealed record Marker(int Value);

    private readonly record struct Slot(int Value);

    private static PooledList<int> ListOf(params int[] values)
    {
        var list = new PooledList<int>();
        list.AddRange(values);
        return list;
    }

    [Theory]
    [InlineData(0, 129, 256)]
    [InlineData(0, 128, 128)]
    [InlineData(0, 300, 384)]
    [InlineData(200, 256, 256)]
    [InlineData(200, 257, 384)]
    public void EnsureCapacityGrowsToTheNextStepAboveTheAskedSize(int extra, int asked, int expected)
    {
        var list = new PooledList<int>(extra);
        list.EnsureCapacity(asked);
        Assert.Equal(expected, list.Capacity);
    }

    [Fact]
    public void AddingFourItemsGrowsOnceBeforeAnyIsStoredAndKeepsTheContents()
    {
        var list = ListOf(Enumerable.Range(0, 126).ToArray());
        Assert.Equal(128, list.Capacity);
        list.Add(126, 127, 128, 129);
        Assert.Equal(256, list.Capacity);
        Assert.Equal(Enumerable.Range(0, 130), list.ToArray());
    }

    [Fact]
    public void AReleasedListComesBackEmptyAndTwiceWhenReleasedTwice()
    {
        var list = PooledList<Marker>.Obtain();
        list.Add(new Marker(1), new Marker(2));
        list.Release();
        Assert.Equal(1, PooledList<Marker>.PooledCount);
        var again = PooledList<Marker>.Obtain();
        Assert.Same(list, again);
        Assert.Empty(again);
        Assert.All(again.Items, Assert.Null);

        again.Release();
        again.Release();
        Assert.Equal(2, PooledList<Marker>.PooledCount);
        Assert.Same(PooledList<Marker>.Obtain(), PooledList<Marker>.Obtain());
        PooledList<Marker>.ClearPool();
        Assert.Equal(0, PooledList<Marker>.PooledCount);
    }

    [Fact]
    public void ClearKeepsValuesInTheStorageButDropsEveryReference()
    {
        var floats = new PooledList<float>();
        floats.Add(1.5f, 2.5f);
        floats.Clear();
        Assert.Empty(floats);
        Assert.Equal([1.5f, 2.5f], floats.Items[..2]);

        var texts = new PooledList<string>();
        texts.Add("a", "b");
        texts.Items[200 % texts.Capacity] = "beyond the count";
        texts.Clear();
        Assert.All(texts.Items, Assert.Null);
    }

    public static TheoryData<string, Action<PooledList<int>>, Type> Misuse => new()
    {
        { "read past the end", l => _ = l[3], typeof(IndexOutOfRangeException) },
        { "read below 0", l => _ = l[-1], typeof(IndexOutOfRangeException) },
        { "write past the end", l => l[3] = 0, typeof(IndexOutOfRangeException) },
        { "remove at the count", l => l.RemoveAt(3), typeof(ArgumentOutOfRangeException) },
        { "remove below 0", l => l.RemoveAt(-1), typeof(ArgumentOutOfRangeException) },
        { "range from below 0", l => l.RemoveRange(-1, 1), typeof(ArgumentOutOfRangeException) },
        { "range of negative length", l => l.RemoveRange(0, -1), typeof(ArgumentOutOfRangeException) },
        { "range past the end", l => l.RemoveRange(2, 2), typeof(ArgumentOutOfRangeException) },
        { "insert a null array", l => l.InsertRange(0, (int[])null!), typeof(ArgumentNullException) },
        { "insert a null list", l => l.InsertRange(0, (PooledList<int>)null!), typeof(ArgumentNullException) },
        { "insert past the end", l => l.InsertRange(4, new[] { 1 }), typeof(ArgumentOutOfRangeException) },
        { "insert below 0", l => l.InsertRange(-1, new[] { 1 }), typeof(ArgumentOutOfRangeException) },
        { "copy past the count", l => l.CopyTo(2, new int[5], 0, 2), typeof(IndexOutOfRangeException) },
        { "copy into null", l => l.CopyTo(0, null!, 0, 2), typeof(ArgumentNullException) },
        { "copy into a short array", l => l.CopyTo(0, new int[2], 1, 2), typeof(IndexOutOfRangeException) },
        { "first of nothing", l => { l.Clear(); l.First(); }, typeof(IndexOutOfRangeException) },
        { "sort without a comparison", l => l.Sort((Comparison<int>)null!), typeof(ArgumentNullException) },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void MisuseIsReportedAndLeavesTheListAsItWas(string what, Action<PooledList<int>> act, Type error)
    {
        var list = ListOf(1, 2, 3);
        var e = Record.Exception(() => act(list));
        Assert.True(e?.GetType() == error, $"{what}: {e?.GetType().Name ?? "no error"}");
        if (what != "first of nothing") Assert.Equal([1, 2, 3], list.ToArray());
    }

    [Fact]
    public void EditsShiftTheTailAndResetFreedSlots()
    {
        var list = new PooledList<string>();
        list.Add("a", "b", "c", "d");
        list.InsertRange(1, new[] { "x", "y" });
        list.Insert(6, "e");
        Assert.Equal(["a", "x", "y", "b", "c", "d", "e"], list.ToArray());
        list.RemoveRange(1, 2);
        list.RemoveAt(0);
        Assert.True(list.Remove("d"));
        Assert.False(list.Remove("zz"));
        Assert.Equal(["b", "c", "e"], list.ToArray());
        Assert.All(list.Items[3..], Assert.Null);
        Assert.Equal(2, list.RemoveAll(s => s != "c"));
        Assert.Equal(["c"], list.ToArray());

        var self = ListOf(1, 2);
        self.InsertRange(1, self);
        Assert.Equal([1, 1, 2, 2], self.ToArray());
    }

    [Fact]
    public void QueriesAndCopiesSeeOnlyTheElementsInUse()
    {
        var list = ListOf(5, 3, 8, 1);
        list.Items[10] = 99;
        Assert.Equal(-1, list.IndexOf(99));
        Assert.Equal(2, list.IndexOf(8));
        list.Sort((a, b) => b.CompareTo(a));
        Assert.Equal([8, 5, 3, 1], list.ToArray());
        list.Sort();
        Assert.Equal([1, 3, 5, 8], list.ToList());
        Assert.Equal([3, 5], list.Where(v => v is > 1 and < 8).ToArray());
        Assert.Equal(["1", "3", "5", "8"], list.Select(v => v.ToString(CultureInfo.InvariantCulture)).ToArray());
        Assert.Equal([1, 3, 5, 8, 1, 3, 5, 8], list.Concat(list).ToArray());
        Assert.Equal(2, list.CountWhere(v => v > 3));
        Assert.Equal((1, 8, 5, 3), (list.First(), list.Last(), list.First(v => v > 3), list.Last(v => v < 5)));
        Assert.Equal(0, new PooledList<int>().LastOrDefault());
        Assert.Throws<InvalidCastException>(() => new PooledList<object> { "text" }.Cast<int>());
        var pooled = list.ToPooledArray();
        Assert.Equal([1, 3, 5, 8], pooled);
        ExactSizeArrayPool<int>.Release(pooled);
        list.TrimExcess();
        Assert.Equal(4, list.Capacity);
    }

    [Fact]
    public void AnEnumeratorRunToItsEndIsQueuedOnceAndThenRefusesToMove()
    {
        var list = new PooledList<Slot>();
        list.Add(new Slot(1), new Slot(2), new Slot(3));
        var seen = new List<int>();
        var e = list.GetEnumerator();
        foreach (var s in e) seen.Add(s.Value);
        Assert.Equal([1, 2, 3], seen);
        Assert.False(e.IsActive);
        Assert.Equal(1, PooledList<Slot>.PooledEnumerator.QueuedCount);
        e.Dispose();
        Assert.Equal(1, PooledList<Slot>.PooledEnumerator.QueuedCount);
        Assert.Throws<InvalidOperationException>(() => e.MoveNext());
        Assert.Throws<InvalidOperationException>(() => e.Current);

        var filtered = list.Filter(s => s.Value != 2);
        Assert.Same(e, filtered);
        Assert.Equal([1, 3], filtered.Select(s => s.Value).ToArray());
        Assert.Throws<NotSupportedException>(() => list.GetEnumerator().Reset());
    }

    [Fact]
    public void ExactSizeArraysComeBackWithTheirContentsAndOnlyToKnownLengths()
    {
        Assert.Throws<InvalidOperationException>(() => ExactSizeArrayPool<Marker>.Release(new Marker[9]));
        var array = ExactSizeArrayPool<Marker>.Obtain(9);
        Assert.Equal(9, array.Length);
        array[4] = new Marker(4);
        ExactSizeArrayPool<Marker>.Release(array);
        var again = ExactSizeArrayPool<Marker>.Obtain(9);
        Assert.Same(array, again);
        Assert.Equal(new Marker(4), again[4]);
        Assert.NotSame(array, ExactSizeArrayPool<Marker>.Obtain(9));
    }

    [Fact]
    public void AComparerReleasedTwiceIsQueuedOnce()
    {
        var c = PooledList<Marker>.PooledComparer.Obtain((a, b) => a.Value - b.Value);
        Assert.True(c.Compare(new Marker(1), new Marker(2)) < 0);
        c.Release();
        c.Dispose();
        Assert.Same(c, PooledList<Marker>.PooledComparer.Obtain((a, b) => 0));
        Assert.NotSame(c, PooledList<Marker>.PooledComparer.Obtain((a, b) => 0));
    }
}
