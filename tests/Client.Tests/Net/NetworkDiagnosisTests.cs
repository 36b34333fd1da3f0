using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Client.Common;
using Client.Net;
using Client.UI.Views;
using Engine;

namespace Client.Tests.Net;

/// <summary>A stand-in for the network-detection view of the common views.</summary>
public sealed class FakeDetectionView : Behaviour, INetworkDetectionView
{
    public bool CanSkip { get; set; }
}

public sealed class NetworkDiagnosisTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("qorpoker-diagnosis-").FullName;
    private readonly HeadlessHost host;
    private readonly Dictionary<string, Func<Task<IPAddress[]>>> answers = [];
    private readonly Dictionary<string, FakePing> pings = [];
    private readonly List<string> pinged = [];

    public NetworkDiagnosisTests()
    {
        host = new HeadlessHost(new EngineOptions { ContentRoot = content });
        Debug.Logger.WriteToConsole = false;
        NetworkDiagnosis.Probes = new NetProbes(name => answers[name](), address =>
        {
            pinged.Add(address);
            return pings.TryGetValue(address, out var ping) ? ping : new FakePing(-1, done: false);
        });
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(content, true);
    }

    private void Answer(string name, params string[] addresses) =>
        answers[name] = () => Task.FromResult(addresses.Select(IPAddress.Parse).ToArray());

    private string Diagnose()
    {
        string? result = null;
        NetworkDiagnosis.StartNetworkDiagnosis(r => result = r);
        Assert.True(host.RunUntil(() => result is not null, TimeSpan.FromSeconds(10)));
        return result!;
    }

    [Fact]
    public void WithoutInternetTheResultComesAtOnceWithNothingRun()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        string? result = null;

        NetworkDiagnosis.StartNetworkDiagnosis(r => result = r);

        Assert.Equal("""{"network":"NotReachable","server":{"host":"127.0.0.1","status":"not_run"},"reference":{"host":"localhost","status":"not_run"}}""", result);
        Assert.Empty(pinged);
    }

    [Fact]
    public void MissingCallbackFailsBeforeAnyRoutineStarts()
    {
        var e = Assert.Throws<ArgumentNullException>(() => NetworkDiagnosis.StartNetworkDiagnosis(null!));

        Assert.Equal("callback", e.ParamName);
        Assert.False(RoutineHost.Exists);
    }

    [Fact]
    public void ResultHoldsAddressAndRoundTripOfEachTarget()
    {
        Answer("127.0.0.1", "127.0.0.1");
        Answer("localhost", "::1");
        pings["127.0.0.1"] = new FakePing(3);
        pings["::1"] = new FakePing(0);

        var result = Diagnose();

        Assert.Equal("""{"network":"ReachableViaLocalAreaNetwork","server":{"host":"127.0.0.1","status":"ok","address":"127.0.0.1","rtt":3},"reference":{"host":"localhost","status":"ok","address":"::1","rtt":0}}""", result);
        Assert.True(pings.Values.All(p => p.Disposed));
    }

    [Fact]
    public void EachFailureOfACheckEndsInItsStatus()
    {
        NetworkDiagnosis.ServerHost = "refused.test";
        NetworkDiagnosis.ReferenceHost = "thrown.test";
        answers["refused.test"] = () => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound));
        answers["thrown.test"] = () => throw new InvalidOperationException("outer", new FormatException("inner cause"));

        var result = JsonNode.Parse(Diagnose())!;

        Assert.Equal(new SocketException((int)SocketError.HostNotFound).Message, (string)result["server"]!["error"]!);
        Assert.Equal(("dns", "error", "inner cause"), ((string)result["server"]!["status"]!, (string)result["reference"]!["status"]!, (string)result["reference"]!["error"]!));
    }

    [Fact]
    public void LookupsAndPingsEndAtTheirRealTimeDeadlineEvenWhenTheGameIsPaused()
    {
        Time.TimeScale = 0;
        answers["127.0.0.1"] = () => new TaskCompletionSource<IPAddress[]>().Task;
        Answer("localhost", "::1", "127.0.0.1");
        float start = Time.RealtimeSinceStartup;

        var result = JsonNode.Parse(Diagnose())!;

        Assert.Equal("""{"host":"127.0.0.1","status":"lookup_timeout"}""", result["server"]!.ToJsonString());
        Assert.Equal("""{"host":"localhost","status":"timeout","address":"127.0.0.1"}""", result["reference"]!.ToJsonString());
        Assert.InRange(Time.RealtimeSinceStartup - start, 10f, 10.2f);
    }

    [Fact]
    public void EmptyAnswerIsADnsFailureWithoutAddress()
    {
        Answer("127.0.0.1");
        Answer("localhost", "127.0.0.1");
        pings["127.0.0.1"] = new FakePing(1);

        var result = JsonNode.Parse(Diagnose())!;

        Assert.Equal("""{"host":"127.0.0.1","status":"dns","error":"no address"}""", result["server"]!.ToJsonString());
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::1", "0000:0000:0000:0000:0000:0000:0000:0001")]
    [InlineData("2001:db8::ff00:42:8329", "2001:0db8:0000:0000:0000:ff00:0042:8329")]
    public void PingCheckWritesTheAddressAndCallsBackWithTheTime(string address, string text)
    {
        Answer("target.test", address);
        pings[text] = new FakePing(7);
        (int Time, string Error)? got = null;

        RoutineHost.StartRoutine(NetworkDiagnosis.PingCheck("target.test", (t, e) => got = (t, e)));
        host.RunUntil(() => got is not null, TimeSpan.FromSeconds(10));

        Assert.Equal((7, ""), got);
        Assert.Equal([text], pinged);
    }

    [Fact]
    public void PingCheckReportsAFailedLookupAndGivesUpOnASilentPingWhilePaused()
    {
        answers["gone.test"] = () => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound));
        Answer("quiet.test", "127.0.0.1");
        Time.TimeScale = 0;
        var got = new List<(int, string)>();

        RoutineHost.StartRoutine(NetworkDiagnosis.PingCheck("gone.test", (t, e) => got.Add((t, e))));
        RoutineHost.StartRoutine(NetworkDiagnosis.PingCheck("quiet.test", (t, e) => got.Add((t, e))));
        host.RunUntil(() => got.Count == 2, TimeSpan.FromSeconds(10));

        var socket = new SocketException((int)SocketError.HostNotFound);
        Assert.Equal([(-1, $"name resolution failed ({socket.ErrorCode}): {socket.Message}"), (-1, "")], got);
    }

    [Fact]
    public void PingCheckResolvesThroughThePlatform()
    {
        // The platform's lookup answers in real time; frames that barely move the clock leave it the whole deadline.
        host.FrameStep = 1e-4f;
        NetworkDiagnosis.Probes = NetworkDiagnosis.Probes with { Resolve = NetProbes.System.Resolve };
        string[] loopback = ["127.0.0.1", "0000:0000:0000:0000:0000:0000:0000:0001"];
        foreach (var address in loopback)
            pings[address] = new FakePing(2);
        (int Time, string Error)? got = null;

        RoutineHost.StartRoutine(NetworkDiagnosis.PingCheck("localhost", (t, e) => got = (t, e)));
        host.RunUntil(() => got is not null, TimeSpan.FromSeconds(20));

        Assert.Equal((2, ""), got);
        Assert.Contains(Assert.Single(pinged), loopback);
    }

    [Fact]
    public void DetectionViewOpensUnderTheMainRootWithItsSkipFlag()
    {
        Directory.CreateDirectory(Path.Combine(content, "UI"));
        File.WriteAllText(Path.Combine(content, PanelPaths.NetworkDetectionPanel + ".template"),
            """{ "active": false, "components": [ { "type": "Client.Tests.Net.FakeDetectionView" } ] }""");
        var root = new GameObject(UIRoots.MainRootName);

        NetworkDiagnosis.OpenNetworkDetection(true);

        var view = Assert.Single(root.GetComponentsInChildren<FakeDetectionView>());
        Assert.True(view.CanSkip);
        Assert.True(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void IsConnectedNetworkFollowsReachabilityAndLogsWhenOffline()
    {
        var logged = new List<string>();
        Application.LogMessageReceived += (message, _, _) => logged.Add(message);

        Assert.True(NetworkDiagnosis.IsConnectedNetwork());
        Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.False(NetworkDiagnosis.IsConnectedNetwork());
        Assert.Single(logged);
    }

    private sealed class FakePing(int time, bool done = true) : IPingProbe
    {
        public bool IsDone => done;

        public int Time => time;

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
