using Client.Shell;

namespace Client.Net;

/// <summary>
/// The fixed texts of network diagnostics, shared by the TCP entrance diagnostics and the robust request path.
/// Four of them are one text in two roles, and the report hooks compare against them: the result ok and the class
/// ok, the result timeout and the class timeout, the result cancelled and the class cancelled, the kind connect
/// and the fallback stage connecting.
/// </summary>
internal static class NetLabels
{
    /// <summary>Source of every report about the game server's TCP connection.</summary>
    public const string TcpSource = "tcp";

    /// <summary>Kind of a connect result: an attempt ended. Also the fallback stage of an address being tried.</summary>
    public const string KindConnect = QorPokerClient.NetworkClass.ConnectingStage;

    /// <summary>Kind of a connect result: an established connection ended without a connect error.</summary>
    public const string KindClosed = "closed";

    public const string ClassOk = QorPokerClient.NetworkClass.ResultOk;
    public const string ClassClosed = "peer-closed";
    public const string ClassCancelled = "cancelled";
    public const string ClassNoNetwork = "no-network";
    public const string ClassDns = "dns";
    public const string ClassTimeout = "timeout";
    public const string ClassOther = "other";

    public const string RouteDirect = "direct";
    public const string RouteFallback = "fallback";
    public const string RouteFallbackFromCache = "fallback-cache";

    /// <summary>Fallback stage while no fallback address has been tried yet.</summary>
    public const string StageResolving = "resolving";

    /// <summary>Fallback stage while an address is being tried.</summary>
    public const string StageConnecting = KindConnect;

    public const string PhaseStart = "start";
    public const string PhaseConnect = "connect";
    public const string PhaseFallback = "fallback-begin";
    public const string PhaseResolve = "resolve";
    public const string PhaseAddress = "address";
    public const string PhaseFinal = "final";
    public const string PhaseFinalAfterFallback = "final-fallback";

    public const string ResultBegin = "begin";
    public const string ResultOk = ClassOk;
    public const string ResultFail = QorPokerClient.NetworkClass.ResultFail;
    public const string ResultTimeout = ClassTimeout;
    public const string ResultCached = "cached";
    public const string ResultCancelled = ClassCancelled;

    public const string Sampled = "sampled";
    public const string NotSampled = "unsampled";

    public const string ReasonNetworkChanged = "network changed";
    public const string ReasonBudgetExceeded = "budget exceeded";
    public const string ReasonNoCachedAddress = "no usable cached address";
    public const string ReasonLookupFailedPrefix = "lookup failed: ";
    public const string ReasonAddressTimeout = "address timed out";
    public const string ReasonQuit = "app quit";

    /// <summary>The detail of a network-changed failure.</summary>
    public const string NetworkChangedDetail = "the network changed during the fallback";

    /// <summary>The format of session ids: 32 hexadecimal digits.</summary>
    public const string SessionIdFormat = "N";

    public const string EndpointSeparator = ":";

    /// <summary>The direct-route detail of a report: sampling, route, current address and session, in that order.</summary>
    public static string DirectDetail(string sampling, string route, string address, string sessionId) =>
        $"{sampling}|{route}|{address}|{sessionId}";
}
