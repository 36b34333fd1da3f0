using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionShapes.ConvexShapes;

/// <summary>
/// The convex shape of one triangle (A, B, C). With N = (B − A) × (C − A), <see cref="TriangleSidedness.Clockwise"/>
/// makes only the face with outward normal N solid, <see cref="TriangleSidedness.Counterclockwise"/> only the face
/// with outward normal −N, and <see cref="TriangleSidedness.DoubleSided"/> both. The narrow phase uses pooled
/// instances as scratch shapes, rewriting corners, sidedness and margin before each test.
/// </summary>
public class TriangleShape : ConvexShape
{
    private static readonly Fix64 oneThird = Fix64.One / 3;

    private Vector3 vertexA;
    private Vector3 vertexB;
    private Vector3 vertexC;
    private TriangleSidedness sidedness;

    /// <summary>Zero corners, both faces solid, the default margin.</summary>
    public TriangleShape()
    {
    }

    /// <summary>The triangle recentred on its centroid, with the description computed for the default margin.</summary>
    public TriangleShape(Vector3 a, Vector3 b, Vector3 c) : this(a, b, c, out _)
    {
    }

    /// <summary>The triangle recentred on its centroid, which <paramref name="center"/> returns.</summary>
    public TriangleShape(Vector3 a, Vector3 b, Vector3 c, out Vector3 center)
    {
        center = Recentre(a, b, c);
        UpdateFromDescription(ComputeDescription(vertexA, vertexB, vertexC, CollisionMargin));
    }

    /// <summary>The triangle recentred on its centroid, taking <paramref name="description"/> as it is.</summary>
    public TriangleShape(Vector3 a, Vector3 b, Vector3 c, in ConvexShapeDescription description)
    {
        Recentre(a, b, c);
        UpdateFromDescription(description);
    }

    private Vector3 Recentre(in Vector3 a, in Vector3 b, in Vector3 c)
    {
        Vector3 center = (a + b + c) * oneThird;
        vertexA = a - center;
        vertexB = b - center;
        vertexC = c - center;
        return center;
    }

    public Vector3 VertexA => vertexA;

    public Vector3 VertexB => vertexB;

    public Vector3 VertexC => vertexC;

    public TriangleSidedness Sidedness => sidedness;

    /// <summary>Stores the corner and notifies; the volume data and the radii stay as they were.</summary>
    public void SetVertexA(Vector3 value)
    {
        vertexA = value;
        OnShapeChanged();
    }

    /// <inheritdoc cref="SetVertexA"/>
    public void SetVertexB(Vector3 value)
    {
        vertexB = value;
        OnShapeChanged();
    }

    /// <inheritdoc cref="SetVertexA"/>
    public void SetVertexC(Vector3 value)
    {
        vertexC = value;
        OnShapeChanged();
    }

    /// <summary>Stores the sidedness and notifies.</summary>
    public void SetSidedness(TriangleSidedness value)
    {
        sidedness = value;
        OnShapeChanged();
    }

    /// <summary>Writes the corners, the sidedness and the margin without any notification; for scratch use.</summary>
    internal void Store(in Vector3 a, in Vector3 b, in Vector3 c, TriangleSidedness newSidedness, Fix64 margin)
    {
        vertexA = a;
        vertexB = b;
        vertexC = c;
        sidedness = newSidedness;
        StoreCollisionMargin(margin);
    }

    /// <summary>Writes the corners only, without any notification.</summary>
    internal void StoreCorners(in Vector3 a, in Vector3 b, in Vector3 c)
    {
        vertexA = a;
        vertexB = b;
        vertexC = c;
    }

    /// <summary>Resets the sidedness and the margin as a pooled shape is given back.</summary>
    internal void ResetForPool()
    {
        sidedness = TriangleSidedness.DoubleSided;
        StoreCollisionMargin(Fix64.Zero);
    }

    /// <summary>
    /// The volume (the face area doubled times the margin), volume distribution and radii of the triangle (a, b, c)
    /// thickened by <paramref name="margin"/>.
    /// </summary>
    public static ConvexShapeDescription ComputeDescription(Vector3 a, Vector3 b, Vector3 c, Fix64 margin)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        Fix64 length = n.Length();
        ConvexShapeDescription description;
        description.EntityShapeVolume.Volume = length * margin;
        var m = new Matrix3x3(a.X, a.Y, a.Z, b.X, b.Y, b.Z, c.X, c.Y, c.Z);
        var k = new Matrix3x3(2, 1, 1, 1, 2, 1, 1, 1, 2);
        Matrix3x3.Transpose(m, out Matrix3x3 mt);
        Matrix3x3.Multiply(mt, k, out Matrix3x3 mtk);
        Matrix3x3.Multiply(mtk, m, out Matrix3x3 d);
        Fix64 s = length / 24;
        Matrix3x3.MultiplyByScalar(d, -s, out d);
        Fix64 diagonal = s * (a.LengthSquared() + b.LengthSquared() + c.LengthSquared());
        d.M11 += diagonal;
        d.M22 += diagonal;
        d.M33 += diagonal;
        description.EntityShapeVolume.VolumeDistribution = d;
        description.MinimumRadius = margin;
        description.MaximumRadius = margin + ScalarMath.Max(a.Length(), ScalarMath.Max(b.Length(), c.Length()));
        description.CollisionMargin = margin;
        return description;
    }

    /// <summary>The inertia of three point masses of a third each at the corners, about their centroid.</summary>
    public static Matrix3x3 ComputeVertexDistribution(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 centroid = (a + b + c) * oneThird;
        Matrix3x3 sum = default;
        AddPointInertia(a - centroid, ref sum);
        AddPointInertia(b - centroid, ref sum);
        AddPointInertia(c - centroid, ref sum);
        return sum;
    }

    private static void AddPointInertia(in Vector3 d, ref Matrix3x3 sum)
    {
        Fix64 xy = -d.X * d.Y, xz = -d.X * d.Z, yz = -d.Y * d.Z;
        var inertia = new Matrix3x3(
            d.Y * d.Y + d.Z * d.Z, xy, xz,
            xy, d.X * d.X + d.Z * d.Z, yz,
            xz, yz, d.X * d.X + d.Y * d.Y);
        Matrix3x3.MultiplyByScalar(inertia, oneThird, out inertia);
        Matrix3x3.Add(sum, inertia, out sum);
    }

    /// <summary>The unit normal of (B − A) × (C − A) in the local frame; a degenerate triangle is not tested for.</summary>
    public Vector3 GetLocalNormal() => Vector3.Normalize(Vector3.Cross(vertexB - vertexA, vertexC - vertexA));

    /// <summary>The local normal turned by the transform's orientation.</summary>
    public Vector3 GetNormal(RigidTransform transform)
    {
        Quaternion.Transform(GetLocalNormal(), transform.Orientation, out Vector3 normal);
        return normal;
    }

    public override EntityCollidable CreateCollidable() => new ConvexCollidable<TriangleShape>(this);

    /// <summary>The box of the rotated corners, moved to the position and widened by the margin.</summary>
    public override void GetBoundingBox(in RigidTransform shapeTransform, out BoundingBox boundingBox)
    {
        Matrix3x3.CreateFromQuaternion(shapeTransform.Orientation, out Matrix3x3 r);
        Matrix3x3.Transform(vertexA, r, out Vector3 a);
        Matrix3x3.Transform(vertexB, r, out Vector3 b);
        Matrix3x3.Transform(vertexC, r, out Vector3 c);
        Vector3 min = Vector3.Min(Vector3.Min(a, b), c);
        Vector3 max = Vector3.Max(Vector3.Max(a, b), c);
        Vector3 position = shapeTransform.Position;
        Fix64 margin = CollisionMargin;
        boundingBox.Min = new Vector3(min.X + (position.X - margin), min.Y + (position.Y - margin), min.Z + (position.Z - margin));
        boundingBox.Max = new Vector3(max.X + (position.X + margin), max.Y + (position.Y + margin), max.Z + (position.Z + margin));
    }

    /// <summary>The corner farthest along the direction; ties go to the later corner.</summary>
    public override void GetLocalSupportPointWithoutMargin(in Vector3 direction, out Vector3 extremePoint)
    {
        Vector3.Dot(direction, vertexA, out Fix64 dA);
        Vector3.Dot(direction, vertexB, out Fix64 dB);
        Vector3.Dot(direction, vertexC, out Fix64 dC);
        if (dA > dB && dA > dC)
            extremePoint = vertexA;
        else if (dB > dC)
            extremePoint = vertexB;
        else
            extremePoint = vertexC;
    }

    /// <summary>
    /// The ray against the faces the sidedness lets count, tested in the local frame. Hit or not, the location is
    /// the ray's point at the reported T and the normal is turned back into the world.
    /// </summary>
    public override bool RayTest(in Ray ray, in RigidTransform transform, Fix64 maximumLength, out RayHit hit)
    {
        Quaternion.Conjugate(transform.Orientation, out Quaternion conjugate);
        Ray localRay;
        Quaternion.Transform(ray.Position - transform.Position, conjugate, out localRay.Position);
        Quaternion.Transform(ray.Direction, conjugate, out localRay.Direction);
        bool found = GeometryToolbox.FindRayTriangleIntersection(localRay, maximumLength, sidedness, vertexA, vertexB, vertexC, out hit);
        ray.GetPointOnRay(hit.T, out hit.Location);
        Quaternion.Transform(hit.Normal, transform.Orientation, out hit.Normal);
        return found;
    }

    public override string ToString() => VertexA + " | " + VertexB + " | " + VertexC;
}
