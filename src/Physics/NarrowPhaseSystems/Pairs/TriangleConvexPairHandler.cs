/*
 * Pairs a triangle with another convex shape and finds how far through a step continuous motion
 * may go before the two meet. Initialize sorts the two entries into the triangle and convex
 * fields, and the collidable and entity properties read those fields until CleanUp empties them.
 * UpdateTimeOfImpact reduces both bodies' motion to one relative velocity, sweeps a sphere inside
 * the convex along it and leaves the result in TimeOfImpact. It needs an initialized pair.
 */
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>The pair of a triangle collidable and a convex collidable; the convex is always collidable A.</summary>
public class TriangleConvexPairHandler : ConvexConstraintPairHandler
{
    private readonly TriangleConvexContactManifold contactManifold = new();
    /// <summary>
    /// Both fields are null before Initialize and after CleanUp; CollidableA and CollidableB then
    /// return null in spite of their declared type.
    /// </summary>
    private ConvexCollidable<TriangleShape>? triangle;
    private ConvexCollidable? convex;

    public override Collidable CollidableA => convex!;

    public override Collidable CollidableB => triangle!;

    public override Entity? EntityA => convex?.Entity;

    public override Entity? EntityB => triangle?.Entity;

    public override ContactManifold Manifold => contactManifold;

    /// <summary>Takes the triangle and the convex in either order and rewrites the stored overlap to list the convex first.</summary>
    /// <exception cref="ArgumentException">The entries are not a triangle and a convex collidable.</exception>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        // Entry A is tried as the triangle first, so if the entries fit both ways round, A becomes
        // the triangle and B the convex.
        if (entryA is ConvexCollidable<TriangleShape> triangleFirst && entryB is ConvexCollidable convexSecond)
            (triangle, convex) = (triangleFirst, convexSecond);
        else if (entryB is ConvexCollidable<TriangleShape> triangleSecond && entryA is ConvexCollidable convexFirst)
            (triangle, convex) = (triangleSecond, convexFirst);
        else
            throw new ArgumentException("Inappropriate types used to initialize pair.");
        StoreOverlap(new BroadPhaseOverlap(convex, triangle, CollisionRule));
        base.Initialize(convex, triangle);
    }

    public override void CleanUp()
    {
        // The base runs while both fields are still set, so the pair's collidables and entities
        // can still be read during its cleanup.
        base.CleanUp();
        triangle = null;
        convex = null;
    }

    /// <summary>
    /// The fraction of the step at which the convex's shrunken core, swept by the relative motion, first meets the
    /// triangle on a face that counts; a time of exactly 0 becomes 1.
    /// </summary>
    public override void UpdateTimeOfImpact(Collidable requester, Fix64 dt)
    {
        ConvexCollidable body = convex!;
        ConvexCollidable<TriangleShape> other = triangle!;
        if (!body.IsActive && !other.IsActive)
            return;
        Entity? convexEntity = body.Entity, triangleEntity = other.Entity;
        // A collidable without an entity is treated as discrete and at rest.
        PositionUpdateMode convexMode = convexEntity?.PositionUpdateMode ?? PositionUpdateMode.Discrete;
        PositionUpdateMode triangleMode = triangleEntity?.PositionUpdateMode ?? PositionUpdateMode.Discrete;
        Vector3 convexVelocity = convexEntity?.LinearVelocity ?? default;
        Vector3 triangleVelocity = triangleEntity?.LinearVelocity ?? default;
        bool convexContinuous = convexMode == PositionUpdateMode.Continuous;
        bool triangleContinuous = triangleMode == PositionUpdateMode.Continuous;
        // The triangle's motion as seen from the convex. When both bodies are continuous, only a
        // request from the convex does the sweep; any other request reaches the return below,
        // because the modes match, and leaves TimeOfImpact as it was.
        Vector3 velocity;
        if (ReferenceEquals(requester, body) && convexContinuous && triangleContinuous)
            velocity = triangleVelocity - convexVelocity;
        else if (convexContinuous == triangleContinuous)
            return;
        else if (convexMode == PositionUpdateMode.Discrete)
            velocity = triangleVelocity;
        else if (triangleContinuous)
            velocity = triangleVelocity - convexVelocity;
        else
            velocity = -convexVelocity;

        Vector3 sweep = velocity * dt;
        Fix64 radius = MotionSettings.CoreScaleFactor * body.Shape!.MinimumRadius;
        TimeOfImpact = Fix64.One;
        // A motion no longer than the core radius is not swept and keeps the full step, 1. With a
        // radius of 0.5, a sweep of 0.4 compares 0.25 with 0.16 and is skipped, while 0.6 gives
        // 0.36 and is cast.
        if (radius * radius < sweep.LengthSquared())
        {
            // Negating the sweep gives the convex's motion relative to the triangle, which can
            // then stand still. The direction spans the whole step, so a hit's T is already a
            // fraction of it.
            var ray = new Ray(body.WorldTransform.Position, -sweep);
            TriangleShape shape = other.Shape!;
            if (GjkTests.SphereCastWithShrinking(ray, radius, shape, other.WorldTransform, Fix64.One, out RayHit hit))
            {
                bool counts = shape.Sidedness == TriangleSidedness.DoubleSided;
                if (!counts)
                {
                    Fix64 dot = Vector3.Dot(hit.Normal, Vector3.Cross(shape.VertexB - shape.VertexA, shape.VertexC - shape.VertexA));
                    counts = (shape.Sidedness == TriangleSidedness.Counterclockwise && dot < Fix64.Zero) ||
                             (shape.Sidedness == TriangleSidedness.Clockwise && dot > Fix64.Zero);
                }
                if (counts)
                    TimeOfImpact = hit.T;
            }
        }
        if (TimeOfImpact == Fix64.Zero)
            TimeOfImpact = Fix64.One;
    }
}
