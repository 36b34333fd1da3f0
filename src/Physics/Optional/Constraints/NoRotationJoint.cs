/*
 * Locks the rotation of two bodies to each other while leaving their positions free. The joint
 * stores the conjugate of each body's starting orientation; Update compares how far each body has
 * turned since then and derives the error, bias velocity and effective mass. WarmStart and
 * SolveIteration apply impulses from those values through Apply, so Update must run first in a
 * step. A joint made without bodies needs both initial orientations assigned, because only the
 * other constructor captures them.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>Keeps the relative orientation of A and B as it was when the joint was set up.</summary>
public class NoRotationJoint : CorrectiveJoint, IErrorReport3D, IJacobianView3D
{
    /// <summary>
    /// World-space sum of the applied impulses, kept between steps for WarmStart. It has no clamp,
    /// since the joint must resist turning in both directions.
    /// </summary>
    private Vector3 accumulatedImpulse;
    private Vector3 biasVelocity;
    private Matrix3x3 effectiveMass;
    private Quaternion initialOrientationAConjugate;
    private Quaternion initialOrientationBConjugate;
    private Vector3 error;

    /// <summary>A joint without bodies, inactive until set up and activated.</summary>
    public NoRotationJoint() => IsActive = false;

    /// <summary>A joint keeping the bodies' current relative orientation.</summary>
    public NoRotationJoint(Entity? connectionA, Entity? connectionB)
    {
        // BodyA and BodyB are read just below, so the connections have to be assigned first.
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        initialOrientationAConjugate = Quaternion.Conjugate(BodyA.Orientation);
        initialOrientationBConjugate = Quaternion.Conjugate(BodyB.Orientation);
    }

    /// <summary>A's orientation at set-up; the joint keeps its conjugate.</summary>
    public Quaternion InitialOrientationA
    {
        get => Quaternion.Conjugate(initialOrientationAConjugate);
        set => initialOrientationAConjugate = Quaternion.Conjugate(value);
    }

    /// <summary>B's orientation at set-up; the joint keeps its conjugate.</summary>
    public Quaternion InitialOrientationB
    {
        get => Quaternion.Conjugate(initialOrientationBConjugate);
        set => initialOrientationBConjugate = Quaternion.Conjugate(value);
    }

    /// <summary>wB − wA.</summary>
    public Vector3 RelativeVelocity => BodyB.AngularVelocity - BodyA.AngularVelocity;

    public Vector3 TotalImpulse => accumulatedImpulse;

    /// <summary>Axis × angle of the rotation between the two current deviations.</summary>
    public Vector3 Error => error;

    public Vector3 BiasVelocity => biasVelocity;

    /// <summary>The rows the solve uses for A: the negated world axes.</summary>
    public void GetAngularJacobianA(out Vector3 first, out Vector3 second, out Vector3 third)
    {
        first = new(-1, 0, 0);
        second = new(0, -1, 0);
        third = new(0, 0, -1);
    }

    public void GetAngularJacobianB(out Vector3 first, out Vector3 second, out Vector3 third)
    {
        first = new(1, 0, 0);
        second = new(0, 1, 0);
        third = new(0, 0, 1);
    }

    /// <summary>
    /// Zero rows, because the joint neither reads nor changes linear velocity.
    /// </summary>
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
        // Each deviation is the body's turn away from its starting orientation. Conjugating B's
        // and multiplying leaves the turn that B lacks to match A: if A turned 30° about Z and B
        // 10°, 20° about Z remain. Equal turns cancel, so the pair can rotate together freely.
        Quaternion.Multiply(a.Orientation, initialOrientationAConjugate, out Quaternion deviationA);
        Quaternion.Multiply(b.Orientation, initialOrientationBConjugate, out Quaternion deviationB);
        Quaternion.Conjugate(deviationB, out deviationB);
        Quaternion.Multiply(deviationA, deviationB, out Quaternion rotation);
        Quaternion.GetAxisAngle(rotation, out Vector3 axis, out Fix64 angle);
        error = axis * angle;
        SpringSettings.ComputeErrorReductionAndSoftness(dt, Fix64.One / dt, out Fix64 errorReduction, out softness);
        // Negated because SolveIteration adds it to wB − wA and drives the sum to zero, which
        // makes B turn along the error to catch up with A.
        biasVelocity = error * -errorReduction;
        ConstraintMath.CapLength(ref biasVelocity, MaxCorrectiveVelocity, maxCorrectiveVelocitySquared);
        // An impulse changes the relative velocity through both inverse inertias, so their
        // softened sum is what gets inverted.
        Matrix3x3.Add(a.InertiaTensorInverse, b.InertiaTensorInverse, out Matrix3x3 sum);
        ConstraintMath.InvertSoftened(sum, softness, out effectiveMass);
    }

    public override void WarmStart() => Apply(accumulatedImpulse);

    public override Fix64 SolveIteration()
    {
        // The impulse that cancels this remaining velocity is added to A and taken from B. If the
        // inverse inertias are 0.5 each, without softness or bias, a relative velocity of 2 gives
        // a lambda of 2: A gains 1, B loses 1, and the difference is gone.
        Vector3 velocity = RelativeVelocity + biasVelocity - accumulatedImpulse * softness;
        Matrix3x3.Transform(velocity, effectiveMass, out Vector3 lambda);
        accumulatedImpulse += lambda;
        Apply(lambda);
        return ConstraintMath.Magnitude(lambda);
    }

    /// <summary>
    /// Equal and opposite impulses keep the pair's total angular momentum unchanged when both
    /// bodies are dynamic. Other bodies are skipped.
    /// </summary>
    private void Apply(in Vector3 impulse)
    {
        Entity a = BodyA, b = BodyB;
        if (a.IsDynamic)
            a.ApplyAngularImpulse(impulse);
        if (b.IsDynamic)
            b.ApplyAngularImpulse(-impulse);
    }
}
