using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>The contacts of a convex collidable against a static mesh, whose triangles are found through the mesh's tree in world space.</summary>
public abstract class StaticMeshContactManifold : ConvexMeshContactManifold<StaticMesh>
{
    private readonly PackedList<int> overlappedTriangles = new(4);

    public StaticMesh? Mesh => mesh;

    /// <summary>The first index positions of the triangles found under the convex's box in the latest update.</summary>
    public ReadOnlyList<int> OverlappedTriangles => new(overlappedTriangles);

    protected override bool IsBoundaryCorrectionOn => mesh!.CorrectBoundaryContacts;

    protected override int FindOverlappingTriangles(Fix64 dt)
    {
        mesh!.Mesh.Tree.GetOverlaps(convex!.BoundingBox, overlappedTriangles);
        return overlappedTriangles.Count;
    }

    protected override void ComposeMeshTransform(in AffineTransform transform, out AffineTransform result)
    {
        AffineTransform worldTransform = mesh!.WorldTransform;
        AffineTransform.Multiply(worldTransform, transform, out result);
    }

    protected override bool ConfigureTriangle(int i, TriangleShape shape, out TriangleIndices indices)
    {
        StaticMesh staticMesh = mesh!;
        TriangleSidedness sidedness = DoubleSidedTriangles ? TriangleSidedness.DoubleSided : staticMesh.Sidedness;
        ConfigureFromMeshData(staticMesh.Mesh.Data, overlappedTriangles.Elements[i], shape, sidedness, out indices);
        return true;
    }

    protected override void ClearOverlappingTriangles() => overlappedTriangles.Clear();
}

/// <summary>The static-mesh manifold of any convex shape but a sphere, with the convex triangle tester.</summary>
public class StaticMeshConvexContactManifold : StaticMeshContactManifold
{
    protected override TrianglePairTester GetTester() => TesterPool<StaticMeshConvexContactManifold, TriangleConvexPairTester>.Take();

    protected override void GiveBackTester(TrianglePairTester tester) => TesterPool<StaticMeshConvexContactManifold, TriangleConvexPairTester>.Return(tester);
}

/// <summary>The static-mesh manifold of a sphere, with the sphere triangle tester.</summary>
public class StaticMeshSphereContactManifold : StaticMeshContactManifold
{
    protected override TrianglePairTester GetTester() => TesterPool<StaticMeshSphereContactManifold, TriangleSpherePairTester>.Take();

    protected override void GiveBackTester(TrianglePairTester tester) => TesterPool<StaticMeshSphereContactManifold, TriangleSpherePairTester>.Return(tester);
}
