using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;

/// <summary>
/// Gilbert–Johnson–Keerthi tests on two convex shapes, worked in the local space of shape A: an intersection
/// test that keeps a separating axis between calls, a warm-started closest-points query, ray, sphere and convex
/// casts, and the shrinking sphere cast of continuous collision detection. Simplexes live on the stack.
/// </summary>
public static class GjkTests
{
    /// <summary>The most support queries of one search loop.</summary>
    public const int MaximumIterations = 15;

    /// <summary>The closest-points query tests the distance convergence only past this many iterations.</summary>
    public const int ConvergenceIterationThreshold = 8;

    // ---- intersection ----

    /// <summary>Whether the shapes intersect, searching from a zero separating axis.</summary>
    public static bool TestIntersection(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform transformA, in RigidTransform transformB)
    {
        Vector3 axis = default;
        return TestIntersection(shapeA, shapeB, transformA, transformB, ref axis);
    }

    /// <summary>
    /// Whether the shapes intersect (margins included), searching first along
    /// <paramref name="localSeparatingAxis"/> (A's local space). On a proven separation the axis is overwritten
    /// with the separating direction; otherwise it keeps its value.
    /// </summary>
    public static bool TestIntersection(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform transformA, in RigidTransform transformB,
        ref Vector3 localSeparatingAxis)
    {
        MinkowskiToolbox.ComputeLocalTransform(transformA, transformB, out RigidTransform localTransformB);
        MinkowskiToolbox.LocalMinkowskiSupport(shapeA, shapeB, localSeparatingAxis, localTransformB, out Vector3 w);
        SimpleSimplex simplex = default;
        simplex.AddPoint(w);
        for (int i = 0; i < MaximumIterations;)
        {
            if (simplex.FindClosestToOrigin(out Vector3 v))
                return true;
            if (v.LengthSquared() <= GeometryToolbox.CoarseEpsilon * simplex.ComputeErrorTolerance())
                return true;
            Vector3.Negate(v, out Vector3 backward);
            MinkowskiToolbox.LocalMinkowskiSupport(shapeA, shapeB, backward, localTransformB, out w);
            if (Vector3.Dot(w, v) > Fix64.Zero)
            {
                localSeparatingAxis = backward;
                return false;
            }
            i++;
            simplex.AddPoint(w);
        }
        return false;
    }

    // ---- closest points ----

    /// <summary>
    /// The closest points of the two core shapes (margins excluded) in world space, from a fresh cache: false
    /// when they are apart; true when the cores intersect, both points then being A's position.
    /// </summary>
    public static bool FindClosestPoints(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform transformA, in RigidTransform transformB,
        out Vector3 closestA, out Vector3 closestB)
    {
        var cachedSimplex = new CachedSimplex();
        return FindClosestPoints(shapeA, shapeB, transformA, transformB, ref cachedSimplex, out closestA, out closestB);
    }

    /// <summary>
    /// <see cref="FindClosestPoints(ConvexShape, ConvexShape, in RigidTransform, in RigidTransform, out Vector3, out Vector3)"/>
    /// warm-started from <paramref name="cachedSimplex"/> and written back to it. Both points go through A's transform.
    /// </summary>
    public static bool FindClosestPoints(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform transformA, in RigidTransform transformB,
        ref CachedSimplex cachedSimplex, out Vector3 closestA, out Vector3 closestB)
    {
        MinkowskiToolbox.ComputeLocalTransform(transformA, transformB, out RigidTransform localTransformB);
        bool intersecting = FindLocalClosestPoints(shapeA, shapeB, localTransformB, ref cachedSimplex, out Vector3 localA, out Vector3 localB);
        RigidTransform.Transform(localA, transformA, out closestA);
        RigidTransform.Transform(localB, transformA, out closestB);
        return intersecting;
    }

    /// <summary>
    /// The closest points of the core shapes in A's local space, B placed by <paramref name="localTransformB"/>:
    /// false when apart (the points of the last simplex when the iteration limit ends the search); true with
    /// both points zero when the cores intersect. The cache is written back either way.
    /// </summary>
    public static bool FindLocalClosestPoints(ConvexShape shapeA, ConvexShape shapeB, in RigidTransform localTransformB, ref CachedSimplex cachedSimplex,
        out Vector3 closestA, out Vector3 closestB)
    {
        var simplex = new PairSimplex(cachedSimplex, localTransformB);
        int i = 1;
        while (true)
        {
            if (simplex.FindClosestToOrigin(out Vector3 v))
                break;
            if (v.LengthSquared() <= GeometryToolbox.Epsilon * simplex.ErrorTolerance)
                break;
            if (i <= MaximumIterations)
            {
                bool converged = simplex.TryAddSupportPoint(shapeA, shapeB, i, v);
                i++;
                if (!converged)
                    continue;
            }
            simplex.ComputeClosestPoints(out closestA, out closestB);
            simplex.WriteToCache(ref cachedSimplex);
            return false;
        }
        closestA = default;
        closestB = default;
        simplex.WriteToCache(ref cachedSimplex);
        return true;
    }

    // ---- casts ----

    /// <summary>
    /// The ray against <paramref name="shape"/> (margin included) placed by <paramref name="transform"/>: true on
    /// a hit within <paramref name="maximumLength"/> multiples of the ray's direction. A ray that starts inside
    /// hits at T 0 at its own origin with a zero normal. A miss is false with a zeroed hit.
    /// </summary>
    public static bool RayCast(in Ray ray, ConvexShape shape, in RigidTransform transform, Fix64 maximumLength, out RayHit hit) =>
        Cast(ray, shape, transform, maximumLength, sphere: false, Fix64.Zero, out hit);

    /// <summary>
    /// A sphere of <paramref name="radius"/> swept along the ray against <paramref name="shape"/>. A cast that
    /// finds the sphere moving away, or past the maximum length, answers false with hit.T already moved.
    /// </summary>
    public static bool SphereCast(in Ray ray, Fix64 radius, ConvexShape shape, in RigidTransform transform, Fix64 maximumLength, out RayHit hit) =>
        Cast(ray, shape, transform, maximumLength, sphere: true, radius, out hit);

    private static bool Cast(in Ray ray, ConvexShape shape, in RigidTransform transform, Fix64 maximumLength, bool sphere, Fix64 radius, out RayHit hit)
    {
        Quaternion.Conjugate(transform.Orientation, out Quaternion conjugate);
        Vector3.Subtract(ray.Position, transform.Position, out Vector3 origin);
        Quaternion.Transform(origin, conjugate, out origin);
        Quaternion.Transform(ray.Direction, conjugate, out Vector3 direction);

        hit.T = Fix64.Zero;
        hit.Location = origin;
        hit.Normal = default;
        Vector3 v = origin;
        RaySimplex absolute = default;
        for (int i = 1; ; i++)
        {
            if (!(v.LengthSquared() >= GeometryToolbox.Epsilon * absolute.ComputeErrorTolerance(origin)))
            {
                Quaternion.Transform(hit.Normal, transform.Orientation, out hit.Normal);
                Quaternion.Transform(hit.Location, transform.Orientation, out hit.Location);
                Vector3.Add(hit.Location, transform.Position, out hit.Location);
                return true;
            }
            if (i > MaximumIterations)
                break;

            Vector3 p;
            if (sphere)
            {
                shape.GetLocalSupportPointWithoutMargin(v, out p);
                MinkowskiToolbox.MarginExpansion(shape.CollisionMargin, radius, v, out Vector3 expansion);
                Vector3.Add(p, expansion, out p);
            }
            else
            {
                shape.GetLocalSupportPoint(v, out p);
            }
            Vector3.Subtract(hit.Location, p, out Vector3 w);
            Fix64 vw = Vector3.Dot(v, w);
            if (vw > Fix64.Zero)
            {
                Fix64 e = Vector3.Dot(v, direction);
                if (sphere)
                {
                    // The moved T stays in the hit even when the cast gives up here.
                    hit.T -= vw / e;
                    if (e >= Fix64.Zero || hit.T > maximumLength)
                        return false;
                }
                else
                {
                    if (e >= Fix64.Zero)
                        break;
                    hit.T -= vw / e;
                    if (hit.T > maximumLength)
                        break;
                }
                Vector3.Multiply(direction, hit.T, out Vector3 travelled);
                Vector3.Add(travelled, origin, out hit.Location);
                hit.Normal = v;
            }
            absolute.AddPointShifted(p, hit.Location, out RaySimplex shifted);
            shifted.FindClosestToOrigin(ref absolute, out v);
        }
        hit = default;
        return false;
    }

    /// <summary>
    /// Sweeps A by <paramref name="sweepA"/> and B by <paramref name="sweepB"/> (margins included): true on a
    /// hit within the sweep (T ≤ 1); a miss is false with a zeroed hit.
    /// </summary>
    public static bool ConvexCast(ConvexShape shapeA, ConvexShape shapeB, in Vector3 sweepA, in Vector3 sweepB,
        in RigidTransform transformA, in RigidTransform transformB, out RayHit hit)
    {
        Vector3.Subtract(sweepB, sweepA, out Vector3 r);
        Quaternion.Conjugate(transformA.Orientation, out Quaternion conjugateA);
        Quaternion.Transform(r, conjugateA, out Vector3 localSweep);
        MinkowskiToolbox.ComputeLocalTransform(transformA, transformB, out RigidTransform localTransformB);

        hit = default;
        Vector3 v = default;
        RaySimplex absolute = default;
        for (int i = 1; i <= MaximumIterations; i++)
        {
            MinkowskiToolbox.LocalMinkowskiSupport(shapeA, shapeB, v, localTransformB, out Vector3 p);
            Vector3.Subtract(hit.Location, p, out Vector3 w);
            Fix64 vw = Vector3.Dot(v, w);
            if (vw > Fix64.Zero)
            {
                Fix64 e = Vector3.Dot(v, localSweep);
                if (e >= Fix64.Zero)
                    break;
                hit.T -= vw / e;
                if (hit.T > Fix64.One)
                    break;
                Vector3.Multiply(localSweep, hit.T, out hit.Location);
                hit.Normal = v;
            }
            absolute.AddPointShifted(p, hit.Location, out RaySimplex shifted);
            shifted.FindClosestToOrigin(ref absolute, out v);
            if (!(v.LengthSquared() >= GeometryToolbox.Epsilon * absolute.ComputeErrorTolerance(GeometryToolbox.ZeroVector)))
            {
                Quaternion.Transform(hit.Normal, transformA.Orientation, out hit.Normal);
                Vector3.Multiply(r, hit.T, out Vector3 travelled);
                Vector3.Add(travelled, transformA.Position, out hit.Location);
                return true;
            }
        }
        hit = default;
        return false;
    }

    /// <summary><see cref="ConvexCast(ConvexShape, ConvexShape, in Vector3, in Vector3, in RigidTransform, in RigidTransform, out RayHit)"/> with B at rest.</summary>
    public static bool ConvexCast(ConvexShape shapeA, ConvexShape shapeB, in Vector3 sweep, in RigidTransform transformA, in RigidTransform transformB, out RayHit hit) =>
        ConvexCast(shapeA, shapeB, sweep, GeometryToolbox.ZeroVector, transformA, transformB, out hit);

    /// <summary>
    /// The time-of-impact query of continuous collision: up to four sphere casts, the radius scaled by
    /// <see cref="MotionSettings.CoreScaleFactor"/> after each, then a ray cast. True on a hit with T above zero;
    /// a cast that ends with T below zero or past the maximum length ends the query with false.
    /// </summary>
    public static bool SphereCastWithShrinking(in Ray ray, Fix64 radius, ConvexShape shape, in RigidTransform transform, Fix64 maximumLength, out RayHit hit)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            Ray copy = ray;
            if (SphereCast(copy, radius, shape, transform, maximumLength, out hit) && hit.T > Fix64.Zero)
                return true;
            if (hit.T > maximumLength || hit.T < Fix64.Zero)
                return false;
            radius = MotionSettings.CoreScaleFactor * radius;
        }
        Ray last = ray;
        return RayCast(last, shape, transform, maximumLength, out hit) && hit.T > Fix64.Zero;
    }
}
