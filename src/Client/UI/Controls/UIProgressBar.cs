/*
 * Keeps a raw value from 0 to 1, optionally rounds it to steps, and draws it by cutting a
 * foreground widget and moving a thumb. Changes go through Set, which clamps and stores the value,
 * notifies listeners and calls ForceUpdate; before Start it merely stores, and Start then upgrades
 * old fields, hooks up input, notifies and draws. The slider turns pointer events into values by
 * casting the screen point onto the plane of the bar and mapping the local point between the
 * foreground corners. The scroll bar replaces both that mapping and the drawing, because its
 * foreground covers a range around the value. During callbacks the notifying bar is available as
 * the shared current.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>
/// Shows a value from 0 to 1 by cutting a foreground widget (or setting a filled sprite's fill amount) and by
/// placing an optional thumb along the bar.
/// </summary>
[ScriptClass]
public class UIProgressBar : UIWidgetContainer
{
    [ScriptClass("UIProgressBar.FillDirection")]
    public enum FillDirection
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    [ScriptCallable]
    public delegate void OnDragFinished();

    /// <summary>
    /// The bar whose callbacks are running. It is set just before they fire and cleared in a
    /// finally block, so a callback that throws does not leave a stale bar here.
    /// </summary>
    [ScriptMember]
    public static UIProgressBar? current
    {
        get => ControlsState.Current.currentBar;
        set => ControlsState.Current.currentBar = value;
    }

    [ScriptMember] public OnDragFinished? onDragFinished;
    [ScriptMember] public Transform? thumb;
    [SerializeField] protected UIWidget? mBG;
    [SerializeField] protected UIWidget? mFG;
    /// <summary>
    /// Raw value before stepping. Reads from outside go through value, which applies numberOfSteps.
    /// </summary>
    [SerializeField] protected float mValue = 1f;
    [SerializeField] protected FillDirection mFill = FillDirection.LeftToRight;
    protected bool mStarted;
    protected Transform? mCachedTrans;
    /// <summary>
    /// Requests a redraw from the next Update. Replacing a widget sets this flag, while changing
    /// the fill direction on a started bar redraws at once.
    /// </summary>
    protected bool mNeedsUpdate;
    /// <summary>
    /// Camera used to turn screen points into rays. barCamera looks it up by layer on first use,
    /// and the slider overwrites it with the camera of each pointer event.
    /// </summary>
    protected Camera? mEventCam;
    /// <summary>
    /// Gap between the bar's value and the pointer's value, taken in OnThumbClick and added back in
    /// OnThumbDrag, so the thumb keeps its distance from the pointer.
    /// </summary>
    protected float mThumbOffset;
    /// <summary>
    /// Number of stops, both ends included; 1 or less turns stepping off.
    /// </summary>
    [ScriptMember] public int numberOfSteps;
    [ScriptMember] public List<EventDelegate?> onChange = [];

    /// <summary>
    /// The stepped value. With 5 steps there are 4 intervals, so a raw 0.3 gives 1.2, rounds to 1
    /// and reads as 0.25. Halves go to the even stop: a raw 0.375 gives 1.5 and reads as 0.5.
    /// </summary>
    [ScriptMember]
    public float value
    {
        get => numberOfSteps > 1 ? MathF.Round(mValue * (numberOfSteps - 1), MidpointRounding.ToEven) / (numberOfSteps - 1) : mValue;
        set => Set(value, true);
    }

    [ScriptMember]
    public UIWidget? fillWidget
    {
        get => mFG;
        set
        {
            if (mFG == value) return;
            mFG = value;
            mNeedsUpdate = true;
        }
    }

    [ScriptMember]
    public UIWidget? backWidget
    {
        get => mBG;
        set
        {
            if (mBG == value) return;
            mBG = value;
            mNeedsUpdate = true;
        }
    }

    [ScriptMember]
    public FillDirection fill
    {
        get => mFill;
        set
        {
            if (mFill == value) return;
            mFill = value;
            if (mStarted) ForceUpdate();
        }
    }

    /// <summary>
    /// Reads from the foreground, else the background, else 1, but writes to foreground, background
    /// and a thumb that has a widget.
    /// </summary>
    [ScriptMember]
    public float barAlpha
    {
        get => mFG is not null ? mFG.alpha : mBG is not null ? mBG.alpha : 1f;
        set
        {
            if (mFG is not null) SetAlpha(mFG.GameObject, mFG, value);
            if (mBG is not null) SetAlpha(mBG.GameObject, mBG, value);
            if (thumb is not null && thumb.GameObject.GetComponent<UIWidget>() is { } w) SetAlpha(thumb.GameObject, w, value);
        }
    }

    private static void SetAlpha(GameObject go, UIWidget w, float a)
    {
        w.alpha = a;
        // A widget faded to 0.001 or below also loses its collider, so it no longer takes pointer
        // input. The 2D collider is considered when there is no 3D one.
        if (go.GetComponent<Collider>() is { } c) c.Enabled = w.alpha > 0.001f;
        else if (go.GetComponent<Collider2D>() is { } c2) c2.Enabled = w.alpha > 0.001f;
    }

    public bool horizontal => mFill is FillDirection.LeftToRight or FillDirection.RightToLeft;

    public bool inverted => mFill is FillDirection.RightToLeft or FillDirection.TopToBottom;

    public Transform barTransform => mCachedTrans ??= Transform;

    public Camera? barCamera => mEventCam ??= TarnTools.FindCameraForLayer(GameObject.Layer);

    /// <summary>Sets the raw value (clamped to 0..1); the callbacks run when the stepped value changes.</summary>
    [ScriptMember]
    public void Set(float val, bool notify)
    {
        // A value that is not a number would stay stored for good and compare unequal to everything.
        if (float.IsNaN(val)) return;
        val = Math.Clamp(val, 0f, 1f);
        if (mValue == val) return;
        float before = value;
        mValue = val;
        // The raw value is already stored here. Before Start nothing more happens, as Start
        // notifies and draws. With 5 steps, going from 0.25 to 0.3 still reads 0.25, so neither
        // callbacks nor a redraw follow.
        if (!mStarted || before == value) return;
        if (notify && GameObject.ActiveInHierarchy && EventDelegate.IsValid(onChange))
        {
            current = this;
            try
            {
                EventDelegate.FireAll(onChange);
            }
            finally
            {
                current = null;
            }
        }
        // Drawing comes after the callbacks, so a value they set is the one shown. It also runs
        // when notify is false or the object is inactive.
        ForceUpdate();
    }

    /// <summary>
    /// Registers a provider of the notifying bar's value unless one exists. It reads current when
    /// called, so one registration serves whichever bar is notifying.
    /// </summary>
    protected override void OnEnable() => LabelSeams.currentProgressValue ??= static () => current?.value;

    protected override void Start()
    {
        if (mStarted) return;
        // Set before the callbacks below, so that a Set made from one of them notifies and draws
        // instead of just storing.
        mStarted = true;
        // Must precede OnStart, which attaches listeners to mFG, a widget the upgrade may replace.
        UpgradeLegacy();
        if (mBG is not null) mBG.autoResizeBoxCollider = true;
        OnStart();
        // When Start runs inside another bar's callback, notifying here would overwrite and then
        // clear that bar's current, so it is skipped.
        if (current is null && onChange is not null)
        {
            current = this;
            try
            {
                EventDelegate.FireAll(onChange);
            }
            finally
            {
                current = null;
            }
        }
        ForceUpdate();
    }

    protected override void Update()
    {
        if (mNeedsUpdate) ForceUpdate();
    }

    protected virtual void UpgradeLegacy() { }

    protected virtual void OnStart() { }

    /// <summary>The value under a screen point, on the plane of the bar; the current value when the ray misses it.</summary>
    public float ScreenPointToValue(Vector2 screenPos)
    {
        var trans = barTransform;
        // The plane passes through the bar's position and follows its rotation, so a tilted bar is
        // still hit correctly.
        var plane = new Engine.Plane(Vector3.Transform(new Vector3(0f, 0f, -1f), trans.Rotation), trans.Position);
        if (barCamera is not { } cam) return value;
        var ray = cam.ScreenPointToRay(screenPos);
        if (!plane.Raycast(ray, out float dist)) return value;
        return LocalPointToValue(trans.InverseTransformPoint(ray.GetPoint(dist)));
    }

    /// <summary>
    /// Maps a point in the bar's local space to a value. With corners at X -100 and 100, a local X
    /// of 50 gives 150 / 200 = 0.75, or 0.25 when inverted. Points beyond the ends give results
    /// outside 0 to 1, which Set clamps.
    /// </summary>
    protected virtual float LocalPointToValue(Vector2 localPoint)
    {
        if (mFG is null) return value;
        var c = mFG.GetLocalCorners();
        // A zero-size foreground has no mapping: the value stays.
        float span = horizontal ? c[2].X - c[0].X : c[1].Y - c[0].Y;
        if (span == 0f) return value;
        float t = horizontal ? (localPoint.X - c[0].X) / span : (localPoint.Y - c[0].Y) / span;
        return inverted ? 1f - t : t;
    }

    private float LocalPointToValue(Vector3 p) => LocalPointToValue(new Vector2(p.X, p.Y));

    [ScriptMember]
    public virtual void ForceUpdate()
    {
        mNeedsUpdate = false;
        bool turnOff = false;
        if (mFG is not null)
        {
            float v = value;
            if (mFG is UIBasicSprite sprite && sprite.type == UIBasicSprite.Type.Filled)
            {
                var dir = sprite.GetFillDirection();
                // Horizontal and vertical fills follow the bar's direction; a sprite with another
                // fill direction keeps its own and receives just the amount.
                if (dir is UIBasicSprite.FillDirection.Horizontal or UIBasicSprite.FillDirection.Vertical)
                {
                    sprite.SetFillDirection(horizontal ? UIBasicSprite.FillDirection.Horizontal : UIBasicSprite.FillDirection.Vertical);
                    sprite.SetInvert(inverted);
                }
                sprite.SetFillAmount(v);
            }
            else
            {
                // The region is left, bottom, right, top as fractions of the widget. A value of
                // 0.3 covers 0 to 0.3, or 0.7 to 1 when inverted.
                if (horizontal) mFG.SetFillRegion(inverted ? 1f - v : 0f, 0f, inverted ? 1f : v, 1f);
                else mFG.SetFillRegion(0f, inverted ? 1f - v : 0f, 1f, inverted ? 1f : v);
                mFG.Enabled = true;
                turnOff = v < 0.001f;
            }
        }
        if (thumb is not null && (mFG is not null || mBG is not null))
        {
            var w = mFG ?? mBG!;
            var corners = w.GetLocalCorners();
            var br = w.GetBorder();
            // Moves the corners inward by the border, so the thumb travels between the inner
            // edges. The corners run bottom left, top left, top right, bottom right.
            corners[0] += new Vector3(br.X, br.Y, 0f);
            corners[1] += new Vector3(br.X, -br.W, 0f);
            corners[2] += new Vector3(-br.Z, -br.W, 0f);
            corners[3] += new Vector3(-br.Z, br.Y, 0f);
            for (int i = 0; i < 4; i++) corners[i] = w.Transform.TransformPoint(corners[i]);
            Vector3 a, b;
            if (horizontal)
            {
                a = Vector3.Lerp(corners[0], corners[1], 0.5f);
                b = Vector3.Lerp(corners[2], corners[3], 0.5f);
            }
            else
            {
                a = Vector3.Lerp(corners[0], corners[3], 0.5f);
                b = Vector3.Lerp(corners[1], corners[2], 0.5f);
            }
            float f = Math.Clamp(inverted ? 1f - value : value, 0f, 1f);
            PlaceThumb(Vector3.Lerp(a, b, f));
        }
        // An almost empty foreground is hidden last, after the thumb has been placed from its
        // corners. The next redraw enables it again before deciding anew.
        if (turnOff) mFG!.Enabled = false;
    }

    protected void PlaceThumb(Vector3 worldPos)
    {
        if (thumb is null) return;
        if (thumb.Parent is { } parent)
        {
            var local = parent.InverseTransformPoint(worldPos);
            // Under a parent, the thumb snaps to whole local units with Z at 0. Skipping tiny
            // differences avoids needless transform writes.
            local = new Vector3(MathF.Round(local.X, MidpointRounding.ToEven), MathF.Round(local.Y, MidpointRounding.ToEven), 0f);
            if (Vector3.Distance(thumb.LocalPosition, local) > 0.001f) thumb.LocalPosition = local;
        }
        else if (Vector3.Distance(thumb.Position, worldPos) > 0.00001f) thumb.Position = worldPos;
    }

    [Message]
    protected virtual void OnPan(Vector2 delta)
    {
        if (!Enabled) return;
        // Starts from the raw value, so small pans add up. With 5 steps, pans of 0.05 from 0.25
        // read 0.25 until the raw value passes 0.375.
        float v = mValue;
        switch (mFill)
        {
            case FillDirection.LeftToRight: v += delta.X; break;
            case FillDirection.RightToLeft: v -= delta.X; break;
            case FillDirection.BottomToTop: v += delta.Y; break;
            default: v -= delta.Y; break;
        }
        v = Math.Clamp(v, 0f, 1f);
        Set(v, true);
        mValue = v;
    }
}

/// <summary>A draggable progress bar: pointer presses and drags on its background and thumb set the value.</summary>
[ScriptClass]
public class UISlider : UIProgressBar
{
    [SerializeField] protected Transform? foreground;
    [SerializeField] protected float rawValue = 1f;
    [SerializeField] protected int direction = 2;
    [SerializeField] protected bool mInverted;
    /// <summary>
    /// True while the next moving drag may still decide. Once it has, mDragAccepted holds the
    /// answer until a release sets this again.
    /// </summary>
    protected bool mCheckDrag = true;
    protected bool mDragAccepted;
    protected bool mInScrollView;

    /// <summary>Whether an object carries a drag forwarder to a scroll view; the scroll view registers its answer here.</summary>
    public static Func<GameObject, bool>? hasDragForwarder
    {
        get => ControlsState.Current.hasDragForwarder;
        set => ControlsState.Current.hasDragForwarder = value;
    }

    public float sliderValue
    {
        get => value;
        set => this.value = value;
    }

    public bool invertedFill
    {
        get => inverted;
        set { }
    }

    [ScriptMember]
    public bool colliderActive
    {
        get
        {
            if (GetComponent<Collider>() is { } c) return c.Enabled;
            return GetComponent<Collider2D>() is { } c2 && c2.Enabled;
        }
    }

    protected override void UpgradeLegacy()
    {
        // 2 marks fields that are already upgraded. Otherwise 0 means horizontal and other values
        // mean vertical, running upward unless mInverted is set.
        if (direction == 2) return;
        mValue = rawValue;
        if (foreground is not null) mFG = foreground.GameObject.GetComponent<UIWidget>();
        mFill = direction == 0
            ? mInverted ? FillDirection.RightToLeft : FillDirection.LeftToRight
            : mInverted ? FillDirection.TopToBottom : FillDirection.BottomToTop;
        direction = 2;
    }

    protected override void OnStart()
    {
        var forwarder = hasDragForwarder;
        mInScrollView = forwarder is not null
            && ((mBG is not null && forwarder(mBG.GameObject)) || (mFG is not null && forwarder(mFG.GameObject)));
        // Without a collider on the background, the listener goes on the bar's own object.
        var bg = mBG is not null && HasCollider(mBG.GameObject) ? mBG.GameObject : GameObject;
        var listener = UIEventListener.Get(bg);
        listener.onPress += OnBackgroundPress;
        listener.onClick += OnBackgroundClick;
        listener.onDrag += OnBackgroundDrag;
        // A thumb that is the foreground itself is left out. UIScrollBar.OnStart hooks the
        // foreground with the same handlers, which would otherwise run twice per event.
        if (thumb is not null && HasCollider(thumb.GameObject) && (mFG is null || thumb != mFG.Transform))
        {
            var tl = UIEventListener.Get(thumb.GameObject);
            tl.onPress += OnThumbPress;
            tl.onClick += OnThumbClick;
            tl.onDrag += OnThumbDrag;
        }
    }

    protected static bool HasCollider(GameObject go) => go.GetComponent<Collider>() is not null || go.GetComponent<Collider2D>() is not null;

    /// <summary>
    /// Returns true when the pointer handlers should ignore the event. Otherwise it stores the
    /// event's camera, so it must run before PointerValue is read.
    /// </summary>
    private bool ControllerOrCamera()
    {
        if (UICamera.currentScheme == UICamera.ControlScheme.Controller) return true;
        mEventCam = UICamera.currentCamera;
        return false;
    }

    private float PointerValue => ScreenPointToValue(UICamera.eventScreenPosition);

    protected void OnBackgroundPress(GameObject go, bool isPressed)
    {
        if (ControllerOrCamera()) return;
        if (isPressed)
        {
            // Inside a scroll view a press may be the start of a scroll, so the value waits for a
            // click or an accepted drag.
            if (!mInScrollView) Set(PointerValue, true);
            return;
        }
        if (!mInScrollView) Set(PointerValue, true);
        onDragFinished?.Invoke();
        mCheckDrag = true;
    }

    protected void OnBackgroundClick(GameObject go)
    {
        if (ControllerOrCamera() || !mInScrollView) return;
        Set(PointerValue, true);
        onDragFinished?.Invoke();
    }

    protected void OnBackgroundDrag(GameObject go, Vector2 delta)
    {
        if (ControllerOrCamera()) return;
        if (DragVaild(delta)) Set(PointerValue, true);
    }

    protected void OnThumbPress(GameObject go, bool isPressed)
    {
        if (ControllerOrCamera() || isPressed) return;
        onDragFinished?.Invoke();
        mCheckDrag = true;
    }

    protected void OnThumbClick(GameObject go)
    {
        if (ControllerOrCamera() || !mInScrollView) return;
        mThumbOffset = mFG is null ? 0f : value - PointerValue;
    }

    protected void OnThumbDrag(GameObject go, Vector2 delta)
    {
        if (ControllerOrCamera()) return;
        if (DragVaild(delta)) Set(mThumbOffset + PointerValue, true);
    }

    [Message]
    protected override void OnPan(Vector2 delta)
    {
        if (Enabled && colliderActive) base.OnPan(delta);
    }

    /// <summary>
    /// Whether a drag moves the slider: the first drag after a press decides for the whole press; it is accepted
    /// within 45 degrees of the bar's own axis.
    /// </summary>
    [ScriptMember]
    public bool DragVaild(Vector2 delta)
    {
        if (!mCheckDrag) return mDragAccepted;
        // A drag that has not moved yet decides nothing.
        if (delta == Vector2.Zero) return false;
        mCheckDrag = false;
        mDragAccepted = false;
        float along = horizontal ? delta.X : delta.Y;
        float across = horizontal ? delta.Y : delta.X;
        // Taking the absolute value along the bar treats both directions alike. On a horizontal
        // bar, (-10, 5) gives about 27 degrees and is accepted; (3, 4) gives about 53 and is
        // refused until release.
        float angle = MathF.Atan2(across, MathF.Abs(along)) * 57.29578f;
        if (angle > 45f || angle < -45f) return false;
        mDragAccepted = true;
        return true;
    }
}

/// <summary>A slider whose foreground is a movable bar of a given size; scroll views drive it.</summary>
[ScriptClass]
public class UIScrollBar : UISlider
{
    /// <summary>
    /// Length of the movable bar as a fraction of the track.
    /// </summary>
    [SerializeField] protected float mSize = 1f;
    [SerializeField] protected float mScroll;
    [SerializeField] protected int mDir = 2;

    public float scrollValue
    {
        get => value;
        set => this.value = value;
    }

    public float barSize
    {
        get => mSize;
        set
        {
            float val = Math.Clamp(value, 0f, 1f);
            if (mSize == val) return;
            mSize = val;
            // Set before the check for an inactive object, so a resize made while inactive is
            // drawn once Update runs again.
            mNeedsUpdate = true;
            if (!GameObject.ActiveInHierarchy) return;
            if (current is null)
            {
                current = this;
                try
                {
                    EventDelegate.FireAll(onChange);
                }
                finally
                {
                    current = null;
                }
            }
            ForceUpdate();
        }
    }

    /// <summary>
    /// Replaces the slider's upgrade without calling it. Here a vertical bar runs downward unless
    /// mInverted is set, the reverse of the slider.
    /// </summary>
    protected override void UpgradeLegacy()
    {
        if (mDir == 2) return;
        mValue = mScroll;
        mFill = mDir == 0
            ? mInverted ? FillDirection.RightToLeft : FillDirection.LeftToRight
            : mInverted ? FillDirection.BottomToTop : FillDirection.TopToBottom;
        mDir = 2;
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (mFG is not null && mFG.GameObject != GameObject && HasCollider(mFG.GameObject))
        {
            var l = UIEventListener.Get(mFG.GameObject);
            l.onPress += OnThumbPress;
            l.onDrag += OnThumbDrag;
            mFG.autoResizeBoxCollider = true;
        }
    }

    /// <summary>
    /// Maps the point as the centre of the movable bar, which stays half its size from either end.
    /// With size 0.2 on a track from 0 to 200, the centre runs from 20 to 180, so 100 gives 80 /
    /// 160 = 0.5. At size 1 there is no room to move and the value stays.
    /// </summary>
    protected override float LocalPointToValue(Vector2 localPoint)
    {
        if (mFG is null) return base.LocalPointToValue(localPoint);
        float half = Math.Clamp(mSize, 0f, 1f) * 0.5f;
        var c = mFG.GetLocalCorners();
        float lo, hi, p;
        if (horizontal)
        {
            lo = float.Lerp(c[0].X, c[2].X, half);
            hi = float.Lerp(c[0].X, c[2].X, 1f - half);
            p = localPoint.X;
        }
        else
        {
            lo = float.Lerp(c[0].Y, c[1].Y, half);
            hi = float.Lerp(c[3].Y, c[2].Y, 1f - half);
            p = localPoint.Y;
        }
        float diff = hi - lo;
        if (diff == 0f) return value;
        return inverted ? (hi - p) / diff : (p - lo) / diff;
    }

    public override void ForceUpdate()
    {
        if (mFG is null)
        {
            base.ForceUpdate();
            return;
        }
        mNeedsUpdate = false;
        float half = Math.Clamp(mSize, 0f, 1f) * 0.5f;
        // Centre of the bar as a fraction of the track. With size 0.2, value 0.5 covers 0.4 to 0.6
        // and value 1 covers 0.8 to 1, or 0 to 0.2 when inverted.
        float pos = float.Lerp(half, 1f - half, value);
        float a = pos - half, b = pos + half;
        if (horizontal) mFG.SetFillRegion(inverted ? 1f - b : a, 0f, inverted ? 1f - a : b, 1f);
        else mFG.SetFillRegion(0f, inverted ? 1f - b : a, 1f, inverted ? 1f - a : b);
        if (thumb is not null)
        {
            // Read after SetFillRegion, because the thumb goes to the centre of the part now
            // drawn.
            var d = mFG.GetDrawingDimensions();
            PlaceThumb(mFG.Transform.TransformPoint(new Vector3((d.X + d.Z) * 0.5f, (d.Y + d.W) * 0.5f, 0f)));
        }
    }
}
