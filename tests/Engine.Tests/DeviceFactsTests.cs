/*
 * Checks what the engine reports about the device: graphics, screen, frame timing, battery,
 * network and processor. Most tests start a HeadlessHost, read the defaults, then set a value and
 * read it again through the static classes. Where the real machine can supply the answer, a test
 * first looks at the same system folders or interfaces and skips the check that would depend on
 * them.
 */
using System.Net.NetworkInformation;

namespace Engine.Tests;

public class DeviceFactsTests
{
    [Fact]
    public void GraphicsFactsComeFromTheSettingsUntilAWindowSays()
    {
        using var host = new HeadlessHost(new EngineOptions { GraphicsMemoryMb = 2048, Supports2DArrayTextures = true, RefreshRate = 75f });
        // A graphics driver that publishes its memory size here can outweigh the setting, so 2048
        // is only expected on machines without such a file.
        bool drmVram = Directory.Exists("/sys/class/drm")
            && Directory.EnumerateDirectories("/sys/class/drm", "card*").Any(c => File.Exists(Path.Combine(c, "device", "mem_info_vram_total")));
        if (!drmVram) Assert.Equal(2048, SystemInfo.GraphicsMemorySize);
        Assert.True(SystemInfo.Supports2DArrayTextures);
        Assert.False(SystemInfo.SupportsAstc);
        Assert.Equal(75f, Screen.CurrentRefreshRate);

        // Values set at run time replace those of the options, and the memory size is then 512 on
        // every machine.
        SystemInfo.SetGraphicsCapabilities(textureArrays: false, astc: true, memoryMb: 512);
        Screen.SetRefreshRate(144f);
        Assert.Equal(512, SystemInfo.GraphicsMemorySize);
        Assert.False(SystemInfo.Supports2DArrayTextures);
        Assert.True(SystemInfo.SupportsAstc);
        Assert.Equal(144f, Screen.CurrentRefreshRate);
        Assert.Equal(0, QualitySettings.GlobalTextureMipmapLimit);
    }

    [Fact]
    public void HeadlessDefaultsAndTheFrameTiming()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0, QualitySettings.VSyncCount);
        Assert.False(SystemInfo.Supports2DArrayTextures);
        Assert.Equal(60f, Screen.CurrentRefreshRate);
        // Values above the range are clamped, not refused: 9 is stored as 4.
        QualitySettings.VSyncCount = 9;
        Assert.Equal(4, QualitySettings.VSyncCount);
        // The timing stays at zero until a frame has been run.
        Assert.Equal(0.0, FrameTiming.Latest.CpuFrameTime);
        host.RunFrames(2);
        Assert.True(FrameTiming.Latest.CpuFrameTime > 0.0);
    }

    [Fact]
    public void WithoutABatteryTheLevelIsNegativeAndTheStatusUnknown()
    {
        // With a real battery the level and status are the machine's own, so there is nothing
        // fixed to compare.
        if (Directory.Exists("/sys/class/power_supply") && Directory.EnumerateDirectories("/sys/class/power_supply", "BAT*").Any()) return;
        Assert.Equal(-1f, SystemInfo.BatteryLevel);
        Assert.Equal(BatteryStatus.Unknown, SystemInfo.BatteryStatus);
    }

    [Fact]
    public void ReachabilityIsReadFromTheInterfacesUnlessSet()
    {
        using var host = new HeadlessHost();
        // Interfaces named wwan or ppp are left out because mobile links can show up under an
        // ordinary type.
        bool lan = NetworkInterface.GetAllNetworkInterfaces().Any(i => i.OperationalStatus == OperationalStatus.Up
            && i.NetworkInterfaceType is NetworkInterfaceType.Ethernet or NetworkInterfaceType.Wireless80211
            && !i.Name.StartsWith("wwan", StringComparison.Ordinal) && !i.Name.StartsWith("ppp", StringComparison.Ordinal));
        if (lan) Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        // A value that was set wins over what the interfaces say, whether or not a local network
        // was found.
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.InternetReachability);
    }

    /// <summary>
    /// Compute needs 4.3 and instancing 3.3. The first number in the text decides, not the driver's
    /// 23.2.1 after it, and versions compare as numbers, so 10.0 ranks above 4.3.
    /// </summary>
    [Theory]
    [InlineData("OpenGL 4.6", true, true)]
    [InlineData("4.3 (Core Profile) Mesa 23.2.1", true, true)]
    [InlineData("OpenGL 4.2", false, true)]
    [InlineData("OpenGL 3.3", false, true)]
    [InlineData("OpenGL 3.2", false, false)]
    [InlineData("OpenGL 10.0", true, true)]
    [InlineData("", false, false)]
    public void ComputeAndInstancingFollowTheGraphicsVersion(string version, bool compute, bool instancing)
    {
        using var host = new HeadlessHost();
        SystemInfo.SetGraphicsDevice("renderer", version);
        Assert.Equal((compute, instancing), (SystemInfo.SupportsComputeShaders, SystemInfo.SupportsInstancing));
        Assert.True(SystemInfo.ProcessorFrequency >= 0);
    }
}
