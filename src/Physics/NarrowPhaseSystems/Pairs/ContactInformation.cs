/*
 * Carries one contact and its impulses from a pair handler's GetContactInformation to readers such
 * as ContactCollection.
 */
using Qor_EnginePhysics.CollisionTests;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>One contact of a pair with the impulses the solver gave it; equal to another naming the same contact.</summary>
public struct ContactInformation : IEquatable<ContactInformation>
{
    public Contact Contact;
    public CollidablePairHandler Pair;
    public Fix64 NormalImpulse;
    /// <summary>
    /// In a convex pair, friction is split by normal impulse: 3 of a total 12 with friction 8 gives
    /// 2, and a total not above zero gives zero.
    /// </summary>
    public Fix64 FrictionImpulse;
    public Vector3 RelativeVelocity;

    /// <summary>
    /// Impulses and velocity are ignored, so two values with null contacts are equal.
    /// </summary>
    public readonly bool Equals(ContactInformation other) => ReferenceEquals(Contact, other.Contact);

    public override readonly bool Equals(object? obj) => obj is ContactInformation other && Equals(other);

    /// <summary>
    /// Uses only the contact, to agree with Equals; a default value's null contact gives 0.
    /// </summary>
    public override readonly int GetHashCode() => Contact?.GetHashCode() ?? 0;

    public static bool operator ==(ContactInformation left, ContactInformation right) => left.Equals(right);

    public static bool operator !=(ContactInformation left, ContactInformation right) => !left.Equals(right);

    public override readonly string ToString() =>
        "Contact: " + Contact + ", Normal impulse: " + NormalImpulse + ", Friction impulse: " + FrictionImpulse + ", Relative velocity: " + RelativeVelocity;
}
