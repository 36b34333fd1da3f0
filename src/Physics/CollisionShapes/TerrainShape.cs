using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>
/// A height field: vertex (x, z) lies at local (x, Heights[x, z], z). Quad (i, j) spans vertices i to i + 1 and
/// j to j + 1 and is split into the triangles 2 × (i + width × j) and the one after it.
/// </summary>
public class TerrainShape : CollisionShape
{
    public TerrainShape(Fix64[,] heights)
    {
        Heights = heights;
    }

    /// <summary>Heights indexed [column x, row z].</summary>
    public Fix64[,] Heights { get; set; }

    /// <summary>
    /// Appends both triangles of every quad under the local box whose height range meets the box's: a
    /// conservative candidate list, x in the outer loop and z in the inner one. True when the list holds any index afterwards.
    /// </summary>
    public bool GetOverlaps<TList>(BoundingBox localBox, ref TList overlappedTriangles) where TList : IList<int>
    {
        int width = Heights.GetLength(0);
        int depth = Heights.GetLength(1);
        int minX = Math.Max(FloorToInt(localBox.Min.X), 0);
        int minZ = Math.Max(FloorToInt(localBox.Min.Z), 0);
        int maxX = Math.Min(FloorToInt(localBox.Max.X), width - 2);
        int maxZ = Math.Min(FloorToInt(localBox.Max.Z), depth - 2);
        for (int i = minX; i <= maxX; i++)
        {
            for (int j = minZ; j <= maxZ; j++)
            {
                Fix64 a = Heights[i, j], b = Heights[i + 1, j], c = Heights[i, j + 1], d = Heights[i + 1, j + 1];
                Fix64 low = ScalarMath.Min(ScalarMath.Min(a, b), ScalarMath.Min(c, d));
                Fix64 high = ScalarMath.Max(ScalarMath.Max(a, b), ScalarMath.Max(c, d));
                if (localBox.Min.Y <= high && localBox.Max.Y >= low)
                {
                    int first = 2 * (i + width * j);
                    overlappedTriangles.Add(first);
                    overlappedTriangles.Add(first + 1);
                }
            }
        }
        return overlappedTriangles.Count > 0;
    }

    private static int FloorToInt(Fix64 value) => unchecked((int)(value.RawValue >> 32));
}
