using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.Manifolds;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>The pair of a box and a sphere, served by a <see cref="NonConvexContactConstraint"/>; the box is always collidable A.</summary>
public class BoxSpherePairHandler : ConvexPairHandler
{
    private readonly BoxSphereContactManifold contactManifold = new();
    private readonly NonConvexContactConstraint constraint;
    private ConvexCollidable<BoxShape>? box;
    private ConvexCollidable<SphereShape>? sphere;

    public BoxSpherePairHandler()
    {
        constraint = new NonConvexContactConstraint(this);
    }

    public override Collidable CollidableA => box!;

    public override Collidable CollidableB => sphere!;

    public override Entity? EntityA => box?.Entity;

    public override Entity? EntityB => sphere?.Entity;

    public override ContactManifold Manifold => contactManifold;

    public override ContactConstraintBase Constraint => constraint;

    /// <summary>Takes the box and the sphere in either order and rewrites the stored overlap to list the box first.</summary>
    /// <exception cref="ArgumentException">The entries are not a box and a sphere.</exception>
    public override void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        if (entryA is ConvexCollidable<BoxShape> boxFirst && entryB is ConvexCollidable<SphereShape> sphereSecond)
            (box, sphere) = (boxFirst, sphereSecond);
        else if (entryB is ConvexCollidable<BoxShape> boxSecond && entryA is ConvexCollidable<SphereShape> sphereFirst)
            (box, sphere) = (boxSecond, sphereFirst);
        else
            throw new ArgumentException("Inappropriate types used to initialize pair.");
        StoreOverlap(new BroadPhaseOverlap(box, sphere, CollisionRule));
        base.Initialize(box, sphere);
    }

    public override void GetContactInformation(int index, out ContactInformation info) =>
        GetNonConvexContactInformation(constraint, index, out info);

    public override void CleanUp()
    {
        base.CleanUp();
        box = null;
        sphere = null;
    }
}
