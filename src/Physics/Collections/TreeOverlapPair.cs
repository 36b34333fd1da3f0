/*
 * Holds an ordered pair by value: equality and hash both take the members in their places, so (1,
 * 2) equals (1, 2) but not (2, 1), even when both trees share one element type.
 */
namespace Qor_EngineUtilities;

/// <summary>Two elements, one of each tree, whose leaf boxes meet; equal when both members are.</summary>
public struct TreeOverlapPair<T1, T2> : IEquatable<TreeOverlapPair<T1, T2>>
{
    public T1 OverlapA;
    public T2 OverlapB;

    public TreeOverlapPair(T1 overlapA, T2 overlapB)
    {
        OverlapA = overlapA;
        OverlapB = overlapB;
    }

    public readonly bool Equals(TreeOverlapPair<T1, T2> other) =>
        EqualityComparer<T1>.Default.Equals(OverlapA, other.OverlapA) && EqualityComparer<T2>.Default.Equals(OverlapB, other.OverlapB);

    public override readonly bool Equals(object? obj) => obj is TreeOverlapPair<T1, T2> other && Equals(other);

#pragma warning disable RS0030 // the equality hash code places the entry in hash tables that are only looked up by key, never walked in slot order, so no result depends on it.
    /// <summary>
    /// HashCode.Combine is seeded at random per process, so the value must not be saved or compared
    /// between runs.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(OverlapA, OverlapB);
#pragma warning restore RS0030

    public override readonly string ToString() => "(" + OverlapA + ", " + OverlapB + ")";
}
