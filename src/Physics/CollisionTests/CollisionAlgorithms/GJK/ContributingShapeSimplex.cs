using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;

/// <summary>The support points of one shape that made the vertices of a simplex, in vertex order.</summary>
public struct ContributingShapeSimplex
{
    public Vector3 A;
    public Vector3 B;
    public Vector3 C;
    public Vector3 D;

    /// <summary>The point of vertex <paramref name="index"/> (0 to 3).</summary>
    internal readonly Vector3 Get(int index) => SimplexReduction.Vertex(index, A, B, C, D);

    internal void Set(int index, in Vector3 value) => SimplexReduction.SetVertex(index, ref A, ref B, ref C, ref D, value);
}
