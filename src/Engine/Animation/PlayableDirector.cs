namespace Engine;

/// <summary>What a director plays: a timeline of a fixed length.</summary>
public sealed class PlayableAsset : DataAsset
{
    /// <summary>Length in seconds.</summary>
    public double duration;
}

public enum PlayState
{
    Paused,
    Playing,
}

/// <summary>
/// Plays a <see cref="PlayableAsset"/> on scaled time: <see cref="Time"/> runs from 0 to the asset's duration,
/// where it holds. Stopping returns the time to 0.
/// </summary>
public sealed class PlayableDirector : Behaviour
{
    [SerializeField] private PlayableAsset? playableAsset;
    [SerializeField] private bool playOnAwake = true;

    public PlayableAsset? PlayableAsset { get => playableAsset; set => playableAsset = value; }

    /// <summary>The position of the play in seconds.</summary>
    public double Time { get; set; }

    /// <summary>The length of the asset; 0 without one.</summary>
    public double Duration => playableAsset?.duration ?? 0d;

    public PlayState State { get; private set; }

    public void Play()
    {
        if (playableAsset is not null) State = PlayState.Playing;
    }

    public void Stop()
    {
        State = PlayState.Paused;
        Time = 0d;
    }

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected override void Update()
    {
        if (State != PlayState.Playing) return;
        Time = Math.Min(Duration, Time + Engine.Time.DeltaTime);
    }
}
