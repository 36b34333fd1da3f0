/*
 * Holds two convex collidables, in the order given, and the manifold for their contacts;
 * Initialize binds them, the overridden properties expose them to the base classes, and CleanUp
 * lets them go.
 */
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionTests.Manifolds;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>The pair of two convex collidables of any shapes, for the kinds without a handler of their own.</summary>
public class GeneralConvexPairHandler : ConvexConstraintPairHandler
{
    private readonly GeneralConvexContactManifold contactManifold = new();
    private ConvexCollidable? convexA;
    private ConvexCollidable? convexB;

    public override Collidable CollidableA => convexA!;

    public override Collidable CollidableB => convexB!;

    /// <summary>
    /// Null while the pair is unbound, and also when the bound convex has no entity.
    /// </summary>
    public override Entity? EntityA => convexA?.Entity;

    public override Entity? EntityB => convexB?.Entity;

    public override ContactManifold Manifold => contactManifold;

    /// <exception cref="ArgumentException">Either entry is not convex.</exception>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        // Both types are tested before either field is set, so a rejected call leaves the earlier
        // binding unchanged.
        if (entryA is not ConvexCollidable first || entryB is not ConvexCollidable second)
            throw new ArgumentException("Inappropriate types used to initialize pair.");
        // Set before the base call, so that base code reading the overridden properties sees this
        // pair's sides.
        convexA = first;
        convexB = second;
        base.Initialize(entryA, entryB);
    }

    public override void CleanUp()
    {
        // Runs while both sides are still bound; clearing them first would hand base code null
        // collidables and entities.
        base.CleanUp();
        convexA = null;
        convexB = null;
    }
}
