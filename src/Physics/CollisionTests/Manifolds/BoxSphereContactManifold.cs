using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>The one contact of a box and a sphere, kept in a single contact object for the manifold's whole life.</summary>
public class BoxSphereContactManifold : SingleContactManifold
{
    public ConvexCollidable<BoxShape>? Box { get; private set; }

    public ConvexCollidable<SphereShape>? Sphere { get; private set; }

    /// <summary>Takes the box and the sphere in either order.</summary>
    /// <exception cref="ArgumentException">The two are not a box and a sphere.</exception>
    public override void Initialize(Collidable newCollidableA, Collidable newCollidableB)
    {
        if (newCollidableA is ConvexCollidable<BoxShape> boxA && newCollidableB is ConvexCollidable<SphereShape> sphereB)
        {
            Box = boxA;
            Sphere = sphereB;
        }
        else if (newCollidableB is ConvexCollidable<BoxShape> boxB && newCollidableA is ConvexCollidable<SphereShape> sphereA)
        {
            Box = boxB;
            Sphere = sphereA;
        }
        else
        {
            throw new ArgumentException("A box-sphere manifold pairs a box and a sphere.", nameof(newCollidableA));
        }
    }

    public override void CleanUp()
    {
        Box = null;
        Sphere = null;
        base.CleanUp();
    }

    /// <summary>Runs the box-sphere test with the box's world transform and the sphere's world position.</summary>
    /// <exception cref="InvalidOperationException">The manifold is not bound.</exception>
    public override void Update(Fix64 dt)
    {
        ConvexCollidable<BoxShape> box = Box ?? throw new InvalidOperationException("The manifold is not bound to a box and a sphere.");
        ConvexCollidable<SphereShape> sphere = Sphere ?? throw new InvalidOperationException("The manifold is not bound to a box and a sphere.");
        bool colliding = BoxSphereTester.AreShapesColliding(box.Shape!, sphere.Shape!, box.WorldTransform, sphere.WorldTransform.Position, out ContactData result);
        Refresh(colliding, result);
    }
}
