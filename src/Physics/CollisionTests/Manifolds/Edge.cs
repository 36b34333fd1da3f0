using System.Globalization;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>A mesh edge by its two vertex indices; the same edge whichever way round its ends are given.</summary>
public struct Edge : IEquatable<Edge>
{
    public int A;
    public int B;

    public Edge(int a, int b)
    {
        A = a;
        B = b;
    }

    public readonly bool Equals(Edge other) => (A == other.A && B == other.B) || (A == other.B && B == other.A);

    public override readonly bool Equals(object? obj) => obj is Edge other && Equals(other);

    public override readonly int GetHashCode() => unchecked(A + B);

    public static bool operator ==(Edge left, Edge right) => left.Equals(right);

    public static bool operator !=(Edge left, Edge right) => !left.Equals(right);

    public override readonly string ToString() =>
        "{" + A.ToString(CultureInfo.InvariantCulture) + ", " + B.ToString(CultureInfo.InvariantCulture) + "}";
}
