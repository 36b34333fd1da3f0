using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>Process-wide tuning of collision detection.</summary>
public static class ContactDetectionSettings
{
    /// <summary>The collision margin every convex shape starts with.</summary>
    public static Fix64 DefaultMargin = 0.04m;
}
