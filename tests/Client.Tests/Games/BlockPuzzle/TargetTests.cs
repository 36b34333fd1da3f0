/*
 * Checks how block puzzle targets are counted and how their views show it, on an engine without
 * content that steps 0.01 s a frame. TargetTests fills cells with bonuses, starts CollectBonuses
 * as a routine and lets time run until the flights land and lower the amounts; it also feeds
 * scores in directly. TargetPanelTests looks at the in-game panel, its copies in a popup, the
 * score bar and the background picture. In both classes the engine fixture comes first, then the
 * seeded generator and the LevelRig, and each Open helper loads a level before a test touches its
 * targets.
 */
using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.Popups;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>A view that records what it is told.</summary>
internal sealed class RecordingView : TargetGUIElement
{
    /// <summary>
    /// Kept in call order, because the tests compare the whole list: a missing, extra or swapped
    /// call fails them.
    /// </summary>
    public readonly List<(int Count, bool Done)> Calls = [];

    public override void UpdateCount(int count, bool done) => Calls.Add((count, done));
}

public sealed class TargetTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so an engine exists by the time
    /// LevelRig is built there.
    /// </summary>
    private readonly BlockPuzzleFixture f = new(withContent: false);
    private readonly LevelRig rig;
    /// <summary>
    /// Counts how often LevelAboutToComplete was raised, so that a test can tell one announcement
    /// from none or several.
    /// </summary>
    private int aboutToComplete;

    public TargetTests()
    {
        // At 0.01 s a frame, short waits such as 0.03 s still cover several frames, which the
        // flight timings below depend on.
        f.Engine.Host.FrameStep = 0.01f;
        GlobalRandom.InitState(3);
        rig = new LevelRig();
        EventManager.GetEvent(EGameEvent.LevelAboutToComplete).Subscribe(() => aboutToComplete++);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Loads a level with the given targets and runs two frames so that the views are in place. The
    /// returned level is the authored data, not the copies that count down.
    /// </summary>
    private Level Open(ELevelType kind, params (TargetScriptable, int)[] targets)
    {
        var level = rig.MakeLevel("Level_4", rig.MakeType(kind), targets);
        rig.Open(level);
        f.Frames(2);
        return level;
    }

    private static List<List<Cell>> Lines(params Cell[][] lines) => [.. lines.Select(l => l.ToList())];

    /// <summary>
    /// Cells of row r in columns 0 to 3; Column does the same for rows 0 to 3. Row(2) and Column(2)
    /// therefore share cell (2, 2).
    /// </summary>
    private Cell[] Row(int r) => [.. Enumerable.Range(0, 4).Select(c => rig.Cell(r, c))];

    private Cell[] Column(int c) => [.. Enumerable.Range(0, 4).Select(r => rig.Cell(r, c))];

    /// <summary>
    /// Fills the cell first and then puts the bonus on it; the cell is given by row, then column.
    /// </summary>
    private void Bonus(int r, int c, BonusItemTemplate bonus)
    {
        rig.Cell(r, c).FillCell(rig.Colours[1]);
        rig.Cell(r, c).SetBonus(bonus);
    }

    /// <summary>
    /// Targets of amount 0 are left out of the list. An empty list counts as not complete, although
    /// a plain "all of them" test over nothing would be true, so a level without targets is not won
    /// at once.
    /// </summary>
    [Fact]
    public void TargetsOfAmountZeroGiveAnEmptyListAndNeitherTestPasses()
    {
        Open(ELevelType.CollectItems, (rig.CollectStar, 0), (rig.CollectGem, 0));
        Assert.Empty(rig.Targets.GetTargets());
        Assert.False(rig.Targets.AreAllTargetsComplete());
        Assert.False(rig.Targets.WillTargetsComplete());
        Assert.Equal(0, aboutToComplete);
        Assert.Empty(rig.Targets.targetParent!.GetComponentsInChildren<TargetBonusGUIElement>());
    }

    /// <summary>
    /// Collecting one star of two takes the running copy from 2 to 1, while the level's own target
    /// keeps 2. Without the copy, replaying the level would start from the reduced amount.
    /// </summary>
    [Fact]
    public void TheCopiesCountWhileTheLevelDataStaysAsAuthored()
    {
        var level = Open(ELevelType.CollectItems, (rig.CollectStar, 2));
        var copy = Assert.Single(rig.Targets.GetTargets());
        Assert.Equal((2, 2), (copy.amount, copy.totalAmount));
        Bonus(0, 0, rig.Star);
        rig.Targets.StartRoutine(rig.Targets.CollectBonuses(Lines(Row(0))));
        f.RunSeconds(1f);
        Assert.Equal(1, copy.amount);
        Assert.Equal(2, level.targetInstance[0].amount);
    }

    [Fact]
    public void TwoFlightsInTheAirCompleteTheTargetOnlyWhenBothHaveLanded()
    {
        Open(ELevelType.CollectItems, (rig.CollectStar, 2));
        Bonus(1, 0, rig.Star);
        Bonus(1, 3, rig.Star);
        rig.Targets.StartRoutine(rig.Targets.CollectBonuses(Lines(Row(1))));

        // No frame has run yet: the routine makes both flights as it starts. From then on the
        // target is bound to complete and is announced once, but its amount falls only on landing.
        Assert.Equal(2, rig.Targets.bonusFlights.Count);
        Assert.True(rig.Targets.WillTargetsComplete());
        Assert.Equal(1, aboutToComplete);
        Assert.False(rig.Targets.AreAllTargetsComplete());

        // After 0.3 s the target is still open; after 0.8 s in all, both flights have landed and
        // the view shows its check.
        f.RunSeconds(0.3f);
        Assert.False(rig.Targets.AreAllTargetsComplete());
        f.RunSeconds(0.5f);
        Assert.True(rig.Targets.AreAllTargetsComplete());
        Assert.False(rig.Targets.HasBonusFlights());
        var view = rig.Targets.GetTargetElements()[rig.CollectStar];
        Assert.True(((TargetBonusGUIElement)view).check!.ActiveSelf);
    }

    /// <summary>
    /// Cell (2, 2) lies in both lines and is visited once for each, which gives two flights for a
    /// target of 1. The second landing would make -1, but a bonus amount stops at 0, unlike a score
    /// amount.
    /// </summary>
    [Fact]
    public void ABonusWhereARowAndAColumnCrossFliesTwiceAndMoreLandingsThanAskedStopAtZero()
    {
        Open(ELevelType.CollectItems, (rig.CollectStar, 1));
        Bonus(2, 2, rig.Star);
        rig.Targets.StartRoutine(rig.Targets.CollectBonuses(Lines(Row(2), Column(2))));
        Assert.Equal(2, rig.Targets.bonusFlights.Count);
        f.RunSeconds(1f);
        Assert.Equal(0, rig.Targets.GetTargets()[0].amount);
    }

    [Fact]
    public void FlightsStartOneAfterAnotherBackingOffBeforeTheyFlyToTheirView()
    {
        Open(ELevelType.CollectItems, (rig.CollectStar, 3));
        Bonus(0, 0, rig.Star);
        Bonus(0, 1, rig.Star);
        // Taken before the collecting starts, as the point from which the first flight's movement
        // is measured.
        var startAt = rig.Cell(0, 0).Transform.Position;
        rig.Targets.StartRoutine(rig.Targets.CollectBonuses(Lines(Row(0))));
        var (first, second) = (rig.Targets.bonusFlights[0], rig.Targets.bonusFlights[1]);
        var target = first.targetPos;

        // The steps bracket the start times: at 0.09 s the first flight still has scale 1, at 0.12
        // s it has 2 while the second waits, and at 0.17 s the second has 2 as well.
        f.RunSeconds(0.09f);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);
        f.RunSeconds(0.03f);
        Assert.Equal(new Vector3(2f), first.Transform.LocalScale);
        Assert.Equal(Vector3.One, second.Transform.LocalScale);
        // Points from the view to the starting cell. A positive dot product with the movement so
        // far means that the flight has moved away from its view.
        var away = new Vector2(startAt.X - target.X, startAt.Y - target.Y);
        var moved = new Vector2(first.Transform.Position.X - startAt.X, first.Transform.Position.Y - startAt.Y);
        Assert.True(Vector2.Dot(away, moved) > 0f, "the flight first backs away from its view");
        f.RunSeconds(0.05f);
        Assert.Equal(new Vector3(2f), second.Transform.LocalScale);
        // At 0.62 s in all, the first flight rests exactly on the target position it was given
        // when it was made.
        f.RunSeconds(0.45f);
        Assert.Equal(target, new Vector2(first.Transform.Position.X, first.Transform.Position.Y));
    }

    /// <summary>
    /// At 0.6 s the landing has enlarged the view beyond 1.05; at 0.85 s it is back at exactly 1,
    /// so repeated pulses do not add up. The label then reads 3 - 1 = 2.
    /// </summary>
    [Fact]
    public void ALandingPulsesTheViewUpAndBack()
    {
        Open(ELevelType.CollectItems, (rig.CollectStar, 3));
        Bonus(0, 0, rig.Star);
        var view = rig.Targets.GetTargetElements()[rig.CollectStar].Transform;
        rig.Targets.StartRoutine(rig.Targets.CollectBonuses(Lines(Row(0))));
        f.RunSeconds(0.6f);
        Assert.True(view.LocalScale.X > 1.05f, $"scale {view.LocalScale.X}");
        f.RunSeconds(0.25f);
        Assert.Equal(Vector3.One, view.LocalScale);
        Assert.Equal("2", view.GameObject.GetComponent<TargetBonusGUIElement>()!.countText!.GetText());
    }

    /// <summary>
    /// 300 - 500 leaves -200, as score is not held at zero. The view's first call comes from
    /// registering and carries the amount 300; the second carries the 500 points scored, not what
    /// remains, with done set.
    /// </summary>
    [Fact]
    public void ScoreBeyondTheTargetGoesBelowZeroAndTheViewGetsThePoints()
    {
        Open(ELevelType.Score, (rig.ScoreKind, 300));
        var view = new GameObject("View").AddComponent<RecordingView>();
        rig.Targets.RegisterTargetElement(rig.ScoreKind, view);
        rig.Targets.AddScoreToTarget(500);
        Assert.Equal(-200, rig.Targets.GetTargets()[0].amount);
        Assert.Equal([(300, false), (500, true)], view.Calls);
    }

    private sealed class OtherScore : ScoreTargetScriptable;

    /// <summary>
    /// The score kind is matched by its exact type: 500 points leave the derived kind's 300
    /// untouched. A subclass of ScoreTargetScriptable thus gets no scoring by inheritance.
    /// </summary>
    [Fact]
    public void AKindDerivedFromTheScoreKindIsNotAScoreTarget()
    {
        var derived = DataAsset.CreateInstance<OtherScore>();
        Open(ELevelType.Score, (derived, 300));
        var view = new GameObject("View").AddComponent<RecordingView>();
        rig.Targets.RegisterTargetElement(derived, view);
        rig.Targets.AddScoreToTarget(500);
        Assert.Equal(300, rig.Targets.GetTargets()[0].amount);
    }

    /// <summary>
    /// A kind that counts down shows its amount of 7 on registering, one that counts up begins at
    /// 0. The flag is set before the level opens.
    /// </summary>
    [Theory]
    [InlineData(true, 7)]
    [InlineData(false, 0)]
    public void ARegisteredViewStartsAtTheAmountOnlyForADescendingKind(bool descending, int shown)
    {
        rig.CollectGem.descending = descending;
        Open(ELevelType.CollectItems, (rig.CollectGem, 7));
        var view = new GameObject("View").AddComponent<RecordingView>();
        rig.Targets.RegisterTargetElement(rig.CollectGem, view);
        Assert.Equal([(shown, false)], view.Calls);
    }

    [Fact]
    public void InTutorialModeThereIsNoPanelAndScoringChangesNothing()
    {
        // The mode is set before the level loads, since loading is what would create the panel.
        // The target list is still filled, but 100 points leave its 300 as it was.
        rig.Game.Manager.isTutorialMode = true;
        var level = rig.MakeLevel("Level_4", rig.MakeType(ELevelType.Score), (rig.ScoreKind, 300));
        rig.Targets.OnLevelLoaded(level);
        Assert.Null(EngineObject.FindObjectOfType<TargetsUIHandler>(includeInactive: true));
        Assert.Empty(rig.Targets.GetTargetElements());
        rig.Targets.AddScoreToTarget(100);
        Assert.Equal(300, rig.Targets.GetTargets()[0].amount);
    }

    [Fact]
    public void AFlightForAKindWithoutAViewIsNotMadeAndALandingAfterANewLevelCountsForItsOldTarget()
    {
        Open(ELevelType.CollectItems, (rig.CollectStar, 2));
        // A flight needs a view to fly to, so taking the view out of the dictionary means that
        // none is made for the star.
        rig.Targets.GetTargetElements().Remove(rig.CollectStar);
        Bonus(0, 0, rig.Star);
        rig.Targets.StartRoutine(rig.Targets.CollectBonuses(Lines(Row(0))));
        Assert.Empty(rig.Targets.bonusFlights);

        rig.Targets.OnLevelLoaded(rig.MakeLevel("Level_4", rig.MakeType(ELevelType.CollectItems), (rig.CollectStar, 2)));
        // Holds on to the running copy, because the next load replaces the list that GetTargets
        // returns.
        var old = rig.Targets.GetTargets()[0];
        rig.Targets.StartRoutine(rig.Targets.CollectBonuses(Lines(Row(0))));
        // At 0.2 s the flight is under way but has not landed, so the new level loads in mid-air.
        // The landing lowers the old copy from 2 to 1 and leaves the new one at 2.
        f.RunSeconds(0.2f);
        rig.Targets.OnLevelLoaded(rig.MakeLevel("Level_4", rig.MakeType(ELevelType.CollectItems), (rig.CollectStar, 2)));
        f.RunSeconds(1f);
        Assert.Equal(1, old.amount);
        Assert.Equal(2, rig.Targets.GetTargets()[0].amount);
        Assert.Empty(f.Engine.Errors());
    }
}

/// <summary>
/// Covers what the player sees of the targets. The rig opens the level in a chosen mode, and the
/// tests read labels, checks and scales from the panel that this creates.
/// </summary>
public sealed class TargetPanelTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);
    private readonly LevelRig rig;

    public TargetPanelTests()
    {
        f.Engine.Host.FrameStep = 0.01f;
        GlobalRandom.InitState(5);
        rig = new LevelRig();
    }

    public void Dispose() => f.Dispose();

    private TargetsUIHandler Open(ELevelType kind, BlockPuzzleGameMode mode, params (TargetScriptable, int)[] targets)
    {
        rig.Open(rig.MakeLevel("Level_4", rig.MakeType(kind), targets), mode);
        f.Frames(2);
        return EngineObject.FindObjectOfType<TargetsUIHandler>()!;
    }

    /// <summary>
    /// Compares the names of the active headings, so a second heading left on fails as well. The
    /// empty string stands for no heading, the case of a classic level in adventure mode.
    /// </summary>
    [Theory]
    [InlineData(ELevelType.Score, BlockPuzzleGameMode.Adventure, "ScoreLabel")]
    [InlineData(ELevelType.CollectItems, BlockPuzzleGameMode.Adventure, "TargetsLabel")]
    [InlineData(ELevelType.Classic, BlockPuzzleGameMode.Classic, "ClassicModeLabel")]
    [InlineData(ELevelType.Classic, BlockPuzzleGameMode.Timed, "TimedModeLabel")]
    [InlineData(ELevelType.Classic, BlockPuzzleGameMode.Adventure, "")]
    public void TheHeadingFitsTheLevelTypeAndTheMode(ELevelType kind, BlockPuzzleGameMode mode, string shown)
    {
        var panel = Open(kind, mode);
        var active = new[] { panel.ScoreLabel!, panel.TargetsLabel!, panel.ClassicModeLabel!, panel.TimedModeLabel! }.Where(o => o.ActiveSelf).Select(o => o.Name);
        Assert.Equal(shown.Length == 0 ? [] : [shown], active);
    }

    /// <summary>
    /// The gem's amount of 0 gives it no view. The star's view is the same object that the target
    /// manager holds, so a landing updates what the panel shows.
    /// </summary>
    [Fact]
    public void TheInGamePanelMakesOneViewPerTargetWithAnAmount()
    {
        var panel = Open(ELevelType.CollectItems, BlockPuzzleGameMode.Adventure, (rig.CollectStar, 4), (rig.CollectGem, 0));
        var views = panel.TargetsLabel!.GetComponentsInChildren<TargetBonusGUIElement>();
        var view = Assert.Single(views);
        Assert.Equal("4", view.countText!.GetText());
        Assert.Same(rig.Star, view.bonus!.bonusItemTemplate);
        Assert.Same(view, rig.Targets.GetTargetElements()[rig.CollectStar]);
        Assert.False(view.check!.ActiveSelf);
    }

    /// <summary>
    /// Check and number exclude each other: a count of 0 is enough for the check, and so is done
    /// with 3 left; only 3 and not done shows the number.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(3, true, true)]
    [InlineData(3, false, false)]
    public void ABonusViewShowsItsCheckWhenItsCountIsZeroOrItIsDone(int count, bool done, bool check)
    {
        var panel = Open(ELevelType.CollectItems, BlockPuzzleGameMode.Adventure, (rig.CollectStar, 4));
        var view = panel.TargetsLabel!.GetComponentsInChildren<TargetBonusGUIElement>()[0];
        view.UpdateCount(count, done);
        Assert.Equal(check, view.check!.ActiveSelf);
        Assert.Equal(!check, view.countText!.GameObject.ActiveSelf);
    }

    private sealed class PlainPopup : Popup;

    /// <summary>
    /// Builds the popup while it is inactive, so that the panel has its parent and its animate
    /// value before its start-up code runs. Activating the root last starts both components
    /// together.
    /// </summary>
    private TargetPanelInPopup PopupPanel(bool animate = true)
    {
        var popupObject = new GameObject("Popup");
        popupObject.SetActive(false);
        popupObject.AddComponent<PlainPopup>();
        var panelObject = new GameObject("Copies");
        panelObject.Transform.SetParent(popupObject.Transform, false);
        var panel = panelObject.AddComponent<TargetPanelInPopup>();
        panel.animate = animate;
        popupObject.SetActive(true);
        return panel;
    }

    [Theory]
    [InlineData(EGameState.PreWin, true)]
    [InlineData(EGameState.Win, true)]
    [InlineData(EGameState.Playing, false)]
    public void PopupCopiesShowTheirChecksFromTheStartOnlyAfterAWin(EGameState status, bool checks)
    {
        Open(ELevelType.CollectItems, BlockPuzzleGameMode.Adventure, (rig.CollectStar, 4), (rig.CollectGem, 2));
        // Set before the popup is built, because the copies take their checks from the game state
        // at that moment. PreWin counts as a win here.
        EventManager.GameStatus = status;
        var panel = PopupPanel();
        var copies = panel.GetComponentsInChildren<TargetBonusGUIElement>(includeInactive: true);
        Assert.Equal(2, copies.Length);
        Assert.All(copies, c => Assert.Equal(checks, c.check!.ActiveSelf));
        // With animate on, the copies wait at scale zero until the popup's show action starts the
        // animation.
        Assert.All(copies, c => Assert.Equal(Vector3.Zero, c.Transform.LocalScale));
    }

    [Fact]
    public void ThePopupAnimationStaggersTheChildrenAndReportsOnceAfterTheLast()
    {
        Open(ELevelType.CollectItems, BlockPuzzleGameMode.Adventure, (rig.CollectStar, 4), (rig.CollectGem, 2));
        var panel = PopupPanel();
        // A child that the panel did not make: the animation runs over the children, not just the
        // target copies. It is set to scale zero by hand, as a new object starts at full size.
        new GameObject("Third").Transform.SetParent(panel.Transform, false);
        panel.Transform.GetChild(2).LocalScale = Vector3.Zero;
        int done = 0;
        panel.OnAnimationComplete += () => done++;
        panel.popup!.OnShowAction!.Invoke();
        var children = Enumerable.Range(0, 3).Select(i => panel.Transform.GetChild(i)).ToArray();

        // One frame in, the first child grows while the third has not begun. At 0.11 s completion
        // is not yet reported, at 0.14 s it is, with scale 1.5 throughout, and half a second later
        // it has still been reported once.
        f.Frames(1);
        Assert.True(children[0].LocalScale.X > 0f);
        Assert.Equal(0f, children[2].LocalScale.X);
        f.RunSeconds(0.1f);
        Assert.Equal(0, done);
        f.RunSeconds(0.03f);
        Assert.Equal(1, done);
        Assert.All(children, c => Assert.Equal(new Vector3(1.5f), c.LocalScale));
        f.RunSeconds(0.5f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void TwoQuickScoreIncrementsAddUpAndTheSecondTweenStartsWhereTheBarIs()
    {
        var panel = Open(ELevelType.Score, BlockPuzzleGameMode.Adventure, (rig.ScoreKind, 200));
        var view = panel.ScoreLabel!.GetComponent<TargetScoreGUIElement>()!;
        var slider = panel.ScoreLabel.AddComponent<UISlider>();
        view.scoreSlider = slider;
        // The slider was added after the view had been enabled, so the view is switched off and on
        // to run its enabling code with the slider in place.
        view.Enabled = false;
        view.Enabled = true;
        Assert.Equal("200", view.totalText!.GetText());
        Assert.Equal("0", view.countText!.GetText());

        // A score view takes increments: 50 of 200 aims the bar at 0.25. After 0.2 s the bar is
        // still short of that, while the number already reads 50.
        view.UpdateCount(50, false);
        f.RunSeconds(0.2f);
        float barThen = slider.value;
        Assert.InRange(barThen, 0.01f, 0.24f);
        Assert.Equal("50", view.countText.GetText());
        // 50 + 30 makes 80, so the bar goes on to 80 / 200 = 0.4. One frame later it is at most
        // 0.05 past its last position, which rules out a jump to 0.25 or back to 0.
        view.UpdateCount(30, false);
        Assert.Equal(80, view.targetValue);
        f.Frames(1);
        Assert.InRange(slider.value, barThen - 0.001f, barThen + 0.05f);
        f.RunSeconds(0.6f);
        Assert.Equal("80", view.countText.GetText());
        Assert.Equal(0.4f, slider.value, 3);
        Assert.False(view.circleBack!.GameObject.ActiveSelf);
        // 80 + 150 = 230 passes the total of 200, and the circle behind the number appears.
        view.UpdateCount(150, false);
        f.RunSeconds(0.6f);
        Assert.True(view.circleBack.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheBackgroundNeverRepeatsThePreviousPicture()
    {
        var changer = new GameObject("Background");
        var image = changer.AddComponent<UISprite>();
        var background = changer.AddComponent<BackgroundChanger>();
        background.backgrounds = ["a", "b", "c"];
        string? last = null;
        // With three pictures, a picker that allowed repeats would almost surely repeat within 60
        // loads. The first round compares with null, so any picture passes it.
        for (int i = 0; i < 60; i++)
        {
            background.OnLevelLoaded(rig.MakeLevel("Level_1", rig.MakeType(ELevelType.Score)));
            Assert.NotEqual(last, image.GetSpriteName());
            last = image.GetSpriteName();
        }
        // With a single picture a repeat cannot be avoided and is allowed, with index 0
        // remembered. An empty list leaves the picture as it was.
        background.backgrounds = ["only"];
        background.OnLevelLoaded(rig.MakeLevel("Level_1", rig.MakeType(ELevelType.Score)));
        background.OnLevelLoaded(rig.MakeLevel("Level_1", rig.MakeType(ELevelType.Score)));
        Assert.Equal(("only", 0), (image.GetSpriteName(), rig.Game.Manager.lastBackgroundIndex));
        background.backgrounds = [];
        background.OnLevelLoaded(rig.MakeLevel("Level_1", rig.MakeType(ELevelType.Score)));
        Assert.Equal("only", image.GetSpriteName());
    }
}
