using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;

/// <summary>
/// The simplex of the closest-points query. Each vertex is the difference of a support point of A and one of
/// B (both in A's local space), and the weights of the closest point are kept, so that the closest points of
/// the two core shapes can be rebuilt from the contributing points.
/// </summary>
public struct PairSimplex
{
    /// <summary>The least progress of a new support point, relative to the largest vertex, that keeps the search going.</summary>
    public static readonly Fix64 ProgressionEpsilon = 0.00000001m;

    /// <summary>The change of the squared distance, relative to the error tolerance, below which the search has converged.</summary>
    public static readonly Fix64 DistanceConvergenceEpsilon = 0.0000001m;

    /// <summary>Support points of A, in A's local space.</summary>
    public ContributingShapeSimplex SimplexA;

    /// <summary>Support points of B, placed in A's local space.</summary>
    public ContributingShapeSimplex SimplexB;

    public Vector3 A;
    public Vector3 B;
    public Vector3 C;
    public Vector3 D;
    public SimplexState State;

    /// <summary>Barycentric weights of vertices A, B and C in the closest point.</summary>
    public Fix64 U;
    public Fix64 V;
    public Fix64 W;

    /// <summary>B relative to A.</summary>
    public RigidTransform LocalTransformB;

    /// <summary>The smallest squared length of the search vector seen so far.</summary>
    public Fix64 SmallestDistanceSquared;

    /// <summary>A simplex warm-started from <paramref name="cachedSimplex"/>, its B points placed by <paramref name="localTransformB"/>.</summary>
    public PairSimplex(in CachedSimplex cachedSimplex, in RigidTransform localTransformB)
    {
        ErrorTolerance = Fix64.Zero;
        SmallestDistanceSquared = Fix64.MaxValue;
        LocalTransformB = localTransformB;
        State = cachedSimplex.State;
        SimplexA = cachedSimplex.LocalSimplexA;
        SimplexB = default;
        U = V = W = Fix64.Zero;
        A = B = C = D = default;
        int count = (int)State;
        if (count == 0)
            return;
        if (State == SimplexState.Point)
        {
            Quaternion.Transform(cachedSimplex.LocalSimplexB.A, localTransformB.Orientation, out Vector3 rotated);
            Vector3.Add(rotated, localTransformB.Position, out SimplexB.A);
            Vector3.Subtract(SimplexA.A, SimplexB.A, out A);
            return;
        }
        Matrix3x3.CreateFromQuaternion(localTransformB.Orientation, out Matrix3x3 rotation);
        for (int k = 0; k < count; k++)
        {
            Matrix3x3.Transform(cachedSimplex.LocalSimplexB.Get(k), rotation, out Vector3 rotated);
            Vector3.Add(rotated, localTransformB.Position, out Vector3 placed);
            SimplexB.Set(k, placed);
            Vector3.Subtract(SimplexA.Get(k), placed, out Vector3 vertex);
            SimplexReduction.SetVertex(k, ref A, ref B, ref C, ref D, vertex);
        }
    }

    /// <summary>A one-vertex simplex of the two local origins: B's at <paramref name="localTransformB"/>'s position.</summary>
    public PairSimplex(in RigidTransform localTransformB)
    {
        State = SimplexState.Point;
        SimplexA = default;
        SimplexB = default;
        SimplexB.A = localTransformB.Position;
        A = -localTransformB.Position;
        B = C = D = default;
        U = V = W = Fix64.Zero;
        LocalTransformB = localTransformB;
        ErrorTolerance = Fix64.Zero;
        SmallestDistanceSquared = Fix64.MaxValue;
    }

    /// <summary>The largest squared vertex length seen when the last support point was added.</summary>
    public Fix64 ErrorTolerance { readonly get; private set; }

    /// <summary>
    /// The point of the simplex closest to the origin, reducing the simplex to the feature that holds it and
    /// storing the weights. True only when a tetrahedron contains the origin (point zero, simplex unchanged).
    /// </summary>
    public bool FindClosestToOrigin(out Vector3 closestPoint)
    {
        switch (State)
        {
            case SimplexState.Point:
                closestPoint = A;
                U = Fix64.One;
                return false;
            case SimplexState.Segment:
                SegmentClosestToOrigin(out closestPoint);
                return false;
            case SimplexState.Triangle:
                SimplexReduction.FullTriangle(A, B, C, 0, 1, 2, edgeKeepsCb: true, out SimplexReduction triangle);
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

    private void SegmentClosestToOrigin(out Vector3 closestPoint)
    {
        Vector3.Subtract(B, A, out Vector3 ab);
        if (Vector3.Dot(ab, A) > Fix64.Zero)
        {
            State = SimplexState.Point;
            U = Fix64.One;
            closestPoint = A;
            return;
        }
        Fix64 towardB = Vector3.Dot(ab, B);
        if (towardB > Fix64.Zero)
        {
            U = towardB / ab.LengthSquared();
            V = Fix64.One - U;
            Vector3.Multiply(ab, V, out Vector3 along);
            Vector3.Add(A, along, out closestPoint);
            return;
        }
        A = B;
        SimplexA.A = SimplexA.B;
        SimplexB.A = SimplexB.B;
        State = SimplexState.Point;
        U = Fix64.One;
        closestPoint = A;
    }

    /// <summary>Faces (A, C, D | B), (B, D, C | A), (A, D, B | C), (A, B, C | D); a tie keeps the earlier face.</summary>
    private bool TetrahedronClosestToOrigin(out Vector3 closestPoint)
    {
        Fix64 limit = -GeometryToolbox.Epsilon * ErrorTolerance;
        if (!SimplexReduction.ClosestFace(A, B, C, D, SimplexReduction.PairFaces, limit, inclusive: true, full: true, out SimplexReduction best))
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
        reduction.Reorder(ref SimplexA.A, ref SimplexA.B, ref SimplexA.C, SimplexA.D);
        reduction.Reorder(ref SimplexB.A, ref SimplexB.B, ref SimplexB.C, SimplexB.D);
        State = reduction.State;
        U = reduction.U;
        V = reduction.V;
        W = reduction.W;
    }

    /// <summary>
    /// Adds the support point of A − B (core shapes, no margins) against <paramref name="searchVector"/>. True
    /// when the search has converged: past the eighth iteration when the squared distance has stopped falling
    /// (it is not below the smallest one seen, and above it by less than the tolerance), or when the new point
    /// brings too little progress.
    /// </summary>
    public bool TryAddSupportPoint(ConvexShape shapeA, ConvexShape shapeB, int iteration, in Vector3 searchVector)
    {
        Vector3.Negate(searchVector, out Vector3 backward);
        shapeA.GetLocalSupportPointWithoutMargin(backward, out Vector3 pointA);
        shapeB.GetSupportPointWithoutMargin(searchVector, LocalTransformB, out Vector3 pointB);
        Vector3.Subtract(pointA, pointB, out Vector3 w);
        Fix64 progress = Vector3.Dot(w, backward);
        Fix64 distanceSquared = searchVector.LengthSquared();

        // A distance that still falls is no sign of convergence, however small the step: only the iteration
        // cap may end such a search.
        if (iteration > GjkTests.ConvergenceIterationThreshold && distanceSquared >= SmallestDistanceSquared &&
            distanceSquared - SmallestDistanceSquared < ErrorTolerance * DistanceConvergenceEpsilon)
            return true;
        if (distanceSquared < SmallestDistanceSquared)
            SmallestDistanceSquared = distanceSquared;

        Fix64 tolerance;
        switch (State)
        {
            case SimplexState.Point:
                tolerance = ScalarMath.Max(A.LengthSquared(), w.LengthSquared());
                break;
            case SimplexState.Segment:
                tolerance = ScalarMath.Max(ScalarMath.Max(A.LengthSquared(), B.LengthSquared()), w.LengthSquared());
                break;
            case SimplexState.Triangle:
                tolerance = ScalarMath.Max(ScalarMath.Max(A.LengthSquared(), B.LengthSquared()), ScalarMath.Max(C.LengthSquared(), w.LengthSquared()));
                break;
            default:
                return false;
        }
        ErrorTolerance = tolerance;
        if (distanceSquared + progress <= ProgressionEpsilon * tolerance)
            return true;
        int next = (int)State;
        SimplexReduction.SetVertex(next, ref SimplexA.A, ref SimplexA.B, ref SimplexA.C, ref SimplexA.D, pointA);
        SimplexReduction.SetVertex(next, ref SimplexB.A, ref SimplexB.B, ref SimplexB.C, ref SimplexB.D, pointB);
        SimplexReduction.Append(ref A, ref B, ref C, ref D, ref State, w);
        return false;
    }

    /// <summary>The closest points of the two core shapes in A's local space, from the weights of the current simplex.</summary>
    public readonly void ComputeClosestPoints(out Vector3 closestA, out Vector3 closestB)
    {
        switch (State)
        {
            case SimplexState.Point:
                closestA = SimplexA.A;
                closestB = SimplexB.A;
                break;
            case SimplexState.Segment:
                Weigh(SimplexA, U, V, out closestA);
                Weigh(SimplexB, U, V, out closestB);
                break;
            case SimplexState.Triangle:
                Weigh(SimplexA, U, V, out closestA);
                Weigh(SimplexB, U, V, out closestB);
                Vector3.Multiply(SimplexA.C, W, out Vector3 extraA);
                Vector3.Add(closestA, extraA, out closestA);
                Vector3.Multiply(SimplexB.C, W, out Vector3 extraB);
                Vector3.Add(closestB, extraB, out closestB);
                break;
            default:
                closestA = default;
                closestB = default;
                break;
        }
    }

    private static void Weigh(in ContributingShapeSimplex simplex, Fix64 u, Fix64 v, out Vector3 point)
    {
        Vector3.Multiply(simplex.A, u, out Vector3 a);
        Vector3.Multiply(simplex.B, v, out Vector3 b);
        Vector3.Add(a, b, out point);
    }

    /// <summary>
    /// Stores the simplex in <paramref name="cachedSimplex"/>: A's points as they are, B's taken back into B's
    /// own local space. Entries past the state keep their old values.
    /// </summary>
    public readonly void WriteToCache(ref CachedSimplex cachedSimplex)
    {
        cachedSimplex.LocalSimplexA = SimplexA;
        int count = (int)State;
        if (State == SimplexState.Point)
        {
            Vector3.Subtract(SimplexB.A, LocalTransformB.Position, out Vector3 offset);
            Quaternion.Conjugate(LocalTransformB.Orientation, out Quaternion conjugate);
            Quaternion.Transform(offset, conjugate, out cachedSimplex.LocalSimplexB.A);
        }
        else if (count > 1)
        {
            Matrix3x3.CreateFromQuaternion(LocalTransformB.Orientation, out Matrix3x3 rotation);
            for (int k = 0; k < count; k++)
            {
                Vector3.Subtract(SimplexB.Get(k), LocalTransformB.Position, out Vector3 offset);
                Matrix3x3.TransformTranspose(offset, rotation, out Vector3 local);
                cachedSimplex.LocalSimplexB.Set(k, local);
            }
        }
        cachedSimplex.State = State;
    }
}
