using System.Collections;
using Engine;
using Scripting.Binding;

namespace Client.Voice;

/// <summary>A chunk of captured samples at <paramref name="frequency"/> Hz.</summary>
public delegate void AudioBufferReadyHandler(SampleBuffer<float> newData, int frequency);

/// <summary>The end of a capture, with its length in whole seconds.</summary>
public delegate void AudioIntHandler(int length);

/// <summary>A change of a capture's state.</summary>
public delegate void AudioStateHandler();

/// <summary>
/// Captures audio for the voice controller of its scene object and reports it through four events. Subscribing
/// and unsubscribing are safe from any thread; the events are raised on the main thread, handlers in the order
/// they subscribed.
/// </summary>
[ScriptClass]
public abstract class AudioInputDeviceBase : Behaviour
{
    private AudioBufferReadyHandler? bufferReady;
    private AudioIntHandler? recordingStopped;
    private AudioStateHandler? recordingStarted;
    private AudioStateHandler? microphoneUnavailable;

    /// <summary>A chunk of samples is ready.</summary>
    public event AudioBufferReadyHandler BufferReady
    {
        add => Swap(ref bufferReady, value, true);
        remove => Swap(ref bufferReady, value, false);
    }

    /// <summary>The capture stopped, with its length in whole seconds.</summary>
    public event AudioIntHandler RecordingStopped
    {
        add => Swap(ref recordingStopped, value, true);
        remove => Swap(ref recordingStopped, value, false);
    }

    /// <summary>The capture started.</summary>
    public event AudioStateHandler RecordingStarted
    {
        add => Swap(ref recordingStarted, value, true);
        remove => Swap(ref recordingStarted, value, false);
    }

    /// <summary>A start found no microphone.</summary>
    public event AudioStateHandler MicrophoneUnavailable
    {
        add => Swap(ref microphoneUnavailable, value, true);
        remove => Swap(ref microphoneUnavailable, value, false);
    }

    [ScriptMember]
    public abstract void StartRecording();

    [ScriptMember]
    public abstract void StopRecording();

    protected void RaiseBufferReady(SampleBuffer<float> newData, int frequency) => Volatile.Read(ref bufferReady)?.Invoke(newData, frequency);

    protected void RaiseRecordingStopped(int length) => Volatile.Read(ref recordingStopped)?.Invoke(length);

    protected void RaiseRecordingStarted() => Volatile.Read(ref recordingStarted)?.Invoke();

    protected void RaiseMicrophoneUnavailable() => Volatile.Read(ref microphoneUnavailable)?.Invoke();

    private static void Swap<D>(ref D? field, D? handler, bool add) where D : Delegate
    {
        var seen = Volatile.Read(ref field);
        while (true)
        {
            var changed = (D?)(add ? Delegate.Combine(seen, handler) : Delegate.Remove(seen, handler));
            var found = Interlocked.CompareExchange(ref field, changed, seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }
}

/// <summary>
/// Captures the phone's default microphone through the engine: the engine records into a clip, and every frame
/// the whole chunks recorded since the last frame are read, resampled to the rate of <see cref="Mode"/> and handed on.
/// </summary>
public sealed class MicrophoneInputDevice : AudioInputDeviceBase
{
    public const string NoMicrophoneWarning = "No microphone: the recording cannot start.";
    public const string NotRecordingLog = "The microphone is not recording; there is nothing to stop.";
    public const string StoppedLog = "Microphone recording stopped, seconds: ";

    /// <summary>The rate a microphone that reports "any rate" is taken to record at most.</summary>
    public const int AnyRateMaximum = 48000;

    [SerializeField] private int maxRecordTime = 60;
    private AudioClip? recordedAudio;

    /// <summary>Samples per chunk read from the microphone clip.</summary>
    public int ChunkSize = 320;

    /// <summary>The sample rate of the chunks handed on; a change takes effect at the next start.</summary>
    public FrequencyMode Mode = FrequencyMode.Wide;

    /// <summary>Chunks whose largest sample (with its sign) lies below this are not handed on; 0 hands on every chunk.</summary>
    public float AmplitudeThreshold;

    /// <summary>Seconds of the microphone clip, so the longest recording; takes effect at the next start.</summary>
    public int MaxRecordTime { get => maxRecordTime; set => maxRecordTime = value; }

    /// <summary>The clip the engine records into; none while idle.</summary>
    public AudioClip? RecordedAudio => recordedAudio;

    /// <summary>Sample position in the microphone clip where the next chunk starts.</summary>
    public int ReadPosition { get; set; }

    /// <summary>The buffer of the chunk handed on last.</summary>
    public SampleBuffer<float>? ChunkBuffer { get; private set; }

    /// <summary>The rate of <see cref="Mode"/> in Hz, fixed at the start.</summary>
    public int TargetFrequency { get; private set; }

    public bool IsRecording { get; private set; }

    public override void StartRecording()
    {
        if (Microphone.Devices.Count == 0)
        {
            Debug.LogWarning(NoMicrophoneWarning, this);
            RaiseMicrophoneUnavailable();
            return;
        }
        ReadPosition = 0;
        TargetFrequency = VoiceAudioUtils.FrequencyOf(Mode);
        int highest = Microphone.GetDeviceCaps(null).MaxFrequency;
        if (highest == 0) highest = AnyRateMaximum;
        int rate = Math.Min(TargetFrequency, highest);
        ChunkBuffer = new SampleBuffer<float>(ChunkSize, 0);
        Microphone.End(null);
        recordedAudio = Microphone.Start(null, false, maxRecordTime, rate);
        RaiseRecordingStarted();
        IsRecording = true;
    }

    public override void StopRecording()
    {
        if (!IsRecording)
        {
            Debug.Log(NotRecordingLog, this);
            return;
        }
        // The position counts samples at the rate the microphone records at, which is below the target rate
        // when the microphone cannot record that fast.
        int rate = recordedAudio is { Frequency: > 0 } clip ? clip.Frequency : TargetFrequency;
        int seconds = (int)MathF.Round(Microphone.GetPosition(null) / (float)rate, MidpointRounding.ToEven);
        Debug.Log(StoppedLog + seconds, this);
        RaiseRecordingStopped(seconds);
        Microphone.End(null);
        recordedAudio = null;
        IsRecording = false;
    }

    protected override void Update() => Poll();

    /// <summary>Reads and hands on the whole chunks recorded since the last call.</summary>
    public void Poll()
    {
        var clip = recordedAudio;
        if (!IsRecording && !(clip is not null && Microphone.IsRecording(null))) return;
        if (clip is null) return;
        int size = ChunkSize;
        var chunk = ExactSizeArrayPool<float>.Obtain(size);
        try
        {
            ChunkBuffer ??= new SampleBuffer<float>(size, 0);
            int pos = Microphone.GetPosition(null);
            if (pos >= ReadPosition + size)
            {
                while (pos >= ReadPosition + size)
                {
                    ReadChunk(clip, chunk, ReadPosition);
                    ReadPosition += size;
                }
            }
            else if (pos < ReadPosition)
            {
                // The recording position wrapped to the clip's start.
                while ((long)clip.Samples + pos - ReadPosition >= size)
                {
                    ReadChunk(clip, chunk, ReadPosition);
                    ReadPosition += size;
                    if (ReadPosition >= clip.Samples)
                    {
                        ReadPosition -= clip.Samples;
                        break;
                    }
                }
            }
        }
        finally
        {
            ExactSizeArrayPool<float>.Release(chunk);
        }
    }

    private void ReadChunk(AudioClip clip, float[] chunk, int at)
    {
        clip.GetData(chunk, at);
        if (!Passes(chunk)) return;
        var buffer = new SampleBuffer<float>(chunk.Length, chunk.Length);
        Array.Copy(chunk, buffer.Data, chunk.Length);
        VoiceAudioUtils.Resample(buffer, clip.Frequency, TargetFrequency);
        ChunkBuffer = buffer;
        RaiseBufferReady(buffer, TargetFrequency);
    }

    private bool Passes(float[] chunk)
    {
        if (AmplitudeThreshold == 0f) return true;
        float peak = float.NegativeInfinity;
        foreach (float s in chunk) peak = Math.Max(peak, s);
        return peak >= AmplitudeThreshold;
    }
}

/// <summary>
/// Feeds a prepared clip as if it were being recorded, a second of samples per second, for testing without a
/// microphone. Its stop does nothing and it raises no start or stop event.
/// </summary>
public sealed class AudioClipInputDevice : AudioInputDeviceBase
{
    [SerializeField] private AudioClip? testClip;

    /// <summary>The clip to feed.</summary>
    public AudioClip? TestClip { get => testClip; set => testClip = value; }

    /// <summary>The rate the chunks are resampled to.</summary>
    public FrequencyMode ResampleFrequency = FrequencyMode.Wide;

    public override void StartRecording()
    {
        var clip = testClip ?? throw new InvalidOperationException("The clip input device has no clip to feed.");
        int count = checked(clip.Samples * clip.Channels);
        var all = new SampleBuffer<float>(count, count);
        clip.GetData(all.Data, 0);
        StartRoutine(StreamClip(all, clip.Frequency, clip.Frequency, 1.0f));
    }

    public override void StopRecording()
    {
    }

    private IEnumerator StreamClip(SampleBuffer<float> all, int rate, int chunkLength, float pause)
    {
        int position = 0;
        while (position < all.Count)
        {
            int n = Math.Min(chunkLength, all.Count - position);
            var chunk = new SampleBuffer<float>(n, n);
            Array.Copy(all.Data, position, chunk.Data, 0, n);
            int to = VoiceAudioUtils.FrequencyOf(ResampleFrequency);
            VoiceAudioUtils.Resample(chunk, rate, to);
            RaiseBufferReady(chunk, to);
            position += n;
            yield return new WaitForSeconds(pause);
        }
    }
}
