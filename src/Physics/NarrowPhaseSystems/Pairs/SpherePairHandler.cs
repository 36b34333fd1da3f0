/*
 * Pairs two sphere collidables with one sphere manifold and one constraint, leaving updates,
 * events and solver membership to the base handlers.
 */
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.Manifolds;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>The pair of two spheres, served by a <see cref="NonConvexContactConstraint"/>.</summary>
public class SpherePairHandler : ConvexPairHandler
{
    /// <summary>
    /// Made in a field initializer, which runs before the base constructor; that constructor
    /// subscribes to Manifold's events and would meet null if this were assigned in the constructor
    /// body.
    /// </summary>
    private readonly SphereContactManifold contactManifold = new();
    private readonly NonConvexContactConstraint constraint;
    private ConvexCollidable<SphereShape>? sphereA;
    private ConvexCollidable<SphereShape>? sphereB;

    public SpherePairHandler()
    {
        constraint = new NonConvexContactConstraint(this);
    }

    public override Collidable CollidableA => sphereA!;

    public override Collidable CollidableB => sphereB!;

    public override Entity? EntityA => sphereA?.Entity;

    public override Entity? EntityB => sphereB?.Entity;

    public override ContactManifold Manifold => contactManifold;

    public override ContactConstraintBase Constraint => constraint;

    /// <exception cref="ArgumentException">Either entry is not a sphere.</exception>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        // Both entries are tested before either is stored, so a throw leaves the fields unchanged.
        if (entryA is not ConvexCollidable<SphereShape> first || entryB is not ConvexCollidable<SphereShape> second)
            throw new ArgumentException("Inappropriate types used to initialize pair.");
        // Stored before the base call, which binds the manifold and constraint through
        // CollidableA, CollidableB, EntityA and EntityB.
        sphereA = first;
        sphereB = second;
        base.Initialize(entryA, entryB);
    }

    public override void GetContactInformation(int index, out ContactInformation info) =>
        GetNonConvexContactInformation(constraint, index, out info);

    public override void CleanUp()
    {
        base.CleanUp();
        // Dropped last, because the base clean-up still raises contact-removal events for the
        // bound pair.
        sphereA = null;
        sphereB = null;
    }
}
