using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>The time-step settings a space shares by reference with its stages.</summary>
public class StepSettings
{
    /// <summary>The length of one time step: 1/60 s, truncated to 71582788 raw.</summary>
    public Fix64 StepDuration = 0.0166666666666666666666666667m;
}
