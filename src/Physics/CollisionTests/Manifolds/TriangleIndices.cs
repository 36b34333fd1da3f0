/*
 * Keys a mesh triangle by its vertex indices, so that the manifold's tester map finds the same
 * triangle's tester again in the next update.
 */
namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>The three vertex indices of a mesh triangle, compared in order.</summary>
public struct TriangleIndices : IEquatable<TriangleIndices>
{
    public int A;
    public int B;
    public int C;

    public TriangleIndices(int a, int b, int c)
    {
        A = a;
        B = b;
        C = c;
    }

    public readonly bool Equals(TriangleIndices other) => A == other.A && B == other.B && C == other.C;

    public override readonly bool Equals(object? obj) => obj is TriangleIndices other && Equals(other);

    /// <summary>
    /// The sum ignores order, so (1, 2, 3) and (3, 1, 2) both hash to 6 and only Equals tells them
    /// apart; overflow wraps.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(A + B + C);

    public static bool operator ==(TriangleIndices left, TriangleIndices right) => left.Equals(right);

    public static bool operator !=(TriangleIndices left, TriangleIndices right) => !left.Equals(right);
}
