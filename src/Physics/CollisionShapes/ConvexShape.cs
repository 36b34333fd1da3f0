using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>The base of every convex shape.</summary>
public abstract class ConvexShape : EntityShape
{
    /// <summary>The ray against the shape placed by <paramref name="transform"/>; hits beyond <paramref name="maximumLength"/> are rejected.</summary>
    public abstract bool RayTest(in Ray ray, in RigidTransform transform, Fix64 maximumLength, out RayHit hit);
}
