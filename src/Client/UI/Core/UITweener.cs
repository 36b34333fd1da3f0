using Engine;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>Play directions of tweens and animations.</summary>
public static class AnimationOrTween
{
    public enum Direction
    {
        Reverse = -1,
        Toggle = 0,
        Forward = 1,
    }
}

/// <summary>
/// Drives one quantity of its object from a start value to an end value over a duration: eased, shaped by a curve,
/// once, looping or back and forth, forwards or in reverse, in scaled or unscaled time. The component is enabled
/// while it plays; a run played once disables it at the end and fires <see cref="onFinished"/>. Each kind only
/// reads, interpolates and applies its quantity in <see cref="OnUpdate"/>.
/// </summary>
[ScriptClass]
public abstract class UITweener : Behaviour
{
    [ScriptClass("UITweener.Method")]
    public enum Method
    {
        Linear = 0,
        EaseIn = 1,
        EaseOut = 2,
        EaseInOut = 3,
        BounceIn = 4,
        BounceOut = 5,
    }

    [ScriptClass("UITweener.Style")]
    public enum Style
    {
        Once = 0,
        Loop = 1,
        PingPong = 2,
    }

    private const float HalfPi = 1.5707964f;
    private const float TwoPi = 6.2831855f;

    private static readonly ContextLocal<UITweener?> sCurrent = new();

    /// <summary>The tween whose finish notification is running.</summary>
    [ScriptMember]
    public static UITweener? current
    {
        get => sCurrent.Value;
        set => sCurrent.Value = value;
    }

    [ScriptMember]
    public Method method = Method.Linear;
    [ScriptMember]
    public Style style = Style.Once;
    [ScriptMember]
    public AnimationCurve? animationCurve = new(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));
    [ScriptMember]
    public bool ignoreTimeScale = true;
    [ScriptMember]
    public float delay;
    [ScriptMember]
    public float duration = 1f;
    [ScriptMember]
    public bool steeperCurves;
    [ScriptMember]
    public int tweenGroup;
    [ScriptMember]
    public bool useFixedUpdate;
    [ScriptMember]
    public List<EventDelegate?> onFinished = [];
    [ScriptMember]
    public GameObject? eventReceiver;
    [ScriptMember]
    public string? callWhenFinished;
    [ScriptMember]
    public float timeScale = 1f;

    [NonSerialized] private bool mStarted;
    [NonSerialized] private float mStartTime;
    [NonSerialized] protected float mCachedDuration;
    [NonSerialized] protected float mAmountPerDelta = 1000f;
    [NonSerialized] protected float mFactor;
    [NonSerialized] private List<EventDelegate?>? mFinishingList;

    /// <summary>Signed progress per second; its sign is the direction of play.</summary>
    [ScriptMember]
    public float amountPerDelta
    {
        get
        {
            if (duration == 0f) return 1000f;
            if (mCachedDuration != duration)
            {
                mCachedDuration = duration;
                mAmountPerDelta = MathF.Abs(1f / duration) * (mAmountPerDelta < 0f ? -1f : 1f);
            }
            return mAmountPerDelta;
        }
    }

    /// <summary>Progress of the run, 0 to 1.</summary>
    [ScriptMember]
    public float tweenFactor
    {
        get => mFactor;
        set => mFactor = Math.Clamp(value, 0f, 1f);
    }

    [ScriptMember]
    public AnimationOrTween.Direction direction =>
        amountPerDelta < 0f ? AnimationOrTween.Direction.Reverse : AnimationOrTween.Direction.Forward;

    // ----- frame steps -----

    protected override void Start() => Advance();

    protected override void Update()
    {
        if (!useFixedUpdate) Advance();
    }

    protected override void FixedUpdate()
    {
        if (useFixedUpdate) Advance();
    }

    protected override void OnDisable() => mStarted = false;

    /// <summary>One step of the run with this frame's (or this physics step's) time.</summary>
    private void Advance()
    {
        bool unscaled = ignoreTimeScale && !useFixedUpdate;
        float delta = unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float time = unscaled ? Time.UnscaledTime : Time.InFixedTimeStep ? Time.FixedTime : Time.ScaledTime;

        if (!mStarted)
        {
            mStarted = true;
            mStartTime = time + delay;
        }
        if (time < mStartTime) return;

        mFactor += duration == 0f ? 1f : amountPerDelta * delta * timeScale;

        switch (style)
        {
            case Style.Loop:
                if (mFactor > 1f) mFactor -= MathF.Floor(mFactor);
                break;
            case Style.PingPong:
                if (mFactor > 1f)
                {
                    mFactor = 1f - (mFactor - MathF.Floor(mFactor));
                    mAmountPerDelta = -mAmountPerDelta;
                }
                else if (mFactor < 0f)
                {
                    mFactor = -mFactor;
                    mFactor -= MathF.Floor(mFactor);
                    mAmountPerDelta = -mAmountPerDelta;
                }
                break;
        }

        if (style == Style.Once && (duration == 0f || mFactor > 1f || mFactor < 0f))
        {
            mFactor = Math.Clamp(mFactor, 0f, 1f);
            Sample(mFactor, true);
            Enabled = false;
            if (current != this) NotifyFinished();
        }
        else Sample(mFactor, false);
    }

    /// <summary>
    /// Fires the finish delegates on a fresh list, so that they can add delegates for the next run or restart the
    /// tween, then puts back the ones that are not one-shot; then sends the finish message.
    /// </summary>
    private void NotifyFinished()
    {
        var before = current;
        current = this;
        try
        {
            if (onFinished is not null)
            {
                mFinishingList = onFinished;
                onFinished = [];
                EventDelegate.FireAll(mFinishingList);
                foreach (var del in mFinishingList)
                    if (del is not null && !del.oneShot) EventDelegate.Add(onFinished, del, del.oneShot);
                mFinishingList = null;
            }
            if (eventReceiver && !string.IsNullOrEmpty(callWhenFinished))
                eventReceiver!.SendMessage(callWhenFinished, this);
        }
        finally
        {
            current = before;
        }
    }

    // ----- playing -----

    [ScriptMember]
    public void Play() => Play(true);

    [ScriptMember]
    public void PlayForward() => Play(true);

    [ScriptMember]
    public void PlayReverse() => Play(false);

    /// <summary>Plays forwards or in reverse from where the run stands; a stopped tween waits its delay again.</summary>
    [ScriptMember]
    public virtual void Play(bool forward)
    {
        mAmountPerDelta = MathF.Abs(amountPerDelta);
        if (!forward) mAmountPerDelta = -mAmountPerDelta;
        if (!Enabled)
        {
            Enabled = true;
            mStarted = false;
        }
        Advance();
    }

    /// <summary>Plays forward from the start, or reverses the current direction once the run has moved; steps on the next frame.</summary>
    [ScriptMember]
    public void Toggle()
    {
        mAmountPerDelta = mFactor > 0f ? -amountPerDelta : MathF.Abs(amountPerDelta);
        Enabled = true;
    }

    /// <summary>Puts the run back at the start of its direction and shows that value.</summary>
    [ScriptMember]
    public void ResetToBeginning()
    {
        mStarted = false;
        mFactor = amountPerDelta < 0f ? 1f : 0f;
        Sample(mFactor, false);
    }

    /// <summary>Jumps to the end of the current direction and stops, without the finish notification.</summary>
    [ScriptMember]
    public void Finish()
    {
        if (!Enabled) return;
        Sample(mAmountPerDelta > 0f ? 1f : 0f, true);
        Enabled = false;
    }

    /// <summary>Shows the quantity at a factor of the run, through the easing method and the curve.</summary>
    [ScriptMember]
    public void Sample(float factor, bool isFinished)
    {
        float v = Math.Clamp(factor, 0f, 1f);
        switch (method)
        {
            case Method.EaseIn:
                v = 1f - MathF.Sin(HalfPi * (1f - v));
                if (steeperCurves) v *= v;
                break;
            case Method.EaseOut:
                v = MathF.Sin(HalfPi * v);
                if (steeperCurves)
                {
                    v = 1f - v;
                    v = 1f - v * v;
                }
                break;
            case Method.EaseInOut:
                v -= MathF.Sin(TwoPi * v) / TwoPi;
                if (steeperCurves)
                {
                    v = v * 2f - 1f;
                    float sign = v >= 0f ? 1f : -1f;
                    v = 1f - MathF.Abs(v);
                    v = 1f - v * v;
                    v = sign * v * 0.5f + 0.5f;
                }
                break;
            case Method.BounceIn:
                v = BounceLogic(v);
                break;
            case Method.BounceOut:
                v = 1f - BounceLogic(1f - v);
                break;
        }
        if (animationCurve is not null) v = animationCurve.Evaluate(v);
        OnUpdate(v, isFinished);
    }

    [ScriptMember]
    public static float BounceLogic(float val)
    {
        if (val < 0.363636f) return 7.5625f * val * val;
        if (val < 0.727272f)
        {
            val -= 0.545454f;
            return 7.5625f * val * val + 0.75f;
        }
        if (val < 0.90909f)
        {
            val -= 0.818181f;
            return 7.5625f * val * val + 0.9375f;
        }
        val -= 0.9545454f;
        return 7.5625f * val * val + 0.984375f;
    }

    /// <summary>Applies the quantity at an eased factor.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    [ScriptMember]
    public virtual void SetStartToCurrentValue() { }

    [ScriptMember]
    public virtual void SetEndToCurrentValue() { }

    // ----- finish delegates -----

    [ScriptMember]
    public void SetOnFinished(EventDelegate.Callback del) => EventDelegate.Set(onFinished, del);

    [ScriptMember]
    public void SetOnFinished(EventDelegate del) => EventDelegate.Set(onFinished, del);

    [ScriptMember]
    public void AddOnFinished(EventDelegate.Callback del) => EventDelegate.Add(onFinished, del);

    [ScriptMember]
    public void AddOnFinished(EventDelegate del) => EventDelegate.Add(onFinished, del);

    /// <summary>Removes a finish delegate; removed from inside a finish callback, it is not put back afterwards.</summary>
    [ScriptMember]
    public void RemoveOnFinished(EventDelegate del)
    {
        onFinished?.Remove(del);
        mFinishingList?.Remove(del);
    }

    // ----- starting from code -----

    /// <summary>
    /// The object's tween of kind T for group 0 (added when there is none), reset to a run of the duration played
    /// once, with no finish delegates, and enabled. Its delay, method, curve and finish message stay as they are:
    /// <paramref name="delay"/> is not applied here. Null, with an error logged, when the tween cannot be added.
    /// </summary>
    public static T? Begin<T>(GameObject go, float duration, float delay = 0f) where T : UITweener, new()
    {
        var comp = go.GetComponent<T>();
        if (comp is not null && comp.tweenGroup != 0)
        {
            comp = null;
            foreach (var c in go.GetComponents<T>())
            {
                if (c.tweenGroup != 0) continue;
                comp = c;
                break;
            }
        }

        if (comp is null)
        {
            try
            {
                comp = go.AddComponent<T>();
            }
            catch (InvalidOperationException)
            {
            }
            if (comp is null)
            {
                // A destroyed object has no place in the hierarchy any more; its name still tells which it was.
                string where = go ? TarnTools.GetHierarchy(go) : go.Name;
                Debug.LogError($"Unable to add {typeof(T).Name} to {where}", go);
                return null;
            }
        }

        comp.mStarted = false;
        comp.mFactor = 0f;
        comp.duration = duration;
        comp.mCachedDuration = duration;
        comp.mAmountPerDelta = duration > 0f ? MathF.Abs(1f / duration) : 1000f;
        comp.style = Style.Once;
        comp.onFinished = [];
        comp.mFinishingList?.Clear();
        comp.Enabled = true;
        return comp;
    }

    /// <summary>
    /// Asks the nearest table layout up the hierarchy (looked up once) to lay out again; false when there is none,
    /// so that the caller stops asking.
    /// </summary>
    protected bool RepositionTable(ref ITableLayout? table)
    {
        table ??= GetComponentInParent<ITableLayout>();
        if (table is null) return false;
        table.Reposition();
        return true;
    }

    /// <summary>A run of zero length shows its end value at once and stops, without the finish notification.</summary>
    protected static T Settle<T>(T comp, float duration) where T : UITweener
    {
        if (duration <= 0f)
        {
            comp.Sample(1f, true);
            comp.Enabled = false;
        }
        return comp;
    }
}
