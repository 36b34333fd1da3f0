using Client.Voice;
using Engine;

namespace Client.Tests.Voice;

/// <summary>A player that records what is appended: the first sample of each block.</summary>
public sealed class ProbePlayer : Behaviour, IAudioPlayer
{
    public List<float> Appended { get; } = [];

    public bool Playing { get; set; }

    public bool IsPlaying => Playing;

    public void ResetClip(int frequency, int seconds) => Appended.Add(float.NaN);

    public void AppendSamples(SampleBuffer<float> samples) => Appended.Add(samples[0]);

    public void Play(string path) => Playing = true;

    public AudioClip? GetClip() => null;
}

/// <summary>A codec whose decodes are one sample: the packet's index, or −1 for a concealment frame.</summary>
public sealed class ProbeCodec : IVoiceCodec
{
    private readonly SampleBuffer<float> output = new(1, 1);

    public void PushSamples(SampleBuffer<float> samples)
    {
    }

    public VoicePacketWrapper? NextPacket(int frequency) => null;

    public SampleBuffer<float> DecodePacket(VoicePacketWrapper packet)
    {
        output[0] = packet.Index;
        return output;
    }

    public SampleBuffer<float> DecodeMissing(int frequency)
    {
        output[0] = -1;
        return output;
    }
}

public sealed class RemoteProbeController : VoiceControllerBase
{
    public override bool IsLocal => false;

    protected override IVoiceCodec CreateCodec() => new ProbeCodec();
}

public sealed class LocalProbeController : VoiceControllerBase
{
    public List<ulong> Encoded { get; } = [];

    public override bool IsLocal => true;

    public override void OnPacketEncoded(VoicePacketWrapper packet) => Encoded.Add(packet.Index);
}

[Collection(VoiceCollection.Name)]
public sealed class VoiceControllerTests : IDisposable
{
    private readonly VoiceTestRig rig = new();

    public void Dispose() => rig.Dispose();

    private static (RemoteProbeController Controller, ProbePlayer Player) Remote(bool playing)
    {
        var go = new GameObject("remote");
        go.AddComponent<MicrophoneInputDevice>();
        var player = go.AddComponent<ProbePlayer>();
        player.Playing = playing;
        return (go.AddComponent<RemoteProbeController>(), player);
    }

    private static VoicePacketWrapper Packet(ulong index) => new(index, (byte)16, [1, 2, 3]);

    [Theory]
    [InlineData(5ul, 8ul, true, new float[] { -1, -1, -1, 8 })]
    [InlineData(5ul, 8ul, false, new float[] { 8 })]
    [InlineData(0ul, 3ul, true, new float[] { 3 })]
    [InlineData(8ul, 8ul, true, new float[] { 8 })]
    public void AGapIsConcealedOnlyWhileThePlayerPlays(ulong expected, ulong index, bool playing, float[] appended)
    {
        var (controller, player) = Remote(playing);
        controller.NextExpectedIndex = expected;
        controller.ReceivePacket(Packet(index));
        Assert.Equal(appended, player.Appended);
        Assert.Equal(index + 1, controller.NextExpectedIndex);
    }

    [Fact]
    public void AGapAPeerClaimsIsConcealedOnlyUpToItsLimit()
    {
        var (controller, player) = Remote(true);
        controller.NextExpectedIndex = 5;
        controller.ReceivePacket(Packet(5ul + int.MaxValue));
        Assert.Equal(VoiceControllerBase.MaxConcealedPackets + 1, player.Appended.Count);
        Assert.Equal(5ul + int.MaxValue + 1, controller.NextExpectedIndex);
    }

    [Fact]
    public void LateMutedAndLocalPacketsAreNotDecoded()
    {
        var (controller, player) = Remote(true);
        controller.NextExpectedIndex = 6;
        controller.ReceivePacket(Packet(4));
        Assert.Equal(6ul, controller.NextExpectedIndex);
        Assert.Empty(player.Appended);

        controller.NextExpectedIndex = 0;
        controller.Mute = true;
        for (ulong i = 0; i < 3; i++) controller.ReceivePacket(Packet(i));
        Assert.Empty(player.Appended);
        Assert.Equal(3ul, controller.NextExpectedIndex);

        var go = new GameObject("local");
        go.AddComponent<MicrophoneInputDevice>();
        var localPlayer = go.AddComponent<ProbePlayer>();
        var local = go.AddComponent<LocalProbeController>();
        local.DebugAudio = false;
        local.ReceivePacket(Packet(0));
        Assert.Empty(localPlayer.Appended);
        Assert.Equal(0ul, local.NextExpectedIndex);
    }

    [Theory]
    [InlineData(8000, new ulong[] { 0, 1 }, new ulong[] { 2, 3 })]
    [InlineData(16000, new ulong[] { 0 }, new ulong[] { 1 })]
    [InlineData(32000, new ulong[] { }, new ulong[] { 0 })]
    public void EveryWholeFrameOfAChunkBecomesTheNextNumberedPacket(int frequency, ulong[] first, ulong[] second)
    {
        var go = new GameObject("local");
        go.AddComponent<MicrophoneInputDevice>();
        go.AddComponent<ProbePlayer>();
        var controller = go.AddComponent<LocalProbeController>();
        var chunk = new SampleBuffer<float>(320, 320);
        controller.OnAudioBufferReady(chunk, frequency);
        Assert.Equal(first, controller.Encoded);
        controller.OnAudioBufferReady(chunk, frequency);
        Assert.Equal(first.Concat(second), controller.Encoded);
    }

    [Fact]
    public void ALocalControllerIsWiredToItsDeviceAndUnwiredWhenDestroyed()
    {
        var go = new GameObject("local");
        var device = go.AddComponent<MicrophoneInputDevice>();
        go.AddComponent<ProbePlayer>();
        var controller = go.AddComponent<LocalProbeController>();
        device.StartRecording();
        controller.NextOutgoingIndex = 7;
        device.StartRecording();
        Assert.Equal(0ul, controller.NextOutgoingIndex);
        rig.Mic.DrivenPosition = 640;
        device.Poll();
        Assert.Equal([0ul, 1ul], controller.Encoded);

        EngineObject.DestroyImmediate(controller);
        Assert.False(device.IsRecording);
        rig.Mic.DrivenPosition = 0;
        device.StartRecording();
        rig.Mic.DrivenPosition = 640;
        device.Poll();
        Assert.Equal([0ul, 1ul], controller.Encoded);
    }

    [Theory]
    [InlineData(false, true, VoiceControllerBase.NoInputDeviceWarning)]
    [InlineData(true, false, VoiceControllerBase.NoPlayerWarning)]
    public void AControllerMissingADeviceOrPlayerWarnsOnceAndStaysUnwired(bool withDevice, bool withPlayer, string warning)
    {
        var go = new GameObject("lonely");
        var device = withDevice ? go.AddComponent<MicrophoneInputDevice>() : null;
        if (withPlayer) go.AddComponent<ProbePlayer>();
        var controller = go.AddComponent<LocalProbeController>();
        Assert.Equal([warning], rig.Warnings);
        if (device is null) return;
        device.StartRecording();
        controller.NextOutgoingIndex = 5;
        rig.Mic.DrivenPosition = 640;
        device.Poll();
        Assert.Empty(controller.Encoded);
        device.StartRecording();
        Assert.Equal(5ul, controller.NextOutgoingIndex);
    }

    [Fact]
    public void TheRecordingClockMeasuresEngineTime()
    {
        var (controller, _) = Remote(false);
        rig.Host.RunFrames(10);
        float start = controller.RecordeStartTime();
        Assert.Equal(Time.ScaledTime, start);
        rig.Host.RunFrames(50);
        Assert.Equal(1f, controller.CalcEndTime(), 3);
    }
}
