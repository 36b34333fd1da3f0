using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>
/// Drives one body's orientation toward a goal orientation in world space, or its angular velocity toward a
/// goal given in the motor's basis.
/// </summary>
public class EntityOrientationMotor : SingleEntityConstraint, IErrorReport3D
{
    private readonly AxisBasis3D basis = new();
    private readonly OrientationDriveSettings settings;
    private Vector3 accumulatedImpulse;
    private Fix64 errorAngle;
    private Vector3 errorAxis;
    private Vector3 biasVelocity;
    private Matrix3x3 effectiveMass;
    private Fix64 maximumImpulse = Fix64.MaxValue;
    private Fix64 maximumImpulseSquared = Fix64.MaxValue;
    private Fix64 usedSoftness;

    /// <summary>A motor without a body, inactive until set up and activated.</summary>
    public EntityOrientationMotor()
    {
        settings = new OrientationDriveSettings(this);
        IsActive = false;
    }

    /// <summary>A motor on <paramref name="entity"/> whose servo goal is its current orientation.</summary>
    public EntityOrientationMotor(Entity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        Entity = entity;
        settings = new OrientationDriveSettings(this);
        settings.Servo.Goal = entity.Orientation;
    }

    public AxisBasis3D Basis => basis;

    public OrientationDriveSettings Settings => settings;

    /// <summary>The negated angular velocity of the body.</summary>
    public Vector3 RelativeVelocity => -Body.AngularVelocity;

    public Vector3 TotalImpulse => accumulatedImpulse;

    /// <summary>The softness of this step.</summary>
    internal Fix64 UsedSoftness => usedSoftness;

    public Vector3 Error => errorAxis * errorAngle;

    /// <summary>The target angular velocity of this step.</summary>
    public Vector3 BiasVelocity => biasVelocity;

    public override void Update(Fix64 dt)
    {
        Entity body = Body;
        basis.SetRotationMatrix(body.OrientationMatrix);
        Fix64 invDt = Fix64.One / dt;
        if (settings.Mode == MotorDriveMode.Servomechanism)
        {
            OrientationServoParameters servo = settings.Servo;
            Quaternion basisOrientation = Quaternion.CreateFromRotationMatrix(basis.GetWorldTransform());
            Quaternion.Multiply(servo.Goal, Quaternion.Conjugate(basisOrientation), out Quaternion error);
            servo.SpringSettings.ComputeErrorReductionAndSoftness(dt, invDt, out Fix64 errorReduction, out usedSoftness);
            Quaternion.GetAxisAngle(error, out errorAxis, out errorAngle);
            ConstraintMath.OrientationServoBias(errorAxis, errorAngle, invDt, errorReduction, servo, negate: false, out biasVelocity);
        }
        else
        {
            errorAngle = Fix64.Zero;
            ConstraintMath.OrientationVelocityDrive(settings, basis, invDt, out usedSoftness, out biasVelocity);
        }
        ConstraintMath.InvertSoftened(body.InertiaTensorInverse, usedSoftness, out effectiveMass);
        ConstraintMath.ComputeMaxImpulse(settings.MaximumForce, dt, out maximumImpulse, out maximumImpulseSquared);
    }

    public override void WarmStart() => Body.ApplyAngularImpulse(accumulatedImpulse);

    public override Fix64 SolveIteration()
    {
        Entity body = Body;
        Vector3 velocity = -body.AngularVelocity + biasVelocity - accumulatedImpulse * usedSoftness;
        Matrix3x3.Transform(velocity, effectiveMass, out Vector3 lambda);
        ConstraintMath.Accumulate(ref accumulatedImpulse, ref lambda, maximumImpulse, maximumImpulseSquared);
        body.ApplyAngularImpulse(lambda);
        return ConstraintMath.Magnitude(lambda);
    }
}
