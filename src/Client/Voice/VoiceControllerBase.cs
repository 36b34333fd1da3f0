using Engine;
using Scripting.Binding;

namespace Client.Voice;

/// <summary>
/// Ties the input device, a codec and the audio player of one scene object together. A local controller turns
/// every chunk its device captures into numbered encoded packets; any controller turns received packets back into
/// audio in the player, in index order and, while the player plays, with concealment frames for missing indices.
/// </summary>
[ScriptClass]
public abstract class VoiceControllerBase : Behaviour
{
    public const string NoInputDeviceWarning = "The voice controller has no audio input device on its object; it stays unwired.";
    public const string NoPlayerWarning = "The voice controller has no audio player on its object; it stays unwired.";

    private static readonly ContextLocal<int> encoderQuality = new(() => 4);
    private static readonly ContextLocal<bool> encoderVbr = new(() => false);

    private bool wired;

    /// <summary>Speex encoder quality of every codec made from now on.</summary>
    [ScriptMember]
    public static int EncoderQuality { get => encoderQuality.Value; set => encoderQuality.Value = value; }

    /// <summary>Speex variable bit rate switch of every codec made from now on.</summary>
    [ScriptMember]
    public static bool EncoderVbr { get => encoderVbr.Value; set => encoderVbr.Value = value; }

    /// <summary>A local controller decodes received packets only while this is set.</summary>
    [ScriptMember]
    public bool DebugAudio = true;

    /// <summary>Received packets are accepted and counted but not decoded.</summary>
    [ScriptMember]
    public bool Mute;

    [ScriptMember]
    public AudioInputDeviceBase? InputDevice { get; private set; }

    [ScriptMember]
    public IAudioPlayer? Player { get; private set; }

    public IVoiceCodec? Codec { get; private set; }

    /// <summary>The index of the next packet this controller encodes.</summary>
    public ulong NextOutgoingIndex { get; set; }

    /// <summary>The index expected of the next received packet; 0 while nothing was received.</summary>
    public ulong NextExpectedIndex { get; set; }

    /// <summary>The engine time stored by <see cref="RecordeStartTime"/>.</summary>
    public float RecordStartTime { get; private set; }

    /// <summary>Whether the controller captures audio on this phone.</summary>
    [ScriptMember]
    public abstract bool IsLocal { get; }

    /// <summary>Stores the current engine time as the start of a recording and returns it.</summary>
    [ScriptMember]
    public float RecordeStartTime()
    {
        RecordStartTime = Time.ScaledTime;
        return RecordStartTime;
    }

    /// <summary>Seconds of engine time since <see cref="RecordeStartTime"/>.</summary>
    [ScriptMember]
    public float CalcEndTime() => Time.ScaledTime - RecordStartTime;

    protected override void Awake()
    {
        Codec = CreateCodec();
        InputDevice = GameObject.GetComponent<AudioInputDeviceBase>();
        Player = GameObject.GetComponent<IAudioPlayer>();
        if (InputDevice is null)
        {
            Debug.LogWarning(NoInputDeviceWarning, this);
            return;
        }
        if (Player is null)
        {
            Debug.LogWarning(NoPlayerWarning, this);
            return;
        }
        if (!IsLocal) return;
        InputDevice.BufferReady += OnAudioBufferReady;
        InputDevice.RecordingStarted += OnRecordingStarted;
        InputDevice.MicrophoneUnavailable += OnMicrophoneUnavailable;
        InputDevice.RecordingStopped += OnRecordingStopped;
        wired = true;
    }

    protected override void OnDestroy()
    {
        if (Codec is IDisposable disposable) disposable.Dispose();
        if (!IsLocal || InputDevice is null) return;
        if (wired)
        {
            InputDevice.BufferReady -= OnAudioBufferReady;
            InputDevice.RecordingStarted -= OnRecordingStarted;
            InputDevice.MicrophoneUnavailable -= OnMicrophoneUnavailable;
            InputDevice.RecordingStopped -= OnRecordingStopped;
            wired = false;
        }
        InputDevice.StopRecording();
    }

    public virtual void OnRecordingStarted() => NextOutgoingIndex = 0;

    public virtual void OnMicrophoneUnavailable()
    {
    }

    public virtual void OnRecordingStopped(int seconds)
    {
    }

    public virtual void OnPacketEncoded(VoicePacketWrapper packet)
    {
    }

    /// <summary>Does nothing; kept for derived controllers.</summary>
    public virtual void OnRecordingFinish()
    {
    }

    /// <summary>Installs the Speex rates and makes a Speex codec with the current encoder settings.</summary>
    protected virtual IVoiceCodec CreateCodec()
    {
        VoiceAudioUtils.FrequencyProvider = new SpeexFrequencyProvider();
        return new SpeexVoiceCodec(EncoderVbr, EncoderQuality);
    }

    /// <summary>Encodes a captured chunk and numbers the packets it completes.</summary>
    public virtual void OnAudioBufferReady(SampleBuffer<float> samples, int frequency)
    {
        if (!IsLocal) return;
        var codec = Codec ?? throw new InvalidOperationException("The voice controller has no codec.");
        codec.PushSamples(samples);
        while (codec.NextPacket(frequency) is { } made)
        {
            var packet = made;
            packet.Index = NextOutgoingIndex++;
            OnPacketEncoded(packet);
        }
    }

    /// <summary>The most lost packets concealed before a received one (one second of 20 ms packets); a longer gap is skipped.</summary>
    public const int MaxConcealedPackets = 50;

    /// <summary>Decodes a received packet into the player, in index order; late and repeated packets are ignored.</summary>
    public virtual void ReceivePacket(VoicePacketWrapper packet)
    {
        if (IsLocal && !DebugAudio) return;
        if (packet.Index < NextExpectedIndex) return;
        if (Mute)
        {
            NextExpectedIndex = packet.Index + 1;
            return;
        }
        var codec = Codec ?? throw new InvalidOperationException("The voice controller has no codec.");
        var player = Player ?? throw new InvalidOperationException("The voice controller has no audio player.");
        if (NextExpectedIndex != 0 && packet.Index != NextExpectedIndex && player.IsPlaying)
        {
            int missing = unchecked((int)(uint)packet.Index - (int)(uint)NextExpectedIndex);
            // The index comes from the sender: a gap longer than this is not filled frame by frame.
            missing = Math.Min(missing, MaxConcealedPackets);
            for (int i = 0; i < missing; i++) player.AppendSamples(codec.DecodeMissing(packet.Frequency));
        }
        player.AppendSamples(codec.DecodePacket(packet));
        NextExpectedIndex = packet.Index + 1;
    }
}
