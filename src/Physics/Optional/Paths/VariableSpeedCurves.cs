using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Paths;

/// <summary>A curve re-timed to a speed that itself follows a path over the wrapped curve's time.</summary>
public abstract class VariableSpeedCurve<TValue> : SpeedControlledCurve<TValue>
{
    protected VariableSpeedCurve(Path<Fix64> speedCurve, Curve<TValue> curve)
        : base(curve)
    {
        SpeedCurve = speedCurve;
        Resample();
    }

    protected VariableSpeedCurve(Path<Fix64> speedCurve, Curve<TValue> curve, int samplesPerInterval)
        : base(curve, samplesPerInterval)
    {
        SpeedCurve = speedCurve;
        Resample();
    }

    /// <summary>The speed at each time of the wrapped curve; setting it does not resample.</summary>
    public Path<Fix64> SpeedCurve { get; set; }

    public override Fix64 SpeedAt(Fix64 curveTime) => SpeedCurve.Evaluate(curveTime);
}

/// <summary>Positions travelling at a varying linear speed.</summary>
public class VariableLinearSpeedCurve : VariableSpeedCurve<Vector3>
{
    public VariableLinearSpeedCurve(Path<Fix64> speedCurve, Curve<Vector3> curve)
        : base(speedCurve, curve)
    {
    }

    public VariableLinearSpeedCurve(Path<Fix64> speedCurve, Curve<Vector3> curve, int samplesPerInterval)
        : base(speedCurve, curve, samplesPerInterval)
    {
    }

    public override Fix64 Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

/// <summary>Orientations turning at a varying angular speed.</summary>
public class VariableAngularSpeedCurve : VariableSpeedCurve<Quaternion>
{
    public VariableAngularSpeedCurve(Path<Fix64> speedCurve, Curve<Quaternion> curve)
        : base(speedCurve, curve)
    {
    }

    public VariableAngularSpeedCurve(Path<Fix64> speedCurve, Curve<Quaternion> curve, int samplesPerInterval)
        : base(speedCurve, curve, samplesPerInterval)
    {
    }

    public override Fix64 Distance(Quaternion a, Quaternion b) => AngularDistance.Between(a, b);
}
