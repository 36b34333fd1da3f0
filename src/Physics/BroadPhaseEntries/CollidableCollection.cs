/*
 * Presents the other side of each of a collidable's pairs as a list, without storing any elements
 * itself. Count and the indexer read the owner's live pair list, and searching, copying and
 * enumerating go through those two, so an added or removed pair shows at once in an existing view.
 * Members that would modify the list throw NotSupportedException.
 */
using System.Collections;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

namespace Qor_EnginePhysics.BroadPhaseEntries;

/// <summary>A read-only view of the collidables paired with an owner: for each of its pairs, the other side.</summary>
public readonly struct CollidableCollection : IList<Collidable>
{
    private readonly Collidable owner;

    public CollidableCollection(Collidable owner)
    {
        this.owner = owner;
    }

    public int Count => owner.pairs.Count;

    public bool IsReadOnly => true;

    public Collidable this[int index]
    {
        get
        {
            CollidablePairHandler pair = owner.pairs[index];
            // The owner can be on either side of a pair: for owner X, the pair (X, Y) gives Y and
            // (Z, X) gives Z.
            return ReferenceEquals(pair.CollidableA, owner) ? pair.CollidableB : pair.CollidableA;
        }
        set => throw ReadOnly();
    }

    /// <summary>The first index holding <paramref name="item"/> by identity, or −1.</summary>
    public int IndexOf(Collidable item)
    {
        for (int i = 0; i < Count; i++)
        {
            if (ReferenceEquals(this[i], item))
                return i;
        }
        return -1;
    }

    public bool Contains(Collidable item) => IndexOf(item) >= 0;

    public void CopyTo(Collidable[] array, int arrayIndex)
    {
        for (int i = 0; i < Count; i++)
            array[arrayIndex + i] = this[i];
    }

    public void Add(Collidable item) => throw ReadOnly();

    public void Insert(int index, Collidable item) => throw ReadOnly();

    public bool Remove(Collidable item) => throw ReadOnly();

    public void RemoveAt(int index) => throw ReadOnly();

    public void Clear() => throw ReadOnly();

    private static NotSupportedException ReadOnly() => new("The collection of overlapped collidables is read-only.");

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Collidable> IEnumerable<Collidable>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Collidable>
    {
        private readonly CollidableCollection collection;
        private int index;

        public Enumerator(CollidableCollection collection)
        {
            this.collection = collection;
            // Starts one before the first element, so Current is valid only after MoveNext has
            // returned true.
            index = -1;
        }

        public readonly Collidable Current => collection[index];

        readonly object IEnumerator.Current => Current;

        /// <summary>
        /// Count is read afresh at each step, so the pairs must stay unchanged during a walk:
        /// RemovePair moves the last pair into the gap, which the index may already have passed.
        /// </summary>
        public bool MoveNext() => ++index < collection.Count;

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
