/*
 * Holds two rows of three, which maps a 2-vector to a 3-vector through Transform and a 3-vector to
 * a 2-vector through TransformTranspose. Products take a 3×3 matrix on the right and keep the 2×3
 * shape; a 4×4 factor is first reduced to its upper-left 3×3. Multiplying by a 3×2 matrix is done
 * in Matrix2x2, and Transpose leads over to Matrix3x2.
 */
namespace Qor_EngineUtilities;

/// <summary>2×3 matrix of <see cref="Fix64"/> (two rows of three), with the conventions of <see cref="Matrix3x3"/>.</summary>
public struct Matrix2x3
{
    public Fix64 M11, M12, M13;
    public Fix64 M21, M22, M23;

    /// <summary>
    /// Arguments run row by row: the first three form row 1.
    /// </summary>
    public Matrix2x3(Fix64 m11, Fix64 m12, Fix64 m13, Fix64 m21, Fix64 m22, Fix64 m23)
    {
        M11 = m11; M12 = m12; M13 = m13;
        M21 = m21; M22 = m22; M23 = m23;
    }

    public static void Add(in Matrix2x3 a, in Matrix2x3 b, out Matrix2x3 sum) =>
        sum = new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M21 + b.M21, a.M22 + b.M22, a.M23 + b.M23);

    public static void Subtract(in Matrix2x3 a, in Matrix2x3 b, out Matrix2x3 difference) =>
        difference = new(a.M11 - b.M11, a.M12 - b.M12, a.M13 - b.M13, a.M21 - b.M21, a.M22 - b.M22, a.M23 - b.M23);

    public static void Negate(in Matrix2x3 m, out Matrix2x3 result) => result = new(-m.M11, -m.M12, -m.M13, -m.M21, -m.M22, -m.M23);

    /// <summary>a·b.</summary>
    public static void Multiply(in Matrix2x3 a, in Matrix3x3 b, out Matrix2x3 product) =>
        product = new(
            a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31, a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32, a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
            a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31, a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32, a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33);

    /// <summary>a·b with the upper-left 3×3 of <paramref name="b"/>.</summary>
    public static void Multiply(in Matrix2x3 a, in Matrix b, out Matrix2x3 product) =>
        Multiply(a, Matrix3x3.CreateFromMatrix(b), out product);

    /// <summary>v·m.</summary>
    public static void Transform(in Vector2 v, in Matrix2x3 m, out Vector3 result) =>
        result = new(v.X * m.M11 + v.Y * m.M21, v.X * m.M12 + v.Y * m.M22, v.X * m.M13 + v.Y * m.M23);

    /// <summary>v·transpose(m).</summary>
    public static void TransformTranspose(in Vector3 v, in Matrix2x3 m, out Vector2 result) =>
        result = new(v.X * m.M11 + v.Y * m.M12 + v.Z * m.M13, v.X * m.M21 + v.Y * m.M22 + v.Z * m.M23);

    /// <summary>
    /// The shape changes, so there is no in-place form. Rows (1, 2, 3) and (4, 5, 6) become (1, 4),
    /// (2, 5) and (3, 6).
    /// </summary>
    public static void Transpose(in Matrix2x3 m, out Matrix3x2 result) => result = new(m.M11, m.M21, m.M12, m.M22, m.M13, m.M23);

    /// <summary>
    /// The leading 3 is the row length, not the number of rows.
    /// </summary>
    public override readonly string ToString() => MatrixText.Format(3, M11, M12, M13, M21, M22, M23);
}
