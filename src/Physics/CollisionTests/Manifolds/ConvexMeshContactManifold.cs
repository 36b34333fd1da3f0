using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>
/// The contacts of a convex collidable against a collidable made of triangles: the binding of the two sides,
/// which the manifold of each mesh kind reads its triangles from.
/// </summary>
public abstract class ConvexMeshContactManifold<TMesh> : TriangleMeshConvexContactManifold where TMesh : Collidable
{
    /// <summary>The mesh side while the manifold is bound.</summary>
    protected TMesh? mesh;

    /// <summary>Takes a convex collidable and a mesh of this kind in either order.</summary>
    /// <exception cref="ArgumentException">The collidables are not a convex collidable and a mesh of this kind.</exception>
    public override void Initialize(Collidable newCollidableA, Collidable newCollidableB)
    {
        convex = newCollidableA as ConvexCollidable;
        mesh = newCollidableB as TMesh;
        if (convex is null || mesh is null)
        {
            convex = newCollidableB as ConvexCollidable;
            mesh = newCollidableA as TMesh;
            if (convex is null || mesh is null)
            {
                convex = null;
                mesh = null;
                throw new ArgumentException("Inappropriate types used to initialize contact manifold.");
            }
        }
    }

    public override void CleanUp()
    {
        convex = null;
        mesh = null;
        base.CleanUp();
    }

    /// <summary>
    /// Writes the stored corners of the triangle whose first index is at <paramref name="n"/> into the shape, with
    /// the given sidedness and margin 0, and names it by its three vertex indices.
    /// </summary>
    protected static void ConfigureFromMeshData(MeshData data, int n, TriangleShape shape, TriangleSidedness sidedness, out TriangleIndices indices)
    {
        int[] meshIndices = data.Indices;
        Vector3[] vertices = data.Vertices;
        indices = new TriangleIndices(meshIndices[n], meshIndices[n + 1], meshIndices[n + 2]);
        shape.Store(vertices[indices.A], vertices[indices.B], vertices[indices.C], sidedness, Fix64.Zero);
    }
}

/// <summary>
/// The tester pool of one manifold kind: every kind keeps its own locking pool of its tester class, filled on first use.
/// </summary>
internal static class TesterPool<TManifold, TTester> where TTester : TrianglePairTester, new()
{
    // Process-wide: testers are cleaned when returned and carry nothing from one pair to the next; the pool locks.
    private static LockingObjectPool<TTester>? pool;

    private static LockingObjectPool<TTester> Pool => LazyInitializer.EnsureInitialized(ref pool, static () => new LockingObjectPool<TTester>());

    public static TrianglePairTester Take() => Pool.Take();

    public static void Return(TrianglePairTester tester) => Pool.Return((TTester)tester);
}
