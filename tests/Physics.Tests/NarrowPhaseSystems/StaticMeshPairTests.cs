/*
 * Puts balls and boxes on a square board of two triangles and checks the contacts, the reuse of
 * triangle testers, the material blend and the choice of handler. Ball places a sphere in the test
 * world, Bind fetches the handler and runs one update, and the test then reads the manifold.
 * Bodies move only when a test moves them, and then their box must be refreshed before the next
 * update. Many expected values are raw fixed-point numbers, in which 4294967296 is one, so even a
 * change in the last digit of the arithmetic fails a test. One test goes through the world's Step
 * instead, which finds the pairs itself.
 */
using Physics.Tests.CollisionShapes;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.NarrowPhaseSystems;

/// <summary>Balls and boxes on the square board: the ball-drop games' main road.</summary>
public class StaticMeshPairTests
{
    /// <summary>
    /// The raw form of 0.016: 0.016 × 4294967296 is 68719476.736, cut off to the whole number.
    /// </summary>
    private static readonly Fix64 dt = Fix64.FromRaw(68719476);

    private readonly TestWorld world = new();
    private readonly StaticMesh board = new(Boards.SquareVertices(), Boards.SquareIndices());

    /// <summary>
    /// The radius is 0.5 and the board lies at y = 0, so the depth to expect is 0.5 minus the
    /// height: a ball at 0.45 is sunk in by 0.05.
    /// </summary>
    private ConvexCollidable<SphereShape> Ball(Vector3 position)
    {
        var ball = new ConvexCollidable<SphereShape>(new SphereShape(0.5m));
        world.Add(ball, position, 1);
        return ball;
    }

    /// <summary>
    /// The mesh is passed first on purpose, though the handler keeps the convex as its first side.
    /// The pair comes back after one update and is still bound, so a test can move the body and
    /// update it again.
    /// </summary>
    private static StaticMeshPairHandler Bind(Collidable convex, StaticMesh mesh)
    {
        var pair = (StaticMeshPairHandler)PairHandlerRegistry.GetPairHandler(mesh, convex)!;
        pair.UpdateCollision(dt);
        return pair;
    }

    /// <summary>
    /// The ball stands off the diagonal, inside the face of one triangle, so only that one yields a
    /// contact although both are tested.
    /// </summary>
    [Fact]
    public void ABallOnTheBoardGetsOneFaceContactFromTheFirstTriangle()
    {
        ConvexCollidable<SphereShape> ball = Ball(new Vector3(0.3m, 0.45m, -0.2m));

        StaticMeshPairHandler pair = Bind(ball, board);

        Assert.IsType<StaticMeshSpherePairHandler>(pair);
        Assert.Equal((ball, (Collidable)board), (pair.CollidableA, pair.CollidableB));
        Assert.Equal((ball, (Qor_EnginePhysics.BroadPhaseEntries.BroadPhaseEntry)board), (pair.Overlap.EntryA, pair.Overlap.EntryB));
        // The static board has no body, so its side of the pair has no entity.
        Assert.Null(pair.EntityB);
        var manifold = (StaticMeshContactManifold)pair.Manifold;
        Contact contact = Assert.Single(manifold.Contacts);
        // This is 0.05 in raw form, rounded up from 214748364.8.
        Assert.Equal(214748365, contact.PenetrationDepth.RawValue);
        // The normal points from the ball down to the board. It is -1 in y but for one raw unit,
        // and the tiny x and z parts are rounding left over from normalising.
        Assert.Equal(new long[] { -5, -4294967297, -3 }, Raw(contact.Normal));
        // The contact lies on the board's surface, at about (0.3, 0, -0.2), right under the centre
        // of the ball.
        Assert.Equal(new long[] { 1288490186, 0, -858993460 }, Raw(contact.Position));
        Assert.True(manifold.TryGetTester(new TriangleIndices(0, 2, 1), out TrianglePairTester tester));
        // ABC is the region of the face itself, as opposed to an edge or a corner; the tester
        // remembers it from the update just run.
        Assert.Equal(TriangleVoronoiRegion.ABC, ((TriangleSpherePairTester)tester).LastRegion);
        // Both triangles lie under the ball's box, so both keep a tester; the second finds nothing.
        Assert.Equal(2, manifold.ActiveTesterCount);
    }

    /// <summary>
    /// The depth follows from 0.5 minus the height: 0.55 gives -0.05 and 0.6 gives -0.1, both kept
    /// with a negative depth, while 0.66 gives -0.16 and is past the limit of 0.1.
    /// </summary>
    public static TheoryData<string, long?> RefresherCases() => new()
    {
        // height the ball is raised to after the first update, depth of the kept contact (null: removed)
        { "0.55", -214748364 },
        { "0.6", -429496729 },
        { "0.66", null },
    };

    [Theory]
    [MemberData(nameof(RefresherCases))]
    public void TheRefresherKeepsARisingContactUntilItIsMoreThanATenthAway(string height, long? depth)
    {
        ConvexCollidable<SphereShape> ball = Ball(new Vector3(0.3m, 0.45m, -0.2m));
        StaticMeshPairHandler pair = Bind(ball, board);
        Contact first = Assert.Single(pair.Manifold.Contacts);

        // The invariant culture makes the point a decimal point whatever the machine's settings
        // are.
        ball.Entity!.Position = new Vector3(0.3m, decimal.Parse(height, System.Globalization.CultureInfo.InvariantCulture), -0.2m);
        ball.UpdateBoundingBox(Fix64.Zero);
        pair.UpdateCollision(dt);

        if (depth is null)
        {
            Assert.Empty(pair.Manifold.Contacts);
        }
        else
        {
            // The same contact object must survive with its depth brought up to date; a new
            // contact with equal values would not do.
            Assert.Same(first, Assert.Single(pair.Manifold.Contacts));
            Assert.Equal(depth.Value, first.PenetrationDepth.RawValue);
        }
    }

    /// <summary>
    /// Touching at exactly the radius still counts as a contact, with depth zero. On a one-sided
    /// board the side of the ball decides, not its distance.
    /// </summary>
    [Fact]
    public void ABallJustTouchingGetsDepthZeroAndOneBehindAClockwiseBoardNone()
    {
        ConvexCollidable<SphereShape> touching = Ball(new Vector3(0.3m, 0.5m, -0.2m));
        Assert.Equal(Fix64.Zero, Assert.Single(Bind(touching, board).Manifold.Contacts).PenetrationDepth);

        // Both balls below are 0.45 from the plane, one under it and one over it. With this
        // sidedness only the upper one is on the solid side.
        board.Sidedness = TriangleSidedness.Clockwise;
        ConvexCollidable<SphereShape> below = Ball(new Vector3(0.3m, -0.45m, -0.2m));
        Assert.Empty(Bind(below, board).Manifold.Contacts);
        ConvexCollidable<SphereShape> above = Ball(new Vector3(0.3m, 0.45m, -0.2m));
        Assert.Single(Bind(above, board).Manifold.Contacts);
    }

    /// <summary>
    /// On the line x = z both triangles are equally near, and both testers run. Without the merging
    /// the same point would be reported twice and the ball would get two contacts.
    /// </summary>
    [Fact]
    public void ABallOverTheSharedDiagonalGetsOneMergedContact()
    {
        ConvexCollidable<SphereShape> ball = Ball(new Vector3(0.25m, 0.45m, 0.25m));

        StaticMeshPairHandler pair = Bind(ball, board);

        Contact contact = Assert.Single(pair.Manifold.Contacts);
        // 1073741824 is exactly 0.25, which fixed point holds without rounding.
        Assert.Equal(new long[] { 1073741824, 0, 1073741824 }, Raw(contact.Position));
        Assert.Equal(new long[] { 0, -4294967297, 0 }, Raw(contact.Normal));
        Assert.Equal(214748365, contact.PenetrationDepth.RawValue);
        Assert.Equal(2, ((StaticMeshContactManifold)pair.Manifold).ActiveTesterCount);
    }

    /// <summary>
    /// The centre is only 100 raw units above the plane, too near for the direction from surface to
    /// centre to give a usable normal.
    /// </summary>
    [Fact]
    public void ABallCentredOnTheFaceGetsTheDegenerateUpwardNormal()
    {
        // Inside the degenerate band the sphere tester turns −n, which for a ball above a double-sided face points up.
        ConvexCollidable<SphereShape> ball = Ball(new Vector3(0.6m, Fix64.FromRaw(100), -0.6m));

        Contact contact = Assert.Single(Bind(ball, board).Manifold.Contacts);

        // The normal is the opposite of the one a ball resting higher up gets. The contact sits at
        // the ball's centre, not on the surface, and the depth is the whole radius.
        Assert.Equal(new Vector3(0, 1, 0), contact.Normal);
        Assert.Equal(ball.WorldTransform.Position, contact.Position);
        Assert.Equal(0.5m, (decimal)contact.PenetrationDepth);
    }

    /// <summary>
    /// Testers live only as long as their triangle lies under the ball's box. The first update
    /// without that triangle hands the tester back.
    /// </summary>
    [Fact]
    public void ATesterGoesBackToItsPoolInTheFirstUpdateThatDoesNotUseIt()
    {
        ConvexCollidable<SphereShape> ball = Ball(new Vector3(0.25m, 0.45m, 0.25m));
        StaticMeshPairHandler pair = Bind(ball, board);
        var manifold = (StaticMeshContactManifold)pair.Manifold;
        // Keeps hold of the tester before the ball leaves, since the manifold can no longer be
        // asked for it afterwards and its Updated flag is checked below.
        Assert.True(manifold.TryGetTester(new TriangleIndices(0, 3, 2), out TrianglePairTester second));

        // Beside the board: no triangle lies under the ball's box any more.
        ball.Entity!.Position = new Vector3(3, 0.45m, 3);
        ball.UpdateBoundingBox(Fix64.Zero);
        pair.UpdateCollision(dt);

        Assert.Equal(0, manifold.ActiveTesterCount);
        Assert.False(manifold.TryGetTester(new TriangleIndices(0, 3, 2), out _));
        Assert.False(second.Updated);
        Assert.Empty(manifold.Contacts);

        ball.Entity!.Position = new Vector3(0.25m, 0.45m, 0.25m);
        ball.UpdateBoundingBox(Fix64.Zero);
        pair.UpdateCollision(dt);
        // Coming back gives both triangles a tester again, so CleanUp below has something to
        // release.
        Assert.Equal(2, manifold.ActiveTesterCount);

        // CleanUp empties the manifold even though the ball still lies on the board: testers,
        // contacts and the list of overlapped triangles all go.
        pair.CleanUp();
        Assert.Equal(0, manifold.ActiveTesterCount);
        Assert.Empty(manifold.Contacts);
        Assert.Empty(manifold.OverlappedTriangles);
    }

    [Fact]
    public void ABoxBodyRestsOnTheBoardThroughTheConvexTester()
    {
        var box = new ConvexCollidable<BoxShape>(new BoxShape(1, 1, 1));
        world.Add(box, new Vector3(0.1m, 0.49m, 0.3m), 1);

        StaticMeshPairHandler pair = Bind(box, board);

        Assert.IsType<StaticMeshConvexPairHandler>(pair);
        // The plane test gives one contact per triangle under the box; the box's bottom sits 0.01 below the board.
        Assert.Equal(2, pair.Manifold.ContactCount);
        foreach (Contact contact in pair.Manifold.Contacts)
        {
            Assert.True(contact.Normal.Y < -0.99m, contact.Normal.ToString());
            Assert.True(Fix64.Abs(contact.PenetrationDepth - 0.01m) < 0.0001m, contact.PenetrationDepth.ToString());
        }
    }

    [Fact]
    public void InTheWorldABallAndABoxPairWithTheBoardAndItsMaterialIsBlended()
    {
        // The board is static and has no body; the step has to pair it with both bodies through
        // the broad phase.
        world.AddStatic(board);
        ConvexCollidable<SphereShape> ball = Ball(new Vector3(0.3m, 0.45m, -0.2m));
        var box = new ConvexCollidable<BoxShape>(new BoxShape(0.5m, 0.5m, 0.5m));
        // The box's bottom is 0.01 under the surface. It reaches x = -0.25 at most while the ball
        // starts at -0.2, so the two do not meet and only the two board pairs arise.
        world.Add(box, new Vector3(-0.5m, 0.24m, 0.5m), 1);
        var events = new List<string>();
        board.Events.InitialCollisionDetected += (_, other, _) => events.Add(other == ball ? "ball" : "box");
        board.Material!.SetBounciness(0.25m);

        world.Step();

        Assert.Equal(2, world.NarrowPhase.Pairs.Count);
        Assert.Contains(world.NarrowPhase.Pairs, p => p is StaticMeshSpherePairHandler);
        Assert.Contains(world.NarrowPhase.Pairs, p => p is StaticMeshConvexPairHandler);
        // Sorted before comparing, so the test does not depend on which pair is updated first.
        Assert.Equal(["ball", "box"], events.Order());
        foreach (var p in world.NarrowPhase.Pairs.Cast<StaticMeshPairHandler>())
        {
            // Single makes sure that the constraint of each pair reached the solver exactly once.
            Assert.Same(p.Constraint, world.Solver.Log.Single(entry => entry.Item == p.Constraint).Item);
            p.GetContactInformation(0, out ContactInformation info);
            Assert.Same(p, info.Pair);
            Assert.Equal(Vector3.GetZero(), info.RelativeVelocity);
            // The blended bounciness is the product of the body's value and the board's 0.25.
            Assert.Equal(p.EntityA!.Material!.Bounciness * 0.25m, p.Constraint.Interaction.Bounciness);
        }

        // A change of the board's material reaches every pair, still blended with the board's side.
        board.Material.SetBounciness(0.5m);
        foreach (var p in world.NarrowPhase.Pairs.Cast<StaticMeshPairHandler>())
            Assert.Equal(p.EntityA!.Material!.Bounciness * 0.5m, p.Constraint.Interaction.Bounciness);
    }

    /// <summary>
    /// The names are those Make understands. A "triangle" is a convex collidable with a triangle
    /// shape, whereas a "triangle collidable" is a type of its own, which is why the two get
    /// different handlers against a box.
    /// </summary>
    public static TheoryData<string, string, Type> RowCases() => new()
    {
        { "sphere", "mesh", typeof(StaticMeshSpherePairHandler) },
        { "box", "mesh", typeof(StaticMeshConvexPairHandler) },
        { "capsule", "mesh", typeof(StaticMeshConvexPairHandler) },
        { "triangle", "mesh", typeof(StaticMeshConvexPairHandler) },
        { "triangle collidable", "mesh", typeof(StaticMeshConvexPairHandler) },
        { "box", "triangle", typeof(TriangleConvexPairHandler) },
        { "sphere", "triangle", typeof(TriangleConvexPairHandler) },
        { "triangle", "triangle", typeof(TriangleConvexPairHandler) },
        { "triangle collidable", "box", typeof(GeneralConvexPairHandler) },
        { "triangle collidable", "triangle collidable", typeof(GeneralConvexPairHandler) },
    };

    /// <summary>
    /// Each case is asked in both orders, as the handler and the roles of its two sides must not
    /// depend on which collidable is named first.
    /// </summary>
    [Theory]
    [MemberData(nameof(RowCases))]
    public void TheRegistryRowsPickTheMeshAndTriangleHandlers(string first, string second, Type expected)
    {
        Collidable a = Make(first), b = Make(second);

        NarrowPhasePair pair = PairHandlerRegistry.GetPairHandler(a, b)!;
        NarrowPhasePair reversed = PairHandlerRegistry.GetPairHandler(b, a)!;

        Assert.IsType(expected, pair);
        Assert.IsType(expected, reversed);
        // Whichever entry comes first, the convex side is entry A.
        if (pair is StaticMeshPairHandler)
        {
            Assert.IsType<StaticMesh>(((CollidablePairHandler)pair).CollidableB);
            Assert.IsType<StaticMesh>(((CollidablePairHandler)reversed).CollidableB);
        }
        // Triangle against triangle is left out, because there either side could be the convex one
        // and the order of the arguments would decide.
        if (pair is TriangleConvexPairHandler && first != "triangle")
        {
            Assert.Same(a, ((CollidablePairHandler)pair).CollidableA);
            Assert.Same(a, ((CollidablePairHandler)reversed).CollidableA);
        }
    }

    /// <summary>
    /// The collidables get no body, which picking a handler does not need. A name not listed here
    /// yields a mesh.
    /// </summary>
    private Collidable Make(string kind) => kind switch
    {
        "sphere" => new ConvexCollidable<SphereShape>(new SphereShape(0.5m)),
        "box" => new ConvexCollidable<BoxShape>(new BoxShape(1, 1, 1)),
        "capsule" => new ConvexCollidable<CapsuleShape>(new CapsuleShape(1, 0.5m)),
        "triangle" => new ConvexCollidable<TriangleShape>(new TriangleShape(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1))),
        "triangle collidable" => new TriangleCollidable(new TriangleShape(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1))),
        _ => new StaticMesh(Boards.SquareVertices(), Boards.SquareIndices()),
    };

    /// <summary>
    /// Raw numbers compare exactly and show their last digits when a test fails, where a decimal
    /// text could hide a difference of one unit.
    /// </summary>
    private static long[] Raw(Vector3 v) => [v.X.RawValue, v.Y.RawValue, v.Z.RawValue];
}
