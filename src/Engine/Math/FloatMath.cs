namespace Engine;

/// <summary>Float helpers of the engine.</summary>
public static class FloatMath
{
    /// <summary>
    /// Whether two floats are equal within rounding: |a − b| below a millionth of the larger magnitude, or below
    /// eight times the smallest positive float near zero.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
