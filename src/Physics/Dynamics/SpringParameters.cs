using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>The direct coefficients of a soft constraint, used in place of stiffness and damping when switched on.</summary>
public class SpringAdvancedSettings
{
    private Fix64 errorReductionFactor = 0.1m;
    private Fix64 softness = 0.00001m;

    /// <summary>The share of the error corrected per unit of update rate; clamped to [0, 1].</summary>
    public Fix64 ErrorReductionFactor
    {
        get => errorReductionFactor;
        set => errorReductionFactor = ScalarMath.Clamp(value, Fix64.Zero, Fix64.One);
    }

    /// <summary>The softness per unit of update rate; negative values store 0.</summary>
    public Fix64 Softness
    {
        get => softness;
        set => softness = ScalarMath.Max(value, Fix64.Zero);
    }

    public bool UseAdvancedSettings { get; set; }
}

/// <summary>The stiffness and damping of a soft constraint, turned into its error reduction and softness.</summary>
public class SpringParameters
{
    private Fix64 damping = 90000;
    private Fix64 stiffness = 600000;

    public SpringAdvancedSettings Advanced { get; set; } = new();

    /// <summary>Negative values store 0.</summary>
    public Fix64 Damping
    {
        get => damping;
        set => damping = ScalarMath.Max(value, Fix64.Zero);
    }

    /// <summary>Negative values store 0.</summary>
    public Fix64 Stiffness
    {
        get => stiffness;
        set => stiffness = ScalarMath.Max(value, Fix64.Zero);
    }

    /// <summary>The error reduction and softness for a step of <paramref name="dt"/> at <paramref name="updateRate"/>.</summary>
    /// <exception cref="InvalidOperationException">Stiffness and damping are both 0 and the advanced settings are off.</exception>
    public void ComputeErrorReductionAndSoftness(Fix64 dt, Fix64 updateRate, out Fix64 errorReduction, out Fix64 softness)
    {
        if (Advanced.UseAdvancedSettings)
        {
            errorReduction = Advanced.ErrorReductionFactor * updateRate;
            softness = Advanced.Softness * updateRate;
            return;
        }
        if (stiffness == Fix64.Zero && damping == Fix64.Zero)
            throw new InvalidOperationException("The spring needs a stiffness or a damping above 0.");
        Fix64 d = Fix64.One / (dt * stiffness + damping);
        errorReduction = d * stiffness;
        softness = updateRate * d;
    }
}
