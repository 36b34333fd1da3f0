/*
 * Checks the curves that replay another curve at a chosen linear or angular speed. Each keeps a
 * table of samples pairing an outer time (Wrapped), which grows by distance over speed, with the
 * inner curve's own time (SpeedControlled). GetInnerTime looks an outer time up in that table and
 * Evaluate reads the inner curve at the result. The table is a snapshot, so the cases also fix
 * which changes rebuild it and what happens with no samples, one sample, no curve or zero speed.
 */
using Qor_EnginePhysics.Paths;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Paths;

public class SpeedControlledCurveTests
{
    /// <summary>
    /// Inner time 0 to 1 covers the whole length, so an inner time t lies at x = t × length.
    /// </summary>
    private static LinearCurve3D Line(int length)
    {
        LinearCurve3D curve = new();
        curve.ControlPoints.Add(0, new Vector3(0, 0, 0));
        curve.ControlPoints.Add(1, new Vector3(length, 0, 0));
        return curve;
    }

    [Fact]
    public void AConstantSpeedRetimesTheCurveByDistanceOverSpeed()
    {
        // One sample inside the interval cuts the length of 4 into two halves of 2. At speed 2
        // each takes 1 second, so outer times 0, 1, 2 pair with inner times 0, 0.5, 1.
        ConstantLinearSpeedCurve curve = new(2, Line(4), 1);
        Assert.Equal(
            [new SpeedControlledCurveSample(0, 0), new SpeedControlledCurveSample(1, 0.5m), new SpeedControlledCurveSample(2, 1)],
            curve.Samples);
        Assert.Equal(new Vector3(2, 0, 0), curve.Evaluate(1));
        curve.Evaluate(1, out Vector3 value, out Fix64 innerTime);
        Assert.Equal((new Vector3(2, 0, 0), (Fix64)0.5m), (value, innerTime));
        curve.GetPathBounds(out Fix64 start, out Fix64 end);
        Assert.Equal((Fix64.Zero, (Fix64)2), (start, end));
        // The default of ten samples per interval gives twelve samples.
        Assert.Equal(12, new ConstantLinearSpeedCurve(2, Line(4)).Samples.Count);
    }

    [Fact]
    public void TooFewUsablePointsGiveNoSamplesAndOnePointOneSample()
    {
        // Three points leave this spline without a usable interval, so the table is empty and a
        // lookup falls back to inner time 0.
        CardinalSpline3D short3 = new();
        for (int i = 0; i < 3; i++)
            short3.ControlPoints.Add(i, new Vector3(i, 0, 0));
        ConstantLinearSpeedCurve none = new(1, short3);
        Assert.Empty(none.Samples);
        Assert.Equal(Fix64.Zero, none.GetInnerTime(5));

        LinearCurve3D single = new();
        // With one point there is nothing to travel. The single sample maps outer time 0 to inner
        // time 3, and lookups before and after it give 3 as well.
        single.ControlPoints.Add(3, new Vector3(1, 2, 3));
        ConstantLinearSpeedCurve one = new(1, single);
        Assert.Equal([new SpeedControlledCurveSample(0, 3)], one.Samples);
        Assert.Equal((Fix64)3, one.GetInnerTime(-7));
        Assert.Equal((Fix64)3, one.GetInnerTime(40));
        Assert.Equal(new Vector3(1, 2, 3), one.Evaluate(12));
    }

    [Fact]
    public void ChangingTheSpeedKeepsTheSamplesUntilTheyAreRebuilt()
    {
        LinearCurve3D line = Line(4);
        ConstantLinearSpeedCurve curve = new(2, line, 1);
        List<SpeedControlledCurveSample> before = [.. curve.Samples];
        // Neither a new speed nor an edit of the inner curve's points touches the table; it stays
        // as built until one of the calls below.
        curve.Speed = 4;
        Assert.Equal(before, curve.Samples);
        line.ControlPoints.Add(2, new Vector3(8, 0, 0));
        Assert.Equal(before, curve.Samples);

        // Picks up both pending changes at once: length 8 at speed 4 ends at outer time 2.
        curve.Resample();
        Assert.Equal((Fix64)2, curve.Samples[^1].Wrapped);
        curve.Speed = 1;
        // This setter rebuilds the table, so the speed set just before takes effect: 4 / 1 and 8 /
        // 1 give outer times 4 and 8.
        curve.SamplesPerInterval = 0;
        Assert.Equal([new SpeedControlledCurveSample(0, 0), new SpeedControlledCurveSample(4, 1), new SpeedControlledCurveSample(8, 2)], curve.Samples);
        curve.Speed = 2;
        // Assigning the curve rebuilds too, even when it is the same object: 8 / 2 = 4.
        curve.Curve = line;
        Assert.Equal((Fix64)4, curve.Samples[^1].Wrapped);
    }

    [Fact]
    public void WithoutAWrappedCurveTheInnerTimeIsAnInvalidOperation()
    {
        // The initializer runs after the constructor, so a valid curve is built first and then
        // detached. Detaching is allowed; asking for a time or value is what fails.
        ConstantLinearSpeedCurve curve = new(1, Line(1)) { Curve = null };
        Assert.Throws<InvalidOperationException>(() => curve.GetInnerTime(0));
        Assert.Throws<InvalidOperationException>(() => curve.Evaluate(0));
    }

    [Fact]
    public void ZeroSpeedAddsNoOuterTimeAndTheEarlierSampleTimeIsUsed()
    {
        // Speed is 0 at exactly time 0 and 1 from the smallest representable step onwards, which
        // isolates the zero-speed case to the first segment.
        StepCurve1D speed = new() { PostWrapMode = CurveWrapMode.Clamp };
        speed.ControlPoints.Add(0, 0);
        speed.ControlPoints.Add(Fix64.FromRaw(1), 1);
        speed.ControlPoints.Add(10, 1);
        LinearCurve3D line = new() { PostWrapMode = CurveWrapMode.Clamp };
        line.ControlPoints.Add(0, new Vector3(0, 0, 0));
        line.ControlPoints.Add(1, new Vector3(2, 0, 0));
        line.ControlPoints.Add(2, new Vector3(4, 0, 0));
        VariableLinearSpeedCurve curve = new(speed, line, 0);
        // The first segment starts at speed 0: both of its samples lie at outer time 0.
        Assert.Equal([new SpeedControlledCurveSample(0, 0), new SpeedControlledCurveSample(0, 1), new SpeedControlledCurveSample(2, 2)], curve.Samples);
        // Two samples share outer time 0, with inner times 0 and 1; the lookup must return the
        // earlier.
        Assert.Equal(Fix64.Zero, curve.GetInnerTime(0));
        // Halfway between the samples (0, 1) and (2, 2), so the interpolation starts from the
        // later of the two at time 0.
        Assert.Equal((Fix64)1.5m, curve.GetInnerTime(1));

        // Speed 0 everywhere: a zero span, which wraps without failing.
        StepCurve1D still = new();
        still.ControlPoints.Add(0, 0);
        VariableLinearSpeedCurve stopped = new(still, line, 0);
        Assert.All(stopped.Samples, s => Assert.Equal(Fix64.Zero, s.Wrapped));
        Assert.Equal(Fix64.Zero, stopped.GetInnerTime(3));
    }

    [Fact]
    public void AnAngularSpeedMeasuresTheTurnBetweenOrientations()
    {
        QuaternionSlerpCurve turn = new();
        turn.ControlPoints.Add(0, Quaternion.GetIdentity());
        turn.ControlPoints.Add(1, Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), Fix64.PiOver2));
        // A turn of π/2 at π/2 radians a second takes 1 second. With no inner samples just the two
        // end points remain.
        ConstantAngularSpeedCurve curve = new(Fix64.PiOver2, turn, 0);
        Assert.Equal(2, curve.Samples.Count);
        // The outer time comes from a computed angle and carries rounding, hence the range; the
        // inner time is taken from the control point and must be exact.
        Assert.InRange(curve.Samples[1].Wrapped.RawValue, Fix64.One.RawValue - 4096, Fix64.One.RawValue + 4096);
        Assert.Equal(Fix64.One, curve.Samples[1].SpeedControlled);
    }
}
