using System.Globalization;
using Engine;
using Pym;
using C = Pym.PymTexts.Collector;

namespace Client.Platform;

/// <summary>
/// The collector's platform side on a Linux desktop, read from the kernel's files: DMI identity, CPU list,
/// memory, the process's proportional set size, battery, thermal zones and the persistent folder's volume; the risk
/// signals come from a <see cref="LinuxRiskDetector"/>. A call throws <see cref="IOException"/> only when its source
/// cannot be read.
/// </summary>
public sealed class LinuxCollectorBridge : IPymCollectorBridge
{
    private readonly string root;
    private readonly LinuxRiskDetector risk;

    /// <summary>The thermal zones' folder, read at every report.</summary>
    private string? thermalFolder;

    /// <summary>The power supplies' folder, looked through for the battery once a minute.</summary>
    private string? powerSupplyFolder;

    /// <summary>
    /// The thermal zones' folders in name order, listed again once <see cref="ThermalZoneListMs"/> have passed: the
    /// kernel's drivers register zones, which hardly ever come or go while the app runs, while their temperatures
    /// are read at every report.
    /// </summary>
    private string[]? thermalZones;
    private long thermalZonesListedAt;
    private const long ThermalZoneListMs = 60_000;

    /// <param name="root">Where the kernel's folders are found; "/" on a real machine, a fixture folder in tests.</param>
    public LinuxCollectorBridge(string root = "/")
    {
        this.root = root;
        risk = new LinuxRiskDetector(root);
    }

    /// <summary>The risk detector behind this bridge.</summary>
    public LinuxRiskDetector Risk => risk;

    public string? GetModelSku() => ReadLine("sys/class/dmi/id/product_sku");

    public string? GetBrand() => ReadLine("sys/class/dmi/id/sys_vendor");

    public string? GetManufacturer() => ReadLine("sys/class/dmi/id/board_vendor");

    public string? GetDeviceCodename() => ReadLine("sys/class/dmi/id/board_name");

    /// <summary>The count of the kernel's present CPU list ("0-7" is 8, "0,2-3" is 3).</summary>
    public int GetHardwareCpuCoreCount() => CountCpuList(ReadLine("sys/devices/system/cpu/present"));

    internal static int CountCpuList(string list)
    {
        int count = 0;
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int dash = part.IndexOf('-');
            if (dash < 0)
            {
                count += int.Parse(part, CultureInfo.InvariantCulture) >= 0 ? 1 : 0;
                continue;
            }
            int first = int.Parse(part[..dash], CultureInfo.InvariantCulture);
            int last = int.Parse(part[(dash + 1)..], CultureInfo.InvariantCulture);
            if (last < first) throw new IOException("A CPU range runs backwards: " + part);
            count += last - first + 1;
        }
        return count;
    }

    public double[] GetMemoryInfo()
    {
        var (total, available) = ReadMemory();
        double used = total - available;
        return [used, total, available * 100.0 / total, used * 100.0 / total];
    }

    public int GetUsedMemoryMB()
    {
        var (total, available) = ReadMemory();
        return (int)Math.Round(total - available, MidpointRounding.ToEven);
    }

    public double GetAvailableMemoryPercent()
    {
        var (total, available) = ReadMemory();
        return available * 100.0 / total;
    }

    public double GetUsedMemoryPercent()
    {
        var (total, available) = ReadMemory();
        return (total - available) * 100.0 / total;
    }

    public double[] GetPss()
    {
        var fields = ReadKilobyteFields("proc/self/smaps_rollup");
        if (!fields.TryGetValue("Pss_Anon", out long anon) || !fields.TryGetValue("Pss", out long pss))
            throw new IOException("The process's memory summary has no proportional set sizes.");
        return [anon / 1024.0, pss / 1024.0];
    }

    /// <summary>The first battery's temperature in °C ("31.5"); empty without a battery or a temperature.</summary>
    public string GetBatteryTemperature()
    {
        var folder = FirstMatch(powerSupplyFolder ??= Combine("sys/class/power_supply"), "BAT");
        if (folder is null) return "";
        var path = Path.Combine(folder, "temp");
        if (!File.Exists(path)) return "";
        long tenths = long.Parse(ReadAbsolute(path), CultureInfo.InvariantCulture);
        return (tenths / 10.0).ToString("0.#", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The hottest thermal zone against its own trip points: below the passive trip less 10 °C, below passive,
    /// below hot, below critical, at or above critical. Empty without zones.
    /// </summary>
    public string GetThermalStatus()
    {
        long now = Environment.TickCount64;
        if (thermalZones is null || now - thermalZonesListedAt >= ThermalZoneListMs)
        {
            var folder = thermalFolder ??= Combine("sys/class/thermal");
            thermalZones = Directory.Exists(folder) ? [.. Directory.EnumerateDirectories(folder, "thermal_zone*").Order(StringComparer.Ordinal)] : [];
            thermalZonesListedAt = now;
        }
        string? hottest = null;
        long hottestTemp = long.MinValue;
        foreach (var zone in thermalZones)
        {
            var tempPath = Path.Combine(zone, "temp");
            if (!File.Exists(tempPath)) continue;
            if (!long.TryParse(ReadAbsolute(tempPath), NumberStyles.Integer, CultureInfo.InvariantCulture, out long temp)) continue;
            if (temp > hottestTemp)
            {
                hottestTemp = temp;
                hottest = zone;
            }
        }
        return hottest is null ? "" : Classify(hottestTemp, ReadTrips(hottest));
    }

    /// <summary>The raw status of a temperature (m°C) against passive, hot and critical trips (m°C, null when absent).</summary>
    internal static string Classify(long temp, (long? Passive, long? Hot, long? Critical) trips)
    {
        if (trips.Critical is long critical && temp >= critical) return C.ThermalRawCritical;
        if (trips.Hot is long hot && temp >= hot) return C.ThermalRawSevere;
        if (trips.Passive is long passive)
        {
            if (temp >= passive) return C.ThermalRawModerate;
            return temp >= passive - 10_000 ? C.ThermalRawLight : C.ThermalRawNone;
        }
        return C.ThermalRawNone;
    }

    private (long? Passive, long? Hot, long? Critical) ReadTrips(string zone)
    {
        long? passive = null, hot = null, critical = null;
        foreach (var typePath in Directory.EnumerateFiles(zone, "trip_point_*_type"))
        {
            var tempPath = typePath[..^"_type".Length] + "_temp";
            if (!File.Exists(tempPath)) continue;
            if (!long.TryParse(ReadAbsolute(tempPath), NumberStyles.Integer, CultureInfo.InvariantCulture, out long trip)) continue;
            switch (ReadAbsolute(typePath))
            {
                case "passive": passive = Min(passive, trip); break;
                case "hot": hot = Min(hot, trip); break;
                case "critical": critical = Min(critical, trip); break;
            }
        }
        return (passive, hot, critical);

        static long Min(long? a, long b) => a is long x ? Math.Min(x, b) : b;
    }

    public long GetAvailableStorageMB() => MeasurePersistent().Available / (1024 * 1024);

    public long GetAvailableStorageKB() => MeasurePersistent().Available / 1024;

    public long GetTotalStorageMB() => MeasurePersistent().Total / (1024 * 1024);

    private static (long Available, long Total) MeasurePersistent()
    {
        var (available, total) = StorageSpaceClass.MeasureVolume(Application.PersistentDataPath);
        if (available < 0 || total < 0) throw new IOException("The persistent folder's volume could not be measured.");
        return (available, total);
    }

    public void EnrichWithEngineGpuName(string graphicsDeviceName) => risk.EnrichWithEngineGpuName(graphicsDeviceName);
    public bool IsEmulator() => risk.IsEmulator();
    public int GetEmulatorScore() => risk.GetEmulatorScore();
    public string GetEmulatorEvidence() => risk.GetEmulatorEvidence();
    public int GetEmulatorTier() => risk.GetEmulatorTier();
    public bool IsRooted() => risk.IsRooted();
    public bool IsSensorProbeRunning() => risk.IsSensorProbeRunning();
    public bool StartSensorProbe(int lengthMs) => risk.StartSensorProbe(lengthMs);
    public int GetSensorProbeSessionCount() => risk.Totals.Probes;
    public int GetSensorFrozenCount() => risk.Totals.Frozen;
    public int GetSensorLowVarianceCount() => risk.Totals.LowVariance;
    public int GetSensorComputerGeneratedCount() => risk.Totals.Generated;
    public int GetSensorLowEntropyCount() => risk.Totals.LowEntropy;
    public int GetSensorDynamicRiskScore() => risk.Totals.Risk;
    public long GetSensorProbeElapsedMs() => risk.Totals.ElapsedMs;
    public int GetSensorProbeDurationMs() => risk.Totals.DurationMs;
    public long GetSensorAccelElapsedMs() => risk.Totals.AccelElapsedMs;

    // No magnetometer or gyroscope is sampled: their figures stay 0.
    public long GetSensorMagElapsedMs() => 0;
    public long GetSensorGyroElapsedMs() => 0;
    public float GetSensorAccelVariance() => risk.Totals.AccelVariance;
    public float GetSensorMagVariance() => 0f;
    public float GetSensorGyroVariance() => 0f;
    public float GetSensorAccelEntropy() => risk.Totals.AccelEntropy;
    public float GetSensorMagEntropy() => 0f;
    public float GetSensorGyroEntropy() => 0f;
    public int GetSensorAccelSampleCount() => risk.Totals.AccelSamples;
    public int GetSensorMagSampleCount() => 0;
    public int GetSensorGyroSampleCount() => 0;
    public float GetSensorAccelMean() => risk.Totals.AccelMean;
    public float GetSensorMagMean() => 0f;
    public float GetSensorGyroMean() => 0f;
    public bool IsBehaviorResultReady() => risk.IsBehaviorResultReady();
    public void WarmupRiskSnapshot() => LinuxRiskDetector.WarmupRiskSnapshot();
    public string GetRiskSnapshot() => risk.GetRiskSnapshot();

    /// <summary>(total MB, available MB) from the kernel's memory summary.</summary>
    private (double Total, double Available) ReadMemory()
    {
        var fields = ReadKilobyteFields("proc/meminfo");
        if (!fields.TryGetValue("MemTotal", out long total) || total <= 0 || !fields.TryGetValue("MemAvailable", out long available))
            throw new IOException("The memory summary has no total or available memory.");
        return (total / 1024.0, available / 1024.0);
    }

    private Dictionary<string, long> ReadKilobyteFields(string relative)
    {
        var fields = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var line in ReadAllLines(Combine(relative)))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            var value = line[(colon + 1)..].Trim();
            int space = value.IndexOf(' ');
            if (long.TryParse(space < 0 ? value : value[..space], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb))
                fields[line[..colon].Trim()] = kb;
        }
        return fields;
    }

    private string ReadLine(string relative) => ReadAbsolute(Combine(relative));

    /// <summary>The first subfolder, in ordinal order, whose name starts with <paramref name="prefix"/>; null without one or without the folder.</summary>
    private static string? FirstMatch(string folder, string prefix)
        => Directory.Exists(folder) ? FolderEntries.FirstFolderStartingWith(folder, prefix) : null;

    private string Combine(string relative) => Path.Combine(root, relative);

    private static string ReadAbsolute(string path) => (ReadAllLines(path).FirstOrDefault() ?? "").Trim();

    private static string[] ReadAllLines(string path)
    {
        try
        {
            return File.ReadAllLines(path);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException("Reading " + path + " is not allowed.", e);
        }
    }
}
