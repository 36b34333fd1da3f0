/*
 * Checks the limit, the refusal of duplicates and the last-in, first-out order of Spares.
 */
using Client.Common;

namespace Client.Tests.Common;

public sealed class SparesTests
{
    [Fact]
    public void KeepsUpToItsLimitOnceEachAndGivesTheLastKeptFirst()
    {
        var spares = new Spares<object>();
        Assert.Null(spares.Take());
        // Two more than the limit, so the last two must be turned away.
        var items = Enumerable.Range(0, Spares<object>.Limit + 2).Select(_ => new object()).ToArray();
        foreach (var item in items) spares.Keep(item);
        // One kept already is not kept again: two runs would share it.
        spares.Keep(items[0]);

        var taken = new List<object>();
        while (spares.Take() is { } item) taken.Add(item);
        Assert.Equal(items.Take(Spares<object>.Limit).Reverse(), taken);

        // An item turned away while the store was full is accepted once there is room.
        spares.Keep(items[^1]);
        Assert.Same(items[^1], spares.Take());
        Assert.Null(spares.Take());
    }
}
