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

    /// <summary>
    /// The earliest hit of the cast shape against the candidate triangles of <paramref name="data"/>, each placed by
    /// <paramref name="transform"/>: T stays <see cref="Fix64.MaxValue"/> when none is hit.
    /// </summary>
    public static void SweepAgainstPlacedTriangles(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, MeshData data,
        PackedList<int> candidates, in AffineTransform transform, ref RayHit hit)
    {
        hit.T = Fix64.MaxValue;
        TriangleShape triangle = EngineListPoolsUnlocked.TakeTriangleShape();
        for (int i = 0; i < candidates.Count; i++)
        {
            data.GetTriangle(candidates.Elements[i], out Vector3 a, out Vector3 b, out Vector3 c);
            AffineTransform.Transform(a, transform, out a);
            AffineTransform.Transform(b, transform, out b);
            AffineTransform.Transform(c, transform, out c);
            SweepAgainstTriangle(castShape, startingTransform, sweep, triangle, a, b, c, ref hit);
        }
        triangle.MaximumRadius = Fix64.Zero;
        EngineListPoolsUnlocked.ReturnTriangleShape(triangle);
    }
}
