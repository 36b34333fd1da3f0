/*
 * Keeps the on/off state of a clickable control, and lets a second component switch objects by
 * that state. Once started, a click or an assignment to value goes through Set, which asks the
 * validator, unchecks the rest of the group, stores the state, updates the sprite, runs the
 * callbacks and then plays the animation. The enabled toggles and the toggle whose callbacks are
 * running are shared through ControlsState.Current. UIToggledObjects adds its handler to onChange
 * and learns the new state from UIToggle.current.
 */
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.UI.Controls;

/// <summary>
/// The check box and radio button: a click flips its state; toggles of one non-zero group behave as radio buttons.
/// The state shows through an active sprite's alpha, an animation, an animator or a tween, and goes to <see cref="onChange"/>.
/// </summary>
[ScriptClass]
public sealed class UIToggle : UIWidgetContainer
{
    public delegate bool Validate(bool choice);

    /// <summary>The name of the legacy change handler called on <see cref="eventReceiver"/>.</summary>
    public const string DefaultFunctionName = "OnActivate";

    private const float SpriteFadeDuration = 0.15f;

    /// <summary>Every enabled toggle, in enabling order.</summary>
    public static BufferList<UIToggle> list => ControlsState.Current.toggles;

    [ScriptMember]
    public static UIToggle? current
    {
        get => ControlsState.Current.currentToggle;
        set => ControlsState.Current.currentToggle = value;
    }

    [ScriptMember] public int group;
    public UIWidget? activeSprite;
    public bool invertSpriteState;
    public Animation? activeAnimation;
    public Animator? animator;
    public UITweener? tween;
    [ScriptMember] public bool startsActive;
    public bool instantTween;
    /// <summary>
    /// Limits only the value setter; a direct Set(false, ...) still unchecks a grouped toggle,
    /// which the group loop relies on.
    /// </summary>
    public bool optionCanBeNone;
    public List<EventDelegate?> onChange = [];
    public Validate? validator;

    public UISprite? checkSprite;
    public Animation? checkAnimation;
    public GameObject? eventReceiver;
    public string? functionName = DefaultFunctionName;
    public bool startsChecked;

    private bool mIsActive = true;
    private bool mStarted;

    [ScriptMember]
    public bool value
    {
        get => mStarted ? mIsActive : startsActive;
        set
        {
            // Before Start the value is only stored. Afterwards a grouped toggle ignores false
            // unless optionCanBeNone is set, so clicking the checked radio button leaves it
            // checked.
            if (!mStarted) startsActive = value;
            else if (group == 0 || value || optionCanBeNone) Set(value, true);
        }
    }

    public bool isChecked
    {
        get => value;
        set => this.value = value;
    }

    public bool colliderActive
    {
        get
        {
            if (GetComponent<Collider>() is { } c) return c.Enabled;
            return GetComponent<Collider2D>() is { } c2 && c2.Enabled;
        }
    }

    /// <summary>The first toggle of the group that is checked; null when none is.</summary>
    [ScriptMember]
    public static UIToggle? GetActiveToggle(int group)
    {
        var l = list;
        for (int i = 0; i < l.size; i++)
        {
            var t = l.buffer![i];
            if (t is not null && t.group == group && t.mIsActive) return t;
        }
        return null;
    }

    protected override void OnEnable() => list.Add(this);

    protected override void OnDisable() => list.Remove(this);

    protected override void Start()
    {
        if (mStarted) return;
        if (startsChecked)
        {
            startsChecked = false;
            startsActive = true;
        }
        // The state is set to the opposite of the wanted one so that Set does not return at its
        // equality check, and the first state reaches the visuals and callbacks.
        mIsActive = !startsActive;
        mStarted = true;
        bool instant = instantTween;
        // Makes the first state show without a fade; the finally block puts the setting back even
        // if a callback throws.
        instantTween = true;
        try
        {
            Set(startsActive, true);
        }
        finally
        {
            instantTween = instant;
        }
    }

    [Message]
    private void OnClick()
    {
        if (Enabled && colliderActive && UICamera.currentTouchID != -2) value = !value;
    }

    /// <summary>Changes the state; with <paramref name="notify"/> the change callbacks run unless another toggle's are running.</summary>
    [ScriptMember]
    public void Set(bool state, bool notify)
    {
        if (validator is not null && !validator(state)) return;
        // Before Start the state is only recorded and shown on the sprite, with no callbacks and
        // no group handling; Start announces it later.
        if (!mStarted)
        {
            mIsActive = state;
            startsActive = state;
            if (activeSprite is not null) activeSprite.alpha = SpriteAlpha(state);
            return;
        }
        if (mIsActive == state) return;
        if (group != 0 && state)
        {
            // The others are unchecked first, so their callbacks run while this one still reads as
            // unchecked. Such a callback may enable or disable toggles and shift the list, so a
            // changed size restarts the scan; started toggles that are already off return early
            // from Set.
            var l = list;
            int size = l.size;
            for (int i = 0; i < l.size;)
            {
                var t = l.buffer![i];
                if (t is not null && t != this && t.group == group) t.Set(false, true);
                if (l.size != size)
                {
                    size = l.size;
                    i = 0;
                }
                else i++;
            }
        }
        mIsActive = state;
        // An inactive object gets the end state directly instead of an animation.
        bool instant = instantTween || !GameObject.ActiveInHierarchy;
        if (activeSprite is not null)
        {
            float a = SpriteAlpha(state);
            if (instant) activeSprite.alpha = a;
            else TweenAlpha.Begin(activeSprite.GameObject, SpriteFadeDuration, a);
        }
        // A toggle changed from inside another toggle's callback still changes its state and look,
        // but raises no callbacks of its own.
        if (notify && current is null)
        {
            var before = current;
            current = this;
            // If current stayed set after an exception, the check above would silence the
            // callbacks of later changes.
            try
            {
                if (EventDelegate.IsValid(onChange)) EventDelegate.FireAll(onChange);
                else if (eventReceiver is not null && eventReceiver && !string.IsNullOrEmpty(functionName))
                    eventReceiver.SendMessage(functionName, mIsActive);
            }
            finally
            {
                current = before;
            }
        }
        if (animator is not null) PlayAnimator(animator, state, instant);
        else if (activeAnimation is not null) PlayAnimation(activeAnimation, state, instant);
        else if (tween is not null) PlayTween(state, instant);
    }

    private float SpriteAlpha(bool state) => invertSpriteState ? (state ? 0f : 1f) : (state ? 1f : 0f);

    private static void PlayAnimator(Animator a, bool forward, bool instant)
    {
        if (forward) a.PlayForward();
        else a.PlayBackward();
        if (instant) a.Finish();
    }

    private static void PlayAnimation(Animation anim, bool forward, bool instant)
    {
        if (!anim.Enabled) anim.Enabled = true;
        foreach (var st in anim.AllStates)
        {
            // The sign of the speed gives the direction. A state already resting at the end it
            // would run towards is moved to the other end, so that it has something to play.
            st.Speed = forward ? Math.Abs(st.Speed) : -Math.Abs(st.Speed);
            if (forward && st.Time >= st.Length) st.Time = 0f;
            if (!forward && st.Time <= 0f) st.Time = st.Length;
            st.Enabled = true;
            st.Weight = 1f;
            if (instant) st.Time = forward ? st.Length : 0f;
        }
        // Sample applies the pose while the states are still enabled; they are disabled afterwards
        // so that they do not play on.
        if (instant)
        {
            anim.Sample();
            foreach (var st in anim.AllStates) st.Enabled = false;
        }
    }

    private void PlayTween(bool forward, bool instant)
    {
        // Group 0 means this tween alone; otherwise the tweens of that group on the object and its
        // children run, inactive ones included.
        var tweens = tween!.tweenGroup != 0
            ? tween.GameObject.GetComponentsInChildren<UITweener>(true).Where(t => t.tweenGroup == tween.tweenGroup).ToArray()
            : [tween];
        foreach (var t in tweens)
        {
            t.Play(forward);
            if (instant)
            {
                t.tweenFactor = forward ? 1f : 0f;
                t.Sample(t.tweenFactor, false);
            }
        }
    }
}

/// <summary>Switches two lists of objects on and off with the value of the toggle on the same object.</summary>
[ScriptClass]
public sealed class UIToggledObjects : Behaviour
{
    [ScriptMember] public List<GameObject?> activate = [];
    [ScriptMember] public List<GameObject?> deactivate = [];
    public GameObject? target;
    public bool inverse;

    protected override void Awake()
    {
        // A single target becomes a list entry, but only when both lists are empty; otherwise the
        // lists win and it is cleared.
        if (target is not null)
        {
            if (activate.Count == 0 && deactivate.Count == 0)
            {
                if (inverse) deactivate.Add(target);
                else activate.Add(target);
            }
            else target = null;
        }
        // The handler must be in place before the toggle's Start to receive the first state, which
        // is announced there.
        if (GetComponent<UIToggle>() is { } toggle) EventDelegate.Add(toggle.onChange, Toggle);
    }

    public void Toggle()
    {
        if (UIToggle.current is not { } t || !Enabled) return;
        bool val = t.value;
        foreach (var go in activate)
            if (go is not null) TarnTools.SetActive(go, val);
        foreach (var go in deactivate)
            if (go is not null) TarnTools.SetActive(go, !val);
    }
}
