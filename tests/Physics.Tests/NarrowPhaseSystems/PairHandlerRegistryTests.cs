/*
 * Checks how two collidables are matched to a pair handler: the registry looks up the entries'
 * types, takes a handler from the factory found and binds it to the entries. Make builds
 * collidables from short names so that theory rows can describe them, and the private shape and
 * collidable classes supply types without rows of their own. Handlers come from factories that the
 * whole process shares, so a test that takes one cleans it up before giving it back. Further tests
 * cover the touch query built on the same handlers and the rules for growing and trimming a
 * factory's stock.
 */
using Physics.Tests.Events;
using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.NarrowPhaseSystems;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.NarrowPhaseSystems;

public class PairHandlerRegistryTests
{
    /// <summary>A convex shape class that no registry row names.</summary>
    private sealed class PointShape : ConvexShape
    {
        /// <summary>
        /// The origin is the support point in every direction, so the shape is a single point
        /// before its margin.
        /// </summary>
        public override void GetLocalSupportPointWithoutMargin(in Vector3 direction, out Vector3 extremePoint) => extremePoint = default;

        public override EntityCollidable CreateCollidable() => new ConvexCollidable<PointShape>(this);
    }

    /// <summary>A box collidable of a class derived from the one the box rows name.</summary>
    private sealed class DerivedBoxCollidable() : ConvexCollidable<BoxShape>(new BoxShape(1, 1, 1));

    /// <summary>
    /// Attribute arguments have to be constants, so the theory rows pass names and the collidables
    /// are built here, new ones for every call.
    /// </summary>
    private static Collidable Make(string kind) => kind switch
    {
        "box" => new ConvexCollidable<BoxShape>(new BoxShape(1, 1, 1)),
        "sphere" => new ConvexCollidable<SphereShape>(new SphereShape(0.5m)),
        "point" => new ConvexCollidable<PointShape>(new PointShape()),
        "derived box" => new DerivedBoxCollidable(),
        "plain" => new TestCollidable("plain"),
        "capsule" => new ConvexCollidable<CapsuleShape>(new CapsuleShape(1, 0.5m)),
        "cylinder" => new ConvexCollidable<CylinderShape>(new CylinderShape(1, 0.5m)),
        "cone" => new ConvexCollidable<ConeShape>(new ConeShape(1, 0.5m)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [InlineData("box", "box", typeof(BoxPairHandler), false)]
    [InlineData("box", "sphere", typeof(BoxSpherePairHandler), false)]
    [InlineData("sphere", "box", typeof(BoxSpherePairHandler), true)]
    [InlineData("sphere", "sphere", typeof(SpherePairHandler), false)]
    [InlineData("point", "point", typeof(GeneralConvexPairHandler), false)]
    [InlineData("point", "sphere", typeof(GeneralConvexPairHandler), false)]
    [InlineData("derived box", "box", typeof(GeneralConvexPairHandler), false)]
    [InlineData("derived box", "sphere", typeof(GeneralConvexPairHandler), false)]
    [InlineData("capsule", "capsule", typeof(GeneralConvexPairHandler), false)]
    [InlineData("cylinder", "box", typeof(GeneralConvexPairHandler), false)]
    [InlineData("sphere", "cone", typeof(GeneralConvexPairHandler), false)]
    [InlineData("box", "plain", null, false)]
    [InlineData("plain", "plain", null, false)]
    public void TheExactKindsOfTheEntriesPickTheHandler(string first, string second, Type? handler, bool swapped)
    {
        Collidable a = Make(first), b = Make(second);
        // The lookup goes by exact type. A derived box therefore misses the box rows and gets the
        // general convex handler, like the convex kinds without a handler of their own, while a
        // plain collidable gets null.
        NarrowPhasePair? pair = PairHandlerRegistry.GetPairHandler(a, b);
        Assert.Equal(handler, pair?.GetType());
        if (pair is null)
            return;

        var collidablePair = (CollidablePairHandler)pair;
        // The box and sphere handler keeps the box first, so a sphere given first ends up second,
        // both in the handler and in its overlap.
        Collidable expectedA = swapped ? b : a, expectedB = swapped ? a : b;
        Assert.Equal((expectedA, expectedB), (collidablePair.CollidableA, collidablePair.CollidableB));
        Assert.Equal((expectedA, expectedB), (pair.Overlap.EntryA, pair.Overlap.EntryB));
        Assert.NotNull(pair.Factory);
        Assert.True(pair.NeedsUpdate);
        // Clean-up has to come before the return, because the factory's stock is shared and the
        // next taker must not receive a handler still bound to these entries.
        pair.CleanUp();
        pair.Factory!.GiveBack(pair);
    }

    [Fact]
    public void TheSharedHolderListsItsFactoriesInOrderAndTheRowsUseThem()
    {
        PairHandlerFactories factories = PairHandlerRegistry.Factories;
        // The order of the list is part of what is checked, so a new factory has to be added here
        // at the same position as in All.
        Assert.Equal<PairHandlerFactory>(
            [factories.BoxPairHandler, factories.BoxSpherePairHandler, factories.SpherePairHandler, factories.GeneralConvexPairHandler,
                factories.TriangleConvexPairHandler, factories.CompoundConvexPairHandler, factories.CompoundPairHandler,
                factories.CompoundStaticMeshPairHandler, factories.CompoundTerrainPairHandler, factories.CompoundInstancedMeshPairHandler,
                factories.CompoundMobileMeshPairHandler, factories.StaticMeshConvexPairHandler, factories.StaticMeshSpherePairHandler,
                factories.TerrainConvexPairHandler, factories.TerrainSpherePairHandler, factories.InstancedMeshConvexPairHandler,
                factories.InstancedMeshSpherePairHandler, factories.MobileMeshConvexPairHandler, factories.MobileMeshSpherePairHandler,
                factories.MobileMeshTrianglePairHandler, factories.MobileMeshStaticMeshPairHandler, factories.MobileMeshInstancedMeshPairHandler,
                factories.MobileMeshTerrainPairHandler, factories.MobileMeshMobileMeshPairHandler, factories.StaticGroupConvexPairHandler,
                factories.StaticGroupCompoundPairHandler, factories.StaticGroupMobileMeshPairHandler, factories.SensorVolumeConvexPairHandler,
                factories.SensorVolumeMobileMeshPairHandler, factories.SensorVolumeCompoundPairHandler],
            factories.All);
        Type box = typeof(ConvexCollidable<BoxShape>), sphere = typeof(ConvexCollidable<SphereShape>);
        // The key names the sphere first and still finds the row, since type pairs ignore order.
        // Sameness shows that the table uses the shared factories and not instances of its own.
        Assert.Same(factories.BoxSpherePairHandler, PairHandlerRegistry.Table[new TypePair(sphere, box)]);
        Assert.Same(factories.SpherePairHandler, PairHandlerRegistry.Table[new TypePair(sphere, sphere)]);
    }

    [Fact]
    public void TwoCapsulesTouchThroughTheGeneralConvexHandler()
    {
        var a = (ConvexCollidable)Make("capsule");
        var b = (ConvexCollidable)Make("capsule");
        // Both capsules have a radius of 0.5 and stand side by side, so their surfaces meet at a
        // distance of 1. At 0.95 they overlap by 0.05, at 1.05 there is a gap of 0.05.
        b.SetTransform(new RigidTransform(new Vector3(0.95m, 0, 0)));
        Assert.True(PairHandlerRegistry.AreTouching(new CollidablePair(a, b)));
        b.SetTransform(new RigidTransform(new Vector3(1.05m, 0, 0)));
        Assert.False(PairHandlerRegistry.AreTouching(new CollidablePair(a, b)));
    }

    [Fact]
    public void AHandlerRefusesEntriesOfOtherKinds()
    {
        Collidable box = Make("box"), sphere = Make("sphere"), point = Make("point");
        Assert.Throws<ArgumentException>(() => new BoxPairHandler().Initialize(box, sphere));
        Assert.Throws<ArgumentException>(() => new SpherePairHandler().Initialize(sphere, box));
        // Two boxes fail because the handler needs one box and one sphere.
        Assert.Throws<ArgumentException>(() => new BoxSpherePairHandler().Initialize(box, box));
        // The point is convex but not a box, so being convex does not satisfy a handler made for a
        // specific shape.
        Assert.Throws<ArgumentException>(() => new BoxSpherePairHandler().Initialize(point, sphere));
        // Even the general handler needs two convex entries, and the plain collidable is not one.
        Assert.Throws<ArgumentException>(() => new GeneralConvexPairHandler().Initialize(point, Make("plain")));
    }

    [Fact]
    public void AreTouchingAnswersFromATouchingContactQuietlyAndGivesTheHandlerBack()
    {
        var a = new TouchQueryCollidable("a");
        var b = new TouchQueryCollidable("b");
        int events = 0;
        // Both sides are subscribed, because an event raised on either collidable would break the
        // promise that a touch query is silent.
        foreach (TouchQueryCollidable collidable in new[] { a, b })
        {
            collidable.Events.CreatingPair += (_, _, _) => events++;
            collidable.Events.PairUpdating += (_, _, _) => events++;
            collidable.Events.CreatingContact += (_, _, _, _) => events++;
            collidable.Events.PairTouching += (_, _, _) => events++;
            collidable.Events.DetectingInitialCollision += (_, _, _) => events++;
            collidable.Events.RemovingContact += (_, _, _, _) => events++;
            collidable.Events.CollisionEnding += (_, _, _) => events++;
            collidable.Events.RemovingPair += (_, _) => events++;
        }
        // The stock is noted before the queries, so that a handler taken and not returned would
        // show as a lower count at the end.
        int stock = ScriptedRows.TouchQuery.Count;

        // A contact at exactly zero counts as touching, while the one at -0.01 below is a contact
        // that does not touch, so having a contact is not enough.
        a.Script.Add(ScriptedRows.Contact(1, Fix64.Zero));
        Assert.True(PairHandlerRegistry.AreTouching(new CollidablePair(a, b)));
        a.Script[0] = ScriptedRows.Contact(1, -0.01m);
        Assert.False(PairHandlerRegistry.AreTouching(new CollidablePair(a, b)));
        // Entries without a handler are answered with false and not with an exception.
        Assert.False(PairHandlerRegistry.AreTouching(new CollidablePair(new TestCollidable("x"), new TestCollidable("y"))));

        Assert.Equal(0, events);
        Assert.Equal(stock, ScriptedRows.TouchQuery.Count);
        // The query must not leave its temporary pair registered with the collidable.
        Assert.Empty(a.Pairs);
    }

    /// <summary>A factory that only counts the calls of its stock operations.</summary>
    private sealed class CountingFactory : PairHandlerFactory
    {
        private int count;

        /// <summary>
        /// Records the requested counts in call order, which shows both whether Initialize was
        /// called and with what number.
        /// </summary>
        public List<int> Initializations { get; } = [];

        public override int Count => count;

        /// <summary>
        /// Throws, as GiveBack does, so a stock check that tried to take or return a handler would
        /// fail the test.
        /// </summary>
        public override NarrowPhasePair GetNarrowPhasePair() => throw new NotSupportedException();

        public override void GiveBack(NarrowPhasePair pair) => throw new NotSupportedException();

        public override void Initialize(int initialCount)
        {
            Initializations.Add(initialCount);
            // Count must follow the request, because the base class compares against it to decide
            // whether the next call has anything to do.
            count = initialCount;
        }

        public override void Clear() => count = 0;
    }

    [Fact]
    public void EnsureCountAndTrimToInitializeOnlyOnTheirSide()
    {
        var factory = new CountingFactory();
        factory.Initialize(10);
        // With a stock of 10, ensuring 5 or 10 is already met and trimming to 12 or 10 has nothing
        // to remove, so these four calls must not reach Initialize.
        factory.EnsureCount(5);
        factory.EnsureCount(10);
        factory.TrimCount(12);
        factory.TrimCount(10);
        Assert.Equal([10], factory.Initializations);
        // Now both calls cross the limit: 12 is more than 10 and raises the stock, then 4 is less
        // than 12 and lowers it. Each passes its own argument on to Initialize.
        factory.EnsureCount(12);
        factory.TrimCount(4);
        Assert.Equal([10, 12, 4], factory.Initializations);
    }
}
