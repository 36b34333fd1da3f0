using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Paths;

/// <summary>A value at a time on a curve. Changing the time keeps the curve's points in time order.</summary>
public class CurveControlPoint<TValue> : IComparable<CurveControlPoint<TValue>>
{
    private Fix64 time;
    private TValue value = default!;

    public CurveControlPoint(Fix64 time, TValue value, Curve<TValue> curve)
    {
        Curve = curve;
        Time = time;
        Value = value;
    }

    /// <summary>The curve the point belongs to.</summary>
    public Curve<TValue> Curve { get; set; }

    public Fix64 Time
    {
        get => time;
        set
        {
            time = value;
            Curve?.ControlPoints.Resort(this);
        }
    }

    public TValue Value
    {
        get => value;
        set
        {
            this.value = value;
            if (Curve is not null && Curve.ControlPoints.IndexOf(this) >= 0)
                Curve.OnPointValueChanged(this);
        }
    }

    public int CompareTo(CurveControlPoint<TValue>? other)
    {
        if (other is null)
            return 1;
        return other.time < time ? 1 : other.time > time ? -1 : 0;
    }
}
