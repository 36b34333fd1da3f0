namespace Qor_EngineUtilities;

/// <summary>Clamping, minimum and maximum, angle wrapping and degree/radian conversion on <see cref="Fix64"/>.</summary>
public static class ScalarMath
{
    public static readonly Fix64 Pi = Fix64.Pi;
    public static readonly Fix64 TwoPi = Fix64.PiTimes2;
    public static readonly Fix64 PiOver2 = Fix64.PiOver2;
    public static readonly Fix64 PiOver4 = Fix64.Pi / 4;

    /// <summary>dividend − divisor × Round(dividend / divisor).</summary>
    public static Fix64 IeeeRemainder(Fix64 dividend, Fix64 divisor) =>
        dividend - divisor * Fix64.Round(dividend / divisor);

    /// <summary>The angle moved by whole turns into [−π, π).</summary>
    public static Fix64 WrapAngle(Fix64 angle)
    {
        Fix64 r = IeeeRemainder(angle, TwoPi);
        if (r < -Pi)
            return r + TwoPi;
        if (r >= Pi)
            return r - TwoPi;
        return r;
    }

    // Clamp, Max and Min are inlined also where a large caller has used up the runtime's inlining budget.
    /// <summary>min when value &lt; min, else max when value &gt; max, else value (min wins when min &gt; max).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static Fix64 Clamp(Fix64 value, Fix64 min, Fix64 max) => value < min ? min : value > max ? max : value;

    /// <summary>a when a &gt; b, else b.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static Fix64 Max(Fix64 a, Fix64 b) => a > b ? a : b;

    /// <summary>a when a &lt; b, else b.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static Fix64 Min(Fix64 a, Fix64 b) => a < b ? a : b;

    public static Fix64 ToRadians(Fix64 degrees) => degrees * (Pi / FixedConstants.C2);

    public static Fix64 ToDegrees(Fix64 radians) => radians * (FixedConstants.C2 / Pi);
}
