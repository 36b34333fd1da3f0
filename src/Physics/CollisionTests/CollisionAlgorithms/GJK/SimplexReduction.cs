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
}
