/*
 * Solves a single scalar row along the line between the two anchors. Update rebuilds the world
 * anchors from the local offsets and each body's pose, then derives the rows, effective mass and
 * bias velocity; WarmStart reapplies the stored impulse along those rows, and SolveIteration
 * refines it. Update therefore has to run before the other two in a step. The local offsets and
 * the target distance define the joint, while the world anchors are refreshed from them.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>Keeps the distance between an anchor on A and an anchor on B at a set value.</summary>
public class DistanceJoint : CorrectiveJoint, IErrorReport1D, IJacobianView1D
{
    private Fix64 accumulatedImpulse;
    private Vector3 worldAnchorA;
    private Vector3 worldAnchorB;
    private Fix64 biasVelocity;
    private Vector3 angularJacobianA;
    private Vector3 angularJacobianB;
    private Vector3 linearJacobianA;
    private Vector3 linearJacobianB;
    private Fix64 distance;
    private Fix64 error;
    /// <summary>
    /// Anchor offset in A's local space. Update reads this rather than the world anchor, so the
    /// anchor turns and moves with the body.
    /// </summary>
    private Vector3 localOffsetA;
    private Vector3 localOffsetB;
    private Vector3 rA;
    private Vector3 rB;
    private Fix64 effectiveMass;

    /// <summary>A joint with the world body on both sides and both anchors at the origin, inactive until set up and activated.</summary>
    public DistanceJoint()
    {
        ConnectionA = TwoBodyConstraint.WorldEntity;
        ConnectionB = TwoBodyConstraint.WorldEntity;
        Distance = Vector3.Distance(worldAnchorA, worldAnchorB);
        WorldAnchorA = worldAnchorA;
        WorldAnchorB = worldAnchorB;
        IsActive = false;
    }

    /// <summary>A joint keeping the anchors at the distance they have now.</summary>
    public DistanceJoint(Entity? connectionA, Entity? connectionB, Vector3 anchorA, Vector3 anchorB)
    {
        // The connections come first because the anchor setters below use each body's position and
        // orientation to compute the local offsets.
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        Distance = (anchorA - anchorB).Length();
        WorldAnchorA = anchorA;
        WorldAnchorB = anchorB;
    }

    /// <summary>The distance to keep; negative values store 0.</summary>
    public Fix64 Distance
    {
        get => distance;
        set => distance = ScalarMath.Max(Fix64.Zero, value);
    }

    /// <summary>
    /// Holds the value from the last assignment or Update. Setting it moves only the anchor; the
    /// distance to keep stays as it was.
    /// </summary>
    public Vector3 WorldAnchorA
    {
        get => worldAnchorA;
        set
        {
            worldAnchorA = value;
            Quaternion.Transform(value - BodyA.Position, Quaternion.Conjugate(BodyA.Orientation), out localOffsetA);
        }
    }

    public Vector3 WorldAnchorB
    {
        get => worldAnchorB;
        set
        {
            worldAnchorB = value;
            Quaternion.Transform(value - BodyB.Position, Quaternion.Conjugate(BodyB.Orientation), out localOffsetB);
        }
    }

    public Vector3 LocalOffsetA
    {
        get => localOffsetA;
        set
        {
            localOffsetA = value;
            worldAnchorA = Matrix3x3.Transform(value, BodyA.OrientationMatrix) + BodyA.Position;
        }
    }

    public Vector3 LocalOffsetB
    {
        get => localOffsetB;
        set
        {
            localOffsetB = value;
            worldAnchorB = Matrix3x3.Transform(value, BodyB.OrientationMatrix) + BodyB.Position;
        }
    }

    public Fix64 RelativeVelocity => ConstraintMath.RowVelocity(BodyA, BodyB, linearJacobianA, angularJacobianA, linearJacobianB, angularJacobianB);

    public Fix64 TotalImpulse => accumulatedImpulse;

    /// <summary>The distance to keep minus the current one.</summary>
    public Fix64 Error => error;

    public Fix64 BiasVelocity => biasVelocity;

    public void GetAngularJacobianA(out Vector3 row) => row = angularJacobianA;

    public void GetAngularJacobianB(out Vector3 row) => row = angularJacobianB;

    public void GetLinearJacobianA(out Vector3 row) => row = linearJacobianA;

    public void GetLinearJacobianB(out Vector3 row) => row = linearJacobianB;

    public void GetEffectiveMass(out Fix64 effectiveMass) => effectiveMass = this.effectiveMass;

    public override void Update(Fix64 dt)
    {
        Entity a = BodyA, b = BodyB;
        Matrix3x3.Transform(localOffsetA, a.OrientationMatrix, out rA);
        Matrix3x3.Transform(localOffsetB, b.OrientationMatrix, out rB);
        worldAnchorA = a.Position + rA;
        worldAnchorB = b.Position + rB;
        Vector3 separation = worldAnchorB - worldAnchorA;
        Fix64 length = separation.Length();
        // Unit direction from A's anchor to B's: a separation of (3, 0, 4) has length 5 and gives
        // (0.6, 0, 0.8). Nearly coincident anchors have no usable direction, so the row becomes
        // zero instead of dividing by a tiny length.
        linearJacobianB = length > GeometryToolbox.Epsilon
            ? new Vector3(separation.X / length, separation.Y / length, separation.Z / length)
            : default;
        linearJacobianA = -linearJacobianB;
        Vector3 leverA = Vector3.Cross(rA, linearJacobianB);
        angularJacobianB = Vector3.Cross(rB, linearJacobianB);
        // Without a usable mass the joint sits out the solver, and the impulse is dropped so that
        // no stale value is carried into a later warm start.
        if (!ConstraintMath.RadialMass(a, b, leverA, angularJacobianB, rA, rB, linearJacobianB, out Fix64 mass))
        {
            RunsInSolver = false;
            accumulatedImpulse = Fix64.Zero;
            return;
        }
        SpringSettings.ComputeErrorReductionAndSoftness(dt, Fix64.One / dt, out Fix64 errorReduction, out softness);
        effectiveMass = Fix64.One / (softness + mass);
        // A's row is negated because the row measures B's anchor velocity minus A's; RadialMass
        // above takes the lever before negation.
        angularJacobianA = -leverA;
        // Negative when the anchors are too far apart: keeping 2 at a length of 2.5 gives -0.5,
        // and a positive errorReduction then yields a closing velocity.
        error = distance - length;
        biasVelocity = ScalarMath.Clamp(errorReduction * error, -MaxCorrectiveVelocity, MaxCorrectiveVelocity);
    }

    public override void WarmStart() =>
        ConstraintMath.ApplyRow(BodyA, BodyB, linearJacobianA, angularJacobianA, linearJacobianB, angularJacobianB, accumulatedImpulse);

    public override Fix64 SolveIteration()
    {
        // The impulse settles where the relative velocity equals the bias minus softness times the
        // accumulated impulse. The sum is not clamped, so the joint can both push and pull.
        Fix64 lambda = effectiveMass * (-RelativeVelocity + biasVelocity - softness * accumulatedImpulse);
        accumulatedImpulse += lambda;
        ConstraintMath.ApplyRow(BodyA, BodyB, linearJacobianA, angularJacobianA, linearJacobianB, angularJacobianB, lambda);
        return Fix64.Abs(lambda);
    }
}
