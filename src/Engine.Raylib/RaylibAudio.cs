using Raylib_cs;

namespace Engine.RaylibHost;
/// <summary>Sound playback through Raylib's audio device. <see cref="Open"/> gives silence when there is no device.</summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    private readonly List<Sound> sounds = [];
    private readonly Dictionary<int, Voice> voices = [];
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
    /// A voice of a loaded clip plays an alias of the clip's sound (sharing its samples), so that voices of one clip
    /// sound side by side and stop one by one. A voice of a clip made from samples plays a sound made from the
    /// samples as they are now. Ended voices are released when the next voice starts.
    /// </summary>
    public int Play(AudioClip clip, float volume, float pitch, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!clip.IsAlive) return 0;
        ReleaseEnded();
        Sound voice;
        bool alias;
        if (clip.Handle is Sound sound)
        {
            voice = Raylib.LoadSoundAlias(sound);
            alias = true;
        }
        else if (clip.HasSamples && clip.Samples > 0)
        {
            voice = FromSamples(clip);
            alias = false;
        }
        else return 0;
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(voice, pitch > 0f ? pitch : 1f);
        Raylib.PlaySound(voice);
        voices[++lastVoice] = new Voice(voice, alias, clip, loop);
        return lastVoice;
    }

    public bool IsPlaying(int voice) =>
        voices.TryGetValue(voice, out var v) && v.Clip.IsAlive && (v.Loop || Raylib.IsSoundPlaying(v.Sound));

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v)) Release(v);
    }

    public void StopAll()
    {
        foreach (var voice in voices.Values) Release(voice);
        voices.Clear();
    }

    /// <summary>Once a frame: looping voices that reached their end start again; voices of destroyed clips stop.</summary>
    public void Update()
    {
        foreach (var (id, v) in voices)
        {
            if (!v.Clip.IsAlive)
            {
                Release(v);
                voices.Remove(id);
            }
            else if (v.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
        }
    }

    private static unsafe Sound FromSamples(AudioClip clip)
    {
        fixed (float* samples = clip.SampleData)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            // The sound keeps a copy in the device's format; the clip's samples stay the clip's.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private static void Release(Voice v)
    {
        Raylib.StopSound(v.Sound);
        if (v.Alias) Raylib.UnloadSoundAlias(v.Sound);
        else Raylib.UnloadSound(v.Sound);
    }

    private void ReleaseEnded()
    {
        foreach (var (id, v) in voices)
        {
            if (v.Clip.IsAlive && (v.Loop || Raylib.IsSoundPlaying(v.Sound))) continue;
            Release(v);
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

    private readonly record struct Voice(Sound Sound, bool Alias, AudioClip Clip, bool Loop);
}
