using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Ik;

/// <summary>
/// The soft velocity constraint every goal and relation of the inverse-kinematics module is made of: spring-like
/// softness from <see cref="Rigidity"/> and <see cref="Damping"/>, and a cap on the impulse.
/// </summary>
public abstract class IkConstraint
{
    private static readonly Fix64 defaultRigidity = 0.25m;
    private static readonly Fix64 defaultDamping = 16;

    private Fix64 damping = defaultDamping;
    private Fix64 maximumForce = Fix64.MaxValue;

    /// <summary>Computed by <see cref="Preupdate"/>.</summary>
    public Fix64 Softness { get; protected set; }

    /// <summary>The share of the position error corrected per pass; computed by <see cref="Preupdate"/>.</summary>
    public Fix64 ErrorCorrectionFactor { get; protected set; }

    /// <summary>Computed by <see cref="Preupdate"/>.</summary>
    public Fix64 MaximumImpulse { get; protected set; }

    /// <summary>Computed by <see cref="Preupdate"/> with the saturating product.</summary>
    public Fix64 MaximumImpulseSquared { get; protected set; }

    /// <summary>Stiffness per unit of damping.</summary>
    public Fix64 Rigidity { get; set; } = defaultRigidity;

    /// <exception cref="ArgumentOutOfRangeException">The value is at or below 0; the old value stays.</exception>
    public Fix64 Damping
    {
        get => damping;
        set
        {
            if (value <= Fix64.Zero)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Damping must be above zero.");
            damping = value;
        }
    }

    /// <summary>The force the constraint may exert; a negative value is stored as 0, which makes it do nothing.</summary>
    public Fix64 MaximumForce
    {
        get => maximumForce;
        set => maximumForce = ScalarMath.Max(value, Fix64.Zero);
    }

    /// <summary>Computes softness, error correction and impulse cap once per solve.</summary>
    public void Preupdate(Fix64 dt, Fix64 updateRate)
    {
        Fix64 stiffness = Rigidity * damping;
        Fix64 f = Fix64.One / (stiffness * dt + damping);
        Softness = f * updateRate;
        ErrorCorrectionFactor = stiffness * f;
        MaximumImpulse = dt * maximumForce;
        MaximumImpulseSquared = Fix64.SaturatingMultiply(MaximumImpulse, MaximumImpulse);
    }

    /// <summary>The constraint rows and the velocity bias for the current pose.</summary>
    public abstract void UpdateJacobians();

    public abstract void ComputeEffectiveMass();

    /// <summary>Applies the impulse accumulated so far in this phase.</summary>
    public abstract void WarmStart();

    /// <summary>One velocity iteration.</summary>
    public abstract void SolveVelocity();

    /// <summary>Forgets the accumulated impulse at the end of a phase.</summary>
    public abstract void ClearImpulses();

    /// <summary>The rows' diagonal gets the softness where it is not zero, so unused rows stay empty; then the adaptive inverse.</summary>
    private protected void SoftenAndInvert(ref Matrix3x3 m, out Matrix3x3 effectiveMass)
    {
        if (m.M11 != Fix64.Zero)
            m.M11 += Softness;
        if (m.M22 != Fix64.Zero)
            m.M22 += Softness;
        if (m.M33 != Fix64.Zero)
            m.M33 += Softness;
        Matrix3x3.AdaptiveInvert(m, out effectiveMass);
    }

    /// <summary>
    /// The impulse of one iteration toward the rows' goal: −(effective mass × (row velocity − bias + softness ×
    /// accumulated)), added to the accumulated impulse.
    /// </summary>
    private protected void SolveImpulse(Vector3 rowVelocity, in Vector3 bias, in Matrix3x3 effectiveMass, ref Vector3 accumulated, out Vector3 impulse, out Vector3 previous)
    {
        Vector3 v = rowVelocity - bias;
        v -= accumulated * -Softness;
        impulse = -Matrix3x3.Transform(v, effectiveMass);
        previous = accumulated;
        accumulated = impulse + accumulated;
    }

    /// <summary>Scales the accumulated impulse back to the cap when it is longer; true when it did.</summary>
    private protected bool ClampToMaximum(ref Vector3 accumulated)
    {
        Fix64 lengthSquared = accumulated.LengthSquared();
        if (lengthSquared <= MaximumImpulseSquared)
            return false;
        accumulated *= MaximumImpulse / Fix64.Sqrt(lengthSquared);
        return true;
    }

    /// <summary>Adds an impulse given in rows to a bone's velocities.</summary>
    private protected static void ApplyImpulse(IkBone bone, in Vector3 impulse, in Matrix3x3 linearJacobian, in Matrix3x3 angularJacobian)
    {
        bone.LinearVelocity += Matrix3x3.Transform(impulse, linearJacobian) * bone.InverseMass;
        bone.AngularVelocity += Matrix3x3.Transform(Matrix3x3.Transform(impulse, angularJacobian), bone.InertiaTensorInverse);
    }

    /// <summary>J × D × transpose(J) with a diagonal scale D.</summary>
    private protected static Matrix3x3 ScaledProduct(in Matrix3x3 jacobian, Fix64 scale)
    {
        Matrix3x3.Multiply(jacobian, Matrix3x3.CreateScale(scale), out Matrix3x3 scaled);
        Matrix3x3.MultiplyByTransposed(scaled, jacobian, out Matrix3x3 result);
        return result;
    }

    /// <summary>J × M × transpose(J).</summary>
    private protected static Matrix3x3 Product(in Matrix3x3 jacobian, in Matrix3x3 m)
    {
        Matrix3x3.Multiply(jacobian, m, out Matrix3x3 left);
        Matrix3x3.MultiplyByTransposed(left, jacobian, out Matrix3x3 result);
        return result;
    }

    /// <summary>A matrix whose rows are the three vectors.</summary>
    private protected static Matrix3x3 Rows(in Vector3 first, in Vector3 second, in Vector3 third) =>
        new(first.X, first.Y, first.Z, second.X, second.Y, second.Z, third.X, third.Y, third.Z);
}
