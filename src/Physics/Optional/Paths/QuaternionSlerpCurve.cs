/*
 * Interpolates orientations by slerp between neighbouring control points, with the base curve
 * turning a time into index and weight.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Paths;

/// <summary>Spherical interpolation between consecutive orientations.</summary>
public class QuaternionSlerpCurve : Curve<Quaternion>
{
    /// <summary>
    /// The next point is read too, so the index must stay below the last.
    /// </summary>
    public override void Evaluate(int controlPointIndex, Fix64 weight, out Quaternion value) =>
        value = Quaternion.Slerp(ControlPoints[controlPointIndex].Value, ControlPoints[controlPointIndex + 1].Value, weight);

    public override void GetIndexBounds(out int first, out int last) => CurveIndexBounds.AllPoints(ControlPoints.Count, out first, out last);
}
