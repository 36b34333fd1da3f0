using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>
/// The pair of a convex collidable and a static collidable made of triangles (a static mesh, an instanced mesh or
/// a terrain), served by a <see cref="NonConvexContactConstraint"/>. The convex is always collidable A and the
/// mesh side has no body.
/// </summary>
public abstract class ConvexMeshPairHandler<TMesh> : StandardPairHandler where TMesh : StaticCollidable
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

    public override Entity? EntityB => null;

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
    /// The start of the continuous query: false (leaving <see cref="CollidablePairHandler.TimeOfImpact"/> alone)
    /// unless the convex is active and moves in continuous mode. Otherwise the time of impact becomes 1 and the answer
    /// is whether the step's motion outruns the shrunken core radius, the sphere the triangles are then cast against.
    /// </summary>
    protected bool BeginTimeOfImpact(Fix64 dt, out Vector3 sweep, out Fix64 radius)
    {
        sweep = default;
        radius = default;
        ConvexCollidable body = convex!;
        Entity? entity = body.Entity;
        if (!body.IsActive || entity is null || entity.PositionUpdateMode != PositionUpdateMode.Continuous)
            return false;
        sweep = entity.LinearVelocity * dt;
        radius = MotionSettings.CoreScaleFactor * body.Shape!.MinimumRadius;
        TimeOfImpact = Fix64.One;
        return radius * radius < sweep.LengthSquared();
    }

    /// <summary>
    /// Casts the core sphere from the origin along <paramref name="sweep"/>, no farther than the current time of
    /// impact, against the triangle already stored relative to the convex's position.
    /// </summary>
    protected bool CastCore(TriangleShape triangle, in Vector3 sweep, Fix64 radius, out RayHit hit) =>
        GjkTests.SphereCastWithShrinking(new Ray(GeometryToolbox.ZeroVector, sweep), radius, triangle, RigidTransform.GetIdentity(), TimeOfImpact, out hit);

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
