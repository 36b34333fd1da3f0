using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>The volume data of one part of a composite shape, with the part's centre.</summary>
public struct ShapeDistributionInformation
{
    public Matrix3x3 VolumeDistribution;
    public Vector3 Center;
    public Fix64 Volume;
}
