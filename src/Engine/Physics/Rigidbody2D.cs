using System.Numerics;

namespace Engine;

/// <summary>
/// A 2D physics body that turns about the world's z axis: torques change its angular velocity, the angular drag
/// slows it, and each fixed step turns its object by the angular velocity (see <see cref="Rigidbody2DSteps"/>).
/// A body that has turned slower than <see cref="SleepAngularVelocity"/> for <see cref="SleepTime"/> seconds falls
/// asleep with an angular velocity of exactly 0, until a torque or a new velocity wakes it. A kinematic body is
/// left where its transform puts it. It has no linear motion.
/// </summary>
public sealed class Rigidbody2D : Component
{
    /// <summary>Degrees per second below which a turning body counts as resting.</summary>
    public const float SleepAngularVelocity = 0.5f;

    /// <summary>Seconds a body must rest before it falls asleep.</summary>
    public const float SleepTime = 0.25f;

    public bool IsKinematic;
    public float GravityScale = 1f;

    [SerializeField] private float angularDrag = 0.05f;
    [SerializeField] private float inertia = 1f;
    private float angularVelocity;
    private float pendingTorque;
    private bool sleeping = true;
    private float restTime;

    /// <summary>The angular velocity in degrees per second, counter-clockwise positive; setting it wakes the body.</summary>
    public float AngularVelocity
    {
        get => angularVelocity;
        set
        {
            Finite(value, nameof(value));
            angularVelocity = value;
            WakeUp();
        }
    }

    /// <summary>The share of the angular velocity lost per second (the velocity is divided by 1 + drag × step each step); 0 or more.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "An angular drag is a finite number of 0 or more.");
            angularDrag = value;
        }
    }

    /// <summary>The rotational inertia that a torque is divided by; a finite number above 0.</summary>
    public float Inertia
    {
        get => inertia;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "An inertia is a finite number above 0.");
            inertia = value;
        }
    }

    /// <summary>The z rotation of the body's object in degrees (0 to 360); setting it turns the object about z, keeping its x and y.</summary>
    public float Rotation
    {
        get => Transform.EulerAngles.Z;
        set
        {
            Finite(value, nameof(value));
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, e.Y, value);
        }
    }

    /// <summary>True while the body rests: its angular velocity is exactly 0 and the steps leave it alone until something wakes it.</summary>
    public bool IsSleeping => sleeping;

    /// <summary>
    /// Adds a torque for the next fixed step: the angular velocity then changes by torque ÷ inertia × step, in
    /// radians per second (shown in degrees per second). Wakes the body.
    /// </summary>
    public void AddTorque(float torque)
    {
        Finite(torque, nameof(torque));
        pendingTorque += torque;
        WakeUp();
    }

    public void WakeUp()
    {
        sleeping = false;
        restTime = 0f;
    }

    /// <summary>Stops the body: the angular velocity becomes exactly 0 until it is woken.</summary>
    public void Sleep()
    {
        angularVelocity = 0f;
        pendingTorque = 0f;
        restTime = 0f;
        sleeping = true;
    }

    /// <summary>One fixed step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (sleeping || IsKinematic) return;
        float torque = pendingTorque;
        pendingTorque = 0f;
        float w = angularVelocity + torque / inertia * dt * (180f / MathF.PI);
        w /= 1f + dt * angularDrag;
        if (!float.IsFinite(w)) w = 0f;
        angularVelocity = w;
        if (w != 0f)
        {
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, e.Y, e.Z + w * dt);
        }
        restTime = MathF.Abs(w) < SleepAngularVelocity && torque == 0f ? restTime + dt : 0f;
        if (restTime >= SleepTime) Sleep();
    }

    private static void Finite(float value, string name)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, "A 2D body's values are finite numbers.");
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        GameObject.Scene.Bodies2D.Add(this);
    }

    internal override void OnDetached() => GameObject.Scene.Bodies2D.Remove(this);
}

/// <summary>The 2D bodies of a scene, stepped after the fixed-step callbacks in the order they were added.</summary>
internal sealed class Rigidbody2DSteps
{
    private readonly List<Rigidbody2D> bodies = [];
    private readonly List<Rigidbody2D> stepping = [];

    public void Add(Rigidbody2D body) => bodies.Add(body);

    public void Remove(Rigidbody2D body) => bodies.Remove(body);

    public void Step(float dt)
    {
        if (bodies.Count == 0) return;
        stepping.Clear();
        stepping.AddRange(bodies);
        foreach (var body in stepping)
            if (body.IsAlive && body.GameObject.ActiveInHierarchy) body.Step(dt);
        stepping.Clear();
    }
}
