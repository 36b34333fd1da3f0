/*
 * Gives the solver user goals that it can drive through one call sequence, whichever constraints
 * lie beneath. A control holds no impulse or row state itself; it passes each phase on to its
 * constraint or, for a pose, to a position motor and an orientation motor on the same bone.
 * Preupdate has to come first because it produces the softness, correction factor and impulse cap.
 * UpdateJacobians then reads the pose, ComputeEffectiveMass needs those rows and the bone's
 * current world inertia, and the warm start and velocity iterations use the result. ClearImpulses
 * ends the phase.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Ik;

/// <summary>A user's goal for the solver, made of one or two single-bone constraints.</summary>
public abstract class IkControl
{
    public abstract IkBone TargetBone { get; set; }

    /// <summary>
    /// The cap reaches the solver only through Preupdate, which turns it into an impulse, so a
    /// value written between iterations has no effect until the next Preupdate.
    /// </summary>
    public abstract Fix64 MaximumForce { get; set; }

    public abstract void Preupdate(Fix64 dt, Fix64 updateRate);

    public abstract void UpdateJacobians();

    public abstract void ComputeEffectiveMass();

    public abstract void WarmStart();

    public abstract void SolveVelocity();

    public abstract void ClearImpulses();
}

/// <summary>A control that forwards everything to one constraint.</summary>
public abstract class IkSingleConstraintControl<TConstraint> : IkControl
    where TConstraint : IkBoneConstraint
{
    private protected IkSingleConstraintControl(TConstraint constraint)
    {
        // Lower damping than the constraint default of 16 makes the goal softer without changing
        // its correction share. With rigidity 0.25 and both Preupdate arguments at 1, damping 1
        // gives softness 0.8 and damping 16 gives 0.05, while the error correction factor is 0.2
        // in both cases.
        constraint.Damping = 1;
        Constraint = constraint;
    }

    private protected TConstraint Constraint { get; set; }

    public override IkBone TargetBone
    {
        get => Constraint.TargetBone;
        set => Constraint.TargetBone = value;
    }

    public override Fix64 MaximumForce
    {
        get => Constraint.MaximumForce;
        set => Constraint.MaximumForce = value;
    }

    public override void Preupdate(Fix64 dt, Fix64 updateRate) => Constraint.Preupdate(dt, updateRate);

    public override void UpdateJacobians() => Constraint.UpdateJacobians();

    public override void ComputeEffectiveMass() => Constraint.ComputeEffectiveMass();

    public override void WarmStart() => Constraint.WarmStart();

    public override void SolveVelocity() => Constraint.SolveVelocity();

    public override void ClearImpulses() => Constraint.ClearImpulses();
}

/// <summary>Drags a point of a bone to a position.</summary>
public class IkPointDragControl() : IkSingleConstraintControl<IkPositionMotor>(new IkPositionMotor())
{
    public IkPositionMotor LinearMotor
    {
        get => Constraint;
        // The new motor comes with its own target bone, damping and force cap; nothing is carried
        // over from the one it replaces. TargetBone reads through to it, so assign the bone after
        // swapping the motor.
        set => Constraint = value;
    }
}

/// <summary>Keeps an axis of a bone in a plane.</summary>
public class IkAxisInPlaneControl() : IkSingleConstraintControl<IkAxisInPlaneConstraint>(new IkAxisInPlaneConstraint())
{
    public IkAxisInPlaneConstraint PlaneConstraint
    {
        get => Constraint;
        set => Constraint = value;
    }
}

/// <summary>Keeps an axis of a bone along a world axis.</summary>
public class IkAxisAlignControl() : IkSingleConstraintControl<IkAxisAlignConstraint>(new IkAxisAlignConstraint())
{
    public IkAxisAlignConstraint AlignConstraint
    {
        get => Constraint;
        set => Constraint = value;
    }
}

/// <summary>Holds a bone's position and orientation.</summary>
public class IkPoseControl : IkControl
{
    public IkPoseControl()
    {
        LinearMotor = new IkPositionMotor { Damping = 1 };
        AngularMotor = new IkOrientationMotor { Damping = 1 };
    }

    public IkPositionMotor LinearMotor { get; set; }

    public IkOrientationMotor AngularMotor { get; set; }

    /// <summary>Setting a bone also takes its current orientation as the angular goal; the position goal stays.</summary>
    public override IkBone TargetBone
    {
        get => LinearMotor.TargetBone;
        set
        {
            LinearMotor.TargetBone = value;
            AngularMotor.TargetBone = value;
            // Null detaches both motors and leaves the last orientation goal in place, since there
            // is no bone to read one from.
            if (value is not null)
                AngularMotor.TargetOrientation = value.Orientation;
        }
    }

    /// <summary>Reads the linear motor's, writes both.</summary>
    public override Fix64 MaximumForce
    {
        get => LinearMotor.MaximumForce;
        set
        {
            LinearMotor.MaximumForce = value;
            AngularMotor.MaximumForce = value;
        }
    }

    public override void Preupdate(Fix64 dt, Fix64 updateRate)
    {
        LinearMotor.Preupdate(dt, updateRate);
        AngularMotor.Preupdate(dt, updateRate);
    }

    public override void UpdateJacobians()
    {
        LinearMotor.UpdateJacobians();
        AngularMotor.UpdateJacobians();
    }

    public override void ComputeEffectiveMass()
    {
        LinearMotor.ComputeEffectiveMass();
        AngularMotor.ComputeEffectiveMass();
    }

    public override void WarmStart()
    {
        LinearMotor.WarmStart();
        AngularMotor.WarmStart();
    }

    public override void SolveVelocity()
    {
        // The motors run in sequence on the same bone, so the angular motor already sees the
        // angular velocity that the linear one adds when its dragged point is off the bone's
        // centre. Later iterations even out what one disturbs in the other.
        LinearMotor.SolveVelocity();
        AngularMotor.SolveVelocity();
    }

    public override void ClearImpulses()
    {
        LinearMotor.ClearImpulses();
        AngularMotor.ClearImpulses();
    }
}
