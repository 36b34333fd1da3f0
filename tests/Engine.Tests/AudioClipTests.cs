/*
 * Checks sample storage in AudioClip and how long an AudioSource keeps playing. The first two
 * tests use clips alone: a clip's samples form a ring, so writes and reads that pass the end go on
 * at the start. The other two need a HeadlessHost, created before any GameObject, whose frames
 * move engine time forward so that playback ends without real audio.
 */
namespace Engine.Tests;

public class AudioClipTests
{
    [Fact]
    public void WritesPastTheEndContinueAtTheStartAndReadsWrapTheSameWay()
    {
        var clip = AudioClip.Create("ring", 4, 1, 8000, false);
        // The length is samples over frequency: 4 / 8000 = 0.0005 s.
        Assert.Equal((4, 1, 8000, 0.0005f), (clip.Samples, clip.Channels, clip.Frequency, clip.Length));
        Assert.True(clip.SetData([1f, 2f, 3f], 2));
        var all = new float[4];
        clip.GetData(all, 0);
        // Starting at offset 2, the values 1 and 2 fill indexes 2 and 3, then 3 wraps to index 0.
        // Index 1 keeps its initial 0.
        Assert.Equal([3f, 0f, 1f, 2f], all);
        var wrapped = new float[6];
        clip.GetData(wrapped, 3);
        // Six reads from offset 3 visit indexes 3, 0, 1, 2, 3, 0.
        Assert.Equal([2f, 3f, 0f, 1f, 2f, 3f], wrapped);
        // A write longer than the clip goes round it; the last samples win.
        clip.SetData([5f, 6f, 7f, 8f, 9f], 0);
        clip.GetData(all, 0);
        Assert.Equal([9f, 6f, 7f, 8f], all);
    }

    [Fact]
    public void EmptyLoadedAndDestroyedClipsAreHandledPlainly()
    {
        var empty = AudioClip.Create("empty", 0, 1, 16000, false);
        Assert.True(empty.SetData([1f, 2f], 0));
        var read = new float[] { 7f };
        Assert.True(empty.GetData(read, 0));
        // A read from an empty clip succeeds and overwrites the buffer with silence, so the old 7
        // is gone.
        Assert.Equal([0f], read);

        var loaded = new AudioClip("loaded", 2f, null);
        Assert.False(loaded.SetData([1f], 0));
        Assert.Equal(2f, loaded.Length);

        var stereo = AudioClip.Create("stereo", 2, 2, 8000, true);
        // Offsets count frames, not floats: with two channels, offset 1 skips two floats.
        stereo.SetData([1f, 2f], 1);
        var frames = new float[4];
        stereo.GetData(frames, 0);
        Assert.Equal([0f, 0f, 1f, 2f], frames);
        Assert.True(stereo.IsStreamed);

        EngineObject.DestroyImmediate(stereo);
        Assert.Throws<InvalidOperationException>(() => stereo.SetData([1f], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => empty.SetData([1f], -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", -1, 1, 8000, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", 1, 0, 8000, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", 1, 1, 0, false));
    }

    [Fact]
    public void OnTheSilentDeviceASoundLastsItsClipsLengthInEngineTime()
    {
        using var host = new HeadlessHost(frameStep: 0.1f);
        var clip = AudioClip.Create("half a second", 4000, 1, 8000, false);
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        // 4000 samples at 8000 Hz last 0.5 s. Four frames of 0.1 s reach 0.4 s, and two more pass
        // the end.
        host.RunFrames(4);
        Assert.True(source.IsPlaying);
        host.RunFrames(2);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        host.RunFrames(20);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        // Play again restarts the sound; a one-shot plays over it; a destroyed clip falls silent.
        source.Loop = false;
        source.Play();
        source.Play();
        source.PlayOneShot(clip);
        // Three starts leave two voices, because the second Play replaced the voice of the first.
        Assert.Equal(2, ((NullAudio)host.Context.Audio).Voices.Count);
        EngineObject.DestroyImmediate(clip);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void TheSourceKeepsLoopAndSpatialBlend()
    {
        using var host = new HeadlessHost();
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.SpatialBlend = 2f;
        Assert.Equal(1f, source.SpatialBlend);
        source.Loop = true;
        Assert.True(source.Loop);
    }
}
