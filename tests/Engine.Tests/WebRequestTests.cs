/*
 * Checks WebRequest over real loopback connections: a LoopbackHttpServer answers from a delegate
 * and records what it received, and a null answer stands for a server that stays silent. Most
 * tests build a request, pass it to Finish, which runs host frames until it is done, and then
 * compare result, error and bytes with the server's record. A failed transfer is reported through
 * Result and Error, while wrong use of the class throws. Tests of aborting send the request
 * themselves and run two frames, so that it is under way when it is stopped.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests;

public class WebRequestTests
{
    /// <summary>
    /// The longest wait for a request. Time-outs that a test wants to see are set to 1 second, far
    /// below this; those that must not happen are set to 60.
    /// </summary>
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Sends the request and runs frames until it is done, since the test itself has to keep the
    /// host going. It returns the same request, so a caller can create, finish and own it in one
    /// using declaration.
    /// </summary>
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
        // The é takes two bytes in UTF-8, so five characters make 6 bytes: the count is of bytes
        // and not of characters.
        Assert.Equal(6ul, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        var seen = Assert.Single(server.Received);
        Assert.Equal(("GET", "/a?q=1", "v", "application/json"), (seen.Method, seen.Path, seen.Headers["X-Custom"], seen.Headers["Accept"]));
    }

    [Theory]
    [InlineData(new[] { "X-One", "a" }, "X-One=a")]
    [InlineData(new[] { "X-One", "a", "x-one", "b" }, "X-One=b")]
    [InlineData(new[] { "X-One", "a", "X-Two", "b" }, "X-One=a;X-Two=b")]
    [InlineData(new[] { "X-One", "a", "X-Two", "b", "x-ONE", "c", "X-Three", "d" }, "X-One=c;X-Two=b;X-Three=d")]
    public void HeadersAreSetOnceEachIgnoringCaseAndAllReachTheServer(string[] pairs, string expected)
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, "OK", "fine"));
        using var request = WebRequest.Get(server.Url("/h"));
        // The array holds names and values in turn. Setting a name again in other letter case
        // replaces the value, so "X-One", "a", "x-one", "b" leaves just b.
        for (int i = 0; i < pairs.Length; i += 2) request.SetRequestHeader(pairs[i], pairs[i + 1]);
        var wanted = expected.Split(';').Select(p => p.Split('=')).ToArray();
        foreach (var pair in wanted)
        {
            Assert.Equal(pair[1], request.GetRequestHeader(pair[0]));
            Assert.Equal(pair[1], request.GetRequestHeader(pair[0].ToLowerInvariant()));
        }
        // A header that was not set gives null and does not throw.
        Assert.Null(request.GetRequestHeader("X-Absent"));
        Finish(host, request);
        var seen = Assert.Single(server.Received);
        foreach (var pair in wanted) Assert.Equal(pair[1], seen.Headers[pair[0]]);
    }

    [Fact]
    public void TheConnectionLimitIsAnEngineSettingThatLaterRequestsUse()
    {
        using var host = new HeadlessHost();
        Assert.Equal(WebRequest.StandardConnectionLimit, WebRequest.DefaultConnectionLimit);
        // A limit of zero would allow no connection, so it is rejected when set and not when a
        // request is sent.
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.DefaultConnectionLimit = 0);
        WebRequest.DefaultConnectionLimit = 2;
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, "OK", "fine"));
        using var request = Finish(host, WebRequest.Get(server.Url("/limited")));
        Assert.Equal("fine", request.DownloadHandler!.Text);
        // Another engine still has the standard limit while the first one uses 2, so the value
        // belongs to the engine although the property is static.
        using (new HeadlessHost())
            Assert.Equal(WebRequest.StandardConnectionLimit, WebRequest.DefaultConnectionLimit);
    }

    [Fact]
    public void HttpErrorStatusIsAProtocolErrorWithTheStatusLineAndKeepsTheBody()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(404, "Not Found", "nope"));
        // A 404 is a finished transfer: the error carries the status line, and the body stays
        // readable, as servers often explain the failure there.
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

        // After a 302 the POST is repeated as a GET, which is why the final answer reads "end
        // GET". FinalUrl gives the address that answered and not the one first asked for.
        using var followed = new WebRequest(server.Url("/start"), WebRequest.MethodPost, new DownloadHandlerBuffer(), new UploadHandlerRaw([1, 2]));
        Finish(host, followed);
        Assert.Equal(server.Url("/end"), followed.FinalUrl);
        Assert.Equal("end GET", followed.DownloadHandler!.Text);

        // With a limit of 0 the redirect itself is the answer. It counts as a success with code
        // 302, and the caller reads the Location header.
        using var probe = new WebRequest(server.Url("/start"), "HEAD", new DownloadHandlerBuffer()) { RedirectLimit = 0 };
        Finish(host, probe);
        Assert.Equal(WebRequestResult.Success, probe.Result);
        Assert.Equal(302, probe.ResponseCode);
        Assert.Equal("/end", probe.GetResponseHeader("location"));
        Assert.Equal(server.Url("/start"), probe.FinalUrl);

        // This server redirects without end. A limit above zero that is used up is an error,
        // unlike the limit of 0 above.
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
                // The filter sees each target as an absolute address before it is visited. The
                // lock lets it be called from another thread than the test's.
                lock (asked) asked.Add(uri.AbsoluteUri);
                // Both servers run on the same machine, so the port tells them apart: /next is
                // allowed, and /doc on the other server is refused.
                return uri.Port == server.Port;
            },
        };
        Finish(host, request);

        Assert.Equal([server.Url("/next"), target.Url("/doc")], asked);
        Assert.Equal((WebRequestResult.ConnectionError, $"{WebRequestErrors.RedirectRefused}: {target.Url("/doc")}"), (request.Result, request.Error));
        // The refusal must come before the connection is made: the other server has received
        // nothing.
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
            // The second form is written by hand without a Content-Length, so the body ends where
            // the connection closes. The limit then cannot be checked in advance and has to be
            // kept while reading.
            return announced ? response : Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n" + body);
        });

        using var limited = Finish(host, new WebRequest(server.Url("/big"), WebRequest.MethodGet, new DownloadHandlerBuffer(4096)));
        // The limit is inclusive: 5000 bytes fit into a limit of 5000, while the same body fails
        // at 4096.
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
        // The data section has no name, so its header ends after form-data, and its bytes follow
        // the blank line unchanged.
        Assert.Contains("Content-Disposition: form-data\r\n\r\na=1&b=2\r\n", body);
        // A quote inside the file name would end the quoted value early, so it is sent as %22.
        Assert.Contains("Content-Disposition: form-data; name=\"upload\"; filename=\"log %221%22.txt\"\r\nContent-Type: text/plain\r\n\r\n", body);
        Assert.Equal((ulong)seen.Body.Length, request.UploadedBytes);
    }

    [Fact]
    public void ABodyFromTheStartOfALongerBufferSendsOnlyItsBytesAndIsReleasedOnlyAfterATransferThatEnded()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(request => request.Path == "/silent" ? null : LoopbackHttpServer.Response(200, "OK", "ok"));
        byte[] buffer = [1, 2, 3, 99, 99];
        // Only the first 3 of the 5 bytes are the body, so the two 99s must not reach the server.
        // This allows a larger buffer to be reused.
        using var post = new WebRequest(server.Url("/body"), WebRequest.MethodPost, new DownloadHandlerBuffer(), new UploadHandlerRaw(buffer, 3));
        Assert.False(post.IsBodyReleased);
        Finish(host, post);
        Assert.Equal(WebRequestResult.Success, post.Result);
        Assert.Equal(new byte[] { 1, 2, 3 }, Assert.Single(server.Received).Body);
        Assert.Equal((3ul, 1f), (post.UploadedBytes, post.UploadProgress));
        // Once the body is released the caller may change or reuse the buffer. Before the transfer
        // has ended, that could alter bytes still being sent.
        Assert.True(post.IsBodyReleased);

        // An abort ends the request at once, while the connection may still be writing the body: it stays held.
        using var aborted = new WebRequest(server.Url("/silent"), WebRequest.MethodPost, new DownloadHandlerBuffer(), new UploadHandlerRaw(buffer, 3));
        aborted.SendWebRequest();
        host.RunFrames(2);
        Assert.False(aborted.IsBodyReleased);
        aborted.Abort();
        Assert.True(aborted.IsDone);
        Assert.False(aborted.IsBodyReleased);

        // The length has to lie between 0 and the buffer's size of 5; 6 and -1 are rejected in the
        // constructor, before anything is sent.
        Assert.Throws<ArgumentOutOfRangeException>(() => new UploadHandlerRaw(buffer, 6));
        Assert.Throws<ArgumentOutOfRangeException>(() => new UploadHandlerRaw(buffer, -1));
    }

    [Fact]
    public void APartContentTypeKeepsItsQuotedParametersAndStaysOnItsLine()
    {
        // The line break inside the type is encoded as %0D%0A, so the text after it cannot become
        // a header of its own. Quotes stay as they are here, unlike in a file name, because the
        // charset parameter needs them.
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
        // No status line arrived, so the response code stays 0, and the time-out is reported as a
        // connection error.
        Assert.Equal((WebRequestResult.ConnectionError, WebRequestErrors.Timeout, 0L), (slow.Result, slow.Error, slow.ResponseCode));

        using var aborted = new WebRequest(server.Url("/silent"));
        aborted.SendWebRequest();
        host.RunFrames(2);
        aborted.Abort();
        // Checked without running another frame: Abort finishes the request within the call
        // itself.
        Assert.True(aborted.IsDone);
        Assert.Equal((WebRequestResult.ConnectionError, WebRequestErrors.Aborted), (aborted.Result, aborted.Error));
        // An ended request cannot simply be sent again; that takes a successful TryReset, which an
        // aborted one does not get.
        Assert.Throws<InvalidOperationException>(() => aborted.SendWebRequest());
    }

    [Fact]
    public void RequestsAfterEndedOnesStillAbortAndTimeOutEachOnItsOwn()
    {
        using var host = new HeadlessHost();
        using var answering = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, "OK", "fine"));
        using var silent = new LoopbackHttpServer(_ => null);
        // Three requests run to their end first, so that anything they left behind for later
        // requests could affect the ones below.
        for (int i = 0; i < 3; i++)
        {
            using var ended = Finish(host, WebRequest.Get(answering.Url("/ok")));
            Assert.Equal(WebRequestResult.Success, ended.Result);
        }

        // Sent after requests that ended, the two share nothing: aborting one leaves the other to its time-out.
        // The first is aborted, so its time-out is far off: a stalled frame on a loaded machine must not end it first.
        using var first = new WebRequest(silent.Url("/a")) { Timeout = 60 };
        using var second = new WebRequest(silent.Url("/b")) { Timeout = 1 };
        first.SendWebRequest();
        second.SendWebRequest();
        host.RunFrames(2);
        first.Abort();
        Assert.True(host.RunUntil(() => second.IsDone, patience), "the second request did not finish");
        Assert.Equal((WebRequestErrors.Aborted, WebRequestErrors.Timeout), (first.Error, second.Error));
        second.Dispose();
        first.Dispose();

        // A request must still succeed after an aborted and a timed-out one were disposed, and a
        // later one must still react to its own abort.
        using var after = Finish(host, WebRequest.Get(answering.Url("/after")));
        Assert.Equal(WebRequestResult.Success, after.Result);
        using var abortedAfter = new WebRequest(silent.Url("/c")) { Timeout = 60 };
        abortedAfter.SendWebRequest();
        host.RunFrames(2);
        abortedAfter.Abort();
        Assert.Equal(WebRequestErrors.Aborted, abortedAfter.Error);
    }

    [Fact]
    public void ARequestWhoseTransferEndedIsResetAndSentAgainButNeverWhileATransferMayTouchIt()
    {
        using var host = new HeadlessHost();
        int answers = 0;
        // The second answer is shorter than the first, so bytes left over from "first body" would
        // show up in the second text.
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, "OK", ++answers == 1 ? "first body" : "2nd"));
        using var silent = new LoopbackHttpServer(_ => null);
        using var request = new WebRequest(server.Url("/again"), WebRequest.MethodGet, new DownloadHandlerBuffer()) { Timeout = 60 };
        request.SetRequestHeader("X-Kept", "yes");
        // A request that was not sent yet has nothing to reset, so the answer is false.
        Assert.False(request.TryReset());
        Finish(host, request);
        Assert.Equal("first body", request.DownloadHandler!.Text);
        byte[] firstData = request.DownloadHandler.Data!;

        Assert.True(request.TryReset());
        // A reset clears all that came from the response. What the caller set stays: the X-Kept
        // header is sent both times.
        Assert.Equal((false, WebRequestResult.InProgress, null, 0L, 0ul), (request.IsDone, request.Result, request.Error, request.ResponseCode, request.DownloadedBytes));
        Assert.Null(request.GetResponseHeaders());
        Finish(host, request);
        Assert.Equal((WebRequestResult.Success, 200L, "2nd"), (request.Result, request.ResponseCode, request.DownloadHandler.Text));
        // The array handed out after the first transfer still holds the first body, so the second
        // transfer may not write into it.
        Assert.Equal("first body"u8.ToArray(), firstData);
        Assert.Equal(["yes", "yes"], server.Received.Select(r => r.Headers["X-Kept"]));

        // In flight, aborted (the connection may still be writing) or disposed, it stays as it is.
        Assert.Throws<InvalidOperationException>(() => request.Url = silent.Url("/other"));
        // The address can be changed only after a reset, as the refusal just before shows. This is
        // how one request object serves several addresses.
        Assert.True(request.TryReset());
        request.Url = silent.Url("/silent");
        request.SendWebRequest();
        host.RunFrames(2);
        Assert.False(request.TryReset());
        request.Abort();
        Assert.False(request.TryReset());
        Assert.Equal((true, WebRequestErrors.Aborted), (request.IsDone, request.Error));

        // A time-out ends the transfer by itself; a download handler that cannot start again keeps the request as it is.
        using var timedOut = new WebRequest(silent.Url("/slow")) { Timeout = 1 };
        Finish(host, timedOut);
        Assert.Equal(WebRequestErrors.Timeout, timedOut.Error);
        Assert.True(timedOut.TryReset());
        using var toFile = new WebRequest(server.Url("/file"), WebRequest.MethodGet, new DownloadHandlerFile(Path.Combine(Path.GetTempPath(), $"reset-{Guid.NewGuid():N}.txt")));
        Finish(host, toFile);
        // A download into a file cannot be started again, so the reset is refused and the request
        // remains done with its result.
        Assert.False(toFile.TryReset());
        Assert.True(toFile.IsDone);
        File.Delete(((DownloadHandlerFile)toFile.DownloadHandler!).FilePath);
        timedOut.Dispose();
        Assert.False(timedOut.TryReset());
    }

    [Fact]
    public void RefusedConnectionIsATransportFailureAndBadUrlsFailAtSend()
    {
        using var host = new HeadlessHost();
        // Bound and never listening, the socket refuses connections and keeps other tests' servers off its port.
        using var refusing = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which is read back on the next line.
        refusing.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)refusing.LocalEndPoint!).Port;
        using var request = Finish(host, WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal((WebRequestResult.ConnectionError, WebRequestErrors.CannotConnect, 0L, 0ul), (request.Result, request.Error, request.ResponseCode, request.UploadedBytes));

        // A scheme other than HTTP is a mistake in the call, so it throws where a refused
        // connection ends with an error result. A header value with a line break throws as soon as
        // it is set.
        Assert.Throws<ArgumentException>(() => WebRequest.Get("file:///etc/passwd").SendWebRequest());
        Assert.Throws<ArgumentException>(() => new WebRequest("http://x/").SetRequestHeader("X-A", "1\r\nInjected: 2"));
    }

    [Fact]
    public void FileDownloadIsWrittenAndAFailedOneIsRemoved()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(r => r.Path == "/ok" ? LoopbackHttpServer.Response(200, "OK", "payload") : null);
        // The test does not create the folder "sub", so the download handler has to do so before
        // it writes.
        var path = Path.Combine(Application.TemporaryCachePath, "sub", "file.bin");
        using var ok = Finish(host, new WebRequest(server.Url("/ok"), WebRequest.MethodGet, new DownloadHandlerFile(path)));
        Assert.Equal("payload", File.ReadAllText(path));

        var partial = Path.Combine(Application.TemporaryCachePath, "partial.bin");
        using var stalled = new WebRequest(server.Url("/stall"), WebRequest.MethodGet, new DownloadHandlerFile(partial)) { Timeout = 1 };
        Finish(host, stalled);
        // The server never answered and the time-out ended the request. The handler must leave no
        // file, or a later reader could take it for a complete download.
        Assert.False(File.Exists(partial));
    }

    /// <summary>
    /// Has no behaviour of its own; it exists because a routine is started on a component.
    /// </summary>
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
            // The routine pauses here until the request is done. The text is taken before the
            // iterator ends, since using then disposes the request.
            yield return request.SendWebRequest();
            text = request.DownloadHandler!.Text;
        }
        var routine = owner.StartRoutine(Fetch());
        Assert.True(host.RunUntil(() => routine.IsDone, patience));
        Assert.Equal("done", text);
        // In this form of escaping a space becomes + and the ampersand becomes %26, so the text
        // can stand as one value in a query.
        Assert.Equal("a+b%26c", WebRequest.EscapeURL("a b&c"));
    }
}
