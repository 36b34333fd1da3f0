using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using Client.Common;

namespace Client.Net;

/// <summary>
/// The framing shared by the transport's threads: whole frames behind a 4-byte little-endian
/// length prefix, read into a per-thread header buffer and written in batches from a per-thread
/// payload buffer. Received frames and connection events go to a concurrent message queue.
/// </summary>
public abstract class TcpCommon
{
    /// <summary>The id of this client's one connection in every <see cref="Message"/>.</summary>
    protected const int ConnectionId = 0;
    private const long QueueWarningIntervalMs = 10_000;
    private const int ReceiveBufferSize = 16 * 1024;
    private static readonly TimeSpan sendIdleCheck = TimeSpan.FromSeconds(1);

    [ThreadStatic] private static byte[]? headerBuffer;
    [ThreadStatic] private static byte[]? payloadBuffer;

    /// <summary>Message-queue length above which the receive thread warns (at most every 10 s); nothing is dropped.</summary>
    // Process-wide on purpose: the transport's contract gives one static threshold for every connection.
    public static int QueueWarningThreshold { get; set; } = 100000;

    public bool NoDelay { get; set; } = true;

    public const int DefaultMaxMessageSize = 65536;

    /// <summary>Largest frame in either direction: the announced length on receive, the whole frame on send.</summary>
    public int MaxMessageSize { get; set; } = DefaultMaxMessageSize;

    /// <summary>Socket send time-out in milliseconds; there is no receive time-out.</summary>
    public int SendTimeout { get; set; } = 5000;

    private protected ConcurrentQueue<Message> messageQueue = new();

    /// <summary>Messages waiting to be taken.</summary>
    internal int QueuedMessageCount => messageQueue.Count;

    /// <summary>Reads one frame: the length prefix, then that many bytes. False on end of stream, a failed read or a bad length.</summary>
    internal static bool ReadMessageBlocking(Stream stream, int max, out byte[] frame)
    {
        frame = [];
        var header = headerBuffer ??= new byte[Packet.LengthFieldSize];
        if (!ReadExactly(stream, header, Packet.LengthFieldSize))
            return false;
        int length = BinaryPrimitives.ReadInt32LittleEndian(header);
        if (length > max || length < 0)
        {
            AppLogger.Error($"TCP frame length {length} is outside 0..{max}; closing the connection.");
            return false;
        }
        frame = length == 0 ? [] : new byte[length];
        return ReadExactly(stream, frame, length);
    }

    /// <summary>Writes every frame back to back with a single stream write; false (logged) on failure.</summary>
    internal static bool SendMessagesBlocking(Stream stream, byte[][] frames)
    {
        try
        {
            int total = 0;
            foreach (var frame in frames)
                total += frame.Length;
            var payload = payloadBuffer;
            if (payload == null || payload.Length < total)
                payloadBuffer = payload = new byte[Math.Max(total, (payload?.Length ?? 0) * 2)];
            int offset = 0;
            foreach (var frame in frames)
            {
                frame.CopyTo(payload, offset);
                offset += frame.Length;
            }
            stream.Write(payload, 0, total);
            return true;
        }
        catch (Exception e)
        {
            AppLogger.Log($"TCP send failed: {e}");
            return false;
        }
    }

    /// <summary>One stream read; an I/O failure reads as 0 bytes.</summary>
    private static int ReadSafely(Stream stream, byte[] buffer, int offset, int count)
    {
        try
        {
            return stream.Read(buffer, offset, count);
        }
        catch (IOException)
        {
            return 0;
        }
        catch (ObjectDisposedException)
        {
            return 0;
        }
    }

    private static bool ReadExactly(Stream stream, byte[] buffer, int count)
    {
        for (int read = 0; read < count;)
        {
            int n = ReadSafely(stream, buffer, read, count - read);
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }

    /// <summary>Queues Connected, then every received frame, then Disconnected when the connection ends.</summary>
    private protected static void ReceiveLoop(TcpClient client, ConcurrentQueue<Message> queue, int max)
    {
        Stream? stream = null;
        try
        {
            // Buffered, so that a burst of small frames costs one socket read rather than two per frame.
            stream = new BufferedStream(client.GetStream(), ReceiveBufferSize);
            long lastWarning = Environment.TickCount64;
            queue.Enqueue(new Message(ConnectionId, TransportEventType.Connected));
            while (ReadMessageBlocking(stream, max, out var frame))
            {
                queue.Enqueue(new Message(ConnectionId, TransportEventType.Data, frame));
                if (queue.Count > QueueWarningThreshold && Environment.TickCount64 - lastWarning > QueueWarningIntervalMs)
                {
                    AppLogger.Warning($"TCP connection {ConnectionId}: {queue.Count} received messages wait for the main thread.");
                    lastWarning = Environment.TickCount64;
                }
            }
        }
        catch (Exception e)
        {
            AppLogger.Log($"TCP connection {ConnectionId} receive ended: {e}");
        }
        finally
        {
            stream?.Close();
            client.Close();
            queue.Enqueue(new Message(ConnectionId, TransportEventType.Disconnected));
        }
    }

    /// <summary>Writes all frames waiting at each wake-up in one batch until the connection ends or <paramref name="stop"/> is cancelled.</summary>
    private protected static void SendLoop(TcpClient client, LockedQueue<byte[]> sendQueue, ManualResetEventSlim signal, CancellationToken stop)
    {
        Stream? stream = null;
        try
        {
            stream = client.GetStream();
            while (client.Connected && !stop.IsCancellationRequested)
            {
                // Reset before taking the batch: a frame queued while it is written sets the signal again.
                signal.Reset();
                if (sendQueue.TryDequeueAll(out var frames) && !SendMessagesBlocking(stream, frames))
                    break;
                // Woken by a queued frame or the stop; the time-out only lets the loop see a connection that closed meanwhile.
                signal.Wait(sendIdleCheck, stop);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            AppLogger.Log($"TCP connection {ConnectionId} send ended: {e}");
        }
        finally
        {
            stream?.Close();
            client.Close();
        }
    }
}
