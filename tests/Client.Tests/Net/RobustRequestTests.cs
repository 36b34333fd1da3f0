/*
 * Exercises RobustRequestHelper, which sends a request directly and, when an eligible one fails to
 * connect, looks the host up over DNS-over-HTTPS and tries the returned addresses. A fake network
 * scripts the outcome of connects, two DNS peers answer lookups and a TLS peer plays the API
 * server. The API host name is left unmapped unless a test maps it, so the direct attempt normally
 * fails to resolve and the fallback starts. Tests step the routine by hand, then compare the
 * collected responses with the ordered diagnostic steps.
 */
using System.Collections;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Client.Net;
using Client.Shell;
using Engine;
using LocalServer.Doh;
using LocalServer.Http;
using HttpClient = Client.Net.HttpClient;

namespace Client.Tests.Net;

/// <summary>Records every diagnostic report with its event name.</summary>
internal sealed class DiagnosticRecorder : ITrackingSeam
{
    public List<(string Event, JsonNode Json)> Reports { get; } = [];

    public void ReportEvent(string eventName, string? json) => Reports.Add((eventName, JsonNode.Parse(json!)!));

    /// <summary>The network reports as "phase/result".</summary>
    public string[] Steps(string eventName = TrackingEvents.NetworkDiagnostic) =>
        [.. Reports.Where(r => r.Event == eventName).Select(r => $"{r.Json["method"]}/{r.Json["detail"]}")];

    /// <summary>
    /// Keeps the report order, so an index here matches the same index in Steps for that event.
    /// </summary>
    public JsonNode[] Of(string eventName) => [.. Reports.Where(r => r.Event == eventName).Select(r => r.Json)];

    public void Init(string reportUrl, Action ready) => throw new NotSupportedException();

    public void AddAdLocalLog(GameObject root) => throw new NotSupportedException();

    public void CloseLogFile() => throw new NotSupportedException();
}

public sealed class RobustRequestTests : IDisposable
{
    private const string Host = "api.qorpoker.test";
    /// <summary>
    /// A frame adds a tenth of a millisecond of engine time, so 10,000 frames spent waiting for the
    /// peers use just one second of a request's budget.
    /// </summary>
    private readonly HeadlessHost host = new(frameStep: 1e-4f);
    private readonly FakeNetwork network = new();
    private readonly DohPeers dns;
    private readonly TlsApiPeer api;
    private readonly DiagnosticRecorder recorder = new();
    private readonly List<HttpResponse> responses = [];

    /// <summary>
    /// The host is a field initializer, so an engine exists before the logger and tracking seam are
    /// set here. The API peer takes its certificates from the DNS peers and must be built after
    /// them.
    /// </summary>
    public RobustRequestTests()
    {
        Debug.Logger.WriteToConsole = false;
        dns = new DohPeers(network);
        api = new TlsApiPeer(network, dns.Certificates);
        dns.Both(new DohRecord(Host, 1, 120, TlsApiPeer.Address), new DohRecord(Host, 1, 120, TlsApiPeer.SecondAddress));
        BootSeams.Tracking = recorder;
    }

    /// <summary>
    /// The peers go in reverse order of creation, and the engine goes last.
    /// </summary>
    public void Dispose()
    {
        network.AssertNoStrays();
        api.Dispose();
        dns.Dispose();
        host.Dispose();
    }

    private static string Url(string path = HttpApiServer.RawPath) => $"https://{Host}{path}";

    /// <summary>
    /// Creates the routine without running it; nothing is sent until the first MoveNext.
    /// </summary>
    private IEnumerator Start(WebRequest request, HttpCancelToken? token = null) => RobustRequestHelper.Run(request, responses.Add, token);

    /// <summary>Steps the routine once per frame until it ends, running the routines it yields inside it.</summary>
    private void Drive(IEnumerator routine)
    {
        // The stack stands in for the engine's nested coroutines, with the innermost running
        // routine on top.
        var stack = new Stack<IEnumerator>([routine]);
        Assert.True(host.RunUntil(() =>
        {
            while (stack.Count > 0)
            {
                if (!stack.Peek().MoveNext())
                {
                    // A finished inner routine hands control back to its parent within the same
                    // frame.
                    stack.Pop();
                    continue;
                }
                if (stack.Peek().Current is IEnumerator inner)
                {
                    stack.Push(inner);
                    continue;
                }
                // Whatever is yielded other than a routine, null included, waits for the next
                // frame.
                return false;
            }
            return true;
        }, TimeSpan.FromSeconds(30)), "The routine did not end.");
    }

    /// <summary>
    /// Responses pile up across calls, so a test that sends twice must clear the list in between or
    /// Assert.Single fails.
    /// </summary>
    private HttpResponse Send(WebRequest request)
    {
        Drive(Start(request));
        return Assert.Single(responses);
    }

    private static WebRequest Post(string url, string body = "hello") => WebRequest.Post(url, Encoding.UTF8.GetBytes(body), "text/plain");

    private sealed class OwnUpload : UploadHandler
    {
        public override byte[] Data => [1];
    }

    /// <summary>
    /// Keeps the system's verdict unchanged: the mere presence of a handler is what makes a request
    /// ineligible.
    /// </summary>
    private sealed class AnyCertificate : CertificateHandler
    {
        public override bool ValidateCertificate(byte[] certificateData, bool systemChecksPassed) => systemChecksPassed;
    }

    /// <summary>
    /// A row is eligible when it uses HTTPS on port 443, written out or implied, names one of the
    /// two hosts in any letter case, carries no user information and uses POST, HEAD or GET. Each
    /// false row breaks one of these conditions.
    /// </summary>
    public static TheoryData<string, string, string, bool> Eligibility => new()
    {
        { "a POST to the first host", "https://api.qorpoker.test/raw", "POST", true },
        { "the second host in other letter case", "https://LOGIN.QorPoker.Test/raw", "POST", true },
        { "the redirect probe's method", "https://api.qorpoker.test/raw", "HEAD", true },
        { "a GET", "https://api.qorpoker.test:443/raw", "GET", true },
        { "another host", "https://www.qorpoker.test/raw", "POST", false },
        { "plain HTTP", "http://api.qorpoker.test/raw", "POST", false },
        { "another port", "https://api.qorpoker.test:8443/raw", "POST", false },
        { "user information", "https://user@api.qorpoker.test/raw", "POST", false },
        { "another method", "https://api.qorpoker.test/raw", "PUT", false },
    };

    [Theory]
    [MemberData(nameof(Eligibility))]
    public void OnlyDesignatedSecureRequestsWithAcceptedMethodsAreEligible(string why, string url, string method, bool eligible)
    {
        using var request = new WebRequest(url, method, new DownloadHandlerBuffer());
        Assert.True(eligible == RobustRequestHelper.IsEligible(request), why);
        using var multipart = WebRequest.Post(url, [new MultipartFormDataSection("a", "b")]);
        // The factory makes a POST, so the row's method has to be put in afterwards.
        multipart.Method = method;
        Assert.True(eligible == RobustRequestHelper.IsEligible(multipart), why + ", as a multipart form");
    }

    [Fact]
    public void AnOwnCertificatePolicyOrAnUploadThatIsNotRawIsIneligibleYetKeepsBudgetAndCancellation()
    {
        // Each of the three requests is ineligible for a different reason: its certificate
        // handler, its upload handler or its host.
        using var ownPolicy = Post(Url());
        ownPolicy.CertificateHandler = new AnyCertificate();
        using var ownUpload = new WebRequest(Url(), WebRequest.MethodPost, new DownloadHandlerBuffer(), new OwnUpload());
        using var otherHost = Post("https://www.qorpoker.test/raw");
        foreach (var request in new[] { ownPolicy, ownUpload, otherHost })
        {
            Assert.False(RobustRequestHelper.IsEligible(request));
            responses.Clear();
            var response = Send(request);
            Assert.Equal(WebRequestErrors.CannotResolve, response.Error);
            Assert.False(response.ViaFallback);
            // The helper applies its time budget even when no fallback is possible.
            Assert.Equal(RobustRequestHelper.RobustBudgetSeconds, request.Timeout);
        }
        Assert.Empty(recorder.Reports);
        Assert.Empty(dns.First.Queries);

        // A cancelled token still ends an ineligible request without a callback.
        responses.Clear();
        var token = new HttpCancelToken();
        // Holding the connect keeps the request in flight after the first step, so the
        // cancellation meets a running request and not a finished one.
        network.Hold("www.qorpoker.test", 443);
        network.Fail("www.qorpoker.test", 443, SocketError.HostNotFound);
        using var held = Post("https://www.qorpoker.test/raw");
        var routine = Start(held, token);
        Assert.True(routine.MoveNext());
        // The flag is set before the hook is called, so the routine finds itself cancelled on its
        // next step. The hook was installed by the first step and is gone once the routine ends.
        token.IsCancelled = true;
        token.OnCancel!();
        Assert.False(routine.MoveNext());
        Assert.Empty(responses);
        Assert.Null(token.OnCancel);
    }

    /// <summary>
    /// Rows come from the helper's own marker list, so a newly added marker is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> MarkerErrors => new(RobustRequestHelper.ConnectFailureMarkers.Select(m => m.Error));

    [Theory]
    [MemberData(nameof(MarkerErrors))]
    public void EachConnectFailureMarkerMatchesTheErrorItStandsFor(string error) => Assert.True(RobustRequestHelper.IsConnectFailure(error));

    /// <summary>
    /// These errors arise after a connection exists, or name no cause at all, so they must not open
    /// the fallback.
    /// </summary>
    [Theory]
    [InlineData(WebRequestErrors.Ssl)]
    [InlineData(WebRequestErrors.ReceiveFailed)]
    [InlineData(WebRequestErrors.Timeout)]
    [InlineData("SecureChannelFailure:AuthenticationException")]
    [InlineData("")]
    public void FailuresOnAConnectionOrOfTlsAreNoConnectFailures(string error) => Assert.False(RobustRequestHelper.IsConnectFailure(error));

    /// <summary>
    /// Both spellings must classify alike: the socket-style text with a prefix and the fixed
    /// request error.
    /// </summary>
    [Theory]
    [InlineData("NameResolutionFailure:HostNotFound", HttpClient.ClassDns)]
    [InlineData("ConnectFailure:ConnectionRefused", HttpClient.ClassConnection)]
    [InlineData(WebRequestErrors.CannotResolve, HttpClient.ClassDns)]
    [InlineData(WebRequestErrors.CannotConnect, HttpClient.ClassConnection)]
    public void TheDirectRequestsFailuresAreClassified(string error, string expected) =>
        Assert.Equal(expected, RobustRequestHelper.ClassifyResponse(new HttpResponse { Error = error }));

    [Fact]
    public void ARequestThatCannotResolveItsNameReachesTheServerAtTheSecondAddress()
    {
        // The direct attempt already fails because the name is unmapped. Refusing the first
        // address as well forces the fallback on to the second.
        network.Fail(TlsApiPeer.Address, 443, SocketError.ConnectionRefused);
        var client = new HttpClient();
        var routine = client.SendRoutine(Post(Url()), responses.Add, "login", null);

        Drive(routine);

        var response = Assert.Single(responses);
        Assert.Equal("", response.Error);
        Assert.True(response.ViaFallback);
        Assert.Equal("hello", Encoding.UTF8.GetString(response.Body));
        Assert.Equal("hello", Assert.Single(api.Server.Requests).BodyText);
        // The failed direct attempt is reported by the client under the HTTP event, apart from the
        // fallback's own steps.
        Assert.Equal(["connect/fail"], recorder.Steps(TrackingEvents.HttpDiagnostic));
        Assert.Equal(["fallback-begin/begin", "resolve/ok", "address/fail", "address/ok", "final/ok"], recorder.Steps());
        var final = recorder.Of(TrackingEvents.NetworkDiagnostic)[^1];
        Assert.Equal(TlsApiPeer.SecondAddress, (string?)final["address"]);
        Assert.Equal(NetLabels.RouteFallback, (string?)final["route"]);
        Assert.True(RobustRequestHelper.TryGetCachedHost(Host, out var cached));
        // The refused address stays cached next to the working one. Sorting keeps the check
        // independent of the order in which they are stored.
        Assert.Equal([TlsApiPeer.Address, TlsApiPeer.SecondAddress], cached.Order());
    }

    [Fact]
    public void AConnectFailureWithLessThanHalfASecondLeftEndsWithThatFailure()
    {
        var hold = network.Hold(Host, 443);
        network.Fail(Host, 443, SocketError.HostNotFound);
        var routine = Start(Post(Url()));
        Assert.True(routine.MoveNext());
        // The clock moves while the connect is still held, so the failure arrives with less than
        // half a second of budget left. Releasing the hold first would let the failure come early
        // enough to start a fallback.
        host.Clock.Advance(29.6);
        hold.Set();

        Drive(routine);

        Assert.Equal(WebRequestErrors.CannotResolve, Assert.Single(responses).Error);
        Assert.False(responses[0].ViaFallback);
        Assert.Empty(recorder.Reports);
        Assert.Empty(dns.First.Queries);
    }

    [Fact]
    public void ARequestThatGotAStatusOrWasRedirectedIsNeverRetried()
    {
        // Mapping the name lets the direct attempt reach the server, and a 404 is an answer, not a
        // connect failure.
        network.Map(Host, 443, api.Server.TlsPort);
        api.Server.Fault = HttpApiFault.NotFound;
        Assert.Equal(404, Send(Post(Url())).StatusCode);

        // The redirect leads to a plain address that refuses: a connect failure, but not of the starting URL.
        api.Server.Fault = HttpApiFault.Redirect;
        network.Fail("127.0.0.1", api.Server.Port, SocketError.ConnectionRefused);
        responses.Clear();
        var redirected = Send(new WebRequest(Url(HttpApiServer.TextPath), WebRequest.MethodGet, new DownloadHandlerBuffer()));
        Assert.Equal(WebRequestErrors.CannotConnect, redirected.Error);

        Assert.Empty(recorder.Reports);
        Assert.Empty(dns.First.Queries);
    }

    [Fact]
    public void ACachedEntryOfTheSameNetworkIsUsedAndANetworkChangeReplacesIt()
    {
        // The first request fills the cache that the second one is expected to use.
        Send(Post(Url()));
        // Both providers are asked at once and the lookup ends with the first full answer, so either may be
        // the one whose queries were received.
        int QueriesReceived() => dns.First.Queries.Count + dns.Second.Queries.Count;
        int queries = QueriesReceived();
        recorder.Reports.Clear();
        responses.Clear();

        Assert.Equal("", Send(Post(Url())).Error);
        // An unchanged query count shows that the addresses came from the cache; the report at
        // index 1 is the resolve step, which also names the cached route.
        Assert.Equal(queries, QueriesReceived());
        Assert.Equal(["fallback-begin/begin", "resolve/cached", "address/ok", "final/ok"], recorder.Steps());
        Assert.Equal(NetLabels.RouteFallbackFromCache, (string?)recorder.Of(TrackingEvents.NetworkDiagnostic)[1]["route"]);

        // After the change the old entry may no longer be used. The peers now return one address,
        // so a merged cache would show two entries and a replaced one shows one.
        network.RaiseNetworkChange();
        dns.Both(new DohRecord(Host, 1, 120, TlsApiPeer.SecondAddress));
        recorder.Reports.Clear();
        responses.Clear();
        Assert.Equal("", Send(Post(Url())).Error);
        Assert.True(QueriesReceived() > queries);
        Assert.Equal(["fallback-begin/begin", "resolve/ok", "address/ok", "final/ok"], recorder.Steps());
        Assert.True(RobustRequestHelper.TryGetCachedHost(Host, out var cached));
        Assert.Equal([TlsApiPeer.SecondAddress], cached);
    }

    [Fact]
    public void AFailedFinalForgetsTheHostSoTheNextFallbackResolvesAgain()
    {
        network.Fail(TlsApiPeer.Address, 443, SocketError.ConnectionRefused).Fail(TlsApiPeer.SecondAddress, 443, SocketError.ConnectionRefused);
        var failed = Send(Post(Url()));
        // The caller gets the fallback's socket error, not the name failure of the direct attempt.
        Assert.Equal("ConnectFailure:ConnectionRefused", failed.Error);
        Assert.True(failed.ViaFallback);
        Assert.False(RobustRequestHelper.TryGetCachedHost(Host, out _));
        int queries = dns.First.Queries.Count + dns.Second.Queries.Count;

        responses.Clear();
        Send(Post(Url()));
        Assert.True(dns.First.Queries.Count + dns.Second.Queries.Count > queries);
        // Two fresh lookups, one for each request, prove that the second did not use a cached
        // entry.
        Assert.Equal(2, recorder.Steps().Count(s => s == "resolve/ok"));
    }

    [Fact]
    public void AFailureAfterTheBodyWasSentEndsTheFallback()
    {
        // The server reads the whole body before it closes, so it may already have acted on the
        // request. Sending it to the second address could carry out the same POST twice.
        api.Server.Fault = HttpApiFault.CloseAfterBody;
        var response = Send(Post(Url()));

        Assert.True(response.IsFailure);
        Assert.Single(api.Server.Requests);
        Assert.DoesNotContain((TlsApiPeer.SecondAddress, 443), network.Connects);
        Assert.Equal(["fallback-begin/begin", "resolve/ok", "address/fail", "final/fail"], recorder.Steps());
    }

    [Fact]
    public void CancellingDuringTheLookupReportsOneFinalCancelAndCallsNoCallback()
    {
        // With both providers stalled, the lookup cannot finish before the cancellation.
        dns.First.Fault = dns.Second.Fault = DohFault.Stall;
        var token = new HttpCancelToken();
        var routine = Start(Post(Url()), token);
        // Stops once two queries have reached the first provider, which proves the lookup is under
        // way. If the routine ends early the wait stops too, and the later assertions fail.
        Assert.True(host.RunUntil(() => !routine.MoveNext() || dns.First.Queries.Count == 2, TimeSpan.FromSeconds(20)));

        token.IsCancelled = true;
        token.OnCancel!();
        Drive(routine);

        Assert.Empty(responses);
        // The interrupted lookup gets no resolve report of its own; the sequence goes straight to
        // the final one.
        Assert.Equal(["fallback-begin/begin", "final/cancelled"], recorder.Steps());
        Assert.Null(token.OnCancel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QuittingDuringAFallbackReportsTheQuitOnce(bool withToken)
    {
        dns.First.Fault = dns.Second.Fault = DohFault.Stall;
        var token = withToken ? new HttpCancelToken() : null;
        var routine = Start(Post(Url()), token);
        Assert.True(host.RunUntil(() => !routine.MoveNext() || dns.First.Queries.Count == 2, TimeSpan.FromSeconds(20)));

        host.Shutdown();
        // No frames run after shutdown, so the routine has to end by plain stepping, without
        // waiting on engine time.
        while (routine.MoveNext())
        {
        }

        Assert.Equal(["fallback-begin/begin", "final/cancelled"], recorder.Steps());
        Assert.Equal(RobustRequestHelper.QuitText, (string?)recorder.Of(TrackingEvents.NetworkDiagnostic)[^1]["status"]);
        if (withToken)
        {
            // With a token the quit acts as a cancellation: the token is marked and the callback
            // stays silent. Without one the caller still gets a single response, carrying the
            // aborted text.
            Assert.Empty(responses);
            Assert.True(token!.IsCancelled);
        }
        else
        {
            Assert.Equal(RobustRequestHelper.AbortedText, Assert.Single(responses).Error);
        }
    }
}
