using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Client.Net;
using Engine;
using LocalServer.Http;
using LocalServer.Tls;

namespace Client.Tests.Net;

/// <summary>The API stand-in over TLS with a certificate for the designated hosts, reached at documentation addresses.</summary>
internal sealed class TlsApiPeer : IDisposable
{
    public const string Address = "192.0.2.10";
    public const string SecondAddress = "192.0.2.11";
    public const string Ipv6Address = "2001:db8::10";

    private readonly X509Certificate2 certificate;

    /// <param name="mapped">Whether the documentation addresses lead to this peer.</param>
    public TlsApiPeer(FakeNetwork network, DevelopmentCertificates certificates, bool mapped = true, params string[] names)
    {
        certificate = certificates.IssueServer(names.Length > 0 ? names : [NetSettings.RobustHost1, NetSettings.RobustHost2]);
        Server = new HttpApiServer().Start().StartTls(certificate);
        foreach (var address in mapped ? new[] { Address, SecondAddress, Ipv6Address } : [])
            network.Map(address, 443, Server.TlsPort).Map(address, 8443, Server.TlsPort);
    }

    public HttpApiServer Server { get; }

    /// <summary>Disposes the certificate handed to the server, which goes on serving.</summary>
    public void DisposeCertificate() => certificate.Dispose();

    public void Dispose()
    {
        Server.Dispose();
        certificate.Dispose();
    }
}

public sealed class DirectIpRequestTests : IDisposable
{
    private static readonly Dictionary<string, string> noHeaders = [];
    private readonly HeadlessHost host = new();
    private readonly FakeNetwork network = new();
    private readonly DevelopmentCertificates certificates = new();
    private readonly TlsApiPeer peer;

    public DirectIpRequestTests()
    {
        Debug.Logger.WriteToConsole = false;
        network.Install(certificates);
        peer = new TlsApiPeer(network, certificates);
    }

    public void Dispose()
    {
        network.AssertNoStrays();
        peer.Dispose();
        certificates.Dispose();
        host.Dispose();
    }

    private static Uri Api(string pathAndQuery, int port = 443) =>
        new($"https://{NetSettings.RobustHost1}{(port == 443 ? "" : ":" + port)}{pathAndQuery}");

    private static DirectIpRequest Run(DirectIpRequest request)
    {
        request.Start();
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)), "The attempt did not end.");
        return request;
    }

    private static DirectIpRequest Run(Uri uri, string method = WebRequest.MethodGet, byte[]? body = null, string address = TlsApiPeer.Address) =>
        Run(new DirectIpRequest(uri, address, method, body, noHeaders, 6000));

    [Theory]
    [InlineData(443, TlsApiPeer.Address)]
    [InlineData(8443, TlsApiPeer.Address)]
    [InlineData(443, TlsApiPeer.Ipv6Address)]
    public void TheServerSeesTheHostNameAsHostHeaderAndServerName(int port, string address)
    {
        var headers = new Dictionary<string, string> { ["Content-Type"] = "text/plain", ["Accept"] = "text/plain", ["User-Agent"] = "qor-test", ["X-Qor-Trace"] = "t1" };
        var request = Run(new DirectIpRequest(Api(HttpApiServer.RawPath, port), address, WebRequest.MethodPost, Encoding.UTF8.GetBytes("body"), headers, 6000));

        Assert.Equal(200, request.Response!.StatusCode);
        Assert.Equal("", request.Response.Error);
        Assert.Equal("body", Encoding.UTF8.GetString(request.Response.Body));
        var seen = Assert.Single(peer.Server.Requests);
        Assert.Equal(port == 443 ? NetSettings.RobustHost1 : $"{NetSettings.RobustHost1}:{port}", seen.Header("Host"));
        Assert.Equal(NetSettings.RobustHost1, seen.ServerName);
        Assert.Equal("text/plain", seen.Header("Content-Type"));
        Assert.Equal("qor-test", seen.Header("User-Agent"));
        Assert.Equal("t1", seen.Header("X-Qor-Trace"));
        Assert.Contains((TlsApiPeer.Address == address ? address : "2001:db8::10", port), network.Connects);
    }

    [Fact]
    public void CertificatesStayUsableAfterTheirOwnersDisposeThemOnceHandedOver()
    {
        // A handshake still under way when its test ends would otherwise build its chain with freed certificates.
        certificates.Dispose();
        peer.DisposeCertificate();

        var request = Run(new DirectIpRequest(Api(HttpApiServer.RawPath), TlsApiPeer.Address, WebRequest.MethodPost, Encoding.UTF8.GetBytes("body"), noHeaders, 6000));

        Assert.Equal(200, request.Response!.StatusCode);
        Assert.Equal("body", Encoding.UTF8.GetString(request.Response.Body));
    }

    [Fact]
    public void ABodyOfTheLimitIsReadAndOneByteMoreFailsTheAttempt()
    {
        var full = Run(Api($"{HttpApiServer.SizedPath}?length={DirectIpRequest.BodyLimit}"));
        Assert.Equal(DirectIpRequest.BodyLimit, full.Response!.Body.Length);
        Assert.Equal("", full.Response.Error);

        var over = Run(Api($"{HttpApiServer.SizedPath}?length={DirectIpRequest.BodyLimit + 1}"));
        Assert.Equal(nameof(IOException), over.Response!.Error);
        Assert.False(over.TryNext);
    }

    [Fact]
    public void ARefusedConnectMayTryTheNextAddressButAFailureAfterTheBodyMayNot()
    {
        network.Fail("192.0.2.99", 443, SocketError.ConnectionRefused);
        var refused = Run(Api(HttpApiServer.RawPath), WebRequest.MethodPost, [1, 2, 3], "192.0.2.99");
        Assert.Equal("ConnectFailure" + DirectIpRequest.Separator + "ConnectionRefused", refused.Response!.Error);
        Assert.True(refused.TryNext);

        peer.Server.Fault = HttpApiFault.CloseAfterBody;
        var sent = Run(Api(HttpApiServer.RawPath), WebRequest.MethodPost, [1, 2, 3]);
        Assert.NotEqual("", sent.Response!.Error);
        Assert.False(sent.TryNext);
        Assert.Equal([1, 2, 3], Assert.Single(peer.Server.Requests).Body);
    }

    [Fact]
    public void ATimerThatFiresWhileConnectingEndsTheAttemptWithTheTimeoutText()
    {
        var hold = network.Hold(TlsApiPeer.SecondAddress, 443);
        var request = new DirectIpRequest(Api(HttpApiServer.TextPath), TlsApiPeer.SecondAddress, WebRequest.MethodGet, null, noHeaders, 6000);
        request.Start();
        Assert.True(SpinWait.SpinUntil(() => network.PendingTimers == 1 && network.Connects.Count == 1, TimeSpan.FromSeconds(20)));

        network.FireTimers();
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));
        hold.Set();

        Assert.Equal(RobustRequestHelper.TimeoutText, request.Response!.Error);
        Assert.False(request.TryNext);
    }

    [Fact]
    public void RedirectsAndErrorStatusesAreAnsweredAsFailuresWithTheirBodies()
    {
        var redirect = Run(Api(HttpApiServer.RedirectPath));
        Assert.Equal(302, redirect.Response!.StatusCode);
        Assert.Equal(DirectIpRequest.RedirectText, redirect.Response.Error);

        var missing = Run(Api("/nothing-here"));
        Assert.Equal(DirectIpRequest.HttpStatusPrefix + "404", missing.Response!.Error);
        Assert.Equal("not found", Encoding.UTF8.GetString(missing.Response.Body));
        Assert.False(missing.TryNext);
    }

    [Fact]
    public void CancelBeforeTheWorkerRunsEndsTheAttemptAtOnce()
    {
        var request = new DirectIpRequest(Api(HttpApiServer.TextPath), TlsApiPeer.Address, WebRequest.MethodGet, null, noHeaders, 6000);
        request.Cancel();
        Run(request);

        Assert.Equal(nameof(OperationCanceledException), request.Response!.Error);
        Assert.False(request.TryNext);
        Assert.Empty(network.Connects);
    }

    [Fact]
    public void ACertificateForAnotherNameOrFromAnotherAuthorityFailsTheAttempt()
    {
        using var wrongName = new TlsApiPeer(network, certificates, false, "other.qorpoker.test");
        network.Map("192.0.2.20", 443, wrongName.Server.TlsPort);
        using var stranger = new DevelopmentCertificates("Stranger CA");
        using var untrusted = new TlsApiPeer(network, stranger, false);
        network.Map("192.0.2.21", 443, untrusted.Server.TlsPort);

        foreach (var address in new[] { "192.0.2.20", "192.0.2.21" })
        {
            var request = Run(Api(HttpApiServer.TextPath), address: address);
            Assert.StartsWith("SecureChannelFailure" + DirectIpRequest.Separator, request.Response!.Error);
            Assert.Equal(0, request.Response.StatusCode);
            Assert.False(request.TryNext);
        }
        Assert.Empty(wrongName.Server.Requests);
        Assert.Empty(untrusted.Server.Requests);
    }

    [Fact]
    public void AnAddressThatDoesNotParseIsRefusedAtConstruction() =>
        Assert.Throws<ArgumentException>(() => new DirectIpRequest(Api("/"), "not-an-address", WebRequest.MethodGet, null, noHeaders, 1000));
}
