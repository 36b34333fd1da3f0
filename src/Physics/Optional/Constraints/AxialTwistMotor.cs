using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>
/// Twists B about its own axis relative to A: the motor acts about the normalized sum of A's twist axis
/// (the primary axis of the basis on A) and B's (the primary axis of the basis on B).
/// </summary>
public class AxialTwistMotor : SingleAxisAngularMotor
{
    private readonly AxisBasis3D basisA = new();
    private readonly AxisBasis2D basisB = new();

    /// <summary>A motor without bodies, inactive until set up and activated.</summary>
    public AxialTwistMotor()
    {
        IsActive = false;
        settings = new ScalarDriveSettings(this);
    }

    public AxialTwistMotor(Entity? connectionA, Entity? connectionB, Vector3 axisA, Vector3 axisB)
    {
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        SetupJointTransforms(axisA, axisB);
        settings = new ScalarDriveSettings(this);
    }

    public AxisBasis3D BasisA => basisA;

    public AxisBasis2D BasisB => basisB;

    /// <summary>Sets both bases from the twist axes; B's zero direction is A's rotated by the shortest arc from axis A to axis B.</summary>
    public void SetupJointTransforms(Vector3 axisA, Vector3 axisB) =>
        ConstraintMath.SetupTwistBases(basisA, basisB, axisA, axisB, BodyA.OrientationMatrix, BodyB.OrientationMatrix);

    public override void Update(Fix64 dt)
    {
        basisA.SetRotationMatrix(BodyA.OrientationMatrix);
        basisB.SetRotationMatrix(BodyB.OrientationMatrix);
        Fix64 invDt = Fix64.One / dt;
        if (settings.Mode == MotorDriveMode.Servomechanism)
        {
            ComputeServoBias(ConstraintMath.MeasureTwist(basisA, basisB), dt, invDt, divide: true);
        }
        else
        {
            ComputeVelocityBias(dt, invDt, divide: true);
        }
        Vector3 axis = basisA.PrimaryAxis + basisB.PrimaryAxis;
        if (axis.LengthSquared() < GeometryToolbox.Epsilon)
        {
            // The axes point in opposite directions: there is no twist to measure, and nothing runs this step.
            RunsInSolver = false;
            return;
        }
        angularJacobianB = Vector3.Normalize(axis);
        angularJacobianA = -angularJacobianB;
        ComputeMaxImpulse(settings.MaximumForce, dt);
        ComputeEffectiveMass();
    }

    private protected override Fix64 VelocityError(Fix64 velocity) => -velocity + biasVelocity - usedSoftness * accumulatedImpulse;
}
