using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>
/// The triangles of a mesh: a vertex array and an index array read three at a time (A, B, C). A triangle is
/// named by the position of its first index (0, 3, 6, ...).
/// </summary>
public abstract class MeshData
{
    /// <summary>Vertex indices, three per triangle. Setting only stores the array; no tree follows.</summary>
    public int[] Indices { get; set; } = [];

    /// <summary>Vertex positions. Setting only stores the array; no tree follows.</summary>
    public Vector3[] Vertices { get; set; } = [];

    /// <summary>The corners of the triangle whose first index is at <paramref name="index"/>.</summary>
    public abstract void GetTriangle(int index, out Vector3 a, out Vector3 b, out Vector3 c);

    /// <summary>The position of one vertex, as the mesh presents it.</summary>
    public abstract void GetVertexPosition(int vertexIndex, out Vector3 position);

    /// <summary>The component-wise extremes of the triangle's corners.</summary>
    public void GetBoundingBox(int index, out BoundingBox box)
    {
        GetTriangle(index, out Vector3 a, out Vector3 b, out Vector3 c);
        Vector3.Min(a, b, out Vector3 min);
        Vector3.Min(min, c, out box.Min);
        Vector3.Max(a, b, out Vector3 max);
        Vector3.Max(max, c, out box.Max);
    }
}

/// <summary>Mesh data read exactly as stored.</summary>
public class StaticMeshData : MeshData
{
    public StaticMeshData(Vector3[] vertices, int[] indices)
    {
        Vertices = vertices;
        Indices = indices;
    }

    public override void GetTriangle(int index, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        int[] indices = Indices;
        Vector3[] vertices = Vertices;
        a = vertices[indices[index]];
        b = vertices[indices[index + 1]];
        c = vertices[indices[index + 2]];
    }

    public override void GetVertexPosition(int vertexIndex, out Vector3 position) => position = Vertices[vertexIndex];
}

/// <summary>Mesh data seen through an affine transform; the stored vertices stay as they are.</summary>
public class TransformableMeshData : MeshData
{
    public TransformableMeshData(Vector3[] vertices, int[] indices) : this(vertices, indices, AffineTransform.GetIdentity())
    {
    }

    public TransformableMeshData(Vector3[] vertices, int[] indices, AffineTransform worldTransform)
    {
        Vertices = vertices;
        Indices = indices;
        WorldTransform = worldTransform;
    }

    /// <summary>The transform applied to every stored vertex. A tree over this data follows a new one only on its refit.</summary>
    public AffineTransform WorldTransform { get; set; }

    public override void GetTriangle(int index, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        int[] indices = Indices;
        Vector3[] vertices = Vertices;
        AffineTransform transform = WorldTransform;
        AffineTransform.Transform(vertices[indices[index]], transform, out a);
        AffineTransform.Transform(vertices[indices[index + 1]], transform, out b);
        AffineTransform.Transform(vertices[indices[index + 2]], transform, out c);
    }

    public override void GetVertexPosition(int vertexIndex, out Vector3 position)
    {
        AffineTransform transform = WorldTransform;
        AffineTransform.Transform(Vertices[vertexIndex], transform, out position);
    }
}
