using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Character;

/// <summary>
/// Serializes the updates of characters that touch each other: before its update a character locks itself and
/// every character it has a pair with, in ascending instance id, so that two characters can never wait on each
/// other in a cycle. A character that touches no other takes no lock.
/// </summary>
public class CharacterPairLocker
{
    private static readonly IComparer<ICharacterTag> comparer = new Comparer();

    private readonly Entity body;
    private readonly PackedList<ICharacterTag> involvedCharacters = new(4);

    public CharacterPairLocker(Entity body)
    {
        this.body = body;
    }

    /// <summary>Locks this character and the characters it has pairs with, in ascending instance id.</summary>
    /// <exception cref="InvalidCastException">Another character touches the body, but the body's own tag is not a character tag.</exception>
    public void LockCharacterPairs()
    {
        var collidable = body.CollisionInformation!;
        ReadOnlyList<CollidablePairHandler> pairs = collidable.Pairs;
        for (int i = 0; i < pairs.Count; i++)
        {
            CollidablePairHandler pair = pairs[i];
            var other = ReferenceEquals(pair.CollidableA, collidable) ? pair.CollidableB : pair.CollidableA;
            if (other.Tag is ICharacterTag tag)
                involvedCharacters.Add(tag);
        }
        if (involvedCharacters.Count == 0)
            return;
        if (collidable.Tag is not ICharacterTag own)
        {
            involvedCharacters.Clear();
            throw new InvalidCastException("The character body's collidable tag is not a character tag.");
        }
        involvedCharacters.Add(own);
        // Insertion sort: a handful of tags, and no comparer delegate to allocate.
        ICharacterTag[] tags = involvedCharacters.Elements;
        for (int i = 1; i < involvedCharacters.Count; i++)
        {
            ICharacterTag tag = tags[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(tags[j], tag) > 0)
            {
                tags[j + 1] = tags[j];
                j--;
            }
            tags[j + 1] = tag;
        }
        for (int i = 0; i < involvedCharacters.Count; i++)
            Monitor.Enter(tags[i]);
    }

    /// <summary>Releases the locks in reverse order and forgets them; nothing when none were taken.</summary>
    public void UnlockCharacterPairs()
    {
        ICharacterTag[] tags = involvedCharacters.Elements;
        for (int i = involvedCharacters.Count - 1; i >= 0; i--)
            Monitor.Exit(tags[i]);
        involvedCharacters.Clear();
    }

    /// <summary>Orders tags by ascending instance id.</summary>
    private sealed class Comparer : IComparer<ICharacterTag>
    {
        public int Compare(ICharacterTag? x, ICharacterTag? y) =>
            x!.InstanceId < y!.InstanceId ? -1 : x.InstanceId > y.InstanceId ? 1 : 0;
    }
}
