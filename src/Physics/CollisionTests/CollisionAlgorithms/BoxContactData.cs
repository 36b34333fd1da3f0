using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;

/// <summary>
/// One contact point of the box-box test. Two are equal when their persistent <see cref="Id"/>s are,
/// whatever their position and depth: that is how a manifold matches the contacts of consecutive steps.
/// </summary>
public struct BoxContactData : IEquatable<BoxContactData>
{
    public Vector3 Position;

    /// <summary>Signed separation at the point, at or below 0 when it penetrates.</summary>
    public Fix64 Depth;

    public int Id;

    public readonly bool Equals(BoxContactData other) => Id == other.Id;

    public override readonly bool Equals(object? obj) => obj is BoxContactData other && Equals(other);

    public override readonly int GetHashCode() => Id;

    public static bool operator ==(BoxContactData left, BoxContactData right) => left.Equals(right);

    public static bool operator !=(BoxContactData left, BoxContactData right) => !left.Equals(right);
}
