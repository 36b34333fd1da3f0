using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;

/// <summary>
/// The simplex of the yes/no intersection test: points of the Minkowski difference A − B, the newest last.
/// Knowing which vertex is newest lets its closest-point routines skip the regions that cannot hold the answer.
/// </summary>
public struct SimpleSimplex
{
    public Vector3 A;
    public Vector3 B;
    public Vector3 C;
    public Vector3 D;
    public SimplexState State;

    /// <summary>Appends <paramref name="point"/> as the next vertex; a full tetrahedron ignores the call.</summary>
    public void AddPoint(in Vector3 point) => SimplexReduction.Append(ref A, ref B, ref C, ref D, ref State, point);

    /// <summary>
    /// The point of the simplex closest to the origin, reducing the simplex to the feature that holds it. True
    /// only when a tetrahedron contains the origin; the point is then zero and the simplex is left as it was.
    /// </summary>
    public bool FindClosestToOrigin(out Vector3 closestPoint)
    {
        switch (State)
        {
            case SimplexState.Point:
                closestPoint = A;
                return false;
            case SimplexState.Segment:
            {
                Vector3.Subtract(B, A, out Vector3 ab);
                Fix64 t = -Vector3.Dot(ab, A) / ab.LengthSquared();
                Vector3.Multiply(ab, t, out Vector3 along);
                Vector3.Add(A, along, out closestPoint);
                return false;
            }
            case SimplexState.Triangle:
                SimplexReduction.ReducedTriangle(A, B, C, 0, 1, 2, edgeKeepsCb: true, out SimplexReduction triangle);
                Apply(triangle);
                closestPoint = triangle.Point;
                return false;
            case SimplexState.Tetrahedron:
                return TetrahedronClosestToOrigin(out closestPoint);
            default:
                closestPoint = default;
                return false;
        }
    }

    /// <summary>The faces that hold the newest vertex D, with the vertex opposite each: (A, C, D | B), (C, B, D | A), (B, A, D | C).</summary>
    private bool TetrahedronClosestToOrigin(out Vector3 closestPoint)
    {
        if (!SimplexReduction.ClosestFace(A, B, C, D, SimplexReduction.SimpleFaces, Fix64.Zero, inclusive: false, full: false, out SimplexReduction best))
        {
            closestPoint = default;
            return true;
        }
        Apply(best);
        closestPoint = best.Point;
        return false;
    }

    private void Apply(in SimplexReduction reduction)
    {
        reduction.Reorder(ref A, ref B, ref C, D);
        State = reduction.State;
    }

    /// <summary>The largest squared vertex length of the used vertices; one for an empty simplex.</summary>
    public readonly Fix64 ComputeErrorTolerance() => State switch
    {
        SimplexState.Point => A.LengthSquared(),
        SimplexState.Segment => ScalarMath.Max(A.LengthSquared(), B.LengthSquared()),
        SimplexState.Triangle => ScalarMath.Max(A.LengthSquared(), ScalarMath.Max(B.LengthSquared(), C.LengthSquared())),
        SimplexState.Tetrahedron => ScalarMath.Max(A.LengthSquared(),
            ScalarMath.Max(B.LengthSquared(), ScalarMath.Max(C.LengthSquared(), D.LengthSquared()))),
        _ => Fix64.One,
    };
}
