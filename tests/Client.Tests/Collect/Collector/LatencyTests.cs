/*
 * Tests how the collector measures network latency: which addresses it tries, how many
 * measurements it takes and how it smooths them. A local server supplies the ping and report
 * addresses. By default measurements come from the queues filled by Script and each one is logged
 * in Measured; after MeasureForReal they go to the server, whose Ping property decides the answer.
 * Probes are coroutines, so RunRoutine has to drive them before a result can be read.
 */
using LocalServer.Collect;
using Pym;
using C = Pym.PymTexts.Collector;

namespace Client.Tests.Collect.Collector;

[Collection(CollectorCollection.Name)]
public sealed class LatencyTests : CollectorFixture
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the server's addresses exist when
    /// Init needs them.
    /// </summary>
    private readonly DataCollectorServer server = new DataCollectorServer().Start();

    public LatencyTests()
    {
        // The addresses must be set before Init, since its warm-up already measures them.
        PymCollectSettings.PingUrls = server.PingUrls;
        PymCollecterMgr.Init(1, server.ReportUrl);
        // The start-up warm-up measures the three candidates (one frame each here, none answering) before the tests script any.
        Frames(10);
    }

    protected override void CleanUp() => server.Dispose();

    /// <summary>
    /// Each measurement of the address takes the next value; null stands for no answer, as does an
    /// address without a script.
    /// </summary>
    private void Script(string url, params int?[] values) => Rtts[url] = new Queue<int?>(values);

    private int? MeasureOnce(string url)
    {
        // -5 is neither null nor a possible time, so a callback that never ran fails the null
        // checks as well as the lower bound.
        int? value = -5;
        RunRoutine(PymCollecterMgr.TryMeasureUrlRtt(url, v => value = v));
        return value;
    }

    [Fact]
    public void SamplesAreSmoothedAndSpikesIgnored()
    {
        Assert.Equal(100, PymCollecterMgr.ApplyNetworkLatencySample(100));
        // 400 is dropped as a spike; blended in, it would have given 205. The next sample gives
        // 0.35 × 200 + 0.65 × 100 = 135.
        Assert.Equal(100, PymCollecterMgr.ApplyNetworkLatencySample(400));
        Assert.Equal(135, PymCollecterMgr.ApplyNetworkLatencySample(200));
    }

    [Fact]
    public void TheFirstSampleIsTheSmallerOfTwoAndLaterOnesAreSingle()
    {
        var urls = server.PingUrls;
        Script(urls[0], 90, 60, 80);
        // The warm-up has logged its own measurements, which would spoil the exact comparison
        // below.
        Measured.Clear();
        RunRoutine(PymCollecterMgr.probeNetworkLatency());
        Assert.Equal(60, Info.NetworkLatencyMs);
        Assert.Equal([urls[0], urls[0]], Measured);

        RunRoutine(PymCollecterMgr.probeNetworkLatency());
        // The first probe used up 90 and 60 and kept 60. The second takes only 80, so 28 + 39 =
        // 67.
        Assert.Equal(PymCollecterMgr.RoundToInt(0.35f * 80 + 0.65f * 60), Info.NetworkLatencyMs);
        Assert.Equal(3, Measured.Count);
    }

    [Fact]
    public void ACandidateWithoutAnAnswerPassesToTheNextAndNoAnswerKeepsTheLatency()
    {
        var urls = server.PingUrls;
        Script(urls[2], 40, null);
        Measured.Clear();
        RunRoutine(PymCollecterMgr.probeNetworkLatency());
        Assert.Equal(40, Info.NetworkLatencyMs);
        // The third address is asked twice because this is still the first sample; its second
        // answer is missing, so 40 stands alone.
        Assert.Equal([urls[0], urls[1], urls[2], urls[2]], Measured);

        RunRoutine(PymCollecterMgr.probeNetworkLatency());
        Assert.Equal(40, Info.NetworkLatencyMs);
    }

    [Fact]
    public void CustomAddressesNeedTheMarkerAndEmptyReturnsToTheDefaults()
    {
        string custom = "  http://127.0.0.1:1" + C.PingAddressMarker + "?mine  ";
        PymCollecterMgr.SetPingUrl(custom);
        Assert.Equal(custom.Trim(), PymCollecterMgr.PingUrl);
        // Without the marker the address is refused with a warning and the earlier one stays in
        // force, as the only candidate.
        PymCollecterMgr.SetPingUrl("http://127.0.0.1:1/elsewhere");
        Assert.Equal(custom.Trim(), PymCollecterMgr.PingUrl);
        Assert.Contains(Warnings, w => w.StartsWith(C.PingRefused, StringComparison.Ordinal));
        Assert.Equal([custom.Trim()], PymCollecterMgr.EnumeratePingCandidates());

        PymCollecterMgr.SetPingUrl(null);
        Assert.Equal("", PymCollecterMgr.PingUrl);
        Assert.Equal(server.PingUrls, PymCollecterMgr.EnumeratePingCandidates());
    }

    [Fact]
    public void DuplicateCandidatesAreMeasuredOnce()
    {
        var url = server.PingUrl(1);
        PymCollectSettings.PingUrls = [url, url.ToUpperInvariant(), server.PingUrl(2)];
        // Addresses are compared without regard to case, and the first spelling is kept.
        Assert.Equal([url, server.PingUrl(2)], PymCollecterMgr.EnumeratePingCandidates());
    }

    [Fact]
    public void CandidatesFollowTheSettingsListEvenWhenItChangesInPlace()
    {
        var urls = new List<string> { server.PingUrl(1), server.PingUrl(2) };
        PymCollectSettings.PingUrls = urls;
        Assert.Equal(urls, PymCollecterMgr.EnumeratePingCandidates());
        // Replacing an element leaves both the list object and its length unchanged, so a check of
        // either alone would miss it.
        urls[1] = server.PingUrl(3);
        Assert.Equal([server.PingUrl(1), server.PingUrl(3)], PymCollecterMgr.EnumeratePingCandidates());
        urls.Add(server.PingUrl(2));
        Assert.Equal(urls, PymCollecterMgr.EnumeratePingCandidates());
        PymCollectSettings.PingUrls = [server.PingUrl(2)];
        Assert.Equal([server.PingUrl(2)], PymCollecterMgr.EnumeratePingCandidates());
    }

    [Fact]
    public void TheWarmUpMeasuresUntilOneCandidateAnswers()
    {
        MeasureForReal();
        PymCollectSettings.PingUrls = ["http://127.0.0.1:1" + C.PingAddressMarker + "?n=0", server.PingUrl(1), server.PingUrl(2)];
        RunRoutine(PymCollecterMgr.WarmupNetworkProbeConnection());
        // Nothing answers at the first address, the second does, and the third is not asked: the
        // server sees one ping.
        Assert.Equal(1, server.PingCount);
    }

    [Fact]
    public void AnAnsweredPingIsMeasuredInWholeMillisecondsAndFailuresGiveNoValue()
    {
        MeasureForReal();
        var answered = MeasureOnce(server.PingUrl(1));
        Assert.NotNull(answered);
        // A loopback answer can take less than a millisecond, yet the result must not be 0.
        Assert.True(answered >= 1);

        server.Ping = PingAnswer.ServerError;
        Assert.Null(MeasureOnce(server.PingUrl(1)));
        server.Ping = PingAnswer.Refuse;
        Assert.Null(MeasureOnce(server.PingUrl(1)));
        Assert.Null(MeasureOnce(""));
    }

    [Fact]
    public void AStalledPingGivesNoValueAfterFiveSeconds()
    {
        MeasureForReal();
        server.Ping = PingAnswer.Stall;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Null(MeasureOnce(server.PingUrl(3)));
        // The lower bound shows that the wait really ran, not that the request failed at once; the
        // upper one leaves room for a slow machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 4.5, 19);
    }
}
