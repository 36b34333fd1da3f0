using Engine;
using Scripting.Binding;

namespace Client.Shell;

/// <summary>The app's directories and the location of the hot-update configuration document.</summary>
[ScriptClass]
public static class Util
{
    private const string ConfigFolderName = "config";
    private const string TempFileName = "temp.dat";
    private const string PlatformContentFormat = "{0}{1}/";
    private const string DataSuffix = "data/";
    private const string ContentSuffix = "bundles/";

    /// <summary>Fixed prefix of the channel part of the configuration URL.</summary>
    private const string ChannelPrefix = "channel_";

    /// <summary>Put between the channel and a branch.</summary>
    private const string BranchSeparator = "_";

    /// <summary>Server part 1, server part 2, server part 3, channel part.</summary>
    private const string ConfigUrlFormat = "{0}{1}{2}{3}.json";

    private static readonly ContextLocal<string?> tempFilePath = new();

    /// <summary>The app's writable data folder, ending in a separator.</summary>
    [ScriptMember]
    [ScriptMember("GetDataPath")]
    public static string GetDataDirectory() =>
        Application.PersistentDataPath + "/" + DebugSettings.AppFolderName.ToLowerInvariant() + "/";

    /// <summary>Where the start-up data files are copied; the language tables read them there.</summary>
    public static string GetConfigDirectory() => GetDataDirectory() + ConfigFolderName + "/";

    [ScriptMember]
    public static string GetTempCacheDirectory() =>
        Application.TemporaryCachePath + "/" + DebugSettings.AppFolderName.ToLowerInvariant() + "/";

    [ScriptMember]
    public static string GetTempFilePath() => tempFilePath.Value ??= GetTempCacheDirectory() + TempFileName;

    /// <summary>The read-only content folder; the platform's bundle folder unless <paramref name="isCommon"/>.</summary>
    [ScriptMember]
    public static string AppContentPath(bool isCommon = false) => isCommon
        ? Application.StreamingAssetsPath + "/"
        : string.Format(PlatformContentFormat, Application.StreamingAssetsPath + "/", BundlePlatformFolder);

    [ScriptMember]
    public static string GetDataDirectoryWithSuffix() => GetDataDirectory() + DataSuffix;

    [ScriptMember]
    public static string AppContentPathWithSuffix() => AppContentPath() + ContentSuffix;

    /// <summary>The platform folder name of the asset bundles.</summary>
    public static string BundlePlatformFolder => Application.Platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhone => "iOS",
        _ => "Desktop",
    };

    /// <summary>
    /// The location of the hot-update configuration. A server override stored by the update flow is
    /// used for as many fetches as its counter says; each use counts it down.
    /// </summary>
    [ScriptMember]
    public static string GetHotUpdateConfigUrl()
    {
        int overrideUses = PrefsStore.GetInt(AppConstants.OverrideCountKey, 0);
        var update = BootSeams.Update;
        if (update.IsLocalHotfix)
            return update.BuildLocalHotfixConfigUrl();

        var channel = AppData.ChannelData;
        string channelPart = ChannelPrefix + channel?.ChannelID;
        if (!string.IsNullOrEmpty(channel?.Branch))
            channelPart += BranchSeparator + channel.Branch;

        if (PrefsStore.HasKey(AppConstants.OverrideProtocolKey) && overrideUses > 0)
        {
            string url = string.Format(ConfigUrlFormat,
                PrefsStore.GetString(AppConstants.OverrideProtocolKey, AppConstants.ServerProtocol),
                PrefsStore.GetString(AppConstants.OverrideHostKey, AppConstants.ServerHost),
                PrefsStore.GetString(AppConstants.OverridePathKey, AppConstants.ServerPath),
                channelPart);
            PrefsStore.SetInt(AppConstants.OverrideCountKey, overrideUses - 1);
            return url;
        }
        return string.Format(ConfigUrlFormat, AppConstants.ServerProtocol, AppConstants.ServerHost, AppConstants.ServerPath, channelPart);
    }
}
