/*
 * Places a table's children in columns and rows sized by their measured bounds. Reposition is the
 * entry point: it collects and sorts the children, measures each one, works out column and row
 * sizes, writes local positions and may shift the set to the pivot. Setting repositionNow only
 * raises a flag and enables the component; LateUpdate then runs the pass and disables it again.
 * Tables may nest, and the parent reads the inner table's offset and height settings as it lays it
 * out.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>Moves one child of a table by an offset, and is allowed for when a parent table measures through it.</summary>
[ScriptClass]
public class UITableItemOffset : Behaviour
{
    /// <summary>
    /// Added after the cell is worked out, so the next column and row do not move.
    /// </summary>
    [ScriptMember] public Vector2 offset;
}

/// <summary>
/// Lays out children of different sizes in a table: columns as wide as their widest cell, rows as tall as their
/// tallest, each child aligned in its cell. It lays out once when it starts and then switches itself off.
/// </summary>
[ScriptClass]
public class UITable : UIWidgetContainer, ITableLayout
{
    public delegate void OnReposition();

    [ScriptClass("UITable.Direction")]
    public enum Direction
    {
        Down = 0,
        Up = 1,
    }

    [ScriptClass("UITable.Sorting")]
    public enum Sorting
    {
        None = 0,
        Alphabetic = 1,
        Horizontal = 2,
        Vertical = 3,
        Custom = 4,
    }

    /// <summary>The name of an item's child that alone gives the item's height when the table measures it.</summary>
    public const string ContentChildName = "TableContent";

    [ScriptMember] public int columns;
    [ScriptMember] public Direction direction = Direction.Down;
    [ScriptMember] public Sorting sorting = Sorting.None;
    [ScriptMember] public UIWidget.Pivot pivot = UIWidget.Pivot.TopLeft;
    [ScriptMember] public UIWidget.Pivot cellAlignment = UIWidget.Pivot.TopLeft;
    [ScriptMember] public bool hideInactive = true;
    [ScriptMember] public bool ignoreParticleChildren;
    public int mIgnoreParticleChildrenVersion;
    /// <summary>
    /// Read by the parent table, not by this one: the item then counts as having no height, and the
    /// other items set the row's height.
    /// </summary>
    [ScriptMember] public bool ignoreParentTableHeight;
    [ScriptMember] public Vector2 parentTableOffset;
    [ScriptMember] public bool keepWithinPanel;
    [ScriptMember] public Vector2 padding;
    [ScriptMember] public bool ifAverageByArea;
    [ScriptMember] public Vector2 averageArea;

    bool ITableLayout.ifAverageByArea => ifAverageByArea;

    Vector2 ITableLayout.averageArea { get => averageArea; set => averageArea = value; }
    [ScriptMember] public OnReposition? onReposition;
    public Comparison<Transform>? onCustomSort;

    protected UIPanel? mTablePanel;
    protected bool mInitDone;
    protected bool mRepositionNow;

    [ScriptMember]
    public bool repositionNow
    {
        get => mRepositionNow;
        set => SetRepositionNow(value);
    }

    /// <summary>
    /// False is ignored, so a pending request cannot be withdrawn here. True also enables the
    /// component, because LateUpdate runs the pass.
    /// </summary>
    public void SetRepositionNow(bool value)
    {
        if (!value) return;
        mRepositionNow = true;
        Enabled = true;
    }

    /// <summary>
    /// List.Sort is not stable, so items that compare equal may swap places; Sorting.None keeps the
    /// transform's child order.
    /// </summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        foreach (var t in Transform)
        {
            if (hideInactive && (t is null || !t || !t.GameObject.ActiveSelf)) continue;
            if (ignoreParticleChildren && IsParticleOnly(t)) continue;
            list.Add(t);
        }
        switch (sorting)
        {
            case Sorting.Alphabetic: list.Sort(UIGrid.SortByName); break;
            case Sorting.Horizontal: list.Sort(UIGrid.SortHorizontal); break;
            case Sorting.Vertical: list.Sort(UIGrid.SortVertical); break;
            case Sorting.Custom when onCustomSort is not null: list.Sort(onCustomSort); break;
            case Sorting.Custom: Sort(list); break;
        }
        return list;
    }

    /// <summary>
    /// One widget without a particle system on its own object is enough to make the item count for
    /// layout; an item with particles and no widgets is left out.
    /// </summary>
    private static bool IsParticleOnly(Transform t)
    {
        if (t.GameObject.GetComponentInChildren<ParticleSystem>(true) is null) return false;
        foreach (var w in t.GameObject.GetComponentsInChildren<UIWidget>(true))
            if (w.GetComponent<ParticleSystem>() is null) return false;
        return true;
    }

    protected virtual void Sort(List<Transform> list) => list.Sort(UIGrid.SortByName);

    protected override void Start()
    {
        Init();
        Reposition();
        Enabled = false;
    }

    protected virtual void Init()
    {
        mInitDone = true;
        mTablePanel = TarnTools.FindInParents<UIPanel>(GameObject);
    }

    protected override void LateUpdate()
    {
        if (mRepositionNow) Reposition();
        Enabled = false;
    }

    [ScriptMember]
    public virtual void Reposition()
    {
        // Reposition can be called before Start, so the panel that keepWithinPanel needs is looked
        // up here if that has not happened yet.
        if (Application.IsPlaying && !mInitDone && GameObject.ActiveInHierarchy) Init();
        mRepositionNow = false;
        var list = GetChildList();
        if (list.Count > 0) RepositionVariableSize(list);
        if (keepWithinPanel && mTablePanel is not null)
        {
            mTablePanel.ConstrainTargetToBounds(Transform, true);
            mTablePanel.GetComponent<UIScrollView>()?.RefreshScrollBars(true);
        }
        onReposition?.Invoke();
    }

    private bool Counts(Transform t, bool considerInactive) => considerInactive || t.GameObject.ActiveSelf;

    private static Transform? ContentChild(Transform t)
    {
        foreach (var c in t)
            if (c.Name == ContentChildName) return c;
        return null;
    }

    private Bounds Measure(Transform relativeTo, Transform content, bool considerInactive) =>
        ignoreParticleChildren
            ? TarnMath.CalculateRelativeWidgetBounds(relativeTo, content, considerInactive, true, true)
            : TarnMath.CalculateRelativeWidgetBounds(relativeTo, content, considerInactive);

    /// <summary>The bounds of an item's widgets, the vertical range taken from a content child where it has one.</summary>
    protected Bounds CalculateItemBounds(Transform item, bool considerInactive)
    {
        var b = Measure(item, item, considerInactive);
        if (ContentChild(item) is { } content && Counts(content, considerInactive))
        {
            var cb = Measure(item, content, considerInactive);
            b.SetMinMax(b.Min with { Y = cb.Min.Y }, b.Max with { Y = cb.Max.Y });
            return b;
        }
        // With no content child of its own, the item takes its height from the content children
        // one level deeper. Each child's Y offset is taken off first: a content top at 10 on a
        // child offset by 4 counts as 6, so nudging a child does not change the height.
        float top = float.MinValue, bottom = float.MaxValue;
        bool any = false;
        foreach (var child in item)
        {
            if (!Counts(child, considerInactive) || ContentChild(child) is not { } inner || !Counts(inner, considerInactive)) continue;
            var cb = Measure(item, inner, considerInactive);
            float s = (child.GameObject.GetComponent<UITable>()?.parentTableOffset.Y ?? 0f)
                + (child.GameObject.GetComponent<UITableItemOffset>()?.offset.Y ?? 0f);
            top = MathF.Max(top, cb.Max.Y - s);
            bottom = MathF.Min(bottom, cb.Min.Y - s);
            any = true;
        }
        // Without this check an item with no such content would get the float.MinValue and
        // float.MaxValue starting values as its range.
        if (any) b.SetMinMax(b.Min with { Y = bottom }, b.Max with { Y = top });
        return b;
    }

    /// <summary>
    /// Halves go away from zero: 0.125 becomes 0.13 and -0.125 becomes -0.13. The input must be
    /// finite, because the cast to decimal throws on NaN or infinity.
    /// </summary>
    private static float Round2(float v) => (float)Math.Round((decimal)v, 2, MidpointRounding.AwayFromZero);

    protected void RepositionVariableSize(List<Transform> children)
    {
        int count = children.Count;
        int cols = columns > 0 ? columns : count;
        // One more than the whole division, to hold a partly filled last row: 7 items in 3 columns
        // give 3 rows. An exact fit of 6 in 3 also gives 3, and the last row stays empty.
        int rows = columns > 0 ? count / columns + 1 : 1;
        var cellBounds = new Bounds[count];
        var flagged = new bool[count];
        var colBounds = new Bounds[cols];
        var rowBounds = new Bounds[rows];
        var flaggedRowBounds = new Bounds[rows];
        var rowHasUnflagged = new bool[rows];
        bool anyFlagged = false;
        bool considerInactive = !hideInactive;

        int x = 0, y = 0;
        for (int i = 0; i < count; i++)
        {
            var t = children[i];
            var table = t.GameObject.GetComponent<UITable>();
            // The inner table is laid out first so that the measurement below sees its children in
            // their new places.
            if (ignoreParticleChildren && table is { ignoreParentTableHeight: true }) table.Reposition();
            var b = CalculateItemBounds(t, considerInactive);
            if (table is { ignoreParentTableHeight: true })
            {
                b.SetMinMax(b.Min with { Y = 0f }, b.Max with { Y = 0f });
                flagged[i] = true;
                anyFlagged = true;
            }
            var scale = t.LocalScale;
            // The bounds were measured in the item's own space; its scale brings them to the size
            // they have in the table.
            b.SetMinMax(b.Min * scale, b.Max * scale);
            cellBounds[i] = b;
            colBounds[x].Encapsulate(b);
            if (flagged[i]) flaggedRowBounds[y].Encapsulate(b);
            else
            {
                rowBounds[y].Encapsulate(b);
                rowHasUnflagged[y] = true;
            }
            if (++x >= columns && columns > 0)
            {
                x = 0;
                y++;
            }
        }
        // A row made up only of flagged items has no other height to use, so it takes their
        // flattened bounds.
        for (int r = 0; r < rows; r++)
            if (!rowHasUnflagged[r]) rowBounds[r] = flaggedRowBounds[r];

        float xOffset = 0f, yOffset = 0f;
        // Spreads the free space of averageArea over the cells and overwrites padding with the
        // result. With a width of 400 and three columns of 100, (400 - 300) / 4 * 0.5 gives 12.5,
        // which rounds to the even 12. An axis whose area is zero or less gets no padding.
        if (ifAverageByArea)
        {
            float widths = 0f, heights = 0f;
            foreach (var c in colBounds) widths += c.Size.X;
            foreach (var r in rowBounds) heights += r.Size.Y;
            var area = averageArea;
            float padX = area.X > 0f ? (area.X - widths) / (cols + 1) * 0.5f : 0f;
            int h = columns < 1 ? 2 : count / columns + 1;
            float padY = area.Y > 0f ? (area.Y - heights) / h * 0.5f : 0f;
            padding = new Vector2(MathF.Round(padX, MidpointRounding.ToEven), MathF.Round(padY, MidpointRounding.ToEven));
            xOffset = padding.X;
            yOffset = padding.Y;
        }

        var a = Vector2.Clamp(TarnMath.GetPivotOffset(cellAlignment), Vector2.Zero, Vector2.One);
        x = 0;
        y = 0;
        for (int i = 0; i < count; i++)
        {
            var t = children[i];
            var b = cellBounds[i];
            var col = colBounds[x];
            var row = rowBounds[y];
            // Extents less Center is the negated minimum, so the item's left edge goes to the
            // cell's inner edge and then moves by a.X of the spare width. An item from -20 to 20
            // in a column of 100, with a.X 0.5 and no offset or padding, lands at 20 + 30 = 50 and
            // covers 30 to 70.
            float px = xOffset + b.Extents.X - b.Center.X - (a.X * (b.Size.X - col.Size.X) - padding.X);
            // Down hangs the item's top from the row's top and Up stands its bottom on the row's
            // bottom, so the spare height is shared out by 1 - a.Y and a.Y.
            float py = direction == Direction.Down
                ? -yOffset - b.Extents.Y - b.Center.Y + ((1f - a.Y) * (b.Size.Y - row.Size.Y) - padding.Y)
                : yOffset + b.Extents.Y - b.Center.Y - (a.Y * (b.Size.Y - row.Size.Y) - padding.Y);
            if (t.GameObject.GetComponent<UITable>() is { } inner)
            {
                px += inner.parentTableOffset.X;
                py += inner.parentTableOffset.Y;
            }
            if (t.GameObject.GetComponent<UITableItemOffset>() is { } io)
            {
                px += io.offset.X;
                py += io.offset.Y;
            }
            t.LocalPosition = new Vector3(Round2(px), Round2(py), t.LocalPosition.Z);
            xOffset += col.Size.X + padding.X * 2f;
            if (++x >= columns && columns > 0)
            {
                x = 0;
                y++;
                xOffset = 0f;
                yOffset += row.Size.Y + padding.Y * 2f;
            }
        }

        if (pivot == UIWidget.Pivot.TopLeft) return;
        var p = TarnMath.GetPivotOffset(pivot);
        var own = TarnMath.CalculateRelativeWidgetBounds(Transform, !GameObject.ActiveSelf);
        // The measured bounds include the flagged items' real height, so the vertical range is
        // rebuilt from the others. If all are flagged, top stays below bottom and the measured
        // range is kept.
        if (anyFlagged)
        {
            float top = float.MinValue, bottom = float.MaxValue;
            for (int i = 0; i < count; i++)
            {
                if (flagged[i]) continue;
                float ly = children[i].LocalPosition.Y;
                top = MathF.Max(top, cellBounds[i].Max.Y + ly);
                bottom = MathF.Min(bottom, cellBounds[i].Min.Y + ly);
            }
            if (top >= bottom) own.SetMinMax(own.Min with { Y = bottom }, own.Max with { Y = top });
        }
        // A downward layout 300 wide and 200 high with p at (0.5, 0.5) gives fx 150 and fy -100,
        // so the items move by (-150, 100) and end up centred on the table's origin.
        float fx = Math.Clamp(p.X, 0f, 1f) * own.Size.X;
        float fy = Math.Clamp(p.Y, 0f, 1f) * own.Size.Y - own.Size.Y;
        UIGrid.ShiftItems(children, new Vector3(-fx, -fy, 0f));
    }
}
