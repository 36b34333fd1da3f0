/*
 * Puts boxes and a ball into a square pool and checks the buoyancy, damping boosts and flow they
 * receive from a FluidVolume. Tests that read velocities go through Prepare, which steps a space
 * once so that the broad phase is current and then hands its queries to water that stays outside
 * the space. One direct call to Update then acts on the bodies, and its effect can be read
 * straight from their velocities. The floating trace works the other way: it adds the water to a
 * space with gravity and lets the space drive it for 300 steps.
 */
using Physics.Tests.BroadPhaseSystems;
using Physics.Tests.Optional.Constraints;
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.Fluid;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Fluid;

public class FluidVolumeTests
{
    private static readonly Fix64 dt = OptionalFixtures.Step;

    /// <summary>A square of water 20 on a side at y = 0, 10 deep, gravity −10 and density 1.</summary>
    private static FluidVolume Water() => new(new Vector3(0, 1, 0), -10, Surface(), 10, 1, 0.5m, 0.4m);

    /// <summary>
    /// The two triangles share the diagonal from (−10, −10) to (10, 10) and wind the same way, so
    /// together they cover the square once.
    /// </summary>
    private static List<Vector3[]> Surface() =>
    [
        [new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10)],
        [new Vector3(-10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10)],
    ];

    /// <summary>A space holding the bodies with their bounding boxes computed, and the water reading its broad phase.</summary>
    private static FluidVolume Prepare(params Entity[] bodies)
    {
        // No gravity is passed, so the step below leaves the resting bodies without velocity and
        // whatever they have later comes from the water.
        Space space = OptionalFixtures.CreateSpace();
        foreach (Entity body in bodies)
            space.Add(body);
        // This must follow the adding of the bodies and precede the water's update, which finds
        // its candidates through the broad phase.
        space.Update();
        FluidVolume water = Water();
        // The water is not added to the space, so it has to be given the queries by hand.
        water.QueryAccelerator = space.BroadPhase.Queries;
        return water;
    }

    [Fact]
    public void ABodyUnderTheSurfaceGetsItsWholeVolumeWhateverItsDepth()
    {
        Entity shallow = OptionalFixtures.DynamicBox(new Vector3(-3, -3, 0));
        // The lower box reaches down to −8.5, still above the pool's floor at −10, so both boxes
        // are wholly inside the water.
        Entity deep = OptionalFixtures.DynamicBox(new Vector3(3, -8, 0));
        FluidVolume water = Prepare(shallow, deep);
        water.Update(dt);
        // Up × (10 × 1 × dt × 1) on a mass of 1, at the centre.
        Vector3 expected = new(0, (Fix64)10 * Fix64.One * dt * Fix64.One, 0);
        Assert.Equal(expected, shallow.LinearVelocity);
        Assert.Equal(expected, deep.LinearVelocity);
        // A fully submerged box is pushed at its centre, so it gains no spin.
        Assert.Equal(Vector3.GetZero(), shallow.AngularVelocity);
        Assert.Equal(shallow.LinearDampingBoost, deep.LinearDampingBoost);
        Assert.True(shallow.LinearDampingBoost > Fix64.Zero);
    }

    [Fact]
    public void ABodyWhosePositionIsOffTheSurfaceIsIgnored()
    {
        // The box spans x from 9.8 to 10.8 and so overlaps the pool, whose edge is at 10, but its
        // position lies outside the surface and that decides.
        Entity edge = OptionalFixtures.DynamicBox(new Vector3(10.3m, -1, 0));
        FluidVolume water = Prepare(edge);
        water.Update(dt);
        Assert.Equal(Vector3.GetZero(), edge.LinearVelocity);
    }

    [Fact]
    public void APartlySubmergedBodyFloatsAndOneWhoseColumnsAllMissGetsNothing()
    {
        Entity half = OptionalFixtures.DynamicBox(new Vector3(0, 0, 0));
        // The ball's lowest point is at 0.4 − 0.5 = −0.1, and the part under water is a cap of
        // radius √(0.5² − 0.4²) = 0.3.
        var ball = new Entity(new SphereShape(0.5m), 1) { Position = new Vector3(4, 0.4m, 0) };
        FluidVolume water = Prepare(half, ball);
        // Two samples per axis make four columns around the middle, coarse enough for the ball's
        // small cap to slip between them.
        water.SamplesPerAxis = 2;
        water.Update(dt);
        // The box is half under: about half its volume, centred a quarter below the surface.
        Assert.True(Steps.Near(half.LinearVelocity.Y, (Fix64)10 * dt * 0.5m, 0.001m), $"{half.LinearVelocity}");
        // The ball dips 0.1 below the surface, between the four columns, which all miss it.
        Assert.Equal(Vector3.GetZero(), ball.LinearVelocity);
        // With no submerged volume found, the damping is withheld as well as the push.
        Assert.Equal(Fix64.Zero, ball.LinearDampingBoost);
    }

    [Fact]
    public void ADensityMultiplierHalvesTheBuoyancyButNotTheDamping()
    {
        Entity plain = OptionalFixtures.DynamicBox(new Vector3(-3, -2, 0));
        Entity dense = OptionalFixtures.DynamicBox(new Vector3(3, -2, 0));
        FluidVolume water = Prepare(plain, dense);
        // The multiplier is looked up per entity, and a body without an entry, like the plain box,
        // gets the normal density.
        water.DensityMultipliers[dense] = 2;
        water.Update(dt);
        // Halving and then doubling in fixed point can lose a few raw units, hence the small
        // tolerance.
        Assert.True(Steps.Near(dense.LinearVelocity.Y * 2, plain.LinearVelocity.Y, Fix64.FromRaw(4)), $"{dense.LinearVelocity} {plain.LinearVelocity}");
        Assert.Equal(plain.LinearDampingBoost, dense.LinearDampingBoost);
        Assert.Equal(plain.AngularDampingBoost, dense.AngularDampingBoost);
    }

    /// <summary>
    /// Passes loops on to a real pool and counts them, once per loop and not per body, so a test
    /// can tell whether the water went parallel.
    /// </summary>
    private sealed class CountingLooper(int threads) : ParallelLooper
    {
        private readonly PoolLooper inner = new(threads);

        public int Loops { get; private set; }

        public int ThreadCount => threads;

        public void ForLoop(int startIndex, int endIndex, Action<int> body)
        {
            Loops++;
            inner.ForLoop(startIndex, endIndex, body);
        }
    }

    /// <summary>
    /// The rows sit on both sides of each condition: 31 bodies on one thread and 30 on four stay
    /// serial, and only 31 on four threads make one loop.
    /// </summary>
    [Theory]
    [InlineData(31, 1, 0)]
    [InlineData(30, 4, 0)]
    [InlineData(31, 4, 1)]
    public void OnlyMoreThanThirtyCandidatesOnSeveralThreadsGoThroughTheLooper(int count, int threads, int loops)
    {
        // Each run builds its own bodies, so the serial and the looped run start from the same
        // state.
        Vector3[] Run(ParallelLooper? looper)
        {
            // Rows of six stand 3 apart in x and z, so the boxes do not touch, and each row lies
            // 0.1 deeper. Body 30, for example, is at (−9, −1.5, 6).
            Entity[] bodies = [.. Enumerable.Range(0, count).Select(i => OptionalFixtures.DynamicBox(new Vector3(-9 + (i % 6) * 3, -1 - (i / 6) * 0.1m, (i / 6) * 3 - 9), 1 + (i % 3)))];
            FluidVolume water = Prepare(bodies);
            // The flow is switched on so that the comparison covers its push as well as the
            // buoyancy.
            water.FlowDirection = new Vector3(1, 0, 1);
            water.FlowForce = 5;
            water.MaxFlowSpeed = 2;
            water.ParallelLooper = looper;
            water.Update(dt);
            return [.. bodies.Select(b => b.LinearVelocity)];
        }

        var counting = new CountingLooper(threads);
        // The velocities must match exactly: sharing the bodies among threads may not change a
        // single bit.
        Assert.Equal(Run(null), Run(counting));
        Assert.Equal(loops, counting.Loops);
    }

    [Fact]
    public void SettingsAreCheckedAndKept()
    {
        Assert.Throws<ArgumentException>(() => new FluidVolume(new Vector3(0, 1, 0), -10, [], 10, 1, 0, 0));
        FluidVolume water = Water();
        Assert.Equal(new BoundingBox(new Vector3(-10, -10, -10), new Vector3(10, 0, 10)), water.Bounds);
        // Setting the depth recomputes the bounds, whose floor rises from −10 to −2.
        water.Depth = 2;
        Assert.Equal((Fix64)(-2), water.Bounds.Min.Y);
        water.FlowDirection = new Vector3(0, 0, 3);
        Assert.True(Steps.Near(water.FlowDirection, new Vector3(0, 0, 1), Fix64.FromRaw(4)));
        // A zero direction has no length to normalise by and is kept as zero.
        water.FlowDirection = Vector3.GetZero();
        Assert.Equal(Vector3.GetZero(), water.FlowDirection);
        Assert.Equal(8, water.SamplesPerAxis);
        Assert.Throws<ArgumentException>(() => water.SurfaceTriangles = []);
        // The rejected empty surface must leave the earlier bounds in place.
        Assert.Equal((Fix64)(-2), water.Bounds.Min.Y);
    }

    /// <summary>A box dropped into the water bobs and settles for 300 steps, with a current along x.</summary>
    internal static string FloatingTrace()
    {
        // Everything is built anew inside the method, so each call yields its trace independently
        // of any other.
        Space space = OptionalFixtures.CreateSpace(OptionalFixtures.Gravity);
        Entity box = OptionalFixtures.DynamicBox(new Vector3(0, 1, 0), 0.6m);
        // The starting tilt makes the box rock as well as bob, which brings uneven submersion into
        // the trace.
        box.Orientation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0, 1)), 0.3m);
        space.Add(box);
        FluidVolume water = new(new Vector3(0, 1, 0), -10, Surface(), 10, 1, 0.8m, 0.8m)
        {
            FlowDirection = new Vector3(1, 0, 0),
            FlowForce = 1,
            MaxFlowSpeed = 0.5m,
        };
        space.Add(water);
        return OptionalFixtures.Trace(space, 300, [("box", box)]);
    }

    [Fact]
    public async Task TheFloatingBoxGivesTheStoredStates() => await GoldenFiles.AssertMatchesInParallelAsync("fluid-float", FloatingTrace);
}
