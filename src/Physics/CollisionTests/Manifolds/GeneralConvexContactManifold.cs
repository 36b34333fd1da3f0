using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>
/// The persistent contacts of two convex collidables of any shapes, at most four. Each contact remembers where
/// it sits on both bodies; every step the contacts follow their bodies, stale ones go, and the tester's one
/// candidate either takes over a contact close to it, or is added, after a reduction when the manifold is full.
/// </summary>
public class GeneralConvexContactManifold : SupplementedContactManifold
{


    /// <summary>The tester that finds the candidates; it lives as long as the manifold.</summary>
    public GeneralConvexPairTester Tester { get; } = new();

    public ConvexCollidable? CollidableA { get; private set; }

    public ConvexCollidable? CollidableB { get; private set; }

    /// <summary>Binds the manifold and its tester; the tester is bound even when the call fails.</summary>
    /// <exception cref="ArgumentException">Either collidable is not convex.</exception>
    public override void Initialize(Collidable newCollidableA, Collidable newCollidableB)
    {
        CollidableA = newCollidableA as ConvexCollidable;
        CollidableB = newCollidableB as ConvexCollidable;
        Tester.Initialize(newCollidableA, newCollidableB);
        if (CollidableA is null || CollidableB is null)
            throw new ArgumentException("A convex manifold pairs two convex collidables.", CollidableA is null ? nameof(newCollidableA) : nameof(newCollidableB));
    }

    /// <summary>Forgets the contacts, the collidables and the tester's state.</summary>
    public override void CleanUp()
    {
        CollidableA = null;
        CollidableB = null;
        Tester.Reset();
        base.CleanUp();
    }

    /// <summary>Refreshes the contacts, then merges, reduces with or adds the tester's candidate; dt is not used.</summary>
    /// <exception cref="InvalidOperationException">The manifold is not bound.</exception>
    public override void Update(Fix64 dt)
    {
        ConvexCollidable a = CollidableA ?? throw new InvalidOperationException("The manifold is not bound to two convex collidables.");
        ConvexCollidable b = CollidableB ?? throw new InvalidOperationException("The manifold is not bound to two convex collidables.");
        ContactRefresher.RefreshContacts(contacts, supplementData, a.WorldTransform, b.WorldTransform, ContactIndicesToRemove);
        RemoveQueuedContacts();

        if (!Tester.FindContactCandidate(out ContactData candidate))
        {
            for (int i = contacts.Count - 1; i >= 0; i--)
                Remove(i);
            return;
        }

        for (int i = 0; i < contacts.Count; i++)
        {
            if (Vector3.Dot(contacts.Elements[i].Normal, candidate.Normal) < Fix64.Zero)
            {
                Remove(i);
                break;
            }
        }

        if (!IsCandidateNew(candidate))
            return;

        if (contacts.Count == StandardContactCapacity)
        {
            ContactReducer.ReduceWithCandidate(contacts, candidate, ContactIndicesToRemove, out bool addCandidate);
            RemoveQueuedContacts();
            if (!addCandidate)
                return;
        }
        Add(candidate);
    }

    /// <summary>False when a contact lies within the merge distance: that contact then takes the candidate's data and keeps its Id.</summary>
    private bool IsCandidateNew(in ContactData candidate)
    {
        Fix64 mergeDistanceSquared = ContactDetectionSettings.ContactMergeDistanceSquared;
        for (int i = 0; i < contacts.Count; i++)
        {
            Contact contact = contacts.Elements[i];
            if (Vector3.DistanceSquared(contact.Position, candidate.Position) < mergeDistanceSquared)
            {
                contact.Normal = candidate.Normal;
                contact.Position = candidate.Position;
                contact.PenetrationDepth = candidate.PenetrationDepth;
                supplementData.Elements[i] = Supplement(candidate);
                return false;
            }
        }
        return true;
    }

    protected override RigidTransform TransformA => CollidableA!.WorldTransform;

    protected override RigidTransform TransformB => CollidableB!.WorldTransform;
}
