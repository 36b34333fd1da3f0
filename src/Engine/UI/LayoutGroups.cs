using System.Numerics;

namespace Engine.UI;

/// <summary>Where a layout puts its children in the space they leave free.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>Insets of a layout, in the rectangle's units.</summary>
[Serializable]
public sealed class RectOffset
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int Left { get => left; set => left = value; }
    public int Right { get => right; set => right = value; }
    public int Top { get => top; set => top = value; }
    public int Bottom { get => bottom; set => bottom = value; }
    public int Horizontal => left + right;
    public int Vertical => top + bottom;
}

/// <summary>
/// Places the active child rectangles of its object. A layout runs in four passes: the horizontal and the vertical
/// size calculation (children first), then the horizontal and the vertical placement (parents first); see
/// <see cref="LayoutRebuilder"/>. Children keep their own sizes; a layout only moves them, anchoring them at the
/// parent's upper left corner.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    [SerializeField] private RectOffset padding = new();
    [SerializeField] private TextAnchor childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> rectChildren = [];
    private Vector2 preferredSize;

    public RectOffset Padding { get => padding; set => padding = value ?? new RectOffset(); }

    public TextAnchor ChildAlignment { get => childAlignment; set => childAlignment = value; }

    /// <summary>The active children with a rectangle, as the last calculation found them.</summary>
    protected IReadOnlyList<RectTransform> RectChildren => rectChildren;

    /// <summary>The rectangle of the layout's own object; one is added when it has none.</summary>
    public RectTransform RectTransform => GameObject.GetOrAddComponent<RectTransform>();

    /// <summary>The size the children need, with the insets, as the last calculation found it.</summary>
    public Vector2 PreferredSize => preferredSize;

    /// <summary>Collects the children and works out the width they need.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        foreach (var child in Transform.ChildrenSnapshot())
        {
            if (!child.GameObject.ActiveInHierarchy) continue;
            var rect = child.GameObject.GetComponent<RectTransform>();
            if (rect is not null) rectChildren.Add(rect);
        }
        preferredSize.X = PreferredAlong(0);
    }

    /// <summary>Works out the height the children need.</summary>
    public virtual void CalculateLayoutInputVertical() => preferredSize.Y = PreferredAlong(1);

    /// <summary>Places the children along x.</summary>
    public abstract void SetLayoutHorizontal();

    /// <summary>Places the children along y.</summary>
    public abstract void SetLayoutVertical();

    /// <summary>The size the children need along an axis; the insets alone by default.</summary>
    protected virtual float PreferredAlong(int axis) => axis == 0 ? padding.Horizontal : padding.Vertical;

    /// <summary>A child's size for the layout: what its own layout needs when it has one, else its rectangle's size.</summary>
    protected static float ChildSize(RectTransform child, int axis)
    {
        var nested = child.GameObject.GetComponent<LayoutGroup>();
        if (nested is not null && nested.IsActiveAndEnabled)
        {
            float own = axis == 0 ? child.Size.X : child.Size.Y;
            float needed = axis == 0 ? nested.preferredSize.X : nested.preferredSize.Y;
            return MathF.Max(own, needed);
        }
        return axis == 0 ? child.Size.X : child.Size.Y;
    }

    /// <summary>
    /// Where the children start along an axis, measured from the upper left inner corner: the free space left by
    /// <paramref name="required"/> is shared out by the child alignment.
    /// </summary>
    protected float GetStartOffset(int axis, float required)
    {
        var size = RectTransform.Size;
        float available = axis == 0 ? size.X - padding.Horizontal : size.Y - padding.Vertical;
        float surplus = available - required;
        float factor = axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;
        return (axis == 0 ? padding.left : padding.top) + surplus * factor;
    }

    /// <summary>Puts a child at <paramref name="position"/> from the upper left corner along an axis, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float position, float size)
    {
        ArgumentNullException.ThrowIfNull(child);
        var own = RectTransform.Rect;
        var p = child.Transform.LocalPosition;
        var pivot = child.Pivot;
        var childSize = child.Size;
        float offset = (size - (axis == 0 ? childSize.X : childSize.Y)) * 0.5f;
        if (axis == 0) p.X = own.XMin + position + offset + childSize.X * pivot.X;
        else p.Y = own.YMax - position - offset - childSize.Y * (1f - pivot.Y);
        child.Transform.LocalPosition = p;
    }
}

/// <summary>Lays its children out in one row (or one column), each at its own size, with a gap between them.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] private float spacing;

    public float Spacing { get => spacing; set => spacing = value; }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    protected override float PreferredAlong(int axis)
    {
        float total = base.PreferredAlong(axis);
        float across = 0f;
        for (int i = 0; i < RectChildren.Count; i++)
        {
            float s = ChildSize(RectChildren[i], axis);
            if (axis == MainAxis) total += s + (i > 0 ? spacing : 0f);
            else across = MathF.Max(across, s);
        }
        return axis == MainAxis ? total : total + across;
    }

    public override void SetLayoutHorizontal() => Place(0);

    public override void SetLayoutVertical() => Place(1);

    private void Place(int axis)
    {
        if (axis == MainAxis)
        {
            float required = 0f;
            for (int i = 0; i < RectChildren.Count; i++) required += ChildSize(RectChildren[i], axis) + (i > 0 ? spacing : 0f);
            float at = GetStartOffset(axis, required);
            foreach (var child in RectChildren)
            {
                float s = ChildSize(child, axis);
                SetChildAlongAxis(child, axis, at, s);
                at += s + spacing;
            }
            return;
        }
        foreach (var child in RectChildren)
        {
            float s = ChildSize(child, axis);
            SetChildAlongAxis(child, axis, GetStartOffset(axis, s), s);
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>How many columns or rows a grid keeps.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit in the width.</summary>
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>Lays its children out in cells of one size, row by row from the upper left corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    [SerializeField] private Vector2 cellSize = new(100f, 100f);
    [SerializeField] private Vector2 spacing;
    [SerializeField] private GridConstraint constraint;
    [SerializeField] private int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set => cellSize = value; }

    public Vector2 Spacing { get => spacing; set => spacing = value; }

    public GridConstraint Constraint { get => constraint; set => constraint = value; }

    public int ConstraintCount { get => constraintCount; set => constraintCount = Math.Max(1, value); }

    /// <summary>The number of columns and rows the children take.</summary>
    public (int Columns, int Rows) CellCounts()
    {
        int n = RectChildren.Count;
        int columns;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                columns = Math.Max(1, (n + constraintCount - 1) / constraintCount);
                break;
            default:
                float width = RectTransform.Size.X - Padding.Horizontal;
                columns = cellSize.X + spacing.X <= 0f ? Math.Max(1, n) : Math.Max(1, (int)MathF.Floor((width + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                break;
        }
        columns = Math.Max(1, Math.Min(columns, Math.Max(1, n)));
        int rows = Math.Max(1, (n + columns - 1) / columns);
        return (columns, rows);
    }

    protected override float PreferredAlong(int axis)
    {
        var (columns, rows) = CellCounts();
        int count = axis == 0 ? columns : rows;
        float cell = axis == 0 ? cellSize.X : cellSize.Y;
        float gap = axis == 0 ? spacing.X : spacing.Y;
        return base.PreferredAlong(axis) + count * cell + Math.Max(0, count - 1) * gap;
    }

    public override void SetLayoutHorizontal() => Place(0);

    public override void SetLayoutVertical() => Place(1);

    private void Place(int axis)
    {
        var (columns, rows) = CellCounts();
        int count = axis == 0 ? columns : rows;
        float cell = axis == 0 ? cellSize.X : cellSize.Y;
        float gap = axis == 0 ? spacing.X : spacing.Y;
        float start = GetStartOffset(axis, count * cell + Math.Max(0, count - 1) * gap);
        for (int i = 0; i < RectChildren.Count; i++)
        {
            int index = axis == 0 ? i % columns : i / columns;
            SetChildAlongAxis(RectChildren[i], axis, start + (cell + gap) * index, cell);
        }
    }
}

/// <summary>Runs the layout passes of the layout groups at and below a rectangle at once.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ForceRebuildLayoutImmediate(rect.Transform);
    }

    public static void ForceRebuildLayoutImmediate(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var groups = new List<LayoutGroup>();
        Collect(root, groups);
        // Sizes from the leaves up, places from the root down.
        for (int i = groups.Count - 1; i >= 0; i--) groups[i].CalculateLayoutInputHorizontal();
        for (int i = groups.Count - 1; i >= 0; i--) groups[i].CalculateLayoutInputVertical();
        foreach (var g in groups) g.SetLayoutHorizontal();
        foreach (var g in groups) g.SetLayoutVertical();
    }

    private static void Collect(Transform t, List<LayoutGroup> into)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        foreach (var g in t.GameObject.GetComponents<LayoutGroup>())
            if (g.IsActiveAndEnabled) into.Add(g);
        foreach (var child in t.ChildrenSnapshot()) Collect(child, into);
    }
}
