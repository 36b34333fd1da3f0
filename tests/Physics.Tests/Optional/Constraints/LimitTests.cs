/*
 * Tests limits on distance, axis position, swing, twist and hinge angle by placing bodies by hand
 * and calling Update, which decides whether the range is violated and computes error and bias.
 * Tests of the response go on to WarmStart and SolveIteration, or use Steps.Run. A satisfied limit
 * clears its own RunsInSolver flag, so tests that take it back into violation set the flag again
 * before the next Update. Several cases sit exactly on a bound or one raw fixed-point unit beyond
 * it.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.Constraints;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Constraints;

/// <summary>
/// Covers limits measured as a length or as a signed position along an axis, where moving one bound
/// past the other drags the other along.
/// </summary>
public class LinearLimitTests
{
    /// <summary>
    /// No space supplies the step length when Update is called directly, so the tests pass it
    /// themselves.
    /// </summary>
    private static readonly Fix64 dt = OptionalFixtures.Step;

    [Fact]
    public void ADistanceLimitAtABoundIsInsideAndOneRawUnitBeyondIsViolated()
    {
        (Entity box, Entity world) = OptionalFixtures.BoxAndWorld(new Vector3(2, 0, 0));
        // The anchors are the origin and the box centre, exactly 2 apart, so the maximum of 2 is
        // met but not exceeded.
        var limit = new DistanceLimit(world, box, Vector3.GetZero(), box.Position, 1, 2);
        limit.Update(dt);
        Assert.False(limit.IsLimitActive);
        Assert.False(limit.RunsInSolver);
        limit.MaximumLength = (Fix64)2 - Fix64.FromRaw(1);
        // The satisfied Update above cleared this flag, so it is set again before the limit is
        // evaluated anew.
        limit.RunsInSolver = true;
        limit.Update(dt);
        Assert.True(limit.IsLimitActive);
        Assert.True(limit.RunsInSolver);
        // One raw unit over is far inside the margin.
        Assert.Equal(Fix64.Zero, limit.Error);
        Assert.Equal(Fix64.Zero, limit.BiasVelocity);
        // The maximum is one raw unit below 2, so this setter raises it to 2 as well. The range
        // shrinks to the single value 2, and the current distance lies on both bounds, which
        // counts as inside.
        limit.MinimumLength = 2;
        limit.RunsInSolver = true;
        limit.Update(dt);
        Assert.False(limit.IsLimitActive);
    }

    [Fact]
    public void LengthSettersKeepTheRangeOrdered()
    {
        var limit = new DistanceLimit { MaximumLength = 3, MinimumLength = 1 };
        // A minimum of 5 passes the maximum of 3 and lifts it to 5. The maximum of 2 set next
        // pulls the minimum down in turn.
        limit.MinimumLength = 5;
        Assert.Equal((Fix64)5, limit.MaximumLength);
        limit.MaximumLength = 2;
        Assert.Equal((Fix64)2, limit.MinimumLength);
        // Lengths cannot be negative, so −4 becomes 0, and the minimum follows from 2 to 0.
        limit.MaximumLength = -4;
        Assert.Equal(Fix64.Zero, limit.MaximumLength);
        Assert.Equal(Fix64.Zero, limit.MinimumLength);
        limit.MinimumLength = -1;
        Assert.Equal(Fix64.Zero, limit.MinimumLength);

        // Positions along an axis are signed, so nothing is clamped at zero here; only the order
        // of the bounds is kept.
        var axis = new LinearAxisLimit { Maximum = 1, Minimum = -1 };
        axis.Minimum = 4;
        Assert.Equal((Fix64)4, axis.Maximum);
        axis.Maximum = -3;
        Assert.Equal((Fix64)(-3), axis.Minimum);
    }

    [Fact]
    public void ALinearAxisLimitAcceptsANegativeMinimumAndPushesBackFromTheNearerBound()
    {
        (Entity box, Entity world) = OptionalFixtures.BoxAndWorld(new Vector3(-0.5m, 0, 0));
        var limit = new LinearAxisLimit(world, box, Vector3.GetZero(), box.Position, new Vector3(1, 0, 0), -1, 1);
        limit.Update(dt);
        Assert.False(limit.IsLimitActive);

        box.Position = new Vector3(-1.5m, 0, 0);
        limit.RunsInSolver = true;
        limit.Update(dt);
        Assert.True(limit.IsLimitActive);
        // The violation is −1.5 − (−1) = −0.5. The error is smaller by the margin of 0.005, giving
        // −0.495, and a few raw units are allowed for rounding.
        Assert.True(Steps.Near(limit.Violation, -0.5m, Fix64.FromRaw(64)));
        Assert.True(Steps.Near(limit.Error, -0.495m, Fix64.FromRaw(64)));
        box.LinearVelocity = new Vector3(-1, 0, 0);
        limit.WarmStart();
        for (int i = 0; i < 10; i++)
            limit.SolveIteration();
        // At the lower bound the impulse may only be zero or negative, which pushes the box
        // towards positive x. The speed must change from −1 to above zero, because the bias drives
        // the box back instead of merely stopping it.
        Assert.True(limit.TotalImpulse <= Fix64.Zero);
        Assert.True(box.LinearVelocity.X > Fix64.Zero, $"{box.LinearVelocity}");
    }

    [Fact]
    public void BouncinessRaisesTheBiasToTheApproachSpeedTimesTheBounciness()
    {
        (Entity box, Entity world) = OptionalFixtures.BoxAndWorld(new Vector3(3, 0, 0));
        box.LinearVelocity = new Vector3(2, 0, 0);
        // The box is only 3 − 2.9995 = 0.0005 too far out, which is inside the margin. Position
        // error then adds no bias, and what appears later comes from bounciness alone.
        var limit = new DistanceLimit(world, box, Vector3.GetZero(), box.Position, 0, 2.9995m);
        limit.Update(dt);
        Assert.Equal(Fix64.Zero, limit.BiasVelocity);
        limit.Bounciness = 0.5m;
        // The approach speed of 2 is above this threshold, so the bias becomes 2 × 0.5 = 1.
        limit.BounceVelocityThreshold = 1;
        limit.Update(dt);
        Assert.True(limit.BiasVelocity >= 1 - 0.0001m, $"{limit.BiasVelocity}");
    }

    [Fact]
    public void ALimitEnteringItsRangeClearsItsImpulseSoTheNextViolationWarmStartsNothing()
    {
        (Entity box, Entity world) = OptionalFixtures.BoxAndWorld(new Vector3(3, 0, 0));
        var limit = new DistanceLimit(world, box, Vector3.GetZero(), box.Position, 0, 2);
        box.LinearVelocity = new Vector3(1, 0, 0);
        Steps.Run(limit, dt);
        Assert.True(limit.TotalImpulse > Fix64.Zero);

        // A distance of 1 lies within 0 to 2, so Update must drop the impulse gathered while the
        // limit was violated.
        box.Position = new Vector3(1, 0, 0);
        limit.Update(dt);
        Assert.Equal(Fix64.Zero, limit.TotalImpulse);
        Assert.Equal(Fix64.Zero, limit.RelativeVelocity);

        box.Position = new Vector3(3, 0, 0);
        // With the box at rest, any speed after WarmStart could only come from a leftover impulse.
        box.LinearVelocity = Vector3.GetZero();
        limit.RunsInSolver = true;
        limit.Update(dt);
        limit.WarmStart();
        Assert.Equal(Vector3.GetZero(), box.LinearVelocity);
    }
}

/// <summary>
/// Covers limits on how far an axis of b may lean from an axis of a, inside a circular or an
/// elliptical cone.
/// </summary>
public class SwingLimitTests
{
    private static readonly Fix64 dt = OptionalFixtures.Step;

    [Fact]
    public void AZeroMaximumAngleCountsAlignedAxesAsViolatedWithoutError()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        // Aligned axes are at angle 0, exactly the maximum. Unlike the distance limit, this one
        // counts the bound itself as violated, but the excess is zero and so are error and bias.
        var limit = new SwingLimit(a, b, new Vector3(0, 0, 1), new Vector3(0, 0, 1), 0);
        limit.Update(dt);
        Assert.True(limit.IsLimitActive);
        Assert.Equal(Fix64.Zero, limit.Error);
        Assert.Equal(Fix64.Zero, limit.BiasVelocity);

        // An angle between two axes cannot exceed pi, so 4 is cut down to it.
        limit.MaximumAngle = 4;
        Assert.True(Steps.Near(limit.MaximumAngle, ScalarMath.Pi, 0.001m), $"{limit.MaximumAngle}");
        var idle = new SwingLimit();
        Assert.Equal(Fix64.Zero, idle.MaximumAngle);
    }

    [Fact]
    public void ASwingLimitPushesAnAxisBackIntoItsCone()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        b.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), 0.8m);
        b.AngularVelocity = new Vector3(1, 0, 0);
        // The test axis is b's turned z axis, 0.8 away from a's and so 0.3 outside the cone of
        // 0.5. The initial spin about +x would widen the angle, so a negative relative spin proves
        // that the axis is being pushed back.
        var limit = new SwingLimit(a, b, new Vector3(0, 0, 1), Matrix3x3.Transform(new Vector3(0, 0, 1), b.OrientationMatrix), 0.5m);
        Steps.Run(limit, dt);
        Assert.True(limit.IsLimitActive);
        Assert.True(limit.Error > Fix64.Zero);
        Assert.True((b.AngularVelocity - a.AngularVelocity).X < Fix64.Zero, $"{b.AngularVelocity}");
    }

    [Fact]
    public void EllipseHalfAnglesClampAndATestAxisOnThePrimaryAxisIsInside()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        // Half-angles are clamped at both ends: 0 rises to a small positive minimum and 5 falls to
        // pi.
        var limit = new EllipseSwingLimit(a, b, new Vector3(0, 0, 1), 0, 5);
        Assert.Equal(42950, limit.MaximumAngleX.RawValue);
        Assert.Equal(ScalarMath.Pi, limit.MaximumAngleY);
        // The smallest half-angle squares to zero in the floor product, so such a cone has no inside at all.
        limit.Update(dt);
        Assert.True(limit.IsLimitActive);

        // No test axis is passed, so it starts on the primary axis, the centre of the cone.
        var cone = new EllipseSwingLimit(a, b, new Vector3(0, 0, 1), 0.3m, 0.5m);
        cone.Update(dt);
        Assert.False(cone.IsLimitActive);
        Assert.False(cone.RunsInSolver);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(-1, 2, 0)]
    public void AnEllipseWithEqualHalfAnglesIsACircularConeOfTheRotationAngle(int x, int y, int z)
    {
        Vector3 direction = Vector3.Normalize(new Vector3(x, y, z));
        foreach ((string angle, bool violated) in new[] { ("0.45", false), ("0.55", true) })
        {
            (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
            var limit = new EllipseSwingLimit(a, b, new Vector3(0, 0, 1), 0.5m, 0.5m);
            // The limit was built before this turn, so it sees the full angle. With equal
            // half-angles the test reduces to (angle / 0.5)² against 1: 0.45 gives 0.81, inside,
            // and 0.55 gives 1.21, outside, whatever the direction.
            b.Orientation = Quaternion.CreateFromAxisAngle(direction, decimal.Parse(angle, System.Globalization.CultureInfo.InvariantCulture));
            limit.Update(dt);
            Assert.Equal(violated, limit.IsLimitActive);
        }
    }

    [Fact]
    public void AnEllipseLimitBuiltWithBodiesOnlyIsViolatedAndItsGradientSaturates()
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        // This constructor leaves both half-angles at zero, below the minimum that the longer
        // constructor enforces.
        var limit = new EllipseSwingLimit(a, b);
        Assert.Equal(Fix64.Zero, limit.MaximumAngleX);
        Assert.Equal(Fix64.Zero, limit.MaximumAngleY);
        limit.LocalTestAxis = new Vector3(0, 0, 1);
        limit.Update(dt);
        Assert.True(limit.IsLimitActive);
        limit.GetAngularJacobianA(out Vector3 row);
        // With zero half-angles, the x and y parts saturate at the largest value instead of
        // throwing, and z stays zero.
        Assert.Equal(new Vector3(Fix64.MaxValue, Fix64.MaxValue, 0), row);
    }
}

/// <summary>
/// Covers limits whose range runs from the minimum in the positive direction round to the maximum,
/// so a minimum greater than the maximum is a valid range across the wrap.
/// </summary>
public class AngleRangeLimitTests
{
    private static readonly Fix64 dt = OptionalFixtures.Step;

    /// <summary>
    /// Angles are passed as strings because attribute arguments cannot be decimals. The wrapped
    /// values differ by one full turn: 3.5 − 2π = −2.7831853 and 7 − 2π = 0.7168147.
    /// </summary>
    [Theory]
    [InlineData("3.5", "-2.7831853")]
    [InlineData("-3.5", "2.7831853")]
    [InlineData("1", "1")]
    [InlineData("7", "0.7168147")]
    public void AnglesWrapIntoTheHalfOpenRange(string angle, string wrapped)
    {
        var limit = new TwistLimit { MinimumAngle = decimal.Parse(angle, System.Globalization.CultureInfo.InvariantCulture) };
        Assert.True(Steps.Near(limit.MinimumAngle, decimal.Parse(wrapped, System.Globalization.CultureInfo.InvariantCulture), 0.00001m), $"{limit.MinimumAngle}");
    }

    [Fact]
    public void PiStaysAndMinusPiLandsOneRawUnitAbovePi()
    {
        // The range excludes −π, so a full turn is added to it. The rounded 2π is one raw unit
        // more than twice the rounded π, which puts the result just above π.
        var limit = new HingeLimit { MaximumAngle = ScalarMath.Pi, MinimumAngle = -ScalarMath.Pi };
        Assert.Equal(ScalarMath.Pi, limit.MaximumAngle);
        Assert.Equal(ScalarMath.Pi.RawValue + 1, limit.MinimumAngle.RawValue);
        // Setting one angle leaves the other alone, in contrast to the length limits, even though
        // the minimum now exceeds the maximum.
        limit.MaximumAngle = 0.3m;
        Assert.Equal(ScalarMath.Pi.RawValue + 1, limit.MinimumAngle.RawValue);
    }

    [Fact]
    public void TheDistanceFromTheMinimumGoesRoundInThePositiveDirection()
    {
        var limit = new HingeLimit { MinimumAngle = 1 };
        Assert.Equal(Fix64.Zero, limit.GetDistanceFromMinimum(1));
        // Going up from 1 to 0 passes through the wrap and covers 2π − 1, about 5.28.
        Assert.Equal(ScalarMath.TwoPi - 1, limit.GetDistanceFromMinimum(0));
        var twist = new TwistLimit { MinimumAngle = 1 };
        Assert.Equal(ScalarMath.TwoPi - 1, twist.GetDistanceFromMinimum(0));
    }

    /// <summary>
    /// Builds the limit while the boxes are still aligned and turns b about the hinge axis
    /// afterwards, so the turn becomes the hinge angle. Callers must run Update before reading any
    /// result.
    /// </summary>
    private static (HingeLimit Limit, Entity B) Hinge(Fix64 minimum, Fix64 maximum, Fix64 turn)
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        var limit = new HingeLimit(a, b, new Vector3(0, 0, 1), new Vector3(1, 0, 0), minimum, maximum);
        b.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), turn);
        return (limit, b);
    }

    [Fact]
    public void ANarrowHingeRangeActivatesOnlyTheRowOfTheBoundPassed()
    {
        (HingeLimit inside, _) = Hinge(-0.5m, 0.5m, 0);
        inside.Update(dt);
        Assert.False(inside.IsLimitActive);

        (HingeLimit limit, Entity b) = Hinge(-0.5m, 0.5m, 0.7m);
        limit.Update(dt);
        Assert.True(limit.IsLimitActive);
        // The angle 0.7 passes the maximum of 0.5 by 0.2. In Error and TotalImpulse, X belongs to
        // the minimum row and Y to the maximum row.
        Assert.True(limit.IsMaximumRowActive);
        Assert.False(limit.IsMinimumRowActive);
        Assert.Equal(Fix64.Zero, limit.Error.X);
        // dMax < 0, so the error −dMax is positive: about sin(0.2).
        Assert.True(Steps.Near(limit.Error.Y, 0.1987m, 0.001m), $"{limit.Error.Y}");

        // This spin carries b further out of range, so a negative spin afterwards shows that the
        // limit reversed it.
        b.AngularVelocity = new Vector3(0, 0, 1);
        limit.WarmStart();
        for (int i = 0; i < 10; i++)
            limit.SolveIteration();
        Assert.True(b.AngularVelocity.Z < Fix64.Zero, $"{b.AngularVelocity}");
        Assert.True(limit.TotalImpulse.Y > Fix64.Zero);
        // The row of the bound that was not passed must gather no impulse.
        Assert.Equal(Fix64.Zero, limit.TotalImpulse.X);
    }

    [Fact]
    public void AWideHingeRangeHasTheFarSideOutsideWithExactlyOneRow()
    {
        (HingeLimit limit, _) = Hinge(-2, 2, ScalarMath.Pi);
        limit.Update(dt);
        Assert.True(limit.IsLimitActive);
        // At π both bounds are equally far away, π − 2 ≈ 1.14. Either row is acceptable, but
        // having both active would make them push against each other.
        Assert.True(limit.IsMaximumRowActive ^ limit.IsMinimumRowActive);

        (HingeLimit inside, _) = Hinge(-2, 2, 1.9m);
        // The angle 1.9 is 0.1 inside the maximum but 3.9 above the minimum, more than half a
        // turn, so a range this wide cannot be judged from the minimum's side alone.
        inside.Update(dt);
        Assert.False(inside.IsLimitActive);
    }

    [Theory]
    [InlineData("0.75", false, "0")]
    [InlineData("0.4", true, "0.1")]
    [InlineData("1.2", true, "-0.2")]
    public void ATwistLimitGivesASignedErrorTowardTheNearerBound(string angle, bool violated, string error)
    {
        (Entity a, Entity b) = OptionalFixtures.TwoBoxes();
        // The error is the nearer bound minus the angle: 0.5 − 0.4 = 0.1 below the range and 1 −
        // 1.2 = −0.2 above it. Its sign is therefore opposite to that of the linear axis limit.
        var limit = new TwistLimit(a, b, new Vector3(1, 0, 0), new Vector3(1, 0, 0), 0.5m, 1);
        b.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), decimal.Parse(angle, System.Globalization.CultureInfo.InvariantCulture));
        limit.Update(dt);
        Assert.Equal(violated, limit.IsLimitActive);
        // Within the accuracy of the engine's arc tangent.
        Assert.True(Steps.Near(limit.Error, decimal.Parse(error, System.Globalization.CultureInfo.InvariantCulture), 0.005m), $"{limit.Error}");
    }
}
