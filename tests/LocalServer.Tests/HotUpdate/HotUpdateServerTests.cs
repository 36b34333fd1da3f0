/*
 * Checks the hot-update server's own HTTP behaviour: the configuration document, the app package
 * and the paths it does not know. The tests set a fault, a status or a package on the running
 * server, send a request and compare the answer, often together with the count of configuration
 * requests. Each test gets a new server and client, so the counts start from zero.
 */
using System.Net;
using LocalServer.HotUpdate;

namespace LocalServer.Tests.HotUpdate;

public sealed class HotUpdateServerTests : IDisposable
{
    /// <summary>
    /// The server puts its own base address in place of the {server} token when it answers.
    /// </summary>
    private const string Document = "{\"VDic\":\"{server}/hotupdate/bundles/\"}";

    private readonly HotUpdateServer server = new HotUpdateServer(Document).Start();
    private readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(10) };

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Any test that goes through this address adds to ConfigRequests.
    /// </summary>
    private string ConfigUrl => server.BaseUrl + HotUpdateServer.ConfigPath + "channel_desktop.json";

    [Fact]
    public async Task ServesTheDocumentWithItsOwnAddressInPlaceOfTheToken()
    {
        using var response = await client.GetAsync(ConfigUrl);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("{\"VDic\":\"" + server.BaseUrl + "/hotupdate/bundles/\"}", await response.Content.ReadAsStringAsync());
        Assert.Equal(1, server.ConfigRequests);
    }

    /// <summary>
    /// NotJson still answers 200, so the status alone does not show that fault; the missing VDic
    /// key does.
    /// </summary>
    [Theory]
    [InlineData(ConfigFault.BadRequest, 400)]
    [InlineData(ConfigFault.ServerError, 500)]
    [InlineData(ConfigFault.NotJson, 200)]
    public async Task FaultsAnswerAsSwitched(ConfigFault fault, int status)
    {
        server.Fault = fault;

        using var response = await client.GetAsync(ConfigUrl);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.DoesNotContain("VDic", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ConfiguredStatusIsUsedForTheDocument()
    {
        // HttpClient follows only certain redirect codes and 399 is not one of them, so the answer
        // reaches the test unchanged, document included.
        server.Status = 399;

        using var response = await client.GetAsync(ConfigUrl);

        Assert.Equal(399, (int)response.StatusCode);
        Assert.Contains("VDic", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task NoAnswerKeepsTheRequestWaiting()
    {
        server.Fault = ConfigFault.NoAnswer;
        using var giveUp = new CancellationTokenSource();
        var request = client.GetAsync(ConfigUrl, giveUp.Token);
        // Waits until the server reports that it holds the request. The loop also stops if the
        // request completes, which the next assertion then catches, and gives up after ten
        // seconds.
        for (var deadline = DateTime.UtcNow.AddSeconds(10); server.HeldConfigRequests == 0 && !request.IsCompleted; await Task.Delay(1))
            Assert.True(DateTime.UtcNow < deadline, "the server did not take the request");

        // The server holds the request and will never answer it: nothing can have arrived.
        Assert.False(request.IsCompleted);
        // Only the client can end this request. It was counted although it got no answer.
        giveUp.Cancel();
        await Assert.ThrowsAsync<TaskCanceledException>(() => request);
        Assert.Equal(1, server.ConfigRequests);
    }

    [Fact]
    public async Task ServesThePackageAndAnnouncesItsLengthToAHeadRequest()
    {
        server.AppPackage = [1, 2, 3, 4, 5];
        string url = server.BaseUrl + HotUpdateServer.PackagePath;

        // A HEAD answer has no body, so the length can come only from the header.
        using (var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, url)))
            Assert.Equal(5, head.Content.Headers.ContentLength);
        Assert.Equal(server.AppPackage, await client.GetByteArrayAsync(url));

        // The announced length can be set apart from the real one: HEAD now says 9 while the
        // package still has 5 bytes.
        server.AnnouncedPackageLength = 9;
        using (var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, url)))
            Assert.Equal(9, head.Content.Headers.ContentLength);
    }

    /// <summary>
    /// Two of these lie close to served paths, one under the app folder and one a .txt where the
    /// document is asked for as .json. None may count as a configuration request.
    /// </summary>
    [Theory]
    [InlineData("/hotupdate/app/QorPoker.apk")]
    [InlineData("/hotupdate/config/channel.txt")]
    [InlineData("/elsewhere")]
    public async Task AnythingElseIsNotFound(string path)
    {
        using var response = await client.GetAsync(server.BaseUrl + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal(0, server.ConfigRequests);
    }
}
