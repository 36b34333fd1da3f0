using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>The one contact of two spheres, kept in a single contact object for the manifold's whole life.</summary>
public class SphereContactManifold : ContactManifold
{
    /// <summary>The manifold's only contact object, reused for its whole life.</summary>
    protected readonly Contact Contact = new();

    public SphereContactManifold()
    {
        contacts = new PackedList<Contact>(1);
    }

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
        contacts.Clear();
    }

    public override void Update(Fix64 dt)
    {
    }
}
