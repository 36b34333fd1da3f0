/*
 * Supplies the three-component arithmetic that RigidTransform builds on, together with two helpers
 * that the other vector types share. Larger operations rest on smaller ones: Distance takes the
 * root of DistanceSquared, Divide multiplies by a reciprocal, and Hermite blends its four inputs
 * with the weights from HermiteWeights. Several value forms call their out form, but Dot and the
 * operators other than / restate the formula, so both copies must change together to keep the bits
 * identical. HermiteWeights also serves Vector4, and VectorText gives the vector types one text
 * format, so a change to either reaches beyond Vector3.
 */
using System.Runtime.CompilerServices;

namespace Qor_EngineUtilities;

/// <summary>
/// Three-component vector of <see cref="Fix64"/>. The out forms take their inputs by reference and
/// may write into one of them; the value forms give identical bits.
/// </summary>
public struct Vector3 : IEquatable<Vector3>
{
    public Fix64 X;
    public Fix64 Y;
    public Fix64 Z;

    // Inlined also where a large caller has used up the runtime's inlining budget.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Vector3(Fix64 x, Fix64 y, Fix64 z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    /// <summary>
    /// This form and the next differ in where the pair goes: here it fills X and Y, in the next one
    /// Y and Z.
    /// </summary>
    public Vector3(Vector2 xy, Fix64 z)
        : this(xy.X, xy.Y, z)
    {
    }

    public Vector3(Fix64 x, Vector2 yz)
        : this(x, yz.X, yz.Y)
    {
    }

    /// <summary>
    /// The default value of the struct has its components at zero, so a field or array element that
    /// was never assigned is already the zero vector.
    /// </summary>
    public static Vector3 GetZero() => default;
    public static Vector3 GetUp() => new(0, 1, 0);
    public static Vector3 GetDown() => new(0, -1, 0);
    public static Vector3 GetRight() => new(1, 0, 0);
    public static Vector3 GetLeft() => new(-1, 0, 0);
    /// <summary>
    /// Forward is −Z, which makes the directions right-handed: right × up = (1, 0, 0) × (0, 1, 0) =
    /// (0, 0, 1), which is backward.
    /// </summary>
    public static Vector3 GetForward() => new(0, 0, -1);
    public static Vector3 GetBackward() => new(0, 0, 1);
    public static Vector3 GetXAxis() => new(1, 0, 0);
    public static Vector3 GetYAxis() => new(0, 1, 0);
    public static Vector3 GetZAxis() => new(0, 0, 1);

    /// <summary>
    /// The components are read and the sum is complete before the store, which is what lets sum be
    /// the same variable as a or b. A rewrite that assigned X, Y and Z one by one would lose this
    /// in operations such as Cross, which read a component more than once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Add(in Vector3 a, in Vector3 b, out Vector3 sum) => sum = new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    /// <summary>
    /// Points from b to a: a = (5, 0, 0) and b = (2, 0, 0) give (3, 0, 0). RigidTransform relies on
    /// this order to take a position relative to its origin.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Subtract(in Vector3 a, in Vector3 b, out Vector3 difference) =>
        difference = new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Multiply(in Vector3 v, Fix64 scalar, out Vector3 result) =>
        result = new(v.X * scalar, v.Y * scalar, v.Z * scalar);

    /// <summary>The component-wise product.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Multiply(in Vector3 a, in Vector3 b, out Vector3 result) =>
        result = new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>Multiplies by the reciprocal of the scalar; a zero scalar multiplies by <see cref="Fix64.MaxValue"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Divide(in Vector3 v, Fix64 scalar, out Vector3 result) => Multiply(v, Fix64.One / scalar, out result);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Negate(in Vector3 v, out Vector3 result) => result = new(-v.X, -v.Y, -v.Z);

    public static void Abs(in Vector3 v, out Vector3 result) => result = new(Fix64.Abs(v.X), Fix64.Abs(v.Y), Fix64.Abs(v.Z));

    public static Vector3 Abs(Vector3 v)
    {
        Abs(v, out Vector3 result);
        return result;
    }

    /// <summary>
    /// Works per component, so for the corners of two boxes it gives the lower corner of the box
    /// around both: (1, 5, 0) and (3, 2, 4) give (1, 2, 0).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Min(in Vector3 a, in Vector3 b, out Vector3 result) =>
        result = new(a.X < b.X ? a.X : b.X, a.Y < b.Y ? a.Y : b.Y, a.Z < b.Z ? a.Z : b.Z);

    public static Vector3 Min(Vector3 a, Vector3 b)
    {
        Min(a, b, out Vector3 result);
        return result;
    }

    /// <summary>
    /// The counterpart of Min: (1, 5, 0) and (3, 2, 4) give (3, 5, 4). On a tie b's component is
    /// taken, which has the same value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Max(in Vector3 a, in Vector3 b, out Vector3 result) =>
        result = new(a.X > b.X ? a.X : b.X, a.Y > b.Y ? a.Y : b.Y, a.Z > b.Z ? a.Z : b.Z);

    public static Vector3 Max(Vector3 a, Vector3 b)
    {
        Max(a, b, out Vector3 result);
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Dot(in Vector3 a, in Vector3 b, out Fix64 product) => product = a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// Repeats the formula of the out form, with the terms added in the same order, rather than
    /// calling it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// The result is perpendicular to both inputs and zero when they are parallel. Order matters: X
    /// axis × Y axis gives (0, 0, 1), while swapping the inputs gives (0, 0, −1).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Cross(in Vector3 a, in Vector3 b, out Vector3 result) =>
        result = new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static Vector3 Cross(Vector3 a, Vector3 b)
    {
        Cross(a, b, out Vector3 result);
        return result;
    }

    /// <summary>
    /// Needs no square root, so it is the cheaper choice for comparing lengths: (1, 2, 2) gives 1 +
    /// 4 + 4 = 9, where Length gives 3.
    /// </summary>
    public readonly Fix64 LengthSquared() => X * X + Y * Y + Z * Z;

    /// <exception cref="ArgumentOutOfRangeException">The squared length has wrapped negative.</exception>
    public readonly Fix64 Length() => Fix64.Sqrt(LengthSquared());

    public static void DistanceSquared(in Vector3 a, in Vector3 b, out Fix64 distanceSquared)
    {
        // The differences go into locals first, as each is used twice: (1, 2, 3) and (1, 5, 7)
        // give 0, −3 and −4, so 0 + 9 + 16 = 25.
        Fix64 x = a.X - b.X, y = a.Y - b.Y, z = a.Z - b.Z;
        distanceSquared = x * x + y * y + z * z;
    }

    public static Fix64 DistanceSquared(Vector3 a, Vector3 b)
    {
        DistanceSquared(a, b, out Fix64 result);
        return result;
    }

    public static void Distance(in Vector3 a, in Vector3 b, out Fix64 distance)
    {
        DistanceSquared(a, b, out Fix64 squared);
        // The root brings back the unit of the inputs, so a squared distance of 25 becomes 5; like
        // Length, it depends on the squared sum not having wrapped negative.
        distance = Fix64.Sqrt(squared);
    }

    public static Fix64 Distance(Vector3 a, Vector3 b) => Fix64.Sqrt(DistanceSquared(a, b));

    /// <summary>
    /// Scales to unit length by the reciprocal of the length. There is no zero test: the zero vector
    /// stays zero, and a vector whose squared length floors to zero is scaled by <see cref="Fix64.MaxValue"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Normalize(in Vector3 v, out Vector3 result)
    {
        // One division serves three multiplications. For the zero vector the root is 0, its
        // reciprocal Fix64.MaxValue, and each product 0. Otherwise (0, 3, 4) has root 5 and is
        // scaled by about 0.2 to about (0, 0.6, 0.8); rounding can leave the length slightly off
        // one.
        Fix64 inverse = Fix64.One / Fix64.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
        result = new(v.X * inverse, v.Y * inverse, v.Z * inverse);
    }

    /// <inheritdoc cref="Normalize(in Vector3, out Vector3)"/>
    public static Vector3 Normalize(Vector3 v)
    {
        Normalize(v, out Vector3 result);
        return result;
    }

    /// <inheritdoc cref="Normalize(in Vector3, out Vector3)"/>
    public void Normalize() => Normalize(this, out this);

    /// <summary>start × (1 − amount) + end × amount, with no clamping of amount.</summary>
    public static void Lerp(in Vector3 start, in Vector3 end, Fix64 amount, out Vector3 result)
    {
        // The weights add up to one. From 2 to 6 at amount 0.25 this gives 2 × 0.75 + 6 × 0.25 =
        // 3; at amount 1.5 the start weight is −0.5 and the result 8, beyond the end.
        Fix64 startWeight = Fix64.One - amount;
        result = new(
            start.X * startWeight + end.X * amount,
            start.Y * startWeight + end.Y * amount,
            start.Z * startWeight + end.Z * amount);
    }

    public static Vector3 Lerp(Vector3 start, Vector3 end, Fix64 amount)
    {
        Lerp(start, end, amount, out Vector3 result);
        return result;
    }

    /// <summary>The cubic Hermite spline through value1 and value2 with the given tangents.</summary>
    public static void Hermite(in Vector3 value1, in Vector3 tangent1, in Vector3 value2, in Vector3 tangent2, Fix64 amount, out Vector3 result)
    {
        // The weights depend on amount alone, so they are worked out once and used for X, Y and Z
        // alike.
        HermiteWeights(amount, out Fix64 h1, out Fix64 h2, out Fix64 h3, out Fix64 h4);
        result = new(
            value1.X * h1 + tangent1.X * h2 + value2.X * h3 + tangent2.X * h4,
            value1.Y * h1 + tangent1.Y * h2 + value2.Y * h3 + tangent2.Y * h4,
            value1.Z * h1 + tangent1.Z * h2 + value2.Z * h3 + tangent2.Z * h4);
    }

    public static Vector3 Hermite(Vector3 value1, Vector3 tangent1, Vector3 value2, Vector3 tangent2, Fix64 amount)
    {
        Hermite(value1, tangent1, value2, tangent2, amount, out Vector3 result);
        return result;
    }

    /// <summary>The four weights of the Hermite basis at <paramref name="amount"/>, shared by the vector types.</summary>
    internal static void HermiteWeights(Fix64 amount, out Fix64 h1, out Fix64 h2, out Fix64 h3, out Fix64 h4)
    {
        // The powers are built from rounded products, so regrouping them or the sums below can
        // change the low bits of the curve.
        Fix64 t2 = amount * amount;
        Fix64 t3 = amount * t2;
        // At amount 0 this weight is 1 and the other three are 0, so the curve starts at value1.
        // For it to end at value2, C3 has to be 2 and C4 has to be 3: at amount 1, h1 = 1 + 2 − 3
        // = 0 and h3 = −2 + 3 = 1.
        h1 = Fix64.One + FixedConstants.C3 * t3 - FixedConstants.C4 * t2;
        h2 = amount + t3 - FixedConstants.C3 * t2;
        h3 = (Fix64)(-2) * t3 + FixedConstants.C4 * t2;
        // Weights the second tangent and vanishes at both ends; halfway it is 0.125 − 0.25 =
        // −0.125.
        h4 = t3 - t2;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3 operator *(Vector3 v, Fix64 scalar) => new(v.X * scalar, v.Y * scalar, v.Z * scalar);
    public static Vector3 operator *(Fix64 scalar, Vector3 v) => new(v.X * scalar, v.Y * scalar, v.Z * scalar);
    /// <summary>
    /// Component by component, neither Dot nor Cross: (1, 2, 3) * (4, 5, 6) gives (4, 10, 18).
    /// </summary>
    public static Vector3 operator *(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static Vector3 operator /(Vector3 v, Fix64 scalar)
    {
        Divide(v, scalar, out Vector3 result);
        return result;
    }

    public static Vector3 operator -(Vector3 v) => new(-v.X, -v.Y, -v.Z);

    /// <summary>
    /// Exact comparison with no tolerance, so vectors that differ by one rounding step are unequal.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public readonly bool Equals(Vector3 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Vector3 other && this == other;

    /// <summary>
    /// The sum ignores component order, so permutations of the same three values collide. The
    /// fields are mutable, so changing a vector used as a dictionary key changes its hash code.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(X.GetHashCode() + Y.GetHashCode() + Z.GetHashCode());

    public override readonly string ToString() => VectorText.Open + X + VectorText.Separator + Y + VectorText.Separator + Z + VectorText.Close;
}

/// <summary>The texts around and between the components of the vector types.</summary>
internal static class VectorText
{
    /// <summary>
    /// As constants these texts are built into the code that uses them; the components are joined
    /// as {X, Y, Z}.
    /// </summary>
    public const string Open = "{";
    public const string Separator = ", ";
    public const string Close = "}";
}
