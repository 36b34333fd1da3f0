/*
 * Checks the curves that paths are built from: how times are wrapped into the span, how control
 * points stay ordered, and how step, linear, slerp and spline curves evaluate. Adding, moving,
 * editing or removing a point calls a hook on the owning curve; RecordingCurve logs those hooks,
 * and the Hermite splines rebuild their tangents after such changes. Evaluation first maps the
 * time into the usable interval, then blends the points around it. Expected vectors are mostly
 * built with the same fixed-point operations as the curves, so they can be compared exactly.
 */
using Qor_EnginePhysics.Paths;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Paths;

public class CurveTests
{
    /// <summary>
    /// Forces a literal into Fix64, so the arithmetic around it is done and rounded in fixed point
    /// and not in decimal.
    /// </summary>
    private static Fix64 D(decimal value) => value;

    /// <summary>
    /// The span is [0, 2]. Wrap keeps the remainder: 5 leaves 1, and 2 itself becomes 0, so the end
    /// time reads as the start. Mirror runs backwards through odd repeats: 2.5 is 0.5 into the
    /// second, so 2 − 0.5 = 1.5, while 5 lies in the third and gives 1. A mode outside the enum
    /// returns the time unchanged.
    /// </summary>
    public static TheoryData<decimal, CurveWrapMode, decimal> WrapCases => new()
    {
        { 2.5m, CurveWrapMode.Wrap, 0.5m },
        { 2.5m, CurveWrapMode.Clamp, 2m },
        { 2.5m, CurveWrapMode.Mirror, 1.5m },
        { 5m, CurveWrapMode.Wrap, 1m },
        { 5m, CurveWrapMode.Clamp, 2m },
        { 5m, CurveWrapMode.Mirror, 1m },
        { -0.5m, CurveWrapMode.Wrap, 1.5m },
        { -0.5m, CurveWrapMode.Clamp, 0m },
        { -0.5m, CurveWrapMode.Mirror, 1.5m },
        { 2m, CurveWrapMode.Wrap, 0m },
        { 1.25m, CurveWrapMode.Mirror, 1.25m },
        { 7m, (CurveWrapMode)7, 7m },
        { -3m, (CurveWrapMode)7, -3m },
    };

    /// <summary>
    /// The same mode is passed for both sides of the span, so a case needs no separate setting for
    /// times before the start and after the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrapCases))]
    public void WrapTimeBringsTimesIntoTheSpanByTheMode(decimal time, CurveWrapMode mode, decimal expected) =>
        Assert.Equal(D(expected), Curve<Fix64>.WrapTime(time, 0, 2, mode, mode));

    /// <summary>
    /// Fixed-point division by zero does not throw here, so a span of length 0 still gives a
    /// result. At 1.5 the offset from the span is 0.5, and adding it back gives 1.5, the time that
    /// went in.
    /// </summary>
    [Fact]
    public void AZeroSpanUsesTheSaturatedQuotientAndTheDividendAsRemainder()
    {
        // d / 0 is the largest value (an odd integer part), d % 0 is d itself.
        Assert.Equal(D(1m) + D(0.5m), Curve<Fix64>.WrapTime(1.5m, 1, 1, CurveWrapMode.Wrap, CurveWrapMode.Wrap));
        Assert.Equal(D(1m) + D(0.5m), Curve<Fix64>.WrapTime(1.5m, 1, 1, CurveWrapMode.Mirror, CurveWrapMode.Mirror));
        // Before the span the offset is negative: 1 − 0.25 = 0.75, again the time that went in.
        Assert.Equal(D(1m) + D(-0.25m), Curve<Fix64>.WrapTime(0.75m, 1, 1, CurveWrapMode.Wrap, CurveWrapMode.Wrap));
    }

    [Fact]
    public void PointsStayInTimeOrderAndATimeChangeMovesThePoint()
    {
        RecordingCurve curve = new();
        curve.ControlPoints.Add(2, 20);
        // Add returns the point, which stays linked to the curve: setting its Time or Value later
        // reports back to it.
        CurveControlPoint<Fix64> early = curve.ControlPoints.Add(1, 10);
        curve.ControlPoints.Add(3, 30);
        Assert.Equal([1, 2, 3], curve.ControlPoints.Select(p => (int)Fix64.ToLong(p.Time)));
        // The logged index is where the point landed. Time 1 goes in front of time 2 and so is
        // also added at 0.
        Assert.Equal(["added 0", "added 0", "added 2"], curve.Events);

        curve.Events.Clear();
        // Moving time 1 to 4 takes the point from index 0 to index 2. It is reported as one time
        // change, not as a removal and an addition.
        early.Time = 4;
        Assert.Equal([2, 3, 4], curve.ControlPoints.Select(p => (int)Fix64.ToLong(p.Time)));
        Assert.Equal(["time 0 2"], curve.Events);

        curve.Events.Clear();
        early.Value = 40;
        curve.ControlPoints.Remove(early);
        Assert.Equal(["value", "removed 2"], curve.Events);
        // A point no longer on the curve changes nothing there.
        curve.Events.Clear();
        // Removal cuts the link, so later edits raise no events, and removing the point a second
        // time throws.
        early.Time = 0;
        early.Value = 1;
        Assert.Empty(curve.Events);
        Assert.Throws<ArgumentException>(() => curve.ControlPoints.Remove(early));
    }

    [Fact]
    public void APointAtAnExistingTimeGoesBeforeThePointsOfThatTimeExceptAfterTheFirst()
    {
        RecordingCurve curve = new();
        curve.ControlPoints.Add(0, 1);
        curve.ControlPoints.Add(1, 2);
        curve.ControlPoints.Add(2, 3);
        // The new point at time 1 goes in front of the older one, so the values read 1, 4, 2, 3.
        curve.ControlPoints.Add(1, 4);
        Assert.Equal([1, 4, 2, 3], curve.ControlPoints.Select(p => (int)Fix64.ToLong(p.Value)));

        RecordingCurve first = new();
        first.ControlPoints.Add(1, 1);
        first.ControlPoints.Add(1, 2);
        // When the tie is with the first point, the newcomer goes after it: the third value lands
        // at index 1, giving 1, 3, 2. The first point keeps its place.
        first.ControlPoints.Add(1, 3);
        Assert.Equal([1, 3, 2], first.ControlPoints.Select(p => (int)Fix64.ToLong(p.Value)));
    }

    [Fact]
    public void EveryChangeOfAHermiteCurvesPointsRebuildsItsTangents()
    {
        FiniteDifferenceSpline3D spline = new();
        spline.ControlPoints.Add(0, new Vector3(0, 0, 0));
        // A lone point has no neighbour to take a difference from, so its tangent is zero.
        Assert.Equal([default(Vector3)], spline.Tangents);
        CurveControlPoint<Vector3> second = spline.ControlPoints.Add(1, new Vector3(2, 0, 0));
        // With just two points, both tangents are the whole difference between them, neither
        // halved nor divided by time.
        Assert.Equal([new Vector3(2, 0, 0), new Vector3(2, 0, 0)], spline.Tangents);
        second.Value = new Vector3(0, 4, 0);
        Assert.Equal([new Vector3(0, 4, 0), new Vector3(0, 4, 0)], spline.Tangents);
        spline.ControlPoints.Add(3, new Vector3(0, 4, 4));
        Assert.Equal(3, spline.Tangents.Count);
        // Time 5 moves this point behind the one at time 3, so the intervals become 3 and 2 long.
        // The tangent at the new middle point sums both neighbouring differences, each weighted by
        // 0.5 over its own interval.
        second.Time = 5;
        Assert.Equal(new Vector3(0, 4, 4), spline.ControlPoints[1].Value);
        Assert.Equal(new Vector3(0, 0, -4) * (D(0.5m) / 2) + new Vector3(0, 4, 4) * (D(0.5m) / 3), spline.Tangents[1]);
        // Dropping to two points brings back the whole-difference rule: (0, 4, 0) − (0, 4, 4) =
        // (0, 0, −4).
        spline.ControlPoints.RemoveAt(0);
        Assert.Equal([new Vector3(0, 0, -4), new Vector3(0, 0, -4)], spline.Tangents);
    }

    [Fact]
    public void CurvesWithoutUsablePointsGiveZeroAndOneUsablePointItsValue()
    {
        LinearCurve3D empty = new();
        Assert.Equal(default, empty.Evaluate(3));
        empty.GetPathBounds(out Fix64 start, out Fix64 end);
        Assert.Equal((Fix64.Zero, Fix64.Zero), (start, end));
        // The result is the default quaternion, with all components zero, not the identity. A
        // caller cannot use it as a rotation.
        Assert.Equal(default, new QuaternionSlerpCurve().Evaluate(1));

        StepCurve1D single = new();
        // One point gives a constant curve: its value is returned far before and far after its
        // time.
        single.ControlPoints.Add(4, 9);
        Assert.Equal((Fix64)9, single.Evaluate(-100));
        Assert.Equal((Fix64)9, single.Evaluate(100));
    }

    [Fact]
    public void ACardinalSplineNeedsFourPointsAndIsDefinedBetweenTheMiddleTwo()
    {
        // Three points leave no interval with a neighbour on both sides, so the index bounds are
        // −1 and evaluation gives zero. Callers must check for −1 before indexing.
        CardinalSpline3D spline = new();
        spline.ControlPoints.Add(0, new Vector3(0, 0, 0));
        spline.ControlPoints.Add(1, new Vector3(1, 0, 0));
        spline.ControlPoints.Add(2, new Vector3(2, 0, 0));
        spline.GetTimeBounds(out _, out _, out int first, out int last);
        Assert.Equal((-1, -1), (first, last));
        Assert.Equal(default, spline.Evaluate(1));

        spline.ControlPoints.Add(3, new Vector3(3, 3, 0));
        spline.GetTimeBounds(out Fix64 start, out Fix64 end, out first, out last);
        // The outer two points only shape the tangents; the curve runs from index 1 to index 2.
        Assert.Equal((1, 2), (first, last));
        Assert.Equal(((Fix64)1, (Fix64)2), (start, end));
        // Wrapped into [1, 2]: 0.25 → 1.25 and 2.5 → 1.5.
        Assert.Equal(spline.Evaluate(1.25m), spline.Evaluate(0.25m));
        Assert.Equal(spline.Evaluate(1.5m), spline.Evaluate(2.5m));
        Assert.Equal(new Vector3(1, 0, 0), spline.Evaluate(1));
    }

    [Fact]
    public void PointsCloserThanTheTinyEpsilonGiveWeightZero()
    {
        LinearCurve3D curve = new();
        curve.ControlPoints.Add(0, new Vector3(0, 0, 0));
        // The two points are 400 raw units apart, less than a ten-millionth. Sampling three
        // quarters of the way would give 6 by plain interpolation, but a weight of 0 returns the
        // first point. The third point stretches the span so that the sample falls inside this
        // short interval.
        curve.ControlPoints.Add(Fix64.FromRaw(400), new Vector3(8, 0, 0));
        curve.ControlPoints.Add(1, new Vector3(9, 0, 0));
        Assert.Equal(new Vector3(0, 0, 0), curve.Evaluate(Fix64.FromRaw(300)));
    }

    [Fact]
    public void AStepCurvesLastValueIsNeverReturned()
    {
        // A step curve holds the value at the start of the current interval. The last point only
        // closes the final interval, so time 1, and time 3 clamped to 1, still read 5.
        StepCurve1D curve = new() { PostWrapMode = CurveWrapMode.Clamp };
        curve.ControlPoints.Add(0, 5);
        curve.ControlPoints.Add(1, 7);
        Assert.Equal((Fix64)5, curve.Evaluate(0.99m));
        Assert.Equal((Fix64)5, curve.Evaluate(1));
        Assert.Equal((Fix64)5, curve.Evaluate(3));
    }

    [Fact]
    public void ALinearCurveReachesItsLastPointUnderClamp()
    {
        // Clamp matters here: Wrap would map the end time back to the start, and the last point
        // would not be reached.
        LinearCurve3D curve = new() { PostWrapMode = CurveWrapMode.Clamp };
        curve.ControlPoints.Add(0, new Vector3(0, 0, 0));
        curve.ControlPoints.Add(1, new Vector3(2, 0, 0));
        Assert.Equal(new Vector3(2, 0, 0), curve.Evaluate(1));
        Assert.Equal(new Vector3(2, 0, 0), curve.Evaluate(7));
        Assert.Equal(new Vector3(1, 0, 0), curve.Evaluate(0.5m));
    }

    [Fact]
    public void ASlerpCurveTurnsBetweenItsOrientations()
    {
        QuaternionSlerpCurve curve = new();
        Quaternion end = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2);
        curve.ControlPoints.Add(0, Quaternion.GetIdentity());
        curve.ControlPoints.Add(2, end);
        // Time 0.5 in a span of 2 is a weight of 0.25.
        Assert.Equal(Quaternion.Slerp(Quaternion.GetIdentity(), end, 0.25m), curve.Evaluate(0.5m));
    }

    [Fact]
    public void SplineTangentsFollowTheirRules()
    {
        // The times 0, 1, 3, 4 are unevenly spaced, so a rule that ignored interval lengths would
        // give different tangents.
        Vector3 p0 = new(0, 0, 0), p1 = new(1, 2, 0), p2 = new(3, 2, 1), p3 = new(4, 0, 5);
        CardinalSpline3D cardinal = new() { Tension = 0.25m };
        FiniteDifferenceSpline3D difference = new();
        foreach ((int time, Vector3 value) in new[] { (0, p0), (1, p1), (3, p2), (4, p3) })
        {
            cardinal.ControlPoints.Add(time, value);
            difference.ControlPoints.Add(time, value);
        }
        // The factor is (1 − tension) over the time between the two neighbours. That time is 3 for
        // both middle points, so 0.75 / 3 = 0.25. The end tangents stay zero.
        Fix64 scale = D(0.75m) / 3;
        Assert.Equal([default, (p2 - p0) * scale, (p3 - p1) * scale, default], cardinal.Tangents);
        // Raw values pin the result even if the operators used on both sides above were to change
        // together. For example, (3, 2, 1) × 0.25 has X = 0.75, which is 3221225472.
        long[][] cardinalRaw =
        [
            [0, 0, 0],
            [3221225472, 2147483648, 1073741824],
            [3221225472, -2147483648, 5368709120],
            [0, 0, 0],
        ];
        Assert.Equal(cardinalRaw, cardinal.Tangents.Select(Raw));

        // An inner tangent adds half the slope of each neighbouring interval, while an end has one
        // interval and keeps just its half. For the second point: (2, 0, 1) × 0.25 + (1, 2, 0) ×
        // 0.5 = (1, 1, 0.25).
        Fix64 half = 0.5m;
        Assert.Equal(
            [
                (p1 - p0) * (half / 1),
                (p2 - p1) * (half / 2) + (p1 - p0) * (half / 1),
                (p3 - p2) * (half / 1) + (p2 - p1) * (half / 2),
                (p3 - p2) * (half / 1),
            ],
            difference.Tangents);
        long[][] differenceRaw =
        [
            [2147483648, 4294967296, 0],
            [4294967296, 4294967296, 1073741824],
            [4294967296, -4294967296, 9663676416],
            [2147483648, -4294967296, 8589934592],
        ];
        Assert.Equal(differenceRaw, difference.Tangents.Select(Raw));

        // Tension is clamped to [0, 1].
        cardinal.Tension = 3;
        Assert.Equal(Fix64.One, cardinal.Tension);
        cardinal.Tension = -1;
        Assert.Equal(Fix64.Zero, cardinal.Tension);
    }

    [Fact]
    public void HermiteEvaluationUsesTheTangentsUnscaled()
    {
        // The interval is 4 long, so time 1 is a weight of 0.25, but the tangents are not
        // multiplied by 4. Because they equal the difference between the points, the blend is a
        // straight line here and gives X = 1.
        FiniteDifferenceSpline3D spline = new();
        spline.ControlPoints.Add(0, new Vector3(0, 0, 0));
        spline.ControlPoints.Add(4, new Vector3(4, 0, 0));
        // Both tangents are the whole difference, as for an interval of length 1.
        Assert.Equal(Vector3.Hermite(new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 0), 0.25m), spline.Evaluate(1));
    }

    /// <summary>
    /// Returns an array so that a failed comparison shows the exact fixed-point digits, component
    /// by component.
    /// </summary>
    private static long[] Raw(Vector3 v) => [v.X.RawValue, v.Y.RawValue, v.Z.RawValue];

    /// <summary>
    /// Logs the change hooks in call order, so a test can check which ones ran and with which
    /// indices. It derives from a step curve because a concrete curve is needed; its evaluation
    /// plays no part.
    /// </summary>
    private sealed class RecordingCurve : StepCurve1D
    {
        public List<string> Events { get; } = [];

        protected internal override void OnPointAdded(CurveControlPoint<Fix64> point, int index) => Events.Add($"added {index}");

        protected internal override void OnPointRemoved(CurveControlPoint<Fix64> point, int index) => Events.Add($"removed {index}");

        /// <summary>
        /// Both indices are logged, since a time change can reorder the points.
        /// </summary>
        protected internal override void OnPointTimeChanged(CurveControlPoint<Fix64> point, int oldIndex, int newIndex) => Events.Add($"time {oldIndex} {newIndex}");

        protected internal override void OnPointValueChanged(CurveControlPoint<Fix64> point) => Events.Add("value");
    }
}
