using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionTests;

namespace Qor_EnginePhysics.Character;

/// <summary>One contact of the character body, with the collidable it touches.</summary>
public struct CharacterContact : IEquatable<CharacterContact>
{
    public ContactData Contact;
    public Collidable Collidable;

    public readonly bool Equals(CharacterContact other) => Contact == other.Contact && ReferenceEquals(Collidable, other.Collidable);

    public override readonly bool Equals(object? obj) => obj is CharacterContact other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Contact, Collidable);

    public static bool operator ==(CharacterContact left, CharacterContact right) => left.Equals(right);

    public static bool operator !=(CharacterContact left, CharacterContact right) => !left.Equals(right);
}
