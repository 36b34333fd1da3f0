/*
 * Drives the collector through its script bindings and checks that values cross correctly in both
 * directions. A script calls PymCollecterMgr and leaves what it read in Lua globals; the test then
 * reads those globals, and the collector's own state, from C#. The expected device numbers are the
 * defaults of the fixture's FakeBridge. The collector is static, so the class belongs to the
 * collection that does not run in parallel.
 */
using Client.Shell;
using Pym;
using Scripting;

namespace Client.Tests.Collect.Collector;

[Collection(CollectorCollection.Name)]
public sealed class CollectorBindingTests : CollectorFixture
{
    private readonly LuaState lua = new();

    /// <summary>
    /// The base constructor has already run, so the engine and the fake bridge are in place before
    /// the bindings are installed.
    /// </summary>
    public CollectorBindingTests()
    {
        lua.Log = (_, _) => { };
        lua.Install(HostBindings.All);
    }

    /// <summary>
    /// Runs from the fixture's Dispose while the engine is still up, so the Lua state is released
    /// before its host.
    /// </summary>
    protected override void CleanUp() => lua.Dispose();

    /// <summary>
    /// With Raise, a script error fails the test at once instead of showing up later as a missing
    /// global.
    /// </summary>
    private void Run(string code) => lua.DoString(code, "test", ScriptErrorMode.Raise);

    [Fact]
    public void ScriptsDriveTheCollectorAndReadItsFacts()
    {
        // The order matters: the uid and SDK version are read before Init, the other facts between
        // Init and ShutDown, and IsPaused between Pause and Resume, the only stretch where it is
        // true.
        Run("""
            PymCollecterMgr.SetUid('u-1')
            pending = PymCollecterMgr.Uid
            sdkBefore = PymCollecterMgr.GetDeviceInfo(PymDeviceInfo.SdkVersion)
            PymCollecterMgr.SetReportInterval(10)
            PymCollecterMgr.SetMemorySampleInterval(1)
            PymCollecterMgr.SetMemoryCollectEnabled(true)
            PymCollecterMgr.SetLagThreshold(0.2)
            PymCollecterMgr.SetPingUrl('http://127.0.0.1:1/collect/ping?x=1')
            PymCollecterMgr.Init(10006, PymCollectSettings.ReportUrl)
            PymCollecterMgr.SetHotfixVersion('h7')
            PymCollecterMgr.SetCustomData('custom')
            PymCollecterMgr.SetSceneID('lobby')
            PymCollecterMgr.ReportNow()
            inited = PymCollecterMgr.IsInited
            appId = PymCollecterMgr.AppId
            path = PymCollecterMgr.ReportPath
            ping = PymCollecterMgr.PingUrl
            model = PymCollecterMgr.GetDeviceInfo(PymDeviceInfo.Model)
            hotfix = PymCollecterMgr.GetDeviceInfo(PymDeviceInfo.HotfixVersion)
            version = PymCollecterMgr.GetBrindleSdkVersion()
            used = PymCollecterMgr.GetUsedMemoryMB()
            availablePercent = PymCollecterMgr.GetAvailableMemoryPercent()
            usedPercent = PymCollecterMgr.GetUsedMemoryPercent()
            storage = PymCollecterMgr.GetAvailableStorageMB() + PymCollecterMgr.GetAvailableStorageKB() + PymCollecterMgr.GetTotalStorageMB()
            thermal = PymCollecterMgr.GetThermalStatusString()
            capacity = PymCollecterMgr.QuickDebugHookCapacityDefault + PymCollecterMgr.QuickDebugHookCapacityMin + PymCollecterMgr.QuickDebugHookCapacityMax
            quick = PymCollecterMgr.IsQuickDebugEnabled or PymCollecterMgr.PymExtremeOverviewEnabled
            PymCollecterMgr.StartSnapshot('s')
            PymCollecterMgr.EndSnapshot()
            PymCollecterMgr.Pause()
            paused = PymCollecterMgr.IsPaused
            PymCollecterMgr.Resume()
            PymCollecterMgr.ShutDown()
            """);

        Assert.Equal("u-1", lua.GetGlobal<string>("pending"));
        Assert.Equal("1.0.7", lua.GetGlobal<string>("sdkBefore"));
        Assert.True(lua.GetGlobal<bool>("inited"));
        Assert.Equal(10006, lua.GetGlobal<int>("appId"));
        Assert.Equal(PymCollectSettings.ReportUrl, lua.GetGlobal<string>("path"));
        Assert.Equal("http://127.0.0.1:1/collect/ping?x=1", lua.GetGlobal<string>("ping"));
        Assert.Equal("SKU-1", lua.GetGlobal<string>("model"));
        Assert.Equal("h7", lua.GetGlobal<string>("hotfix"));
        Assert.Equal("1.0.7", lua.GetGlobal<string>("version"));
        Assert.Equal(900, lua.GetGlobal<int>("used"));
        Assert.Equal(70.0, lua.GetGlobal<double>("availablePercent"), 3);
        Assert.Equal(30.0, lua.GetGlobal<double>("usedPercent"), 3);
        // Adds three getters with different units into one number, 2048 + 2097152 + 8192 =
        // 2107392, so a wrong answer from one of them shifts the sum.
        Assert.Equal(2048 + 2048 * 1024 + 8192, lua.GetGlobal<long>("storage"));
        Assert.Equal(PymTexts.Collector.ThermalNormal, lua.GetGlobal<string>("thermal"));
        // The default, minimum and maximum capacities in one sum: 82176.
        Assert.Equal(16384 + 256 + 65536, lua.GetGlobal<int>("capacity"));
        Assert.False(lua.GetGlobal<bool>("quick"));
        Assert.True(lua.GetGlobal<bool>("paused"));
        // Info throws when there is no record, so these reads also show that the record outlives
        // ShutDown.
        Assert.Equal("u-1", Info.Uid);
        Assert.Equal("custom", Info.CustomData);
        Assert.Equal("lobby", PymCollecterMgr.SceneIdOrEmpty);
        Assert.Equal(10f, PymCollecterMgr.ReportInterval);
        // The script asked for 1; the interval is raised to its lower limit of 5.
        Assert.Equal(5f, PymCollecterMgr.MemorySampleInterval);
        Assert.Equal(0.2f, PymCollecterMgr.LagThresholdOverride, 5);
        Assert.True(PymCollecterMgr.IsShutDown);
        Assert.Contains(Infos, l => l.StartsWith(PymTexts.Collector.SnapshotLine + "s: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ScriptsReadAndForceTheRiskSnapshot()
    {
        Run("""
            before = PymCollecterMgr.GetRiskSnapshotJson()
            PymCollecterMgr.Init(10006, PymCollectSettings.ReportUrl)
            first = PymCollecterMgr.GetRiskSnapshotJson()
            """);
        // Changed only after the first read, so the new text can reach the script only if the
        // forced refresh asks the bridge again.
        Bridge.RiskSnapshot = "{\"risk\":9}";
        Run("forced = PymCollecterMgr.ForceRefreshRiskSnapshot()");

        // Before Init the snapshot is an empty string, not nil.
        Assert.Equal("", lua.GetGlobal<string>("before"));
        Assert.Equal("{\"risk\":1}", lua.GetGlobal<string>("first"));
        Assert.Equal("{\"risk\":9}", lua.GetGlobal<string>("forced"));
    }
}
