/*
 * Checks how the collection server answers pings and report forms, which reports it keeps, and how
 * its switches make requests fail, drop or stall. Forms are put together from the key blocks in
 * ReportFormKeys, so a test can leave out, cut or move a block and post the result. Accepted
 * reports are then read back per channel, either from the server object or over HTTP. The answers
 * depend on switches set on the server, so a switch must be set before the request it is meant
 * for.
 */
using System.Net;
using System.Text.Json;
using LocalServer.Collect;
using R = LocalServer.Collect.ReportFormKeys;

namespace LocalServer.Tests;

public sealed class DataCollectorServerTests
{
    private static readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(10) };

    [Fact]
    public async Task PingsAnswerAsSwitchedAndReportsAreCounted()
    {
        using var server = new DataCollectorServer().Start();
        // The three ping addresses must differ from one another while sharing the ping path.
        Assert.Equal(3, server.PingUrls.Distinct().Count());
        Assert.All(server.PingUrls, u => Assert.Contains(DataCollectorServer.PingPath, u, StringComparison.Ordinal));

        using (var answer = await client.GetAsync(server.PingUrl(2)))
            Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode);
        server.Ping = PingAnswer.ServerError;
        using (var answer = await client.GetAsync(server.PingUrl(1)))
            Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
        // A refused ping yields no status code, so the client reports it as an exception.
        server.Ping = PingAnswer.Refuse;
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(server.PingUrl(1)));
        // The client tries a closed connection again on its own.
        Assert.True(server.PingCount >= 3);

        // The form is refused, yet it counts as a report; the GET below is turned away with a 405
        // and does not, which leaves the count at 1.
        using (var posted = await client.PostAsync(server.ReportUrl, new StringContent("a=1")))
            Assert.Equal(HttpStatusCode.BadRequest, posted.StatusCode);
        using (var wrong = await client.GetAsync(server.ReportUrl))
            Assert.Equal(HttpStatusCode.MethodNotAllowed, wrong.StatusCode);
        Assert.Equal(1, server.ReportCount);
    }

    [Fact]
    public async Task AStalledPingIsAnsweredNever()
    {
        using var server = new DataCollectorServer { Ping = PingAnswer.Stall }.Start();
        // A client of its own with a short limit, so the test does not wait out the shared
        // client's ten seconds. HttpClient reports its timeout as a cancelled task.
        using var quick = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => quick.GetAsync(server.PingUrl(3)));
    }

    /// <summary>A form of the given blocks, each key with a value made from it (with characters that need escaping).</summary>
    private static string Form(params string[][] blocks)
        => string.Join("&", blocks.SelectMany(b => b).Select(k => Uri.EscapeDataString(k) + "=" + Uri.EscapeDataString(k + " & ü+")));

    /// <summary>
    /// Returns only the status, so the callers can compare it directly and have no response to
    /// dispose of.
    /// </summary>
    private static async Task<HttpStatusCode> Post(string url, string form)
    {
        using var answer = await client.PostAsync(url, new StringContent(form));
        return answer.StatusCode;
    }

    [Fact]
    public async Task ReportsAreCheckedForOrderAndPresenceAndKeptPerChannel()
    {
        using var server = new DataCollectorServer().Start();
        string quickUrl = server.BaseUrl + DataCollectorServer.QuickDebugReportPath;
        string[] events = [R.TrackingEvents];
        string[] marker = [R.QuickDebug];
        // The first two rows show that the device profile and the events may be left out. The next
        // four fail on the normal address for a profile cut to five keys, a quick-debug marker,
        // events after the timing block, and head and body swapped. The quick-debug address
        // demands the marker, while the overview and events there are optional.
        var cases = new (string Url, string Form, HttpStatusCode Status)[]
        {
            (server.ReportUrl, Form(R.Head, R.Body, R.Timing), HttpStatusCode.OK),
            (server.ReportUrl, Form(R.Head, R.DeviceProfile, R.Body, events, R.Timing), HttpStatusCode.OK),
            (server.ReportUrl, Form(R.Head, R.DeviceProfile[..5], R.Body, R.Timing), HttpStatusCode.BadRequest),
            (server.ReportUrl, Form(R.Head, R.Body, marker, R.Timing), HttpStatusCode.BadRequest),
            (server.ReportUrl, Form(R.Head, R.Body, R.Timing, events), HttpStatusCode.BadRequest),
            (server.ReportUrl, Form(R.Body, R.Head, R.Timing), HttpStatusCode.BadRequest),
            (quickUrl, Form(R.Head, R.Body, R.Timing), HttpStatusCode.BadRequest),
            (quickUrl, Form(R.Head, R.Body, marker, R.Overview, events, R.Timing), HttpStatusCode.OK),
            (quickUrl, Form(R.Head, R.Body, marker, R.Timing), HttpStatusCode.OK),
        };
        // Posted one after another, so the kept reports follow the order of the table.
        foreach (var (url, form, status) in cases) Assert.Equal(status, await Post(url, form));

        Assert.Equal(2, server.Received(ReportChannel.Normal).Count);
        var quick = server.Received(ReportChannel.QuickDebug);
        Assert.Equal(2, quick.Count);
        // The value went out escaped, with an ampersand, a space, an umlaut and a plus in it, and
        // must come back as it was before escaping.
        Assert.Equal("AppId" + " & ü+", quick[0]["AppId"]);
        // The same reports as the server hands them out over HTTP, narrowed to the quick-debug
        // channel by the query.
        using var answer = await client.GetAsync("http://" + server.Authority + DataCollectorServer.ReceivedPath + "?kind=qd");
        var kept = JsonSerializer.Deserialize<string[][][]>(await answer.Content.ReadAsStringAsync())!;
        Assert.Equal(2, kept.Length);
        // The indexes are report, field, then key or value. Index 1 is the last row of the table,
        // and the field right after the head and body keys is the marker.
        Assert.Equal([R.QuickDebug, R.QuickDebug + " & ü+"], kept[1][R.Head.Length + R.Body.Length]);
    }

    [Fact]
    public async Task TheSwitchesFailDropOrStallTheNextRequests()
    {
        using var server = new DataCollectorServer().Start();
        string form = Form(R.Head, R.Body, R.Timing);
        // Two requests fail and the third goes through, which shows that the switch counts down
        // and then lets go.
        server.NormalSwitches.FailNext(2);
        Assert.Equal(HttpStatusCode.InternalServerError, await Post(server.ReportUrl, form));
        Assert.Equal(HttpStatusCode.InternalServerError, await Post(server.ReportUrl, form));
        Assert.Equal(HttpStatusCode.OK, await Post(server.ReportUrl, form));

        // More drops than the single post needs, because the client may repeat a request whose
        // connection was closed and a repeat must not succeed.
        server.NormalSwitches.DropNext(5);
        // A zero lifetime keeps connections from being reused, so the post does not travel over
        // one left from earlier requests.
        using var once = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { Timeout = TimeSpan.FromSeconds(10) };
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => once.PostAsync(server.ReportUrl, new StringContent(form)));

        // The quick-debug channel has its own switches, so the drops still left on the normal
        // channel do not touch this request.
        server.QuickDebugSwitches.StallNext(1);
        using var quick = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => quick.PostAsync(server.BaseUrl + DataCollectorServer.QuickDebugReportPath, new StringContent(form)));
        // Only the third post was kept; the failed and dropped ones are not recorded as received.
        Assert.Single(server.Received(ReportChannel.Normal));
    }
}
