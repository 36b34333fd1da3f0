using Qor_EngineUtilities;

namespace Physics.Tests.CollisionShapes;

/// <summary>
/// A closed cube centred at the origin: eight corners (index x + 2y + 4z, each 0 for −half and 1 for +half) and
/// twelve triangles, two per face, wound outward by (b − a) × (c − a), or inward when reversed.
/// </summary>
internal static class Cubes
{
    private static readonly int[] faces =
    [
        1, 3, 7, 5, // +X
        0, 4, 6, 2, // −X
        2, 6, 7, 3, // +Y
        0, 1, 5, 4, // −Y
        4, 5, 7, 6, // +Z
        0, 2, 3, 1, // −Z
    ];

    public static Vector3[] Vertices(Fix64 side)
    {
        Fix64 half = side / 2;
        var vertices = new Vector3[8];
        for (int i = 0; i < 8; i++)
            vertices[i] = new Vector3((i & 1) != 0 ? half : -half, (i & 2) != 0 ? half : -half, (i & 4) != 0 ? half : -half);
        return vertices;
    }

    public static int[] Indices(bool outward = true)
    {
        var indices = new List<int>();
        for (int f = 0; f < 6; f++)
        {
            int a = faces[4 * f], b = faces[4 * f + 1], c = faces[4 * f + 2], d = faces[4 * f + 3];
            if (outward)
                indices.AddRange([a, b, c, a, c, d]);
            else
                indices.AddRange([a, c, b, a, d, c]);
        }
        return [.. indices];
    }
}
