/*
 * Checks mobile mesh pairs, both against a single convex body and against another mesh, where a
 * group handler keeps one child pair per triangle reached. The helpers build bodies in a TestWorld
 * that is not stepped, fetch a handler from PairHandlerRegistry and run its collision update
 * directly. A test that moves a body must also refresh its bounding box before the next update,
 * which MoveTo does. Contacts persist in a handler between updates, and part of the inside search
 * state even outlasts CleanUp, so the order of calls within a test matters.
 */
using Physics.Tests.CollisionShapes;
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.Manifolds;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.NarrowPhaseSystems;

/// <summary>Convex bodies against mobile meshes, and mobile meshes against the other mesh kinds.</summary>
public class MobileMeshPairTests
{
    /// <summary>
    /// A step of 0.016, so a speed of 100 covers 1.6 and a speed of 60 covers 0.96.
    /// </summary>
    private static readonly Fix64 dt = Fix64.FromRaw(68719476);

    private readonly TestWorld world = new();

    /// <summary>
    /// Builds a dynamic cube of the given side with mass 1. Solidity decides whether the cube has
    /// an interior that pushes bodies out or is only a shell of one-sided or double-sided
    /// triangles.
    /// </summary>
    private MobileMeshCollidable Mesh(Fix64 side, MeshSolidity solidity, Vector3 position)
    {
        var mesh = new MobileMeshCollidable(new MobileMeshShape(Cubes.Vertices(side), Cubes.Indices(), AffineTransform.GetIdentity(), solidity));
        world.Add(mesh, position, 1);
        return mesh;
    }

    private ConvexCollidable<SphereShape> Ball(Vector3 position)
    {
        var ball = new ConvexCollidable<SphereShape>(new SphereShape(0.5m));
        world.Add(ball, position, 1);
        return ball;
    }

    /// <summary>
    /// Fetches the handler and runs one collision update. Tests that must set something on the
    /// manifold before its first update call the registry themselves instead.
    /// </summary>
    private static MobileMeshPairHandler Bind(Collidable first, Collidable second)
    {
        var pair = (MobileMeshPairHandler)PairHandlerRegistry.GetPairHandler(first, second)!;
        pair.UpdateCollision(dt);
        return pair;
    }

    /// <summary>
    /// Changing the position is followed by a box refresh for a zero step, because no world step
    /// does it here and overlap searches would otherwise use the old place.
    /// </summary>
    private static void MoveTo(EntityCollidable collidable, Vector3 position)
    {
        collidable.Entity!.Position = position;
        collidable.UpdateBoundingBox(Fix64.Zero);
    }

    [Fact]
    public void ABallInsideASolidMeshGetsOneInsideContactAtItsCentreUpdatedInPlace()
    {
        MobileMeshCollidable cube = Mesh(4, MeshSolidity.Solid, default);
        ConvexCollidable<SphereShape> ball = Ball(new Vector3(0.3m, 0.2m, 0.1m));

        MobileMeshPairHandler pair = Bind(cube, ball);

        Assert.IsType<MobileMeshSpherePairHandler>(pair);
        // The cube was passed first, yet the ball becomes entry A: the convex leads whichever
        // order the registry receives.
        Assert.Equal((ball, (BroadPhaseEntry)cube), (pair.Overlap.EntryA, pair.Overlap.EntryB));
        Assert.Same(cube.Entity, pair.EntityB);
        Contact contact = Assert.Single(pair.MeshManifold.Contacts);
        Assert.Equal(MobileMeshContactManifold.InsideContactId, contact.Id);
        Assert.Equal(new Vector3(0.3m, 0.2m, 0.1m), contact.Position);
        // Pushed out through the face the ray toward the mesh's centre leaves by.
        Assert.True(contact.PenetrationDepth > 0.5m);
        // The ray from the ball to the centre runs on to the face at x = -2, so the push goes
        // toward negative x. The normal points from the ball into the mesh, opposite to that push,
        // and therefore has a positive dot product with the offset.
        Assert.True(Vector3.Dot(contact.Normal, new Vector3(0.3m, 0.2m, 0.1m)) > Fix64.Zero);

        pair.UpdateCollision(dt);
        pair.UpdateCollision(dt);
        // Further updates must refresh the same contact object rather than remove it and add
        // another.
        Assert.Same(contact, Assert.Single(pair.MeshManifold.Contacts));
        Assert.Equal(contact.PenetrationDepth, pair.MeshManifold.LastDepth);
    }

    [Fact]
    public void AtTheExactCentreTheSearchGoesUpAndAChildOfABusyGroupGetsNoInsideContact()
    {
        MobileMeshCollidable cube = Mesh(4, MeshSolidity.Solid, default);
        MobileMeshPairHandler centred = Bind(cube, Ball(default));
        Contact contact = Assert.Single(centred.MeshManifold.Contacts);
        // At the centre there is no direction toward the centre to follow, so up is used. The
        // normal opposes the upward push.
        Assert.Equal(new Vector3(0, -1, 0), contact.Normal);
        // The top face is 2 above the centre and the ball's radius adds 0.5, giving 2.5.
        Assert.Equal(2.5m, Fix64.ToDecimal(contact.PenetrationDepth));

        // Taken from the registry without Bind, since the parent's contact count has to be set
        // before the first update. With a count of one, the group already has a contact and the
        // child adds no inside contact.
        var child = (MobileMeshPairHandler)PairHandlerRegistry.GetPairHandler(cube, Ball(new Vector3(0.3m, 0.2m, 0.1m)))!;
        child.MeshManifold.ParentContactCount = 1;
        child.UpdateCollision(dt);
        Assert.Empty(child.MeshManifold.Contacts);

        // A double-sided mesh has no interior, and the ball's surface is 1.5 away from the nearest
        // face, so nothing touches.
        MobileMeshPairHandler open = Bind(Mesh(4, MeshSolidity.DoubleSided, new Vector3(10, 0, 0)), Ball(new Vector3(10, 0, 0)));
        Assert.Empty(open.MeshManifold.Contacts);
    }

    [Fact]
    public void APooledManifoldStartsItsInsideSearchFromThePreviousPairsLastOutsidePosition()
    {
        MobileMeshCollidable cube = Mesh(4, MeshSolidity.Solid, default);
        ConvexCollidable<SphereShape> leaving = Ball(new Vector3(0.3m, 0.2m, 0.1m));
        MobileMeshPairHandler pair = Bind(cube, leaving);
        Assert.Single(pair.MeshManifold.Contacts);
        // The face lies at x = 2 and the ball reaches only down to 2.5, so it is outside. The
        // update records that position and sets the last depth to zero.
        MoveTo(leaving, new Vector3(3, 0, 0));
        pair.UpdateCollision(dt);
        Assert.Equal(new Vector3(3, 0, 0), pair.MeshManifold.LastOutsidePosition);
        Assert.Equal(Fix64.Zero, pair.MeshManifold.LastDepth);

        pair.CleanUp();
        // Assigning the overlap binds the same cleaned handler to a new ball, this one at the
        // exact centre of the cube.
        pair.Overlap = new BroadPhaseOverlap(cube, Ball(default));
        pair.UpdateCollision(dt);

        Contact contact = Assert.Single(pair.MeshManifold.Contacts);
        // The search now runs toward the remembered (3, 0, 0) instead of up, so the push is along
        // positive x and the normal along negative x. A change that clears LastOutsidePosition in
        // CleanUp would alter this result.
        Assert.Equal(new Vector3(-1, 0, 0), contact.Normal);
    }

    /// <summary>
    /// Kinds are given as names and turned into collidables inside the test; a name without an arm
    /// of its own, here "cone", takes the default arm.
    /// </summary>
    public static TheoryData<string, Type> RowCases() => new()
    {
        { "sphere", typeof(MobileMeshSpherePairHandler) },
        { "triangle", typeof(MobileMeshTrianglePairHandler) },
        { "triangle collidable", typeof(MobileMeshTrianglePairHandler) },
        { "box", typeof(MobileMeshConvexPairHandler) },
        { "capsule", typeof(MobileMeshConvexPairHandler) },
        { "cone", typeof(MobileMeshConvexPairHandler) },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void EachConvexKindGetsItsMobileMeshHandlerWithTheConvexFirst(string kind, Type expected)
    {
        MobileMeshCollidable mesh = Mesh(1, MeshSolidity.Solid, default);
        Collidable convex = kind switch
        {
            "sphere" => new ConvexCollidable<SphereShape>(new SphereShape(0.5m)),
            "triangle" => new ConvexCollidable<TriangleShape>(new TriangleShape(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1))),
            "triangle collidable" => new TriangleCollidable(new TriangleShape(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1))),
            "box" => new ConvexCollidable<BoxShape>(new BoxShape(1, 1, 1)),
            "capsule" => new ConvexCollidable<CapsuleShape>(new CapsuleShape(1, 0.5m)),
            _ => new ConvexCollidable<ConeShape>(new ConeShape(1, 0.5m)),
        };
        // Both argument orders must give the same handler type with the convex first. The convex
        // has no entity here, which is enough because the pairs are bound but not updated.
        foreach (NarrowPhasePair pair in new[] { PairHandlerRegistry.GetPairHandler(mesh, convex)!, PairHandlerRegistry.GetPairHandler(convex, mesh)! })
        {
            Assert.IsType(expected, pair);
            Assert.Equal((convex, (BroadPhaseEntry)mesh), (pair.Overlap.EntryA, pair.Overlap.EntryB));
            Assert.Same(convex, ((CollidablePairHandler)pair).CollidableA);
        }
        // Two meshes leave no convex to put first, so the handler rejects them.
        Assert.Throws<ArgumentException>(() => new MobileMeshConvexPairHandler().Initialize(mesh, new StaticMesh(Boards.SquareVertices(), Boards.SquareIndices())));
    }

    [Fact]
    public void TheSearchIsWidenedByTheRelativeMotionAndTheTrianglesTakeTheMeshsSidedness()
    {
        MobileMeshCollidable cube = Mesh(2, MeshSolidity.Solid, default);
        ConvexCollidable<SphereShape> ball = Ball(new Vector3(0, 3, 0));
        MobileMeshPairHandler pair = Bind(cube, ball);
        // The ball's lowest point is 2.5 and the cube's top is 1, a gap of 1.5 that a search at
        // rest does not cross.
        Assert.Empty(pair.MeshManifold.OverlappedTriangles);
        ball.Entity!.LinearVelocity = new Vector3(0, -100, 0);
        // The ball now covers 1.6 in a step, more than the gap of 1.5. Its bounding box was not
        // refreshed, so the widening comes from the collision update itself.
        pair.UpdateCollision(dt);
        Assert.NotEmpty(pair.MeshManifold.OverlappedTriangles);
        // With equal velocities the relative motion is zero, so the search shrinks back although
        // both bodies move fast.
        cube.Entity!.LinearVelocity = new Vector3(0, -100, 0);
        pair.UpdateCollision(dt);
        Assert.Empty(pair.MeshManifold.OverlappedTriangles);

        // Wound outward, a clockwise open mesh is solid from outside only: a ball inside touching the top gets nothing.
        MobileMeshCollidable shell = Mesh(2, MeshSolidity.Clockwise, new Vector3(20, 0, 0));
        MobileMeshPairHandler inside = Bind(shell, Ball(new Vector3(20, 0.55m, 0)));
        Assert.Empty(inside.MeshManifold.Contacts);
        // The ball's top at 1.05 pokes 0.05 through the face at y = 1, so once both sides count
        // the same placement gives contacts.
        inside.MeshManifold.DoubleSidedTriangles = true;
        inside.UpdateCollision(dt);
        Assert.NotEmpty(inside.MeshManifold.Contacts);
    }

    [Fact]
    public void WithBothBodiesContinuousOnlyTheConvexsRequestComputesATimeOfImpact()
    {
        MobileMeshCollidable cube = Mesh(2, MeshSolidity.Solid, default);
        ConvexCollidable<SphereShape> ball = Ball(new Vector3(0, 2, 0));
        ball.Entity!.LinearVelocity = new Vector3(0, -60, 0);
        ball.Entity.PositionUpdateMode = PositionUpdateMode.Continuous;
        cube.Entity!.PositionUpdateMode = PositionUpdateMode.Continuous;
        ball.UpdateBoundingBox(dt);
        MobileMeshPairHandler pair = Bind(cube, ball);

        pair.UpdateTimeOfImpact(cube, dt);
        // While both bodies are continuous, the mesh's request leaves the value at one, which
        // keeps the pair from being computed twice.
        Assert.Equal(Fix64.One, pair.TimeOfImpact);
        pair.UpdateTimeOfImpact(ball, dt);
        // The core of radius 0.4 meets the top face at y = 1 after 0.6 of a sweep of 0.96.
        Assert.True(Fix64.Abs(pair.TimeOfImpact - 0.625m) < 0.001m, pair.TimeOfImpact.ToString());

        cube.Entity.PositionUpdateMode = PositionUpdateMode.Discrete;
        pair.UpdateTimeOfImpact(cube, dt);
        // The time of impact stays below one after requests made with one body, and then both,
        // turned discrete; such requests do not reset it to one.
        Assert.True(pair.TimeOfImpact < Fix64.One);
        ball.Entity.PositionUpdateMode = PositionUpdateMode.Discrete;
        pair.UpdateTimeOfImpact(ball, dt);
        Assert.True(pair.TimeOfImpact < Fix64.One);
    }

    /// <summary>
    /// Lists the triangle indices of the children in the map's own order, so the comparisons
    /// against it check order as well as content.
    /// </summary>
    private static List<int> Triangles<TChild>(ReadOnlySlotMap<TriangleEntry, TChild> children) where TChild : CollidablePairHandler
    {
        var indices = new List<int>();
        foreach (KeyValuePair<TriangleEntry, TChild> entry in children)
            indices.Add(entry.Key.Index);
        return indices;
    }

    [Fact]
    public void AMobileMeshOverABoardGetsOneTriangleChildPerTriangleItsBoxReaches()
    {
        var board = new StaticMesh(Boards.GridVertices(), Boards.GridIndices()) { Sidedness = TriangleSidedness.Clockwise };
        MobileMeshCollidable cube = Mesh(1, MeshSolidity.Solid, new Vector3(-2, 0.45m, -2));
        cube.Shape.CollisionMargin = 0.02m;
        // The margin was changed after the body was added, so its box is computed again before the
        // pair is updated.
        cube.UpdateBoundingBox(Fix64.Zero);

        var pair = (MobileMeshStaticMeshPairHandler)PairHandlerRegistry.GetPairHandler(board, cube)!;
        pair.UpdateCollision(dt);

        Assert.Same(cube, pair.CollidableA);
        // Mesh triangles are identified by the position of their first index, which is why they
        // step by three: 0 and 3 are the first cell, 48 and 51 the last of eighteen triangles.
        Assert.Equal([0, 3], Triangles(pair.SubPairs));
        foreach (KeyValuePair<TriangleEntry, MobileMeshPairHandler> entry in pair.SubPairs)
        {
            Assert.IsType<MobileMeshTrianglePairHandler>(entry.Value);
            TriangleCollidable triangle = entry.Key.Collidable!;
            // In a child pair the triangle plays the convex and is collidable A, while in the
            // parent the mobile mesh is A.
            Assert.Same(triangle, entry.Value.CollidableA);
            Assert.Same(pair, entry.Value.Parent);
            board.Mesh.Data.GetTriangle(entry.Key.Index, out Vector3 a, out _, out _);
            // The triangle's shape is stored relative to its own position, so adding that position
            // must give back the board's vertex.
            Assert.Equal(a, triangle.Shape!.VertexA + triangle.WorldTransform.Position);
            // The margin comes from the mobile mesh and the sidedness from the board.
            Assert.Equal((cube.Shape.CollisionMargin, TriangleSidedness.Clockwise), (triangle.Shape.CollisionMargin, triangle.Shape.Sidedness));
        }
        Assert.True(pair.ContactCount > 0);

        // Triangle 0 already has a child, so adding it again, even twice, must not create a second
        // one.
        pair.TryToAdd(0);
        pair.TryToAdd(0);
        Assert.Equal(2, pair.SubPairs.Count);
        pair.UpdateCollision(dt);
        Assert.Equal([0, 3], Triangles(pair.SubPairs));

        // At the opposite corner the update has to drop both old children and create new ones for
        // the last cell.
        MoveTo(cube, new Vector3(2, 0.45m, 2));
        pair.UpdateCollision(dt);
        Assert.Equal([48, 51], Triangles(pair.SubPairs));
        pair.CleanUp();
        Assert.Equal(0, pair.ContactCount);
    }

    [Fact]
    public void TerrainTrianglesFaceUpAndASecondMobileMeshsTrianglesFollowIt()
    {
        var terrain = new Terrain(new Fix64[4, 4], AffineTransform.GetIdentity());
        // The cube spans 1.1 to 1.9 in x and z, inside a single terrain quad, and dips 0.05 below
        // the flat ground, so exactly that quad's two triangles get children.
        MobileMeshCollidable cube = Mesh(0.8m, MeshSolidity.Solid, new Vector3(1.5m, 0.35m, 1.5m));
        var onTerrain = (MobileMeshTerrainPairHandler)PairHandlerRegistry.GetPairHandler(cube, terrain)!;
        onTerrain.UpdateCollision(dt);
        Assert.Equal([10, 11], Triangles(onTerrain.SubPairs));
        var sidedness = new List<TriangleSidedness>();
        foreach (KeyValuePair<TriangleEntry, MobileMeshPairHandler> entry in onTerrain.SubPairs)
            sidedness.Add(entry.Key.Collidable!.Shape!.Sidedness);
        // GetTriangle gives the first triangle of a quad facing down and the second facing up.
        Assert.Equal([TriangleSidedness.Counterclockwise, TriangleSidedness.Clockwise], sidedness);

        MobileMeshCollidable other = Mesh(2, MeshSolidity.Solid, new Vector3(20, 0, 0));
        // The mover's bottom is at 0.7 and the other cube's top at 1, so the two overlap by 0.3.
        MobileMeshCollidable mover = Mesh(1, MeshSolidity.Solid, new Vector3(20, 1.2m, 0));
        var meshes = (MobileMeshMobileMeshPairHandler)PairHandlerRegistry.GetPairHandler(mover, other)!;
        meshes.UpdateCollision(dt);
        Assert.True(meshes.SubPairs.Count > 0);
        Assert.Same(other.Entity, meshes.EntityB);
        var positions = new List<Vector3>();
        foreach (KeyValuePair<TriangleEntry, MobileMeshPairHandler> entry in meshes.SubPairs)
        {
            // The triangles belong to the second mesh's entity, so contacts on them act on that
            // body.
            Assert.Same(other.Entity, entry.Key.Collidable!.Entity);
            positions.Add(entry.Key.Collidable.WorldTransform.Position);
        }
        // Both meshes rise by 0.1, which keeps their relative placement and so the children
        // already made; their triangles must shift by the same 0.1.
        MoveTo(other, new Vector3(20, 0.1m, 0));
        MoveTo(mover, new Vector3(20, 1.3m, 0));
        meshes.UpdateCollision(dt);
        int i = 0;
        foreach (KeyValuePair<TriangleEntry, MobileMeshPairHandler> entry in meshes.SubPairs)
        {
            // Positions are matched by enumeration order, and children beyond those recorded
            // before the move have nothing to be compared with.
            if (i < positions.Count)
                Assert.Equal(positions[i] + new Vector3(0, 0.1m, 0), entry.Key.Collidable!.WorldTransform.Position);
            i++;
        }
        meshes.CleanUp();
    }
}
