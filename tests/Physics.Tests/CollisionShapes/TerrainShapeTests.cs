/*
 * Pins down how a height grid becomes triangles, positions, bounds, normals and ray hits. A
 * height's first index is the column, which runs along x, and the second is the row, which runs
 * along z, so with an identity transform vertex (c, r) lies at (c, height, r). Most expected
 * values are small enough to follow by hand, and many are compared exactly. The tests build their
 * own shapes and share no mutable state; Flat, Raw and Corners only prepare input or turn results
 * into comparable form.
 */
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionShapes;

public class TerrainShapeTests
{
    /// <summary>
    /// Raw values compare a vector bit by bit, with no tolerance.
    /// </summary>
    private static long[] Raw(Vector3 v) => [v.X.RawValue, v.Y.RawValue, v.Z.RawValue];

    private static (int, int)[] Corners(TerrainVertexIndices a, TerrainVertexIndices b, TerrainVertexIndices c) =>
        [(a.ColumnIndex, a.RowIndex), (b.ColumnIndex, b.RowIndex), (c.ColumnIndex, c.RowIndex)];

    [Fact]
    public void AGridNeedsTwoColumnsAndTwoRowsAndTheDefaultSplitIsBottomLeftUpperRight()
    {
        Assert.Throws<ArgumentException>(() => new TerrainShape(new Fix64[1, 3]));
        Assert.Throws<ArgumentException>(() => new TerrainShape(new Fix64[3, 1], QuadTriangleOrder.BottomRightUpperLeft));
        var shape = new TerrainShape(new Fix64[2, 2]);
        Assert.Equal(QuadTriangleOrder.BottomLeftUpperRight, shape.QuadTriangleOrder);

        var changes = 0;
        // The handler is attached after construction, so the count covers just the two setters
        // that follow, one notification each.
        shape.ShapeChanged += _ => changes++;
        shape.Heights = new Fix64[3, 3];
        shape.QuadTriangleOrder = QuadTriangleOrder.BottomRightUpperLeft;
        Assert.Equal(2, changes);
        // The rejected 1 × 1 grid must leave the earlier 3 × 3 heights in place, which the next
        // line reads back.
        Assert.Throws<ArgumentException>(() => shape.Heights = new Fix64[1, 1]);
        Assert.Equal(3, shape.Heights.GetLength(0));
    }

    [Fact]
    public void ATwoByTwoGridIsOneQuadOfTrianglesZeroAndOne()
    {
        var shape = new TerrainShape(new Fix64[2, 2]);
        var list = new List<int>();
        // The box covers the whole grid, from 0 to 1 in x and z at height 0, so both triangles of
        // the single quad are reported, in index order.
        Assert.True(shape.GetOverlaps(new BoundingBox(new Vector3(-5, -1, -5), new Vector3(5, 1, 5)), ref list));
        Assert.Equal([0, 1], list);
    }

    /// <summary>
    /// A triangle index is twice the quad index, plus 0 or 1 for the half. The quad index strides
    /// by the vertices in a line and not by the quads: in a 3 × 3 grid, quad (1, 1) is 1 + 1 × 3 =
    /// 4, which gives triangles 8 and 9. A stride of 2 would give 6 and 7.
    /// </summary>
    public static TheoryData<QuadTriangleOrder, int, (int, int)[], (int, int)[]> TriangleOrderCases() => new()
    {
        // order, triangle (quad (1, 1) of a 3 × 3 grid), corners of GetTriangleVertexIndices, corners of GetTriangle
        { QuadTriangleOrder.BottomLeftUpperRight, 8, [(1, 1), (2, 1), (1, 2)], [(1, 1), (2, 1), (1, 2)] },
        { QuadTriangleOrder.BottomRightUpperLeft, 8, [(1, 1), (2, 1), (2, 2)], [(1, 1), (2, 1), (2, 2)] },
        { QuadTriangleOrder.BottomLeftUpperRight, 9, [(1, 2), (2, 1), (2, 2)], [(1, 2), (2, 2), (2, 1)] },
        { QuadTriangleOrder.BottomRightUpperLeft, 9, [(1, 1), (2, 2), (1, 2)], [(1, 1), (1, 2), (2, 2)] },
    };

    [Theory]
    [MemberData(nameof(TriangleOrderCases))]
    public void TheCornersOfEachTriangleFollowTheSplitAndGetTriangleWindsTheSecondTheOtherWay(
        QuadTriangleOrder order, int triangle, (int, int)[] indices, (int, int)[] corners)
    {
        var shape = new TerrainShape(new Fix64[3, 3], order);
        shape.GetTriangleVertexIndices(triangle, out TerrainVertexIndices a, out TerrainVertexIndices b, out TerrainVertexIndices c);
        Assert.Equal(indices, Corners(a, b, c));

        AffineTransform identity = AffineTransform.GetIdentity();
        shape.GetTriangle(triangle, identity, out Vector3 p, out Vector3 q, out Vector3 r);
        // On a flat grid under the identity transform a corner (column, row) is the point (column,
        // 0, row), so the order of the points shows the winding directly.
        Assert.Equal(corners.Select(v => new Vector3(v.Item1, 0, v.Item2)), [p, q, r]);

        // Every index-ordered triangle faces down on a flat grid; GetTriangle's second faces up.
        Vector3 indexNormal = Vector3.Cross(shape.GetLocalPosition(b.ColumnIndex, b.RowIndex) - shape.GetLocalPosition(a.ColumnIndex, a.RowIndex),
            shape.GetLocalPosition(c.ColumnIndex, c.RowIndex) - shape.GetLocalPosition(a.ColumnIndex, a.RowIndex));
        Assert.True(indexNormal.Y < Fix64.Zero);
        // Triangle 8 keeps the index order and faces down. For triangle 9 GetTriangle swaps the
        // last two corners: (1, 2), (2, 2), (2, 1) has edges (1, 0, 0) and (1, 0, −1), whose cross
        // product has Y = +1.
        Assert.Equal(triangle == 9, Vector3.Cross(q - p, r - p).Y > Fix64.Zero);
    }

    [Fact]
    public void GetPositionClampsItsIndicesAndGetLocalPositionDoesNot()
    {
        // Two columns and three rows, so the clamped range is 0 to 1 for the column and 0 to 2 for
        // the row. The unequal sizes would expose swapped indices.
        var heights = new Fix64[2, 3];
        heights[1, 2] = 7;
        var shape = new TerrainShape(heights);
        var transform = new AffineTransform(new Vector3(10, 0, 0));
        // (5, 9) clamps to (1, 2), whose local position (1, 7, 2) is then moved by 10 in x.
        shape.GetPosition(5, 9, transform, out Vector3 clamped);
        Assert.Equal(new Vector3(11, 7, 2), clamped);
        shape.GetPosition(-3, -1, transform, out Vector3 low);
        Assert.Equal(new Vector3(10, 0, 0), low);
        Assert.Throws<IndexOutOfRangeException>(() => shape.GetLocalPosition(2, 0));
    }

    [Fact]
    public void TheBoxWalksEveryVertexWithStrictComparisons()
    {
        var heights = new Fix64[3, 3];
        heights[0, 0] = 4;
        heights[2, 1] = -1;
        var shape = new TerrainShape(heights);
        // The local vertices span x 0 to 2, y −1 to 4 and z 0 to 2; adding (1, 2, 3) gives the two
        // corners below. The lowest vertex is on an edge and not at a corner of the grid, so
        // looking at the four corners alone would miss it.
        shape.GetBoundingBox(new AffineTransform(new Vector3(1, 2, 3)), out BoundingBox box);
        Assert.Equal(new Vector3(1, 1, 3), box.Min);
        Assert.Equal(new Vector3(3, 6, 5), box.Max);

        // The negative z scale turns the order round: row 2 now gives the minimum, −2, and row 0
        // the maximum, 0.
        var scaled = new AffineTransform(Matrix3x3.CreateScale(2, 1, -1), default);
        shape.GetBoundingBox(scaled, out BoundingBox mirrored);
        Assert.Equal(new Vector3(0, -1, -2), mirrored.Min);
        Assert.Equal(new Vector3(4, 4, 0), mirrored.Max);
    }

    [Fact]
    public void TheVertexNormalComesFromTheClampedNeighbours()
    {
        var heights = new Fix64[3, 3];
        heights[1, 0] = 2;
        heights[0, 1] = 1;
        var shape = new TerrainShape(heights);
        // X is the right neighbour's height minus the left one's, Z the next row's minus the
        // previous row's, and Y is 2; the result is not normalised. At (0, 0) the missing
        // neighbours clamp to the vertex itself, height 0, so X = 2 − 0 and Z = 1 − 0.
        shape.GetLocalNormal(0, 0, out Vector3 corner);
        Assert.Equal(new Vector3(2, 2, 1), corner);
        // Here four real neighbours exist: X = 0 − 1 from columns 2 and 0, Z = 0 − 2 from rows 2
        // and 0.
        shape.GetLocalNormal(1, 1, out Vector3 middle);
        Assert.Equal(new Vector3(-1, 2, -2), middle);
    }

    /// <summary>
    /// New heights are zero, so this is a floor at y = 0 from 0 to size − 1 in x and z.
    /// </summary>
    private static TerrainShape Flat(int size) => new(new Fix64[size, size]);

    [Fact]
    public void ARayFromAboveHitsTheCounterclockwiseFacesAndOneFromBelowDoesNot()
    {
        TerrainShape shape = Flat(4);
        AffineTransform identity = AffineTransform.GetIdentity();
        var down = new Ray(new Vector3(1.25m, 5, 1.5m), new Vector3(0, -1, 0));
        Assert.True(shape.RayCast(down, 100, identity, out RayHit hit));
        Assert.Equal(5, hit.T);
        Assert.Equal(new Vector3(1.25m, 0, 1.5m), hit.Location);
        Assert.True(hit.Normal.Y > Fix64.Zero && hit.Normal.X == Fix64.Zero && hit.Normal.Z == Fix64.Zero);

        var up = new Ray(new Vector3(1.25m, -5, 1.5m), new Vector3(0, 1, 0));
        Assert.False(shape.RayCast(up, 100, identity, out _));
        // The same upward ray hits once the clockwise side is asked for, so the miss above came
        // from the sidedness filter and not from the geometry.
        Assert.True(shape.RayCast(up, 100, identity, TriangleSidedness.Clockwise, out RayHit below));
        Assert.True(below.Normal.Y < Fix64.Zero);
        // The ground is 5 away, beyond the limit of 4.
        Assert.False(shape.RayCast(down, 4, identity, out _));
    }

    [Fact]
    public void ARayOutsideTheGridThatDoesNotMoveTowardsItMisses()
    {
        TerrainShape shape = Flat(4);
        AffineTransform identity = AffineTransform.GetIdentity();
        // Double-sided casts rule out the sidedness filter as the cause of these misses. The first
        // ray starts left of the grid with no x movement; the next two start past the edge at 3
        // and move further away.
        Assert.False(shape.RayCast(new Ray(new Vector3(-0.5m, 5, 1), new Vector3(0, -1, 0)), 100, identity, TriangleSidedness.DoubleSided, out RayHit hit));
        Assert.Equal(default, hit);
        Assert.False(shape.RayCast(new Ray(new Vector3(1, 5, 3.5m), new Vector3(0, -1, 1)), 100, identity, TriangleSidedness.DoubleSided, out _));
        Assert.False(shape.RayCast(new Ray(new Vector3(4, 5, 1), new Vector3(1, -1, 0)), 100, identity, TriangleSidedness.DoubleSided, out _));
    }

    [Fact]
    public void TheWalkEntersTheGridStepsQuadByQuadAndStopsPastTheMaximumLength()
    {
        TerrainShape shape = Flat(4);
        AffineTransform identity = AffineTransform.GetIdentity();
        // Enters at x = 0 after 0.5 and meets the ground at x = 1.5 after 2.
        var ray = new Ray(new Vector3(-0.5m, 1, 0.5m), new Vector3(1, -0.5m, 0));
        Assert.True(shape.RayCast(ray, 100, identity, out RayHit hit));
        Assert.Equal(2, hit.T);
        Assert.Equal(new Vector3(1.5m, 0, 0.5m), hit.Location);
        // The ray is already over the grid after 0.5, but 1.5 ends before the ground at 2.
        Assert.False(shape.RayCast(ray, 1.5m, identity, out _));

        // The same ray through a translated and stretched grid.
        var placed = new AffineTransform(Matrix3x3.CreateScale(2, 1, 1), new Vector3(-1, 0, 0));
        // Undoing the placement gives local x = (−2 + 1) / 2 = −0.5 and direction x = 2 / 2 = 1,
        // the ray above. T therefore stays 2, while the location is in world space: −2 + 2 × 2 =
        // 2.
        var world = new Ray(new Vector3(-2, 1, 0.5m), new Vector3(2, -0.5m, 0));
        Assert.True(shape.RayCast(world, 100, placed, out RayHit stretched));
        Assert.Equal(2, stretched.T);
        Assert.Equal(new Vector3(2, 0, 0.5m), stretched.Location);
        Assert.True(stretched.Normal.Y > Fix64.Zero);
    }

    [Fact]
    public void OnEqualTTheSecondTriangleOfAQuadWins()
    {
        // The raised corner tilts only the first triangle; both meet the ray on the shared diagonal at height 0.
        var heights = new Fix64[2, 2];
        heights[0, 0] = 1;
        var shape = new TerrainShape(heights);
        var ray = new Ray(new Vector3(0.5m, 5, 0.5m), new Vector3(0, -1, 0));
        Assert.True(shape.RayCast(ray, 100, AffineTransform.GetIdentity(), out RayHit hit));
        Assert.Equal(5, hit.T);
        // The second triangle is flat, so its normal has X and Z of exactly zero; the tilted first
        // one would not. Y is compared with itself and puts no condition on the result.
        Assert.Equal(new long[] { 0, hit.Normal.Y.RawValue, 0 }, Raw(hit.Normal));
    }
}
