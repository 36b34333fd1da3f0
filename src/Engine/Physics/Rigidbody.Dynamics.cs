using System.Numerics;

namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next fixed step and divided by the mass.</summary>
    Force,
    /// <summary>An acceleration, applied over the next fixed step whatever the mass.</summary>
    Acceleration,
    /// <summary>An impulse: the velocity changes at once by the vector over the mass.</summary>
    Impulse,
    /// <summary>The velocity changes at once by the vector, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// The dynamics of a body. A body that is not kinematic and whose own object carries an enabled, non-trigger
/// <see cref="BoxCollider"/> is moved by the engine at every fixed step while <see cref="Physics.AutoSimulation"/> is on
/// and its object is active: gravity, impulses, and contacts with the other boxes. Other bodies stay where their
/// transforms put them.
/// </summary>
public sealed partial class Rigidbody
{
    [SerializeField] private float mass = 1f;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private Vector3 pendingAcceleration;

    /// <summary>The mass in kilograms; a finite number above 0.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass is a finite number above 0.");
            mass = value;
        }
    }

    /// <summary>The linear velocity in world units per second; setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            WakeUp();
        }
    }

    /// <summary>The angular velocity in radians per second about the world axes; setting it wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set
        {
            angularVelocity = value;
            WakeUp();
        }
    }

    /// <summary>True while the body rests: its velocities are exactly zero and the steps leave it alone until something wakes it.</summary>
    public bool IsSleeping { get; private set; }

    /// <summary>Seconds the body has moved slowly while touching something; it falls asleep after <see cref="RigidbodySimulation.SleepTime"/>.</summary>
    internal float SlowTime;

    /// <summary>Applies <paramref name="force"/> in world axes as <paramref name="mode"/> says; wakes the body.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
            throw new ArgumentOutOfRangeException(nameof(force), force, "A force is a finite vector.");
        switch (mode)
        {
            case ForceMode.Force: pendingAcceleration += force / mass; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: velocity += force / mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not a force mode.");
        }
        WakeUp();
    }

    public void WakeUp()
    {
        IsSleeping = false;
        SlowTime = 0f;
    }

    /// <summary>Stops the body: both velocities become exactly zero until it is woken.</summary>
    public void Sleep()
    {
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        pendingAcceleration = Vector3.Zero;
        IsSleeping = true;
    }

    /// <summary>The accelerations given since the last step, taken by the step.</summary>
    internal Vector3 TakePendingAcceleration()
    {
        var a = pendingAcceleration;
        pendingAcceleration = Vector3.Zero;
        return a;
    }

    internal void SetVelocities(Vector3 linear, Vector3 angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        GameObject.Scene.Bodies.Add(this);
    }

    internal override void OnDetached() => GameObject.Scene.Bodies.Remove(this);
}
