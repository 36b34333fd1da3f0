/*
 * Covers containers that wrap a standard collection and call handlers after changes, together with
 * a set built on a dictionary. Handlers are registered first, then operations run and the calls
 * are counted, which shows which operations raise, which stay silent and that failed ones raise
 * nothing. The list passes itself to its handlers, while the dictionary's handlers take no
 * argument. Handler registration is also run from several threads at once.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Collections;

public class ObservedContainerTests
{
    [Fact]
    public void ObservedListRaisesAfterAddWriteClearAndSuccessfulRemoveOnly()
    {
        var list = new ObservedList<string>();
        // Added before a handler exists, this item raises nothing, yet it explains the count of 2
        // seen by the handlers below.
        list.Add("silent");
        var calls = new List<(string Handler, ObservedList<string> List, int Count)>();
        list.AddChanged(l => calls.Add(("first", l, l.Count)));
        list.AddChanged(l => calls.Add(("second", l, l.Count)));

        list.Add("a");
        Assert.Equal([("first", list, 2), ("second", list, 2)], calls);

        // The steps build on one another, starting from "silent", "a". The index write replaces
        // "silent" with "b", which the later Remove needs. Insert and RemoveAt change the list
        // without raising, and Clear raises even when the list is already empty.
        var steps = new (Action Step, bool Raises)[]
        {
            (() => list[0] = "b", true),
            (() => Assert.False(list.Remove("absent")), false),
            (() => Assert.True(list.Remove("b")), true),
            (() => list.Insert(0, "c"), false),
            (() => list.RemoveAt(0), false),
            (() => list.Clear(), true),
            (() => list.Clear(), true),
        };
        foreach (var (step, raises) in steps)
        {
            calls.Clear();
            step();
            // Two handlers are registered, so one raise gives two calls.
            Assert.Equal(raises ? 2 : 0, calls.Count);
        }
    }

    [Fact]
    public void ObservedListRaisesNothingWhenTheInnerOperationFails()
    {
        var list = new ObservedList<int>();
        int calls = 0;
        list.AddChanged(_ => calls++);
        Assert.Throws<IndexOutOfRangeException>(() => list[0] = 1);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void RemovingAHandlerTakesOutTheLatestEqualOne()
    {
        var list = new ObservedList<int>();
        var order = new List<string>();
        Action<ObservedList<int>> a = _ => order.Add("a");
        Action<ObservedList<int>> b = _ => order.Add("b");
        list.AddChanged(a);
        list.AddChanged(b);
        list.AddChanged(a);
        // The handlers are a, b, a, and the last one goes, leaving a, b. Removing the first match
        // instead would leave b, a and fail the order check.
        list.RemoveChanged(a);
        list.Add(1);
        Assert.Equal(["a", "b"], order);

        list.RemoveChanged(a);
        list.RemoveChanged(b);
        // No handler is left at this point, and removing an absent one must do nothing.
        list.RemoveChanged(b);
        order.Clear();
        list.Add(2);
        Assert.Empty(order);
    }

    [Fact]
    public void ObservedListCopiesASourceAndRefusesAnEmptyOne()
    {
        var list = new ObservedList<string>(["x", "y", "z"]);
        Assert.Equal(["x", "y", "z"], list);
        // The inner list is sized to its source, with no spare slots.
        Assert.Equal(3, list.InnerList.Capacity);
        Assert.Throws<ArgumentException>(() => new ObservedList<string>(new List<string>()));

        var destination = new[] { "keep", "keep", "", "", "" };
        list.CopyTo(destination, 2);
        Assert.Equal(["keep", "keep", "x", "y", "z"], destination);
    }

    [Fact]
    public void HandlersAddedAndRemovedFromManyThreadsAreNotLost()
    {
        var list = new ObservedList<int>();
        int calls = 0;
        var handlers = Enumerable.Range(0, 4).Select(_ => (Action<ObservedList<int>>)(_ => Interlocked.Increment(ref calls))).ToArray();
        Parallel.For(0, 4, t =>
        {
            for (int i = 0; i < 2000; i++)
            {
                list.AddChanged(handlers[t]);
                // Each thread adds 2000 times and removes after every second add, so 1000 of its
                // handlers remain. One raise then makes 4 * 1000 calls, and a lost update would
                // change that number.
                if (i % 2 == 1)
                    list.RemoveChanged(handlers[t]);
            }
        });
        list.RaiseChanged();
        Assert.Equal(4 * 1000, calls);
    }

    [Fact]
    public void DictionarySetHoldsEachMemberOnce()
    {
        var set = new DictionarySet<UnorderedPair>();
        Assert.True(set.Add(new UnorderedPair(1, 2)));
        // The pair (2, 1) equals (1, 2) and has the same hash, so the set must refuse it as a
        // duplicate.
        Assert.False(set.Add(new UnorderedPair(2, 1)));
        Assert.True(set.Contains(new UnorderedPair(2, 1)));
        Assert.Single(set);
        Assert.False(set.Remove(new UnorderedPair(1, 3)));
        Assert.True(set.Remove(new UnorderedPair(2, 1)));
        Assert.Empty(set);
        set.Add(new UnorderedPair(5, 5));
        set.Clear();
        Assert.False(set.Contains(new UnorderedPair(5, 5)));
    }

    [Fact]
    public void NotifyingDictionaryRaisesAfterSuccessfulChangesOnly()
    {
        var table = new NotifyingDictionary<object, int>();
        int calls = 0;
        table.AddChanged(() => calls++);
        var key = new object();

        table.Add(key, 1);
        Assert.Equal(1, calls);
        Assert.Throws<ArgumentException>(() => table.Add(key, 2));
        Assert.False(table.Remove(new object()));
        // Writing through the wrapped dictionary bypasses the notifying methods, so the count
        // stays at 1.
        table.WrappedDictionary[new object()] = 3;
        Assert.Equal(1, calls);

        Assert.True(table.Remove(key));
        table.Clear();
        table.Clear();
        // The four calls are one Add, one Remove and two Clears, the second of them on an empty
        // table.
        Assert.Equal(4, calls);
        Assert.Empty(table.WrappedDictionary);
    }
}
