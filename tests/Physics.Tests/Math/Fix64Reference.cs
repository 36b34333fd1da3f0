using System.Numerics;

namespace Physics.Tests.Math;

/// <summary>
/// Step-by-step forms of the Fix64 operations, written as literally as the definitions read, against
/// which the fast forms are fuzzed.
/// </summary>
internal static class Fix64Reference
{
    private const long One = 1L << 32;

    /// <summary>The product from four partial products of the 32-bit halves.</summary>
    public static long Multiply(long a, long b)
    {
        long hiA = a >> 32, hiB = b >> 32;
        ulong loA = (ulong)a & 0xFFFFFFFF, loB = (ulong)b & 0xFFFFFFFF;
        long hiHi = hiA * hiB;
        long hiLo = hiA * (long)loB;
        long loHi = (long)loA * hiB;
        ulong loLo = loA * loB;
        return (hiHi << 32) + hiLo + loHi + (long)(loLo >> 32);
    }

    /// <summary>The product from four partial products, with the overflow flag and the sign tests.</summary>
    public static long SaturatingMultiply(long a, long b)
    {
        long hiA = a >> 32, hiB = b >> 32;
        ulong loA = (ulong)a & 0xFFFFFFFF, loB = (ulong)b & 0xFFFFFFFF;
        long hiHi = hiA * hiB;
        long hiLo = hiA * (long)loB;
        long loHi = (long)loA * hiB;
        ulong loLo = loA * loB;

        bool overflow = false;
        long sum = AddWithOverflowFlag((long)(loLo >> 32), loHi, ref overflow);
        sum = AddWithOverflowFlag(sum, hiLo, ref overflow);
        sum = AddWithOverflowFlag(sum, hiHi << 32, ref overflow);

        bool sameSign = ((a ^ b) & long.MinValue) == 0;
        if (sameSign)
        {
            if (sum < 0 || (overflow && a > 0))
                return long.MaxValue;
        }
        else if (sum > 0)
        {
            return long.MinValue;
        }

        long topCarry = hiHi >> 32;
        if (topCarry != 0 && topCarry != -1)
            return sameSign ? long.MaxValue : long.MinValue;

        if (!sameSign)
        {
            long negative = a > b ? b : a;
            long positive = a > b ? a : b;
            if (sum > negative && negative < -One && positive > One)
                return long.MinValue;
        }
        return sum;
    }

    /// <summary>The division by quotient steps on the magnitudes, with 33 fraction bits and a final half-up rounding.</summary>
    /// <summary>The power series with the wrapping product and sum, as written, on the stepwise product and quotient.</summary>
    public static long Exp(long x)
    {
        long one = 1L << 32;
        if (x == 0)
            return one;
        bool negative = x < 0;
        long a = negative ? -x : x;
        long result = unchecked(one + a), term = a;
        for (long n = 2; ; n++)
        {
            term = Divide(Multiply(term, a), n << 32);
            result = unchecked(result + term);
            if (term == 0 || n > 38)
                break;
        }
        return negative ? Divide(one, result) : result;
    }

    public static long Divide(long x, long y)
    {
        if (y == 0)
            return long.MaxValue;
        ulong r = x < 0 ? (ulong)-x : (ulong)x;
        ulong d = y < 0 ? (ulong)-y : (ulong)y;
        int bitPos = 33;
        while ((d & 0xF) == 0 && bitPos >= 4)
        {
            d >>= 4;
            bitPos -= 4;
        }
        ulong q = 0;
        while (r != 0 && bitPos >= 0)
        {
            int s = System.Math.Min(CountLeadingZeroes(r), bitPos);
            r <<= s;
            bitPos -= s;
            ulong k = r / d;
            r %= d;
            if ((k & ~(ulong.MaxValue >> bitPos)) != 0)
                return ((x ^ y) & long.MinValue) == 0 ? long.MaxValue : long.MinValue;
            q += k << bitPos;
            r <<= 1;
            bitPos--;
        }
        long magnitude = (long)((q + 1) >> 1);
        return ((x ^ y) & long.MinValue) != 0 ? -magnitude : magnitude;
    }

    /// <summary>The square root of raw × 2^32, rounded to the nearest integer.</summary>
    public static long Sqrt(long raw)
    {
        var v = new BigInteger(raw) << 32;
        BigInteger root = IntegerSqrt(v);
        // Round half up: (root + ½)² = root² + root + ¼, and v is an integer.
        if (v - root * root > root)
            root += 1;
        return (long)root;
    }

    /// <summary>The digit-by-digit root in two passes of bit pairs, the integer half and then the fraction half.</summary>
    public static long SqrtBitLoop(long raw)
    {
        ulong num = (ulong)raw;
        ulong result = 0;
        ulong bit = 1UL << 62;
        while (bit > num)
            bit >>= 2;
        for (int pass = 0; pass < 2; pass++)
        {
            while (bit != 0)
            {
                if (num >= result + bit)
                {
                    num -= result + bit;
                    result = (result >> 1) + bit;
                }
                else
                {
                    result >>= 1;
                }
                bit >>= 2;
            }
            if (pass == 0)
            {
                if (num > 0xFFFFFFFF)
                {
                    num -= result;
                    num = (num << 32) - 0x80000000;
                    result = (result << 32) + 0x80000000;
                }
                else
                {
                    num <<= 32;
                    result <<= 32;
                }
                bit = 1UL << 30;
            }
        }
        if (num > result)
            result++;
        return (long)result;
    }

    private static BigInteger IntegerSqrt(BigInteger v)
    {
        if (v.IsZero)
            return 0;
        BigInteger x = BigInteger.One << (int)((v.GetBitLength() + 1) / 2);
        while (true)
        {
            BigInteger next = (x + v / x) >> 1;
            if (next >= x)
                return x;
            x = next;
        }
    }

    private static long AddWithOverflowFlag(long x, long y, ref bool overflow)
    {
        long sum = x + y;
        overflow |= ((x ^ y ^ sum) & long.MinValue) != 0;
        return sum;
    }

    private static int CountLeadingZeroes(ulong x)
    {
        int result = 0;
        while ((x & 0xF000000000000000) == 0)
        {
            result += 4;
            x <<= 4;
        }
        while ((x & 0x8000000000000000) == 0)
        {
            result += 1;
            x <<= 1;
        }
        return result;
    }
}
