using System.Numerics;
using Engine;
using Engine.UI;

namespace Gridmoor.Scripts.Utils;

/// <summary>A grid layout whose children are then bent along a cubic curve of four control points in the layout's space.</summary>
public sealed class BezierGridLayout : GridLayoutGroup
{
    public List<Vector3> controlPoints = [];

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        ArrangeOnCurve();
    }

    public override void CalculateLayoutInputVertical()
    {
        base.CalculateLayoutInputVertical();
        ArrangeOnCurve();
    }

    public override void SetLayoutHorizontal()
    {
        base.SetLayoutHorizontal();
        ArrangeOnCurve();
    }

    public override void SetLayoutVertical()
    {
        base.SetLayoutVertical();
        ArrangeOnCurve();
    }

    /// <summary>Puts child i at the curve's point for t = left inset ÷ w + alignment + i × step, turned along the curve.</summary>
    public void ArrangeOnCurve()
    {
        int n = RectChildren.Count;
        if (controlPoints.Count < 4 || n == 0) return;
        float a = ChildAlignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => n > 1 ? 0.5f / n : 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
            _ => 0f,
        };
        float w = RectTransform.Rect.Width - Padding.Left - Padding.Right;
        float step = (CellSize.X + Spacing.X) / w;
        for (int i = 0; i < n && i < Transform.ChildCount; i++)
        {
            float t = Padding.Left / w + a + step * i;
            var child = Transform.GetChild(i);
            child.LocalPosition = EvaluateCurve(t);
            var tangent = EvaluateTangent(t);
            if (tangent != Vector3.Zero) child.LocalRotation = RotationFromRight(tangent);
        }
    }

    /// <summary>The cubic curve at t; t is not clamped, so values outside 0..1 extend the curve.</summary>
    public Vector3 EvaluateCurve(float t)
    {
        float u = 1f - t;
        return u * u * u * controlPoints[0] + 3f * u * u * t * controlPoints[1] + 3f * u * t * t * controlPoints[2] + t * t * t * controlPoints[3];
    }

    /// <summary>The curve's direction at t over a step of 0.01; zero where the curve barely moves.</summary>
    public Vector3 EvaluateTangent(float t)
    {
        var d = EvaluateCurve(t + 0.01f) - EvaluateCurve(t);
        float length = d.Length();
        return length <= 0.00001f ? Vector3.Zero : d / length;
    }

    /// <summary>The turn that brings the x axis onto a direction.</summary>
    private static Quaternion RotationFromRight(Vector3 direction)
    {
        var from = Vector3.UnitX;
        float dot = Math.Clamp(Vector3.Dot(from, direction), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, direction));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
