namespace Qor_EngineUtilities;

// Rounding, square root, trigonometry, exponential, logarithm and powers. Each is a fixed sequence of
// the integer operations of Fix64 and of table reads; the square root's seed alone is a double, which its
// exact integer steps correct.
public readonly partial struct Fix64
{
    private const long FractionMask = 0xFFFFFFFF;

    /// <summary>The sine table: entry i is sin(i × (π/2) / 205886) as a raw value.</summary>
    public static ReadOnlySpan<long> SinLut => TrigTables.Sin;

    /// <summary>The tangent table, on the same angles as <see cref="SinLut"/>.</summary>
    public static ReadOnlySpan<long> TanLut => TrigTables.Tan;

    /// <summary>x with its fraction bits cleared (toward minus infinity).</summary>
    public static Fix64 Floor(Fix64 x) => new(x.RawValue & ~FractionMask);

    public static Fix64 Ceiling(Fix64 x) => (x.RawValue & FractionMask) == 0 ? x : Floor(x) + One;

    /// <summary>The nearest integer, ties to even; the addition of one wraps.</summary>
    public static Fix64 Round(Fix64 x)
    {
        long fraction = x.RawValue & FractionMask;
        Fix64 integral = Floor(x);
        if (fraction < 0x80000000)
            return integral;
        if (fraction > 0x80000000)
            return integral + One;
        return (x.RawValue & OneRaw) == 0 ? integral : integral + One;
    }

    /// <summary>The square root rounded to nearest.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="x"/> is negative.</exception>
    public static Fix64 Sqrt(Fix64 x)
    {
        if (x.RawValue < 0)
            throw new ArgumentOutOfRangeException(nameof(x), x, "Square root of a negative number.");
        if (x.RawValue == 0)
            return Zero;
        // The root of v = raw × 2^32, a number of up to 95 bits whose root stays below 2^48, rounded to nearest:
        // the integer n with n² − n < v ≤ n² + n. The correctly rounded double root, plus one half, is such an n
        // or one next to it, and the integer steps below move it to the exact one, so the result is the same
        // whatever the double's last bits. Near that n, v − n² is far below 2^63: its low 64 bits are the whole
        // difference.
        ulong low = (ulong)x.RawValue << 32;
#pragma warning disable RS0030 // A seed only: the integer steps below give the exact root.
        long root = (long)(System.Math.Sqrt((double)x.RawValue * 4294967296.0) + 0.5);
#pragma warning restore RS0030
        long difference = (long)(low - ((ulong)root * (ulong)root));
        while (difference > root)
        {
            difference -= (2 * root) + 1;
            root++;
        }
        while (difference <= -root)
        {
            root--;
            difference += (2 * root) + 1;
        }
        return new(root);
    }

    /// <summary>
    /// Reduces a raw angle to [0, π/2) and reports the mirrorings that map the reduced sine back:
    /// <paramref name="flipHorizontal"/> for the second half of a half turn, <paramref name="flipVertical"/>
    /// for the second half turn.
    /// </summary>
    public static Fix64 FoldToQuarterTurn(Fix64 angle, out bool flipHorizontal, out bool flipVertical)
    {
        long c = angle.RawValue % PiTimes2Raw;
        if (angle.RawValue < 0)
            c += PiTimes2Raw;
        flipVertical = c >= PiRaw;
        while (c >= PiRaw)
            c -= PiRaw;
        flipHorizontal = c >= PiOver2Raw;
        if (flipHorizontal)
            c -= PiOver2Raw;
        return new(c);
    }

    /// <summary>Sine by table with linear interpolation.</summary>
    public static Fix64 Sin(Fix64 x)
    {
        Fix64 angle = FoldToQuarterTurn(x, out bool flipHorizontal, out bool flipVertical);
        ReadOnlySpan<long> table = TrigTables.Sin;
        int i = TableIndex(angle, out Fix64 error, out int s);
        Fix64 nearest, second;
        if (flipHorizontal)
        {
            nearest = new(table[TrigTables.LastIndex - i]);
            second = new(table[TrigTables.LastIndex - i - s]);
        }
        else
        {
            nearest = new(table[i]);
            second = new(table[i + s]);
        }
        Fix64 step = error * Abs(nearest - second);
        long value = (flipHorizontal ? nearest - step : nearest + step).RawValue;
        return new(flipVertical ? unchecked(-value) : value);
    }

    /// <summary>Sine by table, nearest lower entry, without interpolation.</summary>
    public static Fix64 FastSin(Fix64 x)
    {
        Fix64 angle = FoldToQuarterTurn(x, out bool flipHorizontal, out bool flipVertical);
        int i = (int)Math.Min((uint)(angle.RawValue >> 15), (uint)TrigTables.LastIndex);
        long value = TrigTables.Sin[flipHorizontal ? TrigTables.LastIndex - i : i];
        return new(flipVertical ? -value : value);
    }

    public static Fix64 Cos(Fix64 x) => Sin(x.RawValue > 0 ? x - threeQuarterTurn : x + PiOver2);

    public static Fix64 FastCos(Fix64 x) => FastSin(x.RawValue > 0 ? x - threeQuarterTurn : x + PiOver2);

    /// <summary>Tangent by table with linear interpolation.</summary>
    public static Fix64 Tan(Fix64 x)
    {
        long r = x.RawValue % PiRaw;
        long a = r < 0 ? -r : r;
        bool beyondQuarter = a > PiOver2Raw;
        Fix64 angle = new(beyondQuarter ? PiRaw - a : a);
        bool flip = (r < 0) ^ beyondQuarter;
        ReadOnlySpan<long> table = TrigTables.Tan;
        int i = TableIndex(angle, out Fix64 error, out int s);
        Fix64 nearest = new(table[i]);
        Fix64 second = new(table[i + s]);
        long value = (nearest + error * Abs(nearest - second)).RawValue;
        return new(flip ? unchecked(-value) : value);
    }

    /// <summary>
    /// The table entry nearest a reduced angle, the signed distance to it in steps, and the direction
    /// (−1, 0 or 1) of the neighbour to interpolate with.
    /// </summary>
    private static int TableIndex(Fix64 angle, out Fix64 error, out int direction)
    {
        Fix64 rawIndex = angle * LutInterval;
        Fix64 roundedIndex = Round(rawIndex);
        error = rawIndex - roundedIndex;
        direction = SignAsInt(error);
        return (int)(roundedIndex.RawValue >> 32);
    }

    /// <summary>Arc tangent by series.</summary>
    public static Fix64 Atan(Fix64 z)
    {
        if (z.RawValue == 0)
            return Zero;
        bool negative = z.RawValue < 0;
        Fix64 a = negative ? -z : z;
        Fix64 r;
        if (a == One)
        {
            r = PiOver4;
        }
        else
        {
            bool invert = a > One;
            if (invert)
                a = One / a;
            Fix64 zz = a * a;
            Fix64 dividendStep = Two * zz;
            Fix64 dividend = dividendStep;
            Fix64 divisor = Three * (One + zz);
            Fix64 divisorStep = Two * (One + zz);
            Fix64 sum = One;
            Fix64 term = One;
            for (int i = 0; i < 28; i++)
            {
                term *= dividend / divisor;
                sum += term;
                if (term.RawValue == 0)
                    break;
                dividend += dividendStep;
                divisor += divisorStep;
            }
            r = sum * a / (One + zz);
            if (invert)
                r = PiOver2 - r;
        }
        return negative ? -r : r;
    }

    /// <summary>The angle of (x, y) by a rational approximation (about 4 × 10^−3 off).</summary>
    public static Fix64 Atan2(Fix64 y, Fix64 x)
    {
        if (TryAtan2Limits(y, x, out Fix64 limit, out Fix64 z))
            return limit;
        Fix64 atan;
        if (Abs(z) < One)
        {
            atan = z / (One + C0p28 * z * z);
            if (x.RawValue < 0)
                atan = y.RawValue < 0 ? atan - Pi : atan + Pi;
        }
        else
        {
            atan = PiOver2 - z / (z * z + C0p28);
            if (y.RawValue < 0)
                atan -= Pi;
        }
        return atan;
    }

    /// <summary>The angle of (x, y) through <see cref="Atan"/>.</summary>
    public static Fix64 PreciseAtan2(Fix64 y, Fix64 x)
    {
        if (TryAtan2Limits(y, x, out Fix64 limit, out Fix64 z))
            return limit;
        Fix64 atan = Atan(z);
        if (x.RawValue < 0)
            atan = y.RawValue < 0 ? atan - Pi : atan + Pi;
        return atan;
    }

    /// <summary>The cases of both arc tangents that need no approximation: x = 0, and a saturated slope.</summary>
    private static bool TryAtan2Limits(Fix64 y, Fix64 x, out Fix64 result, out Fix64 z)
    {
        if (x.RawValue == 0)
        {
            z = Zero;
            result = y.RawValue > 0 ? PiOver2 : y.RawValue == 0 ? Zero : -PiOver2;
            return true;
        }
        z = y / x;
        if (SaturatingAdd(One, SaturatingMultiply(SaturatingMultiply(C0p28, z), z)) == MaxValue)
        {
            result = y.RawValue < 0 ? -PiOver2 : PiOver2;
            return true;
        }
        result = Zero;
        return false;
    }

    /// <summary>Arc cosine through <see cref="Atan"/> and <see cref="Sqrt"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">|x| &gt; 1.</exception>
    public static Fix64 Acos(Fix64 x)
    {
        if (x.RawValue == 0)
            return PiOver2;
        Fix64 r = Atan(Sqrt(One - x * x) / x);
        return x.RawValue < 0 ? r + Pi : r;
    }

    /// <summary>
    /// e^x by power series. Each term's product is formed exactly in 128 bits and the terms are summed
    /// with saturation, so large arguments below <see cref="LnMax"/> do not wrap.
    /// </summary>
    public static Fix64 Exp(Fix64 x)
    {
        if (x.RawValue == 0)
            return One;
        if (x == One)
            return E;
        if (x >= LnMax)
            return MaxValue;
        if (x <= LnMin)
            return Zero;
        bool negative = x.RawValue < 0;
        Fix64 a = negative ? -x : x;
        Fix64 result = One + a;
        Fix64 term = a;
        for (int n = 2; ; n++)
        {
            term = ProductOverInteger(term, a, n);
            result = SaturatingAdd(result, term);
            if (term.RawValue == 0 || n > 38)
                break;
        }
        return negative ? One / result : result;
    }

    /// <summary>
    /// (a × b) / n for non-negative a and b and a positive integer n, the product kept in 128 bits:
    /// the same bits as <c>a * b / (Fix64)n</c> whenever the product fits.
    /// </summary>
    private static Fix64 ProductOverInteger(Fix64 a, Fix64 b, int n)
    {
        UInt128 product = (UInt128)Math.BigMul((ulong)a.RawValue, (ulong)b.RawValue) >> 32;
        UInt128 quotient = (2 * product / (uint)n + 1) / 2;
        return quotient > long.MaxValue ? MaxValue : new((long)quotient);
    }

    /// <summary>Natural logarithm by Newton steps on <see cref="Exp"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="x"/> is zero or negative.</exception>
    public static Fix64 Ln(Fix64 x)
    {
        if (x.RawValue <= 0)
            throw new ArgumentOutOfRangeException(nameof(x), x, "Logarithm of a number that is not positive.");
        long k = 0;
        while (x > EPow4)
        {
            x /= EPow4;
            k += 4;
        }
        while (x < One)
        {
            x *= EPow4;
            k -= 4;
        }
        Fix64 y = Two;
        for (int i = 0; i < 11; i++)
        {
            Fix64 e = Exp(y);
            Fix64 d = (x - e) / e;
            Fix64 step = d > Three ? Three : d;
            y += step;
            if (step.RawValue == 0)
                break;
        }
        return new(unchecked(y.RawValue + (k << 32)));
    }

    /// <summary>b^e as Exp(Ln(b) × e); 0^0 is 1.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="b"/> is negative.</exception>
    public static Fix64 Pow(Fix64 b, Fix64 e)
    {
        if (b == One)
            return One;
        if (e.RawValue == 0)
            return One;
        if (b.RawValue == 0)
            return Zero;
        return Exp(Ln(b) * e);
    }

    /// <summary>x to an integer power by repeated squaring; a negative power gives the reciprocal.</summary>
    public static Fix64 PowInt(Fix64 x, long n)
    {
        if (n >= 0)
            return PowUnsigned(x, (ulong)n);
        return One / PowUnsigned(x, 0 - (ulong)n);
    }

    private static Fix64 PowUnsigned(Fix64 x, ulong n)
    {
        if (n == 0)
            return One;
        Fix64 accumulator = One;
        Fix64 power = x;
        while (n >= 2)
        {
            if ((n & 1) != 0)
                accumulator = power * accumulator;
            n >>= 1;
            power *= power;
        }
        return power * accumulator;
    }
}
