using Scripting.Binding;

namespace Client.Net;

/// <summary>Settings of the game-server connection that a build or a test may change before first use.</summary>
// Process-wide on purpose: the app sets them once from the servers it starts, before any engine exists.
[ScriptClass]
public static class NetSettings
{
    /// <summary>
    /// The key text packets use until the scripts call <see cref="Packet.SetEncrypt"/> with their own.
    /// Its UTF-8 form must be 16, 24 or 32 bytes long.
    /// </summary>
    public static string DefaultPacketKey { get; set; } = "QorPokerTcpKey01";

    /// <summary>The game server's TCP endpoint the scripts connect to; the app points it at its own stand-in on loopback.</summary>
    [ScriptMember(ReadOnly = true)]
    public static string GameServerHost { get; set; } = "127.0.0.1";

    /// <inheritdoc cref="GameServerHost"/>
    [ScriptMember(ReadOnly = true)]
    public static int GameServerPort { get; set; } = 14701;

    /// <summary>
    /// The game servers' HTTP API the scripts talk to; a port of 0 means none is configured. The app points it
    /// at its own stand-in on loopback.
    /// </summary>
    [ScriptMember(ReadOnly = true)]
    public static string HttpApiHost { get; set; } = "127.0.0.1";

    /// <inheritdoc cref="HttpApiHost"/>
    [ScriptMember(ReadOnly = true)]
    public static int HttpApiPort { get; set; }

    /// <summary>
    /// The file host the scripts download texts, images and videos from ("http://host:port", no trailing
    /// slash); empty when none is configured. The app points it at its own stand-in on loopback.
    /// </summary>
    [ScriptMember(ReadOnly = true)]
    public static string FileHostUrl { get; set; } = "";

    /// <summary>
    /// The push messaging server the scripts post the device registration to ("http://host:port", no trailing
    /// slash); empty when none is configured. The app points it at its own stand-in on loopback.
    /// </summary>
    [ScriptMember(ReadOnly = true)]
    public static string PushServerUrl { get; set; } = "";

    /// <summary>
    /// The ad-event log's upload address format ({0} the tag, {1} the day name) until the scripts set their
    /// own; empty when none is configured. The app points it at its own log server stand-in on loopback.
    /// </summary>
    public static string AdLogUrlFormat { get; set; } = "";

    /// <summary>
    /// The query URLs of the two DNS-over-HTTPS providers, to which the resolver appends its parameters. The
    /// names are the local stand-ins' own; the app points the URLs at the loopback ports of the stand-ins it
    /// starts.
    /// </summary>
    public static string DohProviderUrl1 { get; set; } = "https://dns1.qorpoker.test/dns-query";

    /// <inheritdoc cref="DohProviderUrl1"/>
    public static string DohProviderUrl2 { get; set; } = "https://dns2.qorpoker.test/dns-query";

    /// <summary>The two service hosts whose HTTPS requests fall back to resolved addresses when their first attempt fails.</summary>
    public static string RobustHost1 { get; set; } = "api.qorpoker.test";

    /// <inheritdoc cref="RobustHost1"/>
    public static string RobustHost2 { get; set; } = "login.qorpoker.test";

    /// <summary>The host of the first entrance endpoint (port 14701), whose connects run the entrance diagnostics.</summary>
    public static string EntranceHost1 { get; set; } = "gate1.qorpoker.test";

    /// <summary>The host of the second entrance endpoint (port 14501).</summary>
    public static string EntranceHost2 { get; set; } = "gate2.qorpoker.test";
}
