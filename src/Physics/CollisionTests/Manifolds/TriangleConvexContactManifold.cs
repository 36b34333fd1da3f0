/*
 * Keeps a small set of contacts between a triangle and a convex alive from step to step.
 * Initialize binds the pair and must come before Update; CleanUp unbinds it. Each Update first
 * moves the old contacts with their bodies and drops the queued ones, then has the tester look for
 * candidates in the convex's local frame, and takes those back to world space to be merged, added
 * or put through the reducer. The contact list and the supplement data run in parallel, so both
 * change together by index.
 */
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>
/// The contacts of one triangle collidable against one convex collidable, at most four. Candidates merge with a
/// close contact by distance alone.
/// </summary>
public class TriangleConvexContactManifold : SupplementedContactManifold
{
    /// <summary>
    /// Scratch triangle that Update overwrites with the corners in the convex's frame, so the
    /// collidable's own shape stays untouched.
    /// </summary>
    private readonly TriangleShape localTriangle = new();
    private ConvexCollidable? convex;
    private ConvexCollidable<TriangleShape>? triangle;


    public TriangleConvexPairTester Tester { get; } = new();

    public ConvexCollidable? Convex => convex;

    public ConvexCollidable<TriangleShape>? Triangle => triangle;

    /// <summary>Takes a convex collidable and a triangle collidable in either order and binds the tester to the convex's shape.</summary>
    /// <exception cref="ArgumentException">The collidables are not a convex and a triangle.</exception>
    public override void Initialize(Collidable newCollidableA, Collidable newCollidableB)
    {
        // A pair that fits both ways round keeps this order, with A as the convex.
        convex = newCollidableA as ConvexCollidable;
        triangle = newCollidableB as ConvexCollidable<TriangleShape>;
        if (convex is null || triangle is null)
        {
            convex = newCollidableB as ConvexCollidable;
            triangle = newCollidableA as ConvexCollidable<TriangleShape>;
            if (convex is null || triangle is null)
            {
                // Both fields are cleared so that a failed bind leaves no half pair: Update checks
                // only the convex and relies on the triangle being set with it.
                convex = null;
                triangle = null;
                throw new ArgumentException("Inappropriate types used to initialize contact manifold.");
            }
        }
        Tester.Initialize(convex.Shape!);
    }

    public override void CleanUp()
    {
        convex = null;
        triangle = null;
        Tester.CleanUp();
        base.CleanUp();
    }

    /// <exception cref="InvalidOperationException">The manifold is not bound.</exception>
    public override void Update(Fix64 dt)
    {
        ConvexCollidable body = convex ?? throw new InvalidOperationException("The manifold is not bound to a convex and a triangle.");
        ConvexCollidable<TriangleShape> other = triangle!;
        RigidTransform convexTransform = body.WorldTransform, triangleTransform = other.WorldTransform;
        // The transforms go in as convex, then triangle, matching TransformA and TransformB, in
        // which Supplement measured the stored offsets.
        ContactRefresher.RefreshContacts(contacts, supplementData, convexTransform, triangleTransform, ContactIndicesToRemove);
        RemoveQueuedContacts();

        TriangleShape shape = other.Shape!;
        Matrix3x3.CreateFromQuaternion(triangleTransform.Orientation, out Matrix3x3 triangleRotation);
        Matrix3x3.CreateFromQuaternion(convexTransform.Orientation, out Matrix3x3 convexRotation);
        Vector3 offset = triangleTransform.Position - convexTransform.Position;
        localTriangle.Store(ToConvexFrame(shape.VertexA, triangleRotation, offset, convexRotation),
            ToConvexFrame(shape.VertexB, triangleRotation, offset, convexRotation),
            ToConvexFrame(shape.VertexC, triangleRotation, offset, convexRotation),
            shape.Sidedness, shape.CollisionMargin);

        if (!Tester.GenerateContactCandidates(localTriangle, out TinyStructList<ContactData> candidates))
        {
            // Remove fills the hole with the last contact; going backwards, the removed one is
            // itself last, so no index shifts.
            for (int i = contacts.Count - 1; i >= 0; i--)
                Remove(i);
            return;
        }
        for (int i = 0; i < candidates.Count; i++)
        {
            candidates.Get(i, out ContactData candidate);
            Matrix3x3.Transform(candidate.Position, convexRotation, out Vector3 rotated);
            candidate.Position = rotated + convexTransform.Position;
            Matrix3x3.Transform(candidate.Normal, convexRotation, out candidate.Normal);
            // This also compares with contacts added earlier in the loop, so of two close
            // candidates the later one's data remains.
            if (!IsContactUnique(candidate))
                continue;
            if (contacts.Count == StandardContactCapacity)
            {
                // Queued removals run before Add, so that a dropped contact's slot is free for the
                // candidate.
                ContactReducer.ReduceWithCandidate(contacts, candidate, ContactIndicesToRemove, out bool addCandidate);
                RemoveQueuedContacts();
                if (addCandidate)
                    Add(candidate);
            }
            else
            {
                Add(candidate);
            }
        }
    }

    /// <summary>
    /// The transpose undoes the convex's rotation. Unrotated, with the convex at x = 10 and the
    /// triangle at x = 12, corner x = 1 becomes 1 + 2 = 3.
    /// </summary>
    private static Vector3 ToConvexFrame(in Vector3 corner, in Matrix3x3 triangleRotation, in Vector3 offset, in Matrix3x3 convexRotation)
    {
        Matrix3x3.Transform(corner, triangleRotation, out Vector3 world);
        Matrix3x3.TransformTranspose(world + offset, convexRotation, out Vector3 local);
        return local;
    }

    /// <summary>False when a contact lies within the merge distance: that contact takes the candidate's data and its supplement is renewed.</summary>
    private bool IsContactUnique(in ContactData candidate)
    {
        Fix64 distanceLimit = ContactDetectionSettings.ContactMergeDistanceSquared;
        for (int i = 0; i < contacts.Count; i++)
        {
            Contact existing = contacts.Elements[i];
            // The first contact strictly within the limit is taken, not the nearest, and normals
            // play no part.
            if (Vector3.DistanceSquared(existing.Position, candidate.Position) < distanceLimit)
            {
                existing.Normal = candidate.Normal;
                existing.Position = candidate.Position;
                existing.PenetrationDepth = candidate.PenetrationDepth;
                // Without new offsets, the next refresh would work from the old contact points.
                supplementData.Elements[i] = Supplement(candidate);
                return false;
            }
        }
        return true;
    }

    protected override RigidTransform TransformA => convex!.WorldTransform;

    protected override RigidTransform TransformB => triangle!.WorldTransform;
}
