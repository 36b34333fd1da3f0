/*
 * Fixes the conventions and exact results of the 2x2, 2x3, 3x2, 3x3 and 4x4 matrices. Vectors are
 * rows multiplied from the left, so a product a * b applies a first, and translation sits in the
 * fourth row. Many tests compute a result into a separate variable and compare it with the same
 * call made another way: in place, through another overload, or on a transposed matrix. Equality
 * is exact, so inputs are either whole numbers with exact answers or fractions that expose a
 * different order of rounding.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Math;

public class MatrixTests
{
    private const long One = 4294967296;

    private static Fix64 R(long raw) => Fix64.FromRaw(raw);

    /// <summary>A matrix with fractional entries of every sign, for aliasing checks.</summary>
    private static readonly Matrix3x3 matrixA = new(R(3 * One + 17), R(-One / 3), R(7), R(One / 5), R(2 * One), R(-5 * One / 7), R(-1), R(One / 9), R(4 * One + 1));
    /// <summary>
    /// The second operand for the aliasing checks. Its products with matrixA need rounding and
    /// differ from their inputs, so reading an element that was already overwritten changes the
    /// result.
    /// </summary>
    private static readonly Matrix3x3 matrixB = new(R(-One / 7), R(One), R(3 * One / 11), R(2 * One + 3), R(-One / 2), R(1), R(One / 13), R(-6 * One), R(One / 3));

    /// <summary>
    /// Sine and cosine of PiOver2 come out as exactly 1 and 0, so no rounding is left in the
    /// elements. At angle 0 the axis terms drop out, and even an axis that is not of unit length
    /// gives the identity.
    /// </summary>
    [Fact]
    public void AxisAngleQuarterTurnIsExact()
    {
        Assert.Equal(new Matrix3x3(0, 1, 0, -1, 0, 0, 0, 0, 1), Matrix3x3.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2));
        Assert.Equal(Matrix3x3.GetIdentity(), Matrix3x3.CreateFromAxisAngle(new Vector3(R(One / 3), R(-2), R(5)), 0));
        Matrix.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2, out Matrix m);
        Assert.Equal(new Matrix(0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1), m);
        // Rotating X counter-clockwise about Z gives Y.
        Assert.Equal(new Vector3(0, 1, 0), Matrix3x3.Transform(new Vector3(1, 0, 0), Matrix3x3.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2)));
    }

    /// <summary>
    /// Multiplying by raw 2^32 and dividing by 2^32 again returns the same bits, so even an element
    /// of 5 raw units must pass through unchanged.
    /// </summary>
    [Fact]
    public void IdentityLeavesVectorsAndMatricesExactly()
    {
        Vector3 v = new(R(123456789), R(-987654321), R(5));
        Assert.Equal(v, Matrix3x3.Transform(v, Matrix3x3.GetIdentity()));
        Assert.Equal(v, Matrix3x3.TransformTranspose(v, Matrix3x3.GetIdentity()));
        Assert.Equal(matrixA, matrixA * Matrix3x3.GetIdentity());
        Assert.Equal(matrixA, Matrix3x3.GetIdentity() * matrixA);
        Matrix big = Matrix3x3.ToMatrix4x4(matrixA);
        big.SetTranslation(new Vector3(1, 2, 3));
        Assert.Equal(big, big * Matrix.GetIdentity());
        Assert.Equal(big, Matrix.GetIdentity() * big);
    }

    /// <summary>
    /// Each block computes the result into a separate variable first, then repeats the call with
    /// the output naming one of the inputs. An implementation that stored elements before it had
    /// read them all would fail.
    /// </summary>
    [Fact]
    public void OutFormsMayWriteIntoAnInput()
    {
        Matrix3x3 product = matrixA * matrixB;
        Matrix3x3 a = matrixA, b = matrixB;
        Matrix3x3.Multiply(a, b, out a);
        Assert.Equal(product, a);
        a = matrixA;
        Matrix3x3.Multiply(a, b, out b);
        Assert.Equal(product, b);

        Matrix3x3.MultiplyTransposed(matrixA, matrixB, out Matrix3x3 expected);
        a = matrixA;
        Matrix3x3.MultiplyTransposed(a, matrixB, out a);
        Assert.Equal(expected, a);
        Matrix3x3.MultiplyByTransposed(matrixA, matrixB, out expected);
        b = matrixB;
        Matrix3x3.MultiplyByTransposed(matrixA, b, out b);
        Assert.Equal(expected, b);

        Matrix3x3.Transpose(matrixA, out Matrix3x3 transposed);
        Assert.Equal(new Matrix3x3(matrixA.M11, matrixA.M21, matrixA.M31, matrixA.M12, matrixA.M22, matrixA.M32, matrixA.M13, matrixA.M23, matrixA.M33), transposed);
        a = matrixA;
        Matrix3x3.Transpose(a, out a);
        Assert.Equal(transposed, a);
        // The instance form changes the matrix itself, so it is run on a copy of the shared static
        // one.
        a = matrixA;
        a.Transpose();
        Assert.Equal(transposed, a);

        Matrix3x3 cofactor = Matrix3x3.CreateCofactor(matrixA);
        a = matrixA;
        Matrix3x3.CreateCofactor(a, out a);
        Assert.Equal(cofactor, a);

        Vector3 v = new(1, R(-One / 3), 2);
        Vector3 transformed = Matrix3x3.Transform(v, matrixA);
        Matrix3x3.Transform(v, matrixA, out v);
        Assert.Equal(transformed, v);

        Matrix big = Matrix3x3.ToMatrix4x4(matrixA), other = Matrix3x3.ToMatrix4x4(matrixB);
        Matrix bigProduct = big * other;
        Matrix.Multiply(big, other, out big);
        Assert.Equal(bigProduct, big);
    }

    /// <summary>
    /// For v = (1, 2, 3), a gives (1, 4, 3) and b then gives (-4, 1, 6). With the opposite order of
    /// multiplication the two sides would differ, because a and b do not commute.
    /// </summary>
    [Fact]
    public void ProductsFollowTheRowVectorConvention()
    {
        // Transforming by a·b applies a first, then b.
        Vector3 v = new(1, 2, 3);
        Matrix3x3 a = new(1, 2, 0, 0, 1, 0, 0, 0, 1), b = new(0, 1, 0, -1, 0, 0, 0, 0, 2);
        Assert.Equal(Matrix3x3.Transform(Matrix3x3.Transform(v, a), b), Matrix3x3.Transform(v, a * b));
        Assert.Equal(new Vector3(1 * 1 + 2 * 0, 1 * 2 + 2 * 1, 3), Matrix3x3.Transform(v, a));
        // Multiplying a row vector by the transpose is the same as applying the matrix to a
        // column, so swapping both the method and the matrix leaves the result alone.
        Assert.Equal(Matrix3x3.Transform(v, Matrix3x3.CreateFromMatrix(Matrix3x3.ToMatrix4x4(a))), Matrix3x3.TransformTranspose(v, new Matrix3x3(1, 0, 0, 2, 1, 0, 0, 0, 1)));
        // Only the first operand is transposed: the result equals the transpose of a, written out
        // below, times b.
        Matrix3x3.MultiplyTransposed(a, b, out Matrix3x3 tb);
        Assert.Equal(Matrix3x3.CreateFromMatrix(Matrix3x3.ToMatrix4x4(new Matrix3x3(1, 0, 0, 2, 1, 0, 0, 0, 1) * b)), tb);
        Assert.Equal(new Matrix3x3(2, 4, 6, 8, 10, 12, 14, 16, 18), new Matrix3x3(1, 2, 3, 4, 5, 6, 7, 8, 9) * Fix64.Two);
        // Row i of an outer product is the second vector scaled by component i of the first, so
        // row 2 is 2 * (4, 5, 6).
        Matrix3x3.CreateOuterProduct(new Vector3(1, 2, 3), new Vector3(4, 5, 6), out Matrix3x3 outer);
        Assert.Equal(new Matrix3x3(4, 5, 6, 8, 10, 12, 12, 15, 18), outer);
    }

    /// <summary>
    /// The row vector u times the matrix of v gives u x v, here (-3, 18, 13). The matrix is
    /// antisymmetric, so the transposed transform gives v x u and the diagonal is zero.
    /// </summary>
    [Fact]
    public void CrossProductMatrix()
    {
        Vector3 u = new(1, -2, 3), v = new(4, 5, -6);
        Matrix3x3.CreateCrossProduct(v, out Matrix3x3 m);
        Assert.Equal(Vector3.Cross(u, v), Matrix3x3.Transform(u, m));
        Assert.Equal(Vector3.Cross(v, u), Matrix3x3.TransformTranspose(u, m));
        Assert.Equal(Fix64.Zero, m.M11);
    }

    /// <summary>
    /// Right, Up and Backward are the three rows as stored; Left, Down and Forward are their
    /// negations. Negating MinValue saturates, so that component of Down reads MaxValue.
    /// </summary>
    [Fact]
    public void RowsAndTheirNegations()
    {
        var m = new Matrix3x3(1, 2, 3, Fix64.MinValue, 5, 6, 7, 8, 9);
        Assert.Equal(new Vector3(Fix64.MaxValue, -5, -6), m.GetDown());
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(7, 8, 9)), (m.GetRight(), m.GetBackward()));
        Assert.Equal((new Vector3(-1, -2, -3), new Vector3(-7, -8, -9)), (m.GetLeft(), m.GetForward()));
        // Setters for the negated directions flip the sign before storing, so setting Left to ones
        // puts -1 in the first row.
        m.SetLeft(new Vector3(1, 1, 1));
        m.SetUp(new Vector3(2, 2, 2));
        m.SetForward(new Vector3(3, 3, 3));
        Assert.Equal(new Matrix3x3(-1, -1, -1, 2, 2, 2, -3, -3, -3), m);

        var big = Matrix.GetIdentity();
        big.SetTranslation(new Vector3(7, 8, 9));
        // Only the first three elements of row 2 change; the fourth column and the translation in
        // row 4 stay as they were.
        big.SetDown(new Vector3(1, 2, 3));
        Assert.Equal(new Matrix(1, 0, 0, 0, -1, -2, -3, 0, 0, 0, 1, 0, 7, 8, 9, 1), big);
        Assert.Equal((new Vector3(7, 8, 9), new Vector3(1, 2, 3)), (big.GetTranslation(), big.GetDown()));
    }

    [Fact]
    public void MixingWithTheFourByFour()
    {
        // The 99s fill the fourth row and column, which the 3x3 operations must ignore; one that
        // leaked into a sum or product would stand out.
        Matrix big = new(1, 2, 3, 99, 4, 5, 6, 99, 7, 8, 9, 99, 99, 99, 99, 99);
        Matrix3x3 small = new(1, 2, 3, 4, 5, 6, 7, 8, 9);
        Assert.Equal(small, Matrix3x3.CreateFromMatrix(big));
        // Widening fills the fourth row and column from the identity, so the result has no
        // translation.
        Assert.Equal(new Matrix(1, 2, 3, 0, 4, 5, 6, 0, 7, 8, 9, 0, 0, 0, 0, 1), Matrix3x3.ToMatrix4x4(small));
        Matrix3x3.Add(big, small, out Matrix3x3 sum);
        Assert.Equal(small * Fix64.Two, sum);
        Matrix3x3.Add(small, big, out sum);
        Assert.Equal(small * Fix64.Two, sum);
        Matrix3x3.Add(big, big, out sum);
        Assert.Equal(small * Fix64.Two, sum);
        Matrix3x3.Multiply(big, small, out Matrix3x3 product);
        Assert.Equal(small * small, product);
        Matrix3x3.Multiply(small, big, out product);
        Assert.Equal(small * small, product);
        Matrix3x3.Transpose(big, out Matrix3x3 transposed);
        Assert.Equal(new Matrix3x3(1, 4, 7, 2, 5, 8, 3, 6, 9), transposed);
        Matrix3x3.Subtract(small, small, out Matrix3x3 zero);
        Assert.Equal(default, zero);
        Matrix3x3.Negate(small, out Matrix3x3 negated);
        Assert.Equal(small * Fix64.MinusOne, negated);
    }

    /// <summary>
    /// Two equal rows give 0, since their terms cancel exactly for whole numbers. In the last case
    /// the exchanged rows flip the sign of the scale by 2, giving -2.
    /// </summary>
    [Fact]
    public void DeterminantsOfTheFourByFour()
    {
        Assert.Equal(Fix64.One, Matrix.GetIdentity().GetDeterminant());
        Assert.Equal((Fix64)24, Matrix.CreateScale(2, 3, 4).GetDeterminant());
        Assert.Equal(Fix64.Zero, new Matrix(1, 2, 3, 4, 5, 6, 7, 8, 1, 2, 3, 4, 9, 1, 2, 3).GetDeterminant());
        Assert.Equal((Fix64)(-2), new Matrix(0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 2, 0, 0, 0, 0, 1).GetDeterminant());
    }

    [Fact]
    public void TransformsOfTheFourByFour()
    {
        // A point picks up the fourth row and a normal does not, which is why the same vector
        // comes back as (11, 22, 33) in one case and unchanged in the other.
        Matrix translation = Matrix.CreateTranslation(new Vector3(10, 20, 30));
        Matrix.TransformPoint(new Vector3(1, 2, 3), translation, out Vector3 point);
        Assert.Equal(new Vector3(11, 22, 33), point);
        Assert.Equal(new Vector3(1, 2, 3), Matrix.TransformNormal(new Vector3(1, 2, 3), translation));

        // The fourth column is not that of an affine matrix, so an overload that assumed 0, 0, 0,
        // 1 there would give a different result.
        Matrix m = new(R(One / 3), 2, 3, R(1), 4, R(-One / 5), 6, 7, 8, 9, R(One / 7), 1, 2, 3, 4, R(One / 2));
        Vector3 v = new(R(One / 3), 5, R(-7 * One / 2));
        // The Vector3 overload stands for w = 1. Multiplying by one is exact, so adding the fourth
        // row directly and multiplying it by w must agree to the last bit.
        Assert.Equal(Matrix.Transform(new Vector4(v, 1), m), Matrix.Transform(v, m));
        Assert.Equal(Matrix.TransformTranspose(new Vector4(v, 1), m), Matrix.TransformTranspose(v, m));
        Matrix.TransformPointTranspose(v, m, out Vector3 pointTranspose);
        Vector4 full = Matrix.TransformTranspose(v, m);
        Assert.Equal(new Vector3(full.X, full.Y, full.Z), pointTranspose);
        Assert.Equal(Matrix.TransformNormal(v, Transpose(m)), Matrix.TransformNormalTranspose(v, m));
        Matrix.Transform(new Vector4(v, 1), m, out Vector4 rowResult);
        Matrix.TransformPoint(v, m, out Vector3 pointResult);
        Assert.Equal(new Vector3(rowResult.X, rowResult.Y, rowResult.Z), pointResult);

        // Setting the translation replaces M41, M42 and M43 only; M44 and the rest of the fourth
        // column keep their values.
        Matrix moved = m;
        moved.SetTranslation(new Vector3(9, 9, 9));
        Assert.Equal((m.M11, m.M14, m.M24, m.M34, m.M44), (moved.M11, moved.M14, moved.M24, moved.M34, moved.M44));
        Assert.Equal(Matrix3x3.CreateFromMatrix(m), Matrix3x3.CreateFromMatrix(moved));
    }

    private static Matrix Transpose(Matrix m)
    {
        Matrix.Transpose(m, out Matrix result);
        return result;
    }

    /// <summary>
    /// The inverse of a rotation with translation is the transposed rotation, with the translation
    /// carried through it and negated. For this quarter turn and (1, 2, 3) the new translation is
    /// (-2, 1, -3). It is exact because the rotation holds only 0, 1 and -1.
    /// </summary>
    [Fact]
    public void InverseOfARigidMatrix()
    {
        Assert.Equal(Matrix.CreateTranslation(new Vector3(-1, -2, -3)), Matrix.InvertRigid(Matrix.CreateTranslation(new Vector3(1, 2, 3))));
        Matrix rotation = Matrix.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2);
        rotation.SetTranslation(new Vector3(1, 2, 3));
        Matrix.InvertRigid(rotation, out Matrix inverse);
        Assert.Equal(Matrix.GetIdentity(), rotation * inverse);
        Matrix inPlace = rotation;
        Matrix.InvertRigid(inPlace, out inPlace);
        Assert.Equal(inverse, inPlace);
    }

    [Fact]
    public void ProjectionAndViewBuilders()
    {
        // Arguments run left, right, bottom, top, near, far. The view looks along -Z and depth
        // goes from 0 at the near plane to 1 at the far plane.
        Matrix.CreateOrthographic(-1, 1, -1, 1, 0, 1, out Matrix ortho);
        Assert.Equal(new Matrix(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1), ortho);
        // A width of 4 gives the scale 2 / 4 = 0.5. With near 1 and far 3, z = -1 maps to 0.5 -
        // 0.5 = 0 and z = -3 to 1.5 - 0.5 = 1.
        Matrix.CreateOrthographic(0, 4, 0, 2, 1, 3, out ortho);
        Assert.Equal(new Matrix(R(One / 2), 0, 0, 0, 0, 1, 0, 0, 0, 0, R(-One / 2), 0, -1, -1, R(-One / 2), 1), ortho);

        Matrix perspective = Matrix.CreatePerspective(Fix64.PiOver2, 2, 1, 3);
        // Computed with the same Fix64 steps as the matrix, not written as 1, so the comparison
        // does not depend on how exact Tan is at a quarter of Pi.
        Fix64 y = Fix64.One / Fix64.Tan(Fix64.PiOver2 / 2);
        // Only X is divided by the aspect ratio of 2. The depth terms are 3 / (1 - 3) = -1.5 and 1
        // * 3 / (1 - 3) = -1.5; the -1 puts -z into w, so after division depth is 0 at the near
        // plane and 1 at the far one.
        Assert.Equal(new Matrix(y / 2, 0, 0, 0, 0, y, 0, 0, 0, 0, R(-3 * One / 2), -1, 0, 0, R(-3 * One / 2), 0), perspective);

        // CreateLookAt takes a target where CreateView takes a direction, so the two agree once
        // the position is subtracted. The direction need not have unit length.
        Vector3 position = new(1, 2, 3), target = new(R(One / 3), -4, 7), up = new(0, 1, 0);
        Assert.Equal(Matrix.CreateView(position, target - position, up), Matrix.CreateLookAt(position, target, up));
        Matrix.CreateLookAt(position, target, up, out Matrix lookAt);
        Assert.Equal(Matrix.CreateView(position, target - position, up), lookAt);

        // An eye at the origin looking down −Z with +Y up is the identity; the world matrix places the object.
        Assert.Equal(Matrix.GetIdentity(), Matrix.CreateView(default, new Vector3(0, 0, -1), up));
        Matrix world = Matrix.CreateWorld(position, new Vector3(0, 0, -1), up);
        Matrix expected = Matrix.GetIdentity();
        expected.SetTranslation(position);
        Assert.Equal(expected, world);
        // The view matrix undoes the world matrix of the same position and axes, so their product
        // is the identity.
        Assert.Equal(Matrix.GetIdentity(), Matrix.CreateView(position, new Vector3(0, 0, -1), up) * world);
    }

    [Fact]
    public void SmallMatrices()
    {
        Matrix2x2.Invert(new Matrix2x2(2, 0, 0, 4), out Matrix2x2 inverse);
        Assert.Equal(new Matrix2x2(R(One / 2), 0, 0, R(One / 4)), inverse);
        Matrix2x2.Invert(new Matrix2x2(0, 1, 1, 0), out inverse);
        Assert.Equal(new Matrix2x2(0, 1, 1, 0), inverse);
        // The 2x2 inverse reports no failure. The reciprocal of a zero determinant is MaxValue,
        // and multiplied by elements that are all zero it still leaves zeros.
        Matrix2x2.Invert(default, out inverse);
        Assert.Equal(default, inverse);
        // The determinant is 1 * 4 - 2 * 2 = 0, so the swapped and negated elements are scaled by
        // MaxValue with wrapping products. The raw result is -4, 2, 2 and Max, so callers must
        // check the determinant themselves.
        Matrix2x2.Invert(new Matrix2x2(1, 2, 2, 4), out inverse);
        Assert.Equal(new Matrix2x2(4 * Fix64.MaxValue, -(Fix64)2 * Fix64.MaxValue, -(Fix64)2 * Fix64.MaxValue, Fix64.MaxValue), inverse);
        var m = new Matrix2x2(R(3 * One), R(One / 3), R(-One / 7), R(5 * One / 2));
        Matrix2x2.Invert(m, out Matrix2x2 separate);
        Matrix2x2.Invert(m, out m);
        Assert.Equal(separate, m);
        Assert.Equal(Fix64.One, Matrix2x2.GetIdentity().GetDeterminant());

        // Transposing twice has to restore the elements. The product with the transpose holds the
        // dot products of the rows, so its off-diagonal elements match exactly.
        var j = new Matrix2x3(R(One / 3), 2, R(-5 * One / 7), R(7), R(-One / 9), 4);
        Matrix2x3.Transpose(j, out Matrix3x2 jt);
        Matrix3x2.Transpose(jt, out Matrix2x3 back);
        Assert.Equal(j, back);
        Matrix2x2.Multiply(j, jt, out Matrix2x2 jjt);
        Assert.Equal(jjt.M12, jjt.M21);
        Assert.Equal(Vector3.Dot(new Vector3(j.M11, j.M12, j.M13), new Vector3(j.M11, j.M12, j.M13)), jjt.M11);
        Assert.Equal(Vector3.Dot(new Vector3(j.M11, j.M12, j.M13), new Vector3(j.M21, j.M22, j.M23)), jjt.M12);

        Matrix2x2.Transform(new Vector2(1, 2), new Matrix2x2(1, 2, 3, 4), out Vector2 v2);
        Assert.Equal(new Vector2(7, 10), v2);
        // The 2-vector weights the two rows: 1 * (1, 2, 3) + 2 * (4, 5, 6) = (9, 12, 15).
        Matrix2x3.Transform(new Vector2(1, 2), new Matrix2x3(1, 2, 3, 4, 5, 6), out Vector3 v3);
        Assert.Equal(new Vector3(9, 12, 15), v3);
        // The transposed form takes the dot product with each row instead: 1 + 4 + 9 = 14 and 4 +
        // 10 + 18 = 32.
        Matrix2x3.TransformTranspose(new Vector3(1, 2, 3), new Matrix2x3(1, 2, 3, 4, 5, 6), out v2);
        Assert.Equal(new Vector2(14, 32), v2);
        // For three rows of two, the vector has three components: 1 + 6 + 15 = 22 and 2 + 8 + 18 =
        // 28.
        Matrix3x2.Transform(new Vector3(1, 2, 3), new Matrix3x2(1, 2, 3, 4, 5, 6), out v2);
        Assert.Equal(new Vector2(22, 28), v2);
        Matrix3x2.TransformTranspose(new Vector2(1, 2), new Matrix3x2(1, 2, 3, 4, 5, 6), out v3);
        Assert.Equal(new Vector3(5, 11, 17), v3);

        Matrix2x3.Multiply(new Matrix2x3(1, 2, 3, 4, 5, 6), Matrix3x3.GetIdentity(), out Matrix2x3 same);
        Assert.Equal(new Matrix2x3(1, 2, 3, 4, 5, 6), same);
        Matrix3x2.Multiply(Matrix.GetIdentity(), new Matrix3x2(1, 2, 3, 4, 5, 6), out Matrix3x2 same32);
        Assert.Equal(new Matrix3x2(1, 2, 3, 4, 5, 6), same32);
        // A 4x4 operand contributes only its upper left 2x2 block; the 9s around it must not reach
        // the sum.
        Matrix2x2.Add(new Matrix(1, 2, 9, 9, 3, 4, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9), new Matrix2x2(1, 1, 1, 1), out Matrix2x2 sum);
        Assert.Equal(new Matrix2x2(2, 3, 4, 5), sum);
        Matrix2x2.Multiply(Matrix.GetIdentity(), new Matrix2x2(1, 2, 3, 4), out Matrix2x2 product);
        Assert.Equal(new Matrix2x2(1, 2, 3, 4), product);
        var t = new Matrix2x2(1, 2, 3, 4);
        t.Transpose();
        Assert.Equal(new Matrix2x2(1, 3, 2, 4), t);
    }

    /// <summary>
    /// Elements are separated by commas and rows by semicolons, with Fix64's own text for the
    /// numbers, so 0.5 appears without trailing zeros.
    /// </summary>
    [Fact]
    public void TextForms()
    {
        Assert.Equal("[1, 0, 0; 0, 1, 0; 0, 0, 1]", Matrix3x3.GetIdentity().ToString());
        Assert.Equal("[1, 0.5; -1, 2]", new Matrix2x2(1, R(One / 2), -1, 2).ToString());
        Assert.Equal("[1, 2, 3; 4, 5, 6]", new Matrix2x3(1, 2, 3, 4, 5, 6).ToString());
        Assert.Equal("[1, 2; 3, 4; 5, 6]", new Matrix3x2(1, 2, 3, 4, 5, 6).ToString());
        Assert.Equal("[1, 0, 0, 0; 0, 1, 0, 0; 0, 0, 1, 0; 0, 0, 0, 1]", Matrix.GetIdentity().ToString());
    }
}
