/*
 * Runs TcpManager against a local game server that sends received packets back. TickClient moves
 * the connection forward, so tests alternate engine frames with ticks until a delegate has
 * recorded what they wait for. The delegates write to one event list, which shows the order of
 * connects, sends and closes, and the tracking seam collects the connection reports. Cipher
 * settings are shared through Packet, hence the sequential collection and the reset to plain mode.
 */
using System.Text;
using System.Text.Json.Nodes;
using Client.Net;
using Client.Shell;
using Engine;
using LocalServer.Tcp;

namespace Client.Tests.Net;

[Collection(PacketState.Name)]
public sealed class TcpManagerTests : IDisposable
{
    /// <summary>
    /// Each frame adds half a second of engine time, so durations can be counted in frames: one
    /// frame is 500 ms, four are 2000 ms.
    /// </summary>
    private readonly HeadlessHost host = new(frameStep: 0.5f);
    private readonly TcpGameServer server = new TcpGameServer(PacketState.Key16).Start();
    private readonly TcpManager manager;
    private readonly List<string> events = [];
    private readonly List<Report> reports = [];
    private readonly List<InputPacket> received = [];
    private readonly List<GameFrame> serverReceived = [];

    public TcpManagerTests()
    {
        PacketState.Plain();
        Debug.Logger.FilterLogType = LogType.Warning;
        manager = new TcpManager
        {
            inputDelegate = received.Add,
            outputDelegate = p => events.Add($"out {p.MsgId}"),
            closedDelegate = text => events.Add($"closed {text}"),
            connectedDelegate = text => events.Add($"connected {text}"),
        };
        BootSeams.Tracking = new DiagnosticRecorder(reports);
        // The server raises this outside the test's own control flow, so the list is locked here
        // and again where it is read.
        server.FrameReceived += f => { lock (serverReceived) serverReceived.Add(f); };
    }

    /// <summary>
    /// The client side shuts down before the server it talks to, and the shared cipher state is
    /// reset last.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
        PacketState.Plain();
    }

    private sealed record Report(string Source, string Kind, string Class, string Endpoint, int Ms, string Error, string Detail);

    /// <summary>Keeps the connect results the manager reports through the root client's HTTP-diagnostic hook.</summary>
    private sealed class DiagnosticRecorder(List<Report> reports) : ITrackingSeam
    {
        public void ReportEvent(string eventName, string? json)
        {
            // Runs inside the manager's reporting call, so an unexpected event fails at the point
            // where it is reported.
            Assert.Equal(TrackingEvents.HttpDiagnostic, eventName);
            var o = JsonNode.Parse(json!)!;
            // The manager reuses the HTTP report's fields: method carries the kind, detail the
            // class, url the endpoint, status the error and extra the detail text.
            reports.Add(new((string)o["source"]!, (string)o["method"]!, (string)o["detail"]!, (string)o["url"]!, (int)o["ms"]!, (string)o["status"]!, (string)o["extra"]!));
        }

        public void Init(string reportUrl, Action ready) => throw new NotSupportedException();

        public void AddAdLocalLog(GameObject root) => throw new NotSupportedException();

        public void CloseLogFile() => throw new NotSupportedException();
    }

    [Fact]
    public void RefusedPortRaisesOneCloseAndReportsTheFailureTimedFromTheConnectStart()
    {
        int port = TransportTests.ClosedPort();
        float start = Time.RealtimeSinceStartup;
        float closedAt = -1;
        manager.closedDelegate += _ => closedAt = Time.RealtimeSinceStartup;

        manager.connectWithIP("127.0.0.1", port);
        // A frame passes before the first tick, which guarantees the 500 ms checked below.
        host.RunFrame();
        TickUntil(() => closedAt >= 0);
        // Extra frames and one more tick give a wrongly repeated close the chance to show up.
        host.RunFrames(3);
        TickOnce();

        Assert.Equal([$"closed {TcpManager.ClosedEventText}"], events);
        var report = Assert.Single(reports);
        Assert.Equal(("tcp", "connecting", "other", $"127.0.0.1:{port}", "ConnectionRefused"), (report.Source, report.Kind, report.Class, report.Endpoint, report.Error));
        Assert.Equal((int)Math.Round((closedAt - start) * 1000.0, MidpointRounding.ToEven), report.Ms);
        Assert.True(report.Ms >= 500);
        Assert.NotEmpty(report.Detail);
        Assert.False(manager.isConnected());
    }

    [Fact]
    public void RefusedPortWithoutInternetIsClassedNoNetwork()
    {
        // The socket error alone would be classed "other"; the engine's reachability setting
        // changes the class.
        Application.InternetReachability = NetworkReachability.NotReachable;
        manager.connectWithIP("127.0.0.1", TransportTests.ClosedPort());
        TickUntil(() => reports.Count > 0);
        Assert.Equal("no-network", reports[0].Class);
    }

    [Fact]
    public void DisconnectDuringAnAttemptReportsCancelledAndRaisesNothing()
    {
        manager.connectWithIP("127.0.0.1", server.Port);
        host.RunFrame();

        // No tick has run yet, so the attempt is still open and exactly one frame old: 500 ms in
        // the report.
        manager.disConnect();
        host.RunFrames(5);
        TickOnce();

        Assert.Empty(events);
        var report = Assert.Single(reports);
        Assert.Equal(("connecting", "cancelled", "OperationAborted", 500), (report.Kind, report.Class, report.Error, report.Ms));
        Assert.Null(manager.currentClient);
    }

    [Fact]
    public void ConnectDiscardsEarlierPacketsAndLaterOnesLeaveInQueueOrder()
    {
        // Queuing succeeds without a connection, but connecting empties the queue, so packet 5
        // appears neither in the events nor at the server.
        Assert.True(manager.send(5));
        manager.connectWithName("localhost", server.Port);
        TickUntil(Connected);
        Assert.True(manager.send(6));
        Assert.True(manager.sendPbf(7, [1, 2, 3]));

        TickUntil(() => received.Count == 2);

        Assert.Equal(["connected ", "out 6", "out 7"], events);
        Assert.Equal([(ushort)6, (ushort)7], received.Select(p => p.MsgId));
        Assert.Equal(new byte[] { 1, 2, 3 }, received[1].Body);
        lock (serverReceived)
            Assert.Equal([(ushort)6, (ushort)7], serverReceived.Select(f => f.MsgId));
        var ok = Assert.Single(reports);
        Assert.Equal(("connecting", "ok", $"localhost:{server.Port}"), (ok.Kind, ok.Class, ok.Endpoint));
    }

    [Fact]
    public void PeerCloseRaisesOneCloseWithTheSessionDuration()
    {
        manager.connectWithIP("127.0.0.1", server.Port);
        TickUntil(Connected);
        float connectedAt = Time.RealtimeSinceStartup;
        host.RunFrames(4);
        // The server must have accepted the connection first, or CloseConnections would have
        // nothing to close.
        TickUntil(() => server.ConnectionCount == 1);

        server.CloseConnections();
        float closedAt = -1;
        manager.closedDelegate += _ => closedAt = Time.RealtimeSinceStartup;
        TickUntil(() => closedAt >= 0);
        TickOnce();

        Assert.Equal(["connected ", $"closed {TcpManager.ClosedEventText}"], events);
        var closed = reports[^1];
        // A close by the peer is an orderly end, so the error text is empty.
        Assert.Equal(("closed", "peer-closed", ""), (closed.Kind, closed.Class, closed.Error));
        Assert.Equal((int)Math.Round((closedAt - connectedAt) * 1000.0, MidpointRounding.ToEven), closed.Ms);
        Assert.True(closed.Ms >= 2000);
    }

    [Fact]
    public async Task FramesWithoutAPacketAreDroppedAndLaterOnesStillArrive()
    {
        manager.connectWithIP("127.0.0.1", server.Port);
        TickUntil(Connected);
        TickUntil(() => server.ConnectionCount == 1);

        // Both lengths are below the ten-byte header, so no packet can come from them. They must
        // be skipped without losing the connection or the frame that follows.
        await server.SendLengthAsync(0);
        await server.SendLengthAsync(9);
        await server.SendAsync(new GameFrame(33, 1, false, 2, []));
        TickUntil(() => received.Count == 1);

        Assert.Equal((ushort)33, received[0].MsgId);
        Assert.Empty(received[0].Body);
        Assert.True(manager.isConnected());
    }

    /// <summary>
    /// Ids must lie between 1 and 65535, and the whole frame may have at most 65536 bytes. Plain,
    /// 65522 + 14 just fits. Encrypted, 65519 bytes pad to 65520 and give 65534, but 65520 bytes
    /// gain a full block and give 65550.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(65536, 0, false, false)]
    [InlineData(-1, 0, false, false)]
    [InlineData(1, 65536 - 14, false, true)]
    [InlineData(1, 65536 - 13, false, false)]
    [InlineData(1, 65520, true, false)]
    [InlineData(1, 65519, true, true)]
    public void PacketsThatCannotTravelAreRefusedWhenQueued(int id, int bodySize, bool encrypt, bool accepted)
    {
        Packet.SetEncrypt(encrypt, PacketState.Key16);
        Assert.Equal(accepted, manager.sendPbf(id, new byte[bodySize]));
    }

    [Fact]
    public void PacketWhoseBodyCannotBeEncryptedIsDroppedWithoutHoldingUpTheQueue()
    {
        manager.connectWithIP("127.0.0.1", server.Port);
        TickUntil(Connected);
        Packet.SetEncrypt(true, "not a valid key");
        manager.sendPbf(8, [1]);
        // An empty body needs no cipher, so this packet can leave even under the unusable key.
        manager.sendPbf(9, []);
        // The tick has to come before the key changes, because the key is read when a frame is
        // built. Afterwards the server's key is set again.
        TickOnce();
        Packet.SetEncrypt(false, PacketState.Key16);

        TickUntil(() => received.Count == 1);
        host.RunFrames(3);
        TickOnce();

        Assert.Equal(["connected ", "out 9"], events);
        Assert.Equal((ushort)9, Assert.Single(received).MsgId);
    }

    [Fact]
    public void ThousandEncryptedRoundTripsArriveInOrderWithNothingLostOrDuplicated()
    {
        Packet.SetEncrypt(true, PacketState.Key16);
        manager.connectWithIP("127.0.0.1", server.Port);
        TickUntil(Connected);
        var sent = new List<int>();
        for (int i = 0; i < 1000; i++)
        {
            // Ids repeat after 50 messages, so order and loss are judged by the numbered text in
            // the body.
            manager.sendPbf(100 + i % 50, Encoding.UTF8.GetBytes($"message {i}"));
            // Ticking after each hundred packets mixes sending with receiving while more packets
            // are being queued.
            if (i % 100 == 99)
                TickOnce();
        }

        TickUntil(() => received.Count >= 1000);
        TickOnce();

        Assert.Equal(1000, received.Count);
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => $"message {i}"), received.Select(p => Encoding.UTF8.GetString(p.Body)));
        Assert.All(received, p => Assert.Equal(1, p.EncryptFlag));
        // Sequence numbers are compared with the first reply's, since the counter's starting value
        // depends on earlier packets.
        Assert.Equal(Enumerable.Range(1, 999).Select(i => received[0].Seq + i), received.Skip(1).Select(p => p.Seq));
        Assert.Equal(1000, events.Count(e => e.StartsWith("out ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The trailing space belongs to the recorded text: a successful connect passes an empty
    /// string.
    /// </summary>
    private bool Connected() => events.Contains("connected ");

    private void TickOnce() => manager.TickClient();

    /// <summary>
    /// Ticks before each check while the host runs frames, so engine time passes during the wait.
    /// Tests therefore compare durations with recorded times or lower bounds.
    /// </summary>
    private void TickUntil(Func<bool> done) =>
        Assert.True(host.RunUntil(() => { manager.TickClient(); return done(); }, TimeSpan.FromSeconds(10)), "timed out");
}
