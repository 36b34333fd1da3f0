using Engine;

namespace Client.Platform.Spine;

/// <summary>One named event of a skeletal animation, at a time from the animation's start.</summary>
public sealed record SkeletonEvent(float Time, string Name);

/// <summary>
/// The part of a skeletal-animation player that the host uses: play the default animation on a
/// track and hear its named events. The desktop build has no skeleton renderer; the animation runs
/// on the engine's scaled time so that its events arrive when they would on the phone.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    /// <summary>Length of the default animation in seconds.</summary>
    public float Duration = 2.5f;

    /// <summary>The default animation's events, in time order.</summary>
    public List<SkeletonEvent> Events = [];

    private float elapsed;
    private int nextEvent;
    private bool playing;
    private bool loop;

    /// <summary>Raised with the event's name when the animation reaches it.</summary>
    public event Action<string>? AnimationEvent;

    public int Track { get; private set; } = -1;

    public bool IsPlaying => playing;

    /// <summary>Plays the default animation on a track from its start.</summary>
    public void PlayDefault(int track, bool loop)
    {
        Track = track;
        this.loop = loop;
        elapsed = 0f;
        nextEvent = 0;
        playing = true;
    }

    protected override void Update()
    {
        if (!playing)
            return;
        elapsed += Time.DeltaTime;
        while (nextEvent < Events.Count && Events[nextEvent].Time <= elapsed)
            AnimationEvent?.Invoke(Events[nextEvent++].Name);
        if (elapsed < Duration)
            return;
        if (loop)
        {
            elapsed -= Duration;
            nextEvent = 0;
        }
        else
        {
            playing = false;
        }
    }
}
