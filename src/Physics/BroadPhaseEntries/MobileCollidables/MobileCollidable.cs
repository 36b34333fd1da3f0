using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;

/// <summary>A collidable that moves.</summary>
public abstract class MobileCollidable : Collidable
{
    /// <summary>Recomputes the bounding box, widened by the motion over <paramref name="dt"/>.</summary>
    public abstract void UpdateBoundingBox(Fix64 dt);
}
