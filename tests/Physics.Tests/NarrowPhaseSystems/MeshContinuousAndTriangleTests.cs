/*
 * Drives mesh and triangle pair handlers by hand to check continuous sweeps, contact normals,
 * contact merging and contact reduction. TestWorld only gives a collidable its entity, position
 * and first bounding box; the world is not stepped, so the tests call the updates themselves. The
 * usual order is to place the body, refresh its box, take a handler from PairHandlerRegistry,
 * update it and then read its manifold or time of impact. The convex body is collidable A, so the
 * normals checked here point down, from the body into the surface below it.
 */
using Physics.Tests.CollisionShapes;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.NarrowPhaseSystems;

/// <summary>Continuous collision against the board, the triangle-convex pair, and a box lying across the board's seam.</summary>
public class MeshContinuousAndTriangleTests
{
    /// <summary>
    /// A step of 0.016, so a speed of 40 sweeps 0.64 and a speed of 20 sweeps 0.32.
    /// </summary>
    private static readonly Fix64 dt = Fix64.FromRaw(68719476);

    private readonly TestWorld world = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a test can change this
    /// board's sidedness without affecting another.
    /// </summary>
    private readonly StaticMesh board = new(Boards.SquareVertices(), Boards.SquareIndices());

    /// <summary>
    /// Drops a ball of radius 0.5 from y = 1 and returns its pair after one collision update and
    /// one time of impact request by the ball. Board settings must be made before the call, because
    /// both updates run inside it.
    /// </summary>
    private StaticMeshPairHandler FallingBall(int speed, PositionUpdateMode mode)
    {
        var ball = new ConvexCollidable<SphereShape>(new SphereShape(0.5m));
        Entity entity = world.Add(ball, new Vector3(0.3m, 1, -0.2m), 1);
        entity.PositionUpdateMode = mode;
        entity.LinearVelocity = new Vector3(0, -speed, 0);
        // Add computed the box for a zero step with the body at rest, so it is computed again once
        // mode and velocity are set.
        ball.UpdateBoundingBox(dt);
        var pair = (StaticMeshPairHandler)PairHandlerRegistry.GetPairHandler(ball, board)!;
        pair.UpdateCollision(dt);
        pair.UpdateTimeOfImpact(ball, dt);
        return pair;
    }

    [Fact]
    public void AFastContinuousBallGetsTheTimeOfImpactOfItsShrunkenCore()
    {
        // The core of radius 0.4 reaches the board after 0.6 of a sweep of 0.64.
        StaticMeshPairHandler pair = FallingBall(40, PositionUpdateMode.Continuous);
        // 0.6 / 0.64 = 0.9375; the tolerance leaves room for fixed-point rounding.
        Assert.True(Fix64.Abs(pair.TimeOfImpact - 0.9375m) < 0.001m, pair.TimeOfImpact.ToString());
        Assert.Equal(2, ((StaticMeshContactManifold)pair.Manifold).OverlappedTriangles.Count);
    }

    [Fact]
    public void SlowAndDiscreteBallsKeepAWholeStep()
    {
        // A sweep of 0.32 is not above 0.8 × 0.5.
        Assert.Equal(Fix64.One, FallingBall(20, PositionUpdateMode.Continuous).TimeOfImpact);
        // The sweep of 0.64 is long enough to qualify, so the discrete mode alone keeps the value
        // at one.
        Assert.Equal(Fix64.One, FallingBall(40, PositionUpdateMode.Discrete).TimeOfImpact);
    }

    public static TheoryData<TriangleSidedness, bool> OneSidedCases() => new()
    {
        // sidedness of the board, whether the ball falling onto the upper face (N up) gets a time of impact
        { TriangleSidedness.DoubleSided, true },
        { TriangleSidedness.Clockwise, true },
        { TriangleSidedness.Counterclockwise, false },
    };

    [Theory]
    [MemberData(nameof(OneSidedCases))]
    public void AOneSidedBoardAcceptsOnlyHitsOfItsSolidFace(TriangleSidedness sidedness, bool hits)
    {
        board.Sidedness = sidedness;
        StaticMeshPairHandler pair = FallingBall(40, PositionUpdateMode.Continuous);
        // A rejected hit leaves the time of impact at one, so a value below one means the sweep
        // met a solid face.
        Assert.Equal(hits, pair.TimeOfImpact < Fix64.One);
    }

    [Fact]
    public void ATriangleCollidableAgainstABoxPairsWithTheConvexFirstAndLosesItsContactsWhenTheTesterFindsNone()
    {
        // The vertices average to the origin, so a body placed at the origin has its triangle in
        // the plane y = 0.
        var triangle = new ConvexCollidable<TriangleShape>(new TriangleShape(new Vector3(-2, 0, -1), new Vector3(1, 0, 2), new Vector3(1, 0, -1)));
        world.Add(triangle, new Vector3(0, 0, 0), 0);
        triangle.Shape!.SetCollisionMargin(0);
        var box = new ConvexCollidable<BoxShape>(new BoxShape(1, 1, 1));
        // The bottom of the box lies at 0.49 - 0.5 = -0.01, just through the triangle.
        Entity boxBody = world.Add(box, new Vector3(0, 0.49m, 0), 1);

        var pair = (TriangleConvexPairHandler)PairHandlerRegistry.GetPairHandler(triangle, box)!;
        // The triangle was passed first, so this order shows that the handler swapped the two.
        Assert.Equal((box, (Collidable)triangle), (pair.CollidableA, pair.CollidableB));
        pair.UpdateCollision(dt);
        Assert.NotEqual(0, pair.Manifold.ContactCount);
        foreach (var contact in pair.Manifold.Contacts)
            Assert.True(contact.Normal.Y < -0.99m);

        // The bottom rises to 2.5, out of reach of the triangle, and the same handler must now
        // drop the contacts it held.
        boxBody.Position = new Vector3(0, 3, 0);
        box.UpdateBoundingBox(Fix64.Zero);
        pair.UpdateCollision(dt);
        Assert.Equal(0, pair.Manifold.ContactCount);
    }

    [Fact]
    public void TheTriangleManifoldMergesByDistanceAlone()
    {
        var triangle = new ConvexCollidable<TriangleShape>(new TriangleShape(new Vector3(-2, 0, -1), new Vector3(1, 0, 2), new Vector3(1, 0, -1)));
        triangle.Shape!.SetCollisionMargin(0);
        world.Add(triangle, Vector3.GetZero(), 0);
        var ball = new ConvexCollidable<SphereShape>(new SphereShape(0.5m));
        world.Add(ball, new Vector3(0, 0.45m, 0), 1);
        var manifold = new TriangleConvexContactManifold();
        manifold.Initialize(triangle, ball);
        Assert.Same(ball, manifold.Convex);
        manifold.Update(dt);
        Qor_EnginePhysics.CollisionTests.Contact first = Assert.Single(manifold.Contacts);

        // A candidate within 0.03 of the contact replaces its data whatever its normal; the contact object stays.
        manifold.Tester.State = Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.TriangleConvexState.Plane;
        // The ball moves 0.01 sideways and 0.01 down, which stays within the merge distance of
        // 0.03 and deepens the contact from 0.05 to 0.06.
        ball.Entity!.Position = new Vector3(0.01m, 0.44m, 0);
        ball.UpdateBoundingBox(Fix64.Zero);
        manifold.Update(dt);
        Assert.Same(first, Assert.Single(manifold.Contacts));
        // The old depth of 0.05 would fail this bound, so passing it proves that the kept contact
        // object received new data.
        Assert.True(first.PenetrationDepth > 0.055m);
        // Neither the board nor the ball is a triangle collidable, so the manifold must refuse the
        // pair.
        Assert.Throws<ArgumentException>(() => new TriangleConvexContactManifold().Initialize(board, ball));
    }

    [Fact]
    public void ABoxAcrossTheSeamOfTwoCoplanarTrianglesGetsFaceNormalContacts()
    {
        // A box turned 45° about y lies along the shared diagonal, its bottom edge-on to neither face alone.
        var box = new ConvexCollidable<BoxShape>(new BoxShape(0.2m, 1, 0.2m));
        world.Add(box, new Vector3(0, 0.49m, 0), 1);
        box.Entity!.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), Fix64.PiOver4);
        box.UpdateBoundingBox(Fix64.Zero);

        StaticMeshPairHandler pair = (StaticMeshPairHandler)PairHandlerRegistry.GetPairHandler(box, board)!;
        // Repeated updates make the manifold work with contacts it already holds; the normals are
        // checked on the final result.
        for (int i = 0; i < 3; i++)
            pair.UpdateCollision(dt);

        Assert.NotEqual(0, pair.Manifold.ContactCount);
        foreach (var contact in pair.Manifold.Contacts)
            Assert.True(contact.Normal.Y < -0.99m, contact.Normal.ToString());
    }

    [Fact]
    public void ABroadBoxOverManyTrianglesKeepsFourContactsThroughTheReducer()
    {
        var grid = new StaticMesh(Boards.GridVertices(), Boards.GridIndices());
        var box = new ConvexCollidable<BoxShape>(new BoxShape(4, 1, 4));
        world.Add(box, new Vector3(0.3m, 0.49m, -0.2m), 1);

        var pair = (StaticMeshPairHandler)PairHandlerRegistry.GetPairHandler(box, grid)!;
        var manifold = (StaticMeshContactManifold)pair.Manifold;
        pair.UpdateCollision(dt);
        pair.UpdateCollision(dt);

        // The box reaches into all nine cells: eighteen triangles, each tested, many with a plane contact.
        Assert.Equal(18, manifold.ActiveTesterCount);
        Assert.Equal(4, manifold.ContactCount);
        // Supplement data runs parallel to the contacts, so reducing to four contacts must shrink
        // both lists together.
        Assert.Equal(4, manifold.SupplementData.Count);
        foreach (var contact in manifold.Contacts)
            Assert.True(contact.Normal.Y < -0.99m);
    }
}
