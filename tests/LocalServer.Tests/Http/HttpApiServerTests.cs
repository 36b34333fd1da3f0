/*
 * Checks the HTTP test server route by route: fixed answers, redirects, echoed posts, and routes
 * that answer late or not at all. Each test starts a new server and sends it real requests, then
 * looks at the response or at the server's own record of what arrived. A marker header tells byte
 * bodies from text bodies, and the tests check that it appears only where it should.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using LocalServer.Http;

namespace LocalServer.Tests.Http;

public sealed class HttpApiServerTests : IDisposable
{
    private readonly HttpApiServer server = new HttpApiServer().Start();
    /// <summary>
    /// With automatic redirects on, the client would follow the 302 and the test would see only the
    /// target's answer.
    /// </summary>
    private readonly HttpClient client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The last column says whether the marker header must be there; the check works both ways, so
    /// a text or error route that carried it would fail.
    /// </summary>
    [Theory]
    [InlineData(HttpApiServer.TextPath, 200, false)]
    [InlineData(HttpApiServer.BytesPath, 200, true)]
    [InlineData(HttpApiServer.MissingPath, 404, false)]
    [InlineData("/anything/else", 404, false)]
    [InlineData(HttpApiServer.ErrorPath, 500, false)]
    public async Task RoutesAnswerTheirStatusAndMarkByteBodies(string path, int status, bool bytes)
    {
        using var response = await client.GetAsync(server.BaseUrl + path);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(bytes, response.Headers.Contains(HttpApiServer.ByteMarkerHeader));
        if (path == HttpApiServer.TextPath)
            Assert.Equal(HttpApiServer.TextBody, await response.Content.ReadAsStringAsync());
        if (bytes)
            Assert.Equal(HttpApiServer.ByteBody, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task RedirectsCarryTheTargetHeaderOrNone()
    {
        // Three cases: a redirect with a target, one without, and the first again as HEAD.
        using var redirect = await client.GetAsync(server.BaseUrl + HttpApiServer.RedirectPath);
        using var bare = await client.GetAsync(server.BaseUrl + HttpApiServer.BareRedirectPath);
        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.BaseUrl + HttpApiServer.RedirectPath));

        Assert.Equal((HttpStatusCode.Found, new Uri(server.BaseUrl + HttpApiServer.TextPath)), (redirect.StatusCode, redirect.Headers.Location));
        // A 302 without a Location header leaves the property null, and the client still returns
        // it as a normal response.
        Assert.Equal((HttpStatusCode.Found, (Uri?)null), (bare.StatusCode, bare.Headers.Location));
        // HEAD must give the same target as GET, but no body.
        Assert.Equal(redirect.Headers.Location, head.Headers.Location);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task RecordsTheTargetAsSent()
    {
        // Uri turns the space into %20 before sending. The server records the query in that
        // escaped form, without the question mark, and keeps the path apart from it.
        await client.GetAsync(server.BaseUrl + HttpApiServer.TextPath + "?a=1&b=x y");

        var request = Assert.Single(server.Requests);
        Assert.Equal(("GET", HttpApiServer.TextPath, "a=1&b=x%20y"), (request.Method, request.Path, request.Query));
    }

    [Fact]
    public async Task PostsAreEchoedByKind()
    {
        // ByteArrayContent has no content type of its own, so the form type is set by hand here;
        // the second post leaves it out and gets a 415.
        var form = new ByteArrayContent("k=v&x=1"u8.ToArray());
        form.Headers.ContentType = new MediaTypeHeaderValue(HttpApiServer.FormContentType);
        using var formAnswer = await client.PostAsync(server.BaseUrl + HttpApiServer.FormPath, form);
        using var notForm = await client.PostAsync(server.BaseUrl + HttpApiServer.FormPath, new ByteArrayContent("k=v"u8.ToArray()));
        // Zero bytes and 255, which cannot occur in UTF-8 text, show that the body is echoed byte
        // for byte and not passed through a string.
        using var raw = await client.PostAsync(server.BaseUrl + HttpApiServer.RawPath, new ByteArrayContent([0, 1, 0, 255]));
        using var unnamed = new MultipartFormDataContent { new StringContent("a=1&b=2") };
        // Sets a disposition without a name, because the multipart route echoes an unnamed part
        // and refuses a named one with 400.
        unnamed.First().Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data");
        using var multipart = await client.PostAsync(server.BaseUrl + HttpApiServer.MultipartPath, unnamed);
        using var named = await client.PostAsync(server.BaseUrl + HttpApiServer.MultipartPath, new MultipartFormDataContent { { new StringContent("x"), "field" } });

        Assert.Equal("k=v&x=1", await formAnswer.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, notForm.StatusCode);
        Assert.True(raw.Headers.Contains(HttpApiServer.ByteMarkerHeader));
        Assert.Equal([0, 1, 0, 255], await raw.Content.ReadAsByteArrayAsync());
        Assert.Equal("a=1&b=2", Encoding.UTF8.GetString(await multipart.Content.ReadAsByteArrayAsync()));
        Assert.Equal(HttpStatusCode.BadRequest, named.StatusCode);
    }

    [Fact]
    public async Task SlowRouteWaitsAndHangRouteNeverAnswers()
    {
        // The bound checked below is 290 ms, 10 under the delay, so a small difference between
        // timer and clock does not fail the test.
        server.SlowDelay = TimeSpan.FromMilliseconds(300);
        var started = DateTime.UtcNow;
        using var slow = await client.GetAsync(server.BaseUrl + HttpApiServer.SlowPath);
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(290));
        Assert.Equal(HttpApiServer.TextBody, await slow.Content.ReadAsStringAsync());

        // The hanging route gives no answer, so the token has to end the wait. Its 500 ms are
        // longer than the slow route's delay, which keeps the two cases apart.
        using var impatient = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.GetAsync(server.BaseUrl + HttpApiServer.HangPath, impatient.Token));
    }
}
