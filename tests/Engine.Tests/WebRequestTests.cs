using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests;

public class WebRequestTests
{
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(10);

    private static WebRequest Finish(HeadlessHost host, WebRequest request)
    {
        request.SendWebRequest();
        Assert.True(host.RunUntil(() => request.IsDone, patience), "the request did not finish");
        return request;
    }

    [Fact]
    public void GetDeliversStatusHeadersBytesAndText()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, "OK", "héllo", "X-Byte-Marker: 1", "Content-Type: text/plain; charset=utf-8"));
        using var request = WebRequest.Get(server.Url("/a?q=1"));
        request.SetRequestHeader("Accept", "application/json");
        request.SetRequestHeader("X-Custom", "v");
        Finish(host, request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("héllo", request.DownloadHandler!.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), request.DownloadHandler.Data);
        Assert.Equal("1", request.GetResponseHeader("x-byte-marker"));
        Assert.Equal(6ul, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        var seen = Assert.Single(server.Received);
        Assert.Equal(("GET", "/a?q=1", "v", "application/json"), (seen.Method, seen.Path, seen.Headers["X-Custom"], seen.Headers["Accept"]));
    }

    [Fact]
    public void TheConnectionLimitIsAnEngineSettingThatLaterRequestsUse()
    {
        using var host = new HeadlessHost();
        Assert.Equal(WebRequest.StandardConnectionLimit, WebRequest.DefaultConnectionLimit);
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.DefaultConnectionLimit = 0);
        WebRequest.DefaultConnectionLimit = 2;
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, "OK", "fine"));
        using var request = Finish(host, WebRequest.Get(server.Url("/limited")));
        Assert.Equal("fine", request.DownloadHandler!.Text);
        using (new HeadlessHost())
            Assert.Equal(WebRequest.StandardConnectionLimit, WebRequest.DefaultConnectionLimit);
    }

    [Fact]
    public void HttpErrorStatusIsAProtocolErrorWithTheStatusLineAndKeepsTheBody()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(404, "Not Found", "nope"));
        using var request = Finish(host, WebRequest.Get(server.Url("/missing")));
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal(404, request.ResponseCode);
        Assert.Equal("nope", request.DownloadHandler!.Text);
    }

    [Fact]
    public void RedirectsAreFollowedToTheFinalUrlUnlessTheLimitIsZero()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(r => r.Path == "/start"
            ? LoopbackHttpServer.Response(302, "Found", "", "Location: /end")
            : LoopbackHttpServer.Response(200, "OK", "end " + r.Method));

        using var followed = new WebRequest(server.Url("/start"), WebRequest.MethodPost, new DownloadHandlerBuffer(), new UploadHandlerRaw([1, 2]));
        Finish(host, followed);
        Assert.Equal(server.Url("/end"), followed.FinalUrl);
        Assert.Equal("end GET", followed.DownloadHandler!.Text);

        using var probe = new WebRequest(server.Url("/start"), "HEAD", new DownloadHandlerBuffer()) { RedirectLimit = 0 };
        Finish(host, probe);
        Assert.Equal(WebRequestResult.Success, probe.Result);
        Assert.Equal(302, probe.ResponseCode);
        Assert.Equal("/end", probe.GetResponseHeader("location"));
        Assert.Equal(server.Url("/start"), probe.FinalUrl);

        using var looping = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(302, "Found", "", "Location: /again"));
        using var tooMany = Finish(host, new WebRequest(looping.Url("/x"), WebRequest.MethodGet) { RedirectLimit = 2 });
        Assert.Equal((WebRequestResult.ConnectionError, WebRequestErrors.RedirectLimit), (tooMany.Result, tooMany.Error));
    }

    [Fact]
    public void ARedirectTheFilterRefusesEndsTheRequestWithoutVisitingIt()
    {
        using var host = new HeadlessHost();
        using var target = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, "OK", "elsewhere"));
        using var server = new LoopbackHttpServer(r => r.Path == "/start"
            ? LoopbackHttpServer.Response(302, "Found", "", "Location: /next")
            : LoopbackHttpServer.Response(302, "Found", "", "Location: " + target.Url("/doc")));
        var asked = new List<string>();

        using var request = new WebRequest(server.Url("/start"), WebRequest.MethodGet, new DownloadHandlerBuffer())
        {
            RedirectFilter = uri =>
            {
                lock (asked) asked.Add(uri.AbsoluteUri);
                return uri.Port == server.Port;
            },
        };
        Finish(host, request);

        Assert.Equal([server.Url("/next"), target.Url("/doc")], asked);
        Assert.Equal((WebRequestResult.ConnectionError, $"{WebRequestErrors.RedirectRefused}: {target.Url("/doc")}"), (request.Result, request.Error));
        Assert.Empty(target.Received);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABodyPastTheBufferLimitIsADataProcessingError(bool announced)
    {
        using var host = new HeadlessHost();
        var body = new string('x', 5000);
        using var server = new LoopbackHttpServer(_ =>
        {
            var response = LoopbackHttpServer.Response(200, "OK", body);
            return announced ? response : Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n" + body);
        });

        using var limited = Finish(host, new WebRequest(server.Url("/big"), WebRequest.MethodGet, new DownloadHandlerBuffer(4096)));
        using var enough = Finish(host, new WebRequest(server.Url("/big"), WebRequest.MethodGet, new DownloadHandlerBuffer(5000)));

        Assert.Equal(WebRequestResult.DataProcessingError, limited.Result);
        Assert.Contains("longer than 4096 bytes", limited.Error);
        Assert.True(limited.DownloadedBytes <= 4096);
        Assert.Equal((WebRequestResult.Success, body), (enough.Result, enough.DownloadHandler!.Text));
    }

    [Fact]
    public void MultipartPostSendsTheDataSectionAndTheFilePart()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, "OK", "ok"));
        IMultipartFormSection[] sections =
        [
            new MultipartFormDataSection(Encoding.UTF8.GetBytes("a=1&b=2")),
            new MultipartFormFileSection("upload", [9, 8, 7], "log \"1\".txt", "text/plain"),
        ];
        using var request = Finish(host, WebRequest.Post(server.Url("/form"), sections));
        var seen = Assert.Single(server.Received);
        var body = Encoding.UTF8.GetString(seen.Body);
        Assert.StartsWith("multipart/form-data; boundary=", seen.Headers["Content-Type"]);
        Assert.Contains("Content-Disposition: form-data\r\n\r\na=1&b=2\r\n", body);
        Assert.Contains("Content-Disposition: form-data; name=\"upload\"; filename=\"log %221%22.txt\"\r\nContent-Type: text/plain\r\n\r\n", body);
        Assert.Equal((ulong)seen.Body.Length, request.UploadedBytes);
    }

    [Fact]
    public void APartContentTypeKeepsItsQuotedParametersAndStaysOnItsLine()
    {
        var (body, _) = MultipartForm.Encode([new MultipartFormFileSection("f", [1], "a.txt", "text/plain; charset=\"utf-8\"\r\nX-Injected: 1")]);
        Assert.Contains("\r\nContent-Type: text/plain; charset=\"utf-8\"%0D%0AX-Injected: 1\r\n\r\n", Encoding.UTF8.GetString(body));
    }

    [Fact]
    public void SilentServerEndsWithATimeOutAndAbortEndsARequestAtOnce()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(_ => null);
        using var slow = new WebRequest(server.Url("/silent"), WebRequest.MethodGet, new DownloadHandlerBuffer()) { Timeout = 1 };
        Finish(host, slow);
        Assert.Equal((WebRequestResult.ConnectionError, WebRequestErrors.Timeout, 0L), (slow.Result, slow.Error, slow.ResponseCode));

        using var aborted = new WebRequest(server.Url("/silent"));
        aborted.SendWebRequest();
        host.RunFrames(2);
        aborted.Abort();
        Assert.True(aborted.IsDone);
        Assert.Equal((WebRequestResult.ConnectionError, WebRequestErrors.Aborted), (aborted.Result, aborted.Error));
        Assert.Throws<InvalidOperationException>(() => aborted.SendWebRequest());
    }

    [Fact]
    public void RefusedConnectionIsATransportFailureAndBadUrlsFailAtSend()
    {
        using var host = new HeadlessHost();
        // Bound and never listening, the socket refuses connections and keeps other tests' servers off its port.
        using var refusing = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        refusing.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)refusing.LocalEndPoint!).Port;
        using var request = Finish(host, WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal((WebRequestResult.ConnectionError, WebRequestErrors.CannotConnect, 0L, 0ul), (request.Result, request.Error, request.ResponseCode, request.UploadedBytes));

        Assert.Throws<ArgumentException>(() => WebRequest.Get("file:///etc/passwd").SendWebRequest());
        Assert.Throws<ArgumentException>(() => new WebRequest("http://x/").SetRequestHeader("X-A", "1\r\nInjected: 2"));
    }

    [Fact]
    public void FileDownloadIsWrittenAndAFailedOneIsRemoved()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(r => r.Path == "/ok" ? LoopbackHttpServer.Response(200, "OK", "payload") : null);
        var path = Path.Combine(Application.TemporaryCachePath, "sub", "file.bin");
        using var ok = Finish(host, new WebRequest(server.Url("/ok"), WebRequest.MethodGet, new DownloadHandlerFile(path)));
        Assert.Equal("payload", File.ReadAllText(path));

        var partial = Path.Combine(Application.TemporaryCachePath, "partial.bin");
        using var stalled = new WebRequest(server.Url("/stall"), WebRequest.MethodGet, new DownloadHandlerFile(partial)) { Timeout = 1 };
        Finish(host, stalled);
        Assert.False(File.Exists(partial));
    }

    private sealed class Owner : Behaviour { }

    [Fact]
    public void ARoutineCanWaitForTheRequest()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, "OK", "done"));
        var owner = new GameObject("o").AddComponent<Owner>();
        string? text = null;
        IEnumerator Fetch()
        {
            using var request = WebRequest.Get(server.Url("/"));
            yield return request.SendWebRequest();
            text = request.DownloadHandler!.Text;
        }
        var routine = owner.StartRoutine(Fetch());
        Assert.True(host.RunUntil(() => routine.IsDone, patience));
        Assert.Equal("done", text);
        Assert.Equal("a+b%26c", WebRequest.EscapeURL("a b&c"));
    }
}
