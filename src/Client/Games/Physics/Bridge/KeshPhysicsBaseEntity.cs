using Engine;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;
using Scripting.Binding;
using FixedVector3 = Qor_EngineUtilities.Vector3;
using Vector3 = System.Numerics.Vector3;

namespace Client.Games.Physics;

/// <summary>The scene object a body stands for, as the physics library holds it.</summary>
public sealed class SceneObjectLink(GameObject gameObject) : ISceneObjectLink
{
    public GameObject GameObject { get; } = gameObject;

    public bool IsAlive => GameObject.IsAlive;

    public object? Transform => GameObject.IsAlive ? GameObject.Transform : null;

    /// <summary>The scene object behind a collidable of a body; none for anything else.</summary>
    public static GameObject? Of(BroadPhaseEntry? entry) =>
        entry is EntityCollidable { Entity.SceneObject: SceneObjectLink { IsAlive: true } link } ? link.GameObject : null;
}

/// <summary>
/// Ties a scene object to a body of the mini games' physics world: it reads the object's collider, builds the
/// matching fixed-point body, keeps the object and the body in step both ways and passes the body's contact events
/// on. Until <see cref="Init"/> there is no body: forces add up, gravity scales queue and so do activity values
/// given through <see cref="SetActivityOrQueue"/>.
/// </summary>
[ScriptClass]
public abstract class KeshPhysicsBaseEntity : Behaviour
{
    /// <summary>Every bridge with a body re-reads its transform when this is invoked.</summary>
    public static Action? UpdatePhysicsPositionTrigger
    {
        get => positionTrigger.Value;
        set => positionTrigger.Value = value;
    }

    private static readonly ContextLocal<Action?> positionTrigger = new();

    internal const string NoBodyMessage = "The physics bridge has no body to add to the world: ";
    internal const string PendingForceFailedMessage = "The physics bridge could not apply its pending force: ";

    /// <summary>The smallest squared difference at which two engine vectors count as different.</summary>
    private const float VectorEqualityLimit = 9.99999944e-11f;

    public Entity? Body;
    public Vector3 PendingForce;
    public readonly Queue<int> PendingGravityScales = new();
    [SerializeField] public float mass = 1f;
    [SerializeField] public bool useSingleGravity;
    [SerializeField] public float gravityScale = 1f;
    [SerializeField] public bool isStatic;
    [SerializeField] public bool rootInScaled;
    [SerializeField] public bool phyTransFromUseLocal;
    [SerializeField] public bool useCutsomCollsionGroup;
    [SerializeField] public MiniGameGroupType customGroupType;
    [SerializeField] public bool usePlusBouncinessScale;
    [SerializeField] public double plusBouncinessScale = 1;
    public bool IsTrigger;
    public Vector3 ColliderOffset;
    public PhysicsMaterial? SurfaceMaterial;
    public readonly Queue<bool> PendingActivity = new();
    public bool SyncToTransform = true;

    private ContactCreatedEventHandler<EntityCollidable>? contactCreated;
    private CollisionEndedEventHandler<EntityCollidable>? collisionEnded;
    private SceneObjectLink? link;
    private bool registered;

    /// <summary>Raised with the body collidable's deferred contact-created events.</summary>
    public event ContactCreatedEventHandler<EntityCollidable> ContactCreated
    {
        add => AddContactCreated(value);
        remove => RemoveContactCreated(value);
    }

    /// <summary>Raised with the body collidable's deferred collision-ended events.</summary>
    public event CollisionEndedEventHandler<EntityCollidable> CollisionEnded
    {
        add => AddCollisionEnded(value);
        remove => RemoveCollisionEnded(value);
    }

    public float Mass
    {
        get => mass;
        set => mass = Math.Clamp(value, 0f, MiniGamePhysicsConstants.BodyValueLimit);
    }

    public float GravityScale
    {
        get => gravityScale;
        set => gravityScale = Math.Clamp(value, 0f, MiniGamePhysicsConstants.BodyValueLimit);
    }

    public bool RootInScaled
    {
        get => rootInScaled;
        set => rootInScaled = value;
    }

    public bool PhyTransFromUseLocal
    {
        get => phyTransFromUseLocal;
        set => phyTransFromUseLocal = value;
    }

    /// <summary>The scene-object link the body carries.</summary>
    protected SceneObjectLink Link => link ??= new SceneObjectLink(GameObject);

    /// <summary>Builds the body and puts it into the world.</summary>
    public void Init()
    {
        ReadCollider();
        CreateBody();
        ApplyCollisionRules();
        ApplyPersonalGravity();
        ApplyPendingGravityScales();
        ApplyBouncinessScale();
        SyncToBody();
        ApplyPendingForce();
        RegisterEvents();
        AddToWorld();
    }

    /// <summary>Reads the object's collider of this bridge's kind.</summary>
    protected virtual void ReadCollider() { }

    /// <summary>Builds the body from what <see cref="ReadCollider"/> read.</summary>
    protected virtual void CreateBody() { }

    /// <summary>Applies the surface material and adds the body to the world.</summary>
    protected virtual void AddToWorld()
    {
        if (Body is null)
        {
            Debug.Log(NoBodyMessage + Name, this);
            return;
        }
        if (SurfaceMaterial is { } surface && Body.Material is { } material)
        {
            material.SetBounciness(usePlusBouncinessScale ? (Fix64)(plusBouncinessScale * surface.Bounciness) : (Fix64)surface.Bounciness);
            material.SetStaticFriction(surface.StaticFriction);
            material.SetKineticFriction(surface.DynamicFriction);
        }
        MiniGamePhysicsWorld.Instance.AddBody(Body);
    }

    private void ApplyCollisionRules()
    {
        if (Body?.CollisionInformation is not { } collidable)
            return;
        collidable.CollisionRules.SetPersonal(IsTrigger ? CollisionRule.NoSolver : CollisionRule.Defer);
        if (customGroupType != MiniGameGroupType.Empty && MiniGamePhysicsConstants.GetGroup(customGroupType) is { } group)
            collidable.CollisionRules.SetGroup(group);
    }

    private void ApplyPersonalGravity()
    {
        if (Body is not null && useSingleGravity)
            Body.PersonalGravity = MiniGamePhysicsConstants.BaseGravity * (Fix64)(decimal)gravityScale;
    }

    private void ApplyPendingGravityScales()
    {
        while (PendingGravityScales.TryDequeue(out int scale))
            SetGravityScale(scale);
    }

    private void ApplyBouncinessScale()
    {
        if (Body?.Material is not { } material || !usePlusBouncinessScale)
            return;
        material.SetBounciness(material.Bounciness * (Fix64)(decimal)plusBouncinessScale);
    }

    private void RegisterEvents()
    {
        if (Body is null || registered)
            return;
        registered = true;
        Body.PositionUpdated += OnBodyMoved;
        if (Body.CollisionInformation is { } collidable)
        {
            collidable.Events.ContactCreated += ForwardContactCreated;
            collidable.Events.CollisionEnded += ForwardCollisionEnded;
        }
        UpdatePhysicsPositionTrigger += OnPositionTrigger;
    }

    private void UnregisterEvents()
    {
        if (Body is null || !registered)
            return;
        registered = false;
        Body.PositionUpdated -= OnBodyMoved;
        if (Body.CollisionInformation is { } collidable)
        {
            collidable.Events.ContactCreated -= ForwardContactCreated;
            collidable.Events.CollisionEnded -= ForwardCollisionEnded;
        }
        UpdatePhysicsPositionTrigger -= OnPositionTrigger;
    }

    private void ForwardContactCreated(EntityCollidable sender, Collidable other, CollidablePairHandler pair, ContactData contact) =>
        contactCreated?.Invoke(sender, other, pair, contact);

    private void ForwardCollisionEnded(EntityCollidable sender, Collidable other, CollidablePairHandler pair) =>
        collisionEnded?.Invoke(sender, other, pair);

    private void OnPositionTrigger() => SyncToBody();

    public void AddContactCreated(ContactCreatedEventHandler<EntityCollidable> handler) => HandlerList.Add(ref contactCreated, handler);

    public void RemoveContactCreated(ContactCreatedEventHandler<EntityCollidable> handler) => HandlerList.Remove(ref contactCreated, handler);

    public void AddCollisionEnded(CollisionEndedEventHandler<EntityCollidable> handler) => HandlerList.Add(ref collisionEnded, handler);

    public void RemoveCollisionEnded(CollisionEndedEventHandler<EntityCollidable> handler) => HandlerList.Remove(ref collisionEnded, handler);

    /// <summary>Copies the transform's pose to the body (in the reference transform's space with a scaled root).</summary>
    public void SyncToBody()
    {
        if (Body is null)
            return;
        var t = Transform;
        Vector3 p;
        System.Numerics.Quaternion q;
        if (rootInScaled && MiniGamePhysicsWorld.Instance.GetReferenceTransform() is { } reference)
        {
            if (phyTransFromUseLocal)
            {
                p = t.LocalPosition;
                q = t.LocalRotation;
            }
            else
            {
                p = PositionIn(reference, t);
                q = t.Rotation;
            }
        }
        else
        {
            p = t.Position;
            q = t.Rotation;
        }
        p += ColliderOffset;
        Body.Position = FloatMathConverter.ToFixedVector3(p);
        Body.Orientation = FloatMathConverter.ToFixedQuaternion(q);
    }

    /// <summary>
    /// The place of <paramref name="t"/>'s origin in <paramref name="reference"/>'s local space. Below the reference
    /// it is composed from the local poses of the transforms in between, so the reference's own scale, which a UI
    /// root takes from the screen, never enters and every screen gives the bodies the same bits; a transform outside
    /// the reference's hierarchy is mapped through world space.
    /// </summary>
    internal static Vector3 PositionIn(Transform reference, Transform t)
    {
        if (t == reference)
            return Vector3.Zero;
        var p = t.LocalPosition;
        for (var above = t.Parent; above is not null; above = above.Parent)
        {
            if (above == reference)
                return p;
            p = Vector3.Transform(p * above.LocalScale, above.LocalRotation) + above.LocalPosition;
        }
        return reference.InverseTransformPoint(t.Position);
    }

    /// <summary>Copies the body's pose back to the transform, the handler of the body's position updates.</summary>
    public void OnBodyMoved(Entity? body)
    {
        if (body is null || isStatic || !SyncToTransform)
            return;
        Vector3 p = FloatMathConverter.ToFloatVector3(body.Position);
        System.Numerics.Quaternion q = FloatMathConverter.ToFloatQuaternion(body.Orientation);
        var t = Transform;
        if (rootInScaled && MiniGamePhysicsWorld.Instance.GetReferenceTransform() is { } reference && t.Parent is { } parent)
        {
            if (phyTransFromUseLocal)
            {
                t.LocalPosition = p - ColliderOffset;
                t.LocalRotation = q;
            }
            else
            {
                t.LocalPosition = p - PositionIn(reference, parent) - ColliderOffset;
                t.Rotation = q;
            }
            return;
        }
        t.Position = p - ColliderOffset;
        t.Rotation = q;
    }

    /// <summary>With a body, the impulse force × 100 and true; without one the force is kept for later and false.</summary>
    public bool AddForce(Vector3 force)
    {
        if (Body is null)
        {
            AddPendingForce(force);
            return false;
        }
        Body.ApplyLinearImpulse(FloatMathConverter.ToFixedVector3(force) * (Fix64)MiniGamePhysicsConstants.ForceFactor);
        return true;
    }

    /// <summary>The impulse as given, without the factor; false without a body.</summary>
    public bool ApplyImpulse(Vector3 impulse)
    {
        if (Body is null)
            return false;
        Body.ApplyLinearImpulse(FloatMathConverter.ToFixedVector3(impulse));
        return true;
    }

    public void AddPendingForce(Vector3 force) => PendingForce += force;

    /// <summary>Gives the summed force to <see cref="AddForce"/>; the sum stays (and an error is logged) while there is no body.</summary>
    public void ApplyPendingForce()
    {
        if ((PendingForce - Vector3.Zero).LengthSquared() < VectorEqualityLimit)
            return;
        var force = PendingForce;
        PendingForce = Vector3.Zero;
        if (AddForce(force))
            return;
        // AddForce without a body added the force back to the sum.
        Debug.LogError(PendingForceFailedMessage + Name, this);
    }

    /// <summary>The gravity scale; with its own gravity the body then falls under the base gravity × the scale. Queued without a body.</summary>
    public void SetGravityScale(int scale)
    {
        if (Body is null)
        {
            PendingGravityScales.Enqueue(scale);
            return;
        }
        gravityScale = scale;
        if (useSingleGravity)
            Body.PersonalGravity = MiniGamePhysicsConstants.BaseGravity * (Fix64)(decimal)(float)scale;
    }

    /// <summary>Sets the active flag of the body's island: false freezes every body of that island. Nothing without body or island.</summary>
    [ScriptMember]
    public void SetActivity(bool activite)
    {
        if (Body?.IslandMember.GetSimulationIsland() is { } island)
            island.IsActive = activite;
    }

    /// <summary>As <see cref="SetActivity"/>, or queued for the next engine physics steps while body or island is missing.</summary>
    public void SetActivityOrQueue(bool activite)
    {
        if (Body?.IslandMember.GetSimulationIsland() is { } island)
            island.IsActive = activite;
        else
            PendingActivity.Enqueue(activite);
    }

    /// <summary>Re-syncs the pose, zeroes the motion and applies the pending force; also the pinko board's reset message.</summary>
    [Message]
    public void ResetData()
    {
        if (Body is null)
            return;
        SyncToBody();
        Body.LinearVelocity = default(FixedVector3);
        Body.AngularVelocity = default(FixedVector3);
        Body.AngularMomentum = default(FixedVector3);
        Body.LinearMomentum = default(FixedVector3);
        ApplyPendingForce();
    }

    public Entity? GetBody() => Body;

    public void SetIsStatic(bool value) => isStatic = value;

    public bool GetSyncToTransform() => SyncToTransform;

    public void SetSyncToTransform(bool value) => SyncToTransform = value;

    /// <summary>Writes the body's position and whether its island is active to the log.</summary>
    public void PrintState()
    {
        if (Body is null)
            return;
        Debug.Log($"{Name}: position {Body.Position}, island active {Body.IslandMember.IsInActiveIsland}", this);
    }

    protected override void FixedUpdate()
    {
        if (PendingActivity.TryDequeue(out bool activite))
            SetActivity(activite);
    }

    protected override void OnDestroy()
    {
        BeforeRemoval();
        RemoveFromWorld();
        UnregisterEvents();
    }

    /// <summary>Takes the body out of the world's space.</summary>
    public void RemoveFromWorld()
    {
        if (Body is not null && Body.Space is not null)
            MiniGamePhysicsWorld.Instance.RemoveBody(Body);
    }

    /// <summary>What a kind removes from the world before its body goes.</summary>
    protected virtual void BeforeRemoval() { }

    /// <summary>Subscription to a handler list with a compare-and-swap loop.</summary>
    private static class HandlerList
    {
        public static void Add<T>(ref T? list, T handler) where T : Delegate
        {
            T? seen = list;
            while (true)
            {
                T? was = Interlocked.CompareExchange(ref list, (T)Delegate.Combine(seen, handler), seen);
                if (ReferenceEquals(was, seen))
                    return;
                seen = was;
            }
        }

        public static void Remove<T>(ref T? list, T handler) where T : Delegate
        {
            T? seen = list;
            while (true)
            {
                T? was = Interlocked.CompareExchange(ref list, (T?)Delegate.Remove(seen, handler), seen);
                if (ReferenceEquals(was, seen))
                    return;
                seen = was;
            }
        }
    }
}
