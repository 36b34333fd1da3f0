/*
 * Checks the player that turns decoded voice blocks into sound: it makes its clip in its first
 * frame, writes appended blocks into it as a ring and plays it through an AudioSource. Tests get a
 * ready player from Started, feed it with AppendSamples and read the clip's samples back.
 * ResetClip sets a new rate and length and puts the write position back to 0.
 */
using Client.Voice;
using Engine;

namespace Client.Tests.Voice;

[Collection(VoiceCollection.Name)]
public sealed class EngineAudioPlayerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The options have to be set before the first frame runs, because that frame uses them to set
    /// up the source and the clip. Only after it does the player accept work.
    /// </summary>
    private EngineAudioPlayer Started(Action<EngineAudioPlayer>? setUp = null)
    {
        var player = new GameObject("voice").AddComponent<EngineAudioPlayer>();
        setUp?.Invoke(player);
        host.RunFrames(1);
        return player;
    }

    private static SampleBuffer<float> Block(int count, float value)
    {
        var b = new SampleBuffer<float>(count, count);
        Array.Fill(b.Data, value);
        return b;
    }

    /// <summary>
    /// The clip holds 640000 samples, 40 s at 16000 Hz. The one voice that sounds is the test clip,
    /// although the source holds the long clip.
    /// </summary>
    [Fact]
    public void ItsFirstFrameMakesTheLongClipOnAStoppedFlatSource()
    {
        var test = AudioClip.Create("test", 160, 1, 8000, false);
        var player = Started(p => p.TestClip = test);
        var clip = player.GetClip()!;
        Assert.Equal((640_000, 1, 16000, false), (clip.Samples, clip.Channels, clip.Frequency, clip.IsStreamed));
        var source = player.GameObject.GetComponent<AudioSource>()!;
        Assert.Same(clip, source.Clip);
        Assert.False(source.Loop);
        Assert.Equal(0f, source.SpatialBlend);
        Assert.True(player.IsPlaying);
        var audio = (NullAudio)host.Context.Audio;
        Assert.Equal([test], audio.Voices.Values);

        var spatial = Started(p => p.IsThreeDimensional = true);
        Assert.Equal(1f, spatial.GameObject.GetComponent<AudioSource>()!.SpatialBlend);
    }

    /// <summary>
    /// 100 blocks of 320 fill the 32000 samples exactly, so the write position is back at 0. The
    /// next block overwrites the first 320 samples, and sample 320 still has the old value.
    /// </summary>
    [Fact]
    public void AppendsFillTheClipAsARing()
    {
        var player = Started();
        player.ResetClip(16000, 2);
        Assert.Equal(32_000, player.GetClip()!.Samples);
        for (int i = 0; i < 100; i++) player.AppendSamples(Block(320, 0.1f));
        Assert.Equal(0, player.WritePosition);
        player.AppendSamples(Block(320, 0.9f));
        Assert.Equal(320, player.WritePosition);
        var head = new float[321];
        player.GetClip()!.GetData(head, 0);
        Assert.All(head[..320], s => Assert.Equal(0.9f, s));
        Assert.Equal(0.1f, head[320]);
    }

    /// <summary>
    /// The gain is 0.75 divided by the peak, at most 5: 0.25 gives 3, while 0.1 would need 7.5 and
    /// gets 5. The peak is a magnitude, so -0.5 gives 1.5, and a silent block gets the cap and
    /// stays silent.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 3f)]
    [InlineData(0.1f, 5f)]
    [InlineData(0f, 5f)]
    [InlineData(-0.5f, 1.5f)]
    public void EqualizationLiftsABlockToTheTargetPeakUpToTheCap(float peak, float gain)
    {
        var player = Started(p => p.Equalize = true);
        // The peak sits in the second sample only, so a gain taken from the first sample would
        // come out wrong.
        var block = Block(4, peak / 2);
        block[1] = peak;
        player.AppendSamples(block);
        var written = new float[4];
        player.GetClip()!.GetData(written, 0);
        Assert.Equal(peak * gain, written[1], 5);
        Assert.Equal(peak / 2 * gain, written[0], 5);
        // The caller's buffer is left as it was.
        Assert.Equal(peak, block[1]);
    }

    [Fact]
    public void AResetMakesAFreshClipAndDestroysThePreviousOne()
    {
        var player = Started();
        var first = player.GetClip()!;
        player.AppendSamples(Block(320, 0.5f));
        player.ResetClip(8000, 3);
        var second = player.GetClip()!;
        Assert.Equal((24_000, 8000, 8000, 0), (second.Samples, second.Frequency, player.SampleRate, player.WritePosition));
        Assert.False(first.IsAlive);
        Assert.Same(second, player.GameObject.GetComponent<AudioSource>()!.Clip);

        // A clip of zero seconds has no room to wrap in, so the write position just counts on,
        // here to 640.
        player.ResetClip(16000, 0);
        player.AppendSamples(Block(320, 0.5f));
        player.AppendSamples(Block(320, 0.5f));
        Assert.Equal(640, player.WritePosition);

        player.Play("not read");
        Assert.False(player.IsPlaying); // a clip of no samples ends at once

        // Destroying takes effect when a frame runs, and the player then takes its current clip
        // with it.
        EngineObject.Destroy(player);
        host.RunFrames(1);
        Assert.False(player.GetClip()!.IsAlive);
    }

    [Fact]
    public void BeforeItsFirstFrameThePlayerRefusesWork()
    {
        var player = new GameObject("voice").AddComponent<EngineAudioPlayer>();
        Assert.Null(player.GetClip());
        Assert.False(player.IsPlaying);
        Assert.Throws<InvalidOperationException>(() => player.ResetClip(16000, 1));
        Assert.Throws<InvalidOperationException>(() => player.AppendSamples(Block(1, 0f)));
        Assert.Throws<InvalidOperationException>(() => player.Play(""));
    }

    /// <summary>
    /// One second of tone makes 50 packets of 320 samples, which fill the one-second clip exactly
    /// and bring the write position back to 0. The 35 frames have to outlast that second.
    /// </summary>
    [Fact]
    public void DecodedVoicePlaysOnTheEngineAudio()
    {
        var player = Started();
        using var codec = new SpeexVoiceCodec(false, 4);
        var tone = new SampleBuffer<float>(16000, 16000);
        for (int i = 0; i < tone.Count; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 16000);
        codec.PushSamples(tone);
        player.ResetClip(16000, 1);
        while (codec.NextPacket(16000) is { } packet) player.AppendSamples(codec.DecodePacket(packet));
        Assert.Equal(0, player.WritePosition);
        player.Play("");
        Assert.True(player.IsPlaying);
        host.RunFrames(35);
        Assert.False(player.IsPlaying);
    }
}
