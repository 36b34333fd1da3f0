using System.Numerics;
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>
/// Sits on the items of a scroll view and forwards their presses, drags, wheel and pan to it, so that dragging any
/// item scrolls the view; a slider on the item keeps the drags that run along it.
/// </summary>
[ScriptClass]
public class UIDragScrollView : Behaviour
{
    public const float HORIZON_VERTICAL_THRESHOLD = 45f;

    [ScriptMember] public UIScrollView? scrollView;
    public UISlider? slider;
    protected Vector2 mLastDragDelta;

    /// <summary>The legacy name of <see cref="scrollView"/>, moved into it when the forwarder is enabled.</summary>
    public UIScrollView? draggablePanel;

    protected Transform? mOwnTrans;
    protected UIScrollView? mActiveView;
    protected bool mFoundByParent;
    protected bool mStartDone;
    protected bool mPressedNow;

    /// <summary>The last drag movement in the view's local space.</summary>
    public Vector2 lastDragDelta => mLastDragDelta;

    protected override void Awake() => ScrollSeams.Install();

    protected override void OnEnable()
    {
        mOwnTrans = Transform;
        if (scrollView is null && draggablePanel is not null)
        {
            scrollView = draggablePanel;
            draggablePanel = null;
        }
        if (mStartDone && (mFoundByParent || mActiveView is null)) LocateScrollView();
    }

    protected override void Start()
    {
        mStartDone = true;
        LocateScrollView();
    }

    private void LocateScrollView()
    {
        var sv = TarnTools.FindInParents<UIScrollView>(GameObject);
        if (scrollView is null || (mFoundByParent && !ReferenceEquals(sv, scrollView)))
        {
            scrollView = sv;
            mFoundByParent = true;
        }
        else if (ReferenceEquals(scrollView, sv)) mFoundByParent = true;
        mActiveView = scrollView;
    }

    protected override void OnDisable()
    {
        if (!mPressedNow || mActiveView is null || !mActiveView) return;
        // An endless list keeps its press: its items are moved about while the content is dragged.
        if (mActiveView.GetComponentInChildren<IWrapContent>(true) is not null) return;
        mActiveView.HandlePress(false);
        mActiveView = null;
        OnDragEnd();
        mPressedNow = false;
    }

    [Message]
    protected virtual void OnPress(bool pressed)
    {
        mPressedNow = pressed;
        if (mFoundByParent && !ReferenceEquals(mActiveView, scrollView))
        {
            mActiveView = scrollView;
            mFoundByParent = false;
        }
        if (scrollView is null || !scrollView || !scrollView.Enabled || !GameObject.ActiveInHierarchy) return;
        scrollView.HandlePress(pressed);
        if (!pressed && mFoundByParent)
        {
            scrollView = TarnTools.FindInParents<UIScrollView>(GameObject);
            mActiveView = scrollView;
        }
    }

    [Message]
    protected virtual void OnDrag(Vector2 delta)
    {
        if (!TarnTools.GetActive(this) || !mPressedNow) return;
        if (slider is not null && slider.DragVaild(delta)) return;
        if (scrollView is null || !scrollView) return;
        scrollView.HandleDrag();
        var local = scrollView.Transform.InverseTransformDirection(new Vector3(delta, 0f));
        mLastDragDelta = new Vector2(local.X, local.Y);
        scrollView.mMovePower = mLastDragDelta;
    }

    [Message]
    protected virtual void OnDragEnd()
    {
        if (scrollView is null || !scrollView) return;
        scrollView.mMovePower = mLastDragDelta;
        scrollView.PrepareSlowAction();
    }

    [Message]
    protected virtual void OnScroll(float delta)
    {
        if (TarnTools.GetActive(scrollView)) scrollView!.HandleWheel(delta);
    }

    [Message]
    public virtual void OnPan(Vector2 delta)
    {
        if (TarnTools.GetActive(scrollView)) scrollView!.OnPan(delta);
    }

    /// <summary>Whether a drag runs along an axis the view can move on (within 45 degrees of horizontal for a horizontal view).</summary>
    public static bool DragVaild(Vector2 delta, UIScrollView? view)
    {
        if (view is null) return false;
        float angle = MathF.Atan(delta.Y / delta.X) * (180f / MathF.PI);
        bool nearHorizontal = angle >= -HORIZON_VERTICAL_THRESHOLD && angle <= HORIZON_VERTICAL_THRESHOLD;
        return nearHorizontal ? view.AllowsHorizontal() : view.AllowsVertical();
    }
}
