/*
 * Draws inputs from one seeded generator, runs them through scalar, vector, quaternion, matrix and
 * affine operations, and feeds the raw 64-bit results into a single SHA-256 digest that is
 * compared with a stored one. The digest depends on the order of the draws and of the Add calls,
 * so moving, adding or dropping one changes it even when the math is the same. A mismatch tells
 * that some bit differs, not which operation produced it.
 */
using System.Security.Cryptography;
using Qor_EngineUtilities;

namespace Physics.Tests.Math;

/// <summary>
/// A fingerprint of the bits of many seeded operations, so that any change in the results of the math
/// layer, on any machine, shows up at once.
/// </summary>
public class DeterminismTests
{
    private const long One = 4294967296;

    [Fact]
    public void SeededOperationsKeepTheirBits()
    {
        var random = new Random(8101);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[8];
        void Add(Fix64 value)
        {
            BitConverter.TryWriteBytes(buffer, value.RawValue);
            hash.AppendData(buffer);
        }
        void AddVector(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }
        // The upper end is exclusive: Next(One) gives raw values for [-1, 1), which keeps unit
        // inside the domain of Acos, and Next(64 * One) gives [-64, 64).
        Fix64 Next(long range) => Fix64.FromRaw(random.NextInt64(-range, range));

        for (int i = 0; i < 20000; i++)
        {
            Fix64 a = Next(64 * One), b = Next(64 * One), unit = Next(One);
            Add(a * b);
            Add(a / b);
            Add(a % b);
            Add(Fix64.Sqrt(Fix64.Abs(a)));
            Add(Fix64.Sin(a));
            Add(Fix64.Cos(b));
            Add(Fix64.Tan(unit));
            Add(Fix64.Atan(a));
            Add(Fix64.Atan2(a, b));
            Add(Fix64.PreciseAtan2(b, a));
            Add(Fix64.Acos(unit));
            Add(Fix64.Exp(unit * 8));
            // Adding one keeps the argument at 1 or above, because Ln throws for zero and negative
            // values.
            Add(Fix64.Ln(Fix64.Abs(a) + Fix64.One));
            Add(Fix64.Pow(Fix64.Abs(unit), Fix64.Abs(b) / 16));
            Add(ScalarMath.WrapAngle(a));

            Vector3 u = new(Next(16 * One), Next(16 * One), Next(16 * One)), v = new(Next(16 * One), Next(16 * One), Next(16 * One));
            AddVector(Vector3.Normalize(u));
            AddVector(Vector3.Cross(u, v));
            AddVector(Vector3.Hermite(u, v, v, u, unit));

            Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(u), a);
            Quaternion r = Quaternion.CreateFromYawPitchRoll(a, b, unit);
            Quaternion s = Quaternion.Slerp(q, r, Fix64.Abs(unit));
            // Y and Z are not hashed directly, but they still influence the digest through the
            // matrix built from s below.
            Add(s.X);
            Add(s.W);
            AddVector(Quaternion.Transform(v, Quaternion.Concatenate(q, r)));

            Matrix3x3 m = Matrix3x3.CreateFromQuaternion(s);
            Matrix3x3.Invert(m * Matrix3x3.CreateScale(u), out Matrix3x3 inverse);
            AddVector(Matrix3x3.Transform(v, inverse));
            Add(Quaternion.CreateFromRotationMatrix(m).Z);
            Add(Matrix.CreateFromAxisAngle(Vector3.Normalize(v), b).GetDeterminant());
            AffineTransform.Invert(new AffineTransform(u, q, v), out AffineTransform affine);
            AddVector(affine.Translation);
        }
        string fingerprint = Convert.ToHexStringLower(hash.GetHashAndReset());
        Assert.True(fingerprint == "1e674ea3d28fe7fe6ffcb21b7cf956fb5bb07254cc6e1d800b482060e6d8ad99", $"fingerprint {fingerprint}");
    }
}
