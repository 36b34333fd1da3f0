/*
 * Runs a local HTTP collector end to end: each test sends real requests to a started server and
 * then reads back what it recorded. The switches on the collector are set before the request they
 * should affect, and the recordings are asserted afterwards. xUnit builds a new instance for each
 * test case, so counts and lists start from a fresh server.
 */
using System.Text;
using LocalServer.Tracking;

namespace LocalServer.Tests;

public sealed class TrackingCollectorServerTests : IDisposable
{
    private readonly TrackingCollectorServer collector = new TrackingCollectorServer().Start();
    private readonly HttpClient http = new();

    public void Dispose()
    {
        http.Dispose();
        collector.Dispose();
    }

    /// <summary>
    /// Returns the status as a number. A connection dropped without an answer gives no status and
    /// surfaces as an HttpRequestException from PostAsync.
    /// </summary>
    private async Task<int> Post(string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        content.Headers.Add(TrackingCollectorServer.SdkHeaderName, "test/1");
        using var response = await http.PostAsync(collector.EventsUrl, content);
        return (int)response.StatusCode;
    }

    [Fact]
    public async Task BatchesAreRecordedAndAnsweredAsSwitched()
    {
        // Queued answers are used up one per request, so the third post falls back to the standing
        // answer, 200.
        collector.AnswerNext(CollectorAnswer.TooLarge, CollectorAnswer.ServerError);
        Assert.Equal(413, await Post("[1]"));
        Assert.Equal(500, await Post("[2]"));
        Assert.Equal(200, await Post("[{\"event_name\":\"x\"}]"));
        collector.Answer = CollectorAnswer.Close;
        // The dropped request still appears in the recordings below: its body is recorded although
        // no answer goes out.
        await Assert.ThrowsAsync<HttpRequestException>(() => Post("[4]"));

        Assert.Equal(["[1]", "[2]", "[{\"event_name\":\"x\"}]", "[4]"], collector.Batches.Select(b => b.Body));
        Assert.All(collector.Batches, b => Assert.Equal("test/1", b.SdkHeader));
        Assert.Equal("x", (string)collector.Batches[2].Events[0]!["event_name"]!);
    }

    [Theory]
    [InlineData(CollectorDate.Offset, true)]
    [InlineData(CollectorDate.Missing, false)]
    [InlineData(CollectorDate.Unparseable, false)]
    public async Task TheHealthRouteAnswersWithTheDateAsSwitched(CollectorDate mode, bool dated)
    {
        collector.Date = mode;
        collector.DateOffset = TimeSpan.FromMinutes(10);
        using var response = await http.GetAsync("http://" + collector.Authority + TrackingCollectorServer.HealthPath);

        Assert.Equal(dated, response.Headers.Date is not null);
        // Ten minutes are 600 seconds; the margin of 5 absorbs the request's duration and the
        // whole-second precision of the Date header.
        if (dated)
            Assert.InRange((response.Headers.Date!.Value - DateTimeOffset.UtcNow).TotalSeconds, 595, 605);
        // The typed Date is null for a missing and for an unparseable header alike, so only the
        // raw value tells the two apart.
        Assert.Equal(mode == CollectorDate.Unparseable, response.Headers.TryGetValues("Date", out var raw) && raw.Single() == TrackingCollectorServer.UnparseableDate);
        Assert.Equal(1, collector.HealthChecks);
        Assert.Empty(collector.Batches);
    }

    [Fact]
    public async Task UserPropertiesPostsAreRecordedApartAndAnsweredAsSwitched()
    {
        using (var content = new StringContent("{\"level\":3}", Encoding.UTF8, "application/json"))
        using (var ok = await http.PostAsync(collector.EventsUrl + "?app=7&user_properties=1&user_id=42", content))
            Assert.Equal(200, (int)ok.StatusCode);
        collector.UserPropertiesAnswer = CollectorAnswer.ServerError;
        using (var content = new StringContent("{}", Encoding.UTF8, "application/json"))
        using (var failed = await http.PostAsync(collector.EventsUrl + "?user_properties=1&user_id=42", content))
            Assert.Equal(500, (int)failed.StatusCode);
        using (var content = new StringContent("{}", Encoding.UTF8, "application/json"))
        using (var noId = await http.PostAsync(collector.EventsUrl + "?user_properties=1", content))
            Assert.Equal(400, (int)noId.StatusCode);
        collector.UserPropertiesAnswer = CollectorAnswer.NoAnswer;
        // The short timeout turns an unanswered request into a cancellation after 300 ms; the
        // shared client would wait for its much longer default.
        using var silent = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        using (var content = new StringContent("{}", Encoding.UTF8, "application/json"))
            await Assert.ThrowsAnyAsync<TaskCanceledException>(() => silent.PostAsync(collector.EventsUrl + "?user_properties=1&user_id=5", content));

        // Four posts leave three records: the one refused with 400 for lack of a user id is not
        // kept, while the failed and the unanswered ones are.
        Assert.Equal(["42", "42", "5"], collector.UserProperties.Select(p => p.UserId));
        Assert.Equal(3, (int)collector.UserProperties[0].Properties["level"]!);
        Assert.Empty(collector.Batches);
    }
}
