using System.Collections;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Paths;

/// <summary>The control points of a curve in non-decreasing time order; every change reaches the owning curve.</summary>
public class CurveControlPointList<TValue> : IEnumerable<CurveControlPoint<TValue>>
{
    private readonly List<CurveControlPoint<TValue>> points = [];

    public CurveControlPointList(Curve<TValue> curve) => Curve = curve;

    /// <summary>The curve told of every change.</summary>
    public Curve<TValue> Curve { get; set; }

    public CurveControlPoint<TValue> this[int index] => points[index];

    public int Count => points.Count;

    /// <summary>Inserts the point at its time position.</summary>
    public void Add(CurveControlPoint<TValue> point)
    {
        ArgumentNullException.ThrowIfNull(point);
        int index = InsertionIndex(point.Time);
        points.Insert(index, point);
        Curve.OnPointAdded(point, index);
    }

    /// <summary>Makes a point of this list's curve, adds it and returns it.</summary>
    public CurveControlPoint<TValue> Add(Fix64 time, TValue value)
    {
        CurveControlPoint<TValue> point = new(time, value, Curve);
        Add(point);
        return point;
    }

    /// <exception cref="ArgumentException">The point is not in this list.</exception>
    public void Remove(CurveControlPoint<TValue> controlPoint)
    {
        int index = IndexOf(controlPoint);
        if (index < 0)
            throw new ArgumentException("The control point is not on this curve.", nameof(controlPoint));
        RemoveAt(index);
    }

    public void RemoveAt(int index)
    {
        CurveControlPoint<TValue> point = points[index];
        points.RemoveAt(index);
        Curve.OnPointRemoved(point, index);
    }

    public List<CurveControlPoint<TValue>>.Enumerator GetEnumerator() => points.GetEnumerator();

    IEnumerator<CurveControlPoint<TValue>> IEnumerable<CurveControlPoint<TValue>>.GetEnumerator() => points.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => points.GetEnumerator();

    /// <summary>The index of the last point strictly earlier than the time, or 0; −1 for an empty list.</summary>
    internal int FindIntervalIndex(Fix64 time)
    {
        if (points.Count == 0)
            return -1;
        int lo = 0, hi = points.Count;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (time > points[mid].Time)
                lo = mid;
            else
                hi = mid;
        }
        return lo;
    }

    /// <summary>The position of this very point object, or −1.</summary>
    internal int IndexOf(CurveControlPoint<TValue> point)
    {
        for (int i = 0; i < points.Count; i++)
        {
            if (ReferenceEquals(points[i], point))
                return i;
        }
        return -1;
    }

    /// <summary>Moves a point whose time changed to its new position and tells the curve.</summary>
    internal void Resort(CurveControlPoint<TValue> point)
    {
        int oldIndex = IndexOf(point);
        if (oldIndex < 0)
            return;
        points.RemoveAt(oldIndex);
        int newIndex = InsertionIndex(point.Time);
        points.Insert(newIndex, point);
        Curve.OnPointTimeChanged(point, oldIndex, newIndex);
    }

    private int InsertionIndex(Fix64 time)
    {
        if (points.Count > 0 && time < points[0].Time)
            return 0;
        return FindIntervalIndex(time) + 1;
    }
}
