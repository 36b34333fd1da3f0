/*
 * Exercises the board: building the grid, finding full lines, deciding where a shape fits, and
 * filling cells from saved rows or a level. Field and ShapeOf assemble a manager and a shape
 * without any scene, and a test must call CreateGrid, RestoreFromState or Generate before it
 * touches the cells. Cells are indexed by row and then column, whereas placement offsets and block
 * positions give the column first.
 */
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.System;

namespace Client.Tests.Games.BlockPuzzle;

public sealed class FieldTests : IDisposable
{
    private readonly BlockPuzzleFixture f = new(withContent: false);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Returns a manager with its references set but no cells yet. The widget's size decides the
    /// cell size, so a test that needs other proportions passes them here.
    /// </summary>
    private FieldManager Field(int width = 800, int height = 800)
    {
        var go = new GameObject("Field");
        var widget = go.AddComponent<UIWidget>();
        widget.SetWidth(width);
        widget.SetHeight(height);
        var grid = go.AddComponent<UIGrid>();
        var template = CellFixture.Make("Cell template");
        template.GameObject.SetActive(false);
        var field = go.AddComponent<FieldManager>();
        field.field = widget;
        field.grid = grid;
        field.cellTemplate = template;
        return field;
    }

    /// <summary>
    /// Reads the mask line by line, with a slash between rows: ".X/XX" switches on column 1 of row
    /// 0 and columns 0 and 1 of row 1. Rows and columns the mask leaves out stay off.
    /// </summary>
    private static Shape ShapeOf(string mask)
    {
        var go = new GameObject("Shape");
        var container = new GameObject("Container");
        container.Transform.SetParent(go.Transform, false);
        var shape = go.AddComponent<Shape>();
        shape.row = [.. Enumerable.Range(0, 5).Select(i => new Gridmoor.Scripts.Gameplay.ShapeRow
        {
            cells = [.. Enumerable.Range(0, 5).Select(j =>
            {
                var block = new GameObject($"Block {i} {j}");
                block.Transform.SetParent(container.Transform, false);
                // Blocks lie 100 units apart and the row index is negated, so later rows sit
                // lower.
                block.Transform.LocalPosition = new System.Numerics.Vector3(j * 100, -i * 100, 0);
                return (Item?)block.AddComponent<Item>();
            })],
        })];
        var template = DataAsset.CreateInstance<ShapeTemplate>();
        var lines = mask.Split('/');
        for (int i = 0; i < lines.Length; i++)
            for (int j = 0; j < lines[i].Length; j++)
                template.rows[i].cells[j] = lines[i][j] == 'X';
        // Has to follow the filling of row, because the template decides which of those 25 blocks
        // become active.
        shape.SetTemplate(template);
        return shape;
    }

    [Fact]
    public void CellsDivideTheFieldAndTheFieldShrinksToThemOneFixedStepLater()
    {
        var field = Field(1000, 700);
        field.CreateGrid(5, 7);

        Assert.Equal(140f, field.GetCellSize());
        // The cell width is 1000 / 7 cut to 142 and the height 700 / 5 = 140; the cell size
        // matches the smaller of the two.
        Assert.Equal((7, 142f, 140f), (field.grid!.maxPerLine, field.grid.cellWidth, field.grid.cellHeight));
        Assert.Equal("Cell 2 3", field.cells[2, 3].Name);
        Assert.Equal(1000, field.field!.GetWidth());
        f.Frames(3);
        // Seven cells of 142 make 994, so the field loses the 6 units left over. The width was
        // still 1000 right after the call, which is why frames must pass first.
        Assert.Equal((994, 700), (field.field.GetWidth(), field.field.GetHeight()));

        field.CreateGrid(2, 2);
        f.Frames(1);
        // The 35 cells of the first grid must be gone a frame after the rebuild, leaving the four
        // new ones.
        Assert.Equal(4, field.field.Transform.ChildCount);
    }

    [Fact]
    public void FullRowsComeFirstThenFullColumnsAndACrossingCellIsInBoth()
    {
        var field = Field();
        field.CreateGrid(8, 8);
        var t = CellFixture.Template(1f);
        for (int i = 0; i < 8; i++)
        {
            field.cells[3, i].FillCell(t);
            field.cells[i, 5].FillCell(t);
        }
        // A lone busy cell in an otherwise open row and column, which must not add a third line.
        field.cells[6, 1].FillCell(t);

        var lines = field.GetFilledLines(previewMode: false);

        Assert.Equal(2, lines.Count);
        Assert.Equal([.. Enumerable.Range(0, 8).Select(c => field.cells[3, c])], lines[0]);
        Assert.Equal([.. Enumerable.Range(0, 8).Select(r => field.cells[r, 5])], lines[1]);
        Assert.Contains(field.cells[3, 5], lines[0]);
        Assert.Contains(field.cells[3, 5], lines[1]);
    }

    [Fact]
    public void APreviewCompletesARowOnlyInPreviewMode()
    {
        var field = Field();
        field.CreateGrid(8, 8);
        var t = CellFixture.Template(1f);
        for (int c = 0; c < 5; c++) field.cells[2, c].FillCell(t);
        // Columns 5 to 7 hold only a preview, so row 2 is full when previews count and incomplete
        // when they do not.
        for (int c = 5; c < 8; c++) field.cells[2, c].ShowPreview(t);

        Assert.Single(field.GetFilledRows(previewMode: true));
        Assert.Empty(field.GetFilledRows(previewMode: false));
    }

    /// <summary>
    /// The shape covers columns dx to dx + 2 of row dy. An offset of 5 ends at column 7 and fits,
    /// while 6 would reach column 8. At (2, 4) it meets the busy cell in column 3, and at (2, 5) it
    /// covers the disabled cell in column 2, which does not stop it.
    /// </summary>
    [Theory]
    [InlineData(5, 0, true)]
    [InlineData(6, 0, false)]
    [InlineData(0, -1, false)]
    [InlineData(0, 7, true)]
    [InlineData(0, 8, false)]
    [InlineData(2, 4, false)]
    [InlineData(2, 5, true)]
    public void APositionFailsOffTheBoardOrOverABusyCellButNotOverADisabledOne(int dx, int dy, bool fits)
    {
        var field = Field();
        field.CreateGrid(8, 8);
        field.cells[4, 3].FillCell(CellFixture.Template(1f));
        field.cells[5, 2].DisableCell();
        var shape = ShapeOf("XXX");

        Assert.Equal(fits, field.CanPlaceAt(shape.GetActiveItems(), dx, dy));
    }

    [Fact]
    public void AShapeIsTriedOnlyWhereItsSpanFitsAndNotBeforeTheGrid()
    {
        var field = Field();
        var shape = ShapeOf("XXX");
        // Without a grid the answer is false and not an exception.
        Assert.False(field.CanPlaceShapeAnywhere(shape));
        field.CreateGrid(8, 8);
        var t = CellFixture.Template(1f);
        // Every row has room for three only at columns 5..7 once columns 0..4 are busy.
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 5; c++)
                field.cells[r, c].FillCell(t);
        Assert.True(field.CanPlaceShapeAnywhere(shape));
        // Leaves columns 5 and 7 free but apart, so three in a row no longer fit anywhere while a
        // single block still does.
        for (int r = 0; r < 8; r++) field.cells[r, 6].FillCell(t);
        Assert.False(field.CanPlaceShapeAnywhere(shape));
        Assert.True(field.CanPlaceShapeAnywhere(ShapeOf("X")));
    }

    [Fact]
    public void SavedRowsSetTheBoardsSizeAndALevelsBonusFlagsComeFromItsTargets()
    {
        var field = Field();
        var t = CellFixture.Template(1f);
        // Eight rows of ten cells: the board takes its size from these arrays and not from a
        // level.
        var saved = Enumerable.Range(0, 8).Select(_ => new LevelRow(10)).ToArray();
        saved[1].cells[9] = t;
        saved[2].disabled[0] = true;
        field.RestoreFromState(saved);
        Assert.Equal((8, 10), (field.Rows, field.Columns));
        Assert.True(field.cells[1, 9].busy);
        Assert.True(field.cells[2, 0].IsDisabled());

        var star = DataAsset.CreateInstance<BonusItemTemplate>();
        var collect = DataAsset.CreateInstance<BonusItemTargetScriptable>();
        collect.bonusItem = star;
        var done = DataAsset.CreateInstance<BonusItemTargetScriptable>();
        done.bonusItem = DataAsset.CreateInstance<BonusItemTemplate>();
        var level = DataAsset.CreateInstance<Level>();
        // A score target carries no bonus item and the second target is already done, so the star
        // of the third is the one that flagged cells must receive.
        level.targetInstance = [new Target(DataAsset.CreateInstance<ScoreTargetScriptable>()) { amount = 5 }, new Target(done) { amount = 0 }, new Target(collect) { amount = 2 }];
        level.SetItem(0, 0, t);
        level.SetBonus(0, 0, true);
        // Flags a cell without an item: it shows the bonus yet does not become busy.
        level.SetBonus(4, 4, true);
        level.ToggleHighlighted(7, 7);
        field.Generate(level);

        Assert.Equal((8, 8), (field.Rows, field.Columns));
        Assert.Same(star, field.cells[0, 0].GetBonus());
        Assert.Same(star, field.cells[4, 4].GetBonus());
        Assert.False(field.cells[4, 4].busy);
        Assert.Equal(Cell.MarkColour, field.cells[7, 7].image!.GetColor());
        Assert.Same(field.cells[4, 4], field.GetCenterCell());
        // Of 64 cells only (0, 0) holds an item, so the bonus cell and the highlighted cell both
        // count as empty.
        Assert.Equal(63, field.GetEmptyCells().Length);

        // A missing level is reported with one logged error and does not throw.
        field.Generate(null);
        Assert.Single(f.Engine.Errors(m => m == BlockPuzzleTexts.MissingLevelError));
    }

    [Fact]
    public void ATemplateSwitchesOnItsMaskInRowOrderAndCentresTheShape()
    {
        var shape = ShapeOf(".X/XX");
        // Positions read column first, and the blocks come row by row, so the block at column 1 of
        // row 0 leads and is also the top left item, although column 0 is used in the next row.
        Assert.Equal([(1, 0), (0, 1), (1, 1)], shape.GetActiveItems().Select(b => (b.GetPosition().x, b.GetPosition().y)));
        Assert.Same(shape.GetActiveItems()[0], shape.GetTopLeftItem());
        var sum = shape.GetActiveItems().Aggregate(System.Numerics.Vector3.Zero, (s, b) => s + b.Transform.Position);
        // The shape's root stands at the origin, so centring means that the average position of
        // the three active blocks is zero within rounding.
        Assert.True((sum / 3).Length() < 1e-4f, $"the centroid is at {sum / 3}");
    }
}
