/*
 * Holds a stock of pair handlers for each pairing of collidable kinds, so that pairs can be taken
 * and given back instead of built anew. The constructor assigns every property and adds the same
 * object to the shared list, which lets one loop resize or clear all the stocks through the
 * PairHandlerFactory base type. PairHandlerRegistry builds one instance in its static constructor
 * and at once copies factories from the properties into its type table. Later lookups take the
 * factory from that table, except for the general convex fallback, which is read from its property
 * each time.
 */
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems;

/// <summary>One pooled factory per pair-handler class, each made with ten handlers in stock.</summary>
public class PairHandlerFactories
{
    /// <summary>Makes the factories in a fixed order, which <see cref="All"/> keeps.</summary>
    public PairHandlerFactories()
    {
        // All has its own initializer, which runs before this body, so adding to it here works.
        // Each factory must be assigned before its Add, because Add receives the property's
        // current value. A factory that a table row uses but that was left unassigned would put
        // null in that row, and GetPairHandler would then return null for that pairing.
        BoxPairHandler = new PooledPairHandlerFactory<BoxPairHandler>();
        All.Add(BoxPairHandler);
        BoxSpherePairHandler = new PooledPairHandlerFactory<BoxSpherePairHandler>();
        All.Add(BoxSpherePairHandler);
        SpherePairHandler = new PooledPairHandlerFactory<SpherePairHandler>();
        All.Add(SpherePairHandler);
        // Needed although no table row names it: GetFactory falls back to this factory when two
        // convex collidables have no row, such as a box and a capsule.
        GeneralConvexPairHandler = new PooledPairHandlerFactory<GeneralConvexPairHandler>();
        All.Add(GeneralConvexPairHandler);
        TriangleConvexPairHandler = new PooledPairHandlerFactory<TriangleConvexPairHandler>();
        All.Add(TriangleConvexPairHandler);
        CompoundConvexPairHandler = new PooledPairHandlerFactory<CompoundConvexPairHandler>();
        All.Add(CompoundConvexPairHandler);
        CompoundPairHandler = new PooledPairHandlerFactory<CompoundPairHandler>();
        All.Add(CompoundPairHandler);
        CompoundStaticMeshPairHandler = new PooledPairHandlerFactory<CompoundStaticMeshPairHandler>();
        All.Add(CompoundStaticMeshPairHandler);
        CompoundTerrainPairHandler = new PooledPairHandlerFactory<CompoundTerrainPairHandler>();
        All.Add(CompoundTerrainPairHandler);
        CompoundInstancedMeshPairHandler = new PooledPairHandlerFactory<CompoundInstancedMeshPairHandler>();
        All.Add(CompoundInstancedMeshPairHandler);
        CompoundMobileMeshPairHandler = new PooledPairHandlerFactory<CompoundMobileMeshPairHandler>();
        All.Add(CompoundMobileMeshPairHandler);
        StaticMeshConvexPairHandler = new PooledPairHandlerFactory<StaticMeshConvexPairHandler>();
        All.Add(StaticMeshConvexPairHandler);
        StaticMeshSpherePairHandler = new PooledPairHandlerFactory<StaticMeshSpherePairHandler>();
        All.Add(StaticMeshSpherePairHandler);
        TerrainConvexPairHandler = new PooledPairHandlerFactory<TerrainConvexPairHandler>();
        All.Add(TerrainConvexPairHandler);
        TerrainSpherePairHandler = new PooledPairHandlerFactory<TerrainSpherePairHandler>();
        All.Add(TerrainSpherePairHandler);
        InstancedMeshConvexPairHandler = new PooledPairHandlerFactory<InstancedMeshConvexPairHandler>();
        All.Add(InstancedMeshConvexPairHandler);
        InstancedMeshSpherePairHandler = new PooledPairHandlerFactory<InstancedMeshSpherePairHandler>();
        All.Add(InstancedMeshSpherePairHandler);
        MobileMeshConvexPairHandler = new PooledPairHandlerFactory<MobileMeshConvexPairHandler>();
        All.Add(MobileMeshConvexPairHandler);
        MobileMeshSpherePairHandler = new PooledPairHandlerFactory<MobileMeshSpherePairHandler>();
        All.Add(MobileMeshSpherePairHandler);
        MobileMeshTrianglePairHandler = new PooledPairHandlerFactory<MobileMeshTrianglePairHandler>();
        All.Add(MobileMeshTrianglePairHandler);
        MobileMeshStaticMeshPairHandler = new PooledPairHandlerFactory<MobileMeshStaticMeshPairHandler>();
        All.Add(MobileMeshStaticMeshPairHandler);
        MobileMeshInstancedMeshPairHandler = new PooledPairHandlerFactory<MobileMeshInstancedMeshPairHandler>();
        All.Add(MobileMeshInstancedMeshPairHandler);
        MobileMeshTerrainPairHandler = new PooledPairHandlerFactory<MobileMeshTerrainPairHandler>();
        All.Add(MobileMeshTerrainPairHandler);
        MobileMeshMobileMeshPairHandler = new PooledPairHandlerFactory<MobileMeshMobileMeshPairHandler>();
        All.Add(MobileMeshMobileMeshPairHandler);
        StaticGroupConvexPairHandler = new PooledPairHandlerFactory<StaticGroupConvexPairHandler>();
        All.Add(StaticGroupConvexPairHandler);
        StaticGroupCompoundPairHandler = new PooledPairHandlerFactory<StaticGroupCompoundPairHandler>();
        All.Add(StaticGroupCompoundPairHandler);
        StaticGroupMobileMeshPairHandler = new PooledPairHandlerFactory<StaticGroupMobileMeshPairHandler>();
        All.Add(StaticGroupMobileMeshPairHandler);
        SensorVolumeConvexPairHandler = new PooledPairHandlerFactory<SensorVolumeConvexPairHandler>();
        All.Add(SensorVolumeConvexPairHandler);
        SensorVolumeMobileMeshPairHandler = new PooledPairHandlerFactory<SensorVolumeMobileMeshPairHandler>();
        All.Add(SensorVolumeMobileMeshPairHandler);
        SensorVolumeCompoundPairHandler = new PooledPairHandlerFactory<SensorVolumeCompoundPairHandler>();
        All.Add(SensorVolumeCompoundPairHandler);
    }

    /// <summary>
    /// Setting this after construction changes neither All nor the registry's table, since both
    /// hold the factory object and not the property. The same goes for the other factories that
    /// have table rows.
    /// </summary>
    public PooledPairHandlerFactory<BoxPairHandler> BoxPairHandler { get; set; }

    /// <summary>
    /// The single row lists the box first. The handler accepts either order and rewrites its
    /// overlap so that the box is collidable A.
    /// </summary>
    public PooledPairHandlerFactory<BoxSpherePairHandler> BoxSpherePairHandler { get; set; }

    public PooledPairHandlerFactory<SpherePairHandler> SpherePairHandler { get; set; }

    /// <summary>
    /// Read on each fallback lookup, so a replacement set here takes effect at once for convex
    /// pairs without a row, while All still holds the former factory.
    /// </summary>
    public PooledPairHandlerFactory<GeneralConvexPairHandler> GeneralConvexPairHandler { get; set; }

    /// <summary>
    /// Serves the ten convex kinds against a convex collidable of a triangle shape, including
    /// triangle against triangle. The rows go in with TryAdd, so a row already present would win.
    /// </summary>
    public PooledPairHandlerFactory<TriangleConvexPairHandler> TriangleConvexPairHandler { get; set; }

    /// <summary>
    /// Eleven rows lead here: the ten convex kinds, spheres included, and TriangleCollidable, each
    /// against a compound.
    /// </summary>
    public PooledPairHandlerFactory<CompoundConvexPairHandler> CompoundConvexPairHandler { get; set; }

    public PooledPairHandlerFactory<CompoundPairHandler> CompoundPairHandler { get; set; }

    public PooledPairHandlerFactory<CompoundStaticMeshPairHandler> CompoundStaticMeshPairHandler { get; set; }

    public PooledPairHandlerFactory<CompoundTerrainPairHandler> CompoundTerrainPairHandler { get; set; }

    public PooledPairHandlerFactory<CompoundInstancedMeshPairHandler> CompoundInstancedMeshPairHandler { get; set; }

    public PooledPairHandlerFactory<CompoundMobileMeshPairHandler> CompoundMobileMeshPairHandler { get; set; }

    /// <summary>
    /// Ten rows per mesh kind use the convex handler: the nine convex kinds other than the sphere,
    /// plus TriangleCollidable. Terrain and instanced meshes are split the same way by AddMeshRows.
    /// </summary>
    public PooledPairHandlerFactory<StaticMeshConvexPairHandler> StaticMeshConvexPairHandler { get; set; }

    /// <summary>
    /// Takes only the sphere row of AddMeshRows.
    /// </summary>
    public PooledPairHandlerFactory<StaticMeshSpherePairHandler> StaticMeshSpherePairHandler { get; set; }

    public PooledPairHandlerFactory<TerrainConvexPairHandler> TerrainConvexPairHandler { get; set; }

    public PooledPairHandlerFactory<TerrainSpherePairHandler> TerrainSpherePairHandler { get; set; }

    public PooledPairHandlerFactory<InstancedMeshConvexPairHandler> InstancedMeshConvexPairHandler { get; set; }

    public PooledPairHandlerFactory<InstancedMeshSpherePairHandler> InstancedMeshSpherePairHandler { get; set; }

    /// <summary>
    /// Eight of the ten convex kinds come here; the sphere and the triangle shape are routed to the
    /// two factories below.
    /// </summary>
    public PooledPairHandlerFactory<MobileMeshConvexPairHandler> MobileMeshConvexPairHandler { get; set; }

    public PooledPairHandlerFactory<MobileMeshSpherePairHandler> MobileMeshSpherePairHandler { get; set; }

    /// <summary>
    /// Two different classes lead here: the convex collidable of a triangle shape, listed before
    /// the mesh, and TriangleCollidable, listed after it.
    /// </summary>
    public PooledPairHandlerFactory<MobileMeshTrianglePairHandler> MobileMeshTrianglePairHandler { get; set; }

    public PooledPairHandlerFactory<MobileMeshStaticMeshPairHandler> MobileMeshStaticMeshPairHandler { get; set; }

    public PooledPairHandlerFactory<MobileMeshInstancedMeshPairHandler> MobileMeshInstancedMeshPairHandler { get; set; }

    public PooledPairHandlerFactory<MobileMeshTerrainPairHandler> MobileMeshTerrainPairHandler { get; set; }

    public PooledPairHandlerFactory<MobileMeshMobileMeshPairHandler> MobileMeshMobileMeshPairHandler { get; set; }

    /// <summary>
    /// Unlike the mesh kinds, a static group has no separate sphere factory, so all ten convex
    /// kinds and TriangleCollidable share this one.
    /// </summary>
    public PooledPairHandlerFactory<StaticGroupConvexPairHandler> StaticGroupConvexPairHandler { get; set; }

    public PooledPairHandlerFactory<StaticGroupCompoundPairHandler> StaticGroupCompoundPairHandler { get; set; }

    public PooledPairHandlerFactory<StaticGroupMobileMeshPairHandler> StaticGroupMobileMeshPairHandler { get; set; }

    /// <summary>
    /// The sensor volume is the first type in these eleven rows, whereas the mesh and group rows
    /// put the convex kind first.
    /// </summary>
    public PooledPairHandlerFactory<SensorVolumeConvexPairHandler> SensorVolumeConvexPairHandler { get; set; }

    public PooledPairHandlerFactory<SensorVolumeMobileMeshPairHandler> SensorVolumeMobileMeshPairHandler { get; set; }

    public PooledPairHandlerFactory<SensorVolumeCompoundPairHandler> SensorVolumeCompoundPairHandler { get; set; }

    /// <summary>Every factory, in the order the constructor made them.</summary>
    public PackedList<PairHandlerFactory> All { get; } = new();
}
