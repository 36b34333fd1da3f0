using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;

/// <summary>
/// Finds the contact candidates between one triangle and one convex shape, both in the convex shape's local
/// frame (the convex at the origin). Contact normals point from the convex towards the triangle. A mesh manifold
/// keeps one tester per touching triangle from one update to the next.
/// </summary>
public abstract class TrianglePairTester
{
    /// <summary>Whether the owning manifold used this tester in its current update.</summary>
    public bool Updated;

    /// <summary>Clears <paramref name="contactList"/> and fills it with the candidates; false when there are none.</summary>
    public abstract bool GenerateContactCandidates(TriangleShape triangle, out TinyStructList<ContactData> contactList);

    /// <summary>The feature of the triangle the contact lies at.</summary>
    public abstract TriangleVoronoiRegion GetRegion(TriangleShape triangle, ref ContactData contact);

    /// <summary>Whether contacts of this tester on a blocked boundary may be turned to the face normal.</summary>
    public abstract bool ShouldCorrectContactNormal { get; }

    public abstract void Initialize(ConvexShape convex);

    /// <summary>Forgets the shape and the coherence state before the tester goes back to its pool.</summary>
    public abstract void CleanUp();

    /// <summary>The squared-length threshold below which a triangle's face normal counts as degenerate.</summary>
    protected static readonly Fix64 DegenerateNormalThreshold = GeometryToolbox.Epsilon * 0.01m;

    /// <summary>(B − A) × (C − A) of the triangle's corners.</summary>
    protected static Vector3 FaceNormal(TriangleShape triangle) =>
        Vector3.Cross(triangle.VertexB - triangle.VertexA, triangle.VertexC - triangle.VertexA);
}

/// <summary>The pair tester of a triangle and a sphere centred at the origin.</summary>
public class TriangleSpherePairTester : TrianglePairTester
{
    private SphereShape? sphere;

    /// <summary>The feature of the triangle nearest to the sphere's centre at the last test.</summary>
    public TriangleVoronoiRegion LastRegion { get; private set; }

    public override bool ShouldCorrectContactNormal => false;

    public override void Initialize(ConvexShape convex) => sphere = (SphereShape)convex;

    public override void CleanUp()
    {
        sphere = null;
        Updated = false;
    }

    public override TriangleVoronoiRegion GetRegion(TriangleShape triangle, ref ContactData contact) => LastRegion;

    public override bool GenerateContactCandidates(TriangleShape triangle, out TinyStructList<ContactData> contactList)
    {
        contactList = default;
        Vector3 a = triangle.VertexA, b = triangle.VertexB, c = triangle.VertexC;
        Vector3 n = FaceNormal(triangle);
        if (n.LengthSquared() < DegenerateNormalThreshold)
        {
            n = (a + b + c) * TriangleConvexPairTester.OneThird;
            if (n.LengthSquared() < DegenerateNormalThreshold)
                n = new Vector3(0, 1, 0);
        }
        Vector3.Dot(n, a, out Fix64 dot);
        switch (triangle.Sidedness)
        {
            case TriangleSidedness.Counterclockwise when dot < Fix64.Zero:
            case TriangleSidedness.Clockwise when dot > Fix64.Zero:
                return false;
            case TriangleSidedness.DoubleSided when dot < Fix64.Zero:
                n = -n;
                break;
        }
        LastRegion = GeometryToolbox.GetClosestPointOnTriangleToPoint(a, b, c, GeometryToolbox.ZeroVector, out Vector3 q);
        Fix64 marginSum = triangle.CollisionMargin + sphere!.CollisionMargin;
        Fix64 distanceSquared = q.LengthSquared();
        if (distanceSquared > marginSum * marginSum)
            return false;
        ContactData contact = default;
        if (distanceSquared < GeometryToolbox.Epsilon)
        {
            contact.Normal = Vector3.Normalize(-n);
            contact.PenetrationDepth = marginSum;
        }
        else
        {
            Fix64 distance = Fix64.Sqrt(distanceSquared);
            contact.Normal = q / distance;
            contact.PenetrationDepth = marginSum - distance;
            contact.Position = q;
        }
        contactList.Add(contact);
        return true;
    }
}
