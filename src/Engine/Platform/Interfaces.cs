namespace Engine;

/// <summary>Draws a frame: per camera by depth, with the camera and per-object hooks, then the immediate GUI.</summary>
public interface IRenderer
{
    void Render(EngineContext context);
}

/// <summary>Fills the input state at the start of each frame from the platform's devices.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>Plays sound clips.</summary>
public interface IAudio
{
    /// <summary>Decodes a clip from a file; null when it cannot be read.</summary>
    AudioClip? LoadClip(string path);

    /// <summary>
    /// Starts one voice of the clip (a loaded clip, or one made with <see cref="AudioClip.Create"/>, as its samples
    /// are now); the voice id is positive and names that voice until it has ended. A looping voice sounds until it
    /// is stopped.
    /// </summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop = false);

    /// <summary>Whether the voice is still sounding.</summary>
    bool IsPlaying(int voice);

    /// <summary>Stops one voice; an ended or unknown voice is ignored.</summary>
    void Stop(int voice);

    void StopAll();
}

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard kept in memory, for headless runs.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;

    public void SetText(string text) => this.text = text ?? "";
}

/// <summary>
/// Silence, for headless runs: any existing file loads as a silent clip of unknown length, whose voices count as
/// sounding until they are stopped. A voice of a clip made from samples sounds for the clip's length (divided by
/// the pitch) in the engine's unscaled time, or until it is stopped when it loops; a destroyed clip falls silent.
/// </summary>
public sealed class NullAudio : IAudio
{
    private readonly Dictionary<int, Voice> voices = [];
    private readonly Func<double> clock;
    private int lastVoice;

    /// <param name="clock">Seconds of the engine's time; without one, voices of sample clips never end by themselves.</param>
    public NullAudio(Func<double>? clock = null) => this.clock = clock ?? (static () => 0d);

    /// <summary>The voices sounding now, by id, with their clips.</summary>
    public IReadOnlyDictionary<int, AudioClip> Voices
    {
        get
        {
            ReleaseEnded();
            return voices.ToDictionary(v => v.Key, v => v.Value.Clip);
        }
    }

    public AudioClip? LoadClip(string path) => File.Exists(path) ? new AudioClip(Path.GetFileNameWithoutExtension(path), 0f, null) : null;

    public int Play(AudioClip clip, float volume, float pitch, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!clip.IsAlive) return 0;
        voices[++lastVoice] = new Voice(clip, clock(), pitch > 0f ? pitch : 1f, loop, volume);
        return lastVoice;
    }

    /// <summary>The volume a sounding voice was started with; 0 for an ended or unknown voice.</summary>
    public float VolumeOf(int voice) => voices.TryGetValue(voice, out var v) && Sounds(v) ? v.Volume : 0f;

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && Sounds(v);

    public void Stop(int voice) => voices.Remove(voice);

    public void StopAll() => voices.Clear();

    private bool Sounds(Voice v)
    {
        if (!v.Clip.IsAlive) return false;
        if (v.Loop || !v.Clip.HasSamples) return true;
        return (clock() - v.Start) * v.Pitch < v.Clip.Length;
    }

    private void ReleaseEnded()
    {
        foreach (var (id, v) in voices)
        {
            if (!Sounds(v)) voices.Remove(id);
        }
    }

    private readonly record struct Voice(AudioClip Clip, double Start, float Pitch, bool Loop, float Volume);
}

/// <summary>
/// A sound asset. A loaded clip's <see cref="Handle"/> belongs to the audio back end that loaded it; a clip made
/// with <see cref="Create"/> holds its samples (channels interleaved), which can be written and read.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[] data = [];
    private readonly float length;

    public AudioClip(string name, float length, object? handle)
    {
        Name = name;
        this.length = length;
        Handle = handle;
    }

    private AudioClip(string name, int samples, int channels, int frequency, bool stream)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        IsStreamed = stream;
        HasSamples = true;
        data = new float[(long)samples * channels <= Array.MaxLength ? samples * channels : throw new ArgumentOutOfRangeException(nameof(samples), samples, "The clip is too long.")];
    }

    /// <summary>
    /// A silent clip of <paramref name="samples"/> samples per channel at <paramref name="frequency"/> Hz. A clip
    /// of 0 samples is allowed; writing into it writes nothing.
    /// </summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency, bool stream)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip's rate is above 0 Hz.");
        return new AudioClip(name, samples, channels, frequency, stream);
    }

    /// <summary>Seconds.</summary>
    public float Length => HasSamples ? Samples / (float)Frequency : length;

    public object? Handle { get; }

    /// <summary>Whether the clip was made from samples (and so can be written and read).</summary>
    public bool HasSamples { get; }

    /// <summary>Samples per channel; 0 for a loaded clip.</summary>
    public int Samples { get; }

    public int Channels { get; } = 1;

    /// <summary>Sample rate in Hz; 0 for a loaded clip.</summary>
    public int Frequency { get; }

    /// <summary>Whether the clip was made to be streamed (kept for the back ends; playback is the same).</summary>
    public bool IsStreamed { get; }

    /// <summary>Counts the writes, so that a back end knows when samples it copied are stale.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Writes <paramref name="samples"/> (channels interleaved) from sample <paramref name="offsetSamples"/> on;
    /// samples past the clip's end continue at its start, as in a ring. False for a clip without samples.
    /// </summary>
    public bool SetData(ReadOnlySpan<float> samples, int offsetSamples)
    {
        if (!Writable(offsetSamples)) return false;
        if (data.Length == 0) return true;
        int at = (int)((long)offsetSamples * Channels % data.Length);
        while (!samples.IsEmpty)
        {
            int n = Math.Min(samples.Length, data.Length - at);
            samples[..n].CopyTo(data.AsSpan(at));
            samples = samples[n..];
            at = 0;
        }
        Version++;
        return true;
    }

    public bool SetData(float[] samples, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return SetData(samples.AsSpan(), offsetSamples);
    }

    /// <summary>
    /// Fills <paramref name="destination"/> with samples from <paramref name="offsetSamples"/> on, continuing at the
    /// clip's start past its end. False for a clip without samples; a clip of 0 samples reads silence.
    /// </summary>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        if (!Writable(offsetSamples)) return false;
        if (data.Length == 0)
        {
            destination.Clear();
            return true;
        }
        int at = (int)((long)offsetSamples * Channels % data.Length);
        while (!destination.IsEmpty)
        {
            int n = Math.Min(destination.Length, data.Length - at);
            data.AsSpan(at, n).CopyTo(destination);
            destination = destination[n..];
            at = 0;
        }
        return true;
    }

    public bool GetData(float[] destination, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(destination);
        return GetData(destination.AsSpan(), offsetSamples);
    }

    /// <summary>The samples as they are now, for a back end that plays them.</summary>
    public ReadOnlySpan<float> SampleData => data;

    private bool Writable(int offsetSamples)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offsetSamples);
        if (!IsAlive) throw new InvalidOperationException($"The clip \"{Name}\" has been destroyed.");
        return HasSamples;
    }

    private protected override void DestroyNow()
    {
        base.DestroyNow();
        data = [];
    }
}

/// <summary>The system clipboard through the current context.</summary>
public static class Clipboard
{
    public static string Text
    {
        get => EngineContext.Current.Clipboard.GetText();
        set => EngineContext.Current.Clipboard.SetText(value);
    }
}
