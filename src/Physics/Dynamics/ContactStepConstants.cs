using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// The values every contact row of one step shares: the update rate and the bounds of the bounce ramp, computed
/// once per step by the solver from the step duration and the contact settings, exactly as each row would.
/// </summary>
internal readonly struct ContactStepConstants
{
    private ContactStepConstants(Fix64 dt)
    {
        IsSet = true;
        Dt = dt;
        UpdateRate = Fix64.One / dt;
        Fix64 threshold = ContactResponseSettings.BounceVelocityThreshold;
        BounceLow = threshold * FixedConstants.C23;
        BounceRange = threshold + GeometryToolbox.Epsilon - BounceLow;
    }

    /// <summary>False for the default value: no step is being solved.</summary>
    public bool IsSet { get; }

    /// <summary>The step duration the constants were computed for.</summary>
    public Fix64 Dt { get; }

    /// <summary>1 / dt.</summary>
    public Fix64 UpdateRate { get; }

    /// <summary>The approach speed below which nothing bounces: the bounce threshold × 0.3.</summary>
    public Fix64 BounceLow { get; }

    /// <summary>The width of the ramp from no bounce to the full bounce: threshold + ε − the low speed.</summary>
    public Fix64 BounceRange { get; }

    public static ContactStepConstants For(Fix64 dt) => new(dt);

    /// <summary>The solver's constants when it is solving a step of <paramref name="dt"/>, else those computed here.</summary>
    public static ContactStepConstants Of(Solver? solver, Fix64 dt) =>
        solver is not null && solver.StepConstants.IsSet && solver.StepConstants.Dt == dt ? solver.StepConstants : new(dt);
}
