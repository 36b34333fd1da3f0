using Qor_EnginePhysics;

namespace Qor_EngineUtilities;

// Closest points on segments, triangles and tetrahedra with the feature they land on, barycentric
// coordinates and segment pairs. The list forms serve simplex-based distance algorithms: they report the
// vertices that span the feature holding the closest point, and the indexed forms their weights, which
// always sum to One exactly.
public static partial class GeometryToolbox
{
    /// <summary>The point of triangle (a, b, c) closest to p, and the feature it lies on.</summary>
    public static TriangleVoronoiRegion GetClosestPointOnTriangleToPoint(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 p, out Vector3 closest) =>
        ClosestOnTriangle(a, b, c, p, out closest, out _, out _);

    /// <summary>The point of triangle (a, b, c) closest to p; <paramref name="vertices"/> is refilled with the vertices of its feature.</summary>
    public static void GetClosestPointOnTriangleToPoint(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 p, PackedList<Vector3> vertices, out Vector3 closest)
    {
        vertices.Clear();
        switch (ClosestOnTriangle(a, b, c, p, out closest, out _, out _))
        {
            case TriangleVoronoiRegion.A:
                vertices.Add(a);
                break;
            case TriangleVoronoiRegion.B:
                vertices.Add(b);
                break;
            case TriangleVoronoiRegion.AB:
                vertices.Add(a);
                vertices.Add(b);
                break;
            case TriangleVoronoiRegion.C:
                vertices.Add(c);
                break;
            case TriangleVoronoiRegion.AC:
                vertices.Add(a);
                vertices.Add(c);
                break;
            case TriangleVoronoiRegion.BC:
                vertices.Add(b);
                vertices.Add(c);
                break;
            default:
                vertices.Add(a);
                vertices.Add(b);
                vertices.Add(c);
                break;
        }
    }

    /// <summary>
    /// The point of triangle (vertices[i], vertices[j], vertices[k]) closest to p; the index and weight
    /// lists are refilled with the feature's vertex indices and barycentric weights.
    /// </summary>
    public static void GetClosestPointOnTriangleToPoint(PackedList<Vector3> vertices, int i, int j, int k, in Vector3 p,
        PackedList<int> indices, PackedList<Fix64> weights, out Vector3 closest)
    {
        Vector3 a = vertices[i], b = vertices[j], c = vertices[k];
        indices.Clear();
        weights.Clear();
        switch (ClosestOnTriangle(a, b, c, p, out closest, out Fix64 v, out Fix64 w))
        {
            case TriangleVoronoiRegion.A:
                AddFeature(indices, weights, i, Fix64.One);
                break;
            case TriangleVoronoiRegion.B:
                AddFeature(indices, weights, j, Fix64.One);
                break;
            case TriangleVoronoiRegion.AB:
                AddFeature(indices, weights, i, Fix64.One - v);
                AddFeature(indices, weights, j, v);
                break;
            case TriangleVoronoiRegion.C:
                AddFeature(indices, weights, k, Fix64.One);
                break;
            case TriangleVoronoiRegion.AC:
                AddFeature(indices, weights, i, Fix64.One - w);
                AddFeature(indices, weights, k, w);
                break;
            case TriangleVoronoiRegion.BC:
                AddFeature(indices, weights, j, Fix64.One - w);
                AddFeature(indices, weights, k, w);
                break;
            default:
                AddFeature(indices, weights, i, Fix64.One - v - w);
                AddFeature(indices, weights, j, v);
                AddFeature(indices, weights, k, w);
                break;
        }
    }

    private static void AddFeature(IList<int> indices, IList<Fix64> weights, int index, Fix64 weight)
    {
        indices.Add(index);
        weights.Add(weight);
    }

    // The regions are tested in a fixed order and the first that matches decides; v is the weight of b
    // (region AB and the face), w that of c (regions AC and BC and the face).
    private static TriangleVoronoiRegion ClosestOnTriangle(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 p,
        out Vector3 closest, out Fix64 v, out Fix64 w)
    {
        v = w = Fix64.Zero;
        Vector3.Subtract(b, a, out Vector3 ab);
        Vector3.Subtract(c, a, out Vector3 ac);
        Vector3.Subtract(p, a, out Vector3 ap);
        Fix64 d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= Fix64.Zero && d2 < Fix64.Zero)
        {
            closest = a;
            return TriangleVoronoiRegion.A;
        }

        Vector3.Subtract(p, b, out Vector3 bp);
        Fix64 d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= Fix64.Zero && d4 <= d3)
        {
            closest = b;
            return TriangleVoronoiRegion.B;
        }

        Fix64 vc = d1 * d4 - d3 * d2;
        if (vc <= Fix64.Zero && d1 >= Fix64.Zero && d3 <= Fix64.Zero)
        {
            v = d1 / (d1 - d3);
            PointAlong(a, ab, v, out closest);
            return TriangleVoronoiRegion.AB;
        }

        Vector3.Subtract(p, c, out Vector3 cp);
        Fix64 d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= Fix64.Zero && d5 <= d6)
        {
            closest = c;
            return TriangleVoronoiRegion.C;
        }

        Fix64 vb = d5 * d2 - d1 * d6;
        if (vb <= Fix64.Zero && d2 >= Fix64.Zero && d6 <= Fix64.Zero)
        {
            w = d2 / (d2 - d6);
            PointAlong(a, ac, w, out closest);
            return TriangleVoronoiRegion.AC;
        }

        Fix64 va = d3 * d6 - d5 * d4;
        Fix64 towardC = d4 - d3, awayFromC = d5 - d6;
        if (va <= Fix64.Zero && towardC >= Fix64.Zero && awayFromC >= Fix64.Zero)
        {
            w = towardC / (towardC + awayFromC);
            Vector3.Subtract(c, b, out Vector3 bc);
            PointAlong(b, bc, w, out closest);
            return TriangleVoronoiRegion.BC;
        }

        Fix64 inverse = Fix64.One / (va + vb + vc);
        v = vb * inverse;
        w = vc * inverse;
        PointAlong(a, ab, v, out Vector3 onAb);
        PointAlong(onAb, ac, w, out closest);
        return TriangleVoronoiRegion.ABC;
    }

    // origin + direction·amount, as Add(Multiply(direction, amount), origin).
    private static void PointAlong(in Vector3 origin, in Vector3 direction, Fix64 amount, out Vector3 point)
    {
        Vector3.Multiply(direction, amount, out Vector3 offset);
        Vector3.Add(offset, origin, out point);
    }

    /// <summary>
    /// The barycentric weights of p, projected onto the plane of triangle (a, b, c) along the normal's
    /// largest axis. For a degenerate triangle the nearest vertex gets weight One (on a tie the later vertex).
    /// </summary>
    public static void GetBarycentricCoordinates(in Vector3 p, in Vector3 a, in Vector3 b, in Vector3 c,
        out Fix64 aWeight, out Fix64 bWeight, out Fix64 cWeight)
    {
        Vector3.Subtract(b, a, out Vector3 ab);
        Vector3.Subtract(c, a, out Vector3 ac);
        Vector3.Cross(ab, ac, out Vector3 normal);
        Fix64 absX = Fix64.Abs(normal.X), absY = Fix64.Abs(normal.Y), absZ = Fix64.Abs(normal.Z);
        int dropped;
        Fix64 denominator;
        if (absX >= absY && absX >= absZ)
            (dropped, denominator) = (0, normal.X);
        else if (absY >= absZ)
            (dropped, denominator) = (1, -normal.Y);
        else
            (dropped, denominator) = (2, normal.Z);

        if (denominator < FixedConstants.C17 || denominator > FixedConstants.C16)
        {
            var (pu, pv) = Project(p, dropped);
            var (au, av) = Project(a, dropped);
            var (bu, bv) = Project(b, dropped);
            var (cu, cv) = Project(c, dropped);
            Fix64 nu = (pu - bu) * (bv - cv) - (bu - cu) * (pv - bv);
            Fix64 nv = (pu - cu) * (cv - av) - (cu - au) * (pv - cv);
            Fix64 inverse = Fix64.One / denominator;
            Fix64 first = inverse * nu, second = inverse * nv;
            (aWeight, bWeight, cWeight) = (first, second, Fix64.One - second - first);
            return;
        }

        Fix64 da = Vector3.DistanceSquared(p, a), db = Vector3.DistanceSquared(p, b), dc = Vector3.DistanceSquared(p, c);
        if (da < db && da < dc)
            (aWeight, bWeight, cWeight) = (Fix64.One, Fix64.Zero, Fix64.Zero);
        else if (db < dc)
            (aWeight, bWeight, cWeight) = (Fix64.Zero, Fix64.One, Fix64.Zero);
        else
            (aWeight, bWeight, cWeight) = (Fix64.Zero, Fix64.Zero, Fix64.One);
    }

    private static (Fix64 U, Fix64 V) Project(in Vector3 point, int droppedAxis) => droppedAxis switch
    {
        0 => (point.Y, point.Z),
        1 => (point.X, point.Z),
        _ => (point.X, point.Y),
    };

    /// <summary>Whether every barycentric weight of p exceeds −<see cref="Epsilon"/>.</summary>
    public static bool IsPointInsideTriangle(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 p) =>
        IsPointInsideTriangle(a, b, c, p, Epsilon);

    /// <summary>Whether every barycentric weight of p exceeds −<paramref name="margin"/>.</summary>
    public static bool IsPointInsideTriangle(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 p, Fix64 margin)
    {
        GetBarycentricCoordinates(p, a, b, c, out Fix64 aWeight, out Fix64 bWeight, out Fix64 cWeight);
        Fix64 limit = -margin;
        return aWeight > limit && bWeight > limit && cWeight > limit;
    }

    private enum SegmentFeature
    {
        Start,
        End,
        Interior,
    }

    /// <summary>The point of the segment from a to b closest to p.</summary>
    public static void GetClosestPointOnSegmentToPoint(in Vector3 a, in Vector3 b, in Vector3 p, out Vector3 closest) =>
        ClosestOnSegment(a, b, p, out closest, out _);

    /// <summary>The point of the segment closest to p; <paramref name="vertices"/> is refilled with [a], [b] or [a, b].</summary>
    public static void GetClosestPointOnSegmentToPoint(in Vector3 a, in Vector3 b, in Vector3 p, IList<Vector3> vertices, out Vector3 closest)
    {
        vertices.Clear();
        SegmentFeature feature = ClosestOnSegment(a, b, p, out closest, out _);
        if (feature != SegmentFeature.End)
            vertices.Add(a);
        if (feature != SegmentFeature.Start)
            vertices.Add(b);
    }

    /// <summary>
    /// The point of the segment (vertices[i], vertices[j]) closest to p; the index and weight lists are
    /// refilled with [i] and [One], [j] and [One], or [i, j] and [One − t, t].
    /// </summary>
    public static void GetClosestPointOnSegmentToPoint(IList<Vector3> vertices, int i, int j, in Vector3 p,
        IList<int> indices, IList<Fix64> weights, out Vector3 closest)
    {
        Vector3 a = vertices[i], b = vertices[j];
        indices.Clear();
        weights.Clear();
        switch (ClosestOnSegment(a, b, p, out closest, out Fix64 t))
        {
            case SegmentFeature.Start:
                AddFeature(indices, weights, i, Fix64.One);
                break;
            case SegmentFeature.End:
                AddFeature(indices, weights, j, Fix64.One);
                break;
            default:
                AddFeature(indices, weights, i, Fix64.One - t);
                AddFeature(indices, weights, j, t);
                break;
        }
    }

    private static SegmentFeature ClosestOnSegment(in Vector3 a, in Vector3 b, in Vector3 p, out Vector3 closest, out Fix64 t)
    {
        Vector3.Subtract(b, a, out Vector3 ab);
        Vector3.Subtract(p, a, out Vector3 ap);
        t = Vector3.Dot(ap, ab);
        if (t <= Fix64.Zero)
        {
            closest = a;
            return SegmentFeature.Start;
        }
        Fix64 lengthSquared = ab.LengthSquared();
        if (t >= lengthSquared)
        {
            closest = b;
            return SegmentFeature.End;
        }
        t /= lengthSquared;
        PointAlong(a, ab, t, out closest);
        return SegmentFeature.Interior;
    }

    /// <summary>The squared distance of p from the line through a and b.</summary>
    public static Fix64 GetSquaredDistanceToLine(in Vector3 p, in Vector3 a, in Vector3 b)
    {
        Vector3.Subtract(p, a, out Vector3 ap);
        Vector3.Subtract(b, a, out Vector3 ab);
        Fix64 e = Vector3.Dot(ap, ab);
        return ap.LengthSquared() - e * e / ab.LengthSquared();
    }

    /// <summary>
    /// The closest points c1 = p1 + (q1 − p1)·s and c2 = p2 + (q2 − p2)·t of two segments. Parallel
    /// segments start from the middle of the first (s = 0.5) before t is brought onto the second.
    /// </summary>
    public static void GetClosestPointsBetweenSegments(in Vector3 p1, in Vector3 q1, in Vector3 p2, in Vector3 q2,
        out Fix64 s, out Fix64 t, out Vector3 c1, out Vector3 c2) =>
        ClosestPointsOfLinePair(p1, q1, p2, q2, true, out s, out t, out c1, out c2);

    /// <inheritdoc cref="GetClosestPointsBetweenSegments(in Vector3, in Vector3, in Vector3, in Vector3, out Fix64, out Fix64, out Vector3, out Vector3)"/>
    public static void GetClosestPointsBetweenSegments(in Vector3 p1, in Vector3 q1, in Vector3 p2, in Vector3 q2, out Vector3 c1, out Vector3 c2) =>
        ClosestPointsOfLinePair(p1, q1, p2, q2, true, out _, out _, out c1, out c2);

    /// <summary>
    /// The closest points of the lines through the two segments, with unlimited parameters. A segment of
    /// length within <see cref="Epsilon"/> is taken as a point, and the other parameter is then clamped.
    /// </summary>
    public static void GetClosestPointsBetweenLines(in Vector3 p1, in Vector3 q1, in Vector3 p2, in Vector3 q2,
        out Fix64 s, out Fix64 t, out Vector3 c1, out Vector3 c2) =>
        ClosestPointsOfLinePair(p1, q1, p2, q2, false, out s, out t, out c1, out c2);

    private static void ClosestPointsOfLinePair(in Vector3 p1, in Vector3 q1, in Vector3 p2, in Vector3 q2, bool segments,
        out Fix64 s, out Fix64 t, out Vector3 c1, out Vector3 c2)
    {
        Vector3.Subtract(q1, p1, out Vector3 d1);
        Vector3.Subtract(q2, p2, out Vector3 d2);
        Vector3.Subtract(p1, p2, out Vector3 r);
        Fix64 a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        if (a <= Epsilon && e <= Epsilon)
        {
            s = t = Fix64.Zero;
        }
        else if (a <= Epsilon)
        {
            s = Fix64.Zero;
            t = ClampToUnit(f / e);
        }
        else
        {
            Fix64 c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = Fix64.Zero;
                s = ClampToUnit(-c / a);
            }
            else
            {
                Fix64 b = Vector3.Dot(d1, d2);
                Fix64 denominator = a * e - b * b;
                if (denominator == Fix64.Zero)
                    s = FixedConstants.C13;
                else
                {
                    s = (b * f - c * e) / denominator;
                    if (segments)
                        s = ClampToUnit(s);
                }
                t = (b * s + f) / e;
                if (segments && t < Fix64.Zero)
                {
                    t = Fix64.Zero;
                    s = ClampToUnit(-c / a);
                }
                else if (segments && t > Fix64.One)
                {
                    t = Fix64.One;
                    s = ClampToUnit((b - c) / a);
                }
            }
        }
        PointAlong(p1, d1, s, out Vector3 first);
        PointAlong(p2, d2, t, out Vector3 second);
        c1 = first;
        c2 = second;
    }

    private static Fix64 ClampToUnit(Fix64 value) => ScalarMath.Clamp(value, Fix64.Zero, Fix64.One);

    /// <summary>Whether p and q lie on opposite sides of the plane of triangle (a, b, c); a point on the plane counts as opposite.</summary>
    public static bool ArePointsOnOppositeSidesOfPlane(in Vector3 p, in Vector3 q, in Vector3 a, in Vector3 b, in Vector3 c)
    {
        Vector3.Subtract(b, a, out Vector3 ab);
        Vector3.Subtract(c, a, out Vector3 ac);
        Vector3.Cross(ab, ac, out Vector3 normal);
        Vector3.Subtract(p, a, out Vector3 ap);
        Vector3.Subtract(q, a, out Vector3 aq);
        return Vector3.Dot(ap, normal) * Vector3.Dot(aq, normal) <= Fix64.Zero;
    }

    /// <summary>The point of tetrahedron (a, b, c, d) closest to p; a point inside is its own closest point.</summary>
    public static void GetClosestPointOnTetrahedronToPoint(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d, in Vector3 p, out Vector3 closest)
    {
        Vector3 best = p;
        Fix64 bestDistance = Fix64.MaxValue;
        TryTetrahedronFace(a, b, c, d, p, ref best, ref bestDistance);
        TryTetrahedronFace(a, c, d, b, p, ref best, ref bestDistance);
        TryTetrahedronFace(a, d, b, c, p, ref best, ref bestDistance);
        TryTetrahedronFace(b, d, c, a, p, ref best, ref bestDistance);
        closest = best;
    }

    // Faces that p sees from outside (p and the opposite vertex on opposite sides) compete; a tie keeps the earlier face.
    private static void TryTetrahedronFace(in Vector3 x, in Vector3 y, in Vector3 z, in Vector3 opposite, in Vector3 p,
        ref Vector3 best, ref Fix64 bestDistance)
    {
        if (!ArePointsOnOppositeSidesOfPlane(p, opposite, x, y, z))
            return;
        ClosestOnTriangle(x, y, z, p, out Vector3 q, out _, out _);
        Fix64 distance = DistanceFrom(q, p);
        if (distance < bestDistance)
        {
            best = q;
            bestDistance = distance;
        }
    }

    private static Fix64 DistanceFrom(in Vector3 q, in Vector3 p)
    {
        Vector3.Subtract(q, p, out Vector3 offset);
        return offset.LengthSquared();
    }

    /// <summary>
    /// The point of tetrahedron (a, b, c, d) closest to p; <paramref name="vertices"/> ends holding the
    /// vertices of its feature, [a, b, c, d] when p is inside.
    /// </summary>
    public static void GetClosestPointOnTetrahedronToPoint(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d, in Vector3 p,
        PackedList<Vector3> vertices, out Vector3 closest)
    {
        vertices.Clear();
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        vertices.Add(d);
        Vector3 best = p;
        Fix64 bestDistance = Fix64.MaxValue;
        PackedList<Vector3> feature = TempListPools.TakeVector3List();
        try
        {
            TryTetrahedronFeature(a, b, c, d, p, vertices, feature, ref best, ref bestDistance);
            TryTetrahedronFeature(a, c, d, b, p, vertices, feature, ref best, ref bestDistance);
            TryTetrahedronFeature(a, d, b, c, p, vertices, feature, ref best, ref bestDistance);
            TryTetrahedronFeature(b, d, c, a, p, vertices, feature, ref best, ref bestDistance);
        }
        finally
        {
            TempListPools.ReturnVector3List(feature);
        }
        closest = best;
    }

    private static void TryTetrahedronFeature(in Vector3 x, in Vector3 y, in Vector3 z, in Vector3 opposite, in Vector3 p,
        PackedList<Vector3> vertices, PackedList<Vector3> feature, ref Vector3 best, ref Fix64 bestDistance)
    {
        if (!ArePointsOnOppositeSidesOfPlane(p, opposite, x, y, z))
            return;
        GetClosestPointOnTriangleToPoint(x, y, z, p, feature, out Vector3 q);
        Fix64 distance = DistanceFrom(q, p);
        if (distance < bestDistance)
        {
            best = q;
            bestDistance = distance;
            vertices.Clear();
            vertices.AddRange(feature);
        }
    }

    /// <summary>
    /// The point of the tetrahedron held by vertices[0] to vertices[3] closest to p; the index and weight
    /// lists are refilled with the feature's vertex indices and barycentric weights. A point inside keeps
    /// itself and gets the indices [0, 1, 2, 3] with its four volume weights.
    /// </summary>
    public static void GetClosestPointOnTetrahedronToPoint(PackedList<Vector3> vertices, in Vector3 p,
        PackedList<int> indices, PackedList<Fix64> weights, out Vector3 closest)
    {
        Vector3 t0 = vertices[0], t1 = vertices[1], t2 = vertices[2], t3 = vertices[3];
        Vector3 best = p;
        indices.Clear();
        indices.Add(0);
        indices.Add(1);
        indices.Add(2);
        indices.Add(3);
        weights.Clear();
        Fix64 bestDistance = Fix64.MaxValue;
        bool improved = false;
        var face = new IndexedFeature(TempListPools.TakeIntList(), TempListPools.TakeFix64List());
        try
        {
            improved |= TryTetrahedronFace(vertices, 0, 1, 2, t3, p, face, indices, weights, ref best, ref bestDistance);
            improved |= TryTetrahedronFace(vertices, 0, 2, 3, t1, p, face, indices, weights, ref best, ref bestDistance);
            improved |= TryTetrahedronFace(vertices, 0, 3, 1, t2, p, face, indices, weights, ref best, ref bestDistance);
            improved |= TryTetrahedronFace(vertices, 1, 3, 2, t0, p, face, indices, weights, ref best, ref bestDistance);
        }
        finally
        {
            TempListPools.ReturnIntList(face.Indices);
            TempListPools.ReturnFix64List(face.Weights);
        }
        if (!improved)
        {
            Fix64 inverse = Fix64.One / RowDeterminant(t0, t1, t2, t3);
            Fix64 wa = inverse * RowDeterminant(best, t1, t2, t3);
            Fix64 wb = inverse * RowDeterminant(t0, best, t2, t3);
            Fix64 wc = inverse * RowDeterminant(t0, t1, best, t3);
            weights.Add(wa);
            weights.Add(wb);
            weights.Add(wc);
            weights.Add(Fix64.One - wa - wb - wc);
        }
        closest = best;
    }

    private readonly record struct IndexedFeature(PackedList<int> Indices, PackedList<Fix64> Weights);

    // True when the face improved the best distance; the output lists then hold its feature.
    private static bool TryTetrahedronFace(PackedList<Vector3> vertices, int x, int y, int z, in Vector3 opposite, in Vector3 p,
        IndexedFeature face, PackedList<int> indices, PackedList<Fix64> weights, ref Vector3 best, ref Fix64 bestDistance)
    {
        if (!ArePointsOnOppositeSidesOfPlane(p, opposite, vertices[x], vertices[y], vertices[z]))
            return false;
        GetClosestPointOnTriangleToPoint(vertices, x, y, z, p, face.Indices, face.Weights, out Vector3 q);
        Fix64 distance = DistanceFrom(q, p);
        if (!(distance < bestDistance))
            return false;
        best = q;
        bestDistance = distance;
        indices.Clear();
        indices.AddRange(face.Indices);
        weights.Clear();
        weights.AddRange(face.Weights);
        return true;
    }

    // The determinant of the 4×4 matrix whose rows are (x, y, z, 1) of the four points.
    private static Fix64 RowDeterminant(in Vector3 r1, in Vector3 r2, in Vector3 r3, in Vector3 r4) =>
        new Matrix(
            r1.X, r1.Y, r1.Z, Fix64.One,
            r2.X, r2.Y, r2.Z, Fix64.One,
            r3.X, r3.Y, r3.Z, Fix64.One,
            r4.X, r4.Y, r4.Z, Fix64.One).GetDeterminant();
}
