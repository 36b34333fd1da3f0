/*
 * Tests how a compound, a body made of several child shapes, is paired with convex bodies, meshes,
 * terrain and other compounds. A test asks the registry for the handler of two collidables,
 * usually calls UpdateCollision on it, and then inspects the child pairs and contacts the handler
 * holds. The expected child pairs come from querying the compound's own tree, so their order is
 * checked as well as their number. One helper builds compounds of unit boxes along the x axis, and
 * another flattens a handler's child pairs into a list.
 */
using Physics.Tests.CollisionShapes;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.Materials;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.NarrowPhaseSystems;

/// <summary>Compounds against convex bodies, meshes and each other.</summary>
public class CompoundPairTests
{
    /// <summary>
    /// The time step given to UpdateCollision: 0.016 · 2^32 is 68719476.736, cut to a whole raw
    /// value.
    /// </summary>
    private static readonly Fix64 dt = Fix64.FromRaw(68719476);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees bodies added by
    /// another.
    /// </summary>
    private readonly TestWorld world = new();

    /// <summary>
    /// Each child is a 1×1×1 box centred at its X on the compound's x axis, with its own
    /// bounciness. Children keep the order of the arguments, which the tests rely on when they
    /// index them.
    /// </summary>
    private CompoundCollidable Compound(Vector3 position, params (decimal X, decimal Bounciness)[] children)
    {
        var compound = new CompoundCollidable(children.Select(c => new CompoundChildData
        {
            Entry = new CompoundShapeEntry(new BoxShape(1, 1, 1), new Vector3(c.X, 0, 0), 1),
            Material = new Material(1, 1, c.Bounciness),
        }).ToArray());
        world.Add(compound, position, children.Length);
        return compound;
    }

    /// <summary>
    /// Keeps the order in which SubPairs enumerates, because callers compare the list element by
    /// element.
    /// </summary>
    private static List<(Collidable, Collidable)> Children(GroupPairHandler pair)
    {
        var list = new List<(Collidable, Collidable)>();
        foreach (KeyValuePair<CollidablePair, CollidablePairHandler> entry in pair.SubPairs)
            list.Add((entry.Key.CollidableA, entry.Key.CollidableB));
        return list;
    }

    [Fact]
    public void EveryConvexKindPairsWithACompoundThroughTheConvexHandler()
    {
        CompoundCollidable compound = Compound(default, (-1, 0.5m), (1, 0.5m));
        var sphere = new ConvexCollidable<SphereShape>(new SphereShape(0.5m));
        var triangle = new TriangleCollidable(new TriangleShape(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1)));
        // The registry accepts the two collidables in either order: the compound comes second here
        // and first in the next check.
        Assert.IsType<CompoundConvexPairHandler>(PairHandlerRegistry.GetPairHandler(sphere, compound));
        Assert.IsType<CompoundConvexPairHandler>(PairHandlerRegistry.GetPairHandler(compound, triangle));
        Assert.IsType<CompoundPairHandler>(PairHandlerRegistry.GetPairHandler(compound, Compound(default, (0, 1))));
        Assert.IsType<CompoundTerrainPairHandler>(PairHandlerRegistry.GetPairHandler(new Terrain(new Fix64[2, 2], AffineTransform.GetIdentity()), compound));
        Assert.IsType<CompoundInstancedMeshPairHandler>(PairHandlerRegistry.GetPairHandler(compound,
            new InstancedMesh(new InstancedMeshShape(Boards.SquareVertices(), Boards.SquareIndices()))));
        var mobile = new MobileMeshCollidable(new MobileMeshShape(Cubes.Vertices(1), Cubes.Indices(), AffineTransform.GetIdentity(), MeshSolidity.Solid));
        Assert.IsType<CompoundMobileMeshPairHandler>(PairHandlerRegistry.GetPairHandler(mobile, compound));

        // Initialize must reject a pair its handler cannot serve: a compound with a mesh but no
        // convex body, a mesh with no compound, and a compound with a sphere in place of a second
        // compound.
        Assert.Throws<ArgumentException>(() => new CompoundConvexPairHandler().Initialize(compound, new StaticMesh(Boards.SquareVertices(), Boards.SquareIndices())));
        Assert.Throws<ArgumentException>(() => new CompoundStaticMeshPairHandler().Initialize(sphere, new StaticMesh(Boards.SquareVertices(), Boards.SquareIndices())));
        Assert.Throws<ArgumentException>(() => new CompoundPairHandler().Initialize(compound, sphere));
    }

    [Fact]
    public void ACompoundOnABoardGetsAChildPairPerChildUnderTheBoardsBoxWithTheBoardsMaterial()
    {
        var board = new StaticMesh(Boards.GridVertices(), Boards.GridIndices());
        board.Material!.SetBounciness(0.5m);
        // The boxes at -1 and 1 lie over the board and those at 9 and -9 far outside it. With
        // centres at height 0.45 and half height 0.5, their undersides are at -0.05.
        CompoundCollidable compound = Compound(new Vector3(0, 0.45m, 0), (-1, 0.5m), (1, 1), (9, 1), (-9, 1));

        var pair = (CompoundStaticMeshPairHandler)PairHandlerRegistry.GetPairHandler(board, compound)!;
        pair.UpdateCollision(dt);

        // The board was passed first, yet the compound ends up as CollidableA. The board has no
        // entity, so EntityB is null.
        Assert.Same(compound, pair.CollidableA);
        Assert.Null(pair.EntityB);
        var underBoard = new List<CompoundChild>();
        // Querying the compound's tree with the board's box gives both the children to expect and
        // their order, which need not be the order of construction.
        compound.Hierarchy.Tree.GetOverlaps(board.BoundingBox, underBoard);
        Assert.Equal(2, underBoard.Count);
        Assert.Equal(underBoard.Select(c => (c.CollisionInformation, (Collidable)board)), Children(pair).Select(p => ((EntityCollidable)p.Item1, p.Item2)));
        foreach (KeyValuePair<CollidablePair, CollidablePairHandler> entry in pair.SubPairs)
        {
            Assert.IsType<StaticMeshConvexPairHandler>(entry.Value);
            // Single throws unless exactly one child matches, so a child pair that belongs to no
            // child also fails the test.
            CompoundChild child = compound.Children.Single(c => c.CollisionInformation == entry.Key.CollidableA);
            // Bounciness values are multiplied: the child at -1 gives 0.5 · 0.5 = 0.25, and the
            // one at 1 gives 1 · 0.5 = 0.5.
            Assert.Equal(child.Material!.Bounciness * 0.5m, ((StandardPairHandler)entry.Value).Constraint.Interaction.Bounciness);
        }
        Assert.True(pair.ContactCount > 0);
    }

    [Fact]
    public void ARuleThatForbidsAPairKeepsAChildOutThoughTheBoxesOverlap()
    {
        var board = new StaticMesh(Boards.GridVertices(), Boards.GridIndices());
        CompoundCollidable compound = Compound(new Vector3(0, 0.45m, 0), (-1, 1), (1, 1));
        // The rule sits on one child, not on the compound, and is set before the handler is
        // requested. Only the other child may then appear, although both boxes lie over the board.
        compound.Children[0].CollisionInformation.CollisionRules.SetPersonal(CollisionRule.NoNarrowPhasePair);
        var pair = (GroupPairHandler)PairHandlerRegistry.GetPairHandler(compound, board)!;
        pair.UpdateCollision(dt);
        Assert.Equal([(compound.Children[1].CollisionInformation, (Collidable)board)], Children(pair));
    }

    [Fact]
    public void TwoCompoundsOverlappingInTwoPlacesGetAChildPairPerOverlappingPairOfChildren()
    {
        CompoundCollidable first = Compound(default, (-2, 1), (2, 1));
        // Raised by 0.9, the unit boxes overlap by 0.1 in height. Children at -2 and 2 are 4
        // apart, so only the two facing pairs of the four combinations touch.
        CompoundCollidable second = Compound(new Vector3(0, 0.9m, 0), (-2, 0.5m), (2, 0.5m));

        var pair = (CompoundPairHandler)PairHandlerRegistry.GetPairHandler(first, second)!;
        pair.UpdateCollision(dt);

        var expected = new List<(Collidable, Collidable)>();
        var overlaps = new List<TreeOverlapPair<CompoundChild, CompoundChild>>();
        // The overlap query between the two trees sets the expected order, with the first
        // compound's child on the A side.
        first.Hierarchy.Tree.GetOverlaps(second.Hierarchy.Tree, overlaps);
        foreach (TreeOverlapPair<CompoundChild, CompoundChild> overlap in overlaps)
            expected.Add((overlap.OverlapA.CollisionInformation, overlap.OverlapB.CollisionInformation));
        Assert.Equal(2, expected.Count);
        Assert.Equal(expected, Children(pair));
        Assert.Same(second.Entity, pair.EntityB);
        Assert.True(pair.ContactCount >= 2);

        // Contact indices follow the children in that order.
        pair.GetContactInformation(0, out ContactInformation firstContact);
        Assert.Same(Children(pair)[0].Item1, ((CollidablePairHandler)firstContact.Pair).CollidableA);
        // CleanUp comes last because it drops the contacts that the checks above read.
        pair.CleanUp();
        Assert.Equal(0, pair.ContactCount);
    }
}
