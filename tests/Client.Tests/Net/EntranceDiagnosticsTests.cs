using System.Net.Sockets;
using Client.Net;
using Client.Shell;
using Engine;
using LocalServer.Doh;
using LocalServer.Tcp;

namespace Client.Tests.Net;

[Collection(PacketState.Name)]
public sealed class EntranceDiagnosticsTests : IDisposable
{
    private const string Gate = "gate1.qorpoker.test";
    private const int GatePort = TcpManager.EntrancePort1;
    private static readonly string[] addresses = ["192.0.2.31", "192.0.2.32", "192.0.2.33", "192.0.2.34"];

    private readonly HeadlessHost host = new(frameStep: 1e-4f);
    private readonly FakeNetwork network = new();
    private readonly DohPeers dns;
    private readonly TcpGameServer game = new TcpGameServer(PacketState.Key16).Start();
    private readonly DiagnosticRecorder recorder = new();
    private readonly TcpManager manager;
    private readonly List<string> events = [];
    private float start;

    public EntranceDiagnosticsTests()
    {
        PacketState.Plain();
        Debug.Logger.WriteToConsole = false;
        dns = new DohPeers(network);
        dns.Both([.. addresses.Select(a => new DohRecord(Gate, 1, 120, a))]);
        BootSeams.Tracking = recorder;
        manager = new TcpManager
        {
            closedDelegate = text => events.Add("closed"),
            connectedDelegate = text => events.Add("connected"),
        };
    }

    public void Dispose()
    {
        manager.disConnect();
        network.AssertNoStrays();
        game.Dispose();
        dns.Dispose();
        host.Dispose();
        PacketState.Plain();
    }

    /// <summary>Every report as "phase/result" (for connect results "kind/class"), in order.</summary>
    private string[] Steps => [.. recorder.Reports.Select(r => $"{r.Json["method"]}/{r.Json["detail"]}")];

    private void Connect()
    {
        manager.connectWithName(Gate, GatePort);
        start = Time.RealtimeSinceStartup;
    }

    /// <summary>Moves the clock to the given seconds since the connect.</summary>
    private void At(double seconds) => host.Clock.Advance(Math.Max(0, start + seconds - Time.RealtimeSinceStartup));

    private void Tick(Func<bool> until) =>
        Assert.True(host.RunUntil(() =>
        {
            manager.TickClient();
            return until();
        }, TimeSpan.FromSeconds(20)), "The condition did not hold in time.");

    /// <summary>Waits until the current client has queued its outcome, so that the next tick drains it.</summary>
    private void AwaitOutcome() =>
        Assert.True(SpinWait.SpinUntil(() => manager.currentClient is { QueuedMessageCount: > 0 }, TimeSpan.FromSeconds(20)));

    private void HoldAll()
    {
        foreach (var address in addresses)
            network.Hold(address, GatePort);
    }

    [Fact]
    public void TheFirstEntranceSessionDrawsABucketThatLaterSessionsKeep()
    {
        Connect();
        int bucket = PlayerPrefs.GetInt(TcpManager.SamplingBucketKey, -1);
        Assert.InRange(bucket, 0, 99);
        Connect();
        Assert.Equal(bucket, PlayerPrefs.GetInt(TcpManager.SamplingBucketKey, -1));
        foreach (int stored in new[] { 100, -5 })
        {
            PlayerPrefs.SetInt(TcpManager.SamplingBucketKey, stored);
            Connect();
            Assert.InRange(PlayerPrefs.GetInt(TcpManager.SamplingBucketKey, -1), 0, 99);
        }
        Assert.Equal(4, Steps.Count(s => s == "start/begin"));
    }

    [Fact]
    public void OtherEndpointsAndAddressConnectsRunNoEntranceDiagnostics()
    {
        network.Fail(Gate, GatePort + 1, SocketError.HostNotFound).Fail("gate9.qorpoker.test", GatePort, SocketError.HostNotFound);
        network.Fail("192.0.2.31", GatePort, SocketError.HostNotFound);
        foreach (var connect in new Action[]
        {
            () => manager.connectWithName(Gate, GatePort + 1),
            () => manager.connectWithName("gate9.qorpoker.test", GatePort),
            () => manager.connectWithName(Gate, TcpManager.EntrancePort2),
            () => manager.connectWithIP("192.0.2.31", GatePort),
        })
        {
            events.Clear();
            connect();
            Tick(() => events.Count == 1);
            Assert.Equal(["closed"], events);
        }
        Assert.Equal(4, recorder.Reports.Count);
        Assert.All(Steps, s => Assert.StartsWith(NetLabels.KindConnect + "/", s));
        Assert.Empty(dns.First.Queries);
    }

    [Theory]
    [InlineData("HostNotFound at 2 s", SocketError.HostNotFound, 2.0, 3.0)]
    [InlineData("TimedOut at 12 s", SocketError.TimedOut, 12.0, 2.0)]
    [InlineData("a failure at 13.5 s", SocketError.HostNotFound, 13.5, 0.0)]
    [InlineData("ConnectionRefused", SocketError.ConnectionRefused, 1.0, 0.0)]
    public void ADirectFailureStartsALookupLimitedByTheBudgetOrEndsTheAttempt(string why, SocketError error, double at, double limit)
    {
        var hold = network.Hold(Gate, GatePort);
        network.Fail(Gate, GatePort, error);
        Connect();
        At(at);
        hold.Set();
        AwaitOutcome();
        manager.TickClient();

        if (limit > 0)
        {
            Assert.True(manager.Resolver.IsRunning, why);
            Assert.Equal(limit, manager.Resolver.LookupLimit, 0.01f);
            Assert.Equal(NetLabels.RouteFallback, manager.Route);
            Assert.Empty(events);
        }
        else
        {
            Assert.False(manager.Resolver.IsRunning, why);
            Assert.Equal(["closed"], events);
            Assert.Empty(dns.First.Queries);
            Assert.DoesNotContain(Steps, s => s.StartsWith(NetLabels.PhaseFallback, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void ADirectConnectStillPendingAtFiveSecondsIsAbandonedForTheFallback()
    {
        network.Hold(Gate, GatePort);
        Connect();
        var direct = manager.currentClient!;
        manager.TickClient();
        At(4.99);
        manager.TickClient();
        Assert.False(manager.Resolver.IsRunning);

        At(5);
        manager.TickClient();

        Assert.True(manager.Resolver.IsRunning);
        Assert.False(direct.IsConnecting);
        Assert.Contains("connect/timeout", Steps);
        Assert.Contains("fallback-begin/begin", Steps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TimingOutAddressesEndTheAttemptAtTheEndOfTheListOrOfTheBudget(bool directPendsFiveSeconds)
    {
        HoldAll();
        if (directPendsFiveSeconds)
            network.Hold(Gate, GatePort);
        Connect();
        if (directPendsFiveSeconds)
            At(5);
        Tick(() => manager.Route == NetLabels.RouteFallback && !manager.Resolver.IsRunning);
        Assert.True(manager.Resolver.TryGetCached(true, out _));
        double first = Time.RealtimeSinceStartup - start;

        for (int failed = 1; failed <= addresses.Length && events.Count == 0; failed++)
        {
            At(first + (failed * (TcpManager.AddressSeconds + 0.01)));
            manager.TickClient();
            if (failed == 2)
                Assert.False(manager.Resolver.TryGetCached(true, out _), string.Join(",", Steps));
            if (directPendsFiveSeconds && failed == 3)
            {
                At(TcpManager.BudgetSeconds);
                manager.TickClient();
            }
        }

        Assert.True(events.SequenceEqual(["closed"]), string.Join(",", Steps));
        var final = recorder.Of(TrackingEvents.NetworkDiagnostic).Single(j => (string?)j["method"] == NetLabels.PhaseFinalAfterFallback);
        Assert.Equal(directPendsFiveSeconds ? NetLabels.ReasonBudgetExceeded : NetLabels.ReasonAddressTimeout, (string?)final["extra"]);
        Assert.Equal(directPendsFiveSeconds ? 3 : 4, Steps.Count(s => s == "address/fail"));
    }

    [Fact]
    public void ANetworkChangeDuringTheFallbackEndsTheAttempt()
    {
        dns.First.Fault = dns.Second.Fault = DohFault.Stall;
        Connect();
        Tick(() => manager.Resolver.IsRunning);

        network.RaiseNetworkChange();
        manager.TickClient();

        Assert.Equal(["closed"], events);
        Assert.False(manager.Resolver.IsRunning);
        var final = recorder.Of(TrackingEvents.NetworkDiagnostic).Last();
        Assert.Equal(NetLabels.PhaseFinalAfterFallback, (string?)final["method"]);
        Assert.Equal(NetLabels.ReasonNetworkChanged, (string?)final["extra"]);
    }

    [Fact]
    public void AFallbackAddressThatConnectsEndsTheAttemptOnceAndTheCacheServesTheNextOne()
    {
        network.Fail(addresses[0], GatePort, SocketError.ConnectionRefused);
        network.Map(addresses[1], GatePort, game.Port);
        Connect();
        Tick(() => events.Count > 0);

        Assert.Equal(["connected"], events);
        Assert.Equal(["fallback-begin/begin", "resolve/ok", "address/fail", "final-fallback/ok"], recorder.Steps());
        int queries = dns.First.Queries.Count;

        // The next session takes the resolver's cached addresses without a lookup.
        manager.disConnect();
        Assert.True(SpinWait.SpinUntil(() => game.ConnectionCount == 0, TimeSpan.FromSeconds(20)));
        events.Clear();
        recorder.Reports.Clear();
        Connect();
        Tick(() => events.Count > 0);

        Assert.Equal(["connected"], events);
        Assert.Equal(NetLabels.RouteFallbackFromCache, manager.Route);
        Assert.Equal(["fallback-begin/begin", "resolve/cached", "address/fail", "final-fallback/ok"], recorder.Steps());
        Assert.Equal(queries, dns.First.Queries.Count);

        // A close of the established connection is reported as closed; no second final report.
        Assert.True(SpinWait.SpinUntil(() => game.ConnectionCount == 1, TimeSpan.FromSeconds(20)));
        game.CloseConnections();
        Tick(() => events.Count > 1);
        Assert.Equal(["connected", "closed"], events);
        Assert.Single(recorder.Steps(), s => s.StartsWith(NetLabels.PhaseFinalAfterFallback, StringComparison.Ordinal));
        Assert.Equal($"{NetLabels.KindClosed}/{NetLabels.ClassClosed}", recorder.Steps()[^1]);
    }
}
