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

    /// <summary>Starts one voice of the clip; the voice id is positive and names that voice until it has ended.</summary>
    int Play(AudioClip clip, float volume, float pitch);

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
/// Silence, for headless runs: any existing file loads as a silent clip of length 0. The voices started are
/// recorded and count as sounding until they are stopped.
/// </summary>
public sealed class NullAudio : IAudio
{
    private readonly Dictionary<int, AudioClip> voices = [];
    private int lastVoice;

    /// <summary>The voices sounding now, by id, with their clips.</summary>
    public IReadOnlyDictionary<int, AudioClip> Voices => voices;

    public AudioClip? LoadClip(string path) => File.Exists(path) ? new AudioClip(Path.GetFileNameWithoutExtension(path), 0f, null) : null;

    public int Play(AudioClip clip, float volume, float pitch)
    {
        voices[++lastVoice] = clip;
        return lastVoice;
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void Stop(int voice) => voices.Remove(voice);

    public void StopAll() => voices.Clear();
}

/// <summary>A sound asset; <see cref="Handle"/> belongs to the audio back end that loaded it.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float length, object? handle)
    {
        Name = name;
        Length = length;
        Handle = handle;
    }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public object? Handle { get; }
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
