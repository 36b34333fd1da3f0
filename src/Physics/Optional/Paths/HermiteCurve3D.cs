using System.Collections.ObjectModel;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Paths;

/// <summary>A cubic Hermite spline through its points; the kinds choose the tangents, rebuilt on every change of the points.</summary>
public abstract class HermiteCurve3D : Curve<Vector3>
{
    private readonly List<Vector3> tangents = [];

    protected HermiteCurve3D() => Tangents = tangents.AsReadOnly();

    /// <summary>One tangent per point, used as they are (not scaled by the interval's length).</summary>
    public ReadOnlyCollection<Vector3> Tangents { get; }

    /// <summary>The tangents being rebuilt, emptied before each rebuild.</summary>
    protected List<Vector3> TangentList => tangents;

    public override void Evaluate(int controlPointIndex, Fix64 weight, out Vector3 value) =>
        Vector3.Hermite(
            ControlPoints[controlPointIndex].Value,
            tangents[controlPointIndex],
            ControlPoints[controlPointIndex + 1].Value,
            tangents[controlPointIndex + 1],
            weight,
            out value);

    /// <summary>Fills the emptied tangent list, one tangent per point.</summary>
    protected abstract void RebuildTangents();

    protected internal override void OnPointAdded(CurveControlPoint<Vector3> point, int index) => Rebuild();

    protected internal override void OnPointRemoved(CurveControlPoint<Vector3> point, int index) => Rebuild();

    protected internal override void OnPointTimeChanged(CurveControlPoint<Vector3> point, int oldIndex, int newIndex) => Rebuild();

    protected internal override void OnPointValueChanged(CurveControlPoint<Vector3> point) => Rebuild();

    private void Rebuild()
    {
        tangents.Clear();
        RebuildTangents();
    }
}
