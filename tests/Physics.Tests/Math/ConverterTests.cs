/*
 * Checks FloatMathConverter in both directions between the engine's fixed-point types and the
 * System.Numerics float types, and from a host material to an engine material. Expected values are
 * mostly written as raw integers, so the tests pin exact bits, rounding and overflow results
 * instead of approximate equality. The tests are independent and share only the scale constant and
 * the raw-value helper.
 */
using Qor_EnginePhysics.Materials;
using Qor_EngineUtilities;
using HostMatrix = System.Numerics.Matrix4x4;
using HostQuaternion = System.Numerics.Quaternion;
using HostVector2 = System.Numerics.Vector2;
using HostVector3 = System.Numerics.Vector3;

namespace Physics.Tests.Math;

public class ConverterTests
{
    /// <summary>
    /// The raw value of 1.0, which is 2^32: a fixed-point value is its raw integer divided by this.
    /// One / 2 is therefore 0.5.
    /// </summary>
    private const long One = 4294967296;

    private static Fix64 R(long raw) => Fix64.FromRaw(raw);

    [Fact]
    public void HostValuesBecomeRawValuesByTruncation()
    {
        // The float 0.1f is 13421773 / 2^27, slightly above 0.1, so its raw value is 13421773 × 32
        // = 429496736. Starting from decimal 0.1 would give 429496729.
        Assert.Equal(new Vector3(R(429496736), R(6442450944), R(-6442450944)), FloatMathConverter.ToFixedVector3(new HostVector3(0.1f, 1.5f, -1.5f)));
        // Out-of-range input does not throw, and its results differ: 3e9 gives MaxValue, the far
        // larger 1e30 gives MinValue, and NaN gives zero.
        Assert.Equal(new Vector3(Fix64.MaxValue, Fix64.MinValue, Fix64.Zero), FloatMathConverter.ToFixedVector3(new HostVector3(3e9f, 1e30f, float.NaN)));
        FloatMathConverter.ToFixedVector2(new HostVector2(0.1f, -2f), out Vector2 v2);
        Assert.Equal(new Vector2(R(429496736), -2), v2);
        Assert.Equal(new Quaternion(0, 0, 0, 1), FloatMathConverter.ToFixedQuaternion(HostQuaternion.Identity));
        FloatMathConverter.ToFixedVector3(new HostVector3(1, 2, 3), out Vector3 v3);
        Assert.Equal(new Vector3(1, 2, 3), v3);
    }

    [Fact]
    public void RawValuesBecomeHostValuesRoundedOnce()
    {
        Assert.Equal(new HostVector3(1f, 2.3283064e-10f, 2147483648f), FloatMathConverter.ToFloatVector3(new Vector3(1, R(1), Fix64.MaxValue)));
        // The value is 2^30 + 64 plus one raw unit. Floats near 2^30 are 128 apart, so it lies
        // just above the midpoint and must round up to 2^30 + 128. Going through double first
        // would lose the last unit, leave a tie, and round down to 2^30.
        Assert.Equal(1073741952f, FloatMathConverter.ToFloatVector2(new Vector2(R((1L << 62) + (1L << 38) + 1), 0)).X);
        FloatMathConverter.ToFloatQuaternion(new Quaternion(R(One / 2), 0, 0, -1), out HostQuaternion q);
        Assert.Equal(new HostQuaternion(0.5f, 0, 0, -1), q);
        FloatMathConverter.ToFloatVector2(new Vector2(3, 4), out HostVector2 v2);
        Assert.Equal(new HostVector2(3, 4), v2);
    }

    [Fact]
    public void ArraysAndMatrices()
    {
        Assert.Empty(FloatMathConverter.ToFloatVector3Array([]));
        Assert.Empty(FloatMathConverter.ToFixedVector3Array([]));
        Assert.Equal([new HostVector3(1, 2, 3), new HostVector3(0.5f, 0, 0)], FloatMathConverter.ToFloatVector3Array([new Vector3(1, 2, 3), new Vector3(R(One / 2), 0, 0)]));
        Assert.Equal([new Vector3(1, 2, 3)], FloatMathConverter.ToFixedVector3Array([new HostVector3(1, 2, 3)]));
        Assert.Throws<ArgumentNullException>(() => FloatMathConverter.ToFixedVector3Array(null!));

        // Only one element is set, so a transposed conversion would put the 1 at [0, 3] and be
        // caught.
        Matrix translationOnly = default;
        translationOnly.M41 = Fix64.One;
        HostMatrix host = FloatMathConverter.ToFloatMatrix(translationOnly);
        Assert.Equal(1f, host[3, 0]);
        Assert.Equal(1f, host.M41);
        Assert.Equal(0f, host[0, 3]);

        // Sixteen distinct values that float holds exactly, so the round trip must return an equal
        // matrix and any swapped pair shows.
        var m = new Matrix(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, R(One / 2));
        Assert.Equal(m, FloatMathConverter.ToFixedMatrix(FloatMathConverter.ToFloatMatrix(m)));
        FloatMathConverter.ToFixedMatrix(new HostMatrix(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1), out Matrix identity);
        Assert.Equal(Matrix.GetIdentity(), identity);
    }

    [Fact]
    public void HostMaterialsBecomeNewMaterials()
    {
        var fresh = new Material();
        // A new material's kinetic friction is 0.8 × 2^32 cut to an integer.
        Assert.Equal((3435973836L, One, 0L), (fresh.KineticFriction.RawValue, fresh.StaticFriction.RawValue, fresh.Bounciness.RawValue));
        Material converted = FloatMathConverter.ToMaterial(new HostPhysicsMaterial(Bounciness: 0.5f, StaticFriction: 0.25f, DynamicFriction: 1.5f));
        // The host's DynamicFriction arrives as KineticFriction, and 1.5 shows that friction above
        // one is not clamped.
        Assert.Equal((R(One / 2), R(One / 4), R(3 * One / 2)), (converted.Bounciness, converted.StaticFriction, converted.KineticFriction));
        Assert.NotSame(converted, FloatMathConverter.ToMaterial(default));
    }
}
