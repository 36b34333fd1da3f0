using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>
/// The pair of a convex collidable and a mobile mesh, served by a <see cref="NonConvexContactConstraint"/>; the
/// convex is always collidable A, and both sides may have bodies.
/// </summary>
public abstract class MobileMeshPairHandler : ConvexMeshPairHandler<MobileMeshCollidable>
{
    public override ContactManifold Manifold => MeshManifold;

    /// <summary>The kind's mobile-mesh manifold.</summary>
    public abstract MobileMeshContactManifold MeshManifold { get; }

    /// <summary>
    /// The query runs while either side is active and exactly one side moves continuously; with both continuous only
    /// the convex's request computes, the convex then counting as passive. The sweep is the relative motion of the
    /// sides that are not discrete.
    /// </summary>
    protected override bool TryGetCoreSweep(Collidable requester, Fix64 dt, out Vector3 sweep)
    {
        sweep = default;
        ConvexCollidable convex = ConvexSide!;
        MobileMeshCollidable mesh = MeshCollidable!;
        if (!convex.IsActive && !mesh.IsActive)
            return false;
        Entity? convexEntity = convex.Entity, meshEntity = mesh.Entity;
        PositionUpdateMode convexMode = convexEntity?.PositionUpdateMode ?? PositionUpdateMode.Discrete;
        PositionUpdateMode meshMode = meshEntity?.PositionUpdateMode ?? PositionUpdateMode.Discrete;
        bool convexContinuous = convexMode == PositionUpdateMode.Continuous, meshContinuous = meshMode == PositionUpdateMode.Continuous;
        if (ReferenceEquals(requester, convex) && convexContinuous && meshContinuous)
            convexMode = PositionUpdateMode.Passive;
        else if (convexContinuous == meshContinuous)
            return false;
        if (convexMode != PositionUpdateMode.Discrete)
            sweep = convexEntity!.LinearVelocity;
        if (meshMode != PositionUpdateMode.Discrete)
            sweep -= meshEntity!.LinearVelocity;
        sweep *= dt;
        return true;
    }

    protected override int TimeOfImpactTriangleCount => MeshManifold.OverlappedTriangles.Count;

    /// <summary>The triangle from the mesh data, rotated by the mesh's orientation and moved to its position.</summary>
    protected override void GetWorldTriangle(int i, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        MobileMeshCollidable mesh = MeshCollidable!;
        RigidTransform transform = mesh.WorldTransform;
        Matrix3x3.CreateFromQuaternion(transform.Orientation, out Matrix3x3 orientation);
        mesh.Shape.TriangleMesh.Data.GetTriangle(MeshManifold.OverlappedTriangles[i], out a, out b, out c);
        a = Matrix3x3.Transform(a, orientation) + transform.Position;
        b = Matrix3x3.Transform(b, orientation) + transform.Position;
        c = Matrix3x3.Transform(c, orientation) + transform.Position;
    }

    /// <summary>A hit beyond the coarse epsilon on a face the mesh's sidedness lets count.</summary>
    protected override bool AdmitsTimeOfImpact(in Vector3 a, in Vector3 b, in Vector3 c, in RayHit hit) =>
        hit.T > GeometryToolbox.CoarseEpsilon && IsHitAdmitted(MeshCollidable!.Shape.Sidedness, a, b, c, hit.Normal);
}

/// <summary>The pair of a mobile mesh and any convex collidable but a sphere or a triangle.</summary>
public class MobileMeshConvexPairHandler : MobileMeshPairHandler
{
    private readonly MobileMeshConvexContactManifold contactManifold = new();

    public override MobileMeshContactManifold MeshManifold => contactManifold;
}

/// <summary>The pair of a mobile mesh and a sphere.</summary>
public class MobileMeshSpherePairHandler : MobileMeshPairHandler
{
    private readonly MobileMeshSphereContactManifold contactManifold = new();

    public override MobileMeshContactManifold MeshManifold => contactManifold;
}

/// <summary>The pair of a mobile mesh and one triangle: a typed triangle collidable, or a triangle of another mesh.</summary>
public class MobileMeshTrianglePairHandler : MobileMeshPairHandler
{
    private readonly MobileMeshTriangleContactManifold contactManifold = new();

    public override MobileMeshContactManifold MeshManifold => contactManifold;
}
