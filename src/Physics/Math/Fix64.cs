using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Qor_EngineUtilities;

/// <summary>
/// Signed Q31.32 fixed-point number held in one 64-bit integer. Every engine computation is integer
/// arithmetic on <see cref="RawValue"/>, so the same inputs give the same bits on every device.
/// <c>+</c>, <c>-</c> and <c>*</c> wrap; division, unary minus, <see cref="Abs"/> and the
/// <c>Saturating*</c> functions clamp.
/// </summary>
public readonly partial struct Fix64 : IEquatable<Fix64>, IComparable<Fix64>
{
    internal const long OneRaw = 1L << 32;
    internal const long PiRaw = 13493037704;
    internal const long PiOver2Raw = 6746518852;
    internal const long PiTimes2Raw = 26986075409;

    /// <summary>The value of one raw unit, as a decimal; nothing computes with it.</summary>
    public static readonly decimal Precision = 0.0000000002328306436538696289m;

    public static readonly Fix64 MaxValue = new(long.MaxValue);
    public static readonly Fix64 MinValue = new(long.MinValue);
    public static readonly Fix64 MinusOne = new(-OneRaw);
    public static readonly Fix64 One = new(OneRaw);
    public static readonly Fix64 Two = new(2 * OneRaw);
    public static readonly Fix64 Three = new(3 * OneRaw);
    public static readonly Fix64 Zero = default;
    public static readonly Fix64 C0p28 = 0.28m;
    public static readonly Fix64 Pi = new(PiRaw);
    public static readonly Fix64 PiOver2 = new(PiOver2Raw);
    public static readonly Fix64 PiOver4 = new(3373259426);
    public static readonly Fix64 PiTimes2 = new(PiTimes2Raw);
    public static readonly Fix64 PiInv = 0.3183098861837906715377675267m;
    public static readonly Fix64 PiOver2Inv = 0.6366197723675813430755350535m;
    public static readonly Fix64 E = new(11674931554);
    public static readonly Fix64 EPow4 = new(234497268814);
    public static readonly Fix64 Ln2 = new(2977044471);
    public static readonly Fix64 LnMax = new(92288378626);
    public static readonly Fix64 LnMin = new(-95265423098);

    /// <summary>Table steps per radian: 205886 divided by π/2 with the rounding division.</summary>
    public static readonly Fix64 LutInterval = (Fix64)TrigTables.LastIndex / PiOver2;

    /// <summary>π + π/2: cosines of positive angles shift back by three quarter turns.</summary>
    private static readonly Fix64 threeQuarterTurn = new(PiRaw + PiOver2Raw);

    // The raw value, the constructors and the comparisons are inlined also where a large caller has used up the
    // runtime's inlining budget: as calls they cost more than the work they do.
    public long RawValue { [MethodImpl(MethodImplOptions.AggressiveInlining)] get; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Fix64(int value) => RawValue = (long)value << 32;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Fix64(long rawValue) => RawValue = rawValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 FromRaw(long rawValue) => new(rawValue);

    // ---- conversions ----

    public static implicit operator Fix64(int value) => new(value);

    /// <summary>The integer shifted into the integer bits; bits that do not fit are lost.</summary>
    public static Fix64 FromLong(long value) => new(value << 32);

    public static explicit operator Fix64(long value) => FromLong(value);

    /// <summary>The floor of the value as an integer.</summary>
    public static long ToLong(Fix64 value) => value.RawValue >> 32;

    public static explicit operator long(Fix64 value) => ToLong(value);

    /// <summary>
    /// value × 2^32 in single precision, truncated toward zero. Finite products of 2^63 or more give
    /// <see cref="MaxValue"/>, products of −2^63 or less give <see cref="MinValue"/>, an infinite product
    /// (also a finite value whose product overflows single precision) gives <see cref="MinValue"/>, NaN zero.
    /// </summary>
    public static implicit operator Fix64(float value)
    {
        uint bits = BitConverter.SingleToUInt32Bits(value);
        int exponent = (int)(bits >> 23) & 0xFF;
        ulong fraction = bits & 0x7FFFFF;
        return FromBinaryFloat(bits >> 31 != 0, exponent, fraction, fractionBits: 23, exponentBias: 127, maxExponent: 0xFF);
    }

    /// <summary>As the conversion from float, with the product formed in double precision.</summary>
    public static implicit operator Fix64(double value)
    {
        ulong bits = BitConverter.DoubleToUInt64Bits(value);
        int exponent = (int)(bits >> 52) & 0x7FF;
        ulong fraction = bits & 0xFFFFFFFFFFFFF;
        return FromBinaryFloat(bits >> 63 != 0, exponent, fraction, fractionBits: 52, exponentBias: 1023, maxExponent: 0x7FF);
    }

    /// <summary>The exact decimal value × 2^32, truncated toward zero.</summary>
    /// <exception cref="OverflowException">The value lies outside the range of <see cref="Fix64"/>.</exception>
    public static implicit operator Fix64(decimal value)
    {
        Span<int> parts = stackalloc int[4];
        decimal.GetBits(value, parts);
        UInt128 mantissa = ((UInt128)(uint)parts[2] << 64) | ((ulong)(uint)parts[1] << 32) | (uint)parts[0];
        int scale = (parts[3] >> 16) & 0xFF;
        bool negative = parts[3] < 0;
        UInt128 magnitude = (mantissa << 32) / UInt128Pow10(scale);
        if (magnitude > (negative ? 1UL << 63 : long.MaxValue))
            throw new OverflowException($"{value.ToString(CultureInfo.InvariantCulture)} is outside the range of Fix64.");
        ulong raw = (ulong)magnitude;
        return new Fix64(negative ? (long)(0 - raw) : (long)raw);
    }

    /// <summary>The raw value rounded to the nearest float (ties to even), times 2^−32.</summary>
    public static float ToFloat(Fix64 value)
    {
        long raw = value.RawValue;
        if (raw == 0)
            return 0f;
        ulong significand = RoundToSignificantBits(UnsignedAbs(raw), 24, out int topBit);
        uint bits = (uint)(topBit - 32 + 127) << 23 | (uint)significand & 0x7FFFFF;
        return BitConverter.UInt32BitsToSingle(raw < 0 ? bits | 0x80000000 : bits);
    }

    public static explicit operator float(Fix64 value) => ToFloat(value);

    /// <summary>The raw value rounded to the nearest double (ties to even), times 2^−32.</summary>
    public static double ToDouble(Fix64 value)
    {
        long raw = value.RawValue;
        if (raw == 0)
            return 0d;
        ulong significand = RoundToSignificantBits(UnsignedAbs(raw), 53, out int topBit);
        ulong bits = (ulong)(topBit - 32 + 1023) << 52 | significand & 0xFFFFFFFFFFFFF;
        return BitConverter.UInt64BitsToDouble(raw < 0 ? bits | 0x8000000000000000 : bits);
    }

    public static explicit operator double(Fix64 value) => ToDouble(value);

    /// <summary>The decimal quotient raw / 2^32, rounded to the decimal's precision.</summary>
    public static decimal ToDecimal(Fix64 value) => (decimal)value.RawValue / 4294967296m;

    public static explicit operator decimal(Fix64 value) => ToDecimal(value);

    private static Fix64 FromBinaryFloat(bool negative, int exponent, ulong fraction, int fractionBits, int exponentBias, int maxExponent)
    {
        if (exponent == maxExponent)
            return fraction != 0 ? Zero : MinValue;
        // The product with 2^32 overflows the source precision: it is an infinity.
        if (exponent + 32 >= maxExponent)
            return MinValue;
        ulong significand = exponent == 0 ? fraction : fraction | 1UL << fractionBits;
        if (significand == 0)
            return Zero;
        int shift = (exponent == 0 ? 1 : exponent) - exponentBias - fractionBits + 32;
        ulong magnitude;
        if (shift >= 0)
        {
            if (64 - BitOperations.LeadingZeroCount(significand) + shift > 63)
                return negative ? MinValue : MaxValue;
            magnitude = significand << shift;
        }
        else
        {
            magnitude = shift <= -64 ? 0 : significand >> -shift;
        }
        return new Fix64(negative ? -(long)magnitude : (long)magnitude);
    }

    /// <summary>Rounds a non-zero value to its top <paramref name="bits"/> bits, ties to even.</summary>
    private static ulong RoundToSignificantBits(ulong value, int bits, out int topBit)
    {
        topBit = 63 - BitOperations.LeadingZeroCount(value);
        int shift = topBit - (bits - 1);
        if (shift <= 0)
            return value << -shift;
        ulong significand = value >> shift;
        ulong remainder = value & ((1UL << shift) - 1);
        ulong half = 1UL << (shift - 1);
        if (remainder > half || (remainder == half && (significand & 1) != 0))
            significand++;
        if (significand >> bits != 0)
        {
            significand >>= 1;
            topBit++;
        }
        return significand;
    }

    private static UInt128 UInt128Pow10(int exponent)
    {
        UInt128 result = 1;
        for (int i = 0; i < exponent; i++)
            result *= 10;
        return result;
    }

    // ---- comparison, identity, text ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(Fix64 a, Fix64 b) => a.RawValue == b.RawValue;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(Fix64 a, Fix64 b) => a.RawValue != b.RawValue;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <(Fix64 a, Fix64 b) => a.RawValue < b.RawValue;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >(Fix64 a, Fix64 b) => a.RawValue > b.RawValue;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <=(Fix64 a, Fix64 b) => a.RawValue <= b.RawValue;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >=(Fix64 a, Fix64 b) => a.RawValue >= b.RawValue;

    public bool Equals(Fix64 other) => RawValue == other.RawValue;

    public override bool Equals(object? obj) => obj is Fix64 other && RawValue == other.RawValue;

    public override int GetHashCode() => (int)RawValue ^ (int)(RawValue >> 32);

    public int CompareTo(Fix64 other) => RawValue < other.RawValue ? -1 : RawValue > other.RawValue ? 1 : 0;

    public override string ToString() => ToDecimal(this).ToString(CultureInfo.InvariantCulture);

    // ---- arithmetic ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 operator +(Fix64 a, Fix64 b) => new(unchecked(a.RawValue + b.RawValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 operator -(Fix64 a, Fix64 b) => new(unchecked(a.RawValue - b.RawValue));

    /// <summary>
    /// floor(a × b / 2^32) of the exact 128-bit product, wrapped to 64 bits, formed from three 64-bit products:
    /// x × (y &gt;&gt; 32) + (the low 32 bits of y) × (x &gt;&gt; 32) + ((the low 32 bits of x × those of y) &gt;&gt; 32).
    /// The bits of the product above 2^96 fall out of the wrap, so no 128-bit product is needed, and the one
    /// instruction sequence runs on every processor.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 operator *(Fix64 a, Fix64 b)
    {
        long x = a.RawValue, y = b.RawValue;
        ulong lowX = (uint)x, lowY = (uint)y;
        return new(unchecked((x * (y >> 32)) + ((long)lowY * (x >> 32)) + (long)((lowX * lowY) >> 32)));
    }

    /// <summary>
    /// The quotient rounded to nearest with ties away from zero; it saturates, and a zero divisor
    /// gives <see cref="MaxValue"/> whatever the dividend.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 operator /(Fix64 a, Fix64 b)
    {
        long x = a.RawValue, y = b.RawValue;
        if (y == 0)
            return MaxValue;
        ulong dividend = UnsignedAbs(x), divisor = UnsignedAbs(y);
        bool negative = (x ^ y) < 0;
        // |x| × 2^32 / |y| ≥ 2^63 does not fit.
        if (dividend >> 31 >= divisor)
            return negative ? MinValue : MaxValue;
        // The quotient with 33 fraction bits, truncated; its last bit rounds half up. The saturation test above
        // keeps it within 64 bits. The runtime divides 128 by 64 bits with the processor's divide instruction where
        // there is one and in software elsewhere; both give the exact floor, and the tests check the bits in a
        // process with hardware intrinsics on and in one with them off. (Calling the x64 instruction directly was
        // no faster: within 1 % in the divide benchmark.)
        ulong quotient = (ulong)(((UInt128)dividend << 33) / divisor);
        ulong magnitude = (quotient >> 1) + (quotient & 1);
        return new(negative ? -(long)magnitude : (long)magnitude);
    }

    /// <summary>Truncated remainder of the raw values; a zero divisor gives the dividend.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 operator %(Fix64 a, Fix64 b)
    {
        long y = b.RawValue;
        // −1 divides everything; testing it also keeps MinValue % −1 from trapping.
        return y == 0 ? a : y == -1 ? Zero : new(a.RawValue % y);
    }

    /// <summary>The same results as <c>%</c>.</summary>
    public static Fix64 FastModulo(Fix64 a, Fix64 b) => a % b;

    /// <summary>Negation; <see cref="MinValue"/> gives <see cref="MaxValue"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 operator -(Fix64 x)
    {
        long r = unchecked(-x.RawValue);
        return new(r + ((r & x.RawValue) >> 63));
    }

    public static Fix64 Negate(Fix64 x) => -x;

    /// <summary>Absolute value; <see cref="MinValue"/> gives <see cref="MaxValue"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 Abs(Fix64 x)
    {
        long mask = x.RawValue >> 63;
        long r = (x.RawValue ^ mask) - mask;
        return new(r + (r >> 63));
    }

    public static Fix64 Sign(Fix64 x) => new((long)SignAsInt(x) << 32);

    public static int SignAsInt(Fix64 x) => x.RawValue < 0 ? -1 : x.RawValue > 0 ? 1 : 0;

    /// <summary>The exact sum clamped to the range of <see cref="Fix64"/>.</summary>
    public static Fix64 SaturatingAdd(Fix64 a, Fix64 b)
    {
        long sum = unchecked(a.RawValue + b.RawValue);
        if (((a.RawValue ^ sum) & (b.RawValue ^ sum)) < 0)
            return a.RawValue > 0 ? MaxValue : MinValue;
        return new(sum);
    }

    /// <summary>The exact difference clamped to the range of <see cref="Fix64"/>.</summary>
    public static Fix64 SaturatingSubtract(Fix64 a, Fix64 b)
    {
        long difference = unchecked(a.RawValue - b.RawValue);
        if (((a.RawValue ^ b.RawValue) & (a.RawValue ^ difference)) < 0)
            return a.RawValue >= 0 ? MaxValue : MinValue;
        return new(difference);
    }

    /// <summary>floor(a × b / 2^32) clamped to the range of <see cref="Fix64"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fix64 SaturatingMultiply(Fix64 a, Fix64 b)
    {
        long high = Math.BigMul(a.RawValue, b.RawValue, out long low);
        // The shifted 128-bit product fits in 64 bits exactly when its top 65 bits agree.
        long top = high >> 31;
        if (top != 0 && top != -1)
            return high < 0 ? MinValue : MaxValue;
        return new(high << 32 | (long)((ulong)low >> 32));
    }

    /// <summary>x + y modulo 2^64; sets <paramref name="overflow"/> (never clears it) when bit 63 of x ^ y ^ sum is set.</summary>
    public static long AddWithOverflowFlag(long x, long y, ref bool overflow)
    {
        long sum = unchecked(x + y);
        overflow |= ((x ^ y ^ sum) & long.MinValue) != 0;
        return sum;
    }

    /// <summary>The number of leading zero bits of <paramref name="value"/> (64 for zero).</summary>
    public static int CountLeadingZeroes(ulong value) => BitOperations.LeadingZeroCount(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong UnsignedAbs(long x)
    {
        long mask = x >> 63;
        return (ulong)((x ^ mask) - mask);
    }
}
