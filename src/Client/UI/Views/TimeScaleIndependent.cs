using System.Collections;
using System.Globalization;
using Engine;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>
/// Measures the real time between frames, whatever the game's time scale, for components that animate while the
/// game is slowed or stopped.
/// </summary>
[ScriptClass]
public class QorTimeScaleIndependentUpdate : Behaviour
{
    /// <summary>When set, the measured step is always 0.</summary>
    [ScriptMember]
    public bool pauseWhenGameIsPaused;

    /// <summary>Real seconds since start-up at the previous frame.</summary>
    public float mLastRealTime;

    /// <summary>The real time step of the current frame.</summary>
    [ScriptMember]
    public float realDeltaTime { get; set; }

    /// <summary>A wait that ends after <paramref name="seconds"/> of measured time; a wait of 0 ends at once.</summary>
    [ScriptMember]
    public IEnumerator TimeScaleIndependentWaitForSeconds(float seconds)
    {
        float waited = 0f;
        while (waited < seconds)
        {
            yield return null;
            waited += realDeltaTime;
        }
    }

    protected override void Awake() => mLastRealTime = Time.RealtimeSinceStartup;

    protected override void Update()
    {
        float now = Time.RealtimeSinceStartup;
        float step = now - mLastRealTime;
        mLastRealTime = now;
        if (step < 0f)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, AnimationTexts.NegativeRealStepFormat, -step), this);
            step = 0f;
        }
        realDeltaTime = pauseWhenGameIsPaused ? 0f : step;
        OnRealTimeStep();
    }

    /// <summary>Runs once per frame after the step was measured.</summary>
    protected virtual void OnRealTimeStep()
    {
    }
}

/// <summary>Drives one named clip of the object's animation by hand, in real time.</summary>
[ScriptClass]
public sealed class QorTimeScaleIndependentAnimation : QorTimeScaleIndependentUpdate
{
    [ScriptMember]
    public bool playOnStart;
    public bool playOnEnable;
    public string playOnStartStateName = "";

    private AnimationState? mCurrentState;
    private Action? mCompletionHandler;
    private float mClipTime;
    private bool mPlaying;
    private bool mReversed;

    /// <summary>The clip being driven, or null.</summary>
    public AnimationState? CurrentState => mCurrentState;

    public bool IsPlaying => mPlaying;

    /// <summary>Plays the clip from its start, disabling the clip driven before.</summary>
    [ScriptMember]
    public void Play(string stateName, Action? completionHandler) => Drive(stateName, completionHandler, reversed: false, again: false);

    /// <summary>Plays the clip from its end towards its start, disabling the clip driven before.</summary>
    [ScriptMember]
    public void PlayReverse(string stateName, Action? completionHandler) => Drive(stateName, completionHandler, reversed: true, again: false);

    /// <summary>
    /// Plays the clip from its start without a catch-up step for the time since the last frame; the clip driven
    /// before and the state's speed are left as they are.
    /// </summary>
    [ScriptMember]
    public void RePlay(string stateName, Action? completionHandler) => Drive(stateName, completionHandler, reversed: false, again: true);

    /// <summary>As <see cref="PlayReverse"/>, without a catch-up step.</summary>
    [ScriptMember]
    public void RePlayReverse(string stateName, Action? completionHandler) => Drive(stateName, completionHandler, reversed: true, again: true);

    [ScriptMember]
    public void Stop(string stateName)
    {
        var state = Find(stateName);
        if (state is null) return;
        state.Enabled = false;
        state.Weight = 0f;
        mPlaying = false;
    }

    protected override void Start()
    {
        if (playOnStart) Play(playOnStartStateName, null);
    }

    protected override void OnEnable()
    {
        if (playOnEnable) RePlay(playOnStartStateName, null);
    }

    protected override void OnRealTimeStep()
    {
        if (!mPlaying || mCurrentState is not { } state) return;
        float length = state.Length;
        if (!mReversed)
        {
            mClipTime += realDeltaTime;
            state.NormalizedTime = length > 0f ? mClipTime / length : 1f;
            if (mClipTime < length) return;
            mPlaying = false;
            if (state.WrapMode == WrapMode.Loop)
            {
                Play(state.Name, null);
                return;
            }
        }
        else
        {
            mClipTime -= realDeltaTime;
            state.NormalizedTime = length > 0f ? mClipTime / length : 0f;
            if (mClipTime > 0f) return;
            mPlaying = false;
            state.Enabled = false;
            if (state.WrapMode == WrapMode.Loop)
            {
                PlayReverse(state.Name, null);
                return;
            }
        }
        mCompletionHandler?.Invoke();
    }

    private AnimationState? Find(string stateName)
    {
        var state = GetComponent<Animation>()?[stateName ?? ""];
        if (state is null) Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, AnimationTexts.NoClipStateFormat, stateName, Name), this);
        return state;
    }

    private void DisablePrevious()
    {
        if (mCurrentState is null) return;
        mCurrentState.Enabled = false;
        mCurrentState.Weight = 0f;
    }

    private void Drive(string stateName, Action? completionHandler, bool reversed, bool again)
    {
        var state = Find(stateName);
        if (state is null) return;
        if (again) mLastRealTime = Time.RealtimeSinceStartup;
        // A replay forwards keeps the state driven before and the state's own speed.
        bool takeOver = reversed || !again;
        if (takeOver) DisablePrevious();
        state.Enabled = true;
        state.Weight = 1f;
        mClipTime = reversed ? state.Length : 0f;
        state.NormalizedTime = reversed ? 1f : 0f;
        if (takeOver) state.Speed = 0f;
        mReversed = reversed;
        mCompletionHandler = completionHandler;
        mCurrentState = state;
        mPlaying = true;
    }
}

/// <summary>Advances every particle system under its object by the real time step.</summary>
[ScriptClass]
public sealed class QorTimeScaleIndependentParticleSystem : QorTimeScaleIndependentUpdate
{
    private ParticleSystem[] mParticleSystems = [];

    public IReadOnlyList<ParticleSystem> ParticleSystems => mParticleSystems;

    protected override void Awake()
    {
        base.Awake();
        mParticleSystems = GetComponentsInChildren<ParticleSystem>(includeInactive: true);
    }

    protected override void OnRealTimeStep()
    {
        foreach (var system in mParticleSystems)
            if (EngineObject.Exists(system)) system.Simulate(realDeltaTime, withChildren: false, restart: false);
    }
}
