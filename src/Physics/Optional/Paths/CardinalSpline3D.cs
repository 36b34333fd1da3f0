using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Paths;

/// <summary>
/// A Hermite spline whose interior tangents follow the neighbouring points, shortened by the tension. It is
/// defined between its second and its second-to-last point, so it needs four points.
/// </summary>
public class CardinalSpline3D : HermiteCurve3D
{
    private Fix64 tension;

    /// <summary>0 gives the Catmull-Rom tangents, 1 zero tangents; the value is clamped to [0, 1].</summary>
    public Fix64 Tension
    {
        get => tension;
        set => tension = ScalarMath.Clamp(value, Fix64.Zero, Fix64.One);
    }

    public override void GetIndexBounds(out int first, out int last)
    {
        int count = ControlPoints.Count;
        if (count < 4)
        {
            first = -1;
            last = -1;
        }
        else
        {
            first = 1;
            last = count - 2;
        }
    }

    protected override void RebuildTangents()
    {
        int count = ControlPoints.Count;
        if (count == 0)
            return;
        List<Vector3> tangents = TangentList;
        tangents.Add(Vector3.GetZero());
        for (int i = 1; i < count - 1; i++)
        {
            CurveControlPoint<Vector3> previous = ControlPoints[i - 1], next = ControlPoints[i + 1];
            tangents.Add((next.Value - previous.Value) * ((Fix64.One - tension) / (next.Time - previous.Time)));
        }
        if (count > 1)
            tangents.Add(Vector3.GetZero());
    }
}
