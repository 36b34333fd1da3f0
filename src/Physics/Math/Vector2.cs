/*
 * Computes with pairs of fixed-point numbers in two styles: static out forms that take their
 * arguments by reference, and value forms and operators for use inside expressions. The value
 * forms of Abs, Min, Max and Normalize and the / operator call the out form, while Dot and the
 * remaining arithmetic operators repeat its formula. A change to one of those repeated formulas
 * has to be made in both places, or the two styles stop giving the same bits. Equality and the
 * hash code both rest on the two components.
 */
namespace Qor_EngineUtilities;

/// <summary>Two-component vector of <see cref="Fix64"/>, with the conventions of <see cref="Vector3"/>.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public Fix64 X;
    public Fix64 Y;

    public Vector2(Fix64 x, Fix64 y)
    {
        X = x;
        Y = y;
    }

    public static Vector2 GetZero() => default;
    public static Vector2 GetXAxis() => new(1, 0);
    public static Vector2 GetYAxis() => new(0, 1);

    /// <summary>
    /// The new value is built from both inputs before it is stored, so sum may be the same variable
    /// as a or b.
    /// </summary>
    public static void Add(in Vector2 a, in Vector2 b, out Vector2 sum) => sum = new(a.X + b.X, a.Y + b.Y);

    public static void Subtract(in Vector2 a, in Vector2 b, out Vector2 difference) => difference = new(a.X - b.X, a.Y - b.Y);

    public static void Multiply(in Vector2 v, Fix64 scalar, out Vector2 result) => result = new(v.X * scalar, v.Y * scalar);

    /// <summary>The component-wise product.</summary>
    public static void Multiply(in Vector2 a, in Vector2 b, out Vector2 result) => result = new(a.X * b.X, a.Y * b.Y);

    /// <summary>Multiplies by the reciprocal of the scalar; a zero scalar multiplies by <see cref="Fix64.MaxValue"/>.</summary>
    public static void Divide(in Vector2 v, Fix64 scalar, out Vector2 result) => Multiply(v, Fix64.One / scalar, out result);

    public static void Negate(in Vector2 v, out Vector2 result) => result = new(-v.X, -v.Y);

    public static void Abs(in Vector2 v, out Vector2 result) => result = new(Fix64.Abs(v.X), Fix64.Abs(v.Y));

    public static Vector2 Abs(Vector2 v)
    {
        Abs(v, out Vector2 result);
        return result;
    }

    /// <summary>
    /// Chooses each component separately, so the result can differ from both inputs: (1, 5) and (3,
    /// 2) give (1, 2).
    /// </summary>
    public static void Min(in Vector2 a, in Vector2 b, out Vector2 result) =>
        result = new(a.X < b.X ? a.X : b.X, a.Y < b.Y ? a.Y : b.Y);

    public static Vector2 Min(Vector2 a, Vector2 b)
    {
        Min(a, b, out Vector2 result);
        return result;
    }

    public static void Max(in Vector2 a, in Vector2 b, out Vector2 result) =>
        result = new(a.X > b.X ? a.X : b.X, a.Y > b.Y ? a.Y : b.Y);

    public static Vector2 Max(Vector2 a, Vector2 b)
    {
        Max(a, b, out Vector2 result);
        return result;
    }

    /// <summary>
    /// The sum of the component products, zero for perpendicular vectors: (1, 2) and (3, 4) give 3
    /// + 8 = 11.
    /// </summary>
    public static void Dot(in Vector2 a, in Vector2 b, out Fix64 product) => product = a.X * b.X + a.Y * b.Y;

    public static Fix64 Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;

    /// <summary>
    /// Leaves out the square root, which is enough for comparing lengths: (3, 4) gives 9 + 16 = 25,
    /// where Length gives 5.
    /// </summary>
    public readonly Fix64 LengthSquared() => X * X + Y * Y;

    /// <exception cref="ArgumentOutOfRangeException">The squared length has wrapped negative.</exception>
    public readonly Fix64 Length() => Fix64.Sqrt(LengthSquared());

    /// <summary>Scales by the reciprocal of the length, with no zero test (the zero vector stays zero).</summary>
    public static void Normalize(in Vector2 v, out Vector2 result)
    {
        // For the zero vector the root is 0 and the reciprocal Fix64.MaxValue, and 0 times that is
        // 0.
        Fix64 inverse = Fix64.One / Fix64.Sqrt(v.X * v.X + v.Y * v.Y);
        result = new(v.X * inverse, v.Y * inverse);
    }

    /// <inheritdoc cref="Normalize(in Vector2, out Vector2)"/>
    public static Vector2 Normalize(Vector2 v)
    {
        Normalize(v, out Vector2 result);
        return result;
    }

    /// <inheritdoc cref="Normalize(in Vector2, out Vector2)"/>
    public void Normalize() => Normalize(this, out this);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2 operator *(Vector2 v, Fix64 scalar) => new(v.X * scalar, v.Y * scalar);
    /// <summary>
    /// Multiplies in the same operand order as the form above, so the side the scalar stands on
    /// cannot change the bits.
    /// </summary>
    public static Vector2 operator *(Fix64 scalar, Vector2 v) => new(v.X * scalar, v.Y * scalar);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);

    /// <summary>
    /// Goes through Divide and so multiplies by a rounded reciprocal; the low bits can differ from
    /// dividing each component.
    /// </summary>
    public static Vector2 operator /(Vector2 v, Fix64 scalar)
    {
        Divide(v, scalar, out Vector2 result);
        return result;
    }

    public static Vector2 operator -(Vector2 v) => new(-v.X, -v.Y);

    public static bool operator ==(Vector2 a, Vector2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public readonly bool Equals(Vector2 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Vector2 other && this == other;

    /// <summary>
    /// A plain sum, so (1, 2) and (2, 1) share a hash code; unchecked lets it wrap even in a
    /// checked build.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(X.GetHashCode() + Y.GetHashCode());

    public override readonly string ToString() => VectorText.Open + X + VectorText.Separator + Y + VectorText.Close;
}
