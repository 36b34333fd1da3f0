using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>
/// The pair of a convex collidable and an instanced mesh, served by a <see cref="NonConvexContactConstraint"/>;
/// the convex is always collidable A and the mesh has no body.
/// </summary>
public abstract class InstancedMeshPairHandler : ConvexMeshPairHandler<InstancedMesh>
{
    public override ContactManifold Manifold => MeshManifold;

    /// <summary>The kind's instanced-mesh manifold.</summary>
    protected abstract InstancedMeshContactManifold MeshManifold { get; }

    protected override int TimeOfImpactTriangleCount => MeshManifold.OverlappedTriangles.Count;

    protected override void GetWorldTriangle(int i, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        InstancedMesh instance = MeshCollidable!;
        AffineTransform transform = instance.WorldTransform;
        instance.GetShape().TriangleMesh.Data.GetTriangle(MeshManifold.OverlappedTriangles[i], out a, out b, out c);
        AffineTransform.Transform(a, transform, out a);
        AffineTransform.Transform(b, transform, out b);
        AffineTransform.Transform(c, transform, out c);
    }

    /// <summary>A hit at a positive T on a face the mesh's sidedness lets count.</summary>
    protected override bool AdmitsTimeOfImpact(in Vector3 a, in Vector3 b, in Vector3 c, in RayHit hit) =>
        hit.T > Fix64.Zero && IsHitAdmitted(MeshCollidable!.Sidedness, a, b, c, hit.Normal);
}

/// <summary>The pair of an instanced mesh and any convex collidable but a sphere.</summary>
public class InstancedMeshConvexPairHandler : InstancedMeshPairHandler
{
    private readonly InstancedMeshConvexContactManifold contactManifold = new();

    protected override InstancedMeshContactManifold MeshManifold => contactManifold;
}

/// <summary>The pair of an instanced mesh and a sphere.</summary>
public class InstancedMeshSpherePairHandler : InstancedMeshPairHandler
{
    private readonly InstancedMeshSphereContactManifold contactManifold = new();

    protected override InstancedMeshContactManifold MeshManifold => contactManifold;
}
