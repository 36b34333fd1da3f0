using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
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

    /// <summary>
    /// For a continuous convex body that moves more than its shrunken core radius in the step: the fraction of the
    /// step at which that core, swept along the body's motion, first meets one of the grid triangles found this
    /// step from above, the side the terrain's up direction names.
    /// </summary>
    public override void UpdateTimeOfImpact(Collidable requester, Fix64 dt)
    {
        if (!BeginTimeOfImpact(dt, out Vector3 sweep, out Fix64 radius))
            return;
        Terrain terrain = MeshCollidable!;
        AffineTransform transform = terrain.WorldTransform;
        TerrainShape grid = terrain.GetShape();
        TriangleShape triangle = EngineListPoolsUnlocked.TakeTriangleShape();
        triangle.StoreCollisionMargin(Fix64.Zero);
        Matrix3x3 linear = transform.LinearTransform;
        var up = new Vector3(linear.M21, linear.M22, linear.M23);
        Vector3 position = ConvexSide!.WorldTransform.Position;
        ReadOnlyList<int> overlapped = TerrainManifold.OverlappedTriangles;
        for (int i = 0; i < overlapped.Count; i++)
        {
            grid.GetTriangle(overlapped[i], transform, out Vector3 a, out Vector3 b, out Vector3 c);
            triangle.StoreCorners(a - position, b - position, c - position);
            if (!CastCore(triangle, sweep, radius, out RayHit hit) || !(hit.T > GeometryToolbox.Epsilon))
                continue;
            // GetTriangle winds the two triangles of a quad differently, so the facing comes from the up direction.
            Vector3 n = Vector3.Cross(c - a, b - a);
            Fix64 d = Vector3.Dot(n, hit.Normal);
            if (Vector3.Dot(n, up) >= Fix64.Zero)
                d = -d;
            if (d < Fix64.Zero)
                TimeOfImpact = hit.T;
        }
        EngineListPoolsUnlocked.ReturnTriangleShape(triangle);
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
