/*
 * Checks the pairs of convex bodies with instanced meshes and with terrains: contacts, blended
 * materials, terrain thickness and time of impact. Bind takes a handler from the registry and
 * updates it once without stepping the world, and FallingBall adds a velocity, an update mode and
 * a time-of-impact request on top. The meshes have no entity, and the convex body becomes
 * CollidableA in whichever order the two are passed. The last test goes through the registry table
 * to see which handler serves each convex kind.
 */
using Physics.Tests.CollisionShapes;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.NarrowPhaseSystems;

/// <summary>Convex bodies against instanced meshes and terrains.</summary>
public class InstancedMeshAndTerrainPairTests
{
    /// <summary>
    /// This is 0.016 cut down to a raw number: 0.016 * 4294967296 is 68719476.7.
    /// </summary>
    private static readonly Fix64 dt = Fix64.FromRaw(68719476);

    private readonly TestWorld world = new();

    private ConvexCollidable<SphereShape> Ball(Vector3 position)
    {
        var ball = new ConvexCollidable<SphereShape>(new SphereShape(0.5m));
        world.Add(ball, position, 1);
        return ball;
    }

    /// <summary>
    /// Accepts the collidables in either order. The handler is expected to exist: for two
    /// collidables without one, the registry returns null and the next call throws.
    /// </summary>
    private static CollidablePairHandler Bind(Collidable first, Collidable second)
    {
        var pair = (CollidablePairHandler)PairHandlerRegistry.GetPairHandler(first, second)!;
        pair.UpdateCollision(dt);
        return pair;
    }

    /// <summary>
    /// Lets vectors be compared by their raw components, so a difference of one unit in the last
    /// place fails and shows in the message.
    /// </summary>
    private static long[] Raw(Vector3 v) => [v.X.RawValue, v.Y.RawValue, v.Z.RawValue];

    /// <summary>
    /// Sixteen heights of zero make 3 by 3 flat quads at y = 0.
    /// </summary>
    private static Terrain FlatTerrain() => new(new Fix64[4, 4], AffineTransform.GetIdentity());

    [Fact]
    public void ABallOnAMovedInstanceGetsTheBoardsContactMovedByTheTranslation()
    {
        var board = new StaticMesh(Boards.SquareVertices(), Boards.SquareIndices());
        var instance = new InstancedMesh(new InstancedMeshShape(Boards.SquareVertices(), Boards.SquareIndices()), new AffineTransform(new Vector3(5, 0, 0)));
        // The same ball on an unmoved static mesh supplies the expected contact, so the test needs
        // no depth or normal written out by hand.
        Contact expected = Assert.Single(Bind(board, Ball(new Vector3(0.3m, 0.45m, -0.2m))).Contacts());
        ConvexCollidable<SphereShape> ball = Ball(new Vector3(5.3m, 0.45m, -0.2m));

        CollidablePairHandler pair = Bind(instance, ball);

        Assert.IsType<InstancedMeshSpherePairHandler>(pair);
        // The instance was passed first, but the pair and its overlap both list the ball first.
        Assert.Equal((ball, (Collidable)instance), (pair.CollidableA, pair.CollidableB));
        Assert.Equal((ball, (BroadPhaseEntry)instance), (pair.Overlap.EntryA, pair.Overlap.EntryB));
        Assert.Null(pair.EntityB);
        Contact contact = Assert.Single(pair.Contacts());
        Assert.Equal(expected.PenetrationDepth, contact.PenetrationDepth);
        Assert.Equal(Raw(expected.Normal), Raw(contact.Normal));
        // The translation of 5 is 5 * 4294967296 = 21474836480 in raw units. Y and Z, along which
        // nothing moved, must match exactly.
        Assert.Equal(expected.Position.X.RawValue + 21474836480, contact.Position.X.RawValue);
        Assert.Equal((expected.Position.Y, expected.Position.Z), (contact.Position.Y, contact.Position.Z));
        var manifold = (InstancedMeshContactManifold)((InstancedMeshPairHandler)pair).Manifold;
        // The tester is looked up by the vertex indices of the triangle under the ball, which
        // shows that a sphere gets the sphere tester instead of a general convex one.
        Assert.True(manifold.TryGetTester(new TriangleIndices(0, 2, 1), out TrianglePairTester tester));
        Assert.IsType<TriangleSpherePairTester>(tester);
    }

    [Fact]
    public void TheInstanceSearchesInItsLocalFrameWidenedByTheMotionAndPassesItsSidedness()
    {
        // Scaled by 2 in X and Z: the ball over local (0.3, 0, -0.2) stands at world (0.6, 0, -0.4).
        var instance = new InstancedMesh(new InstancedMeshShape(Boards.SquareVertices(), Boards.SquareIndices()),
            new AffineTransform(Matrix3x3.CreateScale(2, 1, 2), default)) { Sidedness = TriangleSidedness.Counterclockwise };
        ConvexCollidable<SphereShape> ball = Ball(new Vector3(0.6m, 0.45m, -0.4m));
        var pair = (InstancedMeshPairHandler)Bind(ball, instance);
        // Seen from above, the counterclockwise faces (N up) do not count.
        Assert.Empty(pair.Contacts());
        // Changing the sidedness on the instance takes effect at the next update of the same pair,
        // with no need to bind it again.
        instance.Sidedness = TriangleSidedness.Clockwise;
        pair.UpdateCollision(dt);
        Assert.Single(pair.Contacts());

        // At height 3 the ball's lowest point is 2.5, far above the board at y = 0, so at rest the
        // search finds no triangles.
        ConvexCollidable<SphereShape> high = Ball(new Vector3(0.6m, 3, -0.4m));
        var resting = (InstancedMeshPairHandler)Bind(high, instance);
        Assert.Empty(((InstancedMeshContactManifold)resting.Manifold).OverlappedTriangles);
        // In one step the ball moves 200 * 0.016 = 3.2 down, more than the gap of 2.5, so the
        // widened search box reaches both triangles of the board.
        high.Entity!.LinearVelocity = new Vector3(0, -200, 0);
        resting.UpdateCollision(dt);
        Assert.Equal(2, ((InstancedMeshContactManifold)resting.Manifold).OverlappedTriangles.Count);
    }

    [Fact]
    public void TheMeshHandlersBlendTheConvexBodysMaterialWithTheMeshs()
    {
        var instance = new InstancedMesh(new InstancedMeshShape(Boards.SquareVertices(), Boards.SquareIndices()));
        Terrain terrain = FlatTerrain();
        // The two meshes get different values, so that the products differ: about 0.5 * 0.25 =
        // 0.125 for the instance and 0.5 * 0.5 = 0.25 for the terrain.
        instance.Material!.SetBounciness(0.25m);
        terrain.Material!.SetBounciness(0.5m);
        ConvexCollidable<SphereShape> ball = Ball(new Vector3(0.3m, 0.45m, -0.2m));
        ball.Entity!.Material!.SetBounciness(0.5m);

        var onInstance = (StandardPairHandler)Bind(ball, instance);
        // The terrain is passed first here and second for the instance above, so the blend is
        // checked for both argument orders.
        var onTerrain = (StandardPairHandler)Bind(terrain, ball);

        Assert.Equal(ball.Entity.Material.Bounciness * 0.25m, onInstance.Constraint.Interaction.Bounciness);
        Assert.Equal(ball.Entity.Material.Bounciness * 0.5m, onTerrain.Constraint.Interaction.Bounciness);
        Assert.Null(onTerrain.EntityB);
        Assert.Equal((ball, (BroadPhaseEntry)terrain), (onTerrain.Overlap.EntryA, onTerrain.Overlap.EntryB));
    }

    [Fact]
    public void ABallRestingOnATerrainGetsItsContactFromTheSphereTesterOfTheGridTriangle()
    {
        Terrain terrain = FlatTerrain();
        terrain.Thickness = 2;
        // The ball's box spans x 0.8 to 1.8 and z 0.9 to 1.9, so it touches the quads 0 and 1 on
        // both axes. Its centre is at (0.3, 0.4) within quad (1, 1), and as 0.3 + 0.4 is below 1,
        // it lies over that quad's first triangle.
        ConvexCollidable<SphereShape> ball = Ball(new Vector3(1.3m, 0.45m, 1.4m));

        var pair = (TerrainPairHandler)Bind(ball, terrain);

        Assert.IsType<TerrainSpherePairHandler>(pair);
        Contact contact = Assert.Single(pair.Contacts());
        // With a thickness set, the contact could also have come from the thickness test. The id
        // shows that it came from a triangle.
        Assert.NotEqual(TerrainContactManifold.ThicknessContactId, contact.Id);
        Assert.Equal(214748365, contact.PenetrationDepth.RawValue);
        Assert.Equal(new Vector3(1.3m, 0, 1.4m), contact.Position);
        var manifold = (TerrainContactManifold)pair.Manifold;
        // x outer, z inner over quads 0 to 1; quad (1, 1) of four columns holds triangles 10 and 11, the first with the flat corners 5, 6 and 9.
        Assert.Equal(new[] { 0, 1, 8, 9, 2, 3, 10, 11 }, manifold.OverlappedTriangles.ToArray());
        Assert.True(manifold.TryGetTester(new TriangleIndices(5, 6, 9), out TrianglePairTester tester));
        Assert.IsType<TriangleSpherePairTester>(tester);
    }

    [Fact]
    public void ABallWithinTheThicknessGetsTheThicknessContactAndKeepsItStepAfterStep()
    {
        Terrain terrain = FlatTerrain();
        terrain.Thickness = 2;
        // The centre lies 1 below the ground, within the thickness of 2. The ball reaches up only
        // to -0.5, so it touches no triangle.
        ConvexCollidable<SphereShape> ball = Ball(new Vector3(1.3m, -1, 1.4m));

        var pair = (TerrainPairHandler)Bind(ball, terrain);

        Contact contact = Assert.Single(pair.Contacts());
        Assert.Equal(TerrainContactManifold.ThicknessContactId, contact.Id);
        Assert.Equal(new Vector3(1.3m, -1, 1.4m), contact.Position);
        Assert.Equal(new Vector3(0, -1, 0), contact.Normal);
        // The depth is the distance of the centre below the ground plus the radius, 1 + 0.5 = 1.5,
        // or 6442450944 in raw units.
        Assert.Equal(6442450944, contact.PenetrationDepth.RawValue);
        Assert.Empty(((TerrainContactManifold)pair.Manifold).OverlappedTriangles);

        ball.Entity!.Position = new Vector3(1.3m, -1.25m, 1.4m);
        // The position was changed by hand and no world step follows, so the bounding box has to
        // be refreshed before the pair is updated.
        ball.UpdateBoundingBox(Fix64.Zero);
        pair.UpdateCollision(dt);
        // The contact keeps its identity and is refreshed in place: the depth grows to 1.25 + 0.5
        // = 1.75 and the position follows the centre.
        Assert.Same(contact, Assert.Single(pair.Contacts()));
        Assert.Equal(1.75m, Fix64.ToDecimal(contact.PenetrationDepth));
        Assert.Equal(new Vector3(1.3m, -1.25m, 1.4m), contact.Position);
        var supplement = ((TerrainContactManifold)pair.Manifold).SupplementData[0];
        // The stored contact data has to move along with the contact. The terrain has no entity,
        // so the offset on its side is the world position itself, while the offset on the ball's
        // side is zero.
        Assert.Equal((Vector3.GetZero(), contact.Position, contact.PenetrationDepth), (supplement.LocalOffsetA, supplement.LocalOffsetB, supplement.BasePenetrationDepth));

        // Without a thickness nothing holds the ball.
        Terrain thin = FlatTerrain();
        Assert.Empty(Bind(Ball(new Vector3(1.3m, -1, 1.4m)), thin).Contacts());
    }

    private CollidablePairHandler FallingBall(Collidable mesh, Vector3 position, int speed, PositionUpdateMode mode)
    {
        ConvexCollidable<SphereShape> ball = Ball(position);
        // Mode and velocity are set before the bounding box is updated, so the box covers the
        // sweep of this step. The ball itself then makes the time-of-impact request.
        ball.Entity!.PositionUpdateMode = mode;
        ball.Entity.LinearVelocity = new Vector3(0, speed, 0);
        ball.UpdateBoundingBox(dt);
        CollidablePairHandler pair = Bind(ball, mesh);
        pair.UpdateTimeOfImpact(ball, dt);
        return pair;
    }

    [Fact]
    public void OnlyAContinuousBallFallingOntoTheUpperSideGetsATimeOfImpact()
    {
        Terrain terrain = FlatTerrain();
        // The core of radius 0.4 reaches the ground after 0.6 of a sweep of 0.64.
        CollidablePairHandler falling = FallingBall(terrain, new Vector3(1.3m, 1, 1.4m), -40, PositionUpdateMode.Continuous);
        Assert.True(Fix64.Abs(falling.TimeOfImpact - 0.9375m) < 0.001m, falling.TimeOfImpact.ToString());

        CollidablePairHandler discrete = FallingBall(terrain, new Vector3(1.3m, 1, 1.4m), -40, PositionUpdateMode.Discrete);
        // A value set by hand makes the skipped computation visible: 0.5 would be overwritten if
        // the discrete ball were swept.
        discrete.TimeOfImpact = 0.5m;
        discrete.UpdateTimeOfImpact(discrete.CollidableA, dt);
        Assert.Equal(0.5m, Fix64.ToDecimal(discrete.TimeOfImpact));

        // At speed 20 the sweep is only 0.32, short of the 0.6 between core and ground, so the
        // whole step is kept.
        Assert.Equal(Fix64.One, FallingBall(terrain, new Vector3(1.3m, 1, 1.4m), -20, PositionUpdateMode.Continuous).TimeOfImpact);
        // Rising into the ground from below passes the sign rule of neither triangle.
        Assert.Equal(Fix64.One, FallingBall(terrain, new Vector3(1.3m, -1, 1.4m), 40, PositionUpdateMode.Continuous).TimeOfImpact);
        // Turned upside down, the terrain's up direction points down and the rule follows it.
        var flipped = new Terrain(new Fix64[4, 4], new AffineTransform(Matrix3x3.CreateScale(1, -1, 1), default));
        // The same rising path that was rejected above now counts as a hit, so only the transform
        // makes the difference.
        Assert.True(FallingBall(flipped, new Vector3(1.3m, -1, 1.4m), 40, PositionUpdateMode.Continuous).TimeOfImpact < Fix64.One);
    }

    public static TheoryData<TriangleSidedness, bool> InstanceSidednessCases() => new()
    {
        // sidedness of the instance, whether the ball falling onto the upper face (N up) gets a time of impact
        { TriangleSidedness.DoubleSided, true },
        { TriangleSidedness.Clockwise, true },
        { TriangleSidedness.Counterclockwise, false },
    };

    [Theory]
    [MemberData(nameof(InstanceSidednessCases))]
    public void AContinuousBallOnAnInstanceGetsATimeOfImpactOnlyFromACountingFace(TriangleSidedness sidedness, bool hits)
    {
        var instance = new InstancedMesh(new InstancedMeshShape(Boards.SquareVertices(), Boards.SquareIndices()),
            new AffineTransform(new Vector3(5, 0, 0))) { Sidedness = sidedness };
        CollidablePairHandler pair = FallingBall(instance, new Vector3(5.3m, 1, -0.2m), -40, PositionUpdateMode.Continuous);
        Assert.Equal(hits, pair.TimeOfImpact < Fix64.One);
        // The core starts 0.6 above the board and sweeps 0.64, so the fraction is 0.6 / 0.64 =
        // 0.9375, as on the terrain.
        if (hits)
            Assert.True(Fix64.Abs(pair.TimeOfImpact - 0.9375m) < 0.001m, pair.TimeOfImpact.ToString());
        // A discrete ball keeps the whole step whatever the sidedness.
        Assert.Equal(Fix64.One, FallingBall(instance, new Vector3(5.3m, 1, -0.2m), -40, PositionUpdateMode.Discrete).TimeOfImpact);
    }

    /// <summary>
    /// The convex collidable types that need a row for both mesh kinds. A new convex kind has to be
    /// added here by hand to be covered.
    /// </summary>
    private static readonly Type[] convexKinds =
    [
        typeof(ConvexCollidable<BoxShape>), typeof(ConvexCollidable<SphereShape>), typeof(ConvexCollidable<CapsuleShape>),
        typeof(ConvexCollidable<TriangleShape>), typeof(ConvexCollidable<CylinderShape>), typeof(ConvexCollidable<ConeShape>),
        typeof(ConvexCollidable<TransformableShape>), typeof(ConvexCollidable<MinkowskiSumShape>), typeof(ConvexCollidable<WrappedShape>),
        typeof(ConvexCollidable<ConvexHullShape>), typeof(TriangleCollidable),
    ];

    [Fact]
    public void EveryConvexKindPairsWithInstancesAndTerrainsThroughTheSphereOrTheConvexHandler()
    {
        PairHandlerFactories factories = PairHandlerRegistry.Factories;
        foreach (Type kind in convexKinds)
        {
            // Only the sphere has handlers of its own. The other kinds share the general convex
            // handler of each mesh.
            bool sphere = kind == typeof(ConvexCollidable<SphereShape>);
            // Assert.Same compares the factory objects, so a row with another factory of the same
            // type would fail.
            Assert.Same(sphere ? factories.InstancedMeshSpherePairHandler : factories.InstancedMeshConvexPairHandler,
                PairHandlerRegistry.Table[new TypePair(typeof(InstancedMesh), kind)]);
            Assert.Same(sphere ? factories.TerrainSpherePairHandler : factories.TerrainConvexPairHandler,
                PairHandlerRegistry.Table[new TypePair(kind, typeof(Terrain))]);
        }

        var box = new ConvexCollidable<BoxShape>(new BoxShape(1, 1, 1));
        var triangle = new TriangleCollidable(new TriangleShape(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1)));
        var instance = new InstancedMesh(new InstancedMeshShape(Boards.SquareVertices(), Boards.SquareIndices()));
        Terrain terrain = FlatTerrain();
        // Goes through the full lookup with real collidables, and also covers the triangle, which
        // has a collidable class of its own.
        Assert.IsType<InstancedMeshConvexPairHandler>(PairHandlerRegistry.GetPairHandler(instance, box));
        Assert.IsType<TerrainConvexPairHandler>(PairHandlerRegistry.GetPairHandler(triangle, terrain));
        Assert.Same(triangle, ((CollidablePairHandler)PairHandlerRegistry.GetPairHandler(terrain, triangle)!).CollidableA);
        // Terrain and mesh are both without a body, so the registry has no handler for them and
        // returns null instead of throwing.
        Assert.Null(PairHandlerRegistry.GetPairHandler(terrain, new StaticMesh(Boards.SquareVertices(), Boards.SquareIndices())));
        Assert.Null(PairHandlerRegistry.GetPairHandler(terrain, instance));
        // A handler or manifold bound to kinds it does not serve must refuse at once: here a
        // terrain-sphere handler is given an instance and a box, and below an instance manifold is
        // given a terrain.
        Assert.Throws<ArgumentException>(() => new TerrainSpherePairHandler().Initialize(instance, box));
        Assert.Throws<ArgumentException>(() => new InstancedMeshConvexContactManifold().Initialize(terrain, box));
    }
}

internal static class PairContactsExtensions
{
    /// <summary>
    /// Shortens access to the manifold's contacts. It works only for handlers derived from
    /// StandardPairHandler, and the cast throws for others.
    /// </summary>
    public static ReadOnlyList<Contact> Contacts(this CollidablePairHandler pair) => ((StandardPairHandler)pair).Manifold.Contacts;
}
