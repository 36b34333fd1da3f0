/*
 * Does 2×2 fixed-point arithmetic and also accepts 4×4 matrices, of which only the upper-left
 * block takes part. Each overload with a Matrix argument cuts that block out with Block and passes
 * it to the pure 2×2 form, so the formulas for sums and products stand in one place. It is also
 * where a 2×3 and a 3×2 matrix multiply down to a square one, which Invert can then invert.
 */
namespace Qor_EngineUtilities;

/// <summary>2×2 matrix of <see cref="Fix64"/>, with the conventions of <see cref="Matrix3x3"/>.</summary>
public struct Matrix2x2
{
    /// <summary>
    /// A default value is the zero matrix, not the identity.
    /// </summary>
    public Fix64 M11, M12;
    public Fix64 M21, M22;

    public Matrix2x2(Fix64 m11, Fix64 m12, Fix64 m21, Fix64 m22)
    {
        M11 = m11; M12 = m12;
        M21 = m21; M22 = m22;
    }

    public static Matrix2x2 GetIdentity() => new(1, 0, 0, 1);

    public static void CreateScale(Fix64 scale, out Matrix2x2 result) => result = new(scale, 0, 0, scale);

    /// <summary>The upper-left 2×2 of a 4×4 matrix.</summary>
    private static Matrix2x2 Block(in Matrix m) => new(m.M11, m.M12, m.M21, m.M22);

    public static void Add(in Matrix2x2 a, in Matrix2x2 b, out Matrix2x2 sum) =>
        sum = new(a.M11 + b.M11, a.M12 + b.M12, a.M21 + b.M21, a.M22 + b.M22);

    public static void Add(in Matrix a, in Matrix2x2 b, out Matrix2x2 sum) => Add(Block(a), b, out sum);

    public static void Add(in Matrix2x2 a, in Matrix b, out Matrix2x2 sum) => Add(a, Block(b), out sum);

    /// <summary>
    /// Two 4×4 inputs still give a 2×2 sum; their translations and third axes are ignored.
    /// </summary>
    public static void Add(in Matrix a, in Matrix b, out Matrix2x2 sum) => Add(Block(a), Block(b), out sum);

    public static void Subtract(in Matrix2x2 a, in Matrix2x2 b, out Matrix2x2 difference) =>
        difference = new(a.M11 - b.M11, a.M12 - b.M12, a.M21 - b.M21, a.M22 - b.M22);

    public static void Negate(in Matrix2x2 m, out Matrix2x2 result) => result = new(-m.M11, -m.M12, -m.M21, -m.M22);

    /// <summary>a·b.</summary>
    public static void Multiply(in Matrix2x2 a, in Matrix2x2 b, out Matrix2x2 product) =>
        product = new(
            a.M11 * b.M11 + a.M12 * b.M21, a.M11 * b.M12 + a.M12 * b.M22,
            a.M21 * b.M11 + a.M22 * b.M21, a.M21 * b.M12 + a.M22 * b.M22);

    public static void Multiply(in Matrix2x2 a, in Matrix b, out Matrix2x2 product) => Multiply(a, Block(b), out product);

    public static void Multiply(in Matrix a, in Matrix2x2 b, out Matrix2x2 product) => Multiply(Block(a), b, out product);

    /// <summary>The 2×2 product of a 2×3 and a 3×2 matrix.</summary>
    public static void Multiply(in Matrix2x3 a, in Matrix3x2 b, out Matrix2x2 product) =>
        product = new(
            a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31, a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32,
            a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31, a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32);

    /// <summary>
    /// The inverse by the reciprocal of the determinant, with no singularity test: a zero determinant
    /// multiplies every element by <see cref="Fix64.MaxValue"/>. result may be m.
    /// </summary>
    public static void Invert(in Matrix2x2 m, out Matrix2x2 result)
    {
        // One division serves all four elements. For rows (1, 2) and (3, 4) the determinant is 4 −
        // 6 = −2 and inverse is −0.5, giving rows (−2, 1) and (1.5, −0.5).
        Fix64 inverse = Fix64.One / (m.M11 * m.M22 - m.M12 * m.M21);
        result = new(m.M22 * inverse, -m.M12 * inverse, -m.M21 * inverse, m.M11 * inverse);
    }

    /// <summary>v·m.</summary>
    public static void Transform(in Vector2 v, in Matrix2x2 m, out Vector2 result) =>
        result = new(v.X * m.M11 + v.Y * m.M21, v.X * m.M12 + v.Y * m.M22);

    /// <summary>
    /// Only M12 and M21 trade places, and both are read before result is assigned, so result may be
    /// m.
    /// </summary>
    public static void Transpose(in Matrix2x2 m, out Matrix2x2 result) => result = new(m.M11, m.M21, m.M12, m.M22);

    public void Transpose() => Transpose(this, out this);

    /// <summary>
    /// The same expression that Invert divides by, so a caller can compare it with zero before
    /// inverting.
    /// </summary>
    public readonly Fix64 GetDeterminant() => M11 * M22 - M12 * M21;

    /// <summary>
    /// The leading 2 is the number of elements per row.
    /// </summary>
    public override readonly string ToString() => MatrixText.Format(2, M11, M12, M21, M22);
}
