/*
 * Checks the contact between two spheres of radius 0.5, first as plain geometry and then with the
 * process-wide tangency mode, which moves the contact to where the moving sphere first touches the
 * other. Test runs one query and returns its result and contact as a pair. Expected values are
 * mostly raw fixed-point numbers, where 2^32 stands for 1, so a change in rounding fails a test.
 * The mode is switched through SphereTangencyCollection.With, which turns it off afterwards; the
 * plain tests rely on that.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;
using Tests.Shared;

namespace Physics.Tests.CollisionTests.CollisionAlgorithms;

[Collection(SphereTangencyCollection.Name)]
public class SphereTesterTests
{
    private static readonly SphereShape ball = new(0.5m);

    /// <summary>
    /// The tester takes both velocities before both positions, while this helper puts positions
    /// first so that tests without motion can leave the velocities at zero.
    /// </summary>
    private static (bool Colliding, ContactData Contact) Test(Vector3 positionA, Vector3 positionB, Vector3 velocityA = default, Vector3 velocityB = default)
    {
        bool colliding = SphereTester.AreSpheresColliding(ball, ball, velocityA, velocityB, positionA, positionB, out ContactData contact);
        return (colliding, contact);
    }

    private static long[] Raw(Vector3 v) => [v.X.RawValue, v.Y.RawValue, v.Z.RawValue];

    /// <summary>
    /// The radii sum to 1, so the distances 1.05, 0.99 and 1 give depths of −0.05, 0.01 and 0. A
    /// negative depth is a gap that is still reported. The position is half the distance along X,
    /// for example 0.525 for the first row.
    /// </summary>
    [Theory]
    // Centre distance (raw), reported, depth, normal X and position X (raw).
    [InlineData(4509715660L, true, -214748364L, 4294967296L, 2254857830L)]
    [InlineData(4252017623L, true, 42949673L, 4294967295L, 2126008811L)]
    [InlineData(4294967296L, true, 0L, 4294967296L, 2147483648L)]
    public void ASpherePairReportsItsContactWithinTheReachLimit(long distance, bool reported, long depth, long normalX, long positionX)
    {
        (bool colliding, ContactData contact) = Test(Vector3.GetZero(), new Vector3(Fix64.FromRaw(distance), 0, 0));

        Assert.Equal(reported, colliding);
        Assert.Equal(depth, contact.PenetrationDepth.RawValue);
        Assert.Equal([normalX, 0L, 0L], Raw(contact.Normal));
        Assert.Equal([positionX, 0L, 0L], Raw(contact.Position));
        Assert.Equal(0, contact.Id);
    }

    /// <summary>
    /// A distance of 1.1 leaves a gap of 0.1, the reach limit. The sphere pair drops it, whereas
    /// the box and sphere test still reports a contact at that gap. A miss must also leave the
    /// contact at its default.
    /// </summary>
    [Theory]
    [InlineData("1.1")]
    [InlineData("1.11")]
    [InlineData("3")]
    public void AGapOfTheReachLimitOrMoreReportsNothing(string distance)
    {
        (bool colliding, ContactData contact) = Test(Vector3.GetZero(), new Vector3(decimal.Parse(distance, System.Globalization.CultureInfo.InvariantCulture), 0, 0));

        Assert.False(colliding);
        Assert.Equal(default, contact);
    }

    /// <summary>
    /// With equal centres there is no direction to normalize, so the normal falls back to +Y. The
    /// depth is the full radius sum of 1.
    /// </summary>
    [Fact]
    public void ConcentricSpheresPushUpFromTheCentreOfA()
    {
        var centre = new Vector3(2, 3, 4);
        (bool colliding, ContactData contact) = Test(centre, centre);

        Assert.True(colliding);
        Assert.Equal(new Vector3(0, 1, 0), contact.Normal);
        Assert.Equal(Fix64.One, contact.PenetrationDepth);
        Assert.Equal(centre, contact.Position);
    }

    [Fact]
    public void TangencyModeMovesTheContactToTheFirstTouchOfTheMover()
    {
        SphereTangencyCollection.With(true, () =>
        {
            // B lies 0.3 beside A's path, so the spheres first touch when the centres are √(1 −
            // 0.3²) ≈ 0.9539 apart along X, with A at x ≈ −0.1539. The normal is therefore
            // (0.9539, 0.3, 0), and the contact lies one radius along it from there, at about
            // (0.3230, 0.15, 0).
            var offside = new Vector3(0.8m, 0.3m, 0);
            (bool colliding, ContactData aMoves) = Test(Vector3.GetZero(), offside, velocityA: new Vector3(1, 0, 0));
            Assert.True(colliding);
            Assert.Equal(Fix64.Zero, aMoves.PenetrationDepth);
            Assert.Equal([4097137673L, 1288490187L, 0L], Raw(aMoves.Normal));
            Assert.Equal([1387404998L, 644245093L, 0L], Raw(aMoves.Position));

            (_, ContactData bMoves) = Test(offside, Vector3.GetZero(), velocityB: new Vector3(1, 0, 0));
            Assert.Equal(Fix64.Zero, bMoves.PenetrationDepth);
            // The normal runs from A to B, so swapping the roles flips it. Rounding makes each
            // component one raw unit larger in size, while the position stays the same to the last
            // bit.
            Assert.Equal([-4097137674L, -1288490188L, 0L], Raw(bMoves.Normal));
            Assert.Equal([1387404998L, 644245093L, 0L], Raw(bMoves.Position));
        });
    }

    [Fact]
    public void TangencyModeMeasuresTheOffsetInTheXYPlaneAndLooksAheadOnly()
    {
        SphereTangencyCollection.With(true, () =>
        {
            (_, ContactData sideways) = Test(Vector3.GetZero(), new Vector3(0.8m, 0, 0.3m), velocityA: new Vector3(1, 0, 0));
            Assert.Equal(Fix64.Zero, sideways.PenetrationDepth);
            // The 0.3 along Z does not count as an offset in the XY plane, so A goes back by the
            // whole plain depth, 1 − √0.73 ≈ 0.1456. The centres then differ by (0.9456, 0, 0.3),
            // which normalizes to about (0.9532, 0, 0.3024).
            Assert.Equal([4093875164L, 0L, 1298818776L], Raw(sideways.Normal));
            Assert.Equal([1421591951L, 0L, 649409388L], Raw(sideways.Position));

            // Behind the mover the forward foot lies out of reach, so the plain contact stands.
            var behind = new Vector3(-0.8m, 0.3m, 0);
            ContactData plain = PlainContact(behind);
            // The mode has to be on for the second query, or the comparison would only set one
            // plain contact against another.
            PhysicsWorldConstants.SphereTangencyMode = true;
            (bool colliding, ContactData kept) = Test(Vector3.GetZero(), behind, velocityA: new Vector3(1, 0, 0));
            Assert.True(colliding);
            Assert.Equal(plain, kept);
        });
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void WithoutAMoverOrWithTheModeOffThePlainContactStands(bool modeOn, bool aMoves)
    {
        // The centres are √0.73 ≈ 0.8544 apart, so the plain depth is about 0.1456 and the contact
        // lies at their midpoint (0.4, 0.15, 0).
        var offside = new Vector3(0.8m, 0.3m, 0);
        Vector3 velocity = aMoves ? new Vector3(1, 0, 0) : Vector3.GetZero();
        ContactData contact = default;
        SphereTangencyCollection.With(modeOn, () => contact = Test(Vector3.GetZero(), offside, velocityA: velocity).Contact);

        Assert.Equal(625345631L, contact.PenetrationDepth.RawValue);
        Assert.Equal([4021503196L, 1508063698L, 0L], Raw(contact.Normal));
        Assert.Equal([1717986918L, 644245094L, 0L], Raw(contact.Position));
    }

    [Fact]
    public void TheSphereTestsAllocateNothing()
    {
        var offside = new Vector3(0.8m, 0.3m, 0);
        var velocity = new Vector3(1, 0, 0);
        var box = new BoxShape(1, 1, 1);
        var boxPose = new RigidTransform(new Vector3(0, 0, 0), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.3m));
        SphereTangencyCollection.With(true, () =>
        {
            void Run()
            {
                SphereTester.AreSpheresColliding(ball, ball, velocity, default, default, offside, out _);
                BoxSphereTester.AreShapesColliding(box, ball, boxPose, offside, out _);
            }
            // The first run keeps one-time allocations, such as those of static initialization,
            // out of the count.
            Run();
            long before = ThreadAllocations.StartCount();
            for (int i = 0; i < 100; i++)
                Run();
            // The counter covers the current thread only, so work on other threads cannot disturb
            // the result.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        });
    }

    /// <summary>
    /// A keeps its velocity here, so the mode alone decides that the contact is plain. The earlier
    /// mode is put back because the helper is called from inside a With body that has it on.
    /// </summary>
    private static ContactData PlainContact(Vector3 positionB)
    {
        bool was = PhysicsWorldConstants.SphereTangencyMode;
        PhysicsWorldConstants.SphereTangencyMode = false;
        ContactData contact = Test(Vector3.GetZero(), positionB, velocityA: new Vector3(1, 0, 0)).Contact;
        PhysicsWorldConstants.SphereTangencyMode = was;
        return contact;
    }
}
