using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;

/// <summary>
/// Finds at most one contact per step between two convex collidables of any shapes. While apart, only an
/// intersection test of the full shapes runs; while the cores are apart but within the summed margins, the cores'
/// closest points give the contact; once the cores overlap, the portal refinement does.
/// </summary>
public class GeneralConvexPairTester
{
    /// <summary>
    /// Whether the shallow test warm-starts from the simplex of the previous one. Off: every shallow test starts
    /// from the point simplex at the two local origins.
    /// </summary>
    public static readonly bool SimplexCachingEnabled;

    private CachedSimplex cachedSimplex;
    private Vector3 localSeparatingAxis;

    public PairTesterState State { get; private set; }

    /// <summary>The state when the current <see cref="FindContactCandidate"/> call began.</summary>
    public PairTesterState PreviousState { get; private set; }

    /// <summary>The separating axis the intersection test of the separated state keeps, in A's local space.</summary>
    public Vector3 LocalSeparatingAxis => localSeparatingAxis;

    /// <summary>The warm-start state of the closest-points test.</summary>
    public CachedSimplex CachedSimplex => cachedSimplex;

    /// <summary>The first axis the portal contact search of the deep state casts along.</summary>
    public Vector3 PenetrationAxis { get; private set; }

    public ConvexCollidable? CollidableA { get; private set; }

    public ConvexCollidable? CollidableB { get; private set; }

    /// <summary>
    /// Binds the tester; a collidable that is not convex leaves its slot empty. The state and the axes stay: a
    /// pair starts separated because its tester is new or was reset.
    /// </summary>
    public void Initialize(Collidable newCollidableA, Collidable newCollidableB)
    {
        CollidableA = newCollidableA as ConvexCollidable;
        CollidableB = newCollidableB as ConvexCollidable;
        cachedSimplex = new CachedSimplex();
    }

    /// <summary>Back to separated with empty collidables and an empty simplex; the penetration axis stays.</summary>
    public void Reset()
    {
        State = PairTesterState.Separated;
        PreviousState = PairTesterState.Separated;
        localSeparatingAxis = default;
        cachedSimplex = default;
        CollidableA = null;
        CollidableB = null;
    }

    /// <summary>One contact in world space, its normal from A toward B; false with an all-zero contact when the shapes are apart.</summary>
    /// <exception cref="InvalidOperationException">The tester is not bound to two convex collidables.</exception>
    public bool FindContactCandidate(out ContactData contact)
    {
        ConvexCollidable a = CollidableA ?? throw new InvalidOperationException("The tester is not bound to two convex collidables.");
        ConvexCollidable b = CollidableB ?? throw new InvalidOperationException("The tester is not bound to two convex collidables.");
        PreviousState = State;
        switch (State)
        {
            case PairTesterState.DeepContact:
                return DeepTest(a, b, out contact);
            case PairTesterState.ShallowContact:
                return ShallowTest(a, b, out contact);
            default:
                if (GjkTests.TestIntersection(a.Shape!, b.Shape!, a.WorldTransform, b.WorldTransform, ref localSeparatingAxis))
                {
                    State = PairTesterState.ShallowContact;
                    return ShallowTest(a, b, out contact);
                }
                contact = default;
                return false;
        }
    }

    private bool ShallowTest(ConvexCollidable a, ConvexCollidable b, out ContactData contact)
    {
        ConvexShape shapeA = a.Shape!, shapeB = b.Shape!;
        CachedSimplex simplex = cachedSimplex;
        GjkTests.FindClosestPoints(shapeA, shapeB, a.WorldTransform, b.WorldTransform, ref simplex, out Vector3 closestA, out Vector3 closestB);
        if (SimplexCachingEnabled)
            cachedSimplex = simplex;
        Vector3.Subtract(closestB, closestA, out Vector3 offset);
        Fix64 distanceSquared = offset.LengthSquared();
        if (distanceSquared < GeometryToolbox.Epsilon)
        {
            State = PairTesterState.DeepContact;
            return DeepTest(a, b, out contact);
        }
        PenetrationAxis = offset;
        Fix64 marginA = shapeA.CollisionMargin;
        Fix64 margin = marginA + shapeB.CollisionMargin;
        contact = default;
        if (!(distanceSquared < margin * margin))
        {
            State = PairTesterState.Separated;
            return false;
        }
        Vector3 position = margin > GeometryToolbox.Epsilon ? offset * (marginA / margin) : default;
        contact.Position = closestA + position;
        Fix64 distance = Fix64.Sqrt(distanceSquared);
        contact.Normal = offset * (Fix64.One / distance);
        contact.PenetrationDepth = margin - distance;
        return true;
    }

    private bool DeepTest(ConvexCollidable a, ConvexCollidable b, out ContactData contact)
    {
        if (PreviousState == PairTesterState.Separated)
        {
            // Straight from apart to overlapping: the relative motion is the best guess of how they met. Both
            // seeds are world-space vectors that the portal search reads in A's frame; it casts along the centre
            // offset as well and refines, so the seed only starts the search.
            Entity? entityA = a.Entity, entityB = b.Entity;
            PenetrationAxis = entityA is not null && entityB is not null
                ? entityA.LinearVelocity - entityB.LinearVelocity
                : localSeparatingAxis;
        }
        if (PenetrationAxis.LengthSquared() < GeometryToolbox.Epsilon)
            PenetrationAxis = new Vector3(0, 1, 0);
        Vector3 axis = PenetrationAxis;
        if (MprTests.GetContact(a.Shape!, b.Shape!, a.WorldTransform, b.WorldTransform, ref axis, out contact))
        {
            if (contact.PenetrationDepth < a.Shape!.CollisionMargin + b.Shape!.CollisionMargin)
                State = PairTesterState.ShallowContact;
            return true;
        }
        State = PairTesterState.Separated;
        return false;
    }
}
