using Qor_EngineUtilities;

namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;

/// <summary>
/// The outcome of reducing a simplex to the feature closest to the origin: which of the old vertices are
/// kept, in their new order, the weights of the closest point and the point itself.
/// </summary>
internal struct SimplexReduction
{
    public SimplexState State;
    public int First;
    public int Second;
    public int Third;
    public Fix64 U;
    public Fix64 V;
    public Fix64 W;
    public Vector3 Point;

    private void Keep(SimplexState state, int first, int second = 0, int third = 0)
    {
        State = state;
        First = first;
        Second = second;
        Third = third;
    }

    /// <summary>
    /// The closest point of triangle (a, b, c) to the origin with every region tested: vertices A and B, edge
    /// AB, vertex C, edge AC, edge BC, the face. Edge BC keeps (c, b) when <paramref name="edgeKeepsCb"/>, else
    /// (b, c). The indices name the triangle's vertices in the simplex.
    /// </summary>
    public static void FullTriangle(in Vector3 a, in Vector3 b, in Vector3 c, int ia, int ib, int ic, bool edgeKeepsCb, out SimplexReduction result)
    {
        result = default;
        Vector3.Subtract(b, a, out Vector3 ab);
        Vector3.Subtract(c, a, out Vector3 ac);
        Fix64 d1 = -Vector3.Dot(ab, a);
        Fix64 d2 = -Vector3.Dot(ac, a);
        if (d2 <= Fix64.Zero && d1 <= Fix64.Zero)
        {
            result.Keep(SimplexState.Point, ia);
            result.U = Fix64.One;
            result.Point = a;
            return;
        }

        Fix64 d3 = -Vector3.Dot(ab, b);
        Fix64 d4 = -Vector3.Dot(ac, b);
        if (d3 >= Fix64.Zero && d4 <= d3)
        {
            result.Keep(SimplexState.Point, ib);
            result.U = Fix64.One;
            result.Point = b;
            return;
        }

        Fix64 vc = d4 * d1 - d3 * d2;
        if (vc <= Fix64.Zero && d1 > Fix64.Zero && d3 < Fix64.Zero)
        {
            result.Keep(SimplexState.Segment, ia, ib);
            result.V = d1 / (d1 - d3);
            result.U = Fix64.One - result.V;
            Vector3.Multiply(ab, result.V, out Vector3 along);
            Vector3.Add(a, along, out result.Point);
            return;
        }

        Fix64 d5 = -Vector3.Dot(ab, c);
        Fix64 d6 = -Vector3.Dot(ac, c);
        if (d6 >= Fix64.Zero && d5 <= d6)
        {
            result.Keep(SimplexState.Point, ic);
            result.U = Fix64.One;
            result.Point = c;
            return;
        }

        Fix64 vb = d2 * d5 - d1 * d6;
        if (vb <= Fix64.Zero && d2 > Fix64.Zero && d6 < Fix64.Zero)
        {
            result.Keep(SimplexState.Segment, ia, ic);
            result.V = d2 / (d2 - d6);
            result.U = Fix64.One - result.V;
            Vector3.Multiply(ac, result.V, out Vector3 along);
            Vector3.Add(a, along, out result.Point);
            return;
        }

        Fix64 va = d6 * d3 - d5 * d4;
        Fix64 towardC = d4 - d3, fromC = d5 - d6;
        if (va <= Fix64.Zero && towardC > Fix64.Zero && fromC > Fix64.Zero)
        {
            Fix64 t = towardC / (towardC + fromC);
            Vector3.Subtract(c, b, out Vector3 bc);
            Vector3.Multiply(bc, t, out Vector3 along);
            Vector3.Add(b, along, out result.Point);
            if (edgeKeepsCb)
            {
                result.Keep(SimplexState.Segment, ic, ib);
                result.U = t;
                result.V = Fix64.One - t;
            }
            else
            {
                result.Keep(SimplexState.Segment, ib, ic);
                result.U = Fix64.One - t;
                result.V = t;
            }
            return;
        }

        result.Keep(SimplexState.Triangle, ia, ib, ic);
        Fix64 s = Fix64.One / (va + vb + vc);
        result.V = s * vb;
        result.W = s * vc;
        result.U = Fix64.One - result.V - result.W;
        Vector3.Multiply(ab, result.V, out Vector3 alongAb);
        Vector3.Add(a, alongAb, out Vector3 onAb);
        Vector3.Multiply(ac, result.W, out Vector3 alongAc);
        Vector3.Add(onAb, alongAc, out result.Point);
    }

    /// <summary>
    /// The closest point of triangle (a, b, c) to the origin when c is the newest vertex, so that vertices a
    /// and b and edge ab cannot hold it: vertex C, edge AC, edge BC, the face. No weights.
    /// </summary>
    public static void ReducedTriangle(in Vector3 a, in Vector3 b, in Vector3 c, int ia, int ib, int ic, bool edgeKeepsCb, out SimplexReduction result)
    {
        result = default;
        Vector3.Subtract(b, a, out Vector3 ab);
        Vector3.Subtract(c, a, out Vector3 ac);
        Fix64 d1 = -Vector3.Dot(ab, a);
        Fix64 d2 = -Vector3.Dot(ac, a);
        Fix64 d3 = -Vector3.Dot(ab, b);
        Fix64 d4 = -Vector3.Dot(ac, b);
        Fix64 d5 = -Vector3.Dot(ab, c);
        Fix64 d6 = -Vector3.Dot(ac, c);
        if (d6 >= Fix64.Zero && d5 <= d6)
        {
            result.Keep(SimplexState.Point, ic);
            result.Point = c;
            return;
        }

        Fix64 vb = d2 * d5 - d1 * d6;
        if (vb <= Fix64.Zero && d2 > Fix64.Zero && d6 < Fix64.Zero)
        {
            result.Keep(SimplexState.Segment, ia, ic);
            Vector3.Multiply(ac, d2 / (d2 - d6), out Vector3 along);
            Vector3.Add(a, along, out result.Point);
            return;
        }

        Fix64 va = d6 * d3 - d5 * d4;
        Fix64 towardC = d4 - d3;
        if (va <= Fix64.Zero && towardC > Fix64.Zero && d5 - d6 > Fix64.Zero)
        {
            if (edgeKeepsCb)
                result.Keep(SimplexState.Segment, ic, ib);
            else
                result.Keep(SimplexState.Segment, ib, ic);
            Vector3.Subtract(c, b, out Vector3 bc);
            Vector3.Multiply(bc, towardC / (d5 + towardC - d6), out Vector3 along);
            Vector3.Add(b, along, out result.Point);
            return;
        }

        Fix64 vc = d4 * d1 - d3 * d2;
        result.Keep(SimplexState.Triangle, ia, ib, ic);
        Fix64 s = Fix64.One / (va + vb + vc);
        Vector3.Multiply(ab, s * vb, out Vector3 alongAb);
        Vector3.Add(a, alongAb, out Vector3 onAb);
        Vector3.Multiply(ac, s * vc, out Vector3 alongAc);
        Vector3.Add(onAb, alongAc, out result.Point);
    }

    /// <summary>
    /// The two factors of the outside test of a tetrahedron face (first, second, third) against its opposite
    /// vertex: Dot(opposite − first, N) × Dot(first, N) with N = (second − first) × (third − first). It is not
    /// below zero when the origin lies on the far side of the face from the opposite vertex.
    /// </summary>
    public static Fix64 FaceOutsideProduct(in Vector3 first, in Vector3 second, in Vector3 third, in Vector3 opposite)
    {
        Vector3.Subtract(second, first, out Vector3 ab);
        Vector3.Subtract(third, first, out Vector3 ac);
        Vector3.Cross(ab, ac, out Vector3 normal);
        Vector3.Subtract(opposite, first, out Vector3 ad);
        return Vector3.Dot(ad, normal) * Vector3.Dot(first, normal);
    }
    /// <summary>Faces of a closest-points tetrahedron: first, second, third and opposite vertex of each, in the order they are tried.</summary>
    public static ReadOnlySpan<byte> PairFaces => [0, 2, 3, 1, 1, 3, 2, 0, 0, 3, 1, 2, 0, 1, 2, 3];

    /// <summary>Faces of a cast tetrahedron.</summary>
    public static ReadOnlySpan<byte> RayFaces => [0, 2, 3, 1, 2, 1, 3, 0, 1, 0, 3, 2, 0, 1, 2, 3];

    /// <summary>Faces of an intersection tetrahedron: only those that hold the newest vertex D.</summary>
    public static ReadOnlySpan<byte> SimpleFaces => [0, 2, 3, 1, 2, 1, 3, 0, 1, 0, 3, 2];

    /// <summary>
    /// The closest point of tetrahedron (a, b, c, d) to the origin over the faces of <paramref name="faces"/>
    /// whose outside product passes <paramref name="limit"/> (reaches it when <paramref name="inclusive"/>,
    /// exceeds it otherwise), each face reduced by the full or the reduced triangle routine with its edge BC
    /// kept as (second, third). A later face wins only with a strictly smaller squared distance. False when no
    /// face passes: the origin is inside.
    /// </summary>
    public static bool ClosestFace(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d, ReadOnlySpan<byte> faces, Fix64 limit, bool inclusive, bool full,
        out SimplexReduction best)
    {
        best = default;
        bool found = false;
        Fix64 bestDistanceSquared = Fix64.Zero;
        for (int f = 0; f < faces.Length; f += 4)
        {
            int i = faces[f], j = faces[f + 1], k = faces[f + 2];
            Vector3 first = Vertex(i, a, b, c, d), second = Vertex(j, a, b, c, d), third = Vertex(k, a, b, c, d);
            Fix64 outside = FaceOutsideProduct(first, second, third, Vertex(faces[f + 3], a, b, c, d));
            if (inclusive ? outside < limit : outside <= limit)
                continue;
            SimplexReduction candidate;
            if (full)
                FullTriangle(first, second, third, i, j, k, edgeKeepsCb: false, out candidate);
            else
                ReducedTriangle(first, second, third, i, j, k, edgeKeepsCb: false, out candidate);
            Fix64 distanceSquared = candidate.Point.LengthSquared();
            if (!found || distanceSquared < bestDistanceSquared)
            {
                found = true;
                best = candidate;
                bestDistanceSquared = distanceSquared;
            }
        }
        return found;
    }

    /// <summary>Vertex <paramref name="index"/> (0 to 3) of (a, b, c, d).</summary>
    public static Vector3 Vertex(int index, in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d) => index switch
    {
        0 => a,
        1 => b,
        2 => c,
        _ => d,
    };

    /// <summary>Stores <paramref name="value"/> as vertex <paramref name="index"/> (0 to 3) of (a, b, c, d).</summary>
    public static void SetVertex(int index, ref Vector3 a, ref Vector3 b, ref Vector3 c, ref Vector3 d, in Vector3 value)
    {
        switch (index)
        {
            case 0: a = value; break;
            case 1: b = value; break;
            case 2: c = value; break;
            default: d = value; break;
        }
    }

    /// <summary>Rewrites (a, b, c) as the kept vertices, in their new order.</summary>
    public readonly void Reorder(ref Vector3 a, ref Vector3 b, ref Vector3 c, in Vector3 d)
    {
        Vector3 first = Vertex(First, a, b, c, d), second = Vertex(Second, a, b, c, d), third = Vertex(Third, a, b, c, d);
        a = first;
        b = second;
        c = third;
    }

    /// <summary>Appends <paramref name="point"/> as the next vertex; false, with nothing changed, when the tetrahedron is full.</summary>
    public static bool Append(ref Vector3 a, ref Vector3 b, ref Vector3 c, ref Vector3 d, ref SimplexState state, in Vector3 point)
    {
        if (state == SimplexState.Tetrahedron)
            return false;
        SetVertex((int)state, ref a, ref b, ref c, ref d, point);
        state++;
        return true;
    }
}
