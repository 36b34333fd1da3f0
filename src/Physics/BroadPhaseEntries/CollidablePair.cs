/*
 * Identifies two collidables regardless of order, so a lookup keyed by (A, B) also finds (B, A);
 * equality and hash code must stay symmetric together.
 */
namespace Qor_EnginePhysics.BroadPhaseEntries;

/// <summary>The key of pair lookups: two collidables, the same pair whichever comes first.</summary>
public struct CollidablePair : IEquatable<CollidablePair>
{
    public Collidable CollidableA;
    public Collidable CollidableB;

    public CollidablePair(Collidable collidableA, Collidable collidableB)
    {
        CollidableA = collidableA;
        CollidableB = collidableB;
    }

    public readonly bool Equals(CollidablePair other) =>
        (ReferenceEquals(CollidableA, other.CollidableA) && ReferenceEquals(CollidableB, other.CollidableB)) ||
        (ReferenceEquals(CollidableA, other.CollidableB) && ReferenceEquals(CollidableB, other.CollidableA));

    public override readonly bool Equals(object? obj) => obj is CollidablePair other && Equals(other);

    /// <summary>
    /// Addition gives the same hash in either order, as Equals demands: 5 and 7 make 12 both ways.
    /// Overflow wraps instead of throwing, and neither side may be null here.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(CollidableA.GetHashCode() + CollidableB.GetHashCode());

    public static bool operator ==(CollidablePair left, CollidablePair right) => left.Equals(right);

    public static bool operator !=(CollidablePair left, CollidablePair right) => !left.Equals(right);
}
