using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>The mass properties of a shape for a mass of one: its inertia tensor and its volume.</summary>
public struct EntityShapeVolumeDescription
{
    public Matrix3x3 VolumeDistribution;
    public Fix64 Volume;
}
