namespace Qor_EnginePhysics.NarrowPhaseSystems;

/// <summary>
/// An unordered pair of collidable classes, the key of the pair-handler table: (A, B) equals (B, A), so a row
/// matches whichever entry comes first. Keys hash through the types' runtime hashes, so tables keyed by them
/// are looked up, never walked.
/// </summary>
public readonly struct TypePair : IEquatable<TypePair>
{
    public readonly Type A;
    public readonly Type B;

    public TypePair(Type a, Type b)
    {
        A = a;
        B = b;
    }

    public bool Equals(TypePair other) => (A == other.A && B == other.B) || (A == other.B && B == other.A);

    public override bool Equals(object? obj) => obj is TypePair other && Equals(other);

    public override int GetHashCode() => unchecked(A.GetHashCode() + B.GetHashCode());

    public static bool operator ==(TypePair left, TypePair right) => left.Equals(right);

    public static bool operator !=(TypePair left, TypePair right) => !left.Equals(right);

    public override string ToString() => "{" + A.Name + ", " + B.Name + "}";
}
