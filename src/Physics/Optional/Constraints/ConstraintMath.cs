using System.Runtime.CompilerServices;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>The small computations the motors, joints and limits share, in the products they are specified with.</summary>
internal static class ConstraintMath
{
    /// <summary>The softness and correction constants, truncated toward zero as every decimal constant is.</summary>
    public static readonly Fix64 VelocitySoftness = 0.0001m;

    public static readonly Fix64 LimitSoftness = 0.00001m;

    public static readonly Fix64 DefaultMargin = 0.005m;

    /// <summary>The impulse cap of one step: force × dt and its square, or both MaxValue for an unlimited force.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void ComputeMaxImpulse(Fix64 maxForce, Fix64 dt, out Fix64 maximumImpulse, out Fix64 maximumImpulseSquared)
    {
        if (maxForce < Fix64.MaxValue)
        {
            maximumImpulse = maxForce * dt;
            maximumImpulseSquared = maximumImpulse * maximumImpulse;
        }
        else
        {
            maximumImpulse = Fix64.MaxValue;
            maximumImpulseSquared = Fix64.MaxValue;
        }
    }

    /// <summary>
    /// Adds <paramref name="lambda"/> to the accumulated impulse; when its squared length then exceeds the cap
    /// it is scaled down to the cap's length and <paramref name="lambda"/> becomes what was really added.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Accumulate(ref Vector3 accumulated, ref Vector3 lambda, Fix64 maximumImpulse, Fix64 maximumImpulseSquared)
    {
        Vector3 old = accumulated;
        accumulated = old + lambda;
        Fix64 lengthSquared = accumulated.LengthSquared();
        if (lengthSquared > maximumImpulseSquared)
        {
            accumulated *= maximumImpulse / Fix64.Sqrt(lengthSquared);
            lambda = accumulated - old;
        }
    }

    /// <summary>Scales <paramref name="velocity"/> down to length <paramref name="maximum"/> when its square exceeds <paramref name="maximumSquared"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CapLength(ref Vector3 velocity, Fix64 maximum, Fix64 maximumSquared)
    {
        Fix64 lengthSquared = velocity.LengthSquared();
        if (lengthSquared > maximumSquared)
            velocity *= maximum / Fix64.Sqrt(lengthSquared);
    }

    /// <summary>|x| + |y| + |z|, each absolute value saturating.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 Magnitude(in Vector3 v) => Fix64.Abs(v.X) + Fix64.Abs(v.Y) + Fix64.Abs(v.Z);

    /// <summary>(row × inverse inertia) · row, or 0 for a body that is not dynamic.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 AngularEntry(Entity body, in Vector3 row)
    {
        if (!body.IsDynamic)
            return Fix64.Zero;
        Matrix3x3 inverseInertia = body.InertiaTensorInverse;
        Matrix3x3.Transform(row, inverseInertia, out Vector3 weighted);
        return Vector3.Dot(weighted, row);
    }

    /// <summary>The matrix with <paramref name="softness"/> added to the diagonal, inverted; a singular sum gives the zero matrix.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void InvertSoftened(Matrix3x3 matrix, Fix64 softness, out Matrix3x3 inverse)
    {
        matrix.M11 += softness;
        matrix.M22 += softness;
        matrix.M33 += softness;
        Matrix3x3.Invert(matrix, out inverse);
    }

    /// <summary>
    /// The signed error of an angle from a goal angle, the shorter way round: the goal is wrapped into [−π, π)
    /// and the result lies in (−π, π].
    /// </summary>
    public static Fix64 GetDistanceFromGoal(Fix64 angle, Fix64 goalAngle)
    {
        Fix64 goal = ScalarMath.WrapAngle(goalAngle);
        Fix64 forward = angle - goal;
        if (goal > Fix64.Zero)
        {
            if (angle <= goal)
                forward += ScalarMath.TwoPi;
        }
        else if (angle < goal)
        {
            forward += ScalarMath.TwoPi;
        }
        return forward > ScalarMath.Pi ? ScalarMath.TwoPi - forward : -forward;
    }

    /// <summary>
    /// The target speed of a one-degree servo from its error: Sign(error) × Min(base speed, |error × invDt|)
    /// plus the spring's share, clamped to the maximum correction speed.
    /// </summary>
    public static Fix64 ScalarServoBias(Fix64 error, Fix64 scaledError, Fix64 errorReduction, ServoParameters servo)
    {
        Fix64 bias = Fix64.Sign(error) * ScalarMath.Min(servo.BaseCorrectionSpeed, Fix64.Abs(scaledError)) + errorReduction * error;
        Fix64 max = servo.MaxCorrectionSpeed;
        return ScalarMath.Clamp(bias, -max, max);
    }

    /// <summary>
    /// The target angular velocity of an orientation servo from its error axis and angle: none at or below the
    /// coarse epsilon, else the axis × (Min(base speed, angle × invDt) + e × angle), negated for the two-body
    /// motor, whose solve drives B relative to A, and capped to the maximum correction speed.
    /// </summary>
    public static void OrientationServoBias(in Vector3 axis, Fix64 angle, Fix64 invDt, Fix64 errorReduction, ServoParameters servo, bool negate, out Vector3 bias)
    {
        if (angle > GeometryToolbox.CoarseEpsilon)
        {
            Fix64 speed = ScalarMath.Min(servo.BaseCorrectionSpeed, angle * invDt);
            speed = negate ? -(speed + errorReduction * angle) : speed + errorReduction * angle;
            bias = axis * speed;
            CapLength(ref bias, servo.MaxCorrectionSpeed, servo.MaxCorrectionSpeedSquared);
        }
        else
        {
            bias = default;
        }
    }
}
