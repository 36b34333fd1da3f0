using System.Text.Json;
using Client.Platform;
using Client.Shell;
using Engine;
using Scripting.Binding;

namespace Client.Voice;

/// <summary>
/// The scripts' voice recorder: it records the microphone, keeps the packets of one recording and, when the
/// recording is finished, hands them to the scripts as one <see cref="VoiceMessageData"/> on the native module;
/// <see cref="Decode"/> turns a received block back into a playable clip.
/// </summary>
[ScriptClass]
public sealed class MicrophoneManager : VoiceControllerBase
{
    /// <summary>The name of the recorder's scene object.</summary>
    public const string ObjectName = "MicrophoneManager";

    /// <summary>The native-module event that announces a started recording (a JSON text).</summary>
    public const string RecordStartedEvent = "voice_record_started";

    /// <summary>The native-module event that delivers a finished recording (a <see cref="VoiceMessageData"/>).</summary>
    public const string RecordFinishedEvent = "voice_record_finished";

    public const string StartedKey = "state";
    public const string StartedValue = "recording";

    public const string StartAnnounceWarning = "The start of a voice recording could not be announced: ";
    public const string DeliveryErrorFormat = "The voice recording could not be delivered: {0}";

    /// <summary>The platform class and its static method told that the phone has no microphone.</summary>
    public const string NoMicrophoneClass = "com.qorpoker.voice.MicrophoneHelper";
    public const string NoMicrophoneMethod = "onNoMicrophone";

    private static readonly ContextLocal<MicrophoneManager?> instance = new();

    /// <summary>The kept packets of the current recording, in encoding order.</summary>
    public PooledList<VoicePacketWrapper> RecordedPackets { get; private set; } = PooledList<VoicePacketWrapper>.Obtain();

    /// <summary>Whether the end of the recording delivers a message (finish) or discards it (cancel).</summary>
    public bool DeliverOnStop { get; set; } = true;

    /// <summary>A packet is left out of the message when a draw from [0, 1] is at or below this.</summary>
    public float PacketLoss { get; set; } = 0.1f;

    /// <summary>The source of the packet-loss draws.</summary>
    public Random PacketLossRandom { get; set; } = new();

    /// <summary>The native module, once found.</summary>
    public NativeModule? NativeModuleCache { get; private set; }

    public override bool IsLocal => true;

    /// <summary>The single recorder, made with its device and player on a kept scene object on first use.</summary>
    [ScriptMember]
    public static MicrophoneManager Instance()
    {
        if (EngineObject.Exists(instance.Value)) return instance.Value!;
        var go = GameObject.Find(ObjectName) ?? new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        if (go.GetComponent<MicrophoneInputDevice>() is null) go.AddComponent<MicrophoneInputDevice>();
        if (go.GetComponent<EngineAudioPlayer>() is null) go.AddComponent<EngineAudioPlayer>();
        instance.Value = go.AddComponent<MicrophoneManager>();
        return instance.Value;
    }

    /// <summary>The microphone device the recorder records with.</summary>
    public MicrophoneInputDevice? Microphone => InputDevice as MicrophoneInputDevice;

    [ScriptMember]
    public void TryStartRecording() => RequireDevice().StartRecording();

    [ScriptMember]
    public void CancelRecording()
    {
        DeliverOnStop = false;
        RequireDevice().StopRecording();
    }

    [ScriptMember]
    public void FinishRecording()
    {
        DeliverOnStop = true;
        RequireDevice().StopRecording();
    }

    /// <summary>Decodes a message block into the player's clip and returns that clip.</summary>
    [ScriptMember]
    public AudioClip? Decode(int seconds, byte[] allData) => VoiceMessageBlock.Decode(this, seconds, allData);

    /// <summary>1 records at 8000 Hz, 3 at 32000 Hz, anything else at 16000 Hz; from the next start on.</summary>
    [ScriptMember]
    public void SetMicphoneRecordingMode(int level) => SetRecordingMode(InputDevice, level);

    /// <summary>The longest recording in seconds, from the next start on.</summary>
    [ScriptMember]
    public void SetMaxRecordingTime(int recordingTime) => SetMaxTime(InputDevice, recordingTime);

    internal static void SetRecordingMode(AudioInputDeviceBase? device, int level)
    {
        if (device is MicrophoneInputDevice microphone)
            microphone.Mode = level switch { 1 => FrequencyMode.Narrow, 3 => FrequencyMode.UltraWide, _ => FrequencyMode.Wide };
    }

    internal static void SetMaxTime(AudioInputDeviceBase? device, int recordingTime)
    {
        if (device is MicrophoneInputDevice microphone) microphone.MaxRecordTime = recordingTime;
    }

    /// <summary>A uniform draw from [0, 1], both ends included.</summary>
    internal static float Draw(Random random) => random.Next(0, (1 << 24) + 1) / (float)(1 << 24);

    public override void OnRecordingStarted()
    {
        base.OnRecordingStarted();
        // A list still held from an interrupted recording is left to the collector.
        RecordedPackets = PooledList<VoicePacketWrapper>.Obtain();
        DeliverOnStop = true;
        try
        {
            string text = JsonSerializer.Serialize(new Dictionary<string, string> { [StartedKey] = StartedValue });
            RequireNative().DispatchStringEvent(RecordStartedEvent, text);
        }
        catch (Exception e)
        {
            Debug.LogWarning(StartAnnounceWarning + e.Message, this);
        }
    }

    public override void OnPacketEncoded(VoicePacketWrapper packet)
    {
        if (Draw(PacketLossRandom) > PacketLoss) RecordedPackets.Add(packet);
    }

    public override void OnRecordingStopped(int seconds)
    {
        if (!DeliverOnStop) return;
        var block = PooledList<byte>.Obtain();
        try
        {
            foreach (var packet in RecordedPackets) VoiceMessageBlock.Append(block, packet);
            var native = RequireNative();
            native.DispatchRecordEvent(RecordFinishedEvent, new VoiceMessageData(seconds, block.ToArray()));
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, DeliveryErrorFormat, e), this);
        }
        finally
        {
            block.Release();
            RecordedPackets.Release();
        }
    }

    public override void OnMicrophoneUnavailable()
    {
        using var helper = new AndroidJavaClass(NoMicrophoneClass);
        helper.CallStatic(NoMicrophoneMethod);
    }

    private AudioInputDeviceBase RequireDevice() => InputDevice ?? throw new InvalidOperationException(NoInputDeviceWarning);

    private NativeModule RequireNative()
    {
        if (NativeModuleCache is null && QorPokerClient.Instance is { } client)
            NativeModuleCache = client.GetModule<NativeModule>(ModuleNames.Native);
        return NativeModuleCache ?? throw new InvalidOperationException("The native module is not there.");
    }
}
