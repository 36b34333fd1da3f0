/*
 * Pins the numeric constants and scalar helpers to exact raw fixed-point values, so that a change
 * of rounding shows up as a failure. The constants are read by reflection and compared with a
 * table, while the ScalarMath helpers are called directly. Nothing is shared between tests except
 * the raw-value shorthand R.
 */
using System.Reflection;
using Qor_EngineUtilities;

namespace Physics.Tests.Math;

public class ScalarTests
{
    private static Fix64 R(long raw) => Fix64.FromRaw(raw);

    [Fact]
    public void FixedConstantsHaveTheirRawValues()
    {
        // The position in the table is the number in the field name, and each entry is the value
        // times 4294967296: entry 13, 2147483648, is 0.5.
        long[] expected =
        [
            0, 4294967296, 773094113280, 8589934592, 12884901888, 21474836480, 25769803776, 68719476736,
            103079215104, 214748364800, 257698037760, 515396075520, 4294967, 2147483648, 1073741824, 4,
            4, -4, 0, 429496729, 1431655765, 3221225472, 644245094, 1288490188,
            268435456, 4252017623, 3865470566, 6442450944, 4724464025, 536870912, 5726623061, 1717986918,
            858993459, 3435973836, 42949672, 429, 42949, 429496, 0, -1073741824,
            -4294537799, 4294967296, 9096886714, 357913941, 357913941, 386547056640000, 2576980377600000,
        ];
        FieldInfo[] fields = typeof(FixedConstants).GetFields(BindingFlags.Public | BindingFlags.Static);
        // The loop looks up only the names it expects, so this count is what catches an added
        // field.
        Assert.Equal(expected.Length, fields.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            var value = (Fix64)typeof(FixedConstants).GetField("C" + i)!.GetValue(null)!;
            Assert.True(expected[i] == value.RawValue, $"C{i} = {value.RawValue}, expected {expected[i]}");
        }
    }

    [Fact]
    public void ScalarMathConstants()
    {
        Assert.Equal(Fix64.Pi, ScalarMath.Pi);
        Assert.Equal(Fix64.PiTimes2, ScalarMath.TwoPi);
        Assert.Equal(Fix64.PiOver2, ScalarMath.PiOver2);
        Assert.Equal(3373259426, ScalarMath.PiOver4.RawValue);
    }

    /// <summary>
    /// Raw pi is 13493037704 and raw two pi is 26986075409. Pi itself wraps to the negative end,
    /// 13493037704 - 26986075409 = -13493037705, while minus pi stays; 5 radians loses one full
    /// turn.
    /// </summary>
    [Theory]
    [InlineData(13493037704, -13493037705)]
    [InlineData(-13493037704, -13493037704)]
    [InlineData(3 * 13493037704, 13493037703)]
    [InlineData(26986075409, 0)]
    [InlineData(5 * 4294967296, -5511238929)]
    [InlineData(4294967296, 4294967296)]
    public void WrapAngle(long angle, long expected) => Assert.Equal(expected, ScalarMath.WrapAngle(R(angle)).RawValue);

    [Fact]
    public void ClampMinMaxAndDegrees()
    {
        Assert.Equal(Fix64.One, ScalarMath.Clamp(5, 0, 1));
        Assert.Equal(Fix64.Zero, ScalarMath.Clamp(-1, 0, 1));
        // With the bounds reversed, the lower bound wins.
        Assert.Equal(Fix64.One, ScalarMath.Clamp(0.5m, 1, 0));
        Assert.Equal((Fix64)0.5m, ScalarMath.Clamp(0.5m, 0, 1));
        Assert.Equal(Fix64.Two, ScalarMath.Max(Fix64.One, Fix64.Two));
        Assert.Equal(Fix64.One, ScalarMath.Min(Fix64.One, Fix64.Two));
        // The conversion rounds: this is 76 raw units above Fix64.Pi, and the way back lands one
        // unit below 180.
        Assert.Equal(13493037780, ScalarMath.ToRadians(180).RawValue);
        Assert.Equal(773094113279, ScalarMath.ToDegrees(Fix64.Pi).RawValue);
        Assert.Equal(0, ScalarMath.IeeeRemainder(Fix64.Three, Fix64.Three).RawValue);
        // The quotient 1.5 is a tie and rounds to the even 2, so the remainder is 3 - 2 * 2 = -1,
        // where the % operator would give 1.
        Assert.Equal(Fix64.MinusOne, ScalarMath.IeeeRemainder(Fix64.Three, Fix64.Two));
    }
}
