using Engine;
using Scripting.Binding;

namespace Client.Voice;

/// <summary>What a voice controller needs of a player: a clip to fill with decoded voice, and its playback.</summary>
public interface IAudioPlayer
{
    /// <summary>Whether the player's audio source is playing.</summary>
    bool IsPlaying { get; }

    /// <summary>Replaces the clip with a silent one of <paramref name="seconds"/> at <paramref name="frequency"/> Hz.</summary>
    void ResetClip(int frequency, int seconds);

    /// <summary>Writes the samples at the write position; the clip is filled as a ring.</summary>
    void AppendSamples(SampleBuffer<float> samples);

    /// <summary>Starts playing the clip; the path is not read.</summary>
    void Play(string path);

    AudioClip? GetClip();
}

/// <summary>
/// Holds the clip that decoded voice is written into, as a ring, and plays it through the audio source of its
/// scene object. The clip exists from the player's first frame on; each reset destroys the clip before it.
/// </summary>
[ScriptClass]
public sealed class EngineAudioPlayer : Behaviour, IAudioPlayer
{
    /// <summary>The name of every clip the player makes.</summary>
    public const string ClipName = "VoiceClip";

    [SerializeField] private AudioClip? testClip;
    private AudioSource? source;

    /// <summary>A clip played once when the player starts, to check the output.</summary>
    public AudioClip? TestClip { get => testClip; set => testClip = value; }

    /// <summary>Whether the source plays in the scene (spatial blend 1) rather than everywhere (0).</summary>
    public bool IsThreeDimensional;

    /// <summary>Whether every appended block is scaled so that its peak reaches <see cref="TargetEqualizeVolume"/>.</summary>
    public bool Equalize;

    public float TargetEqualizeVolume = 0.75f;

    /// <summary>The largest gain equalization applies (a silent block gets this one).</summary>
    public float MaxEqualization = 5f;

    /// <summary>Rate of the clip the player makes, in Hz.</summary>
    public int SampleRate = 16000;

    /// <summary>Sample index of the next write.</summary>
    public int WritePosition { get; set; }

    public AudioClip? Clip { get; private set; }

    [ScriptMember]
    public bool IsPlaying => source is not null && source.IsPlaying;

    protected override void Start()
    {
        Clip = AudioClip.Create(ClipName, checked(SampleRate * LocalVoiceController.RecordMaxLength), 1, SampleRate, false);
        source = GameObject.GetOrAddComponent<AudioSource>();
        source.Clip = Clip;
        source.Stop();
        source.Loop = false;
        if (testClip is not null) source.PlayOneShot(testClip);
        source.SpatialBlend = IsThreeDimensional ? 1f : 0f;
    }

    protected override void OnDestroy()
    {
        if (source is not null && source.Clip is { } clip) DestroyImmediate(clip);
    }

    public void ResetClip(int frequency, int seconds)
    {
        var s = Started();
        var clip = AudioClip.Create(ClipName, checked(seconds * frequency), 1, frequency, false);
        SampleRate = frequency;
        if (s.Clip is { } previous) DestroyImmediate(previous);
        Clip = clip;
        s.Clip = clip;
        s.Stop();
        s.Loop = false;
        WritePosition = 0;
    }

    public void AppendSamples(SampleBuffer<float> samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Started();
        var clip = Clip ?? throw new InvalidOperationException("The voice player has no clip.");
        int count = samples.Count;
        var block = ExactSizeArrayPool<float>.Obtain(count);
        try
        {
            Array.Copy(samples.Data, block, count);
            if (Equalize) VoiceAudioUtils.ApplyGain(block, Math.Min(TargetEqualizeVolume / VoiceAudioUtils.PeakAmplitude(block), MaxEqualization));
            clip.SetData(block, WritePosition);
        }
        finally
        {
            ExactSizeArrayPool<float>.Release(block);
        }
        WritePosition = clip.Samples == 0 ? WritePosition + count : (int)(((long)WritePosition + count) % clip.Samples);
    }

    [ScriptMember]
    public void Play(string path) => Started().Play();

    [ScriptMember]
    public AudioClip? GetClip() => Clip;

    private AudioSource Started() =>
        source ?? throw new InvalidOperationException("The voice player has not started yet: it makes its clip on its first frame.");
}
