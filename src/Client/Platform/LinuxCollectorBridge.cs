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

    /// <summary>The battery and thermal readings share kept files and listings: one reading at a time.</summary>
    private readonly object gate = new();

    /// <summary>The power supplies, looked through for the battery once a minute.</summary>
    private FolderListing? batteries;
    private string? batteryFolder;
    private AttributeFile? batteryTemperature;

    /// <summary>The last battery temperature read (tenths of °C) and its text.</summary>
    private long temperatureTenths;
    private string? temperatureText;

    /// <summary>
    /// The thermal zones' folders in name order, listed again once <see cref="ThermalZoneListMs"/> have passed: the
    /// kernel's drivers register zones, which hardly ever come or go while the app runs, while their temperatures
    /// are read at every report.
    /// </summary>
    private FolderListing? thermalZones;
    private ThermalZone[] zones = [];
    private long thermalZonesListedAt;
    private const long ThermalZoneListMs = 60_000;

    /// <summary>A thermal zone's temperature and its trip points, kept while the zone is listed.</summary>
    private sealed class ThermalZone(string folder)
    {
        public readonly AttributeFile Temperature = new(Path.Combine(folder, "temp"));

        /// <summary>The trip points' kind files; their temperatures are the files of the same name ending in "_temp".</summary>
        public readonly FolderListing TripKinds = new(folder, "trip_point_", "_type", folders: false);

        public (AttributeFile Kind, AttributeFile Temperature)[] Trips = [];
    }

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
        lock (gate)
        {
            batteries ??= new FolderListing(Combine("sys/class/power_supply"), "BAT", "", folders: true);
            batteries.Refresh();
            if (batteries.Paths.IsEmpty) return "";
            var folder = batteries.Paths[0];
            if (!ReferenceEquals(folder, batteryFolder))
            {
                batteryTemperature = new AttributeFile(Path.Combine(folder, "temp"));
                batteryFolder = folder;
            }
            if (!ReadKept(batteryTemperature!, out var text)) return "";
            long tenths = long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (temperatureText is null || tenths != temperatureTenths)
            {
                temperatureText = (tenths / 10.0).ToString("0.#", CultureInfo.InvariantCulture);
                temperatureTenths = tenths;
            }
            return temperatureText;
        }
    }

    /// <summary>
    /// The hottest thermal zone against its own trip points: below the passive trip less 10 °C, below passive,
    /// below hot, below critical, at or above critical. A zone whose temperature cannot be read or is no number (a
    /// sensor that is off) is passed over. Empty without zones.
    /// </summary>
    public string GetThermalStatus()
    {
        lock (gate)
        {
            long now = Environment.TickCount64;
            if (thermalZones is null || now - thermalZonesListedAt >= ThermalZoneListMs)
            {
                thermalZones ??= new FolderListing(Combine("sys/class/thermal"), "thermal_zone", "", folders: true);
                if (thermalZones.Refresh())
                {
                    var listed = new ThermalZone[thermalZones.Paths.Length];
                    for (int i = 0; i < listed.Length; i++) listed[i] = new ThermalZone(thermalZones.Paths[i]);
                    zones = listed;
                }
                thermalZonesListedAt = now;
            }
            ThermalZone? hottest = null;
            long hottestTemp = long.MinValue;
            foreach (var zone in zones)
            {
                ReadOnlySpan<char> text;
                try
                {
                    if (!ReadKept(zone.Temperature, out text)) continue;
                }
                catch (IOException)
                {
                    continue;
                }
                if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long temp)) continue;
                if (temp > hottestTemp)
                {
                    hottestTemp = temp;
                    hottest = zone;
                }
            }
            return hottest is null ? "" : Classify(hottestTemp, ReadTrips(hottest));
        }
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

    private static (long? Passive, long? Hot, long? Critical) ReadTrips(ThermalZone zone)
    {
        if (zone.TripKinds.Refresh())
        {
            var kinds = zone.TripKinds.Paths;
            var trips = new (AttributeFile, AttributeFile)[kinds.Length];
            for (int i = 0; i < trips.Length; i++) trips[i] = (new AttributeFile(kinds[i]), new AttributeFile(kinds[i][..^"_type".Length] + "_temp"));
            zone.Trips = trips;
        }
        long? passive = null, hot = null, critical = null;
        foreach (var (kind, temperature) in zone.Trips)
        {
            if (!ReadKept(temperature, out var text)) continue;
            if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long trip)) continue;
            if (!ReadKept(kind, out text)) throw new FileNotFoundException("The trip point's kind " + kind.Path + " is gone.", kind.Path);
            switch (text)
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

    /// <summary>
    /// A kept file's trimmed first line, as <see cref="ReadAbsolute"/> reads it; false when the file is missing. A
    /// file that may not be read throws <see cref="IOException"/>.
    /// </summary>
    private static bool ReadKept(AttributeFile file, out ReadOnlySpan<char> text)
    {
        try
        {
            return file.TryReadLine(out text);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException("Reading " + file.Path + " is not allowed.", e);
        }
    }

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
