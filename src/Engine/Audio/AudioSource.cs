namespace Engine;

/// <summary>Marks the object that hears sounds (usually the camera's).</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume of all sound, 0 to 1.</summary>
    public static float Volume
    {
        get => EngineContext.Current.ListenerVolume;
        set => EngineContext.Current.ListenerVolume = Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>Plays clips through the context's audio back end.</summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? clip;
    [SerializeField] private float volume = 1f;
    [SerializeField] private float pitch = 1f;
    [SerializeField] private int priority = 128;
    [SerializeField] private bool mute;
    [SerializeField] private bool loop;
    [SerializeField] private float spatialBlend;
    [SerializeField] private AudioMixerGroup? outputAudioMixerGroup;

    /// <summary>The voice <see cref="Play"/> started last; 0 when none.</summary>
    private int mainVoice;

    /// <summary>The voices this source started that may still sound.</summary>
    private readonly List<int> voices = [];

    public AudioClip? Clip { get => clip; set => clip = value; }

    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }

    public float Pitch { get => pitch; set => pitch = value; }

    /// <summary>0 (most important) to 256.</summary>
    public int Priority { get => priority; set => priority = Math.Clamp(value, 0, 256); }

    public bool Mute { get => mute; set => mute = value; }

    /// <summary>Whether <see cref="Play"/> repeats the clip until the source is stopped.</summary>
    public bool Loop { get => loop; set => loop = value; }

    /// <summary>0 for a sound heard the same everywhere (2D), 1 for one placed in the scene (3D).</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Math.Clamp(value, 0f, 1f); }

    /// <summary>The mixer output the source's voices go through; their volume follows its gain when they start.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get => outputAudioMixerGroup; set => outputAudioMixerGroup = value; }

    /// <summary>Plays the source's clip from its start, ending what an earlier <see cref="Play"/> started.</summary>
    public void Play()
    {
        if (clip is null) return;
        var audio = GameObject.Context.Audio;
        if (mainVoice != 0)
        {
            audio.Stop(mainVoice);
            voices.Remove(mainVoice);
            mainVoice = 0;
        }
        mainVoice = StartVoice(clip, 1f, loop);
    }

    /// <summary>Plays a clip once at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        StartVoice(clip, volumeScale, false);
    }

    private int StartVoice(AudioClip clip, float volumeScale, bool looping)
    {
        if (mute || !IsActiveAndEnabled || !clip.IsAlive) return 0;
        float gain = outputAudioMixerGroup is { } group ? group.Gain : 1f;
        // A silenced output starts no voice.
        if (gain <= 0f) return 0;
        var audio = GameObject.Context.Audio;
        voices.RemoveAll(v => !audio.IsPlaying(v));
        int voice = audio.Play(clip, Math.Clamp(volume * volumeScale * gain * AudioListener.Volume, 0f, 1f), pitch, looping);
        if (voice > 0) voices.Add(voice);
        return voice;
    }

    /// <summary>Whether a sound this source started is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            var audio = GameObject.Context.Audio;
            return voices.Exists(audio.IsPlaying);
        }
    }

    /// <summary>Stops the sounds this source started; other sources play on.</summary>
    public void Stop()
    {
        var audio = GameObject.Context.Audio;
        foreach (int voice in voices) audio.Stop(voice);
        voices.Clear();
        mainVoice = 0;
    }
}
