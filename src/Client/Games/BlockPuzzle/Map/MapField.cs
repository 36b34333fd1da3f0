/*
 * Builds one page of the tiled map each time it is enabled and, while the application is playing,
 * destroys its children when disabled. OnEnable takes the page size from the settings before it
 * starts BuildLevelPage, because the page arithmetic depends on it. That routine first makes rows
 * and empty cells, waits for the end of the frame, forces a layout and only then fills the cells.
 * Level data and the current number come from MapLevels, and the page number is stored in
 * PlayerPrefs at the end.
 */
using System.Collections;
using System.Globalization;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.UI;
using Gridmoor.Scripts.Gameplay;
using Gridmoor.Scripts.LevelsData;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.Map;

/// <summary>The tiled level map: the page of board cells holding the current level, one row of cells per layout row.</summary>
public sealed class MapField : Behaviour
{
    public const int RowInset = 20;

    public HorizontalLayoutGroup? rowTemplate;
    public Cell? cellTemplate;
    public int lastRowIndex = 6;
    public int levelsInRow = 8;
    public int maxRows = 8;
    /// <summary>
    /// The top inset of the row made just before, which decides the next row's bottom inset. A
    /// value left from an earlier build has no effect, since the first row does not depend on it.
    /// </summary>
    public int lastTopInset;
    public UIButton? backButton;

    /// <summary>The looks: [0] open collect-items level, [1] other open level, [2] the current level.</summary>
    public ItemTemplate?[] mapItemTemplate = [];

    public UIButton? levelButton;
    public List<Cell> cells = [];

    protected override void OnEnable()
    {
        var settings = MapLevels.Settings;
        levelsInRow = settings.maxLevelsInRow;
        maxRows = settings.maxRows;
        StartRoutine(BuildLevelPage(MapLevels.LevelCount()));
        if (levelButton is not null) EventDelegate.Add(levelButton.onClick, OpenGame);
        if (backButton is not null) EventDelegate.Add(backButton.onClick, ShowMainMenu);
    }

    protected override void OnDisable()
    {
        if (!Application.IsPlaying) return;
        foreach (var child in Transform.ChildrenSnapshotOf()) Destroy(child.GameObject);
    }

    private static void OpenGame() => BlockPuzzleGameManager.instance?.OpenGame();

    private static void ShowMainMenu() => SceneLoader.instance?.ShowMainMenu();

    /// <summary>The page (from 1) on which a level lies.</summary>
    public int GetPageOfLevel(int n) => (n - 1) / (levelsInRow * maxRows) + 1;

    public IEnumerator BuildLevelPage(int levelCount)
    {
        cells = new List<Cell>(Math.Max(0, levelCount));
        int current = MapLevels.CurrentLevelNumber();
        int perPage = levelsInRow * maxRows;
        // Integer division finds the page's start. With 64 per page, current level 70 and 100
        // levels, pageStart is 64, the page runs from 65 to 100, count is 36 and rows is 5.
        // Without a current level the number is −1, which truncates to 0 and gives the first page.
        int pageStart = (current - 1) / perPage * perPage;
        int first = pageStart + 1;
        int last = Math.Min(pageStart + perPage, levelCount);
        int count = last - first + 1;
        int rows = Math.Min((int)MathF.Ceiling((last - pageStart) / (float)levelsInRow), maxRows);
        lastRowIndex = rows - 1;
        int j = 0;
        for (int i = 0; i < rows; i++)
        {
            if (rowTemplate is null || cellTemplate is null) break;
            var row = Instantiate(rowTemplate, Transform);
            int top = i < lastRowIndex ? 0 : RowInset;
            // A partly filled last row also gives the row before it a top inset. For 36 cells in
            // rows of 8 the tops are 0, 0, 0, 20, 20 and the bottoms 20, 0, 0, 0, 20.
            if (i == lastRowIndex - 1 && count % levelsInRow != 0) top = RowInset;
            int bottom = i == 0 || lastTopInset != 0 ? RowInset : 0;
            lastTopInset = top;
            row.Padding = new RectOffset(RowInset, RowInset, top, bottom);
            for (int k = 0; k < levelsInRow && j < count; k++)
            {
                var cell = Instantiate(cellTemplate, row.Transform);
                cell.RestoreCell();
                // Keeps the list in level order, so the filling loop below can turn an index
                // straight into a level number.
                cells.Insert(Math.Min(k + i * levelsInRow, cells.Count), cell);
                cell.Name = BlockPuzzleTexts.MapCellPrefix + (first + j).ToString(CultureInfo.InvariantCulture);
                j++;
            }
        }
        yield return WaitForEndOfFrame.Instance;
        LayoutRebuilder.ForceRebuildLayoutImmediate(Transform);
        for (int index = 0; index < count && index < cells.Count; index++)
        {
            var cell = cells[index];
            int n = first + index;
            var level = MapLevels.LoadLevel(n);
            // Levels after the current one, and levels without an asset, keep the restored empty
            // cell.
            if (level is not null && n <= current)
            {
                var look = level.levelType?.elevelType == ELevelType.CollectItems ? Look(0) : Look(1);
                if (look is not null) cell.FillCell(look);
            }
            if (n == current)
            {
                // Laid over the look given just above; if this look is missing, the current level
                // keeps the open one. The child is searched after filling, so that it is looked up
                // on the item now in the cell.
                if (Look(2) is { } currentLook) cell.FillCell(currentLook);
                cell.item?.Transform.Find(BlockPuzzleTexts.MapCurrentChildName)?.GameObject.SetActive(true);
            }
        }
        PlayerPrefs.SetString(BlockPuzzleTexts.MapPageKey, GetPageOfLevel(current).ToString(CultureInfo.InvariantCulture));
    }

    private ItemTemplate? Look(int index) => index < mapItemTemplate.Length ? mapItemTemplate[index] : null;
}

internal static class TransformSnapshots
{
    /// <summary>The children as they are now, safe to walk while they are destroyed.</summary>
    public static Transform[] ChildrenSnapshotOf(this Transform t) => [.. t];
}
