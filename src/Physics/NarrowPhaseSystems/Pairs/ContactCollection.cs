using System.Collections;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>
/// The contacts of a pair handler with their impulses, read through the handler: a read-only list whose every
/// change fails with <see cref="NotSupportedException"/>. Its value enumerator allocates nothing.
/// </summary>
public sealed class ContactCollection : IList<ContactInformation>
{
    private readonly CollidablePairHandler pair;

    public ContactCollection(CollidablePairHandler pair)
    {
        this.pair = pair;
    }

    public int Count => pair.ContactCount;

    public bool IsReadOnly => true;

    public ContactInformation this[int index]
    {
        get
        {
            pair.GetContactInformation(index, out ContactInformation info);
            return info;
        }
        set => throw ReadOnly();
    }

    /// <summary>Whether one of the contacts is <paramref name="item"/>'s contact object.</summary>
    public bool Contains(ContactInformation item) => IndexOf(item) >= 0;

    /// <summary>The index of the contact that is <paramref name="item"/>'s contact object, or −1.</summary>
    public int IndexOf(ContactInformation item)
    {
        int count = Count;
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(this[i].Contact, item.Contact))
                return i;
        }
        return -1;
    }

    public void CopyTo(ContactInformation[] array, int arrayIndex)
    {
        int count = Count;
        for (int i = 0; i < count; i++)
            array[arrayIndex + i] = this[i];
    }

    public void Add(ContactInformation item) => throw ReadOnly();

    public void Clear() => throw ReadOnly();

    public void Insert(int index, ContactInformation item) => throw ReadOnly();

    public bool Remove(ContactInformation item) => throw ReadOnly();

    public void RemoveAt(int index) => throw ReadOnly();

    private static NotSupportedException ReadOnly() => new("The contacts of a pair are read only.");

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<ContactInformation> IEnumerable<ContactInformation>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the contacts counted when it was made (or last reset).</summary>
    public struct Enumerator : IEnumerator<ContactInformation>
    {
        private readonly ContactCollection collection;
        private int index;
        private int count;

        public Enumerator(ContactCollection collection)
        {
            this.collection = collection;
            index = -1;
            count = collection.Count;
        }

        public readonly ContactInformation Current => collection[index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < count;

        public void Reset()
        {
            index = -1;
            count = collection.Count;
        }

        public readonly void Dispose()
        {
        }
    }
}
