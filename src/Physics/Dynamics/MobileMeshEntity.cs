using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A body over a triangle mesh, placed at the centre the mesh shape computes.</summary>
public class MobileMeshEntity : TypedEntity<MobileMeshCollidable>
{
    /// <summary>A kinematic body placed at the mesh's centre, and woken.</summary>
    public MobileMeshEntity(Vector3[] vertices, int[] indices, AffineTransform localTransform, MeshSolidity solidity)
    {
        var shape = new MobileMeshShape(vertices, indices, localTransform, solidity, out Vector3 center);
        Initialize(new MobileMeshCollidable(shape));
        Position = center;
    }

    /// <summary>A body of <paramref name="mass"/> (dynamic when positive) placed at the mesh's centre, and woken.</summary>
    public MobileMeshEntity(Vector3[] vertices, int[] indices, AffineTransform localTransform, MeshSolidity solidity, Fix64 mass)
    {
        var shape = new MobileMeshShape(vertices, indices, localTransform, solidity, out Vector3 center);
        Initialize(new MobileMeshCollidable(shape), mass);
        Position = center;
    }
}
