using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.Manifolds;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>The pair of two boxes.</summary>
public class BoxPairHandler : ConvexConstraintPairHandler
{
    private readonly BoxContactManifold contactManifold = new();
    private ConvexCollidable<BoxShape>? boxA;
    private ConvexCollidable<BoxShape>? boxB;

    /// <summary>The first box of the pair, null while the handler is not bound.</summary>
    public ConvexCollidable<BoxShape>? BoxA => boxA;

    /// <summary>The second box of the pair, null while the handler is not bound.</summary>
    public ConvexCollidable<BoxShape>? BoxB => boxB;

    public override Collidable CollidableA => boxA!;

    public override Collidable CollidableB => boxB!;

    public override Entity? EntityA => boxA?.Entity;

    public override Entity? EntityB => boxB?.Entity;

    public override ContactManifold Manifold => contactManifold;

    /// <exception cref="ArgumentException">Either entry is not a box.</exception>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        if (entryA is not ConvexCollidable<BoxShape> first || entryB is not ConvexCollidable<BoxShape> second)
            throw new ArgumentException("Inappropriate types used to initialize pair.");
        boxA = first;
        boxB = second;
        base.Initialize(entryA, entryB);
    }

    public override void CleanUp()
    {
        base.CleanUp();
        boxA = null;
        boxB = null;
    }
}
