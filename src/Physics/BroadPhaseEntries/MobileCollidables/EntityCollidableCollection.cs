/*
 * Walks an owner's live pair list on demand, copying nothing: the collection holds just the owner,
 * and each enumerator keeps its own position in the list.
 */
using System.Collections;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

namespace Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;

/// <summary>The bodies of the entity collidables paired with an owner, in pair order; a body paired twice comes twice.</summary>
public readonly struct EntityCollidableCollection : IEnumerable<Entity>
{
    private readonly EntityCollidable owner;

    public EntityCollidableCollection(EntityCollidable owner)
    {
        this.owner = owner;
    }

    /// <summary>
    /// A foreach over the struct itself binds to this overload and allocates nothing; going through
    /// the interfaces boxes the enumerator.
    /// </summary>
    public Enumerator GetEnumerator() => new(owner);

    IEnumerator<Entity> IEnumerable<Entity>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Entity>
    {
        private readonly EntityCollidable owner;
        private EntityCollidable? current;
        private int index;

        public Enumerator(EntityCollidable owner)
        {
            this.owner = owner;
            current = null;
            // MoveNext increments before it reads, so starting at -1 makes the first pair examined
            // index 0.
            index = -1;
        }

        /// <summary>
        /// Valid only after MoveNext has returned true; the body is read from the collidable at
        /// each call.
        /// </summary>
        public readonly Entity Current => current!.Entity!;

        readonly object IEnumerator.Current => Current;

        /// <summary>Moves to the next pair whose other side is an entity collidable.</summary>
        public bool MoveNext()
        {
            // Count is read again at each step, so pairs added or removed during a walk affect
            // what it visits.
            while (++index < owner.pairs.Count)
            {
                CollidablePairHandler pair = owner.pairs.Elements[index];
                // The owner can stand on either side of a pair; when it is CollidableB, the test
                // fails and CollidableA is taken.
                Collidable other = ReferenceEquals(pair.CollidableA, owner) ? pair.CollidableB : pair.CollidableA;
                if (other is EntityCollidable entityCollidable)
                {
                    current = entityCollidable;
                    return true;
                }
            }
            return false;
        }

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
