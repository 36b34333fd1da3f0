using Client.Platform;
using Client.Shell;
using Client.Voice;
using Engine;

namespace Client.Tests.Voice;

/// <summary>A headless engine with the simulated microphone, and the log lines written while it runs.</summary>
public sealed class VoiceTestRig : IDisposable
{
    public VoiceTestRig(int maxFrequency = 48000, bool hasDevice = true, string wavFile = "", float frameStep = 0.02f)
    {
        Host = new HeadlessHost(frameStep: frameStep);
        Platform = SimPlatform.Install(new SimScenario { Microphone = new SimMicrophoneSettings { HasDevice = hasDevice, MaxFrequency = maxFrequency, WavFile = wavFile } });
        Application.LogMessageReceived += OnLog;
    }

    public HeadlessHost Host { get; }

    public SimPlatform Platform { get; }

    public SimMicrophone Mic => Platform.Microphone;

    public List<(string Text, LogType Type)> Logs { get; } = [];

    public IEnumerable<string> Warnings => Logs.Where(l => l.Type == LogType.Warning).Select(l => l.Text);

    public IEnumerable<string> Errors => Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    public List<(string Listener, string Text)> Texts { get; } = [];

    public List<(string Listener, object? Payload)> Records { get; } = [];

    public IEnumerable<VoiceMessageData> Finished => Records.Select(r => r.Payload).OfType<VoiceMessageData>();

    public IEnumerable<string> Started => Texts.Select(t => t.Text);

    /// <summary>The root client object with the native module, listening to both recorder events.</summary>
    public NativeModule WithNativeModule()
    {
        var client = new GameObject("QorPokerClient").AddComponent<QorPokerClient>();
        client.Enabled = false;
        var native = new NativeModule();
        client.AddModule(native);
        native.AddListener(MicrophoneManager.RecordStartedEvent, "started");
        native.AddListener(MicrophoneManager.RecordFinishedEvent, "finished");
        NativeModule.StringCallback = (listener, text) => Texts.Add((listener, text));
        NativeModule.ObjectCallback = (listener, payload) => Records.Add((listener, payload));
        return native;
    }

    /// <summary>The recorder, after the frame that starts its player.</summary>
    public MicrophoneManager Recorder(float packetLoss = -1f)
    {
        var recorder = MicrophoneManager.Instance();
        recorder.PacketLoss = packetLoss;
        Host.RunFrames(1);
        return recorder;
    }

    /// <summary>Records <paramref name="samples"/> microphone samples, then finishes.</summary>
    public void Record(MicrophoneManager recorder, int samples, bool finish = true)
    {
        recorder.TryStartRecording();
        Mic.DrivenPosition = samples;
        recorder.Microphone!.Poll();
        if (finish) recorder.FinishRecording();
    }

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "voice", name);

    /// <summary>A scene object with a microphone device and a started player, and the chunks the device hands on.</summary>
    public (MicrophoneInputDevice Device, List<(float[] Samples, int Frequency)> Chunks) Device(Action<MicrophoneInputDevice>? setUp = null)
    {
        var go = new GameObject("mic");
        var device = go.AddComponent<MicrophoneInputDevice>();
        setUp?.Invoke(device);
        var chunks = new List<(float[], int)>();
        device.BufferReady += (data, frequency) => chunks.Add((data.Data[..data.Count], frequency));
        return (device, chunks);
    }

    /// <summary>Writes a ramp (sample i holds i / 100 000) over the microphone's clip.</summary>
    public static void Ramp(AudioClip clip)
    {
        var ramp = new float[clip.Samples];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 100_000f;
        clip.SetData(ramp, 0);
    }

    public void Dispose()
    {
        Application.LogMessageReceived -= OnLog;
        Host.Dispose();
    }

    private void OnLog(string text, string stack, LogType type) => Logs.Add((text, type));
}
