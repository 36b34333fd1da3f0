using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>
/// The base of the driven two-body joints. Each step runs <see cref="SolverUpdateable.Update"/>, then
/// <see cref="WarmStart"/> with the impulse kept from the last step, then <see cref="SolveIteration"/> until
/// the solver stops it.
/// </summary>
public abstract class TwoBodyMotor : TwoBodyConstraint, ISolverSettingsHolder
{
    /// <summary>The largest accumulated impulse magnitude of this step: maximum force × dt.</summary>
    protected Fix64 maximumImpulse = Fix64.MaxValue;

    /// <summary>Its square, for the three-degree motor.</summary>
    protected Fix64 maximumImpulseSquared = Fix64.MaxValue;

    /// <summary>The softness added to the effective-mass denominator this step.</summary>
    protected Fix64 usedSoftness;

    /// <summary>The softness of this step.</summary>
    internal Fix64 UsedSoftness => usedSoftness;

    internal Fix64 MaximumImpulse => maximumImpulse;

    internal Fix64 MaximumImpulseSquared => maximumImpulseSquared;

    /// <summary>The impulse cap of this step from the settings' maximum force.</summary>
    public void ComputeMaxImpulse(Fix64 maxForce, Fix64 dt) =>
        ConstraintMath.ComputeMaxImpulse(maxForce, dt, out maximumImpulse, out maximumImpulseSquared);

    /// <summary>Applies the accumulated impulse of the last step.</summary>
    public abstract void WarmStart();

    /// <summary>One iteration; returns the magnitude of the impulse applied.</summary>
    public abstract Fix64 SolveIteration();

    public sealed override void LockedUpdate() => WarmStart();

    public sealed override Fix64 IterateOnce() => SolveIteration();

    /// <summary>Connection A, never null (a missing body is the world body).</summary>
    protected Entity BodyA => ConnectionA!;

    /// <summary>Connection B, never null (a missing body is the world body).</summary>
    protected Entity BodyB => ConnectionB!;
}
