using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>
/// A grid for long lists of real items: it lays out every item but keeps active only the items inside the visible
/// part of its scroll view plus one cell on each side, checking again whenever the view moves.
/// </summary>
[ScriptClass]
public class UIGridForLargeList : UIGrid
{
    [ScriptMember] public bool mCullItems = true;

    protected Transform? mListTransform;
    protected UIScrollView? mListScrollView;
    protected bool mListHorizontal;

    private readonly Vector3[] listCorners = new Vector3[4];

    /// <summary>The scroll view this list culls against, once found.</summary>
    public UIScrollView? ListScrollView => mListScrollView;

    /// <summary>Finds the panel and the scroll view on it; false when there is none or it does not move along one axis.</summary>
    protected bool FindListScrollView()
    {
        mListTransform = Transform;
        mGridPanel = TarnTools.FindInParents<UIPanel>(GameObject);
        mListScrollView = mGridPanel is null ? null : mGridPanel.GetComponent<UIScrollView>();
        if (mListScrollView is null) return false;
        var movement = mListScrollView.movement;
        if (movement != UIScrollView.Movement.Horizontal && movement != UIScrollView.Movement.Vertical) return false;
        mListHorizontal = movement == UIScrollView.Movement.Horizontal;
        return true;
    }

    protected override void Init()
    {
        if (!FindListScrollView()) return;
        onReposition += CullItems;
        mGridPanel!.onClipMove += OnClipMoved;
        mInitDone = true;
        hideInactive = false;
    }

    protected override void OnDestroy()
    {
        if (mInitDone && mGridPanel is not null) mGridPanel.onClipMove -= OnClipMoved;
        base.OnDestroy();
    }

    /// <summary>Called when the panel's clipping moves.</summary>
    public virtual void OnClipMoved(UIPanel panel)
    {
        if (mCullItems) CullItems();
    }

    /// <summary>Activates the items within one cell of the visible area and deactivates the rest; a pressed item is left alone.</summary>
    [ScriptMember]
    public void CullItems()
    {
        if (mGridPanel is null || mListTransform is null || !mCullItems) return;
        var world = mGridPanel.GetWorldCorners();
        for (int i = 0; i < 4; i++) listCorners[i] = mListTransform.InverseTransformPoint(world[i]);
        var clip = mGridPanel.GetClipOffset();
        var own = mListTransform.LocalPosition;
        float low, high, centre, cell, offset, origin;
        if (mListHorizontal)
        {
            low = listCorners[0].X;
            high = listCorners[2].X;
            cell = cellWidth;
            offset = clip.X;
            origin = own.X;
        }
        else
        {
            low = listCorners[0].Y;
            high = listCorners[2].Y;
            cell = cellHeight;
            offset = clip.Y;
            origin = own.Y;
        }
        centre = (low + high) * 0.5f;
        for (int i = 0; i < mListTransform.ChildCount; i++)
        {
            var item = mListTransform.GetChild(i);
            var go = item.GameObject;
            if (UICamera.IsPressed(go)) continue;
            var pos = item.LocalPosition;
            float d = (mListHorizontal ? pos.X : pos.Y) - centre + offset - origin;
            bool inside = low - cell < d && d < high + cell;
            if (go.ActiveSelf != inside) go.SetActive(inside);
        }
    }
}

/// <summary>A scroll view whose extent counts inactive items too, so a culled long list keeps its full length.</summary>
[ScriptClass]
public class UIScrollViewForLargeList : UIScrollView
{
    public override Bounds GetContentBounds()
    {
        if (!mBoundsValid)
        {
            mBoundsValid = true;
            mContentBounds = TarnMath.CalculateRelativeWidgetBounds(Transform, Transform, true, true);
        }
        return mContentBounds;
    }
}
