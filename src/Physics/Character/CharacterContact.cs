/*
 * Couples one contact with the collidable it belongs to, as the element the categorizer adds to
 * its lists and the stance search reads back.
 */
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionTests;

namespace Qor_EnginePhysics.Character;

/// <summary>One contact of the character body, with the collidable it touches.</summary>
public struct CharacterContact : IEquatable<CharacterContact>
{
    public ContactData Contact;
    public Collidable Collidable;

    /// <summary>
    /// The contact is compared with its own equality operator but the collidable by identity, so
    /// equal contacts on two different collidables stay distinct.
    /// </summary>
    public readonly bool Equals(CharacterContact other) => Contact == other.Contact && ReferenceEquals(Collidable, other.Collidable);

    public override readonly bool Equals(object? obj) => obj is CharacterContact other && Equals(other);

#pragma warning disable RS0030 // the equality hash code places the entry in hash tables that are only looked up by key, never walked in slot order, so no result depends on it.
    /// <summary>
    /// HashCode.Combine is seeded per process, so the value differs between runs and must not be
    /// stored or compared across them.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Contact, Collidable);
#pragma warning restore RS0030

    public static bool operator ==(CharacterContact left, CharacterContact right) => left.Equals(right);

    public static bool operator !=(CharacterContact left, CharacterContact right) => !left.Equals(right);
}
