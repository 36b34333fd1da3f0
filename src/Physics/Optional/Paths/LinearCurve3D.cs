/*
 * Interpolates positions along straight segments whose index and weight the base curve derives
 * from a time, and supplies the index bounds shared by curves defined across all their points.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Paths;

/// <summary>Straight lines between consecutive points.</summary>
public class LinearCurve3D : Curve<Vector3>
{
    public override void Evaluate(int controlPointIndex, Fix64 weight, out Vector3 value) =>
        Vector3.Lerp(ControlPoints[controlPointIndex].Value, ControlPoints[controlPointIndex + 1].Value, weight, out value);

    public override void GetIndexBounds(out int first, out int last) => CurveIndexBounds.AllPoints(ControlPoints.Count, out first, out last);
}

/// <summary>The index bounds of the kinds defined across all their points.</summary>
internal static class CurveIndexBounds
{
    public static void AllPoints(int count, out int first, out int last)
    {
        // With no points, (−1, −1) makes the base evaluation return the default value; one point
        // gives (0, 0), returned without interpolation.
        if (count == 0)
        {
            first = -1;
            last = -1;
        }
        else
        {
            first = 0;
            last = count - 1;
        }
    }
}
