using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>A standard pair of two convex collidables, which answers the time-of-impact query of continuous collision.</summary>
public abstract class ConvexPairHandler : StandardPairHandler
{
    /// <summary>Blends the materials, then binds the manifold and the constraint and raises the pair-created events.</summary>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        UpdateMaterialProperties(null, null);
        base.Initialize(entryA, entryB);
    }

    /// <summary>
    /// Sets <see cref="CollidablePairHandler.TimeOfImpact"/> to the fraction of the step at which a shrunken core
    /// of one shape, swept by the relative motion over <paramref name="dt"/>, first touches the other. Nothing
    /// changes when neither entry is active, or unless exactly one body is continuous; with two continuous bodies
    /// only the request for entry A computes. A time of exactly 0 (touching from the start) becomes 1.
    /// </summary>
    public override void UpdateTimeOfImpact(Collidable requester, Fix64 dt)
    {
        var a = (ConvexCollidable)CollidableA;
        var b = (ConvexCollidable)CollidableB;
        Entity? entityA = a.Entity, entityB = b.Entity;
        PositionUpdateMode modeA = entityA?.PositionUpdateMode ?? PositionUpdateMode.Discrete;
        PositionUpdateMode modeB = entityB?.PositionUpdateMode ?? PositionUpdateMode.Discrete;
        BroadPhaseOverlap overlap = Overlap;
        if (!overlap.EntryA.IsActive && !overlap.EntryB.IsActive)
            return;
        Vector3 velocityA = entityA?.LinearVelocity ?? default;
        Vector3 velocityB = entityB?.LinearVelocity ?? default;
        Vector3 velocity;
        if (modeA == PositionUpdateMode.Continuous && modeB == PositionUpdateMode.Continuous)
        {
            if (!ReferenceEquals(requester, overlap.EntryA))
                return;
            Vector3.Subtract(velocityB, velocityA, out velocity);
        }
        else if ((modeA == PositionUpdateMode.Continuous) == (modeB == PositionUpdateMode.Continuous))
        {
            return;
        }
        else if (modeA == PositionUpdateMode.Discrete)
        {
            velocity = velocityB;
        }
        else if (modeB == PositionUpdateMode.Discrete)
        {
            Vector3.Negate(velocityA, out velocity);
        }
        else
        {
            Vector3.Subtract(velocityB, velocityA, out velocity);
        }

        Vector3.Multiply(velocity, dt, out velocity);
        Fix64 sweepLengthSquared = velocity.LengthSquared();
        TimeOfImpact = Fix64.One;
        Fix64 radiusA = a.Shape!.MinimumRadius * MotionSettings.CoreScaleFactor;
        if (radiusA * radiusA < sweepLengthSquared)
        {
            Vector3.Negate(velocity, out Vector3 direction);
            var ray = new Ray(a.WorldTransform.Position, direction);
            if (GjkTests.SphereCastWithShrinking(ray, radiusA, b.Shape!, b.WorldTransform, TimeOfImpact, out RayHit hit))
                TimeOfImpact = hit.T;
        }
        Fix64 radiusB = b.Shape!.MinimumRadius * MotionSettings.CoreScaleFactor;
        if (radiusB * radiusB < sweepLengthSquared)
        {
            var ray = new Ray(b.WorldTransform.Position, velocity);
            if (GjkTests.SphereCastWithShrinking(ray, radiusB, a.Shape, a.WorldTransform, TimeOfImpact, out RayHit hit))
                TimeOfImpact = hit.T;
        }
        if (TimeOfImpact == Fix64.Zero)
            TimeOfImpact = Fix64.One;
    }
}
