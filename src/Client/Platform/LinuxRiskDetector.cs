using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Pym;
using T = Pym.PymTexts.Risk;

namespace Client.Platform;

/// <summary>
/// The device-risk half of the collector's platform side on a Linux desktop: virtual-machine and container markers,
/// the graphics renderer handed over by the engine, the effective user, an accelerometer probe where the kernel
/// exposes one, and a JSON snapshot of these facts. It writes the evidence vocabulary of <see cref="PymTexts.Risk"/>.
/// </summary>
public sealed class LinuxRiskDetector
{
    /// <summary>Points per evidence tag.</summary>
    public const int HypervisorWeight = 3;
    public const int ContainerWeight = 3;
    public const int SoftwareRendererWeight = 3;

    /// <summary>Motion readings judged dull: variance (m/s² squared) and entropy (bits) floors.</summary>
    public const double VarianceFloor = 1e-4;
    public const double EntropyFloor = 1.0;
    private const int EntropyBins = 16;
    private const int SampleIntervalMs = 10;

    /// <summary>Texts of the machine's DMI identity that name a hypervisor, lower case.</summary>
    public static readonly string[] HypervisorVendorKeywords =
    [
        "qemu", "kvm", "vmware", "virtualbox", "innotek", "xen", "bochs", "parallels", "virtual machine", "hyper-v", "openstack", "amazon ec2",
        "google compute engine", "bhyve",
    ];

    /// <summary>Texts of the first process's control groups that name a container runtime.</summary>
    public static readonly string[] ContainerCgroupKeywords = ["docker", "kubepods", "containerd", "lxc", "podman", "libpod"];

    private static readonly string[] dmiFiles = ["sys_vendor", "product_name", "product_version", "board_vendor", "bios_vendor", "chassis_vendor"];
    private static readonly string[] containerFiles = [".dockerenv", "run/.containerenv"];

    private readonly string root;
    // The folder of the kernel's sensor devices, looked for at every report's probe step.
    private readonly string sensorDevices;
    private readonly Lazy<bool> hypervisor;
    private readonly Lazy<bool> container;
    private readonly Lock probeLock = new();
    private string renderer = "";
    private Task? probe;
    private ProbeTotals totals;

    /// <param name="root">Where the kernel's folders are found; "/" on a real machine, a fixture folder in tests.</param>
    public LinuxRiskDetector(string root = "/")
    {
        this.root = root;
        sensorDevices = Path.Combine(root, "sys/bus/iio/devices");
        hypervisor = new Lazy<bool>(ReadHypervisor);
        container = new Lazy<bool>(ReadContainer);
    }

    public bool HypervisorPresent => hypervisor.Value;

    public bool ContainerPresent => container.Value;

    /// <summary>The running probe, or the last one; null before the first.</summary>
    internal Task? Probe
    {
        get
        {
            lock (probeLock) return probe;
        }
    }

    // ---- Emulator evidence ----

    public void EnrichWithEngineGpuName(string graphicsDeviceName) => renderer = graphicsDeviceName ?? "";

    public bool IsEmulator() => GetEmulatorTier() == PymEmulatorTier.Emulator;

    public int GetEmulatorScore() => Assess().Score;

    public string GetEmulatorEvidence() => Assess().Evidence;

    public int GetEmulatorTier()
    {
        var (score, evidence) = Assess();
        return PymEmulatorTier.Compute(score, evidence);
    }

    private (int Score, string Evidence) Assess()
    {
        var tags = new List<string>(4);
        int score = 0;
        if (HypervisorPresent)
        {
            tags.Add(T.HypervisorTag);
            score += HypervisorWeight;
        }
        if (ContainerPresent)
        {
            tags.Add(T.ContainerTag);
            score += ContainerWeight;
        }
        string name = renderer;
        if (name.Length > 0)
        {
            // The renderer text must not end its tag early.
            string clean = name.Replace(T.FieldDelimiter, " ", StringComparison.Ordinal).Replace(T.EvidenceSeparator, " ", StringComparison.Ordinal);
            tags.Add(T.GlRendererTag + clean + T.FieldDelimiter);
            if (PymEmulatorTier.IsSuspiciousGpuRenderer(name.ToLowerInvariant())) score += SoftwareRendererWeight;
        }
        lock (probeLock)
        {
            if (totals.LastProbeLive) tags.Add(T.BehaviourDiscountMarker);
        }
        return (score, tags.Count == 0 ? T.NoneMarker : string.Join(T.EvidenceSeparator, tags));
    }

    private bool ReadHypervisor()
    {
        foreach (var file in dmiFiles)
        {
            var text = ReadFirstLine(Path.Combine(root, "sys/class/dmi/id", file)).ToLowerInvariant();
            if (PymEmulatorTier.ContainsAny(text, HypervisorVendorKeywords)) return true;
        }
        if (File.Exists(Path.Combine(root, "sys/hypervisor/type"))) return true;
        foreach (var line in ReadLines(Path.Combine(root, "proc/cpuinfo")))
        {
            if (!line.StartsWith("flags", StringComparison.Ordinal)) continue;
            int colon = line.IndexOf(':');
            if (colon > 0 && line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains("hypervisor", StringComparer.Ordinal)) return true;
            break;
        }
        return false;
    }

    private bool ReadContainer()
    {
        foreach (var file in containerFiles)
            if (File.Exists(Path.Combine(root, file))) return true;
        foreach (var line in ReadLines(Path.Combine(root, "proc/1/cgroup")))
            if (PymEmulatorTier.ContainsAny(line.ToLowerInvariant(), ContainerCgroupKeywords)) return true;
        return false;
    }

    // ---- Root ----

    /// <summary>The process runs with effective user id 0.</summary>
    public bool IsRooted()
    {
        foreach (var line in ReadLines(Path.Combine(root, "proc/self/status")))
        {
            if (!line.StartsWith("Uid:", StringComparison.Ordinal)) continue;
            var ids = line[4..].Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length < 2) break;
            return ids[1] == "0";
        }
        throw new IOException("The process status names no effective user.");
    }

    // ---- Motion-sensor probe ----

    /// <summary>The first accelerometer's folder, or null.</summary>
    internal string? FindAccelerometer()
    {
        var folder = sensorDevices;
        if (!Directory.Exists(folder)) return null;
        return Directory.EnumerateDirectories(folder, "iio:device*").Order(StringComparer.Ordinal)
            .FirstOrDefault(d => File.Exists(Path.Combine(d, "in_accel_x_raw")));
    }

    public bool IsSensorProbeRunning()
    {
        lock (probeLock) return probe is { IsCompleted: false };
    }

    /// <summary>Starts sampling the accelerometer off the main thread; false without one or while a probe runs.</summary>
    public bool StartSensorProbe(int lengthMs)
    {
        var device = FindAccelerometer();
        if (device is null || lengthMs <= 0) return false;
        lock (probeLock)
        {
            if (probe is { IsCompleted: false }) return false;
            probe = RunProbeOffMainThread(device, lengthMs);
            return true;
        }
    }

    // Apart from the start, so that its closure is made only when a probe starts, not at every report's look for a device.
    private Task RunProbeOffMainThread(string device, int lengthMs) => Task.Run(() => RunProbeAsync(device, lengthMs));

    public bool IsBehaviorResultReady()
    {
        lock (probeLock) return totals.Probes > 0 && probe is { IsCompleted: true };
    }

    /// <summary>The probe statistics at this moment.</summary>
    internal ProbeTotals Totals
    {
        get
        {
            lock (probeLock) return totals;
        }
    }

    private async Task RunProbeAsync(string device, int lengthMs)
    {
        double scale = ReadScale(device);
        var readings = new List<double>(lengthMs / SampleIntervalMs + 1);
        var watch = Stopwatch.StartNew();
        long sampling = 0;
        while (watch.ElapsedMilliseconds < lengthMs)
        {
            long before = Stopwatch.GetTimestamp();
            if (ReadMagnitude(device, scale) is double magnitude) readings.Add(magnitude);
            sampling += Stopwatch.GetTimestamp() - before;
            await Task.Delay(SampleIntervalMs).ConfigureAwait(false);
        }
        var judged = Judge(readings);
        long elapsed = watch.ElapsedMilliseconds;
        lock (probeLock)
        {
            totals = totals with
            {
                Probes = totals.Probes + 1,
                Frozen = totals.Frozen + (judged.Frozen ? 1 : 0),
                LowVariance = totals.LowVariance + (judged.LowVariance ? 1 : 0),
                Generated = totals.Generated + (judged.Generated ? 1 : 0),
                LowEntropy = totals.LowEntropy + (judged.LowEntropy ? 1 : 0),
                Risk = totals.Risk + judged.Risk,
                ElapsedMs = elapsed,
                DurationMs = lengthMs,
                AccelElapsedMs = (long)Stopwatch.GetElapsedTime(0, sampling).TotalMilliseconds,
                AccelVariance = (float)judged.Variance,
                AccelEntropy = (float)judged.Entropy,
                AccelSamples = readings.Count,
                AccelMean = (float)judged.Mean,
                LastProbeLive = judged.Risk == 0 && readings.Count > 1,
            };
        }
    }

    /// <summary>
    /// Judges one probe's magnitudes: frozen when they never change, low-variance or low-entropy below the floors,
    /// generated when they step by one constant non-zero amount. Frozen and generated count 3 risk points, the others 2.
    /// </summary>
    internal static Verdict Judge(IReadOnlyList<double> readings)
    {
        int n = readings.Count;
        if (n == 0) return new Verdict(false, false, false, false, 0, 0, 0, 0);
        double mean = readings.Average();
        double variance = readings.Sum(r => (r - mean) * (r - mean)) / n;
        double min = readings.Min(), max = readings.Max();
        double entropy = 0;
        if (max > min)
        {
            var bins = new int[EntropyBins];
            foreach (var r in readings) bins[Math.Min(EntropyBins - 1, (int)((r - min) / (max - min) * EntropyBins))]++;
            foreach (int count in bins)
            {
                if (count == 0) continue;
                double p = (double)count / n;
                entropy -= p * Math.Log2(p);
            }
        }
        bool frozen = n > 1 && max == min;
        bool generated = false;
        if (n > 2 && !frozen)
        {
            double step = readings[1] - readings[0];
            generated = step != 0;
            for (int i = 2; i < n && generated; i++) generated = Math.Abs(readings[i] - readings[i - 1] - step) < 1e-9;
        }
        bool lowVariance = variance < VarianceFloor;
        bool lowEntropy = entropy < EntropyFloor;
        int risk = (frozen ? 3 : 0) + (generated ? 3 : 0) + (lowVariance ? 2 : 0) + (lowEntropy ? 2 : 0);
        return new Verdict(frozen, lowVariance, generated, lowEntropy, risk, mean, variance, entropy);
    }

    private static double ReadScale(string device)
    {
        var text = ReadFirstLine(Path.Combine(device, "in_accel_scale"));
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double scale) && scale > 0 ? scale : 1.0;
    }

    private static double? ReadMagnitude(string device, double scale)
    {
        double sum = 0;
        foreach (var axis in "xyz")
        {
            var text = ReadFirstLine(Path.Combine(device, "in_accel_" + axis + "_raw"));
            if (text.Length == 0) continue;
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double raw)) return null;
            sum += raw * scale * raw * scale;
        }
        return Math.Sqrt(sum);
    }

    // ---- Risk snapshot ----

    public static void WarmupRiskSnapshot()
    {
        // Nothing to prepare: the snapshot reads facts already at hand.
    }

    /// <summary>The facts above as one JSON object.</summary>
    public string GetRiskSnapshot()
    {
        var (score, evidence) = Assess();
        var probeTotals = Totals;
        bool rooted;
        try
        {
            rooted = IsRooted();
        }
        catch (IOException)
        {
            rooted = false;
        }
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("platform", "linux");
            json.WriteNumber("emulatorScore", score);
            json.WriteNumber("emulatorTier", PymEmulatorTier.Compute(score, evidence));
            json.WriteString("evidence", evidence);
            json.WriteBoolean("hypervisor", HypervisorPresent);
            json.WriteBoolean("container", ContainerPresent);
            json.WriteString("renderer", renderer);
            json.WriteBoolean("rooted", rooted);
            json.WriteBoolean("accelerometer", FindAccelerometer() is not null);
            json.WriteNumber("sensorProbes", probeTotals.Probes);
            json.WriteNumber("sensorRisk", probeTotals.Risk);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string ReadFirstLine(string path) => ReadLines(path).FirstOrDefault()?.Trim() ?? "";

    private static IEnumerable<string> ReadLines(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (IOException)
        {
            return [];
        }
        catch (UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>One probe's judgement.</summary>
    internal readonly record struct Verdict(bool Frozen, bool LowVariance, bool Generated, bool LowEntropy, int Risk, double Mean, double Variance, double Entropy);

    /// <summary>The statistics of all probes so far; the sensor figures are the last probe's.</summary>
    internal readonly record struct ProbeTotals(
        int Probes, int Frozen, int LowVariance, int Generated, int LowEntropy, int Risk, long ElapsedMs, int DurationMs,
        long AccelElapsedMs, float AccelVariance, float AccelEntropy, int AccelSamples, float AccelMean, bool LastProbeLive);
}
