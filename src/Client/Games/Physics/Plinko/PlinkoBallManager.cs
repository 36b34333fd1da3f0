using Client.Common;
using System.Globalization;
using Engine;
using Scripting.Binding;
using static Client.Common.MarlowDelegates;
using Vector3 = System.Numerics.Vector3;

namespace Client.Games.Physics;

/// <summary>
/// The plinko board: it drops balls from its launch points through the pegs into reward holes, replaying in the
/// mini games' physics world the launches the scripts hand it, and reports each landing. While it lives the
/// engine's fixed step is 0.02 s and the engine's own physics is off; it steps the world once per fixed step.
/// </summary>
[ScriptClass]
public sealed class PlinkoBallManager : SingletonComponent<PlinkoBallManager>
{
    /// <summary>The balls of the pool.</summary>
    public const int CacheBallCount = 100;

    /// <summary>The personal gravity of a ball in flight, as a multiple of the base gravity.</summary>
    private const int FlightGravityScale = 135;

    private static readonly ContextLocal<ObjectDelegate?> ballDownOver = new();

    /// <summary>(id, ball object): a ball landed in a reward hole.</summary>
    public static ObjectDelegate? onBallDownOver
    {
        get => ballDownOver.Value;
        set => ballDownOver.Value = value;
    }

    [ScriptMember] public int unitRechargeValue = 25;
    public GameObject? PlinkoBallPre;
    public QorPlinkoBallRechargeNode? rechargeNode;
    [ScriptMember] public List<Transform> shotPosList = [];
    public int CurGameBallNum;
    private int rechargePower;
    public bool CanRecharge = true;
    [ScriptMember] public bool canShot = true;
    public readonly List<GameObject> BallPool = new(CacheBallCount);
    public Transform? PoolRoot;
    public int BallNameCounter;
    public Animator? _animator;
    public string AnimatorParameter = PlinkoTexts.AnimatorParameter;
    public BoardEffectState EffectState = BoardEffectState.EnterGame;

    private bool claimed;

    /// <summary>The recharge power, 0 … 100 through the board's own operations; a direct write is stored as it is.</summary>
    [ScriptMember]
    public int RechargePower
    {
        get => rechargePower;
        set => rechargePower = value;
    }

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
        BuildPool();
        foreach (var bridge in GetComponentsInChildren<KeshPhysicsBaseEntity>())
            bridge.Init();
    }

    protected override void FixedUpdate() => MiniGamePhysicsWorld.Instance.Update();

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

    private void BuildPool()
    {
        if (PlinkoBallPre is null)
            return;
        for (int i = 0; i < CacheBallCount; i++)
            ReturnBall(Instantiate(PlinkoBallPre, PoolRoot, false));
    }

    /// <summary>Puts a ball back into the pool: under the pool root, still, without gravity, not copied back, frozen.</summary>
    public void ReturnBall(GameObject ball)
    {
        ball.Transform.SetParent(PoolRoot, false);
        ball.Transform.LocalPosition = Vector3.Zero;
        ball.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        if (ball.GetComponent<KeshPhysicsSphereEntity>() is { } bridge)
        {
            bridge.SyncToBody();
            bridge.SetGravityScale(0);
            bridge.SyncToTransform = false;
            bridge.SetActivity(false);
        }
        BallPool.Add(ball);
    }

    /// <summary>The last ball of the pool, taken out of it; none when the pool is empty.</summary>
    public GameObject? TakeBall()
    {
        if (BallPool.Count == 0)
            return null;
        var ball = BallPool[^1];
        BallPool.RemoveAt(BallPool.Count - 1);
        return ball;
    }

    private string NextBallName() => string.Format(CultureInfo.InvariantCulture, PlinkoTexts.BallNamePattern, ++BallNameCounter);

    private GameObject? LaunchBall(Transform parent, Vector3 force)
    {
        var ball = TakeBall();
        if (ball is null)
            return null;
        ball.Transform.SetParent(parent, false);
        ball.Name = NextBallName();
        ball.Transform.LocalPosition = Vector3.Zero;
        ball.Transform.LocalScale = Vector3.One;
        ball.Transform.Rotation = System.Numerics.Quaternion.Identity;
        var bridge = ball.GetComponent<KeshPhysicsSphereEntity>();
        if (bridge is not null)
        {
            bridge.SetActivity(true);
            bridge.SetGravityScale(FlightGravityScale);
            bridge.SyncToTransform = true;
            bridge.ResetData();
        }
        ball.GetComponent<QorPlinkoBallItem>()?.ResetData();
        bridge?.AddForce(force);
        return ball;
    }

    private static Vector3 DownForce(int shotForce) => new Vector3(0f, -1f, 0f) * shotForce;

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

    [ScriptMember]
    public void SetCurGameBallNum(int tarNum) => CurGameBallNum = tarNum;

    [ScriptMember]
    public int GetCurGameBallNum() => CurGameBallNum;

    [ScriptMember]
    public void SetUnitRechargeValue(int value) => unitRechargeValue = value;

    [ScriptMember]
    public void AddRechargePower(int addValue)
    {
        // Summed on 64 bits: a large value clamps to 100 instead of wrapping below 0.
        rechargePower = (int)Math.Clamp((long)rechargePower + addValue, 0, 100);
        rechargeNode?.UpdateRings();
    }

    [ScriptMember]
    public void SetRechargeValue(int tarValue)
    {
        rechargePower = Math.Clamp(tarValue, 0, 100);
        rechargeNode?.UpdateRings();
    }

    [ScriptMember]
    public void SetCanRechargeState(bool value) => CanRecharge = value;

    public bool GetCanRecharge() => CanRecharge;

    public int GetRechargePower() => rechargePower;

    public void SetRechargePower(int value) => rechargePower = value;

    /// <summary>True while a ball is out of the pool.</summary>
    [ScriptMember]
    public bool HasRunningBall() => BallPool.Count < CacheBallCount;

    /// <summary>Every bridge re-reads its transform; then shots are allowed.</summary>
    [ScriptMember]
    public void TriggerStaticObjPosUpdate()
    {
        KeshPhysicsBaseEntity.UpdatePhysicsPositionTrigger?.Invoke();
        canShot = true;
    }

    [ScriptMember]
    public BoardEffectState GetCurEffectState() => EffectState;
}
