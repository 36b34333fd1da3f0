/*
 * Keys the group rule table by two groups in either order: the constructor stores both groups and
 * a hash computed once, so a lookup matches that hash, then compares references.
 */
namespace Qor_EnginePhysics.CollisionRuleManagement;

/// <summary>The key of the group table: two groups, the same pair whichever comes first.</summary>
public readonly struct CollisionGroupPair : IEquatable<CollisionGroupPair>
{
    private readonly int hashCode;

    /// <exception cref="ArgumentNullException">A group is missing.</exception>
    public CollisionGroupPair(CollisionGroup a, CollisionGroup b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        A = a;
        B = b;
        // The sum is equal for (a, b) and (b, a); an order-dependent mix would make lookups with
        // swapped groups miss. Overflow wraps.
        hashCode = unchecked((int)((uint)(a.GetHashCode() + b.GetHashCode()) * CollisionRules.EntryHashScramble));
    }

    public CollisionGroup A { get; }

    public CollisionGroup B { get; }

    /// <summary>
    /// Compares by identity, straight then crossed, so (a, b) equals (b, a) but not (a, a).
    /// </summary>
    public bool Equals(CollisionGroupPair other) =>
        (ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B)) ||
        (ReferenceEquals(A, other.B) && ReferenceEquals(B, other.A));

    public override bool Equals(object? obj) => obj is CollisionGroupPair other && Equals(other);

    public override int GetHashCode() => hashCode;

    public static bool operator ==(CollisionGroupPair left, CollisionGroupPair right) => left.Equals(right);

    public static bool operator !=(CollisionGroupPair left, CollisionGroupPair right) => !left.Equals(right);
}
