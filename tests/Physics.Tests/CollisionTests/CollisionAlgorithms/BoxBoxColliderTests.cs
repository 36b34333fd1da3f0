/*
 * Pins the box-box collision routines to exact fixed-point results on unit boxes: overlap,
 * separating and penetration axes, face clipping, edge contacts and the reduction to four points.
 * The box-pair tests place two boxes with At or Turned, call BoxBoxCollider, and unpack the
 * contact list through Entries to compare it as an array. The later tests call the inner steps
 * directly, on inputs small enough to check by hand. In these tests GenerateContacts reports an
 * axis pointing from B toward A, whereas the two axis finders report one from A toward B, so the
 * expected signs differ between them.
 */
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;
using Tests.Shared;

namespace Physics.Tests.CollisionTests.CollisionAlgorithms;

public class BoxBoxColliderTests
{
    /// <summary>
    /// The sizes are full extents: each face lies 0.5 from the centre, so two level boxes touch
    /// when their centres are 1 apart.
    /// </summary>
    private static readonly BoxShape unitBox = new(1, 1, 1);
    /// <summary>
    /// Fix64 counts in units of 2^-32, so this is 0.1 rounded down (0.1 × 4294967296 =
    /// 429496729.6). Starting from the raw value keeps decimal conversion out of the expected
    /// numbers.
    /// </summary>
    private static readonly Fix64 gap = Fix64.FromRaw(429496729);

    internal static RigidTransform At(Vector3 position) => new(position, Quaternion.GetIdentity());

    /// <summary>
    /// The angle is in radians, and the callers here pass axes of unit length.
    /// </summary>
    internal static RigidTransform Turned(Vector3 position, Vector3 axis, Fix64 angle) => new(position, Quaternion.CreateFromAxisAngle(axis, angle));

    /// <summary>
    /// Comparing raw values makes a difference of a single 2^-32 unit fail, and shows it as an
    /// integer.
    /// </summary>
    internal static long[] Raw(Vector3 v) => [v.X.RawValue, v.Y.RawValue, v.Z.RawValue];

    /// <summary>
    /// Copies the list into an array, because it hands out entries through an out parameter that
    /// LINQ and the collection asserts can't use. The order is kept, since several tests depend on
    /// it, and an empty list gives an empty array.
    /// </summary>
    internal static BoxContactData[] Entries(in TinyStructList<BoxContactData> list)
    {
        var entries = new BoxContactData[list.Count];
        for (int i = 0; i < entries.Length; i++)
            list.Get(i, out entries[i]);
        return entries;
    }

    /// <summary>
    /// B sits 0.1 too low on A, so B's lower face lies at 3865470567 - 2147483648 = 1717986919 raw.
    /// The contacts are B's own corners at that height, not points on A's upper face at 2147483648.
    /// </summary>
    [Fact]
    public void AStackedBoxGivesTheFourCornersOfItsLowerFace()
    {
        RigidTransform below = RigidTransform.GetIdentity();
        RigidTransform above = At(new Vector3(0, Fix64.One - gap, 0));
        Assert.Equal(3865470567L, above.Position.Y.RawValue);

        bool colliding = BoxBoxCollider.GenerateContacts(unitBox, unitBox, below, above, out Fix64 distance, out Vector3 axis, out TinyStructList<BoxContactData> list);

        Assert.True(colliding);
        Assert.Equal(new Vector3(0, -1, 0), axis);
        // The separation along the axis comes out 642 units below the exact -429496729, while the
        // contact depths are exact. The two values therefore need separate expectations.
        Assert.Equal(-429497371L, distance.RawValue);
        BoxContactData[] contacts = Entries(list);
        // Four contacts keep the order of the face's corners. ReduceContacts would have put the
        // corner farthest from the first, label 1, in second place.
        Assert.Equal([5, 4, 1, 0], contacts.Select(c => c.Id));
        Assert.Equal(
            [[2147483648L, 1717986919L, 2147483648L], [-2147483648L, 1717986919L, 2147483648L], [-2147483648L, 1717986919L, -2147483648L], [2147483648L, 1717986919L, -2147483648L]],
            contacts.Select(c => Raw(c.Position)));
        Assert.All(contacts, c => Assert.Equal(-429496729L, c.Depth.RawValue));
    }

    /// <summary>
    /// Zero distance counts as overlap in all four entry points, and face clipping keeps contacts
    /// of depth exactly zero.
    /// </summary>
    [Fact]
    public void BoxesExactlyTouchingOverlapInEveryTest()
    {
        RigidTransform below = RigidTransform.GetIdentity();
        RigidTransform above = At(new Vector3(0, 1, 0));

        Assert.True(BoxBoxCollider.TestOverlap(unitBox, unitBox, below, above));
        Assert.True(BoxBoxCollider.FindSeparatingAxis(unitBox, unitBox, below, above, out Fix64 separation, out Vector3 separatingAxis));
        Assert.Equal((Fix64.Zero, Vector3.GetZero()), (separation, separatingAxis));
        Assert.True(BoxBoxCollider.FindMinimumPenetration(unitBox, unitBox, below, above, out Fix64 penetration, out Vector3 penetrationAxis));
        // The computed separation may fall slightly below the exact zero, but never above it,
        // since a positive value would mean separated boxes.
        Assert.True(penetration <= Fix64.Zero && penetration > -Fix64.FromRaw(1000));
        Assert.Equal(new Vector3(0, 1, 0), penetrationAxis);
        Assert.True(BoxBoxCollider.GenerateContacts(unitBox, unitBox, below, above, out _, out _, out TinyStructList<BoxContactData> list));
        Assert.Equal([5, 4, 1, 0], Entries(list).Select(c => c.Id));
        Assert.All(Entries(list), c => Assert.Equal(Fix64.Zero, c.Depth));
    }

    /// <summary>
    /// A gap of 0.01 is about 42949672 raw, and the reported 42949030 is again some 642 units
    /// lower. A failed GenerateContacts still fills in the distance and axis, but leaves the list
    /// empty.
    /// </summary>
    [Fact]
    public void SeparatedBoxesReportTheGapAlongTheFirstSeparatingAxis()
    {
        RigidTransform below = RigidTransform.GetIdentity();
        RigidTransform above = At(new Vector3(0, 1.01m, 0));

        Assert.False(BoxBoxCollider.GenerateContacts(unitBox, unitBox, below, above, out Fix64 distance, out Vector3 axis, out TinyStructList<BoxContactData> list));
        Assert.Equal(0, list.Count);
        Assert.Equal(42949030L, distance.RawValue);
        Assert.Equal(new Vector3(0, -1, 0), axis);

        Assert.False(BoxBoxCollider.FindSeparatingAxis(unitBox, unitBox, below, above, out Fix64 separation, out Vector3 separatingAxis));
        Assert.Equal(new Vector3(0, 1, 0), separatingAxis);
        Assert.Equal(42949030L, separation.RawValue);
        // The axis is valid even when the result is false: it is then the axis that separates the
        // boxes.
        Assert.False(BoxBoxCollider.FindMinimumPenetration(unitBox, unitBox, below, above, out _, out Vector3 minimumAxis));
        Assert.Equal(new Vector3(0, 1, 0), minimumAxis);
        Assert.False(BoxBoxCollider.TestOverlap(unitBox, unitBox, below, above));
    }

    /// <summary>
    /// Without a separating axis both outputs are zero, so the distance here says nothing about how
    /// deep the overlap is.
    /// </summary>
    [Fact]
    public void OverlappingBoxesHaveNoSeparatingAxis()
    {
        Assert.True(BoxBoxCollider.FindSeparatingAxis(unitBox, unitBox, RigidTransform.GetIdentity(), Turned(new Vector3(0.3m, 0.8m, 0.1m), new Vector3(0, 1, 0), 0.4m), out Fix64 distance, out Vector3 axis));
        Assert.Equal(Fix64.Zero, distance);
        Assert.Equal(Vector3.GetZero(), axis);
    }

    /// <summary>
    /// For a tilt t, the separation along B's face axis exceeds the one along A's by 0.95 × (1 -
    /// cos t). At 0.05 that is about 0.0012, within the margin, so A's face stays the reference; at
    /// 0.2 it is about 0.019, so B's face takes over.
    /// </summary>
    [Theory]
    // Tilt of A about Z (B stays level 0.95 above it): B's face is less than 0.01 ahead below a tilt of about 0.145.
    [InlineData("0.05", false)]
    [InlineData("0.2", true)]
    public void AFaceOfBIsChosenOnlyWhenItIsMoreThanTheMarginAhead(string tilt, bool faceOfB)
    {
        // The tilt is a string because attribute arguments can't be decimals; the invariant
        // culture makes the dot parse the same on every machine.
        Fix64 angle = decimal.Parse(tilt, System.Globalization.CultureInfo.InvariantCulture);
        RigidTransform tilted = Turned(Vector3.GetZero(), new Vector3(0, 0, 1), angle);
        RigidTransform level = At(new Vector3(0, 0.95m, 0));

        Assert.True(BoxBoxCollider.GenerateContacts(unitBox, unitBox, tilted, level, out Fix64 distance, out Vector3 axis, out TinyStructList<BoxContactData> list));

        // This gives the separation of least overlap without favouring A's face, which shows
        // whether GenerateContacts applied its margin.
        BoxBoxCollider.FindMinimumPenetration(unitBox, unitBox, tilted, level, out Fix64 least, out _);
        if (faceOfB)
        {
            // B's lower face is the reference: its axis is B's own, and the contacts are A's corners and crossings.
            Assert.Equal(new Vector3(0, -1, 0), axis);
            Assert.Equal(least, distance);
        }
        else
        {
            Matrix3x3 rotation = Matrix3x3.CreateFromQuaternion(tilted.Orientation);
            Assert.Equal(-rotation.GetUp(), axis);
            // A's face was kept although B's overlaps less: at 0.05 the separations are about
            // -0.0756 for A and -0.0744 for B.
            Assert.True(distance < least);
            // A's upper face is the reference: B's lower corners (labels 0, 1, 4, 5) or A's corners (+8).
            Assert.All(Entries(list), c => Assert.Contains(c.Id, new[] { 0, 1, 4, 5, 10, 11, 14, 15 }));
        }
        Assert.InRange(list.Count, 1, 4);
    }

    /// <summary>
    /// Each edge reaches √0.5 ≈ 0.7071 from its box's centre, so at a height of 1.4 the edges
    /// overlap by 1.41421 - 1.4 = 0.01421, about 61046785 raw. They cross above the origin, hence
    /// the near-zero X and Z.
    /// </summary>
    [Fact]
    public void CrossedEdgesGiveEdgeContactsWithTheEdgeSeparation()
    {
        // A stands on its edge along Z (corners 6 and 7), B lies on its edge along X (corners 1 and 5) above it.
        RigidTransform a = Turned(Vector3.GetZero(), new Vector3(0, 0, 1), Fix64.PiOver4);
        RigidTransform b = Turned(new Vector3(0, 1.4m, 0), new Vector3(1, 0, 0), Fix64.PiOver4);

        Assert.True(BoxBoxCollider.GenerateContacts(unitBox, unitBox, a, b, out Fix64 distance, out Vector3 axis, out TinyStructList<BoxContactData> list));

        Matrix3x3 rotationA = Matrix3x3.CreateFromQuaternion(a.Orientation), rotationB = Matrix3x3.CreateFromQuaternion(b.Orientation);
        BoxBoxCollider.GenerateEdgeContacts(unitBox, unitBox, a.Position, rotationA, b.Position, rotationB, axis, out TinyStructList<BoxContactData> edges);
        // Contacts compare equal by Id alone, so this checks the ids and their order; the asserts
        // below check depth and position.
        Assert.Equal(Entries(edges), Entries(list));
        BoxContactData contact = Assert.Single(Entries(list));
        // The ids go in as A's edge, then B's, each from its start corner to its end corner. The
        // four weights differ, so swapping any two labels would change the id.
        Assert.Equal(BoxBoxCollider.CombineFourIds(6, 7, 1, 5), contact.Id);
        Assert.Equal(-61047644L, distance.RawValue);
        Assert.Equal(new Vector3(0, -1, 0), axis);
        Assert.Equal(-61046785L, contact.Depth.RawValue);
        Assert.True(Fix64.Abs(contact.Position.X) < Fix64.FromRaw(10) && Fix64.Abs(contact.Position.Z) < Fix64.FromRaw(10));

        // The least penetration is the same edge pair, its axis from A toward B.
        Assert.True(BoxBoxCollider.FindMinimumPenetration(unitBox, unitBox, a, b, out Fix64 least, out Vector3 leastAxis));
        Assert.Equal((distance, new Vector3(0, 1, 0)), (least, leastAxis));
    }

    /// <summary>
    /// B is turned by 45 degrees, so its corners lie about 0.707 out along X and Z, beyond A's
    /// sides at 0.5, and A's corners likewise lie outside B. The overlap is an octagon, more than
    /// the four contacts that are returned.
    /// </summary>
    [Fact]
    public void FacesTurnedAQuarterOfARightAngleAreClippedAndReducedToFour()
    {
        RigidTransform below = RigidTransform.GetIdentity();
        RigidTransform above = Turned(new Vector3(0, 0.9m, 0), new Vector3(0, 1, 0), Fix64.PiOver4);
        var up = new Vector3(0, 1, 0);
        Matrix3x3 rotationB = Matrix3x3.CreateFromQuaternion(above.Orientation);
        BoxBoxCollider.BuildFace(Vector3.GetZero(), Matrix3x3.GetIdentity(), up, 0.5m, 0.5m, 0.5m, out BoxFace top);
        BoxBoxCollider.BuildFace(above.Position, rotationB, -up, 0.5m, 0.5m, 0.5m, out BoxFace bottom);

        BoxBoxCollider.ClipFaces(top, bottom, up, out TinyStructList<BoxContactData> clipped);
        Assert.True(BoxBoxCollider.GenerateContacts(unitBox, unitBox, below, above, out _, out Vector3 axis, out TinyStructList<BoxContactData> list));

        // No corner lies inside the other face: all eight points are side crossings.
        BoxContactData[] crossings = Entries(clipped);
        Assert.Equal(8, crossings.Length);
        // Corner contacts use ids 0 to 15 (a label, or a label plus 8), so a larger id marks a
        // crossing.
        Assert.All(crossings, c => Assert.True(c.Id > 15));
        // Reducing the clipped list by hand with the same axis must give the list of
        // GenerateContacts, which ties the separate steps to the whole.
        BoxBoxCollider.ReduceContacts(axis, clipped, out TinyStructList<BoxContactData> reduced);
        Assert.Equal(Entries(reduced), Entries(list));
        Assert.Equal(4, list.Count);
    }

    /// <summary>
    /// Depths are negative when penetrating, so the shallowest contact has the largest depth. From
    /// entry 12 the squared distances are 16 to 13, 13 to 15 and 8 to 14, which makes 13 the
    /// farthest.
    /// </summary>
    [Fact]
    public void ReductionKeepsTheShallowestThenTheFarthestThenTheTwoExtremesAcross()
    {
        var list = new TinyStructList<BoxContactData>();
        // Depths at or below 0; entry 2 is the shallowest.
        list.Add(Entry(10, 0, 0, -3));
        list.Add(Entry(11, 1, 0, -2));
        list.Add(Entry(12, 0, 1, -1));
        list.Add(Entry(13, 4, 1, -5));
        list.Add(Entry(14, 2, 3, -4));
        list.Add(Entry(15, 2, -2, -4));

        BoxBoxCollider.ReduceContacts(new Vector3(0, 0, 1), list, out TinyStructList<BoxContactData> reduced);

        // First 12 at (0, 1); Far 13 at (4, 1); across = z × (4, 0, 0) = (0, 4, 0): lowest y is 15, highest 14.
        Assert.Equal([12, 13, 15, 14], Entries(reduced).Select(c => c.Id));
    }

    /// <summary>
    /// The reduced list has four entries even when fewer distinct contacts qualify, so its users
    /// must cope with the same id appearing more than once.
    /// </summary>
    [Fact]
    public void ReductionMayRepeatAContact()
    {
        var list = new TinyStructList<BoxContactData>();
        list.Add(Entry(1, 0, 0, 0));
        list.Add(Entry(2, 1, 0, -1));
        list.Add(Entry(3, 2, 0, -1));
        list.Add(Entry(4, 3, 0, -1));
        list.Add(Entry(5, 1, 0, -1));

        BoxBoxCollider.ReduceContacts(new Vector3(0, 0, 1), list, out TinyStructList<BoxContactData> reduced);

        // All on one line: nothing lies across it, so Low and High stay at entry 0.
        Assert.Equal([1, 4, 1, 1], Entries(reduced).Select(c => c.Id));
    }

    /// <summary>
    /// Edge contacts need a depth strictly below zero: at height 0.9 it is about -0.1, but at
    /// height 1 it is 0 and the list stays empty. Face clipping differs, as it keeps touching
    /// contacts.
    /// </summary>
    [Theory]
    // Height of B above A, then whether the touching edges make contacts.
    [InlineData("0.9", 4)]
    [InlineData("1", 0)]
    public void AnEdgePairMakesAContactOnlyWhenItPenetrates(string height, int expected)
    {
        var position = new Vector3(0, decimal.Parse(height, System.Globalization.CultureInfo.InvariantCulture), 0);
        BoxBoxCollider.GenerateEdgeContacts(unitBox, unitBox, Vector3.GetZero(), Matrix3x3.GetIdentity(), position, Matrix3x3.GetIdentity(), new Vector3(0, -1, 0), out TinyStructList<BoxContactData> list);

        Assert.Equal(expected, list.Count);
        Assert.All(Entries(list), c => Assert.True(c.Depth < Fix64.Zero));
    }

    /// <summary>
    /// The middle of the first segment, x = 0.5, is projected onto the second. It falls inside 0.25
    /// to 1.25 and gives a pair, but lies before 2 in the second case, which returns false and zero
    /// points.
    /// </summary>
    [Fact]
    public void ParallelSegmentsAreTakenAtTheMiddleOfTheFirst()
    {
        var p1 = new Vector3(0, 0, 0);
        var q1 = new Vector3(1, 0, 0);

        Assert.True(BoxBoxCollider.GetSegmentClosestPoints(p1, q1, new Vector3(0.25m, 1, 0), new Vector3(1.25m, 1, 0), out Vector3 c1, out Vector3 c2));
        Assert.Equal(new Vector3(0.5m, 0, 0), c1);
        Assert.Equal(new Vector3(0.5m, 1, 0), c2);

        Assert.False(BoxBoxCollider.GetSegmentClosestPoints(p1, q1, new Vector3(2, 1, 0), new Vector3(3, 1, 0), out c1, out c2));
        Assert.Equal((Vector3.GetZero(), Vector3.GetZero()), (c1, c2));
    }

    /// <summary>
    /// False has two meanings for the outputs: two degenerate segments still return their points,
    /// while a crossing that would need clamping returns zeros. Clamping applies when just one
    /// segment is a point.
    /// </summary>
    [Fact]
    public void ClosestPointsOfSegmentsAndPoints()
    {
        var p = new Vector3(1, 2, 3);
        Assert.False(BoxBoxCollider.GetSegmentClosestPoints(p, p, Vector3.GetZero(), Vector3.GetZero(), out Vector3 c1, out Vector3 c2));
        Assert.Equal((p, Vector3.GetZero()), (c1, c2));

        // A point against a segment: the segment's end is clamped.
        Assert.True(BoxBoxCollider.GetSegmentClosestPoints(Vector3.GetZero(), new Vector3(1, 0, 0), new Vector3(3, 1, 0), new Vector3(3, 1, 0), out c1, out c2));
        Assert.Equal((new Vector3(1, 0, 0), new Vector3(3, 1, 0)), (c1, c2));

        // Crossing segments whose closest points would need clamping give nothing.
        Assert.False(BoxBoxCollider.GetSegmentClosestPoints(Vector3.GetZero(), new Vector3(1, 0, 0), new Vector3(2, -1, 1), new Vector3(2, 1, 1), out c1, out c2));
        Assert.Equal((Vector3.GetZero(), Vector3.GetZero()), (c1, c2));

        Assert.True(BoxBoxCollider.GetSegmentClosestPoints(Vector3.GetZero(), new Vector3(1, 0, 0), new Vector3(0.5m, -1, 1), new Vector3(0.5m, 1, 1), out c1, out c2));
        Assert.Equal((new Vector3(0.5m, 0, 0), new Vector3(0.5m, 0, 1)), (c1, c2));
    }

    /// <summary>
    /// The side plane bounds the face from outside: a point at z = 0.4 is contained, while one
    /// exactly on the plane at z = 0.5 is not.
    /// </summary>
    [Fact]
    public void ASegmentCrossesAnEdgeSidePlaneOnlyWithinBothExtents()
    {
        BoxBoxCollider.BuildFace(Vector3.GetZero(), Matrix3x3.GetIdentity(), new Vector3(0, 1, 0), 0.5m, 0.5m, 0.5m, out BoxFace top);
        // Edge 0 runs from V1 (0.5, 0.5, 0.5) to V2 (-0.5, 0.5, 0.5); its side plane faces +Z.
        FaceEdge edge = top.GetEdge(0);
        Assert.Equal(new Vector3(0, 0, 1), edge.Perpendicular);
        Assert.Equal(0.5m, (decimal)edge.EdgeDistance);
        Assert.True(edge.ContainsPoint(new Vector3(0, 0.5m, 0.4m)));
        Assert.False(edge.ContainsPoint(new Vector3(0, 0.5m, 0.5m)));

        Assert.True(BoxBoxCollider.IntersectSegmentWithEdge(new Vector3(0.2m, 0.5m, 0), new Vector3(0.2m, 0.5m, 1), edge, out Vector3 point));
        Assert.Equal(new Vector3(0.2m, 0.5m, 0.5m), point);
        // The segment meets the plane at x = 0.8, past the edge's end at 0.5. The result is false,
        // yet the point is still filled in; it is zero only when the segment stops short of the
        // plane, as in the last case.
        Assert.False(BoxBoxCollider.IntersectSegmentWithEdge(new Vector3(0.8m, 0.5m, 0), new Vector3(0.8m, 0.5m, 1), edge, out point));
        Assert.Equal(new Vector3(0.8m, 0.5m, 0.5m), point);
        Assert.False(BoxBoxCollider.IntersectSegmentWithEdge(new Vector3(0, 0.5m, 0), new Vector3(0, 0.5m, 0.25m), edge, out point));
        Assert.Equal(Vector3.GetZero(), point);
    }

    /// <summary>
    /// The poses cover the different routes: plain face contacts, eight crossings reduced to four,
    /// an edge contact, and the penetration search.
    /// </summary>
    [Fact]
    public void TheBoxTestsAllocateNothing()
    {
        RigidTransform below = RigidTransform.GetIdentity();
        RigidTransform stacked = At(new Vector3(0, 0.9m, 0));
        RigidTransform turned = Turned(new Vector3(0, 0.9m, 0), new Vector3(0, 1, 0), Fix64.PiOver4);
        RigidTransform crossed = Turned(new Vector3(0, 1.4m, 0), new Vector3(1, 0, 0), Fix64.PiOver4);
        RigidTransform standing = Turned(Vector3.GetZero(), new Vector3(0, 0, 1), Fix64.PiOver4);
        // A local function that is called directly, not turned into a delegate, captures these
        // transforms without a heap allocation that would spoil the count.
        void Run()
        {
            BoxBoxCollider.GenerateContacts(unitBox, unitBox, below, stacked, out _, out _, out _);
            BoxBoxCollider.GenerateContacts(unitBox, unitBox, below, turned, out _, out _, out _);
            BoxBoxCollider.GenerateContacts(unitBox, unitBox, standing, crossed, out _, out _, out _);
            BoxBoxCollider.FindMinimumPenetration(unitBox, unitBox, below, turned, out _, out _);
        }
        // The runtime may still allocate once while it settles the code (tiering, lazy stubs): a later round of
        // the steady state must come out clean.
        long least = long.MaxValue;
        // Each round warms up with one uncounted run, then measures 100. The loop ends at the
        // first round with zero bytes, and an allocation made on every call would show in all
        // five.
        for (int round = 0; round < 5 && least > 0; round++)
        {
            Run();
            long before = ThreadAllocations.StartCount();
            for (int i = 0; i < 100; i++)
                Run();
            least = System.Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    /// <summary>
    /// The points lie in the plane z = 0, matching the Z axis that the reduction tests pass.
    /// </summary>
    private static BoxContactData Entry(int id, Fix64 x, Fix64 y, Fix64 depth) => new() { Id = id, Position = new Vector3(x, y, 0), Depth = depth };
}
