/*
 * Checks how registered user properties reach the collector over HTTP: the URL they are posted to,
 * when a post is sent, how failures are retried and what happens above the advised size. The tests
 * that post start tracking against a local collector and use FlushOneBatch to push an event batch,
 * because the property post follows an accepted batch. The outcome is read from the requests the
 * collector recorded and from Facade.HasNewUserPropertiesFlag, which is 1 when properties are left
 * for a later batch and 0 once they were accepted.
 */
using System.Text;
using Engine;
using LocalServer.Tracking;
using Qor_Dorn_SDK;
using static Client.Tests.Tracking.TrackingProbe;

namespace Client.Tests.Tracking;

[Collection(TrackingCollection.Name)]
public sealed class RumaUserPropertiesPostTests : IDisposable
{
    private readonly TrackingTestEnv env = new();
    private readonly TrackingCollectorServer collector = new TrackingCollectorServer().Start();

    public void Dispose()
    {
        env.Dispose();
        collector.Dispose();
    }

    /// <summary>Reports an event and flushes at once; runs frames until the collector holds one more batch.</summary>
    private void FlushOneBatch()
    {
        // Taken before the event is reported, so the last wait can only end on a batch that
        // arrived after this call began.
        int batches = collector.BatchCount;
        RumaTracking.ReportEvent("e");
        env.RunUntil(() => Facade.CurrentState == RumaTracking.UpdateState.Idle);
        Facade.updateServer();
        env.RunUntil(() => collector.BatchCount > batches && Facade.CurrentState == RumaTracking.UpdateState.Idle);
    }

    [Theory]
    [InlineData("http://h:1/ruma/events", "http://h:1/ruma/events?user_properties=1&user_id=42")]
    [InlineData("http://h:1/ruma/events?app=7", "http://h:1/ruma/events?app=7&user_properties=1&user_id=42")]
    [InlineData("", "")]
    public void ThePostUrlJoinsTheFlagAndTheUserId(string reportUrl, string expected)
    {
        RumaTracking.Init(reportUrl);
        Assert.Equal(expected, RumaTracking.BuildUserPropertyPostUrl(1, 42));
    }

    [Fact]
    public void AnAcceptedBatchPostsTheRegisteredUsersPropertiesOnce()
    {
        InitAndWait(env, collector.EventsUrl + "?app=7");
        RumaTracking.SetUserProperties("{\"level\":3}");
        FlushOneBatch();
        // No user id is set yet, so the accepted batch must post nothing; the extra 0.3 seconds
        // give a wrong post time to show up.
        env.RunFor(0.3);
        Assert.Empty(collector.UserProperties);
        Assert.Equal(1, Facade.HasNewUserPropertiesFlag);

        RumaTracking.SetUserId(42);
        FlushOneBatch();
        env.RunUntil(() => collector.UserProperties.Count == 1);
        FlushOneBatch();
        env.RunFor(0.3);

        var post = Assert.Single(collector.UserProperties);
        Assert.Equal("42", post.UserId);
        Assert.Equal("app=7&user_properties=1&user_id=42", post.Query);
        Assert.Equal("{\"level\":3}", post.Body);
        Assert.Equal(RumaTracking.SdkHeaderValue, post.SdkHeader);
        Assert.Equal(0, Facade.HasNewUserPropertiesFlag);
    }

    [Fact]
    public void ThreeFailedPostsPauseFiveSecondsEachAndLeaveTheFlagForTheNextBatch()
    {
        collector.UserPropertiesAnswer = CollectorAnswer.ServerError;
        var seen = new List<float>();
        InitAndWait(env, collector.EventsUrl);
        RumaTracking.SetUserId(42);
        RumaTracking.SetUserProperties("{\"a\":1}");
        // With scaled time stopped, the retries can only arrive if their pauses run on real time,
        // which is also the clock used to stamp them.
        Time.TimeScale = 0;
        FlushOneBatch();
        for (int n = 1; n <= 3; n++)
        {
            env.RunUntil(() => collector.UserProperties.Count >= n);
            seen.Add(Time.RealtimeSinceStartup);
        }
        env.RunUntil(() => Facade.HasNewUserPropertiesFlag == 1);
        env.RunFor(0.5);
        Assert.Equal(3, collector.UserProperties.Count);
        // Arrivals are noticed only between frames, so a measured gap may fall short of the delay
        // by up to one frame step.
        for (int i = 1; i < 3; i++)
            Assert.True(seen[i] - seen[i - 1] >= RumaTracking.UserPropertiesRetryDelaySeconds - env.Host.FrameStep, $"attempt {i + 1} after {seen[i] - seen[i - 1]} s");

        collector.UserPropertiesAnswer = CollectorAnswer.Ok;
        FlushOneBatch();
        env.RunUntil(() => collector.UserProperties.Count == 4);
        Assert.Equal(0, Facade.HasNewUserPropertiesFlag);
    }

    [Fact]
    public void PropertiesAboveTheAdvisedSizeAreWarnedAboutAndPostedAllTheSame()
    {
        // A payload of exactly the threshold draws no warning; only a larger one does.
        RumaTracking.LogUserPropertiesPayloadAdvisoryTooLargeIfNeeded(RumaTracking.UserPropertiesUtf8AdvisoryWarnThresholdBytes, "test");
        Assert.Empty(env.Warnings);

        InitAndWait(env, collector.EventsUrl);
        RumaTracking.SetUserId(42);
        RumaTracking.SetOpenExtraUser(false);
        // "{"p":"…"}" with a two-byte letter: one byte above the advised size.
        string value = "é" + new string('x', RumaTracking.UserPropertiesUtf8AdvisoryWarnThresholdBytes - 8 - 2 + 1);
        // The JSON around the value takes 8 bytes and the accented letter 2, so threshold - 8 - 2
        // + 1 letters x bring the body to threshold + 1 bytes.
        RumaTracking.SetUserProperties("{\"p\":\"" + value + "\"}");
        int bytes = RumaTracking.GetUserPropertiesUtf8PayloadByteCount();
        Assert.Equal(RumaTracking.UserPropertiesUtf8AdvisoryWarnThresholdBytes + 1, bytes);
        FlushOneBatch();
        env.RunUntil(() => collector.UserProperties.Count == 1);

        Assert.Single(env.Warnings, w => w.Contains(bytes.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(bytes, Encoding.UTF8.GetByteCount(collector.UserProperties[0].Body));
    }
}
