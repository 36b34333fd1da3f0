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
    public void AddPoint(in Vector3 point)
    {
        switch (State)
        {
            case SimplexState.Empty:
                A = point;
                State = SimplexState.Point;
                break;
            case SimplexState.Point:
                B = point;
                State = SimplexState.Segment;
                break;
            case SimplexState.Segment:
                C = point;
                State = SimplexState.Triangle;
                break;
            case SimplexState.Triangle:
                D = point;
                State = SimplexState.Tetrahedron;
                break;
        }
    }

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
        bool found = false;
        SimplexReduction best = default;
        Fix64 bestDistanceSquared = Fix64.Zero;
        TryFace(A, C, D, B, 0, 2, 3, ref found, ref best, ref bestDistanceSquared);
        TryFace(C, B, D, A, 2, 1, 3, ref found, ref best, ref bestDistanceSquared);
        TryFace(B, A, D, C, 1, 0, 3, ref found, ref best, ref bestDistanceSquared);
        if (!found)
        {
            closestPoint = default;
            return true;
        }
        Apply(best);
        closestPoint = best.Point;
        return false;
    }

    private static void TryFace(in Vector3 first, in Vector3 second, in Vector3 third, in Vector3 opposite, int i, int j, int k,
        ref bool found, ref SimplexReduction best, ref Fix64 bestDistanceSquared)
    {
        if (SimplexReduction.FaceOutsideProduct(first, second, third, opposite) <= Fix64.Zero)
            return;
        SimplexReduction.ReducedTriangle(first, second, third, i, j, k, edgeKeepsCb: false, out SimplexReduction candidate);
        Fix64 distanceSquared = candidate.Point.LengthSquared();
        if (!found || distanceSquared < bestDistanceSquared)
        {
            found = true;
            best = candidate;
            bestDistanceSquared = distanceSquared;
        }
    }

    private void Apply(in SimplexReduction reduction)
    {
        Vector3 first = Get(reduction.First), second = Get(reduction.Second), third = Get(reduction.Third);
        A = first;
        B = second;
        C = third;
        State = reduction.State;
    }

    private readonly Vector3 Get(int index) => index switch
    {
        0 => A,
        1 => B,
        2 => C,
        _ => D,
    };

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
