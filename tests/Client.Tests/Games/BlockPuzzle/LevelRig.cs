/*
 * Builds a 4 × 4 block puzzle board in code, so that a test can drive the real managers without
 * loading a scene. The constructor makes the game through BlockPuzzleFixture, switches its board
 * off, then creates the field, factory, decks, targets and level manager beneath it and links them
 * to one another. Open hands over a level and a mode and switches the board on, which loads the
 * level, and then LayOut positions the cells. FillAllBut and Place work on those cells, so they
 * come after Open. MakeLevel and MakeType produce the data that Open takes.
 */
using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.Gameplay.Managers;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.Settings;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>A level manager whose level is the one the test gives it.</summary>
internal sealed class GivenLevelManager : LevelManager
{
    /// <summary>
    /// Has to be set before the level manager is enabled, as Open does; while it is null,
    /// ChooseLevel gives null as well.
    /// </summary>
    public Level? Given;

    protected override Level? ChooseLevel() => Given;
}

/// <summary>
/// A small board scene built in code: a 4 × 4 field, three deck slots, an adventure item factory with three
/// shape templates (a single block, a bar of two, a bar of four) and five colours, a target manager with a panel
/// template, a level manager with its timer, and two bonus kinds.
/// </summary>
internal sealed class LevelRig
{
    public readonly Game Game;
    public readonly GameObject Board;
    public readonly FieldManager Field;
    public readonly ItemFactoryAdventure Factory;
    public readonly CellDeckManager Decks;
    public readonly TargetManager Targets;
    public readonly GivenLevelManager Levels;
    public readonly TimerManager Timer;
    /// <summary>
    /// One template object shared by the three deck slots, unlike the masks below, which only say
    /// which blocks a shape has.
    /// </summary>
    public readonly GameObject ShapeTemplate;
    public readonly ShapeTemplate Single, Bar2, Bar4;
    public readonly ItemTemplate[] Colours;
    public readonly BonusItemTemplate Star, Gem;
    public readonly TargetScriptable CollectStar, CollectGem;
    public readonly ScoreTargetScriptable ScoreKind;
    public readonly UILabel TimerLabel;
    public readonly GameObject TimerPanel;
    /// <summary>
    /// The game states in the order they were announced, starting after BuildGame has returned,
    /// since the list is subscribed only then.
    /// </summary>
    public readonly List<EGameState> Statuses = [];

    public LevelRig(GameSettings? settings = null, bool withTargets = true, bool withTimerPanel = true, bool tutorialShown = true)
    {
        settings ??= DataAsset.CreateInstance<GameSettings>();
        Game = BlockPuzzleFixture.BuildGame(tutorialShown, settings);
        EventManager.OnGameStateChanged += Statuses.Add;
        Board = Game.GameScreen;
        // With the board off, objects put under it stay inactive in the hierarchy even when their
        // own switch is on. Nothing there starts with half of its links missing, and Open decides
        // when the scene comes alive.
        Board.SetActive(false);

        Single = Mask("Single", "X");
        Bar2 = Mask("Bar2", "XX");
        Bar4 = Mask("Bar4", "XXXX");
        // The colours differ in their red part only: 0, 0.2, 0.4, 0.6 and 0.8 for the indices 0 to
        // 4, so a test can tell them apart by value.
        Colours = [.. Enumerable.Range(0, 5).Select(i => Colour("Colour" + i, i / 5f))];
        Star = Bonus("Star");
        Gem = Bonus("Gem");
        CollectStar = Kind<BonusItemTargetScriptable>("CollectStar", Star);
        CollectGem = Kind<BonusItemTargetScriptable>("CollectGem", Gem);
        // The label and its panel exist even without withTimerPanel; in that case they are just
        // not linked to the timer or the level manager.
        ScoreKind = Kind<ScoreTargetScriptable>("Score", null);

        var fieldObject = Child(Board, "Field");
        var widget = fieldObject.AddComponent<UIWidget>();
        // A field of 400 units over 4 columns gives 100 units a cell, the same spacing that LayOut
        // uses.
        widget.SetWidth(400);
        widget.SetHeight(400);
        var cellTemplate = CellFixture.Make("Cell template");
        // The template is not placed under the board here, so the board's own switch does not hide
        // it and it is switched off by itself.
        cellTemplate.GameObject.SetActive(false);
        Field = fieldObject.AddComponent<FieldManager>();
        Field.field = widget;
        Field.cellTemplate = cellTemplate;

        ShapeTemplate = MakeShapeObject();

        var factoryObject = Child(Board, "Factory");
        // The factory is off while its templates and field are assigned, and switched on once they
        // are there. It still waits for the board before it is active in the hierarchy.
        factoryObject.SetActive(false);
        Factory = factoryObject.AddComponent<ItemFactoryAdventure>();
        Factory.shapeTemplates = [Single, Bar2, Bar4];
        Factory.itemTemplates = Colours;
        Factory.field = Field;
        factoryObject.SetActive(true);
        // Field and factory refer to each other, so this half of the link can only be made once
        // both exist. The same holds for the factory's links to the decks, targets and level
        // manager further down.
        Field.itemFactory = Factory;

        var decksObject = Child(Board, "Decks");
        Decks = decksObject.AddComponent<CellDeckManager>();
        Decks.field = Field;
        Decks.itemFactory = Factory;
        Decks.shapeObjectTemplate = ShapeTemplate;
        Decks.cellDecks = [.. Enumerable.Range(0, 3).Select(i =>
        {
            var slot = Child(decksObject, "Deck" + i);
            // The slots lie in a row below the field, at x = -300, 0 and 300.
            slot.Transform.LocalPosition = new Vector3(-300 + 300 * i, -400, 0);
            var deck = slot.AddComponent<CellDeck>();
            deck.field = Field;
            return deck;
        })];
        Factory.cellDeck = Decks;

        if (withTargets)
        {
            var targetsObject = Child(Board, "Targets");
            Targets = targetsObject.AddComponent<TargetManager>();
            Targets.bonusAnimationTemplate = MakeFlight();
            Targets.targetParent = Child(Board, "TargetParent").Transform;
            Targets.targetParent.LocalPosition = new Vector3(0, 600, 0);
            Targets.fxPool = Child(Board, "FlightPool").Transform;
            Targets.targetPanel = MakePanel();
            Factory.targetManager = Targets;
        }
        else
        {
            // A rig built without targets leaves this null behind a non-null type, and the
            // factory's target manager unset; tests that choose this must not read Targets.
            Targets = null!;
        }

        var levelObject = Child(Board, "Level");
        // Unlike the factory, this object stays off when the constructor ends. Open switches it on
        // after setting the level, so the manager cannot ask for a level before there is one.
        levelObject.SetActive(false);
        Levels = levelObject.AddComponent<GivenLevelManager>();
        Timer = levelObject.AddComponent<TimerManager>();
        TimerPanel = Child(Board, "TimerPanel");
        TimerLabel = Child(TimerPanel, "TimerLabel").AddComponent<UILabel>();
        if (withTimerPanel)
        {
            Timer.timerPanel = TimerPanel;
            Timer.timerText = TimerLabel;
            Levels.timerPanel = TimerPanel;
        }
        Levels.gamePanel = Board.AddComponent<UIPanel>();
        // The score, combo, explosion and word objects are templates for the effects; each gets
        // just the components and labels assigned here.
        Levels.scoreTemplate = GameObject.CreateTemplate("ScoreText");
        Levels.scoreTemplate.AddComponent<ScoreText>().scoreText = Child(Levels.scoreTemplate, "Label").AddComponent<UILabel>();
        var combo = GameObject.CreateTemplate("ComboText");
        Levels.comboTextTemplate = combo.AddComponent<ComboText>();
        Levels.comboTextTemplate.text = Child(combo, "Label").AddComponent<UILabel>();
        var explosion = GameObject.CreateTemplate("LineExplosion");
        explosion.AddComponent<UISprite>();
        Levels.lineExplosionTemplate = explosion.AddComponent<LineExplosion>();
        Levels.words = [.. new[] { "Great", "Superb" }.Select(w =>
        {
            var word = GameObject.CreateTemplate(w);
            word.AddComponent<UILabel>().SetText(w);
            return word;
        })];
        Levels.pool = Child(Board, "Effects").Transform;
        Levels.fxPool = Child(Board, "Texts").Transform;
        // The board itself serves as the shaken object, so its transform may be moved by the level
        // manager's effects.
        Levels.shakeCanvas = Board.Transform;
        // Listeners are bound by method name. The decks are registered before the targets, and the
        // targets only when the rig has them.
        Levels.OnLevelLoaded.AddListener(Decks, nameof(CellDeckManager.OnSceneActivated));
        if (withTargets) Levels.OnLevelLoaded.AddListener(Targets, nameof(TargetManager.OnLevelLoaded));
        Factory.levelManager = Levels;
    }

    /// <summary>Opens the board on the level: the screen switch enables the level manager, which loads it.</summary>
    public void Open(Level level, BlockPuzzleGameMode mode = BlockPuzzleGameMode.Adventure)
    {
        // The level and mode go in first, then the manager's own switch, then the board's. The
        // manager becomes active in the hierarchy only with the last step, when everything it
        // reads is in place. The cells are laid out afterwards because loading builds them.
        Levels.Given = level;
        Game.Manager.gameMode = mode;
        Levels.GameObject.SetActive(true);
        Board.SetActive(true);
        LayOut();
    }

    /// <summary>Puts the cells 100 units apart around the board's centre, row 0 at the top.</summary>
    public void LayOut()
    {
        for (int r = 0; r < Field.Rows; r++)
            for (int c = 0; c < Field.Columns; c++)
                Cell(r, c).Transform.LocalPosition = new Vector3(-150 + 100 * c, 150 - 100 * r, 0);
    }

    /// <summary>
    /// Makes a level of 4 × 4 cells with one target for each pair given; with no pairs the target
    /// list is empty. EnsureRows takes no size, so the row and column counts must be set before it
    /// is called.
    /// </summary>
    public Level MakeLevel(string name, LevelTypeScriptable type, params (TargetScriptable Kind, int Amount)[] targets)
    {
        var level = DataAsset.CreateInstance<Level>();
        level.Name = name;
        level.rows = level.columns = 4;
        level.EnsureRows();
        level.levelType = type;
        level.targetInstance = [.. targets.Select(t => new Target(t.Kind) { amount = t.Amount })];
        return level;
    }

    /// <summary>
    /// Without a handler the type's state handler is null, so a test that depends on one has to
    /// pass it.
    /// </summary>
    public LevelTypeScriptable MakeType(ELevelType kind, bool oneColour = false, LevelStateHandler? handler = null)
    {
        var type = DataAsset.CreateInstance<LevelTypeScriptable>();
        type.elevelType = kind;
        type.singleColorMode = oneColour;
        type.stateHandler = handler;
        return type;
    }

    /// <summary>
    /// Takes the row first, while block positions are x and y; Place swaps them accordingly. There
    /// must be a loaded grid.
    /// </summary>
    public Cell Cell(int row, int column) => Field.cells[row, column];

    /// <summary>Fills every cell of the board but the given ones.</summary>
    public void FillAllBut(params (int Row, int Column)[] free)
    {
        // Giving only (0, 3) as free fills 15 of the 16 cells. No placement is announced here, so
        // a test can prepare a nearly full row and let a later Place complete it.
        for (int r = 0; r < Field.Rows; r++)
            for (int c = 0; c < Field.Columns; c++)
                if (!free.Contains((r, c))) Cell(r, c).FillCell(Colours[1]);
    }

    /// <summary>Puts a shape's blocks into the cells and announces the placement, as a drop does.</summary>
    public void Place(Shape shape, int row, int column)
    {
        // Each block's x is added to the column and its y to the row: a block at x = 1, y = 0 of a
        // shape placed at row 1, column 2 lands in cell (1, 3). Nothing checks that the shape
        // fits, so the caller must choose a free place within the grid. The event comes last, so
        // that its listeners find the cells already filled.
        foreach (var block in shape.GetActiveItems())
        {
            var p = block.GetPosition();
            var cell = Cell(row + p.y, column + p.x);
            cell.FillCell(block.itemTemplate!);
            if (block.HasBonus()) cell.SetBonus(block.bonusItemTemplate);
        }
        EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Invoke(shape);
    }

    /// <summary>
    /// Reads one string per row, where X marks a block and any other character a gap. "XX" sets the
    /// first two cells of row 0; cells beyond the strings keep the value of a new template. The
    /// strings must not exceed the template's own grid.
    /// </summary>
    public static ShapeTemplate Mask(string name, params string[] rows)
    {
        var t = DataAsset.CreateInstance<ShapeTemplate>();
        t.Name = name;
        for (int i = 0; i < rows.Length; i++)
            for (int j = 0; j < rows[i].Length; j++)
                t.rows[i].cells[j] = rows[i][j] == 'X';
        return t;
    }

    private static ItemTemplate Colour(string name, float red)
    {
        var t = CellFixture.Template(red);
        t.Name = name;
        t.overlayColor = new Color(red, 0.25f, 0.75f, 1f);
        return t;
    }

    private static BonusItemTemplate Bonus(string name)
    {
        var b = DataAsset.CreateInstance<BonusItemTemplate>();
        b.Name = name;
        b.sprite = name;
        return b;
    }

    /// <summary>
    /// The bonus is null for a kind that collects nothing, as for the score.
    /// </summary>
    private static T Kind<T>(string name, BonusItemTemplate? bonus) where T : TargetScriptable, new()
    {
        var k = DataAsset.CreateInstance<T>();
        k.Name = name;
        k.bonusItem = bonus;
        return k;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var o = new GameObject(name);
        // Passing false keeps the child's local position, so the positions assigned in this class
        // are relative to the parent.
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>A shape object: a 5 × 5 grid of blocks, each with one overlay layer, in a container.</summary>
    private static GameObject MakeShapeObject()
    {
        var o = GameObject.CreateTemplate("ShapeObject");
        var container = Child(o, "Container");
        var shape = o.AddComponent<Shape>();
        shape.row = [.. Enumerable.Range(0, 5).Select(i => new Gridmoor.Scripts.Gameplay.ShapeRow
        {
            cells = [.. Enumerable.Range(0, 5).Select(j =>
            {
                var block = Child(container, $"Block {i} {j}");
                // Columns run to the right and rows downwards, 126 units apart: the block in row
                // 1, column 2 sits at (252, -126).
                block.Transform.LocalPosition = new Vector3(j * 126, -i * 126, 0);
                var item = block.AddComponent<Item>();
                item.overlayColor = Child(block, "Overlay").AddComponent<UISprite>();
                var bonus = Child(block, "Bonus");
                item.bonus = bonus.AddComponent<Bonus>();
                return (Item?)item;
            })],
        })];
        o.AddComponent<UIWidget>();
        return o;
    }

    /// <summary>
    /// The bonus picture and its animation sit on the same object.
    /// </summary>
    private static BonusAnimation MakeFlight()
    {
        var o = GameObject.CreateTemplate("Flight");
        o.AddComponent<Bonus>();
        return o.AddComponent<BonusAnimation>();
    }

    /// <summary>The target panel: headings, a score label with the score view, a targets label with the panel.</summary>
    private static TargetsUIHandler MakePanel()
    {
        var o = GameObject.CreateTemplate("TargetPanel");
        var handler = o.AddComponent<TargetsUIHandler>();
        handler.ScoreLabel = Child(o, "ScoreLabel");
        handler.TargetsLabel = Child(o, "TargetsLabel");
        handler.ClassicModeLabel = Child(o, "ClassicModeLabel");
        handler.TimedModeLabel = Child(o, "TimedModeLabel");
        var score = handler.ScoreLabel.AddComponent<TargetScoreGUIElement>();
        score.countText = Child(handler.ScoreLabel, "Count").AddComponent<UILabel>();
        score.totalText = Child(handler.ScoreLabel, "Total").AddComponent<UILabel>();
        score.circleBack = Child(handler.ScoreLabel, "Full").Transform;
        // The mark for a reached score starts hidden, as does the check of the bonus view below.
        score.circleBack.GameObject.SetActive(false);
        var panel = handler.TargetsLabel.AddComponent<TargetPanel>();
        var view = GameObject.CreateTemplate("BonusView");
        var element = view.AddComponent<TargetBonusGUIElement>();
        element.countText = Child(view, "Count").AddComponent<UILabel>();
        element.check = Child(view, "Check");
        element.check.SetActive(false);
        element.bonus = Child(view, "Picture").AddComponent<Bonus>();
        panel.targetTemplate = element;
        // Every heading starts switched off; the switch turns on the one that fits, which then builds its views.
        foreach (var label in new[] { handler.ScoreLabel, handler.TargetsLabel, handler.ClassicModeLabel, handler.TimedModeLabel }) label.SetActive(false);
        return handler;
    }
}
