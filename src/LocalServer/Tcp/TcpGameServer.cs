using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace LocalServer.Tcp;

/// <summary>
/// A loopback stand-in for the game server's TCP endpoint. Every frame it receives is echoed
/// back (same id, sequence, flag, extra and body) unless an answer is registered for its message
/// id. Switches let tests stall it, close its connections, and send a bare length, an empty frame
/// or a frame cut in pieces.
/// </summary>
public sealed class TcpGameServer : IDisposable
{
    /// <summary>Largest length a frame may announce.</summary>
    public const int MaxFrameLength = 65536;

    private readonly TcpListener listener;
    private readonly GameCipher cipher;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<GameConnection, byte> connections = new();
    private readonly ConcurrentDictionary<ushort, Func<GameFrame, IEnumerable<GameFrame>>> answers = new();
    private volatile TaskCompletionSource? stall;
    private int heldFrames;

    /// <param name="key">The key text of encrypted bodies.</param>
    /// <param name="port">The loopback port; 0 picks a free one.</param>
    public TcpGameServer(string key, int port = 0)
    {
        cipher = new GameCipher(key);
        listener = new TcpListener(IPAddress.Loopback, port);
    }

    /// <summary>Raised for every frame read, on a pool thread, before it is answered.</summary>
    public event Action<GameFrame>? FrameReceived;

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int ConnectionCount => connections.Count;

    /// <summary>While set, every connection holds the next frame it reads, unreported and unanswered, and reads no further.</summary>
    public bool Stalled
    {
        get => stall != null;
        set
        {
            if (value)
                Interlocked.CompareExchange(ref stall, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously), null);
            else
                Interlocked.Exchange(ref stall, null)?.TrySetResult();
        }
    }

    /// <summary>Frames that connections hold now because the server is stalled.</summary>
    public int HeldFrames => Volatile.Read(ref heldFrames);

    public TcpGameServer Start()
    {
        listener.Start();
        _ = AcceptLoop(stopping.Token);
        return this;
    }

    /// <summary>Answers frames of one message id with the frames <paramref name="answer"/> returns (none is fine) instead of the echo.</summary>
    public void Answer(ushort msgId, Func<GameFrame, IEnumerable<GameFrame>> answer) => answers[msgId] = answer;

    /// <summary>Sends a frame to every connection, whole or in pieces of <paramref name="pieceSize"/> bytes with a pause between them.</summary>
    public Task SendAsync(GameFrame frame, int pieceSize = 0, TimeSpan gap = default) =>
        ForEachConnection(c => c.WriteAsync(frame.Encode(cipher), pieceSize, gap));

    /// <summary>
    /// Sends a length prefix announcing <paramref name="length"/> bytes: followed by that many zero bytes
    /// when it lies within 0..<see cref="MaxFrameLength"/>, alone when it does not.
    /// </summary>
    public Task SendLengthAsync(int length)
    {
        var bytes = new byte[GameFrame.LengthFieldSize + (length is >= 0 and <= MaxFrameLength ? length : 0)];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, length);
        return ForEachConnection(c => c.WriteAsync(bytes, 0, default));
    }

    /// <summary>Closes every open connection; the listener keeps accepting new ones.</summary>
    public void CloseConnections()
    {
        foreach (var connection in connections.Keys)
            connection.Close();
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        CloseConnections();
        Stalled = false;
        cipher.Dispose();
    }

    private Task ForEachConnection(Func<GameConnection, Task> action) => Task.WhenAll(connections.Keys.Select(action));

    private async Task AcceptLoop(CancellationToken token)
    {
        try
        {
            while (true)
            {
                var tcp = await listener.AcceptTcpClientAsync(token);
                tcp.NoDelay = true;
                var connection = new GameConnection(tcp);
                connections[connection] = 0;
                _ = Serve(connection, token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped.
        }
    }

    private async Task Serve(GameConnection connection, CancellationToken token)
    {
        try
        {
            while (true)
            {
                var body = await connection.ReadFrameAsync(token);
                if (body == null)
                    break;
                if (stall is { } paused)
                {
                    Interlocked.Increment(ref heldFrames);
                    try { await paused.Task.WaitAsync(token); }
                    finally { Interlocked.Decrement(ref heldFrames); }
                }
                var frame = GameFrame.Decode(body, cipher);
                FrameReceived?.Invoke(frame);
                var replies = answers.TryGetValue(frame.MsgId, out var answer) ? answer(frame) : [frame];
                foreach (var reply in replies)
                    await connection.WriteAsync(reply.Encode(cipher), 0, default);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidDataException)
        {
            // The peer went away, the server stopped, or the frame was malformed: drop the connection.
        }
        finally
        {
            connections.TryRemove(connection, out _);
            connection.Close();
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Writers may still wait on the gate while the connection closes; it holds no native handle unless a wait blocks, so the collector frees it.")]
    private sealed class GameConnection(TcpClient tcp)
    {
        private readonly NetworkStream stream = tcp.GetStream();
        private readonly SemaphoreSlim writing = new(1, 1);
        private readonly byte[] lengthField = new byte[GameFrame.LengthFieldSize];

        /// <summary>The next frame without its length prefix; null at the end of the stream or on a length outside the limit.</summary>
        public async Task<byte[]?> ReadFrameAsync(CancellationToken token)
        {
            if (await stream.ReadAtLeastAsync(lengthField, lengthField.Length, throwOnEndOfStream: false, token) < lengthField.Length)
                return null;
            int length = BinaryPrimitives.ReadInt32LittleEndian(lengthField);
            if (length is < 0 or > MaxFrameLength)
                return null;
            var frame = new byte[length];
            await stream.ReadExactlyAsync(frame, token);
            return frame;
        }

        public async Task WriteAsync(byte[] bytes, int pieceSize, TimeSpan gap)
        {
            await writing.WaitAsync();
            try
            {
                if (pieceSize <= 0)
                {
                    await stream.WriteAsync(bytes);
                    return;
                }
                for (int offset = 0; offset < bytes.Length; offset += pieceSize)
                {
                    if (offset > 0)
                        await Task.Delay(gap);
                    await stream.WriteAsync(bytes.AsMemory(offset, Math.Min(pieceSize, bytes.Length - offset)));
                }
            }
            finally
            {
                writing.Release();
            }
        }

        public void Close() => tcp.Close();
    }
}
