/*
 * Covers two placed surfaces: a Terrain made from a grid of heights and an InstancedMesh that
 * places a shared InstancedMeshShape by a transform. Both are checked for boxes, ray casts, convex
 * sweeps and ownership of their event managers. The terrain cases add sidedness under mirroring
 * and a thickness below the surface; the instance cases show that each placement applies its own
 * transform and follows changes of the shared shape. Sweeps distinguish finding no candidate,
 * which gives a zero hit, from testing candidates without contact, which gives the maximum T.
 */
using Physics.Tests.CollisionShapes;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.BroadPhaseEntries;

public class TerrainAndInstancedMeshTests
{
    /// <summary>
    /// Sixteen zero heights in a 4 by 4 grid make a flat ground from 0 to 3 along X and Z before
    /// the transform.
    /// </summary>
    private static Terrain FlatTerrain(AffineTransform transform) => new(new Fix64[4, 4], transform);

    /// <summary>
    /// The sign of the product of the diagonal decides: one negative factor mirrors the terrain and
    /// makes it clockwise, two cancel out, and positive scales leave it counterclockwise.
    /// </summary>
    public static TheoryData<string, TriangleSidedness> SidednessCases() => new()
    {
        // linear part (diagonal), sidedness
        { "1 1 1", TriangleSidedness.Counterclockwise },
        { "1 1 -1", TriangleSidedness.Clockwise },
        { "-1 1 1", TriangleSidedness.Clockwise },
        { "-1 -1 1", TriangleSidedness.Counterclockwise },
        { "2 3 0.5", TriangleSidedness.Counterclockwise },
    };

    [Theory]
    [MemberData(nameof(SidednessCases))]
    public void AMirroringTransformMakesTheTerrainClockwise(string diagonal, TriangleSidedness sidedness)
    {
        // The invariant culture makes 0.5 parse alike on machines that write decimals with a
        // comma.
        decimal[] d = diagonal.Split(' ').Select(s => decimal.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Terrain terrain = FlatTerrain(new AffineTransform(Matrix3x3.CreateScale(d[0], d[1], d[2]), default));
        Assert.Equal(sidedness, terrain.Sidedness);
        Assert.True(terrain.CorrectBoundaryContacts);
        Assert.Equal(Fix64.Zero, terrain.Thickness);
    }

    [Fact]
    public void AThicknessLowersOnlyTheBottomOfTheBoxAndANegativeOneIsRefused()
    {
        Terrain terrain = FlatTerrain(AffineTransform.GetIdentity());
        BoundingBox flat = terrain.BoundingBox;
        Assert.Equal(new Vector3(0, 0, 0), flat.Min);
        Assert.Equal(new Vector3(3, 0, 3), flat.Max);

        terrain.Thickness = 2;
        // The raw value has 32 fraction bits, so a thickness of 2 lowers the bottom by exactly 2
        // shifted left by 32.
        Assert.Equal(flat.Min.Y.RawValue - (2L << 32), terrain.BoundingBox.Min.Y.RawValue);
        Assert.Equal((flat.Min.X, flat.Min.Z, flat.Max), (terrain.BoundingBox.Min.X, terrain.BoundingBox.Min.Z, terrain.BoundingBox.Max));
        // A recomputed box must equal the one the setter left, which shows that the thickness is
        // not subtracted a second time.
        terrain.UpdateBoundingBox();
        Assert.Equal(new Vector3(0, -2, 0), terrain.BoundingBox.Min);

        // The negative value is refused before anything changes, so both the thickness and the box
        // keep the state from 2.
        Assert.Throws<ArgumentException>(() => terrain.Thickness = -0.5m);
        Assert.Equal(2, terrain.Thickness);
        Assert.Equal(new Vector3(0, -2, 0), terrain.BoundingBox.Min);

        // A smaller thickness raises the bottom again: the offset is taken from the surface at 0,
        // not from the previous bottom at -2.
        terrain.Thickness = 0.5m;
        Assert.Equal(new Vector3(0, -0.5m, 0), terrain.BoundingBox.Min);
    }

    [Fact]
    public void TheTerrainsRayCastIsCounterclockwiseWhateverItsSidedness()
    {
        // Mirroring along Z places the ground at z -3 to 0, which is why the rays below use z
        // -1.5.
        Terrain mirrored = FlatTerrain(new AffineTransform(Matrix3x3.CreateScale(1, 1, -1), default));
        Assert.Equal(TriangleSidedness.Clockwise, mirrored.Sidedness);
        // The terrain is clockwise, yet the overload without a sidedness hits from above and
        // misses from below, so it does not consult the terrain's own setting.
        Assert.True(mirrored.RayCast(new Ray(new Vector3(1, 5, -1.5m), new Vector3(0, -1, 0)), 100, out RayHit hit));
        Assert.Equal(new Vector3(1, 0, -1.5m), hit.Location);
        Assert.False(mirrored.RayCast(new Ray(new Vector3(1, -5, -1.5m), new Vector3(0, 1, 0)), 100, out _));
        // Column 9 lies beyond the grid and is answered with the last column, x 3, while row 1
        // becomes z -1 through the mirroring.
        mirrored.GetPosition(9, 1, out Vector3 corner);
        Assert.Equal(new Vector3(3, 0, -1), corner);
    }

    [Fact]
    public void AConvexCastMeetsTheGroundAndOneOverNoQuadAnswersAZeroHit()
    {
        Terrain terrain = FlatTerrain(AffineTransform.GetIdentity());
        var sphere = new SphereShape(0.5m);
        // The sphere touches the ground with its centre at y 0.5, after 4.5 of the 10 units, so T
        // is 0.45.
        Assert.True(terrain.ConvexCast(sphere, new RigidTransform(new Vector3(1.3m, 5, 1.2m)), new Vector3(0, -10, 0), out RayHit hit));
        Assert.True(Fix64.Abs(hit.T - 0.45m) < 0.001m, hit.T.ToString());
        // At x and z 10 the sweep is outside the grid and no quad is tested, so the hit stays
        // zero.
        Assert.False(terrain.ConvexCast(sphere, new RigidTransform(new Vector3(10, 5, 10)), new Vector3(0, -10, 0), out RayHit none));
        Assert.Equal(default, none);

        // The raised far corner puts the last quad's height span under a small sphere rising away from it.
        var heights = new Fix64[4, 4];
        heights[3, 3] = 5;
        var raised = new Terrain(heights, AffineTransform.GetIdentity());
        Assert.False(raised.ConvexCast(new SphereShape(0.3m), new RigidTransform(new Vector3(2.2m, 1, 2.2m)), new Vector3(0, 0.5m, 0), out RayHit away));
        // Here a quad was tested and not met, so T is the maximum instead of zero.
        Assert.Equal(Fix64.MaxValue, away.T);
    }

    [Fact]
    public void EventManagersOwnedElsewhereAreRefused()
    {
        Terrain terrain = FlatTerrain(AffineTransform.GetIdentity());
        var other = FlatTerrain(AffineTransform.GetIdentity());
        ContactEventManager<Terrain> own = terrain.Events;
        Assert.Same(terrain, own.Owner);
        // The refusal leaves the terrain's manager in place; an unowned manager is then accepted
        // and the old one loses its owner.
        Assert.Throws<ArgumentException>(() => terrain.Events = other.Events);
        Assert.Same(own, terrain.Events);
        var fresh = new ContactEventManager<Terrain>(null);
        terrain.Events = fresh;
        Assert.Null(own.Owner);
        Assert.Same(terrain, fresh.Owner);

        var shape = new InstancedMeshShape(Boards.SquareVertices(), Boards.SquareIndices());
        var instance = new InstancedMesh(shape);
        // Two instances share one shape but not an event manager, so the manager of one is foreign
        // to the other.
        var second = new InstancedMesh(shape);
        Assert.Same(instance, instance.Events.Owner);
        Assert.Throws<ArgumentException>(() => instance.Events = second.Events);
        Assert.Same(instance, instance.Events.Owner);
    }

    [Fact]
    public void OneShapePlacedTwiceGivesTwoBoxesThatFollowTheirTransforms()
    {
        var shape = new InstancedMeshShape(Boards.SquareVertices(), Boards.SquareIndices());
        // The board reaches from -1 to 1, so moving it by 5 gives 4 to 6. The second placement
        // scales first and moves afterwards: 2 and 3 from the centre along X and Z, and a height
        // of 1.
        var moved = new InstancedMesh(shape, new AffineTransform(new Vector3(5, 0, 0)));
        var stretched = new InstancedMesh(shape, new AffineTransform(Matrix3x3.CreateScale(2, 1, 3), new Vector3(0, 1, 0)));
        Assert.Equal((new Vector3(4, 0, -1), new Vector3(6, 0, 1)), (moved.BoundingBox.Min, moved.BoundingBox.Max));
        Assert.Equal((new Vector3(-2, 1, -3), new Vector3(2, 1, 3)), (stretched.BoundingBox.Min, stretched.BoundingBox.Max));
        Assert.True(moved.ImproveBoundaryBehavior);

        moved.WorldTransform = new AffineTransform(new Vector3(0, -2, 0));
        Assert.Equal((new Vector3(-1, -2, -1), new Vector3(1, -2, 1)), (moved.BoundingBox.Min, moved.BoundingBox.Max));

        var changes = 0;
        shape.ShapeChanged += _ => changes++;
        // Replacing the mesh of the shape raises ShapeChanged once and must also refresh the
        // instance's box without a call on the instance. The new triangle spans 0 to 1, and the
        // instance's own move to y -2 still applies.
        shape.TriangleMesh = new TriangleMesh(new StaticMeshData([new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], [0, 1, 2]));
        Assert.Equal(1, changes);
        Assert.Equal((new Vector3(0, -2, 0), new Vector3(1, -2, 1)), (moved.BoundingBox.Min, moved.BoundingBox.Max));
    }

    [Fact]
    public void ARayAtAQuarterTurnedBoardGetsTheNormalOfThePlacedFace()
    {
        var shape = new InstancedMeshShape(Boards.SquareVertices(), Boards.SquareIndices());
        // This rotation turns the board's up direction to +Z and its Z axis to -Y, so the board
        // stands upright in the plane z 0 and the ray from z 5 meets it after 5 units.
        var quarterTurn = new Matrix3x3(1, 0, 0, 0, 0, 1, 0, -1, 0);
        var instance = new InstancedMesh(shape, new AffineTransform(quarterTurn, default)) { Sidedness = TriangleSidedness.DoubleSided };
        var ray = new Ray(new Vector3(0.2m, 0.1m, 5), new Vector3(0, 0, -1));

        Assert.True(instance.RayCast(ray, 100, out RayHit hit));
        Assert.Equal(5, hit.T);
        Assert.Equal(new Vector3(0.2m, 0.1m, 0), hit.Location);
        // Only the direction of the normal is checked, not its length: it must point along +Z with
        // no trace of the other axes.
        Assert.True(hit.Normal.Z > Fix64.Zero && hit.Normal.X == Fix64.Zero && hit.Normal.Y == Fix64.Zero, hit.Normal.ToString());

        Assert.False(instance.RayCast(new Ray(new Vector3(3, 0.1m, 5), new Vector3(0, 0, -1)), 100, out RayHit miss));
        Assert.Equal(default, miss);
        // Placed, the board's upper face (N up) looks along +Z: a clockwise board is met only from the front.
        Assert.True(instance.RayCast(ray, 100, TriangleSidedness.Clockwise, out _));
        Assert.False(instance.RayCast(new Ray(new Vector3(0.2m, 0.1m, -5), new Vector3(0, 0, 1)), 100, TriangleSidedness.Clockwise, out _));
    }

    [Fact]
    public void AConvexCastAgainstAnInstanceSweepsThePlacedTriangles()
    {
        var shape = new InstancedMeshShape(Boards.SquareVertices(), Boards.SquareIndices());
        var instance = new InstancedMesh(shape, new AffineTransform(new Vector3(5, 0, 0)));
        var sphere = new SphereShape(0.5m);
        Assert.True(instance.ConvexCast(sphere, new RigidTransform(new Vector3(5.3m, 5, 0.2m)), new Vector3(0, -10, 0), out RayHit hit));
        Assert.True(Fix64.Abs(hit.T - 0.45m) < 0.001m, hit.T.ToString());
        // The start at x 0.3 would meet the board if it were unplaced at the origin, so this miss
        // shows that the sweep uses the transform. The placed board covers x 4 to 6, and nothing
        // there is reached.
        Assert.False(instance.ConvexCast(sphere, new RigidTransform(new Vector3(0.3m, 5, 0.2m)), new Vector3(0, -10, 0), out RayHit none));
        Assert.Equal(default, none);
    }
}
