/*
 * Provides the 4×4 transform type: builders make scale, rotation, translation, view, world and
 * projection matrices, Multiply chains them, and the Transform family applies the result to row
 * vectors. The arithmetic sits in static forms that read in parameters and write an out result,
 * while the operators and most value-returning overloads call those and hand back the local.
 * Rotations are built by Matrix3x3 and widened, general inversion goes to Gauss4x4Inverter, and
 * view and world matrices both take their axes from ViewBasis. An out result may overlap an input
 * because the constructor call evaluates its arguments before the result is assigned.
 */
namespace Qor_EngineUtilities;

/// <summary>
/// 4×4 matrix of <see cref="Fix64"/> with the conventions of <see cref="Matrix3x3"/>: a linear map in the
/// upper-left 3×3 and a translation in the fourth row, points being rows (x, y, z, 1) multiplied on the left.
/// The out forms may write into one of their inputs.
/// </summary>
public struct Matrix
{
    /// <summary>
    /// A default matrix is zero throughout, M44 included, so it collapses every point to the
    /// origin; start from GetIdentity when filling in elements by hand.
    /// </summary>
    public Fix64 M11, M12, M13, M14;
    public Fix64 M21, M22, M23, M24;
    public Fix64 M31, M32, M33, M34;
    /// <summary>
    /// For a plain affine transform the fourth column stays (0, 0, 0, 1). TransformPoint and
    /// InvertRigid rely on that by not reading it, so anything stored there, such as a projection,
    /// is lost on them.
    /// </summary>
    public Fix64 M41, M42, M43, M44;

    /// <summary>
    /// Arguments run row by row, so the translation goes in the 13th to 15th places, not in the
    /// 4th, 8th and 12th.
    /// </summary>
    public Matrix(
        Fix64 m11, Fix64 m12, Fix64 m13, Fix64 m14,
        Fix64 m21, Fix64 m22, Fix64 m23, Fix64 m24,
        Fix64 m31, Fix64 m32, Fix64 m33, Fix64 m34,
        Fix64 m41, Fix64 m42, Fix64 m43, Fix64 m44)
    {
        M11 = m11; M12 = m12; M13 = m13; M14 = m14;
        M21 = m21; M22 = m22; M23 = m23; M24 = m24;
        M31 = m31; M32 = m32; M33 = m33; M34 = m34;
        M41 = m41; M42 = m42; M43 = m43; M44 = m44;
    }

    public static Matrix GetIdentity() => new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);

    // ---- rows ----

    public readonly Vector3 GetTranslation() => new(M41, M42, M43);
    /// <summary>
    /// M44 is left as it is, so on a default matrix this alone does not make a valid translation.
    /// </summary>
    public void SetTranslation(Vector3 v) => (M41, M42, M43) = (v.X, v.Y, v.Z);
    public readonly Vector3 GetRight() => new(M11, M12, M13);
    public void SetRight(Vector3 v) => (M11, M12, M13) = (v.X, v.Y, v.Z);
    public readonly Vector3 GetUp() => new(M21, M22, M23);
    public void SetUp(Vector3 v) => (M21, M22, M23) = (v.X, v.Y, v.Z);
    public readonly Vector3 GetBackward() => new(M31, M32, M33);
    public void SetBackward(Vector3 v) => (M31, M32, M33) = (v.X, v.Y, v.Z);
    public readonly Vector3 GetLeft() => new(-M11, -M12, -M13);
    /// <summary>
    /// Left, down and forward have no storage of their own: the setter negates v into the row that
    /// GetRight reads. The other rows are not adjusted, so keeping the three axes perpendicular is
    /// up to the caller.
    /// </summary>
    public void SetLeft(Vector3 v) => (M11, M12, M13) = (-v.X, -v.Y, -v.Z);
    public readonly Vector3 GetDown() => new(-M21, -M22, -M23);
    public void SetDown(Vector3 v) => (M21, M22, M23) = (-v.X, -v.Y, -v.Z);
    public readonly Vector3 GetForward() => new(-M31, -M32, -M33);
    public void SetForward(Vector3 v) => (M31, M32, M33) = (-v.X, -v.Y, -v.Z);

    /// <summary>Expansion along the first row, the minors over 2×2 determinants of rows 3 and 4.</summary>
    public readonly Fix64 GetDeterminant()
    {
        // The digits of each name are the two columns taken from rows 3 and 4. The six values are
        // shared by the four minors below, so each is computed once.
        Fix64 d34 = M33 * M44 - M34 * M43;
        Fix64 d24 = M32 * M44 - M34 * M42;
        Fix64 d23 = M32 * M43 - M33 * M42;
        Fix64 d14 = M31 * M44 - M34 * M41;
        Fix64 d13 = M31 * M43 - M33 * M41;
        Fix64 d12 = M31 * M42 - M32 * M41;
        Fix64 m1 = M22 * d34 - M23 * d24 + M24 * d23;
        Fix64 m2 = M21 * d34 - M23 * d14 + M24 * d13;
        Fix64 m3 = M21 * d24 - M22 * d14 + M24 * d12;
        Fix64 m4 = M21 * d23 - M22 * d13 + M23 * d12;
        // The signs alternate along the first row. For a diagonal of 1, 2, 3, 4: d34 = 12, m1 = 2
        // × 12 = 24, the other minors are 0, and the result is 24.
        return M11 * m1 - M12 * m2 + M13 * m3 - M14 * m4;
    }

    public static void Transpose(in Matrix m, out Matrix result) =>
        result = new(
            m.M11, m.M21, m.M31, m.M41,
            m.M12, m.M22, m.M32, m.M42,
            m.M13, m.M23, m.M33, m.M43,
            m.M14, m.M24, m.M34, m.M44);

    /// <summary>
    /// Passing this as both input and output works only because the static form gathers all sixteen
    /// elements before it assigns.
    /// </summary>
    public void Transpose() => Transpose(this, out this);

    // ---- arithmetic ----

    /// <summary>a·b.</summary>
    public static void Multiply(in Matrix a, in Matrix b, out Matrix product) =>
        product = new(
            a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
            a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
            a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
            a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
            a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
            a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
            a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
            a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
            a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
            a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
            a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
            a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
            a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
            a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
            a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
            a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    /// <summary>
    /// With row vectors the left factor acts first, so order matters. Scaling by 2 and then
    /// translating by (1, 0, 0) sends x = 3 to 7; the swapped product gives M41 = 2 and sends it to
    /// 8.
    /// </summary>
    public static Matrix operator *(Matrix a, Matrix b)
    {
        Multiply(a, b, out Matrix product);
        return product;
    }

    /// <summary>
    /// Scales all sixteen elements, including the translation and M44, so this is not the same as
    /// multiplying by CreateScale: the identity times 2 has M44 = 2.
    /// </summary>
    public static void MultiplyByScalar(in Matrix m, Fix64 s, out Matrix result) =>
        result = new(
            m.M11 * s, m.M12 * s, m.M13 * s, m.M14 * s,
            m.M21 * s, m.M22 * s, m.M23 * s, m.M24 * s,
            m.M31 * s, m.M32 * s, m.M33 * s, m.M34 * s,
            m.M41 * s, m.M42 * s, m.M43 * s, m.M44 * s);

    public static Matrix operator *(Matrix m, Fix64 s)
    {
        MultiplyByScalar(m, s, out Matrix result);
        return result;
    }

    public static Matrix operator *(Fix64 s, Matrix m) => m * s;

    // ---- transforms ----

    /// <summary>v·m.</summary>
    public static void Transform(in Vector4 v, in Matrix m, out Vector4 result) =>
        result = new(
            v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + v.W * m.M41,
            v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + v.W * m.M42,
            v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + v.W * m.M43,
            v.X * m.M14 + v.Y * m.M24 + v.Z * m.M34 + v.W * m.M44);

    /// <summary>
    /// W weights the fourth row: 1 applies the translation, 0 drops it.
    /// </summary>
    public static Vector4 Transform(Vector4 v, Matrix m)
    {
        Transform(v, m, out Vector4 result);
        return result;
    }

    /// <summary>v·transpose(m).</summary>
    public static void TransformTranspose(in Vector4 v, in Matrix m, out Vector4 result) =>
        result = new(
            v.X * m.M11 + v.Y * m.M12 + v.Z * m.M13 + v.W * m.M14,
            v.X * m.M21 + v.Y * m.M22 + v.Z * m.M23 + v.W * m.M24,
            v.X * m.M31 + v.Y * m.M32 + v.Z * m.M33 + v.W * m.M34,
            v.X * m.M41 + v.Y * m.M42 + v.Z * m.M43 + v.W * m.M44);

    /// <summary>
    /// Equals multiplying m by v as a column, without building the transpose. The translation row
    /// then feeds only the W of the result.
    /// </summary>
    public static Vector4 TransformTranspose(Vector4 v, Matrix m)
    {
        TransformTranspose(v, m, out Vector4 result);
        return result;
    }

    /// <summary>(x, y, z, 1)·m.</summary>
    public static void Transform(in Vector3 v, in Matrix m, out Vector4 result) =>
        result = new(
            v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + m.M41,
            v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + m.M42,
            v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + m.M43,
            v.X * m.M14 + v.Y * m.M24 + v.Z * m.M34 + m.M44);

    /// <summary>
    /// The result is not divided by its W. With an affine matrix W is 1, but after
    /// CreatePerspective it is −z, and the caller has to divide to get projected coordinates.
    /// </summary>
    public static Vector4 Transform(Vector3 v, Matrix m)
    {
        Transform(v, m, out Vector4 result);
        return result;
    }

    /// <summary>(x, y, z, 1)·transpose(m).</summary>
    public static void TransformTranspose(in Vector3 v, in Matrix m, out Vector4 result) =>
        result = new(
            v.X * m.M11 + v.Y * m.M12 + v.Z * m.M13 + m.M14,
            v.X * m.M21 + v.Y * m.M22 + v.Z * m.M23 + m.M24,
            v.X * m.M31 + v.Y * m.M32 + v.Z * m.M33 + m.M34,
            v.X * m.M41 + v.Y * m.M42 + v.Z * m.M43 + m.M44);

    public static Vector4 TransformTranspose(Vector3 v, Matrix m)
    {
        TransformTranspose(v, m, out Vector4 result);
        return result;
    }

    /// <summary>The point v mapped by the linear part and the translation.</summary>
    public static void TransformPoint(in Vector3 v, in Matrix m, out Vector3 result) =>
        result = new(
            v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + m.M41,
            v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + m.M42,
            v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + m.M43);

    /// <summary>
    /// The offset comes from the fourth column here. A matrix that keeps its translation in the
    /// fourth row therefore contributes none of it.
    /// </summary>
    public static void TransformPointTranspose(in Vector3 v, in Matrix m, out Vector3 result) =>
        result = new(
            v.X * m.M11 + v.Y * m.M12 + v.Z * m.M13 + m.M14,
            v.X * m.M21 + v.Y * m.M22 + v.Z * m.M23 + m.M24,
            v.X * m.M31 + v.Y * m.M32 + v.Z * m.M33 + m.M34);

    /// <summary>The direction v mapped by the upper-left 3×3 only.</summary>
    public static void TransformNormal(in Vector3 v, in Matrix m, out Vector3 result) =>
        result = new(
            v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31,
            v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32,
            v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33);

    /// <summary>
    /// No normalization follows, so scale changes the length: a scale of (2, 1, 1) turns (1, 1, 0)
    /// into (2, 1, 0).
    /// </summary>
    public static Vector3 TransformNormal(Vector3 v, Matrix m)
    {
        TransformNormal(v, m, out Vector3 result);
        return result;
    }

    /// <summary>
    /// When the 3×3 part is orthonormal its transpose is its inverse, so this undoes
    /// TransformNormal. A quarter turn about z takes (1, 0, 0) to (0, 1, 0), and this takes it
    /// back. With scale in the matrix it does not.
    /// </summary>
    public static void TransformNormalTranspose(in Vector3 v, in Matrix m, out Vector3 result) =>
        result = new(
            v.X * m.M11 + v.Y * m.M12 + v.Z * m.M13,
            v.X * m.M21 + v.Y * m.M22 + v.Z * m.M23,
            v.X * m.M31 + v.Y * m.M32 + v.Z * m.M33);

    public static Vector3 TransformNormalTranspose(Vector3 v, Matrix m)
    {
        TransformNormalTranspose(v, m, out Vector3 result);
        return result;
    }

    // ---- inversion ----

    /// <summary>The inverse by Gauss-Jordan elimination, or the zero matrix when m is singular.</summary>
    public static void Invert(in Matrix m, out Matrix result) => Gauss4x4Inverter.Invert(m, out result);

    /// <summary>
    /// Neither form returns a success flag. A caller whose matrix may be singular has to look for
    /// the zero matrix in the result.
    /// </summary>
    public static Matrix Invert(Matrix m)
    {
        Gauss4x4Inverter.Invert(m, out Matrix result);
        return result;
    }

    /// <summary>The inverse of a rotation followed by a translation; the rotation is assumed orthonormal.</summary>
    public static void InvertRigid(in Matrix m, out Matrix result)
    {
        // The translation is copied first, then rotated back and negated below, because undoing
        // the transform means subtracting the offset before reversing the rotation. With no
        // rotation and an offset of (5, 0, 0) the new offset is (−5, 0, 0). A scale of 2 would
        // stay 2 instead of becoming 1/2, so scaled matrices need Invert.
        Fix64 x = m.M41, y = m.M42, z = m.M43;
        result = new(
            m.M11, m.M21, m.M31, 0,
            m.M12, m.M22, m.M32, 0,
            m.M13, m.M23, m.M33, 0,
            -(x * m.M11 + y * m.M12 + z * m.M13), -(x * m.M21 + y * m.M22 + z * m.M23), -(x * m.M31 + y * m.M32 + z * m.M33), 1);
    }

    public static Matrix InvertRigid(Matrix m)
    {
        InvertRigid(m, out Matrix result);
        return result;
    }

    // ---- builders ----

    /// <summary>The rotation of <see cref="Matrix3x3.CreateFromAxisAngle(in Vector3, Fix64, out Matrix3x3)"/>, with no translation.</summary>
    public static void CreateFromAxisAngle(in Vector3 axis, Fix64 angle, out Matrix result)
    {
        // The axis must already have unit length, since Matrix3x3 uses its components as given.
        Matrix3x3.CreateFromAxisAngle(axis, angle, out Matrix3x3 rotation);
        Matrix3x3.ToMatrix4x4(rotation, out result);
    }

    public static Matrix CreateFromAxisAngle(Vector3 axis, Fix64 angle)
    {
        CreateFromAxisAngle(axis, angle, out Matrix result);
        return result;
    }

    /// <summary>The rotation of <see cref="Matrix3x3.CreateFromQuaternion(in Quaternion, out Matrix3x3)"/>, with no translation.</summary>
    public static void CreateFromQuaternion(in Quaternion q, out Matrix result)
    {
        // The quaternion is used as it stands, so one that is not of unit length yields a matrix
        // that is not a pure rotation, and InvertRigid would not invert it.
        Matrix3x3.CreateFromQuaternion(q, out Matrix3x3 rotation);
        Matrix3x3.ToMatrix4x4(rotation, out result);
    }

    public static Matrix CreateFromQuaternion(Quaternion q)
    {
        CreateFromQuaternion(q, out Matrix result);
        return result;
    }

    public static void CreateTranslation(in Vector3 translation, out Matrix result) =>
        result = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, translation.X, translation.Y, translation.Z, 1);

    public static Matrix CreateTranslation(Vector3 translation)
    {
        CreateTranslation(translation, out Matrix result);
        return result;
    }

    public static void CreateScale(in Vector3 scale, out Matrix result) => CreateScale(scale.X, scale.Y, scale.Z, out result);

    public static Matrix CreateScale(Vector3 scale) => CreateScale(scale.X, scale.Y, scale.Z);

    /// <summary>
    /// The other CreateScale overloads end here. A zero factor makes the matrix singular, and a
    /// negative one mirrors that axis.
    /// </summary>
    public static void CreateScale(Fix64 x, Fix64 y, Fix64 z, out Matrix result) =>
        result = new(x, 0, 0, 0, 0, y, 0, 0, 0, 0, z, 0, 0, 0, 0, 1);

    public static Matrix CreateScale(Fix64 x, Fix64 y, Fix64 z)
    {
        CreateScale(x, y, z, out Matrix result);
        return result;
    }

    public static void CreateOrthographic(Fix64 left, Fix64 right, Fix64 bottom, Fix64 top, Fix64 near, Fix64 far, out Matrix result)
    {
        // The three extents are divisors, so right and left, top and bottom, and far and near must
        // differ.
        Fix64 width = right - left, height = top - bottom, depth = far - near;
        // Visible depths lie on negative z and map to 0 at near and 1 at far. With near 1 and far
        // 5, depth is 4: z = −1 gives 0.25 − 0.25 = 0, and z = −5 gives 1.25 − 0.25 = 1. W stays
        // 1, so no division is needed afterwards.
        result = new(
            FixedConstants.C3 / width, 0, 0, 0,
            0, FixedConstants.C3 / height, 0, 0,
            0, 0, (Fix64)(-1) / depth, 0,
            (right + left) / -width, (top + bottom) / -height, near / -depth, 1);
    }

    /// <summary>A perspective projection with the full vertical field of view in radians.</summary>
    public static void CreatePerspective(Fix64 fieldOfView, Fix64 aspectRatio, Fix64 near, Fix64 far, out Matrix result)
    {
        // The smaller the angle, the larger y and the stronger the magnification. The tangent must
        // not be zero, so neither may the angle.
        Fix64 y = Fix64.One / Fix64.Tan(fieldOfView / FixedConstants.C3);
        // Near and far must differ. With near 1 and far 5, m33 = 5 / −4 = −1.25. At z = −1 the
        // result is z = 0 with W = 1, and at z = −5 it is z = 5 with W = 5, so after the division
        // by W depth runs from 0 to 1.
        Fix64 m33 = far / (near - far);
        // The −1 in M34 puts −z into W, which makes distant points shrink once divided. M44 is 0,
        // so this matrix must not go through InvertRigid or TransformPoint.
        result = new(
            y / aspectRatio, 0, 0, 0,
            0, y, 0, 0,
            0, 0, m33, -1,
            0, 0, m33 * near, 0);
    }

    public static Matrix CreatePerspective(Fix64 fieldOfView, Fix64 aspectRatio, Fix64 near, Fix64 far)
    {
        CreatePerspective(fieldOfView, aspectRatio, near, far, out Matrix result);
        return result;
    }

    /// <summary>The view matrix of an eye at position looking along forward.</summary>
    public static void CreateView(in Vector3 position, in Vector3 forward, in Vector3 up, out Matrix result)
    {
        // The axes go into the columns below, the transpose of their layout in CreateWorld, and
        // the last row is the position measured along each axis and negated. An eye at (0, 0, 5)
        // looking along −z gets M43 = −5, so the world origin lands at z = −5, in front of it.
        ViewBasis(forward, up, out Vector3 x, out Vector3 y, out Vector3 z);
        result = new(
            x.X, y.X, z.X, 0,
            x.Y, y.Y, z.Y, 0,
            x.Z, y.Z, z.Z, 0,
            -Vector3.Dot(x, position), -Vector3.Dot(y, position), -Vector3.Dot(z, position), 1);
    }

    public static Matrix CreateView(Vector3 position, Vector3 forward, Vector3 up)
    {
        CreateView(position, forward, up, out Matrix result);
        return result;
    }

    /// <summary>The view matrix of an eye at position looking at target.</summary>
    public static void CreateLookAt(in Vector3 position, in Vector3 target, in Vector3 up, out Matrix result)
    {
        // Target and position must differ, or forward is zero and has no direction. Its length
        // does not matter, as ViewBasis divides it out.
        Vector3.Subtract(target, position, out Vector3 forward);
        CreateView(position, forward, up, out result);
    }

    public static Matrix CreateLookAt(Vector3 position, Vector3 target, Vector3 up)
    {
        CreateLookAt(position, target, up, out Matrix result);
        return result;
    }

    /// <summary>The world matrix of an object at position facing forward: the inverse of the matching view.</summary>
    public static void CreateWorld(in Vector3 position, in Vector3 forward, in Vector3 up, out Matrix result)
    {
        // The axes are stored as rows, so GetForward on the result returns forward at unit length.
        // GetUp returns the corrected up, which differs from the argument when that was not
        // perpendicular to forward.
        ViewBasis(forward, up, out Vector3 x, out Vector3 y, out Vector3 z);
        result = new(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            position.X, position.Y, position.Z, 1);
    }

    public static Matrix CreateWorld(Vector3 position, Vector3 forward, Vector3 up)
    {
        CreateWorld(position, forward, up, out Matrix result);
        return result;
    }

    /// <summary>z opposite to forward with unit length, x = up × z normalized, y = z × x.</summary>
    private static void ViewBasis(in Vector3 forward, in Vector3 up, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        // Dividing by the negated length normalizes and flips in one step. Forward must not be
        // zero.
        Vector3.Divide(forward, -forward.Length(), out z);
        // Up may have any non-zero length but must not be parallel to forward, since the cross
        // product would then be zero and x would have no direction. For forward (0, 0, −1) and up
        // (0, 1, 0): z = (0, 0, 1), x = (1, 0, 0), y = (0, 1, 0).
        Vector3.Cross(up, z, out x);
        x.Normalize();
        // No normalization is needed, since z and x are perpendicular and of unit length, up to
        // rounding.
        Vector3.Cross(z, x, out y);
    }

    public override readonly string ToString() =>
        MatrixText.Format(4, M11, M12, M13, M14, M21, M22, M23, M24, M31, M32, M33, M34, M41, M42, M43, M44);
}
