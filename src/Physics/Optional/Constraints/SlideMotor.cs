/*
 * Drives the distance between two anchors along an axis toward a speed or a position, as one
 * constraint row solved by accumulated impulses. Local offsets and the local axis are the lasting
 * state; each Update rebuilds the world values from them, then derives the bias, softness,
 * Jacobians, effective mass and impulse cap. WarmStart and SolveIteration only read those results,
 * so Update has to run first in a step. The accumulated impulse is the one value carried from step
 * to step.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>
/// A one-degree linear motor: the separation of an anchor on B from an anchor on A along an axis fixed to A
/// is driven toward a goal speed or a goal distance.
/// </summary>
public class SlideMotor : TwoBodyMotor, IErrorReport1D, IJacobianView1D
{
    private readonly ScalarDriveSettings settings;
    /// <summary>
    /// Sum of the impulses applied so far. Update leaves it alone, so WarmStart can reuse the last
    /// step's answer as a first guess.
    /// </summary>
    private Fix64 accumulatedImpulse;
    private Fix64 biasVelocity;
    private Vector3 angularJacobianA;
    private Vector3 angularJacobianB;
    private Vector3 linearJacobianA;
    private Vector3 linearJacobianB;
    private Vector3 localOffsetA;
    private Vector3 localOffsetB;
    private Fix64 effectiveMass;
    private Fix64 error;
    private Vector3 localAxis;
    private Vector3 worldAxis;
    /// <summary>
    /// Lever arm on A, reaching from A's position to the anchor on B rather than to A's own anchor.
    /// </summary>
    private Vector3 rA;
    private Vector3 worldAnchorA;
    private Vector3 worldAnchorB;
    private Vector3 worldOffsetA;
    private Vector3 worldOffsetB;

    /// <summary>A motor without bodies, inactive until set up and activated.</summary>
    public SlideMotor()
    {
        settings = new ScalarDriveSettings(this);
        IsActive = false;
    }

    /// <summary>A motor moving <paramref name="pointAnchor"/> on B along <paramref name="axis"/> through <paramref name="lineAnchor"/> on A.</summary>
    public SlideMotor(Entity? connectionA, Entity? connectionB, Vector3 lineAnchor, Vector3 pointAnchor, Vector3 axis)
    {
        // Connections come first because the anchor and axis setters read BodyA and BodyB to
        // convert world values to local ones.
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        WorldAnchorA = lineAnchor;
        WorldAnchorB = pointAnchor;
        Axis = axis;
        settings = new ScalarDriveSettings(this);
    }

    public ScalarDriveSettings Settings => settings;

    public Vector3 WorldAnchorA
    {
        get => worldAnchorA;
        // Writes all three forms of the anchor together. The local one matters most, since Update
        // overwrites the other two from it.
        set => ConstraintMath.SetWorldAnchor(BodyA, value, out worldAnchorA, out worldOffsetA, out localOffsetA);
    }

    public Vector3 WorldAnchorB
    {
        get => worldAnchorB;
        set => ConstraintMath.SetWorldAnchor(BodyB, value, out worldAnchorB, out worldOffsetB, out localOffsetB);
    }

    /// <summary>Anchor A relative to A's centre, in world space.</summary>
    public Vector3 OffsetA
    {
        get => worldOffsetA;
        set => ConstraintMath.SetOffset(BodyA, value, out worldOffsetA, out worldAnchorA, out localOffsetA);
    }

    public Vector3 OffsetB
    {
        get => worldOffsetB;
        set => ConstraintMath.SetOffset(BodyB, value, out worldOffsetB, out worldAnchorB, out localOffsetB);
    }

    /// <summary>Anchor A relative to A's centre, in A's local space.</summary>
    public Vector3 LocalOffsetA
    {
        get => localOffsetA;
        set => ConstraintMath.SetLocalOffset(BodyA, value, out localOffsetA, out worldOffsetA, out worldAnchorA);
    }

    public Vector3 LocalOffsetB
    {
        get => localOffsetB;
        set => ConstraintMath.SetLocalOffset(BodyB, value, out localOffsetB, out worldOffsetB, out worldAnchorB);
    }

    /// <summary>The axis in world space; stored normalized.</summary>
    public Vector3 Axis
    {
        get => worldAxis;
        set => ConstraintMath.SetWorldAxis(BodyA, value, out worldAxis, out localAxis);
    }

    /// <summary>The axis in A's local space; stored normalized.</summary>
    public Vector3 LocalAxis
    {
        get => localAxis;
        set => ConstraintMath.SetLocalAxis(BodyA, value, out localAxis, out worldAxis);
    }

    /// <summary>
    /// Jacobian times velocity, summed over both bodies. It uses the rows of the last Update but
    /// the current velocities, so it changes as impulses are applied within a step.
    /// </summary>
    public Fix64 RelativeVelocity
    {
        get
        {
            Entity a = BodyA, b = BodyB;
            return Vector3.Dot(linearJacobianA, a.LinearVelocity) + Vector3.Dot(angularJacobianA, a.AngularVelocity) +
                Vector3.Dot(linearJacobianB, b.LinearVelocity) + Vector3.Dot(angularJacobianB, b.AngularVelocity);
        }
    }

    public Fix64 TotalImpulse => accumulatedImpulse;

    public Fix64 Error => error;

    /// <summary>The target constraint velocity of this step.</summary>
    public Fix64 BiasVelocity => biasVelocity;

    public void GetAngularJacobianA(out Vector3 row) => row = angularJacobianA;

    public void GetAngularJacobianB(out Vector3 row) => row = angularJacobianB;

    public void GetLinearJacobianA(out Vector3 row) => row = linearJacobianA;

    public void GetLinearJacobianB(out Vector3 row) => row = linearJacobianB;

    public void GetEffectiveMass(out Fix64 effectiveMass) => effectiveMass = this.effectiveMass;

    public override void Update(Fix64 dt)
    {
        Entity a = BodyA, b = BodyB;
        Matrix3x3 orientationA = a.OrientationMatrix;
        Matrix3x3.Transform(localOffsetA, orientationA, out worldOffsetA);
        Matrix3x3.Transform(localOffsetB, b.OrientationMatrix, out worldOffsetB);
        worldAnchorA = worldOffsetA + a.Position;
        worldAnchorB = worldOffsetB + b.Position;
        // As the bodies slide apart this arm grows with the separation, so the angular row for A
        // has to be rebuilt each step.
        rA = worldAnchorB - a.Position;
        Matrix3x3.Transform(localAxis, orientationA, out worldAxis);
        // The step length must not be zero.
        Fix64 invDt = Fix64.One / dt;
        if (settings.Mode == MotorDriveMode.Servomechanism)
        {
            ScalarServoParameters servo = settings.Servo;
            // Signed distance from the goal: a separation of 3 with a goal of 5 gives an error of
            // -2.
            error = Vector3.Dot(worldAnchorB - worldAnchorA, worldAxis) - servo.Goal;
            servo.SpringSettings.ComputeErrorReductionAndSoftness(dt, invDt, out Fix64 errorReduction, out usedSoftness);
            biasVelocity = ConstraintMath.ScalarServoBias(error, error * invDt, errorReduction, servo);
        }
        else
        {
            // The solver drives RelativeVelocity toward the bias, and the goal enters negated: a
            // goal speed of 2 gives a bias of -2.
            biasVelocity = -settings.Velocity.GoalVelocity;
            // Softness is scaled by the inverse step, so 0.1 with a step of 0.02 becomes 5. It
            // enters both the effective mass and the feedback term in SolveIteration, which must
            // use the same value.
            usedSoftness = invDt * settings.Velocity.Softness;
            error = Fix64.Zero;
        }
        ConstraintMath.AxisJacobians(worldAxis, rA, worldOffsetB, out linearJacobianA, out linearJacobianB, out angularJacobianA, out angularJacobianB);
        effectiveMass = ConstraintMath.AxisEffectiveMass(a, b, angularJacobianA, angularJacobianB, usedSoftness);
        // Prepares the impulse bound that SolveIteration clamps to, from the force limit and the
        // step length.
        ComputeMaxImpulse(settings.MaximumForce, dt);
    }

    /// <summary>
    /// Applies last step's total along the new rows. If the cap has shrunk since, the clamp in the
    /// first iteration takes the excess back out.
    /// </summary>
    public override void WarmStart() => Apply(accumulatedImpulse);

    public override Fix64 SolveIteration()
    {
        Fix64 lambda = effectiveMass * (-RelativeVelocity + biasVelocity - usedSoftness * accumulatedImpulse);
        // The total is clamped, not the single change, so later iterations can undo earlier ones.
        // With a total of 4, a cap of 5 and a change of 3, the total becomes 5 and just 1 is
        // applied.
        Fix64 updated = ScalarMath.Clamp(accumulatedImpulse + lambda, -maximumImpulse, maximumImpulse);
        lambda = updated - accumulatedImpulse;
        accumulatedImpulse = updated;
        Apply(lambda);
        // The size of the change actually applied, after clamping.
        return Fix64.Abs(lambda);
    }

    private void Apply(Fix64 impulse)
    {
        Entity a = BodyA, b = BodyB;
        // Bodies that are not dynamic get no impulse, though their velocity still counts in
        // RelativeVelocity.
        if (a.IsDynamic)
        {
            a.ApplyLinearImpulse(linearJacobianA * impulse);
            a.ApplyAngularImpulse(angularJacobianA * impulse);
        }
        if (b.IsDynamic)
        {
            b.ApplyLinearImpulse(linearJacobianB * impulse);
            b.ApplyAngularImpulse(angularJacobianB * impulse);
        }
    }
}
