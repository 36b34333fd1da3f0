using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>The one contact of two spheres, kept in a single contact object for the manifold's whole life.</summary>
public class SphereContactManifold : SingleContactManifold
{
    public ConvexCollidable<SphereShape>? SphereA { get; private set; }

    public ConvexCollidable<SphereShape>? SphereB { get; private set; }

    /// <exception cref="ArgumentException">Either collidable is not a sphere.</exception>
    public override void Initialize(Collidable newCollidableA, Collidable newCollidableB)
    {
        SphereA = newCollidableA as ConvexCollidable<SphereShape> ?? throw new ArgumentException("A sphere manifold pairs two spheres.", nameof(newCollidableA));
        SphereB = newCollidableB as ConvexCollidable<SphereShape> ?? throw new ArgumentException("A sphere manifold pairs two spheres.", nameof(newCollidableB));
    }

    public override void CleanUp()
    {
        SphereA = null;
        SphereB = null;
        base.CleanUp();
    }

    /// <summary>Runs the sphere test with both spheres' body velocities and world positions.</summary>
    /// <exception cref="InvalidOperationException">The manifold is not bound, or a sphere belongs to no body.</exception>
    public override void Update(Fix64 dt)
    {
        ConvexCollidable<SphereShape> a = SphereA ?? throw new InvalidOperationException("The manifold is not bound to two spheres.");
        ConvexCollidable<SphereShape> b = SphereB ?? throw new InvalidOperationException("The manifold is not bound to two spheres.");
        Entity entityA = a.Entity ?? throw new InvalidOperationException("Sphere A belongs to no body.");
        Entity entityB = b.Entity ?? throw new InvalidOperationException("Sphere B belongs to no body.");
        bool colliding = SphereTester.AreSpheresColliding(
            a.Shape!, b.Shape!, entityA.LinearVelocity, entityB.LinearVelocity, a.WorldTransform.Position, b.WorldTransform.Position, out ContactData result);
        Refresh(colliding, result);
    }
}
