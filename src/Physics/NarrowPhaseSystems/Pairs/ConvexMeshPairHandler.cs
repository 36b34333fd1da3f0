using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>
/// The pair of a convex collidable and a collidable made of triangles (a static mesh, an instanced mesh, a terrain
/// or a mobile mesh), served by a <see cref="NonConvexContactConstraint"/>. The convex is always collidable A; only
/// a mobile mesh has a body on side B.
/// </summary>
public abstract class ConvexMeshPairHandler<TMesh> : StandardPairHandler where TMesh : Collidable
{
    private readonly NonConvexContactConstraint constraint;
    private TMesh? mesh;
    private ConvexCollidable? convex;

    protected ConvexMeshPairHandler()
    {
        constraint = new NonConvexContactConstraint(this);
    }

    public override Collidable CollidableA => convex!;

    public override Collidable CollidableB => mesh!;

    public override Entity? EntityA => convex?.Entity;

    public override Entity? EntityB => (mesh as EntityCollidable)?.Entity;

    public override ContactConstraintBase Constraint => constraint;

    /// <summary>The mesh side of the pair while it is bound.</summary>
    protected TMesh? MeshCollidable => mesh;

    /// <summary>The convex side of the pair while it is bound.</summary>
    protected ConvexCollidable? ConvexSide => convex;

    /// <summary>Takes the mesh and the convex in either order and rewrites the stored overlap to list the convex first.</summary>
    /// <exception cref="ArgumentException">The entries are not a mesh of this kind and a convex collidable.</exception>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        if (entryA is TMesh meshFirst && entryB is ConvexCollidable convexSecond)
            (mesh, convex) = (meshFirst, convexSecond);
        else if (entryB is TMesh meshSecond && entryA is ConvexCollidable convexFirst)
            (mesh, convex) = (meshSecond, convexFirst);
        else
            throw new ArgumentException("Inappropriate types used to initialize pair.");
        StoreOverlap(new BroadPhaseOverlap(convex, mesh, CollisionRule));
        UpdateMaterialProperties(convex.Entity?.Material, MeshMaterial);
        base.Initialize(convex, mesh);
    }

    /// <summary>The mesh side's material: a static collidable's own, or the material of a mesh's body.</summary>
    private Material? MeshMaterial => mesh is StaticCollidable staticMesh ? staticMesh.Material : (mesh as EntityCollidable)?.Entity?.Material;

    /// <summary>A null material stands for the convex body's material on side A and the mesh's material on side B.</summary>
    public override void UpdateMaterialProperties(Material? materialA, Material? materialB) =>
        base.UpdateMaterialProperties(materialA, materialB ?? MeshMaterial);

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
    /// step at which that core, swept along the body's motion (and no farther than the time found so far), first
    /// meets one of the triangles the manifold found this step, on a face the mesh kind lets count.
    /// </summary>
    public override void UpdateTimeOfImpact(Collidable requester, Fix64 dt)
    {
        if (!TryGetCoreSweep(requester, dt, out Vector3 sweep))
            return;
        ConvexCollidable body = convex!;
        Fix64 radius = MotionSettings.CoreScaleFactor * body.Shape!.MinimumRadius;
        TimeOfImpact = Fix64.One;
        if (!(radius * radius < sweep.LengthSquared()))
            return;
        TriangleShape triangle = EngineListPoolsUnlocked.TakeTriangleShape();
        triangle.StoreCollisionMargin(Fix64.Zero);
        Vector3 position = body.WorldTransform.Position;
        var ray = new Ray(GeometryToolbox.ZeroVector, sweep);
        RigidTransform identity = RigidTransform.GetIdentity();
        int count = TimeOfImpactTriangleCount;
        for (int i = 0; i < count; i++)
        {
            GetWorldTriangle(i, out Vector3 a, out Vector3 b, out Vector3 c);
            triangle.StoreCorners(a - position, b - position, c - position);
            if (GjkTests.SphereCastWithShrinking(ray, radius, triangle, identity, TimeOfImpact, out RayHit hit) && AdmitsTimeOfImpact(a, b, c, hit))
                TimeOfImpact = hit.T;
        }
        EngineListPoolsUnlocked.ReturnTriangleShape(triangle);
    }

    /// <summary>
    /// Whether the query runs (else <see cref="CollidablePairHandler.TimeOfImpact"/> stays as it is) and the convex's
    /// motion over the step relative to the mesh: here only for an active convex moving in continuous mode.
    /// </summary>
    protected virtual bool TryGetCoreSweep(Collidable requester, Fix64 dt, out Vector3 sweep)
    {
        sweep = default;
        ConvexCollidable body = convex!;
        Entity? entity = body.Entity;
        if (!body.IsActive || entity is null || entity.PositionUpdateMode != PositionUpdateMode.Continuous)
            return false;
        sweep = entity.LinearVelocity * dt;
        return true;
    }

    /// <summary>How many triangles the manifold found this step.</summary>
    protected abstract int TimeOfImpactTriangleCount { get; }

    /// <summary>The world corners of the <paramref name="i"/>-th triangle the manifold found this step.</summary>
    protected abstract void GetWorldTriangle(int i, out Vector3 a, out Vector3 b, out Vector3 c);

    /// <summary>Whether a cast hit on the triangle with world corners a, b, c counts for the time of impact.</summary>
    protected abstract bool AdmitsTimeOfImpact(in Vector3 a, in Vector3 b, in Vector3 c, in RayHit hit);

    /// <summary>
    /// Whether a face with normal (b − a) × (c − a) lets a cast hit with <paramref name="hitNormal"/> count: always
    /// when double-sided, when they oppose for counterclockwise and when they agree for clockwise.
    /// </summary>
    protected static bool IsHitAdmitted(TriangleSidedness sidedness, in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 hitNormal)
    {
        if (sidedness == TriangleSidedness.DoubleSided)
            return true;
        Fix64 dot = Vector3.Dot(Vector3.Cross(b - a, c - a), hitNormal);
        return (sidedness == TriangleSidedness.Counterclockwise && dot < Fix64.Zero) ||
               (sidedness == TriangleSidedness.Clockwise && dot > Fix64.Zero);
    }
}
