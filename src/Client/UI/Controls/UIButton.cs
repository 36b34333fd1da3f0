/*
 * Drives the look and clicks of buttons from pointer notifications: the hover, press and drag
 * handlers pick a state, SetState stores it and UpdateColor starts a colour tween towards that
 * state's colour. UIButton extends this path with a sprite per state, and its OnClick runs the
 * callbacks while current names the button. Setup is lazy: the target's own colour and sprite are
 * read as the rest look on first use, so code that needs them goes through OnInit or
 * CacheDefaultColor first. UIButtonOffset works on its own and moves a transform relative to a
 * position recorded at press. ControlsState holds the values shared between controls.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>An empty base of the components that react to the event camera's notifications on a widget's object.</summary>
public abstract class UIWidgetContainer : Behaviour;

/// <summary>The controls' statics (running callbacks, the toggles, the open popup list), kept once per engine.</summary>
internal sealed class ControlsState
{
    private static readonly ContextLocal<ControlsState> state = new(() => new ControlsState());

    public static ControlsState Current => state.Value;

    /// <summary>
    /// Backs UIButton.current. While it is set, OnClick refuses further clicks on any button that
    /// shares this state.
    /// </summary>
    public UIButton? currentButton;
    public readonly BufferList<UIToggle> toggles = new();
    public UIToggle? currentToggle;
    public UIProgressBar? currentBar;
    public Func<GameObject, bool>? hasDragForwarder;
    public UIPopupList? currentPopup;
    public GameObject? openList;
    public float fadeOutEndTime;
}

/// <summary>Tints a target object per state (normal, hover, pressed, disabled) with a colour tween.</summary>
[ScriptClass]
public class UIButtonColor : UIWidgetContainer
{
    [ScriptClass("UIButtonColor.State")]
    public enum State
    {
        Normal = 0,
        Hover = 1,
        Pressed = 2,
        Disabled = 3,
    }

    [ScriptMember] public GameObject? tweenTarget;
    [ScriptMember] public Color hover = new(225f / 255f, 200f / 255f, 150f / 255f, 1f);
    [ScriptMember] public Color pressed = new(183f / 255f, 163f / 255f, 123f / 255f, 1f);
    [ScriptMember] public Color disabledColor = new(0.5f, 0.5f, 0.5f, 1f);
    [ScriptMember] public float duration = 0.2f;

    /// <summary>
    /// The colour found on the target at setup. Assigning restColor leaves it alone, so
    /// ResetDefaultColor can return to it.
    /// </summary>
    protected Color mStartColor;
    /// <summary>
    /// The colour UpdateColor uses for Normal; it starts equal to mStartColor and changes through
    /// restColor.
    /// </summary>
    protected Color mRestColor;
    protected bool mInitialized;
    protected UIWidget? mTargetWidget;
    /// <summary>
    /// Starts as Normal, so a first SetState to Normal starts no tween and the target keeps the
    /// colour it already has.
    /// </summary>
    protected State mCurrentState = State.Normal;

    [ScriptMember]
    public State buttonState
    {
        get => mCurrentState;
        set => SetState(value, false);
    }

    [ScriptMember]
    public Color restColor
    {
        get
        {
            if (!mInitialized) OnInit();
            return mRestColor;
        }
        set
        {
            // Setup has to run before the assignment; a later setup would overwrite the new colour
            // with the one read from the target.
            if (!mInitialized) OnInit();
            mRestColor = value;
            // Going through Disabled makes the remembered state apply its colour again.
            var st = mCurrentState;
            mCurrentState = State.Disabled;
            // If the remembered state is Disabled, the base SetState sees no change and starts no
            // tween, which loses nothing because disabledColor does not depend on the rest colour.
            SetState(st, false);
        }
    }

    [ScriptMember]
    public virtual bool interactable
    {
        get => Enabled;
        set => Enabled = value;
    }

    [ScriptMember]
    public void ResetDefaultColor() => restColor = mStartColor;

    [ScriptMember]
    public void CacheDefaultColor()
    {
        if (!mInitialized) OnInit();
    }

    private void OnInit()
    {
        mInitialized = true;
        InitTarget();
    }

    /// <summary>
    /// Takes the rest colour from the first source found on the target: a widget, then a renderer's
    /// material, then a light. With no target it still counts as initialized, and UpdateColor then
    /// has nothing to tint.
    /// </summary>
    protected virtual void InitTarget()
    {
        mInitialized = true;
        if (tweenTarget is null || !tweenTarget) return;
        mTargetWidget = tweenTarget.GetComponent<UIWidget>();
        if (mTargetWidget is not null) mRestColor = mTargetWidget.color;
        else if (tweenTarget.GetComponent<Renderer>() is { } ren && ren.Material is { } mat) mRestColor = mat.Color;
        else if (tweenTarget.GetComponent<Light>() is { } light) mRestColor = light.Color;
        else
        {
            // Nothing on the target can be tinted, so the target is dropped and the flag cleared.
            // The next OnInit then finds no target and ends initialized.
            tweenTarget = null;
            mInitialized = false;
            return;
        }
        mStartColor = mRestColor;
    }

    protected override void Start()
    {
        if (!mInitialized) OnInit();
        if (!interactable) SetState(State.Disabled, true);
    }

    protected override void OnEnable()
    {
        // Before setup there is no rest colour to return to, so the hover state is refreshed only
        // on an initialized control.
        if (mInitialized) OnHover(UICamera.IsHovered(GameObject));
        if (UICamera.currentTouch is { } t)
        {
            // The object may be enabled while the pointer is already on it. A press that began
            // here takes precedence over plain hovering.
            if (t.pressedObject == GameObject) OnPress(true);
            else if (t.current == GameObject) OnHover(true);
        }
    }

    protected override void OnDisable()
    {
        // In Normal there is nothing to undo. The interactable check of the handlers is bypassed
        // here by calling SetState directly, since the component is being disabled.
        if (!mInitialized || tweenTarget is null || mCurrentState == State.Normal) return;
        SetState(State.Normal, true);
        if (tweenTarget && tweenTarget.GetComponent<TweenColor>() is { } tc)
        {
            // Writes the rest colour and stops the tween, so the target is not left part way
            // through a fade.
            tc.value = mRestColor;
            tc.Enabled = false;
        }
    }

    [Message]
    protected virtual void OnHover(bool isOver)
    {
        if (!interactable) return;
        if (!mInitialized) OnInit();
        if (tweenTarget is not null) SetState(isOver ? State.Hover : State.Normal, false);
    }

    [Message]
    protected virtual void OnPress(bool isPressed)
    {
        if (!interactable) return;
        if (!mInitialized) OnInit();
        if (tweenTarget is null) return;
        if (isPressed)
        {
            SetState(State.Pressed, false);
            return;
        }
        // On release the state depends on where the pointer is now: off the object gives Normal.
        // Over it, the controller scheme gives Hover, the mouse scheme gives Hover only if the
        // object is hovered, and any other scheme gives Normal.
        var touch = UICamera.currentTouch;
        if (touch is not null && touch.current == GameObject)
        {
            var scheme = UICamera.currentScheme;
            bool hover = scheme == UICamera.ControlScheme.Controller
                || (scheme == UICamera.ControlScheme.Mouse && UICamera.IsHovered(GameObject));
            SetState(hover ? State.Hover : State.Normal, false);
        }
        else SetState(State.Normal, false);
    }

    [Message]
    protected virtual void OnDragOver(GameObject? go)
    {
        if (!interactable) return;
        if (!mInitialized) OnInit();
        if (tweenTarget is not null) SetState(State.Pressed, false);
    }

    [Message]
    protected virtual void OnDragOut(GameObject? go)
    {
        if (!interactable) return;
        if (!mInitialized) OnInit();
        if (tweenTarget is not null) SetState(State.Normal, false);
    }

    [ScriptMember]
    public virtual void SetState(State state, bool instant)
    {
        if (!mInitialized) OnInit();
        // Repeating the current state does not restart the tween. A changed hover or pressed
        // colour therefore shows only at the next state change or through a direct UpdateColor
        // call.
        if (mCurrentState == state) return;
        // Must be stored before UpdateColor, which picks its colour from this field.
        mCurrentState = state;
        UpdateColor(instant);
    }

    [ScriptMember]
    public void UpdateColor(bool instant)
    {
        if (!mInitialized || tweenTarget is null || !tweenTarget) return;
        var c = mCurrentState switch
        {
            State.Hover => hover,
            State.Pressed => pressed,
            State.Disabled => disabledColor,
            _ => mRestColor,
        };
        // The tween runs from the current look to the state's colour over duration; an instant
        // change still goes through it, then jumps to its end value and stops it.
        var tc = TweenColor.Begin(tweenTarget, duration, c);
        if (instant && tc is not null)
        {
            tc.value = tc.to;
            tc.Enabled = false;
        }
    }
}

/// <summary>A button: a tint and a sprite per state, and the click callbacks that screens and scripts use.</summary>
[ScriptClass]
public class UIButton : UIButtonColor
{
    [ScriptMember]
    public static UIButton? current
    {
        get => ControlsState.Current.currentButton;
        set => ControlsState.Current.currentButton = value;
    }

    [ScriptMember] public bool dragHighlight;
    [ScriptMember] public string? hoverSprite;
    [ScriptMember] public string? pressedSprite;
    [ScriptMember] public string? disabledSprite;
    [ScriptMember] public Sprite? hoverSprite2D;
    [ScriptMember] public Sprite? pressedSprite2D;
    [ScriptMember] public Sprite? disabledSprite2D;
    [ScriptMember] public bool pixelSnap;
    [ScriptMember] public List<EventDelegate?> onClick = [];

    protected UISprite? mTargetSprite;
    protected UI2DSprite? mTargetSprite2D;
    /// <summary>
    /// The sprite name shown at setup or assigned through idleSprite. SetState uses it for Normal
    /// and as the fallback for an empty hoverSprite.
    /// </summary>
    protected string? mIdleSpriteName;
    protected Sprite? mIdleSprite2D;

    /// <summary>
    /// Needs both the component and a collider to be enabled; a 3D collider is preferred over a 2D
    /// one, and an object with neither reads as false. The setter switches the collider, so pointer
    /// input and state change together.
    /// </summary>
    [ScriptMember]
    public override bool interactable
    {
        get
        {
            if (!Enabled) return false;
            if (GetComponent<Collider>() is { } c) return c.Enabled;
            return GetComponent<Collider2D>() is { } c2 && c2.Enabled;
        }
        set
        {
            if (interactable == value) return;
            if (GetComponent<Collider>() is { } c)
            {
                c.Enabled = value;
                SetAll(value);
            }
            else if (GetComponent<Collider2D>() is { } c2)
            {
                c2.Enabled = value;
                SetAll(value);
            }
            else Enabled = value;
        }
    }

    private void SetAll(bool value)
    {
        // Several buttons can sit on one object and share its collider, so each of them has to
        // follow the change.
        foreach (var b in GetComponents<UIButton>()) b.SetState(value ? State.Normal : State.Disabled, false);
    }

    [ScriptMember]
    public string? idleSprite
    {
        get
        {
            CacheDefaultColor();
            return mIdleSpriteName;
        }
        set
        {
            // Setup must come first, since it reads the idle name from the target and would
            // overwrite a value stored earlier.
            CacheDefaultColor();
            // If the target shows the idle sprite right now, it is swapped in any state. For
            // example, in Hover with an empty hoverSprite the target shows "a"; assigning "b"
            // replaces it at once. If another sprite shows, the new name is only stored, unless
            // the state is Normal.
            if (mTargetSprite is not null && !string.IsNullOrEmpty(mIdleSpriteName) && mIdleSpriteName == mTargetSprite.spriteName)
            {
                mIdleSpriteName = value;
                ApplySprite(value);
                mTargetSprite.MarkAsChanged();
            }
            else
            {
                mIdleSpriteName = value;
                if (mCurrentState == State.Normal) ApplySprite(value);
            }
        }
    }

    [ScriptMember]
    public Sprite? idleSprite2D
    {
        get
        {
            CacheDefaultColor();
            return mIdleSprite2D;
        }
        set
        {
            CacheDefaultColor();
            // Follows the same rule as idleSprite: replace at once when the idle sprite is
            // showing, otherwise store it for the next return to Normal.
            if (mTargetSprite2D is not null && mIdleSprite2D is not null && mIdleSprite2D == mTargetSprite2D.sprite2D)
            {
                mIdleSprite2D = value;
                ApplySprite(value);
                mTargetSprite2D.MarkAsChanged();
            }
            else
            {
                mIdleSprite2D = value;
                if (mCurrentState == State.Normal) ApplySprite(value);
            }
        }
    }

    protected override void InitTarget()
    {
        // The base call finds mTargetWidget, which the casts below depend on. At most the matching
        // kind of sprite is set; for other widgets both stay null and only the tint works.
        base.InitTarget();
        mTargetSprite = mTargetWidget as UISprite;
        mTargetSprite2D = mTargetWidget as UI2DSprite;
        if (mTargetSprite is not null) mIdleSpriteName = mTargetSprite.spriteName;
        if (mTargetSprite2D is not null) mIdleSprite2D = mTargetSprite2D.sprite2D;
    }

    /// <summary>
    /// Replaces the base version without calling it: a button that cannot be used goes straight to
    /// Disabled with no fade, and a usable one only refreshes its hover state.
    /// </summary>
    protected override void OnEnable()
    {
        if (interactable)
        {
            if (mInitialized) OnHover(UICamera.IsHovered(GameObject));
        }
        else SetState(State.Disabled, true);
    }

    [Message]
    protected override void OnDragOver(GameObject? go)
    {
        // Without dragHighlight, a drag that began on another object does not make this button
        // look pressed.
        if (dragHighlight || UICamera.currentTouch?.pressedObject == GameObject) base.OnDragOver(go);
    }

    [Message]
    protected override void OnDragOut(GameObject? go)
    {
        if (dragHighlight || UICamera.currentTouch?.pressedObject == GameObject) base.OnDragOut(go);
    }

    [Message]
    protected virtual void OnClick()
    {
        // A non-null current means some button's callbacks are still running, so a click raised
        // from inside them is ignored instead of nesting.
        if (current is not null || !interactable) return;
        int id = UICamera.currentTouchID;
        // Clicks with touch id -2 or -3 run no callbacks.
        if (id == -2 || id == -3) return;
        current = this;
        try
        {
            EventDelegate.FireAll(onClick);
        }
        finally
        {
            // Cleared even when a callback throws; if it stayed set, the check at the top would
            // reject every later click.
            current = null;
        }
    }

    [ScriptMember]
    public override void SetState(State state, bool instant)
    {
        // The base call returns early on an unchanged state, but the sprite below is still
        // applied, so repeating a state can restore its sprite.
        base.SetState(state, instant);
        if (mTargetSprite is not null)
        {
            // Hover falls back to the idle name so that releasing over the button removes the
            // pressed sprite. An empty pressed or disabled name is skipped by ApplySprite, leaving
            // the sprite already shown.
            ApplySprite(state switch
            {
                State.Normal => mIdleSpriteName,
                State.Hover => string.IsNullOrEmpty(hoverSprite) ? mIdleSpriteName : hoverSprite,
                State.Pressed => pressedSprite,
                _ => disabledSprite,
            });
        }
        else if (mTargetSprite2D is not null)
        {
            ApplySprite(state switch
            {
                State.Normal => mIdleSprite2D,
                State.Hover => hoverSprite2D ?? mIdleSprite2D,
                State.Pressed => pressedSprite2D,
                _ => disabledSprite2D,
            });
        }
    }

    protected void ApplySprite(string? sp)
    {
        // An empty name means no change, not a blank sprite, and an equal name avoids a needless
        // resize when pixelSnap is on.
        if (mTargetSprite is null || string.IsNullOrEmpty(sp) || mTargetSprite.spriteName == sp) return;
        mTargetSprite.spriteName = sp;
        if (pixelSnap) mTargetSprite.MakePixelPerfect();
    }

    protected void ApplySprite(Sprite? sp)
    {
        if (mTargetSprite2D is null || sp is null || mTargetSprite2D.sprite2D == sp) return;
        mTargetSprite2D.sprite2D = sp;
        if (pixelSnap) mTargetSprite2D.MakePixelPerfect();
    }
}

/// <summary>Moves a target transform by an offset while its object is hovered or pressed.</summary>
[ScriptClass]
public sealed class UIButtonOffset : Behaviour
{
    [ScriptMember] public Transform? tweenTarget;
    /// <summary>
    /// Hovering alone moves nothing: this offset is used on release over the object and when a held
    /// press drags onto it.
    /// </summary>
    [ScriptMember] public Vector3 hover = Vector3.Zero;
    [ScriptMember] public Vector3 pressed = new(8f, -8f, 0f);
    [ScriptMember] public float duration = 0.02f;

    /// <summary>
    /// Recorded on a press and reused by release, drag and disable, so offsets do not add up over
    /// repeated presses.
    /// </summary>
    private Vector3 mRestPosition;
    private bool mReady;
    private bool mHeld;
    private float mLastPressTime;

    protected override void Start()
    {
        if (!mReady) StartUp();
    }

    private void StartUp()
    {
        mReady = true;
        // Without a usable target the object moves itself.
        if (tweenTarget is null || !tweenTarget) tweenTarget = Transform;
    }

    protected override void OnDisable()
    {
        if (mReady && tweenTarget is not null && tweenTarget && tweenTarget.GameObject.GetComponent<TweenPosition>() is { } tp)
        {
            tp.value = mRestPosition;
            tp.Enabled = false;
        }
    }

    [Message]
    private void OnPress(bool isPressed)
    {
        var tp = GetComponent<TweenPosition>();
        bool running = tp is not null && tp.Enabled;
        float elapsed = Time.ScaledTime - mLastPressTime;
        // Drops the event when a tween on this object is still running longer than duration after
        // the last handled press or release. Drag tweens do not update that time.
        if (running && elapsed > duration) return;
        // Stored before the Enabled check, so the drag handlers know about a press even if it
        // moved nothing.
        mHeld = isPressed;
        if (!Enabled) return;
        if (!mReady) StartUp();
        // While a tween runs the target is between positions, so the earlier rest position is
        // kept. For example, from rest (100, 50, 0) a press goes to (108, 42, 0); pressing again
        // mid-tween still aims there, where recording (104, 46, 0) would have made the target
        // drift.
        if (isPressed && !(running && elapsed <= duration)) mRestPosition = tweenTarget!.LocalPosition;
        var to = isPressed ? mRestPosition + pressed
            : UICamera.IsHovered(GameObject) ? mRestPosition + hover : mRestPosition;
        TweenTo(to);
        mLastPressTime = Time.ScaledTime;
    }

    [Message]
    private void OnDragOver(GameObject? go)
    {
        if (mHeld) TweenTo(mRestPosition + hover);
    }

    [Message]
    private void OnDragOut(GameObject? go)
    {
        if (mHeld) TweenTo(mRestPosition);
    }

    private void TweenTo(Vector3 pos)
    {
        if (!mReady) StartUp();
        if (TweenPosition.Begin(tweenTarget!.GameObject, duration, pos) is { } t)
        {
            // Begin hands back the tween, and its delay and easing are set on every move so that
            // settings left on it from elsewhere do not apply.
            t.delay = 0f;
            t.method = UITweener.Method.EaseInOut;
        }
    }
}
