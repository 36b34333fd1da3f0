using System.Globalization;
using Client.Platform;
using Engine;
using Pym;
using C = Pym.PymTexts.Collector;

namespace Client.Tests.Collect.Collector;

/// <summary>The Linux platform side against this machine's own kernel files, and against small fixture folders.</summary>
[Collection(CollectorCollection.Name)]
public sealed class LinuxBridgeTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LinuxCollectorBridge bridge = new();
    private readonly string fixture = Path.Combine(Path.GetTempPath(), "collector-bridge-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(fixture)) Directory.Delete(fixture, true);
    }

    private static long MemInfoMb(string key)
    {
        var line = File.ReadLines("/proc/meminfo").First(l => l.StartsWith(key + ":", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    }

    [Fact]
    public void MemoryFiguresMatchTheKernelsSummary()
    {
        long before = MemInfoMb("MemTotal") - MemInfoMb("MemAvailable");
        var memory = bridge.GetMemoryInfo();
        int used = bridge.GetUsedMemoryMB();
        long after = MemInfoMb("MemTotal") - MemInfoMb("MemAvailable");

        Assert.InRange(memory[1], MemInfoMb("MemTotal") - 1, MemInfoMb("MemTotal") + 1);
        long low = Math.Min(before, after) - 1, high = Math.Max(before, after) + 1;
        Assert.InRange(memory[0], low, high);
        Assert.InRange(used, low, high);
        Assert.Equal(100.0, memory[2] + memory[3], 6);
        Assert.InRange(bridge.GetAvailableMemoryPercent(), 0.0, 100.0);
        Assert.InRange(bridge.GetUsedMemoryPercent(), 0.0, 100.0);

        var pss = bridge.GetPss();
        Assert.True(pss[0] > 0 && pss[1] >= pss[0]);
    }

    [Fact]
    public void TheCollectorStartedOnThisMachineReportsItsFigures()
    {
        long before = MemInfoMb("MemTotal") - MemInfoMb("MemAvailable");
        PymCollecterMgr.Init(1, "");
        long after = MemInfoMb("MemTotal") - MemInfoMb("MemAvailable");
        var info = PymCollecterMgr.CollectInfo!;
        Assert.InRange(info.TotalMemoryMB, MemInfoMb("MemTotal") - 1, MemInfoMb("MemTotal") + 1);
        Assert.InRange(info.UsedMemoryMB, Math.Min(before, after) - 1, Math.Max(before, after) + 1);
        Assert.True(info.NativePssMB > 0 && info.TotalPssMB > 0);
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, info.Device);
        Assert.Equal(C.PlatformLinux, info.OperatingSystem);
        Assert.Equal(bridge.GetHardwareCpuCoreCount(), info.HardwareCpuCoreCount);
        Assert.InRange(PymCollecterMgr.GetTotalStorageMB(), 1, long.MaxValue);
    }

    [Fact]
    public void StorageFiguresMatchTheVolumeOfThePersistentFolder()
    {
        var drive = new DriveInfo(Application.PersistentDataPath);
        long before = drive.AvailableFreeSpace;
        long availableMb = bridge.GetAvailableStorageMB();
        long availableKb = bridge.GetAvailableStorageKB();
        long after = new DriveInfo(Application.PersistentDataPath).AvailableFreeSpace;

        Assert.InRange(availableMb, Math.Min(before, after) / (1 << 20) - 1, Math.Max(before, after) / (1 << 20) + 1);
        Assert.InRange(availableKb, Math.Min(before, after) / 1024 - 1024, Math.Max(before, after) / 1024 + 1024);
        Assert.InRange(bridge.GetTotalStorageMB(), drive.TotalSize / (1 << 20) - 1, drive.TotalSize / (1 << 20) + 1);
    }

    [Fact]
    public void CoresBatteryDeviceIdAndNetworkComeFromThisMachine()
    {
        Assert.Equal(LinuxCollectorBridge.CountCpuList(File.ReadAllText("/sys/devices/system/cpu/present").Trim()), bridge.GetHardwareCpuCoreCount());
        Assert.True(bridge.GetHardwareCpuCoreCount() >= 1);
        Assert.Matches("^[0-9a-f]{40}$", SystemInfo.DeviceUniqueIdentifier);
        bool battery = Directory.Exists("/sys/class/power_supply") && Directory.EnumerateDirectories("/sys/class/power_supply", "BAT*").Any();
        if (!battery)
        {
            Assert.Equal(-1f, SystemInfo.BatteryLevel);
            Assert.Equal(BatteryStatus.Unknown, SystemInfo.BatteryStatus);
            Assert.Equal("", bridge.GetBatteryTemperature());
        }
        bool ethernetUp = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces().Any(i =>
            i.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up
            && i.NetworkInterfaceType == System.Net.NetworkInformation.NetworkInterfaceType.Ethernet);
        if (ethernetUp) Assert.Equal(C.NetworkLocal, PymCollecterMgr.ResolveNetworkType());
        if (!Directory.Exists("/sys/class/dmi/id")) Assert.ThrowsAny<IOException>(() => bridge.GetModelSku());
    }

    [Theory]
    [InlineData("0-7", 8)]
    [InlineData("0", 1)]
    [InlineData("0,2-3", 3)]
    [InlineData("0-3,8-11", 8)]
    public void TheCpuListIsCounted(string list, int count) => Assert.Equal(count, LinuxCollectorBridge.CountCpuList(list));

    [Theory]
    [InlineData(40_000, C.ThermalRawNone)]
    [InlineData(50_000, C.ThermalRawLight)]
    [InlineData(60_000, C.ThermalRawModerate)]
    [InlineData(80_000, C.ThermalRawSevere)]
    [InlineData(95_000, C.ThermalRawCritical)]
    public void TheHottestZoneIsJudgedAgainstItsTrips(long temp, string raw)
    {
        Zone("thermal_zone0", 30_000);
        Zone("thermal_zone1", temp, ("passive", 60_000), ("hot", 80_000), ("critical", 95_000));
        Assert.Equal(raw, new LinuxCollectorBridge(fixture).GetThermalStatus());
    }

    [Fact]
    public void EveryReadTakesTheZonesTemperaturesAsTheyAreNow()
    {
        Zone("thermal_zone0", 40_000, ("passive", 60_000));
        var bridge = new LinuxCollectorBridge(fixture);
        Assert.Equal(C.ThermalRawNone, bridge.GetThermalStatus());
        Zone("thermal_zone0", 61_000, ("passive", 60_000));
        Assert.Equal(C.ThermalRawModerate, bridge.GetThermalStatus());
        Directory.Delete(Path.Combine(fixture, "sys/class/thermal/thermal_zone0"), true);
        Assert.Equal("", bridge.GetThermalStatus());
    }

    [Fact]
    public void AMachineWithoutZonesHasNoThermalStatusAndDmiTextsAreRead()
    {
        Directory.CreateDirectory(fixture);
        Assert.Equal("", new LinuxCollectorBridge(fixture).GetThermalStatus());
        var dmi = Path.Combine(fixture, "sys/class/dmi/id");
        Directory.CreateDirectory(dmi);
        File.WriteAllText(Path.Combine(dmi, "product_sku"), "LENOVO_MT_20XW\n");
        File.WriteAllText(Path.Combine(dmi, "board_name"), "20XWCTO1WW\n");
        var fake = new LinuxCollectorBridge(fixture);
        Assert.Equal("LENOVO_MT_20XW", fake.GetModelSku());
        Assert.Equal("20XWCTO1WW", fake.GetDeviceCodename());
        Assert.ThrowsAny<IOException>(() => fake.GetBrand());
        var battery = Path.Combine(fixture, "sys/class/power_supply/BAT0");
        Directory.CreateDirectory(battery);
        File.WriteAllText(Path.Combine(battery, "temp"), "315\n");
        Assert.Equal("31.5", fake.GetBatteryTemperature());
    }

    private void Zone(string name, long temp, params (string Type, long Temp)[] trips)
    {
        var zone = Path.Combine(fixture, "sys/class/thermal", name);
        Directory.CreateDirectory(zone);
        File.WriteAllText(Path.Combine(zone, "temp"), temp.ToString(CultureInfo.InvariantCulture) + "\n");
        for (int i = 0; i < trips.Length; i++)
        {
            File.WriteAllText(Path.Combine(zone, $"trip_point_{i}_type"), trips[i].Type + "\n");
            File.WriteAllText(Path.Combine(zone, $"trip_point_{i}_temp"), trips[i].Temp.ToString(CultureInfo.InvariantCulture) + "\n");
        }
    }
}
