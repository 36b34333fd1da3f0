using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems;

/// <summary>One pooled factory per pair-handler class, each made with ten handlers in stock.</summary>
public class PairHandlerFactories
{
    /// <summary>Makes the factories in a fixed order, which <see cref="All"/> keeps.</summary>
    public PairHandlerFactories()
    {
        BoxPairHandler = new PooledPairHandlerFactory<BoxPairHandler>();
        All.Add(BoxPairHandler);
        BoxSpherePairHandler = new PooledPairHandlerFactory<BoxSpherePairHandler>();
        All.Add(BoxSpherePairHandler);
        SpherePairHandler = new PooledPairHandlerFactory<SpherePairHandler>();
        All.Add(SpherePairHandler);
        GeneralConvexPairHandler = new PooledPairHandlerFactory<GeneralConvexPairHandler>();
        All.Add(GeneralConvexPairHandler);
        TriangleConvexPairHandler = new PooledPairHandlerFactory<TriangleConvexPairHandler>();
        All.Add(TriangleConvexPairHandler);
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
    }

    public PooledPairHandlerFactory<BoxPairHandler> BoxPairHandler { get; set; }

    public PooledPairHandlerFactory<BoxSpherePairHandler> BoxSpherePairHandler { get; set; }

    public PooledPairHandlerFactory<SpherePairHandler> SpherePairHandler { get; set; }

    public PooledPairHandlerFactory<GeneralConvexPairHandler> GeneralConvexPairHandler { get; set; }

    public PooledPairHandlerFactory<TriangleConvexPairHandler> TriangleConvexPairHandler { get; set; }

    public PooledPairHandlerFactory<StaticMeshConvexPairHandler> StaticMeshConvexPairHandler { get; set; }

    public PooledPairHandlerFactory<StaticMeshSpherePairHandler> StaticMeshSpherePairHandler { get; set; }

    public PooledPairHandlerFactory<TerrainConvexPairHandler> TerrainConvexPairHandler { get; set; }

    public PooledPairHandlerFactory<TerrainSpherePairHandler> TerrainSpherePairHandler { get; set; }

    public PooledPairHandlerFactory<InstancedMeshConvexPairHandler> InstancedMeshConvexPairHandler { get; set; }

    public PooledPairHandlerFactory<InstancedMeshSpherePairHandler> InstancedMeshSpherePairHandler { get; set; }

    /// <summary>Every factory, in the order the constructor made them.</summary>
    public PackedList<PairHandlerFactory> All { get; } = new();
}
