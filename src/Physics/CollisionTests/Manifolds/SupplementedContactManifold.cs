using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>
/// A manifold of up to four contacts that remembers where each contact sits on both bodies, so that the contacts
/// can follow their bodies from step to step. Entry k of the supplement data belongs to contact k.
/// </summary>
public abstract class SupplementedContactManifold : ContactManifold
{
    protected readonly SimpleArrayList<ContactSupplementData> supplementData = new(StandardContactCapacity);

    protected SupplementedContactManifold()
    {
        CreateContactStorage();
    }

    /// <summary>Where each contact sits on both bodies; entry k belongs to contact k.</summary>
    public SimpleArrayList<ContactSupplementData> SupplementData => supplementData;

    /// <summary>The world transforms of the two bodies the supplement offsets are measured in.</summary>
    protected abstract RigidTransform TransformA { get; }

    protected abstract RigidTransform TransformB { get; }

    public override void CleanUp()
    {
        supplementData.Clear();
        base.CleanUp();
    }

    /// <summary>Adds the contact with its points on both bodies taken where it lies now.</summary>
    public override void Add(in ContactData contactCandidate)
    {
        supplementData.Add(Supplement(contactCandidate));
        base.Add(contactCandidate);
    }

    /// <summary>
    /// Removes the contact and its supplement entry; the last contact and its entry both move into the hole, so
    /// entry k keeps belonging to contact k.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the contacts.</exception>
    public override void Remove(int contactIndex)
    {
        if ((uint)contactIndex >= (uint)contacts.Count)
            throw new ArgumentOutOfRangeException(nameof(contactIndex), contactIndex, "The index must name a contact of the manifold.");
        supplementData.RemoveAt(contactIndex);
        base.Remove(contactIndex);
    }

    /// <summary>The contact's points on both bodies and its depth, as they are now.</summary>
    protected ContactSupplementData Supplement(in ContactData contact)
    {
        ContactSupplementData data;
        RigidTransform.TransformByInverse(contact.Position, TransformA, out data.LocalOffsetA);
        RigidTransform.TransformByInverse(contact.Position, TransformB, out data.LocalOffsetB);
        data.BasePenetrationDepth = contact.PenetrationDepth;
        return data;
    }
}
