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

    /// <summary>The message of the joints that cannot be solved between two bodies that are not dynamic.</summary>
    public const string NoDynamicBodyMessage = "Neither body of the joint is dynamic; a joint needs at least one dynamic body to solve.";

    /// <summary>The constraint velocity of one row: dot (LA, vA) + dot (AA, wA) + dot (LB, vB) + dot (AB, wB).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 RowVelocity(Entity a, Entity b, in Vector3 linearA, in Vector3 angularA, in Vector3 linearB, in Vector3 angularB) =>
        Vector3.Dot(linearA, a.LinearVelocity) + Vector3.Dot(angularA, a.AngularVelocity) +
        Vector3.Dot(linearB, b.LinearVelocity) + Vector3.Dot(angularB, b.AngularVelocity);

    /// <summary>Applies an impulse of <paramref name="lambda"/> along one row to each dynamic body, linear then angular, A then B.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void ApplyRow(Entity a, Entity b, in Vector3 linearA, in Vector3 angularA, in Vector3 linearB, in Vector3 angularB, Fix64 lambda)
    {
        if (a.IsDynamic)
        {
            a.ApplyLinearImpulse(linearA * lambda);
            a.ApplyAngularImpulse(angularA * lambda);
        }
        if (b.IsDynamic)
        {
            b.ApplyLinearImpulse(linearB * lambda);
            b.ApplyAngularImpulse(angularB * lambda);
        }
    }

    /// <summary>The constraint velocity of one angular row: dot (wA, AA) + dot (wB, AB).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 AngularVelocity(Entity a, Entity b, in Vector3 angularA, in Vector3 angularB) =>
        Vector3.Dot(a.AngularVelocity, angularA) + Vector3.Dot(b.AngularVelocity, angularB);

    /// <summary>Applies the angular impulses AA·λ and AB·λ to the dynamic bodies, A first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void ApplyAngular(Entity a, Entity b, in Vector3 angularA, in Vector3 angularB, Fix64 lambda)
    {
        if (a.IsDynamic)
            a.ApplyAngularImpulse(angularA * lambda);
        if (b.IsDynamic)
            b.ApplyAngularImpulse(angularB * lambda);
    }

    /// <summary>1 / (softness + the angular entries of the dynamic bodies).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 AngularEffectiveMass(Entity a, Entity b, in Vector3 angularA, in Vector3 angularB, Fix64 softness) =>
        Fix64.One / (softness + AngularEntry(a, angularA) + AngularEntry(b, angularB));

    /// <summary>Scales <paramref name="bias"/> down to length <paramref name="maximum"/> when its square exceeds <paramref name="maximumSquared"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CapLength(ref Vector2 bias, Fix64 maximum, Fix64 maximumSquared)
    {
        Fix64 lengthSquared = bias.X * bias.X + bias.Y * bias.Y;
        if (lengthSquared > maximumSquared)
            bias *= maximum / Fix64.Sqrt(lengthSquared);
    }

    /// <summary>
    /// An angle wrapped into (−π, π] by the remainder with the dividend's sign. −π comes out one raw unit above
    /// π, because the 2π constant is not exactly twice the π constant.
    /// </summary>
    public static Fix64 WrapIntoHalfOpenRange(Fix64 angle)
    {
        Fix64 r = angle % ScalarMath.TwoPi;
        if (r > ScalarMath.Pi)
            r -= ScalarMath.TwoPi;
        if (r <= -ScalarMath.Pi)
            r += ScalarMath.TwoPi;
        return r;
    }

    /// <summary>How far <paramref name="angle"/> lies from <paramref name="minimum"/> going round in the positive direction.</summary>
    public static Fix64 GetDistanceFromMinimum(Fix64 angle, Fix64 minimum) =>
        angle >= minimum ? angle - minimum : angle + ScalarMath.TwoPi - minimum;

    /// <summary>
    /// A unit vector perpendicular to <paramref name="axis"/>: axis × (0, 1, 0), or axis × (1, 0, 0) when the first
    /// is shorter than the small epsilon, normalized.
    /// </summary>
    public static Vector3 PerpendicularOf(in Vector3 axis)
    {
        Vector3 x = Vector3.Cross(axis, GeometryToolbox.PositiveYVector);
        if (x.LengthSquared() < GeometryToolbox.Epsilon)
            x = Vector3.Cross(axis, GeometryToolbox.PositiveXVector);
        return Vector3.Normalize(x);
    }

    /// <summary>
    /// Sets the twist bases of a motor or limit: A's from its axis and a perpendicular x axis, B's zero direction
    /// A's x axis carried by the shortest arc from axis A to axis B.
    /// </summary>
    public static void SetupTwistBases(AxisBasis3D basisA, AxisBasis2D basisB, Vector3 axisA, Vector3 axisB, in Matrix3x3 orientationA, in Matrix3x3 orientationB)
    {
        axisA = Vector3.Normalize(axisA);
        axisB = Vector3.Normalize(axisB);
        Vector3 x = PerpendicularOf(axisA);
        Vector3 y = Vector3.Cross(axisA, x);
        basisA.SetWorldAxes(axisA, x, y, orientationA);
        Quaternion.CreateBetweenNormalizedVectors(axisA, axisB, out Quaternion rotation);
        Quaternion.Transform(x, rotation, out Vector3 xB);
        basisB.SetWorldAxes(axisB, xB, orientationB);
    }

    /// <summary>The twist angle of basis B about the axes, measured in basis A: B's x axis carried onto A's primary axis.</summary>
    public static Fix64 MeasureTwist(AxisBasis3D basisA, AxisBasis2D basisB)
    {
        Quaternion.CreateBetweenNormalizedVectors(basisB.PrimaryAxis, basisA.PrimaryAxis, out Quaternion rotation);
        Quaternion.Transform(basisB.XAxis, rotation, out Vector3 measured);
        return Fix64.Atan2(Vector3.Dot(measured, basisA.YAxis), Vector3.Dot(measured, basisA.XAxis));
    }

    /// <summary>
    /// The mass sum of a row along <paramref name="direction"/> between anchors at <paramref name="rA"/> and <paramref name="rB"/>:
    /// dot (cross (leverA * IA⁻¹, rA) + cross (angularB * IB⁻¹, rB), direction) + the inverse masses, over the
    /// dynamic bodies. False when neither body is dynamic.
    /// </summary>
    public static bool RadialMass(Entity a, Entity b, in Vector3 leverA, in Vector3 angularB, in Vector3 rA, in Vector3 rB, in Vector3 direction, out Fix64 mass)
    {
        bool dynamicA = a.IsDynamic, dynamicB = b.IsDynamic;
        if (dynamicA && dynamicB)
        {
            Vector3 sum = Vector3.Cross(Matrix3x3.Transform(leverA, a.InertiaTensorInverse), rA) + Vector3.Cross(Matrix3x3.Transform(angularB, b.InertiaTensorInverse), rB);
            mass = Vector3.Dot(sum, direction) + a.InverseMass + b.InverseMass;
        }
        else if (dynamicB)
        {
            mass = Vector3.Dot(Vector3.Cross(Matrix3x3.Transform(angularB, b.InertiaTensorInverse), rB), direction) + b.InverseMass;
        }
        else if (dynamicA)
        {
            mass = Vector3.Dot(Vector3.Cross(Matrix3x3.Transform(leverA, a.InertiaTensorInverse), rA), direction) + a.InverseMass;
        }
        else
        {
            mass = Fix64.Zero;
            return false;
        }
        return true;
    }
}
