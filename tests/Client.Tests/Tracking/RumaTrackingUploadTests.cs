using Engine;
using LocalServer.Tracking;
using Qor_Dorn_SDK;
using static Client.Tests.Tracking.TrackingProbe;

namespace Client.Tests.Tracking;

[Collection(TrackingCollection.Name)]
public sealed class RumaTrackingUploadTests : IDisposable
{
    private readonly TrackingTestEnv env = new();
    private readonly TrackingCollectorServer collector = new TrackingCollectorServer().Start();

    public void Dispose()
    {
        env.Dispose();
        collector.Dispose();
    }

    /// <summary>Runs frames until the collector holds that many batches; the host's time when it saw them.</summary>
    private float WaitForBatches(int count, double seconds = 30)
    {
        env.RunUntil(() => collector.BatchCount >= count, seconds);
        return Time.RealtimeSinceStartup;
    }

    private static string[] Uuids(CollectedBatch batch) => [.. batch.Events.Select(e => (string)e!["uuid"]!)];

    private static string[] Names(CollectedBatch batch) => [.. batch.Events.Select(Name)];

    private static void Report(int count, string prefix = "e")
    {
        for (int i = 0; i < count; i++) RumaTracking.ReportEvent(prefix + i);
    }

    [Fact]
    public void TwentyNinePendingEventsWaitForTheLoopWhileTheThirtiethFlushesAtOnce()
    {
        float started = Time.RealtimeSinceStartup;
        InitAndWait(env, collector.EventsUrl);
        Report(28);
        Assert.Equal(29, Pending);
        env.RunFor(1);
        Assert.Equal(0, collector.BatchCount);
        Assert.Equal(RumaTracking.UpdateState.Idle, Facade.CurrentState);

        RumaTracking.ReportEvent("thirtieth");
        Assert.NotEqual(RumaTracking.UpdateState.Idle, Facade.CurrentState);
        WaitForBatches(1);
        env.RunUntil(() => Pending == 0);
        var first = collector.Batches[0];
        Assert.Equal(30, first.Events.Count);
        Assert.Equal(RumaTracking.StartSession, Names(first)[0]);
        Assert.Equal("thirtieth", Names(first)[^1]);

        Report(3, "late");
        float sent = WaitForBatches(2);
        Assert.True(sent - started >= RumaTracking.DefaultReportBatchIntervalSeconds, $"sent after {sent - started} s");
        // Within a bucket the events have no order.
        Assert.Equal(["late0", "late1", "late2"], Names(collector.Batches[1]).Order());
    }

    [Fact]
    public void ABatchIsOnePostOfTheJsonArrayInUtf8WithTheFixedHeader()
    {
        RumaTracking.SetReportBatchCount(3);
        InitAndWait(env, collector.EventsUrl);
        RumaTracking.ReportEvent("café ♠");
        RumaTracking.ReportEvent("second", "{\"n\":1}");
        env.RunUntil(() => Pending == 0);

        var batch = Assert.Single(collector.Batches);
        Assert.Equal(RumaTracking.SdkHeaderValue, batch.SdkHeader);
        Assert.StartsWith("application/json", batch.ContentType);
        Assert.Equal([RumaTracking.StartSession, "café ♠", "second"], Names(batch));
        Assert.Equal(["uuid", "event_name", "event_timestamp", "public_properties", "event_properties", "snum"],
            batch.Events[1]!.AsObject().Select(p => p.Key).Take(6));
        Assert.Equal(1, (int)Properties(batch.Events[2])["n"]!);
        Assert.True(collector.HealthChecks >= 1);
    }

    [Fact]
    public void EventsReportedWhileABatchIsInFlightGoInTheNextBatches()
    {
        using var gate = new SemaphoreSlim(0);
        int seen = 0;
        collector.BatchReceived += _ =>
        {
            if (Interlocked.Increment(ref seen) == 1) gate.Wait(TimeSpan.FromSeconds(8));
        };
        RumaTracking.SetReportBatchCount(5);
        InitAndWait(env, collector.EventsUrl);
        Report(4, "before");
        WaitForBatches(1);
        Assert.Equal(RumaTracking.UpdateState.Sending, Facade.CurrentState);

        Report(7, "during");
        env.RunFor(0.5);
        Assert.Equal(1, collector.BatchCount);
        Assert.Equal(RumaTracking.UpdateState.Sending, Facade.CurrentState);

        gate.Release();
        WaitForBatches(3);
        env.RunUntil(() => Pending == 0 && Facade.CurrentState == RumaTracking.UpdateState.Idle);
        var batches = collector.Batches;
        Assert.Equal(3, batches.Count);
        Assert.Equal(["during0", "during1", "during2", "during3", "during4"], Names(batches[1]));
        Assert.Equal(["during5", "during6"], Names(batches[2]));
    }

    [Theory]
    [InlineData(CollectorAnswer.Ok)]
    [InlineData(CollectorAnswer.TooLarge)]
    [InlineData(CollectorAnswer.ServerError)]
    [InlineData(CollectorAnswer.Close)]
    public void EachAnswerOfTheCollectorHasItsOutcome(CollectorAnswer answer)
    {
        collector.AnswerNext(answer);
        RumaTracking.SetReportBatchCount(4);
        InitAndWait(env, collector.EventsUrl);
        Report(3);
        float first = WaitForBatches(1);
        var firstUuids = Uuids(collector.Batches[0]);
        Assert.Equal(4, firstUuids.Length);

        if (answer == CollectorAnswer.Ok)
        {
            env.RunUntil(() => Pending == 0);
            env.RunUntil(() => Cache.PendingRowWrites() == 0);
            env.RunFor(6);
            Assert.Equal(1, collector.BatchCount);
            Assert.Equal(RumaTracking.UpdateState.Idle, Facade.CurrentState);
            Assert.Empty(PendingEvents());
            return;
        }
        Assert.Equal(4, Pending);
        float second = WaitForBatches(2);
        Assert.True(second - first >= RumaTracking.CoolDownSeconds - env.Host.FrameStep, $"retried after {second - first} s");
        env.RunUntil(() => Pending == 0);
        var retried = collector.Batches.Skip(1).SelectMany(Uuids).ToArray();
        Assert.Equal(firstUuids, retried);
        if (answer == CollectorAnswer.TooLarge)
        {
            Assert.Equal(2, RumaTracking.GetReportBatchCount());
            Assert.Equal(2, collector.Batches[1].Events.Count);
        }
        else
        {
            Assert.Equal(4, RumaTracking.GetReportBatchCount());
            Assert.Equal(4, collector.Batches[1].Events.Count);
        }
    }

    [Fact]
    public void ATooLargeAnswerHalvesTheDefaultBatchToFifteen()
    {
        collector.AnswerNext(CollectorAnswer.TooLarge);
        InitAndWait(env, collector.EventsUrl);
        Report(29);
        WaitForBatches(2);
        Assert.Equal(15, RumaTracking.GetReportBatchCount());
        Assert.Equal(30, collector.Batches[0].Events.Count);
        Assert.Equal(Uuids(collector.Batches[0])[..15], Uuids(collector.Batches[1]));
    }

    [Fact]
    public void ALoneEventAnsweredTooLargeIsDroppedWithItsUuidAndNotPostedAgain()
    {
        collector.Answer = CollectorAnswer.TooLarge;
        RumaTracking.SetReportBatchCount(1);
        InitAndWait(env, collector.EventsUrl);
        WaitForBatches(1);
        env.RunUntil(() => Pending == 0);
        env.RunFor(RumaTracking.CoolDownSeconds + 1);

        string uuid = Uuids(collector.Batches[0])[0];
        Assert.Equal(1, collector.BatchCount);
        Assert.Equal(1, RumaTracking.GetReportBatchCount());
        Assert.Contains(env.Errors, line => line.Contains(uuid, StringComparison.Ordinal) && line.Contains("bytes", StringComparison.Ordinal));
        Assert.Empty(PendingEvents());
    }

    [Fact]
    public void AnEventTooLargeForTheCollectorHoldsBackNoOtherEventAndTheBatchSizeStaysReduced()
    {
        collector.MaxBodyBytes = 64 * 1024;
        InitAndWait(env, collector.EventsUrl);
        Report(10, "before");
        RumaTracking.ReportEvent("huge", "{\"text\":\"" + new string('x', 100_000) + "\"}");
        Report(19, "after");
        env.RunUntil(() => Pending == 0, 60);

        // 30 → 15 → 7 → 3 → 1 and the lone oversized event dropped, everything else delivered once.
        var delivered = collector.Batches.SelectMany(Names).ToList();
        Assert.DoesNotContain("huge", delivered);
        Assert.Equal(30, delivered.Count);
        Assert.Equal(delivered.Count, delivered.Distinct().Count());
        Assert.Contains(env.Errors, line => line.Contains("dropped", StringComparison.Ordinal));
        Assert.True(collector.OversizedCount >= 5, $"{collector.OversizedCount} refusals");

        // However many batches are accepted afterwards, the size stays where the refusals left it.
        for (int round = 0; round < 12; round++)
        {
            Report(1, "later" + round + "-");
            env.RunUntil(() => Pending == 0, 60);
        }
        Assert.Equal(1, RumaTracking.GetReportBatchCount());

        RumaTracking.SetReportBatchCount(20);
        Assert.Equal(20, RumaTracking.GetReportBatchCount());
    }

    [Fact]
    public void WithoutAReportUrlEveryFlushFailsAtOnceAndIsRetriedEveryFiveSeconds()
    {
        RumaTracking.SetDebugMode(true);
        InitAndWait(env, "");
        RumaTracking.ReportEvent("kept");
        int Failures() => env.Warnings.Count(w => w.Contains("no report URL"));

        Facade.updateServer();
        Assert.Equal(RumaTracking.UpdateState.CoolingDown, Facade.CurrentState);
        Assert.Equal(1, Failures());
        env.RunFor(4.8);
        Assert.Equal(1, Failures());
        env.RunFor(0.4);
        Assert.Equal(2, Failures());
        env.RunFor(5);
        Assert.Equal(3, Failures());
        Assert.Equal(2, Pending);
    }

    [Fact]
    public void WhileTheGameIsPausedAFailedSendIsStillRetriedFiveSecondsLater()
    {
        collector.AnswerNext(CollectorAnswer.ServerError);
        RumaTracking.SetReportBatchCount(1);
        Time.TimeScale = 0;
        InitAndWait(env, collector.EventsUrl);
        float first = WaitForBatches(1);
        float second = WaitForBatches(2);

        Assert.True(second - first >= RumaTracking.CoolDownSeconds - env.Host.FrameStep, $"retried after {second - first} s");
        env.RunUntil(() => Pending == 0);
    }

    [Fact]
    public void TheServerDateSetsTheOffsetFollowsItWithinTheLimitAndAFailedCheckClearsIt()
    {
        var clock = new TestClock();
        RumaTimeTickUtil.Clock = clock;
        collector.Clock = clock;
        collector.DateOffset = TimeSpan.FromMinutes(10);
        RumaTracking.SetReportBatchIntervalSeconds(1);
        InitAndWait(env, collector.EventsUrl);
        env.RunUntil(() => Facade.NeedServerTime);
        Assert.Equal(600, Facade.ServerLocalTimeDiffSeconds);

        RumaTracking.ReportEvent("corrected");
        var stored = PendingEvents().Single(e => Name(e) == "corrected");
        Assert.Equal(clock.UnixSeconds + 600, Stamp(stored));

        collector.DateOffset = TimeSpan.FromSeconds(120);
        env.RunUntil(() => Facade.ServerLocalTimeDiffSeconds == 120);
        Assert.True(Facade.NeedServerTime);

        collector.Date = CollectorDate.Missing;
        env.RunUntil(() => !Facade.NeedServerTime);
        Assert.Equal(0, Facade.ServerLocalTimeDiffSeconds);
    }

    [Theory]
    [InlineData(true, null, false, 0)]
    [InlineData(true, "", false, 0)]
    [InlineData(true, "garbage", false, 0)]
    [InlineData(true, "Thu, 01 Jan 1970 00:00:00 GMT", false, 0)]
    [InlineData(true, "Wed, 31 Dec 1969 23:59:59 GMT", false, 0)]
    [InlineData(true, "+120", true, 120)]
    [InlineData(true, "-300", true, -300)]
    [InlineData(false, "+300", false, 0)]
    [InlineData(false, "-200", false, 0)]
    [InlineData(false, "+301", true, 301)]
    [InlineData(false, "-4000", true, -4000)]
    public void AServerDateIsJudgedAgainstTheSkewLimit(bool offsetOn, string? header, bool expectedOn, long expectedDiff)
    {
        var clock = new TestClock();
        RumaTimeTickUtil.Clock = clock;
        var facade = Facade;
        facade.CacheNeedServerTime = offsetOn;
        facade.CacheServerLocalTimeDiffSeconds = offsetOn ? 600 : 0;
        if (header is ['+' or '-', ..])
            header = clock.Now.AddSeconds(long.Parse(header, System.Globalization.CultureInfo.InvariantCulture)).ToString("R");

        facade.ApplyServerDate(header);

        Assert.Equal(expectedOn, facade.NeedServerTime);
        Assert.Equal(expectedDiff, facade.ServerLocalTimeDiffSeconds);
    }

    [Fact]
    public void AnUnreadableDateHeaderOrNoAnswerSwitchesTheOffsetOff()
    {
        collector.Date = CollectorDate.Unparseable;
        Facade.CacheNeedServerTime = true;
        Facade.CacheServerLocalTimeDiffSeconds = 600;
        RumaTracking.SetReportBatchIntervalSeconds(1);
        InitAndWait(env, collector.EventsUrl);
        env.RunUntil(() => collector.HealthChecks >= 1 && !Facade.NeedServerTime);

        collector.Date = CollectorDate.Offset;
        collector.DateOffset = TimeSpan.FromHours(1);
        env.RunUntil(() => Facade.NeedServerTime);
        collector.Dispose();
        env.RunUntil(() => !Facade.NeedServerTime);
        Assert.Equal(0, Facade.ServerLocalTimeDiffSeconds);
    }
}
