using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>Keeps a body's angular speed at or below a cap, pushing back only while it is faster.</summary>
public class AngularSpeedLimit : SpeedLimit
{
    private Matrix3x3 effectiveMass;

    /// <summary>A cap without a body and with maximum speed 0, inactive until set up and activated.</summary>
    public AngularSpeedLimit() => IsActive = false;

    public AngularSpeedLimit(Entity? entity, Fix64 maximumSpeed)
    {
        Entity = entity;
        MaximumSpeed = maximumSpeed;
    }

    /// <summary>The body's angular velocity.</summary>
    public override Vector3 RelativeVelocity => Body.AngularVelocity;

    private protected override void ComputeEffectiveMass() => ConstraintMath.InvertSoftened(Body.InertiaTensorInverse, usedSoftness, out effectiveMass);

    private protected override void Weigh(ref Vector3 lambda) => Matrix3x3.Transform(lambda, effectiveMass, out lambda);

    private protected override void Apply(in Vector3 lambda) => Body.ApplyAngularImpulse(lambda);
}

/// <summary>Keeps a body's linear speed at or below a cap, pushing back only while it is faster.</summary>
public class LinearSpeedLimit : SpeedLimit
{
    private Fix64 effectiveMass;

    /// <summary>A cap without a body and with maximum speed 0, inactive until set up and activated.</summary>
    public LinearSpeedLimit() => IsActive = false;

    public LinearSpeedLimit(Entity? entity, Fix64 maximumSpeed)
    {
        Entity = entity;
        MaximumSpeed = maximumSpeed;
    }

    /// <summary>The body's linear velocity.</summary>
    public override Vector3 RelativeVelocity => Body.LinearVelocity;

    private protected override void ComputeEffectiveMass() => effectiveMass = Fix64.One / (Body.InverseMass + usedSoftness);

    private protected override void Weigh(ref Vector3 lambda) => lambda *= effectiveMass;

    private protected override void Apply(in Vector3 lambda) => Body.ApplyLinearImpulse(lambda);
}
