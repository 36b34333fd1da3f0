using System.Text.Json.Serialization;
using Client.UI.Core;
using Engine;
using Gridmoor.Scripts.System;

namespace Gridmoor.Scripts.LevelsData;

/// <summary>One row of a level's board, also the row of a saved board.</summary>
[Serializable]
public sealed class LevelRow
{
    /// <summary>The block of each cell; none is an empty cell.</summary>
    public ItemTemplate?[] cells = [];
    public bool[] bonusItems = [];
    public bool[] disabled = [];
    public bool[] highlighted = [];

    public LevelRow()
    {
    }

    public LevelRow(int size)
    {
        cells = new ItemTemplate?[size];
        bonusItems = new bool[size];
        disabled = new bool[size];
        highlighted = new bool[size];
    }
}

/// <summary>Authored data that announces its edits.</summary>
public abstract class ScriptableData : DataAsset
{
    /// <summary>A template of the component that shows the data.</summary>
    public GameObject? previewTemplate;

    public Action? OnChange;

    public void SubscribeOnChange(Action handler) => EventBase.Publish(ref OnChange, handler ?? throw new ArgumentNullException(nameof(handler)), true);

    public void UnsubscribeOnChange(Action handler) => EventBase.Publish(ref OnChange, handler ?? throw new ArgumentNullException(nameof(handler)), false);

    /// <summary>Called when the asset was edited.</summary>
    public void NotifyChanged() => OnChange?.Invoke();
}

/// <summary>The look of one block: seven layers, each with a colour and a sprite.</summary>
public sealed class ItemTemplate : ScriptableData
{
    public const int LayerCount = 7;

    public Color backgroundColor = Color.White;
    public Color underlayColor = Color.White;
    public Color bottomColor = Color.White;
    public Color topColor = Color.White;
    public Color leftColor = Color.White;
    public Color rightColor = Color.White;
    public Color overlayColor = Color.White;
    public string? backgroundSprite;
    public string? underlaySprite;
    public string? bottomSprite;
    public string? topSprite;
    public string? leftSprite;
    public string? rightSprite;
    public string? overlaySprite;

    /// <summary>Whether each layer's colour is applied, in layer order.</summary>
    public bool[] colorEnable = [true, true, true, true, true, true, true];

    /// <summary>A template of an item component used instead of the standard block.</summary>
    public GameObject? customItemTemplate;

    public bool HasCustomItemTemplate() => customItemTemplate is not null;
}

/// <summary>The picture of a collectable bonus item.</summary>
public sealed class BonusItemTemplate : ScriptableData
{
    /// <summary>The sprite's name in the game's atlas.</summary>
    public string? sprite;
}

/// <summary>A scene component that shows authored data.</summary>
public abstract class FillAndPreview : Behaviour
{
    public abstract void Fill(ScriptableData data);
}

/// <summary>Shows a bonus picture fitted into a square box.</summary>
public sealed class Bonus : FillAndPreview
{
    public UISprite? image;
    public BonusItemTemplate? bonusItemTemplate;
    public int _side = 62;

    public override void Fill(ScriptableData data) => UpdateColor((BonusItemTemplate)data);

    /// <summary>Shows the template's picture; the shorter side of a picture larger than the box becomes the box side.</summary>
    public void UpdateColor(BonusItemTemplate template)
    {
        bonusItemTemplate = template;
        if (image is null) return;
        image.SetSpriteName(template.sprite ?? "");
        image.MakePixelPerfect();
        var (width, height) = FitInto(image.GetWidth(), image.GetHeight(), _side);
        image.SetWidth(width);
        image.SetHeight(height);
    }

    /// <summary>The size of a w × h picture in a box of <paramref name="side"/>; unchanged when it fits.</summary>
    public static (int Width, int Height) FitInto(int w, int h, int side)
    {
        if (w <= side && h <= side) return (w, h);
        if (w >= h) return (side * w / h, side);
        return (side, (int)Math.Round(side * (double)h / w, MidpointRounding.ToEven));
    }

    public void SetAlpha(float alpha)
    {
        if (image is null) return;
        var c = image.GetColor();
        image.SetColor(new Color(c.R, c.G, c.B, alpha));
    }
}

/// <summary>A kind of target of a level. The class is named in the asset ("class").</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "class", IgnoreUnrecognizedTypeDiscriminators = false)]
[JsonDerivedType(typeof(TargetScriptable), nameof(TargetScriptable))]
[JsonDerivedType(typeof(ScoreTargetScriptable), nameof(ScoreTargetScriptable))]
[JsonDerivedType(typeof(BonusItemTargetScriptable), nameof(BonusItemTargetScriptable))]
public class TargetScriptable : DataAsset
{
    /// <summary>Set for collect targets; none for score targets.</summary>
    public BonusItemTemplate? bonusItem;
    public bool descending = true;
}

public class ScoreTargetScriptable : TargetScriptable;

public sealed class BonusItemTargetScriptable : TargetScriptable;

/// <summary>A target of a level with its amount.</summary>
[Serializable]
public sealed class Target
{
    public TargetScriptable? targetScriptable;
    public int amount;
    public int totalAmount;

    public Target()
    {
    }

    public Target(TargetScriptable targetScriptable) => this.targetScriptable = targetScriptable;

    public Target Clone() => new() { targetScriptable = targetScriptable, amount = amount };

    public bool IsDone() => amount < 1;
}

public enum ELevelType
{
    Score = 0,
    CollectItems = 1,
    Classic = 2,
}

/// <summary>The type of a level: its targets, popups and state handler.</summary>
public sealed class LevelTypeScriptable : DataAsset
{
    public ELevelType elevelType = ELevelType.Score;
    public TargetScriptable?[] targets = [];
    public GameObject? prePlayPopup;
    public GameObject? preFailedPopup;
    public GameObject? failedPopup;
    public GameObject? preWinPopup;
    public GameObject? winPopup;
    public bool selectable = true;
    public bool singleColorMode = true;

    public LevelStateHandler? stateHandler;
}

/// <summary>One row of a shape's 5 × 5 mask.</summary>
[Serializable]
public sealed class ShapeRow
{
    public const int Size = 5;

    public bool[] cells = new bool[Size];
}

/// <summary>The mask of a shape the player drags, with its spawn rules.</summary>
public sealed class ShapeTemplate : DataAsset
{
    public const int Size = 5;

    public ShapeRow[] rows = NewRows();
    public int scoreForSpawn;
    public float chanceForSpawn = 1f;
    public int spawnFromLevel = 1;

    private static ShapeRow[] NewRows()
    {
        var rows = new ShapeRow[Size];
        for (int i = 0; i < Size; i++) rows[i] = new ShapeRow();
        return rows;
    }

    /// <summary>A loaded mask always has five rows of five cells.</summary>
    protected override void OnEnable()
    {
        if (rows is null || rows.Length != Size) rows = NewRows();
        for (int i = 0; i < Size; i++)
        {
            if (rows[i]?.cells is not { Length: Size }) rows[i] = new ShapeRow();
        }
    }
}

/// <summary>A level of the game: board size, starting cells, type with targets, and an optional timer.</summary>
public sealed class Level : DataAsset
{
    /// <summary>The most rows or columns a board has: the largest board whose cells the game screen can still show.</summary>
    public const int MaxSide = 20;

    public int rows = 8;
    public int columns = 8;
    public LevelRow[] levelRows = [];
    public LevelTypeScriptable? levelType;
    public bool enableTimer;
    public int timerDuration = 120;
    public Dictionary<string, int> bonusItemColors = [];
    public List<Target> targetInstance = [];
    public float emptyCellPercentage = 10f;

    public Level() => EnsureRows();

    [JsonIgnore]
    public int LevelNumber => ParseLevelNumber();

    /// <summary>The digits of the asset's name in order, read as one number; −1 with a warning when there is none.</summary>
    public int ParseLevelNumber()
    {
        var digits = new string([.. (Name ?? "").Where(char.IsAsciiDigit)]);
        if (digits.Length > 0 && int.TryParse(digits, global::System.Globalization.NumberStyles.None, global::System.Globalization.CultureInfo.InvariantCulture, out int number))
            return number;
        Debug.LogWarning(BlockPuzzleTexts.LevelNameWarning + Name);
        return -1;
    }

    private bool Inside(int row, int column) => row >= 0 && row < rows && column >= 0 && column < columns;

    private LevelRow? Row(int row) => levelRows is not null && row < levelRows.Length ? levelRows[row] : null;

    public ItemTemplate? GetItem(int row, int column)
    {
        if (!Inside(row, column)) return null;
        var cells = Row(row)?.cells;
        return cells is not null && column < cells.Length ? cells[column] : null;
    }

    public void SetItem(int row, int column, ItemTemplate? template)
    {
        if (!Inside(row, column) || Row(row) is not { } r) return;
        if (r.cells is null || r.cells.Length < columns) Array.Resize(ref r.cells, columns);
        r.cells[column] = template;
        if (template is null) SetBonus(row, column, false);
    }

    public bool IsBonus(int row, int column) => Inside(row, column) && Flag(Row(row)?.bonusItems, column);

    public void SetBonus(int row, int column, bool flag)
    {
        if (!Inside(row, column) || Row(row) is not { } r) return;
        if (r.bonusItems is null || r.bonusItems.Length < columns) r.bonusItems = Grown(r.bonusItems);
        r.bonusItems[column] = flag;
    }

    public bool IsDisabled(int row, int column) => Inside(row, column) && Flag(Row(row)?.disabled, column);

    public void ToggleDisabled(int row, int column)
    {
        if (!Inside(row, column) || Row(row) is not { } r) return;
        if (r.disabled is null || r.disabled.Length < columns) r.disabled = new bool[columns];
        r.disabled[column] = !r.disabled[column];
    }

    public bool IsHighlighted(int row, int column) => Inside(row, column) && Flag(Row(row)?.highlighted, column);

    public void ToggleHighlighted(int row, int column)
    {
        if (!Inside(row, column) || Row(row) is not { } r) return;
        if (r.highlighted is null || r.highlighted.Length < columns) r.highlighted = new bool[columns];
        r.highlighted[column] = !r.highlighted[column];
    }

    public void Resize(int newRows, int newColumns)
    {
        rows = newRows;
        columns = newColumns;
        levelRows = NewRows();
    }

    /// <summary>Replaces missing rows, or rows of the wrong count, by empty ones.</summary>
    public void EnsureRows()
    {
        if (!IsWithinBounds)
        {
            // Nothing is made for a board that cannot be shown; the level manager refuses to build it.
            levelRows = [];
            return;
        }
        if (levelRows is null || levelRows.Length != rows) levelRows = NewRows();
    }

    /// <summary>Whether the board's size lies within 0 … <see cref="MaxSide"/> on both axes.</summary>
    [JsonIgnore]
    public bool IsWithinBounds => rows >= 0 && columns >= 0 && rows <= MaxSide && columns <= MaxSide;

    /// <summary>The error for a level whose board is outside the bounds.</summary>
    public string SizeError() => string.Format(global::System.Globalization.CultureInfo.InvariantCulture, BlockPuzzleTexts.LevelSizeError, Name, rows, columns, MaxSide);

    public void ResetTargets()
    {
        targetInstance.Clear();
        foreach (var kind in levelType?.targets ?? [])
        {
            if (kind is not null) targetInstance.Add(new Target(kind));
        }
    }

    protected override void OnEnable()
    {
        if (!IsWithinBounds) Debug.LogError(SizeError());
        EnsureRows();
    }

    private LevelRow[] NewRows()
    {
        var made = new LevelRow[Math.Max(0, rows)];
        for (int i = 0; i < made.Length; i++) made[i] = new LevelRow(Math.Max(0, columns));
        return made;
    }

    private bool[] Grown(bool[]? flags)
    {
        var grown = new bool[columns];
        flags?.AsSpan(0, Math.Min(flags.Length, columns)).CopyTo(grown);
        return grown;
    }

    private static bool Flag(bool[]? flags, int column) => flags is not null && column < flags.Length && flags[column];
}
