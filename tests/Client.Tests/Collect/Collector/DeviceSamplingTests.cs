/*
 * Checks how the collector turns platform readings into its record and cached values: memory,
 * battery, device identity, thermal state and network kind. A test scripts the FakeBridge, calls
 * Init, which takes the first sample, and compares the results; later samples come from
 * UpdateUsedMemoryMB or from running frames. The bridge therefore has to be set up before Init for
 * its values to count in the first sample. Failing calls must leave usable values behind and must
 * not stop the collector.
 */
using Pym;
using C = Pym.PymTexts.Collector;

namespace Client.Tests.Collect.Collector;

[Collection(CollectorCollection.Name)]
public sealed class DeviceSamplingTests : CollectorFixture
{
    /// <summary>
    /// Four ways to be unusable: a total of zero, too few elements, no array, and a negative used
    /// value.
    /// </summary>
    public static TheoryData<double[]?> FallbackArrays => new() { new double[] { 1000, 0, 50, 50 }, new double[] { 1000, 4000, 50 }, null, new double[] { -1, 4000, 50, 50 } };

    [Theory]
    [MemberData(nameof(FallbackArrays))]
    public void AnUnusableMemoryArrayFallsBackAndTheUsedPercentComesFromTheStoredTotal(double[]? memory)
    {
        Bridge.MemoryInfo = memory;
        Bridge.UsedMemory = 1000;
        PymCollecterMgr.Init(1, "p");

        // Each single-value call is made exactly once, which shows that Init took the fallback
        // route.
        Assert.Equal(1, Bridge.Calls(nameof(IPymCollectorBridge.GetUsedMemoryMB)));
        Assert.Equal(1, Bridge.Calls(nameof(IPymCollectorBridge.GetAvailableMemoryPercent)));
        Assert.Equal(1, Bridge.Calls(nameof(IPymCollectorBridge.GetUsedMemoryPercent)));
        // The fallback has no call for the total, so it comes from the engine.
        Assert.Equal(Engine.SystemInfo.SystemMemorySize, Info.TotalMemoryMB);
        Assert.Equal(1000, Info.UsedMemoryMB);
        Assert.Equal(70f, Info.AvailableMemoryPercent);
        // Worked out from the 1000 MB used and the stored total, capped at 100; the 30 that the
        // bridge answers is not what is stored.
        Assert.Equal(Math.Min(100f, 1000 * 100f / Info.TotalMemoryMB), Info.UsedMemoryPercent);
    }

    /// <summary>
    /// A half goes to the even neighbour: 1023.5 becomes 1024, but 1022.5 becomes 1022, where
    /// rounding half up would give 1023.
    /// </summary>
    [Theory]
    [InlineData(1023.5, 1024)]
    [InlineData(1022.5, 1022)]
    [InlineData(1022.4, 1022)]
    public void UsedMemoryIsRoundedHalfToEven(double used, int reported)
    {
        Bridge.MemoryInfo = [used, 2048, -3, 50];
        PymCollecterMgr.Init(1, "p");
        Assert.Equal(reported, Info.UsedMemoryMB);
        // The negative available percent, -3, is stored as -1.
        Assert.Equal(-1f, Info.AvailableMemoryPercent);
        // Uses the rounded figure, not the array's 50: 1022 of 2048 gives about 49.9.
        Assert.Equal(reported * 100f / 2048, Info.UsedMemoryPercent);
    }

    [Fact]
    public void ThePeakPssIsKeptAndAFailingPssCallKeepsTheValues()
    {
        Bridge.Pss = [800, 900];
        PymCollecterMgr.Init(1, "p");
        // Lower than the first sample, so the current value must fall to 600 while the peak stays
        // at 800.
        Bridge.Pss = [600, 700];
        PymCollecterMgr.UpdateUsedMemoryMB(out _, out _);
        Assert.Equal(600f, Info.NativePssMB);
        Assert.Equal(800f, Info.PeakNativePssMB);
        Assert.Equal(700f, Info.TotalPssMB);

        Bridge.Fail(nameof(IPymCollectorBridge.GetPss));
        PymCollecterMgr.UpdateUsedMemoryMB(out _, out _);
        // A failed call keeps the last good value instead of clearing it.
        Assert.Equal(600f, Info.NativePssMB);
    }

    [Fact]
    public void AFailingMemoryCallSkipsTheStepKeepsTheValuesAndWarnsOncePerKind()
    {
        PymCollecterMgr.Init(1, "p");
        Bridge.Fail(nameof(IPymCollectorBridge.GetMemoryInfo));
        // Values no other source gives, so a reading that slipped through would show in the
        // record.
        Bridge.MemoryInfo = [1, 2, 3, 4];
        PymCollecterMgr.UpdateUsedMemoryMB(out _, out _);
        PymCollecterMgr.UpdateUsedMemoryMB(out _, out _);
        Assert.Equal(1000, Info.UsedMemoryMB);
        Assert.Equal(4000, Info.TotalMemoryMB);
        // Two failed updates, one warning.
        Assert.Single(Warnings, w => w.StartsWith(C.MemoryInfoFailed, StringComparison.Ordinal));

        Bridge.Heal();
        // The null array leads to the fallback, where the percent call fails. The whole step is
        // then dropped: used memory stays 1000 although the bridge could answer 900.
        Bridge.MemoryInfo = null;
        Bridge.Fail(nameof(IPymCollectorBridge.GetAvailableMemoryPercent));
        PymCollecterMgr.UpdateUsedMemoryMB(out _, out _);
        Assert.Equal(1000, Info.UsedMemoryMB);
        Assert.Single(Warnings, w => w.StartsWith(C.MemoryFallbackFailed, StringComparison.Ordinal));
        Frames(10);
        Assert.True(PymCollecterMgr.IsInited);
    }

    [Fact]
    public void ScriptQueriesAskThePlatformEachTimeAndAnswerMinusOneOnFailure()
    {
        // No Init comes before these queries; they work without it.
        Assert.Equal(900, PymCollecterMgr.GetUsedMemoryMB());
        Assert.Equal(70f, PymCollecterMgr.GetAvailableMemoryPercent());
        Assert.Equal(30f, PymCollecterMgr.GetUsedMemoryPercent());
        Assert.Equal(2048L, PymCollecterMgr.GetAvailableStorageMB());
        Assert.Equal(2048L * 1024, PymCollecterMgr.GetAvailableStorageKB());
        Assert.Equal(8192L, PymCollecterMgr.GetTotalStorageMB());
        Bridge.TotalMB = 100;
        // The new total shows at once, so the earlier answer was not cached.
        Assert.Equal(100L, PymCollecterMgr.GetTotalStorageMB());

        Bridge.Fail(nameof(IPymCollectorBridge.GetUsedMemoryMB), nameof(IPymCollectorBridge.GetTotalStorageMB), nameof(IPymCollectorBridge.GetUsedMemoryPercent));
        Assert.Equal(-1, PymCollecterMgr.GetUsedMemoryMB());
        Assert.Equal(-1f, PymCollecterMgr.GetUsedMemoryPercent());
        Assert.Equal(-1L, PymCollecterMgr.GetTotalStorageMB());
        // Three different queries failed, yet they share a single warning.
        Assert.Single(Warnings, w => w.StartsWith(C.QueryFailed, StringComparison.Ordinal));
    }

    /// <summary>
    /// 0.565 is 56.5 percent and goes to the even 56; 0.575 is 57.5 and goes to 58. A level of -1,
    /// meaning no battery reading, stays -1 and is not scaled to -100.
    /// </summary>
    [Theory]
    [InlineData(0.565f, 56)]
    [InlineData(0.575f, 58)]
    [InlineData(1f, 100)]
    [InlineData(-1f, -1)]
    public void TheBatteryLevelIsRoundedHalfToEven(float level, int cached)
    {
        BatteryLevel = level;
        PymCollecterMgr.Init(1, "p");
        Assert.Equal(cached, PymCollecterMgr.CachedBatteryLevel);
        Assert.Equal("Unknown", PymCollecterMgr.CachedBatteryState);
        Assert.Equal("30.5", PymCollecterMgr.CachedBatteryTemperature);
    }

    [Fact]
    public void TheBatteryIsReadAgainOnlyAfterAMinute()
    {
        BatteryLevel = 0.5f;
        PymCollecterMgr.Init(1, "p");
        BatteryLevel = 0.25f;
        Bridge.Fail(nameof(IPymCollectorBridge.GetBatteryTemperature));
        // 59 seconds at 60 frames a second, just short of the next reading; the 2 seconds that
        // follow pass the minute.
        Frames(59 * 60);
        Assert.Equal(50, PymCollecterMgr.CachedBatteryLevel);
        Frames(2 * 60);
        Assert.Equal(25, PymCollecterMgr.CachedBatteryLevel);
        // Unlike PSS, a failed temperature reading empties the cached text instead of keeping
        // 30.5.
        Assert.Equal("", PymCollecterMgr.CachedBatteryTemperature);
    }

    [Fact]
    public void FailingIdentityCallsFallBack()
    {
        Bridge.Fail(nameof(IPymCollectorBridge.GetModelSku), nameof(IPymCollectorBridge.GetDeviceCodename), nameof(IPymCollectorBridge.GetHardwareCpuCoreCount));
        PymCollecterMgr.Init(1, "p");
        Assert.Equal(Engine.SystemInfo.DeviceModel, Info.ModelSku);
        Assert.Equal(Info.EngineDeviceModelRaw, Info.ModelSku);
        // Brand and manufacturer are empty although their calls were not told to fail: here a
        // failure among the identity calls costs the others too.
        Assert.Equal(("", "", ""), (Info.AndroidBrand, Info.AndroidManufacturer, Info.AndroidDeviceCodename));
        Assert.Equal(0, Info.HardwareCpuCoreCount);
    }

    [Fact]
    public void NullIdentityTextsAndANegativeCoreCountReadAsEmptyAndZero()
    {
        Bridge.ModelSku = null;
        Bridge.Brand = null;
        Bridge.Cores = -4;
        PymCollecterMgr.Init(1, "p");
        Assert.Equal("", Info.ModelSku);
        Assert.Equal("", Info.AndroidBrand);
        // A null text empties only its own field; the manufacturer is still read.
        Assert.Equal("Maker", Info.AndroidManufacturer);
        Assert.Equal(0, Info.HardwareCpuCoreCount);
    }

    /// <summary>
    /// Surrounding spaces are ignored when matching, so " critical " counts as hot, but an unknown
    /// text comes back unchanged, spaces included. Empty and null both read as unknown.
    /// </summary>
    [Theory]
    [InlineData(C.ThermalRawNone, C.ThermalNormal)]
    [InlineData(C.ThermalRawLight, C.ThermalWarm)]
    [InlineData(C.ThermalRawModerate, C.ThermalWarm)]
    [InlineData(C.ThermalRawSevere, C.ThermalHot)]
    [InlineData(" critical ", C.ThermalHot)]
    [InlineData(" glowing ", " glowing ")]
    [InlineData("", C.ThermalUnknown)]
    [InlineData(null, C.ThermalUnknown)]
    public void ThermalTextsAreNormalised(string? raw, string normalised)
    {
        Bridge.Thermal = raw;
        Assert.Equal(normalised, PymCollecterMgr.GetThermalStatusString());
    }

    [Fact]
    public void AFailingThermalCallReadsAsUnknown()
    {
        Bridge.Fail(nameof(IPymCollectorBridge.GetThermalStatus));
        Assert.Equal(C.ThermalUnknown, PymCollecterMgr.GetThermalStatusString());
        // Init must also get through with the thermal call still failing.
        PymCollecterMgr.Init(1, "p");
        Assert.True(PymCollecterMgr.IsInited);
    }

    /// <summary>
    /// The stored interval is held between 5 and 86400; 600 lies inside and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(100000f, 86400f)]
    [InlineData(600f, 600f)]
    public void TheMemorySampleIntervalIsClamped(float set, float stored)
    {
        PymCollecterMgr.SetMemorySampleInterval(set);
        Assert.Equal(stored, PymCollecterMgr.MemorySampleInterval);
    }

    [Theory]
    [InlineData(Engine.NetworkReachability.ReachableViaLocalAreaNetwork, C.NetworkLocal)]
    [InlineData(Engine.NetworkReachability.ReachableViaCarrierDataNetwork, C.NetworkMobile)]
    [InlineData(Engine.NetworkReachability.NotReachable, C.NetworkNone)]
    public void TheNetworkKindFollowsReachability(Engine.NetworkReachability reachability, string kind)
    {
        // Set before Init, because the record is checked straight afterwards with no frames run in
        // between.
        Engine.Application.InternetReachability = reachability;
        PymCollecterMgr.Init(1, "p");
        Assert.Equal(kind, Info.NetworkType);
    }
}
