using LocalServer.Collect;
using Pym;
using R = Pym.PymTexts.Report;

namespace Client.Tests.Collect.Collector;

[Collection(CollectorCollection.Name)]
public sealed class TrackingQueueTests : CollectorFixture
{
    private readonly DataCollectorServer server = new DataCollectorServer().Start();

    public TrackingQueueTests()
    {
        PymCollectSettings.PingUrls = server.PingUrls;
        PymCollecterMgr.Init(7, server.ReportUrl);
    }

    protected override void CleanUp() => server.Dispose();

    private ReceivedReport NextReport()
    {
        int before = server.Received(ReportChannel.Normal).Count;
        PymCollecterMgr.ReportNow();
        Assert.True(Host.RunUntil(() => server.Received(ReportChannel.Normal).Count > before, TimeSpan.FromSeconds(20)));
        return server.Received(ReportChannel.Normal)[before];
    }

    [Fact]
    public void TheNewest200EventsRideWithTheNextReport()
    {
        PymCollecterMgr.SetTrackingEventForwardEnabled(true);
        for (int i = 0; i < 250; i++) PymCollecterMgr.AppendTrackingEventJson("{\"i\":" + i + "}");
        PymCollecterMgr.AppendTrackingEventJson("");
        PymCollecterMgr.AppendTrackingEventJson(null);
        Frames(10);
        var payload = NextReport()[R.TrackingEvents]!;
        Assert.StartsWith("[{\"i\":50},{\"i\":51}", payload, StringComparison.Ordinal);
        Assert.EndsWith(",{\"i\":249}]", payload, StringComparison.Ordinal);
        Assert.Equal(200, payload.Split("},{").Length);
        Assert.False(NextReport().Has(R.TrackingEvents));
    }

    [Theory]
    [InlineData(262_142, 2)]
    [InlineData(262_143, 1)]
    public void EventsPastTheLimitAreDroppedWithTheRest(int length, int kept)
    {
        PymCollecterMgr.SetTrackingEventForwardEnabled(true);
        string Event(char c) => "\"" + new string(c, length - 2) + "\"";
        PymCollecterMgr.AppendTrackingEventJson(Event('a'));
        PymCollecterMgr.AppendTrackingEventJson(Event('b'));
        PymCollecterMgr.AppendTrackingEventJson("1");
        string payload = PymCollecterMgr.TakeTrackingEventsPayloadAndClear();
        Assert.Equal(kept, payload.Split(',').Length);
        Assert.True(payload.Length <= PymCollecterMgr.MaxTrackingEventsPayloadBytes);
        Assert.Equal(0, PymCollecterMgr.PendingTrackingEventCount);

        PymCollecterMgr.AppendTrackingEventJson(new string('x', PymCollecterMgr.MaxTrackingEventsPayloadBytes));
        Assert.Equal("", PymCollecterMgr.TakeTrackingEventsPayloadAndClear());
    }

    [Fact]
    public void WithForwardingOffEventsAreIgnoredAndReportsEmptyTheQueue()
    {
        PymCollecterMgr.AppendTrackingEventJson("{}");
        Assert.Equal(0, PymCollecterMgr.PendingTrackingEventCount);

        PymCollecterMgr.SetTrackingEventForwardEnabled(true);
        PymCollecterMgr.AppendTrackingEventJson("{}");
        State.trackingForwardOverride = 0;
        Frames(10);
        Assert.False(NextReport().Has(R.TrackingEvents));
        Assert.Equal(0, PymCollecterMgr.PendingTrackingEventCount);

        PymCollecterMgr.SetTrackingEventForwardEnabled(true);
        PymCollecterMgr.AppendTrackingEventJson("{}");
        PymCollecterMgr.SetTrackingEventForwardEnabled(false);
        Assert.Equal(0, PymCollecterMgr.PendingTrackingEventCount);
    }

    [Fact]
    public void EventsWaitWhileTheGateOrTheAddressStopsTheReport()
    {
        PymCollecterMgr.SetTrackingEventForwardEnabled(true);
        PymCollecterMgr.AppendTrackingEventJson("{\"a\":1}");
        PymCollecterMgr.Pause();
        PymCollecterMgr.ReportPerformanceData(0f, 0f, 0f, Now);
        Assert.Equal(1, PymCollecterMgr.PendingTrackingEventCount);
        PymCollecterMgr.Resume();

        State.reportPath = "";
        PymCollecterMgr.ReportPerformanceData(0f, 0f, 0f, Now);
        Assert.Equal(1, PymCollecterMgr.PendingTrackingEventCount);

        State.reportPath = server.ReportUrl;
        Frames(10);
        Assert.Equal("[{\"a\":1}]", NextReport()[R.TrackingEvents]);
    }

    [Fact]
    public void EventsMayBeAppendedFromAnyThread()
    {
        PymCollecterMgr.SetTrackingEventForwardEnabled(true);
        var state = State;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 40; i++) PymCollecterMgr.AppendTrackingEventJson("{\"t\":" + t + "}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        Assert.Equal(160, PymCollecterMgr.PendingTrackingEventCount);
        Assert.Same(state, State);
    }
}
