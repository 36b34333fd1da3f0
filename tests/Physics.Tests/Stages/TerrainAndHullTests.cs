/*
 * Tests which terrain triangles TerrainShape.GetOverlaps reports for a bounding box, and how
 * ConvexHullPointSet.Add fills a fixed array. The terrain tests use small height grids, flat
 * except for one raised corner, and compare triangle indices in the order they are reported. A
 * last assertion pins the inertia scale of InertiaToolbox.
 */
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.Stages;

public class TerrainAndHullTests
{
    private static readonly Fix64 half = Fix64.One / 2;

    private static TerrainShape FlatTerrain(int width, int depth) => new(new Fix64[width, depth]);

    private static BoundingBox Box(Fix64 minX, Fix64 minY, Fix64 minZ, Fix64 maxX, Fix64 maxY, Fix64 maxZ) =>
        new(new Vector3(minX, minY, minZ), new Vector3(maxX, maxY, maxZ));

    [Fact]
    public void TheQuadsUnderTheBoxComeXOuterZInner()
    {
        var terrain = FlatTerrain(3, 3);
        var box = Box(half, -1, half, 1 + half, 1, 1 + half);
        var list = new List<int>();
        Assert.True(terrain.GetOverlaps(box, ref list));
        // The quad at (x, z) owns triangles 2 * (3z + x) and the next one. Quad (0, 1) thus gives
        // 6 and 7; the row stride is the 3 samples, not the 2 quads, so 4 and 5 do not occur.
        Assert.Equal([0, 1, 6, 7, 2, 3, 8, 9], list);

        var quick = new QuickList<int>(new ArrayBufferPool<int>(), 5);
        Assert.True(terrain.GetOverlaps(box, ref quick));
        // The backing array may be longer than the list, so only the first Count elements are
        // compared.
        Assert.Equal([0, 1, 6, 7, 2, 3, 8, 9], quick.Elements[..quick.Count]);
        quick.Dispose();
    }

    [Fact]
    public void TheHeightRangeDecidesAndTouchingCounts()
    {
        var terrain = FlatTerrain(3, 3);
        var above = new List<int>();
        Assert.False(terrain.GetOverlaps(Box(half, Fix64.One / 10, half, 1 + half, 1, 1 + half), ref above));
        Assert.Empty(above);

        var touching = new List<int>();
        Assert.True(terrain.GetOverlaps(Box(half, -1, half, 1 + half, 0, 1 + half), ref touching));
        Assert.Equal(8, touching.Count);

        var raised = new TerrainShape(new Fix64[3, 3]);
        // One high corner stretches the height range of quad (0, 0) to 0 through 5, which meets
        // the box's 4 through 6, so both its triangles are reported.
        raised.Heights[1, 1] = 5;
        var high = new List<int>();
        raised.GetOverlaps(Box(0, 4, 0, half, 6, half), ref high);
        Assert.Equal([0, 1], high);
    }

    [Fact]
    public void ABoxBeyondTheGridIsClippedToTheLastQuads()
    {
        var terrain = FlatTerrain(3, 3);
        // The entry 99 must survive, which shows that results are appended and the list is not
        // cleared.
        var list = new List<int> { 99 };
        Assert.True(terrain.GetOverlaps(Box(1 + half, -1, 0, 10, 1, half), ref list));
        Assert.Equal([99, 2, 3], list);

        var outside = new List<int>();
        Assert.False(terrain.GetOverlaps(Box(20, -1, 20, 30, 1, 30), ref outside));
        // One sample along an axis forms no quad, so the constructor refuses the grid.
        Assert.Throws<ArgumentException>(() => FlatTerrain(1, 5));
    }

    [Fact]
    public void HullPointsAppendUntilTheArrayEnds()
    {
        var array = new Vector3[2];
        int count = 0;
        ConvexHullPointSet.Add(array, new Vector3(1, 0, 0), ref count);
        var second = new Vector3(2, 0, 0);
        ConvexHullPointSet.Add(array, ref second, ref count);
        Assert.Equal(2, count);
        Assert.Equal([new Vector3(1, 0, 0), second], array);
        Assert.Throws<IndexOutOfRangeException>(() => ConvexHullPointSet.Add(array, new Vector3(3, 0, 0), ref count));
        // The failed Add must not advance count, so it still equals the number of stored points.
        Assert.Equal(2, count);
        Assert.Equal(2.5m, Fix64.ToDecimal(InertiaToolbox.InertiaTensorScale));
    }
}
