using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>
/// Turns B about an axis fixed to A. The angle is where a test axis fixed to B points in the basis on A
/// (primary = the motor axis, x = the zero direction).
/// </summary>
public class HingeMotor : SingleAxisAngularMotor
{
    private readonly AxisBasis2D basis = new();
    private Vector3 localTestAxis;
    private Vector3 worldTestAxis;

    /// <summary>A motor without bodies, inactive until set up and activated.</summary>
    public HingeMotor()
    {
        settings = new ScalarDriveSettings(this);
        IsActive = false;
    }

    public HingeMotor(Entity? connectionA, Entity? connectionB, Vector3 motorAxis)
    {
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        SetupJointTransforms(motorAxis);
        settings = new ScalarDriveSettings(this);
    }

    public AxisBasis2D Basis => basis;

    /// <summary>The test axis in B's local space; stored normalized.</summary>
    public Vector3 LocalTestAxis
    {
        get => localTestAxis;
        set => ConstraintMath.SetLocalAxis(BodyB, value, out localTestAxis, out worldTestAxis);
    }

    /// <summary>The test axis in world space; stored normalized.</summary>
    public Vector3 TestAxis
    {
        get => worldTestAxis;
        set => ConstraintMath.SetWorldAxis(BodyB, value, out worldTestAxis, out localTestAxis);
    }

    /// <summary>
    /// Sets the basis from <paramref name="motorAxis"/> with the zero direction axis × (0, 1, 0), or axis × (1, 0, 0)
    /// for an axis along (0, 1, 0), and points the test axis along the zero direction.
    /// </summary>
    public void SetupJointTransforms(Vector3 motorAxis)
    {
        Vector3 x = Vector3.Cross(motorAxis, GeometryToolbox.PositiveYVector);
        if (x.LengthSquared() < GeometryToolbox.Epsilon)
            x = Vector3.Cross(motorAxis, GeometryToolbox.PositiveXVector);
        basis.SetWorldAxes(motorAxis, x, BodyA.OrientationMatrix);
        TestAxis = basis.XAxis;
    }

    public override void Update(Fix64 dt)
    {
        basis.SetRotationMatrix(BodyA.OrientationMatrix);
        Matrix3x3.Transform(localTestAxis, BodyB.OrientationMatrix, out worldTestAxis);
        Fix64 invDt = Fix64.One / dt;
        if (settings.Mode == MotorDriveMode.Servomechanism)
        {
            Vector3 x = basis.XAxis;
            Vector3 y = Vector3.Cross(basis.PrimaryAxis, x);
            Fix64 angle = Fix64.Atan2(Vector3.Dot(worldTestAxis, y), Vector3.Dot(worldTestAxis, x));
            ComputeServoBias(angle, dt, invDt, divide: false);
        }
        else
        {
            ComputeVelocityBias(dt, invDt, divide: false);
        }
        angularJacobianA = basis.PrimaryAxis;
        angularJacobianB = -angularJacobianA;
        ComputeEffectiveMass();
        ComputeMaxImpulse(settings.MaximumForce, dt);
    }

    private protected override Fix64 VelocityError(Fix64 velocity) => -velocity - biasVelocity - usedSoftness * accumulatedImpulse;
}
