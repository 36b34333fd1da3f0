using System.Collections;
using Client.Common;
using Engine;
using Scripting.Binding;
using Vector3 = System.Numerics.Vector3;

namespace Client.Games.Physics;

/// <summary>
/// The launch test tool's side of a lucky plinko landing. A board reports to a tool only when one is registered;
/// a live game has none and never gets one made for it.
/// </summary>
public interface ILuckyShotBookkeeper
{
    /// <summary>Takes a landing: the hole's result type, at the engine time of the landing.</summary>
    void TakeResult(int resultType, float engineTime);
}

/// <summary>The lucky plinko launch test tool registered in the running engine, if any.</summary>
public static class LuckyShotBookkeeping
{
    private static readonly ContextLocal<ILuckyShotBookkeeper?> current = new();

    public static ILuckyShotBookkeeper? Current
    {
        get => current.Value is EngineObject { IsAlive: false } ? null : current.Value;
        set => current.Value = value;
    }
}

/// <summary>
/// The lucky plinko board: one ball at a time, shot with the two vectors the scripts give (the launch force and
/// the centre node's kick); the scripts poll <see cref="IsGameOver"/> until a result node has taken the ball.
/// </summary>
[ScriptClass]
public sealed class LuckyPlinkoBallManager : SingletonComponent<LuckyPlinkoBallManager>
{
    private const int FlightGravityScale = 10;

    public GameObject? ball;
    public Vector3 BallStartPosition;
    public KeshPhysicsBaseEntity? BallBridge;
    public LuckyPlinkoBallItem? BallItem;
    public AudioSource? audioSource;
    public AudioClip? hitNode;
    public AudioClip? hitHole;
    public int hitResultType;

    private bool claimed;

    protected override void Initialize()
    {
        claimed = true;
        var world = MiniGamePhysicsWorld.Instance;
        world.DisableEnginePhysics();
        world.NoRevalidation = true;
    }

    protected override void Start()
    {
        if (ball)
            BallStartPosition = ball!.Transform.LocalPosition;
        foreach (var bridge in GetComponentsInChildren<KeshPhysicsBaseEntity>())
            bridge.Init();
        BallBridge = ball ? ball!.GetComponent<KeshPhysicsBaseEntity>() : null;
        BallItem = ball ? ball!.GetComponent<LuckyPlinkoBallItem>() : null;
        ResetBall();
        MiniGamePhysicsWorld.Instance.SaveAndSetEngineStep(this);
    }

    protected override void FixedUpdate() => MiniGamePhysicsWorld.Instance.Update();

    protected override void ReleaseInstance()
    {
        base.ReleaseInstance();
        if (!claimed)
            return;
        claimed = false;
        MiniGamePhysicsWorld.Instance.RestoreEngineStep(this);
        MiniGamePhysicsWorld.Instance.EnableEnginePhysics();
    }

    /// <summary>No result yet, and the ball back at its launch point, frozen.</summary>
    public void ResetBall()
    {
        hitResultType = 0;
        BallItem?.ResetBall();
    }

    /// <summary>Shoots the ball: <paramref name="forces"/>[0] is the launch force, [1] the centre node's kick; fewer than two are refused.</summary>
    [ScriptMember]
    public void ShotBall(Vector3[]? forces)
    {
        if (forces is null || forces.Length < 2)
        {
            Debug.LogWarning("Lucky plinko: a shot needs a launch force and a kick.", this);
            return;
        }
        ResetBall();
        if (BallBridge is { } bridge)
        {
            bridge.SetActivity(true);
            bridge.SetGravityScale(FlightGravityScale);
            bridge.SyncToTransform = true;
            bridge.AddForce(forces[0]);
        }
        BallItem?.SetCenterKick(forces[1]);
    }

    [ScriptMember]
    public bool IsGameOver() => hitResultType > 0;

    internal void Play(AudioClip? clip)
    {
        if (audioSource && clip)
            audioSource!.PlayOneShot(clip!);
    }
}

/// <summary>The lucky plinko ball beside its sphere bridge: its kick and what its contacts with the pinko nodes do.</summary>
public sealed class LuckyPlinkoBallItem : BoardBall<QorPinkoBallNode>
{
    public void SetCenterKick(Vector3 kick) => CenterKick = kick;

    /// <summary>Back at the launch point, without gravity, not copied back, then re-synced (which wakes it again).</summary>
    public void ResetBall()
    {
        KickApplied = false;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        if (SphereBridge is { } bridge)
        {
            bridge.SyncToBody();
            bridge.SetGravityScale(0);
            bridge.SyncToTransform = false;
            bridge.SetActivity(false);
            bridge.ResetData();
        }
    }

    internal override void NodeContactEnded(QorPinkoBallNode node)
    {
        if (!LuckyPlinkoBallManager.Exists)
            return;
        var board = LuckyPlinkoBallManager.Instance;
        switch (node.nodeType)
        {
            case PinkoNodeType.NormalNode:
                board.Play(board.hitNode);
                node.OnBallContact();
                break;
            case PinkoNodeType.EFNode:
                KickOnce();
                node.OnBallContact();
                board.Play(board.hitNode);
                break;
            case PinkoNodeType.ResultNode:
                node.OnBallContact();
                LuckyShotBookkeeping.Current?.TakeResult((int)node.rewardResultType, Time.ScaledTime);
                board.hitResultType = (int)node.rewardResultType;
                ResetBall();
                board.Play(board.hitHole);
                break;
        }
    }
}

/// <summary>A lucky plinko node whose flash object lights up at the node for a moment after each contact.</summary>
[ScriptClass]
public class LuckyPlinkoBallNode : QorPinkoBallNode, IContactFlash
{
    public float constShotDuration = 0.2f;
    public GameObject? efGo;
    public float FlashRemaining;
    public Routine? FlashRoutine;

    GameObject? IContactFlash.FlashObject => efGo;

    ref float IContactFlash.FlashLeft => ref FlashRemaining;

    ref Routine? IContactFlash.FlashRun => ref FlashRoutine;

    protected override void Start() => efGo?.SetActive(false);

    public override void OnBallContact() => Refill(moveToNode: true);

    /// <summary>Refills the flash; a flash already running only lasts longer.</summary>
    protected void Refill(bool moveToNode)
    {
        FlashRemaining = constShotDuration;
        if (FlashRoutine is null || FlashRoutine.IsDone)
            FlashRoutine = StartRoutine(Flash(moveToNode));
    }

    private IEnumerator Flash(bool moveToNode)
    {
        if (!efGo)
        {
            FlashRoutine = null;
            yield break;
        }
        if (moveToNode)
            efGo!.Transform.Position = Transform.Position;
        var flash = ContactFlash.Show(this);
        while (flash.MoveNext())
            yield return flash.Current;
    }
}

/// <summary>A lucky plinko result node: its flash shows below the node, and lasts a second.</summary>
[ScriptClass]
public sealed class LuckyPlinkoBallResultNode : LuckyPlinkoBallNode
{
    public LuckyPlinkoBallResultNode() => constShotDuration = 1f;

    public override void OnBallContact()
    {
        if (efGo)
        {
            efGo!.Transform.Position = Transform.Position;
            var local = efGo.Transform.LocalPosition;
            efGo.Transform.LocalPosition = new Vector3(local.X, local.Y - 20f, local.Z);
        }
        Refill(moveToNode: false);
    }
}
