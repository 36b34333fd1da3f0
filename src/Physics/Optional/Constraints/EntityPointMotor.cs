using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>
/// Drives a point fixed on one body toward a goal position in world space, or that point's velocity toward
/// a goal velocity.
/// </summary>
public class EntityPointMotor : SingleEntityConstraint, IErrorReport3D
{
    private readonly VectorDriveSettings settings;
    private Vector3 accumulatedImpulse;
    private Vector3 biasVelocity;
    private Matrix3x3 effectiveMass;
    private Fix64 maximumImpulse = Fix64.MaxValue;
    private Fix64 maximumImpulseSquared = Fix64.MaxValue;
    private Vector3 error;
    private Vector3 localPoint;
    private Vector3 worldPoint;
    private Vector3 r;
    private Fix64 usedSoftness;

    /// <summary>A motor without a body, inactive until set up and activated.</summary>
    public EntityPointMotor()
    {
        settings = new VectorDriveSettings(this);
        IsActive = false;
    }

    /// <summary>A motor holding <paramref name="point"/> (world space) of <paramref name="entity"/>, its servo goal the point itself.</summary>
    public EntityPointMotor(Entity? entity, Vector3 point)
    {
        Entity = entity;
        Point = point;
        settings = new VectorDriveSettings(this);
        settings.Servo.Goal = point;
    }

    /// <summary>The body; another body clears the accumulated impulse, the same one keeps it.</summary>
    public override Entity? Entity
    {
        get => base.Entity;
        set
        {
            if (value != base.Entity)
                accumulatedImpulse = default;
            base.Entity = value;
        }
    }

    public VectorDriveSettings Settings => settings;

    /// <summary>The driven point in world space. Without a body the local point is the world point.</summary>
    public Vector3 Point
    {
        get => worldPoint;
        set
        {
            worldPoint = value;
            Entity? body = base.Entity;
            localPoint = body is null ? value : Matrix3x3.TransformTranspose(value - body.Position, body.OrientationMatrix);
        }
    }

    /// <summary>The driven point relative to the body's centre, in body space.</summary>
    public Vector3 LocalPoint
    {
        get => localPoint;
        set
        {
            localPoint = value;
            Entity? body = base.Entity;
            worldPoint = body is null ? value : Matrix3x3.Transform(value, body.OrientationMatrix) + body.Position;
        }
    }

    /// <summary>The negated velocity of the point.</summary>
    public Vector3 RelativeVelocity => Vector3.Cross(r, Body.AngularVelocity) - Body.LinearVelocity;

    public Vector3 TotalImpulse => accumulatedImpulse;

    /// <summary>The softness of this step.</summary>
    internal Fix64 UsedSoftness => usedSoftness;

    public Vector3 Error => error;

    /// <summary>The target velocity of the point this step.</summary>
    public Vector3 BiasVelocity => biasVelocity;

    public override void Update(Fix64 dt)
    {
        Entity body = Body;
        Matrix3x3 orientation = body.OrientationMatrix;
        Matrix3x3.Transform(localPoint, orientation, out r);
        worldPoint = r + body.Position;
        Fix64 invDt = Fix64.One / dt;
        if (settings.Mode == MotorDriveMode.Servomechanism)
        {
            VectorServoParameters servo = settings.Servo;
            error = servo.Goal - worldPoint;
            Fix64 distance = error.Length();
            if (distance > GeometryToolbox.CoarseEpsilon)
            {
                servo.SpringSettings.ComputeErrorReductionAndSoftness(dt, invDt, out Fix64 errorReduction, out usedSoftness);
                Fix64 speed = ScalarMath.Min(servo.BaseCorrectionSpeed, distance * invDt);
                biasVelocity = error * ((speed + distance * errorReduction) / distance);
                ConstraintMath.CapLength(ref biasVelocity, servo.MaxCorrectionSpeed, servo.MaxCorrectionSpeedSquared);
            }
            else
            {
                // At the goal the softness of the last step is kept.
                biasVelocity = default;
            }
        }
        else
        {
            usedSoftness = invDt * settings.Velocity.Softness;
            biasVelocity = settings.Velocity.GoalVelocity;
            error = default;
        }
        ConstraintMath.ComputeMaxImpulse(settings.MaximumForce, dt, out maximumImpulse, out maximumImpulseSquared);

        Matrix3x3.CreateScale(body.InverseMass, out Matrix3x3 linear);
        Matrix3x3.CreateCrossProduct(r, out Matrix3x3 cross);
        Matrix3x3.Multiply(cross, body.InertiaTensorInverse, out Matrix3x3 weighted);
        Matrix3x3.Multiply(weighted, cross, out Matrix3x3 angular);
        Matrix3x3.Subtract(linear, angular, out Matrix3x3 mass);
        ConstraintMath.InvertSoftened(mass, usedSoftness, out effectiveMass);
    }

    public override void WarmStart()
    {
        Entity body = Body;
        body.ApplyLinearImpulse(accumulatedImpulse);
        body.ApplyAngularImpulse(Vector3.Cross(r, accumulatedImpulse));
    }

    public override Fix64 SolveIteration()
    {
        Entity body = Body;
        Vector3 velocity = Vector3.Cross(r, body.AngularVelocity) - body.LinearVelocity;
        velocity = biasVelocity + velocity;
        velocity -= accumulatedImpulse * usedSoftness;
        Matrix3x3.Transform(velocity, effectiveMass, out Vector3 lambda);
        ConstraintMath.Accumulate(ref accumulatedImpulse, ref lambda, maximumImpulse, maximumImpulseSquared);
        body.ApplyLinearImpulse(lambda);
        body.ApplyAngularImpulse(Vector3.Cross(r, lambda));
        return ConstraintMath.Magnitude(lambda);
    }
}
