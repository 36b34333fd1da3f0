/*
 * Carries one contact's depth, id, normal and position by value, so that testers can build and
 * compare candidates without a Contact object; the equality members, operators and hash code all
 * rest on the same four fields.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests;

/// <summary>A copy of one contact point: equal to another when all four values are equal.</summary>
public struct ContactData : IEquatable<ContactData>
{
    public Fix64 PenetrationDepth;
    /// <summary>
    /// A default value holds 0 here, while a new Contact starts at -1, so "no id" has to be written
    /// explicitly.
    /// </summary>
    public int Id;
    public Vector3 Normal;
    public Vector3 Position;

    public ContactData(Contact contact)
    {
        PenetrationDepth = contact.PenetrationDepth;
        Id = contact.Id;
        Normal = contact.Normal;
        Position = contact.Position;
    }

    public readonly bool Equals(ContactData other) =>
        PenetrationDepth == other.PenetrationDepth && Id == other.Id && Normal == other.Normal && Position == other.Position;

    /// <summary>
    /// Null and other types compare unequal.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is ContactData other && Equals(other);

#pragma warning disable RS0030 // the equality hash code places the entry in hash tables that are only looked up by key, never walked in slot order, so no result depends on it.
    public override readonly int GetHashCode() => HashCode.Combine(PenetrationDepth, Id, Normal, Position);
#pragma warning restore RS0030

    public static bool operator ==(ContactData left, ContactData right) => left.Equals(right);

    public static bool operator !=(ContactData left, ContactData right) => !left.Equals(right);

    public override readonly string ToString() => Position + ", " + Normal;
}
