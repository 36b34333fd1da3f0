using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;
using DVector = System.Numerics.Vector3;

namespace Physics.Tests.CollisionTests;

/// <summary>
/// Portal contacts against the geometry, computed apart in doubles: a cast that finds no surface (discovery
/// out of passes, or a portal collapsed to a line) never becomes the contact's depth or normal.
/// </summary>
[Collection(CollisionToleranceCollection.Name)]
public class PortalContactDepthTests
{
    private static Quaternion RandomOrientation(Random random) => Quaternion.Normalize(new Quaternion(
        (Fix64)(random.NextDouble() * 2 - 1), (Fix64)(random.NextDouble() * 2 - 1), (Fix64)(random.NextDouble() * 2 - 1), (Fix64)(random.NextDouble() * 2 - 1)));

    private static Vector3 RandomUnit(Random random) => Vector3.Normalize(new Vector3(
        (Fix64)(random.NextDouble() * 2 - 1), (Fix64)(random.NextDouble() * 2 - 1), (Fix64)(random.NextDouble() * 2 - 1)));

    private static double D(Fix64 value) => Fix64.ToDouble(value);

    private static DVector ToDouble(in Vector3 v) => new((float)D(v.X), (float)D(v.Y), (float)D(v.Z));

    // How far the Minkowski difference A − B reaches along the world direction n.
    private static double Reach(ConvexShape a, in RigidTransform transformA, ConvexShape b, in RigidTransform transformB, in Vector3 n)
    {
        a.GetSupportPoint(n, transformA, out Vector3 onA);
        b.GetSupportPoint(-n, transformB, out Vector3 onB);
        return D(Vector3.Dot(onA - onB, n));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASphereAndAConeAtOneCentreGetADepthOfTheirSize(bool coneFirst)
    {
        // Coincident centres skip the offset cast, so the seeded axis and the refinement alone decide; some of
        // these used to end in an exhausted discovery and a contact 2^31 deep.
        var sphere = new SphereShape(0.5m);
        var cone = new ConeShape(1.5737m, 0.5781m);
        ConvexShape a = coneFirst ? cone : sphere, b = coneFirst ? sphere : cone;
        var random = new Random(1073);
        double least = 0.5 + D(cone.MinimumRadius), most = 0.5 + D(cone.MaximumRadius);
        for (int i = 0; i < 300; i++)
        {
            var centre = new Vector3(1, 2, 3);
            var transformA = new RigidTransform(centre, i % 2 == 0 ? Quaternion.GetIdentity() : RandomOrientation(random));
            var transformB = new RigidTransform(centre, RandomOrientation(random));
            Vector3 axis = RandomUnit(random);
            Assert.True(MprTests.GetContact(a, b, transformA, transformB, ref axis, out ContactData contact));
            double depth = D(contact.PenetrationDepth);
            Assert.InRange(depth, least - 1e-3, most + 1e-3);
            Assert.InRange(depth, 0, Reach(a, transformA, b, transformB, contact.Normal) + 1e-3);
            Assert.Equal(1, D(contact.Normal.Length()), 0.01);
        }
    }

    private static double SegmentDistance(DVector p1, DVector q1, DVector p2, DVector q2)
    {
        // Closest points of two segments: the parameter pair minimising |p1 + s d1 − p2 − t d2| on [0, 1]².
        DVector d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        double a = DVector.Dot(d1, d1), e = DVector.Dot(d2, d2), f = DVector.Dot(d2, r);
        double c = DVector.Dot(d1, r), b = DVector.Dot(d1, d2), denominator = a * e - b * b;
        double s = denominator > 1e-12 ? System.Math.Clamp((b * f - c * e) / denominator, 0, 1) : 0;
        double t = (b * s + f) / e;
        if (t < 0)
        {
            t = 0;
            s = System.Math.Clamp(-c / a, 0, 1);
        }
        else if (t > 1)
        {
            t = 1;
            s = System.Math.Clamp((b - c) / a, 0, 1);
        }
        DVector between = p1 + d1 * (float)s - p2 - d2 * (float)t;
        return between.Length();
    }

    private static double CapsuleOverlap(CapsuleShape a, in RigidTransform transformA, CapsuleShape b, in RigidTransform transformB)
    {
        Vector3 axisA = Quaternion.Transform(new Vector3(0, 1, 0), transformA.Orientation) * (a.Length / 2);
        Vector3 axisB = Quaternion.Transform(new Vector3(0, 1, 0), transformB.Orientation) * (b.Length / 2);
        double distance = SegmentDistance(
            ToDouble(transformA.Position + axisA), ToDouble(transformA.Position - axisA),
            ToDouble(transformB.Position + axisB), ToDouble(transformB.Position - axisB));
        return D(a.Radius) + D(b.Radius) - distance;
    }

    private static void AssertCapsuleContact(CapsuleShape a, in RigidTransform transformA, CapsuleShape b, in RigidTransform transformB, Vector3 axis)
    {
        double overlap = CapsuleOverlap(a, transformA, b, transformB);
        foreach (bool swapped in new[] { false, true })
        {
            Vector3 seed = swapped ? -axis : axis;
            bool touching = swapped
                ? MprTests.GetContact(b, a, transformB, transformA, ref seed, out ContactData contact)
                : MprTests.GetContact(a, b, transformA, transformB, ref seed, out contact);
            Assert.True(touching);
            // The portal depth runs along the refined normal: never short of the overlap, and over it by up to
            // 0.15 where the refinement's last cast went deeper than the one before.
            Assert.InRange(D(contact.PenetrationDepth), overlap - 0.005, overlap + 0.2);
        }
    }

    private static Fix64 F(long raw) => Fix64.FromRaw(raw);

    private static Quaternion Q(long x, long y, long z, long w) => new(F(x), F(y), F(z), F(w));

    private static readonly Quaternion upright = Quaternion.GetIdentity();

    /// <summary>
    /// Capsule pairs (raw length and radius of A and of B, A's orientation, B's position and orientation, the
    /// seed axis) whose surface casts found nothing: their contacts went 0.2 to 2.8 too deep, mostly along A's
    /// up, 0.09 too shallow, or 2^31 deep.
    /// </summary>
    public static TheoryData<long[], Quaternion, Quaternion> FailingCastCapsulePairs => new()
    {
        { [3672341156, 4128009001, 6267435604, 4433920123, -1138413818, 4966415657, 8094302443, 375799415, -1071708561, -4142096045], upright, upright },
        { [8130000322, 2493605232, 1711316946, 496699851, -1757753102, -1640135068, -169877974, -1949372273, -3083348503, 2267080463],
            Q(1559139394, 1438072999, 3700755502, -502178445), Q(1559139394, 1438072999, 3700755502, -502178445) },
        { [3051613636, 2812948498, 1741364838, 2448718438, 3319799288, 4466276075, 3221168628, -3341888482, -2406742126, 1219064316],
            Q(2850674567, -1073269613, 2864948507, 980082127), Q(-1903769316, 3404835755, 109117848, 1793765102) },
        { [2620192768, 1107009463, 1355484526, 3652467901, -150391816, 3402672802, -4354308071, 0, 0, 0],
            Q(-1684155446, -550252771, -2725207989, -2807281217), Q(1032570181, 2597751627, 2244547676, 2365213543) },
        { [6898014878, 3468162337, 7622946550, 1530315022, -2925652190, -145113808, -3940736922, 2733871909, -3128498664, 1088661825], upright, upright },
        { [8128649022, 2172344568, 1878658502, 3642591175, -5688146016, 3555296531, 2445552871, 4086656151, -321479068, -1281653928],
            upright, Q(2713891095, 75547610, 2526155914, 2166649036) },
        { [7834700318, 2592709260, 6067149024, 3185879052, 2865007550, -7337734991, 4806425213, -2196035843, -2920767257, 2256831694], upright, upright },
        { [8382171798, 1471794372, 1239406402, 2023650406, -793988772, 1928501443, -5328623376, -3269401511, -2315874832, 1547411257],
            Q(548434966, -3857769812, 1540515082, 943604024), Q(548434966, -3857769812, 1540515082, 943604024) },
        { [869460122, 3238662662, 4745920616, 752988691, 499960972, -3894429437, -1509974722, 1494796502, -2230715044, 3352049804],
            Q(2721535928, -360291822, -1902414093, -2700184574), Q(746666907, 3288555727, 2657496297, 111118212) },
    };

    [Theory]
    [MemberData(nameof(FailingCastCapsulePairs))]
    public void CapsulesWhoseCastsFindNoSurfaceKeepTheirOverlap(long[] pair, Quaternion turnA, Quaternion turnB)
    {
        var a = new CapsuleShape(F(pair[0]), F(pair[1]));
        var b = new CapsuleShape(F(pair[2]), F(pair[3]));
        AssertCapsuleContact(a, new RigidTransform(default, turnA), b, new RigidTransform(new Vector3(F(pair[4]), F(pair[5]), F(pair[6])), turnB),
            new Vector3(F(pair[7]), F(pair[8]), F(pair[9])));
    }

    [Fact]
    public void ShallowCapsuleOverlapsGetTheirDepth()
    {
        // Shallow overlaps of capsules, often parallel (whose difference has flat sides where portals
        // collapse), with and without a seed axis: the depth is the overlap of radii over the segments' distance.
        var random = new Random(1074);
        int tested = 0;
        while (tested < 2000)
        {
            var a = new CapsuleShape((Fix64)(0.2 + random.NextDouble() * 2), (Fix64)(0.1 + random.NextDouble()));
            var b = new CapsuleShape((Fix64)(0.2 + random.NextDouble() * 2), (Fix64)(0.1 + random.NextDouble()));
            Quaternion turnA = random.Next(2) == 0 ? Quaternion.GetIdentity() : RandomOrientation(random);
            Quaternion turnB = random.Next(2) == 0 ? turnA : RandomOrientation(random);
            var transformA = new RigidTransform(default, turnA);
            var transformB = new RigidTransform(RandomUnit(random) * (Fix64)(0.3 + random.NextDouble() * 2.5), turnB);
            Vector3 axis = random.Next(3) == 0 ? default : RandomUnit(random);
            double overlap = CapsuleOverlap(a, transformA, b, transformB);
            if (overlap < 0.005 || overlap > 0.15)
                continue;
            tested++;
            AssertCapsuleContact(a, transformA, b, transformB, axis);
        }
    }

    [Fact]
    public void RefinementWithoutASurfaceKeepsWhatItWasGiven()
    {
        var a = new BoxShape(1, 1, 1);
        var b = new BoxShape(1, 1, 1);
        var local = new RigidTransform(new Vector3(0.3m, 0.9m, 0));
        int limit = MprTests.DiscoveryLimit;
        try
        {
            // With no discovery pass allowed every cast that needs a portal runs out at once.
            MprTests.DiscoveryLimit = -1;
            Assert.True(MprTests.RefineContact(a, b, local, 0.25m, new Vector3(0, 1, 0), out Fix64 depth, out Vector3 normal, out Vector3 position));
            Assert.Equal(((Fix64)0.25m, new Vector3(0, 1, 0), Vector3.GetZero()), (depth, normal, position));
            Assert.False(MprTests.RefineContact(a, b, local, Fix64.MaxValue, new Vector3(0, 1, 0), out depth, out _, out _));
            Assert.Equal(Fix64.MaxValue, depth);

            // No cast finds the surface: the overlapping boxes report no contact rather than one 2^31 deep.
            Vector3 axis = new(1, 0, 0);
            Assert.False(MprTests.GetContact(a, b, RigidTransform.GetIdentity(), local, ref axis, out ContactData contact));
            Assert.Equal(default, contact);
        }
        finally
        {
            MprTests.DiscoveryLimit = limit;
        }
        Vector3 again = new(1, 0, 0);
        Assert.True(MprTests.GetContact(a, b, RigidTransform.GetIdentity(), local, ref again, out ContactData found));
        Shapes.AssertNear(0.1m, found.PenetrationDepth, 0.0001m);
    }
}
