using System.Globalization;
using Client.Common;
using Engine;
using Scripting.Binding;
using Vector3 = System.Numerics.Vector3;

namespace Client.Games.Physics;

/// <summary>
/// A peg board of the mini games' physics world: its pool of balls, launch points, ball count of the game,
/// recharge power and entry effect state, as both ball-drop boards keep them. The world steps once per fixed
/// step while the board lives.
/// </summary>
public abstract class PegBoard<TSelf> : SingletonComponent<TSelf> where TSelf : PegBoard<TSelf>, new()
{
    [ScriptMember] public int unitRechargeValue = 25;
    [ScriptMember] public List<Transform> shotPosList = [];
    public int CurGameBallNum;
    private int rechargePower;
    public bool CanRecharge = true;
    [ScriptMember] public bool canShot = true;
    public readonly List<GameObject> BallPool;
    public Transform? PoolRoot;
    public int BallNameCounter;
    public BoardEffectState EffectState = BoardEffectState.EnterGame;

    protected PegBoard() => BallPool = new(PoolSize);

    /// <summary>The balls of the board's pool (a constant of the board, read by the constructor too).</summary>
    protected abstract int PoolSize { get; }

    /// <summary>The personal gravity of a ball in flight, as a multiple of the base gravity.</summary>
    protected abstract int FlightGravityScale { get; }

    /// <summary>The name of a launched ball, filled with its number.</summary>
    protected abstract string BallNamePattern { get; }

    /// <summary>The recharge power, 0 … 100 through the board's own operations; a direct write is stored as it is.</summary>
    [ScriptMember]
    public int RechargePower
    {
        get => rechargePower;
        set => rechargePower = value;
    }

    protected override void FixedUpdate() => MiniGamePhysicsWorld.Instance.Update();

    /// <summary>Fills the pool with copies of the ball under the pool root; nothing without a ball.</summary>
    protected void BuildPool(GameObject? ballPrefab)
    {
        if (ballPrefab is null)
            return;
        for (int i = 0; i < PoolSize; i++)
            ReturnBall(Instantiate(ballPrefab, PoolRoot, false));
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

    /// <summary>
    /// Takes a ball and launches it from the parent: named with the next number, at the parent's origin, awake
    /// with its flight gravity and copied back, reset for the shot, then pushed by the force. None when the pool
    /// is empty.
    /// </summary>
    protected GameObject? LaunchBall(Transform parent, Vector3 force)
    {
        var ball = TakeBall();
        if (ball is null)
            return null;
        ball.Transform.SetParent(parent, false);
        ball.Name = string.Format(CultureInfo.InvariantCulture, BallNamePattern, ++BallNameCounter);
        ball.Transform.LocalPosition = Vector3.Zero;
        ball.Transform.LocalScale = Vector3.One;
        ball.Transform.Rotation = System.Numerics.Quaternion.Identity;
        var bridge = ball.GetComponent<KeshPhysicsSphereEntity>();
        if (bridge is not null)
        {
            bridge.SetActivity(true);
            bridge.SetGravityScale(FlightGravityScale);
            bridge.SyncToTransform = true;
        }
        ResetForShot(ball, bridge);
        bridge?.AddForce(force);
        return ball;
    }

    /// <summary>Resets a launched ball's bridge and components for its shot, before its push.</summary>
    protected abstract void ResetForShot(GameObject ball, KeshPhysicsSphereEntity? bridge);

    /// <summary>The push of a launch: straight down by the force.</summary>
    protected static Vector3 DownForce(int shotForce) => new Vector3(0f, -1f, 0f) * shotForce;

    /// <summary>The recharge node shows the power again.</summary>
    protected abstract void ShowRechargePower();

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
        ShowRechargePower();
    }

    [ScriptMember]
    public void SetRechargeValue(int tarValue)
    {
        rechargePower = Math.Clamp(tarValue, 0, 100);
        ShowRechargePower();
    }

    [ScriptMember]
    public void SetCanRechargeState(bool value) => CanRecharge = value;

    public bool GetCanRecharge() => CanRecharge;

    /// <summary>True while a ball is out of the pool.</summary>
    [ScriptMember]
    public bool HasRunningBall() => BallPool.Count < PoolSize;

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
