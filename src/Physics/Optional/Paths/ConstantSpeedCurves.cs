using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Paths;

/// <summary>A curve re-timed to one speed everywhere.</summary>
public abstract class ConstantSpeedCurve<TValue> : SpeedControlledCurve<TValue>
{
    protected ConstantSpeedCurve(Fix64 speed, Curve<TValue> curve)
        : base(curve)
    {
        Speed = speed;
        Resample();
    }

    protected ConstantSpeedCurve(Fix64 speed, Curve<TValue> curve, int samplesPerInterval)
        : base(curve, samplesPerInterval)
    {
        Speed = speed;
        Resample();
    }

    /// <summary>Distance per unit of outer time; setting it does not resample.</summary>
    public Fix64 Speed { get; set; }

    public override Fix64 SpeedAt(Fix64 curveTime) => Speed;
}

/// <summary>Positions travelling at one linear speed.</summary>
public class ConstantLinearSpeedCurve : ConstantSpeedCurve<Vector3>
{
    public ConstantLinearSpeedCurve(Fix64 speed, Curve<Vector3> curve)
        : base(speed, curve)
    {
    }

    public ConstantLinearSpeedCurve(Fix64 speed, Curve<Vector3> curve, int samplesPerInterval)
        : base(speed, curve, samplesPerInterval)
    {
    }

    public override Fix64 Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

/// <summary>Orientations turning at one angular speed.</summary>
public class ConstantAngularSpeedCurve : ConstantSpeedCurve<Quaternion>
{
    public ConstantAngularSpeedCurve(Fix64 speed, Curve<Quaternion> curve)
        : base(speed, curve)
    {
    }

    public ConstantAngularSpeedCurve(Fix64 speed, Curve<Quaternion> curve, int samplesPerInterval)
        : base(speed, curve, samplesPerInterval)
    {
    }

    public override Fix64 Distance(Quaternion a, Quaternion b) => AngularDistance.Between(a, b);
}

/// <summary>The angle of the rotation between two orientations.</summary>
internal static class AngularDistance
{
    public static Fix64 Between(Quaternion a, Quaternion b)
    {
        Quaternion.Multiply(Quaternion.Conjugate(b), a, out Quaternion relative);
        return Quaternion.GetAngle(relative);
    }
}
