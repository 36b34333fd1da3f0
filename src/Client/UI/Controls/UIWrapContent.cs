/*
 * Reuses a fixed set of equally spaced items to show a longer list. Start sorts and places them,
 * runs a first wrapping pass and then ties WrapItems to the panel's clip movement. An item's data
 * index is not stored but worked out from its position divided by itemSize, so itemSize must not
 * be zero and positions must stay on that grid. The item list is rebuilt only by the two sort
 * methods, so children added later need another sort call to join in.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>
/// Turns a small set of items under a horizontal or vertical scroll view into an endless (or long) list: items
/// that leave the view on one side move to the other by the length of the whole set, and the script is told
/// which data index each moved item now shows.
/// </summary>
[ScriptClass]
public class UIWrapContent : Behaviour, IWrapContent
{
    public delegate void OnInitializeItem(GameObject go, int wrapIndex, int realIndex);

    [ScriptMember] public int itemSize = 100;
    [ScriptMember] public bool cullContent = true;
    /// <summary>
    /// Equal values mean no limit. Vertical lists run downwards from 0, so their indices are
    /// negative: 50 rows need minIndex -49 and maxIndex 0.
    /// </summary>
    [ScriptMember] public int minIndex;
    [ScriptMember] public int maxIndex;
    [ScriptMember] public bool hideInactive;
    [ScriptMember] public OnInitializeItem? onInitializeItem;

    protected Transform? mWrapTransform;
    protected UIPanel? mWrapPanel;
    protected UIScrollView? mWrapScrollView;
    protected bool mIsHorizontal;
    /// <summary>
    /// On the first pass the items that stay put are announced too.
    /// </summary>
    protected bool mFirstPass = true;
    protected List<Transform> mItems = [];

    /// <summary>The items in layout order.</summary>
    public IReadOnlyList<Transform> items => mItems;

    protected override void Start()
    {
        SortByScrollAxis();
        WrapItems();
        if (mWrapScrollView is not null && mWrapPanel is not null) mWrapPanel.onClipMove = OnClipMoved;
        mFirstPass = false;
    }

    protected virtual void OnClipMoved(UIPanel panel) => WrapItems();

    /// <summary>
    /// Returns false when there is no scroll view or its movement is neither Horizontal nor
    /// Vertical; the sort methods then leave the items as they are.
    /// </summary>
    private bool CacheScrollView()
    {
        mWrapTransform = Transform;
        mWrapPanel = TarnTools.FindInParents<UIPanel>(GameObject);
        mWrapScrollView = mWrapPanel?.GetComponent<UIScrollView>();
        if (mWrapScrollView is null) return false;
        switch (mWrapScrollView.movement)
        {
            case UIScrollView.Movement.Horizontal: mIsHorizontal = true; return true;
            case UIScrollView.Movement.Vertical: mIsHorizontal = false; return true;
            default: return false;
        }
    }

    private void CollectItems()
    {
        mItems.Clear();
        foreach (var t in Transform)
            if (!hideInactive || t.GameObject.ActiveInHierarchy) mItems.Add(t);
    }

    public virtual void SortByScrollAxis()
    {
        if (!CacheScrollView()) return;
        CollectItems();
        mItems.Sort(mIsHorizontal ? UIGrid.SortHorizontal : UIGrid.SortVertical);
        PlaceChildrenInOrder();
    }

    public virtual void SortByName()
    {
        if (!CacheScrollView()) return;
        CollectItems();
        mItems.Sort(UIGrid.SortByName);
        PlaceChildrenInOrder();
    }

    protected virtual void PlaceChildrenInOrder()
    {
        for (int i = 0; i < mItems.Count; i++)
        {
            mItems[i].LocalPosition = mIsHorizontal ? new Vector3(i * itemSize, 0f, 0f) : new Vector3(0f, -i * itemSize, 0f);
            InitializeItem(mItems[i], i);
        }
    }

    private bool InRange(int realIndex) => minIndex == maxIndex || (minIndex <= realIndex && realIndex <= maxIndex);

    public virtual void WrapItems()
    {
        if (mItems.Count == 0 || mWrapPanel is null || mWrapScrollView is null || mWrapTransform is null) return;
        // Five items of 100 give extents 250 and span 500: with the view's centre at 260, the item
        // at 0 is 260 behind, moves to 500 and gets index 5.
        float extents = itemSize * mItems.Count * 0.5f;
        float span = extents * 2f;
        // The corners are brought into this transform's space, because the item positions are
        // local to it.
        var corners = mWrapPanel.GetWorldCorners();
        for (int i = 0; i < 4; i++) corners[i] = mWrapTransform.InverseTransformPoint(corners[i]);
        var centre = Vector3.Lerp(corners[0], corners[2], 0.5f);
        bool allWithinRange = true;
        int axis = mIsHorizontal ? 0 : 1;
        float centreOnAxis = axis == 0 ? centre.X : centre.Y;
        float min = (axis == 0 ? corners[0].X : corners[0].Y) - itemSize;
        float max = (axis == 0 ? corners[2].X : corners[2].Y) + itemSize;
        float clip = axis == 0 ? mWrapPanel.GetClipOffset().X : mWrapPanel.GetClipOffset().Y;
        float own = axis == 0 ? mWrapTransform.LocalPosition.X : mWrapTransform.LocalPosition.Y;
        for (int i = 0; i < mItems.Count; i++)
        {
            var t = mItems[i];
            var pos = t.LocalPosition;
            float along = axis == 0 ? pos.X : pos.Y;
            float d = along - centreOnAxis;
            if (d < -extents || d > extents)
            {
                float candidate = d < -extents ? along + span : along - span;
                int realIndex = (int)MathF.Round(candidate / itemSize, MidpointRounding.ToEven);
                // The position is written before InitializeItem, which reads the index from it. A
                // move outside the index range is refused, and the scroll view is then told to
                // restrict itself to the panel, so the list ends there.
                if (InRange(realIndex))
                {
                    t.LocalPosition = axis == 0 ? pos with { X = candidate } : pos with { Y = candidate };
                    d = candidate - centreOnAxis;
                    InitializeItem(t, i);
                }
                else allWithinRange = false;
            }
            else if (mFirstPass) InitializeItem(t, i);
            if (cullContent)
            {
                // d counts from the view's centre but min and max are local positions, so the clip
                // offset less this transform's position is added first. A pressed item is left as
                // it is, so it is not switched off while held.
                float dd = d + clip - own;
                if (!UICamera.IsPressed(t.GameObject)) TarnTools.SetActive(t.GameObject, dd > min && dd < max, false);
            }
        }
        mWrapScrollView.restrictWithinPanel = !allWithinRange;
        // Items may have moved, so bounds the scroll view worked out earlier may no longer hold.
        mWrapScrollView.InvalidateBounds();
    }

    protected virtual void InitializeItem(Transform item, int wrapIndex)
    {
        if (onInitializeItem is null || mWrapScrollView is null || item is null || !item) return;
        float along = mWrapScrollView.movement == UIScrollView.Movement.Vertical ? item.LocalPosition.Y : item.LocalPosition.X;
        int realIndex = (int)MathF.Round(along / itemSize, MidpointRounding.ToEven);
        onInitializeItem(item.GameObject, wrapIndex, realIndex);
    }
}
