using Client.Shell;
using Client.Tests.Collect.Collector;
using LocalServer.Collect;
using Pym;
using Scripting;
using Q = Pym.PymTexts.QuickDebug;
using R = Pym.PymTexts.Report;

namespace Client.Tests.Collect.QuickDebug;

[Collection(CollectorCollection.Name)]
public sealed class QuickDebugTests : CollectorFixture
{
    private readonly DataCollectorServer server = new DataCollectorServer().Start();

    public QuickDebugTests() => PymCollectSettings.PingUrls = server.PingUrls;

    protected override void CleanUp() => server.Dispose();

    private static (bool Mode, string? Path, float Interval, int AppId) Snapshot()
        => (State.quickDebugMode, State.quickDebugReportPath, State.reportInterval, State.appId);

    [Fact]
    public void RefusedEnablesWarnAndChangeNothing()
    {
        PymCollecterMgr.EnableQuickDebug("http://127.0.0.1:1", 5, 5f);
        Assert.Contains(Q.RefusedNotStarted, Warnings);
        PymCollecterMgr.Init(7, server.ReportUrl);
        var before = Snapshot();
        PymCollecterMgr.EnableQuickDebug("", 5, 5f);
        PymCollecterMgr.EnableQuickDebug(null, 5, 5f);
        PymCollecterMgr.EnableQuickDebug("http://127.0.0.1:1", 0, 5f);
        Assert.True(PymPerformanceMode.TryEnterDeepProfiler());
        PymCollecterMgr.EnableQuickDebug("http://127.0.0.1:1", 5, 5f);
        Assert.Equal(before, Snapshot());
        Assert.Contains(Q.RefusedNoAddress, Warnings);
        Assert.Contains(Q.RefusedNoAppId, Warnings);
        Assert.Contains(Q.RefusedDeepProfiler, Warnings);
    }

    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(3f, 3f)]
    [InlineData(10f, 10f)]
    public void TheIntervalIsAtLeastThreeSeconds(float asked, float used)
    {
        PymCollecterMgr.Init(7, server.ReportUrl);
        PymCollecterMgr.EnableQuickDebug("http://h", 9, asked);
        Assert.Equal(used, PymCollecterMgr.ReportInterval);
        PymCollecterMgr.SetQuickDebugInterval(asked - 0.5f);
        Assert.Equal(Math.Max(asked - 0.5f, 3f), PymCollecterMgr.ReportInterval);
    }

    [Fact]
    public void EnableTwiceThenDisableRestoresTheFirstIntervalAndKeepsTheAppId()
    {
        PymCollecterMgr.SetReportInterval(20f);
        PymCollecterMgr.Init(7, server.ReportUrl);
        State.failCount = 3;
        PymCollecterMgr.EnableQuickDebug("http://h///", 9, 4f);
        Assert.Equal("http://h" + R.QuickDebugReportPath, PymCollecterMgr.QuickDebugReportPath);
        Assert.Equal(0, PymCollecterMgr.FailCount);
        Assert.True(PymCollecterMgr.ImmediateReportRequested);
        PymCollecterMgr.EnableQuickDebug("http://other/", 11, 8f);
        Assert.Equal("http://other" + R.QuickDebugReportPath, PymCollecterMgr.QuickDebugReportPath);
        PymCollecterMgr.DisableQuickDebug();
        Assert.Equal(20f, PymCollecterMgr.ReportInterval);
        Assert.Equal(11, PymCollecterMgr.AppId);
        Assert.False(PymCollecterMgr.IsQuickDebugEnabled);
        Assert.Null(PymCollecterMgr.QuickDebugReportPath);
    }

    [Fact]
    public void DisableWithoutEnableRestoresTheStartIntervalAndAsksForAReport()
    {
        PymCollecterMgr.Init(7, server.ReportUrl);
        PymCollecterMgr.SetReportInterval(12f);
        PymCollecterMgr.DisableQuickDebug();
        Assert.Equal(30f, PymCollecterMgr.ReportInterval);
        Assert.True(PymCollecterMgr.ImmediateReportRequested);
        PymCollecterMgr.SetQuickDebugInterval(9f);
        PymCollecterMgr.SetQuickDebugScreenshot(true);
        Assert.Equal(2, Warnings.Count(w => w == Q.NotOn));
        Assert.Equal(30f, PymCollecterMgr.ReportInterval);
    }

    [Theory]
    [InlineData(10, 256)]
    [InlineData(100_000, 65_536)]
    [InlineData(1000, 1000)]
    public void TheHookCapacityIsClamped(int asked, int stored)
    {
        PymCollecterMgr.SetQuickDebugHookCapacity(asked);
        Assert.Equal(stored, PymCollecterMgr.QuickDebugHookCapacity);
    }

    [Fact]
    public void PathDepthRulesAreClampedUpdatedInPlaceAndCappedAtEight()
    {
        PymCollecterMgr.SetQuickDebugPathDepth("a", -1);
        PymCollecterMgr.SetQuickDebugPathDepth("b", 20);
        PymCollecterMgr.SetQuickDebugPathDepth(null, 3);
        for (int i = 0; i < 6; i++) PymCollecterMgr.SetQuickDebugPathDepth("op" + i, i);
        PymCollecterMgr.SetQuickDebugPathDepth("a", 7);
        var rules = PymCollecterMgr.PathDepthRules.ToArray();
        Assert.Equal(8, rules.Length);
        Assert.Equal(new PymCollecterMgr.PathDepthRule("a", 7), rules[0]);
        Assert.Equal(new PymCollecterMgr.PathDepthRule("b", 16), rules[1]);
        Assert.Equal(new PymCollecterMgr.PathDepthRule(Q.DefaultOp, 3), rules[2]);
        Assert.DoesNotContain(rules, r => r.Op == "op5");
    }

    [Fact]
    public void TheDeepProfilerPausesCollectionAndItsExitReturnsToNone()
    {
        PymPerformanceMode.ExitDeepProfiler();
        Assert.Equal(PymPerfCaptureMode.None, PymPerformanceMode.CurrentMode);
        PymCollecterMgr.Init(7, server.ReportUrl);
        Assert.True(PymPerformanceMode.IsRegularCollectActive);
        PymPerformanceMode.ExitDeepProfiler();
        Assert.True(PymPerformanceMode.IsRegularCollectActive);

        Assert.True(PymPerformanceMode.TryEnterDeepProfiler());
        Assert.True(PymPerformanceMode.IsDeepProfilerActive);
        Assert.False(PymCollecterMgr.Enabled);
        Assert.False(PymCollecterMgr.checkCanLog());
        Assert.False(PymPerformanceMode.TryEnterRegularCollect());

        PymPerformanceMode.ExitDeepProfiler();
        Assert.Equal(PymPerfCaptureMode.None, PymPerformanceMode.CurrentMode);
        Assert.True(PymCollecterMgr.Enabled);

        // Paused while the profiler held the mode: posting stays off after it lets go.
        PymPerformanceMode.TryEnterDeepProfiler();
        PymCollecterMgr.Pause();
        PymPerformanceMode.ExitDeepProfiler();
        Assert.False(PymCollecterMgr.Enabled);
    }

    [Fact]
    public void TheOverviewNeverStartsWhileTheDeepProfilerHoldsTheDeviceHoweverItWasEntered()
    {
        PymCollecterMgr.Init(7, server.ReportUrl);
        PymCollecterMgr.EnableQuickDebug(server.BaseUrl);
        Assert.True(PymExtremeBenchSession.IsActive);
        PymPerformanceMode.TryEnterDeepProfiler();
        Assert.False(PymExtremeBenchSession.IsActive);
        PymPerformanceMode.ExitDeepProfiler();
        Assert.True(PymExtremeBenchSession.IsActive);

        // From mode none the profiler takes the device without preempting the collector.
        PymCollecterMgr.Pause();
        Assert.False(PymExtremeBenchSession.IsActive);
        Assert.True(PymPerformanceMode.TryEnterDeepProfiler());
        PymCollecterMgr.Resume();
        Assert.False(PymExtremeBenchSession.IsActive);

        PymPerformanceMode.ExitDeepProfiler();
        Assert.True(PymExtremeBenchSession.IsActive);
    }

    [Fact]
    public void ForwardingFollowsQuickDebugUnlessOverridden()
    {
        PymCollecterMgr.Init(7, server.ReportUrl);
        Assert.False(PymCollecterMgr.ShouldForwardTrackingEvents());
        PymCollecterMgr.EnableQuickDebug(server.BaseUrl, 7, 5f);
        Assert.True(PymCollecterMgr.ShouldForwardTrackingEvents());
        PymCollecterMgr.SetTrackingEventForwardEnabled(false);
        PymCollecterMgr.AppendTrackingEventJson("{}");
        Assert.Equal(0, PymCollecterMgr.PendingTrackingEventCount);
        PymCollecterMgr.DisableQuickDebug();
        PymCollecterMgr.SetTrackingEventForwardEnabled(true);
        PymCollecterMgr.AppendTrackingEventJson("{}");
        Assert.Equal(1, PymCollecterMgr.PendingTrackingEventCount);
    }

    [Fact]
    public void QuickDebugReportsGoToTheDebugServerAtOnceAndThenEveryInterval()
    {
        PymCollecterMgr.Init(7, server.ReportUrl);
        Frames(10);
        PymCollecterMgr.EnableQuickDebug(server.BaseUrl + "/");
        float enabledAt = Now;
        Assert.True(Host.RunUntil(() => server.Received(ReportChannel.QuickDebug).Count == 3, TimeSpan.FromSeconds(20)));
        Assert.InRange(Now - enabledAt, 10f, 11f);
        Assert.All(server.Received(ReportChannel.QuickDebug), r => Assert.Equal(PymTexts.TrueText, r[R.QuickDebug]));
        Assert.Empty(server.Received(ReportChannel.Normal));
    }

    [Fact]
    public void AQuickDebugRunCarriesTheBenchOverviewAndUploadsItsSessionWhenDisabled()
    {
        PymCollecterMgr.Init(7, server.ReportUrl);
        Frames(5);
        PymCollecterMgr.EnableQuickDebug(server.BaseUrl);
        Assert.True(PymExtremeBenchSession.IsActive);
        Assert.True(Host.RunUntil(() => server.Received(ReportChannel.QuickDebug).Count >= 2, TimeSpan.FromSeconds(20)));
        var report = server.Received(ReportChannel.QuickDebug)[^1];
        Assert.Equal(Q.OverviewTag, report[R.QdTag]);
        Assert.All(R.OverviewKeys.Skip(1), key => Assert.NotNull(report[key]));
        Assert.NotEqual("0", report[R.QdPrefix + "NativeMs"]);
        Assert.True(PymExtremeBenchSession.TryGetActiveOverviewSnapshot(out var o));
        var form = new System.Text.StringBuilder();
        PymCollecterMgr.AppendReportFormMainBody(form, System.Globalization.CultureInfo.InvariantCulture, includeQuickDebugExtras: true);
        var written = System.Web.HttpUtility.ParseQueryString(form.ToString());
        float[] timings = [o.ScriptMs, o.RenderMs, o.PhysicsMs, o.AnimMs, o.UiMs, o.LoadingMs, o.ParticleMs, o.WaitMs, o.NativeMs, o.FtMainMs, o.FtRenderMs, o.FtGpuMs, o.FtPresentMs];
        Assert.Equal(
            timings.Select(t => t.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)),
            R.OverviewKeys.Skip(1).Select(key => written[key]));

        PymCollecterMgr.DisableQuickDebug();
        Assert.False(PymExtremeBenchSession.IsActive);
        Assert.True(Host.RunUntil(() => server.ReceivedBenchUploads.Count == 1, TimeSpan.FromSeconds(20)));
        Assert.Equal("7", server.ReceivedBenchUploads[0]["AppId"]);
        Assert.True(Host.RunUntil(() => Infos.Any(i => i.StartsWith(Q.BenchUploaded + PymTexts.TrueText, StringComparison.Ordinal)), TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void TheScriptsPickTheFormByArgumentCount()
    {
        using var lua = new LuaState();
        lua.Log = (_, _) => { };
        lua.Install(HostBindings.All);
        PymCollecterMgr.Init(7, server.ReportUrl);
        void Run(string code) => lua.DoString(code, "test", ScriptErrorMode.Raise);

        Run("PymCollecterMgr.EnableQuickDebug('http://a')");
        Assert.Equal((true, "http://a" + R.QuickDebugReportPath, 5f, 7), Snapshot());
        Run("PymCollecterMgr.EnableQuickDebug('http://b', 4)");
        Assert.Equal((true, "http://b" + R.QuickDebugReportPath, 4f, 7), Snapshot());
        Run("PymCollecterMgr.EnableQuickDebug('http://c', 12, 6)");
        Assert.Equal((true, "http://c" + R.QuickDebugReportPath, 6f, 12), Snapshot());
        Run("PymCollecterMgr.EnableQuickDebug('http://d', 13, 7, true)");
        Assert.Equal((true, "http://d" + R.QuickDebugReportPath, 7f, 13), Snapshot());
        Assert.True(PymCollecterMgr.QuickDebugCaptureFrame);
        Assert.ThrowsAny<Exception>(() => Run("PymCollecterMgr.EnableQuickDebug()"));
        Assert.ThrowsAny<Exception>(() => Run("PymCollecterMgr.EnableQuickDebug('http://e', 13, 7, true, 1)"));
        Run("""
            PymCollecterMgr.SetQuickDebugHookCapacity(10)
            PymCollecterMgr.SetQuickDebugPathDepth('draw', 3)
            PymCollecterMgr.SetTrackingEventForwardEnabled(true)
            PymCollecterMgr.AppendTrackingEventJson('{}')
            PymCollecterMgr.SetQuickDebugScreenshot(false)
            PymCollecterMgr.SetQuickDebugInterval(9)
            PymCollecterMgr.DisableQuickDebug()
            """);
        Assert.Equal(256, PymCollecterMgr.QuickDebugHookCapacity);
        Assert.Equal(1, PymCollecterMgr.PendingTrackingEventCount);
        Assert.False(PymCollecterMgr.IsQuickDebugEnabled);
    }
}
