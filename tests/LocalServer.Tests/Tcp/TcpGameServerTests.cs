/*
 * Talks to a running TcpGameServer through a plain TcpClient, writing encoded frames and reading
 * the raw stream. By default the server echoes frames; the tests then script answers, stall it,
 * send malformed input and use its fault switches. Server and test each build their cipher from
 * the same key. ReadAsync takes one frame off the stream, so replies have to be read in the order
 * the server sent them.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using LocalServer.Tcp;

namespace LocalServer.Tests.Tcp;

public sealed class TcpGameServerTests : IDisposable
{
    private const string Key = "0123456789abcdef";

    private readonly TcpGameServer server = new TcpGameServer(Key).Start();
    private readonly GameCipher cipher = new(Key);
    private readonly TcpClient peer = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the server has started and its port
    /// is known here.
    /// </summary>
    public TcpGameServerTests() => peer.Connect("127.0.0.1", server.Port);

    public void Dispose()
    {
        peer.Dispose();
        server.Dispose();
        cipher.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task EchoesFramesInOrder(bool encrypted)
    {
        // Sequence numbers start above 10000 while ids start at 1, so swapped fields would show.
        // Extra runs from -1 to -20 to check that its sign survives.
        var frames = Enumerable.Range(1, 20).Select(i => new GameFrame((ushort)i, 10000 + i, encrypted, (short)-i, new byte[i])).ToList();
        foreach (var frame in frames)
            await peer.GetStream().WriteAsync(frame.Encode(cipher));

        foreach (var frame in frames)
        {
            var echo = await ReadAsync();
            Assert.Equal((frame.MsgId, frame.Seq, frame.Encrypted, frame.Extra), (echo.MsgId, echo.Seq, echo.Encrypted, echo.Extra));
            Assert.Equal(frame.Body, echo.Body);
        }
    }

    [Fact]
    public async Task ScriptedAnswerReplacesTheEcho()
    {
        // A script may return any number of frames: message 100 gets two replies, and message 200
        // gets none.
        server.Answer(100, f => [f with { MsgId = 101 }, f with { MsgId = 102, Body = [9] }]);
        server.Answer(200, _ => []);

        await peer.GetStream().WriteAsync(new GameFrame(200, 1, false, 0, [1]).Encode(cipher));
        await peer.GetStream().WriteAsync(new GameFrame(100, 2, true, 0, [1, 2]).Encode(cipher));

        // Message 200 was sent first, so finding 101 at the head of the stream shows that it
        // produced no reply.
        Assert.Equal((ushort)101, (await ReadAsync()).MsgId);
        var second = await ReadAsync();
        Assert.Equal((ushort)102, second.MsgId);
        Assert.Equal(new byte[] { 9 }, second.Body);
    }

    [Fact]
    public async Task StalledServerAnswersOnlyOnceResumed()
    {
        var received = 0;
        server.FrameReceived += _ => Interlocked.Increment(ref received);
        await peer.GetStream().WriteAsync(new GameFrame(1, 1, false, 0, []).Encode(cipher));
        // Waiting for this echo makes sure the first frame is fully handled, and counted, before
        // the server is stalled.
        await ReadAsync();

        server.Stalled = true;
        await peer.GetStream().WriteAsync(new GameFrame(2, 2, false, 0, []).Encode(cipher));
        for (var deadline = DateTime.UtcNow.AddSeconds(10); server.HeldFrames == 0; await Task.Delay(1))
            Assert.True(DateTime.UtcNow < deadline, "the stalled server did not take the frame");
        // The held frame has been taken in but not yet announced through FrameReceived, so the
        // count is still 1.
        Assert.Equal(1, Volatile.Read(ref received));

        server.Stalled = false;
        Assert.Equal((ushort)2, (await ReadAsync()).MsgId);
    }

    [Theory]
    [InlineData(65537)]
    [InlineData(-5)]
    public async Task LengthOutsideTheLimitOrMalformedFrameDropsTheConnection(int length)
    {
        var prefix = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(prefix, length);
        await peer.GetStream().WriteAsync(prefix);

        // A read of zero bytes means that the other side has closed the connection.
        Assert.Equal(0, await peer.GetStream().ReadAsync(new byte[1]));
    }

    [Fact]
    public async Task BodyThatDoesNotDecryptDropsTheConnection()
    {
        var frame = new GameFrame(1, 1, false, 0, new byte[15]).Encode(cipher);
        // The frame was encoded as plain, and this byte makes the server try to decrypt its
        // 15-byte body, which was never encrypted.
        frame[10] = 1;
        await peer.GetStream().WriteAsync(frame);

        Assert.Equal(0, await peer.GetStream().ReadAsync(new byte[1]));
    }

    [Fact]
    public async Task FaultSwitchesReachTheConnection()
    {
        // Connect can return before the server has registered the peer, and the calls below act on
        // the connections it knows.
        await WaitForConnectionAsync();

        await server.SendLengthAsync(0);
        await server.SendLengthAsync(65537);
        var bytes = new byte[8];
        await peer.GetStream().ReadExactlyAsync(bytes);
        // The first four bytes are the length 0. The rest is 65537, or 0x00010001, with the lowest
        // byte first: 1, 0, 1, 0.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 1, 0, 1, 0 }, bytes);

        server.CloseConnections();
        Assert.Equal(0, await peer.GetStream().ReadAsync(new byte[1]));
    }

    [Fact]
    public async Task FrameInPiecesArrivesComplete()
    {
        await WaitForConnectionAsync();
        var frame = new GameFrame(3, 4, true, 5, [1, 2, 3, 4, 5, 6, 7]);

        // With pieces of five bytes, the first holds the four-byte length and a single byte of the
        // frame, so the reader has to join the rest.
        await server.SendAsync(frame, pieceSize: 5, gap: TimeSpan.FromMilliseconds(1));

        var received = await ReadAsync();
        Assert.Equal(frame.Body, received.Body);
        // Record equality compares arrays by reference, so the bodies are compared first and the
        // received one is then put into the expected frame.
        Assert.Equal(frame with { Body = received.Body }, received);
    }

    private async Task WaitForConnectionAsync()
    {
        while (server.ConnectionCount == 0)
            await Task.Delay(1);
    }

    /// <summary>
    /// Reads the four-byte length, which does not count itself, then exactly that many bytes. One
    /// ten-second limit covers both reads, so a missing reply fails the test instead of hanging it.
    /// </summary>
    private async Task<GameFrame> ReadAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var prefix = new byte[4];
        await peer.GetStream().ReadExactlyAsync(prefix, timeout.Token);
        var frame = new byte[BinaryPrimitives.ReadInt32LittleEndian(prefix)];
        await peer.GetStream().ReadExactlyAsync(frame, timeout.Token);
        return GameFrame.Decode(frame, cipher);
    }
}
