using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>
/// The persistent contacts of one pair of collidables. Each step <see cref="Update"/> merges fresh contact data
/// into them, so that a surviving contact keeps its identity; added and removed contacts are announced through
/// <see cref="ContactAdded"/> and <see cref="ContactRemoved"/>. Contact objects are recycled, never freed.
/// </summary>
public abstract class ContactManifold
{
    /// <summary>The number of contacts a standard manifold pools and lists up front.</summary>
    protected const int StandardContactCapacity = 4;

    /// <summary>Indices queued for removal during one update, in ascending order.</summary>
    protected PackedList<int> ContactIndicesToRemove = null!;

    /// <summary>The persistent contacts.</summary>
    protected PackedList<Contact> contacts = null!;

    /// <summary>Recycled contact objects; the most recently returned is taken first.</summary>
    protected UnlockedObjectPool<Contact> SpareContacts = null!;

    private Action<Contact>? contactAdded;
    private Action<Contact>? contactRemoved;

    /// <summary>While set, the triangle-mesh manifolds treat every triangle as double-sided.</summary>
    public bool DoubleSidedTriangles { get; set; }

    /// <summary>The persistent contacts, read only.</summary>
    public ReadOnlyList<Contact> Contacts => new(contacts);

    /// <summary>The number of persistent contacts.</summary>
    public int ContactCount => contacts.Count;

    /// <summary>Told after a contact has been added.</summary>
    public event Action<Contact> ContactAdded
    {
        add => HandlerChain.Add(ref contactAdded, value);
        remove => HandlerChain.Remove(ref contactAdded, value);
    }

    /// <summary>Told after a contact has been removed.</summary>
    public event Action<Contact> ContactRemoved
    {
        add => HandlerChain.Add(ref contactRemoved, value);
        remove => HandlerChain.Remove(ref contactRemoved, value);
    }

    /// <summary>Makes the two lists with room for four contacts and a pool that holds four contacts already.</summary>
    protected void CreateContactStorage()
    {
        ContactIndicesToRemove = new PackedList<int>(StandardContactCapacity);
        contacts = new PackedList<Contact>(StandardContactCapacity);
        SpareContacts = new UnlockedObjectPool<Contact>(StandardContactCapacity);
    }

    /// <summary>Takes out the contact at <paramref name="contactIndex"/> (the last contact moves into its place), tells the listeners and recycles it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the contacts.</exception>
    public virtual void Remove(int contactIndex)
    {
        if ((uint)contactIndex >= (uint)contacts.Count)
            throw new ArgumentOutOfRangeException(nameof(contactIndex), contactIndex, "The index must name a contact of the manifold.");
        Contact removed = contacts.Elements[contactIndex];
        contacts.FastRemoveAt(contactIndex);
        OnContactRemoved(removed);
        SpareContacts.Return(removed);
    }

    /// <summary>Adds a contact made from <paramref name="contactCandidate"/> and tells the listeners.</summary>
    public virtual void Add(in ContactData contactCandidate)
    {
        Contact contact = SpareContacts.Take();
        contact.Setup(contactCandidate);
        contacts.Add(contact);
        OnContactAdded(contact);
    }

    /// <summary>Binds the manifold to its two collidables.</summary>
    public abstract void Initialize(Collidable newCollidableA, Collidable newCollidableB);

    /// <summary>Recycles every contact, last first, telling nobody. Concrete manifolds also drop their collidables.</summary>
    public virtual void CleanUp()
    {
        for (int i = contacts.Count - 1; i >= 0; i--)
        {
            SpareContacts.Return(contacts[i]);
            contacts.RemoveAt(i);
        }
    }

    /// <summary>Refreshes the contacts for a step of length <paramref name="dt"/>.</summary>
    public abstract void Update(Fix64 dt);

    /// <summary>Removes every contact, last first, telling the listeners of each.</summary>
    public virtual void ClearContacts()
    {
        for (int i = contacts.Count - 1; i >= 0; i--)
            Remove(i);
    }

    /// <summary>
    /// Removes the queued indices from the last queued to the first, then clears the queue. The queue is filled
    /// in ascending order, so the swap removal never moves a contact that is still to go.
    /// </summary>
    public void RemoveQueuedContacts()
    {
        for (int i = ContactIndicesToRemove.Count - 1; i >= 0; i--)
            Remove(ContactIndicesToRemove[i]);
        ContactIndicesToRemove.Clear();
    }

    /// <summary>Tells the <see cref="ContactAdded"/> listeners about <paramref name="contact"/>.</summary>
    protected void OnContactAdded(Contact contact) => contactAdded?.Invoke(contact);

    /// <summary>Tells the <see cref="ContactRemoved"/> listeners about <paramref name="contact"/>.</summary>
    protected void OnContactRemoved(Contact contact) => contactRemoved?.Invoke(contact);
}
