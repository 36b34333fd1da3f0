using Client.Shell;
using Engine;
using Scripting.Binding;

namespace Client.Net;

[ScriptCallable]
public delegate void TcpOutputDelegate(OutputPacket outputPacket);

[ScriptCallable]
public delegate void TcpInputDelegate(InputPacket inputPacket);

[ScriptCallable]
public delegate void TcpEventDelegate(string err);

/// <summary>
/// The scripts' entry point to the game server's TCP connection. Sends are queued and handed to
/// the transport once per frame by <see cref="TickClient"/>, which also drains the transport's
/// events on the main thread, parses received frames and raises the callbacks.
/// </summary>
[ScriptClass]
public sealed class TcpManager
{
    /// <summary>The text <see cref="closedDelegate"/> carries when a connection closes or an attempt fails.</summary>
    public const string ClosedEventText = "tcp connection closed";

    private const string CancelDetail = "disconnect requested";
    private const string OperationAborted = "OperationAborted";

    private static readonly ContextLocal<TcpManager> instance = new(() => new TcpManager());

    private readonly Queue<OutputPacket> sendQueue = new();
    private string host = "";
    private int port = -1;
    private bool attemptActive;
    private float connectStartTime = -1;
    private float connectedTime = -1;

    [ScriptMember]
    public TcpOutputDelegate? outputDelegate { get; set; }
    [ScriptMember]
    public TcpInputDelegate? inputDelegate { get; set; }
    [ScriptMember]
    public TcpEventDelegate? closedDelegate { get; set; }
    [ScriptMember]
    public TcpEventDelegate? connectedDelegate { get; set; }

    /// <summary>The client of the current attempt or connection; null when idle.</summary>
    public Client? currentClient { get; private set; }

    /// <summary>A manager of the current engine; the app uses the one <see cref="getInstance"/> returns.</summary>
    internal TcpManager()
    {
        Application.Quitting += OnQuitting;
    }

    /// <summary>The app's one manager, created on first use.</summary>
    [ScriptMember]
    public static TcpManager getInstance() => instance.Value;

    [ScriptMember]
    public void SetEncrypt(bool encrypt, string key) => Packet.SetEncrypt(encrypt, key);

    /// <summary>Connects to an address text. Packets queued before are discarded.</summary>
    [ScriptMember]
    public void connectWithIP(string serverIP, int serverPort) => BeginAttempt(serverIP, serverPort);

    /// <summary>Connects to a host name, resolved by the platform. Packets queued before are discarded.</summary>
    [ScriptMember]
    public void connectWithName(string serverName, int serverPort) => BeginAttempt(serverName, serverPort);

    /// <summary>Cancels an attempt or closes the connection and forgets queued packets; raises no callback.</summary>
    [ScriptMember]
    public void disConnect()
    {
        sendQueue.Clear();
        if (currentClient is { } client)
        {
            if (attemptActive)
                ReportConnectResult(NetLabels.KindConnect, NetLabels.ClassCancelled, CancelDetail, ElapsedConnectMs(client), OperationAborted);
            client.Disconnect();
            if (currentClient == client)
                currentClient = null;
        }
        attemptActive = false;
        connectStartTime = connectedTime = -1;
    }

    [ScriptMember]
    public bool isConnected() => currentClient is { IsConnected: true };

    /// <summary>Queues a message with an empty body; false (logged) when the id is not 1..65535.</summary>
    [ScriptMember]
    public bool send(int id) => ValidId(id) && send(new OutputPacket(id, 0));

    /// <summary>Queues a message whose body is a copy of the script's bytes; false (logged) when it cannot travel.</summary>
    [ScriptMember]
    public bool sendPbf(int id, byte[] buffer) => ValidId(id) && send(new OutputPacket(id, buffer));

    /// <summary>
    /// Queues a packet for the next tick. A packet with message id 0, or whose frame would exceed the
    /// transport's limit, is refused here (logged, false) so that it cannot hold up the packets behind it.
    /// </summary>
    [ScriptMember]
    public bool send(OutputPacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (packet.MsgId == 0)
        {
            AppLogger.Error("TCP packet with message id 0 refused.");
            return false;
        }
        if (packet.FrameSize > TcpCommon.DefaultMaxMessageSize)
        {
            AppLogger.Error($"TCP packet {packet.MsgId} refused: its {packet.FrameSize}-byte frame exceeds {TcpCommon.DefaultMaxMessageSize} bytes.");
            return false;
        }
        sendQueue.Enqueue(packet);
        return true;
    }

    /// <summary>Offered to the scripts; entrance reports are made by the manager itself.</summary>
    [ScriptMember]
    public void ReportEntranceDiagnostic(string phase, string result, string detail)
    {
    }

    /// <summary>The per-frame step: deliver what the transport received, then hand queued packets to it.</summary>
    public void TickClient()
    {
        if (currentClient is not { } client)
            return;
        while (client.GetNextMessage(out var message))
        {
            switch (message.eventType)
            {
                case TransportEventType.Connected:
                    OnConnected(client);
                    break;
                case TransportEventType.Data:
                    Deliver(message.data!);
                    break;
                case TransportEventType.Disconnected:
                    OnDisconnected(client);
                    break;
            }
            if (currentClient != client)
                return;
        }
        SendQueued(client);
    }

    private void BeginAttempt(string server, int serverPort)
    {
        disConnect();
        host = server;
        port = serverPort;
        var client = new Client();
        currentClient = client;
        connectStartTime = Now;
        attemptActive = true;
        client.Connect(false, server, serverPort);
    }

    private void OnQuitting()
    {
        disConnect();
        Application.Quitting -= OnQuitting;
    }

    private void OnConnected(Client client)
    {
        connectedTime = Now;
        int ms = ElapsedConnectMs(client);
        attemptActive = false;
        connectStartTime = -1;
        ReportConnectResult(NetLabels.KindConnect, NetLabels.ClassOk, "", ms, client.ErrorName);
        connectedDelegate?.Invoke("");
    }

    private void Deliver(byte[] frame)
    {
        if (inputDelegate is not { } deliver)
            return;
        var packet = InputPacket.ParseFrame(frame, frame.Length);
        if (packet == null)
        {
            AppLogger.Warning($"TCP frame of {frame.Length} bytes dropped: it holds no readable packet.");
            return;
        }
        if (InfoLogged)
            AppLogger.Log($"TCP received message {packet.MsgId} seq {packet.Seq}");
        deliver(packet);
    }

    private void OnDisconnected(Client client)
    {
        bool errorless = client.ErrorMessage.Length == 0;
        string resultClass = errorless ? NetLabels.ClassClosed : ClassifyError(client.ErrorName);
        int ms = attemptActive ? ElapsedConnectMs(client)
            : errorless && connectedTime >= 0 ? RoundMs(Now - connectedTime)
            : client.ConnectMs;
        ReportConnectResult(errorless ? NetLabels.KindClosed : NetLabels.KindConnect, resultClass, client.ErrorMessage, ms, client.ErrorName);
        attemptActive = false;
        connectStartTime = connectedTime = -1;
        closedDelegate?.Invoke(ClosedEventText);
    }

    private void SendQueued(Client client)
    {
        if (sendQueue.Count == 0 || !client.IsConnected)
            return;
        while (sendQueue.TryPeek(out var packet))
        {
            var frame = packet.ToBytes();
            if (frame == null)
            {
                sendQueue.Dequeue();
                AppLogger.Error($"TCP packet {packet.MsgId} seq {packet.Seq} dropped: its frame could not be built.");
                continue;
            }
            if (!client.Send(frame))
                return;
            sendQueue.Dequeue();
            if (InfoLogged)
                AppLogger.Log($"TCP sent message {packet.MsgId} size {packet.TotalSize} seq {packet.Seq}");
            outputDelegate?.Invoke(packet);
            if (currentClient != client)
                return;
        }
    }

    /// <summary>True for the socket errors of a failed name lookup.</summary>
    internal static bool IsDnsError(string errorName) =>
        errorName is "HostNotFound" or "NoData" or "NoRecovery" or "TryAgain";

    internal static string ClassifyError(string errorName) =>
        InternetUnreachable ? NetLabels.ClassNoNetwork
        : IsDnsError(errorName) ? NetLabels.ClassDns
        : errorName == "TimedOut" ? NetLabels.ClassTimeout
        : NetLabels.ClassOther;

    private void ReportConnectResult(string kind, string resultClass, string detail, int ms, string errorName)
    {
        string endpoint = host + NetLabels.EndpointSeparator + port;
        QorPokerClient.ReportHttpDiagnostic(NetLabels.TcpSource, kind, resultClass, endpoint, ms, errorName, detail);
        if (resultClass != NetLabels.ClassOk)
            AppLogger.Error($"TCP {resultClass} {endpoint} after {ms} ms: {errorName} {detail}");
    }

    private int ElapsedConnectMs(Client client) => connectStartTime >= 0 ? RoundMs(Now - connectStartTime) : client.ConnectMs;

    private static float Now => Time.RealtimeSinceStartup;

    /// <summary>Whether the per-packet info lines would be kept; they are not even formatted otherwise.</summary>
    private static bool InfoLogged => Debug.Logger.IsLogTypeAllowed(LogType.Log);

    private static bool InternetUnreachable => Application.InternetReachability == NetworkReachability.NotReachable;

    private static int RoundMs(float seconds) => (int)Math.Round(seconds * 1000.0, MidpointRounding.ToEven);

    private static bool ValidId(int id)
    {
        if (id is > 0 and <= ushort.MaxValue)
            return true;
        AppLogger.Error($"TCP message id {id} refused: ids run from 1 to {ushort.MaxValue}.");
        return false;
    }
}
