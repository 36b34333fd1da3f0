using Engine;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Vector3 = System.Numerics.Vector3;

namespace Client.Games.Physics;

/// <summary>
/// A ball of a peg board beside its sphere bridge: its one kick of the centre node, and the end of each contact
/// with a node of the board, which the ball acts on inside the world's step.
/// </summary>
public abstract class BoardBall<TNode> : Behaviour where TNode : Component
{
    public bool KickApplied;
    public Vector3 CenterKick;

    private KeshPhysicsSphereEntity? sphereBridge;
    private bool subscribed;

    /// <summary>The ball's sphere bridge, looked up on first use.</summary>
    public KeshPhysicsSphereEntity? SphereBridge => sphereBridge ??= GetComponent<KeshPhysicsSphereEntity>();

    protected override void Start()
    {
        if (SphereBridge is { } bridge)
        {
            bridge.CollisionEnded += OnNodeContactEnded;
            subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed && sphereBridge is not null)
            sphereBridge.CollisionEnded -= OnNodeContactEnded;
        subscribed = false;
    }

    /// <summary>The kick of the centre node: sideways by the strength for left and right, none otherwise.</summary>
    protected static Vector3 SidewaysKick(PlinkoForceDirection direction, int strength) => direction switch
    {
        PlinkoForceDirection.Right => new Vector3(1f, 0f, 0f) * strength,
        PlinkoForceDirection.Left => new Vector3(-1f, 0f, 0f) * strength,
        _ => Vector3.Zero,
    };

    /// <summary>The centre node's kick, given once a flight.</summary>
    protected void KickOnce()
    {
        if (KickApplied)
            return;
        SphereBridge?.AddForce(CenterKick);
        KickApplied = true;
    }

    private void OnNodeContactEnded(EntityCollidable sender, Collidable other, CollidablePairHandler pair)
    {
        if (SceneObjectLink.Of(other)?.GetComponent<TNode>() is { } node)
            NodeContactEnded(node);
    }

    /// <summary>What the ball's contact with a node does when it ends.</summary>
    internal abstract void NodeContactEnded(TNode node);
}
