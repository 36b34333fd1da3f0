using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Paths;

/// <summary>
/// A path through time-stamped control points. Times outside the usable points are wrapped in by the wrap
/// modes; between two points the curve kind interpolates.
/// </summary>
public abstract class Curve<TValue> : Path<TValue>
{
    protected Curve() => ControlPoints = new CurveControlPointList<TValue>(this);

    public CurveControlPointList<TValue> ControlPoints { get; set; }

    /// <summary>Applies to times at or after the last usable point.</summary>
    public CurveWrapMode PostWrapMode { get; set; }

    /// <summary>Applies to times before the first usable point.</summary>
    public CurveWrapMode PreWrapMode { get; set; }

    public override void Evaluate(Fix64 time, out TValue value)
    {
        GetTimeBounds(out Fix64 startTime, out Fix64 endTime, out int first, out int last);
        if (first < 0 || last < 0)
        {
            value = default!;
            return;
        }
        if (first == last)
        {
            value = ControlPoints[first].Value;
            return;
        }
        Fix64 t = WrapTime(time, startTime, endTime, PreWrapMode, PostWrapMode);
        int i = FindIntervalIndex(t);
        if (i == last)
        {
            value = ControlPoints[last].Value;
            return;
        }
        Fix64 start = ControlPoints[i].Time;
        Fix64 length = ControlPoints[i + 1].Time - start;
        Fix64 weight = length < GeometryToolbox.Epsilon ? Fix64.Zero : (t - start) / length;
        Evaluate(i, weight, out value);
    }

    /// <summary>The value between point <paramref name="controlPointIndex"/> and the next, at the fraction <paramref name="weight"/>.</summary>
    public abstract void Evaluate(int controlPointIndex, Fix64 weight, out TValue value);

    /// <summary>The first and last point between which this kind of curve is defined; (−1, −1) when there are none.</summary>
    public abstract void GetIndexBounds(out int first, out int last);

    /// <summary>The times of the first and last usable points.</summary>
    public override void GetPathBounds(out Fix64 startingTime, out Fix64 endingTime) =>
        GetTimeBounds(out startingTime, out endingTime, out _, out _);

    /// <summary>The usable index bounds as the kind gives them, and their times (both 0 when they are not usable).</summary>
    public void GetTimeBounds(out Fix64 startTime, out Fix64 endTime, out int firstIndex, out int lastIndex)
    {
        GetIndexBounds(out firstIndex, out lastIndex);
        if (firstIndex >= 0 && lastIndex < ControlPoints.Count && lastIndex >= firstIndex)
        {
            startTime = ControlPoints[firstIndex].Time;
            endTime = ControlPoints[lastIndex].Time;
        }
        else
        {
            startTime = Fix64.Zero;
            endTime = Fix64.Zero;
        }
    }

    /// <summary>The index of the last point strictly earlier than the time, or 0; −1 without points.</summary>
    public int FindIntervalIndex(Fix64 time) => ControlPoints.FindIntervalIndex(time);

    /// <summary>
    /// Brings a time into [begin, end] by the modes: <paramref name="preMode"/> for times before begin,
    /// <paramref name="postMode"/> for times at or after end. A mode this type does not define leaves the time
    /// as it is; a zero span divides by zero the fixed-point way (the quotient saturates, the remainder is the
    /// dividend), so nothing fails.
    /// </summary>
    public static Fix64 WrapTime(Fix64 time, Fix64 begin, Fix64 end, CurveWrapMode preMode, CurveWrapMode postMode)
    {
        Fix64 span = end - begin;
        if (time < begin)
        {
            Fix64 d = time - begin;
            long n = Fix64.ToLong(d / span);
            Fix64 r = d % span;
            return preMode switch
            {
                CurveWrapMode.Mirror => (n & 1) != 0 ? end + r : begin - r,
                CurveWrapMode.Clamp => ScalarMath.Max(begin, time),
                CurveWrapMode.Wrap => end + r,
                _ => time,
            };
        }
        if (time >= end)
        {
            Fix64 d = time - end;
            long n = Fix64.ToLong(d / span);
            Fix64 r = d % span;
            return postMode switch
            {
                CurveWrapMode.Mirror => (n & 1) != 0 ? begin + r : end - r,
                CurveWrapMode.Clamp => ScalarMath.Min(end, time),
                CurveWrapMode.Wrap => begin + r,
                _ => time,
            };
        }
        return time;
    }

    /// <summary>Runs after a point was inserted at <paramref name="index"/>.</summary>
    protected internal virtual void OnPointAdded(CurveControlPoint<TValue> point, int index)
    {
    }

    /// <summary>Runs after the point at <paramref name="index"/> was taken out.</summary>
    protected internal virtual void OnPointRemoved(CurveControlPoint<TValue> point, int index)
    {
    }

    /// <summary>Runs after a point whose time changed moved from <paramref name="oldIndex"/> to <paramref name="newIndex"/>.</summary>
    protected internal virtual void OnPointTimeChanged(CurveControlPoint<TValue> point, int oldIndex, int newIndex)
    {
    }

    /// <summary>Runs after a point's value changed.</summary>
    protected internal virtual void OnPointValueChanged(CurveControlPoint<TValue> point)
    {
    }
}
