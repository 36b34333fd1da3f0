using System.Buffers.Binary;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Client.Net;
using Engine;
using LocalServer.Tcp;

namespace Bench.Net;

/// <summary>
/// Loopback round trips with encrypted bodies against the game-server stand-in: through the
/// connection manager (packet, frame, send thread, receive thread, tick on the calling thread)
/// against a bare socket that writes a prepared frame and reads the echo.
/// </summary>
[MemoryDiagnoser]
public class TcpRoundTripBenchmarks
{
    private const string Key = "0123456789abcdef";
    private const ushort MsgId = 42;
    private const int RoundTrips = 100;

    private readonly byte[] body = new byte[64];
    private TcpGameServer server = null!;
    private TcpManager manager = null!;
    private TcpClient bare = null!;
    private byte[] bareFrame = null!;
    private byte[] bareReply = null!;
    private int replies;

    [GlobalSetup]
    public void Setup()
    {
        // The app keeps errors only in the engine log; the per-packet info lines then cost nothing.
        Debug.Logger.FilterLogType = LogType.Error;
        server = new TcpGameServer(Key).Start();
        Packet.SetEncrypt(true, Key);

        manager = new TcpManager();
        manager.inputDelegate = _ => replies++;
        manager.connectWithIP("127.0.0.1", server.Port);
        while (!manager.isConnected())
        {
            manager.TickClient();
            Thread.Yield();
        }

        bare = new TcpClient { NoDelay = true };
        bare.Connect("127.0.0.1", server.Port);
        using var cipher = new GameCipher(Key);
        bareFrame = new GameFrame(MsgId, 1, true, 0, body).Encode(cipher);
        bareReply = new byte[bareFrame.Length];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        manager.disConnect();
        bare.Dispose();
        server.Dispose();
        Packet.SetEncrypt(false, NetSettings.DefaultPacketKey);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTrips)]
    public void BareSocket()
    {
        var stream = bare.GetStream();
        for (int i = 0; i < RoundTrips; i++)
        {
            stream.Write(bareFrame);
            stream.ReadExactly(bareReply);
            if (BinaryPrimitives.ReadUInt16LittleEndian(bareReply.AsSpan(4)) != MsgId)
                throw new InvalidOperationException("unexpected reply");
        }
    }

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public void Manager()
    {
        for (int i = 0; i < RoundTrips; i++)
        {
            int expected = replies + 1;
            manager.sendPbf(MsgId, body);
            while (replies < expected)
                manager.TickClient();
        }
    }
}
