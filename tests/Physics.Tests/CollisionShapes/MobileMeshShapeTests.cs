/*
 * Checks MobileMeshShape and its collidable on cubes from the Cubes fixture, whose winding and
 * size are known. The shape tests cover what construction works out: volume, centre, winding and
 * surface vertices. The later tests wrap a shape in a MobileMeshCollidable, place it with
 * SetTransform and cast rays or a sphere at it. Solidity decides most outcomes: a solid mesh is
 * hit at once from inside, while an open one is tested triangle by triangle with its sidedness.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionShapes;

public class MobileMeshShapeTests
{
    /// <summary>
    /// The identity transform leaves the cube as the fixture builds it, centred on the origin with
    /// corners at half the side.
    /// </summary>
    private static MobileMeshShape Cube(Fix64 side, MeshSolidity solidity, bool outward = true) =>
        new(Cubes.Vertices(side), Cubes.Indices(outward), AffineTransform.GetIdentity(), solidity);

    [Fact]
    public void ASolidCubeHasItsVolumeAndLearnsItsWindingFromARay()
    {
        MobileMeshShape cube = Cube(1, MeshSolidity.Solid);
        Assert.Equal(Fix64.One, cube.Volume);
        // Outward winding by (b − a) × (c − a) is what the library calls clockwise.
        Assert.Equal(TriangleSidedness.Clockwise, cube.SolidSidedness);
        Assert.Equal(TriangleSidedness.Clockwise, cube.Sidedness);

        MobileMeshShape reversed = Cube(1, MeshSolidity.DoubleSided, outward: false);
        Assert.Equal(TriangleSidedness.Counterclockwise, reversed.SolidSidedness);
        Assert.Equal(TriangleSidedness.DoubleSided, reversed.Sidedness);
        // A double-sided mesh reports no volume although this one is closed. Its winding is still
        // worked out, but is kept apart from the sidedness that was asked for.
        Assert.Equal(Fix64.Zero, reversed.Volume);
        // The cube is wound clockwise, yet Sidedness follows the requested solidity and not the
        // winding found.
        Assert.Equal(TriangleSidedness.Counterclockwise, Cube(1, MeshSolidity.Counterclockwise).Sidedness);

        Assert.Throws<ArgumentException>(() => Cube(1, MeshSolidity.Solid, outward: false));
        Assert.Throws<ArgumentException>(() => new MobileMeshShape(Cubes.Vertices(1), [], AffineTransform.GetIdentity(), MeshSolidity.DoubleSided));
    }

    [Fact]
    public void TheShapeIsCentredOnItsVolumeAndReportsThatCentre()
    {
        var shape = new MobileMeshShape(Cubes.Vertices(2), Cubes.Indices(), new AffineTransform(new Vector3(3, 0, 0)), MeshSolidity.Solid, out Vector3 center);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), center) < 0.000001m, center.ToString());
        // The vertices are recentred by taking the computed centre off the given translation, so
        // the local translation ends near zero. A caller needs the returned centre to put the mesh
        // back where it was.
        Assert.Equal(new Vector3(3, 0, 0) - center, shape.LocalTransform.Translation);
        Assert.Equal(8, Fix64.ToDecimal(shape.Volume));
    }

    [Fact]
    public void TheBoxIsTheSurfaceVerticesGrownByTheMargin()
    {
        MobileMeshShape cube = Cube(1, MeshSolidity.Solid);
        Assert.Equal(8, cube.SurfaceVertices.Count);
        cube.GetBoundingBox(RigidTransform.GetIdentity(), out BoundingBox box);
        // 2319282339 raw is 0.54: the half side of 0.5 plus the default margin of 0.04.
        Assert.Equal(new long[] { -2319282339, -2319282339, -2319282339 }, new[] { box.Min.X.RawValue, box.Min.Y.RawValue, box.Min.Z.RawValue });
        Assert.Equal(new long[] { 2319282339, 2319282339, 2319282339 }, new[] { box.Max.X.RawValue, box.Max.Y.RawValue, box.Max.Z.RawValue });

        // Seen in a frame that halves lengths, everything doubles, the margin with it: 2 × (0.5 + 0.04).
        cube.GetAffineBoundingBox(RigidTransform.GetIdentity(), new AffineTransform(Matrix3x3.CreateScale(0.5m), default), out BoundingBox scaled);
        Assert.Equal(1.08m, Fix64.ToDecimal(scaled.Max.X), 6);

        // An open mesh takes the corners of its vertices' box, which always holds the origin.
        MobileMeshShape open = new(Cubes.Vertices(1), Cubes.Indices(), new AffineTransform(new Vector3(1, 0, 0)), MeshSolidity.DoubleSided);
        Assert.Equal(8, open.SurfaceVertices.Count);
    }

    [Fact]
    public void ANegativeMarginIsRefusedAndOnlyAMarginChangeIsNotified()
    {
        MobileMeshShape cube = Cube(1, MeshSolidity.Solid);
        var changes = 0;
        cube.ShapeChanged += _ => changes++;
        Assert.Throws<ArgumentException>(() => cube.CollisionMargin = -0.01m);
        Assert.Equal(ContactDetectionSettings.DefaultMargin, cube.CollisionMargin);
        cube.CollisionMargin = 0.1m;
        cube.SolidSidedness = TriangleSidedness.Counterclockwise;
        // The refused negative margin and the change of SolidSidedness raise no event, so the
        // single count comes from setting 0.1.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void ARayThroughASharedEdgeCountsOneHit()
    {
        MobileMeshShape cube = Cube(1, MeshSolidity.DoubleSided);
        // Out through the edge between +X and +Z: two triangles meet there at the same T, counted once (odd: inside).
        Assert.Equal(TriangleSidedness.Clockwise, cube.ComputeSidednessFromRay(new Ray(default, new Vector3(1, 0, 1))));
        // From outside through the whole cube: two hits, the nearest seen from outside.
        Assert.Equal(TriangleSidedness.Clockwise, cube.ComputeSidednessFromRay(new Ray(new Vector3(-5, 0.1m, 0.2m), new Vector3(1, 0, 0))));
        // A ray that misses the mesh gives no evidence of winding, and DoubleSided is the answer
        // for that.
        Assert.Equal(TriangleSidedness.DoubleSided, cube.ComputeSidednessFromRay(new Ray(new Vector3(-5, 3, 0), new Vector3(1, 0, 0))));
        var hits = new List<RayHit>();
        Assert.True(MobileMeshShape.TryAddUniqueHit(hits, new RayHit { T = 1 }));
        // Two hits count as the same when their T values differ by less than 42949 raw, about
        // 0.00001. The rejected hit is not stored, so the next one is again compared with T = 1.
        Assert.False(MobileMeshShape.TryAddUniqueHit(hits, new RayHit { T = Fix64.One + Fix64.FromRaw(42948) }));
        Assert.True(MobileMeshShape.TryAddUniqueHit(hits, new RayHit { T = Fix64.One + Fix64.FromRaw(42949) }));
    }

    private static MobileMeshCollidable Placed(MobileMeshShape shape, Vector3 position)
    {
        // The collidable gets a position without rotation, so expected hits are the cube's own
        // faces shifted by that position.
        var collidable = new MobileMeshCollidable(shape);
        collidable.SetTransform(new RigidTransform(position));
        return collidable;
    }

    [Fact]
    public void RaysAndSweepsFromInsideASolidMeshHitAtOnce()
    {
        // With side 2 at x = 10 the cube spans 9 to 11 in x and −1 to 1 in y and z.
        MobileMeshCollidable solid = Placed(Cube(2, MeshSolidity.Solid), new Vector3(10, 0, 0));
        Assert.True(solid.CorrectBoundaryContacts);
        Assert.True(solid.RayCast(new Ray(new Vector3(10.2m, 0.1m, 0), new Vector3(0, 0, 1)), 100, out RayHit inside));
        // Starting inside a solid gives T = 0 at the ray's origin and a zero normal, since no
        // surface was crossed. Code that uses the normal must allow for this.
        Assert.Equal((Fix64.Zero, new Vector3(10.2m, 0.1m, 0), Vector3.GetZero()), (inside.T, inside.Location, inside.Normal));

        Assert.True(solid.RayCast(new Ray(new Vector3(10, 0, -5), new Vector3(0, 0, 1)), 100, out RayHit outside));
        Assert.Equal(4, outside.T);
        Assert.Equal(new Vector3(10, 0, -1), outside.Location);
        // The near face is 4 away, beyond the maximum length of 3.
        Assert.False(solid.RayCast(new Ray(new Vector3(10, 0, -5), new Vector3(0, 0, 1)), 3, out _));

        var sphere = new SphereShape(0.25m);
        Assert.True(solid.ConvexCast(sphere, new RigidTransform(new Vector3(10.5m, 0, 0)), new Vector3(5, 0, 0), out RayHit start));
        Assert.Equal((Fix64.Zero, new Vector3(10.5m, 0, 0)), (start.T, start.Location));
        Assert.True(solid.ConvexCast(sphere, new RigidTransform(new Vector3(10, 5, 0)), new Vector3(0, -10, 0), out RayHit fall));
        // The sphere touches the top face at y = 1 when its centre is at 1.25. That is 3.75 of a
        // sweep of 10, so T is the fraction of the sweep, 0.375, and not a distance.
        Assert.True(Fix64.Abs(fall.T - 0.375m) < 0.001m, fall.T.ToString());
    }

    [Fact]
    public void AnOpenMeshRayCastsWithItsOwnSidedness()
    {
        // Wound outward, a clockwise mesh is met from outside only and a counterclockwise one from inside only.
        var fromOutside = new Ray(new Vector3(0, 0, -5), new Vector3(0, 0, 1));
        // The offset of 0.1 in y keeps the ray off the diagonal shared by the two triangles of the
        // +Z face.
        var fromInside = new Ray(new Vector3(0, 0.1m, 0), new Vector3(0, 0, 1));
        MobileMeshCollidable clockwise = Placed(Cube(2, MeshSolidity.Clockwise), default);
        MobileMeshCollidable counterclockwise = Placed(Cube(2, MeshSolidity.Counterclockwise), default);
        Assert.True(clockwise.RayCast(fromOutside, 100, out RayHit front));
        Assert.Equal(4, front.T);
        Assert.False(clockwise.RayCast(fromInside, 100, out _));
        Assert.True(counterclockwise.RayCast(fromInside, 100, out RayHit back));
        Assert.Equal(1, back.T);
        // This overload takes the sidedness from the caller in place of the mesh's own.
        Assert.True(counterclockwise.RayCast(fromOutside, 100, TriangleSidedness.DoubleSided, out _));
    }
}
