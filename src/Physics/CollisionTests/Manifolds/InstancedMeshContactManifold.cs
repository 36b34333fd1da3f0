using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>
/// The contacts of a convex collidable against an instanced mesh. The triangles are found and tested in the
/// mesh's local frame, under the convex's box taken into that frame and widened by the body's motion.
/// </summary>
public abstract class InstancedMeshContactManifold : ConvexMeshContactManifold<InstancedMesh>
{
    private readonly PackedList<int> overlappedTriangles = new(8);

    /// <summary>The first index positions of the triangles found under the convex's box in the latest update.</summary>
    public ReadOnlyList<int> OverlappedTriangles => new(overlappedTriangles);

    public ConvexCollidable? Convex => convex;

    public InstancedMesh? Mesh => mesh;

    protected override bool IsBoundaryCorrectionOn => mesh!.ImproveBoundaryBehavior;

    protected override int FindOverlappingTriangles(Fix64 dt)
    {
        ConvexCollidable body = convex!;
        AffineTransform meshTransform = mesh!.WorldTransform;
        body.Shape!.GetAffineBoundingBox(body.WorldTransform, meshTransform, out BoundingBox box);
        if (body.Entity is { } entity)
        {
            Matrix3x3.Invert(meshTransform.LinearTransform, out Matrix3x3 inverse);
            Matrix3x3.Transform(entity.LinearVelocity * dt, inverse, out Vector3 localMotion);
            GeometryToolbox.ExpandBoundingBox(ref box, localMotion);
        }
        mesh.GetShape().TriangleMesh.Tree.GetOverlaps(box, overlappedTriangles);
        return overlappedTriangles.Count;
    }

    protected override void ComposeMeshTransform(in AffineTransform transform, out AffineTransform result)
    {
        AffineTransform worldTransform = mesh!.WorldTransform;
        AffineTransform.Multiply(worldTransform, transform, out result);
    }

    protected override bool ConfigureTriangle(int i, TriangleShape shape, out TriangleIndices indices)
    {
        ConfigureFromMeshData(mesh!.GetShape().TriangleMesh.Data, overlappedTriangles.Elements[i], shape, mesh.Sidedness, out indices);
        return true;
    }

    protected override void ClearOverlappingTriangles() => overlappedTriangles.Clear();
}

/// <summary>The instanced-mesh manifold of any convex shape but a sphere, with the convex triangle tester.</summary>
public class InstancedMeshConvexContactManifold : InstancedMeshContactManifold
{
    protected override TrianglePairTester GetTester() => TesterPool<InstancedMeshConvexContactManifold, TriangleConvexPairTester>.Take();

    protected override void GiveBackTester(TrianglePairTester tester) => TesterPool<InstancedMeshConvexContactManifold, TriangleConvexPairTester>.Return(tester);
}

/// <summary>The instanced-mesh manifold of a sphere, with the sphere triangle tester.</summary>
public class InstancedMeshSphereContactManifold : InstancedMeshContactManifold
{
    protected override TrianglePairTester GetTester() => TesterPool<InstancedMeshSphereContactManifold, TriangleSpherePairTester>.Take();

    protected override void GiveBackTester(TrianglePairTester tester) => TesterPool<InstancedMeshSphereContactManifold, TriangleSpherePairTester>.Return(tester);
}
