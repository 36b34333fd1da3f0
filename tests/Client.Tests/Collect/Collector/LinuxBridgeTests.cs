/*
 * Exercises LinuxCollectorBridge in two ways. Without an argument the bridge reads the running
 * machine, and the tests compare its figures with /proc, /sys and the drive; because those values
 * move, they are taken before and after each reading. With a folder as its root it reads a small
 * imitation of /sys, which Zone and the tests write file by file to reach exact temperatures and
 * missing files. Several of these tests keep one bridge while the files change, so that nothing
 * remembered from an earlier reading can pass unnoticed.
 */
using System.Globalization;
using Client.Platform;
using Engine;
using Pym;
using C = Pym.PymTexts.Collector;
using Tests.Shared;

namespace Client.Tests.Collect.Collector;

/// <summary>The Linux platform side against this machine's own kernel files, and against small fixture folders.</summary>
[Collection(CollectorCollection.Name)]
public sealed class LinuxBridgeTests : IDisposable
{
    /// <summary>
    /// Every test gets its own host, since Application, SystemInfo and the collector are used
    /// through static members; Dispose ends it.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly LinuxCollectorBridge bridge = new();
    /// <summary>
    /// The name is unique per test instance, but the folder is created only by tests that need it,
    /// which is why Dispose first asks whether it exists.
    /// </summary>
    private readonly string fixture = Path.Combine(Path.GetTempPath(), "collector-bridge-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(fixture)) Directory.Delete(fixture, true);
    }

    private static long MemInfoMb(string key)
    {
        // The colon makes the key match as a whole and not as the start of a longer name. A line
        // such as "MemTotal: 16384000 kB" splits into three parts, and the middle one divided by
        // 1024 gives 16000.
        var line = File.ReadLines("/proc/meminfo").First(l => l.StartsWith(key + ":", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    }

    [Fact]
    public void MemoryFiguresMatchTheKernelsSummary()
    {
        // Used memory is the total less what is available. It changes while the test runs, so the
        // bridge is read between two samples of the kernel's figures.
        long before = MemInfoMb("MemTotal") - MemInfoMb("MemAvailable");
        var memory = bridge.GetMemoryInfo();
        int used = bridge.GetUsedMemoryMB();
        long after = MemInfoMb("MemTotal") - MemInfoMb("MemAvailable");

        Assert.InRange(memory[1], MemInfoMb("MemTotal") - 1, MemInfoMb("MemTotal") + 1);
        // Memory may rise or fall between the samples, hence the minimum and maximum; the extra 1
        // MB on either side allows for rounding.
        long low = Math.Min(before, after) - 1, high = Math.Max(before, after) + 1;
        Assert.InRange(memory[0], low, high);
        Assert.InRange(used, low, high);
        // The array holds used and total megabytes, then two percentages that complete each other.
        Assert.Equal(100.0, memory[2] + memory[3], 6);
        Assert.InRange(bridge.GetAvailableMemoryPercent(), 0.0, 100.0);
        Assert.InRange(bridge.GetUsedMemoryPercent(), 0.0, 100.0);

        var pss = bridge.GetPss();
        // The first figure is a part of the second, so it can equal but not exceed it.
        Assert.True(pss[0] > 0 && pss[1] >= pss[0]);
    }

    [Fact]
    public void TheCollectorStartedOnThisMachineReportsItsFigures()
    {
        long before = MemInfoMb("MemTotal") - MemInfoMb("MemAvailable");
        // Init fills the record from the real machine, so it is bracketed by two readings just as
        // the bridge's own figures are.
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
        // Other processes write to the volume too, so free space is bracketed in the same way.
        long before = drive.AvailableFreeSpace;
        long availableMb = bridge.GetAvailableStorageMB();
        long availableKb = bridge.GetAvailableStorageKB();
        long after = new DriveInfo(Application.PersistentDataPath).AvailableFreeSpace;

        Assert.InRange(availableMb, Math.Min(before, after) / (1 << 20) - 1, Math.Max(before, after) / (1 << 20) + 1);
        // 1024 KB is the same tolerance of one megabyte as in the line above.
        Assert.InRange(availableKb, Math.Min(before, after) / 1024 - 1024, Math.Max(before, after) / 1024 + 1024);
        Assert.InRange(bridge.GetTotalStorageMB(), drive.TotalSize / (1 << 20) - 1, drive.TotalSize / (1 << 20) + 1);
    }

    [Fact]
    public void CoresBatteryDeviceIdAndNetworkComeFromThisMachine()
    {
        // The kernel's list of present processors is the reference, so cores that are switched off
        // count too.
        Assert.Equal(LinuxCollectorBridge.CountCpuList(File.ReadAllText("/sys/devices/system/cpu/present").Trim()), bridge.GetHardwareCpuCoreCount());
        Assert.True(bridge.GetHardwareCpuCoreCount() >= 1);
        Assert.Matches("^[0-9a-f]{40}$", SystemInfo.DeviceUniqueIdentifier);
        // What can be checked depends on the machine: only one without a battery must give -1,
        // Unknown and empty text.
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
        // Other adapters may be in use when no Ethernet is up, so the network type is checked only
        // in this case.
        if (ethernetUp) Assert.Equal(C.NetworkLocal, PymCollecterMgr.ResolveNetworkType());
        // A missing model file surfaces as an exception, not as empty text;
        // DirectoryNotFoundException is an IOException too.
        if (!Directory.Exists("/sys/class/dmi/id")) Assert.ThrowsAny<IOException>(() => bridge.GetModelSku());
    }

    /// <summary>
    /// Ranges include both ends: "0,2-3" is 1 + 2 = 3 and "0-3,8-11" is 4 + 4 = 8.
    /// </summary>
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
        // The first zone has no trips and stays at 30 °C, below every tested temperature, so the
        // second one always decides. Values are thousandths of a degree.
        Zone("thermal_zone0", 30_000);
        // Reaching a trip exactly is enough. Below the passive trip at 60 °C, 50 °C already counts
        // as light, while 40 °C does not.
        Zone("thermal_zone1", temp, ("passive", 60_000), ("hot", 80_000), ("critical", 95_000));
        Assert.Equal(raw, new LinuxCollectorBridge(fixture).GetThermalStatus());
    }

    [Fact]
    public void EveryReadTakesTheZonesTemperaturesAsTheyAreNow()
    {
        Zone("thermal_zone0", 40_000, ("passive", 60_000));
        var bridge = new LinuxCollectorBridge(fixture);
        Assert.Equal(C.ThermalRawNone, bridge.GetThermalStatus());
        // The bridge is not created again, so the new status can only come from reading the file
        // again.
        Zone("thermal_zone0", 61_000, ("passive", 60_000));
        Assert.Equal(C.ThermalRawModerate, bridge.GetThermalStatus());
        Directory.Delete(Path.Combine(fixture, "sys/class/thermal/thermal_zone0"), true);
        Assert.Equal("", bridge.GetThermalStatus());
    }

    [Fact]
    public void AMachineWithoutZonesHasNoThermalStatusAndDmiTextsAreRead()
    {
        Directory.CreateDirectory(fixture);
        // The folder exists but has no thermal tree: that means unknown, given as empty text, not
        // as the status for a cool machine.
        Assert.Equal("", new LinuxCollectorBridge(fixture).GetThermalStatus());
        var dmi = Path.Combine(fixture, "sys/class/dmi/id");
        Directory.CreateDirectory(dmi);
        // The kernel ends such texts with a line break, which must not reach the answer.
        File.WriteAllText(Path.Combine(dmi, "product_sku"), "LENOVO_MT_20XW\n");
        File.WriteAllText(Path.Combine(dmi, "board_name"), "20XWCTO1WW\n");
        var fake = new LinuxCollectorBridge(fixture);
        Assert.Equal("LENOVO_MT_20XW", fake.GetModelSku());
        Assert.Equal("20XWCTO1WW", fake.GetDeviceCodename());
        // Model and board have files here, the brand has none, so its reading throws.
        Assert.ThrowsAny<IOException>(() => fake.GetBrand());
        var battery = Path.Combine(fixture, "sys/class/power_supply/BAT0");
        Directory.CreateDirectory(battery);
        File.WriteAllText(Path.Combine(battery, "temp"), "315\n");
        // The file counts tenths of a degree: 315 becomes 31.5.
        Assert.Equal("31.5", fake.GetBatteryTemperature());
    }

    /// <summary>
    /// Trip types are matched by case after trimming, "active" trips have no effect, and a trip
    /// lacking its type or a whole-number temperature is ignored. Of two passive trips the lower
    /// one counts: 45 °C is 9 °C below 54 and so light, though 15 below 60. Where the second zone
    /// is passed over, light comes from the first, 5 °C below its own trip.
    /// </summary>
    public static TheoryData<string, string> ZoneCases => new()
    {
        // Each case: the hottest zone's files (name=content, ';' between them), after a cooler zone at 30 °C with a passive trip at 35 °C.
        { "temp=45000;trip_point_0_type=hot;trip_point_0_temp=44000", C.ThermalRawSevere },
        { "temp=45000;trip_point_0_type=critical;trip_point_0_temp=45000", C.ThermalRawCritical },
        { "temp=45000;trip_point_0_type=passive;trip_point_0_temp=50000", C.ThermalRawLight },
        { "temp=45000;trip_point_0_type=passive;trip_point_0_temp=60000;trip_point_1_type=passive;trip_point_1_temp=54000", C.ThermalRawLight },
        { "temp=45000;trip_point_0_type=active;trip_point_0_temp=40000", C.ThermalRawNone },
        { "temp=45000", C.ThermalRawNone },
        { "temp=45000;trip_point_0_type= passive \n;trip_point_0_temp= 45000 ", C.ThermalRawModerate },
        { "temp=45000;trip_point_0_type=Passive;trip_point_0_temp=40000", C.ThermalRawNone },
        { "temp=45000;trip_point_0_type=hot", C.ThermalRawNone },
        { "temp=45000;trip_point_0_type=hot;trip_point_0_temp=warm", C.ThermalRawNone },
        { "temp=45000;trip_point_0_temp=10000", C.ThermalRawNone },
        // A zone without a temperature, or one that is no number, is passed over, and a cooler one is not the hottest.
        { "trip_point_0_type=critical;trip_point_0_temp=0", C.ThermalRawLight },
        { "temp=;trip_point_0_type=critical;trip_point_0_temp=0", C.ThermalRawLight },
        { "temp=45.5;trip_point_0_type=critical;trip_point_0_temp=0", C.ThermalRawLight },
        { "temp=-1000;trip_point_0_type=critical;trip_point_0_temp=-2000", C.ThermalRawLight },
    };

    [Theory]
    [MemberData(nameof(ZoneCases))]
    public void TheHottestZoneIsFoundAndJudgedByItsFiles(string files, string raw)
    {
        Zone("thermal_zone0", 30_000, ("passive", 35_000));
        var zone = Path.Combine(fixture, "sys/class/thermal/thermal_zone1");
        Directory.CreateDirectory(zone);
        foreach (var file in files.Split(';'))
        {
            // Only the first equals sign separates name from content, so "temp=" writes an empty
            // file, which is another case than no file at all.
            var (name, content) = (file[..file.IndexOf('=')], file[(file.IndexOf('=') + 1)..]);
            File.WriteAllText(Path.Combine(zone, name), content);
        }
        var fake = new LinuxCollectorBridge(fixture);
        Assert.Equal(raw, fake.GetThermalStatus());
        // The same bridge answers again, so that anything it keeps from the first reading would
        // show if it altered the second.
        Assert.Equal(raw, fake.GetThermalStatus());
    }

    [Fact]
    public void AZoneWhoseSensorCannotBeReadIsPassedOver()
    {
        Zone("thermal_zone0", 40_000, ("passive", 45_000));
        var off = Path.Combine(fixture, "sys/class/thermal/thermal_zone1");
        Directory.CreateDirectory(off);
        // The process's memory file refuses a read at its start, as a sensor that is switched off does.
        File.CreateSymbolicLink(Path.Combine(off, "temp"), "/proc/self/mem");
        // Light can only come from the first zone, 5 °C below its passive trip; the refused read
        // must neither throw nor hide that zone.
        Assert.Equal(C.ThermalRawLight, new LinuxCollectorBridge(fixture).GetThermalStatus());
    }

    [Fact]
    public void ZonesAndTripsThatGoAndComeBackAreReadAsTheyAreNow()
    {
        Zone("thermal_zone0", 40_000, ("passive", 60_000));
        Zone("thermal_zone1", 20_000, ("critical", 30_000));
        var fake = new LinuxCollectorBridge(fixture);
        // The first zone is the hotter one and lies 20 °C below its passive trip. The second does
        // not matter yet.
        Assert.Equal(C.ThermalRawNone, fake.GetThermalStatus());
        var zone0 = Path.Combine(fixture, "sys/class/thermal/thermal_zone0");
        Directory.Delete(zone0, true);
        // Now the second zone is the hottest. It is 10 °C below a critical trip, but only
        // closeness to a passive trip counts as light.
        Assert.Equal(C.ThermalRawNone, fake.GetThermalStatus());
        File.WriteAllText(Path.Combine(fixture, "sys/class/thermal/thermal_zone1/temp"), "31000\n");
        Assert.Equal(C.ThermalRawCritical, fake.GetThermalStatus());
        Zone("thermal_zone0", 55_000, ("passive", 60_000), ("hot", 58_000));
        // The returned zone leads again with 55 °C: its hot trip at 58 is not reached, while the
        // passive one at 60 is near.
        Assert.Equal(C.ThermalRawLight, fake.GetThermalStatus());
        // Each of the two trips loses one of its files, so neither is complete and none can be
        // judged.
        File.Delete(Path.Combine(zone0, "trip_point_1_type"));
        File.Delete(Path.Combine(zone0, "trip_point_0_temp"));
        Assert.Equal(C.ThermalRawNone, fake.GetThermalStatus());
        File.WriteAllText(Path.Combine(zone0, "trip_point_1_type"), "hot\n");
        File.WriteAllText(Path.Combine(zone0, "trip_point_1_temp"), "54000\n");
        // With its type back and its temperature lowered to 54 °C, the second trip is exceeded by
        // the unchanged 55 °C, although the first still has no temperature.
        Assert.Equal(C.ThermalRawSevere, fake.GetThermalStatus());
    }

    [Fact]
    public void TheFirstBatterysTemperatureIsReadAsItIsNow()
    {
        var supplies = Path.Combine(fixture, "sys/class/power_supply");
        var fake = new LinuxCollectorBridge(fixture);
        Assert.Equal("", fake.GetBatteryTemperature());
        Directory.CreateDirectory(Path.Combine(supplies, "AC"));
        File.WriteAllText(Path.Combine(supplies, "AC", "temp"), "400\n");
        // The mains adapter has a temperature file as well, but only batteries are considered.
        Assert.Equal("", fake.GetBatteryTemperature());
        var bat1 = Directory.CreateDirectory(Path.Combine(supplies, "BAT1")).FullName;
        // A battery without the file gives empty text, as if there were none.
        Assert.Equal("", fake.GetBatteryTemperature());
        File.WriteAllText(Path.Combine(bat1, "temp"), " 300 \n");
        // Spaces are trimmed, and a whole degree is written without a decimal part.
        Assert.Equal("30", fake.GetBatteryTemperature());
        File.WriteAllText(Path.Combine(bat1, "temp"), "-47\n");
        Assert.Equal("-4.7", fake.GetBatteryTemperature());
        var bat0 = Directory.CreateDirectory(Path.Combine(supplies, "BAT0")).FullName;
        File.WriteAllText(Path.Combine(bat0, "temp"), "315");
        // BAT0 was created later but comes first by name, so it takes over from BAT1.
        Assert.Equal("31.5", fake.GetBatteryTemperature());
        File.WriteAllText(Path.Combine(bat0, "temp"), "warm\n");
        // Text that is no number throws here, whereas a thermal zone with such a temperature is
        // passed over. The next battery is not used as a substitute until BAT0 is gone.
        Assert.Throws<FormatException>(() => fake.GetBatteryTemperature());
        Directory.Delete(bat0, true);
        Assert.Equal("-4.7", fake.GetBatteryTemperature());
        Directory.Delete(supplies, true);
        Assert.Equal("", fake.GetBatteryTemperature());
    }

    [Fact]
    public void RepeatedBatteryAndThermalReadingsMakeNoObject()
    {
        Zone("thermal_zone0", 30_000, ("passive", 35_000));
        // The hottest zone is 10 °C below its passive trip and therefore light; the active trip it
        // has already passed must not change that.
        Zone("thermal_zone1", 50_000, ("passive", 60_000), ("hot", 70_000), ("critical", 90_000), ("active", 45_000));
        Zone("thermal_zone2", 40_000);
        var supplies = Path.Combine(fixture, "sys/class/power_supply");
        Directory.CreateDirectory(Path.Combine(supplies, "AC"));
        Directory.CreateDirectory(Path.Combine(supplies, "BAT0"));
        File.WriteAllText(Path.Combine(supplies, "BAT0", "temp"), "315\n");
        var fake = new LinuxCollectorBridge(fixture);
        // A root that does not exist covers the path on which both readings end in empty text.
        var empty = new LinuxCollectorBridge(Path.Combine(fixture, "none"));
        // The first rounds may allocate once, for instance while the bridge sets up what it
        // reuses, so they run before the count starts.
        for (int i = 0; i < 3; i++) Read();
        long before = ThreadAllocations.StartCount();
        int same = 0;
        for (int i = 0; i < 50; i++) same += Read() ? 1 : 0;
        // The byte count is taken before any assertion on the answers; those are only tallied in
        // the loop, and 50 matches prove that every round read correctly.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(50, same);

        // The assertions' own comparers could allocate: the readings are compared by hand.
        bool Read() => ReferenceEquals(fake.GetThermalStatus(), C.ThermalRawLight) && fake.GetBatteryTemperature() == "31.5"
            && empty.GetThermalStatus().Length == 0 && empty.GetBatteryTemperature().Length == 0;
    }

    /// <summary>
    /// Writes a zone in the kernel's layout, the position in the array giving the trip its number.
    /// Calling it again overwrites the files of the same name but does not delete trips beyond the
    /// new array, so a zone that should lose trips has to be removed first. The invariant culture
    /// keeps the minus sign and digits independent of the machine's settings.
    /// </summary>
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
