using System.Globalization;
using LocalServer.Collect;
using Pym;
using C = Pym.PymTexts.Collector;
using R = Pym.PymTexts.Report;

namespace Client.Tests.Collect.Collector;

[Collection(CollectorCollection.Name)]
public sealed class ReportCycleTests : CollectorFixture
{
    private readonly DataCollectorServer server = new DataCollectorServer().Start();
    private float unscaled = 1000f;

    public ReportCycleTests()
    {
        PymCollectSettings.PingUrls = server.PingUrls;
    }

    protected override void CleanUp() => server.Dispose();

    private void Start(string? path = null)
    {
        PymCollecterMgr.Init(7, path ?? server.ReportUrl);
        State.unscaledTime = () => unscaled;
    }

    /// <summary>Posts one report on a channel to its end.</summary>
    private void Post(bool quick = false)
    {
        string url = quick ? server.BaseUrl + R.QuickDebugReportPath : server.ReportUrl;
        RunRoutine(PymCollecterMgr.postRequestRaw(url, PymCollecterMgr.BuildReportFormData(CultureInfo.InvariantCulture, quick, ""), quick));
    }

    [Fact]
    public void GivenUpReportsDisablePostingAtTheFifthAndOneSuccessReEnables()
    {
        Start();
        server.NormalSwitches.FailNext(3 * 5);
        for (int report = 1; report <= 5; report++)
        {
            unscaled += 1.7f;
            Post();
            Assert.Equal(3 * report, server.ReportCount);
            Assert.Equal(report, PymCollecterMgr.FailCount);
            Assert.Equal(report < 5, PymCollecterMgr.Enabled);
            Assert.Equal((int)unscaled, PymCollecterMgr.LastFailTime);
        }
        int givenUpAt = PymCollecterMgr.LastFailTime;
        unscaled = givenUpAt + 59.9f;
        Assert.False(PymCollecterMgr.checkCanLog());
        unscaled = givenUpAt + 60f;
        Assert.True(PymCollecterMgr.checkCanLog());

        // Resume does not forget the failures: the next given-up report disables again at once.
        PymCollecterMgr.Pause();
        Assert.False(PymCollecterMgr.checkCanLog());
        PymCollecterMgr.Resume();
        Assert.True(PymCollecterMgr.Enabled);
        server.NormalSwitches.DropNext(3);
        Post();
        Assert.False(PymCollecterMgr.Enabled);
        Assert.Equal(6, PymCollecterMgr.FailCount);

        Post();
        Assert.True(PymCollecterMgr.Enabled);
        Assert.Equal(0, PymCollecterMgr.FailCount);
        var received = Assert.Single(server.Received(ReportChannel.Normal));
        Assert.Equal(R.ContentType, received.ContentType);
        Assert.Equal(PymCollecterSdk.Version, received.SdkVersion);
    }

    [Fact]
    public void QuickDebugFailuresNeverCountButItsSuccessReEnables()
    {
        Start();
        server.QuickDebugSwitches.FailNext(3 * 6);
        for (int i = 0; i < 6; i++) Post(quick: true);
        Assert.Equal(18, server.ReportCount);
        Assert.Equal(0, PymCollecterMgr.FailCount);
        Assert.True(PymCollecterMgr.Enabled);

        server.NormalSwitches.FailNext(3 * 5);
        for (int i = 0; i < 5; i++) Post();
        Assert.False(PymCollecterMgr.Enabled);
        Post(quick: true);
        Assert.True(PymCollecterMgr.Enabled);
        Assert.Equal(0, PymCollecterMgr.FailCount);
        Assert.Single(server.Received(ReportChannel.QuickDebug));
    }

    [Theory]
    [InlineData(262_145, true, 60)]
    [InlineData(262_144, true, 10)]
    [InlineData(262_145, false, 10)]
    [InlineData(10, false, 10)]
    public void LargeQuickDebugBodiesGetTheLongTimeOut(int bytes, bool quick, int seconds)
        => Assert.Equal(seconds, PymCollecterMgr.PostTimeoutFor(bytes, quick));

    [Fact]
    public void TheFirstReportArrivesOneIntervalAfterInitWithTheTimingFields()
    {
        Start();
        float startedAt = Now;
        Assert.True(Host.RunUntil(() => server.Received(ReportChannel.Normal).Count == 1, TimeSpan.FromSeconds(20)));
        var report = server.Received(ReportChannel.Normal)[0];
        Assert.InRange(Now - startedAt, 30f, 31f);
        Assert.Equal("7", report[R.AppId]);
        Assert.Equal("0", report["CollectTimingFormMs"]);
        float memory = float.Parse(report["CollectTimingMemoryMs"]!, CultureInfo.InvariantCulture);
        float lua = float.Parse(report["CollectTimingLuaMs"]!, CultureInfo.InvariantCulture);
        float thermal = float.Parse(report["CollectTimingThermalMs"]!, CultureInfo.InvariantCulture);
        Assert.Equal(Info.CollectTimingMemoryMs + Info.CollectTimingLuaMs + Info.CollectTimingThermalMs, Info.CollectTimingTotalMs, 3);
        Assert.InRange(memory + lua + thermal, 0f, 1000f);
        Assert.StartsWith(R.DetailMemory, report["CollectTimingDetail"], StringComparison.Ordinal);
        Assert.Equal(PymTexts.Collector.ThermalNormal, report["ThermalStatusString"]);
        Assert.False(report.Has(R.TrackingEvents));
    }

    [Fact]
    public void WithoutAnAddressEachTickWarnsUntilALaterInitBringsOne()
    {
        Start("");
        Assert.True(Host.RunUntil(() => Warnings.Count(w => w == C.ReportNoAddress) == 2, TimeSpan.FromSeconds(20)));
        Assert.InRange(Now, 60f, 61f);
        Assert.Equal(0, server.ReportCount);

        PymCollecterMgr.Init(7, server.ReportUrl);
        PymCollecterMgr.ReportNow();
        Assert.True(Host.RunUntil(() => server.Received(ReportChannel.Normal).Count == 1, TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void ABatteryNeverReadGivesAnAgeOfMinusOne()
    {
        Start();
        State.lastBatterySampleRealtime = -1f;
        Info.TargetFPS = 60;
        PymCollecterMgr.ReportPerformanceData(1f, 2f, 3f, Now);
        Assert.Equal(-1f, Info.BatterySampleAgeSec);
        Assert.Equal(0f, Info.CollectTimingFormMs);
        Assert.Equal(6f, Info.CollectTimingTotalMs);
        Assert.Equal(PymCollecterMgr.BuildCollectTimingDetailString(CultureInfo.InvariantCulture, 1f, 2f, 3f, -1f, 6f), Info.CollectTimingDetail);
        Assert.Equal("mem=1;lua=2;thermal=3;batteryAge=-1;batteryInterval=60;total=6", Info.CollectTimingDetail);
    }

    [Fact]
    public void EachReportProbesThenRefreshesTheNetworkThenBuildsItsForm()
    {
        Start();
        Rtts[server.PingUrls[0]] = new Queue<int?>([42, 42]);
        Measured.Clear();
        Info.NetworkType = "stale";
        PymCollecterMgr.ReportNow();
        Assert.True(Host.RunUntil(() => server.Received(ReportChannel.Normal).Count == 1, TimeSpan.FromSeconds(20)));
        var report = server.Received(ReportChannel.Normal)[0];
        Assert.NotEmpty(Measured);
        Assert.Equal("42", report["NetworkLatencyMs"]);
        Assert.NotEqual("stale", report["NetworkType"]);
    }

    [Fact]
    public void ReportsInFlightShareTheFailureCount()
    {
        Start();
        server.NormalSwitches.FailNext(3 * 2);
        var first = Component.StartRoutine(PymCollecterMgr.PingThenPost(server.ReportUrl, false, ""));
        var second = Component.StartRoutine(PymCollecterMgr.PingThenPost(server.ReportUrl, false, ""));
        Assert.True(Host.RunUntil(() => first.IsDone && second.IsDone, TimeSpan.FromSeconds(20)));
        Assert.Equal(2, PymCollecterMgr.FailCount);
    }
    [Fact]
    public void AReportAfterALongerOneSendsOnlyItsOwnForm()
    {
        Start();
        // The second report's body is written over the first's, in the buffer the first post gave back.
        string events = "[" + string.Join(",", Enumerable.Repeat("{\"e\":\"long event\"}", 100)) + "]";
        var first = Component.StartRoutine(PymCollecterMgr.PingThenPost(server.ReportUrl, false, events));
        Assert.True(Host.RunUntil(() => first.IsDone, TimeSpan.FromSeconds(20)));
        var second = Component.StartRoutine(PymCollecterMgr.PingThenPost(server.ReportUrl, false, ""));
        Assert.True(Host.RunUntil(() => second.IsDone, TimeSpan.FromSeconds(20)));

        var received = server.Received(ReportChannel.Normal);
        Assert.Equal(2, received.Count);
        Assert.Equal(events, received[0][R.TrackingEvents]);
        Assert.Equal(received[0].Keys.Where(k => k != R.TrackingEvents), received[1].Keys);
    }

    [Fact]
    public void ReportsInFlightTogetherEachSendTheirOwnFormRoundAfterRound()
    {
        Start();
        // Each round's reports are in flight together, each in a buffer of its own; the later rounds take the buffers
        // and routine objects the earlier ones gave back.
        var expected = new List<string>();
        for (int round = 0; round < 3; round++)
        {
            var reports = new List<Engine.Routine>();
            for (int i = 0; i < 3; i++)
            {
                string events = "[" + string.Join(",", Enumerable.Repeat($"{{\"e\":\"{round}-{i}\"}}", 1 + (round + i) * 20)) + "]";
                expected.Add(events);
                reports.Add(Component.StartRoutine(PymCollecterMgr.PingThenPost(server.ReportUrl, false, events)));
            }
            Assert.True(Host.RunUntil(() => reports.TrueForAll(r => r.IsDone), TimeSpan.FromSeconds(20)));
        }

        var received = server.Received(ReportChannel.Normal);
        Assert.Equal(expected.Order(StringComparer.Ordinal), received.Select(r => r[R.TrackingEvents]).Order(StringComparer.Ordinal));
    }
}
