using System.Collections.Concurrent;
using System.Net.Sockets;
using Client.Common;
using Engine;

namespace Client.Net;

/// <summary>
/// One TCP connection to a game server. The connect runs on a thread of its own, which then
/// receives; a second thread writes queued frames in batches. The main thread meets them only
/// through the send queue and the message queue drained with <see cref="GetNextMessage"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The send signal is shared with the send thread, which may still wait on it after a disconnect; it holds no native handle unless a wait blocks, so the collector frees it.")]
public sealed class Client : TcpCommon
{
    private readonly LockedQueue<byte[]> sendQueue = new();
    // The send thread spins a little before it sleeps, so a reply-driven sender rarely pays a thread wake-up.
    private readonly ManualResetEventSlim sendSignal = new(false, 2047);
    private TcpClient? client;
    private CancellationTokenSource? connectAbort;
    private volatile bool connecting;

    public int ConnectMs { get; set; }
    public string ErrorMessage { get; set; } = "";
    public string ErrorName { get; set; } = "";

    public bool IsConnecting => connecting;

    public bool IsConnected => Volatile.Read(ref client)?.Client is { Connected: true };

    public void Connect(string host, int port) => Connect(false, host, port);

    /// <summary>
    /// Starts connecting on a new thread, through the engine's network platform; ignored while connecting or
    /// connected.
    /// </summary>
    public void Connect(bool ipv6, string host, int port)
    {
        if (connecting || IsConnected)
            return;
        connecting = true;
        var family = ipv6 ? AddressFamily.InterNetworkV6 : AddressFamily.Unknown;
        var tcp = new TcpClient(family);
        var abort = new CancellationTokenSource();
        Volatile.Write(ref connectAbort, abort);
        Volatile.Write(ref client, tcp);
        messageQueue = new();
        sendQueue.Clear();
        var queue = messageQueue;
        var platform = NetworkPlatform.Platform;
        var token = abort.Token;
        var receiver = new Thread(() => ConnectAndReceive(platform, family, host, port, tcp, queue, token))
        {
            IsBackground = true,
            Name = "TCP receive",
        };
        ReceiveThread = receiver;
        receiver.Start();
    }

    /// <summary>The thread of the latest connection, which queues its messages; once it has ended none follow.</summary>
    internal Thread? ReceiveThread { get; private set; }

    /// <summary>Queues a whole frame (length prefix included) for the send thread.</summary>
    public bool Send(byte[] frame)
    {
        if (!IsConnected)
        {
            AppLogger.Warning($"TCP send of {frame.Length} bytes while not connected.");
            return false;
        }
        if (frame.Length > MaxMessageSize)
        {
            AppLogger.Error($"TCP frame of {frame.Length} bytes refused: the limit is {MaxMessageSize}.");
            return false;
        }
        sendQueue.Enqueue(frame);
        sendSignal.Set();
        return true;
    }

    /// <summary>Closes the socket, which ends both threads; the receive thread then queues Disconnected.</summary>
    public void Disconnect()
    {
        if (!connecting && !IsConnected)
            return;
        var tcp = Interlocked.Exchange(ref client, null);
        var abort = Interlocked.Exchange(ref connectAbort, null);
        // Not disposed: the connecting thread may still register on its token.
        abort?.Cancel();
        tcp?.Close();
        connecting = false;
        sendQueue.Clear();
    }

    public bool GetNextMessage(out Message message) => messageQueue.TryDequeue(out message);

    private void ConnectAndReceive(INetworkPlatform platform, AddressFamily family, string host, int port, TcpClient tcp,
        ConcurrentQueue<Message> queue, CancellationToken abort)
    {
        long start = Environment.TickCount64;
        // Ends this connection's send thread. Not disposed: the send thread may still be reading it.
        var stopSending = new CancellationTokenSource();
        ErrorMessage = ErrorName = "";
        try
        {
            var socket = platform.Connect(host, port, family, abort);
            tcp.Client.Dispose();
            tcp.Client = socket;
            if (Volatile.Read(ref client) != tcp)
                throw new OperationCanceledException(abort);
            ConnectMs = (int)(Environment.TickCount64 - start);
            connecting = false;
            tcp.NoDelay = NoDelay;
            tcp.SendTimeout = SendTimeout;
            var stop = stopSending.Token;
            var sender = new Thread(() => SendLoop(tcp, sendQueue, sendSignal, stop)) { IsBackground = true, Name = "TCP send" };
            sender.Start();
            ReceiveLoop(tcp, queue, MaxMessageSize);
        }
        catch (Exception) when (Volatile.Read(ref client) != tcp)
        {
            // Disconnected while connecting: the caller has moved on, nothing to record.
        }
        catch (SocketException e)
        {
            ConnectMs = (int)(Environment.TickCount64 - start);
            ErrorMessage = e.Message;
            ErrorName = e.SocketErrorCode.ToString();
            AppLogger.Log($"TCP connect to {host}:{port} failed: {e}");
            queue.Enqueue(new Message(ConnectionId, TransportEventType.Disconnected));
        }
        catch (Exception e)
        {
            ConnectMs = (int)(Environment.TickCount64 - start);
            ErrorMessage = e.Message;
            ErrorName = e.GetType().Name;
            AppLogger.Error($"TCP connect to {host}:{port} failed: {e}");
            queue.Enqueue(new Message(ConnectionId, TransportEventType.Disconnected));
        }
        finally
        {
            if (Volatile.Read(ref client) == tcp)
                connecting = false;
            tcp.Close();
            stopSending.Cancel();
        }
    }
}
