using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Paths;

/// <summary>A Hermite spline through all its points with tangents from the mean of the neighbouring slopes.</summary>
public class FiniteDifferenceSpline3D : HermiteCurve3D
{
    public override void GetIndexBounds(out int first, out int last) => CurveIndexBounds.AllPoints(ControlPoints.Count, out first, out last);

    protected override void RebuildTangents()
    {
        int count = ControlPoints.Count;
        List<Vector3> tangents = TangentList;
        if (count == 1)
        {
            tangents.Add(Vector3.GetZero());
            return;
        }
        if (count == 2)
        {
            // Two points: the difference itself, not divided by the time between them.
            Vector3 difference = ControlPoints[1].Value - ControlPoints[0].Value;
            tangents.Add(difference);
            tangents.Add(difference);
            return;
        }
        if (count < 3)
            return;
        tangents.Add(HalfSlope(0));
        for (int i = 1; i < count - 1; i++)
            tangents.Add(HalfSlope(i) + HalfSlope(i - 1));
        tangents.Add(HalfSlope(count - 2));
    }

    /// <summary>(value i+1 − value i) × (0.5 / (time i+1 − time i)).</summary>
    private Vector3 HalfSlope(int i)
    {
        CurveControlPoint<Vector3> a = ControlPoints[i], b = ControlPoints[i + 1];
        return (b.Value - a.Value) * (FixedConstants.C13 / (b.Time - a.Time));
    }
}
