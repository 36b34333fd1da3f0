using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;

/// <summary>
/// The simplex of the casts. A cast keeps two: the absolute simplex of support points, and a shifted copy
/// whose points are (current hit location − support point), which is searched for the point closest to the
/// origin while the absolute one is reduced in step.
/// </summary>
public struct RaySimplex
{
    public Vector3 A;
    public Vector3 B;
    public Vector3 C;
    public Vector3 D;
    public SimplexState State;

    /// <summary>
    /// Appends <paramref name="point"/> and gives the shifted simplex (<paramref name="location"/> − vertex, per
    /// vertex). A full tetrahedron takes nothing and gives an all-zero shifted tetrahedron.
    /// </summary>
    public void AddPointShifted(in Vector3 point, in Vector3 location, out RaySimplex shifted)
    {
        shifted = default;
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
            default:
                shifted.State = SimplexState.Tetrahedron;
                return;
        }
        shifted.State = State;
        int count = (int)State;
        for (int k = 0; k < count; k++)
        {
            Vector3.Subtract(location, Get(k), out Vector3 difference);
            shifted.Set(k, difference);
        }
    }

    /// <summary>
    /// Called on the shifted simplex: its point closest to the origin, with <paramref name="absolute"/> reduced
    /// to the matching vertices. True only when a tetrahedron contains the origin.
    /// </summary>
    public bool FindClosestToOrigin(ref RaySimplex absolute, out Vector3 closestPoint)
    {
        switch (State)
        {
            case SimplexState.Point:
                closestPoint = A;
                return false;
            case SimplexState.Segment:
            {
                Vector3.Subtract(B, A, out Vector3 ab);
                Fix64 alongA = Vector3.Dot(ab, A);
                if (alongA > Fix64.Zero)
                {
                    absolute.State = SimplexState.Point;
                    State = SimplexState.Point;
                    closestPoint = A;
                    return false;
                }
                if (Vector3.Dot(ab, B) > Fix64.Zero)
                {
                    Vector3.Multiply(ab, -alongA / ab.LengthSquared(), out Vector3 along);
                    Vector3.Add(A, along, out closestPoint);
                    return false;
                }
                // Beyond B only B is kept, yet the dropped vertex A is what the search continues from.
                closestPoint = A;
                absolute.A = absolute.B;
                absolute.State = SimplexState.Point;
                A = B;
                State = SimplexState.Point;
                return false;
            }
            case SimplexState.Triangle:
                SimplexReduction.FullTriangle(A, B, C, 0, 1, 2, edgeKeepsCb: true, out SimplexReduction triangle);
                Apply(triangle, ref absolute);
                closestPoint = triangle.Point;
                return false;
            case SimplexState.Tetrahedron:
                return TetrahedronClosestToOrigin(ref absolute, out closestPoint);
            default:
                closestPoint = default;
                return false;
        }
    }

    /// <summary>Faces (A, C, D | B), (C, B, D | A), (B, A, D | C), (A, B, C | D); a tie keeps the earlier face.</summary>
    private bool TetrahedronClosestToOrigin(ref RaySimplex absolute, out Vector3 closestPoint)
    {
        bool found = false;
        SimplexReduction best = default;
        Fix64 bestDistanceSquared = Fix64.Zero;
        TryFace(A, C, D, B, 0, 2, 3, ref found, ref best, ref bestDistanceSquared);
        TryFace(C, B, D, A, 2, 1, 3, ref found, ref best, ref bestDistanceSquared);
        TryFace(B, A, D, C, 1, 0, 3, ref found, ref best, ref bestDistanceSquared);
        TryFace(A, B, C, D, 0, 1, 2, ref found, ref best, ref bestDistanceSquared);
        if (!found)
        {
            closestPoint = default;
            return true;
        }
        Apply(best, ref absolute);
        closestPoint = best.Point;
        return false;
    }

    private static void TryFace(in Vector3 first, in Vector3 second, in Vector3 third, in Vector3 opposite, int i, int j, int k,
        ref bool found, ref SimplexReduction best, ref Fix64 bestDistanceSquared)
    {
        if (SimplexReduction.FaceOutsideProduct(first, second, third, opposite) < Fix64.Zero)
            return;
        SimplexReduction.FullTriangle(first, second, third, i, j, k, edgeKeepsCb: false, out SimplexReduction candidate);
        Fix64 distanceSquared = candidate.Point.LengthSquared();
        if (!found || distanceSquared < bestDistanceSquared)
        {
            found = true;
            best = candidate;
            bestDistanceSquared = distanceSquared;
        }
    }

    private void Apply(in SimplexReduction reduction, ref RaySimplex absolute)
    {
        absolute.Reorder(reduction);
        Reorder(reduction);
    }

    private void Reorder(in SimplexReduction reduction)
    {
        Vector3 first = Get(reduction.First), second = Get(reduction.Second), third = Get(reduction.Third);
        A = first;
        B = second;
        C = third;
        State = reduction.State;
    }

    /// <summary>The largest squared distance from <paramref name="location"/> to a used vertex; zero for an empty simplex.</summary>
    public readonly Fix64 ComputeErrorTolerance(in Vector3 location)
    {
        switch (State)
        {
            case SimplexState.Point:
                return Vector3.DistanceSquared(A, location);
            case SimplexState.Segment:
                return ScalarMath.Max(Vector3.DistanceSquared(A, location), Vector3.DistanceSquared(B, location));
            case SimplexState.Triangle:
                return ScalarMath.Max(Vector3.DistanceSquared(A, location),
                    ScalarMath.Max(Vector3.DistanceSquared(B, location), Vector3.DistanceSquared(C, location)));
            case SimplexState.Tetrahedron:
                return ScalarMath.Max(Vector3.DistanceSquared(A, location),
                    ScalarMath.Max(Vector3.DistanceSquared(B, location),
                        ScalarMath.Max(Vector3.DistanceSquared(C, location), Vector3.DistanceSquared(D, location))));
            default:
                return Fix64.Zero;
        }
    }

    private readonly Vector3 Get(int index) => index switch
    {
        0 => A,
        1 => B,
        2 => C,
        _ => D,
    };

    private void Set(int index, in Vector3 value)
    {
        switch (index)
        {
            case 0: A = value; break;
            case 1: B = value; break;
            case 2: C = value; break;
            default: D = value; break;
        }
    }
}
