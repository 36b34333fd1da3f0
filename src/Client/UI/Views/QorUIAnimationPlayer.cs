using Client.Common;
using Engine;

namespace Client.UI.Views;

/// <summary>
/// Gives a window or panel an opening and a closing clip on its clip animation, plus further named clips, played in
/// scaled time or through the real-time player, and tells callers how long the opening or closing blocks.
/// </summary>
public sealed class QorUIAnimationPlayer : Behaviour
{
    public bool isTimeScaleIndependent;
    public string? group;
    public bool isBlock = true;
    public float inTime;
    public float outTime;
    public AnimationClip? inAnimation;
    /// <summary>The closing clip; without it the opening clip plays backwards.</summary>
    public AnimationClip? outAnimation;
    public List<AnimationClip?> otherAnims = [];

    private Animation? clipAnimation;
    private QorTimeScaleIndependentAnimation? realTime;
    private readonly Dictionary<string, AnimationClip> registered = new(StringComparer.Ordinal);
    // Set when the closing plays the opening backwards; the real-time player sets the state's speed to 0 while it drives it.
    private bool outIsReversed;

    public Animation? ClipAnimation => clipAnimation;

    public QorTimeScaleIndependentAnimation? RealTimePlayer => realTime;

    /// <summary>The blocking time of that clip of the object's player; 0 without a player.</summary>
    public static float GetAnimTime(GameObject? go, string name) =>
        EngineObject.Exists(go) && go!.GetComponent<QorUIAnimationPlayer>() is { } player ? player.GetClipTime(name) : 0f;

    public static string? GetGroup(GameObject? go) =>
        EngineObject.Exists(go) && go!.GetComponent<QorUIAnimationPlayer>() is { } player ? player.group : null;

    /// <summary>Plays the clip on the object's player, if it has one; always 0.</summary>
    public static float PlayAnim(GameObject? go, string name, int unused)
    {
        _ = unused;
        if (EngineObject.Exists(go) && go!.GetComponent<QorUIAnimationPlayer>() is { } player) player.PlayClip(name);
        return 0f;
    }

    /// <summary>The opening's or closing's blocking time, another registered clip's length, or 0.</summary>
    public float GetClipTime(string name)
    {
        if (name == AnimationTexts.InClipName) return inTime;
        if (name == AnimationTexts.OutClipName) return outTime;
        return registered.TryGetValue(name ?? "", out var clip) ? clip.Length : 0f;
    }

    public void PlayClip(string name)
    {
        if (name is null || !registered.ContainsKey(name) || !EngineObject.Exists(clipAnimation)) return;
        bool reversedOut = name == AnimationTexts.OutClipName && outIsReversed;
        if (EngineObject.Exists(realTime) && isTimeScaleIndependent)
        {
            if (reversedOut) realTime!.PlayReverse(name, null);
            else realTime!.Play(name, null);
            return;
        }
        if (reversedOut && clipAnimation![name] is { } state)
        {
            state.Speed = -1f;
            state.Time = state.Length;
        }
        clipAnimation!.Play(name);
    }

    protected override void Awake()
    {
        clipAnimation = GetComponent<Animation>() ?? GameObject.AddComponent<Animation>();
        clipAnimation.PlayAutomatically = false;
        realTime = GetComponent<QorTimeScaleIndependentAnimation>();
        if (realTime is null && isTimeScaleIndependent) realTime = GameObject.AddComponent<QorTimeScaleIndependentAnimation>();
        if (inAnimation is null)
        {
            AppLogger.Error(AnimationTexts.NoInAnimationMessage);
            return;
        }
        if (isBlock)
        {
            if (inTime == 0f) inTime = inAnimation.Length;
            if (outTime == 0f) outTime = outAnimation is not null ? outAnimation.Length : inTime;
        }
        else
        {
            inTime = outTime = 0f;
        }
        Register(inAnimation, AnimationTexts.InClipName);
        if (outAnimation is not null)
        {
            Register(outAnimation, AnimationTexts.OutClipName);
        }
        else
        {
            Register(inAnimation, AnimationTexts.OutClipName);
            clipAnimation[AnimationTexts.OutClipName]!.Speed = -1f;
            outIsReversed = true;
        }
        foreach (var clip in otherAnims)
            if (clip is not null) Register(clip, clip.Name);
    }

    private void Register(AnimationClip clip, string name)
    {
        clipAnimation!.AddClip(clip, name);
        registered[name] = clip;
    }
}

/// <summary>One queued animation of a <see cref="QorSpineAnimList"/>.</summary>
[Serializable]
public sealed class SpineAnimData
{
    public string name = "";
    public float delay;
    public bool loop;
}

/// <summary>Starts the skeleton of its object with the first animation of its list and queues the others after it.</summary>
public sealed class QorSpineAnimList : Behaviour
{
    public List<SpineAnimData> list = [];

    protected override void Start()
    {
        if (list.Count == 0) return;
        UITools.PlaySpineAnim(GameObject, 0, list[0].name, list[0].loop);
        for (int i = 1; i < list.Count; i++)
            UITools.AddSpineAnim(GameObject, 0, list[i].name, list[i].loop, list[i].delay);
    }
}
