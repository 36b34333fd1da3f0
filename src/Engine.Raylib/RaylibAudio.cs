using Raylib_cs;

namespace Engine.RaylibHost;

using Engine.Rendering;

/// <summary>Sound playback through Raylib's audio device. <see cref="Open"/> gives silence when there is no device.</summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    private readonly List<Sound> sounds = [];
    private readonly Dictionary<int, Sound> voices = [];
    private int lastVoice;

    private RaylibAudio() { }

    /// <summary>Opens the default audio device; without one (as on build machines), a silent stand-in.</summary>
    public static IAudio Open()
    {
        using (QuietAudioProbe.Begin()) Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        Debug.LogWarning("No audio device: sounds are silent.");
        return new NullAudio();
    }

    public AudioClip? LoadClip(string path)
    {
        if (!File.Exists(path)) return null;
        var sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound)) return null;
        sounds.Add(sound);
        float seconds = sound.Stream.SampleRate == 0 ? 0f : sound.FrameCount / (float)sound.Stream.SampleRate;
        return new AudioClip(Path.GetFileNameWithoutExtension(path), seconds, sound);
    }

    /// <summary>
    /// Each voice plays an alias of the clip's sound (sharing its samples), so that voices of one clip sound side by
    /// side and stop one by one. Aliases of ended voices are released when the next voice starts.
    /// </summary>
    public int Play(AudioClip clip, float volume, float pitch)
    {
        if (clip.Handle is not Sound sound || !clip.IsAlive) return 0;
        ReleaseEnded();
        var voice = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(voice, pitch > 0f ? pitch : 1f);
        Raylib.PlaySound(voice);
        voices[++lastVoice] = voice;
        return lastVoice;
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var sound) && Raylib.IsSoundPlaying(sound);

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var sound)) return;
        Raylib.StopSound(sound);
        Raylib.UnloadSoundAlias(sound);
    }

    public void StopAll()
    {
        foreach (var voice in voices.Values)
        {
            Raylib.StopSound(voice);
            Raylib.UnloadSoundAlias(voice);
        }
        voices.Clear();
    }

    private void ReleaseEnded()
    {
        foreach (var (id, voice) in voices)
        {
            if (Raylib.IsSoundPlaying(voice)) continue;
            Raylib.UnloadSoundAlias(voice);
            voices.Remove(id);
        }
    }

    public void Dispose()
    {
        StopAll();
        foreach (var s in sounds) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
