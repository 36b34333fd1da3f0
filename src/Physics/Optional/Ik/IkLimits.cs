using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Ik;

/// <summary>
/// The two-sided range rule of the distance limits: outside the range the bias is the error times the
/// correction factor; inside it is the raw (negative) distance to the nearer bound, so the bones may approach
/// that bound within one pass but not cross it. The row is turned to push toward the range.
/// </summary>
internal static class IkRangeRule
{
    private static readonly Fix64 half = FixedConstants.C13;

    public static Fix64 Apply(Fix64 value, Fix64 minimum, Fix64 maximum, Fix64 errorCorrectionFactor, ref Vector3 direction)
    {
        if (value > maximum)
            return (value - maximum) * errorCorrectionFactor;
        if (value < minimum)
        {
            direction = -direction;
            return (minimum - value) * errorCorrectionFactor;
        }
        if (value - minimum > (maximum - minimum) * half)
            return value - maximum;
        direction = -direction;
        return minimum - value;
    }
}

/// <summary>Keeps the distance between two anchors within a range.</summary>
public class IkDistanceRangeLimit : IkLimit
{
    private Fix64 minimumDistance;
    private Fix64 maximumDistance;

    public IkDistanceRangeLimit(IkBone boneA, IkBone boneB, Vector3 anchorA, Vector3 anchorB, Fix64 minimumDistance, Fix64 maximumDistance)
        : base(boneA, boneB)
    {
        AnchorA = anchorA;
        AnchorB = anchorB;
        MinimumDistance = minimumDistance;
        MaximumDistance = maximumDistance;
    }

    public Vector3 LocalAnchorA { get; set; }

    public Vector3 LocalAnchorB { get; set; }

    public Vector3 AnchorA
    {
        get => WorldPoint(BoneA, LocalAnchorA);
        set => LocalAnchorA = LocalPoint(BoneA, value);
    }

    public Vector3 AnchorB
    {
        get => WorldPoint(BoneB, LocalAnchorB);
        set => LocalAnchorB = LocalPoint(BoneB, value);
    }

    /// <summary>A negative value is stored as 0.</summary>
    public Fix64 MinimumDistance
    {
        get => minimumDistance;
        set => minimumDistance = ScalarMath.Max(Fix64.Zero, value);
    }

    /// <summary>A negative value is stored as 0.</summary>
    public Fix64 MaximumDistance
    {
        get => maximumDistance;
        set => maximumDistance = ScalarMath.Max(Fix64.Zero, value);
    }

    public override void UpdateJacobians()
    {
        Vector3 offsetA = WorldAxis(BoneA, LocalAnchorA), offsetB = WorldAxis(BoneB, LocalAnchorB);
        Vector3 separation = BoneB.Position + offsetB - (BoneA.Position + offsetA);
        Fix64 distance = separation.Length();
        Vector3 n;
        if (distance > GeometryToolbox.Epsilon)
        {
            n = new Vector3(separation.X / distance, separation.Y / distance, separation.Z / distance);
            Fix64 bias = IkRangeRule.Apply(distance, minimumDistance, maximumDistance, ErrorCorrectionFactor, ref n);
            VelocityBias = new Vector3(bias, 0, 0);
        }
        else
        {
            n = default;
            VelocityBias = default;
        }
        LinearJacobianA = Rows(n, default, default);
        LinearJacobianB = Rows(-n, default, default);
        AngularJacobianA = Rows(Vector3.Cross(offsetA, n), default, default);
        AngularJacobianB = Rows(Vector3.Cross(n, offsetB), default, default);
    }
}

/// <summary>Keeps the offset of B's anchor along a line of A within a range.</summary>
public class IkAxisOffsetLimit : IkLimit
{
    public IkAxisOffsetLimit(IkBone boneA, IkBone boneB, Vector3 lineAnchor, Vector3 lineDirection, Vector3 anchorB, Fix64 minimumDistance, Fix64 maximumDistance)
        : base(boneA, boneB)
    {
        LineAnchor = lineAnchor;
        LineDirection = lineDirection;
        AnchorB = anchorB;
        MinimumDistance = minimumDistance;
        MaximumDistance = maximumDistance;
    }

    public Vector3 LocalLineAnchor { get; set; }

    /// <summary>Used without normalizing: the offset is measured in units of its length.</summary>
    public Vector3 LocalLineDirection { get; set; }

    public Vector3 LocalAnchorB { get; set; }

    public Fix64 MinimumDistance { get; set; }

    public Fix64 MaximumDistance { get; set; }

    public Vector3 LineAnchor
    {
        get => WorldPoint(BoneA, LocalLineAnchor);
        set => LocalLineAnchor = LocalPoint(BoneA, value);
    }

    public Vector3 LineDirection
    {
        get => WorldAxis(BoneA, LocalLineDirection);
        set => LocalLineDirection = LocalAxis(BoneA, value);
    }

    public Vector3 AnchorB
    {
        get => WorldPoint(BoneB, LocalAnchorB);
        set => LocalAnchorB = LocalPoint(BoneB, value);
    }

    public override void UpdateJacobians()
    {
        Vector3 offsetA = WorldAxis(BoneA, LocalLineAnchor);
        Vector3 n = WorldAxis(BoneA, LocalLineDirection);
        Vector3 offsetB = WorldAxis(BoneB, LocalAnchorB);
        Vector3 anchorB = BoneB.Position + offsetB;
        Fix64 offset = Vector3.Dot(anchorB - (BoneA.Position + offsetA), n);
        Fix64 bias = IkRangeRule.Apply(offset, MinimumDistance, MaximumDistance, ErrorCorrectionFactor, ref n);
        VelocityBias = new Vector3(bias, 0, 0);
        LinearJacobianA = Rows(n, default, default);
        LinearJacobianB = Rows(-n, default, default);
        AngularJacobianA = Rows(Vector3.Cross(anchorB - BoneA.Position, n), default, default);
        AngularJacobianB = Rows(Vector3.Cross(n, offsetB), default, default);
    }
}

/// <summary>Keeps the angle between an axis of A and an axis of B at or below a maximum.</summary>
public class IkSwingAngleLimit : IkLimit
{
    private Fix64 maximumAngle;

    public IkSwingAngleLimit(IkBone boneA, IkBone boneB, Vector3 axisA, Vector3 axisB, Fix64 maximumAngle)
        : base(boneA, boneB)
    {
        AxisA = axisA;
        AxisB = axisB;
        MaximumAngle = maximumAngle;
    }

    public Vector3 LocalAxisA { get; set; }

    public Vector3 LocalAxisB { get; set; }

    public Vector3 AxisA
    {
        get => WorldAxis(BoneA, LocalAxisA);
        set => LocalAxisA = LocalAxis(BoneA, value);
    }

    public Vector3 AxisB
    {
        get => WorldAxis(BoneB, LocalAxisB);
        set => LocalAxisB = LocalAxis(BoneB, value);
    }

    /// <summary>A negative value is stored as 0.</summary>
    public Fix64 MaximumAngle
    {
        get => maximumAngle;
        set => maximumAngle = ScalarMath.Max(Fix64.Zero, value);
    }

    public override void UpdateJacobians()
    {
        Vector3 axisA = AxisA, axisB = AxisB;
        Fix64 angle = IkMath.AngleBetween(axisA, axisB);
        // Not normalized: the row's length is the product of the axis lengths and the sine of the angle.
        Vector3 c = Vector3.Cross(axisA, axisB);
        SetAngularRow(c);
        Fix64 error = angle - maximumAngle;
        VelocityBias = new Vector3(angle >= maximumAngle ? error * ErrorCorrectionFactor : error, 0, 0);
    }
}

/// <summary>Keeps the twist between two bones about their axes at or below a maximum.</summary>
public class IkTwistAngleLimit : IkLimit
{
    private Fix64 maximumAngle;

    public IkTwistAngleLimit(IkBone boneA, IkBone boneB, Vector3 axisA, Vector3 axisB, Fix64 maximumAngle)
        : base(boneA, boneB)
    {
        AxisA = axisA;
        AxisB = axisB;
        MaximumAngle = maximumAngle;
        ComputeMeasurementAxes();
    }

    public Vector3 LocalAxisA { get; set; }

    public Vector3 LocalAxisB { get; set; }

    public Vector3 LocalMeasurementAxisA { get; set; }

    public Vector3 LocalMeasurementAxisB { get; set; }

    public Vector3 AxisA
    {
        get => WorldAxis(BoneA, LocalAxisA);
        set => LocalAxisA = LocalAxis(BoneA, value);
    }

    public Vector3 AxisB
    {
        get => WorldAxis(BoneB, LocalAxisB);
        set => LocalAxisB = LocalAxis(BoneB, value);
    }

    public Vector3 MeasurementAxisA
    {
        get => WorldAxis(BoneA, LocalMeasurementAxisA);
        set => LocalMeasurementAxisA = LocalAxis(BoneA, value);
    }

    public Vector3 MeasurementAxisB
    {
        get => WorldAxis(BoneB, LocalMeasurementAxisB);
        set => LocalMeasurementAxisB = LocalAxis(BoneB, value);
    }

    /// <summary>A negative value is stored as 0.</summary>
    public Fix64 MaximumAngle
    {
        get => maximumAngle;
        set => maximumAngle = ScalarMath.Max(Fix64.Zero, value);
    }

    /// <summary>Picks measurement axes across the bones' axes for the current pose; writing the axes later does not rerun it.</summary>
    public void ComputeMeasurementAxes()
    {
        IkMath.ComputeTwistAxes(AxisA, AxisB, out Vector3 measurementA, out Vector3 measurementB);
        MeasurementAxisA = measurementA;
        MeasurementAxisB = measurementB;
    }

    public override void UpdateJacobians()
    {
        Vector3 axisA = AxisA, axisB = AxisB;
        Fix64 angle = IkMath.TwistAngle(axisA, axisB, MeasurementAxisA, MeasurementAxisB, out bool negative);
        Fix64 error = angle - maximumAngle;
        VelocityBias = new Vector3(angle > maximumAngle ? error * ErrorCorrectionFactor : error, 0, 0);
        Vector3 s = IkMath.UnitOrZero(axisA + axisB);
        if (negative)
            s = -s;
        SetAngularRow(s);
    }
}
