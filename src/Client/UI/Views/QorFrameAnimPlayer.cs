using System.Collections;
using System.Text.Json;
using Client.Common;
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>One frame of a frame animation: the sprite shown and for how many seconds.</summary>
[Serializable]
public sealed class AnimPerFrameData
{
    public string Name = "";
    public float Delta;
}

/// <summary>A frame animation as its JSON configuration describes it; the keys are the field names.</summary>
[Serializable]
public sealed class FrameAnimation
{
    public string Name = "";
    public int width;
    public int height;
    /// <summary>Seconds of pause after each pass (0: none).</summary>
    public float LoopInterval;
    public bool IsLoop;
    /// <summary>Passes to play without <see cref="IsLoop"/>; counted down while playing.</summary>
    public int LoopTimes;
    /// <summary>Remove the sprite's atlas when the animation ends.</summary>
    public bool EndRemove;
    public List<AnimPerFrameData> Frames = [];

    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The configuration of a JSON text; throws <see cref="JsonException"/> when the text is no configuration.</summary>
    public static FrameAnimation Parse(string json) =>
        JsonSerializer.Deserialize<FrameAnimation>(json, options) ?? throw new JsonException("The configuration is null.");
}

/// <summary>The states of a frame player.</summary>
public enum FrameAnimState
{
    NoReady = 0,
    /// <summary>Started, in the start delay.</summary>
    Ready = 1,
    Playing = 2,
    End = 3,
}

/// <summary>
/// Plays a flip-book animation on the sprite of its object: switches the sprite from name to name as the frames of
/// its configuration pass, by scaled time, with a start delay, a pause between passes, a number of passes or
/// endless looping, and an end callback.
/// </summary>
[ScriptClass]
public sealed class QorFrameAnimPlayer : Behaviour
{
    public delegate void FinishCallback(GameObject go);

    [ScriptMember]
    public string AnimationName = AnimationTexts.PlaceholderAnimationName;
    [ScriptMember]
    public float StartDelay;
    [ScriptMember]
    public TextAsset? ConfigText;
    [ScriptMember]
    public FinishCallback? onFinish;
    [ScriptMember]
    public bool IsAutoPlay = true;

    private FrameAnimState mState;
    private bool mWaitingLoopInterval;
    private FrameAnimation? mConfig;
    private UISprite? mFrameSprite;
    private float mElapsed;
    private int mFrameIndex;
    private bool mLoaded;

    public FrameAnimState State => mState;

    public int FrameIndex => mFrameIndex;

    public bool IsLoaded => mLoaded;

    /// <summary>The parsed configuration once loading has read it.</summary>
    public FrameAnimation? Config => mConfig;

    /// <summary>Starts from frame 0 after the start delay; before loading has finished, loading ends by starting.</summary>
    [ScriptMember]
    public void Play()
    {
        if (!mLoaded)
        {
            IsAutoPlay = true;
            return;
        }
        mFrameIndex = 0;
        if (mConfig!.Frames.Count == 0)
        {
            AppLogger.Error(AnimationTexts.NoFramesMessage);
            return;
        }
        mFrameSprite!.SetSpriteName(mConfig.Frames[0].Name);
        mState = FrameAnimState.Ready;
    }

    protected override void Awake()
    {
        if (AnimationName == AnimationTexts.PlaceholderAnimationName)
        {
            AppLogger.Error(AnimationTexts.PlaceholderAnimationMessage);
            return;
        }
        RoutineHost.StartRoutine(Load());
    }

    private IEnumerator Load()
    {
        if (EngineObject.Exists(ConfigText))
        {
            try
            {
                mConfig = FrameAnimation.Parse(ConfigText!.Text);
            }
            catch (JsonException e)
            {
                AppLogger.Error(AnimationTexts.NoFrameConfigMessage + " " + e.Message);
                yield break;
            }
        }
        if (mConfig is null)
        {
            AppLogger.Error(AnimationTexts.NoFrameConfigMessage);
            yield break;
        }
        mFrameSprite = EngineObject.Exists(this) ? GetComponent<UISprite>() : null;
        if (mFrameSprite is null)
        {
            AppLogger.Error(AnimationTexts.NoFrameSpriteMessage);
            yield return null;
            yield break;
        }
        mFrameSprite.SetWidth(mConfig.width);
        mFrameSprite.SetHeight(mConfig.height);
        // Frames that take no time never use up the elapsed time: such a list would never move on.
        if (mConfig.Frames.Count == 0 || mConfig.Frames.TrueForAll(f => !(f.Delta > 0f)))
        {
            AppLogger.Error(AnimationTexts.NoFramesMessage);
            yield break;
        }
        mFrameSprite.SetSpriteName(mConfig.Frames[mFrameIndex].Name);
        mLoaded = true;
        if (IsAutoPlay) Play();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (mState == FrameAnimState.Ready)
        {
            mElapsed += dt;
            if (!(mElapsed > StartDelay)) return;
            mElapsed -= StartDelay;
            mState = FrameAnimState.Playing;
        }
        if (mState != FrameAnimState.Playing) return;
        mElapsed += dt;
        var config = mConfig!;
        if (mWaitingLoopInterval)
        {
            if (mElapsed < config.LoopInterval) return;
            mWaitingLoopInterval = false;
            mElapsed -= config.LoopInterval;
        }
        while (mElapsed > FrameTime(config.Frames[mFrameIndex]))
        {
            mElapsed -= FrameTime(config.Frames[mFrameIndex]);
            mFrameIndex++;
            if (mFrameIndex >= config.Frames.Count)
            {
                if (config.LoopInterval > 0f) mWaitingLoopInterval = true;
                mFrameIndex = 0;
                int passes = config.LoopTimes--;
                if (passes <= 1 && !config.IsLoop)
                {
                    mState = FrameAnimState.End;
                    if (config.EndRemove) mFrameSprite!.SetAtlas(null);
                    onFinish?.Invoke(GameObject);
                    return;
                }
            }
            if (!mWaitingLoopInterval) mFrameSprite!.SetSpriteName(config.Frames[mFrameIndex].Name);
        }
    }

    /// <summary>A negative frame time would add time; it counts as 0.</summary>
    private static float FrameTime(AnimPerFrameData frame) => Math.Max(0f, frame.Delta);
}
