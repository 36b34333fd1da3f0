/*
 * Carries a drag from press to rest: HandlePress records the drag plane and start point,
 * HandleDrag turns pointer steps into moves and momentum, and LateUpdate carries on after release.
 * PrepareSlowAction has to run when a drag ends, because the glide heads for the mSlowTarget it
 * sets; the wheel takes another path, through mWheelAmount and ApplyWheelMotion. These moves go
 * through MoveRelative, which keeps the clip offset and the bars in step. RestrictWithinBounds
 * brings content back from beyond an edge, at once or by a SpringPanel. LateUpdate moves content
 * only while mShouldMove is on, and measured bounds stay cached until mBoundsValid is cleared.
 * ScrollState holds the statics the views share, and ScrollSeams installs a hook for the sliders.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;
using Scripting.Binding;
using Plane = Engine.Plane;

namespace Client.UI.Controls;

/// <summary>
/// Makes the content under a clipped panel draggable: the view moves its own transform and shifts the panel's
/// clip offset the opposite way, so that the clip region stays on screen while the content slides through it.
/// The items' drag forwarders feed it presses, drags and the wheel; once per frame it runs its movement step.
/// </summary>
[ScriptClass]
public partial class UIScrollView : Behaviour, IScrollView
{
    [ScriptClass("UIScrollView.Movement")]
    public enum Movement
    {
        Horizontal = 0,
        Vertical = 1,
        Unrestricted = 2,
        /// <summary>
        /// Custom multiplies the local X and Y movement by customMovement, so a zero component
        /// locks that axis.
        /// </summary>
        Custom = 3,
    }

    [ScriptClass("UIScrollView.DragEffect")]
    public enum DragEffect
    {
        None = 0,
        Momentum = 1,
        MomentumAndSpring = 2,
    }

    [ScriptClass("UIScrollView.ShowCondition")]
    public enum ShowCondition
    {
        Always = 0,
        OnlyIfNeeded = 1,
        WhenDragging = 2,
    }

    [ScriptClass("UIScrollView.EndDirection")]
    public enum EndDirection
    {
        Non = 0,
        Head = 1,
        Tail = 2,
    }

    /// <summary>
    /// The numeric values match the order of mRefreshTexts: normal, ready, refreshing.
    /// </summary>
    [ScriptClass("UIScrollView.RefreshState")]
    public enum RefreshState
    {
        Normal = 0,
        ReadyRefresh = 1,
        Refreshing = 2,
    }

    [ScriptClass("UIScrollView.ScrollSide")]
    public enum ScrollSide
    {
        Non = 0,
        Forward = 1,
        Back = 2,
    }

    public delegate void OnDragNotification();

    public delegate void OnSpringDirectionNotification(EndDirection direction);

    /// <summary>A pull beyond the edge counts once the constrain offset passes this share of the screen.</summary>
    public const float RefreshPullRatio = 0.12f;

    /// <summary>The share of a view length below which the near-end query reports an end.</summary>
    public const float NearEndRatio = 0.15f;

    /// <summary>The indicator text used where none is given.</summary>
    public const string DefaultRefreshText = "Pull to refresh";

    /// <summary>The message the scroll bars and their children receive when a view hooks them.</summary>
    public const string ScrollBarHookedMessage = "OnScrollViewHooked";

    /// <summary>
    /// Marks that no touch owns the drag, so it has to stay outside the touch ids that UICamera
    /// hands out.
    /// </summary>
    private const int NoTouch = -10;

    /// <summary>Every enabled scroll view.</summary>
    [ScriptMember]
    public static BufferList<UIScrollView> list => ScrollState.Current.views;

    /// <summary>
    /// The last drag movement per axis, which PrepareSlowAction compares with momentumStartVal and
    /// turns into a glide distance.
    /// </summary>
    [ScriptMember] public Vector2 mMovePower;
    /// <summary>
    /// The spring strength of the release glide, used by UpdateSlowAction.
    /// </summary>
    [ScriptMember] public float slowActionStrength = 1f;
    [ScriptMember] public OnSpringDirectionNotification? onSpringDirection;
    [ScriptMember] public OnSpringDirectionNotification? onContentGoToEnd;
    [ScriptMember] public bool IsBoundLimit;
    /// <summary>
    /// How far, in local units, content may pass the edge while IsBoundLimit is on.
    /// </summary>
    [ScriptMember] public int BoundLimitValue = 400;
    /// <summary>
    /// Read at indexes 0, 1 and 2, so a replacement array needs three entries.
    /// </summary>
    [ScriptMember] public string[] mRefreshTexts = [DefaultRefreshText, DefaultRefreshText, DefaultRefreshText];
    [ScriptMember] public RefreshState mRefreshState = RefreshState.Normal;
    [ScriptMember] public UILabel? mRefreshLabel;
    [ScriptMember] public GameObject? mRefreshIcon;
    [ScriptMember] public Movement movement = Movement.Horizontal;
    [ScriptMember] public DragEffect dragEffect = DragEffect.MomentumAndSpring;
    [ScriptMember] public bool restrictWithinPanel = true;
    [ScriptMember] public bool ignoreParticleChildren;
    [ScriptMember] public bool constrainOnDrag;
    [ScriptMember] public bool disableDragIfFits;
    [ScriptMember] public bool smoothDragStart = true;
    [ScriptMember] public bool iOSDragEmulation = true;
    /// <summary>
    /// Zero switches the wheel off, as HandleWheel then returns at once.
    /// </summary>
    [ScriptMember] public float scrollWheelFactor = 0.25f;
    /// <summary>
    /// Used in two ways: HandleDrag takes a hundredth of it as the momentum gain, and
    /// PrepareSlowAction cuts it to an int as the glide's multiplier.
    /// </summary>
    [ScriptMember] public float momentumAmount = 50f;
    /// <summary>
    /// Damps the wheel's motion; the damping while the content is held uses a fixed 9 instead.
    /// </summary>
    [ScriptMember] public float dampenStrength = 9f;
    [ScriptMember] public UIProgressBar? horizontalScrollBar;
    [ScriptMember] public UIProgressBar? verticalScrollBar;
    [ScriptMember] public ShowCondition showScrollBars = ShowCondition.OnlyIfNeeded;
    [ScriptMember] public Vector2 customMovement = new(1f, 0f);
    [ScriptMember] public UIWidget.Pivot contentPivot = UIWidget.Pivot.TopLeft;
    [ScriptMember] public OnDragNotification? onDragStarted;
    [ScriptMember] public OnDragNotification? onDragFinished;
    [ScriptMember] public OnDragNotification? onMomentumMove;
    [ScriptMember] public OnDragNotification? onStoppedMoving;
    [ScriptMember] public OnDragNotification? onMoving;

    /// <summary>Obsolete axis vector: converted into <see cref="movement"/> once, when the view is created.</summary>
    [SerializeField] public Vector3 scale = new(1f, 0f, 0f);

    /// <summary>Obsolete reset position: converted into <see cref="contentPivot"/> once, when the view is created.</summary>
    [SerializeField] public Vector2 relativePositionOnReset = Vector2.Zero;

    protected Transform? mContentTransform;
    /// <summary>
    /// Null when the object has no UIPanel; the restricting, glide and bar code then does nothing,
    /// though MoveRelative still moves the transform.
    /// </summary>
    protected UIPanel? mClipPanel;
    protected Plane mDragPlane;
    protected Vector3 mLastDragPoint;
    /// <summary>
    /// Held means pressed, while mDragBegun means that movement has started; a view counts as being
    /// dragged when both are true.
    /// </summary>
    protected bool mHeld;
    protected Vector3 mMomentumVector;
    protected float mWheelAmount;
    protected Bounds mContentBounds;
    protected bool mBoundsValid;
    /// <summary>
    /// The gate for HandleDrag and for the movement part of LateUpdate, which turns it off when the
    /// view comes to rest.
    /// </summary>
    protected bool mShouldMove;
    /// <summary>
    /// Set while code and bars update each other, so that a bar's change does not start another
    /// move.
    /// </summary>
    protected bool mSkipBarCallbacks;
    protected int mDragTouchId = NoTouch;
    protected Vector2 mDragStartShift;
    protected bool mDragBegun;
    protected bool mStarted;
    protected EndDirection mEndDirection = EndDirection.Non;
    /// <summary>
    /// Written by PrepareSlowAction and followed by UpdateSlowAction.
    /// </summary>
    protected Vector3 mSlowTarget;

    /// <summary>True while the wheel moves the content (the desktop's scroll input); a press or a new glide ends it.</summary>
    protected bool mWheelMotion;

    /// <summary>
    /// Movement up to and including this size starts no glide on its axis.
    /// </summary>
    [ScriptMember] public int momentumStartVal = 15;
    [ScriptMember] public UICenterOnChild? centerOnChild;

    // ----- queries -----

    [ScriptMember]
    public UIPanel? panel => mClipPanel;

    public UIPanel? GetPanel() => mClipPanel;

    bool IScrollView.isDragging => IsBeingDragged();

    [ScriptGetter("isDragging")]
    public bool IsBeingDragged() => mHeld && mDragBegun;

    [ScriptGetter("bounds")]
    public virtual Bounds GetContentBounds()
    {
        // The bounds are relative to the content's own transform, so sliding the content leaves
        // the cache valid. Items that are added, moved or resized need InvalidateBounds.
        if (!mBoundsValid)
        {
            mBoundsValid = true;
            var t = ContentTransform;
            mContentBounds = ignoreParticleChildren
                ? TarnMath.CalculateRelativeWidgetBounds(t, t, !GameObject.ActiveSelf, true, true)
                : TarnMath.CalculateRelativeWidgetBounds(t);
        }
        return mContentBounds;
    }

    [ScriptGetter("canMoveHorizontally")]
    public bool AllowsHorizontal() =>
        movement is Movement.Horizontal or Movement.Unrestricted || (movement == Movement.Custom && customMovement.X != 0f);

    [ScriptGetter("canMoveVertically")]
    public bool AllowsVertical() =>
        movement is Movement.Vertical or Movement.Unrestricted || (movement == Movement.Custom && customMovement.Y != 0f);

    [ScriptGetter("shouldMoveHorizontally")]
    public virtual bool OverflowsHorizontally()
    {
        if (mClipPanel is null) return false;
        float size = GetContentBounds().Size.X;
        if (mClipPanel.clipping == UIDrawCall.Clipping.SoftClip) size += mClipPanel.GetClipSoftness().X * 2f;
        // Rounding ignores an excess of half a unit or less: 0.4 and 0.5 both give 0, while 0.6
        // gives 1 and counts as overflow.
        return MathF.Round(size - mClipPanel.GetWidth(), MidpointRounding.ToEven) > 0f;
    }

    [ScriptGetter("shouldMoveVertically")]
    public virtual bool OverflowsVertically()
    {
        if (mClipPanel is null) return false;
        float size = GetContentBounds().Size.Y;
        if (mClipPanel.clipping == UIDrawCall.Clipping.SoftClip) size += mClipPanel.GetClipSoftness().Y * 2f;
        return MathF.Round(size - mClipPanel.GetHeight(), MidpointRounding.ToEven) > 0f;
    }

    /// <summary>
    /// Unrestricted answers for the horizontal axis alone, and Custom looks at Y only where its X
    /// component is zero.
    /// </summary>
    [ScriptMember]
    public bool HaveHide() => movement switch
    {
        Movement.Horizontal or Movement.Unrestricted => OverflowsHorizontally(),
        Movement.Vertical => OverflowsVertically(),
        _ => customMovement.X != 0f ? OverflowsHorizontally() : customMovement.Y != 0f && OverflowsVertically(),
    };

    /// <summary>Whether dragging can move anything: always, unless dragging is off while the content fits.</summary>
    public virtual bool IsScrollable()
    {
        if (!disableDragIfFits) return true;
        if (mClipPanel is null) return false;
        var clip = mClipPanel.GetFinalClipRegion();
        var screen = TarnTools.GetScreenSize();
        // A zero clip size falls back to the whole screen size (not its half) as the half extent.
        float hx = clip.Z == 0f ? screen.X : clip.Z * 0.5f;
        float hy = clip.W == 0f ? screen.Y : clip.W * 0.5f;
        var b = GetContentBounds();
        // The 0.001 slack keeps float error from making content that just fits look too large.
        // With the clip centred on 0 and a half extent of 100, content from -100 to 250 passes the
        // right edge and can scroll.
        if (AllowsHorizontal() && (b.Min.X + 0.001f < clip.X - hx || b.Max.X - 0.001f > clip.X + hx)) return true;
        return AllowsVertical() && (b.Min.Y + 0.001f < clip.Y - hy || b.Max.Y - 0.001f > clip.Y + hy);
    }

    [ScriptGetter("currentMomentum")]
    public Vector3 GetCurrentMomentum() => mMomentumVector;

    [ScriptSetter("currentMomentum")]
    public void SetCurrentMomentum(Vector3 value)
    {
        mMomentumVector = value;
        // Without this a view at rest would keep the momentum but never act on it, since
        // LateUpdate returns early.
        mShouldMove = true;
    }

    [ScriptMember]
    public void SetShouldMove(bool value) => mShouldMove = value;

    /// <summary>
    /// The next GetContentBounds call measures again; the bars are not redrawn by this alone.
    /// </summary>
    [ScriptMember]
    public void InvalidateBounds() => mBoundsValid = false;

    /// <summary>Whether the view is moving by the wheel rather than gliding (kept for tests and subclasses).</summary>
    public bool isWheelMoving => mWheelMotion;

    /// <summary>Whether movement processing is on (it goes off when the view comes to rest).</summary>
    public bool shouldMove => mShouldMove;

    /// <summary>Where the current release glide is heading, in the content's local space.</summary>
    public Vector3 slowTarget => mSlowTarget;

    /// <summary>
    /// Fetched on first use, so the methods also work before Awake has run.
    /// </summary>
    private Transform ContentTransform => mContentTransform ??= Transform;

    // ----- life cycle -----

    protected override void Awake()
    {
        ScrollSeams.Install();
        mContentTransform = Transform;
        mClipPanel = GetComponent<UIPanel>();
        // The release and glide code skips restricting when clipping is None, so a view in that
        // mode is switched to one that constrains without cutting anything off.
        if (mClipPanel is not null && mClipPanel.clipping == UIDrawCall.Clipping.None)
            mClipPanel.clipping = UIDrawCall.Clipping.ConstrainButDontClip;
        // A scale that is not zero overrides movement unless that is already Custom. For example
        // (0, 1) gives Vertical, while (0.5, 0) gives Custom with that vector as customMovement.
        // Clearing scale afterwards keeps the conversion from running twice.
        if (movement != Movement.Custom && scale.LengthSquared() > 0.001f)
        {
            if (scale.X == 1f && scale.Y == 0f) movement = Movement.Horizontal;
            else if (scale.X == 0f && scale.Y == 1f) movement = Movement.Vertical;
            else if (scale.X == 1f && scale.Y == 1f) movement = Movement.Unrestricted;
            else
            {
                movement = Movement.Custom;
                customMovement = new Vector2(scale.X, scale.Y);
            }
            scale = Vector3.Zero;
        }
        if (contentPivot == UIWidget.Pivot.TopLeft && relativePositionOnReset != Vector2.Zero)
        {
            // The old position counts Y from the top and the pivot offset counts it from the
            // bottom, hence the flip: (0, 1) becomes (0, 0), the bottom left. A pivot other than
            // TopLeft is taken as chosen and kept.
            contentPivot = TarnMath.GetPivot(new Vector2(relativePositionOnReset.X, 1f - relativePositionOnReset.Y));
            relativePositionOnReset = Vector2.Zero;
        }
    }

    protected override void OnEnable()
    {
        list.Add(this);
        TarnSeams.scrollViews.Add(this);
        // On the first enable Start has not run yet and does the hooking itself; later enables
        // hook here.
        if (mStarted && Application.IsPlaying) HookScrollBars();
    }

    protected override void Start()
    {
        mStarted = true;
        if (Application.IsPlaying) HookScrollBars();
    }

    protected override void OnDisable()
    {
        list.Remove(this);
        TarnSeams.scrollViews.Remove(this);
        // A view that is disabled during a press must not come back as held, or LateUpdate would
        // wait for a release.
        mHeld = false;
    }

    // ----- restriction and moving -----

    [ScriptMember]
    public bool RestrictWithinBounds(bool instant) => RestrictWithinBounds(instant, true, true);

    /// <summary>
    /// Returns true when a correction was made or a spring was started, and false when there is no
    /// panel or the content is already close enough.
    /// </summary>
    [ScriptMember]
    public bool RestrictWithinBounds(bool instant, bool horizontal, bool vertical)
    {
        if (mClipPanel is null) return false;
        var c = ConstrainOffset();
        if (!horizontal) c.X = 0f;
        if (!vertical) c.Y = 0f;
        // The test is on the squared length, so corrections shorter than about 0.32 units are
        // ignored.
        if (c.LengthSquared() <= 0.1f) return false;
        // Without the spring effect the correction is made at once even if instant is false.
        if (instant || dragEffect != DragEffect.MomentumAndSpring)
        {
            MoveRelative(c);
            // Momentum is cleared per corrected axis, so a view that hits one edge can keep its
            // movement along the other.
            if (MathF.Abs(c.X) > 0.01f) mMomentumVector.X = 0f;
            if (MathF.Abs(c.Y) > 0.01f) mMomentumVector.Y = 0f;
            if (MathF.Abs(c.Z) > 0.01f) mMomentumVector.Z = 0f;
            mWheelAmount = 0f;
            return true;
        }
        var pos = ContentTransform.LocalPosition;
        // The spring's target is rounded to whole units in X and Y, so the content comes to rest
        // on whole coordinates.
        SpringPanel.Begin(mClipPanel.GameObject,
            new Vector3(MathF.Round(pos.X + c.X, MidpointRounding.ToEven), MathF.Round(pos.Y + c.Y, MidpointRounding.ToEven), pos.Z + c.Z), 8f);
        return true;
    }

    /// <summary>The shift that would bring the content bounds (moved by <paramref name="shift"/>) inside the clip region.</summary>
    private Vector3 ConstrainOffset(Vector2 shift = default)
    {
        var b = GetContentBounds();
        // Callers must have checked that mClipPanel is not null. The shift asks about a move that
        // has not been made, which lets the limit code test a step first.
        return mClipPanel!.GetConstrainOffset(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y), shift);
    }

    [ScriptMember]
    public void DisableSpring()
    {
        // The spring is switched off rather than removed, so EnabelSpring can resume it towards
        // the same target.
        if (GetComponent<SpringPanel>() is { } sp) sp.Enabled = false;
    }

    [ScriptMember]
    public void EnabelSpring()
    {
        // Ends a refresh: LateUpdate pauses the spring when it enters Refreshing, and this call
        // resets the indicator and lets the content finish its way back to the edge.
        mRefreshState = RefreshState.Normal;
        if (mRefreshLabel is not null) mRefreshLabel.text = mRefreshTexts[0];
        if (mRefreshIcon is not null) mRefreshIcon.Transform.LocalRotation = Quaternion.Identity;
        if (GetComponent<SpringPanel>() is { } sp) sp.Enabled = true;
    }

    public void SetRefreshIndicator(UILabel? label, GameObject? icon, string? normalText, string? readyText, string? refreshingText)
    {
        mRefreshTexts = [normalText ?? DefaultRefreshText, readyText ?? DefaultRefreshText, refreshingText ?? DefaultRefreshText];
        mRefreshLabel = label;
        mRefreshIcon = icon;
    }

    [ScriptMember]
    public virtual void MoveRelative(Vector3 relative)
    {
        var t = ContentTransform;
        // The transform and the clip offset must change together, or the visible window would
        // slide along with the content. The bars come last because they read the resulting clip
        // region, and the cached bounds still hold.
        t.LocalPosition += relative;
        if (mClipPanel is not null)
        {
            var co = mClipPanel.GetClipOffset();
            mClipPanel.SetClipOffset(new Vector2(co.X - relative.X, co.Y - relative.Y));
        }
        RefreshScrollBars(false);
    }

    public void MoveByWorldOffset(Vector3 worldOffset)
    {
        var t = ContentTransform;
        // Subtracting the transformed origin removes the position and leaves rotation and scale,
        // turning a world offset into a local one. At a scale of 0.5, a world step of 10 becomes
        // 20 local units.
        MoveRelative(t.InverseTransformPoint(worldOffset) - t.InverseTransformPoint(Vector3.Zero));
    }

    // ----- pointer input -----

    /// <summary>Presses and releases the content (called by the drag forwarders).</summary>
    public void HandlePress(bool pressed)
    {
        // A repeated press or release changes nothing, and the controller scheme does not drag.
        if (pressed == mHeld || UICamera.currentScheme == UICamera.ControlScheme.Controller) return;
        // With a smooth start the drag counts as begun only at the first HandleDrag step, so a
        // press without movement raises no drag events.
        if (pressed && smoothDragStart)
        {
            mDragBegun = false;
            mDragStartShift = Vector2.Zero;
            mEndDirection = EndDirection.Non;
        }
        if (!Enabled || !GameObject.ActiveInHierarchy) return;
        if (!pressed && mDragTouchId == UICamera.currentTouchID) mDragTouchId = NoTouch;
        mBoundsValid = false;
        // The content may have changed since the last drag, so it is measured again before the
        // press is accepted. When it cannot scroll, mHeld stays false and the drag steps that
        // follow are ignored.
        mShouldMove = IsScrollable();
        if (!mShouldMove) return;
        mHeld = pressed;
        if (pressed)
        {
            mWheelMotion = false;
            mWheelAmount = 0f;
            mMomentumVector = Vector3.Zero;
            DisableSpring();
            mLastDragPoint = UICamera.lastWorldPosition;
            // The plane runs through the pressed point and faces along the content's own Z axis,
            // so pointer rays land on the content's surface even when the view is rotated.
            mDragPlane = new Plane(Vector3.Transform(new Vector3(0f, 0f, -1f), ContentTransform.Rotation), mLastDragPoint);
            if (mClipPanel is not null)
            {
                var co = mClipPanel.GetClipOffset();
                // Both the clip offset and the position are rounded, so that a drag starts from
                // whole coordinates after a glide or spring has left fractions.
                mClipPanel.SetClipOffset(new Vector2(MathF.Round(co.X, MidpointRounding.ToEven), MathF.Round(co.Y, MidpointRounding.ToEven)));
            }
            var lp = ContentTransform.LocalPosition;
            ContentTransform.LocalPosition = new Vector3(MathF.Round(lp.X, MidpointRounding.ToEven), MathF.Round(lp.Y, MidpointRounding.ToEven), lp.Z);
            if (!smoothDragStart)
            {
                mDragBegun = true;
                mDragStartShift = Vector2.Zero;
                onDragStarted?.Invoke();
            }
            if (mRefreshIcon is not null)
            {
                var tw = mRefreshIcon.GetComponent<TweenRotation>() ?? mRefreshIcon.AddComponent<TweenRotation>();
                // The loop animation would overwrite the angle that UpdateRefreshIndicator sets
                // during the drag, so it is stopped here.
                tw.Enabled = false;
            }
            return;
        }
        // Centring on a child replaces the return to the edge; the finish event is raised only if
        // a drag had begun.
        if (centerOnChild is not null && centerOnChild)
        {
            if (mDragBegun) onDragFinished?.Invoke();
            centerOnChild.Recenter();
            return;
        }
        if (!mDragBegun) return;
        // The view is brought back first, and listeners hear of the direction only if there was
        // something to correct and a handler is set. A press that never became a drag has already
        // returned above.
        if (restrictWithinPanel && mClipPanel is not null && mClipPanel.clipping != UIDrawCall.Clipping.None
            && RestrictWithinBounds(dragEffect == DragEffect.None, AllowsHorizontal(), AllowsVertical())
            && onSpringDirection is not null)
            NotifySpringDirection();
        onDragFinished?.Invoke();
    }

    private void NotifySpringDirection()
    {
        // On a screen 1000 high the threshold is 120, so a vertical correction of 130 reports Head
        // and spins the icon, and -130 reports Tail. Horizontally the signs swap: a large positive
        // correction reports Tail. A view that moves both ways is judged by Y alone.
        var c = ConstrainOffset();
        var screen = TarnTools.GetScreenSize();
        if (AllowsVertical())
        {
            if (c.Y > RefreshPullRatio * screen.Y)
            {
                if (mRefreshIcon is not null) SpinRefreshIcon(mRefreshIcon);
                onSpringDirection?.Invoke(EndDirection.Head);
            }
            else if (c.Y < -RefreshPullRatio * screen.Y) onSpringDirection?.Invoke(EndDirection.Tail);
        }
        else if (c.X > RefreshPullRatio * screen.X) onSpringDirection?.Invoke(EndDirection.Tail);
        else if (c.X < -RefreshPullRatio * screen.X) onSpringDirection?.Invoke(EndDirection.Head);
    }

    private static void SpinRefreshIcon(GameObject icon)
    {
        var tw = icon.GetComponent<TweenRotation>() ?? icon.AddComponent<TweenRotation>();
        tw.from = Vector3.Zero;
        tw.to = new Vector3(0f, 0f, -360f);
        tw.style = UITweener.Style.Loop;
        // The tween may be left over from an earlier pull, so it is rewound before it plays and
        // the turn starts at zero.
        tw.ResetToBeginning();
        tw.PlayForward();
    }

    /// <summary>One drag step of the current touch (called by the drag forwarders).</summary>
    public void HandleDrag()
    {
        if (!mHeld || UICamera.currentScheme == UICamera.ControlScheme.Controller || !Enabled || !GameObject.ActiveInHierarchy || !mShouldMove)
            return;
        // The touch is claimed by the first drag step, not by the press, and HandlePress frees it
        // when the same touch is released.
        if (mDragTouchId == NoTouch) mDragTouchId = UICamera.currentTouchID;
        var touch = UICamera.currentTouch;
        if (touch is not null) touch.clickMode = UICamera.ClickNotification.BasedOnDelta;
        if (smoothDragStart && !mDragBegun)
        {
            mDragBegun = true;
            // The distance covered before the drag began is subtracted from later positions, so
            // the content does not jump: a touch that has moved 20 by now is treated as still at
            // its starting point.
            mDragStartShift = touch?.dragTotal ?? Vector2.Zero;
            onDragStarted?.Invoke();
        }
        var cam = UICamera.currentCamera;
        if (cam is null || touch is null) return;
        var pos = smoothDragStart ? touch.position - mDragStartShift : touch.position;
        var ray = cam.ScreenPointToRay(pos);
        // A ray that misses the plane gives no step; mLastDragPoint is kept, so the next hit
        // covers the whole distance.
        if (!mDragPlane.Raycast(ray, out float dist)) return;
        var hit = ray.GetPoint(dist);
        var offset = hit - mLastDragPoint;
        mLastDragPoint = hit;
        var t = ContentTransform;
        if (offset.X != 0f || offset.Y != 0f || offset.Z != 0f)
        {
            // Axes are locked in local space and the result is turned back into world space, so
            // the lock follows the view's rotation.
            offset = t.InverseTransformDirection(offset);
            offset = movement switch
            {
                Movement.Horizontal => new Vector3(offset.X, 0f, 0f),
                Movement.Vertical => new Vector3(0f, offset.Y, 0f),
                Movement.Unrestricted => new Vector3(offset.X, offset.Y, 0f),
                _ => new Vector3(offset.X * customMovement.X, offset.Y * customMovement.Y, 0f),
            };
            offset = t.TransformDirection(offset);
        }
        // With momentumAmount at 50 a step of 10 adds 10 × 0.5 × 0.67 = 3.35. LateUpdate damps the
        // momentum while the content is held, so a pause before release weakens it.
        mMomentumVector = dragEffect == DragEffect.None
            ? Vector3.Zero
            : Vector3.Lerp(mMomentumVector, mMomentumVector + offset * (0.01f * momentumAmount), 0.67f);
        if (IsBoundLimit && mClipPanel is not null)
        {
            // Here p is the correction needed after the step and q the one needed now. A step that
            // stays within the limit is made in full, and one from beyond the limit at a
            // hundredth. A step that would cross the limit jumps along X to 50 past it: with a
            // limit of 400 and q.X at 390 the move is -60, leaving a correction of 450.
            var d = t.InverseTransformPoint(offset) - t.InverseTransformPoint(Vector3.Zero);
            var p = ConstrainOffset(new Vector2(d.X, d.Y));
            var q = ConstrainOffset();
            float limit = BoundLimitValue;
            if (p.Length() <= limit) MoveByWorldOffset(offset);
            else if (q.Length() > limit)
            {
                MoveByWorldOffset(offset * 0.01f);
                mMomentumVector *= 0.01f;
            }
            else MoveRelative(new Vector3(q.X >= 0f ? q.X - limit - 50f : q.X + limit + 50f, 0f, 0f));
        }
        else if (iOSDragEmulation && dragEffect == DragEffect.MomentumAndSpring && mClipPanel is not null)
        {
            var c = ConstrainOffset();
            c = movement switch
            {
                Movement.Horizontal => new Vector3(c.X, 0f, 0f),
                Movement.Vertical => new Vector3(0f, c.Y, 0f),
                Movement.Unrestricted => new Vector3(c.X, c.Y, 0f),
                _ => new Vector3(c.X * customMovement.X, c.Y * customMovement.Y, 0f),
            };
            // Content more than one unit beyond its edge follows at half speed, which feels like
            // resistance: a step of 10 moves it by 5 and momentum is halved as well.
            if (c.Length() > 1f)
            {
                MoveByWorldOffset(offset * 0.5f);
                mMomentumVector *= 0.5f;
            }
            else MoveByWorldOffset(offset);
        }
        else MoveByWorldOffset(offset);
        // With MomentumAndSpring the content may be pulled past the edge during a drag, so
        // constrainOnDrag applies to the other effects.
        if (constrainOnDrag && restrictWithinPanel && mClipPanel is not null && mClipPanel.clipping != UIDrawCall.Clipping.None
            && dragEffect != DragEffect.MomentumAndSpring)
            RestrictWithinBounds(true, AllowsHorizontal(), AllowsVertical());
        UpdateRefreshIndicator();
    }

    private void UpdateRefreshIndicator()
    {
        // The label is what turns the indicator on; without it neither the state nor the icon
        // changes.
        if (mRefreshLabel is null || mClipPanel is null) return;
        float y = ConstrainOffset().Y;
        float threshold = RefreshPullRatio * TarnTools.GetScreenSize().Y;
        if (y > threshold)
        {
            mRefreshState = RefreshState.ReadyRefresh;
            mRefreshLabel.text = mRefreshTexts[1];
            if (mRefreshIcon is not null) mRefreshIcon.Transform.LocalRotation = Quaternion.Identity;
        }
        else if (y > -threshold)
        {
            // Pulling back under the threshold before release cancels the ready state. The icon
            // turns in proportion to the pull: with a threshold of 120, a pull of 30 gives 90
            // degrees.
            mRefreshState = RefreshState.Normal;
            mRefreshLabel.text = mRefreshTexts[0];
            if (mRefreshIcon is not null) mRefreshIcon.Transform.LocalEulerAngles = new Vector3(0f, 0f, y / threshold * 360f);
        }
    }

    /// <summary>Adds wheel notches; on the desktop the wheel moves the content until it settles.</summary>
    public void HandleWheel(float delta)
    {
        if (!Enabled || !GameObject.ActiveInHierarchy || scrollWheelFactor == 0f) return;
        DisableSpring();
        // A view already moving stays allowed to move; one at rest is asked again whether it can
        // scroll.
        mShouldMove = mShouldMove || IsScrollable();
        if (!mWheelMotion)
        {
            // The wheel takes over from a running glide.
            mWheelMotion = true;
            mMomentumVector = Vector3.Zero;
        }
        // Turning the wheel the other way drops what was stored, so the reversal acts at once:
        // with 0.5 stored and a factor of 0.25, a delta of -1 leaves -0.25. A stored zero counts
        // as positive.
        if (MathF.Sign(mWheelAmount) >= 0 != delta >= 0f) mWheelAmount = 0f;
        mWheelAmount += delta * scrollWheelFactor;
    }

    [ScriptMember]
    public void OnPan(Vector2 delta)
    {
        // When the view has bars the pan is passed to them, and the content follows through their
        // change callbacks rather than the wheel.
        if (horizontalScrollBar is not null || verticalScrollBar is not null)
        {
            horizontalScrollBar?.SendMessage("OnPan", delta);
            verticalScrollBar?.SendMessage("OnPan", delta);
            return;
        }
        switch (movement)
        {
            case Movement.Vertical: HandleWheel(delta.Y); break;
            case Movement.Horizontal or Movement.Unrestricted: HandleWheel(delta.X); break;
            default:
                if (customMovement.X != 0f) HandleWheel(delta.X);
                else if (customMovement.Y != 0f) HandleWheel(delta.Y);
                break;
        }
    }

    // ----- release glide -----

    /// <summary>Sets the glide target from the last drag movement (called by the drag forwarders when a drag ends).</summary>
    public void PrepareSlowAction()
    {
        // An active centring component decides where the content goes, so no glide target is set.
        if (TarnTools.GetActive(centerOnChild)) return;
        mWheelMotion = false;
        var offset = Vector3.Zero;
        int factor = (int)momentumAmount;
        // With momentumAmount at 50, a movement of 21 is halved and cut to 10, giving a glide of
        // 500 units. At the default momentumStartVal, a movement of exactly 15 gives none.
        if (AllowsHorizontal() && (mMovePower.X > momentumStartVal || mMovePower.X < -momentumStartVal))
            offset.X = factor * (int)(mMovePower.X * 0.5f);
        if (AllowsVertical() && (mMovePower.Y > momentumStartVal || mMovePower.Y < -momentumStartVal))
            offset.Y = factor * (int)(mMovePower.Y * 0.5f);
        // With no qualifying movement the target is the current position, so the glide ends on its
        // first step.
        mSlowTarget = ContentTransform.LocalPosition + offset;
    }

    public virtual void UpdateSlowAction()
    {
        var t = ContentTransform;
        var pos = t.LocalPosition;
        var next = TarnMath.SpringLerp(pos, mSlowTarget, slowActionStrength, RealTime.deltaTime);
        // The squared test snaps the content to the target within 0.1 units. Clearing momentum is
        // what ends the glide, since LateUpdate runs it only while some is left; how large the
        // momentum is does not affect the speed.
        if (Vector3.DistanceSquared(next, mSlowTarget) < 0.01f)
        {
            mMomentumVector = Vector3.Zero;
            next = mSlowTarget;
        }
        var move = next - pos;
        if (IsBoundLimit && mClipPanel is not null)
        {
            // The step is trimmed along X to stop at the limit. With a limit of 400, a step of 30
            // that would need a correction of -410 becomes 30 - 410 + 400 = 20.
            var p = ConstrainOffset(new Vector2(move.X, move.Y));
            if (p.Length() > BoundLimitValue) move.X = move.X + p.X + (move.X >= 0f ? BoundLimitValue : -BoundLimitValue);
        }
        MoveRelative(move);
    }

    // ----- per-frame movement step -----

    protected override void LateUpdate()
    {
        if (!Application.IsPlaying || mClipPanel is null) return;
        float dt = RealTime.deltaTime;
        // Fading comes before the mShouldMove test, so the bars finish fading after the content
        // has come to rest.
        FadeScrollBars(dt);
        if (!mShouldMove) return;
        if (mHeld)
        {
            mWheelAmount = 0f;
            // Only the effect on the momentum matters here; the returned movement is dropped
            // because HandleDrag moves held content.
            TarnMath.SpringDampen(ref mMomentumVector, 9f, dt);
            return;
        }
        bool centring = TarnTools.GetActive(centerOnChild);
        if (mMomentumVector.Length() > 0.0001f || MathF.Abs(mWheelAmount) > 0.0001f)
        {
            // Centring takes the wheel path because PrepareSlowAction sets no target for it; any
            // other momentum glides towards mSlowTarget.
            if (centring || mWheelMotion) ApplyWheelMotion(dt);
            else UpdateSlowAction();
            if (restrictWithinPanel && mClipPanel.clipping != UIDrawCall.Clipping.None)
            {
                if (centring)
                {
                    // With a page threshold the motion is stopped at once; without one the
                    // centring picks its child again as the content moves.
                    if (centerOnChild!.nextPageThreshold != 0f)
                    {
                        mMomentumVector = Vector3.Zero;
                        mWheelAmount = 0f;
                        DisableSpring();
                    }
                    else centerOnChild.Recenter();
                }
                else if (RestrictWithinBounds(false, AllowsHorizontal(), AllowsVertical())) mMomentumVector = Vector3.Zero;
            }
            onMomentumMove?.Invoke();
            return;
        }
        mWheelAmount = 0f;
        mMomentumVector = Vector3.Zero;
        // A running spring keeps the view from counting as at rest, so the stop event waits until
        // it is off.
        if (GetComponent<SpringPanel>() is { Enabled: true } spring)
        {
            // After a pull past the threshold the spring brings the content back until 12% of the
            // screen height remains. It is then paused, leaving the content pulled out while
            // refreshing, until EnabelSpring is called.
            if (mRefreshLabel is not null && mRefreshState == RefreshState.ReadyRefresh
                && MathF.Abs(ConstrainOffset().Y) <= RefreshPullRatio * TarnTools.GetScreenSize().Y)
            {
                mRefreshState = RefreshState.Refreshing;
                mRefreshLabel.text = mRefreshTexts[2];
                spring.Enabled = false;
            }
            return;
        }
        mWheelMotion = false;
        if (HaveHide() && mEndDirection != EndDirection.Non) onContentGoToEnd?.Invoke(mEndDirection);
        onStoppedMoving?.Invoke();
        // This comes after the callbacks, so a handler that turns movement on during them has it
        // switched off again here.
        mShouldMove = false;
    }

    private void ApplyWheelMotion(float dt)
    {
        float w = mWheelAmount * 0.05f;
        var push = movement switch
        {
            Movement.Horizontal => new Vector3(w, 0f, 0f),
            Movement.Vertical => new Vector3(0f, w, 0f),
            Movement.Unrestricted => new Vector3(w, w, 0f),
            _ => new Vector3(customMovement.X * w, customMovement.Y * w, 0f),
        };
        // The push is subtracted, so a positive wheel amount moves the content towards negative
        // local coordinates.
        mMomentumVector -= ContentTransform.TransformDirection(push);
        // The stored amount fades over several frames and adds momentum in each of them, so one
        // notch gives a smooth run instead of a jump.
        mWheelAmount = TarnMath.SpringLerp(mWheelAmount, 0f, 20f, dt);
        // SpringDampen returns this frame's movement and reduces the momentum it was given by
        // reference.
        MoveByWorldOffset(TarnMath.SpringDampen(ref mMomentumVector, dampenStrength, dt));
    }

    // ----- near-end query -----

    /// <summary>Which end the content is near: Head when little lies beyond the forward side, Tail when little lies beyond the back.</summary>
    public EndDirection NearEnd()
    {
        if (mClipPanel is null) return EndDirection.Non;
        var b = GetContentBounds();
        var clip = mClipPanel.GetFinalClipRegion();
        float forward, back;
        // The forward side is the top in a view that can move vertically and the left in one that
        // cannot.
        if (AllowsVertical())
        {
            float half = HalfViewSize(clip.W, mClipPanel.GetClipSoftness().Y), view = half * 2f;
            // Content that fits gets a ratio of 1 on both sides, so no end is reported; this also
            // keeps a zero view length out of the division.
            bool fits = view >= b.Size.Y || view <= 0f;
            back = fits ? 1f : (clip.Y - half - b.Min.Y) / view;
            forward = fits ? 1f : (b.Max.Y - (clip.Y + half)) / view;
        }
        else
        {
            float half = HalfViewSize(clip.Z, mClipPanel.GetClipSoftness().X), view = half * 2f;
            bool fits = view >= b.Size.X || view <= 0f;
            back = fits ? 1f : (b.Max.X - (clip.X + half)) / view;
            forward = fits ? 1f : (clip.X - half - b.Min.X) / view;
        }
        // With a view of 400, 40 units hidden on the forward side give 0.1, below 0.15, so the
        // result is Head. Head is tested first and wins when both sides are near.
        return forward < NearEndRatio ? EndDirection.Head : back < NearEndRatio ? EndDirection.Tail : EndDirection.Non;
    }
}

/// <summary>The scroll views' statics, kept once per engine.</summary>
internal sealed class ScrollState
{
    /// <summary>
    /// Each context gets its own instance on first use, so views read shared state through Current
    /// rather than static fields.
    /// </summary>
    private static readonly ContextLocal<ScrollState> state = new(() => new ScrollState());

    public static ScrollState Current => state.Value;

    public readonly BufferList<UIScrollView> views = new();
    public readonly List<UIDragDropItem> draggedItems = [];
    public SpringPanel? currentPanelSpring;
    public SpringPosition? currentPositionSpring;
    public int lastClickFrame = -1;
    public Transform? dragDropRoot;
    public bool seamsInstalled;
}

/// <summary>
/// Tells the sliders about the drag forwarders, once per engine; the panels' spring mover is given to every engine
/// with the other control seams, whatever was made first.
/// </summary>
public static class ScrollSeams
{
    public static void Install()
    {
        var s = ScrollState.Current;
        // Each view's Awake calls Install; the flag lets the first call through and makes the
        // others return.
        if (s.seamsInstalled) return;
        s.seamsInstalled = true;
        UISlider.hasDragForwarder = static go => go.GetComponent<UIDragScrollView>() is not null;
    }

    /// <summary>Springs a transform to a local position at a strength, ignoring the time scale.</summary>
    internal static void BeginSpring(Transform t, Vector3 pos, float strength)
    {
        var sp = SpringPosition.Begin(t.GameObject, pos, strength);
        sp.ignoreTimeScale = true;
    }

    /// <summary>Stops a transform's spring, so that a move made at once stays where it was put.</summary>
    internal static void StopSpring(Transform t)
    {
        // The component stays on the object, and a transform without one is left alone.
        if (t.GameObject.GetComponent<SpringPosition>() is { } sp) sp.Enabled = false;
    }
}
