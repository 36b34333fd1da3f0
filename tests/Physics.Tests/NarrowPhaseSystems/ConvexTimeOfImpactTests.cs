/*
 * Checks when a box-sphere pair computes a time of impact, the fraction of a step after which the
 * ball's core touches the box. The constructor binds one handler to two bodies without any world,
 * and the tests then change a position, velocity, update mode or sleep state and call
 * UpdateTimeOfImpact directly. A value of 1 means the whole step may be taken. The expected
 * fraction is the gap between core and box divided by the relative motion in the step.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionShapes.ConvexShapes;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Physics.Tests.NarrowPhaseSystems;

public class ConvexTimeOfImpactTests
{
    private static readonly Fix64 dt = 0.016m;
    private static readonly Fix64 tolerance = 0.001m;

    private readonly ConvexCollidable<BoxShape> box = new(new BoxShape(1, 1, 1));
    private readonly ConvexCollidable<SphereShape> ball = new(new SphereShape(0.5m));
    private readonly Entity boxBody = new();
    private readonly Entity ballBody = new();
    private readonly BoxSpherePairHandler pair = new();

    /// <summary>A kinematic unit box at the origin and a continuous ball of radius 0.5 falling at 40 from (0, 1, 0).</summary>
    public ConvexTimeOfImpactTests()
    {
        boxBody.Initialize(box);
        ballBody.Initialize(ball, 1);
        ballBody.PositionUpdateMode = PositionUpdateMode.Continuous;
        Place(new Vector3(0, 1, 0));
        ballBody.LinearVelocity = new Vector3(0, -40, 0);
        box.UpdateBoundingBox(dt);
        // Assigning Overlap binds the handler to the two entries. They are given as ball, box, yet
        // the box becomes CollidableA.
        pair.Overlap = new BroadPhaseOverlap(ball, box);
    }

    private void Place(Vector3 position)
    {
        ballBody.Position = position;
        ball.UpdateBoundingBox(dt);
    }

    /// <summary>
    /// The sweep only approaches the exact fraction, so it is compared within 0.001.
    /// </summary>
    private static void AssertNear(Fix64 expected, Fix64 actual) =>
        Assert.True(Fix64.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void AFastBallStopsWhereItsShrunkenCoreFirstTouchesTheBox()
    {
        Assert.Same(box, pair.CollidableA);
        pair.UpdateTimeOfImpact(ball, dt);
        // The core of radius 0.4 touches after 0.1 of a sweep of 0.64.
        AssertNear(0.15625m, pair.TimeOfImpact);
    }

    [Fact]
    public void ABallStartingInsideTheBoxKeepsTheWholeStep()
    {
        // At 0.2 the core of radius 0.4 spans -0.2 to 0.6 and already cuts the box top at 0.5, so
        // there is no first touch to stop at.
        Place(new Vector3(0, 0.2m, 0));
        pair.UpdateTimeOfImpact(ball, dt);
        Assert.Equal(Fix64.One, pair.TimeOfImpact);
    }

    [Fact]
    public void TwoSleepingEntriesLeaveTheTimeAsItWas()
    {
        pair.UpdateTimeOfImpact(ball, dt);
        Fix64 before = pair.TimeOfImpact;
        // A computation from here would give 1, so finding the earlier value again proves that
        // none ran.
        Place(new Vector3(0, 0.2m, 0));
        boxBody.IslandMember.SlowTime = 1;
        ballBody.IslandMember.SlowTime = 1;
        pair.UpdateTimeOfImpact(ball, dt);
        Assert.Equal(before, pair.TimeOfImpact);
        Assert.NotEqual(Fix64.One, before);
    }

    [Fact]
    public void WithTwoContinuousBodiesOnlyTheRequestOfEntryAComputes()
    {
        // The box is entry A, so the ball's request leaves 1 in place and only the box's own
        // request computes.
        boxBody.PositionUpdateMode = PositionUpdateMode.Continuous;
        pair.UpdateTimeOfImpact(ball, dt);
        Assert.Equal(Fix64.One, pair.TimeOfImpact);
        pair.UpdateTimeOfImpact(box, dt);
        AssertNear(0.15625m, pair.TimeOfImpact);
    }

    [Fact]
    public void WithoutAContinuousBodyNothingIsComputed()
    {
        ballBody.PositionUpdateMode = PositionUpdateMode.Passive;
        pair.UpdateTimeOfImpact(ball, dt);
        Assert.Equal(Fix64.One, pair.TimeOfImpact);
    }

    [Fact]
    public void APassiveBodyMovesRelativeToTheContinuousOne()
    {
        boxBody.PositionUpdateMode = PositionUpdateMode.Passive;
        // The bodies close at 20 + 20 = 40, the same relative speed as the ball falling at 40 onto
        // a still box, so the fraction is again 0.1 / 0.64 = 0.15625.
        boxBody.LinearVelocity = new Vector3(0, 20, 0);
        ballBody.LinearVelocity = new Vector3(0, -20, 0);
        pair.UpdateTimeOfImpact(ball, dt);
        AssertNear(0.15625m, pair.TimeOfImpact);
    }
}
