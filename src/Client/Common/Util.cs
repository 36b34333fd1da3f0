using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Scripting.Binding;

namespace Client.Common;

/// <summary>The app's directories and the location of the hot-update configuration document.</summary>
[ScriptClass]
public static class Util
{
    private const string ConfigFolderName = "config";
    private const string LogFolderName = "logs";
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

    /// <summary>The app's folder of log and language files, ending in a separator.</summary>
    [ScriptMember]
    public static string GetLogDirectory() => GetDataDirectory() + LogFolderName + "/";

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
        : string.Format(CultureInfo.InvariantCulture, PlatformContentFormat, Application.StreamingAssetsPath + "/", BundlePlatformFolder);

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
        var host = KernelHost.Current;
        if (host.IsLocalHotfix)
            return host.BuildLocalHotfixConfigUrl();

        var channel = host.Channel;
        string channelPart = ChannelPrefix + channel?.ChannelId;
        if (!string.IsNullOrEmpty(channel?.Branch))
            channelPart += BranchSeparator + channel.Value.Branch;

        if (PrefsStore.HasKey(AppConstants.OverrideProtocolKey) && overrideUses > 0)
        {
            string url = string.Format(CultureInfo.InvariantCulture, ConfigUrlFormat,
                PrefsStore.GetString(AppConstants.OverrideProtocolKey, AppConstants.ServerProtocol),
                PrefsStore.GetString(AppConstants.OverrideHostKey, AppConstants.ServerHost),
                PrefsStore.GetString(AppConstants.OverridePathKey, AppConstants.ServerPath),
                channelPart);
            PrefsStore.SetInt(AppConstants.OverrideCountKey, overrideUses - 1);
            return url;
        }
        return string.Format(CultureInfo.InvariantCulture, ConfigUrlFormat, AppConstants.ServerProtocol, AppConstants.ServerHost, AppConstants.ServerPath, channelPart);
    }

    /// <summary>The MD5 digest of the text's UTF-8 bytes, as 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5Hash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The MD5 digest of the file's bytes, as 32 lower-case hexadecimal digits.</summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    public static string GetFileMD5Hash(string path)
    {
        using var file = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(file));
    }

    /// <summary>Destroys every child of the scene object (at the end of the frame, as destroys are).</summary>
    public static void RemoveAllChildren(GameObject? parent)
    {
        if (!parent) return;
        foreach (var child in parent!.Transform)
            EngineObject.Destroy(child.GameObject);
    }

    /// <summary>Frees what can be freed: a managed collection, the unused assets and a full collection of the script state.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        Resources.UnloadUnusedAssets();
        KernelHost.Current.CollectScriptGarbage();
    }

    /// <summary>A file path under the data directory; refused when it would lead out of it.</summary>
    public static string FormatDataPath(string relativePath) => Under(GetDataDirectory(), relativePath);

    /// <summary>A file path under the temporary cache directory; refused when it would lead out of it.</summary>
    public static string FormatTempCachePath(string relativePath) => Under(GetTempCacheDirectory(), relativePath);

    /// <summary>A file path under the platform's read-only content folder; refused when it would lead out of it.</summary>
    public static string FormatContentPath(string relativePath) => Under(AppContentPath(), relativePath);

    private static string Under(string root, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        return ContainedPath.Resolve(root, Path.Combine(Path.GetFullPath(root), relativePath))
            ?? throw new ArgumentException($"The path '{relativePath}' leads out of '{root}'.", nameof(relativePath));
    }
}
