using Client.Shell;

namespace Client.Net;

/// <summary>The fixed texts of network diagnostics, shared by the TCP and HTTP reports.</summary>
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

    public const string EndpointSeparator = ":";
}
