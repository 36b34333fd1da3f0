/*
 * Checks the portal-based collision routines of MprTests (overlap, contact, ray cast, sweep and
 * overlap point) and the MinkowskiToolbox helpers under them against results worked out from
 * simple geometry. GetContact works on B placed in A's frame, casts along the given penetration
 * axis and the centre offset where these are long enough, keeps the shallower result and refines
 * it. Most tests place unit boxes or spheres with a known overlap or distance. Others use
 * ScriptedShape to force flat portals or to replay recorded support directions, and a few pin raw
 * fixed-point results where rounding matters.
 */
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;
using static Physics.Tests.CollisionTests.Shapes;

namespace Physics.Tests.CollisionTests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. This matters because the portal routines
/// read static settings such as MprTests.DiscoveryLimit, which another test class in the collection
/// changes for a while.
/// </summary>
[Collection(CollisionToleranceCollection.Name)]
public class PortalRefinementTests
{
    private static readonly RigidTransform origin = RigidTransform.GetIdentity();

    /// <summary>
    /// Half heights of 0.5 + 0.5 against a centre distance of 0.9 leave an overlap of 0.1 along Y,
    /// which the later placements repeat shifted and turned.
    /// </summary>
    [Fact]
    public void TheContactOfStackedBoxesIsTheirOverlapInWorldSpace()
    {
        var a = new BoxShape(1, 1, 1);
        var b = new BoxShape(1, 1, 1);
        // A zero axis is too short for a first cast, so the centre offset alone gives the
        // direction.
        Vector3 axis = default;
        Assert.True(MprTests.GetContact(a, b, origin, At(0, 0.9m, 0), ref axis, out ContactData contact));
        AssertNear(0.1m, contact.PenetrationDepth, 0.0001m);
        AssertNear(new Vector3(0, 1, 0), contact.Normal, 0.0001m);
        Assert.Equal(-1, contact.Id);
        // The axis is passed by reference but comes back unchanged.
        Assert.Equal(Vector3.GetZero(), axis);

        Assert.True(MprTests.GetContact(a, b, At(5, 0, 0), At(5, 0.9m, 0), ref axis, out ContactData moved));
        // Compared exactly, not within a tolerance: the pair has the same relative placement, so
        // only the position may change with A.
        Assert.Equal(contact.PenetrationDepth, moved.PenetrationDepth);
        Assert.Equal(contact.Normal, moved.Normal);
        Assert.Equal(contact.Position + new Vector3(5, 0, 0), moved.Position);

        // Turned as a pair, the contact turns with them.
        Quaternion turn = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2);
        // A quarter turn about Z takes (0, 0.9, 0) to (−0.9, 0, 0), hence the expected normal of
        // −X.
        Quaternion.Transform(new Vector3(0, 0.9m, 0), turn, out Vector3 offset);
        Assert.True(MprTests.GetContact(a, b, new RigidTransform(turn), new RigidTransform(offset, turn), ref axis, out ContactData turned));
        AssertNear(0.1m, turned.PenetrationDepth, 0.0001m);
        AssertNear(new Vector3(-1, 0, 0), turned.Normal, 0.0001m);

        Assert.False(MprTests.GetContact(a, b, origin, At(0, 1.1m, 0), ref axis, out contact));
        // A gap of 0.1 overwrites the earlier contact with the default value, so even the id is 0
        // and not −1.
        Assert.Equal(default, contact);
    }

    [Fact]
    public void ContactsOfTurnedAndRoundShapesMatchTheirGeometry()
    {
        // A box turned about the vertical still lies face down on the other: depth 0.1 straight up.
        var a = new BoxShape(1, 1, 1);
        var b = new BoxShape(1, 1, 1);
        // Turning about Y and sliding by 0.2 and 0.1 leaves the flat faces parallel, so the
        // vertical overlap stays 1 − 0.9.
        var turned = new RigidTransform(new Vector3(0.2m, 0.9m, 0.1m), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.5m));
        Vector3 axis = default;
        Assert.True(MprTests.GetContact(a, b, origin, turned, ref axis, out ContactData contact));
        AssertNear(0.1m, contact.PenetrationDepth, 0.0001m);
        AssertNear(new Vector3(0, 1, 0), contact.Normal, 0.0001m);

        // Two balls on a diagonal: depth r1 + r2 − d along the line of centres (checked in doubles).
        var small = new SphereShape(0.5m);
        var large = new SphereShape(0.75m);
        var placed = new RigidTransform(new Vector3(0.6m, 0.5m, -0.3m));
        Assert.True(MprTests.GetContact(small, large, At(0.1m, 0, 0), placed, ref axis, out contact));
        // The centres differ by (0.5, 0.5, −0.3), so d is √0.59, about 0.768, and the depth about
        // 0.482.
        double dx = 0.5, dy = 0.5, dz = -0.3, d = System.Math.Sqrt(dx * dx + dy * dy + dz * dz);
        AssertNear((decimal)(1.25 - d), contact.PenetrationDepth, 0.001m);
        AssertNear(new Vector3((Fix64)(dx / d), (Fix64)(dy / d), (Fix64)(dz / d)), contact.Normal, 0.001m);
    }

    [Fact]
    public void CoincidentCentresOverlapAndCastOnlyAlongThePenetrationAxis()
    {
        var a = new BoxShape(1, 1, 1);
        var b = new BoxShape(1, 1, 1);
        // A zero offset gives no direction towards the other centre, and the test must still
        // report an overlap.
        Assert.True(MprTests.TestOverlap(a, b, At(2, 2, 2), At(2, 2, 2)));

        // The offset is zero, so this axis alone steers the cast: the depth along X is the full
        // 0.5 + 0.5.
        Vector3 axis = new(1, 0, 0);
        Assert.True(MprTests.GetContact(a, b, origin, origin, ref axis, out ContactData contact));
        AssertNear(1, contact.PenetrationDepth, 0.0001m);
        AssertNear(new Vector3(1, 0, 0), contact.Normal, 0.0001m);

        // With both directions too short the refinement starts from (0, 1, 0).
        axis = default;
        Assert.True(MprTests.GetContact(a, b, origin, origin, ref axis, out contact));
        AssertNear(1, contact.PenetrationDepth, 0.0001m);
        AssertNear(new Vector3(0, 1, 0), contact.Normal, 0.0001m);
    }

    [Fact]
    public void APenetrationAxisAtTheToleranceGivesNoFirstCast()
    {
        var a = new BoxShape(1, 1, 1);
        var b = new BoxShape(1, 1, 1);
        var transformB = At(0.3m, 0.9m, 0);
        Vector3 none = default;
        // The result without an axis is the baseline for both comparisons below.
        MprTests.GetContact(a, b, origin, transformB, ref none, out ContactData withoutAxis);
        // Raw 1358983 squares to raw 429, not above the tolerance.
        Vector3 shortAxis = new(Fix64.FromRaw(1358983), 0, 0);
        MprTests.GetContact(a, b, origin, transformB, ref shortAxis, out ContactData withShortAxis);
        // Exact equality shows that the short axis was ignored altogether, not merely outdone by a
        // shallower cast.
        Assert.Equal(withoutAxis, withShortAxis);
        // A usable axis along X finds the deep side first; the centre-offset cast then wins.
        Vector3 xAxis = new(1, 0, 0);
        // Along X the boxes overlap by 1 − 0.3 = 0.7, along Y by only 0.1, and the smaller depth
        // is kept.
        MprTests.GetContact(a, b, origin, transformB, ref xAxis, out ContactData withXAxis);
        AssertNear((decimal)withoutAxis.PenetrationDepth, withXAxis.PenetrationDepth, 0.0001m);
    }

    [Fact]
    public void ThePortalRayCastHitsTheBoxTop()
    {
        var box = new BoxShape(1, 1, 1);
        var ray = new Ray(new Vector3(0, 10, 0), new Vector3(0, -1, 0));
        Assert.True(MprTests.RayCast(ray, 100, box, origin, out RayHit hit));
        // From y = 10 down to the top face at 0.5.
        AssertNear(9.5m, hit.T, 0.001m);
        AssertNear(new Vector3(0, 1, 0), hit.Normal, 0.001m);
        AssertNear(new Vector3(0, 0.5m, 0), hit.Location, 0.001m);

        // Placed and turned: a box rotated a quarter turn about X still shows a face up.
        var placed = new RigidTransform(new Vector3(3, 1, -2), Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), Fix64.PiOver2));
        Assert.True(MprTests.RayCast(new Ray(new Vector3(3, 10, -2), new Vector3(0, -2, 0)), 100, box, placed, out hit));
        // T counts in lengths of the direction vector, which need not be a unit: 8.5 down to y =
        // 1.5, divided by 2, is 4.25.
        AssertNear(4.25m, hit.T, 0.001m);
        AssertNear(new Vector3(0, 1, 0), hit.Normal, 0.001m);
        AssertNear(new Vector3(3, 1.5m, -2), hit.Location, 0.001m);

        // The face is 9.5 away, so a maximum of 9 ends the ray before it.
        Assert.False(MprTests.RayCast(ray, 9, box, origin, out hit));
    }

    [Fact]
    public void AMissedBoundingSphereGivesAZeroedHitAtMaxValue()
    {
        var box = new BoxShape(1, 1, 1);
        // The ray runs along X at a height of 10, far outside the box's largest radius of about
        // 0.87.
        Assert.False(MprTests.RayCast(new Ray(new Vector3(0, 10, 0), new Vector3(1, 0, 0)), 100, box, origin, out RayHit hit));
        Assert.Equal((Fix64.MaxValue, Vector3.GetZero(), Vector3.GetZero()), (hit.T, hit.Location, hit.Normal));
        // Inside the bounding sphere but past the corner.
        Assert.False(MprTests.RayCast(new Ray(new Vector3(-2, 0.8m, 0.8m), new Vector3(1, 0, 0)), 100, box, origin, out hit));
        // With y and z at 0.8 the ray passes beyond the half extents of 0.5, and the miss leaves
        // the same values.
        Assert.Equal((Fix64.MaxValue, Vector3.GetZero(), Vector3.GetZero()), (hit.T, hit.Location, hit.Normal));
    }

    [Fact]
    public void ARayThatStartsInsideHitsAtItsOwnOrigin()
    {
        var box = new BoxShape(1, 1, 1);
        // The start lies within the half extents of 0.5, with the top face behind the downward
        // ray.
        var ray = new Ray(new Vector3(0.1m, 0.2m, 0), new Vector3(0, -1, 0));
        Assert.True(MprTests.RayCast(ray, 100, box, origin, out RayHit hit));
        Assert.Equal(Fix64.Zero, hit.T);
        Assert.Equal(ray.Position, hit.Location);
        // The start of the cast lies past the closest approach only for a shape whose maximum radius
        // understates it, so an inside ray takes the cast, which runs back along the ray: its normal is that of
        // the face behind the origin.
        AssertNear(new Vector3(0, 1, 0), hit.Normal, 0.001m);
    }

    [Fact]
    public void ASphereSweptIntoABoxTouchesItsFace()
    {
        var sphere = new SphereShape(0.5m);
        var box = new BoxShape(1, 1, 1);
        var start = At(-5, 0, 0);
        // The sweep is the whole motion, so T is a fraction of it: the centre stops at x = −1,
        // which is 4 of 10 units.
        var sweep = new Vector3(10, 0, 0);
        Assert.True(MprTests.Sweep(sphere, box, sweep, Vector3.GetZero(), start, origin, out RayHit hit));
        AssertNear(0.4m, hit.T, 0.001m);
        AssertNear(new Vector3(-0.5m, 0, 0), hit.Location, 0.001m);
        // The normal points from the swept sphere towards the box, along the motion.
        AssertNear(new Vector3(1, 0, 0), hit.Normal, 0.001m);

        var collidable = (ConvexCollidable)box.CreateCollidable();
        Assert.True(collidable.ConvexCast(sphere, start, sweep, out RayHit cast));
        // The collidable has not been moved from the origin, so its cast must equal the direct
        // sweep exactly.
        Assert.Equal(hit, cast);

        // At y = 2 the sphere passes a full unit above the height of 1 at which it would touch the
        // box.
        Assert.False(MprTests.Sweep(sphere, box, sweep, Vector3.GetZero(), At(-5, 2, 0), origin, out hit));
        Assert.Equal((Fix64.MaxValue, Vector3.GetZero(), Vector3.GetZero()), (hit.T, hit.Location, hit.Normal));
        Assert.False(collidable.ConvexCast(sphere, At(-5, 2, 0), sweep, out cast));
        Assert.Equal(hit, cast);
    }

    [Fact]
    public void ASphereSweptOntoATurnedBoxTouchesItsRoundedEdge()
    {
        // Turned 45° about Z the box shows the edge of its core (half extent 0.46) rounded by the 0.04 margin.
        var sphere = new SphereShape(0.5m);
        var box = new BoxShape(1, 1, 1);
        var turned = new RigidTransform(Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver4));
        Assert.True(MprTests.Sweep(sphere, box, new Vector3(10, 0, 0), Vector3.GetZero(), At(-5, 0, 0), turned, out RayHit hit));
        // About 0.651 + 0.04 + 0.5 = 1.191, so T is near 0.381. A sharp edge would reach 0.707 in
        // place of 0.691.
        double reach = 0.46 * System.Math.Sqrt(2) + 0.04 + 0.5;
        AssertNear((decimal)((5 - reach) / 10), hit.T, 0.001m);
        AssertNear(new Vector3(-(Fix64)(reach - 0.5), 0, 0) + new Vector3(0, 0, 0), hit.Location, 0.002m);
        AssertNear(new Vector3(1, 0, 0), hit.Normal, 0.01m);
        // Both moving: only the relative sweep counts.
        Assert.True(MprTests.Sweep(sphere, box, new Vector3(5, 0, 0), new Vector3(-5, 0, 0), At(-5, 0, 0), turned, out RayHit both));
        // Sweeps of 5 and −5 close the distance at the same rate as the single sweep of 10, so T
        // is equal.
        AssertNear((decimal)((5 - reach) / 10), both.T, 0.001m);
    }

    [Fact]
    public void ASweepThatStartsPastTheClosestApproachReportsTheStart()
    {
        // Radii that understate the boxes put the start past the closest approach: they are tested where they stand.
        var a = new BoxShape(1, 1, 1) { MaximumRadius = 0 };
        var b = new BoxShape(1, 1, 1) { MaximumRadius = 0 };
        // The boxes already overlap at the start, by 0.5 in X and 0.75 in Y, so the answer must be
        // an immediate hit.
        Assert.True(MprTests.Sweep(a, b, new Vector3(-2, 0, 0), Vector3.GetZero(), origin, At(0.5m, 0.25m, 0), out RayHit hit));
        Assert.Equal(Fix64.Zero, hit.T);
        // The normal is the sweep brought to unit length, (−2, 0, 0) to (−1, 0, 0), and not that
        // of a face.
        AssertNear(new Vector3(-1, 0, 0), hit.Normal, 0.000001m);
    }

    [Fact]
    public void AFlatPortalInTheSweptOverlapTestDividesWithoutFailing()
    {
        // Two squares in the plane z = 0: every portal is flat, so its volume is exactly zero.
        var a = new ScriptedShape(d => ScriptedShape.BoxSupport(d, 0.5m, 0.5m, 0), 0, 0);
        var b = new ScriptedShape(d => ScriptedShape.BoxSupport(d, 0.5m, 0.5m, 0), 0, 0);
        // The offset stays in the plane z = 0, so the squares overlap while their difference keeps
        // no thickness.
        var transformB = At(0.5m, 0.25m, 0);
        Assert.True(MprTests.Sweep(a, b, new Vector3(-1, 0, 0), Vector3.GetZero(), origin, transformB, out RayHit hit));
        Assert.Equal((Fix64.Zero, new Vector3(-1, 0, 0)), (hit.T, hit.Normal));

        // The plain overlap point test skips the flat portal and answers zero.
        Assert.True(MprTests.FindOverlapPoint(a, b, origin, transformB, out Vector3 point));
        Assert.Equal(Vector3.GetZero(), point);
    }

    [Fact]
    public void TheOverlapPointLiesInsideBothShapes()
    {
        var a = new BoxShape(1, 1, 1);
        var b = new SphereShape(0.5m);
        var transformA = new RigidTransform(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.5m));
        var transformB = At(1.6m, 2.3m, 3.1m);
        Assert.True(MprTests.FindOverlapPoint(a, b, transformA, transformB, out Vector3 point));
        // Against the sphere, the distance from its centre is enough.
        Assert.True(Vector3.Distance(point, transformB.Position) <= 0.5m);
        // A is turned and shifted, so the point goes back into A's frame, where the box test is a
        // plain comparison with 0.5.
        RigidTransform.TransformByInverse(point, transformA, out Vector3 local);
        Assert.True(Fix64.Abs(local.X) <= 0.5m && Fix64.Abs(local.Y) <= 0.5m && Fix64.Abs(local.Z) <= 0.5m);

        // Apart, the local point is zero, which the world form places at A's position.
        Assert.False(MprTests.FindOverlapPoint(a, b, transformA, At(3, 2, 3), out point));
        // A's origin is returned even though it is no shared point; callers must look at the
        // boolean first.
        Assert.Equal(transformA.Position, point);
    }

    [Fact]
    public void TheDefaultConvexRayTestIsThePortalRayCast()
    {
        var shape = new ScriptedShape(d => ScriptedShape.BoxSupport(d, 0.3m, 0.6m, 0.2m), 0.04m, 1);
        var transform = new RigidTransform(new Vector3(1, -1, 2), Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 1, 0)), 0.6m));
        // The rays cover a straight drop, a slanted direction that is not a unit, and one that
        // leads away from the shape, so misses are compared too.
        foreach (Ray ray in new[] { new Ray(new Vector3(1, 5, 2), new Vector3(0, -1, 0)), new Ray(new Vector3(-4, -1, 2.1m), new Vector3(2, 0.1m, 0)), new Ray(new Vector3(9, 9, 9), new Vector3(1, 0, 0)) })
        {
            bool expected = MprTests.RayCast(ray, 50, shape, transform, out RayHit expectedHit);
            Assert.Equal(expected, shape.RayTest(ray, transform, 50, out RayHit hit));
            Assert.Equal(expectedHit, hit);
        }
        var collidable = new ConvexCollidable<ScriptedShape>(shape);
        collidable.UpdateWorldTransform(transform.Position, transform.Orientation);
        var down = new Ray(new Vector3(1, 5, 2), new Vector3(0, -1, 0));
        Assert.True(collidable.RayCast(down, 50, out RayHit collidableHit));
        // The expected hit uses the transform stored in the collidable, so both casts start from
        // identical input.
        MprTests.RayCast(down, 50, shape, collidable.WorldTransform, out RayHit direct);
        Assert.Equal(direct, collidableHit);
    }

    [Fact]
    public void AfterP1IsReplacedDiscoveryAimsAlongP2ThenTheNewVertex()
    {
        // Replays the discovery passes of many placements from the recorded support directions: after a
        // replacement of P2 the next normal is (P1 − P0) × (P3 − P0), after one of P1 it is (P2 − P0) × (P3 − P0).
        var random = new Random(11);
        Fix64 Next() => (Fix64)(random.NextDouble() * 2 - 1);
        int replacedP1 = 0, replacedP2 = 0;
        for (int i = 0; i < 200; i++)
        {
            // A new shape per round starts with an empty record of support directions.
            var a = new ScriptedShape(Ellipsoid, 0, 1);
            var b = i % 2 == 0 ? (ConvexShape)new BoxShape(0.8m, 1.2m, 0.4m) : new SphereShape(0.3m);
            // The factor cycles through 1 to 4, which mixes close placements with distant ones.
            var local = new RigidTransform(new Vector3(Next(), Next(), Next()) * (1 + i % 4), Quaternion.Normalize(new Quaternion(Next(), Next(), Next(), Next())));
            MprTests.TestLocalOverlap(a, b, local);
            // The query counter can run past the fixed array of recorded directions, so only the
            // recorded ones are replayed.
            int queries = System.Math.Min(a.Queries, a.Directions.Length);
            // The first check reads direction 3, and so needs at least four queries.
            if (queries < 4)
                continue;
            // P0 is the centre of A − B in A's frame: A's centre is zero, which leaves minus B's
            // position.
            Vector3 p0 = -local.Position;
            MinkowskiToolbox.LocalMinkowskiSupport(a, b, a.Directions[0], local, out Vector3 p1);
            MinkowskiToolbox.LocalMinkowskiSupport(a, b, a.Directions[1], local, out Vector3 p2);
            // Direction pass gives the new vertex P3, and direction pass + 1 is the one being
            // predicted, hence the loop bound.
            for (int pass = 2; pass + 1 < queries; pass++)
            {
                MinkowskiToolbox.LocalMinkowskiSupport(a, b, a.Directions[pass], local, out Vector3 p3);
                Vector3 expected;
                // A negative value puts the origin outside the plane through P0, P1 and P3, so P3
                // replaces P2. This side is tested first; swapping the two tests would change the
                // replay when both are negative.
                if (Vector3.Dot(Vector3.Cross(p1, p3), p0) < Fix64.Zero)
                {
                    p2 = p3;
                    expected = Vector3.Cross(p1 - p0, p3 - p0);
                    replacedP2++;
                }
                else if (Vector3.Dot(Vector3.Cross(p3, p2), p0) < Fix64.Zero)
                {
                    p1 = p3;
                    expected = Vector3.Cross(p2 - p0, p3 - p0);
                    replacedP1++;
                }
                else
                {
                    // With the origin inside both planes discovery is over, and later directions
                    // no longer follow this rule.
                    break;
                }
                // Equality is exact, so the order of the cross product's operands matters:
                // swapping them would flip the direction.
                Assert.Equal(expected, a.Directions[pass + 1]);
            }
        }
        // Guards against a vacuous pass: the random placements must have reached both replacements
        // at least once.
        Assert.True(replacedP1 > 0 && replacedP2 > 0, $"P1 replaced {replacedP1} times, P2 {replacedP2} times");
    }

    /// <summary>The support of a flat, long ellipsoid (semi-axes 3, 0.2 and 0.05), whose supports stray far from the search line.</summary>
    private static Vector3 Ellipsoid(Vector3 d)
    {
        // The factors are the squared semi-axes: 3² = 9, 0.2² = 0.04 and 0.05² = 0.0025.
        var scaled = new Vector3(d.X * 9, d.Y * 0.04m, d.Z * 0.0025m);
        Fix64 length = Fix64.Sqrt(Vector3.Dot(d, scaled));
        // For d = (1, 0, 0) the scaled vector is (9, 0, 0) and the length 3, giving (3, 0, 0). A
        // length of zero, from a zero or tiny direction, must not reach the division.
        return length == Fix64.Zero ? default : scaled / length;
    }

    [Fact]
    public void SameSideTestNeedsAllThreeVolumesToAgree()
    {
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(1, 0, 0);
        var c = new Vector3(0, 1, 0);
        // Volumes (1, 1, 1) along +Z and their negations along −Z.
        Assert.True(MprTests.IsOnSameSideOfAllEdges(a, b, c, new Vector3(-1, -1, 0), new Vector3(0, 0, 1)));
        // Reversing the direction flips all three signs together, so they still agree.
        Assert.True(MprTests.IsOnSameSideOfAllEdges(a, b, c, new Vector3(-1, -1, 0), new Vector3(0, 0, -1)));
        // Volumes (−0.2, −0.2, 1).
        Assert.False(MprTests.IsOnSameSideOfAllEdges(a, b, c, new Vector3(0.2m, 0.2m, 0), new Vector3(0, 0, 1)));
        // Volumes (0, 0, 1): zero agrees with either sign.
        Assert.True(MprTests.IsOnSameSideOfAllEdges(a, b, c, a, new Vector3(0, 0, 1)));
    }

    [Fact]
    public void TheMarginFormsRoundApart()
    {
        var d = new Vector3(3, 0, 0);
        Fix64 small = 0.04m, large = 0.5m;
        MinkowskiToolbox.MarginExpansion(small, large, d, out Vector3 expansion);
        // The margins are added before scaling: 0.54 × 2^32 is 2319282339.84, and the fraction is
        // dropped.
        Assert.Equal(2319282339, expansion.X.RawValue);

        Vector3 pointA = default, pointB = default;
        MinkowskiToolbox.ExpandSupportPoints(small, large, d, ref pointA, ref pointB);
        Assert.Equal((171798690L, -2147483646L), (pointA.X.RawValue, pointB.X.RawValue));
        // Here each point is moved by its own margin and rounded separately, so the difference
        // ends three raw units below the combined form. The two forms cannot be exchanged where
        // results must match bit for bit.
        Assert.Equal(2319282336, (pointA - pointB).X.RawValue);

        // Near-zero directions move nothing.
        var tiny = new Vector3(Fix64.FromRaw(1358983), 0, 0);
        MinkowskiToolbox.MarginExpansion(small, large, tiny, out expansion);
        MinkowskiToolbox.ExpandSupportPoints(small, large, tiny, ref pointA, ref pointB);
        // The combined form writes zero, while the other leaves its points alone, so A keeps the
        // value from the earlier expansion.
        Assert.Equal((Vector3.GetZero(), 171798690L), (expansion, pointA.X.RawValue));
    }

    [Fact]
    public void TheLocalTransformPlacesBInAsFrame()
    {
        Quaternion turnA = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2);
        // In the world B is (0, 2, 0) from A. Undoing A's quarter turn about Z makes that (2, 0,
        // 0).
        MinkowskiToolbox.ComputeLocalTransform(new RigidTransform(new Vector3(1, 1, 0), turnA), new RigidTransform(new Vector3(1, 3, 0), turnA), out RigidTransform local);
        AssertNear(new Vector3(2, 0, 0), local.Position, 0.000001m);
        // Both orientations are equal, so the relative turn is the identity. W is not compared,
        // since 1 and −1 describe the same rotation.
        AssertNear(0, local.Orientation.X, 0.000001m);
        AssertNear(0, local.Orientation.Y, 0.000001m);
        AssertNear(0, local.Orientation.Z, 0.000001m);
    }
}
