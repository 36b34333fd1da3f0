/*
 * Checks two things: how a static group behaves as one collidable made of members, and which
 * handler factory the registry names for each pair of types. The pair tests build a group of
 * boards, place a body near it, take the handler from PairHandlerRegistry, update it once and read
 * its SubPairs, whose keys carry the group's member as CollidableA. The expected members come from
 * a query of the group's own tree, so the order of the child pairs is checked along with their
 * number. The registry test writes the rows out a second time in Rows and looks each one up in the
 * shared table.
 */
using Physics.Tests.CollisionShapes;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.Materials;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.NarrowPhaseSystems;

public class StaticGroupAndRegistryTests
{
    private static readonly Fix64 dt = 0.016m;

    private readonly TestWorld world = new();

    /// <summary>A small square board of side 2 centred at (x, 0, 0).</summary>
    private static StaticMesh Board(decimal x, decimal bounciness = 1)
    {
        // The board reaches from x - 1 to x + 1 in the plane y = 0. Its bounciness is 1 unless
        // given, and 1 leaves the other side's value unchanged in the blend.
        var mesh = new StaticMesh(Boards.SquareVertices(), Boards.SquareIndices(), new AffineTransform(new Vector3(x, 0, 0)));
        mesh.Material!.SetBounciness(bounciness);
        return mesh;
    }

    /// <summary>
    /// The box is recomputed as members come and go, and falls back to the default box, not to the
    /// last one, when the final member leaves.
    /// </summary>
    [Fact]
    public void TheGroupsBoxFollowsItsMembersAndAnEmptyGroupHasTheZeroBox()
    {
        var group = new StaticGroup([]);
        Assert.Equal(default, group.BoundingBox);
        var changes = 0;
        group.Shape.ShapeChanged += _ => changes++;
        StaticMesh board = Board(5);
        group.Shape.Add(board);
        // A board centred at 5 ends at x = 6; the check leaves a little room instead of asking for
        // the exact edge.
        Assert.True(group.BoundingBox.Max.X > 5.9m);
        group.Shape.Remove(board);
        Assert.Equal(default, group.BoundingBox);
        // One change is raised for the Add and one for the Remove.
        Assert.Equal(2, changes);

        var other = new StaticGroup([]);
        // An event manager that already belongs to another group is refused. One made without an
        // owner is accepted, and assigning it makes this group its owner.
        Assert.Throws<ArgumentException>(() => group.Events = other.Events);
        var fresh = new ContactEventManager<StaticGroup>(null);
        group.Events = fresh;
        Assert.Same(group, fresh.Owner);
    }

    [Fact]
    public void CastsAskTheMembersTheTreeFindsAndTheFirstOfEqualHitsWins()
    {
        // Two boards in the same place give hits at the same distance, so only the order of the
        // tree can decide between them.
        StaticMesh first = Board(0), second = Board(0);
        var group = new StaticGroup([first, second]);
        var ray = new Ray(new Vector3(0.3m, 5, 0.2m), new Vector3(0, -1, 0));
        Assert.True(group.Shape.RayCast(ray, 100, out RayCastResult result));
        // The direction has length 1, so T is the distance from y = 5 down to the board at y = 0.
        Assert.Equal(5, result.HitData.T);
        // The winner is looked up in the tree's own order, as the order in which the members were
        // passed in need not be the same.
        var order = new List<Collidable>();
        group.Shape.CollidableTree.GetOverlaps(ray, 100, order);
        Assert.Same(order[0], result.HitObject);

        // At x = 9 the ray passes beside both boards. A miss still fills the result, with the
        // largest distance and no object.
        Assert.False(group.Shape.RayCast(new Ray(new Vector3(9, 5, 0), new Vector3(0, -1, 0)), 100, out RayCastResult miss));
        Assert.Equal(Fix64.MaxValue, miss.HitData.T);
        Assert.Null(miss.HitObject);
        Assert.True(group.RayCast(ray, 100, out RayHit hit));
        Assert.Equal(5, hit.T);

        // The filter is asked of the members only.
        Assert.True(group.RayCast(ray, 100, entry => entry != group && entry == second, out RayHit filtered));
        Assert.True(group.Shape.RayCast(ray, 100, entry => entry == second, out RayCastResult onlySecond));
        Assert.Same(second, onlySecond.HitObject);
        // This filter lets only the group itself through. As it is put to the members, each is
        // turned down and the cast misses.
        Assert.False(group.RayCast(ray, 100, entry => entry == group, out _));
        Assert.True(group.ConvexCast(new SphereShape(0.5m), new RigidTransform(new Vector3(0.3m, 5, 0.2m)), new Vector3(0, -10, 0), out RayHit swept));
        // The swept sphere touches when its centre is at y = 0.5, after 4.5 of the 10 units of the
        // sweep. T is thus a fraction of the sweep vector, 0.45, and not a distance.
        Assert.True(Fix64.Abs(swept.T - 0.45m) < 0.001m);
        Assert.False(group.ConvexCast(new SphereShape(0.5m), new RigidTransform(new Vector3(0.3m, 5, 0.2m)), new Vector3(0, -10, 0), entry => entry == group, out _));
    }

    /// <summary>
    /// Each member the convex reaches gets its own child pair, blended with that member's material
    /// and not with the group's.
    /// </summary>
    [Fact]
    public void AConvexReachingTwoMembersGetsAChildPairForEachWithTheMembersMaterials()
    {
        StaticMesh left = Board(-1, 0.5m), right = Board(1, 0.25m);
        // A member that is itself a mobile collidable, placed well below the boards so that the
        // first update does not reach it.
        var loose = new ConvexCollidable<SphereShape>(new SphereShape(0.5m));
        world.Add(loose, new Vector3(0, -3, 0), 0);
        var group = new StaticGroup([left, right, loose]);
        // A value neither board has, so a child pair that wrongly took the group's material would
        // show. The ball's bounciness of 1 below leaves the other side's value as the blend.
        group.Material!.SetBounciness(0.1m);
        var ball = new ConvexCollidable<SphereShape>(new SphereShape(0.5m));
        // At x = 0 the ball hangs over the edge where the two boards meet, sunk in by 0.05, so its
        // box overlaps both.
        world.Add(ball, new Vector3(0, 0.45m, 0), 1);
        ball.Entity!.Material!.SetBounciness(1);

        // The ball is passed first, but the group ends up as CollidableA. The group has no body,
        // hence the null entity.
        var pair = (StaticGroupConvexPairHandler)PairHandlerRegistry.GetPairHandler(ball, group)!;
        pair.UpdateCollision(dt);

        Assert.Same(group, pair.CollidableA);
        Assert.Null(pair.EntityA);
        var members = new List<Collidable>();
        group.Shape.CollidableTree.GetOverlaps(ball.BoundingBox, members);
        var children = new List<Collidable>();
        var bounciness = new List<decimal>();
        foreach (KeyValuePair<CollidablePair, CollidablePairHandler> entry in pair.SubPairs)
        {
            children.Add(entry.Key.CollidableA);
            bounciness.Add(Fix64.ToDecimal(((StandardPairHandler)entry.Value).Constraint.Interaction.Bounciness));
        }
        Assert.Equal(members, children);
        Assert.Equal(2, children.Count);
        Assert.Equal(children.Select(c => c == left ? 0.5m : 0.25m), bounciness);
        Assert.True(pair.ContactCount > 0);

        // A member that is not a static collidable pairs with the group's material.
        MoveBall(ball, new Vector3(0, -2.6m, 0));
        // The ball's centre is now 0.4 from the loose sphere's and its top is at y = -2.1, far
        // under the boards. The update drops both board pairs and makes one new pair.
        pair.UpdateCollision(dt);
        Assert.Equal(1, pair.SubPairs.Count);
        foreach (KeyValuePair<CollidablePair, CollidablePairHandler> entry in pair.SubPairs)
        {
            Assert.Same(loose, entry.Key.CollidableA);
            // The group's 0.1 times the ball's 1. It is compared to six places because 0.1 has no
            // exact binary fraction, unlike the 0.5 and 0.25 above.
            Assert.Equal(0.1m, Fix64.ToDecimal(((StandardPairHandler)entry.Value).Constraint.Interaction.Bounciness), 6);
        }
        pair.CleanUp();
    }

    /// <summary>
    /// No world step runs between the updates, so the box is refreshed by hand after the move; the
    /// search for members goes by the box and would otherwise look around the old place.
    /// </summary>
    private static void MoveBall(EntityCollidable ball, Vector3 position)
    {
        ball.Entity!.Position = position;
        ball.UpdateBoundingBox(Fix64.Zero);
    }

    [Fact]
    public void CompoundsPairChildByChildAndMobileMeshesByTheirBox()
    {
        StaticMesh left = Board(-1, 0.5m), right = Board(1, 0.5m);
        var group = new StaticGroup([left, right]);
        // Two boxes, one over the middle of each board. At a height of 0.2 they reach 0.05 below
        // the surface.
        var compound = new CompoundCollidable([
            new CompoundChildData { Entry = new CompoundShapeEntry(new BoxShape(0.5m, 0.5m, 0.5m), new Vector3(-1, 0, 0), 1), Material = new Material(1, 1, 0.5m) },
            new CompoundChildData { Entry = new CompoundShapeEntry(new BoxShape(0.5m, 0.5m, 0.5m), new Vector3(1, 0, 0), 1), Material = new Material(1, 1, 0.5m) },
        ]);
        world.Add(compound, new Vector3(0, 0.2m, 0), 2);
        var onCompound = (StaticGroupCompoundPairHandler)PairHandlerRegistry.GetPairHandler(group, compound)!;
        onCompound.UpdateCollision(dt);
        var overlaps = new List<TreeOverlapPair<Collidable, CompoundChild>>();
        // Tree against tree gives the overlapping member and child couples in the order in which
        // the handler is expected to hold them.
        group.Shape.CollidableTree.GetOverlaps(compound.Hierarchy.Tree, overlaps);
        var expected = overlaps.Select(o => (o.OverlapA, (Collidable)o.OverlapB.CollisionInformation)).ToList();
        var actual = new List<(Collidable, Collidable)>();
        foreach (KeyValuePair<CollidablePair, CollidablePairHandler> entry in onCompound.SubPairs)
        {
            actual.Add((entry.Key.CollidableA, entry.Key.CollidableB));
            // The child's own bounciness of 0.5 times the board's 0.5 gives 0.25.
            Assert.Equal(0.25m, Fix64.ToDecimal(((StandardPairHandler)entry.Value).Constraint.Interaction.Bounciness), 6);
        }
        Assert.Equal(expected, actual);
        // Guards against the comparison above passing with two empty lists.
        Assert.True(actual.Count >= 2);

        var mesh = new MobileMeshCollidable(new MobileMeshShape(Cubes.Vertices(0.5m), Cubes.Indices(), AffineTransform.GetIdentity(), MeshSolidity.Solid));
        // At x = 1.5 the cube lies over the right board only, which covers 0 to 2, so the left one
        // must get no child pair.
        world.Add(mesh, new Vector3(1.5m, 0.2m, 0), 1);
        var onMesh = (StaticGroupMobileMeshPairHandler)PairHandlerRegistry.GetPairHandler(mesh, group)!;
        onMesh.UpdateCollision(dt);
        var reached = new List<Collidable>();
        foreach (KeyValuePair<CollidablePair, CollidablePairHandler> entry in onMesh.SubPairs)
            reached.Add(entry.Key.CollidableA);
        Assert.Equal([right], reached);
        // The convex handler turns down a group paired with a mesh, so a wrong table row would
        // fail on Initialize instead of running on.
        Assert.Throws<ArgumentException>(() => new StaticGroupConvexPairHandler().Initialize(group, mesh));
    }

    /// <summary>
    /// Ten kinds. The row count checked below depends on this number, so a kind added here changes
    /// the total.
    /// </summary>
    private static readonly Type[] convexKinds =
    [
        typeof(ConvexCollidable<BoxShape>), typeof(ConvexCollidable<SphereShape>), typeof(ConvexCollidable<CapsuleShape>),
        typeof(ConvexCollidable<TriangleShape>), typeof(ConvexCollidable<CylinderShape>), typeof(ConvexCollidable<ConeShape>),
        typeof(ConvexCollidable<TransformableShape>), typeof(ConvexCollidable<MinkowskiSumShape>), typeof(ConvexCollidable<WrappedShape>),
        typeof(ConvexCollidable<ConvexHullShape>),
    ];

    /// <summary>The 102 rows of the registry, in the table's order, with the factory each names.</summary>
    private static List<(Type A, Type B, PairHandlerFactory Factory)> Rows(PairHandlerFactories f)
    {
        Type sphere = typeof(ConvexCollidable<SphereShape>), triangle = typeof(ConvexCollidable<TriangleShape>), box = typeof(ConvexCollidable<BoxShape>);
        Type triangleCollidable = typeof(TriangleCollidable), compound = typeof(CompoundCollidable), mobile = typeof(MobileMeshCollidable);
        var rows = new List<(Type, Type, PairHandlerFactory)>
        {
            (box, box, f.BoxPairHandler), (box, sphere, f.BoxSpherePairHandler), (sphere, sphere, f.SpherePairHandler),
        };
        rows.AddRange(convexKinds.Select(k => (k, triangle, (PairHandlerFactory)f.TriangleConvexPairHandler)));
        // Adds eleven rows for one partner type: the ten convex kinds, of which only the sphere
        // may have a factory of its own, and the triangle collidable, which goes with the general
        // convex factory.
        void Mesh(Type mesh, PairHandlerFactory sphereHandler, PairHandlerFactory convexHandler)
        {
            rows.AddRange(convexKinds.Select(k => (k, mesh, k == sphere ? sphereHandler : convexHandler)));
            rows.Add((triangleCollidable, mesh, convexHandler));
        }
        Mesh(typeof(StaticMesh), f.StaticMeshSpherePairHandler, f.StaticMeshConvexPairHandler);
        Mesh(typeof(Terrain), f.TerrainSpherePairHandler, f.TerrainConvexPairHandler);
        Mesh(typeof(InstancedMesh), f.InstancedMeshSpherePairHandler, f.InstancedMeshConvexPairHandler);
        // Compounds have no special case for spheres, so the same factory is passed twice; static
        // groups further down do likewise.
        Mesh(compound, f.CompoundConvexPairHandler, f.CompoundConvexPairHandler);
        rows.Add((compound, compound, f.CompoundPairHandler));
        rows.Add((compound, typeof(StaticMesh), f.CompoundStaticMeshPairHandler));
        rows.Add((compound, typeof(Terrain), f.CompoundTerrainPairHandler));
        rows.Add((compound, typeof(InstancedMesh), f.CompoundInstancedMeshPairHandler));
        // Against a mobile mesh both the sphere and the triangle have factories of their own. The
        // cast gives the branches a common type.
        rows.AddRange(convexKinds.Select(k => (k, mobile,
            k == sphere ? f.MobileMeshSpherePairHandler : k == triangle ? f.MobileMeshTrianglePairHandler : (PairHandlerFactory)f.MobileMeshConvexPairHandler)));
        rows.Add((compound, mobile, f.CompoundMobileMeshPairHandler));
        rows.Add((mobile, typeof(StaticMesh), f.MobileMeshStaticMeshPairHandler));
        rows.Add((mobile, typeof(InstancedMesh), f.MobileMeshInstancedMeshPairHandler));
        rows.Add((mobile, typeof(Terrain), f.MobileMeshTerrainPairHandler));
        rows.Add((mobile, mobile, f.MobileMeshMobileMeshPairHandler));
        rows.Add((mobile, triangleCollidable, f.MobileMeshTrianglePairHandler));
        Mesh(typeof(StaticGroup), f.StaticGroupConvexPairHandler, f.StaticGroupConvexPairHandler);
        rows.Add((compound, typeof(StaticGroup), f.StaticGroupCompoundPairHandler));
        rows.Add((mobile, typeof(StaticGroup), f.StaticGroupMobileMeshPairHandler));
        rows.AddRange(convexKinds.Select(k => (typeof(SensorVolume), k, (PairHandlerFactory)f.SensorVolumeConvexPairHandler)));
        rows.Add((typeof(SensorVolume), triangleCollidable, f.SensorVolumeConvexPairHandler));
        rows.Add((typeof(SensorVolume), mobile, f.SensorVolumeMobileMeshPairHandler));
        return rows;
    }

    [Fact]
    public void TheRegistryHoldsThirtyFactoriesAndEveryRowOfTheTable()
    {
        // A new set is counted, separate from the shared one that the registry takes its handlers
        // from: 30 factories with 10 each make 300.
        var factories = new PairHandlerFactories();
        Assert.Equal(30, factories.All.Count);
        Assert.All(factories.All, factory => Assert.Equal(10, factory.Count));
        Assert.Equal(300, factories.All.Sum(factory => factory.Count));

        PairHandlerFactories shared = PairHandlerRegistry.Factories;
        List<(Type A, Type B, PairHandlerFactory Factory)> rows = Rows(shared);
        // The triangle-against-triangle rows 4 to 13 name the same pair twice, once as each convex against the triangle.
        Assert.Equal(102, rows.Count);
        foreach ((Type a, Type b, PairHandlerFactory factory) in rows)
        {
            // Each row has to be found with its types in either order, and lead to the same
            // factory instance both times.
            Assert.Same(factory, PairHandlerRegistry.Table[new TypePair(a, b)]);
            Assert.Same(factory, PairHandlerRegistry.Table[new TypePair(b, a)]);
        }
        // These two factories exist in the set, but no table entry leads to them.
        Assert.DoesNotContain(PairHandlerRegistry.Table.Values, f => f == shared.SensorVolumeCompoundPairHandler || f == shared.GeneralConvexPairHandler);
        Assert.False(PairHandlerRegistry.Table.ContainsKey(new TypePair(typeof(SensorVolume), typeof(CompoundCollidable))));
        Assert.False(PairHandlerRegistry.Table.ContainsKey(new TypePair(typeof(StaticMesh), typeof(Terrain))));
        Assert.False(PairHandlerRegistry.Table.ContainsKey(new TypePair(typeof(StaticMesh), typeof(StaticMesh))));

        var capsule = new ConvexCollidable<CapsuleShape>(new CapsuleShape(1, 0.5m));
        var triangle = new TriangleCollidable(new TriangleShape(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1)));
        // A capsule against a triangle collidable has no row above, yet the registry still finds a
        // handler for two convexes: the general one.
        Assert.IsType<GeneralConvexPairHandler>(PairHandlerRegistry.GetPairHandler(capsule, triangle));
        // Two static meshes have no row and no fallback either, so the answer is null and callers
        // have to expect it.
        Assert.Null(PairHandlerRegistry.GetPairHandler(Board(0), Board(3)));
    }
}
