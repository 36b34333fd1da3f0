/*
 * Locks the relative twist of two bodies about their axes, leaving the angle between the axes
 * free. Each axis setter calls Initialize, which records a reference direction on both bodies so
 * that the current pose counts as zero twist. Update brings B's reference back to A's axis,
 * measures the signed angle between the two references and prepares one angular row. WarmStart and
 * SolveIteration then apply impulses along that row in either direction.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>Stops relative twist about an axis of A and an axis of B, measured between two measurement axes.</summary>
public class TwistJoint : CorrectiveJoint, IErrorReport1D, IJacobianView1D
{
    private Vector3 localMeasurementAxisA;
    /// <summary>
    /// Completes a right-angled frame on A with the axis and the measurement axis. It gives the
    /// twist angle its sign.
    /// </summary>
    private Vector3 localSecondAxisA;
    private Fix64 accumulatedImpulse;
    private Vector3 localMeasurementAxisB;
    private Fix64 biasVelocity;
    private Vector3 angularJacobianA;
    private Vector3 angularJacobianB;
    private Fix64 error;
    private Vector3 localAxisA;
    private Vector3 localAxisB;
    private Vector3 worldAxisA;
    private Vector3 worldAxisB;
    private Fix64 effectiveMass;

    /// <summary>A joint without bodies, inactive until set up and activated.</summary>
    public TwistJoint() => IsActive = false;

    public TwistJoint(Entity? connectionA, Entity? connectionB, Vector3 axisA, Vector3 axisB)
    {
        // Both bodies are needed before either axis is set, because each setter runs Initialize,
        // which reads both orientations.
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        WorldAxisA = axisA;
        // The references left by the first setter are replaced here, once both axes are known.
        WorldAxisB = axisB;
    }

    public Vector3 WorldAxisA
    {
        get => worldAxisA;
        set
        {
            worldAxisA = Vector3.Normalize(value);
            Quaternion.Transform(worldAxisA, Quaternion.Conjugate(BodyA.Orientation), out localAxisA);
            // Changing an axis also resets the zero of the twist angle to the present pose.
            Initialize();
        }
    }

    public Vector3 WorldAxisB
    {
        get => worldAxisB;
        set
        {
            worldAxisB = Vector3.Normalize(value);
            Quaternion.Transform(worldAxisB, Quaternion.Conjugate(BodyB.Orientation), out localAxisB);
            Initialize();
        }
    }

    public Vector3 LocalAxisA
    {
        get => localAxisA;
        set
        {
            localAxisA = Vector3.Normalize(value);
            Matrix3x3.Transform(localAxisA, BodyA.OrientationMatrix, out worldAxisA);
            Initialize();
        }
    }

    public Vector3 LocalAxisB
    {
        get => localAxisB;
        set
        {
            localAxisB = Vector3.Normalize(value);
            Matrix3x3.Transform(localAxisB, BodyB.OrientationMatrix, out worldAxisB);
            Initialize();
        }
    }

    /// <summary>
    /// Speed of B minus that of A about the shared axis, since the row for A is the negative of the
    /// row for B.
    /// </summary>
    public Fix64 RelativeVelocity => ConstraintMath.AngularVelocity(BodyA, BodyB, angularJacobianA, angularJacobianB);

    public Fix64 TotalImpulse => accumulatedImpulse;

    /// <summary>The twist angle.</summary>
    public Fix64 Error => error;

    public Fix64 BiasVelocity => biasVelocity;

    public void GetAngularJacobianA(out Vector3 row) => row = angularJacobianA;

    public void GetAngularJacobianB(out Vector3 row) => row = angularJacobianB;

    public void GetLinearJacobianA(out Vector3 row) => row = default;

    public void GetLinearJacobianB(out Vector3 row) => row = default;

    public void GetEffectiveMass(out Fix64 effectiveMass) => effectiveMass = this.effectiveMass;

    /// <summary>Fixes the measurement axes to the bodies as they are now: one perpendicular to axis A, carried onto B by the shortest arc.</summary>
    private void Initialize()
    {
        Entity a = BodyA, b = BodyB;
        Vector3 measurement = ConstraintMath.PerpendicularOf(worldAxisA);
        Quaternion.Transform(measurement, Quaternion.Conjugate(a.Orientation), out localMeasurementAxisA);
        // Crossing in local space is enough, because a rotation keeps the right angles when Update
        // turns the vectors.
        Vector3.Cross(localAxisA, localMeasurementAxisA, out localSecondAxisA);
        // Using the shortest arc adds no twist of its own, so Update gets exactly zero when it
        // reverses the arc in the same pose.
        Quaternion.CreateBetweenNormalizedVectors(worldAxisA, worldAxisB, out Quaternion rotation);
        Vector3 carried = Quaternion.Transform(measurement, rotation);
        Quaternion.Transform(carried, Quaternion.Conjugate(b.Orientation), out localMeasurementAxisB);
    }

    public override void Update(Fix64 dt)
    {
        Entity a = BodyA, b = BodyB;
        Matrix3x3 orientationA = a.OrientationMatrix, orientationB = b.OrientationMatrix;
        Matrix3x3.Transform(localAxisA, orientationA, out worldAxisA);
        Vector3 measurementA = Matrix3x3.Transform(localMeasurementAxisA, orientationA);
        Vector3 secondA = Matrix3x3.Transform(localSecondAxisA, orientationA);
        Matrix3x3.Transform(localAxisB, orientationB, out worldAxisB);
        Vector3 measurementB = Matrix3x3.Transform(localMeasurementAxisB, orientationB);
        // The reverse of the arc in Initialize, from B's axis to A's. It removes the swing, so
        // that the remaining difference lies in the plane of A's two reference axes.
        Quaternion.CreateBetweenNormalizedVectors(worldAxisB, worldAxisA, out Quaternion rotation);
        Vector3 carried = Quaternion.Transform(measurementB, rotation);
        // A carried direction equal to A's measurement axis gives 0, and one along the second axis
        // gives a quarter turn. The result wraps at half a turn, where the sign flips and the
        // correction goes the other way round.
        error = Fix64.Atan2(Vector3.Dot(carried, secondA), Vector3.Dot(carried, measurementA));
        // The sum points midway between the axes, so both bodies are treated alike when they are
        // not aligned. It vanishes when the axes are opposite, which must be caught before
        // normalizing.
        Vector3 sum = worldAxisA + worldAxisB;
        if (sum.LengthSquared() < GeometryToolbox.Epsilon)
        {
            // Opposite axes: there is no twist to measure, and nothing runs this step.
            RunsInSolver = false;
            return;
        }
        angularJacobianB = Vector3.Normalize(sum);
        angularJacobianA = -angularJacobianB;
        SpringSettings.ComputeErrorReductionAndSoftness(dt, Fix64.One / dt, out Fix64 errorReduction, out softness);
        // The error is negated here, so SolveIteration adds the bias. A twist of 0.1 with an error
        // reduction of 10 asks for a velocity of -1, before the clamp.
        biasVelocity = ScalarMath.Clamp(errorReduction * -error, -MaxCorrectiveVelocity, MaxCorrectiveVelocity);
        effectiveMass = ConstraintMath.AngularEffectiveMass(a, b, angularJacobianA, angularJacobianB, softness);
    }

    public override void WarmStart() => ConstraintMath.ApplyAngular(BodyA, BodyB, angularJacobianA, angularJacobianB, accumulatedImpulse);

    public override Fix64 SolveIteration()
    {
        Fix64 lambda = effectiveMass * (-RelativeVelocity + biasVelocity - softness * accumulatedImpulse);
        // No clamp on the total: the joint may push either way, whichever reduces the twist.
        accumulatedImpulse += lambda;
        ConstraintMath.ApplyAngular(BodyA, BodyB, angularJacobianA, angularJacobianB, lambda);
        return Fix64.Abs(lambda);
    }
}
