using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>The triangles of a static mesh, seen through the mesh's world transform.</summary>
public class StaticMeshShape : CollisionShape
{
    public StaticMeshShape(Vector3[] vertices, int[] indices) : this(vertices, indices, AffineTransform.GetIdentity())
    {
    }

    public StaticMeshShape(Vector3[] vertices, int[] indices, AffineTransform worldTransform)
    {
        MeshData = new TransformableMeshData(vertices, indices, worldTransform);
    }

    public TransformableMeshData MeshData { get; }
}
