using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>
/// The base of the undriven two-body joints and of the limits: a spring turns the position or angle error
/// into a correcting velocity, capped by <see cref="MaxCorrectiveVelocity"/>.
/// </summary>
public abstract class CorrectiveJoint : TwoBodyConstraint, ISpringSettingsHolder, ISolverSettingsHolder
{
    private Fix64 maxCorrectiveVelocity = Fix64.MaxValue;

    /// <summary>The square of the corrective velocity cap, for the two- and three-row kinds.</summary>
    protected Fix64 maxCorrectiveVelocitySquared = Fix64.MaxValue;

    /// <summary>The softness of the current step, written by each <see cref="SolverUpdateable.Update"/>.</summary>
    protected Fix64 softness;

    private readonly SpringParameters springSettings = new();

    /// <summary>The largest bias velocity used to remove error; negative values store 0.</summary>
    public Fix64 MaxCorrectiveVelocity
    {
        get => maxCorrectiveVelocity;
        set
        {
            maxCorrectiveVelocity = ScalarMath.Max(Fix64.Zero, value);
            maxCorrectiveVelocitySquared = maxCorrectiveVelocity >= Fix64.MaxValue ? Fix64.MaxValue : maxCorrectiveVelocity * maxCorrectiveVelocity;
        }
    }

    /// <summary>The stiffness and damping of the error correction, shared by reference.</summary>
    public SpringParameters SpringSettings => springSettings;

    /// <summary>Applies the accumulated impulse of the last step along the current rows.</summary>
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

/// <summary>
/// The base of the limits: an inequality that corrects only while violated beyond its margin, with
/// restitution above a threshold approach speed.
/// </summary>
public abstract class JointLimit : CorrectiveJoint
{
    private Fix64 bounceVelocityThreshold = Fix64.One;
    private Fix64 bounciness;

    /// <summary>Whether the limit was violated at the last <see cref="SolverUpdateable.Update"/>.</summary>
    protected bool isLimitActive;

    private Fix64 margin = ConstraintMath.DefaultMargin;

    /// <summary>The approach speed from which restitution applies in full; negative values store 0.</summary>
    public Fix64 BounceVelocityThreshold
    {
        get => bounceVelocityThreshold;
        set => bounceVelocityThreshold = ScalarMath.Max(Fix64.Zero, value);
    }

    /// <summary>The restitution coefficient, clamped to [0, 1].</summary>
    public Fix64 Bounciness
    {
        get => bounciness;
        set => bounciness = ScalarMath.Clamp(value, Fix64.Zero, Fix64.One);
    }

    public bool IsLimitActive => isLimitActive;

    /// <summary>The violation tolerated before the limit corrects position; negative values store 0.</summary>
    public Fix64 Margin
    {
        get => margin;
        set => margin = ScalarMath.Max(value, Fix64.Zero);
    }

    /// <summary>
    /// The limit found itself inside its range: it does nothing this step and is no longer active. Each kind
    /// clears its own impulse and error with it.
    /// </summary>
    protected void EnterRange()
    {
        RunsInSolver = false;
        isLimitActive = false;
    }

    /// <summary>
    /// The separating speed restitution asks for at approach speed <paramref name="approachSpeed"/>: none up to
    /// 0.3 × the threshold, rising to the full bounciness × speed at the threshold.
    /// </summary>
    public Fix64 ComputeBounceVelocity(Fix64 approachSpeed)
    {
        Fix64 lowThreshold = bounceVelocityThreshold * FixedConstants.C23;
        Fix64 fraction = (approachSpeed - lowThreshold) / (bounceVelocityThreshold + GeometryToolbox.Epsilon - lowThreshold);
        fraction = ScalarMath.Clamp(fraction, Fix64.Zero, Fix64.One);
        return fraction * approachSpeed * bounciness;
    }
}
