using Client.UI.Core;
using Engine;
using Scripting.Binding;

namespace Client.Games.Physics;

/// <summary>A node of the pinko board beside its bridge.</summary>
[ScriptClass]
public class QorPinkoBallNode : Behaviour
{
    [ScriptMember] public PinkoNodeType nodeType;
    [ScriptMember] public PinkoResultType rewardResultType = PinkoResultType.Result1;

    public virtual void OnBallContact() { }
}

/// <summary>A recharge node of the pinko board: its rings show the board's recharge power.</summary>
[ScriptClass]
public sealed class QorPinkoBallRechargeNode : QorPinkoBallNode
{
    public UISprite? firstRingSp;
    public UISprite? secondRingSp;
    public ParticleSystem? contactPar;

    protected override void OnEnable() => nodeType = PinkoNodeType.RechargePowerNode;

    public override void OnBallContact()
    {
        UpdateRings();
        if (contactPar)
            contactPar!.Play();
    }

    public void UpdateRings() => RechargeRings.Show(this, firstRingSp, secondRingSp, PinkoBallManager.Exists ? PinkoBallManager.Instance.RechargePower : 0);
}

/// <summary>A reward hole of the pinko board: a landing sounds the hole and plays its particles.</summary>
[ScriptClass]
public sealed class QorPinkoBallRewardHoleNode : QorPinkoBallNode
{
    public ParticleSystem? enterHolePar;

    public override void OnBallContact()
    {
        if (PinkoBallAudioManager.Exists)
            PinkoBallAudioManager.Instance.PlayDownHole();
        if (enterHolePar)
            enterHolePar!.Play();
    }
}

/// <summary>A node of the pinko board whose first child lights up for a moment after each contact.</summary>
[ScriptClass]
public sealed class PinkoBallSRingNode : QorPinkoBallNode, IContactFlash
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
