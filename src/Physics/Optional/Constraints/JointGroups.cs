using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>What the ready-made joint groups share: how a missing body is taken and how the hinge measurement axes are set.</summary>
internal static class JointGroupSetup
{
    public static Entity OrWorld(Entity? body) => body ?? TwoBodyConstraint.WorldEntity;

    /// <summary>
    /// Gives the hinge limit and the hinge motor the same zero direction on A (the anchor's offset from A, or B's
    /// from the anchor, without its part along the axis) and the same test axis on B (B's offset from the anchor,
    /// likewise). Both fall back to axis × (0, 1, 0), then axis × (1, 0, 0). The axis is used as passed.
    /// </summary>
    public static void SetMeasurementAxes(Entity a, Entity b, Vector3 anchor, Vector3 hingeAxis, HingeLimit limit, HingeMotor motor)
    {
        Vector3 zero = anchor - a.Position;
        if (zero.LengthSquared() < GeometryToolbox.CoarseEpsilon)
            zero = b.Position - anchor;
        zero = Perpendicular(zero, hingeAxis);
        limit.Basis.SetWorldAxes(hingeAxis, zero, a.OrientationMatrix);
        motor.Basis.SetWorldAxes(hingeAxis, zero, a.OrientationMatrix);
        Vector3 test = Perpendicular(b.Position - anchor, hingeAxis);
        limit.TestAxis = test;
        motor.TestAxis = test;
    }

    private static Vector3 Perpendicular(Vector3 v, in Vector3 axis)
    {
        v -= axis * Vector3.Dot(v, axis);
        if (v.LengthSquared() < GeometryToolbox.CoarseEpsilon)
        {
            v = Vector3.Cross(axis, GeometryToolbox.PositiveYVector);
            if (v.LengthSquared() < GeometryToolbox.CoarseEpsilon)
                v = Vector3.Cross(axis, GeometryToolbox.PositiveXVector);
        }
        return v;
    }

    /// <summary>Switches off the limits and motors of a group built with bodies; the joints stay on.</summary>
    public static void Deactivate(params ReadOnlySpan<SolverUpdateable> members)
    {
        foreach (SolverUpdateable member in members)
            member.IsActive = false;
    }
}

/// <summary>Sliding along a line fixed to A and spinning about it; a limit and a motor along the line.</summary>
public class SpinSlideGroup : SolverUpdateableGroup
{
    /// <summary>An inactive group of inactive members without bodies.</summary>
    public SpinSlideGroup()
    {
        IsActive = false;
        LineJoint = new PointOnLineJoint();
        AngularJoint = new RevoluteAngularJoint();
        Limit = new LinearAxisLimit();
        Motor = new SlideMotor();
        Add(LineJoint);
        Add(AngularJoint);
        Add(Limit);
        Add(Motor);
    }

    public SpinSlideGroup(Entity? connectionA, Entity? connectionB, Vector3 lineAnchor, Vector3 lineDirection, Vector3 pointAnchor)
    {
        Entity a = JointGroupSetup.OrWorld(connectionA), b = JointGroupSetup.OrWorld(connectionB);
        LineJoint = new PointOnLineJoint(a, b, lineAnchor, lineDirection, pointAnchor);
        AngularJoint = new RevoluteAngularJoint(a, b, lineDirection);
        Limit = new LinearAxisLimit(a, b, lineAnchor, pointAnchor, lineDirection, Fix64.Zero, Fix64.Zero);
        Motor = new SlideMotor(a, b, lineAnchor, pointAnchor, lineDirection);
        JointGroupSetup.Deactivate(Limit, Motor);
        Add(LineJoint);
        Add(AngularJoint);
        Add(Limit);
        Add(Motor);
    }

    public RevoluteAngularJoint AngularJoint { get; set; }

    public LinearAxisLimit Limit { get; set; }

    public SlideMotor Motor { get; set; }

    public PointOnLineJoint LineJoint { get; set; }
}

/// <summary>Sliding in a plane fixed to A, with all rotation free; a limit and a motor along each of two plane axes.</summary>
public class PlaneSlideGroup : SolverUpdateableGroup
{
    /// <summary>An inactive group of inactive members without bodies.</summary>
    public PlaneSlideGroup()
    {
        IsActive = false;
        PlaneJoint = new PointOnPlaneJoint();
        LimitX = new LinearAxisLimit();
        MotorX = new SlideMotor();
        LimitY = new LinearAxisLimit();
        MotorY = new SlideMotor();
        AddMembers();
    }

    public PlaneSlideGroup(Entity? connectionA, Entity? connectionB, Vector3 planeAnchor, Vector3 planeNormal, Vector3 axisX, Vector3 axisY, Vector3 pointAnchor)
    {
        Entity a = JointGroupSetup.OrWorld(connectionA), b = JointGroupSetup.OrWorld(connectionB);
        PlaneJoint = new PointOnPlaneJoint(a, b, planeAnchor, planeNormal, pointAnchor);
        LimitX = new LinearAxisLimit(a, b, planeAnchor, pointAnchor, axisX, Fix64.Zero, Fix64.Zero);
        MotorX = new SlideMotor(a, b, planeAnchor, pointAnchor, axisX);
        LimitY = new LinearAxisLimit(a, b, planeAnchor, pointAnchor, axisY, Fix64.Zero, Fix64.Zero);
        MotorY = new SlideMotor(a, b, planeAnchor, pointAnchor, axisY);
        JointGroupSetup.Deactivate(LimitX, MotorX, LimitY, MotorY);
        AddMembers();
    }

    private void AddMembers()
    {
        Add(PlaneJoint);
        Add(LimitX);
        Add(MotorX);
        Add(LimitY);
        Add(MotorY);
    }

    public LinearAxisLimit LimitX { get; set; }

    public LinearAxisLimit LimitY { get; set; }

    public SlideMotor MotorX { get; set; }

    public SlideMotor MotorY { get; set; }

    public PointOnPlaneJoint PlaneJoint { get; set; }
}

/// <summary>Sliding along a line fixed to A without any rotation; a limit and a motor along the line.</summary>
public class SlideGroup : SolverUpdateableGroup
{
    /// <summary>An inactive group of inactive members without bodies.</summary>
    public SlideGroup()
    {
        IsActive = false;
        LineJoint = new PointOnLineJoint();
        AngularJoint = new NoRotationJoint();
        Limit = new LinearAxisLimit();
        Motor = new SlideMotor();
        Add(LineJoint);
        Add(AngularJoint);
        Add(Limit);
        Add(Motor);
    }

    public SlideGroup(Entity? connectionA, Entity? connectionB, Vector3 lineAnchor, Vector3 lineDirection, Vector3 pointAnchor)
    {
        Entity a = JointGroupSetup.OrWorld(connectionA), b = JointGroupSetup.OrWorld(connectionB);
        LineJoint = new PointOnLineJoint(a, b, lineAnchor, lineDirection, pointAnchor);
        AngularJoint = new NoRotationJoint(a, b);
        Limit = new LinearAxisLimit(a, b, lineAnchor, pointAnchor, lineDirection, Fix64.Zero, Fix64.Zero);
        Motor = new SlideMotor(a, b, lineAnchor, pointAnchor, lineDirection);
        JointGroupSetup.Deactivate(Limit, Motor);
        Add(LineJoint);
        Add(AngularJoint);
        Add(Limit);
        Add(Motor);
    }

    public NoRotationJoint AngularJoint { get; set; }

    public LinearAxisLimit Limit { get; set; }

    public SlideMotor Motor { get; set; }

    public PointOnLineJoint LineJoint { get; set; }
}

/// <summary>Rotation about one hinge axis only; a limit and a motor on the hinge angle.</summary>
public class HingeGroup : SolverUpdateableGroup
{
    /// <summary>An inactive group of inactive members without bodies.</summary>
    public HingeGroup()
    {
        IsActive = false;
        BallSocketJoint = new BallSocketJoint();
        AngularJoint = new RevoluteAngularJoint();
        Limit = new HingeLimit();
        Motor = new HingeMotor();
        Add(BallSocketJoint);
        Add(AngularJoint);
        Add(Limit);
        Add(Motor);
    }

    public HingeGroup(Entity? connectionA, Entity? connectionB, Vector3 anchor, Vector3 hingeAxis)
    {
        Entity a = JointGroupSetup.OrWorld(connectionA), b = JointGroupSetup.OrWorld(connectionB);
        BallSocketJoint = new BallSocketJoint(a, b, anchor);
        AngularJoint = new RevoluteAngularJoint(a, b, hingeAxis);
        Limit = new HingeLimit(a, b);
        Motor = new HingeMotor(a, b, hingeAxis);
        JointGroupSetup.SetMeasurementAxes(a, b, anchor, hingeAxis, Limit, Motor);
        JointGroupSetup.Deactivate(Limit, Motor);
        Add(BallSocketJoint);
        Add(AngularJoint);
        Add(Limit);
        Add(Motor);
    }

    public RevoluteAngularJoint AngularJoint { get; set; }

    public BallSocketJoint BallSocketJoint { get; set; }

    public HingeLimit Limit { get; set; }

    public HingeMotor Motor { get; set; }
}

/// <summary>Rotation about a hinge axis and twist about B's arm; a limit and a motor on each.</summary>
public class HingeTwistGroup : SolverUpdateableGroup
{
    /// <summary>An inactive group of inactive members without bodies.</summary>
    public HingeTwistGroup()
    {
        IsActive = false;
        BallSocketJoint = new BallSocketJoint();
        SwivelJoint = new SwivelAngularJoint();
        HingeLimit = new HingeLimit();
        HingeMotor = new HingeMotor();
        TwistLimit = new TwistLimit();
        TwistMotor = new AxialTwistMotor();
        AddMembers();
    }

    public HingeTwistGroup(Entity? connectionA, Entity? connectionB, Vector3 anchor, Vector3 hingeAxis)
    {
        Entity a = JointGroupSetup.OrWorld(connectionA), b = JointGroupSetup.OrWorld(connectionB);
        BallSocketJoint = new BallSocketJoint(a, b, anchor);
        Vector3 rA = BallSocketJoint.OffsetA, towardB = -BallSocketJoint.OffsetB;
        SwivelJoint = new SwivelAngularJoint(a, b, hingeAxis, towardB);
        HingeLimit = new HingeLimit(a, b);
        HingeMotor = new HingeMotor(a, b, hingeAxis);
        TwistLimit = new TwistLimit(a, b, rA, towardB, Fix64.Zero, Fix64.Zero);
        TwistMotor = new AxialTwistMotor(a, b, rA, towardB);
        JointGroupSetup.SetMeasurementAxes(a, b, anchor, hingeAxis, HingeLimit, HingeMotor);
        JointGroupSetup.Deactivate(HingeLimit, HingeMotor, TwistLimit, TwistMotor);
        AddMembers();
    }

    private void AddMembers()
    {
        Add(BallSocketJoint);
        Add(SwivelJoint);
        Add(HingeLimit);
        Add(HingeMotor);
        Add(TwistLimit);
        Add(TwistMotor);
    }

    public SwivelAngularJoint SwivelJoint { get; set; }

    public BallSocketJoint BallSocketJoint { get; set; }

    public HingeLimit HingeLimit { get; set; }

    public HingeMotor HingeMotor { get; set; }

    public TwistLimit TwistLimit { get; set; }

    public AxialTwistMotor TwistMotor { get; set; }
}

/// <summary>Two swing axes free and twist stopped; a twist limit and motor besides.</summary>
public class UniversalGroup : SolverUpdateableGroup
{
    /// <summary>An inactive group of inactive members without bodies.</summary>
    public UniversalGroup()
    {
        IsActive = false;
        BallSocketJoint = new BallSocketJoint();
        TwistJoint = new TwistJoint();
        TwistLimit = new TwistLimit();
        TwistMotor = new AxialTwistMotor();
        AddMembers();
    }

    public UniversalGroup(Entity? connectionA, Entity? connectionB, Vector3 anchor)
    {
        Entity a = JointGroupSetup.OrWorld(connectionA), b = JointGroupSetup.OrWorld(connectionB);
        BallSocketJoint = new BallSocketJoint(a, b, anchor);
        Vector3 rA = BallSocketJoint.OffsetA, towardB = -BallSocketJoint.OffsetB;
        TwistJoint = new TwistJoint(a, b, rA, towardB);
        TwistLimit = new TwistLimit(a, b, rA, towardB, Fix64.Zero, Fix64.Zero);
        TwistMotor = new AxialTwistMotor(a, b, rA, towardB);
        JointGroupSetup.Deactivate(TwistLimit, TwistMotor);
        AddMembers();
    }

    private void AddMembers()
    {
        Add(BallSocketJoint);
        Add(TwistJoint);
        Add(TwistLimit);
        Add(TwistMotor);
    }

    public BallSocketJoint BallSocketJoint { get; set; }

    public TwistLimit TwistLimit { get; set; }

    public AxialTwistMotor TwistMotor { get; set; }

    public TwistJoint TwistJoint { get; set; }
}

/// <summary>Holds two bodies together rigidly.</summary>
public class WeldGroup : SolverUpdateableGroup
{
    /// <summary>An inactive group of inactive members without bodies.</summary>
    public WeldGroup()
    {
        IsActive = false;
        BallSocketJoint = new BallSocketJoint();
        NoRotationJoint = new NoRotationJoint();
        Add(BallSocketJoint);
        Add(NoRotationJoint);
    }

    /// <summary>A weld anchored between the bodies' centres (see <see cref="GetAnchorBetween"/>).</summary>
    public WeldGroup(Entity? connectionA, Entity? connectionB)
        : this(connectionA, connectionB, GetAnchorBetween(connectionA, connectionB))
    {
    }

    public WeldGroup(Entity? connectionA, Entity? connectionB, Vector3 anchor)
    {
        Entity a = JointGroupSetup.OrWorld(connectionA), b = JointGroupSetup.OrWorld(connectionB);
        BallSocketJoint = new BallSocketJoint(a, b, anchor);
        NoRotationJoint = new NoRotationJoint(a, b);
        Add(BallSocketJoint);
        Add(NoRotationJoint);
    }

    public BallSocketJoint BallSocketJoint { get; set; }

    public NoRotationJoint NoRotationJoint { get; set; }

    /// <summary>The midpoint of the two centres, the one centre given, or the origin.</summary>
    public static Vector3 GetAnchorBetween(Entity? connectionA, Entity? connectionB)
    {
        Vector3 anchor = default;
        if (connectionA is not null)
            anchor += connectionA.Position;
        if (connectionB is not null)
        {
            anchor += connectionB.Position;
            if (connectionA is not null)
                anchor *= FixedConstants.C13;
        }
        return anchor;
    }
}
