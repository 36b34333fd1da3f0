using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using LocalServer.Notice;

namespace LocalServer.Tests.Notice;

/// <summary>The notice stand-in, asked with queries written out by hand (the MD5 below was worked out apart from the code).</summary>
public sealed class NoticeServerTests : IDisposable
{
    // MD5 of "c 1&n&100&1.0&qorpoker-notice-key": the values sorted by their key names, then the production key.
    private const string SignedQuery = "channel_id=c+1&nonce=n&timestamp=100&version=1.0&sign=a6b68a2c58c1d7e3e7ab29ccfeee8818";

    private static readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly NoticeServer server = new NoticeServer().Start();

    public void Dispose() => server.Dispose();

    private async Task<(HttpStatusCode Status, string Body)> Get(string path, string query)
    {
        using var response = await client.GetAsync(new Uri(server.BaseUrl + path + "?" + query));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData(NoticeServer.ProductionPath, SignedQuery, 0)]
    [InlineData(NoticeServer.TestPath, SignedQuery, NoticeServer.BadSignatureCode)]
    [InlineData(NoticeServer.ProductionPath, "channel_id=c+1&nonce=n&timestamp=101&version=1.0&sign=a6b68a2c58c1d7e3e7ab29ccfeee8818", NoticeServer.BadSignatureCode)]
    [InlineData(NoticeServer.ProductionPath, "channel_id=c+1&nonce=n&timestamp=100&version=1.0", NoticeServer.BadSignatureCode)]
    public async Task OnlyACorrectlySignedRequestGetsTheNotice(string path, string query, int code)
    {
        var (status, body) = await Get(path, query);
        Assert.Equal(HttpStatusCode.OK, status);
        using var reply = JsonDocument.Parse(body);
        Assert.Equal(code, reply.RootElement.GetProperty("errorCode").GetInt32());
        Assert.Equal(code == 0, reply.RootElement.TryGetProperty("data", out var data));
        if (code == 0)
            Assert.Equal("A new version is out", data.GetProperty("announcements_list")[0].GetProperty("title").GetString());
    }

    [Theory]
    [InlineData(NoticeFault.ServerError, HttpStatusCode.InternalServerError, null)]
    [InlineData(NoticeFault.NotJson, HttpStatusCode.OK, "<html>")]
    [InlineData(NoticeFault.ErrorCode, HttpStatusCode.OK, "{\"errorCode\":2001,")]
    [InlineData(NoticeFault.NoData, HttpStatusCode.OK, "{\"errorCode\":0,\"errorMsg\":\"\"}")]
    public async Task EachFaultAnswersAsItSays(NoticeFault fault, HttpStatusCode expected, string? start)
    {
        server.Fault = fault;
        var (status, body) = await Get(NoticeServer.ProductionPath, SignedQuery);
        Assert.Equal(expected, status);
        if (start is not null)
            Assert.StartsWith(start, body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ARefusingServiceClosesTheConnectionAndAStallingOneNeverAnswers()
    {
        server.Fault = NoticeFault.RefuseConnection;
        // A connection closed as soon as it is accepted fails the request before any answer: the runtime reports it
        // as an HttpRequestException, or, when the close comes first, as the bare SocketException of reading the
        // closed socket's remote end (most runs of this test alone on a loaded machine).
        var refused = await Record.ExceptionAsync(() => Get(NoticeServer.ProductionPath, SignedQuery));
        Assert.True(refused is HttpRequestException or SocketException, $"not a connection failure: {refused}");

        server.Fault = NoticeFault.Stall;
        using var stalled = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAsync<TaskCanceledException>(() => stalled.GetAsync(new Uri(server.BaseUrl + NoticeServer.ProductionPath + "?" + SignedQuery)));
        Assert.Single(server.Queries);
    }
}
