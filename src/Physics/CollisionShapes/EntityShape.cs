using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>A shape a rigid body can carry: it knows its volume distribution and its world box at a rigid transform.</summary>
public abstract class EntityShape : CollisionShape
{
    /// <summary>The inertia tensor of the shape for a mass of one, in the shape's local frame.</summary>
    public Matrix3x3 VolumeDistribution { get; protected set; }

    public abstract void GetBoundingBox(in RigidTransform shapeTransform, out BoundingBox boundingBox);
}
