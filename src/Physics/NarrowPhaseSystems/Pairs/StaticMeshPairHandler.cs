using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>
/// The pair of a convex collidable and a static mesh, served by a <see cref="NonConvexContactConstraint"/>; the
/// convex is always collidable A and the mesh has no body.
/// </summary>
public abstract class StaticMeshPairHandler : ConvexMeshPairHandler<StaticMesh>
{
    public override ContactManifold Manifold => MeshManifold;

    /// <summary>The kind's static-mesh manifold.</summary>
    protected abstract StaticMeshContactManifold MeshManifold { get; }

    /// <summary>
    /// For a continuous convex body that moves more than its shrunken core radius in the step: the fraction of the
    /// step at which that core, swept along the body's motion, first meets one of the triangles found this step
    /// on a face that counts.
    /// </summary>
    public override void UpdateTimeOfImpact(Collidable requester, Fix64 dt)
    {
        if (!BeginTimeOfImpact(dt, out Vector3 sweep, out Fix64 radius))
            return;
        StaticMesh staticMesh = MeshCollidable!;
        TriangleShape triangle = EngineListPoolsUnlocked.TakeTriangleShape();
        triangle.StoreCollisionMargin(Fix64.Zero);
        Vector3 position = ConvexSide!.WorldTransform.Position;
        ReadOnlyList<int> overlapped = MeshManifold.OverlappedTriangles;
        TriangleSidedness sidedness = staticMesh.Sidedness;
        for (int i = 0; i < overlapped.Count; i++)
        {
            staticMesh.Mesh.Data.GetTriangle(overlapped[i], out Vector3 a, out Vector3 b, out Vector3 c);
            triangle.StoreCorners(a - position, b - position, c - position);
            if (CastCore(triangle, sweep, radius, out RayHit hit) && hit.T > GeometryToolbox.CoarseEpsilon &&
                IsHitAdmitted(sidedness, a, b, c, hit.Normal))
                TimeOfImpact = hit.T;
        }
        EngineListPoolsUnlocked.ReturnTriangleShape(triangle);
    }
}

/// <summary>The pair of a static mesh and any convex collidable but a sphere.</summary>
public class StaticMeshConvexPairHandler : StaticMeshPairHandler
{
    private readonly StaticMeshConvexContactManifold contactManifold = new();

    protected override StaticMeshContactManifold MeshManifold => contactManifold;
}

/// <summary>The pair of a static mesh and a sphere: every game ball against a board.</summary>
public class StaticMeshSpherePairHandler : StaticMeshPairHandler
{
    private readonly StaticMeshSphereContactManifold contactManifold = new();

    protected override StaticMeshContactManifold MeshManifold => contactManifold;
}
