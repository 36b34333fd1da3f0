using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>The persistent contacts of two boxes.</summary>
public class BoxContactManifold : ContactManifold
{
    public BoxContactManifold()
    {
        CreateContactStorage();
    }

    public ConvexCollidable<BoxShape>? BoxA { get; private set; }

    public ConvexCollidable<BoxShape>? BoxB { get; private set; }

    /// <exception cref="ArgumentException">Either collidable is not a box.</exception>
    public override void Initialize(Collidable newCollidableA, Collidable newCollidableB)
    {
        BoxA = newCollidableA as ConvexCollidable<BoxShape> ?? throw new ArgumentException("A box manifold pairs two boxes.", nameof(newCollidableA));
        BoxB = newCollidableB as ConvexCollidable<BoxShape> ?? throw new ArgumentException("A box manifold pairs two boxes.", nameof(newCollidableB));
    }

    public override void CleanUp()
    {
        BoxA = null;
        BoxB = null;
        base.CleanUp();
    }

    public override void Update(Fix64 dt)
    {
    }
}
