namespace Qor_EnginePhysics;

/// <summary>Process-wide tuning of body motion.</summary>
public static class MotionSettings
{
    /// <summary>The mode of every new body.</summary>
    public static PositionUpdateMode DefaultPositionUpdateMode = PositionUpdateMode.Discrete;

    /// <summary>
    /// When on, a continuous body's bounding box grows by twice its motion over the step plus the speed of its
    /// fastest paired body; off unless a caller switches it on.
    /// </summary>
    public static bool ExpandContinuousBoundingBoxes;
}
