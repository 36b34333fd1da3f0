using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.LevelsData;

namespace Bench.Games;

/// <summary>
/// The block-puzzle decks on a nearly full 8 × 8 board (one free 2 × 2 corner and a free row end): the three slots
/// dealt afresh (fitting shapes wanted, so every candidate template is tried against the board), the refill after a
/// continue, and the fit check of the dealt shapes. The shape templates are the game's thirty-five, as in its pack.
/// </summary>
[MemoryDiagnoser]
public class CellDeckBenchmarks
{
    private static readonly string[] masks =
    [
        "X", "XX", "X/X", "XXX", "X/X/X", "XXXX", "X/X/X/X", "XXXXX", "X/X/X/X/X", "XX/XX", "XXX/XXX/XXX",
        "XX/X.", "XX/.X", "X./XX", ".X/XX", "X./X./XX", ".X/.X/XX", "XX/X./X.", "XX/.X/.X", "XXX/X..", "XXX/..X",
        "X../XXX", "..X/XXX", "XXX/.X.", ".X./XXX", "X./XX/X.", ".X/XX/.X", ".XX/XX.", "XX./.XX", "X./XX/.X",
        ".X/XX/X.", "XXX/X../X..", "XXX/..X/..X", "X../X../XXX", "..X/..X/XXX",
    ];

    private HeadlessHost host = null!;
    private FieldManager field = null!;
    private CellDeckManager decks = null!;

    private static Cell MakeCell()
    {
        var go = new GameObject("Cell");
        go.SetActive(false);
        var image = go.AddComponent<UISprite>();
        go.AddComponent<BoxCollider2D>();
        var itemObject = new GameObject("Item");
        itemObject.Transform.SetParent(go.Transform, false);
        itemObject.AddComponent<UIWidget>().SetAlpha(0f);
        var item = itemObject.AddComponent<Item>();
        var cell = go.AddComponent<Cell>();
        cell.item = item;
        cell.image = image;
        return cell;
    }

    /// <summary>The deck's shape object: a 5 × 5 grid of blocks that a template switches on.</summary>
    private static GameObject ShapeObject()
    {
        var go = GameObject.CreateTemplate("Shape");
        go.AddComponent<UIWidget>().SetDimensions(630, 630);
        var container = new GameObject("Container");
        container.Transform.SetParent(go.Transform, false);
        var shape = go.AddComponent<Shape>();
        shape.row = [.. Enumerable.Range(0, 5).Select(i => new Gridmoor.Scripts.Gameplay.ShapeRow
        {
            cells = [.. Enumerable.Range(0, 5).Select(j =>
            {
                var block = new GameObject("Block");
                block.Transform.SetParent(container.Transform, false);
                block.Transform.LocalPosition = new Vector3(j * 126, -i * 126, 0);
                block.AddComponent<UIWidget>();
                return (Item?)block.AddComponent<Item>();
            })],
        })];
        return go;
    }

    private static ShapeTemplate Template(string mask)
    {
        var template = DataAsset.CreateInstance<ShapeTemplate>();
        var lines = mask.Split('/');
        for (int i = 0; i < lines.Length; i++)
            for (int j = 0; j < lines[i].Length; j++)
                template.rows[i].cells[j] = lines[i][j] == 'X';
        return template;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var board = new GameObject("Board");
        board.AddComponent<UIPanel>();
        var fieldObject = new GameObject("Field");
        fieldObject.Transform.SetParent(board.Transform, false);
        var widget = fieldObject.AddComponent<UIWidget>();
        widget.SetDimensions(800, 800);
        field = fieldObject.AddComponent<FieldManager>();
        field.field = widget;
        field.grid = fieldObject.AddComponent<UIGrid>();
        field.cellTemplate = MakeCell();
        field.Generate(DataAsset.CreateInstance<Level>());

        var colours = Enumerable.Range(0, 8).Select(_ => DataAsset.CreateInstance<ItemTemplate>()).ToArray();
        var factoryObject = new GameObject("Factory");
        factoryObject.SetActive(false);
        var factory = factoryObject.AddComponent<ItemFactory>();
        factory.shapeTemplates = [.. masks.Select(Template)];
        factory.itemTemplates = colours;
        factory.field = field;
        factoryObject.SetActive(true);

        var decksObject = new GameObject("Decks");
        decksObject.SetActive(false);
        decks = decksObject.AddComponent<CellDeckManager>();
        decks.field = field;
        decks.itemFactory = factory;
        decks.shapeObjectTemplate = ShapeObject();
        decks.cellDecks = [.. Enumerable.Range(0, 3).Select(i =>
        {
            var slot = new GameObject("Deck" + i);
            slot.Transform.SetParent(decksObject.Transform, false);
            slot.AddComponent<UIWidget>();
            var deck = slot.AddComponent<CellDeck>();
            deck.field = field;
            return deck;
        })];
        factory.cellDeck = decks;
        decksObject.SetActive(true);
        host.RunFrames(3);

        // Nearly full: everything but a 2 × 2 corner and the last two cells of the fourth row.
        for (int r = 0; r < field.Rows; r++)
            for (int c = 0; c < field.Columns; c++)
                if (!(r < 2 && c < 2) && !(r == 3 && c >= 6)) field.cells[r, c].FillCell(colours[1 + (r + c) % 7]);
        decks.FillAllDecks();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>A level start's deal: fitting shapes of distinct templates.</summary>
    [Benchmark(Baseline = true)]
    public int DealAll()
    {
        decks.ClearAllDecks();
        decks.FillAllDecks();
        return decks.GetShapes().Length;
    }

    /// <summary>The deal after a continue: a fitting shape for every slot.</summary>
    [Benchmark]
    public int RefillFitting()
    {
        decks.RefillWithFittingShapes();
        return decks.GetShapes().Length;
    }

    /// <summary>The no-move check over the dealt shapes.</summary>
    [Benchmark]
    public int FitCheck()
    {
        int fits = 0;
        foreach (var shape in decks.GetShapes())
            if (field.CanPlaceShapeAnywhere(shape)) fits++;
        return fits;
    }
}
