using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionRuleManagement;

namespace Qor_EnginePhysics.BroadPhaseSystems;

/// <summary>Two entries whose boxes overlap, with the rule between them; the same overlap whichever entry comes first.</summary>
public struct BroadPhaseOverlap : IEquatable<BroadPhaseOverlap>
{
    public BroadPhaseEntry EntryA;
    public BroadPhaseEntry EntryB;
    public CollisionRule CollisionRule;

    public BroadPhaseOverlap(BroadPhaseEntry entryA, BroadPhaseEntry entryB, CollisionRule collisionRule)
    {
        EntryA = entryA;
        EntryB = entryB;
        CollisionRule = collisionRule;
    }

    /// <summary>An overlap with the default rule.</summary>
    public BroadPhaseOverlap(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
        : this(entryA, entryB, CollisionRules.DefaultRule)
    {
    }

    /// <summary>Equal when both hold the same two entries in either order; the rule is not compared.</summary>
    public readonly bool Equals(BroadPhaseOverlap other) =>
        (ReferenceEquals(EntryA, other.EntryA) && ReferenceEquals(EntryB, other.EntryB)) ||
        (ReferenceEquals(EntryA, other.EntryB) && ReferenceEquals(EntryB, other.EntryA));

    public override readonly bool Equals(object? obj) => obj is BroadPhaseOverlap other && Equals(other);

    /// <summary>The sum of the entries' hash codes, scrambled; it does not depend on their order.</summary>
    public override readonly int GetHashCode() =>
        unchecked((int)((uint)((EntryA?.GetHashCode() ?? 0) + (EntryB?.GetHashCode() ?? 0)) * CollisionRules.EntryHashScramble));

    public static bool operator ==(BroadPhaseOverlap left, BroadPhaseOverlap right) => left.Equals(right);

    public static bool operator !=(BroadPhaseOverlap left, BroadPhaseOverlap right) => !left.Equals(right);

    public override readonly string ToString() => "{" + EntryA + ", " + EntryB + "}";
}
