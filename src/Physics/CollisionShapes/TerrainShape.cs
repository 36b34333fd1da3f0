using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes;

/// <summary>Which diagonal splits each quad of a terrain grid.</summary>
public enum QuadTriangleOrder
{
    /// <summary>The diagonal from (x + 1, z) to (x, z + 1).</summary>
    BottomLeftUpperRight = 0,

    /// <summary>The diagonal from (x, z) to (x + 1, z + 1).</summary>
    BottomRightUpperLeft = 1,
}

/// <summary>A vertex of a terrain grid by its column (X) and row (Z).</summary>
public struct TerrainVertexIndices : IEquatable<TerrainVertexIndices>
{
    public int ColumnIndex;
    public int RowIndex;

    public TerrainVertexIndices(int columnIndex, int rowIndex)
    {
        ColumnIndex = columnIndex;
        RowIndex = rowIndex;
    }

    /// <summary>The vertex's position in a grid of <paramref name="columns"/> columns read row by row.</summary>
    public readonly int ToFlatIndex(int columns) => ColumnIndex + columns * RowIndex;

    public readonly bool Equals(TerrainVertexIndices other) => ColumnIndex == other.ColumnIndex && RowIndex == other.RowIndex;

    public override readonly bool Equals(object? obj) => obj is TerrainVertexIndices other && Equals(other);

    public override readonly int GetHashCode() => ColumnIndex * 65537 + RowIndex;

    public override readonly string ToString() => $"({ColumnIndex}, {RowIndex})";
}

/// <summary>
/// A height field in its own grid space: vertex (x, z) lies at local (x, Heights[x, z], z). Quad (x, z) spans
/// vertices x to x + 1 and z to z + 1 and holds triangles 2 × (x + columns × z) and the one after it, split along
/// the diagonal <see cref="QuadTriangleOrder"/> names.
/// </summary>
public class TerrainShape : CollisionShape
{
    private Fix64[,] heights;
    private QuadTriangleOrder quadTriangleOrder;

    /// <exception cref="ArgumentException">The grid has fewer than 2 columns or fewer than 2 rows.</exception>
    public TerrainShape(Fix64[,] heights) : this(heights, QuadTriangleOrder.BottomLeftUpperRight)
    {
    }

    /// <exception cref="ArgumentException">The grid has fewer than 2 columns or fewer than 2 rows.</exception>
    public TerrainShape(Fix64[,] heights, QuadTriangleOrder quadTriangleOrder)
    {
        CheckGrid(heights);
        this.heights = heights;
        this.quadTriangleOrder = quadTriangleOrder;
    }

    private static void CheckGrid(Fix64[,] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (heights.GetLength(0) < 2 || heights.GetLength(1) < 2)
            throw new ArgumentException("A terrain needs at least 2 columns and 2 rows of heights.", nameof(heights));
    }

    /// <summary>Heights indexed [column x, row z]. A new grid raises the shape-changed notification.</summary>
    /// <exception cref="ArgumentException">The grid has fewer than 2 columns or fewer than 2 rows; the shape keeps its grid.</exception>
    public Fix64[,] Heights
    {
        get => heights;
        set
        {
            CheckGrid(value);
            heights = value;
            OnShapeChanged();
        }
    }

    /// <summary>The diagonal of every quad. A new order raises the shape-changed notification.</summary>
    public QuadTriangleOrder QuadTriangleOrder
    {
        get => quadTriangleOrder;
        set
        {
            quadTriangleOrder = value;
            OnShapeChanged();
        }
    }

    /// <summary>The local vertex (x, Heights[x, z], z); the indices must lie in the grid.</summary>
    public Vector3 GetLocalPosition(int columnIndex, int rowIndex) => new(columnIndex, heights[columnIndex, rowIndex], rowIndex);

    /// <summary>The vertex at the indices clamped into the grid, through <paramref name="transform"/>.</summary>
    public void GetPosition(int columnIndex, int rowIndex, in AffineTransform transform, out Vector3 position)
    {
        int x = Math.Clamp(columnIndex, 0, heights.GetLength(0) - 1);
        int z = Math.Clamp(rowIndex, 0, heights.GetLength(1) - 1);
        AffineTransform.Transform(GetLocalPosition(x, z), transform, out position);
    }

    /// <summary>
    /// The corners of triangle <paramref name="index"/> in the order the contact testers and the ray cast use:
    /// for the first triangle of a quad (x, z), (x + 1, z), then (x, z + 1) or, split the other way, (x + 1, z + 1).
    /// </summary>
    public void GetTriangleVertexIndices(int index, out TerrainVertexIndices a, out TerrainVertexIndices b, out TerrainVertexIndices c)
    {
        GetQuad(index, out int x, out int z, out bool second);
        if (quadTriangleOrder == QuadTriangleOrder.BottomLeftUpperRight)
        {
            if (!second)
            {
                a = new(x, z);
                b = new(x + 1, z);
                c = new(x, z + 1);
            }
            else
            {
                a = new(x, z + 1);
                b = new(x + 1, z);
                c = new(x + 1, z + 1);
            }
        }
        else if (!second)
        {
            a = new(x, z);
            b = new(x + 1, z);
            c = new(x + 1, z + 1);
        }
        else
        {
            a = new(x, z);
            b = new(x + 1, z + 1);
            c = new(x, z + 1);
        }
    }

    /// <summary>
    /// The corners of triangle <paramref name="index"/> through <paramref name="transform"/>. The second triangle of
    /// a quad comes wound the other way round than <see cref="GetTriangleVertexIndices"/> gives it, so callers
    /// work out its facing themselves.
    /// </summary>
    public void GetTriangle(int index, in AffineTransform transform, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        GetQuad(index, out int x, out int z, out bool second);
        if (quadTriangleOrder == QuadTriangleOrder.BottomLeftUpperRight)
        {
            if (!second)
            {
                GetPosition(x, z, transform, out a);
                GetPosition(x + 1, z, transform, out b);
                GetPosition(x, z + 1, transform, out c);
            }
            else
            {
                GetPosition(x, z + 1, transform, out a);
                GetPosition(x + 1, z + 1, transform, out b);
                GetPosition(x + 1, z, transform, out c);
            }
        }
        else if (!second)
        {
            GetPosition(x, z, transform, out a);
            GetPosition(x + 1, z, transform, out b);
            GetPosition(x + 1, z + 1, transform, out c);
        }
        else
        {
            GetPosition(x, z, transform, out a);
            GetPosition(x, z + 1, transform, out b);
            GetPosition(x + 1, z + 1, transform, out c);
        }
    }

    private void GetQuad(int index, out int x, out int z, out bool second)
    {
        int columns = heights.GetLength(0);
        int quad = index / 2;
        x = quad % columns;
        z = quad / columns;
        second = (index & 1) != 0;
    }

    /// <summary>
    /// Appends both triangles of every quad under the local box whose height range meets the box's: a
    /// conservative candidate list, x in the outer loop and z in the inner one. True when the list holds any index afterwards.
    /// </summary>
    public bool GetOverlaps<TList>(BoundingBox localBox, ref TList overlappedTriangles) where TList : IList<int>
    {
        int width = heights.GetLength(0);
        int depth = heights.GetLength(1);
        int minX = Math.Max(FloorToInt(localBox.Min.X), 0);
        int minZ = Math.Max(FloorToInt(localBox.Min.Z), 0);
        int maxX = Math.Min(FloorToInt(localBox.Max.X), width - 2);
        int maxZ = Math.Min(FloorToInt(localBox.Max.Z), depth - 2);
        for (int i = minX; i <= maxX; i++)
        {
            for (int j = minZ; j <= maxZ; j++)
            {
                GetHeightRange(i, j, out Fix64 low, out Fix64 high);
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

    private void GetHeightRange(int x, int z, out Fix64 low, out Fix64 high)
    {
        Fix64 a = heights[x, z], b = heights[x + 1, z], c = heights[x, z + 1], d = heights[x + 1, z + 1];
        low = ScalarMath.Min(ScalarMath.Min(a, b), ScalarMath.Min(c, d));
        high = ScalarMath.Max(ScalarMath.Max(a, b), ScalarMath.Max(c, d));
    }

    private static int FloorToInt(Fix64 value) => unchecked((int)(value.RawValue >> 32));

    /// <summary>
    /// The box of every vertex through the linear part, walked x outer and z inner with strict comparisons,
    /// moved by the translation.
    /// </summary>
    public void GetBoundingBox(in AffineTransform transform, out BoundingBox boundingBox)
    {
        var bounds = StrictBounds.Empty;
        int columns = heights.GetLength(0), rows = heights.GetLength(1);
        for (int x = 0; x < columns; x++)
        {
            for (int z = 0; z < rows; z++)
            {
                Matrix3x3.Transform(GetLocalPosition(x, z), transform.LinearTransform, out Vector3 v);
                bounds.Include(v);
            }
        }
        boundingBox.Min = transform.Translation + bounds.Min;
        boundingBox.Max = transform.Translation + bounds.Max;
    }

    /// <summary>The nearest hit on the counterclockwise faces within <paramref name="maximumLength"/>.</summary>
    public bool RayCast(in Ray ray, Fix64 maximumLength, in AffineTransform transform, out RayHit hit) =>
        RayCast(ray, maximumLength, transform, TriangleSidedness.Counterclockwise, out hit);

    /// <summary>
    /// Walks the grid quad by quad along the ray, from where it enters the grid, and answers the first quad's
    /// nearer hit (the second triangle on a tie) on the faces <paramref name="sidedness"/> lets count. Quads the
    /// ray passes wholly above or below are not tested. The normal comes back into world space through the
    /// transpose of the inverse linear part and is not normalized.
    /// </summary>
    public bool RayCast(in Ray ray, Fix64 maximumLength, in AffineTransform transform, TriangleSidedness sidedness, out RayHit hit)
    {
        hit = default;
        AffineTransform.Invert(transform, out AffineTransform inverse);
        AffineTransform.Transform(ray.Position, inverse, out Vector3 origin);
        Matrix3x3.Transform(ray.Direction, inverse.LinearTransform, out Vector3 direction);
        var localRay = new Ray(origin, direction);
        int columns = heights.GetLength(0), rows = heights.GetLength(1);
        Fix64 lastColumn = columns - 1, lastRow = rows - 1;
        Fix64 t = Fix64.Zero;
        Vector3 p = origin;

        if (p.X < Fix64.Zero)
        {
            if (!(direction.X > Fix64.Zero))
                return false;
            Advance(ref p, ref t, direction, -p.X / direction.X);
        }
        if (p.X > lastColumn)
        {
            if (!(direction.X < Fix64.Zero))
                return false;
            Advance(ref p, ref t, direction, (lastColumn - p.X) / direction.X);
        }
        if (p.Z < Fix64.Zero)
        {
            if (!(direction.Z > Fix64.Zero))
                return false;
            Advance(ref p, ref t, direction, -p.Z / direction.Z);
        }
        if (p.Z > lastRow)
        {
            if (!(direction.Z < Fix64.Zero))
                return false;
            Advance(ref p, ref t, direction, (lastRow - p.Z) / direction.Z);
        }
        if (t > maximumLength)
            return false;

        int x = FloorToInt(p.X), z = FloorToInt(p.Z);
        if (x == columns - 1 && direction.X < Fix64.Zero)
            x = columns - 2;
        if (z == rows - 1 && direction.Z < Fix64.Zero)
            z = rows - 2;

        while (x >= 0 && z >= 0)
        {
            if (x >= columns - 1 || z >= rows - 1)
                return false;
            GetHeightRange(x, z, out Fix64 low, out Fix64 high);
            bool passesAbove = p.Y > high && direction.Y > Fix64.Zero;
            bool passesBelow = p.Y < low && direction.Y < Fix64.Zero;
            if (!passesAbove && !passesBelow && TestQuad(localRay, maximumLength, sidedness, 2 * (x + columns * z), out RayHit local))
            {
                hit.T = local.T;
                hit.Location = ray.Position + ray.Direction * local.T;
                Matrix3x3.TransformTranspose(local.Normal, inverse.LinearTransform, out hit.Normal);
                return true;
            }

            Fix64 tX = direction.X < Fix64.Zero ? (x - p.X) / direction.X : direction.X > Fix64.Zero ? (x + 1 - p.X) / direction.X : Fix64.MaxValue;
            Fix64 tZ = direction.Z < Fix64.Zero ? (z - p.Z) / direction.Z : direction.Z > Fix64.Zero ? (z + 1 - p.Z) / direction.Z : Fix64.MaxValue;
            Fix64 step;
            if (tX < tZ)
            {
                step = tX;
                x += direction.X < Fix64.Zero ? -1 : 1;
            }
            else
            {
                step = tZ;
                z += direction.Z < Fix64.Zero ? -1 : 1;
            }
            t += step;
            if (t > maximumLength)
                return false;
            p += direction * step;
        }
        return false;
    }

    private static void Advance(ref Vector3 p, ref Fix64 t, in Vector3 direction, Fix64 distance)
    {
        t += distance;
        p += direction * distance;
    }

    /// <summary>Both triangles of the quad whose first triangle is <paramref name="first"/>; the second wins a tie.</summary>
    private bool TestQuad(in Ray localRay, Fix64 maximumLength, TriangleSidedness sidedness, int first, out RayHit hit)
    {
        bool hitFirst = TestTriangle(localRay, maximumLength, sidedness, first, out RayHit firstHit);
        bool hitSecond = TestTriangle(localRay, maximumLength, sidedness, first + 1, out RayHit secondHit);
        if (hitSecond && (!hitFirst || secondHit.T <= firstHit.T))
        {
            hit = secondHit;
            return true;
        }
        hit = firstHit;
        return hitFirst;
    }

    private bool TestTriangle(in Ray localRay, Fix64 maximumLength, TriangleSidedness sidedness, int index, out RayHit hit)
    {
        GetTriangleVertexIndices(index, out TerrainVertexIndices a, out TerrainVertexIndices b, out TerrainVertexIndices c);
        return GeometryToolbox.FindRayTriangleIntersection(localRay, maximumLength, sidedness, GetLocalPosition(a.ColumnIndex, a.RowIndex),
            GetLocalPosition(b.ColumnIndex, b.RowIndex), GetLocalPosition(c.ColumnIndex, c.RowIndex), out hit);
    }

    /// <summary>
    /// The unnormalized local normal at a vertex from its neighbours' heights, (h[x + 1, z] − h[x − 1, z], 2,
    /// h[x, z + 1] − h[x, z − 1]), each neighbour index clamped into the grid.
    /// </summary>
    public void GetLocalNormal(int columnIndex, int rowIndex, out Vector3 normal)
    {
        int lastColumn = heights.GetLength(0) - 1, lastRow = heights.GetLength(1) - 1;
        Fix64 right = heights[Math.Min(columnIndex + 1, lastColumn), rowIndex];
        Fix64 left = heights[Math.Max(columnIndex - 1, 0), rowIndex];
        Fix64 up = heights[columnIndex, Math.Min(rowIndex + 1, lastRow)];
        Fix64 down = heights[columnIndex, Math.Max(rowIndex - 1, 0)];
        normal = new Vector3(right - left, 2, up - down);
    }
}
