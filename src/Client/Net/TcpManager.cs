using Client.Common;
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

    /// <summary>The port of the first entrance endpoint; its host is <see cref="NetSettings.EntranceHost1"/>.</summary>
    public const int EntrancePort1 = 14701;

    /// <summary>The port of the second entrance endpoint; its host is <see cref="NetSettings.EntranceHost2"/>.</summary>
    public const int EntrancePort2 = 14501;

    /// <summary>The engine preference (outside the prefixed store) that keeps the device's sampling bucket.</summary>
    public const string SamplingBucketKey = "qor_entrance_bucket";

    internal const float BudgetSeconds = 14f;
    internal const float FallbackStartLimit = 13f;
    internal const float DirectTimeoutSeconds = 5f;
    internal const float AddressSeconds = 2.5f;
    internal const float LookupSeconds = 3f;

    private const string CancelDetail = "disconnect requested";
    private const string OperationAborted = "OperationAborted";
    private const string TimedOut = "TimedOut";
    private const string HostNotFound = "HostNotFound";
    private const string NetworkUnreachable = "NetworkUnreachable";

    private static readonly ContextLocal<TcpManager> instance = new(() => new TcpManager());

    private readonly Queue<OutputPacket> sendQueue = new();
    private readonly DohResolver resolver = new();
    private readonly INetworkPlatform platform;
    private readonly bool networkChangeWatched;
    private string host = "";
    private int port = -1;
    private bool attemptActive;
    private float connectStartTime = -1;
    private float connectedTime = -1;

    // The entrance diagnostics of the current attempt.
    private bool diagnosticsEnabled;
    private bool sampled;
    private string sessionId = "";
    private string route = NetLabels.RouteDirect;
    private string fallbackStage = NetLabels.StageResolving;
    private float fallbackStartTime = -1;
    private float addressAttemptTime = -1;
    private bool finalReported;
    private string currentAddress = "";
    private string[]? fallbackAddresses;
    private int addressIndex;
    private int addressFailures;

    // The network watch: the count is raised on a platform thread.
    private int networkChangeCount;
    private int networkChangeSeen;
    private NetworkReachability lastReachability;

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
        lastReachability = Application.InternetReachability;
        platform = NetworkPlatform.Platform;
        networkChangeWatched = NetworkPlatform.TryWatch(platform, OnNetworkChanged);
        Application.Quitting += OnQuitting;
    }

    /// <summary>The resolver of the entrance fallback, whose cache the manager keeps.</summary>
    internal DohResolver Resolver => resolver;

    /// <summary>The route of the current attempt: direct, fallback or fallback from the cache.</summary>
    internal string Route => route;

    /// <summary>The app's one manager, created on first use.</summary>
    [ScriptMember]
    public static TcpManager getInstance() => instance.Value;

    [ScriptMember]
    public void SetEncrypt(bool encrypt, string key) => Packet.SetEncrypt(encrypt, key);

    /// <summary>Connects to an address text, without entrance diagnostics. Packets queued before are discarded.</summary>
    [ScriptMember]
    public void connectWithIP(string serverIP, int serverPort)
    {
        disConnect();
        BeginAttempt(serverIP, serverPort);
        currentClient!.Connect(false, serverIP, serverPort);
    }

    /// <summary>
    /// Connects to a host name. For the two entrance endpoints the attempt runs the entrance diagnostics, with a
    /// DNS-over-HTTPS fallback inside a 14 s budget. Packets queued before are discarded.
    /// </summary>
    [ScriptMember]
    public void connectWithName(string serverName, int serverPort)
    {
        ArgumentNullException.ThrowIfNull(serverName);
        disConnect();
        if (!string.Equals(serverName, host, StringComparison.OrdinalIgnoreCase))
            resolver.Invalidate();
        diagnosticsEnabled = (serverPort == EntrancePort1 && string.Equals(serverName, NetSettings.EntranceHost1, StringComparison.OrdinalIgnoreCase))
            || (serverPort == EntrancePort2 && string.Equals(serverName, NetSettings.EntranceHost2, StringComparison.OrdinalIgnoreCase));
        BeginAttempt(serverName, serverPort);
        if (diagnosticsEnabled)
            StartSession();
        currentClient!.Connect(false, serverName, serverPort);
    }

    /// <summary>Cancels an attempt or closes the connection and forgets queued packets; raises no callback.</summary>
    [ScriptMember]
    public void disConnect()
    {
        sendQueue.Clear();
        resolver.Cancel();
        fallbackAddresses = null;
        if (currentClient is { } client)
        {
            if (attemptActive)
            {
                ReportConnectResult(NetLabels.KindConnect, NetLabels.ClassCancelled, CancelDetail, ElapsedConnectMs(client), OperationAborted);
                ReportEntrance(NetLabels.PhaseFinal, NetLabels.ResultCancelled, OperationAborted, "");
            }
            client.Disconnect();
            if (currentClient == client)
                currentClient = null;
        }
        attemptActive = diagnosticsEnabled = sampled = finalReported = false;
        connectStartTime = connectedTime = fallbackStartTime = addressAttemptTime = -1;
        fallbackStage = NetLabels.StageResolving;
        route = NetLabels.RouteDirect;
        currentAddress = "";
        addressFailures = 0;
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

    /// <summary>
    /// The per-frame step: watch the network and the entrance budget, poll a fallback lookup, deliver what the
    /// transport received, run the attempt's timers, then hand queued packets to the transport.
    /// </summary>
    public void TickClient()
    {
        if (NetworkChanged() && attemptActive && route != NetLabels.RouteDirect)
        {
            FailConnection(NetLabels.ReasonNetworkChanged, NetworkUnreachable, NetLabels.NetworkChangedDetail);
            return;
        }
        if (attemptActive && diagnosticsEnabled && Now - connectStartTime >= BudgetSeconds)
        {
            FailConnection(NetLabels.ReasonBudgetExceeded, TimedOut, null);
            return;
        }
        if (resolver.IsRunning)
        {
            PollLookup();
            return;
        }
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
        if (attemptActive && RunAttemptTimers(client))
            return;
        SendQueued(client);
    }

    private void BeginAttempt(string server, int serverPort)
    {
        host = server;
        port = serverPort;
        currentClient = new Client();
        connectStartTime = Now;
        attemptActive = true;
    }

    private void StartSession()
    {
        sessionId = Guid.NewGuid().ToString(NetLabels.SessionIdFormat);
        int bucket = PlayerPrefs.GetInt(SamplingBucketKey, -1);
        if (bucket is < 0 or > 99)
        {
            bucket = Random.Shared.Next(0, 100);
            PlayerPrefs.SetInt(SamplingBucketKey, bucket);
            PlayerPrefs.Save();
        }
        sampled = bucket < 100;
        ReportEntrance(NetLabels.PhaseStart, NetLabels.ResultBegin, "", "");
    }

    private void OnNetworkChanged() => Interlocked.Increment(ref networkChangeCount);

    /// <summary>Whether the network changed since the last tick; a change forgets the resolver's cache.</summary>
    private bool NetworkChanged()
    {
        var reachability = Application.InternetReachability;
        int count = Volatile.Read(ref networkChangeCount);
        if (reachability == lastReachability && count == networkChangeSeen)
            return false;
        lastReachability = reachability;
        networkChangeSeen = count;
        resolver.Invalidate();
        return true;
    }

    private void OnQuitting()
    {
        if (attemptActive && route != NetLabels.RouteDirect)
            ReportEntrance(NetLabels.PhaseFinal, NetLabels.ResultCancelled, NetLabels.ReasonQuit, "");
        disConnect();
        Application.Quitting -= OnQuitting;
        if (networkChangeWatched)
            platform.NetworkAddressChanged -= OnNetworkChanged;
    }

    private void OnConnected(Client client)
    {
        connectedTime = Now;
        int ms = ElapsedConnectMs(client);
        ReportEntrance(NetLabels.PhaseFinal, NetLabels.ResultOk, "", "");
        attemptActive = false;
        fallbackAddresses = null;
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
        if (attemptActive && ContinueAttempt(client.ErrorName))
            return;
        string resultClass = errorless ? NetLabels.ClassClosed : ClassifyError(client.ErrorName);
        int ms = attemptActive ? ElapsedConnectMs(client)
            : errorless && connectedTime >= 0 ? RoundMs(Now - connectedTime)
            : client.ConnectMs;
        if (attemptActive)
            ReportEntrance(NetLabels.PhaseFinal, NetLabels.ResultFail, client.ErrorName, client.ErrorMessage);
        ReportConnectResult(errorless ? NetLabels.KindClosed : NetLabels.KindConnect, resultClass, client.ErrorMessage, ms, client.ErrorName);
        attemptActive = false;
        fallbackAddresses = null;
        connectStartTime = connectedTime = -1;
        closedDelegate?.Invoke(ClosedEventText);
    }

    /// <summary>
    /// Gives the entrance diagnostics the chance to carry a failed attempt on: a DNS or time-out failure of the
    /// direct connect starts the fallback, a failed fallback address moves on to the next. True when they did.
    /// </summary>
    private bool ContinueAttempt(string errorName)
    {
        if (route == NetLabels.RouteDirect)
        {
            if (!diagnosticsEnabled || !(IsDnsError(errorName) || errorName == TimedOut))
                return false;
            ReportEntrance(NetLabels.PhaseConnect, NetLabels.ResultFail, errorName, "");
            if (!sampled || Now - connectStartTime >= FallbackStartLimit)
                return false;
            StartDohFallback(errorName);
            return true;
        }
        RecordAddressFailure(errorName);
        return TryNextAddress();
    }

    /// <summary>The 5 s direct time-out and the 2.5 s address time-out; true when one of them ended the tick.</summary>
    private bool RunAttemptTimers(Client client)
    {
        float now = Now;
        if (diagnosticsEnabled && sampled && route == NetLabels.RouteDirect && currentClient == client && !client.IsConnected
            && now - connectStartTime >= DirectTimeoutSeconds)
        {
            ReportEntrance(NetLabels.PhaseConnect, NetLabels.ResultTimeout, TimedOut, "");
            StartDohFallback(TimedOut);
            return true;
        }
        if (route != NetLabels.RouteDirect && addressAttemptTime >= 0 && now - addressAttemptTime >= AddressSeconds)
        {
            RecordAddressFailure(TimedOut);
            if (!TryNextAddress())
                FailConnection(NetLabels.ReasonAddressTimeout, TimedOut, null);
            return true;
        }
        return false;
    }

    private void StartDohFallback(string errorName)
    {
        currentClient?.Disconnect();
        route = NetLabels.RouteFallback;
        fallbackStartTime = Now;
        ReportEntrance(NetLabels.PhaseFallback, NetLabels.ResultBegin, errorName, "");
        fallbackAddresses = null;
        if (networkChangeWatched && resolver.TryGetCached(true, out var cached))
        {
            fallbackAddresses = cached;
            route = NetLabels.RouteFallbackFromCache;
            addressIndex = 0;
            ReportEntrance(NetLabels.PhaseResolve, NetLabels.ResultCached, "", "");
            if (!TryNextAddress())
                FailConnection(NetLabels.ReasonNoCachedAddress, HostNotFound, null);
            return;
        }
        resolver.Begin(host, Math.Min(LookupSeconds, connectStartTime + BudgetSeconds - Now));
    }

    private void PollLookup()
    {
        if (!resolver.TryGetResult(out var addresses))
            return;
        fallbackAddresses = addresses;
        ReportEntrance(NetLabels.PhaseResolve, addresses is { Length: > 0 } ? NetLabels.ResultOk : NetLabels.ResultFail, resolver.LastError, "");
        addressIndex = 0;
        if (!TryNextAddress())
            FailConnection(NetLabels.ReasonLookupFailedPrefix + resolver.LastError, HostNotFound, resolver.LastError);
    }

    private bool TryNextAddress()
    {
        if (fallbackAddresses is { } addresses && addressIndex < addresses.Length && Now - connectStartTime < BudgetSeconds)
        {
            currentClient?.Disconnect();
            string address = addresses[addressIndex++];
            currentAddress = address;
            if (!System.Net.IPAddress.TryParse(address, out var parsed))
                return false;
            addressAttemptTime = Now;
            fallbackStage = NetLabels.StageConnecting;
            var client = new Client();
            currentClient = client;
            client.Connect(parsed.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6, address, port);
            return true;
        }
        resolver.Invalidate();
        return false;
    }

    private void RecordAddressFailure(string errorName)
    {
        ReportEntrance(NetLabels.PhaseAddress, NetLabels.ResultFail, errorName, "");
        if (++addressFailures == 2)
            resolver.Invalidate();
    }

    /// <summary>Ends the attempt as failed: one connect result, one final entrance report, one closed callback.</summary>
    private void FailConnection(string reason, string errorName, string? detail)
    {
        resolver.Cancel();
        fallbackAddresses = null;
        if (currentClient is not { } client)
            return;
        int ms = ElapsedConnectMs(client);
        client.Disconnect();
        ReportConnectResult(NetLabels.KindConnect, ClassifyError(errorName), reason, ms, errorName);
        ReportEntrance(NetLabels.PhaseFinal, NetLabels.ResultFail, detail ?? errorName, reason);
        currentClient = null;
        attemptActive = false;
        connectStartTime = -1;
        addressAttemptTime = -1;
        closedDelegate?.Invoke(ClosedEventText);
    }

    /// <summary>One step of the entrance diagnostics, reported only while they run for the attempt.</summary>
    private void ReportEntrance(string phase, string result, string errorName, string detail)
    {
        if (!diagnosticsEnabled)
            return;
        int elapsed = connectStartTime >= 0 ? RoundMs(Now - connectStartTime) : 0;
        string endpoint = Endpoint;
        if (route == NetLabels.RouteDirect)
        {
            string direct = NetLabels.DirectDetail(sampled ? NetLabels.Sampled : NetLabels.NotSampled, route, currentAddress, sessionId);
            QorPokerClient.ReportHttpDiagnostic(NetLabels.TcpSource, phase, result, endpoint, elapsed, errorName, direct);
            return;
        }
        if (phase == NetLabels.PhaseFinal)
        {
            if (finalReported)
                return;
            finalReported = true;
            phase = NetLabels.PhaseFinalAfterFallback;
        }
        QorPokerClient.ReportNetworkDiagnostic(NetLabels.TcpSource, phase, result, endpoint, sessionId, route, fallbackStage,
            RoundMs(Now - fallbackStartTime), elapsed, errorName, detail, currentAddress, 0);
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
        errorName is HostNotFound or "NoData" or "NoRecovery" or "TryAgain";

    internal static string ClassifyError(string errorName) =>
        InternetUnreachable ? NetLabels.ClassNoNetwork
        : IsDnsError(errorName) ? NetLabels.ClassDns
        : errorName == TimedOut ? NetLabels.ClassTimeout
        : NetLabels.ClassOther;

    /// <summary>
    /// Reports a connect result: on the direct route through the HTTP-diagnostic hook; on a fallback route only
    /// an established connection's end, through the network-diagnostic hook.
    /// </summary>
    private void ReportConnectResult(string kind, string resultClass, string detail, int ms, string errorName)
    {
        string endpoint = Endpoint;
        if (route == NetLabels.RouteDirect)
            QorPokerClient.ReportHttpDiagnostic(NetLabels.TcpSource, kind, resultClass, endpoint, ms, errorName, detail);
        else if (kind == NetLabels.KindClosed)
            QorPokerClient.ReportNetworkDiagnostic(NetLabels.TcpSource, kind, resultClass, endpoint, sessionId, route, NetLabels.StageConnecting,
                RoundMs(Now - fallbackStartTime), ms, errorName, detail, currentAddress, 0);
        if (resultClass != NetLabels.ClassOk)
            AppLogger.Error($"TCP {resultClass} {endpoint} after {ms} ms: {errorName} {detail}");
    }

    private string Endpoint => host + NetLabels.EndpointSeparator + port;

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
