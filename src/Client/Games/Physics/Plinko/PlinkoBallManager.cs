using Engine;
using Scripting.Binding;
using static Client.Common.MarlowDelegates;

namespace Client.Games.Physics;

/// <summary>
/// The plinko board: it drops balls from its launch points through the pegs into reward holes, replaying in the
/// mini games' physics world the launches the scripts hand it, and reports each landing. While it lives the
/// engine's fixed step is 0.02 s and the engine's own physics is off; it steps the world once per fixed step.
/// </summary>
[ScriptClass]
public sealed class PlinkoBallManager : PegBoard<PlinkoBallManager>
{
    /// <summary>The balls of the pool.</summary>
    public const int CacheBallCount = 100;

    /// <summary>The personal gravity of a ball in flight, as a multiple of the base gravity.</summary>
    private const int PlinkoFlightGravityScale = 135;

    private static readonly ContextLocal<ObjectDelegate?> ballDownOver = new();

    /// <summary>(id, ball object): a ball landed in a reward hole.</summary>
    public static ObjectDelegate? onBallDownOver
    {
        get => ballDownOver.Value;
        set => ballDownOver.Value = value;
    }

    public GameObject? PlinkoBallPre;
    public QorPlinkoBallRechargeNode? rechargeNode;
    public Animator? _animator;
    public string AnimatorParameter = PlinkoTexts.AnimatorParameter;

    private bool claimed;

    protected override int PoolSize => CacheBallCount;

    protected override int FlightGravityScale => PlinkoFlightGravityScale;

    protected override string BallNamePattern => PlinkoTexts.BallNamePattern;

    protected override void Initialize()
    {
        claimed = true;
        var world = MiniGamePhysicsWorld.Instance;
        MiniGamePhysicsConstants.EngineStep = 0.02f;
        world.DisableEnginePhysics();
        world.NoRevalidation = true;
    }

    protected override void Start()
    {
        MiniGamePhysicsWorld.Instance.SaveAndSetEngineStep(this);
        PoolRoot = Transform.Find(PlinkoTexts.PoolRootName);
        BuildPool(PlinkoBallPre);
        foreach (var bridge in GetComponentsInChildren<KeshPhysicsBaseEntity>())
            bridge.Init();
    }

    protected override void ReleaseInstance()
    {
        if (!claimed)
        {
            base.ReleaseInstance();
            return;
        }
        claimed = false;
        var world = MiniGamePhysicsWorld.Instance;
        MiniGamePhysicsConstants.EngineStep = 0.01f;
        base.ReleaseInstance();
        world.RestoreEngineStep(this);
        world.EnableEnginePhysics();
    }

    /// <summary>The bridge's reset, then the ball's: a clean record and its recycle timer.</summary>
    protected override void ResetForShot(GameObject ball, KeshPhysicsSphereEntity? bridge)
    {
        bridge?.ResetData();
        ball.GetComponent<QorPlinkoBallItem>()?.ResetData();
    }

    /// <summary>Launches a ball of the server's shot; none when the pool is empty.</summary>
    [ScriptMember]
    public GameObject? ShotPlinkoBallWithParam(Transform shotPos, int shotForce, int centerNodeForceDir, int centerNodeForceStrength,
        string shotDataStr, int rewardData)
    {
        var ball = LaunchBall(shotPos, DownForce(shotForce));
        if (ball?.GetComponent<QorPlinkoBallItem>() is { } item)
        {
            item.shotDataStr = shotDataStr;
            item.SetCenterKick(centerNodeForceDir, centerNodeForceStrength);
            item.RewardNum = rewardData;
        }
        return ball;
    }

    /// <summary>A tool's launch from a launch point transform.</summary>
    public QorPlinkoBallItem? ShotForTool(Transform parent, int shotForce, int direction, int strength)
    {
        var item = LaunchBall(parent, DownForce(shotForce))?.GetComponent<QorPlinkoBallItem>();
        item?.SetCenterKick(direction, strength);
        return item;
    }

    /// <summary>A tool's launch from the launch point of the index, with the signature it expects.</summary>
    public QorPlinkoBallItem? ShotFromList(int index, int shotForce, int direction, int strength, string signature)
    {
        var item = LaunchBall(shotPosList[index], DownForce(shotForce))?.GetComponent<QorPlinkoBallItem>();
        if (item is null)
            return null;
        item.shotDataStr = signature;
        item.dataS.shotMachineId = index;
        item.dataS.shotForce = shotForce;
        item.SetCenterKick(direction, strength);
        return item;
    }

    protected override void ShowRechargePower() => rechargeNode?.UpdateRings();

    public int GetRechargePower() => RechargePower;

    public void SetRechargePower(int value) => RechargePower = value;
}
