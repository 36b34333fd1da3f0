using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>A triangle mesh in its own local frame, which any number of instanced meshes place in the world.</summary>
public class InstancedMeshShape : CollisionShape
{
    private TriangleMesh triangleMesh;

    /// <summary>A mesh over the two arrays as they are stored.</summary>
    /// <exception cref="ArgumentException">The index count is not a multiple of three.</exception>
    public InstancedMeshShape(Vector3[] vertices, int[] indices)
    {
        triangleMesh = new TriangleMesh(new StaticMeshData(vertices, indices));
        OnShapeChanged();
    }

    /// <summary>The triangles and their tree in local space. A new mesh raises the shape-changed notification.</summary>
    public TriangleMesh TriangleMesh
    {
        get => triangleMesh;
        set
        {
            triangleMesh = value;
            OnShapeChanged();
        }
    }

    /// <summary>
    /// The box of every vertex through the linear part, with strict per-axis comparisons from
    /// <see cref="Fix64.MaxValue"/> and its negation, moved by the translation.
    /// </summary>
    public void ComputeBoundingBox(in AffineTransform transform, out BoundingBox boundingBox)
    {
        var bounds = StrictBounds.Empty;
        Vector3[] vertices = triangleMesh.Data.Vertices;
        for (int i = 0; i < vertices.Length; i++)
        {
            Matrix3x3.Transform(vertices[i], transform.LinearTransform, out Vector3 v);
            bounds.Include(v);
        }
        boundingBox.Min = bounds.Min + transform.Translation;
        boundingBox.Max = bounds.Max + transform.Translation;
    }
}
