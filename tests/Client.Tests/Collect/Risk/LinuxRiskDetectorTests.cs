using System.Runtime.InteropServices;
using System.Text.Json;
using Client.Platform;
using Client.Tests.Collect.Collector;
using Engine;
using Pym;
using T = Pym.PymTexts.Risk;

namespace Client.Tests.Collect.Risk;

/// <summary>The Linux risk detector against small fixture folders and against this machine's own kernel files.</summary>
[Collection(CollectorCollection.Name)]
public sealed class LinuxRiskDetectorTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string fixture = Path.Combine(Path.GetTempPath(), "risk-detector-" + Guid.NewGuid().ToString("N"));

    public LinuxRiskDetectorTests() => Directory.CreateDirectory(fixture);

    public void Dispose()
    {
        PymCollecterMgr.ShutDown();
        host.Dispose();
        Directory.Delete(fixture, true);
    }

#pragma warning disable SYSLIB1054 // a plain call without marshalling; the generated form would need unsafe code here.
    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();
#pragma warning restore SYSLIB1054

    private void Write(string relative, string text)
    {
        var path = Path.Combine(fixture, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public static TheoryData<string, string, string> MarkerCases => new()
    {
        // file, content → evidence
        { "sys/class/dmi/id/sys_vendor", "QEMU\n", T.HypervisorTag },
        { "sys/class/dmi/id/product_name", "VMware Virtual Platform\n", T.HypervisorTag },
        { "sys/class/dmi/id/sys_vendor", "Dell Inc.\n", T.NoneMarker },
        { "proc/cpuinfo", "processor\t: 0\nflags\t\t: fpu vme hypervisor lahf_lm\n", T.HypervisorTag },
        { "proc/cpuinfo", "processor\t: 0\nflags\t\t: fpu vme lahf_lm\n", T.NoneMarker },
        { "sys/hypervisor/type", "xen\n", T.HypervisorTag },
        { ".dockerenv", "", T.ContainerTag },
        { "proc/1/cgroup", "0::/system.slice/docker-abc.scope\n", T.ContainerTag },
        { "proc/1/cgroup", "0::/init.scope\n", T.NoneMarker },
    };

    [Theory]
    [MemberData(nameof(MarkerCases))]
    public void MachineMarkersBecomeTags(string file, string content, string evidence)
    {
        Write(file, content);
        var detector = new LinuxRiskDetector(fixture);
        Assert.Equal(evidence, detector.GetEmulatorEvidence());
        Assert.Equal(evidence == T.NoneMarker ? 0 : 3, detector.GetEmulatorScore());
        Assert.Equal(evidence == T.NoneMarker ? PymEmulatorTier.Real : PymEmulatorTier.Suspect, detector.GetEmulatorTier());
        Assert.False(detector.IsEmulator());
    }

    [Fact]
    public void AVirtualMachineWithASoftwareRendererIsAnEmulatorAndARealRendererAddsNoPoints()
    {
        Write("sys/class/dmi/id/sys_vendor", "QEMU\n");
        var detector = new LinuxRiskDetector(fixture);
        detector.EnrichWithEngineGpuName("llvmpipe (LLVM 15.0.6; 256 bits|x)");
        Assert.Equal("HYPERVISOR;GL=llvmpipe (LLVM 15.0.6  256 bits x)|", detector.GetEmulatorEvidence());
        Assert.Equal(6, detector.GetEmulatorScore());
        Assert.Equal(PymEmulatorTier.Emulator, detector.GetEmulatorTier());
        Assert.True(detector.IsEmulator());

        detector.EnrichWithEngineGpuName("NVIDIA GeForce RTX 3060/PCIe/SSE2");
        Assert.Equal(3, detector.GetEmulatorScore());
        Assert.Equal(PymEmulatorTier.Suspect, detector.GetEmulatorTier());
    }

    [Theory]
    [InlineData("Uid:\t1000\t1000\t1000\t1000\n", false)]
    [InlineData("Uid:\t1000\t0\t1000\t1000\n", true)]
    [InlineData("Uid:\t0\t1000\t0\t0\n", false)]
    public void RootMeansEffectiveUserZero(string status, bool rooted)
    {
        Write("proc/self/status", "Name:\tx\n" + status);
        Assert.Equal(rooted, new LinuxRiskDetector(fixture).IsRooted());
    }

    [Fact]
    public void WithoutAnAccelerometerTheProbeIsRefusedAndTheFiguresStayZero()
    {
        var bridge = new LinuxCollectorBridge(fixture);
        Assert.False(bridge.StartSensorProbe(1000));
        Assert.False(bridge.IsSensorProbeRunning());
        Assert.False(bridge.IsBehaviorResultReady());
        Assert.Equal(0, bridge.GetSensorProbeSessionCount());
        Assert.Equal(0f, bridge.GetSensorAccelMean());
        Assert.Equal(0L, bridge.GetSensorProbeElapsedMs());
    }

    [Fact]
    public async Task AFrozenAccelerometerIsJudgedFrozenAndDiscountsNothing()
    {
        Write("sys/bus/iio/devices/iio:device0/in_accel_x_raw", "0\n");
        Write("sys/bus/iio/devices/iio:device0/in_accel_y_raw", "0\n");
        Write("sys/bus/iio/devices/iio:device0/in_accel_z_raw", "1000\n");
        Write("sys/bus/iio/devices/iio:device0/in_accel_scale", "0.00980665\n");
        var bridge = new LinuxCollectorBridge(fixture);

        Assert.True(bridge.StartSensorProbe(100));
        Assert.False(bridge.StartSensorProbe(100) && bridge.IsSensorProbeRunning());
        await bridge.Risk.Probe!.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.False(bridge.IsSensorProbeRunning());
        Assert.True(bridge.IsBehaviorResultReady());
        Assert.Equal(1, bridge.GetSensorProbeSessionCount());
        Assert.Equal(1, bridge.GetSensorFrozenCount());
        Assert.Equal(1, bridge.GetSensorLowVarianceCount());
        Assert.Equal(1, bridge.GetSensorLowEntropyCount());
        Assert.Equal(0, bridge.GetSensorComputerGeneratedCount());
        Assert.Equal(7, bridge.GetSensorDynamicRiskScore());
        Assert.Equal(100, bridge.GetSensorProbeDurationMs());
        Assert.True(bridge.GetSensorProbeElapsedMs() >= 100);
        Assert.True(bridge.GetSensorAccelSampleCount() >= 1);
        Assert.Equal(9.80665f, bridge.GetSensorAccelMean(), 4);
        Assert.Equal(0, bridge.GetSensorGyroSampleCount());
        Assert.DoesNotContain(T.BehaviourDiscountMarker, bridge.GetEmulatorEvidence(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { 1.0, 1.0, 1.0 }, true, false, 7)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, false, true, 3)]
    [InlineData(new[] { 9.8, 9.7, 9.95, 9.81, 9.6, 9.9, 9.75, 9.85, 9.62, 9.99, 9.7, 9.88 }, false, false, 0)]
    public void ProbeReadingsAreJudgedByTheirShape(double[] readings, bool frozen, bool generated, int risk)
    {
        var verdict = LinuxRiskDetector.Judge(readings);
        Assert.Equal((frozen, generated, risk), (verdict.Frozen, verdict.Generated, verdict.Risk));
    }

    [Fact]
    public void TheSnapshotIsJsonOfTheFacts()
    {
        Write("proc/self/status", "Uid:\t1000\t1000\t1000\t1000\n");
        Write(".dockerenv", "");
        var detector = new LinuxRiskDetector(fixture);
        using var json = JsonDocument.Parse(detector.GetRiskSnapshot());
        var root = json.RootElement;
        Assert.True(root.GetProperty("container").GetBoolean());
        Assert.False(root.GetProperty("hypervisor").GetBoolean());
        Assert.False(root.GetProperty("rooted").GetBoolean());
        Assert.Equal(3, root.GetProperty("emulatorScore").GetInt32());
        Assert.Equal(T.ContainerTag, root.GetProperty("evidence").GetString());
    }

    [Fact]
    public void OnThisMachineTheCollectorReportsWhatTheMachineShows()
    {
        const string Renderer = "llvmpipe (LLVM 15.0.6, 256 bits)";
        SystemInfo.SetGraphicsDevice(Renderer, "4.5 (Core Profile) Mesa 23.2.1");
        PymCollecterMgr.SetBridge(new LinuxCollectorBridge());
        PymCollecterMgr.Init(1, "p");
        var info = PymCollecterMgr.CollectInfo!;

        bool hypervisor = File.ReadLines("/proc/cpuinfo").Any(l => l.StartsWith("flags", StringComparison.Ordinal)
            && l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains("hypervisor")) || File.Exists("/sys/hypervisor/type");
        bool docker = File.Exists("/.dockerenv");
        Assert.Contains(T.GlRendererTag + Renderer + T.FieldDelimiter, info.EmulatorEvidence, StringComparison.Ordinal);
        if (hypervisor) Assert.Contains(T.HypervisorTag, info.EmulatorEvidence, StringComparison.Ordinal);
        if (docker) Assert.Contains(T.ContainerTag, info.EmulatorEvidence, StringComparison.Ordinal);
        Assert.True(PymEmulatorTier.HasStrongEvidence(info.EmulatorEvidence));
        Assert.Equal(PymEmulatorTier.Compute(info.EmulatorScore, info.EmulatorEvidence), info.EmulatorTier);
        Assert.Equal(info.EmulatorTier == PymEmulatorTier.Emulator, info.IsEmulator);
        Assert.Equal(GetEffectiveUserId() == 0, info.IsRooted);

        bool accelerometer = Directory.Exists("/sys/bus/iio/devices")
            && Directory.EnumerateFiles("/sys/bus/iio/devices", "in_accel_x_raw", SearchOption.AllDirectories).Any();
        if (!accelerometer)
        {
            PymCollecterMgr.TryStartPeriodicSensorProbe(Time.RealtimeSinceStartup);
            Assert.Equal(-1f, PymCollecterMgr.Current.lastSensorProbeRealtime);
            Assert.Equal(0, info.SensorProbeSessionCount);
            Assert.Equal(0f, info.SensorAccelMean);
        }
        using var snapshot = JsonDocument.Parse(PymCollecterMgr.GetRiskSnapshotJson());
        Assert.Equal(JsonValueKind.Object, snapshot.RootElement.ValueKind);
    }
}
