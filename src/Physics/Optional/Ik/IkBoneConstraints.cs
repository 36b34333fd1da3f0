using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Ik;

/// <summary>Pulls one bone toward a fixed world goal with the soft-constraint machinery of the joints.</summary>
public abstract class IkBoneConstraint : IkConstraint
{
    /// <summary>One component per row.</summary>
    protected internal Vector3 VelocityBias;

    protected internal Matrix3x3 LinearJacobian;
    protected internal Matrix3x3 AngularJacobian;
    protected internal Matrix3x3 EffectiveMass;
    protected internal Vector3 AccumulatedImpulse;

    /// <summary>The bone pulled; the solver refuses a pinned one.</summary>
    public IkBone TargetBone { get; set; } = null!;

    public override void ComputeEffectiveMass()
    {
        Matrix3x3.Add(ScaledProduct(LinearJacobian, TargetBone.InverseMass), Product(AngularJacobian, TargetBone.InertiaTensorInverse), out Matrix3x3 m);
        SoftenAndInvert(ref m, out EffectiveMass);
    }

    public override void WarmStart() => ApplyImpulse(TargetBone, AccumulatedImpulse, LinearJacobian, AngularJacobian);

    public override void SolveVelocity()
    {
        Vector3 rowVelocity = Matrix3x3.TransformTranspose(TargetBone.LinearVelocity, LinearJacobian)
            + Matrix3x3.TransformTranspose(TargetBone.AngularVelocity, AngularJacobian);
        SolveImpulse(rowVelocity, VelocityBias, EffectiveMass, ref AccumulatedImpulse, out Vector3 impulse, out Vector3 previous);
        if (ClampToMaximum(ref AccumulatedImpulse))
            impulse = AccumulatedImpulse - previous;
        ApplyImpulse(TargetBone, impulse, LinearJacobian, AngularJacobian);
    }

    public override void ClearImpulses() => AccumulatedImpulse = default;

    /// <summary>A direction of the bone's frame in world space.</summary>
    private protected Vector3 ToWorld(in Vector3 local) => Quaternion.Transform(local, TargetBone.Orientation);
}

/// <summary>Turns a bone toward a world orientation.</summary>
public class IkOrientationMotor : IkBoneConstraint
{
    public Quaternion TargetOrientation;

    public override void UpdateJacobians()
    {
        LinearJacobian = default;
        AngularJacobian = Matrix3x3.GetIdentity();
        Quaternion.Multiply(TargetOrientation, Quaternion.Conjugate(TargetBone.Orientation), out Quaternion error);
        Quaternion.GetAxisAngle(error, out Vector3 axis, out Fix64 angle);
        VelocityBias = axis * angle * ErrorCorrectionFactor;
    }
}

/// <summary>Keeps an axis of a bone in a world plane.</summary>
public class IkAxisInPlaneConstraint : IkBoneConstraint
{
    /// <summary>The plane's normal in world space.</summary>
    public Vector3 PlaneNormal;

    /// <summary>The axis in the bone's frame.</summary>
    public Vector3 BoneLocalAxis;

    public override void UpdateJacobians()
    {
        Vector3 axis = ToWorld(BoneLocalAxis);
        LinearJacobian = default;
        AngularJacobian = Rows(Vector3.Cross(axis, PlaneNormal), default, default);
        VelocityBias.X = Vector3.Dot(axis, PlaneNormal) * -ErrorCorrectionFactor;
    }
}

/// <summary>Drags a point of a bone toward a world position.</summary>
public class IkPositionMotor : IkBoneConstraint
{
    /// <summary>The goal in world space.</summary>
    public Vector3 TargetPosition;

    /// <summary>The dragged point relative to the bone's position, in the bone's frame.</summary>
    public Vector3 LocalOffset;

    /// <summary>The dragged point relative to the bone's position, in world axes.</summary>
    public Vector3 Offset
    {
        get => ToWorld(LocalOffset);
        set => LocalOffset = Quaternion.Transform(value, Quaternion.Conjugate(TargetBone.Orientation));
    }

    public override void UpdateJacobians()
    {
        LinearJacobian = Matrix3x3.GetIdentity();
        Vector3 offset = ToWorld(LocalOffset);
        Matrix3x3.CreateCrossProduct(offset, out Matrix3x3 cross);
        Matrix3x3.Transpose(cross, out AngularJacobian);
        VelocityBias = (TargetPosition - (TargetBone.Position + offset)) * ErrorCorrectionFactor;
    }
}

/// <summary>Turns an axis of a bone onto a world axis.</summary>
public class IkAxisAlignConstraint : IkBoneConstraint
{
    private Vector3 freeAxis;

    /// <summary>The axis in the bone's frame.</summary>
    public Vector3 BoneLocalAxis;

    /// <summary>The world axis to align with; writing it rebuilds the two constrained axes across it.</summary>
    public Vector3 FreeAxis
    {
        get => freeAxis;
        set
        {
            freeAxis = value;
            Vector3 axis1 = Vector3.Cross(value, GeometryToolbox.PositiveYVector);
            if (axis1.LengthSquared() < GeometryToolbox.Epsilon)
                axis1 = Vector3.Cross(value, GeometryToolbox.PositiveXVector);
            axis1.Normalize();
            ConstrainedAxis1 = axis1;
            ConstrainedAxis2 = Vector3.Cross(value, axis1);
        }
    }

    public Vector3 ConstrainedAxis1 { get; private set; }

    public Vector3 ConstrainedAxis2 { get; private set; }

    public override void UpdateJacobians()
    {
        Vector3 axis1 = ConstrainedAxis1, axis2 = ConstrainedAxis2;
        LinearJacobian = default;
        AngularJacobian = Rows(axis1, axis2, default);
        Vector3 error = Vector3.Cross(ToWorld(BoneLocalAxis), freeAxis);
        Fix64 k = ErrorCorrectionFactor;
        VelocityBias = new Vector3(Vector3.Dot(error, axis1) * k, Vector3.Dot(error, axis2) * k, VelocityBias.Z);
    }
}
