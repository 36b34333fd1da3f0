using Engine;

namespace Client.Skeletal;

/// <summary>One animation played on a track: started, advanced, completed at each animation end, ended when replaced or done.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonAnimationData? animation, bool loop, float delay)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        Delay = delay;
    }

    public int TrackIndex { get; }

    /// <summary>The animation played; null for the empty animation that fades the track back to the setup pose.</summary>
    public SkeletonAnimationData? Animation { get; }

    /// <summary>The name of the animation played; empty for the empty animation.</summary>
    public string AnimationName => Animation?.Name ?? "";

    public float Duration => Animation?.Duration ?? 0f;

    /// <summary>The time at which the entry completes: its animation's duration.</summary>
    public float AnimationEnd => Duration;

    public bool Loop { get; set; }

    /// <summary>Seconds after the end of the previous entry of the track at which this one starts.</summary>
    public float Delay { get; }

    /// <summary>Seconds this entry has played.</summary>
    public float TrackTime { get; set; }

    /// <summary>Multiplies the entry's advance.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>For the empty animation: the seconds over which the track fades back to the setup pose.</summary>
    public float MixDuration { get; internal set; }

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEventData>? Event;

    internal bool Started;
    internal bool Ended;
    internal TrackEntry? Next;
    /// <summary>Track time of this entry at which <see cref="Next"/> starts.</summary>
    internal float NextStartsAt;
    /// <summary>For the empty animation: the entry it fades out, held at its time.</summary>
    internal TrackEntry? MixingFrom;

    // The handlers are called without a closure: a looping entry completes every cycle.
    internal void RaiseStart() => Safe(Start, this);
    internal void RaiseComplete() => Safe(Complete, this);
    internal void RaiseEnd() => Safe(End, this);
    internal void RaiseEvent(SkeletonEventData e)
    {
        try { Event?.Invoke(this, e); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    internal static void Safe(Action<TrackEntry>? handler, TrackEntry entry)
    {
        try { handler?.Invoke(entry); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void Safe(Action action)
    {
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>
/// The tracks of a skeleton animation: each plays one entry at a time, with a queue of entries that follow it.
/// Raises start, complete (at each animation end, every cycle of a looping entry), end and named events.
/// </summary>
public sealed class AnimationState
{
    private readonly SkeletonDataAsset data;
    private readonly List<TrackEntry?> tracks = [];

    public AnimationState(SkeletonDataAsset data) => this.data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonDataAsset Data => data;

    /// <summary>Multiplies the advance of every track.</summary>
    public float TimeScale { get; set; } = 1f;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEventData>? Event;

    public IReadOnlyList<TrackEntry?> Tracks => tracks;

    public TrackEntry? GetCurrent(int track) => (uint)track < (uint)tracks.Count ? tracks[track] : null;

    /// <summary>The name of the animation a track plays; empty when it plays nothing.</summary>
    public string CurrentAnimationName(int track) => GetCurrent(track)?.AnimationName ?? "";

    /// <summary>Plays an animation on a track at once, replacing what it plays and emptying its queue; null (with an error logged) for an unknown name.</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        var animation = Find(name);
        if (animation is null) return null;
        var entry = new TrackEntry(CheckTrack(track), animation, loop, 0f);
        Replace(track, entry);
        return entry;
    }

    /// <summary>
    /// Queues an animation on a track, started <paramref name="delay"/> seconds after the previous entry ends (its
    /// animation end, or for a looping entry the end of the cycle in progress); played at once on an empty track.
    /// </summary>
    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay)
    {
        var animation = Find(name);
        if (animation is null) return null;
        var entry = new TrackEntry(CheckTrack(track), animation, loop, Math.Max(0f, delay));
        var last = GetCurrent(track);
        if (last is null)
        {
            entry.TrackTime = -entry.Delay;
            Replace(track, entry);
            return entry;
        }
        while (last.Next is not null) last = last.Next;
        float end = last.Duration;
        if (last.Loop && last.Duration > 0f)
        {
            // The cycle in progress, for the entry that plays now; a queued looping entry plays one cycle.
            float cycles = ReferenceEquals(last, GetCurrent(track)) ? MathF.Floor(Math.Max(0f, last.TrackTime) / last.Duration) + 1f : 1f;
            end = cycles * last.Duration;
        }
        last.Next = entry;
        last.NextStartsAt = end + entry.Delay;
        return entry;
    }

    /// <summary>Fades a track back to the setup pose over <paramref name="mixDuration"/> seconds, after which it plays nothing.</summary>
    public TrackEntry SetEmptyAnimation(int track, float mixDuration)
    {
        var entry = new TrackEntry(CheckTrack(track), null, false, 0f) { MixDuration = Math.Max(0f, mixDuration) };
        entry.MixingFrom = GetCurrent(track);
        Replace(track, entry);
        return entry;
    }

    public void ClearTrack(int track)
    {
        var current = GetCurrent(track);
        if (current is null) return;
        tracks[track] = null;
        EndEntry(current);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by the delta, raising the events it passes.</summary>
    public void Update(float delta)
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            var entry = tracks[i];
            if (entry is null) continue;
            float step = delta * TimeScale * entry.TimeScale;
            while (entry is not null)
            {
                if (!entry.Started && entry.TrackTime + step >= 0f)
                {
                    entry.Started = true;
                    Raise(entry, e => e.RaiseStart(), Start);
                }
                float before = entry.TrackTime;
                entry.TrackTime += step;
                if (entry.Animation is null)
                {
                    if (entry.TrackTime >= entry.MixDuration && ReferenceEquals(tracks[i], entry))
                    {
                        tracks[i] = null;
                        if (entry.MixingFrom is { } from) EndEntry(from);
                        EndEntry(entry);
                    }
                    break;
                }
                float after = entry.Next is not null ? Math.Min(entry.TrackTime, entry.NextStartsAt) : entry.TrackTime;
                if (after > before) Pass(entry, Math.Max(0f, before), after, before <= 0f);
                if (entry.Next is null || entry.TrackTime < entry.NextStartsAt || !ReferenceEquals(tracks[i], entry)) break;
                // The next entry starts at its time, with what is left of this frame's delta.
                var next = entry.Next;
                float left = entry.TrackTime - entry.NextStartsAt;
                tracks[i] = next;
                EndEntry(entry);
                step = left;
                next.TrackTime = 0f;
                entry = next;
                next.Started = true;
                Raise(next, e => e.RaiseStart(), Start);
            }
        }
    }

    /// <summary>Poses the skeleton: the setup pose, then each track's animation in track order.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.SetToSetupPose();
        foreach (var entry in tracks)
        {
            if (entry is null || entry.TrackTime < 0f) continue;
            if (entry.Animation is null)
            {
                if (entry.MixingFrom?.Animation is { } from && entry.MixDuration > 0f)
                    skeleton.Apply(from, AnimationTime(entry.MixingFrom), 1f - Math.Clamp(entry.TrackTime / entry.MixDuration, 0f, 1f));
                continue;
            }
            skeleton.Apply(entry.Animation, AnimationTime(entry), 1f);
        }
        skeleton.UpdateWorldTransform();
    }

    private static float AnimationTime(TrackEntry entry)
    {
        float d = entry.Duration;
        if (d <= 0f) return 0f;
        return entry.Loop ? entry.TrackTime - MathF.Floor(entry.TrackTime / d) * d : Math.Min(entry.TrackTime, d);
    }

    /// <summary>Raises the events and completions of an entry whose track time went from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private void Pass(TrackEntry entry, float from, float to, bool fromStart)
    {
        float d = entry.Duration;
        var events = entry.Animation!.Events;
        int first = d > 0f ? CycleAt(from, d) : 0;
        int last = d > 0f ? CycleAt(to, d) : 0;
        if (!entry.Loop) first = last = 0;
        // An update that passes more cycles than this (a time scale far above 1) raises those of the last ones only.
        if (last - first >= MaxCyclesPerUpdate) first = last - MaxCyclesPerUpdate + 1;
        for (int cycle = first; cycle <= last; cycle++)
        {
            foreach (var e in events)
            {
                float at = cycle * d + e.Time;
                if (at <= to && (at > from || (fromStart && cycle == 0 && at == from))) RaiseEvent(entry, e);
            }
            float end = (cycle + 1) * d;
            if (end > from && end <= to) Raise(entry, x => x.RaiseComplete(), Complete);
            else if (d <= 0f && fromStart) Raise(entry, x => x.RaiseComplete(), Complete);
        }
    }

    /// <summary>The most cycles of a looping entry whose events and completions one update raises.</summary>
    public const int MaxCyclesPerUpdate = 64;

    // The cycle a track time lies in, held far below the largest int so that the cycle arithmetic cannot overflow.
    private static int CycleAt(float time, float duration)
    {
        float cycle = MathF.Floor(time / duration);
        return cycle >= int.MaxValue / 4 ? int.MaxValue / 4 : cycle <= 0f ? 0 : (int)cycle;
    }

    private void Raise(TrackEntry entry, Action<TrackEntry> own, Action<TrackEntry>? shared)
    {
        own(entry);
        TrackEntry.Safe(shared, entry);
    }

    private void RaiseEvent(TrackEntry entry, SkeletonEventData e)
    {
        entry.RaiseEvent(e);
        var handler = Event;
        if (handler is null) return;
        try { handler(entry, e); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    private void Replace(int track, TrackEntry entry)
    {
        while (tracks.Count <= track) tracks.Add(null);
        var old = tracks[track];
        tracks[track] = entry;
        if (old is not null && !ReferenceEquals(old, entry.MixingFrom)) EndEntry(old);
    }

    private void EndEntry(TrackEntry entry)
    {
        if (entry.Ended) return;
        entry.Ended = true;
        entry.Next = null;
        Raise(entry, e => e.RaiseEnd(), End);
    }

    private SkeletonAnimationData? Find(string name)
    {
        var animation = data.FindAnimation(name ?? "");
        if (animation is null) Debug.LogError($"Skeleton {data.Name} has no animation \"{name}\".");
        return animation;
    }

    private static int CheckTrack(int track) => track >= 0 ? track : throw new ArgumentOutOfRangeException(nameof(track), track, "Tracks are numbered from 0.");
}
