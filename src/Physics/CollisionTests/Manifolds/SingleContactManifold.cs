using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>
/// A manifold of at most one contact, held in a single contact object for the manifold's whole life. The
/// contact is created when the shapes first touch and then kept, with a possibly negative depth, for as long as
/// the test still reports it.
/// </summary>
public abstract class SingleContactManifold : ContactManifold
{
    /// <summary>The manifold's only contact object, reused for its whole life; its id stays -1.</summary>
    protected readonly Contact Contact = new();

    protected SingleContactManifold()
    {
        contacts = new PackedList<Contact>(1);
    }

    /// <summary>Whether <see cref="Contact"/> is currently in the contacts.</summary>
    public bool HadContact { get; private set; }

    /// <summary>Copies the record's normal, depth and position (not its id) into the contact and adds it.</summary>
    public override void Add(in ContactData contactCandidate)
    {
        CopyInto(contactCandidate);
        contacts.Add(Contact);
        OnContactAdded(Contact);
    }

    /// <summary>Takes the entry at <paramref name="contactIndex"/> out, moving the later ones down, and tells the listeners.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the contacts.</exception>
    public override void Remove(int contactIndex)
    {
        if ((uint)contactIndex >= (uint)contacts.Count)
            throw new ArgumentOutOfRangeException(nameof(contactIndex), contactIndex, "The index must name a contact of the manifold.");
        contacts.RemoveAt(contactIndex);
        OnContactRemoved(Contact);
    }

    /// <summary>Drops the contact telling nobody; concrete manifolds also drop their collidables.</summary>
    public override void CleanUp()
    {
        HadContact = false;
        contacts.Clear();
    }

    public override void ClearContacts()
    {
        HadContact = false;
        base.ClearContacts();
    }

    /// <summary>
    /// Brings the contact in line with one test result: a first touch (depth 0 or more) adds it, a reported
    /// contact refreshes it in place without notice, and no contact removes it.
    /// </summary>
    protected void Refresh(bool colliding, in ContactData result)
    {
        if (colliding)
        {
            if (HadContact)
            {
                CopyInto(result);
            }
            else if (result.PenetrationDepth >= Fix64.Zero)
            {
                Add(result);
                HadContact = true;
            }
        }
        else if (HadContact)
        {
            Remove(0);
            HadContact = false;
        }
    }

    private void CopyInto(in ContactData record)
    {
        Contact.Normal = record.Normal;
        Contact.PenetrationDepth = record.PenetrationDepth;
        Contact.Position = record.Position;
    }
}
