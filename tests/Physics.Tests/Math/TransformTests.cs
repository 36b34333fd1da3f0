/*
 * Checks the fixed-point quaternion, matrix, rigid and affine transform types against each other
 * and against hand-worked values. Inputs are built from raw numbers, so code paths that must agree
 * are compared bit for bit, while paths that round differently get a bound on the squared distance
 * between their results. The tests share two fixed rotations, which they only read. Many
 * operations run a second time with the output variable also passed as an input, and must give the
 * same result.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Math;

public class TransformTests
{
    /// <summary>
    /// Raw value of 1, with 32 bits below the binary point. One / 3 is therefore raw 1431655765, a
    /// third rounded down.
    /// </summary>
    private const long One = 4294967296;

    private static Fix64 R(long raw) => Fix64.FromRaw(raw);

    /// <summary>
    /// A skew axis with four non-zero components, so a swapped or dropped term in a product changes
    /// the result.
    /// </summary>
    private static readonly Quaternion turn = Quaternion.Normalize(new Quaternion(R(One / 3), R(-One / 2), R(One / 5), 1));
    private static readonly Quaternion otherTurn = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), R(2 * One / 3));

    [Fact]
    public void QuaternionsAndRotationMatrices()
    {
        // The identity must convert without any rounding, in both directions and for both matrix
        // sizes.
        Assert.Equal(Matrix3x3.GetIdentity(), Matrix3x3.CreateFromQuaternion(Quaternion.GetIdentity()));
        Assert.Equal(Matrix.GetIdentity(), Matrix.CreateFromQuaternion(Quaternion.GetIdentity()));
        Assert.Equal(Quaternion.GetIdentity(), Quaternion.CreateFromRotationMatrix(Matrix3x3.GetIdentity()));
        Assert.Equal(Quaternion.GetIdentity(), Quaternion.CreateFromRotationMatrix(Matrix.GetIdentity()));
        Quaternion.CreateFromRotationMatrix(Matrix3x3.GetIdentity(), out Quaternion fromOut);
        Assert.Equal(Quaternion.GetIdentity(), fromOut);

        // The matrix and the quaternion rotate alike, bit for bit.
        var random = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            // The upper bound is exclusive, so F lies in [-1, 1) and the vector components below
            // in [-8, 8). The fixed seed makes a failing case repeatable.
            Fix64 F() => R(random.NextInt64(-One, One));
            Quaternion q = Quaternion.Normalize(new Quaternion(F(), F(), F(), F()));
            Vector3 v = new(F() * 8, F() * 8, F() * 8);
            Assert.Equal(Quaternion.Transform(v, q), Matrix3x3.Transform(v, Matrix3x3.CreateFromQuaternion(q)));
            Assert.Equal(Matrix3x3.ToMatrix4x4(Matrix3x3.CreateFromQuaternion(q)), Matrix.CreateFromQuaternion(q));

            // Back to a quaternion of the same rotation, in any of the four branches.
            Quaternion back = Quaternion.CreateFromRotationMatrix(Matrix3x3.CreateFromQuaternion(q));
            // q and -q are the same rotation, so the sign of the dot product is dropped; it is 1
            // when the rotations agree. The bound of 2000 raw units is about 0.0000005.
            Fix64 dot = Fix64.Abs(back.X * q.X + back.Y * q.Y + back.Z * q.Z + back.W * q.W);
            Assert.InRange((Fix64.One - dot).RawValue, -2000, 2000);
        }
        // A quarter turn about z must take the x axis to the y axis, which fixes the direction of
        // positive angles.
        Vector3 x = Matrix3x3.Transform(new Vector3(1, 0, 0), Matrix3x3.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2)));
        Assert.InRange((x - new Vector3(0, 1, 0)).LengthSquared().RawValue, 0, 100);
    }

    [Fact]
    public void RigidTransforms()
    {
        Vector3 p = new(R(123456789), R(-987654321), R(5 * One));
        RigidTransform.Transform(p, RigidTransform.GetIdentity(), out Vector3 same);
        Assert.Equal(p, same);
        Assert.Equal(Quaternion.GetIdentity(), new RigidTransform(new Vector3(1, 2, 3)).Orientation);
        Assert.Equal(default, new RigidTransform(turn).Position);

        var a = new RigidTransform(new Vector3(1, R(One / 3), -2), turn);
        var b = new RigidTransform(new Vector3(R(-One / 7), 4, 0), otherTurn);
        // The exact product is computed into a separate variable first, then with the output over
        // the left operand and then over the right one. A result written before the last read of
        // an input would differ.
        RigidTransform.Multiply(a, b, out RigidTransform product);
        RigidTransform x = a;
        RigidTransform.Multiply(x, b, out x);
        Assert.Equal(product, x);
        x = b;
        RigidTransform.Multiply(a, x, out x);
        Assert.Equal(product, x);

        // Multiply(a, b) applies a first and b second. The two routes round at different steps, so
        // the squared distance may reach 100000 raw units, a distance of about 0.005.
        RigidTransform.Transform(p, product, out Vector3 combined);
        RigidTransform.Transform(p, a, out Vector3 stepwise);
        RigidTransform.Transform(stepwise, b, out stepwise);
        Assert.InRange((combined - stepwise).LengthSquared().RawValue, 0, 100000);

        RigidTransform.Invert(a, out RigidTransform inverse);
        x = a;
        RigidTransform.Invert(x, out x);
        Assert.Equal(inverse, x);

        // MultiplyByInverse must equal inverting b and multiplying, to the last bit, and again
        // with the output placed over either operand.
        RigidTransform.MultiplyByInverse(a, b, out RigidTransform byInverse);
        RigidTransform.Invert(b, out RigidTransform bInverse);
        RigidTransform.Multiply(a, bInverse, out RigidTransform expected);
        Assert.Equal(expected, byInverse);
        x = a;
        RigidTransform.MultiplyByInverse(x, b, out x);
        Assert.Equal(expected, x);
        x = b;
        RigidTransform.MultiplyByInverse(a, x, out x);
        Assert.Equal(expected, x);

        RigidTransform.Transform(p, a, out Vector3 mapped);
        RigidTransform.TransformByInverse(mapped, a, out Vector3 back);
        Assert.InRange((back - p).LengthSquared().RawValue, 0, 100000);

        // The 4×4 matrix must carry the position as its translation and the same 3×3 rotation that
        // the orientation matrix holds.
        Matrix m = a.GetMatrix();
        Assert.Equal(a.Position, m.GetTranslation());
        Assert.Equal(Matrix.CreateFromQuaternion(turn), a.GetOrientationMatrix());
        Assert.Equal(Matrix3x3.CreateFromMatrix(a.GetOrientationMatrix()), Matrix3x3.CreateFromMatrix(m));
    }

    [Fact]
    public void AffineTransforms()
    {
        Vector3 p = new(R(One / 3), 7, R(-5 * One / 2));
        Assert.Equal(p, AffineTransform.Transform(p, AffineTransform.GetIdentity()));

        // Powers of two keep the inverse exact: the scales become 1/2, 1/4 and 1/8, and the
        // translation becomes -(2 · 1/2), -(4 · 1/4), -(8 · 1/8), which is -1 each.
        var diagonal = new AffineTransform(Matrix3x3.CreateScale(2, 4, 8), new Vector3(2, 4, 8));
        AffineTransform.Invert(diagonal, out AffineTransform inverse);
        Assert.Equal(new AffineTransform(Matrix3x3.CreateScale(R(One / 2), R(One / 4), R(One / 8)), new Vector3(-1, -1, -1)), inverse);
        AffineTransform inPlace = diagonal;
        AffineTransform.Invert(inPlace, out inPlace);
        Assert.Equal(inverse, inPlace);

        // The zero row makes the determinant zero. Inversion then yields all zeros, translation
        // included, and TransformInverse maps p to the zero vector; neither throws.
        var singular = new AffineTransform(new Matrix3x3(1, 2, 3, 0, 0, 0, 4, 5, 6), new Vector3(1, 2, 3));
        AffineTransform.Invert(singular, out AffineTransform zero);
        Assert.Equal(default, zero);
        AffineTransform.TransformInverse(p, singular, out Vector3 origin);
        Assert.Equal(default, origin);

        var rotated = new AffineTransform(turn, new Vector3(1, -2, 3));
        AffineTransform.TransformInverse(p, rotated, out Vector3 local);
        Assert.InRange((AffineTransform.Transform(local, rotated) - p).LengthSquared().RawValue, 0, 100000);

        var a = new AffineTransform(new Vector3(2, 3, 4), turn, new Vector3(R(One / 3), 1, 2));
        // Multiplying by the identity on either side must not disturb a single raw bit.
        AffineTransform.Multiply(a, AffineTransform.GetIdentity(), out AffineTransform same);
        Assert.Equal(a, same);
        AffineTransform.Multiply(AffineTransform.GetIdentity(), a, out same);
        Assert.Equal(a, same);
        AffineTransform.Multiply(a, diagonal, out AffineTransform product);
        AffineTransform x = a;
        AffineTransform.Multiply(x, diagonal, out x);
        Assert.Equal(product, x);
        // As with rigid transforms, the left operand applies first: p goes through a, then through
        // diagonal.
        Assert.InRange((AffineTransform.Transform(AffineTransform.Transform(p, a), diagonal) - AffineTransform.Transform(p, product)).LengthSquared().RawValue, 0, 100000);

        Assert.Equal(Matrix3x3.CreateScale(2, 3, 4), new AffineTransform(new Vector3(2, 3, 4), Quaternion.GetIdentity(), default).LinearTransform);
        Assert.Equal(new AffineTransform(Matrix3x3.GetIdentity(), new Vector3(1, 2, 3)), new AffineTransform(new Vector3(1, 2, 3)));

        // Starts from all zeros, so the comparison fails if SetMatrix leaves any part of the
        // transform unset.
        AffineTransform roundTrip = default;
        roundTrip.SetMatrix(a.GetMatrix());
        Assert.Equal(a, roundTrip);
        Matrix m = a.GetMatrix();
        Assert.Equal((Fix64.Zero, Fix64.Zero, Fix64.Zero, Fix64.One), (m.M14, m.M24, m.M34, m.M44));

        var rigid = new RigidTransform(new Vector3(1, 2, 3), turn);
        AffineTransform.CreateFromRigidTransform(rigid, out AffineTransform fromRigid);
        Assert.Equal(new AffineTransform(turn, new Vector3(1, 2, 3)), fromRigid);
        Assert.Equal(fromRigid, AffineTransform.CreateFromRigidTransform(rigid));
        // The mixed product must match converting the rigid transform first, bit for bit, so
        // callers may use either route.
        AffineTransform.MultiplyRigidByAffine(rigid, diagonal, out AffineTransform rigidThenDiagonal);
        AffineTransform.Multiply(fromRigid, diagonal, out AffineTransform viaAffine);
        Assert.Equal(viaAffine, rigidThenDiagonal);
    }
}
