using System.Globalization;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;
using Scripting.Binding;
using FixedVector3 = Qor_EngineUtilities.Vector3;
using Vector3 = System.Numerics.Vector3;

namespace Client.Games.Physics;

/// <summary>What a billiards object is. Object balls and the cue ball have pockets of their own.</summary>
[ScriptClass]
public enum BilliardNodeType
{
    /// <summary>An object ball.</summary>
    Ball = 0,
    /// <summary>A cushion.</summary>
    Wall = 1,
    /// <summary>A pocket for object balls.</summary>
    Hole = 2,
    /// <summary>The cue ball.</summary>
    MainBall = 3,
    /// <summary>A pocket for the cue ball.</summary>
    MainBallHole = 4,
}

/// <summary>The stored texts the table's objects use: sound names, the pocket effect's name and the ball sprites.</summary>
public static class BilliardTexts
{
    public const string BallClickSound = "BallClick";
    public const string HardHitSound = "BallHardHit";
    public const string CushionSound = "BallCushion";
    public const string PocketSound = "BallPocket";
    public const string CueBallPocketSound = "CueBallPocket";

    /// <summary>The child of a pocket whose effect restarts when a ball drops in.</summary>
    public const string PocketEffectName = "Effect";

    /// <summary>The ball sprite of the numbers above <see cref="LowIdLimit"/> and of the others.</summary>
    public const string HighBallSprite = "heart";
    public const string LowBallSprite = "disc";
    public const string HighBallLightSprite = "smile";
    public const string LowBallLightSprite = "disc";

    /// <summary>The finger marker's sprite while the ball is chosen and while it is not.</summary>
    public const string FingerOnSprite = "smile";
    public const string FingerOffSprite = "plain";

    /// <summary>The highest number of the first group of balls.</summary>
    public const int LowIdLimit = 6;

    public const string MoveFinishEvent = "BilliardBallMoveFinish";
    public const string BallGoalEvent = "BilliardBallGoal";
    public const string FirstColliderBallEvent = "BilliardFirstColliderBall";

    /// <summary>The local x from which a ball counts as parked off the table.</summary>
    public const float ParkedX = 10000f;
}

/// <summary>
/// What every object of the billiards table carries beside its physics bridge: its number and kind. At its first
/// frame it builds its bridge's body and puts it in continuous motion; it tells the table when it appears, goes or
/// changes its active state, so that the table's list of bridges stays current.
/// </summary>
[ScriptClass]
public class QorBilliardBaseNode : Behaviour
{
    [ScriptMember] public int ballID = -1;
    [ScriptMember] public BilliardNodeType nodeType;
    [ScriptMember] public GameObject? tuoweiGo;
    [ScriptMember] public KeshPhysicsBaseEntity? entity;
    [ScriptMember] public bool inUser = true;

    protected override void Start() => SetUp();

    /// <summary>The first-frame set-up: the bridge's body, in continuous motion.</summary>
    protected virtual void SetUp() => SetUpBase();

    protected void SetUpBase()
    {
        entity = GetComponent<KeshPhysicsBaseEntity>();
        if (entity is null)
            return;
        entity.Init();
        if (entity.Body is { } body)
            body.PositionUpdateMode = PositionUpdateMode.Continuous;
    }

    protected override void OnEnable() => QorBilliardManager.Instance?.BridgesChanged();

    protected override void OnDisable() => QorBilliardManager.Instance?.BridgesChanged();

    protected override void OnDestroy() => QorBilliardManager.Instance?.BridgesChanged();

    /// <summary>The billiards node of the object behind a collidable; none when it has none.</summary>
    internal static QorBilliardBaseNode? Of(Collidable? other) => SceneObjectLink.Of(other)?.GetComponent<QorBilliardBaseNode>();

    /// <summary>The radius of an engine sphere collider, read once.</summary>
    internal static float Radius(ref float cache, SphereCollider? collider)
    {
        if (cache != 0f)
            return cache;
        cache = collider?.Radius ?? 0f;
        return cache;
    }
}

/// <summary>A cushion or a pocket.</summary>
[ScriptClass]
public sealed class QorBilliardStaticNode : QorBilliardBaseNode;

/// <summary>An object ball: its number and sprites, and what it does when it touches a ball, a cushion or a pocket.</summary>
[ScriptClass]
public sealed class QorBilliardBall : QorBilliardBaseNode
{
    public UISprite? ballSpr;
    public UILabel? ballIDLab;
    public UISprite? ballIDSpr;
    public UISprite? ballLightSpr;
    [ScriptMember] public GameObject? ballCanLight;
    public GameObject? notSpr;
    public Transform? shadowTrans;
    [ScriptMember] public GameObject? finger;
    [ScriptMember] public UISprite? fingerSpr;
    [ScriptMember] public GameObject? fingerHand;
    public bool fingerState;
    public float cachedRadius;
    public Color highIdEffectColor = new(0f, 0f, 0f, 1f);
    public Color lowIdEffectColor = new(0f, 0f, 0f, 1f);

    private bool listening;

    protected override void SetUp()
    {
        SetUpBase();
        if (entity?.Body is not { } body)
            return;
        if (QorBilliardManager.Instance is { } manager)
        {
            body.LinearDamping = manager.linearDamping;
            body.AngularDamping = manager.angularDamping;
        }
        body.PositionUpdateMode = PositionUpdateMode.Continuous;
        entity.AddContactCreated(OnContactCreated);
        listening = true;
        entity.ResetData();
        entity.SyncToTransform = false;
        entity.SetActivity(false);
    }

    protected override void FixedUpdate()
    {
        if (shadowTrans is not null)
            shadowTrans.Rotation = System.Numerics.Quaternion.Identity;
    }

    protected override void OnDestroy()
    {
        if (listening && entity is not null)
            entity.RemoveContactCreated(OnContactCreated);
        listening = false;
        base.OnDestroy();
    }

    /// <summary>Re-applies the table's linear damping to the body.</summary>
    public void ApplyLinearDamping()
    {
        if (entity?.Body is { } body && QorBilliardManager.Instance is { } manager)
            body.LinearDamping = manager.linearDamping;
    }

    public void OnContactCreated(EntityCollidable sender, Collidable other, CollidablePairHandler pair, ContactData contact)
    {
        var node = Of(other);
        var manager = QorBilliardManager.Instance;
        if (node is null || manager is null)
            return;
        switch (node.nodeType)
        {
            case BilliardNodeType.Ball:
                if (node.ballID != ballID && Transform.LocalPosition.X < BilliardTexts.ParkedX && node.Transform.LocalPosition.X < BilliardTexts.ParkedX)
                    manager.PlaySound(BilliardTexts.BallClickSound);
                break;
            case BilliardNodeType.Wall:
                manager.PlaySound(BilliardTexts.CushionSound);
                manager.PushColliderWallList(ballID);
                break;
            case BilliardNodeType.Hole:
                var effect = node.Transform.Find(BilliardTexts.PocketEffectName)?.GameObject;
                manager.OnBallPocketed(ballID, this, effect, node);
                manager.PlaySound(BilliardTexts.PocketSound);
                break;
        }
    }

    /// <summary>Numbers the ball and dresses it by its group.</summary>
    [ScriptMember]
    public void SetIDInfo(int id)
    {
        ballID = id;
        bool high = id > BilliardTexts.LowIdLimit;
        ballSpr?.SetSpriteName(high ? BilliardTexts.HighBallSprite : BilliardTexts.LowBallSprite);
        if (ballIDLab is not null)
        {
            ballIDLab.text = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ballIDLab.effectColor = high ? highIdEffectColor : lowIdEffectColor;
        }
        ballLightSpr?.SetSpriteName(high ? BilliardTexts.HighBallLightSprite : BilliardTexts.LowBallLightSprite);
    }

    [ScriptMember]
    public void ShowNotSpr(bool active) => notSpr?.SetActive(active);

    [ScriptMember]
    public float GetRadius() => Radius(ref cachedRadius, GetComponent<SphereCollider>());

    [ScriptMember]
    public void SetFingerState(bool state)
    {
        fingerState = state;
        if (fingerSpr is null)
            return;
        fingerSpr.SetSpriteName(state ? BilliardTexts.FingerOnSprite : BilliardTexts.FingerOffSprite);
        fingerSpr.MakePixelPerfect();
    }

    [ScriptMember]
    public bool GetFingerState() => fingerState;

    /// <summary>Numbers the ball and puts it at a world position.</summary>
    public void Init(int id, Vector3 pos)
    {
        ballID = id;
        Transform.Position = pos;
    }

    public Vector3 GetPosition() => Transform.Position;

    public System.Numerics.Vector2 GetPositionXY() => new(Transform.Position.X, Transform.Position.Y);
}

/// <summary>
/// The cue ball: the shot, and the two ways the struck ball gets its speed along the aimed line, from the cue
/// ball's own contact or from the end of the line-target body's contact with it.
/// </summary>
[ScriptClass]
public sealed class QorBilliardMainBall : QorBilliardBaseNode
{
    public GameObject? fingerGo;
    [ScriptMember] public UISprite? fingerRedSpr;
    [ScriptMember] public UISprite? fingerHandSpr;
    [ScriptMember] public GameObject? cue;
    [ScriptMember] public TweenPosition? cueTween;
    public SphereCollider? phyMat;
    [ScriptMember] public UISprite? cueIcon;
    public bool isFreeBall;
    public bool fingerState;
    public float cachedRadius;
    public int targetBallId = -1;
    public FixedVector3 targetDirection;
    public GameObject? lineTargetObject;
    public KeshPhysicsBaseEntity? lineTargetBridge;
    [ScriptMember] public Transform? iconShadowTrans;
    public Fix64 spinFriction;
    public float lastShotForce;

    private bool listening;

    protected override void SetUp()
    {
        ballID = 0;
        SetUpBase();
        var manager = QorBilliardManager.Instance;
        if (entity?.Body is { } body)
        {
            if (manager is not null)
            {
                body.LinearDamping = manager.mainLinearDamping;
                body.AngularDamping = manager.angularDamping;
            }
            entity.AddContactCreated(OnContactCreated);
            listening = true;
        }
        lineTargetObject = manager?.lineTargetGo;
        lineTargetBridge = lineTargetObject?.GetComponent<KeshPhysicsBaseEntity>();
        if (lineTargetBridge is not null)
        {
            lineTargetBridge.Init();
            lineTargetBridge.AddCollisionEnded(OnLineTargetCollisionEnded);
        }
        ClosePhysic();
        phyMat ??= GetComponent<SphereCollider>();
        spinFriction = phyMat?.Material?.DynamicFriction ?? 0f;
    }

    protected override void FixedUpdate() => Follow();

    /// <summary>The cue ball's physics-step work: the line target onto the ball, the icon's shadow counter-turned.</summary>
    internal void Follow()
    {
        if (lineTargetObject is not null)
        {
            lineTargetObject.Transform.LocalPosition = Transform.LocalPosition;
            lineTargetBridge?.SyncToBody();
        }
        if (iconShadowTrans is not null)
            iconShadowTrans.LocalEulerAngles = -Transform.LocalEulerAngles;
    }

    protected override void OnDestroy()
    {
        if (listening && entity is not null)
            entity.RemoveContactCreated(OnContactCreated);
        lineTargetBridge?.RemoveCollisionEnded(OnLineTargetCollisionEnded);
        listening = false;
        base.OnDestroy();
    }

    /// <summary>Re-applies the table's cue-ball damping to the body.</summary>
    public void ApplyLinearDamping()
    {
        if (entity?.Body is { } body && QorBilliardManager.Instance is { } manager)
            body.LinearDamping = manager.mainLinearDamping;
    }

    [ScriptMember]
    public void SetFingerState(bool state) => fingerState = state;

    [ScriptMember]
    public bool GetFingerState() => fingerState;

    [ScriptMember]
    public void SetInUser() => inUser = true;

    /// <summary>Parks the body: still, not copied back, frozen.</summary>
    [ScriptMember]
    public void ClosePhysic()
    {
        if (entity is null)
            return;
        entity.ResetData();
        entity.SyncToTransform = false;
        entity.SetActivity(false);
    }

    [ScriptMember]
    public bool GetActiveState() => entity?.SyncToTransform ?? false;

    [ScriptMember]
    public float GetRadius() => Radius(ref cachedRadius, phyMat ?? GetComponent<SphereCollider>());

    /// <summary>Puts the ball at a local position, opens its physics and shows its trail.</summary>
    public void PlaceAndOpen(Vector3 localPosition)
    {
        Transform.LocalPosition = localPosition;
        if (entity is not null)
        {
            entity.SetActivity(true);
            entity.ResetData();
            entity.SyncToTransform = true;
        }
        tuoweiGo?.SetActive(true);
    }

    /// <summary>The shot without side spin: the impulse goes through the centre.</summary>
    [ScriptMember]
    public void AddForce(float force, Vector3 direction, Vector3 lineTarget, int id, bool isFirst)
    {
        if (!Arm(force, direction, lineTarget, id, isFirst, out var manager, out var body, out var impulseBase))
            return;
        float ratio = manager.forceRatio + (float)((float)(manager.forceRatio * manager.forceLevel) * manager.forceLevelRatio);
        var impulse = impulseBase * (Fix64)ratio;
        body.ApplyImpulseAt(body.Position, impulse);
        manager.BeginShot();
    }

    /// <summary>The shot with a side-spin offset, which moves the impulse point and gives the ball its spin friction.</summary>
    [ScriptMember]
    public void AddForce(float force, Vector3 direction, Vector3 lineTarget, int id, bool isFirst, Vector3 forcePosOffset)
    {
        if (!Arm(force, direction, lineTarget, id, isFirst, out var manager, out var body, out var impulseBase))
            return;
        Fix64 fR = manager.forceRatio, fL = manager.forceLevel, fLR = manager.forceLevelRatio;
        Fix64 pM = manager.forcePosMax, rL = manager.rotationLevel, rLR = manager.rotationLevelRatio;
        // Only x and y say whether there is spin; a z offset still moves the point.
        body.Material?.SetKineticFriction(forcePosOffset.X == 0f && forcePosOffset.Y == 0f ? Fix64.Zero : spinFriction);
        var offset = FloatMathConverter.ToFixedVector3(forcePosOffset);
        Fix64 s = pM + rLR * (rL * pM);
        var point = body.Position + offset * s;
        Fix64 ratio = fR + fLR * (fL * fR);
        body.ApplyImpulseAt(point, impulseBase * ratio);
        manager.BeginShot();
    }

    // The shot's common first steps; the direction times the force comes back for the caller's ratio.
    private bool Arm(float force, Vector3 direction, Vector3 lineTarget, int id, bool isFirst,
        out QorBilliardManager manager, out Entity body, out FixedVector3 impulseBase)
    {
        manager = QorBilliardManager.Instance!;
        body = entity?.Body!;
        impulseBase = default;
        if (manager is null || body is null)
            return false;
        RefuseBeyondTheTable(manager, body, force, direction);
        lastShotForce = force;
        manager.SetSphereTangency(!isFirst);
        targetBallId = id;
        targetDirection = FixedVector3.Normalize(FloatMathConverter.ToFixedVector3(lineTarget));
        Fix64 f = force;
        impulseBase = FloatMathConverter.ToFixedVector3(direction) * f;
        return true;
    }

    /// <summary>
    /// The fastest start a shot may give the cue ball, in table units a second. The table's fixed-point lengths
    /// square a speed, which holds up to about 46 000: a shot past this bound is refused rather than let the
    /// ball's speed overflow in every later step.
    /// </summary>
    public const double MaxShotSpeed = 20000;

    // A force that is not a number or that would start the ball faster than the table can measure is refused before
    // anything of the shot is armed; the game's own shots start far below the bound.
    private static void RefuseBeyondTheTable(QorBilliardManager manager, Entity body, float force, Vector3 direction)
    {
        double ratio = manager.forceRatio + (double)manager.forceLevelRatio * manager.forceLevel * manager.forceRatio;
        double aim = Math.Sqrt((double)direction.X * direction.X + (double)direction.Y * direction.Y + (double)direction.Z * direction.Z);
        double speed = aim * Math.Abs((double)force) * Math.Abs(ratio) * (double)body.InverseMass;
        if (!(speed <= MaxShotSpeed))
            throw new ArgumentOutOfRangeException(nameof(force), force, string.Create(CultureInfo.InvariantCulture,
                $"AddForce: the force {force} would start the cue ball at {speed:0.#} units a second; the table takes shots up to {MaxShotSpeed}."));
    }

    /// <summary>The hand-over speed of the struck ball, in single precision in the order given, limited.</summary>
    internal static float HandOverSpeed(QorBilliardManager manager, float shotForce)
    {
        float weighted = manager.forceRatio + (float)((float)(manager.forceRatio * manager.forceLevel) * manager.forceLevelRatio);
        float c = manager.ballMinSpeed + (float)((float)(shotForce * weighted) * manager.firstColliderAddSpeed);
        return c > manager.firstColliderMaxAddSpeed ? manager.firstColliderMaxAddSpeed : c;
    }

    private void PlayHitSound(QorBilliardManager manager) =>
        manager.PlaySound(manager.firstColliderBall == -1 && lastShotForce > manager.minBumpEffectVal ? BilliardTexts.HardHitSound : BilliardTexts.BallClickSound);

    public void OnContactCreated(EntityCollidable sender, Collidable other, CollidablePairHandler pair, ContactData contact)
    {
        var node = Of(other);
        var manager = QorBilliardManager.Instance;
        if (node is null || manager is null)
            return;
        switch (node.nodeType)
        {
            case BilliardNodeType.Wall:
                manager.PushColliderWallList(0);
                manager.PlaySound(BilliardTexts.CushionSound);
                return;
            case BilliardNodeType.MainBallHole:
                var effect = node.Transform.Find(BilliardTexts.PocketEffectName)?.GameObject;
                manager.OnBallPocketed(0, this, effect, node);
                manager.PlaySound(BilliardTexts.CueBallPocketSound);
                return;
            case BilliardNodeType.Ball:
                break;
            default:
                return;
        }
        var struck = node.entity?.Body;
        bool slow = struck is not null && QorBilliardManager.AtMost(struck.LinearVelocity, (Fix64)manager.ballMinSpeed);
        if (node.ballID == targetBallId)
        {
            targetBallId = -1;
            if (slow && struck is not null)
            {
                // The contact's normal points from the pair's first collidable to its second.
                var normal = ReferenceEquals(pair.CollidableA, sender) ? contact.Normal : -contact.Normal;
                struck.SetLinearVelocity(normal * (Fix64)HandOverSpeed(manager, lastShotForce));
            }
        }
        PlayHitSound(manager);
        manager.ReportFirstHit(node.ballID, false, FloatMathConverter.ToFloatVector3(contact.Position));
    }

    public void OnLineTargetCollisionEnded(EntityCollidable sender, Collidable other, CollidablePairHandler pair)
    {
        var node = Of(other);
        var manager = QorBilliardManager.Instance;
        if (node is null || manager is null || node.nodeType != BilliardNodeType.Ball || targetBallId == -1 || targetBallId != node.ballID)
            return;
        targetBallId = -1;
        var struck = node.entity?.Body;
        if (struck is null || !QorBilliardManager.AtMost(struck.LinearVelocity, (Fix64)manager.ballMinSpeed))
            return;
        PlayHitSound(manager);
        struck.SetLinearVelocity(targetDirection * (Fix64)HandOverSpeed(manager, lastShotForce));
        float radius = node is QorBilliardBall ball ? ball.GetRadius() : 0f;
        var p = node.Transform.LocalPosition;
        var d = FloatMathConverter.ToFloatVector3(targetDirection);
        manager.ReportFirstHit(node.ballID, true, new Vector3(p.X - (float)(d.X * radius), p.Y - (float)(d.Y * radius), p.Z - (float)(d.Z * radius)));
    }
}
