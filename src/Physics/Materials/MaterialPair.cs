namespace Qor_EnginePhysics.Materials;

/// <summary>Two materials as a key that does not depend on their order: (a, b) and (b, a) are equal and hash alike.</summary>
public readonly struct MaterialPair : IEquatable<MaterialPair>
{
    public MaterialPair(Material materialA, Material materialB)
    {
        MaterialA = materialA;
        MaterialB = materialB;
    }

    public Material MaterialA { get; }

    public Material MaterialB { get; }

    public bool Equals(MaterialPair other) =>
        (ReferenceEquals(MaterialA, other.MaterialA) && ReferenceEquals(MaterialB, other.MaterialB))
        || (ReferenceEquals(MaterialA, other.MaterialB) && ReferenceEquals(MaterialB, other.MaterialA));

    public override bool Equals(object? obj) => obj is MaterialPair other && Equals(other);

    /// <summary>The wrapping sum of the two materials' hash codes.</summary>
    public override int GetHashCode() => unchecked((MaterialA?.GetHashCode() ?? 0) + (MaterialB?.GetHashCode() ?? 0));

    public static bool operator ==(MaterialPair left, MaterialPair right) => left.Equals(right);

    public static bool operator !=(MaterialPair left, MaterialPair right) => !left.Equals(right);
}
