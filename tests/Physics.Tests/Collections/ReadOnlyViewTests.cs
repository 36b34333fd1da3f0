/*
 * Checks that the read-only wrappers are live views and not snapshots: a change to the wrapped
 * collection shows through the view, while a change through the list view throws. The list
 * enumerator gets a test of its own because it tolerates items being added during the walk.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Collections;

public class ReadOnlyViewTests
{
    [Fact]
    public void ListViewShowsTheWrappedListAsItIsNow()
    {
        var items = new PackedList<string>();
        var view = new ReadOnlyList<string>(items);
        // The copied view wraps the same list, so it too shows the item added below.
        var copy = view;
        Assert.Empty(view);
        Assert.False(view.GetEnumerator().MoveNext());

        items.Add("a");
        Assert.Equal((1, "a"), (copy.Count, copy[0]));
        Assert.Contains("a", view);
        Assert.Equal(0, view.IndexOf("a"));
        Assert.True(view.IsReadOnly);
    }

    [Fact]
    public void ListViewRefusesEveryChange()
    {
        var items = new PackedList<string>(["a"]);
        // IList<string> declares all the changing members called below, so the refusal can only
        // come at run time.
        IList<string> view = new ReadOnlyList<string>(items);
        var changes = new Action[]
        {
            () => view[0] = "x",
            () => view.Insert(0, "x"),
            () => view.RemoveAt(0),
            () => view.Add("x"),
            () => view.Clear(),
            () => view.Remove("a"),
        };
        foreach (var change in changes)
            Assert.Throws<NotSupportedException>(change);
        Assert.Equal(["a"], items.ToArray());
    }

    [Fact]
    public void ListViewEnumeratorRereadsTheCount()
    {
        var items = new PackedList<int>([1, 2]);
        var walk = new ReadOnlyList<int>(items).GetEnumerator();
        var seen = new List<int>();
        while (walk.MoveNext())
        {
            seen.Add(walk.Current);
            // MoveNext compares with the current count, so an item added in mid-walk is still
            // reached, where the library's List<T> would throw.
            if (walk.Current == 1)
                items.Add(3);
        }
        Assert.Equal([1, 2, 3], seen);
        // After the walk the position lies past the last item, so Current throws until Reset and
        // another MoveNext.
        Assert.Throws<IndexOutOfRangeException>(() => walk.Current);

        walk.Reset();
        Assert.True(walk.MoveNext());
        Assert.Equal(1, walk.Current);
    }

    [Fact]
    public void DictionaryViewReadsThroughToTheDictionary()
    {
        var table = new Dictionary<string, int> { ["a"] = 1 };
        var view = new ReadOnlyDictionary<string, int>(table);
        table["b"] = 2;

        Assert.True(view.IsReadOnly);
        Assert.Equal(2, view.Count);
        Assert.Equal(2, view["b"]);
        Assert.Throws<KeyNotFoundException>(() => view["c"]);
        Assert.True(view.TryGetValue("a", out int a) && a == 1);
        Assert.True(view.ContainsKey("a"));
        Assert.True(view.Contains(new KeyValuePair<string, int>("a", 1)));
        Assert.False(view.Contains(new KeyValuePair<string, int>("a", 2)));
        // Dictionary promises no order, so keys and values are sorted before comparing.
        Assert.Equal(["a", "b"], view.Keys.Order());
        Assert.Equal([1, 2], view.Values.Order());
        Assert.Equal(2, view.Count());

        var pairs = new KeyValuePair<string, int>[3];
        view.CopyTo(pairs, 1);
        Assert.Contains(new KeyValuePair<string, int>("b", 2), pairs);
    }

    [Fact]
    public void EnumerableViewHidesTheWrappedCollection()
    {
        var keys = new Dictionary<int, int> { [1] = 0 }.Keys;
        var view = new ReadOnlyEnumerable<int>(keys);
        // A dictionary's key collection is an ICollection<int>. The wrapper is not, so a caller
        // cannot cast its way to the collection's members.
        Assert.False((object)view is ICollection<int>);
        Assert.Equal([1], view);
    }
}
