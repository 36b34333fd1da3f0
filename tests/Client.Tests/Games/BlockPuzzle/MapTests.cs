/*
 * Checks the two level maps of the block puzzle, one tiled in pages and one scrolling, and the
 * switch between them. LevelFolder writes a temporary content root that a TestEngine then loads
 * from, so the number of level files decides how far a map goes. BuildMap and Build wire the
 * components by hand on inactive objects, activate them, run two frames and hand the result to the
 * assertions. The current level comes from the static MapLevels.CurrentLevelSource, which has to
 * be set before the map is activated. The engine is disposed before its folder is deleted.
 */
using System.Numerics;
using Client.Tests.Shell;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.UI;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.Map;
using Gridmoor.Scripts.Settings;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>A content folder holding only the first <c>count</c> shipped levels (with the level types they name), or as many empty level files.</summary>
internal sealed class LevelFolder : IDisposable
{
    /// <summary>
    /// With shipped set, real levels are copied together with the sibling folders they refer to, so
    /// a loaded level can resolve its type. Otherwise each level is just an empty JSON object,
    /// enough for maps that need the number of levels and not their content.
    /// </summary>
    public LevelFolder(int count, bool shipped)
    {
        // A fresh directory per instance keeps the fixtures apart, so deleting one root cannot
        // take away the files of another.
        Root = Directory.CreateTempSubdirectory("bpmap").FullName;
        string pack = Path.Combine(BlockPuzzleFixture.ContentFolder, "Games", "BlockPuzzle");
        string levels = Path.Combine(Root, "Games", "BlockPuzzle", "levels");
        Directory.CreateDirectory(levels);
        if (shipped)
        {
            // These folders are copied whole, whatever the count, because any copied level may
            // name an asset in them. Only files directly inside a folder are taken, and a missing
            // folder throws.
            foreach (var sub in new[] { "types", "targets", "bonus", "items", "extras", "handlers" })
            {
                Directory.CreateDirectory(Path.Combine(Root, "Games", "BlockPuzzle", sub));
                foreach (var file in Directory.GetFiles(Path.Combine(pack, sub)))
                    File.Copy(file, Path.Combine(Root, "Games", "BlockPuzzle", sub, Path.GetFileName(file)));
            }
        }
        // Files are numbered from 1 without gaps. A count above the number of shipped levels makes
        // File.Copy throw instead of leaving a shorter map.
        for (int n = 1; n <= count; n++)
        {
            string name = $"Level_{n}.json";
            if (shipped) File.Copy(Path.Combine(pack, "levels", name), Path.Combine(levels, name));
            else File.WriteAllText(Path.Combine(levels, name), "{}");
        }
    }

    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

public sealed class TiledMapTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the hundred levels are on disk by the
    /// time the engine is given their root.
    /// </summary>
    private readonly LevelFolder folder = new(100, shipped: true);
    private readonly TestEngine engine;
    /// <summary>
    /// Three separate instances, because the tests tell the looks apart by reference: index 0 is an
    /// open level that collects items, 1 another open level, 2 the current level.
    /// </summary>
    private readonly ItemTemplate[] looks = [CellFixture.Template(0.1f), CellFixture.Template(0.2f), CellFixture.Template(0.3f)];

    public TiledMapTests() => engine = new TestEngine(contentRoot: folder.Root);

    /// <summary>
    /// The engine goes first because the folder is its content root.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Builds a map whose current level has the given number. The row is 840 wide and loses 20 on
    /// either side to its insets, which leaves 800, room for eight cells of 100.
    /// </summary>
    private MapField BuildMap(int current)
    {
        var level = DataAsset.CreateInstance<Level>();
        // The number of the current level travels in its name, so an asset in memory is enough and
        // no file is loaded for it.
        level.Name = "Level_" + current;
        MapLevels.CurrentLevelSource = () => level;
        var row = GameObject.CreateTemplate("Row");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(840, 140);
        row.AddComponent<HorizontalLayoutGroup>();
        var cell = CellFixture.Make("Cell template");
        cell.GameObject.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        // The map looks this child up by name to mark the current level. It starts inactive, so an
        // active one in a finished cell shows that the map turned it on.
        var marked = new GameObject(BlockPuzzleTexts.MapCurrentChildName);
        marked.Transform.SetParent(cell.item!.Transform, false);
        marked.SetActive(false);
        var go = new GameObject("Map");
        // The object stays inactive until the templates are assigned, since the page is built on
        // enable and would otherwise find them missing.
        go.SetActive(false);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(1000, 1000);
        var map = go.AddComponent<MapField>();
        map.rowTemplate = row.GetComponent<HorizontalLayoutGroup>();
        map.cellTemplate = cell;
        map.mapItemTemplate = looks;
        go.SetActive(true);
        engine.Host.RunFrames(2);
        return map;
    }

    /// <summary>
    /// With 64 levels to a page, level 70 lies on page 2, which starts at 65. The folder ends at
    /// 100, so 36 cells remain: four rows of 8 and one of 4.
    /// </summary>
    [Fact]
    public void ThePageOfTheCurrentLevelIsLaidOutInRowsWithInsetsAndLooks()
    {
        var map = BuildMap(70);

        Assert.Equal(5, map.Transform.ChildCount);
        var rows = Enumerable.Range(0, 5).Select(i => map.Transform.GetChild(i).GameObject.GetComponent<HorizontalLayoutGroup>()!).ToArray();
        Assert.Equal([8, 8, 8, 8, 4], rows.Select(r => r.Transform.ChildCount));
        Assert.Equal([0, 0, 0, 20, 20], rows.Select(r => r.Padding.Top));
        Assert.Equal([20, 0, 0, 0, 20], rows.Select(r => r.Padding.Bottom));
        Assert.All(rows, r => Assert.Equal((20, 20), (r.Padding.Left, r.Padding.Right)));
        Assert.Equal(Enumerable.Range(65, 36).Select(n => "Level " + n), map.cells.Select(c => c.Name));
        // The page number is stored as a string, so it has to be read with GetString.
        Assert.Equal("2", PlayerPrefs.GetString(BlockPuzzleTexts.MapPageKey, ""));
        // The row lays its cells out left to right from its left inset.
        Assert.Equal(100f, map.cells[1].Transform.LocalPosition.X - map.cells[0].Transform.LocalPosition.X, 3);
        // The row's left edge is at -420, half of 840. Adding the inset of 20 and half a cell, 50,
        // puts the first centre at -350.
        Assert.Equal(-420f + 20f + 50f, map.cells[0].Transform.LocalPosition.X, 3);

        // The expected look is worked out from the shipped level file itself, so the check follows
        // the content when a level's type changes. Level 70 is left out here and checked on its
        // own below.
        for (int n = 65; n <= 100; n++)
        {
            var cell = map.cells[n - 65];
            var type = Resources.Load<Level>("Games/BlockPuzzle/levels/Level_" + n)!.levelType!.elevelType;
            if (n < 70) Assert.Same(type == ELevelType.CollectItems ? looks[0] : looks[1], cell.item!.itemTemplate);
            if (n > 70) Assert.False(cell.busy);
        }
        // Index 5 is level 70, as the page begins with 65.
        var current = map.cells[5];
        Assert.Same(looks[2], current.item!.itemTemplate);
        Assert.True(current.item.Transform.Find(BlockPuzzleTexts.MapCurrentChildName)!.GameObject.ActiveSelf);
        Assert.False(map.cells[6].item!.Transform.Find(BlockPuzzleTexts.MapCurrentChildName)!.GameObject.ActiveSelf);
        // Both kinds of open level are on the page.
        Assert.Contains(map.cells.Take(5), c => c.item!.itemTemplate == looks[0]);
        Assert.Contains(map.cells.Take(5), c => c.item!.itemTemplate == looks[1]);
    }

    /// <summary>
    /// Level 64 is the last one of page 1, so it gives a full page of eight rows. Switching to
    /// level 100 while the map is disabled then shows that the next enable reads the current level
    /// afresh.
    /// </summary>
    [Fact]
    public void ThePageIsBuiltAgainOnEveryEnableAndItsRowsGoOnDisable()
    {
        var map = BuildMap(64);
        Assert.Equal(8, map.Transform.ChildCount);
        Assert.Equal(64, map.cells.Count);
        Assert.Equal("Level 64", map.cells[^1].Name);
        Assert.Same(looks[2], map.cells[^1].item!.itemTemplate);
        Assert.Equal("1", PlayerPrefs.GetString(BlockPuzzleTexts.MapPageKey, ""));

        map.GameObject.SetActive(false);
        // The rows are counted after a frame, so they need not be gone within the SetActive call
        // itself.
        engine.Host.RunFrames(1);
        Assert.Equal(0, map.Transform.ChildCount);
        MapLevels.CurrentLevelSource = () => { var l = DataAsset.CreateInstance<Level>(); l.Name = "Level_100"; return l; };
        map.GameObject.SetActive(true);
        engine.Host.RunFrames(2);
        Assert.Equal(5, map.Transform.ChildCount);
        Assert.Equal("Level 100", map.cells[^1].Name);
    }

    /// <summary>
    /// The cases sit on both sides of a page border: 64 is still page 1, 65 begins page 2, and 129
    /// = 2 * 64 + 1 begins page 3. Level 129 has no file, so the page follows from the number
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(64, 1)]
    [InlineData(65, 2)]
    [InlineData(129, 3)]
    public void APagesLevelsFollowFromItsNumber(int level, int page)
    {
        var map = new GameObject("Map").AddComponent<MapField>();
        Assert.Equal(page, map.GetPageOfLevel(level));
    }
}

public sealed class ScrollableMapTests : IDisposable
{
    /// <summary>
    /// Both are null until a test builds its scene, because the number of levels and the screen
    /// size differ per case.
    /// </summary>
    private LevelFolder? folder;
    private TestEngine? engine;

    /// <summary>
    /// Also called in the middle of a test that builds two scenes, so that the first engine and
    /// folder are released before Build overwrites the fields.
    /// </summary>
    public void Dispose()
    {
        engine?.Dispose();
        folder?.Dispose();
    }

    private sealed record MapScene(ScrollableMapManager Manager, Transform Grid, RectTransform Content, ScrollMap Scroll);

    /// <summary>A ten-pin segment 100 units per pin with two decorations, a marker template, content and a scroll view.</summary>
    private MapScene Build(int levels, string currentName, int width = 1080, int height = 1920)
    {
        // Empty files suffice here, since the pins depend on how many levels exist.
        folder = new LevelFolder(levels, shipped: false);
        engine = new TestEngine(width, height, folder.Root);
        var level = DataAsset.CreateInstance<Level>();
        level.Name = currentName;
        MapLevels.CurrentLevelSource = () => level;

        var view = new GameObject("Scroll view");
        // The pins' labels draw in this panel (without one the toolkit would move the view under a scaled root of its own).
        view.AddComponent<UIPanel>();
        view.AddComponent<RectTransform>().SizeDelta = new Vector2(1080, 1920);
        var scrollRect = view.AddComponent<ScrollRect>();
        var contentObject = new GameObject("Content");
        contentObject.Transform.SetParent(view.Transform, false);
        var content = contentObject.AddComponent<RectTransform>();
        content.SizeDelta = new Vector2(1080, 1920);
        // Anchors and pivot at the bottom centre make an anchored y of 0 mean that the content's
        // lower edge lies on the view's lower edge.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 0f);
        content.AnchoredPosition = Vector2.Zero;
        scrollRect.Content = content;
        var scroll = view.AddComponent<ScrollMap>();
        scroll.scrollRect = scrollRect;
        var stretch = contentObject.AddComponent<ContentStretchController>();

        var grid = new GameObject("Levels");
        grid.Transform.SetParent(contentObject.Transform, false);
        // The pins zigzag between x -100 and 100 and rise from y 0 to 900. The manager has to name
        // them, as they all start out as "Pin".
        for (int i = 1; i <= 10; i++)
        {
            var pin = MakePin(null);
            pin.number = i;
            pin.Transform.SetParent(grid.Transform, false);
            pin.Transform.Position = new Vector3(i % 2 == 0 ? 100 : -100, 100 * (i - 1), 0);
        }
        // Children of the grid without a LevelPin count as decoration, which is repeated along
        // with the pins.
        foreach (var (name, y) in new[] { ("Tree", 150f), ("Rock", 650f) })
        {
            var deco = new GameObject(name);
            deco.Transform.SetParent(grid.Transform, false);
            deco.Transform.Position = new Vector3(300, y, 0);
        }
        var template = MakePin(GameObject.CreateTemplate("Pin template"));
        var circle = GameObject.CreateTemplate("Circle");

        var managerObject = new GameObject("Map manager");
        // Kept inactive until its references are set, so that the manager does not start with
        // empty fields.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<ScrollableMapManager>();
        manager.levelTemplate = template;
        manager.circleTemplate = circle;
        manager.levelsGrid = grid.Transform;
        manager.contentStretchController = stretch;
        manager.scrollMap = scroll;
        // Added to the pins' span of 900, this gap makes one repetition 1000 high.
        manager.levelSegmentGap = 100;
        managerObject.SetActive(true);
        engine.Host.RunFrames(2);
        return new MapScene(manager, grid.Transform, content, scroll);
    }

    /// <summary>
    /// Gives the object a label and the three state children and assigns them to the pin's fields.
    /// A passed template is filled in place; null makes a new object.
    /// </summary>
    private static LevelPin MakePin(GameObject? template)
    {
        var go = template ?? new GameObject("Pin");
        var pin = go.AddComponent<LevelPin>();
        var label = new GameObject("Label");
        label.Transform.SetParent(go.Transform, false);
        pin.numberLabel = label.AddComponent<UILabel>();
        foreach (var look in new[] { "Lock", "Opened", "Current" })
        {
            var child = new GameObject(look);
            child.Transform.SetParent(go.Transform, false);
        }
        pin.lockObj = go.Transform.Find("Lock")!.GameObject;
        pin.openedObj = go.Transform.Find("Opened")!.GameObject;
        pin.currentObj = go.Transform.Find("Current")!.GameObject;
        return pin;
    }

    /// <summary>
    /// Sorted by number, so that index i holds pin i + 1 whatever the order of the children.
    /// </summary>
    private static LevelPin[] Pins(MapScene scene) => [.. scene.Grid.GameObject.GetComponentsInChildren<LevelPin>().OrderBy(p => p.number)];

    /// <summary>
    /// Repetitions are added above the ten original pins, and pins beyond the last level are
    /// dropped. 55 levels give 5 repetitions, 60 places and 55 pins; 10 levels still give one
    /// repetition, which adds two decorations but no pin. For 500 levels it stops at 20
    /// repetitions, so there are 10 + 200 = 210 pins.
    /// </summary>
    [Theory]
    [InlineData(55, 5, 55, 10)]
    [InlineData(10, 1, 10, 2)]
    [InlineData(500, 20, 210, 40)]
    public void TheSegmentRepeatsUntilEveryLevelHasAPin(int levels, int repetitions, int pins, int decorationCopies)
    {
        var scene = Build(levels, "Level_5");

        Assert.Equal(repetitions, ScrollableMapManager.Repetitions(levels, 10));
        var all = Pins(scene);
        Assert.Equal(Enumerable.Range(1, pins), all.Select(p => p.number));
        Assert.Equal(Enumerable.Range(1, pins).Select(n => "Pin " + n), all.Select(p => p.Name));
        // Copies are recognised by their name suffix, which leaves the two original decorations
        // out of the count.
        Assert.Equal(decorationCopies, scene.Grid.Cast<Transform>().Count(t => t.Name.EndsWith(BlockPuzzleTexts.MapDecorationCopySuffix, StringComparison.Ordinal)));
        // Repetition i lies H = 900 + gap 100 higher per step.
        if (pins > 10) Assert.Equal(all[0].Transform.Position.Y + 1000f, all[10].Transform.Position.Y, 2);
        if (pins > 10) Assert.Equal(all[0].Transform.Position.X, all[10].Transform.Position.X, 2);
        Assert.Equal(repetitions, ScrollableMapManager.Repetitions(levels, 10));
        Assert.Contains(engine!.Plain(), l => l.Contains($"{levels} levels and 10 pins", StringComparison.Ordinal));
    }

    [Fact]
    public void TheCurrentPinStandsOutTheMarkerSitsOnItAndTheBoundsSpanThePins()
    {
        var scene = Build(55, "Level_5");
        var pins = Pins(scene);

        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), pins[4].numberLabel!.color);
        Assert.True(pins[4].currentObj!.ActiveSelf);
        Assert.All(pins.Where(p => p.number != 5), p => Assert.Equal(Color.White, p.numberLabel!.color));
        Assert.All(pins.Take(4), p => Assert.True(p.openedObj!.ActiveSelf && !p.isLocked && !p.currentObj!.ActiveSelf));
        Assert.All(pins.Skip(5), p => Assert.True(p.isLocked && p.lockObj!.ActiveSelf && !p.openedObj!.ActiveSelf));
        // Levels 1 to 5 are open, the current one included.
        Assert.Equal(5, scene.Manager.openedPins.Count);
        var marker = scene.Grid.Find(BlockPuzzleTexts.MapMadeMarkerName)!;
        Assert.Equal(pins[4].Transform.Position, marker.Position);

        Assert.Equal(new Vector2(0.5f, 0f), scene.Content.Pivot);
        var b = scene.Manager.mapBounds;
        float bottom = pins[0].Transform.Position.Y;
        // Pin 55 is the fifth pin of the fifth repetition: 5 * 1000 + 4 * 100 = 5400 above the
        // first.
        Assert.Equal(5400f, pins[^1].Transform.Position.Y - bottom, 2);
        // The bounds reach 10 past the pins at either side, from -110 to 110, and 50 past them
        // below and above, so the height is 5400 + 100.
        Assert.Equal((-110f, bottom - 50f, 220f, 5500f), (b.X, b.Y, b.Width, b.Height));
        Assert.Same(scene.Grid, scene.Manager.GameObject.GetComponent<MapDecorator>()!.targetContainer);
    }

    [Fact]
    public void BeyondTheLastPinTheViewGoesToTheLastOpenPinAndWithoutANumberEveryPinIsLocked()
    {
        // Level 300 lies beyond the 20 pins, so no pin is current and the last open one, pin 20,
        // takes its place as the target.
        var scene = Build(20, "Level_300");
        var pins = Pins(scene);
        Assert.Equal(pins[^1].Transform.Position, scene.Manager.GetCurrentPinPosition());
        Assert.All(pins, p => Assert.False(p.currentObj!.ActiveSelf));
        Dispose();

        // A name without a number yields no current level. Nothing is opened, no marker is made,
        // and a log line reports it.
        var locked = Build(20, "Level_final");
        Assert.All(Pins(locked), p => Assert.True(p.isLocked));
        Assert.Empty(locked.Manager.openedPins);
        Assert.Null(locked.Grid.Find(BlockPuzzleTexts.MapMadeMarkerName));
        Assert.Contains(BlockPuzzleTexts.MapNoOpenPinLog, engine!.Plain());
    }

    /// <summary>
    /// The offset is 1000 times the whole part of height divided by width: 2400 / 1080 gives 2 and
    /// 2000, 1920 / 1080 gives 1 and 1000, 1080 / 1920 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 2000f)]
    [InlineData(1080, 1920, 1000f)]
    [InlineData(1920, 1080, 0f)]
    public void TheViewScrollsByTheWholeScreenRatio(int width, int height, float offset)
    {
        var scene = Build(10, "Level_1", width, height);
        // Read before scrolling, because ScrollTo moves the content and the expected position
        // starts from where it was.
        float contentY = scene.Content.Transform.Position.Y;
        scene.Scroll.ScrollTo(new Vector2(0, 300));
        Assert.Equal(contentY - 300f + offset, scene.Content.AnchoredPosition.Y, 2);
        // A pin moves with the content: scrolling to it again changes nothing.
        var pin = Pins(scene)[0].Transform;
        scene.Scroll.ScrollTo(new Vector2(pin.Position.X, pin.Position.Y));
        float settled = scene.Content.AnchoredPosition.Y;
        scene.Scroll.ScrollTo(new Vector2(pin.Position.X, pin.Position.Y));
        Assert.Equal(settled, scene.Content.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// For y = 700 the point lies 800 above the view's bottom, and 200 more makes 1000. For y =
    /// -500 it lies 400 below, the sum is -200, and the height stops at 0.
    /// </summary>
    [Theory]
    [InlineData(700f, 1000f)]
    [InlineData(-500f, 0f)]
    public void TheContentIsStretchedFromItsBottomTo200AboveAPoint(float y, float height)
    {
        folder = new LevelFolder(1, shipped: false);
        engine = new TestEngine(contentRoot: folder.Root);
        var parent = new GameObject("View").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(1000, 2000);
        var go = new GameObject("Content");
        go.Transform.SetParent(parent.Transform, false);
        var content = go.AddComponent<RectTransform>();
        content.SizeDelta = new Vector2(800, 50);
        // A start away from the bottom shows that y is reset to 0 while x keeps its 30.
        content.AnchoredPosition = new Vector2(30, 400);
        var stretch = go.AddComponent<ContentStretchController>();

        stretch.StretchTo(new Vector2(0, y - 1000f + 100f));

        Assert.Equal((new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f)), (content.AnchorMin, content.AnchorMax, content.Pivot));
        Assert.Equal(new Vector2(30, 0), content.AnchoredPosition);
        // The content's bottom moves to the view's bottom (y −1000): the point lies y + 100 above it, and 200 more is added.
        Assert.Equal(new Vector2(800, height), content.SizeDelta);
    }

    /// <summary>
    /// With level 3 current, index 5 is pin 6 and locked, while index 1 is pin 2 and open. The
    /// locked pin is clicked first, while the main menu is still showing.
    /// </summary>
    [Fact]
    public void AClickOnALockedPinDoesNothingAndOnAnOpenPinStartsTheAdventureBoard()
    {
        var scene = Build(20, "Level_3");
        var game = BlockPuzzleFixture.BuildGame();
        var pins = Pins(scene);
        pins[5].OnPinClicked();
        Assert.Equal(EScreenState.MainMenu, game.States.CurrentScreen);
        pins[1].OnPinClicked();
        Assert.Equal(EScreenState.Game, game.States.CurrentScreen);
        Assert.Equal(BlockPuzzleGameMode.Adventure, game.Manager.GetGameMode());
    }
}

public sealed class MapTypeTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);

    public void Dispose() => f.Dispose();

    [Fact]
    public void OnlyTheContainerOfTheChosenTypeIsActiveAndSwitchingStoresNothing()
    {
        var settings = DataAsset.CreateInstance<GameSettings>();
        settings.mapType = EMapType.Scrollable;
        BlockPuzzleFixture.BuildGame(settings: settings);
        // The containers start out the opposite way from the Scrollable setting, so enabling the
        // manager has to change both.
        var tiled = new GameObject("Tiled");
        var scrollable = new GameObject("Scrollable");
        scrollable.SetActive(false);
        var go = new GameObject("Map types");
        go.SetActive(false);
        var manager = go.AddComponent<MapTypeManager>();
        // The third binding is left empty, so the manager has to pass over an entry without a
        // container.
        manager.mapBindings = [new() { mapContainer = tiled, mapType = EMapType.Tiled }, new() { mapContainer = scrollable, mapType = EMapType.Scrollable }, new()];
        go.SetActive(true);
        Assert.Equal((false, true), (tiled.ActiveSelf, scrollable.ActiveSelf));

        manager.SetMapType((int)EMapType.Tiled);
        Assert.Equal((true, false), (tiled.ActiveSelf, scrollable.ActiveSelf));
        // Switching changes the settings object in memory.
        Assert.Equal(EMapType.Tiled, settings.mapType);
        manager.SetMapType((int)EMapType.Scrollable);
        Assert.Equal((false, true), (tiled.ActiveSelf, scrollable.ActiveSelf));
        // The last choice was Scrollable, yet the settings file still says Tiled, so the switch
        // did not reach the disk.
        Assert.Equal(EMapType.Tiled, JsonUtility.FromJson<GameSettings>(File.ReadAllText(Path.Combine(BlockPuzzleFixture.ContentFolder, "Games", "BlockPuzzle", "settings", "GameSettings.json"))).mapType);
    }
}
