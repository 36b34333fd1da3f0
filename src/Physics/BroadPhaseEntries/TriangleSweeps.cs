using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries;

/// <summary>The convex sweep of the mesh collidables against one of their triangles.</summary>
internal static class TriangleSweeps
{
    private static readonly Fix64 oneThird = Fix64.One / 3;

    /// <summary>
    /// Recentres the world corners on their centroid in <paramref name="triangle"/> (margin 0, maximum radius the
    /// farthest corner) and sweeps the cast shape against it; a strictly earlier hit replaces <paramref name="hit"/>.
    /// </summary>
    public static void SweepAgainstTriangle(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, TriangleShape triangle,
        Vector3 a, Vector3 b, Vector3 c, ref RayHit hit)
    {
        Vector3 center = (a + b + c) * oneThird;
        a -= center;
        b -= center;
        c -= center;
        triangle.StoreCorners(a, b, c);
        triangle.MaximumRadius = Fix64.Sqrt(ScalarMath.Max(a.LengthSquared(), ScalarMath.Max(b.LengthSquared(), c.LengthSquared())));
        triangle.StoreCollisionMargin(Fix64.Zero);
        var triangleTransform = new RigidTransform(center);
        if (MprTests.Sweep(castShape, triangle, sweep, GeometryToolbox.ZeroVector, startingTransform, triangleTransform, out RayHit candidate)
            && candidate.T < hit.T)
            hit = candidate;
    }
}
