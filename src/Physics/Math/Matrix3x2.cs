/*
 * Holds three rows of two, the transposed shape of Matrix2x3: Transform takes a 3-vector to a
 * 2-vector, and TransformTranspose takes a 2-vector to a 3-vector. Products take a 3×3 matrix on
 * the left and keep the 3×2 shape; a 4×4 factor is first reduced to its upper-left 3×3, so its
 * translation has no effect. Multiplying a 2×3 matrix by this one is done in Matrix2x2.
 */
namespace Qor_EngineUtilities;

/// <summary>3×2 matrix of <see cref="Fix64"/> (three rows of two), with the conventions of <see cref="Matrix3x3"/>.</summary>
public struct Matrix3x2
{
    public Fix64 M11, M12;
    public Fix64 M21, M22;
    public Fix64 M31, M32;

    /// <summary>
    /// Arguments run row by row in pairs, unlike Matrix2x3, which also takes six values but in
    /// threes.
    /// </summary>
    public Matrix3x2(Fix64 m11, Fix64 m12, Fix64 m21, Fix64 m22, Fix64 m31, Fix64 m32)
    {
        M11 = m11; M12 = m12;
        M21 = m21; M22 = m22;
        M31 = m31; M32 = m32;
    }

    public static void Add(in Matrix3x2 a, in Matrix3x2 b, out Matrix3x2 sum) =>
        sum = new(a.M11 + b.M11, a.M12 + b.M12, a.M21 + b.M21, a.M22 + b.M22, a.M31 + b.M31, a.M32 + b.M32);

    public static void Subtract(in Matrix3x2 a, in Matrix3x2 b, out Matrix3x2 difference) =>
        difference = new(a.M11 - b.M11, a.M12 - b.M12, a.M21 - b.M21, a.M22 - b.M22, a.M31 - b.M31, a.M32 - b.M32);

    public static void Negate(in Matrix3x2 m, out Matrix3x2 result) => result = new(-m.M11, -m.M12, -m.M21, -m.M22, -m.M31, -m.M32);

    /// <summary>a·b.</summary>
    public static void Multiply(in Matrix3x3 a, in Matrix3x2 b, out Matrix3x2 product) =>
        product = new(
            a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31, a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32,
            a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31, a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32,
            a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31, a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32);

    /// <summary>a·b with the upper-left 3×3 of <paramref name="a"/>.</summary>
    public static void Multiply(in Matrix a, in Matrix3x2 b, out Matrix3x2 product) =>
        Multiply(Matrix3x3.CreateFromMatrix(a), b, out product);

    /// <summary>v·m.</summary>
    public static void Transform(in Vector3 v, in Matrix3x2 m, out Vector2 result) =>
        result = new(v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31, v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32);

    /// <summary>v·transpose(m).</summary>
    public static void TransformTranspose(in Vector2 v, in Matrix3x2 m, out Vector3 result) =>
        result = new(v.X * m.M11 + v.Y * m.M12, v.X * m.M21 + v.Y * m.M22, v.X * m.M31 + v.Y * m.M32);

    /// <summary>
    /// Each column becomes a row: (1, 2), (3, 4), (5, 6) turn into (1, 3, 5) and (2, 4, 6).
    /// Transposing that again restores the input exactly, since elements are only moved.
    /// </summary>
    public static void Transpose(in Matrix3x2 m, out Matrix2x3 result) => result = new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32);

    public override readonly string ToString() => MatrixText.Format(2, M11, M12, M21, M22, M31, M32);
}
