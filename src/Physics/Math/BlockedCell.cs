/*
 * Identifies a grid cell by three integer coordinates compared by value, so equal coordinates act
 * as one hash key.
 */
namespace Qor_EngineUtilities;

/// <summary>One cell of the uniform grid that thins a point cloud.</summary>
public struct BlockedCell : IEquatable<BlockedCell>
{
    public int X;
    public int Y;
    public int Z;

    public BlockedCell(int x, int y, int z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public readonly bool Equals(BlockedCell other) => X == other.X && Y == other.Y && Z == other.Z;

    public override readonly bool Equals(object? obj) => obj is BlockedCell other && Equals(other);

    /// <summary>
    /// Different multipliers per axis make (1, 0, 0) and (0, 1, 0) hash apart; overflow wraps, and
    /// unequal cells may still collide.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(X * 961748927 + Y * 961748941 + Z * 982451653);
}
