using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>How often one solver item is iterated per step and when it may stop early.</summary>
public class SolverSettings
{
    // Process-wide tuning: read when settings are built; the app sets none of these at run time, so every space steps alike.
    /// <summary>The impulse below which an iteration counts as low, for settings built from now on.</summary>
    public static Fix64 DefaultMinimumImpulse { get; set; } = 0.001m;

    /// <summary>The consecutive low iterations tolerated, for settings built from now on.</summary>
    public static int DefaultQuietIterationLimit { get; set; } = 1;

    private int maxIterations = int.MaxValue;
    private int quietIterationLimit = DefaultQuietIterationLimit;
    private Fix64 minimumImpulse = DefaultMinimumImpulse;

    /// <summary>The iterations visited in this step.</summary>
    public int CurrentIterations;

    /// <summary>The consecutive low-impulse iterations so far.</summary>
    public int QuietIterations;

    /// <summary>The item's own iteration cap per step; negative values store 0.</summary>
    public int MaxIterations
    {
        get => maxIterations;
        set => maxIterations = Math.Max(value, 0);
    }

    /// <summary>The consecutive low-impulse iterations tolerated; negative values store 0.</summary>
    public int QuietIterationLimit
    {
        get => quietIterationLimit;
        set => quietIterationLimit = Math.Max(value, 0);
    }

    /// <summary>The impulse below which an iteration counts as low; negative values store 0.</summary>
    public Fix64 MinimumImpulse
    {
        get => minimumImpulse;
        set => minimumImpulse = ScalarMath.Max(value, Fix64.Zero);
    }
}

/// <summary>An item paired with whether it is to be added or removed.</summary>
public struct SolverUpdateableChange
{
    public SolverUpdateableChange(bool shouldAdd, SolverUpdateable item)
    {
        ShouldAdd = shouldAdd;
        Item = item;
    }

    public bool ShouldAdd;

    public SolverUpdateable Item;
}
