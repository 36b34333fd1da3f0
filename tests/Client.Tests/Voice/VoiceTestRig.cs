using Client.Platform;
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
