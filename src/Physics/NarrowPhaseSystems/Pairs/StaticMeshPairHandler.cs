using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>
/// The pair of a convex collidable and a static mesh, served by a <see cref="NonConvexContactConstraint"/>; the
/// convex is always collidable A and the mesh has no body.
/// </summary>
public abstract class StaticMeshPairHandler : StandardPairHandler
{
    private readonly NonConvexContactConstraint constraint;
    private StaticMesh? mesh;
    private ConvexCollidable? convex;

    protected StaticMeshPairHandler()
    {
        constraint = new NonConvexContactConstraint(this);
    }

    public override Collidable CollidableA => convex!;

    public override Collidable CollidableB => mesh!;

    public override Entity? EntityA => convex?.Entity;

    public override Entity? EntityB => null;

    public override ContactConstraintBase Constraint => constraint;

    public override ContactManifold Manifold => MeshManifold;

    /// <summary>The kind's static-mesh manifold.</summary>
    protected abstract StaticMeshContactManifold MeshManifold { get; }

    /// <summary>Takes the mesh and the convex in either order and rewrites the stored overlap to list the convex first.</summary>
    /// <exception cref="ArgumentException">The entries are not a static mesh and a convex collidable.</exception>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        if (entryA is StaticMesh meshFirst && entryB is ConvexCollidable convexSecond)
            (mesh, convex) = (meshFirst, convexSecond);
        else if (entryB is StaticMesh meshSecond && entryA is ConvexCollidable convexFirst)
            (mesh, convex) = (meshSecond, convexFirst);
        else
            throw new ArgumentException("Inappropriate types used to initialize pair.");
        StoreOverlap(new BroadPhaseOverlap(convex, mesh, CollisionRule));
        UpdateMaterialProperties(convex.Entity?.Material, mesh.Material);
        base.Initialize(convex, mesh);
    }

    /// <summary>A null material stands for the convex body's material on side A and the mesh's material on side B.</summary>
    public override void UpdateMaterialProperties(Material? materialA, Material? materialB) =>
        base.UpdateMaterialProperties(materialA, materialB ?? mesh?.Material);

    public override void CleanUp()
    {
        base.CleanUp();
        mesh = null;
        convex = null;
    }

    public override void GetContactInformation(int index, out ContactInformation info) =>
        GetNonConvexContactInformation(constraint, index, out info);

    /// <summary>
    /// For a continuous convex body that moves more than its shrunken core radius in the step: the fraction of the
    /// step at which that core, swept along the body's motion, first meets one of the triangles found this step
    /// on a face that counts.
    /// </summary>
    public override void UpdateTimeOfImpact(Collidable requester, Fix64 dt)
    {
        ConvexCollidable body = convex!;
        Entity? entity = body.Entity;
        if (!body.IsActive || entity is null || entity.PositionUpdateMode != PositionUpdateMode.Continuous)
            return;
        Vector3 sweep = entity.LinearVelocity * dt;
        Fix64 radius = MotionSettings.CoreScaleFactor * body.Shape!.MinimumRadius;
        TimeOfImpact = Fix64.One;
        if (!(radius * radius < sweep.LengthSquared()))
            return;
        StaticMesh staticMesh = mesh!;
        TriangleShape triangle = EngineListPoolsUnlocked.TakeTriangleShape();
        triangle.StoreCollisionMargin(Fix64.Zero);
        Vector3 position = body.WorldTransform.Position;
        var ray = new Ray(GeometryToolbox.ZeroVector, sweep);
        RigidTransform identity = RigidTransform.GetIdentity();
        ReadOnlyList<int> overlapped = MeshManifold.OverlappedTriangles;
        TriangleSidedness sidedness = staticMesh.Sidedness;
        for (int i = 0; i < overlapped.Count; i++)
        {
            staticMesh.Mesh.Data.GetTriangle(overlapped[i], out Vector3 a, out Vector3 b, out Vector3 c);
            triangle.StoreCorners(a - position, b - position, c - position);
            if (!GjkTests.SphereCastWithShrinking(ray, radius, triangle, identity, TimeOfImpact, out RayHit hit) || hit.T <= GeometryToolbox.CoarseEpsilon)
                continue;
            bool accepted = sidedness == TriangleSidedness.DoubleSided;
            if (!accepted)
            {
                Vector3 n = Vector3.Cross(b - a, c - a);
                Fix64 dot = Vector3.Dot(n, hit.Normal);
                accepted = (sidedness == TriangleSidedness.Counterclockwise && dot < Fix64.Zero) ||
                           (sidedness == TriangleSidedness.Clockwise && dot > Fix64.Zero);
            }
            if (accepted)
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
