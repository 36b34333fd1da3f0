/*
 * Supplies the concrete relations between two bones: each joint's UpdateJacobians turns the
 * current pose into up to three rows and a bias, and the base joint makes impulses from them.
 * Constructors take world-space geometry and store it in the frames of the bones, so the poses at
 * construction define the rest state, and the world properties follow the bones afterwards. The
 * rows for B oppose those for A, so a positive bias drives A along a row and B against it.
 * Preupdate has to run before UpdateJacobians, which scales the error by ErrorCorrectionFactor,
 * and ComputeEffectiveMass has to follow it.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Ik;

/// <summary>Keeps the relative orientation of two bones at the one they had when the joint was made.</summary>
public class IkFixedAngleJoint : IkJoint
{
    /// <summary>
    /// The base constructor runs first, so a null bone is rejected before its orientation is read
    /// here. It also lists the joint with both bones before the goal is set.
    /// </summary>
    public IkFixedAngleJoint(IkBone boneA, IkBone boneB)
        : base(boneA, boneB) =>
        GoalRelativeOrientation = Quaternion.Concatenate(boneB.Orientation, Quaternion.Conjugate(boneA.Orientation));

    /// <summary>The orientation of B relative to A that the joint holds.</summary>
    public Quaternion GoalRelativeOrientation { get; set; }

    public override void UpdateJacobians()
    {
        LinearJacobianA = default;
        LinearJacobianB = default;
        AngularJacobianA = Matrix3x3.GetIdentity();
        AngularJacobianB = Matrix3x3.CreateScale(-1);
        // The goal is carried along by A: it is the world orientation B should have now. The error
        // is the rotation from that goal to B's actual orientation, so turning both bones together
        // leaves it unchanged. A is asked to turn with the error and B against it, and the two
        // meet in between.
        Quaternion goal = Quaternion.Concatenate(GoalRelativeOrientation, BoneA.Orientation);
        Quaternion error = Quaternion.Concatenate(Quaternion.Conjugate(goal), BoneB.Orientation);
        Quaternion.GetAxisAngle(error, out Vector3 axis, out Fix64 angle);
        Fix64 k = ErrorCorrectionFactor;
        VelocityBias = new Vector3(angle * (axis.X * k), angle * (axis.Y * k), angle * (axis.Z * k));
    }
}

/// <summary>Keeps a point of A and a point of B together (a ball socket).</summary>
public class IkPointJoint : IkJoint
{
    public IkPointJoint(IkBone boneA, IkBone boneB, Vector3 anchor)
        : base(boneA, boneB)
    {
        // Both offsets lead to the same world point, so the joint starts without error. They are
        // differences, not points, which is why the setters only rotate them and do not subtract a
        // position.
        OffsetA = anchor - boneA.Position;
        OffsetB = anchor - boneB.Position;
    }

    public Vector3 LocalOffsetA { get; set; }

    public Vector3 LocalOffsetB { get; set; }

    /// <summary>A's anchor relative to A's position, in world axes.</summary>
    public Vector3 OffsetA
    {
        get => WorldAxis(BoneA, LocalOffsetA);
        set => LocalOffsetA = LocalAxis(BoneA, value);
    }

    /// <summary>B's anchor relative to B's position, in world axes.</summary>
    public Vector3 OffsetB
    {
        get => WorldAxis(BoneB, LocalOffsetB);
        set => LocalOffsetB = LocalAxis(BoneB, value);
    }

    public override void UpdateJacobians()
    {
        LinearJacobianA = Matrix3x3.GetIdentity();
        LinearJacobianB = Matrix3x3.CreateScale(-1);
        Vector3 offsetA = OffsetA, offsetB = OffsetB;
        Matrix3x3.CreateCrossProduct(offsetA, out Matrix3x3 crossA);
        // A cross-product matrix changes sign when transposed, so transposing only A's gives the
        // two bones opposite signs. The rows then measure the velocity of A's anchor minus that of
        // B's. If B's anchor lies 1 ahead on X and the correction factor is 0.2, the bias is (0.2,
        // 0, 0) and the anchors close that gap.
        Matrix3x3.Transpose(crossA, out AngularJacobianA);
        Matrix3x3.CreateCrossProduct(offsetB, out AngularJacobianB);
        VelocityBias = (BoneB.Position + offsetB - (BoneA.Position + offsetA)) * ErrorCorrectionFactor;
    }
}

/// <summary>Keeps two anchors at a fixed distance.</summary>
public class IkFixedDistanceJoint : IkJoint
{
    private Fix64 distance;

    public IkFixedDistanceJoint(IkBone boneA, IkBone boneB, Vector3 anchorA, Vector3 anchorB)
        : base(boneA, boneB)
    {
        AnchorA = anchorA;
        AnchorB = anchorB;
        // Measured from the world arguments, so the joint holds whatever distance the anchors have
        // at construction until Distance is written.
        Distance = Vector3.Distance(anchorA, anchorB);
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

    /// <summary>The distance held; a negative value is stored as 0.</summary>
    public Fix64 Distance
    {
        get => distance;
        set => distance = ScalarMath.Max(Fix64.Zero, value);
    }

    public override void UpdateJacobians()
    {
        Vector3 offsetA = WorldAxis(BoneA, LocalAnchorA), offsetB = WorldAxis(BoneB, LocalAnchorB);
        Vector3 separation = BoneB.Position + offsetB - (BoneA.Position + offsetA);
        Fix64 length = separation.Length();
        Vector3 n;
        // Coinciding anchors give no direction to push along, and dividing by their distance would
        // fail or blow up. The row and the bias are then zero, so the joint does nothing in this
        // pass, even when the held distance is above zero.
        if (length > GeometryToolbox.Epsilon)
        {
            n = new Vector3(separation.X / length, separation.Y / length, separation.Z / length);
            // Positive when the anchors are too far apart, which draws them together along the
            // line from A to B. A length of 3 with a held distance of 2 and a factor of 0.2 gives
            // 0.2; a length of 1 gives -0.2 and pushes them apart.
            VelocityBias = new Vector3((length - distance) * ErrorCorrectionFactor, 0, 0);
        }
        else
        {
            n = default;
            VelocityBias = default;
        }
        Vector3 zero = default;
        LinearJacobianA = Rows(n, zero, zero);
        LinearJacobianB = Rows(-n, zero, zero);
        AngularJacobianA = Rows(Vector3.Cross(offsetA, n), zero, zero);
        AngularJacobianB = Rows(Vector3.Cross(n, offsetB), zero, zero);
    }
}

/// <summary>Keeps an anchor of B on a line fixed to A.</summary>
public class IkLineJoint : IkJoint
{
    private Vector3 localLineDirection;

    public IkLineJoint(IkBone boneA, IkBone boneB, Vector3 lineAnchor, Vector3 lineDirection, Vector3 anchorB)
        : base(boneA, boneB)
    {
        LineAnchor = lineAnchor;
        LineDirection = lineDirection;
        AnchorB = anchorB;
    }

    public Vector3 LocalLineAnchor { get; set; }

    public Vector3 LocalAnchorB { get; set; }

    /// <summary>The two axes across the line in A's frame, rebuilt whenever the direction is written.</summary>
    public Vector3 LocalRestrictedAxis1 { get; private set; }

    public Vector3 LocalRestrictedAxis2 { get; private set; }

    /// <summary>The line's direction in A's frame; used without normalizing.</summary>
    public Vector3 LocalLineDirection
    {
        get => localLineDirection;
        set
        {
            localLineDirection = value;
            // Keeps the restricted axes across the line. The world property writes through this
            // setter too, so neither way of changing the direction leaves stale axes behind.
            ComputeRestrictedAxes();
        }
    }

    public Vector3 LineAnchor
    {
        get => WorldPoint(BoneA, LocalLineAnchor);
        set => LocalLineAnchor = LocalPoint(BoneA, value);
    }

    public Vector3 LineDirection
    {
        get => WorldAxis(BoneA, localLineDirection);
        set => LocalLineDirection = LocalAxis(BoneA, value);
    }

    public Vector3 AnchorB
    {
        get => WorldPoint(BoneB, LocalAnchorB);
        set => LocalAnchorB = LocalPoint(BoneB, value);
    }

    public override void UpdateJacobians()
    {
        Vector3 axis1 = WorldAxis(BoneA, LocalRestrictedAxis1), axis2 = WorldAxis(BoneA, LocalRestrictedAxis2);
        Vector3 lineAnchor = LineAnchor;
        Vector3 direction = LineDirection;
        Vector3 offsetB = WorldAxis(BoneB, LocalAnchorB);
        Vector3 anchorB = BoneB.Position + offsetB;
        // Projects B's anchor onto the line, which holds only for a direction of length 1, because
        // the direction enters twice. For a line along X through the origin and an anchor at (3,
        // 2, 0), the closest point is (3, 0, 0) and the error is (0, 2, 0).
        Vector3 closest = lineAnchor + direction * Vector3.Dot(anchorB - lineAnchor, direction);
        Vector3 fromA = closest - BoneA.Position;
        Vector3 error = anchorB - closest;
        Fix64 k = ErrorCorrectionFactor;
        // The error is split over the two axes across the line, and sliding along the line gets no
        // row. The third row is zero, so its bias component is passed through untouched.
        VelocityBias = new Vector3(Vector3.Dot(error, axis1) * k, Vector3.Dot(error, axis2) * k, VelocityBias.Z);
        Vector3 zero = default;
        LinearJacobianA = Rows(axis1, axis2, zero);
        Matrix3x3.Negate(LinearJacobianA, out LinearJacobianB);
        // A's lever arm reaches to the closest point on the line, not to the line's anchor, so it
        // grows as B slides away from A.
        AngularJacobianA = Rows(Vector3.Cross(fromA, axis1), Vector3.Cross(fromA, axis2), zero);
        AngularJacobianB = Rows(Vector3.Cross(axis1, offsetB), Vector3.Cross(axis2, offsetB), zero);
    }

    private void ComputeRestrictedAxes()
    {
        Vector3 d = localLineDirection;
        Vector3 t = Vector3.Cross(d, GeometryToolbox.PositiveYVector);
        Fix64 lengthSquared = t.LengthSquared();
        // The cross product with Y vanishes when the line itself runs along Y, so X is used
        // instead. A direction of (1, 0, 0) gives the axes (0, 0, 1) and (0, 1, 0); a direction of
        // (0, 1, 0) takes the fallback and gives (0, 0, -1) and (1, 0, 0).
        Vector3 axis1 = lengthSquared > GeometryToolbox.Epsilon
            ? t / Fix64.Sqrt(lengthSquared)
            : Vector3.Normalize(Vector3.Cross(d, GeometryToolbox.PositiveXVector));
        LocalRestrictedAxis1 = axis1;
        // Not normalized: this axis has the length of the direction, so it is a unit vector only
        // if the direction is.
        LocalRestrictedAxis2 = Vector3.Cross(axis1, d);
    }
}

/// <summary>Keeps an anchor of B on a plane fixed to A.</summary>
public class IkPlaneJoint : IkJoint
{
    public IkPlaneJoint(IkBone boneA, IkBone boneB, Vector3 planeAnchor, Vector3 planeNormal, Vector3 anchorB)
        : base(boneA, boneB)
    {
        PlaneAnchor = planeAnchor;
        PlaneNormal = planeNormal;
        AnchorB = anchorB;
    }

    public Vector3 LocalPlaneAnchor { get; set; }

    public Vector3 LocalPlaneNormal { get; set; }

    public Vector3 LocalAnchorB { get; set; }

    public Vector3 PlaneAnchor
    {
        get => WorldPoint(BoneA, LocalPlaneAnchor);
        set => LocalPlaneAnchor = LocalPoint(BoneA, value);
    }

    public Vector3 PlaneNormal
    {
        get => WorldAxis(BoneA, LocalPlaneNormal);
        set => LocalPlaneNormal = LocalAxis(BoneA, value);
    }

    public Vector3 AnchorB
    {
        get => WorldPoint(BoneB, LocalAnchorB);
        set => LocalAnchorB = LocalPoint(BoneB, value);
    }

    public override void UpdateJacobians()
    {
        Vector3 planeAnchor = PlaneAnchor;
        Vector3 normal = PlaneNormal;
        Vector3 offsetB = WorldAxis(BoneB, LocalAnchorB);
        Vector3 anchorB = BoneB.Position + offsetB;
        // The signed distance of B's anchor from the plane, for a normal of length 1; a longer
        // normal scales it. An anchor 0.5 above the plane with a factor of 0.2 gives 0.1, which
        // moves A along the normal and B against it. Movement within the plane gets no row.
        VelocityBias = new Vector3(Vector3.Dot(anchorB - planeAnchor, normal) * ErrorCorrectionFactor, 0, 0);
        Vector3 zero = default;
        LinearJacobianA = Rows(normal, zero, zero);
        LinearJacobianB = Rows(-normal, zero, zero);
        // The lever arm runs to B's anchor and not to the plane's anchor, because turning A also
        // tilts the normal. This one cross product covers both the plane's movement and the tilt
        // as felt at B's anchor.
        AngularJacobianA = Rows(Vector3.Cross(anchorB - BoneA.Position, normal), zero, zero);
        AngularJacobianB = Rows(Vector3.Cross(normal, offsetB), zero, zero);
    }
}

/// <summary>Lets the bones turn relative to each other only about a free axis.</summary>
public class IkHingeJoint : IkJoint
{
    private Vector3 localFreeAxisA;
    private Vector3 localFreeAxisB;

    public IkHingeJoint(IkBone boneA, IkBone boneB, Vector3 freeAxis)
        : base(boneA, boneB)
    {
        // The first call runs while free axis B is still zero and takes the fallback axes.
        FreeAxisA = freeAxis;
        // Both free axes now share one world direction, so their cross product is still about zero
        // and the rebuild takes the perpendicular fallback again.
        FreeAxisB = freeAxis;
    }

    /// <summary>The two constrained axes in A's frame, rebuilt whenever a free axis is written.</summary>
    public Vector3 LocalConstrainedAxis1 { get; private set; }

    public Vector3 LocalConstrainedAxis2 { get; private set; }

    public Vector3 LocalFreeAxisA
    {
        get => localFreeAxisA;
        set
        {
            localFreeAxisA = value;
            ComputeConstrainedAxes();
        }
    }

    public Vector3 LocalFreeAxisB
    {
        get => localFreeAxisB;
        set
        {
            localFreeAxisB = value;
            ComputeConstrainedAxes();
        }
    }

    public Vector3 FreeAxisA
    {
        get => WorldAxis(BoneA, localFreeAxisA);
        set => LocalFreeAxisA = LocalAxis(BoneA, value);
    }

    public Vector3 FreeAxisB
    {
        get => WorldAxis(BoneB, localFreeAxisB);
        set => LocalFreeAxisB = LocalAxis(BoneB, value);
    }

    public override void UpdateJacobians()
    {
        // The cross product is the axis about which A's free axis turns toward B's, and for unit
        // axes its length is the sine of the angle between them. At 30 degrees it is 0.5, which a
        // factor of 0.2 scales to 0.1. It is zero for parallel axes and also for opposite ones.
        Vector3 error = Vector3.Cross(FreeAxisA, FreeAxisB);
        Vector3 axis1 = WorldAxis(BoneA, LocalConstrainedAxis1), axis2 = WorldAxis(BoneA, LocalConstrainedAxis2);
        LinearJacobianA = default;
        LinearJacobianB = default;
        // Only the two directions across the free axis are constrained. Relative turning about the
        // free axis itself gets no row, which is what makes this a hinge.
        AngularJacobianA = Rows(axis1, axis2, default);
        Matrix3x3.Negate(AngularJacobianA, out AngularJacobianB);
        Fix64 k = ErrorCorrectionFactor;
        VelocityBias = new Vector3(Vector3.Dot(error, axis1) * k, Vector3.Dot(error, axis2) * k, VelocityBias.Z);
    }

    private void ComputeConstrainedAxes()
    {
        Vector3 freeA = FreeAxisA, freeB = FreeAxisB;
        Vector3 c = Vector3.Cross(freeA, freeB);
        Fix64 lengthSquared = c.LengthSquared();
        // When the free axes differ, the first row lies along their cross product, so it takes up
        // the whole error of that pose. Aligned axes give no such direction, and one perpendicular
        // to A's axis has to do. With A's axis at X and B's at Y, the first axis is Z and the
        // second is -Y.
        Vector3 axis1 = lengthSquared > GeometryToolbox.Epsilon ? c / Fix64.Sqrt(lengthSquared) : IkMath.Perpendicular(freeA);
        Vector3 axis2 = Vector3.Cross(freeA, axis1);
        // Stored in A's frame so that the rows turn with A between passes without being rebuilt.
        LocalConstrainedAxis1 = LocalAxis(BoneA, axis1);
        LocalConstrainedAxis2 = LocalAxis(BoneA, axis2);
    }
}

/// <summary>Keeps an axis of A perpendicular to an axis of B.</summary>
public class IkPerpendicularAxesJoint : IkJoint
{
    public IkPerpendicularAxesJoint(IkBone boneA, IkBone boneB, Vector3 axisA, Vector3 axisB)
        : base(boneA, boneB)
    {
        AxisA = axisA;
        AxisB = axisB;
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

    public override void UpdateJacobians()
    {
        Vector3 axisA = AxisA, axisB = AxisB;
        // The direction about which the two axes open or close. Parallel axes have a zero cross
        // product and so offer no direction to turn about.
        Vector3 c = IkMath.UnitOrZero(Vector3.Cross(axisA, axisB));
        SetAngularRow(c);
        Fix64 angle = IkMath.AngleBetween(axisA, axisB);
        // Zero at a right angle. At 60 degrees the difference is about -0.524 radians, and a
        // factor of 0.2 makes it about -0.105: A turns backward about the row and B forward, which
        // opens the angle. Above 90 degrees the sign flips and the angle closes.
        VelocityBias = new Vector3((angle - Fix64.PiOver2) * ErrorCorrectionFactor, 0, 0);
    }
}

/// <summary>Stops the bones twisting relative to each other about their axes.</summary>
public class IkTwistLockJoint : IkJoint
{
    public IkTwistLockJoint(IkBone boneA, IkBone boneB, Vector3 axisA, Vector3 axisB)
        : base(boneA, boneB)
    {
        AxisA = axisA;
        AxisB = axisB;
        // Has to come after both axis writes because it reads them. The results are kept in the
        // bones' own frames, so each measurement axis later turns with its bone and shows the
        // twist.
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
        // The angle and its direction come back separately; the sign has to be put back before the
        // bias is formed, or the joint would correct in the same direction for either twist.
        Fix64 angle = IkMath.TwistAngle(axisA, axisB, MeasurementAxisA, MeasurementAxisB, out bool negative);
        if (negative)
            angle = -angle;
        VelocityBias = new Vector3(angle * ErrorCorrectionFactor, 0, 0);
        // Twist is resisted about the direction midway between the two axes, so neither bone is
        // favoured when the joint is bent. Axes along X and Y give about (0.707, 0.707, 0).
        // Exactly opposite axes cancel in the sum and leave no such direction.
        Vector3 s = IkMath.UnitOrZero(axisA + axisB);
        SetAngularRow(s);
    }
}
