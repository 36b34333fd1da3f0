using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>
/// The pair of a convex collidable and a terrain, served by a <see cref="NonConvexContactConstraint"/>; the convex
/// is always collidable A and the terrain has no body.
/// </summary>
public abstract class TerrainPairHandler : ConvexMeshPairHandler<Terrain>
{
    public override ContactManifold Manifold => TerrainManifold;

    /// <summary>The kind's terrain manifold.</summary>
    protected abstract TerrainContactManifold TerrainManifold { get; }

    protected override int TimeOfImpactTriangleCount => TerrainManifold.OverlappedTriangles.Count;

    protected override void GetWorldTriangle(int i, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        Terrain terrain = MeshCollidable!;
        terrain.GetShape().GetTriangle(TerrainManifold.OverlappedTriangles[i], terrain.WorldTransform, out a, out b, out c);
    }

    /// <summary>
    /// A hit beyond the geometry epsilon from above, the side the terrain's up direction (the second row of its
    /// linear part) names: the corners of <see cref="TerrainShape.GetTriangle"/> are wound differently in the two
    /// triangles of a quad, so the facing comes from that direction.
    /// </summary>
    protected override bool AdmitsTimeOfImpact(in Vector3 a, in Vector3 b, in Vector3 c, in RayHit hit)
    {
        if (!(hit.T > GeometryToolbox.Epsilon))
            return false;
        Matrix3x3 linear = MeshCollidable!.WorldTransform.LinearTransform;
        var up = new Vector3(linear.M21, linear.M22, linear.M23);
        Vector3 n = Vector3.Cross(c - a, b - a);
        Fix64 d = Vector3.Dot(n, hit.Normal);
        if (Vector3.Dot(n, up) >= Fix64.Zero)
            d = -d;
        return d < Fix64.Zero;
    }
}

/// <summary>The pair of a terrain and any convex collidable but a sphere.</summary>
public class TerrainConvexPairHandler : TerrainPairHandler
{
    private readonly TerrainConvexContactManifold contactManifold = new();

    protected override TerrainContactManifold TerrainManifold => contactManifold;
}

/// <summary>The pair of a terrain and a sphere.</summary>
public class TerrainSpherePairHandler : TerrainPairHandler
{
    private readonly TerrainSphereContactManifold contactManifold = new();

    protected override TerrainContactManifold TerrainManifold => contactManifold;
}
