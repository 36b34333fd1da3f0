using Qor_EngineUtilities;

namespace Physics.Tests.CollisionShapes;

/// <summary>
/// Flat boards in the y = 0 plane, wound so that N = (B − A) × (C − A) points up. The square board has two
/// triangles (first indices 0 and 3) sharing the diagonal from vertex 0 to vertex 2; the 3×3 board has 18.
/// </summary>
internal static class Boards
{
    public static Vector3[] SquareVertices() => [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)];

    public static int[] SquareIndices() => [0, 2, 1, 0, 3, 2];

    /// <summary>A 4×4 grid of vertices over (−3..3, 0, −3..3), each cell split into two triangles like the square board.</summary>
    public static Vector3[] GridVertices()
    {
        var vertices = new Vector3[16];
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
                vertices[row * 4 + column] = new Vector3(-3 + 2 * column, 0, -3 + 2 * row);
        }
        return vertices;
    }

    public static int[] GridIndices()
    {
        var indices = new List<int>();
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                int v0 = row * 4 + column, v1 = v0 + 1, v2 = v0 + 5, v3 = v0 + 4;
                indices.AddRange([v0, v2, v1, v0, v3, v2]);
            }
        }
        return [.. indices];
    }
}
