using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>
/// The persistent contacts of two boxes. Each step the box test's contacts are merged into the live ones by id,
/// so that a contact made by the same pair of features keeps its object, and with it the solver's accumulated
/// impulses, from step to step.
/// </summary>
public class BoxContactManifold : ContactManifold
{
    public BoxContactManifold()
    {
        CreateContactStorage();
    }

    public ConvexCollidable<BoxShape>? BoxA { get; private set; }

    public ConvexCollidable<BoxShape>? BoxB { get; private set; }

    /// <exception cref="ArgumentException">Either collidable is not a box.</exception>
    public override void Initialize(Collidable newCollidableA, Collidable newCollidableB)
    {
        BoxA = newCollidableA as ConvexCollidable<BoxShape> ?? throw new ArgumentException("A box manifold pairs two boxes.", nameof(newCollidableA));
        BoxB = newCollidableB as ConvexCollidable<BoxShape> ?? throw new ArgumentException("A box manifold pairs two boxes.", nameof(newCollidableB));
    }

    public override void CleanUp()
    {
        BoxA = null;
        BoxB = null;
        base.CleanUp();
    }

    /// <summary>Runs the box test on both boxes' world transforms and merges its contacts.</summary>
    /// <exception cref="InvalidOperationException">The manifold is not bound.</exception>
    public override void Update(Fix64 dt)
    {
        ConvexCollidable<BoxShape> a = BoxA ?? throw new InvalidOperationException("The manifold is not bound to two boxes.");
        ConvexCollidable<BoxShape> b = BoxB ?? throw new InvalidOperationException("The manifold is not bound to two boxes.");
        if (BoxBoxCollider.GenerateContacts(a.Shape!, b.Shape!, a.WorldTransform, b.WorldTransform, out _, out Vector3 axis, out TinyStructList<BoxContactData> fresh))
        {
            Merge(axis, ref fresh);
            return;
        }
        for (int i = contacts.Count - 1; i >= 0; i--)
            Remove(i);
    }

    /// <summary>
    /// Merges one step's contacts (their axis pointing from B toward A) into the live ones: a live contact takes
    /// the values of the last fresh entry with its id, which then leaves the list; live contacts without a match
    /// are removed, the highest index first; the fresh entries left are added in list order.
    /// </summary>
    internal void Merge(in Vector3 axis, ref TinyStructList<BoxContactData> fresh)
    {
        Vector3 normal = -axis;
        for (int i = 0; i < contacts.Count; i++)
        {
            Contact contact = contacts.Elements[i];
            int match = fresh.Count - 1;
            BoxContactData entry = default;
            while (match >= 0 && !(fresh.Get(match, out entry) && entry.Id == contact.Id))
                match--;
            if (match < 0)
            {
                ContactIndicesToRemove.Add(i);
                continue;
            }
            contact.Position = entry.Position;
            contact.PenetrationDepth = -entry.Depth;
            contact.Normal = normal;
            fresh.RemoveAt(match);
        }
        RemoveQueuedContacts();
        for (int i = 0; fresh.Get(i, out BoxContactData entry); i++)
            Add(new ContactData { PenetrationDepth = -entry.Depth, Id = entry.Id, Normal = normal, Position = entry.Position });
    }
}
