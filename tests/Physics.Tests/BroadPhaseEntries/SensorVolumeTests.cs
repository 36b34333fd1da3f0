/*
 * Exercises a SensorVolume made from a closed cube mesh: its point, ray and sweep queries, and the
 * pair handlers that decide whether a body touches the volume or lies wholly inside it. The
 * touching tests obtain a handler, place a body, call UpdateCollision and then read Touching and
 * Containing. UpdateCollision only queues the changes, so the log made by Observed fills when
 * DispatchEvents or the world's event stage runs. A body has to be in the world before it is
 * paired, and MoveTo refreshes its box before the next update.
 */
using Physics.Tests.CollisionShapes;
using Physics.Tests.NarrowPhaseSystems;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.BroadPhaseEntries;

public class SensorVolumeTests
{
    private static readonly Fix64 dt = 0.016m;

    /// <summary>
    /// xUnit creates the class anew for each test case, so bodies and event sources added here
    /// never carry over into another test.
    /// </summary>
    private readonly TestWorld world = new();

    /// <summary>
    /// The size 2 gives a cube from -1 to 1 on each axis, which is what the distances in the tests
    /// below are worked out from; outward picks the winding of its triangles.
    /// </summary>
    private static SensorVolume Cube(bool outward = true) => new(new TriangleMesh(new StaticMeshData(Cubes.Vertices(2), Cubes.Indices(outward))));

    public static TheoryData<bool> Windings() => new() { true, false };

    [Theory]
    [MemberData(nameof(Windings))]
    public void EitherWindingGivesTheSameInsideAnswers(bool outward)
    {
        SensorVolume volume = Cube(outward);
        Assert.True(volume.ContainsPoint(new Vector3(0.5m, 0.2m, -0.3m)));
        // Within 0.1 of the box centre the test looks up, and still finds the inside.
        Assert.True(volume.ContainsPoint(new Vector3(0.05m, 0, 0)));
        // Three units along X and five along Y both lie beyond the faces at 1, so neither winding
        // may report them as inside.
        Assert.False(volume.ContainsPoint(new Vector3(3, 0, 0)));
        Assert.False(volume.ContainsPoint(new Vector3(0, 5, 0)));
    }

    [Fact]
    public void TheVolumeIsNeverActiveButAlwaysAnActiveEventSource()
    {
        SensorVolume volume = Cube();
        Assert.False(volume.IsActive);
        // The same object answers IsActive differently through the interface: the volume itself is
        // false, the event source true, so the cast matters here.
        var source = (IDeferredEventCreator)volume;
        Assert.True(source.IsActive);
        Assert.Equal(0, source.ActiveChildCount);
        Assert.Throws<NotSupportedException>(() => source.IsActive = false);
        Assert.Throws<NotSupportedException>(() => source.ActiveChildCount = 1);
        // Both corners are compared after rounding to two decimals, so the box need not be exactly
        // 1 from the centre.
        Assert.Equal((new Vector3(-1, -1, -1), new Vector3(1, 1, 1)), (Round(volume.BoundingBox.Min), Round(volume.BoundingBox.Max)));
        Assert.Throws<IndexOutOfRangeException>(() => new SensorVolume(new TriangleMesh(new StaticMeshData([], []))));
    }

    private static Vector3 Round(Vector3 v) => new(decimal.Round(Fix64.ToDecimal(v.X), 2), decimal.Round(Fix64.ToDecimal(v.Y), 2), decimal.Round(Fix64.ToDecimal(v.Z), 2));

    [Fact]
    public void RaysHitEitherFaceAndSweepsMeetTheTrianglesUnderTheirBox()
    {
        SensorVolume volume = Cube(outward: false);
        // The direction has length one, so T is a distance: from y 5 to the top face at y 1 is 4,
        // and from the centre to the bottom face at y -1 is 1. One ray meets a face from outside
        // and the other from inside, and both must hit.
        Assert.True(volume.RayCast(new Ray(new Vector3(0, 5, 0.2m), new Vector3(0, -1, 0)), 100, out RayHit outside));
        Assert.Equal(4, outside.T);
        Assert.True(volume.RayCast(new Ray(new Vector3(0, 0, 0.2m), new Vector3(0, -1, 0)), 100, out RayHit inside));
        Assert.Equal(1, inside.T);
        // The sphere touches the top face when its centre is at y 1.5, which is 3.5 along a sweep
        // of 10, so T is 0.35 as a fraction of the sweep.
        Assert.True(volume.ConvexCast(new SphereShape(0.5m), new RigidTransform(new Vector3(0.2m, 5, 0.1m)), new Vector3(0, -10, 0), out RayHit swept));
        Assert.True(Fix64.Abs(swept.T - 0.35m) < 0.001m, swept.T.ToString());
    }

    /// <summary>
    /// Subscribes to the four events before any pair exists, so the log holds each of them in the
    /// order they are raised.
    /// </summary>
    private (SensorVolume Volume, List<string> Log) Observed()
    {
        SensorVolume volume = Cube();
        var log = new List<string>();
        volume.EntityBeginsTouchingVolume += (v, e) => log.Add("began touching");
        volume.EntityStopsTouchingVolume += (v, e) => log.Add("stopped touching");
        volume.VolumeBeginsContainingEntity += (v, e) => log.Add("began containing");
        volume.VolumeStopsContainingEntity += (v, e) => log.Add("stopped containing");
        return (volume, log);
    }

    private ConvexCollidable<SphereShape> Ball(Vector3 position)
    {
        var ball = new ConvexCollidable<SphereShape>(new SphereShape(0.5m));
        world.Add(ball, position, 1);
        return ball;
    }

    /// <summary>
    /// Setting the position alone leaves the old bounding box in place; the update brings it to the
    /// new position before a pair looks at the collidable.
    /// </summary>
    private static void MoveTo(EntityCollidable collidable, Vector3 position)
    {
        collidable.Entity!.Position = position;
        collidable.UpdateBoundingBox(Fix64.Zero);
    }

    [Fact]
    public void ABallCrossingTheSurfaceTouchesAndOneWhollyInsideIsAlsoContained()
    {
        var (volume, log) = Observed();
        ConvexCollidable<SphereShape> ball = Ball(new Vector3(3, 0, 0));
        // The ball is named first here and the volume first in the next test; the registry gives
        // the same handler type for both orders.
        var pair = (SensorVolumeConvexPairHandler)PairHandlerRegistry.GetPairHandler(ball, volume)!;
        // This call enters the pair in volume.Pairs under the ball's entity, and CleanUp takes it
        // out again.
        pair.OnAddedToNarrowPhase();
        Assert.Same(pair, volume.Pairs[ball.Entity!]);

        pair.UpdateCollision(dt);
        Assert.Equal((false, false), (pair.Touching, pair.Containing));

        // With radius 0.5 the ball now spans x 0.5 to 1.5 and straddles the face at x 1: it
        // touches but is not contained.
        MoveTo(ball, new Vector3(1, 0, 0));
        pair.UpdateCollision(dt);
        Assert.Equal((true, false), (pair.Touching, pair.Containing));

        // The ball spans x -0.3 to 0.7 and reaches no face, yet Touching stays true, because a
        // contained body also counts as touching.
        MoveTo(ball, new Vector3(0.2m, 0, 0));
        pair.UpdateCollision(dt);
        Assert.Equal((true, true), (pair.Touching, pair.Containing));

        volume.DispatchEvents();
        Assert.Equal(["began touching", "began containing"], log);

        // Without the containment check only contact with triangles counts, and a ball wholly
        // inside meets none, so both flags drop.
        pair.CheckContainment = false;
        pair.UpdateCollision(dt);
        Assert.Equal((false, false), (pair.Touching, pair.Containing));
        // Restores the contained state and drains the events of both changes, so that only those
        // of the clean-up remain to be logged.
        pair.CheckContainment = true;
        pair.UpdateCollision(dt);
        volume.DispatchEvents();

        // Leaving the narrow phase while contained ends the containment before the touching.
        log.Clear();
        pair.CleanUp();
        volume.DispatchEvents();
        Assert.Equal(["stopped containing", "stopped touching"], log);
        Assert.Empty(volume.Pairs);
    }

    [Fact]
    public void ChangesOfOneStepAreQueuedInTheirOrderAndRaisedByTheStage()
    {
        var (volume, log) = Observed();
        // Registered with the world's event stage, the volume is dispatched by world.Events.Update
        // instead of by a direct call.
        world.Events.Add(volume);
        ConvexCollidable<SphereShape> ball = Ball(new Vector3(0.2m, 0, 0));
        var pair = (SensorVolumeConvexPairHandler)PairHandlerRegistry.GetPairHandler(volume, ball)!;
        pair.UpdateCollision(dt);
        // Both updates happen before any dispatch, so entering and leaving must survive as four
        // separate events rather than cancel out.
        MoveTo(ball, new Vector3(5, 0, 0));
        pair.UpdateCollision(dt);
        Assert.Empty(log);
        world.Events.Update();
        Assert.Equal(["began touching", "began containing", "stopped containing", "stopped touching"], log);
    }

    [Fact]
    public void ASolidMobileMeshAroundTheWholeVolumeTouchesIt()
    {
        SensorVolume volume = Cube();
        // The mesh reaches from -3 to 3 and encloses the volume without their surfaces crossing.
        // Touching must therefore come from the mesh being solid, and the volume does not contain
        // it.
        var mesh = new MobileMeshCollidable(new MobileMeshShape(Cubes.Vertices(6), Cubes.Indices(), AffineTransform.GetIdentity(), MeshSolidity.Solid));
        world.Add(mesh, default, 1);
        var pair = (SensorVolumeMobileMeshPairHandler)PairHandlerRegistry.GetPairHandler(volume, mesh)!;
        pair.UpdateCollision(dt);
        Assert.Equal((true, false), (pair.Touching, pair.Containing));

        // This mesh reaches 0.25 from its centre, so at x 0.1 it spans -0.15 to 0.35 and lies
        // wholly inside the volume.
        var inside = new MobileMeshCollidable(new MobileMeshShape(Cubes.Vertices(0.5m), Cubes.Indices(), AffineTransform.GetIdentity(), MeshSolidity.Solid));
        world.Add(inside, new Vector3(0.1m, 0, 0), 1);
        var contained = (SensorVolumeMobileMeshPairHandler)PairHandlerRegistry.GetPairHandler(volume, inside)!;
        contained.UpdateCollision(dt);
        Assert.Equal((true, true), (contained.Touching, contained.Containing));
    }

    [Fact]
    public void ACompoundGetsNoPairAndTheCompoundHandlerGivesItsChildrenBack()
    {
        SensorVolume volume = Cube();
        var compound = new CompoundCollidable([new CompoundChildData { Entry = new CompoundShapeEntry(new SphereShape(0.5m), new Vector3(0.2m, 0, 0), 1) }]);
        world.Add(compound, default, 1);
        Assert.Null(PairHandlerRegistry.GetPairHandler(volume, compound));

        // The registry yields no handler for this pair, so one is built by hand and given its
        // factory and overlap before it is updated.
        var handler = new SensorVolumeCompoundPairHandler { Factory = PairHandlerRegistry.Factories.SensorVolumeCompoundPairHandler };
        handler.Overlap = new Qor_EnginePhysics.BroadPhaseSystems.BroadPhaseOverlap(volume, compound);
        handler.UpdateCollision(dt);
        Assert.Equal((true, true), (handler.Touching, handler.Containing));
        Assert.Equal(1, handler.Pairs.Count);
        // Taken while the child's pair is still in use; CleanUp must hand that pair back, raising
        // the factory's count by one.
        int stock = PairHandlerRegistry.Factories.SensorVolumeConvexPairHandler.Count;
        handler.CleanUp();
        Assert.Equal(stock + 1, PairHandlerRegistry.Factories.SensorVolumeConvexPairHandler.Count);
    }

    [Fact]
    public void ANewRuleReachesEveryPair()
    {
        SensorVolume volume = Cube();
        ConvexCollidable<SphereShape> ball = Ball(new Vector3(0.2m, 0, 0));
        var pair = (SensorVolumePairHandler)PairHandlerRegistry.GetPairHandler(volume, ball)!;
        pair.OnAddedToNarrowPhase();
        // No update runs between the change and the check, so the volume has to pass its new rule
        // to existing pairs at once.
        volume.CollisionRules.SetPersonal(CollisionRule.NoSolver);
        Assert.Equal(CollisionRule.NoSolver, pair.CollisionRule);
        pair.CleanUp();
    }
}
