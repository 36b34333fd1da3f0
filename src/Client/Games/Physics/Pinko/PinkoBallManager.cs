using System.Globalization;
using Client.Games.Other;
using Engine;
using Scripting.Binding;
using static Client.Common.MarlowDelegates;

namespace Client.Games.Physics;

/// <summary>What a node of the pinko board does when a ball's contact with it ends.</summary>
[ScriptClass]
public enum PinkoNodeType
{
    NormalNode = 0,
    EFNode = 1,
    ResultNode = 2,
    RechargePowerNode = 3,
}

/// <summary>The side a pinko ball's launch kick pushes it to.</summary>
[ScriptClass]
public enum PinkoForceDirection
{
    Empty = 0,
    Left = 1,
    Right = 2,
    Down = 3,
}

[ScriptClass]
public enum PinkoResultType
{
    Empty = 0,
    Result1, Result2, Result3, Result4, Result5, Result6, Result7, Result8, Result9, Result10, Result11,
}

/// <summary>The landing of a pinko ball as the scripts receive it. Its fields are the host's; the scripts make empty ones and print them.</summary>
[ScriptClass]
public sealed class PinkoBallResult
{
    public string BallName = "";
    public bool IsLastBall;
    public int PowerAtLanding;
    public int LandingResult;
    public int LandingReward;

    [ScriptMember("New")]
    public PinkoBallResult() { }

    [ScriptMember("ToString")]
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{BallName} last={IsLastBall} power={PowerAtLanding} result={LandingResult} reward={LandingReward}");
}

/// <summary>The stored texts of the pinko board.</summary>
public static class PinkoTexts
{
    /// <summary>The landing event's id: the same as the plinko board's.</summary>
    public const string BallDownOverEvent = PlinkoTexts.BallDownOverEvent;

    /// <summary>The by-name message that resets a ball's components at a launch (the bridge's and the ball's <c>ResetData</c>).</summary>
    public const string ResetMessage = "ResetData";

    public const string BallNamePattern = "PinkoBall{0}";

    public const string AnimatorParameter = "SpecialState";
}

/// <summary>
/// The pinko board, the second ball-drop board: as the plinko board, with its own pool of 40 balls, gravity,
/// entry effects and contact sounds, and a result record in its landing event. Its engine step is whatever the
/// games left in <see cref="MiniGamePhysicsConstants.EngineStep"/>.
/// </summary>
[ScriptClass]
public sealed class PinkoBallManager : PegBoard<PinkoBallManager>
{
    public const int CacheBallCount = 40;

    private const int PinkoFlightGravityScale = 50;

    private static readonly ContextLocal<ObjectDelegate?> ballDownOver = new();

    /// <summary>(id, <see cref="PinkoBallResult"/>): a ball landed in a reward hole.</summary>
    public static ObjectDelegate? onBallDownOver
    {
        get => ballDownOver.Value;
        set => ballDownOver.Value = value;
    }

    public GameObject? pinkoBallPre;
    public QorPinkoBallRechargeNode? rechargeNode;
    public Animator? _animator;
    public string AnimatorParameter = PinkoTexts.AnimatorParameter;
    public GameObject? enterGamePar;
    public GameObject? enterSpecialStatePar;

    private bool claimed;

    protected override int PoolSize => CacheBallCount;

    protected override int FlightGravityScale => PinkoFlightGravityScale;

    protected override string BallNamePattern => PinkoTexts.BallNamePattern;

    // The colour-cube generator needs the engine's own physics, so it pauses while a pinko board lives.
    protected override void Initialize()
    {
        claimed = true;
        QorColorGameDataGenerater.Instance?.PauseRunData();
        var world = MiniGamePhysicsWorld.Instance;
        world.DisableEnginePhysics();
        world.NoRevalidation = true;
    }

    protected override void Start()
    {
        MiniGamePhysicsWorld.Instance.SaveAndSetEngineStep(this);
        PlayPinkoBallEffect((int)BoardEffectState.EnterGame);
        PoolRoot = Transform.Find(PlinkoTexts.PoolRootName);
        BuildPool(pinkoBallPre);
        foreach (var bridge in GetComponentsInChildren<KeshPhysicsBaseEntity>())
            bridge.Init();
    }

    protected override void ReleaseInstance()
    {
        base.ReleaseInstance();
        if (!claimed)
            return;
        claimed = false;
        var world = MiniGamePhysicsWorld.Instance;
        world.RestoreEngineStep(this);
        world.EnableEnginePhysics();
        QorColorGameDataGenerater.Instance?.ContinueRunData();
    }

    /// <summary>The bridge's and the ball's resets answer the message, in the order of the ball's components.</summary>
    protected override void ResetForShot(GameObject ball, KeshPhysicsSphereEntity? bridge) => ball.SendMessage(PinkoTexts.ResetMessage);

    /// <summary>Launches a ball of the server's shot; nothing when the pool is empty.</summary>
    [ScriptMember]
    public void ShotPinkoBallWithParam(Transform shotPos, int shotForce, int centerNodeForceDir, int centerNodeForceStrength, string shotDataStr, int rewardData)
    {
        if (LaunchBall(shotPos, DownForce(shotForce))?.GetComponent<QorPinkoBallItem>() is not { } item)
            return;
        item.shotDataStr = shotDataStr;
        item.SetCenterKick(centerNodeForceDir, centerNodeForceStrength);
        item.RewardNum = rewardData;
    }

    public QorPinkoBallItem? ShotForTool(Transform parent, int shotForce, int direction, int strength)
    {
        var item = LaunchBall(parent, DownForce(shotForce))?.GetComponent<QorPinkoBallItem>();
        item?.SetCenterKick(direction, strength);
        return item;
    }

    public QorPinkoBallItem? ShotFromList(int index, int shotForce, int direction, int strength, string signature)
    {
        var item = LaunchBall(shotPosList[index], DownForce(shotForce))?.GetComponent<QorPinkoBallItem>();
        if (item is null)
            return null;
        item.shotDataStr = signature;
        item.dataS.shotMachineId = index;
        item.dataS.shotForce = shotForce;
        item.SetCenterKick(direction, strength);
        return item;
    }

    /// <summary>The entry effects: 1 enters the game, 2 the special state; both stop shooting until it is released. Other values do nothing.</summary>
    [ScriptMember]
    public void PlayPinkoBallEffect(int effectType)
    {
        bool special;
        switch ((BoardEffectState)effectType)
        {
            case BoardEffectState.EnterGame:
                special = false;
                break;
            case BoardEffectState.EnterSpecialState:
                special = true;
                break;
            default:
                return;
        }
        EffectState = (BoardEffectState)effectType;
        if (_animator)
            _animator!.SetBool(AnimatorParameter, special);
        if (enterGamePar)
            enterGamePar!.SetActive(!special);
        if (enterSpecialStatePar)
            enterSpecialStatePar!.SetActive(special);
        canShot = false;
    }

    protected override void ShowRechargePower() => rechargeNode?.UpdateRings();
}
