using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>
/// What the hinge and twist motors share: one angular row with the world motor axis for A and its negation
/// for B, a scalar goal, and the one-degree accumulate-and-clamp iteration.
/// </summary>
public abstract class SingleAxisAngularMotor : TwoBodyMotor, IErrorReport1D, IJacobianView1D
{
    private protected SingleAxisAngularMotor()
    {
    }

    private protected ScalarDriveSettings settings = null!;
    private protected Fix64 accumulatedImpulse;
    private protected Fix64 biasVelocity;
    private protected Vector3 angularJacobianA;
    private protected Vector3 angularJacobianB;
    private protected Fix64 error;
    private protected Fix64 effectiveMass;

    public ScalarDriveSettings Settings => settings;

    public Fix64 RelativeVelocity => Vector3.Dot(BodyA.AngularVelocity, angularJacobianA) + Vector3.Dot(BodyB.AngularVelocity, angularJacobianB);

    public Fix64 TotalImpulse => accumulatedImpulse;

    public Fix64 Error => error;

    /// <summary>The target of this step.</summary>
    public Fix64 BiasVelocity => biasVelocity;

    public void GetAngularJacobianA(out Vector3 row) => row = angularJacobianA;

    public void GetAngularJacobianB(out Vector3 row) => row = angularJacobianB;

    public void GetLinearJacobianA(out Vector3 row) => row = default;

    public void GetLinearJacobianB(out Vector3 row) => row = default;

    public void GetEffectiveMass(out Fix64 effectiveMass) => effectiveMass = this.effectiveMass;

    public override void WarmStart() => Apply(accumulatedImpulse);

    /// <summary>The velocity error of an iteration from the measured constraint velocity.</summary>
    private protected abstract Fix64 VelocityError(Fix64 velocity);

    public override Fix64 SolveIteration()
    {
        Fix64 x = VelocityError(RelativeVelocity);
        Fix64 updated = ScalarMath.Clamp(accumulatedImpulse + effectiveMass * x, -maximumImpulse, maximumImpulse);
        Fix64 lambda = updated - accumulatedImpulse;
        accumulatedImpulse = updated;
        Apply(lambda);
        return Fix64.Abs(lambda);
    }

    /// <summary>1 / (used softness + the angular entries of the dynamic bodies).</summary>
    private protected void ComputeEffectiveMass() =>
        effectiveMass = Fix64.One / (usedSoftness + ConstraintMath.AngularEntry(BodyA, angularJacobianA) + ConstraintMath.AngularEntry(BodyB, angularJacobianB));

    /// <summary>
    /// The servo error and bias from the measured angle. The hinge scales by 1 / dt, the twist divides by dt;
    /// <paramref name="divide"/> picks the latter.
    /// </summary>
    private protected void ComputeServoBias(Fix64 angle, Fix64 dt, Fix64 invDt, bool divide)
    {
        ScalarServoParameters servo = settings.Servo;
        error = ConstraintMath.GetDistanceFromGoal(angle, servo.Goal);
        Fix64 scaledError = divide ? error / dt : error * invDt;
        servo.SpringSettings.ComputeErrorReductionAndSoftness(dt, invDt, out Fix64 errorReduction, out usedSoftness);
        biasVelocity = ConstraintMath.ScalarServoBias(error, scaledError, errorReduction, servo);
    }

    /// <summary>The velocity goal as the bias, with the velocity softness scaled by 1 / dt (or divided by dt).</summary>
    private protected void ComputeVelocityBias(Fix64 dt, Fix64 invDt, bool divide)
    {
        biasVelocity = settings.Velocity.GoalVelocity;
        usedSoftness = divide ? settings.Velocity.Softness / dt : invDt * settings.Velocity.Softness;
        error = Fix64.Zero;
    }

    private void Apply(Fix64 impulse)
    {
        Entity a = BodyA, b = BodyB;
        if (a.IsDynamic)
            a.ApplyAngularImpulse(angularJacobianA * impulse);
        if (b.IsDynamic)
            b.ApplyAngularImpulse(angularJacobianB * impulse);
    }
}
