using Qor_EnginePhysics.BroadPhaseEntries;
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

    protected override int TimeOfImpactTriangleCount => MeshManifold.OverlappedTriangles.Count;

    protected override void GetWorldTriangle(int i, out Vector3 a, out Vector3 b, out Vector3 c) =>
        MeshCollidable!.Mesh.Data.GetTriangle(MeshManifold.OverlappedTriangles[i], out a, out b, out c);

    /// <summary>A hit beyond the coarse epsilon on a face the mesh's sidedness lets count.</summary>
    protected override bool AdmitsTimeOfImpact(in Vector3 a, in Vector3 b, in Vector3 c, in RayHit hit) =>
        hit.T > GeometryToolbox.CoarseEpsilon && IsHitAdmitted(MeshCollidable!.Sidedness, a, b, c, hit.Normal);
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
