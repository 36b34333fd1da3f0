/*
 * Pins the Fix64 tables and functions to exact raw results, where a raw value is the number times
 * 2^32. The tests are independent of one another and share only the constants and the R shorthand;
 * TrigCases supplies the rows for FunctionsGiveTheirExactResults. Many expected values include the
 * rounding error of the implementation, such as a tangent of π/4 one raw unit below 1, so they
 * record the bits to be kept and not the mathematically nearest result.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Qor_EngineUtilities;

namespace Physics.Tests.Math;

public class Fix64FunctionTests
{
    private const long One = 4294967296;
    private const long Max = long.MaxValue;
    private const long Min = long.MinValue;

    private static Fix64 R(long raw) => Fix64.FromRaw(raw);

    [Fact]
    public void TablesHoldTheirCheckValuesSumsAndFingerprints()
    {
        ReadOnlySpan<long> sin = Fix64.SinLut, tan = Fix64.TanLut;
        Assert.Equal(205887, sin.Length);
        Assert.Equal(205887, tan.Length);
        // The 205886 steps span 0 to π/2 (raw 6746518852), about 32768.225 raw units each.
        // Fractions are cut off: entry 4 is 131072.90 and stays 131072, while entry 5 is 163841.13
        // and gives 163841.
        Assert.Equal([0, 32768, 65536, 98304, 131072, 163841], sin[..6].ToArray());
        Assert.Equal(sin[..6].ToArray(), tan[..6].ToArray());
        Assert.Equal(2968049520, sin[100000]);
        Assert.Equal(4250458645, sin[187000]);
        Assert.Equal(4294967295, sin[205885]);
        Assert.Equal(4294967296, sin[205886]);
        Assert.Equal(4106298090, tan[100000]);
        // Index 102943 is half of 205886, so it stands for π/4, where the tangent is exactly 1.
        Assert.Equal(4294967296, tan[102943]);
        Assert.Equal(29601013647, tan[187000]);
        Assert.Equal(562946081303480, tan[205885]);
        // The tangent has no finite value at π/2, so the last entry holds the largest raw value
        // instead.
        Assert.Equal(Max, tan[205886]);

        long sinSum = 0, tanSum = 0;
        for (int i = 0; i < sin.Length; i++)
        {
            sinSum += sin[i];
            // The last tangent entry is left out because adding long.MaxValue would wrap the sum.
            if (i < 205886)
                tanSum += tan[i];
            if (i > 0)
            {
                // Near π/2 the sine rises by less than one raw unit per step, so neighbours may be
                // equal; the tangent has a slope of at least 1 and must grow at each step.
                Assert.True(sin[i] >= sin[i - 1]);
                Assert.True(tan[i] > tan[i - 1]);
            }
        }
        Assert.Equal(562948228687200, sinSum);
        Assert.Equal(6958413738556463, tanSum);

        Assert.Equal("c961c966d351773f613616cbb593e8b4c55de47d1d39b6c9d8cc3f6d4a0b58a3", Fingerprint(sin));
        Assert.Equal("335db3ae988eb72adf47fd97ca02052af3cb407cfff3d3954f6d10ab94850eda", Fingerprint(tan));
    }

    /// <summary>
    /// Hashes the table's memory as it lies, without copying it. The bytes of each long depend on
    /// the machine's byte order, so the assertion stops a big-endian run from reporting a false
    /// table mismatch.
    /// </summary>
    private static string Fingerprint(ReadOnlySpan<long> table)
    {
        Assert.True(BitConverter.IsLittleEndian);
        return Convert.ToHexStringLower(SHA256.HashData(MemoryMarshal.AsBytes(table)));
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. One raw unit to
    /// either side of 0.5 decides between 0 and 1. Rounding the largest value up would need 2^31,
    /// which does not fit, and the expected result is the wrapped value Min.
    /// </summary>
    [Fact]
    public void Rounding()
    {
        Assert.Equal(-One, Fix64.Floor(R(-One / 2)).RawValue);
        Assert.Equal(0, Fix64.Ceiling(R(-One / 2)).RawValue);
        Assert.Equal(2 * One, Fix64.Ceiling(R(One + 1)).RawValue);
        Assert.Equal(One, Fix64.Ceiling(Fix64.One).RawValue);
        (long input, long expected)[] rounds =
        [
            (5 * One / 2, 2 * One), (7 * One / 2, 4 * One), (-5 * One / 2, -2 * One), (-One / 2, 0),
            (One / 2 - 1, 0), (One / 2 + 1, One), (Max, Min),
        ];
        foreach (var (input, expected) in rounds)
            Assert.Equal(expected, Fix64.Round(R(input)).RawValue);
    }

    /// <summary>
    /// The raw root is the square root of raw × 2^32, so the smallest positive input, raw 1, gives
    /// 65536. The root of 2 is about 6074000999.95 raw and is rounded up to 6074001000.
    /// </summary>
    [Fact]
    public void SquareRoot()
    {
        Assert.Equal(6074001000, Fix64.Sqrt(Fix64.Two).RawValue);
        Assert.Equal(65536, Fix64.Sqrt(R(1)).RawValue);
        Assert.Equal(199032864766430, Fix64.Sqrt(Fix64.MaxValue).RawValue);
        Assert.Equal(0, Fix64.Sqrt(Fix64.Zero).RawValue);
        Assert.Equal(3 * One, Fix64.Sqrt(9).RawValue);
        Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Sqrt(Fix64.MinusOne));
        Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Sqrt(Fix64.MinValue));
    }

    /// <summary>
    /// Rows hold the function name, the raw input and the raw result. Raw 3373259426, 6746518852,
    /// 13493037704 and 26986075409 are π/4, π/2, π and 2π. Tan at π/2 gives a large finite value,
    /// not the Max of the last table entry. The two outermost Exp inputs are the limits: near 21.49
    /// the result reaches 2^31 and is held at Max, and near -22.18 it is about one raw unit and
    /// becomes 0.
    /// </summary>
    public static TheoryData<string, long, long> TrigCases => new()
    {
        { "Sin", 0, 0 }, { "Sin", 6746518852, One }, { "Sin", 13493037704, 0 }, { "Sin", -6746518852, -One },
        { "Sin", 3373259426, 3037000498 }, { "Sin", One, 3614090360 }, { "Sin", 26986075409, 0 }, { "Sin", -26986075409, 0 },
        { "FastSin", One, 3614106321 }, { "FastSin", 6746518852, One },
        { "Cos", 0, One }, { "Cos", 13493037704, -One }, { "Cos", 6746518852, 0 }, { "Cos", One, 2320580733 },
        { "Cos", 3373259426, 3037000499 },
        { "Tan", 0, 0 }, { "Tan", 3373259426, 4294967295 }, { "Tan", -3373259426, -4294967295 }, { "Tan", One, 6689015243 },
        { "Tan", 6746518852, 9223372034707423230 },
        { "Atan", One, 3373259426 }, { "Atan", 2 * One, 4755167538 }, { "Atan", Max, 6746518850 }, { "Atan", Min, -6746518850 },
        { "Atan", 0, 0 },
        { "Acos", 0, 6746518852 }, { "Acos", One, 0 }, { "Acos", -One, 13493037704 }, { "Acos", One / 2, 4497679239 },
        { "Exp", 0, One }, { "Exp", One, 11674931554 }, { "Exp", 2 * One, 31735754296 }, { "Exp", -One, 1580030169 },
        { "Exp", 92288378626, Max }, { "Exp", -95265423098, 0 },
        { "Ln", One, 0 }, { "Ln", 11674931554, One }, { "Ln", 2 * One, 2977044472 }, { "Ln", One / 2, -2977044472 },
    };

    [Theory]
    [MemberData(nameof(TrigCases))]
    public void FunctionsGiveTheirExactResults(string function, long input, long expected)
    {
        // An unknown name throws, so a misspelt row fails instead of testing the wrong function.
        Func<Fix64, Fix64> f = function switch
        {
            "Sin" => Fix64.Sin, "FastSin" => Fix64.FastSin, "Cos" => Fix64.Cos, "Tan" => Fix64.Tan,
            "Atan" => Fix64.Atan, "Acos" => Fix64.Acos, "Exp" => Fix64.Exp, "Ln" => Fix64.Ln,
            _ => throw new ArgumentException(function),
        };
        Assert.Equal(expected, f(R(input)).RawValue);
    }

    [Fact]
    public void FastFormsFollowTheTableWithoutInterpolation()
    {
        for (long raw = -3 * One; raw < 3 * One; raw += 123456789)
        {
            Fix64 x = R(raw);
            // The bound of 70000 raw units, about 0.000016, is slightly more than two table steps
            // of 32768; sine and cosine change by no more than their argument does, so a lookup
            // further off can fail here.
            Assert.InRange(Fix64.Sin(x).RawValue - Fix64.FastSin(x).RawValue, -70000, 70000);
            Assert.InRange(Fix64.Cos(x).RawValue - Fix64.FastCos(x).RawValue, -70000, 70000);
            Fix64 folded = Fix64.FoldToQuarterTurn(x, out _, out _);
            Assert.InRange(folded.RawValue, 0, Fix64.PiOver2.RawValue - 1);
        }
    }

    /// <summary>
    /// The returned angle is the remainder within the quarter turn, not yet mirrored: π/2 + 1 gives
    /// 1 with h set, and π + 1 gives 1 with v set. A caller has to apply the flags itself.
    /// </summary>
    [Fact]
    public void FoldToQuarterTurnReportsTheMirrorings()
    {
        Assert.Equal(One, Fix64.FoldToQuarterTurn(Fix64.One, out bool h, out bool v).RawValue);
        Assert.False(h || v);
        Assert.Equal(One, Fix64.FoldToQuarterTurn(Fix64.PiOver2 + Fix64.One, out h, out v).RawValue);
        Assert.True(h && !v);
        Assert.Equal(One, Fix64.FoldToQuarterTurn(Fix64.Pi + Fix64.One, out h, out v).RawValue);
        Assert.True(!h && v);
        // The remainder of a negative multiple of 2π is lifted to exactly 2π, one raw unit above 2 × π.
        Assert.Equal(1, Fix64.FoldToQuarterTurn(-Fix64.PiTimes2, out h, out v).RawValue);
        Assert.True(!h && v);
    }

    /// <summary>
    /// Arguments are y, then x. The diagonal shows that Atan2 is an approximation: (1, 1) gives
    /// 3391075651, not π/4 at 3373259426, and (-1, -1) gives that same value minus π. With x at one
    /// raw unit, y / x is 2^32 and out of range, yet the result must be exactly ±π/2.
    /// </summary>
    [Theory]
    [InlineData(One, 0, 6746518852)]
    [InlineData(0, -One, 13493037704)]
    [InlineData(0, 0, 0)]
    [InlineData(-One, 0, -6746518852)]
    [InlineData(One, One, 3391075651)]
    [InlineData(-One, -One, -10101962053)]
    [InlineData(One, 1, 6746518852)]
    [InlineData(-One, 1, -6746518852)]
    public void Atan2(long y, long x, long expected) => Assert.Equal(expected, Fix64.Atan2(R(y), R(x)).RawValue);

    /// <summary>
    /// Unlike Atan2, the diagonal gives exactly π/4. For negative x the result is Atan(y / x) moved
    /// by π towards the sign of y: minus π for (-1, -1), plus π for (1, -2).
    /// </summary>
    [Fact]
    public void PreciseAtan2UsesTheSeries()
    {
        Assert.Equal(Fix64.PiOver4, Fix64.PreciseAtan2(Fix64.One, Fix64.One));
        Assert.Equal(Fix64.PiOver2, Fix64.PreciseAtan2(Fix64.One, Fix64.Zero));
        Assert.Equal(Fix64.PiOver2, Fix64.PreciseAtan2(Fix64.One, R(1)));
        Assert.Equal((Fix64.Atan(Fix64.One) - Fix64.Pi).RawValue, Fix64.PreciseAtan2(Fix64.MinusOne, Fix64.MinusOne).RawValue);
        Assert.Equal((Fix64.Atan(-Fix64.One / 2) + Fix64.Pi).RawValue, Fix64.PreciseAtan2(Fix64.One, -Fix64.Two).RawValue);
    }

    [Fact]
    public void ArgumentsOutsideTheDomainThrow()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Acos(Fix64.Two));
        Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Ln(Fix64.MinusOne));
        Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Ln(Fix64.Zero));
        // A negative base is refused even for a whole exponent, where the power is defined; PowInt
        // accepts it.
        Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Pow(Fix64.MinusOne, Fix64.Two));
    }

    [Fact]
    public void ExpOfLargeArgumentsNoLongerWraps()
    {
        // Up to about 20.9 the series fits without help; above it the 64-bit term product would wrap.
        Fix64 previous = Fix64.Exp(20);
        Assert.True(previous.RawValue > 0);
        // The first round compares Exp(20) with itself, so the check must allow equality. A
        // wrapped term would show up as a drop between neighbouring steps.
        for (Fix64 x = 20; x < Fix64.LnMax; x += Fix64.One / 8)
        {
            Fix64 e = Fix64.Exp(x);
            Assert.True(e >= previous, $"Exp({x}) = {e} < {previous}");
            previous = e;
            Assert.True(Fix64.Exp(-x).RawValue >= 0);
        }
        Assert.Equal(Fix64.One / Fix64.Exp(Fix64.Two), Fix64.Exp(-Fix64.Two));
    }

    [Fact]
    public void Powers()
    {
        // Pow is not exact for whole exponents: this result is two raw units above 8, whereas
        // PowInt below must give 1024 exactly.
        Assert.Equal(34359738370, Fix64.Pow(Fix64.Two, Fix64.Three).RawValue);
        Assert.Equal(6074001000, Fix64.Pow(Fix64.Two, R(One / 2)).RawValue);
        Assert.Equal(One, Fix64.Pow(Fix64.Zero, Fix64.Zero).RawValue);
        Assert.Equal(0, Fix64.Pow(Fix64.Zero, Fix64.Two).RawValue);
        Assert.Equal(One, Fix64.Pow(Fix64.One, Fix64.MaxValue).RawValue);

        Assert.Equal(One, Fix64.PowInt(Fix64.Pi, 0).RawValue);
        Assert.Equal(Fix64.Pi, Fix64.PowInt(Fix64.Pi, 1));
        Assert.Equal(1024 * One, Fix64.PowInt(Fix64.Two, 10).RawValue);
        Assert.Equal(Fix64.Three * Fix64.Three * Fix64.Three * Fix64.Three * Fix64.Three, Fix64.PowInt(Fix64.Three, 5));
        Assert.Equal(One / 8, Fix64.PowInt(Fix64.Two, -3).RawValue);
        // long.MinValue has no positive counterpart, as negating it wraps back to itself, so these
        // two cases check that a negative exponent is handled at that limit. It is even, hence -1
        // gives 1.
        Assert.Equal(One, Fix64.PowInt(Fix64.One, long.MinValue).RawValue);
        Assert.Equal(One, Fix64.PowInt(Fix64.MinusOne, long.MinValue).RawValue);
    }
}
