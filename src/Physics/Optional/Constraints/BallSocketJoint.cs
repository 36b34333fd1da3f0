/*
 * Solves a three-row point constraint between two bodies by accumulating impulses. The body-local
 * offsets are the persistent anchors; Update rotates them into world space and derives the lever
 * arms, effective mass, softness and bias velocity of the step. WarmStart then reapplies the
 * impulse kept from earlier solving, and SolveIteration refines it from the current body
 * velocities. Both send their impulse through Apply, so Update has to run first in a step.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>Keeps an anchor on A and an anchor on B at the same world point.</summary>
public class BallSocketJoint : CorrectiveJoint, IErrorReport3D, IJacobianView3D
{
    /// <summary>
    /// Kept across Update calls, which is what gives WarmStart a starting value; SolveIteration
    /// adds to it.
    /// </summary>
    private Vector3 accumulatedImpulse;
    private Vector3 biasVelocity;
    private Vector3 localOffsetA;
    private Vector3 localOffsetB;
    private Matrix3x3 effectiveMass;
    private Vector3 error;
    private Matrix3x3 crossA;
    private Matrix3x3 crossB;
    private Vector3 rA;
    private Vector3 rB;

    /// <summary>A joint without bodies, inactive until set up and activated.</summary>
    public BallSocketJoint() => IsActive = false;

    /// <summary>A joint holding both bodies at <paramref name="anchor"/> (world space).</summary>
    public BallSocketJoint(Entity? connectionA, Entity? connectionB, Vector3 anchor)
    {
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        // The connections must be assigned before the offsets, because the offset setters read the
        // bodies' orientations to derive the local anchors.
        OffsetA = anchor - BodyA.Position;
        OffsetB = anchor - BodyB.Position;
    }

    /// <summary>The anchor relative to A's centre, in world space.</summary>
    public Vector3 OffsetA
    {
        get => rA;
        set
        {
            rA = value;
            // The transposed orientation undoes the body's rotation. Storing the local form
            // matters, since Update rebuilds rA from it and would otherwise overwrite the new
            // value.
            Matrix3x3.TransformTranspose(value, BodyA.OrientationMatrix, out localOffsetA);
        }
    }

    /// <summary>The anchor relative to B's centre, in world space.</summary>
    public Vector3 OffsetB
    {
        get => rB;
        set
        {
            rB = value;
            Matrix3x3.TransformTranspose(value, BodyB.OrientationMatrix, out localOffsetB);
        }
    }

    public Vector3 LocalOffsetA
    {
        get => localOffsetA;
        set
        {
            localOffsetA = value;
            Matrix3x3.Transform(value, BodyA.OrientationMatrix, out rA);
        }
    }

    public Vector3 LocalOffsetB
    {
        get => localOffsetB;
        set
        {
            localOffsetB = value;
            Matrix3x3.Transform(value, BodyB.OrientationMatrix, out rB);
        }
    }

    /// <summary>The velocity of A's anchor minus that of B's.</summary>
    public Vector3 RelativeVelocity
    {
        get
        {
            Entity a = BodyA, b = BodyB;
            return a.LinearVelocity + Vector3.Cross(a.AngularVelocity, rA) - (b.LinearVelocity + Vector3.Cross(b.AngularVelocity, rB));
        }
    }

    /// <summary>
    /// The impulse as B receives it; A receives its negation.
    /// </summary>
    public Vector3 TotalImpulse => accumulatedImpulse;

    /// <summary>World anchor B − world anchor A.</summary>
    public Vector3 Error => error;

    /// <summary>The bias velocity of this step.</summary>
    public Vector3 BiasVelocity => biasVelocity;

    public void GetLinearJacobianA(out Vector3 first, out Vector3 second, out Vector3 third)
    {
        first = new(1, 0, 0);
        second = new(0, 1, 0);
        third = new(0, 0, 1);
    }

    public void GetLinearJacobianB(out Vector3 first, out Vector3 second, out Vector3 third)
    {
        first = new(-1, 0, 0);
        second = new(0, -1, 0);
        third = new(0, 0, -1);
    }

    /// <summary>cross (rA, e_k) for the world axes e_k.</summary>
    public void GetAngularJacobianA(out Vector3 first, out Vector3 second, out Vector3 third)
    {
        first = Vector3.Cross(rA, new Vector3(1, 0, 0));
        second = Vector3.Cross(rA, new Vector3(0, 1, 0));
        third = Vector3.Cross(rA, new Vector3(0, 0, 1));
    }

    /// <summary>cross (e_k, rB) for the world axes e_k.</summary>
    public void GetAngularJacobianB(out Vector3 first, out Vector3 second, out Vector3 third)
    {
        first = Vector3.Cross(new Vector3(1, 0, 0), rB);
        second = Vector3.Cross(new Vector3(0, 1, 0), rB);
        third = Vector3.Cross(new Vector3(0, 0, 1), rB);
    }

    public void GetEffectiveMass(out Matrix3x3 effectiveMass) => effectiveMass = this.effectiveMass;

    /// <exception cref="InvalidOperationException">Neither body is dynamic.</exception>
    public override void Update(Fix64 dt)
    {
        // The lever arms are refreshed first, as the cross matrices, the mass and the error below
        // all depend on them.
        Entity a = BodyA, b = BodyB;
        Matrix3x3.Transform(localOffsetA, a.OrientationMatrix, out rA);
        Matrix3x3.Transform(localOffsetB, b.OrientationMatrix, out rB);
        SpringSettings.ComputeErrorReductionAndSoftness(dt, Fix64.One / dt, out Fix64 errorReduction, out softness);
        Matrix3x3.CreateCrossProduct(rA, out crossA);
        Matrix3x3.CreateCrossProduct(rB, out crossB);
        Matrix3x3 mass;
        if (a.IsDynamic && b.IsDynamic)
        {
            Matrix3x3.CreateScale(a.InverseMass + b.InverseMass, out Matrix3x3 linear);
            // A cross matrix is skew-symmetric, so S·I⁻¹·S is the negative of the rotational
            // contribution; subtracting it adds to the mass sum. With zero offsets and inverse
            // masses 0.5 and 0.25, the sum is just 0.75 on the diagonal.
            Matrix3x3.Subtract(linear, AngularTerm(crossA, a), out Matrix3x3 partial);
            Matrix3x3.Subtract(partial, AngularTerm(crossB, b), out mass);
        }
        else if (a.IsDynamic)
        {
            Matrix3x3.Subtract(Matrix3x3.CreateScale(a.InverseMass), AngularTerm(crossA, a), out mass);
        }
        else if (b.IsDynamic)
        {
            Matrix3x3.Subtract(Matrix3x3.CreateScale(b.InverseMass), AngularTerm(crossB, b), out mass);
        }
        else
        {
            throw new InvalidOperationException(ConstraintMath.NoDynamicBodyMessage);
        }
        // The softness on the diagonal pairs with the accumulatedImpulse * softness term in
        // SolveIteration. A singular sum yields a zero matrix, so the joint then applies no new
        // impulse.
        ConstraintMath.InvertSoftened(mass, softness, out effectiveMass);
        error = b.Position + rB - a.Position - rA;
        // The minus sign fits a relative velocity of A minus B: an error of (0.1, 0, 0) with a
        // reduction of 10 gives a bias of (-1, 0, 0), which pushes A toward +x and B toward -x
        // until the gap closes at speed 1. Only the bias is capped, not the reported error.
        biasVelocity = error * -errorReduction;
        ConstraintMath.CapLength(ref biasVelocity, MaxCorrectiveVelocity, maxCorrectiveVelocitySquared);
    }

    /// <summary>S·I⁻¹·S for the cross matrix S of a lever arm.</summary>
    private static Matrix3x3 AngularTerm(in Matrix3x3 cross, Entity body)
    {
        Matrix3x3.Multiply(cross, body.InertiaTensorInverse, out Matrix3x3 weighted);
        Matrix3x3.Multiply(weighted, cross, out Matrix3x3 term);
        return term;
    }

    public override void WarmStart() => Apply(accumulatedImpulse);

    public override Fix64 SolveIteration()
    {
        // Zero once the anchors approach at the bias speed, less what the softness lets the
        // accumulated impulse give way.
        Vector3 velocity = RelativeVelocity + biasVelocity - accumulatedImpulse * softness;
        Matrix3x3.Transform(velocity, effectiveMass, out Vector3 lambda);
        // No clamp follows, because the joint may push or pull in any direction.
        accumulatedImpulse += lambda;
        Apply(lambda);
        // The size of this iteration's change, not of the total impulse.
        return ConstraintMath.Magnitude(lambda);
    }

    /// <summary>
    /// Gives B the impulse and A its opposite, each with the torque of its lever arm. A body that
    /// is not dynamic is skipped here, though its velocity still counts in RelativeVelocity, so a
    /// moving one drags the other along.
    /// </summary>
    private void Apply(in Vector3 impulse)
    {
        Entity a = BodyA, b = BodyB;
        if (a.IsDynamic)
        {
            Vector3 negated = -impulse;
            a.ApplyLinearImpulse(negated);
            a.ApplyAngularImpulse(Vector3.Cross(rA, negated));
        }
        if (b.IsDynamic)
        {
            b.ApplyLinearImpulse(impulse);
            b.ApplyAngularImpulse(Vector3.Cross(rB, impulse));
        }
    }
}
