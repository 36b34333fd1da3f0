namespace Engine.Tweening;

/// <summary>
/// The tweens, sequences and delayed calls of one engine context, ticked in the frame's animation step in creation
/// order. Items placed in a sequence run as part of it. Shakes draw from the scheduler's own seeded generator.
/// </summary>
public sealed class TweenScheduler
{
    /// <summary>The seed of the shake generator of every new context.</summary>
    public const int DefaultSeed = 0x5EED;

    private static readonly ContextLocal<TweenScheduler> perContext = new(static () => new TweenScheduler());

    private readonly List<TweenItem> items = [];
    private Random random = new(DefaultSeed);

    /// <summary>The scheduler of the current context.</summary>
    public static TweenScheduler Current => perContext.Value;

    internal static TweenScheduler Of(EngineContext context) => perContext.Of(context);

    /// <summary>Items that are neither complete nor killed, sequences' own items not counted.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var i in items)
                if (i.Parent is null && !i.IsFinished) n++;
            return n;
        }
    }

    /// <summary>Presizes the lists for this many tweens and sequences; more still run, the lists grow.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        if (tweens < 0 || sequences < 0) throw new ArgumentOutOfRangeException(nameof(tweens), "Capacities are at least 0.");
        items.EnsureCapacity(tweens + sequences);
        Capacity = (tweens, sequences);
    }

    /// <summary>The capacities set last; (0, 0) before any.</summary>
    public (int Tweens, int Sequences) Capacity { get; private set; }

    /// <summary>Starts the shake generator again from a seed.</summary>
    public void SetSeed(int seed) => random = new Random(seed);

    internal Random Random => random;

    internal T Add<T>(T item) where T : TweenItem
    {
        items.Add(item);
        return item;
    }

    /// <summary>Kills every item that tweens something of <paramref name="target"/> (its transform and components, not its children), and every sequence holding one. Returns how many were killed.</summary>
    public int Kill(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        foreach (var item in items)
        {
            if (item.Parent is not null || item.IsFinished || !item.Touches(target)) continue;
            item.Kill();
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween, sequence and delayed call; none completes.</summary>
    public int KillAll()
    {
        int n = 0;
        foreach (var item in items)
        {
            if (item.Parent is not null || item.IsFinished) continue;
            item.Kill();
            n++;
        }
        return n;
    }

    /// <summary>True while an item tweens something of <paramref name="target"/>.</summary>
    public bool IsTweening(GameObject target)
    {
        foreach (var item in items)
            if (item.Parent is null && !item.IsFinished && item.Touches(target)) return true;
        return false;
    }

    internal void Step(float delta, float unscaledDelta)
    {
        using var timing = ProfilerMarkers.TweenUpdate.Auto();
        // Items made during the walk are first stepped in the next frame; finished ones are dropped as it goes.
        int count = items.Count, kept = 0;
        for (int i = 0; i < count; i++)
        {
            var item = items[i];
            if (item.Parent is not null || item.IsFinished) continue;
            items[kept++] = item;
            item.Advance(item.UpdateMode == UpdateMode.Unscaled ? unscaledDelta : delta);
        }
        if (kept == count) return;
        int added = items.Count - count;
        for (int i = 0; i < added; i++) items[kept + i] = items[count + i];
        items.RemoveRange(kept + added, items.Count - kept - added);
    }
}
