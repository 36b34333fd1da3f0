using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;

/// <summary>A convex collidable over one triangle; pooled ones stand in for single mesh triangles.</summary>
public class TriangleCollidable : ConvexCollidable<TriangleShape>
{
    /// <summary>A collidable over a new default triangle shape.</summary>
    public TriangleCollidable() : base(new TriangleShape())
    {
    }

    public TriangleCollidable(TriangleShape shape) : base(shape)
    {
    }

    /// <summary>
    /// Stores the corners exactly as given, both faces solid and a zero margin. These are plain writes: no shape
    /// change is raised and the volume data and radii stay as they were.
    /// </summary>
    public void Initialize(in Vector3 a, in Vector3 b, in Vector3 c) =>
        Shape!.Store(a, b, c, TriangleSidedness.DoubleSided, Fix64.Zero);

    /// <summary>Drops every handler of the event manager, as the collidable goes back to its pool.</summary>
    public void CleanUp() => Events.RemoveAllHandlers();
}
