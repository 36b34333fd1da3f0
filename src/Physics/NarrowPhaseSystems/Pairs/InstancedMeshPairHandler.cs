using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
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

    /// <summary>
    /// For a continuous convex body that moves more than its shrunken core radius in the step: the fraction of the
    /// step at which that core, swept along the body's motion, first meets one of the placed triangles found this
    /// step on a face the mesh's sidedness lets count.
    /// </summary>
    public override void UpdateTimeOfImpact(Collidable requester, Fix64 dt)
    {
        if (!BeginTimeOfImpact(dt, out Vector3 sweep, out Fix64 radius))
            return;
        InstancedMesh instance = MeshCollidable!;
        AffineTransform transform = instance.WorldTransform;
        MeshData data = instance.GetShape().TriangleMesh.Data;
        TriangleShape triangle = EngineListPoolsUnlocked.TakeTriangleShape();
        triangle.StoreCollisionMargin(Fix64.Zero);
        Vector3 position = ConvexSide!.WorldTransform.Position;
        ReadOnlyList<int> overlapped = MeshManifold.OverlappedTriangles;
        TriangleSidedness sidedness = instance.Sidedness;
        for (int i = 0; i < overlapped.Count; i++)
        {
            data.GetTriangle(overlapped[i], out Vector3 a, out Vector3 b, out Vector3 c);
            AffineTransform.Transform(a, transform, out a);
            AffineTransform.Transform(b, transform, out b);
            AffineTransform.Transform(c, transform, out c);
            triangle.StoreCorners(a - position, b - position, c - position);
            if (CastCore(triangle, sweep, radius, out RayHit hit) && hit.T > Fix64.Zero && IsHitAdmitted(sidedness, a, b, c, hit.Normal))
                TimeOfImpact = hit.T;
        }
        EngineListPoolsUnlocked.ReturnTriangleShape(triangle);
    }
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
