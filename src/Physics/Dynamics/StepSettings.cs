using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>The time-step settings a space shares by reference with its stages; stages read them at each use.</summary>
public class StepSettings
{
    /// <summary>The most time steps one <see cref="Space.Update(Fix64)"/> runs; the rest of the time stays accumulated.</summary>
    public int MaxStepsPerFrame = 3;

    /// <summary>The length of one time step: 1/60 s, truncated to 71582788 raw.</summary>
    public Fix64 StepDuration = 0.0166666666666666666666666667m;

    /// <summary>Frame time not yet stepped by <see cref="Space.Update(Fix64)"/>.</summary>
    public Fix64 AccumulatedTime;
}
