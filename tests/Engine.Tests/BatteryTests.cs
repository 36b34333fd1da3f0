/*
 * Reads battery level and status from a temporary folder laid out like a power-supply directory,
 * with one subfolder per supply holding capacity and status text files. Supply writes those files,
 * and a Battery.Reader pointed at the folder turns them into a level from 0 to 1, or -1 when
 * unknown, and a BatteryStatus. The tests change the files between readings to show that each
 * reading reflects the disk, and measure that repeated readings allocate nothing.
 */
using System.Globalization;
using Tests.Shared;

namespace Engine.Tests;

/// <summary>The battery read from a fixture power-supply folder.</summary>
public sealed class BatteryTests : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("qorpoker-battery-");

    public void Dispose() => root.Delete(true);

    private string Supplies => Path.Combine(root.FullName, "power_supply");

    /// <summary>
    /// A null argument leaves that file out altogether, whereas an empty string creates an empty
    /// file; the theory below uses both cases.
    /// </summary>
    private string Supply(string name, string? capacity, string? status)
    {
        var folder = Directory.CreateDirectory(Path.Combine(Supplies, name)).FullName;
        if (capacity is not null) File.WriteAllText(Path.Combine(folder, "capacity"), capacity);
        if (status is not null) File.WriteAllText(Path.Combine(folder, "status"), status);
        return folder;
    }

    /// <summary>
    /// Capacity is trimmed, parsed as a whole number and clamped, so 120 gives 1 and -5 gives 0.
    /// Text that is empty, fractional or too large for the number gives -1. Status must match
    /// exactly after trimming: "charging" in lower case and "Not  charging" with two spaces are
    /// Unknown.
    /// </summary>
    [Theory]
    [InlineData("57\n", "Charging\n", 0.57f, BatteryStatus.Charging)]
    [InlineData("100\n", "Discharging\n", 1f, BatteryStatus.Discharging)]
    [InlineData(" 3 \n", "Not charging\n", 0.03f, BatteryStatus.NotCharging)]
    [InlineData("120\n", "Full\n", 1f, BatteryStatus.Full)]
    [InlineData("-5\n", "Unknown\n", 0f, BatteryStatus.Unknown)]
    [InlineData("+42", "charging\n", 0.42f, BatteryStatus.Unknown)]
    [InlineData("", "Not  charging\n", -1f, BatteryStatus.Unknown)]
    [InlineData("4.5\n", "", -1f, BatteryStatus.Unknown)]
    [InlineData("99999999999\n", " Full \r\n", -1f, BatteryStatus.Full)]
    [InlineData(null, null, -1f, BatteryStatus.Unknown)]
    public void TheFirstBatterysLevelAndStatusAreRead(string? capacity, string? status, float level, BatteryStatus state)
    {
        Supply("AC", "1\n", "Charging\n");
        Supply("BAT1", "10\n", "Full\n");
        // BAT0 is created last and still wins, so the choice goes by name and not by creation
        // order. AC would report charging if it were taken for a battery.
        Supply("BAT0", capacity, status);
        var read = new Battery.Reader(Supplies).Read();
        Assert.Equal(level, read.Level);
        Assert.Equal(state, read.Status);
    }

    [Fact]
    public void ABatteryThatComesGoesOrChangesIsSeenAtTheNextReading()
    {
        var battery = new Battery.Reader(Supplies);
        Assert.Equal((-1f, BatteryStatus.Unknown), battery.Read());
        Assert.Null(battery.FirstBattery());
        Supply("AC", "1\n", "Charging\n");
        Assert.Equal((-1f, BatteryStatus.Unknown), battery.Read());

        var bat1 = Supply("BAT1", "80\n", "Discharging\n");
        Assert.Equal((0.8f, BatteryStatus.Discharging), battery.Read());
        File.WriteAllText(Path.Combine(bat1, "capacity"), "79\n");
        Assert.Equal((0.79f, BatteryStatus.Discharging), battery.Read());

        Supply("BAT0", "20\n", "Charging\n");
        // The reader does not stay with the battery it found earlier: BAT0 sorts before BAT1 and
        // takes over at once.
        Assert.Equal((0.2f, BatteryStatus.Charging), battery.Read());
        Assert.Equal(Path.Combine(Supplies, "BAT0"), battery.FirstBattery());

        Directory.Delete(Path.Combine(Supplies, "BAT0"), true);
        Assert.Equal((0.79f, BatteryStatus.Discharging), battery.Read());
        File.Delete(Path.Combine(bat1, "status"));
        // Level and status are read independently, so a missing status file does not lose the
        // level.
        Assert.Equal((0.79f, BatteryStatus.Unknown), battery.Read());
        Directory.Delete(Supplies, true);
        Assert.Equal((-1f, BatteryStatus.Unknown), battery.Read());
    }

    [Fact]
    public void RepeatedReadingsMakeNoObject()
    {
        Supply("AC", "1\n", "Charging\n");
        var bat0 = Supply("BAT0", "64\n", "Not charging\n");
        var battery = new Battery.Reader(Supplies);
        var empty = new Battery.Reader(Path.Combine(root.FullName, "none"));
        // Warm-up rounds keep one-time costs, such as JIT work and first-use buffers, out of the
        // measured part.
        for (int i = 0; i < 3; i++) Read();
        long before = ThreadAllocations.StartCount();
        int same = 0;
        for (int i = 0; i < 50; i++) same += Read() ? 1 : 0;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(50, same);

        // A changed file must still be noticed, which shows that the allocation-free readings were
        // not just a remembered result.
        File.WriteAllText(Path.Combine(bat0, "capacity"), 65.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(0.65f, battery.Read().Level);

        // The assertions' own comparers would allocate: the readings are compared by hand.
        bool Read()
        {
            var (level, status) = battery.Read();
            var (noLevel, noStatus) = empty.Read();
            return level == 0.64f && status == BatteryStatus.NotCharging && noLevel == -1f && noStatus == BatteryStatus.Unknown;
        }
    }
}
