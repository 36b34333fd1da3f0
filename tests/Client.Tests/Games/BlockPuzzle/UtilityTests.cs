/*
 * Checks the game's helpers for time text, number parsing, offset grids, vectors, transforms and
 * the serializable dictionary by comparing their results with fixed values. Most tests call static
 * helpers and need no set-up, while the parenting test holds a test engine for its duration.
 * Several cases pin edge behaviour that callers can depend on, such as which bad input raises and
 * which gives zero.
 */
using System.Numerics;
using Engine;
using Gridmoor.Scripts.Utils;

namespace Client.Tests.Games.BlockPuzzle;

public sealed class UtilityTests
{
    /// <summary>
    /// The fraction is dropped, not rounded: 3725.9 is 3600 + 120 + 5 seconds, and 59.99 stays at
    /// 59. From 86400 seconds the text switches to days and hours.
    /// </summary>
    [Theory]
    [InlineData(3725.9f, "01:02:05")]
    [InlineData(59.99f, "00:00:59")]
    [InlineData(86399f, "23:59:59")]
    [InlineData(86400f, "1d 00h")]
    public void FormatSecondsSplitsIntoHoursMinutesAndSeconds(float seconds, string text) => Assert.Equal(text, TimeTextUtils.FormatSeconds(seconds));

    [Fact]
    public void TimesOfADayOrMoreShowDaysAndHours()
    {
        // 49 hours are 2 × 24 + 1; the minutes and seconds are left out once days are shown.
        Assert.Equal("2d 01h", TimeTextUtils.FormatTime(49, 10, 3));
        Assert.Equal("23:10:03", TimeTextUtils.FormatTime(23, 10, 3));
        // 130 is 10 seconds into its third cycle of 60, so true gives the 50 seconds left and
        // false the 10 elapsed.
        Assert.Equal(TimeTextUtils.FormatSeconds(50), TimeTextUtils.FormatCycleTime(130, 60, true));
        Assert.Equal(TimeTextUtils.FormatSeconds(10), TimeTextUtils.FormatCycleTime(130, 60, false));
    }

    /// <summary>
    /// A wrong number of parts gives 0 instead of raising. Parts may carry spaces and a sign: the
    /// last case is 0 - 60 + 5 = -55.
    /// </summary>
    [Theory]
    [InlineData("1:02:03", 3723f)]
    [InlineData("10:00", 0f)]
    [InlineData("1:2:3:4", 0f)]
    [InlineData(" 0:-1: 5 ", -55f)]
    public void ParseTimeReadsThreeParts(string text, float seconds) => Assert.Equal(seconds, TimeTextUtils.ParseTime(text));

    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("+2147483647", int.MaxValue)]
    public void ToIntReadsASignedNumber(string text, int value) => Assert.Equal(value, StringNumberUtils.ToInt(text));

    [Theory]
    [InlineData("4 2")]
    [InlineData("0x10")]
    [InlineData("1.5")]
    [InlineData("")]
    [InlineData("2147483648")]
    [InlineData("1:x:3")]
    public void MalformedNumbersRaise(string text)
    {
        // The colon picks the parser. Three parts with a non-number raise exactly FormatException,
        // while ToInt may raise different types, as its inputs include both malformed text and
        // 2147483648, one above int.MaxValue.
        if (text.Contains(':')) Assert.Throws<FormatException>(() => TimeTextUtils.ParseTime(text));
        else Assert.ThrowsAny<Exception>(() => StringNumberUtils.ToInt(text));
    }

    /// <summary>
    /// A run of white space becomes one space, the control character between b and c also becomes a
    /// space, and the ends are trimmed.
    /// </summary>
    [Fact]
    public void CleanTextFoldsWhiteSpace() => Assert.Equal("a b c", StringNumberUtils.CleanText("  a \t\n b\u0001c "));

    /// <summary>
    /// From an even row a step to the left and up keeps the column, and from a positive odd row a
    /// step to the right and up does; the opposite diagonals change it by one. Row -1 steps like an
    /// even row, so (3, -1) goes to (4, 0). A sideways step changes only the column.
    /// </summary>
    [Theory]
    [InlineData(3, 2, -1, 1, 3, 3)]
    [InlineData(3, 1, 1, 1, 3, 2)]
    [InlineData(3, 2, 1, 1, 4, 3)]
    [InlineData(3, 1, -1, 1, 2, 2)]
    [InlineData(3, -1, 1, 1, 4, 0)]
    [InlineData(3, 2, -1, 0, 2, 2)]
    public void StepOffsetGridStepsDiagonallyOnTheShiftedRows(int x, int y, int dx, int dy, int ex, int ey)
    {
        Assert.Equal(new Vector2Int(ex, ey), VectorGridUtils.StepOffsetGrid(new Vector2Int(x, y), new Vector2Int(dx, dy)));
        Assert.Equal(new Vector2Int(ex, ey), VectorGridUtils.StepOffsetGrid(new Vector2Int(x, y), dx, dy));
    }

    [Fact]
    public void GridAndVectorHelpers()
    {
        // Even rows lose one column and odd rows keep theirs.
        Assert.Equal(new Vector2Int(4, 4), VectorGridUtils.ShiftColumnForRow(new Vector2Int(5, 4)));
        Assert.Equal(new Vector2Int(5, 3), VectorGridUtils.ShiftColumnForRow(new Vector2Int(5, 3)));
        // Conversion cuts towards zero, so -1.9 becomes -1, where rounding down would give -2.
        Assert.Equal(new Vector2Int(-1, 2), VectorGridUtils.ToVector2Int(new Vector2(-1.9f, 2.9f)));
        Assert.Equal(new Vector3(1, 2, -10), VectorGridUtils.WithZMinus10(new Vector3(1, 2, 3)));
        Assert.Equal(new Vector3(1, 2, 0), VectorGridUtils.WithZeroZ(new Vector3(1, 2, 3)));
    }

    [Fact]
    public void MovingAParentKeepsItsChildrenInPlaceInReverseOrder()
    {
        using var engine = new Client.Tests.Shell.TestEngine();
        var parent = new GameObject("Parent");
        var children = Enumerable.Range(0, 3).Select(i =>
        {
            var c = new GameObject("c" + i);
            c.Transform.SetParent(parent.Transform, false);
            c.Transform.LocalPosition = new Vector3(i, 0, 0);
            return c;
        }).ToArray();

        // The argument is a child, and it is its parent that moves. The children keep their world
        // positions but end up in reverse sibling order, so an index taken before the call no
        // longer names the same child.
        TransformUtils.MoveParentKeepChildren(children[0].Transform, new Vector3(10, 5, 0));

        Assert.Equal(new Vector3(10, 5, 0), parent.Transform.Position);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0)], children.Select(c => c.Transform.Position));
        Assert.Equal(["c2", "c1", "c0"], Enumerable.Range(0, 3).Select(i => parent.Transform.GetChild(i).Name));
        Assert.Same(parent.GetOrAddComponent<Gridmoor.Scripts.Gameplay.Shape>(), parent.Transform.GetOrAddComponent<Gridmoor.Scripts.Gameplay.Shape>());
    }

    [Fact]
    public void TheDictionaryReadsThroughItsMapAndCountsItsLists()
    {
        var d = new SerializableDictionary<string, int> { keys = ["a", "b"], values = [1, 2] };

        // A write through the indexer reaches lookups only. Count, enumeration and the two
        // searches still see the two listed entries, so c is absent from them.
        d["c"] = 3;
        Assert.True(d.ContainsKey("c"));
        Assert.Equal(2, d.Count);
        Assert.Equal(["a", "b"], d.Select(p => p.Key));
        Assert.Equal(new KeyValuePair<string, int>("b", 2), d.FindFirst(p => p.Value == 2));
        Assert.False(d.AnyMatch(p => p.Key == "c"));
        Assert.Throws<InvalidOperationException>(() => d.FindFirst(p => p.Value > 5));

        var e = new SerializableDictionary<string, int> { keys = ["a", "b"], values = [1, 2] };
        Assert.True(e.Remove("a"));
        Assert.True(e.Remove("b"));
        // After both keys have been removed, a lookup still finds a with its listed value 1.
        Assert.True(e.TryGetValue("a", out int a));
        Assert.Equal(1, a);

        var twice = new SerializableDictionary<string, int> { keys = ["k", "k"], values = [1, 2] };
        // For a duplicate key the first value wins, and SyncToLists then leaves the key listed
        // once.
        Assert.Equal(1, twice["k"]);
        twice.SyncToLists();
        Assert.Equal(["k"], twice.Keys);

        var broken = new SerializableDictionary<string, int> { keys = ["a"], values = [] };
        // Lists of unequal length raise at the first lookup, not when they are assigned.
        Assert.Throws<InvalidOperationException>(() => broken.ContainsKey("a"));
    }

    [Fact]
    public void TheCoinShopTableLoadsFromItsLists()
    {
        var shop = Engine.JsonUtility.FromJson<CoinsShopSettingsShape>("""{ "coinsProducts": { "keys": ["small", "big"], "values": [100, 1000] } }""");
        Assert.Equal(1000, shop.coinsProducts["big"]);
        Assert.Equal(2, shop.coinsProducts.Count);
    }

    public sealed class CoinsShopSettingsShape
    {
        /// <summary>
        /// The field name must match the JSON property for the loader to fill it.
        /// </summary>
        public SerializableDictionary<string, int> coinsProducts = new();
    }
}
