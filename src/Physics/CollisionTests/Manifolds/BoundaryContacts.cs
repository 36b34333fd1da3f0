using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>A contact found on a triangle edge, with the face normal it may be turned to.</summary>
public struct EdgeContact
{
    public bool ShouldCorrect;
    public Vector3 CorrectedNormal;
    public Edge Edge;
    public ContactData ContactData;
}

/// <summary>A contact found at a triangle corner, with the face normal it may be turned to.</summary>
public struct VertexContact
{
    public bool ShouldCorrect;
    public Vector3 CorrectedNormal;
    public int Vertex;
    public ContactData ContactData;
}

/// <summary>
/// The edge and corner contacts of one mesh manifold update and the mesh edges and vertices that neighbouring
/// triangles' contacts block. The collections come from the calling thread's array pools; dispose after the update.
/// </summary>
public struct BoundarySets : IDisposable
{
    public QuickSet<int> BlockedVertexRegions;
    public QuickSet<Edge> BlockedEdgeRegions;
    public QuickList<EdgeContact> EdgeContacts;
    public QuickList<VertexContact> VertexContacts;

    public BoundarySets(int sizePower)
    {
        BlockedVertexRegions = new QuickSet<int>(StaticArrayPools<int>.ThreadPool, StaticArrayPools<int>.ThreadPool, sizePower, 3);
        BlockedEdgeRegions = new QuickSet<Edge>(StaticArrayPools<Edge>.ThreadPool, StaticArrayPools<int>.ThreadPool, sizePower, 3);
        EdgeContacts = new QuickList<EdgeContact>(StaticArrayPools<EdgeContact>.ThreadPool, sizePower);
        VertexContacts = new QuickList<VertexContact>(StaticArrayPools<VertexContact>.ThreadPool, sizePower);
    }

    public void Dispose()
    {
        BlockedVertexRegions.Dispose();
        BlockedEdgeRegions.Dispose();
        EdgeContacts.Dispose();
        VertexContacts.Dispose();
    }
}
