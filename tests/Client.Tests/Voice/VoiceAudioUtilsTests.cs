using Client.Voice;

namespace Client.Tests.Voice;

[Collection(VoiceCollection.Name)]
public sealed class VoiceAudioUtilsTests
{
    private static SampleBuffer<float> Ramp(int count)
    {
        var b = new SampleBuffer<float>(count, count);
        for (int i = 0; i < count; i++) b[i] = i;
        return b;
    }

    [Theory]
    [InlineData(8, 16000, 8000, new float[] { 0, 2, 4, 6 })]
    [InlineData(4, 8000, 16000, new float[] { 0, 0, 1, 1, 2, 2, 3, 3 })]
    [InlineData(3, 16000, 16000, new float[] { 0, 1, 2 })]
    public void ResampleTakesTheSampleAtOrJustBeforeEachOutputTime(int count, int from, int to, float[] expected)
    {
        var b = Ramp(count);
        VoiceAudioUtils.Resample(b, from, to);
        Assert.Equal(expected, b.Data[..b.Count]);
    }

    [Theory]
    [InlineData(11025, 465)]
    [InlineData(48000, 107)]
    public void ResamplingAChunkToWidebandGivesTheSinglePrecisionCount(int from, int expected)
    {
        var b = Ramp(320);
        VoiceAudioUtils.Resample(b, from, 16000);
        Assert.Equal(expected, b.Count);
        if (from == 48000) Assert.Equal(Enumerable.Range(0, 107).Select(i => 3f * i), b.Data[..107]);
    }

    [Fact]
    public void PeakAndGainWorkOnWholeArrays()
    {
        Assert.Equal(0.8f, VoiceAudioUtils.PeakAmplitude([-0.8f, 0.5f]));
        Assert.Equal(0f, VoiceAudioUtils.PeakAmplitude([]));
        float[] s = [0.25f, -0.5f];
        VoiceAudioUtils.ApplyGain(s, 3f);
        Assert.Equal([0.75f, -1.5f], s);
    }

    [Fact]
    public void SampleBuffersGrowToTwiceTheCountAndGuardTheirIndices()
    {
        var b = new SampleBuffer<float>(1024, 2);
        b[1] = 7f;
        b.Resize(1500);
        Assert.Equal((3000, 1500, 7f), (b.Capacity, b.Count, b[1]));
        b.Resize(10);
        Assert.Equal(3000, b.Capacity);
        Assert.Throws<IndexOutOfRangeException>(() => b[10]);
        Assert.Throws<IndexOutOfRangeException>(() => b[-1] = 1f);
    }

    [Fact]
    public void TheCopiesCountBytesNotSamples()
    {
        var b = Ramp(4);
        var dest = new SampleBuffer<float>(4, 1);
        b.CopyTo(4, dest, 8, 8);
        Assert.Equal([0f, 0f, 1f, 2f], dest.Data);
        Assert.Equal(1, dest.Count);
        var array = new float[3];
        b.CopyTo(8, array, 0, 4);
        Assert.Equal([2f, 0f, 0f], array);
        b.CopyFrom([9f, 8f], 4, 0, 4);
        Assert.Equal([8f, 1f, 2f, 3f], b.Data);
    }

    [Fact]
    public void TheChunkQueueHandsOutWholeFramesFromItsFront()
    {
        var q = new SampleChunkBuffer();
        q.Append(Ramp(5));
        var three = new float[3];
        Assert.False(q.TryTake(new float[6]));
        Assert.Equal(5, q.Count);
        Assert.True(q.TryTake(three));
        Assert.Equal([0f, 1f, 2f], three);
        var two = new float[2];
        Assert.True(q.TryTake(two));
        Assert.Equal([3f, 4f], two);
        Assert.Equal(0, q.Count);
    }

    [Theory]
    [InlineData(0, 8000)]
    [InlineData(1, 16000)]
    [InlineData(2, 32000)]
    [InlineData(3, 16000)]
    [InlineData(-1, 16000)]
    public void TheSpeexProviderMapsEveryOtherModeToWideband(int mode, int rate)
    {
        Assert.Equal(rate, new SpeexFrequencyProvider().FrequencyOf((FrequencyMode)mode));
        Assert.Equal(rate, VoiceAudioUtils.FrequencyOf((FrequencyMode)mode));
    }
}
