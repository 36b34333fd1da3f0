using Client.Net;
using Engine;
using LocalServer.Doh;
using LocalServer.Tls;

namespace Client.Tests.Net;

/// <summary>Two provider stand-ins on loopback TLS, reached under the providers' default names through the fake network.</summary>
internal sealed class DohPeers : IDisposable
{
    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2 certificate;

    public DohPeers(FakeNetwork network)
    {
        Certificates = new DevelopmentCertificates();
        certificate = Certificates.IssueServer("dns1.qorpoker.test", "dns2.qorpoker.test");
        First = new DohProviderServer().Start(certificate);
        Second = new DohProviderServer().Start(certificate);
        network.Map("dns1.qorpoker.test", 443, First.TlsPort).Map("dns2.qorpoker.test", 443, Second.TlsPort);
        network.Install(Certificates);
    }

    public DevelopmentCertificates Certificates { get; }
    public DohProviderServer First { get; }
    public DohProviderServer Second { get; }

    public void Both(params DohRecord[] records)
    {
        First.Records = records;
        Second.Records = records;
    }

    public void Dispose()
    {
        First.Dispose();
        Second.Dispose();
        certificate.Dispose();
        Certificates.Dispose();
    }
}

public sealed class DohResolverTests : IDisposable
{
    private const string Name = "gate1.qorpoker.test";
    private readonly HeadlessHost host = new(frameStep: 1e-4f);
    private readonly FakeNetwork network = new();
    private readonly DohPeers peers;
    private readonly DohResolver resolver = new();

    public DohResolverTests()
    {
        Debug.Logger.WriteToConsole = false;
        peers = new DohPeers(network);
    }

    public void Dispose()
    {
        resolver.Cancel();
        network.AssertNoStrays();
        peers.Dispose();
        host.Dispose();
    }

    // Answers written from the JSON answer format: Status, TC, Question [{name, type}], Answer [{name, type, TTL, data}].
    public static TheoryData<string, string, int, bool, string[], int> Answers => new()
    {
        {
            "case and trailing dot of the question",
            """{"Status":0,"TC":false,"Question":[{"name":"Gate1.QorPoker.Test.","type":1}],"Answer":[{"name":"gate1.qorpoker.test.","type":1,"TTL":120,"data":"192.0.2.1"}]}""",
            1, true, ["192.0.2.1"], 120
        },
        {
            "five A records give the first four",
            """{"Status":0,"Question":[{"name":"gate1.qorpoker.test","type":1}],"Answer":[{"name":"gate1.qorpoker.test","type":1,"TTL":60,"data":"192.0.2.1"},{"name":"gate1.qorpoker.test","type":1,"TTL":60,"data":"192.0.2.2"},{"name":"gate1.qorpoker.test","type":1,"TTL":60,"data":"192.0.2.3"},{"name":"gate1.qorpoker.test","type":1,"TTL":60,"data":"192.0.2.4"},{"name":"gate1.qorpoker.test","type":1,"TTL":60,"data":"192.0.2.5"}]}""",
            1, true, ["192.0.2.1", "192.0.2.2", "192.0.2.3", "192.0.2.4"], 60
        },
        {
            "a nine-link alias chain stops at the eighth target",
            """{"Status":0,"Question":[{"name":"gate1.qorpoker.test","type":1}],"Answer":[{"name":"gate1.qorpoker.test","type":5,"TTL":100,"data":"c1.test"},{"name":"c1.test","type":5,"TTL":100,"data":"c2.test"},{"name":"c2.test","type":5,"TTL":100,"data":"c3.test"},{"name":"c3.test","type":5,"TTL":100,"data":"c4.test"},{"name":"c4.test","type":5,"TTL":100,"data":"c5.test"},{"name":"c5.test","type":5,"TTL":100,"data":"c6.test"},{"name":"c6.test","type":5,"TTL":100,"data":"c7.test"},{"name":"c7.test","type":5,"TTL":100,"data":"c8.test"},{"name":"c8.test","type":5,"TTL":100,"data":"c9.test"},{"name":"c8.test","type":1,"TTL":90,"data":"192.0.2.8"},{"name":"c9.test","type":1,"TTL":90,"data":"192.0.2.9"}]}""",
            1, true, ["192.0.2.8"], 90
        },
        {
            "a record without TTL expires at once",
            """{"Status":0,"Question":[{"name":"gate1.qorpoker.test","type":28}],"Answer":[{"name":"gate1.qorpoker.test","type":28,"data":"2001:db8::1"}]}""",
            28, true, ["2001:db8::1"], 0
        },
        {
            "loopback and unspecified addresses are skipped",
            """{"Status":0,"Question":[{"name":"gate1.qorpoker.test","type":1}],"Answer":[{"name":"gate1.qorpoker.test","type":1,"TTL":50,"data":"127.8.9.10"},{"name":"gate1.qorpoker.test","type":1,"TTL":50,"data":"0.0.0.0"},{"name":"gate1.qorpoker.test","type":1,"TTL":200,"data":"192.0.2.7"}]}""",
            1, true, ["192.0.2.7"], 200
        },
        {
            "IPv6 loopback, unspecified and an IPv4 address in AAAA records are skipped",
            """{"Status":0,"Question":[{"name":"gate1.qorpoker.test","type":28}],"Answer":[{"name":"gate1.qorpoker.test","type":28,"TTL":50,"data":"::1"},{"name":"gate1.qorpoker.test","type":28,"TTL":50,"data":"::"},{"name":"gate1.qorpoker.test","type":28,"TTL":50,"data":"192.0.2.1"},{"name":"gate1.qorpoker.test","type":28,"TTL":70,"data":"2001:DB8:0:0::2"}]}""",
            28, true, ["2001:db8::2"], 70
        },
        {
            "the IPv4-mapped forms of the unspecified and loopback addresses are skipped, other mapped ones kept",
            """{"Status":0,"Question":[{"name":"gate1.qorpoker.test","type":28}],"Answer":[{"name":"gate1.qorpoker.test","type":28,"TTL":50,"data":"::ffff:0.0.0.0"},{"name":"gate1.qorpoker.test","type":28,"TTL":50,"data":"::ffff:127.0.0.1"},{"name":"gate1.qorpoker.test","type":28,"TTL":80,"data":"::ffff:192.0.2.9"}]}""",
            28, true, ["::ffff:192.0.2.9"], 80
        },
        {
            "a truncated answer fails",
            """{"Status":0,"TC":true,"Question":[{"name":"gate1.qorpoker.test","type":1}],"Answer":[{"name":"gate1.qorpoker.test","type":1,"TTL":9,"data":"192.0.2.1"}]}""",
            1, false, [], 300
        },
        {
            "a non-zero status fails",
            """{"Status":3,"Question":[{"name":"gate1.qorpoker.test","type":1}]}""",
            1, false, [], 300
        },
        {
            "a question of another type fails",
            """{"Status":0,"Question":[{"name":"gate1.qorpoker.test","type":28}],"Answer":[]}""",
            1, false, [], 300
        },
        {
            "a question of another name fails",
            """{"Status":0,"Question":[{"name":"gate2.qorpoker.test","type":1}],"Answer":[]}""",
            1, false, [], 300
        },
        {
            "no answer list is a successful empty answer",
            """{"Status":0,"TC":false,"Question":[{"name":"gate1.qorpoker.test","type":1}]}""",
            1, true, [], 300
        },
        {
            "a body that is not JSON fails",
            "<html>no</html>",
            1, false, [], 300
        },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void AnswersAreReadAsTheFormatDescribes(string why, string json, int type, bool parsed, string[] addresses, int ttl)
    {
        Assert.True(parsed == DohResolver.ParseAnswer(json, Name, type, out var found, out int foundTtl), why);
        Assert.Equal(addresses, found);
        Assert.Equal(ttl, foundTtl);
    }

    private string[] Lookup(float timeout = 3f)
    {
        resolver.Begin(Name, timeout);
        string[]? addresses = null;
        Assert.True(host.RunUntil(() => resolver.TryGetResult(out addresses), TimeSpan.FromSeconds(20)), "The lookup did not finish.");
        return addresses!;
    }

    [Fact]
    public void ALookupEndsOnceBothTypesWereAnsweredEvenWhileTheOtherProviderIsSilent()
    {
        peers.First.Records = [new(Name, 1, 100, "192.0.2.1"), new(Name, 28, 200, "2001:db8::1")];
        peers.Second.Records = [new(Name, 1, 100, "192.0.2.1"), new(Name, 1, 50, "192.0.2.2"), new(Name, 28, 200, "2001:db8::1")];
        peers.Second.Fault = DohFault.Late;
        peers.Second.LateDelay = TimeSpan.FromSeconds(2);
        float start = Time.RealtimeSinceStartup;

        var addresses = Lookup();

        // The first provider's two answers finish the lookup; the late one does not count.
        Assert.Equal(new HashSet<string> { "192.0.2.1", "2001:db8::1" }, addresses.ToHashSet());
        Assert.Equal("", resolver.LastError);
        Assert.Equal(start + 100, resolver.ResultExpiry, 0.01f);
        Assert.Equal(["name=gate1.qorpoker.test&type=1", "name=gate1.qorpoker.test&type=28"], peers.First.Queries.Select(q => q.Query).Order());
    }

    [Fact]
    public void ALookupAsksBothProvidersForBothTypesAndListsDuplicatesOnce()
    {
        // No AAAA answer arrives, so every query is waited for.
        peers.First.Records = [new(Name, 1, 300, "192.0.2.1")];
        peers.Second.Records = [new(Name, 1, 300, "192.0.2.2"), new(Name, 1, 300, "192.0.2.1")];
        peers.First.FailedTypes = peers.Second.FailedTypes = new HashSet<int> { DohResolver.TypeAAAA };

        var addresses = Lookup();

        Assert.Equal(2, addresses.Length);
        Assert.Equal(new HashSet<string> { "192.0.2.1", "192.0.2.2" }, addresses.ToHashSet());
        var queries = peers.First.Queries.Concat(peers.Second.Queries).ToList();
        Assert.Equal(4, queries.Count);
        Assert.All(queries, q => Assert.Equal(DohResolver.MediaType, q.Header("Accept")));
    }

    [Fact]
    public void NamesAreEscapedOutsideTheUnreservedCharacters()
    {
        resolver.Begin("a b/ä~-._.test", 3f);
        Assert.True(host.RunUntil(() => peers.First.Queries.Count == 2, TimeSpan.FromSeconds(20)));
        Assert.All(peers.First.Queries, q => Assert.StartsWith("name=a%20b%2F%C3%A4~-._.test&type=", q.Query));
    }

    [Fact]
    public void EmptyAnswersOfBothTypesGiveTheNoAddressTextAndKeepTheCache()
    {
        peers.Both(new DohRecord(Name, 1, 30, "192.0.2.1"));
        Lookup();
        float expiry = resolver.ResultExpiry;
        Assert.True(resolver.TryGetCached(true, out var cached));

        peers.Both();
        Assert.Empty(Lookup());
        Assert.Equal(DohResolver.NoAddressText, resolver.LastError);
        Assert.Equal(expiry, resolver.ResultExpiry);
        Assert.True(resolver.TryGetCached(true, out var still));
        Assert.Equal(cached, still);
        Assert.False(resolver.TryGetCached(false, out _));

        resolver.Invalidate();
        Assert.False(resolver.TryGetCached(true, out _));
        Assert.Equal(0, resolver.ResultExpiry);
    }

    public static TheoryData<DohFault, string> Faults => new()
    {
        { DohFault.ServerError, DohResolver.HttpPrefix + "500" },
        { DohFault.Redirect, DohResolver.HttpPrefix + "302" },
        { DohFault.NotJson, DohResolver.ParseFailureText },
        { DohFault.Status, DohResolver.StatusPrefix + DohProviderServer.ServerFailure },
        { DohFault.Truncated, DohResolver.ParseFailureText },
        { DohFault.OtherQuestion, DohResolver.ParseFailureText },
    };

    [Fact]
    public void AProviderThatClosesAtOnceEndsTheLookupWithATransportReason()
    {
        peers.Both(new DohRecord(Name, 1, 30, "192.0.2.1"));
        peers.First.Fault = peers.Second.Fault = DohFault.Refuse;

        Assert.Empty(Lookup());
        Assert.False(resolver.IsRunning);
        // Closed before the TLS greeting is answered: whether the client's greeting was still being written
        // (a socket error) or already waiting for the answer (a TLS error) depends on timing; neither is an
        // answer of the provider.
        string reason = resolver.LastError;
        Assert.False(string.IsNullOrEmpty(reason));
        foreach (string answerReason in new[] { DohResolver.HttpPrefix, DohResolver.ParseFailureText, DohResolver.StatusPrefix, DohResolver.PendingText })
            Assert.False(reason.StartsWith(answerReason, StringComparison.Ordinal), reason);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void AProviderFaultEndsTheLookupEmptyWithItsReason(DohFault fault, string reason)
    {
        peers.Both(new DohRecord(Name, 1, 30, "192.0.2.1"));
        peers.First.Fault = peers.Second.Fault = fault;

        Assert.Empty(Lookup());
        Assert.StartsWith(reason, resolver.LastError);
        Assert.False(resolver.IsRunning);
    }

    [Fact]
    public void ProvidersWhoseAuthorityIsNotTrustedAreNotAnswered()
    {
        peers.Both(new DohRecord(Name, 1, 30, "192.0.2.1"));
        NetworkPlatform.TrustedRoots = null;

        Assert.Empty(Lookup());
        Assert.Equal(WebRequestErrors.Ssl, resolver.LastError);
        Assert.Empty(peers.First.Queries);
    }

    [Fact]
    public void AProviderThatCannotBeReachedGivesTheConnectError()
    {
        network.Fail("dns1.qorpoker.test", 443, System.Net.Sockets.SocketError.ConnectionRefused)
            .Fail("dns2.qorpoker.test", 443, System.Net.Sockets.SocketError.ConnectionRefused);

        Assert.Empty(Lookup());
        Assert.Equal(WebRequestErrors.CannotConnect, resolver.LastError);
    }

    [Fact]
    public void ALookupPastItsDeadlineEndsWithTheTimeoutPrefixBeforeTheLastReason()
    {
        peers.First.Fault = DohFault.Stall;
        peers.Second.Fault = DohFault.Stall;
        host.FrameStep = 0.05f;

        Assert.Empty(Lookup(1f));
        Assert.Equal(DohResolver.TimeoutPrefix + DohResolver.PendingText, resolver.LastError);
    }

    [Fact]
    public void CancelKeepsTheCachedResult()
    {
        peers.Both(new DohRecord(Name, 1, 30, "192.0.2.1"), new DohRecord(Name, 28, 30, "2001:db8::5"));
        Lookup();
        peers.First.Fault = peers.Second.Fault = DohFault.Stall;
        resolver.Begin(Name, 3f);
        resolver.Cancel();
        Assert.False(resolver.IsRunning);
        Assert.True(resolver.TryGetCached(true, out var cached));
        Assert.Equal(new HashSet<string> { "192.0.2.1", "2001:db8::5" }, cached!.ToHashSet());
    }
}
