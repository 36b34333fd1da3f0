using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Paths;

/// <summary>
/// Each point's value holds until the next point. A time equal to the last point's falls in the interval
/// before it, so the last value is never returned.
/// </summary>
public class StepCurve1D : Curve<Fix64>
{
    public override void Evaluate(int controlPointIndex, Fix64 weight, out Fix64 value) => value = ControlPoints[controlPointIndex].Value;

    public override void GetIndexBounds(out int first, out int last) => CurveIndexBounds.AllPoints(ControlPoints.Count, out first, out last);
}
