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
        if (!SimplexReduction.Append(ref A, ref B, ref C, ref D, ref State, point))
        {
            shifted.State = SimplexState.Tetrahedron;
            return;
        }
        shifted.State = State;
        int count = (int)State;
        for (int k = 0; k < count; k++)
        {
            Vector3.Subtract(location, SimplexReduction.Vertex(k, A, B, C, D), out Vector3 difference);
            SimplexReduction.SetVertex(k, ref shifted.A, ref shifted.B, ref shifted.C, ref shifted.D, difference);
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
        if (!SimplexReduction.ClosestFace(A, B, C, D, SimplexReduction.RayFaces, Fix64.Zero, inclusive: true, full: true, out SimplexReduction best))
        {
            closestPoint = default;
            return true;
        }
        Apply(best, ref absolute);
        closestPoint = best.Point;
        return false;
    }

    private void Apply(in SimplexReduction reduction, ref RaySimplex absolute)
    {
        reduction.Reorder(ref absolute.A, ref absolute.B, ref absolute.C, absolute.D);
        absolute.State = reduction.State;
        reduction.Reorder(ref A, ref B, ref C, D);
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
}
