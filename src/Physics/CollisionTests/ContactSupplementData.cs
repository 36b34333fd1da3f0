using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests;

/// <summary>Where a persistent contact sits on each body, and its depth when those points were taken.</summary>
public struct ContactSupplementData
{
    /// <summary>The contact point in A's local frame.</summary>
    public Vector3 LocalOffsetA;

    /// <summary>The contact point in B's local frame.</summary>
    public Vector3 LocalOffsetB;

    /// <summary>The penetration depth when the offsets were taken.</summary>
    public Fix64 BasePenetrationDepth;
}
