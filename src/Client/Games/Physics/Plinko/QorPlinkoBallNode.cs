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
    public void UpdateRings() => RechargeRings.Show(this, firstRingSp, secondRingSp, PlinkoBallManager.Exists ? PlinkoBallManager.Instance.RechargePower : 0);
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
public sealed class PlinkoBallSRingNode : QorPlinkoBallNode, IContactFlash
{
    public float ResetTime = 0.2f;
    public GameObject? Highlight;
    public float dispareTime;
    public Routine? HighlightRoutine;

    GameObject? IContactFlash.FlashObject => Highlight;

    ref float IContactFlash.FlashLeft => ref dispareTime;

    ref Routine? IContactFlash.FlashRun => ref HighlightRoutine;

    protected override void Start() => Highlight = ContactFlash.HiddenFirstChild(Transform);

    public override void OnBallContact() => ContactFlash.Extend(this, ResetTime);
}

/// <summary>The plinko board's sounds; the board's own code plays none, the scripts and effects do.</summary>
[ScriptClass]
public sealed class PlinkoBallAudioManager : BoardAudio<PlinkoBallAudioManager>
{
}
