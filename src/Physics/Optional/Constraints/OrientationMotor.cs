using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>
/// A three-degree angular motor between two bodies: drives B's angular velocity relative to A toward a goal
/// given in the basis on A, or B's orientation toward a goal orientation relative to that basis.
/// </summary>
public class OrientationMotor : TwoBodyMotor, IErrorReport3D, IJacobianView3D
{
    private readonly AxisBasis3D basis = new();
    private readonly OrientationDriveSettings settings;
    private Vector3 accumulatedImpulse;
    private Fix64 errorAngle;
    private Vector3 errorAxis;
    private Vector3 biasVelocity;
    private Matrix3x3 effectiveMass;

    /// <summary>A motor without bodies, inactive until its connections are set and it is activated.</summary>
    public OrientationMotor()
    {
        IsActive = false;
        settings = new OrientationDriveSettings(this);
    }

    /// <summary>A motor between <paramref name="connectionA"/> and <paramref name="connectionB"/> whose servo goal is their current relative orientation.</summary>
    public OrientationMotor(Entity? connectionA, Entity? connectionB)
    {
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        settings = new OrientationDriveSettings(this);
        settings.Servo.Goal = Quaternion.Concatenate(BodyB.Orientation, Quaternion.Conjugate(BodyA.Orientation));
    }

    /// <summary>The frame on A the goals are expressed in.</summary>
    public AxisBasis3D Basis => basis;

    public OrientationDriveSettings Settings => settings;

    public Vector3 RelativeVelocity => BodyA.AngularVelocity - BodyB.AngularVelocity;

    public Vector3 TotalImpulse => accumulatedImpulse;

    public Vector3 Error => errorAxis * errorAngle;

    public void GetAngularJacobianA(out Vector3 first, out Vector3 second, out Vector3 third)
    {
        first = new(1, 0, 0);
        second = new(0, 1, 0);
        third = new(0, 0, 1);
    }

    /// <summary>The rows the solve uses for B: the negated unit axes.</summary>
    public void GetAngularJacobianB(out Vector3 first, out Vector3 second, out Vector3 third)
    {
        first = new(-1, 0, 0);
        second = new(0, -1, 0);
        third = new(0, 0, -1);
    }

    public void GetLinearJacobianA(out Vector3 first, out Vector3 second, out Vector3 third)
    {
        first = default;
        second = default;
        third = default;
    }

    public void GetLinearJacobianB(out Vector3 first, out Vector3 second, out Vector3 third)
    {
        first = default;
        second = default;
        third = default;
    }

    public void GetEffectiveMass(out Matrix3x3 effectiveMass) => effectiveMass = this.effectiveMass;

    public override void Update(Fix64 dt)
    {
        Entity a = BodyA, b = BodyB;
        basis.SetRotationMatrix(a.OrientationMatrix);
        Fix64 invDt = Fix64.One / dt;
        if (settings.Mode == MotorDriveMode.Servomechanism)
        {
            OrientationServoParameters servo = settings.Servo;
            Quaternion basisOrientation = Quaternion.CreateFromRotationMatrix(basis.GetWorldTransform());
            Quaternion.Concatenate(servo.Goal, basisOrientation, out Quaternion target);
            Quaternion.Concatenate(Quaternion.Conjugate(target), b.Orientation, out Quaternion error);
            servo.SpringSettings.ComputeErrorReductionAndSoftness(dt, invDt, out Fix64 errorReduction, out usedSoftness);
            Quaternion.GetAxisAngle(error, out errorAxis, out errorAngle);
            ConstraintMath.OrientationServoBias(errorAxis, errorAngle, invDt, errorReduction, servo, negate: true, out biasVelocity);
        }
        else
        {
            errorAngle = Fix64.Zero;
            ConstraintMath.OrientationVelocityDrive(settings, basis, invDt, out usedSoftness, out biasVelocity);
        }
        Matrix3x3.Add(a.InertiaTensorInverse, b.InertiaTensorInverse, out Matrix3x3 sum);
        ConstraintMath.InvertSoftened(sum, usedSoftness, out effectiveMass);
        ComputeMaxImpulse(settings.MaximumForce, dt);
    }

    public override void WarmStart()
    {
        Entity a = BodyA, b = BodyB;
        if (a.IsDynamic)
            a.ApplyAngularImpulse(accumulatedImpulse);
        if (b.IsDynamic)
            b.ApplyAngularImpulse(-accumulatedImpulse);
    }

    public override Fix64 SolveIteration()
    {
        Entity a = BodyA, b = BodyB;
        Vector3 velocity = b.AngularVelocity - a.AngularVelocity - biasVelocity - accumulatedImpulse * usedSoftness;
        Matrix3x3.Transform(velocity, effectiveMass, out Vector3 lambda);
        ConstraintMath.Accumulate(ref accumulatedImpulse, ref lambda, maximumImpulse, maximumImpulseSquared);
        if (a.IsDynamic)
            a.ApplyAngularImpulse(lambda);
        if (b.IsDynamic)
            b.ApplyAngularImpulse(-lambda);
        return ConstraintMath.Magnitude(lambda);
    }

    /// <summary>The servo error angle of this step; 0 in velocity mode.</summary>
    public Fix64 ErrorAngle => errorAngle;

    /// <summary>The target relative angular velocity of this step.</summary>
    public Vector3 BiasVelocity => biasVelocity;
}
