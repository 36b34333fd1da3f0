/*
 * Tests which day the daily bonus popup shows, what closing it credits and what it stores. A test
 * sets the rig's clock, opens the popup, closes it and compares the day index, the coin count and
 * the saved date and day. OpenAndClose does this with the shipped popup, while Small builds a bare
 * one whose number of day views can be chosen. State carries over between openings within a test
 * through PlayerPrefs and the coin resource, so the order of visits matters.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.Popups;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The shipped daily bonus (seven days of 10 to 70 coins) under a replaced wall clock.</summary>
public sealed class DailyBonusTests : IDisposable
{
    private readonly RewardRig rig = new();
    private readonly ResourceObject coins;

    public DailyBonusTests()
    {
        coins = Resources.Load<ResourceObject>("Games/BlockPuzzle/resources/Coins")!;
        // LoadValue brings the count held by the asset into line with the stored one before any
        // test compares the two.
        coins.LoadValue();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Two days before the year ends, so that a run of visits crosses into a new month and year.
    /// </summary>
    private static readonly DateTime start = new(2026, 12, 30, 9, 0, 0);

    /// <summary>Opens the bonus on the day <paramref name="day"/> days after the start, closes it, and gives the day index and the coins it credited.</summary>
    private (int Index, int Credited, string[] Views) OpenAndClose(int day, float hour = 9)
    {
        // The start's own nine o'clock is dropped first, so hour counts from midnight: day 1 with
        // hour 0.01 is 31 December, 36 seconds past midnight.
        rig.Clock.Now = start.Date.AddDays(day).AddHours(hour);
        var popup = rig.Menus.ShowPopup<DailyBonus>()!;
        rig.Seconds(0.4f);
        var views = popup.dayHandles.Select(h => h!.Name).ToArray();
        // Taken after opening and before the click, because the credit comes with the close.
        int before = coins.GetValue();
        RewardRig.Click(popup.closeButton!);
        // Time for the popup to finish closing; only then must it be destroyed and gone from the
        // menu's list.
        rig.Seconds(1.2f);
        Assert.False(EngineObject.Exists(popup));
        Assert.Empty(rig.Menus.Popups);
        // The engine object no longer exists here, but the C# object does, so its currentDay field
        // can still be read.
        return (popup.currentDay, coins.GetValue() - before, views);
    }

    [Fact]
    public void TheDayMovesOnOncePerLocalDayByOneWhateverTheGapAndEveryCloseCreditsTheDay()
    {
        // days after the start, expected index; the reward of index i is 10 × (i + 1) coins
        (int Day, int Index)[] visits = [(0, 0), (0, 0), (1, 1), (4, 2), (4, 2), (5, 3), (6, 4), (7, 5), (8, 6), (9, 0), (10, 1)];
        // A second visit on day 0 keeps index 0 yet credits again. Day 4 follows day 1 and still
        // moves on by one, to index 2. Day 9 follows index 6, the last of seven, and wraps to 0.
        foreach (var (day, index) in visits)
        {
            var (got, credited, _) = OpenAndClose(day);
            // Index and credit are compared as a pair so that the message can name the day that
            // failed.
            Assert.True((index, 10 * (index + 1)) == (got, credited), $"day {day}: index {got}, credited {credited}");
            Assert.Equal(index, DailyBonus.GetStoredDay());
            Assert.Equal(start.Date.AddDays(day), DailyBonus.GetStoredDate());
        }
        // The stored text is the date at midnight in the invariant culture, so reading it back
        // does not depend on the device's language.
        Assert.Equal(rig.Clock.Now.Date.ToString(CultureInfo.InvariantCulture), PlayerPrefs.GetString(RewardTexts.DailyBonusDateKey));
    }

    [Fact]
    public void TheDayOneBonusOnCoinsNearTheTopKeepsThemAtTheTopAndSpendingBelowNothingLowersThemPastTheBottom()
    {
        // Five below the largest int. The first day's 10 coins would overflow it, so the sum has
        // to stop at int.MaxValue. LoadValue follows because the asset does not see a stored value
        // written behind its back.
        PlayerPrefs.SetInt(coins.GetName(), 2_147_483_642);
        coins.LoadValue();
        var (_, _, _) = OpenAndClose(0);
        Assert.Equal(int.MaxValue, coins.GetValue());
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt(coins.GetName(), 0));

        // Any other counted item: a gain at the top and a negative spend at the top stay at the top.
        var item = DataAsset.CreateInstance<ResourceItem>();
        item.Name = "Gems";
        item.Set(int.MaxValue - 1);
        item.Add(10);
        Assert.Equal(int.MaxValue, item.GetValue());
        // Spending minus ten amounts to a gain of ten; it is accepted and meets the same upper
        // limit.
        Assert.True(item.Consume(-10));
        Assert.Equal(int.MaxValue, item.GetValue());
        item.Set(int.MinValue + 1);
        item.Add(-10);
        Assert.Equal(int.MinValue, item.GetValue());
    }

    [Fact]
    public void JustAfterMidnightIsTheNextDay()
    {
        // The hours are 23:59:24 and then 00:00:36, only 72 seconds apart, yet the index moves on.
        // The third visit comes almost a day later but on the same date, so the index stays.
        Assert.Equal(0, OpenAndClose(0, hour: 23.99f).Index);
        Assert.Equal(1, OpenAndClose(1, hour: 0.01f).Index);
        Assert.Equal(1, OpenAndClose(1, hour: 23.99f).Index);
    }

    /// <summary>
    /// With nothing stored the first day is 0. Unreadable text counts as another day, so 3 becomes
    /// 4. Today's date keeps 3, yesterday's turns 6 into 0, and a date in the future leaves 2 as it
    /// is.
    /// </summary>
    [Theory]
    // stored date text (null: none), stored day (null: none), expected index
    [InlineData(null, null, 0)]
    [InlineData("not a date", 3, 4)]
    [InlineData("12/30/2026 00:00:00", 3, 3)]
    [InlineData("12/29/2026 00:00:00", 6, 0)]
    [InlineData("12/31/2026 00:00:00", 2, 2)]
    public void AStoredDateThatIsNoDateCountsAsAbsentAndTheDayAdvances(string? date, int? day, int expected)
    {
        if (date is not null) PlayerPrefs.SetString(RewardTexts.DailyBonusDateKey, date);
        if (day is { } d) PlayerPrefs.SetInt(RewardTexts.DailyBonusDayKey, d);
        Assert.Equal(expected, OpenAndClose(0).Index);
    }

    [Fact]
    public void WithIndexTwoTheFirstTwoDaysArePassedTheThirdCurrentAndTheRestLocked()
    {
        // Yesterday's date with index 1 makes today's opening advance to 2. The clock is set
        // before ShowPopup because the index is settled on opening.
        PlayerPrefs.SetString(RewardTexts.DailyBonusDateKey, start.Date.AddDays(-1).ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.SetInt(RewardTexts.DailyBonusDayKey, 1);
        rig.Clock.Now = start;
        var popup = rig.Menus.ShowPopup<DailyBonus>()!;
        Assert.Equal(2, popup.currentDay);
        // A day view keeps the name of the state template it was made from, so the names tell
        // which template was used.
        Assert.Equal(["Passed", "Passed", "Current", "Locked", "Locked", "Locked", "Locked"], popup.dayHandles.Select(h => h!.Name));
        Assert.Equal([DayState.passed, DayState.passed, DayState.current, DayState.locked, DayState.locked, DayState.locked, DayState.locked], popup.dayHandles.Select(h => h!.State));
        // The label counts from one and the index from zero: index 2 is "Day 3", worth 30 coins.
        Assert.Equal("Day 3", popup.dayHandles[2]!.dayText!.text);
        Assert.Equal("30", popup.dayHandles[2]!.coinsCountText!.text);
        var toggle = popup.dayHandles[2]!.GetComponent<DayToggle>()!;
        Assert.True(toggle.current!.ActiveSelf, $"{toggle.current.Transform.Parent?.Name}/{toggle.current.Transform.Parent?.Parent?.Name} {toggle.Enabled} {popup.dayHandles[2]!.GameObject.ActiveInHierarchy} {toggle.current.Transform.IsChildOf(popup.dayHandles[2]!.Transform)}");
        Assert.Equal(toggle.colorCurrent, toggle.panelImage!.Color);
        Assert.All(popup.dayHandles.Where(h => h!.State != DayState.current), h => Assert.Null(h!.GetComponent<DayToggle>()));
    }

    /// <summary>A bonus whose editor count of day views is <paramref name="views"/>, with plain views of each state.</summary>
    private DailyBonus Small(int views)
    {
        var template = new GameObject("DailyBonus");
        // Kept inactive while it is put together, so its components do not start before their
        // fields are filled.
        template.SetActive(false);
        template.AddComponent<CanvasGroup>();
        var bonus = template.AddComponent<DailyBonus>();
        bonus.instantClose = true;
        var states = new[] { "Locked", "Passed", "Current" }.Select(n =>
        {
            var view = new GameObject(n);
            view.Transform.SetParent(template.Transform, false);
            view.SetActive(false);
            return view.AddComponent<DayHandle>();
        }).ToArray();
        bonus.dayTemplates = states;
        // Only the length of this array matters to the tests: it is the editor count. The popup
        // replaces the entries with its own views.
        bonus.dayHandles = [.. Enumerable.Repeat(states[0], views)];
        return (DailyBonus)rig.Menus.ShowPopup(template, null, null)!;
    }

    [Fact]
    public void TheIndexWrapsWithinTheSmallerOfTheEditorCountAndTheRewardsAndWithNoneNothingIsCredited()
    {
        // Three views against seven rewards give a cycle of three, so five days run 0, 1, 2, 0, 1.
        // There are still seven handles to show, one per reward.
        int[] seen = new int[5];
        for (int day = 0; day < 5; day++)
        {
            rig.Clock.Now = start.AddDays(day);
            var bonus = Small(3);
            seen[day] = bonus.currentDay;
            Assert.Equal(7, bonus.dayHandles.Length);
            bonus.Close();
            rig.F.Frames();
        }
        Assert.Equal([0, 1, 2, 0, 1], seen);

        rig.Clock.Now = start.AddDays(9);
        int before = coins.GetValue();
        var none = Small(0);
        // With a count of zero there is no current day, which -1 stands for: the views stay
        // locked, closing credits nothing, and the stored day keeps the 1 left by the loop.
        Assert.Equal(-1, none.currentDay);
        Assert.All(none.dayHandles, h => Assert.Equal(DayState.locked, h!.State));
        none.Close();
        rig.F.Frames();
        Assert.Equal(before, coins.GetValue());
        Assert.False(EngineObject.Exists(none));
        Assert.Equal(1, DailyBonus.GetStoredDay());
    }
}
