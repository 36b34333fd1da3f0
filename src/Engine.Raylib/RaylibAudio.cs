using Raylib_cs;

namespace Engine.RaylibHost;

using Engine.Rendering;

/// <summary>Sound playback through Raylib's audio device. <see cref="Open"/> gives silence when there is no device.</summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    private readonly List<Sound> sounds = [];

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

    public void Play(AudioClip clip, float volume, float pitch)
    {
        if (clip.Handle is not Sound sound || !clip.IsAlive) return;
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, pitch > 0f ? pitch : 1f);
        Raylib.PlaySound(sound);
    }

    public void StopAll()
    {
        foreach (var s in sounds) Raylib.StopSound(s);
    }

    public void Dispose()
    {
        foreach (var s in sounds) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
