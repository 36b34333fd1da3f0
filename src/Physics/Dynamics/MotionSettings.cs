using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>Decides whether a pair computes its time of impact for a body in continuous motion.</summary>
public delegate bool CCDFilter(CollidablePairHandler pair);

/// <summary>Process-wide tuning of body motion.</summary>
public static class MotionSettings
{
    /// <summary>The mode of every new body.</summary>
    public static PositionUpdateMode DefaultPositionUpdateMode { get; set; } = PositionUpdateMode.Discrete;

    /// <summary>
    /// When on, a continuous body's bounding box grows by twice its motion over the step plus the speed of its
    /// fastest paired body; off unless a caller switches it on.
    /// </summary>
    public static bool ExpandContinuousBoundingBoxes { get; set; }

    private static Fix64 coreScaleFactor = 0.8m;

    /// <summary>
    /// How much of a body's radius continuous collision counts as its solid core: the shrinking sphere cast scales
    /// its radius by this after each attempt. The setter clamps to [0, 0.99].
    /// </summary>
    public static Fix64 CoreScaleFactor
    {
        get => coreScaleFactor;
        set => coreScaleFactor = ScalarMath.Clamp(value, Fix64.Zero, FixedConstants.C25);
    }

    /// <summary>Which pairs compute times of impact; by default those whose rule is below <see cref="CollisionRule.NoSolver"/>.</summary>
    public static CCDFilter CCDFilter { get; set; } = DefaultCCDFilter;

    /// <summary>Accepts a pair whose collision rule is <see cref="CollisionRule.Defer"/> or <see cref="CollisionRule.Normal"/>.</summary>
    public static bool DefaultCCDFilter(CollidablePairHandler pair) => pair.CollisionRule < CollisionRule.NoSolver;
}
