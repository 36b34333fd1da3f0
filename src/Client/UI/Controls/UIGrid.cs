/*
 * Places the children of an object, UIGrid in cells and UIGridCircular on an arc. Both work in the
 * same cycle: Start or Update calls Reposition, which gathers the children with GetChildList, sets
 * their local positions and raises onReposition, after which the component disables itself.
 * Setting repositionNow to true enables it again for one more Update. AddChild and RemoveChild
 * take a shorter way and call ResetPosition directly, without the event. In UIGrid the order of
 * the list decides the cell, except with CellSnap, where a child's present position does.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>
/// Lays the children of its object out in fixed-size cells: in rows or columns, snapped to a cell raster, or in
/// centred rows. It lays out once when it starts and then switches itself off; later layouts are asked for.
/// </summary>
[ScriptClass]
public class UIGrid : UIWidgetContainer, IGridLayout
{
    public delegate void OnReposition();

    /// <summary>
    /// Horizontal fills a line along x and then steps down; Vertical fills downwards and then steps
    /// right. HCenter needs maxPerLine above 0 to centre its rows, and without it Reposition places
    /// the children as Vertical does. CellSnap rounds the position a child already has.
    /// </summary>
    [ScriptClass("UIGrid.Arrangement")]
    public enum Arrangement
    {
        Horizontal = 0,
        Vertical = 1,
        HCenter = 2,
        CellSnap = 3,
    }

    [ScriptClass("UIGrid.Sorting")]
    public enum Sorting
    {
        None = 0,
        Alphabetic = 1,
        Horizontal = 2,
        Vertical = 3,
        Custom = 4,
    }

    [ScriptMember] public Arrangement arrangement = Arrangement.Horizontal;
    [ScriptMember] public Sorting sorting = Sorting.None;
    [ScriptMember] public UIWidget.Pivot pivot = UIWidget.Pivot.TopLeft;
    /// <summary>
    /// At 0 or below lines never wrap, so all children stand in a single line.
    /// </summary>
    [ScriptMember] public int maxPerLine;
    [ScriptMember] public float cellWidth = 200f;
    [ScriptMember] public float cellHeight = 200f;
    [ScriptMember] public bool animateSmoothly;
    [ScriptMember] public bool hideInactive;
    [ScriptMember] public bool keepWithinPanel;
    [ScriptMember] public OnReposition? onReposition;
    /// <summary>
    /// Used when sorting is Custom; while it is null the Sort hook runs instead. List.Sort is not
    /// stable, so children that compare equal may change places.
    /// </summary>
    public Comparison<Transform>? onCustomSort;

    /// <summary>Obsolete switch: turned into alphabetic sorting on the next layout.</summary>
    [SerializeField] public bool sorted;

    /// <summary>
    /// Marks a pending request and is cleared by the placing methods. Update does not test it:
    /// being enabled is what makes the layout run.
    /// </summary>
    protected bool mRepositionNow;
    protected UIPanel? mGridPanel;
    protected bool mInitDone;

    /// <summary>Lays the grid out on the next frame (true); false does nothing.</summary>
    [ScriptMember]
    public bool repositionNow
    {
        get => mRepositionNow;
        set => SetRepositionNow(value);
    }

    public void SetRepositionNow(bool value)
    {
        // False is ignored, so a request once made cannot be taken back this way.
        if (!value) return;
        mRepositionNow = true;
        Enabled = true;
    }

    // ----- comparisons shared with the tables and wrap content -----

    public static int SortByName(Transform a, Transform b) => string.Compare(a.Name, b.Name, StringComparison.InvariantCulture);

    public static int SortHorizontal(Transform a, Transform b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X);

    /// <summary>
    /// The operands are swapped so that the higher y comes first and the list runs from top to
    /// bottom: for y 0 and -200 the child at 0 leads.
    /// </summary>
    public static int SortVertical(Transform a, Transform b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y);

    // ----- children -----

    public List<Transform> GetChildList()
    {
        // A new list is built for each call, so RemoveChild can take an entry out without touching
        // the hierarchy.
        var list = new List<Transform>();
        foreach (var t in Transform)
        {
            // A dragged child gets no cell: the others close the gap and its position is left to
            // the drag.
            if (UIDragDropItem.IsBeingDragged(t.GameObject)) continue;
            if (hideInactive && (t is null || !t || !t.GameObject.ActiveSelf)) continue;
            list.Add(t);
        }
        if (sorting != Sorting.None && arrangement != Arrangement.CellSnap)
        {
            switch (sorting)
            {
                case Sorting.Alphabetic: list.Sort(SortByName); break;
                case Sorting.Horizontal: list.Sort(SortHorizontal); break;
                case Sorting.Vertical: list.Sort(SortVertical); break;
                // The guard sends Custom without a comparison on to the default case, where a
                // subclass can sort in its own way.
                case Sorting.Custom when onCustomSort is not null: list.Sort(onCustomSort); break;
                default: Sort(list); break;
            }
        }
        return list;
    }

    /// <summary>
    /// The index counts in the sorted and filtered list, not in the hierarchy, and that list is
    /// rebuilt on each call, so loops should fetch it once.
    /// </summary>
    public Transform? GetChild(int index)
    {
        var list = GetChildList();
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    public int GetIndex(Transform trans) => GetChildList().IndexOf(trans);

    public void AddChild(Transform? trans) => AddChild(trans, true);

    public void AddChild(Transform? trans, bool sort)
    {
        if (trans is null) return;
        trans.Parent = Transform;
        ResetPosition(GetChildList());
    }

    /// <summary>
    /// The child keeps its parent; the others are merely placed as if it were gone. Unless the
    /// caller moves it away or hides it, a later layout gives it a cell again.
    /// </summary>
    public bool RemoveChild(Transform? t)
    {
        var list = GetChildList();
        if (t is null || !list.Remove(t)) return false;
        ResetPosition(list);
        return true;
    }

    /// <summary>The hook for subclasses that sort in their own way (Custom sorting without a comparison).</summary>
    protected virtual void Sort(List<Transform> list) { }

    // ----- life cycle -----

    protected virtual void Init()
    {
        mInitDone = true;
        mGridPanel = TarnTools.FindInParents<UIPanel>(GameObject);
    }

    protected override void Start()
    {
        if (!mInitDone) Init();
        bool smooth = animateSmoothly;
        // Smooth movement is off for the first layout, so the children appear in place and do not
        // glide there. The finally block restores the setting even when an onReposition handler
        // throws.
        animateSmoothly = false;
        try
        {
            Reposition();
        }
        finally
        {
            animateSmoothly = smooth;
        }
        Enabled = false;
    }

    protected override void Update()
    {
        Reposition();
        Enabled = false;
    }

    [ScriptMember]
    public virtual void Reposition()
    {
        // Reposition may be called before Start, and the panel has to be known before
        // ConstrainWithinPanel can do anything.
        if (Application.IsPlaying && !mInitDone && GameObject.ActiveInHierarchy) Init();
        if (sorted)
        {
            // Converted once, and a sorting that was chosen explicitly wins over it.
            sorted = false;
            if (sorting == Sorting.None) sorting = Sorting.Alphabetic;
        }
        var list = GetChildList();
        // The test of maxPerLine also protects PlaceCentredRows, which divides by it.
        if (arrangement == Arrangement.HCenter && maxPerLine > 0) PlaceCentredRows(list);
        else ResetPosition(list);
        if (keepWithinPanel) ConstrainWithinPanel();
        onReposition?.Invoke();
    }

    public void ConstrainWithinPanel()
    {
        if (mGridPanel is null) return;
        mGridPanel.ConstrainTargetToBounds(Transform, true);
        mGridPanel.GetComponent<UIScrollView>()?.RefreshScrollBars(true);
    }

    /// <summary>
    /// Here x counts places along a line and y counts lines, whichever way the lines run. With
    /// Horizontal, 3 per line and cells of 200, the fifth child has x 1 and y 1 and goes to (200,
    /// -200). The child's z is kept.
    /// </summary>
    protected virtual void ResetPosition(List<Transform> list)
    {
        mRepositionNow = false;
        int x = 0, y = 0, maxX = 0, maxY = 0;
        foreach (var t in list)
        {
            var pos = t.LocalPosition;
            float depth = pos.Z;
            if (arrangement == Arrangement.CellSnap)
            {
                // Exact halves go to the even cell: with a width of 200, x 300 is 1.5 cells and
                // becomes 400, while x 100 is 0.5 cells and becomes 0. A size of 0 or less leaves
                // its axis alone and avoids a division by zero.
                if (cellWidth > 0f) pos.X = MathF.Round(pos.X / cellWidth, MidpointRounding.ToEven) * cellWidth;
                if (cellHeight > 0f) pos.Y = MathF.Round(pos.Y / cellHeight, MidpointRounding.ToEven) * cellHeight;
            }
            else pos = arrangement == Arrangement.Horizontal
                ? new Vector3(cellWidth * x, -cellHeight * y, depth)
                : new Vector3(cellWidth * y, -cellHeight * x, depth);
            // A child already within 0.01 of its cell needs no spring, but only with the top-left
            // pivot. With another pivot this position is not final yet, as ShiftItems still moves
            // it or its spring's target.
            if (!animateSmoothly || !Application.IsPlaying || (pivot == UIWidget.Pivot.TopLeft && Vector3.DistanceSquared(t.LocalPosition, pos) < 0.0001f))
                t.LocalPosition = pos;
            else
            {
                var sp = SpringPosition.Begin(t.GameObject, pos, 15f);
                sp.ignoreTimeScale = true;
                sp.updateScrollView = true;
            }
            // Taken before x is advanced, so these hold the highest index used and not a count.
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
            if (++x >= maxPerLine && maxPerLine > 0)
            {
                x = 0;
                y++;
            }
        }
        if (pivot == UIWidget.Pivot.TopLeft) return;
        var p = TarnMath.GetPivotOffset(pivot);
        p = Vector2.Clamp(p, Vector2.Zero, Vector2.One);
        // Lines run along y unless the arrangement is Horizontal, so the extents change roles.
        // Five children, 3 per line, cells of 200 and a pivot offset of (0.5, 0.5) give extents 2
        // and 1 and a shift of (-200, 100).
        float fx = arrangement == Arrangement.Horizontal ? maxX : maxY;
        float fy = arrangement == Arrangement.Horizontal ? maxY : maxX;
        ShiftItems(list, new Vector3(-cellWidth * fx * p.X, cellHeight * fy * (1f - p.Y), 0f));
    }

    /// <summary>Moves each item by the shift: a spring's target when the item has one (the spring then runs), else its position.</summary>
    internal static void ShiftItems(List<Transform> list, Vector3 shift)
    {
        foreach (var t in list)
        {
            if (t.GameObject.GetComponent<SpringPosition>() is { } sp)
            {
                sp.Enabled = false;
                sp.target += shift;
                sp.Enabled = true;
            }
            else t.LocalPosition += shift;
        }
    }

    private void PlaceCentredRows(List<Transform> list)
    {
        mRepositionNow = false;
        // Rounds up: 7 children at 3 per line make (7 + 2) / 3 = 3 rows, and the last row, with
        // one child, is centred by itself.
        int rows = (list.Count + maxPerLine - 1) / maxPerLine;
        for (int r = 1; r <= rows; r++)
        {
            // The negated height puts the first row on top: with 3 rows of 200 the offsets are
            // 200, 0 and -200. Positions are set directly, with z 0 and no spring.
            float y = GetCenteredOffset(rows, r, -cellHeight);
            int first = (r - 1) * maxPerLine;
            int n = Math.Min(maxPerLine, list.Count - first);
            for (int k = 1; k <= n; k++) list[first + k - 1].LocalPosition = new Vector3(GetCenteredOffset(n, k, cellWidth), y, 0f);
        }
    }

    /// <summary>The offset of the index-th (1-based) of count cells centred on 0.</summary>
    public static float GetCenteredOffset(int count, int index, float cell)
    {
        // For an odd count the middle cell lies on 0; for an even one the middle falls between two
        // cells. Four cells of 200 give -300, -100, 100 and 300; three give -200, 0 and 200.
        int half = (count + 1) / 2;
        if (count % 2 != 0) return (index - half) * cell;
        return index <= half ? -((half - index) + 0.5f) * cell : ((index - half - 1) + 0.5f) * cell;
    }
}

/// <summary>Places the children of its object on an arc of a circle, each turned to face outwards.</summary>
[ScriptClass]
public class UIGridCircular : Behaviour
{
    [ScriptClass("UIGridCircular.Direction")]
    public enum Direction
    {
        Clockwise = 0,
        AntiClockwise = 1,
    }

    [ScriptClass("UIGridCircular.SortPivot")]
    public enum SortPivot
    {
        Top = 0,
        Center = 1,
    }

    [ScriptMember] public UIGrid.OnReposition? onReposition;
    [ScriptMember] public Direction cellDirection = Direction.Clockwise;
    [ScriptMember] public SortPivot cellPivot = SortPivot.Top;
    /// <summary>
    /// In degrees, with 0 to the right and 90 at the top. It is the first child's angle with the
    /// pivot Top and the middle of the arc with Center.
    /// </summary>
    [ScriptMember] public float startDegree;
    [ScriptMember] public float cellDegree = 20f;
    [ScriptMember] public float cellRadius = 100f;
    [ScriptMember] public bool hideInactive;

    protected bool mRepositionNow;
    protected UIPanel? mCircularPanel;
    protected bool mInitDone;

    [ScriptMember]
    public bool repositionNow
    {
        get => mRepositionNow;
        set => SetRepositionNow(value);
    }

    [ScriptMember]
    public void SetRepositionNow(bool value)
    {
        if (!value) return;
        mRepositionNow = true;
        Enabled = true;
    }

    [ScriptMember]
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        foreach (var t in Transform)
        {
            if (UIDragDropItem.IsBeingDragged(t.GameObject)) continue;
            if (hideInactive && (t is null || !t || !t.GameObject.ActiveSelf)) continue;
            list.Add(t);
        }
        return list;
    }

    [ScriptMember]
    public Transform? GetChild(int index)
    {
        var list = GetChildList();
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    [ScriptMember]
    public int GetIndex(Transform trans) => GetChildList().IndexOf(trans);

    [ScriptMember]
    public void AddChild(Transform? trans)
    {
        if (trans is null) return;
        trans.Parent = Transform;
        ResetPosition(GetChildList());
    }

    [ScriptMember]
    public bool RemoveChild(Transform? t)
    {
        var list = GetChildList();
        if (t is null || !list.Remove(t)) return false;
        ResetPosition(list);
        return true;
    }

    protected virtual void Init()
    {
        mInitDone = true;
        mCircularPanel = TarnTools.FindInParents<UIPanel>(GameObject);
    }

    protected override void Start()
    {
        if (!mInitDone) Init();
        Reposition();
        Enabled = false;
    }

    protected override void Update()
    {
        Reposition();
        Enabled = false;
    }

    [ScriptMember]
    public virtual void Reposition()
    {
        if (Application.IsPlaying && !mInitDone && GameObject.ActiveInHierarchy) Init();
        ResetPosition(GetChildList());
        onReposition?.Invoke();
    }

    protected virtual void ResetPosition(List<Transform> list)
    {
        mRepositionNow = false;
        float start = startDegree;
        if (cellPivot == SortPivot.Center)
        {
            // Half the arc, by which the start moves back against the direction of travel. Five
            // children 20 degrees apart give 40, so clockwise from 0 they stand at 40, 20, 0, -20
            // and -40.
            float half = cellDegree * (list.Count - 1) * 0.5f;
            start = cellDirection == Direction.AntiClockwise ? startDegree - half : startDegree + half;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // A tween still running would overwrite the position or rotation set below.
            if (t.GameObject.GetComponent<TweenPosition>() is { } tp) tp.Enabled = false;
            if (t.GameObject.GetComponent<TweenRotation>() is { } tr) tr.Enabled = false;
            float angle = cellDirection == Direction.AntiClockwise ? start + cellDegree * i : start - cellDegree * i;
            float rad = angle * (MathF.PI / 180f);
            t.LocalPosition = new Vector3(cellRadius * MathF.Cos(rad), cellRadius * MathF.Sin(rad), t.LocalPosition.Z);
            // Turns the child's own up axis outwards: at the top, angle 90, the rotation is 0.
            t.LocalEulerAngles = new Vector3(0f, 0f, angle - 90f);
        }
    }
}
