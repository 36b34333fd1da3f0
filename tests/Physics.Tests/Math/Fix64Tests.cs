/*
 * Pins the exact bits of Fix64, a signed fixed-point number stored in a long as the real value
 * times 2^32. Operands are mostly built from raw integers through R and results compared as
 * RawValue, so an error of one raw unit fails a test. Overflow is handled in three ways that must
 * stay apart: the + - and * operators wrap, division and the Saturating methods clamp, and
 * conversion from decimal throws. The tests share only constants, so their order does not matter.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Math;

public class Fix64Tests
{
    /// <summary>
    /// Raw form of 1.0, which is 2^32, so 3 * One is the raw 3 and One / 2 is 0.5. These are
    /// constants because InlineData arguments must be known at compile time.
    /// </summary>
    private const long One = 4294967296;
    private const long Max = long.MaxValue;
    private const long Min = long.MinValue;

    /// <summary>
    /// Takes the integer as the stored bits, without scaling: R(1) is the smallest positive value,
    /// 2^-32, and R(One) is the number one.
    /// </summary>
    private static Fix64 R(long raw) => Fix64.FromRaw(raw);

    /// <summary>
    /// Constants are compared by raw value because each is cut to 32 fraction bits on its own.
    /// Doubling the raw Pi gives 26986075408, one less than PiTimes2, so deriving one constant from
    /// another would change bits.
    /// </summary>
    [Fact]
    public void ConstantsHaveTheirRawValues()
    {
        (Fix64 value, long raw)[] cases =
        [
            (Fix64.MaxValue, Max), (Fix64.MinValue, Min), (Fix64.MinusOne, -One), (Fix64.One, One),
            (Fix64.Two, 2 * One), (Fix64.Three, 3 * One), (Fix64.Zero, 0), (Fix64.C0p28, 1202590842),
            (Fix64.Pi, 13493037704), (Fix64.PiOver2, 6746518852), (Fix64.PiOver4, 3373259426),
            (Fix64.PiTimes2, 26986075409), (Fix64.PiInv, 1367130551), (Fix64.PiOver2Inv, 2734261102),
            (Fix64.E, 11674931554), (Fix64.EPow4, 234497268814), (Fix64.Ln2, 2977044471),
            (Fix64.LnMax, 92288378626), (Fix64.LnMin, -95265423098), (Fix64.LutInterval, 562946081331096),
            (default, 0),
        ];
        foreach (var (value, raw) in cases)
            Assert.Equal(raw, value.RawValue);
        // 2^-32 needs 32 decimal places and decimal holds at most 28, so Precision is that value
        // rounded to the 28th place, and ToDecimal of one raw unit must round the same way.
        Assert.Equal(0.0000000002328306436538696289m, Fix64.Precision);
        Assert.Equal(Fix64.Precision, Fix64.ToDecimal(R(1)));
    }

    /// <summary>
    /// The full product is divided by 2^32 rounding down, then cut to 64 bits. Raw -1 times raw 1
    /// is a tiny negative and floors to -1, not 0; Max times 2 is 2^64 - 2, which wraps to -2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(-1, 1, -1)]
    [InlineData(Max, 2 * One, -2)]
    [InlineData(3 * One, -2 * One, -6 * One)]
    public void MultiplyFloorsAndWraps(long a, long b, long expected) => Assert.Equal(expected, (R(a) * R(b)).RawValue);

    /// <summary>
    /// Same floor as the operator when the result fits, but the sign of the true product picks the
    /// limit otherwise: Min times -1 is 2^63, one above Max, so it clamps to Max.
    /// </summary>
    [Theory]
    [InlineData(Max, 2 * One, Max)]
    [InlineData(Min, -One, Max)]
    [InlineData(Min, 2 * One, Min)]
    [InlineData(Max, -2 * One, Min)]
    [InlineData(-1, 1, -1)]
    [InlineData(3 * One, 5 * One, 15 * One)]
    public void SaturatingMultiplyClamps(long a, long b, long expected) =>
        Assert.Equal(expected, Fix64.SaturatingMultiply(R(a), R(b)).RawValue);

    [Fact]
    public void SumsWrapAndSaturatingSumsClamp()
    {
        Assert.Equal(Min, (R(Max) + R(1)).RawValue);
        Assert.Equal(Max, (R(Min) - R(1)).RawValue);
        Assert.Equal(Max, Fix64.SaturatingAdd(R(Max), R(1)).RawValue);
        Assert.Equal(Min, Fix64.SaturatingAdd(R(Min), R(-1)).RawValue);
        Assert.Equal(Min, Fix64.SaturatingSubtract(R(Min), R(1)).RawValue);
        // Zero minus Min is 2^63, which does not fit, so negating the second operand first and
        // adding would already overflow here.
        Assert.Equal(Max, Fix64.SaturatingSubtract(R(0), R(Min)).RawValue);
        Assert.Equal(Max, Fix64.SaturatingSubtract(R(Max), R(Min)).RawValue);
        Assert.Equal(5 * One, Fix64.SaturatingAdd(R(2 * One), R(3 * One)).RawValue);
    }

    /// <summary>
    /// Ties go away from zero: raw 1 divided by 2 is half a unit and gives 1, and raw -1 gives -1.
    /// A zero divisor yields Max whatever the sign of the dividend, including 0 / 0, and geometry
    /// code can meet that value as a distance.
    /// </summary>
    [Theory]
    [InlineData(One, 3 * One, 1431655765)]
    [InlineData(2 * One, 3 * One, 2863311531)]
    [InlineData(1, 2 * One, 1)]
    [InlineData(-1, 2 * One, -1)]
    [InlineData(0, 0, Max)]
    [InlineData(One, 0, Max)]
    [InlineData(-One, 0, Max)]
    [InlineData(Min, -One, Max)]
    [InlineData(Min, One, Min)]
    [InlineData(Max, 1, Max)]
    [InlineData(Min, 1, Min)]
    [InlineData(-7 * One, 2 * One, -14 * One / 4)]
    public void DivideRoundsHalfAwayFromZeroAndSaturates(long a, long b, long expected) =>
        Assert.Equal(expected, (R(a) / R(b)).RawValue);

    /// <summary>
    /// Works on raw values, so the result is as exact as long remainder. Two cases need handling of
    /// their own, because the C# operator on long throws for them: a zero divisor returns the
    /// dividend, and Min with -1 returns 0.
    /// </summary>
    [Theory]
    [InlineData(Min, -1, 0)]
    [InlineData(7, 0, 7)]
    [InlineData(-7, 2, -1)]
    [InlineData(7, -2, 1)]
    [InlineData(Min, 0, Min)]
    [InlineData(5 * One, 3 * One, 2 * One)]
    public void RemainderTakesTheDividendsSignAndNeverThrows(long a, long b, long expected)
    {
        Assert.Equal(expected, (R(a) % R(b)).RawValue);
        Assert.Equal(expected, Fix64.FastModulo(R(a), R(b)).RawValue);
    }

    /// <summary>
    /// Min has no positive counterpart in a long, so negation and Abs clamp it to Max. Negating Max
    /// stays exact and stops one above Min.
    /// </summary>
    [Fact]
    public void NegationAbsAndSign()
    {
        Assert.Equal(Max, (-R(Min)).RawValue);
        Assert.Equal(Max, Fix64.Negate(R(Min)).RawValue);
        Assert.Equal(-Max, (-R(Max)).RawValue);
        Assert.Equal(One, (-R(-One)).RawValue);
        Assert.Equal(Max, Fix64.Abs(R(Min)).RawValue);
        Assert.Equal(One, Fix64.Abs(R(-One)).RawValue);
        Assert.Equal(0, Fix64.Abs(R(0)).RawValue);
        Assert.Equal(Fix64.Zero, Fix64.Sign(Fix64.Zero));
        Assert.Equal(Fix64.MinusOne, Fix64.Sign(R(-5)));
        Assert.Equal(Fix64.One, Fix64.Sign(R(5)));
        Assert.Equal(-1, Fix64.SignAsInt(R(Min)));
    }

    /// <summary>
    /// Works on raw longs. The sum wraps while the flag only ever goes from false to true, so a
    /// caller can run several additions and test once, provided it starts with false.
    /// </summary>
    [Fact]
    public void AddWithOverflowFlagSetsButNeverClears()
    {
        bool flag = false;
        Assert.Equal(Min, Fix64.AddWithOverflowFlag(Max, 1, ref flag));
        Assert.True(flag);
        Assert.Equal(3, Fix64.AddWithOverflowFlag(1, 2, ref flag));
        Assert.True(flag);
        Assert.Equal(64, Fix64.CountLeadingZeroes(0));
        // The argument has 33 significant bits, which leaves 64 - 33 = 31.
        Assert.Equal(31, Fix64.CountLeadingZeroes(0x1_FFFF_FFFF));
    }

    /// <summary>
    /// Conversion to long floors, so -0.5 becomes -1, and conversion from long wraps: 2^31 times
    /// 2^32 is 2^63, which reads as Min.
    /// </summary>
    [Fact]
    public void IntegerConversions()
    {
        Assert.Equal(-1, Fix64.ToLong(R(-1)));
        Assert.Equal(0, Fix64.ToLong(R(4294967295)));
        Assert.Equal(-1, (long)R(-One / 2));
        Assert.Equal(Min, Fix64.FromLong(1L << 31).RawValue);
        Assert.Equal(5 * One, ((Fix64)5L).RawValue);
        Assert.Equal(int.MinValue * One, ((Fix64)int.MinValue).RawValue);
        Assert.Equal(-3 * One, new Fix64(-3).RawValue);
        // The constructor argument type decides the meaning: an int is a whole number and gets
        // scaled, a long is taken as raw bits.
        Assert.Equal(123, new Fix64(123L).RawValue);
    }

    /// <summary>
    /// In range, the value is scaled by 2^32 and cut toward zero: -2.5e-10 scales to about -1.07
    /// and gives -1. Out of range the result depends on the magnitude as well as the sign: 3e9
    /// gives Max, while 1e30 and positive infinity give Min.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 429496736)]
    [InlineData(-1.5f, -6442450944)]
    [InlineData(2147483648f, Max)]
    [InlineData(-2147483648f, Min)]
    [InlineData(1e30f, Min)]
    [InlineData(-1e30f, Min)]
    [InlineData(float.PositiveInfinity, Min)]
    [InlineData(float.NegativeInfinity, Min)]
    [InlineData(float.NaN, 0)]
    [InlineData(-0f, 0)]
    [InlineData(float.Epsilon, 0)]
    [InlineData(3e9f, Max)]
    [InlineData(1e-10f, 0)]
    [InlineData(-2.5e-10f, -1)]
    public void FromFloat(float value, long expected) => Assert.Equal(expected, ((Fix64)value).RawValue);

    /// <summary>
    /// 0.1 gives 429496729 here but 429496736 from float, since the float nearest 0.1 is slightly
    /// larger. The out-of-range results also differ by source type: 1e30 is Max from double and Min
    /// from float.
    /// </summary>
    [Theory]
    [InlineData(0.1, 429496729)]
    [InlineData(-1.5, -6442450944)]
    [InlineData(2147483648.0, Max)]
    [InlineData(-2147483648.0, Min)]
    [InlineData(-3e9, Min)]
    [InlineData(1e300, Min)]
    [InlineData(double.PositiveInfinity, Min)]
    [InlineData(double.NaN, 0)]
    [InlineData(1e30, Max)]
    public void FromDouble(double value, long expected) => Assert.Equal(expected, ((Fix64)value).RawValue);

    /// <summary>
    /// Text is used because decimal cannot be an attribute argument. The Max - 1 case is the
    /// decimal form of MaxValue itself: its digits end just below the true value, so truncation
    /// loses one raw unit on the way back.
    /// </summary>
    [Theory]
    [InlineData("0.1", 429496729)]
    [InlineData("0.001", 4294967)]
    [InlineData("0.0000001", 429)]
    [InlineData("0.000000001", 4)]
    [InlineData("-0.000000001", -4)]
    [InlineData("0.0000000001", 0)]
    [InlineData("-1.5", -6442450944)]
    [InlineData("2147483647.9999999997671693563", Max - 1)]
    [InlineData("-2147483648", Min)]
    public void FromDecimalTruncatesExactly(string text, long expected) =>
        Assert.Equal(expected, ((Fix64)decimal.Parse(text, System.Globalization.CultureInfo.InvariantCulture)).RawValue);

    [Theory]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("79228162514264337593543950335")]
    public void FromDecimalOutOfRangeThrows(string text) =>
        Assert.Throws<OverflowException>(() => (Fix64)decimal.Parse(text, System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void ToFloatAndDoubleRoundOnceFromTheRawValue()
    {
        Assert.Equal(2147483648f, Fix64.ToFloat(Fix64.MaxValue));
        Assert.Equal(-2147483648f, Fix64.ToFloat(Fix64.MinValue));
        Assert.Equal(2.3283064e-10f, Fix64.ToFloat(R(1)));
        // Through double first this would round twice and give 1073741824.
        Assert.Equal(1073741952f, Fix64.ToFloat(R((1L << 62) + (1L << 38) + 1)));
        Assert.Equal(0f, Fix64.ToFloat(Fix64.Zero));
        Assert.Equal(-1.5f, (float)R(-6442450944));
        Assert.Equal(0.1f, Fix64.ToFloat(0.1f));
        Assert.Equal(2147483648.0, Fix64.ToDouble(Fix64.MaxValue));
        Assert.Equal(-0.5, (double)R(-One / 2));
        Assert.Equal(System.Math.ScaleB(1, -32), Fix64.ToDouble(R(1)));
        // The fixed seed keeps failures repeatable. The random right shift spreads the samples
        // over all magnitudes and, being arithmetic, keeps the sign.
        var random = new Random(7);
        for (int i = 0; i < 10000; i++)
        {
            long raw = random.NextInt64(long.MinValue, long.MaxValue) >> random.Next(64);
            // Scaling by 2^-32 is exact in binary floating point, so the expected value is rounded
            // just once, in the cast from long.
            Assert.Equal((double)raw * System.Math.ScaleB(1, -32), Fix64.ToDouble(R(raw)));
            Assert.Equal((float)raw * MathF.ScaleB(1, -32), Fix64.ToFloat(R(raw)));
        }
    }

    [Fact]
    public void DecimalAndTextForms()
    {
        Assert.Equal("1", Fix64.One.ToString());
        Assert.Equal("0.5", R(One / 2).ToString());
        Assert.Equal("-1.5", R(-6442450944).ToString());
        Assert.Equal("0", Fix64.Zero.ToString());
        Assert.Equal("0.0000000002328306436538696289", R(1).ToString());
        Assert.Equal("-2147483648", Fix64.MinValue.ToString());
        Assert.Equal(2147483647.9999999997671693563m, Fix64.ToDecimal(Fix64.MaxValue));
        Assert.Equal(-1.5m, (decimal)R(-6442450944));
    }

    /// <summary>
    /// The expected hashes equal the low and high halves of the raw value combined by XOR: Pi has 3
    /// above and 608135816 below, giving 608135819.
    /// </summary>
    [Fact]
    public void ComparisonEqualityAndHash()
    {
        Assert.Equal(1, Fix64.One.GetHashCode());
        Assert.Equal(-1, Fix64.MinusOne.GetHashCode());
        Assert.Equal(608135819, Fix64.Pi.GetHashCode());
        Assert.Equal(-1, Fix64.MinValue.CompareTo(Fix64.MaxValue));
        Assert.Equal(1, Fix64.MaxValue.CompareTo(Fix64.MinValue));
        Assert.Equal(0, Fix64.Pi.CompareTo(Fix64.Pi));
        Fix64 minusOne = Fix64.MinusOne;
        Assert.True(Fix64.MinValue < Fix64.MaxValue && minusOne <= Fix64.MinusOne && minusOne >= Fix64.MinusOne && Fix64.One > Fix64.Zero);
        Assert.True(Fix64.One.Equals((object)Fix64.One));
        Assert.False(Fix64.One.Equals((object)1L));
        Assert.False(Fix64.One.Equals(null));
        Assert.NotEqual(R(1), R(2));
    }
}
