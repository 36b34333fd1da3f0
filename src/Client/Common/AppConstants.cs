using System.Globalization;
using Engine;
using Scripting.Binding;

namespace Client.Common;

/// <summary>The app's fixed texts: server address parts, preference keys and file names.</summary>
public static class AppConstants
{
    public const string ProductName = "QorPoker Online";

    /// <summary>The product name without its suffix.</summary>
    public static readonly string AppShortName = ProductName.Replace(" Online", "", StringComparison.Ordinal);

    /// <summary>The language and start-up data file, copied from the read-only data at start-up.</summary>
    public static readonly string DataFileName = AppShortName + "_data.json";

    /// <summary>The path part of the local hot-fix configuration location.</summary>
    public const string LocalHotfixConfigPath = "hotfix/config.json";

    /// <summary>Preference key of the version of the installed start-up data.</summary>
    public const string InstalledDataVersionKey = "InstalledDataVersion";

    /// <summary>Preference key set to 1 once the run stage is reached.</summary>
    public const string RunReachedKey = "AppRunReached";

    public const string UpdateNoticeShownKey = "UpdateNoticeShown";
    public const string UpdateNoticePanelPath = "UI/UpdateNoticePanel";

    // The temporary server override of the configuration location, and its use counter.
    public const string OverrideProtocolKey = "ServerOverrideProtocol";
    public const string OverrideHostKey = "ServerOverrideHost";
    public const string OverridePathKey = "ServerOverridePath";
    public const string OverrideCountKey = "ServerOverrideCount";

    // Process-wide: one app talks to one set of servers; the host sets the domains before the client starts.
    /// <summary>
    /// The domain of the app's servers. A setting: it points at the local stand-in servers unless
    /// the host configures another.
    /// </summary>
    public static string ServerDomain { get; set; } = "127.0.0.1:18480";

    /// <summary>The scheme part of the data-collection reporter's and the tracking collector's addresses.</summary>
    public const string ReporterServerPart = "http://";

    // The three default parts of the hot-update configuration location.
    public const string ServerProtocol = "http://";
    public static string ServerHost => BuildServerHost("hotupdate");
    public const string ServerPath = "/config/";

    /// <summary>The address of one of the app's servers: the domain followed by the server's path.</summary>
    public static string BuildServerHost(string subName) => string.Format(CultureInfo.InvariantCulture, "{1}/{0}", subName, ServerDomain);

    /// <summary>
    /// The domain of the tracking collector. A setting: while empty the collector is reached under
    /// <see cref="ServerDomain"/>.
    /// </summary>
    public static string ReportServerDomain { get; set; } = "";

    /// <summary>The tracking collector's address: its domain followed by the server's path.</summary>
    public static string BuildReportServerHost(string subName) =>
        string.Format(CultureInfo.InvariantCulture, "{1}/{0}", subName, string.IsNullOrEmpty(ReportServerDomain) ? ServerDomain : ReportServerDomain);

    /// <summary>
    /// The domain of the data-collection server that takes error reports. A setting: while empty the reports go
    /// under <see cref="ServerDomain"/>.
    /// </summary>
    public static string CollectServerDomain { get; set; } = "";

    /// <summary>The data-collection server's address: its domain followed by the server's path.</summary>
    public static string BuildCollectServerHost(string subName) =>
        string.Format(CultureInfo.InvariantCulture, "{1}/{0}", subName, string.IsNullOrEmpty(CollectServerDomain) ? ServerDomain : CollectServerDomain);

    /// <summary>The stored data revision, or the channel's own when none is stored, in invariant digits.</summary>
    public static string GetDataRevisionText() =>
        PrefsStore.GetInt(PrefsKeyNames.DataRevision, KernelHost.Current.Channel?.Svn ?? 0).ToString(CultureInfo.InvariantCulture);
}

/// <summary>Resource paths of the host's panels.</summary>
[ScriptClass]
public static class PanelPaths
{
    [ScriptMember]
    public const string StartupPanel = "UI/StartupPanel";
    [ScriptMember]
    public const string TipsPanel = "UI/TipsPanel";
    [ScriptMember]
    public const string NetworkDetectionPanel = "UI/NetworkDetectionPanel";
}

/// <summary>Preference keys that the scripts read too.</summary>
[ScriptClass]
public static class PrefsKeyNames
{
    /// <summary>The stored data revision of the scripts and assets.</summary>
    [ScriptMember]
    public const string DataRevision = "DataRevision";
    [ScriptMember]
    public const string Language = "Language";
    [ScriptMember]
    public const string ResetRequest = "ResetDownloadRequest";
}

/// <summary>Paths of the read-only app data, and folders under the engine's data path.</summary>
public static class AppPaths
{
    public static string GetStartupConfigPath() =>
        Engine.Application.StreamingAssetsPath + "/" + AppConstants.AppShortName + "_startup.json";

    /// <summary>The engine's data path, ending in a separator.</summary>
    public static string DataRoot => Engine.Application.DataPath + "/";

    /// <summary>The packed configuration assets.</summary>
    public static string ConfigRoot => DataRoot + "Config/";

    /// <summary>The packed scripts.</summary>
    public static string LuaRoot => DataRoot + "Lua/";

    /// <summary>The packed UI resources.</summary>
    public static string UIRoot => DataRoot + "UI/";
}

/// <summary>Developer switches and names.</summary>
[ScriptClass]
public static class DebugSettings
{
    [ScriptMember]
    public const string AppFolderName = "QorPoker";

    private static readonly ContextLocal<bool> debugMode = new();

    /// <summary>Every log level reaches the engine, and the log capture runs, while this is on.</summary>
    [ScriptMember]
    public static bool DebugMode
    {
        get => debugMode.Value;
        set => debugMode.Value = value;
    }

    [ScriptMember]
    public static string DataDirectory => Engine.Application.DataPath + "/debug/";

    /// <summary>The lobby's samples that a start option can open at once.</summary>
    public static readonly IReadOnlyList<string> LobbySampleNames = ["list", "curve", "entrance", "blur", "guide", "scratch", "ui", "effects"];

    private static readonly ContextLocal<string> lobbySample = new(() => "");

    /// <summary>The lobby sample the scripts open at start ("" for none): one of <see cref="LobbySampleNames"/>.</summary>
    [ScriptMember]
    public static string LobbySample
    {
        get => lobbySample.Value;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > 0 && !LobbySampleNames.Contains(value, StringComparer.Ordinal))
                throw new ArgumentException($"There is no lobby sample \"{value}\".", nameof(value));
            lobbySample.Value = value;
        }
    }

    private static readonly ContextLocal<string> lobbyGame = new(() => "");

    /// <summary>A name the lobby's games can go by: one to twenty lower-case letters and digits.</summary>
    public static bool IsLobbyGameName(string name) =>
        name.Length is > 0 and <= 20 && name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9');

    /// <summary>The lobby game the scripts open at start ("" for none); the scripts report a name no game of theirs has.</summary>
    [ScriptMember]
    public static string LobbyGame
    {
        get => lobbyGame.Value;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > 0 && !IsLobbyGameName(value))
                throw new ArgumentException($"\"{value}\" is not a lobby game name.", nameof(value));
            lobbyGame.Value = value;
        }
    }
}
