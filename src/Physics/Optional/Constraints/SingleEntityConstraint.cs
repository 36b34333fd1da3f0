using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>The base of solver items that act on one body only, against nothing.</summary>
public abstract class SingleEntityConstraint : SolverUpdateable, ISolverSettingsHolder
{
    private Entity? entity;

    /// <summary>The body acted on, or null; setting it gathers the involved bodies anew and wakes them.</summary>
    public virtual Entity? Entity
    {
        get => entity;
        set
        {
            entity = value;
            CheckInvolvedBodies();
        }
    }

    /// <summary>Applies what the last step accumulated, or resets it.</summary>
    public abstract void WarmStart();

    /// <summary>One iteration; returns the magnitude of the impulse applied.</summary>
    public abstract Fix64 SolveIteration();

    public sealed override void LockedUpdate() => WarmStart();

    public sealed override Fix64 IterateOnce() => SolveIteration();

    protected internal override void GatherInvolvedBodies(PackedList<Entity> outputInvolvedEntities)
    {
        if (entity is not null)
            outputInvolvedEntities.Add(entity);
    }

    /// <summary>The body, for the step; the step runs only while there is one.</summary>
    protected Entity Body => entity ?? throw new InvalidOperationException("The constraint has no entity.");
}

/// <summary>What the two speed caps share: the force cap, the speed cap and the softness.</summary>
public abstract class SpeedLimit : SingleEntityConstraint, IImpulseReport3D
{
    private protected Fix64 maximumImpulse = Fix64.MaxValue;
    private protected Fix64 maximumImpulseSquared = Fix64.MaxValue;
    private protected Vector3 accumulatedImpulse;
    private Fix64 maximumForce = Fix64.MaxValue;
    private protected Fix64 maximumSpeed;
    private protected Fix64 maximumSpeedSquared;
    private Fix64 softness = ConstraintMath.LimitSoftness;
    private protected Fix64 usedSoftness;

    private protected SpeedLimit()
    {
    }

    /// <summary>The speed cap; negative values store 0. Its square wraps for unphysically large caps.</summary>
    public Fix64 MaximumSpeed
    {
        get => maximumSpeed;
        set
        {
            maximumSpeed = ScalarMath.Max(Fix64.Zero, value);
            maximumSpeedSquared = maximumSpeed * maximumSpeed;
        }
    }

    /// <summary>The force cap; a value that is not ≥ 0 stores 0. Changing it does not wake the body.</summary>
    public Fix64 MaximumForce
    {
        get => maximumForce > Fix64.Zero ? maximumForce : Fix64.Zero;
        set => maximumForce = value >= Fix64.Zero ? value : Fix64.Zero;
    }

    /// <summary>Softness per second; negative values store 0.</summary>
    public Fix64 Softness
    {
        get => softness;
        set => softness = ScalarMath.Max(Fix64.Zero, value);
    }

    public abstract Vector3 RelativeVelocity { get; }

    public Vector3 TotalImpulse => accumulatedImpulse;

    public override void Update(Fix64 dt)
    {
        usedSoftness = softness / dt;
        ComputeEffectiveMass();
        ConstraintMath.ComputeMaxImpulse(maximumForce, dt, out maximumImpulse, out maximumImpulseSquared);
    }

    /// <summary>The caps start every step from zero.</summary>
    public override void WarmStart() => accumulatedImpulse = default;

    public override Fix64 SolveIteration()
    {
        Vector3 velocity = RelativeVelocity;
        Fix64 speedSquared = velocity.LengthSquared();
        if (speedSquared <= maximumSpeedSquared)
            return Fix64.Zero;
        Fix64 speed = Fix64.Sqrt(speedSquared);
        // The change that brings the speed down to the cap along the current direction of motion.
        Fix64 fraction = -(speed - maximumSpeed) / speed;
        Vector3 lambda = velocity * fraction - accumulatedImpulse * usedSoftness;
        Weigh(ref lambda);
        ConstraintMath.Accumulate(ref accumulatedImpulse, ref lambda, maximumImpulse, maximumImpulseSquared);
        Apply(lambda);
        return ConstraintMath.Magnitude(lambda);
    }

    private protected abstract void ComputeEffectiveMass();

    private protected abstract void Weigh(ref Vector3 lambda);

    private protected abstract void Apply(in Vector3 lambda);
}
