using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>The one contact of a box and a sphere, kept in a single contact object for the manifold's whole life.</summary>
public class BoxSphereContactManifold : ContactManifold
{
    /// <summary>The manifold's only contact object, reused for its whole life.</summary>
    protected readonly Contact Contact = new();

    public BoxSphereContactManifold()
    {
        contacts = new PackedList<Contact>(1);
    }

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
        contacts.Clear();
    }

    public override void Update(Fix64 dt)
    {
    }
}
