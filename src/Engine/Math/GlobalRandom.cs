namespace Engine;

/// <summary>The 128-bit state of <see cref="GlobalRandom"/>: four 32-bit words, never all zero.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3)
{
    public bool IsValid => (S0 | S1 | S2 | S3) != 0;
}

/// <summary>
/// The engine's global random generator, one per engine context: a 128-bit xorshift generator. Each draw advances
/// the four words (x, y, z, w) as t = x ^ (x &lt;&lt; 11); x = y; y = z; z = w; w = w ^ (w &gt;&gt; 19) ^ t ^ (t &gt;&gt; 8)
/// and yields the new w. <see cref="InitState"/> sets x to the seed's bits and each next word to the previous
/// times 1812433253 plus 1 (32-bit wrap-around), so no seed gives the all-zero state. A context starts seeded from
/// its creation time; seed it for repeatable draws. The state can be read and set whole, so that a caller can draw
/// from a sequence of its own and put the global one back.
/// </summary>
public static class GlobalRandom
{
    private static readonly ContextLocal<Generator> generators = new(static () => new Generator(Seed((int)Environment.TickCount64)));

    /// <summary>The current state; setting the all-zero state is refused.</summary>
    public static RandomState State
    {
        get => generators.Value.State;
        set
        {
            if (!value.IsValid) throw new ArgumentException("The all-zero state gives only zeros; it is no state of this generator.", nameof(value));
            generators.Value.State = value;
        }
    }

    /// <summary>Starts the sequence that <paramref name="seed"/> names.</summary>
    public static void InitState(int seed) => generators.Value.State = Seed(seed);

    /// <summary>The next raw 32-bit draw.</summary>
    public static uint NextUInt() => generators.Value.Next();

    /// <summary>
    /// An integer from <paramref name="min"/> (included) toward <paramref name="max"/> (excluded): upward when
    /// min &lt; max, downward from min when min &gt; max, and min itself when they are equal.
    /// </summary>
    public static int Range(int min, int max)
    {
        if (min == max) return min;
        var g = generators.Value;
        if (min < max) return (int)(min + (long)(g.Next() % (ulong)((long)max - min)));
        return (int)(min - (long)(g.Next() % (ulong)((long)min - max)));
    }

    /// <summary>A float between the bounds, both included (in either order).</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float Value => (generators.Value.Next() & 0x7FFFFFu) / 8388607f;

    private static RandomState Seed(int seed)
    {
        uint x = (uint)seed;
        uint y = unchecked(x * 1812433253u + 1u);
        uint z = unchecked(y * 1812433253u + 1u);
        uint w = unchecked(z * 1812433253u + 1u);
        return new RandomState(x, y, z, w);
    }

    private sealed class Generator(RandomState state)
    {
        public RandomState State = state;

        public uint Next()
        {
            var (x, y, z, w) = State;
            uint t = x ^ (x << 11);
            uint next = w ^ (w >> 19) ^ t ^ (t >> 8);
            State = new RandomState(y, z, w, next);
            return next;
        }
    }
}
