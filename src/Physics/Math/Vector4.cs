/*
 * Carries the same fixed-point operations over to four components, with W treated like the other
 * three: it takes part in dot products, lengths, comparison and hashing, and no operation here
 * divides by it. The out forms hold the main formulas; the value forms of Abs, Min, Max, Distance,
 * Normalize, Lerp and Hermite and the / operator call them. Dot and the other arithmetic operators
 * restate the formula and must be kept in step with it. Hermite borrows its weights from Vector3,
 * and the text form its punctuation from VectorText.
 */
namespace Qor_EngineUtilities;

/// <summary>Four-component vector of <see cref="Fix64"/>, with the conventions of <see cref="Vector3"/>.</summary>
public struct Vector4 : IEquatable<Vector4>
{
    public Fix64 X;
    public Fix64 Y;
    public Fix64 Z;
    public Fix64 W;

    public Vector4(Fix64 x, Fix64 y, Fix64 z, Fix64 w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    /// <summary>
    /// This and the following constructors put smaller vectors together in component order, left to
    /// right, and pass the parts on to the four-scalar constructor, which does the storing.
    /// </summary>
    public Vector4(Vector3 xyz, Fix64 w) : this(xyz.X, xyz.Y, xyz.Z, w) { }

    public Vector4(Fix64 x, Vector3 yzw) : this(x, yzw.X, yzw.Y, yzw.Z) { }

    public Vector4(Vector2 xy, Fix64 z, Fix64 w) : this(xy.X, xy.Y, z, w) { }

    /// <summary>
    /// The pair lands in the middle, on Y and Z: 1, (2, 3), 4 gives (1, 2, 3, 4).
    /// </summary>
    public Vector4(Fix64 x, Vector2 yz, Fix64 w) : this(x, yz.X, yz.Y, w) { }

    public Vector4(Fix64 x, Fix64 y, Vector2 zw) : this(x, y, zw.X, zw.Y) { }

    public Vector4(Vector2 xy, Vector2 zw) : this(xy.X, xy.Y, zw.X, zw.Y) { }

    /// <summary>
    /// Sets W to zero as well, unlike a homogeneous point, whose W would be 1.
    /// </summary>
    public static Vector4 GetZero() => default;
    public static Vector4 GetXAxis() => new(1, 0, 0, 0);
    public static Vector4 GetYAxis() => new(0, 1, 0, 0);
    public static Vector4 GetZAxis() => new(0, 0, 1, 0);
    public static Vector4 GetWAxis() => new(0, 0, 0, 1);

    /// <summary>
    /// The sum is complete before it is stored, so the out variable may also be one of the inputs.
    /// </summary>
    public static void Add(in Vector4 a, in Vector4 b, out Vector4 sum) => sum = new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);

    public static void Subtract(in Vector4 a, in Vector4 b, out Vector4 difference) =>
        difference = new(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W);

    /// <summary>
    /// W is scaled too: (1, 2, 3, 1) times 2 gives (2, 4, 6, 2).
    /// </summary>
    public static void Multiply(in Vector4 v, Fix64 scalar, out Vector4 result) =>
        result = new(v.X * scalar, v.Y * scalar, v.Z * scalar, v.W * scalar);

    /// <summary>The component-wise product.</summary>
    public static void Multiply(in Vector4 a, in Vector4 b, out Vector4 result) =>
        result = new(a.X * b.X, a.Y * b.Y, a.Z * b.Z, a.W * b.W);

    /// <summary>Multiplies by the reciprocal of the scalar; a zero scalar multiplies by <see cref="Fix64.MaxValue"/>.</summary>
    public static void Divide(in Vector4 v, Fix64 scalar, out Vector4 result) => Multiply(v, Fix64.One / scalar, out result);

    public static void Negate(in Vector4 v, out Vector4 result) => result = new(-v.X, -v.Y, -v.Z, -v.W);

    public static void Abs(in Vector4 v, out Vector4 result) =>
        result = new(Fix64.Abs(v.X), Fix64.Abs(v.Y), Fix64.Abs(v.Z), Fix64.Abs(v.W));

    public static Vector4 Abs(Vector4 v)
    {
        Abs(v, out Vector4 result);
        return result;
    }

    /// <summary>
    /// Each component is chosen on its own, W included, so the result may mix both inputs: (1, 5,
    /// 0, 7) and (3, 2, 4, 6) give (1, 2, 0, 6).
    /// </summary>
    public static void Min(in Vector4 a, in Vector4 b, out Vector4 result) =>
        result = new(a.X < b.X ? a.X : b.X, a.Y < b.Y ? a.Y : b.Y, a.Z < b.Z ? a.Z : b.Z, a.W < b.W ? a.W : b.W);

    public static Vector4 Min(Vector4 a, Vector4 b)
    {
        Min(a, b, out Vector4 result);
        return result;
    }

    public static void Max(in Vector4 a, in Vector4 b, out Vector4 result) =>
        result = new(a.X > b.X ? a.X : b.X, a.Y > b.Y ? a.Y : b.Y, a.Z > b.Z ? a.Z : b.Z, a.W > b.W ? a.W : b.W);

    public static Vector4 Max(Vector4 a, Vector4 b)
    {
        Max(a, b, out Vector4 result);
        return result;
    }

    /// <summary>
    /// Includes the W product: (1, 2, 3, 1) and (4, 5, 6, 1) give 4 + 10 + 18 + 1 = 33, one more
    /// than the dot product of the first three components.
    /// </summary>
    public static void Dot(in Vector4 a, in Vector4 b, out Fix64 product) => product = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    public static Fix64 Dot(Vector4 a, Vector4 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>
    /// Squares of all four components are added, so (1, 1, 1, 1) gives 4, where Length gives 2.
    /// </summary>
    public readonly Fix64 LengthSquared() => X * X + Y * Y + Z * Z + W * W;

    /// <exception cref="ArgumentOutOfRangeException">The squared length has wrapped negative.</exception>
    public readonly Fix64 Length() => Fix64.Sqrt(LengthSquared());

    public static void DistanceSquared(in Vector4 a, in Vector4 b, out Fix64 distanceSquared)
    {
        // The difference in W counts like any other: two vectors with equal X, Y and Z whose W
        // differ by 3 are 9 apart in squared distance.
        Fix64 x = a.X - b.X, y = a.Y - b.Y, z = a.Z - b.Z, w = a.W - b.W;
        distanceSquared = x * x + y * y + z * z + w * w;
    }

    public static void Distance(in Vector4 a, in Vector4 b, out Fix64 distance)
    {
        DistanceSquared(a, b, out Fix64 squared);
        // Takes the root of the squared sum, so a sum that has wrapped negative fails here just as
        // it does in Length.
        distance = Fix64.Sqrt(squared);
    }

    public static Fix64 Distance(Vector4 a, Vector4 b)
    {
        Distance(a, b, out Fix64 distance);
        return distance;
    }

    /// <summary>Scales by the reciprocal of the length, with no zero test (the zero vector stays zero).</summary>
    public static void Normalize(in Vector4 v, out Vector4 result)
    {
        // The length covers W as well, so the first three components alone need not come out at
        // unit length: (1, 1, 1, 1) has root 2 and becomes (0.5, 0.5, 0.5, 0.5). For the zero
        // vector the factor is Fix64.MaxValue, and its products with 0 stay 0.
        Fix64 inverse = Fix64.One / Fix64.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z + v.W * v.W);
        result = new(v.X * inverse, v.Y * inverse, v.Z * inverse, v.W * inverse);
    }

    /// <inheritdoc cref="Normalize(in Vector4, out Vector4)"/>
    public static Vector4 Normalize(Vector4 v)
    {
        Normalize(v, out Vector4 result);
        return result;
    }

    /// <inheritdoc cref="Normalize(in Vector4, out Vector4)"/>
    public void Normalize() => Normalize(this, out this);

    /// <summary>start × (1 − amount) + end × amount, with no clamping of amount.</summary>
    public static void Lerp(in Vector4 start, in Vector4 end, Fix64 amount, out Vector4 result)
    {
        // Computed once for the four components. At amount 0 it is 1 and gives start; at amount 1
        // it is 0 and gives end; outside that range one weight is negative and the result lies
        // beyond an end.
        Fix64 startWeight = Fix64.One - amount;
        result = new(
            start.X * startWeight + end.X * amount,
            start.Y * startWeight + end.Y * amount,
            start.Z * startWeight + end.Z * amount,
            start.W * startWeight + end.W * amount);
    }

    public static Vector4 Lerp(Vector4 start, Vector4 end, Fix64 amount)
    {
        Lerp(start, end, amount, out Vector4 result);
        return result;
    }

    /// <summary>The cubic Hermite spline through value1 and value2 with the given tangents.</summary>
    public static void Hermite(in Vector4 value1, in Vector4 tangent1, in Vector4 value2, in Vector4 tangent2, Fix64 amount, out Vector4 result)
    {
        // Using the weights of Vector3 means that equal inputs in X, Y and Z give the same curve
        // in both types; a change to the weights there changes this spline too.
        Vector3.HermiteWeights(amount, out Fix64 h1, out Fix64 h2, out Fix64 h3, out Fix64 h4);
        result = new(
            value1.X * h1 + tangent1.X * h2 + value2.X * h3 + tangent2.X * h4,
            value1.Y * h1 + tangent1.Y * h2 + value2.Y * h3 + tangent2.Y * h4,
            value1.Z * h1 + tangent1.Z * h2 + value2.Z * h3 + tangent2.Z * h4,
            value1.W * h1 + tangent1.W * h2 + value2.W * h3 + tangent2.W * h4);
    }

    public static Vector4 Hermite(Vector4 value1, Vector4 tangent1, Vector4 value2, Vector4 tangent2, Fix64 amount)
    {
        Hermite(value1, tangent1, value2, tangent2, amount, out Vector4 result);
        return result;
    }

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W);
    public static Vector4 operator *(Vector4 v, Fix64 scalar) => new(v.X * scalar, v.Y * scalar, v.Z * scalar, v.W * scalar);
    /// <summary>
    /// Keeps the component on the left of the product, as the form above does, so both give the
    /// same bits.
    /// </summary>
    public static Vector4 operator *(Fix64 scalar, Vector4 v) => new(v.X * scalar, v.Y * scalar, v.Z * scalar, v.W * scalar);
    public static Vector4 operator *(Vector4 a, Vector4 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z, a.W * b.W);

    /// <summary>
    /// Takes the reciprocal route of Divide, so a zero scalar does not throw but multiplies by
    /// Fix64.MaxValue.
    /// </summary>
    public static Vector4 operator /(Vector4 v, Fix64 scalar)
    {
        Divide(v, scalar, out Vector4 result);
        return result;
    }

    public static Vector4 operator -(Vector4 v) => new(-v.X, -v.Y, -v.Z, -v.W);

    /// <summary>
    /// Compares exactly and stops at the first component that differs; != and both Equals forms
    /// lead back here, so a change of rule is made in one place.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    public readonly bool Equals(Vector4 other) => this == other;

    /// <summary>
    /// The type pattern fails for null and for any other type, a boxed Vector3 included, so those
    /// give false rather than an exception.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Vector4 other && this == other;

    /// <summary>
    /// Equal vectors get equal sums, as hashed collections require; reordered components get the
    /// same sum too and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(X.GetHashCode() + Y.GetHashCode() + Z.GetHashCode() + W.GetHashCode());

    /// <summary>
    /// The chain starts with a string, so each + joins text and no components are added together;
    /// the result reads {X, Y, Z, W}.
    /// </summary>
    public override readonly string ToString() =>
        VectorText.Open + X + VectorText.Separator + Y + VectorText.Separator + Z + VectorText.Separator + W + VectorText.Close;
}
