/*
 * Holds two axes, one fixed to each body, at a right angle by driving their dot product to zero.
 * Update turns the local axes into world space and derives the error, bias, shared rotation axis
 * and effective mass. WarmStart then reapplies the previous total, and SolveIteration refines it
 * without a clamp, because the joint must correct in both directions. Both depend on the rows from
 * the latest Update.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>Keeps an axis of A perpendicular to an axis of B.</summary>
public class SwivelAngularJoint : CorrectiveJoint, IErrorReport1D, IJacobianView1D
{
    private Fix64 accumulatedImpulse;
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
    public SwivelAngularJoint() => IsActive = false;

    public SwivelAngularJoint(Entity? connectionA, Entity? connectionB, Vector3 axisA, Vector3 axisB)
    {
        // The axis setters below convert through the bodies' orientations, so the connections have
        // to be in place first.
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        WorldAxisA = axisA;
        WorldAxisB = axisB;
    }

    public Vector3 WorldAxisA
    {
        get => worldAxisA;
        set
        {
            worldAxisA = Vector3.Normalize(value);
            // Stores the axis relative to A by undoing A's rotation. This copy stays valid as A
            // turns, while the world axis is recomputed in Update.
            Quaternion.Transform(worldAxisA, Quaternion.Conjugate(BodyA.Orientation), out localAxisA);
        }
    }

    public Vector3 WorldAxisB
    {
        get => worldAxisB;
        set
        {
            worldAxisB = Vector3.Normalize(value);
            Quaternion.Transform(worldAxisB, Quaternion.Conjugate(BodyB.Orientation), out localAxisB);
        }
    }

    public Vector3 LocalAxisA
    {
        get => localAxisA;
        set
        {
            localAxisA = Vector3.Normalize(value);
            Matrix3x3.Transform(localAxisA, BodyA.OrientationMatrix, out worldAxisA);
        }
    }

    public Vector3 LocalAxisB
    {
        get => localAxisB;
        set
        {
            localAxisB = Vector3.Normalize(value);
            Matrix3x3.Transform(localAxisB, BodyB.OrientationMatrix, out worldAxisB);
        }
    }

    /// <summary>
    /// The rate at which the dot product changes, divided by the sine of the angle because the row
    /// is unit length. Positive values mean the axes are closing.
    /// </summary>
    public Fix64 RelativeVelocity => ConstraintMath.AngularVelocity(BodyA, BodyB, angularJacobianA, angularJacobianB);

    public Fix64 TotalImpulse => accumulatedImpulse;

    /// <summary>The dot product of the two axes.</summary>
    public Fix64 Error => error;

    public Fix64 BiasVelocity => biasVelocity;

    public void GetAngularJacobianA(out Vector3 row) => row = angularJacobianA;

    public void GetAngularJacobianB(out Vector3 row) => row = angularJacobianB;

    public void GetLinearJacobianA(out Vector3 row) => row = default;

    public void GetLinearJacobianB(out Vector3 row) => row = default;

    public void GetEffectiveMass(out Fix64 effectiveMass) => effectiveMass = this.effectiveMass;

    public override void Update(Fix64 dt)
    {
        Entity a = BodyA, b = BodyB;
        Matrix3x3.Transform(localAxisA, a.OrientationMatrix, out worldAxisA);
        Matrix3x3.Transform(localAxisB, b.OrientationMatrix, out worldAxisB);
        // Zero at a right angle and signed on either side: axes 60 degrees apart give 0.5, and 120
        // degrees apart give -0.5.
        error = Vector3.Dot(worldAxisA, worldAxisB);
        SpringSettings.ComputeErrorReductionAndSoftness(dt, Fix64.One / dt, out Fix64 errorReduction, out softness);
        // Has the sign of the error and is subtracted in SolveIteration. An error of 0.2 with an
        // error reduction of 10 gives a bias of 2, so the solver aims for a velocity of -2.
        biasVelocity = ScalarMath.Clamp(errorReduction * error, -MaxCorrectiveVelocity, MaxCorrectiveVelocity);
        Vector3 cross = Vector3.Cross(worldAxisA, worldAxisB);
        Fix64 lengthSquared = cross.LengthSquared();
        // Parallel or opposite axes define no single turning direction. A zero row is used then,
        // which avoids dividing by a length near zero and applies no angular impulse.
        if (lengthSquared > GeometryToolbox.Epsilon)
            Vector3.Divide(cross, Fix64.Sqrt(lengthSquared), out angularJacobianA);
        else
            angularJacobianA = default;
        angularJacobianB = -angularJacobianA;
        effectiveMass = ConstraintMath.AngularEffectiveMass(a, b, angularJacobianA, angularJacobianB, softness);
    }

    /// <summary>
    /// The total is not cleared in Update, so it passes from one step to the next.
    /// </summary>
    public override void WarmStart() => ConstraintMath.ApplyAngular(BodyA, BodyB, angularJacobianA, angularJacobianB, accumulatedImpulse);

    public override Fix64 SolveIteration()
    {
        // The softness term feeds the total back against itself, letting the joint yield in
        // proportion to the impulse it already carries.
        Fix64 lambda = effectiveMass * (-RelativeVelocity - biasVelocity - softness * accumulatedImpulse);
        accumulatedImpulse += lambda;
        ConstraintMath.ApplyAngular(BodyA, BodyB, angularJacobianA, angularJacobianB, lambda);
        return Fix64.Abs(lambda);
    }
}
