using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

namespace Qor_EnginePhysics.NarrowPhaseSystems;

/// <summary>
/// Picks the pair handler of two broad-phase entries from their exact classes and hands out a bound one from
/// its factory. Two convex collidables without a row of their own get the general convex handler. The table is
/// built once, on first use, and afterwards only read, so lookups are safe from the narrow phase's workers.
/// </summary>
public static class PairHandlerRegistry
{
    static PairHandlerRegistry()
    {
        Factories = new PairHandlerFactories();
        Table = new Dictionary<TypePair, PairHandlerFactory>();
        Table.Add(new TypePair(typeof(ConvexCollidable<BoxShape>), typeof(ConvexCollidable<BoxShape>)), Factories.BoxPairHandler);
        Table.Add(new TypePair(typeof(ConvexCollidable<BoxShape>), typeof(ConvexCollidable<SphereShape>)), Factories.BoxSpherePairHandler);
        Table.Add(new TypePair(typeof(ConvexCollidable<SphereShape>), typeof(ConvexCollidable<SphereShape>)), Factories.SpherePairHandler);
        foreach (Type convex in convexKinds)
            Table.TryAdd(new TypePair(convex, typeof(ConvexCollidable<TriangleShape>)), Factories.TriangleConvexPairHandler);
        AddMeshRows(typeof(StaticMesh), Factories.StaticMeshSpherePairHandler, Factories.StaticMeshConvexPairHandler);
        AddMeshRows(typeof(Terrain), Factories.TerrainSpherePairHandler, Factories.TerrainConvexPairHandler);
        AddMeshRows(typeof(InstancedMesh), Factories.InstancedMeshSpherePairHandler, Factories.InstancedMeshConvexPairHandler);
        foreach (Type kind in convexKinds)
            Table.Add(new TypePair(kind, typeof(CompoundCollidable)), Factories.CompoundConvexPairHandler);
        Table.Add(new TypePair(typeof(TriangleCollidable), typeof(CompoundCollidable)), Factories.CompoundConvexPairHandler);
        Table.Add(new TypePair(typeof(CompoundCollidable), typeof(CompoundCollidable)), Factories.CompoundPairHandler);
        Table.Add(new TypePair(typeof(CompoundCollidable), typeof(StaticMesh)), Factories.CompoundStaticMeshPairHandler);
        Table.Add(new TypePair(typeof(CompoundCollidable), typeof(Terrain)), Factories.CompoundTerrainPairHandler);
        Table.Add(new TypePair(typeof(CompoundCollidable), typeof(InstancedMesh)), Factories.CompoundInstancedMeshPairHandler);
        foreach (Type kind in convexKinds)
        {
            PairHandlerFactory factory = kind == typeof(ConvexCollidable<SphereShape>) ? Factories.MobileMeshSpherePairHandler
                : kind == typeof(ConvexCollidable<TriangleShape>) ? Factories.MobileMeshTrianglePairHandler
                : Factories.MobileMeshConvexPairHandler;
            Table.Add(new TypePair(kind, typeof(MobileMeshCollidable)), factory);
        }
        Table.Add(new TypePair(typeof(CompoundCollidable), typeof(MobileMeshCollidable)), Factories.CompoundMobileMeshPairHandler);
        Table.Add(new TypePair(typeof(MobileMeshCollidable), typeof(StaticMesh)), Factories.MobileMeshStaticMeshPairHandler);
        Table.Add(new TypePair(typeof(MobileMeshCollidable), typeof(InstancedMesh)), Factories.MobileMeshInstancedMeshPairHandler);
        Table.Add(new TypePair(typeof(MobileMeshCollidable), typeof(Terrain)), Factories.MobileMeshTerrainPairHandler);
        Table.Add(new TypePair(typeof(MobileMeshCollidable), typeof(MobileMeshCollidable)), Factories.MobileMeshMobileMeshPairHandler);
        Table.Add(new TypePair(typeof(MobileMeshCollidable), typeof(TriangleCollidable)), Factories.MobileMeshTrianglePairHandler);
        foreach (Type kind in convexKinds)
            Table.Add(new TypePair(kind, typeof(StaticGroup)), Factories.StaticGroupConvexPairHandler);
        Table.Add(new TypePair(typeof(TriangleCollidable), typeof(StaticGroup)), Factories.StaticGroupConvexPairHandler);
        Table.Add(new TypePair(typeof(CompoundCollidable), typeof(StaticGroup)), Factories.StaticGroupCompoundPairHandler);
        Table.Add(new TypePair(typeof(MobileMeshCollidable), typeof(StaticGroup)), Factories.StaticGroupMobileMeshPairHandler);
        foreach (Type kind in convexKinds)
            Table.Add(new TypePair(typeof(SensorVolume), kind), Factories.SensorVolumeConvexPairHandler);
        Table.Add(new TypePair(typeof(SensorVolume), typeof(TriangleCollidable)), Factories.SensorVolumeConvexPairHandler);
        Table.Add(new TypePair(typeof(SensorVolume), typeof(MobileMeshCollidable)), Factories.SensorVolumeMobileMeshPairHandler);
    }

    /// <summary>
    /// The rows of a mesh kind: each convex kind in order, a sphere to the sphere handler and the rest to the convex
    /// handler, then the triangle collidable to the convex handler.
    /// </summary>
    private static void AddMeshRows(Type mesh, PairHandlerFactory sphere, PairHandlerFactory convex)
    {
        foreach (Type kind in convexKinds)
            Table.Add(new TypePair(kind, mesh), kind == typeof(ConvexCollidable<SphereShape>) ? sphere : convex);
        Table.Add(new TypePair(typeof(TriangleCollidable), mesh), convex);
    }

    /// <summary>The typed convex collidables of the ten convex shape kinds, in the order every group of rows registers them.</summary>
    private static readonly Type[] convexKinds =
    [
        typeof(ConvexCollidable<BoxShape>), typeof(ConvexCollidable<SphereShape>), typeof(ConvexCollidable<CapsuleShape>),
        typeof(ConvexCollidable<TriangleShape>), typeof(ConvexCollidable<CylinderShape>), typeof(ConvexCollidable<ConeShape>),
        typeof(ConvexCollidable<TransformableShape>), typeof(ConvexCollidable<MinkowskiSumShape>), typeof(ConvexCollidable<WrappedShape>),
        typeof(ConvexCollidable<ConvexHullShape>),
    ];

    // Process-wide: one table of pair handlers serves every space, built once; a test may swap it before any space steps.
    /// <summary>The factories the table and the fallback take handlers from.</summary>
    public static PairHandlerFactories Factories { get; set; }

    /// <summary>The factory of each pair of collidable classes; looked up only, never walked.</summary>
    public static Dictionary<TypePair, PairHandlerFactory> Table { get; set; }

    /// <summary>A new pair bound to <paramref name="overlap"/>, or null when no handler serves its two kinds.</summary>
    public static NarrowPhasePair? GetPairHandler(in BroadPhaseOverlap overlap)
    {
        PairHandlerFactory? factory = GetFactory(overlap.EntryA, overlap.EntryB);
        if (factory is null)
            return null;
        NarrowPhasePair pair = factory.GetNarrowPhasePair();
        pair.Overlap = overlap;
        pair.Factory = factory;
        return pair;
    }

    public static NarrowPhasePair? GetPairHandler(BroadPhaseEntry entryA, BroadPhaseEntry entryB, CollisionRule rule) =>
        GetPairHandler(new BroadPhaseOverlap(entryA, entryB, rule));

    public static NarrowPhasePair? GetPairHandler(BroadPhaseEntry entryA, BroadPhaseEntry entryB) =>
        GetPairHandler(new BroadPhaseOverlap(entryA, entryB));

    /// <summary>The pair of the two collidables when it is a collidable pair handler, else null.</summary>
    public static CollidablePairHandler? GetPairHandler(in CollidablePair pair, CollisionRule rule) =>
        GetPairHandler(new BroadPhaseOverlap(pair.CollidableA, pair.CollidableB, rule)) as CollidablePairHandler;

    public static CollidablePairHandler? GetPairHandler(in CollidablePair pair) =>
        GetPairHandler(pair, CollisionRules.DefaultRule);

    /// <summary>
    /// Whether the two collidables touch now: a handler is bound, updated for a step of 0 and asked for a contact
    /// of depth 0 or more, then cleaned up and given back. The whole query raises no event, so no receiver hears
    /// of a pair that never lived.
    /// </summary>
    public static bool AreTouching(in CollidablePair pair)
    {
        PairHandlerFactory? factory = GetFactory(pair.CollidableA, pair.CollidableB);
        if (factory is null)
            return false;
        NarrowPhasePair taken = factory.GetNarrowPhasePair();
        if (taken is not CollidablePairHandler handler)
        {
            factory.GiveBack(taken);
            return false;
        }
        handler.SuppressEvents = true;
        handler.Overlap = new BroadPhaseOverlap(pair.CollidableA, pair.CollidableB);
        handler.Factory = factory;
        handler.UpdateCollision(default);
        bool touching = handler.HasNonNegativeDepthContact();
        handler.CleanUp();
        handler.SuppressEvents = false;
        factory.GiveBack(handler);
        return touching;
    }

    internal static PairHandlerFactory? GetFactory(BroadPhaseEntry entryA, BroadPhaseEntry entryB)
    {
        if (Table.TryGetValue(new TypePair(entryA.GetType(), entryB.GetType()), out PairHandlerFactory? factory))
            return factory;
        if (entryA is ConvexCollidable && entryB is ConvexCollidable)
            return Factories.GeneralConvexPairHandler;
        return null;
    }
}
