using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionTests;

/// <summary>
/// Closest points of core shapes against the geometry, computed apart in doubles. The search may stop early
/// only once the distance has stopped falling; round cores used to stop on the ninth query with the distance
/// still shrinking, up to 0.025 short.
/// </summary>
[Collection(CollisionToleranceCollection.Name)]
public class GjkDistanceTests
{
    private static double D(Fix64 value) => Fix64.ToDouble(value);

    private static Fix64 Uniform(Random random, double low, double high) => (Fix64)(low + random.NextDouble() * (high - low));

    private static Quaternion RandomOrientation(Random random) => Quaternion.Normalize(new Quaternion(
        Uniform(random, -1, 1), Uniform(random, -1, 1), Uniform(random, -1, 1), Uniform(random, -1, 1)));

    [Fact]
    public void PastTheEighthQueryOnlyADistanceThatStoppedFallingEndsTheSearch()
    {
        // A point core at the origin and a box core 5 away along X: the search vector stays B's centre, far
        // from the nearest face, so every support point brings plenty of progress and only the distance test
        // can end the search. The first query sets the error tolerance.
        var point = new SphereShape(0.5m);
        var box = new BoxShape(1, 1, 1);
        var simplex = new PairSimplex(new RigidTransform(new Vector3(5, 0, 0)));
        Vector3 searchVector = simplex.A;
        Assert.False(simplex.TryAddSupportPoint(point, box, 1, searchVector));
        Fix64 distanceSquared = searchVector.LengthSquared();
        foreach ((Fix64 smallest, bool converged) in new[] { (distanceSquared + Fix64.One, false), (distanceSquared, true), (distanceSquared - Fix64.FromRaw(1), true) })
        {
            PairSimplex trial = simplex;
            trial.SmallestDistanceSquared = smallest;
            Assert.Equal(converged, trial.TryAddSupportPoint(point, box, GjkTests.ConvergenceIterationThreshold + 1, searchVector));
            // Up to the eighth query the distance test does not apply.
            trial = simplex;
            trial.SmallestDistanceSquared = smallest;
            Assert.False(trial.TryAddSupportPoint(point, box, GjkTests.ConvergenceIterationThreshold, searchVector));
        }
    }

    /// <summary>A core shape in doubles: its support in its own frame, placed by a rotation and a position.</summary>
    private sealed record Core(Func<DVector, DVector> Support, Quaternion Turn, Vector3 Position)
    {
        // The farthest point of the placed core along the world direction n.
        public DVector Extreme(DVector n)
        {
            DVector local = Rotate(n, Conjugate(Turn));
            return Rotate(Support(local), Turn) + ToDouble(Position);
        }
    }

    private static DVector ToDouble(in Vector3 v) => new(D(v.X), D(v.Y), D(v.Z));

    private static Quaternion Conjugate(Quaternion q) => new(-q.X, -q.Y, -q.Z, q.W);

    private static DVector Rotate(DVector v, Quaternion q)
    {
        var u = new DVector(D(q.X), D(q.Y), D(q.Z));
        double w = D(q.W);
        DVector t = 2 * DVector.Cross(u, v);
        return v + w * t + DVector.Cross(u, t);
    }

    private static DVector Upright(DVector d, double radius, double top, double bottom)
    {
        double planar = System.Math.Sqrt(d.X * d.X + d.Z * d.Z);
        double k = planar > 1e-12 ? radius / planar : 0;
        return new DVector(d.X * k, d.Y > 0 ? top : bottom, d.Z * k);
    }

    // The shape and its core's support in doubles, from the sizes the shape is built with.
    private static (ConvexShape Shape, Func<DVector, DVector> Support) RandomShape(Random random, int kind)
    {
        switch (kind)
        {
            case 0:
            {
                var box = new BoxShape(Uniform(random, 0.2, 3), Uniform(random, 0.2, 3), Uniform(random, 0.2, 3));
                double m = D(box.CollisionMargin), x = D(box.HalfWidth) - m, y = D(box.HalfHeight) - m, z = D(box.HalfLength) - m;
                return (box, d => new DVector(System.Math.Sign(d.X) * x, System.Math.Sign(d.Y) * y, System.Math.Sign(d.Z) * z));
            }
            case 1:
            {
                var cylinder = new CylinderShape(Uniform(random, 0.3, 3), Uniform(random, 0.2, 2));
                double m = D(cylinder.CollisionMargin), half = D(cylinder.Height) / 2 - m, radius = D(cylinder.Radius) - m;
                return (cylinder, d => Upright(d, radius, half, -half));
            }
            case 2:
            {
                var cone = new ConeShape(Uniform(random, 0.3, 3), Uniform(random, 0.2, 2));
                double height = D(cone.Height), radius = D(cone.Radius);
                return (cone, d =>
                {
                    // The tip when d lies within the tip's normal cone, else the base rim.
                    double sine = radius / System.Math.Sqrt(radius * radius + height * height);
                    return d.Y > 0 && d.Y * d.Y >= d.LengthSquared() * sine * sine
                        ? new DVector(0, 0.75 * height, 0)
                        : Upright(d, radius, -0.25 * height, -0.25 * height);
                });
            }
            case 3:
            {
                var capsule = new CapsuleShape(Uniform(random, 0.2, 3), Uniform(random, 0.1, 1));
                double half = D(capsule.Length) / 2;
                return (capsule, d => new DVector(0, d.Y > 0 ? half : d.Y < 0 ? -half : 0, 0));
            }
            default:
                return (new SphereShape(Uniform(random, 0.1, 1)), _ => DVector.Zero);
        }
    }

    public static TheoryData<int, int> ShapePairs()
    {
        var data = new TheoryData<int, int>();
        for (int a = 0; a < 5; a++)
        {
            for (int b = 0; b < 5; b++)
                data.Add(a, b);
        }
        return data;
    }

    // Every unit n gives a lower bound min n·B − max n·A of the distance, a concave function of n whose largest
    // value is the distance itself: a random search with a shrinking step from n (which only ever raises the
    // bound) brings it to within rounding of the distance.
    private static double LargestLowerBound(Core a, Core b, DVector n, Random random)
    {
        double Bound(DVector m) => DVector.Dot(m, b.Extreme(-m)) - DVector.Dot(m, a.Extreme(m));
        double best = Bound(n);
        for (double step = 0.01; step > 1e-10;)
        {
            bool improved = false;
            for (int t = 0; t < 64 && !improved; t++)
            {
                var e = new DVector(random.NextDouble() - 0.5, random.NextDouble() - 0.5, random.NextDouble() - 0.5);
                DVector candidate = n + step / e.Length() * e;
                candidate /= candidate.Length();
                double bound = Bound(candidate);
                if (bound > best)
                    (n, best, improved) = (candidate, bound, true);
            }
            if (!improved)
                step /= 2;
        }
        return best;
    }

    public static TheoryData<int, int> RoundPairs => new()
    {
        { 1, 1 }, { 1, 2 }, { 2, 1 }, { 2, 2 }, { 0, 1 }, { 1, 0 }, { 0, 2 }, { 2, 0 }, { 1, 3 }, { 3, 2 },
    };

    [Theory]
    [MemberData(nameof(RoundPairs))]
    public void SeparatedRoundCoresGetTheirDistance(int kindA, int kindB)
    {
        // The distance is certified by the gap between the upper bound |closestB − closestA| and the lower
        // bound along n = (closestB − closestA) / |…|: no point of B lies nearer A than min n·B − max n·A. Round
        // cores take more than eight queries, so the search ends on the distance test or at the query cap.
        var random = new Random(1078 + 5 * kindA + kindB);
        double worst = 0, total = 0;
        int separated = 0;
        for (int i = 0; i < 300; i++)
        {
            (ConvexShape shapeA, Func<DVector, DVector> supportA) = RandomShape(random, kindA);
            (ConvexShape shapeB, Func<DVector, DVector> supportB) = RandomShape(random, kindB);
            var transformA = new RigidTransform(new Vector3(Uniform(random, -1, 1), Uniform(random, -1, 1), Uniform(random, -1, 1)), RandomOrientation(random));
            Vector3 offset = Vector3.Normalize(new Vector3(Uniform(random, -1, 1), Uniform(random, -1, 1), Uniform(random, -1, 1))) * Uniform(random, 0.5, 5);
            var transformB = new RigidTransform(transformA.Position + offset, RandomOrientation(random));
            if (GjkTests.FindClosestPoints(shapeA, shapeB, transformA, transformB, out Vector3 closestA, out Vector3 closestB))
                continue;
            DVector between = ToDouble(closestB) - ToDouble(closestA);
            double upper = between.Length();
            if (upper < 1e-3)
                continue;
            separated++;
            var coreA = new Core(supportA, transformA.Orientation, transformA.Position);
            var coreB = new Core(supportB, transformB.Orientation, transformB.Position);
            double lower = LargestLowerBound(coreA, coreB, between / upper, new Random(i));
            Assert.True(lower <= upper + 1e-5, $"case {i}: the bound {lower} passes the distance {upper}");
            worst = System.Math.Max(worst, upper - lower);
            total += upper - lower;
        }
        Assert.True(separated > 100);
        // The query cap still leaves a few round pairs a little short of convergence (two cylinders up to 0.0074),
        // but on the whole the distances are as exact as the fixed-point cores allow.
        Assert.True(worst < 1e-2, $"the distance is uncertain by up to {worst}");
        Assert.True(total / separated < 1e-4, $"the distance is uncertain by {total / separated} on average");
    }

    /// <summary>A vector in doubles, for the geometry computed apart from the fixed-point code.</summary>
    private readonly record struct DVector(double X, double Y, double Z)
    {
        public static DVector Zero => default;

        public static DVector operator +(DVector a, DVector b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

        public static DVector operator -(DVector a, DVector b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

        public static DVector operator -(DVector a) => new(-a.X, -a.Y, -a.Z);

        public static DVector operator *(double k, DVector a) => new(k * a.X, k * a.Y, k * a.Z);

        public static DVector operator /(DVector a, double k) => new(a.X / k, a.Y / k, a.Z / k);

        public static double Dot(DVector a, DVector b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

        public static DVector Cross(DVector a, DVector b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

        public double LengthSquared() => Dot(this, this);

        public double Length() => System.Math.Sqrt(LengthSquared());
    }
}
