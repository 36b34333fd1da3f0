namespace Qor_EngineUtilities;

// Ray against triangle, segment and ray against plane, ray against sphere, and the plane utilities.
// Planes here are the points x with Dot(Normal, x) = D, the convention of planes built from a normal and
// Dot(normal, a point of the plane).
public static partial class GeometryToolbox
{
    /// <summary>
    /// Casts a ray against either face of triangle (a, b, c) up to <paramref name="maximumLength"/> (in
    /// multiples of the direction). <paramref name="hitClockwise"/> tells whether the ray travels against
    /// the face normal (b − a) × (c − a), which the hit reports unnormalized and never flipped. On a miss
    /// the hit keeps whatever had been computed when the test failed.
    /// </summary>
    public static bool FindRayTriangleIntersection(in Ray ray, Fix64 maximumLength, in Vector3 a, in Vector3 b, in Vector3 c,
        out bool hitClockwise, out RayHit hit)
    {
        RayHit result = default;
        bool clockwise = false;
        bool found = false;
        if (TryGetFaceNormal(a, b, c, out Vector3 ab, out Vector3 ac, out result.Normal))
        {
            Fix64 vn = -Vector3.Dot(ray.Direction, result.Normal);
            clockwise = vn >= Fix64.Zero;
            found = FinishRayTriangle(ray, maximumLength, a, ab, ac, vn, ref result);
        }
        hitClockwise = clockwise;
        hit = result;
        return found;
    }

    /// <summary>
    /// Casts a ray against the faces of triangle (a, b, c) that <paramref name="sidedness"/> lets count.
    /// For the named sidedness values the reported normal (unnormalized) faces the side the ray comes from.
    /// </summary>
    public static bool FindRayTriangleIntersection(in Ray ray, Fix64 maximumLength, TriangleSidedness sidedness,
        in Vector3 a, in Vector3 b, in Vector3 c, out RayHit hit)
    {
        RayHit result = default;
        bool found = false;
        if (TryGetFaceNormal(a, b, c, out Vector3 ab, out Vector3 ac, out result.Normal))
        {
            Fix64 vn = -Vector3.Dot(ray.Direction, result.Normal);
            bool admitted = true;
            switch (sidedness)
            {
                case TriangleSidedness.Counterclockwise:
                    admitted = vn < Fix64.Zero;
                    if (admitted)
                        FlipFace(ref result.Normal, ref vn);
                    break;
                case TriangleSidedness.Clockwise:
                    admitted = vn > Fix64.Zero;
                    break;
                case TriangleSidedness.DoubleSided:
                    if (vn <= Fix64.Zero)
                        FlipFace(ref result.Normal, ref vn);
                    break;
            }
            found = admitted && FinishRayTriangle(ray, maximumLength, a, ab, ac, vn, ref result);
        }
        hit = result;
        return found;
    }

    private static bool TryGetFaceNormal(in Vector3 a, in Vector3 b, in Vector3 c, out Vector3 ab, out Vector3 ac, out Vector3 normal)
    {
        Vector3.Subtract(b, a, out ab);
        Vector3.Subtract(c, a, out ac);
        Vector3.Cross(ab, ac, out normal);
        return normal.LengthSquared() >= Epsilon;
    }

    private static void FlipFace(ref Vector3 normal, ref Fix64 vn)
    {
        Vector3.Negate(normal, out normal);
        vn = -vn;
    }

    // The hit parameter, its location, and the barycentric test with the coarse tolerance.
    private static bool FinishRayTriangle(in Ray ray, Fix64 maximumLength, in Vector3 a, in Vector3 ab, in Vector3 ac, Fix64 vn, ref RayHit hit)
    {
        Vector3.Subtract(ray.Position, a, out Vector3 fromA);
        hit.T = Vector3.Dot(fromA, hit.Normal) / vn;
        if (hit.T < Fix64.Zero || hit.T > maximumLength)
            return false;
        Vector3.Multiply(ray.Direction, hit.T, out Vector3 along);
        Vector3.Add(along, ray.Position, out hit.Location);

        Vector3.Subtract(hit.Location, a, out Vector3 ap);
        Fix64 d00 = Vector3.Dot(ab, ab), d01 = Vector3.Dot(ab, ac), d0p = Vector3.Dot(ab, ap);
        Fix64 d11 = Vector3.Dot(ac, ac), d1p = Vector3.Dot(ac, ap);
        Fix64 inverse = Fix64.One / (d00 * d11 - d01 * d01);
        Fix64 u = inverse * (d11 * d0p - d01 * d1p);
        if (!(u >= -CoarseEpsilon))
            return false;
        Fix64 v = inverse * (d00 * d1p - d01 * d0p);
        if (!(v >= -CoarseEpsilon))
            return false;
        return u + v <= Fix64.One + CoarseEpsilon;
    }

    /// <summary>
    /// Where the line through a and b crosses the plane: <paramref name="q"/> = a + (b − a)·t, with t not
    /// limited to the segment. False, with q zero and t = <see cref="Fix64.MaxValue"/>, when the segment is
    /// parallel to the plane within <see cref="Epsilon"/>.
    /// </summary>
    public static bool GetSegmentPlaneIntersection(in Vector3 a, in Vector3 b, in Plane plane, out Fix64 t, out Vector3 q)
    {
        Vector3.Subtract(b, a, out Vector3 ab);
        return IntersectPlane(a, ab, plane, out t, out q);
    }

    /// <summary>Whether the segment from a to b crosses the plane (0 ≤ t ≤ 1); t and q are written as by <see cref="GetSegmentPlaneIntersection"/>.</summary>
    public static bool IsSegmentCrossingPlane(in Vector3 a, in Vector3 b, in Plane plane, out Fix64 t, out Vector3 q) =>
        GetSegmentPlaneIntersection(a, b, plane, out t, out q) && t >= Fix64.Zero && t <= Fix64.One;

    /// <inheritdoc cref="IsSegmentCrossingPlane(in Vector3, in Vector3, in Plane, out Fix64, out Vector3)"/>
    public static bool IsSegmentCrossingPlane(in Vector3 a, in Vector3 b, in Plane plane, out Vector3 q) =>
        IsSegmentCrossingPlane(a, b, plane, out _, out q);

    /// <summary>Whether the segment crosses the plane of triangle (a, b, c); q need not lie inside the triangle.</summary>
    public static bool GetSegmentTrianglePlaneIntersection(in Vector3 start, in Vector3 end, in Vector3 a, in Vector3 b, in Vector3 c, out Vector3 q)
    {
        Vector3.Subtract(b, a, out Vector3 ab);
        Vector3.Subtract(c, a, out Vector3 ac);
        Vector3.Cross(ab, ac, out Vector3 normal);
        var plane = new Plane(normal, Vector3.Dot(normal, a));
        return IsSegmentCrossingPlane(start, end, plane, out _, out q);
    }

    /// <summary>
    /// Where the ray's line crosses the plane; true when t ≥ 0. t and q are written also for a plane behind
    /// the ray; a ray parallel within <see cref="Epsilon"/> gives false, q zero and t = <see cref="Fix64.MaxValue"/>.
    /// </summary>
    public static bool GetRayPlaneIntersection(in Ray ray, in Plane plane, out Fix64 t, out Vector3 q) =>
        IntersectPlane(ray.Position, ray.Direction, plane, out t, out q) && t >= Fix64.Zero;

    private static bool IntersectPlane(in Vector3 origin, in Vector3 direction, in Plane plane, out Fix64 t, out Vector3 q)
    {
        Fix64 dn = Vector3.Dot(plane.Normal, direction);
        if (dn < Epsilon && dn > -Epsilon)
        {
            q = default;
            t = Fix64.MaxValue;
            return false;
        }
        Fix64 parameter = (plane.D - Vector3.Dot(plane.Normal, origin)) / dn;
        Vector3.Multiply(direction, parameter, out Vector3 along);
        Vector3.Add(along, origin, out q);
        t = parameter;
        return true;
    }

    /// <summary>
    /// Casts a ray against a sphere. <paramref name="maximumLength"/> and the hit's T are in multiples of
    /// the ray's direction; a ray starting inside hits at its origin with T = 0. The normal is normalized.
    /// </summary>
    public static bool RayCastSphere(in Ray ray, in Vector3 center, Fix64 radius, Fix64 maximumLength, out RayHit hit)
    {
        Fix64 length = ray.Direction.Length();
        Vector3.Divide(ray.Direction, length, out Vector3 direction);
        Vector3.Subtract(ray.Position, center, out Vector3 m);
        Fix64 b = Vector3.Dot(m, direction);
        Fix64 c = m.LengthSquared() - radius * radius;
        Fix64 discriminant = b * b - c;
        if ((c > Fix64.Zero && b > Fix64.Zero) || discriminant < Fix64.Zero)
        {
            hit = default;
            return false;
        }
        Fix64 distance = -b - Fix64.Sqrt(discriminant);
        // Saturating: an unlimited maximum (MaxValue) times a direction longer than one stays unlimited.
        Fix64 limit = Fix64.SaturatingMultiply(maximumLength, length);
        if (distance < Fix64.Zero)
            distance = Fix64.Zero;
        if (distance > limit)
        {
            hit = default;
            return false;
        }
        RayHit result;
        result.T = distance / length;
        Vector3.Multiply(direction, distance, out Vector3 along);
        Vector3.Add(along, ray.Position, out result.Location);
        Vector3.Subtract(result.Location, center, out result.Normal);
        result.Normal.Normalize();
        hit = result;
        return true;
    }

    /// <summary>
    /// Whether p and q lie on the same side of every plane, by <see cref="Plane.GetSignedValue"/>; a point
    /// within <see cref="Epsilon"/> of a plane counts as on either side. An empty list gives true.
    /// </summary>
    public static bool ArePointsOnSameSideOfPlanes(in Vector3 p, IList<Plane> planes, in Vector3 q)
    {
        for (int i = 0; i < planes.Count; i++)
        {
            Plane plane = planes[i];
            plane.GetSignedValue(q, out Fix64 sq);
            plane.GetSignedValue(p, out Fix64 sp);
            bool bothBelow = sq <= Epsilon && sp <= Epsilon;
            if (!bothBelow && !(sq >= -Epsilon && sp >= -Epsilon))
                return false;
        }
        return true;
    }

    /// <summary>The point moved along <paramref name="normal"/> (of any length) onto the plane through <paramref name="pointOnPlane"/>.</summary>
    public static void ProjectPointOntoPlane(in Vector3 point, in Vector3 normal, in Vector3 pointOnPlane, out Vector3 projected)
    {
        Fix64 s = (Vector3.Dot(normal, point) - Vector3.Dot(pointOnPlane, normal)) / normal.LengthSquared();
        Vector3.Multiply(normal, s, out Vector3 offset);
        Vector3.Subtract(point, offset, out projected);
    }

    /// <summary>Dot(normal, point − pointOnPlane) / |normal|²: for a unit normal, the signed distance from the plane.</summary>
    public static Fix64 GetDistanceAlongNormal(in Vector3 point, in Vector3 normal, in Vector3 pointOnPlane)
    {
        Vector3.Subtract(point, pointOnPlane, out Vector3 offset);
        return Vector3.Dot(normal, offset) / normal.LengthSquared();
    }
}
