/*
 * Times the work of a drag over a hand-built puzzle board, as a whole and in two separate parts.
 * Setup assembles the camera, field, highlight manager, dragged shape and deck in a headless host,
 * lets frames run, then pins the cells and begins a drag that stays open. The benchmarks call the
 * preview and fit methods directly instead of running engine frames. They place no shape, so each
 * call meets the same board; only the dragged shape's position alternates.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.LevelsData;

namespace Bench.Games;

/// <summary>
/// One frame of a running block-puzzle board (an empty 8 × 8 level, as the classic mode's): a 3 × 3 shape dragged
/// over the board (blocked tests, the full preview rebuild and the preview line scan), plus the three deck shapes
/// each asking whether they fit anywhere.
/// </summary>
[MemoryDiagnoser]
public class BoardFrameBenchmarks
{
    private HeadlessHost host = null!;
    private FieldManager field = null!;
    private ShapeDraggable drag = null!;
    private Shape[] deck = null!;
    /// <summary>
    /// Shared by Preview and DragFrame, and toggled on each call to pick one of two drag positions.
    /// </summary>
    private bool flip;

    /// <summary>
    /// Builds the cell that the field takes as its template. The object is left inactive, and the
    /// item and image references are wired by hand.
    /// </summary>
    private static Cell MakeCell()
    {
        var go = new GameObject("Cell");
        go.SetActive(false);
        var image = go.AddComponent<UISprite>();
        go.AddComponent<BoxCollider2D>();
        var itemObject = new GameObject("Item");
        itemObject.Transform.SetParent(go.Transform, false);
        // An empty square hides its item, as the shipped cell does: a shown item counts as filled in the preview's line scan.
        itemObject.AddComponent<UIWidget>().SetAlpha(0f);
        var item = itemObject.AddComponent<Item>();
        var cell = go.AddComponent<Cell>();
        cell.item = item;
        cell.image = image;
        return cell;
    }

    /// <summary>
    /// Builds a shape with a full 5 × 5 grid of blocks, then applies a template read from the mask.
    /// Slashes separate rows, X marks a filled square and other characters an empty one. The shape
    /// is returned inactive, so the caller must activate it.
    /// </summary>
    private static Shape MakeShape(Transform parent, string mask, ItemTemplate colour)
    {
        var go = new GameObject("Shape");
        go.SetActive(false);
        go.Transform.SetParent(parent, false);
        go.AddComponent<UIWidget>().SetDimensions(378, 378);
        var container = new GameObject("Container");
        container.Transform.SetParent(go.Transform, false);
        var shape = go.AddComponent<Shape>();
        shape.row = [.. Enumerable.Range(0, 5).Select(i => new Gridmoor.Scripts.Gameplay.ShapeRow
        {
            cells = [.. Enumerable.Range(0, 5).Select(j =>
            {
                var block = new GameObject("Block");
                block.Transform.SetParent(container.Transform, false);
                // Columns run right and rows run down, 126 units apart: row 1, column 2 lies at
                // (252, -126). Three blocks span the 378 units given to the widget.
                block.Transform.LocalPosition = new Vector3(j * 126, -i * 126, 0);
                return (Item?)block.AddComponent<Item>();
            })],
        })];
        var template = DataAsset.CreateInstance<ShapeTemplate>();
        var lines = mask.Split('/');
        // For "XX/X." this sets row 0 to filled, filled and row 1 to filled, empty. Squares beyond
        // the mask keep the template's own defaults.
        for (int i = 0; i < lines.Length; i++)
            for (int j = 0; j < lines[i].Length; j++)
                template.rows[i].cells[j] = lines[i][j] == 'X';
        shape.SetTemplate(template);
        shape.UpdateColor(colour);
        return shape;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = new GameObject("UI Root");
        var cameraObject = new GameObject("UI camera");
        cameraObject.Transform.SetParent(root.Transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.NearClipPlane = -10f;
        camera.FarClipPlane = 10f;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<UICamera>();
        var board = new GameObject("Board");
        board.Transform.SetParent(root.Transform, false);
        var panel = board.AddComponent<UIPanel>();
        var fieldObject = new GameObject("Field");
        fieldObject.Transform.SetParent(board.Transform, false);
        var widget = fieldObject.AddComponent<UIWidget>();
        widget.SetDimensions(800, 800);
        field = fieldObject.AddComponent<FieldManager>();
        field.field = widget;
        field.grid = fieldObject.AddComponent<UIGrid>();
        field.cellTemplate = MakeCell();
        // The fresh level has to yield at least 8 rows and 8 columns, because the end of setup
        // indexes cells up to [7, 7].
        field.Generate(DataAsset.CreateInstance<Level>());
        var outline = new GameObject("Outline");
        outline.AddComponent<UISprite>();
        outline.AddComponent<Outline>();
        outline.SetActive(false);
        var highlightObject = new GameObject("Highlight");
        highlightObject.Transform.SetParent(root.Transform, false);
        // Kept inactive until the outline template and panel are assigned, so the manager never
        // becomes active without them.
        highlightObject.SetActive(false);
        var highlight = highlightObject.AddComponent<HighlightManager>();
        highlight.outlineTemplate = outline.GetComponent<Outline>();
        highlight.panel = panel;
        highlightObject.SetActive(true);
        var colour = DataAsset.CreateInstance<ItemTemplate>();
        var slot = new GameObject("Slot");
        slot.Transform.SetParent(root.Transform, false);
        slot.AddComponent<UIWidget>();
        var dragged = MakeShape(slot.Transform, "XXX/XXX/XXX", colour);
        // The drag component is added while the shape is still inactive, so both become active
        // together on the next line.
        drag = dragged.GameObject.AddComponent<ShapeDraggable>();
        dragged.GameObject.SetActive(true);
        deck = [MakeShape(slot.Transform, "XX", colour), MakeShape(slot.Transform, "X/X/X/X", colour), MakeShape(slot.Transform, "XX/X.", colour)];
        foreach (var s in deck) s.GameObject.SetActive(true);
        host.RunFrames(12);
        // Centres the grid on the field at a spacing of 100: column 0 lies at x = -350 and column
        // 7 at 350, while row 0 lies at y = 350 and row 7 at -350. Done after the frames have run,
        // so these are the last positions setup writes.
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
                field.cells[r, c].Transform.LocalPosition = new Vector3(-350 + 100 * c, 350 - 100 * r, 0);
        // Begun once and not ended here, so the benchmarks measure a drag already in progress.
        drag.BeginDrag(new Vector2(640, 360));
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>The preview rebuild alone.</summary>
    [Benchmark]
    public void Preview()
    {
        flip = !flip;
        // The shape moves on each call, so the preview never sees the position the previous call
        // left. Each offset is 100 units, the cell spacing: one to the left, the other up.
        drag.Transform.LocalPosition = flip ? new Vector3(-100, 0, 0) : new Vector3(0, 100, 0);
        drag.UpdatePreview();
    }

    /// <summary>The three deck shapes' fit tests alone.</summary>
    [Benchmark]
    public int DeckFits()
    {
        int fits = 0;
        foreach (var s in deck)
            if (field.CanPlaceShapeAnywhere(s)) fits++;
        // Returning the count, 0 to 3, keeps the fit tests from being optimised away as unused
        // work.
        return fits;
    }

    [Benchmark(Baseline = true)]
    public int DragFrame()
    {
        flip = !flip;
        drag.Transform.LocalPosition = flip ? new Vector3(-100, 0, 0) : new Vector3(0, 100, 0);
        drag.UpdatePreview();
        drag.IsAnyItemBlocked();
        int fits = 0;
        foreach (var s in deck)
            if (field.CanPlaceShapeAnywhere(s)) fits++;
        return fits;
    }
}
