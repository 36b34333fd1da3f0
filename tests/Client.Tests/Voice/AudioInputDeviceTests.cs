/*
 * Checks how recorded sound leaves the two input devices: the microphone device, which is polled
 * and hands on chunks of 320 recorded samples, and the clip feeder, which streams a ready clip in
 * blocks of a second. For the microphone, VoiceTestRig supplies a fake whose DrivenPosition stands
 * for the samples recorded so far. A test starts recording, sets that position, calls Poll and
 * compares the chunks handed on and ReadPosition.
 */
using Client.Voice;
using Engine;

namespace Client.Tests.Voice;

[Collection(VoiceCollection.Name)]
public sealed class AudioInputDeviceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with its own rig, and
    /// Dispose ends it afterwards.
    /// </summary>
    private readonly VoiceTestRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// At position 1000 three chunks of 320 fit, which moves ReadPosition to 960. At 1279 only 319
    /// samples wait, one too few, and at 1280 the fourth chunk is complete.
    /// </summary>
    [Fact]
    public void PollingHandsOnTheWholeChunksRecordedSinceTheLastFrame()
    {
        var (device, chunks) = rig.Device();
        device.StartRecording();
        rig.Mic.DrivenPosition = 0;
        device.Poll();
        rig.Mic.DrivenPosition = 1000;
        device.Poll();
        Assert.Equal(3, chunks.Count);
        Assert.Equal(960, device.ReadPosition);
        Assert.All(chunks, c => Assert.Equal((320, 16000), (c.Samples.Length, c.Frequency)));
        // The 40 samples left over are read once a whole chunk is there.
        rig.Mic.DrivenPosition = 1279;
        device.Poll();
        Assert.Equal(3, chunks.Count);
        rig.Mic.DrivenPosition = 1280;
        device.Poll();
        Assert.Equal(4, chunks.Count);
    }

    /// <summary>
    /// The clip holds 2 s at 16000 Hz, or 32000 samples. From 31900 to a position of 100 there are
    /// 200 samples, too few for a chunk; at 500 there are 600. The chunk then takes the last 100
    /// samples and the first 220, so ReadPosition becomes 31900 + 320 - 32000 = 220. The ramp makes
    /// sample i worth i / 100000, which shows where each value came from.
    /// </summary>
    [Fact]
    public void AWrappedPositionReadsOneChunkAcrossTheClipsEnd()
    {
        var (device, chunks) = rig.Device(d => d.MaxRecordTime = 2);
        device.StartRecording();
        var clip = device.RecordedAudio!;
        Assert.Equal(32_000, clip.Samples);
        VoiceTestRig.Ramp(clip);

        device.ReadPosition = 31_900;
        rig.Mic.DrivenPosition = 100;
        device.Poll();
        Assert.Empty(chunks);
        Assert.Equal(31_900, device.ReadPosition);

        rig.Mic.DrivenPosition = 500;
        device.Poll();
        var chunk = Assert.Single(chunks).Samples;
        Assert.Equal(31_900 / 100_000f, chunk[0]);
        Assert.Equal(31_999 / 100_000f, chunk[99]);
        Assert.Equal(0f, chunk[100]);
        Assert.Equal(219 / 100_000f, chunk[319]);
        Assert.Equal(220, device.ReadPosition);
    }

    /// <summary>
    /// A frame lasts 20 ms here, so the clip is full after 50 frames and 50 chunks. The position
    /// then stays at 16000 instead of going back to 0, which would look like a wrap and have the
    /// clip read again.
    /// </summary>
    [Fact]
    public void AFullClipKeepsItsPositionSoNothingIsReadTwice()
    {
        var (device, chunks) = rig.Device(d => d.MaxRecordTime = 1);
        device.StartRecording();
        rig.Host.RunFrames(60);
        // 1.2 s of engine time into a 1 s clip: the position stays at the clip's end.
        Assert.Equal(16_000, rig.Mic.GetPosition(null));
        Assert.Equal(50, chunks.Count);
        Assert.Equal(16_000, device.ReadPosition);
        rig.Host.RunFrames(10);
        Assert.Equal(50, chunks.Count);
    }

    /// <summary>
    /// A highest rate of 0 means no limit. A chunk is 320 samples at the recorded rate, so at 11025
    /// Hz it grows to 320 * 16000 / 11025 = 464.4, rounded up to 465, when it is brought to 16000
    /// Hz.
    /// </summary>
    [Theory]
    [InlineData(11_025, FrequencyMode.Wide, 11_025, 465)]
    [InlineData(0, FrequencyMode.Wide, 16_000, 320)]
    [InlineData(0, FrequencyMode.UltraWide, 32_000, 320)]
    [InlineData(48_000, FrequencyMode.Narrow, 8_000, 320)]
    public void TheMicrophoneRecordsAtMostAtItsHighestRateAndChunksAreResampledToTheMode(int highest, FrequencyMode mode, int recording, int chunkLength)
    {
        using var lowered = new VoiceTestRig(maxFrequency: highest);
        var (device, chunks) = lowered.Device(d => d.Mode = mode);
        device.StartRecording();
        Assert.Equal(recording, lowered.Mic.LastFrequency);
        Assert.Equal(recording, device.RecordedAudio!.Frequency);
        lowered.Mic.DrivenPosition = 640;
        device.Poll();
        Assert.Equal(2, chunks.Count);
        Assert.All(chunks, c => Assert.Equal((chunkLength, VoiceAudioUtils.FrequencyOf(mode)), (c.Samples.Length, c.Frequency)));
    }

    /// <summary>
    /// Half the samples are -0.9, yet a threshold of 0.2 drops the chunk when the highest sample is
    /// 0.1: the peak is the largest signed value, not the largest magnitude. An equal peak passes,
    /// and a threshold of 0 lets even an all-negative chunk through.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.1f, false)]
    [InlineData(0.2f, 0.2f, true)]
    [InlineData(0f, 0.1f, true)]
    [InlineData(0f, -0.5f, true)]
    public void TheThresholdTakesTheSignedPeak(float threshold, float highest, bool handedOn)
    {
        var (device, chunks) = rig.Device(d => d.AmplitudeThreshold = threshold);
        device.StartRecording();
        var samples = new float[320];
        for (int i = 0; i < samples.Length; i++) samples[i] = i % 2 == 0 ? -0.9f : highest;
        device.RecordedAudio!.SetData(samples, 0);
        rig.Mic.DrivenPosition = 320;
        device.Poll();
        Assert.Equal(handedOn ? 1 : 0, chunks.Count);
    }

    [Fact]
    public void WithoutAMicrophoneAStartWarnsOnceAndReportsIt()
    {
        using var none = new VoiceTestRig(hasDevice: false);
        var (device, chunks) = none.Device();
        int unavailable = 0, started = 0;
        device.MicrophoneUnavailable += () => unavailable++;
        device.RecordingStarted += () => started++;
        device.StartRecording();
        Assert.Equal((1, 0), (unavailable, started));
        Assert.Equal([MicrophoneInputDevice.NoMicrophoneWarning], none.Warnings);
        Assert.False(device.IsRecording);
    }

    /// <summary>
    /// Halves round to the even number: 40000 / 16000 = 2.5 gives 2, while 3.5 gives 4 and 1.5
    /// gives 2. The last row divides by the real recording rate, 110250 / 11025 = 10; dividing by
    /// 16000 would give 7.
    /// </summary>
    [Theory]
    [InlineData(48_000, 40_000, 2)]
    [InlineData(48_000, 56_000, 4)]
    [InlineData(48_000, 24_000, 2)]
    [InlineData(11_025, 110_250, 10)]
    public void TheStopReportsTheRoundedSecondsBeforeTheMicrophoneEnds(int highest, int position, int seconds)
    {
        using var r = new VoiceTestRig(maxFrequency: highest);
        var (device, _) = r.Device();
        var reported = new List<(int Seconds, bool MicOn)>();
        // Noting the microphone's state inside the handler proves the order: the event comes while
        // it still records, when its position can still be read.
        device.RecordingStopped += s => reported.Add((s, r.Mic.IsRecording(null)));
        device.StartRecording();
        r.Mic.DrivenPosition = position;
        device.StopRecording();
        Assert.Equal([(seconds, true)], reported);
        Assert.False(r.Mic.IsRecording(null));
        Assert.False(device.IsRecording);
        Assert.Null(device.RecordedAudio);
    }

    [Fact]
    public void AStopWhileIdleLogsOneLineAndRaisesNothing()
    {
        var (device, _) = rig.Device();
        int stopped = 0;
        device.RecordingStopped += _ => stopped++;
        device.StopRecording();
        Assert.Equal(0, stopped);
        Assert.Equal([MicrophoneInputDevice.NotRecordingLog], rig.Logs.Select(l => l.Text));
    }

    /// <summary>
    /// The clip lasts 2.5 s, so at 8000 Hz it comes as 8000, 8000 and 4000 samples. The stop right
    /// after the start changes nothing, and 200 frames run well past the clip's end to show that it
    /// does not repeat.
    /// </summary>
    [Fact]
    public void TheClipFeederStreamsASecondPerSecondAndNeverStops()
    {
        var clip = AudioClip.Create("test", 40_000, 1, 16_000, false);
        VoiceTestRig.Ramp(clip);
        var go = new GameObject("feeder");
        var feeder = go.AddComponent<AudioClipInputDevice>();
        feeder.TestClip = clip;
        feeder.ResampleFrequency = FrequencyMode.Narrow;
        var chunks = new List<(int Count, int Frequency, double At)>();
        int events = 0;
        feeder.BufferReady += (data, frequency) => chunks.Add((data.Count, frequency, Time.ScaledTime));
        feeder.RecordingStarted += () => events++;
        feeder.RecordingStopped += _ => events++;
        feeder.StartRecording();
        feeder.StopRecording();
        rig.Host.RunFrames(200);
        Assert.Equal([8000, 8000, 4000], chunks.Select(c => c.Count));
        Assert.All(chunks, c => Assert.Equal(8000, c.Frequency));
        Assert.Equal(1.0, chunks[1].At - chunks[0].At, 1);
        Assert.Equal(1.0, chunks[2].At - chunks[1].At, 1);
        Assert.Equal(0, events);
    }
}
