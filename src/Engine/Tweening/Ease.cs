namespace Engine.Tweening;

/// <summary>
/// The easing functions, by number: 0 unset (the default ease), 1 linear, 2 to 31 in, out and in-out of sine, quad,
/// cubic, quart, quint, expo, circ, elastic, back and bounce, 32 to 35 the flash family, 36 a constant 0 and 37 a
/// custom curve.
/// </summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    Flash = 32, InFlash, OutFlash, InOutFlash,
    InternalZero = 36,
    InternalCustom = 37,
}

/// <summary>
/// Evaluates eases. The standard ones are the published easing equations (back overshoot 1.70158, elastic period
/// 0.3, or 0.45 for in-out). The flash eases are ours: a triangle wave that runs to the end, back to the start and
/// to the end again (flash), with an amplitude growing (in-flash) or shrinking (out-flash) over the tween, or the
/// in-flash and out-flash halves (in-out-flash). <see cref="Ease.InternalZero"/> stays at the start until the tween
/// sets its end value; <see cref="Ease.Unset"/> gives <see cref="DefaultEase"/>, out-quad.
/// </summary>
public static class Eases
{
    public const Ease DefaultEase = Ease.OutQuad;

    private const float BackOvershoot = 1.70158f;

    /// <summary>The ease of a name (the enumeration's names, case-insensitive, or its number); an empty name gives the default ease.</summary>
    public static Ease FromName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return DefaultEase;
        if (Enum.TryParse<Ease>(name.Trim(), ignoreCase: true, out var ease) && Enum.IsDefined(ease)) return ease;
        Debug.LogWarning($"Unknown ease \"{name}\": the default ease is used.");
        return DefaultEase;
    }

    /// <summary>The eased progress at <paramref name="t"/> from 0 to 1; <paramref name="curve"/> serves <see cref="Ease.InternalCustom"/>.</summary>
    public static float Evaluate(Ease ease, float t, AnimationCurve? curve = null)
    {
        double x = t;
        return ease switch
        {
            Ease.Unset => Evaluate(DefaultEase, t),
            Ease.Linear => t,
            Ease.InSine => (float)(1 - Math.Cos(x * Math.PI / 2)),
            Ease.OutSine => (float)Math.Sin(x * Math.PI / 2),
            Ease.InOutSine => (float)(-(Math.Cos(Math.PI * x) - 1) / 2),
            Ease.InQuad => In(x, 2),
            Ease.OutQuad => Out(x, 2),
            Ease.InOutQuad => InOut(x, 2),
            Ease.InCubic => In(x, 3),
            Ease.OutCubic => Out(x, 3),
            Ease.InOutCubic => InOut(x, 3),
            Ease.InQuart => In(x, 4),
            Ease.OutQuart => Out(x, 4),
            Ease.InOutQuart => InOut(x, 4),
            Ease.InQuint => In(x, 5),
            Ease.OutQuint => Out(x, 5),
            Ease.InOutQuint => InOut(x, 5),
            Ease.InExpo => x == 0 ? 0f : (float)Math.Pow(2, 10 * x - 10),
            Ease.OutExpo => x == 1 ? 1f : (float)(1 - Math.Pow(2, -10 * x)),
            Ease.InOutExpo => x == 0 ? 0f : x == 1 ? 1f : x < 0.5 ? (float)(Math.Pow(2, 20 * x - 10) / 2) : (float)((2 - Math.Pow(2, -20 * x + 10)) / 2),
            Ease.InCirc => (float)(1 - Math.Sqrt(Math.Max(0, 1 - x * x))),
            Ease.OutCirc => (float)Math.Sqrt(Math.Max(0, 1 - (x - 1) * (x - 1))),
            Ease.InOutCirc => x < 0.5
                ? (float)((1 - Math.Sqrt(Math.Max(0, 1 - 4 * x * x))) / 2)
                : (float)((Math.Sqrt(Math.Max(0, 1 - (-2 * x + 2) * (-2 * x + 2))) + 1) / 2),
            Ease.InElastic => x is 0 or 1 ? t : (float)(-Math.Pow(2, 10 * x - 10) * Math.Sin((10 * x - 10.75) * (2 * Math.PI / 3))),
            Ease.OutElastic => x is 0 or 1 ? t : (float)(Math.Pow(2, -10 * x) * Math.Sin((10 * x - 0.75) * (2 * Math.PI / 3)) + 1),
            Ease.InOutElastic => x is 0 or 1 ? t : x < 0.5
                ? (float)(-(Math.Pow(2, 20 * x - 10) * Math.Sin((20 * x - 11.125) * (2 * Math.PI / 4.5))) / 2)
                : (float)(Math.Pow(2, -20 * x + 10) * Math.Sin((20 * x - 11.125) * (2 * Math.PI / 4.5)) / 2 + 1),
            Ease.InBack => (float)((BackOvershoot + 1) * x * x * x - BackOvershoot * x * x),
            Ease.OutBack => (float)(1 + (BackOvershoot + 1) * Math.Pow(x - 1, 3) + BackOvershoot * Math.Pow(x - 1, 2)),
            Ease.InOutBack => InOutBack(x),
            Ease.InBounce => (float)(1 - OutBounce(1 - x)),
            Ease.OutBounce => (float)OutBounce(x),
            Ease.InOutBounce => x < 0.5 ? (float)((1 - OutBounce(1 - 2 * x)) / 2) : (float)((1 + OutBounce(2 * x - 1)) / 2),
            Ease.Flash => Triangle(x),
            Ease.InFlash => (float)(x * Triangle(x)),
            Ease.OutFlash => (float)(1 - (1 - x) * (1 - Triangle(x))),
            Ease.InOutFlash => x < 0.5 ? Evaluate(Ease.InFlash, (float)(2 * x)) / 2 : 0.5f + Evaluate(Ease.OutFlash, (float)(2 * x - 1)) / 2,
            Ease.InternalZero => 0f,
            Ease.InternalCustom => curve?.Evaluate(t) ?? t,
            _ => Evaluate(DefaultEase, t),
        };
    }

    private static float In(double x, int power) => (float)Math.Pow(x, power);

    private static float Out(double x, int power) => (float)(1 - Math.Pow(1 - x, power));

    private static float InOut(double x, int power)
        => x < 0.5 ? (float)(Math.Pow(2, power - 1) * Math.Pow(x, power)) : (float)(1 - Math.Pow(-2 * x + 2, power) / 2);

    private static float InOutBack(double x)
    {
        const double InOutOvershoot = BackOvershoot * 1.525;
        return x < 0.5
            ? (float)(Math.Pow(2 * x, 2) * ((InOutOvershoot + 1) * 2 * x - InOutOvershoot) / 2)
            : (float)((Math.Pow(2 * x - 2, 2) * ((InOutOvershoot + 1) * (x * 2 - 2) + InOutOvershoot) + 2) / 2);
    }

    private static double OutBounce(double x)
    {
        const double Factor = 7.5625, Span = 2.75;
        if (x < 1 / Span) return Factor * x * x;
        if (x < 2 / Span) return Factor * (x -= 1.5 / Span) * x + 0.75;
        if (x < 2.5 / Span) return Factor * (x -= 2.25 / Span) * x + 0.9375;
        return Factor * (x -= 2.625 / Span) * x + 0.984375;
    }

    /// <summary>0 → 1 → 0 → 1 in three equal straight stretches.</summary>
    private static float Triangle(double x)
    {
        double w = Math.Clamp(x, 0, 1) * 3;
        double m = w - 2 * Math.Floor(w / 2);
        return (float)(w >= 3 ? 1 : 1 - Math.Abs(1 - m));
    }
}
