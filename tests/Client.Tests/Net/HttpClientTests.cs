using System.Text.Json.Nodes;
using Client.Common;
using Client.Net;
using Client.Shell;
using Engine;
using LocalServer.Http;
using HttpClient = Client.Net.HttpClient;

namespace Client.Tests.Net;

public sealed class HttpClientTests : IDisposable
{
    // Frames barely move the clock, so a reply that takes many frames under load is never counted as slow.
    private readonly HeadlessHost host = new(frameStep: 1e-9f);
    private readonly HttpApiServer server = new HttpApiServer().Start();
    private readonly HttpClient client = new();
    private readonly List<(string Id, object Payload)> texts = [];
    private readonly List<(string Id, byte[] Bytes)> bytes = [];
    private readonly List<JsonNode> reports = [];
    private readonly List<string> errors = [];

    public HttpClientTests()
    {
        Debug.Logger.WriteToConsole = false;
        Application.LogMessageReceived += (message, _, type) =>
        {
            if (type == LogType.Error)
                errors.Add(message);
        };
        BootSeams.Tracking = new ReportRecorder(reports);
        client.textHandler += (id, payload) => texts.Add((id, payload));
        client.bytesHandler += (id, payload) => bytes.Add((id, (byte[])payload));
    }

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    private string Url(string path) => server.BaseUrl + path;

    private HttpRequest Request(string id, string path) => new(id, "127.0.0.1", server.Port, path.TrimStart('/'));

    /// <summary>Runs frames, releasing the client's messages each frame, until the condition holds.</summary>
    private void RunUntil(Func<bool> done)
    {
        Assert.True(host.RunUntil(() =>
        {
            client.releaseMessage();
            return done();
        }, TimeSpan.FromSeconds(20)), "The condition did not hold in time.");
    }

    private void RunUntilTexts(int count) => RunUntil(() => texts.Count >= count);

    [Fact]
    public void MessagesQueuedWhileReleasingAreDeliveredByTheNextCall()
    {
        client.textHandler += (id, _) =>
        {
            if (id == HttpClient.ErrorIdPrefix + "first")
                client.get("second", "not a url");
        };

        client.get("first", "not a url");
        client.releaseMessage();
        Assert.Equal([HttpClient.ErrorIdPrefix + "first"], texts.Select(t => t.Id));

        client.releaseMessage();
        Assert.Equal([HttpClient.ErrorIdPrefix + "first", HttpClient.ErrorIdPrefix + "second"], texts.Select(t => t.Id));
        Assert.StartsWith(HttpClient.ErrorTextPrefix, (string)texts[1].Payload);
    }

    [Fact]
    public void EachMessageGoesToTheHandlerOfItsKindOrIsDiscarded()
    {
        var quiet = new HttpClient();
        var got = new List<string>();
        quiet.bytesHandler += (id, _) => got.Add(id);
        var cancelled = new HttpCancelToken { IsCancelled = true };

        quiet.Enqueue(new HttpMessage("text", "dropped"));
        quiet.Enqueue(new HttpMessage("bytes", [1]));
        quiet.Enqueue(new HttpMessage("cancelled", [2]) { Token = cancelled });
        quiet.releaseMessage();
        quiet.releaseMessage();

        Assert.Equal(["bytes"], got);
        quiet.textHandler += (id, _) => got.Add(id);
        quiet.releaseMessage();
        Assert.Equal(["bytes"], got);
    }

    [Fact]
    public void GetSendsTheArgumentsAsTheQueryUnescaped()
    {
        var request = Request("q", HttpApiServer.TextPath);
        request.addArgument("a", "1&b=2");
        request.addArgument("n", 123456789d);

        client.get(request);
        client.get(Request("bare", HttpApiServer.TextPath));
        RunUntilTexts(2);

        Assert.Equal((HttpApiServer.TextBody, HttpApiServer.TextBody), (Payload("q"), Payload("bare")));
        Assert.Equal(["/text?", "/text?a=1&b=2&n=123456789"], server.Requests.Select(r => r.Target).Order(StringComparer.Ordinal));
        Assert.Empty(reports);
    }

    [Fact]
    public void AnswersCarryingTheByteMarkerAreDeliveredAsBytes()
    {
        client.get("b", Url(HttpApiServer.BytesPath));
        client.post("raw", Url(HttpApiServer.RawPath), [0, 1, 0, 9]);
        RunUntil(() => bytes.Count == 2);

        Assert.Equal(HttpApiServer.ByteBody, bytes.Single(b => b.Id == "b").Bytes);
        Assert.Equal([0, 1, 0, 9], bytes.Single(b => b.Id == "raw").Bytes);
        Assert.Empty(texts);
    }

    [Fact]
    public void FormPostsArriveAsTheServerEchoesThem()
    {
        var form = Request("multi", HttpApiServer.MultipartPath);
        form.addArgument("a", "1");
        form.addArgument("b", "x y");
        client.post(form);
        var plain = Request("plain", HttpApiServer.FormPath);
        plain.addArgument("a", "1");
        plain.addArgument("b", "x y");
        client.postChinese(plain);
        client.postChinese(Request("gone", HttpApiServer.MissingPath));
        client.postChinese(new HttpRequest("refused", "127.0.0.1", TransportTests.ClosedPort(), "form"));
        RunUntilTexts(4);

        Assert.Equal("a=1&b=x y", Payload("multi"));
        Assert.Equal("a=1&b=x y", Payload("plain"));
        Assert.Equal(HttpClient.ErrorTextPrefix + "Not Found", Payload(HttpClient.ErrorIdPrefix + "gone"));
        Assert.StartsWith(HttpClient.ErrorTextPrefix, Payload(HttpClient.ErrorIdPrefix + "refused"));
        Assert.Equal(HttpClient.FormContentType, server.Requests.Single(r => r.Path == HttpApiServer.FormPath).Header("Content-Type"));
    }

    [Fact]
    public void BothFormPathsSendTheArgumentsInTheOrderTheyWereAdded()
    {
        var form = Request("multi", HttpApiServer.MultipartPath);
        var plain = Request("plain", HttpApiServer.FormPath);
        foreach (var request in new[] { form, plain })
        {
            request.addArgument("zone", "3");
            request.addArgument("a", "1");
            request.addArgument("m", "2");
        }
        client.post(form);
        client.postChinese(plain);
        RunUntilTexts(2);

        Assert.Equal("zone=3&a=1&m=2", Payload("multi"));
        Assert.Equal("zone=3&a=1&m=2", Payload("plain"));
    }

    [Theory]
    [InlineData(3.0, true)]
    [InlineData(2.999, false)]
    public void SuccessfulCallsAreReportedOnlyFromThreeSeconds(double seconds, bool reported)
    {
        client.get("slow", Url(HttpApiServer.TextPath + "?token=secret"));
        host.Clock.Advance(seconds);
        RunUntilTexts(1);

        Assert.Equal(("slow", HttpApiServer.TextBody), (texts[0].Id, texts[0].Payload));
        if (!reported)
        {
            Assert.Empty(reports);
            return;
        }
        var report = Assert.Single(reports);
        Assert.Equal(("http", "GET", HttpClient.ClassSlow, Url(HttpApiServer.TextPath), 3000, "200", "slow:"),
            ((string)report["source"]!, (string)report["method"]!, (string)report["detail"]!, (string)report["url"]!, (int)report["ms"]!, (string)report["status"]!, (string)report["extra"]!));
        Assert.Empty(errors);
    }

    [Fact]
    public void FailedCallsAreReportedAndDeliveredAsFailures()
    {
        client.get("err", Url(HttpApiServer.ErrorPath));
        client.get("refused", $"http://127.0.0.1:{TransportTests.ClosedPort()}/text");
        RunUntilTexts(2);

        Assert.Equal(HttpClient.ErrorTextPrefix + "HTTP/1.1 500 Internal Server Error", Payload(HttpClient.ErrorIdPrefix + "err"));
        Assert.StartsWith(HttpClient.ErrorTextPrefix + WebRequestErrors.CannotConnect, Payload(HttpClient.ErrorIdPrefix + "refused"));
        Assert.Equal([HttpClient.ClassConnection, HttpClient.ClassHttpStatus], reports.Select(r => (string)r["detail"]!).Order(StringComparer.Ordinal));
        Assert.Equal("500", (string)reports.Single(r => (string)r["detail"]! == HttpClient.ClassHttpStatus)["status"]!);
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void NotFoundFromTheExemptHostIsDeliveredButNotReported()
    {
        client.get("exempt", $"http://localhost:{server.Port}{HttpApiServer.MissingPath}");
        RunUntilTexts(1);
        Assert.Equal(HttpClient.ErrorTextPrefix + "HTTP/1.1 404 Not Found", Payload(HttpClient.ErrorIdPrefix + "exempt"));
        Assert.Empty(reports);

        client.get("other", Url(HttpApiServer.MissingPath));
        RunUntilTexts(2);
        Assert.Equal(HttpClient.ClassHttpStatus, (string)Assert.Single(reports)["detail"]!);
    }

    [Fact]
    public void ResultCarryingAnErrorOutsideTheFailureTestIsAnsweredWithAFailure()
    {
        string folder = Directory.CreateTempSubdirectory("qorpoker-http-").FullName;
        try
        {
            var web = new WebRequest(Url(HttpApiServer.TextPath), WebRequest.MethodGet, new DownloadHandlerFile(folder));
            RoutineHost.StartRoutine(client.request("stored", web, false));
            RunUntilTexts(1);

            Assert.StartsWith(HttpClient.ErrorTextPrefix + "The download could not be stored", Payload(HttpClient.ErrorIdPrefix + "stored"));
            Assert.Single(errors);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(HttpApiServer.RedirectPath, HttpApiServer.TextPath)]
    [InlineData(HttpApiServer.BareRedirectPath, HttpApiServer.BareRedirectPath)]
    [InlineData(HttpApiServer.TextPath, HttpApiServer.TextPath)]
    public void RedirectProbeYieldsTheTargetOrTheGivenUrl(string path, string expected)
    {
        client.getRedirectURL("cmd", Url(path));
        RunUntilTexts(1);

        Assert.Equal((HttpClient.RedirectIdPrefix + "cmd", Url(expected)), (texts[0].Id, (string)texts[0].Payload));
        Assert.Equal(HttpClient.ProbeMethod, Assert.Single(server.Requests).Method);
    }

    [Fact]
    public void SecondLoginCancelsTheFirstWhoseResultIsNeverDelivered()
    {
        client.GetLogin(Request("login", HttpApiServer.HangPath));
        RunUntil(() => server.Requests.Count == 1);
        client.GetLogin(Request("login", HttpApiServer.TextPath));
        RunUntilTexts(1);
        host.RunFrames(10);
        client.releaseMessage();
        client.releaseMessage();

        Assert.Equal([("login", (object)HttpApiServer.TextBody)], texts);
    }

    [Fact]
    public void SendRoutineReportsAFailureUnderItsLabelAndCallsBack()
    {
        HttpResponse? response = null;
        RoutineHost.StartRoutine(client.SendRoutine(WebRequest.Get(Url(HttpApiServer.ErrorPath)), r => response = r, "config", null));
        RunUntil(() => response is not null);

        Assert.Equal((500L, true), (response!.StatusCode, response.IsFailure));
        var report = Assert.Single(reports);
        Assert.Equal((HttpClient.ClassHttpStatus, "config:HTTP/1.1 500 Internal Server Error"), ((string)report["detail"]!, (string)report["extra"]!));
    }

    [Theory]
    [InlineData(HttpApiServer.TextPath, "success")]
    [InlineData(HttpApiServer.ErrorPath, "failure")]
    public void CallbackRoutineCallsOneCallbackAndLeavesTheRequestToTheCaller(string path, string expected)
    {
        var outcomes = new List<string>();
        using var web = WebRequest.Get(Url(path));

        RoutineHost.StartRoutine(client.request(web, _ => outcomes.Add("success"), _ => outcomes.Add("failure")));
        RunUntil(() => outcomes.Count > 0);

        Assert.Equal([expected], outcomes);
        Assert.NotNull(web.DownloadHandler!.Data);
        Assert.Equal(expected == "failure", reports.Count == 1);
    }

    [Fact]
    public void TheBootSeamReleasesTheAppsClientAndRelaysDetectionResults()
    {
        var seam = BootSeams.DefaultNetwork;
        var results = new List<string>();
        void OnResult(string r) => results.Add(r);
        seam.DetectionHandler += OnResult;
        HttpClient.getInstance().detectionHandler?.Invoke("{\"action\":\"1\"}");
        seam.DetectionHandler -= OnResult;

        Assert.Equal(["{\"action\":\"1\"}"], results);
        Assert.Null(HttpClient.getInstance().detectionHandler);

        var delivered = new List<string>();
        HttpClient.getInstance().textHandler += (id, _) => delivered.Add(id);
        HttpClient.getInstance().get("app", "not a url");
        seam.ReleaseMessage();
        Assert.Equal([HttpClient.ErrorIdPrefix + "app"], delivered);
    }

    private string Payload(string id) => (string)texts.Single(t => t.Id == id).Payload;

    /// <summary>Keeps the HTTP diagnostics sent through the root client's report hook.</summary>
    private sealed class ReportRecorder(List<JsonNode> reports) : ITrackingSeam
    {
        public void ReportEvent(string eventName, string? json)
        {
            Assert.Equal(TrackingEvents.HttpDiagnostic, eventName);
            reports.Add(JsonNode.Parse(json!)!);
        }

        public void Init(string reportUrl, Action ready) => throw new NotSupportedException();

        public void AddAdLocalLog(GameObject root) => throw new NotSupportedException();

        public void CloseLogFile() => throw new NotSupportedException();
    }
}
