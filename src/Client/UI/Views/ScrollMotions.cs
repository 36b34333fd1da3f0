/*
 * Scales an object with the widget it follows, moves scroll views by fading velocities, and
 * staggers the entrance of list items. The scaler stands alone, and the two scroll movers are
 * alternatives: a static routine started with a given velocity, and a component that listens to
 * the view's drag events and does its own moving and decay in Update. The list entrance needs two
 * classes: the controller on the grid or table waits for the layout, walks the children and hands
 * each newly visible one a delay, while the item component beside each child answers whether it is
 * visible and runs the tweens. Resetting goes through the controller, which resets its items
 * first.
 */
using System.Collections;
using System.Numerics;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>Scales its object along x and/or y in proportion to a followed widget's width and/or height.</summary>
[ScriptClass]
public sealed class QorUIAutoScale : Behaviour
{
    [ScriptMember] public UIWidget.AspectRatioSource aspect = UIWidget.AspectRatioSource.Free;
    [ScriptMember] public UIWidget? follow;

    private float mInitialWidth, mInitialHeight;
    private Vector3 mInitialScale;
    private float mRecordedWidth, mRecordedHeight;
    private bool mAutoScaleReady;

    /// <summary>
    /// The first Update with a followed widget only takes the baseline; later ones scale from that
    /// baseline rather than from the current scale, so repeated frames don't compound. With a
    /// baseline width of 200, a width of 300 and an initial X scale of 1, X becomes 1.5.
    /// </summary>
    protected override void Update()
    {
        if (follow is null) return;
        float width = follow.width, height = follow.height;
        if (!mAutoScaleReady)
        {
            mInitialWidth = mRecordedWidth = width;
            mInitialHeight = mRecordedHeight = height;
            mInitialScale = Transform.LocalScale;
            mAutoScaleReady = true;
        }
        // Free passes both this test and the next, so both axes scale. An axis whose baseline size
        // was 0 is left alone, which avoids dividing by zero.
        if (aspect != UIWidget.AspectRatioSource.BasedOnHeight && !Approximately(width, mRecordedWidth) && mInitialWidth != 0f)
            Transform.LocalScale = Transform.LocalScale with { X = mInitialScale.X * width / mInitialWidth };
        if (aspect != UIWidget.AspectRatioSource.BasedOnWidth && !Approximately(height, mRecordedHeight) && mInitialHeight != 0f)
            Transform.LocalScale = Transform.LocalScale with { Y = mInitialScale.Y * height / mInitialHeight };
    }

    /// <summary>
    /// The tolerance is a millionth of the larger magnitude, about 0.0002 for sizes near 200. The
    /// tiny floor lets two zeros compare equal, since the comparison is strict.
    /// </summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}

/// <summary>Moves a scroll view by a velocity that fades out along a curve.</summary>
[ScriptClass]
public static class ScrollGlide
{
    public const float DefaultDuration = 1f;
    public const float DefaultFactor = 1f;

    /// <summary>The default fade: ease-in-out from 1 at time 0 to 0 at time 1.</summary>
    public static AnimationCurve DefaultCurve() => AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);

    /// <summary>Starts the glide as a routine on the view; a missing curve, or a duration or factor of 0 or less, take the defaults.</summary>
    [ScriptMember]
    public static Routine? Glide(UIScrollView? view, Vector3 velocity, AnimationCurve? curve, float duration, float factor)
    {
        if (view is null) return null;
        curve ??= DefaultCurve();
        if (duration <= 0f) duration = DefaultDuration;
        if (factor <= 0f) factor = DefaultFactor;
        // The factor is folded into the velocity here, so the routine handles one vector in units
        // per second.
        return view.StartRoutine(Run(view, velocity * factor, curve, duration));
    }

    private static IEnumerator Run(UIScrollView view, Vector3 v, AnimationCurve curve, float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float dt = Time.DeltaTime;
            // Time advances before the curve is read, so the first step already samples past 0 and
            // the last may sample beyond 1. At velocity 600, a curve value of 0.5 and a frame of
            // 0.02 s, the view moves 6 units.
            elapsed += dt;
            view.MoveRelative(curve.Evaluate(elapsed / duration) * v * dt);
            yield return null;
        }
    }
}

/// <summary>Makes a scroll view follow the pointer directly and glide out along a curve after release.</summary>
[ScriptClass]
public sealed class UIScrollViewWithDeceleration : Behaviour
{
    [ScriptMember] public UIScrollView? scrollView;
    public AnimationCurve decelerationCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 0f));
    [ScriptMember] public float decayDuration = 1f;

    /// <summary>
    /// The step that the decay scales down. Both MoveBy and, during a drag, Update write it, so the
    /// decay starts from whichever wrote last before release.
    /// </summary>
    private Vector2 mLastDelta;
    private bool mDragging;
    private float mDecayLeft;
    private Vector2 mLastPointer;
    private bool moving;

    /// <summary>How many moves of its own it made; a test and diagnostics figure.</summary>
    public int OwnMoves { get; private set; }

    public bool IsDragging => mDragging;

    public float DecayLeft => mDecayLeft;

    protected override void Awake() => scrollView ??= GetComponent<UIScrollView>();

    protected override void Start()
    {
        if (scrollView is null) return;
        scrollView.onDragStarted += OnDragStart;
        scrollView.onDragFinished += OnDragEnd;
        scrollView.onMoving += OnDrag;
    }

    /// <summary>
    /// Removes the handlers from the view held now, so scrollView must not be swapped after Start,
    /// or the old view keeps calling this component.
    /// </summary>
    protected override void OnDestroy()
    {
        if (scrollView is null) return;
        scrollView.onDragStarted -= OnDragStart;
        scrollView.onDragFinished -= OnDragEnd;
        scrollView.onMoving -= OnDrag;
    }

    private static Vector2 Pointer() => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;

    private void OnDragStart()
    {
        mLastPointer = Pointer();
        // A new drag cancels a decay still running, without the closing steps of Decelerate.
        mDecayLeft = 0f;
        mDragging = true;
    }

    private void OnDrag()
    {
        // Every move of the view, ours included, raises this again; only moves made by others count.
        if (!mDragging || moving) return;
        var pointer = Pointer();
        // mLastPointer is still the old position while this move runs. Were the nested onMoving
        // event not ignored, it would compute the same delta and move again without end.
        MoveBy(pointer - mLastPointer);
        mLastPointer = pointer;
    }

    private void MoveBy(Vector2 delta)
    {
        Move(new Vector3(delta.X, delta.Y, 0f));
        mLastDelta = delta;
    }

    private void Move(Vector3 relative)
    {
        if (scrollView is null) return;
        moving = true;
        // The finally block matters: if MoveRelative threw and the flag stayed set, OnDrag would
        // ignore all further moves.
        try
        {
            scrollView.MoveRelative(relative);
            OwnMoves++;
        }
        finally
        {
            moving = false;
        }
    }

    private void OnDragEnd()
    {
        mDragging = false;
        // A decayDuration of 0 leaves nothing to count down, so Update doesn't call Decelerate at
        // all.
        mDecayLeft = decayDuration;
    }

    protected override void Update()
    {
        if (scrollView is null) return;
        if (mDragging)
        {
            var m = scrollView.GetCurrentMomentum();
            mLastDelta = new Vector2(m.X, m.Y);
        }
        else if (mDecayLeft > 0f) Decelerate();
    }

    private void Decelerate()
    {
        // Turns the time left into curve time: with a duration of 1 and 0.75 left, the curve is
        // read at 0.25. The check covers a duration set to 0 while a decay is running.
        float f = decayDuration > 0f ? decelerationCurve.Evaluate(1f - mDecayLeft / decayDuration) : 0f;
        Move(new Vector3(f * mLastDelta.X, f * mLastDelta.Y, 0f));
        mDecayLeft -= Time.DeltaTime;
        if (mDecayLeft > 0f) return;
        mDecayLeft = 0f;
        scrollView!.SetCurrentMomentum(Vector3.Zero);
        moving = true;
        try
        {
            scrollView.SetDragAmount(0f, 0f, true);
        }
        finally
        {
            moving = false;
        }
    }
}

/// <summary>Plays a one-time, staggered entrance animation (fade and slide in) for the visible items of a grid or table.</summary>
[ScriptClass]
public sealed class QorScrollViewAnimController : Behaviour
{
    [ScriptMember] public float animGap = 0.05f;
    [ScriptMember] public float animDuration = 0.3f;
    [ScriptMember] public bool isTweenPos = true;
    [ScriptMember] public bool isTweenAlpha = true;

    /// <summary>
    /// Items already given their options, by the child's instance id. Changed durations or tween
    /// switches reach a cached item only after Reset empties this.
    /// </summary>
    private readonly Dictionary<int, QorScrollViewItemAnim> mItemAnims = [];
    private bool mPlayed;
    private Behaviour? mLayout;

    public bool Played => mPlayed;

    protected override void Awake()
    {
        if (GetComponent<UIGrid>() is { } grid)
        {
            grid.animateSmoothly = false;
            mLayout = grid;
        }
        else mLayout = GetComponent<UITable>();
    }

    /// <summary>
    /// The slide ends at the position the item has when it starts, so it must wait until the layout
    /// has placed the items and is disabled. Without position tweening there is nothing to wait
    /// for; with it, a grid or table is required.
    /// </summary>
    private bool Ready => (mLayout is not null && !mLayout.Enabled) || !isTweenPos;

    protected override void Update()
    {
        // Play is repeated each frame until it finds a visible item; the Update after that
        // switches the component off.
        if (mPlayed) Enabled = false;
        else if (Ready) Play();
    }

    private void Play()
    {
        int n = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!child.ActiveSelf) continue;
            if (!mItemAnims.TryGetValue(child.InstanceId, out var anim))
            {
                anim = child.GetComponent<QorScrollViewItemAnim>() ?? child.AddComponent<QorScrollViewItemAnim>();
                anim.SetOptions(animDuration, isTweenPos, isTweenAlpha);
                mItemAnims[child.InstanceId] = anim;
            }
            bool visible = anim.IsVisible();
            if (visible && !anim.lastVisible)
            {
                n++;
                // Items are delayed by their rank among those starting in this pass, not by child
                // index: with a gap of 0.05 the first waits 0.05 s and the third 0.15 s.
                anim.Play(animGap * n);
            }
            anim.lastVisible = visible;
            if (visible) mPlayed = true;
        }
    }

    /// <summary>Plays the entrance again for the items visible now.</summary>
    [ScriptMember]
    public void Reset()
    {
        // Items must be reset before the cache is cleared, because their lastVisible flag would
        // otherwise keep Play from starting them again.
        foreach (var anim in mItemAnims.Values)
            if (EngineObject.Exists(anim)) anim.Reset();
        mItemAnims.Clear();
        mPlayed = false;
        // Update disabled the component after the last entrance, so it has to be enabled for a
        // layout that isn't ready yet.
        Enabled = true;
        if (Ready) Play();
    }
}

/// <summary>The entrance animation of one list item: a fade from almost transparent and a slide in from the right.</summary>
[ScriptClass]
public sealed class QorScrollViewItemAnim : Behaviour
{
    [ScriptMember] public bool lastVisible;

    private UIWidget[]? mItemWidgets;
    private UIRect? mItemRect;
    private float mAnimDuration = 0.1f;
    private bool mTweenPosition = true, mTweenAlpha = true;
    private bool mNeedsInvalidate;
    private readonly List<UITweener> mItemTweens = [];
    private Vector3 mSlideOffset = new(500f, 0f, 0f);

    /// <summary>The tweens this item started.</summary>
    public IReadOnlyList<UITweener> Tweens => mItemTweens;

    protected override void Awake()
    {
        // Collected before the helper widget below is added, so that widget doesn't count towards
        // visibility. Inactive children are included; widgets added later are not.
        mItemWidgets = GetComponentsInChildren<UIWidget>(true);
        mItemRect = GetComponent<UIRect>();
        if (mItemRect is not null) return;
        var w = GameObject.AddComponent<UIWidget>();
        w.SetDimensions(2, 2);
        mItemRect = w;
        TarnTools.MarkParentAsChanged(GameObject);
    }

    [ScriptMember]
    public void SetOptions(float duration, bool tweenPosition, bool tweenAlpha)
    {
        mAnimDuration = duration;
        mTweenPosition = tweenPosition;
        mTweenAlpha = tweenAlpha;
    }

    [ScriptMember]
    public bool IsVisible()
    {
        // Before Awake has collected the widgets the item counts as visible; with an empty list it
        // counts as not visible.
        if (mItemWidgets is null) return true;
        if (mNeedsInvalidate && mItemRect is not null)
        {
            mItemRect.Invalidate(true);
            mNeedsInvalidate = false;
        }
        foreach (var w in mItemWidgets)
            if (w is not null && w && w.IsVisible()) return true;
        return false;
    }

    [ScriptMember]
    public void Play(float delay)
    {
        if (mTweenAlpha && TweenAlpha.Begin(GameObject, mAnimDuration, 0.01f, 1f, delay) is { } alpha)
        {
            // Applied at once, so that the item doesn't show at its full alpha while its delay
            // runs.
            alpha.value = 0.01f;
            alpha.delay = delay;
            mItemTweens.Add(alpha);
        }
        if (!mTweenPosition) return;
        var here = Transform.LocalPosition;
        if (TweenPosition.Begin(GameObject, mAnimDuration, here + mSlideOffset, here) is { } slide)
        {
            // Puts the item at the start of its slide during the delay: one resting at x = 120
            // waits at 620 and returns to 120.
            slide.value = here + mSlideOffset;
            slide.delay = delay;
            mItemTweens.Add(slide);
        }
    }

    protected override void OnDisable()
    {
        // Ends the tweens this item started, so that disabling it midway doesn't leave it partly
        // faded or displaced.
        foreach (var tween in mItemTweens)
            if (tween is not null && tween) tween.Finish();
    }

    [ScriptMember]
    public void Reset()
    {
        lastVisible = false;
        // Makes the next IsVisible call invalidate the rect once before it asks the widgets.
        // Tweens already running are not stopped here.
        mNeedsInvalidate = true;
    }
}
