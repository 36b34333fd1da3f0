/*
 * Plays the block puzzle's template without a display on the level files named in the rig and
 * checks what the player would see after a deal, a clear, a win or a lesson. Open builds the game
 * in a chosen mode and level, then the tests find its managers and views by type in the running
 * scene. They act mostly by changing cells, counters or targets directly and raising the event
 * that the game listens to. Nothing moves until the fixture runs frames or seconds, so an
 * assertion after a wait depends on that wait's length. The tests end by requiring an empty engine
 * error list, which catches failures that the engine logs rather than throws.
 */
using Client.UI.Views;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The shipped game template's board, played headless on the shipped classic and adventure levels.</summary>
public sealed class BoardContentTests : IDisposable
{
    /// <summary>
    /// The levels that the tests open by number (1, 3 and 10) have their files listed here, as do
    /// the two lessons and the classic and timed modes.
    /// </summary>
    private readonly ShippedGameRig rig = new(21, "Games/BlockPuzzle/tutorial/Tutorial_1.json", "Games/BlockPuzzle/tutorial/Tutorial_2.json", "Games/BlockPuzzle/modes/Classic_0.json", "Games/BlockPuzzle/modes/Timed_0.json", "Games/BlockPuzzle/levels/Level_1.json", "Games/BlockPuzzle/levels/Level_3.json", "Games/BlockPuzzle/levels/Level_10.json");

    private BlockPuzzleFixture f => rig.F;

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Brings the game to a running board. The mode and level are set before the screen changes to
    /// Game, and the last second lets the deal and the opening animations run. With tutorialShown
    /// true nothing is written: the stored preference stays as the fixture left it.
    /// </summary>
    private (GameObject Root, BlockPuzzleGameManager Manager) Open(BlockPuzzleGameMode mode, int level = 1, bool tutorialShown = true)
    {
        // The key has to go before the template is instantiated and the game screen opens, or the
        // lessons could be judged as already seen.
        if (!tutorialShown) PlayerPrefs.DeleteKey(BlockPuzzleTexts.TutorialShownKey);
        var template = Resources.Load<GameObject>(BlockPuzzleTexts.GameTemplatePath);
        Assert.True(template is not null, string.Join("\n", f.Engine.Errors()));
        var root = EngineObject.Instantiate(template);
        root.SetActive(true);
        // Two frames pass before the manager's static instance is read, so that the new objects
        // have had their start-up calls.
        f.Frames(2);
        var manager = BlockPuzzleGameManager.instance!;
        manager.SetGameMode(mode);
        manager.SetLevel(level);
        StateManager.instance!.SetScreen(EScreenState.Game);
        f.RunSeconds(1f);
        return (root, manager);
    }

    [Fact]
    public void TheClassicBoardDealsThreeShapesAndAPlacedShapeThatFillsARowClearsIt()
    {
        Open(BlockPuzzleGameMode.Classic);
        var field = EngineObject.FindObjectOfType<FieldManager>()!;
        var decks = EngineObject.FindObjectOfType<CellDeckManager>()!;
        // The engine's errors are the failure message, since a board that failed to load says more
        // there than a wrong row count does.
        Assert.True(field.Rows == 8, string.Join("\n", f.Engine.Errors()));
        Assert.Equal(EGameState.Playing, EventManager.GameStatus);
        var shapes = decks.GetShapes();
        Assert.Equal(3, shapes.Length);
        var panel = EngineObject.FindObjectsOfType<TargetsUIHandler>().Single();
        Assert.True(panel.ClassicModeLabel!.ActiveSelf);
        Assert.Empty(f.Engine.Errors());

        // Fill the first row but where the first shape's top-left block lands, then place the shape there.
        var shape = shapes[0];
        var blocks = shape.GetActiveItems();
        var first = blocks[0].GetPosition();
        // Columns that the shape itself will cover in the first block's row, counted from that
        // block. Blocks at (1,0), (2,0) and (1,1) give {0, 1}, so the loop below fills columns 2
        // to 7 and leaves two gaps.
        var hits = blocks.Where(b => b.GetPosition().y == first.y).Select(b => b.GetPosition().x - first.x).ToHashSet();
        for (int c = 0; c < 8; c++)
            if (!hits.Contains(c)) field.cells[0, c].FillCell(field.cells[0, 0].item!.itemTemplate ?? EngineObject.FindObjectOfType<ItemFactory>()!.itemTemplates[1]);
        // Shifting by minus the first block's position puts that block on cell (0, 0). This needs
        // a shape with no block to the left of or above its first one.
        Assert.True(field.CanPlaceAt(blocks, -first.x, -first.y));
        foreach (var block in blocks)
        {
            var p = block.GetPosition();
            field.cells[p.y - first.y, p.x - first.x].FillCell(block.itemTemplate!);
        }
        // Filling cells directly bypasses the drop, so the event is raised by hand to set off the
        // clearing, the scoring and the removal of the used shape.
        EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Invoke(shape);
        f.RunSeconds(1f);

        Assert.All(Enumerable.Range(0, 8), c => Assert.False(field.cells[0, c].busy));
        Assert.Equal(2, decks.GetShapes().Length);
        // One cleared row scores 10; the shape's own blocks add nothing to it.
        Assert.Equal(10, EngineObject.FindObjectOfType<ClassicModeHandler>()!.score);
        Assert.Null(EngineObject.FindObjectOfType<TimedModeHandler>());
        Assert.Empty(f.Engine.Errors());
    }

    [Fact]
    public void TheTimedBoardCountsDownWithItsHandler()
    {
        Open(BlockPuzzleGameMode.Timed);
        var timer = EngineObject.FindObjectOfType<Gridmoor.Scripts.Gameplay.Managers.TimerManager>()!;
        Assert.True(timer.isRunning);
        Assert.True(timer.timerPanel!.ActiveSelf);
        // A range rather than a value, because the clock has already been running while Open let
        // time pass.
        Assert.InRange(timer.remainingTime, 170f, 180f);
        Assert.NotNull(EngineObject.FindObjectOfType<TimedModeHandler>());
        Assert.Null(EngineObject.FindObjectOfType<ClassicModeHandler>());
        Assert.Empty(f.Engine.Errors());
    }

    [Fact]
    public void AnAdventureLevelShowsItsTargetsAndABackground()
    {
        var (_, manager) = Open(BlockPuzzleGameMode.Adventure, 3);
        var targets = EngineObject.FindObjectOfType<TargetManager>()!;
        Assert.NotEmpty(targets.GetTargets());
        // The views must match the targets in number, so a target without a view fails here.
        Assert.Equal(targets.GetTargets().Count, targets.GetTargetElements().Count);
        Assert.InRange(manager.lastBackgroundIndex, 0, 2);
        Assert.Equal(3, EngineObject.FindObjectOfType<CellDeckManager>()!.GetShapes().Length);
        Assert.Empty(f.Engine.Errors());
    }

    [Fact]
    public void TheScoreGoalsViewCountsThePointsUpFromZeroAndShowsItsFullMarkAtTheGoal()
    {
        Open(BlockPuzzleGameMode.Adventure, 1);
        var targets = EngineObject.FindObjectOfType<TargetManager>()!;
        var view = EngineObject.FindObjectOfType<TargetScoreGUIElement>()!;
        Assert.True(view.GameObject.ActiveInHierarchy);
        // The goal is 130 points, and the view must start at zero instead of showing the goal
        // counted down.
        Assert.Equal(("0", "130", 0f), (view.countText!.text, view.totalText!.text, view.scoreSlider!.value));
        Assert.False(view.circleBack!.GameObject.ActiveSelf);

        // The points of a cleared row, as the level flow hands them on.
        targets.AddScoreToTarget(10);
        // The text and the slider count up over time, so they are read after a second and not
        // straight after the points arrive.
        f.RunSeconds(1f);
        Assert.Equal("10", view.countText.text);
        // 10 of 130 points is about 0.077 of the bar.
        Assert.Equal(10f / 130f, view.scoreSlider.value, 3);
        Assert.False(view.circleBack.GameObject.ActiveSelf);

        // 10 + 200 = 210 passes the goal of 130: the text shows the whole sum while the slider
        // stops at 1.
        targets.AddScoreToTarget(200);
        f.RunSeconds(1f);
        Assert.Equal("210", view.countText.text);
        Assert.Equal(1f, view.scoreSlider.value);
        Assert.True(view.circleBack.GameObject.ActiveSelf);
        Assert.True(targets.AreAllTargetsComplete());
        Assert.Empty(f.Engine.Errors());
    }

    [Fact]
    public void AWonScoreLevelsBannerFillsItsBarToTheScoreTheBoardShowsAndItsWinPopupGoesOnWithAGameButton()
    {
        Open(BlockPuzzleGameMode.Adventure, 1);
        var targets = EngineObject.FindObjectOfType<TargetManager>()!;
        // 140 lies above the goal of 130, so the texts checked later can only match if they show
        // the score reached and not the goal.
        targets.AddScoreToTarget(140);
        f.RunSeconds(1f);
        var levels = EngineObject.FindObjectOfType<LevelManager>()!;
        levels.EnterPreWin();
        Gridmoor.Scripts.Popups.PreWinScore? banner = null;
        // Polls a frame at a time because the banner appears some time after EnterPreWin. A
        // missing banner counts as not yet filled, and the limit of 200 frames turns a hang into a
        // failure.
        for (int frame = 0; frame < 200 && banner is not { barFilled: true }; frame++)
        {
            f.Frames(1);
            banner = EngineObject.FindObjectOfType<Gridmoor.Scripts.Popups.PreWinScore>();
        }
        Assert.True(banner is { barFilled: true }, "the banner's bar never filled");
        f.RunSeconds(0.3f);
        Assert.NotNull(banner!.scoreSlider);
        Assert.Equal("140", banner.scoreSlider!.countText!.text);
        Assert.Equal(1f, banner.scoreSlider.scoreSlider!.value);
        Assert.True(banner.scoreSlider.circleBack!.GameObject.ActiveSelf);

        // Time for the banner to give way to the win popup.
        f.RunSeconds(2f);
        var win = EngineObject.FindObjectOfType<Gridmoor.Scripts.Popups.WinScore>()!;
        Assert.Equal("140", win.scoreText!.text);
        // IsType wants exactly this class; a subclass of it would fail too.
        Assert.IsType<Gridmoor.Scripts.GUI.CustomButton>(win.nextLevelButton);
        Assert.Empty(f.Engine.Errors());
    }

    [Fact]
    public void AWonCollectLevelsBannerPopsInCopiesOfTheTargetViewsWithTheirChecks()
    {
        Open(BlockPuzzleGameMode.Adventure, 10);
        var targets = EngineObject.FindObjectOfType<TargetManager>()!;
        Assert.NotEmpty(targets.GetTargetElements());
        // Zero left to collect makes the goals met without playing a move, which is what lets the
        // copied views show their checks.
        foreach (var target in targets.GetTargets()) target.amount = 0;
        EngineObject.FindObjectOfType<LevelManager>()!.EnterPreWin();
        // The wait is tuned to the banner: the copies must have finished growing to 1.5 while the
        // banner is still there.
        f.RunSeconds(0.9f);
        var banner = EngineObject.FindObjectOfType<Gridmoor.Scripts.Popups.PreWinBonus>()!;
        var panel = banner.targetPanel!;
        Assert.Equal(targets.GetTargetElements().Count, panel.Transform.ChildCount);
        foreach (Transform copy in panel.Transform)
        {
            Assert.Equal(1.5f, copy.LocalScale.X, 2);
            Assert.True(copy.GameObject.GetComponent<TargetBonusGUIElement>()!.check!.ActiveSelf);
        }
        Assert.Empty(f.Engine.Errors());
    }

    [Fact]
    public void ASecondClearInARowPulsesTheBoardsRhombusAndFiresItsSparks()
    {
        Open(BlockPuzzleGameMode.Classic);
        var combo = EngineObject.FindObjectOfType<ComboHandlerUI>()!;
        Assert.False(combo.rhombusImage!.GameObject.ActiveSelf);
        var levels = EngineObject.FindObjectOfType<LevelManager>()!;
        // The counter is set by hand, so no line has to be cleared twice. The event then carries a
        // null shape, which works only while its listeners don't read the shape.
        levels.comboCounter = 2;
        EventManager.GetEvent<Shape>(EGameEvent.LineDestroyed).Invoke(null!);
        f.Frames(2);
        Assert.True(combo.isPulsing);
        Assert.True(combo.rhombusImage.GameObject.ActiveSelf);
        Assert.True(combo.lineDestroyParticles!.ParticleCount > 0);
        // Back to 0 before time runs on; within 1.2 s the pulse must have ended and hidden the
        // rhombus again.
        levels.comboCounter = 0;
        f.RunSeconds(1.2f);
        Assert.False(combo.isPulsing);
        Assert.False(combo.rhombusImage.GameObject.ActiveSelf);
        Assert.Empty(f.Engine.Errors());
    }

    /// <summary>
    /// In the landscape layout every piece of the level's heading lies whole in the row between the board and the top
    /// of the game's panel, clear of the back and pause controls and of the clock, and the coin display, which shows
    /// over the board with some popups, covers none of those controls.
    /// </summary>
    [Theory]
    [InlineData(BlockPuzzleGameMode.Classic, 1)]
    [InlineData(BlockPuzzleGameMode.Timed, 1)]
    [InlineData(BlockPuzzleGameMode.Adventure, 1)]
    [InlineData(BlockPuzzleGameMode.Adventure, 10)]
    public void TheHeadingKeepsToItsRowAndNoControlIsCovered(BlockPuzzleGameMode mode, int level)
    {
        // The heights of the field's and the heading's centres in the landscape layout.
        const float FieldY = 70, HeadingY = 320;
        // The whole object tree is needed here, as the controls are looked up by their path below
        // the root.
        var (root, _) = Open(mode, level);
        // Design pixels of the 1280 × 720 panel from its centre, y up: the heading's pieces are laid out from their
        // parent, which the landscape layout puts at the heading's height, and the board's field likewise.
        (float L, float B, float R, float T) Rect(Client.UI.Core.UIWidget w, Transform space, float dy)
        {
            // Corners 0 and 2 are opposite ones, used as bottom left and top right. Only y gets
            // the offset: a corner 215 above the field's centre becomes 215 + 70 = 285 in the
            // panel.
            var c = w.GetWorldCorners();
            var (a, b) = (space.InverseTransformPoint(c[0]), space.InverseTransformPoint(c[2]));
            return (a.X, a.Y + dy, b.X, b.Y + dy);
        }
        var board = EngineObject.FindObjectOfType<FieldManager>()!;
        // Cell (0, 0) is in the top row, so its upper edge is the board's.
        float fieldTop = Rect(board.cells[0, 0].GameObject.GetComponent<Client.UI.Core.UIWidget>()!, board.Transform, FieldY).T;
        Assert.InRange(fieldTop, 280, 290);
        var heading = UITools.GetSceneObject("GameScreen/Board/TargetParent", root)!;
        // Hidden or zero-sized widgets draw nothing and would give meaningless rectangles.
        var shown = heading.GetComponentsInChildren<Client.UI.Core.UIWidget>().Where(w => w.GameObject.ActiveInHierarchy && w.width > 0 && w.height > 0).ToList();
        Assert.NotEmpty(shown);
        foreach (var w in shown)
        {
            var (l, b, r, t) = Rect(w, heading.Transform, HeadingY);
            // The floor is the measured top of the board and the ceiling is 360, half the panel's
            // height of 720. The sides are tighter than the panel's ±640 to leave room for the
            // controls.
            Assert.True(l >= -490 && r <= 385 && b >= fieldTop && t <= 360, $"{w.GameObject.Name} lies at x {l:F0}..{r:F0}, y {b:F0}..{t:F0}");
        }
        var controls = new[] { "Back", "SafeArea/Pause", "GameScreen/Board/TimerPanel", "Menus/CurrencyPanel/Coins" }
            .Select(path => (path, Rect(UITools.GetSceneObject(path, root)!.GetComponent<Client.UI.Core.UIWidget>()!, root.Transform, 0))).ToList();
        foreach (var (path, (l, b, r, t)) in controls)
            Assert.True(l >= -640 && r <= 640 && b >= -360 && t <= 360, $"{path} is not whole in the panel: x {l:F0}..{r:F0}, y {b:F0}..{t:F0}");
        // Starting j after i compares a pair once and no control with itself: four controls give
        // six pairs.
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, p) = (controls[i].Item2, controls[j].Item2);
                // Two rectangles overlap only if they do so on both axes. The comparisons are
                // strict, so edges that just touch pass.
                Assert.False(a.L < p.R && p.L < a.R && a.B < p.T && p.B < a.T, $"{controls[i].path} and {controls[j].path} overlap");
            }
        Assert.Empty(f.Engine.Errors());
    }

    /// <summary>Places the shape at the first position where it completes a line, as a drop does; false when none.</summary>
    internal static bool PlaceWhereItClears(FieldManager field, Shape shape)
    {
        // Tries positions row by row. At one that fits it marks the squares busy, asks the field
        // for full lines, and takes the marks off again before deciding, so a failed try leaves
        // the board as it was.
        var blocks = shape.GetActiveItems();
        // Offsets start below zero because a shape's blocks need not begin at its grid's corner: a
        // block at column 4 reaches column 0 only with x = -4.
        for (int y = -4; y < field.Rows; y++)
        {
            for (int x = -4; x < field.Columns; x++)
            {
                // This check must come first, since the lines below index the cells without
                // testing the range.
                if (!field.CanPlaceAt(blocks, x, y)) continue;
                foreach (var b in blocks) field.cells[b.GetPosition().y + y, b.GetPosition().x + x].busy = true;
                bool clears = field.GetFilledLines(previewMode: false).Count > 0;
                foreach (var b in blocks) field.cells[b.GetPosition().y + y, b.GetPosition().x + x].busy = false;
                if (!clears) continue;
                foreach (var b in blocks) field.cells[b.GetPosition().y + y, b.GetPosition().x + x].FillCell(b.itemTemplate!);
                EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Invoke(shape);
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void TheFirstGameRunsThroughTheTwoLessonsAndThenStartsTheChosenMode()
    {
        var settings = Resources.Load<Gridmoor.Scripts.Settings.TutorialSettings>("Games/BlockPuzzle/settings/TutorialSettings")!;
        var seen = new List<string>();
        // Both listeners are added before Open, or the loading of the first lesson would be
        // missed. They share one list so that the order between the events can be checked.
        EventManager.GetEvent(EGameEvent.TutorialCompleted).Subscribe(() => seen.Add("completed"));
        EventManager.GetEvent<Gridmoor.Scripts.LevelsData.Level>(EGameEvent.LevelLoaded).Subscribe(l => seen.Add(l.Name));
        var (_, manager) = Open(BlockPuzzleGameMode.Classic, tutorialShown: false);
        var field = EngineObject.FindObjectOfType<FieldManager>()!;
        var decks = EngineObject.FindObjectOfType<CellDeckManager>()!;
        var tutorial = EngineObject.FindObjectOfType<Gridmoor.Scripts.Gameplay.Managers.TutorialManager>()!;
        Assert.True(manager.isTutorialMode);
        Assert.Equal(settings.tutorialShapes[..3], decks.GetShapes().Select(s => s.shapeTemplate));

        // The hand goes from the second deck's first block to the centre cell's item in a second.
        var hand = tutorial.handSprite!;
        Assert.True(hand.GameObject.ActiveSelf);
        var to = field.GetCenterCell().item!.Transform.Position;
        Assert.Equal(decks.cellDecks[1].Transform.Position.Y, tutorial.handStart.Y, 3);
        Assert.Equal(to, tutorial.handTarget);
        // At 1 s after the hint's start it is at the target, then waits there half a second.
        var along = System.Numerics.Vector3.Distance(hand.Position, tutorial.handStart) / System.Numerics.Vector3.Distance(tutorial.handTarget, tutorial.handStart);
        // The share of the way covered: 0 at the start, 1 at the target. The upper bound leaves a
        // little room for rounding.
        Assert.InRange(along, 0.7f, 1.0001f);

        // A shape placed without a clear comes back into its deck.
        var single = decks.GetShapes().First(s => s.GetActiveItems().Count == 1);
        Assert.True(field.CanPlaceAt(single.GetActiveItems(), 0, 0));
        field.cells[0, 0].FillCell(single.GetActiveItems()[0].itemTemplate!);
        EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Invoke(single);
        // No time has run since the event, so the shape must be back in its deck by the time
        // Invoke returns.
        Assert.Equal(3, decks.GetShapes().Length);
        Assert.False(hand.GameObject.ActiveSelf);
        f.RunSeconds(1.5f);

        Assert.True(PlaceWhereItClears(field, decks.GetShapes()[0]));
        // Stops between two stages: 0.45 s after the clear the step has moved on but the second
        // lesson isn't loaded, and 0.2 s later it is.
        f.RunSeconds(0.45f);
        Assert.Equal(1, tutorial.step);
        Assert.Equal(["Tutorial_1"], seen);
        f.RunSeconds(0.2f);
        Assert.Equal(["Tutorial_1", "Tutorial_2"], seen);
        f.RunSeconds(1f);
        // The second lesson deals the next three shapes of the same list, indexes 3 to 5.
        Assert.Equal(settings.tutorialShapes[3..6], decks.GetShapes().Select(s => s.shapeTemplate));

        Assert.True(PlaceWhereItClears(field, decks.GetShapes()[0]));
        f.RunSeconds(1f);
        // The end of the lessons is announced before the chosen mode's level loads.
        Assert.Equal(["Tutorial_1", "Tutorial_2", "completed", "Classic_0"], seen);
        Assert.False(manager.isTutorialMode);
        // Open deleted this mark, so finishing the lessons must have written it.
        Assert.True(BlockPuzzleGameManager.IsTutorialShown());
        Assert.False(tutorial.GameObject.ActiveSelf);
        f.RunSeconds(1f);
        Assert.Equal(3, decks.GetShapes().Length);
        Assert.Equal(EGameState.Playing, EventManager.GameStatus);
        Assert.Empty(f.Engine.Errors());
    }
}
