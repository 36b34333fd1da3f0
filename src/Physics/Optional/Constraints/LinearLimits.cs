/*
 * Holds two anchor points on a pair of bodies within a range, measured either as the distance
 * between them or as the offset along an axis that turns with A. Both joints are single-row
 * constraints that act while the range is exceeded. Anchors are kept in each body's frame; Update
 * places them in the world, measures the gap, and either clears the impulse or builds the rows,
 * bias velocity and effective mass. WarmStart and SolveIteration read those fields, so Update must
 * come first in a step. accumulatedImpulse survives between steps, and WarmStart applies it again.
 */
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>Keeps the distance between an anchor on A and an anchor on B within [minimum, maximum].</summary>
public class DistanceLimit : JointLimit, IErrorReport1D, IJacobianView1D
{
    /// <summary>
    /// Impulse summed over the iterations and kept for the next WarmStart. SolveIteration holds it
    /// at or above 0; Update clears it when the length is in range or the row has no usable mass.
    /// </summary>
    private Fix64 accumulatedImpulse;
    private Vector3 worldAnchorA;
    private Vector3 worldAnchorB;
    /// <summary>
    /// Target speed along the row: the capped error correction, or the bounce speed where that is
    /// larger.
    /// </summary>
    private Fix64 biasVelocity;
    private Vector3 angularJacobianA;
    private Vector3 angularJacobianB;
    private Vector3 linearJacobianA;
    private Vector3 linearJacobianB;
    private Fix64 error;
    /// <summary>
    /// Anchor relative to A's position, in A's frame. It stays constant while the body moves, so
    /// Update derives rA and the world anchor from it.
    /// </summary>
    private Vector3 localOffsetA;
    private Vector3 localOffsetB;
    private Fix64 maximumLength;
    private Fix64 minimumLength;
    private Vector3 rA;
    private Vector3 rB;
    private Fix64 effectiveMass;

    /// <summary>A limit without bodies, inactive until set up and activated.</summary>
    public DistanceLimit() => IsActive = false;

    public DistanceLimit(Entity? connectionA, Entity? connectionB, Vector3 anchorA, Vector3 anchorB, Fix64 minimumLength, Fix64 maximumLength)
    {
        // The connections come first because the anchor setters read the poses of BodyA and BodyB.
        // The two length setters adjust each other and the later one wins: a minimum of 5 with a
        // maximum of 3 ends as 3 and 3.
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        MinimumLength = minimumLength;
        MaximumLength = maximumLength;
        WorldAnchorA = anchorA;
        WorldAnchorB = anchorB;
    }

    /// <summary>The shortest allowed distance; negative values store 0, and a larger value raises the maximum to it.</summary>
    public Fix64 MinimumLength
    {
        get => minimumLength;
        set
        {
            minimumLength = ScalarMath.Max(Fix64.Zero, value);
            maximumLength = ScalarMath.Max(minimumLength, maximumLength);
        }
    }

    /// <summary>The longest allowed distance; negative values store 0, and a smaller value lowers the minimum to it.</summary>
    public Fix64 MaximumLength
    {
        get => maximumLength;
        set
        {
            maximumLength = ScalarMath.Max(Fix64.Zero, value);
            minimumLength = ScalarMath.Min(minimumLength, maximumLength);
        }
    }

    public Vector3 WorldAnchorA
    {
        get => worldAnchorA;
        set
        {
            worldAnchorA = value;
            // The conjugate of a unit quaternion is its inverse, so this turns the world offset
            // back into A's frame. rA and the rows keep their values until the next Update.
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

    /// <summary>
    /// Inside the range the rows still hold the values of the last violated step, so no speed is
    /// computed from them.
    /// </summary>
    public Fix64 RelativeVelocity => isLimitActive ? Velocity() : Fix64.Zero;

    public Fix64 TotalImpulse => accumulatedImpulse;

    /// <summary>The violation beyond the margin, never negative.</summary>
    public Fix64 Error => error;

    public Fix64 BiasVelocity => biasVelocity;

    public void GetAngularJacobianA(out Vector3 row) => row = angularJacobianA;

    public void GetAngularJacobianB(out Vector3 row) => row = angularJacobianB;

    public void GetLinearJacobianA(out Vector3 row) => row = linearJacobianA;

    public void GetLinearJacobianB(out Vector3 row) => row = linearJacobianB;

    public void GetEffectiveMass(out Fix64 effectiveMass) => effectiveMass = this.effectiveMass;

    /// <summary>
    /// Speed along the row. It is positive while the violation shrinks, whichever bound was passed,
    /// because Update flips the rows between the two cases.
    /// </summary>
    private Fix64 Velocity() => ConstraintMath.RowVelocity(BodyA, BodyB, linearJacobianA, angularJacobianA, linearJacobianB, angularJacobianB);

    /// <summary>
    /// Rebuilds what the solve reads from the bodies' current poses. dt must not be zero, since its
    /// reciprocal is taken.
    /// </summary>
    public override void Update(Fix64 dt)
    {
        Entity a = BodyA, b = BodyB;
        Matrix3x3.Transform(localOffsetA, a.OrientationMatrix, out rA);
        Matrix3x3.Transform(localOffsetB, b.OrientationMatrix, out rB);
        worldAnchorA = a.Position + rA;
        worldAnchorB = b.Position + rB;
        Vector3 separation = worldAnchorB - worldAnchorA;
        Fix64 length = separation.Length();
        // Both bounds count as inside. Clearing the impulse keeps a later violation from warm
        // starting with an old push.
        if (length >= minimumLength && length <= maximumLength)
        {
            EnterRange();
            accumulatedImpulse = Fix64.Zero;
            error = Fix64.Zero;
            return;
        }
        isLimitActive = true;
        // Unit direction from anchor A to anchor B. Nearly coincident anchors give no usable
        // direction and a division by almost zero, so the zero vector stands in.
        Vector3 n = length > GeometryToolbox.Epsilon
            ? new Vector3(separation.X / length, separation.Y / length, separation.Z / length)
            : default;
        // Orients the rows so that a positive impulse corrects in both cases: past the maximum it
        // draws the anchors together, below the minimum it drives them apart. Either way a body's
        // angular row is its r crossed with its linear row; leverA is the negative of A's row
        // until it is negated further down.
        bool tooLong = length > maximumLength;
        Vector3 leverA;
        if (tooLong)
        {
            linearJacobianA = n;
            linearJacobianB = -n;
            leverA = Vector3.Cross(linearJacobianA, rA);
            angularJacobianB = Vector3.Cross(linearJacobianA, rB);
        }
        else
        {
            linearJacobianB = n;
            linearJacobianA = -n;
            leverA = Vector3.Cross(rA, linearJacobianB);
            angularJacobianB = Vector3.Cross(rB, linearJacobianB);
        }
        // When no usable mass comes back, the joint leaves the solver with no stored impulse, and
        // the division for the effective mass is not reached.
        if (!ConstraintMath.RadialMass(a, b, leverA, angularJacobianB, rA, rB, linearJacobianB, out Fix64 mass))
        {
            RunsInSolver = false;
            accumulatedImpulse = Fix64.Zero;
            return;
        }
        SpringSettings.ComputeErrorReductionAndSoftness(dt, Fix64.One / dt, out Fix64 errorReduction, out softness);
        // The same softness is used here and in the feedback term of SolveIteration. The two must
        // match for the spring to settle where its settings put it.
        effectiveMass = Fix64.One / (softness + mass);
        angularJacobianA = -leverA;
        // The margin is violation left uncorrected. With a maximum of 10, a margin of 0.1 and a
        // length of 10.5 the error is 0.4; at 10.05 it is 0, though the limit stays active.
        error = tooLong
            ? ScalarMath.Max(Fix64.Zero, length - maximumLength - Margin)
            : ScalarMath.Max(Fix64.Zero, minimumLength - length - Margin);
        biasVelocity = ScalarMath.Min(errorReduction * error, MaxCorrectiveVelocity);
        // Velocity reads all four rows, so this must follow the assignment of angularJacobianA. A
        // negative row velocity means the violation is growing, and its negation is the impact
        // speed. The larger of bounce and correction is taken, not their sum.
        if (Bounciness > Fix64.Zero)
            biasVelocity = ScalarMath.Max(biasVelocity, ComputeBounceVelocity(-Velocity()));
    }

    public override void WarmStart() =>
        ConstraintMath.ApplyRow(BodyA, BodyB, linearJacobianA, angularJacobianA, linearJacobianB, angularJacobianB, accumulatedImpulse);

    public override Fix64 SolveIteration()
    {
        Fix64 lambda = effectiveMass * (-Velocity() + biasVelocity - softness * accumulatedImpulse);
        // Clamps the running total rather than the single change, so an iteration can take back
        // part of an earlier push. With 2 accumulated and a lambda of -5, the total becomes 0 and
        // -2 is applied.
        Fix64 updated = ScalarMath.Max(accumulatedImpulse + lambda, Fix64.Zero);
        lambda = updated - accumulatedImpulse;
        accumulatedImpulse = updated;
        ConstraintMath.ApplyRow(BodyA, BodyB, linearJacobianA, angularJacobianA, linearJacobianB, angularJacobianB, lambda);
        return Fix64.Abs(lambda);
    }
}

/// <summary>Keeps the offset of an anchor on B from an anchor on A, along an axis fixed to A, within [minimum, maximum].</summary>
public class LinearAxisLimit : JointLimit, IErrorReport1D, IJacobianView1D
{
    /// <summary>
    /// Signed, unlike in DistanceLimit: SolveIteration holds it at or above 0 past the maximum and
    /// at or below 0 under the minimum.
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
    /// <summary>
    /// The lasting form of the axis, in A's frame. Update derives worldAxis from it, which is what
    /// makes the axis turn with A.
    /// </summary>
    private Vector3 localAxis;
    private Fix64 maximum;
    private Fix64 minimum;
    private Vector3 worldAxis;
    private Vector3 leverArmA;
    /// <summary>
    /// Its sign tells which bound was passed and picks the direction of the clamp in
    /// SolveIteration.
    /// </summary>
    private Fix64 violation;
    private Vector3 worldAnchorA;
    private Vector3 worldAnchorB;
    private Vector3 worldOffsetA;
    private Vector3 worldOffsetB;

    /// <summary>A limit without bodies, inactive until set up and activated.</summary>
    public LinearAxisLimit() => IsActive = false;

    public LinearAxisLimit(Entity? connectionA, Entity? connectionB, Vector3 anchorA, Vector3 anchorB, Vector3 axis, Fix64 minimum, Fix64 maximum)
    {
        // The connections must precede the anchors and the axis, whose setters read the bodies'
        // poses. Bounds may be negative: -2 and -1 pass through -2 and 0 before ending as given.
        ConnectionA = connectionA;
        ConnectionB = connectionB;
        WorldAnchorA = anchorA;
        WorldAnchorB = anchorB;
        Axis = axis;
        Minimum = minimum;
        Maximum = maximum;
    }

    /// <summary>The lower bound; a larger value raises the maximum to it.</summary>
    public Fix64 Minimum
    {
        get => minimum;
        set
        {
            minimum = value;
            maximum = ScalarMath.Max(value, maximum);
        }
    }

    /// <summary>The upper bound; a smaller value lowers the minimum to it.</summary>
    public Fix64 Maximum
    {
        get => maximum;
        set
        {
            maximum = value;
            minimum = ScalarMath.Min(minimum, value);
        }
    }

    /// <summary>
    /// World anchor, world offset and local offset describe one point, and each of their setters
    /// rewrites the other two from A's current pose. The local offset is the one Update starts
    /// from.
    /// </summary>
    public Vector3 WorldAnchorA
    {
        get => worldAnchorA;
        set
        {
            worldAnchorA = value;
            worldOffsetA = value - BodyA.Position;
            Matrix3x3.TransformTranspose(worldOffsetA, BodyA.OrientationMatrix, out localOffsetA);
        }
    }

    public Vector3 WorldAnchorB
    {
        get => worldAnchorB;
        set
        {
            worldAnchorB = value;
            worldOffsetB = value - BodyB.Position;
            Matrix3x3.TransformTranspose(worldOffsetB, BodyB.OrientationMatrix, out localOffsetB);
        }
    }

    public Vector3 OffsetA
    {
        get => worldOffsetA;
        set
        {
            worldOffsetA = value;
            worldAnchorA = value + BodyA.Position;
            Matrix3x3.TransformTranspose(value, BodyA.OrientationMatrix, out localOffsetA);
        }
    }

    public Vector3 OffsetB
    {
        get => worldOffsetB;
        set
        {
            worldOffsetB = value;
            worldAnchorB = value + BodyB.Position;
            Matrix3x3.TransformTranspose(value, BodyB.OrientationMatrix, out localOffsetB);
        }
    }

    public Vector3 LocalOffsetA
    {
        get => localOffsetA;
        set
        {
            localOffsetA = value;
            Matrix3x3.Transform(value, BodyA.OrientationMatrix, out worldOffsetA);
            worldAnchorA = worldOffsetA + BodyA.Position;
        }
    }

    public Vector3 LocalOffsetB
    {
        get => localOffsetB;
        set
        {
            localOffsetB = value;
            Matrix3x3.Transform(value, BodyB.OrientationMatrix, out worldOffsetB);
            worldAnchorB = worldOffsetB + BodyB.Position;
        }
    }

    /// <summary>The axis in world space; stored normalized.</summary>
    public Vector3 Axis
    {
        get => worldAxis;
        set
        {
            // Unit length matters twice in Update: the dot product is a distance only then, and
            // the mass term adds InverseMass unscaled.
            worldAxis = Vector3.Normalize(value);
            Matrix3x3.TransformTranspose(worldAxis, BodyA.OrientationMatrix, out localAxis);
        }
    }

    public Vector3 LocalAxis
    {
        get => localAxis;
        set
        {
            localAxis = Vector3.Normalize(value);
            Matrix3x3.Transform(localAxis, BodyA.OrientationMatrix, out worldAxis);
        }
    }

    /// <summary>The measured offset minus the violated bound at the last update; 0 inside the range.</summary>
    public Fix64 Violation => violation;

    public Fix64 RelativeVelocity => isLimitActive ? Velocity() : Fix64.Zero;

    public Fix64 TotalImpulse => accumulatedImpulse;

    /// <summary>The signed violation reduced by the margin.</summary>
    public Fix64 Error => error;

    public Fix64 BiasVelocity => biasVelocity;

    public void GetAngularJacobianA(out Vector3 row) => row = angularJacobianA;

    public void GetAngularJacobianB(out Vector3 row) => row = angularJacobianB;

    public void GetLinearJacobianA(out Vector3 row) => row = linearJacobianA;

    public void GetLinearJacobianB(out Vector3 row) => row = linearJacobianB;

    public void GetEffectiveMass(out Fix64 effectiveMass) => effectiveMass = this.effectiveMass;

    /// <summary>
    /// Positive while the offset decreases, because A's row is the axis and B's its negative. The
    /// rows do not flip with the violated bound, so the code using this speed has to check the sign
    /// of violation.
    /// </summary>
    private Fix64 Velocity() => ConstraintMath.RowVelocity(BodyA, BodyB, linearJacobianA, angularJacobianA, linearJacobianB, angularJacobianB);

    public override void Update(Fix64 dt)
    {
        Entity a = BodyA, b = BodyB;
        Matrix3x3 orientationA = a.OrientationMatrix;
        Matrix3x3.Transform(localOffsetA, orientationA, out worldOffsetA);
        Matrix3x3.Transform(localOffsetB, b.OrientationMatrix, out worldOffsetB);
        worldAnchorA = worldOffsetA + a.Position;
        worldAnchorB = worldOffsetB + b.Position;
        // A's lever reaches to B's anchor, not to its own. Turning A also turns the axis, and this
        // longer lever accounts for both effects on the measured offset.
        leverArmA = worldAnchorB - a.Position;
        Matrix3x3.Transform(localAxis, orientationA, out worldAxis);
        Fix64 offset = Vector3.Dot(worldAnchorB - worldAnchorA, worldAxis);
        Fix64 bound;
        if (offset < minimum)
            bound = minimum;
        else if (offset > maximum)
            bound = maximum;
        else
        {
            EnterRange();
            accumulatedImpulse = Fix64.Zero;
            error = Fix64.Zero;
            violation = Fix64.Zero;
            return;
        }
        violation = offset - bound;
        isLimitActive = true;
        // Moves the violation toward 0 by the margin without crossing it. With bounds -1 and 2 and
        // a margin of 0.1, an offset of 2.5 gives 0.4 and an offset of -1.3 gives -0.2.
        error = violation > Fix64.Zero
            ? ScalarMath.Max(Fix64.Zero, violation - Margin)
            : ScalarMath.Min(Fix64.Zero, violation + Margin);
        linearJacobianA = worldAxis;
        linearJacobianB = -worldAxis;
        Vector3.Cross(leverArmA, linearJacobianA, out angularJacobianA);
        Vector3.Cross(worldOffsetB, linearJacobianB, out angularJacobianB);
        SpringSettings.ComputeErrorReductionAndSoftness(dt, Fix64.One / dt, out Fix64 errorReduction, out softness);
        biasVelocity = ScalarMath.Clamp(error * errorReduction, -MaxCorrectiveVelocity, MaxCorrectiveVelocity);
        if (Bounciness > Fix64.Zero)
        {
            // Bounce applies when the offset is moving deeper into the violation faster than the
            // threshold. Past the maximum that is a negative row velocity and the bias is raised;
            // under the minimum it is a positive one and the bias is lowered.
            Fix64 velocity = Velocity();
            if (violation > Fix64.Zero && -velocity > BounceVelocityThreshold)
                biasVelocity = ScalarMath.Max(biasVelocity, ComputeBounceVelocity(-velocity));
            else if (violation < Fix64.Zero && velocity > BounceVelocityThreshold)
                biasVelocity = ScalarMath.Min(biasVelocity, -ComputeBounceVelocity(velocity));
        }
        // A body that is not dynamic adds nothing, as if its mass were infinite.
        Fix64 entryA = a.IsDynamic ? ConstraintMath.AngularEntry(a, angularJacobianA) + a.InverseMass : Fix64.Zero;
        Fix64 entryB = b.IsDynamic ? ConstraintMath.AngularEntry(b, angularJacobianB) + b.InverseMass : Fix64.Zero;
        effectiveMass = Fix64.One / (entryB + entryA + softness);
    }

    public override void WarmStart() =>
        ConstraintMath.ApplyRow(BodyA, BodyB, linearJacobianA, angularJacobianA, linearJacobianB, angularJacobianB, accumulatedImpulse);

    public override Fix64 SolveIteration()
    {
        Fix64 lambda = effectiveMass * (-Velocity() + biasVelocity - softness * accumulatedImpulse);
        Fix64 sum = accumulatedImpulse + lambda;
        // The total may push only back toward the violated bound. Under the minimum, with -3
        // accumulated and a lambda of 5, the sum of 2 is cut to 0 and 3 is applied.
        Fix64 updated = violation < Fix64.Zero ? ScalarMath.Min(sum, Fix64.Zero) : ScalarMath.Max(sum, Fix64.Zero);
        lambda = updated - accumulatedImpulse;
        accumulatedImpulse = updated;
        ConstraintMath.ApplyRow(BodyA, BodyB, linearJacobianA, angularJacobianA, linearJacobianB, angularJacobianB, lambda);
        return Fix64.Abs(lambda);
    }
}
