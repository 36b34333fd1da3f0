using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>One hit of a space's ray or convex cast: where and what it hit.</summary>
public struct RayCastResult
{
    public RayHit HitData;

    public BroadPhaseEntry? HitObject;

    public RayCastResult(RayHit hitData, BroadPhaseEntry hitObject)
    {
        HitData = hitData;
        HitObject = hitObject;
    }
}
