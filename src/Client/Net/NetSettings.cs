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
    /// The ad-event log's upload address format ({0} the tag, {1} the day name) until the scripts set their
    /// own; empty when none is configured. The app points it at its own log server stand-in on loopback.
    /// </summary>
    public static string AdLogUrlFormat { get; set; } = "";
}
