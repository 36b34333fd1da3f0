/*
 * Pins down how the static event bus stores, replaces and calls its events, and how level and
 * shape data are read, edited and repaired. The bus tests go through EventManager, whose table and
 * status are shared by the whole process, so they depend on no subscriber being left over from
 * elsewhere. The level tests build assets in memory, while the load test writes JSON to a
 * temporary folder and reads it back through Resources.
 */
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

public sealed class EventBusTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);

    public void Dispose() => f.Dispose();

    [Fact]
    public void RaisingFirstLeavesAnEmptyEventThatALaterSubscriberGets()
    {
        // Asking for an unknown id creates and stores the event, so invoking it with no subscriber
        // must not throw. The null delegate checked below also requires that nobody has subscribed
        // to this id before.
        EventManager.GetEvent(EGameEvent.RestartLevel).Invoke();
        var stored = Assert.IsType<Event>(EventManager.GetSubscribedEvents()[EGameEvent.RestartLevel]);
        Assert.Null(stored._event);

        Assert.Same(stored, EventManager.GetEvent(EGameEvent.RestartLevel));
    }

    [Fact]
    public void AskingForAnotherKindUnderAnIdReplacesTheEventAndItsSubscribers()
    {
        int plain = 0;
        EventManager.GetEvent(EGameEvent.RestartLevel).Subscribe(() => plain++);

        // The id holds one event of one kind, so asking for the Shape kind throws out the plain
        // event together with its subscriber.
        var shaped = EventManager.GetEvent<Shape>(EGameEvent.RestartLevel);
        shaped.Invoke(new GameObject("Shape").AddComponent<Shape>());
        // Asking for the plain kind again replaces the event a second time. The first subscriber
        // does not come back, so plain stays 0 and the stored event is no longer the shaped one.
        EventManager.GetEvent(EGameEvent.RestartLevel).Invoke();

        Assert.Equal(0, plain);
        Assert.NotSame(shaped, EventManager.GetSubscribedEvents()[EGameEvent.RestartLevel]);
    }

    [Fact]
    public void EveryStatusWriteIsStoredFirstAndThenAnnounced()
    {
        var seen = new List<(EGameState Argument, EGameState Stored)>();
        // Records the argument beside the stored status; equal pairs show that the property was
        // already written when the handler ran.
        Action<EGameState> handler = s => seen.Add((s, EventManager.GameStatus));
        EventManager.OnGameStateChanged += handler;

        EventManager.GameStatus = EGameState.Playing;
        // Writing the same value again is still announced, hence two equal entries in the result.
        EventManager.GameStatus = EGameState.Playing;
        EventManager.OnGameStateChanged -= handler;
        EventManager.GameStatus = EGameState.Paused;

        Assert.Equal([(EGameState.Playing, EGameState.Playing), (EGameState.Playing, EGameState.Playing)], seen);
    }

    [Fact]
    public void HandlersRunInOrderAsOftenAsSubscribedAndOneUnsubscribeRemovesOne()
    {
        var order = new List<string>();
        Action a = () => order.Add("a");
        Action b = () => order.Add("b");
        var e = EventManager.GetEvent(EGameEvent.TimerExpired);
        e.Subscribe(a);
        e.Subscribe(b);
        e.Subscribe(a);
        e.Invoke();
        Assert.Equal(["a", "b", "a"], order);

        order.Clear();
        // The last matching entry goes, as with delegate removal: a, b, a becomes a, b and not b,
        // a.
        e.Unsubscribe(a);
        // A new lambda equals no subscribed handler, so this removes nothing and must not throw.
        e.Unsubscribe(() => order.Add("never subscribed"));
        e.Invoke();
        Assert.Equal(["a", "b"], order);
    }
}

public sealed class LevelDataTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Digits are gathered from the whole name and joined, so a0b4-c2 gives 042 and therefore 42. A
    /// name without digits, or with a number too large for an int such as 99999999999, gives -1 and
    /// logs one warning.
    /// </summary>
    [Theory]
    [InlineData("Level_42", 42)]
    [InlineData("a0b4-c2", 42)]
    [InlineData("Level_1", 1)]
    [InlineData("Tutorial_2", 2)]
    [InlineData("NoDigits", -1)]
    [InlineData("Level_99999999999", -1)]
    [InlineData("", -1)]
    public void TheLevelNumberIsTheNamesDigits(string name, int number)
    {
        var level = DataAsset.CreateInstance<Level>();
        level.Name = name;

        Assert.Equal(number, level.LevelNumber);
        Assert.Equal(number < 0 ? 1 : 0, f.Engine.Warnings(m => m.StartsWith(BlockPuzzleTexts.LevelNameWarning, StringComparison.Ordinal)).Count);
    }

    [Fact]
    public void ANewLevelIsAnEmptyEightByEightBoardWithAnIdleTimer()
    {
        var level = DataAsset.CreateInstance<Level>();

        Assert.Equal((8, 8), (level.rows, level.columns));
        Assert.Equal(8, level.levelRows.Length);
        Assert.All(level.levelRows, r => Assert.Equal(8, r.cells.Length));
        Assert.False(level.enableTimer);
        Assert.Equal(120, level.timerDuration);
        Assert.Empty(level.targetInstance);
        // Rows and columns run from 0 to 7. Reads outside them return null or false and do not
        // throw.
        Assert.Null(level.GetItem(-1, 0));
        Assert.Null(level.GetItem(8, 0));
        Assert.False(level.IsDisabled(0, 8));
    }

    [Fact]
    public void EditingCellsKeepsTheRowsWhole()
    {
        var level = DataAsset.CreateInstance<Level>();
        var item = DataAsset.CreateInstance<ItemTemplate>();
        // Shortens the row on purpose: index 6 does not exist in an array of three, so the toggle
        // has to bring it back to eight entries before writing.
        level.levelRows[2].disabled = new bool[3];

        level.ToggleDisabled(2, 6);
        Assert.Equal(8, level.levelRows[2].disabled.Length);
        Assert.True(level.IsDisabled(2, 6));
        Assert.False(level.IsDisabled(2, 5));
        // Row 9 is outside the board, so the call must pass without an exception.
        level.ToggleDisabled(9, 0);

        level.SetItem(1, 1, item);
        level.SetBonus(1, 1, true);
        Assert.True(level.IsBonus(1, 1));
        // Removing the item also clears the bonus flag, so no bonus is left behind on the emptied
        // cell.
        level.SetItem(1, 1, null);
        Assert.False(level.IsBonus(1, 1));

        var kind = DataAsset.CreateInstance<ScoreTargetScriptable>();
        level.levelType = DataAsset.CreateInstance<LevelTypeScriptable>();
        // The null entry is skipped when the targets are rebuilt, which leaves a single target for
        // the one real kind.
        level.levelType.targets = [kind, null];
        level.ResetTargets();
        Assert.Same(kind, Assert.Single(level.targetInstance).targetScriptable);
        // A rebuilt target has nothing left to collect and counts as done, unlike the one with an
        // amount of 3 in the clone test.
        Assert.True(level.targetInstance[0].IsDone());
    }

    /// <summary>
    /// The shorter side is brought down to 62 and the other follows in proportion, rounded: 100 by
    /// 124 gives 62 by 76.88, so 77. A picture whose shorter side is already below 62, such as 62
    /// by 40, keeps its size.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 124, 62)]
    [InlineData(100, 150, 62, 93)]
    [InlineData(62, 40, 62, 40)]
    [InlineData(63, 63, 62, 62)]
    [InlineData(100, 124, 62, 77)]
    public void ABonusPictureIsFittedByItsShorterSide(int w, int h, int width, int height)
        => Assert.Equal((width, height), Bonus.FitInto(w, h, 62));

    [Fact]
    public void TargetsCloneWithTheirAmountOnly()
    {
        var target = new Target(DataAsset.CreateInstance<BonusItemTargetScriptable>()) { amount = 3, totalAmount = 9 };
        var copy = target.Clone();
        // The copy refers to the same template and keeps the 3, but its total starts at 0 and not
        // at 9.
        Assert.Equal((target.targetScriptable, 3, 0), (copy.targetScriptable, copy.amount, copy.totalAmount));
        Assert.False(copy.IsDone());
    }
}

public sealed class LevelLoadTests
{
    [Fact]
    public void RowsOfTheWrongCountAreReplacedOnLoad()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-levels-");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "levels"));
            // The file promises four rows of five but holds one empty row, so the loader has to
            // build the rows from the two counts.
            File.WriteAllText(Path.Combine(folder.FullName, "levels", "Level_3.json"), """{ "rows": 4, "columns": 5, "levelRows": [ { "cells": [] } ] }""");
            // A shape with one row instead of five is replaced as a whole, so even its single true
            // cell is lost.
            File.WriteAllText(Path.Combine(folder.FullName, "levels", "Shape.json"), """{ "rows": [ { "cells": [true] } ] }""");
            // Declared inside the try block, so the engine is disposed before the finally block
            // deletes the folder it reads from.
            using var engine = new Client.Tests.Shell.TestEngine(contentRoot: folder.FullName);

            var level = Resources.Load<Level>("levels/Level_3")!;
            Assert.Equal(4, level.levelRows.Length);
            Assert.All(level.levelRows, r => Assert.Equal(5, r.cells.Length));
            Assert.Equal(3, level.LevelNumber);

            var shape = Resources.Load<ShapeTemplate>("levels/Shape")!;
            Assert.Equal(5, shape.rows.Length);
            Assert.All(shape.rows, r => Assert.Equal(new bool[5], r.cells));
            Assert.All(DataAsset.CreateInstance<ShapeTemplate>().rows, r => Assert.Equal(new bool[5], r.cells));
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
