using Engine;
using Qor_EngineUtilities;
using Scripting.Binding;
using static Client.Common.MarlowDelegates;
using FixedVector3 = Qor_EngineUtilities.Vector3;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Client.Games.Physics;

/// <summary>A named sound of the table.</summary>
[Serializable]
public sealed class audioData
{
    public string? name;
    public AudioSource? audio;
}

/// <summary>A ball that dropped into a pocket in a shot.</summary>
[Serializable]
public sealed class BallGoalInfoClass
{
    public int ballID;
    public int holeID;
}

/// <summary>What one shot did: the balls that touched a cushion, the first ball struck, the pocketed balls and whether a cushion came first.</summary>
[Serializable]
public sealed class BallRunningInfoClass
{
    public List<int> colliderWallList = [];
    public int firstColliderBall;
    public List<BallGoalInfoClass> goalBallList = [];
    public int firstColliderWall;
}

/// <summary>A point as the first-hit report writes it.</summary>
[Serializable]
public sealed class BilliardPoint
{
    public float x;
    public float y;
    public float z;
}

/// <summary>
/// The billiards game. It reports the first ball hit, the end of every shot's motion and each potted ball. The
/// scripts lay the balls out and shoot the cue ball; the table steps the mini games' physics world once per engine
/// physics step, stops every ball that has become slow and ends the shot when every ball has rested for two steps.
/// While it lives the engine's fixed step is 0.01 s and the engine's own physics is off.
/// </summary>
[ScriptClass]
public sealed class QorBilliardManager : Behaviour
{
    private static readonly ContextLocal<ObjectDelegate?> firstColliderBallEvent = new();
    private static readonly ContextLocal<ObjectDelegate?> ballMoveFinish = new();
    private static readonly ContextLocal<ObjectDelegate?> ballGoal = new();
    private static readonly ContextLocal<QorBilliardManager?> instance = new();

    /// <summary>(id, payload): the cue ball hit its first ball.</summary>
    public static ObjectDelegate? onFirstColliderBall
    {
        get => firstColliderBallEvent.Value;
        set => firstColliderBallEvent.Value = value;
    }

    /// <summary>(id, payload): every ball has come to rest after a shot.</summary>
    public static ObjectDelegate? onBallMoveFinish
    {
        get => ballMoveFinish.Value;
        set => ballMoveFinish.Value = value;
    }

    /// <summary>(id, payload): a ball was potted.</summary>
    public static ObjectDelegate? onBallGoal
    {
        get => ballGoal.Value;
        set => ballGoal.Value = value;
    }

    /// <summary>The table registered when it was made; none after its destruction.</summary>
    [ScriptMember(ReadOnly = true)]
    public static QorBilliardManager? Instance
    {
        get => instance.Value is { IsAlive: true } alive ? alive : null;
        private set => instance.Value = value;
    }

    public GameObject? ballsRoot;
    public GameObject? ballPre;
    public readonly Queue<GameObject> ballPool = new();
    public Vector2 noIntersectionPoint = new(10000f, 10000f);
    public float linearDamping = 0.5f;
    public float mainLinearDamping = 0.5f;
    public float angularDamping = 1f;
    [ScriptMember] public float forceRatio = 1000f;
    [ScriptMember] public float guideLineRatio = 270f;
    public float ballMinSpeed = 10f;
    [ScriptMember] public float firstForceRandomRatio = 0.1f;
    [ScriptMember] public float firstAngleRandomRatio = 0.1f;
    [ScriptMember] public float forceLevelRatio = 0.1f;
    public float rotationLevelRatio = 0.1f;
    [ScriptMember] public float guideLineLevelRatio = 0.1f;
    [ScriptMember] public float forcePosMax = 3f;
    [ScriptMember] public float forceLevel;
    [ScriptMember] public float rotationLevel;
    [ScriptMember] public float guideLineLevel;
    [ScriptMember] public bool isRunning;
    public GameObject? lineTargetGo;
    public readonly List<int> wallHitList = [];
    [ScriptMember] public int firstColliderBall = -1;
    [ScriptMember] public int firstColliderWall;
    public readonly List<BallGoalInfoClass> goalList = [];
    public bool openSphereCollidTangency = true;
    public float minBumpEffectVal = 0.7f;
    public float firstColliderAddSpeed = 0.05f;
    public float firstColliderMaxAddSpeed = 900f;
    public List<audioData> audioSourceList = [];
    public int restStepCount;

    // The bridges the stop check visits, in the engine's component order; taken again after the table's objects change.
    private readonly List<KeshPhysicsBaseEntity> bridges = [];
    private bool bridgesStale = true;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        var world = MiniGamePhysicsWorld.Instance;
        world.ReferenceTransform = Transform;
        MiniGamePhysicsConstants.EngineStep = 0.01f;
        world.DisableEnginePhysics();
        world.NoRevalidation = true;
        world.SaveAndSetEngineStep(this);
    }

    protected override void FixedUpdate() => Step();

    /// <summary>One engine physics step of the table: the world's step, then the stop check while a shot runs.</summary>
    internal void Step()
    {
        MiniGamePhysicsWorld.Instance.Update();
        if (isRunning)
            CheckBallsAtRest();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance.Value, this))
            return;
        var world = MiniGamePhysicsWorld.Instance;
        world.ReferenceTransform = null;
        instance.Value = null;
        MiniGamePhysicsConstants.EngineStep = 0.01f;
        MiniGamePhysicsConstants.SphereTangency = false;
        world.RestoreEngineStep(this);
        world.EnableEnginePhysics();
    }

    /// <summary>The table's objects changed (a ball came, went or changed its active state): the stop check takes its list again.</summary>
    internal void BridgesChanged() => bridgesStale = true;

    /// <summary>The bridges the stop check visits.</summary>
    internal IReadOnlyList<KeshPhysicsBaseEntity> StopCheckBridges
    {
        get
        {
            if (bridgesStale)
            {
                bridges.Clear();
                GameObject.GetComponentsInChildren(false, bridges);
                bridgesStale = false;
            }
            return bridges;
        }
    }

    /// <summary>
    /// Whether the length of <paramref name="v"/> is at most <paramref name="limit"/>. A component past the limit
    /// answers without squaring, so that a speed too large for the fixed-point square is simply not at rest; the
    /// others compare the length as it is.
    /// </summary>
    internal static bool AtMost(FixedVector3 v, Fix64 limit)
    {
        if (Fix64.Abs(v.X) > limit || Fix64.Abs(v.Y) > limit || Fix64.Abs(v.Z) > limit)
            return false;
        return v.Length() <= limit;
    }

    /// <summary>Stops every slow ball on the spot; ends the shot after the second step in a row in which none moved.</summary>
    public void CheckBallsAtRest()
    {
        Fix64 limit = ballMinSpeed;
        bool moving = false;
        var list = StopCheckBridges;
        for (int i = 0; i < list.Count; i++)
        {
            var bridge = list[i];
            if (!bridge.SyncToTransform || bridge.Body is not { } body)
                continue;
            if (AtMost(body.LinearVelocity, limit))
                bridge.ResetData();
            else
                moving = true;
        }
        if (moving)
        {
            restStepCount = 0;
            return;
        }
        restStepCount++;
        if (restStepCount > 1)
            FinishShot();
    }

    public void FinishShot()
    {
        var info = new BallRunningInfoClass
        {
            colliderWallList = wallHitList,
            firstColliderBall = firstColliderBall,
            goalBallList = goalList,
            firstColliderWall = firstColliderWall,
        };
        onBallMoveFinish?.Invoke(BilliardTexts.MoveFinishEvent, JsonUtility.ToJson(info));
        isRunning = false;
    }

    public void BeginShot()
    {
        isRunning = true;
        firstColliderBall = -1;
        firstColliderWall = 0;
        wallHitList.Clear();
        goalList.Clear();
    }

    /// <summary>Records that a ball touched a cushion; a cushion before the first strike marks the shot.</summary>
    [ScriptMember]
    public void PushColliderWallList(int id)
    {
        if (firstColliderBall == -1)
            firstColliderWall = 1;
        if (!wallHitList.Contains(id))
            wallHitList.Add(id);
    }

    /// <summary>Reports the first ball struck; a forced report replaces an earlier one.</summary>
    public void ReportFirstHit(int id, bool forced, Vector3 p)
    {
        if (!forced && firstColliderBall != -1)
            return;
        firstColliderBall = id;
        onFirstColliderBall?.Invoke(BilliardTexts.FirstColliderBallEvent, JsonUtility.ToJson(new BilliardPoint { x = p.X, y = p.Y, z = p.Z }));
    }

    /// <summary>A ball dropped into a pocket: it leaves the table, the event goes out every time, the list and the effect take it once.</summary>
    public void OnBallPocketed(int id, QorBilliardBaseNode ball, GameObject? effect, QorBilliardBaseNode pocket)
    {
        RemoveBall(ball.GameObject, id == 0);
        onBallGoal?.Invoke(BilliardTexts.BallGoalEvent, id);
        for (int i = 0; i < goalList.Count; i++)
            if (goalList[i].ballID == id)
                return;
        if (effect is not null)
        {
            effect.SetActive(false);
            effect.SetActive(true);
        }
        goalList.Add(new BallGoalInfoClass { ballID = id, holeID = pocket.ballID });
    }

    /// <summary>While a shot runs: the first sound of that name stops and plays its clip once; other sounds play on.</summary>
    public void PlaySound(string name)
    {
        if (!isRunning)
            return;
        foreach (var entry in audioSourceList)
        {
            if (entry.name != name)
                continue;
            if (entry.audio is { } source)
            {
                source.Stop();
                if (source.Clip is { } clip)
                    source.PlayOneShot(clip);
            }
            return;
        }
    }

    /// <summary>Switches the world's sphere tangency, when the table allows it.</summary>
    public void SetSphereTangency(bool value)
    {
        if (openSphereCollidTangency)
            MiniGamePhysicsConstants.SphereTangency = value;
    }

    /// <summary>A ball for the table: the oldest pooled one, or a new one from the template.</summary>
    [ScriptMember]
    public GameObject? GetBallObject(Vector3 Pos, Vector3 Angle)
    {
        GameObject ball;
        if (ballPool.Count == 0)
        {
            if (ballPre is null)
                return null;
            ball = Instantiate(ballPre, ballsRoot?.Transform, false);
            BridgesChanged();
        }
        else
        {
            ball = ballPool.Dequeue();
            if (ball.GetComponent<QorBilliardBaseNode>() is { } node)
                node.inUser = true;
        }
        ball.Transform.LocalPosition = Pos;
        ball.Transform.LocalEulerAngles = Angle;
        return ball;
    }

    /// <summary>Opens a ball's physics: awake, at its transform's pose, still, copied back.</summary>
    [ScriptMember]
    public void OpenBallPhysics(GameObject? ball)
    {
        if (ball?.GetComponent<KeshPhysicsBaseEntity>() is not { } bridge)
            return;
        bridge.SetActivity(true);
        bridge.ResetData();
        bridge.SyncToTransform = true;
    }

    /// <summary>Takes a ball off the table: parked far outside it; an object ball goes back to the pool.</summary>
    [ScriptMember]
    public void RemoveBall(GameObject? item, bool isMain)
    {
        if (item?.GetComponent<QorBilliardBaseNode>() is not { inUser: true } node)
            return;
        item.Transform.LocalPosition = new Vector3(BilliardTexts.ParkedX, BilliardTexts.ParkedX, 0f);
        item.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        if (item.GetComponent<KeshPhysicsBaseEntity>() is { } bridge)
        {
            bridge.ResetData();
            bridge.SyncToTransform = false;
            bridge.SetActivity(false);
        }
        node.tuoweiGo?.SetActive(false);
        node.inUser = false;
        if (!isMain)
            ReturnToPool(item);
    }

    public void ReturnToPool(GameObject item) => ballPool.Enqueue(item);

    /// <summary>The radius of the ball's sphere collider, scaled along its local x axis.</summary>
    [ScriptMember]
    public float GetBallRadius(GameObject obj)
    {
        float r = obj.GetComponent<SphereCollider>()?.Radius ?? 0f;
        var t = obj.Transform;
        return Vector3.Distance(t.Position, t.TransformPoint(new Vector3(r, 0f, 0f)));
    }

    [ScriptMember]
    public Vector2 GetCantIntersectionV2() => noIntersectionPoint;

    private Vector3 Miss => new(noIntersectionPoint.X, noIntersectionPoint.Y, 0f);

    /// <summary>The unit vector from one point towards another; the zero vector for equal points.</summary>
    [ScriptMember]
    public Vector3 GetLineDirection(Vector3 startPos, Vector3 targetPos) =>
        FloatMathConverter.ToFloatVector3(FixedVector3.Normalize(FloatMathConverter.ToFixedVector3(targetPos) - FloatMathConverter.ToFixedVector3(startPos)));

    /// <summary>The first point where the ray from the start towards the target meets the circle; the miss point when it does not.</summary>
    [ScriptMember]
    public Vector3 CalculateNearestCircleLineIntersection(Vector3 startPos, Vector3 targetPos, Vector3 circleCenter, float circleRadius)
    {
        var s = FloatMathConverter.ToFixedVector3(startPos);
        var t = FloatMathConverter.ToFixedVector3(targetPos);
        var d = FixedVector3.Normalize(t - s);
        var p = s + d;
        var c = FloatMathConverter.ToFixedVector3(circleCenter);
        Fix64 r = circleRadius;
        // The signed distance of the centre from the line, in the x-y plane.
        Fix64 a = (p.X - s.X) * s.Y + (s.Y - p.Y) * s.X + (p.Y - s.Y) * c.X + (s.X - p.X) * c.Y;
        if (a < Fix64.Zero)
            a *= Fix64.MinusOne;
        if (a > r)
            return Miss;
        Fix64 aa = a * a;
        // On the circle the differences can round below 0.
        Fix64 h = Fix64.Sqrt(NotBelowZero(r * r - aa));
        Fix64 toCentre = FixedVector3.Distance(s, c);
        Fix64 m = Fix64.Sqrt(NotBelowZero(toCentre * toCentre - aa));
        var foot = s + d * m;
        if (FixedVector3.Distance(foot, c) > r)
            return Miss;
        var p1 = foot - d * h;
        var p2 = foot + d * h;
        return FloatMathConverter.ToFloatVector3(FixedVector3.Distance(s, p1) < FixedVector3.Distance(s, p2) ? p1 : p2);
    }

    /// <summary>Where the ray from the start (inside the rectangle) towards the target leaves it; the miss point without a direction.</summary>
    [ScriptMember]
    public Vector3 CalculateLineSegmentRectangleIntersection(float rectMinX, float rectMaxX, float rectMinY, float rectMaxY, Vector3 startPos, Vector3 targetPos)
    {
        var s = FloatMathConverter.ToFixedVector3(startPos);
        var t = FloatMathConverter.ToFixedVector3(targetPos);
        var d = FixedVector3.Normalize(t - s);
        // Equal points have no direction; the last step would divide by a zero dY.
        if (d == default(FixedVector3))
            return Miss;
        var p = s + d;
        Fix64 dX = p.X - s.X, dY = p.Y - s.Y;
        Fix64 k = dX * s.Y + (s.Y - p.Y) * s.X;
        Fix64 minX = rectMinX, maxX = rectMaxX, minY = rectMinY, maxY = rectMaxY;
        if (d.X != Fix64.Zero)
        {
            Fix64 xe = d.X > Fix64.Zero ? maxX : minX;
            Fix64 ye = ((-dY) * xe - k) / (s.X - p.X);
            if ((d.Y > Fix64.Zero && ye < maxY) || (d.Y <= Fix64.Zero && ye > minY))
                return new Vector3(Fix64.ToFloat(xe), Fix64.ToFloat(ye), 0f);
        }
        Fix64 yb = d.Y > Fix64.Zero ? maxY : minY;
        Fix64 xb = (dX * yb - k) / dY;
        return new Vector3(Fix64.ToFloat(xb), Fix64.ToFloat(yb), 0f);
    }

    private static Fix64 NotBelowZero(Fix64 value) => value < Fix64.Zero ? Fix64.Zero : value;
}
