using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>A shape a rigid body can carry: it knows its volume distribution and its world box at a rigid transform.</summary>
public abstract class EntityShape : CollisionShape
{
    /// <summary>The shape's volume; setting it raises no notification.</summary>
    public Fix64 Volume { get; set; }

    /// <summary>The inertia tensor of the shape for a mass of one, in the shape's local frame.</summary>
    public Matrix3x3 VolumeDistribution { get; protected set; }

    /// <summary>Copies the volume and the volume distribution; no notification.</summary>
    public void SetVolumeDescription(in EntityShapeVolumeDescription description)
    {
        Volume = description.Volume;
        VolumeDistribution = description.VolumeDistribution;
    }

    /// <summary>A new collidable of the shape's own kind over this shape.</summary>
    public abstract EntityCollidable CreateCollidable();

    /// <summary>The shape's world-space box when placed by <paramref name="shapeTransform"/>.</summary>
    public abstract void GetBoundingBox(in RigidTransform shapeTransform, out BoundingBox boundingBox);

    /// <summary>
    /// Each component of the result is the matching component of its own point times <paramref name="m"/>
    /// (row vector times matrix): X from <paramref name="pX"/>, Y from <paramref name="pY"/>, Z from <paramref name="pZ"/>.
    /// </summary>
    public static void TransformExtremePoints(in Vector3 pX, in Vector3 pY, in Vector3 pZ, in Matrix3x3 m, out Vector3 result)
    {
        result.X = pX.X * m.M11 + pX.Y * m.M21 + pX.Z * m.M31;
        result.Y = pY.X * m.M12 + pY.Y * m.M22 + pY.Z * m.M32;
        result.Z = pZ.X * m.M13 + pZ.Y * m.M23 + pZ.Z * m.M33;
    }
}
