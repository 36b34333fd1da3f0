using Qor_EnginePhysics.Constraints;
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Vehicle;

/// <summary>Blends a wheel's own friction coefficient with its support material's.</summary>
public delegate Fix64 WheelFrictionBlender(Fix64 wheelFriction, Fix64 materialFriction, bool usingKineticFriction, Wheel wheel);

/// <summary>
/// What the four constraints of a wheel share: one row between the vehicle body and the support, an active flag
/// and the iteration bookkeeping the wheel keeps for them.
/// </summary>
public abstract class WheelConstraint : ISolverSettingsHolder
{
    private protected Fix64 accumulatedImpulse;
    private protected Vector3 angularA;
    private protected Vector3 angularB;
    private protected Vector3 linearA;
    private protected Entity? connectionA;
    private protected Entity? connectionB;
    private protected Fix64 velocityToImpulse;
    private protected bool supportIsDynamic;

    private protected WheelConstraint()
    {
    }

    /// <summary>Whether the part takes part in the wheel's iterations this step.</summary>
    public bool IsActive { get; set; } = true;

    public SolverSettings SolverSettings { get; } = new();

    /// <summary>The wheel the part belongs to; set by the wheel.</summary>
    public Wheel? Wheel { get; set; }

    /// <summary>Consecutive small impulses in this step.</summary>
    public int SmallImpulseCount { get; set; }

    /// <summary>The accumulated impulse of this step.</summary>
    public virtual Fix64 TotalImpulse => accumulatedImpulse;

    internal void ClearImpulse() => accumulatedImpulse = Fix64.Zero;

    /// <summary>Connections, Jacobians and the row's mass for <paramref name="axis"/>; <paramref name="softness"/> joins the mass.</summary>
    private protected void SetupRow(Wheel wheel, in Vector3 axis, Fix64 softness)
    {
        Entity body = wheel.Vehicle!.Body;
        connectionA = body;
        connectionB = wheel.SupportEntity;
        supportIsDynamic = connectionB is { IsDynamic: true };
        linearA = axis;
        Vector3.Cross(wheel.RA, axis, out angularA);
        Vector3.Cross(axis, wheel.RB, out angularB);
        Fix64 massA = body.IsDynamic ? body.InverseMass + Vector3.Dot(Matrix3x3.Transform(angularA, body.InertiaTensorInverse), angularA) : Fix64.Zero;
        Fix64 massB = supportIsDynamic ? connectionB!.InverseMass + Vector3.Dot(Matrix3x3.Transform(angularB, connectionB.InertiaTensorInverse), angularB) : Fix64.Zero;
        velocityToImpulse = Fix64.MinusOne / (massA + massB + softness);
    }

    /// <summary>a · vA + AA · wA, and for a support entity (−a) · vB + AB · wB.</summary>
    public virtual Fix64 RelativeVelocity
    {
        get
        {
            Fix64 velocity = Fix64.Zero;
            if (connectionA is { } a)
                velocity = Vector3.Dot(linearA, a.LinearVelocity) + Vector3.Dot(angularA, a.AngularVelocity);
            if (connectionB is { } b)
                velocity += Vector3.Dot(-linearA, b.LinearVelocity) + Vector3.Dot(angularB, b.AngularVelocity);
            return velocity;
        }
    }

    private protected void Apply(Fix64 impulse)
    {
        if (connectionA is { IsDynamic: true } a)
        {
            a.ApplyLinearImpulse(linearA * impulse);
            a.ApplyAngularImpulse(angularA * impulse);
        }
        if (supportIsDynamic)
        {
            connectionB!.ApplyLinearImpulse(-linearA * impulse);
            connectionB.ApplyAngularImpulse(angularB * impulse);
        }
    }

    /// <summary>Applies the whole accumulated impulse.</summary>
    public void WarmStart() => Apply(accumulatedImpulse);

    /// <summary>One iteration; returns the change of the accumulated impulse.</summary>
    public abstract Fix64 SolveIteration();

    /// <summary>The friction bound μ × the suspension's impulse magnitude.</summary>
    private protected static Fix64 Bound(Wheel wheel, Fix64 coefficient) => (wheel.Suspension?.AccumulatedImpulse ?? Fix64.Zero) * -coefficient;

    /// <summary>The material's friction, or none when the support has no material (the wheel's coefficient is then used unblended).</summary>
    private protected static Fix64 Blend(WheelFrictionBlender blender, Fix64 wheelFriction, Material? material, bool kinetic, Wheel wheel) =>
        material is null ? wheelFriction : blender(wheelFriction, kinetic ? material.KineticFriction : material.StaticFriction, kinetic, wheel);

    internal static Fix64 DefaultBlend(Fix64 wheelFriction, Fix64 materialFriction, bool usingKineticFriction, Wheel wheel) => wheelFriction * materialFriction;

    /// <summary>A row limited to ±bound, as the sliding friction and the brake are.</summary>
    private protected Fix64 SolveBounded(Fix64 coefficient)
    {
        Fix64 lambda = RelativeVelocity * velocityToImpulse;
        Fix64 bound = Bound(Wheel!, coefficient);
        Fix64 old = accumulatedImpulse;
        accumulatedImpulse = ScalarMath.Clamp(old + lambda, -bound, bound);
        Fix64 change = accumulatedImpulse - old;
        Apply(change);
        return change;
    }
}

/// <summary>The spring between the body and the ground under a wheel; it pushes the body up and never pulls it down.</summary>
public class WheelSuspension : WheelConstraint, ISpringSettingsHolder
{
    private Fix64 allowedCompression = 0.01m;
    private Fix64 currentLength;
    private Vector3 localAttachmentPoint;
    private Vector3 localDirection;
    private Fix64 maximumSpringCorrectionSpeed = Fix64.MaxValue;
    private Fix64 maximumSpringForce = Fix64.MaxValue;
    private Fix64 restLength;
    private Vector3 worldAttachmentPoint;
    private Vector3 worldDirection;
    private Fix64 softness;
    private Fix64 biasVelocity;

    public WheelSuspension(Fix64 stiffness, Fix64 damping, Vector3 localDirection, Fix64 restLength, Vector3 localAttachmentPoint)
    {
        SpringSettings.Stiffness = stiffness;
        SpringSettings.Damping = damping;
        LocalDirection = localDirection;
        RestLength = restLength;
        LocalAttachmentPoint = localAttachmentPoint;
    }

    public WheelSuspension(Wheel wheel) => Wheel = wheel;

    public SpringParameters SpringSettings { get; } = new();

    /// <summary>The accumulated impulse, never positive.</summary>
    public Fix64 AccumulatedImpulse => accumulatedImpulse;

    /// <summary>The impulse pushing the body up: −accumulated impulse.</summary>
    public override Fix64 TotalImpulse => -accumulatedImpulse;

    public Fix64 BiasVelocity => biasVelocity;

    public Fix64 AllowedCompression
    {
        get => allowedCompression;
        set => allowedCompression = ScalarMath.Max(Fix64.Zero, value);
    }

    public Fix64 MaximumSpringCorrectionSpeed
    {
        get => maximumSpringCorrectionSpeed;
        set => maximumSpringCorrectionSpeed = ScalarMath.Max(Fix64.Zero, value);
    }

    /// <summary>The cap of the accumulated impulse's magnitude (an impulse, not multiplied by dt).</summary>
    public Fix64 MaximumSpringForce
    {
        get => maximumSpringForce;
        set => maximumSpringForce = ScalarMath.Max(Fix64.Zero, value);
    }

    /// <summary>The suspension length the last support search found; the rest length without support.</summary>
    public Fix64 CurrentLength
    {
        get => currentLength;
        internal set => currentLength = value;
    }

    private Entity? Body => Wheel?.Vehicle?.Body;

    /// <summary>The direction of travel toward the ground, in body space; stored normalized.</summary>
    public Vector3 LocalDirection
    {
        get => localDirection;
        set
        {
            localDirection = Vector3.Normalize(value);
            Wheel?.Shape?.Initialize();
            worldDirection = Body is { } body ? Matrix3x3.Transform(localDirection, body.OrientationMatrix) : localDirection;
        }
    }

    public Vector3 WorldDirection
    {
        get => worldDirection;
        set
        {
            worldDirection = Vector3.Normalize(value);
            Wheel?.Shape?.Initialize();
            localDirection = Body is { } body ? Matrix3x3.TransformTranspose(worldDirection, body.OrientationMatrix) : worldDirection;
        }
    }

    public Fix64 RestLength
    {
        get => restLength;
        set
        {
            restLength = value;
            Wheel?.Shape?.Initialize();
        }
    }

    public Vector3 LocalAttachmentPoint
    {
        get => localAttachmentPoint;
        set
        {
            localAttachmentPoint = value;
            worldAttachmentPoint = Body is { } body ? RigidTransformOf(body, value) : value;
        }
    }

    public Vector3 WorldAttachmentPoint
    {
        get => worldAttachmentPoint;
        set
        {
            worldAttachmentPoint = value;
            if (Body is { } body)
                RigidTransform.TransformByInverse(value, CollidableTransform(body), out localAttachmentPoint);
            else
                localAttachmentPoint = value;
        }
    }

    /// <summary>
    /// The pose of the body's collidable at the body's current pose. The collidable's own transform is refreshed
    /// only by the bounding-box stage, which runs after the stage that reads this.
    /// </summary>
    internal static RigidTransform CollidableTransform(Entity body)
    {
        Vector3 localPosition = body.CollisionInformation?.LocalPosition ?? default;
        Quaternion orientation = body.Orientation;
        return new RigidTransform(Quaternion.Transform(localPosition, orientation) + body.Position, orientation);
    }

    private static Vector3 RigidTransformOf(Entity body, in Vector3 point)
    {
        RigidTransform.Transform(point, CollidableTransform(body), out Vector3 world);
        return world;
    }

    /// <summary>Sets the local direction and attachment point again, so that their world values follow the body.</summary>
    public void Refresh()
    {
        LocalDirection = localDirection;
        LocalAttachmentPoint = localAttachmentPoint;
    }

    /// <summary>The world attachment point and direction from the body's current pose.</summary>
    public void UpdateWorldValues()
    {
        Entity body = Body!;
        worldAttachmentPoint = RigidTransformOf(body, localAttachmentPoint);
        Matrix3x3.Transform(localDirection, body.OrientationMatrix, out worldDirection);
    }

    /// <exception cref="InvalidOperationException">Both spring constants are 0 without advanced settings.</exception>
    public void PreStep(Fix64 dt)
    {
        Wheel wheel = Wheel!;
        SpringSettings.ComputeErrorReductionAndSoftness(dt, Fix64.One / dt, out Fix64 errorReduction, out Fix64 springSoftness);
        softness = springSoftness;
        SetupRow(wheel, -wheel.SupportNormal, softness);
        Fix64 error = ScalarMath.Max(Fix64.Zero, restLength - currentLength - allowedCompression);
        biasVelocity = ScalarMath.Min(errorReduction * error, maximumSpringCorrectionSpeed);
    }

    public override Fix64 SolveIteration()
    {
        Fix64 lambda = velocityToImpulse * (RelativeVelocity + biasVelocity + accumulatedImpulse * softness);
        Fix64 old = accumulatedImpulse;
        accumulatedImpulse = ScalarMath.Clamp(old + lambda, -maximumSpringForce, Fix64.Zero);
        Fix64 change = accumulatedImpulse - old;
        Apply(change);
        return change;
    }
}

/// <summary>Resists sliding across the wheel.</summary>
public class WheelSlidingFriction : WheelConstraint
{
    /// <summary>The blender every new sliding friction starts with: wheel × material.</summary>
    public static readonly WheelFrictionBlender DefaultFrictionBlender = DefaultBlend;

    private Fix64 kineticCoefficient;
    private Fix64 staticCoefficient;
    private Fix64 staticFrictionVelocityThreshold = 5;

    public WheelSlidingFriction(Fix64 kineticCoefficient, Fix64 staticCoefficient)
    {
        KineticCoefficient = kineticCoefficient;
        StaticCoefficient = staticCoefficient;
    }

    public WheelSlidingFriction(Wheel wheel) => Wheel = wheel;

    public Fix64 BlendedFriction { get; private set; }

    public Fix64 KineticCoefficient
    {
        get => kineticCoefficient;
        set => kineticCoefficient = ScalarMath.Max(value, Fix64.Zero);
    }

    public Fix64 StaticCoefficient
    {
        get => staticCoefficient;
        set => staticCoefficient = ScalarMath.Max(value, Fix64.Zero);
    }

    /// <summary>Below this sliding speed the static values apply; stored as its absolute value.</summary>
    public Fix64 StaticFrictionVelocityThreshold
    {
        get => staticFrictionVelocityThreshold;
        set => staticFrictionVelocityThreshold = Fix64.Abs(value);
    }

    public WheelFrictionBlender FrictionBlender { get; set; } = DefaultFrictionBlender;

    /// <summary>The unit axis across the wheel.</summary>
    public Vector3 SlidingAxis { get; private set; }

    public void PreStep()
    {
        Wheel wheel = Wheel!;
        Vector3 forward = wheel.WorldForward;
        Vector3 axis = Vector3.Cross(forward, wheel.SupportNormal);
        if (axis.LengthSquared() < GeometryToolbox.CoarseEpsilon)
        {
            axis = Vector3.Cross(forward, GeometryToolbox.PositiveYVector);
            if (axis.LengthSquared() < GeometryToolbox.CoarseEpsilon)
                axis = Vector3.Cross(forward, GeometryToolbox.PositiveXVector);
        }
        SlidingAxis = Vector3.Normalize(axis);
        SetupRow(wheel, SlidingAxis, Fix64.Zero);
        bool isStatic = Fix64.Abs(RelativeVelocity) < staticFrictionVelocityThreshold;
        BlendedFriction = Blend(FrictionBlender, isStatic ? staticCoefficient : kineticCoefficient, wheel.SupportMaterial, !isStatic, wheel);
    }

    public override Fix64 SolveIteration() => SolveBounded(BlendedFriction);
}

/// <summary>Drives the wheel's rolling direction toward a target speed with bounded forward and backward force and grip.</summary>
public class WheelDrivingMotor : WheelConstraint
{
    /// <summary>The grip blender every new motor starts with: wheel × material.</summary>
    public static readonly WheelFrictionBlender DefaultGripFrictionBlender = DefaultBlend;

    private Fix64 gripFriction;
    private Fix64 maximumImpulse;

    public WheelDrivingMotor(Fix64 gripFriction, Fix64 maximumForwardForce, Fix64 maximumBackwardForce)
    {
        GripFriction = gripFriction;
        MaximumForwardForce = maximumForwardForce;
        MaximumBackwardForce = maximumBackwardForce;
    }

    public WheelDrivingMotor(Wheel wheel) => Wheel = wheel;

    public Fix64 BlendedGripFriction { get; private set; }

    /// <summary>The unit rolling direction along the ground.</summary>
    public Vector3 ForceAxis { get; private set; }

    public Fix64 GripFriction
    {
        get => gripFriction;
        set => gripFriction = ScalarMath.Max(value, Fix64.Zero);
    }

    public WheelFrictionBlender GripFrictionBlender { get; set; } = DefaultGripFrictionBlender;

    public Fix64 MaximumBackwardForce { get; set; } = Fix64.MaxValue;

    public Fix64 MaximumForwardForce { get; set; } = Fix64.MaxValue;

    /// <summary>The desired speed of the ground contact along the force axis.</summary>
    public Fix64 TargetSpeed { get; set; }

    /// <summary>The signed impulse cap of this step.</summary>
    public Fix64 MaximumImpulse => maximumImpulse;

    internal Vector3 LinearJacobian => linearA;

    internal Vector3 AngularJacobianA => angularA;

    internal Vector3 AngularJacobianB => angularB;

    internal Fix64 VelocityToImpulse => velocityToImpulse;

    public void PreStep(Fix64 dt)
    {
        Wheel wheel = Wheel!;
        Vector3 sliding = wheel.SlidingFriction?.SlidingAxis ?? default;
        ForceAxis = Vector3.Normalize(Vector3.Cross(wheel.SupportNormal, sliding));
        SetupRow(wheel, ForceAxis, Fix64.Zero);
        BlendedGripFriction = Blend(GripFrictionBlender, gripFriction, wheel.SupportMaterial, true, wheel);
        maximumImpulse = (TargetSpeed > Fix64.Zero ? MaximumForwardForce : -MaximumBackwardForce) * dt;
    }

    public override Fix64 SolveIteration()
    {
        Fix64 old = accumulatedImpulse;
        Fix64 updated = old + velocityToImpulse * (RelativeVelocity - TargetSpeed);
        if (TargetSpeed > Fix64.Zero)
            updated = ScalarMath.Clamp(updated, Fix64.Zero, maximumImpulse);
        else if (TargetSpeed < Fix64.Zero)
            updated = ScalarMath.Clamp(updated, maximumImpulse, Fix64.Zero);
        else
            updated = Fix64.Zero;
        Fix64 grip = (Wheel!.Suspension?.AccumulatedImpulse ?? Fix64.Zero) * BlendedGripFriction;
        updated = ScalarMath.Clamp(updated, grip, -grip);
        accumulatedImpulse = updated;
        Fix64 change = updated - old;
        Apply(change);
        return change;
    }
}

/// <summary>Resists rolling: with rolling friction normally, with braking friction while applied.</summary>
public class WheelBrake : WheelConstraint
{
    /// <summary>The blender every new brake starts with: wheel × material.</summary>
    public static readonly WheelFrictionBlender DefaultFrictionBlender = DefaultBlend;

    private Fix64 kineticBrakingCoefficient;
    private Fix64 staticBrakingCoefficient;
    private Fix64 rollingFriction;
    private Fix64 staticFrictionVelocityThreshold = 5;

    public WheelBrake(Fix64 kineticBrakingCoefficient, Fix64 staticBrakingCoefficient, Fix64 rollingFriction)
    {
        KineticBrakingCoefficient = kineticBrakingCoefficient;
        StaticBrakingCoefficient = staticBrakingCoefficient;
        RollingFriction = rollingFriction;
    }

    public WheelBrake(Wheel wheel) => Wheel = wheel;

    /// <summary>The coefficient in use this step.</summary>
    public Fix64 FrictionCoefficient { get; private set; }

    public Fix64 KineticBrakingCoefficient
    {
        get => kineticBrakingCoefficient;
        set => kineticBrakingCoefficient = ScalarMath.Max(value, Fix64.Zero);
    }

    public Fix64 StaticBrakingCoefficient
    {
        get => staticBrakingCoefficient;
        set => staticBrakingCoefficient = ScalarMath.Max(value, Fix64.Zero);
    }

    public Fix64 RollingFriction
    {
        get => rollingFriction;
        set => rollingFriction = ScalarMath.Max(value, Fix64.Zero);
    }

    public Fix64 StaticFrictionVelocityThreshold
    {
        get => staticFrictionVelocityThreshold;
        set => staticFrictionVelocityThreshold = Fix64.Abs(value);
    }

    public WheelFrictionBlender FrictionBlender { get; set; } = DefaultFrictionBlender;

    public bool IsBraking { get; set; }

    /// <summary>The driving motor's axis, which the brake shares.</summary>
    public Vector3 ForceAxis => Wheel?.DrivingMotor?.ForceAxis ?? default;

    public void PreStep()
    {
        Wheel wheel = Wheel!;
        connectionA = wheel.Vehicle!.Body;
        connectionB = wheel.SupportEntity;
        supportIsDynamic = connectionB is { IsDynamic: true };
        if (wheel.DrivingMotor is { } motor)
        {
            linearA = motor.LinearJacobian;
            angularA = motor.AngularJacobianA;
            angularB = motor.AngularJacobianB;
            velocityToImpulse = motor.VelocityToImpulse;
        }
        if (IsBraking)
        {
            bool isStatic = Fix64.Abs(RelativeVelocity) < staticFrictionVelocityThreshold;
            FrictionCoefficient = Blend(FrictionBlender, isStatic ? staticBrakingCoefficient : kineticBrakingCoefficient, wheel.SupportMaterial, !isStatic, wheel);
        }
        else
        {
            FrictionCoefficient = rollingFriction;
        }
    }

    public override Fix64 SolveIteration() => SolveBounded(FrictionCoefficient);
}
