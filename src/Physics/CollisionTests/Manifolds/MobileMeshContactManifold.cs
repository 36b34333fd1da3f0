using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.Manifolds;

/// <summary>
/// The contacts of a convex collidable against a mobile mesh. The triangles are found in the mesh's frame under the
/// convex's box widened by the relative motion. A convex inside a solid mesh that touches no triangle gets one
/// contact (Id 2) at its centre that pushes it out through the face its search ray leaves by.
/// </summary>
public abstract class MobileMeshContactManifold : ConvexMeshContactManifold<MobileMeshCollidable>
{
    /// <summary>The <see cref="ContactData.Id"/> of the contact that holds a convex inside a solid mesh.</summary>
    public const int InsideContactId = 2;

    private readonly PackedList<int> overlappedTriangles = new(8);
    private Fix64 lastDepth;
    private Vector3 lastOutsidePosition;

    public MobileMeshCollidable? Mesh => mesh;

    /// <summary>The first index positions of the triangles found under the convex's box in the latest update.</summary>
    public ReadOnlyList<int> OverlappedTriangles => new(overlappedTriangles);

    /// <summary>The contact count of the owning mesh group pair, written before each update; 0 without a group.</summary>
    public int ParentContactCount { get; set; }

    /// <summary>The depth of the last inside contact; 0 while the convex was outside.</summary>
    public Fix64 LastDepth => lastDepth;

    /// <summary>Where, in the mesh's frame, the convex was when it was last found outside after being inside.</summary>
    public Vector3 LastOutsidePosition => lastOutsidePosition;

    /// <summary>Forgets both sides and the parent's count. The inside history stays: it only seeds the next search.</summary>
    public override void CleanUp()
    {
        ParentContactCount = 0;
        base.CleanUp();
    }

    protected override RigidTransform GetMeshTransform() => mesh!.WorldTransform;

    protected override bool IsBoundaryCorrectionOn => mesh!.CorrectBoundaryContacts;

    protected override int FindOverlappingTriangles(Fix64 dt)
    {
        ConvexCollidable body = convex!;
        MobileMeshCollidable meshCollidable = mesh!;
        RigidTransform meshTransform = meshCollidable.WorldTransform;
        AffineTransform.CreateFromRigidTransform(meshTransform, out AffineTransform transform);
        body.Shape!.GetAffineBoundingBox(body.WorldTransform, transform, out BoundingBox box);
        Vector3 velocity = body.Entity?.LinearVelocity ?? default;
        if (meshCollidable.Entity is { } meshEntity)
            velocity -= meshEntity.LinearVelocity;
        Matrix3x3.TransformTranspose(velocity, transform.LinearTransform, out Vector3 localVelocity);
        GeometryToolbox.ExpandBoundingBox(ref box, localVelocity * dt);
        meshCollidable.Shape.TriangleMesh.Tree.GetOverlaps(box, overlappedTriangles);
        return overlappedTriangles.Count;
    }

    /// <summary>The stored vertices through the shape's local transform, the mesh's world transform, then <paramref name="transform"/>.</summary>
    protected override void ComposeMeshTransform(in AffineTransform transform, out AffineTransform result)
    {
        MobileMeshCollidable meshCollidable = mesh!;
        AffineTransform.CreateFromRigidTransform(meshCollidable.WorldTransform, out AffineTransform world);
        AffineTransform.Multiply(meshCollidable.Shape.LocalTransform, world, out AffineTransform dataToWorld);
        AffineTransform.Multiply(dataToWorld, transform, out result);
    }

    protected override bool ConfigureTriangle(int i, TriangleShape shape, out TriangleIndices indices)
    {
        MobileMeshShape meshShape = mesh!.Shape;
        TriangleSidedness sidedness = DoubleSidedTriangles ? TriangleSidedness.DoubleSided : meshShape.Sidedness;
        ConfigureFromMeshData(meshShape.TriangleMesh.Data, overlappedTriangles.Elements[i], shape, sidedness, out indices);
        return true;
    }

    protected override void ClearOverlappingTriangles() => overlappedTriangles.Clear();

    /// <summary>
    /// The inside test of a solid mesh, when no candidate came from the triangles and no sibling of a mesh group has
    /// contacts: a ray from the convex's centre, toward where it last was outside (else away from the mesh's centre,
    /// else up), tells whether the centre is inside; if so, the contact at the centre pushes the convex out through
    /// the face the ray leaves by, as deep as the distance to that face plus the convex's minimum radius.
    /// </summary>
    protected override void ProcessCandidates(ref QuickList<ContactData> candidates)
    {
        MobileMeshCollidable meshCollidable = mesh!;
        MobileMeshShape shape = meshCollidable.Shape;
        if (candidates.Count > 0 || ParentContactCount > 0 || shape.Solidity != MeshSolidity.Solid)
            return;
        RigidTransform meshTransform = meshCollidable.WorldTransform;
        Matrix3x3.CreateFromQuaternion(meshTransform.Orientation, out Matrix3x3 orientation);
        ConvexCollidable body = convex!;
        Matrix3x3.TransformTranspose(body.WorldTransform.Position - meshTransform.Position, orientation, out Vector3 p);
        Vector3 d = lastOutsidePosition - p;
        Fix64 lengthSquared = d.LengthSquared();
        if (lengthSquared < GeometryToolbox.Epsilon)
        {
            d = p;
            lengthSquared = d.LengthSquared();
            if (lengthSquared < GeometryToolbox.Epsilon)
            {
                d = new Vector3(0, 1, 0);
                lengthSquared = Fix64.One;
            }
        }
        Vector3.Divide(d, Fix64.Sqrt(lengthSquared), out d);
        if (!shape.IsRayOriginInside(new Ray(p, d), out RayHit hit))
        {
            if (lastDepth > Fix64.Zero)
                lastOutsidePosition = p;
            lastDepth = Fix64.Zero;
            return;
        }
        // The face normal turned toward the centre, so that the contact pushes the convex out along the ray.
        Vector3 localNormal = Vector3.Normalize(hit.Normal);
        if (Vector3.Dot(d, localNormal) > Fix64.Zero)
            localNormal = -localNormal;
        Fix64 depth = -Vector3.Dot(d, localNormal) * hit.T + body.Shape!.MinimumRadius;
        Matrix3x3.Transform(localNormal, orientation, out Vector3 normal);
        Matrix3x3.Transform(p, orientation, out Vector3 rotated);
        Vector3 position = rotated + meshTransform.Position;
        bool updated = false;
        for (int i = 0; i < contacts.Count; i++)
        {
            Contact existing = contacts.Elements[i];
            if (existing.Id != InsideContactId)
                continue;
            existing.Normal = normal;
            existing.Position = position;
            existing.PenetrationDepth = depth;
            supplementData.Elements[i] = new ContactSupplementData { BasePenetrationDepth = depth, LocalOffsetA = default, LocalOffsetB = p };
            updated = true;
            break;
        }
        if (!updated && contacts.Count == 0)
            candidates.Add(new ContactData { Position = position, Normal = normal, PenetrationDepth = depth, Id = InsideContactId });
        lastDepth = depth;
    }
}

/// <summary>The mobile-mesh manifold of any convex shape but a sphere or a triangle, with the convex triangle tester.</summary>
public class MobileMeshConvexContactManifold : MobileMeshContactManifold
{
    private readonly UnlockedObjectPool<TriangleConvexPairTester> testers = new();

    protected override TrianglePairTester GetTester() => testers.Take();

    protected override void GiveBackTester(TrianglePairTester tester) => testers.Return((TriangleConvexPairTester)tester);
}

/// <summary>The mobile-mesh manifold of a sphere, with the sphere triangle tester.</summary>
public class MobileMeshSphereContactManifold : MobileMeshContactManifold
{
    private readonly UnlockedObjectPool<TriangleSpherePairTester> testers = new();

    protected override TrianglePairTester GetTester() => testers.Take();

    protected override void GiveBackTester(TrianglePairTester tester) => testers.Return((TriangleSpherePairTester)tester);
}

/// <summary>
/// The mobile-mesh manifold of a triangle collidable, with the tester that drops contacts on the wrong side of a
/// one-sided triangle.
/// </summary>
public class MobileMeshTriangleContactManifold : MobileMeshContactManifold
{
    private readonly UnlockedObjectPool<TriangleTrianglePairTester> testers = new();

    protected override TrianglePairTester GetTester() => testers.Take();

    protected override void GiveBackTester(TrianglePairTester tester) => testers.Return((TriangleTrianglePairTester)tester);
}
