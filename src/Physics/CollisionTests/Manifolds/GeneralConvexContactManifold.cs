using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>The persistent contacts of two convex collidables of any shapes.</summary>
public class GeneralConvexContactManifold : ContactManifold
{
    public GeneralConvexContactManifold()
    {
        CreateContactStorage();
    }

    public ConvexCollidable? CollidableA { get; private set; }

    public ConvexCollidable? CollidableB { get; private set; }

    /// <exception cref="ArgumentException">Either collidable is not convex.</exception>
    public override void Initialize(Collidable newCollidableA, Collidable newCollidableB)
    {
        CollidableA = newCollidableA as ConvexCollidable ?? throw new ArgumentException("A convex manifold pairs two convex collidables.", nameof(newCollidableA));
        CollidableB = newCollidableB as ConvexCollidable ?? throw new ArgumentException("A convex manifold pairs two convex collidables.", nameof(newCollidableB));
    }

    public override void CleanUp()
    {
        CollidableA = null;
        CollidableB = null;
        base.CleanUp();
    }

    public override void Update(Fix64 dt)
    {
    }
}
