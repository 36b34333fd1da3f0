/*
 * Runs the client transport over loopback sockets against a local game server and checks the
 * events, payloads, error state and thread behaviour it shows. The test framework builds a new
 * instance for each case, so the field initializers give every case its own started server and
 * idle client. Tests that need a live link call Connect, which consumes the Connected event, then
 * act and read the outcome through Next, which polls the client's queue by way of WaitFor. Some
 * tests replace the server with a bare listener, a refused port or an in-memory stream to reach
 * states that a well-behaved peer does not cause.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Client.Net;
using Client.Tests.Shell;
using Engine;
using LocalServer.Tcp;

namespace Client.Tests.Net;

/// <summary>The transport's queue warning threshold is process-wide; the test that lowers it runs alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TransportThreshold
{
    /// <summary>
    /// The collection definition and the test class are matched by this string, so both refer to
    /// the constant.
    /// </summary>
    public const string Name = "Transport threshold";
}

[Collection(TransportThreshold.Name)]
public sealed class TransportTests : IDisposable
{
    /// <summary>
    /// The same key goes into every GameCipher that the tests create, so frames encoded here and
    /// frames encoded by the server agree.
    /// </summary>
    private readonly TcpGameServer server = new TcpGameServer(PacketState.Key16).Start();
    private readonly Client.Net.Client client = new();

    public void Dispose()
    {
        // The client leaves before its server is disposed; after a test that has already
        // disconnected this is a second Disconnect.
        client.Disconnect();
        server.Dispose();
    }

    /// <summary>
    /// The rows sit on both edges of the accepted range: 65536 and 0 arrive as data of exactly that
    /// length, while 65537 and -1 must end the connection instead of being read or allocated.
    /// </summary>
    [Theory]
    [InlineData(65536, true)]
    [InlineData(0, true)]
    [InlineData(65537, false)]
    [InlineData(-1, false)]
    public async Task AnnouncedLengthIsAcceptedUpToTheLimit(int length, bool accepted)
    {
        Connect();

        await server.SendLengthAsync(length);

        var message = Next();
        if (accepted)
        {
            Assert.Equal(TransportEventType.Data, message.eventType);
            Assert.Equal(length, message.data!.Length);
        }
        else
        {
            Assert.Equal(TransportEventType.Disconnected, message.eventType);
            Assert.False(client.IsConnected);
        }
    }

    [Fact]
    public async Task FrameArrivingInPiecesIsDeliveredWhole()
    {
        Connect();
        var frame = new GameFrame(5, 77, false, 9, [.. Enumerable.Range(0, 40).Select(i => (byte)i)]);

        // Pieces of three bytes split even the four-byte length prefix: the first piece ends
        // inside it. A receiver that took one read for one whole prefix or body would fail here.
        await server.SendAsync(frame, pieceSize: 3, gap: TimeSpan.FromMilliseconds(2));

        var message = Next();
        Assert.Equal(TransportEventType.Data, message.eventType);
        // The transport delivers the frame still encoded but without its length prefix, so the
        // expected bytes are a fresh encoding from the fifth byte on.
        Assert.Equal(frame.Encode(new GameCipher(PacketState.Key16))[4..], message.data);
    }

    [Fact]
    public async Task AReceiveQueueAboveItsWarningThresholdKeepsEveryFrame()
    {
        // The threshold is static, so the old value is kept and put back in the finally block even
        // when an assertion throws.
        int threshold = TcpCommon.QueueWarningThreshold;
        TcpCommon.QueueWarningThreshold = 5;
        try
        {
            Connect();
            for (ushort id = 1; id <= 50; id++)
                await server.SendAsync(new GameFrame(id, id, false, 0, []));
            // Nothing is taken until all 50 frames are queued; taking them as they arrive could
            // keep the queue below the threshold of 5 and test nothing.
            WaitFor(() => client.QueuedMessageCount == 50);

            var ids = new List<ushort>();
            for (int i = 0; i < 50; i++)
                ids.Add(BitConverter.ToUInt16(Next().data!, 0));

            Assert.Equal(Enumerable.Range(1, 50).Select(i => (ushort)i), ids);
            Assert.True(client.IsConnected);
        }
        finally
        {
            TcpCommon.QueueWarningThreshold = threshold;
        }
    }

    [Fact]
    public void FramesTakenInOneBatchLeaveAsOneWrite()
    {
        var queue = new LockedQueue<byte[]>();
        queue.Enqueue([1, 2, 3]);
        queue.Enqueue([4, 5]);
        var stream = new WriteRecorder();

        // Both queued frames come out in one batch and must reach the stream as a single write of
        // 1 to 5. The one-byte frame sent afterwards must be a write of just 6, with no bytes left
        // over from the longer batch.
        Assert.True(queue.TryDequeueAll(out var frames));
        Assert.True(TcpCommon.SendMessagesBlocking(stream, frames));
        Assert.True(TcpCommon.SendMessagesBlocking(stream, [[6]]));

        Assert.Equal([new byte[] { 1, 2, 3, 4, 5 }, [6]], stream.Writes);
        Assert.False(queue.TryDequeueAll(out _));
    }

    [Fact]
    public void OversizedFrameIsRefusedAndNothingIsWritten()
    {
        var received = new List<GameFrame>();
        // The handler may run on a server thread while the test reads the list, so both sides lock
        // it.
        server.FrameReceived += f => { lock (received) received.Add(f); };
        // Before a connection exists, Send refuses with false; the id 1 must therefore not appear
        // at the server later.
        Assert.False(client.Send(Frame(1)));
        Connect();

        // One byte above the limit of 65536 is refused by the return value, and the connection
        // stays usable for the next frame.
        Assert.False(client.Send(new byte[65537]));
        Assert.True(client.Send(Frame(2)));

        // Waiting for the server's answer to frame 2 proves that the server has handled everything
        // sent before it, so the list can be compared without a delay.
        Assert.Equal(2, Next().data![0]);
        lock (received)
            Assert.Equal([(ushort)2], received.Select(f => f.MsgId));
    }

    [Fact]
    public void RefusedPortQueuesOneDisconnectedWithTheSocketError()
    {
        client.Connect("127.0.0.1", ClosedPort());

        Assert.Equal(TransportEventType.Disconnected, Next().eventType);
        Assert.Equal("ConnectionRefused", client.ErrorName);
        Assert.NotEmpty(client.ErrorMessage);
        // Zero is allowed, because a refusal on loopback can take less than a millisecond.
        Assert.True(client.ConnectMs >= 0);
        Assert.False(client.IsConnecting);
        // Once the connection's thread has ended, nothing more can be queued.
        Assert.True(client.ReceiveThread!.Join(TimeSpan.FromSeconds(10)));
        Assert.False(client.GetNextMessage(out _));
    }

    [Fact]
    public void ConnectWhileConnectingOrConnectedIsIgnoredAndDisconnectEndsTheConnection()
    {
        client.Connect("127.0.0.1", server.Port);
        var first = client.ReceiveThread;
        client.Connect("127.0.0.1", server.Port);
        Assert.Equal(TransportEventType.Connected, Next().eventType);
        // If this call were not ignored, the refused port would show up as a Disconnected event or
        // a replaced thread, which the following assertions exclude.
        client.Connect("127.0.0.1", ClosedPort());
        Assert.True(client.IsConnected);
        // No second connection was started: the first connection's thread is still the only one.
        Assert.Same(first, client.ReceiveThread);
        // The client can see Connected before the server has counted the connection, so the count
        // is awaited first and only then compared with exactly 1.
        WaitFor(() => server.ConnectionCount > 0);
        Assert.Equal(1, server.ConnectionCount);
        Assert.False(client.GetNextMessage(out _));

        client.Disconnect();

        Assert.Equal(TransportEventType.Disconnected, Next().eventType);
        Assert.False(client.IsConnected);
        // A disconnect asked for locally is not an error, so the error name stays empty.
        Assert.Equal("", client.ErrorName);
    }

    [Fact]
    public void PeerCloseQueuesDisconnected()
    {
        Connect();

        server.CloseConnections();

        Assert.Equal(TransportEventType.Disconnected, Next().eventType);
        Assert.False(client.IsConnected);
    }

    [Fact]
    public void TheSendThreadIsLeftAloneWhileItLogsAsTheConnectionEnds()
    {
        using var engine = new TestEngine();
        using var inLog = new ManualResetEventSlim(false);
        using var release = new ManualResetEventSlim(false);
        using var leftLog = new ManualResetEventSlim(false);
        Exception? raised = null;
        // Holds the send thread inside the log when it reports its failed send.
        Application.LogMessageReceivedThreaded += (message, _, _) =>
        {
            // Only the first failed send is held; once inLog is set, later messages pass straight
            // through.
            if (!message.StartsWith("TCP send failed", StringComparison.Ordinal) || inLog.IsSet)
                return;
            inLog.Set();
            try
            {
                // A blocked wait throws if another thread interrupts it. The exception is stored
                // in raised, because the test thread could not see it otherwise.
                release.Wait(TimeSpan.FromSeconds(20));
            }
            catch (Exception e)
            {
                raised = e;
            }
            leftLog.Set();
        };
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        client.SendTimeout = 200;
        client.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        // The peer reads nothing, so the send buffers fill up and a send runs into its time-out.
        using var peer = listener.AcceptTcpClient();
        Assert.Equal(TransportEventType.Connected, Next().eventType);
        var frame = new byte[TcpCommon.DefaultMaxMessageSize];
        // The prefix counts the bytes after itself, so a frame of n bytes announces n - 4.
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length - 4);
        // Each round waits up to 100 ms for the time-out report and then queues 16 more full-size
        // frames, so the loop gives up after about 20 seconds.
        for (int round = 0; round < 200 && !inLog.Wait(TimeSpan.FromMilliseconds(100)); round++)
        {
            for (int i = 0; i < 16; i++)
                client.Send(frame);
        }
        Assert.True(inLog.IsSet, "no send ran into its time-out");

        // The peer goes away while the send thread is still in the log: the connection's receive thread ends.
        peer.Client.LingerState = new LingerOption(true, 0);
        peer.Close();
        // The join comes before the release on purpose: the receive thread has to end while the
        // send thread is still held in the log.
        Assert.True(client.ReceiveThread!.Join(TimeSpan.FromSeconds(10)));
        release.Set();

        Assert.True(leftLog.Wait(TimeSpan.FromSeconds(10)));
        Assert.Null(raised);
        Assert.Equal(TransportEventType.Disconnected, Next().eventType);
    }

    private void Connect()
    {
        client.Connect("127.0.0.1", server.Port);
        Assert.Equal(TransportEventType.Connected, Next().eventType);
        Assert.True(client.IsConnected);
        // The client's Connected event can precede the server's own bookkeeping, and tests that
        // act through the server need the connection to be listed there.
        WaitFor(() => server.ConnectionCount == 1);
    }

    /// <summary>
    /// Takes the next event off the client's queue, waiting up to ten seconds; every call consumes
    /// one event, so the order of calls is the order of events.
    /// </summary>
    private Message Next()
    {
        Message message = default;
        WaitFor(() => client.GetNextMessage(out message));
        return message;
    }

    /// <summary>
    /// Evaluates the condition about once per millisecond and fails the test after ten seconds. It
    /// stops at the first true result, so a condition that takes a message takes only one.
    /// </summary>
    internal static void WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting");
            Thread.Sleep(1);
        }
    }

    /// <summary>Sockets that hold the refused ports for the rest of the run.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentBag<Socket> refusingPorts = [];

    /// <summary>
    /// A loopback port that refuses connections: bound by a socket that never listens and stays open, so that no
    /// other test's server can take the port meanwhile (a port of a stopped listener may be handed out again).
    /// </summary>
    internal static int ClosedPort()
    {
        var holder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The static bag keeps the socket referenced; otherwise a finalizer could close it and
        // free the port during the run.
        refusingPorts.Add(holder);
        return ((IPEndPoint)holder.LocalEndPoint!).Port;
    }

    private static byte[] Frame(ushort id) => new GameFrame(id, 1, false, 0, []).Encode(new GameCipher(PacketState.Key16));

    private sealed class WriteRecorder : MemoryStream
    {
        public List<byte[]> Writes { get; } = [];

        /// <summary>
        /// The range makes a copy, so a buffer that the sender reuses cannot change what was
        /// recorded.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Writes.Add(buffer[offset..(offset + count)]);
    }
}
