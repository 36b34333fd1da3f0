using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.GUI;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

/// <summary>The shipped game template's board, played headless on the shipped classic and adventure levels.</summary>
public sealed class BoardContentTests : IDisposable
{
    // The levels come in their own bundle, as in the app; the bundle folder's host comes before the test's engine.
    private readonly Client.Tests.Update.BundleFolder bundles = new(("blockpuzzle", ["Scripts"],
        [.. new[] { "blockpuzzle/modes/Classic_0.json", "blockpuzzle/modes/Timed_0.json", "blockpuzzle/levels/Level_3.json" }
            .Select(p => (p, File.ReadAllText(Path.Combine(BlockPuzzleFixture.ContentFolder, p))))]));

    private readonly BlockPuzzleFixture f = new();

    public BoardContentTests()
    {
        Client.Update.AssetCache.Instance.Package = bundles.Package;
        f.Engine.Host.FrameStep = 0.02f;
        GlobalRandom.InitState(21);
        PlayerPrefs.SetInt(BlockPuzzleTexts.TutorialShownKey, 1);
    }

    public void Dispose()
    {
        Client.Update.AssetCache.Instance.Package = null;
        f.Dispose();
        bundles.Dispose();
    }

    private (GameObject Root, BlockPuzzleGameManager Manager) Open(BlockPuzzleGameMode mode, int level = 1)
    {
        var template = Resources.Load<GameObject>(BlockPuzzleTexts.GameTemplatePath);
        Assert.True(template is not null, string.Join("\n", f.Engine.Errors()));
        var root = EngineObject.Instantiate(template);
        root.SetActive(true);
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
        var hits = blocks.Where(b => b.GetPosition().y == first.y).Select(b => b.GetPosition().x - first.x).ToHashSet();
        for (int c = 0; c < 8; c++)
            if (!hits.Contains(c)) field.cells[0, c].FillCell(field.cells[0, 0].item!.itemTemplate ?? EngineObject.FindObjectOfType<ItemFactory>()!.itemTemplates[1]);
        Assert.True(field.CanPlaceAt(blocks, -first.x, -first.y));
        foreach (var block in blocks)
        {
            var p = block.GetPosition();
            field.cells[p.y - first.y, p.x - first.x].FillCell(block.itemTemplate!);
        }
        EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Invoke(shape);
        f.RunSeconds(1f);

        Assert.All(Enumerable.Range(0, 8), c => Assert.False(field.cells[0, c].busy));
        Assert.Equal(2, decks.GetShapes().Length);
        Assert.Empty(f.Engine.Errors());
    }

    [Fact]
    public void AnAdventureLevelShowsItsTargetsAndABackground()
    {
        var (_, manager) = Open(BlockPuzzleGameMode.Adventure, 3);
        var targets = EngineObject.FindObjectOfType<TargetManager>()!;
        Assert.NotEmpty(targets.GetTargets());
        Assert.Equal(targets.GetTargets().Count, targets.GetTargetElements().Count);
        Assert.InRange(manager.lastBackgroundIndex, 0, 2);
        Assert.Equal(3, EngineObject.FindObjectOfType<CellDeckManager>()!.GetShapes().Length);
        Assert.Empty(f.Engine.Errors());
    }
}
