/*
 * Exercises the narrow-phase testers that collide one triangle with a sphere, a general convex or
 * another triangle. Each test initializes a tester with the convex, passes it a triangle given in
 * the convex's frame, and checks the contacts, their region and the tester's state. The convex
 * tester carries a state and an escape counter from call to call, so some tests preset these or
 * repeat calls to reach a given path. The Triangle and Floor helpers build the input, and Near
 * compares vectors within a small fixed-point tolerance.
 */
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionTests;

public class TrianglePairTesterTests
{
    /// <summary>A scratch triangle (no margin) with the given corners, already in the convex's frame.</summary>
    private static TriangleShape Triangle(Vector3 a, Vector3 b, Vector3 c, TriangleSidedness sidedness = TriangleSidedness.DoubleSided)
    {
        // The collidable serves only to build a shape from three corners. Sidedness is set
        // afterwards because Initialize takes nothing but the corners.
        var collidable = new TriangleCollidable();
        collidable.Initialize(a, b, c);
        TriangleShape shape = collidable.Shape!;
        shape.SetSidedness(sidedness);
        return shape;
    }

    /// <summary>A floor triangle at height <paramref name="y"/> whose face lies under the origin, wound so that N points up.</summary>
    private static TriangleShape Floor(Fix64 y, TriangleSidedness sidedness = TriangleSidedness.DoubleSided) =>
        Triangle(new Vector3(-2, y, -1), new Vector3(1, y, 2), new Vector3(1, y, -1), sidedness);

    /// <summary>
    /// Floor's N points up, so a floor below the ball has the ball on its N side and a floor above
    /// has it on the back. Clockwise is solid towards N, counterclockwise away from it, and
    /// double-sided both ways.
    /// </summary>
    public static TheoryData<TriangleSidedness, bool, bool> SphereSidednessCases() => new()
    {
        // sidedness, contact with the face below the ball (N towards the ball), contact with the face above it
        { TriangleSidedness.DoubleSided, true, true },
        { TriangleSidedness.Clockwise, true, false },
        { TriangleSidedness.Counterclockwise, false, true },
    };

    [Theory]
    [MemberData(nameof(SphereSidednessCases))]
    public void TheSphereTesterKeepsOnlyTheSolidFaces(TriangleSidedness sidedness, bool below, bool above)
    {
        var tester = new TriangleSpherePairTester();
        tester.Initialize(new SphereShape(0.5m));

        // The plane is 0.45 from the centre of a ball of radius 0.5, so where the face is solid
        // the depth is 0.05.
        Assert.Equal(below, tester.GenerateContactCandidates(Floor(-0.45m, sidedness), out TinyStructList<ContactData> under));
        Assert.Equal(above, tester.GenerateContactCandidates(Floor(0.45m, sidedness), out TinyStructList<ContactData> over));

        // The contact lists are read only where a contact is expected, since index 0 holds no
        // contact otherwise.
        if (below)
        {
            under.Get(0, out ContactData contact);
            // Contact normals point from the convex towards the triangle, hence down for a floor
            // under the ball and up for one above it.
            Assert.True(contact.Normal.Y < -0.99m);
            Assert.True(Fix64.Abs(contact.PenetrationDepth - 0.05m) < Fix64.FromRaw(8));
        }
        if (above)
        {
            over.Get(0, out ContactData contact);
            Assert.True(contact.Normal.Y > 0.99m);
        }
    }

    [Fact]
    public void ASphereExactlyTouchingGetsDepthZeroAndTheRegionIsKept()
    {
        var tester = new TriangleSpherePairTester();
        tester.Initialize(new SphereShape(0.5m));

        // The distance equals the radius exactly. Touching counts as contact with depth zero,
        // while one raw unit further down, the smallest step Fix64 can express, there is none.
        Assert.True(tester.GenerateContactCandidates(Floor(-0.5m), out TinyStructList<ContactData> contacts));
        contacts.Get(0, out ContactData contact);
        Assert.Equal(Fix64.Zero, contact.PenetrationDepth);
        Assert.Equal(TriangleVoronoiRegion.ABC, tester.LastRegion);
        // GetRegion must agree with the region the tester stored during the last contact search.
        Assert.Equal(TriangleVoronoiRegion.ABC, tester.GetRegion(Floor(-0.5m), ref contact));
        Assert.False(tester.GenerateContactCandidates(Floor(-0.5m - Fix64.FromRaw(1)), out _));
        Assert.False(tester.ShouldCorrectContactNormal);

        // Beside a corner the closest feature is that corner.
        Assert.True(tester.GenerateContactCandidates(Triangle(new Vector3(0.1m, -0.1m, 0.1m), new Vector3(2, -0.1m, 2), new Vector3(2, -0.1m, 0.1m)), out _));
        // Corner A is about 0.17 from the centre, well inside the radius, and the rest of the
        // triangle runs away from the origin in x and z.
        Assert.Equal(TriangleVoronoiRegion.A, tester.LastRegion);
    }

    [Fact]
    public void TheSeparatedStateReturnsToThePlaneTestOnItsTenthCall()
    {
        // The state is preset before Initialize, which has to leave it alone: the first call is
        // expected to count to 1 in ExternalSeparated rather than start in Plane.
        var tester = new TriangleConvexPairTester { State = TriangleConvexState.ExternalSeparated };
        tester.Initialize(new BoxShape(1, 1, 1));
        // At y = −5 the floor is far below the box, whose bottom is at −0.5, so no call can find a
        // contact and only the state and counter change.
        TriangleShape far = Floor(-5);

        for (int call = 1; call <= 9; call++)
        {
            Assert.False(tester.GenerateContactCandidates(far, out _));
            Assert.Equal((TriangleConvexState.ExternalSeparated, call), (tester.State, tester.EscapeCounter));
        }
        // The tenth call still reports no contact, but it hands the next one to the plane test and
        // resets the counter.
        Assert.False(tester.GenerateContactCandidates(far, out _));
        Assert.Equal((TriangleConvexState.Plane, 0), (tester.State, tester.EscapeCounter));
    }

    [Fact]
    public void ANearCallPastTheNinthOutsideTheFaceLeavesTheCounterAboveNineForGood()
    {
        // A triangle beside the box's top edge, 0.01 above the core and just off it sideways: near, not over the face.
        TriangleShape beside = Triangle(new Vector3(0.47m, 0.47m, -0.5m), new Vector3(1.5m, 0.47m, 0), new Vector3(0.47m, 0.47m, 0.5m));
        // Starting at 9 makes the next call the tenth without running the first nine.
        var tester = new TriangleConvexPairTester { State = TriangleConvexState.ExternalNear, EscapeCounter = 9 };
        tester.Initialize(new BoxShape(1, 1, 1));

        Assert.True(tester.GenerateContactCandidates(beside, out TinyStructList<ContactData> contacts));
        contacts.Get(0, out ContactData contact);
        // Confirms the setup: the contact has to lie outside the face region, or the test would
        // not cover the case it is about.
        Assert.NotEqual(TriangleVoronoiRegion.ABC, TriangleConvexPairTester.GetPointRegion(beside, contact.Position));
        Assert.Equal((TriangleConvexState.ExternalNear, 10), (tester.State, tester.EscapeCounter));
        Assert.True(tester.GenerateContactCandidates(beside, out _));
        // With the contact off the face, the tester stays in ExternalNear and goes on counting, 10
        // and then 11, instead of returning to Plane.
        Assert.Equal((TriangleConvexState.ExternalNear, 11), (tester.State, tester.EscapeCounter));
        Assert.False(tester.ShouldCorrectContactNormal);
    }

    [Fact]
    public void ABoxOnAFaceGetsThePlaneContactAndAnOverlapMovesToTheDeepTest()
    {
        var tester = new TriangleConvexPairTester();
        tester.Initialize(new BoxShape(1, 1, 1));
        Fix64 y = -0.49m;
        // These are Floor's corners scaled by three in x and z, so the box's whole footprint lies
        // well within the face. The box bottom at −0.5 reaches 0.01 below the plane at −0.49.
        var floor = Triangle(new Vector3(-6, y, -3), new Vector3(3, y, 6), new Vector3(3, y, -3));

        Assert.True(tester.GenerateContactCandidates(floor, out TinyStructList<ContactData> contacts));
        Assert.Equal(TriangleConvexState.Plane, tester.State);
        contacts.Get(0, out ContactData contact);
        Near(new Vector3(0, -1, 0), contact.Normal);
        Assert.True(Fix64.Abs(contact.PenetrationDepth - 0.01m) < Fix64.FromRaw(1024));

        // A small triangle pushed into the box's core: the deep test finds it, with the portal contact's id.
        var tester2 = new TriangleConvexPairTester { State = TriangleConvexState.Deep };
        tester2.Initialize(new BoxShape(1, 1, 1));
        var inside = Triangle(new Vector3(-0.2m, -0.4m, -0.2m), new Vector3(0.2m, -0.4m, 0.2m), new Vector3(0.2m, -0.4m, -0.2m));
        Assert.True(tester2.GenerateContactCandidates(inside, out TinyStructList<ContactData> deep));
        deep.Get(0, out ContactData deepContact);
        Assert.Equal(-1, deepContact.Id);
        Assert.True(deepContact.PenetrationDepth > Fix64.Zero);
        // Normal correction is wanted after a deep contact, whereas the near contact of the
        // previous test reports false.
        Assert.True(tester2.ShouldCorrectContactNormal);

        // The tester can be reused for another pair, so CleanUp must put it back in Plane with no
        // count, axis or update flag and let go of the convex.
        tester2.CleanUp();
        Assert.Equal((TriangleConvexState.Plane, 0, Vector3.GetZero(), false), (tester2.State, tester2.EscapeCounter, tester2.LocalSeparatingAxis, tester2.Updated));
        Assert.Null(tester2.Convex);
    }

    [Fact]
    public void TheInnerSphereContactUsesALittleMoreThanTheCoreRadius()
    {
        var tester = new TriangleConvexPairTester();
        tester.Initialize(new SphereShape(0.5m));

        // r = (0.8 + 0.01) × 0.5 = 0.405.
        Assert.True(tester.TryInnerSphereContact(Floor(-0.4m), out ContactData contact));
        // A distance of 0.4 is within 0.405, so there is a contact. Its depth is 0.1, the full
        // radius 0.5 less 0.4, and not the 0.005 left inside the reduced sphere.
        Assert.Equal(-1, contact.Id);
        Near(new Vector3(0, -1, 0), contact.Normal);
        Near(new Vector3(0, -0.4m, 0), contact.Position);
        Assert.True(Fix64.Abs(contact.PenetrationDepth - 0.1m) < Fix64.FromRaw(1024));
        // 0.41 is beyond the reduced radius 0.405, so there is no contact here although the full
        // ball of radius 0.5 still reaches the face.
        Assert.False(tester.TryInnerSphereContact(Floor(-0.41m), out _));
        // Behind a clockwise face (the centre under it) there is none.
        Assert.False(tester.TryInnerSphereContact(Floor(0.3m, TriangleSidedness.Clockwise), out _));
        // At the centre itself the face normal is taken: +N for clockwise, −N otherwise.
        Assert.True(tester.TryInnerSphereContact(Floor(0, TriangleSidedness.Clockwise), out ContactData centred));
        // With the plane through the centre, the vector from the centre to the face is zero and
        // gives no direction, so sidedness has to pick one.
        Near(new Vector3(0, 1, 0), centred.Normal);
        Assert.True(tester.TryInnerSphereContact(Floor(0), out ContactData doubleSided));
        Near(new Vector3(0, -1, 0), doubleSided.Normal);
    }

    public static TheoryData<int, int, TriangleVoronoiRegion> PointRegionCases() => new()
    {
        // A (0, 0, 0), B (4, 0, 0), C (0, 0, 4): points in the y = 0 plane
        { -1, -1, TriangleVoronoiRegion.A },
        { 5, -1, TriangleVoronoiRegion.B },
        { 2, -1, TriangleVoronoiRegion.AB },
        { -1, 5, TriangleVoronoiRegion.C },
        { -1, 2, TriangleVoronoiRegion.AC },
        { 3, 3, TriangleVoronoiRegion.BC },
        { 1, 1, TriangleVoronoiRegion.ABC },
    };

    [Theory]
    [MemberData(nameof(PointRegionCases))]
    public void PointsFallIntoTheirVoronoiRegions(int x, int z, TriangleVoronoiRegion expected)
    {
        // A right triangle with its right angle at A. For example, (3, 3) lies past the hypotenuse
        // x + z = 4 and projects to its middle (2, 2), so it belongs to BC.
        TriangleShape triangle = Triangle(new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(0, 0, 4));

        // The point is raised to y = 7 to show that only its projection onto the triangle's plane
        // decides the region, not its height.
        Assert.Equal(expected, TriangleConvexPairTester.GetPointRegion(triangle, new Vector3(x, 7, z)));
    }

    [Fact]
    public void TheRegionOfAContactFollowsHowDeepEachCornerReaches()
    {
        // The tester is not initialized: the region follows from the triangle and the contact
        // normal without a convex.
        var tester = new TriangleConvexPairTester();
        TriangleShape triangle = Triangle(new Vector3(-1, -1, -1), new Vector3(1, -1, 1), new Vector3(1, -1, -1));
        var down = new ContactData { Normal = new Vector3(0, -1, 0) };
        // A corner reaches deeper the smaller its dot product with the normal. Straight down, all
        // three corners give 1, so no corner or edge stands out and the face is chosen.
        Assert.Equal(TriangleVoronoiRegion.ABC, tester.GetRegion(triangle, ref down));

        // Tilted towards A: A reaches deepest, and the edge to its partner is not level with the normal.
        var towardsA = new ContactData { Normal = Vector3.Normalize(new Vector3(1, -1, 1)) };
        // Before dividing by √3 the dot products are A = −1, B = 3 and C = 1, so A alone is
        // deepest.
        Assert.Equal(TriangleVoronoiRegion.A, tester.GetRegion(triangle, ref towardsA));

        // Tilted so that C (1, −1, −1) and A (−1, −1, −1) reach equally deep: their edge lies level, so the edge region.
        var towardsCA = new ContactData { Normal = Vector3.Normalize(new Vector3(0, -1, 1)) };
        // Before dividing by √2 the dot products are A = 0, B = 2 and C = 0, a tie between A and
        // C.
        Assert.Equal(TriangleVoronoiRegion.AC, tester.GetRegion(triangle, ref towardsCA));
    }

    [Fact]
    public void ATriangleAgainstAOneSidedTriangleKeepsOnlyContactsOnItsSolidSide()
    {
        var tester = new TriangleTrianglePairTester();
        TriangleShape own = Triangle(new Vector3(-0.5m, 0, -0.8m), new Vector3(0.8m, 0, 0.5m), new Vector3(0.8m, 0, -0.8m), TriangleSidedness.Counterclockwise);
        // A bare triangle has no thickness. The margin of 0.02 is what lets it reach the floor
        // 0.01 below it.
        own.SetCollisionMargin(0.02m);
        tester.Initialize(own);
        TriangleShape below = Floor(-0.01m);

        // The contact normal points down, against the convex triangle's N: counterclockwise keeps it, clockwise not.
        Assert.True(tester.GenerateContactCandidates(below, out _));
        own.SetSidedness(TriangleSidedness.Clockwise);
        // CleanUp comes before the second Initialize so that the first run leaves no state behind
        // and only the changed sidedness can alter the result.
        tester.CleanUp();
        tester.Initialize(own);
        Assert.False(tester.GenerateContactCandidates(below, out TinyStructList<ContactData> none));
        // A rejected contact must be missing from the list as well, not just from the return
        // value.
        Assert.Equal(0, none.Count);
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        // Each component must differ by less than 1024 raw units, which leaves room for
        // fixed-point rounding in normalised vectors and projections.
        Fix64 limit = Fix64.FromRaw(1024);
        Assert.True(Fix64.Abs(expected.X - actual.X) < limit && Fix64.Abs(expected.Y - actual.Y) < limit && Fix64.Abs(expected.Z - actual.Z) < limit,
            expected + " != " + actual);
    }
}
