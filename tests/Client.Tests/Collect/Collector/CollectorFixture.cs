/*
 * Gives the collector tests a headless engine, a scripted platform side and a captured log. A test
 * sets fields on the FakeBridge, calls PymCollecterMgr and runs frames to move the engine's clock;
 * it then checks the collector's record, the log lines or the calls the bridge counted. Bridge
 * getters go through Answer, which counts the call and then throws or returns the field. The
 * fixture's constructor hooks the bridge, battery and round-trip measurement into the collector's
 * static state, and Dispose stops the engine and puts the ping addresses back.
 */
using System.Collections.Concurrent;
using Engine;
using Pym;

namespace Client.Tests.Collect.Collector;

/// <summary>The collector tests change the process-wide ping addresses and the storage settings, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CollectorCollection
{
    /// <summary>
    /// Shared by the definition and the test classes: a class joins the non-parallel collection
    /// only when its name is the same string.
    /// </summary>
    public const string Name = "PymCollecterMgr";
}

/// <summary>A platform side whose every call answers a scripted value or throws.</summary>
public sealed class FakeBridge : IPymCollectorBridge
{
    /// <summary>
    /// Method names that throw at present; Answer looks here on each call, so a test can change it
    /// between calls.
    /// </summary>
    private readonly HashSet<string> failing = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts by method name, including calls that threw.
    /// </summary>
    private readonly Dictionary<string, int> calls = new(StringComparer.Ordinal);

    public string? ModelSku = "SKU-1";
    public string? Brand = "Brand";
    public string? Manufacturer = "Maker";
    public string? Codename = "board";
    public int Cores = 8;
    /// <summary>
    /// Used MB, total MB, available percent, used percent. These differ from the single-value
    /// answers below (900, 70, 30), so a test can tell which route a number came from.
    /// </summary>
    public double[]? MemoryInfo = [1000, 4000, 75, 25];
    public int UsedMemory = 900;
    public double AvailablePercent = 70;
    public double UsedPercent = 30;
    /// <summary>
    /// Native PSS first, then total PSS.
    /// </summary>
    public double[]? Pss = [100, 150];
    public string? BatteryTemperature = "30.5";
    public string? Thermal = PymTexts.Collector.ThermalRawNone;
    public long AvailableMB = 2048;
    public long AvailableKB = 2048 * 1024;
    public long TotalMB = 8192;

    // Risk detector.
    public string? EnrichedGpuName;
    public bool Emulator;
    public int EmulatorScore;
    public string? EmulatorEvidence = "";
    public int EmulatorTier;
    public bool Rooted;
    public bool ProbeRunning;
    public bool ProbeStarts = true;
    public bool BehaviourReady;
    public string? RiskSnapshot = "{\"risk\":1}";
    public int ProbeSessions, Frozen, LowVariance, Generated, LowEntropy, DynamicRisk, ProbeDuration;
    public long ProbeElapsed, AccelElapsed, MagElapsed, GyroElapsed;
    public float AccelVariance, MagVariance, GyroVariance, AccelEntropy, MagEntropy, GyroEntropy, AccelMean, MagMean, GyroMean;
    public int AccelSamples, MagSamples, GyroSamples;

    /// <summary>Lengths asked of the probe starts, in order.</summary>
    public List<int> ProbeStartLengths { get; } = [];

    /// <summary>Makes the named calls throw (the names of this interface's methods).</summary>
    public void Fail(params string[] names)
    {
        // Names add up over several calls. One that matches no method is accepted and has no
        // effect, so pass them with nameof.
        foreach (var name in names) failing.Add(name);
    }

    /// <summary>
    /// Ends every scripted failure at once; the counts and the call order stay.
    /// </summary>
    public void Heal() => failing.Clear();

    public int Calls(string name) => calls.GetValueOrDefault(name);

    /// <summary>Every call's name, in order.</summary>
    public List<string> CallOrder { get; } = [];

    /// <summary>
    /// The compiler fills in the name of the calling member, so interface methods must call this
    /// directly; going through a helper would record the helper's name, and Fail and Calls would no
    /// longer match.
    /// </summary>
    private T Answer<T>(T value, [System.Runtime.CompilerServices.CallerMemberName] string name = "")
    {
        // Counted before the failure check, so a test can also see attempts that threw.
        calls[name] = calls.GetValueOrDefault(name) + 1;
        CallOrder.Add(name);
        if (failing.Contains(name)) throw new InvalidOperationException(name + " failed on the platform side");
        return value;
    }

    public string? GetModelSku() => Answer(ModelSku);
    public string? GetBrand() => Answer(Brand);
    public string? GetManufacturer() => Answer(Manufacturer);
    public string? GetDeviceCodename() => Answer(Codename);
    public int GetHardwareCpuCoreCount() => Answer(Cores);
    public double[]? GetMemoryInfo() => Answer(MemoryInfo);
    public int GetUsedMemoryMB() => Answer(UsedMemory);
    public double GetAvailableMemoryPercent() => Answer(AvailablePercent);
    public double GetUsedMemoryPercent() => Answer(UsedPercent);
    public double[]? GetPss() => Answer(Pss);
    public string? GetBatteryTemperature() => Answer(BatteryTemperature);
    public string? GetThermalStatus() => Answer(Thermal);
    public long GetAvailableStorageMB() => Answer(AvailableMB);
    public long GetAvailableStorageKB() => Answer(AvailableKB);
    public long GetTotalStorageMB() => Answer(TotalMB);
    /// <summary>
    /// The name is stored only after Answer returns, so a failing call leaves EnrichedGpuName as it
    /// was.
    /// </summary>
    public void EnrichWithEngineGpuName(string graphicsDeviceName) => EnrichedGpuName = Answer(graphicsDeviceName);
    public bool IsEmulator() => Answer(Emulator);
    public int GetEmulatorScore() => Answer(EmulatorScore);
    public string? GetEmulatorEvidence() => Answer(EmulatorEvidence);
    public int GetEmulatorTier() => Answer(EmulatorTier);
    public bool IsRooted() => Answer(Rooted);
    public bool IsSensorProbeRunning() => Answer(ProbeRunning);

    public bool StartSensorProbe(int lengthMs)
    {
        // Answer comes first: a start that throws leaves no length behind, while one that is
        // refused with false still records it.
        bool started = Answer(ProbeStarts);
        ProbeStartLengths.Add(lengthMs);
        return started;
    }

    public int GetSensorProbeSessionCount() => Answer(ProbeSessions);
    public int GetSensorFrozenCount() => Answer(Frozen);
    public int GetSensorLowVarianceCount() => Answer(LowVariance);
    public int GetSensorComputerGeneratedCount() => Answer(Generated);
    public int GetSensorLowEntropyCount() => Answer(LowEntropy);
    public int GetSensorDynamicRiskScore() => Answer(DynamicRisk);
    public long GetSensorProbeElapsedMs() => Answer(ProbeElapsed);
    public int GetSensorProbeDurationMs() => Answer(ProbeDuration);
    public long GetSensorAccelElapsedMs() => Answer(AccelElapsed);
    public long GetSensorMagElapsedMs() => Answer(MagElapsed);
    public long GetSensorGyroElapsedMs() => Answer(GyroElapsed);
    public float GetSensorAccelVariance() => Answer(AccelVariance);
    public float GetSensorMagVariance() => Answer(MagVariance);
    public float GetSensorGyroVariance() => Answer(GyroVariance);
    public float GetSensorAccelEntropy() => Answer(AccelEntropy);
    public float GetSensorMagEntropy() => Answer(MagEntropy);
    public float GetSensorGyroEntropy() => Answer(GyroEntropy);
    public int GetSensorAccelSampleCount() => Answer(AccelSamples);
    public int GetSensorMagSampleCount() => Answer(MagSamples);
    public int GetSensorGyroSampleCount() => Answer(GyroSamples);
    public float GetSensorAccelMean() => Answer(AccelMean);
    public float GetSensorMagMean() => Answer(MagMean);
    public float GetSensorGyroMean() => Answer(GyroMean);
    public bool IsBehaviorResultReady() => Answer(BehaviourReady);
    /// <summary>
    /// There is nothing to return; the 0 is dropped and the call is made only to be counted or to
    /// fail.
    /// </summary>
    public void WarmupRiskSnapshot() => Answer(0);
    public string? GetRiskSnapshot() => Answer(RiskSnapshot);
}

/// <summary>
/// A headless engine (60 frames per second on its own clock) whose collector talks to a <see cref="FakeBridge"/>,
/// with the log captured and round trips scripted unless a test measures for real.
/// </summary>
public class CollectorFixture : IDisposable
{
    /// <summary>
    /// Concurrent because the logger's threaded event can deliver lines from another thread while a
    /// test is reading them.
    /// </summary>
    private readonly ConcurrentQueue<(LogType Type, string Message)> lines = new();
    /// <summary>
    /// Taken before the test body runs and put back by Dispose. It is the same list, not a copy, so
    /// a test must assign a new list rather than change this one.
    /// </summary>
    private readonly IReadOnlyList<string> pingUrls = PymCollectSettings.PingUrls;

    public CollectorFixture()
    {
        // A fixed step makes time predictable: 60 frames are one second on the engine's clock.
        Host = new HeadlessHost(frameStep: 1f / 60f);
        Debug.Logger.WriteToConsole = false;
        Debug.Logger.MessageReceivedThreaded += (message, _, type) => lines.Enqueue((type, message));
        PymCollecterMgr.SetBridge(Bridge);
        // The lambda reads BatteryLevel when it is called, so a test can change the level in the
        // middle of a run.
        State.readBattery = () => (BatteryLevel, BatteryStatus.Unknown);
        // Replaces the real measurement, so no network is needed until a test calls
        // MeasureForReal.
        State.measureRtt = Measure;
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Property initialisers run before the constructor body, so the bridge exists when SetBridge
    /// is given it.
    /// </summary>
    public FakeBridge Bridge { get; } = new();

    /// <summary>What the engine's battery reads; -1 for none.</summary>
    public float BatteryLevel { get; set; } = -1f;

    /// <summary>Scripted round trips by address; an address without an entry gives no value.</summary>
    public Dictionary<string, Queue<int?>> Rtts { get; } = new(StringComparer.Ordinal);

    /// <summary>Addresses measured, in order.</summary>
    public List<string> Measured { get; } = [];

    internal static PymCollecterMgr.State State => PymCollecterMgr.Current;

    /// <summary>
    /// Fails with a clear message when a test asks for the component while there is none.
    /// </summary>
    internal static PymCollecterComponent Component => State.component ?? throw new InvalidOperationException("no component");

    public static CollectInfo Info => PymCollecterMgr.CollectInfo ?? throw new InvalidOperationException("no record");

    public IEnumerable<string> Warnings => lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    public IEnumerable<string> Infos => lines.Where(l => l.Type == LogType.Log).Select(l => l.Message);

    public static float Now => Time.RealtimeSinceStartup;

    /// <summary>
    /// The assertion catches a host that stops before the asked number of frames.
    /// </summary>
    public void Frames(int count) => Assert.Equal(count, Host.RunFrames(count));

    /// <summary>Measures addresses for real, through the engine's web requests.</summary>
    public static void MeasureForReal() => State.measureRtt = PymCollecterMgr.TryMeasureUrlRtt;

    /// <summary>Runs a routine on the collector's component to its end; fails after 20 s of real time.</summary>
    public void RunRoutine(System.Collections.IEnumerator routine)
    {
        var running = Component.StartRoutine(routine);
        Assert.True(Host.RunUntil(() => running.IsDone, TimeSpan.FromSeconds(20)), "the routine did not end");
    }

    /// <summary>
    /// Stands in for a network round trip. The address is noted at the start, a null one as an
    /// empty string, and the answer comes after a yield, not within the first step. A queue of 40
    /// and null gives 40, then null, and null again once it is empty.
    /// </summary>
    private System.Collections.IEnumerator Measure(string? url, Action<int?> onDone)
    {
        Measured.Add(url ?? "");
        yield return null;
        onDone(url is not null && Rtts.TryGetValue(url, out var queue) && queue.Count > 0 ? queue.Dequeue() : null);
    }

    /// <summary>Runs before the engine stops.</summary>
    protected virtual void CleanUp() { }

    public void Dispose()
    {
        // The derived class cleans up first because what it holds may still need the engine.
        CleanUp();
        Host.Dispose();
        // The addresses are process-wide, so a leftover change would reach the next test.
        PymCollectSettings.PingUrls = pingUrls;
        GC.SuppressFinalize(this);
    }
}
