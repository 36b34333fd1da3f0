/*
 * Fixes the tables behind contact ids: how corner labels combine into ids, which corners and
 * labels each face and edge has, and which index wins a tie. The tables are checked on boxes with
 * unequal half extents, so a swapped axis shows up as a wrong coordinate. Changing a label, a
 * corner order or a weight changes the ids of the contacts built from them, even where the
 * geometry stays the same.
 */
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionTests.CollisionAlgorithms;

/// <summary>The labels and feature tables of the box test, on which the contact ids depend.</summary>
public class BoxFeatureTableTests
{
    /// <summary>
    /// The combinations nest: 2549 × 571 = 1455479 and 2857 × 577 = 1648489, so combining four
    /// labels equals combining two pairs and then the results. For labels 0 to 7 the ids run from
    /// 1148 for pairs and 6206088 for fours, clear of the corner ids 0 to 15. The extreme inputs
    /// check that overflow wraps instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(7, 3, 5, 6)]
    [InlineData(2, 6, 4, 1)]
    [InlineData(int.MaxValue, int.MinValue, 12345678, -98765432)]
    [InlineData(-1, 1 << 30, int.MaxValue, 3)]
    public void TheIdCombinationsWrapIn32Bits(int a, int b, int c, int d)
    {
        Assert.Equal(unchecked(571 * a + 577 * b + 1148), BoxBoxCollider.CombineTwoIds(a, b));
        Assert.Equal(unchecked(1455479 * a + 1470773 * b + 1631347 * c + 1648489 * d + 6206088), BoxBoxCollider.CombineFourIds(a, b, c, d));
        // With the edge id built from c and d, CombineEdgeClipId gives the same value as
        // CombineFourIds(a, b, c, d).
        var edge = new FaceEdge { Id = BoxBoxCollider.CombineTwoIds(c, d) };
        int expanded = unchecked(1455479 * a + 1470773 * b + 2857 * edge.Id + 2926252);
        Assert.Equal(unchecked(2549 * BoxBoxCollider.CombineTwoIds(a, b) + 2857 * edge.Id), BoxBoxCollider.CombineEdgeClipId(a, b, edge));
        Assert.Equal(expanded, BoxBoxCollider.CombineEdgeClipId(a, b, edge));
    }

    /// <summary>
    /// Width is the length from V1 to V2 and height the length from V2 to V3. Labels are listed
    /// beside V1 to V4 and differ from those of the edge table: (-1, 2, 3) is 6 on the +Y face but
    /// 3 as an edge end. Don't derive one table from the other.
    /// </summary>
    public static TheoryData<int, int, int, int[], int[][], int[], int, int> Faces => new()
    {
        // Direction, labels, local corners V1..V4, normal, width and height, of a box 2 × 4 × 6.
        { 1, 0, 0, [7, 5, 3, 1], [[1, 2, 3], [1, -2, 3], [1, -2, -3], [1, 2, -3]], [1, 0, 0], 4, 6 },
        { -1, 0, 0, [6, 4, 2, 0], [[-1, 2, 3], [-1, -2, 3], [-1, -2, -3], [-1, 2, -3]], [-1, 0, 0], 4, 6 },
        { 0, 1, 0, [7, 6, 3, 2], [[1, 2, 3], [-1, 2, 3], [-1, 2, -3], [1, 2, -3]], [0, 1, 0], 2, 6 },
        { 0, -1, 0, [5, 4, 1, 0], [[1, -2, 3], [-1, -2, 3], [-1, -2, -3], [1, -2, -3]], [0, -1, 0], 2, 6 },
        { 0, 0, 1, [7, 6, 5, 4], [[1, 2, 3], [-1, 2, 3], [-1, -2, 3], [1, -2, 3]], [0, 0, 1], 2, 4 },
        { 0, 0, -1, [3, 2, 1, 0], [[1, 2, -3], [-1, 2, -3], [-1, -2, -3], [1, -2, -3]], [0, 0, -1], 2, 4 },
        // Equal largest components: the first of them in the order X, Y, Z decides.
        { 1, 1, 0, [7, 5, 3, 1], [[1, 2, 3], [1, -2, 3], [1, -2, -3], [1, 2, -3]], [1, 0, 0], 4, 6 },
        { -1, 1, 1, [6, 4, 2, 0], [[-1, 2, 3], [-1, -2, 3], [-1, -2, -3], [-1, 2, -3]], [-1, 0, 0], 4, 6 },
        { 0, -1, 1, [5, 4, 1, 0], [[1, -2, 3], [-1, -2, 3], [-1, -2, -3], [1, -2, -3]], [0, -1, 0], 2, 6 },
        { 1, 0, -1, [7, 5, 3, 1], [[1, 2, 3], [1, -2, 3], [1, -2, -3], [1, 2, -3]], [1, 0, 0], 4, 6 },
        // Zero counts as positive for the side.
        { 0, 0, 0, [7, 5, 3, 1], [[1, 2, 3], [1, -2, 3], [1, -2, -3], [1, 2, -3]], [1, 0, 0], 4, 6 },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void TheFaceTurnedTowardADirection(int x, int y, int z, int[] labels, int[][] corners, int[] normal, int width, int height)
    {
        // Three different offsets show that the position is added to the corners, each on its own
        // axis, but not to the normal.
        var position = new Vector3(10, 20, 30);
        BoxBoxCollider.BuildFace(position, Matrix3x3.GetIdentity(), new Vector3(x, y, z), 1, 2, 3, out BoxFace face);

        Assert.Equal(labels, new[] { face.Id1, face.Id2, face.Id3, face.Id4 });
        Assert.Equal(corners.Select(c => new Vector3(c[0], c[1], c[2]) + position), new[] { face.V1, face.V2, face.V3, face.V4 });
        Assert.Equal(new Vector3(normal[0], normal[1], normal[2]), face.Normal);
        Assert.Equal((Fix64)width, face.Width);
        Assert.Equal((Fix64)height, face.Height);
    }

    /// <summary>
    /// The direction is given in world space and must be turned into the box's space before a face
    /// is picked. Local (1, 2, 3) becomes (-2, 1, 3) under the quarter turn; the tolerance allows
    /// for rounding in the rotation.
    /// </summary>
    [Fact]
    public void AFaceOfATurnedBoxIsInWorldSpace()
    {
        Matrix3x3 quarterTurn = Matrix3x3.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2);
        BoxBoxCollider.BuildFace(Vector3.GetZero(), quarterTurn, new Vector3(0, 1, 0), 1, 2, 3, out BoxFace face);

        // The box's local X now points along world Y, so its +X face is the one turned up.
        Assert.Equal([7, 5, 3, 1], new[] { face.Id1, face.Id2, face.Id3, face.Id4 });
        Assert.True(Vector3.Distance(face.Normal, new Vector3(0, 1, 0)) < 0.0001m);
        Assert.True(Vector3.Distance(face.V1, new Vector3(-2, 1, 3)) < 0.0001m);
    }

    /// <summary>
    /// Edges run from the negative to the positive end of their axis. A label adds 4 for positive
    /// X, 2 for positive Y and 1 for positive Z; the edge number does the same with 2 and 1 for the
    /// two remaining axes. Edge 2 along X thus has positive Y and negative Z, and joins 2 to 6.
    /// </summary>
    public static TheoryData<int, int, int[], int[], int, int> Edges => new()
    {
        { 0, 0, [-1, -2, -3], [1, -2, -3], 0, 4 },
        { 1, 0, [-1, -2, 3], [1, -2, 3], 1, 5 },
        { 2, 0, [-1, 2, -3], [1, 2, -3], 2, 6 },
        { 3, 0, [-1, 2, 3], [1, 2, 3], 3, 7 },
        { 0, 1, [-1, -2, -3], [-1, 2, -3], 0, 2 },
        { 1, 1, [-1, -2, 3], [-1, 2, 3], 1, 3 },
        { 2, 1, [1, -2, -3], [1, 2, -3], 4, 6 },
        { 3, 1, [1, -2, 3], [1, 2, 3], 5, 7 },
        { 0, 2, [-1, -2, -3], [-1, -2, 3], 0, 1 },
        { 1, 2, [-1, 2, -3], [-1, 2, 3], 2, 3 },
        { 2, 2, [1, -2, -3], [1, -2, 3], 4, 5 },
        { 3, 2, [1, 2, -3], [1, 2, 3], 6, 7 },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void TheEdgesAlongEachAxis(int edge, int axis, int[] start, int[] end, int startLabel, int endLabel)
    {
        BoxBoxCollider.GetEdgeEndpoints(edge, axis, 1, 2, 3, out Vector3 from, out Vector3 to, out int fromLabel, out int toLabel);

        Assert.Equal(new Vector3(start[0], start[1], start[2]), from);
        Assert.Equal(new Vector3(end[0], end[1], end[2]), to);
        Assert.Equal((startLabel, endLabel), (fromLabel, toLabel));
    }

    /// <summary>
    /// Each case has one invalid argument, so both are checked separately. Assert.Throws wants
    /// exactly ArgumentException; a derived type would fail.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(-1, 1)]
    [InlineData(0, 3)]
    [InlineData(1, -1)]
    public void AnEdgeOutsideTheTableIsRefused(int edge, int axis)
    {
        Assert.Throws<ArgumentException>(() => BoxBoxCollider.GetEdgeEndpoints(edge, axis, 1, 2, 3, out _, out _, out _, out _));
    }

    /// <summary>
    /// Ids and vertices answer a bad index with a marker, -1 or the far negative corner, which
    /// callers must check for themselves. Edges throw instead.
    /// </summary>
    [Fact]
    public void AFaceAnswersInvalidIndicesWithoutFailingExceptForItsEdges()
    {
        BoxBoxCollider.BuildFace(Vector3.GetZero(), Matrix3x3.GetIdentity(), new Vector3(0, 1, 0), 1, 2, 3, out BoxFace face);
        var nowhere = new Vector3(-Fix64.MaxValue, -Fix64.MaxValue, -Fix64.MaxValue);

        Assert.Equal([7, 6, 3, 2, -1, -1], new[] { face.GetId(0), face.GetId(1), face.GetId(2), face.GetId(3), face.GetId(4), face.GetId(-1) });
        Assert.Equal(face.V4, face.GetVertex(3));
        Assert.Equal(nowhere, face.GetVertex(4));
        Assert.Equal(nowhere, face.GetVertex(-1));
        Assert.Throws<IndexOutOfRangeException>(() => face.GetEdge(4));
        Assert.Throws<IndexOutOfRangeException>(() => face.GetEdge(-1));
    }

    /// <summary>
    /// V1 is (1, 2, 4), so the sides along X lie 4 from the centre and those along Z lie 1 away.
    /// Side lengths that are powers of two keep the perpendiculars exact, which lets them be
    /// compared without a tolerance.
    /// </summary>
    [Fact]
    public void TheFourEdgesOfAFaceRunAroundItWithOutwardSidePlanes()
    {
        // Sides of 2 and 8, whose reciprocals are exact.
        BoxBoxCollider.BuildFace(Vector3.GetZero(), Matrix3x3.GetIdentity(), new Vector3(0, 1, 0), 1, 2, 4, out BoxFace face);
        FaceEdge[] edges = [face.GetEdge(0), face.GetEdge(1), face.GetEdge(2), face.GetEdge(3)];

        Assert.Equal([(face.V1, face.V2), (face.V2, face.V3), (face.V3, face.V4), (face.V4, face.V1)], edges.Select(e => (e.A, e.B)));
        Assert.Equal(
            [BoxBoxCollider.CombineTwoIds(7, 6), BoxBoxCollider.CombineTwoIds(6, 3), BoxBoxCollider.CombineTwoIds(3, 2), BoxBoxCollider.CombineTwoIds(2, 7)],
            edges.Select(e => e.Id));
        Assert.Equal([new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(1, 0, 0)], edges.Select(e => e.Perpendicular));
        Assert.Equal([(Fix64)4, 1, 4, 1], edges.Select(e => e.EdgeDistance));
        // Equality looks at the Id alone: these pairs differ in endpoints, depth or position and
        // still match. Comparing contact lists therefore compares ids, not geometry.
        Assert.Equal(edges[0], new FaceEdge { Id = edges[0].Id });
        Assert.Equal(new BoxContactData { Id = 3, Depth = 1 }, new BoxContactData { Id = 3, Position = new Vector3(1, 2, 3) });
    }

    /// <summary>
    /// The comparison is signed, so -1 beats -4. In 3, 1, 3, 0 the two threes tie, and index 0
    /// comes before index 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1, 0, 1)]
    [InlineData(0, 2, 2, 1, 1, 2)]
    [InlineData(3, 1, 3, 0, 0, 2)]
    [InlineData(-4, -3, -2, -1, 3, 2)]
    [InlineData(5, 1, 1, 7, 3, 0)]
    public void PickTwoHighestGivesTiesToTheLowerIndex(int w0, int w1, int w2, int w3, int first, int second)
    {
        BoxBoxCollider.PickTwoHighest(w0, w1, w2, w3, out int highest, out int next);

        Assert.Equal((first, second), (highest, next));
    }

    /// <summary>
    /// 0.01f is 10737418 / 2^30, which is exactly 42949672 units of 2^-32, whereas decimal 0.01
    /// would be 42949672.96. The raw value guards against a change in how the constant is rounded.
    /// </summary>
    [Fact]
    public void TheAxisMarginIsTheSinglePrecisionHundredth()
    {
        Assert.Equal(42949672L, FixedConstants.C34.RawValue);
        Assert.Equal(42949672L, ((Fix64)0.01f).RawValue);
    }
}
