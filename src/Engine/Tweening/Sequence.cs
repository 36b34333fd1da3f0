namespace Engine.Tweening;

/// <summary>
/// Tweens, intervals and callbacks placed on one timeline. A nested tween keeps its own delay, ease, loops (an endless
/// one counts as one cycle) and callbacks. When one frame passes several items they run in time order; a callback at
/// a time runs once per cycle, in the first frame at or after that time.
/// </summary>
public sealed class Sequence : TweenItem
{
    private readonly List<Entry> entries = [];
    private float length;
    private float lastStart;
    private int loops = 1;
    private LoopType loopType;
    private int cycle;
    private float position = -1f;

    internal Sequence(TweenScheduler scheduler) : base(scheduler, null) { }

    /// <summary>Seconds of one cycle.</summary>
    public float Duration => length;

    public int Loops => loops;

    public override float FullDuration => loops < 0 ? float.PositiveInfinity : Delay + length * loops;

    internal bool Started { get; private set; }

    /// <summary>Places a tween or sequence after everything so far.</summary>
    public Sequence Append(TweenItem item) => Insert(length, item);

    /// <summary>Places a tween or sequence to start with the last one appended or inserted.</summary>
    public Sequence Join(TweenItem item) => Insert(lastStart, item);

    /// <summary>Places a tween or sequence at a time from the sequence's start.</summary>
    public Sequence Insert(float time, TweenItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        CheckOpen();
        if (item is DelayedCall) throw new ArgumentException("A delayed call cannot be placed in a sequence; append a callback instead.", nameof(item));
        if (ReferenceEquals(item, this) || item.Parent is not null) throw new ArgumentException("The item is in a sequence already.", nameof(item));
        if (item is Tween { Loops: < 0 })
            Debug.LogWarning("An endless tween in a sequence plays one cycle.");
        item.Parent = this;
        time = Math.Max(0f, time);
        Add(new Entry(time, item, default));
        lastStart = time;
        return this;
    }

    /// <summary>Lengthens the sequence by an empty stretch.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        length += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(length, callback);

    /// <summary>A callback at a time from the start (0 for "at its start").</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        CheckOpen();
        Add(new Entry(Math.Max(0f, time), null, TweenCallback.Of(callback)));
        return this;
    }

    public Sequence PrependInterval(float seconds) => SetDelay(Delay + Math.Max(0f, seconds));

    /// <summary>A wait before the sequence starts.</summary>
    public Sequence SetDelay(float seconds)
    {
        CheckOpen();
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Cycles: 1 plays once, n times, −1 for ever; restart or yoyo.</summary>
    public Sequence SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "A loop count is −1 (endless) or at least 1.");
        loops = count;
        loopType = type == LoopType.Incremental ? LoopType.Restart : type;
        return this;
    }

    public Sequence SetUpdate(UpdateMode mode)
    {
        UpdateMode = mode;
        return this;
    }

    public Sequence OnComplete(Action callback)
    {
        CompleteCallback = TweenCallback.Of(callback);
        return this;
    }

    /// <summary>Sequences play from their creation; this is for code that asks for it.</summary>
    public Sequence Play() => this;

    internal override bool Touches(GameObject target)
    {
        foreach (var e in entries)
            if (e.Item is not null && e.Item.Touches(target)) return true;
        return false;
    }

    internal override void Goto(float time)
    {
        if (Killed || Completed) return;
        float local = time - Delay;
        if (local < 0f) return;
        Started = true;
        if (length <= 0f)
        {
            RunSpan(position, 0f);
            if (!Killed) Finish();
            return;
        }
        bool ended = loops > 0 && local >= length * loops;
        int target = ended ? loops - 1 : (int)MathF.Floor(local / length);
        float at = ended ? length : local - target * length;
        while (cycle < target && !Killed)
        {
            RunSpan(position, Backwards ? 0f : length);
            cycle++;
            if (loopType == LoopType.Restart)
            {
                for (int i = entries.Count - 1; i >= 0; i--) entries[i].Item?.Rewind();
                position = -1f;
            }
            else
            {
                position = Backwards ? length : 0f;
            }
        }
        if (Killed) return;
        RunSpan(position, Backwards ? length - at : at);
        if (ended && !Killed) Finish();
    }

    private bool Backwards => loopType == LoopType.Yoyo && (cycle & 1) == 1;

    private void Finish()
    {
        Completed = true;
        RunComplete();
    }

    internal override void Rewind()
    {
        for (int i = entries.Count - 1; i >= 0; i--) entries[i].Item?.Rewind();
        position = -1f;
        cycle = 0;
        Completed = false;
    }

    /// <summary>Moves the timeline from <paramref name="from"/> to <paramref name="to"/>, stopping at every item's start, end and callback on the way.</summary>
    private void RunSpan(float from, float to)
    {
        if (to >= from)
        {
            float at = from;
            while (!Killed)
            {
                float next = to;
                foreach (var e in entries)
                {
                    if (e.Start > at && e.Start < next) next = e.Start;
                    float end = e.End;
                    if (end > at && end < next) next = end;
                }
                StepTo(at, next);
                if (next >= to) break;
                at = next;
            }
        }
        else
        {
            for (int i = entries.Count - 1; i >= 0 && !Killed; i--)
                entries[i].Item?.Goto(Math.Max(0f, to - entries[i].Start));
        }
        position = to;
    }

    private void StepTo(float from, float to)
    {
        foreach (var e in entries)
        {
            if (Killed) return;
            if (e.Item is null)
            {
                if (e.Start > from && e.Start <= to) e.Callback.Run(null);
            }
            else if (to >= e.Start)
            {
                e.Item.Goto(to - e.Start);
            }
        }
    }

    private void Add(Entry entry)
    {
        // Kept in start order; items with one start keep the order they were added in.
        int i = entries.Count;
        while (i > 0 && entries[i - 1].Start > entry.Start) i--;
        entries.Insert(i, entry);
        length = Math.Max(length, entry.End);
    }

    private void CheckOpen()
    {
        if (Started) throw new InvalidOperationException("A sequence cannot be changed once it has started.");
    }

    private readonly record struct Entry(float Start, TweenItem? Item, TweenCallback Callback)
    {
        public float End => Item is null ? Start : Start + Item.FullDuration;
    }
}
