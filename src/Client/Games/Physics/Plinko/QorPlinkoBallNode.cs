using System.Collections;
using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.Games.Physics;

/// <summary>A node of the plinko board (peg, hole or special node) beside its bridge: what it is, and how it reacts to a ball.</summary>
[ScriptClass]
public class QorPlinkoBallNode : Behaviour
{
    [ScriptMember] public PlinkoNodeType nodeType;
    [ScriptMember] public PlinkoResultType rewardResultType = PlinkoResultType.Result1;

    /// <summary>Runs when a ball's contact with the node ended and the board acted on it.</summary>
    public virtual void OnBallContact() { }
}

/// <summary>A recharge node: its two rings show the board's recharge power.</summary>
[ScriptClass]
public sealed class QorPlinkoBallRechargeNode : QorPlinkoBallNode
{
    public UISprite? firstRingSp;
    public UISprite? secondRingSp;
    public ParticleSystem? contactPar;

    protected override void OnEnable() => nodeType = PlinkoNodeType.RechargePowerNode;

    public override void OnBallContact()
    {
        UpdateRings();
        if (contactPar)
            contactPar!.Play();
    }

    /// <summary>Each ring's fill becomes the board's recharge power / 100.</summary>
    public void UpdateRings()
    {
        float fill = (PlinkoBallManager.Exists ? PlinkoBallManager.Instance.RechargePower : 0) / 100f;
        if (firstRingSp)
            firstRingSp!.SetFillAmount(fill);
        else
            Debug.LogError(PlinkoTexts.MissingFirstRing, this);
        if (secondRingSp)
            secondRingSp!.SetFillAmount(fill);
        else
            Debug.LogError(PlinkoTexts.MissingSecondRing, this);
    }
}

/// <summary>A reward hole: a landing plays its particles and its tweens from the start.</summary>
[ScriptClass]
public sealed class QorPlinkoBallRewardHoleNode : QorPlinkoBallNode
{
    public ParticleSystem? enterHolePar;
    public TweenPosition? tween;
    public TweenAlpha? tweenEffect;
    public TweenPosition? tweenPosEffect;

    public override void OnBallContact()
    {
        if (enterHolePar)
        {
            enterHolePar!.GameObject.SetActive(true);
            enterHolePar.Play();
        }
        Replay(tween);
        Replay(tweenEffect);
        Replay(tweenPosEffect);
    }

    private static void Replay(UITweener? tweener)
    {
        if (!tweener)
            return;
        tweener!.ResetToBeginning();
        tweener.PlayForward();
    }
}

/// <summary>A node whose first child lights up for a moment after each contact.</summary>
[ScriptClass]
public sealed class PlinkoBallSRingNode : QorPlinkoBallNode
{
    private const float Tick = 0.1f;

    public float ResetTime = 0.2f;
    public GameObject? Highlight;
    public float dispareTime;
    public Routine? HighlightRoutine;

    protected override void Start()
    {
        Highlight = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        Highlight?.SetActive(false);
    }

    public override void OnBallContact()
    {
        if (!Highlight)
            return;
        if (Highlight!.ActiveSelf)
        {
            dispareTime = ResetTime;
            return;
        }
        if (HighlightRoutine is null || HighlightRoutine.IsDone)
            HighlightRoutine = StartRoutine(Show());
    }

    private IEnumerator Show()
    {
        Highlight!.SetActive(true);
        while (true)
        {
            yield return new WaitForSeconds(Tick);
            dispareTime -= Tick;
            if (dispareTime <= 0f)
                break;
        }
        if (Highlight)
            Highlight.SetActive(false);
        HighlightRoutine = null;
    }
}

/// <summary>The plinko board's sounds; the board's own code plays none, the scripts and effects do.</summary>
[ScriptClass]
public sealed class PlinkoBallAudioManager : Client.Common.SingletonComponent<PlinkoBallAudioManager>
{
    public AudioSource? contactNodeSrc;
    public AudioSource? downHoleSrc;
    public AudioSource? bigNodeAudioSrc;

    protected override void Initialize() { }

    /// <summary>Stops the node source's own sounds, then plays the clip once on it.</summary>
    [ScriptMember]
    public void PlayContactNodeOneShot(AudioClip clip)
    {
        if (!contactNodeSrc)
            return;
        contactNodeSrc!.Stop();
        contactNodeSrc.PlayOneShot(clip);
    }

    [ScriptMember]
    public void PlayContactNode() => Play(contactNodeSrc);

    [ScriptMember]
    public void PlayDownHole() => Play(downHoleSrc);

    [ScriptMember]
    public void PlayBigNode() => Play(bigNodeAudioSrc);

    private static void Play(AudioSource? source)
    {
        if (source)
            source!.Play();
    }
}
