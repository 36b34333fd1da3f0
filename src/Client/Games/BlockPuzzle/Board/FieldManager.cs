/*
 * Keeps the board as an array indexed by row, then column, and answers placement and full-line
 * questions from it. Generate and RestoreFromState both go through CreateGrid, which swaps the
 * widget's children for new cells, and then fill or disable those cells. The queries read the
 * cells' current state on each call and cache nothing. Until a grid has been built,
 * CanPlaceShapeAnywhere answers false. The grid layout and final widget size follow later, in the
 * Settle routine.
 */
using System.Collections;
using System.Globalization;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Gameplay;

/// <summary>
/// The playing board: a grid of cells laid out in one widget, built from a level or from saved rows. It answers
/// whether a shape fits anywhere and which rows and columns are full.
/// </summary>
public class FieldManager : Behaviour
{
    public UIWidget? field;
    public Cell? cellTemplate;
    /// <summary>
    /// Starts as an empty array, not null, so Rows and Columns read 0 before the first build.
    /// </summary>
    public Cell[,] cells = new Cell[0, 0];
    public GameObject? outline;
    public UIGrid? grid;
    public float cellSize;

    /// <summary>The source of the fixed colour of a one-colour level.</summary>
    public ItemFactory? itemFactory;

    /// <summary>
    /// Set once CreateGrid completes and not reset here, so a later refused size leaves the earlier
    /// board in use.
    /// </summary>
    private bool built;

    public int Rows => cells.GetLength(0);

    public int Columns => cells.GetLength(1);

    /// <summary>Builds the board of a level: its cells, bonus flags, disabled and marked cells.</summary>
    public void Generate(Level? level)
    {
        if (level is null)
        {
            Debug.LogError(BlockPuzzleTexts.MissingLevelError);
            return;
        }
        CreateGrid(level.rows, level.columns);
        bool oneColour = level.levelType?.singleColorMode ?? false;
        if (oneColour) itemFactory ??= FindObjectOfType<ItemFactory>();
        var bonuses = new List<BonusItemTemplate>();
        foreach (var target in level.targetInstance)
        {
            // A bonus asked for by two targets enters the list twice and is drawn twice as often.
            if (target.amount >= 1 && target.targetScriptable?.bonusItem is { } bonus) bonuses.Add(bonus);
        }
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                var cell = cells[r, c];
                if (level.GetItem(r, c) is { } template) cell.FillCell(template);
                // With no bonus wanted by a target, the level's bonus flag is ignored and the cell
                // is treated as an ordinary one.
                bool bonus = level.IsBonus(r, c) && bonuses.Count > 0;
                if (bonus) cell.item?.SetBonus(bonuses[GlobalRandom.Range(0, bonuses.Count)]);
                // Repaints only cells the level fills, and leaves bonus cells with their own
                // template. The factory repeats one colour only while its one-colour mode is on,
                // so that mode must be set before this runs; otherwise each call draws at random.
                if (oneColour && !bonus && level.GetItem(r, c) is not null && itemFactory?.GetColorTemplate() is { } fixedColour) cell.FillCell(fixedColour);
                if (level.IsDisabled(r, c)) cell.DisableCell();
                if (level.IsHighlighted(r, c)) cell.MarkHighlighted();
            }
        }
    }

    /// <summary>A board of saved rows: as many rows as saved and as many columns as the first row holds.</summary>
    public void RestoreFromState(LevelRow[]? rows)
    {
        if (rows is null) return;
        // The first row sets the width: if it holds 8 cells, a later row of 10 loses its last two
        // and a row of 6 leaves two cells unfilled. A null first row gives zero columns.
        CreateGrid(rows.Length, rows.Length > 0 ? rows[0]?.cells?.Length ?? 0 : 0);
        // The second bound matters when CreateGrid refuses the size, because cells then still has
        // its former dimensions.
        for (int i = 0; i < rows.Length && i < Rows; i++)
        {
            var saved = rows[i];
            if (saved is null) continue;
            for (int j = 0; j < Columns; j++)
            {
                if (saved.cells is { } templates && j < templates.Length && templates[j] is { } template) cells[i, j].FillCell(template);
                if (saved.disabled is { } off && j < off.Length && off[j]) cells[i, j].DisableCell();
            }
        }
    }

    /// <summary>
    /// Throws without a widget or template. A side above Level.MaxSide is logged and the existing
    /// board stays untouched; a negative side counts as 0.
    /// </summary>
    public void CreateGrid(int rows, int columns)
    {
        if (field is null || cellTemplate is null) throw new InvalidOperationException("The field has no widget or cell template.");
        if (rows > Level.MaxSide || columns > Level.MaxSide)
        {
            Debug.LogError(string.Format(global::System.Globalization.CultureInfo.InvariantCulture, BlockPuzzleTexts.GridSizeError, rows, columns, Level.MaxSide));
            return;
        }
        var t = field.Transform;
        // Runs backwards because detaching a child shifts the indexes of those after it. Detaching
        // also keeps old cells from sitting beside the new ones, whenever Destroy takes effect.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).GameObject;
            child.Transform.SetParent(null, false);
            Destroy(child);
        }
        rows = Math.Max(0, rows);
        columns = Math.Max(0, columns);
        cells = new Cell[rows, columns];
        // Whole-pixel division drops the remainder: 650 across 8 columns gives 81, and Settle
        // later narrows the widget to 648.
        int width = columns == 0 ? 0 : field.GetWidth() / columns;
        int height = rows == 0 ? 0 : field.GetHeight() / rows;
        if (grid is not null)
        {
            grid.maxPerLine = columns;
            grid.cellWidth = width;
            grid.cellHeight = height;
        }
        cellSize = Math.Min(width, height);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                var cell = Instantiate(cellTemplate, t);
                cell.GameObject.SetActive(true);
                cell.Name = string.Format(CultureInfo.InvariantCulture, BlockPuzzleTexts.CellNameFormat, r, c);
                cells[r, c] = cell;
                cell.InitSize(width, height);
            }
        }
        built = true;
        if (GameObject.ActiveInHierarchy) StartRoutine(Settle(width * columns, height * rows));
    }

    private IEnumerator Settle(int width, int height)
    {
        // The resize happens only after this wait, so code reading the widget's size straight
        // after CreateGrid still sees the old one.
        yield return new WaitForFixedUpdate();
        grid?.Reposition();
        field?.SetWidth(width);
        field?.SetHeight(height);
    }

    /// <summary>Whether the shape fits at some offset; the first fit ends the search.</summary>
    public bool CanPlaceShapeAnywhere(Shape? shape)
    {
        if (!built || shape is null) return false;
        var blocks = shape.GetActiveItems();
        if (blocks.Count == 0) return false;
        // The bounding box lets shapes whose blocks do not start at 0 be tried at every offset.
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        foreach (var block in blocks)
        {
            var p = block.GetPosition();
            minX = Math.Min(minX, p.x);
            maxX = Math.Max(maxX, p.x);
            minY = Math.Min(minY, p.y);
            maxY = Math.Max(maxY, p.y);
        }
        for (int i = 0; i <= Rows - (maxY - minY + 1); i++)
        {
            // For blocks at x 1 to 2 on 8 columns, j runs 0 to 6 and the offset -1 to 5, covering
            // columns 0 to 7. A shape wider than the board gives no pass at all.
            for (int j = 0; j <= Columns - (maxX - minX + 1); j++)
            {
                if (CanPlaceAt(blocks, j - minX, i - minY)) return true;
            }
        }
        return false;
    }

    /// <summary>Whether every block lands on the board on a square that is not busy.</summary>
    public bool CanPlaceAt(List<Item> blocks, int offsetX, int offsetY)
    {
        foreach (var block in blocks)
        {
            var p = block.GetPosition();
            int x = offsetX + p.x, y = offsetY + p.y;
            // The range tests must come before the array read, which takes the row (y) first.
            if (x < 0 || y < 0 || x >= Columns || y >= Rows || cells[y, x].busy) return false;
        }
        return true;
    }

    /// <summary>The full rows, top to bottom, then the full columns, left to right.</summary>
    public List<List<Cell>> GetFilledLines(bool previewMode, bool unused = false)
    {
        // A cell where a full row crosses a full column appears in both lines.
        var lines = GetFilledRows(previewMode);
        lines.AddRange(GetFilledColumns(previewMode));
        return lines;
    }

    /// <summary>
    /// The full rows and then the full columns, as <see cref="GetFilledLines(bool, bool)"/> gives them, into a list the
    /// caller keeps (emptied first): the drag's preview scans every frame and allocates only the lines it finds.
    /// </summary>
    public void GetFilledLines(bool previewMode, List<List<Cell>> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        // Only the outer list is emptied; line lists found earlier stay intact for holders such as
        // HighlightManager.
        into.Clear();
        AddFilledRows(previewMode, into);
        AddFilledColumns(previewMode, into);
    }

    public List<List<Cell>> GetFilledRows(bool previewMode)
    {
        var lines = new List<List<Cell>>();
        AddFilledRows(previewMode, lines);
        return lines;
    }

    public List<List<Cell>> GetFilledColumns(bool previewMode)
    {
        var lines = new List<List<Cell>>();
        AddFilledColumns(previewMode, lines);
        return lines;
    }

    private void AddFilledRows(bool previewMode, List<List<Cell>> lines)
    {
        for (int r = 0; r < Rows; r++)
        {
            bool full = true;
            // Stops at the first empty cell. With zero columns a row counts as full and yields an
            // empty line.
            for (int c = 0; c < Columns && full; c++) full = !cells[r, c].IsEmpty(previewMode);
            if (!full) continue;
            var line = new List<Cell>(Columns);
            for (int c = 0; c < Columns; c++) line.Add(cells[r, c]);
            lines.Add(line);
        }
    }

    private void AddFilledColumns(bool previewMode, List<List<Cell>> lines)
    {
        for (int c = 0; c < Columns; c++)
        {
            bool full = true;
            for (int r = 0; r < Rows && full; r++) full = !cells[r, c].IsEmpty(previewMode);
            if (!full) continue;
            var line = new List<Cell>(Rows);
            for (int r = 0; r < Rows; r++) line.Add(cells[r, c]);
            lines.Add(line);
        }
    }

    /// <summary>
    /// Uses the same busy test as CanPlaceAt.
    /// </summary>
    public Cell[] GetEmptyCells() => [.. AllCells().Where(c => !c.busy)];

    public List<Cell> GetEnabledCells() => [.. AllCells().Where(c => !c.IsDisabled())];

    /// <summary>
    /// Halves round down, so 8 by 8 gives row 4, column 4. A board without cells throws.
    /// </summary>
    public Cell GetCenterCell() => cells[Rows / 2, Columns / 2];

    public void ShowOutline(bool visible) => outline?.SetActive(visible);

    /// <summary>
    /// Hands out the live array; CreateGrid replaces it, so a kept reference goes stale.
    /// </summary>
    public Cell[,] GetCells() => cells;

    public float GetCellSize() => cellSize;

    /// <summary>
    /// Wraps each cell of the row in its own single-cell list, left to right.
    /// </summary>
    public List<List<Cell>> GetRowCellGroups(int row) => [.. Enumerable.Range(0, Columns).Select(c => new List<Cell> { cells[row, c] })];

    private IEnumerable<Cell> AllCells()
    {
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                yield return cells[r, c];
    }
}
