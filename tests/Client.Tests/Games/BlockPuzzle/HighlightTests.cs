/*
 * Drives the HighlightManager over a 4 by 4 FieldManager grid and checks what a dragged shape
 * shows before and after its drop. The constructor builds the board, the cells, the outline
 * template and the manager. Preview then claims cells, asks the field which lines they would
 * complete and hands those lines to the manager. A test ends the preview either with
 * ClearHighlights, which undoes it, or by filling the pending cells and raising ShapePlaced, which
 * keeps the result.
 */
using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

public sealed class HighlightTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);
    private readonly FieldManager field;
    private readonly HighlightManager highlight;
    /// <summary>
    /// Two separate template objects let Assert.Same tell a recoloured cell from one that shows its
    /// own colours.
    /// </summary>
    private readonly ItemTemplate old = CellFixture.Template(0.1f);
    private readonly ItemTemplate dragged = CellFixture.Template(0.9f);

    public HighlightTests()
    {
        var board = new GameObject("Board");
        var panel = board.AddComponent<UIPanel>();
        var fieldObject = new GameObject("Field");
        fieldObject.Transform.SetParent(board.Transform, false);
        var widget = fieldObject.AddComponent<UIWidget>();
        widget.SetWidth(400);
        widget.SetHeight(400);
        var template = CellFixture.Make("Cell template");
        template.GameObject.SetActive(false);
        field = fieldObject.AddComponent<FieldManager>();
        field.field = widget;
        field.grid = fieldObject.AddComponent<UIGrid>();
        field.cellTemplate = template;
        field.CreateGrid(4, 4);
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
            {
                // Cells lie 100 apart around the centre: column 0 is at x = -150 and column 3 at
                // 150, while row 0 is at y = 150 and row 1 at 50.
                field.cells[r, c].Transform.LocalPosition = new Vector3(c * 100 - 150, 150 - r * 100, 0);
                field.cells[r, c].image!.SetWidth(100);
                field.cells[r, c].image!.SetHeight(100);
            }
        var outlineObject = new GameObject("Outline");
        outlineObject.AddComponent<UISprite>();
        outlineObject.AddComponent<Outline>();
        outlineObject.SetActive(false);
        var highlightObject = new GameObject("Highlight");
        highlightObject.Transform.SetParent(board.Transform, false);
        // Kept inactive until the template and the panel are assigned, so that the manager finds
        // both when it is activated below.
        highlightObject.SetActive(false);
        highlight = highlightObject.AddComponent<HighlightManager>();
        highlight.outlineTemplate = outlineObject.GetComponent<Outline>();
        highlight.panel = panel;
        highlightObject.SetActive(true);
        dragged.topColor = new Color(0.2f, 0.4f, 0.6f, 1f);
    }

    public void Dispose() => f.Dispose();

    private Item Block()
    {
        var block = new GameObject("Block").AddComponent<Item>();
        block.itemTemplate = dragged;
        return block;
    }

    /// <summary>
    /// The cells have to be claimed before GetFilledLines runs, because in preview mode it counts
    /// claimed cells together with filled ones.
    /// </summary>
    private void Preview(params (int Row, int Column)[] at)
    {
        foreach (var (r, c) in at) highlight.HighlightCell(field.cells[r, c].Transform, Block());
        highlight.HighlightLines(field.GetFilledLines(previewMode: true), dragged);
    }

    [Fact]
    public void APreviewThatCompletesARowRecoloursAndFramesIt()
    {
        field.cells[1, 0].FillCell(old);

        Preview((1, 1), (1, 2), (1, 3));

        Assert.Equal(3, highlight.GetPendingCells().Count);
        Assert.All(Enumerable.Range(1, 3), c => Assert.Equal(Cell.PreviewAlpha, field.cells[1, c].itemWidget!.GetAlpha()));
        Assert.Same(dragged, field.cells[1, 0].item!.itemTemplate);
        var outline = Assert.Single(highlight.activeOutlines);
        // The row measures 400 by 100 and the frame adds 40 to each dimension, giving 440 by 140,
        // centred on row 1 at y = 50.
        Assert.Equal((440, 140), (outline.sprite!.GetWidth(), outline.sprite.GetHeight()));
        Assert.Equal(dragged.topColor, outline.sprite.GetColor());
        Assert.Equal(new Vector3(0, 50, 0), outline.Transform.LocalPosition);

        // Clearing gives the filled cell its old template back and leaves it busy, while the three
        // claimed cells return to alpha 0.
        highlight.ClearHighlights();
        Assert.Same(old, field.cells[1, 0].item!.itemTemplate);
        Assert.True(field.cells[1, 0].busy);
        Assert.All(Enumerable.Range(1, 3), c => Assert.Equal(0f, field.cells[1, c].itemWidget!.GetAlpha()));
        Assert.Empty(highlight.activeOutlines);
        Assert.False(outline.GameObject.ActiveSelf);
    }

    [Fact]
    public void ARowAndAColumnShowTwoOutlinesWhichTheDropReleases()
    {
        // Row 2 lacks only column 3, and column 3 lacks rows 2 and 3, so the two claimed cells
        // complete both lines and share cell (2, 3).
        for (int c = 0; c < 3; c++) field.cells[2, c].FillCell(old);
        for (int r = 0; r < 2; r++) field.cells[r, 3].FillCell(old);

        Preview((2, 3), (3, 3));

        Assert.Equal(2, highlight.activeOutlines.Count);
        Assert.Equal(Cell.PreviewAlpha, field.cells[2, 3].itemWidget!.GetAlpha());
        // Copied because the drop empties activeOutlines, and the outlines must still be checked
        // afterwards.
        var outlines = highlight.activeOutlines.ToArray();

        // Plays the drop by hand: the cells are filled first, then the event makes the manager let
        // go of its outlines and claims.
        foreach (var (cell, _) in highlight.GetPendingCells()) cell.FillCell(dragged);
        EventManager.GetEvent<Shape>(EGameEvent.ShapePlaced).Invoke(new GameObject("Dropped").AddComponent<Shape>());

        Assert.Empty(highlight.activeOutlines);
        Assert.Empty(highlight.GetPendingCells());
        Assert.All(outlines, o => Assert.False(o.GameObject.ActiveSelf));
        // Unlike after ClearHighlights, the new template stays.
        Assert.Same(dragged, field.cells[2, 0].item!.itemTemplate);
    }

    [Fact]
    public void ABlockOverAClaimedCellIsIgnoredAndAnOutlineInitTruncatesItsSize()
    {
        highlight.HighlightCell(field.cells[0, 0].Transform, Block());
        highlight.HighlightCell(field.cells[0, 0].Transform, Block());
        highlight.HighlightCell(null, Block());
        Assert.Single(highlight.GetPendingCells());

        var outline = new GameObject("Frame").AddComponent<UISprite>().GameObject.AddComponent<Outline>();
        // Fractions are cut and not rounded, so 139.9 becomes 139.
        outline.Init(new Vector3(1, 2, 0), new Vector2(410.7f, 139.9f), Color.Red);
        Assert.Equal((410, 139), (outline.sprite!.GetWidth(), outline.sprite.GetHeight()));
    }
}
