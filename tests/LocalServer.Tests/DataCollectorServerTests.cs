using System.Net;
using LocalServer.Collect;

namespace LocalServer.Tests;

public sealed class DataCollectorServerTests
{
    private static readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(10) };

    [Fact]
    public async Task PingsAnswerAsSwitchedAndReportsAreCounted()
    {
        using var server = new DataCollectorServer().Start();
        Assert.Equal(3, server.PingUrls.Distinct().Count());
        Assert.All(server.PingUrls, u => Assert.Contains(DataCollectorServer.PingPath, u, StringComparison.Ordinal));

        using (var answer = await client.GetAsync(server.PingUrl(2)))
            Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode);
        server.Ping = PingAnswer.ServerError;
        using (var answer = await client.GetAsync(server.PingUrl(1)))
            Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
        server.Ping = PingAnswer.Refuse;
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(server.PingUrl(1)));
        // The client tries a closed connection again on its own.
        Assert.True(server.PingCount >= 3);

        using (var posted = await client.PostAsync(server.ReportUrl, new StringContent("a=1")))
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        using (var wrong = await client.GetAsync(server.ReportUrl))
            Assert.Equal(HttpStatusCode.MethodNotAllowed, wrong.StatusCode);
        Assert.Equal(1, server.ReportCount);
    }

    [Fact]
    public async Task AStalledPingIsAnsweredNever()
    {
        using var server = new DataCollectorServer { Ping = PingAnswer.Stall }.Start();
        using var quick = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => quick.GetAsync(server.PingUrl(3)));
    }
}
