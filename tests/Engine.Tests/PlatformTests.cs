/*
 * Checks three platform services against a headless engine: audio sources, clip loading through
 * Resources, and Ping. The audio tests write one-byte .wav files into a temporary content folder,
 * so a clip's name and length come from the audio back end and not from real sound data. One test
 * swaps in a recording back end to see the exact play calls, while the other inspects the voices
 * the host's own NullAudio holds. Ping is driven by running frames until it reports completion.
 */
namespace Engine.Tests;

public class PlatformTests
{
    private sealed class RecordingAudio : IAudio
    {
        /// <summary>
        /// Holds one entry per Play call, in call order; Play returns the new count, so voice
        /// numbers start at 1.
        /// </summary>
        public readonly List<(string, float, float)> Played = [];
        public AudioClip? LoadClip(string path) => new(Path.GetFileNameWithoutExtension(path), 2.5f, path);
        public int Play(AudioClip clip, float volume, float pitch, bool loop = false)
        {
            Played.Add((clip.Name, volume, pitch));
            return Played.Count;
        }

        public bool IsPlaying(int voice) => false;

        public void Stop(int voice) { }

        public void StopAll() { }
    }

    [Fact]
    public void AudioSourcePlaysThroughTheBackEndAndClipsLoadAsResources()
    {
        using var content = new TempFolder();
        File.WriteAllBytes(Path.Combine(content.Path, "click.wav"), [0]);
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = content.Path });
        var audio = new RecordingAudio();
        // The back end has to be in place before the load, because the clip's 2.5 length comes
        // from its LoadClip.
        host.Context.Audio = audio;
        var clip = Resources.Load<AudioClip>("click")!;
        Assert.Equal(2.5f, clip.Length);
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Volume = 0.5f;
        source.PlayOneShot(clip, 0.5f);
        // Muting comes after the first shot, so one entry is expected: source volume 0.5 times
        // shot scale 0.5 gives 0.25.
        source.Mute = true;
        source.PlayOneShot(clip);
        Assert.Equal([("click", 0.25f, 1f)], audio.Played);
    }

    [Fact]
    public void StoppingOneSourceLeavesTheOtherSourcesSoundsPlaying()
    {
        using var content = new TempFolder();
        File.WriteAllBytes(Path.Combine(content.Path, "drum.wav"), [0]);
        File.WriteAllBytes(Path.Combine(content.Path, "bell.wav"), [0]);
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = content.Path });
        var audio = (NullAudio)host.Context.Audio;
        var drum = new GameObject("drum").AddComponent<AudioSource>();
        var bell = new GameObject("bell").AddComponent<AudioSource>();
        drum.Clip = Resources.Load<AudioClip>("drum");
        bell.Clip = Resources.Load<AudioClip>("bell");
        drum.Play();
        bell.Play();
        // Bell now plays drum's clip too, so stopping by clip instead of by source would wrongly
        // end this voice.
        bell.PlayOneShot(drum.Clip!);
        Assert.Equal(3, audio.Voices.Count);

        drum.Stop();
        Assert.False(drum.IsPlaying);
        Assert.True(bell.IsPlaying);
        Assert.Equal(["bell", "drum"], audio.Voices.Values.Select(c => c.Name).Order());

        bell.Stop();
        drum.Stop();
        Assert.Empty(audio.Voices);
        Assert.False(bell.IsPlaying);
    }

    [Fact]
    public void PingToLoopbackCompletesBetweenFrames()
    {
        using var host = new HeadlessHost();
        using var ping = new Ping("127.0.0.1");
        Assert.False(ping.IsDone);
        Assert.True(host.RunUntil(() => ping.IsDone, TimeSpan.FromSeconds(10)));
        // A time of -1 is accepted, so the test needs completion but no reply from loopback.
        Assert.True(ping.Time >= -1);
        using var bad = new Ping("not an address");
        Assert.True(bad.IsDone);
        Assert.Equal(-1, bad.Time);
    }
}
