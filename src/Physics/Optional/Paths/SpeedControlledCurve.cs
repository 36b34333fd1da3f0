using System.Collections.ObjectModel;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Paths;

/// <summary>
/// Re-times a curve so that its value travels at a chosen speed. A table of samples, built by
/// <see cref="Resample"/>, maps outer times to the wrapped curve's times; changes of the wrapped curve's points
/// or of the speed reach the table only through <see cref="Resample"/>.
/// </summary>
public abstract class SpeedControlledCurve<TValue> : Path<TValue>
{
    private readonly List<SpeedControlledCurveSample> samples = [];
    private Curve<TValue>? curve;
    private int samplesPerInterval;

    protected SpeedControlledCurve() => Samples = samples.AsReadOnly();

    protected SpeedControlledCurve(Curve<TValue> curve)
        : this(curve, 10)
    {
    }

    protected SpeedControlledCurve(Curve<TValue> curve, int samplesPerInterval)
        : this()
    {
        this.curve = curve;
        this.samplesPerInterval = samplesPerInterval;
    }

    /// <summary>The table in increasing outer time.</summary>
    public ReadOnlyCollection<SpeedControlledCurveSample> Samples { get; }

    /// <summary>The curve being re-timed; setting one resamples.</summary>
    public Curve<TValue>? Curve
    {
        get => curve;
        set
        {
            curve = value;
            if (curve is not null)
                Resample();
        }
    }

    /// <summary>The samples taken between two control points besides the points themselves; setting it resamples.</summary>
    public int SamplesPerInterval
    {
        get => samplesPerInterval;
        set
        {
            samplesPerInterval = value;
            if (curve is not null)
                Resample();
        }
    }

    /// <summary>The speed at a time of the wrapped curve.</summary>
    public abstract Fix64 SpeedAt(Fix64 curveTime);

    /// <summary>How far apart two values are: a length for positions, an angle for orientations.</summary>
    public abstract Fix64 Distance(TValue a, TValue b);

    /// <summary>
    /// Rebuilds the table from the wrapped curve. Each segment's distance is divided by the speed at its start;
    /// a segment that starts where the speed is 0 adds no outer time.
    /// </summary>
    public void Resample()
    {
        samples.Clear();
        if (curve is null)
            return;
        curve.GetTimeBounds(out _, out _, out int first, out int last);
        if (first < 0 || last < 0)
            return;
        CurveControlPointList<TValue> points = curve.ControlPoints;
        Fix64 outerTime = Fix64.Zero;
        TValue previous = points[first].Value;
        TValue current;
        Fix64 speed = SpeedAt(points[first].Time);
        Fix64 intervalCount = samplesPerInterval + 1;
        Fix64 fraction = Fix64.One / intervalCount;
        for (int k = first; k < last; k++)
        {
            Fix64 pointTime = points[k].Time;
            current = points[k].Value;
            if (speed != Fix64.Zero)
                outerTime += Distance(previous, current) / speed;
            speed = SpeedAt(pointTime);
            samples.Add(new SpeedControlledCurveSample(outerTime, pointTime));
            Fix64 step = (points[k + 1].Time - pointTime) / intervalCount;
            Fix64 t = pointTime + step;
            for (int j = 1; j <= samplesPerInterval; j++)
            {
                previous = current;
                curve.Evaluate(k, (Fix64)j * fraction, out current);
                if (speed != Fix64.Zero)
                    outerTime += Distance(previous, current) / speed;
                speed = SpeedAt(t);
                samples.Add(new SpeedControlledCurveSample(outerTime, t));
                t += step;
            }
            previous = current;
        }
        current = points[last].Value;
        if (speed != Fix64.Zero)
            outerTime += Distance(previous, current) / speed;
        samples.Add(new SpeedControlledCurveSample(outerTime, points[last].Time));
    }

    /// <summary>The wrapped curve's time for an outer time.</summary>
    /// <exception cref="InvalidOperationException">There is no wrapped curve.</exception>
    public Fix64 GetInnerTime(Fix64 time)
    {
        if (curve is null)
            throw new InvalidOperationException("The speed-controlled curve has no curve to re-time.");
        GetPathBounds(out Fix64 start, out Fix64 end);
        Fix64 t = Curve<TValue>.WrapTime(time, start, end, curve.PreWrapMode, curve.PostWrapMode);
        int count = samples.Count;
        if (count == 0)
            return Fix64.Zero;
        if (count == 1)
            return samples[0].SpeedControlled;
        int lo = 0, hi = count;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (t > samples[mid].Wrapped)
                lo = mid;
            else
                hi = mid;
        }
        // A wrap mode the curve does not define can leave the time past the last sample.
        if (lo == count - 1)
            lo--;
        SpeedControlledCurveSample low = samples[lo], high = samples[lo + 1];
        Fix64 width = high.Wrapped - low.Wrapped;
        // Two samples at one outer time (the speed was 0 there): the earlier sample's time.
        Fix64 f = width == Fix64.Zero ? Fix64.Zero : (t - low.Wrapped) / width;
        return low.SpeedControlled * (Fix64.One - f) + high.SpeedControlled * f;
    }

    public override void Evaluate(Fix64 time, out TValue value) => Evaluate(time, out value, out _);

    /// <summary>The value at an outer time, and the wrapped curve's time it was taken at.</summary>
    public void Evaluate(Fix64 time, out TValue value, out Fix64 innerTime)
    {
        innerTime = GetInnerTime(time);
        curve!.Evaluate(innerTime, out value);
    }

    /// <summary>From 0 to the outer time of the last sample (0 without samples).</summary>
    public override void GetPathBounds(out Fix64 startingTime, out Fix64 endingTime)
    {
        startingTime = Fix64.Zero;
        endingTime = samples.Count == 0 ? Fix64.Zero : samples[^1].Wrapped;
    }
}
