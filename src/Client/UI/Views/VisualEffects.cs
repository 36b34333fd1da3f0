/*
 * Provides small visual effects as components that scripts can drive: a line chart, particles
 * drawn to a target, an object flying on a curve and a bomb animation. They share no state with
 * one another. Awake prepares what each one needs, and a later call such as AddListPoint, Play,
 * Trace or PlayBomb sets it going. The particles then move in Update and the flight in
 * FixedUpdate, with onFinish reporting the flight's progress, while the chart redraws only when
 * its points change.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Views;

/// <summary>A growing line chart drawn by the line renderer on its object.</summary>
[ScriptClass]
public sealed class QorCrashLiner : Behaviour
{
    /// <summary>How many points a filled line has.</summary>
    public const int FillPointCount = 20;

    public const float LineWidth = 0.2f;

    private LineRenderer? line;
    private readonly List<Vector3> points = [];

    public IReadOnlyList<Vector3> Points => points;

    protected override void Awake() => line = GetComponent<LineRenderer>();

    /// <summary>Appends a point unless it repeats the last one, and redraws.</summary>
    [ScriptMember]
    public void AddListPoint(float x, float y)
    {
        // Only the last point is compared, and exactly, so the same position may occur again later
        // in the line.
        if (points.Count > 0 && points[^1].X == x && points[^1].Y == y) return;
        points.Add(new Vector3(x, y, -1f));
        Redraw();
    }

    [ScriptMember]
    public void ClearLinerData()
    {
        points.Clear();
        Redraw();
    }

    /// <summary>Replaces the points by an even line of twenty steps from one point towards another.</summary>
    public void FillLine(Vector2 from, Vector2 to)
    {
        // With equal X values nothing is changed, and the points drawn before stay.
        if (to.X == from.X) return;
        points.Clear();
        // From (0, 0) to (10, 5) the step is (0.5, 0.25). The loop starts at 1, so the first point
        // is (0.5, 0.25), the twentieth is (10, 5), and the starting point itself is not in the
        // list.
        var step = new Vector2(MathF.Abs(to.X - from.X), MathF.Abs(to.Y - from.Y)) / FillPointCount;
        for (int k = 1; k <= FillPointCount; k++)
        {
            var p = from + k * step;
            points.Add(new Vector3(p.X, p.Y, -1f));
        }
        Redraw();
    }

    private void Redraw()
    {
        if (line is null) return;
        line.StartWidth = LineWidth;
        line.EndWidth = LineWidth;
        // The count is set before the positions so that the renderer has room for them, and a
        // count of zero empties the line. The span below views the list's own storage and must not
        // be kept once the list changes.
        line.PositionCount = points.Count;
        if (points.Count >= 2) line.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));
    }
}

/// <summary>Pulls the live particles of the system on its object into a target, a fraction of the way each frame.</summary>
[ScriptClass]
public sealed class QorParticle2Target : Behaviour
{
    [ScriptMember] public Transform? target;
    [ScriptMember] public float speed = 0.1f;

    private ParticleSystem? system;
    private Particle[] buffer = [];
    private int live;

    protected override void Awake()
    {
        system = GetComponent<ParticleSystem>();
        if (system is not null) buffer = new Particle[Math.Max(0, system.Main.MaxParticles)];
    }

    /// <summary>Sets the target, which becomes the origin of the system's simulation space.</summary>
    [ScriptMember]
    public void SetTarget(Transform? t)
    {
        target = t;
        if (system is null) return;
        // With the target as origin, particle positions are offsets from it. Update relies on
        // this: it pulls particles in by shrinking their positions towards zero.
        system.Main.SimulationSpace = ParticleSystemSimulationSpace.Custom;
        system.Main.CustomSimulationSpace = t;
    }

    [ScriptMember]
    public void Play()
    {
        if (system is not null && system.IsStopped) system.Play(true);
    }

    [ScriptMember("Play")]
    public void PlayTowards(Transform? t)
    {
        SetTarget(t);
        Play();
    }

    protected override void Update()
    {
        if (target is null || !target || system is null || !system.IsPlaying) return;
        if (buffer.Length < system.Main.MaxParticles) buffer = new Particle[system.Main.MaxParticles];
        live = system.GetParticles(buffer);
        // The fraction is taken per frame, without regard to frame time. At 0.1 a particle 10
        // units away is at 9 after one frame and 8.1 after two; at 1 it lands on the target at
        // once, and at 0 it is not pulled.
        float f = Math.Clamp(speed, 0f, 1f);
        for (int i = 0; i < live; i++)
        {
            var p = buffer[i];
            p.Position -= p.Position * f;
            buffer[i] = p;
        }
        system.SetParticles(buffer, live);
    }
}

/// <summary>Flies its object to a target on a curved, accelerating path, steering by an aim point above or below the target.</summary>
[ScriptClass]
public sealed partial class QorTargetTrace
{
    [ScriptMember] public float startSpeed = 5f;
    [ScriptMember] public float aSpeed = 1.02f;
    [ScriptMember] public float minNotifyDis = 0.12f;
    [ScriptMember] public float minDestroyDis = 0.1f;
    [ScriptMember] public float minAngleFactor = 0.005f;
    [ScriptMember] public float heightFactor = 0.3f;

    private Transform? startTransform;
    private Transform? targetTransform;
    private float startDistance;
    private float currentSpeed;
    private GameObject? marker;
    private Vector3 aimPoint;
    private int side = 1;
    private bool notified;
    private bool autoDestroy;
    private float acceleration = 1.02f;
    private bool tracing;

    /// <summary>1 when the path arcs upwards, −1 when it arcs downwards.</summary>
    public int Side => side;

    public GameObject? Marker => marker;

    protected override void Awake() => marker = new GameObject(EffectTexts.TraceMarkerName);

    protected override void OnDestroy()
    {
        if (marker is not null) Destroy(marker);
        marker = null;
    }

    [ScriptMember]
    public void Trace(Transform? start, Transform? target) => Trace(start, target, true);

    /// <summary>Starts the flight from one transform to another.</summary>
    [ScriptMember("Trace")]
    public void Trace(Transform? start, Transform? target, bool autoDestroy)
    {
        startTransform = start;
        targetTransform = target;
        this.autoDestroy = autoDestroy;
        // Set before the null check, so a call without a start or target is ended by the next
        // FixedUpdate through Finish, and the listener still hears 0.
        tracing = true;
        if (start is null || target is null) return;
        // A tenth of startSpeed, in units per second. FixedUpdate multiplies it by the
        // acceleration before each move, so 5 and 1.02 give 0.5 here and 0.51 for the first step.
        currentSpeed = startSpeed / 10f;
        startDistance = Vector3.Distance(start.Position, target.Position);
        Transform.Position = start.Position;
        Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        side = target.Position.Y < 0f ? 1 : -1;
        notified = false;
        acceleration = aSpeed;
        GameObject.SetActive(true);
    }

    protected override void FixedUpdate()
    {
        if (!tracing) return;
        if (startTransform is null || !startTransform || targetTransform is null || !targetTransform)
        {
            Finish();
            return;
        }
        var own = Transform.Position;
        var goal = targetTransform.Position;
        var p = new Vector3(own.X, own.Y, startTransform.Position.Z);
        float d = Vector3.Distance(p, goal);
        // The offset shrinks with the distance, which bends the path in towards the goal. At
        // distance 10, side 1 and factor 0.3, the aim point lies 6 above the goal, at Z -3.
        aimPoint = new Vector3(goal.X, goal.Y + d * side * heightFactor * 2f, -(d * heightFactor));
        if (marker is not null) marker.Transform.Position = aimPoint;
        var toAim = aimPoint - own;
        var u = toAim.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(toAim);
        var forward = Transform.Forward;
        if (u != Vector3.Zero && forward != Vector3.Zero && Vector3.Dot(Vector3.Normalize(forward), u) < 1f)
        {
            float progress = startDistance > 0f ? (startDistance - d) / startDistance : 1f;
            // The turn grows with the share of the way covered, and minAngleFactor keeps it above
            // zero at the start. With acceleration 1.02 and progress 0.005 it is 0.0153; from
            // about 0.33 it reaches 1, and the object faces the aim point fully.
            float turn = acceleration * MathF.Max(minAngleFactor, progress) * 3f;
            forward = Vector3.Normalize(Slerp(Vector3.Normalize(forward), u, Math.Clamp(turn, 0f, 1f)));
            Transform.Rotation = Transform.LookRotation(forward, Vector3.UnitY);
        }
        currentSpeed *= acceleration;
        Transform.Position = own + forward * currentSpeed * Time.DeltaTime;
        float left = Vector3.Distance(Transform.Position, goal);
        // Reports 1 once per flight, on coming near. It is tested before the destroy distance, so
        // when one step passes both limits the listener gets 1 and then 0.
        if (left <= minNotifyDis && !notified)
        {
            notified = true;
            onFinish?.Invoke(1);
        }
        if (left <= minDestroyDis) Finish();
    }

    private void Finish()
    {
        // Tracing stops first, and the listener is called while the object is still active.
        // Without autoDestroy the object is only hidden, and Trace can activate it for another
        // flight.
        tracing = false;
        onFinish?.Invoke(0);
        GameObject.SetActive(false);
        if (autoDestroy) Destroy(GameObject);
    }

    private static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        // Expects unit vectors. The clamp keeps rounding from pushing the dot product outside the
        // range of Acos, which would give NaN. For perpendicular a and b with t 0.5, the angle is
        // 45 degrees and the result lies midway between them.
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        var rel = b - a * dot;
        // Parallel or opposite vectors leave no perpendicular part to normalise, so the nearer end
        // is returned.
        if (rel.LengthSquared() < 1e-12f) return t < 0.5f ? a : b;
        return a * MathF.Cos(theta) + Vector3.Normalize(rel) * MathF.Sin(theta);
    }
}

/// <summary>A bomb effect: starts a frame animation, the default clip of a clip animation and a set of tweens together.</summary>
[ScriptClass]
public sealed class QorZhaDanCtr : Behaviour
{
    [ScriptMember] public QorFrameAnimPlayer? eap;
    [ScriptMember] public Animation? anim;
    public List<UITweener> tweenAnim = [];

    private readonly List<UITweener> collected = [];

    public IReadOnlyList<UITweener> Collected => collected;

    protected override void Awake()
    {
        if (eap is not null) eap.GameObject.SetActive(false);
        foreach (var tween in tweenAnim)
        {
            if (tween is null || !tween) continue;
            tween.GameObject.SetActive(false);
            // Every tweener on the object is gathered, not just the listed one. The check keeps a
            // tweener from being entered twice when two list entries share an object.
            foreach (var t in tween.GameObject.GetComponents<UITweener>())
                if (!collected.Contains(t)) collected.Add(t);
        }
    }

    [ScriptMember]
    public void PlayBomb()
    {
        if (eap is not null)
        {
            eap.GameObject.SetActive(true);
            eap.Play();
        }
        anim?.Play();
        foreach (var tween in collected)
        {
            // Awake hid these objects, so they are shown before playing. The reset makes a
            // repeated bomb start from the beginning instead of from where the last one ended.
            tween.GameObject.SetActive(true);
            tween.ResetToBeginning();
            tween.PlayForward();
        }
    }
}
