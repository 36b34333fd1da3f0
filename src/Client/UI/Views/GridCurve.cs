using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>The axis a curve grid bends along.</summary>
[ScriptClass("GridCurve.CurveAxis")]
public enum CurveAxis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// Bends a grid inside a scroll view: every item in the visible window gets a cross-axis offset, a tilt and a scale
/// read from three curves by its position across the view, so the list looks like a carousel or a wheel.
/// </summary>
[ScriptClass]
public sealed class GridCurve : Behaviour
{
    [ScriptMember] public CurveAxis movement = CurveAxis.Horizontal;
    [ScriptMember] public float posValue;
    public AnimationCurve posCurve = AnimationCurve.Linear(0f, 0f, 1f, 0f);
    [ScriptMember] public float angleValue;
    public AnimationCurve angleCurve = AnimationCurve.Linear(0f, 0f, 1f, 0f);
    [ScriptMember] public float scaleValue = 1f;
    public AnimationCurve scaleCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    [ScriptMember] public float posOffset;

    private Transform? mPanelTransform;
    private float mGridOrigin, mCellStep, mCurveSpan, mHalfSpan, mFirstItemPos;
    private readonly List<Transform> mCurveItems = [];
    private UIScrollView? hooked;

    /// <summary>The items the curve applies to, in layout order.</summary>
    public IReadOnlyList<Transform> CurveItems => mCurveItems;

    /// <summary>Measures the grid and the view and hooks the curve to the view's movement.</summary>
    [ScriptMember]
    public void Reposition()
    {
        var view = TarnTools.FindInParents<UIScrollView>(GameObject);
        if (view is null)
        {
            Debug.LogError(EffectTexts.CurveNoScrollView);
            return;
        }
        var panel = view.GetComponent<UIPanel>();
        if (panel is null)
        {
            Debug.LogError(EffectTexts.CurveNoPanel);
            return;
        }
        var grid = GetComponent<UIGrid>();
        if (grid is null)
        {
            Debug.LogError(EffectTexts.CurveNoGrid);
            return;
        }
        mPanelTransform = panel.Transform;
        if (hooked is not null) hooked.onMoving -= ApplyCurve;
        view.onMoving -= ApplyCurve;
        view.onMoving += ApplyCurve;
        hooked = view;

        mCurveItems.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (child.GameObject.ActiveSelf) mCurveItems.Add(child);
        }
        var size = panel.GetViewSize();
        if (movement == CurveAxis.Horizontal)
        {
            mCurveItems.Sort(UIGrid.SortHorizontal);
            mCurveSpan = grid.cellWidth + size.X;
            mFirstItemPos = mCurveItems.Count > 0 ? mCurveItems[0].LocalPosition.X : 0f;
            mGridOrigin = Transform.LocalPosition.X;
            mCellStep = grid.cellWidth;
        }
        else
        {
            mCurveItems.Sort(UIGrid.SortVertical);
            mCurveSpan = grid.cellHeight + size.Y;
            mFirstItemPos = mCurveItems.Count > 0 ? mCurveItems[0].LocalPosition.Y : 0f;
            mGridOrigin = Transform.LocalPosition.Y;
            mCellStep = grid.cellHeight;
        }
        mHalfSpan = mCurveSpan / 2f;
    }

    /// <summary>Applies the curves to the items in the visible window; items outside it keep their last values.</summary>
    [ScriptMember]
    public void ApplyCurve()
    {
        if (mPanelTransform is null || mCellStep == 0f || mCurveItems.Count == 0) return;
        bool horizontal = movement == CurveAxis.Horizontal;
        var panelPos = mPanelTransform.LocalPosition;
        float c = -(horizontal ? panelPos.X : panelPos.Y) - mGridOrigin;
        int last = mCurveItems.Count - 1;
        int from, to;
        if (horizontal)
        {
            from = Math.Max(0, (int)MathF.Floor((c - mHalfSpan - mFirstItemPos) / mCellStep));
            to = Math.Min(last, (int)MathF.Floor((c + mHalfSpan - mFirstItemPos) / mCellStep));
        }
        else
        {
            from = Math.Max(0, (int)MathF.Floor(-(c + mHalfSpan - mFirstItemPos) / mCellStep));
            to = Math.Min(last, (int)MathF.Floor(-(c - mHalfSpan - mFirstItemPos) / mCellStep));
        }
        for (int i = from; i <= to; i++)
        {
            var item = mCurveItems[i];
            if (item is null || !item) break;
            var p = item.LocalPosition;
            float t = horizontal ? (p.X - (c - mHalfSpan)) / mCurveSpan : -(p.Y - (c + mHalfSpan)) / mCurveSpan;
            float offset = posCurve.Evaluate(t) * posValue + posOffset;
            item.LocalPosition = horizontal ? p with { Y = offset } : p with { X = offset };
            var angles = item.LocalEulerAngles;
            item.LocalEulerAngles = angles with { Z = angleCurve.Evaluate(t) * angleValue };
            float s = scaleCurve.Evaluate(t) * scaleValue;
            item.LocalScale = item.LocalScale with { X = s, Y = s };
        }
    }

    /// <summary>Where an item sits across the curve window, 0 at its start and 1 at its end.</summary>
    public float CurvePosition(Transform item)
    {
        if (mPanelTransform is null || mCurveSpan == 0f) return 0f;
        var panelPos = mPanelTransform.LocalPosition;
        var p = item.LocalPosition;
        if (movement == CurveAxis.Horizontal) return (p.X - (-panelPos.X - mGridOrigin - mHalfSpan)) / mCurveSpan;
        return -(p.Y - (-panelPos.Y - mGridOrigin + mHalfSpan)) / mCurveSpan;
    }

    protected override void OnDestroy()
    {
        if (hooked is not null) hooked.onMoving -= ApplyCurve;
    }
}
