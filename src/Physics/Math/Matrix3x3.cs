using System.Runtime.CompilerServices;

namespace Qor_EngineUtilities;

/// <summary>
/// 3×3 matrix of <see cref="Fix64"/>; Mij is row i, column j. Vectors are rows multiplied on the left,
/// so <c>Multiply(a, b)</c> applies a first, then b, and the rows of a rotation are the images of the axes.
/// The out forms may write into one of their inputs.
/// </summary>
public struct Matrix3x3
{
    public Fix64 M11, M12, M13;
    public Fix64 M21, M22, M23;
    public Fix64 M31, M32, M33;

    // Inlined also where a large caller has used up the runtime's inlining budget.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Matrix3x3(Fix64 m11, Fix64 m12, Fix64 m13, Fix64 m21, Fix64 m22, Fix64 m23, Fix64 m31, Fix64 m32, Fix64 m33)
    {
        M11 = m11; M12 = m12; M13 = m13;
        M21 = m21; M22 = m22; M23 = m23;
        M31 = m31; M32 = m32; M33 = m33;
    }

    public static Matrix3x3 GetIdentity() => new(1, 0, 0, 0, 1, 0, 0, 0, 1);

    // ---- construction ----

    public static void CreateScale(Fix64 scale, out Matrix3x3 result) => CreateScale(scale, scale, scale, out result);

    public static Matrix3x3 CreateScale(Fix64 scale) => CreateScale(scale, scale, scale);

    public static void CreateScale(in Vector3 scale, out Matrix3x3 result) => CreateScale(scale.X, scale.Y, scale.Z, out result);

    public static Matrix3x3 CreateScale(Vector3 scale) => CreateScale(scale.X, scale.Y, scale.Z);

    public static void CreateScale(Fix64 x, Fix64 y, Fix64 z, out Matrix3x3 result) => result = new(x, 0, 0, 0, y, 0, 0, 0, z);

    public static Matrix3x3 CreateScale(Fix64 x, Fix64 y, Fix64 z) => new(x, 0, 0, 0, y, 0, 0, 0, z);

    /// <summary>
    /// The matrix M with Transform(u, M) = u × v and TransformTranspose(u, M) = v × u. The negations stand
    /// before the products, so the lowest bit can differ from <see cref="Vector3.Cross(in Vector3, in Vector3, out Vector3)"/>.
    /// </summary>
    public static void CreateCrossProduct(in Vector3 v, out Matrix3x3 result) =>
        result = new(0, -v.Z, v.Y, v.Z, 0, -v.X, -v.Y, v.X, 0);

    /// <summary>Mij = a_i × b_j.</summary>
    public static void CreateOuterProduct(in Vector3 a, in Vector3 b, out Matrix3x3 result) =>
        result = new(a.X * b.X, a.X * b.Y, a.X * b.Z, a.Y * b.X, a.Y * b.Y, a.Y * b.Z, a.Z * b.X, a.Z * b.Y, a.Z * b.Z);

    /// <summary>
    /// The rotation by <paramref name="angle"/> about a unit <paramref name="axis"/>, counter-clockwise when
    /// looking from the axis's tip. The diagonal is formed as 1 + (1 − cos)(x² − 1).
    /// </summary>
    public static void CreateFromAxisAngle(in Vector3 axis, Fix64 angle, out Matrix3x3 result)
    {
        Fix64 x = axis.X, y = axis.Y, z = axis.Z;
        Fix64 s = Fix64.Sin(angle);
        Fix64 c = Fix64.Cos(angle);
        Fix64 omc = Fix64.One - c;
        Fix64 xx = x * x, yy = y * y, zz = z * z, xy = x * y, xz = x * z, yz = y * z;
        result = new(
            Fix64.One + omc * (xx - Fix64.One), omc * xy + z * s, omc * xz + -y * s,
            omc * xy + -z * s, Fix64.One + omc * (yy - Fix64.One), omc * yz + x * s,
            omc * xz + y * s, omc * yz + -x * s, Fix64.One + omc * (zz - Fix64.One));
    }

    public static Matrix3x3 CreateFromAxisAngle(Vector3 axis, Fix64 angle)
    {
        CreateFromAxisAngle(axis, angle, out Matrix3x3 result);
        return result;
    }

    /// <summary>The rotation matrix of a quaternion, which is not normalized first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CreateFromQuaternion(in Quaternion q, out Matrix3x3 result)
    {
        Fix64 x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        Fix64 xx2 = q.X * x2, yy2 = q.Y * y2, zz2 = q.Z * z2;
        Fix64 xy2 = q.Y * x2, xz2 = q.Z * x2, yz2 = q.Z * y2;
        Fix64 wx2 = q.W * x2, wy2 = q.W * y2, wz2 = q.W * z2;
        result = new(
            Fix64.One - yy2 - zz2, xy2 + wz2, xz2 - wy2,
            xy2 - wz2, Fix64.One - xx2 - zz2, yz2 + wx2,
            xz2 + wy2, yz2 - wx2, Fix64.One - xx2 - yy2);
    }

    public static Matrix3x3 CreateFromQuaternion(Quaternion q)
    {
        CreateFromQuaternion(q, out Matrix3x3 result);
        return result;
    }

    /// <summary>The upper-left 3×3 of a 4×4 matrix.</summary>
    public static void CreateFromMatrix(in Matrix m, out Matrix3x3 result) =>
        result = new(m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33);

    public static Matrix3x3 CreateFromMatrix(Matrix m)
    {
        CreateFromMatrix(m, out Matrix3x3 result);
        return result;
    }

    /// <summary>The 4×4 matrix with this matrix in its upper-left 3×3, one in M44 and zero elsewhere.</summary>
    public static void ToMatrix4x4(in Matrix3x3 m, out Matrix result) =>
        result = new(m.M11, m.M12, m.M13, 0, m.M21, m.M22, m.M23, 0, m.M31, m.M32, m.M33, 0, 0, 0, 0, 1);

    public static Matrix ToMatrix4x4(Matrix3x3 m)
    {
        ToMatrix4x4(m, out Matrix result);
        return result;
    }

    // ---- rows ----

    public readonly Vector3 GetRight() => new(M11, M12, M13);
    public void SetRight(Vector3 v) => (M11, M12, M13) = (v.X, v.Y, v.Z);
    public readonly Vector3 GetUp() => new(M21, M22, M23);
    public void SetUp(Vector3 v) => (M21, M22, M23) = (v.X, v.Y, v.Z);
    public readonly Vector3 GetBackward() => new(M31, M32, M33);
    public void SetBackward(Vector3 v) => (M31, M32, M33) = (v.X, v.Y, v.Z);
    public readonly Vector3 GetLeft() => new(-M11, -M12, -M13);
    public void SetLeft(Vector3 v) => (M11, M12, M13) = (-v.X, -v.Y, -v.Z);
    public readonly Vector3 GetDown() => new(-M21, -M22, -M23);
    public void SetDown(Vector3 v) => (M21, M22, M23) = (-v.X, -v.Y, -v.Z);
    public readonly Vector3 GetForward() => new(-M31, -M32, -M33);
    public void SetForward(Vector3 v) => (M31, M32, M33) = (-v.X, -v.Y, -v.Z);

    // ---- arithmetic ----

    public static void Add(in Matrix3x3 a, in Matrix3x3 b, out Matrix3x3 sum) =>
        sum = new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M21 + b.M21, a.M22 + b.M22, a.M23 + b.M23, a.M31 + b.M31, a.M32 + b.M32, a.M33 + b.M33);

    /// <summary>The sum of the upper-left 3×3 of <paramref name="a"/> and <paramref name="b"/>.</summary>
    public static void Add(in Matrix a, in Matrix3x3 b, out Matrix3x3 sum) => Add(CreateFromMatrix(a), b, out sum);

    /// <summary>The sum of <paramref name="a"/> and the upper-left 3×3 of <paramref name="b"/>.</summary>
    public static void Add(in Matrix3x3 a, in Matrix b, out Matrix3x3 sum) => Add(a, CreateFromMatrix(b), out sum);

    /// <summary>The sum of the upper-left 3×3 blocks.</summary>
    public static void Add(in Matrix a, in Matrix b, out Matrix3x3 sum) => Add(CreateFromMatrix(a), CreateFromMatrix(b), out sum);

    public static void Subtract(in Matrix3x3 a, in Matrix3x3 b, out Matrix3x3 difference) =>
        difference = new(a.M11 - b.M11, a.M12 - b.M12, a.M13 - b.M13, a.M21 - b.M21, a.M22 - b.M22, a.M23 - b.M23, a.M31 - b.M31, a.M32 - b.M32, a.M33 - b.M33);

    public static void Negate(in Matrix3x3 m, out Matrix3x3 result) =>
        result = new(-m.M11, -m.M12, -m.M13, -m.M21, -m.M22, -m.M23, -m.M31, -m.M32, -m.M33);

    /// <summary>a·b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Multiply(in Matrix3x3 a, in Matrix3x3 b, out Matrix3x3 product) =>
        product = new(
            a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31, a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32, a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
            a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31, a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32, a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
            a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31, a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32, a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33);

    /// <summary>a·b with the upper-left 3×3 of <paramref name="b"/>.</summary>
    public static void Multiply(in Matrix3x3 a, in Matrix b, out Matrix3x3 product) => Multiply(a, CreateFromMatrix(b), out product);

    /// <summary>a·b with the upper-left 3×3 of <paramref name="a"/>.</summary>
    public static void Multiply(in Matrix a, in Matrix3x3 b, out Matrix3x3 product) => Multiply(CreateFromMatrix(a), b, out product);

    public static Matrix3x3 operator *(Matrix3x3 a, Matrix3x3 b)
    {
        Multiply(a, b, out Matrix3x3 product);
        return product;
    }

    /// <summary>transpose(a)·b, without forming the transpose.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void MultiplyTransposed(in Matrix3x3 a, in Matrix3x3 b, out Matrix3x3 product) =>
        product = new(
            a.M11 * b.M11 + a.M21 * b.M21 + a.M31 * b.M31, a.M11 * b.M12 + a.M21 * b.M22 + a.M31 * b.M32, a.M11 * b.M13 + a.M21 * b.M23 + a.M31 * b.M33,
            a.M12 * b.M11 + a.M22 * b.M21 + a.M32 * b.M31, a.M12 * b.M12 + a.M22 * b.M22 + a.M32 * b.M32, a.M12 * b.M13 + a.M22 * b.M23 + a.M32 * b.M33,
            a.M13 * b.M11 + a.M23 * b.M21 + a.M33 * b.M31, a.M13 * b.M12 + a.M23 * b.M22 + a.M33 * b.M32, a.M13 * b.M13 + a.M23 * b.M23 + a.M33 * b.M33);

    /// <summary>a·transpose(b), without forming the transpose.</summary>
    public static void MultiplyByTransposed(in Matrix3x3 a, in Matrix3x3 b, out Matrix3x3 product) =>
        product = new(
            a.M11 * b.M11 + a.M12 * b.M12 + a.M13 * b.M13, a.M11 * b.M21 + a.M12 * b.M22 + a.M13 * b.M23, a.M11 * b.M31 + a.M12 * b.M32 + a.M13 * b.M33,
            a.M21 * b.M11 + a.M22 * b.M12 + a.M23 * b.M13, a.M21 * b.M21 + a.M22 * b.M22 + a.M23 * b.M23, a.M21 * b.M31 + a.M22 * b.M32 + a.M23 * b.M33,
            a.M31 * b.M11 + a.M32 * b.M12 + a.M33 * b.M13, a.M31 * b.M21 + a.M32 * b.M22 + a.M33 * b.M23, a.M31 * b.M31 + a.M32 * b.M32 + a.M33 * b.M33);

    public static void MultiplyByScalar(in Matrix3x3 m, Fix64 scale, out Matrix3x3 result) =>
        result = new(m.M11 * scale, m.M12 * scale, m.M13 * scale, m.M21 * scale, m.M22 * scale, m.M23 * scale, m.M31 * scale, m.M32 * scale, m.M33 * scale);

    public static Matrix3x3 operator *(Matrix3x3 m, Fix64 scale)
    {
        MultiplyByScalar(m, scale, out Matrix3x3 result);
        return result;
    }

    public static Matrix3x3 operator *(Fix64 scale, Matrix3x3 m) => m * scale;

    public static void Transpose(in Matrix3x3 m, out Matrix3x3 result) =>
        result = new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);

    /// <summary>The transpose of the upper-left 3×3 of a 4×4 matrix.</summary>
    public static void Transpose(in Matrix m, out Matrix3x3 result) =>
        result = new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);

    public void Transpose() => Transpose(this, out this);

    /// <summary>v·m.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Transform(in Vector3 v, in Matrix3x3 m, out Vector3 result) =>
        result = new(
            v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31,
            v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32,
            v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33);

    public static Vector3 Transform(Vector3 v, Matrix3x3 m)
    {
        Transform(v, m, out Vector3 result);
        return result;
    }

    /// <summary>v·transpose(m).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void TransformTranspose(in Vector3 v, in Matrix3x3 m, out Vector3 result) =>
        result = new(
            v.X * m.M11 + v.Y * m.M12 + v.Z * m.M13,
            v.X * m.M21 + v.Y * m.M22 + v.Z * m.M23,
            v.X * m.M31 + v.Y * m.M32 + v.Z * m.M33);

    public static Vector3 TransformTranspose(Vector3 v, Matrix3x3 m)
    {
        TransformTranspose(v, m, out Vector3 result);
        return result;
    }

    /// <summary>The matrix of signed 2×2 minors (the cofactors, not transposed).</summary>
    public static void CreateCofactor(in Matrix3x3 m, out Matrix3x3 result) =>
        result = new(
            m.M22 * m.M33 - m.M23 * m.M32, m.M23 * m.M31 - m.M21 * m.M33, m.M21 * m.M32 - m.M22 * m.M31,
            m.M13 * m.M32 - m.M12 * m.M33, m.M11 * m.M33 - m.M13 * m.M31, m.M12 * m.M31 - m.M11 * m.M32,
            m.M12 * m.M23 - m.M13 * m.M22, m.M13 * m.M21 - m.M11 * m.M23, m.M11 * m.M22 - m.M12 * m.M21);

    public static Matrix3x3 CreateCofactor(Matrix3x3 m)
    {
        CreateCofactor(m, out Matrix3x3 result);
        return result;
    }

    // ---- inversion ----

    /// <summary>The inverse by Gauss-Jordan elimination; false and the zero matrix when m is singular.</summary>
    public static bool Invert(in Matrix3x3 m, out Matrix3x3 result) => Gauss3x3Inverter.Invert(m, out result);

    /// <summary>The inverse, or the zero matrix when m is singular.</summary>
    public static Matrix3x3 Invert(Matrix3x3 m)
    {
        Gauss3x3Inverter.Invert(m, out Matrix3x3 result);
        return result;
    }

    /// <summary>
    /// An inverse for matrices that may be singular, such as inertia tensors lacking an axis: the full
    /// inverse when there is one, else the inverse of the first non-singular 2×2 block or diagonal
    /// element, else the zero matrix.
    /// </summary>
    public static void AdaptiveInvert(in Matrix3x3 m, out Matrix3x3 result)
    {
        // The inverter zeroes its output on failure, and the output may be m itself.
        Matrix3x3 source = m;
        if (Gauss3x3Inverter.Invert(source, out result))
            return;
        Fix64 inverse = Fix64.One / source.GetBlockDeterminant(out int code);
        result = code switch
        {
            1 => new(source.M22 * inverse, -source.M12 * inverse, 0, -source.M21 * inverse, source.M11 * inverse, 0, 0, 0, 0),
            2 => new(0, 0, 0, 0, source.M33 * inverse, -source.M23 * inverse, 0, -source.M32 * inverse, source.M22 * inverse),
            3 => new(source.M33 * inverse, 0, -source.M13 * inverse, 0, 0, 0, -source.M31 * inverse, 0, source.M11 * inverse),
            4 => new(Fix64.One / source.M11, 0, 0, 0, 0, 0, 0, 0, 0),
            5 => new(0, 0, 0, 0, Fix64.One / source.M22, 0, 0, 0, 0),
            6 => new(0, 0, 0, 0, 0, 0, 0, 0, Fix64.One / source.M33),
            _ => default,
        };
    }

    /// <summary>
    /// The first non-zero of the determinants of the upper-left, lower-right and corner 2×2 blocks and of
    /// M11, M22 and M33, with its code 1 to 6; zero and code −1 when all are zero.
    /// </summary>
    public readonly Fix64 GetBlockDeterminant(out int code)
    {
        Fix64 d = M11 * M22 - M12 * M21;
        if (d != Fix64.Zero)
        {
            code = 1;
            return d;
        }
        d = M22 * M33 - M23 * M32;
        if (d != Fix64.Zero)
        {
            code = 2;
            return d;
        }
        d = M11 * M33 - M13 * M31;
        if (d != Fix64.Zero)
        {
            code = 3;
            return d;
        }
        (code, d) = M11 != Fix64.Zero ? (4, M11) : M22 != Fix64.Zero ? (5, M22) : M33 != Fix64.Zero ? (6, M33) : (-1, Fix64.Zero);
        return d;
    }

    public override readonly string ToString() => MatrixText.Format(3, M11, M12, M13, M21, M22, M23, M31, M32, M33);
}
