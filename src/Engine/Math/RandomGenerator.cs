namespace Engine;

/// <summary>
/// The engine's random numbers, one generator per engine context: integer ranges include the lower and exclude
/// the upper bound, float ranges include both. A seed makes the sequence repeat; without one a context starts
/// from a seed of its own.
/// </summary>
public static class RandomGenerator
{
    // Per context, so that hosts side by side (as tests run them) draw their own sequences.
    private static readonly ContextLocal<System.Random> generator = new(static () => new System.Random());

    /// <summary>Starts the context's sequence again from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => generator.Value = new System.Random(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : generator.Value.Next(min, max);

    /// <summary>A float in [min, max], both bounds included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform float in [0, 1], both bounds included.</summary>
    public static float Value => generator.Value.Next(0, (1 << 24) + 1) / (float)(1 << 24);
}
