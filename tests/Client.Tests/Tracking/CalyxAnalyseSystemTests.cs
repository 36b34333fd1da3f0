/*
 * Posts analytics events to a local endpoint server and checks what arrives, what is queued after
 * a failure and what is dropped. Each test points the shared poster at an address, reports an
 * event and then runs frames through the bench, because posts finish only while frames run. The
 * failed-post queue lives in PlayerPrefs, so the tests read it there and not from the poster. The
 * server records each document it receives, including those it was told to fail.
 */
using System.Text.Json;
using Client.Common;
using Client.Tracking;
using Engine;
using LocalServer.Logs;

namespace Client.Tests.Tracking;

public sealed class CalyxAnalyseSystemTests : IDisposable
{
    private const string App = "poker";

    private readonly LogTestBench bench = new();
    private readonly AnalyticsEndpointServer server = new AnalyticsEndpointServer().Start();

    /// <summary>
    /// The poster picks its address by this app name, so it has to be set before a test sets
    /// endpoints or reports anything.
    /// </summary>
    public CalyxAnalyseSystemTests() => AppData.ChannelData = new QorChannelData { AppName = App };

    public void Dispose()
    {
        server.Dispose();
        bench.Dispose();
    }

    private static CalyxAnalyseSystem Poster => CalyxAnalyseSystem.Instance;

    private static string Queue => PlayerPrefs.GetString(CalyxAnalyseSystem.FailedQueueKey, "");

    /// <summary>
    /// Passes the endpoints as JSON text with a decoy entry first, so a post reaches the server
    /// only if the entry is chosen by app name and not by position.
    /// </summary>
    private void UseServer() => Poster.SetEndpoints($"{{\"other\":\"http://127.0.0.1:1/\",\"{App}\":\"{server.EventsUrl}\"}}");

    [Fact]
    public void AFailedPostIsQueuedAndTheResendPostsItOnceMore()
    {
        UseServer();
        server.Fail = true;
        const string Document = "{\"event_name\":\"spin\",\"note\":\"a|b\"}";
        Poster.ReportEvent(Document);
        bench.RunUntil(() => Queue.Length > 0);
        Assert.Single(bench.Engine.Errors());
        // The note holds a '|' of its own, yet none may remain once the trailing separator is
        // trimmed. A raw one inside an entry would make the queue split in the wrong place.
        Assert.DoesNotContain('|', Queue.TrimEnd(CalyxAnalyseSystem.QueueSeparator));

        server.Fail = false;
        Poster.ResendFailedEvents();
        // No frame has run since the resend, so the queue is emptied when the resend starts, not
        // when its post succeeds.
        Assert.Equal("", Queue);
        bench.RunUntil(() => server.Documents.Count == 2);
        // Extra frames give a wrongly repeated post time to arrive before the count is checked.
        bench.RunFrames(3);

        Assert.Equal("", Queue);
        Assert.Equal(2, server.Documents.Count);
        // The resent body is compared by its parsed value, which leaves its escaping free to
        // differ from the first post's text.
        using var resent = JsonDocument.Parse(server.Documents[1].Body);
        Assert.Equal("a|b", resent.RootElement.GetProperty("note").GetString());
        Assert.Equal(Document, server.Documents[0].Body);
        Assert.Equal(CalyxAnalyseSystem.JsonContentType, server.Documents[1].ContentType);
    }

    [Fact]
    public void AResendWithAnEmptyQueuePostsNothing()
    {
        UseServer();
        Poster.ResendFailedEvents();
        bench.RunFrames(10);
        Assert.Empty(server.Documents);
    }

    [Fact]
    public void WithoutAnEndpointForTheAppTheEventIsDroppedWithOneError()
    {
        Poster.SetEndpoints(new Dictionary<string, string> { ["other"] = server.EventsUrl });
        // Errors are counted from here, so only those caused by the report are judged.
        int before = bench.Engine.Errors().Count;
        Poster.ReportEvent("{}");
        bench.RunFrames(10);
        var errors = bench.Engine.Errors().Skip(before).ToList();
        Assert.Single(errors);
        Assert.Contains(App, errors[0]);
        Assert.Empty(server.Documents);
        Assert.Null(Poster.Endpoint);
    }

    [Fact]
    public void RecordsAreWrittenInTheirFieldOrderWithThePublicPropertiesAsText()
    {
        UseServer();
        Poster.SetPublicProperties(new PublicProperties { uid = 7, device_id = "d", channel_id = "c", app_version = "1.2", os = "linux", os_version = "6", device_model = "pc" });
        Poster.ReportEvent(new CalyxAnalyseSystem.EventData
        {
            event_name = "spin",
            event_timestamp = 1767000000,
            event_properties = "{\"property1\":1}",
            user_properties = new UserProperties { user_property1 = 3, user_property2 = "vip" },
        });
        bench.RunUntil(() => server.Documents.Count == 1);

        using var json = JsonDocument.Parse(server.Documents[0].Body);
        var root = json.RootElement;
        Assert.Equal(["event_name", "event_timestamp", "public_properties", "event_properties", "user_properties"],
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1767000000, root.GetProperty("event_timestamp").GetInt64());
        // The public properties travel as a string that itself holds JSON and need a second parse,
        // while user_properties below is a nested object.
        using var properties = JsonDocument.Parse(root.GetProperty("public_properties").GetString()!);
        Assert.Equal(["uid", "device_id", "channel_id", "app_version", "os", "os_version", "device_model"],
            properties.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(7, properties.RootElement.GetProperty("uid").GetInt32());
        Assert.Equal(["user_property1", "user_property2"], root.GetProperty("user_properties").EnumerateObject().Select(p => p.Name));
    }
}
