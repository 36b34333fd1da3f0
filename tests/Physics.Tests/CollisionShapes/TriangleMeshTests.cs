/*
 * Casts rays at a small square mesh lying at y = 0 and checks the sidedness filter, the overloads'
 * defaults, the length limit and the order of equal hits. It also checks that pooled lists come
 * back empty and that assigning new data replaces the bounding box tree. Square builds a separate
 * mesh for each test, so changing the data of one does not affect another.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionShapes;

public class TriangleMeshTests
{
    private static TriangleMesh Square() => new(new StaticMeshData(Boards.SquareVertices(), Boards.SquareIndices()));

    /// <summary>
    /// One is 2^32 raw units, so these raw values are 0.3 and −0.2 rounded to the nearest unit. Off
    /// the diagonal, the ray meets a single triangle. It starts 2 above the mesh, hence the T of 2
    /// below.
    /// </summary>
    private static readonly Ray down = new(new Vector3(Fix64.FromRaw(1288490189), 2, Fix64.FromRaw(-858993459)), new Vector3(0, -1, 0));
    private static readonly Ray up = new(new Vector3(Fix64.FromRaw(1288490189), -2, Fix64.FromRaw(-858993459)), new Vector3(0, 1, 0));

    public static TheoryData<TriangleSidedness, bool, bool, int> SidednessCases() => new()
    {
        // sidedness, hit from above (against N), hit from below (along N), normal Y of the hit from above
        { TriangleSidedness.DoubleSided, true, true, 1 },
        { TriangleSidedness.Clockwise, true, false, 1 },
        { TriangleSidedness.Counterclockwise, false, true, 0 },
    };

    [Theory]
    [MemberData(nameof(SidednessCases))]
    public void TheSidednessFilterChoosesWhichRaysHitAndWhichWayTheNormalFaces(TriangleSidedness sidedness, bool fromAbove, bool fromBelow, int aboveNormalSign)
    {
        TriangleMesh mesh = Square();

        Assert.Equal(fromAbove, mesh.RayCast(down, sidedness, out RayHit above));
        Assert.Equal(fromBelow, mesh.RayCast(up, sidedness, out RayHit below));
        if (fromAbove)
        {
            Assert.Equal(2, above.T);
            // A double-sided hit turns the normal towards the ray's origin: up for this ray, down
            // for the one from below.
            Assert.Equal(aboveNormalSign, Fix64.SignAsInt(above.Normal.Y));
        }
        if (fromBelow)
            Assert.True(below.Normal.Y < Fix64.Zero, "a ray from below meets a normal facing down");
    }

    [Fact]
    public void TheOverloadsUseTheirDefaultsAndMissesGiveTheZeroHit()
    {
        TriangleMesh mesh = Square();
        // The list starts with one entry so that the count of 2 below proves that the cast appends
        // and does not clear the caller's list.
        var hits = new List<RayHit> { default };

        Assert.True(mesh.RayCast(up, out int hitCount));
        Assert.Equal(1, hitCount);
        Assert.True(mesh.RayCast(up, hits));
        Assert.Equal(2, hits.Count);
        Assert.True(mesh.RayCast(down, out RayHit hit));
        Assert.Equal(new Vector3(Fix64.FromRaw(1288490189), 0, Fix64.FromRaw(-858993459)), hit.Location);
        Assert.True(mesh.RayCast(down, TriangleSidedness.Clockwise, new List<RayHit>()));
        // The surface is 2 away, so a limit of 1 misses and must leave the zero hit. The limit of
        // 2 further down still hits, which makes the limit inclusive.
        Assert.False(mesh.RayCast(down, 1, out RayHit shortHit));
        Assert.Equal(default, shortHit);
        Assert.False(mesh.RayCast(down, 1, new List<RayHit>()));
        Assert.True(mesh.RayCast(down, 2, TriangleSidedness.Clockwise, out _));
        // The limit of 3 would reach the mesh; the clockwise filter is what rejects a ray from
        // below.
        Assert.False(mesh.RayCast(up, 3, TriangleSidedness.Clockwise, new List<RayHit>()));

        // A ray down the shared diagonal meets both triangles at the same T: the first in tree order is kept.
        var diagonal = new Ray(new Vector3(Fix64.FromRaw(1288490189), 1, Fix64.FromRaw(1288490189)), new Vector3(0, -1, 0));
        var both = new List<RayHit>();
        Assert.True(mesh.RayCast(diagonal, both));
        Assert.Equal(2, both.Count);
        Assert.True(mesh.RayCast(diagonal, out RayHit nearest));
        Assert.Equal(both[0], nearest);
    }

    [Fact]
    public void TheRayCastsGiveTheirPooledListsBack()
    {
        TriangleMesh mesh = Square();
        mesh.RayCast(down, out RayHit _);
        // Lists taken after a cast must be empty, whether the pool hands out one the cast used or
        // a new one. Leftover entries would show up as hits in a later cast.
        PackedList<int> ints = TempListPools.TakeIntList();
        PackedList<RayHit> rayHits = TempListPools.TakeRayHitList();

        Assert.Empty(ints);
        Assert.Empty(rayHits);
        TempListPools.ReturnIntList(ints);
        TempListPools.ReturnRayHitList(rayHits);
    }

    [Fact]
    public void ANewDataObjectRebuildsTheTree()
    {
        TriangleMesh mesh = Square();
        // Three indices make one triangle, so the rebuilt tree has a leaf as its root.
        var single = new StaticMeshData(Boards.SquareVertices(), [0, 2, 1]);

        mesh.Data = single;

        Assert.Same(single, mesh.Tree.Data);
        Assert.IsType<MeshBoundingBoxTree.LeafNode>(mesh.Tree.Root);
        // One index is not a whole triangle. The setter has to reject it before storing it, so
        // that the mesh keeps its earlier data.
        Assert.Throws<ArgumentException>(() => mesh.Data = new StaticMeshData(Boards.SquareVertices(), [0]));
        Assert.Same(single, mesh.Data);
    }
}
