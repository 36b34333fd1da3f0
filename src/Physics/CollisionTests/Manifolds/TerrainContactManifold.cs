using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>
/// The contacts of a convex collidable against a terrain, whose triangles come from the height grid under the
/// convex's box in grid space. A convex that no triangle touches but that lies within the terrain's thickness
/// below the surface gets one contact (Id 2) at its centre that pushes it back up.
/// </summary>
public abstract class TerrainContactManifold : ConvexMeshContactManifold<Terrain>
{
    /// <summary>The <see cref="ContactData.Id"/> of the contact that holds a convex within the terrain's thickness.</summary>
    public const int ThicknessContactId = 2;

    private readonly PackedList<int> overlappedTriangles = new(4);

    public Terrain? Terrain => mesh;

    /// <summary>The triangle numbers found under the convex's box in the latest update.</summary>
    public ReadOnlyList<int> OverlappedTriangles => new(overlappedTriangles);

    protected override bool IsBoundaryCorrectionOn => mesh!.CorrectBoundaryContacts;

    protected override int FindOverlappingTriangles(Fix64 dt)
    {
        ConvexCollidable body = convex!;
        AffineTransform terrainTransform = mesh!.WorldTransform;
        body.Shape!.GetAffineBoundingBox(body.WorldTransform, terrainTransform, out BoundingBox box);
        if (body.Entity is { } entity)
        {
            Matrix3x3.Invert(terrainTransform.LinearTransform, out Matrix3x3 inverse);
            Matrix3x3.Transform(entity.LinearVelocity, inverse, out Vector3 localVelocity);
            GeometryToolbox.ExpandBoundingBox(ref box, localVelocity * dt);
        }
        PackedList<int> list = overlappedTriangles;
        mesh.GetShape().GetOverlaps(box, ref list);
        return overlappedTriangles.Count;
    }

    protected override void ComposeMeshTransform(in AffineTransform transform, out AffineTransform result)
    {
        AffineTransform worldTransform = mesh!.WorldTransform;
        AffineTransform.Multiply(worldTransform, transform, out result);
    }

    protected override bool ConfigureTriangle(int i, TriangleShape shape, out TriangleIndices indices)
    {
        TerrainShape grid = mesh!.GetShape();
        int columns = grid.Heights.GetLength(0);
        grid.GetTriangleVertexIndices(overlappedTriangles.Elements[i], out TerrainVertexIndices a, out TerrainVertexIndices b, out TerrainVertexIndices c);
        indices = new TriangleIndices(a.ToFlatIndex(columns), b.ToFlatIndex(columns), c.ToFlatIndex(columns));
        shape.Store(grid.GetLocalPosition(a.ColumnIndex, a.RowIndex), grid.GetLocalPosition(b.ColumnIndex, b.RowIndex),
            grid.GetLocalPosition(c.ColumnIndex, c.RowIndex), mesh.Sidedness, Fix64.Zero);
        return true;
    }

    protected override void ClearOverlappingTriangles() => overlappedTriangles.Clear();

    /// <summary>
    /// Without any candidate and with a positive thickness: a ray from the convex's centre up through the terrain,
    /// as long as the thickness, finds the surface above a convex below it; the contact at the centre then pushes it
    /// out along the surface's downward normal by its minimum radius plus its distance under the surface.
    /// </summary>
    protected override void ProcessCandidates(ref QuickList<ContactData> candidates)
    {
        Terrain grid = mesh!;
        if (candidates.Count > 0 || !(grid.Thickness > Fix64.Zero))
            return;
        AffineTransform transform = grid.WorldTransform;
        Matrix3x3 linear = transform.LinearTransform;
        Vector3 position = convex!.WorldTransform.Position;
        var ray = new Ray(position, Vector3.Normalize(new Vector3(linear.M21, linear.M22, linear.M23)));
        if (!grid.GetShape().RayCast(ray, grid.Thickness, transform, TriangleSidedness.DoubleSided, out RayHit hit))
            return;
        Vector3 normal = Vector3.Normalize(hit.Normal);
        Fix64 depth = convex.Shape!.MinimumRadius + -hit.T * Vector3.Dot(ray.Direction, normal);
        for (int i = 0; i < contacts.Count; i++)
        {
            Contact existing = contacts.Elements[i];
            if (existing.Id != ThicknessContactId)
                continue;
            existing.Position = position;
            existing.Normal = normal;
            existing.PenetrationDepth = depth;
            supplementData.Elements[i] = new ContactSupplementData { LocalOffsetA = default, LocalOffsetB = position, BasePenetrationDepth = depth };
            return;
        }
        candidates.Add(new ContactData { Position = position, Normal = normal, PenetrationDepth = depth, Id = ThicknessContactId });
    }
}

/// <summary>The terrain manifold of any convex shape but a sphere, with the convex triangle tester.</summary>
public class TerrainConvexContactManifold : TerrainContactManifold
{
    protected override TrianglePairTester GetTester() => TesterPool<TerrainConvexContactManifold, TriangleConvexPairTester>.Take();

    protected override void GiveBackTester(TrianglePairTester tester) => TesterPool<TerrainConvexContactManifold, TriangleConvexPairTester>.Return(tester);
}

/// <summary>The terrain manifold of a sphere, with the sphere triangle tester.</summary>
public class TerrainSphereContactManifold : TerrainContactManifold
{
    protected override TrianglePairTester GetTester() => TesterPool<TerrainSphereContactManifold, TriangleSpherePairTester>.Take();

    protected override void GiveBackTester(TrianglePairTester tester) => TesterPool<TerrainSphereContactManifold, TriangleSpherePairTester>.Return(tester);
}
