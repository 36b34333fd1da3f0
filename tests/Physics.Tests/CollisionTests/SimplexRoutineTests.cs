/*
 * Checks the GJK simplex types against hand-computed cases: which feature nearest the origin they
 * reduce to, which slots the kept vertices end up in, and which point they return. SimpleSimplex
 * is reduced in place, while RaySimplex searches one simplex and writes the reduction into a
 * second one passed by ref. PairSimplex also carries the two shapes' own points and weights, from
 * which the closest points are rebuilt. The tests build their simplices by hand and share only the
 * four tie vertices.
 */
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionTests;

public class SimplexRoutineTests
{
    [Fact]
    public void ARaySegmentPastBKeepsBButSearchesFromTheDroppedA()
    {
        // The two simplices hold unrelated numbers on purpose, so each result shows its source: v
        // = 3 can only come from shifted.A, and the surviving vertex 9 only from absolute.B.
        var absolute = new RaySimplex { A = new Vector3(7, 0, 0), B = new Vector3(9, 0, 0), State = SimplexState.Segment };
        var shifted = new RaySimplex { A = new Vector3(3, 0, 0), B = new Vector3(1, 0, 0), State = SimplexState.Segment };
        Assert.False(shifted.FindClosestToOrigin(ref absolute, out Vector3 v));
        Assert.Equal(new Vector3(3, 0, 0), v);
        Assert.Equal((SimplexState.Point, new Vector3(9, 0, 0)), (absolute.State, absolute.A));

        // Between the ends the segment stays and the point is the projection of the origin.
        absolute = new RaySimplex { A = new Vector3(7, 0, 0), B = new Vector3(9, 0, 0), State = SimplexState.Segment };
        // The origin projects a quarter of the way from x = −1 to x = 3, which gives (0, 2, 0) and
        // keeps both ends.
        shifted = new RaySimplex { A = new Vector3(-1, 2, 0), B = new Vector3(3, 2, 0), State = SimplexState.Segment };
        shifted.FindClosestToOrigin(ref absolute, out v);
        Assert.Equal((new Vector3(0, 2, 0), SimplexState.Segment), (v, absolute.State));
    }

    // A tetrahedron whose closest point to the origin is the midpoint (0, 1, 1) of edge B–C, outside the faces
    // (C, B, D) and (A, B, C) alike. Both faces give exactly that point; the earlier face keeps the edge as (C, B),
    // the later one would keep it as (B, C).
    private static readonly Vector3 tieA = new(0, 1, 3), tieB = new(-1, 1, 1), tieC = new(1, 1, 1), tieD = new(0, 3, 1);

    [Fact]
    public void TiedTetrahedronFacesGoToTheEarlierFace()
    {
        var absolute = new RaySimplex { A = tieA, B = tieB, C = tieC, D = tieD, State = SimplexState.Tetrahedron };
        // The simplex is a value type, so this is an independent copy. Reducing absolute through
        // the ref does not disturb the vertices being searched.
        var shifted = absolute;
        Assert.False(shifted.FindClosestToOrigin(ref absolute, out Vector3 v));
        Assert.Equal(new Vector3(0, 1, 1), v);
        Assert.Equal((SimplexState.Segment, tieC, tieB), (absolute.State, absolute.A, absolute.B));
    }

    [Fact]
    public void APairTetrahedronKeepsTheWeightsOfItsClosestEdge()
    {
        // SimplexA repeats the difference vertices and SimplexB stays at zero, so A − B still
        // holds for each vertex and the closest point on B must come out as zero.
        var simplex = new PairSimplex(RigidTransform.GetIdentity())
        {
            A = tieA, B = tieB, C = tieC, D = tieD, State = SimplexState.Tetrahedron,
            SimplexA = new ContributingShapeSimplex { A = tieA, B = tieB, C = tieC, D = tieD },
        };
        Assert.False(simplex.FindClosestToOrigin(out Vector3 v));
        Assert.Equal(new Vector3(0, 1, 1), v);
        Assert.Equal(SimplexState.Segment, simplex.State);
        // The origin projects onto the middle of the edge, so B and C weigh one half each: 0.5 ×
        // (−1, 1, 1) + 0.5 × (1, 1, 1) = (0, 1, 1). This holds only if SimplexA's vertices were
        // moved along with the reduced edge.
        simplex.ComputeClosestPoints(out Vector3 closestA, out Vector3 closestB);
        Assert.Equal((new Vector3(0, 1, 1), Vector3.GetZero()), (closestA, closestB));
    }

    [Fact]
    public void ATetrahedronAroundTheOriginContainsItAndStaysWhole()
    {
        var simplex = new SimpleSimplex { A = new Vector3(1, -1, -1), B = new Vector3(-1, -1, -1), C = new Vector3(0, 1, -1), D = new Vector3(0, 0, 2), State = SimplexState.Tetrahedron };
        // A copy by value taken before the call, so the comparison below covers the whole struct
        // and not just its state.
        SimpleSimplex before = simplex;
        Assert.True(simplex.FindClosestToOrigin(out Vector3 v));
        Assert.Equal(Vector3.GetZero(), v);
        Assert.Equal(before, simplex);

        // Moved off the origin, the faces holding the newest vertex reduce it.
        var moved = new SimpleSimplex { A = new Vector3(3, -1, -1), B = new Vector3(1, -1, -1), C = new Vector3(2, 1, -1), D = new Vector3(2, 0, 2), State = SimplexState.Tetrahedron };
        Assert.False(moved.FindClosestToOrigin(out v));
        Assert.NotEqual(SimplexState.Tetrahedron, moved.State);
    }

    [Fact]
    public void TheTriangleRoutinesFindTheRegionOfTheOrigin()
    {
        // Origin below the edge from (−1, 1, 0) to (1, 1, 0) of a triangle pointing up.
        var simplex = new SimpleSimplex { A = new Vector3(-1, 1, 0), B = new Vector3(0, 3, 0), C = new Vector3(1, 1, 0), State = SimplexState.Triangle };
        simplex.FindClosestToOrigin(out Vector3 v);
        Assert.Equal((new Vector3(0, 1, 0), SimplexState.Segment), (v, simplex.State));
        // A segment lives in slots A and B, so when edge A–C wins, the old C has to move into B.
        Assert.Equal((new Vector3(-1, 1, 0), new Vector3(1, 1, 0)), (simplex.A, simplex.B));

        // Origin over the face: the face is kept and the weights rebuild the point.
        var pair = new PairSimplex(RigidTransform.GetIdentity())
        {
            A = new Vector3(-1, -1, 2), B = new Vector3(1, -1, 2), C = new Vector3(0, 2, 2), State = SimplexState.Triangle,
            SimplexA = new ContributingShapeSimplex { A = new Vector3(-1, -1, 2), B = new Vector3(1, -1, 2), C = new Vector3(0, 2, 2) },
        };
        pair.FindClosestToOrigin(out v);
        Assert.Equal(SimplexState.Triangle, pair.State);
        Shapes.AssertNear(new Vector3(0, 0, 2), v, 0.000001m);
        pair.ComputeClosestPoints(out Vector3 closestA, out _);
        Shapes.AssertNear(v, closestA, 0.000001m);
        Assert.Equal(Fix64.One, pair.U + pair.V + pair.W);

        // Origin beyond the third corner of the full routine: edge B–C of the triangle itself is kept as (C, B).
        var ray = new RaySimplex { A = new Vector3(-3, 5, 0), B = new Vector3(-1, 1, 0), C = new Vector3(1, 1, 0), State = SimplexState.Triangle };
        // Both simplices start with the same values, so v and the kept vertices can be read in one
        // frame.
        RaySimplex absolute = ray;
        ray.FindClosestToOrigin(ref absolute, out v);
        Assert.Equal((new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0)), (v, absolute.A, absolute.B));
    }

    [Fact]
    public void ErrorTolerancesTakeTheFarthestVertex()
    {
        var simple = new SimpleSimplex { A = new Vector3(1, 0, 0), B = new Vector3(0, 3, 0), C = new Vector3(0, 0, 2), State = SimplexState.Triangle };
        // The tolerance is the largest squared vertex length: 1, 9 and 4 give 9. A default simplex
        // has no vertex to measure and yields one instead.
        Assert.Equal((Fix64)9, simple.ComputeErrorTolerance());
        Assert.Equal(Fix64.One, default(SimpleSimplex).ComputeErrorTolerance());

        var ray = new RaySimplex { A = new Vector3(1, 0, 0), B = new Vector3(0, 3, 0), State = SimplexState.Segment };
        // Here the lengths are taken relative to the given point: A is at squared distance 1 + 1 =
        // 2 and B at 9 + 1 = 10. For a default ray simplex the result is zero, whatever the point.
        Assert.Equal((Fix64)10, ray.ComputeErrorTolerance(new Vector3(0, 0, 1)));
        Assert.Equal(Fix64.Zero, default(RaySimplex).ComputeErrorTolerance(new Vector3(5, 5, 5)));

        // A full tetrahedron takes no point and shifts to zeros.
        var full = new RaySimplex { A = new Vector3(1, 0, 0), B = new Vector3(0, 1, 0), C = new Vector3(0, 0, 1), D = new Vector3(1, 1, 1), State = SimplexState.Tetrahedron };
        // With all four slots taken, D must stay (1, 1, 1). The shifted copy reports the
        // tetrahedron state but zero vertices, not A − (2, 2, 2) = (−1, −1, −1).
        full.AddPointShifted(new Vector3(7, 7, 7), new Vector3(2, 2, 2), out RaySimplex shifted);
        Assert.Equal((new Vector3(1, 1, 1), SimplexState.Tetrahedron, Vector3.GetZero()), (full.D, shifted.State, shifted.A));
    }

    [Fact]
    public void TheCacheKeepsBsPointsInBsOwnFrame()
    {
        // A quarter turn about z followed by a move: B's cached (1, 0, 0) turns into (0, 1, 0) and
        // lands on (2, 1, 1).
        var local = new RigidTransform(new Vector3(2, 0, 1), Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2));
        var cache = new CachedSimplex
        {
            State = SimplexState.Segment,
            LocalSimplexA = new ContributingShapeSimplex { A = new Vector3(0.5m, 0, 0), B = new Vector3(0, 0.5m, 0) },
            LocalSimplexB = new ContributingShapeSimplex { A = new Vector3(1, 0, 0), B = new Vector3(0, 1, 0), C = new Vector3(9, 9, 9) },
        };
        var simplex = new PairSimplex(cache, local);
        Shapes.AssertNear(new Vector3(2, 1, 1), simplex.SimplexB.A, 0.000001m);
        Shapes.AssertNear(new Vector3(0.5m, 0, 0) - new Vector3(2, 1, 1), simplex.A, 0.000001m);
        // C is filled beforehand to show what happens to a slot a segment does not use: it must
        // still read (9, 9, 9) after the write. A and B go through the transform and back, so they
        // are compared with a tolerance.
        var written = new CachedSimplex { LocalSimplexB = new ContributingShapeSimplex { C = new Vector3(9, 9, 9) } };
        simplex.WriteToCache(ref written);
        Shapes.AssertNear(cache.LocalSimplexB.A, written.LocalSimplexB.A, 0.000001m);
        Shapes.AssertNear(cache.LocalSimplexB.B, written.LocalSimplexB.B, 0.000001m);
        Assert.Equal((new Vector3(9, 9, 9), SimplexState.Segment), (written.LocalSimplexB.C, written.State));
    }
}
