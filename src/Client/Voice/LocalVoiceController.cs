using Engine;

namespace Client.Voice;

/// <summary>
/// A local controller to place in a scene next to an input device and a player: it records like the scripts'
/// recorder but keeps the result to itself, and decodes message blocks the same way.
/// </summary>
public sealed class LocalVoiceController : VoiceControllerBase
{
    public const string StoppedLog = "Local voice recording kept, seconds: ";

    private static readonly ContextLocal<int> recordMaxLength = new(() => 40);

    [SerializeField] private int recordLength;

    /// <summary>Seconds a recording may last; also the length of the clip a voice player makes when it starts.</summary>
    public static int RecordMaxLength
    {
        get => recordMaxLength.Value;
        set => recordMaxLength.Value = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A recording lasts at least a second.");
    }

    /// <summary>A packet is left out when a draw from [0, 1] is at or below this.</summary>
    public float PacketLoss = 0.1f;

    /// <summary>The source of the packet-loss draws.</summary>
    public Random PacketLossRandom { get; set; } = new();

    /// <summary>Whether the end of the recording keeps it.</summary>
    public bool DeliverOnStop = true;

    /// <summary>The kept packets of the current recording.</summary>
    public PooledList<VoicePacketWrapper> RecordedPackets { get; private set; } = PooledList<VoicePacketWrapper>.Obtain();

    /// <summary>The length in seconds of the last recording kept.</summary>
    public int RecordLength => recordLength;

    public override bool IsLocal => true;

    /// <summary>The player, as the engine player it is.</summary>
    public EngineAudioPlayer? EnginePlayer => Player as EngineAudioPlayer;

    public void StartRecording() => (InputDevice ?? throw new InvalidOperationException(NoInputDeviceWarning)).StartRecording();

    public void StopRecording(bool deliver)
    {
        DeliverOnStop = deliver;
        (InputDevice ?? throw new InvalidOperationException(NoInputDeviceWarning)).StopRecording();
    }

    /// <summary>Decodes a message block into the player's clip and returns that clip.</summary>
    public AudioClip? Decode(byte[] allData, int seconds) => VoiceMessageBlock.Decode(this, seconds, allData);

    public void SetMicphoneRecordingMode(int level) => MicrophoneManager.SetRecordingMode(InputDevice, level);

    public void SetMaxRecordingTime(int recordingTime) => MicrophoneManager.SetMaxTime(InputDevice, recordingTime);

    public override void OnRecordingStarted()
    {
        base.OnRecordingStarted();
        RecordedPackets = PooledList<VoicePacketWrapper>.Obtain();
        DeliverOnStop = true;
    }

    public override void OnPacketEncoded(VoicePacketWrapper packet)
    {
        if (MicrophoneManager.Draw(PacketLossRandom) > PacketLoss) RecordedPackets.Add(packet);
    }

    public override void OnRecordingStopped(int seconds)
    {
        if (!DeliverOnStop) return;
        recordLength = seconds;
        Debug.Log(StoppedLog + seconds, this);
        RecordedPackets.Release();
    }
}
